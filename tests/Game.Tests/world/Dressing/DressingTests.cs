/*
 * Checks roadside props, fences, posts, lights, tree placers and the sky on small scenes built by
 * hand. Helpers make a straight test road, load a registered prop template or place a prop under a
 * road piece. Tests then step the engine or toggle the piece, since showing and hiding is what
 * drives the components. Settings that a component reads when it wakes are made while its object
 * is inactive or before the first step, and that order has to be kept.
 */
using Korvel;
using Korvel.Tools;
using NightCourier.Game.Tests.Framework;
using WeaveRoads;

namespace NightCourier.Game.Tests.World.Dressing;

public class DressingTests : FrameworkTestBase
{
    /// <summary>
    /// A contact partner without physics: by default the player moving at 20 along z. The prop
    /// writes the slowed speed back into velocity, where the test reads it.
    /// </summary>
    private sealed class Body : IContactBody
    {
        public string tag { get; set; } = EnvironmentObject.PlayerTag;
        public Vector3 position { get; set; }
        public Vector3 velocity { get; set; } = new(0f, 0f, 20f);
    }

    /// <summary>
    /// Builds a straight road along z. The name matters, because the city generator derives the
    /// road's class from it.
    /// </summary>
    private static WeaveRoad Road(string name, float length = 100f)
    {
        var cls = new RoadClass { Name = "Test", Lanes = 2, Width = 8f, SidewalkWidth = 2f, SidewalkHeight = 0.15f, StepsPerCurve = 20 };
        var road = RoadAuthoring.AddRoad(null, name, RoadAuthoring.Straight(Vector3.zero, new Vector3(0f, 0f, length)), cls, name);
        RoadAuthoring.BuildMesh(road);
        return road;
    }

    private static GameObject Template(string name)
    {
        // Registering has to come before the load, which looks the template up by its path.
        DressingTemplates.Register();
        return Resources.Load<GameObject>(DressingTemplates.Folder + name);
    }

    [Fact]
    public void A_placer_shown_hidden_and_shown_again_spawns_its_fourteen_props_once()
    {
        var go = new GameObject("Placer");
        // The placer is added to an inactive object so that its prefabs and position are set
        // before it first shows and spawns.
        go.SetActive(false);
        var placer = go.AddComponent<RoadSideObjectPlacer>();
        placer.Prefabs = new[] { Template("Tree1"), Template("Tree2") };
        go.transform.position = new Vector3(100f, 5f, 0f);
        go.SetActive(true);
        Assert.Equal(14, placer.Spawneds.Count);
        Assert.True(placer.IsShowing);
        // The placer stands at a height of 5, yet the props must rest at 0, while in x they follow
        // the placer's own points.
        Assert.All(placer.Spawneds, s => Assert.Equal(0f, s.transform.position.y, 4));
        Assert.Equal(go.transform.TransformPoint(RoadSideObjectPlacer.PointVectors[3]).x, placer.Spawneds[3].transform.position.x, 3);
        var first = placer.Spawneds.ToArray();

        go.SetActive(false);
        Assert.False(placer.IsShowing);
        Assert.All(first, s => Assert.False(s.activeSelf));
        go.SetActive(true);
        // The same fourteen objects must come back in the same order; the child count of 14 below
        // rules out a second set left beside them.
        Assert.Equal(first, placer.Spawneds);
        Assert.All(first, s => Assert.True(s.activeSelf));
        Assert.Equal(14, go.transform.childCount);
    }

    /// <summary>
    /// Puts a cone under a road piece and returns both. Position and slowDown are set before the
    /// engine step, so the place the prop later returns to is (3, 0, 7).
    /// </summary>
    private (GameObject piece, EnvironmentObject prop) Prop(bool real)
    {
        var piece = new GameObject("City 0");
        var template = Template("Cone");
        var go = Object.Instantiate(template, piece.transform, false);
        go.transform.position = new Vector3(3f, 0f, 7f);
        var prop = go.GetComponent<EnvironmentObject>();
        prop.real = real;
        prop.slowDown = 0.25f;
        Engine.Step();
        return (piece, prop);
    }

