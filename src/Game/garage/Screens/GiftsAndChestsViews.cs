/*
 * Runs the free gifts screen and the chests screen on top of InventoryController. RegisterTemplate
 * stores a builder under the screen's path; BuildTemplate adds the view to a closed root and fills
 * its fields, and Bind wires the buttons once, on the first Awake or OnEnable. The gifts screen
 * redraws when it opens and when an attempt to give a gift settles. The chests screen instead
 * polls the inventory every frame through Tick, so a press there waits for no answer. What was
 * given and how long is left are asked of the inventory; the views keep only display state.
 */
using Korvel;

/// <summary>
/// The free gifts: one button per gift (visit a page or rate the game), each showing its reward until it
/// has been given, and a button to the game's store page. Shares its group with the chests screen.
/// </summary>
public partial class GiftsView : UIView<GiftsView>
{
    public const string TemplatePath = "UI/Views/GiftsView";
    public const string GroupName = "gifts";
    public const string MarketPagePrefix = "market://details?id=";

    /// <summary>The gifts of the screen in order, with their labels.</summary>
    public static readonly (string Id, string Label)[] Gifts =
    {
        ("like", "Rate the game"), ("insta", "Photo page"), ("youtube", "Video channel"),
        ("tiktok", "Short videos"), ("twitter", "News feed"), ("discord", "Chat server"),
    };

    public Button CloseBtn;
    public Button openMarketPageButton;
    /// <summary>
    /// Keyed by the gift id that is handed to the inventory. Ids in Gifts must differ: a repeated
    /// one would replace the earlier button here and leave that button unwired.
    /// </summary>
    public Dictionary<string, Button> GiftBtns = new();

    private bool m_bound;

    public override string Group => GroupName;

    protected override void Awake()
    {
        base.Awake();
        Bind();
    }

    /// <summary>
    /// Reached from both Awake and OnEnable; the flag keeps a second pass from adding the listeners
    /// again, which would make one press try to give the gift twice.
    /// </summary>
    private void Bind()
    {
        if (m_bound) return;
        m_bound = true;
        if (CloseBtn != null) CloseBtn.onClick.AddListener(Close);
        if (openMarketPageButton != null) openMarketPageButton.onClick.AddListener(() => Application.OpenURL(MarketPagePrefix + Application.identifier));
        foreach (var (id, button) in GiftBtns)
        {
            if (button == null) continue;
            var gift = id;
            button.onClick.AddListener(() => TryGive(gift));
        }
    }

    private void TryGive(string id)
    {
        var inventory = InventoryController.Instance;
        if (inventory == null)
        {
            Debug.LogError("No inventory to give the gift " + id, this);
            return;
        }
        IPromise give;
        // An exception thrown before a promise exists is turned into a rejected one, so both kinds
        // of failure reach the same handler below.
        try { give = inventory.TryGiveFreeGift(id); }
        catch (Exception e) { give = Promise.Rejected(e); }
        give.Then(Refresh, e =>
        {
            Debug.LogWarning("The gift " + id + " was not given: " + e.Message, this);
            Refresh();
        });
    }

    private void Refresh()
    {
        // The promise may settle after the screen was destroyed; this then compares equal to null
        // and the update is skipped.
        if (this != null) UpdateUI();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Bind();
        UpdateUI();
    }

    /// <summary>Each gift's widget: its reward while it can still be earned, nothing once given.</summary>
    public override void UpdateUI()
    {
        var inventory = InventoryController.Instance;
        foreach (var (id, button) in GiftBtns)
        {
            if (button == null) continue;
            var widget = button.GetComponentInChildren<RewardView>(true);
            if (widget == null) continue;
            // No inventory counts as given, which also keeps the next line from calling into a
            // null inventory. Only the widget changes here: the button itself stays pressable.
            bool given = inventory == null || inventory.IsFreeGiftOwned(id);
            widget.Parse(given ? null : inventory.GetFreeGiftReward(id));
        }
    }

