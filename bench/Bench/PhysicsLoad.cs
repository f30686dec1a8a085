/*
 * Builds a fixed physics scene, lets it settle, then times single engine steps and checks that
 * they allocate nothing. Build creates the ground, boxes, traffic bodies and cars; from then on
 * TrafficMover drives the traffic from its physics callback, while the cars hold inputs that were
 * set once. Run reads the byte and step counters right around the measured loop, so whatever the
 * report needs is created before it or after it.
 */
using System.Diagnostics;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Bench;

/// <summary>
/// `physics`: ground, 300 static boxes, 60 traffic-like bodies driven by set velocities and 8 full cars circling,
/// 3000 frames at 60 Hz after a settling run. Reports the frame time (mean, 99th percentile, share of a 60 Hz
/// frame) and the bytes allocated per physics step; exits 1 when the mean is 2 ms or more or a step allocates.
/// </summary>
public static class PhysicsLoad
{
    private const int Boxes = 300;
    private const int Traffic = 60;
    private const int Cars = 8;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 3000;
    private const double TargetMeanMs = 2.0;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        Build();

        // Settling lets bodies drop onto the ground and gets first-use allocations done before
        // anything is counted.
        Engine.RunFrames(WarmupFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects whose finalizers ran just above.
        GC.Collect();

        // The array and the stopwatch are allocated before the byte counter is read; created
        // later, they would fail the zero-byte check.
        var times = new double[MeasuredFrames];
        var watch = new Stopwatch();
        long stepsBefore = PhysicsStepCounter();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            watch.Restart();
            // The time covers the whole engine step, so script callbacks count as well as the
            // solver.
            Engine.Step();
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        long steps = PhysicsStepCounter() - stepsBefore;

        Array.Sort(times);
        double mean = times.Average();
        // With 3000 sorted frames the index is 2970 - 1 = 2969, which leaves 30 slower frames
        // above it.
        double p99 = times[(int)(MeasuredFrames * 0.99) - 1];
        // If no physics step ran, the total is reported undivided instead of dividing by zero.
        double perStep = steps > 0 ? allocated / (double)steps : allocated;
        Console.WriteLine($"physics scene:          ground, {Boxes} static boxes, {Traffic} traffic bodies, {Cars} cars");
        Console.WriteLine($"frames measured:        {MeasuredFrames} at 60 Hz ({steps} physics steps, after {WarmupFrames} settling frames)");
        Console.WriteLine($"physics ms per frame:   mean {mean:F3}, 99th percentile {p99:F3} ({mean / (1000.0 / 60.0) * 100.0:F1} % of 16.7 ms)");
        Console.WriteLine($"bytes per step:         {perStep:F1} ({allocated} bytes in all)");
        // Tests the total, not the rounded rate: 100 bytes over 3000 steps would print 0.0 and
        // still fail.
        bool ok = mean < TargetMeanMs && allocated == 0;
        Console.WriteLine(ok ? "physics: target met" : $"physics: target missed (mean under {TargetMeanMs} ms and 0 bytes per step wanted)");
        return ok ? 0 : 1;
    }

    private static long PhysicsStepCounter() => PhysicsWorld.StepCount;

    private static void Build()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);
        // The collider is 1 thick, so a centre at -0.5 puts its top at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);

        for (int i = 0; i < Boxes; i++)
        {
            var box = new GameObject("Box " + i);
            // Rows of 20, 40 apart: box 45 is column 5, row 2, at x = -200, z = 380.
            box.transform.position = new Vector3(-400f + (i % 20) * 40f, 1f, 300f + (i / 20) * 40f);
            box.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        }

        for (int i = 0; i < Traffic; i++)
        {
            var go = new GameObject("Traffic " + i);
            go.layer = 9;
            // Two rows of 30, staggered in z by 0, 5 or 10: body 31 is column 1, row 1, at x =
            // -280, z = -135.
            go.transform.position = new Vector3(-300f + (i % 30) * 20f, 0.75f, -200f + (i / 30) * 60f + (i % 3) * 5f);
            go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4.2f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 1200f;
            var mover = go.AddComponent<TrafficMover>();
            mover.speed = 8f + (i % 5) * 2f;
            // Read after the position is set, since it marks where this body's lane begins.
            mover.startZ = go.transform.position.z;
        }

        var blueprint = new VehicleBlueprint();
        for (int i = 0; i < Cars; i++)
        {
            blueprint.name = "Car " + i;
            var car = VehicleBuilder.Build(blueprint, new Vector3(-350f + i * 100f, 0.05f, -600f), Quaternion.identity);
            car.externalController = true;
            car.gasInput = 0.6f;
            car.steerInput = 0.7f;
        }
    }

    /// <summary>Moves a body along its lane at a set speed and puts it back at the lane's start at the end.</summary>
    private sealed class TrafficMover : MonoBehaviour
    {
        public float speed;
        public float startZ;
        private Rigidbody m_body;

        protected override void Start() => m_body = GetComponent<Rigidbody>();

        protected override void FixedUpdate()
        {
            var v = m_body.velocity;
            // Sideways and forward speed are forced at every physics step, while the vertical part
            // is kept so gravity still acts.
            m_body.velocity = new Vector3(0f, v.y, speed);
            var p = transform.position;
            // Without this return, a body at 16 units a second would cover 960 units in the 3600
            // frames and could reach the boxes, which begin at z = 300.
            if (p.z > startZ + 150f) transform.position = new Vector3(p.x, p.y, startZ);
        }
    }
}
