using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// Developer command "finish-demo": a won single-player race of the first level, the own car the only row
/// with no hits, completed through the game controller as a finished race is (band, record, unlock,
/// rewards, result screen).
/// </summary>
public static class FinishDemo
{
    public const string LevelId = "Simple_00";

    public static void Run()
    {
        var game = GameController.Instance;
        var level = LevelList.GetLevelSimple(0);
        if (game == null || level == null)
        {
            Debug.LogError("finish-demo: " + (game == null ? "no game controller" : "no level " + LevelId + " in the catalogue"));
            return;
        }
        if (!RealtimeNetwork.OfflineMode) RealtimeNetwork.OfflineMode = true;
        game.Complete(WonAlone(level, Database.Instance.NickName.Value));
    }

    /// <summary>The result of a single-player race won without a hit: the level's rewards and a ticket, and the no-crash bonus.</summary>
    public static RaceResultInfo WonAlone(LevelSimple level, string nickname)
    {
        var details = level.GetDetails();
        float time = details != null && details.BestTime > 0 ? details.BestTime : 60f;
        var main = details?.Rewards?.ToList() ?? new List<RewardInfo>();
        main.Add(new TicketRewardInfo(1));
        return new RaceResultInfo
        {
            Level = level,
            RaceTime = time,
            IsOnline = false,
            Difficulty = details?.Difficulty ?? Difficulty.VeryEasy,
            Results = new[] { new RaceResultInfo.PlayerResult(true, nickname, 0, false, time, true, 0) },
            MyIndex = 0,
            MainRewards = main,
            ExtraRewards = new Dictionary<string, RewardInfo> { ["Newer Crashed"] = new MoneyRewardInfo(1000) },
            IsMissionSuccesful = true,
        };
    }
}
