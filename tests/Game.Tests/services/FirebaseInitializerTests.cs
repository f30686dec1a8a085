/*
 * Runs FirebaseInitializer.Init against the local Backend when it works, when its check fails and
 * when the crash guard has tripped. Settle waits for the promise and returns its final state and
 * error, while the static OnInitialized event carries the result as a bool. Subscribers must be
 * added before Init, since the event is not repeated for late ones. A working or failing backend
 * both resolve the promise, with true or false reported; a tripped guard rejects it and reports
 * nothing.
 */
using Korvel;

namespace NightCourier.Game.Tests.services;

public class FirebaseInitializerTests : ServicesTestBase
{
    /// <summary>
    /// Rebuilds the PlayerPrefs keys of the crash guard, such as the one ending in "_Start". The
    /// application version is part of the key, so the counts of one version do not affect another.
    /// </summary>
    private static string PrefKey(string suffix) => "CrashCheck_FirebaseInitializer_" + Application.version + "_" + suffix;

    [Fact]
    public void A_working_backend_becomes_ready_once_with_one_guarded_start()
    {
        var reports = new List<bool>();
        FirebaseInitializer.OnInitialized += reports.Add;
        var (state, _) = Settle(FirebaseInitializer.Instance.Init());
        Assert.Equal(PromiseState.Resolved, state);
        // Waits for the report separately, so the test does not rely on it having arrived by the
        // time the promise settles.
        StepUntil(() => reports.Count > 0);
        Assert.Equal(new[] { true }, reports);
        Assert.True(FirebaseInitializer.Initialized);
        Assert.Equal(1, CountExact(LogType.Log, "FirebaseApp is ready to use."));
        Assert.Equal(BackendLogLevel.Info, Backend.LogLevel);
        Assert.True(Backend.CrashReportCollectionEnabled);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKey("Completed"), 0));
        // A completed start leaves the start count at ResetAfterCrashCount, so finished starts do
        // not add up to a crash.
        Assert.Equal(CrashCheck.ResetAfterCrashCount, PlayerPrefs.GetInt(PrefKey("Start"), 0));

        // A subscriber that comes after the start hears nothing.
        var late = new List<bool>();
        FirebaseInitializer.OnInitialized += late.Add;
        Engine.RunFrames(5);
        Assert.Empty(late);
    }

    [Fact]
    public void The_registration_token_is_announced_but_never_logged()
    {
        Settle(FirebaseInitializer.Instance.Init());
        string token = null;
        Backend.Messaging.TokenReceived += t => token = t;
        Engine.RunFrames(3);
        // Has to hold before the log search below, which would mean nothing with an empty token.
        Assert.False(string.IsNullOrEmpty(token));
        Assert.True(CountExact(LogType.Log, "Received Registration Token: ") >= 1);
        Assert.Equal(0, Count(LogType.Log, token));

        Backend.DeliverMessage(new BackendMessage("dispatch", new Dictionary<string, string> { ["route"] = "7" }));
        Engine.RunFrames(2);
        Assert.Equal(1, Count(LogType.Log, "Received a new message from: dispatch:"));
    }

    [Fact]
    public void A_failed_check_reports_false_and_still_resolves()
    {
        Backend.Mode = StandInMode.Fail;
        var reports = new List<bool>();
        FirebaseInitializer.OnInitialized += reports.Add;
        var (state, _) = Settle(FirebaseInitializer.Instance.Init());
        // The promise resolves even on failure, so code waiting on it goes on; the failure shows
        // only in the false report, Initialized and the log.
        Assert.Equal(PromiseState.Resolved, state);
        Assert.Equal(new[] { false }, reports);
        Assert.False(FirebaseInitializer.Initialized);
        Assert.Equal(1, Count(LogType.Error, "CheckAndFixDependenciesAsync error: "));
    }

    [Fact]
    public void A_tripped_guard_rejects_and_calls_nothing()
    {
        MarkCrashed("FirebaseInitializer");
        var reports = new List<bool>();
        FirebaseInitializer.OnInitialized += reports.Add;
        var (state, error) = Settle(FirebaseInitializer.Instance.Init());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal("FirebaseInitializer is crashed before", error.Message);
        Assert.Empty(reports);
        // A successful start sets the level to Info, so finding Warning here shows that Init
        // stopped before configuring the backend.
        Assert.Equal(BackendLogLevel.Warning, Backend.LogLevel);
        // The refused start must leave the stored count as it was.
        Assert.Equal(CrashCheck.CrashedStartCount, PlayerPrefs.GetInt(PrefKey("Start"), 0));
    }
}
