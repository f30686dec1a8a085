/*
 * Drives the room screen of one game client against a loopback server, with bare clients as the
 * other players, and checks both what the screen shows and what those clients receive. The
 * constructor takes the game as far as the lobby; a test then hosts through HostThroughLobby or
 * joins a room that a bare client made. Shown values change only after the server reports back, so
 * a click is followed by Pump on a condition, or by PumpFor when the point is that nothing
 * changes. Rows are looked up by nickname, so the players in a test need different names.
 */
using Korvel;
using NightCourier.Platform.Networking;
using static NightCourier.Game.Tests.Multiplayer.LobbyViewTests;

namespace NightCourier.Game.Tests.Multiplayer;

/// <summary>The room screen: the game reaches a room through the lobby; other players are bare clients on the same loopback server.</summary>
public class RoomViewTests : MultiplayerTestBase
{
    /// <summary>
    /// Set by the callback in the constructor and not updated later, so after a room is left it
    /// still refers to the first lobby.
    /// </summary>
    private MultiplayerView m_lobby;
    private InRoomView View => InRoomView.Instance;

    public RoomViewTests()
    {
        StartServer();
        Database.Instance.NickName.Value = "Driver";
        // Both levels use the City map and differ only in ListIndex, so a picked level can be told
        // apart by that number alone.
        var catalogue = ScriptableObject.CreateInstance<LevelList>();
        catalogue.SimpleLevels[new LevelSimple { ListIndex = 0 }] = new LevelDetails { Map = Map.City };
        catalogue.SimpleLevels[new LevelSimple { ListIndex = 1 }] = new LevelDetails { Map = Map.City };
        LevelList.UseForTests(catalogue);
        MakeController();
        MultiplayerScreens.EnsureBuilt();
        MultiplayerScreens.OpenLobby().Then(l => m_lobby = l);
        // The screen arrives through a callback and the network joins the lobby on its own, so
        // both are awaited before a test may click anything.
        Pump(() => m_lobby != null && RealtimeNetwork.InLobby, "lobby");
    }

    /// <summary>The game creates a room through the lobby with the given maximum; the room view opens on joining.</summary>
    private void HostThroughLobby(int max)
    {
        // The maximum is typed as text, which lets a test ask for a value outside the range of the
        // step buttons, such as 16.
        m_lobby.MaxPlayer.text = max.ToString();
        m_lobby.RoomName.text = "Host";
        Click(m_lobby.CreateBtn);
        Pump(() => View.IsOpen && RoomPunObservable.MyObs != null, "hosting");
    }

    /// <summary>
    /// Needs the game to be in a room with a free seat. It waits for the client to be in and for
    /// the game to show its row, so callers can use RowOf(nick) straight away.
    /// </summary>
    private RealtimeClient Joins(string nick)
    {
        var c = Other(nick);
        c.JoinRoom(RealtimeNetwork.CurrentRoom.Name);
        Pump(() => c.InRoom && RowOf(nick) != null, nick + " joins and gets a row");
        return c;
    }

    /// <summary>
    /// Gives null when no row carries the name, which the tests also use to see that a player has
    /// gone.
    /// </summary>
    private InRoomPlayerView RowOf(string nick) => View.Rows.FirstOrDefault(r => r.NickNameText.text == nick);
    private static bool Shown(Component c) => c.gameObject.activeSelf;
    /// <summary>
    /// Reads the ready mark from the given client's own copy of the room, finding the player by
    /// actor number. A player who is gone, a missing property and a value that is not a bool all
    /// count as not ready.
    /// </summary>
    private static bool ReadyOn(RealtimeClient c, Player p) => c.CurrentRoom.GetPlayer(p.ActorNumber)?.CustomProperties.TryGetValue("Ready", out var v) == true && v is true;

    /// <summary>Clicks and waits for the room's echo (the shown values follow the server's reports).</summary>
    private void ClickUntil(Selectable control, Func<bool> done, string what)
    {
        // The condition has to be false before the click, otherwise the wait ends at once and
        // proves nothing.
        Click(control);
        Pump(done, what);
    }

