using System.Collections;

namespace Korvel;

/// <summary>
/// Samples the frame rate on the real-time clock: every <see cref="FpsCirticalSubmitInterval"/> seconds it
/// judges whether that stretch was critical (at or below <see cref="FpsCriticalThreshold"/> frames a second),
/// and every <see cref="FpsAverageInterval"/> seconds it reports the share of critical checks
/// (<see cref="OnCriticalFPSPercent"/>, only when there was one) and the average rate. Keep one enabled
/// sampler per run: every sampler raises the same static events.
/// </summary>
public class CheckFPS : MonoBehaviour
{
    public int FpsAverageInterval = 20;
    public int FpsCriticalThreshold = 20;
    public int FpsCirticalSubmitInterval = 1;

    /// <summary>Average frames per second over the last report window.</summary>
    public static event Action<int> OnAverageFPS;

    /// <summary>Share of critical checks in the last report window (1 meaning all of them).</summary>
    public static event Action<float> OnCriticalFPSPercent;

    public float CriticalFramePercentage;

    private int _frameCount;
    private int _frameCountCrit;
    private float _lastUpdateCrit;
    private int _criticalFpsDetected;
    private int _fpsWaitTimeMultiplier = 1;
    private float _lastUpdateAvg;

    /// <summary>Frames per second of real time, smoothed over the last second or so.</summary>
    public float MeasuredFps { get; private set; }

    /// <summary>Critical checks counted since the last report.</summary>
    public int CriticalChecks => _criticalFpsDetected;

    protected override void OnEnable()
    {
        StartCoroutine(ReportRoutine());
        StartCoroutine(CheckRoutine());
    }

    protected override void OnDisable() => StopAllCoroutines();

    protected override void Update()
    {
        _frameCount++;
        _frameCountCrit++;
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f) MeasuredFps = MeasuredFps <= 0f ? 1f / dt : MeasuredFps + (1f / dt - MeasuredFps) * Math.Min(1f, dt);
    }

    // One wait each, used again every round: the sampler runs for the whole game and allocates nothing.
    private readonly WaitForSecondsRealtime m_reportWait = new(0f), m_checkWait = new(0f);

    private IEnumerator ReportRoutine()
    {
        while (Application.isPlaying)
        {
            m_reportWait.waitTime = FpsAverageInterval * _fpsWaitTimeMultiplier;
            yield return m_reportWait;
            SubmitFPS();
        }
    }

    private IEnumerator CheckRoutine()
    {
        while (Application.isPlaying)
        {
            m_checkWait.waitTime = FpsCirticalSubmitInterval;
            yield return m_checkWait;
            CheckCriticalFPS();
        }
    }

    public void CheckCriticalFPS()
    {
        float now = Time.realtimeSinceStartup;
        float elapsed = now - _lastUpdateCrit;
        if (elapsed < 1f) return;
        float fps = _frameCountCrit / elapsed;
        _frameCountCrit = 0;
        if (fps <= FpsCriticalThreshold) _criticalFpsDetected++;
        _lastUpdateCrit = now;
    }

    public void SubmitFPS()
    {
        float now = Time.realtimeSinceStartup;
        float elapsed = now - _lastUpdateAvg;
        if (_criticalFpsDetected >= 1)
        {
            float share = (float)FpsCirticalSubmitInterval / FpsAverageInterval;
            CriticalFramePercentage = share * _criticalFpsDetected;
            _criticalFpsDetected = 0;
            Raise(OnCriticalFPSPercent, CriticalFramePercentage);
        }
        if (elapsed > 1f)
        {
            int average = (int)(_frameCount / elapsed);
            _lastUpdateAvg = now;
            _frameCount = 0;
            if (average >= 1) Raise(OnAverageFPS, average);
        }
    }

    private static void Raise<T>(Action<T> handlers, T value)
    {
        if (handlers == null) return;
        foreach (var h in Listeners<T>.Of(handlers))
        {
            try { ((Action<T>)h)(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // The handlers of an event one by one (each guarded), listed again only when the event's handlers changed.
    private static class Listeners<T>
    {
        private static Action<T> s_of;
        private static Delegate[] s_list = Array.Empty<Delegate>();

        public static Delegate[] Of(Action<T> handlers)
        {
            if (!ReferenceEquals(handlers, s_of))
            {
                s_of = handlers;
                s_list = handlers.GetInvocationList();
            }
            return s_list;
        }
    }

    internal static void ResetForTests()
    {
        OnAverageFPS = null;
        OnCriticalFPSPercent = null;
    }
}
