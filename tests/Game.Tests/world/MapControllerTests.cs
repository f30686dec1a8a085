/*
 * Tests MapController on a small hand-built scene, then in the controllers' scene, then over the
 * generated city. In the fixture tests, Load registers Build as the scene's factory, loads it and
 * runs one frame; LoadAndInitialise goes on to InitializeMap and InitializeGridSearch, after which
 * a frame step makes a culling pass. Build reads m_junctionKind and m_withCheckpoints, so a test
 * sets them before loading, and it fills the fields that hold pieces, tracks, areas and camera.
 * The journal, level list, settings override and network client are static, so the fixture's
 * constructor resets them before each test.
 */
using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;
using WeaveRoads;

namespace NightCourier.Game.Tests.World;

/// <summary>Records when the road piece it sits on is shown and hidden, in one journal for all pieces.</summary>
public class PieceRecorder : MonoBehaviour
{
    /// <summary>
    /// Static, so one list keeps the order of events across pieces. Building the scene may write
    /// entries too, so a test clears it just before the camera move it watches.
    /// </summary>
    public static readonly List<string> Journal = new();

    protected override void OnEnable() => Journal.Add("on " + name);

    protected override void OnDisable() => Journal.Add("off " + name);
}

/// <summary>
/// The map controller over a small fixture map: six road pieces A - J - (B, C), B - D - E with checkpoints on
/// A, D and E (and one on no piece), a camera, and a level storage with four race tracks and a free ride.
/// </summary>
public class MapControllerTests : StoreTestBase
{
    private const string FixtureScene = "MapFixture";

    /// <summary>
    /// Filled by Build under the short names A to E and J, so a test can reach a piece while it is
    /// hidden.
    /// </summary>
    private readonly Dictionary<string, RoadObject> m_pieces = new();
    private readonly Dictionary<string, RoadCheckpoint> m_cps = new();
    private readonly List<LevelInfoStore> m_tracks = new();
    private LevelInfoStore m_freeRide;
    private InteractionArea m_garage, m_store, m_levelArea;
    private Camera m_cam;
    /// <summary>
    /// Read once by Build when it makes piece J; changing it after Load has no effect on the scene.
    /// </summary>
    private Intersection.IntersectionType m_junctionKind = Intersection.IntersectionType.ThreeLane;
    /// <summary>
    /// When false, Build leaves out the checkpoints, and the grid has no positions to index.
    /// </summary>
    private bool m_withCheckpoints = true;

    public MapControllerTests()
    {
        // xUnit makes a new instance for each test and theory row, so these resets run before each
        // one and no static state leaks from one to the next.
        RealtimeNetwork.Client = new RealtimeClient();
        LevelList.UseForTests(null);
        MapControllerConfigs.Override(null);
        PieceRecorder.Journal.Clear();
    }

    public override void Dispose()
    {
        // An exception from Disconnect is swallowed so that the resets below and the base clean-up
        // still run.
        try { RealtimeNetwork.Client.Disconnect(); } catch { }
        RealtimeNetwork.Client = new RealtimeClient();
        LevelList.UseForTests(null);
        MapControllerConfigs.Override(null);
        base.Dispose();
    }

    private MapController Map => MapController.Instance;

    // ---- fixture ----

    private MapController Load()
    {
        // The factory must be registered before LoadScene asks for it by name. One frame runs
        // before the singleton is checked.
        SceneRegistry.Register(FixtureScene, _ => Build());
        SceneManager.LoadScene(FixtureScene);
        Engine.Step();
        Assert.NotNull(Map);
        return Map;
    }

