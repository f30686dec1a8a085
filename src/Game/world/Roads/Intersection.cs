/*
 * Builds a square junction's mesh, sidewalks, snap points and collider in code, and keeps the list
 * of road pieces joined to it. SetUp fills in defaults, calls GenerateIntersectionMesh and then
 * makes an empty connections array, one slot per entrance. The entrance number is the shared key:
 * it indexes connections, connectionIDs and SnapNodes alike. Adding or removing a connection
 * changes only those arrays; the sidewalks read connections while the mesh is generated, so they
 * follow a changed link only after GenerateIntersectionMesh runs again. CheckForDisconnect
 * compares snap point positions to break a link, and AttachWeaveRoad needs the snap points to
 * exist already.
 */
using ShapeKit.Generic;
using ShapeKit.MeshTools;

namespace WeaveRoads;

/// <summary>
/// A square junction with 2, 3 or 4 entrances: entrance 0 to the left, 1 forward, 2 to the right and
/// 3 backward, each with a Bipolar snap point at half the width from the centre.
/// </summary>
[RequireComponent(typeof(MeshFilter))]
[RequireComponent(typeof(MeshRenderer))]
public class Intersection : MonoBehaviour, IRoadObject
{
    /// <summary>
    /// Each value is the number of entrances itself, because EntranceCount is a plain cast; a new
    /// kind must keep to that.
    /// </summary>
    public enum IntersectionType
    {
        TwoLane = 2,
        ThreeLane = 3,
        FourLane = 4,
    }

    /// <summary>
    /// These names are lookup keys as well as labels: rebuilding finds the old children by them and
    /// destroys them, so a child left under a changed name would stay beside the new one.
    /// </summary>
    public const string SnapPointsName = "Snap Points";
    public const string SidewalkPathName = "Intersection SideWalk Path";
    public const string SidewalkSidesName = "Intersection SideWalk Sides";
    public const string CollName = "Inters Coll";

    public Material surfaceMaterial;
    public Material sideMaterial;
    public Material sideWalkMaterial;
    public float roadWidth;
    public float sideDepth;
    public float slopeWidth;
    public float sidewalkWidth;
    public float sidewalkHeight;

    public string uniqueConnectionId = string.Empty;
    /// <summary>
    /// Holds four ids whatever the kind, while connections is sized to the entrance count, so the
    /// two lengths differ on a junction with two or three entrances.
    /// </summary>
    public string[] connectionIDs = { string.Empty, string.Empty, string.Empty, string.Empty };
    public GameObject[] connections = Array.Empty<GameObject>();
    public IntersectionType intersectionType = IntersectionType.FourLane;
    public bool isEditableAtRuntime;

    public Material cachedSideMaterial;
    public Vector3 cachedPosition;
    public Quaternion cachedRotation;
    /// <summary>
    /// The sidewalk height is stored here negated, since the sidewalk meshes are built upside down
    /// and then turned over.
    /// </summary>
    public float cachedRoadWidth, cachedSideDepth, cachedSlopeWidth, cachedSidwalkHeight;
    public Mesh mesh;
    public GameObject snapNodeParent;

    // Runtime editing (an authoring aid): the move gizmo and this junction's hold on it.
    public RuntimeGizmo.Gizmo gizmo;
    public RuntimeGizmo.GizmoSelectable gizmoSelect;

    public static Material sDefaultRoadMat;
    public static Material sDefaultSideMat;
    public static Material sDefaultSidewalkMat;

    public GameObject[] Connections => connections;
    public IntersectionType CurrentIntersectionType => intersectionType;
    public bool IsEditableAtRuntime => isEditableAtRuntime;

    public int EntranceCount => (int)intersectionType;

    /// <summary>The entrance snap points in entrance order.</summary>
    public SnapPoint[] SnapNodes
    {
        // Returns a new array on each call, so a caller that needs several entries should keep the
        // result. The order is that of the children, which GenerateIntersectionMesh creates in
        // entrance order.
        get
        {
            // Falls back to a search by name when the field is unset; before any mesh is built
            // there is no such child and the result is empty.
            var parent = snapNodeParent != null ? snapNodeParent.transform : transform.Find(SnapPointsName);
            if (parent == null) return Array.Empty<SnapPoint>();
            var list = new List<SnapPoint>(4);
            foreach (Transform t in parent)
            {
                var s = t.GetComponent<SnapPoint>();
                if (s != null) list.Add(s);
            }
            return list.ToArray();
        }
    }

