using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The result screen after a catalogue level, loaded on demand and given back when it closes: the race
/// rewards with their reasons and totals, the standings, for single player the mission summary, and the
/// ways on (menu, next level, restart, garage, free ride on the same map, double rewards for an ad). The
/// rewards were paid when the race was recorded; this screen only shows them.
/// </summary>
public partial class FinishView : UIView<FinishView>
{
    /// <summary>Resource path of the screen's template.</summary>
    public const string TemplatePath = "UI/Views/FinishView";
    public const string MissionReason = "Mission";
    public const string DoubleRewardLog = "GiveAllRewards Double ";

    public Button ToMenuBtn;
    public Button ToNextBtn;
    public Button RestartBtn;
    public Button FreeRideBtn;
    public Button DoubleRewardsBtn;
    public Button GoToGarageBtn;
    public Button GoToCustomizerBtn;
    public GameObject DoubleRewardsNotAvailable;
    public RewardView RewardViewPrefab;
    public RectTransform RewardViewsRoot;
    public RewardView[] TotalRewardViews = Array.Empty<RewardView>();
    public GameObject OrderViewPrefab;
    public RectTransform OrderViewsRoot;
    public GameObject[] OrderViews = Array.Empty<GameObject>();
    public GameObject SuccessRoot;
    public GameObject FailsRoot;
    public Text MissionViewPrefab;
    public RectTransform InfosViewsRoot;
    public Image RaceTypeImg;
    public RaceResultInfo lastInfo;

    // The double reward is asked for once per shown result.
    private bool m_doubleAsked;
    private bool m_bound;

    public override string Group => "";

    protected override void Awake()
    {
        base.Awake();
        Bind();
    }

    private void Bind()
    {
        if (m_bound) return;
        m_bound = true;
        On(ToMenuBtn, ToMenu);
        On(ToNextBtn, ToNext);
        On(RestartBtn, Restart);
        On(DoubleRewardsBtn, DoubleRewards);
        On(GoToGarageBtn, () => ToGarage(customise: false));
        On(GoToCustomizerBtn, () => ToGarage(customise: true));
        On(FreeRideBtn, ToFreeRide);
    }

    private static void On(Button b, Action action)
    {
        if (b != null) b.onClick.AddListener(() => action());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Bind();
        RefreshButtons();
    }

    protected override void OnDisable()
    {
        TopView.Instance?.Close();
        base.OnDisable();
    }

    /// <summary>Fills the screen from a race result.</summary>
    public void Parse(RaceResultInfo info)
    {
        if (!ReferenceEquals(info, lastInfo)) m_doubleAsked = false;
        lastInfo = info;
        var rows = new List<(string Reason, RewardInfo Reward)>();
        foreach (var reward in info.MainRewards ?? new List<RewardInfo>()) rows.Add((MissionReason, reward));
        foreach (var (reason, reward) in info.ExtraRewards ?? new Dictionary<string, RewardInfo>()) rows.Add((reason, reward));
        SetSection(RewardViewsRoot, false);
        SetSection(OrderViewsRoot, false);
        SetSection(InfosViewsRoot, false);
        // A result shown again replaces the rows of the one before.
        ClearRows(RewardViewsRoot);
        ClearRows(OrderViewsRoot);
        ClearRows(InfosViewsRoot);
        ParseRewards(rows);
        ParseOrders(info.MyIndex, info.Results ?? Array.Empty<RaceResultInfo.PlayerResult>());
        if (!info.IsOnline) ParseMission(info);
        if (FreeRideBtn != null) FreeRideBtn.gameObject.SetActive(RealtimeNetwork.OfflineMode);
        RefreshButtons();
    }

