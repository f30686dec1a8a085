using System.Globalization;
using System.Runtime.CompilerServices;
using NightCourier.Platform.Jobs;

namespace Korvel;

/// <summary>Reads the axes of one kind of point for the grid index.</summary>
public interface IGridAxes<TPoint> where TPoint : struct
{
    /// <summary>2 for ground-plane points, 3 for points in space.</summary>
    int Dims { get; }
    float Axis(in TPoint p, int axis);
    TPoint Make(float x, float y, float z);
}

public struct GridAxes2 : IGridAxes<Vector2>
{
    public int Dims => 2;
    public float Axis(in Vector2 p, int axis) => axis == 0 ? p.x : p.y;
    public Vector2 Make(float x, float y, float z) => new(x, y);
}

public struct GridAxes3 : IGridAxes<Vector3>
{
    public int Dims => 3;
    public float Axis(in Vector3 p, int axis) => axis == 0 ? p.x : axis == 1 ? p.y : p.z;
    public Vector3 Make(float x, float y, float z) => new(x, y, z);
}

/// <summary>
/// The uniform-grid index shared by the 2D and 3D forms: points sorted by cell, each cell's range of the
/// sorted order, and batched nearest-point and within-radius queries. Every operation runs its jobs on
/// the engine's workers and returns once they are done, so between two calls no job of the index runs.
/// A query on an index that is not built throws <see cref="InvalidOperationException"/> ("Grid is not built").
/// </summary>
public abstract class GridSearchCore<TPoint, TAxes>
    where TPoint : struct
    where TAxes : struct, IGridAxes<TPoint>
{
    public const int MAXGRIDSIZE = 256;

    /// <summary>The value of both ends of an empty cell's range.</summary>
    public const int EmptyCell = 2147483646;

    /// <summary>Below this many queries a batch runs on the calling thread.</summary>
    public const int InlineQueryLimit = 64;

    public NativeBuffer<TPoint> positions;
    public NativeBuffer<TPoint> sortedPos;
    public NativeBuffer<Vector2Int> hashIndex;
    public NativeBuffer<Vector2Int> cellStartEnd;
    public float gridReso = -1f;
    public int targetGridSize;
    public bool ownPositions;

    private float m_minX, m_minY, m_minZ, m_maxX, m_maxY, m_maxZ;
    private int m_cellsPerSide;
    private bool m_built;

    protected GridSearchCore(float resolution, int targetGrid)
    {
        if (resolution > 0f) gridReso = resolution;
        else targetGridSize = targetGrid;
    }

    private static int Dims => default(TAxes).Dims;

    public TPoint minValue => default(TAxes).Make(m_minX, m_minY, m_minZ);
    public TPoint maxValue => default(TAxes).Make(m_maxX, m_maxY, m_maxZ);

    /// <summary>Cells a side (the grid is square or cubic).</summary>
    protected int CellsPerSide => m_cellsPerSide;

    public bool IsBuilt => m_built;

    /// <summary>The text of a build whose grid would be too large; the 2D first build names its values.</summary>
    protected virtual string TooLargeText(int d, float extent, bool update) => "Grid is to large, adjust the resolution";

    /// <summary>Copies the points into a buffer the index owns and builds.</summary>
    public void initGrid(TPoint[] pos)
    {
        if (pos == null || pos.Length == 0) throw new InvalidOperationException("Empty position buffer");
        ReleaseAll();
        var owned = new NativeBuffer<TPoint>(pos);
        positions = owned;
        ownPositions = true;
        try { Build(update: false); }
        catch
        {
            ReleaseAll();
            throw;
        }
    }

    /// <summary>Builds over the caller's buffer without copying it; the caller keeps it alive and releases it.</summary>
    public void initGrid(NativeBuffer<TPoint> pos)
    {
        if (pos == null || pos.Length == 0) throw new InvalidOperationException("Empty position buffer");
        ReleaseAll();
        positions = pos;
        ownPositions = false;
        try { Build(update: false); }
        catch
        {
            ReleaseAll();
            throw;
        }
    }

    /// <summary>Rebuilds over a new caller-owned buffer of the same point count, keeping the resolution.</summary>
    public void updatePositions(NativeBuffer<TPoint> newPos)
    {
        if (hashIndex == null || !hashIndex.IsCreated) throw new InvalidOperationException("Grid is not built");
        if (newPos == null || newPos.Length != hashIndex.Length)
        {
            throw new ArgumentException(
                $"updatePositions needs {hashIndex.Length} points, got {newPos?.Length ?? 0}", nameof(newPos));
        }
        if (ownPositions) positions?.Dispose();
        positions = newPos;
        ownPositions = false;
        Build(update: true);
    }

    /// <summary>Releases the buffers (the positions only when the index owns them).</summary>
    public void clean() => ReleaseAll();

    private void ReleaseAll()
    {
        if (ownPositions) positions?.Dispose();
        positions = null;
        ownPositions = false;
        hashIndex?.Dispose();
        hashIndex = null;
        cellStartEnd?.Dispose();
        cellStartEnd = null;
        sortedPos?.Dispose();
        sortedPos = null;
        m_built = false;
    }

    private void Build(bool update)
    {
        m_built = false;
        int n = positions.Length;
        int dims = Dims;

        using (var box = new NativeBuffer<float>(6))
        {
            new BoundsJob { points = positions, box = box }.Schedule().Complete();
            m_minX = box[0]; m_minY = box[1]; m_minZ = box[2];
            m_maxX = box[3]; m_maxY = box[4]; m_maxZ = box[5];
        }

        float extent = Math.Max(m_maxX - m_minX, m_maxY - m_minY);
        if (dims == 3) extent = Math.Max(extent, m_maxZ - m_minZ);
        if (gridReso <= 0f)
        {
            gridReso = extent / targetGridSize;
            // Coincident points give no extent; one-unit cells keep the grid usable.
            if (!(gridReso > 0f)) gridReso = 1f;
        }

        int d = (int)Math.Ceiling(extent / gridReso);
        if (d < 1) d = 1;
        m_cellsPerSide = d;
        if (d > MAXGRIDSIZE) throw new InvalidOperationException(TooLargeText(d, extent, update));

        int cells = dims == 3 ? d * d * d : d * d;
        if (!update)
        {
            hashIndex = new NativeBuffer<Vector2Int>(n);
            sortedPos = new NativeBuffer<TPoint>(n);
            cellStartEnd = new NativeBuffer<Vector2Int>(cells);
        }
        else if (cellStartEnd.Length != cells)
        {
            cellStartEnd.Dispose();
            cellStartEnd = new NativeBuffer<Vector2Int>(cells);
        }

        var shape = Shape;
        new HashJob { points = positions, hash = hashIndex, shape = shape }.Schedule(n, 128).Complete();

        using (var entries = new NativeBuffer<GridSearch2dBurst.SortEntry>(n, clear: false))
        {
            new ToEntriesJob { hash = hashIndex, entries = entries }.Schedule(n, 128).Complete();
            MultithreadedSort.Sort(entries, default).Complete();
            new FromEntriesJob { hash = hashIndex, entries = entries }.Schedule(n, 128).Complete();
        }

        new CellResetJob { cells = cellStartEnd }.Schedule(cells, 256).Complete();
        new CellRangeJob { hash = hashIndex, cells = cellStartEnd, points = positions, sorted = sortedPos }.Schedule().Complete();
        m_built = true;
    }

    private GridShape Shape => new()
    {
        minX = m_minX, minY = m_minY, minZ = m_minZ,
        inverseReso = 1f / gridReso,
        d = m_cellsPerSide,
        dims = Dims,
    };

    private void EnsureBuilt()
    {
        if (!m_built) throw new InvalidOperationException("Grid is not built");
    }

    /// <summary>For each query, the input index of the nearest point, or -1.</summary>
    public int[] searchClosestPoint(TPoint[] queryPoints, bool checkSelf, float epsilon)
    {
        EnsureBuilt();
        var results = new int[queryPoints.Length];
        searchClosestPoint(queryPoints, queryPoints.Length, results, checkSelf, epsilon);
        return results;
    }

    /// <summary>The same, into a temporary buffer that the caller releases.</summary>
    public NativeBuffer<int> searchClosestPoint(NativeBuffer<TPoint> qPoints, bool checkSelf, float epsilon)
    {
        EnsureBuilt();
        var results = new NativeBuffer<int>(qPoints.Length, clear: false);
        RunClosest(qPoints.ToArray(), qPoints.Length, null, results, checkSelf, epsilon);
        return results;
    }

    /// <summary>
    /// The non-allocating form for per-frame callers: the first <paramref name="count"/> queries'
    /// results go into <paramref name="results"/>. Small batches run on the calling thread.
    /// </summary>
    public void searchClosestPoint(TPoint[] queries, int count, int[] results, bool checkSelf, float epsilon)
    {
        EnsureBuilt();
        if (results.Length < count) throw new ArgumentException("The result buffer is too small", nameof(results));
        RunClosest(queries, count, results, null, checkSelf, epsilon);
    }

    private void RunClosest(TPoint[] queries, int count, int[] intoArray, NativeBuffer<int> intoBuffer, bool checkSelf, float epsilon)
    {
        var job = new ClosestJob
        {
            input = Input(queries, intoArray, intoBuffer),
            checkSelf = checkSelf,
            epsilonSq = epsilon * epsilon,
        };
        if (count < InlineQueryLimit) job.RunBatch(count);
        else job.ScheduleBatch(count, 16).Complete();
    }

    /// <summary>
    /// For each query, <paramref name="maxNeighborPerQuery"/> slots with the input indices of the points
    /// within <paramref name="rad"/>, in search order, then -1.
    /// </summary>
    public int[] searchWithin(TPoint[] queryPoints, float rad, int maxNeighborPerQuery)
    {
        EnsureBuilt();
        var results = new int[queryPoints.Length * maxNeighborPerQuery];
        searchWithin(queryPoints, queryPoints.Length, rad, maxNeighborPerQuery, results);
        return results;
    }

    /// <summary>The same, into a temporary buffer that the caller releases.</summary>
    public NativeBuffer<int> searchWithin(NativeBuffer<TPoint> queryPoints, float rad, int maxNeighborPerQuery)
    {
        EnsureBuilt();
        var results = new NativeBuffer<int>(queryPoints.Length * maxNeighborPerQuery, clear: false);
        RunWithin(queryPoints.ToArray(), queryPoints.Length, rad, maxNeighborPerQuery, null, results);
        return results;
    }

    /// <summary>The non-allocating form for per-frame callers (results hold count × max slots).</summary>
    public void searchWithin(TPoint[] queries, int count, float rad, int maxNeighborPerQuery, int[] results)
    {
        EnsureBuilt();
        if (results.Length < count * maxNeighborPerQuery) throw new ArgumentException("The result buffer is too small", nameof(results));
        RunWithin(queries, count, rad, maxNeighborPerQuery, results, null);
    }

    private void RunWithin(TPoint[] queries, int count, float rad, int max, int[] intoArray, NativeBuffer<int> intoBuffer)
    {
        var job = new WithinJob
        {
            input = Input(queries, intoArray, intoBuffer),
            radiusSq = rad * rad,
            reach = (int)Math.Ceiling(rad / gridReso),
            max = max,
        };
        if (count < InlineQueryLimit) job.RunBatch(count);
        else job.ScheduleBatch(count, 16).Complete();
    }

    /// <summary>Everything a job needs to address cells.</summary>
    internal struct GridShape
    {
        public float minX, minY, minZ, inverseReso;
        public int d, dims;

        public int Coord(float value, float min) => (int)((value - min) * inverseReso);

        public void Cell(in TPoint p, out int cx, out int cy, out int cz)
        {
            var axes = default(TAxes);
            cx = Coord(axes.Axis(p, 0), minX);
            cy = Coord(axes.Axis(p, 1), minY);
            cz = dims == 3 ? Coord(axes.Axis(p, 2), minZ) : 0;
        }

        /// <summary>The cell of a query, each coordinate limited to the grid: outside points search from the nearest border cell.</summary>
        public void ClampedCell(in TPoint p, out int cx, out int cy, out int cz)
        {
            Cell(p, out cx, out cy, out cz);
            cx = Math.Clamp(cx, 0, d - 1);
            cy = Math.Clamp(cy, 0, d - 1);
            cz = Math.Clamp(cz, 0, d - 1);
        }

        public int Flatten(int cx, int cy, int cz) => cx + d * (cy + d * cz);

        public static float DistanceSq(in TPoint a, in TPoint b, int dims)
        {
            var axes = default(TAxes);
            float dx = axes.Axis(a, 0) - axes.Axis(b, 0);
            float dy = axes.Axis(a, 1) - axes.Axis(b, 1);
            float sum = dx * dx + dy * dy;
            if (dims == 3)
            {
                float dz = axes.Axis(a, 2) - axes.Axis(b, 2);
                sum += dz * dz;
            }
            return sum;
        }
    }

    /// <summary>What both query jobs read, and where their results go (a caller's array or a buffer).</summary>
    internal struct QueryInput
    {
        public TPoint[] queries;
        public int[] resultArray;
        public NativeBuffer<int> resultBuffer;
        public NativeBuffer<TPoint> sorted;
        public NativeBuffer<Vector2Int> hash;
        public NativeBuffer<Vector2Int> cells;
        public GridShape shape;

        public Span<int> Results(int start, int count)
            => resultArray != null ? resultArray.AsSpan(start, count) : resultBuffer.AsSpan().Slice(start, count);
    }

    private QueryInput Input(TPoint[] queries, int[] intoArray, NativeBuffer<int> intoBuffer) => new()
    {
        queries = queries,
        resultArray = intoArray,
        resultBuffer = intoBuffer,
        sorted = sortedPos,
        hash = hashIndex,
        cells = cellStartEnd,
        shape = Shape,
    };

    private struct BoundsJob : IJob
    {
        public NativeBuffer<TPoint> points;
        public NativeBuffer<float> box;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute()
        {
            var axes = default(TAxes);
            var p = points.AsSpan();
            var b = box.AsSpan();
            int dims = axes.Dims;
            for (int a = 0; a < dims; a++) b[a] = b[3 + a] = axes.Axis(p[0], a);
            for (int i = 1; i < p.Length; i++)
            {
                for (int a = 0; a < dims; a++)
                {
                    float v = axes.Axis(p[i], a);
                    if (v < b[a]) b[a] = v;
                    if (v > b[3 + a]) b[3 + a] = v;
                }
            }
        }
    }

    private struct HashJob : IJobParallelFor
    {
        public NativeBuffer<TPoint> points;
        public NativeBuffer<Vector2Int> hash;
        public GridShape shape;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int i)
        {
            shape.Cell(points[i], out int cx, out int cy, out int cz);
            int last = shape.d - 1;
            if (cx > last) cx = last;
            if (cy > last) cy = last;
            if (cz > last) cz = last;
            int cellCount = shape.dims == 3 ? shape.d * shape.d * shape.d : shape.d * shape.d;
            int flat = Math.Clamp(shape.Flatten(cx, cy, cz), 0, cellCount - 1);
            hash[i] = new Vector2Int(flat, i);
        }
    }

    private struct ToEntriesJob : IJobParallelFor
    {
        public NativeBuffer<Vector2Int> hash;
        public NativeBuffer<GridSearch2dBurst.SortEntry> entries;
        public void Execute(int i) => entries[i] = new GridSearch2dBurst.SortEntry { value = hash[i] };
    }

    private struct FromEntriesJob : IJobParallelFor
    {
        public NativeBuffer<Vector2Int> hash;
        public NativeBuffer<GridSearch2dBurst.SortEntry> entries;
        public void Execute(int i) => hash[i] = entries[i].value;
    }

    private struct CellResetJob : IJobParallelFor
    {
        public NativeBuffer<Vector2Int> cells;
        public void Execute(int i) => cells[i] = new Vector2Int(EmptyCell, EmptyCell);
    }

    private struct CellRangeJob : IJob
    {
        public NativeBuffer<Vector2Int> hash;
        public NativeBuffer<Vector2Int> cells;
        public NativeBuffer<TPoint> points;
        public NativeBuffer<TPoint> sorted;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute()
        {
            var h = hash.AsSpan();
            var c = cells.AsSpan();
            var p = points.AsSpan();
            var s = sorted.AsSpan();
            for (int k = 0; k < h.Length; k++)
            {
                int cell = h[k].x;
                if (k == 0 || cell != h[k - 1].x)
                {
                    c[cell].x = k;
                    if (k > 0) c[h[k - 1].x].y = k;
                }
                s[k] = p[h[k].y];
            }
            if (h.Length > 0) c[h[h.Length - 1].x].y = h.Length;
        }
    }

    private struct ClosestJob : IJobParallelForBatch
    {
        public QueryInput input;
        public bool checkSelf;
        public float epsilonSq;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int start, int count)
        {
            var s = input.sorted.AsSpan();
            var c = input.cells.AsSpan();
            var h = input.hash.AsSpan();
            var results = input.Results(start, count);
            for (int q = 0; q < count; q++)
            {
                int taken = Closest(input.queries[start + q], s, c);
                results[q] = taken < 0 ? -1 : h[taken].y;
            }
        }

        /// <summary>The sorted position of the nearest point by the index's rules, or -1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Closest(in TPoint query, Span<TPoint> s, Span<Vector2Int> c)
        {
            var shape = input.shape;
            int d = shape.d, dims = shape.dims;
            shape.ClampedCell(query, out int cx, out int cy, out int cz);
            float best = 3.4028235e38f;
            int taken = -1;

            ScanCell(c[shape.Flatten(cx, cy, cz)], s, query, ref best, ref taken);
            if (taken >= 0) return taken; // a point of the own cell wins even over a nearer neighbour
            int zReach = dims == 3 ? 1 : 0;
            for (int i = -1; i <= 1; i++)
            {
                int x = cx + i;
                if (x < 0 || x >= d) continue;
                for (int j = -1; j <= 1; j++)
                {
                    int y = cy + j;
                    if (y < 0 || y >= d) continue;
                    for (int k = -zReach; k <= zReach; k++)
                    {
                        int z = cz + k;
                        if (z < 0 || z >= d) continue;
                        ScanCell(c[shape.Flatten(x, y, z)], s, query, ref best, ref taken);
                    }
                }
            }
            if (taken < 0) ScanRange(0, s.Length, s, query, ref best, ref taken);
            return taken;
        }

        private void ScanCell(Vector2Int range, Span<TPoint> s, in TPoint query, ref float best, ref int taken)
        {
            if (range.x <= EmptyCell - 1 && range.x < range.y) ScanRange(range.x, range.y, s, query, ref best, ref taken);
        }

        private void ScanRange(int start, int end, Span<TPoint> s, in TPoint query, ref float best, ref int taken)
        {
            for (int k = start; k < end; k++)
            {
                float dist = GridShape.DistanceSq(query, s[k], input.shape.dims);
                if (dist < best && (!checkSelf || dist > epsilonSq))
                {
                    best = dist;
                    taken = k;
                }
            }
        }
    }

    private struct WithinJob : IJobParallelForBatch
    {
        public QueryInput input;
        public float radiusSq;
        public int reach;
        public int max;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int start, int count)
        {
            var s = input.sorted.AsSpan();
            var c = input.cells.AsSpan();
            var h = input.hash.AsSpan();
            var all = input.Results(start * max, count * max);
            all.Fill(-1);
            if (max == 0) return;
            for (int q = 0; q < count; q++) Within(input.queries[start + q], s, c, h, all.Slice(q * max, max));
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Within(in TPoint query, Span<TPoint> s, Span<Vector2Int> c, Span<Vector2Int> h, Span<int> slots)
        {
            var shape = input.shape;
            int d = shape.d, dims = shape.dims;
            shape.ClampedCell(query, out int cx, out int cy, out int cz);
            int filled = 0;

            if (Scan(c[shape.Flatten(cx, cy, cz)], s, h, query, slots, ref filled)) return;
            int zReach = dims == 3 ? reach : 0;
            for (int i = -reach; i <= reach; i++)
            {
                int x = cx + i;
                if (x < 0 || x >= d) continue;
                for (int j = -reach; j <= reach; j++)
                {
                    int y = cy + j;
                    if (y < 0 || y >= d) continue;
                    for (int k = -zReach; k <= zReach; k++)
                    {
                        if (i == 0 && j == 0 && k == 0) continue;
                        int z = cz + k;
                        if (z < 0 || z >= d) continue;
                        if (Scan(c[shape.Flatten(x, y, z)], s, h, query, slots, ref filled)) return;
                    }
                }
            }
        }

        /// <summary>Adds the cell's points within the radius; true once every slot is filled.</summary>
        private bool Scan(Vector2Int range, Span<TPoint> s, Span<Vector2Int> h, in TPoint query, Span<int> slots, ref int filled)
        {
            if (range.x > EmptyCell - 1 || range.x >= range.y) return false;
            for (int k = range.x; k < range.y; k++)
            {
                if (GridShape.DistanceSq(query, s[k], input.shape.dims) <= radiusSq)
                {
                    slots[filled++] = h[k].y;
                    if (filled == max) return true;
                }
            }
            return false;
        }
    }
}