    [Fact]
    public void A_real_prop_ignores_the_player_and_other_bodies_never_knock_a_prop()
    {
        var (_, solid) = Prop(real: true);
        var car = new Body();
        solid.OnTriggerEnter(car);
        // Rigid stays null as long as a prop has not been knocked, so together with the unchanged
        // speed it shows the contact was ignored.
        Assert.Null(solid.Rigid);
        Assert.Equal(20f, car.velocity.z);

        var (_, cone) = Prop(real: false);
        var traffic = new Body { tag = "Traffic" };
        cone.OnTriggerEnter(traffic);
        // A contact with no body at all must be ignored without an exception.
        cone.OnTriggerEnter(null);
        Assert.Null(cone.Rigid);
        Assert.True(((Collider)cone.Coll).isTrigger);
    }

    [Fact]
    public void A_knocked_prop_vanishes_five_seconds_after_the_hit_and_is_whole_after_its_piece_is_hidden_and_shown()
    {
        var (piece, cone) = Prop(real: false);
        var coll = (Collider)cone.Coll;
        Assert.True(coll.isTrigger);
        var car = new Body { position = new Vector3(3f, 0f, 4f) };
        cone.OnTriggerEnter(car);
        // slowDown is the share of speed taken away: 20 * (1 - 0.25) = 15. A second reduction
        // would give 11.25, which the repeated contact below rules out.
        Assert.Equal(15f, car.velocity.z, 4);
        Assert.IsType<Rigidbody>(cone.Rigid);
        // The hit lifts the prop by 0.3, moves it to a layer that rays skip and makes its collider
        // solid so that it can tumble.
        Assert.Equal(0.3f, cone.transform.position.y, 4);
        Assert.Equal(LayerMask.NameToLayer("Ignore Raycast"), cone.gameObject.layer);
        Assert.False(coll.isTrigger);
        // A second contact does nothing more.
        cone.OnTriggerEnter(car);
        Assert.Equal(15f, car.velocity.z, 4);

        // At 60 frames a second this is 4 seconds, still inside the delay; 75 more frames make
        // 5.25 seconds, just past it.
        Engine.RunFrames(60 * 4);
        Assert.All(cone.Rend, r => Assert.True(r.enabled));
        Engine.RunFrames(75);
        Assert.All(cone.Rend, r => Assert.False(r.enabled));

        // Moved away by hand so that the return to the old place can be seen; hiding and showing
        // the piece must undo the position, renderers, body, trigger and layer.
        cone.transform.position = new Vector3(9f, 1f, 9f);
        piece.SetActive(false);
        piece.SetActive(true);
        Assert.Equal(new Vector3(3f, 0f, 7f), cone.transform.position);
        Assert.All(cone.Rend, r => Assert.True(r.enabled));
        Assert.Null(cone.Rigid);
        Assert.Null(cone.GetComponent<Rigidbody>());
        Assert.True(coll.isTrigger);
        Assert.Equal(0, cone.gameObject.layer);
    }

    [Fact]
    public void A_prop_hidden_before_its_delay_runs_out_stays_visible()
    {
        var (piece, cone) = Prop(real: false);
        cone.OnTriggerEnter(new Body());
        // One second after the hit the piece is hidden and shown, then six more seconds pass. If
        // the pending delay survived the hiding, the prop would vanish at five seconds.
        Engine.RunFrames(60);
        piece.SetActive(false);
        piece.SetActive(true);
        Engine.RunFrames(60 * 6);
        Assert.All(cone.Rend, r => Assert.True(r.enabled));
    }

    [Fact]
    public void Resetting_a_transform_restores_its_body_motion()
    {
        var go = new GameObject("Knocked");
        var body = go.AddComponent<Rigidbody>();
        // With gravity off the engine step cannot change the velocity, so the value kept for the
        // reset is exactly (1, 0, 0).
        body.useGravity = false;
        body.velocity = new Vector3(1f, 0f, 0f);
        var reset = go.AddComponent<ResetableTransform>();
        Engine.Step();
        body.velocity = new Vector3(0f, 9f, 0f);
        body.angularVelocity = Vector3.one;
        reset.ResetTransform();
        Assert.Equal(new Vector3(1f, 0f, 0f), body.velocity);
        Assert.Equal(Vector3.zero, body.angularVelocity);
    }

