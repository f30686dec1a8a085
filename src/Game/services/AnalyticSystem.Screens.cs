/// <summary>Analytics events of the settings and the start-up guard.</summary>
public partial class AnalyticSystem
{
    /// <summary>The automatic graphics lowering has lowered the settings.</summary>
    public static void Log_AutoPerformanceOptimized() => Send("auto_perf_optimized", null);

    /// <summary>The crash guard reports a start-up step as crashed; the key is part of the event name.</summary>
    public static void Log_InitCrashCheckCatched(string key) => Send("crash_check_catched_" + key, null);
}
