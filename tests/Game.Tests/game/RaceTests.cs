/*
 * Tests the race rules without a server, map or HUD: checkpoints and laps, hits, drift, wrong way,
 * resets, ranking, results and progress shared by remote cars. The constructor builds a
 * controller, a loop of five checkpoints and a one-lap level. Car adds participants to the
 * controller's state table, and Pass sends them through checkpoints by index without any driving.
 * Time passes only when a test steps the engine or runs seconds. Two tests change the laps of the
 * shared level and must put them back to 1, or later tests would race two laps.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.Game;

/// <summary>The race model, the participant's checkpoint and lap rules, and the coordinator's once-per-race guards, over a small headless scene.</summary>
public class RaceTests : FrameworkTestBase
{
    private readonly RaceController m_race;
    /// <summary>
    /// The index is the order along the track: 0 ends a lap when there are several, 4 is the finish
    /// of a one-lap race.
    /// </summary>
    private readonly Transform[] m_cps;

    public RaceTests()
    {
        LevelList.UseForTests(null);
        m_race = new GameObject("RaceController").AddComponent<RaceController>();
        // A 5-checkpoint loop on flat ground.
        m_cps = new Transform[5];
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Checkpoint " + i) { tag = "Waypoint" };
            // Neighbours are a fifth of a turn apart on a circle of radius 100, so each leg is
            // about 117.6 long.
            go.transform.position = new Vector3(100f * MathF.Cos(i * 1.2566f), 0f, 100f * MathF.Sin(i * 1.2566f));
            go.AddComponent<RoadCheckpoint>();
            m_cps[i] = go.transform;
        }
        m_race.CheckPoints = m_cps;
        m_race.CurrentRaceInitInfo = Init(0);
    }

    public override void Dispose()
    {
        RaceController.ResetForTests();
        LevelList.UseForTests(null);
        base.Dispose();
    }

    /// <summary>
    /// Takes the level through its JSON form under the key the set-up reads, just as a room would
    /// hand it over.
    /// </summary>
    private static RaceInitializationInfo Init(int simpleIndex)
        => new(new Dictionary<string, object> { ["LevelJson"] = ILevelConverter.Write(LevelList.GetLevelSimple(simpleIndex)) });

    /// <summary>
    /// Enters the car in the state table by hand, with null for a state not yet known. The
    /// readiness check, the ranking and the results work from that table.
    /// </summary>
    private VDX_RaceInfo Car(string name, bool inRace = true)
    {
        var car = new GameObject(name).AddComponent<VDX_RaceInfo>();
        car.NickName = name;
        if (inRace) m_race.PlayerStates[car] = null;
        Engine.Step(); // the car starts (and forgets any race data) before the race
        return car;
    }

    private RoadCheckpoint Cp(int i) => m_cps[i].GetComponent<RoadCheckpoint>();

    /// <summary>
    /// Calls the rule directly, in the given order; an index may come up more than once.
    /// </summary>
    private void Pass(VDX_RaceInfo car, params int[] order)
    {
        foreach (int i in order) car.PassCheckpoint(Cp(i));
    }

    [Fact]
    public void Set_up_without_a_room_has_8_places_no_players_and_the_mode_s_ai_count()
    {
        var info = Init(0);
        Assert.Equal(8, info.MaxPlayers);
        Assert.Equal(0, info.CurrentPlayers);
        Assert.Equal(RaceMode.Race, info.Mode);
        Assert.Equal(3, info.AIAmount);
        // A wrong type under an optional key fails when the info is built, not later when the car
        // is spawned.
        Assert.Throws<InvalidCastException>(() => new RaceInitializationInfo(new Dictionary<string, object>
        {
            ["LevelJson"] = ILevelConverter.Write(LevelList.GetLevelSimple(0)), ["SpecificCar"] = 5,
        }));
    }

    [Fact]
    public void One_lap_finishes_at_the_last_checkpoint_once_another_was_passed_and_a_repeat_counts_once()
    {
        var car = Car("Me");
        car.SetRaceState(RaceState.Started);
        // The finish checkpoint comes first here, as when a car starts just behind the line. With
        // no other one passed it must not end the race.
        Pass(car, 4);
        Assert.False(car.IsRaceFinished());
        // Checkpoint 1 is passed twice and counted once, so the list holds four entries, not five.
        Pass(car, 0, 1, 1, 2);
        Assert.Equal(4, car.PassedCPs.Count); // 4, 0, 1, 2
        Assert.False(car.IsRaceFinished());
        // Checkpoint 4 is already in the list, yet passing it again has to be able to finish the
        // race.
        Pass(car, 3, 4);
        Assert.True(car.IsRaceFinished());
        Assert.Equal(RaceState.Finished, car.CurrentState);
        Assert.Equal(1, car.CurrentLap);
    }

    [Fact]
    public void Two_laps_end_lap_one_at_checkpoint_0_after_all_five_with_lap_times_adding_up()
    {
        // The details object is shared with the race's level, which is why changing Laps here
        // takes effect. The finally block restores it even when an assert fails.
        var details = LevelList.GetLevelSimple(0).GetDetails();
        details.Laps = 2;
        try { TwoLaps(); }
        finally { details.Laps = 1; }
    }

    private void TwoLaps()
    {
        var car = Car("Me");
        car.SetRaceState(RaceState.Started);
        // The clock has already moved a little while the car started. Lap one includes that time,
        // so it is added to the expected values.
        float start = m_race.RaceTime;
        Pass(car, 0, 1, 2, 3);
        // Back at checkpoint 0 with only four of five passed: no lap is counted for cutting out
        // checkpoint 4.
        Pass(car, 0);
        Assert.Equal(0, car.CurrentLap);
        Pass(car, 4);
        RunSeconds(40);
        // With all five passed, checkpoint 0 closes the lap. It also counts as the first of lap
        // two, so 1 to 4 are enough before the next crossing.
        Pass(car, 0);
        Assert.Equal(1, car.CurrentLap);
        Assert.False(car.IsRaceFinished());
        Pass(car, 1, 2, 3, 4);
        RunSeconds(45);
        Pass(car, 0);
        Assert.True(car.IsRaceFinished());
        Assert.Equal(2, car.LapTime.Count);
        Assert.Equal(40f + start, car.LapTime[0], 1);
        Assert.Equal(45f, car.LapTime[1], 1);
        // The total is the sum of the laps, 40 + 45 seconds, plus the time before the first one.
        Assert.Equal(85f + start, car.TotalRaceTime, 1);

        // A new race on the same car starts with no lap times.
        car.SetRaceState(RaceState.Started);
        Assert.Empty(car.LapTime);
    }

    [Fact]
    public void A_free_ride_never_finishes_by_its_checkpoints_however_often_they_are_passed()
    {
        m_race.CurrentRaceInitInfo = new RaceInitializationInfo(new Dictionary<string, object>
        {
            ["LevelJson"] = ILevelConverter.Write(new LevelFreeRide { Map = Map.City, Traffic = Traffic.VeryHigh }),
        });
        var car = Car("Me");
        car.SetRaceState(RaceState.FreeRide);
        // Eleven passes over five checkpoints, more than two full rounds. The list stops at five
        // entries and no lap is counted.
        Pass(car, 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0);
        Assert.False(car.IsRaceFinished());
        Assert.Equal(RaceState.FreeRide, car.CurrentState);
        Assert.Equal(0, car.CurrentLap);
        Assert.Equal(5, car.PassedCPs.Count);
        Assert.Same(m_cps[0], car.lastPassedCp?.cp.transform); // a reset from the pause menu still has a place to go back to

        // Even a caller that believes the car crossed a line gets no finish in a free ride.
        car.CurrentLap = 1;
        m_race.OnCarPassedFinishLine(car);
        Assert.False(car.IsRaceFinished());
        Assert.Equal(0, Count(LogType.Log, "Pass the Line"));
        Assert.Null(m_race.LastRaceResultInfo);
    }

    /// <summary>
    /// The gas rises in steps of 0.2 from 0.7 for the leader to 1.3 for the last of four cars, so
    /// those behind catch up and the field stays together.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0.7f)]
    [InlineData(1, 4, 0.9f)]
    [InlineData(2, 4, 1.1f)]
    [InlineData(3, 4, 1.3f)]
    public void Ai_gas_follows_the_race_position(int order, int cars, float gas)
        => Assert.Equal(gas, VDX_RaceInfo.GasForOrder(order, cars), 3);

    [Fact]
    public void Hits_count_above_3_m_s_at_most_once_a_second()
    {
        var car = Car("Me");
        // The arguments used here are the impact speed, the layer that was hit and the time. A
        // speed of 2.5 is under the 3 m/s limit.
        Assert.False(car.TryCountHit(null, 2.5f, 0, 1f));
        Assert.True(car.TryCountHit(null, 5f, 0, 10f));
        Assert.False(car.TryCountHit(null, 5f, 0, 10.8f));
        // This is 1.2 s after the last counted hit but only 0.4 s after the refused one, so a
        // refused hit does not restart the one-second wait.
        Assert.True(car.TryCountHit(null, 5f, 0, 11.2f));
        int ignored = LayerMask.NameToLayer("Ignore Raycast");
        // Fast enough and late enough to count, so only the layer can be what rules it out.
        Assert.False(car.TryCountHit(null, 9f, ignored, 20f));
    }

    [Fact]
    public void Moving_away_from_the_next_checkpoint_for_over_0_2_s_is_the_wrong_way_and_coming_back_clears_it()
    {
        var car = Car("Me");
        car.nextCP = m_cps[1];
        float d = 50f, dt = 1f / 60f;
        // Ten frames at 60 per second make about 0.17 s of moving away, still under the 0.2 s
        // limit. The next ten bring it to about 0.33 s.
        for (int f = 0; f < 10; f++) car.WatchWrongWay(d += 1f, dt);
        Assert.False(car.OnWrongWay);
        for (int f = 0; f < 10; f++) car.WatchWrongWay(d += 1f, dt);
        Assert.True(car.OnWrongWay);
        car.WatchWrongWay(d += 0.2f, dt); // small changes keep the state
        Assert.True(car.OnWrongWay);
        // A clear move towards the checkpoint ends the wrong way at once and sets the timer back
        // to 0, so the next time starts from nothing.
        car.WatchWrongWay(d -= 1f, dt);
        Assert.False(car.OnWrongWay);
        Assert.Equal(0f, car.increasingNextCPDistanceTimer);
    }

    /// <summary>
    /// The cases fit the size of the angle times speed / 200: 0.5 at 100 gives 0.25, and -0.5 at
    /// 200 gives 0.5. The sign, and so the side of the drift, does not matter.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 100f, 0f)]
    [InlineData(0.5f, 100f, 0.25f)]
    [InlineData(-0.5f, 200f, 0.5f)]
    public void Drift_value_grows_with_angle_and_speed_and_is_nothing_below_0_1(float angle, float speed, float value)
        => Assert.Equal(value, VDX_RaceInfo.DriftValue(angle, speed), 4);

    [Fact]
    public void Tutorial_checkpoints_count_only_in_order_and_the_last_completes_the_step()
    {
        var car = Car("Me");
        string done = null;
        m_race.TutorialStepCompleted += k => done = k;
        RoadCheckpointTutorial Tcp(int i)
        {
            var c = new GameObject("T" + i).AddComponent<RoadCheckpointTutorial>();
            // The key names the tutorial step these checkpoints belong to, and the index is the
            // place within it, from 0.
            c.key = "slalom"; c.index = i; c.total = 3;
            return c;
        }
        var t0 = Tcp(0); var t1 = Tcp(1); var t2 = Tcp(2);
        Assert.False(car.PassTutorialCheckpoint(t2));
        Assert.True(car.PassTutorialCheckpoint(t0));
        // Index 1 is due after index 0, so the last checkpoint is refused a second time and the
        // step stays open.
        Assert.False(car.PassTutorialCheckpoint(t2));
        Assert.True(car.PassTutorialCheckpoint(t1));
        Assert.Null(done);
        Assert.True(car.PassTutorialCheckpoint(t2));
        // The event carries the key of the finished step, and is raised only by the last
        // checkpoint.
        Assert.Equal("slalom", done);
        Assert.False(t2.gameObject.activeSelf);
        // The label counts from 1 for the player, so index 0 of 3 reads 1/3.
        Assert.Equal("1/3", t0.IndexLabel);
    }

    [Fact]
    public void Reset_without_a_checkpoint_goes_to_a_spawn_point_at_height_3_and_with_one_above_it()
    {
        var sp = new GameObject("SpawnPoint").AddComponent<RaceSpawnPoint>();
        sp.transform.position = new Vector3(5f, 0f, 7f);
        var car = Car("Me");
        // Nothing has been passed, so the car goes to the spawn point and is lifted from height 0
        // to 3. The missing checkpoint is logged as an error.
        car.ResetCar(true);
        Assert.Equal(1, Count(LogType.Error, "ResetCar() No Checkpoint Passed"));
        Assert.Equal(new Vector3(5f, 3f, 7f), car.transform.position);
        car.transform.position = new Vector3(1f, 0f, 1f);
        // The reset place is where the car was when it passed, not the checkpoint itself.
        // Checkpoint 0 lies at x 100, yet the car comes back to 1, 3, 1.
        Pass(car, 0);
        car.transform.position = Vector3.zero;
        car.ResetCar(false);
        Assert.Equal(new Vector3(1f, 3f, 1f), car.transform.position);
    }

    [Fact]
    public void A_car_on_a_one_lap_track_heads_on_past_the_last_checkpoint_instead_of_wrapping_to_the_first()
    {
        // This rule steers the controller's own waypoint, so the test needs a built vehicle and
        // not only the race participant.
        var ctrl = NightCourier.Platform.Vehicles.VehicleBuilder.Build(new NightCourier.Platform.Vehicles.VehicleBlueprint { withSmoke = false }, Vector3.zero, Quaternion.identity);
        var car = ctrl.gameObject.AddComponent<VDX_RaceInfo>();
        m_race.PlayerStates[car] = null;
        Engine.Step();
        var container = new GameObject("WaypointsContainer").AddComponent<VDX_AIWaypointsContainer>();
        container.waypoints.AddRange(m_cps);
        ctrl.waypoints = container;
        ctrl.currentWaypoint = m_cps[0];

        car.OnVDXWaypointPassed(ctrl, m_cps[3], m_cps[4]);
        Assert.Same(m_cps[4], car.currentWaypoint);
        // The next waypoint handed in is the first one, which is the wrap at the end of the loop.
        // After a single lap the car must not turn back towards it.
        car.OnVDXWaypointPassed(ctrl, m_cps[4], m_cps[0]);
        Assert.NotSame(m_cps[0], ctrl.currentWaypoint);
        var ahead = ctrl.currentWaypoint.position - m_cps[4].position;
        var along = m_cps[4].position - m_cps[3].position;
        // A positive dot product means the new target lies ahead, in the direction of the last leg
        // from checkpoint 3 to 4, so the car rolls out past the line.
        Assert.True(Vector3.Dot(ahead, along) > 0f);
        Assert.Equal(VDX_RaceInfo.RunOutDistance, ahead.magnitude, 1);

        // With two laps the wrap is the way round.
        var details = LevelList.GetLevelSimple(0).GetDetails();
        details.Laps = 2;
        try
        {
            car.OnVDXWaypointPassed(ctrl, m_cps[4], m_cps[0]);
            Assert.Same(m_cps[0], car.currentWaypoint);
        }
        finally { details.Laps = 1; }
    }

    /// <summary>
    /// Next gives the following waypoint and wraps from the last to the first. A transform that is
    /// not in the list also gets the first.
    /// </summary>
    [Fact]
    public void Waypoints_wrap_to_the_first_and_an_empty_container_gives_itself()
    {
        var c = new GameObject("WaypointsContainer").AddComponent<VDX_AIWaypointsContainer>();
        Assert.Same(c.transform, c.Next(m_cps[0]));
        c.waypoints.AddRange(m_cps);
        Assert.Same(m_cps[0], c.Next(m_cps[4]));
        Assert.Same(m_cps[2], c.Next(m_cps[1]));
        Assert.Same(m_cps[0], c.Next(new GameObject("Other").transform));
    }

    [Fact]
    public void Spawn_points_enabled_again_keep_the_order_they_were_enabled_in()
    {
        var points = Enumerable.Range(0, 6).Select(i => new GameObject("SP" + i).AddComponent<RaceSpawnPoint>()).ToArray();
        // The second round shows that switching the points off and on leaves neither duplicates
        // nor a changed order, which matters because At picks a start place by index.
        for (int round = 0; round < 2; round++)
        {
            foreach (var p in points) p.gameObject.SetActive(false);
            Assert.Empty(RaceSpawnPoint.Instances);
            foreach (var p in points) p.gameObject.SetActive(true);
            Assert.Equal(points, RaceSpawnPoint.Instances.ToArray());
            Assert.Same(points[3], RaceSpawnPoint.At(3));
        }
    }

    [Fact]
    public void Nobody_is_ready_over_an_empty_table_and_a_car_that_went_away_is_dropped()
    {
        // An empty table must not count as ready, or a race could start before any car has
        // entered.
        Assert.False(m_race.EverybodyReady());
        var ai = Car("Ai");
        m_race.SpawnedAICars.Add(ai);
        ai.SetRaceState(RaceState.NotReady);
        Assert.False(m_race.EverybodyReady());
        ai.SetRaceState(RaceState.Ready);
        Assert.True(m_race.EverybodyReady());
        var gone = Car("Gone");
        gone.SetRaceState(RaceState.NotReady);
        Assert.False(m_race.EverybodyReady());
        // The destroyed car was the one not ready. Unless its entry is dropped, it would block the
        // start for good.
        Object.Destroy(gone.gameObject);
        Engine.Step();
        Assert.True(m_race.EverybodyReady());
        Assert.False(m_race.PlayerStates.ContainsKey(gone));
    }

    /// <summary>
    /// Completion may be asked for more than once. The first call sets the state and the result,
    /// and a later one only logs a warning.
    /// </summary>
    [Fact]
    public void A_second_completion_of_the_same_race_is_logged_and_ignored()
    {
        m_race.MyCar = Car("Me");
        m_race.CompletePlaying(1.0);
        m_race.CompletePlaying(2.0);
        Assert.Equal(1, Count(LogType.Log, "------ RACE COMPLETED ------"));
        Assert.Equal(1, Count(LogType.Warning, "the second completion is ignored"));
        Assert.Equal(RaceState.Finished, m_race.CurrentRaceState);
        Assert.NotNull(m_race.LastRaceResultInfo);
    }

    [Fact]
    public void Finished_cars_rank_by_finish_order_before_cars_still_driving()
    {
        var a = Car("A"); var b = Car("B"); var c = Car("C");
        foreach (var car in new[] { a, b, c }) car.SetRaceState(RaceState.Started);
        Pass(c, 0, 1);
        Pass(b, 0, 1, 2, 3, 4);
        Pass(a, 0, 1, 2, 3, 4);
        // No messages travel in this test, so the arrival order is set by hand. A was created
        // before B but must still rank behind it.
        b.FinishOrder = 0; // b's Finished arrived first
        a.FinishOrder = 1;
        var racing = RacingModeChecker.Instance;
        racing.StartChecking().RunAsPromise();
        RunSeconds(3.1);
        // Called directly after the checker has run for a while, so the order read below is up to
        // date.
        racing.DetectOrders();
        Assert.Equal(new[] { b, a, c }, racing.CarOrders);
    }

    /// <summary>
    /// Offline, a win pays the full main reward and an extra that shrinks with hits: 1000, 500,
    /// 200, then none. A failed checker turns first place into a loss that pays nothing. Online,
    /// winning pays reputation, and a loss still gives 100.
    /// </summary>
    public static TheoryData<bool, int, bool, bool, bool, string, string> Results => new()
    {
        // online, hits, my car first and finished, a checker failed, won, main, extra
        { false, 0, true, false, true, "Money 500,Gold 2,Ticket 1", "Newer Crashed:Money 1000" },
        { false, 1, true, false, true, "Money 500,Gold 2,Ticket 1", "Crashed Once:Money 500" },
        { false, 2, true, false, true, "Money 500,Gold 2,Ticket 1", "Crashed Twice:Money 200" },
        { false, 3, true, false, true, "Money 500,Gold 2,Ticket 1", "" },
        { false, 0, false, false, false, "", "" },
        { false, 0, true, true, false, "", "" },
        { true, 0, true, false, true, "Reputation 300", "Best:Reputation 1000" },
        { true, 1, true, false, true, "Reputation 300", "Good:Reputation 500" },
        { true, 0, false, false, false, "Reputation 100", "" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Result_rows_verdict_and_rewards(bool online, int hits, bool first, bool failed, bool won, string main, string extra)
    {
        var cars = new[] { Car("A"), Car("B"), Car("Me"), Car("D") };
        var me = cars[2];
        me.SetRaceState(RaceState.Started);
        Pass(me, 0, 1, 2, 3, 4);
        // The own car is third in the list of cars, so it either leads the order or keeps index 2,
        // which counts as lost even though it finished.
        var orders = first ? new[] { me, cars[0], cars[1], cars[3] } : cars;
        var hitCounts = new Dictionary<VDX_RaceInfo, int> { [me] = hits };
        // A null verdict means the checker has not decided, and it does not stand in the way of a
        // win. Only false does.
        var verdicts = new[] { new KeyValuePair<string, bool?>("Racing", null), new KeyValuePair<string, bool?>("CleanDrive", failed ? false : true) };
        var r = new RaceResultInfo(m_race.CurrentRaceInitInfo, me, orders, m_race.PlayerStates, hitCounts, verdicts, online);

        Assert.Equal(won, r.IsMissionSuccesful);
        Assert.Equal(main, string.Join(",", r.MainRewards.Select(Text)));
        Assert.Equal(extra, string.Join(",", r.ExtraRewards.Select(kv => kv.Key + ":" + Text(kv.Value))));
        Assert.Equal(4, r.Results.Length);
        Assert.Equal(first ? 0 : 2, r.MyIndex);
        Assert.Equal(hits, r.MyResult.HitCount);
        Assert.True(r.MyResult.Finished);
        // Even the row of the car passed in as the own one has IsMe false here, so MyIndex and
        // MyResult cannot depend on that flag.
        Assert.True(r.Results.All(x => x.IsAI && !x.IsMe));
        Assert.Equal(new[] { 0, 1, 2, 3 }, r.Results.Select(x => x.Order));
    }

    /// <summary>
    /// The rows come from the order list, not from the state table. The log gives both sizes, 1
    /// listed against 2 known, and the result is still built.
    /// </summary>
    [Fact]
    public void A_result_whose_order_lists_only_the_own_car_logs_the_mismatch()
    {
        var me = Car("Me");
        Car("Other");
        var r = new RaceResultInfo(m_race.CurrentRaceInitInfo, me, new[] { me }, m_race.PlayerStates, null, null, false);
        Assert.Single(r.Results);
        Assert.Equal(1, Count(LogType.Error, "Bir gariplik var 1:2"));
    }

    /// <summary>
    /// Values from another peer are brought into range: 99 checkpoints become 5, lap -4 becomes 0,
    /// and a NaN or negative time becomes 0. A next index outside 0 to 4 leaves the car without a
    /// next checkpoint.
    /// </summary>
    [Theory]
    [InlineData(3, 1, true, 12.5f, 3, 3, 1, 12.5f)]
    [InlineData(99, -4, false, float.NaN, 7, 5, 0, 0f)]
    [InlineData(-2, 0, false, -3f, -1, 0, 0, 0f)]
    public void Shared_progress_is_kept_to_the_track_and_to_finite_times(int passed, int lap, bool completed, float time, int next,
        int wantPassed, int wantLap, float wantTime)
    {
        var car = Car("Remote");
        car.ApplySharedProgress(passed, lap, completed, time, next, m_cps);
        Assert.Equal(wantPassed, car.PassedCPs.Count);
        Assert.Equal(wantLap, car.CurrentLap);
        Assert.Equal(wantTime, car.TotalRaceTime);
        Assert.Equal(completed, car.IsRaceFinished());
        Assert.Equal(next >= 0 && next < 5 ? m_cps[next] : null, car.nextCP);
    }

    /// <summary>
    /// Turns a reward into its type name without the suffix plus its value, such as Money 500. The
    /// invariant culture keeps the text the same on each machine.
    /// </summary>
    private static string Text(RewardInfo w)
        => w.GetType().Name.Replace("RewardInfo", "", StringComparison.Ordinal) + " " + Convert.ToString(w.GetValue(), System.Globalization.CultureInfo.InvariantCulture);
}
