/*
 * Tests a grid index that answers nearest-point and within-radius searches over points in the
 * plane, and briefly its form for space. initGrid sorts the points into cells, and a search throws
 * if the grid is not built or has been cleaned. Hand-made cases pin down borders, size limits,
 * caps and failures. A seeded cloud is then compared with Model, a sequential version of the
 * scanning rules that takes its point order from the grid itself. Results are input indices, with
 * -1 for no match.
 */
using Korvel;
using NightCourier.Platform.Jobs;

namespace NightCourier.Game.Tests.World;

public sealed class GridSearchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. The worker count is
    /// static, so a test that sets 1, 4 or 6 would otherwise pass its setting on to the next.
    /// </summary>
    public void Dispose() => JobScheduler.SetWorkerCount(0);

    /// <summary>
    /// A positive resolution is the cell size itself; with -1 the cell size is worked out from
    /// target, the wanted number of cells along the longer side.
    /// </summary>
    private static GridSearch2dBurst Built(float resolution, int target, params Vector2[] points)
    {
        var grid = new GridSearch2dBurst(resolution, target);
        grid.initGrid(points);
        return grid;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void SeveralPointsInOneCellAreAllFound()
    {
        // The last three points share the last cell, and the last of them is the last point in sorted order.
        var points = new[] { V(0, 0), V(9.1f, 9.1f), V(9.5f, 9.2f), V(9.9f, 9.9f) };
        var grid = Built(1f, 0, points);
        var nearest = grid.searchClosestPoint(points, false, 0f);
        Assert.Equal(new[] { 0, 1, 2, 3 }, nearest);
        var within = grid.searchWithin(new[] { V(9.5f, 9.5f) }, 2f, 8);
        // Each query owns a block of 8 slots, filled from the front and padded with -1. The order
        // inside the block follows the scan, so it is sorted before comparing.
        Assert.Equal(new[] { 1, 2, 3 }, within.Take(3).OrderBy(i => i));
        Assert.All(within.Skip(3), v => Assert.Equal(-1, v));
        grid.clean();
    }

    /// <summary>
    /// The box runs from 0 to 100 with 10 cells a side. Query (150, 5) would fall in column 15, is
    /// clamped to cell (9, 0) and finds (100, 0) there.
    /// </summary>
    [Theory]
    // query, expected nearest: outside the box on each side searches from the nearest border cell
    [InlineData(-50f, -50f, 0)]
    [InlineData(150f, 5f, 2)]
    [InlineData(5f, 150f, 3)]
    [InlineData(-3f, 95f, 3)]
    public void QueriesOutsideTheBoxSearchFromTheBorder(float x, float y, int expected)
    {
        var grid = Built(10f, 0, V(0, 0), V(50, 50), V(100, 0), V(0, 100));
        Assert.Equal(expected, grid.searchClosestPoint(new[] { V(x, y) }, false, 0f)[0]);
    }

    [Fact]
    public void OwnCellWinsOverANearerNeighbour()
    {
        // Query at (10.5, 0.5) sits in cell (1, 0) with a point 9 units away; the point 1 unit away is in cell (0, 0).
        var grid = Built(10f, 0, V(9.5f, 0.5f), V(19.5f, 0.5f), V(0, 30), V(30, 30));
        // Point (0, 30) pins the left edge of the box at x = 0. Without it the edge would be 9.5
        // and the query would share cell 0 with the nearer point.
        Assert.Equal(1, grid.searchClosestPoint(new[] { V(10.5f, 0.5f) }, false, 0f)[0]);
    }

    [Fact]
    public void CheckSelfSkipsTheQueryItself()
    {
        var grid = Built(1f, 0, V(0, 0), V(3, 0), V(0, 4));
        Assert.Equal(1, grid.searchClosestPoint(new[] { V(0, 0) }, true, 0.001f)[0]);
        var lonely = Built(1f, 0, V(5, 5), V(5.0001f, 5));
        // Skipping goes by distance and not by index: the second point is 0.0001 away, inside the
        // 0.001 limit, so both points are passed over.
        Assert.Equal(-1, lonely.searchClosestPoint(new[] { V(5, 5) }, true, 0.001f)[0]);
    }

    [Fact]
    public void WithinStopsAtTheCap()
    {
        var points = Enumerable.Range(0, 600).Select(i => V(i % 30 * 0.1f, i / 30 * 0.1f)).ToArray();
        var grid = Built(1f, 0, points);
        var slots = grid.searchWithin(new[] { V(1.5f, 1f), V(500, 500) }, 5f, 512);
        // Two queries get 512 slots each. All 600 points lie within 5 units of the first query, so
        // its block must fill completely, with no point listed twice.
        Assert.Equal(1024, slots.Length);
        Assert.DoesNotContain(-1, slots.Take(512));
        Assert.Equal(512, slots.Take(512).Distinct().Count());
        // A query far outside reports only what lies within the searched cells: nothing here.
        Assert.All(slots.Skip(512), v => Assert.Equal(-1, v));
    }

    /// <summary>
    /// Cells per side are the longer extent over the resolution, rounded up, with 256 the highest
    /// count allowed: 2561 / 10 gives 257 and throws, 2560 / 10 gives 256. With resolution -1 the
    /// cell size is 640 / 64 = 10. A zero extent falls back to one cell of size 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 0, 2561f, "Grid is to large, adjust the resolution: 257 > 256, 2561, 10", 0, 0)]
    [InlineData(10f, 0, 2560f, null, 256, 10f)]
    [InlineData(-1f, 64, 640f, null, 64, 10f)]
    [InlineData(-1f, 64, 0f, null, 1, 1f)]
    public void GridSizeAndResolution(float resolution, int target, float span, string error, int dim, float reso)
    {
        var grid = new GridSearch2dBurst(resolution, target);
        var points = new[] { V(0, 0), V(span, span / 2) };
        if (error != null)
        {
            var e = Assert.Throws<InvalidOperationException>(() => grid.initGrid(points));
            Assert.Equal(error, e.Message);
            // gridDim is set before the limit is enforced, so it shows 257 after the failure, but
            // no index exists and searches refuse to run.
            Assert.Equal(257, grid.gridDim.x);
            Assert.Null(grid.hashIndex);
            Assert.Equal("Grid is not built", Assert.Throws<InvalidOperationException>(() => grid.searchClosestPoint(points, false, 0f)).Message);
            return;
        }
        grid.initGrid(points);
        Assert.Equal(new Vector2Int(dim, dim), grid.gridDim);
        Assert.Equal(reso, grid.gridReso, 4);
        var nearest = grid.searchClosestPoint(points, false, 0f);
        // Coincident points tie; the sorted order decides, the same for both queries.
        if (span == 0f) Assert.Equal(nearest[0], nearest[1]);
        else Assert.Equal(new[] { 0, 1 }, nearest);
        grid.clean();
    }

    [Fact]
    public void EmptyInputAndUnbuiltIndexFail()
    {
        var grid = new GridSearch2dBurst(1f, 0);
        Assert.Equal("Empty position buffer", Assert.Throws<InvalidOperationException>(() => grid.initGrid(Array.Empty<Vector2>())).Message);
        Assert.Null(grid.positions);
        Assert.Throws<InvalidOperationException>(() => grid.searchWithin(new[] { V(0, 0) }, 1f, 4));
        grid.initGrid(new[] { V(0, 0), V(1, 1) });
        grid.clean();
        Assert.Throws<InvalidOperationException>(() => grid.searchClosestPoint(new[] { V(0, 0) }, false, 0f));
    }

    [Fact]
    public void UpdatePositionsRebuildsWithTheSameResolutionAndRefusesOtherCounts()
    {
        var grid = Built(-1f, 10, V(0, 0), V(100, 100));
        Assert.Equal(10f, grid.gridReso, 4);
        using var moved = new NativeBuffer<Vector2>(new[] { V(50, 50), V(0, 0) });
        grid.updatePositions(moved);
        // The new points span 50, so working the size out again would give 50 / 10 = 5; the cell
        // size of the first build is kept instead.
        Assert.Equal(10f, grid.gridReso, 4);
        Assert.Equal(new[] { 1, 0 }, grid.searchClosestPoint(new[] { V(1, 1), V(49, 49) }, false, 0f));
        using var tooMany = new NativeBuffer<Vector2>(3);
        Assert.Throws<ArgumentException>(() => grid.updatePositions(tooMany));
        grid.clean();
        Assert.True(moved.IsCreated); // borrowed buffers stay the caller's
    }

    // ---- the seeded comparison against a plain sequential model of the same rules ----

    private static (Vector2[] points, Vector2[] queries) Cloud(int n, int k, int seed)
    {
        var rng = new System.Random(seed);
        Vector2 Next() => V((float)(rng.NextDouble() * 200 - 100), (float)(rng.NextDouble() * 200 - 100));
        var points = Enumerable.Range(0, n).Select(_ => Next()).ToArray();
        // Snap some points onto a coarse lattice so equal distances (ties) occur.
        for (int i = 0; i < n; i += 3) points[i] = V(MathF.Round(points[i].x / 4) * 4, MathF.Round(points[i].y / 4) * 4);
        // Every fifth query lies halfway between two lattice columns 4 units apart, so points on
        // either side can be equally near. It reads points[i], so n must exceed the largest
        // multiple of 5 below k.
        var queries = Enumerable.Range(0, k).Select(i => i % 5 == 0 ? V(MathF.Round(points[i].x / 4) * 4 + 2, MathF.Round(points[i].y / 4) * 4) : Next()).ToArray();
        return (points, queries);
    }

    /// <summary>The index's rules written out sequentially: a stable sort by cell, then the same scans.</summary>
    private sealed class Model
    {
        private readonly Vector2[] m_points;
        private readonly int[] m_order; // sorted position → input index
        private readonly float m_minX, m_minY, m_reso;
        private readonly int m_d;
        private readonly int[] m_cellOf;

        /// <summary>
        /// The order comes from the grid because points sharing a cell can be sorted in more than
        /// one valid way, and that order settles ties.
        /// </summary>
        public Model(Vector2[] points, float reso, int[] sortedInputOrder)
        {
            m_points = points;
            m_reso = reso;
            m_minX = points.Min(p => p.x);
            m_minY = points.Min(p => p.y);
            float extent = Math.Max(points.Max(p => p.x) - m_minX, points.Max(p => p.y) - m_minY);
            m_d = Math.Max(1, (int)Math.Ceiling(extent / reso));
            // A point on the far edge can give a column equal to m_d, so Min puts it in the last
            // cell: with 64 cells, 64 becomes 63.
            m_cellOf = points.Select(p => Math.Min((int)((p.x - m_minX) * (1f / reso)), m_d - 1) + Math.Min((int)((p.y - m_minY) * (1f / reso)), m_d - 1) * m_d).ToArray();
            m_order = sortedInputOrder;
            // The grid's order must at least be sorted by cell.
            for (int k = 1; k < m_order.Length; k++) Assert.True(m_cellOf[m_order[k - 1]] <= m_cellOf[m_order[k]]);
        }

        /// <summary>
        /// Queries may lie outside the box and are clamped at both ends; points need just the upper
        /// limit, since none lies below the minimum.
        /// </summary>
        private (int x, int y) CellOf(Vector2 q) => (Math.Clamp((int)((q.x - m_minX) * (1f / m_reso)), 0, m_d - 1), Math.Clamp((int)((q.y - m_minY) * (1f / m_reso)), 0, m_d - 1));

        private IEnumerable<int> CellPoints(int cx, int cy) => m_order.Where(i => m_cellOf[i] == cx + cy * m_d);

        public int Nearest(Vector2 q)
        {
            var (cx, cy) = CellOf(q);
            int taken = -1;
            float best = float.MaxValue;
            void Scan(IEnumerable<int> ids)
            {
                foreach (int i in ids)
                {
                    float dx = q.x - m_points[i].x, dy = q.y - m_points[i].y, dist = dx * dx + dy * dy;
                    // Strictly less, so at equal distance the point met first stays.
                    if (dist < best) { best = dist; taken = i; }
                }
            }
            Scan(CellPoints(cx, cy));
            // Neighbours are tried when the own cell is empty, and the whole set when they are
            // empty too. A nearer point next door can therefore lose to one in the query's own
            // cell.
            if (taken < 0)
                for (int i = -1; i <= 1; i++)
                    for (int j = -1; j <= 1; j++)
                        if (cx + i >= 0 && cx + i < m_d && cy + j >= 0 && cy + j < m_d) Scan(CellPoints(cx + i, cy + j));
            if (taken < 0) Scan(m_order);
            return taken;
        }

        public int[] Within(Vector2 q, float rad, int max)
        {
            var (cx, cy) = CellOf(q);
            // With rad 6 and cells of about 3.1 the reach is 2, so up to 5 x 5 cells are scanned.
            int reach = (int)Math.Ceiling(rad / m_reso);
            var found = new List<int>();
            void Scan(IEnumerable<int> ids)
            {
                foreach (int i in ids)
                {
                    // The return leaves this Scan alone; later scans then stop at their first
                    // point. The own cell is scanned first, so its points have first claim on the
                    // slots.
                    if (found.Count == max) return;
                    float dx = q.x - m_points[i].x, dy = q.y - m_points[i].y;
                    if (dx * dx + dy * dy <= rad * rad) found.Add(i);
                }
            }
            Scan(CellPoints(cx, cy));
            for (int i = -reach; i <= reach; i++)
                for (int j = -reach; j <= reach; j++)
                    if ((i != 0 || j != 0) && cx + i >= 0 && cx + i < m_d && cy + j >= 0 && cy + j < m_d) Scan(CellPoints(cx + i, cy + j));
            return found.Concat(Enumerable.Repeat(-1, max - found.Count)).ToArray();
        }
    }

    [Theory]
    [InlineData(1, 3000)]
    [InlineData(4, 3000)]
    public void AgreesWithASequentialModel(int workers, int n)
    {
        JobScheduler.SetWorkerCount(workers);
        var (points, queries) = Cloud(n, 500, 1235);
        var grid = new GridSearch2dBurst(-1f, 64);
        grid.initGrid(points);
        var order = grid.hashIndex.ToArray().Select(h => h.y).ToArray();
        var model = new Model(points, grid.gridReso, order);

        Assert.Equal(queries.Select(model.Nearest), grid.searchClosestPoint(queries, false, 0f));
        Assert.Equal(queries.SelectMany(q => model.Within(q, 6f, 20)), grid.searchWithin(queries, 6f, 20));

        // The non-allocating forms give the same answers, below and above the inline limit.
        var into = new int[queries.Length];
        grid.searchClosestPoint(queries, 10, into, false, 0f);
        Assert.Equal(queries.Take(10).Select(model.Nearest), into.Take(10));
        grid.clean();
    }

    [Fact]
    public void TheSortedOrderDoesNotDependOnTheWorkerCount()
    {
        var (points, _) = Cloud(5000, 1, 99);
        int[] OrderWith(int workers)
        {
            JobScheduler.SetWorkerCount(workers);
            var grid = new GridSearch2dBurst(-1f, 16); // few cells: many ties for the merge rule to decide
            grid.initGrid(points);
            var order = grid.hashIndex.ToArray().Select(h => h.y).ToArray();
            grid.clean();
            return order;
        }
        // 5000 points in at most 16 x 16 = 256 cells average about 20 a cell, and the order inside
        // each must come out alike for 1 and 6 workers.
        Assert.Equal(OrderWith(1), OrderWith(6));
    }

    [Fact]
    public void TheSpaceFormFindsNeighboursAlongEveryAxis()
    {
        var grid = new GridSearchBurst(1f, 0);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(5, 5, 5), new Vector3(0, 5, 0) };
        grid.initGrid(points);
        Assert.Equal(new Vector3Int(5, 5, 5), grid.gridDim);
        // A coordinate of 5 sits on the far edge and is clamped into cell 4, so each query finds
        // its point in its own cell.
        Assert.Equal(new[] { 1, 2, 3 }, grid.searchClosestPoint(new[] { new Vector3(0, 0, 4.4f), new Vector3(4, 4, 4), new Vector3(0, 4.9f, 0.2f) }, false, 0f));
        var within = grid.searchWithin(new[] { new Vector3(0, 0, 2.5f) }, 2.6f, 4);
        Assert.Equal(new[] { 0, 1 }, within.Take(2).OrderBy(i => i));
        Assert.Equal(-1, within[2]);
        var big = new GridSearchBurst(1f, 0);
        // 300 cells along z alone are enough to be refused; unlike the plane form, this message
        // carries no figures.
        Assert.Equal("Grid is to large, adjust the resolution",
            Assert.Throws<InvalidOperationException>(() => big.initGrid(new[] { Vector3.zero, new Vector3(0, 0, 300) })).Message);
    }
}
