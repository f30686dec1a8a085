namespace NightCourier.Platform.Networking;

/// <summary>First byte of every message on the wire.</summary>
public enum MessageType : byte
{
    // client -> server
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandomRoom = 6,
    JoinOrCreateRoom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetRoomOptions = 10,
    SetPlayerProperties = 11,
    SetNickName = 12,
    SetMaster = 13,
    CloseConnection = 14,
    Rpc = 15,
    Instantiate = 16,
    Destroy = 17,
    TransferOwnership = 18,
    Stream = 19,
    TimeRequest = 20,

    // server -> client
    Welcome = 50,
    JoinedLobby = 51,
    LeftLobby = 52,
    RoomList = 53,
    OperationFailed = 54,
    JoinedRoom = 55,
    LeftRoom = 56,
    PlayerJoined = 57,
    PlayerLeft = 58,
    RoomPropertiesChanged = 59,
    PlayerPropertiesChanged = 60,
    MasterChanged = 61,
    RpcEvent = 62,
    InstantiateEvent = 63,
    DestroyEvent = 64,
    OwnershipChanged = 65,
    StreamEvent = 66,
    TimeResponse = 67,
    NickChanged = 68,
    RoomOptionsChanged = 69,
    /// <summary>The lobby's rooms that changed since the last list or update, and the names of those gone.</summary>
    RoomListUpdate = 70,
}
