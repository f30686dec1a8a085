/*
 * Exercises MissionController and the missions screen: how progress is counted per key, when the
 * completion popup appears, how a reward is collected and how the last collection gives the reward
 * car. StartMissions writes the catalogue and the mission table before starting the game, then
 * tests feed progress through the MissionKey_ updaters or by changing Db values that the
 * controller follows. Progress is kept in Db.MissionValues and collected keys in
 * Db.MissionCollecteds, and the updaters, the recount and the screen all work on that state. Tests
 * that need the screen open it with OpenView after progress is set.
 */
using Korvel;

namespace NightCourier.Game.Tests.garage;

/// <summary>
/// A mission passes through two separate states: complete, when its value reaches the target, and
/// collected, when the player takes the reward. The popup belongs to the first, payment and the car
/// to the second.
/// </summary>
public class MissionTests : EconomyTestBase
{
    /// <summary>
    /// The reward car is in the catalogue at 600 gold, so a test can tell a gift from a purchase by
    /// the gold balance. Calling this without missions gives an empty table.
    /// </summary>
    private void StartMissions(params MissionController.Mission[] missions)
    {
        Catalogue(new CustomItem("Sedan01", new MoneyPriceInfo(100)), new CustomItem(MissionController.RewardCar, new GoldPriceInfo(600)));
        MissionTable(missions);
        Start();
    }

    private static MissionCompletedPopup Popup => MissionCompletedPopup.Instance;

    /// <summary>
    /// The popup depends on InitializationStarted: reaching the target before it is set updates the
    /// value silently, so a player is not shown old achievements at each launch. After it is set,
    /// crossing the target shows the popup, and a further rise from 2500 to 3000 does not, because
    /// the mission was already complete.
    /// </summary>
    [Fact]
    public void A_mission_completed_during_play_shows_the_popup_but_not_during_the_start_up_recount()
    {
        StartMissions(Mission(MissionKey.own_money, 1000, new GoldRewardInfo(5)));
        Db.MissionValues[MissionKey.own_money] = 0;         // forget the starting money
        Db.Money.Value = 2000;                              // before the start-up initialisations: silent
        Assert.False(Popup.gameObject.activeSelf);
        Assert.Equal(2000f, Missions.GetMissionValue(MissionKey.own_money));

        Db.MissionValues[MissionKey.own_money] = 0;
        GameController.InitializationStarted = true;
        Db.Money.Value = 2500;
        Assert.True(Popup.gameObject.activeSelf);
        Assert.Equal("Do own_money", Popup.Text.text);
        // The popup's fade in, stay and fade out take 0.5 + 6 + 0.5 seconds; the extra 0.2 gives
        // the last frames room to hide it.
        RunSeconds(0.5 + 6 + 0.5 + 0.2);
        Assert.False(Popup.gameObject.activeSelf);

        Db.Money.Value = 3000;                              // already complete: no second popup
        Assert.False(Popup.gameObject.activeSelf);
    }

    /// <summary>
    /// An update for a key that is not in the table logs an error and must not create a value, so
    /// stray keys never enter the save. Distances for a listed key add up: 30 + 12.5 = 42.5.
    /// </summary>
    [Fact]
    public void Progress_of_a_key_without_a_mission_is_refused()
    {
        StartMissions(Mission(MissionKey.drive_km, 100));
        Missions.UpdateMission(MissionKey.drift_meters, 5);
        Assert.Equal(1, Errors("Mission not found: drift_meters"));
        Assert.False(Db.MissionValues.ContainsKey(MissionKey.drift_meters));
        Missions.MissionKey_drive_km(30);
        Missions.MissionKey_drive_km(12.5f);
        Assert.Equal(42.5f, Missions.GetMissionValue(MissionKey.drive_km));
    }

    /// <summary>
    /// reach_speed keeps the best value, so 90 after 150 changes nothing, and once the mission is
    /// collected even 260 is ignored. daily_rewards still follows the played days after collection.
    /// </summary>
    [Fact]
    public void Collected_missions_are_skipped_by_the_updaters_except_the_play_days()
    {
        StartMissions(Mission(MissionKey.reach_speed, 200), Mission(MissionKey.daily_rewards, 7));
        Missions.MissionKey_reach_speed(150);
        Missions.MissionKey_reach_speed(90);
        Assert.Equal(150f, Missions.GetMissionValue(MissionKey.reach_speed));
        Db.MissionCollecteds.Add(MissionKey.reach_speed);
        Db.MissionCollecteds.Add(MissionKey.daily_rewards);
        Missions.MissionKey_reach_speed(260);
        Db.PlayedDays.Add(5);
        Missions.MissionKey_daily_rewards();
        Assert.Equal(150f, Missions.GetMissionValue(MissionKey.reach_speed));
        Assert.Equal(1f, Missions.GetMissionValue(MissionKey.daily_rewards));
    }

