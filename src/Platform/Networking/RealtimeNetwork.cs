/*
 * Gives game code a static way to reach one realtime client. The connection, lobby, room,
 * messaging and timing members pass straight through to the instance in Client and keep nothing
 * here, so results and failures are that client's own. The state held in this class is the Client
 * reference and the ServerSettings used by the parameterless connect call.
 */
namespace NightCourier.Platform.Networking;

/// <summary>
/// The game's static front to its realtime client. Everything delegates to <see cref="Client"/>,
/// which tests (or tools) may replace with their own instance.
/// </summary>
public static partial class RealtimeNetwork
{
    /// <summary>
    /// Each member reads this property at the moment of the call, so a new instance takes over from
    /// the next call on. The setter swaps the reference and nothing more: it neither disconnects
    /// the old client nor moves its callback targets across. It must not be null, because the
    /// members below dereference it.
    /// </summary>
    public static RealtimeClient Client { get; set; } = new RealtimeClient();

    /// <summary>Settings that <see cref="ConnectUsingSettings()"/> uses.</summary>
    public static ServerSettings ServerSettings { get; set; } = new ServerSettings();

    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    /// <summary>
    /// Reads ServerSettings when called, so assign or edit the settings before connecting.
    /// </summary>
    public static bool ConnectUsingSettings() => Client.ConnectUsingSettings(ServerSettings);
    public static bool ConnectUsingSettings(ServerSettings settings) => Client.ConnectUsingSettings(settings);
    public static void Disconnect() => Client.Disconnect();
    public static void Service() => Client.Service();

    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static ClientState NetworkClientState => Client.State;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static List<RoomInfo> RoomList => Client.RoomList;

    public static bool JoinLobby() => Client.JoinLobby();
    public static bool LeaveLobby() => Client.LeaveLobby();
    public static bool CreateRoom(string roomName, RoomOptions options = null) => Client.CreateRoom(roomName, options);
    public static bool JoinRoom(string roomName) => Client.JoinRoom(roomName);
    public static bool JoinRandomRoom() => Client.JoinRandomRoom();
    public static bool JoinOrCreateRoom(string roomName, RoomOptions options = null) => Client.JoinOrCreateRoom(roomName, options);
    public static bool LeaveRoom(bool becomeInactive = true) => Client.LeaveRoom(becomeInactive);
    public static bool AbandonRoom() => Client.AbandonRoom();

    public static Room CurrentRoom => Client.CurrentRoom;
    public static Player LocalPlayer => Client.LocalPlayer;
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static bool IsMasterClient => Client.IsMasterClient;
    public static Player MasterClient => Client.MasterClient;
    public static bool SetMasterClient(Player player) => Client.SetMasterClient(player);
    public static bool CloseConnection(Player player) => Client.CloseConnection(player);
    public static Player[] PlayerList => Client.PlayerList;
    public static Player[] PlayerListOthers => Client.PlayerListOthers;

    public static double Time => Client.Time;
    public static int ServerTimestamp => Client.ServerTimestamp;
    public static bool IsMessageQueueRunning { get => Client.IsMessageQueueRunning; set => Client.IsMessageQueueRunning = value; }
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public static int SerializationRate { get => Client.SerializationRate; set => Client.SerializationRate = value; }

    /// <summary>
    /// The target is registered with whichever client is current. After Client is replaced,
    /// removing it here addresses the new instance, not the one it was added to.
    /// </summary>
    public static void AddCallbackTarget(object target) => Client.AddCallbackTarget(target);
    public static void RemoveCallbackTarget(object target) => Client.RemoveCallbackTarget(target);

    /// <summary>
    /// Being a params array, an object[] passed as the sole argument is spread: an array of two
    /// items arrives as two arguments, not one. Cast it to object to send it as a single argument.
    /// </summary>
    public static bool RaiseRpc(int viewId, string methodName, RpcTarget target, params object[] args) => Client.RaiseRpc(viewId, methodName, target, args);
    public static InstantiationRecord Instantiate(string prefabPath, float[] position, float[] rotation, byte group = 0, object[] data = null)
        => Client.Instantiate(prefabPath, position, rotation, group, data);
    public static bool Destroy(int viewId) => Client.Destroy(viewId);
    public static bool TransferOwnership(int viewId, Player newOwner) => Client.TransferOwnership(viewId, newOwner);
    /// <summary>
    /// A span cannot be kept on the heap, so the client has to use or copy the payload before it
    /// returns; the caller may then reuse its buffer.
    /// </summary>
    public static bool SendStream(int viewId, ReadOnlySpan<byte> payload) => Client.SendStream(viewId, payload);
}
