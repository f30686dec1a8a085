/*
 * Exercises the lobby screen through clicks and text edits while a real room server runs in the
 * same process. The constructor starts the server, opens the lobby and waits until it is
 * connected; the tests then add bare clients as other players. Nothing arrives by itself: Pump
 * runs engine frames and services those clients until a condition holds, so network results must
 * be pumped for before they are checked. Outcomes are read from the room rows, the network state,
 * the stored nickname, toasts and logs.
 */
using System.Text.RegularExpressions;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Multiplayer;

/// <summary>The lobby screen against a room server on loopback, with other players as bare clients.</summary>
public class LobbyViewTests : MultiplayerTestBase
{
    /// <summary>
    /// Set by the promise callback in the constructor, which does not return until it is non-null,
    /// so tests can use it directly.
    /// </summary>
    private MultiplayerView m_lobby;

    public LobbyViewTests()
    {
        // The server comes first because starting it also sets the connection settings with its
        // port. The nickname is stored before the controller is made, since the controller passes
        // the saved name to the client when it starts.
        StartServer();
        Database.Instance.NickName.Value = "Driver";
        MakeController();
        MultiplayerScreens.EnsureBuilt();
        MultiplayerScreens.OpenLobby().Then(l => m_lobby = l);
        Pump(() => m_lobby != null && RealtimeNetwork.InLobby, "the lobby connects when it opens");
    }

    public override void Dispose()
    {
        // Tests here rename the player in the shared Database, so the name is put back before the
        // base class tears the rest down.
        Database.Instance.NickName.Value = "Driver";
        base.Dispose();
    }

