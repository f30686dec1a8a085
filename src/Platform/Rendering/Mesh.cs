namespace NightCourier.Platform;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, texture coordinates and colours, and a
/// triangle index list (three indices per triangle, clockwise seen from the front). Setting any array
/// bumps <see cref="version"/>, which tells the renderer to upload the mesh again.
/// </summary>
public sealed class Mesh : Object, IDestroyable
{
    [SerializeField] private Vector3[] m_vertices = Array.Empty<Vector3>();
    [SerializeField] private Vector3[] m_normals = Array.Empty<Vector3>();
    [SerializeField] private Vector2[] m_uv = Array.Empty<Vector2>();
    [SerializeField] private Color[] m_colors = Array.Empty<Color>();
    [SerializeField] private int[] m_triangles = Array.Empty<int>();
    [SerializeField] private Bounds m_bounds;
    private int m_version = 1;

    // The mesh filters drawing this mesh (each knows its place here), told when the bounds change so
    // their renderers' culling boxes are worked out again.
    internal readonly List<MeshFilter> m_users = new();

    public Mesh() => name = "Mesh";

    /// <summary>Grows whenever the geometry changes; the renderer keys its uploaded copy on it.</summary>
    public int version => m_version;

    /// <summary>Raised once when the mesh is destroyed, so the renderer can free its copy.</summary>
    internal event Action<Mesh> Destroyed;

    public int vertexCount => m_vertices.Length;

