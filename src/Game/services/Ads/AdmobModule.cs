/*
 * Wraps the platform's ad network as one module that AdsSystem drives. Init starts a delayed
 * coroutine, which creates the ad objects, keeps them in static fields and wires their callbacks
 * through Subscribe; IsInit turns true when the network answers. AdsSystem attaches its handlers
 * first, then calls Init and polls IsInit before it loads anything. Load and show calls are passed
 * on to the ad objects and do nothing while there are none; outcomes come back through events and
 * flags.
 */
using System.Collections;
using Korvel;
using Newtonsoft.Json;

/// <summary>
/// The game's ad module: starts the ad network a few seconds after it is asked to, behind the start-up
/// crash guard, creates one banner, one interstitial and one rewarded ad object, and turns the network's
/// callbacks into the module events and flags. Every flag is set before its event is raised.
/// </summary>
[ResourcePath("Data/AdmobModule")]
public class AdmobModule : GeneratedSingletonScriptableObject<AdmobModule>, IAdsModule, IInitWithCrashCheck
{
    public const string Key = "Admob";

    // The ad network's own test ids: in test mode they replace the configured unit ids.
    public const string TestAndroidAppID = "house-test~app";
    public const string TestAndroidBannerUnitId = "house-test/banner";
    public const string TestAndroidIntersUnitId = "house-test/interstitial";
    public const string TestAndroidRewardUnitId = "house-test/rewarded";
    public const string TestIosAppID = "house-test~app-ios";
    public const string TestIosBannerUnitId = "house-test/banner-ios";
    public const string TestIosIntersUnitId = "house-test/interstitial-ios";
    public const string TestIosRewardUnitId = "house-test/rewarded-ios";

    /// <summary>
    /// Takes the JSON name "UniqeKey", which is free because the property of that name is ignored
    /// by the serializer. An empty value makes the property fall back to "AdmobModule".
    /// </summary>
    [JsonProperty("UniqeKey")] public string UniqeKeyField = "AdmobModule";
    /// <summary>
    /// Real seconds between Init and the first call to the network.
    /// </summary>
    public float InitializationDelay = 5f;
    public string AndroidBannerUnitId = "";
    public string AndroidIntersUnitId = "";
    public string AndroidRewardUnitId = "";
    public string IosBannerUnitId = "";
    public string IosIntersUnitId = "";
    public string IosRewardUnitId = "";
    public AdPosition bannerPosition = AdPosition.Bottom;

    // The network's ad objects, shared by every instance of the module.
    protected static IBannerAd bannerView;
    protected static IInterstitialAd intersView;
    protected static IRewardedAd rewardView;

    static AdmobModule()
    {
        // Static fields outlive any one module instance, so a reset has to clear them here; it
        // drops the references without calling Destroy on the ads.
        Engine.ResetHooks += () =>
        {
            bannerView = null;
            intersView = null;
            rewardView = null;
        };
    }

    public string ModuleKey => Key;
    [JsonIgnore] public string UniqeKey => string.IsNullOrEmpty(UniqeKeyField) ? "AdmobModule" : UniqeKeyField;

    public event Action BannerLoaded;
    public event Action BannerFailedToLoad;
    public event Action BannerShown;
    public event Action BannerHidden;
    public event Action<AdValue> BannerClicked;
    public event Action IntersLoaded;
    public event Action IntersFailedToLoad;
    public event Action IntersShown;
    public event Action IntersFailedToShow;
    public event Action<AdValue> IntersClicked;
    public event Action IntersClosed;
    public event Action RewardLoaded;
    public event Action RewardFailedToLoad;
    public event Action RewardShown;
    public event Action RewardFailedToShow;
    /// <summary>
    /// Raised from the ad's Paid callback, as the banner and interstitial counterparts are, so it
    /// reports a paid value and not a tap.
    /// </summary>
    public event Action<AdValue> RewardClicked;
    /// <summary>
    /// True comes from an earned reward and false from the ad closing, so one showing can raise it
    /// twice: true, then false.
    /// </summary>
    public event Action<bool> RewardClosed;

