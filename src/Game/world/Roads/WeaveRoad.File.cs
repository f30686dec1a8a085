/*
 * Writes road pieces and junctions to XML and rebuilds them from a folder of such files. Saving
 * gathers the objects into a WeaveRoadCollection, which then writes itself to the path. Loading
 * has two phases: RoadNetwork.Build creates the objects of one collection and leaves their links
 * as plain ids, and ResolveLinks turns those ids into object references after the last file. The
 * phases must keep that order, because a road can name a piece that a later file holds. Between
 * them, m_flags carries the link flags read from the data.
 */
namespace WeaveRoads;

public partial class WeaveRoad
{
    /// <summary>Every road piece and junction of the loaded scenes into one file.</summary>
    public static bool SaveRoadsToXml(string path)
    {
        var c = new WeaveRoadCollection();
        // The argument true makes each search include inactive objects, so hidden roads and
        // junctions are saved as well.
        c.PrepareWeaveRoadData(FindObjectsOfType<WeaveRoad>(true));
        c.PrepareIntersectionData(FindObjectsOfType<Intersection>(true));
        c.PrepareDynamicIntersectionData(FindObjectsOfType<DynamicIntersection>(true));
        return c.Save(path);
    }

    /// <summary>This road piece alone.</summary>
    public bool SaveRoadToXml(string path)
    {
        var c = new WeaveRoadCollection();
        // Neither junction list is prepared here; on loading, Build treats a list that is null as
        // empty.
        c.PrepareWeaveRoadData(new[] { this });
        return c.Save(path, "Failed to save the Weave Road to a file, check the selected path.");
    }

    /// <summary>
    /// Rebuilds road pieces (with their side walls and dressing), junctions and free-form junctions from every
    /// *.xml file of the folder (a file that fails is logged and skipped), then joins them once by their ids.
    /// Returns what was built.
    /// </summary>
    public static RoadNetwork LoadRoadsFromXml(string folder, Transform parent = null, Func<string> newId = null)
    {
        var network = new RoadNetwork();
        // A missing folder gives the same empty array as a folder without XML files. The ordinal
        // sort fixes the build order on every machine, which matters because ResolveLinks keeps
        // the first road when two share an id.
        string[] files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.xml").OrderBy(f => f, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        if (files.Length == 0)
        {
            Debug.LogWarning("No file(s) selected to load!");
            // Callers get an empty network here, not null, so its lists can be read without a
            // check.
            return network;
        }
        foreach (var file in files)
        {
            var collection = WeaveRoadCollection.Load(file);
            if (collection != null) network.Build(collection, parent, newId);
        }
        // Runs once, after the loop: called per file, it would clear links to roads that a later
        // file still has to build.
        network.ResolveLinks();
        return network;
    }
}

/// <summary>The road pieces, junctions and free-form junctions built from road files, joined by id once.</summary>
public sealed class RoadNetwork
{
    public readonly List<WeaveRoad> Roads = new();
    public readonly List<Intersection> Junctions = new();
    public readonly List<DynamicIntersection> DynamicJunctions = new();
    /// <summary>
    /// One entry per built road. Each flag ends up in the RoadConnection of its own end; it waits
    /// here because the road itself holds just the neighbour's id until ResolveLinks runs.
    /// </summary>
    private readonly List<(WeaveRoad road, bool posFlag, bool negFlag)> m_flags = new();

    /// <summary>Builds the objects of one collection under <paramref name="parent"/>.</summary>
    public void Build(WeaveRoadCollection c, Transform parent, Func<string> newId)
    {
        // A null list counts as empty, so a file may hold one kind of object alone. Results are
        // appended, so repeated calls gather several files in one network.
        foreach (var d in c.weaveRoadData ?? Array.Empty<WeaveRoadData>()) Roads.Add(BuildRoad(d, parent));
        foreach (var d in c.intersectionData ?? Array.Empty<IntersectionData>()) Junctions.Add(BuildJunction(d, parent, newId));
        foreach (var d in c.dynamicIntersectionData ?? Array.Empty<DynamicIntersectionData>()) DynamicJunctions.Add(BuildDynamicJunction(d, parent, newId));
    }

