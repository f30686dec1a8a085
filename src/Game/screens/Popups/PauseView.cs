using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The pause menu while driving: continue, reset the car, settings, photo mode, surrender and back to the
/// menu. Opens from the HUD's pause button and Escape; stops the game while open (offline) and shows the
/// currency bar. Closing it by any route restarts time and hides the bars.
/// </summary>
public partial class PauseView : UIView<PauseView>
{
    public Button ContinueBtn;
    public Button SettingsBtn;
    public Button ReturnToMenuBtn;
    public Button TuneCarBtn;
    public Button ResetCarBtn;
    public Button PhotoModeBtn;
    public Button SurrenderBtn;

    /// <summary>Whether the race has started (surrender is offered only then); tests replace it.</summary>
    public static Func<bool> RaceStarted = () => RaceController.Instance is { } race && race.CurrentRaceState == RaceState.Started;

    /// <summary>Resets the own car to its last checkpoint; tests replace it.</summary>
    public static Action ResetOwnCar = () =>
    {
        var car = RaceController.Instance?.MyCar;
        if (car != null) car.ResetCar(true);
        else Debug.LogWarning("PauseView: there is no own car to reset");
    };

    public override string Group => "main";

    private bool m_wired;

    // Wired as the menu is made, when it first opens: a press in that very frame already acts.
    protected override void Awake()
    {
        base.Awake();
        Wire();
    }

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        if (ContinueBtn != null) ContinueBtn.onClick.AddListener(Continue);
        if (ResetCarBtn != null) ResetCarBtn.onClick.AddListener(() =>
        {
            ResetOwnCar();
            Continue();
        });
        if (SettingsBtn != null) SettingsBtn.onClick.AddListener(() => UIController.InstantiateAsync<OptionsView>(true).Catch(e => Debug.LogException(e)));
        if (ReturnToMenuBtn != null) ReturnToMenuBtn.onClick.AddListener(() => GameController.Instance?.GoToMainMenu());
        if (SurrenderBtn != null) SurrenderBtn.onClick.AddListener(Surrender);
        if (PhotoModeBtn != null) PhotoModeBtn.onClick.AddListener(() => PhotoView.Instance?.Open());
        // Tuning the car from the pause menu is not offered.
        if (TuneCarBtn != null) TuneCarBtn.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (SurrenderBtn != null) SurrenderBtn.interactable = RealtimeNetwork.OfflineMode && RaceStarted();
        GameController.Instance?.Pause();
        TopView.Instance?.Open();
        BottomView.Instance?.Open();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameController.Instance?.UnPause();
        TopView.Instance?.Close(false);
        BottomView.Instance?.Close();
    }

    /// <summary>Back to driving: opens the driving HUD, which closes the menu; closes it directly when there is no HUD.</summary>
    public void Continue()
    {
        var hud = GamePlayView.Instance;
        if (hud != null) hud.Open();
        if (IsOpen) Close();
    }

    private static void Surrender()
    {
        var own = RoomPunObservable.MyObs;
        if (own == null) Debug.LogError("PauseView: there is no own room object to surrender through");
        else own.Surrender();
    }

    /// <summary>The driving HUD's pause button: opens the menu (it closes the HUD, both being "main" views).</summary>
    public static void OpenFromHud()
    {
        var pause = Instance;
        if (pause == null) Debug.LogWarning("PauseView: there is no pause menu to open");
        else if (!pause.IsOpen) pause.Open();
    }

    /// <summary>Escape: closes an open pause menu; opens it while a level is being driven and no other screen is up.</summary>
    public static void TogglePause()
    {
        var pause = Instance;
        if (pause == null) return;
        if (pause.IsOpen)
        {
            pause.Continue();
            return;
        }
        if (GameController.CurrentLevel == null || AddressableSceneSystem.Instance.IsBusy) return;
        foreach (var view in UIViewStorage.OpenedViews)
        {
            if (view.Group == "main" && view is not GamePlayView) return;
        }
        pause.Open();
    }
}
