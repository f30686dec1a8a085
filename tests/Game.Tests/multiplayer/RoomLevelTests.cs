/*
 * Checks how room settings and level starts travel as property changes, once with the game as
 * master and once with it as an ordinary player. With the game as master, a bare client records
 * the changes it receives, which shows what was really published. With the bare client as master,
 * the game's loaded maps and started levels show how it reacted. The map of the room must have
 * finished loading before a test sends anything further.
 */
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Multiplayer;

/// <summary>Room properties that start levels, between the game and a bare client on the loopback server.</summary>
public class RoomLevelTests : MultiplayerTestBase
{
    /// <summary>
    /// Keeps each change as a table of its own, in order of arrival. That way one change with two
    /// keys can be told from two changes with one key each.
    /// </summary>
    private sealed class PropertyChanges : IInRoomCallbacks
    {
        public readonly List<PropertyTable> Seen = new();
        public void OnRoomPropertiesUpdate(PropertyTable changed) => Seen.Add(changed);
        public void OnPlayerEnteredRoom(Player newPlayer) { }
        public void OnPlayerLeftRoom(Player otherPlayer) { }
        public void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps) { }
        public void OnMasterClientSwitched(Player newMasterClient) { }
    }

    public RoomLevelTests() => StartServer();

    private NetworkController ConnectGame()
    {
        var nc = MakeController(autoConnect: true);
        Pump(() => RealtimeNetwork.InLobby, "game in the lobby");
        return nc;
    }

    [Fact]
    public void A_settings_change_of_the_master_publishes_only_its_keys_and_a_start_writes_its_keys_in_one_change()
    {
        var nc = ConnectGame();
        nc.CreateRoom("Host", "", 16, FreeRideProps());
        Pump(() => RealtimeNetwork.InRoom && RealtimeNetwork.IsMessageQueueRunning, "hosting and the map");
        var bea = Other("Bea");
        var changes = new PropertyChanges();
        bea.AddCallbackTarget(changes);
        bea.JoinRoom(RealtimeNetwork.CurrentRoom.Name);
        Pump(() => bea.InRoom, "Bea joins");

        nc.SetRoomSettings("AIAmount", 3);
        Pump(() => changes.Seen.Count == 1, "the change reaches Bea");
        Assert.Equal(new[] { "AIAmount" }, changes.Seen[0].Keys);
        // The master's settings are read only after its change has come back, which is a separate
        // arrival from the one at Bea.
        Pump(() => nc.CurrentRoomSettings.ContainsKey("AIAmount"), "the change comes back to the master");
        Assert.Equal(3, nc.CurrentRoomSettings["AIAmount"]);

        var level = new LevelFreeRide { Map = Map.City, Traffic = Traffic.High };
        Game.TryStartFreeRide(level);
        Pump(() => changes.Seen.Count == 2, "the start reaches Bea");
        // Both keys must come in one table, so no receiver sees the level without the scene.
        // Ordinal order puts capitals first, hence "LevelJson" before "curScn".
        Assert.Equal(new[] { "LevelJson", "curScn" }, changes.Seen[1].Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(ILevelConverter.Write(level), changes.Seen[1]["LevelJson"]);
        Assert.Equal(3, nc.activeRoomSettings["AIAmount"]);
    }

    [Fact]
    public void An_ai_amount_change_starts_nothing_and_one_free_ride_start_loads_the_map_once_on_a_player_who_is_not_master()
    {
        var nc = ConnectGame();
        var bea = Other("Bea");
        Assert.True(bea.CreateRoom("Bea1", new RoomOptions { MaxPlayers = 16, CustomRoomProperties = FreeRideProps() }));
        Pump(() => bea.InRoom, "Bea hosts");
        var beaView = bea.Instantiate(NetworkController.RoomObserverPath, null, null).ViewId;
        nc.JoinRoom("Bea1", "");
        Pump(() => RoomPunObservable.MyObs != null && RealtimeNetwork.IsMessageQueueRunning && RealtimeNetwork.GetView(beaView) != null, "joining and its map");
        Assert.Equal(new[] { Map.City }, LoadedMaps);

        bea.CurrentRoom.SetCustomProperties(new PropertyTable { ["AIAmount"] = 5 });
        Pump(() => nc.activeRoomSettings.TryGetValue("AIAmount", out var n) && Equals(n, 5), "the AI amount arrives");
        // Leaves time for a wrongly triggered start to show up before the lists are checked.
        PumpFor(100);
        Assert.Empty(StartedLevels);
        Assert.Single(LoadedMaps);

        // The master's start: its message to everybody, then its level property.
        var level = new LevelFreeRide { Map = Map.City, Traffic = Traffic.Medium };
        // The message starts the level and the property then describes the same one. The game has
        // to recognise it as already loading or playing, which the log line below confirms, and
        // not start it again.
        bea.RaiseRpc(beaView, "Call_TryStartFreeRide", RpcTarget.All, 0, (int)Map.City, 0, (int)Traffic.Medium, null);
        bea.CurrentRoom.SetCustomProperties(new PropertyTable { ["curScn"] = "GamePlay", ["LevelJson"] = ILevelConverter.Write(level) });
        Pump(() => Count(LogType.Log, "LevelJson: FreeRide_City_00 is already loading or playing") == 1, "the level property arrives");
        Pump(() => RealtimeNetwork.IsMessageQueueRunning && !AddressableSceneSystem.Instance.IsBusy, "the map reloads");
        // The game built its own level from the message, so this compares by value, and a second
        // start would add another entry.
        Assert.Equal(new[] { level }, StartedLevels);
        Assert.Equal(2, LoadedMaps.Count); // the join, then this start: once
    }
}