    /// <summary>
    /// Copies the stored settings onto a new object first and generates geometry afterwards, since
    /// the generators read their widths, depths and materials from the road's fields.
    /// </summary>
    private WeaveRoad BuildRoad(WeaveRoadData d, Transform parent)
    {
        var go = Placed(d.name ?? "Weave Road", parent, d.location, d.rotation);
        var spline = go.AddComponent<BezierSpline>();
        var road = go.AddComponent<WeaveRoad>();
        road.surfaceMaterial = RoadResources.LoadMaterial(d.surfaceMaterial);
        road.sideMaterial = RoadResources.LoadMaterial(d.sideMaterial);
        road.sidewalkMaterial = RoadResources.LoadMaterial(d.sidewalkMaterial);
        road.roadWidth = d.roadWidth;
        road.sidewalkWidth = d.sidewalkWidth;
        road.sidewalkHeight = d.sidewalkHeight;
        road.sideDepth = d.sideDepth;
        road.slopeWidth = d.slopeWidth;
        road.stepsPerCurve = d.stepsPerCurve;
        road.editAtRuntime = d.isEditableAtRuntime;
        road.snapRoadToTerrain = d.snapToTerrain;
        road.distanceFromTerrain = d.distanceFromTerrain;
        road.uniqueConnectionId = d.uniqueId ?? string.Empty;
        // These are ids only; the matching object references are filled in by ResolveLinks, which
        // may also replace or clear the ids.
        road.PositiveConnectionUniqueId = d.positiveConnectionId;
        road.NegativeConnectionUniqueId = d.negativeConnectionId;
        var handles = d.handlePoints ?? Array.Empty<Vec3Data>();
        // A chain of n cubic curves that share their end points has 3n + 1 points: 4 make one
        // curve, 7 make two, while 6 fail because (6 - 1) % 3 is 2. The stored points are in world
        // space and the spline wants local ones, so the object must already have its final
        // position and rotation when they are converted.
        if (handles.Length >= 4 && (handles.Length - 1) % 3 == 0)
            spline.SetControlPoints(handles.Select(h => go.transform.InverseTransformPoint(h.ToVector3())).ToArray());
        else
            Debug.LogError($"Road '{d.name}': {handles.Length} handle points do not make whole curves; the default spline is kept");
        road.roadsideFencePanelMesh = RoadResources.LoadTemplate(d.roadsideFencePanelMesh);
        road.roadsideFencePostMesh = RoadResources.LoadTemplate(d.roadsideFencePostMesh);
        road.centerFencePanelMesh = RoadResources.LoadTemplate(d.centerFencePanelMesh);
        road.centerFencePostMesh = RoadResources.LoadTemplate(d.centerFencePostMesh);
        road.centerObjectMesh = RoadResources.LoadTemplate(d.centerObjectMesh);
        road.roadsideFencePanelScaling = d.roadsideFencePanelScaling.ToVector2();
        road.roadsideFencePanelRotation = d.roadsideFencePanelRotation.ToVector3();
        road.fenceDistanceFromRoad = d.roadsideFenceDistanceFromRoad;
        road.roadsideFencePostScaling = d.roadsideFencePostScaling.ToVector3();
        road.roadsideFencePostRotation = d.roadsideFencePostRotation.ToVector3();
        road.centerFencePanelScaling = d.centerFencePanelScaling.ToVector2();
        road.centerFencePanelRotation = d.centerFencePanelRotation.ToVector3();
        road.centerFenceDistanceFromRoad = d.centerFenceDistanceFromRoad;
        road.centerFencePostScaling = d.centerFencePostScaling.ToVector3();
        road.centerFencePostRotation = d.centerFencePostRotation.ToVector3();
        road.reservationDimensions = d.reservationDimensions.ToVector2();
        road.reservationSlope = d.reservationSlope;
        road.reservationTopMaterial = RoadResources.LoadMaterial(d.reservationTopMaterial);
        road.reservationSideMaterial = RoadResources.LoadMaterial(d.reservationSideMaterial);
        road.centerObjectsToSpawn = d.centerObjectsToSpawn;
        road.centerObjectScaling = d.centerObjectScaling.ToVector3();
        road.centerObjectRotation = d.centerObjectRotation.ToVector3();
        // From here on geometry is made, so the spline points and all settings used by the
        // generators have to be in place above.
        road.PlaceSideWallsAtFence();
        road.GenerateRoadMesh(road.GenerateRoadVertexOutput(road.roadWidth));
        road.GenerateDressing();
        var decals = d.roadDecals ?? Array.Empty<RoadDecalsData>();
        for (int i = 0; i < decals.Length; i++)
        {
            var dg = new GameObject("Decal " + i);
            dg.transform.SetParent(go.transform, false);
            dg.transform.localScale = decals[i].scale.ToVector3();
            var decal = dg.AddComponent<WeaveDecal>();
            decal.roadID = road.uniqueConnectionId;
            decal.locationOnRoad = decals[i].roadlocation;
            decal.possitionOffset = decals[i].positionOffset.ToVector3();
            decal.rotationOffset = decals[i].rotationOffset.ToVector3();
            decal.SetSprite(RoadResources.LoadDecal(decals[i].sprite));
            road.roadDecals.Add(decal);
        }
        // GenerateRoadMesh placed decals too, but it ran before this loop had added any, so the
        // new ones need this second pass.
        road.UpdateDecalPositions();
        m_flags.Add((road, d.positiveConnectionType, d.negativeConnectionType));
        return road;
    }

