/*
 * Puts a catalogue of five simple levels and one scenario in place of the game's own, then works
 * the single-player screen, the level popup and the free-ride menu through their buttons and
 * toggles. The constructor sets the static state the screens read, before any controller starts,
 * and Dispose resets the client, list and unit. Single-player tests call Open, choose a mode,
 * submit a level's toggle and read the view or LevelInfoView.Instance. Starting a level is judged
 * by counting its log line, whose text carries the level id.
 */
using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Game;

/// <summary>The single-player screen, the level popup and the free-ride menu over a small catalogue.</summary>
public class LevelScreensTests : ControllersTestBase
{
    /// <summary>
    /// Three rewards on purpose: the views are expected to show the money and the gold, and to
    /// leave the ticket out.
    /// </summary>
    private static readonly RewardInfo[] FirstRewards = { new MoneyRewardInfo(500), new GoldRewardInfo(2), new TicketRewardInfo(1) };

    public LevelScreensTests()
    {
        // The client is static, so a new one for each test keeps the connection state of an
        // earlier test out of this one.
        RealtimeNetwork.Client = new RealtimeClient();
        var list = ScriptableObject.CreateInstance<LevelList>();
        // Level 0 is the one with full details. Its 12345 metres and 61.6 seconds are not round,
        // so the rounding of each shown text can be told apart.
        list.SimpleLevels[new LevelSimple { ListIndex = 0 }] = new LevelDetails
        {
            Mode = RaceMode.Race, Distance = 12345, BestTime = 61.6f, Traffic = Traffic.LOW, Difficulty = Difficulty.Easy, Rewards = FirstRewards,
        };
        list.SimpleLevels[new LevelSimple { ListIndex = 1 }] = new LevelDetails { Mode = RaceMode.Race, Distance = 4200, BestTime = 4.2f };
        // 45 and 90 are where the second and third modes begin in the full catalogue, so the gaps
        // in the numbering are intended.
        list.SimpleLevels[new LevelSimple { ListIndex = 45 }] = new LevelDetails { Mode = RaceMode.TimeAttack };
        list.SimpleLevels[new LevelSimple { ListIndex = 90 }] = new LevelDetails { Mode = RaceMode.CleanDrive };
        list.SimpleLevels[new LevelSimple { ListIndex = 91 }] = new LevelDetails { Mode = RaceMode.CleanDrive };
        list.ScenarioLevels[new LevelScenario { ScenarioIndex = 0 }] = new LevelDetails { Mode = RaceMode.Tutorial };
        LevelList.UseForTests(list);
        // Both templates must be registered before Open instantiates the view, which builds its
        // level buttons from the second one.
        Resources.RegisterTemplate(SingleplayerView.TemplatePath, LevelScreens.BuildSingleplayer);
        Resources.RegisterTemplate(LevelScreens.LevelButtonTemplatePath, LevelScreens.BuildLevelButton);
        // 0 shows kilometres and 1 shows miles. The setting is static, so it is set here and again
        // in Dispose.
        VehicleSettings.SpeedUnit = 0;
    }

    public override void Dispose()
    {
        // A failing disconnect is swallowed so that the static resets below and the base clean-up
        // still run.
        try { RealtimeNetwork.Client.Disconnect(); } catch { }
        RealtimeNetwork.Client = new RealtimeClient();
        LevelList.UseForTests(null);
        VehicleSettings.SpeedUnit = 0;
        base.Dispose();
    }

    /// <summary>
    /// Starts the controllers, waits for the view to be instantiated and opens it. The error is
    /// checked first, so a failed load is reported as such and not as a null view.
    /// </summary>
    private SingleplayerView Open()
    {
        StartControllers();
        var (_, view, error) = Settle(UIController.InstantiateAsync<SingleplayerView>(true));
        Assert.Null(error);
        view.Open();
        return view;
    }

    /// <summary>
    /// Looks through the buttons of all modes, shown or hidden. Single makes the test fail if an
    /// index has no button or more than one.
    /// </summary>
    private static LevelButton Button(SingleplayerView view, int index)
        => view.AllLevelButtons.Values.SelectMany(b => b).Single(b => b.Level.ListIndex == index);

