using System.Collections;
using System.Globalization;

namespace Korvel;

/// <summary>The empty component on the scheduler's hidden object; every scheduled routine runs on it.</summary>
[DisallowMultipleComponent]
public sealed class InvokeSystemBehaviour : MonoBehaviour
{
}

/// <summary>
/// A wait of a fixed length made by <see cref="InvokeSystem.Delay(float, bool)"/>. It finishes at its first
/// step for 0 or less; real-time waits are tested once per frame.
/// </summary>
public sealed class DelayRoutine : IEnumerator
{
    private readonly bool m_realTime;
    private double m_until = double.NaN;
    private bool m_scaledYielded;
    private object m_current;

    public DelayRoutine(float seconds, bool realTime)
    {
        Seconds = seconds;
        m_realTime = realTime;
    }

    public float Seconds { get; }
    public bool RealTime => m_realTime;
    public object Current => m_current;

    public bool MoveNext()
    {
        m_current = null;
        if (Seconds <= 0f) return false;
        if (!m_realTime)
        {
            if (m_scaledYielded) return false;
            m_scaledYielded = true;
            m_current = new WaitForSeconds(Seconds);
            return true;
        }
        double now = Time.realtimeSinceStartupAsDouble;
        if (double.IsNaN(m_until)) m_until = now + Seconds;
        return now < m_until;
    }

    public void Reset()
    {
        m_until = double.NaN;
        m_scaledYielded = false;
    }
}

/// <summary>
/// The guarded runner shared by the scheduler and the promise runner: catches every exception of the
/// routine and of the routines it yields (run nested, sharing one exception holder), reports the outcome once
/// at the outermost level, and aborts a level that keeps running too long in real time.
/// <para>
/// The abort limit of a level is the given abort time plus the length of every timed wait the level asked for
/// (delays, real-time and scaled waits), so a deliberate long delay is never cut; what is aborted is time a
/// routine spends beyond its own waits (a wait-until that never holds, a loop that never ends).
/// </para>
/// </summary>
internal sealed class GuardedRunner : IEnumerator
{
    private readonly IEnumerator m_enumerator;
    private readonly Action<Exception> m_onException;
    private readonly Action m_onSuccess;
    private readonly Object m_mono;
    private readonly InvokeSystem.ExceptionContainer m_exc;
    private readonly float m_abortTime;
    private readonly int m_floor;
    private readonly bool m_warnDepth;
    private double m_allowance;
    private double m_startTime;
    private bool m_started;
    private bool m_finished;
    private object m_current;

    public GuardedRunner(IEnumerator enumerator, Action<Exception> onException, Action onSuccess, Object mono,
        InvokeSystem.ExceptionContainer exc, float abortTime, int floor, bool warnDepth, double extraAllowance = 0)
    {
        m_enumerator = enumerator;
        m_onException = onException;
        m_onSuccess = onSuccess;
        m_mono = mono;
        m_exc = exc ?? new InvokeSystem.ExceptionContainer();
        m_abortTime = abortTime;
        m_floor = floor;
        m_warnDepth = warnDepth;
        m_allowance = extraAllowance;
    }

    public object Current => m_current;