    /// <summary>
    /// Sends a left click through the pointer interface, so the control's own click handling runs
    /// instead of a listener being called directly. A control without that interface fails on the
    /// cast.
    /// </summary>
    internal static void Click(Selectable control)
    {
        var data = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };
        ((IPointerClickHandler)control).OnPointerClick(data);
    }

    /// <summary>
    /// Rows are found by object name, which is the room name. The null test skips rows already
    /// destroyed by a newer report; the result is null when the room is not listed.
    /// </summary>
    private GameObject Row(string room) => m_lobby.RoomInfos.Keys.FirstOrDefault(r => r != null && r.name == room);
    private static string CountText(GameObject row) => row.transform.Find("PlayerCount").GetComponent<Text>().text;
    private static Button Join(GameObject row) => row.transform.Find("Join").GetComponent<Button>();

    /// <summary>
    /// Returns once the client is inside its room, so the host already counts as one player. The
    /// client stays in Others and is serviced by later pumps.
    /// </summary>
    private RealtimeClient Host(string nick, string room, int max, bool open = true)
    {
        var c = Other(nick);
        Assert.True(c.CreateRoom(room, new RoomOptions { MaxPlayers = max, IsOpen = open, CustomRoomProperties = FreeRideProps() }));
        Pump(() => c.InRoom, nick + " hosts " + room);
        return c;
    }

    [Fact]
    public void Rows_follow_every_report_and_show_count_maximum_and_open_flag()
    {
        Host("Ann", "Full", 4);
        for (int i = 0; i < 3; i++)
        {
            var c = Other("Fan" + i);
            c.JoinRoom("Full");
            Pump(() => c.InRoom, "fan joins");
        }
        var closedHost = Host("Cid", "Closed", 8, open: false);
        Host("Oda", "Open", 8);
        // Waits for "4/" and not just for the row, because reports can arrive while the three fans
        // are still joining the host.
        Pump(() => Row("Full") != null && CountText(Row("Full")).StartsWith("4/") && Row("Closed") != null && Row("Open") != null, "three rooms listed");

        Assert.Equal(3, m_lobby.RoomInfos.Count);
        // The text is players, slash, maximum, two tabs, a space and the open flag. A full room
        // can still be open, so its join button is disabled by the count and not by the flag.
        Assert.Equal("4/4\t\t True", CountText(Row("Full")));
        Assert.False(Join(Row("Full")).interactable);
        Assert.Equal("Full", Row("Full").transform.Find("RoomName").GetComponent<Text>().text);
        Assert.Equal("1/8\t\t False", CountText(Row("Closed")));
        Assert.Equal("1/8\t\t True", CountText(Row("Open")));

        // Joining a closed room is refused with the developer error, logged; the lobby stays as it is.
        Click(Join(Row("Closed")));
        Assert.Equal(1, Count(LogType.Exception, "Room açık değil"));
        Assert.True(LobbyOpen);
        Assert.False(RealtimeNetwork.InRoom);
        // Called directly, the error reaches the caller; the click above had its exception logged
        // instead.
        var noRoom = Assert.Throws<InvalidOperationException>(() => m_lobby.TryJoinRoom(null));
        Assert.Equal("Room seçilmeden Join butonuna tıklandı", noRoom.Message);

        // The next report replaces the rows: the closed room is gone.
        closedHost.LeaveRoom(false);
        Pump(() => Row("Closed") == null && m_lobby.RoomInfos.Count == 2, "the room that closed vanishes");
        // GetComponentsInChildren also returns the root and nested parts of the rows, so only
        // direct children are counted. This catches replaced rows that stay in the hierarchy after
        // leaving the dictionary.
        Assert.Equal(2, m_lobby.RoomInfosRoot.GetComponentsInChildren<Transform>().Count(t => t.parent == m_lobby.RoomInfosRoot));

        // Joining an open room: the game enters it with its host.
        Click(Join(Row("Open")));
        Pump(() => RealtimeNetwork.InRoom && RoomPunObservable.MyObs != null, "joins the open room");
        Assert.Equal("Open", RealtimeNetwork.CurrentRoom.Name);
        Assert.Equal(2, RealtimeNetwork.PlayerList.Length);
    }

    /// <summary>
    /// Covers a normal name, empty and whitespace input, and 40 digits of which the first 32 are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("Ayşe", "Ayşe")]
    [InlineData("", "Driver")]
    [InlineData("   \t", "Driver")]
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    public void Nickname_edits_are_stored_blank_becoming_Driver_and_long_ones_cut_to_32(string typed, string stored)
    {
        var top = new GameObject("TopView", typeof(RectTransform));
        // The object stays inactive while its parts are added, so the bar has its text field
        // before it is enabled.
        top.SetActive(false);
        var bar = top.AddComponent<TopView>();
        bar.NickName = top.AddComponent<Text>();
        top.SetActive(true);

        // Sets another value first so that the typed text is a change in every case, including the
        // empty one.
        m_lobby.NicknameInput.text = "x";
        m_lobby.NicknameInput.text = typed;

        Assert.Equal(stored, Database.Instance.NickName.Value);
        Assert.Equal(stored, RealtimeNetwork.NickName);
        Assert.Equal(stored, bar.NickName.text);
        // The input field keeps the raw text; trimming it to the stored name would alter what the
        // player is typing.
        Assert.Equal(typed, m_lobby.NicknameInput.text);
    }

    [Fact]
    public void Create_makes_a_city_free_ride_room_under_the_nickname_with_the_chosen_maximum_and_wheels()
    {
        // Twenty presses exceed the 14 steps between 2 and 16, so both limits are reached from any
        // starting value and the extra presses must be ignored.
        for (int i = 0; i < 20; i++) Click(m_lobby.MaxPlayerDec);
        Assert.Equal("2", m_lobby.MaxPlayer.text);
        for (int i = 0; i < 20; i++) Click(m_lobby.MaxPlayerInc);
        Assert.Equal("16", m_lobby.MaxPlayer.text);

        // Two wheel pictures: presses cycle street, drift, street, drift.
        Assert.Equal(0, m_lobby.ShownWheelsMode);
        Click(m_lobby.WheelsMode);
        Click(m_lobby.WheelsMode);
        Assert.Equal(0, m_lobby.ShownWheelsMode);
        Click(m_lobby.WheelsMode);
        Assert.Equal(1, m_lobby.ShownWheelsMode);

        // A blank room name falls back to the nickname plus a number from 0 to 99, as the pattern
        // below requires.
        m_lobby.RoomName.text = "  ";
        Click(m_lobby.CreateBtn);
        Pump(() => RealtimeNetwork.InRoom && RoomPunObservable.MyObs != null, "the room is created and joined");

        var room = RealtimeNetwork.CurrentRoom;
        Assert.Matches(new Regex("^Driver([0-9]|[1-9][0-9])$"), room.Name);
        Assert.Equal(16, room.MaxPlayers);
        var level = Assert.IsType<LevelFreeRide>(ILevelConverter.Read((string)room.CustomProperties["LevelJson"]));
        Assert.Equal(new LevelFreeRide { Map = Map.City, Index = 0, Traffic = Traffic.LOW, DriftWheels = true }, level);
        Assert.Null(level.SpecificCar);
        Assert.Equal(1, Count(LogType.Log, "TryStartFreeRide: FreeRide_City_00"));
        // The debug screens open the room view on joining.
        Assert.True(InRoomView.Instance.IsOpen);
        Assert.False(LobbyOpen);
    }

    [Fact]
    public void Close_returns_to_the_menu_and_disconnects_without_a_connection_toast()
    {
        Click(m_lobby.CloseButton);
        Assert.True(MenuView.Instance.IsOpen);
        Assert.False(LobbyOpen);
        // Keeps frames running for a while so that a late disconnection report would have time to
        // raise its toast.
        PumpFor(50);
        Assert.False(RealtimeNetwork.IsConnected);
        Assert.DoesNotContain(Toasts, t => t.StartsWith("Connection Error"));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Connection Error, Reason:")]
    [InlineData(NetworkReachability.NotReachable, "Check your internet connection !")]
    public void A_lost_connection_shows_its_toast_and_opens_the_menu(NetworkReachability reach, string toast)
    {
        // Set before the server stops, because the disconnection handling reads it to choose the
        // text. The base class clears it on dispose.
        Application.ReachabilityOverride = reach;
        Server.Stop();
        Pump(() => !LobbyOpen, "the lobby hears the disconnection");
        Assert.StartsWith(toast, Toasts.Last());
        Assert.True(MenuView.Instance.IsOpen);
        // The cause is logged as an error only when the network is reachable; without a network
        // the player just gets the toast.
        Assert.Equal(reach != NetworkReachability.NotReachable ? 1 : 0, Count(LogType.Error, "Connection Error, Reason:"));
    }
}
