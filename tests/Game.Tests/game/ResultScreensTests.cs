/*
 * Checks what the finish screen and the finish band show for a race result, and what the screen's
 * buttons start or pay. A typical test opens the view with Screen(), feeds it a made-up
 * RaceResultInfo from Result(), then reads the child objects or invokes a button's onClick and
 * counts log lines. Rewarded ads are never played: the request's callback is kept in a list and
 * the test reports the outcome itself. The network client, level list and ad hooks are static, so
 * the constructor sets up its share of them before the view is instantiated, and Dispose puts a
 * new client and a null test level list back.
 */
using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Game;

/// <summary>The finish band and the result screen over the controllers' scene.</summary>
public class ResultScreensTests : ControllersTestBase
{
    /// <summary>
    /// Holds the callbacks of the ads asked for, in order. Calling one with true or false stands
    /// for the ad ending with or without the reward earned.
    /// </summary>
    private readonly List<Action<bool>> m_adRequests = new();
    private bool m_adLoaded = true;

    public ResultScreensTests()
    {
        RealtimeNetwork.Client = new RealtimeClient();
        LevelList.UseForTests(null);
        Resources.RegisterTemplate(FinishView.TemplatePath, FinishViewTemplate.Build);
        // The lambda reads the field each time it is asked, so a test can still change m_adLoaded
        // after construction, as long as it does so before the view looks.
        RewardScreens.IsRewardLoaded = () => m_adLoaded;
    }

    public override void Dispose()
    {
        // A failing disconnect is swallowed so that the static resets below and the base clean-up
        // still run.
        try { RealtimeNetwork.Client.Disconnect(); } catch { }
        RealtimeNetwork.Client = new RealtimeClient();
        LevelList.UseForTests(null);
        base.Dispose();
    }

    /// <summary>
    /// Starts the controllers, routes ad requests into m_adRequests and waits for the view to be
    /// instantiated. It comes back without a result, so each test calls Parse or ParseRewards
    /// itself.
    /// </summary>
    private FinishView Screen()
    {
        StartControllers();
        InventoryController.ShowRewardAd = cb => m_adRequests.Add(cb);
        var (_, view, error) = Settle(UIController.InstantiateAsync<FinishView>(true));
        Assert.Null(error);
        return view;
    }

    /// <summary>
    /// Builds a result on simple level 0 at Normal difficulty. A win carries 500 money and one
    /// ticket, a loss carries no rewards; the expected amounts in the tests below rest on these
    /// numbers.
    /// </summary>
    private static RaceResultInfo Result(bool won, bool online = false, int myIndex = 0, int rows = 1, int hits = 0)
    {
        // Row i is named "P" + i and has the time 61.4 + i, so row 1 finishes in 62.4 seconds.
        // Only the row at myIndex gets the hits, the others get 0.
        var results = Enumerable.Range(0, rows)
            .Select(i => new RaceResultInfo.PlayerResult(i == myIndex, "P" + i, i, i != myIndex, 61.4f + i, true, i == myIndex ? hits : 0)).ToArray();
        return new RaceResultInfo
        {
            Level = LevelList.GetLevelSimple(0),
            IsOnline = online,
            Difficulty = Difficulty.Normal,
            Results = results,
            MyIndex = myIndex,
            IsMissionSuccesful = won,
            MainRewards = won ? new List<RewardInfo> { new MoneyRewardInfo(500), new TicketRewardInfo(1) } : new List<RewardInfo>(),
        };
    }

