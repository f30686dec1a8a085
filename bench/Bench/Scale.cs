/*
 * Times four engine operations and turns the results into console lines and a process exit code.
 * Run calls the sections in order, and each builds its own scene after Fresh has reset the engine,
 * so nothing measured in one depends on objects of another. The first three sections divide one
 * measurement by another from the same run, which cancels out most of the machine's speed; the
 * last compares milliseconds and bytes with fixed limits. Work is repeated untimed first, then
 * reduced to a median, a minimum or a mean, and Check gives the verdict. The components at the end
 * give the scenes per-frame work and data to copy.
 */
using System.Diagnostics;

namespace NightCourier.Bench;

/// <summary>
/// Engine costs that must follow the work done, not the size of the world:
///   (a) what a camera submits among many renderers out of view,
///   (b) destroying many objects with per-frame behaviours,
///   (c) reading world matrices while a few bodies move among many static objects,
///   (d) instantiating a car-sized template.
///   dotnet run -c Release --project bench/Bench -- scale
/// Exits non-zero when a target is missed.
/// </summary>
public static class Scale
{
    /// <summary>
    /// Ratios, where 1.0 means the larger or busier case costs no more than the small one. Raising
    /// the object counts in a section changes what its ratio proves, so change the two together.
    /// </summary>
    const double CullTarget = 1.5, DestroyTarget = 2.0, MatrixTarget = 1.5;
    /// <summary>
    /// Absolute limits per copy, so unlike the ratios they depend on the machine. The byte limit
    /// applies to garbage only, not to the memory the copy goes on holding.
    /// </summary>
    const double InstantiateMsTarget = 0.2, InstantiateBytesTarget = 20 * 1024;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        bool ok = true;
        // The &= operator does not short-circuit, so a miss here still lets the later sections run
        // and print their figures.
        ok &= Culling();
        ok &= Destroying();
        ok &= Matrices();
        ok &= Instantiating();
        Console.WriteLine(ok ? "scale: all targets met" : "scale: TARGET MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The comparison is strict: a value equal to its target is a miss. NaN and infinity also
    /// compare as not less, so a ratio with a zero divisor is reported as MISSED.
    /// </summary>
    static bool Check(string what, double value, double target, string unit = "x")
    {
        bool met = value < target;
        Console.WriteLine($"  {what}: {value:F3}{unit} (target under {target}{unit}) {(met ? "ok" : "MISSED")}");
        return met;
    }

    /// <summary>
    /// Starts a scene from an empty engine on a manual clock of 1/60 s. The first collection finds
    /// objects with finalizers, the wait lets those run, and the second frees what they held, so
    /// garbage of an earlier scene is less likely to be collected inside a timed stretch.
    /// </summary>
    static void Fresh()
    {
        Engine.Reset(new ManualClock(1.0 / 60.0));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // ---- (a) culling and submit ----

    static bool Culling()
    {
        Console.WriteLine("(a) camera submit: 1,000 renderers in view, alone and among 19,000 out of view");
        Fresh();
        var cube = MeshPrimitives.GetShared(PrimitiveType.Cube);
        var material = new Material(Material.Default) { name = "Bench" };
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 500f;
        // The fixed seed gives the same out-of-view positions on each run.
        var rng = new System.Random(16);

        // In view: a block of cubes 20..200 units ahead, inside the view cone.
        for (int i = 0; i < 1000; i++)
        {
            // Twenty rows of 50, with z from 20 to 191. The sideways spacing grows with z, which
            // keeps x/z between about -0.42 and 0.4 in every row: i = 0 lands at x = -8.3, z = 20,
            // and i = 999 at x = 76.4, z = 191.
            float z = 20f + (i / 50) * 9f;
            float x = ((i % 50) - 25) * (z / 60f);
            MakeCube("Seen " + i, new Vector3(x, 0f, z), cube, material);
        }
        // One queue serves both measurements, so the two differ only in the scene around the same
        // 1,000 visible cubes.
        var queue = new RenderQueue();
        double alone = TimeBuild(queue, cam, out int seenAlone);

        // Out of view: behind the camera, far beyond the far plane, and off to the sides.
        for (int i = 0; i < 19000; i++)
        {
            // Each arm fails the view in its own way: z at or below -10 is behind the camera, z of
            // 600 or more is past the far plane at 500, and |x| of at least 400 with z under 300
            // gives |x|/z above 1.33, far outside the 0.42 of the visible block.
            Vector3 p = (i % 3) switch
            {
                0 => new Vector3((float)rng.NextDouble() * 2000f - 1000f, 0f, -10f - (float)rng.NextDouble() * 1000f),
                1 => new Vector3((float)rng.NextDouble() * 2000f - 1000f, 0f, 600f + (float)rng.NextDouble() * 1000f),
                _ => new Vector3((rng.Next(2) == 0 ? -1 : 1) * (400f + (float)rng.NextDouble() * 600f), 0f, (float)rng.NextDouble() * 300f),
            };
            MakeCube("Unseen " + i, p, cube, material);
        }
        double among = TimeBuild(queue, cam, out int seenAmong);
        Console.WriteLine($"  alone: {alone * 1000:F1} us, {seenAlone} submitted; among 20,000: {among * 1000:F1} us, {seenAmong} submitted");
        // The scene holds 20 times the renderers but the same visible set, so a build whose cost
        // followed the scene size would come out far above the 1.5 allowed.
        return Check("submit cost among 20,000 vs alone", among / alone, CullTarget);
    }

    static void MakeCube(string name, Vector3 at, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    // Median time of one queue build, in ms.
    static double TimeBuild(RenderQueue queue, Camera cam, out int submitted)
    {
        // Warm up long enough for the runtime to finish compiling the loop at full optimisation.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400) queue.Build(cam);
        // Reads the counts left by the last warm-up build. This has to happen before the Clear
        // below.
        submitted = queue.OpaqueCount + queue.TransparentCount;
        var samples = new double[15];
        for (int s = 0; s < samples.Length; s++)
        {
            var sw = Stopwatch.StartNew();
            // Averaging 20 builds per sample keeps timer resolution and single hiccups small
            // beside the measured time.
            for (int i = 0; i < 20; i++) queue.Build(cam);
            samples[s] = sw.Elapsed.TotalMilliseconds / 20;
        }
        queue.Clear();
        return Median(samples);
    }

    // ---- (b) destroying ----

    static bool Destroying()
    {
        Console.WriteLine("(b) destroy N objects in one frame: time per object");
        double perAt1k = 0, perAt50k = 0;
        DestroyPerObject(1_000, true); // warm-up, so the first size measured does not pay for compiling
        DestroyPerObject(1_000, false);
        foreach (int n in new[] { 1_000, 10_000, 50_000 })
        {
            double withBehaviour = DestroyPerObject(n, true);
            // Printed for comparison only; the verdict uses the objects with behaviours.
            double plain = DestroyPerObject(n, false);
            Console.WriteLine($"  N={n,6}: with behaviours {withBehaviour * 1e6:F0} ns/object ({withBehaviour * n:F1} ms), plain {plain * 1e6:F0} ns/object ({plain * n:F1} ms)");
            if (n == 1_000) perAt1k = withBehaviour;
            if (n == 50_000) perAt50k = withBehaviour;
        }
        return Check("time per object at 50k vs 1k", perAt50k / perAt1k, DestroyTarget);
    }

    // Milliseconds per object of the frame that destroys every object, beyond an ordinary frame.
    static double DestroyPerObject(int n, bool behaviours)
    {
        // The smallest of up to three rounds is kept, since outside disturbance mostly adds time.
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            Fresh();
            var objects = new GameObject[n];
            for (int i = 0; i < n; i++)
            {
                objects[i] = new GameObject("Car " + i);
                if (behaviours) objects[i].AddComponent<Ticker>();
            }
            // Untimed frames, so that work new objects cause in their first frames stays out of
            // the baseline.
            Engine.RunFrames(3);
            var sw = Stopwatch.StartNew();
            // Baseline: an ordinary frame with all n objects alive, subtracted below from the
            // frame that destroys them.
            Engine.Step();
            double frame = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // The timed stretch covers both the Destroy calls and the following Step, so work put
            // off until the frame runs is counted too.
            for (int i = 0; i < n; i++) Object.Destroy(objects[i]);
            Engine.Step();
            double destroyFrame = sw.Elapsed.TotalMilliseconds;
            // With a 2 ms baseline, a 7 ms destroying frame and n = 10,000 this gives 0.0005 ms,
            // printed as 500 ns. Noise can make the baseline the larger of the two, hence the
            // floor at zero.
            best = Math.Min(best, Math.Max(0, destroyFrame - frame) / n);
            if (n >= 50_000) break; // one round is plenty (and slow before the fix)
        }
        return best;
    }

    // ---- (c) world matrices ----

    static bool Matrices()
    {
        Console.WriteLine("(c) world-matrix reads of 20,000 static objects and 68 moving bodies, per frame");
        Fresh();
        var all = new List<Transform>();
        // Static world: 1,000 road pieces with 19 dressing children each.
        for (int i = 0; i < 1000; i++)
        {
            var piece = new GameObject("Piece " + i).transform;
            // A grid 40 pieces wide with 30 units between neighbours: piece 41 stands at x = 30, z
            // = 30.
            piece.position = new Vector3(i % 40 * 30f, 0f, i / 40 * 30f);
            all.Add(piece);
            for (int c = 0; c < 19; c++)
            {
                var d = new GameObject("Dressing").transform;
                d.SetParent(piece, false);
                d.localPosition = new Vector3(c, 0.5f, c * 0.5f);
                all.Add(d);
            }
        }
        // Moving bodies: a car with four wheels each.
        var bodies = new Transform[68];
        for (int i = 0; i < bodies.Length; i++)
        {
            bodies[i] = new GameObject("Body " + i).transform;
            all.Add(bodies[i]);
            for (int w = 0; w < 4; w++)
            {
                var wheel = new GameObject("Wheel").transform;
                wheel.SetParent(bodies[i], false);
                wheel.localPosition = new Vector3(w % 2 == 0 ? -1f : 1f, 0f, w < 2 ? 1.5f : -1.5f);
                all.Add(wheel);
            }
        }
        // Holds 1,000 × 20 static transforms plus 68 × 5 of the bodies and their wheels, 20,340 in
        // all. Only 340 of them, under 2 %, change world position when the bodies move.
        var transforms = all.ToArray();
        TimeReads(transforms, bodies, out double still, out double moving);
        Console.WriteLine($"  {transforms.Length} transforms: nothing moving {still * 1000:F1} us/frame, 68 bodies moving {moving * 1000:F1} us/frame");
        return Check("reads with bodies moving vs still", moving / still, MatrixTarget);
    }

    /// <summary>
    /// Receives the sums of the matrix reads, so the compiler can't drop the reads as having no
    /// effect.
    /// </summary>
    static float s_sink;

    // Median frame times with nothing moving and with the bodies moving, sampled in turns so both
    // see the machine in the same state.
    static void TimeReads(Transform[] transforms, Transform[] bodies, out double still, out double moving)
    {
        int frame = 0;
        // Still and moving frames read every transform alike; only the pose writes differ. The
        // counter advances in both kinds, so each move sets a pose different from the one before.
        void OneFrame(bool move)
        {
            frame++;
            if (move)
            {
                for (int i = 0; i < bodies.Length; i++)
                    bodies[i].SetPositionAndRotation(new Vector3(i * 4f, 0f, frame * 0.1f), Quaternion.Euler(0f, frame * 0.5f + i, 0f));
            }
            float sum = 0;
            for (int i = 0; i < transforms.Length; i++) sum += transforms[i].localToWorldMatrix.m03;
            s_sink += sum;
        }
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400) { OneFrame(true); OneFrame(false); }
        var stillSamples = new double[31];
        var movingSamples = new double[31];
        for (int s = 0; s < stillSamples.Length; s++)
        {
            OneFrame(false); // the first still frame after moving still pays for the last move
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 10; i++) OneFrame(false);
            stillSamples[s] = sw.Elapsed.TotalMilliseconds / 10;
            sw.Restart();
            // The timed moving frames include the cost of setting the poses as well as the reads.
            for (int i = 0; i < 10; i++) OneFrame(true);
            movingSamples[s] = sw.Elapsed.TotalMilliseconds / 10;
        }
        still = Median(stillSamples);
        moving = Median(movingSamples);
    }

