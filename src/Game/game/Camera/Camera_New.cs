using Korvel;
using NightCourier.Platform.Vehicles;

/// <summary>
/// The one game camera of the driving scenes, the garage and the car store. It follows a target car, hands the
/// placing of each frame to its current mode (<see cref="CamMode"/>), and adds what every mode shares: stepping
/// through the ordered modes, a shake and a field-of-view kick when the target crashes, easing of the field of
/// view, wheel and pinch zoom, drag-to-orbit and the view distance. Its template is the resource "CameraPrefab":
/// "CameraPrefab" › "Pivot" › "CamRoot" › "MainCamera".
/// </summary>
public partial class Camera_New : MonoBehaviour
{
    public const string PrefabPath = "CameraPrefab";
    public const string LogTag = "[Camera] ";
    public const float DefaultFarClip = 700f;

    public static Camera_New Instance { get; private set; }

    /// <summary>Raised with the camera's object each time the camera is enabled.</summary>
    public static event Action<GameObject> OnGameCameraSpawned;

    /// <summary>Raised after every mode change.</summary>
    public static event Action<Camera_New> OnGameCameraChanged;

    static Camera_New() => Engine.ResetHooks += () =>
    {
        Instance = null;
        OnGameCameraSpawned = null;
        OnGameCameraChanged = null;
    };

    /// <summary>The modes in order: 0 menus and driving, 1 race end.</summary>
    public List<CamMode> CamModes = new();

    public CamMode oldCameraMode;
    public CamMode currentCameraMode;

    /// <summary>When false the camera root is switched off and nothing moves.</summary>
    public bool isRendering = true;

    /// <summary>Seconds between automatic mode changes; 0.1 or less switches them off.</summary>
    public float useAutoChangeCamera = 10f;
    public float autoChangeCameraTimer;

    /// <summary>Carries the collision shake.</summary>
    public Transform pivot;

    public float targetFieldOfView = 60f;

    /// <summary>The camera's ordinary field of view, for a mode that asks for none of its own (the roadside view).</summary>
    public float defaultFieldOfView = 60f;

    // Set when the current mode's reset chose a field of view.
    private bool m_fieldOfViewSetByMode;

    /// <summary>Look backwards; written every frame by the driving HUD.</summary>
    public bool LookReverse;

    public int activeCameraIndex = -1;
    public Vector3 collisionVector;
    public Vector3 collisionPos;
    public Quaternion collisionRot = Quaternion.identity;

    /// <summary>The collision kick of the field of view, 0 to 10, decaying by 5 a second.</summary>
    public float sinusFOV;

    public VehicleController playerCar;
    public Rigidbody playerRigid;

    /// <summary>The target's speed as its controller reports it (km/h), smoothed.</summary>
    public float playerSpeed;

    /// <summary>Offset and turned locally by the modes; switched off while not rendering.</summary>
    public Transform camRoot;

    public Camera thisCam;
    public Camera[] subCams = Array.Empty<Camera>();

    /// <summary>Two fingers are down on the drag area: pinching zooms.</summary>
    public bool canZoom;

    public RaycastHit hit;

    /// <summary>The active mode's occlusion-culling switch (the renderer culls by distance and frustum only).</summary>
    public bool occlusionCullingOn = true;

    private static readonly RaycastHit[] s_hits = new RaycastHit[16];

    public CamMode CurrentCameraMode => currentCameraMode;

    /// <summary>How far the camera sees, in metres: the rendering camera's far clip plane.</summary>
    public float ViewDistance
    {
        get => RenderCamera()?.farClipPlane ?? 0f;
        set
        {
            var cam = RenderCamera();
            if (cam != null) cam.farClipPlane = value;
        }
    }

    private Camera RenderCamera() => thisCam != null ? thisCam : thisCam = GetComponentInChildren<Camera>(true);

    // ---- lifecycle ----

    protected override void Awake()
    {
        // The template itself is no camera of any scene.
        if (string.IsNullOrEmpty(gameObject.scene.name)) return;
        var other = Instance;
        if (other != null && !ReferenceEquals(other, this))
            Debug.LogError(gameObject.name + ": There is Another Instance: " + other.gameObject.name);
        Instance = this;
        // The game camera hears for the player.
        if (GetComponent<CustomAudioListener>() == null) gameObject.AddComponent<CustomAudioListener>();
    }

    protected override void Start() => DontDestroyOnLoad(gameObject);

    protected override void OnEnable()
    {
        VehicleController.VehicleDestroyed += OnVehicleDestroyed;
        VehicleController.PlayerCollision += OnPlayerCollision;
        OnGameCameraSpawned?.Invoke(gameObject);
    }

