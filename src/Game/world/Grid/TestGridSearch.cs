/*
 * Start launches a coroutine that draws one set of points and queries and reuses it in every
 * round. Each round makes a new grid, times initGrid and one search separately, calls clean and
 * yields. Show displays each round's two times and finally the averages.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;

namespace Korvel;

/// <summary>
/// Benchmark component for a test scene: times building the space index over random points and one
/// batch of queries, fifty rounds, and shows and logs the averages of the last 49.
/// </summary>
public class TestGridSearch : MonoBehaviour
{
    /// <summary>
    /// Read again each round, so switching it mid-run mixes both query kinds in one average.
    /// </summary>
    public bool testClosestPoint = true;
    public int N = 100000;
    public int K = 100000;
    public int maxNei = 50;
    public float radSearch = 2f;
    public Text mytext;

    private const int Rounds = 50;

    protected override void Start() => StartCoroutine(RunRounds());

    private IEnumerator RunRounds()
    {
        // The fixed seed repeats the same positions for the same N and K, keeping runs comparable.
        Random.InitState(1235);
        var points = new Vector3[N];
        var queries = new Vector3[K];
        for (int i = 0; i < N; i++) points[i] = new Vector3(Random.Range(-100f, 100f), Random.Range(-100f, 100f), Random.Range(-100f, 100f));
        for (int i = 0; i < K; i++) queries[i] = new Vector3(Random.Range(-100f, 100f), Random.Range(-100f, 100f), Random.Range(-100f, 100f));

        double totalBuild = 0, totalSearch = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var grid = new GridSearchBurst(-1f, 28);
            var watch = Stopwatch.StartNew();
            grid.initGrid(points);
            double build = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            if (testClosestPoint) grid.searchClosestPoint(queries, false, 0.001f);
            else grid.searchWithin(queries, radSearch, maxNei);
            // Read before clean, so cleanup is not counted as search time.
            double search = watch.Elapsed.TotalMilliseconds;
            grid.clean();
            Show(build, search);
            // Round 0 is shown but not summed, hence the division by 49 below: a 98 ms total
            // averages 2 ms.
            if (round > 0)
            {
                totalBuild += build;
                totalSearch += search;
            }
            yield return null;
        }
        double averageBuild = totalBuild / (Rounds - 1), averageSearch = totalSearch / (Rounds - 1);
        Show(averageBuild, averageSearch);
        Debug.Log("Creation " + Ms(averageBuild) + "ms");
        Debug.Log("Queries " + Ms(averageSearch) + "ms");
    }

    private void Show(double build, double search)
    {
        if (mytext != null) mytext.text = "Creation " + Ms(build) + "ms\nSearch = " + Ms(search) + " ms";
    }

    /// <summary>
    /// Invariant culture keeps a decimal point on any system: 1.23456 becomes "1.235".
    /// </summary>
    private static string Ms(double ms) => ms.ToString("F3", CultureInfo.InvariantCulture);
}