    /// <summary>
    /// An object at height 0 finds ground 5 below and settles 0.01 above it, at -4.99. Ground 25
    /// below is out of reach, so the height stays 0.
    /// </summary>
    [Theory]
    // ground height below the object at y = 0, expected height afterwards
    [InlineData(-25f, 0f)]
    [InlineData(-5f, -4.99f)]
    public void Ground_ray_sits_on_ground_within_reach_and_otherwise_stays_put(float groundY, float expected)
    {
        var ground = new GameObject("Ground");
        // The box is 1 high and placed by its centre, so half a unit less puts its top face
        // exactly at groundY.
        ground.transform.position = new Vector3(0f, groundY - 0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        var parent = new GameObject("Car");
        // The quarter turn carries the local offset (0, 0, 1) to x = 1 in the world, so the last
        // check also shows that only the height is changed.
        parent.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var deco = new GameObject("Shadow");
        deco.transform.SetParent(parent.transform, false);
        deco.transform.localPosition = new Vector3(0f, 0f, 1f);
        deco.AddComponent<GroundRay>();
        Engine.RunFrames(2);
        Assert.Equal(expected, deco.transform.position.y, 3);
        Assert.Equal(1f, deco.transform.position.x, 3);
    }

    [Fact]
    public void Posts_with_jump_one_and_start_one_stand_on_every_second_sample_from_two()
    {
        var road = Road("City 0");
        var posts = MeshGenerator.GenerateRoadFencePosts(road, Template("CityRoadNearLight"), 4f, Vector3.one, new Vector3(0f, 90f, 0f), true, 1, 1);
        var samples = road.GenerateRoadVertexOutput(0f);
        var names = posts.transform.Cast<Transform>().Select(t => t.name).ToArray();
        // Start 1 and jump 1 leave out samples 0 and 1 and then every second one, which gives 2,
        // 4, 6 and so on up to the last index.
        var expected = Enumerable.Range(1, samples.Length - 1).Where(i => i % 2 == 0).ToArray();
        Assert.Equal(expected.Select(i => "City 0 Center Fence Post " + i), names);
        Assert.Equal(new[] { 2, 4, 6 }, expected.Take(3));
        // The second post belongs to sample 4, not sample 1, because the child index counts only
        // the posts that were made.
        Assert.Equal(samples[4].first.z, posts.transform.GetChild(1).position.z, 3);
        Assert.Equal("City 0 - Fence Posts", posts.name);
        Assert.All(posts.transform.Cast<Transform>(), t => Assert.True(t.gameObject.isStatic));
    }

    [Fact]
    public void Fence_panels_span_each_segment_on_both_sides_and_missing_inputs_say_so()
    {
        var road = Road("MAIN 0");
        var fences = MeshGenerator.GenerateRoadFencePanels(road, Template("MainRoadNearFence"), 4f, Vector2.one, Vector3.zero, false, true);
        // Samples are taken at road width plus the same distance of 4 that the panels were given,
        // so both lie on one line.
        var samples = road.GenerateRoadVertexOutput(road.roadWidth + 4f);
        // A row of n samples has n - 1 segments, each with a panel left and right: 5 samples would
        // give 8 panels.
        Assert.Equal((samples.Length - 1) * 2, fences.transform.childCount);
        var left = fences.transform.Find("MAIN 0 Left Fence 0");
        // A panel stands at the middle of its segment and is stretched along z to the segment's
        // length, so neighbouring panels meet.
        Assert.Equal(Vector3.Distance(samples[0].first, samples[1].first), left.localScale.z, 3);
        Assert.Equal(((samples[0].first + samples[1].first) / 2f).x, left.position.x, 3);
        Assert.NotNull(fences.transform.Find("MAIN 0 Right Fence 0"));

        // Missing input is reported by an exception whose message names what is absent, and no
        // fences are made.
        var e1 = Assert.Throws<NullReferenceException>(() => MeshGenerator.GenerateRoadFencePanels(null, Template("MainRoadNearFence"), 4f, Vector2.one, Vector3.zero, false, true));
        Assert.Equal("Invalid WeaveRoad instance provided - road fences will not generate", e1.Message);
        var e2 = Assert.Throws<NullReferenceException>(() => MeshGenerator.GenerateRoadFencePosts(road, null, 4f, Vector3.one, Vector3.zero, false, 0, 0));
        Assert.Equal("Invalid fence post mesh provided - road fence posts will not generate", e2.Message);
    }

    /// <summary>
    /// Each row holds the method to run, the one road it may touch and the container it leaves
    /// there. Go by the row and not by the method's name: Generate_CityMain_NearFences works on
    /// "City 0".
    /// </summary>
    public static IEnumerable<object[]> Commands() => new[]
    {
        new object[] { "Generate_Main_NearFences", "MAIN 0", "Main_NearFences" },
        new object[] { "Generate_Main_CenterFences", "MAIN 0", "Main_CenterFences" },
        new object[] { "Generate_LinkToMain_NearFences", "LinkToMain 0", "LinkToMain_NearFences" },
        new object[] { "Generate_LinkToMain_CenterFences", "LinkToMain 0", "LinkToMain_CenterFences" },
        new object[] { "Generate_CityMain_NearFences", "City 0", "City_NearFences" },
        new object[] { "Generate_CityMain_CenterFences", "CITY_MAIN 0", "CITY_MAIN_CenterFences" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_city_command_dresses_only_its_own_class_and_replaces_what_it_made(string command, string owner, string container)
    {
        var roads = new[] { "MAIN 0", "CITY_MAIN 0", "City 0", "LinkToMain 0" }.Select(n => Road(n)).ToArray();
        var gen = new GameObject("CityGenerator").AddComponent<CityGenerator>();
        gen.Roads = roads;
        // The commands are found by name, so they must stay public and keep their names, or the
        // lookup gives null and the test fails.
        var run = typeof(CityGenerator).GetMethod(command)!;
        run.Invoke(gen, null);
        // The second run must replace the first one's container; a command that only added would
        // leave two and break the count of one.
        run.Invoke(gen, null);
        foreach (var r in roads)
        {
            int made = r.transform.Cast<Transform>().Count(t => t.name == container);
            Assert.Equal(r.name == owner ? 1 : 0, made);
            // The container must carry the command's own name; one left under the general "-
            // Fences" name would not be found and replaced by a later run.
            Assert.Null(r.transform.Find(r.name + " - Fences"));
        }
    }

    [Fact]
    public void Walls_and_lights_go_on_city_classes_with_centre_lights_only_on_the_avenues()
    {
        var roads = new[] { "MAIN 0", "CITY_MAIN 0", "City 0" }.Select(n => Road(n)).ToArray();
        foreach (var r in roads)
        {
            // Walls copy the side colliders, which only pieces with a side collider height have.
            r.roadCollHeight = 2f;
            r.GenerateColliders();
        }
        var gen = new GameObject("CityGenerator").AddComponent<CityGenerator>();
        gen.Roads = roads;
        gen.Generate_Cit_Walls();
        // Run twice so that the check for a single WallL proves the old walls are removed first.
        gen.Generate_Cit_Walls();
        Assert.Single(roads[1].transform.Find("In").Cast<Transform>(), t => t.name == "WallL");
        gen.Generate_CityAll_Lights();
        // The MAIN road was in the list too and must come out with neither walls nor lights.
        Assert.Null(roads[0].transform.Find("In"));
        Assert.Null(roads[0].transform.Find("CityAll_NearLights"));
        foreach (var r in roads.Skip(1))
        {
            var wall = r.transform.Find("In/WallL");
            Assert.NotNull(wall);
            Assert.Equal(0.3f, wall.localScale.y, 4);
            Assert.Same(ScenePrefabStorage.Instance.CityWallMaterial.Get(), wall.GetComponent<MeshRenderer>().sharedMaterial);
            Assert.NotNull(r.transform.Find("CityAll_NearLights"));
        }
        Assert.NotNull(roads[1].transform.Find("CityAll_CenterLights"));
        Assert.Null(roads[2].transform.Find("CityAll_CenterLights"));
        // The class is the name without its number, and CITY_MAIN must not be mistaken for MAIN
        // although it ends the same way.
        Assert.Equal("CITY_MAIN", CityGenerator.ClassOf("CITY_MAIN 12"));
        Assert.Equal("MAIN", CityGenerator.ClassOf("MAIN 3"));
    }

    [Fact]
    public void The_second_placer_plants_between_its_edge_pairs_batches_them_and_toggles_them_with_its_piece()
    {
        var piece = new GameObject("LinkToMain 0");
        var unit = piece.AddComponent<RoadObject>();
        // Each pair gives the inner and outer edge of the strip where a tree may stand: x from -10
        // to -20 on the left, mirrored on the right. The sides differ in length, 5 and 4, so a
        // mix-up of the two would show.
        unit.L = Enumerable.Range(0, 5).Select(i => new ShapeKit.Generic.Pair<Vector3>(new Vector3(-10f, 0f, i * 10f), new Vector3(-20f, 0f, i * 10f))).ToArray();
        unit.R = Enumerable.Range(0, 4).Select(i => new ShapeKit.Generic.Pair<Vector3>(new Vector3(10f, 0f, i * 10f), new Vector3(20f, 0f, i * 10f))).ToArray();
        var placer = piece.AddComponent<RoadSideObjectPlacer2>();
        placer.AwakeOld();
        Assert.Same(unit, placer.LinkedRoad);
        Assert.Equal(5, placer.PointsL.Length);
        // Points are picked between the edges with a margin of 1 at either side, so x lies from
        // -19 to -11.
        Assert.All(placer.PointsL, p => Assert.InRange(p.x, -19f, -11f));
        // Every point but the first and the last gets a tree; the left ones stand 1 m lower.
        Assert.Equal(3 + 2, placer.Spawneds.Count);
        // The left trees are spawned first, so indexes 0 to 2 are left ones at -1, and index 4 is
        // a right one at 0.
        Assert.Equal(-1f, placer.Spawneds[0].transform.position.y, 4);
        Assert.Equal(0f, placer.Spawneds[4].transform.position.y, 4);
        Assert.NotNull(placer.spawnedsRoot.GetComponent<StaticBatcher>());
        Assert.True(placer.Spawneds[0].GetComponent<MeshRenderer>().isPartOfStaticBatch);
        piece.SetActive(false);
        // The trees hang under a root of their own, which has to follow the piece when it is
        // hidden and shown.
        Assert.False(placer.spawnedsRoot.activeSelf);
        Assert.False(placer.IsShowing);
        piece.SetActive(true);
        Assert.True(placer.spawnedsRoot.activeSelf);
        placer.Clear();
        Assert.Empty(placer.Spawneds);
    }

    [Fact]
    public void The_sky_turns_at_random_within_its_range_and_tells_its_material()
    {
        var go = new GameObject("Sky");
        // Inactive until the range, offset and material are set, because the random turn happens
        // when the object is first shown.
        go.SetActive(false);
        var sky = go.AddComponent<SkyboxRotation>();
        sky.SkyboxMaterial = new Material();
        sky.RandY = true;
        sky.Min = new Vector3(0f, 100f, 0f);
        sky.Max = new Vector3(0f, 200f, 0f);
        sky.SkyboxEularOffset = new Vector3(0f, 30f, 0f);
        go.SetActive(true);
        float y = go.transform.eulerAngles.y;
        Assert.InRange(y, 99.9f, 200.1f);
        // The material gets the offset minus the turn, wrapped into 0 to 360: a turn of 100 gives
        // 30 - 100 + 360 = 290. Adding 360 keeps the remainder from being negative.
        Assert.Equal((30f - y + 360f) % 360f, sky.SkyboxMaterial.GetFloat(SkyboxRotation.RotationProperty), 3);
        // Only RandY is switched on, so the other axis must keep its angle of 0.
        Assert.Equal(0f, go.transform.eulerAngles.x, 3);
    }
}
