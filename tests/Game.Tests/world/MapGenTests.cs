/*
 * Runs the map generator without loading a scene and checks its output: that two runs agree, that
 * City and ParkingArea have the planned shape, and that broken rules are reported. Settings reads
 * a map's JSON file from the content folder, and MapGenerator.Generate turns it into a map whose
 * Errors, Info, Tracks, Traffic and Files the tests read. Broken rules come back as texts in
 * Errors, so the tests of valid maps first assert that the list is empty.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using Newtonsoft.Json;
using WeaveRoads;

namespace NightCourier.Game.Tests.World;

public class MapGenTests : FrameworkTestBase
{
    /// <summary>
    /// Parses the file anew on each call, so a test may change the returned object without touching
    /// another test's settings.
    /// </summary>
    private static MapGenSettings Settings(string map) =>
        JsonConvert.DeserializeObject<MapGenSettings>(File.ReadAllText(Path.Combine(Resources.ContentRoot, MapGenerator.SettingsFolder, map + ".json")));

    [Fact]
    public void Two_runs_give_the_same_files_and_the_committed_content_matches()
    {
        var first = MapGenRunner.GenerateAll(Resources.ContentRoot);
        var second = MapGenRunner.GenerateAll(Resources.ContentRoot);
        Assert.Empty(first.errors);
        Assert.Equal(first.files.Keys, second.files.Keys);
        foreach (var (path, bytes) in first.files)
        {
            // Pictures are compared by decoded pixels, so a difference in compression alone
            // doesn't count; other files must match byte for byte. LoadImage replaces the 1 by 1
            // size with that of the picture.
            if (path.EndsWith(".png", StringComparison.Ordinal))
            {
                var a = new Texture2D(1, 1);
                var b = new Texture2D(1, 1);
                Assert.True(a.LoadImage(bytes) && b.LoadImage(second.files[path]));
                Assert.Equal(a.GetPixels32(), b.GetPixels32());
            }
            else Assert.True(bytes.AsSpan().SequenceEqual(second.files[path]), path + " differs between runs");
        }
        // The whole output has to stay below 4 MiB, which is 4,194,304 bytes.
        Assert.True(first.files.Values.Sum(b => (long)b.Length) < 4L * 1024 * 1024);

        var output = new StringWriter();
        // A return value of 0 is what the test takes as proof that the committed content matches a
        // new run.
        Assert.Equal(0, MapGenRunner.Run(Resources.ContentRoot, true, output));
    }

    [Fact]
    public void The_city_has_the_planned_network_and_tracks()
    {
        var map = MapGenerator.Generate(Settings("City"));
        Assert.Empty(map.Errors);
        var c = map.Info.Counts;
        // The junctions add up: 56 three-way and 60 four-way make 116, and the count of lights
        // below is the same, one for each junction.
        Assert.Equal((204, 116, 56, 60), (c.Roads, c.Junctions, c.ThreeWay, c.FourWay));
        Assert.Equal(1660f, c.ExtentM, 1);
        Assert.Equal(116, c.Lights);

        Assert.Equal(45, map.Tracks.Tracks.Count);
        Assert.InRange(map.Tracks.Tracks[0].LengthM, 700f, 900f);
        Assert.InRange(map.Tracks.Tracks[44].LengthM, 3300f, 3700f);
        foreach (var t in map.Tracks.Tracks)
        {
            Assert.True(t.IsRounded);
            Assert.Equal(t.PlacedCPs.Count, t.PlacedCPs.Distinct().Count());
            // The legs between checkpoints must add up to the track's length, compared after
            // rounding to whole metres.
            Assert.Equal(t.LengthM, t.CPDistances.Sum(), 0);
            Assert.All(t.CPDistances, d => Assert.InRange(d, 1f, 100f));
            Assert.Equal(20, t.SpawnPoints.Count);
            Assert.NotEmpty(t.BrakeZones);
        }
        var free = Assert.Single(map.Tracks.FreeRides);
        Assert.Equal(2, free.PlacedCPs.Count);
        Assert.NotNull(free.GarageArea);

        // Every road end has somewhere to go, never itself.
        for (int i = 0; i < map.Traffic.RoadInfos.Count; i++)
        {
            var info = map.Traffic.RoadInfos[i];
            Assert.NotEmpty(info.PositiveInfos);
            Assert.NotEmpty(info.NegativeInfos);
            // Indices point into RoadInfos itself, so i among its own successors would send
            // traffic back onto the same road.
            Assert.DoesNotContain(i, info.PositiveInfos);
            Assert.DoesNotContain(i, info.NegativeInfos);
            Assert.All(info.Lanes, l => Assert.Equal(WeaveRoadExt.GetLaneOrder(l.LaneNo, info.Lanes.Count), l.LaneOrder));
        }
        // No more than 512 road points may lie within 240 m of one spot; the lower bound of 1
        // shows that points were counted at all.
        Assert.InRange(MapBaker.MaxRoadPointsNear(map.Traffic, 240f), 1, 512);

        // The picture spans the bounds with +z up: the north ring road is drawn near the top edge.
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(map.Files[MapFiles.Picture]));
        Assert.Equal((1024, 1024), (picture.width, picture.height));
        var b = map.Info.Bounds;
        // Scales world x and z linearly from the bounds (min x, min z, max x, max z) to 1024
        // pixels. A point right on the upper bound would give 1024, one past the last pixel, so
        // samples must lie inside.
        Color32 At(float x, float z) => picture.GetPixel((int)((x - b[0]) / (b[2] - b[0]) * 1024), (int)((z - b[1]) / (b[3] - b[1]) * 1024));
        var road = At(0f, 830f);
        var block = At(70f, 760f);
        Assert.True(road.r > 150, "the ring road is light");
        Assert.True(block.r < 60, "a block between roads is dark");
    }

    [Fact]
    public void The_parking_area_has_its_loop_slalom_and_jump()
    {
        var map = MapGenerator.Generate(Settings("ParkingArea"));
        Assert.Empty(map.Errors);
        Assert.Equal(4, map.Info.Counts.Roads);
        Assert.Equal(0, map.Info.Counts.Junctions);
        var gates = map.Info.Props.Where(p => p.Kind == "Gate").ToList();
        // Gates come in driving order with an index counted from 0 for each key, while Total holds
        // the full count of 6.
        Assert.Equal(Enumerable.Range(0, 6), gates.Where(g => g.Key == "slalom").Select(g => g.Index));
        Assert.All(gates.Where(g => g.Key == "slalom"), g => Assert.Equal(6, g.Total));
        Assert.Equal(Enumerable.Range(0, 3), gates.Where(g => g.Key == "jump").Select(g => g.Index));
        var ramp = Assert.Single(map.Info.Props, p => p.Kind == "Ramp");
        Assert.Equal(new[] { 2.5f, 12f }, new[] { ramp.Size[1], ramp.Size[2] });
        var tutorial = Assert.Single(map.Tracks.Tutorials);
        Assert.True(tutorial.IsRounded);
        Assert.Equal(2, Assert.Single(map.Tracks.FreeRides).PlacedCPs.Count);
    }

    /// <summary>
    /// Each row pairs a change that breaks one rule with a fragment of the error it should cause.
    /// The cast gives the lambda a delegate type, which it needs to be stored as an object.
    /// </summary>
    public static IEnumerable<object[]> BrokenRules() => new[]
    {
        new object[] { (Action<MapGenSettings>)(s => s.RoadPointCap = 10), "road points within" },
        new object[] { (Action<MapGenSettings>)(s => s.GridLimit = 1000f), "beyond the grid limit" },
        new object[] { (Action<MapGenSettings>)(s => s.MaxPlacedGap = 10f), "more than 10 m apart" },
        new object[] { (Action<MapGenSettings>)(s => s.SpawnPoints = 0), "has no spawn points" },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void A_broken_rule_is_reported(Action<MapGenSettings> change, string message)
    {
        var s = Settings("City");
        change(s);
        var map = MapGenerator.Generate(s);
        // Looks for the fragment among the errors and allows others beside it, since one changed
        // setting may break the rule in many places.
        Assert.Contains(map.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }
}
