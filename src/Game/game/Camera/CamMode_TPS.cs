/*
 * Computes two chase views, one for driving and one for the garage, from the car's pose and the
 * player's orbit. ResetCam detaches the camera from any rig and restores orbit and distance;
 * Update then eases currentRotation towards the rotation behind the car, derives a position from
 * it, pulls that in front of obstacles and aims at the car. Orbit runs at the end, so its clamping
 * and timed return act on the next frame. rCam must be set before either call.
 */
using Newtonsoft.Json;

namespace Korvel;

/// <summary>The chase view behind and above the car, with orbit, zoom, tilt in slides and a wider view at speed.</summary>
public class CamMode_TPS : VDX_OrbitCamMode
{
    public float TPSMinimumFOV = 50f;
    public float TPSMaximumFOV = 70f;
    public float TPSHeight = 2f;
    public float TPSHeightDamping = 10f;
    public float TPSRotationDamping = 5f;
    public float TPSTiltMaximum = 15f;
    public float TPSTiltMultiplier = 2f;
    [JsonIgnore] public float TPSTiltAngle;
    /// <summary>
    /// Added to the roll (z) of the final rotation, not to its heading.
    /// </summary>
    public float TPSYawAngle;
    public float TPSPitchAngle = 7f;
    [JsonIgnore] public Quaternion currentRotation = Quaternion.identity;
    [JsonIgnore] public Quaternion wantedRotation = Quaternion.identity;
    [JsonIgnore] public int direction = 1;
    [JsonIgnore] public int lastDirection = 1;

    public override void ResetCam()
    {
        ApplyOcclusionCulling();
        TPSTiltAngle = 0f;
        orbit = TPSOrbitDefault;
        distance = TPSDistanceDefault;
        var t = transform;
        // Leaves any rig that a previous mode mounted the camera on, keeping the world pose.
        t.SetParent(null, true);
        rCam.SetFieldOfView(TPSMaximumFOV, smoothApproach);
        var car = playerCar;
        if (car != null)
        {
            float yaw = enableOrbiting ? TPSOrbitDefault.x : 0f;
            t.SetPositionAndRotation(car.transform.position, car.transform.rotation * Quaternion.AngleAxis(yaw, Vector3.up));
        }
        else t.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
        // Both start from the car's heading, so the first Update eases from behind the car and not
        // from a stale rotation.
        wantedRotation = currentRotation = t.rotation;
    }

