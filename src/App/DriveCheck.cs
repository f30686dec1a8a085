/*
 * Drives a car through a fixed series of manoeuvres as a state machine stepped in FixedUpdate, and
 * judges the figures it gathers. Begin attaches the check to the car and starts the first stage;
 * each stage writes the car's inputs, measures, and calls Restart to put the car back at the start
 * for the next one. A stage that cannot reach its speed gives up after a time limit, so the run
 * goes on to its end. Finish compares the figures with their limits, builds the line, raises
 * Finished and settles the promise behind Result.
 */
using System.Globalization;
using NightCourier.Platform.Vehicles;

namespace NightCourier.App;

/// <summary>
/// The scripted drive of "drive-check": 0-100 km/h and top speed, top speed again with 180 km/h set, 100-0 braking,
/// a full-steer 90° turn at 50 km/h, a handbrake turn from 60 km/h and full steer at 150 km/h. It prints one line
/// of figures ending in PASS or FAIL; the "drive-check" command fails on FAIL (headless, the game exits 1).
/// </summary>
public sealed class DriveCheck : MonoBehaviour
{
    public enum Stage { Accelerate, Top180, Brake, Turn, Handbrake, FastSteer, Done }

    public VehicleController car;
    public Stage stage { get; private set; }

    /// <summary>The figures so far.</summary>
    public float zeroTo100 = float.NaN, top270 = float.NaN, top180 = float.NaN, brakeDistance = float.NaN, brakeHeading = float.NaN;
    /// <summary>
    /// Peaks over a manoeuvre, raised with Max from zero, so zero can also mean that the manoeuvre
    /// was not reached.
    /// </summary>
    public float turnRoll, turnLift, turnYaw, handbrakeYaw, fastRoll;
    /// <summary>
    /// The upright flags start true and can only be cleared, while turnDone has to be earned; a
    /// single bad step is enough to fail.
    /// </summary>
    public bool handbrakeUpright = true, fastUpright = true, turnDone, passed;
    public string Line { get; private set; }

    /// <summary>The frame the handbrake turn starts at (a screenshot a second later shows the slide).</summary>
    public int HandbrakeFrame { get; private set; } = -1;

    /// <summary>
    /// m_clock counts seconds since Restart, or since the manoeuvre began where a stage sets it
    /// back to zero.
    /// </summary>
    private float m_clock, m_best, m_bestAt;
    /// <summary>
    /// 0 while the car gains the speed a stage needs, 1 during the measured manoeuvre; the two top
    /// speed stages stay at 0.
    /// </summary>
    private int m_phase;
    private Vector3 m_mark;
    private float m_startYaw, m_lastYaw, m_yawSum;
    /// <summary>
    /// Seconds each wheel has been off the ground without a break, for at most eight wheels.
    /// </summary>
    private readonly float[] m_air = new float[8];

    /// <summary>
    /// The event is static, so a handler hears of each check that finishes until it is removed.
    /// </summary>
    public static event Action<DriveCheck> Finished;

    /// <summary>Resolved when the drive has its figures and passed, rejected when it failed (the line says why).</summary>
    public IPromise Result => m_result;

    private readonly Promise m_result = new();

    /// <summary>The check now driving, if any.</summary>
    public static DriveCheck Current { get; private set; }


    /// <summary>
    /// Gives null when there is no car, so a caller has to test for that before it uses Result.
    /// </summary>
    public static DriveCheck Begin(VehicleController car)
    {
        if (car == null)
        {
            Debug.LogError("drive-check: there is no test car");
            return null;
        }
        // In a window too, every frame is 1/60 s of game time, so frame numbers match a headless run.
        if (!Engine.Headless) Engine.SetClock(new ManualClock(1.0 / 60.0));
        var check = car.gameObject.AddComponent<DriveCheck>();
        check.car = car;
        // Restart writes to the car, so the field has to be set before this call.
        check.Restart(Stage.Accelerate);
        Current = check;
        Debug.Log("drive-check: scripted drive started");
        return check;
    }

    /// <summary>
    /// Clears the stage's working state but keeps the figures, so a stage must store its result
    /// before calling this.
    /// </summary>
    private void Restart(Stage s)
    {
        stage = s;
        m_clock = 0f;
        m_phase = 0;
        m_best = 0f;
        m_bestAt = 0f;
        m_yawSum = 0f;
        Array.Clear(m_air);
        // The limit is set before the torque curve is rebuilt; only the Top180 stage uses 180.
        car.topSpeed = s == Stage.Top180 ? 180f : 270f;
        car.RebuildTorqueCurve(true);
        car.permanentBrake = false;
        car.permanentHandbrake = false;
        car.inputSource = null;
        car.canControl = true;
        car.externalController = true;
        // Inputs keep their last value, so without this the handbrake pulled in one stage would
        // still be on in the next.
        car.gasInput = car.brakeInput = car.steerInput = car.handbrakeInput = car.boostInput = 0f;
        car.transform.SetPositionAndRotation(DriveTestScene.StartPosition, DriveTestScene.StartRotation);
        // Moving the car does not stop it; leftover speed would spoil the next run-up.
        car.rigid.velocity = Vector3.zero;
        car.rigid.angularVelocity = Vector3.zero;
        m_startYaw = m_lastYaw = car.transform.eulerAngles.y;
        if (s == Stage.Handbrake) HandbrakeFrame = -1;
    }

