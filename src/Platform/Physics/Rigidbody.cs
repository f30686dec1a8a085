using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NightCourier.Platform;

/// <summary>
/// Makes its object simulated: gravity, forces and contacts move it, and the physics step writes the new
/// pose to its transform. Colliders on the object and its children (that have no nearer body) form its shape.
/// Moving the transform by code teleports the body.
/// </summary>
[DisallowMultipleComponent]
public sealed class Rigidbody : MonoBehaviour
{
    internal JBody m_jbody;
    internal readonly List<Collider> m_colliders = new();
    [SerializeField] private float m_mass = 1f;
    [SerializeField] private bool m_useGravity = true;
    [SerializeField] private bool m_isKinematic;
    [SerializeField] private float m_drag;
    [SerializeField] private float m_angularDrag = 0.05f;
    [SerializeField] private Vector3 m_centerOfMass;
    [SerializeField] private bool m_customCenterOfMass;
    private Vector3 m_kinematicVelocity, m_kinematicAngular;

    // Poses of the last two steps, for interpolation.
    internal Vector3 m_prevPos, m_currPos;
    internal Quaternion m_prevRot = Quaternion.identity, m_currRot = Quaternion.identity;
    internal bool m_hasPoses;
    internal Vector3 m_stepStartVelocity, m_stepStartSpin;

    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.None;

    /// <summary>Highest spin the body may reach, radians per second.</summary>
    public float maxAngularVelocity = 50f;

    public float mass
    {
        get => m_mass;
        set
        {
            if (!(value > 0)) { Debug.LogError($"Rigidbody '{name}': mass must be above zero, not {value}"); return; }
            m_mass = value;
            if (m_jbody != null) PhysicsWorld.UpdateMass(this);
        }
    }

    public bool useGravity
    {
        get => m_useGravity;
        set { m_useGravity = value; if (m_jbody != null) m_jbody.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved only by code; it pushes others but nothing pushes it.</summary>
    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            m_isKinematic = value;
            if (m_jbody != null)
            {
                m_jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                m_jbody.Velocity = JVector.Zero;
                m_jbody.AngularVelocity = JVector.Zero;
                PhysicsWorld.UpdateMass(this);
            }
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float drag
    {
        get => m_drag;
        set { m_drag = MathF.Max(0f, value); PhysicsWorld.ApplyDamping(this); }
    }

    public float angularDrag
    {
        get => m_angularDrag;
        set { m_angularDrag = MathF.Max(0f, value); PhysicsWorld.ApplyDamping(this); }
    }

    /// <summary>Centre of mass in the object's own space. Until set, the centre of its colliders.</summary>
    public Vector3 centerOfMass
    {
        get => m_centerOfMass;
        set
        {
            m_centerOfMass = value;
            m_customCenterOfMass = true;
            if (m_jbody != null) PhysicsWorld.RebuildBody(this);
        }
    }

    internal bool hasCustomCenterOfMass => m_customCenterOfMass;
    internal void SetAutomaticCenterOfMass(Vector3 c) => m_centerOfMass = c;

    public void ResetCenterOfMass()
    {
        m_customCenterOfMass = false;
        if (m_jbody != null) PhysicsWorld.RebuildBody(this);
    }

    public Vector3 worldCenterOfMass => m_jbody != null ? m_jbody.Position.V() : transform.TransformPoint(m_centerOfMass);

    public Vector3 velocity
    {
        get
        {
            if (m_jbody == null) return m_kinematicVelocity;
            return m_isKinematic ? m_kinematicVelocity : m_jbody.Velocity.V();
        }
        set
        {
            if (m_isKinematic || m_jbody == null) { m_kinematicVelocity = value; return; }
            m_jbody.Velocity = value.J();
            if (value != Vector3.zero) m_jbody.SetActivationState(true);
        }
    }

    /// <summary>Spin in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            if (m_jbody == null) return m_kinematicAngular;
            return m_isKinematic ? m_kinematicAngular : m_jbody.AngularVelocity.V();
        }
        set
        {
            if (m_isKinematic || m_jbody == null) { m_kinematicAngular = value; return; }
            m_jbody.AngularVelocity = value.J();
            if (value != Vector3.zero) m_jbody.SetActivationState(true);
        }
    }

    /// <summary>Where the simulation has the body (a smoothed transform may be drawn a little behind); setting it teleports.</summary>
    public Vector3 position
    {
        get
        {
            if (m_jbody == null || transform.movedForPhysics) return transform.position;
            return m_jbody.Position.V() - m_jbody.Orientation.Q() * m_centerOfMass;
        }
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => m_jbody == null || transform.movedForPhysics ? transform.rotation : m_jbody.Orientation.Q();
        set => transform.rotation = value;
    }

