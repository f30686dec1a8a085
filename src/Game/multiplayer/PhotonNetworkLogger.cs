/*
 * Traces the realtime client's callbacks to the debug log and changes nothing in the game. The
 * component registers itself as a callback target when enabled and unregisters when disabled, so
 * only reports arriving in between are logged. Every entry starts with the name of its callback; a
 * disconnect adds the cause, and a joining, leaving or newly appointed master player is added as
 * text. The three failure callbacks share one formatter.
 */
using Korvel;
using NightCourier.Platform.Networking;

/// <summary>Writes one log line for every report of the realtime client while enabled.</summary>
public class PhotonNetworkLogger : SingletonBehaviour<PhotonNetworkLogger>,
    IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, ILobbyCallbacks
{
    protected override void OnEnable() => RealtimeNetwork.AddCallbackTarget(this);
    protected override void OnDisable() => RealtimeNetwork.RemoveCallbackTarget(this);

    /// <summary>
    /// Puts the code behind the callback's name and the message on a second line: OnJoinRoomFailed
    /// with code 5 starts with "OnJoinRoomFailed returnCode:5".
    /// </summary>
    private static void Failed(string report, short returnCode, string message)
        => Debug.Log(report + " returnCode:" + returnCode + " \n" + message);

    public void OnConnected() => Debug.Log(nameof(OnConnected));
    public void OnConnectedToMaster() => Debug.Log(nameof(OnConnectedToMaster));
    public void OnDisconnected(DisconnectCause cause) => Debug.Log(nameof(OnDisconnected) + " " + cause);
    public void OnCreatedRoom() => Debug.Log(nameof(OnCreatedRoom));
    public void OnCreateRoomFailed(short returnCode, string message) => Failed(nameof(OnCreateRoomFailed), returnCode, message);
    public void OnJoinedRoom() => Debug.Log(nameof(OnJoinedRoom));
    public void OnJoinRoomFailed(short returnCode, string message) => Failed(nameof(OnJoinRoomFailed), returnCode, message);
    public void OnJoinRandomFailed(short returnCode, string message) => Failed(nameof(OnJoinRandomFailed), returnCode, message);
    public void OnLeftRoom() => Debug.Log(nameof(OnLeftRoom));
    public void OnPlayerEnteredRoom(Player newPlayer) => Debug.Log(nameof(OnPlayerEnteredRoom) + " " + newPlayer);
    public void OnPlayerLeftRoom(Player otherPlayer) => Debug.Log(nameof(OnPlayerLeftRoom) + " " + otherPlayer);
    /// <summary>
    /// Logs the name alone: the changed properties are not written out, here or for player
    /// properties.
    /// </summary>
    public void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged) => Debug.Log(nameof(OnRoomPropertiesUpdate));
    public void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps) => Debug.Log(nameof(OnPlayerPropertiesUpdate));
    public void OnMasterClientSwitched(Player newMasterClient) => Debug.Log(nameof(OnMasterClientSwitched) + " " + newMasterClient);
    public void OnJoinedLobby() => Debug.Log(nameof(OnJoinedLobby));
    public void OnLeftLobby() => Debug.Log(nameof(OnLeftLobby));
    public void OnRoomListUpdate(List<RoomInfo> roomList) => Debug.Log(nameof(OnRoomListUpdate));
}
