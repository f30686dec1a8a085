/*
 * Shows mission progress and lets the player collect rewards, keeping no progress of its own:
 * values come from MissionController, which also pays. The screen builds its rows once, then
 * redraws them from scratch when enabled, after a collect and on each OnMissionUpdated event while
 * it is enabled. Rows and missions are paired by index, so the list must keep its order after the
 * build. The completion popup is separate: MissionController shows it when an update takes a
 * mission to its target.
 */
using System.Globalization;
using Korvel;

/// <summary>
/// The missions screen: one row per mission of the list with its progress and rewards, a collect button
/// per row, and the bar of all missions with the reward car. Made on demand from its template.
/// </summary>
public class MissionsView : UIView<MissionsView>
{
    public const string TemplatePath = "UI/Views/MissionsView";
    public const string AllCompletedToast = "all missions completed";

    public MissionRow MissionPrefab;
    public Button CloseButton;
    public RectTransform MissionsRoot;
    public GameObject NoMissionsAvailablePanel;
    public Button CarRewardButton;
    public GameObject CarRewardOwned;
    public Slider AllMissionsSlider;
    public Text AllMissionsSliderText;

    /// <summary>
    /// Holds the rows in list order with null missions left out, the same filter UpdateUI applies.
    /// For a list of A, null, B, row 1 shows B in both places.
    /// </summary>
    public List<MissionRow> _missions = new();

    private bool m_built;
    /// <summary>
    /// The controller subscribed to in OnEnable, kept so that OnDisable unsubscribes from that same
    /// instance.
    /// </summary>
    private MissionController m_controller;
    private Tween m_sliderTween;

    public override string Group => "";

    /// <summary>Makes the screen from its template under <paramref name="parent"/>; it is given back when closed.</summary>
    public static IPromise<MissionsView> Create(Transform parent) => new AssetReference("", TemplatePath).InstantiateAsync<MissionsView>(parent);

    protected override void Awake()
    {
        base.Awake();
        Build();
    }

    private void Build()
    {
        // Awake and OnEnable both call this; without the guard, listeners and rows would be added
        // twice. The flag is set before the reference checks below, so an early return is not
        // retried.
        if (m_built) return;
        m_built = true;
        if (CloseButton != null) CloseButton.onClick.AddListener(Close);
        if (CarRewardButton != null) CarRewardButton.onClick.AddListener(() => MissionController.Instance?.CheckAllMissionsCompleted());
        if (MissionsRoot == null || MissionPrefab == null) return;
        // Clears what the template holds under the root. Unity destroys at the end of the frame,
        // so the old children are still there while the new rows are added.
        foreach (var child in Hierarchy.GetChildren(MissionsRoot.gameObject).ToArray()) Destroy(child);
        _missions.Clear();
        foreach (var mission in MissionList.Instance?.Missions ?? Array.Empty<MissionController.Mission>())
        {
            if (mission == null) continue;
            var row = Instantiate(MissionPrefab, MissionsRoot);
            row.gameObject.SetActive(true);
            var m = mission;
            if (row.TakeButton != null) row.TakeButton.onClick.AddListener(() => CollectAction(m));
            _missions.Add(row);
        }
    }

    /// <summary>The row's collect button: pays a completed mission, or tells what is still to do.</summary>
    public void CollectAction(MissionController.Mission m)
    {
        var controller = MissionController.Instance;
        if (controller == null || m == null) return;
        // Collect does not test progress itself, so this check keeps an unfinished mission from
        // being paid. With a target of 10, a value of 9 shows the hint and 10 goes on.
        if (controller.GetMissionValue(m.Key) < m.MaxValue)
        {
            ToastView.Show(m.Info, 3);
            return;
        }
        if (controller.IsColleceted(m)) return;
        controller.Collect(m);
        // Collect marks the mission after paying and raises no event for that, so the row is
        // redrawn here.
        UpdateUI();
        int total = (MissionList.Instance?.Missions ?? Array.Empty<MissionController.Mission>()).Count(x => x != null);
        if (total > 0 && controller.CollectedCount() == total) ToastView.Show(AllCompletedToast, 3);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The rows must exist before UpdateUI fills them.
        Build();
        UpdateUI();
        m_controller = MissionController.Instance;
        if (m_controller != null) m_controller.OnMissionUpdated += MissionUpdated;
        // The list takes the whole screen: the bottom bar makes way while it is open.
        BottomView.Instance?.Close();
    }

    protected override void OnDisable()
    {
        if (m_controller != null) m_controller.OnMissionUpdated -= MissionUpdated;
        m_controller = null;
        // Stops the bar's animation, which would otherwise go on writing to a closed screen.
        m_sliderTween?.Kill();
        m_sliderTween = null;
        base.OnDisable();
        BottomView.Instance?.Open();
    }

    public void MissionUpdated(MissionController.Mission m, bool completed) => UpdateUI();

