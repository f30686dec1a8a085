namespace Korvel;

/// <summary>
/// Keeps a decoration on the ground under its moving parent: each frame it goes back to its place in the
/// parent, casts down from 2 m above it, and on a floor hit within 20 m sits on the hit, turned to the
/// parent's heading with the ground's normal as up.
/// </summary>
public class GroundRay : MonoBehaviour
{
    public static float YOffset = 0.01f;
    public const float RayLift = 2f;
    public const float RayLength = 20f;

    public int hitCount;
    public Vector3[] hits = new Vector3[1];
    public LayerMask mask;
    public Vector3 defPos;
    public Vector3 targetPos;
    public Ray ray;

    protected override void Start()
    {
        defPos = transform.localPosition;
        mask = GeneralSettings.Instance != null ? GeneralSettings.Instance.FloorMask : (LayerMask)~0;
    }

    protected override void LateUpdate()
    {
        var t = transform;
        t.localPosition = defPos;
        var origin = t.position + new Vector3(0f, RayLift, 0f);
        ray = new Ray(origin, Vector3.down);
        bool hit = DressingPhysics.Raycast(origin, Vector3.down, RayLength, mask, out var point, out var normal);
        hitCount = hit ? 1 : 0;
        if (!hit) return;
        hits[0] = point;
        targetPos = point + new Vector3(0f, YOffset, 0f);
        t.position = targetPos;
        var forward = t.parent != null ? t.parent.forward : t.forward;
        // Forward flattened onto the ground's plane, so the normal stays up.
        var along = forward - normal * Vector3.Dot(forward, normal);
        if (along.sqrMagnitude > 1e-6f) t.rotation = Quaternion.LookRotation(along, normal);
    }
}

/// <summary>Turns its object at random when enabled and tells the sky material its yaw ("_Rotation").</summary>
public class SkyboxRotation : MonoBehaviour
{
    public const string RotationProperty = "_Rotation";

    public Material SkyboxMaterial;
    public bool RandX, RandY, RandZ;
    public Vector3 Min = Vector3.zero;
    public Vector3 Max = new(360f, 360f, 360f);
    public Vector3 SkyboxEularOffset = Vector3.zero;

    protected override void OnEnable()
    {
        var e = transform.eulerAngles;
        if (RandX) e.x = Random.Range(Min.x, Max.x);
        if (RandY) e.y = Random.Range(Min.y, Max.y);
        if (RandZ) e.z = Random.Range(Min.z, Max.z);
        transform.eulerAngles = e;
        if (SkyboxMaterial != null) SkyboxMaterial.SetFloat(RotationProperty, (SkyboxEularOffset.y - transform.eulerAngles.y + 360f) % 360f);
    }
}

/// <summary>
/// The sky: an inside-out dome with a generated gradient texture that stays centred on the main camera
/// and turns by its material's "_Rotation" (degrees).
/// </summary>
public class SkyDome : MonoBehaviour
{
    public const float Radius = 2400f;
    public Material Material;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam != null) transform.position = cam.transform.position;
        if (Material != null) transform.rotation = Quaternion.Euler(0f, -Material.GetFloat(SkyboxRotation.RotationProperty), 0f);
    }

    /// <summary>The dome object with its <see cref="SkyboxRotation"/> (random yaw).</summary>
    public static GameObject Create()
    {
        var go = new GameObject("Sky", typeof(MeshFilter), typeof(MeshRenderer));
        var mesh = Object.Instantiate(MeshPrimitives.GetShared(PrimitiveType.Sphere));
        mesh.name = "Sky Dome";
        var tris = mesh.triangles;
        Array.Reverse(tris);
        mesh.triangles = tris;
        var v = mesh.vertices;
        var uv = new Vector2[v.Length];
        // v runs with height, so the gradient runs from the horizon to the zenith.
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(0.5f, Mathf.Clamp01(v[i].y * 2f));
        mesh.uv = uv;
        var n = mesh.normals;
        for (int i = 0; i < n.Length; i++) n[i] = -n[i];
        mesh.normals = n;
        go.GetComponent<MeshFilter>().sharedMesh = mesh;
        go.transform.localScale = Vector3.one * (Radius * 2f);
        var mat = new Material { name = "Sky", color = Color.white, mainTexture = Gradient() };
        go.GetComponent<MeshRenderer>().sharedMaterial = mat;
        var dome = go.AddComponent<SkyDome>();
        dome.Material = mat;
        var rot = go.AddComponent<SkyboxRotation>();
        rot.SkyboxMaterial = mat;
        rot.RandY = true;
        return go;
    }

    private static Texture2D Gradient()
    {
        const int h = 64;
        var tex = new Texture2D(4, h) { name = "SkyGradient", wrapMode = TextureWrapMode.Clamp };
        var horizon = new Color(0.80f, 0.86f, 0.92f, 1f);
        var zenith = new Color(0.30f, 0.50f, 0.80f, 1f);
        var px = new Color[4 * h];
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(horizon, zenith, Mathf.Pow(y / (float)(h - 1), 0.6f));
            for (int x = 0; x < 4; x++) px[y * 4 + x] = c;
        }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}

/// <summary>Demonstration: cycles through cameras with a button, showing each camera's caption.</summary>
public class DemoLogic : MonoBehaviour
{
    public List<Camera> cameras = new();
    public List<string> cameraText = new();
    public Text textToEdit;
    public Button nextButton;
    public int camIndex;

    protected override void Start()
    {
        if (nextButton != null) nextButton.onClick.AddListener(() => { MoveToNextCamera(); UpdateCameras(); });
    }

    public void UpdateCameras()
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i] == null) continue;
            if (i == camIndex) cameras[i].enabled = true;
            else if (cameras[i].enabled) cameras[i].enabled = false;
        }
        if (textToEdit != null && camIndex < cameraText.Count) textToEdit.text = cameraText[camIndex];
    }

    public void MoveToNextCamera()
    {
        camIndex++;
        if (camIndex >= cameras.Count) camIndex = 0;
    }
}

/// <summary>Demonstration: drives an object along one lane of a road piece.</summary>
public class DemoRacer : MonoBehaviour
{
    public WeaveRoads.WeaveRoad roadToFollow;
    public int laneToFollow;
    public float speed;
    public int targetPoint;
    public Vector3[] path = Array.Empty<Vector3>();

    protected override void Start()
    {
        if (roadToFollow == null) return;
        path = roadToFollow.GetLaneWaypoints(laneToFollow) ?? Array.Empty<Vector3>();
        if (path.Length > 0) transform.position = path[^1];
        targetPoint = 0;
    }

    protected override void Update()
    {
        if (path.Length == 0) return;
        transform.LookAt(path[targetPoint]);
        if (Vector3.Distance(transform.position, path[targetPoint]) < 0.25f)
        {
            targetPoint += 2;
            if (targetPoint >= path.Length) targetPoint = 0;
        }
        transform.position += transform.forward * (speed * Time.deltaTime);
    }
}
