/*
 * Dents the car's meshes on collisions and eases them back on request. Enabling picks the meshes
 * and stores their vertices in m_original, which runs index for index with deformableMeshFilters
 * and serves both as the centre of the damage limit and as the repair target. A collision goes to
 * OnImpact, which drops weak or masked hits and leaves the push in localVector; DeformMesh then
 * reads that field while moving vertices. Damage acts only while repairNow is set and has to be
 * called repeatedly, since one call covers just part of the way.
 */
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// A body that dents on hard hits: contact points push nearby vertices of the car's own mesh copies along the
/// impact, never further than <see cref="maximumDamage"/> from where they started. <see cref="Damage"/> repairs a step.
/// </summary>
public class VDX_DamageMesh : MonoBehaviour
{
    public const float MinimumCollisionForce = 15f;
    public const float MinimumVertexDistance = 0.002f;

    public VehicleController ctrl;
    public bool useDamage = true;
    private Vector3[][] m_original;
    public MeshFilter[] deformableMeshFilters = Array.Empty<MeshFilter>();
    public LayerMask damageFilter = -1;
    public float randomizeVertices = 1f;
    public float damageRadius = 0.5f;
    public bool repairNow;
    public bool repaired = true;
    public float maximumDamage = 0.5f;
    public float damageMultiplier = 1f;
    public Vector3 localVector;
    private Vector3[] m_work = Array.Empty<Vector3>();

    protected override void Awake() => ctrl = GetComponentInParent<VehicleController>();

    protected override void OnEnable()
    {
        if (useDamage) DamageInit();
    }

    /// <summary>Chooses the meshes (every child mesh not under a wheel) and copies their undamaged vertices.</summary>
    public void DamageInit()
    {
        if (deformableMeshFilters.Length == 0)
        {
            var wheels = new List<Transform>();
            // Lists both the wheel and its model, since the model need not sit below the wheel in
            // the hierarchy.
            if (ctrl != null)
                foreach (var w in ctrl.wheels) if (w != null) { wheels.Add(w.transform); if (w.wheelModel != null) wheels.Add(w.wheelModel); }
            var chosen = new List<MeshFilter>();
            foreach (var f in GetComponentsInChildren<MeshFilter>(true))
            {
                bool underWheel = false;
                foreach (var w in wheels) if (f.transform.IsChildOf(w)) { underWheel = true; break; }
                if (!underWheel) chosen.Add(f);
            }
            deformableMeshFilters = chosen.ToArray();
        }
        LoadOriginalMeshData();
    }

    /// <summary>Copies the undamaged vertex positions of every deformable mesh (the filters' own copies).</summary>
    public void LoadOriginalMeshData()
    {
        m_original = new Vector3[deformableMeshFilters.Length][];
        // A missing filter gets an empty array, so the indices of both arrays stay aligned.
        for (int i = 0; i < deformableMeshFilters.Length; i++)
            m_original[i] = deformableMeshFilters[i] != null ? deformableMeshFilters[i].mesh.vertices : Array.Empty<Vector3>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision == null || collision.contactCount == 0) return;
        var points = new Vector3[collision.contactCount];
        for (int i = 0; i < points.Length; i++) points[i] = collision.GetContact(i).point;
        OnImpact(collision.relativeVelocity, collision.GetContact(0).normal, points, collision.gameObject != null ? collision.gameObject.layer : 0);
    }

    /// <summary>A hit: relative velocity, first contact normal, world contact points and the other object's layer.</summary>
    public bool OnImpact(Vector3 relativeVelocity, Vector3 normal, Vector3[] points, int otherLayer)
    {
        if (relativeVelocity.magnitude < MinimumCollisionForce || !useDamage) return false;
        // The layer number picks one bit of the mask: layer 8 tests the bit worth 256, while the
        // default of -1 has all bits set and lets every layer through.
        if ((damageFilter.value & (1 << otherLayer)) == 0) return false;
        // Weakens the hit as its normal nears the car's up axis, so landings dent less than side
        // hits: at speed 20, a dot product of 0.5 leaves 10, which fails the force check below.
        var v = relativeVelocity * (1f - MathF.Abs(Vector3.Dot(transform.up, normal)));
        // The cosine between hit direction and normal: 1 for head-on, 0 for a pure scrape. It
        // scales both the force check and the depth of the dent.
        float c = v.sqrMagnitude > 0f ? MathF.Abs(Vector3.Dot(normal, v.normalized)) : 0f;
        if (v.magnitude * c < MinimumCollisionForce) return false;
        repaired = false;
        localVector = transform.InverseTransformDirection(v) * damageMultiplier / 50f;
        if (m_original == null || m_original.Length != deformableMeshFilters.Length) LoadOriginalMeshData();
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var f = deformableMeshFilters[i];
            if (f == null) continue;
            DeformMesh(f.mesh, m_original[i], points, c, f.transform, Quaternion.identity);
        }
        return true;
    }

    /// <summary>Dents <paramref name="mesh"/> around each contact point (world space); later points see earlier dents.</summary>
    public void DeformMesh(Mesh mesh, Vector3[] originalMesh, Vector3[] contactPoints, float cos, Transform meshTransform, Quaternion rot)
    {
        var verts = mesh.vertices;
        foreach (var world in contactPoints)
        {
            var p = meshTransform.InverseTransformPoint(world);
            for (int i = 0; i < verts.Length; i++)
            {
                var x = verts[i];
                float d = (p - x).magnitude;
                // This also keeps a radius of 0 away from the division below, as no distance is
                // less than 0.
                if (d >= damageRadius) continue;
                // Falls from 1 at the contact to 0 at the radius: a vertex 0.125 away with radius
                // 0.5 gets 0.75 of the push.
                float f = (damageRadius - d) / damageRadius;
                // The jitter depends on position alone, so vertices that share a point, as along a
                // seam, move together and the surface does not split there.
                var n = new Vector3(MathF.Sin(1000f * x.y), MathF.Sin(1000f * x.z), MathF.Sin(100f * x.x)).normalized;
                x += rot * (localVector * cos * f + n * randomizeVertices / 500f);
                if (maximumDamage > 0f && originalMesh != null && i < originalMesh.Length)
                {
                    var o = originalMesh[i];
                    // Limits the sum of all hits, not the single push: a vertex that would end 0.8
                    // from its start is put back to 0.5 in the same direction.
                    if ((x - o).magnitude > maximumDamage) x = o + (x - o).normalized * maximumDamage;
                }
                verts[i] = x;
            }
        }
        mesh.vertices = verts;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>One repair step: vertices move back by 2 × frame time of the way.</summary>
    public void Damage()
    {
        if (!repairNow || repaired || m_original == null) return;
        repaired = true;
        float k = 2f * Time.deltaTime;
        for (int m = 0; m < deformableMeshFilters.Length; m++)
        {
            var f = deformableMeshFilters[m];
            if (f == null) continue;
            var mesh = f.mesh;
            var verts = mesh.vertices;
            var o = m_original[m];
            for (int i = 0; i < verts.Length && i < o.Length; i++)
            {
                // Covers a share of the remaining distance, 0.032 of it for a frame of 0.016
                // seconds, so the motion slows towards the end and needs the distance threshold
                // below to count as finished.
                verts[i] = Vector3.Lerp(verts[i], o[i], k);
                if ((verts[i] - o[i]).magnitude >= MinimumVertexDistance) repaired = false;
            }
            mesh.vertices = verts;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
        if (repaired) repairNow = false;
    }
}
