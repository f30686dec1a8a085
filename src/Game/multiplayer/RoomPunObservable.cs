/*
 * Carries the race messages of a room as remote calls and hands them to the local game. A sender
 * method, called on the local player's object, issues a call to all players; the matching Call_
 * method then runs on each peer and passes the message to the game controller or the race
 * controller. Calls that steer the whole room are first checked against the sender's master role,
 * while calls about a single player use the message's sender as that player's identity. The
 * template must be registered before the network layer creates the first room object.
 */
using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The room object every player owns: all race messages travel as remote calls on it, to every player
/// of the room, the sender included. The local player's own object is <see cref="MyObs"/>.
/// </summary>
public class RoomPunObservable : MultipleBehaviour<RoomPunObservable>, INetworkObservable
{
    /// <summary>The local player's room object; every sender of the game goes through it.</summary>
    public static RoomPunObservable MyObs;

    /// <summary>
    /// Filled in Start just before MyObs is assigned, so a sender reached through MyObs finds its
    /// view already set.
    /// </summary>
    public NetworkView pView;

    /// <summary>Registers the "RoomObserver" object template.</summary>
    public static void RegisterTemplate()
    {
        // Registers a factory under the path, so PoolPhoton can load this template by name
        // although it is built in code.
        Resources.RegisterTemplate(NetworkController.RoomObserverPath, () =>
        {
            var go = GameObject.CreateTemplate(NetworkController.RoomObserverPath);
            var view = go.AddComponent<NetworkView>();
            var obs = go.AddComponent<RoomPunObservable>();
            view.ObservedComponents.Add(obs);
            return go;
        });
    }

    protected override void Awake()
    {
        // Keeps the object through scene changes, so loading another map does not remove the
        // channel the race messages use.
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        pView = GetComponent<NetworkView>();
        // The copies of other players run this too, but their views are not owned here, so only
        // the local player's object becomes MyObs.
        if (gameObject.activeInHierarchy && pView != null && pView.IsMine) MyObs = this;
    }

    /// <summary>The own room object goes with its room: nothing may send through it afterwards.</summary>
    protected override void OnDestroy()
    {
        // Compares the plain reference, bypassing Unity's own equality for destroyed objects; the
        // end of another player's copy leaves MyObs untouched.
        if (ReferenceEquals(MyObs, this)) MyObs = null;
    }

