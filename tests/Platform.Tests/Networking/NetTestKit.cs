/*
 * Runs a real room server and several clients inside one test process. NetTestKit starts the
 * server, connects clients and then calls Service on them in a loop until a condition holds; the
 * server is not pumped here and makes progress by itself during the short sleeps. A Recorder is
 * attached to each client before it connects and turns callbacks and events into lists that tests
 * wait on and compare. Since reports reach the Recorder through Service, a test must pump after an
 * action before it looks for the effect.
 */
using System.Diagnostics;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Networking.Server;

namespace NightCourier.Platform.Tests.Networking;

/// <summary>Records every report a client gives, in order.</summary>
public sealed class Recorder : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    /// <summary>
    /// One list for callbacks and events alike, so tests can compare their order across both. An
    /// entry is the name, followed where there is one by a space and its argument; tests match
    /// these strings literally, so changing a format breaks them.
    /// </summary>
    public readonly List<string> Events = new List<string>();
    public readonly List<RpcMessage> Rpcs = new List<RpcMessage>();
    public readonly List<InstantiationRecord> Instantiated = new List<InstantiationRecord>();
    public readonly List<int> Destroyed = new List<int>();
    public readonly List<(int view, int sender, byte[] payload)> Streams = new List<(int, int, byte[])>();
    public readonly List<(int view, int old, int owner)> Ownership = new List<(int, int, int)>();
    /// <summary>
    /// Null until the first room list arrives, which lets a test wait for that arrival.
    /// </summary>
    public List<RoomInfo> LastRoomList;
    /// <summary>
    /// Null until OnDisconnected comes, so HasValue serves as the "was dropped" condition.
    /// </summary>
    public DisconnectCause? Cause;
    /// <summary>
    /// Shared by the three failure callbacks, so it holds the code of whichever came last.
    /// </summary>
    public short LastErrorCode;

    public Recorder(RealtimeClient client)
    {
        // Covers the four callback interfaces; calls, instantiations, destroys, streams and
        // ownership come as separate events and need their own handlers below.
        client.AddCallbackTarget(this);
        // Handlers run in the order they were added, so this entry is written before any handler a
        // test adds later gets to run.
        client.RpcReceived += m => { Rpcs.Add(m); Events.Add("Rpc " + m.Method); };
        client.InstantiationReceived += r => { Instantiated.Add(r); Events.Add("Instantiate " + r.ViewId); };
        client.DestroyReceived += v => { Destroyed.Add(v); Events.Add("Destroy " + v); };
        // The payload is copied because it is kept after the handler returns. Streams and
        // ownership changes stay out of Events, so they don't disturb order checks.
        client.StreamReceived += (view, sender, time, payload) => Streams.Add((view, sender, payload.ToArray()));
        client.OwnershipChanged += (view, old, owner) => Ownership.Add((view, old, owner));
    }

    /// <summary>
    /// Matches the whole entry: "OnDisconnected" alone finds nothing, because the cause is part of
    /// the string.
    /// </summary>
    public bool Has(string e) => Events.Contains(e);
    public int Count(string e) => Events.Count(x => x == e);

    public void OnConnected() => Events.Add("OnConnected");
    public void OnConnectedToMaster() => Events.Add("OnConnectedToMaster");
    public void OnDisconnected(DisconnectCause cause) { Cause = cause; Events.Add("OnDisconnected " + cause); }
    public void OnJoinedLobby() => Events.Add("OnJoinedLobby");
    public void OnLeftLobby() => Events.Add("OnLeftLobby");
    public void OnRoomListUpdate(List<RoomInfo> roomList) { LastRoomList = roomList; Events.Add("OnRoomListUpdate"); }
    public void OnCreatedRoom() => Events.Add("OnCreatedRoom");
    public void OnCreateRoomFailed(short returnCode, string message) { LastErrorCode = returnCode; Events.Add("OnCreateRoomFailed " + returnCode); }
    public void OnJoinedRoom() => Events.Add("OnJoinedRoom");
    public void OnJoinRoomFailed(short returnCode, string message) { LastErrorCode = returnCode; Events.Add("OnJoinRoomFailed " + returnCode); }
    public void OnJoinRandomFailed(short returnCode, string message) { LastErrorCode = returnCode; Events.Add("OnJoinRandomFailed " + returnCode); }
    public void OnLeftRoom() => Events.Add("OnLeftRoom");
    public void OnPlayerEnteredRoom(Player newPlayer) => Events.Add("OnPlayerEnteredRoom " + newPlayer.ActorNumber);
    public void OnPlayerLeftRoom(Player otherPlayer) => Events.Add("OnPlayerLeftRoom " + otherPlayer.ActorNumber);
    public void OnRoomPropertiesUpdate(PropertyTable changed) => Events.Add("OnRoomPropertiesUpdate " + string.Join(",", changed.Keys));
    public void OnPlayerPropertiesUpdate(Player target, PropertyTable changed) => Events.Add($"OnPlayerPropertiesUpdate {target.ActorNumber} {string.Join(",", changed.Keys)}");
    public void OnMasterClientSwitched(Player newMaster) => Events.Add("OnMasterClientSwitched " + newMaster.ActorNumber);
}

