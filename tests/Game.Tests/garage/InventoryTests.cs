/*
 * Exercises the garage economy around InventoryController: daily rewards, timed chests, free
 * gifts, race rewards, the starting inventory and the debug commands, plus the race flow of
 * GameController. StartInventory writes the catalogue and reward settings, starts the game and
 * then seeds the played days; a test drives the controller and reads the outcome from Db,
 * Analytics, the log and the toast history. Time is the settable Now clock for day numbers and
 * chest waits, while RunSeconds and StepUntil advance the running engine for gifts and popups.
 * Daily rewards need CheckDailyRewards before GiveDailyReward, because the check decides which
 * index may be claimed.
 */
using Korvel;

namespace NightCourier.Game.Tests.garage;

public class InventoryTests : EconomyTestBase
{
    /// <summary>
    /// Computed from Now on each read, so expected day numbers use the same clock and the same
    /// DayNumber conversion as the controller.
    /// </summary>
    private int Today => InventoryController.DayNumber(Now);

    /// <summary>
    /// Pass the full played-day list, including the leading 0 entry that stands before the real
    /// play days. The index owed is the list's count minus one: {0} gives 0, and six entries give
    /// 5. With no arguments the list is left as Start made it.
    /// </summary>
    private void StartInventory(params int[] playedDays)
    {
        Catalogue(new CustomItem("Sedan01", new MoneyPriceInfo(4000)), new CustomItem("SUV01", new MoneyPriceInfo(9000)));
        // The catalogue and settings are in place before Start runs. DailyRewards has seven
        // entries, so valid indices are 0 to 6; the tests below rely on their positions, such as
        // money 500 at index 5 and SUV01 at index 6.
        Settings(s =>
        {
            s.DailyRewards = new RewardInfo[]
            {
                new MoneyRewardInfo(1000), new CustomItemRewardInfo("Cars", "Sedan01"), new GoldRewardInfo(5),
                new RemoveAdsRewardInfo(true), new TicketRewardInfo(1), new MoneyRewardInfo(500), new CustomItemRewardInfo("Cars", "SUV01"),
            };
            s.FreeChestReward = new MoneyRewardInfo(300);
            s.AdsChestReward = new GoldRewardInfo(4);
            s.FreeGifts = new Dictionary<string, RewardInfo>
            {
                ["insta"] = new MoneyRewardInfo(2000), ["like"] = new GoldRewardInfo(10), ["Welcome"] = new MoneyRewardInfo(1),
            };
            s.FreeGiftLinks = new Dictionary<string, string> { ["insta"] = "https://nightcourier.example/insta" };
        });
        Start();
        if (playedDays.Length > 0)
        {
            // Replaced after Start, so the list holds exactly the days passed in and nothing that
            // starting up put there.
            Db.PlayedDays.Clear();
            foreach (var d in playedDays) Db.PlayedDays.Add(d);
        }
    }

    /// <summary>
    /// The check only offers the reward; the claim records the day, pays, sends the analytics event
    /// and updates the daily_rewards mission. That mission reads 1 with {0, Today} stored, so the
    /// leading 0 is not counted as a play day.
    /// </summary>
    [Fact]
    public void The_first_play_day_is_owed_index_0_and_recorded_when_claimed()
    {
        StartInventory();
        Inventory.CheckDailyRewards();
        Assert.Equal(0, Inventory.playingNewDayIndex);
        Assert.Equal(new[] { 0 }, Db.PlayedDays);          // not yet: quitting now keeps the reward owed
        Inventory.GiveDailyReward(0);
        Assert.Equal(new[] { 0, Today }, Db.PlayedDays);
        Assert.Equal(1000, Db.Money.Value);
        Assert.Equal(1, Analytics.CountOf("daily_reward_given"));
        Assert.Equal(1f, Missions.GetMissionValue(MissionKey.daily_rewards));

        // The same day again: nothing new is owed, and a second claim grants nothing.
        Inventory.CheckDailyRewards();
        Assert.Equal(1, Count(LogType.Log, "Already Played Today:" + Today));
        Inventory.GiveDailyReward(0);
        Assert.Equal(1000, Db.Money.Value);
        Assert.Equal(new[] { 0, Today }, Db.PlayedDays);
        Assert.Equal(1, Errors("No daily reward is waiting for day 0"));
    }

