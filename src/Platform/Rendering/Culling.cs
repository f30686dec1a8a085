namespace NightCourier.Platform;

/// <summary>
/// A renderer's world box as the culling pass keeps it, side by side with the others so the pass runs
/// through memory in order and touches a renderer itself only when its box may be seen.
/// </summary>
internal struct CullEntry
{
    public Vector3 Center;
    public Vector3 Extents;
    /// <summary>False: no box to test (lines, renderers without a mesh); the renderer is checked in full.</summary>
    public bool HasBox;
}

/// <summary>
/// The space a camera sees: six planes (left, right, bottom, top, near, far) facing inwards, from the
/// camera's projection (its far clip included) and placement.
/// </summary>
internal struct ViewVolume
{
    // How far outside a plane (in world units) a box must lie before it is dropped: a hair of slack
    // so rounding never hides something that touches the edge of the view.
    private const float Slack = 1e-3f;

    private Vector4 m_p0, m_p1, m_p2, m_p3, m_p4, m_p5;

    public static ViewVolume Of(Camera cam)
    {
        var m = cam.projectionMatrix * cam.worldToCameraMatrix;
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        // A point p is inside when -w <= x, y, z <= w in clip space: each bound is a plane r3 +- ri.
        return new ViewVolume
        {
            m_p0 = Normalized(r3 + r0),
            m_p1 = Normalized(r3 - r0),
            m_p2 = Normalized(r3 + r1),
            m_p3 = Normalized(r3 - r1),
            m_p4 = Normalized(r3 + r2),
            m_p5 = Normalized(r3 - r2),
        };
    }

    private static Vector4 Normalized(Vector4 p)
    {
        float len = MathF.Sqrt(p.x * p.x + p.y * p.y + p.z * p.z);
        return len > 0f ? p / len : p;
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public readonly bool MayContain(in Vector3 c, in Vector3 e)
        => !Outside(m_p0, c, e) && !Outside(m_p1, c, e) && !Outside(m_p2, c, e)
        && !Outside(m_p3, c, e) && !Outside(m_p4, c, e) && !Outside(m_p5, c, e);

    private static bool Outside(in Vector4 p, in Vector3 c, in Vector3 e)
    {
        float distance = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
        float reach = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
        return distance + reach < -Slack;
    }
}

/// <summary>
/// The renderers with a box, filed by where the box's centre lies on the ground in square cells, so a
/// camera tests a cell's box first and looks at the renderers inside only when the cell may be seen.
/// A cell's box grows to hold every box filed in it and starts over when the cell empties, so it is
/// always large enough. Renderers without a box are kept apart and checked every pass.
/// </summary>
internal sealed class CullGrid
{
    internal const float CellSize = 64f;

    internal sealed class Cell
    {
        public long Key;
        public int ListIndex;
        public readonly List<Renderer> Members = new();
    }

    /// <summary>A cell's box, kept in one array in cell order so the pass over cells runs through memory in order.</summary>
    internal struct CellBox
    {
        public Vector3 Min, Max;
    }

    private readonly Dictionary<long, Cell> m_cells = new();
    private readonly List<Cell> m_cellList = new();
    private CellBox[] m_boxes = new CellBox[64];
    private readonly Stack<Cell> m_spare = new();
    internal readonly List<Renderer> Unboxed = new();

    public int CellCount => m_cellList.Count;
    public Cell CellAt(int i) => m_cellList[i];
    public ref CellBox BoxAt(int i) => ref m_boxes[i];

    /// <summary>Files the renderer under its new box (or with the unboxed ones).</summary>
    public void Place(Renderer r, in CullEntry e)
    {
        if (!e.HasBox)
        {
            if (r.m_cell != null) Leave(r);
            if (r.m_cellIndex < 0)
            {
                r.m_cellIndex = Unboxed.Count;
                Unboxed.Add(r);
            }
            return;
        }
        if (r.m_cell == null && r.m_cellIndex >= 0) LeaveUnboxed(r);
        long key = KeyOf(e.Center);
        var cell = r.m_cell;
        if (cell == null || cell.Key != key)
        {
            if (cell != null) Leave(r);
            cell = CellFor(key);
            r.m_cell = cell;
            r.m_cellIndex = cell.Members.Count;
            cell.Members.Add(r);
            if (r.m_cellIndex == 0)
            {
                m_boxes[cell.ListIndex] = new CellBox { Min = e.Center - e.Extents, Max = e.Center + e.Extents };
                return;
            }
        }
        ref var box = ref m_boxes[cell.ListIndex];
        box.Min = Vector3.Min(box.Min, e.Center - e.Extents);
        box.Max = Vector3.Max(box.Max, e.Center + e.Extents);
    }

    /// <summary>Takes the renderer out of the grid (it left the registry).</summary>
    public void Remove(Renderer r)
    {
        if (r.m_cell != null) Leave(r);
        else if (r.m_cellIndex >= 0) LeaveUnboxed(r);
    }

    public void Clear()
    {
        foreach (var c in m_cellList) foreach (var r in c.Members) { r.m_cell = null; r.m_cellIndex = -1; }
        foreach (var r in Unboxed) r.m_cellIndex = -1;
        m_cells.Clear();
        m_cellList.Clear();
        m_spare.Clear();
        Unboxed.Clear();
    }

    private static long KeyOf(in Vector3 c)
    {
        long x = (long)MathF.Floor(c.x / CellSize);
        long z = (long)MathF.Floor(c.z / CellSize);
        return (x << 32) ^ (z & 0xFFFFFFFFL);
    }

    private Cell CellFor(long key)
    {
        if (m_cells.TryGetValue(key, out var cell)) return cell;
        cell = m_spare.Count > 0 ? m_spare.Pop() : new Cell();
        cell.Key = key;
        cell.ListIndex = m_cellList.Count;
        m_cellList.Add(cell);
        if (m_boxes.Length < m_cellList.Count) Array.Resize(ref m_boxes, m_boxes.Length * 2);
        m_cells[key] = cell;
        return cell;
    }

    private void Leave(Renderer r)
    {
        var cell = r.m_cell;
        var members = cell.Members;
        int at = r.m_cellIndex, last = members.Count - 1;
        if (at != last)
        {
            var moved = members[last];
            members[at] = moved;
            moved.m_cellIndex = at;
        }
        members.RemoveAt(last);
        r.m_cell = null;
        r.m_cellIndex = -1;
        if (members.Count > 0) return;
        // An empty cell goes back to the spare stack, so a city of moving cars does not pile up cells.
        m_cells.Remove(cell.Key);
        int li = cell.ListIndex, lastCell = m_cellList.Count - 1;
        if (li != lastCell)
        {
            var movedCell = m_cellList[lastCell];
            m_cellList[li] = movedCell;
            m_boxes[li] = m_boxes[lastCell];
            movedCell.ListIndex = li;
        }
        m_cellList.RemoveAt(lastCell);
        m_spare.Push(cell);
    }

    private void LeaveUnboxed(Renderer r)
    {
        int at = r.m_cellIndex, last = Unboxed.Count - 1;
        if (at != last)
        {
            var moved = Unboxed[last];
            Unboxed[at] = moved;
            moved.m_cellIndex = at;
        }
        Unboxed.RemoveAt(last);
        r.m_cellIndex = -1;
    }
}
