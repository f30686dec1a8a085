/*
 * Checks the update check, the review prompt and the tracking step against a local app store. A
 * test writes the store's settings first, then starts the update system or asks for a review,
 * steps frames and reads the callback, the log or the saved preferences. The application version
 * is set for update tests because version numbers and crash-guard keys are built from it.
 */
using Korvel;

namespace NightCourier.Game.Tests.services;

public class StoreSystemsTests : ServicesTestBase
{
    /// <summary>
    /// Shared by the tests of this class, so it must not be changed; a test that wants the check at
    /// start gets a config of its own.
    /// </summary>
    private static readonly AppUpdateSystemConfig s_noStartCheck = MakeConfig(false);

    private static AppUpdateSystemConfig MakeConfig(bool checkAtStart)
    {
        var c = ScriptableObject.CreateInstance<AppUpdateSystemConfig>();
        c.CheckForUpdateAndroidOnAppStart = checkAtStart;
        return c;
    }

    private static void StoreSays(LocalAppStore.Settings settings) => LocalAppStore.Write(settings);

    /// <summary>
    /// Starts the update system in a fixed order: version, guard state and config must be in place
    /// before Instance is first touched. Store settings that the start check should see have to be
    /// written before this call. The three frames let that check finish.
    /// </summary>
    private AppUpdateSystem StartUpdates(bool checkAtStart)
    {
        Application.version = "1.4.2";
        CrashCheck.ResetRunState();
        AppUpdateSystemConfig.Override(checkAtStart ? MakeConfig(true) : s_noStartCheck);
        var system = AppUpdateSystem.Instance;
        Engine.RunFrames(3);
        return system;
    }

    public override void Dispose()
    {
        // The version is static and would otherwise carry over into later tests.
        Application.version = null;
        base.Dispose();
    }

    [Fact]
    public void An_offered_update_is_kept_and_answers_later_listeners_at_once()
    {
        StoreSays(new LocalAppStore.Settings { UpdateAvailable = true, OfferedVersionCode = 46, InstalledVersionCode = 45 });
        StartUpdates(checkAtStart: true);
        Assert.Equal(new Version(1, 4, 2, 46), AppUpdateSystem.MarketVersion);
        Assert.Equal(new Version(1, 4, 2, 45), AppUpdateSystem.ApplicationVersion);
        Assert.Equal(1, CountExact(LogType.Log, "CheckForUpdateAndroid: True"));
        Assert.Null(GameObject.Find("CheckForUpdateAndroid"));

        var heard = new List<(bool, Version)>();
        // The answer is already known, so the handler runs inside the subscription itself and is
        // not kept, which leaves no pending listener.
        AppUpdateSystem.Instance.OnUpdateAvailableChecked += (a, v) => heard.Add((a, v));
        Assert.Equal(new[] { (true, new Version(1, 4, 2, 46)) }, heard);
        Assert.Equal(0, AppUpdateSystem.Instance.PendingListeners);
    }

    [Fact]
    public void Without_an_update_listeners_wait_for_the_games_check()
    {
        var system = StartUpdates(checkAtStart: true);
        Assert.Null(AppUpdateSystem.MarketVersion);
        var heard = new List<bool>();
        // The check at start found nothing, and that is not passed on as false; the handler stays
        // waiting until a later check has an answer for it.
        system.OnUpdateAvailableChecked += (a, _) => heard.Add(a);
        Assert.Empty(heard);

        LocalAppStore.OfferUpdate();
        system.CheckForUpdate();
        Engine.RunFrames(3);
        Assert.Equal(new[] { true }, heard);
        Assert.Equal(new Version(1, 4, 2, 2), AppUpdateSystem.MarketVersion);
    }

    [Fact]
    public void A_store_error_gives_false_to_the_check_and_every_listener()
    {
        StoreSays(new LocalAppStore.Settings { UpdateError = "ErrorApiNotAvailable" });
        var system = StartUpdates(checkAtStart: false);
        var heard = new List<(bool, Version)>();
        system.OnUpdateAvailableChecked += (a, v) => heard.Add((a, v));
        // Null means the callback has not run, so a missing answer cannot pass for false.
        bool? answer = null;
        system.CheckForUpdateAndroid(a => answer = a, false);
        Engine.RunFrames(3);
        Assert.False(answer);
        Assert.Equal(new[] { (false, (Version)null) }, heard);
        Assert.Equal(1, Count(LogType.Exception, "Failed to check for app update: ErrorApiNotAvailable"));
    }