    [Fact]
    public void The_master_starts_ready_sees_ready_marks_arrive_and_starts_only_when_everyone_is_ready()
    {
        HostThroughLobby(4);
        // One player is in a room for four, yet there are four rows: free seats get a row too.
        Assert.Equal(4, View.Rows.Count);
        var mine = RowOf("Driver");
        Assert.True(Shown(mine.IsMasterImage));
        Pump(() => Shown(mine.IsReadyImage), "the master's own row shows ready");
        Assert.False(Shown(mine.KickBtn));
        Assert.Equal(InRoomView.ReadyColor, View.ReadyBtn.targetGraphic.color);
        Assert.True(View.MaxPlayersUp.interactable && View.AIUp.interactable && View.LevelSelectBtn.interactable && View.IsOpenToggle.interactable);

        var bea = Joins("Bea");
        var rpcs = new List<RpcMessage>();
        bea.RpcReceived += rpcs.Add;
        var beaRow = RowOf("Bea");
        Assert.False(Shown(beaRow.IsReadyImage));
        Assert.False(Shown(beaRow.IsMasterImage));
        Assert.True(Shown(beaRow.KickBtn));
        // Four seats less two players leaves two rows with the placeholder name.
        Assert.Equal(2, View.Rows.Count(r => r.NickNameText.text == "-"));

        // For the master this button starts the game. Bea is not ready yet, so the click only logs
        // the error.
        Click(View.ReadyBtn);
        Assert.Equal(1, Count(LogType.Error, "Everyone is Not Ready !!!"));

        bea.LocalPlayer.SetCustomProperties(new PropertyTable { ["Ready"] = true });
        Pump(() => Shown(beaRow.IsReadyImage), "Bea's ready mark arrives");

        Click(View.ReadyBtn);
        // The start happens locally in the game and as a remote call at Bea, so both are awaited.
        Pump(() => StartedLevels.Count == 1 && rpcs.Any(m => m.Method == "Call_TryStartFreeRide"), "the start reaches both players");
        Assert.Equal(new LevelFreeRide { Map = Map.City, Index = 0, Traffic = Traffic.None, DriftWheels = false }, StartedLevels[0]);
        var start = rpcs.Single(m => m.Method == "Call_TryStartFreeRide");
        // Boxed values of different types are not equal, so enums and the smaller or larger
        // integers are turned into int before the comparison; the final null passes through
        // unchanged.
        Assert.Equal(new object[] { 0, (int)Map.City, 0, (int)Traffic.None, null }, start.Args.Select(a => a is Enum e ? Convert.ToInt32(e) : a is byte or short or long ? Convert.ToInt32(a) : a));
        Assert.Equal(RealtimeNetwork.LocalPlayer.ActorNumber, start.SenderActor);

        // The level picker writes the chosen numbered level for everybody and closes.
        Click(View.LevelSelectBtn);
        Assert.True(View.LevelListPanel.activeSelf);
        Assert.Equal(2, View.AllLevelButtons.Length);
        // Switching the toggle on is the choice itself: the panel closes at once, while the level
        // reaches Bea later through the room's properties.
        View.AllLevelButtons[1].Toggle.isOn = true;
        Assert.False(View.LevelListPanel.activeSelf);
        Pump(() => bea.CurrentRoom.CustomProperties.TryGetValue("LevelJson", out var j) && j is string s && s.Contains("\"ListIndex\":1"), "the level reaches Bea");
    }