    /// <summary>
    /// Empty entrances are skipped, so an index here is not an entrance number: with roads at
    /// entrances 0 and 2 only, the road at 2 is item 1.
    /// </summary>
    public IRoadObject[] Linkeds => RoadLinks.Of(connections);

    protected override void Start()
    {
        // A junction that already has its connections array is left as it is, so its links and
        // mesh are not made anew.
        if (connections == null || connections.Length == 0) SetUp(intersectionType);
    }

    public void AddConnection(int entrance, WeaveRoad road)
    {
        // The limit is the array's length, so nothing is recorded before SetUp has sized it. A
        // null road clears the slot and its id.
        if (entrance < 0 || entrance >= connections.Length) return;
        connections[entrance] = road != null ? road.gameObject : null;
        connectionIDs[entrance] = road?.uniqueConnectionId ?? string.Empty;
    }

    public void RemoveConnection(int entrance)
    {
        // Clears this junction's side only; the road piece keeps its own link unless the caller
        // removes that too, as CheckForDisconnect does.
        if (entrance < 0 || entrance >= connections.Length || connections[entrance] == null) return;
        connections[entrance] = null;
        connectionIDs[entrance] = string.Empty;
    }

    /// <summary>Writes the id of entrance 0, 1 or 2, and of 3 only on a four-entrance junction.</summary>
    public void SetConnectionUniqueId(int entrance, string id)
    {
        // Checked against the four id slots and not against connections, so ids can be written
        // before the connections array exists.
        if (entrance < 0 || entrance > 3) return;
        if (entrance == 3 && EntranceCount <= 3) return;
        connectionIDs[entrance] = id ?? string.Empty;
    }

    /// <summary>The id of the entrance, the index clamped to the entrances there are.</summary>
    public string GetConnectionUniqueId(int index) => connectionIDs[Math.Clamp(index, 0, EntranceCount - 1)];

    /// <summary>Drops the link at an entrance when the joined road end has moved more than a third of the width away.</summary>
    public void CheckForDisconnect(int entrance)
    {
        if (entrance < 0 || entrance >= connections.Length || connections[entrance] == null) return;
        var road = connections[entrance].GetComponent<WeaveRoad>();
        if (road == null)
        {
            // The joined object carries no road piece, so there is no end to measure and the link
            // is dropped at once.
            RemoveConnection(entrance);
            return;
        }
        // Finds which end of the road is joined here, so that the distance is measured from that
        // end's snap point and that same end is released.
        bool atPositive = road.positiveConnection.gameObject == gameObject;
        var node = atPositive ? road.SnapNodePositive : road.SnapNodeNegative;
        if (node == null) return;
        var nodes = SnapNodes;
        if (entrance >= nodes.Length) return;
        // With a width of 0.5 the link holds up to about 0.167 units. Beyond that both sides are
        // cleared, the road's end first and then this entrance.
        if (Vector3.Distance(node.transform.position, nodes[entrance].transform.position) > roadWidth / 3f)
        {
            road.RemoveConnection(atPositive);
            RemoveConnection(entrance);
        }
    }

