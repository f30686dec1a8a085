using Korvel;

/// <summary>
/// The player's inventory of currencies and items. This cut counts and logs the grants; the grants
/// themselves come with the economy.
/// </summary>
public partial class InventoryController
{
    public static int InitialGrants { get; private set; }

    /// <summary>Race results whose rewards were asked for, oldest first.</summary>
    public static readonly List<RaceResultInfo> RewardedRaces = new();

    /// <summary>Grants the starting inventory of the game settings, in list order.</summary>
    public static void GiveInitialValuables()
    {
        InitialGrants++;
        var settings = GeneralSettings.Instance;
        if (settings?.StartingInventory == null) return;
        foreach (var reward in settings.StartingInventory) Debug.Log("Starting inventory: " + reward);
    }

    /// <summary>Grants the race's main rewards, then its extra rewards (stand-in: logged only).</summary>
    public static void GiveRaceRewards(RaceResultInfo result)
    {
        RewardedRaces.Add(result);
        Debug.Log("InventoryController stand-in: race rewards of " + result?.Level + " (" + (result?.MainRewards.Count ?? 0) + " main, "
            + (result?.ExtraRewards.Count ?? 0) + " extra) are not granted yet");
    }

    /// <summary>The daily check and popup on a new play day (stand-in: logged only).</summary>
    public static IPromise TryShowDailyRewards()
    {
        Debug.Log("InventoryController stand-in: no daily rewards yet");
        return Promise.Resolved();
    }

    internal static void ResetForTests()
    {
        InitialGrants = 0;
        RewardedRaces.Clear();
    }
}
