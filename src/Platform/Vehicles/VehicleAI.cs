namespace NightCourier.Platform.Vehicles;

/// <summary>
/// Waypoint driving shared by the AI driver and the autopilot: it steers along the segment from the previous
/// waypoint to the current one, slows for the turn at the end of the segment and for obstacles ahead, holds a
/// brake zone's speed, and backs out when stuck. A car moves on to its next waypoint well before it reaches the
/// current one (the pass radius is wide), so until it has come to the corner where the new segment starts it keeps
/// to the segment it was on: aiming at the new segment from far off would cut across the block.
/// </summary>
public sealed class WaypointDriver
{
    /// <summary>Layers it watches for obstacles ahead.</summary>
    public int obstacleLayers = Physics.DefaultRaycastLayers;

    /// <summary>Fastest it aims for, km/h (0: 90 % of the car's top speed).</summary>
    public float cruiseSpeed;

    /// <summary>Speed through a right-angle turn, km/h.</summary>
    public float cornerSpeed = 45f;

    /// <summary>Speed it must hold now (a brake zone), km/h; below 0 means none.</summary>
    public float zoneSpeed = -1f;

    private Vector3 m_segmentStart, m_prevStart;
    private bool m_hasPrev;
    private Transform m_segmentEnd;
    private float m_stuckTime, m_reverseTime, m_blockedTime, m_passTime;

    /// <summary>Seconds the way ahead may stay blocked (a stopped or broken-down car) before it drives round.</summary>
    public const float BlockedPatience = 4f;

    /// <summary>How long it drives beside its line to get past, and how far to the left.</summary>
    public const float PassDuration = 3f, PassOffset = 4f;

    /// <summary>Seconds it backs off before passing.</summary>
    public const float PassBackOff = 1.2f;

    /// <summary>The speed it aimed for in the last step, km/h.</summary>
    public float TargetSpeed { get; private set; }

    public void Feed(VehicleController car, ref VehicleInputs i)
    {
        var wp = car.currentWaypoint;
        var t = car.transform;
        if (wp == null || car.waypoints == null)
        {
            i.gas = 0f;
            i.brake = car.speed > 1f ? 1f : 0f;
            TargetSpeed = 0f;
            return;
        }
        if (!ReferenceEquals(wp, m_segmentEnd))
        {
            // A new segment starts where the last one ended (or where the car is, the first time).
            m_hasPrev = m_segmentEnd != null;
            m_prevStart = m_segmentStart;
            m_segmentStart = m_hasPrev ? m_segmentEnd.position : t.position;
            m_segmentEnd = wp;
        }

        var pos = t.position;
        var p = Flat(pos);
        var a = Flat(m_segmentStart);
        var b = Flat(wp.position);
        Vector3? nextPoint = car.waypoints.Next(wp) is { } nw ? Flat(nw.position) : null;
        // When held back on the segment before, the turn at the current waypoint lies beyond the next corner.
        Vector3? laterCorner = null, laterAfter = null;
        if (m_hasPrev)
        {
            // Still short of the corner where this segment starts: keep to the one before, turning at its end.
            var a0 = Flat(m_prevStart);
            var prev = a - a0;
            float prevLen = prev.magnitude;
            if (prevLen > 0.1f && Vector3.Dot(p - a0, prev / prevLen) < prevLen - 1f)
            {
                laterCorner = b;
                laterAfter = nextPoint;
                nextPoint = b;
                b = a;
                a = a0;
            }
        }
        var seg = b - a;
        float len = seg.magnitude;
        var dir = len > 0.1f ? seg / len : Flat(t.forward).normalized;
        float along = Math.Clamp(Vector3.Dot(p - a, dir), 0f, len);
        float lookahead = 6f + car.speed * 0.12f;
        Vector3 target;
        float left = len - along;
        if (lookahead <= left || nextPoint == null) target = a + dir * MathF.Min(len, along + lookahead);
        else
        {
            var nd = nextPoint.Value - b;
            target = b + (nd.sqrMagnitude > 0.01f ? nd.normalized : dir) * (lookahead - left);
        }

        // Getting past something that stopped in the way: aim a lane's width to the left of the line.
        if (m_passTime > 0f) target += Vector3.Cross(Vector3.up, dir) * -PassOffset;
        var to = target - p;
        var fwd = Flat(t.forward).normalized;
        float angle = Vector3.SignedAngle(fwd, to, Vector3.up);
        float steerMax = Mathf.Lerp(car.maxSteerAngle, car.highSpeedSteerAngle, car.speed / VehicleController.HighSpeedSteerAt);
        i.steer = Math.Clamp(angle / MathF.Max(5f, steerMax), -1f, 1f);

        // Speed: cruise, slowing ahead of the turn at the end of this segment and of the one after it.
        float cruise = cruiseSpeed > 0f ? cruiseSpeed : car.topSpeed * 0.9f;
        float want = cruise;
        if (nextPoint != null) want = MathF.Min(want, CornerSpeed(cruise, dir, b, nextPoint.Value, left - lookahead));
        if (laterCorner != null && laterAfter != null)
        {
            var leg = laterCorner.Value - b;
            var legDir = leg.sqrMagnitude > 0.01f ? leg.normalized : dir;
            want = MathF.Min(want, CornerSpeed(cruise, legDir, laterCorner.Value, laterAfter.Value, left + leg.magnitude - lookahead));
        }
        want = MathF.Min(want, cruise * Mathf.Lerp(1f, 0.45f, Math.Clamp(MathF.Abs(angle) / 60f, 0f, 1f)));
        if (zoneSpeed >= 0f) want = MathF.Min(want, zoneSpeed);

        // Obstacles ahead.
        float look = 4f + car.speed * 0.35f;
        var eye = pos + t.up * 0.8f + t.forward * 2.5f;
        float dt = Time.fixedDeltaTime;
        float free = want;
        if (m_passTime > 0f) m_passTime -= dt;
        else if (PhysicsQueries.RayIgnoring(car.rigid, eye, t.forward, out var hit, look, obstacleLayers))
            want = MathF.Min(want, MathF.Max(0f, (hit.distance - 4f) * 3f));
        // Held up for long by what stands ahead: it is not going to move, so drive round it.
        if (free > 10f && want < free && car.speed < 2f) m_blockedTime += dt;
        else m_blockedTime = 0f;
        if (m_blockedTime > BlockedPatience)
        {
            // Back off a little with the nose turning out, then pass.
            m_blockedTime = 0f;
            m_reverseTime = PassBackOff;
            m_passTime = PassBackOff + PassDuration;
        }
        TargetSpeed = want;

        float err = want - car.speed;
        i.gas = Math.Clamp(err * 0.12f, 0f, 1f);
        i.brake = err < -2f ? Math.Clamp(-err * 0.08f, 0f, 1f) : 0f;
        i.handbrake = 0f;

        // Stuck against something: back out with the wheels turned the other way.
        if (m_reverseTime > 0f)
        {
            m_reverseTime -= dt;
            i.gas = 0f;
            i.brake = 1f;
            i.steer = -i.steer;
            return;
        }
        if (want > 10f && car.speed < 2f) m_stuckTime += dt;
        else m_stuckTime = 0f;
        if (m_stuckTime > 2.5f)
        {
            m_stuckTime = 0f;
            m_reverseTime = 1.5f;
        }
    }

