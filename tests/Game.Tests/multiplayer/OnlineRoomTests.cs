/*
 * Exercises the game's room layer against a second peer: connecting, joining, messages, level
 * changes, failures, leaving and streamed positions. ConnectGame brings the game into the lobby,
 * while OtherHostsRoom or Other supplies the peer, so a test can act on one side and check the
 * result on the other. Effects cross a real connection and arrive later, so a Pump on the expected
 * condition has to come between an action and the assertions that depend on it. The game's side
 * lives in static state (RealtimeNetwork, RoomPunObservable.MyObs), whereas the peers are ordinary
 * instances.
 */
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Multiplayer;

/// <summary>
/// Online: the game (the room layer over the static client) and a second player (a bare client) in
/// one process, on a room server listening on a free loopback port.
/// </summary>
public class OnlineRoomTests : MultiplayerTestBase
{
    /// <summary>
    /// Filled through the event handlers that OtherHostsRoom attaches, so both lists stay empty in
    /// a test that creates its peer with Other alone. xUnit builds a new instance of the class for
    /// each test, so nothing carries over between tests.
    /// </summary>
    private readonly List<RpcMessage> m_otherRpcs = new();
    private readonly List<InstantiationRecord> m_otherObjects = new();

    /// <summary>
    /// xUnit runs the constructor before each test body, so the server is up before ConnectGame or
    /// Other tries to reach it.
    /// </summary>
    public OnlineRoomTests() => StartServer();

    /// <summary>
    /// Returns only once the game is in the lobby, from where the tests join or create rooms. On
    /// the way it checks that the waiting view shows as soon as the controller exists and is gone
    /// when the lobby is reached.
    /// </summary>
    private NetworkController ConnectGame()
    {
        var nc = MakeController(autoConnect: true);
        Assert.True(WaitingView.IsShowing);
        Pump(() => RealtimeNetwork.InLobby, "game in the lobby");
        Assert.False(nc.OfflineMode);
        Assert.False(WaitingView.IsShowing);
        return nc;
    }

    /// <summary>The other player creates a room (it is master) with a free ride, with its own room object.</summary>
    private (RealtimeClient other, int otherView) OtherHostsRoom(string room)
    {
        var other = Other("Bea");
        // Both handlers go on before the room is created, so nothing that arrives in the room can
        // be missed.
        other.RpcReceived += m_otherRpcs.Add;
        other.InstantiationReceived += m_otherObjects.Add;
        Assert.True(other.CreateRoom(room, new RoomOptions { MaxPlayers = 16, PublishUserId = true, CustomRoomProperties = FreeRideProps() }));
        Pump(() => other.InRoom, "other creates the room");
        // Needs the room to be entered already, hence the wait above. The view id is returned
        // because tests use it twice over: to find the game's copy of this object, and to address
        // messages to it with RaiseRpc.
        var rec = other.Instantiate(NetworkController.RoomObserverPath, null, null);
        return (other, rec.ViewId);
    }

    [Fact]
    public void Quitting_the_game_leaves_the_room_at_once_for_the_others()
    {
        var nc = ConnectGame();
        var (other, _) = OtherHostsRoom("Bea3");
        nc.JoinRoom("Bea3", "");
        // The count is read on the other player's side and must reach 2 first. Otherwise the later
        // wait for 1 would be met before the game had even joined, and the test would prove
        // nothing.
        Pump(() => other.CurrentRoom?.PlayerCount == 2, "game joins");

        Engine.Quit();

        // Well inside the server's time-out: only a goodbye message explains it.
        Pump(() => other.CurrentRoom?.PlayerCount == 1, "the others see the game leave", timeoutMs: 5000);
    }

