using NightCourier.Platform.Networking;

namespace Korvel;

/// <summary>
/// The free-ride HUD: while the own car stands in an interaction area, the one button that fits it — play a
/// simple level, start a scenario, start a free-ride level, the garage or the car store.
/// </summary>
public partial class GameFreeRideView : UIView<GameFreeRideView>
{
    public const string NotRoomCreatorText = "You are not the room creator";

    public Button InteractLevelSimpleButton, InteractLevelScenarioButton, InteractLevelFreeRideButton, InteractGoToGarageButton, InteractGoToCarStoreButton;
    public InteractionArea currentArea;

    /// <summary>True for the room's master client (the only one who may start a free-ride level).</summary>
    public static Func<bool> IsMaster = () => !RealtimeNetwork.InRoom || RealtimeNetwork.IsMasterClient;

    public override string Group => string.Empty;

    private IEnumerable<Button> All => new[] { InteractLevelSimpleButton, InteractLevelScenarioButton, InteractLevelFreeRideButton, InteractGoToGarageButton, InteractGoToCarStoreButton };

    protected override void Start()
    {
        InteractLevelSimpleButton?.onClick.AddListener(() =>
        {
            if (currentArea?.linkedLevel is not LevelSimple level) return;
            var info = LevelInfoView.Instance;
            if (info == null) return;
            info.Parse(level);
            info.Open();
        });
        InteractLevelScenarioButton?.onClick.AddListener(() =>
        {
            if (currentArea?.linkedLevel is LevelScenario level) GameController.Instance?.TryStartScenario(level);
        });
        InteractLevelFreeRideButton?.onClick.AddListener(StartFreeRide);
        InteractGoToGarageButton?.onClick.AddListener(() => GameController.Instance?.GoToGarage());
        InteractGoToCarStoreButton?.onClick.AddListener(() => GameController.Instance?.GoToCarStore());
    }

    public void StartFreeRide()
    {
        if (!IsMaster())
        {
            ToastView.Show(NotRoomCreatorText, 3f);
            return;
        }
        if (currentArea?.linkedLevel is LevelFreeRide level) GameController.Instance?.TryStartFreeRide(level);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        HideAll();
    }

    private void HideAll()
    {
        foreach (var b in All)
            if (b != null) b.gameObject.SetActive(false);
    }

    /// <summary>The own car entered <paramref name="area"/> (none: it left one).</summary>
    public void ParseInteractArea(InteractionArea area)
    {
        currentArea = area;
        HideAll();
        if (area == null) return;
        if (area.linkedLevel != null)
        {
            var button = area.linkedLevel switch
            {
                LevelSimple => InteractLevelSimpleButton,
                LevelScenario => InteractLevelScenarioButton,
                LevelFreeRide => InteractLevelFreeRideButton,
                _ => null,
            };
            if (button != null) button.gameObject.SetActive(true);
            return;
        }
        if (InteractGoToGarageButton != null) InteractGoToGarageButton.gameObject.SetActive(area.OpenGarage);
        if (InteractGoToCarStoreButton != null) InteractGoToCarStoreButton.gameObject.SetActive(area.OpenCarStore);
    }
}