    /// <summary>
    /// Creation is asynchronous, so the promise is settled before the view is opened. Set progress
    /// before calling this when a test reads the rows straight away.
    /// </summary>
    private MissionsView OpenView()
    {
        var p = MissionsView.Create(UIController.Instance.transform);
        var (_, view, error) = Settle(p);
        Assert.Null(error);
        view.Open();
        return view;
    }

    /// <summary>
    /// Pressing the button on an unfinished row (40 of 100) shows the mission's own task text as a
    /// toast and pays nothing; the 800 must not arrive.
    /// </summary>
    [Fact]
    public void Collecting_below_the_target_tells_what_to_do_and_pays_nothing()
    {
        StartMissions(Mission(MissionKey.drive_km, 100, new MoneyRewardInfo(800)), Mission(MissionKey.own_gold, 10));
        Missions.MissionKey_drive_km(40);
        var view = OpenView();
        Assert.Equal(2, view._missions.Count);
        // Rows are reached by index here and follow the order of the mission table.
        var row = view._missions[0];
        Assert.Equal("drive_km", row.name);
        Assert.Equal("40 / 100", row.Value.text);
        Press(row.TakeButton);
        Assert.Equal(0, Db.Money.Value);
        Assert.Contains(ToastView.History, t => t.text == "Do drive_km" && t.seconds == 3);
        Assert.False(row.Collectable.activeSelf);
    }

    /// <summary>
    /// The car is given when the last uncollected mission is collected, not when the last one is
    /// completed: both are complete from the start, yet the first collection leaves PurchasedCars
    /// without it. The second press on row 0 must not pay 800 again.
    /// </summary>
    [Fact]
    public void Collecting_the_last_mission_pays_gives_the_car_and_says_so()
    {
        StartMissions(Mission(MissionKey.drive_km, 10, new MoneyRewardInfo(800)), Mission(MissionKey.tuto_missions, 6, new GoldRewardInfo(3), new TicketRewardInfo(1)));
        Missions.MissionKey_drive_km(12);
        Missions.MissionKey_tuto_missions(6);
        var view = OpenView();
        Assert.True(view._missions[1].Collectable.activeSelf);
        Assert.False(view.CarRewardButton.interactable);

        Press(view._missions[0].TakeButton);
        Press(view._missions[0].TakeButton);             // collected: nothing more
        Assert.Equal(800, Db.Money.Value);
        Assert.True(view._missions[0].Owned.activeSelf);
        Assert.False(view._missions[0].TakeButton.interactable);
        Assert.DoesNotContain(MissionController.RewardCar, Db.PurchasedCars);

        Press(view._missions[1].TakeButton);
        // Gold is exactly the 3 of the mission reward, so the car's price of 600 gold was not
        // charged.
        Assert.Equal((800, 3, 1, 0), Balances());
        Assert.Equal(new[] { MissionController.RewardCar }, Db.PurchasedCars);
        Assert.Contains(ToastView.History, t => t.text == MissionsView.AllCompletedToast);
        Assert.True(view.CarRewardOwned.activeSelf);
        Assert.True(view.CarRewardButton.interactable);
        // The total slider and its text are read after 2.1 seconds, when they have reached the
        // final 2 of 2.
        RunSeconds(2.1);
        Assert.Equal("2 / 2", view.AllMissionsSliderText.text);
        Assert.Equal(2f, view.AllMissionsSlider.value);
    }

    /// <summary>
    /// Two shortcuts would give the car wrongly. With no missions, "all are collected" is true of
    /// an empty list; and with two collected keys against two missions, a comparison of counts
    /// matches although own_gold is not collected. Each mission in the table has to be looked up by
    /// its key.
    /// </summary>
    [Fact]
    public void An_empty_list_or_stale_collected_keys_never_give_the_car()
    {
        StartMissions();
        Assert.False(Missions.CheckAllMissionsCompleted());
        MissionTable(Mission(MissionKey.drive_km, 10), Mission(MissionKey.own_gold, 10));
        Db.MissionCollecteds.Add("old_key_one");
        Db.MissionCollecteds.Add(MissionKey.drive_km);
        Assert.False(Missions.CheckAllMissionsCompleted());
        Assert.Empty(Db.PurchasedCars);
    }

    /// <summary>
    /// The purchase costs the whole 100 and succeeds; the mission is recounted as a result, without
    /// an explicit updater call here.
    /// </summary>
    [Fact]
    public void Owned_cars_are_counted_when_one_is_bought()
    {
        StartMissions(Mission(MissionKey.own_all_cars, 2));
        Db.Money.Value = 100;
        Assert.True(Settle(Store.Purchase("Cars", "Sedan01", false, false)).Value);
        Assert.Equal(1f, Missions.GetMissionValue(MissionKey.own_all_cars));
    }

