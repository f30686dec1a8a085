namespace NightCourier.Platform;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, texture coordinates and colours, and a
/// triangle index list (three indices per triangle, clockwise seen from the front). Setting any array
/// bumps <see cref="version"/>, which tells the renderer to upload the mesh again.
/// </summary>
public sealed partial class Mesh : Object, IDestroyable
{
    [SerializeField] private Vector3[] m_vertices = Array.Empty<Vector3>();
    [SerializeField] private Vector3[] m_normals = Array.Empty<Vector3>();
    [SerializeField] private Vector2[] m_uv = Array.Empty<Vector2>();
    [SerializeField] private Color[] m_colors = Array.Empty<Color>();
    [SerializeField] private int[] m_triangles = Array.Empty<int>();
    [SerializeField] private Bounds m_bounds;
    // Where each submesh's triangles start in m_triangles (submesh k runs to the next start or the end).
    [SerializeField] private int[] m_subMeshStarts = { 0 };
    private int m_version = 1;
    // Set once the data went to the device only (see UploadMeshData): the arrays are empty, the counts kept.
    private bool m_released;
    private int m_releasedVertices, m_releasedIndices;

    // The mesh filters drawing this mesh (each knows its place here), told when the bounds change so
    // their renderers' culling boxes are worked out again.
    internal readonly List<MeshFilter> m_users = new();

    public Mesh() => name = "Mesh";

    /// <summary>Grows whenever the geometry changes; the renderer keys its uploaded copy on it.</summary>
    public int version => m_version;

    /// <summary>Raised once when the mesh is destroyed, so the renderer can free its copy.</summary>
    internal event Action<Mesh> Destroyed;

    public int vertexCount => m_released ? m_releasedVertices : m_vertices.Length;

    /// <summary>Indices of all triangle lists together, also once the data is no longer readable.</summary>
    internal int IndexCount => m_released ? m_releasedIndices : m_triangles.Length;

    /// <summary>False once <see cref="UploadMeshData"/> gave the data to the device alone: the arrays read as empty.</summary>
    public bool isReadable => !m_released && !m_releaseAfterUpload;

    // Asked to let go of the data once the window's renderer has sent it to the device.
    private bool m_releaseAfterUpload;
    internal bool ReleaseAfterUpload => m_releaseAfterUpload;

    /// <summary>
    /// Sends the mesh to the device as it stands; with <paramref name="markNoLongerReadable"/> the memory copy is
    /// let go once the device has it (at once without a window, where nothing draws), keeping the bounds and
    /// counts: for meshes that only ever draw, such as the merged meshes of static batching.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (!markNoLongerReadable || m_released) return;
        m_releaseAfterUpload = true;
        if (Engine.Headless) ReleaseData();
    }

    /// <summary>Drops the arrays (the device holds the data); bounds, submesh ranges and counts stay.</summary>
    internal void ReleaseData()
    {
        if (m_released) return;
        m_releasedVertices = m_vertices.Length;
        m_releasedIndices = m_triangles.Length;
        m_released = true;
        m_vertices = Array.Empty<Vector3>();
        m_normals = Array.Empty<Vector3>();
        m_uv = Array.Empty<Vector2>();
        m_colors = Array.Empty<Color>();
        m_triangles = Array.Empty<int>();
    }

    // Reading a mesh whose data was let go gives empty arrays, with an error once.
    private bool m_warnedUnreadable;
    private void CheckReadable()
    {
        if (!m_released || m_warnedUnreadable) return;
        m_warnedUnreadable = true;
        Debug.LogError($"Mesh '{name}': its data went to the device only (UploadMeshData) and cannot be read");
    }

    /// <summary>Copies in and out, as the well-known engines do; keep a local array when editing.</summary>
    public Vector3[] vertices
    {
        get { CheckReadable(); return (Vector3[])m_vertices.Clone(); }
        set { m_released = false; m_vertices = Copy(value); RecalculateBounds(); Changed(); }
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
        get { CheckReadable(); return (int[])m_triangles.Clone(); }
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
            m_subMeshStarts = new[] { 0 };
            Changed();
        }
    }

    /// <summary>
    /// How many triangle lists the mesh holds; a renderer draws submesh k with its material k. Setting it
    /// keeps the lists that remain and adds empty ones.
    /// </summary>
    public int subMeshCount
    {
        get => m_subMeshStarts.Length;
        set
        {
            if (value < 1) value = 1;
            if (value == m_subMeshStarts.Length) return;
            var starts = new int[value];
            for (int k = 0; k < value; k++) starts[k] = k < m_subMeshStarts.Length ? m_subMeshStarts[k] : m_triangles.Length;
            if (value < m_subMeshStarts.Length) Array.Resize(ref m_triangles, m_subMeshStarts[value]);
            m_subMeshStarts = starts;
            Changed();
        }
    }

    /// <summary>The first index and the index count of submesh k in the whole triangle list.</summary>
    public (int start, int count) SubMeshRange(int submesh)
    {
        int start = m_subMeshStarts[submesh];
        int end = submesh + 1 < m_subMeshStarts.Length ? m_subMeshStarts[submesh + 1] : IndexCount;
        return (start, end - start);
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

    /// <summary>Replaces the triangle list of one submesh (growing the count when it names a new one).</summary>
    public void SetTriangles(int[] list, int submesh)
    {
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (m_subMeshStarts.Length == 1 && submesh == 0)
        {
            triangles = list;
            return;
        }
        if (submesh >= subMeshCount) subMeshCount = submesh + 1;
        var tris = Copy(list);
        if (tris.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': the triangle list has {tris.Length} indices, which is not a multiple of 3.");
        foreach (int i in tris)
        {
            if ((uint)i >= (uint)m_vertices.Length)
                throw new ArgumentException($"Mesh '{name}': triangle index {i} is out of range (the mesh has {m_vertices.Length} vertices).");
        }
        var (start, count) = SubMeshRange(submesh);
        var all = new int[m_triangles.Length - count + tris.Length];
        Array.Copy(m_triangles, 0, all, 0, start);
        Array.Copy(tris, 0, all, start, tris.Length);
        Array.Copy(m_triangles, start + count, all, start + tris.Length, m_triangles.Length - start - count);
        for (int k = submesh + 1; k < m_subMeshStarts.Length; k++) m_subMeshStarts[k] += tris.Length - count;
        m_triangles = all;
        Changed();
    }

    /// <summary>A copy of one submesh's triangle list.</summary>
    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)m_subMeshStarts.Length) throw new ArgumentOutOfRangeException(nameof(submesh));
        // Once the data went to the device the list reads as empty, like the whole-mesh arrays; the counts stay.
        if (m_released)
        {
            CheckReadable();
            return Array.Empty<int>();
        }
        var (start, count) = SubMeshRange(submesh);
        var r = new int[count];
        Array.Copy(m_triangles, start, r, 0, count);
        return r;
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        m_released = false;
        m_releaseAfterUpload = false;
        m_vertices = Array.Empty<Vector3>();
        m_normals = Array.Empty<Vector3>();
        m_uv = Array.Empty<Vector2>();
        m_colors = Array.Empty<Color>();
        m_triangles = Array.Empty<int>();
        m_subMeshStarts = new[] { 0 };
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
        var h = Destroyed;
        Destroyed = null;
        h?.Invoke(this);
    }
}
