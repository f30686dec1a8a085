using Newtonsoft.Json;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// One way of placing and aiming the game camera. The camera keeps an ordered list of these assets, tells the
/// current one which camera drives it, resets it when it becomes current or the target changes, and steps it
/// every frame. The assets are shared: their working values carry over between uses until the next reset.
/// </summary>
public abstract class CamMode : ScriptableObject
{
    /// <summary>The camera driving this mode; set by the camera when the mode becomes current.</summary>
    [JsonIgnore] public Camera_New rCam;

    /// <summary>The mode is reachable by the camera's next-mode step.</summary>
    public bool autoUse = true;

    /// <summary>The rendering camera's occlusion culling while this mode is active.</summary>
    public bool occlusionCulling = true;

    /// <summary>Pull the camera in front of obstacles between car and camera.</summary>
    public bool useOcclusion = true;

    /// <summary>Layers that count as obstacles.</summary>
    public LayerMask occlusionMask;

    /// <summary>Ease the field of view on reset instead of setting it at once.</summary>
    public bool smoothApproach = true;

    /// <summary>Scale from a collision's camera-space velocity to the shake vector.</summary>
    public float collisionSinusFov = 0.2f;

    /// <summary>Largest shake length; also the reference for the field-of-view drop.</summary>
    public float collisionSinusMaxMagitude = 1f;

    private bool m_loggedNoRig;

    [JsonIgnore] public Transform transform => rCam != null ? rCam.transform : null;
    [JsonIgnore] public Camera thisCam => rCam != null ? rCam.thisCam : null;
    [JsonIgnore] public Transform camRoot => rCam != null ? rCam.camRoot : null;
    [JsonIgnore] public VehicleController playerCar => rCam != null ? rCam.playerCar : null;

    /// <summary>The kind's name, as the logs show it.</summary>
    [JsonIgnore] public string Kind => GetType().Name;

    /// <summary>True for the kinds that hand the camera to a rig and cannot work without one.</summary>
    [JsonIgnore] public virtual bool NeedsRig => false;

    /// <summary>Puts the mode into its starting pose.</summary>
    public virtual void ResetCam() { }

    /// <summary>Receives the rig the camera found for this kind (or none).</summary>
    public virtual void SetParent(Component parent) { }

    /// <summary>Places the camera for this frame.</summary>
    public virtual void Update() { }

    /// <summary>Applies the mode's occlusion-culling switch to the rendering camera.</summary>
    protected void ApplyOcclusionCulling()
    {
        if (rCam != null) rCam.occlusionCullingOn = occlusionCulling;
    }

    /// <summary>
    /// A rig kind without its rig leaves the camera where it is; the first time it says so in the log.
    /// Returns true when the rig is missing.
    /// </summary>
    protected bool MissingRig(Object rig)
    {
        if (rig != null)
        {
            m_loggedNoRig = false;
            return false;
        }
        if (!m_loggedNoRig)
        {
            m_loggedNoRig = true;
            Debug.Log(Camera_New.LogTag + Kind + " has no rig");
        }
        return true;
    }

    /// <summary>Parents the camera to <paramref name="rig"/> at the rig's own position and rotation.</summary>
    protected void MountOn(Transform rig)
    {
        var t = transform;
        t.SetParent(rig, false);
        t.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
    }

    /// <summary>The car's sideways speed, m/s, in the car's own frame.</summary>
    protected static float SidewaysSpeed(VehicleController car, Rigidbody body)
        => body != null ? car.transform.InverseTransformDirection(body.velocity).x : 0f;

    /// <summary>The field of view a driving mode asks for: the collision kick adds cos(kick) × 5 degrees.</summary>
    protected float DrivingFieldOfView(float baseFov, VehicleController car)
        => baseFov * (car != null && car.IsBoosting ? 1.3f : 1f) + MathF.Cos(rCam.sinusFOV) * 5f;
}

/// <summary>A camera mode the player can orbit by dragging and zoom; after 8 s at speed the orbit returns to rest.</summary>
public abstract class VDX_OrbitCamMode : CamMode
{
    /// <summary>x: extra yaw, y: pitch of the orbit, degrees.</summary>
    public Vector2 orbit;

    /// <summary>Current chase distance, metres.</summary>
    public float distance;

    public float minOrbitY = -20f;
    public float maxOrbitY = 80f;
    public Vector2 orbitSpeed = new(5f, 2f);
    public float orbitResetTime = 8f;
    public float orbitResetTimer;
    [JsonIgnore] public Quaternion orbitRotation = Quaternion.identity;
    public Vector2 TPSOrbitDefault = new(0f, 10f);
    public float TPSDistanceDefault = 8f;
    public float TPSDistanceMin = 5f;
    public float TPSDistanceMax = 15f;
    public float ZoomSpeed = 0.2f;
    public bool enableOrbiting = true;

    /// <summary>True while the player has moved the orbit noticeably away from rest.</summary>
    [JsonIgnore] public bool IsOrbitModified => (orbit - TPSOrbitDefault).magnitude > 4f;

    public virtual void Orbit()
    {
        orbit.y = Mathf.Clamp(orbit.y, minOrbitY, maxOrbitY);
        orbitRotation = Quaternion.Euler(orbit.y, orbit.x, 0f);
        float speed = rCam != null ? rCam.playerSpeed : 0f;
        if (speed <= 80f) return;
        if (MathF.Abs(orbit.x) > 1f) orbitResetTimer += Time.deltaTime;
        if (orbitResetTimer >= orbitResetTime)
        {
            orbitResetTimer = 0f;
            orbit = TPSOrbitDefault;
        }
    }

    public virtual void OnDrag(Vector2 delta)
    {
        orbit.x += delta.x * orbitSpeed.x * 0.03f;
        orbit.y -= delta.y * orbitSpeed.y * 0.03f;
        orbitResetTimer = 0f;
    }

    public virtual void OnZoom(float delta)
    {
        distance = Mathf.Clamp(distance + ZoomSpeed * delta, TPSDistanceMin, TPSDistanceMax);
        orbitResetTimer = 0f;
    }

    /// <summary>The rotation behind the car with the orbit added (orbit terms off while orbiting is off).</summary>
    protected Quaternion ChaseRotation(VehicleController car, int direction)
    {
        float yaw = (direction < 0 ? 180f : 0f) + (enableOrbiting ? orbit.x : 0f);
        float pitch = enableOrbiting ? orbit.y : 0f;
        return car.transform.rotation * Quaternion.AngleAxis(yaw, Vector3.up) * Quaternion.AngleAxis(pitch, Vector3.right);
    }
}