    protected override void OnDisable()
    {
        VehicleController.VehicleDestroyed -= OnVehicleDestroyed;
        VehicleController.PlayerCollision -= OnPlayerCollision;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnVehicleDestroyed(VehicleController car)
    {
        if (car != null && ReferenceEquals(car, playerCar)) RemoveTarget();
    }

    private void OnPlayerCollision(VehicleController car, Collision collision) => Collision(collision);

    // ---- target ----

    /// <summary>Follows the vehicle on <paramref name="player"/>; an object without one keeps the current car.</summary>
    public void SetTarget(GameObject player)
    {
        var car = player != null ? player.GetComponent<VehicleController>() : null;
        if (car != null) playerCar = car;
        GetTarget();
    }

    /// <summary>Places the camera on the target car and starts (or resets) its mode.</summary>
    public void GetTarget()
    {
        if (playerCar == null) return;
        playerRigid = playerCar.GetComponent<Rigidbody>();
        var ct = playerCar.transform;
        transform.SetPositionAndRotation(ct.position, Quaternion.AngleAxis(10f, ct.right) * ct.rotation);
        if (currentCameraMode == null) ChangeCamera(0);
        else ResetCamera();
    }

    /// <summary>Lets go of the target: the camera steps out of the car's hierarchy and stays where it is.</summary>
    public void RemoveTarget()
    {
        transform.SetParent(null, true);
        playerCar = null;
        playerRigid = null;
    }

    // ---- modes ----

    /// <summary>Steps to the next mode the player can use, wrapping round; with none other, resets the current one.</summary>
    public void ChangeCamera()
    {
        if (CamModes.Count == 0)
        {
            Debug.LogError(LogTag + "No camera modes to change to");
            return;
        }
        int start = activeCameraIndex;
        int index = start;
        int chosen = start < 0 ? 0 : start;
        for (int n = 0; n < CamModes.Count; n++)
        {
            index = (index + 1) % CamModes.Count;
            if (index == start) break;
            if (IsUsable(CamModes[index]))
            {
                chosen = index;
                break;
            }
        }
        ChangeCamera(chosen);
    }

    /// <summary>True when the next-mode step may land on the mode: it is marked for it and, needing a rig, has one.</summary>
    private bool IsUsable(CamMode mode) => mode != null && mode.autoUse && (!mode.NeedsRig || FindRig(mode) != null);

    /// <summary>Makes the mode at <paramref name="modeIndex"/> current.</summary>
    public void ChangeCamera(int modeIndex)
    {
        if (modeIndex < 0 || modeIndex >= CamModes.Count)
        {
            Debug.LogError(LogTag + "No camera mode with index " + modeIndex + " (" + CamModes.Count + " modes)");
            return;
        }
        activeCameraIndex = modeIndex;
        collisionPos = Vector3.zero;
        collisionRot = Quaternion.identity;
        currentCameraMode = CamModes[modeIndex];
        if (currentCameraMode != null)
        {
            currentCameraMode.rCam = this;
            currentCameraMode.SetParent(FindRig(currentCameraMode));
        }
        ResetCamera();
        OnGameCameraChanged?.Invoke(this);
        oldCameraMode = currentCameraMode;
    }

    /// <summary>The rig a mode attaches to: the hood rig or wheel camera of the target car, or the scene's cinematic or roadside rig.</summary>
    public Component FindRig(CamMode mode)
    {
        var car = playerCar;
        return mode switch
        {
            CamMode_FPS => car != null ? car.GetComponentInChildren<VDX_HoodCamera>() : null,
            CamMode_CINEMATIC => FindObjectOfType<VehicleCinematicCamera>(),
            CamMode_WHEEL => car != null ? car.GetComponentInChildren<VehicleWheelCamera>() : null,
            CamMode_FIXED => FindObjectOfType<VehicleFixedCamera>(),
            _ => null,
        };
    }

    /// <summary>Clears the shake, puts the inner transforms at rest and resets the current mode.</summary>
    public void ResetCamera()
    {
        if (currentCameraMode == null)
        {
            Debug.LogError(LogTag + "No current camera mode to reset");
            return;
        }
        transform.localScale = Vector3.one;
        collisionPos = Vector3.zero;
        collisionRot = Quaternion.identity;
        if (camRoot != null) camRoot.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
        if (pivot != null) pivot.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
        m_fieldOfViewSetByMode = false;
        currentCameraMode.ResetCam();
        // A mode with no view of its own starts from the ordinary one, not from whatever the mode before left.
        if (!m_fieldOfViewSetByMode) SetFieldOfView(defaultFieldOfView, false);
        SetOrthographic(false, RenderCamera()?.orthographicSize ?? 5f);
    }

    // ---- field of view and projection ----

    /// <summary>The field of view the camera eases toward; without <paramref name="useLerp"/> it is set at once.</summary>
    public void SetFieldOfView(float fieldOfView, bool useLerp)
    {
        targetFieldOfView = fieldOfView;
        m_fieldOfViewSetByMode = true;
        if (useLerp) return;
        var cam = RenderCamera();
        if (cam == null) return;
        cam.fieldOfView = fieldOfView;
        CopyFieldOfView(cam);
    }

    /// <summary>Switches the projection of the rendering camera and every sub-camera.</summary>
    public void SetOrthographic(bool orthographic, float size)
    {
        var cam = RenderCamera();
        if (cam != null)
        {
            cam.orthographic = orthographic;
            cam.orthographicSize = size;
        }
        foreach (var sub in subCams)
        {
            if (sub == null) continue;
            sub.orthographic = orthographic;
            sub.orthographicSize = size;
        }
    }

    private void CopyFieldOfView(Camera cam)
    {
        foreach (var sub in subCams)
        {
            if (sub != null) sub.fieldOfView = cam.fieldOfView;
        }
    }

    // ---- occlusion ----

    /// <summary>Hits this close to the ray's start (the surface the car stands on) do not occlude.</summary>
    public const float OcclusionStartSlack = 0.05f;

    /// <summary>
    /// The nearest solid obstacle on the line from <paramref name="from"/> to <paramref name="to"/> (triggers and the
    /// target car's own colliders do not count): its hit point moved 0.2 m along the hit normal.
    /// </summary>
    public bool OccludeRay(Vector3 from, Vector3 to, int mask, out Vector3 occludedPosition)
    {
        occludedPosition = Vector3.zero;
        var d = to - from;
        float length = d.magnitude;
        if (length < 1e-6f) return false;
        int n = Physics.RaycastNonAlloc(from, d / length, s_hits, length, mask, QueryTriggerInteraction.Ignore);
        var carRoot = playerCar != null ? playerCar.transform : null;
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            var c = s_hits[i].collider;
            if (c == null || c.isTrigger) continue;
            if (carRoot != null && c.transform.IsChildOf(carRoot)) continue;
            // The car's origin rests on the ground: what the ray touches as it leaves it hides nothing.
            if (s_hits[i].distance <= OcclusionStartSlack) continue;
            if (best < 0 || s_hits[i].distance < s_hits[best].distance) best = i;
        }
        if (best < 0) return false;
        hit = s_hits[best];
        occludedPosition = hit.point + hit.normal * 0.2f;
        return true;
    }