    private void Build()
    {
        // Must come before BuildTracks, which loads the start, finish and checkpoint line prefabs
        // by their resource paths.
        MapScenes.RegisterTemplates();
        new GameObject(nameof(MapController)).AddComponent<MapController>();
        var roads = new GameObject("Roads");
        RoadObject Piece(string name, float x, Intersection.IntersectionType kind = Intersection.IntersectionType.TwoLane)
        {
            var go = new GameObject(name);
            go.transform.SetParent(roads.transform, false);
            go.transform.position = new Vector3(x, 0f, 0f);
            go.AddComponent<PieceRecorder>();
            var ro = go.AddComponent<RoadObject>();
            ro.InterType = kind;
            m_pieces[name] = ro;
            return ro;
        }
        // The order of creation matters: the journal test expects hides and shows in the order A,
        // J, B, C, D, E.
        var a = Piece("A", 0f);
        var j = Piece("J", 20f, m_junctionKind);
        var b = Piece("B", 40f);
        var c = Piece("C", 60f);
        var d = Piece("D", 100f);
        var e = Piece("E", 200f);
        // Links are set once all six pieces exist, and on both ends of each pair. Counted from A,
        // J is one link away, B and C two, D three and E four; the culling and standby tests rest
        // on these distances.
        a.Linkeds = new[] { j };
        j.Linkeds = new[] { a, b, c };
        b.Linkeds = new[] { j, d };
        c.Linkeds = new[] { j };
        d.Linkeds = new[] { b, e };
        e.Linkeds = new[] { d };

        if (m_withCheckpoints)
        {
            var cps = new GameObject("Checkpoints");
            // Checkpoints stand 3 m above the road. J, B and C get none, so the closest piece,
            // which is found through its checkpoint, can only be A, D or E.
            void Cp(string name, float x, RoadObject road)
            {
                var go = new GameObject(name) { tag = "Waypoint" };
                go.transform.SetParent(cps.transform, false);
                go.transform.position = new Vector3(x, 3f, 0f);
                var cp = go.AddComponent<RoadCheckpoint>();
                cp.LinkedRoad = road;
                m_cps[name] = cp;
            }
            Cp("cpA", 0f, a);
            Cp("cpD", 100f, d);
            Cp("cpE", 200f, e);
            // Has no road on purpose, for the test that stops the culling. It also stretches the
            // checkpoints from x = 0 to x = 300, the span from which the grid test works out its
            // cell size.
            Cp("cpNone", 300f, null);
        }

        var camGo = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        m_cam = camGo.GetComponent<Camera>();
        // One metre from cpA in the ground plane, so the first culling pass picks A.
        m_cam.transform.position = new Vector3(1f, 50f, 0f);

        BuildTracks();
    }

    // Track k has k + 4 checkpoints along z at x = 1000 + 100 k; track 3 (7 checkpoints) is the one raced below.
    private void BuildTracks()
    {
        var storageGo = new GameObject("SceneLevelStorage");
        var storage = storageGo.AddComponent<SceneLevelStorage>();
        storage.Map = Korvel.Map.City;
        LevelInfoStore Track(string name, int count, float x)
        {
            var go = new GameObject(name);
            go.transform.SetParent(storageGo.transform, false);
            var store = go.AddComponent<LevelInfoStore>();
            store.StartLinePrefab = Resources.Load<GameObject>(MapScenes.StartLinePath);
            store.FinishLinePrefab = Resources.Load<GameObject>(MapScenes.FinishLinePath);
            store.CPLinePrefab = Resources.Load<GameObject>(MapScenes.CheckpointLinePath);
            for (int i = 0; i < count; i++)
            {
                var cp = new GameObject(name + " cp " + i);
                cp.transform.SetParent(go.transform, false);
                // A yaw of 90 degrees makes each checkpoint face +x. The expected start line angle
                // and the offsets of the level areas follow from this heading.
                cp.transform.SetPositionAndRotation(new Vector3(x, 3f, 30f * i), Quaternion.Euler(0f, 90f, 0f));
                store.PlacedCPs.Add(cp.AddComponent<RoadCheckpoint>());
            }
            // Tracks start hidden, so one that is active later was switched on by
            // SpawnLevelObjects.
            go.SetActive(false);
            return store;
        }
        for (int k = 0; k < 4; k++) m_tracks.Add(Track("Track " + k, k + 4, 1000f + 100f * k));
        // Made after the four race tracks and below the same storage, so it is the fifth
        // LevelInfoStore there, at index 4.
        m_freeRide = Track("FreeRide 0", 3, 2000f);
        storage.FreeRides = new[] { m_freeRide };
        InteractionArea Area(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(m_freeRide.transform, false);
            return go.AddComponent<InteractionArea>();
        }
        m_garage = Area("GarageArea");
        m_garage.OpenGarage = true;
        m_store = Area("CarStoreArea");
        m_store.OpenCarStore = true;
        // Neither garage nor store: it only links to a level, and the free ride test expects it to
        // stay active both offline and online.
        m_levelArea = Area("LevelArea");
        m_levelArea.linkedLevel = new LevelSimple { ListIndex = 9 };
    }