    /// <summary>
    /// AdsSystem holds back its first loads until this is true.
    /// </summary>
    [JsonIgnore] public bool IsInit { get; private set; }
    [JsonIgnore] public bool IsBannerShowing { get; private set; }
    [JsonIgnore] public bool IsBannerLoaded { get; private set; }
    [JsonIgnore] public bool IsIntersLoaded { get; private set; }
    [JsonIgnore] public bool IsRewardLoaded { get; private set; }

    /// <summary>The unit ids the ad objects were made with (tests, support).</summary>
    [JsonIgnore] public string BannerUnitInUse => bannerView?.UnitId;
    [JsonIgnore] public string IntersUnitInUse => intersView?.UnitId;
    [JsonIgnore] public string RewardUnitInUse => rewardView?.UnitId;

    /// <summary>Puts a module in place of the loaded one (tests); null loads it again.</summary>
    public static void Override(AdmobModule module) => _instance = module;

    /// <summary>
    /// Returns before any ad object exists; the real work happens in DelayedStart.
    /// </summary>
    public void Init(bool testMode)
    {
        Notra.AddCmd("admob-loadbanner", LoadBanner, false, "Default");
        Notra.AddCmd("admob-showbanner", ShowBanner, false, "Default");
        Notra.AddCmd("admob-hidebanner", HideBanner, false, "Default");
        Notra.AddCmd("admob-showinters", ShowInters, false, "Default");
        Notra.AddCmd("admob-loadinters", LoadInters, false, "Default");
        Notra.AddCmd("admob-showreward", ShowReward, false, "Default");
        Notra.AddCmd("admob-loadreward", LoadReward, false, "Default");
        InvokeSystem.Invoke(DelayedStart(testMode));
    }

    private IEnumerator DelayedStart(bool testMode)
    {
        // Cleared before the wait, so that after a repeated Init a caller polling the flag waits
        // for the new start.
        IsInit = false;
        yield return new WaitForSecondsRealtime(InitializationDelay);
        // When the guard reports a crash the start ends here: no ad object is created and IsInit
        // stays false, which keeps AdsSystem in WaitingForModule.
        if (this.IsCrashed(true)) yield break;

        // Opened before the first network call and completed from OnNetworkInitialized, so the
        // guard spans the whole initialization.
        this.CrashCheckStart();
        var network = PlatformServices.AdNetwork;
        // The ad objects are made in this same step without waiting for the answer. Even if the
        // callback runs at once, a coroutine polling IsInit cannot resume until they are in place.
        network.Initialize(OnNetworkInitialized);

        // An earlier start may have left an object in the static field; it is destroyed before its
        // reference is overwritten.
        bannerView?.Destroy();
        bannerView = network.CreateBanner(testMode ? TestAndroidBannerUnitId : AndroidBannerUnitId, bannerPosition);
        intersView?.Destroy();
        intersView = network.CreateInterstitial(testMode ? TestAndroidIntersUnitId : AndroidIntersUnitId);
        rewardView?.Destroy();
        rewardView = network.CreateRewarded(testMode ? TestAndroidRewardUnitId : AndroidRewardUnitId);
        Subscribe(bannerView, intersView, rewardView);
    }

    private void OnNetworkInitialized(IReadOnlyList<AdapterStatus> adapters)
    {
        IsInit = true;
        // The flag is set at once, while completing the guard and logging go through the
        // scheduler. A null adapter list is read as empty.
        InvokeSystem.Invoke(() =>
        {
            this.CrashCheckCompleted();
            Debug.Log("Admob" + "Initialized ");
            foreach (var a in adapters ?? Array.Empty<AdapterStatus>())
                Debug.Log("Admob" + " InitResult: " + a.Name + " " + a.Description + " " + a.State);
        }, 0f);
    }

