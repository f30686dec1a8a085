using System.Collections;

namespace NightCourier.Platform.Vehicles;

/// <summary>
/// A car on raycast wheels: engine and gearbox, brakes and handbrake, nitro, steering that narrows with speed,
/// traction and stability aids, lights, wheel smoke and an engine note. Speeds are km/h, torques N·m, times seconds.
/// The player's keys, pad and touch controls drive it unless <see cref="externalController"/> (an AI) or an
/// <see cref="inputSource"/> (the autopilot) does; with <see cref="canControl"/> off nobody presses the pedals.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
[DefaultExecutionOrder(-50)]
public class VehicleController : MonoBehaviour, IBeforeDestroyHandler
{
    public const float HighSpeedSteerAt = 200f;

    /// <summary>Most wheels a car may have.</summary>
    public const int MaxWheels = 8;

    // ---- control ----
    public bool canControl = true;
    public bool externalController;
    public bool engineRunning { get; private set; } = true;
    public bool permanentBrake;
    public bool permanentHandbrake;

    /// <summary>Feeds the pedals and steering in place of the player's devices (null: the devices).</summary>
    public IVehicleInputSource inputSource;

    // ---- inputs ----
    public float gasInput;
    public float brakeInput;
    public float handbrakeInput;
    public float boostInput;
    public float steerInput;
    public VehicleTouchInput touchInput;
    public float gasInputMultiplier = 1f;

    // ---- engine ----
    public float maxEngineTorque = 4800f;
    public float minEngineRPM = 900f;
    public float maxEngineRPM = 7000f;
    public float engineRPM { get; private set; }
    public float topSpeed = 270f;
    public int gearCount = 6;
    public int currentGear { get; private set; }
    private float m_shiftDelay = 0.25f;
    public float shiftThreshold = 0.88f;
    public bool automaticGearbox = true;
    public bool autoRebuildCurves = true;

    /// <summary>Seconds of torque cut at each shift; a value below 0 means no cut (the value is kept as set).</summary>
    public float shiftDelay
    {
        get => m_shiftDelay;
        set => m_shiftDelay = value;
    }

    // ---- brakes and nitro ----
    public float brakeTorque = 4900f;
    private float m_nitro = 100f;
    public float nitroConsumption = 25f;
    public const float NitroRefillPerSecond = 5f;
    public const float NitroTorqueBoost = 1.5f;

    /// <summary>Whether the car carries nitro at all: one without never boosts and its tank never refills.</summary>
    public bool hasNitro = true;

    /// <summary>Nitro left, 0..100; writing sets the tank.</summary>
    public float nitroAmount
    {
        get => m_nitro;
        set => m_nitro = Math.Clamp(value, 0f, 100f);
    }

    // ---- handling ----
    public VehicleBehaviour behaviour = VehicleBehaviour.Simulator;
    public VehicleBehaviour defaultBehaviour = VehicleBehaviour.Simulator;
    public DriveLayout driveLayout = DriveLayout.Rear;
    public bool stabilityControl = true;
    public bool tractionControl = true;
    public float steerAssistLinear = 0.3f;
    public float steerAssistAngular = 0.3f;
    public float tractionAssist = 0.3f;
    public float antiRollFront = 9000f;
    public float antiRollRear = 6000f;

    /// <summary>Stiffness (N/m) that keeps the front and rear axles pressed in alike (less pitch under brakes and power).</summary>
    public float antiRollVertical = 900f;

    // How far up from the road towards the centre of mass the tyre forces act (less body roll).
    private const float TyreForceHeight = 0.5f;

    public float maxSteerAngle = 40f;
    public float highSpeedSteerAngle = 10f;

    /// <summary>Tyre grip (friction coefficient).</summary>
    public float tyreGrip = 1.05f;

    /// <summary>Air drag: force = this × speed² (m/s).</summary>
    public float dragCoefficient = 0.32f;