    /// <summary>
    /// Because the check leaves PlayedDays at {0}, a restart before the claim finds the same count
    /// and offers index 0 again instead of moving on to index 1.
    /// </summary>
    [Fact]
    public void A_reward_not_claimed_before_quitting_is_offered_again()
    {
        StartInventory();
        Inventory.CheckDailyRewards();
        Engine.Step();
        Restart();
        // The fake services are installed again after Restart, before the second start uses them.
        UseFakeServices();
        StartInventory();
        Inventory.CheckDailyRewards();
        Assert.Equal(0, Inventory.playingNewDayIndex);
        Inventory.GiveDailyReward(0);
        Assert.Equal(new[] { 0, Today }, Db.PlayedDays);
    }

    /// <summary>
    /// Index 0 is the one on offer here. -1 is the value playingNewDayIndex holds when nothing is
    /// owed, and 3 is a real table row that is not today's; both must be refused by comparison with
    /// the offer, not by a range check on the table.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_claim_of_a_day_not_offered_grants_nothing(int day)
    {
        StartInventory();
        Inventory.CheckDailyRewards();
        Inventory.GiveDailyReward(day);
        Assert.Equal(0, Db.Money.Value);
        Assert.Equal(new[] { 0 }, Db.PlayedDays);
        Assert.Equal(1, Errors("No daily reward is waiting for day " + day));
    }

    /// <summary>
    /// Six stored entries make index 5 the one owed, which pays money 500. Restoring indices 0 to 4
    /// then brings back the car and the ad removal but not money 1000, gold 5 or the ticket, so the
    /// balances stay at (500, 0, 0, 0). Paying currencies on restore would let them be collected
    /// repeatedly.
    /// </summary>
    [Fact]
    public void Claiming_day_5_repeats_only_the_lasting_rewards_of_earlier_days()
    {
        // The gaps between the days do not matter to the index: it follows the number of entries,
        // not consecutive dates.
        StartInventory(0, Today - 9, Today - 7, Today - 5, Today - 3, Today - 1);
        Inventory.CheckDailyRewards();
        Assert.Equal(5, Inventory.playingNewDayIndex);
        Inventory.GiveDailyReward(5);
        for (int d = 0; d < 5; d++) Inventory.RestoreDailyReward(d);
        Assert.Equal((500, 0, 0, 0), Balances());
        Assert.Equal(new[] { "Sedan01" }, Db.PurchasedCars);
        Assert.True(Db.ADSDisabled.Value);
        Assert.Equal(1, Count(LogType.Log, "RestoreDailyReward: 3:remove ads"));
    }

    /// <summary>
    /// Seven entries make index 6 the one owed, the last row of the table, whose car must both
    /// enter PurchasedCars and raise the new-car toast for 3 seconds.
    /// </summary>
    [Fact]
    public void A_car_of_the_daily_table_is_announced()
    {
        StartInventory(0, Today - 9, Today - 7, Today - 5, Today - 3, Today - 2, Today - 1);
        Inventory.CheckDailyRewards();
        Inventory.GiveDailyReward(6);
        Assert.Contains("SUV01", Db.PurchasedCars);
        Assert.Contains(ToastView.History, t => t.text == InventoryController.NewCarToast && t.seconds == 3);
    }

    /// <summary>
    /// Eight entries give index 7, one past the last row. No claim can succeed to record such a
    /// day, so the check itself adds Today; claiming it afterwards only logs an error. The
    /// daily_rewards count can thus go on growing once the table is used up.
    /// </summary>
    [Fact]
    public void A_day_beyond_the_table_is_counted_at_the_check()
    {
        var days = new[] { 0 }.Concat(Enumerable.Range(1, 7).Select(i => Today - i)).ToArray();
        StartInventory(days);
        Inventory.CheckDailyRewards();
        Assert.Equal(7, Inventory.playingNewDayIndex);
        Assert.Contains(Today, Db.PlayedDays);
        Inventory.GiveDailyReward(7);
        Assert.Equal(1, Errors("DayNumber bigger than DailyRewards count:7"));
    }

