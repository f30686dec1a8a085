/*
 * Checks the traffic simulation on a small hand-made road network: the controller that fills and
 * clears streets, the cars that follow lanes and give way, and the traffic lights. TrafficTestBase
 * opens an offline room, builds the road store and creates the controller; Dispose resets the
 * shared network and config state again. Controller tests place centres and let the engine run.
 * Vehicle tests mostly hold a car still, put it somewhere exact and call its steering by hand. The
 * lights have their own fixture and need neither room nor roads.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.World;

/// <summary>
/// An offline room (this client is the master), the game's pool, the traffic car templates and a small road
/// fixture: road 0 runs along x from 0 (its positive end) to 200 m with two lanes; roads 1 and 2 continue at its
/// negative end, road 3 is a dead end.
/// </summary>
public abstract class TrafficTestBase : FrameworkTestBase
{
    protected readonly SceneTrafficStorage Store;
    protected readonly TrafficController Traffic;
    private readonly MapControllerConfigs m_configs;

    protected TrafficTestBase()
    {
        // A fixed seed makes the random picks of roads, speeds and colours the same on each run.
        Random.InitState(24);
        SceneManager.SetActiveScene(SceneManager.CreateScene("TrafficTest"));
        // Client and pool are static, so they are set before the room is created and put back in
        // Dispose.
        RealtimeNetwork.Client = new RealtimeClient { OfflineMode = true };
        RealtimeNetwork.PrefabPool = new PoolPhoton();
        RealtimeNetwork.EnsureRunning();
        RealtimeNetwork.CreateRoom("Solo");
        Engine.Step();
        TrafficController.ResetForTests();
        m_configs = new MapControllerConfigs
        {
            TrafficVehiclePoolingCount = 2,
            TrafficVehiclePrefabs = new[] { new ResourceAsset(TrafficCarTemplates.Sedan) },
        };
        MapControllerConfigs.Override(m_configs);

        var ground = new GameObject("Ground");
        var floor = ground.AddComponent<BoxCollider>();
        // The box is 1 m thick and centred half a metre down, so its top lies at y = 0, the height
        // of the roads.
        floor.center = new Vector3(0f, -0.5f, 0f);
        floor.size = new Vector3(2000f, 1f, 2000f);

        Store = new GameObject("SceneTrafficStorage").AddComponent<SceneTrafficStorage>();
        Store.RoadInfos = new[]
        {
            Road(0, new Vector3(0f, 0f, 0f), new Vector3(200f, 0f, 0f), negative: new[] { 1, 2 }),
            Road(1, new Vector3(400f, 0f, 0f), new Vector3(200f, 0f, 0f), positive: new[] { 0 }),
            Road(2, new Vector3(200f, 0f, 200f), new Vector3(200f, 0f, 0f), negative: new[] { 0 }),
            Road(3, new Vector3(0f, 0f, 300f), new Vector3(0f, 0f, 500f)),
        };
        // RoadPoints, Positions and Availables share one index, so the three have to stay equally
        // long and in the same order.
        var points = new List<SceneTrafficStorage.RoadPoint>();
        var positions = new List<Vector3>();
        foreach (var info in Store.RoadInfos)
        {
            foreach (var lane in info.Lanes)
            {
                for (int w = 0; w < lane.Positions.Length; w++)
                {
                    // The count is read before the point is added, so it is the index this point
                    // is about to get. Road 0 has 21 waypoints a lane: lane 0 covers 0 to 20 and
                    // lane 1 covers 21 to 41.
                    if (w == 0) lane.PositiveRoadPointIndex = points.Count;
                    if (w == lane.Positions.Length - 1) lane.NegativeRoadPointIndex = points.Count;
                    points.Add(new SceneTrafficStorage.RoadPoint
                    {
                        Index = points.Count, LaneNo = lane.LaneNo, LaneOrder = lane.LaneOrder, LaneWaypointIndex = w, RoadInfoIndex = lane.RoadInfoIndex,
                    });
                    positions.Add(lane.Positions[w]);
                }
            }
        }
        Store.RoadPoints = points.ToArray();
        Store.Positions = positions.ToArray();
        Store.Availables = new bool[positions.Count];

        Traffic = new GameObject(nameof(TrafficController)).AddComponent<TrafficController>();
        Engine.Step();
    }

    // Two lanes 3 m either side of the axis, a waypoint every 10 m from the positive end to the negative one.
    private static SceneTrafficStorage.RoadInfo Road(int index, Vector3 positiveEnd, Vector3 negativeEnd, int[] positive = null, int[] negative = null)
    {
        var along = negativeEnd - positiveEnd;
        // Up × travel points to the right of travel, so lane 0 lies right of the axis and lane 1
        // left. On road 0, which runs along +x, that is z = -3 and z = 3.
        var side = Vector3.Cross(Vector3.up, along.normalized) * 3f;
        // Both ends get a waypoint, so 200 m at 10 m spacing gives 21.
        int n = (int)(along.magnitude / 10f) + 1;
        SceneTrafficStorage.Lane Lane(int no, Vector3 offset) => new()
        {
            RoadInfoIndex = index, LaneNo = no, LaneOrder = TrafficVehicle.LaneOrderOf(no, 2),
            Positions = Enumerable.Range(0, n).Select(i => (Vector4)(positiveEnd + offset + along * (i / (float)(n - 1)))).ToArray(),
        };
        return new SceneTrafficStorage.RoadInfo
        {
            Lanes = new[] { Lane(0, side), Lane(1, -side) },
            PositiveInfos = positive ?? Array.Empty<int>(),
            NegativeInfos = negative ?? Array.Empty<int>(),
        };
    }

    public override void Dispose()
    {
        MapControllerConfigs.Override(null);
        TrafficController.ResetForTests();
        // A failing disconnect must not keep the lines below from resetting the static client and
        // pool, or the next test would start with this one's room.
        try { RealtimeNetwork.Client.Disconnect(); } catch { }
        RealtimeNetwork.Client = new RealtimeClient();
        RealtimeNetwork.PrefabPool = null;
        base.Dispose();
    }

    /// <summary>A networked traffic car spawned like the fill routine does, on road point <paramref name="p"/>.</summary>
    protected TrafficVehicle Spawn(int p, string colour = "#FF0000FF", float speed = 10f)
    {
        // The template has to be registered before Instantiate can find it by name. The colour
        // goes along as instantiation data, in the way the fill sends it.
        TrafficCarTemplates.RegisterAll();
        var go = RealtimeNetwork.Instantiate(TrafficCarTemplates.Sedan, Store.Positions[p] + Vector3.up * 0.1f, Quaternion.identity, 0, new object[] { colour });
        var car = go.GetComponent<TrafficVehicle>();
        car.InitPath(Store.RoadPoints[p].RoadInfoIndex, p, speed, true);
        return car;
    }

    /// <summary>The first road point of road <paramref name="road"/>, lane <paramref name="lane"/>, waypoint <paramref name="w"/>.</summary>
    protected int PointOf(int road, int lane, int w)
        => Array.FindIndex(Store.RoadPoints, p => p.RoadInfoIndex == road && p.LaneNo == lane && p.LaneWaypointIndex == w);

    protected static Transform Marker(Vector3 at)
    {
        var go = new GameObject("Centre");
        go.transform.position = at;
        return go.transform;
    }
}

/// <summary>
/// Tests of where cars may appear and when they are added or removed. Each area is a ring round a
/// moving centre, and the ring distances of 150 and 240 m explain most positions used here.
/// </summary>
public class TrafficControllerTests : TrafficTestBase
{
    [Fact]
    public void Rings_refresh_after_25_m_or_5_s_and_not_before()
    {
        Traffic.InitializeMap();
        var centre = Marker(new Vector3(100f, 0f, 0f));
        Traffic.AddArea(centre);
        // With no cars wanted the controller does not refresh at all, so at least one must be
        // wanted for the counter to move.
        Traffic.MaxVehicleAmount = 1;
        Engine.Step();
        int first = Traffic.Refreshes;
        Assert.Equal(1, first);
        RunSeconds(1);
        // 24 m in 2 s is below both limits. The next 2 m make 26 since the last refresh, which is
        // enough.
        centre.position += new Vector3(24f, 0f, 0f);
        RunSeconds(1);
        Assert.Equal(first, Traffic.Refreshes);
        centre.position += new Vector3(2f, 0f, 0f);
        Engine.Step();
        Assert.Equal(first + 1, Traffic.Refreshes);
        // The refresh caused by the move also restarts the clock: 4.9 s later nothing has
        // happened, and at 5.2 s the timed refresh has.
        RunSeconds(4.9);
        Assert.Equal(first + 1, Traffic.Refreshes);
        RunSeconds(0.3);
        Assert.Equal(first + 2, Traffic.Refreshes);
    }

    [Fact]
    public void A_point_is_available_within_240_m_of_a_centre_and_outside_150_m_of_every_centre()
    {
        Traffic.InitializeMap();
        // Road 3 runs along z at x = 0 (lanes at x = ±3) from z = 300 to 500.
        var a = Marker(new Vector3(0f, 0f, 120f));
        var b = Marker(new Vector3(0f, 0f, 220f));
        Traffic.AddArea(a);
        Traffic.AddArea(b);
        Traffic.UpdateAvailablePoints();
        // The test on x keeps to the lane at x = -3, so each z has one match. A z without a
        // waypoint gives index -1 and throws.
        bool At(float z) => Store.Availables[Array.FindIndex(Store.Positions, p => p.x < 0f && Math.Abs(p.z - z) < 0.01f && p.z >= 300f)];
        Assert.False(At(320f)); // 200 m from a, 100 m from b
        Assert.True(At(380f));  // 260 m from a, 160 m from b
        Assert.False(At(480f)); // beyond 240 m of both
        // An update stores where each centre stood, and the next move is measured from there.
        Assert.Equal(new[] { true, true }, Traffic.Areas.Select(r => r.CenterOldPosition == r.CenterObj.position));
    }

    [Fact]
    public void Clearing_removes_the_cars_behind_every_ring_and_all_of_them_without_rings()
    {
        Traffic.InitializeMap();
        Traffic.AddArea(Marker(new Vector3(0f, 0f, 0f)));
        Traffic.AddArea(Marker(new Vector3(450f, 0f, 0f)));
        var far = Spawn(PointOf(1, 0, 0));   // x = 400: 400 m and 50 m away
        far.transform.position = new Vector3(0f, 0f, -250f); // 250 m from the first, ~515 m from the second
        // Both cars are 250 m from the first centre, so only the second centre, 200 m from this
        // one, can make the difference.
        var kept = Spawn(PointOf(0, 0, 0));
        kept.transform.position = new Vector3(250f, 0f, 0f); // 250 m and 200 m
        Traffic.ClearStreets();
        // A removed car goes back to the pool and is switched off, not destroyed, so its object
        // can still be asked.
        Assert.False(far.gameObject.activeSelf);
        Assert.True(kept.gameObject.activeSelf);

        // Without centres no car is near one, so clearing takes them all.
        Traffic.Areas.Clear();
        Traffic.ClearStreets();
        Assert.False(kept.gameObject.activeSelf);
        Assert.Empty(TrafficVehicle.Instances);
    }

    [Fact]
    public void No_wanted_cars_removes_every_car_each_frame_and_spawns_none()
    {
        Traffic.InitializeMap();
        Traffic.AddArea(Marker(new Vector3(100f, 0f, 100f)));
        var car = Spawn(PointOf(0, 0, 3));
        Traffic.MaxVehicleAmount = 0;
        Engine.Step();
        Assert.False(car.gameObject.activeSelf);
        // Six seconds is longer than the refresh interval, so a timed refresh or fill would have
        // shown in the counters.
        RunSeconds(6);
        Assert.Empty(TrafficVehicle.Instances);
        Assert.Equal(0, Traffic.Refreshes);
        Assert.Equal(0, Traffic.Spawns);
    }

    [Fact]
    public void The_fill_spawns_up_to_the_wanted_count_and_a_car_on_a_point_blocks_it()
    {
        Traffic.InitializeMap();
        // Every point of road 0 lies 190 to 214 m from the centre.
        Traffic.AddArea(Marker(new Vector3(100f, 0f, -190f)));
        Traffic.MaxVehicleAmount = 3;
        RunSeconds(1);
        Assert.Equal(3, TrafficVehicle.Instances.Count);
        Assert.All(TrafficVehicle.Instances, c => Assert.True(c.DefaultSpeed >= 15f && c.DefaultSpeed <= 20f));
        Assert.Contains("traffic: cars 3/3, available ", Traffic.InfoLine());

        int p = PointOf(0, 1, 10);
        // A fourth car is accepted although three are wanted: TrySpawn judges the point, and
        // keeping to the count is up to the fill.
        Assert.NotNull(Traffic.TrySpawn(p));
        // After one step the new car counts as standing on the point, so the second try gives
        // null.
        Engine.Step();
        Assert.Null(Traffic.TrySpawn(p));
    }

    [Theory]
    [InlineData(true, "#FF0000FF")]
    [InlineData(false, "#00000000")]
    public void Spawn_data_is_the_colour_as_RRGGBBAA(bool withColour, string expected)
    {
        // The settings object is shared with other tests, so the old colours are put back in
        // finally, even when the assertion fails.
        var settings = GeneralSettings.Instance;
        var before = settings.TrafficVarColors;
        try
        {
            settings.TrafficVarColors = withColour ? new[] { Color.red } : Array.Empty<Color>();
            Assert.Equal(expected, TrafficController.SpawnColourText());
        }
        finally { settings.TrafficVarColors = before; }
    }

    [Fact]
    public void A_fill_that_throws_leaves_the_controller_able_to_fill_again()
    {
        // No template has this name, so the fill throws while it is spawning.
        MapControllerConfigs.Instance.TrafficVehiclePrefabs = new[] { new ResourceAsset("Traffic/Missing") };
        Traffic.InitializeMap();
        Traffic.AddArea(Marker(new Vector3(100f, 0f, -190f)));
        Traffic.MaxVehicleAmount = 2;
        RunSeconds(0.5);
        // The flag has to be cleared although the fill broke off; if it stayed set, the controller
        // would take itself to be still filling.
        Assert.False(Traffic.IsFillingStreets);
        MapControllerConfigs.Instance.TrafficVehiclePrefabs = new[] { new ResourceAsset(TrafficCarTemplates.Sedan) };
        Traffic.InitializeMap();
        // The next fill comes with the timed refresh, so the wait must be longer than 5 s.
        // InitializeMap is called again first, after the prefab list was changed.
        RunSeconds(5.5);
        Assert.Equal(2, TrafficVehicle.Instances.Count);
    }

    [Fact]
    public void Becoming_master_initialises_the_map_and_takes_the_cars_and_a_client_that_is_not_master_only_refuses()
    {
        // Called directly, as if the master role had just passed to this player. The controller
        // then finds the store and builds its grid without InitializeMap being called here.
        Traffic.OnMasterClientSwitched(RealtimeNetwork.LocalPlayer);
        Assert.Equal(1, Count(LogType.Log, "Master client changed to "));
        Assert.Equal(1, Count(LogType.Log, "I'm master client"));
        Assert.Same(Store, Traffic.Store);
        Assert.NotNull(Traffic.Grid);

        // Out of the room this client is no master: every master-only step refuses and changes nothing.
        RealtimeNetwork.Client.Disconnect();
        RealtimeNetwork.Client = new RealtimeClient();
        Traffic.InitializeMap();
        Traffic.ClearStreets();
        Traffic.RemoveAllCars();
        // The fill is a coroutine, so its master check runs only once it is started; calling the
        // method alone would do nothing.
        Traffic.StartCoroutine(Traffic.FillStreetsCoRo());
        foreach (var error in new[] { "Only master client can InitializeMap", "Only master client can clear streets", "Only master client can remove all streets", "Only master client can fill streets" })
            Assert.Equal(1, Count(LogType.Error, error));
        Assert.False(Traffic.IsFillingStreets);
    }

    /// <summary>
    /// Accepted is a # with exactly eight hex digits in either case. Six digits are refused because
    /// the alpha is missing, and null gives false without throwing.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", true)]
    [InlineData("#ff0000ff", true)]
    [InlineData("#FF0000", false)]
    [InlineData("red", false)]
    [InlineData("#GG0000FF", false)]
    [InlineData(null, false)]
    public void Spawn_colours_are_read_strictly(string text, bool ok)
    {
        Assert.Equal(ok, TrafficVehicle.TryParseColour(text, out _));
    }

    [Fact]
    public void A_bad_colour_text_is_logged_and_a_traffic_colour_taken()
    {
        Traffic.InitializeMap();
        // Colour names are not accepted, only the eight-digit form. The car still gets a colour,
        // picked from the configured traffic colours.
        var car = Spawn(PointOf(0, 0, 3), "blue");
        Assert.Equal(1, Count(LogType.Error, "ColorUtility.TryParseHtmlString failed:blue"));
        Assert.Contains(car.materialColorBlock.GetColor("_Color"), GeneralSettings.Instance.TrafficVarColors);
        var red = Spawn(PointOf(0, 0, 9), "#FF0000FF");
        Assert.Equal(Color.red, red.BodyRend.material.color);
    }

    [Fact]
    public void The_debug_commands_change_the_wanted_count_by_one()
    {
        Traffic.MaxVehicleAmount = 20;
        Notra.RunCommandByName("trfcUP");
        Notra.RunCommandByName("trfcUP");
        Notra.RunCommandByName("trfcDOWN");
        Assert.Equal(21, Traffic.MaxVehicleAmount);
        Assert.Equal(1, Count(LogType.Log, "MaxVehicleAmount: 22"));
        // The count goes 20, 21, 22, 21, so 21 is logged twice: once on the way up and once on the
        // way down.
        Assert.Equal(2, Count(LogType.Log, "MaxVehicleAmount: 21"));
    }
}

/// <summary>
/// Tests of a single car's driving: reaching waypoints, slowing, following, stopping and choosing
/// the next road. Cars from Parked change only through what the test does to them; cars from Spawn
/// are driven by the engine.
/// </summary>
public class TrafficVehicleTests : TrafficTestBase
{
    /// <summary>
    /// A kinematic body is not moved by gravity or collisions, so the car stays where the test puts
    /// it and Steer decides from known distances.
    /// </summary>
    private TrafficVehicle Parked(int p)
    {
        var car = Spawn(p);
        car.Rigid.isKinematic = true;
        return car;
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5f, false)]
    public void A_waypoint_is_reached_nearer_than_5_m(float distance, bool reached)
    {
        var car = Parked(PointOf(0, 0, 5));
        int index = car.CurrentPathIndex;
        // Lane 0 of road 0 is driven along +x, so this puts the car straight behind its target.
        // The limit is strict: at exactly 5 m the waypoint still counts as ahead.
        car.transform.position = car.CurrentTarget - new Vector3(distance, 0f, 0f);
        car.Steer();
        Assert.Equal(reached ? index + 1 : index, car.CurrentPathIndex);
    }

    // The ends of a lane are the edges of a junction: the car drives up to them before it turns.
    [Theory]
    [InlineData(0, 1, 1.9f, true)]
    [InlineData(0, 1, 4.9f, false)]
    [InlineData(20, 0, 1.9f, true)]
    [InlineData(20, 0, 4.9f, false)]
    public void A_lane_end_is_reached_nearer_than_2_m(int w, int lane, float distance, bool reached)
    {
        // Waypoint 0 ends lane 1 and waypoint 20 ends lane 0. At 4.9 m a waypoint inside a lane
        // would already count as reached, an end does not.
        var car = Parked(PointOf(0, lane, w));
        // The three values are compared together because the change differs: road 0 has no
        // continuation at x = 0, so the car turns round there and the road index stays the same.
        var before = (car.RoadInfoIndex, car.RoadLane, car.CurrentPathIndex);
        car.transform.position = car.CurrentTarget - car.transform.forward * distance;
        car.Steer();
        Assert.Equal(reached, (car.RoadInfoIndex, car.RoadLane, car.CurrentPathIndex) != before);
    }

    [Fact]
    public void A_target_25_degrees_off_the_nose_halves_the_speed()
    {
        var car = Parked(PointOf(0, 0, 5));
        var target = car.CurrentTarget;
        // The nose points along +z and the target lies 20 m away at 25 degrees to it, far enough
        // not to count as reached. The speed of 10 must drop to 5.
        car.transform.position = target - Quaternion.Euler(0f, 25f, 0f) * Vector3.forward * 20f;
        car.transform.rotation = Quaternion.identity;
        car.Steer();
        Assert.Equal(5f, car.CurrentSpeed, 3);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(12f, false)]
    public void A_car_follows_the_one_ahead_and_brakes_when_near(float gap, bool brakes)
    {
        var car = Parked(PointOf(0, 0, 5));
        // Spawned, not parked, because its body has to carry a velocity for the follower to read;
        // gravity is off so that it stays level.
        var ahead = Spawn(PointOf(0, 0, 15));
        ahead.Rigid.useGravity = false;
        ahead.enabled = false; // stands still, moving only its body
        ahead.enabled = true;
        var target = car.CurrentTarget;
        // The target lies 20 m straight ahead, so neither a turn nor a reached waypoint changes
        // the speed. What remains is the effect of the car in front.
        car.transform.position = target - new Vector3(20f, 0f, 0f);
        car.transform.rotation = Quaternion.LookRotation(Vector3.right);
        ahead.transform.position = car.transform.position + new Vector3(gap, 0f, 0f);
        ahead.Rigid.velocity = new Vector3(3f, 0f, 0f);
        car.FrontSideVehicles.Add(ahead);
        car.Steer();
        // At both gaps the follower takes over the 3 m/s of the car ahead; the brake is added only
        // at the shorter one.
        Assert.Equal(3f, car.CurrentSpeed, 2);
        Assert.Equal(brakes, car.IsBreaking);
    }

    [Fact]
    public void A_car_back_in_the_pool_releases_its_follower()
    {
        Traffic.InitializeMap();
        var car = Parked(PointOf(0, 0, 5));
        var ahead = Spawn(PointOf(0, 0, 12));
        car.transform.rotation = Quaternion.LookRotation(Vector3.right);
        car.transform.position = car.CurrentTarget - new Vector3(20f, 0f, 0f);
        car.FrontSideVehicles.Add(ahead);
        RealtimeNetwork.Destroy(ahead.gameObject);
        // The engine has not run since the car was destroyed, so no sensor exit was reported.
        // Steer itself has to drop the pooled car from the list and go back to the default speed.
        car.Steer();
        Assert.Empty(car.FrontSideVehicles);
        Assert.Equal(car.DefaultSpeed, car.CurrentSpeed, 3);
    }

    [Fact]
    public void A_players_car_in_the_sensor_stops_the_car_and_leaving_releases_it()
    {
        var car = Spawn(PointOf(0, 0, 5));
        RunSeconds(0.5);
        var player = new GameObject("PlayerCar") { tag = TrafficVehicle.PlayerTag };
        var body = player.AddComponent<Rigidbody>();
        // Kinematic, so the player's car stays where it is put and is not pushed or pulled down.
        body.isKinematic = true;
        var box = player.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 1.5f, 4f);
        player.transform.position = car.transform.position + car.transform.forward * 8f + Vector3.up;
        RunSeconds(0.1);
        Assert.Contains(body, car.FrontSidePlayers);
        Assert.True(car.IsBreaking);
        // The road runs along x, so 50 m along z takes the player's car well out of the sensor.
        player.transform.position += new Vector3(0f, 0f, 50f);
        RunSeconds(0.1);
        Assert.Empty(car.FrontSidePlayers);
        Assert.False(car.IsBreaking);
    }

    [Fact]
    public void A_red_lights_stop_collider_holds_the_car_until_it_moves_away()
    {
        var car = Spawn(PointOf(0, 0, 5));
        RunSeconds(0.5);
        var light = new GameObject("StopCollider") { tag = TrafficLights.TrafficLightTag };
        var stop = light.AddComponent<BoxCollider>();
        stop.isTrigger = true;
        stop.size = new Vector3(1f, 4f, 8f);
        // The stop collider stands across the lane 7 m ahead, where the car's sensor meets it.
        light.transform.position = car.transform.position + car.transform.forward * 7f;
        RunSeconds(0.1);
        Assert.Same(stop, car.TrafficLight);
        var held = car.transform.position;
        RunSeconds(2);
        Assert.True(car.IsBreaking);
        // The car may roll a little while it comes to a halt, but in two seconds it must not cover
        // 1.5 m.
        Assert.True((car.transform.position - held).magnitude < 1.5f);
        // TrafficLights opens an entrance in the same way, by dropping its stop collider 1000 m;
        // the collider is not switched off.
        light.transform.localPosition += new Vector3(0f, -1000f, 0f);
        RunSeconds(0.1);
        Assert.Null(car.TrafficLight);
        RunSeconds(3);
        Assert.True((car.transform.position - held).magnitude > 3f);
    }

    [Fact]
    public void Two_cars_nose_to_nose_do_not_wait_for_each_other_for_ever()
    {
        var a = Parked(PointOf(0, 0, 5));
        var b = Parked(PointOf(0, 1, 5));
        a.transform.position = new Vector3(60f, 0f, 0f);
        b.transform.position = new Vector3(66f, 0f, 0f);
        // Each car has the other in front of it, so plain following would hold both for good.
        // Exactly one must be let go, and the other keeps following it.
        a.FrontSideVehicles.Add(b);
        b.FrontSideVehicles.Add(a);
        a.Steer();
        b.Steer();
        var going = Assert.Single(new[] { a, b }, c => !c.IsBreaking);
        Assert.Null(going.Followed());
        var waiting = going == a ? b : a;
        Assert.Same(going, waiting.Followed());
    }

    // Cars in a junction each waiting for the next one round a ring; `first` is the place in the ring of the car
    // spawned first (the lowest network id). The ring is listed in waiting order: car i waits for car i + 1.
    private List<TrafficVehicle> Ring(int size, int first)
    {
        var cars = new TrafficVehicle[size];
        for (int k = 0; k < size; k++)
        {
            // Spawning starts at first and goes round, so that car gets the lowest id: size 3 and
            // first 2 spawn cars 2, 0 and 1.
            int i = (first + k) % size;
            // Lane and waypoint differ from car to car only so that no two are spawned on one
            // point; the cars are then spread on a circle of 6 m radius round (100, 0, 0).
            cars[i] = Parked(PointOf(0, i % 2, 2 + i));
            float angle = i * 360f / size;
            cars[i].transform.position = new Vector3(100f, 0f, 0f) + Quaternion.Euler(0f, angle, 0f) * Vector3.forward * 6f;
        }
        for (int i = 0; i < size; i++) cars[i].FrontSideVehicles.Add(cars[(i + 1) % size]);
        return cars.ToList();
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(6, 5)]
    public void A_ring_of_cars_waiting_for_each_other_lets_one_go_and_then_the_others(int size, int first)
    {
        var ring = Ring(size, first);
        // Another car in the going car's sensor, further on and waiting for nothing, is still followed.
        var beyond = Parked(PointOf(0, 0, 15));
        beyond.transform.position = new Vector3(130f, 0f, 0f);
        ring[first].FrontSideVehicles.Add(beyond);
        foreach (var car in ring) car.Steer();
        // The going car ignores only its neighbour in the ring. Any other car in its sensor still
        // counts, so it does not drive into the one beyond.
        Assert.Same(beyond, ring[first].Followed());
        for (int i = 0; i < size; i++)
            if (i != first) Assert.Same(ring[(i + 1) % size], ring[i].Followed());

        // The ring opens at the car that goes: once it has left the sensor of the car behind it, all of them drive off in turn.
        ring[first].FrontSideVehicles.Remove(beyond);
        var left = new HashSet<TrafficVehicle>();
        for (int step = 0; step < size; step++)
        {
            // Exactly one of the remaining cars must be free at each step. In a ring of 3 with
            // first 0, car 0 goes first, then car 2, which waited for it, then car 1. Cars that
            // have gone are kept in left because they may be free as well.
            var going = Assert.Single(ring, c => !left.Contains(c) && c.Followed() == null);
            left.Add(going);
            foreach (var car in ring) car.FrontSideVehicles.Remove(going);
        }
        Assert.Equal(size, left.Count);
    }

    [Fact]
    public void A_queue_and_a_ring_through_a_broken_car_keep_waiting()
    {
        var queue = Ring(3, 0);
        queue[2].FrontSideVehicles.Clear(); // the last waits for nobody: a queue, not a ring
        Assert.Same(queue[1], queue[0].Followed());
        Assert.Same(queue[2], queue[1].Followed());

        // A broken car stands whatever the others do, so waiting for it is no ring to open.
        var broken = Ring(3, 0);
        // Car 0 has the lowest id and would be let go in an intact ring, but the broken car in
        // front of it will not move, so it has to wait.
        broken[1].IsBroken = true;
        Assert.Same(broken[1], broken[0].Followed());
        Assert.Same(broken[0], broken[2].Followed());
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)] // the fastest cruise speed
    public void A_car_turning_onto_a_crossing_road_keeps_to_its_lanes(float speed)
    {
        // Road 0 leads only to road 2, which runs north from road 0's end: a quarter turn.
        Store.RoadInfos[0].NegativeInfos = new[] { 2 };
        var car = Spawn(PointOf(0, 0, 12), speed: speed);
        // The car enters road 2 at its negative end, while waypoints are listed from the positive
        // end, so they are reversed. The turn itself is the straight piece from (200, 0, -3) to
        // (203, 0, 0).
        var path = Store.RoadInfos[0].Lanes[0].Positions.Concat(Store.RoadInfos[2].Lanes[1].Positions.Reverse())
            .Select(p => (Vector3)p).ToArray();
        float worst = 0f;
        for (int f = 0; f < 15 * 60; f++)
        {
            Engine.RunFrames(1);
            // The largest distance is taken over each frame, since a corner cut or overshot would
            // no longer show in the final position.
            worst = Math.Max(worst, DistanceToPath(car.transform.position, path));
        }
        Assert.Equal(2, car.RoadInfoIndex);
        Assert.True(car.transform.position.z > 5f, $"the car got only to {car.transform.position}");
        Assert.True(worst < 2f, $"the car ran {worst:0.0} m off its lanes");
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.5f, false)]
    public void A_car_rolls_up_a_kerb_without_taking_off_and_stops_at_a_wall(float height, bool climbs)
    {
        var car = Spawn(PointOf(0, 0, 5));
        var step = new GameObject("Kerb").AddComponent<BoxCollider>();
        // The box reaches from x = 60 to 120 with its top at the given height. The car starts at x
        // = 50 and meets the edge on its way.
        step.center = new Vector3(90f, height / 2f, 0f);
        step.size = new Vector3(60f, height, 20f);
        float highest = 0f;
        for (int f = 0; f < 8 * 60; f++)
        {
            Engine.RunFrames(1);
            // Height counts only from 2 m past the edge, where the car should be on top; a hop off
            // the kerb would push it over the upper limit below.
            if (car.transform.position.x > 62f) highest = Math.Max(highest, car.transform.position.y);
        }
        Assert.Equal(climbs, car.transform.position.x > 65f);
        if (climbs) Assert.InRange(highest, height - 0.05f, height + 0.1f);
    }

    /// <summary>
    /// Shortest distance in the ground plane from p to the line through the path points; heights
    /// are set to zero. A path of fewer than two points gives float.MaxValue.
    /// </summary>
    private static float DistanceToPath(Vector3 p, Vector3[] path)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            ab.y = 0f;
            var ap = p - a;
            ap.y = 0f;
            // The clamp keeps the nearest point within the segment. Two equal waypoints give a
            // segment of no length, where t = 0 avoids dividing by zero.
            float t = ab.sqrMagnitude < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(ap, ab) / ab.sqrMagnitude, 0f, 1f);
            best = Math.Min(best, (ap - ab * t).magnitude);
        }
        return best;
    }

    /// <summary>
    /// Both tag and speed count: 5 is not enough even for a player's car, and a traffic car breaks
    /// nothing even at 20.
    /// </summary>
    [Theory]
    [InlineData(TrafficVehicle.PlayerTag, 6f, true)]
    [InlineData(TrafficVehicle.PlayerTag, 5f, false)]
    [InlineData(TrafficVehicle.TrafficTag, 20f, false)]
    public void A_hard_hit_by_a_players_car_breaks_the_car_down(string tag, float speed, bool broken)
    {
        var car = Parked(PointOf(0, 0, 5));
        var other = new GameObject("Other") { tag = tag }.AddComponent<Rigidbody>();
        car.OnHit(other, speed);
        Assert.Equal(broken, car.IsBroken);
    }

    [Fact]
    public void A_road_end_with_two_continuations_leads_to_either_on_a_lane_of_the_right_half()
    {
        var seen = new HashSet<int>();
        // The next road is picked at random, so one try proves nothing; forty give both roads
        // ample chance to appear.
        for (int k = 0; k < 40; k++)
        {
            var car = Parked(PointOf(0, 0, 19));
            car.transform.position = new Vector3(199f, 0.1f, 3f);
            car.InitNextPath();
            seen.Add(car.RoadInfoIndex);
            var info = Store.RoadInfos[car.RoadInfoIndex];
            // Road 1 is entered at its negative end (lanes of positive order), road 2 at its negative end as well.
            Assert.True(car.RoadLaneOrder > 0);
            Assert.Equal(info.Lanes[car.RoadLane].NegativeRoadPointIndex, car.RoadPointIndex);
            // Returned on each pass, so that forty cars do not pile up at the same road end.
            RealtimeNetwork.Destroy(car.gameObject);
        }
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
    }

    [Fact]
    public void A_dead_end_turns_the_car_round_onto_the_opposite_lane()
    {
        var car = Parked(PointOf(3, 0, 20)); // lane 0 (order -1) ends at the negative end, z = 500
        car.transform.position = new Vector3(3f, 0.1f, 499f);
        // Road 3 lists no continuation, so the car stays on it and takes the other lane at the
        // same end, which leads back from z = 500 to z = 300.
        car.InitNextPath();
        Assert.Equal(3, car.RoadInfoIndex);
        Assert.Equal(1, car.RoadLane);
        Assert.Equal(1, car.RoadLaneOrder);
        Assert.Equal(Store.RoadInfos[3].Lanes[1].NegativeRoadPointIndex, car.RoadPointIndex);
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.back) > 0.99f);
    }

    [Fact]
    public void The_stream_carries_seven_values_and_out_of_range_indexes_are_dropped()
    {
        var car = Parked(PointOf(0, 1, 7));
        var copy = Parked(PointOf(3, 0, 2));
        var stream = new NetworkStream();
        Write(car, stream);
        // The five indexes compared below take four bytes each and the other two values one byte
        // each: 22 in all.
        Assert.Equal(2 + 5 * 4, stream.Count);
        Read(copy, stream);
        Assert.Equal((car.CurrentPathIndex, car.RoadInfoIndex, car.RoadPointIndex, car.RoadLane, car.RoadLaneOrder),
            (copy.CurrentPathIndex, copy.RoadInfoIndex, copy.RoadPointIndex, copy.RoadLane, copy.RoadLaneOrder));

        // There are four roads, so 99 is out of range. The copy keeps road 0 from the read before,
        // and two bad reads log just one error.
        car.RoadInfoIndex = 99;
        Write(car, stream);
        Read(copy, stream);
        Read(copy, stream);
        Assert.Equal(0, copy.RoadInfoIndex);
        Assert.Equal(1, Count(LogType.Error, "stream indexes out of range"));
    }

    /// <summary>
    /// The bytes of the last Write. Read replays them, so reading twice delivers the same message
    /// twice; a Read needs a Write before it.
    /// </summary>
    private byte[] m_written = Array.Empty<byte>();

    private void Write(TrafficVehicle car, NetworkStream stream)
    {
        stream.BeginWrite();
        // The same method writes and reads; the mode set on the stream by BeginWrite or BeginRead
        // decides which.
        car.OnNetworkSerializeView(stream, default);
        m_written = stream.Written.ToArray();
    }

    private void Read(TrafficVehicle car, NetworkStream stream)
    {
        stream.BeginRead(m_written);
        car.OnNetworkSerializeView(stream, default);
    }
}

public class TrafficLightsTests : FrameworkTestBase
{
    /// <summary>
    /// Builds four entrances with a stop collider and three lamps each. A missing entrance keeps
    /// its objects and its place in the arrays, but its slot is switched off.
    /// </summary>
    private static TrafficLights Junction(params int[] missing)
    {
        var root = new GameObject("TrafficLights");
        // The root stays inactive while the arrays are filled, so that the component starts only
        // when everything is in place.
        root.SetActive(false);
        var tl = root.AddComponent<TrafficLights>();
        for (int i = 0; i < 4; i++)
        {
            var slot = new GameObject("Slot" + i);
            slot.transform.SetParent(root.transform, false);
            var stop = new GameObject("StopCollider");
            stop.transform.SetParent(slot.transform, false);
            var box = stop.AddComponent<BoxCollider>();
            box.isTrigger = true;
            tl.StopCollider[i] = box;
            GameObject Lamp(string name)
            {
                var lamp = GameObject.CreatePrimitive(PrimitiveType.Cube);
                lamp.name = name;
                lamp.transform.SetParent(slot.transform, false);
                return lamp;
            }
            tl.RedL[i] = Lamp("Red");
            tl.YellowL[i] = Lamp("Yellow");
            tl.GreenL[i] = Lamp("Green");
            slot.SetActive(!missing.Contains(i));
        }
        root.SetActive(true);
        return tl;
    }

    /// <summary>
    /// An open entrance has its stop collider about 1000 m below the road; the collider itself
    /// stays on.
    /// </summary>
    private static bool Open(TrafficLights tl, int i) => tl.StopCollider[i].transform.localPosition.y < -999f;

    /// <summary>
    /// The indexes of the open entrances in rising order, such as "1" or "0123", and an empty
    /// string while all are closed.
    /// </summary>
    private static string OpenSlots(TrafficLights tl) => string.Concat(Enumerable.Range(0, 4).Where(i => Open(tl, i)));

    /// <summary>
    /// The first to open is the entrance after the first usable one, and missing ones are skipped:
    /// without 0 the count starts at 1, so 2 opens, then 3, 1 and 2 again.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "1230")]
    [InlineData(new[] { 3 }, "1201")]
    [InlineData(new[] { 1 }, "2302")]
    [InlineData(new[] { 0 }, "2312")]
    public void Phases_open_one_entrance_at_a_time_after_a_2_s_change(int[] missing, string phases)
    {
        var tl = Junction(missing);
        var seen = "";
        Engine.Step();
        for (int phase = 0; phase < 4; phase++)
        {
            RunSeconds(1);
            Assert.Equal("", OpenSlots(tl)); // the change: every entrance closed, the next one's yellow on
            // A lamp in a switched-off slot can still have activeSelf set, because that ignores
            // the parent; missing entrances are therefore left out.
            Assert.Equal(1, Enumerable.Range(0, 4).Count(i => tl.YellowL[i].activeSelf && !missing.Contains(i)));
            RunSeconds(2);
            seen += OpenSlots(tl);
            Assert.True(tl.GreenL[int.Parse(OpenSlots(tl))].activeSelf);
            // One round of the loop is 8 s: it looks 1 s in, during the change, and 3 s in, when
            // one entrance is open.
            RunSeconds(5);
        }
        Assert.Equal(phases, seen);
        // Junction sets no tags, so the component must have tagged its colliders itself, those of
        // the lamps and of switched-off slots included.
        Assert.All(tl.GetComponentsInChildren<Collider>(true), c => Assert.Equal(TrafficLights.TrafficLightTag, c.gameObject.tag));
    }

    [Fact]
    public void A_two_way_junction_opens_every_entrance_after_the_first_change()
    {
        // With only two usable entrances there are no turns to take: all four open together, those
        // of the missing slots too.
        var tl = Junction(2, 3);
        Engine.Step();
        RunSeconds(2.5);
        Assert.Equal("0123", OpenSlots(tl));
        Assert.All(tl.GreenL, g => Assert.True(g.activeSelf));
    }

    [Fact]
    public void Disabling_and_enabling_resumes_after_the_recorded_phase()
    {
        var tl = Junction();
        Engine.Step();
        RunSeconds(2.5);
        Assert.Equal("1", OpenSlots(tl));
        tl.enabled = false;
        // The 20 s pause is longer than a whole phase but must not count. After enabling, the
        // change runs again and entrance 2 follows on 1.
        RunSeconds(20);
        tl.enabled = true;
        RunSeconds(2.5);
        Assert.Equal("2", OpenSlots(tl));
    }

    [Fact]
    public void No_open_usable_entrance_is_logged_and_opens_them_all()
    {
        var tl = Junction();
        Engine.Step();
        // No entrance is marked open, so there is none to count on from; the fallback is to open
        // all four and log it.
        Assert.Equal(new[] { true, true, true, true }, tl.NextOpenRoads(new bool[4]));
        Assert.Equal(1, Count(LogType.Log, "Unexpected values "));
    }
}
