using System.Globalization;

/// <summary>The kinds of ad, by name in the ads log lines.</summary>
public enum AdType
{
    Any = -1,
    Banner = 0,
    Inters = 1,
    Reward = 2,
}

/// <summary>How exact an <see cref="AdValue"/> is.</summary>
public enum PrecisionType
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>The paid-event value an ad module reports for an impression.</summary>
public class AdValue
{
    public PrecisionType Precision;

    /// <summary>The amount exactly as the ad network reports it.</summary>
    public long Value;

    public string CurrencyCode;

    public override string ToString() =>
        "[AdValue:" + Value.ToString(CultureInfo.InvariantCulture) + ":" + CurrencyCode + ":" + Precision + "]";
}

/// <summary>
/// An ad module: the one piece that talks to an ad network for <see cref="AdsSystem"/>. Each load answers
/// with its loaded or failed event; a shown rewarded ad raises <see cref="RewardClosed"/> with true when the
/// reward was earned and with false when it closed (both may come, either first).
/// </summary>
public interface IAdsModule
{
    string ModuleKey { get; }

    event Action BannerLoaded;
    event Action BannerFailedToLoad;
    event Action BannerShown;
    event Action BannerHidden;
    event Action<AdValue> BannerClicked;
    event Action IntersLoaded;
    event Action IntersFailedToLoad;
    event Action IntersShown;
    event Action IntersFailedToShow;
    event Action<AdValue> IntersClicked;
    event Action IntersClosed;
    event Action RewardLoaded;
    event Action RewardFailedToLoad;
    event Action RewardShown;
    event Action RewardFailedToShow;
    event Action<AdValue> RewardClicked;
    event Action<bool> RewardClosed;

    bool IsBannerShowing { get; }
    bool IsBannerLoaded { get; }
    bool IsIntersLoaded { get; }
    bool IsRewardLoaded { get; }
    bool IsInit { get; }

    void Init(bool testMode);
    void Destroy();

    void LoadBanner();
    void LoadInters();
    void LoadReward();
    void ShowBanner();
    void HideBanner();
    void ShowInters();
    void ShowReward();
}

/// <summary>
/// The ad modules the configuration may name, by their <see cref="IAdsModule.ModuleKey"/>. Configuration
/// text never names a type: an unknown key finds nothing.
/// </summary>
public static class AdsModules
{
    private static readonly Dictionary<string, Func<IAdsModule>> s_byKey = new(StringComparer.Ordinal)
    {
        [AdmobModule.Key] = () => AdmobModule.Instance,
    };

    public static IReadOnlyCollection<string> Keys => s_byKey.Keys;

    /// <summary>The module of the key, or null (logged) when no module has it.</summary>
    public static IAdsModule Find(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (s_byKey.TryGetValue(key, out var make)) return make();
        Debug.LogError("[ADS] Unknown ads module key \"" + key + "\"");
        return null;
    }
}
