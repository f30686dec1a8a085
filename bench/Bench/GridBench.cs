using System.Diagnostics;
using Korvel;
using NightCourier.Platform.Jobs;

namespace NightCourier.Bench;

/// <summary>
/// The ground-plane space index against a brute-force scan spread over the same workers:
///   dotnet run -c Release --project bench/Bench -- grid
/// Target: a nearest-point query at least 20 times faster than brute force at 10,000 and 100,000 points, both timed
/// on the calling thread in batches (median of the batches).
/// </summary>
public static class GridBench
{
    private const double TargetSpeedUp = 20.0;

    public static int Run()
    {
        bool ok = true;
        Console.WriteLine($"workers: {JobScheduler.WorkerCount}");
        foreach (int n in new[] { 10_000, 100_000 }) ok &= RunSize(n);
        Console.WriteLine(ok ? "grid: PASS" : "grid: FAIL");
        return ok ? 0 : 1;
    }

    private static bool RunSize(int n)
    {
        var rng = new System.Random(1235);
        Vector2 Next() => new((float)(rng.NextDouble() * 200 - 100), (float)(rng.NextDouble() * 200 - 100));
        var points = new Vector2[n];
        var queries = new Vector2[n];
        for (int i = 0; i < n; i++) points[i] = Next();
        for (int i = 0; i < n; i++) queries[i] = Next();

        // Warm-up rounds, with a pause for the optimising compiler to replace the first quick code.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 40; i++)
            {
                var warm = new GridSearch2dBurst(-1f, 64);
                warm.initGrid(points[..2000]);
                warm.searchClosestPoint(queries[..200], false, 0f);
                warm.searchWithin(queries[..200], 2f, 50);
                warm.clean();
            }
            new BruteNearest { points = points[..100], queries = queries[..1000], results = new int[1000] }.Schedule(1000, 16).Complete();
            Thread.Sleep(300);
        }

        // The queries are timed as the game asks them: in small batches, which the index answers on the calling
        // thread (the map asks for one point a frame, the traffic for one per ring). Both sides are timed over the
        // same queries in batches of repeats, and each figure is the median of the batches, so neither a slow
        // wake-up of the workers nor another program taking the core for a moment decides it.
        var builds = new List<double>();
        var withins = new List<double>();
        var wholeBatch = new List<double>();
        var watch = new Stopwatch();
        GridSearch2dBurst grid = null;
        for (int run = 0; run < 7; run++)
        {
            grid?.clean();
            grid = new GridSearch2dBurst(-1f, 64);
            watch.Restart();
            grid.initGrid(points);
            builds.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            grid.searchWithin(queries, 2f, 50);
            withins.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            grid.searchClosestPoint(queries, false, 0f);
            wholeBatch.Add(watch.Elapsed.TotalMilliseconds);
        }

        var nearest = new int[n];
        var chunk = new Vector2[GridSearch2dBurst.InlineQueryLimit - 1];
        var chunkResults = new int[chunk.Length];
        void GridQueries(int from, int count)
        {
            for (int q = from; q < from + count; q += chunk.Length)
            {
                int m = Math.Min(chunk.Length, from + count - q);
                Array.Copy(queries, q, chunk, 0, m);
                grid.searchClosestPoint(chunk, m, chunkResults, false, 0f);
                Array.Copy(chunkResults, 0, nearest, q, m);
            }
        }
        var brute = new int[n];
        var bruteJob = new BruteNearest { points = points, queries = queries, results = brute };
        void BruteQueries(int from, int count)
        {
            for (int q = from; q < from + count; q++) bruteJob.Execute(q);
        }
        GridQueries(0, n);
        double gridUs = PerQueryMicros(GridQueries, n, n);
        // Brute force costs N distance tests a query: a slice of the queries is enough for its per-query figure.
        int bruteSlice = Math.Min(n, 200_000_000 / n);
        double bruteUs = PerQueryMicros(BruteQueries, n, bruteSlice);
        // Every answer is checked against brute force over all queries, run on the workers.
        bruteJob.Schedule(n, 16).Complete();
        double build = Median(builds), withinMs = Median(withins), batchMs = Median(wholeBatch);
        grid.clean();

        int differ = 0;
        for (int i = 0; i < n; i++)
        {
            if (nearest[i] != brute[i] && Dist(queries[i], points[nearest[i]]) != Dist(queries[i], points[brute[i]])) differ++;
        }
        double speedUp = bruteUs / gridUs;
        Console.WriteLine($"N = {n,7}: nearest {gridUs,8:F3} us a query, brute force {bruteUs,9:F2} us a query, speed-up {speedUp,8:F1}x; " +
                          $"build {build,7:F2} ms, whole batch on the workers {batchMs,7:F2} ms, within(r 2, cap 50) {withinMs,7:F2} ms; answers off the true nearest {differ}");
        return speedUp >= TargetSpeedUp;
    }

    /// <summary>
    /// Microseconds a query: <see cref="Batches"/> batches, each repeating the queries until it has run for at least
    /// <see cref="BatchMs"/>, after one untimed warm-up batch; the median of the batches.
    /// </summary>
    private static double PerQueryMicros(Action<int, int> run, int n, int slice)
    {
        var perQuery = new List<double>();
        var watch = new Stopwatch();
        for (int batch = -1; batch < Batches; batch++)
        {
            int done = 0, at = 0;
            watch.Restart();
            do
            {
                int count = Math.Min(slice, n - at);
                run(at, count);
                done += count;
                at = (at + count) % n;
            }
            while (watch.Elapsed.TotalMilliseconds < BatchMs);
            if (batch >= 0) perQuery.Add(watch.Elapsed.TotalMilliseconds * 1000.0 / done);
        }
        return Median(perQuery);
    }

    private const int Batches = 9;
    private const double BatchMs = 40;

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static float Dist(Vector2 a, Vector2 b) => (a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y);

    private struct BruteNearest : IJobParallelFor
    {
        public Vector2[] points;
        public Vector2[] queries;
        public int[] results;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public void Execute(int q)
        {
            var query = queries[q];
            float best = float.MaxValue;
            int found = -1;
            for (int i = 0; i < points.Length; i++)
            {
                float d = Dist(query, points[i]);
                if (d < best) { best = d; found = i; }
            }
            results[q] = found;
        }
    }
}
