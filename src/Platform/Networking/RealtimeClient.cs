using System.Buffers;
using System.Diagnostics;
using LiteNetLib;

namespace NightCourier.Platform.Networking;

/// <summary>
/// One realtime client: connection, lobby, room, players, remote calls, networked objects and
/// observed streams. All reports reach the game from <see cref="Service"/>, on the thread that calls
/// it (the main thread): LiteNetLib's events are polled there, queued in arrival order, and
/// dispatched while <see cref="IsMessageQueueRunning"/> is set. Offline mode runs the same reports
/// locally through the same queue.
/// </summary>
public sealed partial class RealtimeClient
{
    enum InboundKind : byte { Data, Connected, Disconnected, Local }

    struct Inbound
    {
        public InboundKind Kind;
        public byte[] Data;
        public int Length;
        public DisconnectCause Cause;
        public Action Local;
    }

    static readonly TimeSpan TimeSyncInterval = TimeSpan.FromSeconds(2);

    readonly Queue<Inbound> _inbound = new Queue<Inbound>();
    readonly NetWriter _writer = new NetWriter(512);
    readonly NetReader _reader = new NetReader();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Stopwatch _transportClock = new Stopwatch();
    readonly Dictionary<string, RoomInfo> _listed = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
    /// <summary>The same rooms in the order the lobby listed them.</summary>
    readonly List<RoomInfo> _listedOrder = new List<RoomInfo>();
    readonly Dictionary<int, ViewInfo> _views = new Dictionary<int, ViewInfo>();

    EventBasedNetListener _listener;
    NetManager _net;
    NetPeer _peer;
    bool _welcomed;
    bool _sentSinceFlush;
    bool _offline;
    /// <summary>The room was ended here before the server said it was left: its messages still coming are passed over.</summary>
    bool _abandonedRoom;
    double _serverOffset;
    double _bestRoundTrip = double.MaxValue;
    TimeSpan _lastTimeRequest;
    int _nextViewIndex = 1;

    public RealtimeClient()
    {
        LocalPlayer = new Player(this, -1, true);
    }

    // ---- state -------------------------------------------------------------------------------

    public ServerSettings Settings { get; private set; } = new ServerSettings();
    public ClientState State { get; private set; } = ClientState.PeerCreated;
    public Player LocalPlayer { get; }
    public Room CurrentRoom { get; private set; }
    public bool InRoom => CurrentRoom != null;
    public bool InLobby { get; private set; }
    /// <summary>The rooms of the lobby's last report.</summary>
    public List<RoomInfo> RoomList { get; private set; } = new List<RoomInfo>();

    /// <summary>How often per second the game should send (kept for the object layer).</summary>
    public int SendRate { get; set; } = 30;
    /// <summary>How often per second observed state should be written (kept for the object layer).</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>False: incoming messages and reports wait, in order, until it is set again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>
    /// Taken when connecting: the transport runs no threads of its own, and every <see cref="Service"/> receives,
    /// acknowledges and sends on the caller's thread. For a program that drives many clients from a few threads
    /// (the room load bench: hundreds of clients with two transport threads each would measure the machine's
    /// scheduler, not the relay). The game keeps the transport's own threads, so that a long frame (a map load)
    /// does not hold back its acknowledgements.
    /// </summary>
    public bool DrivenByCaller { get; set; }

    /// <summary>Sees every datagram at the socket (the load bench's per-hop timing); adds no bytes. Taken when connecting.</summary>
    internal LiteNetLib.Layers.PacketLayerBase PacketLayer { get; set; }

    /// <summary>The transport while connected (the load bench waits on its socket); null otherwise.</summary>
    internal NetManager Transport => _net;

    public bool IsConnected => _offline || (_peer != null && _peer.ConnectionState == ConnectionState.Connected);

    public bool IsConnectedAndReady
    {
        get
        {
            if (_offline) return true;
            if (!IsConnected || !_welcomed) return false;
            return State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby or ClientState.Joined;
        }
    }

    public string NickName
    {
        get => LocalPlayer.NickName;
        set => SetLocalNickName(value);
    }

    /// <summary>Server time in seconds, synchronised with the room server while connected.</summary>
    public double Time => _clock.Elapsed.TotalSeconds + (_offline ? 0 : _serverOffset);

