using System.Diagnostics;

namespace NightCourier.Platform;

/// <summary>The source of seconds the frame loop runs on.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Seconds { get; }

    /// <summary>Called once at the start of every frame.</summary>
    void OnFrame();
}

/// <summary>Wall-clock time, for the window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch m_watch = Stopwatch.StartNew();
    public double Seconds => m_watch.Elapsed.TotalSeconds;
    public void OnFrame() { }
}

/// <summary>
/// A clock that only moves when told: each frame advances it by <see cref="FrameStep"/>, and
/// <see cref="Advance"/> moves it by hand. Tests and headless runs use it to step deterministically.
/// </summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameStep = 1.0 / 60.0) => FrameStep = frameStep;

    public double Seconds { get; private set; }
    public double FrameStep { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }

    public void OnFrame() => Seconds += FrameStep;
}

/// <summary>Frame timing, as seen by game code.</summary>
public static class Time
{
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;

    internal static float s_time, s_deltaTime, s_unscaledTime, s_unscaledDeltaTime, s_fixedTime, s_fixedUnscaledTime;
    internal static double s_realtime, s_timeAsDouble, s_unscaledTimeAsDouble;
    internal static int s_frameCount;
    internal static bool s_inFixedStep;

    public static float time => s_inFixedStep ? s_fixedTime : s_time;
    public static double timeAsDouble => s_timeAsDouble;
    public static float deltaTime => s_inFixedStep ? s_fixedDeltaTime : s_deltaTime;
    public static float unscaledTime => s_unscaledTime;
    public static double unscaledTimeAsDouble => s_unscaledTimeAsDouble;
    public static float unscaledDeltaTime => s_unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)s_realtime;
    public static double realtimeSinceStartupAsDouble => s_realtime;
    public static float fixedTime => s_fixedTime;
    public static float fixedUnscaledTime => s_fixedUnscaledTime;
    public static int frameCount => s_frameCount;
    public static bool inFixedTimeStep => s_inFixedStep;
    public static float smoothDeltaTime => s_deltaTime;

    /// <summary>Longest frame the simulation will account for; longer frames are clamped.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            s_timeScale = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value));
            s_fixedDeltaTime = value;
        }
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        s_time = s_deltaTime = s_unscaledTime = s_unscaledDeltaTime = s_fixedTime = s_fixedUnscaledTime = 0;
        s_realtime = s_timeAsDouble = s_unscaledTimeAsDouble = 0;
        s_frameCount = 0;
        s_inFixedStep = false;
    }
}
