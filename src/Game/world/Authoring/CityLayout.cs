using WeaveRoads;
using JType = WeaveRoads.Intersection.IntersectionType;

namespace Korvel;

/// <summary>The road pieces and junctions a layout places, in naming order.</summary>
public sealed class LayoutResult
{
    public readonly List<WeaveRoad> Roads = new();
    public readonly List<Intersection> Junctions = new();
    /// <summary>Grid junction (i, j) of a city, or none.</summary>
    public Intersection[,] Grid;
    /// <summary>The grid piece leaving junction (i, j) eastward (dir 0) or northward (dir 1), or none.</summary>
    public WeaveRoad[,,] GridPieces;
    public float[] Bounds;
    /// <summary>City blocks between the grid's roads and sidewalks: [minX, minZ, maxX, maxZ, park (1) or built (0)].</summary>
    public List<float[]> Blocks = new();
}

/// <summary>
/// The city: a square grid of blocks whose every third line is an avenue, a few street segments
/// removed, and a ring road outside the grid joined to the ends of the avenues.
/// </summary>
public sealed class CityLayout
{
    // Compass bearings of the four directions, and the step each takes on the grid.
    public const int North = 0, East = 90, South = 180, West = 270;

    private readonly MapGenSettings m_s;
    private readonly System.Random m_rng;
    private readonly Func<string> m_newId;
    private readonly Dictionary<string, int> m_classCounts = new();
    private int m_junctionCount;

    public CityLayout(MapGenSettings s, System.Random rng, Func<string> newId)
    {
        m_s = s;
        m_rng = rng;
        m_newId = newId;
    }

    private RoadClass Class(string key) => m_s.Classes[key];

    /// <summary>The entrance of a junction turned by <paramref name="yaw"/> that faces a bearing.</summary>
    public static int EntranceFacing(float yaw, int bearing)
    {
        // With no turn, entrance 1 faces north, 2 east, 3 south, 0 west.
        int local = (((bearing - (int)Math.Round(yaw)) % 360) + 360) % 360;
        return local switch { 0 => 1, 90 => 2, 180 => 3, _ => 0 };
    }

    public LayoutResult Build(Transform parent)
    {
        var result = new LayoutResult();
        int lines = m_s.Blocks + 1;
        float half = m_s.Blocks * m_s.Pitch / 2f;
        float C(int i) => -half + i * m_s.Pitch;
        bool Avenue(int i) => i % m_s.AvenueEvery == 0;
        var avenue = Class("Avenue");
        var street = Class("Street");
        var ring = Class("Ring");
        var link = Class("Link");

        // Removed segments: both ends interior, no junction losing two.
        var removed = PickRemoved(lines, Avenue);
        bool Present(int i, int j, int dir) => !removed.Contains((i, j, dir));

        // Grid junctions.
        result.Grid = new Intersection[lines, lines];
        for (int j = 0; j < lines; j++)
        {
            for (int i = 0; i < lines; i++)
            {
                var dirs = new List<int>();
                if (j < lines - 1 ? Present(i, j, 1) : Avenue(i)) dirs.Add(North);
                if (i < lines - 1 ? Present(i, j, 0) : Avenue(j)) dirs.Add(East);
                if (j > 0 ? Present(i, j - 1, 1) : Avenue(i)) dirs.Add(South);
                if (i > 0 ? Present(i - 1, j, 0) : Avenue(j)) dirs.Add(West);
                var look = Avenue(i) || Avenue(j) ? avenue : street;
                result.Grid[i, j] = Junction(parent, result, new Vector3(C(i), 0f, C(j)), dirs, Math.Max(Avenue(i) ? avenue.Width : street.Width, Avenue(j) ? avenue.Width : street.Width), look);
            }
        }

        // Grid pieces: rows (eastward) then columns (northward).
        result.GridPieces = new WeaveRoad[lines, lines, 2];
        for (int j = 0; j < lines; j++)
            for (int i = 0; i < lines - 1; i++)
                if (Present(i, j, 0)) result.GridPieces[i, j, 0] = Between(parent, result, result.Grid[i, j], East, result.Grid[i + 1, j], West, Avenue(j) ? avenue : street);
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < lines - 1; j++)
                if (Present(i, j, 1)) result.GridPieces[i, j, 1] = Between(parent, result, result.Grid[i, j], North, result.Grid[i, j + 1], South, Avenue(i) ? avenue : street);

