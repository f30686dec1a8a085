/*
 * Builds the level-choice UI in code. Build makes the two popups at once, closed, and registers
 * builder methods for the single-player screen and its level button. Each builder lays out widgets
 * and stores them in the public fields of a view component, while the views attach the click
 * handlers themselves. LevelScreenCommands then drives the finished screens from developer
 * commands, through the same buttons and toggles a player uses.
 */
using Korvel;

/// <summary>
/// The level screens' part of the controllers scene: the level popup and the free-ride menu on the
/// controllers canvas, the template of the single-player screen, the pieces they share, and the developer
/// commands that open them.
/// </summary>
public static class LevelScreens
{
    /// <summary>
    /// Build registers BuildLevelButton under this key and BuildSingleplayer loads it again, so
    /// both must use the same path.
    /// </summary>
    public const string LevelButtonTemplatePath = "UI/Views/SingleplayerLevelButton";

    /// <summary>Mode buttons of the single-player screen: field, label, mode.</summary>
    private static readonly (string Name, string Label, RaceMode Mode)[] ModeButtons =
    {
        ("RaceBtn", "Race", RaceMode.Race), ("KnockBtn", "Clean drive", RaceMode.CleanDrive), ("TimeBtn", "Time attack", RaceMode.TimeAttack),
        ("DriftBtn", "Drift", RaceMode.Drift), ("DragBtn", "Drag", RaceMode.Drag), ("ParkBtn", "Parking", RaceMode.Parking), ("FunBtn", "Fun", RaceMode.Fun),
    };

    /// <summary>
    /// Modes that get a badge on a level button. A badge shows the first letter of the mode's name,
    /// here R, T and C, so another mode with one of these initials would look the same.
    /// </summary>
    private static readonly RaceMode[] BadgeModes = { RaceMode.Race, RaceMode.TimeAttack, RaceMode.CleanDrive };

    /// <summary>
    /// A template already registered under a path is kept. The popups and the command object are
    /// made on each call, so call this once per canvas.
    /// </summary>
    public static void Build(RectTransform root)
    {
        LevelInfoView.Build(root);
        FreeRideView.Build(root);
        if (!Resources.HasTemplate(SingleplayerView.TemplatePath)) Resources.RegisterTemplate(SingleplayerView.TemplatePath, BuildSingleplayer);
        if (!Resources.HasTemplate(LevelButtonTemplatePath)) Resources.RegisterTemplate(LevelButtonTemplatePath, BuildLevelButton);
        new GameObject(nameof(LevelScreenCommands)).AddComponent<LevelScreenCommands>();
    }

