/*
 * Checks what cars and the race controller push into the driving, race and free-ride HUDs, all
 * taken from one canvas. The constructor creates the controller before the canvas and then steps
 * the engine once, so the views have started when a test begins. Car and Area build the objects
 * that act on the HUD; most tests step the engine after creating a car and only then read buttons,
 * pointers or cameras. Dispose clears the static HUD source, the controller and the level list,
 * since static state would outlive the test.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Game.Tests.Game;

/// <summary>What the race cars and the race controller hand to the driving, race and free-ride HUDs.</summary>
public class RaceHudFeedTests : FrameworkTestBase
{
    private readonly RaceController m_race;
    private readonly GamePlayView m_hud;
    private readonly GameRaceView m_raceView;
    private readonly GameFreeRideView m_free;

    public RaceHudFeedTests()
    {
        LevelList.UseForTests(null);
        m_race = new GameObject("RaceController").AddComponent<RaceController>();
        var canvas = GameHud.Build(open: true);
        m_hud = canvas.GetComponentInChildren<GamePlayView>(true);
        m_raceView = canvas.GetComponentInChildren<GameRaceView>(true);
        m_free = canvas.GetComponentInChildren<GameFreeRideView>(true);
        Engine.Step();
    }

    public override void Dispose()
    {
        // Source is static, so a controller left here would still feed the race view of the next
        // test.
        GameRaceView.Source = null;
        RaceController.ResetForTests();
        LevelList.UseForTests(null);
        base.Dispose();
    }

    /// <summary>
    /// Builds a drivable car from the race template and activates it before any conversion to AI.
    /// The nickname is set last, yet the name tags are expected to show it, so callers step the
    /// engine before reading the HUD.
    /// </summary>
    private static VDX_RaceInfo Car(string name, bool ai)
    {
        var go = RaceCarTemplates.Build(new VehicleBlueprint { name = name });
        go.SetActive(true);
        var car = go.GetComponent<VDX_RaceInfo>();
        if (ai) car.ConvertToAI();
        car.NickName = name;
        return car;
    }

    [Fact]
    public void Ai_cars_get_a_name_tag_over_their_pointer_centre_the_own_car_none_and_a_destroyed_car_takes_only_its_own()
    {
        var own = Car("Me", ai: false);
        var first = Car("Rival A", ai: true);
        var second = Car("Rival B", ai: true);
        Engine.Step();

        Assert.Equal(new[] { "Rival A", "Rival B" }, m_hud.Pointers.Select(p => p.text.text));
        Assert.Same(first.PointerCenter, m_hud.Pointers[0].target);
        Assert.Same(first.transform, m_hud.Pointers[0].target.parent);

        // The own car goes in the same frame as a rival. It never had a pointer, so its removal
        // must not cost Rival B its tag.
        Object.Destroy(first.gameObject);
        Object.Destroy(own.gameObject);
        Engine.Step();
        var left = Assert.Single(m_hud.Pointers);
        Assert.Equal("Rival B", left.text.text);
        Assert.Same(second.PointerCenter, left.target);
    }

    /// <summary>
    /// An area is a trigger collider with a level or the garage flag on it. Tests hand its collider
    /// straight to CallTrigger, so no physics contact is needed.
    /// </summary>
    private static InteractionArea Area(ILevel level, bool garage = false)
    {
        var go = new GameObject("Area");
        go.AddComponent<BoxCollider>().isTrigger = true;
        var area = go.AddComponent<InteractionArea>();
        area.linkedLevel = level;
        area.OpenGarage = garage;
        return area;
    }

    /// <summary>
    /// A level that is neither simple, scenario nor free ride, used to reach the unknown-type
    /// branch. The logged error is expected to carry this class name.
    /// </summary>
    private sealed class LevelOfNoKind : ILevel
    {
        public LevelDetails GetDetails() => null;
        public ILevel Next(bool jumpCategory) => null;
        public ILevel Previous(bool jumpCategory) => null;
        public void Unlock() { }
        public bool IsUnlocked() => true;
        public void Complete(string meta) { }
        public bool IsCompleted() => false;
        public string ToStringVisible() => "?";
        public void ToJson() { }
    }

    /// <summary>
    /// Reads activeSelf, so a button counts by its own flag, whether or not its parents are active.
    /// </summary>
    private Button[] Shown() => new[] { m_free.InteractLevelSimpleButton, m_free.InteractLevelScenarioButton, m_free.InteractLevelFreeRideButton,
        m_free.InteractGoToGarageButton, m_free.InteractGoToCarStoreButton }.Where(b => b.gameObject.activeSelf).ToArray();

    [Fact]
    public void The_own_car_driving_into_an_area_offers_its_button_leaving_hides_it_and_an_ai_car_offers_nothing()
    {
        m_free.Open();
        var own = Car("Me", ai: false);
        var ai = Car("Rival", ai: true);
        Engine.Step();
        var garage = Area(null, garage: true);
        var level = Area(LevelList.GetLevelSimple(0));

        // The first argument tells the trigger phase: 0 acts as driving in, 2 as driving out. The
        // AI car goes first, while no button is showing, so an empty list proves it offered
        // nothing.
        ai.CallTrigger(0, garage.GetComponent<Collider>());
        Assert.Empty(Shown());

        own.CallTrigger(0, garage.GetComponent<Collider>());
        Assert.Same(m_free.InteractGoToGarageButton, Assert.Single(Shown()));
        Assert.Same(garage, m_free.currentArea);
        own.CallTrigger(2, garage.GetComponent<Collider>());
        Assert.Empty(Shown());
        Assert.Null(m_free.currentArea);

        own.CallTrigger(0, level.GetComponent<Collider>());
        Assert.Same(m_free.InteractLevelSimpleButton, Assert.Single(Shown()));
        Assert.Equal(0, Count(LogType.Error, "Unknown level type: "));

        // The car has not left the level area, so the simple-level button is still up. Entering
        // the unknown kind must hide it as well as log the error.
        own.CallTrigger(0, Area(new LevelOfNoKind()).GetComponent<Collider>());
        Assert.Empty(Shown());
        Assert.Equal(1, Count(LogType.Error, "Unknown level type: LevelOfNoKind"));
    }

    [Fact]
    public void The_race_hud_reads_the_own_car_and_follows_the_race_state_while_open()
    {
        var own = Car("Me", ai: false);
        Engine.Step();
        m_race.MyCar = own;
        m_race.CurrentRaceInitInfo = new RaceInitializationInfo(new Dictionary<string, object> { ["LevelJson"] = ILevelConverter.Write(LevelList.GetLevelSimple(0)) });
        // The hit count shown is the length of the list kept for the own car, here two entries
        // giving 2.
        CleanDriveModeChecker.Instance.HitCounts[own] = new List<CleanDriveModeChecker.HitInfo> { new(), new() };
        IRaceHudSource source = m_race;
        Assert.Same(own.Ctrl, source.MyCar);
        Assert.Equal(2, source.HitCount);
        Assert.Equal(0f, source.LeftTime);
        Assert.Empty(source.TutorialSteps);
        Assert.Equal(RaceMode.Race, source.LevelMode);

        GameRaceView.Source = m_race;
        m_raceView.Open();
        // Only the controller's state is set here; the open view has to follow it by itself.
        m_race.CurrentRaceState = RaceState.NotReady;
        Assert.True(m_raceView.ReadyButton.gameObject.activeSelf);
        m_race.CurrentRaceState = RaceState.Countdown;
        Assert.False(m_raceView.ReadyButton.gameObject.activeSelf);

        // The countdown left the button hidden, so if it stays hidden on NotReady the closed view
        // has ignored the change.
        m_raceView.Close();
        m_race.CurrentRaceState = RaceState.NotReady;
        Assert.False(m_raceView.ReadyButton.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_room_object_the_ready_button_starts_the_first_car_s_engine_instead_of_sending()
    {
        var own = Car("Me", ai: false);
        Engine.Step();
        // Stops the engine first, so an engine running at the end can only have been started by
        // the button.
        own.Ctrl.KillEngine();
        m_race.MyCar = own;
        GameRaceView.Source = m_race;
        m_raceView.Open();
        Engine.Step();
        m_raceView.SetState(RaceState.NotReady);
        m_raceView.ReadyButton.onClick.Invoke();
        Assert.False(m_raceView.ReadyButton.gameObject.activeSelf);
        Assert.Equal(0, Count(LogType.Error, "there is no room object"));
        // The engine does not have to run at the click itself; the test gives it 1.5 seconds.
        RunSeconds(1.5);
        Assert.True(own.Ctrl.engineRunning);
    }

    [Fact]
    public void The_map_s_overview_camera_gives_way_to_the_game_camera_so_name_tags_follow_the_game_camera()
    {
        var overview = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        overview.AddComponent<MapSceneCamera>();
        Engine.Step();
        Assert.Same(overview.GetComponent<Camera>(), Camera.main);

        var game = Camera_New.Create();
        Engine.Step();
        Assert.False(overview.GetComponent<Camera>().enabled);
        Assert.Same(game.GetComponentInChildren<Camera>(), Camera.main);

        // Destruction takes effect at the end of a frame, so the overview camera gets a second
        // frame to notice and switch itself back on.
        Object.Destroy(game.gameObject);
        Engine.Step();
        Engine.Step();
        Assert.True(overview.GetComponent<Camera>().enabled);
    }
}
