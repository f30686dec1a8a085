using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Multiplayer;

/// <summary>
/// Street traffic between the game and a second player (a bare client) on the loopback room server, in the City
/// the room's free ride loads: the master's cars reach the other peer with their colours and streamed state, and
/// the master hand-over moves them to the new master.
/// </summary>
public class TrafficLoopbackTests : MultiplayerTestBase
{
    private readonly TrafficController m_traffic;

    public TrafficLoopbackTests()
    {
        StartServer();
        // Few pooled cars of one kind keep the map quick to set up.
        MapControllerConfigs.Override(new MapControllerConfigs
        {
            TrafficVehiclePoolingCount = 3,
            TrafficVehiclePrefabs = new[] { new ResourceAsset(TrafficCarTemplates.Sedan) },
        });
        // The car templates come from the controller, as in the game: the joining peer never registers them itself.
        var go = new GameObject(nameof(TrafficController));
        Object.DontDestroyOnLoad(go);
        m_traffic = go.AddComponent<TrafficController>();
    }

    public override void Dispose()
    {
        MapControllerConfigs.Override(null);
        base.Dispose();
    }

    private NetworkController ConnectGame()
    {
        var nc = MakeController(autoConnect: true);
        Pump(() => RealtimeNetwork.InLobby, "game in the lobby");
        return nc;
    }

    private void PumpMapLoaded(string what)
        => Pump(() => RealtimeNetwork.IsMessageQueueRunning && !AddressableSceneSystem.Instance.IsBusy && SceneTrafficStorage.Instance != null, what);

    /// <summary>The traffic car state of one stream message: the car's seven values, then the body's pose and velocity.</summary>
    private sealed record CarState(bool Broken, bool Breaking, int PathIndex, int Info, int Point, int Lane, int Order, Vector3 Position);

    private static CarState Decode(ReadOnlySpan<byte> payload)
    {
        var s = new NetworkStream();
        Assert.True(s.BeginRead(payload));
        var state = new CarState(s.ReceiveBool(), s.ReceiveBool(), s.ReceiveInt(), s.ReceiveInt(), s.ReceiveInt(), s.ReceiveInt(), s.ReceiveInt(), s.ReceiveVector3());
        s.ReceiveQuaternion();
        s.ReceiveVector3();
        return state;
    }

    private static byte[] Encode(int point, Vector3 position, Vector3 velocity)
    {
        var store = SceneTrafficStorage.Instance;
        var p = store.RoadPoints[point];
        var s = new NetworkStream();
        s.BeginWrite();
        s.SendNext(false);
        s.SendNext(false);
        s.SendNext(p.LaneWaypointIndex);
        s.SendNext(p.RoadInfoIndex);
        s.SendNext(point);
        s.SendNext(p.LaneNo);
        s.SendNext(TrafficVehicle.LaneOrderOf(p.LaneNo, store.RoadInfos[p.RoadInfoIndex].Lanes.Length));
        s.SendNext(position);
        s.SendNext(Quaternion.identity);
        s.SendNext(velocity);
        return s.Written.ToArray();
    }

    private static Color BodyColour(TrafficVehicle car)
    {
        var block = new MaterialPropertyBlock();
        car.BodyRend.GetPropertyBlock(block);
        return block.GetColor(MaterialPropertyBlock.ColorName);
    }

    // A ring whose band (150 to 240 m out) holds road points: centred on a point, with others 150-240 m away.
    private static Transform RingCentre()
    {
        var positions = SceneTrafficStorage.Instance.Positions;
        foreach (var at in positions)
        {
            int inBand = positions.Count(p => Vector3.Distance(p, at) is > 160f and < 230f);
            if (inBand < 20) continue;
            var go = new GameObject("RingCentre");
            go.transform.position = at;
            return go.transform;
        }
        throw new InvalidOperationException("the City has no point with a band of road around it");
    }