    // ---- input ----

    /// <summary>Passes a drag to the current mode when it can be orbited.</summary>
    public void OnDrag(Vector2 delta)
    {
        if (currentCameraMode is VDX_OrbitCamMode orbit && orbit.enableOrbiting) orbit.OnDrag(delta);
    }

    // ---- collisions ----

    /// <summary>Shakes the view and kicks the field of view when the target car hits something hard enough.</summary>
    public void Collision(Collision collision)
    {
        if (!enabled || !isRendering || collision == null || collision.contactCount == 0) return;
        var mode = currentCameraMode;
        if (mode == null) return;
        var normal = collision.GetContact(0).normal;
        var v = collision.relativeVelocity * (1f - MathF.Abs(Vector3.Dot(transform.up, normal)));
        float c = MathF.Abs(Vector3.Dot(normal, v.normalized));
        float size = v.magnitude;
        if (size * c < 5f) return;

        collisionVector = Vector3.ClampMagnitude(transform.InverseTransformDirection(v) * mode.collisionSinusFov, mode.collisionSinusMaxMagitude);
        if (collisionVector.magnitude > collisionPos.magnitude) collisionPos = -collisionVector;
        collisionRot = Quaternion.Euler(-10f * collisionVector.z, -10f * collisionVector.y, -10f * collisionVector.x);

        if (mode.collisionSinusMaxMagitude > 0f)
        {
            var cam = RenderCamera();
            if (cam != null)
            {
                cam.fieldOfView -= Mathf.Lerp(0f, 15f, Mathf.Clamp01(collisionVector.magnitude / mode.collisionSinusMaxMagitude));
                CopyFieldOfView(cam);
            }
        }
        sinusFOV = Mathf.Clamp(c * size * 50f, 0f, 10f);
    }

