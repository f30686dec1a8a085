namespace NightCourier.Platform;

/// <summary>
/// The opaque draw items of one camera pass that share a mesh and a material, gathered so that each
/// large enough set is drawn in one instanced call. Smaller sets are drawn one by one as before;
/// nothing is allocated once the pools have grown to the scene.
/// </summary>
internal sealed class InstanceGroups
{
    /// <summary>Fewer copies than this are not worth an instanced call.</summary>
    public const int MinInstances = 8;

    internal sealed class Group
    {
        public Mesh Mesh;
        public Material Material;
        public int Count;
        public int Filled;
        public System.Numerics.Matrix4x4[] Transforms = new System.Numerics.Matrix4x4[MinInstances * 2];
    }

    private readonly Dictionary<(Mesh, Material), Group> m_byKey = new();
    private readonly List<Group> m_used = new();
    private readonly Stack<Group> m_spare = new();

    public int Count => m_used.Count;
    public Group this[int i] => m_used[i];

    /// <summary>Counts how many opaque items share each mesh and material.</summary>
    public void Begin(RenderQueue queue)
    {
        for (int i = 0; i < queue.OpaqueCount; i++)
        {
            ref var item = ref queue.Opaque(i);
            // Meshes of several parts draw part by part, never instanced.
            if (item.Line != null || item.Mesh.subMeshCount > 1) continue;
            var key = (item.Mesh, item.Material);
            if (!m_byKey.TryGetValue(key, out var group))
            {
                group = m_spare.Count > 0 ? m_spare.Pop() : new Group();
                group.Mesh = item.Mesh;
                group.Material = item.Material;
                m_byKey[key] = group;
                m_used.Add(group);
            }
            group.Count++;
        }
    }

    /// <summary>Takes the item into its group when the group is drawn instanced; false: draw it alone.</summary>
    public bool TryTake(in DrawItem item)
    {
        if (!m_byKey.TryGetValue((item.Mesh, item.Material), out var group) || group.Count < MinInstances) return false;
        if (group.Filled == group.Transforms.Length) Array.Resize(ref group.Transforms, group.Transforms.Length * 2);
        group.Transforms[group.Filled++] = RaylibRenderer.ToNumerics(item.Matrix);
        return true;
    }

    /// <summary>Empties the groups for the next pass.</summary>
    public void End()
    {
        foreach (var group in m_used)
        {
            group.Mesh = null;
            group.Material = null;
            group.Count = 0;
            group.Filled = 0;
            m_spare.Push(group);
        }
        m_used.Clear();
        m_byKey.Clear();
    }
}
