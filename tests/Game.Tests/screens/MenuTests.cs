/*
 * Exercises the currency bar, the main menu and its first-open hint against a running controllers
 * scene, plus the pure text helpers that need no scene. ScreensTestBase starts that scene under a
 * pinned en-US culture and puts the old culture back on disposal. Tests write amounts and progress
 * into the shared Database, advance the engine by whole frames, then read the texts and open
 * states of the singleton views. The click tests go further: they replace the input source and
 * press buttons through the pointer, so start-up popups have to be cleared before a tile can be
 * reached.
 */
using System.Globalization;
using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Screens;

public class MenuTextTests
{
    /// <summary>
    /// The percentage is cut, not rounded: 40 of 135 is 29.6 and reads 29, and 1 of 135 is 0.7 and
    /// reads 0. A total of zero gives 0 even when the passed count is 3, so the division must be
    /// guarded.
    /// </summary>
    [Theory]
    [InlineData(40, 135, "% 29")]
    [InlineData(135, 135, "% 100")]
    [InlineData(1, 135, "% 0")]
    [InlineData(0, 0, "% 0")]
    [InlineData(3, 0, "% 0")]
    public void The_campaign_text_is_the_truncated_share_of_passed_simple_levels(int passed, int simple, string expected)
        => Assert.Equal(expected, MenuView.CampaignText(passed, simple));

    [Fact]
    public void The_missions_text_is_fixed_and_the_car_text_counts_owned_of_all()
    {
        Assert.Equal("0 / 75", MenuView.CountText(MenuView.MissionsShown, MenuView.MissionsTotal));
        Assert.Equal("2 / 8", MenuView.CountText(2, 8));
    }
}

/// <summary>The controllers scene with the culture pinned, for the bars' texts.</summary>
public abstract class ScreensTestBase : ControllersTestBase
{
    /// <summary>
    /// Field initializers run before any constructor body, so this holds the culture as it was
    /// before the constructor below replaces it.
    /// </summary>
    private readonly CultureInfo m_culture = CultureInfo.CurrentCulture;
    protected Database Db => Database.Instance;

    /// <summary>
    /// The culture is set before the controllers start, so that texts formatted during start-up
    /// already use the comma as group separator.
    /// </summary>
    protected ScreensTestBase()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        StartControllers();
    }

    /// <summary>
    /// The current culture outlives the test object, so it is restored here; this also undoes a
    /// culture set inside a single test.
    /// </summary>
    public override void Dispose()
    {
        CultureInfo.CurrentCulture = m_culture;
        base.Dispose();
    }

    /// <summary>
    /// Time is counted as 60 frames a second and rounded to whole frames: 0.1 s is 6 frames, 1.1 s
    /// is 66.
    /// </summary>
    protected static void Seconds(float seconds) => Engine.RunFrames((int)Math.Round(seconds * 60));
}

public class CurrencyBarTests : ScreensTestBase
{
    /// <summary>
    /// The one frame after opening lets the bar settle before a test reads its texts or changes an
    /// amount.
    /// </summary>
    private TopView OpenBar()
    {
        var bar = TopView.Instance;
        Assert.NotNull(bar);
        bar.Open(false);
        Engine.RunFrames(1);
        Assert.True(bar.IsOpen);
        return bar;
    }

