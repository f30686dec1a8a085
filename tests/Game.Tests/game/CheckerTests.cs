/*
 * Exercises the mode checkers in a scene assembled by hand: the constructor builds the HUD, a race
 * controller and five checkpoints, and each test adds the cars and the level it needs. The usual
 * path is Level, Car, Start, ToGo, then frames stepped one at a time with checkpoints, hits or
 * pedal readings fed in between. Level has to come before Start, because Start hands the
 * controller's current race info to PreInit. Results are read from the checkers' own properties
 * and from counts of log messages. Sixty engine frames make one second, so the frame counts in the
 * tests stand for exact times. The settings, level list and race controller are static state,
 * which Dispose resets after a test.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.Game;

/// <summary>The mode checkers over a small headless race: countdown, ranking, time budget, hits, free ride.</summary>
public class CheckerTests : FrameworkTestBase
{
    private readonly RaceController m_race;
    private readonly Transform[] m_cps;
    private readonly GameRaceView m_view;
    private readonly GeneralSettings m_settings;

    public CheckerTests()
    {
        LevelList.UseForTests(null);
        m_settings = ScriptableObject.CreateInstance<GeneralSettings>();
        // Round numbers keep the expected results easy to work out: a time attack starts with 10
        // seconds, a clean drive is lost at the third hit, and a checkpoint's distance is divided
        // by 15. Filling in all difficulties means a test need not care which one its level has.
        m_settings.StartExtraTime = 10;
        foreach (Difficulty d in Enum.GetValues<Difficulty>())
        {
            m_settings.LostHitCounts[d] = 3;
            m_settings.DistanceDivideTimes[d] = 15f;
        }
        GeneralSettings.Override(m_settings);
        // The HUD starts closed, so the race view has to be looked up with inactive objects
        // included and then opened by itself; the countdown and standings assertions read its
        // texts.
        var canvas = GameHud.Build(open: false);
        m_view = canvas.GetComponentInChildren<GameRaceView>(true);
        m_view.Open();
        m_race = new GameObject("RaceController").AddComponent<RaceController>();
        m_cps = new Transform[5];
        // Checkpoint i stands at x = 100 * i, and its index in the array is the number the tests
        // pass to Cp and Pass.
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Checkpoint " + i) { tag = "Waypoint" };
            go.transform.position = new Vector3(100f * i, 0f, 0f);
            go.AddComponent<RoadCheckpoint>();
            m_cps[i] = go.transform;
        }
        m_race.CheckPoints = m_cps;
        new GameObject(nameof(MapController)).AddComponent<MapController>();
        var store = new GameObject("Track").AddComponent<LevelInfoStore>();
        // One distance per checkpoint, in the same order. Divided by the factor of 15, entry 0 is
        // worth 20 seconds and the others 10, so a grant taken from entry 0 can be told from the
        // rest.
        store.CPDistances.AddRange(new[] { 300f, 150f, 150f, 150f, 150f });
        m_race.CurrentLevelInfo = store;
    }

    /// <summary>
    /// The overrides are static and would otherwise reach whichever test runs next. They are undone
    /// before the base class tears down its own part.
    /// </summary>
    public override void Dispose()
    {
        RaceController.ResetForTests();
        GeneralSettings.Override(null);
        LevelList.UseForTests(null);
        base.Dispose();
    }

    // Simple_00 is a race, Simple_45 a time attack, Simple_90 a clean drive; scenario 0 is the tutorial.
    private void Level(ILevel level)
        => m_race.CurrentRaceInitInfo = new RaceInitializationInfo(new Dictionary<string, object> { ["LevelJson"] = ILevelConverter.Write(level) });

    /// <summary>
    /// Adds a car to the race's registry, PlayerStates, whose insertion order is the "registry
    /// order" the ranking tests rely on. MyCar is set before the frame is stepped, so whatever runs
    /// in that frame already finds the own car. The step also means time moves on by a frame per
    /// car, which is why tests take their start time after calling this.
    /// </summary>
    private VDX_RaceInfo Car(string name, bool mine = false)
    {
        var car = new GameObject(name).AddComponent<VDX_RaceInfo>();
        car.NickName = name;
        m_race.PlayerStates[car] = null;
        if (mine) m_race.MyCar = car;
        Engine.Step();
        return car;
    }

    private RoadCheckpoint Cp(int i) => m_cps[i].GetComponent<RoadCheckpoint>();

    /// <summary>
    /// Goes through the car's real PassCheckpoint, so laps and the finish follow from it, unlike
    /// the ranking test, which writes the progress fields directly. No frame runs between the
    /// checkpoints of one call; a test that wants the checker to react to each one has to step the
    /// engine itself.
    /// </summary>
    private static void Pass(VDX_RaceInfo car, params int[] order)
    {
        foreach (int i in order) car.PassCheckpoint(Cp(car, i));
    }

    /// <summary>
    /// Fetches the checkpoint through the controller singleton, since the static Pass cannot reach
    /// m_cps; the constructor gave the controller that same array.
    /// </summary>
    private static RoadCheckpoint Cp(VDX_RaceInfo car, int i) => RaceController.Instance.CheckPoints[i].GetComponent<RoadCheckpoint>();

    // The mode's checkers prepared and started as the race controller does at everybody-ready.
    private void Start(params IRunnableModeChecker[] checkers)
    {
        // Two separate loops, so that all checkers are prepared before the first one starts. A
        // checker that fails later does not throw into the test: the Catch turns the failure into
        // an exception log entry, which a test can look for in Logs.
        foreach (var c in checkers) c.PreInit(m_race.CurrentRaceInitInfo);
        foreach (var c in checkers) c.StartChecking().RunAsPromise(m_race).Catch(e => Debug.LogException(e));
    }

    // Runs to "Go" and puts every car into the race as the Started message does.
    private void ToGo()
    {
        // The countdown takes 3 game seconds, or 180 frames, so 400 is a generous limit. The
        // assertion after it makes a countdown that never finished fail here and not in some
        // later, unrelated check. The cars' states are then set by hand.
        Engine.RunUntil(() => m_race.CurrentRaceState == RaceState.Started, 400);
        Assert.Equal(RaceState.Started, m_race.CurrentRaceState);
        foreach (var car in VDX_RaceInfo.Instances) car.SetRaceState(RaceState.Started);
    }

    /// <summary>
    /// There is no room in this scene, so an attempt to send a race state ends in this error
    /// message. Counting the message therefore counts the attempts.
    /// </summary>
    private int Sent(RaceState s) => Count(LogType.Error, "SetState " + s + ": there is no room object");

    // ---- countdown -------------------------------------------------------------------------------

    [Fact]
    public void The_countdown_shows_its_texts_a_game_second_apart_and_holds_while_paused_and_each_checker_sends_once()
    {
        // Two checkers share one countdown label here. The list records a text only when it
        // differs from the last one, so both writing the same text in a frame adds no entry, while
        // the log and send counts further down expect 2, one from each checker.
        Level(LevelList.GetLevelSimple(0));
        Car("Me", mine: true);
        float t0 = Time.time;
        Start(RacingModeChecker.Instance, CleanDriveModeChecker.Instance);
        // The first text is read before any frame has run, so "3" has to be on the label by the
        // time Start returns.
        var shown = new List<(string text, float at)> { (m_view.Countdown.CountdownText.text, 0f) };
        float startedAt = -1f;
        for (int f = 0; f < 400; f++)
        {
            // The pause covers frames 60 to 179, during which game time stands still. "Go" is due
            // at 3 game seconds, about frame 300, and the label empties a second later near frame
            // 360, so 400 frames cover it all. A countdown running on real time would show "Go"
            // about two seconds early by the game clock.
            if (f == 60) Time.timeScale = 0f; // a 2-second pause one second in
            if (f == 180) Time.timeScale = 1f;
            Engine.Step();
            string text = m_view.Countdown.CountdownText.text;
            if (text != shown[^1].text) shown.Add((text, Time.time - t0));
            if (startedAt < 0f && m_race.CurrentRaceState == RaceState.Started) startedAt = Time.time - t0;
        }
        Assert.Equal(new[] { "3", "2", "1", "Go", "" }, shown.Select(s => s.text));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f }, shown.Select(s => MathF.Round(s.at, 1)));
        Assert.Equal(3f, startedAt, 1);
        Assert.Equal(2, Count(LogType.Log, "---- GO GO GO ----"));
        Assert.Equal(2, Count(LogType.Log, "Countdown Go"));
        Assert.Equal(2, Sent(RaceState.Countdown));
        Assert.Equal(2, Sent(RaceState.Started));
        Assert.Equal(startedAt, RacingModeChecker.Instance.ModeInitTime - t0, 1);
        Assert.True(RacingModeChecker.Instance.IsInit);
        Assert.Null(RacingModeChecker.Instance.IsCompleted);
    }

    [Fact]
    public void Checkers_are_made_once_named_after_their_type_and_a_set_up_makes_fresh_ones_except_parkour()
    {
        // CarOrders is given a value before the clean-up so that a fresh checker can be recognised
        // by its null as well as by its identity. The last line asks that fresh checker for a
        // place: without any order yet, and for a null car, the answer is 0.
        var racing = RacingModeChecker.Instance;
        Assert.Same(racing, RacingModeChecker.Instance);
        Assert.Equal("RacingModeChecker", racing.gameObject.name);
        var parkour = ParkourModeChecker.Instance;
        racing.CarOrders = new VDX_RaceInfo[0];
        m_race.CleanSpawneds();
        Assert.NotSame(racing, RacingModeChecker.Instance);
        Assert.Null(RacingModeChecker.Instance.CarOrders);
        Assert.Same(parkour, ParkourModeChecker.Instance);
        Assert.Equal(0, RacingModeChecker.Instance.GetCarOrder(null));
    }

    // ---- ranking -----------------------------------------------------------------------------------

    public static TheoryData<string, string, string> Rankings => new()
    {
        // cars "name:passed:lap:distance[:finish]" in registry order, what happens, the order after
        { "A:1:0:50 B:2:0:80 C:0:0:10", "", "B A C" },
        { "A:2:0:50 B:2:0:30 C:2:0:90", "", "B A C" },
        { "A:1:1:50 B:4:0:5 C:0:0:10", "", "A B C" },
        { "A:0:1:0:1 B:0:1:0:0 C:4:0:1", "", "B A C" },
        { "A:2:0:40 B:2:0:40 C:2:0:40", "", "A B C" },
        { "A:2:0:40 B:2:0:40 C:3:0:40", "", "C A B" },
        { "A:1:0:50 B:2:0:80 C:0:0:10", "surrender B", "A C" },
        { "A:1:0:50 B:2:0:80 C:0:0:10", "leave A", "B C" },
        { "A:1:0:50 B:2:0:80 C:0:0:10", "destroy C", "B A" },
    };

    /// <summary>
    /// Laps count before checkpoints, and checkpoints before distance: A with lap 1 and one
    /// checkpoint beats B with lap 0 and four. With both equal, the shorter way to the next
    /// checkpoint wins, so distances 50, 30 and 90 give B A C. Finishers go ahead of cars still
    /// driving and are sorted by finish order, so A:…:1 and B:…:0 give B A, with C behind them
    /// despite its four checkpoints. Complete ties keep the registry order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rankings))]
    public void Ranking_puts_finishers_first_then_progress_and_keeps_equal_cars_in_place(string cars, string then, string order)
    {
        Level(LevelList.GetLevelSimple(0));
        var all = new Dictionary<string, VDX_RaceInfo>();
        var specs = cars.Split(' ').Select(s => s.Split(':')).ToArray();
        foreach (var s in specs) all[s[0]] = Car(s[0], mine: s[0] == "A");
        var racing = RacingModeChecker.Instance;
        Start(racing);
        ToGo();
        foreach (var s in specs)
        {
            var car = all[s[0]];
            // Progress is written straight into the car's fields, which lets a row describe states
            // that real driving would reach only after many frames.
            for (int i = 0; i < int.Parse(s[1]); i++) car.PassedCPs.Add(Cp(i));
            car.CurrentLap = int.Parse(s[2]);
            car.transform.position = new Vector3(0f, 0f, float.Parse(s[3], System.Globalization.CultureInfo.InvariantCulture));
            // The next checkpoint is a new object at the origin and the car stands at z =
            // distance, so the gap between them is exactly the number in the row.
            car.nextCP = new GameObject("Next " + s[0]).transform;
            // FinishOrder is written after FinishRace, so the place given in the row is the one
            // the ranking reads.
            if (s.Length > 4) { car.FinishRace(); car.FinishOrder = int.Parse(s[4]); }
        }
        // An empty string splits into one empty part, which matches no case below, so those rows
        // go on to the ranking with nobody removed.
        var parts = then.Split(' ');
        switch (parts[0])
        {
            case "surrender": racing.OnPlayerSurrender(all[parts[1]]); break;
            case "leave": all[parts[1]].gameObject.SetActive(false); break;
            case "destroy": Object.Destroy(all[parts[1]].gameObject); break;
        }
        // A removal by surrender, deactivation or destruction gets two frames to show in the order
        // before it is read.
        Engine.Step();
        Engine.Step();
        Assert.Equal(order, string.Join(" ", racing.CarOrders.Select(c => c.NickName)));
        // The previous order has to shrink together with the current one when a car drops out, so
        // the two arrays stay comparable index by index.
        Assert.Equal(racing.CarOrders.Length, racing.oldCarOrders.Length);
    }

    /// <summary>
    /// Collects each announcement as name plus zero-based place. Thirty idle frames after the start
    /// must add nothing to the first four entries, which shows that an unchanged place is not
    /// announced again.
    /// </summary>
    [Fact]
    public void At_go_every_car_is_announced_in_registry_order_and_afterwards_only_moves()
    {
        Level(LevelList.GetLevelSimple(0));
        var cars = new[] { Car("A", mine: true), Car("B"), Car("C"), Car("D") };
        var heard = new List<string>();
        RacingModeChecker.CarOrderChanged += (car, i) => heard.Add(car.NickName + i);
        var racing = RacingModeChecker.Instance;
        Assert.Equal(0, racing.GetCarOrder(cars[2]));
        Start(racing);
        ToGo();
        Engine.RunFrames(30);
        Assert.Equal(new[] { "A0", "B1", "C2", "D3" }, heard);
        Assert.Equal(2, racing.GetCarOrder(cars[2]));
        heard.Clear();
        // One checkpoint puts D ahead of the other three, so D moves from 3 to 0 and A, B and C
        // each slip by one. All four places change, hence four announcements, given in the new
        // order.
        cars[3].PassedCPs.Add(Cp(0));
        Engine.RunFrames(30);
        Assert.Equal(new[] { "D0", "A1", "B2", "C3" }, heard);
        Assert.Equal("D", m_view.OrderNames[0].text); // the race HUD's standings follow
    }

    /// <summary>
    /// The single announcement is the one made at the start. The two checkpoints passed afterwards
    /// change the car's progress but cannot change its place, so the count stays at 1.
    /// </summary>
    [Fact]
    public void A_race_of_one_car_never_ranks_after_go()
    {
        Level(LevelList.GetLevelSimple(0));
        var me = Car("Me", mine: true);
        int heard = 0;
        RacingModeChecker.CarOrderChanged += (_, _) => heard++;
        Start(RacingModeChecker.Instance);
        ToGo();
        Pass(me, 0, 1);
        Engine.RunFrames(30);
        Assert.Equal(1, heard);
        Assert.Equal(new[] { me }, RacingModeChecker.Instance.CarOrders);
    }

    // ---- time attack -------------------------------------------------------------------------------

    [Fact]
    public void A_time_attack_without_a_checkpoint_is_lost_ten_game_seconds_after_go()
    {
        Level(LevelList.GetLevelSimple(45));
        var me = Car("Me", mine: true);
        var ta = TimeAttackModeChecker.Instance;
        bool failed = false;
        ta.OnModeFailed += _ => failed = true;
        Start(ta);
        ToGo();
        float go = Time.time;
        // The 10 seconds come from StartExtraTime in the constructor. The limit of 2000 frames is
        // about 33 seconds, so a checker that never gives its verdict fails on the next assertion
        // instead of hanging.
        Engine.RunUntil(() => ta.IsCompleted != null, 2000);
        Assert.Equal(10f, Time.time - go, 1);
        Assert.False(ta.IsCompleted);
        Assert.True(failed);
        Assert.Equal(1, Count(LogType.Error, "LOST"));
        Assert.Equal(1, Sent(RaceState.Finished));
    }

    /// <summary>
    /// Checks the shipped track data rather than a checker. A grant is looked up by checkpoint
    /// index, so a track with fewer distances than checkpoints would have no entry for its last
    /// ones, and a distance of 0 would grant nothing. The NotEmpty checks matter because the loops
    /// would pass silently over an empty list.
    /// </summary>
    [Fact]
    public void Every_time_attack_track_has_one_distance_per_checkpoint()
    {
        var levels = LevelList.Instance.SimpleLevels.Values.Where(d => d.Mode == RaceMode.TimeAttack).ToList();
        Assert.NotEmpty(levels);
        foreach (var map in levels.Select(d => d.Map).Distinct())
        {
            var tracks = MapFiles.Read<TracksFile>(map.ToString(), MapFiles.Tracks);
            Assert.NotNull(tracks);
            foreach (var d in levels.Where(l => l.Map == map))
            {
                var t = tracks.Tracks.Single(x => x.Index == d.Index);
                Assert.NotEmpty(t.CPDistances);
                Assert.Equal(t.PlacedCPs.Count, t.CPDistances.Count);
                Assert.All(t.CPDistances, x => Assert.True(x > 0f));
            }
        }
    }

    /// <summary>
    /// Entry 0 is 300 / 15 = 20 seconds. With 4 seconds left the sum is 24; with 25 left, 10 are
    /// carried over and the result is 30.
    /// </summary>
    [Theory]
    [InlineData(4f, 24f)]
    [InlineData(25f, 30f)]
    public void A_checkpoint_grants_its_distance_over_the_factor_on_at_most_ten_carried_seconds(float left, float after)
    {
        Level(LevelList.GetLevelSimple(45));
        var me = Car("Me", mine: true);
        var ta = TimeAttackModeChecker.Instance;
        // The checker is prepared but not started, so no time runs off and the result can be
        // compared to three decimals.
        ta.PreInit(m_race.CurrentRaceInitInfo);
        ta.LeftTimes[me] = left;
        ta.AddExtraTime(me, 0);
        Assert.Equal(after, ta.LeftTimes[me], 3);
        Assert.Equal(1, Count(LogType.Log, "+ Extra Time 0"));
    }

    [Fact]
    public void The_first_checkpoint_of_a_later_lap_grants_entry_0_and_a_line_crossed_with_time_left_wins()
    {
        // The level's details are edited in place, so the finally block puts the lap count back
        // even when an assertion throws.
        var details = LevelList.GetLevelSimple(45).GetDetails();
        details.Laps = 2;
        try
        {
            Level(LevelList.GetLevelSimple(45));
            var me = Car("Me", mine: true);
            var ta = TimeAttackModeChecker.Instance;
            Start(ta);
            ToGo();
            // A frame follows each checkpoint, giving the checker the chance to make each grant
            // separately; the log line for entry 4 proves that the last one of the lap was
            // reached.
            for (int i = 0; i < 5; i++)
            {
                Pass(me, i);
                Engine.Step();
            }
            Assert.Equal(1, Count(LogType.Log, "+ Extra Time 4"));
            // A small remainder below the 10-second cap makes the sum easy to check: 0.5 carried
            // plus 20 granted. The comparison to one decimal absorbs the frame that runs in
            // between.
            ta.LeftTimes[me] = 0.5f;
            Pass(me, 0); // lap 2 begins at checkpoint 0
            Engine.Step();
            Assert.Equal(2, Count(LogType.Log, "+ Extra Time 0"));
            Assert.Equal(20f + 0.5f, ta.LeftTimes[me], 1); // 300 / 15 + what was left

            Pass(me, 1, 2, 3, 4);
            // A hundredth of a second is less than one frame of 1/60 s, so the next step would use
            // it up. Crossing the line first must stop that: the car counts as finished, and a
            // further second of frames brings neither a verdict nor a "LOST".
            ta.LeftTimes[me] = 0.01f;
            m_race.PlayerStates[me] = null;
            Pass(me, 0); // the line, with a hundredth of a second to spare
            Assert.True(me.IsRaceFinished());
            Engine.RunFrames(60);
            Assert.Null(ta.IsCompleted);
            Assert.Equal(0, Count(LogType.Error, "LOST"));
        }
        finally { details.Laps = 1; }
    }

    /// <summary>
    /// PreInit finds no own car here and leaves LeftTimes empty. StartChecking then has to add the
    /// car's entries itself, and do so before it first waits, because the assertions follow without
    /// a frame in between. A missing key would surface as a logged exception, which the last line
    /// rules out.
    /// </summary>
    [Fact]
    public void The_own_car_is_keyed_at_the_start_when_it_came_after_the_preparation()
    {
        Level(LevelList.GetLevelSimple(45));
        var ta = TimeAttackModeChecker.Instance;
        var clean = CleanDriveModeChecker.Instance;
        ta.PreInit(m_race.CurrentRaceInitInfo);
        clean.PreInit(m_race.CurrentRaceInitInfo);
        Assert.Empty(ta.LeftTimes);
        var me = Car("Me", mine: true);
        ta.StartChecking().RunAsPromise(m_race).Catch(e => Debug.LogException(e));
        clean.StartChecking().RunAsPromise(m_race).Catch(e => Debug.LogException(e));
        Assert.Equal(10f, ta.LeftTimes[me]);
        Assert.Empty(clean.HitCounts[me]);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Exception && l.Text.Contains("ModeChecker", StringComparison.Ordinal));
    }

    // ---- clean drive -------------------------------------------------------------------------------

    private static void Hit(VDX_RaceInfo car, float at)
    {
        // The hit has to be accepted by the car first, otherwise the checker would have nothing to
        // record. The callers space their times 2 or 10 apart. The step afterwards lets the
        // checker pick up this hit before the next one replaces it.
        Assert.True(car.TryCountHit(null, 9f, 0, at));
        Engine.Step();
    }

    /// <summary>
    /// With 3 as the allowed count, two hits leave the verdict open and the third one decides it in
    /// the clean drive level. The race and the time attack fill the same list of three but keep a
    /// null verdict.
    /// </summary>
    [Theory]
    [InlineData(90, true)]
    [InlineData(0, false)]
    [InlineData(45, false)]
    public void A_clean_drive_is_lost_at_the_allowed_hit_and_other_modes_only_record(int level, bool loses)
    {
        Level(LevelList.GetLevelSimple(level));
        var me = Car("Me", mine: true);
        var clean = CleanDriveModeChecker.Instance;
        Start(clean);
        ToGo();
        Hit(me, 10f);
        Hit(me, 20f);
        Engine.Step();
        Assert.Null(clean.IsCompleted);
        Hit(me, 30f);
        Engine.Step();
        Assert.Equal(3, clean.HitCounts[me].Count);
        Assert.Equal(loses ? false : null, clean.IsCompleted);
        Assert.Equal(loses ? 1 : 0, Count(LogType.Error, "LOST"));
    }

    [Fact]
    public void The_hit_list_keeps_the_last_ten_and_counts_nothing_after_the_own_car_finished()
    {
        Level(LevelList.GetLevelSimple(0));
        var me = Car("Me", mine: true);
        var clean = CleanDriveModeChecker.Instance;
        Start(clean);
        ToGo();
        var recorded = new List<HitInfoTime>();
        // Eleven hits go into a list that holds ten, so the first one falls out. The times are
        // copied as they arrive, because the checker's list no longer has the first at the end;
        // skipping it gives times 2 to 11 of the sequence.
        for (int i = 1; i <= 11; i++)
        {
            Hit(me, i * 2f);
            recorded.Add(new HitInfoTime(clean.HitCounts[me][^1].Time));
        }
        var list = clean.HitCounts[me];
        Assert.Equal(10, list.Count);
        Assert.Equal(recorded.Skip(1).Select(r => r.Time), list.Select(h => h.Time));
        me.FinishRace();
        me.LastHit = (null, 99f);
        Engine.Step();
        Assert.Equal(10, list.Count);
    }

    private readonly record struct HitInfoTime(float Time);

    // ---- tutorial ----------------------------------------------------------------------------------

    // A scripted driver: segments of "frames:brake:handbrake:speed:yaw:direction", one reading a frame.
    private static IEnumerable<TutorialModeChecker.CarReading> Script(string script)
    {
        // For example, "10:1:0:60:0:1" gives ten frames of full brake, no handbrake, speed 60, yaw
        // 0, moving forwards. All fields are parsed as floats in the invariant culture and the
        // frame count and direction are then cut to integers.
        foreach (var seg in script.Split(';'))
        {
            var v = seg.Split(':').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            for (int f = 0; f < (int)v[0]; f++)
                yield return new TutorialModeChecker.CarReading { Brake = v[1], Handbrake = v[2], Speed = v[3], Yaw = v[4], Direction = (int)v[5] };
        }
    }

    /// <summary>
    /// Builds a real vehicle for the own car, but replaces the checker's reading of it before the
    /// checker starts, so the vehicle's physics never decides a step. ReadCar stays replaceable
    /// afterwards, which Drive uses.
    /// </summary>
    private TutorialModeChecker StartTutorial(out VDX_RaceInfo me)
    {
        Level(LevelList.GetLevelScenario(0));
        var ctrl = NightCourier.Platform.Vehicles.VehicleBuilder.Build(new NightCourier.Platform.Vehicles.VehicleBlueprint { withSmoke = false }, Vector3.zero, Quaternion.identity);
        me = ctrl.gameObject.AddComponent<VDX_RaceInfo>();
        m_race.MyCar = me;
        m_race.PlayerStates[me] = null;
        Engine.Step();
        var tutorial = TutorialModeChecker.Instance;
        tutorial.ReadCar = _ => new TutorialModeChecker.CarReading { Direction = 1 }; // standing still until scripted
        Start(tutorial);
        return tutorial;
    }

    private static void Drive(TutorialModeChecker tutorial, string script)
    {
        // The lambda captures the variable and not its value, so each assignment in the loop is
        // what the checker sees in the following frame. After the script ends, the last reading
        // stays in force for frames stepped later.
        var reading = default(TutorialModeChecker.CarReading);
        tutorial.ReadCar = _ => reading;
        foreach (var r in Script(script))
        {
            reading = r;
            Engine.Step();
        }
    }

    /// <summary>
    /// Braking must begin fast and be held until nearly standing: from 60 to 0 counts, from 40 does
    /// not, and letting go at 10 does not, though a second try may succeed. The handbrake turn is
    /// the shortest angle between start and end: 10 to 140 is 130° and counts, 10 to 110 is 100°
    /// and does not, 350 to 100 is 110° across north and does not. Reversing must be unbroken: 310
    /// frames are just over five seconds, while two stretches of 240 do not add up. Speed has to
    /// exceed 80, so exactly 80 fails.
    /// </summary>
    [Theory]
    [InlineData("brake", "10:0:0:60:0:1;10:1:0:60:0:1;10:1:0:0:0:1;5:0:0:0:0:1", true)]
    [InlineData("brake", "10:1:0:40:0:1;10:1:0:0:0:1;5:0:0:0:0:1", false)]
    [InlineData("brake", "10:1:0:60:0:1;10:1:0:10:0:1;5:0:0:10:0:1", false)]
    [InlineData("brake", "10:1:0:60:0:1;5:0:0:10:0:1;5:1:0:70:0:1;5:1:0:2:0:1;5:0:0:2:0:1", true)]
    [InlineData("handbrake", "5:0:1:30:10:1;5:0:1:30:140:1;5:0:0:30:140:1", true)]
    [InlineData("handbrake", "5:0:1:30:10:1;5:0:1:30:110:1;5:0:0:30:110:1", false)]
    [InlineData("handbrake", "5:0:1:30:10:1;5:0:1:30:50:1;5:0:0:30:50:1", false)] // 400° round reads 40
    [InlineData("handbrake", "5:0:1:30:358:1;5:0:1:30:3:1;5:0:0:30:3:1", false)]
    [InlineData("handbrake", "5:0:1:30:350:1;5:0:1:30:100:1;5:0:0:30:100:1", false)]
    [InlineData("handbrake", "5:0:1:30:300:1;5:0:1:30:70:1;5:0:0:30:70:1", true)] // 130° across north
    [InlineData("reverse1", "240:0:0:5:0:-1;30:0:0:5:0:1;240:0:0:5:0:-1", false)]
    [InlineData("reverse1", "310:0:0:5:0:-1", true)]
    [InlineData("speed", "3:0:0:81:0:1", true)]
    [InlineData("speed", "3:0:0:80:0:1", false)]
    public void Tutorial_steps_follow_the_pedals_and_the_motion(string step, string script, bool done)
    {
        var tutorial = StartTutorial(out _);
        ToGo();
        Drive(tutorial, script);
        Assert.Equal(done ? true : null, tutorial.Tutorials[step]);
        Assert.Equal(done ? 1 : 0, Count(LogType.Log, "Step completed: " + step));
        // Joins the names of all completed steps, so a script that also completes a neighbouring
        // step by accident fails too.
        Assert.Equal(done ? step : "", string.Join(",", tutorial.Tutorials.Where(kv => kv.Value == true).Select(kv => kv.Key)));
    }

    /// <summary>
    /// Three frames at speed 81 finish the step long before the countdown's 180 frames are over.
    /// Preparing the checker again has to put all steps back to null, in the order of Steps; the
    /// second PreInit log line comes from this explicit call, the first from Start.
    /// </summary>
    [Fact]
    public void Tutorial_steps_done_during_the_countdown_count_and_a_second_preparation_starts_them_over()
    {
        var tutorial = StartTutorial(out _);
        Drive(tutorial, "3:0:0:81:0:1");
        Assert.Equal(RaceState.Countdown, m_race.CurrentRaceState);
        Assert.True(tutorial.Tutorials["speed"]);
        tutorial.PreInit(m_race.CurrentRaceInitInfo);
        Assert.Equal(TutorialModeChecker.Steps, tutorial.Tutorials.Keys);
        Assert.All(tutorial.Tutorials.Values, v => Assert.Null(v));
        Assert.Equal(2, Count(LogType.Log, "TutorialModeChecker.PreInit"));
    }

    [Fact]
    public void The_tutorial_ends_with_success_once_all_six_steps_are_done()
    {
        var tutorial = StartTutorial(out _);
        bool success = false;
        tutorial.OnModeSuccesfull += _ => success = true;
        ToGo();
        // The segments complete four steps in turn: speed above 80, a brake from 81 down to 0 and
        // release, a handbrake turn from yaw 10 to 140, and 310 frames of reversing. The verdict
        // must still be open at that point.
        Drive(tutorial, "3:0:0:81:0:1;10:1:0:81:0:1;10:1:0:0:0:1;2:0:0:0:0:1;5:0:1:0:10:1;5:0:0:0:140:1;310:0:0:3:140:-1");
        Assert.Null(tutorial.IsCompleted);
        // Slalom and jump do not come from pedal readings but are reported through the race
        // controller. A name that is no step leaves a warning and does not get in the way of the
        // success.
        m_race.RaiseTutorialStepCompleted("slalom");
        m_race.RaiseTutorialStepCompleted("jump");
        m_race.RaiseTutorialStepCompleted("unknown");
        Engine.Step();
        Assert.True(tutorial.IsCompleted);
        Assert.True(success);
        Assert.Equal(1, Sent(RaceState.Finished));
        Assert.Equal(1, Count(LogType.Warning, "no step 'unknown'"));
    }

    // ---- free ride, drift, parkour -----------------------------------------------------------------

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Free_ride_begins_a_fifth_of_a_real_second_after_its_start_also_while_paused(float timeScale)
    {
        // Free ride needs no race info and no countdown. A fifth of a second is 12 frames, so
        // after 11 the state must not have changed and after 13 it must have. The row with time
        // scale 0 shows that the wait uses real time.
        m_race.CurrentRaceInitInfo = null;
        var me = Car("Me", mine: true);
        Time.timeScale = timeScale;
        FreeRideModeChecker.Instance.StartChecking().RunAsPromise(m_race);
        Engine.RunFrames(11);
        Assert.NotEqual(RaceState.FreeRide, m_race.CurrentRaceState);
        Engine.RunFrames(2);
        Assert.Equal(RaceState.FreeRide, m_race.CurrentRaceState);
        Assert.Equal(1, Count(LogType.Log, "---- GO GO GO ----"));
        Assert.Equal(0, Count(LogType.Log, "Countdown"));
    }

    /// <summary>
    /// Two seconds after the start both checkers must still have no verdict, and the log holds one
    /// "GO" line from each of them.
    /// </summary>
    [Fact]
    public void Drift_and_parkour_start_with_the_countdown_and_give_no_verdict()
    {
        Level(LevelList.GetLevelSimple(0));
        Car("Me", mine: true);
        Start(DriftModeChecker.Instance, ParkourModeChecker.Instance);
        ToGo();
        Engine.RunFrames(120);
        Assert.Null(DriftModeChecker.Instance.IsCompleted);
        Assert.Null(ParkourModeChecker.Instance.IsCompleted);
        Assert.Equal(2, Count(LogType.Log, "---- GO GO GO ----"));
    }
}