    /// <summary>A centred popup panel, built closed, with its title.</summary>
    public static RectTransform Popup(Transform parent, string name, string title)
    {
        var root = UIFactory.Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1000, 820));
        // Switched off before the caller adds its view component, so that Awake waits for the
        // first opening, when StartBtn and CloseBtn are filled in. RacePopupView binds them once,
        // in Awake, and skips a null button; on an active panel they would stay unbound.
        root.gameObject.SetActive(false);
        UIFactory.Image(root, MultiplayerUI.PanelColor);
        MultiplayerUI.Label(root, "Title", title, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(700, 80), 52, TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        return root;
    }

    /// <summary>A "label: value" line; gives the value text.</summary>
    public static Text Row(RectTransform parent, string label, float y)
    {
        MultiplayerUI.Label(parent, label + "Label", label, new Vector2(0.5f, 1f), new Vector2(-200, y), new Vector2(360, 60), 34, TextAnchor.MiddleLeft,
            new Color(0.7f, 0.72f, 0.78f, 1f));
        return MultiplayerUI.Label(parent, label + "Text", "", new Vector2(0.5f, 1f), new Vector2(180, y), new Vector2(380, 60), 34, TextAnchor.MiddleLeft);
    }

    /// <summary>A row of toggles in one group, the toggle <paramref name="on"/> switched on; the group lets all go off.</summary>
    public static Toggle[] ToggleRow(RectTransform parent, string name, string[] labels, float y, int on)
    {
        // Each toggle has a slot of 180, starts 6 in and is 12 narrower: two labels give a row of
        // 360 with toggles 168 wide at x 6 and 186.
        const float width = 180f;
        var row = UIFactory.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(labels.Length * width, 60));
        var group = row.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        var toggles = new Toggle[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            var cell = UIFactory.Rect(row, labels[i], new Vector2(0, 0.5f), new Vector2(i * width + 6, 0), new Vector2(width - 12, 52));
            cell.pivot = new Vector2(0, 0.5f);
            // An index outside the labels matches no toggle and leaves the whole row off, which
            // the group permits.
            toggles[i] = UIFactory.Toggle(cell, labels[i], i == on, 26);
            toggles[i].group = group;
        }
        return toggles;
    }

    internal static GameObject BuildSingleplayer()
    {
        var root = MultiplayerUI.ViewRoot(null, nameof(SingleplayerView));
        var view = root.gameObject.AddComponent<SingleplayerView>();
        MultiplayerUI.Label(root, "Title", "Single player", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 90), 56, TextAnchor.MiddleCenter,
            MultiplayerUI.Accent);
        view.CloseButton = MultiplayerUI.Button(root, "CloseButton", "X", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(80, 80), 40);

        var first = UIFactory.Fill(root, "FirstPanel");
        // Both panels stop 130 below the top, which leaves room for the title and the close
        // button.
        first.offsetMax = new Vector2(0, -130);
        view.FirstPanel = first.gameObject;
        // Kept in the order of ModeButtons, because the view's fields are assigned by position
        // below: entry 0 becomes RaceBtn and entry 6 FunBtn. Reordering the table without that
        // assignment would put a mode's handler on another mode's button.
        var buttons = new Button[ModeButtons.Length];
        for (int i = 0; i < ModeButtons.Length; i++)
        {
            // The mode is dropped here; SingleplayerView.Build adds the click handlers that name a
            // mode.
            var (name, label, _) = ModeButtons[i];
            // Four to a row, 420 apart across and 260 down: entry 0 sits at (-630, 200), entry 3
            // at (630, 200), entry 4 at (-630, -60) and entry 6 at (210, -60).
            var pos = new Vector2(-630 + 420 * (i % 4), 200 - 260 * (i / 4));
            var b = MultiplayerUI.Button(first, name, null, new Vector2(0.5f, 0.5f), pos, new Vector2(380, 220), 30);
            var rt = (RectTransform)b.transform;
            MultiplayerUI.Label(rt, "Label", label, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(360, 80), 44, TextAnchor.MiddleCenter);
            // SingleplayerView finds this text again by name, so it must stay a direct child of
            // the button and be called ProgressChild.
            MultiplayerUI.Label(rt, SingleplayerView.ProgressChild, "0 / 0", new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(360, 50), 32,
                TextAnchor.MiddleCenter, MultiplayerUI.Accent);
            buttons[i] = b;
        }
        (view.RaceBtn, view.KnockBtn, view.TimeBtn, view.DriftBtn, view.DragBtn, view.ParkBtn, view.FunBtn) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5], buttons[6]);
        // Takes the eighth cell of the grid, right of entry 6; an eighth mode would land on the
        // same spot.
        view.TutoButton = MultiplayerUI.Button(first, "TutoButton", "Tutorial", new Vector2(0.5f, 0.5f), new Vector2(630, -60), new Vector2(380, 220), 44,
            MultiplayerUI.GoColor);

        var second = UIFactory.Fill(root, "SecondPanel");
        second.offsetMax = new Vector2(0, -130);
        // While this panel is hidden, the toggles of the level buttons do not wake and join their
        // group by themselves; MakeLevelButtons registers them by hand.
        second.gameObject.SetActive(false);
        view.SecondPanel = second.gameObject;
        var list = UIFactory.Rect(second, "ButtonsLayout", new Vector2(0, 0), new Vector2(0, 1), new Vector2(40, 40), new Vector2(1180, -10));
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(112, 112);
        grid.spacing = new Vector2(14, 14);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Nine cells of 112 with eight gaps of 14 take 1120, within the 1140 between the list's 40
        // and 1180.
        grid.constraintCount = 9;
        view.ButtonsLayout = list;
        view.ToggleGroup = list.gameObject.AddComponent<ToggleGroup>();
        // All toggles may be off, since a mode opens with no level selected.
        view.ToggleGroup.allowSwitchOff = true;
        // Needs the level button's template to be registered already; without a prefab
        // MakeLevelButtons creates no buttons.
        view.LevelButtonPrefab = Resources.Load<LevelButton>(LevelButtonTemplatePath);

        var details = UIFactory.Rect(second, "Details", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-680, 40), new Vector2(-40, -10));
        UIFactory.Image(details, MultiplayerUI.PanelColor);
        view.DistanceT = DetailRow(details, "Distance", -60);
        view.BestT = DetailRow(details, "Best time", -140);
        view.TrafficT = DetailRow(details, "Traffic", -220);
        view.DifficultyT = DetailRow(details, "Difficulty", -300);
        MultiplayerUI.Label(details, "RewardsLabel", "Rewards", new Vector2(0.5f, 1f), new Vector2(0, -390), new Vector2(560, 50), 30, TextAnchor.MiddleLeft,
            new Color(0.7f, 0.72f, 0.78f, 1f));
        view.Rewards = new[]
        {
            RewardScreens.RewardCell(details, "Reward0", new Vector2(0.5f, 1f), new Vector2(-140, -460), new Vector2(260, 64), 34),
            RewardScreens.RewardCell(details, "Reward1", new Vector2(0.5f, 1f), new Vector2(140, -460), new Vector2(260, 64), 34),
        };
        view.SelectBtn = MultiplayerUI.Button(details, "SelectBtn", "Select", new Vector2(0.5f, 0f), new Vector2(150, 70), new Vector2(260, 90), 40,
            MultiplayerUI.GoColor);
        view.BackBtn = MultiplayerUI.Button(details, "BackBtn", "Back", new Vector2(0.5f, 0f), new Vector2(-150, 70), new Vector2(260, 90), 40);
        return root.gameObject;
    }

    /// <summary>
    /// Hung from the panel's left edge: with the pivot in the top left corner, x is where a text
    /// begins, so a label spans 40 to 300 and its value starts at 320.
    /// </summary>
    private static Text DetailRow(RectTransform parent, string label, float y)
    {
        MultiplayerUI.Label(parent, label + "Label", label, new Vector2(0, 1f), new Vector2(40, y), new Vector2(260, 60), 32, TextAnchor.MiddleLeft,
            new Color(0.7f, 0.72f, 0.78f, 1f)).rectTransform.pivot = new Vector2(0, 1);
        var value = MultiplayerUI.Label(parent, label + "Value", "", new Vector2(0, 1f), new Vector2(320, y), new Vector2(280, 60), 34, TextAnchor.MiddleLeft);
        value.rectTransform.pivot = new Vector2(0, 1);
        return value;
    }

    /// <summary>The level button template, shared by the single-player screen and the room view.</summary>
    public static GameObject BuildLevelButton()
    {
        var go = new GameObject("LevelButton", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(112, 112);
        var picture = UIFactory.Image(rt, MultiplayerUI.ButtonColor);
        // This frame becomes the toggle's graphic, which a Toggle shows while it is on, so the
        // selected level is marked without further code.
        var check = UIFactory.Fill(rt, "Checkmark", 0f);
        var frame = UIFactory.Image(check, new Color(1f, 0.78f, 0.30f, 0.45f), false);
        var button = go.AddComponent<LevelButton>();
        button.Image = picture;
        button.NumberText = UIFactory.Text(UIFactory.Fill(rt, "Number", 4f), "", 40, TextAnchor.MiddleCenter);
        // The badges share the top left corner and start hidden; ModeImages keeps them by mode, so
        // that one can be shown for the level's own mode.
        foreach (var mode in BadgeModes)
        {
            var badge = MultiplayerUI.Mark(rt, "Mode" + mode, mode.ToString()[..1], new Vector2(0, 1), new Vector2(4, -4), new Vector2(30, 30),
                new Color(0f, 0f, 0f, 0.5f), 20);
            badge.rectTransform.pivot = new Vector2(0, 1);
            badge.gameObject.SetActive(false);
            button.ModeImages[mode] = badge;
        }
        var done = UIFactory.Rect(rt, "Completed", new Vector2(1, 1), new Vector2(-4, -4), new Vector2(30, 30));
        done.pivot = new Vector2(1, 1);
        UIFactory.Image(done, Color.white, false);
        done.gameObject.SetActive(false);
        button.CompletedObj = done.gameObject;
        var locked = MultiplayerUI.Mark(rt, "Locked", "locked", new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(100, 30), new Color(0f, 0f, 0f, 0.6f), 20);
        button.LockedObj = locked.gameObject;
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = picture;
        toggle.graphic = frame;
        toggle.isOn = false;
        button.Toggle = toggle;
        return go;
    }
}

