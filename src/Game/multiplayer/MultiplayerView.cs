using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The online lobby: connects when it opens, lists the open rooms of the lobby's reports, joins one,
/// creates a free-ride room in the city, and edits the player's nickname.
/// </summary>
/// <remarks>
/// Rooms have no password: the room server keeps none and checks none, so the lobby offers no password
/// field rather than one that would protect nothing.
/// </remarks>
public class MultiplayerView : UIView<MultiplayerView>, ILobbyCallbacks, IConnectionCallbacks
{
    public const int MinMaxPlayers = 2;
    public const int MaxMaxPlayers = 16;
    public const int NickNameMaxLength = 32;

    /// <summary>Resource path of the room row template.</summary>
    public const string RoomInfoTemplatePath = "Multiplayer/RoomInfo";

    /// <summary>Resource path of the lobby's template: each opening loads a fresh lobby, given back when it closes.</summary>
    public const string TemplatePath = "UI/Views/MultiplayerView";

    public Button CloseButton;
    public Button CreateBtn;
    public InputField NicknameInput;
    public RectTransform RoomInfosRoot;

    /// <summary>One room row, with the children "RoomName" (text), "PlayerCount" (text) and "Join" (button).</summary>
    public GameObject RoomInfoPrefab;

    /// <summary>The rows shown now and their rooms.</summary>
    public readonly Dictionary<GameObject, RoomInfo> RoomInfos = new();

    public InputField RoomName;
    public Text MaxPlayer;
    public Button MaxPlayerInc;
    public Button MaxPlayerDec;

    /// <summary>Its direct children are the pictures of the wheel modes; exactly one is shown.</summary>
    public Button WheelsMode;

    public override string Group => "main";

    private static NetworkController Rooms
        => NetworkController.Instance ?? throw new InvalidOperationException("The room layer (NetworkController) is missing");

    protected override void Awake()
    {
        base.Awake();
        // Joining a room from here opens the room view: the room screens are there before the lobby works.
        MultiplayerScreens.EnsureBuilt();
        if (CloseButton != null)
        {
            CloseButton.onClick.AddListener(OpenMainMenu);
            CloseButton.onClick.AddListener(() => Rooms.Disconnect());
        }
        if (CreateBtn != null) CreateBtn.onClick.AddListener(CreateFreeRide);
        if (MaxPlayerInc != null) MaxPlayerInc.onClick.AddListener(() => StepMaxPlayer(+1));
        if (MaxPlayerDec != null) MaxPlayerDec.onClick.AddListener(() => StepMaxPlayer(-1));
        if (WheelsMode != null) WheelsMode.onClick.AddListener(CycleWheelsMode);
        if (NicknameInput != null)
        {
            NicknameInput.SetTextWithoutNotify(Database.Instance.NickName.Value);
            NicknameInput.onValueChanged.AddListener(NicknameChanged);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RealtimeNetwork.AddCallbackTarget(this);
        RealtimeNetwork.NickName = Database.Instance.NickName.Value;
        // Back in the lobby while still connected: show the list the client has now.
        if (RealtimeNetwork.InLobby) ShowRooms(RealtimeNetwork.RoomList);
        InvokeSystem.Delay(0.1f, true).RunAsPromise(this)
            .Then(ConnectWhileOpen)
            .Catch(e => Debug.LogException(e, this));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RealtimeNetwork.RemoveCallbackTarget(this);
    }

    private IPromise ConnectWhileOpen()
    {
        if (this == null || !IsOpen) return Promise.Resolved();
        // A client that is already online (back from a room) stays connected.
        if (!RealtimeNetwork.OfflineMode && RealtimeNetwork.NetworkClientState is not (ClientState.PeerCreated or ClientState.Disconnected))
            return Promise.Resolved();
        return Rooms.Connect();
    }

    // ---- creating and joining ------------------------------------------------------------------

    /// <summary>The position of the first shown wheel-mode picture; -1 when none is shown.</summary>
    public int ShownWheelsMode
    {
        get
        {
            if (WheelsMode == null) return -1;
            var t = WheelsMode.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                if (t.GetChild(i).gameObject.activeSelf) return i;
            }
            return -1;
        }
    }

    private void CycleWheelsMode()
    {
        var t = WheelsMode.transform;
        int n = t.childCount;
        if (n == 0) return;
        int next = (ShownWheelsMode + 1) % n;
        for (int i = 0; i < n; i++) t.GetChild(i).gameObject.SetActive(i == next);
    }

    private void StepMaxPlayer(int step)
    {
        int value = MultiplayerUI.ParseNumber(MaxPlayer) + step;
        MaxPlayer.text = MultiplayerUI.Number(Mathf.Clamp(value, MinMaxPlayers, MaxMaxPlayers));
    }

    private void CreateFreeRide()
    {
        var level = new LevelFreeRide
        {
            Map = Map.City,
            Index = 0,
            Traffic = Traffic.LOW,
            DriftWheels = ShownWheelsMode == 1,
            SpecificCar = null,
        };
        TryStartLevel(level);
    }

