/*
 * Tests the views a player passes outside of driving: intro, terms, first choices, pause, profile,
 * photo mode, scenario results and the keys that act on the interface. Most tests open a view
 * through its Instance, invoke its buttons directly and run a few frames where the view needs
 * them. Several replace static delegates such as PauseView.RaceStarted or
 * ScenarioView.LastRaceResult to feed in game state, and put them back in a finally block because
 * they outlive the test. The screenshot name tests need no engine world and work on plain files.
 */
using System.Globalization;
using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Screens;

/// <summary>The intro, the controllers scene started with chosen settings.</summary>
public class IntroTests : ControllersTestBase
{
    /// <summary>
    /// The settings instance is shared between tests, so both values are kept before a test changes
    /// them and are written back in Dispose.
    /// </summary>
    private readonly bool m_skip = GeneralSettings.Instance.SkipIntro;
    private readonly string m_path = GeneralSettings.Instance.introPrefabReference.Path;

    public override void Dispose()
    {
        GeneralSettings.Instance.SkipIntro = m_skip;
        GeneralSettings.Instance.introPrefabReference.Path = m_path;
        base.Dispose();
    }

    /// <summary>
    /// The parameter is turned into text independently of the culture, so the lists compare as
    /// "True" and "False" in the order the events were sent.
    /// </summary>
    private List<string> IntroEvents() => Analytics.Events.Where(e => e.Name == "intro_passed")
        .Select(e => Convert.ToString(e.Params["intro_error"], CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void A_configured_skip_resolves_true_after_half_a_second_and_reports_an_error_then_none()
    {
        // This must be set before the controllers start, because the start-up shows an intro of
        // its own that has to take the skip as well.
        GeneralSettings.Instance.SkipIntro = true;
        StartControllers();
        var init = IntroInitializer.Instance;
        bool? shown = null;
        init.ShowIntro().Then(v => shown = v);
        // The half second has to end between frame 20 and frame 40, so the wait is checked from
        // both sides.
        Engine.RunFrames(20);
        Assert.Null(shown);
        Engine.RunFrames(20);
        Assert.True(shown);
        // The start-up's own intro: "True" from the initializer, "False" from the game controller.
        Assert.Equal(new[] { "True", "False", "True" }, IntroEvents());
        Assert.True(PrivacyPolicyView.Instance.IsOpen);
    }

    [Fact]
    public void A_played_intro_ends_at_its_loop_point_or_at_once_when_skipped_and_is_given_back()
    {
        StartControllers();
        Engine.RunFrames(30);
        var intro = Object.FindObjectOfType<IntroController>();
        Assert.NotNull(intro);
        Assert.True(intro.introPlayer.isPlaying);
        // Skipping stops the player at once, while the intro object is given back during the
        // frames that follow.
        intro.introPlayer.Skip();
        Assert.False(intro.introPlayer.isPlaying);
        Engine.RunFrames(40);
        Assert.Null(Object.FindObjectOfType<IntroController>());
        Assert.Equal(new[] { "False", "False" }, IntroEvents());
        Assert.True(PrivacyPolicyView.Instance.IsOpen);
    }

    [Fact]
    public void A_tripped_crash_guard_resolves_false_without_playing()
    {
        StartControllers();
        Engine.RunFrames(2);
        var init = IntroInitializer.Instance;
        // The start-up's own intro has already used the guard, so its record is cleared before the
        // start count is set to the value that trips it.
        init.ResetCrashInfo();
        PlayerPrefs.SetInt(init.GetCrashCheckPrefKey() + "_Start", CrashCheck.CrashedStartCount);
        bool? shown = null;
        init.ShowIntro().Then(v => shown = v);
        // No frame has run since the call, and Assert.False fails on null, so this also proves
        // that the promise resolved at once.
        Assert.False(shown);
        Assert.Equal("True", IntroEvents().Last());
    }

    [Fact]
    public void A_template_without_the_intro_controller_rejects_and_the_start_up_goes_on()
    {
        const string broken = "Intro/Broken";
        // The template builds a bare object, so loading succeeds and the failure comes from the
        // missing component.
        Resources.RegisterTemplate(broken, () => new GameObject("Broken"));
        GeneralSettings.Instance.introPrefabReference.Path = broken;
        StartControllers();
        Engine.RunFrames(10);
        Exception failure = null;
        IntroInitializer.Instance.ShowIntro().Catch(e => failure = e);
        Engine.RunFrames(5);
        // A promise that never rejects leaves failure null, and the assertion then fails as well.
        Assert.Contains("IntroController", failure?.Message);
        Assert.True(PrivacyPolicyView.Instance.IsOpen);
        // Instances carry the "(Clone)" suffix, so this looks for a rejected intro left behind in
        // the scene.
        Assert.Null(GameObject.Find("Broken(Clone)"));
    }

    [Fact]
    public void An_error_in_a_sequence_is_its_error_event()
    {
        var go = new GameObject("Sequence");
        var player = go.AddComponent<TitleSequencePlayer>();
        string error = null;
        bool ended = false;
        player.errorReceived += (_, m) => error = m;
        player.loopPointReached += _ => ended = true;
        // The first frames pass and the exception comes after 0.1 seconds, in the middle of
        // playing. The player has to catch it and hand its message to errorReceived.
        player.Animate = t => { if (t > 0.1f) throw new InvalidOperationException("broken frame"); };
        Engine.RunFrames(20);
        Assert.Equal("broken frame", error);
        Assert.False(player.isPlaying);
        // A failed sequence must not also report its loop point, or a listener would take the
        // error for a normal end.
        Assert.False(ended);
    }
}

public class PopupTests : ScreensTestBase
{
    [Fact]
    public void Offline_the_pause_stops_time_and_offers_surrender_only_after_the_start_and_any_close_restores_time()
    {
        RealtimeNetwork.OfflineMode = true;
        var pause = PauseView.Instance;
        // RaceStarted is a static delegate, so it is kept here and restored even when an assertion
        // fails.
        var started = PauseView.RaceStarted;
        try
        {
            PauseView.RaceStarted = () => false;
            pause.Open();
            Engine.RunFrames(1);
            Assert.Equal(0f, Time.timeScale);
            // Surrender is refused because RaceStarted answers false. The second opening below
            // differs in that answer and enables the button.
            Assert.False(pause.SurrenderBtn.interactable);
            Assert.True(TopView.Instance.IsOpen);
            Assert.True(BottomView.Instance.IsOpen);
            Assert.False(pause.TuneCarBtn.gameObject.activeSelf);
            pause.ContinueBtn.onClick.Invoke();
            Assert.False(pause.IsOpen);
            Assert.Equal(1f, Time.timeScale);
            Assert.False(TopView.Instance.IsOpen);

            PauseView.RaceStarted = () => true;
            pause.Open();
            Assert.True(pause.SurrenderBtn.interactable);
            // Another main view closing the pause menu restores time too.
            MenuView.Instance.Open();
            Assert.False(pause.IsOpen);
            Assert.Equal(1f, Time.timeScale);
        }
        finally { PauseView.RaceStarted = started; }
    }

    /// <summary>
    /// The strings are field names of PauseView and are looked up by reflection, so renaming a
    /// button field breaks its case at run time, not at compile time.
    /// </summary>
    [Theory]
    [InlineData("ContinueBtn")]
    [InlineData("ResetCarBtn")]
    [InlineData("PhotoModeBtn")]
    [InlineData("SurrenderBtn")]
    public void A_button_pressed_in_the_frame_the_pause_menu_first_opens_acts(string buttonName)
    {
        RealtimeNetwork.OfflineMode = true;
        var pause = PauseView.Instance;
        var started = PauseView.RaceStarted;
        var reset = PauseView.ResetOwnCar;
        int resets = 0;
        try
        {
            PauseView.RaceStarted = () => true;
            // The replaced delegate counts the resets, so the case needs no car in the scene.
            PauseView.ResetOwnCar = () => resets++;
            pause.Open();                                         // no frame runs before the press
            Assert.False(pause.TuneCarBtn.gameObject.activeSelf);
            var button = (Button)typeof(PauseView).GetField(buttonName)!.GetValue(pause);
            button.onClick.Invoke();
            switch (buttonName)
            {
                case "ContinueBtn":
                    Assert.False(pause.IsOpen);
                    Assert.Equal(1f, Time.timeScale);
                    break;
                case "ResetCarBtn":
                    Assert.Equal(1, resets);
                    Assert.False(pause.IsOpen);
                    break;
                case "PhotoModeBtn":
                    Assert.True(PhotoView.Instance.IsOpen);
                    break;
                case "SurrenderBtn":
                    // No own room object in this scene: the press is heard and says so.
                    Assert.Equal(1, Count(LogType.Error, "PauseView: there is no own room object to surrender through"));
                    break;
            }
        }
        finally
        {
            PauseView.RaceStarted = started;
            PauseView.ResetOwnCar = reset;
        }
    }

    [Fact]
    public void The_driving_hud_s_pause_button_opens_the_pause_menu_which_closes_the_hud()
    {
        // The search includes inactive objects, so the view is found whatever its state.
        var hud = GameHud.Build(open: true).GetComponentInChildren<GamePlayView>(true);
        Engine.RunFrames(1);
        hud.PauseButton.onClick.Invoke();
        Assert.True(PauseView.Instance.IsOpen);
        Assert.False(hud.IsOpen);
        Engine.RunFrames(1);
        PauseView.Instance.ContinueBtn.onClick.Invoke();
        // Opening the pause menu closed the HUD, so Continue has to open it again as well as close
        // the menu.
        Assert.True(hud.IsOpen);
    }

    [Fact]
    public void Online_the_pause_keeps_time_going_and_offers_no_surrender()
    {
        RealtimeNetwork.OfflineMode = false;
        var started = PauseView.RaceStarted;
        try
        {
            // The race counts as started, which leaves the online mode as the reason for the
            // disabled surrender button.
            PauseView.RaceStarted = () => true;
            PauseView.Instance.Open();
            Assert.Equal(1f, Time.timeScale);
            Assert.False(PauseView.Instance.SurrenderBtn.interactable);
        }
        finally { PauseView.RaceStarted = started; }
    }

    [Fact]
    public void The_photo_mode_button_opens_photo_mode_and_closing_it_leaves_it()
    {
        RealtimeNetwork.OfflineMode = true;
        PauseView.Instance.Open();
        Engine.RunFrames(1);
        PauseView.Instance.PhotoModeBtn.onClick.Invoke();
        Assert.True(PhotoView.Instance.IsOpen);
        Assert.False(PauseView.Instance.IsOpen);
        // Photo mode replaces the pause menu, and that closing restores time just as Continue
        // does.
        Assert.Equal(1f, Time.timeScale);
        Engine.RunFrames(1);
        PhotoView.Instance.CloseButton.onClick.Invoke();
        Assert.False(PhotoView.Instance.IsOpen);
    }

    /// <summary>
    /// A level spans 1000 points and the bar shows the rest: 2500 gives level 2 and 500 / 1000 =
    /// 0.5, 1999 gives level 1 and 0.999. Under the first thousand the level is held at 1 and the
    /// bar stays empty, so 300 gives 0 and not 0.3.
    /// </summary>
    [Theory]
    [InlineData(2500, "2", 0.5f)]
    [InlineData(300, "1", 0f)]
    [InlineData(1000, "1", 0f)]
    [InlineData(1999, "1", 0.999f)]
    public void The_profile_shows_the_level_and_the_way_to_the_next(int repu, string level, float fill)
    {
        Db.Repu.Value = repu;
        Db.NickName.Value = "Ada";
        var profile = ProfileView.Instance;
        profile.Open();
        Assert.Equal(level, profile.ProfileLevel.text);
        Assert.Equal("Ada", profile.ProfileName.text);
        Assert.Equal(fill, profile.NextLevelSlider.normalizedValue, 3);
        Assert.Equal(fill, ProfileView.Progress(repu), 3);
    }

    [Fact]
    public void Accepting_the_terms_saves_it_and_declining_quits()
    {
        var terms = PrivacyPolicyView.Instance;
        Assert.False(Db.TermsAccepted2.Value);
        bool closed = false;
        // The promise stays open while the terms are shown and resolves when they are accepted.
        UIController.TryShowPrivacyPolicy().Then(() => closed = true);
        Engine.RunFrames(1);
        Assert.True(terms.IsOpen);
        terms.acceptButton.onClick.Invoke();
        Assert.True(Db.TermsAccepted2.Value);
        Assert.False(terms.IsOpen);
        Assert.True(closed);
        bool resolved = false;
        // Once accepted, the terms are not asked again: the promise is resolved before any frame
        // runs.
        UIController.TryShowPrivacyPolicy().Then(() => resolved = true);
        Assert.True(resolved);

        bool asked = false;
        // Returning false vetoes the quit, so the handler records the request without ending the
        // test run. It is removed afterwards because the event is static.
        Func<bool> refuse = () => { asked = true; return false; };
        Application.wantsToQuit += refuse;
        try
        {
            terms.Open();
            terms.declineButton.onClick.Invoke();
            Assert.True(asked);
        }
        finally { Application.wantsToQuit -= refuse; }
    }

    [Fact]
    public void The_update_popup_opens_the_store_page_of_the_game()
        => Assert.Equal("market://details?id=" + Application.identifier, UpdateAvailableView.StoreLink);

    [Fact]
    public void The_sync_overlay_shows_progress_and_closes_after_its_time()
    {
        var sync = SyncIndicator.Instance;
        float progress = 0.25f;
        sync.Open(() => progress, 1f);
        Engine.RunFrames(3);
        Assert.True(sync.IsOpen);
        // A progress of 0.25 is shown as a percentage with one decimal in the current culture,
        // such as 25.0 or 25,0.
        Assert.Equal((25f).ToString("F1", CultureInfo.CurrentCulture), sync.Text.text);
        // The progress still stands at 0.25, so it is the elapsed time that closes the overlay,
        // not a finished sync.
        Engine.RunFrames(150);
        Assert.False(sync.IsOpen);
    }

    [Fact]
    public void The_developer_key_hides_every_canvas_group_and_a_second_press_shows_them_all()
    {
        var ui = UIController.Instance;
        // The group starts at 0.4 but ends at 1: the toggle writes fixed values and does not
        // remember the earlier alpha. PhotoView.HideInterface, tested further down, does remember
        // it.
        var half = new GameObject("Half").AddComponent<CanvasGroup>();
        half.alpha = 0.4f;
        ui.ToggleHidden();
        Assert.True(ui.hidden);
        Assert.All(Object.FindObjectsOfType<CanvasGroup>(true), g => Assert.Equal(0f, g.alpha));
        ui.ToggleHidden();
        Assert.False(ui.hidden);
        Assert.All(Object.FindObjectsOfType<CanvasGroup>(true), g => Assert.Equal(1f, g.alpha));
    }
}

public class ScreenshotTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nc-shots-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo m_culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_culture;
        // The culture cases never create the folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void The_name_is_the_same_in_every_culture(string culture)
    {
        // Some of these cultures use another calendar by default. The Thai one would write the
        // year 2025 as 2568 if the name were formatted with the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        // The order is year, day, month: 3 April gives "03 - 4", with two digits for the day and
        // no padding for the month.
        Assert.Equal("Screenshot_2025 - 03 - 4--09 - 05 - 07.png", PhotoView.FileName(new DateTime(2025, 4, 3, 9, 5, 7)));
    }

    [Fact]
    public void A_shot_in_the_same_second_as_a_file_gets_a_number_instead_of_overwriting_it()
    {
        Directory.CreateDirectory(m_dir);
        var time = new DateTime(2025, 4, 3, 9, 5, 7);
        // FreePath picks a name that no file has yet but does not create the file, so the test
        // must write one before the next call can give another name.
        string first = PhotoView.FreePath(m_dir, time);
        Assert.Equal(Path.Combine(m_dir, "Screenshot_2025 - 03 - 4--09 - 05 - 07.png"), first);
        File.WriteAllBytes(first, new byte[] { 1 });
        // Numbering starts at 2, as the file without a number counts as the first.
        Assert.Equal(Path.Combine(m_dir, "Screenshot_2025 - 03 - 4--09 - 05 - 07 (2).png"), PhotoView.FreePath(m_dir, time));
        File.WriteAllBytes(PhotoView.FreePath(m_dir, time), new byte[] { 2 });
        Assert.EndsWith(" (3).png", PhotoView.FreePath(m_dir, time));
        // The first shot still has its own byte, so the later writes went to other files.
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(first));
    }
}

