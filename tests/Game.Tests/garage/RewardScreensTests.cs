/*
 * Drives the daily calendar, gifts, chests and level-up screens by pressing their buttons and
 * stepping the engine by hand. StartScreens has to run before a screen is loaded, since it writes
 * the settings, registers the templates built from them and starts the scene. Loading is
 * asynchronous, so Settle or StepUntil advances it before the test looks at the view. Countdown
 * tests move Now themselves, and m_adLoaded stands for the ad service's answer. Results are read
 * from the balances, the popup's promise, the logs and the widgets.
 */
using Korvel;

namespace NightCourier.Game.Tests.garage;

/// <summary>A reward whose grant fails.</summary>
internal sealed class BrokenReward : RewardInfo
{
    public override object GetValue() => 1;
    /// <summary>
    /// The message is what the failing-grant test searches for in the log.
    /// </summary>
    public override void GiveReward() => throw new InvalidOperationException("broken reward");
}

/// <summary>The daily calendar, the gifts and the chests screens over the controllers' scene.</summary>
public class RewardScreensTests : EconomyTestBase
{
    private bool m_adLoaded = true;

    public RewardScreensTests()
    {
        // The lambda reads the field on each call, so a test can change the answer after
        // construction. The hook is static, and xUnit builds a new instance for each test, so it
        // is pointed at the current instance every time.
        RewardScreens.IsRewardLoaded = () => m_adLoaded;
    }

    /// <summary>
    /// Passing null selects the seven-day table below. Tests rely on its layout: tickets at index
    /// 2, the only car at index 6, and index 7 as the first day past the end.
    /// </summary>
    private void StartScreens(RewardInfo[] daily = null)
    {
        Settings(s =>
        {
            s.DailyRewards = daily ?? new RewardInfo[]
            {
                new MoneyRewardInfo(1000), new MoneyRewardInfo(2000), new TicketRewardInfo(2), new MoneyRewardInfo(3000),
                new GoldRewardInfo(20), new MoneyRewardInfo(5000), new CustomItemRewardInfo("Cars", "Drift01"),
            };
            s.FreeChestReward = new MoneyRewardInfo(500);
            s.AdsChestReward = new GoldRewardInfo(5);
            s.FreeChestDuration = TimeSpan.FromMinutes(2);
            s.AdsChestDuration = TimeSpan.FromMinutes(1);
            // Only these two gifts have a reward. The gifts test needs the others, such as
            // "youtube", to have none.
            s.FreeGifts = new Dictionary<string, RewardInfo> { ["insta"] = new MoneyRewardInfo(2000), ["like"] = new GoldRewardInfo(10) };
            s.FreeGiftLinks = new Dictionary<string, string> { ["insta"] = "https://nightcourier.example/insta" };
        });
        // Templates outlive a test: each test builds them from its own settings.
        Resources.RegisterTemplate(DailyRewardsView.TemplatePath, DailyRewardsView.BuildTemplate);
        Resources.RegisterTemplate(GiftsView.TemplatePath, GiftsView.BuildTemplate);
        Resources.RegisterTemplate(ChestsView.TemplatePath, ChestsView.BuildTemplate);
        // Comes last, so that the scene starts with the settings and templates already in place.
        Start();
    }

    /// <summary>
    /// Runs the load to its end and asserts that it had no error, so a failed load is reported here
    /// and not later as a null view.
    /// </summary>
    private T Load<T>() where T : UIView<T>
    {
        var (_, view, error) = Settle(UIController.InstantiateAsync<T>(true));
        Assert.Null(error);
        return view;
    }

    /// <summary>
    /// Creates the calendar straight from its template, bypassing Inventory.TryShowDailyRewards, so
    /// that a test can choose the day itself or offer none.
    /// </summary>
    private DailyRewardsView Calendar()
    {
        var (_, view, error) = Settle(new AssetReference("", DailyRewardsView.TemplatePath).InstantiateAsync<DailyRewardsView>(UIController.Instance.transform));
        Assert.Null(error);
        return view;
    }

