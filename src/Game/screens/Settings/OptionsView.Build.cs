/*
 * Builds the options screen's template in code: one root that carries the OptionsView component,
 * the main panel, and four dialogs laid over it that start hidden. BuildTemplate creates the
 * widgets through the small layout helpers below it and stores each one the screen must reach
 * later in a field or button dictionary of the view. No setting is read or written here; the other
 * half of the class attaches the listeners in Awake and fills in saved values when the screen is
 * enabled. The integer keys given to Row are therefore the link between the halves: a key is the
 * value that its button stores.
 */
using Korvel;

public partial class OptionsView
{
    /// <summary>
    /// Row uses this as the disabled tint, because the option in force is the button that Select
    /// makes non-interactable.
    /// </summary>
    private static readonly Color Selected = new(0.86f, 0.58f, 0.16f, 1f);

    /// <summary>Registers the screen's template at <see cref="TemplatePath"/> (once per run).</summary>
    public static void RegisterTemplate()
    {
        ScreenStyle.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    /// <summary>
    /// The returned root is what the template system registers. Awake skips null widgets without a
    /// message, so a control that is created here but not assigned to its field appears on the
    /// screen and does nothing when pressed.
    /// </summary>
    private static GameObject BuildTemplate()
    {
        var rt = ScreenStyle.TemplateRoot(nameof(OptionsView));
        var root = rt.gameObject;
        UIFactory.Image(rt, ScreenStyle.Dim);
        var view = root.AddComponent<OptionsView>();

        var panel = UIFactory.Rect(rt, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1400, 820));
        UIFactory.Image(panel, ScreenStyle.Panel);
        // Anchored to both top corners with a lower offset of -6, so it is a 6-unit band along the
        // panel's top edge that follows the panel's width.
        UIFactory.Image(UIFactory.Rect(panel, "Stripe", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), Vector2.zero), ScreenStyle.Accent, false);
        ScreenStyle.Title(panel, "Options", -64, 56);
        view.CloseButton = ScreenStyle.CloseButton(panel);

        // Sound.
        view.menuMusicSlider = VolumeRow(panel, "Music", -190, out view.menuMusicSliderText);
        view.generalSoundSlider = VolumeRow(panel, "Sound", -290, out view.generalSoundSliderText);

        // The dialogs' buttons.
        Section(panel, "Settings", -390);
        // Buttons in this row are 290 wide and start 310 apart (90, 400, 710, 1020), which leaves
        // gaps of 20.
        view.OpenGraphicSettButton = Wide(panel, "OpenGraphicSettButton", "Graphics", new Vector2(90, -470), ScreenStyle.Button);
        view.OpenControllerSettButton = Wide(panel, "OpenControllerSettButton", "Controls", new Vector2(400, -470), ScreenStyle.Button);
        view.OpenAccountSettButton = Wide(panel, "OpenAccountSettButton", "Account", new Vector2(710, -470), ScreenStyle.Button);
        view.OpenLanguageSettButton = Wide(panel, "OpenLanguageSettButton", "Language: English", new Vector2(1020, -470), ScreenStyle.Button);

        Section(panel, "Help", -590);
        view.SupportButton = Wide(panel, "SupportButton", "Support mail", new Vector2(90, -670), new Color(0.16f, 0.36f, 0.52f, 1f));
        view.PrivacyPolicyButton = Wide(panel, "PrivacyPolicyButton", "Privacy policy", new Vector2(400, -670), ScreenStyle.Button);
        view.TermsConditionsButton = Wide(panel, "TermsConditionsButton", "Terms of service", new Vector2(710, -670), ScreenStyle.Button);

        // The dialogs are parented to the root rather than to the main panel, and are created
        // after it, so they come later among the root's children.
        view.GraphicSettingsDialog = DialogPanel(rt, "GraphicSettingsDialog", "Graphics", out var graphics);
        Row(graphics, "Quality", 0, view.QualityButtons, (0, "Low"), (1, "Medium"), (2, "High"));
        Row(graphics, "Effects", 1, view.EffectsButtons, (0, "Off"), (1, "On"));
        Row(graphics, "Fog", 2, view.FogButtons, (0, "Off"), (1, "On"));
        Row(graphics, "Wheel blur", 3, view.RimBlurButtons, (0, "Off"), (1, "On"));
        Row(graphics, "Particles", 4, view.ParticlesOnButtons, (0, "Off"), (1, "On"));
        Row(graphics, "Frame rate", 5, view.FpsButtons, (0, "30"), (1, "60 in races"), (2, "60"));
        // Keys need not follow the display order: here Near stores 2 and Far stores 0. Changing a
        // key to tidy the list would change the meaning of values already saved.
        Row(graphics, "View distance", 6, view.ViewDistButtons, (2, "Near"), (1, "Medium"), (0, "Far"));
        Row(graphics, "Anti-aliasing", 7, view.AntiAliasingButtons, (0, "Off"), (1, "2x"), (2, "4x"), (3, "8x"), (4, "16x"));

