/*
 * Drives the race and free-ride HUDs without a real race. A nested class stands for the race:
 * tests set its properties, and the view reads them through a static source when a mode is enabled
 * or as frames run. The constructor builds the HUD closed, connects the source and opens the race
 * view; disposal resets the static hooks. Some tests also edit the shared general settings and
 * restore them in a finally block.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Game.Tests.Screens;

/// <summary>The race and free-ride HUDs as the map scenes build them, fed by a hand-set race.</summary>
public class RaceHudTests : FrameworkTestBase
{
    /// <summary>
    /// Plain settable values in place of race logic. The defaults matter to the tests: three
    /// participants decide how many standings rows show, and three checkpoints give the total in
    /// the counter text.
    /// </summary>
    private sealed class Race : IRaceHudSource
    {
        public RaceState CurrentState { get; set; } = RaceState.Started;
        public RaceMode LevelMode { get; set; } = RaceMode.Race;
        public Difficulty LevelDifficulty { get; set; } = Difficulty.Easy;
        public int LevelLaps { get; set; } = 1;
        public int CheckpointCount { get; set; } = 3;
        public VehicleController MyCar { get; set; }
        public int ParticipantCount { get; set; } = 3;
        public bool OnWrongWay { get; set; }
        public int PassedCheckpoints { get; set; }
        public int CurrentLap { get; set; }
        public float LeftTime { get; set; }
        public int HitCount { get; set; }
        public float DriftAngleForScore { get; set; }
        public float DriftScore { get; set; }
        public float CarDriftAngle { get; set; }
        public IReadOnlyList<string> TutorialSteps { get; set; } = Array.Empty<string>();
        public bool Room;
        public int ReadySent;
        /// <summary>
        /// The return value tells the view whether a room took the message. False means there is
        /// none, and the view then has to start the car itself.
        /// </summary>
        public bool SendReady()
        {
            if (!Room) return false;
            ReadySent++;
            return true;
        }
        public event Action<RaceState> RaceStateChanged;
        public void Raise(RaceState s) => RaceStateChanged?.Invoke(s);
    }

    private readonly Race m_race = new();
    private readonly GameRaceView m_view;
    private readonly GameFreeRideView m_free;

    /// <summary>
    /// The HUD is built closed, so its views may be inactive and are searched with inactive objects
    /// included. The source is set before the race view opens, so the view never opens without one.
    /// </summary>
    public RaceHudTests()
    {
        var canvas = GameHud.Build(open: false);
        m_view = canvas.GetComponentInChildren<GameRaceView>(true);
        m_free = canvas.GetComponentInChildren<GameFreeRideView>(true);
        m_race.MyCar = new GameObject("Car").AddComponent<VehicleController>();
        GameRaceView.Source = m_race;
        m_view.Open();
    }

    /// <summary>
    /// Both hooks are static and would carry over to the next test; without the reset it would see
    /// this test's race or a player who is not the master.
    /// </summary>
    public override void Dispose()
    {
        GameRaceView.Source = null;
        GameFreeRideView.IsMaster = () => true;
        base.Dispose();
    }

    /// <summary>
    /// The eight rows and their numbers are fixed, and the participant count only decides how many
    /// are active. Places are zero-based, so place 0 fills the row numbered 1.
    /// </summary>
    [Fact]
    public void Three_participants_show_rows_1_to_3_of_8_with_fixed_numbers_and_the_own_car_cyan()
    {
        Assert.Equal(8, m_view.OrderNames.Length);
        Assert.Equal(new[] { "1.", "2.", "3.", "4.", "5.", "6.", "7.", "8." }, m_view.OrderIndexes.Select(t => t.text));
        m_view.SetEnableMode(RaceMode.Race, true);
        Assert.Equal(new[] { true, true, true, false, false, false, false, false }, m_view.OrderNames.Select(t => t.gameObject.activeSelf));
        m_view.UpdateOrders("Me", true, 0);
        m_view.UpdateOrders("AI 1", false, 1);
        Assert.Equal(GameRaceView.OwnColor, m_view.OrderNames[0].color);
        Assert.Equal(GameRaceView.OtherColor, m_view.OrderNames[1].color);
        Assert.Equal("AI 1", m_view.OrderNames[1].text);
        Assert.True(m_view.RacersPanel.activeSelf);
    }

    /// <summary>
    /// Places run from 0 to 7, so 8 is the first one without a row. Both calls must log and return
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void A_place_past_the_last_row_and_an_unknown_tutorial_key_are_skipped_with_a_warning()
    {
        m_view.UpdateOrders("Late", false, 8);
        m_view.SetTutorialCompleted("NoSuchStep", true);
        Assert.Equal(1, Count(LogType.Warning, "no standings row"));
        Assert.Equal(1, Count(LogType.Warning, "no tutorial step row"));
    }

    /// <summary>
    /// The popup shows the difference from the time last seen: 2.5 to 12.5 gives +10.0, and 12.5 to
    /// 13 gives +.5 without a leading zero. These numbers are exact in binary, so no rounding
    /// disturbs the texts.
    /// </summary>
    [Fact]
    public void Time_left_turns_red_below_3_and_added_time_pops_in_the_invariant_culture()
    {
        m_race.LevelMode = RaceMode.TimeAttack;
        m_race.LeftTime = 2.5f;
        m_view.SetEnableMode(RaceMode.TimeAttack, true);
        Assert.Equal("2.5", m_view.TimeLeftText.text);
        Assert.Equal(Color.red, m_view.TimeLeftText.color);
        m_race.LeftTime = 12.5f;
        // A few frames are needed for the view to notice the new time; only the enabling call
        // above updates the text at once.
        RunSeconds(0.05);
        Assert.Equal("+10.0", m_view.PlusTimeText.text);
        Assert.True(m_view.PlusTimeText.gameObject.activeSelf);
        Assert.Equal(Color.white, m_view.TimeLeftText.color);
        m_race.LeftTime = 13f;
        RunSeconds(0.05);
        Assert.Equal("+.5", m_view.PlusTimeText.text);
        // The popup hides by itself, so it must be gone 2.5 s after the last addition.
        RunSeconds(2.5);
        Assert.False(m_view.PlusTimeText.gameObject.activeSelf);
    }

    /// <summary>
    /// Going from 5 to 65 would pop up as 60 added seconds if the last time were kept. After a
    /// reset the first reading only sets the starting point.
    /// </summary>
    [Fact]
    public void The_counters_start_over_for_a_new_race()
    {
        m_race.LevelMode = RaceMode.TimeAttack;
        m_race.LeftTime = 5f;
        m_view.SetEnableMode(RaceMode.TimeAttack, true);
        m_race.LeftTime = 65f;
        m_view.ResetCounters();
        m_view.SetEnableMode(RaceMode.TimeAttack, true);
        Assert.False(m_view.PlusTimeText.gameObject.activeSelf);
        // The value -1 cannot be a real count, so it marks that nothing has been seen yet, and a
        // first reading of 0 still counts as a change.
        Assert.Equal(-1f, m_view.lastHitCount);
        Assert.Equal(-1f, m_view.lastCheckpointIndex);
    }

    /// <summary>
    /// The limit is looked up by difficulty in the shared settings, so the test sets it to 3 and
    /// restores it afterwards. With 2 hits, one more loses the race, and the text is already red.
    /// </summary>
    [Fact]
    public void Hits_read_against_the_difficultys_limit_red_one_hit_before_losing()
    {
        var limits = GeneralSettings.Instance.LostHitCounts;
        limits.TryGetValue(Difficulty.Easy, out int old);
        limits[Difficulty.Easy] = 3;
        try
        {
            m_race.LevelMode = RaceMode.CleanDrive;
            m_race.HitCount = 2;
            m_view.SetEnableMode(RaceMode.CleanDrive, true);
            Assert.True(m_view.HitsPanel.activeSelf);
            Assert.Equal("2/3", m_view.HitsLeftText.text);
            Assert.Equal(Color.red, m_view.HitsLeftText.color);
        }
        finally { limits[Difficulty.Easy] = old; }
    }

    /// <summary>
    /// The lap is stored from zero and shown from one: CurrentLap stays 0 here and reads "1 / 3".
    /// Passed checkpoints are shown as they are. With a single lap the lap text is hidden, so its
    /// content is not compared.
    /// </summary>
    [Theory]
    [InlineData(1, false, "")]
    [InlineData(3, true, "1 / 3")]
    public void Checkpoints_count_and_laps_show_only_in_a_race_of_more_than_one_lap(int laps, bool lapShown, string lapText)
    {
        m_race.LevelLaps = laps;
        m_race.PassedCheckpoints = 1;
        m_view.SetEnableMode(RaceMode.Race, true);
        RunSeconds(0.05);
        Assert.True(m_view.RacePanel.activeSelf);
        Assert.Equal("1 / 3", m_view.PassedCheckPointsText.text);
        Assert.Equal(lapShown, m_view.CurrentLapText.gameObject.activeSelf);
        if (lapShown) Assert.Equal(lapText, m_view.CurrentLapText.text);
    }

    /// <summary>
    /// A step with a definition shows that text, and one without shows its key. In each row the
    /// first child holds the step's number and the second is the mark for completion.
    /// </summary>
    [Fact]
    public void A_completed_step_marks_its_row_and_informs_for_1_5_s_in_then_1_5_s_held()
    {
        m_race.LevelMode = RaceMode.Tutorial;
        m_race.TutorialSteps = new[] { "Accelerate", "UnknownStep" };
        // The earlier definition is kept, or null if there was none, so the finally block can tell
        // whether to restore the entry or remove it.
        GeneralSettings.Instance.TutorialStepDefinitons.TryGetValue("Accelerate", out var had);
        GeneralSettings.Instance.TutorialStepDefinitons["Accelerate"] = "Press gas";
        try
        {
            m_view.SetEnableMode(RaceMode.Tutorial, true);
            Assert.True(m_view.TutoPanel.activeSelf);
            Assert.Equal("Press gas", m_view.TutoList["Accelerate"].text);
            Assert.Equal("UnknownStep", m_view.TutoList["UnknownStep"].text);
            Assert.Equal("2", m_view.TutoList["UnknownStep"].transform.GetChild(0).GetComponent<Text>().text);
            m_view.SetTutorialCompleted("Accelerate", true);
            Assert.True(m_view.TutoList["Accelerate"].transform.GetChild(1).gameObject.activeSelf);
            // The message uses the step's key, not the definition shown in the row.
            Assert.Equal("Accelerate completed", m_view.InformText.text);
            // Halfway through the 1.5 s fade the alpha is near 0.5. At 2.25 s it is full, and at
            // 3.25 s, past fade and hold together, the text is gone.
            RunSeconds(0.75);
            Assert.InRange(m_view.InformText.color.a, 0.2f, 0.9f); // fading in
            RunSeconds(1.5);
            Assert.Equal(1f, m_view.InformText.color.a, 2);
            Assert.True(m_view.InformText.gameObject.activeSelf);
            RunSeconds(1.0);
            Assert.False(m_view.InformText.gameObject.activeSelf);
        }
        finally
        {
            if (had != null) GeneralSettings.Instance.TutorialStepDefinitons["Accelerate"] = had;
            else GeneralSettings.Instance.TutorialStepDefinitons.Remove("Accelerate");
        }
    }

    /// <summary>
    /// With a room, Ready is only sent and the engine stays off; without one, nothing is counted as
    /// sent and the engine starts after about a second.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Ready_tells_the_room_or_without_one_starts_the_first_car_after_a_second(bool room, int sent)
    {
        m_race.Room = room;
        // The engine is stopped first, so that a running engine at the end can only come from
        // pressing Ready.
        m_race.MyCar.KillEngine();
        m_view.SetState(RaceState.NotReady);
        Assert.True(m_view.ReadyButton.gameObject.activeSelf);
        m_view.PressReady();
        Assert.False(m_view.ReadyButton.gameObject.activeSelf);
        Assert.Equal(sent, m_race.ReadySent);
        RunSeconds(1.2);
        Assert.Equal(!room, m_race.MyCar.engineRunning);
    }

    /// <summary>
    /// Builds an area that leads to a level, the garage or the car store; for the last two the
    /// level is null.
    /// </summary>
    private static InteractionArea Area(ILevel level, bool garage = false, bool store = false)
    {
        var a = new GameObject("Area").AddComponent<InteractionArea>();
        a.linkedLevel = level;
        a.OpenGarage = garage;
        a.OpenCarStore = store;
        return a;
    }

    /// <summary>
    /// Looks at each button's own active flag, not at its parents, so the result does not depend on
    /// whether the view is open.
    /// </summary>
    private Button[] Shown() => new[] { m_free.InteractLevelSimpleButton, m_free.InteractLevelScenarioButton, m_free.InteractLevelFreeRideButton,
        m_free.InteractGoToGarageButton, m_free.InteractGoToCarStoreButton }.Where(b => b.gameObject.activeSelf).ToArray();

    /// <summary>
    /// Areas are parsed one after another without leaving in between, so each call must also hide
    /// the button of the area before. Null stands for having left and hides them all.
    /// </summary>
    [Fact]
    public void Free_ride_shows_one_button_per_area_kind_and_none_after_leaving()
    {
        m_free.Open();
        m_free.ParseInteractArea(Area(new LevelSimple()));
        Assert.Same(m_free.InteractLevelSimpleButton, Assert.Single(Shown()));
        m_free.ParseInteractArea(Area(new LevelScenario()));
        Assert.Same(m_free.InteractLevelScenarioButton, Assert.Single(Shown()));
        m_free.ParseInteractArea(Area(new LevelFreeRide()));
        Assert.Same(m_free.InteractLevelFreeRideButton, Assert.Single(Shown()));
        m_free.ParseInteractArea(Area(null, garage: true));
        Assert.Same(m_free.InteractGoToGarageButton, Assert.Single(Shown()));
        Assert.Equal("Garage", m_free.InteractGoToGarageButton.GetComponentInChildren<Text>().text);
        m_free.ParseInteractArea(Area(null, store: true));
        Assert.Same(m_free.InteractGoToCarStoreButton, Assert.Single(Shown()));
        m_free.ParseInteractArea(null);
        Assert.Empty(Shown());
    }

    [Fact]
    public void A_non_master_gets_told_it_is_not_the_room_creator()
    {
        // The master check is a replaceable delegate, which lets the test play a guest without any
        // network room.
        GameFreeRideView.IsMaster = () => false;
        m_free.ParseInteractArea(Area(new LevelFreeRide()));
        m_free.StartFreeRide();
        Assert.Contains(ToastView.History, h => h.text == "You are not the room creator" && h.seconds == 3f);
    }
}