    [Fact]
    public void The_calendar_marks_the_days_before_today_as_received_and_later_days_as_not_available()
    {
        StartScreens();
        var view = Calendar();
        // Days count from zero, so 2 is the button labelled "3.". Indexes 0 and 1 are received, 3
        // to 6 are not available, and today carries neither mark.
        var popup = view.ShowDailyReward(2);
        Assert.True(view.IsOpen);
        Assert.Equal(PromiseState.Pending, popup.CurState);
        var days = view.dailyRewardButtons;
        Assert.Equal(7, days.Length);
        Assert.Equal(new[] { "1.", "2.", "3.", "4.", "5.", "6.", "7." }, days.Select(d => d.DayNoText.text));
        Assert.Equal(new[] { true, true, false, false, false, false, false }, days.Select(d => d.ReceivedImage.activeSelf));
        Assert.Equal(new[] { false, false, false, true, true, true, true }, days.Select(d => d.NotAvailableImage.activeSelf));
        Assert.Equal(new RewardInfo[] { new TicketRewardInfo(2) }, new[] { days[2].Reward.Current });
        // Only the car day shows a picture: the car's preview.
        Assert.Equal(new[] { false, false, false, false, false, false, true }, days.Select(d => d.MainImage.gameObject.activeSelf));
        Assert.NotNull(days[6].MainImage.sprite);
        view.Close();
        // Closing is enough to settle the promise; no claim was made.
        Assert.Equal(PromiseState.Resolved, popup.CurState);
    }

    [Fact]
    public void A_day_beyond_the_table_shows_no_popup()
    {
        StartScreens();
        var view = Calendar();
        var popup = view.ShowDailyReward(7);
        // Already resolved without a frame being stepped, so a caller waiting on the popup can go
        // on at once.
        Assert.Equal(PromiseState.Resolved, popup.CurState);
        Assert.False(view.IsOpen);
        Assert.Equal(1, Count(LogType.Log, DailyRewardsView.AllClaimedLog));
    }

    [Fact]
    public void Claim_on_the_first_day_pays_once_records_the_day_and_closes_the_calendar()
    {
        StartScreens();
        // The desktop analytics, which writes its events to Logs/analytics.jsonl in the data folder.
        PlatformServices.Analytics = new LocalAnalytics();
        var popup = Inventory.TryShowDailyRewards();
        // The view is loaded on demand, so Instance may be null for some frames.
        StepUntil(() => DailyRewardsView.Instance != null && DailyRewardsView.Instance.IsOpen);
        var view = DailyRewardsView.Instance;
        // Made through the interface's loader, like every screen loaded on demand.
        Assert.Same(UIController.Instance.MainCanvas.transform, view.transform.parent);
        Assert.Equal(0, view.CurrentDay);
        Press(view.ClaimButton);
        // The second press must add nothing: the balance is 1000, not 2000, and today is recorded
        // once.
        Press(view.ClaimButton);
        Assert.False(view.ClaimButton.interactable);
        Assert.Equal(1000, Db.Money.Value);
        Assert.Single(Db.PlayedDays, d => d == InventoryController.DayNumber(Now));
        // The log holds one JSON object per line. Exactly one of them may be the grant event, and
        // its day number counts from zero.
        var given = Assert.Single(File.ReadAllLines(LocalAnalytics.FilePath).Select(Newtonsoft.Json.Linq.JObject.Parse),
            l => (string)l["event"] == "daily_reward_given");
        Assert.Equal("0", (string)given["params"]!["day_number"]);
        Assert.Equal(PromiseState.Resolved, Settle(popup).State);
        // The view may already be destroyed by now, so it is compared with null before IsOpen is
        // read.
        Assert.False(view != null && view.IsOpen);
        Engine.RunFrames(1);
        Assert.Null(DailyRewardsView.Instance);   // given back when it closed
        Assert.False(WaitingView.IsShowing);
    }

    [Fact]
    public void Claim_repeats_the_permanent_rewards_of_the_earlier_days_only_after_todays_grant()
    {
        Catalogue(new CustomItem("Sedan01", new MoneyPriceInfo(4000)));
        StartScreens(new RewardInfo[] { new CustomItemRewardInfo("Cars", "Sedan01"), new MoneyRewardInfo(700), new MoneyRewardInfo(900) });
        Db.PlayedDays.Clear();
        // The recorded days lie nine, eight and seven days back, so none of them touches today.
        // The calendar offers index 2, the last entry of this table.
        foreach (int d in new[] { 1, 2, 3 }) Db.PlayedDays.Add(InventoryController.DayNumber(Now) - 10 + d);
        var popup = Inventory.TryShowDailyRewards();
        StepUntil(() => DailyRewardsView.Instance != null && DailyRewardsView.Instance.IsOpen);
        Assert.Equal(2, DailyRewardsView.Instance.CurrentDay);
        Press(DailyRewardsView.Instance.ClaimButton);
        // Only today's 900 is paid. The 700 of the day before is not repeated, which would make
        // 1600, while the car of day 0 is granted again.
        Assert.Equal(900, Db.Money.Value);
        Assert.Contains("Sedan01", Db.PurchasedCars);
        Assert.Equal(1, Count(LogType.Log, "RestoreDailyReward: 0:"));
        Assert.Equal(PromiseState.Resolved, Settle(popup).State);
    }