    /// <summary>The room object writes and reads no state of its own.</summary>
    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info) { }

    // ---- senders (always through MyObs) ----------------------------------------------------------

    public void TryStartFreeRide(int index, Map map, int wheelsMode, Traffic traffic, string specificCar)
        => pView.RPC(nameof(Call_TryStartFreeRide), RpcTarget.All, index, map, wheelsMode, traffic, specificCar);

    /// <summary>
    /// Each receiver is found by its method name, and the arguments must match its parameters in
    /// order and type. The closing NetworkMessageInfo is added on delivery, so senders leave it
    /// out. Change a sender and its receiver together.
    /// </summary>
    public void GoToLobby() => pView.RPC(nameof(Call_GoToLobby), RpcTarget.All);
    public void SetPlayerState(RaceState state) => pView.RPC(nameof(Call_PlayerState), RpcTarget.All, state);
    public void SetAIState(RaceState state, int aiViewId) => pView.RPC(nameof(Call_AIState), RpcTarget.All, state, aiViewId);
    public void EverbodyReady() => pView.RPC(nameof(Call_EverbodyReady), RpcTarget.All);
    public void SetRaceFinished() => pView.RPC(nameof(Call_RaceFinished), RpcTarget.All);
    public void Surrender() => pView.RPC(nameof(Call_Surrender), RpcTarget.All);
    public void SyncDesign(string cdm) => pView.RPC(nameof(Call_SyncDesign), RpcTarget.All, cdm);

    // ---- receivers -----------------------------------------------------------------------------

    /// <summary>Messages that steer the whole room count only when the room's current master sent them.</summary>
    private static bool FromMaster(NetworkMessageInfo info, string call)
    {
        // A message whose sender is gone has a null sender and is refused like one from an
        // ordinary player.
        if (info.Sender != null && info.Sender.IsMasterClient) return true;
        Debug.LogWarning(call + " ignored: only the master client may send it (sender " + (info.Sender?.ToString() ?? "gone") + ")");
        return false;
    }

    [NetworkRPC]
    private void Call_TryStartFreeRide(int index, Map map, int wheelsMode, Traffic traffic, string specificCar, NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(Call_TryStartFreeRide))) return;
        // Any wheelsMode above 0 turns drift wheels on; 0 and negative values leave them off.
        Game(nameof(Call_TryStartFreeRide))?.TryStartFreeRide(new LevelFreeRide
        {
            Map = map, Index = index, DriftWheels = wheelsMode > 0, Traffic = traffic, SpecificCar = specificCar,
        });
    }

    [NetworkRPC]
    private void Call_GoToLobby(NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(Call_GoToLobby))) return;
        Game(nameof(Call_GoToLobby))?.GoToMainMenu();
    }

    private static GameController Game(string call)
    {
        var game = GameController.Instance;
        if (game == null) Debug.LogError(call + " ignored: there is no game controller");
        return game;
    }

    // Race messages need the map's race controller; without one they are logged and dropped.
    private static RaceController Race(string call)
    {
        var race = RaceController.Instance;
        if (race == null) Debug.LogWarning(call + " dropped: there is no race controller");
        return race;
    }

    /// <summary>
    /// Open to every player, since each reports its own state. Who it concerns comes from the
    /// message's sender, not from an argument.
    /// </summary>
    [NetworkRPC]
    private void Call_PlayerState(RaceState state, NetworkMessageInfo info)
        => Race(nameof(Call_PlayerState))?.OnNotifPlayerState(state, info.Sender, info.View);

    [NetworkRPC]
    private void Call_AIState(RaceState state, int aiViewId, NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(Call_AIState))) return;
        Race(nameof(Call_AIState))?.OnNotifAIState(state, aiViewId, info.Sender, info.View);
    }

    [NetworkRPC]
    private void Call_EverbodyReady(NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(Call_EverbodyReady))) return;
        // Passes on the server time at which the master sent the call, so different delivery
        // delays do not give the peers different start times.
        Race(nameof(Call_EverbodyReady))?.StartPlaying(info.SentServerTime);
    }

    [NetworkRPC]
    private void Call_RaceFinished(NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(Call_RaceFinished))) return;
        // Uses the local game clock at the moment of arrival, unlike the start, which uses the
        // time of sending.
        Race(nameof(Call_RaceFinished))?.CompletePlaying(Time.timeAsDouble);
    }

    [NetworkRPC]
    private void Call_Surrender(NetworkMessageInfo info) => Race(nameof(Call_Surrender))?.OnSurrenderPlayer(info.Sender);

    [NetworkRPC]
    private void Call_SyncDesign(string cdm, NetworkMessageInfo info)
    {
        var race = Race(nameof(Call_SyncDesign));
        if (race == null) return;
        VDX_RaceInfo car = null;
        foreach (var kv in race.PlayerStates)
        {
            // Matching the sender's actor number means a player can restyle only the car
            // registered to that player. With no sender or no match, car stays null and the
            // message is dropped silently.
            if (kv.Value != null && info.Sender != null && kv.Value.ActorNumber == info.Sender.ActorNumber) { car = kv.Key; break; }
        }
        if (car == null) return;
        Modification design;
        // The text comes from another peer, so a parsing failure is caught and logged here and the
        // car keeps the look it had.
        try { design = Modification.FromJson(cdm); }
        catch (Exception e)
        {
            Debug.LogError("Call_SyncDesign: the design of " + info.Sender + " could not be read: " + e.Message);
            return;
        }
        car.GetComponent<VDX_CarModification>()?.PreviewDesign(design);
    }
}
