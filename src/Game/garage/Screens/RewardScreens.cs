using Korvel;

/// <summary>
/// The reward screens' part of the controllers scene: the templates of the daily calendar, the gifts and
/// the chests screens, the level-up popup on the controllers canvas, the pieces these screens share, and
/// the developer commands that open them.
/// </summary>
public static class RewardScreens
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Ready = new(0.30f, 0.85f, 0.40f, 1f);
    private static readonly Color Light = new(0.95f, 0.95f, 0.97f, 1f);

    /// <summary>Whether a rewarded ad is ready to show (tests replace it).</summary>
    internal static Func<bool> IsRewardLoaded = AdsRewardLoaded;

    static RewardScreens() => Engine.ResetHooks += () => IsRewardLoaded = AdsRewardLoaded;

    // An ads system that cannot answer counts as having no ad: the screens still open.
    private static bool AdsRewardLoaded()
    {
        try { return AdsSystem.Instance.IsRewardLoaded; }
        catch (Exception e)
        {
            Debug.LogError("Could not ask the ads system for a rewarded ad: " + e.Message);
            return false;
        }
    }

    /// <summary>Registers the templates and builds the popup under <paramref name="root"/>.</summary>
    public static void Build(RectTransform root)
    {
        DailyRewardsView.RegisterTemplate();
        GiftsView.RegisterTemplate();
        ChestsView.RegisterTemplate();
        LevelUpPopup.Build(root);
        new GameObject(nameof(RewardScreenCommands)).AddComponent<RewardScreenCommands>();
    }

    /// <summary>A reward widget: the currency icon on the left and the amount beside it.</summary>
    public static RewardView RewardCell(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
        => Cell<RewardView, RewardInfo, RewardViewSettings>(parent, name, anchor, position, size, fontSize);

    /// <summary>A price cell: the currency icon and the amount, as <see cref="RewardCell"/>.</summary>
    public static PriceView PriceCell(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
        => Cell<PriceView, PriceInfo, PriceViewSettings>(parent, name, anchor, position, size, fontSize);

    private static T Cell<T, TValue, TSettings>(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
        where T : EconomyValueView<TValue, TSettings> where TValue : class where TSettings : EconomyViewSettings<TSettings>
    {
        var cell = UIFactory.Rect(parent, name, anchor, position, size);
        var view = cell.gameObject.AddComponent<T>();
        float icon = size.y * 0.9f;
        view.Image = UIFactory.Image(UIFactory.Rect(cell, "Icon", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(icon, icon)), Color.white, false);
        view.Text = UIFactory.Text(UIFactory.Rect(cell, "Amount", Vector2.zero, Vector2.one, new Vector2(icon + 12, 0), Vector2.zero), "", fontSize,
            TextAnchor.MiddleLeft, Light);
        return view;
    }

    /// <summary>A dimmed full-screen template root (built closed) with a centred titled panel.</summary>
    public static (RectTransform Root, RectTransform Panel) Screen(string name, string title, Vector2 panelSize)
    {
        var root = MultiplayerUI.ViewRoot(null, name);
        root.GetComponent<Image>().color = Dim;
        var panel = UIFactory.Rect(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, panelSize);
        UIFactory.Image(panel, MultiplayerUI.PanelColor);
        MultiplayerUI.Label(panel, "Title", title, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(panelSize.x - 200, 80), 52,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        return (root, panel);
    }

    /// <summary>Loads a screen on demand and opens it; a failed load is logged.</summary>
    public static void OpenOnDemand<T>() where T : UIView<T>
        => UIController.InstantiateAsync<T>(true).Then(v => v.Open(), e => Debug.LogError("Could not open " + typeof(T).Name + ": " + e.Message));
}

/// <summary>Developer commands that open the reward screens.</summary>
public class RewardScreenCommands : MonoBehaviour
{
    protected override void Start()
    {
        Notra.AddCmd("daily-show", () => InventoryController.Instance?.TryShowDailyRewards().Catch(e => Debug.LogException(e)), false, "Default");
        Notra.AddCmd("gifts-view", RewardScreens.OpenOnDemand<GiftsView>, false, "Default");
        Notra.AddCmd("chests-view", RewardScreens.OpenOnDemand<ChestsView>, false, "Default");
    }
}