public class ShotFolderTests : ScreensTestBase
{
    [Fact]
    public void Shots_go_to_the_screenshots_folder_of_the_data_folder_and_the_interface_comes_back()
    {
        // Save returns the full path it wrote to, which lets the test compare the place and read
        // the bytes back.
        string path = PhotoView.Save(new byte[] { 1, 2, 3 }, new DateTime(2025, 4, 3, 9, 5, 7));
        Assert.Equal(Path.GetFullPath(Path.Combine(Application.persistentDataPath, "Screenshots", "Screenshot_2025 - 03 - 4--09 - 05 - 07.png")), path);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));

        var group = new GameObject("Group").AddComponent<CanvasGroup>();
        group.alpha = 0.7f;
        var canvas = UIController.Instance.MainCanvas;
        // The returned object holds the state from before hiding. Restore brings back the alpha of
        // 0.7 and not a plain 1, and enables the canvas again.
        var hidden = PhotoView.HideInterface();
        Assert.Equal(0f, group.alpha);
        Assert.False(canvas.enabled);
        hidden.Restore();
        Assert.Equal(0.7f, group.alpha);
        Assert.True(canvas.enabled);
    }
}

public class FirstOpenAndScenarioTests : ScreensTestBase
{
    private sealed class CountingHud : GamePlayView
    {
        /// <summary>
        /// The override counts calls and does not call the base method, so this HUD works without
        /// any controls attached.
        /// </summary>
        public int Updates;
        public override void UpdateUI() => Updates++;
    }

