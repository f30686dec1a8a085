namespace NightCourier.Platform;

/// <summary>
/// Places rectangles on a square page in rows ("shelves"): a rectangle goes on the first row tall enough
/// with room left, or opens a new row under the last. Rows are never given back; the page is emptied whole.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int y, int height, int used)> m_rows = new();
    private int m_bottom;

    public int Size { get; }

    public ShelfPacker(int size) => Size = size;

    /// <summary>The top-left corner for a rectangle of this size, or false when the page has no room.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Size || height > Size) return false;
        int best = -1;
        for (int i = 0; i < m_rows.Count; i++)
        {
            var row = m_rows[i];
            // A row much taller than the rectangle would waste its height: only up to half as tall again.
            if (height > row.height || height * 3 < row.height * 2 || row.used + width > Size) continue;
            if (best < 0 || row.height < m_rows[best].height) best = i;
        }
        if (best < 0 && m_bottom + height <= Size)
        {
            m_rows.Add((m_bottom, height, 0));
            m_bottom += height;
            best = m_rows.Count - 1;
        }
        // A full page still takes it on any row tall enough.
        for (int i = 0; best < 0 && i < m_rows.Count; i++)
            if (height <= m_rows[i].height && m_rows[i].used + width <= Size) best = i;
        if (best < 0) return false;
        var chosen = m_rows[best];
        x = chosen.used;
        y = chosen.y;
        m_rows[best] = (chosen.y, chosen.height, chosen.used + width);
        return true;
    }

    /// <summary>Empties the page.</summary>
    public void Clear()
    {
        m_rows.Clear();
        m_bottom = 0;
    }
}