    private void ClearRows(RectTransform root)
    {
        if (root == null) return;
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).gameObject;
            if (DoubleRewardsBtn != null && child == DoubleRewardsBtn.gameObject) continue;
            child.transform.SetParent(null, false);
            Destroy(child);
        }
    }

    private static void SetSection(RectTransform root, bool on)
    {
        if (root != null) root.gameObject.SetActive(on);
    }

    /// <summary>One row per granted (reason, reward), and the money, gold and reputation totals.</summary>
    public void ParseRewards(IList<(string Reason, RewardInfo Reward)> list)
    {
        if (RewardViewPrefab != null) RewardViewPrefab.gameObject.SetActive(false);
        int money = 0, gold = 0, repu = 0;
        foreach (var (reason, reward) in list)
        {
            if (RewardViewPrefab != null && RewardViewsRoot != null)
            {
                var row = Instantiate(RewardViewPrefab, RewardViewsRoot);
                row.IsParsed = false;
                row.Parse(reward);
                var text = row.transform.Find("TextReason")?.GetComponent<Text>();
                if (text != null) text.text = reason;
                row.gameObject.SetActive(true);
            }
            switch (reward)
            {
                case MoneyRewardInfo m: money += m.value; break;
                case GoldRewardInfo g: gold += g.value; break;
                case ReputationRewardInfo r: repu += r.value; break;
            }
        }
        ShowTotal(0, new MoneyRewardInfo(money));
        ShowTotal(1, gold != 0 ? new GoldRewardInfo(gold) : null);
        ShowTotal(2, repu != 0 ? new ReputationRewardInfo(repu) : null);
        if (DoubleRewardsBtn != null) DoubleRewardsBtn.transform.SetAsLastSibling();
        SetSection(RewardViewsRoot, true);
    }

    private void ShowTotal(int i, RewardInfo total)
    {
        if (i < TotalRewardViews.Length && TotalRewardViews[i] != null) TotalRewardViews[i].Parse(total);
    }

    /// <summary>The standings: place, nickname, the winner's mark on the first row and the own mark on the own row.</summary>
    public void ParseOrders(int myOrder, IReadOnlyList<RaceResultInfo.PlayerResult> rows)
    {
        if (OrderViewPrefab != null) OrderViewPrefab.SetActive(false);
        if (OrderViewPrefab != null && OrderViewsRoot != null)
        {
            for (int i = 0; i < rows.Count; i++)
            {
                var row = Instantiate(OrderViewPrefab, OrderViewsRoot);
                SetChildText(row, "o", (i + 1).ToString(CultureInfo.InvariantCulture) + ".");
                SetChildText(row, "n", rows[i].Nickname);
                SetChildImage(row, "i", i == 0);
                SetChildImage(row, "my", i == myOrder);
                row.SetActive(true);
            }
        }
        SetSection(OrderViewsRoot, true);
    }

    /// <summary>The own place, time and hits against the allowed hits; hidden with a logged error when the own row is missing.</summary>
    public void ParseMission(RaceResultInfo info)
    {
        var results = info.Results ?? Array.Empty<RaceResultInfo.PlayerResult>();
        if (info.MyIndex < 0 || info.MyIndex >= results.Length)
        {
            Debug.LogError("FinishView: the own row " + info.MyIndex + " is not among the " + results.Length + " result rows; no mission summary", this);
            SetSection(InfosViewsRoot, false);
            return;
        }
        if (SuccessRoot != null) SuccessRoot.SetActive(info.IsMissionSuccesful);
        if (FailsRoot != null) FailsRoot.SetActive(!info.IsMissionSuccesful);
        if (MissionViewPrefab != null) MissionViewPrefab.gameObject.SetActive(false);
        var me = results[info.MyIndex];
        var hits = GeneralSettings.Instance?.LostHitCounts;
        int allowed = hits != null && hits.TryGetValue(info.Difficulty, out var n) ? n : 0;
        MissionRow("order", (me.Order + 1).ToString(CultureInfo.InvariantCulture) + ". ");
        MissionRow("time", me.PlayTime.ToString("0", CultureInfo.InvariantCulture) + " s");
        MissionRow("hits", me.HitCount.ToString(CultureInfo.InvariantCulture) + "  /  " + allowed.ToString(CultureInfo.InvariantCulture));
        SetSection(InfosViewsRoot, true);
    }

    private void MissionRow(string label, string value)
    {
        if (MissionViewPrefab == null || InfosViewsRoot == null) return;
        var row = Instantiate(MissionViewPrefab, InfosViewsRoot);
        row.name = label;
        row.text = label;
        SetChildText(row.gameObject, "v", value);
        row.gameObject.SetActive(true);
    }

    private static void SetChildText(GameObject row, string child, string value)
    {
        var t = row.transform.Find(child)?.GetComponent<Text>();
        if (t != null) t.text = value;
    }

    // A mark is its image and the label drawn on it: both show, or neither (a disabled image still draws its children).
    private static void SetChildImage(GameObject row, string child, bool on)
    {
        var image = row.transform.Find(child)?.GetComponent<Image>();
        if (image == null) return;
        foreach (var graphic in image.GetComponentsInChildren<Graphic>(true)) graphic.enabled = on;
    }

    /// <summary>Which ways on are offered for the shown result; the currency bar opens with the screen.</summary>
    public void RefreshButtons()
    {
        TopView.Instance?.Open();
        var info = lastInfo;
        bool won = info != null && info.IsMissionSuccesful;
        if (ToMenuBtn != null) ToMenuBtn.gameObject.SetActive(true);
        if (ToNextBtn != null) ToNextBtn.gameObject.SetActive(won && info.Level is LevelSimple && RealtimeNetwork.OfflineMode);
        if (RestartBtn != null) RestartBtn.gameObject.SetActive(info != null && !info.IsMissionSuccesful);
        if (DoubleRewardsBtn != null) DoubleRewardsBtn.gameObject.SetActive(won);
        bool noAd = !RewardScreens.IsRewardLoaded();
        if (DoubleRewardsNotAvailable != null) DoubleRewardsNotAvailable.SetActive(noAd);
        if (DoubleRewardsBtn != null) DoubleRewardsBtn.interactable = !noAd && !m_doubleAsked;
    }

    private static void SetMenuCamera() => Camera_New.Instance?.ChangeCamera(0);

    public void ToMenu()
    {
        SetMenuCamera();
        Close();
        GameController.Instance?.GoToMainMenu();
    }

    // The level the race controller set up last, and the level of its last result; the shown result's where there is no race.
    private ILevel SetUpLevel => RaceController.Instance?.CurrentRaceInitInfo?.Level ?? lastInfo?.Level;
    private ILevel ResultLevel => RaceController.Instance?.LastRaceResultInfo?.Level ?? lastInfo?.Level;

    public void ToNext()
    {
        Debug.Log("ToNextBtn");
        SetMenuCamera();
        var current = SetUpLevel;
        Close();
        var next = current?.Next(true);
        if (next != null && !next.IsUnlocked()) Debug.LogError("NextLevel is still Locked:" + next);
        switch (next)
        {
            case LevelSimple simple: GameController.Instance?.TryStartLevel(simple, null); break;
            case LevelScenario scenario: GameController.Instance?.TryStartScenario(scenario); break;
            default: Debug.LogError("NextLevel Type is Unknown:" + (next?.ToString() ?? "")); break;
        }
    }

    public void Restart()
    {
        Debug.Log("RestartBtn");
        SetMenuCamera();
        var level = SetUpLevel;
        Close();
        switch (level)
        {
            case LevelSimple simple: GameController.Instance?.TryStartLevel(simple, null); break;
            case LevelScenario scenario: GameController.Instance?.TryStartScenario(scenario); break;
            default: Debug.LogError("Level Type is Unknown:" + (level?.ToString() ?? "")); break;
        }
    }

    /// <summary>
    /// Shows a rewarded ad and, when it was earned, pays the shown result's rewards once more. Asked once per
    /// result; only the ad's first answer counts, and an answer after the screen has closed still pays.
    /// </summary>
    public void DoubleRewards()
    {
        var info = lastInfo;
        if (info == null || m_doubleAsked) return;
        m_doubleAsked = true;
        if (DoubleRewardsBtn != null) DoubleRewardsBtn.interactable = false;
        WaitingView.Show();
        bool answered = false;
        Action<bool> done = earned =>
        {
            if (answered) return;
            answered = true;
            WaitingView.Hide();
            if (!earned) return;
            InventoryController.Instance?.GiveRaceRewards(info);
            Debug.Log(DoubleRewardLog);
            AnalyticSystem.Log_DoubleRewardGiven();
        };
        try { InventoryController.ShowRewardAd(done); }
        catch (Exception e)
        {
            Debug.LogException(e, this);
            done(false);
        }
    }

    /// <summary>The garage, then its modification screen on the upgrades or (<paramref name="customise"/>) the customisation.</summary>
    public void ToGarage(bool customise)
    {
        Close();
        GameController.Instance?.GoToGarage()
            .Then(() => { ModificationView.OpenFromGarage(customise); })
            .Catch(e => Debug.LogException(e));
    }

    public void ToFreeRide()
    {
        SetMenuCamera();
        var level = ResultLevel;
        Close();
        var map = level?.GetDetails()?.Map ?? Map.City;
        GameController.Instance?.ContinueAsFreeRide(new LevelFreeRide { Map = map, Index = 0, Traffic = Traffic.Medium, DriftWheels = false, SpecificCar = null });
    }

    /// <summary>Registers the screen's template (kept when one is registered already).</summary>
    public static void RegisterTemplate()
    {
        if (!Resources.HasTemplate(TemplatePath)) Resources.RegisterTemplate(TemplatePath, FinishViewTemplate.Build);
    }
}
