/*
 * Checks how AdsSystem starts, loads, retries and answers reward requests. Most of it runs on
 * ScriptedAdsModule, whose Raise methods play the network's answers and whose call record shows
 * what AdsSystem asked for; the last class runs the same system on AdmobModule and the local house
 * ads. A config is installed with AdsSystemConfig.Override before AdsSystem.Instance is read, and
 * a few frames then let the start run. Reward callbacks come frames after the module's event, so
 * answers are checked only once the engine has advanced.
 */
using Korvel;

namespace NightCourier.Game.Tests.services;

public class AdsSystemTests : ServicesTestBase
{
    /// <summary>
    /// xUnit builds a new test class instance for each case, so the call record and config start
    /// fresh and a test may change them freely before StartAds.
    /// </summary>
    private readonly ScriptedAdsModule m_module = new();
    private readonly AdsSystemConfig m_config = ScriptableObject.CreateInstance<AdsSystemConfig>();

    /// <summary>
    /// Installs the config, then touches Instance, then runs three frames for the start sequence.
    /// Whatever the start depends on, such as ShowBannerOnStart or the module's IsInit, has to be
    /// set before this call.
    /// </summary>
    private AdsSystem StartAds(bool withModule = true)
    {
        if (withModule) m_config.CurrentModule = m_module;
        else m_config.CurrentModuleKey = null;
        AdsSystemConfig.Override(m_config);
        var ads = AdsSystem.Instance;
        Engine.RunFrames(3);
        return ads;
    }

    /// <summary>Shows a rewarded ad and records every answer its callback gets.</summary>
    private static List<bool> Request(AdsSystem ads)
    {
        // The list is returned at once and fills later, so callers must run frames before reading
        // it. A list rather than a single bool also exposes a callback that is called twice.
        var answers = new List<bool>();
        ads.ShowReward(answers.Add);
        return answers;
    }

    [Fact]
    public void Without_a_module_nothing_loads_and_a_reward_request_answers_false()
    {
        var ads = StartAds(withModule: false);
        Assert.Equal(AdsSystem.StartState.NoModule, ads.State);
        Assert.Equal(1, CountExact(LogType.Error, "No Module Found"));
        Assert.False(ads.IsRewardLoaded);
        Assert.False(ads.IsBannerLoaded || ads.IsIntersLoaded || ads.IsBannerShowing);
        // Without a module these calls must simply do nothing; an exception would fail the test
        // here.
        ads.HideBanner();
        ads.LoadReward();

        var answers = Request(ads);
        Engine.RunFrames(2);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(1, CountExact(LogType.Error, "[ADS] Reward not loaded"));
    }

    [Fact]
    public void An_unknown_module_key_finds_no_module()
    {
        // Leaves CurrentModule unset so that the key alone decides. The result is the same
        // NoModule state as with no key, plus an error that quotes the key.
        m_config.CurrentModuleKey = "Some.Type, Some.Assembly";
        AdsSystemConfig.Override(m_config);
        var ads = AdsSystem.Instance;
        Engine.RunFrames(3);
        Assert.Equal(AdsSystem.StartState.NoModule, ads.State);
        Assert.Equal(1, Count(LogType.Error, "Unknown ads module key \"Some.Type, Some.Assembly\""));
    }

    [Fact]
    public void Start_loads_every_ad_then_hides_the_banner_once()
    {
        var ads = StartAds();
        Assert.Equal(AdsSystem.StartState.Ready, ads.State);
        // Comparing the whole list fixes the order as well as the counts: loading before Init, or
        // hiding the banner twice, would both fail.
        Assert.Equal(new[] { "Init", "LoadBanner", "LoadInters", "LoadReward", "HideBanner" }, m_module.Calls);
    }

