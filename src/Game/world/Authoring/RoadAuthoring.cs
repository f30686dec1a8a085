using WeaveRoads;

namespace Korvel;

/// <summary>A kind of road of a map: its name prefix, lanes and sizes, and its materials by name.</summary>
public sealed class RoadClass
{
    public string Name = "City";
    public int Lanes = 2;
    public float Width = 8f;
    public float SidewalkWidth = 2.5f;
    public float SidewalkHeight = 0.15f;
    public int StepsPerCurve = 20;
    public string SurfaceMaterial = "road_city";
    public string SideMaterial = "road_sides";
    public string SidewalkMaterial = "road_sidewalk";
    /// <summary>What every road record of the class carries besides its surfaces; none for a bare road.</summary>
    public RoadDressing Dressing;
}

/// <summary>
/// The dressing settings the generator writes into each road record of a class: templates by their name under
/// "City/", materials by their name under "Materials/", sizes in metres, turns in degrees. The map scene builds
/// the fences, posts, central reservation and centre objects from the record, and the side walls stand along
/// the roadside fence.
/// </summary>
public sealed class RoadDressing
{
    public string RoadsideFence;
    public float[] RoadsideFenceScaling;
    public float[] RoadsideFenceRotation;
    /// <summary>Roadside fences and posts stand (road width + this) / 2 from the centre line.</summary>
    public float RoadsideDistance;
    public string RoadsidePost;
    public float[] RoadsidePostScaling;
    public float[] RoadsidePostRotation;
    public string CenterFence;
    public float[] CenterFenceScaling;
    public float[] CenterFenceRotation;
    public string CenterPost;
    public float[] CenterPostScaling;
    public float[] CenterPostRotation;
    /// <summary>Width and height of the central reservation's top.</summary>
    public float[] Reservation;
    public float ReservationSlope;
    public string ReservationTopMaterial;
    public string ReservationSideMaterial;
    public string CenterObject;
    public int CenterObjects = 5;
    public float[] CenterObjectScaling;
    public float[] CenterObjectRotation;

    /// <summary>Gives the road these settings (templates and materials loaded by name).</summary>
    public void ApplyTo(WeaveRoad road)
    {
        road.roadsideFencePanelMesh = RoadResources.LoadTemplate(RoadsideFence);
        road.roadsideFencePanelScaling = V2(RoadsideFenceScaling, Vector2.one);
        road.roadsideFencePanelRotation = V3(RoadsideFenceRotation, Vector3.zero);
        road.fenceDistanceFromRoad = RoadsideDistance;
        road.roadsideFencePostMesh = RoadResources.LoadTemplate(RoadsidePost);
        road.roadsideFencePostScaling = V3(RoadsidePostScaling, Vector3.one);
        road.roadsideFencePostRotation = V3(RoadsidePostRotation, Vector3.zero);
        road.centerFencePanelMesh = RoadResources.LoadTemplate(CenterFence);
        road.centerFencePanelScaling = V2(CenterFenceScaling, Vector2.one);
        road.centerFencePanelRotation = V3(CenterFenceRotation, Vector3.zero);
        road.centerFencePostMesh = RoadResources.LoadTemplate(CenterPost);
        road.centerFencePostScaling = V3(CenterPostScaling, Vector3.one);
        road.centerFencePostRotation = V3(CenterPostRotation, Vector3.zero);
        road.reservationDimensions = V2(Reservation, Vector2.zero);
        road.reservationSlope = ReservationSlope;
        road.reservationTopMaterial = RoadResources.LoadMaterial(ReservationTopMaterial);
        road.reservationSideMaterial = RoadResources.LoadMaterial(ReservationSideMaterial);
        road.centerObjectMesh = RoadResources.LoadTemplate(CenterObject);
        road.centerObjectsToSpawn = CenterObjects;
        road.centerObjectScaling = V3(CenterObjectScaling, Vector3.one);
        road.centerObjectRotation = V3(CenterObjectRotation, Vector3.zero);
    }

    private static Vector2 V2(float[] a, Vector2 otherwise) => a is { Length: >= 2 } ? new Vector2(a[0], a[1]) : otherwise;