    /// <summary>
    /// The last stored day lies three days after Today, which the check takes as a changed clock:
    /// it logs the error, offers nothing (-1) and leaves the list as it was, so setting the clock
    /// right again loses no progress.
    /// </summary>
    [Fact]
    public void A_clock_set_back_gives_nothing_and_keeps_the_played_days()
    {
        StartInventory(0, Today + 3);
        Inventory.CheckDailyRewards();
        Assert.Equal(-1, Inventory.playingNewDayIndex);
        Assert.Equal(new[] { 0, Today + 3 }, Db.PlayedDays);
        Assert.Equal(1, Errors("Probably Time Modified"));
    }

    [Fact]
    public void The_daily_popup_opens_once_and_its_close_ends_the_offer()
    {
        Resources.RegisterTemplate(DailyRewardsView.TemplatePath, () =>
        {
            // The template is made inactive before the view component is added, and is handed over
            // inactive.
            var go = new GameObject("DailyRewardsView", typeof(RectTransform));
            go.SetActive(false);
            go.AddComponent<DailyRewardsView>();
            return go;
        });
        StartInventory();
        var first = Inventory.TryShowDailyRewards();
        // A second request while the popup is still loading returns the same pending promise. The
        // single "Instantiated" log line at the end confirms that one popup was made for both
        // calls.
        Assert.Same(first, Inventory.TryShowDailyRewards());
        Assert.True(WaitingView.Instance.IsOpen);
        StepUntil(() => DailyRewardsView.Instance != null && DailyRewardsView.Instance.IsOpen);
        Assert.Equal(PromiseState.Pending, first.CurState);
        // Closing without a claim resolves the promise and resets the index to -1, so this offer
        // can no longer be claimed; the waiting screen is closed by then too.
        DailyRewardsView.Instance.Close();
        Assert.Equal(PromiseState.Resolved, Settle(first).State);
        Assert.Equal(-1, Inventory.playingNewDayIndex);
        Assert.False(WaitingView.Instance.IsOpen);
        Assert.Equal(1, Count(LogType.Log, "DailyRewardsView Instantiated"));
    }

    /// <summary>
    /// A chest with no earlier opening has a remaining time of zero or less, which means ready. The
    /// second immediate call pays nothing, so money stays at 300; after two minutes on the clock
    /// the next call brings it to 600.
    /// </summary>
    [Fact]
    public void The_free_chest_is_ready_at_first_and_waits_its_duration_after_opening()
    {
        StartInventory();
        Assert.True(Inventory.GetFreeChestTime() <= TimeSpan.Zero);
        Inventory.TryOpenFreeChest();
        Inventory.TryOpenFreeChest();
        Assert.Equal(300, Db.Money.Value);
        Assert.Equal(TimeSpan.FromMinutes(2), Inventory.GetFreeChestTime());
        Assert.Equal(1, Analytics.CountOf("chest_free_given"));
        Now = Now.AddMinutes(2);
        Inventory.TryOpenFreeChest();
        Assert.Equal(600, Db.Money.Value);
    }

    /// <summary>
    /// A stamp three days ahead, as left by a clock that was set back, would otherwise block the
    /// chest for three days. The wait is capped at one duration instead: 2 minutes for the free
    /// chest and 1 minute for the ad chest.
    /// </summary>
    [Fact]
    public void A_chest_stamp_in_the_future_waits_no_longer_than_one_duration()
    {
        StartInventory();
        Db.LastFreeChestOpen.Value = Now.AddDays(3);
        Db.LastAdsChestOpen.Value = Now.AddDays(3);
        Assert.Equal(TimeSpan.FromMinutes(2), Inventory.GetFreeChestTime());
        Assert.Equal(TimeSpan.FromMinutes(1), Inventory.GetWatchAdsTime());
    }

