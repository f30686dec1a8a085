using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// The driving HUD: turns the on-screen controls into the player car's touch input every frame, lays the
/// controls out by the control layout, shows the gauges, the nitro blur and the name tags over the other cars,
/// and carries the pause, camera, hide-HUD, wheel-mode, map and look-back buttons.
/// </summary>
public partial class GamePlayView : UIView<GamePlayView>
{
    public Button PauseButton, ChangeCamButton, ChangeCamButtonReset, PhotoButton, WheelModeButton, MiniMapButton;
    public CanvasGroup UIHideMask;
    public Image MotionBlurView;

    /// <summary>The HUD controls that follow the HUD size setting.</summary>
    public List<Transform> ScalableTransfroms = new();

    /// <summary>Name tags are fully visible up to x metres and gone from y metres.</summary>
    public Vector2 PointerAlphaClamp = new(20f, 100f);
    public TargetIndicator PointerTemplate;
    public RectTransform PointerArea;
    public List<TargetIndicator> Pointers = new();

    public CircleIndicator Circle1AmountImg, Circle2AmountImg, Circle3AmountImg, Circle4AmountImg;

    public VehicleTouchButton gasButton, gradualGasButton, brakeButton, gradualBrakeButton, brakeLeftButton, gradualBrakeLeftButton,
        handbrakeButton, handbrakeLeftButton, leftButton, rightButton, NOSButton, MirrorButton;
    public VehicleTouchSteeringWheel steeringWheel, halfSteeringWheel;
    public GameObject gearUpButton, gearDownButton;

    public bool showHandbrake;
    public VehicleController lastVhcl;
    private bool m_nitroFitted;
    public IHudParticipant vhclInfo;

    /// <summary>Finds the participant of a car; the race participant answers through <see cref="IHudParticipant"/>.</summary>
    public static Func<VehicleController, IHudParticipant> ParticipantOf = car => car != null ? car.GetComponent<IHudParticipant>() : null;

    /// <summary>The level mode in play (-1 free ride); the game flow sets it when a level starts.</summary>
    public static Func<int> LevelMode = () => (int)(GameController.CurrentLevel?.GetDetails()?.Mode ?? RaceMode.Race);

    /// <summary>Opens the pause view; the menus set it.</summary>
    public static Action OpenPause = () => Debug.LogWarning("GamePlayView: no pause view is registered yet");

    public override string Group => "main";

    protected override void Awake()
    {
        base.Awake();
        showHandbrake = (handbrakeButton != null && handbrakeButton.gameObject.activeSelf)
                        || (handbrakeLeftButton != null && handbrakeLeftButton.gameObject.activeSelf);
    }

    protected override void Start()
    {
        PauseButton?.onClick.AddListener(() => OpenPause?.Invoke());
        ChangeCamButton?.onClick.AddListener(() =>
        {
            Camera_New.Instance?.ChangeCamera();
            if (ChangeCamButtonReset != null) ChangeCamButtonReset.gameObject.SetActive(false);
        });
        ChangeCamButtonReset?.onClick.AddListener(() =>
        {
            Camera_New.Instance?.ResetCamera();
            ChangeCamButtonReset.gameObject.SetActive(false);
        });
        PhotoButton?.onClick.AddListener(TogglePhoto);
        WheelModeButton?.onClick.AddListener(FlipWheelMode);
        MiniMapButton?.onClick.AddListener(ToggleMap);
    }

    protected override void OnEnable()
    {
        if (MotionBlurView != null) SetAlpha(MotionBlurView, 0f);
        base.OnEnable();
        UpdateUI();
    }

    /// <summary>The hide-HUD button: exactly 0 shows, anything else hides.</summary>
    public void TogglePhoto()
    {
        if (UIHideMask == null) return;
        UIHideMask.alpha = UIHideMask.alpha == 0f ? 1f : 0f;
    }