    /// <summary>
    /// Counts only active children without a Button. The double-reward button sits under the same
    /// root as the reward rows and would otherwise be taken for one of them.
    /// </summary>
    private static List<GameObject> Rows(RectTransform root) =>
        Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).gameObject).Where(g => g.activeSelf && g.GetComponent<Button>() == null).ToList();

    private static string Child(GameObject row, string name) => row.transform.Find(name).GetComponent<Text>().text;

    /// <summary>
    /// Each case lists the rewards, then the expected money, gold and reputation. Two money rewards
    /// of 500 and 1000 must add up to 1500, and a ticket adds to none of the three totals.
    /// </summary>
    public static IEnumerable<object[]> Totals() => new[]
    {
        new object[] { new RewardInfo[] { new MoneyRewardInfo(500), new TicketRewardInfo(1) }, 500, 0, 0 },
        new object[] { Array.Empty<RewardInfo>(), 0, 0, 0 },
        new object[] { new RewardInfo[] { new MoneyRewardInfo(500), new GoldRewardInfo(2), new ReputationRewardInfo(100), new MoneyRewardInfo(1000) }, 1500, 2, 100 },
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void The_totals_show_money_always_and_gold_and_reputation_only_when_paid(RewardInfo[] rewards, int money, int gold, int repu)
    {
        var view = Screen();
        view.ParseRewards(rewards.Select(r => ("Mission", r)).ToList());
        // The expected reward is a new object, so this and the similar checks compare rewards by
        // value. Money is expected even at 0, while a gold or reputation total of 0 means a null
        // Current and an inactive view.
        Assert.Equal(new MoneyRewardInfo(money), view.TotalRewardViews[0].Current);
        Assert.True(view.TotalRewardViews[0].gameObject.activeSelf);
        Assert.Equal(gold == 0 ? null : new GoldRewardInfo(gold), view.TotalRewardViews[1].Current);
        Assert.Equal(gold != 0, view.TotalRewardViews[1].gameObject.activeSelf);
        Assert.Equal(repu == 0 ? null : new ReputationRewardInfo(repu), view.TotalRewardViews[2].Current);
        Assert.Equal(repu != 0, view.TotalRewardViews[2].gameObject.activeSelf);
    }

    [Fact]
    public void Every_granted_reward_gets_its_row_even_when_two_are_the_same()
    {
        var view = Screen();
        var info = Result(true);
        // This ticket equals the one Result(true) already holds, so a view that merged or skipped
        // equal rewards would show three rows instead of four.
        info.MainRewards.Add(new TicketRewardInfo(1));
        info.ExtraRewards["Newer Crashed"] = new MoneyRewardInfo(1000);
        view.Parse(info);
        var rows = Rows(view.RewardViewsRoot);
        Assert.Equal(new[] { "Mission", "Mission", "Mission", "Newer Crashed" }, rows.Select(r => Child(r, "TextReason")));
        Assert.Equal(new RewardInfo[] { new MoneyRewardInfo(500), new TicketRewardInfo(1), new TicketRewardInfo(1), new MoneyRewardInfo(1000) },
            rows.Select(r => r.GetComponent<RewardView>().Current));
        Assert.Equal(new MoneyRewardInfo(1500), view.TotalRewardViews[0].Current);
        // The button must stay the last child, after the rows that Parse adds.
        Assert.Equal(view.RewardViewsRoot.childCount - 1, view.DoubleRewardsBtn.transform.GetSiblingIndex());
    }

    [Fact]
    public void The_standings_number_the_rows_and_mark_the_winner_and_the_own_car()
    {
        var view = Screen();
        // The own car is row 1 and the winner row 0, so the two marks must land on different rows
        // and can't be mistaken for each other.
        view.Parse(Result(false, myIndex: 1, rows: 3));
        var rows = Rows(view.OrderViewsRoot);
        Assert.Equal(new[] { "1.", "2.", "3." }, rows.Select(r => Child(r, "o")));
        // Shown again, the result replaces its rows.
        view.Parse(Result(false, myIndex: 1, rows: 3));
        rows = Rows(view.OrderViewsRoot);
        Assert.Equal(3, rows.Count);
        Assert.Equal(3, Rows(view.InfosViewsRoot).Count);
        Assert.Equal(new[] { "P0", "P1", "P2" }, rows.Select(r => Child(r, "n")));
        Assert.Equal(new[] { true, false, false }, rows.Select(r => r.transform.Find("i").GetComponent<Image>().enabled));
        Assert.Equal(new[] { false, true, false }, rows.Select(r => r.transform.Find("my").GetComponent<Image>().enabled));
        // A mark's label ("1st", "you") is drawn with its image only.
        Assert.Equal(new[] { true, false, false }, rows.Select(r => Drawn(r.transform.Find("i"), "1st")));
        Assert.Equal(new[] { false, true, false }, rows.Select(r => Drawn(r.transform.Find("my"), "you")));
    }

    // Whether a graphic of the mark that shows the text is drawn.
    private static bool Drawn(Transform mark, string text)
        => mark.GetComponentsInChildren<Text>(true).Any(t => t.text == text && t.enabled && t.gameObject.activeInHierarchy);

    /// <summary>
    /// The race controller is on level 4 and its last result is a ParkingArea free ride, while the
    /// screen shows level 0. Next must therefore start 05, restart 04, and free ride the parking
    /// area; had the shown result been used, the logs would name Simple_01, Simple_00 and the City
    /// map.
    /// </summary>
    [Theory]
    [InlineData("ToNextBtn", true, "TryStartLevel1: Simple_05")]
    [InlineData("RestartBtn", false, "TryStartLevel1: Simple_04")]
    [InlineData("FreeRideBtn", true, "TryStartFreeRide2: FreeRide_ParkingArea_00")]
    public void Next_and_restart_take_the_race_controllers_set_up_and_free_ride_its_last_result(string button, bool won, string log)
    {
        var view = Screen();
        RealtimeNetwork.OfflineMode = true;
        var race = new GameObject("RaceController").AddComponent<RaceController>();
        var props = new NightCourier.Platform.Networking.PropertyTable { ["LevelJson"] = ILevelConverter.Write(LevelList.GetLevelSimple(4)) };
        race.CurrentRaceInitInfo = new RaceInitializationInfo(props);
        race.LastRaceResultInfo = new RaceResultInfo { Level = new LevelFreeRide { Map = Map.ParkingArea } };
        view.Parse(Result(won));                                  // the shown result is of level 00
        new[] { view.ToNextBtn, view.RestartBtn, view.FreeRideBtn }.Single(x => x.name == button).onClick.Invoke();
        Assert.Equal(1, Count(LogType.Log, log));
        RaceController.ResetForTests();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mission_summary_shows_place_time_and_hits_against_the_allowed_hits(bool won)
    {
        var view = Screen();
        // Index 1 gives place "2. ", and its time of 62.4 is shown as "62 s".
        view.Parse(Result(won, myIndex: 1, rows: 2, hits: 2));
        var rows = Rows(view.InfosViewsRoot);
        Assert.Equal(new[] { "order", "time", "hits" }, rows.Select(r => r.GetComponent<Text>().text));
        // The allowance is read from the settings, so changing its value there does not break this
        // test.
        int allowed = GeneralSettings.Instance.LostHitCounts[Difficulty.Normal];
        Assert.Equal(new[] { "2. ", "62 s", "2  /  " + allowed }, rows.Select(r => Child(r, "v")));
        Assert.Equal((won, !won), (view.SuccessRoot.activeSelf, view.FailsRoot.activeSelf));
        Assert.True(view.InfosViewsRoot.gameObject.activeSelf);
    }

    [Fact]
    public void An_own_row_outside_the_results_hides_the_mission_summary_with_a_logged_error()
    {
        var view = Screen();
        var info = Result(true);
        // Only one row exists, so index 3 points past the end. The mission summary is then hidden
        // and one error logged, while the standings and rewards still show.
        info.MyIndex = 3;
        view.Parse(info);
        Assert.False(view.InfosViewsRoot.gameObject.activeSelf);
        Assert.Equal(1, Count(LogType.Error, "is not among the 1 result rows"));
        Assert.Single(Rows(view.OrderViewsRoot));
        Assert.True(view.RewardViewsRoot.gameObject.activeSelf);
    }

    /// <summary>
    /// An online win offers neither next, restart nor free ride, but still the double reward. An
    /// offline win adds next and free ride, and a loss swaps next and the double reward for
    /// restart. The menu button and the standings are expected in every case.
    /// </summary>
    [Theory]
    // online, won, offline client => next, restart, double, free ride, mission section
    [InlineData(true, true, false, false, false, true, false, false)]
    [InlineData(false, true, true, true, false, true, true, true)]
    [InlineData(false, false, true, false, true, false, true, true)]
    public void The_ways_on_follow_the_result(bool online, bool won, bool offline, bool next, bool restart, bool twice, bool freeRide, bool mission)
    {
        var view = Screen();
        RealtimeNetwork.OfflineMode = offline;
        view.Parse(Result(won, online));
        Assert.Equal((true, next, restart, twice, freeRide, mission),
            (view.ToMenuBtn.gameObject.activeSelf, view.ToNextBtn.gameObject.activeSelf, view.RestartBtn.gameObject.activeSelf,
                view.DoubleRewardsBtn.gameObject.activeSelf, view.FreeRideBtn.gameObject.activeSelf, view.InfosViewsRoot.gameObject.activeSelf));
        Assert.True(view.OrderViewsRoot.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_loaded_ad_the_double_reward_shows_but_cannot_be_pressed(bool loaded)
    {
        // Set before the screen is built and parsed, because the button's state is worked out from
        // it there.
        m_adLoaded = loaded;
        var view = Screen();
        view.Parse(Result(true));
        Assert.Equal((!loaded, loaded), (view.DoubleRewardsNotAvailable.activeSelf, view.DoubleRewardsBtn.interactable));
    }

    [Fact]
    public void Next_after_the_last_level_logs_and_starts_nothing()
    {
        var view = Screen();
        RealtimeNetwork.OfflineMode = true;
        var info = Result(true);
        // The index Count - 1 is the last simple level, so there is no next one to find.
        info.Level = LevelList.GetLevelSimple(LevelList.Instance.SimpleLevels.Count - 1);
        view.Parse(info);
        view.ToNextBtn.onClick.Invoke();
        Assert.Equal(1, Count(LogType.Error, "NextLevel Type is Unknown:"));
        Assert.Equal(0, Count(LogType.Log, "TryStartLevel"));
        // Passes when the view compares equal to null or still exists but is closed; the null
        // check keeps IsOpen from being read in the first case.
        Assert.False(view != null && view.IsOpen);
    }

    /// <summary>
    /// This test creates no RaceController, so the level comes from the shown result: level 0 leads
    /// to Simple_01 for next and Simple_00 for restart. Simple_01 is still locked, so its start is
    /// logged and then refused with an error. A null error means that no error is checked.
    /// </summary>
    [Theory]
    [InlineData("ToNextBtn", true, new[] { "ToNextBtn", "TryStartLevel1: Simple_01" }, "NextLevel is still Locked:Simple_01")]
    [InlineData("RestartBtn", false, new[] { "RestartBtn", "TryStartLevel1: Simple_00" }, null)]
    [InlineData("FreeRideBtn", true, new[] { "TryStartFreeRide2: FreeRide_City_00" }, null)]
    public void The_ways_on_close_the_screen_and_start_their_level(string button, bool won, string[] logs, string error)
    {
        var view = Screen();
        RealtimeNetwork.OfflineMode = true;
        var camera = Camera_New.Create();
        // Moves off camera 0 first, so that finding index 0 later proves the button switched it
        // back.
        camera.ChangeCamera(1);
        view.Parse(Result(won));
        var b = new[] { view.ToNextBtn, view.RestartBtn, view.FreeRideBtn }.Single(x => x.name == button);
        b.onClick.Invoke();
        Assert.False(view != null && view.IsOpen);
        Assert.Equal(0, camera.activeCameraIndex);
        Assert.All(logs, l => Assert.Equal(1, Count(LogType.Log, l)));
        if (error != null) Assert.Equal(1, Count(LogType.Error, error));
    }

    /// <summary>
    /// The first report decides and later ones are ignored: true then true pays once, and false
    /// then true pays nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { true }, 1)]
    [InlineData(new[] { false }, 0)]
    [InlineData(new[] { true, true }, 1)]
    [InlineData(new[] { false, true }, 0)]
    public void Double_reward_pays_the_race_rewards_again_once_on_the_first_report(bool[] reports, int paid)
    {
        var view = Screen();
        view.Parse(Result(true));
        // Taken after Parse and before the press, so the difference is the doubling alone: 500
        // money and one ticket when paid.
        int money = Database.Instance.Money.Value, tickets = Database.Instance.Ticket.Value;
        view.DoubleRewardsBtn.onClick.Invoke();
        Assert.True(WaitingView.Instance.IsOpen);
        Assert.False(view.DoubleRewardsBtn.interactable);
        // Exactly one ad was asked for, and the same callback is then called once per report, as
        // if the ad reported repeatedly.
        var report = Assert.Single(m_adRequests);
        foreach (bool earned in reports) report(earned);
        Assert.False(WaitingView.Instance.IsOpen);
        Assert.Equal((money + 500 * paid, tickets + paid), (Database.Instance.Money.Value, Database.Instance.Ticket.Value));
        Assert.Equal(paid, Count(LogType.Log, FinishView.DoubleRewardLog));
        Assert.Equal(paid, Analytics.CountOf("double_reward_given"));
        // Pressed again, or refreshed on re-enabling, it stays off.
        view.DoubleRewardsBtn.onClick.Invoke();
        view.RefreshButtons();
        Assert.False(view.DoubleRewardsBtn.interactable);
        Assert.Single(m_adRequests);
    }

    [Fact]
    public void A_double_reward_reported_after_the_screen_closed_still_pays_once()
    {
        var view = Screen();
        view.Parse(Result(true));
        int money = Database.Instance.Money.Value;
        view.DoubleRewardsBtn.onClick.Invoke();
        view.Close();
        // Lets a frame pass after closing, so the report arrives when the screen is already gone.
        // The payment must not depend on the view, and the second report must still add nothing.
        Engine.Step();
        m_adRequests[0](true);
        m_adRequests[0](true);
        Assert.Equal(money + 500, Database.Instance.Money.Value);
    }

    /// <summary>
    /// The waits add up: at 0.25 s the band is part faded in, at 0.6 s full, at 1.95 s still full,
    /// at 2.25 s part faded out, and by 2.55 s closed. Changing a fade or hold time means moving
    /// these sample points too.
    /// </summary>
    [Fact]
    public void The_band_fades_in_holds_fades_out_and_closes_itself()
    {
        StartControllers();
        var camera = Camera_New.Create();
        var band = FinishBandView.Instance;
        band.Parse(Result(true));
        Assert.Equal((true, false), (band.SuccessP.activeSelf, band.FailsP.activeSelf));
        var popup = band.OpenAsPopup();
        Assert.Equal(1, camera.activeCameraIndex);
        Assert.Equal(0f, band.FirstPanel.alpha);
        RunSeconds(0.25);
        Assert.InRange(band.FirstPanel.alpha, 0.05f, 0.95f);
        RunSeconds(0.35);
        Assert.Equal(1f, band.FirstPanel.alpha);
        RunSeconds(1.35);
        Assert.Equal(1f, band.FirstPanel.alpha);
        Assert.True(band.IsOpen);
        RunSeconds(0.3);
        Assert.InRange(band.FirstPanel.alpha, 0.05f, 0.95f);
        Assert.True(band.IsOpen);
        RunSeconds(0.3);
        Assert.False(band.IsOpen);
        // The promise returned by OpenAsPopup resolves once the band has closed itself, so a
        // caller can wait on it.
        Assert.Equal(PromiseState.Resolved, popup.CurState);
        // Parses a loss into the same instance after a win, which shows that the success panel is
        // switched off again and not just left on.
        band.Parse(Result(false));
        Assert.Equal((false, true), (band.SuccessP.activeSelf, band.FailsP.activeSelf));
    }
}
