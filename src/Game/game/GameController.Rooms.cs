using Korvel;

/// <summary>Level starts and the way back to the menu as the room layer calls them (first cut: recorded).</summary>
public partial class GameController
{
    /// <summary>Levels asked to start, in order, with the specific car of a numbered level.</summary>
    public static readonly List<(ILevel level, string specificCar)> StartRequests = new();

    /// <summary>How often the way back to the main menu was asked for.</summary>
    public static int MainMenuRequests { get; private set; }

    public static void TryStartLevel(LevelSimple level, string specificCar)
    {
        if (level == null) throw new ArgumentNullException(nameof(level));
        StartRequests.Add((level, specificCar));
    }

    public static void TryStartScenario(LevelScenario level)
    {
        if (level == null) throw new ArgumentNullException(nameof(level));
        StartRequests.Add((level, level.SpecificCar));
    }

    public static void TryStartFreeRide(LevelFreeRide level)
    {
        if (level == null) throw new ArgumentNullException(nameof(level));
        StartRequests.Add((level, level.SpecificCar));
    }

    public static IPromise GoToMainMenu()
    {
        MainMenuRequests++;
        return Promise.Resolved();
    }

    internal static void ResetRoomRequestsForTests()
    {
        StartRequests.Clear();
        MainMenuRequests = 0;
    }
}
