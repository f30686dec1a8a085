using System.Collections;
using Korvel;

/// <summary>
/// The one service through which the game shows ads: a banner, an interstitial and a rewarded ad. It drives
/// the module its configuration names, loads the three ads once the module is ready, reloads an ad after it
/// closed, retries a failed load after a delay in real time, and hands the outcome of a rewarded ad to whoever
/// asked for it.
/// <para>
/// Every <see cref="ShowReward(Action{bool})"/> gets exactly one answer, never inside the module's own event:
/// false at once when the service is disabled, no module is set or no ad is loaded; false when the ad fails
/// to show or neither opens nor closes within <see cref="RewardAnswerSeconds"/> of real time; otherwise the
/// ad's result. Requests made while an ad is on its way share its result.
/// </para>
/// </summary>
public class AdsSystem : GeneratedSingletonBehaviour<AdsSystem>
{
    /// <summary>Real seconds a requested rewarded ad has to open or close before the request is answered false.</summary>
    public const float RewardAnswerSeconds = 10f;

    public event Action<bool> BannerLoadedChanged;
    public event Action<bool> IntersLoadedChanged;
    public event Action<bool> RewardLoadedChanged;

    /// <summary>The pending reward callbacks; null when nothing waits.</summary>
    protected Action<bool> rewardCache;

    private AdsSystemConfig m_config;
    private bool m_configMissingLogged;
    private int m_rewardSession;
    private bool m_rewardRequested;
    private bool m_rewardOpened;
    private bool m_rewardReloaded;

    /// <summary>How far the start-up got (tests, support).</summary>
    public enum StartState
    {
        NotStarted,
        WaitingFrame,
        NoModule,
        WaitingForModule,
        Ready,
    }

    public StartState State { get; private set; }

    private AdsSystemConfig Config
    {
        get
        {
            if (m_config != null) return m_config;
            m_config = AdsSystemConfig.Instance;
            if (m_config == null && !m_configMissingLogged)
            {
                m_configMissingLogged = true;
                Debug.LogError("[ADS] AdsSystemConfig is missing");
            }
            return m_config;
        }
    }

    private IAdsModule Module => Config?.CurrentModule;

    public bool IsBannerShowing => Module?.IsBannerShowing ?? false;
    public bool IsBannerLoaded => Module?.IsBannerLoaded ?? false;
    public bool IsIntersLoaded => Module?.IsIntersLoaded ?? false;
    public bool IsRewardLoaded => Module?.IsRewardLoaded ?? false;

    /// <summary>True while a rewarded ad asked for has not answered yet.</summary>
    public bool IsRewardPending => m_rewardRequested;

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void CreateOnLoad()
    {
        if (HasInstance) return;
        var config = AdsSystemConfig.Instance;
        if (config != null && config.InitOnAppStart) _ = Instance;
    }

    protected override void Start()
    {
        StartCoroutine(Starting());
    }

    private IEnumerator Starting()
    {
        State = StartState.WaitingFrame;
        Notra.AddCmd("ads-ask-consent", () => TryShowGDPRConsent("Ads Consent",
            r => Debug.Log("Ads Consent Result: " + (r ? "True" : "False"))), false, "Default");
        AdsStandInCommands.Register(this);
        yield return null;

        var config = Config;
        var module = config?.CurrentModule;
        if (module == null)
        {
            State = StartState.NoModule;
            Debug.LogError("No Module Found");
            yield break;
        }

        if (config.LogEveryting) SubscribeLogs(module);

        module.BannerFailedToLoad += () => BannerLoadedChanged?.Invoke(false);
        module.IntersFailedToLoad += () => IntersLoadedChanged?.Invoke(false);
        module.RewardFailedToLoad += () => RewardLoadedChanged?.Invoke(false);
        module.BannerLoaded += () => BannerLoadedChanged?.Invoke(true);
        module.IntersLoaded += () => IntersLoadedChanged?.Invoke(true);
        module.RewardLoaded += () => RewardLoadedChanged?.Invoke(true);
        module.RewardClosed += OnRewardClosed;
        module.RewardClosed += _ => ReloadRewardOnce(module);
        module.IntersClosed += module.LoadInters;
        module.BannerHidden += module.LoadBanner;
        module.RewardShown += () =>
        {
            m_rewardOpened = true;
            m_rewardReloaded = false;
        };
        module.RewardFailedToShow += OnRewardFailedToShow;

        if (config.BannerLoadTryAgainSeconds > 0f) module.BannerFailedToLoad += () => StartCoroutine(LoadLater(config.BannerLoadTryAgainSeconds, module.LoadBanner));
        if (config.IntersLoadTryAgainSeconds > 0f) module.IntersFailedToLoad += () => StartCoroutine(LoadLater(config.IntersLoadTryAgainSeconds, module.LoadInters));
        if (config.RewardLoadTryAgainSeconds > 0f) module.RewardFailedToLoad += () => StartCoroutine(LoadLater(config.RewardLoadTryAgainSeconds, module.LoadReward));

        module.Init(config.TestMode);
        State = StartState.WaitingForModule;
        while (!module.IsInit) yield return null;

        if (config.LoadBannerOnStart) module.LoadBanner();
        if (config.LoadIntersOnStart) module.LoadInters();
        if (config.LoadRewardOnStart) module.LoadReward();
        State = StartState.Ready;

        if (config.ShowBannerOnStart) StartCoroutine(ShowBannerAfterGameSeconds(3f));
        else HideBanner();
    }

