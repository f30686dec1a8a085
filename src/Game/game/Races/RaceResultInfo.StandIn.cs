using Korvel;

/// <summary>
/// Stand-in until the race model is built: only the rewards of a finished race, which the inventory
/// grants. The race model replaces this file.
/// </summary>
public partial class RaceResultInfo
{
    public List<RewardInfo> MainRewards = new();

    /// <summary>Bonus rewards keyed by their caption.</summary>
    public Dictionary<string, RewardInfo> ExtraRewards = new();
}
