namespace NightCourier.Platform.Vehicles;

/// <summary>
/// Waypoint driving shared by the AI driver and the autopilot: it steers along the segment from the previous
/// waypoint to the current one, slows for the turn at the end of the segment and for obstacles ahead, holds a
/// brake zone's speed, drives round what has stopped in its way where the lane beside is free (nudging through
/// a jam where it is not), and backs out when stuck. A car moves on to its next waypoint well before it reaches the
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
    private float m_stuckTime, m_reverseTime, m_blockedTime, m_passTime, m_passMetres, m_pushTime;
    private float m_passShift;
    private int m_attempts;
    private bool m_pushed;

    /// <summary>Seconds the way ahead may stay blocked (a stopped or broken-down car) before it drives round.</summary>
    public const float BlockedPatience = 4f;

    /// <summary>How far beside its line it drives to get past (a lane's width), and for how many metres.</summary>
    public const float PassOffset = 4f, PassLength = 18f;

    /// <summary>The longest a pass lasts, seconds, however little ground it made.</summary>
    public const float PassDuration = 8f;

    /// <summary>Seconds it backs off before passing.</summary>
    public const float PassBackOff = 1.2f;

    /// <summary>
    /// With no room beside what blocks it (a junction jammed from kerb to kerb), it nudges through as a player
    /// would: this long, at this speed (km/h), too slow for a hit to break a car down.
    /// </summary>
    public const float PushDuration = 3f, PushSpeed = 12f;

    /// <summary>Seconds it stays blocked after a nudge before the next (or a pass, if room has opened up).</summary>
    public const float PushPatience = 1f;

    /// <summary>
    /// Metres ahead of the car's middle that it looks from: inside its own nose, which its rays pass through, so
    /// that what it touches is still seen (a ray that starts inside a body does not see it).
    /// </summary>
    public const float EyeAhead = 1.5f;

    /// <summary>Metres from its eyes to what stands ahead at which it stops.</summary>
    public const float StopGap = 5f;

    /// <summary>The braking it plans with for what stands ahead, m/s².</summary>
    public const float ObstacleBraking = 6f;

    /// <summary>Half the width it keeps clear ahead, metres: its eyes look along both sides of the car as well as the middle.</summary>
    public const float HalfWidth = 0.9f;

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
        // The leg the aim lies on (this one, or the next once the turn is near): passing keeps beside that one.
        var aimFrom = a;
        var aimDir = dir;
        if (lookahead <= left || nextPoint == null) target = a + dir * MathF.Min(len, along + lookahead);
        else
        {
            var nd = nextPoint.Value - b;
            aimFrom = b;
            aimDir = nd.sqrMagnitude > 0.01f ? nd.normalized : dir;
            target = b + aimDir * (lookahead - left);
        }

        // Getting past something that stopped in the way: aim a lane's width beside the line.
        var side = Vector3.Cross(Vector3.up, aimDir);
        if (m_passTime > 0f) target += side * m_passShift;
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

        // Obstacles ahead, across the car's width. Passing or not, it keeps looking: what stands in the lane beside
        // is seen as well. Only while nudging through a jam does it drive on against what it sees, at a crawl.
        // It looks as far as it needs to stop from its speed, and holds a speed it can still stop from short of
        // what it sees (as for a turn, braking at about 6 m/s²): a car standing in a jam is not rammed at speed.
        float v = car.speed / 3.6f;
        float look = MathF.Min(StopGap + 4f + v * v / (2f * ObstacleBraking), 200f);
        var eye = pos + t.up * 0.8f + t.forward * EyeAhead;
        float dt = Time.fixedDeltaTime;
        float free = want;
        if (m_passTime > 0f)
        {
            m_passTime -= dt;
            m_passMetres -= v * dt;
            if (m_passMetres <= 0f) { m_passTime = 0f; m_attempts = 0; }
        }
        if (m_pushTime > 0f)
        {
            m_pushTime -= dt;
            want = MathF.Min(want, PushSpeed);
        }
        else
        {
            // It looks between its heading and where it steers for, so that the wall beyond a junction it is turning
            // at does not stop it short of the turn; getting past, it looks where it steers for (out beside what
            // stopped it), so that it can pull out from close behind a car instead of staring at it.
            var lookDir = fwd;
            if (to.sqrMagnitude > 0.01f) lookDir = m_passTime > 0f ? to.normalized : (fwd + to.normalized).normalized;
            var lookRight = Vector3.Cross(Vector3.up, lookDir);
            lookDir = (lookDir - t.up * Vector3.Dot(lookDir, t.up)).normalized; // along the road on a slope
            float ahead = Clearance(car, eye, lookDir, lookRight, look);
            if (ahead < look) want = MathF.Min(want, MathF.Sqrt(2f * ObstacleBraking * MathF.Max(0f, ahead - StopGap)) * 3.6f);
        }
        // Held up for long by what stands ahead: it is not going to move, so drive round it where there is room
        // beside it (the left first, then the right), and nudge through where there is none.
        if (free > 10f && want < free && car.speed < 2f) m_blockedTime += dt;
        else m_blockedTime = 0f;
        if (car.speed > 20f) m_pushed = false;
        // Once nudging, it keeps at it with only a short pause to look for room again.
        if (m_blockedTime > (m_pushed ? PushPatience : BlockedPatience))
        {
            m_blockedTime = 0f;
            m_passTime = 0f;
            float shift = m_attempts < 3 ? FreeShift(car, pos, aimFrom, aimDir, side) : float.NaN;
            if (!float.IsNaN(shift))
            {
                // Back off a little with the nose turning out, then pass.
                m_attempts++;
                m_pushed = false;
                m_passShift = shift;
                m_reverseTime = PassBackOff;
                m_passTime = PassBackOff + PassDuration;
                m_passMetres = PassLength;
            }
            else
            {
                m_attempts = 0;
                m_pushTime = PushDuration;
                m_pushed = true;
            }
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
        // (Nudging is slow on purpose: that is not being stuck.)
        if (want > 10f && car.speed < 2f && m_pushTime <= 0f) m_stuckTime += dt;
        else m_stuckTime = 0f;
        if (m_stuckTime > 2.5f)
        {
            m_stuckTime = 0f;
            m_reverseTime = 1.5f;
        }
    }

    // Metres ahead that are clear along the middle and both sides of the car (look when nothing is seen).
    private float Clearance(VehicleController car, Vector3 eye, Vector3 forward, Vector3 right, float look)
    {
        float best = look;
        for (int k = -1; k <= 1; k++)
            if (PhysicsQueries.RayIgnoring(car.rigid, eye + right * (k * HalfWidth), forward, out var hit, look, obstacleLayers))
                best = MathF.Min(best, hit.distance);
        return best;
    }

    /// <summary>Metres of the lane beside that must be clear ahead of the car for it to pass there.</summary>
    public const float PassRoom = 10f;

    // Where beside its line there is room to pass: the lane to the left, the lane to the right, or the line itself
    // (for a car that is already beside it and finds that lane blocked too), leaving out the one it is in. Room
    // means a clear way across from the car to there, and that lane clear ahead. NaN when there is none.
    private float FreeShift(VehicleController car, Vector3 pos, Vector3 a, Vector3 dir, Vector3 right)
    {
        var eye = pos + Vector3.up * 0.8f;
        var flat = Flat(pos);
        float now = Vector3.Dot(flat - a, right);
        var onLine = a + dir * Vector3.Dot(flat - a, dir) + Vector3.up * eye.y;
        for (int n = 0; n < 3; n++)
        {
            float shift = n == 0 ? -PassOffset : n == 1 ? PassOffset : 0f;
            if (MathF.Abs(shift - now) < PassOffset * 0.5f) continue;
            var across = right * (shift - now);
            float wide = across.magnitude;
            if (PhysicsQueries.RayIgnoring(car.rigid, eye, across / wide, out _, wide + HalfWidth, obstacleLayers)) continue;
            if (Clearance(car, onLine + right * shift - dir * 2f, dir, right, PassRoom + 2f) < PassRoom + 2f) continue;
            return shift;
        }
        return float.NaN;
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
