using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The level popup: the mode, distance, traffic, difficulty and first rewards of one catalogue level, and
/// Start. Opened by the single-player screen and from the city's level areas; lives on the controllers canvas.
/// </summary>
public partial class LevelInfoView : RacePopupView<LevelInfoView>
{
    public Text ModeText;
    public Text DistanceText;
    public Text[] TrafficText = Array.Empty<Text>();
    public Text[] DifficultyText = Array.Empty<Text>();
    public RewardView[] Rewards = Array.Empty<RewardView>();
    public LevelSimple selected;


    /// <summary>Shows <paramref name="level"/>; with none, Start is off and the texts read "-".</summary>
    public void Parse(LevelSimple level)
    {
        selected = level;
        if (StartBtn != null) StartBtn.interactable = level != null;
        var details = level != null ? LevelList.Get(level) : null;
        SetText(ModeText, details != null ? details.Mode.ToString() : SingleplayerView.NoSelectionText);
        SetText(DistanceText, details != null ? DistanceWords(details.Distance, VehicleSettings.SpeedUnit == 1) : SingleplayerView.NoSelectionText);
        SetText(TrafficText.Length > 0 ? TrafficText[0] : null, details != null ? details.Traffic.ToString() : SingleplayerView.NoSelectionText);
        SetText(DifficultyText.Length > 0 ? DifficultyText[0] : null, details != null ? details.Difficulty.ToString() : SingleplayerView.NoSelectionText);
        LevelTexts.ShowRewards(Rewards, details?.Rewards);
    }

    /// <summary>A distance in metres as whole kilometres ("12 km"), or whole miles ("7 Ml"), rounded down.</summary>
    public static string DistanceWords(float metres, bool miles)
    {
        double km = metres / 1000.0;
        return miles
            ? Math.Floor(km * 0.62).ToString(CultureInfo.InvariantCulture) + " Ml"
            : Math.Floor(km).ToString(CultureInfo.InvariantCulture) + " km";
    }

    private static void SetText(Text t, string value)
    {
        if (t != null) t.text = value;
    }

    /// <summary>Starts the shown level, then closes.</summary>
    public override void TryStartLevel()
    {
        GameController.Instance?.TryStartLevel(selected, null);
        Close();
    }

    public static LevelInfoView Build(Transform parent)
    {
        var root = LevelScreens.Popup(parent, nameof(LevelInfoView), "Level");
        var view = root.gameObject.AddComponent<LevelInfoView>();
        view.ModeText = MultiplayerUI.Label(root, "ModeText", "", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(800, 70), 44,
            TextAnchor.MiddleCenter);
        view.DistanceText = LevelScreens.Row(root, "Distance", -240);
        view.TrafficText = new[] { LevelScreens.Row(root, "Traffic", -310) };
        view.DifficultyText = new[] { LevelScreens.Row(root, "Difficulty", -380) };
        view.Rewards = new[]
        {
            RewardScreens.RewardCell(root, "Reward0", new Vector2(0.5f, 0f), new Vector2(-170, 200), new Vector2(280, 64), 34),
            RewardScreens.RewardCell(root, "Reward1", new Vector2(0.5f, 0f), new Vector2(170, 200), new Vector2(280, 64), 34),
        };
        view.StartBtn = MultiplayerUI.Button(root, "StartBtn", "Start", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(360, 100), 44, MultiplayerUI.GoColor);
        view.CloseBtn = MultiplayerUI.Button(root, "CloseBtn", "X", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(70, 70), 36);
        return view;
    }
}

/// <summary>The free-ride menu: wheels (normal or drift) and the traffic density, then Start in the city.</summary>
public partial class FreeRideView : RacePopupView<FreeRideView>
{
    public const string ModeName = "FreeRide";
    public static readonly string[] WheelNames = { "Normal", "Drift" };

