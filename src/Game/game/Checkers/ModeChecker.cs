using System.Collections;
using Korvel;
using NightCourier.Platform.Networking;

/// <summary>What the race coordinator and the result read of a mode checker.</summary>
public interface IModeChecker
{
    /// <summary>None while undecided, false when the checker failed the race, true when it succeeded.</summary>
    bool? IsCompleted { get; }

    /// <summary>The checker is running: from its start routine until it is stopped.</summary>
    bool IsInit { get; }

    /// <summary>Game time at "Go".</summary>
    float ModeInitTime { get; }

    RaceInitializationInfo Info { get; }

    /// <summary>The race coordinator's local race state.</summary>
    RaceState CurrentRaceState { get; set; }
}

/// <summary>What the race coordinator runs of a checker without knowing its type.</summary>
public interface IRunnableModeChecker : IModeChecker
{
    void PreInit(RaceInitializationInfo info);
    IEnumerator StartChecking();
    IEnumerator StopChecking();
}

/// <summary>
/// Base of the mode checkers: one scene object per checker type, made on first reach and kept across scene
/// loads. Each checker is prepared at <c>NotReady</c>, started at everybody-ready and stopped at completion; the
/// shared start gives every car control, counts "3", "2", "1", "Go" and sets the race <c>Started</c>.
/// </summary>
public abstract class ModeChecker<T> : GeneratedSingletonBehaviour<T>, IModeChecker, IRunnableModeChecker where T : ModeChecker<T>
{
    public const float CountdownStep = 1f;
    public const float CountdownLength = 3f;
    public const string GoLog = "---- GO GO GO ----";
    public const string LostLog = "LOST";
    public static readonly string[] CountdownTexts = { "3", "2", "1", "Go" };

    public virtual bool? IsCompleted { get; protected set; }
    public virtual bool IsInit { get; protected set; }
    public virtual float ModeInitTime { get; protected set; }
    public virtual RaceInitializationInfo Info { get; protected set; }

    public virtual RaceState CurrentRaceState
    {
        get
        {
            var race = RaceController.Instance;
            return race != null ? race.CurrentRaceState : RaceState.NotReady;
        }
        set
        {
            var race = RaceController.Instance;
            if (race != null) race.CurrentRaceState = value;
        }
    }

    public abstract void PreInit(RaceInitializationInfo info);
    public abstract IEnumerator StartChecking();
    public abstract IEnumerator StopChecking();

    /// <summary>The race HUD panel this checker switches.</summary>
    protected abstract RaceMode PanelMode { get; }

    /// <summary>Removes this checker's object; the next reach makes a fresh one with empty fields.</summary>
    public static void DestroyChecker()
    {
        var c = _instance;
        _instance = null;
        if (c == null) return;
        c.IsInit = false;
        c.gameObject.SetActive(false);
        Destroy(c.gameObject);
    }

    /// <summary>"3", "2", "1", "Go" one second apart in game time, then the empty text a second later.</summary>
    public static IEnumerator CountdownCoRo()
    {
        var wait = new WaitForSeconds(CountdownStep);
        foreach (var text in CountdownTexts)
        {
            ShowCountdown(text);
            yield return wait;
        }
        ShowCountdown("");
    }

    private static void ShowCountdown(string text)
    {
        if (text.Length > 0) Debug.Log("Countdown " + text);
        var view = GameRaceView.Instance;
        if (view != null && view.Countdown != null) view.Countdown.SetValue(text);
    }

    protected void SetPanel(bool on)
    {
        var view = GameRaceView.Instance;
        if (view != null) view.SetEnableMode(PanelMode, on);
    }

    /// <summary>The checker is gone or stopped: its routines end at their next step.</summary>
    protected bool Halted => IsBeingDestroyed || !IsInit;

    protected static RaceController Race => RaceController.Instance;

    /// <summary>The own car, none before it is spawned.</summary>
    protected static VDX_RaceInfo OwnCar => Race != null ? Race.MyCar : null;

    protected static bool IsMaster => RealtimeNetwork.IsMasterClient;

    /// <summary>The own car has crossed its last line or its race is over: nothing is judged any more.</summary>
    protected static bool OwnFinished(VDX_RaceInfo own)
        => own == null || own.CurrentState == RaceState.Finished || own.IsRaceFinished();

    /// <summary>Sends the own car's state to every peer.</summary>
    protected static void SendOwnState(RaceState s)
    {
        var race = Race;
        if (race != null) race.SetState(s);
    }

    /// <summary>The start shared by the racing, time attack, clean drive, drift, parkour and tutorial checkers.</summary>
    protected IEnumerator CommonStart()
    {
        IsCompleted = null;
        IsInit = true;
        OnStartBegin();
        SetPanel(true);
        foreach (var car in VDX_RaceInfo.Instances)
            if (car.isActiveAndEnabled && car.Ctrl != null) car.Ctrl.canControl = true;
        CurrentRaceState = RaceState.Countdown;
        SendOwnState(RaceState.Countdown);
        OnCountdownSent();
        StartCoroutine(CountdownCoRo());
        yield return new WaitForSeconds(CountdownLength);
        if (Halted) yield break;
        CurrentRaceState = RaceState.Started;
        SendOwnState(RaceState.Started);
        ModeInitTime = Time.time;
        Debug.Log(GoLog);
        OnGo();
    }

    /// <summary>Step 1 of the shared start, before the panel shows.</summary>
    protected virtual void OnStartBegin() { }

    /// <summary>Right after the own <c>Countdown</c> went out.</summary>
    protected virtual void OnCountdownSent() { }

    /// <summary>Right after "Go".</summary>
    protected virtual void OnGo() { }

    /// <summary>The stop shared by every checker: not running, panel off, one frame.</summary>
    protected IEnumerator CommonStop()
    {
        IsInit = false;
        SetPanel(false);
        yield return null;
    }

    /// <summary>Marks the race lost by this checker: logged at error level, verdict false, own state <c>Finished</c>.</summary>
    protected void Lose(Action raise)
    {
        Debug.LogError(LostLog);
        IsCompleted = false;
        raise?.Invoke();
        SendOwnState(RaceState.Finished);
    }
}