    /// <summary>
    /// Adds up signed steps so that turns past 180° and across the 360° seam count in full: from
    /// 350° to 10° adds 20. It changes the running sum, so call it once per step and set m_lastYaw
    /// and m_yawSum before a new measurement.
    /// </summary>
    private float Yaw()
    {
        float y = car.transform.eulerAngles.y;
        float d = Mathf.DeltaAngle(m_lastYaw, y);
        m_lastYaw = y;
        m_yawSum += d;
        return m_yawSum;
    }

    /// <summary>
    /// Euler angles run from 0 to 360, so a lean of 358° is read as 2°.
    /// </summary>
    private float Roll() => MathF.Abs(Mathf.DeltaAngle(0f, car.transform.eulerAngles.z));

    /// <summary>
    /// A dot product of 0.7 is a tilt of about 45° in any direction, pitch as well as roll.
    /// </summary>
    private bool Upright() => Vector3.Dot(car.transform.up, Vector3.up) > 0.7f;

    /// <summary>
    /// Throttle is proportional to the shortfall: for 50 km/h it is full at 43 and 0.3 at 48. The
    /// brake comes in only when the car is more than 4 km/h too fast, so gas and brake do not
    /// alternate around the target.
    /// </summary>
    private void HoldSpeed(float kmh)
    {
        float err = kmh - car.speed;
        car.gasInput = Math.Clamp(err * 0.15f, 0f, 1f);
        car.brakeInput = err < -4f ? Math.Clamp(-err * 0.05f, 0f, 1f) : 0f;
    }

    protected override void FixedUpdate()
    {
        if (car == null || stage == Stage.Done) return;
        float dt = Time.fixedDeltaTime;
        m_clock += dt;
        float v = car.speed;
        switch (stage)
        {
            case Stage.Accelerate:
            case Stage.Top180:
                car.gasInput = 1f;
                // The NaN test keeps the first crossing; later steps above 100 leave it alone.
                if (stage == Stage.Accelerate && float.IsNaN(zeroTo100) && v >= 100f) zeroTo100 = m_clock;
                // Only a gain of more than 0.3 km/h counts as progress, so a slow creep cannot
                // hold the stage open. With a best of 268.0 at 40 s, 268.2 is ignored and the
                // stage ends just after 44 s.
                if (v > m_best + 0.3f) { m_best = v; m_bestAt = m_clock; }
                if (m_clock - m_bestAt > 4f || m_clock > 110f)
                {
                    if (stage == Stage.Accelerate) { top270 = m_best; Restart(Stage.Top180); }
                    else { top180 = m_best; Restart(Stage.Brake); }
                }
                break;

            case Stage.Brake:
                if (m_phase == 0)
                {
                    car.gasInput = 1f;
                    // A car that never reaches 100 km/h has no braking figure.
                    if (m_clock > 60f) { Restart(Stage.Turn); break; }
                    if (v >= 100f)
                    {
                        m_phase = 1;
                        m_mark = car.transform.position;
                        m_startYaw = m_lastYaw = car.transform.eulerAngles.y;
                        m_yawSum = 0f;
                    }
                }
                else
                {
                    car.gasInput = 0f;
                    car.brakeInput = 1f;
                    float yaw = Yaw();
                    if (v < 0.5f || m_clock > 60f)
                    {
                        var d = car.transform.position - m_mark;
                        // Height is dropped, so the figure is the straight horizontal distance
                        // from where braking began.
                        d.y = 0f;
                        brakeDistance = d.magnitude;
                        brakeHeading = MathF.Abs(yaw);
                        Restart(Stage.Turn);
                    }
                }
                break;

            case Stage.Turn:
                HoldSpeed(50f);
                if (m_phase == 0)
                {
                    // The approach accepts 49 because the throttle fades near the target. The
                    // clock runs on into the turn, so the 30 s cover both; if the approach runs
                    // out of time, turnDone stays false and the check fails.
                    if (v >= 49f && m_clock > 2f) { m_phase = 1; m_lastYaw = car.transform.eulerAngles.y; m_yawSum = 0f; }
                    else if (m_clock > 30f) Restart(Stage.Handbrake);
                }
                else
                {
                    car.steerInput = 1f;
                    float yaw = Yaw();
                    turnRoll = MathF.Max(turnRoll, Roll());
                    TrackLift(dt);
                    if (MathF.Abs(yaw) >= 90f || m_clock > 30f)
                    {
                        turnYaw = MathF.Abs(yaw);
                        turnDone = MathF.Abs(yaw) >= 90f;
                        Restart(Stage.Handbrake);
                    }
                }
                break;

            case Stage.Handbrake:
                if (m_phase == 0)
                {
                    HoldSpeed(60f);
                    // Never reaching the speed also clears the flag, so the line then says
                    // "rolled" for a turn that was not driven.
                    if (m_clock > 30f) { handbrakeUpright = false; Restart(Stage.FastSteer); break; }
                    if (v >= 59.5f && m_clock > 2f)
                    {
                        m_phase = 1;
                        m_lastYaw = car.transform.eulerAngles.y;
                        m_yawSum = 0f;
                        // From here the clock times the slide alone, for the 8 s limit below.
                        m_clock = 0f;
                        HandbrakeFrame = Time.frameCount;
                        Debug.Log($"drive-check: handbrake turn from frame {HandbrakeFrame}");
                    }
                }
                else
                {
                    car.gasInput = 0f;
                    car.brakeInput = 0f;
                    car.steerInput = 1f;
                    car.handbrakeInput = 1f;
                    float yaw = Yaw();
                    // The largest angle is kept, so swinging back does not lower it.
                    handbrakeYaw = MathF.Max(handbrakeYaw, MathF.Abs(yaw));
                    if (!Upright()) handbrakeUpright = false;
                    if (v < 1f || m_clock > 8f) Restart(Stage.FastSteer);
                }
                break;

            case Stage.FastSteer:
                if (m_phase == 0)
                {
                    car.gasInput = 1f;
                    // Zeroing the clock here also keeps the 60 s test on the next line from firing
                    // in the same step.
                    if (v >= 150f) { m_phase = 1; m_clock = 0f; }
                    if (m_clock > 60f) { fastUpright = false; Finish(); }
                }
                else
                {
                    HoldSpeed(150f);
                    car.steerInput = 1f;
                    fastRoll = MathF.Max(fastRoll, Roll());
                    if (!Upright()) fastUpright = false;
                    if (m_clock > 3f) Finish();
                }
                break;
        }
    }

