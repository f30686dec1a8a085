using LiteNetLib;

namespace NightCourier.Platform.Networking.Server;

/// <summary>One connected client as the server sees it.</summary>
internal sealed class Peer
{
    public Peer(NetPeer net, TimeSpan connectedAt) { Net = net; ConnectedAt = connectedAt; }

    public readonly NetPeer Net;
    public readonly TimeSpan ConnectedAt;
    public int Id => Net.Id;
    public bool Welcomed;
    public bool Gone;
    /// <summary>The server run the peer connected in.</summary>
    public int Run;
    public string AppVersion = "";
    public string NickName = "";
    public string UserId;
    public bool InLobby;
    public ServerRoom Room;
    public int Actor;
    public PropertyTable Properties = new PropertyTable();
    /// <summary>Malformed messages: this second's count and the log lines held back.</summary>
    public readonly RateWindow Malformed = new RateWindow();
    /// <summary>Well-formed requests the server refused: this second's count and the log lines held back.</summary>
    public readonly RateWindow Refused = new RateWindow();
    /// <summary>Its reliable send queue passed the cap: it is disconnected once the current message is handled.</summary>
    public bool Behind;
}

internal sealed class ServerView
{
    public int ViewId;
    public string PrefabPath;
    public int Creator;
    public int Owner;
    public float[] Position;
    public float[] Rotation;
    public byte Group;
    /// <summary>The instantiation data exactly as it came on the wire (already validated).</summary>
    public byte[] DataRaw;
    public double Time;
}

internal sealed class BufferedRpc
{
    public int ViewId;
    public byte[] Event;
}

internal sealed class ServerRoom
{
    public string Key;
    public string Name;
    public string AppVersion;
    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public bool PublishUserId;
    public PropertyTable Properties = new PropertyTable();
    public string[] LobbyProperties = Array.Empty<string>();
    public int NextActor = 1;
    public int Master;
    public readonly Dictionary<int, Peer> Players = new Dictionary<int, Peer>();
    /// <summary>The same players by rising actor number (actors only grow, so joining appends).</summary>
    public readonly List<Peer> Ordered = new List<Peer>();
    public readonly Dictionary<int, ServerView> Views = new Dictionary<int, ServerView>();
    /// <summary>Live networked objects in creation order, replayed to players who join later.</summary>
    public readonly List<ServerView> ViewOrder = new List<ServerView>();
    public readonly List<BufferedRpc> BufferedRpcs = new List<BufferedRpc>();

    public int BufferedCount => ViewOrder.Count + BufferedRpcs.Count;
    /// <summary>Bytes kept for the buffer: instantiation data and buffered call messages.</summary>
    public long BufferedBytes;

    /// <summary>"Buffer full" lines of this room, at most one a second.</summary>
    public readonly RateWindow BufferFullLog = new RateWindow();

    public static int SizeOf(ServerView view) => view.DataRaw.Length + view.PrefabPath.Length * 2 + 64;

    public bool IsFull(int serverCap) => Players.Count >= (MaxPlayers == 0 ? serverCap : Math.Min(MaxPlayers, serverCap));
}
