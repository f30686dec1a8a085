/*
 * Runs whole drives through the physics and checks the figures that come out: acceleration,
 * braking, gears, nitro, merged inputs, and how the autopilot and the AI handle corners, obstacles
 * and laps. A test usually takes a settled car from FlatGroundCar, which starts at z -1000 facing
 * +z, and chooses who drives it: the test itself through externalController, the scripted input
 * devices, or an autopilot as inputSource. It then steps the engine at 60 frames a second and
 * keeps extremes such as top speed or nearest distance, since a check at the end alone would miss
 * what happened on the way.
 */
using NightCourier.App;
using NightCourier.Platform.Tests.Core;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Platform.Tests.Vehicles;

public class VehicleTests : EngineTestBase
{
    private readonly ScriptedInputSource m_input = new();

    /// <summary>
    /// Runs after the base constructor, so the scripted source replaces whatever was set up there.
    /// </summary>
    public VehicleTests() => Input.Source = m_input;

    public override void Dispose()
    {
        // Input is static, so state set on it would otherwise carry over into the next test.
        Input.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Builds a 3000 m square of ground with its top face at y 0 and a car 5 cm above it. From z
    /// -1000 there are 2500 m of road ahead before the edge at z 1500.
    /// </summary>
    private static VehicleController FlatGroundCar()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(3000f, 1f, 3000f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var car = VehicleBuilder.Build(DriveTestScene.TestCar(), new Vector3(0f, 0.05f, -1000f), Quaternion.identity);
        // Half a second for the car to drop onto its wheels and settle, so that the tests begin
        // with it at rest.
        Engine.RunFrames(30);
        return car;
    }

    /// <summary>
    /// The cast drops a fraction of a frame, so a time below 1/60 s runs no frame at all.
    /// </summary>
    private static void Seconds(float s) => Engine.RunFrames((int)(s * 60f));

    /// <summary>
    /// Signed speed in km/h along the car's nose: the dot product picks out the forward part in m/s
    /// and 3.6 converts it. Rolling back at 2 m/s gives -7.2, which is how the reverse gear test
    /// tells direction.
    /// </summary>
    private static float Forward(VehicleController car) => Vector3.Dot(car.rigid.velocity, car.transform.forward) * 3.6f;

    [Fact]
    public void TheScriptedDriveMeetsEveryFigure()
    {
        DriveTestScene.Build();
        var car = VehicleSceneManager.activePlayerVehicle;
        var check = DriveCheck.Begin(car);
        // The limit of 20000 frames is about 333 s of driving. When it runs out, RunUntil returns
        // false and the message names the stage that never finished.
        Assert.True(Engine.RunUntil(() => check.stage == DriveCheck.Stage.Done, 20000), $"still at {check.stage}");
        Assert.True(check.passed, check.Line);
        Assert.InRange(check.zeroTo100, 4f, 10f);
        // The bands are 5 percent either side of the figure: 270 gives 256.5 to 283.5, and 180
        // gives 171 to 189.
        Assert.InRange(check.top270, 256.5f, 283.5f);
        Assert.InRange(check.top180, 171f, 189f);
        Assert.InRange(check.brakeDistance, 25f, 50f);
        Assert.EndsWith("PASS", check.Line);
        Assert.True(check.HandbrakeFrame > 0);
    }

    [Fact]
    public void AWeakCarFailsTheScriptedDriveAndItSaysSo()
    {
        DriveTestScene.Build();
        var car = VehicleSceneManager.activePlayerVehicle;
        car.maxEngineTorque = 700f;
        var check = DriveCheck.Begin(car);
        // The check must still reach Done with a car this weak, and it gets twice as many frames
        // for it. What has to fail is the verdict, not the run.
        Assert.True(Engine.RunUntil(() => check.stage == DriveCheck.Stage.Done, 40000), $"still at {check.stage}");
        Assert.False(check.passed);
        Assert.EndsWith("FAIL", check.Line);
    }

    [Theory]
    [InlineData("every gear and reverse")]
    [InlineData("no control")]
    [InlineData("permanent handbrake at full gas")]
    [InlineData("gas clamp and multiplier")]
    [InlineData("nitro")]
    [InlineData("waypoint radius")]
    [InlineData("keys")]
    [InlineData("pad")]
    [InlineData("touch")]
    [InlineData("autopilot")]
    public void ScriptedDrives(string drive)
    {
        var car = FlatGroundCar();
        switch (drive)
        {
            case "every gear and reverse":
            {
                car.externalController = true;
                car.gasInput = 1f;
                var seen = new HashSet<int>();
                // Stops as soon as as many different gears have been seen as the car has, or after
                // 45 s. The comparison with 0 to gearCount - 1 then shows which gear was skipped,
                // if one was.
                for (int i = 0; i < 45 * 60 && seen.Count < car.gearCount; i++)
                {
                    Engine.Step();
                    seen.Add(car.currentGear);
                }
                Assert.Equal(Enumerable.Range(0, car.gearCount), seen.OrderBy(g => g));
                car.gasInput = 0f;
                // Reverse is reached by holding the brake: the car first has to slow from its top
                // gear speed, so up to 60 s are allowed before the direction turns negative.
                car.brakeInput = 1f;
                Assert.True(Engine.RunUntil(() => car.direction < 0, 60 * 60));
                Seconds(3);
                Assert.True(Forward(car) < -5f, $"reversing at {Forward(car)} km/h");
                Assert.Equal(1f, car.LightValue(VehicleLightType.Reverse, true));
                break;
            }
            case "no control":
            {
                // Without control the gas is ignored but the steering still works, so the car
                // stands while its front wheel turns past 30 degrees.
                car.canControl = false;
                car.gasInput = 1f;
                car.steerInput = 1f;
                Seconds(3);
                Assert.True(car.speed < 1f);
                Assert.True(car.wheels[0].steerAngle > 30f);
                break;
            }
            case "permanent handbrake at full gas":
            {
                car.externalController = true;
                car.permanentHandbrake = true;
                car.gasInput = 1f;
                Seconds(4);
                Assert.True(car.speed < 3f, $"{car.speed} km/h");
                break;
            }
            case "gas clamp and multiplier":
            {
                car.externalController = true;
                car.gasInput = 2f;
                Engine.RunFrames(2);
                // The request of 2 is cut to 1 before it reaches the car, and LastInputs shows the
                // value after clamping.
                Assert.Equal(1f, car.LastInputs.gas);
                car.gasInput = 0.4f;
                Seconds(2);
                float plain = car.speed;
                // Puts the car back at its starting z on a fresh strip and stops it, so that the
                // second run also covers 2 s from rest. The gas is now 0.4 * 1.3 = 0.52, which
                // must make the car at least a tenth faster than before.
                car.transform.position = new Vector3(50f, 0.05f, -1000f);
                car.rigid.velocity = Vector3.zero;
                car.gasInputMultiplier = 1.3f;
                Seconds(2);
                Assert.Equal(0.52f, car.LastInputs.gas, 3);
                Assert.True(car.speed > plain * 1.1f, $"{car.speed} vs {plain}");
                break;
            }
            case "nitro":
            {
                car.externalController = true;
                car.nitroAmount = 100f;
                car.gasInput = 1f;
                car.boostInput = 1f;
                Seconds(2);
                Assert.True(car.IsBoosting);
                // Two seconds of boost must use two seconds' worth of nitroConsumption, give or
                // take 5 percent.
                Assert.InRange(car.nitroAmount, 100f - car.nitroConsumption * 2.1f, 100f - car.nitroConsumption * 1.9f);
                float left = car.nitroAmount;
                car.boostInput = 0f;
                Seconds(2);
                Assert.False(car.IsBoosting);
                // Refilling adds about 5 units a second, so 2 s bring back close to 10.
                Assert.InRange(car.nitroAmount, left + 9f, left + 11f);
                // The setter caps the tank at 100 straight away, without a frame in between.
                car.nitroAmount = 500f;
                Assert.Equal(100f, car.nitroAmount);
                // A car without nitro neither boosts nor refills its empty tank.
                car.hasNitro = false;
                car.nitroAmount = 0f;
                car.boostInput = 1f;
                Seconds(2);
                Assert.False(car.IsBoosting);
                Assert.Equal(0f, car.nitroAmount);
                break;
            }
            case "waypoint radius":
            {
                var loop = new GameObject("loop").AddComponent<DriveTestWaypoints>();
                // The first waypoint is 40 m ahead of the car, so it starts well outside the 5 m
                // radius and has to drive into it.
                loop.passRadius = 5f;
                var a = new GameObject("a").transform;
                a.position = new Vector3(0f, 0f, -960f);
                var b = new GameObject("b").transform;
                b.position = new Vector3(0f, 0f, -800f);
                loop.points.Add(a);
                loop.points.Add(b);
                car.waypoints = loop;
                car.currentWaypoint = a;
                var passes = new List<(Transform old, Transform now, float dist)>();
                // The distance is taken inside the handler, at the moment of passing; read after
                // the loop it could belong to a later position. At 36 km/h a frame covers about
                // 0.17 m, so the first frame within the radius lies just under 5 m.
                VehicleController.WaypointPassed += (c, o, n) => passes.Add((o, n, (c.transform.position - o.position).magnitude));
                car.externalController = true;
                car.gasInput = 0.3f;
                Assert.True(Engine.RunUntil(() => passes.Count > 0, 60 * 20));
                Assert.Same(a, passes[0].old);
                Assert.Same(b, passes[0].now);
                Assert.InRange(passes[0].dist, 4f, 5.05f);
                Assert.Same(b, car.currentWaypoint);
                break;
            }
            case "keys":
            {
                // Here externalController stays off and the car is made the active one, so its
                // inputs come from the scripted devices.
                VehicleSceneManager.SetActivePlayerVehicle(car);
                m_input.Press(KeyCode.W);
                Seconds(2);
                Assert.True(Forward(car) > 20f);
                m_input.Press(KeyCode.A);
                Engine.RunFrames(3);
                Assert.InRange(car.LastInputs.steer, -0.5f, -0.01f); // eased in, not at once
                Seconds(1);
                Assert.Equal(-1f, car.LastInputs.steer);
                m_input.Release(KeyCode.A);
                m_input.Release(KeyCode.W);
                m_input.Press(KeyCode.Space);
                Engine.RunFrames(2);
                Assert.Equal(1f, car.LastInputs.handbrake);
                // The state before the key press is kept because L toggles the lights: the check
                // holds whichever way they started.
                bool lights = car.lightsOn;
                m_input.Press(KeyCode.L);
                Engine.RunFrames(2);
                Assert.NotEqual(lights, car.lightsOn);
                break;
            }
            case "pad":
            {
                VehicleSceneManager.SetActivePlayerVehicle(car);
                m_input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
                m_input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.5f);
                Seconds(2);
                Assert.True(Forward(car) > 20f);
                // The stick is at 0.5, and the band lets the car receive somewhat less than that
                // but not more.
                Assert.InRange(car.LastInputs.steer, 0.3f, 0.5f);
                m_input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
                m_input.SetGamepadButton(GamepadButton.X, true);
                m_input.SetGamepadButton(GamepadButton.A, true);
                Engine.RunFrames(2);
                Assert.Equal(1f, car.LastInputs.handbrake);
                Assert.Equal(1f, car.LastInputs.boost);
                break;
            }
            case "touch":
            {
                VehicleSceneManager.SetActivePlayerVehicle(car);
                car.touchInput.gas = 1f;
                car.touchInput.steer = 0.5f;
                Seconds(2);
                Assert.True(Forward(car) > 20f);
                Assert.Equal(0.5f, car.LastInputs.steer, 3);
                // Keys and touch merge: both pedals pressed as one.
                m_input.Press(KeyCode.W);
                // The key gives full gas and touch asks for 2, yet the merged value must stay at
                // 1.
                car.touchInput.gas = 2f;
                Engine.RunFrames(2);
                Assert.Equal(1f, car.LastInputs.gas);
                break;
            }
            case "autopilot":
            {
                var loop = DriveTestCircuit.Build(new Vector3(0f, 0f, 0f), withCar: false);
                // The circuit is built without a car of its own, so this one is moved to a corner
                // of it, and Next(null) supplies the waypoint to begin with.
                car.transform.SetPositionAndRotation(new Vector3(-DriveTestCircuit.Half, 0.05f, -DriveTestCircuit.Half), Quaternion.identity);
                car.waypoints = loop;
                car.currentWaypoint = loop.Next(null);
                car.inputSource = new VehicleAutopilot();
                int passed = 0;
                VehicleController.WaypointPassed += (c, o, n) => { if (c == car) passed++; };
                Seconds(60);
                // The autopilot drives as an input source, which must not need the flag that tests
                // set when they write the inputs themselves.
                Assert.False(car.externalController);
                Assert.True(passed >= 8, $"{passed} waypoints passed");
                break;
            }
        }
    }

