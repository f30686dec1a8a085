/*
 * Checks what a road builds from its dressing, how free-form junctions connect to roads, and how
 * runtime editing handles come and go. Most dressing tests make a road with Road, send it through
 * RoundTrip, which saves it, destroys the scene's copy and loads the file, and then inspect the
 * loaded road's named children. Others call MeshGenerator directly on a road whose mesh was built
 * first. The expected numbers follow from the straight test road, which starts at the origin, runs
 * along +z and is centred on x 0, so changing its width, length or step count shifts many
 * assertions.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using RuntimeGizmo;
using WeaveRoads;

namespace NightCourier.Game.Tests.World;

/// <summary>What a road record's dressing builds, free-form junctions in the file, static pieces and runtime editing.</summary>
public class RoadDressingTests : FrameworkTestBase
{
    /// <summary>
    /// The unique name keeps tests that run at the same time out of each other's road file, which
    /// has a fixed name.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nc-dressing-" + Guid.NewGuid().ToString("N"));

    public RoadDressingTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// The base class cleans up first, then the folder goes. An IOException, such as from a file
    /// still held open, only leaves the folder behind and does not fail the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reservation holds width, then height, in metres. The object is static and shared, so a test
    /// that needs other values should build its own dressing rather than change this one.
    /// </summary>
    private static readonly RoadDressing Full = new()
    {
        RoadsideFence = "LinkToMainRoadNearFence", RoadsideDistance = 6f, RoadsidePost = "CityRoadNearLight", RoadsidePostRotation = new[] { 0f, 90f, 0f },
        CenterFence = "MainRoadCenterFence", CenterPost = "CityRoadCenterLight",
        Reservation = new[] { 1.6f, 0.15f }, ReservationSlope = 0.1f, ReservationTopMaterial = "reservation_top", ReservationSideMaterial = "road_sidewalk",
        CenterObject = "Tree2", CenterObjects = 4, CenterObjectScaling = new[] { 0.4f, 0.4f, 0.4f },
    };

    // A straight 126 m piece along +z (one curve of 20 steps: 21 samples 6.3 m apart), 14 m wide with 3 m sidewalks.
    private static WeaveRoad Road(string name, RoadDressing dressing, float length = 126f)
    {
        // The unique id is the name plus "-id", which a junction's ConnectionIDs must match: road
        // "a" is found as "a-id".
        var cls = new RoadClass { Name = "CITY_MAIN", Lanes = 4, Width = 14f, SidewalkWidth = 3f, SidewalkHeight = 0.15f, StepsPerCurve = 20, SurfaceMaterial = "road_city_main", Dressing = dressing };
        return RoadAuthoring.AddRoad(null, name, RoadAuthoring.Straight(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, length)), cls, name + "-id");
    }

    // Saves the pieces to a road file, clears the scene's pieces and loads the file again.
    private RoadNetwork RoundTrip(IEnumerable<WeaveRoad> roads, IEnumerable<DynamicIntersection> free = null)
    {
        // Both sequences are enumerated more than once, so pass arrays: a lazy query that creates
        // roads would create new ones on each pass and leave the saved ones in the scene.
        var c = new WeaveRoadCollection();
        c.PrepareWeaveRoadData(roads);
        c.PrepareIntersectionData(Array.Empty<Intersection>());
        c.PrepareDynamicIntersectionData(free ?? Array.Empty<DynamicIntersection>());
        Assert.True(c.Save(Path.Combine(m_dir, WeaveRoadCollection.DefaultFileName)));
        // Destroyed at once rather than at the end of the frame, so the loader cannot meet the old
        // pieces and what the test sees comes from the file.
        foreach (var r in roads) Object.DestroyImmediate(r.gameObject);
        foreach (var j in free ?? Array.Empty<DynamicIntersection>()) Object.DestroyImmediate(j.gameObject);
        return WeaveRoad.LoadRoadsFromXml(m_dir);
    }

    private static Bounds MeshBounds(Transform t) => t.GetComponent<MeshFilter>().sharedMesh.bounds;

    [Fact]
    public void A_loaded_record_builds_its_walls_fences_posts_reservation_and_centre_objects()
    {
        var net = RoundTrip(new[] { Road("CITY_MAIN 0", Full) });
        var road = Assert.Single(net.Roads);

        // The side walls stand along the roadside fence, half a metre high, one per side.
        Assert.Equal(20f, road.roadCollWidth);
        var wallL = road.transform.Find(WeaveRoad.RoadCollLeftName).GetComponent<MeshCollider>().sharedMesh;
        var wallR = road.transform.Find(WeaveRoad.RoadCollRightName).GetComponent<MeshCollider>().sharedMesh;
        Assert.Equal(0.5f, wallL.bounds.size.y, 3);
        Assert.Equal(10f, Math.Abs(wallL.bounds.center.x), 3);
        Assert.Equal(-wallL.bounds.center.x, wallR.bounds.center.x, 3);

        // Panels between consecutive samples on both sides, posts on every other sample from the second, on both sides.
        Assert.Equal(2 * 20, road.transform.Find(WeaveRoad.RoadsideFencesName).childCount);
        Assert.Equal(2 * 10, road.transform.Find(WeaveRoad.RoadsidePostsName).childCount);
        Assert.Equal(20, road.transform.Find(WeaveRoad.CenterFencesName).childCount);
        Assert.Equal(10, road.transform.Find(WeaveRoad.CenterPostsName).childCount);
        // The first post is at 12.6 m, two gaps of 6.3 m from the start. Counted from 0 that is
        // sample 2, and going on by twos to sample 20 gives the ten posts of a row.
        var post = road.transform.Find(WeaveRoad.RoadsidePostsName).GetChild(0);
        Assert.Equal(10f, Math.Abs(post.position.x), 3);
        Assert.Equal(12.6f, post.position.z, 3);

        var reservation = road.transform.Find(WeaveRoad.ReservationName);
        // The order of the children is part of the check, and the material lookups below rely on
        // it: 0 is the top, 1 and 2 are the sides.
        Assert.Equal(new[] { MeshGenerator.ReservationTopName, MeshGenerator.ReservationSideRightName, MeshGenerator.ReservationSideLeftName },
            reservation.Cast<Transform>().Select(t => t.name));
        Assert.Equal("reservation_top", reservation.GetChild(0).GetComponent<MeshRenderer>().sharedMaterial.name);
        Assert.Equal("road_sidewalk", reservation.GetChild(1).GetComponent<MeshRenderer>().sharedMaterial.name);

        var trees = road.transform.Find(WeaveRoad.CenterObjectsName).Cast<Transform>().ToArray();
        // Each object stands in the middle of an equal share of the road: 126 / 4 = 31.5 m, so the
        // first is at 15.75 m and the others follow 31.5 m apart.
        Assert.Equal(new[] { 15.75f, 47.25f, 78.75f, 110.25f }, trees.Select(t => (float)Math.Round(t.position.z, 2)));
        // 0.15 is the reservation's height, so the trees stand on top of the strip and not on the
        // road.
        Assert.All(trees, t => Assert.Equal(0.15f, t.position.y, 3));
        Assert.All(trees, t => Assert.Equal(0.4f, t.localScale.x, 3));

        // Everything dressed is static, so the piece's batcher can merge it.
        Assert.All(new[] { WeaveRoad.RoadsideFencesName, WeaveRoad.RoadsidePostsName, WeaveRoad.ReservationName, WeaveRoad.CenterObjectsName },
            n => Assert.All(road.transform.Find(n).GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.gameObject.isStatic, n)));
    }

    /// <summary>
    /// The first road has a roadside distance but no fence, which shows that the distance alone
    /// does not move the walls: they keep the width of 60, 30 m to each side. The second has no
    /// dressing at all and still gets walls.
    /// </summary>
    [Fact]
    public void A_record_without_a_roadside_fence_keeps_the_default_walls_and_an_empty_record_dresses_nothing()
    {
        var net = RoundTrip(new[] { Road("City 0", new RoadDressing { RoadsidePost = "CityRoadNearLight", RoadsideDistance = 5f }), Road("City 1", null) });
        var lit = net.Roads.Single(r => r.name == "City 0");
        var bare = net.Roads.Single(r => r.name == "City 1");
        Assert.Equal(60f, lit.roadCollWidth);
        Assert.Equal(30f, Math.Abs(lit.transform.Find(WeaveRoad.RoadCollLeftName).GetComponent<MeshCollider>().sharedMesh.bounds.center.x), 3);
        Assert.NotNull(lit.transform.Find(WeaveRoad.RoadsidePostsName));
        Assert.NotNull(bare.transform.Find(WeaveRoad.RoadCollRightName));
        foreach (var n in new[] { WeaveRoad.RoadsideFencesName, WeaveRoad.RoadsidePostsName, WeaveRoad.CenterFencesName, WeaveRoad.CenterPostsName, WeaveRoad.ReservationName, WeaveRoad.CenterObjectsName })
            Assert.Null(bare.transform.Find(n));
    }

    /// <summary>
    /// The dimensions are valid in each case, so only the materials decide. A name that cannot be
    /// loaded counts the same as no name, and one missing material drops the whole strip, not just
    /// its own face.
    /// </summary>
    [Theory]
    [InlineData("reservation_top", "road_sidewalk", true)]
    [InlineData("reservation_top", "no_such_material", false)]
    [InlineData(null, "road_sidewalk", false)]
    public void The_central_reservation_needs_both_of_its_materials(string top, string side, bool made)
    {
        var dressing = new RoadDressing { Reservation = new[] { 2f, 0.2f }, ReservationTopMaterial = top, ReservationSideMaterial = side };
        var road = Assert.Single(RoundTrip(new[] { Road("CITY_MAIN 0", dressing) }).Roads);
        Assert.Equal(made, road.transform.Find(WeaveRoad.ReservationName) != null);
    }

    [Fact]
    public void The_reservation_top_stands_at_its_height_its_faces_reach_the_road_over_the_slope_and_it_stops_no_car()
    {
        // A width of 2 puts the top's edges at x = 1 and -1. The slope of 0.5 is a distance added
        // on each side, so the faces reach the road at 1.5 and -1.5.
        var road = Road("CITY_MAIN 0", new RoadDressing { Reservation = new[] { 2f, 0.2f }, ReservationSlope = 0.5f, ReservationTopMaterial = "reservation_top", ReservationSideMaterial = "road_sidewalk" });
        RoadAuthoring.BuildMesh(road);
        var container = MeshGenerator.GenerateCentralReservation(road);
        var top = MeshBounds(container.transform.Find(MeshGenerator.ReservationTopName));
        Assert.Equal(2f, top.size.x, 3);
        Assert.Equal(0.2f, top.center.y, 3);
        var right = MeshBounds(container.transform.Find(MeshGenerator.ReservationSideRightName));
        Assert.Equal(1f, right.min.x, 3);
        Assert.Equal(1.5f, right.max.x, 3);
        // The lower edge is expected at the lift constant, not at the road's own height of 0.
        Assert.Equal(MeshGenerator.ReservationLift, right.min.y, 4);
        var left = MeshBounds(container.transform.Find(MeshGenerator.ReservationSideLeftName));
        Assert.Equal(-1.5f, left.min.x, 3);
        Assert.Empty(container.GetComponentsInChildren<Collider>());

        // Each face looks outward and up; the top looks up.
        static Vector3 Normal(Transform t)
        {
            var m = t.GetComponent<MeshFilter>().sharedMesh;
            var v = m.vertices;
            var tr = m.triangles;
            // Takes the first triangle only and does not normalise, so just the signs of the
            // result mean anything. Reversed winding would flip them, and the face would be seen
            // from its back.
            return Vector3.Cross(v[tr[1]] - v[tr[0]], v[tr[2]] - v[tr[0]]);
        }
        Assert.True(Normal(container.transform.Find(MeshGenerator.ReservationTopName)).y > 0f);
        var nr = Normal(container.transform.Find(MeshGenerator.ReservationSideRightName));
        var nl = Normal(container.transform.Find(MeshGenerator.ReservationSideLeftName));
        Assert.True(nr.x > 0f && nr.y > 0f, "right face: " + nr);
        Assert.True(nl.x < 0f && nl.y > 0f, "left face: " + nl);

        // A width of zero gives null and one warning instead of an empty container, so callers
        // have to expect null.
        road.reservationDimensions = new Vector2(0f, 0.2f);
        Assert.Null(MeshGenerator.GenerateCentralReservation(road));
        Assert.Equal(1, Count(LogType.Warning, "Road 'CITY_MAIN 0': a central reservation of 0 x 0.2 m is no strip; none is made"));
    }

    [Fact]
    public void Centre_objects_need_a_template_and_keep_its_scale_when_none_is_given()
    {
        var road = Road("CITY_MAIN 0", null);
        RoadAuthoring.BuildMesh(road);
        // A missing template throws, whereas a count of 0 further down returns null quietly. The
        // two cases must stay distinct.
        var ex = Assert.Throws<NullReferenceException>(() => MeshGenerator.GenerateCentralReservationObjects(road, 3));
        Assert.Equal("Invalid center object mesh provided - center objects will not generate", ex.Message);
        road.centerObjectMesh = RoadResources.LoadTemplate("Tree1");
        // Zero scaling means "not given": the objects then keep the template's scale instead of
        // shrinking to nothing.
        road.centerObjectScaling = Vector3.zero;
        Assert.Null(MeshGenerator.GenerateCentralReservationObjects(road, 0));
        var made = MeshGenerator.GenerateCentralReservationObjects(road, 2);
        Assert.Equal(2, made.transform.childCount);
        Assert.All(made.transform.Cast<Transform>(), t => Assert.Equal(road.centerObjectMesh.transform.localScale, t.localScale));
        // This road has no reservation, so the objects stand at height 0.
        Assert.Equal(0f, made.transform.GetChild(0).position.y, 4);
    }

    [Fact]
    public void A_free_form_junction_round_trips_joins_its_road_and_spreads_its_entrances()
    {
        var go = new GameObject("Roundabout 0");
        // Entrances lie half the road width from the centre. With a width of 20, entrance 0 is at
        // z = -10 + 10 = 0, exactly where the road starts, and that match is what lets the two
        // join.
        go.transform.position = new Vector3(0f, 0f, -10f);
        var j = go.AddComponent<DynamicIntersection>();
        j.roadWidth = 20f;
        j.surfaceMaterial = RoadResources.LoadMaterial("asphalt_fourway");
        j.ConnectionIDs = new[] { "a-id", "", "" };
        j.SetUp(3);
        var road = Road("a", null, 60f);
        // An id that belongs to no piece. Loading has to replace it with the junction's id, so a
        // stale link in the file does not survive when the ends meet.
        road.PositiveConnectionUniqueId = "lost";

        var net = RoundTrip(new[] { road }, new[] { j });
        var loaded = Assert.Single(net.DynamicJunctions);
        var r = Assert.Single(net.Roads);
        Assert.Equal(3, loaded.EntranceCount);
        Assert.Equal("asphalt_fourway", loaded.surfaceMaterial.name);
        Assert.Same(r.gameObject, loaded.connections[0]);
        // The road's positive end lies on entrance 0, so the end is joined to the junction and takes its id.
        Assert.Same(loaded.gameObject, r.GetPositiveConnection());
        Assert.Equal(loaded.uniqueConnectionId, r.PositiveConnectionUniqueId);
        Assert.Contains(loaded, r.Linkeds.OfType<DynamicIntersection>());

        var nodes = loaded.SnapNodes;
        Assert.Equal(3, nodes.Length);
        for (int k = 0; k < 3; k++)
        {
            // The difference is taken in world space, which is enough because the junction is not
            // turned. Each node must be 10 m out and face along its entrance's angle.
            var local = nodes[k].transform.position - loaded.transform.position;
            Assert.Equal(10f, local.magnitude, 3);
            Assert.Equal(loaded.EntranceAngle(k), nodes[k].transform.eulerAngles.y, 2);
        }
        Assert.NotNull(loaded.transform.Find(DynamicIntersection.CollName).GetComponent<MeshCollider>());
        var m = loaded.mesh;
        // The cross product of the first triangle's edges points up only if the winding makes the
        // surface visible from above.
        Assert.True(Vector3.Cross(m.vertices[m.triangles[1]] - m.vertices[m.triangles[0]], m.vertices[m.triangles[2]] - m.vertices[m.triangles[0]]).y > 0f);
    }

    /// <summary>
    /// The count is clamped to 2..16, so 0 becomes 2 and 40 becomes 16, with exactly one warning
    /// that names both numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(40, 16)]
    public void A_free_form_junction_asking_for_too_few_or_too_many_entrances_gets_the_nearest_count(int asked, int given)
    {
        var j = new GameObject("J").AddComponent<DynamicIntersection>();
        j.SetUp(asked);
        Assert.Equal(given, j.EntranceCount);
        Assert.Equal(given, j.SnapNodes.Length);
        Assert.Equal(1, Count(LogType.Warning, $"Free-form junction 'J': {asked} entrances is outside 2..16; it gets {given}"));
    }

    [Fact]
    public void Road_and_junction_pieces_are_static_and_the_piece_batcher_merges_the_two_sidewalks()
    {
        var road = Road("City 0", null);
        RoadAuthoring.BuildMesh(road);
        Assert.All(road.transform.Cast<Transform>(), c => Assert.True(c.gameObject.isStatic, c.name));
        var j = RoadAuthoring.AddJunction(null, "J", new Vector3(0f, 0f, -20f), 0f, Intersection.IntersectionType.FourLane, 14f, new RoadClass(), "j");
        Assert.All(j.transform.Cast<Transform>(), c => Assert.True(c.gameObject.isStatic, c.name));

        // Draws are counted per camera, so this one stands above and behind the road, looking
        // along it, to have the pieces in view.
        var cam = new GameObject("Cam", typeof(Camera)) { tag = Camera.MainCameraTag }.GetComponent<Camera>();
        cam.transform.position = new Vector3(0f, 40f, -30f);
        cam.transform.LookAt(new Vector3(0f, 0f, 60f));
        Engine.Step();
        int before = RenderStats.CountFor(cam);
        road.gameObject.AddComponent<StaticBatcher>().Batch();
        Engine.Step();
        // The two sidewalks become one draw, so the count falls by exactly one. The junction is in
        // the scene during both counts but has no batcher, so it does not affect the difference.
        Assert.Equal(before - 1, RenderStats.CountFor(cam));
    }

    [Fact]
    public void Runtime_editing_shows_handles_on_the_control_points_and_takes_them_away_when_switched_off()
    {
        var road = Road("Edited", null);
        RoadAuthoring.BuildMesh(road);
        Assert.False(road.HasRuntimeHandles);
        road.EnableRuntimeEditing();
        Engine.Step();
        Engine.Step();
        // One curve has four control points: anchors 0 and 3, tangents 1 and 2. Each point gets a
        // handle, and each tangent gets a line to its anchor, which makes two lines.
        Assert.Equal(4, road.runtimeHandles.Length);
        Assert.Equal(2, road.runtimeHandleLines.Length);
        Assert.Equal(road.Steps, road.runtimeCurveLine.positionCount);
        Assert.Equal(road.transform.TransformPoint(road.Spline.GetControlPoint(2)), road.runtimeHandles[2].transform.position);
        // Tangent 2 belongs to anchor 3.
        Assert.Equal(road.runtimeHandles[3].transform.position, road.runtimeHandleLines[1].GetPosition(0));
        var sphere = road.gizmoSelect.GetComponent<SphereCollider>();
        Assert.Equal(1f, sphere.radius);
        Assert.True(sphere.isTrigger);
        Assert.Same(GizmoSelectable.sGizmoControl, road.gizmo);
        Assert.True(road.SnapNodePositive.GetComponent<SnapPoint>().isEditableAtRuntime);

        // The spline is changed directly, without touching a handle. One frame later the handle
        // must have followed, so the spline leads and the handles only show it.
        road.Spline.SetControlPoint(1, road.Spline.GetControlPoint(1) + new Vector3(5f, 0f, 0f));
        Engine.Step();
        Assert.Equal(road.transform.TransformPoint(road.Spline.GetControlPoint(1)), road.runtimeHandles[1].transform.position);

        road.DisableRuntimeEditing();
        // The frame is needed before checking, since removed components are still found until it
        // ends.
        Engine.Step();
        Assert.False(road.HasRuntimeHandles);
        Assert.Null(road.GetComponent<GizmoSelectable>());
        Assert.False(road.SnapNodePositive.GetComponent<SnapPoint>().isEditableAtRuntime);
    }

    /// <summary>
    /// EnableRuntimeEditing is not called here: the flag alone has to survive the file and make the
    /// loaded road build its handles, which happens during the frame below and not while loading.
    /// </summary>
    [Fact]
    public void A_piece_loaded_with_runtime_editing_on_builds_its_handles_when_it_starts()
    {
        var road = Road("Edited", null);
        road.editAtRuntime = true;
        var loaded = Assert.Single(RoundTrip(new[] { road }).Roads);
        Assert.True(loaded.editAtRuntime);
        Engine.Step();
        Assert.Equal(4, loaded.runtimeHandles.Length);
        Assert.NotNull(loaded.gizmoSelect);
    }
}
