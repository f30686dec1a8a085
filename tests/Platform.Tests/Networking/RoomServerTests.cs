/*
 * Exercises the room server and its clients end to end, with a fresh NetTestKit per test that
 * supplies the running server, the clients and a Recorder of what each client was told. A test
 * acts through one client, lets kit.Pump run until a condition on the recorders or the server's
 * counters holds, and only then asserts, because results cross the network and are not there when
 * the call returns. To show that something did not happen there is no event to wait for, so such
 * tests pump for a fixed time or wait on the server's drop counter. Where the client's own checks
 * would stop a message, tests use Send or a bare LiteNetLib peer to reach the server's checks.
 */
using LiteNetLib;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Networking.Server;

namespace NightCourier.Platform.Tests.Networking;

public class RoomServerTests
{
    /// <summary>
    /// Shared by the tests as a three-float position; the hand-written Instantiate message below
    /// writes exactly three floats from it, so its length matters.
    /// </summary>
    static readonly float[] Origin = { 0, 0, 0 };
    /// <summary>
    /// Four components with only the last at 1, the identity quaternion in x, y, z, w order. The
    /// hand-written message takes four floats from it.
    /// </summary>
    static readonly float[] NoRotation = { 0, 0, 0, 1 };

    /// <summary>
    /// Follows one room through its life from three sides: its creator, a second player, and a
    /// client that stays in the lobby.
    /// </summary>
    [Fact]
    public void TwoClientsSeeEachOtherJoinAndTheLobbyListsTheRoom()
    {
        using var kit = new NetTestKit();
        var (lobby, lobbyRec) = kit.Connect("Watcher");
        Assert.True(lobby.JoinLobby());
        // The list stays null until the first one arrives. Waiting for it here, before a room is
        // created, makes the empty check below a true "before" picture.
        kit.Pump(() => lobbyRec.Has("OnJoinedLobby") && lobbyRec.LastRoomList != null, "lobby");
        Assert.Empty(lobbyRec.LastRoomList);

        var (a, aRec) = kit.CreateRoom("Alice", "Room1", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new PropertyTable { ["LevelJson"] = "{}", ["AIAmount"] = 2 },
            CustomRoomPropertiesForLobby = new[] { "AIAmount" },
        });
        // Compares the whole sequence, so an extra, missing or reordered callback fails. It shows
        // that the creator gets OnJoinedRoom as well, after OnCreatedRoom. It must run before Bob
        // joins, since his arrival adds an event to this list.
        Assert.Equal(new[] { "OnConnected", "OnConnectedToMaster", "OnCreatedRoom", "OnJoinedRoom" }, aRec.Events);
        Assert.Equal(1, a.LocalPlayer.ActorNumber);
        Assert.True(a.IsMasterClient);

        var (b, bRec) = kit.JoinRoom("Bob", "Room1");
        kit.Pump(() => aRec.Has("OnPlayerEnteredRoom 2"), "Alice sees Bob");
        Assert.DoesNotContain("OnCreatedRoom", bRec.Events);
        Assert.Equal(2, b.LocalPlayer.ActorNumber);
        Assert.False(b.IsMasterClient);
        Assert.Equal("Alice", b.MasterClient.NickName);
        Assert.Equal(new[] { "Alice", "Bob" }, b.PlayerList.Select(p => p.NickName));
        Assert.Equal("Bob", a.CurrentRoom.GetPlayer(2).NickName);
        Assert.Equal(2, b.CurrentRoom.CustomProperties["AIAmount"]);
        Assert.Equal(4, b.CurrentRoom.MaxPlayers);

        // Count is tested first so that index 0 is not read from an empty list. The player count
        // is part of the condition because an earlier list can still show Alice alone.
        kit.Pump(() => lobbyRec.LastRoomList.Count == 1 && lobbyRec.LastRoomList[0].PlayerCount == 2, "lobby sees two players");
        var info = lobbyRec.LastRoomList[0];
        Assert.Equal("Room1", info.Name);
        Assert.Equal(4, info.MaxPlayers);
        Assert.True(info.IsOpen);
        Assert.Equal(2, info.CustomProperties["AIAmount"]);
        Assert.False(info.CustomProperties.ContainsKey("LevelJson")); // not listed for the lobby