    [Fact]
    public void Rows_come_from_the_player_list_so_actor_numbers_past_the_maximum_still_get_one_and_block_the_start()
    {
        HostThroughLobby(2);
        // Each passer uses up an actor number that is not given out again, so Cem's number ends up
        // above the maximum of 2 although only two players are present.
        for (int i = 0; i < 2; i++)
        {
            var passer = Joins("Passer" + i);
            passer.LeaveRoom(false);
            Pump(() => RowOf("Passer" + i) == null, "passer leaves");
        }
        var cem = Joins("Cem");
        Assert.True(cem.LocalPlayer.ActorNumber > RealtimeNetwork.CurrentRoom.MaxPlayers);
        Assert.Equal(2, View.Rows.Count);

        // Reopening the view rebuilds the rows from the player list.
        View.Close();
        View.Open();
        Assert.NotNull(RowOf("Cem"));

        // The start must be refused because of Cem, whose actor number lies outside 1 to 2; a
        // check limited to those numbers would miss him.
        Click(View.ReadyBtn);
        Assert.Equal(1, Count(LogType.Error, "Everyone is Not Ready !!!"));
        cem.LocalPlayer.SetCustomProperties(new PropertyTable { ["Ready"] = true });
        // The row is looked up again on each pass, because reopening the view rebuilt the rows.
        Pump(() => Shown(RowOf("Cem").IsReadyImage), "Cem ready");
        Click(View.ReadyBtn);
        Pump(() => StartedLevels.Count == 1, "start");
    }

    [Fact]
    public void The_maximum_steps_within_2_to_6_never_below_the_players_and_the_AI_count_within_the_free_seats()
    {
        HostThroughLobby(16);
        var room = RealtimeNetwork.CurrentRoom;
        Assert.Equal(16, View.Rows.Count);
        // Stepping up from 16 does not give 17: the value is pulled back to the upper limit of 6,
        // and the rows shrink with it.
        ClickUntil(View.MaxPlayersUp, () => View.MaxPlayersText.text == "6", "up from 16 gives 6");
        Assert.Equal(6, View.Rows.Count);
        for (int expected = 5; expected >= 2; expected--)
        {
            // The lambda gets a copy of its own for this step: 5, 4, 3, then 2.
            int e = expected;
            ClickUntil(View.MaxPlayersDown, () => room.MaxPlayers == e, "down to " + e);
        }
        Click(View.MaxPlayersDown);
        // No change is expected, so there is no condition to wait for; the fixed wait gives an
        // unwanted one time to show up.
        PumpFor(30);
        Assert.Equal(2, room.MaxPlayers);
        Assert.Equal("2", View.MaxPlayersText.text);

        ClickUntil(View.MaxPlayersUp, () => room.MaxPlayers == 3, "up to 3");
        Joins("Bea");
        Joins("Cem");
        // The host, Bea and Cem fill all three seats, so the step down to 2 must be refused.
        Click(View.MaxPlayersDown);
        PumpFor(30);
        Assert.Equal(3, room.MaxPlayers);
        Assert.Equal(3, View.Rows.Count);

        // Three players in three seats: no room for AI cars.
        Click(View.AIUp);
        // Waits for the property rather than the text, since the text could read 0 before the
        // click was handled.
        Pump(() => room.CustomProperties.ContainsKey("AIAmount"), "AI count written");
        Assert.Equal("0", View.AIText.text);

        ClickUntil(View.MaxPlayersUp, () => room.MaxPlayers == 4, "up to 4");
        // Four seats less three players leaves one for an AI car, so the second click below must
        // not raise the count to 2.
        ClickUntil(View.AIUp, () => View.AIText.text == "1", "one AI car");
        Click(View.AIUp);
        PumpFor(30);
        Assert.Equal("1", View.AIText.text);
        ClickUntil(View.AIDown, () => View.AIText.text == "0", "back to none");
        // An option change (empty change table) keeps the AI count shown.
        ClickUntil(View.AIUp, () => View.AIText.text == "1", "one AI car again");
        ClickUntil(View.IsOpenToggle, () => !room.IsOpen, "room closed");
        Assert.Equal("1", View.AIText.text);
        Assert.False(View.IsOpenToggle.isOn);
    }

