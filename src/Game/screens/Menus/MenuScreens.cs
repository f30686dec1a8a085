/*
 * Assembles the menu's screens as object trees in code and fills the fields of the view components
 * that run them. Build puts the bottom bar, the menu with its first-open hint, and the currency
 * bar under one parent. Each builder switches its root off before adding the view, so the view's
 * start-up callbacks wait for activation, when its buttons and texts are already assigned. Tile,
 * CurrencySlot and Mark make the repeated pieces. No state is kept here between calls: MenuView
 * later binds the tiles' clicks and refreshes their progress texts.
 */
using Korvel;

/// <summary>
/// Builds the main menu, the currency bar and the bottom bar on the main canvas, each closed until opened.
/// </summary>
public static class MenuScreens
{
    /// <summary>
    /// Names the dot's object only; MenuView finds the dot by its child index, not by this name.
    /// </summary>
    public const string NotificationName = "Notif";

    /// <summary>
    /// The three roots become siblings in call order, and later siblings draw over earlier ones, so
    /// the currency bar lies above the menu and its hint.
    /// </summary>
    public static void Build(RectTransform root)
    {
        BuildBottomView(root);
        // The first-menu hint is part of the menu: it hides with it and shows again with it until OK is pressed.
        FirstOpenMenuView.Build((RectTransform)BuildMenuView(root).transform);
        BuildTopView(root);
    }

    // ---- main menu -----------------------------------------------------------------------------

    public static MenuView BuildMenuView(RectTransform parent)
    {
        var root = UIFactory.Fill(parent, nameof(MenuView));
        // Must come before AddComponent: on an active object MenuView.OnEnable would run at once,
        // opening the top bar and updating texts that are not assigned yet.
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<MenuView>();

        // The title over the street on the left.
        var title = UIFactory.Rect(root, "Title", new Vector2(0, 0.5f), new Vector2(120, 150), new Vector2(760, 260));
        MultiplayerUI.Label(title, "Name", "NIGHT COURIER", new Vector2(0, 1), new Vector2(0, 0), new Vector2(760, 130), 96,
            TextAnchor.MiddleLeft, ScreenStyle.Accent);
        MultiplayerUI.Label(title, "Tagline", "Deliver before dawn.", new Vector2(0, 1), new Vector2(6, -130), new Vector2(760, 60), 38,
            TextAnchor.MiddleLeft, ScreenStyle.TextLight);
        // The rows are stacked by hand: the name takes 130, the tagline starts at -130 and takes
        // 60, so the line at -196 sits 6 below it. A change to one height means moving the rows
        // under it.
        var line = UIFactory.Rect(title, "Line", new Vector2(0, 1), new Vector2(6, -196), new Vector2(420, 6));
        UIFactory.Image(line, ScreenStyle.Accent, false);

        // The tiles on the right: three large, then five small in two rows.
        var tiles = UIFactory.Rect(root, "Tiles", new Vector2(1, 0.5f), new Vector2(-80, -10), new Vector2(980, 760));
        // Positions are offsets from the top left corner of the 980 x 760 area, y going down, with
        // gaps of 20. Across, 640 + 20 + 320 = 980 and 240 + 20 + 240 + 20 + 220 + 20 + 220 = 980;
        // down, 300 + 20 + 210 + 20 + 210 = 760. Resizing one tile means shifting its neighbours.
        view.CampaignButton = Tile(tiles, "CampaignButton", "Campaign", "Race the city's circuits", "UI/Missions/comp_race",
            new Vector2(0, 0), new Vector2(640, 300), new Color(0.55f, 0.16f, 0.16f, 0.95f), out view.CampaignPercentText);
        view.MultiButton = Tile(tiles, "MultiButton", "Multiplayer", "Race other couriers", "UI/Missions/reach_speed",
            new Vector2(660, 0), new Vector2(320, 300), new Color(0.14f, 0.32f, 0.58f, 0.95f), out _);
        view.FreeRideButton = Tile(tiles, "FreeRideButton", "Free Ride", "Drive the open city", "UI/Missions/drive_km",
            new Vector2(0, -320), new Vector2(640, 210), new Color(0.12f, 0.42f, 0.36f, 0.95f), out _);
        view.MissionsButton = Tile(tiles, "MissionsButton", "Missions", null, "UI/Missions/tuto_missions",
            new Vector2(660, -320), new Vector2(320, 210), new Color(0.38f, 0.24f, 0.56f, 0.95f), out view.MissionsPercentText);
        view.GarageButton = Tile(tiles, "GarageButton", "Garage", null, "UI/Missions/upgrd_to_max",
            new Vector2(0, -550), new Vector2(240, 210), ScreenStyle.Button, out _);
        view.CarStoreButton = Tile(tiles, "CarStoreButton", "Car Store", null, "UI/Missions/own_all_cars",
            new Vector2(260, -550), new Vector2(240, 210), ScreenStyle.Button, out view.CarStorePercentText);
        view.GiftsButton = Tile(tiles, "GiftsButton", "Gifts", null, "UI/Currency/CustomItemRewardInfo",
            new Vector2(520, -550), new Vector2(220, 210), ScreenStyle.Button, out _);
        // Has no icon path; the cog drawn in code is passed as the sprite instead.
        view.OptionsButton = Tile(tiles, "OptionsButton", "Options", null, null,
            new Vector2(760, -550), new Vector2(220, 210), ScreenStyle.Button, out _, GeneratedIcons.Cog);
        return view;
    }

