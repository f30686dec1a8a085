/*
 * Checks what AnalyticSystem sends: the kind each value is converted to, and the name and
 * parameters of each event helper. The constructor puts a RecordingAnalytics into
 * PlatformServices.Analytics, where AnalyticSystem delivers its events, and the tests read them
 * back from there. Tests about the written log or a failing service replace it with a
 * LocalAnalytics before they send anything.
 */
using NightCourier.Game.Tests.persistence;
using Newtonsoft.Json.Linq;

namespace NightCourier.Game.Tests.services;

public class AnalyticSystemTests : ServicesTestBase
{
    private readonly RecordingAnalytics m_sent = new();

    /// <summary>
    /// PlatformServices.Analytics is static, while m_sent is new for each case. Installing it here
    /// keeps events of an earlier case out of the Assert.Single check.
    /// </summary>
    public AnalyticSystemTests() => PlatformServices.Analytics = m_sent;

    /// <summary>
    /// Each row holds an input, its kind and the stored value. Whole numbers widen to long, so 7 is
    /// expected as 7L; fractional ones, decimal included, become double; bools, enums and strings
    /// become text. Null becomes empty text rather than being dropped.
    /// </summary>
    public static TheoryData<object, AnalyticsParameterKind, object> Conversions => new()
    {
        { 7, AnalyticsParameterKind.Integer, 7L },
        { 1L << 40, AnalyticsParameterKind.Integer, 1L << 40 },
        { (short)-3, AnalyticsParameterKind.Integer, -3L },
        { (byte)200, AnalyticsParameterKind.Integer, 200L },
        { 1.5f, AnalyticsParameterKind.Float, 1.5 },
        { 0.25, AnalyticsParameterKind.Float, 0.25 },
        { 2.5m, AnalyticsParameterKind.Float, 2.5 },
        { true, AnalyticsParameterKind.Text, "True" },
        { false, AnalyticsParameterKind.Text, "False" },
        { "road", AnalyticsParameterKind.Text, "road" },
        { null, AnalyticsParameterKind.Text, "" },
        { AdType.Reward, AnalyticsParameterKind.Text, "Reward" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_become_parameters_of_their_kind(object value, AnalyticsParameterKind kind, object expected)
    {
        var p = AnalyticSystem.Convert("p", value);
        Assert.Equal(kind, p.Kind);
        Assert.Equal(expected, p.Value);
    }

    /// <summary>
    /// Each row pairs a call with the event name and its parameters written as key=value, joined by
    /// semicolons in sending order. The call is a delegate so that it runs inside the test, after
    /// the recorder is installed. Some rows are easy to misread: Log_RaceCompleted turns its bool
    /// into the event name and sends no such parameter, Log_IntroPassed(true) sends the inverse as
    /// intro_error=False, and Log_InitCrashCheckCatched appends its argument to the name.
    /// </summary>
    public static TheoryData<Action, string, string> Events => new()
    {
        { () => AnalyticSystem.Log_CarPurchased("Rook"), "car_purchased", "car_id=Rook" },
        { () => AnalyticSystem.Log_CarSelected("Rook"), "car_selected", "car_id=Rook" },
        { () => AnalyticSystem.Log_CarCustomizationPurchased("Paint", "red"), "car_cstmz_purchased", "cstmz_type=Paint;cstmz_id=red" },
        { () => AnalyticSystem.Log_CarUpgradePurchased("Engine", "3"), "car_upgrd_purchased", "cstmz_type=Engine;cstmz_id=3" },
        { () => AnalyticSystem.Log_GiftGiven("like", true), "gift_given", "gift_id=like;gift_first_time=True" },
        { () => AnalyticSystem.Log_RaceStarted("S_1", "Rook", false), "race_started", "level_id=S_1;car_id=Rook;drift_mode=False" },
        { () => AnalyticSystem.Log_RaceStartedOnline("S_1", "Rook", true), "race_started_online", "level_id=S_1;car_id=Rook;drift_mode=True" },
        { () => AnalyticSystem.Log_RacePlayerJoined("S_1", "Vane"), "race_player_joined", "level_id=S_1;car_id=Vane" },
        { () => AnalyticSystem.Log_RaceCompleted("S_1", "Rook", true), "race_completed_success", "level_id=S_1;car_id=Rook" },
        { () => AnalyticSystem.Log_RaceCompleted("S_1", "Rook", false), "race_completed_fail", "level_id=S_1;car_id=Rook" },
        { () => AnalyticSystem.Log_RaceSurrendered("S_1", "Rook"), "race_surrendered", "level_id=S_1;car_id=Rook" },
        { () => AnalyticSystem.Log_RaceClosed("S_1", null), "race_closed", "level_id=S_1;car_id=" },
        { () => AnalyticSystem.Log_DailyRewardGiven(3), "daily_reward_given", "day_number=3" },
        { () => AnalyticSystem.Log_IntroPassed(true), "intro_passed", "intro_error=False" },
        { () => AnalyticSystem.Log_FreeChestGiven(), "chest_free_given", "" },
        { () => AnalyticSystem.Log_AdsChestGiven(), "chest_ads_given", "" },
        { () => AnalyticSystem.Log_DoubleRewardGiven(), "double_reward_given", "" },
        { () => AnalyticSystem.Log_AutoPerformanceOptimized(), "auto_perf_optimized", "" },
        { () => AnalyticSystem.Log_InitCrashCheckCatched("AdmobModule"), "crash_check_catched_AdmobModule", "" },
        { () => AnalyticSystem.Log_RecoveredOldPrefs("0.9"), "recover_old_prefs", "old_prefs_app_v=0.9" },
        { () => AnalyticSystem.Log_ApplyBckupFile(), "apply_backup_json", "" },
        { () => AnalyticSystem.Log_ApplyBckupCloud(), "apply_backup_cloud", "" },
        { () => AnalyticSystem.Log_ApplyBckupFirebase(), "apply_backup_firebase", "" },
        { () => AnalyticSystem.Log_TutorialCompleted(), "tutorial_completed", "" },
        { () => AnalyticSystem.Log_TutorialFailed(), "tutorial_failed", "" },
        {
            () => AnalyticSystem.Log_SettingsModified(new Dictionary<string, string> { ["QualityLevel"] = "2", ["ViewDistance"] = "300" }),
            "settings_modified", "sett_QualityLevel=2;sett_ViewDistance=300"
        },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_has_its_name_and_parameters_in_order(Action send, string name, string parameters)
    {
        send();
        // Assert.Single also fails when a helper sends two events or none.
        var e = Assert.Single(m_sent.Events);
        Assert.Equal(name, e.Name);
        // Events without parameters may carry a null Params, which is treated as empty so that it
        // matches the "" in the rows.
        Assert.Equal(parameters, string.Join(";", e.Params?.Select(kv => kv.Key + "=" + kv.Value) ?? Array.Empty<string>()));
    }

    [Fact]
    public void Texts_from_bools_and_numbers_keep_their_json_kinds_in_the_log()
    {
        PlatformServices.Analytics = new LocalAnalytics();
        AnalyticSystem.Log_GiftGiven("like", false);
        AnalyticSystem.SendLog("typed", new() { ["count"] = 4, ["ratio"] = 2f, ["none"] = null });
        var lines = File.ReadAllLines(LocalAnalytics.FilePath).Select(JObject.Parse).ToList();
        Assert.Equal("gift_given", (string)lines[0]["event"]);
        // The bool has to arrive as the string "False" and not as a JSON boolean, in line with the
        // text kind it is converted to.
        Assert.Equal(JTokenType.String, lines[0]["params"]!["gift_first_time"]!.Type);
        Assert.Equal("False", (string)lines[0]["params"]!["gift_first_time"]);
        Assert.Equal(JTokenType.Integer, lines[1]["params"]!["count"]!.Type);
        // 2f has no fraction, yet it must stay a JSON float; the kind follows the C# type and not
        // the value.
        Assert.Equal(JTokenType.Float, lines[1]["params"]!["ratio"]!.Type);
        Assert.Equal("", (string)lines[1]["params"]!["none"]);
    }

    [Fact]
    public void An_empty_settings_change_sends_nothing()
    {
        AnalyticSystem.Log_SettingsModified(new Dictionary<string, string>());
        // Null is accepted and treated like an empty dictionary, so callers need no check of their
        // own.
        AnalyticSystem.Log_SettingsModified(null);
        Assert.Empty(m_sent.Events);
    }

    [Fact]
    public void A_failing_service_is_logged_and_the_caller_goes_on()
    {
        PlatformServices.Analytics = new LocalAnalytics { Mode = StandInMode.Fail };
        AnalyticSystem.Log_TutorialFailed();
        // ulong.MaxValue is larger than long.MaxValue, so it cannot be stored as an integer
        // parameter. As with the failing service above, the exception has to end up in the log and
        // not in the caller, which makes two logged exceptions for two calls.
        AnalyticSystem.SendLog("huge", new() { ["n"] = ulong.MaxValue });
        Assert.Equal(2, Count(LogType.Exception, ""));
        Assert.False(File.Exists(LocalAnalytics.FilePath));
    }
}