/// <summary>Developer commands that open the level screens as a new player would reach them.</summary>
public class LevelScreenCommands : MonoBehaviour
{
    /// <summary>
    /// The first command stops at the mode choice, the second goes on to the first Race level, and
    /// the third also presses Select, which opens the level popup.
    /// </summary>
    protected override void Start()
    {
        Notra.AddCmd("sp-view", () => OpenSingle(false, false), false, "Default");
        Notra.AddCmd("single-view", () => OpenSingle(true, false), false, "Default");
        Notra.AddCmd("single-select", () => OpenSingle(true, true), false, "Default");
        Notra.AddCmd("freeride-view", OpenFreeRide, false, "Default");
        Notra.AddCmd("finish-demo", FinishDemo.Run, false, "Default");
    }

    /// <summary>Opens the single-player screen; then, when asked, chooses Race and level 01, and presses Select.</summary>
    public static void OpenSingle(bool pickFirst, bool select)
    {
        UIController.InstantiateAsync<SingleplayerView>(true).Then(view =>
        {
            // Opening comes first, because enabling the view returns it to the mode choice and
            // would undo an earlier click. Without pickFirst the method ends here, so select alone
            // has no effect.
            view.Open();
            if (!pickFirst) return;
            view.RaceBtn?.onClick.Invoke();
            // Race has no entry when the catalogue holds no race level, and then nothing is
            // selected. Otherwise the first button in child order is taken, whatever its number.
            var first = view.AllLevelButtons.TryGetValue(RaceMode.Race, out var list) ? list.FirstOrDefault() : null;
            // Setting isOn raises onValueChanged, so UpdateUI fills in the details before Select
            // is pressed.
            if (first?.Toggle != null) first.Toggle.isOn = true;
            if (select) view.SelectBtn?.onClick.Invoke();
        }, e => Debug.LogError("Could not open SingleplayerView: " + e.Message));
    }

    public static void OpenFreeRide()
    {
        var menu = FreeRideView.Instance;
        if (menu == null)
        {
            Debug.LogError("The free-ride menu (FreeRideView) is missing");
            return;
        }
        // No preset level is needed, since FreeRideView.Chosen makes the level from the toggles
        // alone.
        menu.Parse(null);
        menu.Open();
    }
}
