/*
 * Runs a race between the game and a bare second client on a local room server, and once offline
 * in a solo room. SetUpRace hosts the room, spawns the game's room object and car, then lets Bea
 * join with hers; StartRace takes both to Started. Bea has no game logic, so her state and
 * progress are sent by hand as RPCs, and m_otherRpcs keeps what reaches her. Network steps are
 * awaited with Pump, because messages arrive some frames after they are sent. The offline tests
 * use BuildRace or a bare controller and simply step the engine.
 */
using Korvel;
using NightCourier.Game.Tests.Multiplayer;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Game;

/// <summary>
/// A race between the game and a second player (a bare client speaking the game's messages) on a loopback room
/// server, set up in the room directly: a one-lap level over a 5-checkpoint loop, one catalogue car each, no map.
/// The game hosts, so it is the master that starts and completes the race.
/// </summary>
public class RaceRoomTests : MultiplayerTestBase
{
    /// <summary>
    /// The two sides use different cars, so a test can pair the path of one with the id of the
    /// other and expect a refusal.
    /// </summary>
    private const string MyCarId = "Hatch01";
    private const string OtherCarId = "Sedan01";

    /// <summary>
    /// RPCs in the order they reached Bea's client; the tests read it as her view of the race.
    /// </summary>
    private readonly List<RpcMessage> m_otherRpcs = new();
    private readonly Transform[] m_cps = new Transform[5];
    private RaceController m_race;
    private RealtimeClient m_other;
    /// <summary>
    /// View ids of Bea's room object and car. Her player states go out on the first, her race
    /// progress on the second.
    /// </summary>
    private int m_otherObs, m_otherCarView;

    public RaceRoomTests()
    {
        StartServer();
        // Light race cars: a network view and the race participant, nothing that drives.
        foreach (var id in new[] { MyCarId, OtherCarId })
        {
            string carId = id;
            // Registered under the path the game spawns cars from, so the own car and Bea's copy
            // are both made from this light template.
            Resources.RegisterTemplate(RaceController.CarPathPrefix + carId, () =>
            {
                var t = GameObject.CreateTemplate(carId);
                t.AddComponent<NetworkView>();
                t.AddComponent<VDX_RaceInfo>();
                return t;
            });
        }
    }

    private VDX_RaceInfo Mine => m_race.MyCar;
    /// <summary>
    /// Looked up again on each read, and null until Bea's car has reached the game, so waits test
    /// it for null first.
    /// </summary>
    private VDX_RaceInfo Theirs => RealtimeNetwork.GetView(m_otherCarView)?.GetComponent<VDX_RaceInfo>();
    private int OtherActor => m_other.LocalPlayer.ActorNumber;
    private int MyActor => RealtimeNetwork.LocalPlayer.ActorNumber;

    /// <summary>The game hosts the race's room with its room object and car; Bea joins with hers.</summary>
    private void SetUpRace()
    {
        RealtimeNetwork.NickName = "Ada";
        Assert.True(RealtimeNetwork.ConnectUsingSettings(ServerSettings()));
        Pump(() => RealtimeNetwork.IsConnectedAndReady, "the game connects");
        // The level travels as JSON in the room properties, and BuildRace reads it back from
        // there.
        var props = new PropertyTable { ["LevelJson"] = ILevelConverter.Write(LevelList.GetLevelSimple(0)) };
        Assert.True(RealtimeNetwork.CreateRoom("Race", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = props }));
        Pump(() => RealtimeNetwork.InRoom, "the game hosts");
        RealtimeNetwork.Instantiate(NetworkController.RoomObserverPath, Vector3.zero, Quaternion.identity);
        Pump(() => RoomPunObservable.MyObs != null, "the own room object starts");

        // Needs the joined room: it reads the room's properties and spawns the own car over the
        // network.
        BuildRace();

