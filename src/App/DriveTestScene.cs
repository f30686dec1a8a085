using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.App;

/// <summary>
/// The driving test ground "DriveTest": 4 km of flat ground, 300 static boxes, a ramp, the test car with its
/// hood rig, the game camera aimed at it (C steps through its modes, a drag orbits, the wheel zooms), and an AI
/// car lapping eight waypoints through a brake zone. "drive-test" opens it;
/// "drive-check" opens it and runs the scripted drive (<see cref="DriveCheck"/>).
/// </summary>
public static class DriveTestScene
{
    public const string SceneName = "DriveTest";
    public const float GroundSize = 4000f;

    /// <summary>The test car: 1350 kg, 4800 N·m, brakes 4900 N·m, 270 km/h, six gears.</summary>
    public static VehicleBlueprint TestCar() => new()
    {
        name = "Test Car",
        mass = 1350f,
        maxEngineTorque = 4800f,
        brakeTorque = 4900f,
        topSpeed = 270f,
        gearCount = 6,
        driveLayout = DriveLayout.Rear,
    };

    /// <summary>Where the test car starts: a corner of the ground, facing along the diagonal (the longest straight).</summary>
    public static readonly Vector3 StartPosition = new(-1850f, 0.05f, -1850f);
    public static readonly Quaternion StartRotation = Quaternion.Euler(0f, 45f, 0f);

    public static readonly Vector3 CircuitCentre = new(-1500f, 0f, 1500f);

    /// <summary>The test car's hood rig, in car space, just ahead of the cabin; its mirror pose above the cabin looking back.</summary>
    public static readonly Vector3 HoodCameraPosition = new(0f, 1.4f, 1.1f);
    public static readonly Vector3 HoodMirrorPosition = new(0f, 0.3f, -1.65f);

    public static void Register()
    {
        if (!SceneRegistry.Contains(SceneName)) SceneRegistry.Register(SceneName, _ => Build());
        if (!DebugConsole.HasCommand("drive-test")) DebugConsole.AddCommand("drive-test", () => Open(), true, "Driving");
        if (!DebugConsole.HasCommand("drive-check")) DebugConsole.AddCommand("drive-check", () => DriveCheck.Begin(Open()), true, "Driving");
        // From the command line they wait for the start-up's first screen, which would otherwise load over the ground.
        AppCommands.Add("drive-test", _ => WhenSettled("drive-test", () => OfflineLevelStart.Outcome(Open() != null)),
            () => GameController.Instance != null);
        // Done when the drive has its figures; fails on FAIL. The drive bounds itself.
        AppCommands.Add("drive-check", _ => WhenSettled("drive-check", () => DriveCheck.Begin(Open())?.Result ?? Promise.Rejected(new CommandFailedException())),
            () => GameController.Instance != null, 0f);
        HudCommands.Register();
        HudLevelRun.Register();
    }

    /// <summary>The work of a developer scene's command: <paramref name="open"/> once start-up has settled, the scene alone.</summary>
    public static IPromise WhenSettled(string tag, Func<IPromise> open) => OfflineLevelStart.WhenSettled(tag, open, alone: true);

