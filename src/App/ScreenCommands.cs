using System.Collections;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.App;

/// <summary>
/// The game's developer commands that open a screen made on demand ("gifts-view", "chests-view",
/// "missions-view", "daily-view", "daily-show", "sp-view", "single-view", "single-select", "freeride-view",
/// "finish-demo", the rewarded ad of "ads-test-reward", and the lobby's "mp-lobby", "mp-auto-host" and
/// "mp-auto-join"), given on the command line: each runs its console command and is done once its screen is
/// open (the auto lobby commands: once in a room), so the next command finds it there.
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
        // Done once the graphics were lowered (or, with the quality chosen by hand, after its 30 s).
        AppCommands.Add("fps-stress", _ => CommandWork.Run("fps-stress", Stress()), () => DebugConsole.HasCommand("fps-stress"));
        AppCommands.Add("finish-demo", _ => CommandWork.Run("finish-demo", FinishDemoSteps()), () => DebugConsole.HasCommand("finish-demo"));
        // The lobby, as a player reaches it: from the main menu, once start-up has settled in its first destination
        // (whose offline room would otherwise end the lobby's connection as it loads). The auto commands then drive it.
        foreach (var (name, done) in new (string, Func<bool>)[]
        {
            ("mp-lobby", () => IsOpen(MultiplayerView.Instance)),
            ("mp-auto-host", () => RealtimeNetwork.InRoom),
            ("mp-auto-join", () => RealtimeNetwork.InRoom),
        })
            AppCommands.Add(name, _ => CommandWork.Run(name, Lobby(name, done)),
                () => NetworkController.Instance != null && GameController.Instance != null && DebugConsole.HasCommand(name));
    }

    private static void Screen(string command, Func<IUIView> view)
        => AppCommands.Add(command, _ => CommandWork.Run(command, Open(command, view)), () => DebugConsole.HasCommand(command));

    private static bool IsOpen(IUIView view) => view != null && view.IsOpen;

    private static IEnumerator Open(string command, Func<IUIView> view)
    {
        if (!DebugConsole.Run(command)) throw new CommandFailedException();
        yield return CommandWork.Until(() => IsOpen(view()), command + ": its screen did not open", OpenSeconds);
    }

    private static IEnumerator Lobby(string command, Func<bool> done)
    {
        double quiet = -1;
        yield return CommandWork.Until(() => OfflineLevelStart.Settled(ref quiet), command + ": start-up did not settle", UICommands.OpenSeconds);
        if (!IsOpen(MenuView.Instance))
        {
            Debug.Log(command + ": to the main menu first, as the lobby is reached from there");
            yield return CommandWork.Await(NetworkController.Instance.LeaveRoom(0.1f), command + ": leaving the room", OpenSeconds);
            yield return UICommands.OpenMenuSteps();
        }
        // The menu offers an owed daily reward first; the lobby, a screen of the same group, takes its place.
        var daily = InventoryController.Instance?.TryShowDailyRewards() ?? Promise.Resolved();
        yield return CommandWork.Until(() => daily.CurState != PromiseState.Pending || IsOpen(DailyRewardsView.Instance),
            command + ": the menu's daily reward did not show", OpenSeconds);
        if (!DebugConsole.Run(command)) throw new CommandFailedException();
        yield return CommandWork.Until(done, command + ": the lobby did not get there", OpenSeconds);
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

    private static IEnumerator Stress()
    {
        if (!DebugConsole.Run("fps-stress")) throw new CommandFailedException();
        yield return null;
        yield return CommandWork.Until(() => Object.FindObjectOfType<FpsStress>() == null, "fps-stress: the graphics were not lowered", 90f);
    }

    private static IEnumerator FinishDemoSteps()
    {
        if (!DebugConsole.Run("finish-demo")) throw new CommandFailedException();
        yield return LevelCommands.AfterTheBand(LevelList.GetLevelSimple(0));
    }
}