    private static string[] Details(SingleplayerView view) => new[] { view.DistanceT.text, view.BestT.text, view.TrafficT.text, view.DifficultyT.text };

    /// <summary>
    /// Progress reads passed / total for each mode. Race has levels 0 and 1 with 0 passed, giving 1
    /// / 2; TimeAttack has only 45, giving 0 / 1; CleanDrive has 90 and 91 with 91 passed, and its
    /// count appears in KnockProgText. Modes without levels read 0 / 0.
    /// </summary>
    [Fact]
    public void Opening_shows_the_mode_choice_with_each_modes_progress_and_plays_offline()
    {
        Database.Instance.PassedLevels["Simple_00"] = "61.6";
        Database.Instance.PassedLevels["Simple_91"] = "80";
        var view = Open();
        Assert.True(view.FirstPanel.activeSelf);
        Assert.False(view.SecondPanel.activeSelf);
        Assert.Equal(new[] { "1 / 2", "0 / 1", "1 / 2", "0 / 0", "0 / 0", "0 / 0", "0 / 0" },
            new[] { view.RaceProgText, view.TimeProgText, view.KnockProgText, view.DriftProgText, view.DragProgText, view.ParkProgText, view.FunProgText }
                .Select(t => t.text));
        Assert.True(RealtimeNetwork.OfflineMode);
        // The test unlocks nothing itself, so these ids show that the first level of a mode
        // becomes unlocked without the player passing anything.
        Assert.Contains("Simple_45", Database.Instance.Level);
        Assert.Contains("Simple_90", Database.Instance.Level);
    }

    /// <summary>
    /// The second value is the catalogue index of the mode's first level. The number on the button
    /// restarts in each mode, so index 45 is still shown as 01.
    /// </summary>
    [Theory]
    [InlineData(RaceMode.Race, 0)]
    [InlineData(RaceMode.TimeAttack, 45)]
    [InlineData(RaceMode.CleanDrive, 90)]
    public void A_chosen_mode_lists_only_its_levels_numbered_from_01_with_nothing_selected(RaceMode mode, int first)
    {
        var view = Open();
        view.ModeSelected(mode);
        Assert.False(view.FirstPanel.activeSelf);
        Assert.True(view.SecondPanel.activeSelf);
        // Buttons of the other modes stay in AllLevelButtons and are only inactive, so the shown
        // ones have to be filtered by activeSelf.
        var shown = view.AllLevelButtons.Values.SelectMany(b => b).Where(b => b.gameObject.activeSelf).ToArray();
        Assert.All(shown, b => Assert.Equal(mode, b.Level.GetDetails().Mode));
        Assert.Equal("01", Button(view, first).NumberText.text);
        Assert.True(Button(view, first).ModeImages[mode].gameObject.activeSelf);
        // Each image must hang directly under its own button. A reference still pointing into the
        // template or another button would switch the wrong image.
        Assert.All(view.AllLevelButtons.Values.SelectMany(b => b), b => Assert.All(b.ModeImages.Values, i => Assert.Same(b.transform, i.transform.parent)));
        Assert.Null(view.Selected);
        Assert.Equal(new[] { "-", "-", "-", "-" }, Details(view));
        Assert.All(view.Rewards, r => Assert.False(r.gameObject.activeSelf));
        Assert.False(view.SelectBtn.interactable);
    }

    /// <summary>
    /// Level 1 is locked because nothing has unlocked it, while level 0 is open as the first of its
    /// mode.
    /// </summary>
    [Fact]
    public void A_locked_level_shows_its_lock_and_cannot_be_selected()
    {
        var view = Open();
        view.ModeSelected(RaceMode.Race);
        var locked = Button(view, 1);
        Assert.True(locked.LockedObj.activeSelf);
        Assert.False(locked.Toggle.interactable);
        // The submit is sent in spite of the lock, to show that a toggle that is not interactable
        // leaves the selection empty.
        locked.Toggle.OnSubmit(null);
        Assert.Null(view.Selected);
        Assert.False(Button(view, 0).LockedObj.activeSelf);
    }