    /// <summary>
    /// The frame step is part of the move, because culling runs in the frame; without it the
    /// assertions would read the state from before the move. Height stays at 50.
    /// </summary>
    private void MoveCamera(float x, float z = 0f)
    {
        m_cam.transform.position = new Vector3(x, 50f, z);
        Engine.Step();
    }

    /// <summary>
    /// Sorted by name, so the expected lists don't depend on the order of RoadObjects.
    /// </summary>
    private string[] OpenPieces() => Map.RoadObjects.Where(r => r.gameObject.activeSelf).Select(r => r.name).OrderBy(n => n).ToArray();

    /// <summary>
    /// InitializeMap has to come first, since it collects the checkpoint points that the grid
    /// search indexes.
    /// </summary>
    private MapController LoadAndInitialise()
    {
        var map = Load();
        map.InitializeMap();
        map.InitializeGridSearch();
        return map;
    }

    // ---- culling ----

    [Theory]
    [InlineData(Intersection.IntersectionType.TwoLane, "A,J")]
    [InlineData(Intersection.IntersectionType.ThreeLane, "A,B,C,J")]
    [InlineData(Intersection.IntersectionType.FourLane, "A,B,C,J")]
    public void The_nearest_piece_shows_its_neighbours_and_past_a_junction_of_three_or_four_roads_theirs(Intersection.IntersectionType kind, string open)
    {
        // Set before loading, because Build reads it. With A closest, a TwoLane J is shown but
        // ends the spread, giving A and J. A J of three or four lanes also shows its own
        // neighbours B and C. D lies behind the TwoLane B and stays hidden in each case.
        m_junctionKind = kind;
        var map = LoadAndInitialise();
        Assert.Equal(6, map.RoadObjects.Length);
        // An index is the position in the controller's array; IsOpen below is read by the same
        // index.
        Assert.Equal(Enumerable.Range(0, 6), map.RoadObjects.Select(r => r.MapControllerIndex));
        Assert.Equal(Enumerable.Range(0, 4), map.Checkpoints.Select(c => c.MapControllerIndex));
        // Points keep x and z and drop the height: cpD, second in order, stands at (100, 3, 0) and
        // gives (100, 0).
        Assert.Equal(new Vector2(100f, 0f), map.CheckpointPoints[1]);

        Engine.Step();
        Assert.Same(m_pieces["A"], map.ClosestRoadObject);
        Assert.Equal(open.Split(','), OpenPieces());
        Assert.Equal(map.RoadObjects.Select(r => r.gameObject.activeSelf), map.IsOpen);
        Assert.Equal($"closest A, open {open.Split(',').Length}/6", map.CullingLine());
    }

    /// <summary>
    /// At x = 199 the nearest checkpoint is cpE at 200, so E and its only neighbour D are shown. D
    /// is TwoLane, so B behind it stays hidden. The journal must list the four hides before the two
    /// shows.
    /// </summary>
    [Fact]
    public void A_pass_hides_before_it_shows_and_a_camera_near_the_same_piece_changes_nothing()
    {
        var map = LoadAndInitialise();
        Engine.Step();
        Assert.Equal(new[] { "A", "B", "C", "J" }, OpenPieces());

        PieceRecorder.Journal.Clear();
        MoveCamera(199f);
        Assert.Same(m_pieces["E"], map.ClosestRoadObject);
        Assert.Equal(new[] { "D", "E" }, OpenPieces());
        var journal = PieceRecorder.Journal.ToList();
        Assert.Equal(new[] { "off A", "off J", "off B", "off C", "on D", "on E" }, journal);

        PieceRecorder.Journal.Clear();
        // Both spots lie about 5 m from cpE and some 96 m from the next checkpoint, so E stays
        // closest and no piece is switched off and on again.
        MoveCamera(196f, 3f);
        MoveCamera(204f, -2f);
        Assert.Empty(PieceRecorder.Journal);
        Assert.Same(m_pieces["E"], map.ClosestRoadObject);
    }

