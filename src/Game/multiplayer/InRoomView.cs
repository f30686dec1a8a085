using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The waiting room of an online room: a row per player with master and ready marks and a kick button,
/// the room's open switch, maximum players, AI count and level picker, and the ready button that the
/// master uses to start the free ride once everybody is ready.
/// </summary>
/// <remarks>
/// Rows are made from the room's player list, so every player has one whatever its actor number; the
/// rows follow the room's maximum, and a player who finds every row taken gets a new one.
/// </remarks>
public class InRoomView : UIView<InRoomView>, IInRoomCallbacks, IMatchmakingCallbacks, IConnectionCallbacks
{
    public const int MinMaxPlayers = 2;
    public const int MaxMaxPlayers = 6;
    public const string ReadyKey = "Ready";
    public const string AIAmountKey = "AIAmount";

    public const string RoomPlayerTemplatePath = "Multiplayer/RoomPlayer";
    public const string LevelButtonTemplatePath = "Multiplayer/LevelButton";

    public static readonly Color ReadyColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color NotReadyColor = new(1f, 0f, 0f, 1f);

    public Button CloseButton;
    public Button ReadyBtn;
    public Toggle IsOpenToggle;
    public Text MaxPlayersText;
    public Button MaxPlayersUp;
    public Button MaxPlayersDown;
    public Text AIText;
    public Button AIUp;
    public Button AIDown;
    public RawImage LevelImage;
    public Button LevelSelectBtn;
    public GameObject LevelListPanel;
    public RectTransform ButtonsLayout;
    public LevelButton LevelButtonPrefab;
    public ToggleGroup LevelTogglesGroup;
    public LevelButton[] AllLevelButtons = Array.Empty<LevelButton>();
    public RectTransform RoomPlayersRoot;
    public InRoomPlayerView RoomPlayerPrefab;

    /// <summary>The rows in order and the player in each (null for an empty row).</summary>
    public readonly Dictionary<InRoomPlayerView, Player> RoomPlayers = new();

    private readonly List<InRoomPlayerView> m_rows = new();

    public override string Group => "main";

    /// <summary>The rows in the order they are shown.</summary>
    public IReadOnlyList<InRoomPlayerView> Rows => m_rows;

    protected override void Awake()
    {
        base.Awake();
        if (CloseButton != null)
        {
            CloseButton.onClick.AddListener(OpenLobby);
            CloseButton.onClick.AddListener(() => Rooms.LeaveRoom(0.1f));
        }
        if (LevelSelectBtn != null) LevelSelectBtn.onClick.AddListener(() => { if (LevelListPanel != null) LevelListPanel.SetActive(true); });
        MakeLevelButtons();
        if (ReadyBtn != null) ReadyBtn.onClick.AddListener(TryStartGame);
        if (IsOpenToggle != null) IsOpenToggle.onValueChanged.AddListener(SetRoomOpen);
        if (MaxPlayersUp != null) MaxPlayersUp.onClick.AddListener(() => StepMaxPlayers(+1));
        if (MaxPlayersDown != null) MaxPlayersDown.onClick.AddListener(() => StepMaxPlayers(-1));
        if (AIUp != null) AIUp.onClick.AddListener(() => StepAIAmount(+1));
        if (AIDown != null) AIDown.onClick.AddListener(() => StepAIAmount(-1));
    }

    private static NetworkController Rooms
        => NetworkController.Instance ?? throw new InvalidOperationException("The room layer (NetworkController) is missing");

