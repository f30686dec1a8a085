using Korvel;
using NightCourier.Platform.Networking;

/// <summary>The race participant on every race car.</summary>
public partial class VDX_RaceInfo : MonoBehaviour
{
    public RaceState State;
}

/// <summary>
/// The race flow's entry points that the room messages reach. This first cut records what arrives;
/// the race set-up and the mode checkers build on it.
/// </summary>
public partial class RaceController
{
    private static RaceController s_instance;

    public static RaceController Instance => s_instance ??= new RaceController();

    /// <summary>The result of the last completed race, none before the first.</summary>
    public RaceResultInfo LastRaceResultInfo;

    /// <summary>Race car to room player (none for AI cars), filled from the state notifications.</summary>
    public readonly Dictionary<VDX_RaceInfo, Player> PlayerStates = new();

    /// <summary>What arrived, in order (for tests and the debug console).</summary>
    public readonly List<string> Received = new();

    public void OnNotifPlayerState(RaceState state, Player sender, NetworkView view)
    {
        if (sender == null)
        {
            ToastView.ShowError("Error: Player null", 3f);
            throw new InvalidOperationException("Error: Player null");
        }
        Received.Add($"PlayerState {state} #{sender.ActorNumber}");
    }

    public void OnNotifAIState(RaceState state, int aiViewId, Player sender, NetworkView view)
        => Received.Add($"AIState {state} {aiViewId} #{sender?.ActorNumber}");

    public void StartPlaying(double serverTime) => Received.Add("StartPlaying " + serverTime.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void CompletePlaying(double time) => Received.Add("CompletePlaying " + time.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnSurrenderPlayer(Player p) => Received.Add($"Surrender #{p?.ActorNumber}");

    /// <summary>The race set-up on the loaded map (stand-in until the race set-up is built: logged only).</summary>
    public System.Collections.IEnumerator InitializeRace()
    {
        Debug.Log("RaceController stand-in: InitializeRace, no race set-up yet");
        yield break;
    }

    /// <summary>Removes the race's spawned objects and the player's car (stand-in: logged only).</summary>
    public void DestroySpawneds() => Debug.Log("RaceController stand-in: DestroySpawneds");

    internal static void ResetForTests() => s_instance = null;
}