    /// <summary>
    /// Switches on the toggle at that place among the group's children. The place itself is the
    /// value that gets saved, so reordering the children changes what a choice means.
    /// </summary>
    private static void Choose(ToggleGroup group, int index) => group.transform.GetChild(index).GetComponent<Toggle>().isOn = true;

    [Fact]
    public void Each_step_writes_the_sibling_index_of_its_choice_and_refreshes_the_hud()
    {
        var hud = new GameObject("Hud").AddComponent<CountingHud>();
        FirstOpenGameView view = null;
        UIController.InstantiateAsync<FirstOpenGameView>(true).Then(v => view = v);
        Engine.RunFrames(2);
        Assert.NotNull(view);
        // No gyroscope on the desktop: the second control option is chosen.
        Assert.Equal(1, FirstOpenGameView.SelectedIndex(view.TGCtrl));
        // The option at place 3 is hidden but keeps its place, so the next one still stands for 4.
        Assert.False(view.TGCtrl.transform.GetChild(3).gameObject.activeSelf);
        Assert.True(view.PanelCtrl.activeSelf);
        Assert.False(view.PanelUnite.activeSelf);
        Assert.True(TopView.Instance.IsOpen);

        // Every step refreshes the driving HUD (the settings controller may refresh it once more for its own setting).
        int before = hud.Updates;
        // The choice alone saves nothing here: the test presses the confirm button, and then the
        // value is stored and the size panel replaces the control panel.
        Choose(view.TGCtrl, 4);
        view.SelectCtrl.onClick.Invoke();
        Assert.True(hud.Updates > before);
        Assert.Equal(4, Db.ControllerType.Value);
        Assert.True(view.PanelSize.activeSelf);
        Assert.False(view.PanelCtrl.activeSelf);

        before = hud.Updates;
        Choose(view.TGSize, 2);
        view.SelectSize.onClick.Invoke();
        Assert.True(hud.Updates > before);
        Assert.Equal(2, Db.UISizeValue.Value);
        before = hud.Updates;
        Choose(view.TGUnite, 1);
        view.SelectUnite.onClick.Invoke();
        Assert.True(hud.Updates > before);
        Assert.Equal(1, Db.UniteType.Value);
        before = hud.Updates;
        Choose(view.TGTrans, 0);
        view.SelectTrans.onClick.Invoke();
        Assert.Equal(0, Db.TransmissionType.Value);
        Assert.True(hud.Updates > before);
        // After the last step the view may be closed or already destroyed, and the checks for null
        // accept both.
        Assert.False(view != null && view.gameObject != null && view.IsOpen);
        // The top bar does not have to close together with the view, so it gets a little over a
        // second.
        Seconds(1.1f);
        Assert.False(TopView.Instance.IsOpen);
    }

