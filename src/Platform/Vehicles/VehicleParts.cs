namespace NightCourier.Platform.Vehicles;

public enum VehicleBehaviour
{
    /// <summary>Full grip all round.</summary>
    Simulator = 0,
    /// <summary>Looser rear tyres, so the tail steps out under power.</summary>
    Drift = 1,
}

public enum DriveLayout
{
    Front = 0,
    Rear = 1,
    All = 2,
}

public enum VehicleLightType
{
    Head = 0,
    Brake = 1,
    Reverse = 2,
    Indicator = 3,
    Park = 4,
    HighBeam = 5,
}

/// <summary>An ordered list of points a car drives through (the game's waypoint container).</summary>
public interface IVehicleWaypoints
{
    /// <summary>A waypoint counts as passed within this many metres.</summary>
    float radius { get; }

    /// <summary>The waypoint after <paramref name="current"/> (the first one for null); null when there is none.</summary>
    Transform Next(Transform current);
}

/// <summary>A stretch of road where AI cars hold a speed (km/h); found on trigger colliders.</summary>
public interface IVehicleBrakeZone
{
    float targetSpeed { get; }
}

/// <summary>A trigger zone that asks AI cars inside it to hold <see cref="targetSpeed"/> km/h.</summary>
public sealed class VehicleBrakeZone : MonoBehaviour, IVehicleBrakeZone
{
    [SerializeField] private float m_targetSpeed = 60f;

    public float targetSpeed
    {
        get => m_targetSpeed;
        set => m_targetSpeed = MathF.Max(0f, value);
    }
}

/// <summary>
/// One wheel, found by a ray down from its object's position (the top of the suspension). The car's controller
/// sets its torques and reads its contact each physics step.
/// </summary>
public sealed class VehicleWheel : MonoBehaviour
{
    public Transform wheelModel;
    public float radius = 0.34f;
    public float suspensionDistance = 0.2f;
    public float suspensionSpring = 35000f;
    public float suspensionDamper = 3500f;

    /// <summary>The model on this side is mirrored, so it spins the other way round.</summary>
    public bool reverseLeft;

    /// <summary>Effects at the tyre; the first one smokes while the tyre slips.</summary>
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();

    // Set by the controller each step.
    public float motorTorque;
    public float brakeTorque;
    public float steerAngle;

    public bool isGrounded { get; internal set; }

    /// <summary>How far the spring is pressed in, metres.</summary>
    public float compression { get; internal set; }

    /// <summary>Sideways and lengthwise slip share (0 gripping, 1 sliding at the friction limit).</summary>
    public float sidewaysSlip { get; internal set; }
    public float forwardSlip { get; internal set; }

    /// <summary>Turns a minute.</summary>
    public float rpm { get; internal set; }

    public RaycastHit hit;
    internal float m_spin;
    internal bool m_front;
    internal bool m_left;

    /// <summary>Seconds off the ground in a row.</summary>
    public float airTime { get; internal set; }

    public bool isSlipping => isGrounded && (sidewaysSlip > 0.6f || forwardSlip > 0.6f);

    public void ResetTorque()
    {
        motorTorque = 0f;
        brakeTorque = 0f;
    }
}

/// <summary>A lamp of a car: the controller sets its light's intensity from <see cref="VehicleController.LightValue"/>.</summary>
public sealed class VehicleLight : MonoBehaviour
{
    public VehicleLightType type;
    public bool right;
    public Light Light;
    public float intensity = 2f;
}

/// <summary>An exhaust pipe: while <see cref="smokeOn"/> it smokes under hard throttle at low speed and while boosting.</summary>
public sealed class VehicleExhaust : MonoBehaviour
{
    public ParticleSystem particles;
    public bool smokeOn = true;
}

/// <summary>A brake caliper: it follows its wheel's steering and bounce but not its spin.</summary>
public sealed class VehicleBrakeCaliper : MonoBehaviour
{
    public VehicleWheel wheel;
}

/// <summary>Which car the local player drives now.</summary>
public static class VehicleSceneManager
{
    private static VehicleController s_active;

    static VehicleSceneManager() => Engine.ResetHooks += () => s_active = null;

    public static VehicleController activePlayerVehicle
    {
        get => s_active != null && !s_active.IsBeingDestroyed ? s_active : null;
        private set => s_active = value;
    }

    public static event Action<VehicleController> ActiveVehicleChanged;

    public static void SetActivePlayerVehicle(VehicleController car)
    {
        activePlayerVehicle = car;
        ActiveVehicleChanged?.Invoke(car);
    }

    /// <summary>Makes the car active after <paramref name="delay"/> seconds; a car destroyed before then never becomes active.</summary>
    public static void SetActivePlayerVehicle(VehicleController car, float delay)
    {
        if (car == null || delay <= 0f) { SetActivePlayerVehicle(car); return; }
        car.StartCoroutine(Activate(car, delay));
    }

    private static System.Collections.IEnumerator Activate(VehicleController car, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (car != null && !car.IsBeingDestroyed) SetActivePlayerVehicle(car);
    }
}
