using Korvel;
using NightCourier.Platform.Networking;

// The race coordinator's side of the mode checkers: which checkers a mode runs, preparing, starting, stopping
// and removing them, and reading their verdicts and hits into the result.
public partial class RaceController
{
    /// <summary>The checkers a mode prepares and starts, in start order (drag, parking, fun and parkour run none).</summary>
    public static IRunnableModeChecker[] CheckersOf(RaceMode mode) => mode switch
    {
        RaceMode.FreeRide => new IRunnableModeChecker[] { FreeRideModeChecker.Instance },
        RaceMode.Race => new IRunnableModeChecker[] { RacingModeChecker.Instance, CleanDriveModeChecker.Instance },
        RaceMode.TimeAttack => new IRunnableModeChecker[] { TimeAttackModeChecker.Instance, RacingModeChecker.Instance, CleanDriveModeChecker.Instance },
        RaceMode.CleanDrive => new IRunnableModeChecker[] { CleanDriveModeChecker.Instance, RacingModeChecker.Instance },
        RaceMode.Drift => new IRunnableModeChecker[] { DriftModeChecker.Instance },
        RaceMode.Tutorial => new IRunnableModeChecker[] { TutorialModeChecker.Instance, CleanDriveModeChecker.Instance },
        _ => Array.Empty<IRunnableModeChecker>(),
    };

    /// <summary>Every checker a race completion reads, in stop order.</summary>
    public static IRunnableModeChecker[] AllCheckers() => new IRunnableModeChecker[]
    {
        FreeRideModeChecker.Instance, RacingModeChecker.Instance, CleanDriveModeChecker.Instance,
        TimeAttackModeChecker.Instance, DriftModeChecker.Instance, TutorialModeChecker.Instance,
    };

    // A NotReady arrived: the mode's checkers get the race's set-up. In a tutorial the own car finishes
    // when the tutorial ends either way or the clean drive fails.
    private void PrepareCheckers(VDX_RaceInfo car, Player p)
    {
        var info = CurrentRaceInitInfo;
        if (info == null) return;
        foreach (var checker in CheckersOf(info.Mode)) checker.PreInit(info);
        if (info.Mode != RaceMode.Tutorial || !p.IsLocal) return;
        m_tutorialCar = car;
        var tutorial = TutorialModeChecker.Instance;
        var clean = CleanDriveModeChecker.Instance;
        // Attached once per checker object, however many NotReady notifications arrive.
        tutorial.OnModeSuccesfull -= FinishTutorialCar;
        tutorial.OnModeSuccesfull += FinishTutorialCar;
        tutorial.OnModeFailed -= FinishTutorialCar;
        tutorial.OnModeFailed += FinishTutorialCar;
        clean.OnModeFailed -= FinishTutorialCar;
        clean.OnModeFailed += FinishTutorialCar;
    }

    private VDX_RaceInfo m_tutorialCar;

    private void FinishTutorialCar(IModeChecker checker)
    {
        var car = m_tutorialCar != null ? m_tutorialCar : MyCar;
        if (car != null) car.FinishRace();
    }

    // Everybody is ready: each checker of the mode starts as its own routine.
    private void StartCheckers(RaceMode mode)
    {
        foreach (var checker in CheckersOf(mode))
            checker.StartChecking().RunAsPromise(this, -1).Catch(e => Debug.LogException(e));
    }

    // The race completed: every checker stops (the first step of each runs at once).
    private void StopCheckers()
    {
        foreach (var checker in AllCheckers())
            checker.StopChecking().RunAsPromise(this, -1).Catch(e => Debug.LogException(e));
    }

    /// <summary>Each checker's verdict by its type name, in the order the result lists them.</summary>
    private static List<KeyValuePair<string, bool?>> CheckerVerdicts()
    {
        var list = new List<KeyValuePair<string, bool?>>();
        foreach (var checker in AllCheckers()) list.Add(new(checker.GetType().Name, checker.IsCompleted));
        return list;
    }

    /// <summary>The recorded hits per car of the clean drive checker, as counts.</summary>
    private static Dictionary<VDX_RaceInfo, int> CountHits()
    {
        var counts = new Dictionary<VDX_RaceInfo, int>();
        foreach (var kv in CleanDriveModeChecker.Instance.HitCounts) counts[kv.Key] = kv.Value.Count;
        return counts;
    }

    // Every race set-up starts with fresh checkers; the parkour checker is not the race flow's.
    private void DestroyCheckers()
    {
        FreeRideModeChecker.DestroyChecker();
        RacingModeChecker.DestroyChecker();
        CleanDriveModeChecker.DestroyChecker();
        TimeAttackModeChecker.DestroyChecker();
        DriftModeChecker.DestroyChecker();
        TutorialModeChecker.DestroyChecker();
        m_tutorialCar = null;
    }

    private static void ClearCountdown()
    {
        var view = GameRaceView.Instance;
        if (view != null && view.Countdown != null) view.Countdown.SetValue("");
    }

    // The race HUD shows the racing checker's standings (it follows the race state itself, through its source).
    private void WireRaceHud()
    {
        RacingModeChecker.CarOrderChanged -= ShowOrderOnHud;
        RacingModeChecker.CarOrderChanged += ShowOrderOnHud;
    }

    private static void ShowOrderOnHud(VDX_RaceInfo car, int order)
    {
        var view = GameRaceView.Instance;
        // The standings list has a fixed number of rows; places below it are not shown.
        if (view == null || car == null || order >= view.OrderNames.Length) return;
        var race = Instance;
        view.UpdateOrders(car.NickName, race != null && ReferenceEquals(car, race.MyCar), order);
    }
}