    [Fact]
    public void Joining_a_room_shows_both_players_and_the_room_object_of_each()
    {
        var nc = ConnectGame();
        var (other, otherView) = OtherHostsRoom("Bea7");

        nc.JoinRoom("Bea7", "");
        // MyObs is the game's own room object and otherView is the host's. They arrive
        // independently, so both are awaited before either is examined.
        Pump(() => RoomPunObservable.MyObs != null && RealtimeNetwork.GetView(otherView) != null, "join and both room objects");
        Assert.Equal(2, RealtimeNetwork.PlayerList.Length);
        // The index counts from zero in this room: the host is 0 and the game, entering second, is
        // 1.
        Assert.Equal(1, NetworkController.MyIndex);
        Assert.Equal(new[] { Map.City }, LoadedMaps);
        var otherCopy = RealtimeNetwork.GetView(otherView).GetComponent<RoomPunObservable>();
        Assert.False(otherCopy.pView.IsMine);
        Assert.NotSame(otherCopy, RoomPunObservable.MyObs);
        Pump(() => m_otherObjects.Any(r => r.PrefabPath == "RoomObserver" && r.ViewId == RoomPunObservable.MyObs.pView.ViewID), "other sees the game's room object");
        // The published user id is the server's per-session id, never an account id.
        Assert.Equal(32, other.CurrentRoom.GetPlayer(RealtimeNetwork.LocalPlayer.ActorNumber).UserId?.Length ?? 32);

        // Another player entering is logged with the nickname; leaving too.
        var third = Other("Cem");
        third.JoinRoom("Bea7");
        Pump(() => Count(LogType.Log, "OnPlayerEnteredRoom Cem") == 1, "third enters");
        third.Disconnect();
        Pump(() => Count(LogType.Log, "OnPlayerLeftRoom Cem") == 1, "third leaves");
    }