    /// <summary>Creates a road piece joined with its positive end to the entrance.</summary>
    public GameObject AttachWeaveRoad(int entrance)
    {
        if (entrance < 0 || entrance >= EntranceCount) throw new IndexOutOfRangeException("Entrance number out of range!");
        var node = SnapNodes[entrance].transform;
        float w = roadWidth;
        var go = WeaveRoad.CreateNewSplineRoad();
        // The object sits in the middle of its control points, which lie 0, 2, 4 and 6 widths out
        // from the entrance. With a width of 0.5 they are at 0, 1, 2 and 3, and the object at 1.5.
        // It is placed before the loop because the points are converted to its local space.
        go.transform.position = node.position + node.forward * (3f * w);
        var road = go.GetComponent<WeaveRoad>();
        var sp = road.Spline;
        for (int i = 0; i < 4; i++) sp.SetControlPoint(i, go.transform.InverseTransformPoint(node.position + node.forward * (2f * w * i)));
        // The junction's sizes and materials are copied before the mesh is generated, so that the
        // new piece is built to match.
        road.roadWidth = roadWidth;
        road.sideDepth = sideDepth;
        road.slopeWidth = slopeWidth;
        road.surfaceMaterial = surfaceMaterial;
        road.sideMaterial = sideMaterial;
        road.GenerateRoadMesh(road.GenerateRoadVertexOutput(road.roadWidth));
        // The id is given before the join, since a junction's AddConnection copies the road's id
        // as it stands at that moment.
        road.uniqueConnectionId = Guid.NewGuid().ToString();
        road.AddConnection(true, this, entrance);
        return go;
    }

    /// <summary>This junction alone into a road file.</summary>
    public bool SaveIntersectionToXml(string path)
    {
        var c = new WeaveRoadCollection();
        c.PrepareIntersectionData(new[] { this });
        return c.Save(path, "Failed to save the Intersection to a file, check the selected path.");
    }

    public void EnableRuntimeEditing() => isEditableAtRuntime = true;
    public void DisableRuntimeEditing() => isEditableAtRuntime = false;

    /// <summary>Sets the junction up as a kind (2, 3 or 4 entrances): defaults, mesh, empty entrances.</summary>
    public void SetUp(IntersectionType kind) => SetUp(kind, null);

    /// <summary>The same with a new-id source (seeded generators pass their own).</summary>
    public void SetUp(IntersectionType kind, Func<string> newId)
    {
        intersectionType = kind;
        // Zero counts as unset for these two sizes; other values are kept. A slope width of zero
        // stays zero.
        if (roadWidth == 0f) roadWidth = 0.5f;
        if (sideDepth == 0f) sideDepth = 0.2f;
        cachedPosition = transform.position;
        cachedRotation = transform.rotation;
        cachedRoadWidth = roadWidth;
        cachedSideDepth = sideDepth;
        cachedSlopeWidth = slopeWidth;
        if (sDefaultRoadMat == null)
        {
            string surface = kind switch
            {
                IntersectionType.ThreeLane => "Materials/asphalt_threeway",
                IntersectionType.FourLane => "Materials/asphalt_fourway",
                _ => "Materials/asphalt_twoway",
            };
            sDefaultRoadMat = RoadResources.LoadMaterialPath(surface);
        }
        sDefaultSideMat ??= RoadResources.LoadMaterialPath("Materials/road_sides");
        sDefaultSidewalkMat ??= RoadResources.LoadMaterialPath("Materials/road_sidewalk");
        if (surfaceMaterial == null) surfaceMaterial = sDefaultRoadMat;
        if (sideMaterial == null) sideMaterial = sDefaultSideMat;
        // An id already present is kept, so newId is called only for a junction without one.
        if (string.IsNullOrEmpty(uniqueConnectionId)) uniqueConnectionId = newId != null ? newId() : Guid.NewGuid().ToString();
        GenerateIntersectionMesh();
        // Replaced after the mesh is made. On a first set-up the array is still empty during
        // generation, and a slot past its end counts as empty, so sidewalks are made for all four
        // sides.
        connections = new GameObject[EntranceCount];
    }