    [Fact]
    public void The_masters_cars_reach_the_other_player_with_colour_and_state_and_the_hand_over_moves_them()
    {
        var nc = ConnectGame();
        nc.CreateRoom("Ada", "", 16, FreeRideProps());
        PumpMapLoaded("hosting and the City");
        Assert.True(RealtimeNetwork.IsMasterClient);

        var bea = Other("Bea");
        var records = new List<InstantiationRecord>();
        var states = new Dictionary<int, CarState>();
        var owners = new Dictionary<int, int>();
        var destroyed = new List<int>();
        bea.InstantiationReceived += r => { if (r.PrefabPath.StartsWith("Traffic/", StringComparison.Ordinal)) records.Add(r); };
        bea.StreamReceived += (view, _, _, payload) => { if (records.Any(r => r.ViewId == view)) states[view] = Decode(payload); };
        bea.OwnershipChanged += (view, _, owner) => owners[view] = owner;
        bea.DestroyReceived += destroyed.Add;
        bea.JoinRoom(RealtimeNetwork.CurrentRoom.Name);
        Pump(() => bea.InRoom, "Bea joins");

        m_traffic.InitializeMap();
        var centre = RingCentre();
        m_traffic.AddArea(centre);
        m_traffic.MaxVehicleAmount = 3;
        Pump(() => TrafficVehicle.Instances.Count == 3 && records.Count == 3 && records.All(r => states.ContainsKey(r.ViewId)), "three cars at Bea with their state");

        var store = SceneTrafficStorage.Instance;
        foreach (var car in TrafficVehicle.Instances)
        {
            Assert.True(car.pView.IsMine);
            var record = Assert.Single(records, r => r.ViewId == car.pView.ViewID);
            // The spawn data is the colour text the car shows.
            var text = Assert.IsType<string>(Assert.Single(record.Data));
            Assert.Matches("^#[0-9A-F]{8}$", text);
            Assert.Equal(text, TrafficVehicle.ColourText(BodyColour(car)));
        }
        // The streamed state follows the cars as they drive: Bea's poses move on with them, with valid indexes
        // of this map.
        var cars = TrafficVehicle.Instances.ToList();
        var from = cars.ToDictionary(c => c.pView.ViewID, c => c.transform.position);
        TrafficVehicle watched = null;
        Pump(() =>
        {
            watched = cars.FirstOrDefault(c =>
            {
                int v = c.pView.ViewID;
                return Vector3.Distance(c.transform.position, from[v]) > 5f && Vector3.Distance(states[v].Position, from[v]) > 5f
                    && Vector3.Distance(states[v].Position, c.transform.position) < 10f;
            });
            return watched != null;
        }, "a car drives on and Bea's copy follows");
        var seen = states[watched.pView.ViewID];
        Assert.False(seen.Broken);
        Assert.InRange(seen.Info, 0, store.RoadInfos.Length - 1);
        Assert.InRange(seen.Point, 0, store.RoadPoints.Length - 1);
        Assert.InRange(seen.Lane, 0, store.RoadInfos[seen.Info].Lanes.Length - 1);
        Assert.Equal(TrafficVehicle.LaneOrderOf(seen.Lane, store.RoadInfos[seen.Info].Lanes.Length), seen.Order);

        // Leaving hands the master role and every car to Bea before the room is left.
        int spawns = m_traffic.Spawns;
        nc.TransferMaster();
        int beaActor = bea.LocalPlayer.ActorNumber;
        Pump(() => bea.IsMasterClient && records.All(r => owners.TryGetValue(r.ViewId, out int o) && o == beaActor), "Bea is master and owns the cars");
        Pump(() => TrafficVehicle.Instances.All(c => !c.pView.IsMine), "the game sees the cars go");
        Assert.All(TrafficVehicle.Instances, c => Assert.False(c.Rigid.useGravity));

        // The old master's refreshes only log refusals: it removes and spawns nothing.
        centre.position += new Vector3(40f, 0f, 0f);
        Pump(() => Count(LogType.Error, "Only master client can fill streets") >= 1, "a refresh on the old master");
        Assert.True(Count(LogType.Error, "Only master client can clear streets") >= 1);
        Assert.Equal(spawns, m_traffic.Spawns);
        Assert.Equal(3, TrafficVehicle.Instances.Count);
        Assert.Empty(destroyed);
    }

