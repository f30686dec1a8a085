/*
 * Drives the game controller from start-up through level starts to completed races, using the
 * whole controllers' scene. Most tests call Seed or ReadyInMenu first, which save a player's state
 * in one game and start another from it, then act through GameController and step the engine with
 * Until or RunSeconds. Results are read from the Database, the room's properties, the open views
 * and the number of matching log lines. Several tests replace static state such as the content
 * root, the level list, the culture or the time scale, and put it back so that later tests are
 * unaffected.
 */
using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Game;

/// <summary>An intro that fails at once.</summary>
public class FailingIntro : IntroInitializer
{
    /// <summary>
    /// The promise is already rejected when it is returned, so the caller meets the failure without
    /// a frame passing.
    /// </summary>
    public override IPromise<bool> ShowIntro() => Promise<bool>.Rejected(new InvalidOperationException("broken intro"));
}

/// <summary>The game flow over the whole controllers' scene, with the game's scenes registered.</summary>
public class GameFlowTests : GameScenesTestBase
{
    public GameFlowTests()
    {
        // Reset here and again in Dispose, so the controller's state neither arrives from an
        // earlier test nor leaks into a later one.
        InventoryController.ResetForTests();
    }

    public override void Dispose()
    {
        InventoryController.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Looked up at each use and not stored, because Seed runs and quits one game before the game
    /// under test starts.
    /// </summary>
    private GameController Game => GameController.Instance;

    private void Until(Func<bool> condition, string what)
    {
        // StepUntil may end without success; the second evaluation reports that with the name of
        // what was awaited.
        StepUntil(condition);
        Assert.True(condition(), "timed out waiting for " + what);
    }

    private void Seed(bool termsAccepted, bool carOwned)
    {
        // Runs a first game just to save the wanted state, then quits and restarts. The scenes are
        // registered again after the restart, and the caller still has to call StartControllers to
        // begin the game under test.
        StartControllers();
        Database.Instance.TermsAccepted2.Value = termsAccepted;
        if (carOwned) Database.Instance.PurchasedCars.Add("Sedan01");
        Engine.Step();
        Engine.Quit();
        Restart();
        GameScenes.RegisterAll();
    }

    /// <summary>
    /// A scene counts as loaded once the scene system is idle too, so a test does not act in the
    /// middle of a load or unload.
    /// </summary>
    private static bool Loaded(string key) => AddressableSceneSystem.Instance.IsLoad(key) && !AddressableSceneSystem.Instance.IsBusy;

    /// <summary>
    /// The terms decide first: without them the scenario follows even if a car is owned. With them
    /// accepted, a missing car leads to the store and an owned one to the menu.
    /// </summary>
    [Theory]
    [InlineData(false, false, "scenario")]
    [InlineData(false, true, "scenario")]
    [InlineData(true, false, "store")]
    [InlineData(true, true, "menu")]
    public void Start_up_leads_to_the_first_destination_and_runs_the_initialisations_once(bool termsBefore, bool carOwned, string destination)
    {
        Seed(termsBefore, carOwned);
        StartControllers();
        Assert.Equal(new[] { "Simple_00", "Simple_45", "Simple_90" }, Database.Instance.Level.Take(3));
        if (!termsBefore)
        {
            Until(() => PrivacyPolicyView.Instance.IsOpen, "the terms popup");
            // The initialisations must wait for the terms, so the flag is still false while the
            // popup is open and is checked as true later.
            Assert.False(GameController.InitializationStarted);
            PrivacyPolicyView.Instance.acceptButton.onClick.Invoke();
            Assert.True(Database.Instance.TermsAccepted2.Value);
        }
        switch (destination)
        {
            case "scenario":
                Until(() => Loaded("GamePlay"), "the first-run scenario's map");
                Assert.Equal(1, Count(LogType.Log, "TryStartScenario1: Scenario_01\n{\"Type\":\"Korvel.LevelScenario\",\"ScenarioIndex\":1,\"SpecificCar\":\"Sedan01\"}"));
                Assert.True(RealtimeNetwork.OfflineMode && RealtimeNetwork.InRoom);
                Assert.Equal("Sedan01", RealtimeNetwork.CurrentRoom.CustomProperties["SpecificCar"]);
                break;
            case "store":
                Until(() => Loaded("Store") && CarStoreView.Instance != null && CarStoreView.Instance.IsOpen, "the car store");
                break;
            case "menu":
                Until(() => Loaded("Menu") && MenuView.Instance != null && MenuView.Instance.IsOpen, "the main menu");
                Assert.True(TopView.Instance.IsOpen);
                break;
        }
        Until(() => Count(LogType.Log, "CheckingFirstOpen :") == 1, "the first-open check");
        Assert.True(GameController.InitializationStarted);
        // This calls the initialisations a second time. The call must hand back the finished
        // promise without running them again, which the counts after the next two seconds confirm.
        Assert.Equal(PromiseState.Resolved, Game.GameOpenInitializations().CurState);
        // Gives a late duplicate time to appear; the first-open line had a count of one before
        // this and must still have it after.
        RunSeconds(2);
        // One check from the update service's own start, one from the start-up initialisations.
        Assert.Equal(2, Count(LogType.Log, "CheckForUpdateAndroid: False"));
        Assert.Equal(1, Count(LogType.Log, "CheckingFirstOpen :"));
        Assert.NotNull(GameController.CloudOnceUser);
        Assert.Equal("G:" + Games.PlayerID, GameController.CloudOnceUser.NetworkUserId);
    }

    [Fact]
    public void A_failing_intro_still_leads_to_offline_mode_and_the_terms()
    {
        // The intro has to exist before the controllers start, and DontDestroyOnLoad keeps it
        // through scene loads so that start-up can find it.
        var go = new GameObject("Intro");
        go.AddComponent<FailingIntro>();
        Object.DontDestroyOnLoad(go);
        // Set to false first, so that the true value checked later must come from the start-up.
        RealtimeNetwork.OfflineMode = false;
        StartControllers();
        Until(() => PrivacyPolicyView.Instance.IsOpen, "the terms popup");
        Assert.True(RealtimeNetwork.OfflineMode);
        Assert.Equal(1, Count(LogType.Exception, "broken intro"));
    }

    [Fact]
    public void A_long_games_service_name_becomes_the_nickname_cut_whole_and_the_credential_is_never_logged()
    {
        Seed(true, true);
        Directory.CreateDirectory(LocalGamesService.Folder);
        // Written after Seed and before the start, so the sign-in reads this player. The two
        // escapes are one emoji made of UTF-16 units 32 and 33; the expected nickname of 31
        // letters shows that the cut falls before the pair and leaves no half of it.
        File.WriteAllText(LocalGamesService.PlayerPath, "{\"id\":\"" + Guid.NewGuid().ToString("N") + "\",\"name\":\"" + new string('a', 31) + "\\ud83d\\ude97xyz\"}");
        StartControllers();
        Until(() => GameController.CloudOnceUser != null, "the sign-in");
        Assert.Equal(new string('a', 31), Database.Instance.NickName.Value);
        RunSeconds(1.5);
        Until(() => Count(LogType.Log, "User signed in: ") == 1, "the backend sign-in");
        // The credential is fetched once the backend sign-in has been logged, then searched for in
        // the text of each captured line. The lock keeps Logs from changing during the search.
        string credential = PlatformServices.Games.GetServerCredential();
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Text.Contains(credential, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_sign_in_is_shown_and_the_start_up_goes_on()
    {
        Seed(true, true);
        // Set after Seed, so the seeding game signs in normally and the failure falls in the game
        // under test.
        Games.Mode = StandInMode.Fail;
        StartControllers();
        Until(() => ToastView.History.Any(t => t.text.StartsWith("Error Signing In: ")), "the sign-in notice");
        // The tuple compares the text and the display time of 3 seconds together.
        Assert.Equal(("Error Signing In: CloudOnce SignIn Failed", 3f), ToastView.History.First(t => t.text.StartsWith("Error Signing In: ")));
        Assert.Null(GameController.CloudOnceUser);
        Until(() => Count(LogType.Log, "CheckingFirstOpen :") == 1, "the first-open check");
        // The menu's daily-reward popup may hold the overlay while its view loads; within 2 s of game time
        // everything has closed it, well before the overlay's own 5 s limit.
        for (int i = 0; i < 120 && WaitingView.IsShowing; i++) Engine.Step();
        Assert.False(WaitingView.IsShowing);
    }

    [Fact]
    public void Without_a_first_run_scenario_nothing_starts_but_the_initialisations_run()
    {
        // An empty list has no scenario to offer. It must be in place before the controllers
        // start, since accepting the terms is what looks for the first level.
        LevelList.UseForTests(ScriptableObject.CreateInstance<LevelList>());
        StartControllers();
        Until(() => PrivacyPolicyView.Instance.IsOpen, "the terms popup");
        PrivacyPolicyView.Instance.acceptButton.onClick.Invoke();
        // The message says that Start was clicked without a level being chosen. It is logged as an
        // exception, yet the initialisations checked next still run.
        Assert.Equal(1, Count(LogType.Exception, "Level seçilmeden Start butonuna tıklandı"));
        Assert.True(GameController.InitializationStarted);
        Until(() => Count(LogType.Log, "CheckingFirstOpen :") == 1, "the first-open check");
        Assert.False(RealtimeNetwork.InRoom);
        LevelList.UseForTests(null);
    }

    // ---- starts ----------------------------------------------------------------------------------

    private void ReadyInMenu()
    {
        // Accepted terms and an owned car are the combination that leads to the menu, so tests
        // built on this skip the popup, the scenario and the store.
        Seed(true, true);
        StartControllers();
        Until(() => Loaded("Menu") && MenuView.Instance != null && MenuView.Instance.IsOpen, "the main menu");
    }

    [Fact]
    public void The_games_service_commands_initialise_without_a_server_token_and_open_the_real_overlays()
    {
        ReadyInMenu();
        var games = Assert.IsType<LocalGamesService>(PlatformServices.Games);
        Assert.True(Notra.RunCommandByName("play-init"));
        // The last value is the server token request, which must be off.
        Assert.Equal((true, true, true, false), games.InitOptions);
        // One registration each, the social system's: the overlays open.
        Assert.Equal(1, DebugConsole.Commands.Count(c => c.Name == "play-ach-ui"));
        Assert.True(Notra.RunCommandByName("play-ach-ui"));
        Assert.Equal("Achievements", games.OpenOverlayTitle);
        Assert.True(Notra.RunCommandByName("play-lead-ui"));
        Assert.Equal("Leaderboards", games.OpenOverlayTitle);
    }

    /// <summary>
    /// Each row gives the kind of start, the property names expected in the room and the exact
    /// level JSON. The free ride has a null SpecificCar inside its JSON but no such key among its
    /// properties.
    /// </summary>
    public static IEnumerable<object[]> Starts() => new[]
    {
        // A car of none is no room property at all (the room drops properties set to none).
        new object[] { "simple", new[] { "curScn", "LevelJson" }, "{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":7}" },
        new object[] { "scenario", new[] { "curScn", "LevelJson", "SpecificCar" }, "{\"Type\":\"Korvel.LevelScenario\",\"ScenarioIndex\":1,\"SpecificCar\":\"Sedan01\"}" },
        new object[] { "free", new[] { "curScn", "LevelJson" }, "{\"Type\":\"Korvel.LevelFreeRide\",\"Map\":0,\"Index\":0,\"Traffic\":1,\"DriftWheels\":false,\"SpecificCar\":null}" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_outside_a_room_creates_one_with_exactly_the_level_properties(string kind, string[] keys, string json)
    {
        ReadyInMenu();
        switch (kind)
        {
            case "simple": Game.TryStartLevel(LevelList.GetLevelSimple(7), null); break;
            case "scenario": Game.TryStartScenario(LevelList.GetLevelScenario(1)); break;
            default: Game.TryStartFreeRide(new LevelFreeRide { Map = Map.City, Traffic = Traffic.LOW }); break;
        }
        Until(() => RealtimeNetwork.InRoom && Loaded("GamePlay"), "the room and its map");
        var props = RealtimeNetwork.CurrentRoom.CustomProperties;
        // Both sides are sorted because the order of the room's properties does not matter here; a
        // missing or an extra key still fails.
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), props.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("GamePlay", props["curScn"]);
        Assert.Equal(json, props["LevelJson"]);
        Assert.Equal(1, Count(LogType.Log, "Creating Room: " + Database.Instance.NickName.Value));
        Assert.Equal(1, Count(LogType.Log, "Loading Map: City"));
        // Messages must be flowing again once the map is loaded, or the room would stay silent.
        Assert.True(RealtimeNetwork.IsMessageQueueRunning);
    }

    [Fact]
    public void The_start_properties_are_written_in_one_table_without_indentation()
    {
        // The third argument decides whether the SpecificCar key is written. With true it is there
        // even for a null car, with false it is absent; the room then drops the null one, which is
        // why a simple start shows two keys there.
        var simple = GameController.LevelProperties(new LevelSimple { ListIndex = 7 }, Map.City, true, null);
        Assert.Equal(new[] { "curScn", "LevelJson", "SpecificCar" }, simple.Keys);
        Assert.Null(simple["SpecificCar"]);
        Assert.DoesNotContain("\n", (string)simple["LevelJson"]);
        var free = GameController.LevelProperties(new LevelFreeRide { Map = Map.ParkingArea }, Map.ParkingArea, false, null);
        Assert.Equal(new[] { "curScn", "LevelJson" }, free.Keys);
        // The scene follows from the map: ParkingArea gives Tutorial1, where City gives GamePlay.
        Assert.Equal("Tutorial1", free["curScn"]);
    }

    [Fact]
    public void Catalogue_levels_are_refused_online_and_a_start_without_a_level_fails()
    {
        ReadyInMenu();
        // ReadyInMenu comes first and the switch to online second, so the refusals come from the
        // start methods and not from start-up.
        RealtimeNetwork.OfflineMode = false;
        Game.TryStartLevel(LevelList.GetLevelSimple(3), null);
        Game.TryStartScenario(LevelList.GetLevelScenario(0));
        Assert.Equal(2, ToastView.History.Count(t => t == ("Not available in online mode yet", 3f)));
        // Neither refused start may get as far as its own log line.
        Assert.Equal(0, Count(LogType.Log, "TryStart"));
        // The game is still online here, yet a null level throws at once and does not end in the
        // online notice.
        var e = Assert.Throws<InvalidOperationException>(() => Game.TryStartLevel(null, null));
        Assert.Equal("Level seçilmeden Start butonuna tıklandı", e.Message);
    }

    [Fact]
    public void A_restart_on_the_loaded_map_skips_the_load_and_a_scenario_reloads_it()
    {
        ReadyInMenu();
        Game.TryStartLevel(LevelList.GetLevelSimple(2), null);
        Until(() => RealtimeNetwork.InRoom && Loaded("GamePlay"), "the first start");
        // Counted after the first start, so the restart is measured as exactly one more set-up.
        int setUps = Count(LogType.Log, "InitializeRace");

        Game.TryStartLevel(LevelList.GetLevelSimple(3), null);
        // Three frames are enough because no scene is loaded. The count of "Loading Map" stays at
        // one while the set-up runs again and the same room receives the new level JSON.
        Engine.RunFrames(3);
        Assert.Equal(1, Count(LogType.Log, "TryStartLevel2: Simple_03"));
        Assert.Equal(1, Count(LogType.Log, "Loading Map: "));
        Assert.Equal(0, Count(LogType.Log, "Reloading Map ): "));
        Assert.Equal(setUps + 1, Count(LogType.Log, "InitializeRace"));
        Assert.Equal("{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":3}", RealtimeNetwork.CurrentRoom.CustomProperties["LevelJson"]);

        // A free ride on the same city does reload the map, unlike the simple level before it.
        Game.TryStartFreeRide(new LevelFreeRide { Map = Map.City });
        Until(() => Count(LogType.Log, "Reloading Map ): City") == 1 && Loaded("GamePlay"), "the free ride reload");
    }

    [Fact]
    public void A_grid_setting_too_fine_for_the_city_leaves_the_free_ride_playable_with_culling_and_traffic_off()
    {
        ReadyInMenu();
        // A fresh configuration takes the changes made by the commands below, and the finally
        // block removes it so that other tests keep their grid size.
        MapControllerConfigs.Override(new MapControllerConfigs());
        try
        {
            // As a developer would from the console: five steps down make cells of 5 m, too many for the city.
            for (int i = 0; i < 5; i++) Assert.True(Notra.RunCommandByName("MapGridReso-"));
            Game.TryStartFreeRide(new LevelFreeRide { Map = Map.City, Traffic = Traffic.LOW });
            // The car appears at the end of the set-up, so waiting for it proves that the two grid
            // failures did not stop the level.
            Until(() => Loaded("GamePlay") && RaceController.Instance != null && RaceController.Instance.MyCar != null, "the free ride's own car");

            Assert.True(RealtimeNetwork.IsMasterClient);
            Assert.Equal(1, Count(LogType.Error, "Grid search of GamePlay failed, culling is off: Grid is to large"));
            Assert.Equal(1, Count(LogType.Error, "Traffic grid of the map failed, traffic is off: Grid is to large, adjust the resolution: "));
            Assert.Equal(1, Count(LogType.Log, "InitializeRace: "));
            var traffic = TrafficController.Instance;
            Assert.Null(MapController.Instance.Grid);
            Assert.Null(traffic.Store);
            Assert.Null(traffic.Grid);

            // The level goes on: frames pass without a traffic refresh, a traffic car or anything thrown.
            Engine.RunFrames(120);
            // After 120 frames these still hold their starting values, which shows that traffic
            // stays off and is not merely late.
            Assert.Equal(0, traffic.Refreshes);
            Assert.Empty(TrafficVehicle.Instances);
            Assert.Equal(0, Count(LogType.Exception, ""));
            Assert.NotNull(RaceController.Instance.MyCar);
        }
        finally
        {
            MapControllerConfigs.Override(null);
        }
    }

    [Fact]
    public void A_map_without_scenes_says_so_resumes_the_messages_and_leaves_the_room()
    {
        ReadyInMenu();
        Game.TryStartFreeRide(new LevelFreeRide { Map = Map.Streets });
        Until(() => ToastView.History.Any(t => t.text == "Error Loading Level: Unknown map"), "the notice");
        // Checked as soon as the notice shows: the queue was paused for the load and must resume
        // even though no load took place. Leaving the room takes further frames and is awaited
        // separately.
        Assert.True(RealtimeNetwork.IsMessageQueueRunning);
        Until(() => !RealtimeNetwork.InRoom, "leaving the room");
    }

    [Theory]
    [InlineData("Tracks.json", "", "an empty Tracks.json")]
    [InlineData("Map.json", "{\"Map\": \"City\", \"Bou", "a damaged Map.json (it is not readable JSON")]
    [InlineData("Tracks.json", "{\"Map\": \"City\"}", "a Tracks.json that holds no tracks")]
    public void A_map_whose_own_files_are_damaged_is_not_loaded_and_the_player_is_told_why_back_in_the_menu(string file, string text, string words)
    {
        WithDamagedCity(file, text, root =>
        {
            // The menu is reached with the damaged city already in place, so the fault comes to
            // light when a level asks for the map and not at start-up.
            ReadyInMenu();
            var heard = new List<string>();
            // The handler is removed in the finally block. Two delegates made from the same list's
            // Add compare equal, so the removal finds this one.
            GameController.LevelLoadFailed += heard.Add;
            try
            {
                Game.TryStartLevel(LevelList.GetLevelSimple(7), null);
                Until(() => NativeDialog.Current != null, "the dialog");
            }
            finally { GameController.LevelLoadFailed -= heard.Add; }
            // One line serves three places: the log, the dialog and the LevelLoadFailed event must
            // carry identical text.
            var line = Assert.Single(Logs, l => l.Type == LogType.Error && l.Text.StartsWith("The map City cannot be loaded", StringComparison.Ordinal)).Text;
            Assert.Contains(words, line);
            Assert.Contains(Path.Combine(root, "Resources", "Maps", "City", file), line);
            Assert.Equal(line, NativeDialog.Current.Message);
            Assert.Equal(new[] { line }, heard);
            Until(() => !RealtimeNetwork.InRoom && Loaded("Menu") && MenuView.Instance.IsOpen, "the menu again");
            Assert.False(Loaded("GamePlay"));
            // The files are checked before the load, so its log line must not appear at all.
            Assert.Equal(0, Count(LogType.Log, "Loading Map: City"));
            NativeDialog.Current.DecideButton.onClick.Invoke();
            Assert.Null(NativeDialog.Current);
        });
    }

    [Fact]
    public void A_hud_command_on_a_map_that_cannot_load_fails_at_once_with_the_games_line()
    {
        WithDamagedCity("Tracks.json", "{\"Tracks\": [", _ =>
        {
            ReadyInMenu();
            var run = NightCourier.App.HudLevelRun.Begin("hud-race", LevelList.GetLevelSimple(0));
            float started = Time.time;
            try
            {
                // The comparison relies on the order of the Stage values: Failed has to lie at or
                // beyond Arrived, or a failed run would not end this wait.
                Until(() => run.Now >= NightCourier.App.HudLevelRun.Stage.Arrived, "the run to end");
                Assert.Equal(NightCourier.App.HudLevelRun.Stage.Failed, run.Now);
                // Measured in game time. A run that ignored the failure and sat out its own
                // waiting period would exceed the 30 seconds.
                Assert.True(Time.time - started < 30f, "the run waited " + (Time.time - started) + " s");
                Assert.Equal(1, Logs.Count(l => l.Type == LogType.Error && l.Text.StartsWith("hud-race: The map City cannot be loaded", StringComparison.Ordinal)));
            }
            finally { Object.Destroy(run.gameObject); }
        });
    }

    // A copy of the content whose City has one file replaced by text, for the body of the test.
    private static void WithDamagedCity(string file, string text, Action<string> body)
    {
        var root = Path.Combine(Path.GetTempPath(), "nc-content-" + Guid.NewGuid().ToString("N"));
        var original = Resources.ContentRoot;
        // The whole Resources folder is copied, since the body starts a full game from it. The
        // damaged text is written after the copy, which would otherwise collide with a file that
        // already exists.
        CopyFolder(Path.Combine(original, "Resources"), Path.Combine(root, "Resources"));
        File.WriteAllText(Path.Combine(root, "Resources", "Maps", "City", file), text);
        Resources.ContentRoot = root;
        try { body(root); }
        finally
        {
            // The root is restored even if the body throws, and before the delete, so the game
            // does not point at a removed folder.
            Resources.ContentRoot = original;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. Each target path is the
        // source path with the leading folder replaced, and the next line covers a source without
        // subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    // ---- completing ------------------------------------------------------------------------------

    private RaceResultInfo Result(ILevel level, bool won, float time = 83.25f) => new()
    {
        Level = level,
        RaceTime = time,
        IsMissionSuccesful = won,
        MainRewards = level.GetDetails()?.Rewards?.ToList() ?? new List<RewardInfo>(),
    };

    /// <summary>
    /// The default race time of 83.25 is the expected text wherever a time is kept. Scenario_00 is
    /// recorded with an empty text even when lost, a lost simple level is not recorded, and a win
    /// online leaves no record either.
    /// </summary>
    public static IEnumerable<object[]> Completions() => new[]
    {
        // level, won, offline, completed record (none: no record), unlocked next, mission recount
        new object[] { "Simple_44", true, true, "PassedLevels", "83.25", "Simple_45", 1 },
        new object[] { "Simple_134", true, true, "PassedLevels", "83.25", null, 1 },
        new object[] { "Simple_10", false, true, null, null, null, 0 },
        new object[] { "Simple_10", true, false, null, null, null, 0 },
        new object[] { "Scenario_00", true, true, "PassedScenarios", "", "Scenario_01", 0 },
        new object[] { "Scenario_00", false, true, "PassedScenarios", "", null, 0 },
        new object[] { "Scenario_01", true, true, "PassedScenarios", "83.25", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void Complete_records_unlocks_and_rewards_by_kind_and_outcome(string id, bool won, bool offline, string table, string meta, string unlocked, int missions)
    {
        ReadyInMenu();
        // The id is parsed for its index and the level then fetched from the list, so it carries
        // the list's own details and rewards.
        ILevel level = id.StartsWith("Simple_") ? LevelList.GetLevelSimple(LevelSimple.FromString(id).ListIndex) : LevelList.GetLevelScenario(LevelScenario.FromString(id).ScenarioIndex);
        RealtimeNetwork.OfflineMode = offline;
        int levelsBefore = Database.Instance.Level.Count;
        int wonEvents = 0, lostEvents = 0;
        E.PlayerWon += () => wonEvents++;
        E.PlayerLost += () => lostEvents++;

        int moneyBefore = Database.Instance.Money.Value;
        // Start-up may have logged recounts already, so the difference is what counts.
        int recountsBefore = Count(LogType.Log, "MissionKey_comp");
        Game.Complete(Result(level, won));
        Assert.Equal(1, GameController.raceFinishedCount);
        Assert.Equal((won ? 1 : 0, won ? 0 : 1), (wonEvents, lostEvents));
        Assert.True(FinishBandView.Instance.IsOpen);
        // Rewards come with the record: simple levels always, scenarios when won.
        bool rewarded = level is LevelSimple || won;
        // Read while the band is still showing. This value separates the payment made with the
        // record from anything paid later.
        int moneyAfterRecord = Database.Instance.Money.Value;
        Assert.Equal(rewarded, moneyAfterRecord > moneyBefore);
        Assert.Equal(missions, Count(LogType.Log, "MissionKey_comp") - recountsBefore);

        RunSeconds(FinishBandView.ShowSeconds + 0.5);
        Assert.False(FinishBandView.Instance.IsOpen);
        if (table == null)
        {
            // With no table expected, the id must be absent from both record tables, not just from
            // the one for its kind.
            Assert.False(Database.Instance.PassedLevels.ContainsKey(id) || Database.Instance.PassedScenarios.ContainsKey(id));
        }
        else
        {
            var records = table == "PassedLevels" ? Database.Instance.PassedLevels : Database.Instance.PassedScenarios;
            Assert.Equal(meta, records[id]);
        }
        // Without an expected unlock the number of open levels must not change, which would catch
        // a wrong level being opened.
        if (unlocked != null) Assert.Contains(unlocked, Database.Instance.Level);
        else Assert.Equal(levelsBefore, Database.Instance.Level.Count);
        Assert.Equal(moneyAfterRecord, Database.Instance.Money.Value); // not given again after the band

        // A scenario ends on its own page, open as soon as the band closes, while a simple level
        // leads to the result screen, which may need more frames to load.
        if (level is LevelScenario scenario) Assert.Equal((true, scenario.ScenarioIndex), (ScenarioView.Instance.IsOpen, ScenarioView.Instance.CompletedScenarioIndex));
        else Until(() => FinishView.Instance != null && FinishView.Instance.IsOpen, "the result screen");
    }

    /// <summary>
    /// Scenario 0 is the tutorial and reports its outcome; scenario 1 reports nothing.
    /// </summary>
    [Theory]
    [InlineData(1, true, null)]
    [InlineData(0, true, "tutorial_completed")]
    [InlineData(0, false, "tutorial_failed")]
    public void The_scenario_page_continues_to_the_menu_and_reports_the_tutorial(int index, bool won, string analyticsEvent)
    {
        ReadyInMenu();
        var level = LevelList.GetLevelScenario(index);
        Game.TryStartScenario(level);
        // The scenarios do not share one map, so either scene is accepted.
        Until(() => RealtimeNetwork.InRoom && (Loaded("GamePlay") || Loaded("Tutorial1")), "the scenario's map");
        var result = Result(level, won);
        // No race is driven here, so the last result is set by hand before Complete is called
        // directly.
        RaceController.Instance.LastRaceResultInfo = result;
        Game.Complete(result);
        RunSeconds(FinishBandView.ShowSeconds + 0.5);
        Assert.True(ScenarioView.Instance.IsOpen);

        ScenarioView.Instance.ContinueButton.onClick.Invoke();
        Until(() => !RealtimeNetwork.InRoom && Loaded("Menu") && MenuView.Instance != null && MenuView.Instance.IsOpen, "the main menu");
        // Counting by prefix first ensures that completed and failed are not both sent; the next
        // line then checks the name.
        Assert.Equal(analyticsEvent == null ? 0 : 1, Analytics.Events.Count(e => e.Name.StartsWith("tutorial_")));
        if (analyticsEvent != null) Assert.Equal(1, Analytics.CountOf(analyticsEvent));
    }

    [Fact]
    public void The_race_time_is_written_in_the_invariant_culture()
    {
        ReadyInMenu();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 61,5 with a comma, so a time formatted in the current culture would
            // fail the comparison below.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Game.Complete(Result(LevelList.GetLevelSimple(5), true, 61.5f));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
        Assert.Equal("61.5", Database.Instance.PassedLevels["Simple_05"]);
    }

    /// <summary>
    /// A win shows an ad, and so does each second race, but one race gives no more than one. In the
    /// third row race 2 is both a win and a second race and counts once, race 4 adds another, so
    /// two are shown. In the last row each of the four races is due an ad, so four are suppressed.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true, true }, false, 4)]
    [InlineData(new[] { false, false, false, false }, false, 2)]
    [InlineData(new[] { false, true, false, false }, false, 2)]
    [InlineData(new[] { true, false, true, true }, true, 0)]
    public void Interstitials_follow_wins_and_every_second_race(bool[] outcomes, bool adsDisabled, int shown)
    {
        ReadyInMenu();
        int inters = 0;
        var showInters = GameController.ShowIntersAd;
        // The static delegate is replaced by a counter, so no real ad is requested, and is put
        // back after the loop.
        GameController.ShowIntersAd = () => inters++;
        Database.Instance.ADSDisabled.Value = adsDisabled;
        foreach (bool won in outcomes)
        {
            Game.Complete(Result(LevelList.GetLevelSimple(1), won));
            RunSeconds(FinishBandView.ShowSeconds + 0.5);
            // The result screen is closed before the next race, so each round starts from the same
            // state; it may not exist yet, hence the null check.
            FinishView.Instance?.Close();
            Engine.Step();
        }
        GameController.ShowIntersAd = showInters;
        Assert.Equal(shown, inters);
        Assert.Equal(adsDisabled ? outcomes.Length : 0, Count(LogType.Log, "ShowInters ADS DISABLED"));
    }

    /// <summary>
    /// The two amounts sit on either side of the price: 14 is left untouched and the game stays
    /// paused, 15 is spent to zero and time runs again.
    /// </summary>
    [Theory]
    [InlineData(14, 14, 0f)]
    [InlineData(15, 0, 1f)]
    public void The_paid_continue_costs_15_gold(int gold, int left, float timeScale)
    {
        ReadyInMenu();
        Database.Instance.Gold.Value = gold;
        Game.Pause();
        Assert.Equal(0f, Time.timeScale);
        // Built closed, so an open HUD afterwards can be credited to TryResume.
        var hud = GameHud.Build(open: false).GetComponentInChildren<GamePlayView>(true);
        Game.TryResume();
        Assert.Equal(left, Database.Instance.Gold.Value);
        Assert.Equal(timeScale, Time.timeScale);
        Assert.Equal(timeScale == 1f, hud.IsOpen);   // the paid continue goes back to driving
        // The time scale is static and the refused case leaves it at zero, which would freeze the
        // tests that follow.
        Time.timeScale = 1f;
    }
}
