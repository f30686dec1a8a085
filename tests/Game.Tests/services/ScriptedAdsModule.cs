/*
 * Plays the part of an ad network in tests without doing any work of its own: load, show, hide,
 * init and destroy calls only append their own name to one shared list. State changes when the
 * test sets a flag or calls a Raise method, which runs the subscribed handlers before it returns.
 * A test then counts names in the list to see what the code under test asked for.
 */
namespace NightCourier.Game.Tests.services;

/// <summary>An ad module driven by the test: it records the calls and raises the events it is told to.</summary>
internal sealed class ScriptedAdsModule : IAdsModule
{
    public readonly List<string> Calls = new();

    public string ModuleKey => "Scripted";
    public event Action BannerLoaded;
    public event Action BannerFailedToLoad;
    /// <summary>
    /// The empty accessors accept a handler and drop it, so this event cannot be raised and needs
    /// no Raise method.
    /// </summary>
    public event Action BannerShown { add { } remove { } }
    public event Action BannerHidden;
    public event Action<AdValue> BannerClicked { add { } remove { } }
    public event Action IntersLoaded { add { } remove { } }
    public event Action IntersFailedToLoad { add { } remove { } }
    public event Action IntersShown { add { } remove { } }
    public event Action IntersFailedToShow { add { } remove { } }
    public event Action<AdValue> IntersClicked;
    public event Action IntersClosed { add { } remove { } }
    public event Action RewardLoaded;
    public event Action RewardFailedToLoad { add { } remove { } }
    public event Action RewardShown;
    public event Action RewardFailedToShow;
    public event Action<AdValue> RewardClicked { add { } remove { } }
    public event Action<bool> RewardClosed;

    public bool IsBannerShowing { get; set; }
    public bool IsBannerLoaded { get; set; }
    public bool IsIntersLoaded { get; set; }
    public bool IsRewardLoaded { get; set; }
    /// <summary>
    /// Starts out true, and Init leaves it alone; a test of an uninitialised module has to set it
    /// to false itself.
    /// </summary>
    public bool IsInit { get; set; } = true;

    public int Count(string call) => Calls.Count(c => c == call);

    public void Init(bool testMode) => Calls.Add("Init");
    public void Destroy() => Calls.Add("Destroy");
    public void LoadBanner() => Calls.Add("LoadBanner");
    public void LoadInters() => Calls.Add("LoadInters");
    public void LoadReward() => Calls.Add("LoadReward");
    public void ShowBanner() => Calls.Add("ShowBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void ShowInters() => Calls.Add("ShowInters");
    public void ShowReward() => Calls.Add("ShowReward");

    /// <summary>
    /// The flag goes up before the event, so a handler that reads IsRewardLoaded while it runs
    /// already sees true.
    /// </summary>
    public void RaiseRewardLoaded()
    {
        IsRewardLoaded = true;
        RewardLoaded?.Invoke();
    }

    public void RaiseRewardShown() => RewardShown?.Invoke();
    public void RaiseRewardClosed(bool b) => RewardClosed?.Invoke(b);
    public void RaiseRewardFailedToShow() => RewardFailedToShow?.Invoke();
    public void RaiseBannerFailedToLoad() => BannerFailedToLoad?.Invoke();
    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();
    public void RaiseBannerHidden() => BannerHidden?.Invoke();
    public void RaiseIntersClicked(AdValue v) => IntersClicked?.Invoke(v);
}
