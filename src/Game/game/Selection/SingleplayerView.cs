/*
 * Leads the player from a mode to a level and on to the level popup. Build runs once: it creates a
 * toggle button per catalogue level, groups them by mode and attaches the listeners. Each enabling
 * then returns the screen to the mode choice, refreshes the progress and switches to offline mode.
 * ModeSelected shows one mode's buttons, a toggle change calls UpdateUI for the details, and
 * SelectLevel passes the level to LevelInfoView. The selection lives in the toggle group alone, so
 * Selected works it out on each read.
 */
using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The single-player screen: the mode choice with each mode's progress, then the numbered levels of the
/// chosen mode with the details of the selected one, handed to the level popup. Also starts the tutorial.
/// Loaded on demand; the buttons are made once, when it is created.
/// </summary>
public partial class SingleplayerView : UIView<SingleplayerView>
{
    public const string TemplatePath = "UI/Views/SingleplayerView";
    public const string NoSelectionText = "-";
    public const string NoLevelSelectedLog = "No level selected";
    public const string ProgressChild = "Prog";

    public GameObject FirstPanel;
    public GameObject SecondPanel;
    public Button CloseButton;
    public Button TutoButton;
    public Button RaceBtn, KnockBtn, TimeBtn, DriftBtn, DragBtn, ParkBtn, FunBtn;
    public ToggleGroup ToggleGroup;
    public RectTransform ButtonsLayout;
    public LevelButton LevelButtonPrefab;
    public Button SelectBtn;
    public Button BackBtn;
    public Text DistanceT, BestT, TrafficT, DifficultyT;
    public RewardView[] Rewards = Array.Empty<RewardView>();
    /// <summary>
    /// Filled by MakeLevelButtons in child order. A mode without levels has no key, so look it up
    /// with TryGetValue.
    /// </summary>
    public Dictionary<RaceMode, List<LevelButton>> AllLevelButtons = new();

    /// <summary>
    /// Awake and OnEnable both call Build; this stops a second run, which would add the levels and
    /// listeners twice.
    /// </summary>
    private bool m_built;

    public override string Group => "main";

    public Text RaceProgText => Prog(RaceBtn);
    public Text KnockProgText => Prog(KnockBtn);
    public Text TimeProgText => Prog(TimeBtn);
    public Text DriftProgText => Prog(DriftBtn);
    public Text DragProgText => Prog(DragBtn);
    public Text ParkProgText => Prog(ParkBtn);
    public Text FunProgText => Prog(FunBtn);

    /// <summary>
    /// Searches by child name on each read. A missing button, child or Text gives null, which the
    /// callers check for.
    /// </summary>
    private static Text Prog(Button b)
    {
        var child = b != null ? b.transform.Find(ProgressChild) : null;
        return child != null ? child.GetComponent<Text>() : null;
    }

