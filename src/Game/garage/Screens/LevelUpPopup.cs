/*
 * Shows a level-up in a popup whose reward row grows as needed. Build creates the popup closed,
 * with one reward widget; Parse writes the levels and clones that widget for the further rewards;
 * OnDisable removes the clones, so the next showing starts from one widget again. Parse is
 * therefore meant to run once per showing: a second call would add its clones to those already
 * there.
 */
using System.Globalization;
using Korvel;

/// <summary>The new player level with its rewards. Nothing in the game opens it yet.</summary>
public partial class LevelUpPopup : UIView<LevelUpPopup>
{
    public const string LevelUpWords = "LEVEL UP";

    public Button CloseBtn;
    public Text OldLevelText;
    public Text NewLevelText;
    public Text LevelUpText;
    public RewardView RewardViewFirst;

    private bool m_bound;

    public override string Group => "";

    protected override void Awake()
    {
        base.Awake();
        if (m_bound) return;
        m_bound = true;
        if (CloseBtn != null) CloseBtn.onClick.AddListener(Close);
    }

    /// <summary>Shows the step from <paramref name="newLevel"/> − 1 to <paramref name="newLevel"/>: the first reward in the authored widget, the others in copies of it.</summary>
    public void Parse(int newLevel, RewardInfo[] rewards)
    {
        if (OldLevelText != null) OldLevelText.text = (newLevel - 1).ToString(CultureInfo.InvariantCulture);
        if (NewLevelText != null) NewLevelText.text = newLevel.ToString(CultureInfo.InvariantCulture);
        if (LevelUpText != null) LevelUpText.text = LevelUpWords;
        if (RewardViewFirst == null) return;
        // A null or empty list is accepted: the first widget then gets null and the loop adds
        // nothing.
        rewards ??= Array.Empty<RewardInfo>();
        RewardViewFirst.Parse(rewards.Length > 0 ? rewards[0] : null);
        for (int i = 1; i < rewards.Length; i++)
        {
            var copy = Instantiate(RewardViewFirst, RewardViewFirst.transform.parent);
            // The clone is made after the first widget was parsed and takes over its flag, so the
            // flag is cleared before the clone gets its own reward.
            copy.IsParsed = false;
            copy.Parse(rewards[i]);
        }
    }

    protected override void OnDisable()
    {
        if (RewardViewFirst != null && RewardViewFirst.transform.parent != null)
        {
            // Inactive widgets are searched too. The first one is spared because the next Parse
            // fills it and clones from it.
            foreach (var widget in RewardViewFirst.transform.parent.GetComponentsInChildren<RewardView>(true))
            {
                if (widget != RewardViewFirst) Destroy(widget.gameObject);
            }
        }
        base.OnDisable();
    }

    public static LevelUpPopup Build(Transform parent)
    {
        var root = UIFactory.Rect(parent, nameof(LevelUpPopup), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 600));
        // Closed before the view is added, so Awake waits for the first opening, when CloseBtn is
        // set; otherwise its listener would not be added.
        root.gameObject.SetActive(false);
        UIFactory.Image(root, MultiplayerUI.PanelColor);
        var view = root.gameObject.AddComponent<LevelUpPopup>();
        view.LevelUpText = MultiplayerUI.Label(root, "LevelUpText", LevelUpWords, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(800, 90), 60,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        view.OldLevelText = MultiplayerUI.Label(root, "OldLevelText", "", new Vector2(0.5f, 0.6f), new Vector2(-200, 0), new Vector2(200, 120), 80, TextAnchor.MiddleCenter);
        MultiplayerUI.Label(root, "Arrow", ">", new Vector2(0.5f, 0.6f), Vector2.zero, new Vector2(100, 120), 80, TextAnchor.MiddleCenter);
        view.NewLevelText = MultiplayerUI.Label(root, "NewLevelText", "", new Vector2(0.5f, 0.6f), new Vector2(200, 0), new Vector2(200, 120), 80,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        var rewards = UIFactory.Rect(root, "Rewards", new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 150), new Vector2(-40, 230));
        var row = rewards.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        // The row is 820 wide in the 900 wide popup and sizes its cells itself, overriding the 240
        // by 70 given below: two rewards get 400 each, three get 260.
        row.childControlWidth = row.childControlHeight = true;
        row.childForceExpandWidth = row.childForceExpandHeight = true;
        view.RewardViewFirst = RewardScreens.RewardCell(rewards, "RewardViewFirst", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(240, 70), 34);
        view.CloseBtn = MultiplayerUI.Button(root, "CloseBtn", "OK", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(300, 90), 40);
        return view;
    }
}