    /// <summary>Rebuilds the surface, sidewalks, entrance snap points and collider.</summary>
    public void GenerateIntersectionMesh()
    {
        // Negated because the placement turn below flips the y axis: a sidewalk height of 0.1 is
        // built at -0.1 and ends up at +0.1.
        cachedSidwalkHeight = -sidewalkHeight;
        cachedRotation = transform.rotation;
        var oldSides = transform.Find("Intersection Sides");
        // Read before the loop below destroys that child; the material serves as a fallback for
        // the sidewalks and their sides.
        if (oldSides != null && oldSides.GetComponent<MeshRenderer>() is { } osr) cachedSideMaterial = osr.sharedMaterial;
        foreach (var n in new[] { "Intersection Underside", "Intersection Sides", SnapPointsName, SidewalkPathName, SidewalkSidesName })
        {
            Transform t;
            while ((t = transform.Find(n)) != null)
            {
                // Detached first, so the next Find cannot return the same child and the loop moves
                // on to any further child of that name.
                t.SetParent(null, false);
                DestroyImmediate(t.gameObject);
            }
        }
        var rotation = transform.rotation;
        // The children are placed by world offsets as if the junction were unturned. Restoring the
        // rotation at the end turns them all with it: at 90 degrees about y, the forward snap
        // point moves from +z to +x.
        transform.rotation = Quaternion.identity;

        mesh = Geometry.GeneratePlaneMesh(1, 1, roadWidth, roadWidth);
        mesh.name = "Procedural Intersection";
        GetComponent<MeshFilter>().sharedMesh = mesh;
        SceneColliders.RemoveFrom(gameObject);
        if (surfaceMaterial != null) GetComponent<MeshRenderer>().sharedMaterial = surfaceMaterial;

        snapNodeParent = new GameObject(SnapPointsName);
        snapNodeParent.transform.position = transform.position;
        snapNodeParent.transform.SetParent(transform, true);

        var path = GenerateSideWalkVerts(roadWidth, sidewalkWidth, cachedSidwalkHeight, out var sides);
        // With three or four entrances this turn maps (x, y, z) to (-x, -y, z), which is why
        // GenerateSideWalkVerts puts left entrance 0 at positive x.
        var placement = Quaternion.Euler(EntranceCount == 2 ? new Vector3(180f, 90f, 0f) : new Vector3(180f, 180f, 0f));
        if (sidewalkWidth > 0f && path.Length > 0)
        {
            var top = Geometry.GenerateStrip(path, null, true, null, "Intersection Top");
            Placed(SidewalkPathName, top, sideWalkMaterial != null ? sideWalkMaterial : cachedSideMaterial, placement, false);
        }
        if (cachedSidwalkHeight != 0f && sides.Length > 0)
        {
            var side = Geometry.GenerateStrip(sides, null, cachedSidwalkHeight > 0f, null, "Intersection Side");
            // The cached material is used only for a raised sidewalk, where the negated height is
            // below zero; otherwise the result may be null and Placed then assigns none.
            var mat = sideMaterial != null ? sideMaterial : cachedSideMaterial != null && cachedSidwalkHeight < 0f ? cachedSideMaterial : sideMaterial;
            Placed(SidewalkSidesName, side, mat, placement, true);
        }

        float r = roadWidth / 2f;
        // Listed in entrance order, each facing outward from the centre. SnapNodes relies on the
        // order of creation, so reordering these rows would renumber the entrances.
        var specs = new (Vector3 offset, Vector3 euler, string name)[]
        {
            (new Vector3(-r, 0f, 0f), new Vector3(0f, -90f, 0f), "SnapPoint1"),
            (new Vector3(0f, 0f, r), Vector3.zero, "SnapPoint2"),
            (new Vector3(r, 0f, 0f), new Vector3(0f, 90f, 0f), "SnapPoint3"),
            (new Vector3(0f, 0f, -r), new Vector3(0f, 180f, 0f), "SnapPoint4"),
        };
        for (int i = 0; i < EntranceCount && i < 4; i++) CreateSnapPoint(specs[i].offset, Quaternion.Euler(specs[i].euler), SnapPoint.PointEnd.Bipolar, specs[i].name);

        GenerateColliders();
        transform.rotation = rotation;
        WeaveRoad.MarkChildrenStatic(transform);
    }

    /// <summary>A snap point at the junction's position plus offset, under "Snap Points".</summary>
    public GameObject CreateSnapPoint(Vector3 offset, Quaternion rotation, SnapPoint.PointEnd kind, string name)
    {
        var go = new GameObject(name);
        // The offset is added in world axes, so the junction must be unturned at this moment for
        // it to mean a side of the junction.
        go.transform.SetPositionAndRotation(transform.position + offset, rotation);
        go.AddComponent<SnapPoint>().SetUp(kind, roadWidth);
        go.transform.SetParent(snapNodeParent != null ? snapNodeParent.transform : transform, true);
        return go;
    }

