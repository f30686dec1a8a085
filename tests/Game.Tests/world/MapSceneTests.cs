/*
 * Checks the scenes built from the generated maps: their objects and links, their dressing, the
 * hand-over between map and game camera, the line templates, and the parking lot's gates and open
 * middle. Tests that load a scene call GameScenes.RegisterAll first, then collect components
 * through All, which searches the scene's root objects. The template test needs no scene and
 * registers only the templates.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using WeaveRoads;

namespace NightCourier.Game.Tests.World;

public class MapSceneTests : FrameworkTestBase
{
    private static GameObject[] Roots(string scene) => SceneManager.GetSceneByName(scene).GetRootGameObjects();

    /// <summary>
    /// Includes inactive objects, which matters because the tracks are hidden when the scene loads.
    /// Results follow the order of the roots and then the hierarchy.
    /// </summary>
    private static T[] All<T>(string scene) where T : class => Roots(scene).SelectMany(r => r.GetComponentsInChildren<T>(true)).ToArray();

    [Fact]
    public void The_city_scene_holds_what_the_map_info_says_and_its_links_agree()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.City);

        // The two summaries are made separately, one from the map's files and one from the built
        // scene, so anything lost or doubled in the build shows as a difference.
        Assert.Equal(MapSummary.FromFiles(Map.City), MapSummary.FromScene(Map.City));
        Assert.StartsWith("City: roads 204, junctions 116 (3-way 56, 4-way 60), checkpoints ", MapSummary.FromScene(Map.City));

        var cps = All<RoadCheckpoint>(GameScenes.City);
        Assert.All(cps, c => Assert.NotNull(c.LinkedRoad));
        Assert.All(cps, c => Assert.Equal("Waypoint", c.gameObject.tag));
        Assert.All(cps, c => Assert.Equal(MapScenes.CheckpointsRoot, c.transform.parent.name));

        foreach (var ro in All<RoadObject>(GameScenes.City))
        {
            Assert.NotEmpty(ro.Linkeds);
            // Links must hold both ways: a neighbour that didn't name this piece in return would
            // make what is shown depend on the side the camera comes from.
            Assert.All(ro.Linkeds, l => Assert.Contains(ro, l.Linkeds));
        }

        var storage = Assert.Single(All<SceneLevelStorage>(GameScenes.City));
        var stores = storage.GetComponentsInChildren<LevelInfoStore>(true);
        // 45 race tracks and one free ride, which comes last, at index 45.
        Assert.Equal(46, stores.Length);
        Assert.Same(stores[45], Assert.Single(storage.FreeRides));
        Assert.All(stores, s => Assert.False(s.gameObject.activeSelf));
        // A closed track has as many legs as checkpoints, because the last leg leads back to the
        // first.
        Assert.Equal(stores[0].CPDistances.Count, stores[0].PlacedCPs.Count);

        foreach (var j in All<Intersection>(GameScenes.City))
        {
            var lights = j.transform.Find("TrafficLights");
            Assert.NotNull(lights);
            // Slot3 is active only where four roads meet; a three-way junction keeps the object
            // but hides it.
            Assert.Equal(j.intersectionType == Intersection.IntersectionType.FourLane, lights.Find("Slot3").gameObject.activeSelf);
            Assert.All(j.connections, c => Assert.NotNull(c));
        }
    }

    // The trees each road-side placer planted, by template and heading, and the triangles of every drawn mesh.
    private static string Dressing(string scene)
    {
        // Headings are rounded to two decimals and written in the invariant culture, so the text
        // is the same under any system language.
        var placed = All<RoadSideObjectPlacer>(scene).Select(p =>
            string.Join(",", p.Spawneds.Select(t => t.name + "@" + t.transform.eulerAngles.y.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
        // Three indices make a triangle. Only the first submesh is counted, and the sum is a long.
        long triangles = All<MeshFilter>(scene).Where(f => f.sharedMesh != null).Sum(f => (long)f.sharedMesh.SubMeshRange(0).count / 3);
        return triangles + "\n" + string.Join("\n", placed);
    }

    [Fact]
    public void Every_build_of_the_city_dresses_it_the_same_whatever_the_shared_random_sequence_stood_at()
    {
        GameScenes.RegisterAll();
        Random.InitState(1);
        SceneManager.LoadScene(GameScenes.City);
        var first = Dressing(GameScenes.City);
        // Makes sure there is something to compare: two builds without any trees would also be
        // equal.
        Assert.NotEmpty(All<RoadSideObjectPlacer>(GameScenes.City).SelectMany(p => p.Spawneds));

        Random.InitState(2);
        // The state right after seeding with 2. The last step seeds with 2 again, builds, and
        // expects exactly this state, so a single draw taken from the shared sequence would fail
        // the test.
        var outside = Random.state;
        SceneManager.LoadScene(GameScenes.City);
        Assert.Equal(first, Dressing(GameScenes.City));
        // The build's own draws leave the game's sequence where it was.
        Random.InitState(2);
        MapScenes.Build(Map.City);
        Assert.Equal(outside, Random.state);
    }

    [Fact]
    public void A_map_view_takes_the_picture_and_the_culling_from_the_game_camera_until_a_new_one_comes()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.City);
        var map = new GameObject(nameof(MapController)).AddComponent<MapController>();
        map.InitializeMap();
        map.InitializeGridSearch();
        var game = Camera_New.Create();
        // Made before the map view takes over, to show that an interface already open is hidden
        // and later comes back.
        var hud = UIFactory.Canvas("Hud");
        Engine.Step();
        var mapCam = MapSceneCamera.Find();
        var mapCanvas = Object.FindObjectsOfType<Canvas>().Single(c => c.name == MapViewTemplates.CanvasName);
        Assert.False(mapCam.Camera.enabled);
        Assert.Same(game.thisCam, Camera.main);

        // At street level the map's camera draws, the game camera stops, and culling follows the map's camera.
        MapScenes.PlaceCamera(true);
        Assert.True(mapCam.HoldsView);
        Assert.Same(mapCam.Camera, Camera.main);
        Assert.False(game.isRendering);
        Assert.False(hud.enabled);
        Assert.True(mapCanvas.enabled);
        Engine.Step();
        // The controller takes up the new main camera in the frame step, so this can't be checked
        // before it.
        Assert.Same(mapCam.transform, map.MainCam);
        Assert.NotNull(map.ClosestRoadObject);
        int open = map.IsOpen.Count(o => o);
        Assert.InRange(open, 2, 20);
        Assert.Equal(open, map.RoadObjects.Count(r => r.gameObject.activeSelf));

        // From above the whole map shows; a view opened meanwhile stays hidden.
        MapScenes.PlaceCamera(false);
        var popup = UIFactory.Canvas("Popup");
        Engine.Step();
        Assert.All(map.RoadObjects, r => Assert.True(r.gameObject.activeSelf));
        Assert.False(popup.enabled);
        // With the whole map shown there is no closest piece, and the line reports all pieces as
        // open.
        Assert.Equal($"closest none, open {map.RoadObjects.Length}/{map.RoadObjects.Length}", map.CullingLine());

        // The next level's game camera takes the picture back and the interface shows again.
        Object.Destroy(game.gameObject);
        // Lets the destruction of the old game camera take effect before the next one is created.
        Engine.Step();
        var next = Camera_New.Create();
        Engine.Step();
        Assert.False(mapCam.HoldsView);
        Assert.False(mapCam.Camera.enabled);
        Assert.Same(next.thisCam, Camera.main);
        Assert.True(hud.enabled);
        Assert.True(popup.enabled);
    }

    [Fact]
    public void Line_templates_stand_on_the_ground_below_their_checkpoint_and_copies_keep_their_own_numbers()
    {
        MapScenes.RegisterTemplates();
        var start = Object.Instantiate(Resources.Load<GameObject>(MapScenes.StartLinePath));
        Assert.All(start.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(-2.99f, r.transform.localPosition.y, 3));
        var template = Resources.Load<GameObject>(MapScenes.CheckpointLinePath);
        var a = Object.Instantiate(template);
        var b = Object.Instantiate(template);
        a.GetComponentInChildren<TextMesh>().text = "2 / 7";
        b.GetComponentInChildren<TextMesh>().text = "11 / 7";
        Assert.Equal("2 / 7", a.GetComponentInChildren<TextMesh>().text);
        Assert.Equal(1.5f, b.GetComponentInChildren<TextMesh>().characterSize);
        int Verts(GameObject g) => g.GetComponentInChildren<TextMesh>().GetComponent<MeshFilter>().sharedMesh.vertexCount;
        // Each copy has its own text mesh: "2 / 7" has five characters and "11 / 7" six, so the
        // vertex counts differ. A shared mesh would give the same count for both.
        Assert.NotEqual(Verts(a), Verts(b));
        // The template keeps its text, so numbers set on a copy don't turn up in copies made
        // later.
        Assert.Equal("0 / 0", template.GetComponentInChildren<TextMesh>(true).text);
    }

    [Fact]
    public void The_parking_scene_has_the_tutorial_gates_and_its_two_tracks()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ParkingArea);
        var gates = All<RoadCheckpointTutorial>(GameScenes.ParkingArea);
        Assert.Equal(6, gates.Count(g => g.key == "slalom"));
        Assert.Equal(3, gates.Count(g => g.key == "jump"));
        var storage = Assert.Single(All<SceneLevelStorage>(GameScenes.ParkingArea));
        Assert.Equal(Map.ParkingArea, storage.Map);
        var stores = storage.GetComponentsInChildren<LevelInfoStore>(true);
        // Both tracks lie below the storage, the tutorial first and the free ride second; there
        // are no race tracks here.
        Assert.Equal(new[] { storage.Tutorials[0], storage.FreeRides[0] }, stores);
        Assert.Equal(2, storage.FreeRides[0].PlacedCPs.Count);
    }

    // The tutorial's slalom and jump stand on the open lot inside the ring road: a car on the ring must be able
    // to drive onto the lot, so no wall stands between them. From every ring checkpoint a ray at bumper height
    // towards the lot's middle crosses the road's edge and meets nothing there.
    [Fact]
    public void From_every_point_of_the_parking_ring_the_lot_inside_is_open()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ParkingArea);
        var storage = Assert.Single(All<SceneLevelStorage>(GameScenes.ParkingArea));
        var ring = storage.Tutorials[0].PlacedCPs.Select(cp => cp.transform.position).ToArray();
        // The mean of the checkpoint positions serves as the lot's middle; it lies inside the ring
        // because the track runs round the lot.
        var middle = ring.Aggregate(Vector3.zero, (a, b) => a + b) / ring.Length;
        // Without checkpoints the loop below would check nothing and the test would pass.
        Assert.NotEmpty(ring);
        foreach (var cp in ring)
        {
            var from = new Vector3(cp.x, 0.5f, cp.z);
            // The height is left out, so the ray runs level at 0.5 m and doesn't climb or dip
            // towards the middle.
            var toward = new Vector3(middle.x - cp.x, 0f, middle.z - cp.z).normalized;
            // The ray is 40 m long, enough to cross the road's edge without testing the whole lot.
            // Triggers are ignored, as a car drives through them.
            bool blocked = NightCourier.Platform.Physics.Raycast(from, toward, out var hit, 40f, NightCourier.Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            // The hit is read only when something was struck, because otherwise it has no collider
            // to name.
            Assert.False(blocked, "from " + cp + " a wall stands in the way: " + (blocked ? hit.collider.name + " at " + hit.distance : ""));
        }
    }
}