    // ---- frame ----

    protected override void Update()
    {
        var root = camRoot;
        if (!isRendering)
        {
            if (root != null && root.gameObject.activeSelf) root.gameObject.SetActive(false);
            return;
        }
        if (root != null && !root.gameObject.activeSelf) root.gameObject.SetActive(true);

        if (playerCar == null || playerRigid == null)
        {
            GetTarget();
            return;
        }

        float dt = Time.deltaTime;
        playerSpeed = Mathf.Lerp(playerSpeed, playerCar.speed, dt * 5f);

        if (activeCameraIndex >= 0 && currentCameraMode != null)
        {
            currentCameraMode.Update();
            if (currentCameraMode is CamMode_TPS && pivot != null)
            {
                pivot.localPosition = Vector3.Lerp(pivot.localPosition, collisionPos, Mathf.Clamp01(dt * 10f));
                pivot.localRotation = Quaternion.Lerp(pivot.localRotation, collisionRot, dt * 10f);
            }
        }

        if (sinusFOV > 0f) sinusFOV = MathF.Max(0f, sinusFOV - dt * 5f);

        collisionPos = Vector3.Lerp(collisionPos, Vector3.zero, Mathf.Clamp01(Time.unscaledDeltaTime * 5f));
        collisionRot = Quaternion.Lerp(collisionRot, Quaternion.identity, dt * 5f);

        var cam = RenderCamera();
        if (cam != null)
        {
            cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, targetFieldOfView, 2f * dt);
            CopyFieldOfView(cam);
        }
    }

    protected override void LateUpdate()
    {
        if (playerCar == null || playerRigid == null || !playerCar.gameObject.activeInHierarchy) return;

        autoChangeCameraTimer += Time.deltaTime;
        if (useAutoChangeCamera > 0.1f && autoChangeCameraTimer > useAutoChangeCamera)
        {
            autoChangeCameraTimer = 0f;
            ChangeCamera();
        }

        // The vehicle package's change-camera input: its settings' key (C), or Y on a pad.
        if (VehicleDeviceInput.CameraPressed) ChangeCamera();

        if (currentCameraMode is VDX_OrbitCamMode orbit)
        {
            if (canZoom && Input.touchCount > 1)
            {
                var a = Input.GetTouch(0);
                var b = Input.GetTouch(1);
                float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
                float now = Vector2.Distance(a.position, b.position);
                float delta = (before - now) * 0.01f;
                if (delta != 0f) orbit.OnZoom(delta);
            }
            else
            {
                float scroll = Input.mouseScrollDelta.y;
                if (scroll != 0f) orbit.OnZoom(-scroll);
            }
        }
    }

    /// <summary>
    /// An exponential follow step from the past position toward a moving target (a helper for modes that want one);
    /// the camera's current position whenever the inputs or the result are degenerate.
    /// </summary>
    public Vector3 SmoothApproach(Vector3 pastPosition, Vector3 pastTargetPosition, Vector3 targetPosition, float speed)
    {
        if (Time.timeScale != 0f && float.IsFinite(speed) && speed != 0f
            && pastPosition != Vector3.zero && pastTargetPosition != Vector3.zero && targetPosition != Vector3.zero)
        {
            float t = Time.deltaTime * speed + 0.00001f;
            var v = (targetPosition - pastTargetPosition) / t;
            var result = targetPosition - v + (pastPosition - pastTargetPosition + v) * MathF.Exp(-t);
            var negInf = new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
            var posInf = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
            if (!Same(result, negInf) && !Same(result, posInf) && result != Vector3.zero) return result;
        }
        return transform.position;
    }

    private static bool Same(Vector3 a, Vector3 b) => a.x.Equals(b.x) && a.y.Equals(b.y) && a.z.Equals(b.z);

    /// <summary>One line for the logs: mode, field of view, far clip, target and, for a mode on a rig, the rig.</summary>
    public string Describe()
    {
        var cam = RenderCamera();
        string kind = currentCameraMode != null ? currentCameraMode.Kind : "none";
        string fov = (cam != null ? cam.fieldOfView : 0f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        string far = ViewDistance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string target = playerCar != null ? playerCar.gameObject.name : "none";
        string line = $"{LogTag}mode {activeCameraIndex} {kind} fov {fov} far {far} target {target}";
        if (currentCameraMode == null || !currentCameraMode.NeedsRig) return line;
        var rig = FindRig(currentCameraMode);
        return line + " rig " + (rig != null ? rig.gameObject.name : "none");
    }
}