    [Theory]
    [InlineData(1600f, 140f, 5, DriveLayout.Front, 1f)]
    [InlineData(8000f, 400f, 7, DriveLayout.Rear, 0f)]
    [InlineData(8000f, 400f, 7, DriveLayout.All, -0.2f)]
    [InlineData(4800f, 270f, 6, DriveLayout.Rear, 0.46f)]
    public void CarsAcrossTheUpgradeRangeAccelerateAndStayUprightUnderFullSteer(float torque, float top, int gears, DriveLayout layout, float shiftDelay)
    {
        var car = FlatGroundCar();
        car.maxEngineTorque = torque;
        car.topSpeed = top;
        car.gearCount = gears;
        car.driveLayout = layout;
        car.shiftDelay = shiftDelay;
        // Called once the torque, top speed and gear count are in place, so that the curve is
        // built from the new figures.
        car.RebuildTorqueCurve(true);
        car.externalController = true;
        car.gasInput = 1f;
        Seconds(25);
        // The bar moves with the car: 60 percent of 140 is 84 km/h, and of 400 it is 240.
        Assert.True(car.speed > top * 0.6f, $"{car.speed} km/h after 25 s");
        car.steerInput = 1f;
        for (int i = 0; i < 4 * 60; i++)
        {
            Engine.Step();
            // A dot product of 0.7 is a lean of about 45 degrees. It is checked on each frame, so
            // a car that rolls over and lands on its wheels again still fails.
            Assert.True(Vector3.Dot(car.transform.up, Vector3.up) > 0.7f, $"rolled at {car.speed} km/h");
        }
    }