    /// <summary>
    /// Keeps the longest unbroken lift of any one wheel: 0.10 s up, a touch, then 0.15 s up gives
    /// 0.15, not 0.25. Must run once per fixed step, since it adds dt each time.
    /// </summary>
    private void TrackLift(float dt)
    {
        for (int i = 0; i < car.wheels.Length && i < m_air.Length; i++)
        {
            if (!car.wheels[i].isGrounded) m_air[i] += dt;
            else m_air[i] = 0f;
            turnLift = MathF.Max(turnLift, m_air[i]);
        }
    }

    private static string F(float x, string fmt = "F1") => float.IsNaN(x) ? "-" : x.ToString(fmt, CultureInfo.InvariantCulture);

    private void Finish()
    {
        stage = Stage.Done;
        car.gasInput = car.steerInput = 0f;
        car.brakeInput = 1f;
        // A figure still NaN makes its comparison false, so a missing measurement fails the check.
        // The 5% margins allow 256.5 to 283.5 and 171 to 189 km/h. fastRoll is printed but not
        // judged.
        passed =
            zeroTo100 >= 4f && zeroTo100 <= 10f &&
            MathF.Abs(top270 - 270f) <= 270f * 0.05f &&
            MathF.Abs(top180 - 180f) <= 180f * 0.05f &&
            brakeDistance >= 25f && brakeDistance <= 50f && brakeHeading <= 5f &&
            turnDone && turnRoll < 8f && turnLift <= 0.2f &&
            handbrakeYaw > 120f && handbrakeUpright &&
            fastUpright;
        Line = $"drive-check: 0-100 {F(zeroTo100)} s, top {F(top270)} km/h (270), top {F(top180)} km/h (180), " +
               $"100-0 {F(brakeDistance)} m heading {F(brakeHeading)} deg, 90 deg turn at 50 roll {F(turnRoll)} deg wheel up {F(turnLift, "F2")} s, " +
               $"handbrake turn {F(handbrakeYaw, "F0")} deg {(handbrakeUpright ? "upright" : "rolled")}, full steer at 150 roll {F(fastRoll)} deg {(fastUpright ? "upright" : "rolled")}: " +
               (passed ? "PASS" : "FAIL");
        Debug.Log(Line);
        // Listeners run before the promise settles, with Line and passed already set.
        Finished?.Invoke(this);
        if (passed) m_result.Resolve();
        else m_result.Reject(new CommandFailedException());
    }
}
