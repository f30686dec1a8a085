/*
 * Covers vehicle behaviour that depends on timing or on which car is active: delayed activation,
 * player collisions, engine start and stop and gear shifts, together with the parsing of vehicle
 * settings. The car tests build their cars with Car, write gasInput directly where they need to
 * drive, and advance the engine by a number of frames, 60 to the second. The active car and the
 * events are static, so a listener hears of whichever car raises the event and the tests compare
 * the car it is handed.
 */
using NightCourier.App;
using NightCourier.Platform.Tests.Core;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Platform.Tests.Vehicles;

public class VehicleEventTests : EngineTestBase
{
    private static VehicleController Car(Vector3 at)
    {
        var car = VehicleBuilder.Build(DriveTestScene.TestCar(), at, Quaternion.identity);
        car.externalController = true;
        return car;
    }

    private static void Ground()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 600f);
        // The box is 1 high, so centring it at y -0.5 puts its top face at y 0, just under cars
        // placed at 0.05.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
    }

    [Fact]
    public void ACarDestroyedBeforeItsDelayedActivationNeverBecomesActive()
    {
        var kept = Car(new Vector3(0, 0, 0));
        var gone = Car(new Vector3(10, 0, 0));
        var destroyed = new List<VehicleController>();
        VehicleController.VehicleDestroyed += c => destroyed.Add(c);
        VehicleSceneManager.SetActivePlayerVehicle(kept);
        VehicleSceneManager.SetActivePlayerVehicle(gone, 1f);
        // Ten frames are well inside the 1 s delay, so the car is destroyed while its activation
        // is pending. The 120 frames after that run past the moment when it would have taken
        // effect.
        Engine.RunFrames(10);
        Object.Destroy(gone.gameObject);
        Engine.RunFrames(120);
        Assert.Same(kept, VehicleSceneManager.activePlayerVehicle);
        Assert.Contains(gone, destroyed);

        VehicleSceneManager.SetActivePlayerVehicle(null);
        VehicleSceneManager.SetActivePlayerVehicle(kept, 0.5f);
        Assert.Null(VehicleSceneManager.activePlayerVehicle);
        // The delay of 0.5 s is 30 frames, so 40 are enough for the pending activation to happen.
        Engine.RunFrames(40);
        Assert.Same(kept, VehicleSceneManager.activePlayerVehicle);
    }

    [Fact]
    public void OnlyTheActivePlayerCarReportsItsCollisions()
    {
        Ground();
        var player = Car(new Vector3(0, 0.05f, 0));
        var other = Car(new Vector3(20, 0.05f, 0));
        VehicleSceneManager.SetActivePlayerVehicle(player);
        var hits = new List<(VehicleController car, Collision c)>();
        VehicleController.PlayerCollision += (car, c) => hits.Add((car, c));
        var wallA = new GameObject("wall");
        wallA.AddComponent<BoxCollider>().size = new Vector3(40f, 3f, 1f);
        wallA.transform.position = new Vector3(10f, 1.5f, 25f);
        // Both cars get full gas towards the same wall, which spans x -10 to 30 and so stands in
        // front of x 0 and x 20 alike. The other car's crash must stay unreported.
        player.gasInput = other.gasInput = 1f;
        Engine.RunFrames(300);
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Same(player, h.car));
        Assert.Equal("wall", hits[0].c.collider.name);
        Assert.True(hits[0].c.contactCount >= 1);
        Assert.True(hits[0].c.relativeVelocity.magnitude > 3f);
    }

    [Fact]
    public void TheEngineStartsLateAndStopsAndANegativeShiftDelayMeansNoCut()
    {
        Ground();
        var car = Car(new Vector3(0, 0.05f, 0));
        car.KillEngine();
        car.gasInput = 1f;
        Engine.RunFrames(60);
        Assert.False(car.engineRunning);
        Assert.True(car.speed < 1f);
        car.StartEngine(0.5f);
        // 20 frames are a third of a second, short of the 0.5 s start delay; the next 20 take it
        // past.
        Engine.RunFrames(20);
        Assert.False(car.engineRunning);
        Engine.RunFrames(20);
        Assert.True(car.engineRunning);
        Engine.RunFrames(60);
        Assert.True(car.speed > 10f);
        Assert.True(car.engineRPM > car.minEngineRPM);

        car.shiftDelay = -0.5f;
        Assert.Equal(-0.5f, car.shiftDelay);
        int gear = car.currentGear;
        car.ShiftUp();
        // With the automatic gearbox off, the gear compared below results from ShiftUp and not
        // from an automatic change during the 5 frames.
        car.automaticGearbox = false;
        float before = car.speed;
        Engine.RunFrames(5);
        Assert.Equal(gear + 1, car.currentGear);
        Assert.True(car.speed > before, "no torque cut with a negative shift delay");
    }

    [Fact]
    public void VehicleSettingsReadTheFileAndRejectAnUnknownLayout()
    {
        Assert.Equal(KeyCode.C, VehicleSettings.Instance.changeCameraKey);
        // The layout number 9 falls back to 0 while the rest of the text is still read: in mph,
        // 100 km/h shows as 62.1371.
        var s = VehicleSettings.Parse("{\"mobileControllerType\": 9, \"speedUnit\": \"Mph\"}");
        Assert.Equal(0, s.mobileControllerType);
        Assert.Equal(62.1371f, s.ToDisplay(100f), 3);
    }
}