    // ---- (d) instantiate ----

    static bool Instantiating()
    {
        Console.WriteLine("(d) Instantiate of a 50-object car template");
        Fresh();
        var template = CarTemplate();
        const int Batch = 20, Batches = 10;
        var copies = new GameObject[Batch];
        // Warm up long enough for the runtime to finish compiling the copy at full optimisation.
        var warm = Stopwatch.StartNew();
        // Each pass also destroys its copies and steps the engine, so warm-up copies don't pile up
        // before measuring starts.
        while (warm.ElapsedMilliseconds < 500)
        {
            for (int i = 0; i < Batch; i++) copies[i] = Object.Instantiate(template);
            foreach (var c in copies) Object.DestroyImmediate(c);
            Engine.Step();
        }
        double totalMs = 0;
        long totalBytes = 0, totalKept = 0;
        for (int b = 0; b < Batches; b++)
        {
            // Passing true forces a collection, so the figure approximates live memory. It is read
            // before the allocation counter and the stopwatch start, which keeps the collection
            // out of both.
            long liveBefore = GC.GetTotalMemory(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Batch; i++) copies[i] = Object.Instantiate(template, new Vector3(i * 5f, 0f, b * 5f), Quaternion.identity);
            // Time and allocated bytes are taken straight after the loop, ahead of the second
            // forced collection, which would otherwise count as copying time.
            totalMs += sw.Elapsed.TotalMilliseconds;
            totalBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // What the copies themselves hold (objects, components, their lists) is not garbage.
            totalKept += GC.GetTotalMemory(true) - liveBefore;
            Engine.Step();
            foreach (var c in copies) Object.DestroyImmediate(c);
        }
        // Keeps the array reachable through the loop, so the forced collections can't reclaim
        // copies that are still to be counted as kept.
        GC.KeepAlive(copies);
        int count = Batch * Batches;
        double ms = totalMs / count;
        double bytes = totalBytes / (double)count;
        double kept = totalKept / (double)count;
        Console.WriteLine($"  {CountObjects(template.transform)} objects: {ms:F3} ms per copy; {bytes / 1024:F1} KB allocated, of which {kept / 1024:F1} KB is the copy itself and {(bytes - kept) / 1024:F1} KB garbage");
        bool ok = Check("time per copy", ms, InstantiateMsTarget, " ms");
        // Garbage is what was allocated minus what survived the collection: 60 KB allocated with
        // 45 KB kept would count as 15 KB against the limit of 20.
        ok &= Check("garbage per copy", (bytes - kept) / 1024, InstantiateBytesTarget / 1024, " KB");
        return ok;
    }

