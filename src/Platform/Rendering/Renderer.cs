namespace NightCourier.Platform;

/// <summary>
/// The live cameras, renderers and lights, kept as they are added and removed (no searching per frame).
/// Beside each renderer sits its world box for culling, worked out again only when its transform moved,
/// its mesh was swapped or its mesh's bounds changed.
/// </summary>
internal static class RenderRegistry
{
    internal static readonly List<Camera> Cameras = new();
    internal static readonly List<Renderer> Renderers = new();
    internal static readonly List<Light> Lights = new();

    // Parallel to Renderers: slot i holds the box of Renderers[i].
    internal static CullEntry[] Entries = new CullEntry[256];

    // The boxed renderers by ground cell, and the ones without a box.
    internal static readonly CullGrid Grid = new();

    // Renderers whose box is out of date; each is listed at most once (its own flag says so).
    private static readonly List<Renderer> s_stale = new();

    internal static void Add(Renderer r)
    {
        if (r.m_registrySlot >= 0) return;
        r.m_registrySlot = Renderers.Count;
        Renderers.Add(r);
        if (Entries.Length < Renderers.Count) Array.Resize(ref Entries, Entries.Length * 2);
        Entries[r.m_registrySlot] = default;
        MarkStale(r);
    }

    internal static void Remove(Renderer r)
    {
        int slot = r.m_registrySlot;
        if (slot < 0) return;
        int last = Renderers.Count - 1;
        if (slot != last)
        {
            var moved = Renderers[last];
            Renderers[slot] = moved;
            Entries[slot] = Entries[last];
            moved.m_registrySlot = slot;
        }
        Renderers.RemoveAt(last);
        Entries[last] = default;
        r.m_registrySlot = -1;
        Grid.Remove(r);
    }

    /// <summary>The renderer's box must be worked out again before the next culling pass.</summary>
    internal static void MarkStale(Renderer r)
    {
        if (r.m_boundsStale) return;
        r.m_boundsStale = true;
        s_stale.Add(r);
    }

    /// <summary>Every renderer on the object (its transform moved, or its mesh holder changed).</summary>
    internal static void MarkStale(GameObject go)
    {
        for (var r = go.m_firstRenderer; r != null; r = r.m_nextOnObject) MarkStale(r);
    }

    /// <summary>Brings every box up to date; the culling pass calls this first.</summary>
    internal static void RefreshBounds()
    {
        for (int i = 0; i < s_stale.Count; i++)
        {
            var r = s_stale[i];
            if (r.m_registrySlot >= 0) Refresh(r, ref Entries[r.m_registrySlot]);
        }
        for (int i = 0; i < s_stale.Count; i++) s_stale[i].m_boundsStale = false;
        s_stale.Clear();
    }

    // Reading the world matrix first leaves the transform up to date, so its next move marks this renderer again.
    private static void Refresh(Renderer r, ref CullEntry entry)
    {
        r.WriteCullEntry(ref entry, r.transform.localToWorldMatrix);
        Grid.Place(r, entry);
    }
}

public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>Something drawn on screen. Switching it off hides it without touching its object.</summary>
public abstract class Renderer : Component
{
    internal int m_registrySlot = -1;
    internal bool m_boundsStale;
    // Where the culling grid files this renderer: its cell (null when unboxed) and index there.
    internal CullGrid.Cell m_cell;
    internal int m_cellIndex = -1;
    // The renderers of one object form a chain, so a moved transform finds them without a search.
    internal Renderer m_nextOnObject;
    [SerializeField] private bool m_enabled = true;
    [SerializeField] private Material[] m_materials = { Material.Default };
    // Which slots hold a copy owned by this renderer (made by the material/materials getters).
    private bool[] m_ownsMaterial = { false };

    public bool enabled
    {
        get => m_enabled;
        set => m_enabled = value;
    }

    /// <summary>Drawn this frame: enabled and on an active object.</summary>
    public bool isVisible => m_enabled && gameObject != null && gameObject.activeInHierarchy;

    /// <summary>Shadows are not drawn yet; kept so authoring code can set them.</summary>
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;

