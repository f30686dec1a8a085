/*
 * Builds the standard shapes as meshes in code and keeps one shared copy of each shape asked for.
 * GetShared looks in a locked cache and falls back on Create, which picks the shape's method. That
 * method fills a fresh Builder with flat faces, a grid, a spun profile or caps, and Build turns
 * the lists into a Mesh. Triangles are wound so that (b - a) x (c - a) points outward, and new
 * shapes must keep to that.
 */
namespace NightCourier.Platform;

public enum PrimitiveType
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

/// <summary>
/// Builders for the standard shapes, sized like the well-known engines' built-ins: a unit cube, a
/// sphere of diameter 1, a cylinder and capsule 2 high and 1 across, a 10 by 10 ground plane facing up
/// and a unit quad facing -z.
/// </summary>
public static class MeshPrimitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_shared = new();

    /// <summary>The shared built-in mesh of a shape (one per process; copy it before editing).</summary>
    public static Mesh GetShared(PrimitiveType type)
    {
        // The lock spans lookup, build and store, so threads asking for one shape at the same time
        // get the same mesh.
        lock (s_shared)
        {
            if (!s_shared.TryGetValue(type, out var mesh) || mesh == null)
            {
                mesh = Create(type);
                s_shared[type] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>A new mesh of the given shape.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Capsule => Capsule(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Mesh Cube()
    {
        // The six faces share no corners, since each side needs its own normal for sharp edges: 24
        // vertices, 12 triangles. Offset 1 puts each face 0.5 from the centre.
        var b = new Builder("Cube");
        b.Face(Vector3.right, Vector3.up, 1f);
        b.Face(Vector3.left, Vector3.up, 1f);
        b.Face(Vector3.up, Vector3.forward, 1f);
        b.Face(Vector3.down, Vector3.back, 1f);
        b.Face(Vector3.forward, Vector3.up, 1f);
        b.Face(Vector3.back, Vector3.up, 1f);
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        b.Face(Vector3.back, Vector3.up, 0f);
        return b.Build();
    }

    /// <summary>10 by 10 units on the XZ plane, 10 cells a side, facing +y.</summary>
    public static Mesh Plane()
    {
        var b = new Builder("Plane");
        const int cells = 10;
        // Ten cells need eleven vertices a side, hence <=: 121 vertices and 200 triangles.
        for (int j = 0; j <= cells; j++)
        {
            for (int i = 0; i <= cells; i++)
            {
                float u = i / (float)cells, v = j / (float)cells;
                b.Vertex(new Vector3(u * 10f - 5f, 0f, v * 10f - 5f), Vector3.up, new Vector2(u, v));
            }
        }
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                // A row is 11 vertices long: for i = 2, j = 1 the corners are bl 13, br 14, tl 24,
                // tr 25. This relies on the grid being the first thing in the builder.
                int bl = j * (cells + 1) + i, br = bl + 1, tl = bl + cells + 1, tr = tl + 1;
                b.Tri(bl, tl, tr);
                b.Tri(bl, tr, br);
            }
        }
        return b.Build();
    }

    public static Mesh Sphere()
    {
        var b = new Builder("Sphere");
        const int rings = 16, segments = 24;
        var profile = new List<(float r, float y, float ny)>();
        // 17 points from the bottom pole to the top one; the sine of the angle is also the y of
        // the unit normal.
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings - MathF.PI / 2f;
            profile.Add((0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), MathF.Sin(a)));
        }
        b.Lathe(profile, segments, Vector3.zero);
        return b.Build();
    }

    public static Mesh Capsule()
    {
        var b = new Builder("Capsule");
        const int half = 8, segments = 24;
        var profile = new List<(float r, float y, float ny)>();
        for (int i = 0; i <= half; i++)
        {
            float a = MathF.PI / 2f * i / half - MathF.PI / 2f;
            profile.Add((0.5f * MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a), MathF.Sin(a)));
        }
        // Both halves include their equator, at y = -0.5 and y = 0.5 with radius 0.5, and the
        // strip Lathe lays between those two points is the straight side.
        for (int i = 0; i <= half; i++)
        {
            float a = MathF.PI / 2f * i / half;
            profile.Add((0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a), MathF.Sin(a)));
        }
        b.Lathe(profile, segments, Vector3.zero);
        return b.Build();
    }

    /// <summary>Radius 0.5, from y = -1 to y = 1, with flat caps.</summary>
    public static Mesh Cylinder()
    {
        var b = new Builder("Cylinder");
        const int segments = 24;
        // The side's normals are level (ny = 0), while the caps add their own vertices with
        // vertical normals, so the rim stays sharp.
        b.Lathe(new List<(float, float, float)> { (0.5f, -1f, 0f), (0.5f, 1f, 0f) }, segments, Vector3.zero);
        b.Cap(1f, 0.5f, segments, true);
        b.Cap(-1f, 0.5f, segments, false);
        return b.Build();
    }

    /// <summary>
    /// Collects one mesh. Positions, normals and uvs run in parallel, and Vertex alone adds to
    /// them, so an index means the same vertex in all three.
    /// </summary>
    private sealed class Builder
    {
        private readonly string m_name;
        private readonly List<Vector3> m_pos = new();
        private readonly List<Vector3> m_nrm = new();
        private readonly List<Vector2> m_uv = new();
        private readonly List<int> m_tris = new();

        public Builder(string name) => m_name = name;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            m_pos.Add(p);
            m_nrm.Add(n);
            m_uv.Add(uv);
            return m_pos.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            m_tris.Add(a);
            m_tris.Add(b);
            m_tris.Add(c);
        }

        /// <summary>A triangle whose front faces along <paramref name="outward"/> (winding fixed up to match).</summary>
        private void TriFacing(int a, int b, int c, Vector3 outward)
        {
            // The cross product shows which way the triangle faces; swapping b and c turns it
            // round.
            Vector3 face = Vector3.Cross(m_pos[b] - m_pos[a], m_pos[c] - m_pos[a]);
            if (Vector3.Dot(face, outward) < 0f) Tri(a, c, b);
            else Tri(a, b, c);
        }

        /// <summary>A unit square face with outward normal n, its centre at n * offset/2.</summary>
        public void Face(Vector3 n, Vector3 up, float offset)
        {
            // up must be a unit vector at right angles to n. For n = (0, 0, -1) and up = (0, 1,
            // 0), right is (1, 0, 0), and the order bl, tl, tr already faces along n, so no
            // winding test is needed.
            Vector3 right = Vector3.Cross(n, up);
            Vector3 c = n * (offset * 0.5f);
            int bl = Vertex(c - right * 0.5f - up * 0.5f, n, new Vector2(0f, 0f));
            int tl = Vertex(c - right * 0.5f + up * 0.5f, n, new Vector2(0f, 1f));
            int tr = Vertex(c + right * 0.5f + up * 0.5f, n, new Vector2(1f, 1f));
            int br = Vertex(c + right * 0.5f - up * 0.5f, n, new Vector2(1f, 0f));
            Tri(bl, tl, tr);
            Tri(bl, tr, br);
        }

        /// <summary>Spins a (radius, height, normal-y) profile around the y axis.</summary>
        public void Lathe(List<(float r, float y, float ny)> profile, int segments, Vector3 centre)
        {
            // Other vertices may already be there, so ring indexes count from here.
            int start = m_pos.Count;
            for (int i = 0; i < profile.Count; i++)
            {
                var (r, y, ny) = profile[i];
                // Level part of the unit normal: ny = 0.6 gives 0.8. Max keeps rounding in ny from
                // leading to the root of a negative number, which is NaN.
                float nr = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
                // The last column repeats the first position but with u = 1, so the texture does
                // not run backwards across the seam.
                for (int s = 0; s <= segments; s++)
                {
                    float a = 2f * MathF.PI * s / segments;
                    float cx = MathF.Cos(a), cz = MathF.Sin(a);
                    // v follows the profile index, not the height, and needs at least two points.
                    // On the capsule's 18 points the straight side spans 8/17 to 9/17.
                    Vertex(centre + new Vector3(r * cx, y, r * cz), new Vector3(nr * cx, ny, nr * cz).normalized,
                        new Vector2(s / (float)segments, i / (float)(profile.Count - 1)));
                }
            }
            int row = segments + 1;
            for (int i = 0; i + 1 < profile.Count; i++)
            {
                for (int s = 0; s < segments; s++)
                {
                    // a and b lie on ring i, c and d next to them on ring i + 1.
                    int a = start + i * row + s, b = a + 1, c = a + row, d = c + 1;
                    Vector3 outward = m_nrm[a] + m_nrm[b] + m_nrm[c] + m_nrm[d];
                    // Where a ring's radius is near zero its points coincide, and the triangle
                    // with an edge on it would have no area, so it is left out. The sphere thus
                    // has 24 * (2 * 16 - 2) = 720 triangles.
                    if (profile[i].r > 1e-6f || profile[i + 1].r > 1e-6f)
                    {
                        if (profile[i].r > 1e-6f) TriFacing(a, c, b, outward);
                        if (profile[i + 1].r > 1e-6f) TriFacing(b, c, d, outward);
                    }
                }
            }
        }

        /// <summary>
        /// A fan around a centre vertex. TriFacing winds it to match n, so one loop serves top and
        /// bottom.
        /// </summary>
        public void Cap(float y, float radius, int segments, bool top)
        {
            Vector3 n = top ? Vector3.up : Vector3.down;
            int centre = Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            int first = m_pos.Count;
            // The rim repeats its first point, so first + s + 1 exists for the last triangle too.
            for (int s = 0; s <= segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                Vertex(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), n,
                    new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < segments; s++) TriFacing(centre, first + s, first + s + 1, n);
        }

        public Mesh Build()
        {
            // ToArray copies, so later additions to the builder do not reach this mesh.
            var mesh = new Mesh { name = m_name };
            mesh.vertices = m_pos.ToArray();
            mesh.normals = m_nrm.ToArray();
            mesh.uv = m_uv.ToArray();
            mesh.triangles = m_tris.ToArray();
            return mesh;
        }
    }
}
