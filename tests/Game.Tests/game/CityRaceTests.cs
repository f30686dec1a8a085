/*
 * Plays whole race set-ups in the City map through the game's own entry points and then inspects
 * the resulting cars, maps, camera and screens. Tests begin with InMenu, which brings a player
 * with a chosen car to the main menu, and go on with Start or a direct call to the game
 * controller. Loading takes an unknown number of frames, so the tests wait for a condition, mostly
 * the count of finished set-ups going up by one, before they look at anything. Starting a second
 * level in the same test is deliberate: it shows what is kept from the first race and what is
 * replaced.
 */
using Korvel;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Game.Tests.Game;

/// <summary>
/// Races set up in the real City as a returning player starts them from the menu: what the set-up gives the AI
/// cars, the map views, the camera and the HUD, what a restart gives the car it keeps, and what a quick restart
/// or leaving during a set-up leaves behind.
/// </summary>
public class CityRaceTests : GameScenesTestBase
{
    private GameController Game => GameController.Instance;
    private RaceController Race => RaceController.Instance;

    private void InMenu(string car = "Sedan01")
    {
        StartAsReturningPlayer(car);
        UntilWithin(() => MenuView.Instance != null && MenuView.Instance.IsOpen, "the main menu");
    }

    /// <summary>
    /// The counter is read before the level is started, so the wait ends on this set-up and not on
    /// an earlier one. The short run afterwards matters for tests that read engine torque,
    /// waypoints or map dots straight after the call.
    /// </summary>
    private void Start(int simpleIndex, string specificCar = null)
    {
        int before = SetUps();
        Game.TryStartLevel(LevelList.GetLevelSimple(simpleIndex), specificCar);
        UntilWithin(() => SetUps() == before + 1, "the set-up of level " + simpleIndex);
        RunSeconds(0.2); // the cars finish starting
    }

    /// <summary>
    /// These three work out the expected engine torque from the settings alone: the AI vehicle of a
    /// difficulty, the first of its upgrade levels, and the value computed from both. Live cars are
    /// compared with that figure, so retuning the settings does not break the tests.
    /// </summary>
    private static VehicleInfo AIInfo(Difficulty d) => GeneralSettings.Instance.AIVehicleSettings[d];
    private static int AILevel(Difficulty d) => GeneralSettings.Instance.AIModificationsUpgrade[d][0];
    private static float AITorque(Difficulty d) => VDX_CarUpgrade.Compute(AIInfo(d), 0, AILevel(d)).Value;

    [Fact]
    public void The_ai_cars_wear_the_random_design_they_were_created_with_and_drive_at_the_levels_difficulty()
    {
        InMenu();
        Start(0);
        var ais = Race.SpawnedAICars;
        Assert.Equal(3, ais.Count);
        var paints = GeneralSettings.Instance.TrafficVarColors;
        foreach (var ai in ais)
        {
            // The instantiation data holds the car's name first and its design as single-line JSON
            // second. The test follows the design from there to the painted material, so a car
            // that received one design and wears another is caught.
            var data = ai.PView.InstantiationData;
            Assert.Equal(ai.name, data[0]);
            var json = Assert.IsType<string>(data[1]);
            Assert.DoesNotContain("\n", json);
            var design = Modification.FromJson(json);
            // Only red, green and blue are compared with the palette, leaving alpha out; the
            // material two lines on must match the design's whole colour.
            Assert.Contains(paints, c => c.r == design.Body.Color.r && c.g == design.Body.Color.g && c.b == design.Body.Color.b);
            var mod = ai.GetComponent<VDX_CarModification>();
            Assert.Equal(design.Body.Color, mod.ExtBodyRend.material.GetColor("_Color"));
            Assert.Equal(AITorque(Difficulty.VeryEasy), ai.Ctrl.maxEngineTorque, 1);
        }
        // Counted before the next level starts, because that one adds log lines of its own.
        Assert.Equal(3, Count(LogType.Log, "drives at VeryEasy/VeryEasy: torque"));

        // The same kept map, a VeryHard level: new AI cars, stronger.
        Start(44);
        Assert.All(Race.SpawnedAICars, ai => Assert.Equal(AITorque(Difficulty.VeryHard), ai.Ctrl.maxEngineTorque, 1));
        // Guards the comparison itself: if both difficulties gave the same torque, cars left at
        // the old difficulty would pass the check above.
        Assert.True(AITorque(Difficulty.VeryHard) > AITorque(Difficulty.VeryEasy));
    }

