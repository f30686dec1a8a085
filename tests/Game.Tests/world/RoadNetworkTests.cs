/*
 * Checks roads and junctions as a network: where the waypoints of each lane lie, how a link is
 * made and lost, and how WeaveRoadExt finds lanes, ends and following roads. Roads are straight
 * and have known widths, so the expected positions can be worked out by hand. RoadAuthoring.Join
 * enters a link on both sides, and the tests read it from both. Waypoint index 0 is at the
 * positive end throughout.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using WeaveRoads;

namespace NightCourier.Game.Tests.World;

public class RoadNetworkTests : FrameworkTestBase
{
    private static readonly RoadClass Street = new() { Name = "City", Lanes = 2, Width = 8f, SidewalkWidth = 2.5f, SidewalkHeight = 0.15f, StepsPerCurve = 10 };

    /// <summary>
    /// The point passed as from becomes the positive end and to the negative one. There are no
    /// sidewalks, so width belongs to the lanes alone.
    /// </summary>
    private static WeaveRoad StraightRoad(Vector3 from, Vector3 to, float width, int lanes, string id = "r")
    {
        var cls = new RoadClass { Lanes = lanes, Width = width, SidewalkWidth = 0f, SidewalkHeight = 0f, StepsPerCurve = 10 };
        var road = RoadAuthoring.AddRoad(null, "Road", RoadAuthoring.Straight(from, to), cls, id);
        RoadAuthoring.BuildMesh(road);
        return road;
    }

    /// <summary>
    /// A lane is width / lanes wide and lane 0 is the rightmost: four lanes on 8 m are 2 m each,
    /// with centres at 3, 1, -1 and -3.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 2f, -2f })]
    [InlineData(3, new[] { 8f / 3f, 0f, -8f / 3f })]
    [InlineData(4, new[] { 3f, 1f, -1f, -3f })]
    public void Lanes_lie_right_to_left_of_travel_and_an_unknown_lane_is_the_centre(int lanes, float[] offsets)
    {
        // Travel along +z: the right of travel is +x.
        var road = StraightRoad(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 100f), 8f, lanes);
        for (int k = 0; k < lanes; k++)
        {
            var wp = road.GetLaneWaypoints(k);
            Assert.Equal(road.Steps, wp.Length);
            Assert.Equal(offsets[k], wp[wp.Length / 2].x, 3);
            Assert.True(wp[^1].z > wp[0].z, "rising index runs from the positive to the negative end");
        }
        // The lane count itself is one past the last lane; like -1 it falls back to the centre
        // line and does not throw.
        Assert.Equal(0f, road.GetLaneWaypoints(lanes)[3].x, 4);
        Assert.Equal(0f, road.GetLaneWaypoints(-1)[3].x, 4);
    }

    [Fact]
    public void Lane_ends_land_on_the_junction_entrance_line()
    {
        var j = RoadAuthoring.AddJunction(null, "J", new Vector3(0f, 0f, 0f), 0f, Intersection.IntersectionType.FourLane, 14f, Street, "j");
        // Entrance 1 faces +z; a road leaving it northward, slightly off the entrance point.
        var start = RoadAuthoring.EntrancePoint(j, 1);
        var road = StraightRoad(start + new Vector3(0.5f, 0f, 0f), start + new Vector3(0.5f, 0f, 100f), 8f, 2);
        RoadAuthoring.Join(road, true, j, 1);
        var lane0 = road.GetLaneWaypoints(0);
        var node = j.SnapNodes[1].transform;
        var expected = node.position + node.right * 2f;
        // Joining pulls only the first waypoint onto the entrance line, at x = 2. The next one
        // keeps the road's own offset of 0.5 and lies at 2.5.
        Assert.Equal(expected.x, lane0[0].x, 4);
        Assert.Equal(expected.z, lane0[0].z, 4);
        Assert.Equal(2.5f, lane0[1].x, 3);
    }

    /// <summary>
    /// Order 0 does not occur. With half = total / 2 rounded down, lanes below half get lane - half
    /// and the others lane - half + 1: lane 4 of 5 gives 4 - 2 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 2, -1)]
    [InlineData(1, 2, 1)]
    [InlineData(0, 3, -1)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(0, 4, -2)]
    [InlineData(1, 4, -1)]
    [InlineData(2, 4, 1)]
    [InlineData(3, 4, 2)]
    [InlineData(4, 5, 3)]
    public void Lane_order_and_lane_number_invert_each_other(int lane, int total, int order)
    {
        Assert.Equal(order, WeaveRoadExt.GetLaneOrder(lane, total));
        Assert.Equal(lane, WeaveRoadExt.GetLaneNo(order, total));
    }

    /// <summary>
    /// Three lanes have the orders -1, 1 and 2, so -2 matches none of them.
    /// </summary>
    [Fact]
    public void An_order_no_lane_has_gives_a_lane_that_does_not_exist() => Assert.Equal(-1, WeaveRoadExt.GetLaneNo(-2, 3));

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.01f, false)]
    [InlineData(-1.01f, false)]
    public void A_road_link_survives_a_third_of_the_width_and_no_more(float shift, bool kept)
    {
        var a = StraightRoad(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 30f), 3f, 2, "a");
        var b = StraightRoad(new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 60f), 3f, 2, "b");
        RoadAuthoring.Join(a, false, b, true);
        var sp = a.Spline;
        // Point 3 is the last of the only curve, so this shifts the negative end of a away from b.
        // The width is 3, so a shift of 1 is just kept and 1.01 breaks the link.
        sp.SetControlPoint(3, sp.GetControlPoint(3) + new Vector3(shift, 0f, 0f));
        a.CheckForDisconnect(false);
        Assert.Equal(kept, a.GetNegativeConnection_WeaveRoad() == b);
        Assert.Equal(kept, b.GetPositiveConnection_WeaveRoad() == a);
        // Losing the link clears both roads, and the stored id becomes an empty string.
        Assert.Equal(kept ? "b" : string.Empty, a.NegativeConnectionUniqueId);
    }

    [Fact]
    public void Closest_side_is_false_when_both_ends_are_as_far()
    {
        var road = StraightRoad(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), 3f, 2);
        // The point is level with the middle of the road, so neither end is nearer; true is given
        // only when the positive end is.
        Assert.False(WeaveRoadExt.GetClosestSide(road, new Vector3(4f, 0f, 5f)));
        Assert.True(WeaveRoadExt.GetClosestSide(road, new Vector3(0f, 0f, 1f)));
    }

    [Fact]
    public void Next_road_through_a_junction_needs_the_random_choice()
    {
        var j = RoadAuthoring.AddJunction(null, "J", Vector3.zero, 0f, Intersection.IntersectionType.ThreeLane, 10f, Street, "j");
        var r0 = StraightRoad(RoadAuthoring.EntrancePoint(j, 0), new Vector3(-50f, 0f, 0f), 8f, 2, "r0");
        var r1 = StraightRoad(RoadAuthoring.EntrancePoint(j, 1), new Vector3(0f, 0f, 50f), 8f, 2, "r1");
        RoadAuthoring.Join(r0, true, j, 0);
        RoadAuthoring.Join(r1, true, j, 1);
        // A junction gives no single next road unless a random pick is allowed. Here r1 is the
        // only other road, so even the random pick has a fixed result.
        Assert.Null(WeaveRoadExt.GetNextPositive(r0, false));
        Assert.Same(r1, WeaveRoadExt.GetNextPositive(r0, true));
        Assert.Equal(new[] { r1 }, WeaveRoadExt.GetNextPositives(r0));
        Assert.Equal(new IRoadObject[] { r0, r1 }, j.Linkeds);
        Assert.Equal(new IRoadObject[] { j }, r0.Linkeds);
    }
}
