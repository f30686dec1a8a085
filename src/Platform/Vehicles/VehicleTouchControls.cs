namespace NightCourier.Platform.Vehicles;

/// <summary>
/// An on-screen pedal or button: <see cref="pressed"/> while a finger holds it, and <see cref="input"/> rising to 1
/// while held and falling back to 0 when let go, at <see cref="sensitivity"/> and <see cref="gravity"/> per second.
/// </summary>
public sealed class VehicleTouchButton : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public float sensitivity = 5f;
    public float gravity = 8f;

    public bool pressed { get; private set; }
    public float input { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => pressed = true;
    public void OnPointerUp(PointerEventData eventData) => pressed = false;

    protected override void OnDisable()
    {
        pressed = false;
        input = 0f;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        input = pressed ? MathF.Min(1f, input + sensitivity * dt) : MathF.Max(0f, input - gravity * dt);
    }
}

/// <summary>
/// An on-screen steering wheel turned by a horizontal drag: <see cref="input"/> is −1..1 of
/// <see cref="maximumSteeringAngle"/>; let go, it returns to the centre at <see cref="returnSpeed"/> degrees a second.
/// </summary>
public sealed class VehicleTouchSteeringWheel : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float maximumSteeringAngle = 270f;
    public float returnSpeed = 400f;

    public bool pressed { get; private set; }
    public float angle { get; private set; }
    public float input => maximumSteeringAngle > 0f ? Math.Clamp(angle / maximumSteeringAngle, -1f, 1f) : 0f;

    /// <summary>Degrees of wheel turn per canvas pixel of horizontal drag.</summary>
    public float degreesPerPixel = 1.5f;

    public void OnPointerDown(PointerEventData eventData) => pressed = true;

    // A horizontal drag turns the wheel: to the right steers right.
    public void OnDrag(PointerEventData eventData)
    {
        float scale = 1f;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas != null && canvas.scaleFactor > 0f) scale = canvas.scaleFactor;
        angle = Math.Clamp(angle + eventData.delta.x / scale * degreesPerPixel, -maximumSteeringAngle, maximumSteeringAngle);
    }

    public void OnPointerUp(PointerEventData eventData) => pressed = false;

    /// <summary>Turns the wheel by code (tests, demos).</summary>
    public void SetAngle(float degrees) => angle = Math.Clamp(degrees, -maximumSteeringAngle, maximumSteeringAngle);

    protected override void OnDisable()
    {
        pressed = false;
        angle = 0f;
    }

    protected override void Update()
    {
        if (!pressed) angle = Mathf.MoveTowards(angle, 0f, returnSpeed * Time.unscaledDeltaTime);
        transform.localRotation = Quaternion.Euler(0f, 0f, -angle);
    }
}

/// <summary>
/// Shows the active player car's speed (in the unit the vehicle settings name) and gear: "R" reversing, "N" with the
/// engine off or at a standstill without gas, else "1" up. Either one text for all, or the three texts apart.
/// Texts are rewritten only when the shown value changes.
/// </summary>
public sealed class VehicleSpeedometer : MonoBehaviour
{
    public Text text;
    public Text speedText, unitText, gearText;
    public VehicleController car;

    /// <summary>The shown speed, in the display unit.</summary>
    public float Speed { get; private set; }

    private int m_shownSpeed = -1, m_shownGear = -3;
    private VehicleSettings.SpeedUnit m_shownUnit = (VehicleSettings.SpeedUnit)(-1);

    public static string GearLabel(int gear) => gear switch { -1 => "R", -2 => "N", _ => GearNames[Math.Clamp(gear, 0, GearNames.Length - 1)] };
    private static readonly string[] GearNames = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public static string UnitName(VehicleSettings.SpeedUnit unit) => unit == VehicleSettings.SpeedUnit.Mph ? "mph" : "km/h";

    protected override void LateUpdate()
    {
        var c = car != null ? car : VehicleSceneManager.activePlayerVehicle;
        if (c == null) return;
        var settings = VehicleSettings.Instance;
        Speed = settings.ToDisplay(c.speed);
        int shown = (int)MathF.Round(Speed);
        int gear = c.direction < 0 ? -1 : (!c.engineRunning || (shown == 0 && c.gasInput <= 0f && c.touchInput.gas <= 0f) ? -2 : c.currentGear);
        if (shown == m_shownSpeed && gear == m_shownGear && settings.speedUnit == m_shownUnit) return;
        bool unitChanged = settings.speedUnit != m_shownUnit;
        m_shownSpeed = shown;
        m_shownGear = gear;
        m_shownUnit = settings.speedUnit;
        if (text != null) text.text = $"{shown} {UnitName(settings.speedUnit)}  {GearLabel(gear)}";
        if (speedText != null) speedText.text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (unitText != null && unitChanged) unitText.text = UnitName(settings.speedUnit);
        if (gearText != null) gearText.text = GearLabel(gear);
    }
}
