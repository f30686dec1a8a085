using System.Globalization;
using Korvel;

/// <summary>
/// The daily-rewards calendar: one button per day of the reward table, today's reward offered by Claim.
/// Made on demand for one showing and given back when it closes; Claim leads on to the main menu.
/// </summary>
public partial class DailyRewardsView : UIView<DailyRewardsView>
{
    public const string TemplatePath = "UI/Views/DailyRewardsView";
    public const string AllClaimedLog = "All Daily Rewards Claimed";

    /// <summary>Authored close button; it has no action (Claim leads on).</summary>
    public Button CloseButton;
    public Button ClaimButton;
    public GameObject RewardButtonPrefab;
    public RectTransform RewardsLayout;
    public ScrollRect RewardsScrollRect;

    /// <summary>The day index being offered; -1 until a day is shown.</summary>
    public int CurrentDay = -1;
    public DailyRewardButton[] dailyRewardButtons = Array.Empty<DailyRewardButton>();

    private bool m_bound;

    public override string Group => "main";

    protected override void Awake()
    {
        base.Awake();
        Bind();
    }

    private void Bind()
    {
        if (m_bound) return;
        m_bound = true;
        if (ClaimButton != null) ClaimButton.onClick.AddListener(Claim);
    }

    /// <summary>Shows the calendar with <paramref name="dayIndex"/> as today; resolves when the popup closes.</summary>
    public IPromise ShowDailyReward(int dayIndex)
    {
        var table = GeneralSettings.Instance?.DailyRewards ?? Array.Empty<RewardInfo>();
        if (dayIndex > table.Length - 1)
        {
            Debug.Log(AllClaimedLog);
            return Promise.Resolved();
        }
        CurrentDay = dayIndex;
        var popup = OpenAsPopup();
        dailyRewardButtons = RewardsLayout != null
            ? RewardsLayout.GetComponentsInChildren<DailyRewardButton>(true)
            : Array.Empty<DailyRewardButton>();
        for (int i = 0; i < dailyRewardButtons.Length; i++) dailyRewardButtons[i].UpdateUI(i, CurrentDay);
        return popup;
    }