    private static Intersection BuildJunction(IntersectionData d, Transform parent, Func<string> newId)
    {
        var go = Placed(d.name ?? "Intersection", parent, d.location, d.rotation);
        // A zero scale would collapse the junction to a point, so it is read as (1, 1, 1).
        go.transform.localScale = d.scale.ToVector3() == Vector3.zero ? Vector3.one : d.scale.ToVector3();
        var j = go.AddComponent<Intersection>();
        j.surfaceMaterial = RoadResources.LoadMaterial(d.surfaceMaterial);
        j.sideMaterial = RoadResources.LoadMaterial(d.sideMaterial);
        j.sideWalkMaterial = RoadResources.LoadMaterial(d.sidewalkMaterial);
        j.roadWidth = d.roadWidth;
        j.sideDepth = d.sideDepth;
        j.slopeWidth = d.slopeWidth;
        j.sidewalkWidth = d.sidewalkWidht;
        j.sidewalkHeight = d.sidewalkHeight;
        j.isEditableAtRuntime = d.isEditableAtRuntime;
        // Any value other than the two-lane and three-lane kinds, including a number the enum does
        // not define, becomes a four-lane junction.
        var kind = d.intersectionType is Intersection.IntersectionType.TwoLane or Intersection.IntersectionType.ThreeLane ? d.intersectionType : Intersection.IntersectionType.FourLane;
        j.SetUp(kind, newId);
        // All four ids are handed over whatever the kind; ResolveLinks reads no further than
        // EntranceCount, so an id beyond that count is not looked up.
        j.SetConnectionUniqueId(0, d.connectedUniqueId0);
        j.SetConnectionUniqueId(1, d.connectedUniqueId1);
        j.SetConnectionUniqueId(2, d.connectedUniqueId2);
        j.SetConnectionUniqueId(3, d.connectedUniqueId3);
        return j;
    }

    private static DynamicIntersection BuildDynamicJunction(DynamicIntersectionData d, Transform parent, Func<string> newId)
    {
        var go = Placed(d.name ?? "Dynamic Intersection", parent, d.location, d.rotation);
        go.transform.localScale = d.scale.ToVector3() == Vector3.zero ? Vector3.one : d.scale.ToVector3();
        var j = go.AddComponent<DynamicIntersection>();
        j.surfaceMaterial = RoadResources.LoadMaterial(d.surfaceMaterial);
        j.sideMaterial = RoadResources.LoadMaterial(d.sideMaterial);
        j.roadWidth = d.roadWidth;
        j.sideDepth = d.sideDepth;
        j.slopeWidth = d.slopeWidth;
        j.isEditableAtRuntime = d.isEditableAtRuntime;
        // The id is made at load time and not read from the data. ResolveLinks later copies it
        // into the roads that end at this junction.
        j.uniqueConnectionId = newId != null ? newId() : Guid.NewGuid().ToString();
        // ResolveLinks takes the length of this array, so null is replaced by an empty one.
        j.ConnectionIDs = d.ConnectionIDs ?? Array.Empty<string>();
        j.SetUp(d.intersectitionAmmount);
        return j;
    }

