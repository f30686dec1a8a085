using Korvel;

/// <summary>
/// Stand-in of the store's app-update check until the services are built: every check answers "no update"
/// (the installed version is the newest) and says so in the log.
/// </summary>
public class AppUpdateSystem : GeneratedSingletonBehaviour<AppUpdateSystem>
{
    private readonly List<Action<bool, string>> m_pending = new();

    public static string MarketVersion { get; private set; }
    public static string ApplicationVersion { get; private set; }

    /// <summary>Called with (update available, store version) once a check answers; at once when one already did.</summary>
    public event Action<bool, string> OnUpdateAvailableChecked
    {
        add
        {
            if (MarketVersion != null) value?.Invoke(false, MarketVersion);
            else if (value != null) m_pending.Add(value);
        }
        remove => m_pending.Remove(value);
    }

    public void CheckForUpdate()
    {
        Debug.Log("AppUpdateSystem stand-in: no store to ask, answering no update");
        ApplicationVersion = Application.version;
        MarketVersion = Application.version;
        Debug.Log("CheckForUpdateAndroid: False");
        var listeners = m_pending.ToArray();
        m_pending.Clear();
        foreach (var l in listeners)
        {
            try { l(false, MarketVersion); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static AppUpdateSystem()
    {
        Engine.ResetHooks += () => { MarketVersion = null; ApplicationVersion = null; };
    }
}
