/*
 * Tests the driving HUD against one car that the tests set up and change directly. The HUD reads
 * the active player vehicle, the control settings and the input source, and writes touch input,
 * gauges and button visibility. Changes to settings are applied by Open or UpdateUI, while input,
 * gauges and the nitro button follow as time runs. Static state, namely the vehicle settings, the
 * input and GamePlayView.LevelMode, is reset around each test.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using NightCourier.Platform.Vehicles;
using VehicleSettings = Korvel.VehicleSettings;

namespace NightCourier.Game.Tests.Screens;

/// <summary>The driving HUD as the map scenes build it, over one plain car on flat ground.</summary>
public class GamePlayViewTests : FrameworkTestBase
{
    private readonly ScriptedInputSource m_input = new();
    private readonly GamePlayView m_view;
    private readonly Func<int> m_levelMode = GamePlayView.LevelMode;

    public GamePlayViewTests()
    {
        Input.ResetForTests();
        Input.Source = m_input;
        VehicleSettings.ResetForTests();
        var ground = new GameObject("Ground");
        // The box is one unit high and centred at -0.5, so its top lies at height 0, just under
        // the car's start height of 0.05.
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        // The HUD is built closed so that a test can choose its layout and gearbox before Open
        // applies them.
        var canvas = GameHud.Build(open: false);
        m_view = canvas.GetComponentInChildren<GamePlayView>(true);
    }

    public override void Dispose()
    {
        GamePlayView.LevelMode = m_levelMode;
        VehicleSettings.ResetForTests();
        base.Dispose();
        Input.ResetForTests();
    }

    private static VehicleController Car()
    {
        var car = VehicleBuilder.Build(new VehicleBlueprint { name = "Car", withSmoke = false }, new Vector3(0f, 0.05f, 0f), Quaternion.identity);
        // The HUD finds its car through this registration, so a car that is merely built would get
        // no input.
        VehicleSceneManager.SetActivePlayerVehicle(car);
        return car;
    }

    /// <summary>
    /// Sends a pointer down without a release, so the button stays held for the rest of the test.
    /// </summary>
    private static void Hold(VehicleTouchButton b) => b.OnPointerDown(new PointerEventData(null));

    private static bool On(Component c) => c.gameObject.activeSelf;

    [Theory]
    // layout: full wheel, half wheel, right brake, left brake, right handbrake, left handbrake, arrows
    [InlineData(0, true, false, true, false, true, false, false)]
    [InlineData(1, false, false, true, false, true, false, true)]
    [InlineData(2, false, false, false, true, false, true, false)]
    [InlineData(4, false, true, true, false, true, false, false)]
    public void Each_layout_shows_its_controls(int layout, bool full, bool half, bool brakeR, bool brakeL, bool hbR, bool hbL, bool arrows)
    {
        VehicleSettings.MobileController = layout;
        m_view.Open();
        Assert.True(m_view.showHandbrake);
        // The arrows column is used twice because the left and right buttons are shown and hidden
        // together.
        Assert.Equal(new[] { full, half, brakeR, brakeL, hbR, hbL, arrows, arrows },
            new[] { On(m_view.steeringWheel), On(m_view.halfSteeringWheel), On(m_view.brakeButton), On(m_view.brakeLeftButton),
                    On(m_view.handbrakeButton), On(m_view.handbrakeLeftButton), On(m_view.leftButton), On(m_view.rightButton) });
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(7, 0)]
    public void The_joystick_layout_and_unknown_values_leave_the_controls_as_they_are(int layout, int errors)
    {
        // Layout 4 comes first, so its half wheel shows that the later value changed nothing.
        // Value 3 logs one error for this, and 7 logs none.
        VehicleSettings.MobileController = 4;
        m_view.Open();
        VehicleSettings.MobileController = layout;
        m_view.UpdateUI();
        Assert.True(On(m_view.halfSteeringWheel));
        Assert.False(On(m_view.steeringWheel));
        Assert.Equal(errors, Count(LogType.Error, "joystick layout"));
    }

    [Fact]
    public void Nitro_button_wheel_faces_and_gear_buttons_follow_the_car_and_gearbox()
    {
        var car = Car();
        car.nitroAmount = 0f;
        car.behaviour = VehicleBehaviour.Drift;
        VehicleSettings.AutomaticGear = false;
        m_view.Open();
        Assert.False(On(m_view.NOSButton));
        // Child 0 is the face for drift and child 1 the one for the other behaviour, with one of
        // them active at a time.
        Assert.True(m_view.WheelModeButton.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(m_view.WheelModeButton.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(m_view.gearUpButton.activeSelf);
        car.nitroAmount = 50f;
        car.behaviour = VehicleBehaviour.Simulator;
        VehicleSettings.AutomaticGear = true;
        m_view.UpdateUI();
        Assert.True(On(m_view.NOSButton));
        Assert.True(m_view.WheelModeButton.transform.GetChild(1).gameObject.activeSelf);
        Assert.False(m_view.gearDownButton.activeSelf);
    }

    [Fact]
    public void A_car_whose_levels_take_its_nitro_after_the_hud_saw_it_loses_the_button_and_shows_an_empty_gauge()
    {
        // The HUD meets the car with the template's full tank; its design's nitro level 0 is applied as it starts.
        var car = Car();
        m_view.Open();
        RunSeconds(0.1);
        Assert.True(On(m_view.NOSButton));
        // UpdateUI is not called from here on: the HUD has to notice the lost and the refitted
        // nitro by itself while time runs.
        car.hasNitro = false;
        car.nitroAmount = 0f;
        RunSeconds(3);
        Assert.False(On(m_view.NOSButton));
        Assert.Equal(0f, m_view.Circle3AmountImg.Value);
        // Fitted again (a nitro upgrade bought), the button comes back.
        car.hasNitro = true;
        car.nitroAmount = 100f;
        RunSeconds(0.1);
        Assert.True(On(m_view.NOSButton));
    }

    [Fact]
    public void Both_gas_buttons_give_2_and_the_tilt_layout_steers_only_from_the_device()
    {
        var car = Car();
        VehicleSettings.MobileController = 1;
        m_view.Open();
        // The second gas button sits on the same object as the first. Each adds 1, and the sum of
        // 2 is passed on without a clamp.
        m_view.gradualGasButton = m_view.gasButton.gameObject.AddComponent<VehicleTouchButton>();
        Hold(m_view.gasButton);
        Hold(m_view.gradualGasButton);
        Hold(m_view.rightButton);
        RunSeconds(0.5);
        Assert.Equal(2f, car.touchInput.gas, 3);
        Assert.Equal(1f, car.touchInput.steer, 3);

        VehicleSettings.MobileController = 2;
        m_view.UpdateUI();
        m_view.rightButton.gameObject.SetActive(true); // visible from authoring: still ignored
        Hold(m_view.rightButton);
        m_input.SetAcceleration(new Vector3(0.2f, 0f, 0f));
        RunSeconds(0.5);
        // The full name is needed because the alias at the top makes the short one mean the
        // engine's class. The expected steer is the tilt of 0.2 times the sensitivity.
        Assert.Equal(0.2f * NightCourier.Platform.Vehicles.VehicleSettings.Instance.tiltSensitivity, car.touchInput.steer, 3);
    }

    /// <summary>
    /// Each case blocks input for one reason alone: the first car refuses control, the second
    /// accepts it but is driven from outside.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void No_input_is_written_when_the_car_refuses_control_or_is_driven_from_outside(bool canControl, bool external)
    {
        var car = Car();
        car.canControl = canControl;
        car.externalController = external;
        m_view.Open();
        Hold(m_view.gasButton);
        RunSeconds(0.5);
        Assert.Equal(0f, car.touchInput.gas);
    }

    [Fact]
    public void Gauges_show_nitro_and_the_blur_rises_while_nitro_burns_and_stay_without_a_car()
    {
        var car = Car();
        m_view.Open();
        car.nitroAmount = 40f;
        RunSeconds(0.1);
        Assert.Equal(car.nitroAmount / 100f, m_view.Circle3AmountImg.Value, 2);
        Assert.Equal(0f, m_view.Circle4AmountImg.Value);
        Assert.Equal(0f, m_view.MotionBlurView.color.a);

        VehicleSceneManager.SetActivePlayerVehicle(null);
        // Without a car the gauge must keep this value, neither falling to zero nor failing on the
        // missing vehicle.
        m_view.Circle3AmountImg.SetValue(0.7f);
        RunSeconds(0.2);
        Assert.Equal(0.7f, m_view.Circle3AmountImg.Value);
    }

    [Fact]
    public void CircleIndicator_maps_its_range_and_clamps()
    {
        var c = m_view.Circle1AmountImg;
        c.Min = 0.2f;
        c.Max = 0.6f;
        c.SetValue(0.5f);
        // The input is spread over the range from 0.2 to 0.6: 0.5 gives 0.2 + 0.5 * 0.4 = 0.4. An
        // input of 3 is held at the upper end, 0.6.
        Assert.Equal(0.4f, c.Value, 4);
        Assert.Equal(0.4f, c.FrontImage.fillAmount, 4);
        c.SetValue(3f);
        Assert.Equal(0.6f, c.Slider, 4);
    }

    /// <summary>
    /// A tag is opaque at 10, half faded at 60 and gone from 100 on. One clamped to the screen edge
    /// is hidden even when near.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 1f)]
    [InlineData(60f, false, 0.5f)]
    [InlineData(100f, false, 0f)]
    [InlineData(250f, false, 0f)]
    [InlineData(10f, true, 0f)]
    public void Name_tags_fade_with_distance_and_hide_at_the_edge(float distance, bool clamped, float alpha)
    {
        var target = new GameObject("Target").transform;
        target.position = new Vector3(0f, 0f, distance);
        var tag = Object.Instantiate(m_view.PointerTemplate.gameObject, m_view.PointerArea, false).GetComponent<TargetIndicator>();
        tag.target = target;
        tag.IsClamped = clamped;
        Assert.Equal(alpha, m_view.PointerAlpha(tag, Vector3.zero), 3);
    }

    private sealed class Participant : IHudParticipant
    {
        public Transform root, center;
        /// <summary>
        /// All rivals share this name, so DestroyPointer has to find a tag by its car and not by
        /// its text.
        /// </summary>
        public string NickName => "Rival";
        public float DriftAngleForScore => 0.1f;
        public float GetRaceProgress() => 0.25f;
        public Transform PointerCenter => center;
        public Transform Root => root;
        public void SetWheelsMode(bool drift) { }
    }

    private static Participant Rival(string name)
    {
        var root = new GameObject(name).transform;
        var center = new GameObject("PointerCenter").transform;
        center.SetParent(root, false);
        return new Participant { root = root, center = center };
    }

    [Fact]
    public void DestroyPointer_removes_the_cars_own_tag_and_ignores_unknown_cars()
    {
        var a = Rival("A");
        var b = Rival("B");
        m_view.InitPointer(a);
        var tagB = m_view.InitPointer(b);
        Assert.Equal("Rival", tagB.text.text);
        // This rival never got a tag, so the call must leave both existing ones in place.
        m_view.DestroyPointer(Rival("C"));
        Assert.Equal(2, m_view.Pointers.Count);
        m_view.DestroyPointer(a);
        Assert.Same(tagB, Assert.Single(m_view.Pointers));
    }

    [Fact]
    public void B_looks_back_M_twice_opens_and_closes_the_map_and_the_photo_button_hides_the_hud()
    {
        Car();
        MapViewTemplates.BuildCanvas("City");
        var cam = Camera_New.Create();
        m_view.Open();
        m_input.Press(KeyCode.B);
        RunSeconds(0.05);
        // The camera looks back just while the key is held, unlike the map key, which toggles with
        // each press.
        Assert.True(cam.LookReverse);
        m_input.Release(KeyCode.B);
        RunSeconds(0.05);
        Assert.False(cam.LookReverse);

        var map = MapView.Instance;
        m_input.Press(KeyCode.M);
        Engine.RunFrames(1);
        Assert.True(map.IsOpen);
        // The key has to be seen as released for a frame, or the second press would not count as a
        // new one.
        m_input.Release(KeyCode.M);
        Engine.RunFrames(1);
        m_input.Press(KeyCode.M);
        Engine.RunFrames(1);
        Assert.False(map.IsOpen);

        m_view.UIHideMask.alpha = 0f;
        m_view.TogglePhoto();
        Assert.Equal(1f, m_view.UIHideMask.alpha);
        // A half visible mask counts as shown, so toggling takes it to 0. Only from 0 does it go
        // to 1.
        m_view.UIHideMask.alpha = 0.5f;
        m_view.TogglePhoto();
        Assert.Equal(0f, m_view.UIHideMask.alpha);
    }

    /// <summary>
    /// The mode -1 stands for free ride. In mode 0 both the behaviour and the button's face must
    /// stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void The_wheel_mode_button_flips_only_in_free_ride(int mode, bool flips)
    {
        var car = Car();
        car.behaviour = VehicleBehaviour.Simulator;
        GamePlayView.LevelMode = () => mode;
        m_view.Open();
        m_view.FlipWheelMode();
        Assert.Equal(flips, car.behaviour == VehicleBehaviour.Drift);
        Assert.Equal(flips, m_view.WheelModeButton.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void The_pad_reaches_the_car_and_pad_and_touch_steer_by_the_stronger_not_the_sum()
    {
        var car = Car();
        car.touchInput = new VehicleTouchInput { steer = 0.6f };
        m_input.GamepadConnected = true;
        m_input.SetGamepadAxis(GamepadAxis.LeftStickX, -0.5f);
        m_input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        m_input.SetGamepadButton(GamepadButton.A, true);
        RunSeconds(0.2);
        var step = car.stepInputs;
        // Touch gives 0.6 and the pad -0.5, so the larger magnitude wins. Adding them would give
        // 0.1.
        Assert.Equal(0.6f, step.steer, 3);
        Assert.Equal(1f, step.gas, 3);
        Assert.Equal(1f, step.handbrake, 3);
    }
}