    /// <summary>
    /// Counts the given transform and all its descendants; a leaf gives 1.
    /// </summary>
    static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    // A car as a template would hold it: body panels and lights with meshes, four wheel rigs, a controller.
    static GameObject CarTemplate()
    {
        var cube = MeshPrimitives.GetShared(PrimitiveType.Cube);
        var paint = new Material(Material.Default) { name = "Paint" };
        var root = GameObject.CreateTemplate("Car");
        var rig = root.AddComponent<BenchCarRig>();
        var body = Child(root.transform, "Body", cube, paint);
        rig.body = body.GetComponent<MeshRenderer>();
        rig.settings = new BenchCarSettings { mass = 1200f, gears = new[] { 3.2f, 2.1f, 1.4f, 1.0f, 0.8f }, name = "Sedan" };
        // Counts objects made so far, starting with the root and body. Panels bring it to 17 and
        // four wheel rigs of four objects each to 33, so the lamp loop adds 17 to reach exactly
        // 50.
        int made = 2;
        for (int p = 0; p < 15; p++, made++) rig.panels.Add(Child(body.transform, "Panel " + p, cube, paint).transform);
        for (int w = 0; w < 4; w++)
        {
            var wheel = Child(root.transform, "Wheel " + w, null, null);
            var part = wheel.AddComponent<BenchWheel>();
            // The rig lists its wheels and each wheel points back to the rig, so the references
            // inside the template form cycles, not just a tree.
            part.rig = rig;
            part.radius = 0.34f;
            rig.wheels.Add(part);
            made++;
            var tyre = Child(wheel.transform, "Tyre", cube, paint);
            Child(tyre.transform, "Rim", cube, paint);
            Child(wheel.transform, "Brake", cube, paint);
            part.visual = tyre.transform;
            made += 3;
        }
        while (made < 50)
        {
            var light = Child(root.transform, "Lamp " + made, cube, paint);
            light.AddComponent<BenchLamp>().owner = rig;
            made++;
        }
        return root;
    }