    [Fact]
    public void A_banner_shown_at_start_waits_three_seconds_of_game_time()
    {
        m_config.ShowBannerOnStart = true;
        m_module.IsBannerLoaded = true;
        // With the time scale at 0 the five seconds below add nothing to the wait. After it
        // returns to 1, 2.9 s is still too early and 2.9 + 0.2 = 3.1 s passes the three-second
        // mark.
        Time.timeScale = 0f;
        StartAds();
        RunSeconds(5);
        Assert.Equal(0, m_module.Count("ShowBanner") + m_module.Count("HideBanner"));
        Time.timeScale = 1f;
        RunSeconds(2.9);
        Assert.Equal(0, m_module.Count("ShowBanner"));
        RunSeconds(0.2);
        Assert.Equal(1, m_module.Count("ShowBanner"));
    }

    [Fact]
    public void Start_waits_for_the_module_to_be_ready()
    {
        m_module.IsInit = false;
        var ads = StartAds();
        // Thirty frames on top of the three in StartAds show that the wait has no short frame
        // limit. Once IsInit turns true, two frames are enough for loading to begin, with no event
        // from the module.
        Engine.RunFrames(30);
        Assert.Equal(AdsSystem.StartState.WaitingForModule, ads.State);
        Assert.Equal(0, m_module.Count("LoadReward"));
        m_module.IsInit = true;
        Engine.RunFrames(2);
        Assert.Equal(1, m_module.Count("LoadReward"));
    }

    [Fact]
    public void Earned_then_closed_pays_once_with_true_and_reloads_once()
    {
        var ads = StartAds();
        m_module.RaiseRewardLoaded();
        var answers = Request(ads);
        Assert.Equal(1, m_module.Count("ShowReward"));
        m_module.RaiseRewardShown();
        int loadsBefore = m_module.Count("LoadReward");
        // A watched ad is reported twice, first as earned and then as closed. The first report
        // settles the answer, and the second must neither change it to false nor start another
        // load.
        m_module.RaiseRewardClosed(true);
        m_module.RaiseRewardClosed(false);
        Assert.Empty(answers); // never inside the module's event
        Engine.RunFrames(2);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(loadsBefore + 1, m_module.Count("LoadReward"));
        // Another 720 frames give a late second answer the chance to show itself.
        Engine.RunFrames(60 * 12);
        Assert.Equal(new[] { true }, answers);
    }

    /// <summary>
    /// The first close report decides the answer, so { false, true } gives false although an earn
    /// follows. Either way the pair of reports counts as one showing and causes one reload.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false }, true)]   // earned, then closed
    [InlineData(new[] { false, true }, false)]  // closed, then a late earn
    [InlineData(new[] { true }, true)]          // a module that reports an earned close once
    [InlineData(new[] { false }, false)]
    public void Every_showing_reloads_the_rewarded_ad_once_however_its_close_is_reported(bool[] closes, bool answer)
    {
        var ads = StartAds();
        // The second round runs on the same AdsSystem, so a flag left over from the first showing
        // would give a wrong answer or a missing reload.
        for (int showing = 0; showing < 2; showing++)
        {
            m_module.RaiseRewardLoaded();
            var answers = Request(ads);
            m_module.RaiseRewardShown();
            // Taken after RewardShown, so the difference checked below counts just the loads that
            // the close reports cause.
            int loadsBefore = m_module.Count("LoadReward");
            foreach (bool earned in closes) m_module.RaiseRewardClosed(earned);
            Engine.RunFrames(2);
            Assert.Equal(new[] { answer }, answers);
            Assert.Equal(loadsBefore + 1, m_module.Count("LoadReward"));
        }
    }