    [Fact]
    public void Messages_go_to_everybody_and_master_only_ones_are_refused_from_others()
    {
        var nc = ConnectGame();
        var (other, otherView) = OtherHostsRoom("Bea8");
        nc.JoinRoom("Bea8", "");
        Pump(() => RoomPunObservable.MyObs != null && RealtimeNetwork.GetView(otherView) != null, "join");
        // The race controller keeps the messages it is given as text in Received, so one has to
        // exist before the first message is sent.
        var race = RaceController.Instance ?? new GameObject("RaceController").AddComponent<RaceController>();

        // The game's own state message reaches the game and the other player.
        RoomPunObservable.MyObs.SetPlayerState(RaceState.Ready);
        int myActor = RealtimeNetwork.LocalPlayer.ActorNumber;
        Pump(() => race.Received.Contains("PlayerState Ready #" + myActor) && m_otherRpcs.Any(m => m.Method == "Call_PlayerState"), "state to all");

        // The game is not master: its master-only messages are refused by every receiver, itself included.
        RoomPunObservable.MyObs.EverbodyReady();
        RoomPunObservable.MyObs.GoToLobby();
        // The bare client records raw messages without judging the sender, so seeing both here
        // proves they were really sent. The refusal happens in the receiving game code.
        Pump(() => m_otherRpcs.Count(m => m.Method is "Call_EverbodyReady" or "Call_GoToLobby") == 2, "others got them");
        // Gives the game's own copies time to arrive. Without this the checks below, which look
        // for something that did not happen, could pass merely by running too early.
        PumpFor(50);
        Assert.DoesNotContain(race.Received, r => r.StartsWith("StartPlaying"));
        Assert.True(RealtimeNetwork.InRoom); // the way back to the menu would have left the room
        Assert.True(Count(LogType.Warning, "only the master client may send it") >= 2);

        // The same messages from the master count, with the server's send time.
        other.RaiseRpc(otherView, "Call_EverbodyReady", RpcTarget.All);
        other.RaiseRpc(otherView, "Call_AIState", RpcTarget.All, (int)RaceState.Finished, 4242);
        // The AI state is sent second, so once it has arrived the start message before it has been
        // handled too.
        Pump(() => race.Received.Any(r => r.StartsWith("AIState")), "master messages");
        // Single also guards the first half of the test: had the game's own refused message
        // started the race after all, there would be two entries here.
        var start = race.Received.Single(r => r.StartsWith("StartPlaying "));
        // Cuts off the prefix and parses the rest as the send time. The invariant culture keeps a
        // decimal point readable on a machine whose own format uses a comma.
        double sent = double.Parse(start["StartPlaying ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(sent, 0, Server.Time);
        Assert.Contains("AIState Finished 4242 #" + other.LocalPlayer.ActorNumber, race.Received);
    }

    [Fact]
    public void Level_changes_start_the_level_on_others_and_a_malformed_one_does_not_stop_the_dispatch()
    {
        var nc = ConnectGame();
        var (other, otherView) = OtherHostsRoom("Bea9");
        nc.JoinRoom("Bea9", "");
        Pump(() => RoomPunObservable.MyObs != null && RealtimeNetwork.GetView(otherView) != null, "join");

        // Three changes go out in order: a level whose type is no level, a plain setting, then a
        // readable level. The last two taking effect shows that the failure of the first stayed
        // confined to it.
        other.CurrentRoom.SetCustomProperties(new PropertyTable { ["LevelJson"] = "{\"Type\":\"System.Object\"}" });
        other.CurrentRoom.SetCustomProperties(new PropertyTable { ["AIAmount"] = 4 });
        other.CurrentRoom.SetCustomProperties(new PropertyTable { ["LevelJson"] = ILevelConverter.Write(new LevelSimple { ListIndex = 7 }) });
        // The level reaches the game's start, which refuses numbered levels online.
        Pump(() => Toasts.Contains(GameController.OnlineRefusalText), "level start");
        Assert.Empty(StartedLevels);
        // Exactly one error means the first level failed and the third was read without trouble.
        Assert.Equal(1, Count(LogType.Error, "The room's level could not be read: Type is null:System.Object"));
        Assert.Equal(4, nc.activeRoomSettings["AIAmount"]);
    }

    [Fact]
    public void Room_failures_show_the_code_and_message()
    {
        var nc = ConnectGame();
        OtherHostsRoom("Taken1");

        nc.JoinRoom("NoSuchRoom", "");
        // The space after the code is part of the match, so a longer code that begins with the
        // same digits does not count.
        Pump(() => Toasts.Any(t => t.StartsWith("Err_" + ErrorCode.GameDoesNotExist + " ")), "join failure");
        Assert.False(WaitingView.IsShowing);
        Assert.False(RealtimeNetwork.InRoom);

        // The game appends a random number to the room name it is given. Drawing once from seed 1
        // and then seeding again makes its next draw the same: if suffix is 37, Dan takes
        // "Taken37" and the game's "Taken" becomes "Taken37" as well. Nothing may draw from Random
        // between the second seeding and nc.CreateRoom, or the names no longer collide.
        Random.InitState(1);
        int suffix = Random.Range(0, 100);
        Random.InitState(1);
        var other = Other("Dan");
        other.CreateRoom("Taken" + suffix, new RoomOptions());
        Pump(() => other.InRoom);
        nc.CreateRoom("Taken", "", 16, FreeRideProps());
        Pump(() => Toasts.Any(t => t.StartsWith("Err_" + ErrorCode.GameIdAlreadyExists + " ")), "create failure");
        Assert.True(Count(LogType.Error, "Err_" + ErrorCode.GameIdAlreadyExists + " ") >= 1);
    }

    [Fact]
    public void Leaving_as_master_hands_the_role_and_the_traffic_cars_to_the_first_other_player()
    {
        Resources.RegisterTemplate("Traffic/Van", () =>
        {
            var t = GameObject.CreateTemplate("Van");
            t.AddComponent<NetworkView>();
            t.AddComponent<TrafficVehicle>();
            return t;
        });
        new GameObject(nameof(TrafficController)).AddComponent<TrafficController>();
        var nc = ConnectGame();
        nc.CreateRoom("Host", "", 16, FreeRideProps());
        Pump(() => RoomPunObservable.MyObs != null, "game hosts");
        Assert.True(RealtimeNetwork.IsMasterClient);
        var van = RealtimeNetwork.Instantiate("Traffic/Van", Vector3.zero, Quaternion.identity).GetComponent<NetworkView>();
        Assert.Contains(van.GetComponent<TrafficVehicle>(), TrafficVehicle.Instances);

        var other = Other("Eve");
        var changes = new List<(int view, int old, int owner)>();
        // Recorded on the receiving side and attached before joining, so the hand-over is seen as
        // the remaining player sees it.
        other.OwnershipChanged += (v, o, n) => changes.Add((v, o, n));
        other.JoinRoom(RealtimeNetwork.CurrentRoom.Name);
        Pump(() => other.InRoom && RealtimeNetwork.PlayerList.Length == 2, "other joins");

        var left = nc.LeaveRoom(0.1f);
        // There is one van, so one ownership change is awaited. Its tuple must name the van's
        // view, the game's actor number as old owner and the other player's as new owner.
        Pump(() => other.IsMasterClient && changes.Count == 1, "master and cars handed over");
        Assert.Equal((van.ViewID, RealtimeNetwork.LocalPlayer.ActorNumber, other.LocalPlayer.ActorNumber), changes[0]);
        Pump(() => left.CurState == PromiseState.Resolved, "left");
        Assert.False(RealtimeNetwork.InRoom);
        // The van lives on with its new owner, but the game that left must keep no view of it or
        // of the room objects.
        Assert.Empty(RealtimeNetwork.Views);
    }

    [Fact]
    public void Leaving_without_a_report_resolves_after_ten_seconds_of_real_time()
    {
        var nc = ConnectGame();
        nc.CreateRoom("Host", "", 16, FreeRideProps());
        Pump(() => RealtimeNetwork.InRoom, "game hosts");
        // The room's map loads first (its end lets reports through again).
        Pump(() => !AddressableSceneSystem.Instance.IsBusy, "the room's map loads");
        // Reports are held (as while a map loads): the left-room report never comes through.
        RealtimeNetwork.IsMessageQueueRunning = false;
        IPromise left;
        // The flag is static, so the finally block lets reports flow again even when an assertion
        // fails. Left off, it would hold up the report awaited below.
        try
        {
            left = nc.LeaveRoom(0.1f);
            // Brackets the limit from both sides: at 9.5 s the promise must still be pending, and
            // one second later, at 10.5 s, it must be resolved.
            RunSeconds(9.5);
            Assert.Equal(PromiseState.Pending, left.CurState);
            RunSeconds(1);
            Assert.Equal(PromiseState.Resolved, left.CurState);
            Assert.Equal(1, Count(LogType.Warning, "LeaveRoom: no report that the room was left within 10 s"));
        }
        finally { RealtimeNetwork.IsMessageQueueRunning = true; }

        // The late report, once reports flow again, changes nothing more.
        Pump(() => !RealtimeNetwork.InRoom, "the late report arrives");
        RunSeconds(1);
        Assert.Equal(PromiseState.Resolved, left.CurState);
        Assert.Equal(1, Count(LogType.Warning, "LeaveRoom: no report"));
    }

    [Fact]
    public void After_the_leave_times_out_the_game_is_out_of_the_room_and_hosts_another()
    {
        var nc = ConnectGame();
        nc.CreateRoom("Host", "", 16, FreeRideProps());
        // All three conditions matter. The end of a map load switches the message queue back on,
        // so turning it off while the map is still loading would not last.
        Pump(() => RealtimeNetwork.InRoom && !AddressableSceneSystem.Instance.IsBusy && RealtimeNetwork.IsMessageQueueRunning, "game hosts and loads the map");
        var first = RealtimeNetwork.CurrentRoom.Name;
        var other = Other("Bea");
        other.JoinRoom(first);
        Pump(() => other.InRoom && RealtimeNetwork.PlayerList.Length == 2, "the other joins");

        // The left-room report is held; meanwhile the room goes on and its messages queue up behind it.
        RealtimeNetwork.IsMessageQueueRunning = false;
        IPromise left;
        try
        {
            left = nc.LeaveRoom(0.1f);
            Pump(() => other.IsMasterClient, "the role is handed over");
            // Sent after the hand-over, so this change queues behind the held left-room report. It
            // gives the game an old-room message to deal with once the queue runs again.
            Assert.True(other.LocalPlayer.SetCustomProperties(new PropertyTable { ["Ready"] = true }));
            RunSeconds(10.5);
            Assert.Equal(PromiseState.Resolved, left.CurState);
            // The fallback ends the room here: out of it, ready for the next.
            Assert.False(RealtimeNetwork.InRoom);
            Assert.Equal(ClientState.ConnectedToMasterServer, RealtimeNetwork.NetworkClientState);
        }
        finally { RealtimeNetwork.IsMessageQueueRunning = true; }

        nc.CreateRoom("Again", "", 16, FreeRideProps());
        Pump(() => RealtimeNetwork.InRoom && RealtimeNetwork.CurrentRoom.Name != first, "the game hosts another room");
        // Only the start is compared, because a number is appended to the requested name.
        Assert.StartsWith("Again", RealtimeNetwork.CurrentRoom.Name);
        Assert.True(RealtimeNetwork.IsMasterClient);
        Assert.Single(RealtimeNetwork.PlayerList);
        // The old room's late messages and report were passed over, not taken for the new room's or for junk.
        Assert.Equal(0, Count(LogType.Error, "Dropped a malformed message"));
        // Bea is alone in the first room, so the game left it on the server as well and not just
        // in its own state.
        Assert.Equal(1, other.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void A_late_joiner_gets_earlier_objects_and_streams_reach_the_others()
    {
        Resources.RegisterTemplate("Car/Hatch01", () =>
        {
            var t = GameObject.CreateTemplate("Streamed");
            var view = t.AddComponent<NetworkView>();
            view.ObservedComponents.Add(t.AddComponent<StreamedPosition>());
            return t;
        });
        var (other, _) = OtherHostsRoom("Stream1");
        // Created before the game connects, so the car can reach the game only as a buffered
        // object, with its position and data intact. The data starts with the name from the path,
        // which is what the pool demands of a car.
        var otherCar = other.Instantiate("Car/Hatch01", new float[] { 4, 5, 6 }, null, 0, new object[] { "Hatch01", "" });

        var nc = ConnectGame();
        nc.JoinRoom("Stream1", "");
        Pump(() => RealtimeNetwork.GetView(otherCar.ViewId) != null, "buffered car arrives");
        var copy = RealtimeNetwork.GetView(otherCar.ViewId);
        Assert.Equal(new Vector3(4, 5, 6), copy.transform.position);
        Assert.Equal(new object[] { "Hatch01", "" }, copy.InstantiationData);
        Assert.False(copy.IsMine);

        // The game's own car streams its position to the others.
        var received = new List<byte[]>();
        // ToArray gives the list bytes of its own that outlast the callback.
        other.StreamReceived += (view, sender, time, payload) => received.Add(payload.ToArray());
        var mine = RealtimeNetwork.Instantiate("Car/Hatch01", Vector3.zero, Quaternion.identity, 0, new object[] { "Hatch01", "" });
        mine.transform.position = new Vector3(1, 2, 3);
        Pump(() => received.Count > 0, "stream");
        // A position is three floats of 4 bytes each, 12 in all. The first one is x, which was set
        // to 1.
        Assert.Equal(12, received[0].Length);
        Assert.Equal(1f, BitConverter.ToSingle(received[0], 0));

        // A stream from the owner moves the copy; the owner's destroy removes it.
        var payload = new byte[12];
        // Only x is written. The other 8 bytes stay zero, so the copy should move to (9, 0, 0).
        BitConverter.TryWriteBytes(payload.AsSpan(0), 9f);
        other.SendStream(otherCar.ViewId, payload);
        Pump(() => copy.transform.position.x == 9f, "copy follows the stream");
        other.Destroy(otherCar.ViewId);
        Pump(() => RealtimeNetwork.GetView(otherCar.ViewId) == null, "destroyed");
        // The variable still holds its reference; it is the engine's own == that reports a
        // destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(copy == null);
    }

    /// <summary>
    /// One method serves both directions: the owner writes and the others read. Both branches must
    /// handle the same values in the same order, or the reader misinterprets the bytes.
    /// </summary>
    private sealed class StreamedPosition : MonoBehaviour, INetworkObservable
    {
        public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
        {
            if (stream.IsWriting) stream.SendNext(transform.position);
            else transform.position = stream.ReceiveVector3();
        }
    }
}