    [Fact]
    public void The_selected_level_shows_its_details_and_Select_opens_the_level_popup()
    {
        var view = Open();
        view.ModeSelected(RaceMode.Race);
        Button(view, 0).Toggle.OnSubmit(null);
        Assert.Same(Button(view, 0), view.Selected);
        // The distance is cut down (12345 m to 12 km) but the time is rounded (61.6 to 62). The
        // trailing spaces belong to this screen's texts; the popup shows the same values without
        // them.
        Assert.Equal(new[] { "12 km ", "62 sec ", "LOW ", "Easy " }, Details(view));
        Assert.Equal(new RewardInfo[] { new MoneyRewardInfo(500), new GoldRewardInfo(2) }, view.Rewards.Select(r => r.Current));
        Assert.True(view.SelectBtn.interactable);

        view.SelectBtn.onClick.Invoke();
        var popup = LevelInfoView.Instance;
        Assert.True(popup.IsOpen);
        Assert.True(view.IsOpen);
        Assert.Equal(new LevelSimple { ListIndex = 0 }, popup.selected);
        Assert.Equal(new[] { "Race", "12 km", "LOW", "Easy" }, new[] { popup.ModeText.text, popup.DistanceText.text, popup.TrafficText[0].text, popup.DifficultyText[0].text });
        Assert.Equal(new RewardInfo[] { new MoneyRewardInfo(500), new GoldRewardInfo(2) }, popup.Rewards.Select(r => r.Current));
        Assert.True(popup.StartBtn.interactable);

        VehicleSettings.SpeedUnit = 1;
        // A changed unit is picked up by parsing the level again: 12345 m is about 7.67 miles, cut
        // to 7.
        popup.Parse(popup.selected);
        Assert.Equal("7 Ml", popup.DistanceText.text);
    }

    [Fact]
    public void Start_on_the_level_popup_starts_the_level_offline_and_closes_the_popup()
    {
        var view = Open();
        view.ModeSelected(RaceMode.Race);
        Button(view, 0).Toggle.OnSubmit(null);
        view.SelectBtn.onClick.Invoke();
        // The popup starts the level it was given by Select, so the logged id must be that of the
        // toggle submitted above.
        LevelInfoView.Instance.StartBtn.onClick.Invoke();
        Assert.False(LevelInfoView.Instance.IsOpen);
        Assert.Equal(1, Count(LogType.Log, "TryStartLevel1: Simple_00"));
    }

    [Fact]
    public void Close_hides_the_level_list_and_the_tutorial_button_starts_the_first_scenario()
    {
        var view = Open();
        view.ModeSelected(RaceMode.Race);
        view.CloseButton.onClick.Invoke();
        Assert.False(view.SecondPanel.activeSelf);
        // The tutorial button needs no selection; it goes to scenario index 0, hence the id
        // Scenario_00.
        view.TutoButton.onClick.Invoke();
        Assert.Equal(1, Count(LogType.Log, "TryStartScenario1: Scenario_00"));
    }

    [Fact]
    public void Select_without_a_selection_logs_and_opens_the_popup_with_Start_off()
    {
        var view = Open();
        view.ModeSelected(RaceMode.Race);
        // Invoking onClick directly runs the handler even though the button is not interactable,
        // which is how the handler's own answer to a missing selection is reached.
        view.SelectBtn.onClick.Invoke();
        Assert.Equal(1, Count(LogType.Error, SingleplayerView.NoLevelSelectedLog));
        Assert.True(LevelInfoView.Instance.IsOpen);
        Assert.False(LevelInfoView.Instance.StartBtn.interactable);
        Assert.Null(LevelInfoView.Instance.selected);
    }

    [Fact]
    public void Changing_the_mode_drops_the_selection_and_Back_returns_to_the_mode_choice()
    {
        var view = Open();
        view.ModeSelected(RaceMode.Race);
        Button(view, 0).Toggle.OnSubmit(null);
        // The selected button belongs to Race, so it must not survive into the TimeAttack list,
        // and the details fall back to dashes.
        view.ModeSelected(RaceMode.TimeAttack);
        Assert.Null(view.Selected);
        Assert.Equal("-", view.DistanceT.text);
        view.BackBtn.onClick.Invoke();
        Assert.True(view.FirstPanel.activeSelf);
        Assert.False(view.SecondPanel.activeSelf);
    }