    public override void UpdateUI()
    {
        var controller = MissionController.Instance;
        var list = MissionList.Instance?.Missions?.Where(m => m != null).ToArray() ?? Array.Empty<MissionController.Mission>();
        for (int i = 0; i < _missions.Count; i++)
        {
            if (_missions[i] != null && i < list.Length) _missions[i].Parse(list[i]);
        }
        if (NoMissionsAvailablePanel != null) NoMissionsAvailablePanel.SetActive(list.Length == 0);
        // More than a query: once every mission is collected, this call also asks the store to own
        // the reward car, so each redraw repeats that request.
        bool all = controller != null && controller.CheckAllMissionsCompleted();
        if (CarRewardOwned != null) CarRewardOwned.SetActive(all);
        if (CarRewardButton != null) CarRewardButton.interactable = all;
        int collected = controller != null ? controller.CollectedCount() : 0;
        int total = list.Length;
        // Only the bar's work follows; anything that must run without a slider belongs above this
        // line.
        if (AllMissionsSlider == null) return;
        // Two live tweens would both write the slider, so the previous one ends before the bar
        // restarts from 0.
        m_sliderTween?.Kill();
        AllMissionsSlider.minValue = 0;
        AllMissionsSlider.maxValue = total;
        AllMissionsSlider.value = 0;
        WriteSliderText(0, total);
        // The bar slides to the collected count in 2 seconds, in unscaled time, so it also moves
        // while the game is paused. The text does not count along: with 3 of 14 collected it goes
        // from "0 / 14" to "3 / 14" at the first tween update.
        m_sliderTween = DOTween.To(() => AllMissionsSlider.value, v =>
            {
                AllMissionsSlider.value = v;
            }, collected, 2f)
            .SetEase(Ease.OutSine)
            .SetUpdate(true)
            .OnUpdate(() => WriteSliderText(collected, total));
        // An empty animation still shows the end count.
        if (collected == 0) WriteSliderText(0, total);
    }

    private void WriteSliderText(int collected, int total)
    {
        if (AllMissionsSliderText != null) AllMissionsSliderText.text = string.Format(CultureInfo.CurrentCulture, "{0} / {1}", collected, total);
    }
}

/// <summary>One mission on the missions screen.</summary>
public class MissionRow : MonoBehaviour
{
    public Image Image;
    public Text Info;
    public Text Value;
    public SliderWithOffset Slider;
    public RewardView[] Rewards = Array.Empty<RewardView>();
    public Button TakeButton;
    public GameObject Owned;
    public GameObject Collectable;
    public MissionController.Mission Current;

    public void Parse(MissionController.Mission m)
    {
        if (m == null) return;
        var controller = MissionController.Instance;
        float progress = controller != null ? controller.GetMissionValue(m.Key) : 0f;
        bool collected = controller != null && controller.IsColleceted(m);
        gameObject.name = m.Key;
        if (Image != null) Image.sprite = m.Icon;
        if (Info != null) Info.text = m.Header;
        // A mission with nothing to count yet (no saved design) keeps a negative mark; it shows as 0.
        if (Value != null)
            Value.text = Math.Max(0f, progress).ToString("0.", CultureInfo.CurrentCulture) + " / " + m.MaxValue.ToString(CultureInfo.CurrentCulture);
        // Gets the raw progress, which can be negative: daily_rewards stores the played days minus
        // one, so -1 when none is recorded.
        if (Slider != null) Slider.SetValue(progress, 0f, 0f, m.MaxValue);
        // Runs over the row's slots, not the rewards: spare slots are given null, and rewards
        // beyond the last slot are not shown, though Collect still pays them.
        for (int i = 0; i < Rewards.Length; i++)
        {
            if (Rewards[i] == null) continue;
            Rewards[i].Parse(m.Rewards != null && i < m.Rewards.Length ? m.Rewards[i] : null);
        }
        // Stays clickable while the mission is unfinished, because that click shows the hint in
        // CollectAction.
        if (TakeButton != null) TakeButton.interactable = !collected;
        if (Owned != null) Owned.SetActive(collected);
        if (Collectable != null) Collectable.SetActive(!collected && progress >= m.MaxValue);
        Current = m;
    }
}

/// <summary>The short notice that a mission has just been completed: fades in, holds, fades out, closes.</summary>
public class MissionCompletedPopup : UIView<MissionCompletedPopup>
{
    public Text Text;
    public Image Image;
    /// <summary>
    /// Seconds for each of the two fades. A notice held for 6 seconds lasts 7 in all with the
    /// default.
    /// </summary>
    public float fadeDurations = 0.5f;
    public Sequence seq;

    public override string Group => "";

    /// <summary>
    /// Needs a popup that already exists; unlike the missions screen, it is not created on demand.
    /// </summary>
    public static void Show(string key, float duration)
    {
        var popup = Instance;
        if (popup == null)
        {
            Debug.LogError("No mission-completed popup in the loaded scenes");
            return;
        }
        popup.Open(key, duration);
    }

    public void Open(string key, float duration)
    {
        var mission = MissionController.Find(key);
        if (mission == null)
        {
            Debug.LogError("Mission not found: " + key);
            return;
        }
        if (Text != null) Text.text = mission.Info;
        if (Image != null) Image.sprite = mission.Icon;
        Open(true);
        // A killed sequence does not run its OnComplete, so an earlier notice cannot close this
        // one halfway through.
        seq?.Kill();
        var group = CanvasGroup != null ? CanvasGroup : gameObject.GetOrAddComponent<CanvasGroup>();
        CanvasGroup = group;
        // The zero-length fade first makes the popup transparent, wherever an interrupted notice
        // left its alpha.
        seq = DOTween.Sequence()
            .Append(group.DOFade(0f, 0f))
            .Append(group.DOFade(1f, fadeDurations))
            .AppendInterval(duration)
            .Append(group.DOFade(0f, fadeDurations))
            .SetUpdate(true)
            .OnComplete(() => Close());
    }

    protected override void OnDisable()
    {
        // Drops the reference to the mission's icon; the next Open sets it again.
        if (Image != null) Image.sprite = null;
        base.OnDisable();
    }
}