/// <summary>
/// Uniform-grid index over ground-plane points (world x and z as x and y): the nearest point to each
/// query and the points within a radius of it. The map controller finds the checkpoint nearest the
/// camera with one; the traffic controller finds the road points around each player's car.
/// </summary>
public sealed class GridSearch2dBurst : GridSearchCore<Vector2, GridAxes2>
{
    /// <summary>One entry of the build's sort; entries compare by cell index alone.</summary>
    public struct SortEntry : IComparable<SortEntry>
    {
        public Vector2Int value;
        public int CompareTo(SortEntry other) => value.x.CompareTo(other.value.x);
    }

    /// <summary>Compares two (cell, index) pairs by cell alone.</summary>
    public sealed class int2Comparer : IComparer<Vector2Int>
    {
        public int Compare(Vector2Int a, Vector2Int b) => a.x.CompareTo(b.x);
    }

    public GridSearch2dBurst(float resolution, int targetGrid) : base(resolution, targetGrid) { }

    public Vector2Int gridDim => new(CellsPerSide, CellsPerSide);

    protected override string TooLargeText(int d, float extent, bool update) => update
        ? base.TooLargeText(d, extent, update)
        : string.Format(CultureInfo.InvariantCulture, "Grid is to large, adjust the resolution: {0} > {1}, {2}, {3}",
            d, MAXGRIDSIZE, extent, gridReso);
}

/// <summary>The same index over points in space, with a cubic grid.</summary>
public sealed class GridSearchBurst : GridSearchCore<Vector3, GridAxes3>
{
    public GridSearchBurst(float resolution, int targetGrid) : base(resolution, targetGrid) { }

    public Vector3Int gridDim => new(CellsPerSide, CellsPerSide, CellsPerSide);
}