    [Fact]
    public void A_quiet_store_times_out_as_a_store_error_and_completes_its_guard()
    {
        var system = StartUpdates(checkAtStart: false);
        ((LocalAppStore)PlatformServices.AppStore).Mode = StandInMode.Silent;
        bool? answer = null;
        system.CheckForUpdateAndroid(a => answer = a, false);
        // One second before the limit the check must still be open and its guard object alive; the
        // next 1.5 seconds go half a second past the limit.
        RunSeconds(AppUpdateSystem.CheckTimeoutSeconds - 1);
        Assert.Null(answer);
        Assert.NotNull(GameObject.Find("CheckForUpdateAndroid"));
        RunSeconds(1.5);
        Assert.False(answer);
        Assert.Equal(1, Count(LogType.Exception, "Failed to check for app update: Timeout"));
        Engine.RunFrames(2);
        Assert.Null(GameObject.Find("CheckForUpdateAndroid"));
        // A timeout counts as a finished run: the start counter is put back and Completed is set,
        // so a silent store is not taken for a crash at the next start.
        Assert.Equal(CrashCheck.ResetAfterCrashCount, PlayerPrefs.GetInt("CrashCheck_AppUpdateSystem_1.4.2_Start", 0));
        Assert.Equal(1, PlayerPrefs.GetInt("CrashCheck_AppUpdateSystem_1.4.2_Completed", 0));
    }

    [Fact]
    public void A_version_that_does_not_parse_counts_as_no_update()
    {
        StoreSays(new LocalAppStore.Settings { UpdateAvailable = true, OfferedVersionCode = 3 });
        var system = StartUpdates(checkAtStart: false);
        // Has to follow StartUpdates, which sets 1.4.2. Joined with the offered code 3 this gives
        // "1.4-beta.3", which Version cannot parse.
        Application.version = "1.4-beta";
        bool? answer = null;
        system.CheckForUpdateAndroid(a => answer = a, false);
        Engine.RunFrames(3);
        Assert.False(answer);
        Assert.Null(AppUpdateSystem.MarketVersion);
        Assert.Equal(1, Count(LogType.Error, "\"1.4-beta.3\" is not a version"));
    }

    [Fact]
    public void The_version_code_comes_from_the_running_platforms_entry()
    {
        var config = ScriptableObject.CreateInstance<AppUpdateSystemConfig>();
        Assert.Equal(0, config.GetVersionCode());
        config.VersionCodeByPlatforms[Application.platform] = 7;
        Assert.Equal(7, config.GetVersionCode());
        // Without the override the default config is used again, whose code for this platform is
        // 1; the fresh config above gave 0 for a missing entry.
        AppUpdateSystemConfig.Override(null);
        Assert.Equal(1, AppUpdateSystemConfig.Instance.GetVersionCode());
    }

    [Fact]
    public void Store_reset_removes_the_settings()
    {
        LocalAppStore.OfferUpdate();
        Assert.True(File.Exists(LocalAppStore.FilePath));
        LocalAppStore.ResetSettings();
        Assert.False(File.Exists(LocalAppStore.FilePath));
        // Reading with no file present must give default settings and not throw.
        Assert.False(LocalAppStore.Read().UpdateAvailable);
    }

    [Fact]
    public void A_review_request_error_rejects_with_its_name_and_never_launches()
    {
        // The review runs in two steps, request and launch. An error in the first must end it,
        // hence no success line in the log.
        StoreSays(new LocalAppStore.Settings { ReviewRequestError = "PlayStoreNotFound" });
        var (state, error) = Settle(AppReviewSystem.Instance.Show());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal("PlayStoreNotFound", error.Message);
        Assert.Equal(1, CountExact(LogType.Error, "Failed to show Android StoreReview:PlayStoreNotFound"));
        Assert.Equal(0, CountExact(LogType.Log, "Successfully showed Android StoreReview"));
    }

    [Fact]
    public void A_review_succeeds_only_after_the_launch_completes()
    {
        var promise = AppReviewSystem.Instance.Show();
        // Stops at the moment the success line appears. The promise must still be pending then,
        // because it resolves only once the launch is done.
        Assert.True(Engine.RunUntil(() => Count(LogType.Log, "Successfully showed Android StoreReview") == 1, 10));
        Assert.Equal(PromiseState.Pending, promise.CurState);
        Assert.Equal(PromiseState.Resolved, Settle(promise).State);
        Assert.Equal(1, CountExact(LogType.Log, "User reviewed the app"));

        StoreSays(new LocalAppStore.Settings { ReviewLaunchError = "ErrorUnknown" });
        Assert.Equal("ErrorUnknown", Settle(AppReviewSystem.Instance.Show()).Error.Message);
        Assert.Equal(1, CountExact(LogType.Error, "Failed ReviewManager.LaunchReviewFlow ErrorUnknown"));
    }

    [Fact]
    public void The_tracking_step_waits_only_on_the_first_start()
    {
        var first = new GameObject("ATT 1").AddComponent<ATTSystem>();
        Engine.RunFrames(2);
        Assert.True(first.IsWaiting);
        // The wait must be over within 3.1 seconds. It also clears the static firstOpen, so the
        // second component below does not wait.
        RunSeconds(3.1);
        Assert.False(first.IsWaiting);
        Assert.False(ATTSystem.firstOpen);

        var second = new GameObject("ATT 2").AddComponent<ATTSystem>();
        Engine.RunFrames(2);
        Assert.False(second.IsWaiting);
        second.RequestTrackingAuthorization();
        Assert.Equal(1, CountExact(LogType.Warning, "RequestTrackingAuthorization is not supported on this platform"));
    }
}