    public static void RegisterTemplate()
    {
        if (!Resources.HasTemplate(TemplatePath)) Resources.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    internal static GameObject BuildTemplate()
    {
        var (root, panel) = RewardScreens.Screen(nameof(GiftsView), "Free gifts", new Vector2(1500, 760));
        var view = root.gameObject.AddComponent<GiftsView>();
        view.CloseBtn = MultiplayerUI.Button(panel, "CloseBtn", "X", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(70, 70), 36);
        for (int i = 0; i < Gifts.Length; i++)
        {
            var (id, label) = Gifts[i];
            // Three columns 460 apart and rows 240 apart: index 0 lands at (-460, 140) and index 4
            // at (0, -100). A seventh gift would get y = -340, close to the panel's bottom edge at
            // -380, where the store page button sits.
            var pos = new Vector2(-460 + 460 * (i % 3), 140 - 240 * (i / 3));
            var button = MultiplayerUI.Button(panel, id, null, new Vector2(0.5f, 0.5f), pos, new Vector2(420, 200), 30);
            var rt = (RectTransform)button.transform;
            MultiplayerUI.Label(rt, "Label", label, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(400, 70), 36, TextAnchor.MiddleCenter);
            RewardScreens.RewardCell(rt, "Reward", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(260, 60), 32);
            view.GiftBtns[id] = button;
        }
        view.openMarketPageButton = MultiplayerUI.Button(panel, "openMarketPageButton", "Store page", new Vector2(0.5f, 0f), new Vector2(0, 30),
            new Vector2(420, 90), 36, MultiplayerUI.GoColor);
        return root.gameObject;
    }
}

/// <summary>
/// The two chests: the free chest and the one paid by a rewarded ad, each with its reward and a countdown
/// that reads "Ready" when it can be opened. Shares its group with the gifts screen.
/// </summary>
public partial class ChestsView : UIView<ChestsView>
{
    public const string TemplatePath = "UI/Views/ChestsView";
    public const string ReadyText = "Ready";
    /// <summary>
    /// Literal colons in a custom TimeSpan format must be escaped, hence the backslashes. hh is the
    /// hours part without the days, so 25 hours read 01:00:00.
    /// </summary>
    public const string TimeFormat = @"hh\:mm\:ss";

    public Button CloseButton;
    public Button WatchAdsButton;
    public GameObject WatchAdsNotLoaded;
    public Text WatchAdsTimeText;
    public Button FreeChestButton;
    public Text FreeChestTimeText;

    // The second each text shows (-1: "Ready"); a text is written only when it changes.
    private long m_freeShown = long.MinValue;
    /// <summary>
    /// Both fields start at long.MinValue, which equals neither -1 nor a count of seconds left, so
    /// the first Tick writes the text.
    /// </summary>
    private long m_adsShown = long.MinValue;
    private bool m_bound;

    public override string Group => GiftsView.GroupName;

    protected override void Awake()
    {
        base.Awake();
        Bind();
    }