    /// <summary>
    /// The chest's wait starts with a successful answer, not with the request. A failed ad
    /// therefore pays nothing and leaves the chest ready, and the next call may ask for a new ad.
    /// </summary>
    [Fact]
    public void The_ad_chest_pays_once_for_a_watched_ad_and_stays_ready_after_a_failed_one()
    {
        StartInventory();
        Inventory.TryWatchRewardAds();
        Inventory.TryWatchRewardAds();          // the ad is still showing
        Assert.Single(AdRequests);
        AdRequests[0](false);
        Assert.Equal(0, Db.Gold.Value);
        Assert.True(Inventory.GetWatchAdsTime() <= TimeSpan.Zero);

        Inventory.TryWatchRewardAds();
        Assert.Equal(2, AdRequests.Count);
        AdRequests[1](true);
        // The first success has already restarted the one-minute wait, so a repeated callback is
        // turned away by that wait and gold stays at 4, not 8.
        AdRequests[1](true);                    // a second answer finds the chest waiting
        Assert.Equal(4, Db.Gold.Value);
        Assert.Equal(TimeSpan.FromMinutes(1), Inventory.GetWatchAdsTime());
        Assert.Equal(1, Analytics.CountOf("chest_ads_given"));
        Assert.Equal(1, Count(LogType.Log, "WatchRewardAds Success"));
    }

    /// <summary>
    /// Both requests open the page and both promises resolve, but ownership is decided when the
    /// wait ends: the first to finish pays 2000 and the other finds the gift owned. The check
    /// before 8 seconds (7.5) and the one after (8.5) bracket the delay.
    /// </summary>
    [Fact]
    public void A_gift_pays_eight_seconds_after_its_page_opens_and_only_once()
    {
        StartInventory();
        var first = Inventory.TryGiveFreeGift("insta");
        var second = Inventory.TryGiveFreeGift("insta");
        Assert.Equal(new[] { "https://nightcourier.example/insta", "https://nightcourier.example/insta" }, OpenedUrls);
        RunSeconds(7.5);
        Assert.Equal(0, Db.Money.Value);
        RunSeconds(1);
        Assert.Equal(PromiseState.Resolved, first.CurState);
        Assert.Equal(PromiseState.Resolved, second.CurState);
        Assert.Equal(2000, Db.Money.Value);
        Assert.True(Inventory.IsFreeGiftOwned("insta"));
        Assert.Equal(1, Count(LogType.Log, "FreeGift Already Owned"));
        var sent = Analytics.Events.Where(e => e.Name == "gift_given").Select(e => e.Params["gift_first_time"]).ToArray();
        // The flag is sent as text, not as a bool, so the expected values are the strings "True"
        // and "False".
        Assert.Equal(new object[] { "True", "False" }, sent);
    }

    /// <summary>
    /// The like gift has no entry in FreeGiftLinks. It goes through the review step instead of a
    /// link, then pays its 10 gold within 8.1 seconds.
    /// </summary>
    [Fact]
    public void The_review_gift_pays_after_the_review_and_the_wait()
    {
        StartInventory();
        var p = Inventory.TryGiveFreeGift("like");
        RunSeconds(8.1);
        Assert.Equal(PromiseState.Resolved, p.CurState);
        Assert.Equal(10, Db.Gold.Value);
    }

