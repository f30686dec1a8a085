/*
 * Registers, by name, builders for the simple models set along roads; each describes its model as
 * coloured boxes, cylinders and spheres. When a builder runs, Static or Prop has Build merge the
 * parts into one mesh and puts it on a template object with the Shared material. Prop also adds a
 * collider and an EnvironmentObject, so the model can be knocked over. Register has to run before
 * a template is looked up by path; repeated calls leave registered names alone.
 */
namespace Korvel;

/// <summary>
/// The dressing templates under "City/": three trees, the fence panels and street lights of each road
/// class, traffic light post and the props beside the sidewalks. Built in code from boxes and cylinders
/// coloured per vertex, so one shared material draws them all and a piece's dressing batches into few meshes.
/// </summary>
public static class DressingTemplates
{
    public const string Folder = "City/";
    /// <summary>
    /// These paths have to equal Folder plus the name given in Register; a renamed template would
    /// no longer be found through them.
    /// </summary>
    public const string ConePath = "City/Cone";
    public const string BinPath = "City/Bin";
    public const string HydrantPath = "City/Hydrant";

    /// <summary>
    /// Made on the first read of Shared and dropped by the reset hook, so the first read after a
    /// reset makes a new material.
    /// </summary>
    private static Material s_shared;

    static DressingTemplates() => Engine.ResetHooks += () => s_shared = null;

    /// <summary>The one material of vertex-coloured dressing.</summary>
    public static Material Shared => s_shared ??= new Material { name = "City Dressing", color = Color.white };

    /// <summary>
    /// Build writes these colours into the vertices while Shared stays white, so a new colour needs
    /// no new material.
    /// </summary>
    private static readonly Color Trunk = new(0.36f, 0.25f, 0.16f, 1f);
    private static readonly Color Leaves = new(0.22f, 0.47f, 0.20f, 1f);
    private static readonly Color LeavesDark = new(0.16f, 0.36f, 0.17f, 1f);
    private static readonly Color Steel = new(0.62f, 0.64f, 0.66f, 1f);
    private static readonly Color Pole = new(0.24f, 0.25f, 0.27f, 1f);
    private static readonly Color Lamp = new(1f, 0.92f, 0.62f, 1f);
    private static readonly Color Concrete = new(0.70f, 0.69f, 0.66f, 1f);
    private static readonly Color Hedge = new(0.25f, 0.42f, 0.22f, 1f);