    /// <summary>
    /// Loads a developer scene beside the controllers and makes it the active one; every other scene goes, and
    /// with them the main screens, which would cover it.
    /// </summary>
    public static void OpenAlone(string sceneName)
    {
        // A map that goes takes its road pieces with it: the map controller forgets them, as on any map's unload.
        MapController.Instance?.ResetMap();
        if (!SceneManager.GetSceneByName(sceneName).IsValid()) SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
        for (int i = SceneManager.sceneCount - 1; i >= 0; i--)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (scene.name != ControllersScene.SceneName && scene.name != sceneName) SceneManager.UnloadSceneAsync(scene);
        }
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(sceneName));
        foreach (var view in UIViewStorage.OpenedViews.ToArray())
        {
            if (view.Group == "main") view.Close(false);
        }
        // The currency bars belong to the menu and store screens.
        TopView.Instance?.Close(false);
    }

    /// <summary>Loads the scene beside the controllers (every other scene goes) and returns the test car.</summary>
    public static VehicleController Open()
    {
        OpenAlone(SceneName);
        var car = VehicleSceneManager.activePlayerVehicle;
        Debug.Log($"Drive test: the test car waits at {StartPosition}");
        return car;
    }

    public static void Build()
    {
        var sun = new GameObject("Moon", typeof(Light)).GetComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(0.55f, 0.6f, 0.8f, 1f);
        sun.intensity = 0.5f;
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        var ground = Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(GroundSize, 1f, GroundSize), new Color(0.20f, 0.22f, 0.24f, 1f));
        ground.GetComponent<MeshRenderer>().enabled = false;
        var visible = GameObject.CreatePrimitive(PrimitiveType.Plane);
        visible.name = "Ground Surface";
        visible.transform.localScale = new Vector3(GroundSize / 10f, 1f, GroundSize / 10f);
        visible.GetComponent<MeshRenderer>().material.color = new Color(0.18f, 0.2f, 0.22f, 1f);

        // Lane marks along the start of the diagonal, so speed shows.
        var along = StartRotation * Vector3.forward;
        for (int i = 0; i < 60; i++)
        {
            var mark = GameObject.CreatePrimitive(PrimitiveType.Cube);
            mark.name = "Lane Mark";
            mark.transform.SetPositionAndRotation(StartPosition + along * (i * 8f) + new Vector3(0f, 0.01f, 0f), StartRotation);
            mark.transform.localScale = new Vector3(0.2f, 0.02f, 3f);
            mark.GetComponent<MeshRenderer>().material.color = new Color(0.9f, 0.9f, 0.85f, 1f);
        }

        // 300 static boxes in a field off to one side of the diagonal.
        for (int i = 0; i < 300; i++)
        {
            int row = i / 20, col = i % 20;
            var at = new Vector3(600f + col * 25f, 1f, -1200f + row * 25f);
            Block("Box", at, new Vector3(2f, 2f, 2f), new Color(0.6f + 0.02f * (i % 10), 0.45f, 0.25f, 1f));
        }

        // A ramp beside the start.
        var ramp = Block("Ramp", StartPosition + new Vector3(40f, 0.6f, 0f), new Vector3(6f, 0.4f, 12f), new Color(0.5f, 0.5f, 0.55f, 1f));
        ramp.transform.rotation = Quaternion.Euler(-8f, 0f, 0f);

        var car = VehicleBuilder.Build(TestCar(), StartPosition, StartRotation);
        VehicleSceneManager.SetActivePlayerVehicle(car);
        VDX_HoodCamera.AddTo(car, HoodCameraPosition, HoodMirrorPosition);

        // The game camera, aimed at the test car, with the package's circling and roadside rigs beside it.
        Camera_New.AddSceneRigs();
        var gameCamera = Camera_New.Create();
        if (gameCamera != null)
        {
            var cam = gameCamera.thisCam;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.05f, 0.06f, 0.12f, 1f);
            gameCamera.SetTarget(car.gameObject);
        }
        DriveTestHud.Build();

        DriveTestCircuit.Build(CircuitCentre);
    }

    internal static GameObject Block(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = at;
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>().material.color = color;
        go.AddComponent<BoxCollider>();
        return go;
    }
}

/// <summary>A closed loop of waypoints (the test ground's own container).</summary>
public sealed class DriveTestWaypoints : MonoBehaviour, IVehicleWaypoints
{
    public readonly List<Transform> points = new();
    public float passRadius = 12f;

    public float radius => passRadius;

    public Transform Next(Transform current)
    {
        if (points.Count == 0) return null;
        int i = current == null ? -1 : points.IndexOf(current);
        return points[(i + 1) % points.Count];
    }
}

/// <summary>The AI car's lap: eight waypoints round a 240 m square, with a 60 km/h brake zone along one side.</summary>
public static class DriveTestCircuit
{
    public const float Half = 120f;
    public const float ZoneSpeed = 60f;

    public static DriveTestWaypoints Build(Vector3 centre, bool withCar = true)
    {
        var loop = new GameObject("AI Waypoints").AddComponent<DriveTestWaypoints>();
        var corners = new[] { new Vector3(-Half, 0, -Half), new Vector3(-Half, 0, Half), new Vector3(Half, 0, Half), new Vector3(Half, 0, -Half) };
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            foreach (var at in new[] { (a + b) * 0.5f, b })
            {
                var p = new GameObject("Waypoint " + loop.points.Count);
                p.transform.SetParent(loop.transform, false);
                p.transform.position = centre + at;
                loop.points.Add(p.transform);
            }
        }

        // The brake zone covers the middle of the side from the second corner to the third.
        var zone = new GameObject("Brake Zone");
        zone.transform.position = centre + new Vector3(0f, 1f, Half);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(160f, 4f, 16f);
        box.isTrigger = true;
        zone.AddComponent<VehicleBrakeZone>().targetSpeed = ZoneSpeed;

        if (withCar)
        {
            var blueprint = DriveTestScene.TestCar();
            blueprint.name = "AI Car";
            blueprint.color = new Color(0.2f, 0.45f, 0.9f, 1f);
            var car = VehicleBuilder.Build(blueprint, centre + new Vector3(-Half, 0.05f, -Half), Quaternion.identity);
            car.waypoints = loop;
            car.currentWaypoint = loop.Next(null);
            car.gameObject.AddComponent<VehicleAIController>().driver.cruiseSpeed = 110f;
        }
        return loop;
    }
}
