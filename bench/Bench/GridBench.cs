using System.Diagnostics;
using Korvel;
using NightCourier.Platform.Jobs;

namespace NightCourier.Bench;

/// <summary>
/// The ground-plane space index against a brute-force scan spread over the same workers:
///   dotnet run -c Release --project bench/Bench -- grid
/// Target: the nearest-point batch at least 20 times faster than brute force at 10,000 and 100,000 points.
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

        // Each figure is the median of several runs, so one slow wake-up of the workers does not decide it.
        var watch = new Stopwatch();
        int[] nearest = null;
        var builds = new List<double>();
        var nearests = new List<double>();
        var withins = new List<double>();
        for (int run = 0; run < 7; run++)
        {
            var grid = new GridSearch2dBurst(-1f, 64);
            watch.Restart();
            grid.initGrid(points);
            builds.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            nearest = grid.searchClosestPoint(queries, false, 0f);
            nearests.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            grid.searchWithin(queries, 2f, 50);
            withins.Add(watch.Elapsed.TotalMilliseconds);
            grid.clean();
        }

        var brute = new int[n];
        var brutes = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            watch.Restart();
            new BruteNearest { points = points, queries = queries, results = brute }.Schedule(n, 16).Complete();
            brutes.Add(watch.Elapsed.TotalMilliseconds);
        }
        double build = Median(builds), nearestMs = Median(nearests), withinMs = Median(withins), bruteMs = Median(brutes);

        int differ = 0;
        for (int i = 0; i < n; i++)
        {
            if (nearest[i] != brute[i] && Dist(queries[i], points[nearest[i]]) != Dist(queries[i], points[brute[i]])) differ++;
        }
        double speedUp = bruteMs / nearestMs;
        Console.WriteLine($"N = {n,7}: build {build,8:F2} ms, nearest {nearestMs,8:F2} ms, within(r 2, cap 50) {withinMs,8:F2} ms, " +
                          $"brute force {bruteMs,9:F2} ms, speed-up {speedUp,7:F1}x, answers off the true nearest {differ}");
        return speedUp >= TargetSpeedUp;
    }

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
