using System.Diagnostics;

// `rooms`: the room server load run (RoomLoad.cs); no argument: the frame-loop run below.
if (args.Length > 0 && args[0] == "rooms") return NightCourier.Bench.RoomLoad.Run(args[1..]);
// `scale`: engine costs at city size (Scale.cs).
if (args.Length > 0 && args[0] == "scale") return NightCourier.Bench.Scale.Run(args[1..]);
// `kill`: saves under random kills of the game (KillHarness.cs).
if (args.Length > 0 && args[0] == "kill") return NightCourier.Bench.KillHarness.Run(args[1..]);
// `mapbuild`: map generator and city scene build times (MapBuild.cs).
if (args.Length > 0 && args[0] == "mapbuild") return NightCourier.Bench.MapBuild.Run(args[1..]);
// `citydraw`: renderers drawn, culling cost and build time of the dressed city (CityDraw.cs).
if (args.Length > 0 && args[0] == "citydraw") return NightCourier.Bench.CityDraw.Run(args[1..]);
// `grid`: the ground-plane space index against brute force (GridBench.cs).
if (args.Length > 0 && args[0] == "grid") return NightCourier.Bench.GridBench.Run();
if (args.Length > 0 && args[0] == "hud") return NightCourier.Bench.HudBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "audio") return NightCourier.Bench.AudioBench.Run(args[1..]);
// `physics`: the physics and vehicle load run (PhysicsLoad.cs).
if (args.Length > 0 && args[0] == "physics") return NightCourier.Bench.PhysicsLoad.Run(args[1..]);
// `culling`: the map controller's per-frame road-piece culling in the City (CullingBench.cs).
if (args.Length > 0 && args[0] == "culling") return NightCourier.Bench.CullingBench.Run();
// `carfx`: the car components of the eight catalogue cars (CarFx.cs).
if (args.Length > 0 && args[0] == "carfx") return NightCourier.Bench.CarFx.Run(args[1..]);
// `traffic`: street traffic around a moving ring in the City (TrafficBench.cs).
if (args.Length > 0 && args[0] == "traffic") return NightCourier.Bench.TrafficBench.Run(args[1..]);
// `race`: 20 race participants and the race controller's finish check (RaceBench.cs).
if (args.Length > 0 && args[0] == "race") return NightCourier.Bench.RaceBench.Run(args[1..]);
// `frames`: bytes allocated per steady frame in the main menu, a City free ride and a race (FramesBench.cs).
if (args.Length > 0 && args[0] == "frames") return NightCourier.Bench.FramesBench.Run(args[1..]);
// `draw`: the game's window frames against a plain baseline (DrawBench.cs); the other two are its own steps.
if (args.Length > 0 && args[0] == "draw") return NightCourier.Bench.DrawBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "draw-setup") return NightCourier.Bench.DrawBench.Setup(args[1..]);
if (args.Length > 0 && args[0] == "draw-scene") return NightCourier.Bench.DrawBench.Scene(args[1..]);
// `soak`: memory over a long headless free ride (SoakBench.cs); `soak-run` is its own step.
if (args.Length > 0 && args[0] == "soak") return NightCourier.Bench.SoakBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "soak-run") return NightCourier.Bench.SoakBench.Ride(args[1..]);
// `checkers`: the racing checker's per-frame ranking of 20 cars (CheckersBench.cs).
if (args.Length > 0 && args[0] == "checkers") return NightCourier.Bench.CheckersBench.Run(args[1..]);

// The headless frame loop with many behaviours that each have a per-frame step.
const int Behaviours = 10_000;
const int WarmupFrames = 300;
const int MeasuredFrames = 2_000;

Debug.WriteToConsole = false;
Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
for (int i = 0; i < Behaviours; i++)
{
    new GameObject("Ticker " + i).AddComponent<Ticker>();
}

Engine.RunFrames(WarmupFrames);
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();

// The stopwatch is made before the count starts: its own 40 B are not the frames'.
var watch = new Stopwatch();
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
int gen0Before = GC.CollectionCount(0);
watch.Start();
Engine.RunFrames(MeasuredFrames);
watch.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
int gen0 = GC.CollectionCount(0) - gen0Before;

double msPerFrame = watch.Elapsed.TotalMilliseconds / MeasuredFrames;
Console.WriteLine($"behaviours with Update: {Behaviours}");
Console.WriteLine($"frames measured:        {MeasuredFrames} (after {WarmupFrames} warm-up frames)");
Console.WriteLine($"time per frame:         {msPerFrame:F4} ms ({msPerFrame * 1_000_000 / Behaviours:F1} ns per Update call)");
Console.WriteLine($"bytes allocated/frame:  {allocated / (double)MeasuredFrames:F1} ({allocated} B in all)");
Console.WriteLine($"gen0 collections:       {gen0}");
Console.WriteLine($"updates run:            {Ticker.Count}");
return allocated == 0 ? 0 : 1;

sealed class Ticker : MonoBehaviour
{
    public static long Count;
    private float m_value;

    protected override void Update()
    {
        m_value += Time.deltaTime;
        Count++;
    }
}
