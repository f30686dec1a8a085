namespace NightCourier.Platform;

/// <summary>
/// Holds its object's body near the pose it had relative to <see cref="connectedBody"/> when the joint started,
/// through a spring and a damper, never farther than <see cref="linearLimit"/> metres or <see cref="angularLimit"/>
/// degrees (a hood camera that sways with the car). Without a connected body it holds its starting world pose.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public sealed class ConfigurableJoint : MonoBehaviour
{
    public Rigidbody connectedBody;

    /// <summary>Spring stiffness per kilogram (1/s²) pulling towards the rest pose.</summary>
    public float spring = 400f;

    /// <summary>Damping per kilogram (1/s) of the motion relative to the connected body.</summary>
    public float damper = 30f;

    public float linearLimit = 0.2f;
    public float angularLimit = 10f;

    private Rigidbody m_body;
    private Vector3 m_restPos;
    private Quaternion m_restRot = Quaternion.identity;
    private bool m_ready;

    protected override void OnEnable()
    {
        m_body = GetComponent<Rigidbody>();
        Capture();
        if (!PhysicsWorld.s_joints.Contains(this)) PhysicsWorld.s_joints.Add(this);
    }

    protected override void OnDisable() => PhysicsWorld.s_joints.Remove(this);

    /// <summary>Takes the current pose as the rest pose.</summary>
    public void Capture()
    {
        var t = transform;
        if (connectedBody != null)
        {
            var ct = connectedBody.transform;
            m_restPos = ct.InverseTransformPoint(t.position);
            m_restRot = Quaternion.Inverse(ct.rotation) * t.rotation;
        }
        else
        {
            m_restPos = t.position;
            m_restRot = t.rotation;
        }
        m_ready = true;
    }

    internal static void StepAll(float dt)
    {
        var list = PhysicsWorld.s_joints;
        for (int i = 0; i < list.Count; i++) list[i].Step(dt);
    }

    private void Step(float dt)
    {
        if (!m_ready || m_body == null || m_body.m_jbody == null || m_body.isKinematic) return;
        var t = transform;
        Vector3 targetPos;
        Quaternion targetRot;
        Vector3 baseVel = Vector3.zero, baseSpin = Vector3.zero;
        if (connectedBody != null)
        {
            var ct = connectedBody.transform;
            targetPos = ct.TransformPoint(m_restPos);
            targetRot = ct.rotation * m_restRot;
            baseVel = connectedBody.GetPointVelocity(targetPos);
            baseSpin = connectedBody.angularVelocity;
        }
        else
        {
            targetPos = m_restPos;
            targetRot = m_restRot;
        }

        var error = targetPos - t.position;
        if (error.magnitude > linearLimit && linearLimit >= 0)
        {
            // Past the limit: put it back on the limit and take on the connected body's motion.
            t.position = targetPos - error.normalized * linearLimit;
            m_body.velocity = baseVel;
            error = targetPos - t.position;
        }
        var rel = m_body.velocity - baseVel;
        m_body.velocity += (error * spring - rel * damper) * dt;

        var dq = targetRot * Quaternion.Inverse(t.rotation);
        dq.ToAngleAxis(out float angle, out var axis);
        if (angle > 180f) angle -= 360f;
        if (MathF.Abs(angle) > angularLimit && angularLimit >= 0)
        {
            t.rotation = Quaternion.AngleAxis(-MathF.Sign(angle) * angularLimit, axis) * targetRot;
            m_body.angularVelocity = baseSpin;
            angle = MathF.Sign(angle) * angularLimit;
        }
        if (float.IsFinite(axis.x) && axis.sqrMagnitude > 0.5f)
        {
            var relSpin = m_body.angularVelocity - baseSpin;
            m_body.angularVelocity += (axis * (angle * Mathf.Deg2Rad) * spring - relSpin * damper) * dt;
        }
    }
}