    /// <summary>Server time in whole milliseconds (wraps around).</summary>
    public int ServerTimestamp => unchecked((int)(long)(Time * 1000.0));

    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterClientId == LocalPlayer.ActorNumber;
    public Player MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>The room's players ordered by actor number; empty outside a room.</summary>
    public Player[] PlayerList
    {
        get
        {
            if (CurrentRoom == null) return Array.Empty<Player>();
            var list = CurrentRoom.Players.Values.ToArray();
            Array.Sort(list, (a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
            return list;
        }
    }

    public Player[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    // ---- events for the object layer -------------------------------------------------------------

    /// <summary>Another player's networked object was created (also replayed from the room's buffer on join).</summary>
    public event Action<InstantiationRecord> InstantiationReceived;
    /// <summary>A networked object (by view id) was destroyed by another player or because its owner left.</summary>
    public event Action<int> DestroyReceived;
    public event Action<RpcMessage> RpcReceived;
    public event StreamHandler StreamReceived;
    public event OwnershipHandler OwnershipChanged;

    public IReadOnlyDictionary<int, ViewInfo> Views => _views;
    public ViewInfo GetView(int viewId) => _views.TryGetValue(viewId, out var v) ? v : null;

    // ---- offline mode ------------------------------------------------------------------------

    /// <summary>
    /// Offline: rooms are created and joined locally at once, the local player is actor 1 and master.
    /// Switching it on disconnects.
    /// </summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (value)
            {
                if (_net != null) Disconnect();
                DropRoomState();
                _offline = true;
                LocalPlayer.UserId ??= Guid.NewGuid().ToString("N");
                State = ClientState.ConnectedToMasterServer;
                EnqueueLocal(RaiseConnectedToMaster);
            }
            else
            {
                bool hadRoom = CurrentRoom != null;
                DropRoomState();
                _offline = false;
                State = ClientState.Disconnected;
                if (hadRoom) EnqueueLocal(RaiseLeftRoom);
            }
        }
    }

    // ---- connection --------------------------------------------------------------------------

    /// <summary>Starts connecting to the room server. Reports OnConnected, then OnConnectedToMaster (or OnDisconnected).</summary>
    public bool ConnectUsingSettings(ServerSettings settings)
    {
        if (_offline) { NetLog.Error("Can't connect while in offline mode; switch it off first."); return false; }
        if (_net != null) { NetLog.Warning("ConnectUsingSettings: already connected or connecting."); return false; }
        if (settings == null || string.IsNullOrWhiteSpace(settings.Address) || settings.Port <= 0 || settings.Port > 65535)
        {
            NetLog.Error("ConnectUsingSettings: invalid server settings.");
            return false;
        }
        if ((settings.AppVersion ?? "").Length > ProtocolLimits.MaxAppVersionLength)
        {
            NetLog.Error("ConnectUsingSettings: app version too long.");
            return false;
        }
        Settings = settings;
        TransportLog.EnsureInstalled();
        _listener = new EventBasedNetListener();
        var net = new NetManager(_listener, PacketLayer)
        {
            ChannelsCount = ProtocolLimits.ChannelCount,
            AutoRecycle = true,
            DisconnectTimeout = 10000,
            IPv6Enabled = false,
        };
        _listener.PeerConnectedEvent += peer => OnNetConnected(net, peer);
        _listener.PeerDisconnectedEvent += (peer, info) => OnNetDisconnected(net, info);
        _listener.NetworkReceiveEvent += (peer, reader, channel, method) => OnNetReceive(net, reader);
        if (!(DrivenByCaller ? net.StartInManualMode(0) : net.Start()))
        {
            NetLog.Error("ConnectUsingSettings: could not open a socket.");
            return false;
        }
        _net = net;
        _welcomed = false;
        _bestRoundTrip = double.MaxValue;
        State = ClientState.ConnectingToMasterServer;
        try
        {
            _peer = net.Connect(settings.Address, settings.Port, ProtocolLimits.ConnectionKey);
        }
        catch (Exception ex)
        {
            NetLog.Error("ConnectUsingSettings: " + ex.Message);
            _peer = null;
        }
        if (_peer == null)
        {
            StopNet();
            State = ClientState.Disconnected;
            EnqueueLocal(() => RaiseDisconnected(DisconnectCause.ExceptionOnConnect));
        }
        return true;
    }

    /// <summary>Ends the connection (or offline mode). Reports OnDisconnected(DisconnectByClientLogic).</summary>
    public void Disconnect()
    {
        if (_offline)
        {
            DropRoomState();
            _offline = false;
            State = ClientState.Disconnected;
            EnqueueLocal(() => RaiseDisconnected(DisconnectCause.DisconnectByClientLogic));
            return;
        }
        if (_net == null) return;
        StopNet();
        DropNetworkInbound();
        DropRoomState();
        State = ClientState.Disconnected;
        EnqueueLocal(() => RaiseDisconnected(DisconnectCause.DisconnectByClientLogic));
    }

    void StopNet()
    {
        var net = _net;
        _net = null;
        _peer = null;
        _welcomed = false;
        InLobby = false;
        _abandonedRoom = false;
        try { net?.Stop(true); } catch (Exception ex) { NetLog.Warning("Stopping the network: " + ex.Message); }
    }

    void DropRoomState()
    {
        CurrentRoom = null;
        InLobby = false;
        _views.Clear();
        _listed.Clear();
        _listedOrder.Clear();
        LocalPlayer.ActorNumber = -1;
    }

    /// <summary>Polls the network and dispatches every waiting report, in order. Call once per frame.</summary>
    public void Service()
    {
        Flush();
        if (DrivenByCaller) DriveTransport();
        _net?.PollEvents();
        if (_welcomed && _peer != null && _clock.Elapsed - _lastTimeRequest > TimeSyncInterval) SendTimeRequest();
        if (!IsMessageQueueRunning) return;
        int count = _inbound.Count;
        while (count-- > 0 && IsMessageQueueRunning && _inbound.Count > 0)
        {
            var item = _inbound.Dequeue();
            try { Dispatch(item); }
            catch (Exception ex) { NetLog.Error("Network report failed: " + ex); }
            finally
            {
                if (item.Data != null) ArrayPool<byte>.Shared.Return(item.Data);
            }
        }
        Flush();
    }

    /// <summary>Wakes LiteNetLib's send thread so this frame's messages leave now, not at its next tick.</summary>
    void Flush()
    {
        if (!_sentSinceFlush) return;
        _sentSinceFlush = false;
        if (DrivenByCaller) DriveTransport();
        else _net?.TriggerUpdate();
    }

    /// <summary>One step of a caller-driven transport: what arrived is received, what waits is sent.</summary>
    void DriveTransport()
    {
        if (_net == null) return;
        float elapsed = _transportClock.IsRunning ? (float)_transportClock.Elapsed.TotalMilliseconds : 0f;
        _transportClock.Restart();
        _net.ManualUpdate(elapsed);
    }

    // ---- LiteNetLib events (inside PollEvents, main thread) --------------------------------------

    void OnNetConnected(NetManager net, NetPeer peer)
    {
        if (net != _net) return;
        _inbound.Enqueue(new Inbound { Kind = InboundKind.Connected });
        _writer.Reset();
        _writer.Put(MessageType.Hello);
        _writer.PutString(Settings.AppVersion ?? "", ProtocolLimits.MaxAppVersionLength);
        _writer.PutString(LocalPlayer.NickName, ProtocolLimits.MaxNickNameLength);
        SendWriter();
    }

    void OnNetDisconnected(NetManager net, DisconnectInfo info)
    {
        if (net != _net) return;
        _inbound.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Cause = MapCause(info) });
    }

    void OnNetReceive(NetManager net, NetPacketReader reader)
    {
        if (net != _net) return;
        int len = reader.AvailableBytes;
        if (len <= 0 || len > ProtocolLimits.MaxMessageBytes)
        {
            NetLog.Error($"Dropped a message of {len} bytes from the server.");
            return;
        }
        var buf = ArrayPool<byte>.Shared.Rent(len);
        reader.GetBytes(buf, len);
        if (buf[0] == (byte)MessageType.TimeResponse)
        {
            // Clock samples are taken on arrival: waiting in a paused queue would spoil them.
            HandleTimeResponse(buf, len);
            ArrayPool<byte>.Shared.Return(buf);
            return;
        }
        _inbound.Enqueue(new Inbound { Kind = InboundKind.Data, Data = buf, Length = len });
    }

    static DisconnectCause MapCause(DisconnectInfo info)
    {
        DisconnectCause FromData(DisconnectCause fallback)
        {
            var data = info.AdditionalData;
            if (data == null || data.AvailableBytes < 1) return fallback;
            byte b = data.GetByte();
            return Enum.IsDefined(typeof(DisconnectCause), (int)b) ? (DisconnectCause)b : DisconnectCause.DisconnectByServerReasonUnknown;
        }
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected: return FromData(DisconnectCause.InvalidAuthentication);
            case DisconnectReason.RemoteConnectionClose: return FromData(DisconnectCause.DisconnectByServerLogic);
            case DisconnectReason.Timeout: return DisconnectCause.ClientTimeout;
            case DisconnectReason.DisconnectPeerCalled: return DisconnectCause.DisconnectByClientLogic;
            case DisconnectReason.UnknownHost: return DisconnectCause.DnsExceptionOnConnect;
            case DisconnectReason.ConnectionFailed:
            case DisconnectReason.HostUnreachable:
            case DisconnectReason.NetworkUnreachable: return DisconnectCause.ExceptionOnConnect;
            default: return DisconnectCause.Exception;
        }
    }

    void HandleTimeResponse(byte[] data, int length)
    {
        var r = new NetReader(data, 0, length);
        try
        {
            r.GetByte();
            double sent = r.GetDouble();
            double serverTime = r.GetDouble();
            r.ExpectEnd();
            double now = _clock.Elapsed.TotalSeconds;
            double rtt = now - sent;
            if (rtt < 0 || rtt > 30 || !double.IsFinite(serverTime)) return;
            // Keep the sample with the shortest round trip: its one-way estimate is the tightest.
            if (rtt <= _bestRoundTrip * 1.5)
            {
                _bestRoundTrip = Math.Min(_bestRoundTrip, rtt);
                _serverOffset = serverTime + rtt / 2 - now;
            }
        }
        catch (ProtocolException ex) { NetLog.Error("Dropped a malformed time response: " + ex.Message); }
    }

    void EnqueueLocal(Action action) => _inbound.Enqueue(new Inbound { Kind = InboundKind.Local, Local = action });

    void DropNetworkInbound()
    {
        int n = _inbound.Count;
        for (int i = 0; i < n; i++)
        {
            var item = _inbound.Dequeue();
            if (item.Kind == InboundKind.Local) _inbound.Enqueue(item);
            else if (item.Data != null) ArrayPool<byte>.Shared.Return(item.Data);
        }
    }

    void Dispatch(Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.Local:
                item.Local();
                break;
            case InboundKind.Connected:
                RaiseConnected();
                break;
            case InboundKind.Disconnected:
                StopNet();
                DropRoomState();
                State = ClientState.Disconnected;
                RaiseDisconnected(item.Cause);
                break;
            case InboundKind.Data:
                _reader.SetSource(item.Data, 0, item.Length);
                try { HandleMessage(_reader); }
                catch (ProtocolException ex) { NetLog.Error("Dropped a malformed message from the server: " + ex.Message); }
                break;
        }
    }

    // ---- sending -----------------------------------------------------------------------------

    bool CanSend => _peer != null && _welcomed;

    void SendWriter(byte channel = ProtocolLimits.ReliableChannel, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        _peer?.Send(_writer.Buffer, 0, _writer.Length, channel, method);
        _sentSinceFlush = true;
    }

    /// <summary>Writes and sends one message; a message that breaks a cap is refused with a log line.</summary>
    internal bool Send(MessageType type, Action<NetWriter> body)
    {
        if (!CanSend) { NetLog.Warning($"{type}: not connected."); return false; }
        _writer.Reset();
        _writer.Put(type);
        try { body?.Invoke(_writer); }
        catch (ProtocolException ex)
        {
            NetLog.Error($"{type} not sent: {ex.Message}");
            return false;
        }
        SendWriter();
        return true;
    }

    void SendTimeRequest()
    {
        _lastTimeRequest = _clock.Elapsed;
        _writer.Reset();
        _writer.Put(MessageType.TimeRequest);
        _writer.PutDouble(_clock.Elapsed.TotalSeconds);
        SendWriter(ProtocolLimits.ReliableChannel, DeliveryMethod.Unreliable);
    }
}