    [Fact]
    public void AWidePassRadiusDoesNotMakeTheAutopilotCutTheCorner()
    {
        // A right-angle turn 300 m ahead, passed at 50 m as the race tracks do: the car must still drive to the
        // corner and turn there, not head for the next leg from 50 m off across the block.
        var car = FlatGroundCar();
        var loop = new GameObject("loop").AddComponent<DriveTestWaypoints>();
        // At 50 m the corner counts as passed long before the car is there, which is what could
        // tempt it to turn early.
        loop.passRadius = 50f;
        var corner = new GameObject("corner").transform;
        corner.position = new Vector3(0f, 0f, -700f);
        var end = new GameObject("end").transform;
        end.position = new Vector3(300f, 0f, -700f);
        var beyond = new GameObject("beyond").transform;
        beyond.position = new Vector3(600f, 0f, -700f);
        loop.points.AddRange(new[] { corner, end, beyond });
        car.waypoints = loop;
        car.currentWaypoint = corner;
        car.inputSource = new VehicleAutopilot();
        float closest = float.MaxValue;
        for (int i = 0; i < 40 * 60; i++)
        {
            Engine.Step();
            var p = car.transform.position;
            // Measured on the ground plane, without height. The smallest value is kept because
            // after 40 s the car should be far beyond the corner.
            closest = MathF.Min(closest, new Vector2(p.x - corner.position.x, p.z - corner.position.z).magnitude);
        }
        Assert.True(closest < 8f, $"came no nearer than {closest:0.0} m to the corner");
        // Coming close is not enough: the car must also have turned and driven on along the next
        // leg.
        Assert.True(car.transform.position.x > 100f, $"ended at {car.transform.position}");
    }