        view.ControllerSettingsDialog = DialogPanel(rt, "ControllerSettingsDialog", "Controls", out var controls);
        // There is no button for 3. If that value were stored, no button in this row would be
        // shown as selected.
        Row(controls, "Controls", 0, view.ControllerButtons, (0, "Wheel"), (1, "Buttons"), (2, "Tilt"), (4, "Half wheel"));
        Row(controls, "Units", 1, view.UniteButtons, (0, "km/h"), (1, "mph"));
        Row(controls, "Gearbox", 2, view.TransmissionButtons, (1, "Automatic"), (0, "Manual"));
        // The keys run opposite to the on/off rows of the graphics dialog: On stores 0 and Off
        // stores 1.
        Row(controls, "Driving aids", 3, view.ESPButtons, (0, "On"), (1, "Off"));
        Row(controls, "HUD size", 4, view.UISizeButtons, (0, "Large"), (1, "Normal"), (2, "Small"));

        view.AccountSettingsDialog = DialogPanel(rt, "AccountSettingsDialog", "Account", out var account);
        MultiplayerUI.Label(account, "UserIdLabel", "Player ID", new Vector2(0, 1), new Vector2(80, -170), new Vector2(320, 64), 32,
            TextAnchor.MiddleLeft, ScreenStyle.TextDim);
        var idRt = UIFactory.Rect(account, "UserIdButton", new Vector2(0, 1), new Vector2(400, -170), new Vector2(820, 64));
        view.UserIdButton = UIFactory.Button(idRt, "", null, 30);
        var idImage = idRt.GetComponent<Image>();
        idImage.color = ScreenStyle.PanelLight;
        // The button's state tints act on its target graphic, so the image that was just coloured
        // is named explicitly.
        view.UserIdButton.targetGraphic = idImage;
        // Relies on UIFactory.Button placing the label as the first child of the rect.
        view.UserIdText = idRt.GetChild(0).GetComponent<Text>();
        // CopyUserId compares the label with this same constant, so the placeholder is never
        // copied as an ID.
        view.UserIdText.text = SignedOutId;
        MultiplayerUI.Label(account, "UserIdHint", "Press the ID to copy it.", new Vector2(0, 1), new Vector2(400, -240), new Vector2(820, 40), 24,
            TextAnchor.MiddleLeft, ScreenStyle.TextDim);
        view.LoginButton = Wide(account, "LoginButton", "Sign in", new Vector2(80, -330), ScreenStyle.Go);
        view.LogOutButton = Wide(account, "LogOutButton", "Sign out", new Vector2(390, -330), ScreenStyle.Danger);
        view.RestoreCloudSaveButton = Wide(account, "RestoreCloudSaveButton", "Restore a backup", new Vector2(700, -330), ScreenStyle.Button);

