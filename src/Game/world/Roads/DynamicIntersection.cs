namespace WeaveRoads;

/// <summary>
/// A free-form junction of the road tool: any number of entrances (at least 2) spread evenly round a regular
/// polygon whose sides stand half the width from the centre. Entrance k faces k / n of a turn clockwise from
/// the junction's forward direction and has a Bipolar snap point on its side; its surface is a flat polygon
/// with a collider. The game's maps use the square <see cref="Intersection"/>; this one comes from road files.
/// </summary>
[RequireComponent(typeof(MeshFilter))]
[RequireComponent(typeof(MeshRenderer))]
public class DynamicIntersection : MonoBehaviour, IRoadObject
{
    public const string SnapPointsName = "Snap Points";
    public const string CollName = "Dynamic Inters Coll";
    public const int MinEntrances = 2;

    /// <summary>More entrances than this are refused (a file asking for more is bad input).</summary>
    public const int MaxEntrances = 16;

    public Material surfaceMaterial;
    public Material sideMaterial;
    public float roadWidth = 0.5f;
    public float sideDepth = 0.2f;
    public float slopeWidth;
    public bool isEditableAtRuntime;
    public int intersectitionAmmount = MinEntrances;

    /// <summary>The id roads name this junction by (given when it is built; the file keeps none).</summary>
    public string uniqueConnectionId = string.Empty;

    /// <summary>The id of the road on each entrance.</summary>
    public string[] ConnectionIDs = Array.Empty<string>();

    public GameObject[] connections = Array.Empty<GameObject>();
    public GameObject snapNodeParent;
    public Mesh mesh;

    public int EntranceCount => connections.Length;

    public IRoadObject[] Linkeds => RoadLinks.Of(connections);

    /// <summary>The entrance snap points in entrance order.</summary>
    public SnapPoint[] SnapNodes
    {
        get
        {
            var parent = snapNodeParent != null ? snapNodeParent.transform : transform.Find(SnapPointsName);
            if (parent == null) return Array.Empty<SnapPoint>();
            var list = new List<SnapPoint>();
            foreach (Transform t in parent)
                if (t.GetComponent<SnapPoint>() is { } s) list.Add(s);
            return list.ToArray();
        }
    }

    /// <summary>
    /// Sets the junction up with <paramref name="entrances"/> entrances (clamped to 2..16): surface, snap points,
    /// collider and empty entrances; the ids already given are kept entrance by entrance.
    /// </summary>
    public void SetUp(int entrances)
    {
        int n = Math.Clamp(entrances, MinEntrances, MaxEntrances);
        if (n != entrances) Debug.LogWarning($"Free-form junction '{name}': {entrances} entrances is outside {MinEntrances}..{MaxEntrances}; it gets {n}");
        intersectitionAmmount = n;
        if (!(roadWidth > 0f)) roadWidth = 0.5f;
        var ids = new string[n];
        for (int i = 0; i < n; i++) ids[i] = i < ConnectionIDs.Length && ConnectionIDs[i] != null ? ConnectionIDs[i] : string.Empty;
        ConnectionIDs = ids;
        connections = new GameObject[n];
        GenerateMesh();
    }

    /// <summary>The compass angle (degrees, clockwise seen from above) entrance k faces.</summary>
    public float EntranceAngle(int k) => 360f * k / Math.Max(1, intersectitionAmmount);

    /// <summary>Rebuilds the surface, the entrance snap points and the collider.</summary>
    public void GenerateMesh()
    {
        foreach (var n in new[] { SnapPointsName, CollName })
        {
            Transform t;
            while ((t = transform.Find(n)) != null)
            {
                t.SetParent(null, false);
                DestroyImmediate(t.gameObject);
            }
        }
        var rotation = transform.rotation;
        transform.rotation = Quaternion.identity;
        mesh = PolygonMesh(intersectitionAmmount, roadWidth);
        GetComponent<MeshFilter>().sharedMesh = mesh;
        SceneColliders.RemoveFrom(gameObject);
        if (surfaceMaterial != null) GetComponent<MeshRenderer>().sharedMaterial = surfaceMaterial;

        snapNodeParent = new GameObject(SnapPointsName);
        snapNodeParent.transform.position = transform.position;
        snapNodeParent.transform.SetParent(transform, true);
        float r = roadWidth / 2f;
        for (int k = 0; k < intersectitionAmmount; k++)
        {
            var facing = Quaternion.Euler(0f, EntranceAngle(k), 0f);
            var go = new GameObject("SnapPoint" + (k + 1));
            go.transform.SetPositionAndRotation(transform.position + facing * new Vector3(0f, 0f, r), facing);
            go.AddComponent<SnapPoint>().SetUp(SnapPoint.PointEnd.Bipolar, roadWidth);
            go.transform.SetParent(snapNodeParent.transform, true);
        }
        var coll = new GameObject(CollName);
        coll.transform.SetParent(transform, false);
        SceneColliders.AttachMesh(coll, mesh);
        transform.rotation = rotation;
        WeaveRoad.MarkChildrenStatic(transform);
    }

    /// <summary>
    /// A flat regular polygon of <paramref name="sides"/> sides whose side centres lie <paramref name="width"/> / 2 from
    /// the origin, side k facing k / sides of a turn from forward; a fan of triangles round the centre, facing up.
    /// </summary>
    public static Mesh PolygonMesh(int sides, float width)
    {
        sides = Math.Max(MinEntrances, sides);
        // Two entrances make a square, as the square junction of two entrances does.
        int corners = sides == 2 ? 4 : sides;
        float apothem = width / 2f;
        float radius = apothem / MathF.Cos(MathF.PI / corners);
        var v = new Vector3[corners + 1];
        var uv = new Vector2[corners + 1];
        v[0] = Vector3.zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int j = 0; j < corners; j++)
        {
            // Corner j lies between the side facing j / corners and the next one.
            float a = (j + 0.5f) / corners * 2f * MathF.PI;
            v[j + 1] = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
            uv[j + 1] = new Vector2(v[j + 1].x / Math.Max(1e-6f, width) + 0.5f, v[j + 1].z / Math.Max(1e-6f, width) + 0.5f);
        }
        var tris = new int[corners * 3];
        for (int j = 0; j < corners; j++)
        {
            // Clockwise seen from above, as the plane meshes are, so the surface faces up.
            tris[j * 3] = 0;
            tris[j * 3 + 1] = j + 1;
            tris[j * 3 + 2] = (j + 1) % corners + 1;
        }
        var m = new Mesh { name = "Procedural Dynamic Intersection" };
        m.vertices = v;
        m.uv = uv;
        m.triangles = tris;
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The junction as its file record.</summary>
    public DynamicIntersectionData ToData() => new()
    {
        name = gameObject.name,
        location = new Vec3Data(transform.position),
        rotation = RoadFileRounding.Angles(transform.rotation),
        scale = new Vec3Data(transform.localScale),
        surfaceMaterial = RoadResources.NameOf(surfaceMaterial),
        sideMaterial = RoadResources.NameOf(sideMaterial),
        roadWidth = RoadFileRounding.Round(roadWidth),
        sideDepth = RoadFileRounding.Round(sideDepth),
        slopeWidth = RoadFileRounding.Round(slopeWidth),
        isEditableAtRuntime = isEditableAtRuntime,
        intersectitionAmmount = intersectitionAmmount,
        ConnectionIDs = ConnectionIDs.Select(id => id ?? string.Empty).ToArray(),
    };
}