    /// <summary>Copies in and out, as the well-known engines do; keep a local array when editing.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])m_vertices.Clone();
        set { m_vertices = Copy(value); RecalculateBounds(); Changed(); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])m_normals.Clone();
        set { m_normals = Copy(value); Changed(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])m_uv.Clone();
        set { m_uv = Copy(value); Changed(); }
    }

    public Color[] colors
    {
        get => (Color[])m_colors.Clone();
        set { m_colors = Copy(value); Changed(); }
    }

    /// <summary>Three vertex indices per triangle. Every index must name an existing vertex.</summary>
    public int[] triangles
    {
        get => (int[])m_triangles.Clone();
        set
        {
            var tris = Copy(value);
            if (tris.Length % 3 != 0)
                throw new ArgumentException($"Mesh '{name}': the triangle list has {tris.Length} indices, which is not a multiple of 3.");
            foreach (int i in tris)
            {
                if ((uint)i >= (uint)m_vertices.Length)
                    throw new ArgumentException($"Mesh '{name}': triangle index {i} is out of range (the mesh has {m_vertices.Length} vertices).");
            }
            m_triangles = tris;
            Changed();
        }
    }

    public Bounds bounds
    {
        get => m_bounds;
        set
        {
            m_bounds = value;
            BoundsChanged();
        }
    }

    // Read-only views for the renderer (no copies).
    internal Vector3[] VerticesRaw => m_vertices;
    internal Vector3[] NormalsRaw => m_normals;
    internal Vector2[] UvRaw => m_uv;
    internal Color[] ColorsRaw => m_colors;
    internal int[] TrianglesRaw => m_triangles;

    public void SetVertices(List<Vector3> list) => vertices = list?.ToArray();
    public void SetNormals(List<Vector3> list) => normals = list?.ToArray();
    public void SetUVs(int channel, List<Vector2> list)
    {
        if (channel == 0) uv = list?.ToArray();
    }
    public void SetColors(List<Color> list) => colors = list?.ToArray();
    public void SetTriangles(List<int> list, int submesh) => SetTriangles(list?.ToArray(), submesh);

    /// <summary>
    /// Sets the triangles of one sub-mesh (drawn with the renderer's material slot of the same index). Sub-mesh 0
    /// of a mesh with one part is the whole triangle list.
    /// </summary>
    public void SetTriangles(int[] list, int submesh)
    {
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (submesh >= m_subMeshes.Length) subMeshCount = submesh + 1;
        if (m_subMeshes.Length <= 1) { triangles = list; m_subMeshes = new[] { Copy(list) }; DropParts(); return; }
        var part = Copy(list);
        foreach (int i in part)
            if ((uint)i >= (uint)m_vertices.Length)
                throw new ArgumentException($"Mesh '{name}': triangle index {i} is out of range (the mesh has {m_vertices.Length} vertices).");
        m_subMeshes[submesh] = part;
        var all = new List<int>();
        foreach (var sm in m_subMeshes) all.AddRange(sm);
        triangles = all.ToArray();
        DropParts();
    }

    public int[] GetTriangles(int submesh) =>
        m_subMeshes.Length <= 1 ? triangles : submesh >= 0 && submesh < m_subMeshes.Length ? (int[])m_subMeshes[submesh].Clone() : Array.Empty<int>();

    [SerializeField] private int[][] m_subMeshes = Array.Empty<int[]>();
    private Mesh[] m_parts;
    private int m_partsVersion;

    /// <summary>How many parts the triangles form (1 unless triangles were set per sub-mesh).</summary>
    public int subMeshCount
    {
        get => Math.Max(1, m_subMeshes.Length);
        set
        {
            int n = Math.Max(1, value);
            if (n == 1) { m_subMeshes = Array.Empty<int[]>(); DropParts(); return; }
            var grown = new int[n][];
            for (int i = 0; i < n; i++) grown[i] = i < m_subMeshes.Length ? m_subMeshes[i] : (i == 0 && m_subMeshes.Length == 0 ? m_triangles : Array.Empty<int>());
            m_subMeshes = grown;
            DropParts();
        }
    }

    /// <summary>Sub-mesh <paramref name="i"/> as a mesh of its own (same vertices), made once per change; the renderer draws it.</summary>
    internal Mesh Part(int i)
    {
        if (m_subMeshes.Length <= 1) return this;
        if (m_parts == null || m_partsVersion != m_version)
        {
            DropParts();
            m_parts = new Mesh[m_subMeshes.Length];
            m_partsVersion = m_version;
        }
        var part = m_parts[i];
        if (part is null)
        {
            part = new Mesh { name = name + " part " + i };
            part.m_vertices = m_vertices;
            part.m_normals = m_normals;
            part.m_uv = m_uv;
            part.m_colors = m_colors;
            part.m_triangles = m_subMeshes[i];
            part.m_bounds = m_bounds;
            m_parts[i] = part;
        }
        return part;
    }

    private void DropParts()
    {
        if (m_parts == null) return;
        foreach (var p in m_parts) if (p is not null) Object.Destroy(p);
        m_parts = null;
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        m_vertices = Array.Empty<Vector3>();
        m_normals = Array.Empty<Vector3>();
        m_uv = Array.Empty<Vector2>();
        m_colors = Array.Empty<Color>();
        m_triangles = Array.Empty<int>();
        m_bounds = default;
        BoundsChanged();
        Changed();
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the face normals around it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_vertices.Length];
        var v = m_vertices;
        var t = m_triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
            Vector3 face = Vector3.Cross(b - a, c - a);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        m_normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        BoundsChanged();
        if (m_vertices.Length == 0)
        {
            m_bounds = default;
            return;
        }
        Vector3 lo = m_vertices[0], hi = m_vertices[0];
        foreach (var p in m_vertices)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        m_bounds = b;
    }

    /// <summary>Marks the mesh as changed after editing in place.</summary>
    public void MarkModified() => Changed();

    private void Changed() => m_version++;

    private void BoundsChanged()
    {
        for (int i = 0; i < m_users.Count; i++)
        {
            var go = m_users[i].m_gameObject;
            if (go != null) RenderRegistry.MarkStale(go);
        }
    }

    private static T[] Copy<T>(T[] value) => value == null ? Array.Empty<T>() : (T[])value.Clone();

    void IDestroyable.OnDestroyed()
    {
        DropParts();
        var h = Destroyed;
        Destroyed = null;
        h?.Invoke(this);
    }
}
