using System.Collections;
using System.Globalization;
using Korvel;

/// <summary>
/// The bar at the top of the menu, garage and store screens: the player's picture (a click opens the profile
/// popup), nickname and level, the four currencies counting to their new amounts with a ticking sound, and
/// the chests button. Opens and closes the bottom bar with itself; closes when a scene starts loading and
/// opens again when the menu, garage or store scene has loaded.
/// </summary>
public partial class TopView : UIView<TopView>
{
    public const float CountSeconds = 2f;
    public const float SoundSeconds = 2f;
    public const float SlideSeconds = 1f;
    public const float OpenedHeight = -100f;

    public RawImage PhotoImage;
    public Button PhotoButton;
    public Text NickName;
    public Text LevelText;
    public Text MoneyText;
    public Text GoldText;
    public Text RepuText;
    public Text TicketText;
    public Button ChestsButton;

    /// <summary>Seconds between two steps of a counting animation.</summary>
    public float IncrementDelay = 0.1f;

    /// <summary>Plays the tick sound, looped while amounts count.</summary>
    public AudioSource IncrementSource;

    public Coroutine MoneyIncrementRoutine;
    public Coroutine GoldIncrementRoutine;
    public Coroutine RepuIncrementRoutine;
    public Coroutine TicketIncrementRoutine;
    public Coroutine IncrementSoundRoutine;

    /// <summary>The running slide of the bar.</summary>
    public Tween openT;

    private bool m_created;

    public override string Group => "";

    private static Database Db => Database.Instance;