    public Text ModeText;
    public Toggle[] WheelsMode = Array.Empty<Toggle>();
    public Toggle[] TrafficAmount = Array.Empty<Toggle>();
    public LevelFreeRide Level;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Medium is the density the menu opens with. It is switched on itself, so that a density chosen last time
        // and switched off here never leaves the menu with none (a level of traffic -1 that no map can load).
        var medium = TrafficAmount.Length > (int)Traffic.Medium ? TrafficAmount[(int)Traffic.Medium] : null;
        if (medium == null || medium.group == null || !medium.isActiveAndEnabled) return;
        // The toggles join their group as they wake, which may come after this view.
        foreach (var t in TrafficAmount)
        {
            if (t != null && t.group == medium.group && t.isActiveAndEnabled) medium.group.RegisterToggle(t);
        }
        medium.group.allowSwitchOff = false;
        medium.isOn = true;
        medium.group.NotifyToggleOn(medium);
    }

    public void Parse(LevelFreeRide level)
    {
        Level = level;
        if (ModeText != null) ModeText.text = ModeName;
    }

    /// <summary>The level the toggles make: the city, drift wheels when a later wheels toggle is on, the first traffic toggle on (Medium with none).</summary>
    public LevelFreeRide Chosen()
    {
        int traffic = FirstOn(TrafficAmount);
        if (traffic < 0)
        {
            Debug.LogWarning("FreeRideView: no traffic density is chosen; Medium is taken");
            traffic = (int)Traffic.Medium;
        }
        return new LevelFreeRide
        {
            Map = Map.City,
            Index = 0,
            SpecificCar = null,
            DriftWheels = FirstOn(WheelsMode) > 0,
            Traffic = (Traffic)traffic,
        };
    }

    private static int FirstOn(Toggle[] toggles)
    {
        for (int i = 0; i < toggles.Length; i++)
        {
            if (toggles[i] != null && toggles[i].isOn) return i;
        }
        return -1;
    }

    /// <summary>Single player free ride with the chosen wheels and traffic; closes the menu.</summary>
    public override void TryStartLevel()
    {
        if (!RealtimeNetwork.OfflineMode) RealtimeNetwork.OfflineMode = true;
        GameController.Instance?.TryStartFreeRide(Chosen());
        Close();
    }

    public static FreeRideView Build(Transform parent)
    {
        var root = LevelScreens.Popup(parent, nameof(FreeRideView), "Free ride");
        var view = root.gameObject.AddComponent<FreeRideView>();
        view.ModeText = MultiplayerUI.Label(root, "ModeText", ModeName, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(800, 70), 44,
            TextAnchor.MiddleCenter);
        MultiplayerUI.Label(root, "WheelsLabel", "Wheels", new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(800, 50), 32, TextAnchor.MiddleCenter);
        view.WheelsMode = LevelScreens.ToggleRow(root, "WheelsMode", WheelNames, -300, 0);
        MultiplayerUI.Label(root, "TrafficLabel", "Traffic", new Vector2(0.5f, 1f), new Vector2(0, -390), new Vector2(800, 50), 32, TextAnchor.MiddleCenter);
        view.TrafficAmount = LevelScreens.ToggleRow(root, "TrafficAmount", Enum.GetNames<Traffic>(), -460, (int)Traffic.Medium);
        view.StartBtn = MultiplayerUI.Button(root, "StartBtn", "Start", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(360, 100), 44, MultiplayerUI.GoColor);
        view.CloseBtn = MultiplayerUI.Button(root, "CloseBtn", "X", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(70, 70), 36);
        return view;
    }
}

/// <summary>
/// The two popups of the "race" group (the level popup and the free-ride menu): Start and Close, bound once,
/// drawn above the screens loaded on demand under the same canvas.
/// </summary>
public abstract class RacePopupView<T> : UIView<T> where T : RacePopupView<T>
{
    public Button StartBtn;
    public Button CloseBtn;

    private bool m_bound;

    public override string Group => "race";

    public abstract void TryStartLevel();

    protected override void Awake()
    {
        base.Awake();
        if (m_bound) return;
        m_bound = true;
        if (StartBtn != null) StartBtn.onClick.AddListener(TryStartLevel);
        if (CloseBtn != null) CloseBtn.onClick.AddListener(Close);
    }

    protected override void OnEnable()
    {
        transform.SetAsLastSibling();
        base.OnEnable();
    }
}
