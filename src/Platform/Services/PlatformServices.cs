namespace NightCourier.Platform;

/// <summary>How a local stand-in for an outside service behaves. Tests switch it to reach the failure paths.</summary>
public enum StandInMode
{
    /// <summary>Works as the real service would on a good day.</summary>
    Normal = 0,
    /// <summary>Every request fails: completion events carry false, tasks fault.</summary>
    Fail = 1,
    /// <summary>Requests are taken and never answered: no event, tasks never complete.</summary>
    Silent = 2,
}

/// <summary>
/// The outside services the game talks to, each behind its interface. On the desktop these are local
/// stand-ins that keep their data in the data folder; tests and other platforms can put their own in.
/// A fresh engine world (<see cref="Engine.Reset"/>) gets fresh stand-ins.
/// </summary>
public static class PlatformServices
{
    private static IGamesService s_games;
    private static IBackend s_backend;
    private static IAnalyticsService s_analytics;
    private static IICloudKeyValueStore s_icloud;

    static PlatformServices()
    {
        Engine.ResetHooks += Reset;
    }

    /// <summary>The platform's games service (sign-in, player, cloud saved games).</summary>
    public static IGamesService Games
    {
        get => s_games ??= new LocalGamesService();
        set => s_games = value;
    }

    /// <summary>The hosted backend (dependency check, authentication, realtime database).</summary>
    public static IBackend Backend
    {
        get => s_backend ??= new LocalBackend();
        set
        {
            if (!ReferenceEquals(s_backend, value)) (s_backend as IDisposable)?.Dispose();
            s_backend = value;
        }
    }

    /// <summary>The analytics event sink.</summary>
    public static IAnalyticsService Analytics
    {
        get => s_analytics ??= new LocalAnalytics();
        set => s_analytics = value;
    }

    /// <summary>The iCloud key-value store; absent on this platform.</summary>
    public static IICloudKeyValueStore ICloud
    {
        get => s_icloud ??= new AbsentICloudKeyValueStore();
        set => s_icloud = value;
    }

    private static IAdNetwork s_adNetwork;
    private static IAppStore s_appStore;
    private static ISocialPlatform s_social;

    /// <summary>The ad network (banner, interstitial and rewarded ads, consent).</summary>
    public static IAdNetwork AdNetwork
    {
        get => s_adNetwork ??= new LocalAdNetwork();
        set => s_adNetwork = value;
    }

    /// <summary>The platform store's in-app update and review services.</summary>
    public static IAppStore AppStore
    {
        get => s_appStore ??= new LocalAppStore();
        set => s_appStore = value;
    }

    /// <summary>The engine's generic social interface (local user, achievements, scores).</summary>
    public static ISocialPlatform Social
    {
        get => s_social ??= new LocalSocialPlatform();
        set => s_social = value;
    }

    internal static void Reset()
    {
        s_adNetwork = null;
        s_appStore = null;
        s_social = null;
        NativeDialog.ResetForTests();
        (s_backend as IDisposable)?.Dispose();
        s_games = null;
        s_backend = null;
        s_analytics = null;
        s_icloud = null;
        s_later.Clear();
        s_timed.Clear();
        s_pumpHooked = false;
    }

    private static readonly List<(int frame, Action action)> s_later = new();
    private static readonly List<Action> s_due = new();
    private static bool s_pumpHooked;

    /// <summary>
    /// Runs the action on the main thread at the start of the next frame (in the services' pump), never
    /// inside the caller's frame. From another thread it runs at the main thread's next pump.
    /// </summary>
    internal static void DeliverLater(Action action)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(action);
            return;
        }
        s_later.Add((Time.frameCount, action));
        HookPump();
    }

    private static readonly List<(double due, Action action)> s_timed = new();

    /// <summary>Runs the action on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    internal static void DeliverAfterRealSeconds(double seconds, Action action)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => DeliverAfterRealSeconds(seconds, action));
            return;
        }
        s_timed.Add((Time.realtimeSinceStartupAsDouble + seconds, action));
        HookPump();
    }

    private static void HookPump()
    {
        if (s_pumpHooked) return;
        Engine.PreUpdate += PumpLater;
        s_pumpHooked = true;
    }

    private static void PumpLater()
    {
        if (s_timed.Count > 0)
        {
            double realNow = Time.realtimeSinceStartupAsDouble;
            for (int i = 0; i < s_timed.Count; i++)
            {
                if (s_timed[i].due > realNow) continue;
                var a = s_timed[i].action;
                s_timed.RemoveAt(i--);
                try { a(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        if (s_later.Count == 0) return;
        int now = Time.frameCount;
        s_due.Clear();
        // One pass takes out what is due and keeps the rest in order, without a predicate: a lambda over the frame
        // number would be made at every call, each frame.
        int kept = 0;
        for (int i = 0; i < s_later.Count; i++)
        {
            if (s_later[i].frame < now) s_due.Add(s_later[i].action);
            else s_later[kept++] = s_later[i];
        }
        if (s_due.Count == 0) return;
        s_later.RemoveRange(kept, s_later.Count - kept);
        foreach (var a in s_due)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_due.Clear();
    }
}