    /// <summary>
    /// The own car survives the restart as the same object, so its reference to the old track's
    /// waypoints has to be replaced explicitly. The old container is kept in a variable to prove
    /// that the new one really is different, and the race's first checkpoint must come from the new
    /// container as well.
    /// </summary>
    [Fact]
    public void A_restart_on_another_track_gives_the_kept_car_that_tracks_waypoints()
    {
        InMenu();
        Start(0);
        var car = Race.MyCar;
        var first = car.Ctrl.waypoints;
        Start(44);
        Assert.Same(car, Race.MyCar);
        var container = MapController.Instance.WaypointsContainer;
        Assert.NotSame(first, container);
        Assert.Same(container, car.Ctrl.waypoints);
        // It heads for this track's first waypoints (near its spawn it may have passed the first already).
        Assert.Contains(car.Ctrl.currentWaypoint, container.waypoints.Take(2));
        Assert.Same(container.waypoints[0], Race.CheckPoints[0]);
    }

    [Fact]
    public void A_level_on_the_kept_map_that_asks_for_another_car_drives_that_one()
    {
        InMenu();
        Start(0);
        Assert.Equal("Sedan01", Race.MyCar.name);

        // A lent car for the next level on the same map, then the player's own car again in free ride.
        Start(44, "Hatch01");
        // Checking the name alone would miss a first car left standing in the scene, so OwnCars is
        // asked too and must return exactly one name. The same pair of checks follows when the
        // free ride, which names no car, brings back the player's own.
        Assert.Equal("Hatch01", Race.MyCar.name);
        Assert.Equal(1, Count(LogType.Log, "The own car Sedan01 gives way to Hatch01"));
        Assert.Equal(new[] { "Hatch01" }, OwnCars());
        int before = SetUps();
        Game.TryStartFreeRide(new LevelFreeRide { Map = Map.City, Traffic = Traffic.LOW });
        UntilWithin(() => SetUps() == before + 1, "the free ride's set-up");
        RunSeconds(0.2);
        Assert.Equal("Sedan01", Race.MyCar.name);
        Assert.Equal(new[] { "Sedan01" }, OwnCars());
        Assert.Same(MapController.Instance.WaypointsContainer, Race.MyCar.Ctrl.waypoints);
    }

    /// <summary>
    /// Lists the race cars this client owns among the networked objects. AI cars are sorted out by
    /// their VehicleAIController, so a leftover player car would show up as a second name.
    /// </summary>
    private static string[] OwnCars() => RealtimeNetwork.Views.Values
        .Where(v => v.IsMine && v.GetComponent<VDX_RaceInfo>() != null && v.GetComponent<VehicleAIController>() == null)
        .Select(v => v.gameObject.name).ToArray();

    [Fact]
    public void Every_race_car_has_its_dots_the_own_one_holding_the_minimap_centre_and_the_full_map_following_it()
    {
        InMenu();
        Start(0);
        var mini = MiniMapView.Instance;
        var map = MapView.Instance;
        var me = Race.MyCar;
        // The minimap targets the own car, which also stands out from the AI cars by colour, icon
        // and a dot scale of 2 against 1.5.
        Assert.Same(me.transform, mini.mainMap.target);
        Assert.Equal(Color.red, me.miniMapImage.color);
        Assert.Equal(Vector3.one * 2f, me.miniMapImage.transform.localScale);
        Assert.Equal(Vector3.one * 2.5f, me.mapImage.transform.localScale);
        Assert.Same(GeneralSettings.Instance.myCarMapIcon.Get(), me.miniMapImage.sprite);
        foreach (var ai in Race.SpawnedAICars)
        {
            Assert.True(mini.redDotMap.ContainsKey(ai.transform));
            Assert.True(map.redDotMap.ContainsKey(ai.transform));
            Assert.Equal(CColor.orangered, ai.miniMapImage.color);
            Assert.Equal(Vector3.one * 1.5f, ai.miniMapImage.transform.localScale);
            Assert.Same(GeneralSettings.Instance.aiCarMapIcon.Get(), ai.mapImage.sprite);
        }

        // Heading-up: wherever the car stands, the map layer puts it at the minimap's centre.
        me.transform.position += new Vector3(37f, 0f, -21f);
        Engine.RunFrames(2);
        // Repeats the map's projection by hand: the car's position relative to the map origin is
        // scaled by layer size over world size, with world z becoming the map's y. On a layer of
        // 1000 units for 500 metres, 37 metres would be 74 units. That point is then carried into
        // the parent's space, where the centre is zero, with half a unit allowed.
        var local = mini.origin.transform.InverseTransformPoint(me.transform.position);
        var layer = mini.otherDotCanvas;
        var b = mini.origin.worldBounds.size;
        var onLayer = new Vector3(layer.sizeDelta.x / b.x * local.x, layer.sizeDelta.y / b.z * local.z, 0f);
        var atCentre = layer.parent.InverseTransformPoint(layer.TransformPoint(onLayer));
        Assert.True(new Vector2(atCentre.x, atCentre.y).magnitude < 0.5f, "the own car sits at " + atCentre);

        // The full map's follow mode keeps the own car's dot centred (the HUD's map button sets the car).
        GamePlayView.ToggleMap();
        Assert.True(map.IsOpen);
        Assert.Same(me.transform, map.centerOnUpdate);
        Engine.RunFrames(2);
        // The scroll rect has to be off while the map follows the car.
        Assert.False(map.MapScrollRect.enabled);

        // Gone with their race, the AI cars take their dots with them.
        var gone = Race.SpawnedAICars.Select(c => c.transform).ToList();
        Race.CleanSpawneds();
        Engine.RunFrames(2);
        Assert.All(gone, t => Assert.False(mini.redDotMap.ContainsKey(t) || map.redDotMap.ContainsKey(t)));
    }