    /// <summary>
    /// Rounding is downwards in both units: 999 m is 0 km, and 1999 m is about 1.24 miles, shown as
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(12345f, false, "12 km")]
    [InlineData(12345f, true, "7 Ml")]
    [InlineData(999f, false, "0 km")]
    [InlineData(1999f, true, "1 Ml")]
    public void The_popup_distance_is_whole_kilometres_or_miles_rounded_down(float metres, bool miles, string text)
        => Assert.Equal(text, LevelInfoView.DistanceWords(metres, miles));

    /// <summary>
    /// Unlike distances, these numbers go to the nearest whole: 12.6 gives 13. Short ones are
    /// padded with a zero and longer ones are not cut.
    /// </summary>
    [Theory]
    [InlineData(12.6f, "13")]
    [InlineData(4.2f, "04")]
    [InlineData(0f, "00")]
    [InlineData(123.4f, "123")]
    public void Detail_numbers_are_whole_with_at_least_two_digits(float value, string text) => Assert.Equal(text, LevelTexts.Whole(value));

    /// <summary>
    /// An index of -1 switches nothing on. Wheel toggle 1 means drift, and no wheel toggle at all
    /// counts as no drift. Traffic toggles 0, 2 and 4 stand for None, Medium and VeryHigh.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false, Traffic.Medium)]
    [InlineData(1, 4, true, Traffic.VeryHigh)]
    [InlineData(-1, 0, false, Traffic.None)]
    [InlineData(0, -1, false, Traffic.Medium)]   // switching every density off leaves the chosen one on
    public void The_free_ride_toggles_choose_the_wheels_and_the_traffic(int wheelsOn, int trafficOn, bool drift, Traffic traffic)
    {
        StartControllers();
        var menu = FreeRideView.Instance;
        menu.Open();
        Assert.Equal(new[] { false, false, true, false, false }, menu.TrafficAmount.Select(t => t.isOn));
        // Clearing both groups first makes each row's result depend on its own indices and not on
        // what the menu had chosen on opening.
        foreach (var t in menu.WheelsMode) t.isOn = false;
        foreach (var t in menu.TrafficAmount) t.isOn = false;
        if (wheelsOn >= 0) menu.WheelsMode[wheelsOn].isOn = true;
        if (trafficOn >= 0) menu.TrafficAmount[trafficOn].isOn = true;
        var level = menu.Chosen();
        // The cast gives the null a type, without which the expected tuple could not be inferred.
        Assert.Equal((Map.City, 0, drift, traffic, (string)null), (level.Map, level.Index, level.DriftWheels, level.Traffic, level.SpecificCar));
    }

    [Fact]
    public void Start_on_the_free_ride_menu_plays_offline_with_a_density_always_chosen()
    {
        StartControllers();
        var menu = FreeRideView.Instance;
        menu.Open();
        // Medium was on when the menu opened and refuses to go off as the last one, which is why
        // the logged JSON below has Traffic 2.
        foreach (var t in menu.TrafficAmount) t.isOn = false;
        menu.WheelsMode[1].isOn = true;
        menu.StartBtn.onClick.Invoke();
        Assert.False(menu.IsOpen);
        Assert.True(RealtimeNetwork.OfflineMode);
        Assert.Equal(1, Count(LogType.Log,
            "TryStartFreeRide1: FreeRide_City_00\n{\"Type\":\"Korvel.LevelFreeRide\",\"Map\":0,\"Index\":0,\"Traffic\":2,\"DriftWheels\":true,\"SpecificCar\":null}"));
    }

    [Fact]
    public void Reopening_the_free_ride_menu_chooses_medium_again()
    {
        StartControllers();
        var menu = FreeRideView.Instance;
        menu.Open();
        // The choice holds only while the menu stays open; opening it again resets the toggles,
        // and Chosen follows them.
        menu.TrafficAmount[4].isOn = true;
        Assert.Equal(Traffic.VeryHigh, menu.Chosen().Traffic);
        menu.Close();
        menu.Open();
        Assert.Equal(new[] { false, false, true, false, false }, menu.TrafficAmount.Select(t => t.isOn));
        Assert.Equal(Traffic.Medium, menu.Chosen().Traffic);
        // Parsing no level is allowed and still leaves the mode heading filled in.
        menu.Parse(null);
        Assert.Equal("FreeRide", menu.ModeText.text);
    }
}
