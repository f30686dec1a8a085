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
/// An on-screen steering wheel turned by dragging round its centre: <see cref="input"/> is −1..1 of
/// <see cref="maximumSteeringAngle"/>; let go, it returns to the centre at <see cref="returnSpeed"/> degrees a second.
/// </summary>
public sealed class VehicleTouchSteeringWheel : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float maximumSteeringAngle = 270f;
    public float returnSpeed = 400f;

    public bool pressed { get; private set; }
    public float angle { get; private set; }
    public float input => maximumSteeringAngle > 0f ? Math.Clamp(angle / maximumSteeringAngle, -1f, 1f) : 0f;

    private float m_lastPointer;

    // The pointer's direction from the wheel's centre, degrees counter-clockwise (canvas space, y up); measured
    // outside the wheel's own turning, so the turn does not feed back into the reading.
    private float PointerAngle(PointerEventData e)
    {
        var rt = (RectTransform)transform;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, e.position, null, out var world)) return m_lastPointer;
        var d = world - rt.position;
        return MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        m_lastPointer = PointerAngle(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        float now = PointerAngle(eventData);
        // Turning clockwise on screen steers right.
        angle = Math.Clamp(angle - Mathf.DeltaAngle(m_lastPointer, now), -maximumSteeringAngle, maximumSteeringAngle);
        m_lastPointer = now;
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

/// <summary>Shows the active player car's speed (in the unit the vehicle settings name) and gear.</summary>
public sealed class VehicleSpeedometer : MonoBehaviour
{
    public Text text;
    public VehicleController car;

    /// <summary>The shown speed, in the display unit.</summary>
    public float Speed { get; private set; }

    private int m_shownSpeed = -1, m_shownGear = -2;

    protected override void LateUpdate()
    {
        var c = car != null ? car : VehicleSceneManager.activePlayerVehicle;
        if (c == null) return;
        var settings = VehicleSettings.Instance;
        Speed = settings.ToDisplay(c.speed);
        int shown = (int)MathF.Round(Speed);
        int gear = c.direction < 0 ? -1 : c.currentGear;
        if (text == null || (shown == m_shownSpeed && gear == m_shownGear)) return;
        m_shownSpeed = shown;
        m_shownGear = gear;
        text.text = $"{shown} {settings.UnitLabel}  {(gear < 0 ? "R" : (gear + 1).ToString())}";
    }
}
