/*
 * Checks the on-screen driving controls and the camera rigs that follow a car. The pointer
 * handlers are called directly, with no event system, and running frames then lets the controls
 * ease and the rigs move. In the HUD test a held button raises its input, the HUD passes that to
 * the active car, and the car's speed comes back as speedometer text. The HUD and the rigs are
 * handed no car here, so VehicleSceneManager must have an active one first.
 */
using NightCourier.App;
using NightCourier.Platform.Tests.Core;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Platform.Tests.Vehicles;

public class VehicleHudTests : EngineTestBase
{
    [Fact]
    public void TouchButtonsRiseWhileHeldAndTheHudDrivesTheCarWithThem()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(500f, 1f, 500f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var car = VehicleBuilder.Build(DriveTestScene.TestCar(), new Vector3(0f, 0.05f, 0f), Quaternion.identity);
        VehicleSceneManager.SetActivePlayerVehicle(car);
        var hud = DriveTestHud.Build();
        Engine.RunFrames(10);

        // The buttons are given null event data, so their handlers must work without reading it.
        hud.gas.OnPointerDown(null);
        hud.right.OnPointerDown(null);
        Engine.RunFrames(3);
        Assert.True(hud.gas.pressed);
        // After 3 frames the input is still on its way up; after 120 more it must be exactly 1.
        Assert.InRange(hud.gas.input, 0.1f, 0.5f);
        Engine.RunFrames(120);
        Assert.Equal(1f, hud.gas.input);
        Assert.True(car.speed > 15f);
        Assert.Equal(1f, car.LastInputs.steer, 3);
        // Compares just the leading whole number, which leaves room for a unit after it.
        Assert.StartsWith(((int)MathF.Round(car.speed)).ToString(), hud.speedometer.text.text);
        hud.gas.OnPointerUp(null);
        Engine.RunFrames(30);
        Assert.Equal(0f, hud.gas.input);
    }

    [Fact]
    public void TheSteeringWheelClampsAndReturnsToTheCentre()
    {
        var go = new GameObject("wheel", typeof(RectTransform));
        var wheel = go.AddComponent<VehicleTouchSteeringWheel>();
        // Full lock is 270 degrees: 400 is clamped to an input of 1, and -135 gives -135 / 270 =
        // -0.5.
        wheel.SetAngle(400f);
        Assert.Equal(1f, wheel.input);
        wheel.SetAngle(-135f);
        Assert.Equal(-0.5f, wheel.input, 3);
        Engine.RunFrames(60);
        Assert.Equal(0f, wheel.input);

        // Dragged 60 px to the right at 1.5 degrees a pixel: a quarter turn, steering right.
        var e = new PointerEventData(null);
        wheel.OnPointerDown(e);
        e.delta = new Vector2(40f, 5f);
        wheel.OnDrag(e);
        // The first event turned the wheel 40 * 1.5 = 60 degrees and this one adds 30, making 90 /
        // 270, about 0.33. The y parts, 5 and -30, must not count.
        e.delta = new Vector2(20f, -30f);
        wheel.OnDrag(e);
        Assert.Equal(90f / 270f, wheel.input, 2);
        Engine.RunFrames(1);
        Assert.Equal(90f / 270f, wheel.input, 2); // held: it stays
        wheel.OnPointerUp(e);
        Engine.RunFrames(30);
        Assert.Equal(0f, wheel.input);
    }

    [Fact]
    public void TheRigsFollowTheActiveCar()
    {
        var car = VehicleBuilder.Build(DriveTestScene.TestCar(), new Vector3(100f, 0f, 0f), Quaternion.identity);
        // There is no ground in this test, so a car left to the physics would fall away while the
        // cameras are measured.
        car.rigid.isKinematic = true;
        VehicleSceneManager.SetActivePlayerVehicle(car);
        var cinematic = new GameObject("c").AddComponent<VehicleCinematicCamera>();
        var fixedCam = new GameObject("f").AddComponent<VehicleFixedCamera>();
        Engine.RunFrames(2);
        Assert.NotNull(cinematic.pivot);
        Assert.InRange(Vector3.Distance(cinematic.transform.position, car.transform.position), 8f, 11f);
        // Both vectors have length 1, so a dot product above 0.95 means that the camera looks
        // within about 18 degrees of the car.
        Assert.True(Vector3.Dot(cinematic.transform.forward, (car.transform.position - cinematic.transform.position).normalized) > 0.95f);
        Assert.True(Vector3.Distance(fixedCam.transform.position, car.transform.position) < 60f);
        fixedCam.StopTracking();
        var before = fixedCam.transform.position;
        // Moves the car far beyond the 60 m limit. The camera must stay exactly where it was until
        // tracking resumes, and then be back within range after a single frame.
        car.transform.position += new Vector3(500f, 0f, 0f);
        Engine.RunFrames(2);
        Assert.Equal(before, fixedCam.transform.position);
        fixedCam.StartTracking();
        Engine.RunFrames(1);
        Assert.True(Vector3.Distance(fixedCam.transform.position, car.transform.position) < 60f);
        var wheelCam = car.GetComponentInChildren<VehicleWheelCamera>();
        Assert.True(wheelCam.transform.position.y < 0.6f);
    }
}