    /// <summary>
    /// A null mesh gives a bare object without filter or renderer, as the wheel pivots need.
    /// Passing false to SetParent and then setting the local position places the child relative to
    /// its parent.
    /// </summary>
    static GameObject Child(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0.1f, 0.2f, 0.3f);
        if (mesh != null)
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        return go;
    }

    /// <summary>
    /// Sorts the caller's array in place and needs at least one sample. The callers pass 15 or 31,
    /// odd counts with a true middle; an even count would give the upper of the two middle values.
    /// </summary>
    static double Median(double[] samples)
    {
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    /// <summary>
    /// Gives each object a small per-frame update, so destroying it also involves a behaviour the
    /// engine has been running.
    /// </summary>
    sealed class Ticker : MonoBehaviour
    {
        float m_value;
        protected override void Update() => m_value += Time.deltaTime;
    }
}

/// <summary>
/// A plain object rather than a component, so the template also carries nested data with an array
/// and a string.
/// </summary>
[Serializable]
public sealed class BenchCarSettings
{
    public float mass;
    public float[] gears;
    public string name;
}

public sealed class BenchCarRig : MonoBehaviour
{
    public MeshRenderer body;
    /// <summary>
    /// Both lists are created with the component, because CarTemplate adds to them without
    /// assigning them first.
    /// </summary>
    public List<BenchWheel> wheels = new();
    public List<Transform> panels = new();
    public BenchCarSettings settings;
    [SerializeField] float m_speed;

    protected override void Update() => m_speed += Time.deltaTime;
}

public sealed class BenchWheel : MonoBehaviour
{
    public BenchCarRig rig;
    public Transform visual;
    public float radius;
    public Vector3 contact;
}

public sealed class BenchLamp : MonoBehaviour
{
    public BenchCarRig owner;
    public Color color = Color.white;
    public float intensity = 1f;
}