    /// <summary>
    /// A menu tile: child 0 the label, child 1 the icon, child 2 the hidden notification dot, then the
    /// caption and the progress text when it has them.
    /// </summary>
    private static Button Tile(RectTransform parent, string name, string label, string caption, string iconPath, Vector2 at, Vector2 size,
        Color color, out Text progress, Sprite icon = null)
    {
        var rt = UIFactory.Rect(parent, name, new Vector2(0, 1), at, size);
        // The button's label becomes the tile's first child, which the GetChild(0) below relies
        // on. Label size goes by width first, then height: Campaign and Free Ride (640 wide) get
        // 56, Multiplayer (320 x 300) gets 46, the others 40.
        var b = UIFactory.Button(rt, label, null, size.x >= 600 ? 56 : size.y >= 300 ? 46 : 40);
        var picture = rt.GetComponent<Image>();
        picture.color = color;
        b.targetGraphic = picture;

        // Either dimension is enough: Free Ride is only 210 high but counts as large through its
        // width of 640, while Missions at 320 x 210 does not.
        bool large = size.x >= 600 || size.y >= 300;
        var text = (RectTransform)rt.GetChild(0);
        var labelText = text.GetComponent<Text>();
        labelText.alignment = large ? TextAnchor.LowerLeft : TextAnchor.LowerCenter;
        labelText.fontStyle = FontStyle.Bold;
        // On a large tile the label starts 70 above the bottom, clear of the caption, which fills
        // 26 to 66. A small tile starts its label at 26, so a caption there would run into it.
        text.offsetMin = new Vector2(large ? 32 : 10, large ? 70 : 26);
        text.offsetMax = new Vector2(-10, -10);

        // Missions is not large, yet at 320 wide it still takes the corner icon, 210 * 0.42 = 88.2
        // square. Narrower tiles get a fixed 96 icon centred at the top.
        var iconRt = large || size.x >= 320
            ? UIFactory.Rect(rt, "Icon", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(size.y * 0.42f, size.y * 0.42f))
            : UIFactory.Rect(rt, "Icon", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(96, 96));
        var iconImage = UIFactory.Image(iconRt, Color.white, false);
        // A sprite passed in wins over the path; with neither, the image has no sprite.
        iconImage.sprite = icon ?? (iconPath != null ? Resources.Load<Sprite>(iconPath) : null);
        iconImage.preserveAspect = true;

        // Has to be created third, after the label and the icon, because MenuView reads the dot as
        // child 2. The caption and the progress text are added later for the same reason.
        var notif = UIFactory.Rect(rt, NotificationName, new Vector2(1, 1), new Vector2(8, 8), new Vector2(34, 34));
        // With the pivot in the middle, the offset of 8, 8 places the dot's centre, so it
        // overhangs the tile's top right corner.
        notif.pivot = new Vector2(0.5f, 0.5f);
        var dot = UIFactory.Image(notif, ScreenStyle.Notification, false);
        dot.sprite = GeneratedIcons.Dot;
        notif.gameObject.SetActive(false);

        if (caption != null)
        {
            var cap = UIFactory.Rect(rt, "Caption", new Vector2(0, 0), new Vector2(32, 26), new Vector2(size.x - 64, 40));
            UIFactory.Text(cap, caption, size.x >= 600 ? 28 : 24, TextAnchor.MiddleLeft, ScreenStyle.TextLight);
        }
        progress = null;
        // Progress is chosen by object name, so renaming one of these tiles leaves its text null,
        // and MenuView.UpdateUI then skips it without an error.
        if (name is "CampaignButton" or "CarStoreButton" or "MissionsButton")
        {
            var p = size.x >= 600
                ? UIFactory.Rect(rt, "Percent", new Vector2(1, 0), new Vector2(-28, 22), new Vector2(260, 60))
                : UIFactory.Rect(rt, "Percent", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(size.x - 20, 30));
            bool wide = size.x >= 600;
            // Stays empty until MenuView.UpdateUI writes it when the menu is enabled. On the wide
            // tile it is right-aligned, which keeps it apart from the left-aligned caption in the
            // same band.
            progress = UIFactory.Text(p, "", wide ? 44 : 26, wide ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter, ScreenStyle.Accent);
            // Lifts the label from 26 to 40 to clear the progress line, which is 30 high and
            // starts 6 above the bottom.
            if (!wide) text.offsetMin = new Vector2(10, 40);
        }
        return b;
    }

