using Korvel;

/// <summary>The game flow's calls into the economy: race rewards, the completion missions and the daily reward.</summary>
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
        var missions = MissionController.Instance;
        if (details != null && missions != null) missions.MissionKey_comp(details.Mode);
    }

    /// <summary>When the menu has finished loading: offers the daily reward of a new play day (nobody waits for it).</summary>
    public static void OfferDailyReward()
    {
        var inventory = InventoryController.Instance;
        if (inventory != null) inventory.TryShowDailyRewards().Catch(e => Debug.LogException(e));
    }
}
