using System.Globalization;
using Korvel;

/// <summary>
/// The one place where the game names and sends its analytics events. Every event has its static
/// <c>Log_*</c> operation; all of them go through <see cref="SendLog"/>, which converts the parameters to
/// the analytics service's three kinds (text, 64-bit integer, 64-bit float) and sends the event. Sending is
/// fire-and-forget: a failure is logged and the caller goes on.
/// </summary>
public partial class AnalyticSystem : GeneratedSingletonBehaviour<AnalyticSystem>
{
    public static void Log_CarPurchased(string carId) => SendLog("car_purchased", new() { ["car_id"] = carId });

    public static void Log_CarSelected(string carId) => SendLog("car_selected", new() { ["car_id"] = carId });

    public static void Log_CarCustomizationPurchased(string type, string id)
        => SendLog("car_cstmz_purchased", new() { ["cstmz_type"] = type, ["cstmz_id"] = id });

    public static void Log_CarUpgradePurchased(string type, string id)
        => SendLog("car_upgrd_purchased", new() { ["cstmz_type"] = type, ["cstmz_id"] = id });

    public static void Log_GiftGiven(string id, bool firstTime)
        => SendLog("gift_given", new() { ["gift_id"] = id, ["gift_first_time"] = firstTime });

    public static void Log_RaceStarted(string levelId, string carId, bool driftMode)
        => SendLog("race_started", new() { ["level_id"] = levelId, ["car_id"] = carId, ["drift_mode"] = driftMode });

    public static void Log_RaceStartedOnline(string levelId, string carId, bool driftMode)
        => SendLog("race_started_online", new() { ["level_id"] = levelId, ["car_id"] = carId, ["drift_mode"] = driftMode });

    public static void Log_RacePlayerJoined(string levelId, string carId)
        => SendLog("race_player_joined", new() { ["level_id"] = levelId, ["car_id"] = carId });

    public static void Log_RaceCompleted(string levelId, string carId, bool successful)
        => SendLog(successful ? "race_completed_success" : "race_completed_fail", new() { ["level_id"] = levelId, ["car_id"] = carId });

    public static void Log_RaceSurrendered(string levelId, string carId)
        => SendLog("race_surrendered", new() { ["level_id"] = levelId, ["car_id"] = carId });

    /// <summary><paramref name="carId"/> is null when there is no own car.</summary>
    public static void Log_RaceClosed(string levelId, string carId)
        => SendLog("race_closed", new() { ["level_id"] = levelId, ["car_id"] = carId });

    public static void Log_DailyRewardGiven(int day)
        => SendLog("daily_reward_given", new() { ["day_number"] = day.ToString(CultureInfo.InvariantCulture) });

    /// <summary>One parameter per changed setting, "sett_" + its save key; nothing is sent when none changed.</summary>
    public static void Log_SettingsModified(Dictionary<string, string> modified)
    {
        if (modified == null || modified.Count == 0) return;
        var parameters = new Dictionary<string, object>();
        foreach (var kv in modified) parameters["sett_" + kv.Key] = kv.Value;
        SendLog("settings_modified", parameters);
    }

    public static void Log_IntroPassed(bool withoutError) => SendLog("intro_passed", new() { ["intro_error"] = !withoutError });

    public static void Log_FreeChestGiven() => SendLog("chest_free_given", null);

    public static void Log_AdsChestGiven() => SendLog("chest_ads_given", null);

    public static void Log_DoubleRewardGiven() => SendLog("double_reward_given", null);

    public static void Log_AutoPerformanceOptimized() => SendLog("auto_perf_optimized", null);

    public static void Log_InitCrashCheckCatched(string key) => SendLog("crash_check_catched_" + key, null);

    public static void Log_RecoveredOldPrefs(string oldV) => SendLog("recover_old_prefs", new() { ["old_prefs_app_v"] = oldV });

    public static void Log_ApplyBckupFile() => SendLog("apply_backup_json", null);

    public static void Log_ApplyBckupCloud() => SendLog("apply_backup_cloud", null);

    public static void Log_ApplyBckupFirebase() => SendLog("apply_backup_firebase", null);

    public static void Log_TutorialCompleted() => SendLog("tutorial_completed", null);

    public static void Log_TutorialFailed() => SendLog("tutorial_failed", null);

    /// <summary>Converts the parameters in order and sends the event; any failure is logged and the event dropped.</summary>
    public static void SendLog(string eventName, Dictionary<string, object> parameters)
    {
        try
        {
            var converted = new List<AnalyticsParameter>(parameters?.Count ?? 0);
            if (parameters != null)
            {
                foreach (var kv in parameters) converted.Add(Convert(kv.Key, kv.Value));
            }
            PlatformServices.Analytics.LogEvent(eventName, converted);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>One value as the service's parameter: floats as floats, integers as integers, the rest as text.</summary>
    public static AnalyticsParameter Convert(string name, object value) => value switch
    {
        null => AnalyticsParameter.Text(name, ""),
        float f => AnalyticsParameter.Float(name, f),
        double d => AnalyticsParameter.Float(name, d),
        decimal m => AnalyticsParameter.Float(name, (double)m),
        sbyte or byte or short or ushort or int or uint or long => AnalyticsParameter.Integer(name, System.Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        ulong u => AnalyticsParameter.Integer(name, checked((long)u)),
        string s => AnalyticsParameter.Text(name, s),
        _ => AnalyticsParameter.Text(name, System.Convert.ToString(value, CultureInfo.InvariantCulture)),
    };
}