    /// <summary>
    /// Samples the text while it counts. The second half shows that an interrupted count first
    /// jumps to the value it was heading for and then starts from there.
    /// </summary>
    [Fact]
    public void A_change_counts_up_in_steps_over_two_seconds_and_a_second_change_restarts_from_its_old_value()
    {
        Db.Money.Value = 1000;
        var bar = OpenBar();
        Assert.Equal("1,000", bar.MoneyText.text);

        Db.Money.Value = 1500;
        // No frame has run since the write, so the old amount must still be shown; the text moves
        // only as frames pass.
        Assert.Equal("1,000", bar.MoneyText.text);
        var seen = new List<int>();
        // Twenty samples 0.1 s apart cover the two seconds of the count; the extra 0.2 s after the
        // loop is slack for the last step.
        for (int i = 0; i < 20; i++)
        {
            Seconds(0.1f);
            // The text carries thousands separators, which int.Parse refuses unless AllowThousands
            // is given. The invariant culture groups with a comma, as en-US does.
            seen.Add(int.Parse(bar.MoneyText.text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
        }
        Seconds(0.2f);
        Assert.Equal("1,500", bar.MoneyText.text);
        Assert.True(seen.Distinct().Count() >= 15, string.Join(",", seen));
        // Comparing the samples with their sorted copy proves that the count never steps
        // backwards.
        Assert.Equal(seen.OrderBy(v => v), seen);
        // The tenth sample is taken at 1.0 s, halfway from 1000 to 1500, so an even count is near
        // 1250.
        Assert.InRange(seen[9], 1200, 1300);

        Db.Money.Value = 2000;
        Seconds(0.5f);
        // Half a second into a two-second count the target must not be reached yet, otherwise the
        // next change would not interrupt anything.
        Assert.NotEqual("2,000", bar.MoneyText.text);
        Db.Money.Value = 1000;
        // Read without running a frame: the text is already at 2,000, the value before this
        // change, and not at the amount the broken-off count had reached.
        Assert.Equal("2,000", bar.MoneyText.text);
        Seconds(2.2f);
        Assert.Equal("1,000", bar.MoneyText.text);
    }

    [Fact]
    public void Amounts_have_two_digits_at_least_and_the_cultures_group_separator()
    {
        Assert.Equal("00", TopView.FormatAmount(0));
        Assert.Equal("05", TopView.FormatAmount(5));
        Assert.Equal("1,234,567", TopView.FormatAmount(1234567));
        // Switching the culture in mid-test shows that the separator is looked up at each call;
        // Dispose puts the earlier culture back.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1.234.567", TopView.FormatAmount(1234567));
    }

    /// <summary>
    /// One looping source serves all amounts, and each change pushes its stop further out. Gold
    /// changes at about 0 s and tickets at 1.5 s, so the sound must still play at 3.3 s and be
    /// silent at 3.7 s.
    /// </summary>
    [Fact]
    public void The_tick_lasts_until_two_seconds_after_the_last_change_and_stops_when_the_bar_closes()
    {
        var bar = OpenBar();
        // The clip is not there right after start-up, so frames are run until it is, with 600 as
        // the limit; without it the source would have nothing to play.
        for (int i = 0; i < 600 && SoundController.Instance.TickClip == null; i++) Engine.RunFrames(1);
        Assert.NotNull(SoundController.Instance.TickClip);
        Db.Gold.Value += 7;
        Engine.RunFrames(2);
        Assert.True(bar.IncrementSource.isPlaying, "routine " + (bar.IncrementSoundRoutine != null) + " clip " + (bar.IncrementSource.clip != null) + " en " + bar.IncrementSource.isActiveAndEnabled);
        Assert.True(bar.IncrementSource.loop);
        Seconds(1.5f);
        Db.Ticket.Value += 3;
        // By now more than three seconds have passed since the gold change but only 1.8 s since
        // the ticket change, so only a restarted delay keeps the sound going.
        Seconds(1.8f);
        Assert.True(bar.IncrementSource.isPlaying);
        Seconds(0.4f);
        Assert.False(bar.IncrementSource.isPlaying);

        Db.Repu.Value += 10;
        Engine.RunFrames(2);
        Assert.True(bar.IncrementSource.isPlaying);
        bar.Close(false);
        // No frame runs between closing and this check: closing itself has to stop the sound, not
        // a later update.
        Assert.False(bar.IncrementSource.isPlaying);
        // Closed, the bar no longer follows the amounts; reopened, it shows them directly.
        Db.Repu.Value = 4321;
        bar.Open(false);
        // Again no frame has run, so the amount must be written on opening and not counted up to.
        Assert.Equal("4,321", bar.RepuText.text);
    }

    /// <summary>
    /// The loading callbacks are invoked by hand, so no scene is really loaded. Finishing a load
    /// reopens the bars only for the menu scene's key; after "GamePlay" both stay closed.
    /// </summary>
    [Fact]
    public void Scene_loads_close_the_bar_and_the_menu_scenes_open_it_again_with_the_bottom_bar()
    {
        var bar = OpenBar();
        Assert.True(BottomView.Instance.IsOpen);
        var scenes = AddressableSceneSystem.Instance;
        scenes.OnLoadingStarted?.Invoke("GamePlay");
        Assert.False(bar.IsOpen);
        Assert.False(BottomView.Instance.IsOpen);
        scenes.OnLoadingFinished?.Invoke("GamePlay");
        Assert.False(bar.IsOpen);
        scenes.OnLoadingFinished?.Invoke(GameController.MenuSceneKey);
        Assert.True(bar.IsOpen);
        Assert.True(BottomView.Instance.IsOpen);
        // Opening slides the bar's first child into place, so its height is compared, to three
        // decimals, only after 1.1 s.
        Seconds(1.1f);
        Assert.Equal(TopView.OpenedHeight, ((RectTransform)bar.transform.GetChild(0)).anchoredPosition.y, 3);
    }

    /// <summary>
    /// Each part of the profile is judged by itself: a 4 by 4 texture is ignored while name and
    /// level are taken, and a null name keeps the last one while the 64 by 64 picture is taken.
    /// </summary>
    [Fact]
    public void A_tiny_picture_keeps_the_previous_one_while_name_and_level_change()
    {
        var bar = TopView.Instance;
        var before = bar.PhotoImage.texture;
        bar.SetProfile(new Texture2D(4, 4), "Ada", 7);
        Assert.Same(before, bar.PhotoImage.texture);
        Assert.Equal("Ada", bar.NickName.text);
        Assert.Equal("Lv 7", bar.LevelText.text);
        var photo = new Texture2D(64, 64);
        bar.SetProfile(photo, null, 2);
        Assert.Same(photo, bar.PhotoImage.texture);
        Assert.Equal("Ada", bar.NickName.text);
    }

    /// <summary>
    /// UpdateUI reaches a slot's icon by position, as the first child of the text's parent.
    /// Reordering a slot's children would colour the wrong object, so the shape is checked before
    /// the colours.
    /// </summary>
    [Fact]
    public void The_slots_have_the_shape_the_colouring_relies_on_and_the_version_label_its_format()
    {
        var bar = TopView.Instance;
        foreach (var text in new[] { bar.MoneyText, bar.GoldText, bar.RepuText, bar.TicketText })
        {
            var slot = text.transform.parent;
            Assert.NotNull(slot.GetComponent<Image>());
            Assert.NotNull(slot.GetChild(0).GetComponent<Image>());
        }
        bar.UpdateUI();
        var money = RewardViewSettings.Instance.PartsOf(typeof(MoneyRewardInfo)).Color;
        Assert.Equal(money, bar.MoneyText.color);
        Assert.Equal(money, bar.MoneyText.transform.parent.GetChild(0).GetComponent<Image>().color);

        var label = BottomView.Instance.VersionText;
        // The label builds its own text from the app version and the version code, whatever is
        // passed in.
        label.SetText("ignored");
        Assert.Equal("v" + Application.version + "/" + AppUpdateSystemConfig.Instance.GetVersionCode(), label.Label.text);
    }

    /// <summary>
    /// One passed level is written before the menu opens, since the percentage is read back right
    /// after opening.
    /// </summary>
    [Fact]
    public void The_menu_shows_progress_and_hides_its_notification_dots_and_the_hint_opens_once()
    {
        Db.PassedLevels["Simple_01"] = "10";
        var menu = MenuView.Instance;
        menu.Open();
        Engine.RunFrames(1);
        int simple = LevelList.Instance.SimpleLevels.Count;
        // The expected text is computed from the level list, so adding simple levels does not
        // break the test.
        Assert.Equal(MenuView.CampaignText(1, simple), menu.CampaignPercentText.text);
        Assert.Equal("0 / 75", menu.MissionsPercentText.text);
        Assert.True(TopView.Instance.IsOpen);
        foreach (var b in new[] { menu.CampaignButton, menu.MultiButton, menu.FreeRideButton, menu.GarageButton, menu.CarStoreButton,
                     menu.MissionsButton, menu.GiftsButton, menu.OptionsButton })
        {
            // The dot is found as the third child of each button; checking its name first makes
            // sure the inactive object is really the dot.
            Assert.Equal(MenuScreens.NotificationName, b.transform.GetChild(2).name);
            Assert.False(b.transform.GetChild(2).gameObject.activeSelf);
        }
        Assert.True(FirstOpenMenuView.Instance.IsOpen);
        Assert.Contains(FirstOpenMenuView.Marker, Db.Firsts);
        // Pressing the hint's own button is what ends it for good; the reopened menu below must
        // not bring it back.
        FirstOpenMenuView.Instance.CloseBtn.onClick.Invoke();
        menu.Close();
        menu.Open();
        Assert.False(FirstOpenMenuView.Instance.IsOpen);
    }

    /// <summary>
    /// Being replaced by another view is not the same as being confirmed: the hint returns with the
    /// menu until its button is pressed.
    /// </summary>
    [Fact]
    public void The_hint_leaves_with_the_menu_and_comes_back_with_it_until_OK()
    {
        var menu = MenuView.Instance;
        var hint = FirstOpenMenuView.Instance;
        menu.Open();
        Engine.RunFrames(1);
        Assert.True(hint.IsOpen);

        // Another screen of the menu's group takes its place, as the garage or a race HUD does.
        PauseView.Instance.Open();
        Engine.RunFrames(1);
        Assert.False(menu.IsOpen);
        Assert.False(hint.IsOpen);
        // A hint that was merely hidden would still be listed among the opened views, so the list
        // is checked as well.
        Assert.DoesNotContain(hint, UIViewStorage.OpenedViews);

        PauseView.Instance.Close();
        menu.Open();
        Engine.RunFrames(1);
        Assert.True(hint.IsOpen);
        // The hint has now opened twice, yet its marker may be stored only once.
        Assert.Single(Db.Firsts, f => f == FirstOpenMenuView.Marker);

        hint.CloseBtn.onClick.Invoke();
        menu.Close();
        menu.Open();
        Assert.False(hint.IsOpen);
    }
}

/// <summary>The menu's tiles and the currency bar's chest icon, pressed with the pointer through the event system.</summary>
public class MenuClickTests : ScreensTestBase
{
    private readonly ScriptedInputSource m_pointer = new();

    /// <summary>
    /// The base constructor has run by now, so the controllers start with the normal input and the
    /// scripted pointer takes over afterwards.
    /// </summary>
    public MenuClickTests() => Input.Source = m_pointer;

    /// <summary>
    /// Input source and network client are static and would leak into the next test. A failing
    /// disconnect is swallowed so that the client is still replaced and the base still cleaned up.
    /// </summary>
    public override void Dispose()
    {
        Input.Source = null;
        // Accepting the terms started the first-run scenario in an offline room.
        try { RealtimeNetwork.Client.Disconnect(); } catch { }
        RealtimeNetwork.Client = new RealtimeClient();
        base.Dispose();
    }

    /// <summary>
    /// Move, press and release each get their own engine step, so the event system sees them as
    /// separate states. The click goes to whatever lies at the button's centre, so a popup on top
    /// would catch it.
    /// </summary>
    private void Click(Button button)
    {
        var at = RectTransformUtility.ScreenBounds((RectTransform)button.transform).center;
        m_pointer.SetMouse(at.x, at.y);
        Engine.Step();
        m_pointer.MouseDown();
        Engine.Step();
        m_pointer.MouseUp();
        Engine.Step();
    }

    [Theory]
    [InlineData("CampaignButton", "SingleplayerView")]
    [InlineData("MissionsButton", "MissionsView")]
    [InlineData("GiftsButton", "GiftsView")]
    [InlineData("OptionsButton", "OptionsView")]
    [InlineData("ChestsButton", "ChestsView")]
    public void A_click_on_a_menu_tile_or_the_chest_icon_opens_its_screen(string buttonName, string viewName)
    {
        // A new player's terms popup covers the game until accepted.
        Engine.RunUntil(() => PrivacyPolicyView.Instance.IsOpen, 600);
        // The terms have to be accepted with a real click, because they would otherwise take every
        // later click.
        Click(PrivacyPolicyView.Instance.acceptButton);
        Assert.False(PrivacyPolicyView.Instance.IsOpen);
        // The start-up's waiting overlay covers the screen until the sign-in and the first-open check have settled.
        Assert.True(Engine.RunUntil(() => Count(LogType.Log, "CheckingFirstOpen :") == 1 && !WaitingView.IsShowing, 1200));
        Seconds(1);
        var menu = MenuView.Instance;
        menu.Open();
        Engine.RunFrames(2);
        if (FirstOpenMenuView.Instance.IsOpen) Click(FirstOpenMenuView.Instance.CloseBtn);
        // The chest icon belongs to the currency bar. The other names are looked up as public
        // fields of MenuView, so renaming such a field breaks the test data at run time, not at
        // compile time.
        var button = buttonName == "ChestsButton" ? TopView.Instance.ChestsButton
            : (Button)typeof(MenuView).GetField(buttonName)!.GetValue(menu);
        Click(button);
        Assert.True(Engine.RunUntil(() => UIViewStorage.OpenedViews.Any(v => v.GetType().Name == viewName && v.IsOpen), 120),
            viewName + " did not open; open: " + string.Join(", ", UIViewStorage.OpenedViews.Select(v => v.GetType().Name)));
        Assert.False(WaitingView.IsShowing);

        // Closed, it is given back; the next click loads a fresh one, open again.
        var first = UIViewStorage.OpenedViews.First(v => v.GetType().Name == viewName);
        first.Close();
        Engine.RunFrames(2);
        // Closing the screen may leave the bar or the menu closed, and the second click needs its
        // button on screen, so whichever is missing is opened again.
        if (menu.IsOpen && !TopView.Instance.IsOpen) TopView.Instance.Open();
        if (!menu.IsOpen) menu.Open();
        Engine.RunFrames(2);
        Click(button);
        // Excluding the first instance by reference makes a merely reopened old view fail.
        Assert.True(Engine.RunUntil(() => UIViewStorage.OpenedViews.Any(v => v.GetType().Name == viewName && v.IsOpen && !ReferenceEquals(v, first)), 120));
    }
}