    // ---- currency bar --------------------------------------------------------------------------

    public static TopView BuildTopView(RectTransform parent)
    {
        // The view is the strip along the top edge; its first child, the bar, waits above it and slides down into it.
        var root = UIFactory.Rect(parent, nameof(TopView), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), Vector2.zero);
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<TopView>();
        var bar = UIFactory.Rect(root, "Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, 100));
        // Moving the pivot to the bottom edge and then zeroing the position rests the bar on the
        // strip's top edge, out of view. Both are 100 high, so a y of -100 makes the bar cover the
        // strip exactly.
        bar.pivot = new Vector2(0.5f, 0f);
        bar.anchoredPosition = Vector2.zero;
        UIFactory.Image(bar, new Color(0.04f, 0.05f, 0.09f, 0.88f), true);
        var edge = UIFactory.Rect(bar, "Edge", new Vector2(0, 0), new Vector2(1, 0), Vector2.zero, new Vector2(0, 3));
        UIFactory.Image(edge, new Color(ScreenStyle.Accent.r, ScreenStyle.Accent.g, ScreenStyle.Accent.b, 0.7f), false);

        var photo = UIFactory.Rect(bar, "Photo", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(80, 80));
        UIFactory.Image(photo, new Color(0.3f, 0.34f, 0.46f, 1f), true);
        view.PhotoButton = photo.gameObject.AddComponent<Button>();
        var picture = UIFactory.Fill(photo, "Picture", 3f);
        view.PhotoImage = picture.gameObject.AddComponent<RawImage>();
        view.PhotoImage.texture = GeneratedIcons.Avatar.texture;
        // Pointer hits pass through the picture to the frame image behind it, which carries the
        // button.
        view.PhotoImage.raycastTarget = false;

        view.NickName = MultiplayerUI.Label(bar, "NickName", Database.Instance.NickName.Value, new Vector2(0, 0.5f), new Vector2(124, 16),
            new Vector2(380, 46), 34, TextAnchor.MiddleLeft, ScreenStyle.TextLight);
        view.LevelText = MultiplayerUI.Label(bar, "LevelText", TopView.LevelLabel(1), new Vector2(0, 0.5f), new Vector2(124, -24),
            new Vector2(200, 34), 26, TextAnchor.MiddleLeft, ScreenStyle.Accent);

        var slots = new (string Name, Type Kind)[]
        {
            ("Money", typeof(MoneyRewardInfo)), ("Gold", typeof(GoldRewardInfo)), ("Repu", typeof(ReputationRewardInfo)), ("Ticket", typeof(TicketRewardInfo)),
        };
        var texts = new Text[slots.Length];
        // Slots are laid out from the right edge at a step of 270, which is the 250 width plus a
        // gap of 20: Money at -960, Gold at -690, Repu at -420 and Ticket at -150, leaving the
        // corner to the chests button.
        for (int i = 0; i < slots.Length; i++)
            texts[i] = CurrencySlot(bar, slots[i].Name, slots[i].Kind, new Vector2(-150 - (slots.Length - 1 - i) * 270, 0));
        // These indices follow the order of the slots array; reordering it without changing them
        // would show amounts under the wrong icons.
        view.MoneyText = texts[0];
        view.GoldText = texts[1];
        view.RepuText = texts[2];
        view.TicketText = texts[3];

        var chests = UIFactory.Rect(bar, "ChestsButton", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(96, 80));
        view.ChestsButton = UIFactory.Button(chests, "", null, 20);
        var chestImage = chests.GetComponent<Image>();
        chestImage.color = new Color(0.19f, 0.22f, 0.32f, 1f);
        view.ChestsButton.targetGraphic = chestImage;
        var chestIcon = UIFactory.Fill(chests, "Icon", 6f);
        UIFactory.Image(chestIcon, Color.white, false).sprite = GeneratedIcons.Chest;

        var tick = root.gameObject.AddComponent<AudioSource>();
        // Keeps the looping sound silent when the bar is activated; it has to be started
        // explicitly.
        tick.playOnAwake = false;
        tick.loop = true;
        view.IncrementSource = tick;
        // Comes last, once the fields above are set and while the root is still inactive.
        view.Created();
        return view;
    }

