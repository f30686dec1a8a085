/*
 * Holds four independent overlays whose controls are assigned from outside before they are first
 * shown. The three popups add their button listeners in Start, which runs once per object, so
 * reopening does not add them twice. The terms popup writes the saved acceptance, the profile
 * reads the saved player data on each opening, and the update popup leads to the store. The sync
 * overlay has no buttons: a tween sequence and a coroutine, both on real time, run side by side
 * until it closes itself.
 */
using System.Collections;
using System.Globalization;
using Korvel;

/// <summary>The terms popup shown at start until accepted: Accept saves the acceptance and closes; Decline quits the game.</summary>
public partial class PrivacyPolicyView : UIView<PrivacyPolicyView>
{
    public Button acceptButton;
    public Button declineButton;
    public Button PrivacyPolicyButton;
    public Button TermsConditionsButton;

    /// <summary>
    /// Not "main", so PauseView.TogglePause does not count this popup as a screen that blocks the
    /// pause menu.
    /// </summary>
    public override string Group => "";

    protected override void Start()
    {
        if (acceptButton != null) acceptButton.onClick.AddListener(Accept);
        if (declineButton != null) declineButton.onClick.AddListener(Decline);
        if (PrivacyPolicyButton != null) PrivacyPolicyButton.onClick.AddListener(SupportSettings.OpenPrivacyPolicy);
        if (TermsConditionsButton != null) TermsConditionsButton.onClick.AddListener(SupportSettings.OpenTerms);
    }

    public void Accept()
    {
        // Set before closing, so the acceptance is already stored for whatever reacts to the
        // close.
        Database.Instance.TermsAccepted2.Value = true;
        Close();
    }

    /// <summary>
    /// Leaves TermsAccepted2 untouched, so declining is not remembered as an answer.
    /// </summary>
    public void Decline()
    {
        Debug.Log("Terms declined: quitting");
        Application.Quit();
    }
}

/// <summary>The profile popup: nickname, level and the reputation towards the next level; its settings button opens the account options.</summary>
public partial class ProfileView : UIView<ProfileView>
{
    public Button CloseBtn;
    public RawImage ProfileImage;
    public Text ProfileName;
    public Text ProfileLevel;
    public PriceView ProfileExp;
    public Text CurrLevelImage;
    public Text NextLevelImage;
    public Slider NextLevelSlider;
    public Button ProfileSettings;

    public override string Group => "";

    protected override void Start()
    {
        if (CloseBtn != null) CloseBtn.onClick.AddListener(Close);
        // The lambda drops the returned promise, because a click listener must return nothing.
        if (ProfileSettings != null) ProfileSettings.onClick.AddListener(() => OpenAccountOptions());
    }

    /// <summary>Loads the options screen and shows its account dialog.</summary>
    public static IPromise<OptionsView> OpenAccountOptions()
    {
        var load = UIController.InstantiateAsync<OptionsView>(true);
        // The Catch covers both a failed load and an exception from ShowDialog. Callers get the
        // load promise itself, so they see a load failure but not one from the dialog.
        load.Then(options => options.ShowDialog(OptionsView.Dialog.Account)).Catch(e => Debug.LogException(e));
        return load;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateUI();
    }

    public override void UpdateUI()
    {
        var db = Database.Instance;
        int repu = db.Repu.Value;
        int level = GeneralSettings.GetLevelByRepu(repu);
        if (ProfileName != null) ProfileName.text = db.NickName.Value;
        if (ProfileLevel != null) ProfileLevel.text = level.ToString(CultureInfo.InvariantCulture);
        if (ProfileExp != null) ProfileExp.Parse(new ReputationPriceInfo { value = repu });
        if (CurrLevelImage != null) CurrLevelImage.text = level.ToString(CultureInfo.InvariantCulture);
        if (NextLevelImage != null) NextLevelImage.text = (level + 1).ToString(CultureInfo.InvariantCulture);
        if (ProfileImage != null && TopView.Instance?.PhotoImage != null) ProfileImage.texture = TopView.Instance.PhotoImage.texture;
        if (NextLevelSlider != null)
        {
            // Bounds first, value last: a slider clamps its value to its range, so with the
            // initial 0 to 1 a reputation of 350 would be cut to 1. With level bounds of 200 and
            // 500, 350 fills half the bar.
            NextLevelSlider.minValue = GeneralSettings.GetRepuByLevel(level);
            NextLevelSlider.maxValue = GeneralSettings.GetRepuByLevel(level + 1);
            NextLevelSlider.SetValueWithoutNotify(repu);
        }
    }