    // A new object under the parent at a stored position, turned by the stored angles.
    private static GameObject Placed(string name, Transform parent, Vec3Data location, Vec3Data rotation)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // Setting the world position after parenting makes the stored location hold wherever the
        // parent lies. The rotation works differently: Rotate turns the object on from the
        // orientation it has under its parent.
        go.transform.position = location.ToVector3();
        Rotate(go.transform, rotation.ToVector3());
        return go;
    }

    /// <summary>Rotations about the right, up and forward axes in turn.</summary>
    private static void Rotate(Transform t, Vector3 euler)
    {
        // Each turn is about the object's own axes as the earlier turns left them, so the order
        // counts and the result can differ from Quaternion.Euler. With (90, 90, 0) the object's
        // forward axis ends up pointing right, where Quaternion.Euler would point it down.
        if (euler.x != 0f) t.Rotate(Vector3.right, euler.x);
        if (euler.y != 0f) t.Rotate(Vector3.up, euler.y);
        if (euler.z != 0f) t.Rotate(Vector3.forward, euler.z);
    }

    /// <summary>
    /// Joins every end and entrance to the object its id names (a road piece before a junction);
    /// an id that names nothing is cleared and logged.
    /// </summary>
    public void ResolveLinks()
    {
        // Holds roads only. TryAdd keeps the first road for a repeated id, and roads without an id
        // are left out.
        var byId = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var r in Roads)
            if (!string.IsNullOrEmpty(r.uniqueConnectionId)) byId.TryAdd(r.uniqueConnectionId, r.gameObject);
        // Every junction entrance, square or free-form, that names a road: where it lies and the junction's id.
        var entrancesByRoad = new Dictionary<string, List<(GameObject junction, string junctionId, Vector3 at)>>(StringComparer.Ordinal);
        // Stops at the shortest of the count and the two arrays. One road can be named by several
        // entrances, for instance one at each of its ends, hence a list per id.
        void Entrances(GameObject junction, string junctionId, string[] ids, int count, SnapPoint[] nodes)
        {
            for (int e = 0; e < count && e < nodes.Length && e < ids.Length; e++)
            {
                var id = ids[e];
                if (string.IsNullOrEmpty(id)) continue;
                if (!entrancesByRoad.TryGetValue(id, out var list)) entrancesByRoad[id] = list = new();
                list.Add((junction, junctionId, nodes[e].transform.position));
            }
        }
        // The entrance index must be complete before the road loop below, because Find falls back
        // on it when an id names no road.
        foreach (var j in Junctions) Entrances(j.gameObject, j.uniqueConnectionId, j.connectionIDs, j.EntranceCount, j.SnapNodes);
        foreach (var j in DynamicJunctions) Entrances(j.gameObject, j.uniqueConnectionId, j.ConnectionIDs, j.EntranceCount, j.SnapNodes);
        foreach (var (road, posFlag, negFlag) in m_flags)
        {
            road.positiveConnection = Find(road.PositiveConnectionUniqueId, posFlag, road, true);
            road.negativeConnection = Find(road.NegativeConnectionUniqueId, negFlag, road, false);
        }
        foreach (var j in Junctions) Join(j.name, j.connectionIDs, j.connections, j.EntranceCount);
        foreach (var j in DynamicJunctions) Join(j.name, j.ConnectionIDs, j.connections, j.EntranceCount);

        void Join(string junction, string[] ids, GameObject[] connections, int count)
        {
            for (int e = 0; e < count && e < ids.Length && e < connections.Length; e++)
            {
                var id = ids[e];
                if (string.IsNullOrEmpty(id)) continue;
                // Entrances are joined to roads alone, since byId contains no junctions.
                if (byId.TryGetValue(id, out var go)) connections[e] = go;
                else
                {
                    Debug.LogWarning($"Junction '{junction}' entrance {e}: no road with id {id}; the link is cleared");
                    ids[e] = string.Empty;
                }
            }
        }

        WeaveRoad.RoadConnection Find(string id, bool flag, WeaveRoad road, bool positive)
        {
            // An empty id means an open end: no link and no warning.
            if (string.IsNullOrEmpty(id)) return default;
            if (byId.TryGetValue(id, out var go)) return new WeaveRoad.RoadConnection { gameObject = go, positiveConnection = flag };
            // No road has this id, so a junction may be meant. Junctions received new ids on
            // loading, so the stored one cannot be matched; it shows only that something was
            // joined, and the position decides what.
            var (junction, junctionId) = JunctionFor(road, positive, entrancesByRoad);
            if (junction != null)
            {
                // The stale id is overwritten with the junction's present one, so that id and
                // object reference agree. The flag from the data applies to road links and is not
                // passed on here.
                if (positive) road.PositiveConnectionUniqueId = junctionId;
                else road.NegativeConnectionUniqueId = junctionId;
                return new WeaveRoad.RoadConnection { gameObject = junction };
            }
            Debug.LogWarning($"Road '{road.name}': nothing has the id {id} joined at its {(positive ? "positive" : "negative")} end; the link is cleared");
            if (positive) road.PositiveConnectionUniqueId = string.Empty;
            else road.NegativeConnectionUniqueId = string.Empty;
            return default;
        }
    }

    // Junctions in the file carry no id of their own; a road end joined to a junction is found from
    // the junction entrance that names this road and lies at that end.
    private static (GameObject junction, string id) JunctionFor(WeaveRoad road, bool positive,
        Dictionary<string, List<(GameObject junction, string junctionId, Vector3 at)>> entrancesByRoad)
    {
        // BuildRoad replaced a null id with an empty one, so the lookup key is never null. A road
        // with an empty id finds nothing, as Entrances skips empty ids.
        if (!entrancesByRoad.TryGetValue(road.uniqueConnectionId, out var list)) return (null, null);
        // The positive end is the start of the spline (0) and the negative end is its finish (1),
        // the same convention as in UpdateSnapPoints. The first entrance within a third of the
        // road width wins: for a road 9 wide, up to 3 units away. This tells the two ends apart
        // when junctions at both name the road.
        var end = positive ? road.Spline.GetPoint(0f) : road.Spline.GetPoint(1f);
        foreach (var (j, id, at) in list)
            if (Vector3.Distance(at, end) <= road.roadWidth / 3f) return (j, id);
        return (null, null);
    }
}