        // The ring: three-way junctions facing the avenue ends on each side, missing their outward entrance.
        float r = half + m_s.RingOffset;
        var avenueLines = Enumerable.Range(0, lines).Where(Avenue).ToArray();
        var south = avenueLines.Select(i => (grid: result.Grid[i, 0], ring: RingJunction(parent, result, new Vector3(C(i), 0f, -r), South, ring))).ToArray();
        var east = avenueLines.Select(j => (grid: result.Grid[lines - 1, j], ring: RingJunction(parent, result, new Vector3(r, 0f, C(j)), East, ring))).ToArray();
        var north = avenueLines.Reverse().Select(i => (grid: result.Grid[i, lines - 1], ring: RingJunction(parent, result, new Vector3(C(i), 0f, r), North, ring))).ToArray();
        var west = avenueLines.Reverse().Select(j => (grid: result.Grid[0, j], ring: RingJunction(parent, result, new Vector3(-r, 0f, C(j)), West, ring))).ToArray();

        // Links from the grid's outer junctions out to the ring.
        foreach (var (g, rj) in south) Between(parent, result, g, South, rj, North, link);
        foreach (var (g, rj) in east) Between(parent, result, g, East, rj, West, link);
        foreach (var (g, rj) in north) Between(parent, result, g, North, rj, South, link);
        foreach (var (g, rj) in west) Between(parent, result, g, West, rj, East, link);

        // Ring pieces along each side (counter-clockwise seen from above), then round each corner.
        var sides = new[] { (south, East), (east, North), (north, West), (west, South) };
        for (int k = 0; k < 4; k++)
        {
            var (side, bearing) = sides[k];
            for (int n = 0; n + 1 < side.Length; n++) Between(parent, result, side[n].ring, bearing, side[n + 1].ring, (bearing + 180) % 360, ring);
            var (next, nextBearing) = sides[(k + 1) % 4];
            Corner(parent, result, side[^1].ring, bearing, next[0].ring, nextBearing, ring);
        }

        AddBlocks(result, lines, C, Avenue, removed, avenue, street);

