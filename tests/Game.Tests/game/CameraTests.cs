/*
 * Exercises the game camera, Camera_New, and its seven modes inside a simulated engine. Each test
 * builds a car and a camera with the Car and Cam helpers, feeds input through the scripted source
 * or direct calls, advances frames with Engine.Step or Engine.RunFrames, and reads the camera's
 * public state. Engine, input, time scale and the active player vehicle are shared static state,
 * so the constructor installs a known input source and Dispose clears it. The order within a test
 * matters: the car exists before the camera is aimed at it, and effects that belong to a frame are
 * checked only after a step.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Game.Tests.Game;

/// <summary>
/// The game camera and its modes over a small driving fixture: flat ground, one plain car with its wheel camera
/// (and, where a test says so, a hood rig), and the camera made from its template.
/// </summary>
public class CameraTests : FrameworkTestBase
{
    /// <summary>
    /// One source per test instance, since xUnit constructs the class anew for each test case;
    /// scripted keys and touches therefore cannot carry over through this field.
    /// </summary>
    private readonly ScriptedInputSource m_input = new();

    public CameraTests()
    {
        // Reset comes before the assignment, so the scripted source is installed on a cleared
        // input state.
        Input.ResetForTests();
        Input.Source = m_input;
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        // The box is 1 m thick and centred at −0.5, so its top face lies at y = 0; cars are placed
        // at y = 0.05, just above it.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
    }

    public override void Dispose()
    {
        // The base teardown runs while the scripted source is still installed; the input reset
        // follows so that the next test does not inherit it.
        base.Dispose();
        Input.ResetForTests();
    }

    /// <summary>
    /// Builds a car at the origin facing +z and makes it the active player vehicle, so with several
    /// calls the last car built is the active one. The hood rig is added only on request, and a
    /// mirror position has an effect only together with hood = true.
    /// </summary>
    private static VehicleController Car(string name = "Car", bool hood = false, Vector3? mirror = null)
    {
        var car = VehicleBuilder.Build(new VehicleBlueprint { name = name, withSmoke = false }, new Vector3(0f, 0.05f, 0f), Quaternion.identity);
        VehicleSceneManager.SetActivePlayerVehicle(car);
        if (hood) VDX_HoodCamera.AddTo(car, new Vector3(0f, 1.4f, 1.1f), mirror);
        return car;
    }

    /// <summary>The camera from its template, with fresh mode assets so a test's changes stay its own.</summary>
    private static Camera_New Cam(VehicleController target = null)
    {
        // The template's mode list is replaced before SetTarget runs, because the first target
        // selects a mode and must pick from the fresh assets. The order of CameraModeTable.Entries
        // is kept, so the indices used across the tests (0 chase, 2 hood, 3 wheel, 4 top) stay
        // valid.
        var cam = Camera_New.Create();
        cam.CamModes = CameraModeTable.Entries.Select(e => (CamMode)ScriptableObject.CreateInstance(e.Kind)).ToList();
        // Freshly created assets do not get the template's per-mode settings, so the garage mode
        // at index 6 is taken off the round by hand, as the template has it.
        cam.CamModes[6].autoUse = false;
        if (target != null) cam.SetTarget(target.gameObject);
        return cam;
    }

    /// <summary>
    /// Fabricates a collision with a single contact by filling the record's contact array directly.
    /// The count must be set too: a record whose count stays at 0 is ignored by the camera, as a
    /// later test checks.
    /// </summary>
    private static Collision Hit(Vector3 relativeVelocity, Vector3 normal)
    {
        var c = new Collision { relativeVelocity = relativeVelocity };
        c.m_contacts[0] = new ContactPoint { normal = normal };
        c.m_contactCount = 1;
        return c;
    }

    // ---- the template ----

    [Fact]
    public void The_template_holds_the_rig_the_seven_modes_in_order_and_no_automatic_change()
    {
        // Uses Camera_New.Create directly rather than Cam, since Cam replaces the modes whose
        // template values are being checked.
        var cam = Camera_New.Create();
        Assert.Same(cam, Camera_New.Instance);
        Assert.Equal("Pivot", cam.pivot.name);
        Assert.Same(cam.transform, cam.pivot.parent);
        Assert.Equal("CamRoot", cam.camRoot.name);
        Assert.Same(cam.pivot, cam.camRoot.parent);
        Assert.Equal("MainCamera", cam.thisCam.name);
        Assert.Same(cam.camRoot, cam.thisCam.transform.parent);
        Assert.Equal(Camera.MainCameraTag, cam.thisCam.tag);
        Assert.Equal(700f, cam.ViewDistance);
        Assert.Empty(cam.subCams);
        Assert.Equal(0f, cam.useAutoChangeCamera);
        Assert.Equal(new[] { typeof(CamMode_TPS), typeof(CamMode_CINEMATIC), typeof(CamMode_FPS), typeof(CamMode_WHEEL), typeof(CamMode_TOP), typeof(CamMode_FIXED), typeof(CamMode_GARAGE) },
            cam.CamModes.Select(m => m.GetType()));
        Assert.Equal(new[] { true, true, true, true, true, true, false }, cam.CamModes.Select(m => m.autoUse));
        // These are layer bit masks: 1 is bit 0, the default layer, and 0 selects no layer at all.
        // Only the chase, top and garage modes carry a non-empty mask.
        Assert.Equal(new[] { 1, 0, 0, 0, 1, 0, 1 }, cam.CamModes.Select(m => m.occlusionMask.value));
        var tps = (CamMode_TPS)cam.CamModes[0];
        Assert.Equal(8f, tps.TPSDistanceDefault);
        Assert.Equal(new Vector2(0f, 10f), tps.TPSOrbitDefault);
        Assert.Equal(0, Count(LogType.Error, "[Camera]"));
    }

    [Fact]
    public void A_map_scene_s_own_camera_stands_aside_while_the_game_camera_is_there()
    {
        var mapCam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        mapCam.AddComponent<MapSceneCamera>();
        Engine.Step();
        Assert.Same(mapCam.GetComponent<Camera>(), Camera.main);

        // At once, so the map's set-up that follows in the same frame takes the game camera as the main one.
        var game = Cam(Car());
        Assert.False(mapCam.GetComponent<Camera>().enabled);
        Assert.Same(game.thisCam, Camera.main);
        Engine.Step();
        Assert.False(mapCam.GetComponent<Camera>().enabled);

        // A map loaded while the game camera is there starts aside.
        var later = new GameObject("Later Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        later.AddComponent<MapSceneCamera>();
        Assert.False(later.GetComponent<Camera>().enabled);
        Assert.Same(game.thisCam, Camera.main);

        // Destruction and the map cameras' return are given two steps, after which both must be
        // enabled again. Camera.main then resolves to the first one made, although both carry the
        // main camera tag.
        Object.Destroy(game.gameObject);
        Engine.Step();
        Engine.Step();
        Assert.True(mapCam.GetComponent<Camera>().enabled);
        Assert.True(later.GetComponent<Camera>().enabled);
        Assert.Same(mapCam.GetComponent<Camera>(), Camera.main);
    }

    [Fact]
    public void A_second_camera_logs_the_other_and_takes_over()
    {
        var first = Camera_New.Create();
        first.gameObject.name = "First";
        // The takeover is checked without a step in between, so it has to happen while the
        // component is being added. The names are set apart because the expected message states
        // the new camera first and the old one second.
        var second = new GameObject("Second").AddComponent<Camera_New>();
        Assert.Same(second, Camera_New.Instance);
        Assert.Equal(1, Count(LogType.Error, "Second: There is Another Instance: First"));
    }

    [Fact]
    public void The_first_target_selects_the_chase_view_and_a_target_without_a_car_keeps_the_car()
    {
        var car = Car("Test Car");
        var cam = Cam(car);
        Assert.Equal(0, cam.activeCameraIndex);
        Assert.IsType<CamMode_TPS>(cam.CurrentCameraMode);
        Assert.Same(car, cam.playerCar);
        Assert.Same(car.GetComponent<Rigidbody>(), cam.playerRigid);

        // An object without a vehicle and a null target are both passed over: playerCar still
        // refers to the first car afterwards.
        cam.SetTarget(new GameObject("Not a car"));
        cam.SetTarget(null);
        Assert.Same(car, cam.playerCar);
        Engine.RunFrames(2);
        DebugConsole.Run("cam-info");
        // The log line is matched in two pieces around the field of view, whose value is still
        // easing after two frames and is not pinned here.
        Assert.Equal(1, Count(LogType.Log, "[Camera] mode 0 CamMode_TPS fov "));
        Assert.Equal(1, Count(LogType.Log, " far 700 target Test Car"));
    }

    // ---- collisions ----

    public enum HitCase { AlongUp, TooSoft, NoShakeAllowed, Hard }

    [Theory]
    [InlineData(HitCase.AlongUp)]
    [InlineData(HitCase.TooSoft)]
    [InlineData(HitCase.NoShakeAllowed)]
    [InlineData(HitCase.Hard)]
    public void A_collision_shakes_by_its_strength(HitCase which)
    {
        var cam = Cam(Car());
        // 200 frames let the chase view settle, so a change in field of view right after the hit
        // comes from the hit and not from easing.
        Engine.RunFrames(200);
        // With no rotation the camera's axes match the world's, which lets the expected shake
        // direction be written in world numbers.
        cam.transform.rotation = Quaternion.identity;
        var mode = cam.CurrentCameraMode;
        float fovBefore = cam.thisCam.fieldOfView;
        var back = new Vector3(0f, 0f, 1f);
        switch (which)
        {
            // The impact speed is about 40 here, far above the hard case's 30, yet nothing shakes:
            // the contact normal points straight up, as in a landing.
            case HitCase.AlongUp: cam.Collision(Hit(new Vector3(3f, -40f, 0f), Vector3.up)); break;
            // A horizontal hit at 4.9 is still too weak to shake the view, while the same
            // direction at 30 is not.
            case HitCase.TooSoft: cam.Collision(Hit(new Vector3(0f, 0f, -4.9f), back)); break;
            case HitCase.NoShakeAllowed:
                // A zero maximum suppresses the displacement and the jump in field of view, but
                // sinusFOV is still set to 10, which is why this case has its own assertions.
                mode.collisionSinusMaxMagitude = 0f;
                cam.Collision(Hit(new Vector3(0f, 0f, -30f), back));
                break;
            case HitCase.Hard: cam.Collision(Hit(new Vector3(0f, 0f, -30f), back)); break;
        }

        switch (which)
        {
            case HitCase.AlongUp or HitCase.TooSoft:
                Assert.Equal(Vector3.zero, cam.collisionVector);
                Assert.Equal(0f, cam.sinusFOV);
                Assert.Equal(fovBefore, cam.thisCam.fieldOfView);
                break;
            case HitCase.NoShakeAllowed:
                Assert.Equal(Vector3.zero, cam.collisionVector);
                Assert.Equal(fovBefore, cam.thisCam.fieldOfView);
                Assert.Equal(10f, cam.sinusFOV);
                break;
            case HitCase.Hard:
                Assert.Equal(1f, cam.collisionVector.magnitude, 4);
                Assert.Equal(new Vector3(0f, 0f, 1f), cam.collisionPos);
                // The kick is applied inside the Collision call: the view narrows by 15 degrees at
                // once, with no frame run in between.
                Assert.Equal(fovBefore - 15f, cam.thisCam.fieldOfView, 3);
                Assert.Equal(10f, cam.sinusFOV);
                // After 300 frames the shake has died out: sinusFOV is exactly 0, the offset is
                // below a millimetre, and the field of view is back at the resting 55.
                Engine.RunFrames(300);
                Assert.Equal(55f, cam.thisCam.fieldOfView, 1);
                Assert.Equal(0f, cam.sinusFOV);
                Assert.True(cam.collisionPos.magnitude < 1e-3f);
                break;
        }
    }

    [Fact]
    public void Driving_into_a_wall_shakes_the_chase_view()
    {
        var car = Car();
        var cam = Cam(car);
        var wall = new GameObject("Wall");
        // The wall is 1 m thick and centred at z = 40, so the car, starting at z = 0 and driving
        // along +z, meets its face at 39.5.
        wall.transform.position = new Vector3(0f, 1f, 40f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 2f, 1f);
        Engine.RunFrames(30);
        car.touchInput = new VehicleTouchInput { gas = 1f };
        float kick = 0f, pivotMoved = 0f;
        // Runs until the first frame with a kick, or gives up after 600 frames so that a car that
        // never arrives fails the next assertion instead of hanging.
        for (int i = 0; i < 600 && kick == 0f; i++)
        {
            Engine.Step();
            kick = cam.sinusFOV;
        }
        Assert.True(kick > 0f, "the crash never reached the camera");
        for (int i = 0; i < 10; i++)
        {
            Engine.Step();
            // The largest offset over ten frames is kept, because a shaking pivot may be near its
            // rest position in a single frame.
            pivotMoved = MathF.Max(pivotMoved, cam.pivot.localPosition.magnitude);
        }
        Assert.True(pivotMoved > 0.01f);
    }

    [Fact]
    public void A_collision_record_without_contacts_is_ignored()
    {
        var cam = Cam(Car());
        // The record is as fast as the hard case above, so only the missing contact can explain
        // that nothing happens; a null record must be tolerated as well.
        cam.Collision(new Collision { relativeVelocity = new Vector3(0f, 0f, -30f) });
        cam.Collision(null);
        Assert.Equal(0f, cam.sinusFOV);
    }

    // ---- orbit and zoom ----

    [Fact]
    public void Dragging_turns_the_orbit_and_zoom_stops_at_its_limits_both_restarting_the_timer()
    {
        var cam = Cam(Car());
        var tps = (CamMode_TPS)cam.CurrentCameraMode;
        cam.OnDrag(new Vector2(100f, 0f));
        // 100 pixels turn the orbit by 15 degrees, or 0.15 degrees per pixel; the drag tests
        // further down rely on the same rate.
        Assert.Equal(15f, tps.orbit.x, 4);

        // The timer is set to a non-zero value first, so that finding 0 after the drag proves a
        // restart.
        tps.orbitResetTimer = 3f;
        cam.OnDrag(new Vector2(0f, 2000f));
        Assert.Equal(0f, tps.orbitResetTimer);
        // The drag itself does not limit the angle: it overshoots −20 here, and the following step
        // brings it back to the limit. The upper limit of 80 is checked the same way.
        Assert.True(tps.orbit.y < -20f);
        Engine.Step();
        Assert.Equal(-20f, tps.orbit.y);
        cam.OnDrag(new Vector2(0f, -9000f));
        Engine.Step();
        Assert.Equal(80f, tps.orbit.y);

        tps.orbitResetTimer = 3f;
        tps.OnZoom(1000f);
        // Unlike the orbit angle, the distance is held within 5 to 15 inside the OnZoom call, so
        // no step is needed before the check. Positive amounts move the camera away.
        Assert.Equal(15f, tps.distance);
        Assert.Equal(0f, tps.orbitResetTimer);
        tps.OnZoom(-1000f);
        Assert.Equal(5f, tps.distance);

        // The mouse wheel zooms in the chase view: wheel up comes closer.
        tps.distance = 8f;
        m_input.Scroll(2f);
        Engine.Step();
        // Two units of wheel travel at 0.2 m each: 8 − 0.4 = 7.6.
        Assert.Equal(7.6f, tps.distance, 4);
    }

    [Theory]
    [InlineData(81f, 7.9, false)]
    [InlineData(81f, 8.1, true)]
    [InlineData(80f, 20.0, false)]
    public void At_speed_a_turned_orbit_returns_to_rest_after_eight_seconds(float speed, double seconds, bool returned)
    {
        var cam = Cam();
        var tps = (CamMode_TPS)cam.CamModes[0];
        // No target is set, so the mode has not been selected; it gets its camera by hand and is
        // driven by direct calls to Orbit.
        tps.rCam = cam;
        tps.orbit = new Vector2(15f, 10f);
        // Rounding comes before the cast because the cast cuts off the fraction: a product a hair
        // under 474 would otherwise lose a frame.
        int frames = (int)Math.Round(seconds * 60.0);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            // The speed is written after the step and right before Orbit, so whatever the step
            // does to playerSpeed cannot affect the value Orbit reads.
            cam.playerSpeed = speed;
            tps.Orbit();
        }
        Assert.Equal(returned ? 0f : 15f, tps.orbit.x);
        Assert.Equal(returned, !tps.IsOrbitModified);
    }

    // ---- stepping through the modes ----

    [Fact]
    public void The_next_mode_skips_modes_off_the_round_and_modes_without_their_rig_and_wraps()
    {
        // No cinematic or roadside rig in the scene and no hood rig on the car: only the chase and wheel views
        // and the top view are on the round.
        var cam = Cam(Car());
        // From 0 the round passes over 1 and 2, which lack rigs, and lands on 3, then 4. The next
        // change passes over 5 for want of a rig and 6 because it is off the round, and wraps to
        // 0.
        cam.ChangeCamera();
        Assert.Equal(3, cam.activeCameraIndex);
        cam.ChangeCamera();
        Assert.Equal(4, cam.activeCameraIndex);
        cam.ChangeCamera();
        Assert.Equal(0, cam.activeCameraIndex);

        // Asked for by index, a mode without its rig is selected, leaves the camera in place and says so once.
        var at = cam.transform.position;
        // Selecting the mode twice shows that the message about the missing rig is not repeated.
        cam.ChangeCamera(1);
        cam.ChangeCamera(1);
        Assert.Equal(1, cam.activeCameraIndex);
        Assert.Equal(at, cam.transform.position);
        Assert.Equal(1, Count(LogType.Log, "[Camera] CamMode_CINEMATIC has no rig"));
        Engine.RunFrames(3);

        // With rigs in the scene and on the car, every mode but the garage's is on the round.
        new GameObject("Cinematic").AddComponent<VehicleCinematicCamera>();
        new GameObject("Roadside").AddComponent<VehicleFixedCamera>();
        VDX_HoodCamera.AddTo(cam.playerCar, new Vector3(0f, 1.4f, 1.1f));
        cam.ChangeCamera(0);
        var seen = new List<int>();
        // Six changes starting from index 0 make one full round, ending at 0 again.
        for (int i = 0; i < 6; i++)
        {
            cam.ChangeCamera();
            seen.Add(cam.activeCameraIndex);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 0 }, seen);
    }

    [Fact]
    public void With_only_the_current_mode_on_the_round_the_next_mode_resets_it()
    {
        var cam = Cam(Car());
        foreach (var m in cam.CamModes.Skip(1)) m.autoUse = false;
        var tps = (CamMode_TPS)cam.CurrentCameraMode;
        int changes = 0;
        // Subscribed after Cam has made the first selection, so the count covers only the change
        // caused by the key.
        Camera_New.OnGameCameraChanged += _ => changes++;
        tps.orbit = new Vector2(40f, 30f);
        tps.distance = 14f;
        m_input.Press(KeyCode.C);
        Engine.Step();
        // The search for another mode comes back to index 0. It still counts as a change: the
        // event fires once, and the orbit and the distance, both moved off their defaults above,
        // are restored.
        Assert.Equal(0, cam.activeCameraIndex);
        Assert.Equal(tps.TPSOrbitDefault, tps.orbit);
        Assert.Equal(8f, tps.distance);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_cinematic_and_roadside_views_watch_the_cameras_car_even_when_another_is_driven()
    {
        var driven = Car("Driven");                               // the active player car
        var shown = Car("Shown");                                 // a car on a stand, as in the garage
        // 150 m from the driven car, which stays at the origin, so the distance checks below can
        // only pass if the camera is near this one; the ground reaches to x = 200.
        shown.transform.position = new Vector3(150f, 0.05f, 0f);
        shown.rigid.isKinematic = true;
        // Car made the shown vehicle active when it was built, so the driven one has to be made
        // active again.
        VehicleSceneManager.SetActivePlayerVehicle(driven);
        var (cinematic, roadside) = Camera_New.AddSceneRigs(roadsideAhead: 7f);
        var cam = Cam(shown);

        cam.ChangeCamera(cam.CamModes.FindIndex(m => m is CamMode_CINEMATIC));
        var first = cam.thisCam.transform.position;
        Engine.RunFrames(30);
        var later = cam.thisCam.transform.position;
        Assert.InRange(Vector3.Distance(later, shown.transform.position), 8f, 11f);
        Assert.NotEqual(first, later);                            // it circles
        // A dot product above 0.95 allows about 18 degrees between the view direction and the line
        // to the car.
        Assert.True(Vector3.Dot(cam.thisCam.transform.forward, (shown.transform.position - later).normalized) > 0.95f);

        cam.ChangeCamera(cam.CamModes.FindIndex(m => m is CamMode_FIXED));
        Engine.RunFrames(2);
        Assert.Same(roadside.transform, cam.transform.parent);
        Assert.InRange(Vector3.Distance(roadside.transform.position, shown.transform.position), 6f, 12f);
        Assert.Same(shown, cinematic.target);
    }

    [Fact]
    public void The_roadside_view_after_the_top_view_sees_at_the_ordinary_field_of_view()
    {
        Camera_New.AddSceneRigs();
        var cam = Cam(Car());
        cam.ChangeCamera(cam.CamModes.FindIndex(m => m is CamMode_TOP));
        Assert.Equal(10f, cam.thisCam.fieldOfView);
        cam.ChangeCamera();                                       // next: the roadside view
        Assert.IsType<CamMode_FIXED>(cam.CurrentCameraMode);
        // The jump from 10 to 60 must happen at the moment of selection, since in this mode
        // nothing would widen a narrow view later.
        Assert.Equal(60f, cam.thisCam.fieldOfView);
        Engine.RunFrames(30);
        Assert.Equal(60f, cam.thisCam.fieldOfView, 3);            // and stays there, nothing eases it back
        cam.ChangeCamera();                                       // the chase view still eases from where it is
        Assert.IsType<CamMode_TPS>(cam.CurrentCameraMode);
        Assert.Equal(60f, cam.thisCam.fieldOfView);
        // The chase view only sets a goal: the field of view is still 60 right after the change
        // while the target is already 70.
        Assert.Equal(70f, cam.targetFieldOfView);
    }

    // ---- the chase and hood views ----

    [Fact]
    public void Reversing_snaps_the_orbit_to_rest_and_turns_the_chase_view_round()
    {
        var car = Car();
        var cam = Cam(car);
        var tps = (CamMode_TPS)cam.CurrentCameraMode;
        Engine.RunFrames(60);
        // A negative dot product with the car's forward direction means the camera is behind the
        // car, here by more than 5 m.
        Assert.True(Vector3.Dot(cam.transform.position - car.transform.position, car.transform.forward) < -5f);
        tps.orbit = new Vector2(30f, 10f);
        car.touchInput = new VehicleTouchInput { brake = 1f };
        // Holding the brake from standstill puts the car into reverse; the loop ends at the frame
        // where direction flips, with 120 frames as the cap.
        for (int i = 0; i < 120 && car.direction > 0; i++) Engine.Step();
        Assert.Equal(-1, car.direction);
        // One more step lets the camera react to the new direction whichever of the two was
        // updated first in the last frame.
        Engine.Step();
        Assert.Equal(tps.TPSOrbitDefault, tps.orbit);
        car.touchInput = default;
        Engine.RunFrames(180);
        // The sign has flipped compared with the check before reversing: the camera is now more
        // than 5 m in front of the car.
        Assert.True(Vector3.Dot(cam.transform.position - car.transform.position, car.transform.forward) > 5f);
    }

    [Fact]
    public void At_rest_the_chase_view_eases_to_55_degrees_and_the_hood_view_to_65()
    {
        var cam = Cam(Car(hood: true));
        Engine.RunFrames(400);
        Assert.Equal(55f, cam.thisCam.fieldOfView, 1);
        cam.ChangeCamera(2);
        // The hood view starts at 60 at once and then eases to 65, so the end value shows that
        // easing works upward as well as down to 55.
        Assert.Equal(60f, cam.thisCam.fieldOfView);
        Assert.IsType<VDX_HoodCamera>(cam.transform.parent.GetComponent<VDX_HoodCamera>());
        Engine.RunFrames(400);
        Assert.Equal(65f, cam.thisCam.fieldOfView, 1);
    }

    [Fact]
    public void The_wheel_view_rides_beside_a_wheel_of_the_car()
    {
        var car = Car();
        var cam = Cam(car);
        cam.ChangeCamera(3);
        Engine.RunFrames(3);
        var local = car.transform.InverseTransformPoint(cam.thisCam.transform.position);
        // In the car's own axes negative x is left and negative z is behind the centre, so this
        // places the camera at the left rear.
        Assert.True(local.x < -0.9f && local.z < -1f, "wheel view at " + local);
        Assert.True(Vector3.Dot(cam.thisCam.transform.forward, car.transform.forward) > 0.99f);
    }

    [Fact]
    public void Looking_back_in_the_hood_view_needs_a_mirror_pose()
    {
        var cam = Cam(Car(hood: true));
        cam.ChangeCamera(2);
        Engine.RunFrames(30);
        // The settled forward rotation is the reference: without a mirror pose, asking to look
        // back must leave the camera within one degree of it.
        var forward = cam.transform.localRotation;
        cam.LookReverse = true;
        Engine.RunFrames(5);
        Assert.Equal(Vector3.zero, cam.transform.localPosition);
        Assert.True(Quaternion.Angle(forward, cam.transform.localRotation) < 1f);

        var cam2Car = Car("Mirrored", hood: true, mirror: new Vector3(0f, 0.3f, -1.6f));
        // LookReverse is left on from the first half, so the second car's mirror pose applies as
        // soon as its hood view is selected.
        cam.SetTarget(cam2Car.gameObject);
        cam.ChangeCamera(2);
        Engine.RunFrames(5);
        var mirror = cam2Car.GetComponentInChildren<VDX_HoodCamera>().ReverseMirrorPose;
        Assert.Equal(mirror.localPosition, cam.transform.localPosition);
        Assert.True(Quaternion.Angle(mirror.localRotation, cam.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void A_car_destroyed_under_the_hood_view_leaves_the_camera_standing_and_another_car_leaves_it_alone()
    {
        var car = Car(hood: true);
        var cam = Cam(car);
        // Built directly instead of through Car, which would make this vehicle the active one in
        // place of the camera's car.
        var other = VehicleBuilder.Build(new VehicleBlueprint { name = "Other", withSmoke = false }, new Vector3(20f, 0.05f, 0f), Quaternion.identity);
        cam.ChangeCamera(2);
        Engine.Step();
        Object.Destroy(other.gameObject);
        Engine.Step();
        Assert.Same(car, cam.playerCar);
        // A parent shows that the camera is still mounted on the hood rig after the unrelated car
        // is gone.
        Assert.NotNull(cam.transform.parent);

        // The camera sits in this car's hierarchy, and destroying an object takes its children
        // with it, so the camera has to leave the rig in time to survive.
        Object.Destroy(car.gameObject);
        Engine.RunFrames(2);
        Assert.True(cam != null && cam.isActiveAndEnabled);
        Assert.Null(cam.transform.parent);
        Assert.Null(cam.playerCar);
        Assert.Same(cam, Camera_New.Instance);
    }

    // ---- helpers ----

    [Fact]
    public void The_occlusion_ray_ignores_triggers_and_the_target_car_and_stops_short_of_the_obstacle()
    {
        var car = Car();
        var cam = Cam(car);
        var trigger = new GameObject("Trigger");
        trigger.transform.position = new Vector3(0f, 3f, -3f);
        var box = trigger.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 1f, 1f);
        box.isTrigger = true;
        Engine.Step();
        var from = new Vector3(0f, 3f, 3f);
        var to = new Vector3(0f, 3f, -12f);
        // Through the car's own body and the trigger only: nothing in the way.
        car.transform.position = new Vector3(0f, 2.3f, 0f);
        // Transforms are moved here without running a frame, so the physics scene is synchronised
        // by hand before each query; otherwise the ray would meet the old positions.
        Physics.SyncTransforms();
        Assert.False(cam.OccludeRay(from, to, ~0, out var none));
        // When nothing blocks the ray, the out position is zero and not the end of the ray.
        Assert.Equal(Vector3.zero, none);

        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 3f, -8f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 1f);
        Physics.SyncTransforms();
        Assert.True(cam.OccludeRay(from, to, ~0, out var at));
        // The wall's near face is at −8 + 0.5 = −7.5; the result lies 0.2 m before it on the way
        // from the start, at −7.3, so the camera does not touch the wall.
        Assert.Equal(-7.3f, at.z, 3);
        Assert.Equal(3f, at.y, 3);
        // The mask selects layer 5 only, while the wall is on the default layer, so the same ray
        // passes.
        Assert.False(cam.OccludeRay(from, to, 1 << 5, out _));

        // A ray leaving the ground the car stands on, its origin a hair inside the road, is not pulled in.
        var road = new GameObject("Road");
        road.transform.position = new Vector3(0f, 0f, 20f);
        WeaveRoads.SceneColliders.AttachMesh(road, ShapeKit.MeshTools.Geometry.GeneratePlaneMesh(1, 1, 40f, 40f));
        Physics.SyncTransforms();
        Assert.False(cam.OccludeRay(new Vector3(0f, -0.002f, 20f), new Vector3(0f, 3.4f, 12f), ~0, out _));
    }

    [Fact]
    public void On_a_thin_road_surface_the_chase_view_stays_above_it()
    {
        // A road is a surface, not a block: a ray from the car's pivot, which lies on it, meets it from below.
        var mesh = new Mesh { name = "Road" };
        // The surface lies at y = 0.01, between the top of the ground at 0 and the car's starting
        // height of 0.05, so the car can settle with its pivot under it.
        mesh.vertices = new[] { new Vector3(-50f, 0.01f, -50f), new Vector3(-50f, 0.01f, 50f), new Vector3(50f, 0.01f, 50f), new Vector3(50f, 0.01f, -50f) };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateBounds();
        new GameObject("Road Coll").AddComponent<MeshCollider>().sharedMesh = mesh;
        var car = Car();
        var cam = Cam(car);
        cam.CamModes[0].occlusionMask = 1; // the chase view's mask: the default layer, where the roads are
        Engine.RunFrames(120);
        // Guards the setup: if an upward ray from the pivot met no surface, the height check below
        // would prove nothing.
        Assert.True(Physics.Raycast(car.transform.position, Vector3.up, 1f)); // the pivot is not above the surface
        Assert.True(cam.thisCam.transform.position.y > 1f, "camera at " + cam.thisCam.transform.position);
    }

    [Fact]
    public void FixShake_turns_the_rig_interpolation_off_for_one_physics_step()
    {
        var car = Car(hood: true);
        var hood = car.GetComponentInChildren<VDX_HoodCamera>();
        var body = hood.GetComponent<Rigidbody>();
        Assert.Same(car.GetComponent<Rigidbody>(), hood.cJoint.connectedBody);
        Engine.Step();
        hood.FixShake();
        var seen = new List<RigidbodyInterpolation>();
        // Physics steps and frames need not line up, so the interpolation is sampled over eight
        // frames: it has to be off in at least one and on again in the last.
        for (int i = 0; i < 8; i++)
        {
            Engine.Step();
            seen.Add(body.interpolation);
        }
        Assert.Contains(RigidbodyInterpolation.None, seen);
        Assert.Equal(RigidbodyInterpolation.Interpolate, seen[^1]);

        // A rig without a body settles at once.
        Object.DestroyImmediate(hood.cJoint);
        Object.DestroyImmediate(body);
        hood.FixShake();
        Engine.RunFrames(3);
    }

    public enum Approach { Normal, Paused, ZeroSpeed, NaNSpeed, ZeroPast }

    [Theory]
    [InlineData(Approach.Normal)]
    [InlineData(Approach.Paused)]
    [InlineData(Approach.ZeroSpeed)]
    [InlineData(Approach.NaNSpeed)]
    [InlineData(Approach.ZeroPast)]
    public void SmoothApproach_falls_back_to_the_camera_position_on_degenerate_input(Approach which)
    {
        var cam = Cam();
        // A position unlike any of the inputs makes the fallback recognisable in the result.
        cam.transform.position = new Vector3(7f, 7f, 7f);
        Engine.Step();
        var past = new Vector3(1f, 0f, 0f);
        var pastTarget = new Vector3(2f, 0f, 0f);
        var target = new Vector3(3f, 0f, 0f);
        float speed = 5f;
        if (which == Approach.Paused) Time.timeScale = 0f;
        if (which == Approach.ZeroSpeed) speed = 0f;
        if (which == Approach.NaNSpeed) speed = float.NaN;
        if (which == Approach.ZeroPast) past = Vector3.zero;
        var result = cam.SmoothApproach(past, pastTarget, target, speed);
        // Restored before the assertions, so a failing check cannot leave time stopped for later
        // tests.
        Time.timeScale = 1f;
        if (which != Approach.Normal)
        {
            Assert.Equal(new Vector3(7f, 7f, 7f), result);
            return;
        }
        // The small constant keeps the divisor below from being zero. At 60 frames per second and
        // speed 5, t is about 0.0833.
        float t = Time.deltaTime * speed + 0.00001f;
        var v = (target - pastTarget) / t;
        // Computes the position of a follower that trails a steadily moving target. With x values
        // 1, 2 and 3, v is about 12, giving 3 − 12 + 11 × 0.92, or roughly 1.12: a small move from
        // 1 towards 3.
        var expected = target - v + (past - pastTarget + v) * MathF.Exp(-t);
        Assert.Equal(expected.x, result.x, 4);
        Assert.True(result.x < target.x && result.x > past.x);
    }

    // ---- the drag area and the first-car helper ----

    [Fact]
    public void The_drag_area_orbits_with_the_mouse_and_pinches_only_with_two_fingers()
    {
        var cam = Cam(Car());
        var area = Camera_New_DragHandler.AddArea(new GameObject("Canvas", typeof(RectTransform)).transform);
        var mouse = new PointerEventData(null) { pointerId = EventSystem.MouseLeftId, delta = new Vector2(100f, 0f) };
        area.OnPointerDown(mouse);
        Assert.True(area.isDown1);
        Assert.False(cam.canZoom);
        area.OnDrag(mouse);
        Assert.True(area.isDragging);
        Assert.Equal(15f, ((CamMode_TPS)cam.CurrentCameraMode).orbit.x, 4);
        // A second pointer joins while the mouse is still held, which is what allows zooming;
        // lifting it ends the zoom but leaves the first pointer down.
        area.OnPointerDown(new PointerEventData(null) { pointerId = 1 });
        Assert.True(cam.canZoom);
        area.OnPointerUp(new PointerEventData(null) { pointerId = 1 });
        Assert.False(cam.canZoom);
        Assert.True(area.isDown1);
        area.OnEndDrag(mouse);
        Assert.False(area.isDragging);
    }

    [Fact]
    public void Dragging_the_mouse_across_the_screen_orbits_the_chase_view()
    {
        Screen.ResetForTests();
        var cam = Cam(Car());
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas("HUD", 20);
        Camera_New_DragHandler.AddArea(canvas.transform);
        var tps = (CamMode_TPS)cam.CurrentCameraMode;
        // Position, press and movement each get their own frame, so the press is registered at 600
        // before the pointer starts to travel.
        m_input.SetMouse(600f, 360f);
        Engine.Step();
        m_input.MouseDown();
        Engine.Step();
        for (int i = 1; i <= 10; i++)
        {
            m_input.SetMouse(600f + 20f * i, 360f);
            Engine.Step();
        }
        m_input.MouseUp();
        Engine.Step();
        // 200 px to the right, less the few pixels before the drag began.
        Assert.InRange(tps.orbit.x, 20f, 30f);
        Screen.ResetForTests();
    }

    [Fact]
    public void Pinching_apart_zooms_in()
    {
        var cam = Cam(Car());
        var tps = (CamMode_TPS)cam.CurrentCameraMode;
        // Set directly because there is no drag area here to count the fingers.
        cam.canZoom = true;
        // Each touch carries its current position and its movement: going back by the movement
        // puts the fingers at 450 and 750.
        m_input.SetTouches(
            new Touch(0, new Vector2(400f, 300f), TouchPhase.Moved, new Vector2(-50f, 0f)),
            new Touch(1, new Vector2(800f, 300f), TouchPhase.Moved, new Vector2(50f, 0f)));
        Engine.Step();
        // The fingers were 300 px apart and are 400 now: −1 unit of zoom, 0.2 m closer.
        Assert.Equal(7.8f, tps.distance, 4);
    }

    [Fact]
    public void CameraDetectFirstCar_aims_the_camera_at_the_scene_car_and_needs_both()
    {
        // The three detectors cover neither camera nor car, a camera alone, and both. No frame is
        // run in between, so each does its work while it is being added.
        new GameObject("Detector").AddComponent<CameraDetectFirstCar>();
        var cam = Cam();
        new GameObject("Detector 2").AddComponent<CameraDetectFirstCar>();
        Assert.Null(cam.playerCar);
        var car = Car();
        new GameObject("Detector 3").AddComponent<CameraDetectFirstCar>();
        Assert.Same(car, cam.playerCar);
    }
}
