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
