/*
 * Runs the options screen over the widgets stored in its fields and button dictionaries. Awake
 * attaches the listeners once; OnEnable then loads the saved values into the widgets and takes a
 * snapshot of the settings as text. A press or slider move writes straight to the Database setting
 * and refreshes only its own control, so there is no pending state to confirm or cancel. OnDisable
 * compares the settings with the snapshot and reports the differences. Sign-in and sign-out finish
 * later, and both refresh the whole screen through UpdateUI, whatever the outcome.
 */
using System.Globalization;
using Korvel;

/// <summary>
/// The options screen, loaded on demand from the menu, the pause menu and the profile popup. Every press
/// writes its setting at once (the settings controller applies it); the settings changed during one visit
/// are reported as one analytics event when the screen closes. Graphics, controls and account settings sit
/// in their own dialogs; the music and sound sliders, support mail and the policy links on the screen itself.
/// </summary>
public partial class OptionsView : UIView<OptionsView>
{
    public const string TemplatePath = UIController.ViewsFolder + nameof(OptionsView);
    public const string RestartToast = "Some changes will be applied after restarting";
    public const string UserIdCopiedToast = "User ID copied to clipboard";
    /// <summary>
    /// Both the text shown when there is no player ID and the mark that CopyUserId tests for, so it
    /// must never equal a real ID.
    /// </summary>
    public const string SignedOutId = "-";

    public enum Dialog { Graphics, Controls, Account, Language }

    public Button CloseButton;
    public Button OpenGraphicSettButton;
    public Button OpenControllerSettButton;
    public Button OpenAccountSettButton;
    public Button OpenLanguageSettButton;

    public DialogBox GraphicSettingsDialog;
    public DialogBox ControllerSettingsDialog;
    public DialogBox AccountSettingsDialog;
    public DialogBox LanguageSettingsDialog;

    public Text menuMusicSliderText;
    public Slider menuMusicSlider;
    public Text generalSoundSliderText;
    public Slider generalSoundSlider;

    public Button SupportButton;
    public Button PrivacyPolicyButton;
    public Button TermsConditionsButton;
    public Button RestoreCloudSaveButton;
    public Button LoginButton;
    public Button LogOutButton;
    public Button UserIdButton;
    public Text UserIdText;

    /// <summary>
    /// In each of these dictionaries the key is the integer stored in the setting and the value is
    /// the button that selects it. They must be filled before Awake runs WireGroup, since a button
    /// added later gets no listener.
    /// </summary>
    public Dictionary<int, Button> QualityButtons = new();
    public Dictionary<int, Button> EffectsButtons = new();
    public Dictionary<int, Button> FpsButtons = new();
    public Dictionary<int, Button> FogButtons = new();
    public Dictionary<int, Button> RimBlurButtons = new();
    public Dictionary<int, Button> ParticlesOnButtons = new();
    public Dictionary<int, Button> ViewDistButtons = new();
    public Dictionary<int, Button> AntiAliasingButtons = new();
    public Dictionary<int, Button> ControllerButtons = new();
    public Dictionary<int, Button> UniteButtons = new();
    public Dictionary<int, Button> TransmissionButtons = new();
    public Dictionary<int, Button> ESPButtons = new();
    public Dictionary<int, Button> UISizeButtons = new();

    /// <summary>
    /// White leaves the button's state tints unchanged, because they multiply the image colour.
    /// </summary>
    public Color unselectedButtonColor = new Color32(255, 255, 255, 255);
    public const string percentSymbol = "%";

    /// <summary>
    /// Setting key to its text when the screen was enabled; the baseline for the comparison in
    /// OnDisable.
    /// </summary>
    public Dictionary<string, string> openedValues = new();
    /// <summary>
    /// Setting key to its new text, holding only settings that differ from the baseline at closing
    /// time.
    /// </summary>
    public Dictionary<string, string> modifiedValues = new();
    public ISaveObj[] optionsProperties = Array.Empty<ISaveObj>();

    public override string Group => "settings";

    private static Database Db => Database.Instance;