    [Theory]
    [InlineData(DriveLayout.Front)]
    [InlineData(DriveLayout.Rear)]
    [InlineData(DriveLayout.All)]
    public void ThePermanentHandbrakeHoldsTheCarUnderFullGas(DriveLayout layout)
    {
        var car = FlatGroundCar();
        car.driveLayout = layout;
        car.externalController = true;
        car.permanentHandbrake = true;
        car.gasInput = 1f;
        // Measures distance from here instead of speed, so that a slow creep over the 3 s also
        // shows.
        var start = car.transform.position;
        Seconds(3);
        Assert.True((car.transform.position - start).magnitude < 0.5f, $"moved {(car.transform.position - start).magnitude:0.00} m");
        // Rules out an engine that is simply not pulling: it must rev above its idle speed while
        // the brake holds the car.
        Assert.True(car.engineRPM > car.minEngineRPM, "the engine revs");
    }

    [Fact]
    public void TheAutopilotBrakesForACornerBeyondAStraightWaypoint()
    {
        // A waypoint on the straight 100 m before a right-angle turn: with the pass radius at 50 m the car is
        // still short of it when it must already brake for the turn after it.
        var car = FlatGroundCar();
        var loop = new GameObject("loop").AddComponent<DriveTestWaypoints>();
        loop.passRadius = 50f;
        // Adds each point to the loop as it is created, so the order of the calls below is the
        // order of the route.
        Transform Point(string name, float x, float z)
        {
            var p = new GameObject(name).transform;
            p.position = new Vector3(x, 0f, z);
            loop.points.Add(p);
            return p;
        }
        Point("straight", 0f, -500f);
        var corner = Point("corner", 0f, -400f);
        Point("end", 400f, -400f);
        Point("beyond", 800f, -400f);
        car.waypoints = loop;
        car.currentWaypoint = loop.points[0];
        car.inputSource = new VehicleAutopilot();
        float closest = float.MaxValue, speedThere = 0f, top = 0f;
        for (int i = 0; i < 40 * 60; i++)
        {
            Engine.Step();
            top = MathF.Max(top, car.speed);
            var p = car.transform.position;
            float d = new Vector2(p.x - corner.position.x, p.z - corner.position.z).magnitude;
            // The speed is noted again each time the car comes nearer, so it ends up as the speed
            // at the closest approach.
            if (d < closest) { closest = d; speedThere = car.speed; }
        }
        // Without this a car that crawled the whole way would meet the corner speed limit for the
        // wrong reason.
        Assert.True(top > 120f, $"top {top:0} km/h");
        Assert.True(closest < 8f, $"came no nearer than {closest:0.0} m to the corner");
        Assert.True(speedThere < 75f, $"{speedThere:0} km/h at the corner");
    }

