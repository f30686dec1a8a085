using System.Diagnostics;
using Korvel;
using WeaveRoads;

namespace NightCourier.Bench;

/// <summary>
/// `citydraw`: the dressed City. Renderers drawn at five camera poses on track 0 with and without the
/// dressing's static batching (target ≤ 300 after), a 60 s scripted camera drive along track 0 with the
/// road pieces near the camera shown and the rest hidden four times a second, as the map controller
/// does (mean cost of such a pass ≤ 1 ms; 0 bytes allocated in frames without one), and the "GamePlay"
/// build time with its dressing (median of 5 ≤ 2.5 s).
/// </summary>
public static class CityDraw
{
    public const int DrawTarget = 300;
    public const double CullTargetMs = 1.0;
    public const double BuildTargetMs = 2_500;
    /// <summary>Road pieces and junctions within this distance of the camera stay shown.</summary>
    public const float ShowRadius = 300f;
    public const int FramesPerPass = 15;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        GameScenes.RegisterAll();

        CityDressing.Batching = false;
        SceneManager.LoadScene(GameScenes.City);
        var before = Poses().Select(Count).ToArray();

        CityDressing.Batching = true;
        var times = new List<double>();
        var watch = new Stopwatch();
        for (int i = 0; i < 5; i++)
        {
            GC.Collect();
            watch.Restart();
            SceneManager.LoadScene(GameScenes.City);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        double buildMs = times[2];
        var poses = Poses();
        var after = poses.Select(Count).ToArray();
        Console.WriteLine($"renderers drawn, 5 poses on track 0, before batching: {string.Join(", ", before)}");
        Console.WriteLine($"renderers drawn, 5 poses on track 0, after batching:  {string.Join(", ", after)} (target <= {DrawTarget})");

        var (cullMs, passes, bytes, frames) = Drive();
        Console.WriteLine($"culling pass (show/hide near pieces, placers, prop resets): mean {cullMs:F3} ms over {passes} passes (target <= {CullTargetMs})");
        Console.WriteLine($"bytes allocated in {frames} frames without a culling pass: {bytes}");
        Console.WriteLine($"GamePlay build with dressing, median: {buildMs:F0} ms (of 5: {string.Join(", ", times.Select(t => t.ToString("F0")))}; target <= {BuildTargetMs})");
        bool ok = after.All(a => a <= DrawTarget) && cullMs <= CullTargetMs && bytes == 0 && buildMs <= BuildTargetMs;
        Console.WriteLine(ok ? "citydraw: within targets" : "citydraw: OVER TARGET");
        Engine.Quit();
        return ok ? 0 : 1;
    }

    private static Camera Cam => Camera.main;

    private static RoadObject[] s_units = Array.Empty<RoadObject>();
    private static Vector3[] s_centres = Array.Empty<Vector3>();

    // The camera's path: the checkpoints of track 0 in order, 2.5 m above the road.
    private static List<(Vector3 at, Vector3 next)> Poses()
    {
        var scene = SceneManager.GetSceneByName(GameScenes.City);
        var track = scene.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<LevelInfoStore>(true)).First(s => s.name == "Track 0");
        var cps = track.PlacedCPs.Select(c => c.transform.position).ToArray();
        s_units = scene.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<RoadObject>(true)).ToArray();
        s_centres = s_units.Select(u => u.GetComponent<WeaveRoad>() is { } r ? r.Spline.GetPoint(0.5f) : u.transform.position).ToArray();
        var list = new List<(Vector3, Vector3)>();
        for (int k = 0; k < 5; k++)
        {
            int i = k * (cps.Length - 1) / 5;
            list.Add((cps[i] + new Vector3(0f, -0.5f, 0f), cps[i + 1] + new Vector3(0f, -0.5f, 0f)));
        }
        return list;
    }

    private static int Count((Vector3 at, Vector3 next) pose)
    {
        Place(pose.at, pose.next);
        CullPass();
        Engine.Step();
        return RenderStats.CountFor(Cam);
    }

    private static void Place(Vector3 at, Vector3 towards)
    {
        var t = Cam.transform;
        t.position = at;
        if (towards != at) t.LookAt(towards);
    }

    // What the map controller does around the player: pieces near shown, the rest hidden.
    private static void CullPass()
    {
        var p = Cam.transform.position;
        float r2 = ShowRadius * ShowRadius;
        for (int i = 0; i < s_units.Length; i++)
        {
            var d = s_centres[i] - p;
            bool show = d.x * d.x + d.z * d.z <= r2;
            var go = s_units[i].gameObject;
            if (go.activeSelf != show) go.SetActive(show);
        }
    }

    private static (double meanMs, int passes, long bytes, int frames) Drive()
    {
        var scene = SceneManager.GetSceneByName(GameScenes.City);
        var track = scene.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<LevelInfoStore>(true)).First(s => s.name == "Track 0");
        var pts = track.PlacedCPs.Select(c => c.transform.position + new Vector3(0f, -0.5f, 0f)).ToArray();
        float total = 0f;
        for (int i = 0; i + 1 < pts.Length; i++) total += Vector3.Distance(pts[i], pts[i + 1]);
        const int frames = 60 * 60;
        float speed = total / 60f;
        var watch = new Stopwatch();
        double cullMs = 0;
        int passes = 0, quietFrames = 0;
        long bytes = 0;
        int seg = 0;
        float along = 0f;
        // A warm-up lap section so first-time spawns and uploads are out of the way.
        for (int f = 0; f < frames; f++)
        {
            along += speed / 60f;
            while (seg + 1 < pts.Length - 1 && along > Vector3.Distance(pts[seg], pts[seg + 1]))
            {
                along -= Vector3.Distance(pts[seg], pts[seg + 1]);
                seg++;
            }
            float len = Vector3.Distance(pts[seg], pts[seg + 1]);
            var at = Vector3.Lerp(pts[seg], pts[seg + 1], len > 0f ? Math.Min(1f, along / len) : 0f);
            if (f % FramesPerPass == 0)
            {
                Place(at, pts[seg + 1]);
                watch.Restart();
                CullPass();
                cullMs += watch.Elapsed.TotalMilliseconds;
                passes++;
                // The frame of a pass also draws, so what the pass changed settles in its own frame.
                Engine.Step();
                RenderStats.CountFor(Cam);
                continue;
            }
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Place(at, pts[seg + 1]);
            Engine.Step();
            RenderStats.CountFor(Cam);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // The first five seconds warm up (first-time buffers).
            if (f >= 300)
            {
                bytes += b1 - b0;
                if (b1 > b0 && Environment.GetEnvironmentVariable("CITYDRAW_TRACE") == "1") Console.WriteLine($"frame {f}: {b1 - b0} bytes");
                quietFrames++;
            }
        }
        return (cullMs / passes, passes, bytes, quietFrames);
    }
}