    [Fact]
    public void A_player_who_becomes_master_initialises_the_map_and_drives_the_cars_it_was_shown()
    {
        var nc = ConnectGame();
        var bea = Other("Bea");
        Assert.True(bea.CreateRoom("Bea1", new RoomOptions { MaxPlayers = 16, PublishUserId = true, CustomRoomProperties = FreeRideProps() }));
        Pump(() => bea.InRoom, "Bea hosts");
        bea.Instantiate(NetworkController.RoomObserverPath, null, null);
        var gameStreams = new HashSet<int>();
        bea.StreamReceived += (view, sender, _, _) => { if (sender != bea.LocalPlayer.ActorNumber) lock (gameStreams) gameStreams.Add(view); };
        nc.JoinRoom("Bea1", "");
        PumpMapLoaded("joining and the City");
        Assert.False(RealtimeNetwork.IsMasterClient);
        Assert.Null(m_traffic.Grid);

        // Bea, the master, spawns a green car on a road point and streams it there, then 10 m further on.
        var store = SceneTrafficStorage.Instance;
        int point = Enumerable.Range(0, store.RoadPoints.Length).First(p => store.RoadInfos[store.RoadPoints[p].RoadInfoIndex].Lanes[store.RoadPoints[p].LaneNo].Positions.Length > 4);
        var at = store.Positions[point] + Vector3.up * 0.1f;
        var record = bea.Instantiate(TrafficCarTemplates.Sedan, new[] { at.x, at.y, at.z }, new[] { 0f, 0f, 0f, 1f }, 0, new object[] { "#00FF00FF" });
        Pump(() => RealtimeNetwork.GetView(record.ViewId) != null, "the game shows Bea's car");
        var car = RealtimeNetwork.GetView(record.ViewId).GetComponent<TrafficVehicle>();
        Assert.False(car.pView.IsMine);
        Assert.False(car.Drives);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), BodyColour(car));

        var next = at + new Vector3(10f, 0f, 0f);
        bea.SendStream(record.ViewId, Encode(point, at, Vector3.zero));
        Pump(() => car.pathToFollow != null, "the state arrives");
        Assert.Equal(point, car.RoadPointIndex);
        Assert.Equal(store.RoadPoints[point].RoadInfoIndex, car.RoadInfoIndex);
        Assert.Equal(store.RoadPoints[point].LaneNo, car.RoadLane);
        Assert.Equal(store.RoadPoints[point].LaneWaypointIndex, car.CurrentPathIndex);
        bea.SendStream(record.ViewId, Encode(point, next, new Vector3(10f, 0f, 0f)));
        Pump(() => Vector3.Distance(car.transform.position, next) < 0.5f, "the game's copy moves to Bea's pose");
        Assert.Equal(0f, car.DefaultSpeed);

        // A ring around the car, as the player's car would have, keeps it on the new master's streets.
        var ring = new GameObject("RingCentre").transform;
        ring.position = car.transform.position;
        m_traffic.AddArea(ring);

        // Bea leaves the role as the game would: master first, then her cars.
        var ada = bea.CurrentRoom.GetPlayer(RealtimeNetwork.LocalPlayer.ActorNumber);
        Assert.True(bea.SetMasterClient(ada));
        Assert.True(bea.TransferOwnership(record.ViewId, ada));
        Pump(() => RealtimeNetwork.IsMasterClient && car.pView.IsMine, "the game is master and owns the car");
        Assert.Equal(1, Count(LogType.Log, "Master client changed to " + RealtimeNetwork.LocalPlayer.NickName));
        Assert.Equal(1, Count(LogType.Log, "I'm master client"));
        Assert.NotNull(m_traffic.Grid);
        Assert.Same(store, m_traffic.Store);

        // The new master drives the car on from what the stream told it, with a speed of its own.
        var taken = car.transform.position;
        Pump(() => Vector3.Distance(car.transform.position, taken) > 3f, "the game drives the car");
        Assert.True(car.Drives);
        Assert.True(car.Rigid.useGravity);
        Assert.InRange(car.DefaultSpeed, MapControllerConfigs.Instance.TrafficVehicleMinSpeed, MapControllerConfigs.Instance.TrafficVehicleMaxSpeed);
        Assert.Equal(car.RoadLaneOrder < 0, car.toNegative);
        Pump(() => { lock (gameStreams) return gameStreams.Contains(record.ViewId); }, "Bea gets the car's state from the game");
    }
}
