using System.Collections;
using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.App;

/// <summary>
/// Automation of the level flow: listing the catalogue, starting and ending a level, accepting the terms and
/// going to the garage or the car store.
/// </summary>
public static class LevelCommands
{
    public static void Register()
    {
        AppCommands.Add("level-list", _ => List());
        AppCommands.Add("level-start", Start, () => GameController.Instance != null);
        AppCommands.Add("terms-accept", _ => AcceptTerms(), () => PrivacyPolicyView.Instance != null && PrivacyPolicyView.Instance.IsOpen);
        AppCommands.Add("level-complete", Complete, () => GameController.CurrentLevel != null && RealtimeNetwork.IsMessageQueueRunning
            && !AddressableSceneSystem.Instance.IsBusy);
        AppCommands.Add("go-garage", _ => CommandWork.Run("go-garage", GoTo(() => GameController.Instance.GoToGarage(), () => GarageView.Instance, "the garage")),
            GarageCommands.Ready);
        AppCommands.Add("go-carstore", _ => CommandWork.Run("go-carstore", GoTo(() => GameController.Instance.GoToCarStore(), () => CarStoreView.Instance, "the car store")),
            GarageCommands.Ready);
    }

    /// <summary>Seconds a level may take to start, load its map and set its race up.</summary>
    public const float StartSeconds = 90f;

    // As the menu's buttons do; done once the screen is open with the owned car (if any) on the stand.
    private static IEnumerator GoTo(Func<IPromise> go, Func<IUIView> screen, string what)
    {
        yield return GarageCommands.AcceptTermsAndSettle();
        yield return CommandWork.Await(go(), what, GarageCommands.WaitSeconds);
        yield return CommandWork.Until(() => GarageCommands.OpenAndIdle(screen()), what + " was not open and idle", GarageCommands.WaitSeconds);
    }

    /// <summary>
    /// Ends the level being played as won ("won", the default) or lost ("lost"), as the race would; done once the
    /// finish band has closed and the screen after it (the result screen, the scenario page) is open.
    /// </summary>
    private static IPromise Complete(string outcome)
    {
        if (outcome != null && outcome != "won" && outcome != "lost")
        {
            Debug.LogError("level-complete: say won or lost, not " + outcome);
            return Promise.Rejected(new CommandFailedException());
        }
        var level = GameController.CurrentLevel;
        var details = level.GetDetails();
        float time = details != null && details.BestTime > 0 ? details.BestTime : 60f;
        bool won = outcome != "lost";
        var result = new RaceResultInfo
        {
            Level = level,
            RaceTime = time,
            IsOnline = !RealtimeNetwork.OfflineMode,
            Difficulty = details?.Difficulty ?? Difficulty.VeryEasy,
            IsMissionSuccesful = won,
            MainRewards = details?.Rewards?.ToList() ?? new List<RewardInfo>(),
            // The own car is the one row: the standings and the mission summary have their place and time.
            Results = new[] { new RaceResultInfo.PlayerResult(true, Database.Instance.NickName.Value, 0, false, time, won, 0) },
            MyIndex = 0,
        };
        RaceController.Instance.LastRaceResultInfo = result;
        GameController.Instance.Complete(result);
        return CommandWork.Run("level-complete", AfterTheBand(level));
    }

    /// <summary>Waits for the finish band to close and, after a catalogue level or a scenario, for the screen it leads to.</summary>
    public static IEnumerator AfterTheBand(ILevel level)
    {
        const float seconds = FinishBandView.ShowSeconds + 20f;
        yield return CommandWork.Until(() => FinishBandView.Instance == null || !FinishBandView.Instance.IsOpen, "the finish band did not close", seconds);
        Func<bool> next = level switch
        {
            LevelSimple => () => FinishView.Instance != null && FinishView.Instance.IsOpen,
            LevelScenario => () => ScenarioView.Instance != null && ScenarioView.Instance.IsOpen,
            _ => () => true,
        };
        yield return CommandWork.Until(next, "the screen after the finish band did not open", seconds);
    }

    /// <summary>One tab-separated line per catalogue level: id, name, mode, map, index, laps, traffic, difficulty, rewards, JSON.</summary>
    public static bool List()
    {
        var list = LevelList.Instance;
        if (list == null) return false;
        foreach (var (level, d) in list.All()) Console.Out.WriteLine(Line(level, d));
        Console.Out.Flush();
        return true;
    }

    public static string Line(ILevel level, LevelDetails d)
    {
        string rewards = d.Rewards == null ? "" : string.Join(",", d.Rewards.Select(r =>
            r.GetType().Name.Replace("RewardInfo", "", StringComparison.Ordinal) + " " + Convert.ToString(r.GetValue(), CultureInfo.InvariantCulture)));
        return string.Join("\t", level.ToString(), level.ToStringVisible().Replace("\n", " ", StringComparison.Ordinal), d.Mode, d.Map,
            d.Index.ToString(CultureInfo.InvariantCulture), d.Laps.ToString(CultureInfo.InvariantCulture), d.Traffic, d.Difficulty, rewards,
            ILevelConverter.Write(level));
    }

    /// <summary>The level of an id as the selection screens would give it: catalogue keys, catalogue scenarios, or a free ride on a map with scenes.</summary>
    public static ILevel Find(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        try
        {
            if (id.StartsWith("Simple_", StringComparison.Ordinal))
            {
                var wanted = LevelSimple.FromString(id);
                return LevelList.GetLevelSimple(wanted.ListIndex) is { } key && key.ToString() == id ? key : null;
            }
            if (id.StartsWith("Scenario_", StringComparison.Ordinal))
            {
                var wanted = LevelScenario.FromString(id);
                return LevelList.GetLevelScenario(wanted.ScenarioIndex) is { } key && key.ToString() == id ? key : null;
            }
            if (id.StartsWith("FreeRide_", StringComparison.Ordinal))
            {
                var free = LevelFreeRide.FromString(id);
                free.Traffic = Traffic.LOW;
                return free.ToString() == id && free.Map.GetSceneKey() != null ? free : null;
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            return null;
        }
        return null;
    }

    // As the single-player screen does, offline, with the first catalogue car lent when none is owned; done once
    // the level's race is set up on its map.
    private static IPromise Start(string id)
    {
        var level = Find(id);
        if (level == null)
        {
            Debug.LogError("level-start: unknown level " + id);
            return Promise.Rejected(new CommandFailedException());
        }
        return CommandWork.Run("level-start", OfflineLevelStart.StartAndSetUp(level, "level-start", StartSeconds));
    }

    private static bool AcceptTerms()
    {
        var popup = PrivacyPolicyView.Instance;
        if (popup.acceptButton == null) return false;
        popup.acceptButton.onClick.Invoke();
        return true;
    }
}