    /// <summary>Creates a room for the free-ride level under the chosen name (or the nickname) and maximum.</summary>
    public void TryStartLevel(LevelFreeRide level)
    {
        if (level == null) throw new ArgumentNullException(nameof(level));
        string typed = RoomName != null ? RoomName.text : null;
        string name = string.IsNullOrWhiteSpace(typed) ? RealtimeNetwork.NickName : typed;
        int max = Mathf.Clamp(MultiplayerUI.ParseNumber(MaxPlayer), MinMaxPlayers, MaxMaxPlayers);
        var props = new PropertyTable { ["LevelJson"] = ILevelConverter.Write(level) };
        Rooms.CreateRoom(name, "", (byte)max, props);
        Debug.Log("TryStartFreeRide: " + level);
    }

    /// <summary>Joins the room when it is open.</summary>
    public void TryJoinRoom(RoomInfo room)
    {
        if (room == null) throw new InvalidOperationException("Room seçilmeden Join butonuna tıklandı");
        if (!room.IsOpen) throw new InvalidOperationException("Room açık değil");
        Rooms.JoinRoom(room.Name, "");
    }

    // ---- nickname ------------------------------------------------------------------------------

    /// <summary>Stores an edited nickname: blank becomes the default, longer than 32 characters is cut.</summary>
    public void NicknameChanged(string text)
    {
        var saved = Database.Instance.NickName;
        if (string.IsNullOrWhiteSpace(text)) text = saved.DefaultValue;
        text = FitNickName(text);
        saved.Value = text;
        var top = TopView.Instance;
        if (top != null && top.NickName != null) top.NickName.text = text;
        RealtimeNetwork.NickName = text;
    }

    /// <summary>The nickname cut to <see cref="NickNameMaxLength"/> characters, never keeping half of one.</summary>
    public static string FitNickName(string text)
    {
        if (text == null || text.Length <= NickNameMaxLength) return text;
        int cut = NickNameMaxLength;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text.Substring(0, cut);
    }

    // ---- reports -------------------------------------------------------------------------------

    public void OnRoomListUpdate(List<RoomInfo> roomList) => ShowRooms(roomList);

    /// <summary>Replaces every row with one per listed room (rooms without a maximum are left out).</summary>
    private void ShowRooms(List<RoomInfo> roomList)
    {
        for (int i = RoomInfosRoot.childCount - 1; i >= 0; i--)
        {
            var old = RoomInfosRoot.GetChild(i).gameObject;
            old.SetActive(false);
            Destroy(old);
        }
        RoomInfos.Clear();
        if (roomList == null) return;
        foreach (var room in roomList)
        {
            if (room == null || room.MaxPlayers == 0) continue;
            var row = Instantiate(RoomInfoPrefab, RoomInfosRoot);
            row.name = room.Name;
            row.transform.Find("RoomName").GetComponent<Text>().text = room.Name;
            row.transform.Find("PlayerCount").GetComponent<Text>().text = PlayerCountText(room);
            var join = row.transform.Find("Join").GetComponent<Button>();
            var target = room;
            join.onClick.AddListener(() => TryJoinRoom(target));
            join.interactable = room.PlayerCount < room.MaxPlayers;
            RoomInfos[row] = room;
        }
    }

    /// <summary>"4/8", two tabs, a blank, and the open flag as "True" or "False".</summary>
    public static string PlayerCountText(RoomInfo room)
        => MultiplayerUI.Number(room.PlayerCount) + "/" + MultiplayerUI.Number(room.MaxPlayers) + "\t\t " + (room.IsOpen ? "True" : "False");

    public void OnDisconnected(DisconnectCause cause)
    {
        if (Application.internetReachability != NetworkReachability.NotReachable)
            ToastView.ShowError("Connection Error, Reason:" + cause, 3f);
        else
            ToastView.Show("Check your internet connection !", 3f);
        OpenMainMenu();
    }

    /// <summary>Opens the main menu, which closes the lobby; without a menu the lobby closes itself.</summary>
    private void OpenMainMenu()
    {
        var menu = MenuView.Instance;
        if (menu != null) menu.Open();
        if (this != null && IsOpen) Close();
    }

    public void OnConnected() { }
    public void OnConnectedToMaster() { }
    public void OnJoinedLobby() { }
    public void OnLeftLobby() { }

    // ---- building ------------------------------------------------------------------------------