/// <summary>A room server on a free loopback port plus clients, pumped together in bounded loops.</summary>
public sealed class NetTestKit : IDisposable
{
    public readonly RoomServer Server;
    /// <summary>
    /// Clients stay listed after they disconnect, so their last reports are still delivered. Don't
    /// call Connect from inside a client callback: adding to the list while Pump walks it makes the
    /// loop throw.
    /// </summary>
    public readonly List<(RealtimeClient client, Recorder rec)> Clients = new();

    public NetTestKit(RoomServerOptions options = null)
    {
        Server = new RoomServer(options ?? new RoomServerOptions { Log = _ => { } });
        // Port 0 lets the system pick a free port, so kits can run side by side; Settings reads
        // the real one from Server.Port afterwards.
        Server.Start(0);
    }

    public ServerSettings Settings(string version = "1") => new ServerSettings { Address = "127.0.0.1", Port = Server.Port, AppVersion = version };

    /// <summary>A client connected and ready (welcomed by the server).</summary>
    public (RealtimeClient client, Recorder rec) Connect(string nick, string version = "1")
    {
        var c = new RealtimeClient { NickName = nick };
        var rec = new Recorder(c);
        // Must come before the Pump below, which services only listed clients; otherwise the
        // connection would never finish and the wait would time out.
        Clients.Add((c, rec));
        Assert.True(c.ConnectUsingSettings(Settings(version)));
        Pump(() => c.IsConnectedAndReady, "connect " + nick);
        return (c, rec);
    }

    public (RealtimeClient client, Recorder rec) CreateRoom(string nick, string room, RoomOptions options = null)
    {
        var x = Connect(nick);
        Assert.True(x.client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 16 }));
        // Waits for the join, not for OnCreatedRoom, which comes earlier; only then is the creator
        // inside the room.
        Pump(() => x.rec.Has("OnJoinedRoom"), nick + " creates " + room);
        return x;
    }

    public (RealtimeClient client, Recorder rec) JoinRoom(string nick, string room)
    {
        var x = Connect(nick);
        Assert.True(x.client.JoinRoom(room));
        // Waits for the joiner alone. A test that needs the other members to know about it must
        // pump for their OnPlayerEnteredRoom.
        Pump(() => x.rec.Has("OnJoinedRoom"), nick + " joins " + room);
        return x;
    }

    /// <summary>Services every client until the condition holds; fails after a few seconds.</summary>
    public void Pump(Func<bool> condition, string what = "condition", int timeoutMs = 15000, bool allowTimeout = false)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Clients are serviced before the condition is looked at, so each call delivers at
            // least one round, and a condition met in the final round still counts as success.
            foreach (var (c, _) in Clients) c.Service();
            if (condition()) return;
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                // The caller gets no sign of the timeout and has to check the condition itself.
                if (allowTimeout) return;
                Assert.Fail($"timed out waiting for {what}");
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>Services every client for a short while (to show that something does NOT arrive).</summary>
    public void PumpFor(int ms)
    {
        // There is nothing to wait for when showing an absence, so the given time is always spent
        // in full.
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            foreach (var (c, _) in Clients) c.Service();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        foreach (var (c, _) in Clients)
        {
            // A client that fails to disconnect must not keep the others connected or the server
            // running.
            try { c.Disconnect(); } catch { }
        }
        Server.Stop();
    }
}