    /// <summary>
    /// The fastest a car may go now, km/h, to take the turn at <paramref name="corner"/> (arriving along
    /// <paramref name="inDir"/>, leaving towards <paramref name="after"/>) at its corner speed, braking at about
    /// 6 m/s² over <paramref name="room"/> metres.
    /// </summary>
    private float CornerSpeed(float cruise, Vector3 inDir, Vector3 corner, Vector3 after, float room)
    {
        var outDir = after - corner;
        float turn = outDir.sqrMagnitude > 0.01f ? Vector3.Angle(inDir, outDir) : 0f;
        float vCorner = Mathf.Lerp(cruise, cornerSpeed, Math.Clamp(turn / 90f, 0f, 1f)) / 3.6f;
        return MathF.Sqrt(vCorner * vCorner + 2f * 6f * MathF.Max(0f, room)) * 3.6f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);
}

/// <summary>
/// Drives a car as an AI: the car follows its <see cref="VehicleController.waypoints"/>, holding the speed of any
/// brake zone (a trigger with an <see cref="IVehicleBrakeZone"/>) it is inside.
/// </summary>
[RequireComponent(typeof(VehicleController))]
[DefaultExecutionOrder(-60)]
public sealed class VehicleAIController : MonoBehaviour
{
    public LayerMask obstacleLayers = Physics.DefaultRaycastLayers;
    public readonly WaypointDriver driver = new();

    private VehicleController m_car;
    private IVehicleBrakeZone m_zone;
    private Collider m_zoneCollider;

    public VehicleController car => m_car;

    protected override void Awake()
    {
        m_car = GetComponent<VehicleController>();
        m_car.externalController = true;
    }

    protected override void OnEnable()
    {
        if (m_car != null) m_car.externalController = true;
    }

    protected override void OnDisable()
    {
        if (m_car != null) m_car.externalController = false;
    }

    protected override void FixedUpdate()
    {
        if (m_car == null) return;
        driver.obstacleLayers = obstacleLayers.value;
        driver.zoneSpeed = m_zone != null && m_zoneCollider != null && m_zoneCollider.isActiveAndEnabled ? m_zone.targetSpeed : -1f;
        var i = new VehicleInputs();
        driver.Feed(m_car, ref i);
        m_car.gasInput = i.gas;
        m_car.brakeInput = i.brake;
        m_car.steerInput = i.steer;
        m_car.handbrakeInput = i.handbrake;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.GetComponent<IVehicleBrakeZone>();
        if (zone != null) { m_zone = zone; m_zoneCollider = other; }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ReferenceEquals(other, m_zoneCollider)) { m_zone = null; m_zoneCollider = null; }
    }
}

/// <summary>
/// Feeds a player's car from the same waypoint driving as the AI, without making it an AI car: set it as the
/// car's <see cref="VehicleController.inputSource"/> (headless checks drive the player's car with it).
/// </summary>
public sealed class VehicleAutopilot : IVehicleInputSource
{
    public readonly WaypointDriver driver = new();

    public void Feed(VehicleController car, ref VehicleInputs inputs) => driver.Feed(car, ref inputs);
}
