using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;

/// <summary>The outcome of one race, built once per race on every peer and handed to the level flow.</summary>
public partial class RaceResultInfo
{
    public const string BestKey = "Best";
    public const string GoodKey = "Good";
    public const string NextTimeKey = "Next Time";
    public const string NeverCrashedKey = "Newer Crashed";
    public const string CrashedOnceKey = "Crashed Once";
    public const string CrashedTwiceKey = "Crashed Twice";

    public ILevel Level;

    /// <summary>The own car's total race time in seconds.</summary>
    public float RaceTime;

    /// <summary>True when the network client was not in offline mode.</summary>
    public bool IsOnline;

    public Difficulty Difficulty;
    public PlayerResult[] Results = Array.Empty<PlayerResult>();

    /// <summary>Index of the own car in the race order and in <see cref="Results"/>.</summary>
    public int MyIndex;

    public List<RewardInfo> MainRewards = new();
    public Dictionary<string, RewardInfo> ExtraRewards = new();

    /// <summary>The race was won.</summary>
    public bool IsMissionSuccesful;

    public PlayerResult MyResult => Results[MyIndex];

    public RaceResultInfo() { }

    /// <summary>
    /// Builds the result of a race: one row per car of <paramref name="orders"/> (leader first), won when the own
    /// car finished first and no checker failed, and the rewards of that outcome.
    /// </summary>
    /// <param name="states">Every car that reported a state, with its room player (none for AI cars).</param>
    /// <param name="hitCounts">Recorded hits per car; a car without an entry had none.</param>
    /// <param name="verdicts">Each checker's verdict by its type name: none undecided, false failed, true succeeded.</param>
    public RaceResultInfo(RaceInitializationInfo init, VDX_RaceInfo myCar, IReadOnlyList<VDX_RaceInfo> orders,
        IReadOnlyDictionary<VDX_RaceInfo, Player> states, IReadOnlyDictionary<VDX_RaceInfo, int> hitCounts,
        IReadOnlyList<KeyValuePair<string, bool?>> verdicts)
        : this(init, myCar, orders, states, hitCounts, verdicts, !RealtimeNetwork.OfflineMode) { }

    internal RaceResultInfo(RaceInitializationInfo init, VDX_RaceInfo myCar, IReadOnlyList<VDX_RaceInfo> orders,
        IReadOnlyDictionary<VDX_RaceInfo, Player> states, IReadOnlyDictionary<VDX_RaceInfo, int> hitCounts,
        IReadOnlyList<KeyValuePair<string, bool?>> verdicts, bool online)
    {
        int stateCount = states?.Count ?? 0;
        if (stateCount != orders.Count) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Bir gariplik var {0}:{1}", orders.Count, stateCount));

        Results = new PlayerResult[orders.Count];
        for (int i = 0; i < orders.Count; i++)
        {
            var car = orders[i];
            Player player = null;
            bool hasPlayer = states != null && states.TryGetValue(car, out player) && player != null;
            string nick = hasPlayer && !string.IsNullOrEmpty(player.NickName) ? player.NickName : car.NickName;
            Results[i] = new PlayerResult(false, nick, i, !hasPlayer, car.TotalRaceTime + car.DistanceToNextWaypoint,
                car.IsRaceFinished(), HitsOf(hitCounts, car));
        }

        Level = init.Level;
        RaceTime = myCar.TotalRaceTime;
        IsOnline = online;
        var details = Level?.GetDetails();
        Difficulty = details?.Difficulty ?? Difficulty.VeryEasy;
        MyIndex = IndexOf(orders, myCar);

        bool allChecks = true;
        var parts = new List<string>();
        if (verdicts != null)
            foreach (var v in verdicts)
            {
                if (v.Value == false) allChecks = false;
                parts.Add(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", v.Key, v.Value?.ToString() ?? ""));
            }
        bool finished = MyIndex >= 0 && Results[MyIndex].Finished;
        bool first = MyIndex >= 0 && Results[MyIndex].Order <= 0;
        var log = new System.Text.StringBuilder();
        log.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1}:{2}:", finished, first, allChecks).Append(string.Join(",", parts));
        foreach (var r in Results) log.Append('\n').Append(r.Nickname).Append(' ').Append(r.Order.ToString(CultureInfo.InvariantCulture));
        Debug.Log(log.ToString());

        IsMissionSuccesful = finished && first && allChecks;

        if (online) MainRewards.Add(new ReputationRewardInfo((Results.Length - MyIndex - 1) * 100));
        else if (IsMissionSuccesful)
        {
            if ((Level is LevelSimple || Level is LevelScenario) && details?.Rewards != null) MainRewards.AddRange(details.Rewards);
            MainRewards.Add(new TicketRewardInfo(1));
        }

        if (IsMissionSuccesful)
        {
            switch (HitsOf(hitCounts, myCar))
            {
                case 0:
                    if (online) ExtraRewards[BestKey] = new ReputationRewardInfo(1000);
                    else ExtraRewards[NeverCrashedKey] = new MoneyRewardInfo(1000);
                    break;
                case 1:
                    if (online) ExtraRewards[GoodKey] = new ReputationRewardInfo(500);
                    else ExtraRewards[CrashedOnceKey] = new MoneyRewardInfo(500);
                    break;
                case 2:
                    if (online) ExtraRewards[NextTimeKey] = new ReputationRewardInfo(200);
                    else ExtraRewards[CrashedTwiceKey] = new MoneyRewardInfo(200);
                    break;
            }
        }
    }

    private static int HitsOf(IReadOnlyDictionary<VDX_RaceInfo, int> hits, VDX_RaceInfo car)
        => car != null && hits != null && hits.TryGetValue(car, out var n) ? n : 0;

    private static int IndexOf(IReadOnlyList<VDX_RaceInfo> orders, VDX_RaceInfo car)
    {
        for (int i = 0; i < orders.Count; i++) if (ReferenceEquals(orders[i], car)) return i;
        return -1;
    }

    /// <summary>One row of the standings.</summary>
    public partial record struct PlayerResult(bool IsMe, string Nickname, int Order, bool IsAI, float PlayTime, bool Finished, int HitCount);
}