    protected override void Awake()
    {
        base.Awake();
        if (CloseButton != null) CloseButton.onClick.AddListener(Close);
        Bind(OpenGraphicSettButton, () => ShowDialog(Dialog.Graphics));
        Bind(OpenControllerSettButton, () => ShowDialog(Dialog.Controls));
        Bind(OpenAccountSettButton, () => ShowDialog(Dialog.Account));
        // The language button shows on the screen; nothing opens its dialog.
        if (OpenLanguageSettButton != null) OpenLanguageSettButton.interactable = false;

        // The listener runs for a drag by the player and also when SyncSlider moves the slider,
        // which is how the percent label follows the saved value.
        PrepareSlider(menuMusicSlider, v =>
        {
            Db.MusicValue.Value = v;
            SetPercent(menuMusicSliderText, v);
        });
        PrepareSlider(generalSoundSlider, v =>
        {
            Db.GeneralSoundValue.Value = v;
            SetPercent(generalSoundSliderText, v);
        });

        // The extra action runs on a press only, not from UpdateUI, so merely opening the screen
        // does not mark the quality as chosen by hand.
        WireGroup(QualityButtons, Db.QualityLevel, UpdateQualityButtonsUI, () => OptionsController.Instance?.SetQualityManuallyChanged());
        WireGroup(EffectsButtons, Db.EffectsOn, UpdateEffectsUI, ShowWillBeAppliedAfterRestart);
        WireGroup(FpsButtons, Db.FrameRate, UpdateFpsUI);
        WireGroup(FogButtons, Db.FogOn, UpdateFogUI);
        WireGroup(RimBlurButtons, Db.RimBlurOn, UpdateRimBlurUI);
        WireGroup(ParticlesOnButtons, Db.ParticlesOn, UpdateParticlesOnUI);
        WireGroup(ViewDistButtons, Db.ViewDistance, UpdateViewDistanceUI);
        WireGroup(AntiAliasingButtons, Db.AntiAliasing, UpdateAntiAliasingUI);
        WireGroup(ControllerButtons, Db.ControllerType, UpdateControllerButtonsUI);
        WireGroup(UniteButtons, Db.UniteType, UpdateGasTypeUi);
        WireGroup(TransmissionButtons, Db.TransmissionType, UpdateTransmissionUI);
        WireGroup(ESPButtons, Db.ESPType, UpdateESPTypeUI);
        WireGroup(UISizeButtons, Db.UISizeValue, UpdateUISizeUI);

        Bind(SupportButton, SendEmail);
        Bind(PrivacyPolicyButton, SupportSettings.OpenPrivacyPolicy);
        Bind(TermsConditionsButton, SupportSettings.OpenTerms);
        // With no DataController the whole chain is skipped and the press does nothing; a failed
        // request is only logged.
        Bind(RestoreCloudSaveButton, () => DataController.Instance?.GetAllBackupsAndOpenCloudSaveView().Catch(e => Debug.LogException(e)));
        // The compiler picks the Settle overload from the promise type the call returns; with no
        // GameController it gets null and returns.
        Bind(LoginButton, () => Settle(GameController.Instance?.CloudOnceSignIn()));
        Bind(LogOutButton, () => Settle(GameController.Instance?.CloudOnceSignOut()));
        Bind(UserIdButton, CopyUserId);

        // Taken once. Without a controller at this point the list stays empty, and later visits
        // report no changed settings.
        optionsProperties = OptionsController.Instance != null ? OptionsController.Instance.OptionsProperties : Array.Empty<ISaveObj>();
    }

    private static void Bind(Button button, Action action)
    {
        // A missing button is skipped, so the rest of the screen is still wired.
        if (button != null) button.onClick.AddListener(() => action());
    }

    private static void PrepareSlider(Slider slider, Action<float> onChange)
    {
        // The listener is attached last, after the range and the starting 0 are set. Attached
        // earlier, this setup could overwrite the saved volume.
        if (slider == null) return;
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.wholeNumbers = true;
        slider.SetValueWithoutNotify(0f);
        slider.onValueChanged.AddListener(v => onChange(v));
    }

    private static void SetPercent(Text label, float value)
    {
        // The sign comes first and each slider step is ten percent: 7 gives "%70". The invariant
        // culture keeps the digits the same in every locale.
        if (label != null) label.text = percentSymbol + (value * 10f).ToString(CultureInfo.InvariantCulture);
    }