    [Fact]
    public void Two_requests_for_one_showing_ad_share_its_result()
    {
        var ads = StartAds();
        m_module.RaiseRewardLoaded();
        var first = Request(ads);
        m_module.RaiseRewardShown();
        // Asked while the first ad is on screen. The request must join that showing: ShowReward
        // stays at one call and both callbacks get its result.
        var second = Request(ads);
        Assert.Equal(1, m_module.Count("ShowReward"));
        m_module.RaiseRewardClosed(false);
        Engine.RunFrames(2);
        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { false }, second);
    }

    /// <summary>
    /// The ways a request can end without an ad: the module reports a failure, ads are disabled,
    /// nothing was loaded, or the module does not answer at all.
    /// </summary>
    public enum Refusal { FailedToShow, Disabled, NotLoaded, Silence }

    [Theory]
    [InlineData(Refusal.FailedToShow)]
    [InlineData(Refusal.Disabled)]
    [InlineData(Refusal.NotLoaded)]
    [InlineData(Refusal.Silence)]
    public void A_refused_or_absent_ad_answers_false_once_and_never_pays_later(Refusal refusal)
    {
        var ads = StartAds();
        // NotLoaded is produced by leaving out the loaded event, and Disabled by switching ads off
        // after the load, so each case fails for its own reason alone.
        if (refusal != Refusal.NotLoaded) m_module.RaiseRewardLoaded();
        if (refusal == Refusal.Disabled) ads.DisableAds();
        var answers = Request(ads);
        switch (refusal)
        {
            case Refusal.FailedToShow:
                m_module.RaiseRewardFailedToShow();
                break;
            case Refusal.Silence:
                // One second before the limit there must be no answer yet; the next 1.5 s ends
                // half a second past it, where AdsSystem gives up and answers false itself.
                RunSeconds(AdsSystem.RewardAnswerSeconds - 1);
                Assert.Empty(answers);
                RunSeconds(1.5);
                break;
        }
        Engine.RunFrames(2);
        Assert.Equal(new[] { false }, answers);

        // A late ad of the same request, or the next one's result, does not reach this callback.
        m_module.RaiseRewardShown();
        // An earned close arriving now must not reach the finished request, or the player would be
        // paid after being told no.
        m_module.RaiseRewardClosed(true);
        m_module.RaiseRewardClosed(false);
        Engine.RunFrames(2);
        Assert.Equal(new[] { false }, answers);
        if (refusal == Refusal.Disabled) Assert.Equal(1, CountExact(LogType.Error, "[ADS] AdsSystem is disabled"));
        if (refusal == Refusal.NotLoaded) Assert.Equal(1, CountExact(LogType.Error, "[ADS] Reward not loaded"));
    }

    /// <summary>
    /// Each failure starts its own 15 s timer in real time, so a paused game still retries. With
    /// failures at 0, 1 and 2 s, the check at 14.5 s finds no reload, the one at 15.1 s finds the
    /// first, and the one at 17.3 s finds those due at 16 and 17 s as well. Merging the timers into
    /// one would break the last count.
    /// </summary>
    [Fact]
    public void Three_banner_failures_reload_three_times_fifteen_real_seconds_later_while_paused()
    {
        StartAds();
        Time.timeScale = 0f;
        m_module.RaiseBannerFailedToLoad();
        RunSeconds(1);
        m_module.RaiseBannerFailedToLoad();
        RunSeconds(1);
        m_module.RaiseBannerFailedToLoad();
        int before = m_module.Count("LoadBanner");
        RunSeconds(12.5);
        Assert.Equal(before, m_module.Count("LoadBanner"));
        RunSeconds(0.6);
        Assert.Equal(before + 1, m_module.Count("LoadBanner"));
        RunSeconds(2.2);
        Assert.Equal(before + 3, m_module.Count("LoadBanner"));
    }

    /// <summary>
    /// Zero must mean no retry, not an immediate one, which would load again on every failure. The
    /// 60 s wait is four times the usual 15 s.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Retry_seconds_of_zero_or_less_turn_banner_retries_off(float seconds)
    {
        m_config.BannerLoadTryAgainSeconds = seconds;
        StartAds();
        int before = m_module.Count("LoadBanner");
        m_module.RaiseBannerFailedToLoad();
        RunSeconds(60);
        Assert.Equal(before, m_module.Count("LoadBanner"));
    }

    [Fact]
    public void Loaded_changes_reach_listeners_and_a_hidden_banner_reloads()
    {
        var ads = StartAds();
        var changes = new List<bool>();
        ads.BannerLoadedChanged += changes.Add;
        m_module.RaiseBannerLoaded();
        m_module.RaiseBannerFailedToLoad();
        Assert.Equal(new[] { true, false }, changes);
        // Counted after the failure and with no time passing before the check, so the added load
        // comes from the hidden banner and not from the failure's delayed retry.
        int before = m_module.Count("LoadBanner");
        m_module.RaiseBannerHidden();
        Assert.Equal(before + 1, m_module.Count("LoadBanner"));
    }

    [Fact]
    public void A_paid_event_logs_one_line_in_the_fixed_format()
    {
        StartAds();
        // The value is printed as it is given, 1500 with no conversion to currency units, and the
        // tabs are part of the expected line.
        m_module.RaiseIntersClicked(new AdValue { Value = 1500, CurrencyCode = "USD", Precision = PrecisionType.Estimated });
        Assert.Equal(1, CountExact(LogType.Log, "[ADS] \tInters \tIntersClicked:[AdValue:1500:USD:Estimated]"));
    }

    [Fact]
    public void Consent_changes_only_by_the_players_answer_on_every_network()
    {
        var ads = StartAds();
        var consent = PlatformServices.AdNetwork.Consent;
        Assert.All(consent.Networks, n => Assert.Equal(AdConsentState.Unknown, consent.Get(n)));

        // Opening the dialog must not count as an answer: the networks are still Unknown until a
        // button is pressed.
        Assert.True(DebugConsole.Run("ads-ask-consent"));
        var dialog = NativeDialog.Current;
        Assert.Equal("Ads Consent", dialog.Message);
        Assert.Equal("Accept", dialog.DecideButton.GetComponentInChildren<Text>().text);
        Assert.Equal("Cancel", dialog.CancelButton.GetComponentInChildren<Text>().text);
        Assert.All(consent.Networks, n => Assert.Equal(AdConsentState.Unknown, consent.Get(n)));
        dialog.DecideButton.onClick.Invoke();
        Assert.Equal(1, CountExact(LogType.Log, "Ads Consent Result: True"));
        Assert.Null(NativeDialog.Current);
        Assert.Equal(3, consent.Networks.Count);
        // Reads through a new LocalAdConsent rather than the object used above, which shows that
        // the answer was stored and not just held in memory.
        Assert.All(consent.Networks, n => Assert.Equal(AdConsentState.Granted, new LocalAdConsent().Get(n)));

        // Asks again with no callback. Cancel must work without one and replace the earlier
        // Granted with Denied.
        ads.TryShowGDPRConsent("Again?", null);
        NativeDialog.Current.CancelButton.onClick.Invoke();
        Assert.All(consent.Networks, n => Assert.Equal(AdConsentState.Denied, new LocalAdConsent().Get(n)));
    }
}

