/*
 * Runs the room layer with no server, using the client's offline mode, from creating a room to
 * leaving it. Creating a room joins it, makes the player's own room object and loads the map named
 * by the level JSON, while messages are held back until the map is ready. Messages sent through
 * that object are delivered to the sender on a later engine step, so tests send, step and then
 * read what the race controller or the log received. The remaining tests cover level JSON,
 * settings kept per room, disconnection texts and the status displays.
 */
using System.Text.RegularExpressions;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Multiplayer;

/// <summary>Single player: the room layer over the client's offline mode.</summary>
public class OfflineRoomTests : MultiplayerTestBase
{
    /// <summary>
    /// Without properties it uses a low-traffic city free ride. It returns with the own room object
    /// present and the message queue running, which the message tests need: anything sent earlier
    /// would wait for the map.
    /// </summary>
    private NetworkController EnterOfflineRoom(PropertyTable props = null)
    {
        var nc = MakeController();
        Assert.True(nc.OfflineMode);
        nc.CreateRoom("Driver", "", 16, props ?? FreeRideProps());
        // Joining loads the map; room messages wait until it has loaded.
        Pump(() => RoomPunObservable.MyObs != null && RealtimeNetwork.IsMessageQueueRunning, "own room object and the map");
        return nc;
    }

    [Fact]
    public void Creating_a_room_joins_it_makes_the_room_object_and_loads_the_map()
    {
        // Draws the suffix once to learn it, then reseeds so that CreateRoom draws the same
        // number. Any other random draw added between the reseeding and the room's creation would
        // break the match.
        Random.InitState(7);
        int expected = Random.Range(0, 100);
        Random.InitState(7);
        var nc = EnterOfflineRoom(FreeRideProps(Map.ParkingArea));

        Assert.Equal("Driver" + expected, RealtimeNetwork.CurrentRoom.Name);
        Assert.Equal(1, Count(LogType.Log, "Creating Room: Driver" + expected));
        Assert.Equal(16, RealtimeNetwork.CurrentRoom.MaxPlayers);
        Assert.True(RealtimeNetwork.CurrentRoom.PublishUserId);
        Assert.Equal(new[] { Map.ParkingArea }, LoadedMaps);
        Assert.False(WaitingView.IsShowing);
        Assert.True(RoomPunObservable.MyObs.pView.IsMine);
        Assert.Contains(RoomPunObservable.MyObs, RoomPunObservable.Instances);
        // The only player in the room has index 0.
        Assert.Equal(0, NetworkController.MyIndex);
        Assert.Equal("GamePlay", nc.CurrentRoomSettings["curScn"]);
    }

    [Fact]
    public void Leaving_the_room_lets_go_of_the_own_room_object()
    {
        var nc = EnterOfflineRoom();
        var first = RoomPunObservable.MyObs;
        RealtimeNetwork.LeaveRoom();
        // The local variable still holds a reference; comparing it with null turns true once the
        // engine has destroyed the object.
        Pump(() => !RealtimeNetwork.InRoom && first == null, "the room object goes with the room");
        Assert.Null(RoomPunObservable.MyObs);

        // The next room's own object is a new one, not the last room's.
        nc.CreateRoom("Driver", "", 16, FreeRideProps());
        Pump(() => RoomPunObservable.MyObs != null, "own room object of the next room");
        // Guards against MyObs still pointing at the last room's object, which would satisfy the
        // wait above too early.
        Assert.NotSame(first, RoomPunObservable.MyObs);
        Assert.True(RoomPunObservable.MyObs.pView.IsMine);
    }

