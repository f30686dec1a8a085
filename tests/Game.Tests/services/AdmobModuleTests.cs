/*
 * Checks AdmobModule against the local AdNetwork, from initialization through loading, showing and
 * closing of ads. MakeModule fills in production unit ids, and ReadyModule goes on to a finished
 * Init for the tests that start with a usable module. The static AdNetwork is the shared state:
 * tests set its Mode to choose how it answers and read Ads, InitializeCalls and Showing to see
 * what the module did. Network answers take a frame or more, so loads are followed by
 * Engine.RunFrames(2) before flags or events are checked.
 */
namespace NightCourier.Game.Tests.services;

public class AdmobModuleTests : ServicesTestBase
{
    private static AdmobModule MakeModule()
    {
        var module = ScriptableObject.CreateInstance<AdmobModule>();
        module.AndroidBannerUnitId = "prod/banner";
        module.AndroidIntersUnitId = "prod/inters";
        module.AndroidRewardUnitId = "prod/reward";
        return module;
    }

    [Fact]
    public void Test_mode_uses_the_test_ids_after_five_real_seconds_and_is_ready_only_on_the_callback()
    {
        var module = MakeModule();
        module.Init(true);
        // Stops 0.1 s short of the five-second delay, so a module that contacts the network early
        // fails here. The RunUntil that follows then picks up the single call without depending on
        // its exact frame.
        RunSeconds(4.9);
        Assert.Empty(AdNetwork.Ads);
        Assert.Equal(0, AdNetwork.InitializeCalls);
        Assert.True(Engine.RunUntil(() => AdNetwork.InitializeCalls == 1, 30));
        Assert.Equal(AdmobModule.TestAndroidBannerUnitId, module.BannerUnitInUse);
        Assert.Equal(AdmobModule.TestAndroidIntersUnitId, module.IntersUnitInUse);
        Assert.Equal(AdmobModule.TestAndroidRewardUnitId, module.RewardUnitInUse);
        Assert.False(module.IsInit); // the network answers a frame later
        Engine.RunFrames(2);
        Assert.True(module.IsInit);
        Assert.Equal(1, CountExact(LogType.Log, "AdmobInitialized "));
        Assert.Equal(1, CountExact(LogType.Log, "Admob InitResult: HouseAds Local house ads Ready"));
    }

    [Fact]
    public void A_silent_network_never_makes_the_module_ready()
    {
        AdNetwork.Mode = StandInMode.Silent;
        var module = MakeModule();
        module.Init(false);
        // Ten seconds is twice the initialization delay, so a false IsInit comes from the missing
        // answer and not from a start still waiting. The reward id shows that Init did get as far
        // as choosing its units.
        RunSeconds(10);
        Assert.Equal("prod/reward", module.RewardUnitInUse);
        Assert.False(module.IsInit);
    }

    [Fact]
    public void A_crashed_guard_makes_no_network_call()
    {
        MarkCrashed("AdmobModule");
        var module = MakeModule();
        module.Init(false);
        // Runs past the five-second delay; a shorter wait would find zero calls even with a broken
        // guard.
        RunSeconds(8);
        Assert.Equal(0, AdNetwork.InitializeCalls);
        Assert.Empty(AdNetwork.Ads);
        Assert.False(module.IsInit);
        // No assertion follows these calls: the test passes as long as neither throws on a module
        // that never initialized.
        module.LoadReward();
        module.ShowReward();
    }

    /// <summary>
    /// Sets the delay to zero so that four frames are enough for Init and the network's answer.
    /// Call it before changing AdNetwork.Mode, because the answer that sets IsInit must arrive
    /// first; the failure tests switch to Fail afterwards.
    /// </summary>
    private static AdmobModule ReadyModule()
    {
        var module = MakeModule();
        module.InitializationDelay = 0;
        module.Init(false);
        Engine.RunFrames(4);
        Assert.True(module.IsInit);
        return module;
    }

    [Fact]
    public void Flags_are_set_before_the_events_are_raised()
    {
        var module = ReadyModule();
        // Nullable so that an event that is not raised leaves null, which Assert.True rejects. In
        // the second half the value left over is true, so a missing failure event is caught by
        // Assert.False.
        bool? flagAtEvent = null;
        module.RewardLoaded += () => flagAtEvent = module.IsRewardLoaded;
        module.LoadReward();
        Engine.RunFrames(2);
        Assert.True(flagAtEvent);

        AdNetwork.Mode = StandInMode.Fail;
        module.RewardFailedToLoad += () => flagAtEvent = module.IsRewardLoaded;
        module.LoadReward();
        Engine.RunFrames(2);
        Assert.False(flagAtEvent);
    }

    [Fact]
    public void A_failed_banner_load_logs_the_network_error()
    {
        var module = ReadyModule();
        AdNetwork.Mode = StandInMode.Fail;
        module.LoadBanner();
        Engine.RunFrames(2);
        Assert.False(module.IsBannerLoaded);
        Assert.Equal(1, CountExact(LogType.Error, "Banner Load:No fill 3 house.ads"));
    }

    [Fact]
    public void A_watched_rewarded_ad_earns_at_the_count_end_and_closes_on_the_button()
    {
        var module = ReadyModule();
        var events = new List<string>();
        module.RewardShown += () => events.Add("shown");
        module.RewardClicked += v => events.Add("paid " + v);
        module.RewardClosed += b => events.Add("closed " + b);
        module.LoadReward();
        Engine.RunFrames(2);
        module.ShowReward();
        var view = AdNetwork.Showing;
        Assert.Equal("Reward in 5", view.CountdownText);
        Assert.True(view.CloseOffered);
        RunSeconds(5.1);
        // At 5.1 s the five-second count has ended, and the module has reported payment and an
        // earned close although the view is still open. The button later adds a second close with
        // false, so one watched ad gives two RewardClosed events.
        Assert.Equal(new[] { "shown", "paid [AdValue:2500:USD:Estimated]", "closed True" }, events);
        Assert.True(module.IsRewardLoaded); // only a load answer changes the flag
        view.Close();
        Assert.Equal("closed False", events[^1]);
        Assert.Null(AdNetwork.Showing);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_only_closes()
    {
        var module = ReadyModule();
        var closes = new List<bool>();
        module.RewardClosed += closes.Add;
        module.LoadReward();
        Engine.RunFrames(2);
        module.ShowReward();
        RunSeconds(2);
        AdNetwork.Showing.Close();
        // Brings the total to 7 s, past the five-second count, so a countdown that survived the
        // early close would add a true to the list.
        RunSeconds(5);
        Assert.Equal(new[] { false }, closes);
    }

    [Fact]
    public void An_interstitial_offers_its_close_after_three_seconds()
    {
        var module = ReadyModule();
        int closed = 0;
        module.IntersClosed += () => closed++;
        module.LoadInters();
        Engine.RunFrames(2);
        module.ShowInters();
        var view = AdNetwork.Showing;
        Assert.False(view.CloseOffered);
        // A close before the three seconds are up must be ignored: the counter stays at 0 and the
        // same view can still be closed later.
        view.Close();
        Assert.Equal(0, closed);
        RunSeconds(3.1);
        Assert.True(view.CloseOffered);
        view.Close();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_fails_to_show()
    {
        var module = ReadyModule();
        int failed = 0;
        module.IntersFailedToShow += () => failed++;
        // Goes through the console command with no load before it. The refusal must surface as
        // IntersFailedToShow, and no view may appear.
        Assert.True(DebugConsole.Run("admob-showinters"));
        Engine.RunFrames(2);
        Assert.Equal(1, failed);
        Assert.Null(AdNetwork.Showing);
    }
}