    /// <summary>
    /// Grants today's reward, then repeats the permanent rewards of the earlier days; a claim that the
    /// inventory refuses (no day offered, or the day already recorded) repeats nothing. Leads on to the menu
    /// whatever happens. Works once per showing.
    /// </summary>
    public void Claim()
    {
        if (ClaimButton != null)
        {
            if (!ClaimButton.interactable) return;
            ClaimButton.interactable = false;
        }
        try
        {
            var inventory = InventoryController.Instance ?? throw new InvalidOperationException("No inventory to give the daily reward");
            int recorded = Database.Instance.PlayedDays.Count;
            inventory.GiveDailyReward(CurrentDay);
            if (Database.Instance.PlayedDays.Count > recorded)
            {
                for (int day = 0; day < CurrentDay; day++) inventory.RestoreDailyReward(day);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
        var menu = MenuView.Instance;
        if (menu != null) menu.Open();
        // Without a menu to take its place (or a menu that cannot open), the popup closes itself.
        if (IsOpen) Close();
    }

    public static void RegisterTemplate()
    {
        if (!Resources.HasTemplate(TemplatePath)) Resources.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    internal static GameObject BuildTemplate()
    {
        var root = MultiplayerUI.ViewRoot(null, nameof(DailyRewardsView));
        root.GetComponent<Image>().color = RewardScreens.Dim;
        var view = root.gameObject.AddComponent<DailyRewardsView>();
        var panel = UIFactory.Rect(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1640, 760));
        UIFactory.Image(panel, MultiplayerUI.PanelColor);
        MultiplayerUI.Label(panel, "Title", "Daily rewards", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1000, 80), 52,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        view.CloseButton = MultiplayerUI.Button(panel, "CloseButton", "X", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(70, 70), 36);

        var layout = UIFactory.Rect(panel, "RewardsLayout", new Vector2(0, 0), new Vector2(1, 1), new Vector2(30, 170), new Vector2(-30, -160));
        var row = layout.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        row.childControlWidth = true;
        row.childControlHeight = true;
        view.RewardsLayout = layout;
        int days = GeneralSettings.Instance?.DailyRewards?.Length ?? 0;
        for (int i = 0; i < days; i++) DailyRewardButton.Build(layout, i);

        view.ClaimButton = MultiplayerUI.Button(panel, "ClaimButton", "Claim", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(400, 100), 44,
            MultiplayerUI.GoColor);
        return root.gameObject;
    }
}

/// <summary>One day of the daily-rewards calendar: its number, its reward, and the received or not-yet marks.</summary>
public class DailyRewardButton : MonoBehaviour
{
    public const string CarPreviewFolder = "CarPreviews/";

    public int DayIndex;
    public Image MainImage;
    public Text DayNoText;
    public RewardView Reward;
    public GameObject ReceivedImage;
    public GameObject NotAvailableImage;

    /// <summary>Shows day <paramref name="my"/> of the table, marked against today's index <paramref name="current"/>.</summary>
    public void UpdateUI(int my, int current)
    {
        DayIndex = my;
        if (DayNoText != null) DayNoText.text = (my + 1).ToString(CultureInfo.InvariantCulture) + ".";
        var table = GeneralSettings.Instance?.DailyRewards ?? Array.Empty<RewardInfo>();
        var reward = my >= 0 && my < table.Length ? table[my] : null;
        if (Reward != null) Reward.Parse(reward);
        if (MainImage != null)
        {
            bool car = reward is CustomItemRewardInfo item && item.StoreKey == CustomItemList.CarsStore;
            if (car)
            {
                var id = ((CustomItemRewardInfo)reward).ItemId;
                MainImage.sprite = Resources.Load<Sprite>(CarPreviewFolder + id);
                if (MainImage.sprite == null) Debug.LogError("No car preview picture at " + CarPreviewFolder + id, this);
            }
            MainImage.gameObject.SetActive(car);
        }
        if (ReceivedImage != null) ReceivedImage.SetActive(my < current);
        if (NotAvailableImage != null) NotAvailableImage.SetActive(current < my);
    }

    public static DailyRewardButton Build(RectTransform parent, int index)
    {
        var rt = UIFactory.Rect(parent, "Day" + (index + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 420));
        UIFactory.Image(rt, MultiplayerUI.RowColor, false);
        var day = rt.gameObject.AddComponent<DailyRewardButton>();
        day.DayNoText = MultiplayerUI.Label(rt, "DayNo", "", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(180, 60), 40, TextAnchor.MiddleCenter);
        var picture = UIFactory.Rect(rt, "MainImage", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(190, 130));
        day.MainImage = UIFactory.Image(picture, Color.white, false);
        day.MainImage.preserveAspect = true;
        picture.gameObject.SetActive(false);
        day.Reward = RewardScreens.RewardCell(rt, "Reward", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(190, 60), 30);
        var received = UIFactory.Fill(rt, "ReceivedImage");
        UIFactory.Image(received, new Color(0.05f, 0.25f, 0.10f, 0.75f), false);
        UIFactory.Text(UIFactory.Fill(received, "Text"), "Received", 30, TextAnchor.MiddleCenter, RewardScreens.Ready);
        received.gameObject.SetActive(false);
        day.ReceivedImage = received.gameObject;
        var later = UIFactory.Fill(rt, "NotAvailableImage");
        UIFactory.Image(later, new Color(0f, 0f, 0f, 0.55f), false);
        UIFactory.Text(UIFactory.Rect(later, "Text", new Vector2(0, 0), new Vector2(1, 0.25f), Vector2.zero, Vector2.zero), "Later", 26,
            TextAnchor.MiddleCenter, new Color(0.75f, 0.75f, 0.8f, 1f));
        later.gameObject.SetActive(false);
        day.NotAvailableImage = later.gameObject;
        return day;
    }
}