    private void Subscribe(IBannerAd banner, IInterstitialAd inters, IRewardedAd reward)
    {
        // With the flag set first, a RewardLoaded handler that reads IsRewardLoaded already sees
        // true.
        reward.Loaded += () => { IsRewardLoaded = true; RewardLoaded?.Invoke(); };
        reward.FailedToLoad += e => { IsRewardLoaded = false; RewardFailedToLoad?.Invoke(); LoadError(AdType.Reward, e); };
        reward.FailedToShow += e => { RewardFailedToShow?.Invoke(); ShowError(AdType.Reward, e); };
        reward.Opening += () => RewardShown?.Invoke();
        // A named method rather than a lambda, because OnUserEarnedReward must be able to
        // unsubscribe itself.
        reward.UserEarnedReward += OnUserEarnedReward;
        reward.Closed += () => RewardClosed?.Invoke(false);
        reward.ImpressionRecorded += () => Debug.Log("Reward" + " OnAdDidRecordImpression");
        reward.Paid += v => RewardClicked?.Invoke(Copy(v));

        inters.Loaded += () => { IsIntersLoaded = true; IntersLoaded?.Invoke(); };
        inters.FailedToLoad += e => { IsIntersLoaded = false; IntersFailedToLoad?.Invoke(); LoadError(AdType.Inters, e); };
        inters.FailedToShow += e => { IntersFailedToShow?.Invoke(); ShowError(AdType.Inters, e); };
        inters.Opening += () => IntersShown?.Invoke();
        inters.Closed += () => IntersClosed?.Invoke();
        inters.ImpressionRecorded += () => Debug.Log("Inters" + " OnAdDidRecordImpression:");
        inters.Paid += v => IntersClicked?.Invoke(Copy(v));

        banner.Loaded += () => { IsBannerLoaded = true; BannerLoaded?.Invoke(); };
        banner.FailedToLoad += e => { IsBannerLoaded = false; BannerFailedToLoad?.Invoke(); LoadError(AdType.Banner, e); };
        banner.Opening += () => BannerShown?.Invoke();
        // BannerHidden follows the ad's own Closed callback; HideBanner does not raise it
        // directly.
        banner.Closed += () => BannerHidden?.Invoke();
        banner.Paid += v => BannerClicked?.Invoke(Copy(v));
    }

    // Taken off and put back on each time, so it stays subscribed exactly once.
    private void OnUserEarnedReward()
    {
        // The field can be null if a reward arrives after Destroy or a reset; the result is still
        // reported below.
        if (rewardView != null)
        {
            rewardView.UserEarnedReward -= OnUserEarnedReward;
            rewardView.UserEarnedReward += OnUserEarnedReward;
        }
        RewardClosed?.Invoke(true);
    }

    /// <summary>
    /// A null value becomes amount 0 with no currency and Unknown precision. Precision is cast by
    /// number, so the two enums must keep matching numeric values.
    /// </summary>
    private static AdValue Copy(AdNetworkValue v) => new()
    {
        CurrencyCode = v?.CurrencyCode,
        Value = v?.Value ?? 0,
        Precision = (PrecisionType)(int)(v?.Precision ?? AdValuePrecision.Unknown),
    };

    /// <summary>
    /// Accepts a null error: for a rewarded ad the line then reads "Reward Load:", a space and code
    /// 0.
    /// </summary>
    private static void LoadError(AdType type, AdNetworkError e) =>
        Debug.LogError(type + " Load:" + e?.Message + " " + (e?.Code ?? 0) + " " + e?.Domain);

    private static void ShowError(AdType type, AdNetworkError e) =>
        Debug.LogError(type + " " + e?.Message + " " + (e?.Code ?? 0) + " " + e?.Domain);

    /// <summary>
    /// Clearing the fields turns later load and show calls into no-ops until another Init has built
    /// new objects.
    /// </summary>
    public void Destroy()
    {
        bannerView?.Destroy();
        intersView?.Destroy();
        rewardView?.Destroy();
        bannerView = null;
        intersView = null;
        rewardView = null;
        IsInit = false;
    }

    public void LoadBanner() => bannerView?.Load();
    public void LoadInters() => intersView?.Load();
    public void LoadReward() => rewardView?.Load();

    public void ShowBanner()
    {
        if (bannerView == null) return;
        bannerView.Show();
        // Records the request, not a callback: it is set as soon as Show returns.
        IsBannerShowing = true;
    }

    public void HideBanner()
    {
        if (bannerView == null) return;
        bannerView.Hide();
        IsBannerShowing = false;
    }

    /// <summary>
    /// Does not check the loaded flag; AdsSystem.ShowInters does that before calling.
    /// </summary>
    public void ShowInters() => intersView?.Show();
    public void ShowReward() => rewardView?.Show();
}
