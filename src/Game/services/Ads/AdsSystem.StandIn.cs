using Korvel;

/// <summary>
/// Stand-in until the ads service is built: there is no ad network, so a rewarded ad is never shown and
/// its callback is never called (the same as an ad that is not loaded). Tests and tools may answer the
/// request through <see cref="Answer"/>.
/// </summary>
public partial class AdsSystem : GeneratedSingletonBehaviour<AdsSystem>
{
    /// <summary>Answers a reward request in place of an ad network (tests); unset, nothing is shown.</summary>
    internal static Action<Action<bool>> Answer;

    public void ShowReward(Action<bool> callback)
    {
        if (callback == null) return;
        if (Answer != null)
        {
            Answer(callback);
            return;
        }
        Debug.LogError("[ADS] Reward not loaded (stand-in: no ad network yet)");
    }
}