        view.LanguageSettingsDialog = DialogPanel(rt, "LanguageSettingsDialog", "Language", out var language);
        MultiplayerUI.Label(language, "Only", "English", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 80), 40, TextAnchor.MiddleCenter);
        return root;
    }

    private static void Section(RectTransform panel, string text, float y)
        => MultiplayerUI.Label(panel, text, text, new Vector2(0, 1), new Vector2(90, y), new Vector2(600, 50), 30, TextAnchor.MiddleLeft, ScreenStyle.TextDim);

    private static Slider VolumeRow(RectTransform panel, string label, float y, out Text percent)
    {
        MultiplayerUI.Label(panel, label, label, new Vector2(0, 1), new Vector2(90, y), new Vector2(260, 64), 36, TextAnchor.MiddleLeft, ScreenStyle.TextLight);
        // Lowering the slider by 20 centres it on its label: (64 - 24) / 2 = 20.
        var rt = UIFactory.Rect(panel, label + "Slider", new Vector2(0, 1), new Vector2(360, y - 20), new Vector2(760, 24));
        var slider = UIFactory.Slider(rt, 0f, 10f, 0f, true);
        var handle = slider.handleRect;
        handle.offsetMin = new Vector2(-16, -14);
        handle.offsetMax = new Vector2(16, 14);
        if (slider.fillImage != null) slider.fillImage.color = ScreenStyle.Accent;
        // The starting text must agree with a slider at 0. When the saved volume is 0, syncing the
        // slider changes nothing, its listener does not run, and this text is what the player
        // sees.
        percent = MultiplayerUI.Label(panel, label + "Percent", "%0", new Vector2(0, 1), new Vector2(1160, y), new Vector2(160, 64), 34,
            TextAnchor.MiddleRight, ScreenStyle.Accent);
        return slider;
    }

    private static Button Wide(RectTransform parent, string name, string label, Vector2 at, Color color)
        => MultiplayerUI.Button(parent, name, label, new Vector2(0, 1), at, new Vector2(290, 80), 30, color);

    /// <summary>A dialog over the screen: a panel with a title and a Back button that closes it.</summary>
    private static DialogBox DialogPanel(RectTransform root, string name, string title, out RectTransform panel)
    {
        var holder = UIFactory.Fill(root, name);
        UIFactory.Image(holder, new Color(0f, 0f, 0f, 0.35f));
        panel = UIFactory.Rect(holder, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1400, 820));
        // Takes the shared panel colour but forces alpha to 1, so the screen underneath does not
        // show through the dialog.
        UIFactory.Image(panel, new Color(ScreenStyle.Panel.r, ScreenStyle.Panel.g, ScreenStyle.Panel.b, 1f));
        UIFactory.Image(UIFactory.Rect(panel, "Stripe", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), Vector2.zero), ScreenStyle.Accent, false);
        ScreenStyle.Title(panel, title, -64, 52);
        var dialog = holder.gameObject.AddComponent<DialogBox>();
        dialog.No = MultiplayerUI.Button(panel, "Back", "Back", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 76), 32, ScreenStyle.Button);
        // Back serves as both answers, so the dialog has one way out whichever of the two is used.
        dialog.Cancel = dialog.No;
        // Hidden from the start; ShowDialog tests activeSelf to decide whether a dialog still has
        // to be shown.
        holder.gameObject.SetActive(false);
        return dialog;
    }

    /// <summary>A labelled row of the buttons of one setting, in the given order, each keyed by the value it writes.</summary>
    private static void Row(RectTransform panel, string label, int index, Dictionary<int, Button> group, params (int Key, string Text)[] options)
    {
        // Rows are 68 apart and 64 high, leaving 4 between them. Index 7 gives -130 - 476 = -606.
        float y = -130 - index * 68;
        MultiplayerUI.Label(panel, label, label, new Vector2(0, 1), new Vector2(80, y), new Vector2(300, 64), 32, TextAnchor.MiddleLeft, ScreenStyle.TextLight);
        // Five buttons at 170 with gaps of 12 take 898 units. At 220 they would take 1148, and
        // starting from 400 they would pass the edge of the 1400-wide panel.
        float width = options.Length > 4 ? 170 : 220;
        for (int i = 0; i < options.Length; i++)
        {
            var (key, text) = options[i];
            var rt = UIFactory.Rect(panel, label + "_" + key, new Vector2(0, 1), new Vector2(400 + i * (width + 12), y), new Vector2(width, 64));
            var b = UIFactory.Button(rt, text, null, 28);
            var image = rt.GetComponent<Image>();
            // The tints below multiply the image's own colour, so it has to be white for them to
            // appear as written.
            image.color = Color.white;
            b.targetGraphic = image;
            var colors = b.colors;
            colors.normalColor = ScreenStyle.Button;
            colors.highlightedColor = new Color(0.27f, 0.31f, 0.44f, 1f);
            // Same as the normal colour, so a button that merely keeps the focus after a press is
            // not mistaken for the chosen option.
            colors.selectedColor = ScreenStyle.Button;
            colors.pressedColor = new Color(0.35f, 0.38f, 0.5f, 1f);
            colors.disabledColor = Selected;
            // The colour block is a struct, so the edited copy has to be assigned back to take
            // effect.
            b.colors = colors;
            // Keys must be unique within a row: a repeated key would replace the earlier button,
            // which would stay visible but never be wired.
            group[key] = b;
        }
    }
}
