/*
 * Times one method, the checker's WatchStep, while synthetic cars are moved by hand. Run first
 * brings a real race to its started state through engine frames, then disables the race controller
 * and drives everything from the local function Frame. Frame places the cars, updates their
 * checkpoint lists and adds the cost of the step to stepTicks and stepBytes. Those totals and the
 * move counter are shared with Run, which clears them between warm-up and measurement.
 */
using System.Diagnostics;
using Korvel;

namespace NightCourier.Bench;

/// <summary>
/// The racing checker's per-frame step (copy the order, rank, announce moves) over 20 cars that keep
/// overtaking each other:
///   dotnet run -c Release --project bench/Bench -- checkers
/// Target: 0 bytes allocated per frame and a mean under 0.02 ms.
/// </summary>
public static class CheckersBench
{
    private const int Cars = 20;
    private const int WarmupFrames = 1000;
    private const int MeasuredFrames = 20000;
    private const double TargetMeanMs = 0.02;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        // The race HUD's standings follow every place change, as in a map scene.
        GameHud.Build(open: true);
        GameRaceView.Instance.Open();
        var race = new GameObject("RaceController").AddComponent<RaceController>();
        var cps = new Transform[12];
        for (int i = 0; i < cps.Length; i++)
        {
            var go = new GameObject("Checkpoint " + i) { tag = "Waypoint" };
            go.transform.position = new Vector3(0f, 0f, i * 80f);
            go.AddComponent<RoadCheckpoint>();
            cps[i] = go.transform;
        }
        race.CheckPoints = cps;
        var cars = new VDX_RaceInfo[Cars];
        for (int i = 0; i < Cars; i++)
        {
            cars[i] = new GameObject("Car " + i).AddComponent<VDX_RaceInfo>();
            cars[i].NickName = "Car " + i;
            race.PlayerStates[cars[i]] = null;
        }
        Engine.Step();

        var racing = RacingModeChecker.Instance;
        int moves = 0;
        // Counts announced place changes. The verdict uses it as proof that the step had work to
        // do.
        RacingModeChecker.CarOrderChanged += (_, _) => moves++;
        racing.StartChecking().RunAsPromise(race);
        // 200 frames of 1/60 s are about 3.3 s of simulated time; the state check below catches a
        // race that has not started by then.
        Engine.RunFrames(200); // the countdown, then "Go"
        if (race.CurrentRaceState != RaceState.Started)
        {
            Console.WriteLine("checkers: the race never started");
            return 1;
        }
        var cp = new RoadCheckpoint[cps.Length];
        for (int i = 0; i < cps.Length; i++) cp[i] = cps[i].GetComponent<RoadCheckpoint>();
        // Starts all cars in the first section, with checkpoint 1 ahead, which is what Frame sets
        // for k = 0.
        foreach (var c in cars) c.nextCP = cps[1];
        race.enabled = false;

        long stepTicks = 0, stepBytes = 0;

        // Cars at different speeds on a 960 m loop of 12 checkpoints: they pass checkpoints and each other.
        void Frame(int f)
        {
            for (int i = 0; i < cars.Length; i++)
            {
                var car = cars[i];
                // Car i moves 0.9 + 0.01 * i metres a frame from a start 7 * i metres along. At f
                // = 1000 car 10 has done 1000 + 70 = 1070, which wraps to 110: k = 1, checkpoint 0
                // passed, checkpoint 2 next.
                float along = (f * (0.9f + 0.01f * i) + i * 7f) % 960f;
                int k = (int)(along / 80f);
                // The list is rebuilt only when the car enters another section, and before the
                // counters are read, so this upkeep is never charged to the checker.
                if (car.PassedCPs.Count != k)
                {
                    car.PassedCPs.Clear();
                    for (int j = 0; j < k; j++) car.PassedCPs.Add(cp[j]);
                    // The remainder closes the loop: in the last section, k = 11, the next
                    // checkpoint is number 0.
                    car.nextCP = cps[(k + 1) % cps.Length];
                }
                car.transform.position = new Vector3(0f, 0f, along);
            }
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            racing.WatchStep();
            stepTicks += Stopwatch.GetTimestamp() - t0;
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        for (int f = 0; f < WarmupFrames; f++) Frame(f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        moves = 0;
        stepTicks = stepBytes = 0;
        // Frame numbers carry on from the warm-up, so the cars continue from where they were
        // without a jump.
        for (int f = WarmupFrames; f < WarmupFrames + MeasuredFrames; f++) Frame(f);
        long bytes = stepBytes;
        double mean = stepTicks * 1000.0 / Stopwatch.Frequency / MeasuredFrames;
        // Without the test on moves, a step that never announced anything could pass on speed
        // alone.
        bool ok = bytes == 0 && mean < TargetMeanMs && moves > 0;
        Console.WriteLine($"checkers: racing checker over {Cars} cars, {mean:0.00000} ms a frame (target under {TargetMeanMs}), {bytes / (double)MeasuredFrames:0.0} bytes a frame (target 0), {moves} place changes");
        Console.WriteLine(ok ? "checkers: PASS" : "checkers: FAIL");
        return ok ? 0 : 1;
    }
}
