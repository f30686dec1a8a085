using System.Collections;
using Korvel;

/// <summary>
/// Records the own car's hits in every mode that runs it; in clean drive and tutorial levels the race is lost
/// when the hits reach the allowance of the level's difficulty. Never declares success.
/// </summary>
public class CleanDriveModeChecker : ModeChecker<CleanDriveModeChecker>
{
    /// <summary>How many hits a car's list keeps (the oldest go first).</summary>
    public const int MaxHits = 10;

    /// <summary>One recorded hit.</summary>
    public class HitInfo
    {
        /// <summary>Magnitude of the collision's relative velocity.</summary>
        public float Speed;

        /// <summary>Race time when it was recorded.</summary>
        public float Time;

        /// <summary>The collider that was hit.</summary>
        public Collider Other;
    }

#pragma warning disable CS0067 // part of every checker's face; a clean drive never succeeds
    public event Action<CleanDriveModeChecker> OnModeSuccesfull;
#pragma warning restore CS0067
    public event Action<CleanDriveModeChecker> OnModeFailed;

    /// <summary>Recorded hits per watched car, oldest first.</summary>
    public readonly Dictionary<VDX_RaceInfo, List<HitInfo>> HitCounts = new();

    /// <summary>Per watched car, its last hit that is already recorded.</summary>
    public readonly Dictionary<VDX_RaceInfo, (Collision collision, float time)?> LastHits = new();

    private VDX_RaceInfo m_watched;

    protected override RaceMode PanelMode => RaceMode.CleanDrive;

    /// <summary>The car whose hits are watched: the own car at preparation or, when it changed, at the start.</summary>
    public VDX_RaceInfo Watched => m_watched;

    public override void PreInit(RaceInitializationInfo info)
    {
        Info = info;
        Watch(OwnCar);
    }

    // Only the own car is watched; a preparation before it exists keys nothing and the start keys it.
    private void Watch(VDX_RaceInfo own)
    {
        HitCounts.Clear();
        LastHits.Clear();
        m_watched = own;
        if (own == null) return;
        HitCounts[own] = new List<HitInfo>();
        LastHits[own] = null;
    }

    protected override void OnStartBegin()
    {
        var own = OwnCar;
        if (!ReferenceEquals(own, m_watched)) Watch(own);
    }

    /// <summary>The number of hits recorded for a car (0 when it is not watched).</summary>
    public int HitCountOf(VDX_RaceInfo car) => car != null && HitCounts.TryGetValue(car, out var list) ? list.Count : 0;

    protected override void Update()
    {
        if (CurrentRaceState == RaceState.Started) RecordHits();
    }

    /// <summary>Turns every watched car's new last hit into a recorded one.</summary>
    public void RecordHits()
    {
        var car = m_watched;
        if (car == null || OwnFinished(car) || car.LastHit is not { } hit) return;
        if (LastHits.TryGetValue(car, out var seen) && seen is { } s && ReferenceEquals(s.collision, hit.collision) && s.time == hit.time) return;
        var list = HitCounts[car];
        if (list.Count >= MaxHits) list.RemoveAt(0);
        list.Add(new HitInfo
        {
            Speed = hit.collision != null ? hit.collision.relativeVelocity.magnitude : 0f,
            Other = hit.collision?.collider,
            Time = Race != null ? Race.RaceTime : 0f,
        });
        LastHits[car] = hit;
    }

    public override IEnumerator StartChecking()
    {
        yield return CommonStart();
        if (Halted) yield break;
        var mode = Info?.Mode ?? RaceMode.Race;
        if (mode != RaceMode.CleanDrive && mode != RaceMode.Tutorial) yield break;
        var difficulty = Info.Level.GetDetails().Difficulty;
        var limits = GeneralSettings.Instance.LostHitCounts;
        if (!limits.TryGetValue(difficulty, out int allowance))
            throw new KeyNotFoundException("GeneralSettings.LostHitCounts has no entry for " + difficulty);
        while (!Halted && CurrentRaceState == RaceState.Started && IsCompleted == null)
        {
            var own = m_watched;
            if (OwnFinished(own)) yield break;
            if (allowance <= HitCountOf(own))
            {
                Lose(() => OnModeFailed?.Invoke(this));
                yield break;
            }
            yield return null;
        }
    }

    public override IEnumerator StopChecking() => CommonStop();
}
