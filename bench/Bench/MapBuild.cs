/*
 * Times one run of the map generator, then five builds of the City scene in the same process, and
 * turns the results into an exit code. Scenes are registered once, before the first load. The
 * object, collider and triangle counts come from the scene left by the last build; they are
 * printed for reading and do not affect the exit code.
 */
using System.Diagnostics;
using Korvel;
using WeaveRoads;

namespace NightCourier.Bench;

/// <summary>
/// `mapbuild`: the map generator over both maps (target ≤ 10 s), then the "GamePlay" city scene
/// built five times headless (target: median ≤ 1.5 s), with what one build allocates and holds.
/// </summary>
public static class MapBuild
{
    public const double GeneratorTargetMs = 10_000;
    public const double BuildTargetMs = 1_500;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        var content = Resources.ContentRoot;

        var watch = Stopwatch.StartNew();
        var (files, errors, _) = MapGenRunner.GenerateAll(content);
        double genMs = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"generator, both maps:   {genMs:F0} ms ({files.Count} files, {files.Values.Sum(b => (long)b.Length) / 1024.0 / 1024.0:F2} MB, {errors.Count} errors)");

        GameScenes.RegisterAll();
        var times = new List<double>();
        long allocated = 0;
        for (int i = 0; i < 5; i++)
        {
            // Collecting here clears the previous build's garbage, so its cost is less likely to
            // land inside the timed load.
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            SceneManager.LoadScene(GameScenes.City);
            times.Add(watch.Elapsed.TotalMilliseconds);
            // Overwritten on each pass, so the printed figure is the fifth build's alone, and it
            // counts this thread only.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        times.Sort();
        // Index 2 is the middle of five sorted times: 900, 950, 1000, 1400, 3000 gives 1000, so
        // one slow first build cannot decide the result. It must change with the loop count.
        double median = times[2];
        var roots = SceneManager.GetSceneByName(GameScenes.City).GetRootGameObjects();
        int objects = roots.Sum(r => r.GetComponentsInChildren<Transform>(true).Length);
        int colliders = roots.Sum(r => r.GetComponentsInChildren<Collider>(true).Length);
        // Counts indices / 3 of submesh 0 for each renderer, inactive ones included; a mesh shared
        // by two renderers counts twice.
        long triangles = roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>(true))
            .Select(m => m.GetComponent<MeshFilter>()?.sharedMesh).Where(m => m != null).Sum(m => (long)m.SubMeshRange(0).count / 3);
        Console.WriteLine($"GamePlay build, median: {median:F0} ms (of 5: {string.Join(", ", times.Select(t => t.ToString("F0")))})");
        Console.WriteLine($"allocated per build:    {allocated / 1024.0 / 1024.0:F1} MB");
        Console.WriteLine($"objects:                {objects}");
        Console.WriteLine($"colliders:              {colliders}");
        Console.WriteLine($"triangles drawn:        {triangles}");
        Console.WriteLine(MapSummary.FromScene(Map.City));
        Console.WriteLine($"road pieces alive:      {Object.FindObjectsOfType<WeaveRoad>(true).Length} (after 5 builds)");
        bool ok = errors.Count == 0 && genMs <= GeneratorTargetMs && median <= BuildTargetMs;
        Console.WriteLine(ok ? "mapbuild: within targets" : "mapbuild: OVER TARGET");
        Engine.Quit();
        return ok ? 0 : 1;
    }
}
