using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NightCourier.Platform;

/// <summary>
/// A shape that takes part in physics: it collides (or, as a trigger, reports overlaps), and casts find it.
/// Under a <see cref="Rigidbody"/> (on its object or a child) it moves with that body; otherwise it is static.
/// </summary>
public abstract class Collider : MonoBehaviour
{
    [SerializeField] private bool m_isTrigger;
    [SerializeField] private Vector3 m_center;

    internal Rigidbody m_body;
    internal JBody m_host;
    internal bool m_ownsHost;
    internal readonly List<RigidBodyShape> m_shapes = new();
    internal bool m_registered;
    // Its place in the world's list of static colliders while it has one, so leaving it does not search the list.
    internal int m_staticSlot = -1;
    // Switched off while static: its host and shapes stay in the world, left out of every pair and query, and come
    // back as they were when it is switched on again where it was (a road piece hidden and shown by culling).
    internal bool m_parked;
    internal object m_parkedWorld;
    internal Vector3 m_parkedPos, m_parkedScale;
    internal Quaternion m_parkedRot;
    // Whether it is in the world's trigger list (its trigger flag may have changed since).
    internal bool m_inTriggers;
    // A static trigger's shapes in the world's tree of static triggers, and that tree.
    internal readonly List<PhysicsWorld.TriggerProxy> m_triggerProxies = new();
    internal object m_triggerTree;
    internal Vector3 m_relPos;
    internal Quaternion m_relRot = Quaternion.identity;

    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool isTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value) return;
            m_isTrigger = value;
            PhysicsWorld.Rebuild(this);
        }
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 center
    {
        get => m_center;
        set { m_center = value; PhysicsWorld.Rebuild(this); }
    }

    /// <summary>Friction against other colliders (the larger of the two sides is used).</summary>
    public float friction = 0.6f;

    [SerializeField] private bool m_standby;
    internal bool m_standbyQueued;

    /// <summary>
    /// For a static solid collider: switched off, it stays in the physics world (left out of every contact, cast and
    /// trigger) and comes back at once when switched on where it was, as a road piece that culling may show again
    /// soon. Without it, a switched-off collider leaves the world. Asked for or dropped while switched off, the
    /// collider goes into or out of the world over the next frames.
    /// </summary>
    public bool standby
    {
        get => m_standby;
        set
        {
            if (m_standby == value) return;
            m_standby = value;
            PhysicsWorld.StandbyChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or null when it is static or switched off.</summary>
    public Rigidbody attachedRigidbody => m_registered ? m_body : null;

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            if (!m_registered || m_shapes.Count == 0) return new Bounds(transform.position, Vector3.zero);
            PhysicsWorld.SyncHostPose(this);
            var b = default(Bounds);
            for (int i = 0; i < m_shapes.Count; i++)
            {
                var bb = m_shapes[i].WorldBoundingBox;
                var sb = new Bounds();
                sb.SetMinMax(bb.Min.V(), bb.Max.V());
                if (i == 0) b = sb;
                else b.Encapsulate(sb);
            }
            return b;
        }
    }

    /// <summary>The nearest point of the collider's surface on a ray, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => PhysicsQueries.RaycastOne(this, ray, out hitInfo, maxDistance);

    protected override void OnEnable() => PhysicsWorld.AddCollider(this);
    protected override void OnDisable() => PhysicsWorld.RemoveCollider(this);
    // A piece destroyed while hidden takes what it left in the world with it (the engine calls this for every
    // destroyed component, whether or not it ever woke).
    internal override void OnDetached() => PhysicsWorld.ForgetParked(this);

    /// <summary>The shapes of this collider in its own space with the given world scale (before <see cref="center"/>).</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 m_size = Vector3.one;

    public Vector3 size
    {
        get => m_size;
        set { m_size = value; PhysicsWorld.Rebuild(this); }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Scale(Abs(m_size), Abs(scale));
        into.Add(new BoxShape(MathF.Max(s.x, 1e-3f), MathF.Max(s.y, 1e-3f), MathF.Max(s.z, 1e-3f)));
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private float m_radius = 0.5f;

    public float radius
    {
        get => m_radius;
        set { m_radius = value; PhysicsWorld.Rebuild(this); }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Abs(scale);
        into.Add(new SphereShape(MathF.Max(1e-3f, m_radius * MathF.Max(a.x, MathF.Max(a.y, a.z)))));
    }
}

public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float m_radius = 0.5f;
    [SerializeField] private float m_height = 2f;
    [SerializeField] private int m_direction = 1;

    public float radius { get => m_radius; set { m_radius = value; PhysicsWorld.Rebuild(this); } }
    public float height { get => m_height; set { m_height = value; PhysicsWorld.Rebuild(this); } }

    /// <summary>The axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    public int direction { get => m_direction; set { m_direction = Math.Clamp(value, 0, 2); PhysicsWorld.Rebuild(this); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Abs(scale);
        float along = m_direction == 0 ? a.x : m_direction == 1 ? a.y : a.z;
        float across = m_direction == 0 ? MathF.Max(a.y, a.z) : m_direction == 1 ? MathF.Max(a.x, a.z) : MathF.Max(a.x, a.y);
        float r = MathF.Max(1e-3f, m_radius * across);
        float length = MathF.Max(1e-3f, m_height * along - 2f * r);
        var capsule = new CapsuleShape(r, length);
        if (m_direction == 1) { into.Add(capsule); return; }
        var rot = m_direction == 0 ? Quaternion.Euler(0f, 0f, 90f) : Quaternion.Euler(90f, 0f, 0f);
        into.Add(new TransformedShape(capsule, JVector.Zero, JMatrix.CreateFromQuaternion(rot.J())));
    }
}

/// <summary>A static collider made of a mesh's triangles (it never moves with a body).</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh m_mesh;

    public Mesh sharedMesh
    {
        get => m_mesh;
        set { m_mesh = value; PhysicsWorld.Rebuild(this); }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (m_mesh == null) return;
        var verts = m_mesh.vertices;
        var tris = m_mesh.triangles;
        if (verts == null || tris == null || tris.Length < 3) return;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = Vector3.Scale(verts[i], scale).J();
        var triangles = new List<JTriangle>(tris.Length / 3);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var t = new JTriangle(jv[tris[i]], jv[tris[i + 1]], jv[tris[i + 2]]);
            var n = JVector.Cross(t.V1 - t.V0, t.V2 - t.V0);
            if (n.LengthSquared() > 1e-12f) triangles.Add(t);
        }
        if (triangles.Count == 0) return;
        var mesh = new TriangleMesh(triangles, true);
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) into.Add(s);
    }
}
