using System.Collections;
using System.Globalization;
using Korvel;

/// <summary>
/// Asks the platform store whether a newer build is available, keeps the store's version and tells
/// listeners the answer. It checks once by itself when it starts; the game checks again at game open.
/// </summary>
public class AppUpdateSystem : GeneratedSingletonBehaviour<AppUpdateSystem>, IInitWithCrashCheck
{
    /// <summary>Real seconds a check waits for the store before it counts as a store error.</summary>
    public const float CheckTimeoutSeconds = 30f;

    /// <summary>The store's version of the newest build; null until a check found an update.</summary>
    public static Version MarketVersion { get; private set; }

    /// <summary>The installed build's version, set by every successful check.</summary>
    public static Version ApplicationVersion { get; internal set; }

    private readonly List<Action<bool, Version>> m_listeners = new();
    private AppUpdateSystemConfig m_config;

    static AppUpdateSystem()
    {
        Engine.ResetHooks += () =>
        {
            MarketVersion = null;
            ApplicationVersion = null;
        };
    }

    private bool m_configLooked;

    // Looked up once: a missing asset is reported once, not at every call.
    private AppUpdateSystemConfig Config
    {
        get
        {
            if (!m_configLooked)
            {
                m_configLooked = true;
                m_config = AppUpdateSystemConfig.Instance;
            }
            return m_config;
        }
    }

    public virtual string UniqeKey => string.IsNullOrEmpty(Config?.CrashCheckKey) ? "AppUpdateSystem" : Config.CrashCheckKey;

    /// <summary>
    /// (available, store version). Once an update was found a new listener is answered at once and not kept;
    /// otherwise it waits for the next check's answer.
    /// </summary>
    public event Action<bool, Version> OnUpdateAvailableChecked
    {
        add
        {
            if (value == null) return;
            if (MarketVersion != null) value(ApplicationVersion == null || MarketVersion > ApplicationVersion, MarketVersion);
            else m_listeners.Add(value);
        }
        remove => m_listeners.Remove(value);
    }

    /// <summary>Listeners waiting for an answer (tests, support).</summary>
    public int PendingListeners => m_listeners.Count;

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void CreateOnLoad()
    {
        if (HasInstance) return;
        var config = AppUpdateSystemConfig.Instance;
        if (config != null && config.InitOnAppStart) _ = Instance;
    }

    protected override void Start()
    {
        Notra.AddCmd("version-andro", () => CheckForUpdateAndroid(r => Debug.Log("CheckForUpdateAndroid " + (r ? "True" : "False")), true), false, "Default");
        Notra.AddCmd("version-andro-new", () => Debug.Log("CheckForUpdateAndroid VersionCode:" + GetAndroidNativeVersionCode()), false, "Default");
        Notra.AddCmd("store-offer-update", LocalAppStore.OfferUpdate, false, "Default");
        Notra.AddCmd("store-reset", LocalAppStore.ResetSettings, false, "Default");
        if (!this.IsCrashed(true) && (Config?.CheckForUpdateAndroidOnAppStart ?? true))
            CheckForUpdateAndroid(r => Debug.Log("CheckForUpdateAndroid: " + (r ? "True" : "False")), false);
    }

    /// <summary>One check whose answer is logged and goes to the waiting listeners.</summary>
    public void CheckForUpdate() => CheckForUpdateAndroid(r => Debug.Log("CheckForUpdateAndroid: " + (r ? "True" : "False")), false);

    /// <summary>One check against the store; <paramref name="log"/> adds the detail line.</summary>
    public void CheckForUpdateAndroid(Action<bool> callback, bool log)
    {
        this.CrashCheckStart();
        var go = new GameObject("CheckForUpdateAndroid");
        go.transform.SetParent(transform, false);
        var check = go.AddComponent<CheckUpdateGooglePlay>();
        check.StartCheck(log, (available, version) =>
        {
            this.CrashCheckCompleted();
            if (available) MarketVersion = version;
            SafeCall(() => callback?.Invoke(available));
            Answer(available, MarketVersion);
            Destroy(go);
        }, error =>
        {
            this.CrashCheckCompleted();
            Debug.LogException(error);
            SafeCall(() => callback?.Invoke(false));
            Answer(false, null);
            Destroy(go);
        });
    }

    private void Answer(bool available, Version version)
    {
        var listeners = m_listeners.ToArray();
        m_listeners.Clear();
        foreach (var l in listeners) SafeCall(() => l(available, version));
    }

    private static void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public int GetAndroidNativeVersionCode() => PlatformServices.AppStore.InstalledVersionCode;

    /// <summary>The other mobile platform's check: its object is made and never answers.</summary>
    public void CheckForUpdateIOs(Action<bool> callback, bool log)
    {
        var go = new GameObject("CheckForUpdateIOs");
        go.transform.SetParent(transform, false);
        go.AddComponent<CheckUpdateAppStore>();
    }

    /// <summary>"application version.version code" as a version, or null (logged) when it does not parse.</summary>
    internal static Version MakeVersion(int code)
    {
        var text = Application.version + "." + code.ToString(CultureInfo.InvariantCulture);
        if (Version.TryParse(text, out var v)) return v;
        Debug.LogError("AppUpdateSystem: \"" + text + "\" is not a version; no update is assumed");
        return null;
    }
}

/// <summary>One update check against the store, on its own scene object.</summary>
public class CheckUpdateGooglePlay : MonoBehaviour
{
    public void StartCheck(bool log, Action<bool, Version> onResult, Action<Exception> onError)
        => StartCoroutine(Check(log, onResult, onError));

    private IEnumerator Check(bool log, Action<bool, Version> onResult, Action<Exception> onError)
    {
        var store = PlatformServices.AppStore;
        bool answered = false;
        AppUpdateInfo info = null;
        string error = null;
        store.RequestUpdateInfo((i, e) =>
        {
            info = i;
            error = e;
            answered = true;
        });
        double until = Time.realtimeSinceStartupAsDouble + AppUpdateSystem.CheckTimeoutSeconds;
        while (!answered && Time.realtimeSinceStartupAsDouble < until) yield return null;
        if (!answered) error = "Timeout";
        if (error != null || info == null)
        {
            onError(new Exception("Failed to check for app update: " + (error ?? "ErrorUnknown")));
            yield break;
        }
        int installed = store.InstalledVersionCode;
        if (log) Debug.Log("AppUpdateInfoResult: " + info + "." + info.AvailableVersionCode + "." + installed);
        var current = AppUpdateSystem.MakeVersion(installed);
        if (current != null) AppUpdateSystem.ApplicationVersion = current;
        var market = AppUpdateSystem.MakeVersion(info.AvailableVersionCode);
        bool available = info.UpdateAvailability == UpdateAvailability.UpdateAvailable && market != null && current != null;
        onResult(available, market);
    }
}

/// <summary>The other mobile platform's check: it does nothing here.</summary>
public class CheckUpdateAppStore : MonoBehaviour
{
}
