namespace NightCourier.Platform.Vehicles;

/// <summary>
/// A rig that circles the active player car at a distance, looking at it. A camera parented to <see cref="pivot"/>
/// follows the rig; <see cref="targetFieldOfView"/> is the view it asks for.
/// </summary>
public sealed class VehicleCinematicCamera : MonoBehaviour
{
    /// <summary>The car it circles; none circles the active player car.</summary>
    public VehicleController target;

    public Transform pivot;
    public float targetFieldOfView = 60f;
    public float distance = 9f;
    public float height = 2.2f;

    /// <summary>Degrees a second it travels round the car.</summary>
    public float orbitSpeed = 12f;

    private float m_angle;

    protected override void Awake()
    {
        if (pivot == null)
        {
            pivot = new GameObject("Pivot").transform;
            pivot.SetParent(transform, false);
        }
    }

    /// <summary>The car watched now: <see cref="target"/>, else the active player car.</summary>
    public VehicleController Watched => target != null ? target : VehicleSceneManager.activePlayerVehicle;

    protected override void LateUpdate()
    {
        var car = Watched;
        if (car == null) return;
        m_angle = (m_angle + orbitSpeed * Time.deltaTime) % 360f;
        var target = car.transform.position + Vector3.up * 0.8f;
        var offset = Quaternion.Euler(0f, m_angle, 0f) * new Vector3(0f, height, -distance);
        transform.position = target + offset;
        transform.LookAt(target);
    }
}

/// <summary>
/// A camera post that waits at the roadside ahead of the active car and watches it drive by; once the car has
/// gone far past, it moves ahead again. Tracking can be switched off and on.
/// </summary>
public sealed class VehicleFixedCamera : MonoBehaviour
{
    /// <summary>The car it watches; none watches the active player car.</summary>
    public VehicleController target;

    public float aheadDistance = 40f;
    public float sideOffset = 6f;
    public float height = 1.6f;
    public float maxDistance = 60f;

    public bool tracking { get; private set; } = true;

    public void StartTracking()
    {
        tracking = true;
        Reposition();
    }

    public void StopTracking() => tracking = false;

    /// <summary>The car watched now: <see cref="target"/>, else the active player car.</summary>
    public VehicleController Watched => target != null ? target : VehicleSceneManager.activePlayerVehicle;

    private void Reposition()
    {
        var car = Watched;
        if (car == null) return;
        var ct = car.transform;
        var fwd = Vector3.ProjectOnPlane(car.rigid != null && car.rigid.velocity.sqrMagnitude > 4f ? car.rigid.velocity : ct.forward, Vector3.up);
        if (fwd.sqrMagnitude < 1e-4f) fwd = Vector3.forward;
        fwd.Normalize();
        var side = Vector3.Cross(Vector3.up, fwd);
        transform.position = ct.position + fwd * aheadDistance + side * sideOffset + Vector3.up * height;
    }

    protected override void LateUpdate()
    {
        if (!tracking) return;
        var car = Watched;
        if (car == null) return;
        var to = car.transform.position - transform.position;
        if (to.magnitude > maxDistance) Reposition();
        transform.LookAt(car.transform.position + Vector3.up * 0.6f);
    }
}

/// <summary>A low view by a wheel of its car, looking ahead along the car (a camera mode parents to it).</summary>
public sealed class VehicleWheelCamera : MonoBehaviour
{
    public VehicleController car;
    public Vector3 localOffset = new(-1.05f, 0.35f, -1.6f);

    protected override void Awake()
    {
        if (car == null) car = GetComponentInParent<VehicleController>();
    }

    protected override void LateUpdate()
    {
        // A rig made before it was put under its car finds the car once it is there.
        if (car == null) car = GetComponentInParent<VehicleController>();
        if (car == null) return;
        var ct = car.transform;
        transform.SetPositionAndRotation(ct.TransformPoint(localOffset), ct.rotation);
    }
}