    /// <summary>The collider plane over the junction and its sidewalks.</summary>
    public void GenerateColliders()
    {
        Transform t;
        while ((t = transform.Find(CollName)) != null)
        {
            t.SetParent(null, false);
            DestroyImmediate(t.gameObject);
        }
        var go = new GameObject(CollName);
        go.transform.SetParent(transform, false);
        // Widened by the sidewalk on both sides: a width of 0.5 with sidewalks of 0.1 gives a
        // plane of 0.7.
        float size = roadWidth + 2f * sidewalkWidth;
        SceneColliders.AttachMesh(go, Geometry.GeneratePlaneMesh(1, 1, size, size));
    }

    /// <summary>
    /// Sidewalk path pairs along the corners of every empty entrance (entrances beyond the junction's
    /// count are empty), and the upright side pairs under them.
    /// </summary>
    public Pair<Vector3>[] GenerateSideWalkVerts(float width, float walkWidth, float height, out Pair<Vector3>[] sidePairs)
    {
        sidePairs = Array.Empty<Pair<Vector3>>();
        float r = width / 2f, w = walkWidth, h = height;
        if (w <= 0f) return Array.Empty<Pair<Vector3>>();
        // An index beyond the array counts as empty, so a junction with three entrances has
        // sidewalk along its fourth side.
        bool Empty(int e) => e >= connections.Length || connections[e] == null;
        if (Empty(0) == false && Empty(1) == false && Empty(2) == false && Empty(3) == false) return Array.Empty<Pair<Vector3>>();
        var path = new List<Pair<Vector3>>();
        void Add(Vector3 a, Vector3 b) => path.Add(new Pair<Vector3>(a, b));
        // Each pair runs from the surface's edge to the sidewalk's outer edge. With width 0.5 and
        // walk 0.1, the first is x 0.25 to 0.35 at z -0.25.
        if (Empty(0)) { Add(new(r, h, -r), new(r + w, h, -r)); Add(new(r, h, r), new(r + w, h, r)); }
        if (Empty(1)) { Add(new(r, h, r), new(r, h, r + w)); Add(new(-r, h, r), new(-r, h, r + w)); }
        if (Empty(2)) { Add(new(-r, h, r), new(-r - w, h, r)); Add(new(-r, h, -r), new(-r - w, h, -r)); }
        if (Empty(3)) { Add(new(-r, h, -r), new(-r, h, -r - w)); Add(new(r, h, -r), new(r, h, -r - w)); }
        // Entrance 3's two pairs are repeated here, so a junction with nothing joined gets ten
        // pairs and not eight.
        if (Empty(1) && Empty(3)) { Add(new(-r, h, -r), new(-r, h, -r - w)); Add(new(r, h, -r), new(r, h, -r - w)); }

        var sides = new List<Pair<Vector3>>();
        var drop = new Vector3(0f, h, 0f);
        // The outer edges are taken in reverse and the inner edges then follow forward.
        // Subtracting the drop puts each lower point at height zero, level with the junction's
        // surface.
        for (int i = path.Count - 1; i >= 0; i--) sides.Add(new Pair<Vector3>(path[i].second, path[i].second - drop));
        float nudge = h > 0f ? 0.0001f : 0f;
        foreach (var p in path)
        {
            var a = p.first + new Vector3(nudge, 0f, nudge);
            sides.Add(new Pair<Vector3>(a, a - drop));
        }
        // The path holds at least one pair here, as the case with no empty entrance has returned.
        // Repeating its last outer point, which also began the list, closes the loop.
        var last = path[^1].second;
        sides.Add(new Pair<Vector3>(last, last - drop));
        sidePairs = sides.ToArray();
        return path.ToArray();
    }

    private void Placed(string name, Mesh m, Material mat, Quaternion rotation, bool collider)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        // Set in world space and then parented with its world placement kept, so the given
        // rotation is relative to the junction only while that is unturned.
        go.transform.SetPositionAndRotation(transform.position, rotation);
        go.GetComponent<MeshFilter>().sharedMesh = m;
        if (mat != null) go.GetComponent<MeshRenderer>().sharedMaterial = mat;
        if (collider) SceneColliders.AttachMesh(go, m);
        go.transform.SetParent(transform, true);
    }
}
