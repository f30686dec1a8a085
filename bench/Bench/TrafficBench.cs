using System.Diagnostics;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.Bench;

/// <summary>
/// `traffic`: the City built, an offline master, the highest traffic density from GeneralSettings, one ring on a
/// marker moving along race track 0 at 15 m/s, 60 s of frames at 60 a second (physics step 0.02 s). Times the
/// traffic's own code and the whole frame, counts bytes in frames without a refresh or spawn (target 0) and per
/// refresh and spawn, live cars over time (targets: the streets filled within 15 s and kept filled, below) and cars
/// standing still for 20 s with an empty sensor (target: none). The random sequence starts from <see cref="Seed"/>
/// (or `--seed N`), so which points the fills pick, and with them the fill time and the costs, repeat from run to run.
/// <para>
/// Why the fill is not "the first frame with every wanted car live": the cars recycle. Every refresh (each 25 m of
/// the marker, about 1.7 s) sends the cars that fell behind the ring back to the pool, and the fill that follows
/// picks that many points of the ring and skips, without a replacement, each one whose free-space box finds a car
/// already there; those come back only at the next refresh. So after any fill the street holds the full count less
/// the points that fill found taken (0 to 3 of a fill of 3 to 9 here), and the full count itself shows only on a fill
/// that found nothing taken: a draw that came at 6.8 s to 24.5 s over seeds 1 to 10, while 38 of 40 came at 4.3 s to
/// 7.5 s and the live count then stayed at a mean of 38.0 to 38.5. The streets count as filled at the first frame
/// with <see cref="FillShare"/> of the wanted cars live (no more than the two points a fill typically finds taken
/// short), and from there to the end the mean live count must stay at <see cref="HeldShare"/> of them: a slow fill,
/// too few spawns per refresh, a free-space test that hits what it should not (the ground, the car's own lane
/// neighbours) or points picked again although taken all fail one of the two. The first frame with all of them live
/// is still printed.
/// </para>
/// </summary>
public static class TrafficBench
{
    public const double OwnTargetMs = 0.5;
    public const double FrameTargetMs = 4.0;
    public const float Speed = 15f;
    public const int Frames = 60 * 60;
    public const float FillWithin = 15f;
    public const float FillShare = 0.95f;
    public const float HeldShare = 0.9f;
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
        int filledCount = (int)Math.Ceiling(FillShare * wanted);

        var frameMs = new List<double>(Frames);
        var ownMs = new List<double>(Frames);
        long quietBytes = 0, refreshBytes = 0, spawnBytes = 0;
        int refreshFrames = 0, spawnCount = 0;
        float reachedAt = -1f, filledAt = -1f;
        long heldSum = 0;
        int heldFrames = 0;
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
            if (filledAt < 0f && live >= filledCount) filledAt = now;
            if (filledAt >= 0f) { heldSum += live; heldFrames++; }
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
        string At(float t) => t < 0f ? "never" : t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
        double held = heldFrames > 0 ? (double)heldSum / heldFrames : 0;
        Console.WriteLine($"live cars:               {string.Join(" ", liveOverTime)}; {filledCount} reached at {At(filledAt)}, then a mean of {held:F1} (at least {HeldShare * wanted:0.#}); all {wanted} first at {At(reachedAt)}");
        Console.WriteLine($"standing cars:           {standingCars} stood still over {StandLimit} s with an empty sensor");
        bool ok = Mean(ownMs) <= OwnTargetMs && Mean(frameMs) <= FrameTargetMs && quietBytes == 0 && gen2 == 0
            && filledAt >= 0f && filledAt <= FillWithin && held >= HeldShare * wanted && standingCars == 0;
        Console.WriteLine(ok ? "traffic: within targets" : "traffic: OVER TARGET");
        Engine.Quit();
        return ok ? 0 : 1;
    }
}