    /// <summary>Subscribes to the scene loads and shows the saved amounts; the builder calls it once.</summary>
    public void Created()
    {
        if (m_created) return;
        m_created = true;
        var scenes = AddressableSceneSystem.Instance;
        scenes.OnLoadingStarted += OnSceneLoadingStarted;
        scenes.OnLoadingFinished += OnSceneLoadingFinished;
        if (ChestsButton != null) ChestsButton.onClick.AddListener(OpenChests);
        if (PhotoButton != null) PhotoButton.onClick.AddListener(OpenProfile);
        ShowSavedAmounts();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_created || !AddressableSceneSystem.HasInstance) return;
        var scenes = AddressableSceneSystem.Instance;
        scenes.OnLoadingStarted -= OnSceneLoadingStarted;
        scenes.OnLoadingFinished -= OnSceneLoadingFinished;
    }

    private void OnSceneLoadingStarted(string key) => Close(false);

    private void OnSceneLoadingFinished(string key)
    {
        if (key == GameController.MenuSceneKey || key == "Garage" || key == GameController.StoreSceneKey) Open();
        else Close(false);
    }

    private static void OpenChests() => MenuView.OpenOnDemand("ChestsView");

    private static void OpenProfile()
    {
        var profile = ProfileView.Instance;
        if (profile == null) Debug.LogError("TopView: there is no profile popup (ProfileView)");
        else profile.Open();
    }

    private RectTransform Slider => transform.childCount > 0 ? transform.GetChild(0) as RectTransform : null;

    public override void Open(bool withAnim)
    {
        var slider = Slider;
        if (!withAnim || slider == null)
        {
            if (openT.IsActive()) openT.Kill();
            base.Open(withAnim);
            return;
        }
        if (openT.IsActive()) openT.Complete();
        // The slide starts playing at once, and the bar opens with it (a slide only plays on an open bar).
        base.Open(true);
        openT = slider.DOAnchorPosY(OpenedHeight, SlideSeconds).SetEase(Ease.InBack).SetUpdate(true);
    }

    public override void Close(bool withAnim)
    {
        var slider = Slider;
        if (!withAnim || slider == null)
        {
            if (openT.IsActive()) openT.Kill();
            base.Close(withAnim);
            return;
        }
        if (openT.IsActive()) openT.Complete();
        openT = slider.DOAnchorPosY(0f, SlideSeconds).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() => base.Close(true));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        BottomView.Instance?.Open();
        ShowSavedAmounts();
        var db = Db;
        db.Money.OnBeforeChanged += MoneyCounter;
        db.Gold.OnBeforeChanged += GoldCounter;
        db.Repu.OnBeforeChanged += RepuCounter;
        db.Ticket.OnBeforeChanged += TicketCounter;
        db.Money.OnBeforeChanged += PlayIncrementSound;
        db.Gold.OnBeforeChanged += PlayIncrementSound;
        db.Repu.OnBeforeChanged += PlayIncrementSound;
        db.Ticket.OnBeforeChanged += PlayIncrementSound;
        if (NickName != null) NickName.text = db.NickName.Value;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var db = Db;
        db.Money.OnBeforeChanged -= MoneyCounter;
        db.Gold.OnBeforeChanged -= GoldCounter;
        db.Repu.OnBeforeChanged -= RepuCounter;
        db.Ticket.OnBeforeChanged -= TicketCounter;
        db.Money.OnBeforeChanged -= PlayIncrementSound;
        db.Gold.OnBeforeChanged -= PlayIncrementSound;
        db.Repu.OnBeforeChanged -= PlayIncrementSound;
        db.Ticket.OnBeforeChanged -= PlayIncrementSound;
        // A routine stopped with its object leaves the sound on: stop it here.
        if (IncrementSource != null && IncrementSource.isPlaying) IncrementSource.Stop();
        IncrementSoundRoutine = null;
        BottomView.Instance?.Close();
    }

    private void ShowSavedAmounts()
    {
        var db = Db;
        SetAmount(MoneyText, db.Money.Value);
        SetAmount(GoldText, db.Gold.Value);
        SetAmount(RepuText, db.Repu.Value);
        SetAmount(TicketText, db.Ticket.Value);
        if (LevelText != null) LevelText.text = LevelLabel(GeneralSettings.GetLevelByRepu(db.Repu.Value));
    }

    /// <summary>An amount as the bar shows it: thousands grouped in the player's culture, at least two digits.</summary>
    public static string FormatAmount(int amount) => string.Format(CultureInfo.CurrentCulture, "{0:0,0}", amount);

    public static string LevelLabel(int level) => "Lv " + level.ToString(CultureInfo.InvariantCulture);

    private static void SetAmount(Text text, int amount)
    {
        if (text != null) text.text = FormatAmount(amount);
    }

    /// <summary>The picture only when given and wider than 7 pixels, the nickname unless none is given, and the level.</summary>
    public void SetProfile(Texture2D photo, string nickName, int level)
    {
        if (photo != null && photo.width > 7 && PhotoImage != null) PhotoImage.texture = photo;
        if (nickName != null && NickName != null) NickName.text = nickName;
        if (LevelText != null) LevelText.text = LevelLabel(level);
    }

    public void MoneyCounter(int after, int before) => Restart(ref MoneyIncrementRoutine, MoneyText, after, before);
    public void GoldCounter(int after, int before) => Restart(ref GoldIncrementRoutine, GoldText, after, before);
    public void RepuCounter(int after, int before) => Restart(ref RepuIncrementRoutine, RepuText, after, before);
    public void TicketCounter(int after, int before) => Restart(ref TicketIncrementRoutine, TicketText, after, before);

    private void Restart(ref Coroutine routine, Text text, int after, int before)
    {
        if (routine != null) StopCoroutine(routine);
        routine = null;
        if (text == null) return;
        if (!isActiveAndEnabled)
        {
            SetAmount(text, after);
            return;
        }
        routine = StartCoroutine(Count(text, after, before));
    }

    private IEnumerator Count(Text text, int after, int before)
    {
        float start = Time.realtimeSinceStartup;
        SetAmount(text, before);
        while (true)
        {
            yield return new WaitForSecondsRealtime(IncrementDelay);
            float t = (Time.realtimeSinceStartup - start) / CountSeconds;
            if (t >= 1f) break;
            SetAmount(text, (int)(before + (after - (long)before) * (double)t));
        }
        SetAmount(text, after);
    }

    /// <summary>Starts (or keeps going) the looped tick sound until 2 seconds after the last change.</summary>
    public void PlayIncrementSound(int after, int before)
    {
        if (IncrementSoundRoutine != null) StopCoroutine(IncrementSoundRoutine);
        IncrementSoundRoutine = null;
        if (IncrementSource == null || !isActiveAndEnabled) return;
        IncrementSoundRoutine = StartCoroutine(Tick());
    }

    private IEnumerator Tick()
    {
        yield return null;
        if (IncrementSource.clip == null) IncrementSource.clip = SoundController.Instance != null ? SoundController.Instance.TickClip : null;
        IncrementSource.loop = true;
        if (!IncrementSource.isPlaying) IncrementSource.Play();
        yield return new WaitForSecondsRealtime(SoundSeconds);
        IncrementSource.Stop();
        IncrementSoundRoutine = null;
    }

    /// <summary>Colours each amount, its slot and the slot's icon with the look of the matching reward kind.</summary>
    public override void UpdateUI()
    {
        var settings = RewardViewSettings.Instance;
        Colour(MoneyText, settings?.PartsOf(typeof(MoneyRewardInfo)));
        Colour(GoldText, settings?.PartsOf(typeof(GoldRewardInfo)));
        Colour(RepuText, settings?.PartsOf(typeof(ReputationRewardInfo)));
        Colour(TicketText, settings?.PartsOf(typeof(TicketRewardInfo)));
    }

    private static void Colour(Text text, EconomyUIParts parts)
    {
        if (text == null) return;
        var color = (parts ?? EconomyUIParts.None).Color;
        text.color = color;
        var slot = text.transform.parent;
        if (slot == null) return;
        var slotImage = slot.GetComponent<Image>();
        if (slotImage != null) slotImage.color = color;
        if (slot.childCount > 0 && slot.GetChild(0).GetComponent<Image>() is { } icon) icon.color = color;
    }
}
