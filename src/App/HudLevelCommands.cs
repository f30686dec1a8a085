using Korvel;

namespace NightCourier.App;

/// <summary>
/// "hud-race", "hud-timeattack", "hud-cleandrive", "hud-tutorial" and "hud-freeride": once start-up has settled,
/// each starts its level offline through the game's normal start operation and plays it as a player would up to
/// the point its HUD is worth looking at: a race presses Ready when the race HUD shows it and runs until the
/// countdown is over; free ride sets the own car down inside the nearest garage interaction area, so the
/// free-ride HUD offers the garage. A screenshot waits until the run gets there.
/// </summary>
public sealed class HudLevelRun : MonoBehaviour
{
    /// <summary>Game time after "Go" before the run counts as arrived (the countdown text has gone by then).</summary>
    public const float AfterStartSeconds = 1.5f;
    public const float TimeoutSeconds = 5f * 60f;

    /// <summary>The commands and the level each plays.</summary>
    public static readonly (string command, Func<ILevel> level)[] Commands =
    {
        ("hud-race", () => LevelList.GetLevelSimple(0)),
        ("hud-timeattack", () => LevelList.GetLevelSimple(45)),
        ("hud-cleandrive", () => LevelList.GetLevelSimple(90)),
        ("hud-tutorial", () => LevelList.GetLevelScenario(0)),
        ("hud-freeride", () => new LevelFreeRide { Map = Map.City, Index = 0, Traffic = Traffic.LOW }),
    };

    public enum Stage { Settle, Starting, Countdown, Placing, Arrived, Failed }

    public static HudLevelRun Current { get; private set; }


    public string Command { get; private set; }
    public ILevel Level { get; private set; }
    public Stage Now { get; private set; }

    /// <summary>Resolved when the run arrives at its HUD, rejected when it fails (the failure is logged).</summary>
    public IPromise Arrived => m_arrived;

    private readonly Promise m_arrived = new();

    private double m_quiet = -1;
    private float m_started, m_goAt = -1f;
    private InteractionArea m_placed;

    public static void Register()
    {
        foreach (var (command, level) in Commands)
        {
            // Done once the run has arrived at its HUD; the run bounds itself (TimeoutSeconds).
            AppCommands.Add(command, _ => Begin(command, level())?.Arrived ?? Promise.Rejected(new CommandFailedException()),
                () => GameController.Instance != null && LevelList.Instance != null, 0f);
            if (!DebugConsole.HasCommand(command)) DebugConsole.AddCommand(command, () => Begin(command, level()), true, "Driving");
        }
    }

    /// <summary>Starts a run toward the HUD of <paramref name="level"/>; none without a level.</summary>
    public static HudLevelRun Begin(string command, ILevel level)
    {
        if (level == null)
        {
            Debug.LogError(command + ": the level is not in the catalogue");
            return null;
        }
        if (Current != null) Destroy(Current.gameObject);
        var go = new GameObject("HudLevelRun " + command);
        DontDestroyOnLoad(go);
        Current = go.AddComponent<HudLevelRun>();
        Current.Command = command;
        Current.Level = level;
        Current.m_started = Time.time;
        GameController.LevelLoadFailed += Current.LoadFailed;
        Debug.Log(command + ": waiting for start-up to settle, then " + level);
        return Current;
    }

