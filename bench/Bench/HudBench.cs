/*
 * Measures what the driving and race HUDs add to a frame by running the same scene with their
 * canvas switched off and then on. Run builds the scene, points the race view at the constant
 * SteadyRace, gives the driving HUD its Rival tags, and then calls Measure twice a round. The
 * verdict rests on the difference within each round, so whatever both halves share drops out. Run
 * returns 0 when both the time and the allocation limits hold, otherwise 1.
 */
using System.Diagnostics;
using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Bench;

/// <summary>
/// `hud`: the driving and race HUDs over one car with 16 name tags and the time, hits and drift panels active.
/// Frames are timed with the HUD canvas off and on; the difference is the HUDs' cost per frame (ms and bytes).
/// </summary>
public static class HudBench
{
    /// <summary>
    /// Length of one timed batch; every per-frame figure divides by it.
    /// </summary>
    private const int Frames = 600;
    /// <summary>
    /// Being odd, this gives Median a true middle round: the fourth of seven.
    /// </summary>
    private const int Rounds = 7;
    private const double MaxMsPerFrame = 0.1;

    /// <summary>
    /// A race that stands still: every reading but the car is a constant, so the panels get the
    /// same input in the off and on batches and across rounds.
    /// </summary>
    private sealed class SteadyRace : IRaceHudSource
    {
        public RaceState CurrentState => RaceState.Started;
        public RaceMode LevelMode => RaceMode.Race;
        public Difficulty LevelDifficulty => Difficulty.Normal;
        public int LevelLaps => 3;
        public int CheckpointCount => 12;
        public VehicleController MyCar { get; set; }
        public int ParticipantCount => 8;
        public bool OnWrongWay => false;
        public int PassedCheckpoints => 4;
        public int CurrentLap => 1;
        public float LeftTime => 42.5f;
        public int HitCount => 1;
        public float DriftAngleForScore => 0.2f;
        public float DriftScore => 12f;
        public float CarDriftAngle => 0.1f;
        public IReadOnlyList<string> TutorialSteps => Array.Empty<string>();
        public bool SendReady() => false;
        /// <summary>
        /// The state stays Started, so there is nothing to raise; the empty accessors satisfy the
        /// interface without storing handlers.
        /// </summary>
        public event Action<RaceState> RaceStateChanged { add { } remove { } }
    }

    /// <summary>
    /// One name tag's subject. Run must set both transforms, since they are handed out as they are.
    /// </summary>
    private sealed class Rival : IHudParticipant
    {
        public Transform root, center;
        public string NickName { get; init; } = "";
        public float DriftAngleForScore => 0f;
        public float GetRaceProgress() => 0f;
        public Transform PointerCenter => center;
        public Transform Root => root;
        public void SetWheelsMode(bool drift) { }
    }

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var car = VehicleBuilder.Build(new VehicleBlueprint { name = "Car", withSmoke = false }, new Vector3(0f, 0.05f, 0f), Quaternion.identity);
        VehicleSceneManager.SetActivePlayerVehicle(car);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0f, 3f, -8f);

        var canvas = GameHud.Build(open: true);
        var hud = GamePlayView.Instance;
        GameRaceView.Source = new SteadyRace { MyCar = car };
        var race = GameRaceView.Instance;
        race.Open();
        race.SetEnableMode(RaceMode.Race, true);
        race.SetEnableMode(RaceMode.TimeAttack, true);
        race.SetEnableMode(RaceMode.Drift, true);
        race.HitsPanel.SetActive(true);
        // Eight rows match ParticipantCount, and only the first is flagged true.
        for (int i = 0; i < 8; i++) race.UpdateOrders("Car " + i, i == 0, i);
        for (int i = 0; i < 16; i++)
        {
            var root = new GameObject("Rival " + i).transform;
            // Spreads the rivals sideways and in depth: the first stands at x -32, z 10 and the
            // last at x 28, z 85.
            root.position = new Vector3((i - 8) * 4f, 0f, 10f + i * 5f);
            var center = new GameObject("PointerCenter").transform;
            center.SetParent(root, false);
            center.localPosition = new Vector3(0f, 1.5f, 0f);
            hud.InitPointer(new Rival { root = root, center = center, NickName = "Rival " + i });
        }

        // Untimed frames let one-off start-up work finish before the first round.
        Engine.RunFrames(300);
        // Off and on in turn, a batch each per round, and the median round taken: a busy moment on a shared
        // machine spoils a round or two, not the figure.
        var offs = new double[Rounds];
        var ons = new double[Rounds];
        var costs = new double[Rounds];
        long offBytes = 0, onBytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            canvas.gameObject.SetActive(false);
            // Switching the canvas has a cost of its own; these frames keep it out of the batch
            // that follows, here and after switching on.
            Engine.RunFrames(60);
            var (offMs, offB) = Measure();
            canvas.gameObject.SetActive(true);
            Engine.RunFrames(60);
            var (onMs, onB) = Measure();
            offs[r] = offMs;
            ons[r] = onMs;
            // Pairing neighbouring batches cancels slow drift over the run, which comparing
            // separate medians would not.
            costs[r] = onMs - offMs;
            offBytes += offB;
            onBytes += onB;
        }
        // Only printed. Their difference need not equal the reported cost, which is the median of
        // the paired differences.
        double offMedian = Median(offs), onMedian = Median(ons);

        // A median batch difference of 6 ms over 600 frames gives 0.01 ms a frame. Noise can make
        // it negative, hence the floor at zero.
        double ms = Math.Max(0, Median(costs) / Frames);
        // Bytes are a mean over all 4,200 frames of each kind, not a median, so an allocation in a
        // single round still shows.
        double bytes = Math.Max(0, (onBytes - offBytes) / (double)(Frames * Rounds));
        Console.WriteLine($"hud: driving and race HUDs, 16 name tags, time/hits/drift panels; {Frames} frames off and on, {Rounds} rounds");
        Console.WriteLine($"  frame with HUD off: {offMedian / Frames:F4} ms, {offBytes / (double)(Frames * Rounds):F1} B; on: {onMedian / Frames:F4} ms, {onBytes / (double)(Frames * Rounds):F1} B (medians of {Rounds} rounds)");
        Console.WriteLine($"  HUD cost per frame: {ms:F4} ms (target under {MaxMsPerFrame})");
        Console.WriteLine($"  HUD bytes per frame: {bytes:F1} (target 0)");
        // Allowing less than one byte a frame tolerates a few stray allocations: under 4,200 bytes
        // over the whole run.
        return ms < MaxMsPerFrame && bytes < 1.0 ? 0 : 1;
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its round order.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static (double ms, long bytes) Measure()
    {
        // Collecting first makes it less likely that garbage from earlier frames is collected
        // inside the timed batch.
        GC.Collect();
        var w = new Stopwatch();
        // Read after the stopwatch is allocated, so that object is not counted. The counter covers
        // the calling thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Start();
        Engine.RunFrames(Frames);
        w.Stop();
        return (w.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
