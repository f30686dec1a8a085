namespace NightCourier.Platform;

/// <summary>
/// One camera pass's draw items gathered into device commands: every copy of a mesh's triangle list with
/// the same picture (and picture offset) is drawn by one instanced command, each copy with its own world
/// matrix and colour, so materials that differ only in colour (every traffic car's paint, the lamps of a
/// car) share a command. Opaque batches come in the order of their first item; see-through items keep
/// their order, and only neighbours that share mesh and picture are merged. Nothing is allocated once the
/// arrays have grown to the scene.
/// </summary>
internal sealed class DrawBatches
{
    internal struct Batch
    {
        public Mesh Mesh;
        public int SubMesh;
        public Texture Texture;
        public Vector2 Offset;
        /// <summary>Where this batch's copies start in <see cref="Matrices"/> and <see cref="Colors"/>, and how many.</summary>
        public int First, Count;
        public bool Transparent;
    }

    private readonly struct Key : IEquatable<Key>
    {
        public readonly Mesh Mesh;
        public readonly int SubMesh;
        public readonly Texture Texture;
        public readonly Vector2 Offset;

        public Key(Mesh mesh, int subMesh, Texture texture, Vector2 offset)
        {
            Mesh = mesh;
            SubMesh = subMesh;
            Texture = texture;
            Offset = offset;
        }

        public bool Equals(Key o) => ReferenceEquals(Mesh, o.Mesh) && SubMesh == o.SubMesh && ReferenceEquals(Texture, o.Texture)
            && Offset.x == o.Offset.x && Offset.y == o.Offset.y;

        public override bool Equals(object obj) => obj is Key k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mesh), SubMesh,
            Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture), Offset.x, Offset.y);
    }

    private readonly Dictionary<Key, int> m_byKey = new();
    private Batch[] m_batches = new Batch[64];
    private int[] m_batchOfItem = new int[256];

    /// <summary>World matrices of all copies, batch by batch.</summary>
    public Matrix4x4[] Matrices = new Matrix4x4[256];

    /// <summary>Colours of all copies (the material's drawn colour), batch by batch.</summary>
    public Color[] Colors = new Color[256];

    public int BatchCount { get; private set; }
    public int OpaqueBatchCount { get; private set; }
    public int InstanceCount { get; private set; }

    public ref Batch this[int i] => ref m_batches[i];

    /// <summary>Gathers the queue's mesh items (lines are left to the caller).</summary>
    public void Build(RenderQueue queue)
    {
        Clear();
        int opaque = queue.OpaqueCount;
        if (m_batchOfItem.Length < opaque) m_batchOfItem = new int[Math.Max(opaque, m_batchOfItem.Length * 2)];

        // Opaque: count the copies of each key, in the order keys are first met.
        for (int i = 0; i < opaque; i++)
        {
            ref var item = ref queue.Opaque(i);
            if (item.Line != null || item.Mesh is null)
            {
                m_batchOfItem[i] = -1;
                continue;
            }
            var key = KeyOf(in item);
            if (!m_byKey.TryGetValue(key, out int b))
            {
                b = NewBatch(key, transparent: false);
                m_byKey[key] = b;
            }
            m_batches[b].Count++;
            m_batchOfItem[i] = b;
        }
        OpaqueBatchCount = BatchCount;
        int total = 0;
        for (int b = 0; b < BatchCount; b++)
        {
            m_batches[b].First = total;
            total += m_batches[b].Count;
            m_batches[b].Count = 0;
        }
        Reserve(total + queue.TransparentCount);
        for (int i = 0; i < opaque; i++)
        {
            int b = m_batchOfItem[i];
            if (b < 0) continue;
            ref var item = ref queue.Opaque(i);
            ref var batch = ref m_batches[b];
            int at = batch.First + batch.Count++;
            Matrices[at] = item.Matrix;
            Colors[at] = ColorOf(item.Material);
        }
        InstanceCount = total;

        // See-through: in order, a new batch whenever the key changes.
        for (int i = 0; i < queue.TransparentCount; i++)
        {
            ref var item = ref queue.Transparent(i);
            if (item.Mesh is null) continue;
            var key = KeyOf(in item);
            bool same = BatchCount > OpaqueBatchCount && m_batches[BatchCount - 1].Transparent && KeyOf(in m_batches[BatchCount - 1]).Equals(key);
            if (!same)
            {
                int b = NewBatch(key, transparent: true);
                m_batches[b].First = InstanceCount;
            }
            int at = InstanceCount++;
            m_batches[BatchCount - 1].Count++;
            Matrices[at] = item.Matrix;
            Colors[at] = ColorOf(item.Material);
        }
    }

    /// <summary>Drops the batches and the references they hold.</summary>
    public void Clear()
    {
        Array.Clear(m_batches, 0, BatchCount);
        BatchCount = 0;
        OpaqueBatchCount = 0;
        InstanceCount = 0;
        m_byKey.Clear();
    }

    private static Key KeyOf(in DrawItem item)
    {
        var mat = item.Material;
        return new Key(item.Mesh, item.SubMesh, mat?.DrawnTexture, mat?.mainTextureOffset ?? Vector2.zero);
    }

    private static Key KeyOf(in Batch b) => new(b.Mesh, b.SubMesh, b.Texture, b.Offset);

    private static Color ColorOf(Material mat) => mat?.DrawnColor ?? Color.white;

    private int NewBatch(in Key key, bool transparent)
    {
        if (BatchCount == m_batches.Length) Array.Resize(ref m_batches, m_batches.Length * 2);
        int b = BatchCount++;
        m_batches[b] = new Batch { Mesh = key.Mesh, SubMesh = key.SubMesh, Texture = key.Texture, Offset = key.Offset, Transparent = transparent };
        return b;
    }

    private void Reserve(int copies)
    {
        if (Matrices.Length >= copies) return;
        int size = Math.Max(copies, Matrices.Length * 2);
        Array.Resize(ref Matrices, size);
        Array.Resize(ref Colors, size);
    }
}