    private void MakeLevelButtons()
    {
        if (ButtonsLayout == null || LevelButtonPrefab == null) return;
        foreach (var level in LevelList.Instance?.SimpleLevels.Keys ?? Enumerable.Empty<LevelSimple>())
        {
            var button = Instantiate(LevelButtonPrefab, ButtonsLayout);
            button.name = level.ToString();
            button.Level = level;
            if (button.Toggle != null && LevelTogglesGroup != null) button.Toggle.group = LevelTogglesGroup;
            button.UpdateUI();
        }
        AllLevelButtons = ButtonsLayout.GetComponentsInChildren<LevelButton>(true);
        foreach (var b in AllLevelButtons)
        {
            if (b.Toggle != null) b.Toggle.onValueChanged.AddListener(LevelChosen);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RealtimeNetwork.AddCallbackTarget(this);
        var room = RealtimeNetwork.CurrentRoom;
        if (room == null) throw new InvalidOperationException("InRoomView açıldı ancak odada değiliz !!!");

        ClearRows();
        foreach (var p in RealtimeNetwork.PlayerList) AddRow(p);
        FitRowsToMaximum();
        // Ready marks never carry over from an earlier room: only the master starts ready.
        if (!RealtimeNetwork.IsMasterClient && MultiplayerUI.PropertyBool(RealtimeNetwork.LocalPlayer.CustomProperties, ReadyKey))
            ChangeReadyState(false);
        else ColourReadyButton(MultiplayerUI.PropertyBool(RealtimeNetwork.LocalPlayer.CustomProperties, ReadyKey));
        OnMasterClientSwitched(RealtimeNetwork.MasterClient);
        OnRoomPropertiesUpdate(room.CustomProperties);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RealtimeNetwork.RemoveCallbackTarget(this);
    }

    // Opening the lobby, a "main" view, closes this one.
    private static void OpenLobby() => MultiplayerScreens.OpenLobby().Catch(e => Debug.LogException(e));

    // ---- rows ----------------------------------------------------------------------------------

    private void ClearRows()
    {
        for (int i = RoomPlayersRoot.childCount - 1; i >= 0; i--)
        {
            var old = RoomPlayersRoot.GetChild(i).gameObject;
            old.SetActive(false);
            Destroy(old);
        }
        RoomPlayers.Clear();
        m_rows.Clear();
    }

    private InRoomPlayerView AddRow(Player p)
    {
        var row = Instantiate(RoomPlayerPrefab, RoomPlayersRoot);
        row.name = "Player " + (m_rows.Count + 1);
        m_rows.Add(row);
        RoomPlayers[row] = p;
        return row;
    }

    /// <summary>Adds empty rows up to the room's maximum, or drops empty rows from the end down to it.</summary>
    private void FitRowsToMaximum()
    {
        var room = RealtimeNetwork.CurrentRoom;
        if (room == null) return;
        int max = room.MaxPlayers;
        while (m_rows.Count < max)
        {
            var row = AddRow(null);
            row.Parse(null);
        }
        for (int i = m_rows.Count - 1; i >= 0 && m_rows.Count > max; i--)
        {
            var row = m_rows[i];
            if (RoomPlayers[row] != null) continue;
            m_rows.RemoveAt(i);
            RoomPlayers.Remove(row);
            row.gameObject.SetActive(false);
            Destroy(row.gameObject);
        }
    }

    private InRoomPlayerView RowOf(Player p)
    {
        if (p == null) return null;
        foreach (var row in m_rows)
        {
            var shown = RoomPlayers[row];
            if (shown != null && shown.ActorNumber == p.ActorNumber) return row;
        }
        return null;
    }

    private void RefreshRows()
    {
        foreach (var row in m_rows) row.Parse(RoomPlayers[row]);
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
        RefreshRows();
        bool mine = newMasterClient != null && newMasterClient.IsLocal;
        if (mine) ChangeReadyState(true);
        if (IsOpenToggle != null) IsOpenToggle.interactable = mine;
        if (AIUp != null) AIUp.interactable = mine;
        if (AIDown != null) AIDown.interactable = mine;
        if (MaxPlayersUp != null) MaxPlayersUp.interactable = mine;
        if (MaxPlayersDown != null) MaxPlayersDown.interactable = mine;
        if (LevelSelectBtn != null) LevelSelectBtn.interactable = mine;
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
        if (RowOf(newPlayer) != null) return;
        InRoomPlayerView free = null;
        foreach (var row in m_rows)
        {
            if (RoomPlayers[row] == null) { free = row; break; }
        }
        free ??= AddRow(null); // every row taken: the maximum grew since the rows were made
        RoomPlayers[free] = newPlayer;
        free.Parse(newPlayer);
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        var row = RowOf(otherPlayer);
        if (row == null) return;
        RoomPlayers[row] = null;
        row.Parse(null);
        FitRowsToMaximum();
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps)
    {
        var row = RowOf(targetPlayer);
        if (row != null) row.Parse(RoomPlayers[row]);
    }

    public void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged)
    {
        var room = RealtimeNetwork.CurrentRoom;
        if (room == null) return;
        // Option changes come with an empty table: the shown values are read from the whole room.
        var all = room.CustomProperties;
        int ai = MultiplayerUI.PropertyInt(all, AIAmountKey);
        Debug.Log("AIAmount:" + (all.TryGetValue(AIAmountKey, out var aiValue) ? aiValue : "") + " Max:" + room.MaxPlayers);
        if (IsOpenToggle != null) IsOpenToggle.SetIsOnWithoutNotify(room.IsOpen);
        if (AIText != null) AIText.text = MultiplayerUI.Number(ai);
        if (MaxPlayersText != null) MaxPlayersText.text = MultiplayerUI.Number(room.MaxPlayers);
        FitRowsToMaximum();
        ShowRoomLevel(all);
    }

