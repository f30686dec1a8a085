namespace NightCourier.Platform;

/// <summary>
/// A line through a list of points, drawn as straight segments whose colour runs from
/// <see cref="startColor"/> to <see cref="endColor"/>. The points are in world space, or in the
/// object's space when <see cref="useWorldSpace"/> is off. The window draws segments one pixel
/// wide; the widths are kept for code that reads them back.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] m_positions = Array.Empty<Vector3>();
    [SerializeField] private int m_positionCount;

    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;

    /// <summary>
    /// The number of points. Growing keeps the existing points and adds points at the origin;
    /// shrinking drops the last ones. A negative count is taken as 0.
    /// </summary>
    public int positionCount
    {
        get => m_positionCount;
        set
        {
            int count = Math.Max(0, value);
            if (count > m_positions.Length) Array.Resize(ref m_positions, Math.Max(count, m_positions.Length * 2));
            // Points uncovered again by a later growth start at the origin, not at stale values.
            if (count > m_positionCount) Array.Clear(m_positions, m_positionCount, count - m_positionCount);
            m_positionCount = count;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        m_positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return m_positions[index];
    }

    /// <summary>Sets the first points from <paramref name="positions"/>, as many as both hold; the count is not changed.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Array.Copy(positions, m_positions, Math.Min(positions.Length, m_positionCount));
    }

    /// <summary>Copies the points into <paramref name="positions"/>, as many as both hold; returns how many.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, m_positionCount);
        Array.Copy(m_positions, positions, n);
        return n;
    }

    /// <summary>The point in world space, whichever space the line keeps it in.</summary>
    internal Vector3 WorldPoint(int index)
        => useWorldSpace ? m_positions[index] : transform.TransformPoint(m_positions[index]);

    public override Bounds bounds
    {
        get
        {
            if (m_positionCount == 0) return new Bounds(transform.position, Vector3.zero);
            var b = new Bounds(WorldPoint(0), Vector3.zero);
            for (int i = 1; i < m_positionCount; i++) b.Encapsulate(WorldPoint(i));
            return b;
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)m_positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {m_positionCount} points.");
    }
}
