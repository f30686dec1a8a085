using Korvel;

/// <summary>
/// The scenario page shown after every scenario race: the completion page of the scenario just finished and
/// Continue, which leads to the menu (or, while the terms are still open, to the next scenario).
/// </summary>
public partial class ScenarioView : UIView<ScenarioView>
{
    public Button CloseButton;
    public ScrollRect ScrollView;
    public Button ContinueButton;
    public GameObject[] ScenarioCompletionPages = Array.Empty<GameObject>();
    public int CompletedScenarioIndex;

    /// <summary>The last race's result, read for the tutorial event (the race controller keeps it).</summary>
    public static Func<RaceResultInfo> LastRaceResult = () => RaceController.Instance?.LastRaceResultInfo;

    public override string Group => "main";

    protected override void Start()
    {
        if (CloseButton != null) CloseButton.onClick.AddListener(Close);
        if (ContinueButton != null) ContinueButton.onClick.AddListener(Continue);
    }

    /// <summary>Shows the page of the finished scenario (none when it has no page) and opens.</summary>
    public void Open(int completedScenarioIndex)
    {
        for (int i = 0; i < ScenarioCompletionPages.Length; i++)
        {
            if (ScenarioCompletionPages[i] != null) ScenarioCompletionPages[i].SetActive(i == completedScenarioIndex);
        }
        CompletedScenarioIndex = completedScenarioIndex;
        Open(true);
    }

    /// <summary>After the first-run scenario the menu; otherwise the next scenario while the terms are still open, else the menu, then the tutorial event.</summary>
    public void Continue()
    {
        var controller = GameController.Instance;
        if (controller == null) return;
        if (CompletedScenarioIndex == 1)
        {
            controller.GoToMainMenu();
            return;
        }
        var next = LevelList.GetLevelScenario(CompletedScenarioIndex + 1);
        if (CompletedScenarioIndex != 0 && next != null && !Database.Instance.TermsAccepted2.Value) controller.TryStartScenario(next);
        else controller.GoToMainMenu();

        var last = LastRaceResult?.Invoke();
        if (last != null && last.IsMissionSuccesful) AnalyticSystem.Log_TutorialCompleted();
        else AnalyticSystem.Log_TutorialFailed();
    }

    public static ScenarioView Build(Transform parent)
    {
        var root = UIFactory.Fill(parent, nameof(ScenarioView));
        root.gameObject.SetActive(false);
        UIFactory.Image(root, new Color(0.03f, 0.04f, 0.08f, 0.94f));
        var view = root.gameObject.AddComponent<ScenarioView>();
        var scroll = UIFactory.Rect(root, "ScrollView", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1400, 700));
        view.ScrollView = scroll.gameObject.AddComponent<ScrollRect>();

        var scenarios = LevelList.Instance?.ScenarioLevels.Keys.OrderBy(l => l.ScenarioIndex).ToList() ?? new List<LevelScenario>();
        int count = scenarios.Count == 0 ? 0 : scenarios.Max(l => l.ScenarioIndex) + 1;
        view.ScenarioCompletionPages = new GameObject[count];
        foreach (var scenario in scenarios) view.ScenarioCompletionPages[scenario.ScenarioIndex] = Page(scroll, scenario);

        view.ContinueButton = MultiplayerUI.Button(root, "ContinueButton", "Continue", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(420, 100), 42,
            ScreenStyle.Go);
        view.CloseButton = ScreenStyle.CloseButton(root);
        return view;
    }

    /// <summary>The completion page of one scenario.</summary>
    private static GameObject Page(RectTransform parent, LevelScenario scenario)
    {
        var page = UIFactory.Fill(parent, "Page" + scenario.ScenarioIndex);
        UIFactory.Image(page, ScreenStyle.Panel, false);
        UIFactory.Image(UIFactory.Rect(page, "Stripe", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), Vector2.zero), ScreenStyle.Accent, false);
        var (heading, text) = PageText(scenario.ScenarioIndex);
        MultiplayerUI.Label(page, "Kicker", scenario.ToStringVisible().Replace("\n", " ", StringComparison.Ordinal) + " complete",
            new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(1300, 50), 30, TextAnchor.MiddleCenter, ScreenStyle.TextDim);
        MultiplayerUI.Label(page, "Heading", heading, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(1300, 110), 72, TextAnchor.MiddleCenter,
            ScreenStyle.Accent);
        MultiplayerUI.Label(page, "Text", text, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(1200, 220), 36, TextAnchor.MiddleCenter,
            ScreenStyle.TextLight);
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    private static (string heading, string text) PageText(int index) => index switch
    {
        0 => ("Driving school done", "You can steer, brake, drift and jump. The city's circuits are waiting in the Campaign."),
        1 => ("First delivery made", "The night is young. Earn money in races, buy a faster car and make a name for yourself."),
        _ => ("Scenario complete", "Another night on the streets. Keep going to unlock more of the city."),
    };
}