    // ---- room settings -------------------------------------------------------------------------

    private static void SetRoomOpen(bool value)
    {
        var room = RealtimeNetwork.CurrentRoom;
        if (room != null) room.IsOpen = value;
    }

    /// <summary>Steps the room's maximum within 2..6, never below the players already in the room.</summary>
    private void StepMaxPlayers(int step)
    {
        var room = RealtimeNetwork.CurrentRoom;
        if (room == null) return;
        int value = Mathf.Clamp(MultiplayerUI.ParseNumber(MaxPlayersText) + step, MinMaxPlayers, MaxMaxPlayers);
        value = Math.Max(value, room.PlayerCount);
        if (value != room.MaxPlayers) room.MaxPlayers = value;
    }

    /// <summary>Steps the AI count between 0 and the seats the players leave free.</summary>
    private void StepAIAmount(int step)
    {
        var room = RealtimeNetwork.CurrentRoom;
        if (room == null) return;
        int free = Math.Max(0, room.MaxPlayers - room.PlayerCount);
        int shown = AIText != null ? MultiplayerUI.ParseNumber(AIText) : 0;
        Rooms.SetRoomSettings(AIAmountKey, Mathf.Clamp(shown + step, 0, free));
    }

    // ---- level picker --------------------------------------------------------------------------

    private void LevelChosen(bool on)
    {
        if (!on || LevelTogglesGroup == null) return;
        Toggle chosen = null;
        foreach (var t in LevelTogglesGroup.ActiveToggles())
        {
            if (t.gameObject.activeInHierarchy) { chosen = t; break; }
        }
        if (chosen == null) return;
        var button = chosen.GetComponent<LevelButton>();
        if (button == null || button.Level == null) return;
        ShowPicture(chosen);
        Rooms.SetRoomSettings("LevelJson", ILevelConverter.Write(button.Level));
        if (LevelListPanel != null) LevelListPanel.SetActive(false);
    }

    /// <summary>Shows the picture of the level the room plays (when it is a numbered level), else of the group's choice.</summary>
    private void ShowRoomLevel(PropertyTable props)
    {
        if (LevelTogglesGroup == null) return;
        LevelButton match = null;
        if (props.TryGetValue("LevelJson", out var json) && json is string text)
        {
            try
            {
                if (ILevelConverter.Read(text) is LevelSimple level)
                    match = AllLevelButtons.FirstOrDefault(b => b != null && level.Equals(b.Level));
            }
            catch (Exception e) { Debug.LogWarning("The room's level could not be read: " + e.Message, this); }
        }
        if (match != null && match.Toggle != null && !match.Toggle.isOn)
        {
            match.Toggle.SetIsOnWithoutNotify(true);
            LevelTogglesGroup.NotifyToggleOn(match.Toggle, false);
        }
        LevelTogglesGroup.EnsureValidState();
        var shown = match != null ? match.Toggle : LevelTogglesGroup.GetFirstActiveToggle();
        if (shown != null) ShowPicture(shown);
    }

    private void ShowPicture(Toggle toggle)
    {
        if (LevelImage == null) return;
        var sprite = toggle.image != null ? toggle.image.sprite : null;
        LevelImage.texture = sprite != null ? sprite.texture : null;
    }

    // ---- ready and start -----------------------------------------------------------------------

    /// <summary>Players mark themselves ready; the master starts the free ride when every player is ready.</summary>
    public void TryStartGame()
    {
        if (!RealtimeNetwork.IsMasterClient)
        {
            ChangeReadyState();
            return;
        }
        foreach (var p in RealtimeNetwork.PlayerList)
        {
            if (!MultiplayerUI.PropertyBool(p.CustomProperties, ReadyKey))
            {
                Debug.LogError("Everyone is Not Ready !!!");
                return;
            }
        }
        var obs = RoomPunObservable.MyObs ?? throw new InvalidOperationException("The room object of this player is missing");
        obs.TryStartFreeRide(0, Map.City, 0, Traffic.None, null);
    }

    public void ChangeReadyState() => ChangeReadyState(!MultiplayerUI.PropertyBool(RealtimeNetwork.LocalPlayer.CustomProperties, ReadyKey));