    public bool MoveNext()
    {
        m_current = null;
        if (m_finished) return false;
        if (!m_started)
        {
            m_started = true;
            if (m_warnDepth && m_floor > 1000) Debug.LogError("Coroutine floor more than 1000 iterations:" + m_floor.ToString(CultureInfo.InvariantCulture));
            m_startTime = Time.realtimeSinceStartupAsDouble;
        }
        if (m_exc.Exception != null) return Finish();
        object yielded;
        try
        {
            if (m_enumerator == null) throw new ArgumentNullException("enumerator", "No routine to run");
            if (!m_enumerator.MoveNext()) return Finish();
            if (m_abortTime > 0f && Time.realtimeSinceStartupAsDouble - m_startTime > m_abortTime + m_allowance)
                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "Coroutine Duration > {0} : {1}", m_abortTime, m_mono));
            yielded = m_enumerator.Current;
        }
        catch (Exception e)
        {
            m_exc.Exception = e;
            return Finish();
        }

        if (yielded is IEnumerator nested)
        {
            double wait = TimedWaitLength(nested);
            m_allowance += wait;
            m_current = new GuardedRunner(nested, null, null, m_mono, m_exc, m_abortTime, m_floor + 1, m_warnDepth, wait);
        }
        else
        {
            if (yielded is WaitForSeconds scaled && scaled.Seconds > 0) m_allowance += scaled.Seconds;
            m_current = yielded;
        }
        return true;
    }

    private static double TimedWaitLength(IEnumerator e) => e switch
    {
        DelayRoutine d when d.Seconds > 0 => d.Seconds,
        WaitForSecondsRealtime r when r.waitTime > 0 => r.waitTime,
        _ => 0,
    };

    private bool Finish()
    {
        m_finished = true;
        if (m_exc.Exception != null) m_onException?.Invoke(m_exc.Exception);
        else m_onSuccess?.Invoke();
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}

/// <summary>
/// Delayed, repeated and wait-until calls, count-down timers and arbitrary routines, all run on one hidden
/// persistent object so that they outlive the object that asked and survive scene loads. Delays of
/// <see cref="Invoke(Action, float)"/> run in real time, so a paused game does not hold them.
/// </summary>
public static class InvokeSystem
{
    /// <summary>Real-time seconds after which a runner level that keeps running beyond its own waits is aborted.</summary>
    public const float DefaultAbortTime = 40f;

    /// <summary>The failure of a chain of nested routines, shared by all its levels.</summary>
    public sealed class ExceptionContainer
    {
        public Exception Exception;
    }

    private static InvokeSystemBehaviour _container;
    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    public static InvokeSystemBehaviour Container
    {
        get
        {
            if (_container == null)
            {
                var go = new GameObject("InvokeSystemBehaviour");
                _container = go.AddComponent<InvokeSystemBehaviour>();
                Object.DontDestroyOnLoad(go);
            }
            return _container;
        }
    }

    private static void LogAtException(Exception e) => Debug.LogException(e);

    private static Coroutine Start(IEnumerator routine, MonoBehaviour owner)
        => StartThrowingCoroutine(routine, LogAtException, null, owner, DefaultAbortTime);

    // ---- starting ----

    public static Coroutine Invoke(IEnumerator a) => Start(a, null);

    /// <summary>Calls <paramref name="a"/> once after <paramref name="delay"/> seconds of real time.</summary>
    public static Coroutine Invoke(Action a, float delay) => Start(InvokeCo(a, delay), null);

    public static Coroutine Invoke(MonoBehaviour bhv, Action a, float delay) => Start(InvokeCo(a, delay), bhv);

    public static Coroutine InvokeRepeating(Action a, float step, float duration, float delay, bool realTime)
        => Start(InvokeRepeatingCo(a, step, duration, delay, realTime), null);

    public static Coroutine InvokeRepeating(MonoBehaviour bhv, Action a, float step, float duration, float delay, bool realTime)
        => Start(InvokeRepeatingCo(a, step, duration, delay, realTime), bhv);

    public static void InvokeUntil(Action a, Func<bool> wait) => Start(InvokeUntilCo(a, wait), null);

    public static void InvokeUntil(MonoBehaviour bhv, Action a, Func<bool> wait) => Start(InvokeUntilCo(a, wait), bhv);

    /// <summary>Counts down <paramref name="seconds"/>; <paramref name="left"/> gets the remainder at every end of frame.</summary>
    public static Coroutine InvokeTimer(MonoBehaviour Instance, float seconds, Action finished, Action<float> left, bool realTime)
    {
        var routine = realTime ? TimerUnscaledCo(seconds, finished, left) : TimerCo(seconds, finished, left);
        // The count-down is a wait the caller asked for: it may run its full length before the abort applies.
        float abort = DefaultAbortTime + Math.Max(0f, seconds);
        return StartThrowingCoroutine(routine, LogAtException, null, Instance, abort);
    }