    // The colliders of every piece within three links of the closest one stay on standby, hidden or shown, so that
    // what the next pass shows comes back at once; the farther ones leave the physics world when hidden.
    [Fact]
    public void Pieces_within_three_links_of_the_closest_keep_their_colliders_on_standby()
    {
        var map = LoadAndInitialise();
        // The colliders are added before the first frame step, so the first culling pass already
        // finds them.
        foreach (var piece in m_pieces.Values)
        {
            var coll = new GameObject(piece.name + " Coll");
            coll.transform.SetParent(piece.transform, false);
            coll.AddComponent<BoxCollider>();
        }
        // The true argument includes inactive children; without it a hidden piece would yield no
        // collider and the read of standby would fail.
        string[] OnStandby() => m_pieces.Values.Where(p => p.GetComponentInChildren<Collider>(true).standby).Select(p => p.name).OrderBy(n => n).ToArray();

        Engine.Step();
        Assert.Same(m_pieces["A"], map.ClosestRoadObject);
        // D is hidden here but three links from A, so it is on standby; E is four links away and
        // is not.
        Assert.Equal(new[] { "A", "B", "C", "D", "J" }, OnStandby());

        MoveCamera(199f);
        Assert.Same(m_pieces["E"], map.ClosestRoadObject);
        // From E, D is one link away, B two and J three. A and C are both four links away and drop
        // out.
        Assert.Equal(new[] { "B", "D", "E", "J" }, OnStandby());
    }

    [Fact]
    public void A_destroyed_camera_or_a_checkpoint_on_no_piece_stops_the_culling()
    {
        var map = LoadAndInitialise();
        Engine.Step();
        Object.Destroy(m_cam.gameObject);
        // Three frames but only one warning: the controller disables itself at the first missing
        // camera, so later frames don't log again.
        Engine.RunFrames(3);
        Assert.False(map.enabled);
        Assert.Equal(1, Count(LogType.Warning, "MainCam null"));

        // The next map initialisation turns it on again; a checkpoint without a piece is an authoring fault.
        var cam = new GameObject("Camera 2", typeof(Camera)) { tag = Camera.MainCameraTag };
        // One metre from cpNone and 99 from cpE, so the nearest checkpoint is the one whose
        // LinkedRoad is null.
        cam.transform.position = new Vector3(299f, 50f, 0f);
        map.InitializeMap();
        map.InitializeGridSearch();
        Assert.True(map.enabled);
        Engine.RunFrames(2);
        Assert.False(map.enabled);
        Assert.Equal(1, Count(LogType.Exception, "Yakın yol bulunamadı"));
    }

    [Fact]
    public void Without_a_grid_nothing_is_hidden_and_the_map_can_be_reset_and_shown_again()
    {
        // Set before Load, so Build makes the six pieces but no checkpoints.
        m_withCheckpoints = false;
        var map = Load();
        map.InitializeMap();
        // The exception reaches the caller here. Grid stays null, and the frames that follow hide
        // nothing and leave the controller enabled.
        var e = Assert.Throws<InvalidOperationException>(() => map.InitializeGridSearch());
        Assert.Equal("Empty position buffer", e.Message);
        Assert.Null(map.Grid);
        Engine.RunFrames(2);
        Assert.Equal(6, OpenPieces().Length);
        Assert.True(map.enabled);

        // Hidden pieces come back before the next load; a reset forgets the map.
        m_pieces["A"].gameObject.SetActive(false);
        map.PreInitializeMap();
        Assert.True(m_pieces["A"].gameObject.activeSelf);
        map.ResetMap();
        // After a reset the arrays are empty rather than null, so they can still be enumerated.
        Assert.Empty(map.RoadObjects);
        Assert.Empty(map.CheckpointPoints);
    }

