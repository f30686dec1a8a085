using System.Globalization;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// What the race HUD reads of the race in play. The race controller and its mode checkers provide it
/// (<see cref="GameRaceView.Source"/>); until they do, the view shows only what is pushed into it.
/// </summary>
public interface IRaceHudSource
{
    RaceState CurrentState { get; }
    RaceMode LevelMode { get; }
    Difficulty LevelDifficulty { get; }
    int LevelLaps { get; }
    int CheckpointCount { get; }
    /// <summary>The own car, none before it is spawned.</summary>
    VehicleController MyCar { get; }
    /// <summary>Registered race participants.</summary>
    int ParticipantCount { get; }
    bool OnWrongWay { get; }
    int PassedCheckpoints { get; }
    int CurrentLap { get; }
    /// <summary>Seconds left of the own car in time attack.</summary>
    float LeftTime { get; }
    /// <summary>Hits of the own car in clean drive.</summary>
    int HitCount { get; }
    float DriftAngleForScore { get; }
    float DriftScore { get; }
    float CarDriftAngle { get; }
    /// <summary>The tutorial checker's step keys in order.</summary>
    IReadOnlyList<string> TutorialSteps { get; }
    /// <summary>Sends the own player state as Ready; false when there is no room object (played outside a room).</summary>
    bool SendReady();
    /// <summary>Raised every time the race state is set; the view follows it while open.</summary>
    event Action<RaceState> RaceStateChanged;
}

/// <summary>
/// The race HUD above the driving HUD: Ready button, countdown, standings, wrong-way sign, checkpoint and lap
/// counters, and the time, hits, drift and tutorial panels with a short inform text.
/// </summary>
public partial class GameRaceView : UIView<GameRaceView>
{
    public static readonly Color OwnColor = Color.cyan;
    public static readonly Color OtherColor = Color.white;

    private static IRaceHudSource s_source;

    /// <summary>The race in play; set by the race set-up. An open view follows the new race's state changes.</summary>
    public static IRaceHudSource Source
    {
        get => s_source;
        set
        {
            if (ReferenceEquals(s_source, value)) return;
            s_source = value;
            var view = _instance;
            if (view != null && view.isActiveAndEnabled) view.Follow(value);
        }
    }

    private IRaceHudSource m_followed;

    public Text CounterText;
    public Button ReadyButton;
    public Countdown Countdown;
    public GameObject WrongWayText;
    public GameObject RacersPanel;
    public ScrollRect OrderScrollRect;
    public Text[] OrderNames = Array.Empty<Text>();
    public Text[] OrderIndexes = Array.Empty<Text>();
    public GameObject RacePanel;
    public Text CurrentLapText, CurrentRaceStateText, PassedCheckPointsText;
    public Text InformText;
    public Sequence InformTextSeq;
    public GameObject TutoPanel;
    public RectTransform TutoListRoot;
    public Dictionary<string, Text> TutoList = new();
    public Text TutoRowTemplate;
    public GameObject TimePanel;
    public Text TimeLeftText, PlusTimeText;
    public GameObject HitsPanel;
    public Text HitsLeftText;
    public GameObject DriftPanel;
    public Text DriftAngleText, DriftScoreText;
    public RectTransform DriftNeedle;

    public VehicleController vhcl, lastVhcl;

    public float lastLeftTime = float.MaxValue;
    public float lastHitCount = -1f;
    public float lastCheckpointIndex = -1f;

    private float m_shownDriftAngle = float.NaN, m_shownDriftScore = float.NaN;

    public override string Group => string.Empty;

    /// <summary>Collects the standings rows, numbers them and hides the panels (called once when built).</summary>
    public void Prepare()
    {
        if (OrderScrollRect == null && RacersPanel != null) OrderScrollRect = RacersPanel.GetComponentInChildren<ScrollRect>(true);
        var content = OrderScrollRect != null ? OrderScrollRect.content : null;
        if (content != null)
        {
            int n = content.childCount;
            OrderNames = new Text[n];
            OrderIndexes = new Text[n];
            for (int i = 0; i < n; i++)
            {
                var row = content.GetChild(i);
                OrderNames[i] = row.GetComponent<Text>();
                OrderIndexes[i] = row.childCount > 0 ? row.GetChild(0).GetComponent<Text>() : null;
                if (OrderIndexes[i] != null) OrderIndexes[i].text = (i + 1).ToString(CultureInfo.InvariantCulture) + ".";
            }
        }
        foreach (var go in new[] { InformText?.gameObject, PlusTimeText?.gameObject, TimePanel, HitsPanel, DriftPanel, RacePanel, TutoPanel })
            if (go != null) go.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Follow(Source);
    }

    protected override void OnDisable()
    {
        Follow(null);
        base.OnDisable();
    }