        // Both leave: the room disappears and the lobby's full list says so.
        a.LeaveRoom();
        b.LeaveRoom();
        kit.Pump(() => aRec.Has("OnLeftRoom") && bRec.Has("OnLeftRoom"), "both left");
        // A removal arrives as an entry flagged RemovedFromList, so the list holds one item here
        // and not zero.
        kit.Pump(() => lobbyRec.LastRoomList.Count == 1 && lobbyRec.LastRoomList[0].RemovedFromList, "room removed");
        Assert.Null(a.CurrentRoom);
        // Leaving a room does not end the connection; the client returns to the state from which
        // it can join again.
        Assert.Equal(ClientState.ConnectedToMasterServer, a.State);
    }

    [Fact]
    public void AClientDrivenByItsCallerMeetsOneWithTransportThreads()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        // No transport threads: it connects, joins, receives and answers only through its own Service calls.
        var b = new RealtimeClient { NickName = "B", DrivenByCaller = true };
        var bRec = new Recorder(b);
        // The kit did not build this client, so it is registered by hand. The test never calls
        // Service itself and relies on the kit's pumping to drive the clients in this list;
        // without that, the client could not even connect.
        kit.Clients.Add((b, bRec));
        Assert.True(b.ConnectUsingSettings(kit.Settings()));
        kit.Pump(() => b.IsConnectedAndReady, "caller-driven client connects");
        Assert.True(b.JoinRoom("R"));
        kit.Pump(() => bRec.Has("OnJoinedRoom") && aRec.Has("OnPlayerEnteredRoom 2"), "joins");
        // Traffic is checked both ways: a call from A that B must receive, then a stream from B
        // that A must receive.
        var view = a.Instantiate("RoomObserver", Origin, NoRotation);
        Assert.True(a.RaiseRpc(view.ViewId, "Call_Surrender", RpcTarget.All));
        kit.Pump(() => bRec.Rpcs.Any(m => m.Method == "Call_Surrender"), "call from A");
        var mine = b.Instantiate("RoomObserver", Origin, NoRotation);
        Assert.True(b.SendStream(mine.ViewId, new byte[] { 1, 2, 3 }));
        kit.Pump(() => aRec.Streams.Any(x => x.view == mine.ViewId), "stream from B");
    }

    /// <summary>Counts the datagrams that hold a marker, in and out; passes every byte on untouched.</summary>
    sealed class WatchLayer : LiteNetLib.Layers.PacketLayerBase
    {
        /// <summary>
        /// The byte sequence to look for. It is only read after construction, so concurrent packet
        /// callbacks can share it.
        /// </summary>
        readonly byte[] _marker;
        /// <summary>
        /// Fields and not properties, because Interlocked.Increment needs a reference to the
        /// variable; packets may be processed on transport threads while the test reads the counts.
        /// </summary>
        public int In, Out;
        /// <summary>
        /// The zero tells LiteNetLib that this layer adds no bytes to a packet.
        /// </summary>
        public WatchLayer(byte[] marker) : base(0) => _marker = marker;
        public override void ProcessInboundPacket(ref System.Net.IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            // Only the first length bytes belong to this datagram; the buffer may be larger and
            // hold old data behind them. A datagram counts once, however often the marker occurs
            // in it.
            if (data.AsSpan(0, length).IndexOf(_marker) >= 0) Interlocked.Increment(ref In);
        }
        public override void ProcessOutBoundPacket(ref System.Net.IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            // Outgoing data starts at offset, not at the start of the buffer, so the search is
            // limited to that slice.
            if (data.AsSpan(offset, length).IndexOf(_marker) >= 0) Interlocked.Increment(ref Out);
        }
    }

    /// <summary>
    /// Runs once with transport threads and once driven by the caller, since the layer has to see
    /// the same traffic in both modes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWatchingLayerSeesTheRelayedStreamAtEverySocketAndChangesNothing(bool drivenByCaller)
    {
        // The exact counts at the end hold only if no other datagram contains these bytes; eight
        // of them make a chance match very unlikely.
        var marker = new byte[] { 0x4E, 0x43, 0x57, 0x41, 0x54, 0x43, 0x48, 0x21 };
        var serverLayer = new WatchLayer(marker);
        var clientLayer = new WatchLayer(marker);
        using var kit = new NetTestKit(new RoomServerOptions { Log = _ => { }, PacketLayer = serverLayer });
        var (a, aRec) = kit.CreateRoom("A", "R");
        var b = new RealtimeClient { NickName = "B", DrivenByCaller = drivenByCaller, PacketLayer = clientLayer };
        var bRec = new Recorder(b);
        kit.Clients.Add((b, bRec));
        Assert.True(b.ConnectUsingSettings(kit.Settings()));
        kit.Pump(() => b.IsConnectedAndReady, "connects through the layer");
        Assert.True(b.JoinRoom("R"));
        kit.Pump(() => bRec.Has("OnJoinedRoom") && aRec.Has("OnPlayerEnteredRoom 2"), "joins");
        var mine = b.Instantiate("RoomObserver", Origin, NoRotation);
        // Waits until A holds the view, so the stream that follows refers to an object A already
        // knows.
        kit.Pump(() => a.Views.ContainsKey(mine.ViewId), "object reaches A");

        var payload = marker.Concat(new byte[] { 1, 2, 3 }).ToArray();
        Assert.True(b.SendStream(mine.ViewId, payload));
        kit.Pump(() => aRec.Streams.Any(x => x.view == mine.ViewId), "stream from B");
        // Single fails on a second delivery as well as on none, and the comparison covers all 11
        // bytes, the 8 of the marker and the 3 after it.
        Assert.Equal(payload, aRec.Streams.Single(x => x.view == mine.ViewId).payload);
        // Out of B, into the server, out of the server to A (who has no layer): once each.
        Assert.Equal(1, clientLayer.Out);
        Assert.Equal(1, serverLayer.In);
        Assert.Equal(1, serverLayer.Out);
        // Zero coming in at B shows that the server does not echo a stream back to its sender.
        Assert.Equal(0, clientLayer.In);
    }

    /// <summary>
    /// B joins as actor 2, leaves, and comes back as actor 3 although number 2 is free again.
    /// </summary>
    [Fact]
    public void ActorNumbersAreNeverReusedInARoom()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");
        b.LeaveRoom();
        kit.Pump(() => aRec.Has("OnPlayerLeftRoom 2"));
        Assert.True(b.JoinRoom("R"));
        // The recorder still holds the OnJoinedRoom of the first visit, so only a count of 2
        // proves the second join; Has would be true at once.
        kit.Pump(() => bRec.Count("OnJoinedRoom") == 2);
        Assert.Equal(3, b.LocalPlayer.ActorNumber);
    }

    /// <summary>
    /// Covers room properties, player properties and room options, and checks the setter's own copy
    /// as well as the other client's.
    /// </summary>
    [Fact]
    public void PropertyChangesReachEverybodyIncludingTheSetter()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");

        Assert.True(a.CurrentRoom.SetCustomProperties(new PropertyTable { ["LevelJson"] = "{\"Type\":1}", ["curScn"] = "GamePlay" }));
        // Matches by prefix because the event text goes on after the first key with the others
        // that changed, here curScn.
        kit.Pump(() => aRec.Events.Any(e => e.StartsWith("OnRoomPropertiesUpdate LevelJson")) && bRec.Events.Any(e => e.StartsWith("OnRoomPropertiesUpdate LevelJson")));
        Assert.Equal("GamePlay", b.CurrentRoom.CustomProperties["curScn"]);

        // A null value removes the key everywhere.
        a.CurrentRoom.SetCustomProperties(new PropertyTable { ["curScn"] = null });
        kit.Pump(() => !b.CurrentRoom.CustomProperties.ContainsKey("curScn") && !a.CurrentRoom.CustomProperties.ContainsKey("curScn"));

        Assert.True(b.LocalPlayer.SetCustomProperties(new PropertyTable { ["Ready"] = true }));
        kit.Pump(() => aRec.Has("OnPlayerPropertiesUpdate 2 Ready") && bRec.Has("OnPlayerPropertiesUpdate 2 Ready"));
        Assert.Equal(true, a.CurrentRoom.GetPlayer(2).CustomProperties["Ready"]);

        // Room options: only the master changes them, and everyone hears of it.
        a.CurrentRoom.MaxPlayers = 6;
        a.CurrentRoom.IsOpen = false;
        kit.Pump(() => b.CurrentRoom.MaxPlayers == 6 && !b.CurrentRoom.IsOpen);

        // A non-master's room change is refused, by the client and by the server.
        Assert.False(b.CurrentRoom.SetCustomProperties(new PropertyTable { ["AIAmount"] = 5 }));
        // Send puts the message on the wire without the check that just returned false, so this
        // attempt tests the server's refusal and not the client's.
        b.Send(MessageType.SetRoomProperties, w => w.PutTable(new PropertyTable { ["AIAmount"] = 5 }));
        // A refusal produces no event to wait for, so the change gets a fixed time in which it
        // could wrongly arrive.
        kit.PumpFor(150);
        Assert.False(a.CurrentRoom.CustomProperties.ContainsKey("AIAmount"));
    }

    /// <summary>
    /// Checks the three RPC targets and that both receivers see the same method, arguments, sender
    /// and view.
    /// </summary>
    [Fact]
    public void RemoteCallReachesAllIncludingTheSenderWithTheServerTime()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");
        var observer = a.Instantiate("RoomObserver", Origin, NoRotation);
        kit.Pump(() => bRec.Instantiated.Count == 1, "B gets A's room object");
        Assert.Equal(observer.ViewId, bRec.Instantiated[0].ViewId);
        Assert.Equal(1, bRec.Instantiated[0].OwnerActor);

        // Read before the call is made, so the server's stamp must lie between this value and the
        // server's time at the assertion.
        double before = kit.Server.Time;
        Assert.True(a.RaiseRpc(observer.ViewId, "Call_PlayerState", RpcTarget.All, 4, "text", null));
        kit.Pump(() => aRec.Rpcs.Count == 1 && bRec.Rpcs.Count == 1, "call reaches both");
        foreach (var m in new[] { aRec.Rpcs[0], bRec.Rpcs[0] })
        {
            Assert.Equal("Call_PlayerState", m.Method);
            Assert.Equal(new object[] { 4, "text", null }, m.Args);
            Assert.Equal(1, m.SenderActor);
            Assert.Equal(observer.ViewId, m.ViewId);
            Assert.InRange(m.ServerTime, before, kit.Server.Time);
        }
        // Same and not Equal: on the sender's side the call must carry the LocalPlayer instance
        // itself, not a second object for the same actor.
        Assert.Same(a.LocalPlayer, aRec.Rpcs[0].Sender);
        Assert.Equal("A", bRec.Rpcs[0].Sender.NickName);

        // Others skips the sender; MasterClient reaches only the master.
        b.RaiseRpc(observer.ViewId, "Call_Surrender", RpcTarget.Others);
        b.RaiseRpc(observer.ViewId, "ToMaster", RpcTarget.MasterClient);
        // A has one call from before and gets both new ones, Others because B sent it and ToMaster
        // because A is master, which makes three. B must stay at one, and the extra 50 of pumping
        // gives a wrongly echoed call time to show up.
        kit.Pump(() => aRec.Rpcs.Count == 3);
        kit.PumpFor(50);
        Assert.Single(bRec.Rpcs);
        Assert.Equal(new[] { "Call_Surrender", "ToMaster" }, aRec.Rpcs.Skip(1).Select(m => m.Method));

        // The client clock follows the server's.
        Assert.InRange(b.Time - kit.Server.Time, -0.05, 0.05);
    }

    /// <summary>
    /// A owns two objects and gives one to C before leaving, so the departure has one object to
    /// take along and one to spare.
    /// </summary>
    [Fact]
    public void MastersLeaveHandsTheRoleToTheLowestActorAndTakesItsObjects()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");
        var (c, cRec) = kit.JoinRoom("C", "R");
        var mine = a.Instantiate("Car", Origin, NoRotation);
        var traffic = a.Instantiate("Traffic", Origin, NoRotation);
        kit.Pump(() => cRec.Instantiated.Count == 2 && bRec.Instantiated.Count == 2);
        Assert.True(a.TransferOwnership(traffic.ViewId, a.CurrentRoom.GetPlayer(3)));
        kit.Pump(() => cRec.Ownership.Count == 1 && aRec.Ownership.Count == 1);
        // The tuple reads view, previous owner, new owner: the object went from actor 1 to actor
        // 3.
        Assert.Equal((traffic.ViewId, 1, 3), cRec.Ownership[0]);

        a.LeaveRoom();
        kit.Pump(() => bRec.Has("OnMasterClientSwitched 2") && cRec.Has("OnMasterClientSwitched 2"), "master hand-over");
        Assert.True(b.IsMasterClient);
        Assert.False(c.IsMasterClient);
        // Exactly one object is destroyed, the one A still owned. The other survives its creator
        // because ownership, not creation, decides.
        Assert.Equal(new[] { mine.ViewId }, cRec.Destroyed);
        Assert.NotNull(c.GetView(traffic.ViewId));
        int leftAt = cRec.Events.IndexOf("OnPlayerLeftRoom 1");
        // IndexOf returns -1 for a missing event, which would pass the "less than" on its own, so
        // the first half of the condition is needed. The leave must be reported before the new
        // master.
        Assert.True(leftAt >= 0 && leftAt < cRec.Events.IndexOf("OnMasterClientSwitched 2"));

        // The new master can hand the role on explicitly.
        Assert.True(b.SetMasterClient(b.CurrentRoom.GetPlayer(3)));
        kit.Pump(() => c.IsMasterClient && cRec.Has("OnMasterClientSwitched 3"));
    }

    /// <summary>
    /// Tries the forbidden actions first through the client and then directly against the server,
    /// and afterwards shows that the same kick works for the master.
    /// </summary>
    [Fact]
    public void OnlyTheMasterMayKickOrHandOverTheRole()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");
        var (c, cRec) = kit.JoinRoom("C", "R");

        Assert.False(b.CloseConnection(b.CurrentRoom.GetPlayer(1)));
        // Past the client's own check the server refuses as well.
        b.Send(MessageType.CloseConnection, w => w.PutInt(1));
        b.Send(MessageType.SetMaster, w => w.PutInt(2));
        kit.PumpFor(200);
        Assert.True(a.IsConnected);
        Assert.True(a.IsMasterClient);
        // C is the bystander: had the server acted on either message, C would have been told of a
        // leaving player or a new master.
        Assert.DoesNotContain(cRec.Events, e => e.StartsWith("OnPlayerLeftRoom") || e.StartsWith("OnMasterClientSwitched"));

        Assert.True(a.CloseConnection(a.CurrentRoom.GetPlayer(2)));
        kit.Pump(() => bRec.Cause != null && cRec.Has("OnPlayerLeftRoom 2") && aRec.Has("OnPlayerLeftRoom 2"), "kick");
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, bRec.Cause);
        Assert.Null(b.CurrentRoom);
        // A kick ends the whole connection, unlike LeaveRoom, after which the client stays
        // connected to the server.
        Assert.False(b.IsConnected);
    }

    /// <summary>
    /// Sets up three kinds of history before B joins: a kept object with a buffered call, a
    /// destroyed object with a buffered call, and a call that was not buffered.
    /// </summary>
    [Fact]
    public void BufferedObjectsAndCallsReachALateJoinerWithoutDestroyedOnes()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        var kept = a.Instantiate("RoomObserver", new float[] { 1, 2, 3 }, NoRotation, 0, new object[] { "blue", 7 });
        var gone = a.Instantiate("Car", Origin, NoRotation);
        a.RaiseRpc(kept.ViewId, "Call_SyncDesign", RpcTarget.AllBuffered, "{design}");
        a.RaiseRpc(gone.ViewId, "Call_SyncDesign", RpcTarget.AllBuffered, "{old}");
        a.RaiseRpc(kept.ViewId, "NotKept", RpcTarget.All);
        Assert.True(a.Destroy(gone.ViewId));
        // A is a target of its own calls, so three recorded calls mean that all of them have gone
        // through before B joins.
        kit.Pump(() => aRec.Rpcs.Count == 3);

        var (b, bRec) = kit.JoinRoom("B", "R");
        kit.Pump(() => bRec.Rpcs.Count >= 1);
        // The wait above ends at the first call; this extra time lets anything that should not be
        // replayed arrive, so the Single checks mean something.
        kit.PumpFor(100);
        var rec = Assert.Single(bRec.Instantiated);
        Assert.Equal(kept.ViewId, rec.ViewId);
        Assert.Equal("RoomObserver", rec.PrefabPath);
        Assert.Equal(new float[] { 1, 2, 3 }, rec.Position);
        Assert.Equal(new object[] { "blue", 7 }, rec.Data);
        // One call remains of three: "{old}" went with its destroyed object, and NotKept was sent
        // to All and not AllBuffered.
        var call = Assert.Single(bRec.Rpcs);
        Assert.Equal("{design}", call.Args[0]);
        // Order on arrival: joined, then the object, then its buffered call.
        Assert.Equal(new[] { "OnJoinedRoom", "Instantiate " + kept.ViewId, "Rpc Call_SyncDesign" },
            bRec.Events.SkipWhile(e => e != "OnJoinedRoom"));
    }

    [Fact]
    public void StreamsGoToOthersOnlyFromTheOwner()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");
        var car = a.Instantiate("Car", Origin, NoRotation);
        kit.Pump(() => bRec.Instantiated.Count == 1);

        Assert.True(a.SendStream(car.ViewId, new byte[] { 1, 2, 3 }));
        kit.Pump(() => bRec.Streams.Count == 1);
        Assert.Equal((car.ViewId, 1), (bRec.Streams[0].view, bRec.Streams[0].sender));
        Assert.Equal(new byte[] { 1, 2, 3 }, bRec.Streams[0].payload);

        // The baseline for the drop counter. Its rise is the sign that the server has handled and
        // refused B's stream, after which an empty list at A is a real result and not just an
        // early look.
        long dropped = kit.Server.MessagesDropped;
        b.SendStream(car.ViewId, new byte[] { 9 }); // not B's view
        kit.Pump(() => kit.Server.MessagesDropped > dropped);
        kit.PumpFor(50);
        Assert.Empty(aRec.Streams);
        Assert.Single(bRec.Streams);
    }

    /// <summary>
    /// Each row holds a situation, which steers the setup and the request in the test below, and
    /// the error code it must lead to.
    /// </summary>
    public static IEnumerable<object[]> JoinFailureCases() => new[]
    {
        new object[] { "missing", ErrorCode.GameDoesNotExist },
        new object[] { "duplicate", ErrorCode.GameIdAlreadyExists },
        new object[] { "full", ErrorCode.GameFull },
        new object[] { "closed", ErrorCode.GameClosed },
        new object[] { "random", ErrorCode.NoRandomMatchFound },
    };

    [Theory]
    [MemberData(nameof(JoinFailureCases))]
    public void FailedJoinsReportTheFixedCodes(string situation, short expected)
    {
        using var kit = new NetTestKit();
        // With MaxPlayers at 1 the host alone fills the room, so "full" needs no second player.
        // For "random" the room is also hidden.
        var (host, _) = kit.CreateRoom("Host", "R", new RoomOptions { MaxPlayers = 1, IsVisible = situation != "random" });
        // Raises the limit to 4 first, so that being closed is the only reason left to refuse the
        // guest; with one seat the answer could be GameFull.
        if (situation == "closed")
        {
            host.CurrentRoom.MaxPlayers = 4;
            host.CurrentRoom.IsOpen = false;
            kit.Pump(() => !host.CurrentRoom.IsOpen);
        }
        var (c, rec) = kit.Connect("Guest");
        switch (situation)
        {
            case "missing": c.JoinRoom("Nope"); break;
            case "duplicate": c.CreateRoom("R", new RoomOptions()); break;
            case "random": c.JoinRandomRoom(); break;
            // Takes both "full" and "closed": the request is the same and only the state of the
            // room differs.
            default: c.JoinRoom("R"); break;
        }
        // Matches any event name containing "Failed", because creating, joining and joining at
        // random report failure through different callbacks.
        kit.Pump(() => rec.Events.Any(e => e.Contains("Failed")), situation);
        Assert.Equal(expected, rec.LastErrorCode);
        Assert.Null(c.CurrentRoom);
        Assert.True(c.IsConnectedAndReady); // back where it was, free to try again
    }

    /// <summary>
    /// A room named "R" exists, yet a client with another version is told that it does not:
    /// versions are kept apart even when the room name is the same.
    /// </summary>
    [Fact]
    public void AppVersionsDoNotMeet()
    {
        using var kit = new NetTestKit();
        kit.CreateRoom("A", "R");
        var (old, rec) = kit.Connect("Old", version: "0");
        old.JoinRoom("R");
        kit.Pump(() => rec.LastErrorCode != 0);
        Assert.Equal(ErrorCode.GameDoesNotExist, rec.LastErrorCode);
    }

    /// <summary>
    /// Sends bad input from two positions, a peer that was never welcomed and a player inside a
    /// room, and counts the drops to prove that each message was handled.
    /// </summary>
    [Fact]
    public void MalformedPacketsAreDroppedAndTheServerKeepsServing()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");

        // A raw LiteNetLib peer that speaks garbage.
        var listener = new EventBasedNetListener();
        var raw = new NetManager(listener) { ChannelsCount = ProtocolLimits.ChannelCount };
        raw.Start();
        var peer = raw.Connect("127.0.0.1", kit.Server.Port, ProtocolLimits.ConnectionKey);
        // The kit does not know this peer, so its events are polled by hand inside the wait
        // condition.
        kit.Pump(() => { raw.PollEvents(); return peer.ConnectionState == ConnectionState.Connected; }, "raw connect");

        byte[][] junk =
        {
            new byte[] { 0xFF, 1, 2, 3 },                                  // unknown type
            new byte[] { (byte)MessageType.CreateRoom, 5 },                // before hello
            new byte[] { (byte)MessageType.Hello, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, // absurd length
            new byte[] { (byte)MessageType.Hello, 3, 0xC3, 0x28 },         // invalid UTF-8
        };
        long dropped = kit.Server.MessagesDropped;
        // Reliable delivery matters here: a lost packet would never be counted and the wait below
        // would not finish.
        foreach (var j in junk) peer.Send(j, ProtocolLimits.ReliableChannel, DeliveryMethod.ReliableOrdered);
        kit.Pump(() => { raw.PollEvents(); return kit.Server.MessagesDropped >= dropped + junk.Length; }, "drops");

        // Welcomed peers get the same treatment inside a room: a table that lies about its size.
        a.Send(MessageType.SetRoomProperties, w => { w.PutVarUInt(60); w.PutString("k"); });
        a.Send(MessageType.Rpc, w => { w.PutInt(1001); w.PutString("X"); w.PutByte(99); w.PutArgs(null); }); // bad target
        a.Send(MessageType.Instantiate, w => { w.PutInt(5001); w.PutString("Car"); w.PutFloats(Origin, 3); w.PutFloats(NoRotation, 4); w.PutByte(0); w.PutArgs(null); }); // foreign view id
        // Four junk packets and three in-room messages, so the counter must have risen by at least
        // 7 since the baseline.
        kit.Pump(() => kit.Server.MessagesDropped >= dropped + junk.Length + 3, "in-room drops");

        // The room and the server work on.
        var (b, bRec) = kit.JoinRoom("B", "R");
        kit.Pump(() => aRec.Has("OnPlayerEnteredRoom 2"));
        Assert.True(a.IsConnected);
        Assert.Equal(2, a.CurrentRoom.PlayerCount);
        raw.Stop();
    }

    /// <summary>
    /// Keeps buffering and relaying apart: live players get everything, while later players get
    /// only what fitted the budget.
    /// </summary>
    [Fact]
    public void TheRoomsBufferKeepsNoMoreBytesThanItsBudget()
    {
        using var kit = new NetTestKit(new RoomServerOptions { Log = _ => { }, MaxBufferedBytesPerRoom = 8 * 1024 });
        var (a, aRec) = kit.CreateRoom("A", "R");
        var obs = a.Instantiate("RoomObserver", Origin, NoRotation);
        // Ten buffered calls of 2 KB each: only what fits the 8 KB budget is kept for later players.
        for (int i = 0; i < 10; i++) Assert.True(a.RaiseRpc(obs.ViewId, "Call_SyncDesign", RpcTarget.AllBuffered, i + new string('d', 2000)));
        kit.Pump(() => aRec.Rpcs.Count == 10, "every call is still relayed");
        // An object whose data does not fit is refused as well.
        var big = a.Instantiate("Car", Origin, NoRotation, 0, new object[] { new string('x', 7000) });
        kit.PumpFor(100);

        var (b, bRec) = kit.JoinRoom("B", "R");
        kit.Pump(() => bRec.Rpcs.Count >= 1);
        kit.PumpFor(150);
        Assert.Equal(new[] { obs.ViewId }, bRec.Instantiated.Select(r => r.ViewId));
        // Each call carries 2001 characters, so four would take 8004 of the 8192 bytes before
        // names, headers and the object are counted. The range leaves the exact bookkeeping open.
        Assert.InRange(bRec.Rpcs.Count, 1, 3);
        // The digit in front of each text shows which calls were kept: they must be the first
        // ones, in order. A full buffer refuses newcomers and does not push out older entries.
        Assert.Equal(Enumerable.Range(0, bRec.Rpcs.Count).Select(i => i + new string('d', 2000)), bRec.Rpcs.Select(m => (string)m.Args[0]));
        // Instantiate still gave the caller a view with an id, although later players never hear
        // of the object.
        Assert.NotEqual(0, big.ViewId);
    }

    /// <summary>
    /// Leaves two kinds of peer behind when the server stops, one in a room and one that has not
    /// said hello, and checks that neither carries over into the next run.
    /// </summary>
    [Fact]
    public void ARestartedServerForgetsThePeersOfItsEarlierRun()
    {
        var options = new RoomServerOptions { Log = _ => { }, HelloTimeout = TimeSpan.FromMilliseconds(200) };
        using var kit = new NetTestKit(options);
        kit.CreateRoom("A", "R");
        // A peer that never says hello, still waiting when the server stops.
        var raw = new NetManager(new EventBasedNetListener()) { ChannelsCount = ProtocolLimits.ChannelCount };
        raw.Start();
        try
        {
            var peer = raw.Connect("127.0.0.1", kit.Server.Port, ProtocolLimits.ConnectionKey);
            // Two peers are the kit's client A and the raw one; both must be registered before the
            // stop, or there would be nothing to forget.
            kit.Pump(() => { raw.PollEvents(); return peer.ConnectionState == ConnectionState.Connected && kit.Server.PeerCount == 2; }, "raw connect");

            // Read while the server is running and then reused, so packets from the old peers
            // still reach the address of the new run.
            int port = kit.Server.Port;
            kit.Server.Stop();
            kit.Server.Start(port);
            // Past the hello time-out of the old peer: nothing of the earlier run may be counted or kicked.
            var until = System.Diagnostics.Stopwatch.StartNew();
            // 1500 ms is well past the 200 ms hello time-out. The loop polls only the raw peer.
            while (until.ElapsedMilliseconds < 1500) { raw.PollEvents(); Thread.Sleep(5); }
            Assert.Equal(0, kit.Server.PeerCount);
            Assert.Equal(0, kit.Server.RoomCount);
        }
        finally { raw.Stop(); }
    }

    /// <summary>
    /// Shows two ways to enforce a limit on names: an overlong room name is refused, an overlong
    /// nickname is cut to the maximum.
    /// </summary>
    [Fact]
    public void ServerCapsRoomsAndNames()
    {
        using var kit = new NetTestKit(new RoomServerOptions { MaxRooms = 1, Log = _ => { } });
        kit.CreateRoom("A", "First");
        var (c, rec) = kit.Connect("B");
        c.CreateRoom("Second");
        kit.Pump(() => rec.LastErrorCode != 0);
        Assert.Equal(ErrorCode.ServerFull, rec.LastErrorCode);

        // One character over the limit; the client answers false itself, with no error code to
        // wait for.
        Assert.False(c.CreateRoom(new string('x', ProtocolLimits.MaxRoomNameLength + 1)));
        c.NickName = new string('n', 100);
        Assert.Equal(ProtocolLimits.MaxNickNameLength, c.NickName.Length);
    }

    /// <summary>
    /// Opens a bare LiteNetLib connection that passes the connection key but never says hello.
    /// Connect only starts the handshake, so the caller has to poll Net until Peer is connected,
    /// and has to stop Net at the end.
    /// </summary>
    static (NetManager Net, NetPeer Peer, EventBasedNetListener Listener) RawPeer(NetTestKit kit)
    {
        var listener = new EventBasedNetListener();
        var raw = new NetManager(listener) { ChannelsCount = ProtocolLimits.ChannelCount };
        raw.Start();
        var peer = raw.Connect("127.0.0.1", kit.Server.Port, ProtocolLimits.ConnectionKey);
        return (raw, peer, listener);
    }

    [Fact]
    public void MessagesLongerThanTheCapAreRefusedByTheTransportBeforeReassembly()
    {
        // Every message up to our cap still fits at the smallest MTU; the transport refuses far longer ones.
        ushort fragments = RoomServer.MaxFragmentsFor(ProtocolLimits.MaxMessageBytes);
        Assert.True(fragments * (NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize) >= ProtocolLimits.MaxMessageBytes);
        // The other end of the range: even with the largest packets, this many fragments stay
        // below twice the cap, so the limit is not far too generous.
        Assert.True(fragments * NetConstants.MaxPacketSize < 2 * ProtocolLimits.MaxMessageBytes);

        var lines = new List<string>();
        using var kit = new NetTestKit(new RoomServerOptions { Log = l => { lock (lines) lines.Add(l); } });
        var (raw, peer, _) = RawPeer(kit);
        kit.Pump(() => { raw.PollEvents(); return peer.ConnectionState == ConnectionState.Connected; }, "raw connect");
        long received = kit.Server.MessagesIn;
        var huge = new byte[4 * 1024 * 1024];
        huge[0] = (byte)MessageType.Hello;
        // Reliable ordered delivery lets LiteNetLib split the 4 MiB array into fragments; the
        // first byte is a valid type, so the size is what is being tested.
        peer.Send(huge, ProtocolLimits.ReliableChannel, DeliveryMethod.ReliableOrdered);
        // A time-out counts as success here, because the transport may refuse without a visible
        // sign. The wait ends early if a message gets through or the peer loses its connection.
        kit.Pump(() => { raw.PollEvents(); return kit.Server.MessagesIn > received || peer.ConnectionState != ConnectionState.Connected; }, "refusal", 3000, allowTimeout: true);
        Assert.Equal(received, kit.Server.MessagesIn); // never reassembled, never handed to us

        // A legitimate client still creates and joins rooms, with a message near the cap.
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");
        Assert.True(a.CurrentRoom.SetCustomProperties(new PropertyTable { ["LevelJson"] = new string('j', 60 * 1024) }));
        kit.Pump(() => bRec.Events.Any(e => e.StartsWith("OnRoomPropertiesUpdate LevelJson")), "a large message still arrives");
        raw.Stop();
    }

    /// <summary>
    /// Six silent peers against a cap of three: three have to go, and a proper client must still
    /// get in while the places are taken.
    /// </summary>
    [Fact]
    public void SilentPeersPastTheCapPushOutTheOldestAndAClientThatSaysHelloGetsIn()
    {
        var lines = new List<string>();
        using var kit = new NetTestKit(new RoomServerOptions { Log = l => { lock (lines) lines.Add(l); }, MaxPendingHello = 3 });
        // ToList is essential: without it each enumeration of the sequence, and the polling below
        // does many, would open six new connections.
        var raws = Enumerable.Range(0, 6).Select(_ => RawPeer(kit)).ToList();
        kit.Pump(() =>
        {
            foreach (var r in raws) r.Net.PollEvents();
            return raws.Count(r => r.Peer.ConnectionState == ConnectionState.Disconnected) >= 3;
        }, "oldest silent peers pushed out");
        kit.Pump(() => kit.Server.PeerCount <= 3, "at most three silent peers");

        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");
        kit.Pump(() => aRec.Has("OnPlayerEnteredRoom 2"), "A sees B");
        Assert.Equal(2, a.CurrentRoom.PlayerCount);
        lock (lines) Assert.Contains(lines, l => l.Contains("have not said hello"));
        foreach (var r in raws) r.Net.Stop();
    }

    /// <summary>
    /// Sends bad messages in two amounts, 20 that are only dropped and 200 that cost the sender its
    /// connection, and checks the log after each.
    /// </summary>
    [Fact]
    public void AMalformedFloodIsLoggedOnceASecondAndDisconnectsTheSender()
    {
        var lines = new List<string>();
        using var kit = new NetTestKit(new RoomServerOptions { Log = l => { lock (lines) lines.Add(l); } });
        var (a, aRec) = kit.CreateRoom("A", "R");
        long dropped = kit.Server.MessagesDropped;

        // Under the rate: each bad message is dropped, but the log holds one line for the burst.
        for (int i = 0; i < 20; i++) a.Send(MessageType.SetRoomProperties, w => w.PutVarUInt(60));
        kit.Pump(() => kit.Server.MessagesDropped >= dropped + 20, "drops");
        Assert.True(a.IsConnected);
        // Twenty drops but one line: the log is throttled, so a sender cannot fill it by repeating
        // a bad message.
        lock (lines) Assert.Single(lines, l => l.StartsWith("Dropped a malformed message", StringComparison.Ordinal));

        // Past the rate: the sender is disconnected for it.
        for (int i = 0; i < 200; i++) a.Send(MessageType.SetRoomProperties, w => w.PutVarUInt(60));
        kit.Pump(() => aRec.Cause.HasValue, "flooder disconnected");
        Assert.Equal(DisconnectCause.DisconnectByOperationLimit, aRec.Cause);
        lock (lines)
        {
            Assert.Single(lines, l => l.Contains("malformed messages within a second") && l.Contains("disconnecting"));
            // Leaves room for the line of the first burst, the disconnect line and one more drop
            // line should the flood run into another second. The log is printed if the check
            // fails.
            Assert.True(lines.Count(l => l.Contains("malformed")) <= 3, string.Join("\n", lines));
        }

        // Everyone else is served as before.
        var (b, bRec) = kit.CreateRoom("B", "R2");
        var (c, cRec) = kit.JoinRoom("C", "R2");
        kit.Pump(() => bRec.Has("OnPlayerEnteredRoom 2"), "B sees C");
        Assert.Equal(2, b.CurrentRoom.PlayerCount);
    }
}
