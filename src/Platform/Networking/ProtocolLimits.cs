namespace NightCourier.Platform.Networking;

/// <summary>Hard caps shared by the client and the room server. Anything past them is a malformed message.</summary>
public static class ProtocolLimits
{
    /// <summary>Connection key both sides must agree on; bumped when the wire format changes.</summary>
    public const string ConnectionKey = "NightCourier.Rooms.2";

    public const int MaxMessageBytes = 256 * 1024;
    public const int MaxStringBytes = 64 * 1024;
    public const int MaxArrayLength = 4096;
    public const int MaxPropertyCount = 64;
    public const int MaxKeyLength = 64;
    public const int MaxValueDepth = 4;
    public const int MaxNickNameLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxAppVersionLength = 32;
    public const int MaxMethodNameLength = 64;
    public const int MaxPrefabPathLength = 128;
    public const int MaxRpcArgs = 32;
    public const int MaxInstantiationBytes = 8 * 1024;
    public const int MaxRoomPropertiesBytes = 64 * 1024;
    public const int MaxPlayerPropertiesBytes = 2 * 1024;
    public const int MaxLobbyPropertyNames = 16;
    /// <summary>Observed-state payloads travel unreliable and unfragmented, so they must fit one datagram.</summary>
    public const int MaxStreamPayload = 1000;

    /// <summary>View ids are actor * ViewIdsPerActor + n with n in 1..ViewIdsPerActor-1.</summary>
    public const int ViewIdsPerActor = 1000;
    /// <summary>Highest actor number a room hands out, so view ids stay within int.</summary>
    public const int MaxActorNumber = int.MaxValue / ViewIdsPerActor - 1;

    public const byte ReliableChannel = 0;
    public const byte StreamChannel = 1;
    public const int ChannelCount = 2;
}