    public static void Register()
    {
        ContentAssets.Install();
        void T(string name, Func<GameObject> build)
        {
            // The check keeps the first builder of a name, which lets
            // RoadSideObjectPlacer2.Prefabs call Register on each read.
            if (!Resources.HasTemplate(Folder + name)) Resources.RegisterTemplate(Folder + name, build);
        }
        // A cylinder's y size is half its height: this trunk, centred at 1.5 with y size 1.5,
        // spans 0 to 3 m. A sphere's y size is its full height, so the crown spans 2.7 to 7.3 m
        // and covers the trunk's top.
        T("Tree1", () => Static("Tree1", Part(PrimitiveType.Cylinder, new(0f, 1.5f, 0f), new(0.5f, 1.5f, 0.5f), Trunk),
            Part(PrimitiveType.Sphere, new(0f, 5f, 0f), new(4.2f, 4.6f, 4.2f), Leaves)));
        T("Tree2", () => Static("Tree2", Part(PrimitiveType.Cylinder, new(0f, 1.2f, 0f), new(0.45f, 1.2f, 0.45f), Trunk),
            Part(PrimitiveType.Cylinder, new(0f, 4.2f, 0f), new(3.6f, 2f, 3.6f), LeavesDark), Part(PrimitiveType.Cylinder, new(0f, 6.8f, 0f), new(2.2f, 1.3f, 2.2f), LeavesDark)));
        T("Tree3", () => Static("Tree3", Part(PrimitiveType.Cylinder, new(0f, 2f, 0f), new(0.4f, 2f, 0.4f), Trunk),
            Part(PrimitiveType.Cube, new(0f, 5.5f, 0f), new(3f, 3f, 3f), Leaves, 45f)));
        // Fence panels are 1 m long along z, so a panel's z scale is its length.
        T("MainRoadNearFence", () => Static("MainRoadNearFence", Part(PrimitiveType.Cube, new(0f, 0.75f, 0f), new(0.12f, 0.35f, 1f), Steel),
            Part(PrimitiveType.Cube, new(0f, 0.35f, 0f), new(0.15f, 0.7f, 0.15f), Pole)));
        T("MainRoadCenterFence", () => Static("MainRoadCenterFence", Part(PrimitiveType.Cube, new(0f, 0.45f, 0f), new(0.6f, 0.9f, 1f), Concrete)));
        T("LinkToMainRoadNearFence", () => Static("LinkToMainRoadNearFence", Part(PrimitiveType.Cube, new(0f, 0.7f, 0f), new(0.1f, 0.3f, 1f), Steel),
            Part(PrimitiveType.Cube, new(0f, 0.35f, 0f), new(0.12f, 0.7f, 0.12f), Pole)));
        T("CityRoadNearFence", () => Static("CityRoadNearFence", Part(PrimitiveType.Cube, new(0f, 0.5f, 0f), new(0.5f, 1f, 1f), Hedge)));
        T("CityRoadCenterFence", () => Static("CityRoadCenterFence", Part(PrimitiveType.Cube, new(0f, 0.5f, 0f), new(1f, 1f, 1f), Concrete)));
        T("CityRoadNearLight", () => StreetLight("CityRoadNearLight", 7f));
        T("CityRoadCenterLight", () => StreetLight("CityRoadCenterLight", 8f));
        T("MainRoadNearLight", () => StreetLight("MainRoadNearLight", 10f));
        T("MainRoadCenterLight", () => StreetLight("MainRoadCenterLight", 10f));
        T("LinkToMainRoadNearLight", () => StreetLight("LinkToMainRoadNearLight", 8f));
        T("TrafficLight", () => Static("TrafficLight", Part(PrimitiveType.Cube, new(0f, 2.5f, 0f), new(0.2f, 5f, 0.2f), Pole)));
        // The white band is 0.47 m wide against the body's 0.45, so it stands 1 cm proud all round
        // instead of vanishing inside.
        T("Cone", () => Prop("Cone", new Vector3(0.5f, 0.8f, 0.5f), Part(PrimitiveType.Cylinder, new(0f, 0.4f, 0f), new(0.45f, 0.4f, 0.45f), new Color(0.98f, 0.45f, 0.08f, 1f)),
            Part(PrimitiveType.Cylinder, new(0f, 0.5f, 0f), new(0.47f, 0.06f, 0.47f), Color.white)));
        T("Bin", () => Prop("Bin", new Vector3(0.7f, 1f, 0.7f), Part(PrimitiveType.Cube, new(0f, 0.5f, 0f), new(0.65f, 1f, 0.65f), new Color(0.16f, 0.32f, 0.2f, 1f)),
            Part(PrimitiveType.Cube, new(0f, 1.02f, 0f), new(0.7f, 0.06f, 0.7f), Pole)));
        T("Hydrant", () => Prop("Hydrant", new Vector3(0.4f, 0.8f, 0.4f), Part(PrimitiveType.Cylinder, new(0f, 0.35f, 0f), new(0.3f, 0.35f, 0.3f), new Color(0.85f, 0.12f, 0.1f, 1f)),
            Part(PrimitiveType.Sphere, new(0f, 0.72f, 0f), new(0.3f, 0.2f, 0.3f), new Color(0.85f, 0.12f, 0.1f, 1f)), Part(PrimitiveType.Cube, new(0f, 0.45f, 0f), new(0.5f, 0.1f, 0.1f), Steel)));
    }