        m_other = Other("Bea");
        // Subscribed before joining, so no RPC can reach her unrecorded.
        m_other.RpcReceived += m_otherRpcs.Add;
        Assert.True(m_other.JoinRoom(RealtimeNetwork.CurrentRoom.Name));
        // Waits for both sides, as Bea may know she is in the room before the game lists her as a
        // player.
        Pump(() => m_other.InRoom && RealtimeNetwork.PlayerList.Length == 2, "Bea joins");
        m_otherObs = m_other.Instantiate(NetworkController.RoomObserverPath, null, null).ViewId;
        // The float array is the position, x = 5. The object array carries the catalogue id, which
        // has to match the one in the path or the game refuses the car.
        m_otherCarView = m_other.Instantiate(RaceController.CarPathPrefix + OtherCarId, new float[] { 5, 0, 0 }, null, 0,
            new object[] { OtherCarId, "" }).ViewId;
        // Bea has her view ids at once, but the game creates its copies only when the messages
        // arrive.
        Pump(() => Theirs != null && RealtimeNetwork.GetView(m_otherObs) != null, "Bea's room object and car reach the game");
    }

    /// <summary>The race controller over the room's level and a 5-checkpoint loop, with the own car spawned.</summary>
    private void BuildRace()
    {
        m_race = new GameObject("RaceController").AddComponent<RaceController>();
        for (int i = 0; i < m_cps.Length; i++)
        {
            var go = new GameObject("Checkpoint " + i) { tag = "Waypoint" };
            // 1.2566 is a fifth of a full turn in radians, so the five points lie evenly on a
            // circle of radius 100. Checkpoint 1, for example, is at about x 30.9, z 95.1.
            go.transform.position = new Vector3(100f * MathF.Cos(i * 1.2566f), 0f, 100f * MathF.Sin(i * 1.2566f));
            go.AddComponent<RoadCheckpoint>();
            m_cps[i] = go.transform;
        }
        m_race.CheckPoints = m_cps;
        m_race.CurrentRaceInitInfo = new RaceInitializationInfo(RealtimeNetwork.CurrentRoom.CustomProperties);
        // The tests drive the loop once and expect a finish, which holds only for a one-lap level.
        Assert.Equal(1, m_race.CurrentRaceInitInfo.Level.GetDetails().Laps);
        m_race.MyCar = RealtimeNetwork.Instantiate(RaceController.CarPathPrefix + MyCarId, Vector3.zero, Quaternion.identity, 0,
            new object[] { MyCarId, "" }).GetComponent<VDX_RaceInfo>();
    }

    /// <summary>
    /// Speaks through Bea's room object with the state as a number. Target All also brings the
    /// message back into her own list, which the finish-order check needs.
    /// </summary>
    private void OtherSends(RaceState state) => m_other.RaiseRpc(m_otherObs, "Call_PlayerState", RpcTarget.All, (int)state);

    /// <summary>Both are ready; the master's start wait lets the countdown run until both cars are Started.</summary>
    private void StartRace()
    {
        m_race.SetState(RaceState.Ready);
        OtherSends(RaceState.Ready);
        // Checks the count as well as the states: with only one car in the table, All would pass
        // too early.
        Pump(() => m_race.PlayerStates.Count == 2 && m_race.PlayerStates.Keys.All(c => c.CurrentState == RaceState.Ready), "both ready");
        PromiseExt.RunAsPromise(m_race.WaitPlayersToStart(), m_race, -1);
        Pump(() => m_otherRpcs.Any(m => m.Method == "Call_EverbodyReady"), "everybody-ready reaches Bea");
        Pump(() => Mine.CurrentState == RaceState.Started, "the countdown ends");
        // The bare client runs no countdown, so her Started is sent for her once the game's own
        // has ended.
        OtherSends(RaceState.Started);
        Pump(() => Theirs.CurrentState == RaceState.Started, "Bea starts");
    }

    /// <summary>
    /// Passes checkpoints by index without moving the car. On the one-lap level 0 to 4 in order
    /// ends the race.
    /// </summary>
    private void IDrive(params int[] order)
    {
        foreach (int i in order) Mine.PassCheckpoint(m_cps[i].GetComponent<RoadCheckpoint>());
    }

    /// <summary>Bea's peer drives her car: it shares the progress at the line, then sends its Finished.</summary>
    private void OtherFinishes(float time)
    {
        // The arguments are checkpoints passed, laps, completed, race time and next checkpoint,
        // where -1 means none. Progress goes before the Finished state, so the game already has
        // her time when it ranks her.
        m_other.RaiseRpc(m_otherCarView, "PunSyncRaceProgress", RpcTarget.Others, 5, 1, true, time, -1);
        OtherSends(RaceState.Finished);
    }

    /// <summary>
    /// Actor numbers of those who sent Finished, in the order Bea received them. Convert.ToInt32
    /// copes with whichever integer type the state arrives as.
    /// </summary>
    private List<int> FinishedSendersSeenByOther()
        => m_otherRpcs.Where(m => m.Method == "Call_PlayerState" && Convert.ToInt32(m.Args[0]) == (int)RaceState.Finished)
            .Select(m => m.SenderActor).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_to_finish_wins_on_both_peers_and_remote_rows_show_remote_times(bool gameFirst)
    {
        SetUpRace();
        StartRace();
        // Lets the race clock move, as the result is later expected to hold a time above zero.
        RunSeconds(1);
        if (gameFirst)
        {
            IDrive(0, 1, 2, 3, 4);
            // Bea sends hers only after the game's has reached her, which fixes the order of the
            // two messages.
            Pump(() => FinishedSendersSeenByOther().Count == 1, "the game's Finished reaches Bea");
            OtherFinishes(41.5f);
        }
        else
        {
            OtherFinishes(41.5f);
            // FinishOrder counts from 0, so this waits until Bea is ranked first before the game's
            // car crosses the line.
            Pump(() => Theirs.FinishOrder == 0, "Bea's Finished reaches the game");
            IDrive(0, 1, 2, 3, 4);
        }
        Pump(() => m_race.LastRaceResultInfo != null, "the race completes");
        Pump(() => m_otherRpcs.Any(m => m.Method == "Call_RaceFinished"), "race-finished reaches Bea");

        // Both peers saw the Finished messages in the server's order, so both rank the same way.
        var firstActor = gameFirst ? MyActor : OtherActor;
        var secondActor = gameFirst ? OtherActor : MyActor;
        Assert.Equal(new[] { firstActor, secondActor }, FinishedSendersSeenByOther());
        Assert.Equal(gameFirst ? 0 : 1, Mine.FinishOrder);
        Assert.Equal(gameFirst ? 1 : 0, Theirs.FinishOrder);

        var r = m_race.LastRaceResultInfo;
        Assert.True(r.IsOnline);
        Assert.Equal(gameFirst, r.IsMissionSuccesful);
        Assert.Equal(gameFirst ? 0 : 1, r.MyIndex);
        Assert.Equal(gameFirst ? new[] { "Ada", "Bea" } : new[] { "Bea", "Ada" }, r.Results.Select(x => x.Nickname));
        Assert.All(r.Results, x => Assert.True(x.Finished && !x.IsAI));
        var bea = r.Results.Single(x => x.Nickname == "Bea");
        // Bea's row must show the time she sent, not one measured by the game.
        Assert.Equal(41.5f, bea.PlayTime);
        Assert.Equal(r.RaceTime, r.MyResult.PlayTime);
        Assert.True(r.RaceTime > 0f);
        Assert.Equal(1, Count(LogType.Log, "------ RACE COMPLETED ------"));
        Assert.Equal(1, m_otherRpcs.Count(m => m.Method == "Call_RaceFinished"));
    }

    /// <summary>
    /// Bea leaves either before the start, while her state is still NotReady, or in the middle of
    /// the race. In both cases her car must stop holding up the others.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_leaves_lets_the_race_start_and_complete(bool leavesBeforeReady)
    {
        SetUpRace();
        if (leavesBeforeReady)
        {
            OtherSends(RaceState.NotReady);
            // The game has not set a state of its own yet, so the one entry in the table is Bea's.
            Pump(() => m_race.PlayerStates.Count == 1, "Bea's state arrives");
            m_other.Disconnect();
            Pump(() => RealtimeNetwork.PlayerList.Length == 1, "the game sees Bea leave");
            m_race.SetState(RaceState.Ready);
            // Bea's last word was NotReady. The start wait would go on for good if her car still
            // counted.
            PromiseExt.RunAsPromise(m_race.WaitPlayersToStart(), m_race, -1);
            Pump(() => Mine.CurrentState == RaceState.Started, "the race starts without Bea");
        }
        else
        {
            StartRace();
            m_other.Disconnect();
            Pump(() => RealtimeNetwork.PlayerList.Length == 1, "the game sees Bea leave");
        }
        RunSeconds(1);
        IDrive(0, 1, 2, 3, 4);
        Pump(() => m_race.LastRaceResultInfo != null, "the race completes");

        Assert.Equal(1, Count(LogType.Log, "PlayerLeft:Bea"));
        Assert.Equal(0, Count(LogType.Error, "PlayerLeft:"));
        Assert.Equal(1, Count(LogType.Log, "All Players FINISHED"));
        Assert.Equal(1, Count(LogType.Log, "------ RACE COMPLETED ------"));
        // Her entry has to leave the table, or the finish wait would look for a Finished that
        // cannot come. It also keeps her out of the result rows.
        Assert.DoesNotContain(m_race.PlayerStates.Keys, c => c.PView.OwnerActorNr == OtherActor);
        var r = m_race.LastRaceResultInfo;
        Assert.True(r.IsMissionSuccesful);
        Assert.Equal(new[] { "Ada" }, r.Results.Select(x => x.Nickname));
    }

    [Fact]
    public void Progress_from_a_player_who_does_not_own_the_car_and_cars_of_no_catalogue_kind_are_refused()
    {
        SetUpRace();
        // Bea claims the game's car finished a lap, and tries objects that are no race car of the catalogue.
        int myView = Mine.PView.ViewID;
        // The message names the game's car but comes from Bea, who does not own it.
        m_other.RaiseRpc(myView, "PunSyncRaceProgress", RpcTarget.All, 5, 1, true, 1f, -1);
        // Four spawns, each wrong in one way: an id not in the catalogue, an id that differs from
        // the path, a number where a string belongs, and a view that is no car. Each must log its
        // own refusal.
        m_other.Instantiate("Car/Mine", null, null, 0, new object[] { "Mine", "" });
        m_other.Instantiate(RaceController.CarPathPrefix + MyCarId, null, null, 0, new object[] { OtherCarId, "" });
        m_other.Instantiate(RaceController.CarPathPrefix + MyCarId, null, null, 0, new object[] { MyCarId, 42 });
        m_other.Instantiate("UI/Views/ShopView", null, null, 0, null);
        Pump(() => Count(LogType.Warning, "PunSyncRaceProgress refused") == 1 && Count(LogType.Error, "PoolPhoton refused") == 4, "the refusals");

        Assert.False(Mine.IsRaceFinished());
        Assert.Empty(Mine.PassedCPs);
        Assert.Equal(0, Mine.CurrentLap);
        Assert.Equal(4, Count(LogType.Error, "Could not create"));
        Assert.Equal(2, VDX_RaceInfo.Instances.Count);
        // Bea owns just the two objects from the set-up, so none of the refused spawns left a view
        // behind. Sorting works because her room object was created first and has the lower id.
        Assert.Equal(new[] { m_otherObs, m_otherCarView }, RealtimeNetwork.Views.Keys.Where(v => RealtimeNetwork.GetView(v).OwnerActorNr == OtherActor).OrderBy(v => v));

        // The owner's own progress is heard.
        m_other.RaiseRpc(m_otherCarView, "PunSyncRaceProgress", RpcTarget.Others, 3, 0, false, 12.5f, 3);
        Pump(() => Theirs.PassedCPs.Count == 3, "Bea's progress");
        Assert.Equal(12.5f, Theirs.TotalRaceTime);
        Assert.Same(m_cps[3], Theirs.nextCP);
    }

    [Fact]
    public void Offline_the_race_starts_only_after_ready_and_completes_once_with_two_finished_in_one_frame()
    {
        // No server is involved in this mode; a single engine step after each network call is
        // enough here.
        RealtimeNetwork.OfflineMode = true;
        var props = new PropertyTable { ["LevelJson"] = ILevelConverter.Write(LevelList.GetLevelSimple(0)) };
        Assert.True(RealtimeNetwork.CreateRoom("Solo", new RoomOptions { CustomRoomProperties = props }));
        Engine.Step();
        RealtimeNetwork.Instantiate(NetworkController.RoomObserverPath, Vector3.zero, Quaternion.identity);
        Engine.Step();
        BuildRace();
        m_race.SetState(RaceState.NotReady);
        PromiseExt.RunAsPromise(m_race.WaitPlayersToStart(), m_race, -1);

        // Nobody pressed Ready: however long the master checks, nothing starts.
        RunSeconds(10);
        Assert.Equal(RaceState.NotReady, Mine.CurrentState);
        Assert.Equal(0, Count(LogType.Log, "All Players READY"));
        Assert.DoesNotContain(m_race.Received, r => r.StartsWith("StartPlaying"));

        // Ready: the master's next check (at most 3 s on) starts the countdown, then the race.
        m_race.SetState(RaceState.Ready);
        RunSeconds(RaceController.CheckInterval + 0.1);
        Assert.Equal(1, Count(LogType.Log, "All Players READY"));
        // At most 360 frames, so a countdown that hangs fails the next assert instead of looping
        // forever.
        for (int f = 0; f < 6 * 60 && Mine.CurrentState != RaceState.Started; f++) Engine.Step();
        Assert.Equal(RaceState.Started, Mine.CurrentState);
        RunSeconds(2);
        // The clock counts from the start of the race: the 10 seconds of waiting and the countdown
        // are not in it.
        Assert.InRange(m_race.RaceTime, 1.9f, 2.1f);

        // The line, and a surrender in the same frame: two Finished arrive together in the next frame.
        IDrive(0, 1, 2, 3, 4);
        m_race.OnSurrenderPlayer(RealtimeNetwork.LocalPlayer);
        string finished = "PlayerState Finished #" + MyActor;
        // Messages are not handled in the frame that sends them, so neither Finished has been
        // received yet.
        Assert.DoesNotContain(finished, m_race.Received);
        RunSeconds(1);
        Assert.Equal(2, m_race.Received.Count(r => r == finished));
        // The first Finished starts the wait for all players; the second finds it running and
        // starts no other.
        Assert.Equal(1, Count(LogType.Log, "Finish wait already running"));
        Assert.Equal(1, m_race.Received.Count(r => r.StartsWith("CompletePlaying")));
        Assert.Equal(1, Count(LogType.Log, "All Players FINISHED"));
        Assert.Equal(1, Count(LogType.Log, "------ RACE COMPLETED ------"));
        // The completion guard is not even reached, because the single finish wait completes the
        // race only once.
        Assert.Equal(0, Count(LogType.Warning, "the second completion is ignored"));
        Assert.Equal(0, Mine.FinishOrder);
        var r = m_race.LastRaceResultInfo;
        Assert.False(r.IsOnline);
        Assert.True(r.IsMissionSuccesful);
        Assert.InRange(r.RaceTime, 1.9f, 2.1f);
    }

    [Theory]
    [InlineData("NoSuchCar")]
    [InlineData("../Car/Hatch01")]
    [InlineData("Hatch01/../Sedan01")]
    public void A_specific_car_that_is_no_catalogue_id_fails_with_car_not_found(string specificCar)
    {
        RealtimeNetwork.OfflineMode = true;
        RealtimeNetwork.CreateRoom("Solo");
        Engine.Step();
        m_race = new GameObject("RaceController").AddComponent<RaceController>();

        // The two ids with dots would lead to a registered car if the path were resolved, so the
        // id itself must be looked up in the catalogue. The failure surfaces as an exception with
        // the id in it, and as a toast for the player.
        var e = Assert.Throws<InvalidOperationException>(() => m_race.SpawnMyCar(Vector3.zero, Quaternion.identity, specificCar));

        Assert.Equal("Car Resource not found " + specificCar, e.Message);
        Assert.Contains("Error: Car not found !", Toasts);
        Assert.Null(m_race.MyCar);
        // Nothing may be left in the room after the failure, neither as MyCar nor as a network
        // view.
        Assert.DoesNotContain(RealtimeNetwork.Views.Values, v => v.GetComponent<VDX_RaceInfo>() != null);
    }
}