    public override void Update()
    {
        var car = playerCar;
        if (car == null) return;
        var body = rCam.playerRigid;
        float rdt = Time.unscaledDeltaTime;

        // A car that cannot be controlled counts as driving forward, so the view does not flip
        // behind it.
        direction = car.canControl ? car.direction : 1;
        // A change of direction turns the chase by 180°, so the player's orbit is dropped and not
        // carried to the other side.
        if (direction != lastDirection) orbit = TPSOrbitDefault;
        lastDirection = direction;

        wantedRotation = ChaseRotation(car, direction);
        currentRotation = Quaternion.Lerp(currentRotation, wantedRotation, TPSRotationDamping * rdt);

        float s = SidewaysSpeed(car, body);
        // Sliding at 10 m/s gives -15 × 0.2 × 2 = -6. The multiplier comes after the blend, so the
        // value can exceed the maximum: at 50 m/s it is -30, which the roll below clamps to 15°
        // but the sideways shift does not.
        TPSTiltAngle = Mathf.Lerp(0f, TPSTiltMaximum * Mathf.Clamp(-s, -1f, 1f), MathF.Abs(s) / 50f) * TPSTiltMultiplier;

        float speedMs = body != null ? body.velocity.magnitude : 0f;
        // Shrinks distance, height and pitch with speed in km/h: 1 at rest, 0.875 at 50, and 0.75
        // from 100 on, where 8 m becomes 6 m.
        float k = Mathf.Lerp(1f, 0.75f, speedMs * 3.6f / 100f);

        // Looking back turns the view about the world's up, so the camera stays above the car.
        var r = rCam.LookReverse ? Quaternion.AngleAxis(180f, Vector3.up) * currentRotation : currentRotation;

        var carPos = car.transform.position;
        // On a level car at rest with the default orbit pitch of 10°, the camera settles about 7.9
        // m back and 3.4 m up: 8 × sin 10° plus the height of 2.
        var position = carPos - (r * Vector3.forward) * distance * k + Vector3.up * TPSHeight * k;
        // Looked for from the car's centre: its pivot lies on the road, and a ray from there meets the road itself.
        var eye = body != null ? body.worldCenterOfMass : carPos;
        if (useOcclusion && rCam.OccludeRay(eye, position, occlusionMask, out var occluded)) position = occluded;

        var root = camRoot;
        if (root != null) root.localPosition = Vector3.Lerp(root.localPosition, new Vector3(TPSTiltAngle / 10f, 0f, 0f), Mathf.Clamp01(rdt * 3f));

        var t = transform;
        t.position = position;
        // LookAt only supplies the heading here. Pitch is taken from the smoothed rotation, 10 + 7
        // = 17° at rest by default, so being pulled in by an obstacle does not tip the view.
        t.LookAt(carPos);
        float ownYaw = t.eulerAngles.y;
        t.eulerAngles = new Vector3(currentRotation.eulerAngles.x + TPSPitchAngle * k, ownYaw,
            TPSYawAngle - Mathf.Clamp(TPSTiltAngle, -TPSTiltMaximum, TPSTiltMaximum));

        // At speed 125 the base is 60; with a kick of 0 the result is 65, or 60 × 1.3 + 5 = 83
        // while boosting.
        rCam.SetFieldOfView(DrivingFieldOfView(Mathf.Lerp(TPSMinimumFOV, TPSMaximumFOV, MathF.Abs(rCam.playerSpeed) / 250f), car), true);

        if (enableOrbiting) Orbit();
    }
}

/// <summary>The garage's slow chase view: no tilt, no speed terms, the narrowest field of view.</summary>
public class CamMode_GARAGE : VDX_OrbitCamMode
{
    public float TPSMinimumFOV = 50f;
    public float TPSHeight = 2f;
    public float TPSRotationDamping = 1f;
    [JsonIgnore] public Quaternion currentRotation = Quaternion.identity;
    [JsonIgnore] public Quaternion wantedRotation = Quaternion.identity;
    /// <summary>
    /// Takes the car's direction only when that changes, which also returns the orbit to rest.
    /// </summary>
    [JsonIgnore] public int direction = 1;
    [JsonIgnore] public int lastDirection = 1;

    public override void ResetCam()
    {
        ApplyOcclusionCulling();
        orbit = TPSOrbitDefault;
        distance = TPSDistanceDefault;
        transform.SetParent(null, true);
        rCam.SetFieldOfView(TPSMinimumFOV, smoothApproach);
        wantedRotation = transform.localRotation;
    }

    public override void Update()
    {
        var car = playerCar;
        if (car == null) return;
        if (car.direction != lastDirection)
        {
            direction = car.direction;
            orbit = TPSOrbitDefault;
        }
        lastDirection = car.direction;

        wantedRotation = ChaseRotation(car, direction);
        // At the default damping of 1, a 0.02 s frame closes 2% of the gap, five times slower than
        // the driving view.
        currentRotation = Quaternion.Lerp(currentRotation, wantedRotation, TPSRotationDamping * Time.unscaledDeltaTime);

        var carPos = car.transform.position;
        var position = carPos - (currentRotation * Vector3.forward) * distance + Vector3.up * TPSHeight;
        if (useOcclusion && rCam.OccludeRay(carPos, position, occlusionMask, out var occluded)) position = occluded;

        var t = transform;
        t.position = position;
        t.LookAt(carPos);
        // ResetCam left the camera without a parent, so these local angles are world angles.
        // Heading comes from LookAt, pitch from the smoothed rotation, and roll is held at 0.
        t.localEulerAngles = new Vector3(currentRotation.eulerAngles.x, t.localEulerAngles.y, 0f);
        rCam.SetFieldOfView(TPSMinimumFOV, true);

        if (enableOrbiting) Orbit();
    }
}
