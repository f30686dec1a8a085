using System.Diagnostics;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.Bench;

/// <summary>
/// `traffic`: the City built, an offline master, the highest traffic density from GeneralSettings, one ring on a
/// marker moving along race track 0 at 15 m/s, 60 s of frames at 60 a second (physics step 0.02 s). Times the
/// traffic's own code and the whole frame, counts bytes in frames without a refresh or spawn (target 0) and per
/// refresh and spawn, live cars over time (target: the full count within 15 s) and cars standing still for 20 s
/// with an empty sensor (target: none). The random sequence starts from <see cref="Seed"/> (or `--seed N`), so which
/// points the fills pick, and with them the fill time and the costs, repeat from run to run.
/// </summary>
public static class TrafficBench
{
    public const double OwnTargetMs = 0.5;
    public const double FrameTargetMs = 4.0;
    public const float Speed = 15f;
    public const int Frames = 60 * 60;
    public const float FillWithin = 15f;
    public const float StandLimit = 20f;
    public const int Seed = 1;

    public static int Run(string[] args)
    {
        int seed = Seed;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seed") seed = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        // One random sequence for every run: which cars spawn where, and so the fill time and the costs, repeat.
        Random.InitState(seed);
        Time.fixedDeltaTime = 0.02f;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.City);
        RealtimeNetwork.Client = new RealtimeClient { OfflineMode = true };
        RealtimeNetwork.PrefabPool = new PoolPhoton();
        RealtimeNetwork.EnsureRunning();
        RealtimeNetwork.CreateRoom("TrafficBench");
        Engine.Step();

        var map = new GameObject(nameof(MapController)).AddComponent<MapController>();
        map.InitializeMap();
        map.InitializeGridSearch();
        var track = map.SpawnLevelObjects(0, RaceMode.Race, 1, true, true);
        var path = track.PlacedCPs.Select(c => c.transform.position).ToList();
        path.Add(path[0]);

        var traffic = new GameObject(nameof(TrafficController)).AddComponent<TrafficController>();
        Engine.Step();
        traffic.InitializeMap();
        var marker = new GameObject("RingMarker").transform;
        marker.position = path[0];
        traffic.AddArea(marker);
        int wanted = GeneralSettings.Instance.TrafficCarCounts.TryGetValue(Korvel.Traffic.VeryHigh, out int n) ? n : 40;
        traffic.MaxVehicleAmount = wanted;

        var frameMs = new List<double>(Frames);
        var ownMs = new List<double>(Frames);
        long quietBytes = 0, refreshBytes = 0, spawnBytes = 0;
        int refreshFrames = 0, spawnCount = 0;
        float reachedAt = -1f;
        var standing = new Dictionary<TrafficVehicle, float>();
        int standingCars = 0;
        var liveOverTime = new List<string>();
        int segment = 0;
        float along = 0f;
        double tick = 1000.0 / Stopwatch.Frequency;
        int gen2 = GC.CollectionCount(2);
        for (int frame = 0; frame < Frames; frame++)
        {
            along += Speed / 60f;
            while (along > Vector3.Distance(path[segment], path[segment + 1]))
            {
                along -= Vector3.Distance(path[segment], path[segment + 1]);
                segment = (segment + 1) % (path.Count - 1);
            }
            var a = path[segment];
            var b = path[segment + 1];
            marker.position = Vector3.Lerp(a, b, along / Math.Max(0.001f, Vector3.Distance(a, b)));

            int refreshes = traffic.Refreshes, spawns = traffic.Spawns;
            long own = TrafficController.OwnTicks;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Engine.Step();
            long end = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            own = TrafficController.OwnTicks - own;

            bool refreshed = traffic.Refreshes != refreshes;
            int spawned = traffic.Spawns - spawns;
            if (frame >= 60)
            {
                frameMs.Add((end - start) * tick);
                ownMs.Add(own * tick);
                if (refreshed) { refreshBytes += bytes; refreshFrames++; }
                else if (spawned > 0) { spawnBytes += bytes; spawnCount += spawned; }
                else
                {
                    quietBytes += bytes;
                    if (bytes > 0 && Environment.GetEnvironmentVariable("TRAFFIC_BENCH_FRAMES") == "1") Console.WriteLine($"quiet frame {frame}: {bytes} bytes, cars {TrafficVehicle.Instances.Count}, filling {traffic.IsFillingStreets}");
                }
            }

            float now = (frame + 1) / 60f;
            int live = TrafficVehicle.Instances.Count;
            if (reachedAt < 0f && live >= wanted) reachedAt = now;
            if ((frame + 1) % 300 == 0) liveOverTime.Add($"{now:0}s:{live}");
            foreach (var car in TrafficVehicle.Instances)
            {
                bool empty = car.FrontSideVehicles.Count == 0 && car.FrontSidePlayers.Count == 0 && car.FrontSideObstacles.Count == 0 && car.TrafficLight == null;
                if (car.BodySpeed < 0.5f && empty && !car.IsBroken)
                {
                    if (!standing.TryGetValue(car, out float since)) standing[car] = now;
                    else if (since >= 0f && now - since > StandLimit) { standingCars++; standing[car] = -1f; }
                }
                else if (standing.TryGetValue(car, out float s) && s >= 0f) standing.Remove(car);
            }
        }
        gen2 = GC.CollectionCount(2) - gen2;

        double Mean(List<double> l) => l.Count == 0 ? 0 : l.Average();
        double P(List<double> l, double q)
        {
            var sorted = l.OrderBy(x => x).ToList();
            return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        }
        Console.WriteLine($"road points:             {SceneTrafficStorage.Instance.Positions.Length}, MaxVehicleAmount {wanted}, marker at {Speed} m/s along track 0, random seed {seed}");
        Console.WriteLine($"traffic's own code:      mean {Mean(ownMs):F4} ms, p99 {P(ownMs, 0.99):F4} ms");
        Console.WriteLine($"whole frame:             mean {Mean(frameMs):F4} ms, p99 {P(frameMs, 0.99):F4} ms");
        Console.WriteLine($"bytes, quiet frames:     {quietBytes}; per refresh {(refreshFrames > 0 ? refreshBytes / refreshFrames : 0)} ({refreshFrames} refreshes); per spawn {(spawnCount > 0 ? spawnBytes / spawnCount : 0)} ({spawnCount} spawns); gen-2 collections {gen2}");
        Console.WriteLine($"live cars:               {string.Join(" ", liveOverTime)}; {wanted} reached at {(reachedAt < 0 ? "never" : reachedAt.ToString("0.0") + " s")}");
        Console.WriteLine($"standing cars:           {standingCars} stood still over {StandLimit} s with an empty sensor");
        bool ok = Mean(ownMs) <= OwnTargetMs && Mean(frameMs) <= FrameTargetMs && quietBytes == 0 && gen2 == 0
            && reachedAt >= 0f && reachedAt <= FillWithin && standingCars == 0;
        Console.WriteLine(ok ? "traffic: within targets" : "traffic: OVER TARGET");
        Engine.Quit();
        return ok ? 0 : 1;
    }
}
