/*
 * Measures the cost of a group of car components as the difference between two runs of the same
 * moving scene. Run spawns the cars, gives them fixed controls, switches the effects on and lets
 * the scene settle; Measure then times a batch of frames, SetEffects turns the components off, and
 * Measure times a second batch. Both batches go through whole engine frames, so physics and
 * control code appear in each and cancel out. The allocation target is judged on the first batch
 * alone.
 */
using System.Diagnostics;
using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Bench;

/// <summary>
/// `carfx`: the eight catalogue cars driving circles with wheel blur at 64 samples, glowing lamps, calipers and
/// dents on. 3000 frames are run twice, once with the car components on and once with them off; the difference is
/// what they cost per frame (physics and the controller excluded). Exits 1 at 1 ms or more, or when a frame allocates.
/// </summary>
public static class CarFx
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 3000;
    private const double TargetMs = 1.0;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        var ground = GameObject.CreatePrimitive(PrimitiveType.Cube);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        // A cube 1 high centred at y = -0.5 puts the driving surface at y = 0, just under the
        // cars, which spawn at 0.1.
        ground.transform.localScale = new Vector3(2000f, 1f, 2000f);
        ground.AddComponent<BoxCollider>();
        new GameObject("Camera", typeof(Camera));

        CarTemplates.RegisterAll();
        var cars = new List<VehicleController>();
        for (int i = 0; i < CarTemplates.Shapes.Length; i++)
        {
            var template = Resources.Load<GameObject>(CarTemplates.CarPath + CarTemplates.Shapes[i].Id);
            // Cars stand 60 apart on x, from -210 for the first to 210 for the eighth, which
            // leaves each room to circle.
            var go = Object.Instantiate(template, new Vector3(i * 60f - 210f, 0.1f, 0f), Quaternion.identity);
            var car = go.GetComponent<VehicleController>();
            car.externalController = true;
            car.gasInput = 0.4f;
            car.steerInput = 0.7f;
            car.lightsOn = true;
            cars.Add(car);
        }
        Engine.RunFrames(5);
        foreach (var car in cars)
        {
            var mod = car.GetComponent<VDX_CarModification>();
            mod.SetWheelBlur(1);
            mod.SetParticlesOn(1);
            foreach (var c in car.GetComponentsInChildren<VDX_CaliperDisc>()) c.Resistance = 0.6f;
        }

        Engine.RunFrames(WarmupFrames);
        var (withFx, allocated) = Measure();
        // Read straight after the last measured frame: it is that one frame's count, and running
        // more frames first would replace it.
        int copies = Graphics.QueuedThisFrame;
        SetEffects(cars, false);
        // Lets the change settle, so that switching the components off is not part of the second
        // measurement.
        Engine.RunFrames(60);
        var (withoutFx, _) = Measure();
        SetEffects(cars, true);

        // Noise can make the second run the slower one: 0.80 against 0.83 ms gives 0 here, not
        // -0.03.
        double cost = Math.Max(0.0, withFx - withoutFx);
        Console.WriteLine($"car effects scene:      {cars.Count} cars circling, blur 64 samples, lamps, calipers, dents");
        Console.WriteLine($"frames measured:        {MeasuredFrames} twice (after {WarmupFrames} warm-up frames)");
        Console.WriteLine($"frame ms with effects:  {withFx:F4}, without {withoutFx:F4}");
        Console.WriteLine($"car components ms:      {cost:F4} per frame");
        Console.WriteLine($"blur copies per frame:  {copies}");
        Console.WriteLine($"bytes allocated/frame:  {allocated / (double)MeasuredFrames:F1} ({allocated} bytes in all)");
        bool ok = cost < TargetMs && allocated == 0;
        Console.WriteLine(ok ? "carfx: target met" : $"carfx: target missed (under {TargetMs} ms and 0 bytes wanted)");
        return ok ? 0 : 1;
    }

    private static void SetEffects(List<VehicleController> cars, bool on)
    {
        // Inactive children are included, so no part is missed. Only these four component types
        // are toggled; whatever else a car runs is in both measurements and drops out of the
        // difference.
        foreach (var car in cars)
        {
            foreach (var b in car.GetComponentsInChildren<KorvelSpinBlur>(true)) b.enabled = on;
            foreach (var l in car.GetComponentsInChildren<VDX_LightEmission>(true)) l.enabled = on;
            foreach (var c in car.GetComponentsInChildren<VDX_CaliperDisc>(true)) c.enabled = on;
            foreach (var d in car.GetComponentsInChildren<VDX_DamageMesh>(true)) d.enabled = on;
        }
    }

    private static (double ms, long allocated) Measure()
    {
        // The second collection frees objects whose finalizers ran after the first, so leftovers
        // from the setup are less likely to cause a collection during the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        Engine.RunFrames(MeasuredFrames);
        watch.Stop();
        // The time is already divided per frame, but the bytes are the total for the batch; Run
        // divides them for printing.
        return (watch.Elapsed.TotalMilliseconds / MeasuredFrames, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
