namespace NightCourier.Platform.Networking;

/// <summary>
/// Streams a body's position, rotation and velocity from its owner. On the owner the body is simulated as
/// usual; on every other copy it is kinematic and eased toward the received pose, extrapolated by the received
/// velocity between messages. Observe it from the object's <see cref="NetworkView"/>.
/// </summary>
[DisallowMultipleComponent]
public sealed class NetworkRigidbodySync : MonoBehaviour, INetworkObservable
{
    /// <summary>Share of the distance to the received pose closed per second.</summary>
    public float followRate = 12f;

    /// <summary>Farther than this from the received pose, the copy jumps there.</summary>
    public float teleportDistance = 20f;

    private Rigidbody m_body;
    private NetworkView m_view;
    private Vector3 m_position;
    private Quaternion m_rotation = Quaternion.identity;
    private Vector3 m_velocity;
    private float m_receivedAt;
    private bool m_received;
    private bool m_wasRemote;

    public Vector3 ReceivedPosition => m_position;
    public Vector3 ReceivedVelocity => m_velocity;
    public bool HasReceived => m_received;

    protected override void Awake()
    {
        m_body = GetComponent<Rigidbody>();
        m_view = GetComponent<NetworkView>();
    }

    protected override void OnEnable()
    {
        m_received = false;
        m_wasRemote = false;
    }

    private bool Remote => m_view != null && m_view.ViewID != 0 && !m_view.IsMine;

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            var t = transform;
            stream.SendNext(t.position);
            stream.SendNext(t.rotation);
            stream.SendNext(m_body != null ? m_body.velocity : Vector3.zero);
            return;
        }
        var p = stream.ReceiveVector3();
        var q = stream.ReceiveQuaternion();
        var v = stream.ReceiveVector3();
        // A value that is not a number would poison the pose for good: such a message is dropped.
        if (!Finite(p) || !Finite(v) || !float.IsFinite(q.x) || !float.IsFinite(q.y) || !float.IsFinite(q.z) || !float.IsFinite(q.w)) return;
        m_position = p;
        m_rotation = q.normalized;
        m_velocity = v;
        m_receivedAt = Time.time;
        if (!m_received)
        {
            m_received = true;
            transform.SetPositionAndRotation(m_position, m_rotation);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    protected override void Update()
    {
        bool remote = Remote;
        if (remote != m_wasRemote)
        {
            m_wasRemote = remote;
            if (m_body != null) m_body.isKinematic = remote;
        }
        if (!remote || !m_received) return;
        float ahead = Math.Min(Time.time - m_receivedAt, 0.5f);
        var target = m_position + m_velocity * ahead;
        var t = transform;
        if ((t.position - target).sqrMagnitude > teleportDistance * teleportDistance)
        {
            t.SetPositionAndRotation(target, m_rotation);
            return;
        }
        float k = Math.Clamp(followRate * Time.deltaTime, 0f, 1f);
        t.SetPositionAndRotation(Vector3.Lerp(t.position, target, k), Quaternion.Slerp(t.rotation, m_rotation, k));
    }
}