public class HideBannerOnEnableTests : ServicesTestBase
{
    [Fact]
    public void The_driving_hud_hides_the_banner_each_time_it_opens()
    {
        var module = new ScriptedAdsModule();
        var config = ScriptableObject.CreateInstance<AdsSystemConfig>();
        config.CurrentModule = module;
        // With this set, the start does not hide the banner itself, so the count is 0 until the
        // HUD opens and every HideBanner after that belongs to the HUD.
        config.ShowBannerOnStart = true;
        AdsSystemConfig.Override(config);
        _ = AdsSystem.Instance;
        Engine.RunFrames(3);
        // The argument true makes the search include inactive objects, needed because the HUD is
        // built closed.
        var hud = Korvel.GameHud.Build(open: false).GetComponentInChildren<GamePlayView>(true);
        Assert.Equal(0, module.Count("HideBanner"));
        hud.Open();
        Assert.Equal(1, module.Count("HideBanner"));
        hud.Close();
        hud.Open();
        Assert.Equal(2, module.Count("HideBanner"));
    }

    [Fact]
    public void The_loading_screen_hides_the_banner_when_it_shows()
    {
        var module = new ScriptedAdsModule();
        var config = ScriptableObject.CreateInstance<AdsSystemConfig>();
        config.CurrentModule = module;
        config.ShowBannerOnStart = true;
        AdsSystemConfig.Override(config);
        _ = AdsSystem.Instance;
        Engine.RunFrames(3);
        Assert.Equal(0, module.Count("HideBanner"));

        var screen = Korvel.GameScenes.BuildLoadingScreen();
        Engine.RunFrames(1);
        Assert.Equal(1, module.Count("HideBanner"));
        // Hiding is tied to the screen appearing; switching it off must not add a call.
        screen.SetActive(false);
        Assert.Equal(1, module.Count("HideBanner"));
    }
}

