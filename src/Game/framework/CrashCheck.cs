namespace Korvel;

/// <summary>A start-up step guarded by <see cref="CrashCheck"/>; <see cref="UniqeKey"/> names its counters.</summary>
public interface IInitWithCrashCheck
{
    string UniqeKey { get; }
}

/// <summary>
/// Start-up crash guard. A guarded step asks <see cref="IsCrashed"/> before it starts; a step whose last two
/// starts in this application version both ended without a completion is skipped for the rest of the version.
/// <para>
/// Counters live in the local preferences under "CrashCheck_" + key + "_" + version + "_Start" (starts)
/// and "..._Completed" (completions). A step that completed once in a version is never reported as crashed
/// again in that version; a completion sets the starts counter to 1, which the next check clears with the
/// reset line. Starts are counted once per run, so a step that a run starts again while it is still in
/// progress does not count as a crash. Every write goes to disk at once: the guard exists for the process
/// dying in the middle of the step.
/// </para>
/// <para>
/// A step still under way when the game quits in order (the player closes it during the intro, say) did
/// not crash: the quit takes its start back, so only starts that a dead process left count.
/// </para>
/// </summary>
public static class CrashCheck
{
    private static readonly Dictionary<string, bool> crashDict = new();
    private static readonly HashSet<string> s_startedThisRun = new();
    // The starts counter of each step this run started and has not completed, for an orderly quit to take back.
    private static readonly Dictionary<string, string> s_openStarts = new();
    private static bool s_quitHooked;
    private static string applicationVersion = Application.version;
    private static event Action<string> s_onCrashed;

    // What a run has seen lives as long as the run: a restarted engine world is a new run.
    static CrashCheck() => Engine.ResetHooks += () =>
    {
        crashDict.Clear();
        s_startedThisRun.Clear();
        s_openStarts.Clear();
        s_onCrashed = null;
        s_quitHooked = false; // a reset world has no quit listeners
    };

    /// <summary>How many unfinished starts mark a step as crashed.</summary>
    public const int CrashedStartCount = 2;

    /// <summary>The starts counter a completion leaves behind, which the next check clears.</summary>
    public const int ResetAfterCrashCount = 1;

    public static IReadOnlyDictionary<string, bool> CrashDictionary => crashDict;
    public static string ApplicationVersion => applicationVersion;

    public static event Action<string> onCrashed
    {
        add => s_onCrashed += value;
        remove => s_onCrashed -= value;
    }

    public static string GetCrashCheckPrefKey(this IInitWithCrashCheck self) => "CrashCheck_" + self.UniqeKey + "_" + applicationVersion;

    private static string StartKey(IInitWithCrashCheck self) => GetCrashCheckPrefKey(self) + "_Start";
    private static string CompletedKey(IInitWithCrashCheck self) => GetCrashCheckPrefKey(self) + "_Completed";

    /// <summary>True when the step must be skipped: its last two starts in this version never completed.</summary>
    public static bool IsCrashed(this IInitWithCrashCheck self, bool showLogIfTrue)
    {
        string key = self.UniqeKey;
        string startKey = StartKey(self);
        int completed = PlayerPrefs.GetInt(CompletedKey(self), 0);
        int starts = PlayerPrefs.GetInt(startKey, 0);
        // The mark a completion leaves: cleared here, once, with the reset line.
        if (starts == ResetAfterCrashCount && completed > 0 && !s_startedThisRun.Contains(key))
        {
            PlayerPrefs.SetInt(startKey, 0);
            PlayerPrefs.Save();
            Debug.Log(key + " CrashCheck has been reset");
            starts = 0;
        }
        // A start made by this very run has not crashed: the process is still here working on it.
        if (s_startedThisRun.Contains(key)) starts--;
        if (starts < CrashedStartCount) return false;
        if (completed <= 0 && showLogIfTrue)
            Debug.LogError("CrashCheck: " + key + "_" + applicationVersion + " is crashed on start, disabling initialization!");
        // A step that completed once in this version is never reported as crashed again in it.
        if (completed > 0) return false;
        crashDict[key] = true;
        s_onCrashed?.Invoke(key);
        return true;
    }

    /// <summary>Records that the step starts now (once per run).</summary>
    public static void CrashCheckStart(this IInitWithCrashCheck self)
    {
        if (!s_startedThisRun.Add(self.UniqeKey)) return;
        string k = StartKey(self);
        PlayerPrefs.SetInt(k, PlayerPrefs.GetInt(k, 0) + 1);
        PlayerPrefs.Save();
        s_openStarts[self.UniqeKey] = k;
        if (!s_quitHooked)
        {
            s_quitHooked = true;
            Engine.Quitting += TakeBackOpenStarts;
        }
    }

    // An orderly quit with a step still under way: the step ends unfinished, not crashed.
    private static void TakeBackOpenStarts()
    {
        if (Engine.QuitAfterFailure || s_openStarts.Count == 0) return;
        foreach (var (key, startKey) in s_openStarts)
        {
            PlayerPrefs.SetInt(startKey, Math.Max(0, PlayerPrefs.GetInt(startKey, 0) - 1));
            Debug.Log(key + " CrashCheck: the game quit before the step completed; it is not counted as a crash");
        }
        s_openStarts.Clear();
        PlayerPrefs.Save();
    }

    /// <summary>Records that the step completed; the next check clears the starts counter and says so.</summary>
    public static void CrashCheckCompleted(this IInitWithCrashCheck self)
    {
        string ck = CompletedKey(self);
        PlayerPrefs.SetInt(ck, PlayerPrefs.GetInt(ck, 0) + 1);
        PlayerPrefs.SetInt(StartKey(self), ResetAfterCrashCount);
        s_startedThisRun.Remove(self.UniqeKey);
        s_openStarts.Remove(self.UniqeKey);
        PlayerPrefs.Save();
    }

    /// <summary>Forgets everything about the step.</summary>
    public static void ResetCrashInfo(this IInitWithCrashCheck self)
    {
        PlayerPrefs.DeleteKey(StartKey(self));
        PlayerPrefs.DeleteKey(CompletedKey(self));
        crashDict.Remove(self.UniqeKey);
        s_startedThisRun.Remove(self.UniqeKey);
        s_openStarts.Remove(self.UniqeKey);
        PlayerPrefs.Save();
    }

    /// <summary>Subscribes to <see cref="onCrashed"/> and tells the listener at once of every step already disabled.</summary>
    public static void RegisterForCrash(Action<string> callback)
    {
        s_onCrashed += callback;
        foreach (var kv in crashDict.ToArray())
        {
            if (kv.Value) callback(kv.Key);
        }
    }

    public static void UnregisterForCrash(Action<string> callback) => s_onCrashed -= callback;

    /// <summary>Forgets this run's state and re-reads the version (tests; a new process starts like this).</summary>
    internal static void ResetRunState()
    {
        crashDict.Clear();
        s_startedThisRun.Clear();
        s_openStarts.Clear();
        s_onCrashed = null;
        applicationVersion = Application.version;
    }
}
