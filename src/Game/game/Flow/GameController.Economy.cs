using Korvel;

/// <summary>The level flow's calls into the economy, in one place.</summary>
public partial class GameController
{
    private static void GiveRaceRewards(RaceResultInfo info) => InventoryController.GiveRaceRewards(info);

    private static void RecountCompletionMission(RaceMode mode) => MissionController.MissionKey_comp(mode);

    private static void ShowDailyRewards() => InventoryController.TryShowDailyRewards().Catch(e => Debug.LogException(e));

    /// <summary>Takes <paramref name="amount"/> gold when the player has that much.</summary>
    private static bool TrySpendGold(int amount)
    {
        var gold = Database.Instance.Gold;
        if (gold.Value < amount) return false;
        gold.Value -= amount;
        return true;
    }
}