    private static void WireGroup(Dictionary<int, Button> group, SD_Int setting, Action<int> refresh, Action extra = null)
    {
        foreach (var (key, button) in group)
        {
            if (button == null) continue;
            // Each listener captures its own key and stores that number when pressed.
            int value = key;
            button.onClick.AddListener(() =>
            {
                // The setting is written before the refresh and the extra action, so both run with
                // the new value in place. The refresh then disables the pressed button, which
                // cannot be pressed again until another option is chosen.
                setting.Value = value;
                refresh(value);
                extra?.Invoke();
            });
        }
    }

    private void Settle(IPromise action)
    {
        if (action == null) return;
        // Success and failure both refresh, because the buttons and the ID are read from the
        // platform's actual sign-in state, not from the promise's result.
        action.Then(UpdateUI, _ => UpdateUI());
    }

    private void Settle<T>(IPromise<T> action)
    {
        if (action == null) return;
        action.Then(_ => UpdateUI(), _ => UpdateUI());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Must come before the snapshot: moving the sliders writes to the volume settings through
        // their listeners, and such writes should not count as the player's changes.
        UpdateUI();
        openedValues.Clear();
        modifiedValues.Clear();
        foreach (var setting in optionsProperties) openedValues[setting.Key] = setting.ToString();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var setting in optionsProperties)
        {
            // Only the end states are compared. Fog switched from 1 to 0 and back to 1 is not
            // reported; left at 0 it is reported as "0". A setting with no snapshot entry is
            // skipped.
            if (openedValues.TryGetValue(setting.Key, out var opened) && opened != setting.ToString()) modifiedValues[setting.Key] = setting.ToString();
        }
        // Called on every disable, with an empty dictionary when nothing changed.
        AnalyticSystem.Log_SettingsModified(modifiedValues);
    }

    /// <summary>Shows one of the dialogs; its Back button closes it.</summary>
    public void ShowDialog(Dialog dialog)
    {
        // Language and any undefined enum value take the last arm.
        var box = dialog switch
        {
            Dialog.Graphics => GraphicSettingsDialog,
            Dialog.Controls => ControllerSettingsDialog,
            Dialog.Account => AccountSettingsDialog,
            _ => LanguageSettingsDialog,
        };
        // Returns before the loop, so a request for a missing dialog leaves an open one as it is.
        if (box == null) return;
        foreach (var other in new[] { GraphicSettingsDialog, ControllerSettingsDialog, AccountSettingsDialog, LanguageSettingsDialog })
        {
            if (other != null && other != box && other.gameObject.activeSelf)
            {
                // Listeners are removed before hiding, so a dialog that is being replaced does not
                // call them as it closes.
                other.RemoveAllListeners();
                other.Hide();
            }
        }
        // A dialog that is already open is left alone instead of being shown a second time.
        if (!box.gameObject.activeSelf) box.Show();
    }

    public override void UpdateUI()
    {
        // Every control is reloaded from the stored values, so this can be called at any time to
        // bring the screen back in line with them.
        var db = Db;
        SyncSlider(menuMusicSlider, db.MusicValue.Value);
        SyncSlider(generalSoundSlider, db.GeneralSoundValue.Value);
        UpdateQualityButtonsUI(db.QualityLevel.Value);
        UpdateEffectsUI(db.EffectsOn.Value);
        UpdateFpsUI(db.FrameRate.Value);
        UpdateFogUI(db.FogOn.Value);
        UpdateRimBlurUI(db.RimBlurOn.Value);
        UpdateParticlesOnUI(db.ParticlesOn.Value);
        UpdateViewDistanceUI(db.ViewDistance.Value);
        UpdateAntiAliasingUI(db.AntiAliasing.Value);
        UpdateControllerButtonsUI(db.ControllerType.Value);
        UpdateGasTypeUi(db.UniteType.Value);
        UpdateTransmissionUI(db.TransmissionType.Value);
        UpdateESPTypeUI(db.ESPType.Value);
        UpdateUISizeUI(db.UISizeValue.Value);

        var games = PlatformServices.Games;
        bool signedIn = games.IsSignedIn;
        // Exactly one of the two account buttons is usable at a time.
        if (LoginButton != null) LoginButton.interactable = !signedIn;
        if (LogOutButton != null) LogOutButton.interactable = signedIn;
        // Being signed in is not enough: while the platform gives no ID, the placeholder stays and
        // copying remains off.
        if (UserIdText != null) UserIdText.text = signedIn && !string.IsNullOrEmpty(games.PlayerID) ? games.PlayerID : SignedOutId;
    }

    // A slider moved to the saved value writes it back through its listener (no change, nothing raised) and refreshes its label.
    private static void SyncSlider(Slider slider, float saved)
    {
        if (slider != null) slider.value = saved;
    }

    /// <summary>
    /// These take the value as an argument so that a press and UpdateUI share them; they change
    /// only the look of the buttons and store nothing.
    /// </summary>
    public void UpdateQualityButtonsUI(int value) => Select(QualityButtons, value);
    public void UpdateEffectsUI(int value) => Select(EffectsButtons, value);
    public void UpdateFpsUI(int value) => Select(FpsButtons, value);
    public void UpdateFogUI(int value) => Select(FogButtons, value);
    public void UpdateRimBlurUI(int value) => Select(RimBlurButtons, value);
    public void UpdateParticlesOnUI(int value) => Select(ParticlesOnButtons, value);
    public void UpdateViewDistanceUI(int value) => Select(ViewDistButtons, value);
    public void UpdateAntiAliasingUI(int value) => Select(AntiAliasingButtons, value);
    public void UpdateControllerButtonsUI(int value) => Select(ControllerButtons, value);
    /// <summary>
    /// Despite its name, this refreshes the speed unit row (km/h and mph).
    /// </summary>
    public void UpdateGasTypeUi(int value) => Select(UniteButtons, value);
    public void UpdateTransmissionUI(int value) => Select(TransmissionButtons, value);
    public void UpdateESPTypeUI(int value) => Select(ESPButtons, value);
    public void UpdateUISizeUI(int value) => Select(UISizeButtons, value);

    // The selected value's button is the one that cannot be pressed.
    private void Select(Dictionary<int, Button> group, int value)
    {
        // When the value matches no key, every button stays pressable and none looks selected, so
        // the player can still pick a valid option.
        foreach (var (key, button) in group)
        {
            if (button == null) continue;
            // Resets the image to the neutral colour so the button's tint alone tells the options
            // apart. The button's own Image is used when its target graphic is not one.
            if (button.targetGraphic is Image image) image.color = unselectedButtonColor;
            else if (button.GetComponent<Image>() is { } own) own.color = unselectedButtonColor;
            button.interactable = key != value;
        }
    }

    /// <summary>The restart notice, shown only where a main camera exists.</summary>
    public void ShowWillBeAppliedAfterRestart()
    {
        if (Camera.main != null) ToastView.Show(RestartToast, 3f);
    }

    private void CopyUserId()
    {
        // Does nothing, without a toast, while the label holds the placeholder.
        if (UserIdText == null || UserIdText.text == SignedOutId) return;
        GUIUtility.systemCopyBuffer = UserIdText.text;
        ToastView.Show(UserIdCopiedToast, 3f);
    }

    /// <summary>Opens the support mail with the version, the platform and the player id filled in.</summary>
    public void SendEmail()
    {
        // The ID is taken from the label, so a signed-out player's mail carries "-" as the user
        // ID.
        string link = SupportMailLink(SupportSettings.Instance?.SupportMail, UserIdText != null ? UserIdText.text : SignedOutId);
        if (link != null) Application.OpenURL(link);
    }

    /// <summary>
    /// The support mail link; none (logged) when the configured address is not a plain address, which could
    /// otherwise add its own fields to the mail.
    /// </summary>
    public static string SupportMailLink(string address, string userId)
    {
        // The address goes into the link unescaped, unlike the subject and body, so it has to be
        // checked before the link is built.
        if (!SupportSettings.IsPlainAddress(address))
        {
            Debug.LogError("OptionsView: the support address '" + address + "' is not a plain mail address; no mail is opened");
            return null;
        }
        string subject = MyEscapeURL("Support Request: Night Courier - NVQX " + Application.version + " " + Application.platform);
        // The two line breaks leave a blank line after the ID, where the player's own text can
        // start.
        string body = MyEscapeURL("UserID:" + userId + "\n\n");
        return "mailto:" + address + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>URL escaping with every "+" (a space) then written as "%20".</summary>
    public static string MyEscapeURL(string text) => UrlText.Escape(text).Replace("+", "%20");
}