    /// <summary>Registers the lobby's template (and its room row's) for the on-demand loader.</summary>
    public static void RegisterTemplate()
    {
        if (!Resources.HasTemplate(RoomInfoTemplatePath)) Resources.RegisterTemplate(RoomInfoTemplatePath, BuildRoomRow);
        if (!Resources.HasTemplate(TemplatePath)) Resources.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    // The template is active, so a loaded lobby opens as it is made.
    private static GameObject BuildTemplate()
    {
        var view = Build(null);
        view.gameObject.SetActive(true);
        return view.gameObject;
    }

    /// <summary>Builds the lobby screen under <paramref name="parent"/> (a canvas), closed; <see cref="UIView{T}.Open()"/> shows it.</summary>
    public static MultiplayerView Build(Transform parent)
    {
        if (!Resources.HasTemplate(RoomInfoTemplatePath)) Resources.RegisterTemplate(RoomInfoTemplatePath, BuildRoomRow);
        var root = MultiplayerUI.ViewRoot(parent, "MultiplayerView");
        var view = root.gameObject.AddComponent<MultiplayerView>();
        var top = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);

        MultiplayerUI.Label(root, "Title", "Online Lobby", top, new Vector2(60, -30), new Vector2(800, 80), 56, color: MultiplayerUI.Accent);
        view.CloseButton = MultiplayerUI.Button(root, "CloseButton", "Close", topRight, new Vector2(-60, -36), new Vector2(200, 72));

        // Left: the rooms of the lobby.
        var listArea = UIFactory.Rect(root, "Rooms", new Vector2(0, 0), new Vector2(0.62f, 1), new Vector2(60, 60), new Vector2(-20, -200));
        MultiplayerUI.Label(root, "RoomsHeader", "Rooms", top, new Vector2(60, -130), new Vector2(600, 60), 34);
        var list = UIFactory.VerticalList(listArea, 8f, MultiplayerUI.PanelColor);
        view.RoomInfosRoot = list.content;
        view.RoomInfoPrefab = Resources.Load<GameObject>(RoomInfoTemplatePath);

        // Right: the player's nickname and a new room's settings.
        var side = UIFactory.Rect(root, "Create", new Vector2(0.62f, 0), new Vector2(1, 1), new Vector2(20, 60), new Vector2(-60, -200));
        UIFactory.Image(side, MultiplayerUI.PanelColor);
        float y = -24;
        MultiplayerUI.Label(side, "NicknameLabel", "Nickname", top, new Vector2(30, y), new Vector2(560, 44), 28);
        y -= 50;
        view.NicknameInput = UIFactory.InputField(UIFactory.Rect(side, "NicknameInput", top, new Vector2(30, y), new Vector2(560, 64)), "Driver", 30);
        y -= 100;
        MultiplayerUI.Label(side, "RoomNameLabel", "Room name", top, new Vector2(30, y), new Vector2(560, 44), 28);
        y -= 50;
        view.RoomName = UIFactory.InputField(UIFactory.Rect(side, "RoomName", top, new Vector2(30, y), new Vector2(560, 64)), "your nickname", 30);
        y -= 100;
        MultiplayerUI.Label(side, "MaxPlayerLabel", "Max players", top, new Vector2(30, y), new Vector2(560, 44), 28);
        y -= 50;
        view.MaxPlayerDec = MultiplayerUI.Button(side, "MaxPlayerDec", "-", top, new Vector2(30, y), new Vector2(80, 64), 40);
        view.MaxPlayer = MultiplayerUI.Label(side, "MaxPlayer", "8", top, new Vector2(120, y), new Vector2(120, 64), 40, TextAnchor.MiddleCenter);
        view.MaxPlayerInc = MultiplayerUI.Button(side, "MaxPlayerInc", "+", top, new Vector2(250, y), new Vector2(80, 64), 40);
        y -= 100;
        MultiplayerUI.Label(side, "WheelsLabel", "Wheels", top, new Vector2(30, y), new Vector2(560, 44), 28);
        y -= 50;
        var wheelsRt = UIFactory.Rect(side, "WheelsMode", top, new Vector2(30, y), new Vector2(300, 64));
        UIFactory.Image(wheelsRt, MultiplayerUI.ButtonColor);
        view.WheelsMode = wheelsRt.gameObject.AddComponent<Button>();
        MultiplayerUI.Mark(wheelsRt, "Street", "Street wheels", Vector2.zero, Vector2.zero, Vector2.zero, new Color(0.25f, 0.35f, 0.55f, 1f), 28)
            .rectTransform.anchorMax = Vector2.one;
        var drift = MultiplayerUI.Mark(wheelsRt, "Drift", "Drift wheels", Vector2.zero, Vector2.zero, Vector2.zero, new Color(0.60f, 0.30f, 0.20f, 1f), 28);
        drift.rectTransform.anchorMax = Vector2.one;
        drift.gameObject.SetActive(false);

        view.CreateBtn = MultiplayerUI.Button(side, "CreateBtn", "Create Free Ride", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(400, 84), 34, MultiplayerUI.GoColor);
        return view;
    }

    private static GameObject BuildRoomRow()
    {
        var go = new GameObject("RoomInfo", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(0, 80);
        UIFactory.Image(rt, MultiplayerUI.RowColor);
        var name = UIFactory.Rect(rt, "RoomName", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(24, 0), Vector2.zero);
        UIFactory.Text(name, "", 30);
        var count = UIFactory.Rect(rt, "PlayerCount", new Vector2(0.5f, 0), new Vector2(0.78f, 1), Vector2.zero, Vector2.zero);
        UIFactory.Text(count, "", 28).horizontalOverflow = HorizontalWrapMode.Overflow;
        var join = UIFactory.Rect(rt, "Join", new Vector2(0.8f, 0), new Vector2(1, 1), new Vector2(0, 10), new Vector2(-14, -10));
        UIFactory.Button(join, "Join", null, 28);
        return go;
    }
}
