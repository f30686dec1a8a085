using Korvel;

/// <summary>
/// The scenes of the game flow built in code: the welcome scene the game opens with, the main menu's scene
/// (a street at dusk behind the menu) and the store scene (a showroom with the car stand).
/// </summary>
public static class FlowScenes
{
    public const string Welcome = "Welcome";

    /// <summary>Name of the stand the garage and the car store put the shown car on.</summary>
    public const string CarStand = "CarStand";

    public static void Register()
    {
        Register(Welcome, SceneWelcome.Build);
        Register(GameScenes.MainMenu, BuildMainMenu);
        Register(GameScenes.CarStore, BuildCarStore);
    }

    private static void Register(string name, Action build)
    {
        if (!SceneRegistry.Contains(name)) SceneRegistry.Register(name, _ => build());
    }

    private static void BuildMainMenu()
    {
        MakeCamera(new Color(0.16f, 0.12f, 0.24f, 1f), new Vector3(9f, 4.5f, -14f), new Vector3(-2f, 2f, 10f));
        Sun(new Color(1f, 0.62f, 0.42f, 1f), 0.7f, Quaternion.Euler(12f, -50f, 0f));

        Primitive(PrimitiveType.Plane, "Ground", new Vector3(0f, 0f, 20f), new Vector3(12f, 1f, 12f), new Color(0.14f, 0.16f, 0.14f, 1f));
        Primitive(PrimitiveType.Cube, "Road", new Vector3(0f, 0.01f, 20f), new Vector3(8f, 0.02f, 120f), new Color(0.12f, 0.12f, 0.14f, 1f));
        for (int i = 0; i < 24; i++)
            Primitive(PrimitiveType.Cube, "Lane Mark", new Vector3(0f, 0.025f, -38f + i * 5f), new Vector3(0.2f, 0.02f, 2.2f), new Color(0.9f, 0.9f, 0.85f, 1f));
        float[] heights = { 8f, 14f, 10f, 18f, 9f, 12f };
        for (int i = 0; i < heights.Length; i++)
        {
            float z = 6f + i * 10f;
            Primitive(PrimitiveType.Cube, "Building", new Vector3(-11f, heights[i] / 2f, z), new Vector3(7f, heights[i], 8f), new Color(0.22f, 0.20f, 0.28f, 1f));
            Primitive(PrimitiveType.Cube, "Building", new Vector3(11f, heights[(i + 3) % heights.Length] / 2f, z + 4f),
                new Vector3(7f, heights[(i + 3) % heights.Length], 8f), new Color(0.26f, 0.22f, 0.26f, 1f));
        }
        for (int i = 0; i < 4; i++) StreetLamp(new Vector3(i % 2 == 0 ? 4.6f : -4.6f, 0f, 4f + i * 12f));

    }

    /// <summary>Text of the store scene's invitation to buy a first car.</summary>
    public const string PurchaseACarText = "Buy your first car to start driving";

    private static void BuildCarStore()
    {
        // The game camera shows the stand: it looks at the shown car, or at the empty stand while none is owned.
        var cam = Camera_New.Create();
        if (cam == null) MakeCamera(new Color(0.08f, 0.08f, 0.10f, 1f), new Vector3(0f, 2.2f, -7f), new Vector3(0f, 0.8f, 0f));
        // Its cinematic and roadside views: the roadside post stands at the showroom's edge.
        Camera_New.AddSceneRigs(roadsideAhead: 7f);
        Sun(new Color(0.95f, 0.95f, 1f, 1f), 0.8f, Quaternion.Euler(50f, 30f, 0f));
        Primitive(PrimitiveType.Plane, "Floor", Vector3.zero, new Vector3(4f, 1f, 4f), new Color(0.20f, 0.20f, 0.23f, 1f));
        // What the shown car stands on: a solid block, unseen, whose top is the platform's.
        var ground = Primitive(PrimitiveType.Cube, "Stand Ground", new Vector3(0f, 0.1f - 0.5f, 0f), new Vector3(40f, 1f, 40f), Color.white);
        ground.GetComponent<MeshRenderer>().enabled = false;
        ground.AddComponent<BoxCollider>();
        // The stand faces the camera: a car placed on it with no rotation of its own looks at the viewer. The
        // stand itself is unscaled so that what is put on it keeps its size; its platform is a child. It is the
        // scene's first race spawn point, where the garage puts the shown car.
        var stand = new GameObject(CarStand);
        stand.transform.position = Vector3.zero;
        stand.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        stand.AddComponent<RaceSpawnPoint>();
        var platform = Primitive(PrimitiveType.Cylinder, "Platform", new Vector3(0f, 0.05f, 0f), new Vector3(5f, 0.05f, 5f), new Color(0.35f, 0.35f, 0.40f, 1f));
        platform.transform.SetParent(stand.transform, true);
        foreach (var x in new[] { -3f, 3f })
        {
            var lamp = new GameObject("Showroom Light", typeof(Light)).GetComponent<Light>();
            lamp.type = LightType.Point;
            lamp.color = new Color(1f, 0.95f, 0.85f, 1f);
            lamp.intensity = 1.4f;
            lamp.range = 10f;
            lamp.transform.position = new Vector3(x, 4f, -2f);
        }
        new GameObject(nameof(GarageController)).AddComponent<GarageController>();

        var canvas = UIFactory.Canvas("StoreCanvas", 10);
        var root = (RectTransform)canvas.transform;
        GarageView.Build(root);
        CarStoreView.Build(root);
        var modification = ModificationScreens.AddTo(null, root);
        // The screen's camera position reads the game camera's pivot.
        modification.gameObject.AddComponent<ModificationCameraPosition>().PivotRoot = cam != null ? cam.pivot : null;

        var purchaseACar = EconomyScene.Notice(root, "PurchaseACar", PurchaseACarText);
        // Above the stand and clear of the car list on the right.
        ((RectTransform)purchaseACar.transform).anchoredPosition = new Vector2(-260f, 150f);
        if (UIController.Instance != null) UIController.Instance.PurchaseACar = purchaseACar;
        else Debug.LogError("No interface controller to hold the buy-a-car dialog");
    }

    private static Camera MakeCamera(Color sky, Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        var cam = go.GetComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = sky;
        cam.fieldOfView = 55f;
        cam.farClipPlane = 400f;
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return cam;
    }

    private static void Sun(Color color, float intensity, Quaternion rotation)
    {
        var sun = new GameObject("Sun", typeof(Light)).GetComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = color;
        sun.intensity = intensity;
        sun.transform.rotation = rotation;
    }

    private static void StreetLamp(Vector3 at)
    {
        Primitive(PrimitiveType.Cylinder, "Lamp Post", at + new Vector3(0f, 2f, 0f), new Vector3(0.15f, 2f, 0.15f), new Color(0.3f, 0.3f, 0.32f, 1f));
        Primitive(PrimitiveType.Sphere, "Lamp", at + new Vector3(0f, 4.1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), new Color(1f, 0.9f, 0.6f, 1f));
        var light = new GameObject("Lamp Light", typeof(Light)).GetComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.8f, 0.5f, 1f);
        light.intensity = 1.6f;
        light.range = 12f;
        light.transform.position = at + new Vector3(0f, 3.6f, 0f);
    }

    private static GameObject Primitive(PrimitiveType type, string name, Vector3 position, Vector3 scale, Color color)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.transform.position = position;
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>().material.color = color;
        return go;
    }
}
