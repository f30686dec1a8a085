/*
 * Checks that Linkeds gives the same list for both junction classes when they are handed the same
 * connections.
 */
using NightCourier.Game.Tests.Framework;
using WeaveRoads;

namespace NightCourier.Game.Tests.World;

/// <summary>The link lists of the two kinds of junction, as culling and the map generator walk them.</summary>
public class RoadLinksTests : FrameworkTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_junction_links_the_road_pieces_at_its_entrances_in_order_and_nothing_else(bool dynamic)
    {
        var near = new GameObject("Near").AddComponent<Intersection>();
        var far = new GameObject("Far").AddComponent<DynamicIntersection>();
        // Slot 1 is null and slot 2 holds an object without a road component, so four slots must
        // give two links: far from slot 0, then near from slot 3.
        var connections = new[] { far.gameObject, null, new GameObject("Lamp"), near.gameObject };
        IRoadObject junction;
        if (dynamic)
        {
            var j = new GameObject("Junction").AddComponent<DynamicIntersection>();
            j.connections = connections;
            junction = j;
        }
        else
        {
            var j = new GameObject("Junction").AddComponent<Intersection>();
            j.connections = connections;
            junction = j;
        }

        Assert.Equal(new IRoadObject[] { far, near }, junction.Linkeds);
    }
}