    /// <summary>Only in free ride: the own car's handling flips between drift and grip.</summary>
    public void FlipWheelMode()
    {
        if (LevelMode() != -1) return;
        var car = VehicleSceneManager.activePlayerVehicle;
        if (car == null) return;
        bool drift = car.behaviour != VehicleBehaviour.Drift;
        var info = ParticipantOf(car);
        if (info != null) info.SetWheelsMode(drift);
        else car.behaviour = drift ? VehicleBehaviour.Drift : VehicleBehaviour.Simulator;
        UpdateUI();
    }

    /// <summary>Closes the full map when open; otherwise opens it centred on the player car.</summary>
    public static void ToggleMap()
    {
        var map = MapView.Instance;
        if (map == null) return;
        if (map.IsOpen)
        {
            map.Close();
            return;
        }
        map.Open();
        var car = VehicleSceneManager.activePlayerVehicle;
        map.centerOnUpdate = car != null ? car.transform : null;
    }

    public override void UpdateUI()
    {
        var car = VehicleSceneManager.activePlayerVehicle;
        if (car != null)
        {
            m_nitroFitted = car.hasNitro;
            Show(NOSButton, car.nitroAmount > 0f);
            if (WheelModeButton != null && WheelModeButton.transform.childCount >= 2)
            {
                bool drift = car.behaviour == VehicleBehaviour.Drift;
                WheelModeButton.transform.GetChild(0).gameObject.SetActive(drift);
                WheelModeButton.transform.GetChild(1).gameObject.SetActive(!drift);
            }
        }
        bool manual = !VehicleSettings.AutomaticGear;
        if (gearUpButton != null) gearUpButton.SetActive(manual);
        if (gearDownButton != null) gearDownButton.SetActive(manual);

        int layout = VehicleSettings.MobileController;
        switch (layout)
        {
            case 0: Layout(full: true, half: false, brakeRight: true, arrows: false); break;
            case 1: Layout(full: false, half: false, brakeRight: true, arrows: true); break;
            case 2: Layout(full: false, half: false, brakeRight: false, arrows: false); break;
            case 3: Debug.LogError("GamePlayView: the joystick layout (3) has no on-screen controls; the controls stay as they are"); break;
            case 4: Layout(full: false, half: true, brakeRight: true, arrows: false); break;
        }
    }

    private void Layout(bool full, bool half, bool brakeRight, bool arrows)
    {
        Show(steeringWheel, full);
        Show(halfSteeringWheel, half);
        Show(brakeButton, brakeRight);
        Show(brakeLeftButton, !brakeRight);
        Show(handbrakeButton, brakeRight && showHandbrake);
        Show(handbrakeLeftButton, !brakeRight && showHandbrake);
        Show(leftButton, arrows);
        Show(rightButton, arrows);
    }

