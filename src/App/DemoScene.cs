/*
 * Builds a small street from coloured primitives in code and keeps one van moving along it. Load
 * registers Build under the scene name and then loads that name, so the objects are made through
 * the scene registry and not by a direct call. Build places its shapes through Primitive and
 * StreetLamp, and gives the van a DemoDriver by setting its two end points. From then on the
 * driver's Update sets the van's position and heading from the distance travelled so far.
 */
namespace NightCourier.App;

/// <summary>
/// The scene shown until the game's own screens exist: a road at dusk with lane marks, a few lit
/// buildings and crates, two street lamps and a delivery van driving up and down.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";
    public const string Caption = "Night Courier - engine demo";

    public static void Load(GameHost host)
    {
        // The name is registered once; a later Load finds it there and only loads the scene again.
        if (!SceneRegistry.Contains(SceneName)) SceneRegistry.Register(SceneName, _ => Build());
        SceneManager.LoadScene(SceneName);
        if (host.Window != null)
        {
            // A host without a window has no renderer to draw on, so it gets the scene without the
            // caption.
            host.Window.Renderer.Overlay += DrawCaption;
        }
    }

    /// <summary>
    /// The height is read at each draw, so the text stays 40 pixels above the bottom edge when the
    /// window changes size.
    /// </summary>
    private static void DrawCaption()
    {
        // Bottom-left, out of the way of the screens drawn over the demo street.
        Raylib_cs.Raylib.DrawText(Caption, 20, Raylib_cs.Raylib.GetScreenHeight() - 40, 20, new Raylib_cs.Color(235, 235, 240, 200));
    }

    public static void Build()
    {
        var camGo = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        var cam = camGo.GetComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.10f, 0.12f, 0.22f, 1f);
        cam.fieldOfView = 55f;
        cam.farClipPlane = 400f;
        camGo.transform.position = new Vector3(7f, 6.5f, -16f);
        camGo.transform.LookAt(new Vector3(0f, 0.5f, 8f));

        var sun = new GameObject("Sun", typeof(Light)).GetComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.82f, 0.62f, 1f);
        sun.intensity = 0.9f;
        sun.transform.rotation = Quaternion.Euler(40f, -35f, 0f);

        Primitive(PrimitiveType.Plane, "Ground", new Vector3(0f, 0f, 20f), new Vector3(12f, 1f, 12f), new Color(0.22f, 0.30f, 0.20f, 1f));
        // The slab is 0.02 thick and centred at 0.01, so it lies on the ground with its top at
        // 0.02. Marks and edge lines are centred at 0.025 and reach 0.035, which keeps their faces
        // clear of the road's.
        Primitive(PrimitiveType.Cube, "Road", new Vector3(0f, 0.01f, 20f), new Vector3(8f, 0.02f, 120f), new Color(0.16f, 0.16f, 0.18f, 1f));
        // The marks run from z = -38 to z = 77 in steps of 5, inside the road's -40 to 80; each is
        // 2.2 long, leaving gaps of 2.8.
        for (int i = 0; i < 24; i++)
        {
            Primitive(PrimitiveType.Cube, "Lane Mark", new Vector3(0f, 0.025f, -38f + i * 5f), new Vector3(0.2f, 0.02f, 2.2f), new Color(0.95f, 0.95f, 0.90f, 1f));
        }
        Primitive(PrimitiveType.Cube, "Edge Line L", new Vector3(-3.7f, 0.025f, 20f), new Vector3(0.15f, 0.02f, 120f), new Color(0.95f, 0.80f, 0.20f, 1f));
        Primitive(PrimitiveType.Cube, "Edge Line R", new Vector3(3.7f, 0.025f, 20f), new Vector3(0.15f, 0.02f, 120f), new Color(0.95f, 0.80f, 0.20f, 1f));

        Primitive(PrimitiveType.Cube, "Building", new Vector3(-10f, 4f, 14f), new Vector3(6f, 8f, 8f), new Color(0.55f, 0.42f, 0.36f, 1f));
        Primitive(PrimitiveType.Cube, "Building", new Vector3(11f, 3f, 22f), new Vector3(6f, 6f, 10f), new Color(0.40f, 0.46f, 0.56f, 1f));
        Primitive(PrimitiveType.Cube, "Building", new Vector3(-11f, 6f, 32f), new Vector3(7f, 12f, 7f), new Color(0.48f, 0.50f, 0.44f, 1f));
        Primitive(PrimitiveType.Cube, "Crate", new Vector3(5.5f, 0.5f, 2f), Vector3.one, new Color(0.80f, 0.55f, 0.25f, 1f));
        Primitive(PrimitiveType.Cube, "Crate", new Vector3(6.3f, 0.4f, 3.1f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.75f, 0.50f, 0.22f, 1f))
            .transform.rotation = Quaternion.Euler(0f, 25f, 0f);
        Primitive(PrimitiveType.Sphere, "Tree", new Vector3(-6f, 2.2f, 4f), new Vector3(2.4f, 2.4f, 2.4f), new Color(0.20f, 0.45f, 0.22f, 1f));
        Primitive(PrimitiveType.Cylinder, "Trunk", new Vector3(-6f, 0.6f, 4f), new Vector3(0.35f, 0.6f, 0.35f), new Color(0.35f, 0.24f, 0.15f, 1f));

        StreetLamp(new Vector3(4.6f, 0f, 8f));
        StreetLamp(new Vector3(-4.6f, 0f, 20f));

        var van = Primitive(PrimitiveType.Cube, "Courier Van", new Vector3(1.8f, 0.75f, 0f), new Vector3(1.8f, 1.5f, 3.6f), new Color(0.85f, 0.18f, 0.15f, 1f));
        var cab = Primitive(PrimitiveType.Cube, "Cab", Vector3.zero, Vector3.one, new Color(0.9f, 0.9f, 0.95f, 1f));
        // With false the cab keeps its local values, so those set next are fractions of the van's
        // scale: 0.52 along z is 0.52 * 3.6 = 1.87 ahead of the centre, and the 0.1 depth becomes
        // 0.36, so the cab sticks out of the front.
        cab.transform.SetParent(van.transform, false);
        cab.transform.localPosition = new Vector3(0f, -0.15f, 0.52f);
        cab.transform.localScale = new Vector3(1.02f, 0.5f, 0.1f);
        var drive = van.AddComponent<DemoDriver>();
        drive.from = new Vector3(1.8f, 0.75f, -6f);
        drive.to = new Vector3(1.8f, 0.75f, 40f);

        DemoPanel.Build();
    }

    private static void StreetLamp(Vector3 at)
    {
        Primitive(PrimitiveType.Cylinder, "Lamp Post", at + new Vector3(0f, 2f, 0f), new Vector3(0.15f, 2f, 0.15f), new Color(0.3f, 0.3f, 0.32f, 1f));
        Primitive(PrimitiveType.Sphere, "Lamp", at + new Vector3(0f, 4.1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), new Color(1f, 0.95f, 0.7f, 1f));
        var light = new GameObject("Lamp Light", typeof(Light)).GetComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.85f, 0.55f, 1f);
        light.intensity = 1.6f;
        light.range = 12f;
        // The light hangs at 3.6, below the lamp sphere centred at 4.1.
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

/// <summary>Drives its object back and forth between two points, turning round at each end.</summary>
public sealed class DemoDriver : MonoBehaviour
{
    public Vector3 from;
    public Vector3 to;
    public float speed = 6f;

    /// <summary>
    /// Distance covered since the start, counted on through every turn and not reset at the ends.
    /// </summary>
    private float m_travelled;

    protected override void Update()
    {
        float length = Vector3.Distance(from, to);
        // Points that coincide would make the divisions below divide by zero and leave no
        // direction to face.
        if (length < 1e-4f) return;
        m_travelled += speed * Time.deltaTime;
        // PingPong gives the place on the line and Repeat the leg. With a length of 46 and 69
        // travelled the ratio is 1.5: t is 0.5, and 1.5 is not below 1, so the van is halfway
        // along and heading back to from.
        float t = Mathf.PingPong(m_travelled / length, 1f);
        bool forward = Mathf.Repeat(m_travelled / length, 2f) < 1f;
        transform.position = Vector3.Lerp(from, to, t);
        var dir = forward ? to - from : from - to;
        transform.rotation = Quaternion.LookRotation(dir, Vector3.up);
    }
}
