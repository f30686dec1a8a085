using System.Collections;
using Korvel.Tools;
using WeaveRoads;

namespace Korvel;

/// <summary>
/// A prop the player's car knocks over (cones, bins, hydrants): its collider is a trigger until hit;
/// a hit slows the car, throws the prop and hides it 5 s later; hiding its road piece puts it back whole.
/// A <see cref="real"/> prop is solid and never reacts.
/// </summary>
public class EnvironmentObject : MonoBehaviour
{
    public const string PlayerTag = "Player";
    public const float HideDelay = 5f;

    public ResetableTransform Resetable;
    public Component Coll;
    public Component Rigid;
    public MeshRenderer[] Rend = Array.Empty<MeshRenderer>();
    public float explosionPower = 1f;
    [Range(0f, 1f)] public float slowDown;
    public bool real;

    private Coroutine m_hide;

    protected override void Awake()
    {
        Resetable = GetComponent<ResetableTransform>() ?? gameObject.AddComponent<ResetableTransform>();
        Rigid = GetComponent<Rigidbody>();
        Coll = GetComponent<Collider>();
        Rend = GetComponentsInChildren<MeshRenderer>(true);
        if (!real && Coll != null) DressingPhysics.SetTrigger(Coll, true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        // Traffic passing through a prop is the common case: only the player's car is wrapped for the knock.
        if (body != null && body.CompareTag(PlayerTag)) OnTriggerEnter(new RigidbodyContact(body));
    }

    /// <summary>
    /// Something entered the prop's trigger: <paramref name="body"/> is the rigid body the toucher is
    /// attached to (none for a static collider). Only the player's car knocks a prop, once.
    /// </summary>
    public void OnTriggerEnter(IContactBody body)
    {
        if (real || Rigid != null || body == null || body.tag != PlayerTag) return;
        body.velocity *= 1f - slowDown;
        Rigid = DressingPhysics.AddBody(gameObject);
        transform.position += new Vector3(0f, 0.3f, 0f);
        DressingPhysics.AddExplosionForce(Rigid, explosionPower, body.position, 8f);
        gameObject.layer = LayerMask.NameToLayer("Ignore Raycast");
        if (Coll != null) DressingPhysics.SetTrigger(Coll, false);
        m_hide = StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return InvokeSystem.Delay(HideDelay, true);
        foreach (var r in Rend) if (r != null) r.enabled = false;
        m_hide = null;
    }

    protected override void OnDisable()
    {
        if (m_hide != null) StopCoroutine(m_hide);
        m_hide = null;
        Resetable?.ResetTransform();
        if (real) return;
        if (Coll != null) DressingPhysics.SetTrigger(Coll, true);
        foreach (var r in Rend) if (r != null) r.enabled = true;
        gameObject.layer = LayerMask.NameToLayer("Default");
        if (Rigid != null)
        {
            DressingPhysics.RemoveBody(Rigid);
            Rigid = null;
        }
    }
}
