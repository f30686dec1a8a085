/*
 * Checks that road networks survive being written to XML and read back, and that bad files, blank
 * paths and unwritable targets end in a log entry or a false result, not an exception. Tests that
 * save roads start from Fixture, copy its parts into a WeaveRoadCollection with the Prepare
 * methods and then save or serialise that collection. LoadRoadsFromXml takes the folder, not a
 * file name, so what a test leaves in m_dir decides what gets loaded. The folder is created in the
 * constructor and deleted in Dispose.
 */
using System.Xml.Linq;
using Korvel;
using NightCourier.Game.Tests.Framework;
using WeaveRoads;

namespace NightCourier.Game.Tests.World;

public class RoadFileTests : FrameworkTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, and the Guid gives each instance
    /// a folder of its own, so no test loads the files of another.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nc-roads-" + Guid.NewGuid().ToString("N"));

    public RoadFileTests() => Directory.CreateDirectory(m_dir);

    public override void Dispose()
    {
        base.Dispose();
        // A file that is still held open raises IOException here; swallowing it keeps a leftover
        // temp folder from failing a test that passed.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    // A three-way junction with two roads on entrances 0 and 2.
    private static (Intersection j, WeaveRoad a, WeaveRoad b) Fixture()
    {
        // Materials from content/Resources/Materials, so their names are written too.
        var look = new RoadClass { Name = "City", Lanes = 2, Width = 8f, SidewalkWidth = 2.5f, SidewalkHeight = 0.15f, StepsPerCurve = 4, SurfaceMaterial = "road_city" };
        var j = RoadAuthoring.AddJunction(null, "Junction 0", new Vector3(0f, 0f, 0f), 0f, Intersection.IntersectionType.ThreeLane, 8f, look, "jid");
        var a = RoadAuthoring.AddRoad(null, "City 0", RoadAuthoring.Straight(RoadAuthoring.EntrancePoint(j, 0), new Vector3(-60f, 0f, 0f)), look, "aid");
        var b = RoadAuthoring.AddRoad(null, "City 1", RoadAuthoring.Straight(RoadAuthoring.EntrancePoint(j, 2), new Vector3(60f, 0f, 0f)), look, "bid");
        // True picks the positive end, the first point of each straight road, which was placed on
        // the entrance point. Entrance 1 stays free, so the round trip also covers an empty slot.
        RoadAuthoring.Join(a, true, j, 0);
        RoadAuthoring.Join(b, true, j, 2);
        RoadAuthoring.BuildMesh(a);
        RoadAuthoring.BuildMesh(b);
        return (j, a, b);
    }

    [Fact]
    public void A_three_way_junction_and_two_roads_round_trip()
    {
        var (j, a, b) = Fixture();
        var c = new WeaveRoadCollection();
        c.PrepareWeaveRoadData(new[] { a, b });
        c.PrepareIntersectionData(new[] { j });
        Assert.True(c.Save(Path.Combine(m_dir, "RoadData.xml")));

        var xml = XDocument.Load(Path.Combine(m_dir, "RoadData.xml"));
        var jx = xml.Root!.Element("intersectionData")!.Element("IntersectionData")!;
        // In this three-way junction the id of the road on entrance 2 is written under both 2 and
        // 3, yet after loading only slot 2 holds it and slot 3 is an empty string.
        Assert.Equal("bid", (string)jx.Element("connectedUniqueId2"));
        Assert.Equal("bid", (string)jx.Element("connectedUniqueId3"));
        // An entrance without a road gets no element in the file, and comes back as an empty
        // string, not as null.
        Assert.Null(jx.Element("connectedUniqueId1"));
        Assert.Equal("ThreeLane", (string)jx.Element("intersectionType"));

        var net = WeaveRoad.LoadRoadsFromXml(m_dir);
        Assert.Equal(2, net.Roads.Count);
        var j2 = Assert.Single(net.Junctions);
        Assert.Equal(Intersection.IntersectionType.ThreeLane, j2.intersectionType);
        Assert.Equal(new[] { "aid", "", "bid" }, j2.connectionIDs.Take(3));
        Assert.Equal("", j2.connectionIDs[3]);
        // The ids must have been resolved to the newly loaded objects: the junction holds the very
        // game objects of the loaded roads, which come back in the order they were saved.
        Assert.Same(net.Roads[0].gameObject, j2.connections[0]);
        Assert.Same(net.Roads[1].gameObject, j2.connections[2]);
        Assert.Same(j2, net.Roads[0].GetPositiveConnection_Intersection());
        Assert.Equal(j2.uniqueConnectionId, net.Roads[0].PositiveConnectionUniqueId);
        Assert.Equal(a.GetLaneWaypoints(0)[0].x, net.Roads[0].GetLaneWaypoints(0)[0].x, 3);
        Assert.Equal("road_city", net.Roads[0].surfaceMaterial.name);
        // Fixture names only a surface material, so this name does not come from the values set
        // there.
        Assert.Equal("road_sidewalk", net.Roads[0].sidewalkMaterial.name);
    }

    [Fact]
    public void The_file_uses_the_field_names_of_the_golden_list()
    {
        var (j, a, b) = Fixture();
        var c = new WeaveRoadCollection();
        c.PrepareWeaveRoadData(new[] { a });
        c.PrepareIntersectionData(new[] { j });
        var doc = XDocument.Parse(System.Text.Encoding.UTF8.GetString(c.ToBytes()));
        // Only the set of element names counts, so one road and one junction are enough. Ordinal
        // order puts capitals before small letters, and the golden list has to be sorted the same
        // way, one name a line; empty lines are dropped.
        var names = doc.Descendants().Select(e => e.Name.LocalName).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        var golden = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "world", "RoadDataNames.golden.txt")).Where(l => l.Length > 0);
        Assert.Equal(golden, names);
        Assert.Equal("WeaveRoadCollection", doc.Root!.Name.LocalName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_path_writes_nothing(string path)
    {
        Assert.False(new WeaveRoadCollection().Save(path));
        // The path is refused before the saving message is logged, so the log holds no trace of a
        // save that never began.
        Assert.Equal(0, Count(LogType.Log, "Saving road(s) to"));
    }

    /// <summary>
    /// The first case has the right root and well-formed markup, so the DTD alone must be what gets
    /// it skipped.
    /// </summary>
    [Theory]
    [InlineData("dtd.xml", "<?xml version=\"1.0\"?><!DOCTYPE WeaveRoadCollection [<!ENTITY x \"y\">]><WeaveRoadCollection><weaveRoadData/></WeaveRoadCollection>")]
    [InlineData("other.xml", "<?xml version=\"1.0\"?><SomethingElse/>")]
    [InlineData("broken.xml", "<WeaveRoadCollection><weaveRoadData>")]
    public void A_file_with_a_DTD_another_root_or_broken_markup_is_skipped(string file, string content)
    {
        File.WriteAllText(Path.Combine(m_dir, file), content);
        File.WriteAllText(Path.Combine(m_dir, "ignored.txt"), "not a road file");
        var net = WeaveRoad.LoadRoadsFromXml(m_dir);
        Assert.Empty(net.Roads);
        Assert.Equal(1, Count(LogType.Error, file));
    }

    [Fact]
    public void A_save_that_cannot_write_says_so_and_leaves_nothing_behind()
    {
        var (j, a, b) = Fixture();
        var c = new WeaveRoadCollection();
        c.PrepareWeaveRoadData(new[] { a, b });
        // A file with this name stands where the save would need a folder, so each path below it
        // is bound to fail.
        var blocked = Path.Combine(m_dir, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        Assert.False(c.Save(Path.Combine(blocked, "RoadData.xml")));
        Assert.Equal(1, Count(LogType.Warning, "Failed to save the Weave Roads to a file, check the selected path."));
        Assert.False(a.SaveRoadToXml(Path.Combine(blocked, "One.xml")));
        Assert.Equal(1, Count(LogType.Warning, "Failed to save the Weave Road to a file, check the selected path."));
        Assert.False(j.SaveIntersectionToXml(Path.Combine(blocked, "J.xml")));
        Assert.Equal(1, Count(LogType.Warning, "Failed to save the Intersection to a file, check the selected path."));
        // The blocking file must be the only entry left: a temporary or half-written file in the
        // folder would show up here.
        Assert.Equal(new[] { "blocked" }, Directory.GetFileSystemEntries(m_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Missing_material_names_load_as_no_material()
    {
        var (j, a, b) = Fixture();
        var c = new WeaveRoadCollection();
        c.PrepareWeaveRoadData(new[] { a });
        // The prepared record is edited, not the road, so the bad name reaches the file. The link
        // is cleared because the junction it points to is not saved with it.
        c.weaveRoadData[0].surfaceMaterial = "no_such_material";
        c.weaveRoadData[0].uniqueId = "lonely";
        c.weaveRoadData[0].positiveConnectionId = null;
        Assert.True(c.Save(Path.Combine(m_dir, "RoadData.xml")));
        var net = WeaveRoad.LoadRoadsFromXml(m_dir);
        Assert.Null(Assert.Single(net.Roads).surfaceMaterial);
    }

    [Fact]
    public void Unsafe_material_names_load_as_none()
    {
        // Parent steps, either kind of slash and a drive prefix are each refused with null and one
        // logged error, hence five calls and a count of five.
        Assert.Null(RoadResources.LoadMaterial("../secret"));
        Assert.Null(RoadResources.LoadMaterial("a/b"));
        Assert.Null(RoadResources.LoadMaterial("c:\\x"));
        Assert.Null(RoadResources.LoadDecal("..\\up"));
        Assert.Null(RoadResources.LoadTemplate("Map/StartLine"));
        Assert.Equal(5, Count(LogType.Error, "refused"));
    }
}
