using System.Collections;
using Korvel;

namespace NightCourier.App;

/// <summary>
/// The game's developer commands that open a screen made on demand ("gifts-view", "chests-view",
/// "missions-view", "daily-view", "daily-show", "sp-view", "single-view", "single-select", "freeride-view",
/// "finish-demo", "mp-lobby", and the rewarded ad of "ads-test-reward"), given on the command line: each runs
/// its console command and is done once its screen is open, so the next command finds it there.
/// </summary>
public static class ScreenCommands
{
    public const float OpenSeconds = 30f;

    public static void Register()
    {
        Screen("gifts-view", () => GiftsView.Instance);
        Screen("chests-view", () => ChestsView.Instance);
        Screen("missions-view", () => MissionsView.Instance);
        Screen("daily-view", () => DailyRewardsView.Instance);
        Screen("sp-view", () => SingleplayerView.Instance);
        Screen("single-view", () => SingleplayerView.Instance);
        Screen("single-select", () => LevelInfoView.Instance);
        Screen("freeride-view", () => FreeRideView.Instance);
        // The calendar opens only when a new play day is owed: done when it is open, or when nothing is owed.
        AppCommands.Add("daily-show", _ => CommandWork.Run("daily-show", DailyShow()), () => DebugConsole.HasCommand("daily-show"));
        // Done once the rewarded ad is on screen (the next command may close it) or the request was answered.
        AppCommands.Add("ads-test-reward", _ => CommandWork.Run("ads-test-reward", AdsTestReward()), () => DebugConsole.HasCommand("ads-test-reward"));
        AppCommands.Add("finish-demo", _ => CommandWork.Run("finish-demo", FinishDemoSteps()), () => DebugConsole.HasCommand("finish-demo"));
        // The lobby uses the room layer of the controllers' scene (without it it would make its own), once the
        // start-up has chosen its destination (its offline switch would end the lobby's connection).
        AppCommands.Add("mp-lobby", _ => CommandWork.Run("mp-lobby", Open("mp-lobby", () => MultiplayerView.Instance)),
            () => NetworkController.Instance != null && GameController.InitializationStarted && DebugConsole.HasCommand("mp-lobby"));
    }

    private static void Screen(string command, Func<IUIView> view)
        => AppCommands.Add(command, _ => CommandWork.Run(command, Open(command, view)), () => DebugConsole.HasCommand(command));

    private static bool IsOpen(IUIView view) => view != null && view.IsOpen;

    private static IEnumerator Open(string command, Func<IUIView> view)
    {
        if (!DebugConsole.Run(command)) throw new CommandFailedException();
        yield return CommandWork.Until(() => IsOpen(view()), command + ": its screen did not open", OpenSeconds);
    }

    private static IEnumerator DailyShow()
    {
        var inventory = InventoryController.Instance ?? throw new InvalidOperationException("there is no inventory controller");
        var popup = inventory.TryShowDailyRewards();
        yield return CommandWork.Until(() => IsOpen(DailyRewardsView.Instance) || popup.CurState != PromiseState.Pending,
            "daily-show: the calendar did not open", OpenSeconds);
        if (!IsOpen(DailyRewardsView.Instance)) Debug.Log("daily-show: no new play day is owed, so no calendar");
    }

    private static IEnumerator AdsTestReward()
    {
        if (!DebugConsole.Run("ads-test-reward")) throw new CommandFailedException();
        yield return CommandWork.Until(() => !AdsStandInCommands.TestRewardWaiting, "ads-test-reward: no ad came", AdsSystem.RewardAnswerSeconds + 5f);
    }

    private static IEnumerator FinishDemoSteps()
    {
        if (!DebugConsole.Run("finish-demo")) throw new CommandFailedException();
        yield return LevelCommands.AfterTheBand(LevelList.GetLevelSimple(0));
    }
}