    private static void Show(Component c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    private static float Read(VehicleTouchButton b) => b != null && b.isActiveAndEnabled ? b.input : 0f;
    private static float Read(VehicleTouchSteeringWheel w) => w != null && w.isActiveAndEnabled ? w.input : 0f;
    private static bool Pressed(VehicleTouchButton b) => b != null && b.isActiveAndEnabled && b.pressed;

    protected override void Update()
    {
        var cam = Camera_New.Instance;
        if (cam != null)
        {
            cam.LookReverse = Pressed(MirrorButton) || Input.GetKey(KeyCode.B) || Input.GetGamepadButton(GamepadButton.RightShoulder);
            if (cam.currentCameraMode is VDX_OrbitCamMode orbit && ChangeCamButtonReset != null)
                ChangeCamButtonReset.gameObject.SetActive(orbit.IsOrbitModified);
        }

        var car = VehicleSceneManager.activePlayerVehicle;
        if (car != null)
        {
            // A new car, or one whose levels have fitted or removed its nitro since (its design loads as it starts).
            if (!ReferenceEquals(car, lastVhcl) || car.hasNitro != m_nitroFitted)
            {
                vhclInfo = ParticipantOf(car);
                lastVhcl = car;
                UpdateUI();
            }
            if (car.canControl && !car.externalController) WriteInput(car);
            Circle1AmountImg?.SetValue(vhclInfo != null ? vhclInfo.DriftAngleForScore * 2f : 0f);
            Circle2AmountImg?.SetValue(vhclInfo != null ? vhclInfo.GetRaceProgress() : 0f);
            Circle3AmountImg?.SetValue(car.nitroAmount / 100f);
            Circle4AmountImg?.SetValue(0f);
            if (MotionBlurView != null)
            {
                float a = MotionBlurView.color.a;
                SetAlpha(MotionBlurView, Mathf.Lerp(a, car.IsBoosting ? 1f : 0f, Time.deltaTime * 5f));
            }
        }
        lastVhcl = car;

        var main = Camera.main;
        if (PointerArea != null && PointerArea.gameObject.activeInHierarchy && main != null) UpdatePointers(main.transform);

        if (Input.GetKeyDown(KeyCode.M) || Input.GetGamepadButtonDown(GamepadButton.Back)) ToggleMap();
    }

    /// <summary>Writes the on-screen controls into the car's touch input (gas may reach 2 with both gas buttons).</summary>
    public void WriteInput(VehicleController car)
    {
        var t = new VehicleTouchInput
        {
            gas = Read(gasButton) + Read(gradualGasButton),
            brake = Read(brakeButton) + Read(brakeLeftButton),
            handbrake = Read(handbrakeButton) + Read(handbrakeLeftButton),
            boost = Read(NOSButton),
        };
        t.steer = VehicleSettings.MobileController == 2
            ? Input.acceleration.x * NightCourier.Platform.Vehicles.VehicleSettings.Instance.tiltSensitivity
            : Read(rightButton) - Read(leftButton) + Read(steeringWheel) + Read(halfSteeringWheel);
        car.touchInput = t;
    }

    private static void SetAlpha(Graphic g, float a)
    {
        var c = g.color;
        if (c.a == a) return;
        c.a = a;
        g.color = c;
    }

    // ---- name tags ----

    /// <summary>A name tag over another race car, labelled with its nickname.</summary>
    public TargetIndicator InitPointer(IHudParticipant car)
    {
        if (car == null || PointerTemplate == null || PointerArea == null) return null;
        var tag = Instantiate(PointerTemplate.gameObject, PointerArea, false).GetComponent<TargetIndicator>();
        tag.gameObject.SetActive(true);
        tag.area = PointerArea;
        tag.target = car.PointerCenter;
        tag.uiCamera = Camera.main;
        if (tag.text != null) tag.text.text = car.NickName ?? "";
        Pointers.Add(tag);
        return tag;
    }

    /// <summary>Removes the first name tag following the car; nothing when it has none.</summary>
    public void DestroyPointer(IHudParticipant car)
    {
        if (car == null) return;
        var root = car.Root;
        for (int i = 0; i < Pointers.Count; i++)
        {
            var p = Pointers[i];
            if (p == null || p.target == null || p.target.parent != root) continue;
            Pointers.RemoveAt(i);
            Destroy(p.gameObject);
            return;
        }
    }

    /// <summary>Fades the name tags by their distance from the camera; a tag held at the area's edge is hidden.</summary>
    public void UpdatePointers(Transform cameraTransform)
    {
        foreach (var p in Pointers)
        {
            if (p == null || p.group == null) continue;
            p.group.alpha = PointerAlpha(p, cameraTransform.position);
        }
    }

    public float PointerAlpha(TargetIndicator p, Vector3 cameraPosition)
    {
        if (p.IsClamped || p.target == null) return 0f;
        float d = Vector3.Distance(cameraPosition, p.target.position);
        float span = PointerAlphaClamp.y - PointerAlphaClamp.x;
        float f = span > 0f ? Math.Clamp((d - PointerAlphaClamp.x) / span, 0f, 1f) : (d < PointerAlphaClamp.x ? 0f : 1f);
        return Mathf.Lerp(1f, 0f, f);
    }
}
