namespace NightCourier.Platform;

/// <summary>One thing to draw for a camera: a mesh with its material and world matrix, or a line.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public LineRenderer Line;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 Matrix;
    /// <summary>Which triangle list of the mesh is drawn (with the renderer's material of the same index).</summary>
    public int SubMesh;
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
    // One bit per registry slot: may be seen this pass.
    private ulong[] m_seen = new ulong[64];
    private int m_seenWords;

    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }

    /// <summary>Renderers (meshes and lines) that put something in the queue at the last build.</summary>
    public int RendererCount { get; private set; }

    public ref DrawItem Opaque(int i) => ref m_opaque[i];
    public ref DrawItem Transparent(int i) => ref m_transparent[i];

    /// <summary>
    /// Fills the queue with what <paramref name="cam"/> draws: renderers on its culling layers whose box
    /// reaches into its view (out to the far clip). Cells of the culling grid wholly outside are passed
    /// over without looking at their renderers, so the cost follows what is seen.
    /// </summary>
    public void Build(Camera cam)
    {
        Clear();
        RenderRegistry.RefreshBounds();
        var renderers = RenderRegistry.Renderers;
        var volume = ViewVolume.Of(cam);
        MarkSeen(volume, renderers.Count);

        // Registry order, as before culling: equal-depth surfaces keep drawing in the same order.
        int mask = cam.cullingMask;
        var bits = m_seen;
        for (int w = 0; w < m_seenWords; w++)
        {
            ulong word = bits[w];
            while (word != 0)
            {
                int i = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
                word &= word - 1;
                Consider(renderers[i], mask);
            }
        }

        // Meshes drawn directly this frame come after the scene, with alpha, when their box reaches into view.
        var direct = Graphics.Items;
        for (int i = 0; i < direct.Length; i++)
        {
            ref readonly var q = ref direct[i];
            if (q.Camera != null && !ReferenceEquals(q.Camera, cam)) continue;
            if ((mask & (1 << q.Layer)) == 0 || q.Mesh.m_destroyed || q.Mesh.IndexCount == 0) continue;
            var box = MeshRenderer.TransformBounds(q.Mesh.bounds, q.Matrix);
            if (!volume.MayContain(box.center, box.extents)) continue;
            int sub = Math.Clamp(q.SubMesh, 0, q.Mesh.subMeshCount - 1);
            Push(ref m_transparent, TransparentCount++, new DrawItem { Mesh = q.Mesh, Material = q.Material, Matrix = q.Matrix, SubMesh = sub });
        }
    }

    // Sets the bit of every renderer slot whose box may be seen, cell by cell, and of every unboxed renderer.
    private void MarkSeen(in ViewVolume volume, int count)
    {
        int words = (count + 63) >> 6;
        if (m_seen.Length < words) m_seen = new ulong[Math.Max(words, m_seen.Length * 2)];
        Array.Clear(m_seen, 0, Math.Max(words, m_seenWords));
        m_seenWords = words;
        var bits = m_seen;
        var entries = RenderRegistry.Entries;
        var grid = RenderRegistry.Grid;
        for (int c = 0; c < grid.CellCount; c++)
        {
            ref var box = ref grid.BoxAt(c);
            var half = (box.Max - box.Min) * 0.5f;
            if (!volume.MayContain(box.Min + half, half)) continue;
            var members = grid.CellAt(c).Members;
            for (int m = 0; m < members.Count; m++)
            {
                int slot = members[m].m_registrySlot;
                ref var e = ref entries[slot];
                if (volume.MayContain(e.Center, e.Extents)) bits[slot >> 6] |= 1UL << slot;
            }
        }
        var unboxed = grid.Unboxed;
        for (int u = 0; u < unboxed.Count; u++)
        {
            int slot = unboxed[u].m_registrySlot;
            bits[slot >> 6] |= 1UL << slot;
        }
    }

    private void Consider(Renderer r, int mask)
    {
        if (r is LineRenderer line)
        {
            if (IsLineDrawn(line, mask))
            {
                Push(ref m_opaque, OpaqueCount++, new DrawItem { Line = line });
                RendererCount++;
            }
            return;
        }
        if (!IsDrawn(r, mask)) return;
        var mr = (MeshRenderer)r;
        // Drawn through the combined mesh of a static batch instead.
        if (mr.m_batchedAway) return;
        var mesh = mr.Filter?.sharedMesh;
        if (mesh is null || mesh.m_destroyed || mesh.IndexCount == 0) return;
        var mats = r.MaterialsRaw;
        var matrix = r.transform.localToWorldMatrix;
        int subs = mesh.subMeshCount;
        // Submesh k takes material k; a single-list mesh always draws (with no material when none is set).
        int drawn = subs == 1 ? 1 : Math.Min(subs, mats.Length);
        for (int k = 0; k < drawn; k++)
        {
            var mat = k < mats.Length ? mats[k] : null;
            if (subs > 1 && mesh.SubMeshRange(k).count == 0) continue;
            var item = new DrawItem { Renderer = mr, Mesh = mesh, Material = mat, Matrix = matrix, SubMesh = k };
            if (mat != null && (mat.renderQueue >= 3000 || mat.color.a < 0.999f)) Push(ref m_transparent, TransparentCount++, item);
            else Push(ref m_opaque, OpaqueCount++, item);
        }
        if (drawn > 0) RendererCount++;
    }

    /// <summary>Drops the items (and the references they hold).</summary>
    public void Clear()
    {
        Array.Clear(m_opaque, 0, OpaqueCount);
        Array.Clear(m_transparent, 0, TransparentCount);
        OpaqueCount = 0;
        TransparentCount = 0;
        RendererCount = 0;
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