/// <summary>
/// Runs the chain without scripted parts: AdsSystem finds AdmobModule by its key, and the module
/// talks to AdNetwork.
/// </summary>
public class AdsOnHouseAdsTests : ServicesTestBase
{
    /// <summary>
    /// AdmobModule.Override supplies the instance that the key leads to, so it has to come before
    /// AdsSystem.Instance. The wait ends when the first rewarded ad has loaded, which leaves the
    /// system ready to show one.
    /// </summary>
    private AdsSystem StartReadyAds()
    {
        var module = ScriptableObject.CreateInstance<AdmobModule>();
        module.InitializationDelay = 0;
        AdmobModule.Override(module);
        var config = ScriptableObject.CreateInstance<AdsSystemConfig>();
        config.CurrentModuleKey = AdmobModule.Key;
        AdsSystemConfig.Override(config);
        var ads = AdsSystem.Instance;
        Assert.True(Engine.RunUntil(() => ads.IsRewardLoaded, 60));
        return ads;
    }

    /// <summary>
    /// The count lasts five seconds: closing at 2.0 s answers false, closing at 5.5 s answers true.
    /// In the second case the button's own unearned close follows the earned one and must not
    /// change the answer.
    /// </summary>
    [Theory]
    [InlineData(2.0, false)]
    [InlineData(5.5, true)]
    public void The_house_ad_pays_only_when_watched_to_the_end(double watchSeconds, bool paid)
    {
        var ads = StartReadyAds();
        var answers = new List<bool>();
        ads.ShowReward(answers.Add);
        var view = AdNetwork.Showing;
        Assert.Equal("Reward in 5", view.CountdownText);
        RunSeconds(watchSeconds);
        Assert.True(DebugConsole.Run("adnet-close"));
        Engine.RunFrames(3);
        Assert.Equal(new[] { paid }, answers);
        Assert.Null(AdNetwork.Showing);
        // The module's loaded flag stays true through a showing, so it cannot prove a reload
        // alone; the network's own rewarded ad has to be loaded too.
        Assert.True(Engine.RunUntil(() => ads.IsRewardLoaded && AdNetwork.Ads.OfType<HouseFullScreenAd>().Any(a => a.Rewarded && a.IsLoaded), 10));
    }

    [Fact]
    public void A_failing_network_retries_the_rewarded_ad_every_fifteen_seconds()
    {
        var ads = StartReadyAds();
        Assert.True(DebugConsole.Run("adnet-fail"));
        // The same ad object serves repeated loads, so its LoadRequests keeps counting through the
        // retries and can be compared with the starting value.
        var reward = AdNetwork.Ads.OfType<HouseFullScreenAd>().Single(a => a.Rewarded);
        ads.ShowReward(_ => { });
        Engine.RunFrames(3);
        int loads = reward.LoadRequests;
        // The failed show answers false; the rewarded ad is loaded again after a failure only by the retry.
        ads.LoadReward();
        Engine.RunFrames(2);
        RunSeconds(15.2);
        // Two more than the start: the manual load, which fails, and its retry 15 s later. That
        // retry fails as well and schedules the next, giving the third by 30.2 s.
        Assert.Equal(loads + 2, reward.LoadRequests);
        RunSeconds(15);
        Assert.Equal(loads + 3, reward.LoadRequests);
        Assert.True(Count(LogType.Log, "RewardFailedToLoad:") >= 2);
    }
}