    /// <summary>
    /// Hiding piece B sets the prop's own active flag again, though the prop stays invisible under
    /// its inactive parent. It will therefore appear when the piece is next shown, even if it had
    /// been switched off before.
    /// </summary>
    [Fact]
    public void A_hidden_piece_switches_its_props_back_on()
    {
        Load();
        var prop = new GameObject("Prop");
        prop.transform.SetParent(m_pieces["B"].transform, false);
        prop.AddComponent<EnvironmentObject>();
        prop.SetActive(false);
        m_pieces["B"].gameObject.SetActive(false);
        Assert.True(prop.activeSelf);
        Assert.False(prop.activeInHierarchy);
    }

    [Fact]
    public void The_grid_commands_change_the_settings_used_by_the_next_build()
    {
        // A fresh settings object takes the place of the shared one, so the commands change only
        // this copy.
        var configs = ScriptableObject.CreateInstance<MapControllerConfigs>();
        MapControllerConfigs.Override(configs);
        var map = LoadAndInitialise();
        Assert.Equal(10f, map.Grid.gridReso);
        Assert.True(Notra.RunCommandByName("MapGridReso+"));
        Assert.True(Notra.RunCommandByName("MapGridReso+"));
        Assert.True(Notra.RunCommandByName("MapGridReso-"));
        Assert.True(Notra.RunCommandByName("MapGridTargeto-"));
        // Two steps up and one down from 10 give 11, and one step down from 64 gives 63. The grid
        // already built keeps its 10 until InitializeGridSearch runs again.
        Assert.Equal(11f, configs.MapGridReso);
        Assert.Equal(63, configs.MapTargetGrid);
        Assert.Equal(10f, map.Grid.gridReso);
        map.InitializeGridSearch();
        Assert.Equal(11f, map.Grid.gridReso);

        // At 0 the target count decides: 63 cells over the 300 m span.
        configs.MapGridReso = 0f;
        map.InitializeGridSearch();
        // The span runs from cpA at 0 to cpNone at 300, so a cell is 300 / 63, about 4.76 m.
        Assert.Equal(300f / 63f, map.Grid.gridReso, 4);
    }

    [Fact]
    public void The_settings_file_holds_the_defaults()
    {
        var c = MapControllerConfigs.Instance;
        Assert.NotNull(c);
        // The two arrays are matched by position, so a setting added to one needs its value at the
        // same place in the other.
        Assert.Equal(new object[] { 10f, 64, 20f, 32, 8, 20f, 15f, 25f, 5f },
            new object[] { c.MapGridReso, c.MapTargetGrid, c.TrafficGridReso, c.TrafficTargetGrid, c.TrafficVehiclePoolingCount,
                c.TrafficVehicleMaxSpeed, c.TrafficVehicleMinSpeed, c.TrafficUpdateDistanceOffset, c.TrafficUpdateTimeOffset });
    }

    // ---- level objects ----

    private static string[] Indicators(GameObject root) => root.GetComponentsInChildren<TextMesh>(true).Select(t => t.text).ToArray();