    public Material sharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0) { m_materials = new Material[1]; m_ownsMaterial = new bool[1]; }
            m_materials[0] = value;
            m_ownsMaterial[0] = false;
        }
    }

    public Material[] sharedMaterials
    {
        get => (Material[])m_materials.Clone();
        set
        {
            m_materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
            m_ownsMaterial = new bool[m_materials.Length];
        }
    }

    private MaterialPropertyBlock m_block;

    /// <summary>
    /// Sets this renderer's overrides; "_Color" colours its first material (a copy owned by this renderer,
    /// so the shared material and other renderers keep theirs). Null clears the stored block.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock properties)
    {
        if (properties == null) { m_block = null; return; }
        (m_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
        if (properties.HasColor(MaterialPropertyBlock.ColorName) && m_materials.Length > 0)
        {
            var own = Own(0);
            if (own != null) own.color = properties.GetColor(MaterialPropertyBlock.ColorName);
        }
    }

    /// <summary>Copies this renderer's overrides into <paramref name="dest"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest) => dest?.CopyFrom(m_block);

    public bool HasPropertyBlock() => m_block != null && !m_block.isEmpty;

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changing it affects
    /// only this renderer.
    /// </summary>
    public Material material
    {
        get
        {
            if (m_materials.Length == 0) return null;
            return Own(0);
        }
        set => sharedMaterial = value;
    }

    public Material[] materials
    {
        get
        {
            var result = new Material[m_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    private Material Own(int i)
    {
        if (m_ownsMaterial.Length != m_materials.Length) Array.Resize(ref m_ownsMaterial, m_materials.Length);
        var m = m_materials[i];
        if (m == null) return null;
        if (!m_ownsMaterial[i])
        {
            m = new Material(m) { name = m.name + " (Instance)" };
            m_materials[i] = m;
            m_ownsMaterial[i] = true;
        }
        return m;
    }

    internal Material[] MaterialsRaw => m_materials;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Writes this renderer's culling box; renderers without one are checked in full every pass.</summary>
    internal virtual void WriteCullEntry(ref CullEntry entry, in Matrix4x4 world) => entry = default;

    internal override void OnAttached()
    {
        var go = m_gameObject;
        if (go != null)
        {
            m_nextOnObject = go.m_firstRenderer;
            go.m_firstRenderer = this;
        }
        RenderRegistry.Add(this);
    }

    internal override void OnDetached()
    {
        var go = m_gameObject;
        if (go != null)
        {
            if (ReferenceEquals(go.m_firstRenderer, this)) go.m_firstRenderer = m_nextOnObject;
            else
            {
                for (var r = go.m_firstRenderer; r != null; r = r.m_nextOnObject)
                {
                    if (ReferenceEquals(r.m_nextOnObject, this)) { r.m_nextOnObject = m_nextOnObject; break; }
                }
            }
        }
        m_nextOnObject = null;
        RenderRegistry.Remove(this);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
[DisallowMultipleComponent]
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh m_mesh;
    private bool m_ownsMesh;
    // The mesh whose user list holds this filter, and where.
    private Mesh m_tracked;
    private int m_trackedSlot = -1;

    public Mesh sharedMesh
    {
        get => m_mesh;
        set
        {
            m_mesh = value;
            m_ownsMesh = false;
            if (m_gameObject != null) RenderRegistry.MarkStale(m_gameObject);
        }
    }

    /// <summary>This filter's own mesh: the first read copies the shared one, so editing it affects only this object.</summary>
    public Mesh mesh
    {
        get
        {
            if (m_mesh == null)
            {
                m_mesh = new Mesh();
                m_ownsMesh = true;
            }
            else if (!m_ownsMesh)
            {
                var copy = Object.Instantiate(m_mesh);
                copy.name = m_mesh.name + " Instance";
                m_mesh = copy;
                m_ownsMesh = true;
            }
            return m_mesh;
        }
        set => sharedMesh = value;
    }

    // The renderer beside it draws (and is culled by) this filter's mesh.
    internal override void OnAttached() => RenderRegistry.MarkStale(m_gameObject);

    internal override void OnDetached()
    {
        Track(null);
        RenderRegistry.MarkStale(m_gameObject);
    }

    /// <summary>
    /// Joins the user list of the mesh it draws (leaving the old one), so a change of that mesh's bounds
    /// reaches the renderer. Done when the culling box is worked out, which also covers meshes set
    /// without the property (copies).
    /// </summary>
    internal void Track(Mesh mesh)
    {
        if (ReferenceEquals(mesh, m_tracked)) return;
        if (m_tracked is not null)
        {
            var users = m_tracked.m_users;
            int last = users.Count - 1;
            if (m_trackedSlot != last)
            {
                users[m_trackedSlot] = users[last];
                users[m_trackedSlot].m_trackedSlot = m_trackedSlot;
            }
            users.RemoveAt(last);
        }
        m_tracked = mesh;
        m_trackedSlot = -1;
        if (mesh is not null)
        {
            m_trackedSlot = mesh.m_users.Count;
            mesh.m_users.Add(this);
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
[RequireComponent(typeof(MeshFilter))]
public sealed class MeshRenderer : Renderer
{
    private MeshFilter m_filter;
    // Set by static batching: the combined mesh of its batch draws this renderer's geometry.
    internal bool m_batchedAway;

    /// <summary>True when a static batch draws this renderer's geometry in its place.</summary>
    public bool isPartOfStaticBatch => m_batchedAway;

    internal MeshFilter Filter
    {
        get
        {
            if (m_filter == null || m_filter.gameObject != gameObject) m_filter = gameObject?.GetComponent<MeshFilter>();
            return m_filter;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = Filter?.sharedMesh;
            if (mesh == null) return new Bounds(transform.position, Vector3.zero);
            return TransformBounds(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    internal override void WriteCullEntry(ref CullEntry entry, in Matrix4x4 world)
    {
        var filter = Filter;
        var mesh = filter?.sharedMesh;
        filter?.Track(mesh);
        if (mesh is null)
        {
            entry = default;
            return;
        }
        var b = TransformBounds(mesh.bounds, world);
        entry.Center = b.center;
        entry.Extents = b.extents;
        entry.HasBox = true;
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        // The world extents of a transformed box: the absolute matrix applied to the local extents.
        var we = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, we * 2f);
    }
}
