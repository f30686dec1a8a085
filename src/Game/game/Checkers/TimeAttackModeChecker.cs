using System.Collections;
using System.Globalization;
using Korvel;

/// <summary>
/// Gives the own car a running time budget: it starts at <see cref="GeneralSettings.StartExtraTime"/>, every
/// checkpoint grants its distance over the difficulty's metres per second on top of at most 10 s carried over,
/// and the race is lost when it runs out. Never declares success.
/// </summary>
public class TimeAttackModeChecker : ModeChecker<TimeAttackModeChecker>
{
    /// <summary>Most seconds of the old budget that carry over to a new grant.</summary>
    public const float MaxCarriedTime = 10f;
    public const string ExtraTimeLog = "+ Extra Time ";
    public const string TimeLog = "+ Time ";

#pragma warning disable CS0067 // part of every checker's face; a time attack never succeeds
    public event Action<TimeAttackModeChecker> OnModeSuccesfull;
#pragma warning restore CS0067
    public event Action<TimeAttackModeChecker> OnModeFailed;

    /// <summary>Seconds left per watched car (the race HUD reads the own car's).</summary>
    public readonly Dictionary<VDX_RaceInfo, float> LeftTimes = new();

    /// <summary>Per watched car, the passed-checkpoint count minus one at its last grant.</summary>
    public readonly Dictionary<VDX_RaceInfo, int> LastPassedCPs = new();

    private VDX_RaceInfo m_watched;

    protected override RaceMode PanelMode => RaceMode.TimeAttack;

    public override void PreInit(RaceInitializationInfo info)
    {
        Info = info;
        Watch(OwnCar);
    }

    // Only the own car has a time; a preparation before it exists keys nothing and the start keys it.
    private void Watch(VDX_RaceInfo own)
    {
        LeftTimes.Clear();
        LastPassedCPs.Clear();
        m_watched = own;
        if (own == null) return;
        LeftTimes[own] = GeneralSettings.Instance.StartExtraTime;
        LastPassedCPs[own] = -1;
    }

    protected override void OnStartBegin()
    {
        var own = OwnCar;
        if (!ReferenceEquals(own, m_watched)) Watch(own);
    }

    /// <summary>The own car's seconds left (0 when it has no time).</summary>
    public float LeftTimeOf(VDX_RaceInfo car) => car != null && LeftTimes.TryGetValue(car, out var t) ? t : 0f;

    protected override void Update()
    {
        if (CurrentRaceState == RaceState.Started && IsCompleted == null) Tick(Time.deltaTime);
    }

    /// <summary>One frame of the budget: the watched car loses the frame time and gets its checkpoint grants.</summary>
    public void Tick(float dt)
    {
        var car = m_watched;
        if (car == null || OwnFinished(car) || !LeftTimes.TryGetValue(car, out float left)) return;
        LeftTimes[car] = left - dt;
        if (!LastPassedCPs.TryGetValue(car, out int last)) return;
        int c = car.PassedCPs.Count - 1;
        if (c == last) return;
        // The participant empties its list at "Go" and at every lap end, so −1 is a fresh lap with nothing to grant.
        if (c >= 0) AddExtraTime(car, c);
        LastPassedCPs[car] = c;
    }

    /// <summary>Grants the time of checkpoint <paramref name="cpIndex"/> of the lap.</summary>
    public void AddExtraTime(VDX_RaceInfo raceInfo, int cpIndex)
    {
        Debug.Log(ExtraTimeLog + cpIndex.ToString(CultureInfo.InvariantCulture));
        var distances = Race?.CurrentLevelInfo?.CPDistances;
        if (distances == null || distances.Count == 0)
        {
            Debug.LogError("Time attack: the track has no checkpoint distances; no time is granted");
            return;
        }
        float d = distances[cpIndex % distances.Count];
        var difficulty = Info.Level.GetDetails().Difficulty;
        if (!GeneralSettings.Instance.DistanceDivideTimes.TryGetValue(difficulty, out float k))
            throw new KeyNotFoundException("GeneralSettings.DistanceDivideTimes has no entry for " + difficulty);
        float left = LeftTimes.TryGetValue(raceInfo, out var l) ? l : 0f;
        LeftTimes[raceInfo] = d / k + Math.Clamp(left, 0f, MaxCarriedTime);
    }

    /// <summary>Another player gave up: their time, if any, goes.</summary>
    public void OnPlayerSurrender(VDX_RaceInfo car)
    {
        if (car == null) return;
        LeftTimes.Remove(car);
        LastPassedCPs.Remove(car);
    }

    public override IEnumerator StartChecking()
    {
        yield return CommonStart();
        if (Halted) yield break;
        var own = m_watched;
        float last = float.MaxValue;
        while (!Halted && CurrentRaceState == RaceState.Started)
        {
            if (OwnFinished(own) || IsCompleted != null) yield break;
            float left = LeftTimeOf(own);
            if (left <= 0f)
            {
                Lose(() => OnModeFailed?.Invoke(this));
                yield break;
            }
            if (left > last) Debug.Log(TimeLog + (left - last).ToString(CultureInfo.InvariantCulture));
            last = left;
            yield return null;
        }
    }

    public override IEnumerator StopChecking() => CommonStop();
}