    /// <summary>The share of the way from the level's reputation to the next level's, 0 to 1.</summary>
    public static float Progress(int repu)
    {
        int level = GeneralSettings.GetLevelByRepu(repu);
        float lower = GeneralSettings.GetRepuByLevel(level), upper = GeneralSettings.GetRepuByLevel(level + 1);
        // With bounds 200 and 500, a reputation of 275 gives 75 / 300 = 0.25. Bounds that do not
        // rise give 0, which avoids dividing by zero.
        return upper <= lower ? 0f : Mathf.Clamp01((repu - lower) / (upper - lower));
    }
}

/// <summary>Offers the newer version found by the update check: Accept opens the store page, Decline closes.</summary>
public partial class UpdateAvailableView : UIView<UpdateAvailableView>
{
    public Button acceptButton;
    public Button declineButton;
    public Text versionText;

    public override string Group => "";

    protected override void Start()
    {
        if (acceptButton != null) acceptButton.onClick.AddListener(Accept);
        if (declineButton != null) declineButton.onClick.AddListener(Decline);
    }

    public static string StoreLink => "market://details?id=" + Application.identifier;

    /// <summary>
    /// Does not close the popup, so it is still open when the player returns from the store.
    /// </summary>
    public void Accept() => Application.OpenURL(StoreLink);

    public void Decline() => Close();
}

/// <summary>A timed progress overlay: fades in, shows the progress in percent for the given time, fades out and closes.</summary>
public partial class SyncIndicator : UIView<SyncIndicator>
{
    public Text Text;
    /// <summary>
    /// Seconds for each of the two fades, read when Open builds the sequence; a change takes effect
    /// at the next Open.
    /// </summary>
    public float fadeDurations = 0.5f;
    /// <summary>
    /// Kept so a second Open can kill the running sequence, whose last step would otherwise close
    /// the overlay too early.
    /// </summary>
    public Sequence seq;

    private Coroutine m_progress;

    public override string Group => "";

    /// <summary>
    /// Shows a constant 100.0 for the whole time.
    /// </summary>
    public void Open(float duration) => Open(() => 1f, duration);

    public void Open(Func<float> getProgress, float duration)
    {
        // Must come first: a coroutine cannot start on an inactive object.
        Open(true);
        if (seq.IsActive()) seq.Kill();
        if (CanvasGroup == null) CanvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        var group = CanvasGroup;
        // Ignores the time scale, so the overlay also runs while the game is paused.
        seq = DOTween.Sequence().SetUpdate(true);
        seq.Append(group.DOFade(0f, 0f));
        seq.Append(group.DOFade(1f, fadeDurations));
        seq.AppendInterval(duration);
        seq.Append(group.DOFade(0f, fadeDurations));
        seq.AppendCallback(() => Close());
        if (m_progress != null) StopCoroutine(m_progress);
        // Starts together with the fade in. With a duration of 3 and fades of 0.5 the overlay
        // lasts 4 seconds, and the number stands still for the last one.
        m_progress = StartCoroutine(ShowProgress(getProgress, duration));
    }

    private IEnumerator ShowProgress(Func<float> getProgress, float duration)
    {
        if (Text == null) yield break;
        float start = Time.realtimeSinceStartup;
        // A duration of zero or less skips the loop and leaves the previous text.
        while (Time.realtimeSinceStartup - start < duration)
        {
            // Expects a share from 0 to 1: 0.425 becomes 42.5, with the decimal sign of the
            // player's culture.
            Text.text = (getProgress() * 100f).ToString("F1", CultureInfo.CurrentCulture);
            yield return null;
        }
    }
}
