using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The game's one front to the realtime client: offline and online mode, connection, lobby, rooms
/// and room settings, the master hand-over before leaving, and the room reports.
/// </summary>
public class NetworkController : SingletonBehaviour<NetworkController>,
    IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, ILobbyCallbacks
{
    /// <summary>Resource path of the room object every player creates for itself when it joins a room.</summary>
    public const string RoomObserverPath = "RoomObserver";

    public bool AutoConnect = true;
    public bool ShowLogs = true;

    /// <summary>The settings of the current room, kept in step with its reports; published whole by <see cref="SetRoomSettings"/>.</summary>
    public readonly PropertyTable activeRoomSettings = new();

    private readonly List<Promise> m_pendingLeaves = new();

    /// <summary>Seconds of real time <see cref="LeaveRoom"/> waits for the report that the room was left.</summary>
    public const float LeaveReportTimeout = 10f;

    public bool OfflineMode => RealtimeNetwork.OfflineMode;

    public PropertyTable CurrentRoomSettings => RealtimeNetwork.CurrentRoom?.CustomProperties;

    /// <summary>Position of the local player in the room's player list; 0 outside a room.</summary>
    public static int MyIndex
    {
        get
        {
            if (!RealtimeNetwork.InRoom) return 0;
            int i = Array.IndexOf(RealtimeNetwork.PlayerList, RealtimeNetwork.LocalPlayer);
            return i < 0 ? 0 : i;
        }
    }

    protected override void Start()
    {
        RealtimeNetwork.EnsureRunning();
        RealtimeNetwork.OfflineMode = true;
        RealtimeNetwork.NickName = Database.Instance.NickName.Value;
        if (AutoConnect) Connect();
        // Every client loads its scenes itself: the client has no scene synchronisation to switch off.
    }

    protected override void OnEnable()
    {
        var logger = GetComponent<PhotonNetworkLogger>();
        if (ShowLogs)
        {
            if (logger == null) gameObject.AddComponent<PhotonNetworkLogger>();
        }
        else if (logger != null) Destroy(logger);
        RealtimeNetwork.EnsureRunning();
        RealtimeNetwork.AddCallbackTarget(this);
    }

    protected override void OnDisable() => RealtimeNetwork.RemoveCallbackTarget(this);

    // ---- operations --------------------------------------------------------------------------

    public IPromise Connect()
    {
        try
        {
            WaitingView.Show();
            RealtimeNetwork.OfflineMode = false;
            if (!RealtimeNetwork.ConnectUsingSettings())
                throw new InvalidOperationException("Could not start connecting to the room server.");
            return Promise.Resolved();
        }
        catch (Exception e)
        {
            WaitingView.Hide();
            return Promise.Rejected(e);
        }
    }

    public void Disconnect() => RealtimeNetwork.Disconnect();

    /// <summary>Creates and joins a room named <paramref name="roomName"/> plus a random number from 0 to 99. The password is not used.</summary>
    public void CreateRoom(string roomName, string roomPass, byte maxPlayers, PropertyTable custom)
    {
        string name = roomName + Random.Range(0, 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Debug.Log("Creating Room: " + name);
        WaitingView.Show();
        var options = new RoomOptions
        {
            CustomRoomProperties = custom,
            MaxPlayers = maxPlayers,
            IsVisible = true,
            IsOpen = true,
            PublishUserId = true,
        };
        if (!RealtimeNetwork.CreateRoom(name, options))
        {
            WaitingView.Hide();
            Debug.LogError("Creating Room failed: the client refused " + name);
        }
    }

    /// <summary>Joins the named room, or a random one when the name is empty. The password is not used.</summary>
    public void JoinRoom(string roomName, string pass)
    {
        WaitingView.Show();
        bool asked = string.IsNullOrEmpty(roomName) ? RealtimeNetwork.JoinRandomRoom() : RealtimeNetwork.JoinRoom(roomName);
        Debug.Log("Joining Room: " + roomName);
        if (!asked) WaitingView.Hide();
    }

    public void JoinRoom() => JoinRoom(null, null);

    /// <summary>
    /// Hands the master role away, waits <paramref name="delay"/> seconds of real time and leaves the room.
    /// Resolves once the client reports that the room was left, or after <see cref="LeaveReportTimeout"/>
    /// seconds of real time without that report; then the client ends the room by itself, so the player is out
    /// of it and may create or join another.
    /// </summary>
    public IPromise LeaveRoom(float delay)
    {
        if (!RealtimeNetwork.InRoom) return Promise.Resolved();
        TransferMaster();
        var done = new Promise();
        InvokeSystem.Delay(delay, true).RunAsPromise(this).Then(() =>
        {
            if (!RealtimeNetwork.InRoom) { done.Resolve(); return; }
            m_pendingLeaves.Add(done);
            if (!RealtimeNetwork.LeaveRoom(true)) { ResolveLeaves(); return; }
            // Without a report (the connection hangs, or reports are held while a map loads) the return to
            // the menu must not wait for ever.
            InvokeSystem.Delay(LeaveReportTimeout, true).RunAsPromise(this).Then(() =>
            {
                if (done.CurState != PromiseState.Pending) return;
                m_pendingLeaves.Remove(done);
                Debug.LogWarning("LeaveRoom: no report that the room was left within "
                    + LeaveReportTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; going on without it");
                RealtimeNetwork.AbandonRoom();
                done.Resolve();
            });
        }).Catch(e => done.Reject(e));
        return done;
    }

    /// <summary>When this client is the master of a shared room: the first other player becomes master and gets the traffic cars.</summary>
    public void TransferMaster()
    {
        if (!RealtimeNetwork.IsMasterClient) return;
        var players = RealtimeNetwork.PlayerList;
        if (players.Length <= 1) return;
        var next = players.FirstOrDefault(p => !p.IsLocal);
        if (next == null) return;
        RealtimeNetwork.SetMasterClient(next);
        TrafficController.Instance?.TransferOwnership(next);
    }

    /// <summary>Master only: stores one setting and publishes it.</summary>
    public void SetRoomSettings(string key, object value) => SetRoomSettings(new PropertyTable { [key] = value });

    /// <summary>
    /// Master only: stores the given settings and publishes only them, in one change. The other kept settings
    /// are not repeated: a repeated "LevelJson" would make the other players start their level again.
    /// </summary>
    public void SetRoomSettings(PropertyTable properties)
    {
        if (!RealtimeNetwork.IsMasterClient)
        {
            Debug.LogError("You are not the Master");
            return;
        }
        if (properties == null || properties.Count == 0) return;
        activeRoomSettings.Merge(properties);
        RealtimeNetwork.CurrentRoom.SetCustomProperties(properties.Clone());
    }

    /// <summary>Master only: has the server close that player's connection.</summary>
    public void Kick(Player p)
    {
        if (RealtimeNetwork.IsMasterClient) RealtimeNetwork.CloseConnection(p);
        else Debug.Log("Only the Master can kick");
    }

    /// <summary>What the player is told when the connection is lost.</summary>
    public static string DisconnectText(DisconnectCause cause)
        => Application.internetReachability == NetworkReachability.NotReachable
            ? "Check your internet connection !"
            : "Connection Error, Reason:" + cause;

    // ---- reports -----------------------------------------------------------------------------

    public void OnConnected() => WaitingView.Hide();

    public void OnConnectedToMaster()
    {
        // A report queued by offline mode can arrive after going online, while still connecting.
        if (!RealtimeNetwork.OfflineMode && RealtimeNetwork.NetworkClientState == ClientState.ConnectedToMasterServer)
            RealtimeNetwork.JoinLobby();
    }

    public void OnDisconnected(DisconnectCause cause) => ResolveLeaves();

    public void OnCreateRoomFailed(short returnCode, string message) => RoomFailed(returnCode, message);
    public void OnJoinRoomFailed(short returnCode, string message) => RoomFailed(returnCode, message);
    public void OnJoinRandomFailed(short returnCode, string message) => RoomFailed(returnCode, message);

    private static void RoomFailed(short returnCode, string message)
    {
        WaitingView.Hide();
        // The error log carries the code and the message; the player stays where they were.
        ToastView.ShowError("Err_" + returnCode + " " + message, 3f);
    }

    public void OnCreatedRoom() { }

    public void OnJoinedRoom()
    {
        WaitingView.Hide();
        // The settings kept are this room's: nothing carries over from an earlier room.
        activeRoomSettings.Clear();
        activeRoomSettings.Merge(RealtimeNetwork.CurrentRoom.CustomProperties);
        try { RealtimeNetwork.Instantiate(RoomObserverPath, Vector3.zero, Quaternion.identity, 0, null); }
        catch (Exception e) { Debug.LogException(e); }

        Map map;
        try
        {
            var info = new RaceInitializationInfo(RealtimeNetwork.CurrentRoom.CustomProperties);
            var details = info.Level.GetDetails() ?? throw new InvalidOperationException("Unknown level: " + info.Level);
            map = details.Map;
            GameController.NoteRoomLevel(info.Level);
        }
        catch (Exception e)
        {
            // Without a level there is no map to load: tell the player and leave rather than stay in an empty room.
            ToastView.ShowError("Error Loading Level: " + e.Message, 3f);
            LeaveRoom(0.1f);
            return;
        }
        var game = GameController.Instance;
        if (game == null) Debug.LogError("No game controller to load the room's map " + map);
        else game.LoadLevel(map);
    }

    public void OnLeftRoom()
    {
        activeRoomSettings.Clear();
        ResolveLeaves();
    }

    private void ResolveLeaves()
    {
        if (m_pendingLeaves.Count == 0) return;
        var waiting = m_pendingLeaves.ToArray();
        m_pendingLeaves.Clear();
        foreach (var p in waiting) p.Resolve();
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        Debug.Log(nameof(OnPlayerEnteredRoom) + " " + newPlayer.NickName);
        PlayerJoinPopup.Show(newPlayer.NickName, "");
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        Debug.Log(nameof(OnPlayerLeftRoom) + " " + otherPlayer.NickName);
        PlayerLeftPopup.Show(otherPlayer.NickName, "");
    }

    public void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged)
    {
        Debug.Log(nameof(OnRoomPropertiesUpdate) + "\n" + propertiesThatChanged.ToStringFull());
        activeRoomSettings.Merge(propertiesThatChanged);
        if (RealtimeNetwork.IsMasterClient || !propertiesThatChanged.TryGetValue("LevelJson", out var json)) return;
        ILevel level;
        try { level = ILevelConverter.Read(json as string ?? json?.ToString()); }
        catch (Exception e)
        {
            Debug.LogError("The room's level could not be read: " + e.Message);
            return;
        }
        if (level.Equals(GameController.CurrentLevel))
        {
            // Already loading or playing (a free ride reaches here after the master's start message too).
            Debug.Log("LevelJson: " + level + " is already loading or playing");
            return;
        }
        var game = GameController.Instance;
        if (game == null)
        {
            Debug.LogError("No game controller to start the room's level " + level);
            return;
        }
        try
        {
            switch (level)
            {
                case LevelSimple simple: game.TryStartLevel(simple, null); break;
                case LevelScenario scenario: game.TryStartScenario(scenario); break;
                case LevelFreeRide freeRide: game.TryStartFreeRide(freeRide); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogError("The room's level could not be started: " + e.Message);
        }
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps)
        => Debug.Log(nameof(OnPlayerPropertiesUpdate) + "\n" + changedProps.ToStringFull());

    public void OnMasterClientSwitched(Player newMasterClient) { }

    public void OnJoinedLobby() { }
    public void OnLeftLobby() { }

    public void OnRoomListUpdate(List<RoomInfo> roomList)
        => Debug.Log(nameof(OnRoomListUpdate) + "\n" + roomList.Select(r => r.Name).ArrayToString());
}
