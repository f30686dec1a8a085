using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace NightCourier.Platform.Networking.Server;

/// <summary>Limits and address of one room server.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public string Address = "127.0.0.1";
    public int MaxConnections = 2000;
    public int MaxRooms = 1000;
    public int MaxPlayersPerRoom = 64;
    /// <summary>Cap on networked objects plus buffered calls kept per room.</summary>
    public int MaxBufferedPerRoom = 2048;
    /// <summary>Cap on the bytes those networked objects and buffered calls take, so no room can eat the server's memory.</summary>
    public int MaxBufferedBytesPerRoom = 4 * 1024 * 1024;
    /// <summary>Peers that have not said hello within this time are dropped.</summary>
    public TimeSpan HelloTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// At most this many peers may stay connected without having said hello: past it, those waiting longest
    /// (for more than a second) are pushed out, so a crowd of silent peers cannot shut out a client that
    /// says hello at once, and a burst of honest clients connecting together still gets in.
    /// </summary>
    public int MaxPendingHello = 64;
    /// <summary>A peer that sends more malformed messages than this within one second is disconnected.</summary>
    public int MaxMalformedPerSecond = 50;
    /// <summary>A peer whose well-formed requests are refused more often than this within one second is disconnected.</summary>
    public int MaxRefusedPerSecond = 20;
    /// <summary>
    /// A peer whose reliable send queue holds more packets than this has fallen behind (it reads too slowly or
    /// not at all) and is disconnected, so no reader can make the server hold an ever-growing backlog. The cap
    /// is above the largest burst an honest client gets at once: a late joiner's replay of a full room buffer
    /// plus a full room list (some 4 MB at most).
    /// </summary>
    public int MaxQueuedPacketsPerPeer = 4096;
    /// <summary>
    /// Lobby members get the changes of the room list at most this often, as one message with only the rooms
    /// that changed: a room that changes a hundred times in between is sent once.
    /// </summary>
    public TimeSpan LobbyUpdateInterval = TimeSpan.FromMilliseconds(100);
    public Action<string> Log = s => Console.WriteLine("[RoomServer] " + s);
    /// <summary>
    /// Sees every datagram right after the socket and right before it (the load bench's per-hop timing); it must add
    /// no bytes, so peers speak the same either way. None in a real server.
    /// </summary>
    internal LiteNetLib.Layers.PacketLayerBase PacketLayer;
}