    [Fact]
    public void The_camera_walks_all_six_modes_on_their_rigs_and_the_race_end_circles_the_car_over_a_closed_map()
    {
        InMenu();
        Start(0);
        var cam = Camera_New.Instance;
        var mod = Race.MyCar.GetComponent<VDX_CarModification>();
        Assert.IsType<CamMode_TPS>(cam.CurrentCameraMode);
        // The starting mode is noted first, so five changes give the complete list of six. Along
        // the way the body follows the view: the interior is shown in the first-person mode and
        // the exterior in the others.
        var seen = new List<string> { cam.CurrentCameraMode.Kind };
        for (int i = 0; i < 5; i++)
        {
            cam.ChangeCamera();
            var mode = cam.CurrentCameraMode;
            seen.Add(mode.Kind);
            if (mode.NeedsRig) Assert.NotNull(cam.FindRig(mode));
            Assert.Equal(mode is CamMode_FPS, mod.BodyInterior.gameObject.activeSelf);
            Assert.Equal(mode is not CamMode_FPS, mod.BodyExterior.gameObject.activeSelf);
        }
        Assert.Equal(new[] { "CamMode_TPS", "CamMode_CINEMATIC", "CamMode_FPS", "CamMode_WHEEL", "CamMode_TOP", "CamMode_FIXED" }, seen);
        Assert.Equal(0, Count(LogType.Log, "has no rig"));

        // The race ends with the full map open: the map and the driving HUD close, the view circles the car.
        cam.ChangeCamera(0);
        MapView.Instance.Open();
        Game.Complete(new RaceResultInfo { Level = Race.CurrentRaceInitInfo.Level, Results = Array.Empty<RaceResultInfo.PlayerResult>() });
        Assert.False(MapView.Instance.IsOpen);
        Assert.False(GamePlayView.Instance.IsOpen);
        Assert.IsType<CamMode_CINEMATIC>(cam.CurrentCameraMode);
        Engine.RunFrames(2);
        // Two conditions together describe circling: within a second the camera has moved by more
        // than half a metre, and it is still 6 to 12 metres from the car. Either one alone would
        // accept a camera that stands still or one that flies away.
        var at = cam.thisCam.transform.position;
        RunSeconds(1);
        Assert.True(Vector3.Distance(at, cam.thisCam.transform.position) > 0.5f, "the race-end view stands still");
        Assert.InRange(Vector3.Distance(cam.thisCam.transform.position, Race.MyCar.transform.position), 6f, 12f);
    }

    [Theory]
    [InlineData("GoToGarageBtn", false)]
    [InlineData("GoToCustomizerBtn", true)]
    public void The_result_screens_upgrade_and_customise_open_the_modification_screen_on_their_section(string button, bool customise)
    {
        // The result screen's template has to be registered before the race ends, since the view
        // is built from it.
        Resources.RegisterTemplate(FinishView.TemplatePath, FinishViewTemplate.Build);
        InMenu();
        Start(0);
        var me = new RaceResultInfo.PlayerResult(false, "Me", 0, false, 60f, true, 0);
        Game.Complete(new RaceResultInfo { Level = Race.CurrentRaceInitInfo.Level, Results = new[] { me }, IsMissionSuccesful = false });
        UntilWithin(() => FinishView.Instance != null && FinishView.Instance.IsOpen, "the result screen");
        var view = FinishView.Instance;
        // The button is picked by its object name, so the theory data must match the names in the
        // template; Single throws when none or both match.
        new[] { view.GoToGarageBtn, view.GoToCustomizerBtn }.Single(b => b.name == button).onClick.Invoke();
        UntilWithin(() => ModificationView.Instance != null && ModificationView.Instance.IsOpen, "the modification screen");
        var mod = ModificationView.Instance;
        // Compares both sections at once, so the wanted one has to be visible and the other
        // hidden.
        Assert.Equal((customise, !customise), (mod.CustomizeRoot.gameObject.activeSelf, mod.UpgradeRoot.gameObject.activeSelf));
        Assert.Equal("Sedan01", GarageLink.ShownCarId());
        Assert.Equal(0, Count(LogType.Log, "is not built yet"));
    }