    // ---- parts ----
    public VehicleWheel[] wheels = Array.Empty<VehicleWheel>();
    public Transform[] wheelModels = Array.Empty<Transform>();
    public Transform steeringWheel;
    public Quaternion steeringWheelRestRotation = Quaternion.identity;
    public Vector3 steeringWheelAxis = Vector3.forward;
    public float steeringWheelAngleMultiplier = 3f;
    public bool lightsOn;
    public bool lowBeam = true;
    public bool highBeam;
    public VehicleLight[] lights = Array.Empty<VehicleLight>();
    public VehicleExhaust[] exhausts = Array.Empty<VehicleExhaust>();
    public VehicleBrakeCaliper[] calipers = Array.Empty<VehicleBrakeCaliper>();
    public AudioSource engineSound;

    // ---- waypoints ----
    public IVehicleWaypoints waypoints;
    public Transform currentWaypoint;

    public static event Action<VehicleController, Transform, Transform> WaypointPassed;
    public static event Action<VehicleController, Collision> PlayerCollision;
    public static event Action<VehicleController> VehicleDestroyed;

    static VehicleController() => Engine.ResetHooks += () =>
    {
        WaypointPassed = null;
        PlayerCollision = null;
        VehicleDestroyed = null;
    };

    // ---- state ----
    public Rigidbody rigid { get; private set; }

    /// <summary>Speed over the ground, km/h (never negative).</summary>
    public float speed { get; private set; }

    /// <summary>1 driving forwards, −1 with reverse engaged.</summary>
    public int direction { get; private set; } = 1;

    /// <summary>Signed sideways share of the velocity, −1..1.</summary>
    public float driftAngle { get; private set; }

    public bool IsBoosting { get; private set; }

    /// <summary>The steering angle of the front wheels now, degrees.</summary>
    public float steerAngle { get; private set; }

    private float[] m_gearTop = Array.Empty<float>();
    private float m_builtTopSpeed = -1f;
    private int m_builtGears = -1;
    private float m_shiftTimer;
    private float m_steerSmoothed;
    private VehicleInputs m_step;

    /// <summary>The inputs the last physics step drove with.</summary>
    public VehicleInputs stepInputs => m_step;
    private float m_indicatorClock;
    private float m_wheelBase = 2.6f;