    /// <summary>
    /// Track 3 has 7 checkpoints, and the first is the start, so numbering begins at 2. In a single
    /// lap the last one carries the finish line and gets no indicator, which leaves 2 to 6. With
    /// more laps there is no finish line and number 7 gets one as well.
    /// </summary>
    [Theory]
    [InlineData(1, "2 / 7,3 / 7,4 / 7,5 / 7,6 / 7", true)]
    [InlineData(3, "2 / 7,3 / 7,4 / 7,5 / 7,6 / 7,7 / 7", false)]
    public void A_track_gets_lines_numbered_indicators_and_its_waypoints(int laps, string numbers, bool finishLine)
    {
        var map = Load();
        // Turns the start line half round: the checkpoint's yaw of 90 becomes the 270 checked
        // below. It has to be set before the spawn.
        m_tracks[3].StartLineReversed = true;
        var chosen = map.SpawnLevelObjects(3, RaceMode.Race, laps, true, true);
        Assert.Same(m_tracks[3], chosen);
        var root = map.LevelRoot;
        Assert.Equal("Race_3", root.name);
        Assert.Equal(numbers.Split(','), Indicators(root));

        var cps = m_tracks[3].PlacedCPs;
        // The keys are the checkpoints that carry an indicator, in track order: five of them for
        // one lap, six for three laps.
        Assert.Equal(cps.Skip(1).Take(numbers.Split(',').Length), map.SpawnedCPObjects.Keys);
        var marker = map.SpawnedCPObjects[cps[2]].transform;
        // The indicator stands on the ground, 3 m below its checkpoint.
        Assert.Equal(cps[2].transform.position - new Vector3(0f, 3f, 0f), marker.position);

        var start = root.transform.Find("StartLine(Clone)");
        Assert.NotNull(start);
        Assert.Equal(cps[0].transform.position, start.position);
        Assert.Equal(270f, start.eulerAngles.y, 1);
        var finish = root.transform.Find("FinishLine(Clone)");
        Assert.Equal(finishLine, finish != null);
        if (finishLine) Assert.Equal(cps[6].transform.position, finish.position);

        var container = root.transform.Find("WaypointsContainer").GetComponent<VDX_AIWaypointsContainer>();
        Assert.Same(container, map.WaypointsContainer);
        Assert.Equal(50f, container.radius);
        // Unlike the indicators, the waypoints take in the start and the finish too.
        Assert.Equal(cps.Select(c => c.transform), container.waypoints);

        Assert.Equal(new[] { false, false, false, true, false }, m_tracks.Append(m_freeRide).Select(t => t.gameObject.activeSelf));
    }

    [Fact]
    public void Without_lines_or_indicators_only_the_waypoints_come_and_clean_up_removes_the_root()
    {
        var map = Load();
        map.SpawnLevelObjects(0, RaceMode.Race, 1, false, false);
        var first = map.LevelRoot;
        Assert.Empty(Indicators(first));
        Assert.Equal(4, map.WaypointsContainer.waypoints.Count);

        // A second set-up replaces the root; clean-up hides every track and forgets the indicators.
        map.SpawnLevelObjects(1, RaceMode.TimeAttack, 2, true, true);
        // Destroy takes effect only as the frame runs, so a step is needed before the old root
        // compares equal to null.
        Engine.Step();
        Assert.True(first == null);
        Assert.Equal("TimeAttack_1", map.LevelRoot.name);
        // Track 1 has 5 checkpoints, and two laps leave out the finish line, so numbers 2 to 5
        // give four indicators.
        Assert.Equal(4, map.SpawnedCPObjects.Count);
        var root = map.LevelRoot;
        map.DestroyRaceObjects();
        Engine.Step();
        Assert.True(root == null);
        Assert.Null(map.LevelRoot);
        Assert.Empty(map.SpawnedCPObjects);
        Assert.All(m_tracks, t => Assert.False(t.gameObject.activeSelf));
    }

    /// <summary>
    /// After the last waypoint comes the first again. A transform that isn't in the list also leads
    /// to the first. With an empty list the container's own transform is returned, even for null,
    /// so the caller still gets a transform.
    /// </summary>
    [Fact]
    public void The_waypoints_go_round_and_an_empty_list_gives_the_container_itself()
    {
        var map = Load();
        map.SpawnLevelObjects(0, RaceMode.Drift, 1, false, false);
        var container = map.WaypointsContainer;
        var w = container.waypoints;
        Assert.Same(w[1], container.Next(w[0]));
        Assert.Same(w[0], container.Next(w[^1]));
        Assert.Same(w[0], container.Next(container.transform));
        w.Clear();
        Assert.Same(container.transform, container.Next(null));
    }