    /// <summary>
    /// The wheels come from how the race is started and not from the car: the drift car in a normal
    /// level gets normal wheels, while the sedan in a free ride with DriftWheels gets drift wheels.
    /// </summary>
    [Theory]
    [InlineData("Drift01", false)]    // a drift car races on normal wheels
    [InlineData("Sedan01", true)]     // a free ride on drift wheels
    public void The_driving_hud_shows_the_wheels_the_start_gives_and_comes_back_with_the_paid_continue(string car, bool freeRide)
    {
        InMenu(car);
        int before = SetUps();
        if (freeRide) Game.TryStartFreeRide(new LevelFreeRide { Map = Map.City, Traffic = Traffic.LOW, DriftWheels = true });
        else Game.TryStartLevel(LevelList.GetLevelSimple(0), null);
        UntilWithin(() => SetUps() == before + 1, "the set-up");
        // A level waits for the player to press ready and then counts down, whereas a free ride
        // starts by itself, so the two cases wait for different states.
        if (!freeRide)
        {
            GameRaceView.Instance.PressReady();
            UntilWithin(() => Race.MyCar.CurrentState == RaceState.Started, "the start");
        }
        else UntilWithin(() => Race.MyCar.CurrentState == RaceState.FreeRide, "the free ride");
        Engine.Step();
        var hud = GamePlayView.Instance;
        bool drift = Race.MyCar.GetWheelsMode();
        Assert.Equal(freeRide, drift);
        // The button's first child is the drift icon and the second the normal one; exactly one of
        // them may be active.
        Assert.Equal((drift, !drift), (hud.WheelModeButton.transform.GetChild(0).gameObject.activeSelf, hud.WheelModeButton.transform.GetChild(1).gameObject.activeSelf));

        // The gold is set to exactly the price of continuing, so the payment can go through.
        // Opening the pause view closes the driving HUD, and the paid continue must bring it back
        // and return time to normal speed.
        Database.Instance.Gold.Value = GameController.ResumeGoldPrice;
        PauseView.Instance.Open();
        Assert.False(hud.IsOpen);
        Game.TryResume();
        Assert.True(hud.IsOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Quick_restarts_and_leaving_during_a_set_up_drop_the_states_of_the_cars_they_removed()
    {
        InMenu();
        var level = LevelList.GetLevelSimple(0);
        // Three starts in a row without a frame in between make the later ones arrive while the
        // first is still under way. How many set-ups finish is left open, so the wait asks for at
        // least one, an idle scene system and a running message queue.
        Game.TryStartLevel(level, null);
        Game.TryStartLevel(level, null);
        Game.TryStartLevel(level, null);
        UntilWithin(() => SetUps() >= 1 && !AddressableSceneSystem.Instance.IsBusy && RealtimeNetwork.IsMessageQueueRunning, "the last set-up");
        RunSeconds(2);
        // One player car and three AI cars are what a single race has; cars left over from an
        // abandoned start would raise either count.
        Assert.Equal(1, VDX_RaceInfo.Instances.Count(c => c.AICtrl == null));
        Assert.Equal(3, VDX_RaceInfo.Instances.Count(c => c.AICtrl != null));

        // The first-run scenario's map is loading its race when the player goes back to the menu.
        Game.TryStartScenario(LevelList.GetLevelScenario(1));
        // Waits for the log line that marks the start of the scenario's set-up and leaves right
        // then, so the return to the menu falls in the middle of it.
        UntilWithin(() => Count(LogType.Log, "InitializeRace: Scenario_01") == 1, "the scenario's set-up");
        Game.GoToMainMenu();
        UntilWithin(() => MenuView.Instance != null && MenuView.Instance.IsOpen && !AddressableSceneSystem.Instance.IsBusy, "the menu");
        RunSeconds(1);

        Assert.Equal(0, Count(LogType.Exception, "raceInfo null"));
        Assert.Equal(0, Count(LogType.Error, "is not a networked object"));
        Assert.DoesNotContain(ToastView.History, t => t.text.StartsWith("Error: ", StringComparison.Ordinal));
        // The checks above would also pass if no late state had ever arrived. Requiring at least
        // one "dropped" message proves that the situation occurred and was handled quietly.
        Assert.True(Count(LogType.Log, "that left with its race; dropped") > 0);
    }
}
