using Korvel;

/// <summary>
/// The game flow's entry points that the framework, save and room layers use. The full flow (intro,
/// menu, levels and races) builds on these.
/// </summary>
public partial class GameController
{
    /// <summary>True once the start-up initialisations began; saves after scene unloads wait for it.</summary>
    public static bool InitializationStarted { get; set; }

    /// <summary>The signed-in games-service profile, none until a sign-in succeeds.</summary>
    public static Profile CloudOnceUser { get; set; }

    /// <summary>Maps asked to load, in order (the room layer asks when a room is joined).</summary>
    public static readonly List<Map> LoadRequests = new();

    /// <summary>Loads the scenes of the map. The race flow replaces this first cut.</summary>
    public static void LoadLevel(Map map)
    {
        LoadRequests.Add(map);
        Debug.Log("LoadLevel: " + map);
    }

    internal static void ResetForTests()
    {
        InitializationStarted = false;
        CloudOnceUser = null;
        LoadRequests.Clear();
    }
}
