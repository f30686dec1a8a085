using Korvel;

/// <summary>
/// The main menu. This cut leads to the garage, the car store and the online lobby; the campaign, free
/// ride, options, missions and gifts come with the screens.
/// </summary>
public partial class MenuView : UIView<MenuView>
{
    public Button GarageBtn;
    public Button CarStoreBtn;
    public Button MultiplayerBtn;

    public override string Group => "main";

    protected override void Start()
    {
        if (GarageBtn != null) GarageBtn.onClick.AddListener(() => GameController.Instance?.GoToGarage());
        if (CarStoreBtn != null) CarStoreBtn.onClick.AddListener(() => GameController.Instance?.GoToCarStore());
        if (MultiplayerBtn != null) MultiplayerBtn.onClick.AddListener(() => MultiplayerScreens.OpenLobby());
    }

    /// <summary>The menu panel on the left of the screen, built closed.</summary>
    public static MenuView Build(Transform parent)
    {
        var root = UIFactory.Fill(parent, nameof(MenuView));
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<MenuView>();
        var panel = UIFactory.Rect(root, "Panel", new Vector2(0, 0), new Vector2(0, 1), new Vector2(60, 80), new Vector2(620, -140));
        UIFactory.Image(panel, new Color(0.06f, 0.07f, 0.12f, 0.80f), false);
        MultiplayerUI.Label(panel, "Title", "Night Courier", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(520, 100), 60,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        view.GarageBtn = MultiplayerUI.Button(panel, "GarageBtn", "Garage", new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(440, 100), 40);
        view.CarStoreBtn = MultiplayerUI.Button(panel, "CarStoreBtn", "Car store", new Vector2(0.5f, 1f), new Vector2(0, -390), new Vector2(440, 100), 40);
        view.MultiplayerBtn = MultiplayerUI.Button(panel, "MultiplayerBtn", "Multiplayer", new Vector2(0.5f, 1f), new Vector2(0, -520), new Vector2(440, 100), 40);
        return view;
    }
}

/// <summary>
/// The top bar of the menu, garage and store screens. This cut shows the nickname and the player level;
/// the picture and the currency counters come with the screens.
/// </summary>
public partial class TopView : UIView<TopView>
{
    /// <summary>Shows the player's nickname.</summary>
    public Text NickName;
    public Text LevelText;
    public Texture2D Picture;

    public override string Group => "";

    /// <summary>The picture (only when given and wider than 7 pixels), the nickname (unchanged when none) and the level.</summary>
    public void SetProfile(Texture2D photo, string nickName, int level)
    {
        if (photo != null && photo.width > 7) Picture = photo;
        if (nickName != null && NickName != null) NickName.text = nickName;
        if (LevelText != null) LevelText.text = "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (NickName != null) NickName.text = Database.Instance.NickName.Value;
    }

    public static TopView Build(Transform parent)
    {
        var rt = UIFactory.Rect(parent, nameof(TopView), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -90), Vector2.zero);
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, new Color(0.05f, 0.06f, 0.10f, 0.85f), false);
        var view = rt.gameObject.AddComponent<TopView>();
        view.NickName = UIFactory.Text(UIFactory.Rect(rt, "NickName", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(30, 0), Vector2.zero),
            Database.Instance.NickName.Value, 36, TextAnchor.MiddleLeft, MultiplayerUI.Accent);
        view.LevelText = UIFactory.Text(UIFactory.Rect(rt, "Level", new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.zero, new Vector2(-30, 0)),
            "Level 1", 30, TextAnchor.MiddleRight);
        return view;
    }
}