    /// <summary>A currency slot: an image whose first child is the icon and which holds the amount text.</summary>
    private static Text CurrencySlot(RectTransform bar, string name, Type kind, Vector2 at)
    {
        var slot = UIFactory.Rect(bar, name, new Vector2(1, 0.5f), at, new Vector2(250, 60));
        UIFactory.Image(slot, new Color(0.12f, 0.14f, 0.21f, 1f), false);
        var icon = UIFactory.Rect(slot, "Icon", new Vector2(0, 0.5f), new Vector2(-10, 0), new Vector2(70, 70));
        var iconImage = UIFactory.Image(icon, Color.white, false);
        // The icon is looked up by the reward type's own name, such as UI/Currency/GoldRewardInfo,
        // so renaming the type also means renaming the picture.
        iconImage.sprite = Resources.Load<Sprite>("UI/Currency/" + kind.Name);
        iconImage.preserveAspect = true;
        var amount = UIFactory.Rect(slot, "Amount", Vector2.zero, Vector2.one, new Vector2(66, 0), new Vector2(-14, 0));
        var settings = RewardViewSettings.Instance;
        var color = settings != null ? settings.PartsOf(kind).Color : Color.white;
        // A fully transparent colour would make the amount invisible, so white replaces it, as it
        // does when there are no settings.
        if (color.a <= 0f) color = Color.white;
        return UIFactory.Text(amount, "00", 32, TextAnchor.MiddleRight, color);
    }

    // ---- bottom bar ----------------------------------------------------------------------------

    public static BottomView BuildBottomView(RectTransform parent)
    {
        var root = UIFactory.Rect(parent, nameof(BottomView), new Vector2(0, 0), new Vector2(1, 0), Vector2.zero, new Vector2(0, 48));
        root.gameObject.SetActive(false);
        UIFactory.Image(root, new Color(0.04f, 0.05f, 0.09f, 0.75f), false);
        var view = root.gameObject.AddComponent<BottomView>();

        var version = UIFactory.Rect(root, "VersionText", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(400, 40));
        var versionLabel = UIFactory.Text(version, "", 24, TextAnchor.MiddleLeft, ScreenStyle.TextDim);
        view.VersionText = version.gameObject.AddComponent<VersionText>();
        // Set before SetText, which writes to this label and looks for a Text on its own object
        // only when the field is null.
        view.VersionText.Label = versionLabel;
        // Fills the label at build time; the component's own Start writes it again once the bar is
        // first activated.
        view.VersionText.SetText(view.VersionText.vCode);

        view.PlayerIdText = MultiplayerUI.Label(root, "PlayerIdText", "", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(700, 40), 24,
            TextAnchor.MiddleCenter, ScreenStyle.TextDim);

        var state = UIFactory.Rect(root, "ConnectionState", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(240, 40));
        view.ConnectionState = state.gameObject;
        var indicator = state.gameObject.AddComponent<PhotonConnectionIndicator>();
        // The three marks fill the same rectangle and start hidden, so they are meant to be shown
        // one at a time; two together would overlap.
        indicator.connected = Mark(state, "Connected", "Online", new Color(0.3f, 0.85f, 0.4f, 1f));
        indicator.connectedMaster = Mark(state, "ConnectedMaster", "Lobby", new Color(0.35f, 0.7f, 1f, 1f));
        indicator.disconnected = Mark(state, "Disconnected", "Offline", new Color(0.6f, 0.62f, 0.7f, 1f));
        return view;
    }

    /// <summary>
    /// Builds one connection state, hidden: a dot at the right edge, with a label in the same
    /// colour ending 30 short of that edge to leave room for the 20-wide dot.
    /// </summary>
    private static GameObject Mark(RectTransform parent, string name, string text, Color color)
    {
        var rt = UIFactory.Fill(parent, name);
        var dot = UIFactory.Rect(rt, "Dot", new Vector2(1, 0.5f), Vector2.zero, new Vector2(20, 20));
        UIFactory.Image(dot, color, false).sprite = GeneratedIcons.Dot;
        var label = UIFactory.Rect(rt, "Label", Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-30, 0));
        UIFactory.Text(label, text, 24, TextAnchor.MiddleRight, color);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}