    private static IEnumerator LoadLater(float realSeconds, Action load)
    {
        yield return new WaitForSecondsRealtime(realSeconds);
        load();
    }

    private IEnumerator ShowBannerAfterGameSeconds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        ShowBanner();
    }

    private void SubscribeLogs(IAdsModule m)
    {
        m.BannerLoaded += () => Log(AdType.Banner, "BannerLoaded", new List<string>());
        m.BannerFailedToLoad += () => Log(AdType.Banner, "BannerFailedToLoad", new List<string>());
        m.BannerShown += () => Log(AdType.Banner, "BannerShown", new List<string>());
        m.BannerHidden += () => Log(AdType.Banner, "BannerHidden", new List<string>());
        m.BannerClicked += v => Log(AdType.Banner, "BannerClicked", new List<string> { v?.ToString() });
        m.IntersLoaded += () => Log(AdType.Inters, "IntersLoaded", new List<string>());
        m.IntersFailedToLoad += () => Log(AdType.Inters, "IntersFailedToLoad", new List<string>());
        m.IntersShown += () => Log(AdType.Inters, "IntersShown", new List<string>());
        m.IntersFailedToShow += () => Log(AdType.Inters, "IntersFailedToShow", new List<string>());
        m.IntersClicked += v => Log(AdType.Inters, "IntersClicked", new List<string> { v?.ToString() });
        m.IntersClosed += () => Log(AdType.Inters, "IntersClosed", new List<string>());
        m.RewardLoaded += () => Log(AdType.Reward, "RewardLoaded", new List<string>());
        m.RewardFailedToLoad += () => Log(AdType.Reward, "RewardFailedToLoad", new List<string>());
        m.RewardShown += () => Log(AdType.Reward, "RewardShown", new List<string>());
        m.RewardFailedToShow += () => Log(AdType.Reward, "RewardFailedToShow", new List<string>());
        m.RewardClicked += v => Log(AdType.Reward, "RewardClicked", new List<string> { v?.ToString() });
        m.RewardClosed += b => Log(AdType.Reward, "RewardClosed", new List<string> { b ? "True" : "False" });
    }

    /// <summary>Writes one line of a module event: "[ADS] ", tab, type, " ", tab, event name, ":", extras joined by ",".</summary>
    public virtual void Log(AdType type, string eventName, List<string> extra)
    {
        Debug.Log("[ADS] \t" + type + " \t" + eventName + ":" + string.Join(",", extra ?? new List<string>()));
    }

    // ---- loading ----

    public void LoadBanner() => Module?.LoadBanner();
    public void LoadInters() => Module?.LoadInters();
    public void LoadReward() => Module?.LoadReward();

    // ---- showing ----

    public void ShowBanner()
    {
        if (!enabled)
        {
            Debug.LogError("[ADS] AdsSystem is disabled");
            return;
        }
        if (!IsBannerLoaded)
        {
            Debug.LogError("[ADS] Banner is not loaded");
            return;
        }
        Module.ShowBanner();
    }

    public void HideBanner() => Module?.HideBanner();

    public void ShowInters()
    {
        if (!enabled)
        {
            Debug.LogError("[ADS] AdsSystem is disabled");
            return;
        }
        if (!IsIntersLoaded)
        {
            Debug.LogError("[ADS] Inters is not loaded");
            return;
        }
        Module.ShowInters();
    }

    /// <summary>Without a callback nothing is shown.</summary>
    public void ShowReward() => ShowReward(null);

    /// <summary>Shows the rewarded ad; <paramref name="callback"/> gets true once when the reward was earned, else false once.</summary>
    public void ShowReward(Action<bool> callback)
    {
        if (callback == null) return;
        if (!enabled)
        {
            Debug.LogError("[ADS] AdsSystem is disabled");
            AnswerAtOnce(callback);
            return;
        }
        if (!IsRewardLoaded)
        {
            Debug.LogError("[ADS] Reward not loaded");
            AnswerAtOnce(callback);
            return;
        }
        rewardCache += callback;
        // An ad already on its way answers this request too.
        if (m_rewardRequested) return;
        m_rewardRequested = true;
        m_rewardOpened = false;
        m_rewardReloaded = false;
        int session = ++m_rewardSession;
        StartCoroutine(AnswerIfSilent(session));
        Module.ShowReward();
    }

    private static void AnswerAtOnce(Action<bool> callback) => InvokeSystem.Invoke(() => callback(false), 0f);

    private IEnumerator AnswerIfSilent(int session)
    {
        yield return new WaitForSecondsRealtime(RewardAnswerSeconds);
        if (session != m_rewardSession || !m_rewardRequested || m_rewardOpened) yield break;
        Debug.LogError("[ADS] Reward did not open in " + RewardAnswerSeconds + " seconds");
        EndRewardRequest(false);
    }

    private void OnRewardClosed(bool rewarded)
    {
        // The close ends the request; an earned reward alone pays but the ad is still on screen.
        if (!rewarded) m_rewardRequested = false;
        ScheduleHandOver(rewarded);
    }

    // A showing reports its close once or twice (an earned reward, then the close): it is reloaded once, at the
    // first, whether the reward was earned or not.
    private void ReloadRewardOnce(IAdsModule module)
    {
        if (m_rewardReloaded) return;
        m_rewardReloaded = true;
        module.LoadReward();
    }

    private void OnRewardFailedToShow()
    {
        if (!m_rewardRequested) return;
        EndRewardRequest(false);
    }

    private void EndRewardRequest(bool result)
    {
        m_rewardRequested = false;
        m_rewardSession++;
        ScheduleHandOver(result);
    }

    // The callbacks run from the scheduler on the next frame, never inside the module's event.
    private void ScheduleHandOver(bool result) => InvokeSystem.Invoke(HandOver(result));

    private IEnumerator HandOver(bool result)
    {
        yield return null;
        var pending = rewardCache;
        rewardCache = null;
        if (pending == null) yield break;
        foreach (Action<bool> cb in pending.GetInvocationList())
        {
            try { cb(result); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Turns the ads off for the run: the show operations refuse, the banner hides.</summary>
    public void DisableAds()
    {
        enabled = false;
        HideBanner();
        Debug.Log("[ADS] ADS DISABLED !!!");
    }

    /// <summary>
    /// Asks the player for ad consent with the platform's two-choice dialog; the answer (true for the decide
    /// button) is stored for every mediation network and passed to the callback.
    /// </summary>
    public void TryShowGDPRConsent(string text, Action<bool> callback)
    {
        var config = Config;
        NativeDialog.SetLabels(config?.decideLabel ?? "Accept", config?.cancelLabel ?? "Cancel", config?.closeLabel ?? "Close");
        NativeDialog.ShowSelectDialog(text, answer =>
        {
            var consent = PlatformServices.AdNetwork.Consent;
            foreach (var network in consent.Networks) consent.Set(network, answer);
            callback?.Invoke(answer);
        });
    }

    /// <summary>Hides, reloads and shows the banner every <see cref="AdsSystemConfig.BannerRefreshSeconds"/>; nothing starts it.</summary>
    public IEnumerator BannerRefreshRoutine()
    {
        var config = Config;
        if (config == null || config.BannerRefreshSeconds <= 0f) yield break;
        while (true)
        {
            yield return new WaitForSecondsRealtime(config.BannerRefreshSeconds);
            if (!IsBannerShowing) continue;
            HideBanner();
            yield return null;
            LoadBanner();
            yield return new WaitForSecondsRealtime(config.BannerLoadTryAgainSeconds);
            ShowBanner();
        }
    }
}
