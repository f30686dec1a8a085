using System.Collections;
using Korvel;

/// <summary>Starts free ride: no countdown; 0.2 s of real time after it starts the own car may drive. No verdict.</summary>
public class FreeRideModeChecker : ModeChecker<FreeRideModeChecker>
{
    public const float StartDelay = 0.2f;

    protected override RaceMode PanelMode => RaceMode.FreeRide;

    public override void PreInit(RaceInitializationInfo info) => Info = info;

    public override IEnumerator StartChecking()
    {
        IsCompleted = null;
        IsInit = true;
        SetPanel(true);
        yield return new WaitForSecondsRealtime(StartDelay);
        if (Halted) yield break;
        CurrentRaceState = RaceState.FreeRide;
        var own = OwnCar;
        if (own != null && own.Ctrl != null) own.Ctrl.canControl = true;
        ModeInitTime = Time.time;
        Debug.Log(GoLog);
    }

    public override IEnumerator StopChecking() => CommonStop();
}