    /// <summary>
    /// Half the height serves as both the pole's centre and its y size: a 7 m light gets 3.5 for
    /// each and spans 0 to 7 m. The arm runs 2.4 m along z, and the lamps under its ends have their
    /// tops just inside it.
    /// </summary>
    private static GameObject StreetLight(string name, float height)
        => Static(name,
            Part(PrimitiveType.Cylinder, new(0f, height / 2f, 0f), new(0.18f, height / 2f, 0.18f), Pole),
            Part(PrimitiveType.Cube, new(0f, height, 0f), new(0.12f, 0.12f, 2.4f), Pole),
            Part(PrimitiveType.Cube, new(0f, height - 0.12f, 1.1f), new(0.35f, 0.15f, 0.6f), Lamp),
            Part(PrimitiveType.Cube, new(0f, height - 0.12f, -1.1f), new(0.35f, 0.15f, 0.6f), Lamp));

    /// <summary>One piece of a template mesh: a shared primitive placed, sized and coloured.</summary>
    public readonly record struct MeshPart(PrimitiveType Shape, Vector3 Center, Vector3 Size, Color Color, float Yaw = 0f);

    public static MeshPart Part(PrimitiveType shape, Vector3 center, Vector3 size, Color color, float yaw = 0f) => new(shape, center, size, color, yaw);

    /// <summary>One mesh of coloured parts.</summary>
    public static Mesh Build(string name, params MeshPart[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var tris = new List<int>();
        foreach (var p in parts)
        {
            var src = MeshPrimitives.GetShared(p.Shape);
            // The shared primitives are a metre across (the cylinder two metres high).
            var size = p.Shape == PrimitiveType.Cylinder ? new Vector3(p.Size.x, p.Size.y, p.Size.z) : p.Size;
            var m = Matrix4x4.TRS(p.Center, Quaternion.Euler(0f, p.Yaw, 0f), size);
            // Normals need the inverse transpose to stay perpendicular under uneven scaling: with
            // a scale of (2, 1, 1), the direction (1, 1, 0) becomes (0.5, 1, 0), and normalizing
            // then restores unit length.
            var nm = m.inverse.transpose;
            // The number of vertices merged before this part. A part's own indices start at 0, so
            // each is shifted by this: after a first part of 24 vertices, index 0 of the second
            // becomes 24.
            int at = v.Count;
            var sv = src.vertices;
            var sn = src.normals;
            var su = src.uv;
            for (int i = 0; i < sv.Length; i++)
            {
                v.Add(m.MultiplyPoint3x4(sv[i]));
                // A missing normal or uv gets a filler, so that every list keeps one entry per
                // vertex.
                n.Add(i < sn.Length ? nm.MultiplyVector(sn[i]).normalized : Vector3.up);
                uv.Add(i < su.Length ? su[i] : Vector2.zero);
                col.Add(p.Color);
            }
            foreach (int t in src.triangles) tris.Add(t + at);
        }
        var mesh = new Mesh { name = name };
        mesh.vertices = v.ToArray();
        mesh.normals = n.ToArray();
        mesh.uv = uv.ToArray();
        mesh.colors = col.ToArray();
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    // A static mesh-renderer template.
    private static GameObject Static(string name, params MeshPart[] parts)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshFilter>().sharedMesh = Build(name, parts);
        go.AddComponent<MeshRenderer>().sharedMaterial = Shared;
        go.isStatic = true;
        return go;
    }

    // A prop a car can knock over: not static, with a box for its trigger.
    private static GameObject Prop(string name, Vector3 box, params MeshPart[] parts)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshFilter>().sharedMesh = Build(name, parts);
        go.AddComponent<MeshRenderer>().sharedMaterial = Shared;
        // The box is centred at half its height, so it rests on the ground: the cone's 0.8 m box
        // is centred at 0.4. It goes on before EnvironmentObject, whose Awake looks for the
        // collider to make it a trigger.
        WeaveRoads.SceneColliders.AttachBox(go, new Vector3(0f, box.y / 2f, 0f), box, false);
        go.AddComponent<EnvironmentObject>();
        return go;
    }
}
