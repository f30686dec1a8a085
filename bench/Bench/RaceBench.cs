/*
 * Measures race bookkeeping alone: after one engine step for start-up, the local function Frame
 * moves the cars by hand, calls each participant's Step and then the controller's finish check.
 * The engine is not stepped again, so physics and other scripts stay out of the figures. Warm-up
 * frames run the same path first, and the exit code is 0 only with zero bytes allocated and a mean
 * under the target.
 */
using System.Diagnostics;
using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Bench;

/// <summary>
/// The per-frame race work of 20 participants and the race controller's finish check:
///   dotnet run -c Release --project bench/Bench -- race
/// Target: 0 bytes allocated per frame and a mean under 0.05 ms.
/// </summary>
public static class RaceBench
{
    private const int Participants = 20;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 5000;
    private const double TargetMeanMs = 0.05;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        var race = new GameObject("RaceController").AddComponent<RaceController>();
        var cps = new Transform[5];
        for (int i = 0; i < cps.Length; i++)
        {
            var go = new GameObject("Checkpoint " + i) { tag = "Waypoint" };
            go.transform.position = new Vector3(i * 80f, 0f, 0f);
            go.AddComponent<RoadCheckpoint>();
            cps[i] = go.transform;
        }
        race.CheckPoints = cps;
        var cars = new VDX_RaceInfo[Participants];
        for (int i = 0; i < Participants; i++)
        {
            var car = VehicleBuilder.Build(new VehicleBlueprint { name = "Car " + i, withSmoke = false }, new Vector3(i * 4f, 0.5f, -10f), Quaternion.identity);
            cars[i] = car.gameObject.AddComponent<VDX_RaceInfo>();
        }
        // Gives the new components a step to start up before their race state is set below.
        Engine.Step();
        foreach (var c in cars)
        {
            race.PlayerStates[c] = null;
            c.SetRaceState(RaceState.Started);
            // Checkpoint 1, at x = 80, is the first one each participant has to reach.
            c.nextCP = cps[1];
        }

        float dt = 1f / 60f;
        void Frame(int f)
        {
            for (int i = 0; i < cars.Length; i++)
            {
                // Cars run along z from -10 to 169.7 and jump back every 600 frames, crossing the
                // checkpoints' z = 0 between frames 33 and 34 of each lap.
                cars[i].transform.position = new Vector3(i * 4f, 0.5f, (f % 600) * 0.3f - 10f);
                cars[i].Step(dt);
            }
            // The result is dropped; only the cost of the check matters here.
            race.EveryPlayerFinished();
        }
        for (int f = 0; f < WarmupFrames; f++) Frame(f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Created before the byte count starts, so its own allocation is not charged to the
        // frames.
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int f = 0; f < MeasuredFrames; f++) Frame(f);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double mean = watch.Elapsed.TotalMilliseconds / MeasuredFrames;
        // Both limits are strict: the 5000 frames must take less than 250 ms in total and allocate
        // nothing at all.
        bool ok = bytes == 0 && mean < TargetMeanMs;
        Console.WriteLine($"race: {Participants} participants, {mean:0.0000} ms a frame, {bytes / (double)MeasuredFrames:0.0} bytes a frame");
        Console.WriteLine(ok ? "race: PASS" : "race: FAIL");
        return ok ? 0 : 1;
    }
}
