/*
 * Creates the object trees of the popups in code and hands each view component its controls
 * through public fields; what the controls do is decided in the view classes. Build runs the
 * builders one after another under one parent, and each also returns its view, so it can be called
 * alone. The views look up their buttons once, in Awake or Start, and skip those that are null, so
 * a builder has to fill the fields before its view first becomes active. Texts that depend on the
 * player start empty or with a placeholder and are written when the popup opens.
 */
using Korvel;

/// <summary>
/// Builds the pause menu, photo mode and the small popups (terms, profile, app update, sync progress) on the
/// main canvas, each closed until opened.
/// </summary>
public static class PopupScreens
{
    /// <summary>
    /// The returned views are dropped here, since other code reaches them through their static
    /// Instance. All roots become children of the same parent; where siblings are drawn in creation
    /// order, the terms popup, built last, lies over the others, so keep it last.
    /// </summary>
    public static void Build(RectTransform root)
    {
        BuildPauseView(root);
        BuildPhotoView(root);
        BuildProfileView(root);
        BuildUpdateAvailableView(root);
        BuildSyncIndicator(root);
        BuildPrivacyPolicyView(root);
    }

    /// <summary>
    /// Fixes height 88 and font size 36 for the large popup buttons. Rows placed 100 apart
    /// therefore leave a gap of 12, and a pair at x -230 and 230 with the default width 420 leaves
    /// 40 between them.
    /// </summary>
    private static Button Wide(RectTransform parent, string name, string label, Vector2 anchor, Vector2 at, Color color, float width = 420)
        => MultiplayerUI.Button(parent, name, label, anchor, at, new Vector2(width, 88), 36, color);

    /// <summary>
    /// PauseView.Wire runs a single time, from Awake, and passes over null buttons without a
    /// message. A button assigned after the menu has first opened would be visible but do nothing.
    /// </summary>
    public static PauseView BuildPauseView(RectTransform parent)
    {
        var root = ScreenStyle.Popup(parent, nameof(PauseView), new Vector2(620, 820), out var panel);
        var view = root.gameObject.AddComponent<PauseView>();
        ScreenStyle.Title(panel, "Paused", -70, 60);
        var top = new Vector2(0.5f, 1f);
        view.ContinueBtn = Wide(panel, "ContinueBtn", "Continue", top, new Vector2(0, -160), ScreenStyle.Go);
        view.ResetCarBtn = Wide(panel, "ResetCarBtn", "Reset car", top, new Vector2(0, -260), ScreenStyle.Button);
        view.PhotoModeBtn = Wide(panel, "PhotoModeBtn", "Photo mode", top, new Vector2(0, -360), ScreenStyle.Button);
        view.SettingsBtn = Wide(panel, "SettingsBtn", "Options", top, new Vector2(0, -460), ScreenStyle.Button);
        // Takes the same place as Options, -460. The two do not clash because PauseView.Wire
        // deactivates this button; to offer it, give it a row of its own and move the rows below.
        view.TuneCarBtn = Wide(panel, "TuneCarBtn", "Tune car", top, new Vector2(0, -460), ScreenStyle.Button);
        view.SurrenderBtn = Wide(panel, "SurrenderBtn", "Surrender", top, new Vector2(0, -560), ScreenStyle.Danger);
        view.ReturnToMenuBtn = Wide(panel, "ReturnToMenuBtn", "Main menu", top, new Vector2(0, -660), ScreenStyle.Button);
        // A static hook, replaced whenever a pause menu is built. OpenFromHud looks up
        // PauseView.Instance at each call, so the hook does not hold on to the view made here.
        GamePlayView.OpenPause = PauseView.OpenFromHud;
        return view;
    }

    /// <summary>
    /// Unlike the popups with a panel, this view fills its parent and has only marks and buttons on
    /// it, so the scene stays visible for framing the shot.
    /// </summary>
    public static PhotoView BuildPhotoView(RectTransform parent)
    {
        var root = UIFactory.Fill(parent, nameof(PhotoView));
        // Switched off before the component is added: on an inactive object Awake and OnEnable
        // wait for the first activation, when the fields below are filled.
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<PhotoView>();
        view.CanvasGroup = root.gameObject.AddComponent<CanvasGroup>();
        // Corner marks of a viewfinder.
        foreach (var (anchor, sign) in new[] { (new Vector2(0, 0), new Vector2(1, 1)), (new Vector2(1, 0), new Vector2(-1, 1)),
                     (new Vector2(0, 1), new Vector2(1, -1)), (new Vector2(1, 1), new Vector2(-1, -1)) })
        {
            // The sign points from the corner into the screen: the bottom right corner has (-1,
            // 1), so its marks sit at (-60, 60), that is 60 to the left and 60 up. Each corner
            // gets one flat and one upright bar at the same offset.
            var h = UIFactory.Rect(root, "Corner", anchor, sign * 60, new Vector2(120, 8));
            UIFactory.Image(h, new Color(1, 1, 1, 0.85f), false);
            var v = UIFactory.Rect(root, "Corner", anchor, sign * 60, new Vector2(8, 120));
            UIFactory.Image(v, new Color(1, 1, 1, 0.85f), false);
        }
        MultiplayerUI.Label(root, "Hint", "Photo mode", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 60), 40, TextAnchor.MiddleCenter,
            ScreenStyle.TextLight);
        var shot = UIFactory.Rect(root, "ShotButton", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(170, 170));
        view.ShotButton = UIFactory.Button(shot, "", null, 20);
        // Needs an Image on the button's own object by now; without one the next line would fail
        // on null.
        var shotImage = shot.GetComponent<Image>();
        shotImage.sprite = GeneratedIcons.Dot;
        shotImage.color = new Color(0.95f, 0.95f, 0.98f, 0.95f);
        // Makes the round sprite the graphic that shows the button's hover and press tints.
        view.ShotButton.targetGraphic = shotImage;
        var cam = UIFactory.Rect(shot, "Icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 100));
        UIFactory.Image(cam, new Color(0.1f, 0.12f, 0.18f, 1f), false).sprite = GeneratedIcons.Camera;
        view.CloseButton = MultiplayerUI.Button(root, "CloseButton", "X", new Vector2(1, 1), new Vector2(-60, -60), new Vector2(90, 90), 44, ScreenStyle.Danger);
        return view;
    }

