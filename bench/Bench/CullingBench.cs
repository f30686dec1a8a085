using System.Diagnostics;
using Korvel;

namespace NightCourier.Bench;

/// <summary>
/// `culling`: the City built, the map controller set up as after a load, and the camera driven along race
/// track 0 at 20 m/s for 60 s of frames. Each frame's culling step is timed on its own: frames that keep the
/// nearest road piece (target: mean ≤ 0.02 ms and nothing allocated) and frames with a pass that hides and
/// shows pieces with everything on them, colliders included (target: p99 ≤ 2 ms). The rest of each frame is timed
/// too, so that a cheaper pass bought with dearer frames shows.
/// </summary>
public static class CullingBench
{
    public const double IdleTargetMs = 0.02;
    public const double PassTargetMs = 2.0;
    public const float Speed = 20f;
    public const int Frames = 60 * 60;
    public const float EyeHeight = 2.5f;

    public static int Run()
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.City);
        var map = new GameObject(nameof(MapController)).AddComponent<MapController>();
        map.InitializeMap();
        map.InitializeGridSearch();
        // The bench calls the step itself, so the engine's own call must not run it as well.
        map.enabled = false;
        var track = map.SpawnLevelObjects(0, RaceMode.Race, 1, true, true);
        var path = track.PlacedCPs.Select(c => c.transform.position).ToList();
        path.Add(path[0]);
        var cam = map.MainCam;

        var idle = new List<double>(Frames);
        var passes = new List<double>(Frames);
        long idleBytes = 0;
        double restMs = 0;
        long passShapes = 0;
        int segment = 0;
        float along = 0f;
        double tick = 1000.0 / Stopwatch.Frequency;
        for (int frame = 0; frame < Frames; frame++)
        {
            along += Speed / 60f;
            while (segment < path.Count - 1 && along > Vector3.Distance(path[segment], path[segment + 1]))
            {
                along -= Vector3.Distance(path[segment], path[segment + 1]);
                segment = (segment + 1) % (path.Count - 1);
            }
            var a = path[segment];
            var b = path[segment + 1];
            var at = Vector3.Lerp(a, b, along / Math.Max(0.001f, Vector3.Distance(a, b)));
            cam.position = new Vector3(at.x, EyeHeight, at.z);

            var before = map.ClosestRoadObject;
            long built = PhysicsWorld.ShapesBuilt, removed = PhysicsWorld.ShapesRemoved;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            map.UpdateCulling();
            long end = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            bool pass = !ReferenceEquals(before, map.ClosestRoadObject);
            // The first frames warm up the code paths; they are not counted.
            if (frame >= 60)
            {
                if (pass)
                {
                    passes.Add((end - start) * tick);
                    passShapes += PhysicsWorld.ShapesBuilt - built + PhysicsWorld.ShapesRemoved - removed;
                }
                else
                {
                    idle.Add((end - start) * tick);
                    idleBytes += bytes;
                }
            }
            // The rest of the frame, physics step included: what keeping hidden pieces' shapes in the world costs.
            long stepStart = Stopwatch.GetTimestamp();
            Engine.Step();
            if (frame >= 60) restMs += (Stopwatch.GetTimestamp() - stepStart) * tick;
        }

        idle.Sort();
        passes.Sort();
        double idleMean = idle.Count > 0 ? idle.Average() : 0;
        double P(List<double> l, double q) => l.Count == 0 ? 0 : l[Math.Min(l.Count - 1, (int)(q * l.Count))];
        Console.WriteLine($"road pieces:             {map.RoadObjects.Length}, checkpoints {map.Checkpoints.Length}, track 0: {track.PlacedCPs.Count} checkpoints");
        Console.WriteLine($"frames:                  {Frames} ({Frames - 60} measured), camera at {Speed} m/s along track 0");
        Console.WriteLine($"frames without a pass:   {idle.Count}, mean {idleMean:F5} ms, p50 {P(idle, 0.5):F5} ms, p99 {P(idle, 0.99):F5} ms, {idleBytes} bytes allocated");
        Console.WriteLine($"frames with a pass:      {passes.Count}, p50 {P(passes, 0.5):F3} ms, p99 {P(passes, 0.99):F3} ms, max {(passes.Count > 0 ? passes[^1] : 0):F3} ms");
        Console.WriteLine($"shapes in or out:        {(passes.Count > 0 ? passShapes / (double)passes.Count : 0):F0} a pass (built or taken out of the physics world there)");
        Console.WriteLine($"rest of each frame:      mean {restMs / (Frames - 60):F4} ms (engine step, physics included)");
        Console.WriteLine($"last pass:               {map.CullingLine()}");
        bool ok = passes.Count > 0 && idleMean <= IdleTargetMs && idleBytes == 0 && P(passes, 0.99) <= PassTargetMs;
        Console.WriteLine(ok ? "culling: within targets" : "culling: OVER TARGET");
        Engine.Quit();
        return ok ? 0 : 1;
    }
}
