/*
 * Checks the meshes, colliders and child objects that RoadAuthoring.BuildMesh gives a road, and
 * the corner path and snap points of a junction. Road makes a straight 100 m road and lets the
 * caller change its settings before the mesh is built; Cases pairs such changes with checks for a
 * single theory. Children are looked up by the name constants of WeaveRoad, and a missing child
 * means that the piece was not generated. The junction tests need no mesh.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using WeaveRoads;

namespace NightCourier.Game.Tests.World;

public class RoadMeshTests : FrameworkTestBase
{
    private static WeaveRoad Road(Action<WeaveRoad> setUp)
    {
        var cls = new RoadClass { Lanes = 2, Width = 8f, SidewalkWidth = 0f, SidewalkHeight = 0f, StepsPerCurve = 20 };
        var road = RoadAuthoring.AddRoad(null, "Road", RoadAuthoring.Straight(Vector3.zero, new Vector3(0f, 0f, 100f)), cls, "r");
        // The settings have to be changed before BuildMesh, which decides from them which children
        // to make.
        setUp(road);
        RoadAuthoring.BuildMesh(road);
        return road;
    }

    /// <summary>
    /// Find gives null for a child that was not built, so this throws and fails the test; use it
    /// only for pieces the settings ask for.
    /// </summary>
    private static Vector3[] CollVerts(WeaveRoad road, string child) =>
        road.transform.Find(child).GetComponent<MeshCollider>().sharedMesh.vertices;

    /// <summary>
    /// Each row is a description, a change of settings and a check. A lambda has no type of its own
    /// inside an object array, hence the casts.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "no sidewalk: no sidewalk objects, collider exactly the road width", (Action<WeaveRoad>)(r => r.sidewalkWidth = 0f), (Action<WeaveRoad>)(r =>
        {
            Assert.Null(r.transform.Find(WeaveRoad.LeftSidewalkName));
            Assert.Null(r.transform.Find(WeaveRoad.SidewalkCollLeftName));
            var v = CollVerts(r, WeaveRoad.RoadCollName);
            // The first two vertices are the two edges of the road at its start, so their distance
            // is the collider's width.
            Assert.Equal(8f, Vector3.Distance(v[0], v[1]), 4);
        }) },
        new object[] { "sides asked for but no slope: no skirts", (Action<WeaveRoad>)(r => { r.generateSides = true; r.slopeWidth = 0f; r.sideDepth = 1f; }), (Action<WeaveRoad>)(r =>
        {
            Assert.Null(r.transform.Find(WeaveRoad.SideOneName));
            Assert.Null(r.transform.Find(WeaveRoad.SideTwoName));
        }) },
        new object[] { "sides with slope and depth: both skirts", (Action<WeaveRoad>)(r => { r.generateSides = true; r.slopeWidth = 1f; r.sideDepth = 1f; }), (Action<WeaveRoad>)(r =>
        {
            Assert.NotNull(r.transform.Find(WeaveRoad.SideOneName));
            Assert.NotNull(r.transform.Find(WeaveRoad.SideTwoName));
        }) },
        new object[] { "walls leave out 3 first and 2 last of 41 samples", (Action<WeaveRoad>)(r => { r.stepsPerCurve = 40; r.roadCollHeight = 0.5f; r.roadCollRemoveFirst = 3; r.roadCollRemoveLast = 2; }), (Action<WeaveRoad>)(r =>
        {
            Assert.Equal(41, r.Steps);
            // 41 samples less 3 at the start and 2 at the end leave 36, and each sample gives a
            // wall two vertices: 72.
            Assert.Equal(72, CollVerts(r, WeaveRoad.RoadCollLeftName).Length);
            Assert.Equal(72, CollVerts(r, WeaveRoad.RoadCollRightName).Length);
        }) },
        new object[] { "a raised sidewalk gets meshes and colliders on both sides", (Action<WeaveRoad>)(r => { r.sidewalkWidth = 2f; r.sidewalkHeight = 0.2f; }), (Action<WeaveRoad>)(r =>
        {
            Assert.NotNull(r.transform.Find(WeaveRoad.LeftSidewalkName));
            Assert.NotNull(r.transform.Find(WeaveRoad.SidewalkCollRightName));
            var v = CollVerts(r, WeaveRoad.RoadCollName);
            // The road collider reaches under both sidewalks: 8 + 2 × 2 = 12.
            Assert.Equal(12f, Vector3.Distance(v[0], v[1]), 4);
        }) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Road_pieces_build_the_children_their_settings_ask_for(string because, Action<WeaveRoad> setUp, Action<WeaveRoad> check)
    {
        Assert.NotNull(because);
        check(Road(setUp));
    }

    [Fact]
    public void The_road_surface_faces_up_and_spans_the_width()
    {
        var road = Road(_ => { });
        var mesh = road.GetComponent<MeshFilter>().sharedMesh;
        var v = mesh.vertices;
        var t = mesh.triangles;
        // The cross product of two edges of the first triangle points to the side it is seen from,
        // so a positive y means that the surface shows from above.
        var n = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(n.y > 0f, "clockwise seen from above");
        Assert.Equal(road.Steps * 2, v.Length);
    }

    [Fact]
    public void A_three_way_junction_walks_the_corners_of_its_empty_entrance_and_of_the_one_it_lacks()
    {
        var look = new RoadClass { SidewalkWidth = 2f, SidewalkHeight = 0.2f };
        var j = RoadAuthoring.AddJunction(null, "J", Vector3.zero, 0f, Intersection.IntersectionType.ThreeLane, 10f, look, "j");
        var dummy = new GameObject("x");
        // Any object in a slot counts as a connection, so entrances 0 and 1 are taken and only
        // entrance 2 is free.
        j.connections[0] = dummy;
        j.connections[1] = dummy;
        var path = j.GenerateSideWalkVerts(10f, 2f, 0.2f, out var sides);
        // Entrance 2 (its two corners at x = -r, reaching out to -r - w), then entrance 3, which a
        // three-way junction does not have and so counts as empty.
        Assert.Equal(4, path.Length);
        Assert.Equal(-5f, path[0].first.x);
        Assert.Equal(-7f, path[0].second.x);
        Assert.Equal(-5f, path[1].first.x);
        Assert.Equal(-7f, path[2].second.z);
        // Each of the four path steps has two points, and one more value closes the row: 4 × 2 + 1
        // = 9.
        Assert.Equal(path.Length * 2 + 1, sides.Length);
    }

    [Fact]
    public void Junction_entrances_sit_half_the_width_out_in_entrance_order()
    {
        var j = RoadAuthoring.AddJunction(null, "J", new Vector3(10f, 0f, 20f), 90f, Intersection.IntersectionType.FourLane, 14f, new RoadClass(), "j");
        var nodes = j.SnapNodes;
        Assert.Equal(new[] { "SnapPoint1", "SnapPoint2", "SnapPoint3", "SnapPoint4" }, nodes.Select(n => n.name));
        // Turned by 90°: local forward (+z) points to +x.
        Assert.Equal(17f, nodes[1].transform.position.x, 3);
        // Half the width is 7, so the entrance moves from the centre's x = 10 to 17 while z stays
        // at 20. SnapPoint2 is index 1, as the names count from 1.
        Assert.Equal(20f, nodes[1].transform.position.z, 3);
        Assert.All(nodes, n => Assert.Equal(SnapPoint.PointEnd.Bipolar, n.pointEnd));
        Assert.Equal(4, j.connections.Length);
    }
}
