/*
 * Declares four separate sets of networking notifications, for the connection, the lobby, getting
 * into a room and events inside one, so a listener can implement just the sets it needs.
 */
namespace NightCourier.Platform.Networking;

public interface IConnectionCallbacks
{
    void OnConnected();
    void OnConnectedToMaster();
    void OnDisconnected(DisconnectCause cause);
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby();
    void OnLeftLobby();
    /// <summary>The whole current list each time; rooms gone since the last report come with RemovedFromList set.</summary>
    void OnRoomListUpdate(List<RoomInfo> roomList);
}

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom();
    /// <summary>
    /// The return code is one of the ErrorCode values; compare against those constants, since the
    /// message is free text.
    /// </summary>
    void OnCreateRoomFailed(short returnCode, string message);
    void OnJoinedRoom();
    void OnJoinRoomFailed(short returnCode, string message);
    void OnJoinRandomFailed(short returnCode, string message);
    void OnLeftRoom();
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(Player newPlayer);
    void OnPlayerLeftRoom(Player otherPlayer);
    void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged);
    void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps);
    void OnMasterClientSwitched(Player newMasterClient);
}