    public void ChangeReadyState(bool newValue)
    {
        RealtimeNetwork.LocalPlayer.SetCustomProperties(new PropertyTable { [ReadyKey] = newValue });
        ColourReadyButton(newValue);
        Debug.Log("New Ready State:" + (newValue ? "True" : "False"));
    }

    private void ColourReadyButton(bool ready)
    {
        if (ReadyBtn == null) return;
        // The button may not have woken yet when the view opens: its picture is then its own graphic.
        var picture = ReadyBtn.targetGraphic != null ? ReadyBtn.targetGraphic : ReadyBtn.GetComponent<Graphic>();
        if (picture != null) picture.color = ready ? ReadyColor : NotReadyColor;
    }

    // ---- left the room -------------------------------------------------------------------------

    /// <summary>Kicked or disconnected while the room view is open: back to the lobby.</summary>
    public void OnLeftRoom() => BackToLobby();

    public void OnDisconnected(DisconnectCause cause) => BackToLobby();

    private void BackToLobby()
    {
        var lobby = MultiplayerView.Instance;
        if (lobby == null || !lobby.IsOpen) OpenLobby();
        else if (IsOpen) Close();
    }

    public void OnConnected() { }
    public void OnConnectedToMaster() { }
    public void OnCreatedRoom() { }
    public void OnCreateRoomFailed(short returnCode, string message) { }
    public void OnJoinedRoom() { }
    public void OnJoinRoomFailed(short returnCode, string message) { }
    public void OnJoinRandomFailed(short returnCode, string message) { }

    // ---- building ------------------------------------------------------------------------------

    /// <summary>Builds the room screen under <paramref name="parent"/> (a canvas), closed; open it while in a room.</summary>
    public static InRoomView Build(Transform parent)
    {
        Resources.RegisterTemplate(RoomPlayerTemplatePath, BuildPlayerRow);
        Resources.RegisterTemplate(LevelButtonTemplatePath, LevelScreens.BuildLevelButton);
        var root = MultiplayerUI.ViewRoot(parent, "InRoomView");
        var view = root.gameObject.AddComponent<InRoomView>();
        var top = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);

        MultiplayerUI.Label(root, "Title", "Room", top, new Vector2(60, -30), new Vector2(800, 80), 56, color: MultiplayerUI.Accent);
        view.CloseButton = MultiplayerUI.Button(root, "CloseButton", "Leave", topRight, new Vector2(-60, -36), new Vector2(200, 72));

        // Left: one row per player.
        MultiplayerUI.Label(root, "PlayersHeader", "Players", top, new Vector2(60, -130), new Vector2(600, 60), 34);
        var listArea = UIFactory.Rect(root, "Players", new Vector2(0, 0), new Vector2(0.55f, 1), new Vector2(60, 60), new Vector2(-20, -200));
        var list = UIFactory.VerticalList(listArea, 8f, MultiplayerUI.PanelColor);
        view.RoomPlayersRoot = list.content;
        view.RoomPlayerPrefab = Resources.Load<InRoomPlayerView>(RoomPlayerTemplatePath);

        // Right: the room's settings and the ready button.
        var side = UIFactory.Rect(root, "Settings", new Vector2(0.55f, 0), new Vector2(1, 1), new Vector2(20, 60), new Vector2(-60, -200));
        UIFactory.Image(side, MultiplayerUI.PanelColor);
        float y = -30;
        var openRt = UIFactory.Rect(side, "IsOpenToggle", top, new Vector2(30, y), new Vector2(400, 56));
        view.IsOpenToggle = UIFactory.Toggle(openRt, "Open for joining", true, 30);
        y -= 100;
        MultiplayerUI.Label(side, "MaxPlayersLabel", "Max players", top, new Vector2(30, y), new Vector2(260, 64), 30);
        view.MaxPlayersDown = MultiplayerUI.Button(side, "MaxPlayersDown", "-", top, new Vector2(300, y), new Vector2(80, 64), 40);
        view.MaxPlayersText = MultiplayerUI.Label(side, "MaxPlayersText", "0", top, new Vector2(390, y), new Vector2(100, 64), 40, TextAnchor.MiddleCenter);
        view.MaxPlayersUp = MultiplayerUI.Button(side, "MaxPlayersUp", "+", top, new Vector2(500, y), new Vector2(80, 64), 40);
        y -= 90;
        MultiplayerUI.Label(side, "AILabel", "AI cars", top, new Vector2(30, y), new Vector2(260, 64), 30);
        view.AIDown = MultiplayerUI.Button(side, "AIDown", "-", top, new Vector2(300, y), new Vector2(80, 64), 40);
        view.AIText = MultiplayerUI.Label(side, "AIText", "0", top, new Vector2(390, y), new Vector2(100, 64), 40, TextAnchor.MiddleCenter);
        view.AIUp = MultiplayerUI.Button(side, "AIUp", "+", top, new Vector2(500, y), new Vector2(80, 64), 40);
        y -= 100;
        var imageRt = UIFactory.Rect(side, "LevelImage", top, new Vector2(30, y), new Vector2(260, 150));
        view.LevelImage = imageRt.gameObject.AddComponent<RawImage>();
        view.LevelImage.color = new Color(0.3f, 0.32f, 0.4f, 1f);
        view.LevelSelectBtn = MultiplayerUI.Button(side, "LevelSelectBtn", "Choose level", top, new Vector2(310, y - 40), new Vector2(270, 72), 30);