    [Fact]
    public void Room_names_get_an_unpadded_suffix_from_0_to_99()
    {
        var nc = MakeController();
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 60; seed++)
        {
            Random.InitState(seed);
            nc.CreateRoom("Driver", "", 16, FreeRideProps());
            // The pattern takes 0, 7 or 42 but not 07 or 100.
            var m = Regex.Match(RealtimeNetwork.CurrentRoom.Name, "^Driver(0|[1-9][0-9]?)$");
            Assert.True(m.Success, RealtimeNetwork.CurrentRoom.Name);
            seen.Add(int.Parse(m.Groups[1].Value));
            // The room is left and a frame run before the next seed, so that each pass creates its
            // room from outside.
            RealtimeNetwork.LeaveRoom();
            Engine.Step();
        }
        // Sixty draws from 100 values give about 45 different ones on average, so more than 20
        // leaves a wide margin.
        Assert.True(seen.Count > 20); // independent draws, not one fixed suffix
    }

    [Fact]
    public void Messages_reach_the_sender_through_its_own_room_object()
    {
        EnterOfflineRoom();
        var obs = RoomPunObservable.MyObs;
        var race = RaceController.Instance ?? new GameObject("RaceController").AddComponent<RaceController>();

        // Five messages go out before any frame runs, and they must arrive in the order of
        // sending.
        obs.SetPlayerState(RaceState.Ready);
        obs.SetAIState(RaceState.Finished, 1005);
        obs.EverbodyReady();
        Time.timeScale = 1f;
        obs.SetRaceFinished();
        obs.Surrender();
        // Delivers the five messages. Handling the surrender sends a sixth, which is not part of
        // this step.
        Engine.Step();

        // The own surrender sends the own car's Finished, which arrives in the next frame.
        double completedAt = Time.timeAsDouble;
        Engine.Step();
        Assert.Equal(6, race.Received.Count);
        Assert.Equal("PlayerState Finished #1", race.Received[5]);
        Assert.Equal("PlayerState Ready #1", race.Received[0]);
        Assert.Equal("AIState Finished 1005 #1", race.Received[1]);
        // Only the start of the text is checked, because the server's send time cannot be
        // predicted here.
        Assert.StartsWith("StartPlaying ", race.Received[2]);
        // The race end uses the receiver's own game clock, the start the server's send time.
        Assert.Equal("CompletePlaying " + completedAt.ToString(System.Globalization.CultureInfo.InvariantCulture), race.Received[3]);
        Assert.Equal("Surrender #1", race.Received[4]);
    }

    /// <summary>
    /// Mode 0 gives street wheels, while 1 and 3 both give drift wheels, so values above 1 must be
    /// accepted too.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void Free_ride_message_builds_the_level_with_drift_wheels_from_the_wheels_mode(int wheelsMode, bool drift)
    {
        EnterOfflineRoom();
        RoomPunObservable.MyObs.TryStartFreeRide(0, Map.City, wheelsMode, Traffic.High, null);
        Engine.Step();
        // StartedLevels is read back from the log, so this checks the level the game flow was
        // asked for, and that it was asked once.
        var level = Assert.IsType<LevelFreeRide>(Assert.Single(StartedLevels));
        Assert.Equal(drift, level.DriftWheels);
        Assert.Equal(Traffic.High, level.Traffic);
        Assert.Equal(Map.City, level.Map);
    }

    [Fact]
    public void Bad_message_contents_are_logged_and_the_dispatch_goes_on()
    {
        EnterOfflineRoom();
        var obs = RoomPunObservable.MyObs;
        var car = new GameObject("Car").AddComponent<VDX_RaceInfo>();
        var mod = car.gameObject.AddComponent<VDX_CarModification>();
        var race = RaceController.Instance ?? new GameObject("RaceController").AddComponent<RaceController>();
        // Ties the car to the local player before anything is sent, so that this player's design
        // message has a car to land on.
        race.PlayerStates[car] = RealtimeNetwork.LocalPlayer;

        // All seven messages are queued before the single step below. The valid ones come last, so
        // they get through only if the earlier failures do not stop the dispatch.
        RealtimeNetwork.RaiseRpc(obs.pView.ViewID, "Call_PlayerState", RpcTarget.All, 2); // no such race state
        obs.SyncDesign("{ not json");
        // One character over the limit, so this design is refused for its length; the one before
        // it is within the limit but is not valid JSON.
        obs.SyncDesign(new string('x', Modification.MaxJsonLength + 1));
        RealtimeNetwork.RaiseRpc(obs.pView.ViewID, "NoSuchMethod", RpcTarget.All);
        RealtimeNetwork.RaiseRpc(obs.pView.ViewID, "OnNetworkSerializeView", RpcTarget.All); // not remote-callable
        // An empty object is a valid design and fills TemporaryDesign, unlike the two refused
        // ones.
        obs.SyncDesign("{}");
        obs.SetPlayerState(RaceState.Started);
        Engine.Step();

        Assert.Equal(1, Count(LogType.Error, "arguments do not match"));
        // Two bad designs give two design errors, and the two uncallable method names give the two
        // errors below.
        Assert.Equal(2, Count(LogType.Error, "Call_SyncDesign: the design of"));
        Assert.Equal(2, Count(LogType.Error, "no remote-callable method"));
        Assert.NotNull(mod.TemporaryDesign);
        Assert.Equal(new[] { "PlayerState Started #1" }, race.Received);
    }

    /// <summary>
    /// The cases are broken JSON, a type that is not a level, no type, a map number outside the
    /// enum, a list index without a map, and no level at all.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"Type\":\"System.IO.FileInfo\",\"FileName\":\"x\"}")]
    [InlineData("{\"ListIndex\":3}")]
    [InlineData("{\"Type\":\"Korvel.LevelFreeRide\",\"Map\":55}")]
    [InlineData("{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":300}")] // not in the catalogue: no map
    [InlineData(null)]
    public void A_room_whose_level_cannot_be_read_is_left_with_a_notice(string levelJson)
    {
        var props = new PropertyTable { ["curScn"] = "GamePlay" };
        // For null the key is left out, so the room has no level entry instead of an empty one.
        if (levelJson != null) props["LevelJson"] = levelJson;
        // Does not use EnterOfflineRoom, because that waits for a loaded map and none is loaded
        // here.
        var nc = MakeController();
        nc.CreateRoom("Driver", "", 16, props);
        Pump(() => Toasts.Any(t => t.StartsWith("Error Loading Level: ")), "notice");
        Pump(() => !RealtimeNetwork.InRoom, "leaving the room");
        Assert.Empty(LoadedMaps);
    }

    [Fact]
    public void Level_json_that_is_too_long_is_refused_before_parsing()
    {
        // The padding is legal JSON whitespace and the level is otherwise well formed, so only the
        // length can cause the refusal.
        var json = "{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":1" + new string(' ', ILevelConverter.MaxJsonLength) + "}";
        var e = Assert.ThrowsAny<Exception>(() => ILevelConverter.Read(json));
        Assert.Contains("longer than", e.Message);
        // Short enough to pass the length check, so the failure comes from the unknown type and
        // names it.
        var typeless = Assert.ThrowsAny<Exception>(() => ILevelConverter.Read("{\"Type\":\"Korvel.Nope\"}"));
        Assert.Equal("Type is null:Korvel.Nope", typeless.Message);
    }

    [Fact]
    public void Level_json_round_trips_for_every_kind()
    {
        ILevel[] levels =
        {
            new LevelSimple { ListIndex = 3 },
            new LevelScenario { ScenarioIndex = 1, SpecificCar = "Bolt" },
            new LevelFreeRide { Map = Map.ParkingArea, Index = 0, Traffic = Traffic.Medium, DriftWheels = true },
        };
        // Pins the exact text: the type comes first, and a level without a specific car writes no
        // entry for it.
        Assert.Equal("{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":3}", ILevelConverter.Write(levels[0]));
        foreach (var level in levels) Assert.Equal(level, ILevelConverter.Read(ILevelConverter.Write(level)));
        // The car is checked by itself, so the test does not depend on level equality comparing
        // it.
        Assert.Equal("Bolt", ((LevelScenario)ILevelConverter.Read(ILevelConverter.Write(levels[1]))).SpecificCar);
    }

    [Fact]
    public void Leaving_resolves_only_once_the_room_was_left()
    {
        var nc = EnterOfflineRoom();
        // The promise stays pending through the 0.1 s delay and the leaving itself, so code
        // waiting on it can rely on being outside the room.
        var outside = nc.LeaveRoom(0.1f);
        Assert.Equal(PromiseState.Pending, outside.CurState);
        Engine.Step();
        Assert.True(RealtimeNetwork.InRoom); // still waiting out the delay
        Pump(() => outside.CurState != PromiseState.Pending, "leave");
        Assert.Equal(PromiseState.Resolved, outside.CurState);
        Assert.False(RealtimeNetwork.InRoom);
        Assert.Empty(RealtimeNetwork.Views); // the room object went with the room

        // Outside a room there is nothing to wait for, so the call resolves at once and ignores
        // the delay.
        var again = nc.LeaveRoom(0.1f);
        Assert.Equal(PromiseState.Resolved, again.CurState);
    }

    [Fact]
    public void Kept_settings_belong_to_the_current_room_only()
    {
        var nc = EnterOfflineRoom();
        nc.SetRoomSettings("AIAmount", 3);
        Engine.Step();
        Assert.Equal(3, nc.CurrentRoomSettings["AIAmount"]);
        // The condition calls LeaveRoom on every pass. It holds once a call returns already
        // resolved, which happens when the room has been left.
        Pump(() => nc.LeaveRoom(0f).CurState == PromiseState.Resolved && !RealtimeNetwork.InRoom, "leave");

        nc.CreateRoom("Driver", "", 16, FreeRideProps());
        // The count is 2 because the log still holds the first room's map load.
        Pump(() => RealtimeNetwork.InRoom && LoadedMaps.Count == 2, "second room");
        nc.SetRoomSettings("LevelJson", ILevelConverter.Write(new LevelFreeRide { Map = Map.City }));
        Engine.Step();
        // The setting from the first room must not leak into the second, while curScn is there
        // because the second room was created with it.
        Assert.False(nc.CurrentRoomSettings.ContainsKey("AIAmount"));
        Assert.Empty(StartedLevels); // the master does not restart a level it set itself
        Assert.Equal("GamePlay", nc.CurrentRoomSettings["curScn"]);
    }

    [Fact]
    public void Offline_mode_starts_with_the_controller_and_the_saved_nickname()
    {
        // Stored before the controller is made, because the name is handed to the client as the
        // controller starts.
        Database.Instance.NickName.Value = "Ada";
        var nc = MakeController();
        Assert.True(nc.OfflineMode);
        Assert.Equal("Ada", RealtimeNetwork.NickName);
    }

    /// <summary>
    /// With no network the cause is left out of the text; otherwise it is appended by its enum
    /// name.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, DisconnectCause.ClientTimeout, "Check your internet connection !")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, DisconnectCause.ClientTimeout, "Connection Error, Reason:ClientTimeout")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, DisconnectCause.DisconnectByServerLogic, "Connection Error, Reason:DisconnectByServerLogic")]
    public void Disconnect_texts(NetworkReachability reach, DisconnectCause cause, string text)
    {
        Application.ReachabilityOverride = reach;
        Assert.Equal(text, NetworkController.DisconnectText(cause));
    }

    [Fact]
    public void Logger_and_indicator_follow_the_reports()
    {
        var nc = MakeController(showLogs: true);
        Assert.NotNull(nc.GetComponent<PhotonNetworkLogger>());
        var ind = new GameObject("Indicator");
        // Inactive until its four objects are assigned, since the indicator sets them when it is
        // enabled.
        ind.SetActive(false);
        var indicator = ind.AddComponent<PhotonConnectionIndicator>();
        indicator.connected = new GameObject("c");
        indicator.connectedMaster = new GameObject("m");
        indicator.disconnected = new GameObject("d");
        indicator.inRoom = new GameObject("r");
        ind.SetActive(true);
        Assert.True(indicator.disconnected.activeSelf); // offline counts as not connected
        Assert.False(indicator.inRoom.activeSelf);

        nc.CreateRoom("Driver", "", 16, FreeRideProps());
        Engine.Step();
        Assert.True(indicator.inRoom.activeSelf);
        Assert.True(Count(LogType.Log, "OnJoinedRoom") >= 1);

        // Switching it off and on shows that the indicator reads the current state when enabled:
        // the room was joined earlier and no new report arrives.
        ind.SetActive(false);
        ind.SetActive(true);
        Assert.True(indicator.disconnected.activeSelf);
        Assert.True(indicator.inRoom.activeSelf);
    }
}
