using Korvel;
using NightCourier.Platform.Vehicles;

public partial class Camera_New
{
    /// <summary>
    /// Registers the camera's template (kept when one is registered already) and its console commands:
    /// "CameraPrefab" › "Pivot" › "CamRoot" › "MainCamera", with the modes of <see cref="CameraModeTable"/>.
    /// </summary>
    public static void RegisterTemplate()
    {
        RegisterCommands();
        if (Resources.HasTemplate(PrefabPath)) return;
        Resources.RegisterTemplate(PrefabPath, BuildTemplate);
    }

    private static GameObject BuildTemplate()
    {
        var go = new GameObject(PrefabPath);
        var pivot = new GameObject("Pivot").transform;
        pivot.SetParent(go.transform, false);
        var root = new GameObject("CamRoot").transform;
        root.SetParent(pivot, false);
        var camGo = new GameObject("MainCamera", typeof(Camera)) { tag = Camera.MainCameraTag };
        camGo.transform.SetParent(root, false);
        var cam = camGo.GetComponent<Camera>();
        cam.farClipPlane = DefaultFarClip;
        cam.fieldOfView = 60f;
        // Drawn first: a map scene that brings its own camera draws over it.
        cam.depth = -10f;
        AddDirectionArrow(camGo);

        var self = go.AddComponent<Camera_New>();
        self.pivot = pivot;
        self.camRoot = root;
        self.thisCam = cam;
        self.subCams = Array.Empty<Camera>();
        self.CamModes = CameraModeTable.Load();
        // Driving never changes the view by itself.
        self.useAutoChangeCamera = 0f;
        go.transform.SetPositionAndRotation(new Vector3(0f, 6f, -12f), Quaternion.Euler(20f, 0f, 0f));
        return go;
    }

    public const string CinematicRigName = "Cinematic Camera Rig";
    public const string RoadsideRigName = "Roadside Camera";

    /// <summary>
    /// Gives the scene being built the two rigs its cinematic and roadside modes hand the camera to: the rig
    /// that circles the followed car and the roadside post that watches it pass, <paramref name="roadsideAhead"/>
    /// metres ahead of it. Every scene the game camera drives in has them.
    /// </summary>
    public static (VehicleCinematicCamera cinematic, VehicleFixedCamera roadside) AddSceneRigs(float roadsideAhead = 40f)
    {
        var cinematic = new GameObject(CinematicRigName).AddComponent<VehicleCinematicCamera>();
        var roadside = new GameObject(RoadsideRigName).AddComponent<VehicleFixedCamera>();
        roadside.aheadDistance = roadsideAhead;
        return (cinematic, roadside);
    }

    /// <summary>Makes a game camera from the template and returns it (the existing one when there is one).</summary>
    public static Camera_New Create()
    {
        if (Instance != null) return Instance;
        RegisterTemplate();
        var template = Resources.Load<GameObject>(PrefabPath);
        if (template == null)
        {
            Debug.LogError("No camera template at " + PrefabPath);
            return null;
        }
        var go = Instantiate(template, template.transform.position, template.transform.rotation);
        go.transform.SetPositionAndRotation(template.transform.position, template.transform.rotation);
        return go.GetComponent<Camera_New>();
    }

    private static void RegisterCommands()
    {
        AddCommand("cam-next", cam => cam.ChangeCamera());
        AddCommand("cam-reset", cam => cam.ResetCamera());
        AddCommand("cam-info", cam => Debug.Log(cam.Describe()));
    }

    private static void AddCommand(string name, Action<Camera_New> run)
    {
        if (DebugConsole.HasCommand(name)) return;
        DebugConsole.AddCommand(name, () =>
        {
            var cam = Instance;
            if (cam == null) Debug.Log(LogTag + "no game camera");
            else run(cam);
        }, true, "Camera");
    }
}
