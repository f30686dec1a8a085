using Korvel;

/// <summary>
/// The scenario page shown after every scenario race. This cut shows which scenario ended and offers
/// Continue; the completion pages come with the intro and first-open views.
/// </summary>
public partial class ScenarioView : UIView<ScenarioView>
{
    public Button CloseButton;
    public Button ContinueButton;
    public Text TitleText;
    public GameObject[] ScenarioCompletionPages = Array.Empty<GameObject>();
    public int CompletedScenarioIndex;

    public override string Group => "main";

    protected override void Start()
    {
        if (CloseButton != null) CloseButton.onClick.AddListener(Close);
        if (ContinueButton != null) ContinueButton.onClick.AddListener(Continue);
    }

    public void Open(int completedScenarioIndex)
    {
        for (int i = 0; i < ScenarioCompletionPages.Length; i++)
        {
            if (ScenarioCompletionPages[i] != null) ScenarioCompletionPages[i].SetActive(i == completedScenarioIndex);
        }
        CompletedScenarioIndex = completedScenarioIndex;
        if (TitleText != null) TitleText.text = new LevelScenario { ScenarioIndex = completedScenarioIndex }.ToStringVisible() + " finished";
        Open(true);
    }

    /// <summary>
    /// After the first-run scenario the menu; otherwise the next scenario while the terms are still open, else
    /// the menu, and the tutorial's outcome goes to the analytics.
    /// </summary>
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
        if (RaceController.Instance.LastRaceResultInfo is { IsMissionSuccesful: true }) AnalyticSystem.Log_TutorialCompleted();
        else AnalyticSystem.Log_TutorialFailed();
    }

    public static ScenarioView Build(Transform parent)
    {
        var root = MultiplayerUI.ViewRoot(parent, nameof(ScenarioView));
        var view = root.gameObject.AddComponent<ScenarioView>();
        view.TitleText = MultiplayerUI.Label(root, "Title", "", new Vector2(0.5f, 0.65f), Vector2.zero, new Vector2(1200, 120), 64,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        view.ContinueButton = MultiplayerUI.Button(root, "ContinueButton", "Continue", new Vector2(0.5f, 0.35f), Vector2.zero, new Vector2(400, 100), 40, MultiplayerUI.GoColor);
        view.CloseButton = MultiplayerUI.Button(root, "CloseButton", "X", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(80, 80), 36);
        return view;
    }
}
