using Korvel;

/// <summary>
/// Stand-in until the ads service is built: there is no ad network, so a rewarded ad is never shown and
/// its callback is never called (the same as an ad that is not loaded).
/// </summary>
public partial class AdsSystem : GeneratedSingletonBehaviour<AdsSystem>
{
    public void ShowReward(Action<bool> callback)
    {
        if (callback == null) return;
        Debug.LogError("[ADS] Reward not loaded (stand-in: no ad network yet)");
    }
}