    public static PrivacyPolicyView BuildPrivacyPolicyView(RectTransform parent)
    {
        var root = ScreenStyle.Popup(parent, nameof(PrivacyPolicyView), new Vector2(1200, 640), out var panel);
        var view = root.gameObject.AddComponent<PrivacyPolicyView>();
        ScreenStyle.Title(panel, "Welcome to Night Courier", -70, 54);
        MultiplayerUI.Label(panel, "Text", "Night Courier keeps your progress on this device and, when you sign in, in your cloud saves.\n"
            + "Please read and accept the terms of service and the privacy policy to play.", new Vector2(0.5f, 1f), new Vector2(0, -150),
            new Vector2(1080, 150), 32, TextAnchor.MiddleCenter, ScreenStyle.TextLight);
        view.PrivacyPolicyButton = Wide(panel, "PrivacyPolicyButton", "Privacy policy", new Vector2(0.5f, 1f), new Vector2(-230, -330),
            ScreenStyle.PanelLight);
        view.TermsConditionsButton = Wide(panel, "TermsConditionsButton", "Terms of service", new Vector2(0.5f, 1f), new Vector2(230, -330),
            ScreenStyle.PanelLight);
        // The answers hang from the panel's bottom edge while the two document buttons hang from
        // its top, so changing the panel's height moves the rows apart or together.
        view.declineButton = Wide(panel, "Decline", "Decline", new Vector2(0.5f, 0f), new Vector2(-230, 60), ScreenStyle.Danger);
        view.acceptButton = Wide(panel, "Accept", "Accept", new Vector2(0.5f, 0f), new Vector2(230, 60), ScreenStyle.Go);
        return view;
    }

