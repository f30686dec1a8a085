using Korvel;

/// <summary>
/// Shown on the first map a player enters: four steps asking for the control layout, the HUD size, the
/// speed unit and the gearbox. Each step writes the sibling index of its switched-on option (the options of
/// a group are its children in value order) and refreshes the driving HUD.
/// </summary>
public partial class FirstOpenGameView : UIView<FirstOpenGameView>
{
    public const string TemplatePath = UIController.ViewsFolder + nameof(FirstOpenGameView);

    public GameObject PanelCtrl;
    public ToggleGroup TGCtrl;
    public Button SelectCtrl;
    public GameObject PanelSize;
    public ToggleGroup TGSize;
    public Button SelectSize;
    public GameObject PanelUnite;
    public ToggleGroup TGUnite;
    public Button SelectUnite;
    public GameObject PanelTrans;
    public ToggleGroup TGTrans;
    public Button SelectTrans;

    /// <summary>The race HUD's and the free-ride HUD's canvas groups, faded out while the view asks.</summary>
    public static Func<IEnumerable<CanvasGroup>> RaceHuds = () => new[]
    {
        GameRaceView.Instance != null ? GameRaceView.Instance.CanvasGroup : null,
        GameFreeRideView.Instance != null ? GameFreeRideView.Instance.CanvasGroup : null,
    }.Where(g => g != null);

    public override string Group => "";

    private static Database Db => Database.Instance;

    protected override void Start()
    {
        if (TGCtrl != null && TGCtrl.transform.childCount > 2)
        {
            // Tilting needs a gyroscope; without one the second option is the default.
            int preselected = SystemInfo.supportsGyroscope ? 2 : 1;
            var toggle = TGCtrl.transform.GetChild(preselected).GetComponent<Toggle>();
            if (toggle != null) toggle.isOn = true;
        }
        Bind(SelectCtrl, () => Step(TGCtrl, Db.ControllerType, PanelCtrl, PanelSize));
        Bind(SelectSize, () => Step(TGSize, Db.UISizeValue, PanelSize, PanelUnite));
        Bind(SelectUnite, () => Step(TGUnite, Db.UniteType, PanelUnite, PanelTrans));
        Bind(SelectTrans, () =>
        {
            Step(TGTrans, Db.TransmissionType, PanelTrans, null);
            SetHudAlpha(1f);
            Close();
        });
    }