/// <summary>
/// The room server: lobby, rooms, players, master client, remote-call relay, buffered networked
/// objects, ownership and observed streams. Runs its own poll thread; every message is validated and a
/// malformed or unpermitted one is dropped with a log line, touching nothing else.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    readonly RoomServerOptions _options;
    readonly EventBasedNetListener _listener = new EventBasedNetListener();
    readonly NetManager _net;
    readonly NetWriter _w = new NetWriter(1024);
    readonly NetWriter _scratch = new NetWriter(1024);
    readonly NetReader _r = new NetReader();
    readonly byte[] _in = new byte[ProtocolLimits.MaxMessageBytes];
    readonly Stopwatch _clock = new Stopwatch();
    readonly Dictionary<string, ServerRoom> _rooms = new Dictionary<string, ServerRoom>(StringComparer.Ordinal);
    readonly Dictionary<string, HashSet<Peer>> _lobbies = new Dictionary<string, HashSet<Peer>>(StringComparer.Ordinal);
    /// <summary>Per application version, the names of the rooms whose lobby entry changed since the last update.</summary>
    readonly Dictionary<string, HashSet<string>> _changedRooms = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
    /// <summary>Per application version, the full room list message as last written; dropped when a room changes.</summary>
    readonly Dictionary<string, byte[]> _roomListCache = new Dictionary<string, byte[]>(StringComparer.Ordinal);
    readonly List<Peer> _pendingHello = new List<Peer>();
    readonly List<Peer> _behind = new List<Peer>();
    readonly RateWindow _wrongKeyLog = new RateWindow();
    readonly RateWindow _behindLog = new RateWindow();
    /// <summary>Guards all server state: the poll loop and the transport's receive thread both work on it.</summary>
    readonly object _sync = new object();
    Thread _thread;
    volatile bool _running;
    bool _sentSinceFlush;
    TimeSpan _lastPendingRefusalLog = TimeSpan.FromDays(-1);
    TimeSpan _nextLobbyUpdate;
    Action<string> _previousTransportSink;
    static readonly TimeSpan HelloGrace = TimeSpan.FromSeconds(1);
    /// <summary>Counts the server's runs; a peer of an earlier run (still tagged on its LiteNetLib peer) is ignored.</summary>
    int _run;
    long _messagesIn, _messagesOut, _dropped;
    volatile int _roomCount, _peerCount;

    public RoomServer(RoomServerOptions options = null)
    {
        _options = options ?? new RoomServerOptions();
        _net = new NetManager(_listener, _options.PacketLayer)
        {
            ChannelsCount = ProtocolLimits.ChannelCount,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = 10000,
            // The transport reassembles a fragmented message before we see it: a message longer than our
            // own cap must be refused by the transport, or a peer can make us hold tens of megabytes.
            MaxFragmentsCount = MaxFragmentsFor(ProtocolLimits.MaxMessageBytes),
            // Messages are handled on the transport's receive thread as they arrive (under the state lock),
            // not at the poll loop's next pass: one thread hand-off less on every relay.
            UnsyncedReceiveEvent = true,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += (peer, info) => OnPeerDisconnected(peer);
        _listener.NetworkReceiveEvent += OnReceiveNow;
    }

    /// <summary>
    /// Fragments needed for a message of <paramref name="bytes"/> at the smallest MTU the transport uses (its first), so
    /// every message up to our cap still arrives while the transport refuses anything much longer.
    /// </summary>
    internal static ushort MaxFragmentsFor(int bytes)
    {
        int perFragment = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
        return (ushort)Math.Min(ushort.MaxValue, (bytes + perFragment - 1) / perFragment + 1);
    }

    /// <summary>The port actually listened on (useful after starting on port 0).</summary>
    public int Port { get; private set; }
    public bool IsRunning => _running;
    /// <summary>Seconds since the server started; the clock clients synchronise to.</summary>
    public double Time => _clock.Elapsed.TotalSeconds;
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    public long MessagesDropped => Interlocked.Read(ref _dropped);
    public int RoomCount => _roomCount;
    public int PeerCount => _peerCount;

    /// <summary>Starts listening (port 0 picks a free one) and starts the poll thread.</summary>
    public void Start(int port = 0)
    {
        if (_running) throw new InvalidOperationException("The room server is already running.");
        var address = IPAddress.Parse(_options.Address);
        if (!_net.Start(address, IPAddress.IPv6Loopback, port))
            throw new InvalidOperationException($"Could not listen on {_options.Address}:{port}.");
        Port = _net.LocalPort;
        _clock.Restart();
        _nextLobbyUpdate = TimeSpan.Zero;
        // The transport's own lines go through our log, at most one of a kind a second.
        _previousTransportSink = TransportLog.Install(_options.Log);
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "RoomServer" };
        _thread.Start();
        _options.Log($"Listening on {_options.Address}:{Port}");
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _thread?.Join(5000);
        _thread = null;
        _net.Stop(true);
        lock (_sync) StopClear();
        TransportLog.Uninstall(_options.Log, _previousTransportSink);
        _options.Log("Stopped");
    }

    void StopClear()
    {
        // Nothing of this run may reach the next one: its peers are gone for good.
        foreach (var peer in _pendingHello) peer.Gone = true;
        foreach (var room in _rooms.Values)
            foreach (var peer in room.Ordered) peer.Gone = true;
        foreach (var members in _lobbies.Values)
            foreach (var peer in members) peer.Gone = true;
        _run++;
        _pendingHello.Clear();
        _behind.Clear();
        _changedRooms.Clear();
        _roomListCache.Clear();
        _rooms.Clear();
        _lobbies.Clear();
        _roomCount = 0;
        _peerCount = 0;
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Connection reports, lobby updates and the once-a-second sweep. Messages are not handled here but on the
    /// transport's receive thread as they arrive, and every handler takes the state lock itself, so this loop
    /// holds the lock only when it has work: a relay never waits for it.
    /// </summary>
    void Loop()
    {
        var lastSweep = TimeSpan.Zero;
        while (_running)
        {
            try { _net.PollEvents(); }
            catch (Exception ex) { _options.Log("Unexpected error in a connection report: " + ex); }
            var now = _clock.Elapsed;
            bool lobbyDue = now >= _nextLobbyUpdate;
            bool sweepDue = now - lastSweep > TimeSpan.FromSeconds(1);
            if (lobbyDue || sweepDue)
            {
                lock (_sync)
                {
                    try
                    {
                        if (lobbyDue)
                        {
                            _nextLobbyUpdate = now + _options.LobbyUpdateInterval;
                            SendLobbyUpdates();
                        }
                        if (sweepDue)
                        {
                            lastSweep = now;
                            DropSilentPeers();
                        }
                        AfterSends();
                    }
                    catch (Exception ex)
                    {
                        // Never let one bad event stop the server.
                        _options.Log("Unexpected error in the poll loop: " + ex);
                    }
                }
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// After a batch of sends: disconnects the peers that fell behind (not while a message is still being sent
    /// to a room they are in), then lets LiteNetLib send what was produced now rather than at its next tick.
    /// </summary>
    void AfterSends()
    {
        if (_behind.Count > 0)
        {
            var behind = _behind.ToArray();
            _behind.Clear();
            foreach (var peer in behind)
            {
                if (peer.Gone) continue;
                if (_behindLog.TryLine(_clock.Elapsed, out int held))
                    _options.Log($"Peer {peer.Id} (actor {peer.Actor}) fell behind: more than {_options.MaxQueuedPacketsPerPeer} packets wait to be sent to it; disconnecting"
                        + RateWindow.HeldText(held, "more peers disconnected for it"));
                Kick(peer, DisconnectCause.ServerTimeout);
            }
        }
        if (!_sentSinceFlush) return;
        _sentSinceFlush = false;
        _net.TriggerUpdate();
    }

    // ---- connections ---------------------------------------------------------------------------

    void OnConnectionRequest(ConnectionRequest request)
    {
        lock (_sync)
        {
            if (!_running) { request.Reject(); return; }
            if (_net.ConnectedPeersCount >= _options.MaxConnections)
            {
                request.Reject(new[] { (byte)DisconnectCause.MaxCcuReached });
                return;
            }
            if (request.AcceptIfKey(ProtocolLimits.ConnectionKey) == null && _wrongKeyLog.TryLine(_clock.Elapsed, out int held))
                _options.Log($"Refused a connection from {request.RemoteEndPoint}: wrong key" + RateWindow.HeldText(held, "more refused"));
        }
    }

    void OnPeerConnected(NetPeer netPeer)
    {
        lock (_sync)
        {
            if (_running) PeerConnected(netPeer);
        }
    }

    void PeerConnected(NetPeer netPeer)
    {
        // A message that arrived before this report already made the peer.
        if (netPeer.Tag is Peer known && known.Run == _run) return;
        var peer = new Peer(netPeer, _clock.Elapsed) { Run = _run };
        netPeer.Tag = peer;
        _pendingHello.Add(peer);
        _peerCount++;
        TrimPendingHello();
    }

    /// <summary>
    /// Past the cap of peers without hello, those that have waited longest go, once they had a second to say
    /// it: a burst of honest clients connecting together is let through.
    /// </summary>
    void TrimPendingHello()
    {
        int trimmed = 0;
        while (_pendingHello.Count > _options.MaxPendingHello && _clock.Elapsed - _pendingHello[0].ConnectedAt >= HelloGrace)
        {
            Kick(_pendingHello[0], DisconnectCause.MaxCcuReached);
            trimmed++;
        }
        if (trimmed > 0 && _clock.Elapsed - _lastPendingRefusalLog >= TimeSpan.FromSeconds(1))
        {
            _lastPendingRefusalLog = _clock.Elapsed;
            _options.Log($"More than {_options.MaxPendingHello} peers have not said hello; disconnected the {trimmed} waiting longest");
        }
    }

    void OnPeerDisconnected(NetPeer netPeer)
    {
        lock (_sync)
        {
            if (!_running || netPeer.Tag is not Peer peer || peer.Gone || peer.Run != _run) return;
            peer.Gone = true;
            _peerCount--;
            _pendingHello.Remove(peer);
            LeaveLobby(peer, notify: false);
            if (peer.Room != null) LeaveRoom(peer, notify: false);
            AfterSends();
        }
    }

    void DropSilentPeers()
    {
        TrimPendingHello();
        for (int i = _pendingHello.Count - 1; i >= 0; i--)
        {
            var peer = _pendingHello[i];
            if (_clock.Elapsed - peer.ConnectedAt < _options.HelloTimeout) continue;
            _pendingHello.RemoveAt(i);
            _options.Log($"Peer {peer.Id} said no hello in time; disconnecting");
            Kick(peer, DisconnectCause.DisconnectByServerLogic);
        }
    }

    void Kick(Peer peer, DisconnectCause cause)
    {
        if (peer.Gone) return;
        peer.Gone = true;
        _peerCount--;
        _pendingHello.Remove(peer);
        LeaveLobby(peer, notify: false);
        if (peer.Room != null) LeaveRoom(peer, notify: false);
        peer.Net.Disconnect(new[] { (byte)cause });
    }

    // ---- receiving -----------------------------------------------------------------------------

    void OnReceiveNow(NetPeer netPeer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (_sync)
        {
            if (!_running) return;
            try { OnReceive(netPeer, reader, channel, method); }
            catch (Exception ex) { _options.Log("Unexpected error handling a message: " + ex); }
            AfterSends();
        }
    }

    void OnReceive(NetPeer netPeer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // The connection report is handled by the poll loop and may come after the peer's first message.
        if (netPeer.Tag == null && netPeer.ConnectionState == ConnectionState.Connected) PeerConnected(netPeer);
        if (netPeer.Tag is not Peer peer || peer.Gone || peer.Run != _run) return;
        Interlocked.Increment(ref _messagesIn);
        int len = reader.AvailableBytes;
        if (len <= 0 || len > _in.Length)
        {
            Drop(peer, $"message of {len} bytes");
            return;
        }
        reader.GetBytes(_in, len);
        _r.SetSource(_in, 0, len);
        MessageType type = 0;
        try
        {
            type = _r.GetMessageType();
            bool reliable = method == DeliveryMethod.ReliableOrdered && channel == ProtocolLimits.ReliableChannel;
            if (!reliable && type != MessageType.Stream && type != MessageType.TimeRequest)
                throw new ProtocolException($"{type} must be sent reliable and ordered");
            if (!peer.Welcomed && type != MessageType.Hello)
                throw new ProtocolException($"{type} before hello");
            Handle(peer, type, _r);
        }
        catch (ProtocolException ex)
        {
            Drop(peer, $"{(byte)type}: {ex.Message}");
        }
        catch (Exception ex)
        {
            Drop(peer, $"{(byte)type}: unexpected {ex}");
        }
    }

    /// <summary>
    /// A malformed message: dropped and counted. The log gets at most one line per peer a second (with how
    /// many were dropped since the last one), and a peer past the malformed rate is disconnected.
    /// </summary>
    void Drop(Peer peer, string why)
    {
        Interlocked.Increment(ref _dropped);
        var now = _clock.Elapsed;
        if (peer.Malformed.Count(now) > _options.MaxMalformedPerSecond)
        {
            _options.Log($"Peer {peer.Id} (actor {peer.Actor}) sent more than {_options.MaxMalformedPerSecond} malformed messages within a second"
                + $" ({peer.Malformed.Held + 1} since the last line, the last: {why}); disconnecting");
            Kick(peer, DisconnectCause.DisconnectByOperationLimit);
            return;
        }
        if (peer.Malformed.TryLine(now, out int held))
            _options.Log($"Dropped a malformed message from peer {peer.Id} (actor {peer.Actor}): {why}" + RateWindow.HeldText(held, "more dropped"));
    }

    // ---- sending -------------------------------------------------------------------------------

    NetWriter Begin(MessageType type)
    {
        _w.Reset();
        _w.Put(type);
        return _w;
    }

    void SendTo(Peer peer, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = ProtocolLimits.ReliableChannel)
        => SendRaw(peer, _w.Buffer, 0, _w.Length, method, channel);

    void SendRaw(Peer peer, byte[] data, int offset, int length, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = ProtocolLimits.ReliableChannel)
    {
        if (peer.Gone) return;
        peer.Net.Send(data, offset, length, channel, method);
        _sentSinceFlush = true;
        Interlocked.Increment(ref _messagesOut);
        // Only reliable messages wait for the peer; the others leave at the next tick whatever it reads.
        if (method == DeliveryMethod.ReliableOrdered && !peer.Behind
            && peer.Net.GetPacketsCountInReliableQueue(channel, true) > _options.MaxQueuedPacketsPerPeer)
        {
            peer.Behind = true;
            _behind.Add(peer);
        }
    }

    void SendToRoom(ServerRoom room, Peer except = null, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = ProtocolLimits.ReliableChannel)
    {
        var players = room.Ordered;
        for (int i = 0; i < players.Count; i++)
            if (players[i] != except) SendTo(players[i], method, channel);
    }

    /// <summary>
    /// Answers a well-formed request that cannot be done. Each counts as a refusal: a peer refused more often
    /// than the rate allows is disconnected instead of being answered for ever.
    /// </summary>
    void Fail(Peer peer, MessageType op, short code, string message)
    {
        if (peer.Refused.Count(_clock.Elapsed) > _options.MaxRefusedPerSecond)
        {
            _options.Log($"Peer {peer.Id} (actor {peer.Actor}) made more than {_options.MaxRefusedPerSecond} refused requests within a second"
                + $" (the last: {op}, {message}); disconnecting");
            Kick(peer, DisconnectCause.DisconnectByOperationLimit);
            return;
        }
        Begin(MessageType.OperationFailed);
        _w.PutByte((byte)op);
        _w.PutShort(code);
        _w.PutString(message, 1024);
        SendTo(peer);
    }
}