    protected override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        if (wheels.Length == 0) wheels = GetComponentsInChildren<VehicleWheel>();
        RebuildTorqueCurve(true);
    }

    protected override void Start()
    {
        if (wheels.Length == 0) wheels = GetComponentsInChildren<VehicleWheel>();
        var t = transform;
        float front = 0f, rear = 0f;
        int nf = 0, nr = 0;
        foreach (var w in wheels)
        {
            var local = t.InverseTransformPoint(w.transform.position);
            w.m_front = local.z > 0f;
            w.m_left = local.x < 0f;
            if (w.m_front) { front += local.z; nf++; }
            else { rear += local.z; nr++; }
        }
        if (nf > 0 && nr > 0) m_wheelBase = MathF.Max(0.5f, front / nf - rear / nr);
        if (lights.Length == 0) lights = GetComponentsInChildren<VehicleLight>();
        if (exhausts.Length == 0) exhausts = GetComponentsInChildren<VehicleExhaust>();
        if (calipers.Length == 0) calipers = GetComponentsInChildren<VehicleBrakeCaliper>();
    }

    public void RememberDefaultBehaviour() => defaultBehaviour = behaviour;

    // ---- engine ----

    public void StartEngine() => engineRunning = true;

    /// <summary>Starts the engine after <paramref name="delay"/> seconds.</summary>
    public void StartEngine(float delay)
    {
        if (delay <= 0f) { StartEngine(); return; }
        StartCoroutine(StartLater(delay));
    }

    private IEnumerator StartLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        engineRunning = true;
    }

    public void KillEngine()
    {
        engineRunning = false;
        engineRPM = 0f;
    }

    public void ShiftUp()
    {
        if (currentGear >= gearCount - 1) return;
        if (direction < 0) { direction = 1; return; }
        currentGear++;
        m_shiftTimer = m_shiftDelay > 0f ? m_shiftDelay : 0f;
    }

    public void ShiftDown()
    {
        if (currentGear > 0)
        {
            currentGear--;
            m_shiftTimer = m_shiftDelay > 0f ? m_shiftDelay : 0f;
        }
        else if (speed < 3f) direction = -1;
    }

    /// <summary>Top speed of each gear; the last gear reaches <see cref="topSpeed"/> at the rev limit.</summary>
    public float GearTopSpeed(int gear) => m_gearTop.Length == 0 ? topSpeed : m_gearTop[Math.Clamp(gear, 0, m_gearTop.Length - 1)];

    /// <summary>Works out the gear ratios again (after the top speed or gear count changed); force rebuilds regardless.</summary>
    public void RebuildTorqueCurve(bool force)
    {
        int gears = Math.Clamp(gearCount, 1, 10);
        if (!force && gears == m_builtGears && topSpeed == m_builtTopSpeed) return;
        m_gearTop = new float[gears];
        for (int g = 0; g < gears; g++) m_gearTop[g] = topSpeed * MathF.Pow((g + 1f) / gears, 0.85f);
        m_builtGears = gears;
        m_builtTopSpeed = topSpeed;
        currentGear = Math.Min(currentGear, gears - 1);
    }

    /// <summary>Share of the peak torque at a share of the rev range: strong low down, a little softer at the limiter.</summary>
    public static float TorqueCurve(float rpmShare)
    {
        rpmShare = Math.Clamp(rpmShare, 0f, 1f);
        return rpmShare < 0.7f ? 0.78f + 0.22f * (rpmShare / 0.7f) : 1f - 0.15f * ((rpmShare - 0.7f) / 0.3f);
    }

    // ---- lights ----

    /// <summary>How bright a lamp of the given kind (left or right) is now, 0..1.</summary>
    public float LightValue(VehicleLightType type, bool right)
    {
        switch (type)
        {
            case VehicleLightType.Head: return lightsOn && lowBeam ? 1f : 0f;
            case VehicleLightType.HighBeam: return lightsOn && highBeam ? 1f : 0f;
            case VehicleLightType.Park: return lightsOn ? 1f : 0f;
            case VehicleLightType.Brake:
                {
                    bool braking = direction > 0 ? m_step.brake > 0.05f : m_step.gas > 0.05f;
                    return braking || permanentBrake ? 1f : lightsOn ? 0.35f : 0f;
                }
            case VehicleLightType.Reverse: return direction < 0 ? 1f : 0f;
            case VehicleLightType.Indicator:
                {
                    bool on = right ? steerInput > 0.5f : steerInput < -0.5f;
                    return on && (m_indicatorClock % 0.8f) < 0.4f ? 1f : 0f;
                }
            default: return 0f;
        }
    }

    // ---- frame work: presses, visuals ----

    protected override void Update()
    {
        if (canControl && !externalController && inputSource == null && ReferenceEquals(VehicleSceneManager.activePlayerVehicle, this))
        {
            if (VehicleDeviceInput.LightsPressed) lightsOn = !lightsOn;
            if (!automaticGearbox)
            {
                if (VehicleDeviceInput.ShiftUpPressed) ShiftUp();
                if (VehicleDeviceInput.ShiftDownPressed) ShiftDown();
            }
        }
        m_indicatorClock += Time.deltaTime;
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var t = transform;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var model = w.wheelModel != null ? w.wheelModel : (i < wheelModels.Length ? wheelModels[i] : null);
            float travel = w.isGrounded ? w.suspensionDistance - w.compression : w.suspensionDistance;
            var centre = w.transform.position - t.up * (travel + 0f);
            var steerRot = t.rotation * Quaternion.Euler(0f, w.steerAngle, 0f);
            if (model != null)
            {
                float spin = w.m_spin * (w.reverseLeft && w.m_left ? -1f : 1f);
                model.SetPositionAndRotation(centre, steerRot * Quaternion.Euler(spin, 0f, 0f));
            }
            if (w.particles.Length > 0 && w.particles[0] != null)
            {
                var smoke = w.particles[0];
                smoke.transform.position = centre - t.up * (w.radius * 0.8f);
                if (w.isSlipping && speed > 5f) { if (!smoke.isEmitting) smoke.Play(); }
                else if (smoke.isEmitting) smoke.Stop();
            }
        }
        foreach (var c in calipers)
        {
            if (c == null || c.wheel == null) continue;
            float travel = c.wheel.isGrounded ? c.wheel.suspensionDistance - c.wheel.compression : c.wheel.suspensionDistance;
            c.transform.SetPositionAndRotation(c.wheel.transform.position - t.up * travel, t.rotation * Quaternion.Euler(0f, c.wheel.steerAngle, 0f));
        }
        if (steeringWheel != null)
            steeringWheel.localRotation = steeringWheelRestRotation * Quaternion.AngleAxis(-steerAngle * steeringWheelAngleMultiplier, steeringWheelAxis);
        foreach (var l in lights)
        {
            if (l == null || l.Light == null) continue;
            float v = LightValue(l.type, l.right);
            l.Light.enabled = v > 0f;
            l.Light.intensity = l.intensity * v;
        }
        foreach (var e in exhausts)
        {
            if (e == null) continue;
            bool smoke = e.smokeOn && engineRunning && (IsBoosting || (m_step.gas > 0.5f && speed < 30f));
            if (e.particles == null) continue;
            if (smoke) { if (!e.particles.isEmitting) e.particles.Play(); }
            else if (e.particles.isEmitting) e.particles.Stop();
        }
        if (engineSound != null)
        {
            engineSound.pitch = engineRunning ? 0.6f + 1.2f * (engineRPM / MathF.Max(1f, maxEngineRPM)) : 0f;
            engineSound.volume = engineRunning ? 0.4f + 0.6f * m_step.gas : 0f;
        }
    }

    // ---- the physics step ----

    protected override void FixedUpdate()
    {
        if (rigid == null || rigid.isKinematic) { CheckWaypoint(); return; }
        float dt = Time.fixedDeltaTime;
        if (autoRebuildCurves) RebuildTorqueCurve(false);

        GatherInputs(dt);
        var t = transform;
        var v = rigid.velocity;
        var fwd = t.forward;
        float fwdSpeed = Vector3.Dot(v, fwd);
        speed = v.magnitude * 3.6f;
        var flat = v - t.up * Vector3.Dot(v, t.up);
        driftAngle = flat.magnitude > 1f ? Math.Clamp(Vector3.Dot(flat.normalized, t.right), -1f, 1f) : 0f;

        // Pedals: with the automatic box, braking at rest engages reverse and gas takes it out again.
        float gas = m_step.gas, brake = m_step.brake;
        if (automaticGearbox)
        {
            if (direction > 0 && brake > 0.1f && gas < 0.1f && fwdSpeed < 0.5f) direction = -1;
            else if (direction < 0 && gas > 0.1f && fwdSpeed > -0.5f) direction = 1;
        }
        float throttle = direction > 0 ? gas : brake;
        float braking = direction > 0 ? brake : gas;
        if (permanentBrake) braking = 1f;
        if (!engineRunning) throttle = 0f;

        // Gearbox.
        if (m_shiftTimer > 0f) m_shiftTimer -= dt;
        float kmh = MathF.Abs(fwdSpeed) * 3.6f;
        if (direction < 0) currentGear = 0;
        else if (automaticGearbox)
        {
            if (currentGear < m_gearTop.Length - 1 && kmh > m_gearTop[currentGear] * shiftThreshold && m_shiftTimer <= 0f) ShiftUp();
            else if (currentGear > 0 && kmh < m_gearTop[currentGear - 1] * shiftThreshold * 0.8f && m_shiftTimer <= 0f) ShiftDown();
        }
        float gearTop = direction < 0 ? m_gearTop[0] * 0.6f : m_gearTop[currentGear];
        float rpmShare = Math.Clamp(kmh / gearTop, 0f, 1f);
        float targetRpm = engineRunning ? minEngineRPM + (maxEngineRPM - minEngineRPM) * MathF.Max(rpmShare, throttle * 0.15f) : 0f;
        engineRPM = Mathf.Lerp(engineRPM, targetRpm, 1f - MathF.Exp(-dt * 12f));

        // Nitro.
        IsBoosting = hasNitro && m_step.boost > 0.1f && m_nitro > 0f && throttle > 0.1f && engineRunning && direction > 0;
        if (IsBoosting) m_nitro = MathF.Max(0f, m_nitro - nitroConsumption * dt);
        else if (hasNitro) m_nitro = MathF.Min(100f, m_nitro + NitroRefillPerSecond * dt);

        // Torque at the driven wheels: the rev limiter cuts it at the gear's top speed.
        float torque = maxEngineTorque * TorqueCurve(rpmShare) * (m_gearTop[0] / gearTop) * throttle;
        if (IsBoosting) torque *= NitroTorqueBoost;
        if (kmh >= gearTop && Vector3.Dot(v, fwd) * direction > 0) torque = 0f;
        if (m_shiftTimer > 0f && m_shiftDelay > 0f) torque = 0f;
        int driven = 0;
        foreach (var w in wheels) if (IsDriven(w)) driven++;

        // Steering narrows with speed.
        float steerMax = Mathf.Lerp(maxSteerAngle, highSpeedSteerAngle, speed / HighSpeedSteerAt);
        steerAngle = steerMax * m_step.steer;

        // The permanent handbrake holds the car where it stands (on the grid before the start): no wheel is
        // driven and all four are braked, whichever wheels the engine drives; the engine still revs.
        bool handbrake = m_step.handbrake > 0.1f || permanentHandbrake;
        foreach (var w in wheels)
        {
            w.steerAngle = w.m_front ? steerAngle : 0f;
            bool held = permanentHandbrake || (handbrake && !w.m_front);
            w.motorTorque = IsDriven(w) && driven > 0 && !held ? torque * direction / driven : 0f;
            w.brakeTorque = (permanentHandbrake ? 1f : braking) * brakeTorque;
        }

        StepWheels(dt, handbrake);
        StepAids(dt, handbrake);

        // Air drag and rolling resistance.
        var vel = rigid.velocity;
        float sp = vel.magnitude;
        if (sp > 0.01f) rigid.AddForce(-vel * (dragCoefficient * sp), ForceMode.Force);

        CheckWaypoint();
    }

    private bool IsDriven(VehicleWheel w) => driveLayout == DriveLayout.All || (driveLayout == DriveLayout.Front) == w.m_front;

    private void GatherInputs(float dt)
    {
        var i = new VehicleInputs();
        bool ai = externalController;
        if (!canControl)
        {
            // Nobody presses the pedals; code may still turn the wheels.
            i.steer = steerInput;
        }
        else if (ai)
        {
            i.gas = Math.Clamp(gasInput, 0f, 1f) * gasInputMultiplier;
            i.brake = brakeInput;
            i.steer = steerInput;
            i.handbrake = handbrakeInput;
            i.boost = boostInput;
        }
        else if (inputSource != null)
        {
            inputSource.Feed(this, ref i);
            i.gas = Math.Clamp(i.gas, 0f, 1f) * gasInputMultiplier;
        }
        else
        {
            // Keys and pad, merged with the touch controls and with whatever code set.
            var dev = new VehicleInputs();
            if (ReferenceEquals(VehicleSceneManager.activePlayerVehicle, this)) VehicleDeviceInput.Read(ref dev);
            float gasRaw = MathF.Max(gasInput, MathF.Max(dev.gas, touchInput.gas));
            i.gas = Math.Clamp(gasRaw, 0f, 1f) * gasInputMultiplier;
            i.brake = MathF.Max(brakeInput, MathF.Max(dev.brake, touchInput.brake));
            i.handbrake = MathF.Max(handbrakeInput, MathF.Max(dev.handbrake, touchInput.handbrake));
            i.boost = MathF.Max(boostInput, MathF.Max(dev.boost, touchInput.boost));
            // Of keys/pad and the touch controls the stronger counts, never their sum.
            float userSteer = MathF.Abs(dev.steer) >= MathF.Abs(touchInput.steer) ? dev.steer : touchInput.steer;
            float target = Math.Clamp(steerInput + userSteer, -1f, 1f);
            if (dev.steer != 0f && VehicleDeviceInput.SteeringFromKeys)
            {
                // Keys are eased in; letting go centres faster.
                float rate = MathF.Sign(target) != MathF.Sign(m_steerSmoothed) ? 8f : 4f;
                m_steerSmoothed = Mathf.MoveTowards(m_steerSmoothed, target, rate * dt);
            }
            else m_steerSmoothed = target;
            i.steer = m_steerSmoothed;
        }
        i.gas = MathF.Max(0f, i.gas);
        i.brake = Math.Clamp(i.brake, 0f, 1f);
        i.handbrake = Math.Clamp(i.handbrake, 0f, 1f);
        i.boost = Math.Clamp(i.boost, 0f, 1f);
        i.steer = Math.Clamp(i.steer, -1f, 1f);
        m_step = i;
    }

    private void StepWheels(float dt, bool handbrake)
    {
        var t = transform;
        var up = t.up;
        var com = rigid.worldCenterOfMass;
        float massShare = rigid.mass / MathF.Max(1, wheels.Length);
        // Every wheel works from the same body motion; the forces are applied together afterwards.
        int n = Math.Min(wheels.Length, MaxWheels);
        Span<Vector3> forces = stackalloc Vector3[MaxWheels * 2];
        Span<Vector3> points = stackalloc Vector3[MaxWheels * 2];
        forces.Clear();
        for (int k = 0; k < n; k++)
        {
            var w = wheels[k];
            var origin = w.transform.position;
            float length = w.suspensionDistance + w.radius;
            float prev = w.compression;
            if (PhysicsQueries.RayIgnoring(rigid, origin, -up, out var hit, length, Physics.DefaultRaycastLayers))
            {
                w.hit = hit;
                w.isGrounded = true;
                w.airTime = 0f;
                w.compression = MathF.Min(length - hit.distance, w.suspensionDistance + w.radius * 0.5f);
            }
            else
            {
                w.isGrounded = false;
                w.airTime += dt;
                w.compression = 0f;
                w.sidewaysSlip = w.forwardSlip = 0f;
            }
            if (!w.isGrounded)
            {
                w.m_spin += (w.motorTorque > 0 ? 20f : 0f) * dt * Mathf.Rad2Deg;
                continue;
            }

            float springForce = w.suspensionSpring * w.compression + w.suspensionDamper * (w.compression - prev) / dt;
            springForce = MathF.Max(0f, springForce);
            var normal = w.hit.normal;
            forces[2 * k] = up * springForce;
            points[2 * k] = origin;

            // Tyre forces in the road plane.
            var contact = w.hit.point;
            var wheelFwd = Quaternion.AngleAxis(w.steerAngle, up) * t.forward;
            wheelFwd = Vector3.ProjectOnPlane(wheelFwd, normal).normalized;
            var side = Vector3.Cross(normal, wheelFwd).normalized;
            var pv = rigid.GetPointVelocity(contact);
            float vLong = Vector3.Dot(pv, wheelFwd);
            float vLat = Vector3.Dot(pv, side);
            float load = springForce;
            float grip = tyreGrip * load;

            bool locked = handbrake && !w.m_front;
            float latGrip = grip;
            if (locked) latGrip *= 0.35f;
            else if (behaviour == VehicleBehaviour.Drift && !w.m_front) latGrip *= 0.8f;

            // Sideways: enough force to stop the sideways slide this step, as far as the tyre holds.
            float latWanted = -vLat * massShare / dt;
            float lat = Math.Clamp(latWanted, -latGrip, latGrip);

            // Lengthwise: drive, brakes, or a locked tyre sliding.
            float lng;
            float drive = w.motorTorque / w.radius;
            if (locked)
            {
                lng = -MathF.Sign(vLong) * MathF.Min(grip * 0.8f, MathF.Abs(vLong) * massShare / dt);
            }
            else
            {
                float brakeF = w.brakeTorque / w.radius;
                float stop = MathF.Abs(vLong) * massShare / dt;
                float brakeApplied = -MathF.Sign(vLong) * MathF.Min(brakeF, stop);
                float rolling = -MathF.Sign(vLong) * MathF.Min(load * 0.012f, stop);
                lng = drive + brakeApplied + rolling;
                if (tractionControl || tractionAssist > 0f)
                {
                    // Keep the drive inside the grip that the sideways force leaves.
                    float room = MathF.Sqrt(MathF.Max(0f, grip * grip - lat * lat));
                    float cut = tractionControl ? 1f : tractionAssist;
                    if (MathF.Abs(lng) > room) lng = Mathf.Lerp(lng, MathF.Sign(lng) * room, cut);
                }
            }

            // The friction circle.
            float total = MathF.Sqrt(lng * lng + lat * lat);
            float slipShare = grip > 1f ? total / grip : 0f;
            if (total > grip && total > 0f)
            {
                float s = grip / total;
                lng *= s;
                lat *= s;
            }
            w.sidewaysSlip = locked ? MathF.Min(1f, MathF.Abs(vLat) / 2f + MathF.Abs(vLong) / 4f) : (grip > 1f ? Math.Clamp(MathF.Abs(latWanted) / grip - 0.4f, 0f, 1f) : 0f);
            w.forwardSlip = locked ? MathF.Min(1f, MathF.Abs(vLong) / 3f) : Math.Clamp(slipShare - 1f, 0f, 1f) + (MathF.Abs(drive) > grip * 1.05f ? 1f : 0f);

            // Side forces act partway up towards the centre of mass, which keeps body roll down.
            var at = contact + up * (Vector3.Dot(com - contact, up) * TyreForceHeight);
            forces[2 * k + 1] = side * lat + wheelFwd * lng;
            points[2 * k + 1] = at;

            float spinRate = locked ? 0f : vLong / w.radius + (w.forwardSlip > 0.5f ? MathF.Sign(drive) * 15f : 0f);
            w.m_spin = (w.m_spin + spinRate * dt * Mathf.Rad2Deg) % 360f;
            w.rpm = spinRate * 60f / (2f * MathF.PI);
        }

        for (int k = 0; k < 2 * n; k++)
        {
            if (forces[k] != Vector3.zero) rigid.AddForceAtPosition(forces[k], points[k], ForceMode.Force);
        }

        // Anti-roll bars: the more pressed-in wheel of an axle is pushed up, the other pulled down.
        for (int a = 0; a < wheels.Length; a++)
        {
            for (int b = a + 1; b < wheels.Length; b++)
            {
                var wa = wheels[a];
                var wb = wheels[b];
                if (wa.m_front != wb.m_front || wa.m_left == wb.m_left) continue;
                float k = wa.m_front ? antiRollFront : antiRollRear;
                float diff = wa.compression - wb.compression;
                float f = diff * k;
                if (wa.isGrounded) rigid.AddForceAtPosition(up * f, wa.transform.position, ForceMode.Force);
                if (wb.isGrounded) rigid.AddForceAtPosition(-up * f, wb.transform.position, ForceMode.Force);
            }
        }

        // The same between the axles: the more pressed-in end is pushed up, the other pulled down.
        if (antiRollVertical > 0f)
        {
            float front = 0f, rear = 0f;
            int nf = 0, nr = 0;
            foreach (var w in wheels)
            {
                if (w.m_front) { front += w.compression; nf++; }
                else { rear += w.compression; nr++; }
            }
            if (nf > 0 && nr > 0)
            {
                float f = (front / nf - rear / nr) * antiRollVertical;
                foreach (var w in wheels)
                {
                    if (!w.isGrounded) continue;
                    float share = w.m_front ? f / nf : -f / nr;
                    rigid.AddForceAtPosition(up * share, w.transform.position, ForceMode.Force);
                }
            }
        }
    }

    private void StepAids(float dt, bool handbrake)
    {
        int grounded = 0;
        foreach (var w in wheels) if (w.isGrounded) grounded++;
        if (grounded < 2 || handbrake) return;
        var t = transform;
        var up = t.up;
        var v = rigid.velocity;
        var w3 = rigid.angularVelocity;
        float yaw = Vector3.Dot(w3, up);

        // Damp spin beyond what the steering asks for (ESP), and pull the velocity towards the heading.
        float sp = v.magnitude;
        if (sp > 2f)
        {
            float expectedYaw = Vector3.Dot(v, t.forward) * MathF.Tan(steerAngle * Mathf.Deg2Rad) / m_wheelBase;
            float excess = yaw - expectedYaw;
            float damp = Math.Clamp(steerAssistAngular, 0f, 1f) * 2f + (stabilityControl ? 3f : 0f);
            if (MathF.Abs(excess) > 0.05f)
                rigid.angularVelocity = w3 - up * (excess * MathF.Min(1f, damp * dt));

            float lin = Math.Clamp(steerAssistLinear, 0f, 1f);
            if (lin > 0f && grounded == wheels.Length)
            {
                var flat = v - up * Vector3.Dot(v, up);
                var heading = Vector3.ProjectOnPlane(t.forward, up).normalized * MathF.Sign(Vector3.Dot(flat, t.forward));
                if (heading != Vector3.zero)
                {
                    var target = heading * flat.magnitude;
                    var change = (target - flat) * MathF.Min(1f, lin * 1.5f * dt);
                    rigid.velocity = v + change;
                }
            }
        }
    }

    private void CheckWaypoint()
    {
        if (waypoints == null || currentWaypoint == null) return;
        var d = currentWaypoint.position - transform.position;
        d.y = 0f;
        if (d.sqrMagnitude > waypoints.radius * waypoints.radius) return;
        var old = currentWaypoint;
        currentWaypoint = waypoints.Next(old);
        WaypointPassed?.Invoke(this, old, currentWaypoint);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (ReferenceEquals(VehicleSceneManager.activePlayerVehicle, this)) PlayerCollision?.Invoke(this, collision);
    }

    private bool m_destroyNoticeSent;

    // The notice goes out before the car's tree is switched off, so a camera parented under the car still
    // hears it and can step out before it would be destroyed along with the car.
    void IBeforeDestroyHandler.OnBeforeDestroy()
    {
        m_destroyNoticeSent = true;
        VehicleDestroyed?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (!m_destroyNoticeSent) VehicleDestroyed?.Invoke(this);
    }

    /// <summary>The inputs the last physics step used (after clamping and merging).</summary>
    public VehicleInputs LastInputs => m_step;
}
