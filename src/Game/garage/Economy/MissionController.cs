using Korvel;

/// <summary>
/// Missions. This cut counts the recomputations asked for and logs the completion recounts; the missions
/// themselves come with the economy.
/// </summary>
public partial class MissionController
{
    public static int CheckCount { get; private set; }

    /// <summary>Recomputes every mission's value from the saved data; callers do not wait for it.</summary>
    public static void CheckAllMissionKeys() => CheckCount++;

    /// <summary>Recounts the completion mission of a race mode (stand-in: logged only).</summary>
    public static void MissionKey_comp(RaceMode m) => Debug.Log("MissionController stand-in: MissionKey_comp " + m);

    internal static void ResetForTests() => CheckCount = 0;
}