    [Theory]
    [InlineData(20f, false)] // a wall across the road: it waits in front of it
    [InlineData(2f, true)]   // a car stopped in its lane: after a while it drives round it
    public void TheAIStopsShortOfAnObstacleOnItsLineAndGetsPastAStoppedCar(float width, bool getsPast)
    {
        var car = FlatGroundCar();
        AimFarNorth(car);
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(width, 3f, 1f);
        wall.transform.position = new Vector3(0f, 1.5f, -800f);
        var ai = car.gameObject.AddComponent<VehicleAIController>();
        ai.driver.cruiseSpeed = 90f;
        float top = 0f, gap = float.NaN;
        for (int i = 0; i < 40 * 60; i++)
        {
            Engine.Step();
            top = MathF.Max(top, car.speed);
            // Records the gap once, at the first stop after the car has exceeded 60 km/h, so that
            // the standing start does not count. The wall's near face is at -800.5 and the car's
            // nose 2.1 m ahead of its position: stopped at z -810, the gap is -800.5 + 807.9 = 7.4
            // m.
            if (float.IsNaN(gap) && top > 60f && car.speed < 1f) gap = -800f - 0.5f - (car.transform.position.z + 2.1f);
        }
        Assert.True(top > 60f, $"top {top}");
        // If the car never stopped, gap is still NaN, which sorts below all numbers in .NET and so
        // fails the range.
        Assert.InRange(gap, 0.2f, 15f);
        if (getsPast) Assert.True(car.transform.position.z > -790f, $"still behind it at {car.transform.position}");
        else Assert.True(car.transform.position.z < -800f, $"went through the wall to {car.transform.position}");
    }

