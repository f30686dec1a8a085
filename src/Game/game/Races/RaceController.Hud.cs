using Korvel;
using NightCourier.Platform.Vehicles;

/// <summary>What the race HUD reads of the race in play, and the race and free-ride HUDs opened by the set-up.</summary>
public partial class RaceController : IRaceHudSource
{
    private readonly List<string> m_tutorialSteps = new();

    private LevelDetails HudDetails => CurrentRaceInitInfo?.Level?.GetDetails();

    RaceState IRaceHudSource.CurrentState => CurrentRaceState;
    RaceMode IRaceHudSource.LevelMode => HudDetails?.Mode ?? CurrentRaceInitInfo?.Mode ?? RaceMode.FreeRide;
    Difficulty IRaceHudSource.LevelDifficulty => HudDetails?.Difficulty ?? Difficulty.VeryEasy;
    int IRaceHudSource.LevelLaps => HudDetails?.Laps ?? 1;
    int IRaceHudSource.CheckpointCount => CheckPoints.Length;
    VehicleController IRaceHudSource.MyCar => MyCar != null ? MyCar.Ctrl : null;
    int IRaceHudSource.ParticipantCount => VDX_RaceInfo.Instances.Count;
    bool IRaceHudSource.OnWrongWay => MyCar != null && MyCar.OnWrongWay;
    int IRaceHudSource.PassedCheckpoints => MyCar != null ? MyCar.PassedCPs.Count : 0;
    int IRaceHudSource.CurrentLap => MyCar != null ? MyCar.CurrentLap : 0;
    float IRaceHudSource.LeftTime => TimeAttackModeChecker.HasInstance ? TimeAttackModeChecker.Instance.LeftTimeOf(MyCar) : 0f;
    int IRaceHudSource.HitCount => CleanDriveModeChecker.HasInstance ? CleanDriveModeChecker.Instance.HitCountOf(MyCar) : 0;
    float IRaceHudSource.DriftAngleForScore => MyCar != null ? MyCar.driftAngleForScore : 0f;
    float IRaceHudSource.DriftScore => MyCar != null ? MyCar.DriftScore : 0f;
    float IRaceHudSource.CarDriftAngle => MyCar != null && MyCar.Ctrl != null ? MyCar.Ctrl.driftAngle : 0f;
    /// <summary>The tutorial checker's step keys in order; read when the tutorial panel is built, not every frame.</summary>
    IReadOnlyList<string> IRaceHudSource.TutorialSteps
    {
        get
        {
            m_tutorialSteps.Clear();
            if (TutorialModeChecker.HasInstance) m_tutorialSteps.AddRange(TutorialModeChecker.Instance.Tutorials.Keys);
            return m_tutorialSteps;
        }
    }

    /// <summary>The Ready button: the own state goes out as Ready through the room object; false without one.</summary>
    bool IRaceHudSource.SendReady()
    {
        if (RoomPunObservable.MyObs == null) return false;
        SetState(RaceState.Ready);
        return true;
    }

    /// <summary>
    /// The end of a set-up: free ride shows the free-ride HUD and clears the countdown; any other mode shows the
    /// race HUD with its counters started over for the new race (a restart on the loaded map included).
    /// </summary>
    private void OpenRaceHuds(bool freeRide)
    {
        GameRaceView.Source = this;
        var race = GameRaceView.Instance;
        var free = GameFreeRideView.Instance;
        if (freeRide)
        {
            free?.Open();
            race?.Close();
            race?.Countdown?.SetValue("");
            return;
        }
        race?.ResetCounters();
        race?.Open();
        free?.Close();
    }
}