    // Listens to the state changes of one race at a time.
    private void Follow(IRaceHudSource source)
    {
        if (ReferenceEquals(m_followed, source)) return;
        if (m_followed != null) m_followed.RaceStateChanged -= SetState;
        m_followed = source;
        if (source != null) source.RaceStateChanged += SetState;
    }

    /// <summary>A new race on this view: the counters start over, so no stale value pops at the start.</summary>
    public void ResetCounters()
    {
        lastLeftTime = float.MaxValue;
        lastHitCount = -1f;
        lastCheckpointIndex = -1f;
    }

    public void SetState(RaceState m)
    {
        if (ReadyButton != null) ReadyButton.gameObject.SetActive(m == RaceState.NotReady);
    }

    /// <summary>Row <paramref name="order"/> gets the car's nickname, cyan for the own car.</summary>
    public void UpdateOrders(string nickName, bool own, int order)
    {
        if (RacersPanel != null) RacersPanel.SetActive(true);
        if (order < 0 || order >= OrderNames.Length || OrderNames[order] == null)
        {
            Debug.LogWarning($"GameRaceView: no standings row for place {order}; skipped");
            return;
        }
        var t = OrderNames[order];
        if (t.text != nickName) t.text = nickName ?? "";
        t.color = own ? OwnColor : OtherColor;
    }

    public void SetEnableMode(RaceMode m, bool enable)
    {
        int count = Source?.ParticipantCount ?? 0;
        for (int i = 0; i < OrderNames.Length; i++)
        {
            bool show = i < count;
            if (OrderNames[i] != null) OrderNames[i].gameObject.SetActive(show);
            if (OrderIndexes[i] != null) OrderIndexes[i].gameObject.SetActive(show);
        }
        var level = Source?.LevelMode ?? RaceMode.Race;
        switch (m)
        {
            case RaceMode.Race:
                if (RacePanel != null) RacePanel.SetActive(enable && level == RaceMode.Race);
                break;
            case RaceMode.TimeAttack:
                if (TimePanel != null) TimePanel.SetActive(enable);
                RefreshTime();
                break;
            case RaceMode.CleanDrive:
            case RaceMode.Tutorial:
                if (HitsPanel != null) HitsPanel.SetActive(enable && (level == RaceMode.CleanDrive || level == RaceMode.Tutorial));
                RefreshHits();
                if (m == RaceMode.Tutorial)
                {
                    RebuildSteps();
                    if (TutoPanel != null) TutoPanel.SetActive(enable);
                }
                break;
            case RaceMode.Drift:
                if (DriftPanel != null) DriftPanel.SetActive(enable);
                break;
        }
    }

    /// <summary>The tutorial checker's steps, numbered from 1, each with its description (the key when none).</summary>
    public void RebuildSteps()
    {
        if (TutoListRoot == null || TutoRowTemplate == null) return;
        for (int i = TutoListRoot.childCount - 1; i >= 0; i--) Destroy(TutoListRoot.GetChild(i).gameObject);
        TutoList = new Dictionary<string, Text>();
        var steps = Source?.TutorialSteps;
        if (steps == null) return;
        var defs = GeneralSettings.Instance?.TutorialStepDefinitons;
        int n = 1;
        foreach (var key in steps)
        {
            var row = Instantiate(TutoRowTemplate.gameObject, TutoListRoot, false);
            row.name = key;
            row.SetActive(true);
            var text = row.GetComponent<Text>();
            text.text = defs != null && defs.TryGetValue(key, out var d) ? d : key;
            row.transform.GetChild(0).GetComponent<Text>().text = (n++).ToString(CultureInfo.InvariantCulture);
            row.transform.GetChild(1).gameObject.SetActive(false);
            TutoList[key] = text;
        }
    }

    public void SetTutorialCompleted(string key, bool val)
    {
        if (key == null || !TutoList.TryGetValue(key, out var row) || row == null)
        {
            Debug.LogWarning($"GameRaceView: no tutorial step row for '{key}'; skipped");
            return;
        }
        row.transform.GetChild(1).gameObject.SetActive(true);
        ShowInformText(key + " completed", 3f);
    }

    /// <summary>Fades the inform text in over half the time, holds it for the other half, then hides it.</summary>
    public void ShowInformText(string text, float durations)
    {
        if (InformText == null) return;
        InformText.text = text;
        InformText.gameObject.SetActive(true);
        InformTextSeq?.Kill();
        var seq = DOTween.Sequence();
        seq.Append(InformText.DOFade(0f, 0f));
        seq.Append(InformText.DOFade(1f, durations * 0.5f));
        seq.AppendInterval(durations * 0.5f);
        seq.Append(InformText.DOFade(0f, 0f));
        seq.SetUpdate(true).OnComplete(() => InformText.gameObject.SetActive(false));
        InformTextSeq = seq;
    }

