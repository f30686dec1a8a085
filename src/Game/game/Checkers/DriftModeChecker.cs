using System.Collections;
using Korvel;

/// <summary>
/// A checker that only starts its mode: the shared countdown and "Go", then nothing more; never a verdict.
/// </summary>
public abstract class StartOnlyModeChecker<T> : ModeChecker<T> where T : StartOnlyModeChecker<T>
{
#pragma warning disable CS0067 // part of every checker's face; never raised
    public event Action<CleanDriveModeChecker> OnModeSuccesfull;
    public event Action<CleanDriveModeChecker> OnModeFailed;
#pragma warning restore CS0067

    public override void PreInit(RaceInitializationInfo info) => Info = info;

    public override IEnumerator StartChecking() => CommonStart();

    /// <summary>Waits while the race is on; nothing starts it.</summary>
    public IEnumerator Check()
    {
        while (CurrentRaceState == RaceState.Started) yield return null;
    }

    public override IEnumerator StopChecking() => CommonStop();
}

/// <summary>Starts a drift level (the participants score their drifts themselves); a drift level is won by finishing.</summary>
public class DriftModeChecker : StartOnlyModeChecker<DriftModeChecker>
{
    protected override RaceMode PanelMode => RaceMode.Drift;
}
