using NightCourier.Platform;

/// <summary>
/// Analytics events of the game, sent through the platform's analytics service. This first cut holds the
/// events of the save layer; the analytics service with its other events builds on it.
/// </summary>
public partial class AnalyticSystem
{
    public static void Log_RecoveredOldPrefs(string oldV)
        => Send("recover_old_prefs", new Dictionary<string, object> { ["old_prefs_app_v"] = oldV });

    public static void Log_ApplyBckupFile() => Send("apply_backup_json", null);

    public static void Log_ApplyBckupCloud() => Send("apply_backup_cloud", null);

    public static void Log_ApplyBckupFirebase() => Send("apply_backup_firebase", null);

    public static void Log_IntroPassed(bool withoutError)
        => Send("intro_passed", new Dictionary<string, object> { ["intro_error"] = !withoutError });

    public static void Log_TutorialCompleted() => Send("tutorial_completed", null);

    public static void Log_TutorialFailed() => Send("tutorial_failed", null);

    private static void Send(string name, IReadOnlyDictionary<string, object> parameters)
    {
        try
        {
            PlatformServices.Analytics.LogEvent(name, parameters);
        }
        catch (Exception e)
        {
            // Analytics never stops the game.
            Debug.LogException(e);
        }
    }
}