    /// <summary>The Ready button: the room hears Ready; outside a room the first car's engine starts after 1 s.</summary>
    public void PressReady()
    {
        if (Source == null || !Source.SendReady())
        {
            var car = FindObjectOfType<VehicleController>();
            if (car != null) car.StartEngine(1f);
        }
        if (ReadyButton != null) ReadyButton.gameObject.SetActive(false);
    }

    protected override void Start() => ReadyButton?.onClick.AddListener(PressReady);

    protected override void Update()
    {
        var src = Source;
        vhcl = src?.MyCar;
        if (vhcl != null && src.CurrentState == RaceState.Started)
        {
            if (WrongWayText != null && WrongWayText.activeSelf != src.OnWrongWay) WrongWayText.SetActive(src.OnWrongWay);
            if (src.LevelMode == RaceMode.Race && src.PassedCheckpoints != lastCheckpointIndex)
            {
                int passed = src.PassedCheckpoints;
                if (PassedCheckPointsText != null) PassedCheckPointsText.text = Count(passed, " / ", src.CheckpointCount);
                lastCheckpointIndex = passed;
                if (CurrentLapText != null)
                {
                    CurrentLapText.gameObject.SetActive(src.LevelLaps > 1);
                    CurrentLapText.text = Count(src.CurrentLap + 1, " / ", src.LevelLaps);
                }
            }
            if (TimePanel != null && TimePanel.activeSelf) RefreshTime();
            if (HitsPanel != null && HitsPanel.activeSelf) RefreshHits();
            if (DriftPanel != null && DriftPanel.activeSelf) RefreshDrift();
        }
        lastVhcl = vhcl;
    }

    private static string Count(int a, string sep, int b) => a.ToString(CultureInfo.InvariantCulture) + sep + b.ToString(CultureInfo.InvariantCulture);

    public void RefreshTime()
    {
        if (Source == null || TimeLeftText == null) return;
        float left = Source.LeftTime;
        if (left == lastLeftTime) return;
        TimeLeftText.text = left.ToString("0.0", CultureInfo.InvariantCulture);
        if (left > lastLeftTime && PlusTimeText != null)
        {
            PlusTimeText.text = "+" + (left - lastLeftTime).ToString(".0", CultureInfo.InvariantCulture);
            var rt = PlusTimeText.transform;
            rt.DOKill();
            rt.localScale = Vector3.one;
            rt.DOPunchScale(new Vector3(1f, 1f, 0f), 2f, 3, 1f)
                .OnStart(() => PlusTimeText.gameObject.SetActive(true))
                .OnComplete(() => PlusTimeText.gameObject.SetActive(false));
            PlusTimeText.gameObject.SetActive(true);
        }
        lastLeftTime = left;
        TimeLeftText.color = left < 3f ? Color.red : Color.white;
    }

    public void RefreshHits()
    {
        if (Source == null || HitsLeftText == null) return;
        int hits = Source.HitCount;
        if (hits == lastHitCount) return;
        int limit = 0;
        var limits = GeneralSettings.Instance?.LostHitCounts;
        if (limits != null) limits.TryGetValue(Source.LevelDifficulty, out limit);
        HitsLeftText.text = Count(hits, "/", limit);
        HitsLeftText.color = hits + 1 == limit ? Color.red : Color.white;
        var rt = HitsLeftText.transform;
        rt.DOKill();
        rt.localScale = Vector3.one;
        rt.DOPunchScale(new Vector3(1f, 1f, 0f), 2f, 3, 1f);
        lastHitCount = hits;
    }

    public void RefreshDrift()
    {
        if (Source == null) return;
        float angle = Source.DriftAngleForScore * 10f, score = Source.DriftScore * 10f;
        if (DriftAngleText != null && angle != m_shownDriftAngle) DriftAngleText.text = angle.ToString("0.0", CultureInfo.InvariantCulture);
        if (DriftScoreText != null && score != m_shownDriftScore) DriftScoreText.text = score.ToString("0", CultureInfo.InvariantCulture);
        m_shownDriftAngle = angle;
        m_shownDriftScore = score;
        if (DriftNeedle != null) DriftNeedle.localRotation = Quaternion.Euler(0f, 0f, -90f * Source.CarDriftAngle - 90f);
    }
}

/// <summary>The countdown text: each new value pops with a punch of the widget's scale.</summary>
public class Countdown : MonoBehaviour
{
    public Text CountdownText;
    public RectTransform rect;

    protected override void Awake()
    {
        if (CountdownText == null) CountdownText = GetComponent<Text>();
        rect = transform as RectTransform;
    }

    public void SetValue(string text)
    {
        if (CountdownText != null) CountdownText.text = text;
        if (rect == null) rect = transform as RectTransform;
        rect.DOKill();
        rect.localScale = Vector3.one;
        rect.DOPunchScale(new Vector3(2f, 2f, 2f), 1f, 1, 1f);
    }
}