    [Fact]
    public void The_scenario_page_shows_only_the_finished_scenarios_page()
    {
        var page = ScenarioView.Instance;
        int scenarios = LevelList.Instance.ScenarioLevels.Count;
        // Pages are matched to scenarios by index, so adding a scenario level without a completion
        // page fails here.
        Assert.Equal(scenarios, page.ScenarioCompletionPages.Length);
        page.Open(1);
        Assert.True(page.IsOpen);
        for (int i = 0; i < scenarios; i++) Assert.Equal(i == 1, page.ScenarioCompletionPages[i].activeSelf);
        // An index past the last page must hide every page and not throw.
        page.Open(scenarios + 3);
        Assert.All(page.ScenarioCompletionPages, p => Assert.False(p.activeSelf));
    }

    /// <summary>
    /// Scenario 0 is the tutorial. A lost race and a missing result both count as failed, and any
    /// other scenario, here 1, sends no tutorial event.
    /// </summary>
    [Theory]
    [InlineData(1, null, null)]
    [InlineData(0, true, "tutorial_completed")]
    [InlineData(0, false, "tutorial_failed")]
    [InlineData(0, null, "tutorial_failed")]
    public void Continue_leads_to_the_menu_and_reports_the_tutorial_by_the_last_result(int scenario, bool? won, string expected)
    {
        Db.TermsAccepted2.Value = true;
        var last = ScenarioView.LastRaceResult;
        try
        {
            ScenarioView.LastRaceResult = () => won.HasValue ? new RaceResultInfo { IsMissionSuccesful = won.Value } : null;
            var page = ScenarioView.Instance;
            page.Open(scenario);
            page.Continue();
            // Filtering by prefix keeps other events sent by Continue out of the comparison.
            var tutorial = Analytics.Events.Where(e => e.Name.StartsWith("tutorial_", StringComparison.Ordinal)).Select(e => e.Name).ToList();
            if (expected == null) Assert.Empty(tutorial);
            else Assert.Equal(new[] { expected }, tutorial);
        }
        finally { ScenarioView.LastRaceResult = last; }
    }
}