    public void MovePosition(Vector3 position) => transform.position = position;
    public void MoveRotation(Quaternion rotation) => transform.rotation = rotation;

    public bool IsSleeping() => m_jbody != null && !m_jbody.IsActive;
    public void Sleep() => m_jbody?.SetActivationState(false);
    public void WakeUp() => m_jbody?.SetActivationState(true);

    /// <summary>Velocity of the body at a world point (spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var v = velocity;
        var w = angularVelocity;
        return v + Vector3.Cross(w, worldPoint - worldCenterOfMass);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Apply(force, null, mode);
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => Apply(new Vector3(x, y, z), null, mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => Apply(transform.TransformDirection(force), null, mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => Apply(force, position, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_jbody == null || m_isKinematic) return;
        float dt = Time.fixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                // Forces and accelerations gather until the next step, however often code adds them before it.
                m_pendingSpinImpulse += torque * dt;
                break;
            case ForceMode.Impulse:
                m_jbody.AngularVelocity += JVector.Transform(torque.J(), m_jbody.Data.InverseInertiaWorld);
                break;
            case ForceMode.Acceleration:
                m_pendingSpin += torque * dt;
                break;
            default:
                m_jbody.AngularVelocity += torque.J();
                break;
        }
        m_jbody.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with <paramref name="explosionForce"/>, falling off
    /// linearly to nothing at <paramref name="explosionRadius"/> (measured to the body's centre of mass).
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (m_jbody == null || m_isKinematic) return;
        var centre = worldCenterOfMass;
        var from = explosionPosition - Vector3.up * upwardsModifier;
        var d = centre - from;
        float dist = (centre - explosionPosition).magnitude;
        if (explosionRadius > 0 && dist >= explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        var dir = d.sqrMagnitude > 1e-12f ? d.normalized : Vector3.up;
        Apply(dir * (explosionForce * falloff), null, mode);
    }

    private void Apply(Vector3 force, Vector3? at, ForceMode mode)
    {
        if (m_jbody == null || m_isKinematic) return;
        float dt = Time.fixedDeltaTime;
        bool later = mode == ForceMode.Force || mode == ForceMode.Acceleration;
        Vector3 impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Impulse => force,
            ForceMode.Acceleration => force * (dt * m_mass),
            _ => force * m_mass,
        };
        Vector3 spin = at == null ? Vector3.zero : Vector3.Cross(at.Value - m_jbody.Position.V(), impulse);
        m_jbody.SetActivationState(true);
        if (later)
        {
            m_pendingImpulse += impulse;
            m_pendingSpinImpulse += spin;
            return;
        }
        m_jbody.Velocity += (impulse / m_mass).J();
        if (at != null) m_jbody.AngularVelocity += JVector.Transform(spin.J(), m_jbody.Data.InverseInertiaWorld);
    }

    // Impulses from forces added since the last step, and spin changes from angular accelerations.
    private Vector3 m_pendingImpulse, m_pendingSpinImpulse, m_pendingSpin;

    /// <summary>Turns the forces gathered since the last step into velocity; the step calls this first.</summary>
    internal void ApplyPendingForces()
    {
        if (m_pendingImpulse == Vector3.zero && m_pendingSpinImpulse == Vector3.zero && m_pendingSpin == Vector3.zero) return;
        if (m_jbody != null && !m_isKinematic)
        {
            m_jbody.Velocity += (m_pendingImpulse / m_mass).J();
            m_jbody.AngularVelocity += JVector.Transform(m_pendingSpinImpulse.J(), m_jbody.Data.InverseInertiaWorld) + m_pendingSpin.J();
        }
        m_pendingImpulse = m_pendingSpinImpulse = m_pendingSpin = Vector3.zero;
    }

    protected override void OnEnable() => PhysicsWorld.AddBody(this);
    protected override void OnDisable() => PhysicsWorld.RemoveBody(this);

    internal float DragFactor(float dt) => Math.Clamp(m_drag * dt, 0f, 1f);
    internal float AngularDragFactor(float dt) => Math.Clamp(m_angularDrag * dt, 0f, 1f);
    internal Vector3 KinematicVelocity => m_kinematicVelocity;
    internal Vector3 KinematicAngularVelocity => m_kinematicAngular;
}