    /// <summary>Stops every given running routine, then starts <paramref name="toStart"/>; keep the handle for the next call.</summary>
    public static Coroutine StopAndStartCoroutine(MonoBehaviour mono, IEnumerator toStart, params Coroutine[] routines)
    {
        StopCoroutineNullCheck(mono, routines);
        return Start(toStart, mono);
    }

    public static Coroutine StopAndStartCoroutine(MonoBehaviour mono, IEnumerator toStart, List<Coroutine> routines)
        => StopAndStartCoroutine(mono, toStart, routines?.ToArray());

    public static void StopCoroutineNullCheck(MonoBehaviour mono, params Coroutine[] routines)
    {
        if (routines == null) return;
        foreach (var r in routines) r?.Stop();
    }

    // ---- routines (returned, not started) ----

    public static IEnumerator Delay(float seconds, bool realTime) => new DelayRoutine(seconds, realTime);

    public static IEnumerator Delay(MonoBehaviour mono, float seconds, bool realTime) => new DelayRoutine(seconds, realTime);

    public static IEnumerator InvokeCo(Action a, float delay)
    {
        yield return Delay(delay, true);
        a();
    }

    public static IEnumerator InvokeRepeatingCo(Action a, float step, float duration, float delay, bool realTime)
    {
        yield return Delay(delay, realTime);
        double end = duration <= 0f ? double.MaxValue : Now(realTime) + duration;
        while (Now(realTime) < end)
        {
            a?.Invoke();
            if (step <= 0f) yield return null; // a zero step repeats once per frame instead of spinning inside one
            else if (realTime) yield return new WaitForSecondsRealtime(step);
            else yield return new WaitForSeconds(step);
        }
        a?.Invoke();
    }

    public static IEnumerator InvokeUntilCo(Action a, Func<bool> wait)
    {
        yield return new WaitUntil(wait);
        a();
    }

    public static IEnumerator TimerCo(float seconds, Action finished, Action<float> left) => TimerCo(seconds, finished, left, false);

    public static IEnumerator TimerUnscaledCo(float seconds, Action finished, Action<float> left) => TimerCo(seconds, finished, left, true);

    private static IEnumerator TimerCo(float seconds, Action finished, Action<float> left, bool realTime)
    {
        double target = Now(realTime) + seconds;
        if (left == null)
        {
            yield return Delay(seconds, realTime);
            finished?.Invoke();
            yield break;
        }
        while (true)
        {
            double now = Now(realTime);
            if (now < target)
            {
                left((float)(target - now));
                yield return s_endOfFrame;
            }
            else
            {
                finished?.Invoke();
                yield break;
            }
        }
    }

    private static double Now(bool realTime) => realTime ? Time.realtimeSinceStartupAsDouble : Time.timeAsDouble;

    // ---- the guarded start ----

    /// <summary>
    /// Runs <paramref name="enumerator"/> guarded on the hidden object; its first step runs inside this call.
    /// <paramref name="coroutineAbortTime"/> of 0 or less means no limit.
    /// </summary>
    public static Coroutine StartThrowingCoroutine(IEnumerator enumerator, Action<Exception> onException, Action onSuccess,
        MonoBehaviour mono, float coroutineAbortTime)
    {
        onException ??= e => Debug.LogError(e);
        Object owner = mono != null ? mono : Container;
        var exc = new ExceptionContainer();
        return Container.StartCoroutine(RunThrowingIterator(enumerator, onException, onSuccess, owner, exc, coroutineAbortTime, 0));
    }

    public static IEnumerator RunThrowingIterator(IEnumerator enumerator, Action<Exception> onException, Action onSuccess,
        Object mono, ExceptionContainer excContainer, float coroutineAbortTime, int floor)
        => new GuardedRunner(enumerator, onException, onSuccess, mono, excContainer, coroutineAbortTime, floor, warnDepth: true);
}
