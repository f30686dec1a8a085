/*
 * Checks how a client queues its reports and hands them out during Service, offline and against a
 * real server. Offline, state such as the current room changes at once while the matching
 * callbacks wait for Service. The remaining tests cover switching from a server to offline mode
 * and pausing the queue, both from outside and from within a callback. They compare the Recorder's
 * event strings, so the exact order of delivery is part of what they protect.
 */
using NightCourier.Platform.Networking;

namespace NightCourier.Platform.Tests.Networking;

public class OfflineAndQueueTests
{
    [Fact]
    public void OfflineRoomIsCreatedAtOnceAndReportsInOrderDuringService()
    {
        var c = new RealtimeClient { NickName = "Solo" };
        var rec = new Recorder(c);
        c.OfflineMode = true;
        Assert.True(c.IsConnectedAndReady);

        Assert.True(c.CreateRoom("Solo42", new RoomOptions { MaxPlayers = 16, CustomRoomProperties = new PropertyTable { ["LevelJson"] = "{}" } }));
        // The room exists at once; the reports wait for the frame's Service.
        Assert.NotNull(c.CurrentRoom);
        Assert.Equal(1, c.LocalPlayer.ActorNumber);
        Assert.True(c.IsMasterClient);
        // Going offline and creating the room have both queued reports by now, but none may be
        // delivered before Service.
        Assert.Empty(rec.Events);

        var obs = c.Instantiate("RoomObserver", null, null);
        Assert.Equal(1001, obs.ViewId);
        c.RaiseRpc(obs.ViewId, "Call_EverbodyReady", RpcTarget.All);
        // Nobody else is in an offline room, so this call must leave no trace in the list compared
        // below.
        c.RaiseRpc(obs.ViewId, "NobodyElse", RpcTarget.Others);
        c.CurrentRoom.SetCustomProperties(new PropertyTable { ["AIAmount"] = 3 });
        c.Service();
        // The list is complete: the client's own Instantiate is not reported back to it, and the
        // call and the property change keep the order they were made in.
        Assert.Equal(new[] { "OnConnectedToMaster", "OnCreatedRoom", "OnJoinedRoom", "Rpc Call_EverbodyReady", "OnRoomPropertiesUpdate AIAmount" }, rec.Events);
        Assert.Same(c.LocalPlayer, rec.Rpcs[0].Sender);
        Assert.Equal(3, c.CurrentRoom.CustomProperties["AIAmount"]);
        // Setting AIAmount merges into the existing properties and leaves LevelJson in place.
        Assert.Equal("{}", c.CurrentRoom.CustomProperties["LevelJson"]);

        rec.Events.Clear();
        Assert.True(c.LeaveRoom());
        Assert.Null(c.CurrentRoom);
        c.Service();
        // Leaving returns the client to the state before the room, hence the second
        // OnConnectedToMaster.
        Assert.Equal(new[] { "OnLeftRoom", "OnConnectedToMaster" }, rec.Events);

        rec.Events.Clear();
        c.Disconnect();
        c.Service();
        Assert.False(c.OfflineMode);
        Assert.Equal(new[] { "OnDisconnected DisconnectByClientLogic" }, rec.Events);
    }

    [Fact]
    public void GoingOfflineDisconnectsFromTheServer()
    {
        using var kit = new NetTestKit();
        var (c, rec) = kit.CreateRoom("A", "R");
        c.OfflineMode = true;
        Assert.Null(c.CurrentRoom);
        // The first OnConnectedToMaster came from the real server, the second from going offline,
        // so the count must reach 2.
        kit.Pump(() => rec.Has("OnDisconnected DisconnectByClientLogic") && rec.Count("OnConnectedToMaster") == 2);
        Assert.True(c.OfflineMode);
        // The server learns of the departure over the network, so its room count drops only some
        // time later.
        kit.Pump(() => kit.Server.RoomCount == 0, "server notices the disconnect");
        Assert.True(c.CreateRoom("Offline"));
        Assert.Equal(1, c.LocalPlayer.ActorNumber);
    }

    [Fact]
    public void PausedQueueHoldsMessagesInOrderUntilItRunsAgain()
    {
        using var kit = new NetTestKit();
        var (a, aRec) = kit.CreateRoom("A", "R");
        var (b, bRec) = kit.JoinRoom("B", "R");
        var obs = a.Instantiate("RoomObserver", null, null);
        // B must have taken in the object before it is paused, or the Instantiate report would be
        // held back and mix with the messages compared below.
        kit.Pump(() => bRec.Instantiated.Count == 1);

        b.IsMessageQueueRunning = false;
        bRec.Events.Clear();
        a.CurrentRoom.SetCustomProperties(new PropertyTable { ["step"] = 1 });
        a.RaiseRpc(obs.ViewId, "First", RpcTarget.All);
        a.CurrentRoom.SetCustomProperties(new PropertyTable { ["step"] = 2 });
        a.RaiseRpc(obs.ViewId, "Second", RpcTarget.All);
        kit.Pump(() => aRec.Rpcs.Count == 2);
        // Gives the messages time to reach B, so that an empty list means they were held and not
        // merely late.
        kit.PumpFor(100);
        Assert.Empty(bRec.Events);
        // The property itself is held back too, not just its callback, so B's state and its
        // reports stay in step.
        Assert.False(b.CurrentRoom.CustomProperties.ContainsKey("step"));

        b.IsMessageQueueRunning = true;
        // A single Service delivers the whole backlog.
        b.Service();
        Assert.Equal(new[] { "OnRoomPropertiesUpdate step", "Rpc First", "OnRoomPropertiesUpdate step", "Rpc Second" }, bRec.Events);
        Assert.Equal(2, b.CurrentRoom.CustomProperties["step"]);
    }

    [Fact]
    public void PausingFromInsideACallbackStopsTheRestOfTheFrame()
    {
        var c = new RealtimeClient();
        var rec = new Recorder(c);
        c.OfflineMode = true;
        c.CreateRoom("R");
        var obs = c.Instantiate("RoomObserver", null, null);
        // Added after the Recorder's handler, so "Rpc LoadMap" is written down before the pause
        // takes effect. AfterLoad is already queued by then and must still be stopped.
        c.RpcReceived += m => { if (m.Method == "LoadMap") c.IsMessageQueueRunning = false; };
        c.RaiseRpc(obs.ViewId, "LoadMap", RpcTarget.All);
        c.RaiseRpc(obs.ViewId, "AfterLoad", RpcTarget.All);
        c.Service();
        Assert.Equal("Rpc LoadMap", rec.Events.Last());
        // A second frame shows that the pause lasts until it is lifted, not just for the rest of
        // one Service.
        c.Service();
        Assert.DoesNotContain("Rpc AfterLoad", rec.Events);
        c.IsMessageQueueRunning = true;
        c.Service();
        Assert.Equal("Rpc AfterLoad", rec.Events.Last());
    }
}