public class InterfaceKeysTests : ScreensTestBase
{
    private readonly ScriptedInputSource m_keys = new();
    /// <summary>
    /// The shortcut flag is static and marks a developer run, so its value is put back in Dispose.
    /// </summary>
    private readonly bool m_shortcut = DebugConsole.KeyboardShortcutEnabled;

    public InterfaceKeysTests() => Input.Source = m_keys;

    public override void Dispose()
    {
        DebugConsole.KeyboardShortcutEnabled = m_shortcut;
        base.Dispose();
    }

    /// <summary>
    /// The key is held for one frame and up for the next. Without the second frame a repeated tap
    /// could look like one long press.
    /// </summary>
    private void Tap(KeyCode key)
    {
        m_keys.Press(key);
        Engine.RunFrames(1);
        m_keys.Release(key);
        Engine.RunFrames(1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_o_key_hides_and_shows_all_interface_only_in_developer_runs(bool developer)
    {
        DebugConsole.KeyboardShortcutEnabled = developer;
        var group = new GameObject("Group").AddComponent<CanvasGroup>();
        group.alpha = 0.3f;
        Tap(KeyCode.O);
        Assert.Equal(developer ? 0f : 0.3f, group.alpha);
        Tap(KeyCode.O);
        // The second tap writes 1 in a developer run, not the earlier 0.3. Otherwise both taps
        // leave the group untouched.
        Assert.Equal(developer ? 1f : 0.3f, group.alpha);
        Assert.False(UIController.Instance.hidden);
    }

    [Fact]
    public void A_key_skips_a_title_sequence_to_its_loop_point()
    {
        var player = new GameObject("Sequence").AddComponent<TitleSequencePlayer>();
        // Thirty seconds is far more than the few frames run here, so the loop point can only come
        // from the key.
        player.Duration = 30f;
        bool reached = false;
        player.loopPointReached += _ => reached = true;
        Engine.RunFrames(3);
        Tap(KeyCode.Space);
        Assert.True(reached);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Escape_opens_no_pause_menu_while_no_level_is_driven()
    {
        // No level is running in this scene, so the key must be ignored instead of opening the
        // menu over it.
        Tap(KeyCode.Escape);
        Assert.False(PauseView.Instance.IsOpen);
    }
}
