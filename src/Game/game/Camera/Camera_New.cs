using Korvel;

/// <summary>
/// Stand-in of the game camera until the camera modes are built: a camera behind and above its target that
/// keeps the chosen mode index. Its template is the resource "CameraPrefab".
/// </summary>
public partial class Camera_New : MonoBehaviour
{
    public const string PrefabPath = "CameraPrefab";

    public static Camera_New Instance { get; private set; }

    public int CurrentMode { get; private set; }

    public Camera Camera;

    /// <summary>How far the camera sees, in metres: its far clip plane.</summary>
    public float ViewDistance
    {
        get => CameraOrOwn()?.farClipPlane ?? 0f;
        set
        {
            var cam = CameraOrOwn();
            if (cam != null) cam.farClipPlane = value;
        }
    }

    private Camera CameraOrOwn() => Camera != null ? Camera : Camera = GetComponentInChildren<Camera>(true);

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(gameObject.scene.name)) Instance = this;
        // The game camera hears for the player.
        if (GetComponent<CustomAudioListener>() == null) gameObject.AddComponent<CustomAudioListener>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Switches to the camera mode with that index (0 driving, 1 race end).</summary>
    public void SetMode(int index)
    {
        CurrentMode = index;
        Debug.Log("Camera_New stand-in: mode " + index);
    }

    /// <summary>Registers the camera's template (kept when one is registered already).</summary>
    public static void RegisterTemplate()
    {
        if (Resources.HasTemplate(PrefabPath)) return;
        Resources.RegisterTemplate(PrefabPath, () =>
        {
            var go = new GameObject("GameCamera", typeof(Camera)) { tag = Camera.MainCameraTag };
            // Drawn first: a map scene that brings its own camera draws over it.
            go.GetComponent<Camera>().depth = -10f;
            go.AddComponent<Camera_New>();
            AddDirectionArrow(go);
            go.transform.position = new Vector3(0f, 6f, -12f);
            go.transform.rotation = Quaternion.Euler(20f, 0f, 0f);
            return go;
        });
    }
}