        float edge = r + ring.Width / 2f + ring.SidewalkWidth;
        result.Bounds = new[] { -edge - 20f, -edge - 20f, edge + 20f, edge + 20f };
        return result;
    }

    // The ground between the grid lines, inside the sidewalks; two blocks whose shared street was
    // removed become one park.
    private static void AddBlocks(LayoutResult result, int lines, Func<int, float> c, Func<int, bool> isAvenue,
        HashSet<(int i, int j, int dir)> removed, RoadClass avenue, RoadClass street)
    {
        float Half(int line) => isAvenue(line) ? avenue.Width / 2f + avenue.SidewalkWidth : street.Width / 2f + street.SidewalkWidth;
        var merged = new HashSet<(int, int)>();
        foreach (var (i, j, dir) in removed.OrderBy(x => x.dir).ThenBy(x => x.j).ThenBy(x => x.i))
        {
            // A row segment (i..i+1 on row j) parts blocks (i, j-1) and (i, j); a column segment (j..j+1 on
            // column i) parts blocks (i-1, j) and (i, j).
            var (a, b) = dir == 0 ? ((i, j - 1), (i, j)) : ((i - 1, j), (i, j));
            merged.Add(a);
            merged.Add(b);
            var (ai, aj) = a;
            var (bi, bj) = b;
            result.Blocks.Add(new[] { c(ai) + Half(ai), c(aj) + Half(aj), c(bi + 1) - Half(bi + 1), c(bj + 1) - Half(bj + 1), 1f });
        }
        for (int j = 0; j < lines - 1; j++)
            for (int i = 0; i < lines - 1; i++)
                if (!merged.Contains((i, j)))
                    result.Blocks.Add(new[] { c(i) + Half(i), c(j) + Half(j), c(i + 1) - Half(i + 1), c(j + 1) - Half(j + 1), 0f });
    }

    // Street segments only (a row segment lies on row j, a column segment on column i).
    private HashSet<(int i, int j, int dir)> PickRemoved(int lines, Func<int, bool> avenue)
    {
        var candidates = new List<(int i, int j, int dir)>();
        for (int j = 1; j < lines - 1; j++)
            for (int i = 1; i < lines - 2; i++)
                if (!avenue(j)) candidates.Add((i, j, 0));
        for (int i = 1; i < lines - 1; i++)
            for (int j = 1; j < lines - 2; j++)
                if (!avenue(i)) candidates.Add((i, j, 1));
        for (int n = candidates.Count - 1; n > 0; n--)
        {
            int k = m_rng.Next(n + 1);
            (candidates[n], candidates[k]) = (candidates[k], candidates[n]);
        }
        var used = new HashSet<(int, int)>();
        var removed = new HashSet<(int, int, int)>();
        foreach (var c in candidates)
        {
            if (removed.Count == m_s.RemovedSegments) break;
            var a = (c.i, c.j);
            var b = c.dir == 0 ? (c.i + 1, c.j) : (c.i, c.j + 1);
            if (used.Contains(a) || used.Contains(b)) continue;
            used.Add(a);
            used.Add(b);
            removed.Add(c);
        }
        return removed;
    }

    private Intersection Junction(Transform parent, LayoutResult result, Vector3 at, List<int> dirs, float width, RoadClass look)
    {
        JType kind = dirs.Count switch { 4 => JType.FourLane, 3 => JType.ThreeLane, _ => JType.TwoLane };
        float yaw = 0f;
        if (kind == JType.ThreeLane)
        {
            int missing = new[] { North, East, South, West }.First(d => !dirs.Contains(d));
            yaw = ((missing - 180) % 360 + 360) % 360;
        }
        var j = RoadAuthoring.AddJunction(parent, "Intersection " + m_junctionCount++, at, yaw, kind, width, look, m_newId());
        result.Junctions.Add(j);
        return j;
    }

    private Intersection RingJunction(Transform parent, LayoutResult result, Vector3 at, int outward, RoadClass ring)
    {
        var dirs = new List<int> { North, East, South, West };
        dirs.Remove(outward);
        return Junction(parent, result, at, dirs, ring.Width, ring);
    }

    private WeaveRoad NewRoad(Transform parent, LayoutResult result, Vector3[] pts, RoadClass cls)
    {
        m_classCounts.TryGetValue(cls.Name, out int n);
        m_classCounts[cls.Name] = n + 1;
        var road = RoadAuthoring.AddRoad(parent, cls.Name + " " + n, pts.Select(RoadAuthoring.Round).ToArray(), cls, m_newId());
        result.Roads.Add(road);
        return road;
    }

    // A straight piece from junction a's entrance facing one bearing to junction b's entrance facing another.
    private WeaveRoad Between(Transform parent, LayoutResult result, Intersection a, int aBearing, Intersection b, int bBearing, RoadClass cls)
    {
        int ea = EntranceFacing(a.transform.eulerAngles.y, aBearing);
        int eb = EntranceFacing(b.transform.eulerAngles.y, bBearing);
        var road = NewRoad(parent, result, RoadAuthoring.Straight(RoadAuthoring.EntrancePoint(a, ea), RoadAuthoring.EntrancePoint(b, eb)), cls);
        RoadAuthoring.Join(road, true, a, ea);
        RoadAuthoring.Join(road, false, b, eb);
        return road;
    }

    // A ring corner: straight on from a (leaving along aBearing), a quarter circle, straight into b
    // (arriving along bBearing).
    private void Corner(Transform parent, LayoutResult result, Intersection a, int aBearing, Intersection b, int bBearing, RoadClass cls)
    {
        int ea = EntranceFacing(a.transform.eulerAngles.y, aBearing);
        int eb = EntranceFacing(b.transform.eulerAngles.y, bBearing + 180);
        var p0 = RoadAuthoring.EntrancePoint(a, ea);
        var p3 = RoadAuthoring.EntrancePoint(b, eb);
        var d0 = Bearing(aBearing);
        var d1 = Bearing(bBearing);
        float rad = m_s.RingCornerRadius;
        // The corner point where the two centre lines cross.
        var corner = new Vector3(Math.Abs(d0.x) > 0.5f ? p3.x : p0.x, 0f, Math.Abs(d0.z) > 0.5f ? p3.z : p0.z);
        var arcStart = corner - d0 * rad;
        var arcEnd = corner + d1 * rad;
        const float kappa = 0.5522848f;
        var pts = new List<Vector3>();
        pts.AddRange(RoadAuthoring.Straight(p0, arcStart));
        pts.Add(arcStart + d0 * (rad * kappa));
        pts.Add(arcEnd - d1 * (rad * kappa));
        pts.Add(arcEnd);
        var tail = RoadAuthoring.Straight(arcEnd, p3);
        pts.AddRange(tail.Skip(1));
        var road = NewRoad(parent, result, pts.ToArray(), cls);
        RoadAuthoring.Join(road, true, a, ea);
        RoadAuthoring.Join(road, false, b, eb);
    }

    public static Vector3 Bearing(int bearing)
    {
        bearing = ((bearing % 360) + 360) % 360;
        return bearing switch { 0 => Vector3.forward, 90 => Vector3.right, 180 => Vector3.back, _ => Vector3.left };
    }
}