        view.ReadyBtn = MultiplayerUI.Button(side, "ReadyBtn", "Ready / Start", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(400, 84), 34, NotReadyColor);

        // The level list: a panel over the screen, hidden until asked for.
        var panel = UIFactory.Rect(root, "LevelListPanel", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), Vector2.zero, Vector2.zero);
        UIFactory.Image(panel, new Color(0.05f, 0.05f, 0.08f, 0.98f));
        MultiplayerUI.Label(panel, "Header", "Choose a level", top, new Vector2(30, -20), new Vector2(800, 60), 36, color: MultiplayerUI.Accent);
        var buttons = UIFactory.Rect(panel, "ButtonsLayout", Vector2.zero, Vector2.one, new Vector2(30, 30), new Vector2(-30, -100));
        var grid = buttons.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(110, 110);
        grid.spacing = new Vector2(14, 14);
        view.ButtonsLayout = buttons;
        view.LevelTogglesGroup = buttons.gameObject.AddComponent<ToggleGroup>();
        view.LevelButtonPrefab = Resources.Load<LevelButton>(LevelButtonTemplatePath);
        view.LevelListPanel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return view;
    }

    private static GameObject BuildPlayerRow()
    {
        var go = new GameObject("RoomPlayer", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(0, 80);
        UIFactory.Image(rt, MultiplayerUI.RowColor);
        var row = go.AddComponent<InRoomPlayerView>();
        var nick = UIFactory.Rect(rt, "NickName", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(24, 0), Vector2.zero);
        row.NickNameText = UIFactory.Text(nick, "-", 32);
        row.IsMasterImage = MultiplayerUI.Mark(rt, "IsMaster", "Master", new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(130, 50), new Color(0.75f, 0.55f, 0.10f, 1f));
        row.IsReadyImage = MultiplayerUI.Mark(rt, "IsReady", "Ready", new Vector2(0.5f, 0.5f), new Vector2(170, 0), new Vector2(130, 50), new Color(0.15f, 0.55f, 0.25f, 1f));
        var kick = UIFactory.Rect(rt, "Kick", new Vector2(0.82f, 0), new Vector2(1, 1), new Vector2(0, 10), new Vector2(-14, -10));
        row.KickBtn = UIFactory.Button(kick, "Kick", null, 28);
        kick.GetComponent<Image>().color = new Color(0.55f, 0.18f, 0.15f, 1f);
        return go;
    }
}

/// <summary>One player row of the room view.</summary>
public class InRoomPlayerView : MonoBehaviour
{
    public Player CurrentPlayer;
    public Image IsMasterImage;
    public Image IsReadyImage;
    public Text NickNameText;
    public Button KickBtn;

    /// <summary>Shows the player (or an empty row for null) with its master and ready marks and, for the master, a kick button.</summary>
    public void Parse(Player p)
    {
        CurrentPlayer = p;
        if (NickNameText != null) NickNameText.text = p == null || string.IsNullOrEmpty(p.NickName) ? "-" : p.NickName;
        if (IsMasterImage != null) IsMasterImage.gameObject.SetActive(p != null && p.IsMasterClient);
        if (IsReadyImage != null) IsReadyImage.gameObject.SetActive(p != null && MultiplayerUI.PropertyBool(p.CustomProperties, InRoomView.ReadyKey));
        if (KickBtn == null) return;
        KickBtn.gameObject.SetActive(p != null && RealtimeNetwork.IsMasterClient && !p.IsLocal);
        KickBtn.onClick.RemoveAllListeners();
        if (p != null) KickBtn.onClick.AddListener(() => NetworkController.Instance?.Kick(CurrentPlayer));
    }
}