    [Theory]
    [InlineData(RaceMode.Race, 5, "Track 5 not found in race tracks of City")] // the free ride below the storage counts too
    [InlineData(RaceMode.Race, -1, "Track -1 not found in race tracks of City")]
    [InlineData(RaceMode.FreeRide, 1, "Track 1 not found in FreeRides of City")]
    [InlineData(RaceMode.Tutorial, 0, "Track 0 not found in Tutorials of City")]
    public void A_track_outside_the_list_is_refused(RaceMode mode, int index, string message)
    {
        // Each refused index is just outside its list: five stores lie below the storage, so 5 is
        // the first too high; FreeRides holds one, so 1 fails; Tutorials holds none, so 0 fails
        // already.
        var map = Load();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => map.SpawnLevelObjects(index, mode, 1, true, true));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_track_without_checkpoints_gets_an_error_and_no_lines()
    {
        var map = Load();
        m_tracks[2].PlacedCPs.Clear();
        map.SpawnLevelObjects(2, RaceMode.Race, 1, true, true);
        Assert.Equal(1, Count(LogType.Error, "Track 2 of race tracks of City has no placed checkpoints"));
        // The one child is the waypoint container, which is made even when it has nothing to hold.
        Assert.Equal(1, map.LevelRoot.transform.childCount);
        Assert.Empty(map.WaypointsContainer.waypoints);
    }

    /// <summary>
    /// Builds one level for each reason to get or be refused an area in the free ride: open,
    /// completed, locked, and on another map. Of the four, only level 0 should lead to an area.
    /// </summary>
    private LevelList Catalogue()
    {
        var list = ScriptableObject.CreateInstance<LevelList>();
        void Add(int i, RaceMode mode, Korvel.Map map, int track) =>
            list.SimpleLevels.Add(new LevelSimple { ListIndex = i }, new LevelDetails { Mode = mode, Map = map, Index = track });
        Add(0, RaceMode.TimeAttack, Korvel.Map.City, 1); // unlocked: gets an area
        Add(1, RaceMode.Race, Korvel.Map.City, 2); // unlocked and completed: none
        Add(2, RaceMode.Drift, Korvel.Map.City, 0); // locked: none
        Add(3, RaceMode.CleanDrive, Korvel.Map.ParkingArea, 0); // another map: none
        LevelList.UseForTests(list);
        // Levels are matched by ListIndex and not by object identity, so new LevelSimple objects
        // reach the entries added above. Index 2 is left out and stays locked.
        foreach (int i in new[] { 0, 1, 3 }) new LevelSimple { ListIndex = i }.Unlock();
        new LevelSimple { ListIndex = 1 }.Complete("12");
        return list;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Free_ride_shows_the_garage_and_store_and_the_open_levels_only_in_single_player(bool offline)
    {
        var map = Load();
        Catalogue();
        // Must be set before the spawn, which decides there whether garage, store and level areas
        // appear.
        RealtimeNetwork.OfflineMode = offline;
        var chosen = map.SpawnLevelObjects(0, RaceMode.FreeRide, 1, false, false);
        Assert.Same(m_freeRide, chosen);
        Assert.Equal("FreeRide_0", map.LevelRoot.name);
        Assert.True(m_freeRide.gameObject.activeSelf);
        Assert.Equal(offline, m_garage.gameObject.activeSelf);
        Assert.Equal(offline, m_store.gameObject.activeSelf);
        Assert.True(m_levelArea.gameObject.activeSelf);

        var spawned = map.LevelRoot.GetComponentsInChildren<InteractionArea>(true);
        if (!offline)
        {
            Assert.Empty(spawned);
            return;
        }
        var area = Assert.Single(spawned);
        Assert.Equal(new LevelSimple { ListIndex = 0 }, area.linkedLevel);
        Assert.False(area.OpenCarStore || area.OpenGarage);
        // Level 0 is a TimeAttack on track 1, and its area stands 8 m to the left of a start that
        // faces +x, which is +z.
        Assert.Equal(m_tracks[1].PlacedCPs[0].transform.position + new Vector3(0f, 0f, 8f), area.transform.position);
        Assert.Equal(Quaternion.identity, area.transform.rotation);
    }

    /// <summary>
    /// The start faces +x, so Race stands 8 m ahead (+x), CleanDrive 8 m behind (-x) and Drift 8 m
    /// to the right (-z). Parking has no offset and stands on the start itself.
    /// </summary>
    [Theory]
    [InlineData(RaceMode.Race, 8f, 0f)]
    [InlineData(RaceMode.CleanDrive, -8f, 0f)]
    [InlineData(RaceMode.Drift, 0f, -8f)]
    [InlineData(RaceMode.Parking, 0f, 0f)]
    public void A_level_area_stands_off_its_start_by_the_level_mode(RaceMode mode, float dx, float dz)
    {
        var map = Load();
        var list = ScriptableObject.CreateInstance<LevelList>();
        list.SimpleLevels.Add(new LevelSimple { ListIndex = 0 }, new LevelDetails { Mode = mode, Map = Korvel.Map.City, Index = 2 });
        LevelList.UseForTests(list);
        new LevelSimple { ListIndex = 0 }.Unlock();
        RealtimeNetwork.OfflineMode = true;
        map.SpawnLevelObjects(0, RaceMode.FreeRide, 1, false, false);
        var area = Assert.Single(map.LevelRoot.GetComponentsInChildren<InteractionArea>(true));
        Assert.Equal(m_tracks[2].PlacedCPs[0].transform.position + new Vector3(dx, 0f, dz), area.transform.position);
    }
}

/// <summary>The map controller in the controllers' scene, driven by the game flow's loader events.</summary>
public class MapControllerFlowTests : ControllersTestBase
{
    /// <summary>
    /// The loader event is raised by hand with no map loaded, so the grid build fails on empty
    /// positions. The failure is logged with the key and not thrown: the controller stays enabled
    /// and the flow still reaches the InitializeRace log line.
    /// </summary>
    [Fact]
    public void A_map_whose_grid_cannot_be_built_is_logged_with_its_key_and_the_flow_goes_on()
    {
        StartControllers();
        var map = MapController.Instance;
        Assert.NotNull(map);
        Assert.Equal(ControllersScene.SceneName, map.gameObject.scene.name);
        Assert.All(new[] { "MapGridReso+", "MapGridReso-", "MapGridTargeto+", "MapGridTargeto-", "map-cull", "map-track0" },
            c => Assert.True(DebugConsole.HasCommand(c), c));

        // No map is loaded, so there are no checkpoints to index.
        GameController.Instance.OnLoadingFinished("GamePlay");
        Assert.Equal(1, Count(LogType.Error, "Grid search of GamePlay failed, culling is off: Empty position buffer"));
        Assert.Null(map.Grid);
        Assert.True(map.enabled);
        Assert.Equal(1, Count(LogType.Log, "InitializeRace: "));
    }
}

/// <summary>The map controller over the generated city.</summary>
public class MapControllerCityTests : NightCourier.Game.Tests.Framework.FrameworkTestBase
{
    [Fact]
    public void At_track_0_the_city_shows_only_the_pieces_around_the_start_and_its_markers()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.City);
        var map = new GameObject(nameof(MapController)).AddComponent<MapController>();
        map.InitializeMap();
        map.InitializeGridSearch();
        // One piece for each of the city's 204 roads and 116 junctions.
        Assert.Equal(320, map.RoadObjects.Length);