    private static void Bind(Button button, Action action)
    {
        if (button != null) button.onClick.AddListener(() => action());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TopView.Instance?.Open();
        SetHudAlpha(0f);
        SetActive(PanelCtrl, true);
        SetActive(PanelUnite, false);
        SetActive(PanelTrans, false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TopView.Instance?.Close();
    }

    private static void SetHudAlpha(float alpha)
    {
        foreach (var group in RaceHuds())
            if (group != null) group.alpha = alpha;
    }

    private static void SetActive(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    private static void Step(ToggleGroup group, SD_Int setting, GameObject panel, GameObject next)
    {
        int index = SelectedIndex(group);
        if (index >= 0) setting.Value = index;
        else Debug.LogError("FirstOpenGameView: no option of " + (group != null ? group.name : "a missing group") + " is chosen; " + setting.Key + " stays");
        SetActive(next, true);
        SetActive(panel, false);
        GamePlayView.Instance?.UpdateUI();
    }

    /// <summary>The sibling index of the group's first switched-on toggle; -1 when none is on.</summary>
    public static int SelectedIndex(ToggleGroup group)
    {
        var on = group != null ? group.ActiveToggles().FirstOrDefault() : null;
        return on != null ? on.transform.GetSiblingIndex() : -1;
    }

    public static void RegisterTemplate()
    {
        ScreenStyle.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    private static GameObject BuildTemplate()
    {
        var rt = ScreenStyle.TemplateRoot(nameof(FirstOpenGameView));
        var root = rt.gameObject;
        UIFactory.Image(rt, new Color(0f, 0f, 0f, 0.45f));
        var view = root.AddComponent<FirstOpenGameView>();

        view.PanelCtrl = Panel(rt, "PanelCtrl", "How do you want to steer?", 1, out view.TGCtrl, out view.SelectCtrl,
            ("Wheel", true), ("Buttons", true), ("Tilt", true), ("Joystick", false), ("Half wheel", true));
        view.PanelSize = Panel(rt, "PanelSize", "How large should the controls be?", 2, out view.TGSize, out view.SelectSize,
            ("Large", true), ("Normal", true), ("Small", true));
        view.PanelUnite = Panel(rt, "PanelUnite", "Which speed unit?", 3, out view.TGUnite, out view.SelectUnite, ("km/h", true), ("mph", true));
        view.PanelTrans = Panel(rt, "PanelTrans", "Which gearbox?", 4, out view.TGTrans, out view.SelectTrans, ("Manual", true), ("Automatic", true));
        // The saved defaults are preselected: normal size, km/h, automatic.
        view.TGSize.transform.GetChild(1).GetComponent<Toggle>().isOn = true;
        view.TGUnite.transform.GetChild(0).GetComponent<Toggle>().isOn = true;
        view.TGTrans.transform.GetChild(1).GetComponent<Toggle>().isOn = true;
        view.PanelSize.SetActive(false);
        view.PanelUnite.SetActive(false);
        view.PanelTrans.SetActive(false);
        return root;
    }

    private static GameObject Panel(RectTransform root, string name, string question, int step, out ToggleGroup group, out Button select,
        params (string Label, bool Shown)[] options)
    {
        var panel = UIFactory.Rect(root, name, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1500, 560));
        UIFactory.Image(panel, ScreenStyle.Panel);
        UIFactory.Image(UIFactory.Rect(panel, "Stripe", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), Vector2.zero), ScreenStyle.Accent, false);
        MultiplayerUI.Label(panel, "Step", "Step " + step + " of 4", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 40), 28,
            TextAnchor.MiddleCenter, ScreenStyle.TextDim);
        ScreenStyle.Title(panel, question, -110, 50);

        var groupRt = UIFactory.Rect(panel, "Options", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1400, 150));
        group = groupRt.gameObject.AddComponent<ToggleGroup>();
        int shown = options.Count(o => o.Shown);
        const float width = 250, gap = 24;
        float x0 = -(shown * width + (shown - 1) * gap) / 2f + width / 2f;
        int k = 0;
        foreach (var (label, isShown) in options)
        {
            var card = UIFactory.Rect(groupRt, label, new Vector2(0.5f, 0.5f), new Vector2(x0 + k * (width + gap), 0), new Vector2(width, 130));
            var background = UIFactory.Image(card, ScreenStyle.Button);
            var frame = UIFactory.Fill(card, "Selected");
            var frameImage = UIFactory.Image(frame, ScreenStyle.Accent, false);
            var inner = UIFactory.Fill(card, "Inner", 6f);
            UIFactory.Image(inner, ScreenStyle.Button, false);
            UIFactory.Text(UIFactory.Fill(card, "Label", 8f), label, 36, TextAnchor.MiddleCenter, ScreenStyle.TextLight);
            var toggle = card.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = background;
            toggle.graphic = frameImage;
            toggle.group = group;
            toggle.SetIsOnWithoutNotify(false);
            if (isShown) k++;
            // Kept in its place among the options so that the indices stay the values; not offered.
            else card.gameObject.SetActive(false);
        }
        select = MultiplayerUI.Button(panel, "Select", "Select", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(360, 90), 40, ScreenStyle.Go);
        return panel.gameObject;
    }
}

/// <summary>
/// A one-line hint on the main menu, opened once per installation. It is built inside the menu, so it is seen
/// only while the menu is: leaving the menu without OK hides it with the menu, and coming back shows it again.
/// </summary>
public partial class FirstOpenMenuView : UIView<FirstOpenMenuView>
{
    public const string Marker = "FirstMenu";

    public Button CloseBtn;

    public override string Group => "";

    protected override void Start()
    {
        if (CloseBtn != null) CloseBtn.onClick.AddListener(Close);
    }

    /// <summary>Opens the hint unless it was shown before on this installation.</summary>
    public static void TryOpen()
    {
        var firsts = Database.Instance.Firsts;
        if (firsts.Contains(Marker)) return;
        var view = Instance;
        if (view == null)
        {
            Debug.LogError("FirstOpenMenuView: the first-menu hint is missing");
            return;
        }
        view.Open();
        firsts.Add(Marker);
    }

    public static FirstOpenMenuView Build(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, nameof(FirstOpenMenuView), new Vector2(0f, 0.5f), new Vector2(84, -190), new Vector2(700, 170));
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, new Color(0.09f, 0.10f, 0.16f, 0.96f), false);
        UIFactory.Image(UIFactory.Rect(rt, "Edge", new Vector2(0, 0), new Vector2(0, 1), Vector2.zero, new Vector2(8, 0)), ScreenStyle.Accent, false);
        var view = rt.gameObject.AddComponent<FirstOpenMenuView>();
        MultiplayerUI.Label(rt, "Hint", "Tip: race the Campaign to earn money, then buy and tune cars in the Car Store and Garage.",
            new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(500, 150), 30, TextAnchor.MiddleLeft, ScreenStyle.TextLight);
        view.CloseBtn = MultiplayerUI.Button(rt, "CloseBtn", "OK", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(120, 70), 30, ScreenStyle.Go);
        return view;
    }
}

/// <summary>The welcome page of the first-run scenario: a view of the main group with nothing of its own.</summary>
public partial class ScenarioFirstOpen : UIView<ScenarioFirstOpen>
{
    public override string Group => "main";
}
