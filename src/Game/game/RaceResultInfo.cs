using Korvel;

/// <summary>The outcome of one race, built once per race on every peer and handed to the level flow.</summary>
public partial class RaceResultInfo
{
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

    /// <summary>One row of the standings.</summary>
    public partial record struct PlayerResult(bool IsMe, string Nickname, int Order, bool IsAI, float PlayTime, bool Finished, int HitCount);
}