    /// <summary>
    /// A design's score is the sum of its performance levels, and the mission takes the highest:
    /// Sedan01 gives 2+1+3+0+1+2 = 9 and SUV01 gives 6×4 = 24. With no saved designs the result
    /// must be 0; the log check makes sure int.MinValue, the usual start of a search for a maximum,
    /// never gets out.
    /// </summary>
    [Fact]
    public void The_upgrade_mission_takes_the_best_readable_design_and_the_recount_goes_on_past_a_bad_one()
    {
        StartMissions(Mission(MissionKey.upgrd_to_max, 30), Mission(MissionKey.own_gold, 10));
        Missions.CheckAllMissionKeys();
        Assert.Equal(0f, Missions.GetMissionValue(MissionKey.upgrd_to_max));
        Assert.Equal(0, Count(LogType.Log, "MissionKey_upgrd_to_max: -2147483648"));

        Db.PurchasedModifications["Sedan01"] = "{\"Performance\":{\"Engine\":2,\"Brakes\":1,\"MaxSpeed\":3,\"Transmission\":0,\"Nitro\":1,\"Steering\":2}}";
        // An unreadable design is logged and passed over. It must stop neither the search, since
        // SUV01 still counts, nor the recount, since own_gold is still brought up to 40.
        Db.PurchasedModifications["Broken01"] = "{not json";
        Db.PurchasedModifications["SUV01"] = "{\"Performance\":{\"Engine\":6,\"Brakes\":6,\"MaxSpeed\":6,\"Transmission\":6,\"Nitro\":0,\"Steering\":0}}";
        Db.Gold.Value = 40;
        Db.MissionValues[MissionKey.own_gold] = 0;
        Missions.CheckAllMissionKeys();
        Assert.Equal(24f, Missions.GetMissionValue(MissionKey.upgrd_to_max));
        Assert.Equal(1, Errors("the saved design of Broken01 cannot be read"));
        Assert.Equal(40f, Missions.GetMissionValue(MissionKey.own_gold));   // the updaters after it still ran
        Assert.Equal(1, Count(LogType.Log, "MissionKey_upgrd_to_max: 24"));
    }

    /// <summary>
    /// Counts levels that are both passed and of the asked mode. The keys Simple_00 and Simple_01
    /// belong to list indices 0 and 1, giving 2 for Race; level 45 is in the list but not passed,
    /// giving 0 for TimeAttack. Drift has no mission here, so its count of 0 is only logged.
    /// </summary>
    [Fact]
    public void The_completion_missions_count_passed_catalogue_levels_of_their_mode()
    {
        StartMissions(Mission(MissionKey.comp_race, 10), Mission(MissionKey.comp_timeattack, 10));
        var list = ScriptableObject.CreateInstance<LevelList>();
        LevelList.UseForTests(list);
        try
        {
            list.SimpleLevels[new LevelSimple { ListIndex = 0 }] = new LevelDetails { Mode = RaceMode.Race };
            list.SimpleLevels[new LevelSimple { ListIndex = 1 }] = new LevelDetails { Mode = RaceMode.Race };
            list.SimpleLevels[new LevelSimple { ListIndex = 45 }] = new LevelDetails { Mode = RaceMode.TimeAttack };
            Db.PassedLevels["Simple_00"] = "12.5";
            Db.PassedLevels["Simple_01"] = "14";
            Missions.MissionKey_comp(RaceMode.Race);
            Missions.MissionKey_comp(RaceMode.TimeAttack);
            Missions.MissionKey_comp(RaceMode.Drift);
            Assert.Equal(2f, Missions.GetMissionValue(MissionKey.comp_race));
            Assert.Equal(0f, Missions.GetMissionValue(MissionKey.comp_timeattack));
            Assert.Equal(1, Count(LogType.Log, "MissionKey_comp: Drift 0"));
        }
        finally { LevelList.UseForTests(null); }
    }

    /// <summary>
    /// The bottom bar opens with the top view, hides while the missions screen is open and returns
    /// when it closes. Three frames are run after the command because the screen is created
    /// asynchronously.
    /// </summary>
    [Fact]
    public void The_missions_command_opens_the_screen_and_the_bottom_bar_makes_way_while_it_is_open()
    {
        StartMissions(Mission(MissionKey.drive_km, 10));
        TopView.Instance.Open();
        Assert.True(BottomView.Instance.IsOpen);
        Assert.True(Notra.RunCommandByName("missions-view"));
        Engine.RunFrames(3);
        Assert.True(MissionsView.Instance != null && MissionsView.Instance.IsOpen);
        Assert.False(BottomView.Instance.IsOpen);
        Press(MissionsView.Instance.CloseButton);
        Assert.False(MissionsView.Instance != null && MissionsView.Instance.IsOpen);
        Assert.True(BottomView.Instance.IsOpen);
    }
}
