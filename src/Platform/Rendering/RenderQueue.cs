namespace NightCourier.Platform;

/// <summary>One thing to draw for a camera: a mesh with its material and world matrix, or a line.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public LineRenderer Line;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 Matrix;
}

/// <summary>
/// What one camera draws this frame, worked out without touching the graphics device so headless runs
/// can build (and measure) it: the opaque list in registry order (lines kept in their place among the
/// meshes) and the see-through meshes drawn after them.
/// </summary>
internal sealed class RenderQueue
{
    private DrawItem[] m_opaque = new DrawItem[256];
    private DrawItem[] m_transparent = new DrawItem[64];

    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }

    public ref DrawItem Opaque(int i) => ref m_opaque[i];
    public ref DrawItem Transparent(int i) => ref m_transparent[i];

    /// <summary>Fills the queue with what <paramref name="cam"/> draws.</summary>
    public void Build(Camera cam)
    {
        Clear();
        int mask = cam.cullingMask;
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is LineRenderer line)
            {
                if (IsLineDrawn(line, mask)) Push(ref m_opaque, OpaqueCount++, new DrawItem { Line = line });
                continue;
            }
            if (!IsDrawn(r, mask)) continue;
            var mr = (MeshRenderer)r;
            var mesh = mr.Filter?.sharedMesh;
            if (mesh is null || mesh.m_destroyed || mesh.TrianglesRaw.Length == 0) continue;
            var mat = r.MaterialsRaw.Length > 0 ? r.MaterialsRaw[0] : null;
            var item = new DrawItem { Renderer = mr, Mesh = mesh, Material = mat, Matrix = r.transform.localToWorldMatrix };
            if (mat != null && (mat.renderQueue >= 3000 || mat.color.a < 0.999f)) Push(ref m_transparent, TransparentCount++, item);
            else Push(ref m_opaque, OpaqueCount++, item);
        }
    }

    /// <summary>Drops the items (and the references they hold).</summary>
    public void Clear()
    {
        Array.Clear(m_opaque, 0, OpaqueCount);
        Array.Clear(m_transparent, 0, TransparentCount);
        OpaqueCount = 0;
        TransparentCount = 0;
    }

    private static void Push(ref DrawItem[] items, int at, in DrawItem item)
    {
        if (at == items.Length) Array.Resize(ref items, items.Length * 2);
        items[at] = item;
    }

    private static bool IsDrawn(Renderer r, int mask)
    {
        if (r.m_destroyed || !r.enabled || r is not MeshRenderer) return false;
        var go = r.gameObject;
        if (go == null || (mask & (1 << go.layer)) == 0 || !go.activeInHierarchy) return false;
        return true;
    }

    private static bool IsLineDrawn(LineRenderer r, int mask)
    {
        if (r.m_destroyed || !r.enabled || r.positionCount < 2) return false;
        var go = r.gameObject;
        return go != null && (mask & (1 << go.layer)) != 0 && go.activeInHierarchy;
    }
}