    protected override void OnDestroy()
    {
        GameController.LevelLoadFailed -= LoadFailed;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    // The level's map cannot load: the game has logged why and gone back to the menu, so no HUD will come.
    private void LoadFailed(string line)
    {
        if (Now is > Stage.Settle and < Stage.Arrived) Fail(line);
    }

    protected override void Update()
    {
        if (Now >= Stage.Arrived) return;
        if (Time.time - m_started > TimeoutSeconds)
        {
            Fail("timed out in stage " + Now);
            return;
        }
        OfflineLevelStart.AnswerFirstOpenChoices(Command);
        switch (Now)
        {
            case Stage.Settle:
                if (!OfflineLevelStart.Settled(ref m_quiet)) return;
                // Starting from here on: a map that cannot load may say so inside the start itself.
                Now = Level is LevelFreeRide ? Stage.Placing : Stage.Starting;
                if (!OfflineLevelStart.Start(Level, Command)) Fail(Level + " cannot be started");
                break;
            case Stage.Starting: PressReadyWhenShown(); break;
            case Stage.Countdown: WaitForTheStart(); break;
            case Stage.Placing: PlaceInGarageArea(); break;
        }
    }

    private bool OwnLevelIsSetUp(out RaceController race)
    {
        race = RaceController.Instance;
        return race != null && race.MyCar != null && race.CurrentRaceInitInfo?.Level?.ToString() == Level.ToString();
    }


    // As a player would: the Ready button is pressed once the race HUD shows it.
    private void PressReadyWhenShown()
    {
        // The button can still show from an earlier race on the same map until this set-up offers it again.
        if (!OwnLevelIsSetUp(out var race) || !race.ReadyOffered) return;
        var view = GameRaceView.Instance;
        if (view == null || !view.IsOpen || view.ReadyButton == null || !view.ReadyButton.gameObject.activeInHierarchy) return;
        Debug.Log(Command + ": Ready");
        view.ReadyButton.onClick.Invoke();
        Now = Stage.Countdown;
    }

    private void WaitForTheStart()
    {
        if (!OwnLevelIsSetUp(out var race) || race.CurrentRaceState != RaceState.Started) return;
        if (m_goAt < 0f) m_goAt = Time.time;
        if (Time.time - m_goAt >= AfterStartSeconds) Arrive("the race has started");
    }

    // Free ride: the own car is set down, stopped, inside the garage area nearest to it.
    private void PlaceInGarageArea()
    {
        if (!OwnLevelIsSetUp(out var race) || race.CurrentRaceState is not (RaceState.Ready or RaceState.FreeRide)) return;
        var free = GameFreeRideView.Instance;
        if (free == null || !free.IsOpen) return;
        var car = race.MyCar;
        if (free.currentArea != null && free.currentArea.OpenGarage)
        {
            Arrive("the own car stands in the garage area");
            return;
        }
        var area = NearestGarageArea(car.transform.position);
        if (area == null)
        {
            Fail("the map has no garage interaction area");
            return;
        }
        if (m_placed == area) return;
        m_placed = area;
        var at = area.transform.position + Vector3.up * (InteractionArea.GroundOffset + 0.3f);
        var yaw = Quaternion.Euler(0f, area.transform.rotation.eulerAngles.y, 0f);
        var rb = car.Ctrl != null ? car.Ctrl.rigid : null;
        car.transform.SetPositionAndRotation(at, yaw);
        if (rb != null)
        {
            rb.position = at;
            rb.rotation = yaw;
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
        }
        Debug.Log(Command + ": own car set down in the garage area at " + at);
    }

    public static InteractionArea NearestGarageArea(Vector3 from)
    {
        InteractionArea best = null;
        float bestD = float.MaxValue;
        foreach (var a in InteractionArea.Instances)
        {
            if (a == null || !a.OpenGarage || a.linkedLevel != null) continue;
            float d = (a.transform.position - from).sqrMagnitude;
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }

    private void Arrive(string what)
    {
        Now = Stage.Arrived;
        var hud = GamePlayView.Instance;
        int tags = hud != null ? hud.Pointers.Count : 0, seen = hud != null ? hud.Pointers.Count(p => p != null && p.group != null && p.group.alpha > 0f) : 0;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: arrived, {1} (own car at {7}; driving HUD {2}, race HUD {3}, free-ride HUD {4}, {5} name tags, {6} in sight)",
            Command, what, Shown(hud), Shown(GameRaceView.Instance), Shown(GameFreeRideView.Instance), tags, seen,
            RaceController.Instance?.MyCar != null ? RaceController.Instance.MyCar.transform.position.ToString() : "none"));
        m_arrived.Resolve();
    }

    private static string Shown(IUIView view) => view != null && view.IsOpen ? "open" : "closed";

    private void Fail(string why)
    {
        if (Now >= Stage.Arrived) return;
        Now = Stage.Failed;
        Debug.LogError(Command + ": " + why);
        m_arrived.Reject(new CommandFailedException());
    }
}