    /// <summary>
    /// The chest presses only start a request. Nothing is refreshed here, because Tick picks up the
    /// new waiting time once the inventory reports it.
    /// </summary>
    private void Bind()
    {
        if (m_bound) return;
        m_bound = true;
        if (CloseButton != null) CloseButton.onClick.AddListener(Close);
        if (WatchAdsButton != null) WatchAdsButton.onClick.AddListener(() => InventoryController.Instance?.TryWatchRewardAds());
        if (FreeChestButton != null) FreeChestButton.onClick.AddListener(() => InventoryController.Instance?.TryOpenFreeChest());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Bind();
        var settings = GeneralSettings.Instance;
        ShowReward(WatchAdsButton, settings?.AdsChestReward);
        ShowReward(FreeChestButton, settings?.FreeChestReward);
        // The ad state is asked here, at each opening, and not in Tick. The marker is only a
        // notice: whether the button can be pressed comes from the countdown.
        if (WatchAdsNotLoaded != null) WatchAdsNotLoaded.SetActive(!RewardScreens.IsRewardLoaded());
        // Forgets the last opening, so that the Tick below writes both texts at once instead of
        // leaving old ones until the first Update.
        m_freeShown = m_adsShown = long.MinValue;
        Tick();
        // The bar's chests button leads here: it makes way while the screen is open.
        ShowBarButton(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ShowBarButton(true);
    }

    private static void ShowBarButton(bool on)
    {
        var button = TopView.Instance != null ? TopView.Instance.ChestsButton : null;
        if (button != null) button.gameObject.SetActive(on);
    }

    private static void ShowReward(Button button, RewardInfo reward)
    {
        var widget = button != null ? button.GetComponentInChildren<RewardView>(true) : null;
        if (widget != null) widget.Parse(reward);
    }

    protected override void Update() => Tick();

    /// <summary>Both countdowns from the saved stamps.</summary>
    public void Tick()
    {
        var inventory = InventoryController.Instance;
        if (inventory == null) return;
        Show(inventory.GetFreeChestTime(), FreeChestTimeText, FreeChestButton, ref m_freeShown);
        Show(inventory.GetWatchAdsTime(), WatchAdsTimeText, WatchAdsButton, ref m_adsShown);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 59.9 s gives 59 and the text 00:00:59. At 0.4 s the value is
    /// 0, the text 00:00:00 and the button still off; at zero the value becomes -1, the text
    /// "Ready" and the button pressable.
    /// </summary>
    private static void Show(TimeSpan remaining, Text text, Button button, ref long shown)
    {
        bool waiting = remaining > TimeSpan.Zero;
        long second = waiting ? remaining.Ticks / TimeSpan.TicksPerSecond : -1;
        // Set before the early return, so the button follows the countdown even when the text
        // needs no change.
        if (button != null) button.interactable = !waiting;
        if (second == shown) return;
        shown = second;
        if (text != null) text.text = TimeText(remaining);
    }

    /// <summary>The countdown text: hours of the day, minutes and seconds, or "Ready" once nothing is left.</summary>
    public static string TimeText(TimeSpan remaining)
        => remaining > TimeSpan.Zero ? remaining.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture) : ReadyText;

    public static void RegisterTemplate()
    {
        if (!Resources.HasTemplate(TemplatePath)) Resources.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    internal static GameObject BuildTemplate()
    {
        var (root, panel) = RewardScreens.Screen(nameof(ChestsView), "Chests", new Vector2(1200, 700));
        var view = root.gameObject.AddComponent<ChestsView>();
        view.CloseButton = MultiplayerUI.Button(panel, "CloseButton", "X", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(70, 70), 36);
        // Centres at -280 and 280 leave a gap of 100 between the two chests, each 460 wide.
        view.FreeChestButton = Chest(panel, "FreeChestButton", "Free chest", -280, out view.FreeChestTimeText);
        view.WatchAdsButton = Chest(panel, "WatchAdsButton", "Watch an ad", 280, out view.WatchAdsTimeText);
        var marker = MultiplayerUI.Mark((RectTransform)view.WatchAdsButton.transform, "WatchAdsNotLoaded", "No ad loaded", new Vector2(0.5f, 1f),
            new Vector2(0, 30), new Vector2(300, 50), new Color(0.55f, 0.18f, 0.15f, 1f), 26);
        marker.gameObject.SetActive(false);
        view.WatchAdsNotLoaded = marker.gameObject;
        return root.gameObject;
    }

    /// <summary>
    /// The time text goes back to the caller, which stores it for Tick to write. The reward cell
    /// has to stay under the button, because ShowReward finds it by searching the button's
    /// children.
    /// </summary>
    private static Button Chest(RectTransform panel, string name, string label, float x, out Text time)
    {
        var button = MultiplayerUI.Button(panel, name, null, new Vector2(0.5f, 0.5f), new Vector2(x, -30), new Vector2(460, 440), 30);
        var rt = (RectTransform)button.transform;
        MultiplayerUI.Label(rt, "Label", label, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(420, 80), 44, TextAnchor.MiddleCenter,
            MultiplayerUI.Accent);
        RewardScreens.RewardCell(rt, "Reward", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(280, 70), 38);
        time = MultiplayerUI.Label(rt, "Time", ReadyText, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(420, 70), 40, TextAnchor.MiddleCenter);
        return button;
    }
}