    [Fact]
    public void A_claim_for_no_offered_day_grants_nothing_and_still_closes()
    {
        StartScreens();
        var view = Calendar();
        view.Open();
        // Open alone picks no day. CurrentDay stays at -1, which is no index into the table, so
        // the claim has nothing to grant.
        Assert.Equal(-1, view.CurrentDay);
        Press(view.ClaimButton);
        Assert.Equal(0, Db.Money.Value);
        Assert.DoesNotContain(Analytics.Events, e => e.Name == "daily_reward_given");
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void A_grant_that_fails_is_logged_and_the_calendar_still_leads_on()
    {
        StartScreens(new RewardInfo[] { new BrokenReward() });
        var popup = Inventory.TryShowDailyRewards();
        StepUntil(() => DailyRewardsView.Instance != null && DailyRewardsView.Instance.IsOpen);
        var view = DailyRewardsView.Instance;
        Press(view.ClaimButton);
        // The exception ends up in the log once and doesn't escape the press. The popup must still
        // resolve, or whatever waits for it would hang.
        Assert.Equal(1, Errors("broken reward"));
        Assert.False(view.IsOpen);
        Assert.Equal(PromiseState.Resolved, Settle(popup).State);
    }

    /// <summary>
    /// Zero and negative waits are both "Ready". 93600 seconds are 26 hours, shown as 02 because
    /// whole days are dropped, and 59.4 is cut down to 59, not rounded.
    /// </summary>
    [Theory]
    [InlineData(120.0, "00:02:00")]
    [InlineData(0.0, "Ready")]
    [InlineData(-5.0, "Ready")]
    [InlineData(93600.0, "02:00:00")]
    [InlineData(59.4, "00:00:59")]
    public void The_chest_countdown_reads_hours_of_the_day_minutes_and_seconds(double seconds, string text)
        => Assert.Equal(text, ChestsView.TimeText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_chest_becomes_ready_and_pressable_in_the_frame_its_wait_ends()
    {
        StartScreens();
        // An opening at this very moment starts the full two-minute wait. The ads chest has its
        // own timer and is ready from the start.
        Db.LastFreeChestOpen.Value = Now;
        var view = Load<ChestsView>();
        view.Open();
        Engine.Step();
        Assert.Equal("00:02:00", view.FreeChestTimeText.text);
        Assert.False(view.FreeChestButton.interactable);
        Assert.Equal("Ready", view.WatchAdsTimeText.text);
        Assert.True(view.WatchAdsButton.interactable);
        Assert.Equal(new RewardInfo[] { new MoneyRewardInfo(500), new GoldRewardInfo(5) },
            new[] { view.FreeChestButton.GetComponentInChildren<RewardView>(true).Current, view.WatchAdsButton.GetComponentInChildren<RewardView>(true).Current });
        // Half a second is left. The text already reads zero because fractions are cut, but it
        // isn't "Ready" yet.
        Now = Now.AddSeconds(119.5);
        Engine.Step();
        Assert.Equal("00:00:00", view.FreeChestTimeText.text);
        // Exactly 120 seconds have now passed, so the end of the wait counts as ready.
        Now = Now.AddSeconds(0.5);
        Engine.Step();
        Assert.Equal("Ready", view.FreeChestTimeText.text);
        Assert.True(view.FreeChestButton.interactable);
        Press(view.FreeChestButton);
        Assert.Equal(500, Db.Money.Value);
    }

    [Fact]
    public void The_countdown_text_is_written_only_when_its_second_changes()
    {
        StartScreens();
        // Half a second of the wait is gone, leaving 119.5, which reads 00:01:59. Another 0.2
        // leaves 119.3, the same second, so the marker survives; one more leaves 118.3 and the
        // text is written again.
        Db.LastFreeChestOpen.Value = Now.AddSeconds(-0.5);
        var view = Load<ChestsView>();
        view.Open();
        Engine.Step();
        Assert.Equal("00:01:59", view.FreeChestTimeText.text);
        view.FreeChestTimeText.text = "marker";
        Now = Now.AddSeconds(0.2);
        Engine.Step();
        Assert.Equal("marker", view.FreeChestTimeText.text);
        Now = Now.AddSeconds(1);
        Engine.Step();
        Assert.Equal("00:01:58", view.FreeChestTimeText.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_not_loaded_marker_shows_when_no_rewarded_ad_is_ready(bool loaded)
    {
        StartScreens();
        m_adLoaded = loaded;
        var view = Load<ChestsView>();
        view.Open();
        // No frame is stepped after Open, so the marker has to be right by the time it returns.
        Assert.Equal(!loaded, view.WatchAdsNotLoaded.activeSelf);
    }

    [Fact]
    public void The_gifts_screen_shows_each_reward_until_given_and_refreshes_after_a_failed_gift()
    {
        StartScreens();
        var view = Load<GiftsView>();
        view.Open();
        Assert.Equal(new[] { "like", "insta", "youtube", "tiktok", "twitter", "discord" }, view.GiftBtns.Keys);
        // Passing true includes inactive objects. Without it, a widget that has hidden itself
        // would not be found.
        RewardView Widget(string id) => view.GiftBtns[id].GetComponentInChildren<RewardView>(true);
        Assert.Equal(new MoneyRewardInfo(2000), Widget("insta").Current);
        Assert.True(Widget("insta").gameObject.activeSelf);
        Assert.False(Widget("youtube").gameObject.activeSelf);

        // A gift with no reward fails, and the screen refreshes anyway.
        Db.FreeGifts["insta"] = true;
        Press(view.GiftBtns["youtube"]);
        Engine.Step();
        Assert.Null(Widget("insta").Current);
        Assert.False(Widget("insta").gameObject.activeSelf);

        Press(view.openMarketPageButton);
        Assert.Equal("market://details?id=" + Application.identifier, OpenedUrls.Last());
    }

    [Fact]
    public void A_gift_given_through_its_button_hides_its_reward()
    {
        StartScreens();
        var view = Load<GiftsView>();
        view.Open();
        Press(view.GiftBtns["insta"]);
        // The gift is paid after a wait, so the frames run one second beyond it.
        RunFrames(InventoryController.GiftWait + 1);
        Assert.Equal(2000, Db.Money.Value);
        Assert.False(view.GiftBtns["insta"].GetComponentInChildren<RewardView>(true).gameObject.activeSelf);
    }

    [Fact]
    public void The_bars_chests_button_makes_way_while_the_chests_screen_is_open()
    {
        StartScreens();
        TopView.Instance.Open();
        var button = TopView.Instance.ChestsButton;
        // activeInHierarchy also needs the bar itself to be active, while the activeSelf checks
        // below look at the button's own switch.
        Assert.True(button.gameObject.activeInHierarchy);
        var chests = Load<ChestsView>();
        chests.Open();
        Assert.False(button.gameObject.activeSelf);
        Press(chests.CloseButton);
        Assert.True(button.gameObject.activeInHierarchy);
        // Opening the gifts screen closes the chests screen the other way: the button is back too.
        Load<ChestsView>().Open();
        Assert.False(button.gameObject.activeSelf);
        Load<GiftsView>().Open();
        Assert.True(button.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Opening_the_gifts_screen_closes_the_chests_screen()
    {
        StartScreens();
        var chests = Load<ChestsView>();
        chests.Open();
        var gifts = Load<GiftsView>();
        gifts.Open();
        // Closing may also destroy the screen, and either outcome counts as closed.
        Assert.False(chests != null && chests.IsOpen);
        Assert.True(gifts.IsOpen);
    }

    [Fact]
    public void The_level_up_popup_shows_the_step_and_every_reward_and_drops_the_copies_when_closed()
    {
        StartScreens();
        var popup = LevelUpPopup.Instance;
        popup.Open();
        popup.Parse(4, new RewardInfo[] { new MoneyRewardInfo(100), new GoldRewardInfo(2), new TicketRewardInfo(1) });
        // The old level is one less than the level passed in: 4 gives "3" and "4".
        Assert.Equal(("3", "4", "LEVEL UP"), (popup.OldLevelText.text, popup.NewLevelText.text, popup.LevelUpText.text));
        var parent = popup.RewardViewFirst.transform.parent;
        // The rewards must appear in the given order under one parent, which also holds the first
        // view.
        Assert.Equal(new RewardInfo[] { new MoneyRewardInfo(100), new GoldRewardInfo(2), new TicketRewardInfo(1) },
            parent.GetComponentsInChildren<RewardView>(true).Select(r => r.Current));
        popup.Close();
        // The copies are gone only after a frame. The first view stays, so one remains out of
        // three.
        Engine.Step();
        Assert.Single(parent.GetComponentsInChildren<RewardView>(true));
    }

    /// <summary>
    /// Turns seconds into frames at 60 per second, rounding up so that a wait is never cut short:
    /// 1.01 seconds are 60.6 frames, so 61 are run.
    /// </summary>
    private static void RunFrames(float seconds) => Engine.RunFrames((int)Math.Ceiling(seconds * 60));
}