    private static Vector3 V3(float[] a, Vector3 otherwise) => a is { Length: >= 3 } ? new Vector3(a[0], a[1], a[2]) : otherwise;
}

/// <summary>Places road pieces and junctions and joins them: the building blocks of the map generator.</summary>
public static class RoadAuthoring
{
    /// <summary>A junction of a kind at a position, turned about the vertical axis by <paramref name="yaw"/> degrees.</summary>
    public static Intersection AddJunction(Transform parent, string name, Vector3 position, float yaw, Intersection.IntersectionType kind,
        float width, RoadClass look, string id)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        var j = go.AddComponent<Intersection>();
        j.roadWidth = width;
        j.sidewalkWidth = look.SidewalkWidth;
        j.sidewalkHeight = look.SidewalkHeight;
        j.surfaceMaterial = RoadResources.LoadMaterial(kind == Intersection.IntersectionType.ThreeLane ? "asphalt_threeway" : "asphalt_fourway");
        j.sideMaterial = RoadResources.LoadMaterial(look.SideMaterial);
        j.sideWalkMaterial = RoadResources.LoadMaterial(look.SidewalkMaterial);
        j.uniqueConnectionId = id;
        j.SetUp(kind);
        return j;
    }

    /// <summary>A road piece of a class along world-space control points (3n + 1), its object at the spline's middle.</summary>
    public static WeaveRoad AddRoad(Transform parent, string name, Vector3[] worldPoints, RoadClass cls, string id)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = Round(Centre(worldPoints));
        var spline = go.AddComponent<BezierSpline>();
        spline.SetControlPoints(worldPoints.Select(p => go.transform.InverseTransformPoint(p)).ToArray());
        var road = go.AddComponent<WeaveRoad>();
        road.roadWidth = cls.Width;
        road.totalCarLanes = cls.Lanes;
        road.sidewalkWidth = cls.SidewalkWidth;
        road.sidewalkHeight = cls.SidewalkHeight;
        road.stepsPerCurve = cls.StepsPerCurve;
        road.roadCollHeight = 0f;
        road.sideDepth = 0.2f;
        road.slopeWidth = 0f;
        road.surfaceMaterial = RoadResources.LoadMaterial(cls.SurfaceMaterial);
        road.sideMaterial = RoadResources.LoadMaterial(cls.SideMaterial);
        road.sidewalkMaterial = RoadResources.LoadMaterial(cls.SidewalkMaterial);
        road.uniqueConnectionId = id;
        cls.Dressing?.ApplyTo(road);
        return road;
    }

    /// <summary>Builds the meshes of every road (after the links, so lane ends meet junction entrances).</summary>
    public static void BuildMesh(WeaveRoad road) => road.GenerateRoadMesh(road.GenerateRoadVertexOutput(road.roadWidth));

    /// <summary>Joins a road end to a junction entrance (both sides).</summary>
    public static void Join(WeaveRoad road, bool atPositive, Intersection junction, int entrance) => road.AddConnection(atPositive, junction, entrance);

    /// <summary>Joins two road ends to each other (both sides).</summary>
    public static void Join(WeaveRoad a, bool aPositive, WeaveRoad b, bool bPositive)
    {
        a.AddConnection(aPositive, b, bPositive);
        b.AddConnection(bPositive, a, aPositive);
    }

    /// <summary>Control points of a straight line.</summary>
    public static Vector3[] Straight(Vector3 from, Vector3 to) => new[] { from, Vector3.Lerp(from, to, 1f / 3f), Vector3.Lerp(from, to, 2f / 3f), to };

    /// <summary>The world point a junction entrance's snap point sits at.</summary>
    public static Vector3 EntrancePoint(Intersection j, int entrance) => j.SnapNodes[entrance].transform.position;

    private static Vector3 Centre(Vector3[] pts)
    {
        var lo = pts[0];
        var hi = pts[0];
        foreach (var p in pts)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return (lo + hi) / 2f;
    }

    public static Vector3 Round(Vector3 v) => new(RoadFileRounding.Round(v.x), RoadFileRounding.Round(v.y), RoadFileRounding.Round(v.z));
}