        var track = map.SpawnLevelObjects(0, RaceMode.Race, 1, true, true);
        int n = track.PlacedCPs.Count;
        // In a single lap the start and finish have no indicator, so the numbers run from 2 to n -
        // 1, which is n - 2 of them.
        Assert.Equal(Enumerable.Range(2, n - 2).Select(i => i + " / " + n), map.LevelRoot.GetComponentsInChildren<TextMesh>(true).Select(t => t.text));
        var start = track.PlacedCPs[0].transform.position;
        Camera.main.transform.position = start + new Vector3(0f, 80f, 0f);
        Engine.Step();

        // Straight above the start, its checkpoint is the nearest one.
        Assert.Same(track.PlacedCPs[0].LinkedRoad, map.ClosestRoadObject);
        int open = map.IsOpen.Count(o => o);
        // A range, because the exact count depends on the junctions around the start. It still
        // proves that a neighbour is shown and that most of the 320 pieces are hidden.
        Assert.InRange(open, 2, 20);
        for (int k = 0; k < map.RoadObjects.Length; k++) Assert.Equal(map.IsOpen[k], map.RoadObjects[k].gameObject.activeSelf);
        Assert.Equal($"closest {map.ClosestRoadObject.name}, open {open}/320", map.CullingLine());
    }
}