    // One waypoint 1 km up the road north: the car drives straight at it.
    private static void AimFarNorth(VehicleController car)
    {
        var loop = new GameObject("loop").AddComponent<DriveTestWaypoints>();
        var far = new GameObject("far").transform;
        // From the start at z -1000 this leaves 2000 m to drive; 40 s at 90 km/h use up 1000 of
        // them, so the waypoint stays ahead.
        far.position = new Vector3(0f, 0f, 1000f);
        loop.points.Add(far);
        car.waypoints = loop;
        car.currentWaypoint = far;
    }

    // A straight road north with stopped cars on it (x, z of each: static boxes of a car's width), driven by the
    // own car's autopilot from z = -1000. Returns how far left and right of its line it went, where it ended and
    // what it touched.
    private static (float left, float right, float endZ, List<string> touched) DriveRoundStoppedCars(float seconds, params (float x, float z)[] stopped)
    {
        var car = FlatGroundCar();
        AimFarNorth(car);
        int n = 0;
        foreach (var (x, z) in stopped)
        {
            var box = new GameObject("stopped " + n++);
            box.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.5f, 4.2f);
            box.transform.position = new Vector3(x, 0.75f, z);
        }
        var touched = new List<string>();
        // PlayerCollision is raised for the active player car, so without this call the list of
        // touched boxes would stay empty whatever the car hit.
        VehicleSceneManager.SetActivePlayerVehicle(car);
        // The name prefix filters out contact with anything else, such as the ground.
        VehicleController.PlayerCollision += (c, hit) => { if (c == car && hit.collider.name.StartsWith("stopped", StringComparison.Ordinal)) touched.Add(hit.collider.name); };
        var autopilot = new VehicleAutopilot();
        autopilot.driver.cruiseSpeed = 60f;
        car.inputSource = autopilot;
        float left = 0f, right = 0f;
        for (int i = 0; i < seconds * 60; i++)
        {
            Engine.Step();
            // The car faces +z, so left is negative x. Both extremes start at 0 and can only grow:
            // a car that never leaves its line to the right reports 0 there.
            left = MathF.Max(left, -car.transform.position.x);
            right = MathF.Max(right, car.transform.position.x);
        }
        return (left, right, car.transform.position.z, touched);
    }

    [Theory]
    [InlineData("the lane to the left free: it passes there", -1, -800f, 0f, 0f)]
    [InlineData("a car beside it in the left lane too: it passes on the right", 1, -800f, -4f, -800f)]
    [InlineData("a car further on in the left lane: it is seen while passing and passed in turn", 0, -800f, -4f, -780f)]
    public void TheAutopilotPassesAStoppedCarWhereTheLaneBesideIsFree(string why, int side, float z, float otherX, float otherZ)
    {
        var cars = new List<(float, float)> { (0f, z) };
        // An otherZ of 0 means that there is no second car.
        if (otherZ != 0f) cars.Add((otherX, otherZ));
        var (left, right, endZ, touched) = DriveRoundStoppedCars(50f, cars.ToArray());
        // Both stopped cars stand at z -780 or before, so -740 is clear of them.
        Assert.True(endZ > -740f, $"{why}: still behind at z {endZ:0.0}");
        Assert.True(touched.Count == 0, $"{why}: ran into {string.Join(", ", touched)}");
        // Passing means moving more than 2.5 m to the expected side while straying less than 1 m
        // to the other. The row with side 0 checks neither, since that car may have to use both
        // sides in turn.
        if (side < 0) Assert.True(left > 2.5f && right < 1f, $"{why}: {left:0.0} m left, {right:0.0} m right");
        if (side > 0) Assert.True(right > 2.5f && left < 1f, $"{why}: {left:0.0} m left, {right:0.0} m right");
    }

    [Fact]
    public void TheAutopilotNudgesThroughAJamFromKerbToKerb()
    {
        // Walls either side of a road 9 m wide and a broken-down car stuck across it: there is no room to pass, so it
        // shoves its way on slowly rather than wait for ever, and never so hard that it breaks the car down.
        var car = FlatGroundCar();
        AimFarNorth(car);
        // The kerbs are 1 m wide and centred at -5 and 5, so their inner faces are 9 m apart. The
        // jammed car is 8.8 m wide, which leaves 10 cm on each side.
        foreach (float x in new[] { -5f, 5f })
        {
            var wall = new GameObject("kerb");
            wall.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 400f);
            wall.transform.position = new Vector3(x, 1f, -800f);
        }
        var stuck = new GameObject("jammed");
        stuck.AddComponent<BoxCollider>().size = new Vector3(8.8f, 1.5f, 2f);
        // At half its height plus 1 cm, the body starts just above the ground and does not overlap
        // it.
        stuck.transform.position = new Vector3(0f, 0.76f, -800f);
        var body = stuck.AddComponent<Rigidbody>();
        body.mass = 500f;
        body.drag = 1f; // a broken-down car, dragging on the road
        car.inputSource = new VehicleAutopilot();
        float fastest = 0f;
        for (int i = 0; i < 60 * 60; i++)
        {
            Engine.Step();
            // This is the speed of the jammed car, not of the one pushing it; the limit below of 5
            // m/s is 18 km/h.
            fastest = MathF.Max(fastest, body.velocity.magnitude);
        }
        // With no way round, the car can reach this point only by having pushed the other one
        // ahead of it.
        Assert.True(car.transform.position.z > -785f, $"held at z {car.transform.position.z:0.0}");
        Assert.True(fastest < 5f, $"the jammed car was shoved at {fastest:0.0} m/s");
    }

    [Fact]
    public void ACarDrivesOnAMeshRoad()
    {
        var road = new GameObject("road");
        road.transform.localScale = new Vector3(60f, 1f, 60f);
        road.AddComponent<MeshCollider>().sharedMesh = MeshPrimitives.Plane();
        // The heading of 45 degrees takes the car obliquely across the mesh instead of along one
        // of its axes.
        var car = VehicleBuilder.Build(DriveTestScene.TestCar(), new Vector3(0.5f, 0.05f, -250f), Quaternion.Euler(0f, 45f, 0f));
        car.externalController = true;
        car.gasInput = 1f;
        int airborne = 0;
        for (int i = 0; i < 8 * 60; i++)
        {
            Engine.Step();
            // The first half second is left out while the car drops onto the road. After that each
            // wheel off the ground adds one per frame, so a total of 0 means that no wheel lost
            // contact even for a single frame.
            if (i >= 30) foreach (var w in car.wheels) if (!w.isGrounded) airborne++;
        }
        Assert.True(car.speed > 80f, $"{car.speed} km/h");
        Assert.Equal(0, airborne);
    }

    [Fact]
    public void TheAICarLapsAndHoldsTheBrakeZoneSpeed()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(1000f, 1f, 1000f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        DriveTestCircuit.Build(Vector3.zero);
        // The circuit brings its own AI car in this test, so it is looked up in the scene through
        // its controller.
        var car = Object.FindObjectOfType<VehicleAIController>().car;
        int passed = 0;
        VehicleController.WaypointPassed += (c, o, n) => { if (c == car) passed++; };
        var inZone = new List<float>();
        for (int i = 0; i < 120 * 60; i++)
        {
            Engine.Step();
            var p = car.transform.position;
            // The last 100 m of the zone (driven from -x to +x), once the car has had room to slow.
            if (MathF.Abs(p.z - DriveTestCircuit.Half) < 8f && p.x > -30f && p.x < 75f) inZone.Add(car.speed);
        }
        Assert.True(passed >= 16, $"{passed} waypoints passed");
        // Needed before the next check, because Assert.All passes on an empty list: a car that
        // never reached the zone would otherwise count as having held its speed.
        Assert.NotEmpty(inZone);
        Assert.All(inZone, s => Assert.InRange(s, DriveTestCircuit.ZoneSpeed * 0.9f, DriveTestCircuit.ZoneSpeed * 1.1f));
        Assert.True(Vector3.Dot(car.transform.up, Vector3.up) > 0.9f);
    }
}