    /// <summary>The button of the first switched-on toggle of the group, or none.</summary>
    public LevelButton Selected
    {
        // Relies on the Toggle and the LevelButton sitting on one object, as BuildLevelButton
        // makes them. The group knows registered toggles only.
        get
        {
            var on = ToggleGroup != null ? ToggleGroup.GetFirstActiveToggle() : null;
            return on != null ? on.GetComponent<LevelButton>() : null;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Build();
    }

    private void Build()
    {
        if (m_built) return;
        m_built = true;
        if (CloseButton != null)
        {
            // The three listeners run in the order added: the menu opens, the room is left, and
            // the level list is hidden.
            CloseButton.onClick.AddListener(() => MenuView.Instance?.Open());
            CloseButton.onClick.AddListener(() => NetworkController.Instance?.LeaveRoom(0.1f));
            CloseButton.onClick.AddListener(() => { if (SecondPanel != null) SecondPanel.SetActive(false); });
        }
        MakeLevelButtons();
        if (SelectBtn != null) SelectBtn.onClick.AddListener(SelectLevel);
        if (BackBtn != null) BackBtn.onClick.AddListener(() =>
        {
            if (SecondPanel != null) SecondPanel.SetActive(false);
            if (FirstPanel != null) FirstPanel.SetActive(true);
        });
        if (TutoButton != null) TutoButton.onClick.AddListener(() =>
            GameController.Instance?.TryStartScenario(new LevelScenario { ScenarioIndex = 0, SpecificCar = null }));
        // The names differ in one case: KnockBtn opens the clean-drive levels.
        if (RaceBtn != null) RaceBtn.onClick.AddListener(() => ModeSelected(RaceMode.Race));
        if (TimeBtn != null) TimeBtn.onClick.AddListener(() => ModeSelected(RaceMode.TimeAttack));
        if (KnockBtn != null) KnockBtn.onClick.AddListener(() => ModeSelected(RaceMode.CleanDrive));
    }

    private void MakeLevelButtons()
    {
        if (ButtonsLayout != null && LevelButtonPrefab != null)
        {
            foreach (var (level, details) in LevelList.Instance?.SimpleLevels ?? new Dictionary<LevelSimple, LevelDetails>())
            {
                var button = Instantiate(LevelButtonPrefab, ButtonsLayout);
                // A clone copies its source's active flag, so an inactive prefab would otherwise
                // give hidden buttons.
                button.gameObject.SetActive(true);
                button.name = level.ToString();
                button.Level = level;
                if (button.Toggle != null && ToggleGroup != null) button.Toggle.group = ToggleGroup;
                button.SetMode(details?.Mode ?? RaceMode.Race);
            }
        }
        AllLevelButtons.Clear();
        if (ToggleGroup == null) return;
        // This second pass also picks up buttons that were already under the group. Inactive ones
        // must be included, because SecondPanel is built hidden; buttons without a Level are
        // skipped.
        foreach (var button in ToggleGroup.GetComponentsInChildren<LevelButton>(true))
        {
            if (button.Level == null) continue;
            // Missing details count as Race, as in SetMode above, so that a button's badge and its
            // list agree.
            var mode = button.Level.GetDetails()?.Mode ?? RaceMode.Race;
            if (!AllLevelButtons.TryGetValue(mode, out var list)) AllLevelButtons[mode] = list = new List<LevelButton>();
            list.Add(button);
            if (button.Toggle == null) continue;
            // Cleared silently and before the listener is added, so UpdateUI does not run here.
            // The toggle is then registered by hand, since it would join its group on waking and
            // may still be inactive.
            button.Toggle.SetIsOnWithoutNotify(false);
            ToggleGroup.RegisterToggle(button.Toggle);
            button.Toggle.onValueChanged.AddListener(_ => UpdateUI());
        }
        // With allowSwitchOff on, as BuildSingleplayer sets it, this does not force a toggle on.
        ToggleGroup.EnsureValidState();
    }

    /// <summary>
    /// With no selection the error is logged and the popup still opens, reading "-" with Start off.
    /// UpdateUI disables SelectBtn in that state, so this path is for clicks invoked from code, as
    /// the single-select command does.
    /// </summary>
    private void SelectLevel()
    {
        var selected = Selected;
        if (selected == null) Debug.LogError(NoLevelSelectedLog, this);
        var popup = LevelInfoView.Instance;
        if (popup == null)
        {
            Debug.LogError("The level popup (LevelInfoView) is missing", this);
            return;
        }
        popup.Parse(selected != null ? selected.Level : null);
        popup.Open();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Has to come before UpdateProgressTexts, which counts the buttons in AllLevelButtons.
        Build();
        UnlockModeStarts();
        if (FirstPanel != null) FirstPanel.SetActive(true);
        if (SecondPanel != null) SecondPanel.SetActive(false);
        UpdateProgressTexts();
        if (!RealtimeNetwork.OfflineMode) RealtimeNetwork.OfflineMode = true;
    }

    /// <summary>The first level of each mode's run is always open.</summary>
    public static void UnlockModeStarts()
    {
        // Relies on the catalogue holding three runs of LevelsPerMode levels one after another;
        // these are the indexes where the runs begin. The check below avoids unlocking an open
        // level again.
        foreach (int first in new[] { 0, LevelButton.LevelsPerMode, 2 * LevelButton.LevelsPerMode })
        {
            var level = new LevelSimple { ListIndex = first };
            if (!level.IsUnlocked()) level.Unlock();
        }
    }

    /// <summary>"completed / count" of the race, time-attack and clean-drive levels; "0 / 0" for the modes without levels here.</summary>
    public void UpdateProgressTexts()
    {
        Write(RaceProgText, RaceMode.Race);
        Write(TimeProgText, RaceMode.TimeAttack);
        Write(KnockProgText, RaceMode.CleanDrive);
        foreach (var text in new[] { DriftProgText, DragProgText, ParkProgText, FunProgText })
        {
            if (text != null) text.text = "0 / 0";
        }
    }

    private void Write(Text text, RaceMode mode)
    {
        // A mode without buttons keeps its text, which BuildSingleplayer sets to "0 / 0". With 3
        // of 20 levels completed the result is "3 / 20".
        if (text == null || !AllLevelButtons.TryGetValue(mode, out var buttons)) return;
        int done = buttons.Count(b => b.Level != null && b.Level.IsCompleted());
        text.text = done.ToString(CultureInfo.InvariantCulture) + " / " + buttons.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the levels of <paramref name="mode"/>, with nothing selected.</summary>
    public void ModeSelected(RaceMode mode)
    {
        foreach (var (m, buttons) in AllLevelButtons)
        {
            foreach (var b in buttons) b.gameObject.SetActive(m == mode);
        }
        if (FirstPanel != null) FirstPanel.SetActive(false);
        if (SecondPanel != null) SecondPanel.SetActive(true);
        // Read after the panel is shown, when the toggles of this mode have joined the group. The
        // toggle is cleared silently, so that UpdateUI runs once, below, and not through the
        // listener as well.
        var selected = Selected;
        if (selected != null && selected.Toggle != null) selected.Toggle.SetIsOnWithoutNotify(false);
        UpdateUI();
    }

    /// <summary>The details of the selected level, or "-" and no rewards when none is selected.</summary>
    public override void UpdateUI()
    {
        var selected = Selected;
        // A selected level without details is treated like no selection, and Select stays off.
        var details = selected != null ? LevelList.Get(selected.Level) : null;
        if (details != null)
        {
            // Rounds to the nearest kilometre, while the popup rounds down: 12600 m reads "13 km "
            // here and "12 km" there.
            Set(DistanceT, LevelTexts.Whole(details.Distance / 1000f) + " km ");
            Set(BestT, LevelTexts.Whole(details.BestTime) + " sec ");
            Set(TrafficT, details.Traffic + " ");
            Set(DifficultyT, details.Difficulty + " ");
            LevelTexts.ShowRewards(Rewards, details.Rewards);
        }
        else
        {
            foreach (var t in new[] { DistanceT, BestT, TrafficT, DifficultyT }) Set(t, NoSelectionText);
            LevelTexts.ShowRewards(Rewards, null);
        }
        if (SelectBtn != null) SelectBtn.interactable = details != null;
    }

    private static void Set(Text t, string value)
    {
        if (t != null) t.text = value;
    }
}

/// <summary>Number and reward texts the level screens share.</summary>
public static class LevelTexts
{
    /// <summary>Rounded to a whole number, at least two digits (12.6 → "13", 4.2 → "04").</summary>
    public static string Whole(float value) => value.ToString("00.", CultureInfo.InvariantCulture);

    /// <summary>The first rewards in the widgets, none where a reward is missing.</summary>
    public static void ShowRewards(RewardView[] widgets, RewardInfo[] rewards)
    {
        if (widgets == null) return;
        // Widgets beyond the rewards are still called, with null: two widgets and one reward give
        // Parse(rewards[0]) and Parse(null).
        for (int i = 0; i < widgets.Length; i++)
        {
            if (widgets[i] != null) widgets[i].Parse(rewards != null && i < rewards.Length ? rewards[i] : null);
        }
    }
}
