using Korvel;

/// <summary>The game flow's calls into the economy, in one place: race rewards, the completion missions and the daily reward.</summary>
public partial class GameController
{
    /// <summary>
    /// Pays a finished race's rewards. Called in the frame that records the race result, so a player who
    /// quits during the finish band keeps both the win and its rewards.
    /// </summary>
    public static void GiveRaceRewards(RaceResultInfo info)
    {
        var inventory = InventoryController.Instance;
        if (inventory == null)
        {
            Debug.LogError("No inventory to give the race rewards");
            return;
        }
        inventory.GiveRaceRewards(info);
    }

    /// <summary>Recounts the completion mission of a catalogue level's mode after a won race.</summary>
    public static void RecountCompletionMission(ILevel level)
    {
        if (level is not LevelSimple simple) return;
        var details = simple.GetDetails();
        if (details != null) RecountCompletionMission(details.Mode);
    }

    private static void RecountCompletionMission(RaceMode mode)
    {
        var missions = MissionController.Instance;
        if (missions != null) missions.MissionKey_comp(mode);
    }

    /// <summary>When the menu has finished loading: offers the daily reward of a new play day (nobody waits for it).</summary>
    public static void OfferDailyReward()
    {
        var inventory = InventoryController.Instance;
        if (inventory != null) inventory.TryShowDailyRewards().Catch(e => Debug.LogException(e));
    }

    private static void ShowDailyRewards() => OfferDailyReward();

    /// <summary>Takes <paramref name="amount"/> gold when the player has that much.</summary>
    private static bool TrySpendGold(int amount)
    {
        var gold = Database.Instance.Gold;
        if (gold.Value < amount) return false;
        gold.Value -= amount;
        return true;
    }
}