    /// <summary>
    /// Name, level, reputation, badges and slider carry no player data yet; ProfileView.UpdateUI
    /// fills them each time the popup is enabled.
    /// </summary>
    public static ProfileView BuildProfileView(RectTransform parent)
    {
        var root = ScreenStyle.Popup(parent, nameof(ProfileView), new Vector2(1000, 600), out var panel);
        var view = root.gameObject.AddComponent<ProfileView>();
        view.CloseBtn = ScreenStyle.CloseButton(panel, "CloseBtn");
        ScreenStyle.Title(panel, "Profile", -64, 52);
        var photo = UIFactory.Rect(panel, "ProfileImage", new Vector2(0, 1), new Vector2(60, -130), new Vector2(200, 200));
        UIFactory.Image(photo, new Color(0.3f, 0.34f, 0.46f, 1f), false);
        view.ProfileImage = UIFactory.Fill(photo, "Picture", 5f).gameObject.AddComponent<RawImage>();
        // Stays as the picture when there is no top bar to copy one from; otherwise
        // ProfileView.UpdateUI replaces it with the top bar's texture.
        view.ProfileImage.texture = GeneratedIcons.Avatar.texture;
        view.ProfileName = MultiplayerUI.Label(panel, "ProfileName", "", new Vector2(0, 1), new Vector2(300, -140), new Vector2(640, 70), 46,
            TextAnchor.MiddleLeft, ScreenStyle.TextLight);
        MultiplayerUI.Label(panel, "LevelLabel", "Level", new Vector2(0, 1), new Vector2(300, -220), new Vector2(140, 60), 32, TextAnchor.MiddleLeft, ScreenStyle.TextDim);
        view.ProfileLevel = MultiplayerUI.Label(panel, "ProfileLevel", "", new Vector2(0, 1), new Vector2(440, -220), new Vector2(200, 60), 40,
            TextAnchor.MiddleLeft, ScreenStyle.Accent);

        var exp = UIFactory.Rect(panel, "ProfileExp", new Vector2(0, 1), new Vector2(300, -290), new Vector2(400, 56));
        view.ProfileExp = exp.gameObject.AddComponent<PriceView>();
        view.ProfileExp.Image = UIFactory.Image(UIFactory.Rect(exp, "Icon", new Vector2(0, 0.5f), Vector2.zero, new Vector2(56, 56)), Color.white, false);
        view.ProfileExp.Image.preserveAspect = true;
        // Stretches across the row but starts 70 in, which clears the 56 wide icon by 14.
        view.ProfileExp.Text = UIFactory.Text(UIFactory.Rect(exp, "Amount", Vector2.zero, Vector2.one, new Vector2(70, 0), Vector2.zero), "", 34,
            TextAnchor.MiddleLeft, ScreenStyle.TextLight);

        view.CurrLevelImage = LevelBadge(panel, "CurrLevelImage", new Vector2(60, -400));
        view.NextLevelImage = LevelBadge(panel, "NextLevelImage", new Vector2(860, -400));
        // Spans x 170 to 840, between a badge that ends at 60 + 84 = 144 and one that starts at
        // 860. At 428 down and 26 high its middle is at 441, level with the badges' middle at 442.
        var sliderRt = UIFactory.Rect(panel, "NextLevelSlider", new Vector2(0, 1), new Vector2(170, -428), new Vector2(670, 26));
        // The range 0 to 1 is provisional: ProfileView.UpdateUI sets the reputation bounds of the
        // current level.
        view.NextLevelSlider = UIFactory.Slider(sliderRt, 0, 1, 0);
        // The slider only displays progress, so dragging is disabled and the handle hidden.
        view.NextLevelSlider.interactable = false;
        view.NextLevelSlider.handleRect.gameObject.SetActive(false);
        if (view.NextLevelSlider.fillImage != null) view.NextLevelSlider.fillImage.color = new Color(0.72f, 0.45f, 1f, 1f);
        view.ProfileSettings = MultiplayerUI.Button(panel, "ProfileSettings", "Account settings", new Vector2(0.5f, 0), new Vector2(0, 40),
            new Vector2(420, 80), 32, ScreenStyle.Button);
        return view;
    }

    /// <summary>
    /// Returns the number's Text and not the round image behind it, which is why ProfileView's
    /// CurrLevelImage and NextLevelImage are of type Text. The "1" is shown until UpdateUI writes
    /// the real level.
    /// </summary>
    private static Text LevelBadge(RectTransform panel, string name, Vector2 at)
    {
        var rt = UIFactory.Rect(panel, name, new Vector2(0, 1), at, new Vector2(84, 84));
        UIFactory.Image(rt, new Color(0.72f, 0.45f, 1f, 1f), false).sprite = GeneratedIcons.Dot;
        return UIFactory.Text(UIFactory.Fill(rt, "Level"), "1", 36, TextAnchor.MiddleCenter, Color.white);
    }

    public static UpdateAvailableView BuildUpdateAvailableView(RectTransform parent)
    {
        var root = ScreenStyle.Popup(parent, nameof(UpdateAvailableView), new Vector2(1000, 480), out var panel);
        var view = root.gameObject.AddComponent<UpdateAvailableView>();
        ScreenStyle.Title(panel, "A new version is out", -70, 52);
        view.versionText = MultiplayerUI.Label(panel, "Text", "Update Night Courier for the newest cars, roads and fixes.",
            new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(900, 100), 32, TextAnchor.MiddleCenter, ScreenStyle.TextLight);
        view.declineButton = Wide(panel, "Decline", "Later", new Vector2(0.5f, 0f), new Vector2(-230, 60), ScreenStyle.Button);
        view.acceptButton = Wide(panel, "Accept", "Update", new Vector2(0.5f, 0f), new Vector2(230, 60), ScreenStyle.Go);
        return view;
    }

    public static SyncIndicator BuildSyncIndicator(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, nameof(SyncIndicator), new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(520, 90));
        // Inactive before the component is added, so the view does not wake before its group and
        // text are set.
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, ScreenStyle.Panel, false);
        var view = rt.gameObject.AddComponent<SyncIndicator>();
        // SyncIndicator.Open fades the whole overlay through this group's alpha.
        view.CanvasGroup = rt.gameObject.AddComponent<CanvasGroup>();
        MultiplayerUI.Label(rt, "Label", "Syncing", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(260, 60), 34, TextAnchor.MiddleLeft, ScreenStyle.TextLight);
        // Holds the number alone, since SyncIndicator rewrites it every frame; the percent sign is
        // a label of its own. That label is 40 wide and ends 30 from the right edge, so it begins
        // at 70, where this right-aligned number ends.
        view.Text = MultiplayerUI.Label(rt, "Text", "0.0", new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(200, 60), 36, TextAnchor.MiddleRight,
            ScreenStyle.Accent);
        MultiplayerUI.Label(rt, "Percent", "%", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 60), 36, TextAnchor.MiddleRight, ScreenStyle.Accent);
        return view;
    }
}
