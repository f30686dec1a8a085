/*
 * Adds console commands for trying out ads by hand; AdsSystem registers them as it starts. The
 * mode and close commands act directly on the installed LocalAdNetwork, while the reward command
 * runs a coroutine that asks AdsSystem, the same way the game does.
 */
using System.Collections;
using Korvel;

/// <summary>Console commands that drive the local ad network stand-in and try a rewarded ad end to end.</summary>
public static class AdsStandInCommands
{
    /// <summary>True while "ads-test-reward" waits for its ad to load: neither on screen nor answered yet.</summary>
    public static bool TestRewardWaiting { get; private set; }

    public static void Register(AdsSystem ads)
    {
        Notra.AddCmd("adnet-normal", () => SetMode(StandInMode.Normal), false, "Default");
        Notra.AddCmd("adnet-fail", () => SetMode(StandInMode.Fail), false, "Default");
        Notra.AddCmd("adnet-silent", () => SetMode(StandInMode.Silent), false, "Default");
        Notra.AddCmd("adnet-close", CloseShowing, false, "Default");
        Notra.AddCmd("ads-test-reward", () =>
        {
            // Set before the coroutine is queued, so the flag is already true when the command
            // returns.
            TestRewardWaiting = true;
            InvokeSystem.Invoke(TestReward());
        }, false, "Default");
    }

    private static void SetMode(StandInMode mode)
    {
        if (PlatformServices.AdNetwork is not LocalAdNetwork local)
        {
            Debug.LogError("Ad network: the installed network has no stand-in switch");
            return;
        }
        local.Mode = mode;
        Debug.Log("Ad network stand-in: " + mode);
    }

    private static void CloseShowing()
    {
        // Matches only a local network with an ad on screen; anything else gets the log line.
        if (PlatformServices.AdNetwork is LocalAdNetwork { Showing: { } view }) view.Close();
        else Debug.Log("Ad network stand-in: no ad is showing");
    }

    private static IEnumerator TestReward()
    {
        try
        {
            // Waits at most RewardAnswerSeconds, 10 real seconds, then asks anyway and leaves the
            // answer to ShowReward.
            double until = Time.realtimeSinceStartupAsDouble + AdsSystem.RewardAnswerSeconds;
            while (!AdsSystem.Instance.IsRewardLoaded && Time.realtimeSinceStartupAsDouble < until) yield return null;
            AdsSystem.Instance.ShowReward(r => Debug.Log("Reward result: " + (r ? "True" : "False")));
        }
        finally
        {
            // In finally, so an exception while waiting or asking cannot leave the flag set.
            TestRewardWaiting = false;
        }
    }
}