    /// <summary>
    /// There are two kinds of refusal. "Welcome" has a configured reward but is not an id this path
    /// accepts, while "youtube" and null have no reward at all. Each rejects the promise without
    /// opening a page, and the 9 seconds run afterwards prove that no delayed payment was left
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("Welcome", "Unknown GiftId: Welcome")]
    [InlineData("youtube", "Reward Not Found")]
    [InlineData(null, "Reward Not Found")]
    public void Gifts_outside_the_known_ids_or_without_a_reward_give_nothing(string id, string message)
    {
        StartInventory();
        var (state, error) = Settle(Inventory.TryGiveFreeGift(id));
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal(message, error.Message);
        RunSeconds(9);
        Assert.Equal(0, Db.Money.Value);
        Assert.Empty(OpenedUrls);
    }

    /// <summary>
    /// Main and extra rewards add up: 100 + 50 money, 2 gold and 30 reputation. The null entry in
    /// StartingInventory is skipped without stopping the list, so the 3 tickets after it still
    /// arrive.
    /// </summary>
    [Fact]
    public void Race_rewards_and_the_starting_inventory_are_granted_in_order()
    {
        StartInventory();
        var result = new RaceResultInfo
        {
            MainRewards = { new MoneyRewardInfo(100), new GoldRewardInfo(2) },
            ExtraRewards = { ["Clean"] = new MoneyRewardInfo(50), ["Rep"] = new ReputationRewardInfo(30) },
        };
        Inventory.GiveRaceRewards(result);
        Assert.Equal((150, 2, 0, 30), Balances());
        Settings(s => s.StartingInventory = new RewardInfo[] { new MoneyRewardInfo(5000), null, new TicketRewardInfo(3) });
        Inventory.GiveInitialValuables();
        Assert.Equal((5150, 2, 3, 30), Balances());
    }

    /// <summary>
    /// Balances() returns money, gold, tickets and reputation in that order, which is the order of
    /// the inline columns. Starting from zero, each command must change its own currency and leave
    /// the other three at 0.
    /// </summary>
    [Theory]
    [InlineData("money", 500000, 0, 0, 0)]
    [InlineData("gold", 0, 10000, 0, 0)]
    [InlineData("ticket", 0, 0, 50, 0)]
    [InlineData("repu", 0, 0, 0, 500000)]
    public void Debug_commands_add_currencies(string command, int money, int gold, int tickets, int repu)
    {
        StartInventory();
        Assert.True(Notra.RunCommandByName(command));
        Assert.Equal((money, gold, tickets, repu), Balances());
    }

    [Fact]
    public void Debug_commands_make_the_chests_ready()
    {
        StartInventory();
        Inventory.TryOpenFreeChest();
        Assert.True(Notra.RunCommandByName("rst-chest-free"));
        // DateTime.MinValue is the "never opened" stamp; it puts the last opening so far back that
        // the wait is over.
        Assert.Equal(DateTime.MinValue, Db.LastFreeChestOpen.Value);
        Assert.True(Notra.RunCommandByName("rst-chest-ad"));
        Assert.True(Notra.RunCommandByName("daily-view"));   // no calendar yet: logged, nothing breaks
        RunSeconds(0.5);
    }
}

/// <summary>
/// Checks that the race flow, through GameController, reaches the inventory and the missions, which
/// the other tests call directly.
/// </summary>
public class GameControllerEconomyTests : EconomyTestBase
{
    [Fact]
    public void The_flow_pays_race_rewards_and_recounts_the_mode_of_a_won_catalogue_level()
    {
        MissionTable(Mission(MissionKey.comp_race, 10));
        Start();
        // UseForTests swaps the level list for the whole process, so the finally block must put it
        // back with null; otherwise later tests would count against this list.
        var list = ScriptableObject.CreateInstance<LevelList>();
        LevelList.UseForTests(list);
        try
        {
            // The level has to be in SimpleLevels, which gives its mode, and in PassedLevels under
            // its ToString key, which marks it as passed. With both, the recount of comp_race
            // gives 1.
            var level = new LevelSimple { ListIndex = 3 };
            list.SimpleLevels[level] = new LevelDetails { Mode = RaceMode.Race };
            Db.PassedLevels[level.ToString()] = "30";
            GameController.GiveRaceRewards(new RaceResultInfo { MainRewards = { new MoneyRewardInfo(70) } });
            GameController.RecountCompletionMission(level);
            // A scenario level is not in the catalogue of simple levels; recounting for it must
            // neither throw nor disturb the value of 1.
            GameController.RecountCompletionMission(new LevelScenario { ScenarioIndex = 1 });
            Assert.Equal(70, Db.Money.Value);
            Assert.Equal(1f, Missions.GetMissionValue(MissionKey.comp_race));
        }
        finally { LevelList.UseForTests(null); }
    }
}
