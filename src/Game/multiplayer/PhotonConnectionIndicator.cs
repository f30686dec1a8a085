/*
 * Switches scene objects on and off so that they mirror the realtime client's state. Enabling the
 * component reads the current state once and then registers it as a callback target; from then on
 * the callbacks drive the same two helpers until disabling unregisters it. The three connection
 * objects exclude one another, while the room object is switched independently of them.
 */
using NightCourier.Platform.Networking;

/// <summary>Shows the connection state with one of three objects, and being in a room with a fourth.</summary>
public class PhotonConnectionIndicator : MonoBehaviour, IConnectionCallbacks, IMatchmakingCallbacks, ILobbyCallbacks
{
    public GameObject connected;
    public GameObject connectedMaster;
    public GameObject disconnected;
    public GameObject inRoom;

    private enum State { Connected, ConnectedMaster, Disconnected }

    protected override void OnEnable()
    {
        // The order of the tests decides: a ready online connection wins over lobby membership,
        // while offline mode falls through to the lobby test.
        if (RealtimeNetwork.IsConnectedAndReady && !RealtimeNetwork.OfflineMode) Show(State.Connected);
        else if (RealtimeNetwork.InLobby) Show(State.ConnectedMaster);
        else Show(State.Disconnected);
        ShowInRoom(RealtimeNetwork.InRoom);
        RealtimeNetwork.AddCallbackTarget(this);
    }

    protected override void OnDisable() => RealtimeNetwork.RemoveCallbackTarget(this);

    private void Show(State state)
    {
        // The state equals at most one of the three values compared, so showing one object hides
        // the other two. An unassigned object is skipped.
        if (connected != null) connected.SetActive(state == State.Connected);
        if (connectedMaster != null) connectedMaster.SetActive(state == State.ConnectedMaster);
        if (disconnected != null) disconnected.SetActive(state == State.Disconnected);
    }

    private void ShowInRoom(bool value)
    {
        if (inRoom != null) inRoom.SetActive(value);
    }

    public void OnConnected() => Show(State.Connected);
    public void OnConnectedToMaster() => Show(State.ConnectedMaster);
    public void OnDisconnected(DisconnectCause cause) => Show(State.Disconnected);
    public void OnJoinedLobby() => Show(State.ConnectedMaster);
    public void OnLeftLobby() => Show(State.Disconnected);
    public void OnJoinedRoom() => ShowInRoom(true);
    public void OnLeftRoom() => ShowInRoom(false);
    public void OnRoomListUpdate(List<RoomInfo> roomList) { }
    public void OnCreatedRoom() { }
    public void OnCreateRoomFailed(short returnCode, string message) { }
    public void OnJoinRoomFailed(short returnCode, string message) { }
    public void OnJoinRandomFailed(short returnCode, string message) { }
}