    [Fact]
    public void Only_the_master_kicks_and_a_player_marks_itself_ready_for_everybody()
    {
        var bea = Other("Bea");
        // Bea creates the room and is therefore its master, which puts the game in the role of an
        // ordinary player.
        Assert.True(bea.CreateRoom("Bea7", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = FreeRideProps() }));
        Pump(() => bea.InRoom && m_lobby.RoomInfos.Count == 1, "Bea's room listed");
        Click(m_lobby.RoomInfos.Keys.Single().transform.Find("Join").GetComponent<Button>());
        Pump(() => View.IsOpen && RowOf("Bea") != null && RowOf("Driver") != null, "joined through the lobby");

        Assert.True(Shown(RowOf("Bea").IsMasterImage));
        Assert.False(View.MaxPlayersUp.interactable || View.AIUp.interactable || View.LevelSelectBtn.interactable || View.IsOpenToggle.interactable);
        Assert.All(View.Rows, r => Assert.False(Shown(r.KickBtn)));

        // Ready twice: on, then off, on every client.
        var me = RealtimeNetwork.LocalPlayer;
        Click(View.ReadyBtn);
        // Checks Bea's copy of the room as well as the game's own row, so a mark that was only set
        // locally would not pass.
        Pump(() => ReadyOn(bea, me) && Shown(RowOf("Driver").IsReadyImage), "ready on everywhere");
        Assert.Equal(InRoomView.ReadyColor, View.ReadyBtn.targetGraphic.color);
        Click(View.ReadyBtn);
        Pump(() => !ReadyOn(bea, me) && !Shown(RowOf("Driver").IsReadyImage), "ready off everywhere");
        Assert.Equal(InRoomView.NotReadyColor, View.ReadyBtn.targetGraphic.color);
        Assert.Equal(1, Count(LogType.Log, "New Ready State:True"));

        // A kick by a player who is not the master does nothing, at the room layer and at the server.
        var beaHere = RealtimeNetwork.CurrentRoom.GetPlayer(bea.LocalPlayer.ActorNumber);
        // This call is stopped in the controller, which logs the refusal. The CloseConnection call
        // below goes around the controller, so there the server has to refuse.
        NetworkController.Instance.Kick(beaHere);
        Assert.Equal(1, Count(LogType.Log, "Only the Master can kick"));
        RealtimeNetwork.Client.CloseConnection(beaHere);
        PumpFor(60);
        Assert.True(bea.InRoom);

        // The master role arrives: the player's own row shows ready and the master's controls open up.
        bea.SetMasterClient(bea.CurrentRoom.GetPlayer(me.ActorNumber));
        // The player had switched ready off before, so the ready mark seen here comes from
        // becoming master.
        Pump(() => RealtimeNetwork.IsMasterClient && Shown(RowOf("Driver").IsReadyImage), "master hand-over");
        Assert.True(View.MaxPlayersUp.interactable);
        Assert.True(Shown(RowOf("Bea").KickBtn));

        // Now the kick goes through: Bea is out and her row is free.
        Click(RowOf("Bea").KickBtn);
        // A kick ends Bea's connection altogether, not just her stay in the room.
        Pump(() => !bea.IsConnected && RowOf("Bea") == null, "Bea kicked");
        Assert.Single(RealtimeNetwork.PlayerList);
    }

    [Fact]
    public void Leaving_opens_the_lobby_and_leaves_the_room()
    {
        HostThroughLobby(4);
        Click(View.CloseButton);
        // A fresh lobby is loaded for the way back; the one the room was made from was given back.
        Pump(() => LobbyOpen, "the lobby opens again");
        Assert.NotSame(m_lobby, MultiplayerView.Instance);
        Assert.False(View.IsOpen);
        // Leaving the room and entering the lobby again take several server answers, so this comes
        // later than the screen change.
        Pump(() => !RealtimeNetwork.InRoom && RealtimeNetwork.InLobby, "back in the lobby");
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Opening_the_room_view_outside_a_room_raises_the_developer_error()
    {
        // The error is logged as an exception and not thrown, so the call returns and the log is
        // checked.
        View.Open();
        Assert.Equal(1, Count(LogType.Exception, "InRoomView açıldı ancak odada değiliz !!!"));
        Assert.Empty(View.Rows);
    }
}
