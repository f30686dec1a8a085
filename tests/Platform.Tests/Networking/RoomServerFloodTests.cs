using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Networking.Server;

namespace NightCourier.Platform.Tests.Networking;

/// <summary>
/// The room server under floods it must survive: a lobby of many rooms that keep changing, readers that
/// stop reading, peers whose requests are refused again and again, junk from outside. What the server sends
/// and logs stays bounded, and honest clients are served throughout.
/// </summary>
public class RoomServerFloodTests
{
    static readonly float[] Origin = { 0, 0, 0 };
    static readonly float[] NoRotation = { 0, 0, 0, 1 };

    /// <summary>A peer on a transport driven by hand: while nobody drives it, it reads and acknowledges nothing.</summary>
    sealed class HandDrivenPeer : IDisposable
    {
        public readonly NetManager Net;
        public readonly NetPeer Peer;
        public readonly List<(MessageType Type, int Length)> Received = new();
        /// <summary>The cause byte the server gave with the disconnect (0 when none), once disconnected.</summary>
        public byte? DisconnectCauseByte;

        public HandDrivenPeer(NetTestKit kit, string version = "1")
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                Received.Add(((MessageType)reader.PeekByte(), reader.AvailableBytes));
                reader.Recycle();
            };
            listener.PeerDisconnectedEvent += (_, info) =>
                DisconnectCauseByte = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetByte() : (byte)0;
            Net = new NetManager(listener) { ChannelsCount = ProtocolLimits.ChannelCount, AutoRecycle = false, DisconnectTimeout = 30000 };
            Assert.True(Net.StartInManualMode(0));
            Peer = Net.Connect("127.0.0.1", kit.Server.Port, ProtocolLimits.ConnectionKey);
            Drive(() => Peer.ConnectionState == ConnectionState.Connected, "hand-driven peer connects");
            var w = new NetWriter();
            w.Put(MessageType.Hello);
            w.PutString(version);
            w.PutString("Slow");
            Send(w);
            Drive(() => Received.Any(r => r.Type == MessageType.Welcome), "welcome");
        }

        public void Send(NetWriter w) => Peer.Send(w.Buffer, 0, w.Length, ProtocolLimits.ReliableChannel, DeliveryMethod.ReliableOrdered);

        public void JoinLobby()
        {
            var w = new NetWriter();
            w.Put(MessageType.JoinLobby);
            Send(w);
            Drive(() => Received.Any(r => r.Type == MessageType.RoomList), "first room list");
        }

        public void Drive(Func<bool> until, string what, int timeoutMs = 15000)
        {
            var sw = Stopwatch.StartNew();
            while (!until())
            {
                if (sw.ElapsedMilliseconds > timeoutMs) Assert.Fail("timed out waiting for " + what);
                Net.ManualUpdate(2);
                Net.PollEvents();
                Thread.Sleep(2);
            }
        }

        /// <summary>Drives the transport for a while, reading everything that comes.</summary>
        public void DriveFor(int ms)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms)
            {
                Net.ManualUpdate(2);
                Net.PollEvents();
                Thread.Sleep(2);
            }
        }

        public void Dispose() => Net.Stop();
    }

    static PropertyTable Listed(string text) => new() { ["Info"] = text };

    static RoomOptions ListedRoom(string info) => new()
    {
        MaxPlayers = 8,
        CustomRoomProperties = Listed(info),
        CustomRoomPropertiesForLobby = new[] { "Info" },
    };

    [Fact]
    public void LobbyMembersGetOnlyTheRoomsThatChangedAndTheirListStaysRight()
    {
        using var kit = new NetTestKit(new RoomServerOptions { Log = _ => { } });
        // Forty rooms with a kilobyte of lobby information each: a full list is some 40 KB.
        var holders = new List<RealtimeClient>();
        for (int i = 0; i < 40; i++) holders.Add(kit.CreateRoom("H" + i, "Room" + i, ListedRoom(new string('i', 1000))).client);
        var (watcher, watcherRec) = kit.Connect("Watcher");
        Assert.True(watcher.JoinLobby());
        kit.Pump(() => watcherRec.LastRoomList?.Count == 40, "the full list");
        using var raw = new HandDrivenPeer(kit);
        raw.JoinLobby();
        int fullList = raw.Received.Single(r => r.Type == MessageType.RoomList).Length;
        Assert.True(fullList > 40_000, $"full list of {fullList} bytes");

        // A guest joins and leaves one room twenty times: every member hears of the one room, not the whole list.
        int before = raw.Received.Count;
        for (int i = 0; i < 20; i++)
        {
            var (guest, guestRec) = kit.JoinRoom("Guest" + i, "Room7");
            guest.LeaveRoom();
            kit.Pump(() => guestRec.Has("OnLeftRoom"), "guest leaves");
            guest.Disconnect();
            raw.DriveFor(5);
        }
        raw.DriveFor(500);
        var after = raw.Received.Skip(before).ToList();
        Assert.DoesNotContain(after, r => r.Type == MessageType.RoomList);
        Assert.All(after, r => Assert.Equal(MessageType.RoomListUpdate, r.Type));
        Assert.True(after.Sum(r => r.Length) < 2 * 20 * 1100, $"{after.Count} updates of {after.Sum(r => r.Length)} bytes in all");

        // Changes of every kind reach the client's list: a property, a hidden room, a room gone, a new room.
        holders[1].CurrentRoom.SetCustomProperties(Listed("changed"));
        holders[2].CurrentRoom.IsVisible = false;
        holders[3].LeaveRoom();
        kit.CreateRoom("New", "RoomNew", ListedRoom("new"));
        kit.Pump(() => watcherRec.LastRoomList.Any(r => r.Name == "RoomNew")
            && watcherRec.LastRoomList.Any(r => r.Name == "Room1" && (string)r.CustomProperties["Info"] == "changed")
            && !watcherRec.LastRoomList.Any(r => r.Name == "Room2" && !r.RemovedFromList)
            && !watcherRec.LastRoomList.Any(r => r.Name == "Room3" && !r.RemovedFromList), "every change listed");
        var listed = watcher.RoomList.Where(r => !r.RemovedFromList).Select(r => r.Name).ToHashSet();
        var expected = Enumerable.Range(0, 40).Where(i => i is not 2 and not 3).Select(i => "Room" + i).Append("RoomNew").ToHashSet();
        Assert.Equal(expected, listed);
        Assert.All(watcher.RoomList.Where(r => r.Name.StartsWith("Room") && r.Name != "Room1" && r.Name != "RoomNew" && !r.RemovedFromList),
            r => Assert.Equal(new string('i', 1000), r.CustomProperties["Info"]));
        Assert.Equal(1, watcher.RoomList.Single(r => r.Name == "Room7").PlayerCount);

        // A member that joins now gets the list as it stands.
        var (late, lateRec) = kit.Connect("Late");
        Assert.True(late.JoinLobby());
        kit.Pump(() => lateRec.LastRoomList != null, "late member's list");
        Assert.Equal(expected, late.RoomList.Select(r => r.Name).ToHashSet());
    }

    [Fact]
    public void AReaderThatFallsBehindIsDisconnectedAndReadingMembersAreServed()
    {
        var lines = new List<string>();
        using var kit = new NetTestKit(new RoomServerOptions
        {
            Log = l => { lock (lines) lines.Add(l); },
            MaxQueuedPacketsPerPeer = 256,
            LobbyUpdateInterval = TimeSpan.FromMilliseconds(5),
        });
        var (host, hostRec) = kit.CreateRoom("Host", "Busy", ListedRoom("0"));
        var (reader, readerRec) = kit.Connect("Reader");
        Assert.True(reader.JoinLobby());
        kit.Pump(() => readerRec.LastRoomList?.Count == 1, "reader's list");
        using var slow = new HandDrivenPeer(kit);
        slow.JoinLobby();

        // The slow peer stops reading; the room's listed information keeps changing, a kilobyte at a time.
        var sw = Stopwatch.StartNew();
        int changes = 0;
        while (kit.Server.PeerCount == 3 && sw.ElapsedMilliseconds < 15000)
        {
            host.CurrentRoom.SetCustomProperties(Listed(changes++ + new string('x', 1000)));
            kit.PumpFor(5);
        }
        Assert.Equal(2, kit.Server.PeerCount);
        lock (lines) Assert.Single(lines, l => l.Contains("fell behind") && l.Contains("disconnecting"));
        // The reading member was served all along and still is; the slow one learns why it was dropped.
        Assert.True(reader.IsConnected && reader.InLobby);
        string last = (changes - 1) + new string('x', 1000);
        kit.Pump(() => (string)readerRec.LastRoomList.Single(r => r.Name == "Busy").CustomProperties["Info"] == last, "the last change");
        slow.Drive(() => slow.DisconnectCauseByte != null, "slow peer hears it was disconnected");
        Assert.Equal((byte)DisconnectCause.ServerTimeout, slow.DisconnectCauseByte);
        Assert.True(hostRec.Cause == null && host.InRoom);
    }

    [Fact]
    public void RefusedRequestsAreLoggedOnceASecondAndAPeerPastTheRateIsDisconnected()
    {
        var lines = new List<string>();
        using var kit = new NetTestKit(new RoomServerOptions { Log = l => { lock (lines) lines.Add(l); } });
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");

        // A few refusals: each answered, one line for the burst.
        for (int i = 0; i < 10; i++) b.Send(MessageType.SetMaster, w => w.PutInt(2));
        kit.PumpFor(300);
        Assert.True(b.IsConnected);
        lock (lines) Assert.Single(lines, l => l.StartsWith("Refused SetMaster", StringComparison.Ordinal));

        // A flood of them: disconnected for it, with a bounded log.
        for (int i = 0; i < 500; i++) b.Send(MessageType.SetMaster, w => w.PutInt(2));
        kit.Pump(() => bRec.Cause.HasValue, "refused flooder disconnected");
        Assert.Equal(DisconnectCause.DisconnectByOperationLimit, bRec.Cause);
        lock (lines)
        {
            Assert.Single(lines, l => l.Contains("refused requests within a second") && l.Contains("disconnecting"));
            Assert.True(lines.Count(l => l.Contains("Refused")) <= 3, string.Join("\n", lines));
        }
        // Refusals without a log line of their own count as well: asking to leave a room one is not in.
        var (c, cRec) = kit.Connect("C");
        for (int i = 0; i < 100; i++) c.Send(MessageType.LeaveRoom, null);
        kit.Pump(() => cRec.Cause.HasValue, "leave flooder disconnected");
        Assert.Equal(DisconnectCause.DisconnectByOperationLimit, cRec.Cause);

        Assert.True(a.IsMasterClient && a.IsConnected);
        var (d, dRec) = kit.JoinRoom("D", "R");
        kit.Pump(() => aRec.Has("OnPlayerEnteredRoom " + d.LocalPlayer.ActorNumber), "the room works on");
    }

    [Fact]
    public void CallsPastTheRoomsBufferAreLoggedOnceASecond()
    {
        var lines = new List<string>();
        using var kit = new NetTestKit(new RoomServerOptions { Log = l => { lock (lines) lines.Add(l); }, MaxBufferedPerRoom = 4 });
        var (a, aRec) = kit.CreateRoom("A", "R");
        var obs = a.Instantiate("RoomObserver", Origin, NoRotation);
        for (int i = 0; i < 300; i++) Assert.True(a.RaiseRpc(obs.ViewId, "Call_SyncDesign", RpcTarget.AllBuffered, "d"));
        kit.Pump(() => aRec.Rpcs.Count == 300, "every call relayed");
        lock (lines) Assert.Single(lines, l => l.Contains("buffer full"));
    }

    [Fact]
    public void JunkFromOutsideLeavesAFewLinesAndTheServerServes()
    {
        var lines = new List<string>();
        using var kit = new NetTestKit(new RoomServerOptions { Log = l => { lock (lines) lines.Add(l); } });
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, kit.Server.Port);
        var random = new System.Random(7);
        var datagram = new byte[64];
        // Junk datagrams of every first byte, and connection requests with a wrong key.
        for (int i = 0; i < 5000; i++)
        {
            random.NextBytes(datagram);
            udp.Send(datagram, 1 + i % datagram.Length, target);
        }
        var wrong = new List<NetManager>();
        for (int i = 0; i < 30; i++)
        {
            var net = new NetManager(new EventBasedNetListener()) { ChannelsCount = ProtocolLimits.ChannelCount };
            net.Start();
            net.Connect("127.0.0.1", kit.Server.Port, "not the key");
            wrong.Add(net);
        }
        Thread.Sleep(1500);
        foreach (var net in wrong) net.Stop();

        lock (lines)
        {
            Assert.True(lines.Count(l => l.Contains("wrong key")) <= 2, string.Join("\n", lines));
            // The transport's own complaints come through our log, bounded.
            Assert.Contains(lines, l => l.StartsWith("[transport]", StringComparison.Ordinal) && l.Contains("DataReceived"));
            Assert.True(lines.Count(l => l.StartsWith("[transport]", StringComparison.Ordinal)) <= 2 * TransportLog.MaxLinesPerSecond, string.Join("\n", lines));
        }
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, _) = kit.JoinRoom("B", "R");
        kit.Pump(() => aRec.Has("OnPlayerEnteredRoom 2"), "A sees B");
    }
}
