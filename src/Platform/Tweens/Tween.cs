namespace NightCourier.Platform;

/// <summary>
/// Something animated over time: a tweener (one value from its start to an end) or a sequence of
/// them. A new tween plays from the next frame on, in scaled time unless <c>SetUpdate(true)</c> asks
/// for unscaled time. It reads its start value when its delay is over, and by default it is killed
/// when it completes. A tween whose target object is destroyed stops by itself.
/// </summary>
public abstract class Tween
{
    internal bool m_killed;
    internal bool m_playing = true;
    internal bool m_complete;
    internal bool m_backwards;
    internal bool m_started;
    internal Sequence m_parent;

    internal float m_delay;
    internal float m_elapsedDelay;
    internal float m_duration;
    internal int m_loops = 1;
    internal LoopType m_loopType = LoopType.Restart;
    internal float m_position;

    internal Ease m_ease = DOTween.defaultEaseType;
    internal float m_overshoot = 1.70158f;
    internal float m_period;
    internal bool m_autoKill = DOTween.defaultAutoKill;
    internal bool m_unscaled;
    /// <summary>The clock when the tween was made; its first step counts only the frame time after it.</summary>
    internal double m_madeAt;
    internal bool m_fresh;

    public float timeScale = 1f;
    public object target;
    public object id;

    public TweenCallback onComplete;
    public TweenCallback onRewind;
    public TweenCallback onUpdate;
    public TweenCallback onStart;
    public TweenCallback onPlay;
    public TweenCallback onPause;
    public TweenCallback onKill;
    public TweenCallback onStepComplete;

    internal bool IsNested => m_parent != null;

    /// <summary>Length of all loops (infinite for endless loops), without the delay.</summary>
    internal float FullDuration => m_loops < 0 ? float.PositiveInfinity : m_duration * m_loops;

    /// <summary>Reads the start values (first time the tween moves after its delay).</summary>
    internal abstract void Startup();

    /// <summary>Applies the value at a time fraction of one loop (already eased for tweeners).</summary>
    internal abstract void Render(float position, bool atEnd);

    internal bool TargetGone => target is Object o && o.m_destroyed;

    // ---- frame step ----

    internal void Tick(float dt)
    {
        if (!m_playing || m_killed) return;
        dt *= timeScale;
        if (!m_backwards)
        {
            if (m_elapsedDelay < m_delay)
            {
                m_elapsedDelay += dt;
                if (m_elapsedDelay < m_delay) return;
                dt = m_elapsedDelay - m_delay;
                m_elapsedDelay = m_delay;
            }
            MoveTo(m_position + dt);
        }
        else
        {
            MoveTo(m_position - dt);
        }
    }

    /// <summary>Moves to a time (after the delay) and fires the callbacks that crossing it means.</summary>
    internal void MoveTo(float position)
    {
        float full = FullDuration;
        bool finite = !float.IsPositiveInfinity(full);
        bool reachedEnd = finite && position >= full;
        bool reachedStart = m_backwards && position <= 0f;
        if (position < 0f) position = 0f;
        if (finite && position > full) position = full;

        int loopBefore = m_duration > 0 ? (int)(m_position / m_duration) : 0;
        m_position = position;
        EnsureStarted();
        if (m_killed) return;
        Render(position, reachedEnd);
        // A callback inside (a sequence's own, or the update callback) may have killed the tween: then it is over.
        if (m_killed) return;
        Fire(onUpdate);
        if (m_killed) return;
        if (!m_backwards && m_loops != 1 && m_duration > 0)
        {
            int loopNow = reachedEnd ? m_loops : (int)(position / m_duration);
            for (int i = loopBefore; i < loopNow && !m_killed; i++) Fire(onStepComplete);
        }
        if (reachedEnd && !m_backwards)
        {
            if (!m_complete)
            {
                m_complete = true;
                m_playing = false;
                if (m_loops == 1) Fire(onStepComplete);
                Fire(onComplete);
                if (m_autoKill && !IsNested && !m_killed) Kill(false);
            }
        }
        else if (reachedStart)
        {
            m_playing = false;
            m_complete = false;
            Fire(onRewind);
        }
        else m_complete = false;
    }

    internal void EnsureStarted()
    {
        if (m_started) return;
        m_started = true;
        try { Startup(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            Kill(false);
            return;
        }
        Fire(onStart);
    }

    internal static void Fire(TweenCallback cb)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Time fraction inside the current loop (yoyo loops run backwards on odd loops) and the loop index.</summary>
    internal void LoopFraction(float position, bool atEnd, out float t, out int loop)
    {
        float d = m_duration;
        if (d <= 0f)
        {
            loop = 0;
            t = atEnd || position > 0f ? 1f : 0f;
            if (atEnd && m_loops > 1) loop = m_loops - 1;
        }
        else if (atEnd)
        {
            loop = Math.Max(0, m_loops - 1);
            t = 1f;
        }
        else
        {
            loop = (int)(position / d);
            t = (position - loop * d) / d;
        }
        if (m_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
    }

    // ---- controls (also reachable as extension methods) ----

    internal void DoPlay()
    {
        if (m_killed || m_playing) return;
        if (m_complete && !m_backwards) return;
        m_playing = true;
        Fire(onPlay);
    }

    internal void DoPause()
    {
        if (m_killed || !m_playing) return;
        m_playing = false;
        Fire(onPause);
    }

    internal void DoPlayForward()
    {
        if (m_killed) return;
        m_backwards = false;
        if (!m_complete) DoPlay();
    }

    internal void DoPlayBackwards()
    {
        if (m_killed) return;
        m_backwards = true;
        if (m_position > 0f) DoPlay();
    }

    internal void DoRewind(bool includeDelay, bool fireCallback = true)
    {
        if (m_killed) return;
        bool moved = m_position > 0f || m_complete;
        m_playing = false;
        m_backwards = false;
        m_complete = false;
        if (includeDelay) m_elapsedDelay = 0f;
        m_position = 0f;
        if (m_started) Render(0f, false);
        if (this is Sequence s) s.ResetCursor();
        if (moved && fireCallback) Fire(onRewind);
    }

    internal void DoRestart(bool includeDelay, float changeDelayTo)
    {
        if (m_killed) return;
        if (changeDelayTo >= 0f) m_delay = changeDelayTo;
        DoRewind(includeDelay, false);
        m_playing = true;
        Fire(onPlay);
    }

    internal void DoComplete(bool withCallbacks = true)
    {
        if (m_killed || float.IsPositiveInfinity(FullDuration)) return;
        m_elapsedDelay = m_delay;
        m_backwards = false;
        if (!withCallbacks)
        {
            var saved = onComplete;
            onComplete = null;
            MoveTo(FullDuration);
            onComplete = saved;
        }
        else MoveTo(FullDuration);
    }

    internal void DoGoto(float to, bool andPlay)
    {
        if (m_killed) return;
        m_elapsedDelay = m_delay;
        bool wasBackwards = m_backwards;
        m_backwards = false;
        MoveTo(Math.Max(0f, to));
        m_backwards = wasBackwards;
        if (!m_killed) m_playing = andPlay && !m_complete;
    }

    /// <summary>Stops the tween for good (completing it first when asked).</summary>
    public void Kill(bool complete = false)
    {
        if (m_killed) return;
        if (IsNested)
        {
            Debug.LogWarning("A tween inside a sequence is controlled by its sequence; kill the sequence instead.");
            return;
        }
        if (complete) DoComplete();
        if (m_killed) return;
        m_killed = true;
        m_playing = false;
        KillNested();
        Fire(onKill);
    }

    internal virtual void KillNested() { }
}

/// <summary>A tween of one value (a position, a colour, a number...).</summary>
public abstract class Tweener : Tween
{
    /// <summary>Changes the end value (and optionally restarts from the current value).</summary>
    public abstract Tweener ChangeEndValue(object newEndValue, bool snapStartValue = false);
}

/// <summary>How a tweener mixes its start and end value.</summary>
internal abstract class TweenPlugin<T>
{
    public abstract T Evaluate(TweenerCore<T> t, float eased, int loop);
}

/// <summary>A tweener of a value of type T through a getter and a setter.</summary>
public sealed class TweenerCore<T> : Tweener
{
    internal DOGetter<T> getter;
    internal DOSetter<T> setter;
    internal TweenPlugin<T> plugin;
    public T startValue;
    public T endValue;
    internal bool m_relative;
    internal bool m_from;
    internal bool m_hasFixedStart;
    // Punch settings
    internal Vector3 m_punch;
    internal int m_vibrato;
    internal float m_elasticity;

    internal TweenerCore(DOGetter<T> getter, DOSetter<T> setter, T endValue, float duration, TweenPlugin<T> plugin)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.plugin = plugin;
        m_duration = Math.Max(0f, duration);
    }

    internal override void Startup()
    {
        if (!m_hasFixedStart) startValue = getter();
        if (m_relative) endValue = TweenMath.Add(startValue, endValue);
        if (m_from)
        {
            (startValue, endValue) = (endValue, startValue);
            setter(startValue);
        }
    }

    internal override void Render(float position, bool atEnd)
    {
        LoopFraction(position, atEnd, out float t, out int loop);
        float eased = plugin is PunchPlugin ? t : EaseFunctions.Evaluate(m_ease, t, m_overshoot, m_period);
        if (m_loopType != LoopType.Incremental) loop = 0;
        setter(plugin.Evaluate(this, eased, loop));
    }

    public override Tweener ChangeEndValue(object newEndValue, bool snapStartValue = false)
    {
        endValue = (T)newEndValue;
        if (snapStartValue && m_started) startValue = getter();
        return this;
    }

    /// <summary>Sets a fixed start value (used instead of reading it when the tween starts).</summary>
    public TweenerCore<T> ChangeStartValue(T newStartValue)
    {
        startValue = newStartValue;
        m_hasFixedStart = true;
        return this;
    }
}

/// <summary>Type-specific arithmetic of the tweened values.</summary>
internal static class TweenMath
{
    public static T Add<T>(T a, T b)
    {
        switch (a)
        {
            case float fa: return (T)(object)(fa + (float)(object)b);
            case Vector2 va: return (T)(object)(va + (Vector2)(object)b);
            case Vector3 va: return (T)(object)(va + (Vector3)(object)b);
            case Color ca: return (T)(object)(ca + (Color)(object)b);
            case Quaternion qa: return (T)(object)(qa * (Quaternion)(object)b);
            default: return b;
        }
    }
}

internal sealed class FloatPlugin : TweenPlugin<float>
{
    public static readonly FloatPlugin Instance = new();
    public override float Evaluate(TweenerCore<float> t, float e, int loop) => t.startValue + (t.endValue - t.startValue) * (e + loop);
}

internal sealed class Vector2Plugin : TweenPlugin<Vector2>
{
    public static readonly Vector2Plugin Instance = new();
    public override Vector2 Evaluate(TweenerCore<Vector2> t, float e, int loop) => t.startValue + (t.endValue - t.startValue) * (e + loop);
}

internal sealed class Vector3Plugin : TweenPlugin<Vector3>
{
    public static readonly Vector3Plugin Instance = new();
    public override Vector3 Evaluate(TweenerCore<Vector3> t, float e, int loop) => t.startValue + (t.endValue - t.startValue) * (e + loop);
}

internal sealed class ColorPlugin : TweenPlugin<Color>
{
    public static readonly ColorPlugin Instance = new();
    public override Color Evaluate(TweenerCore<Color> t, float e, int loop) => Color.LerpUnclamped(t.startValue, t.endValue, e + loop);
}

/// <summary>Rotations the shortest way.</summary>
internal sealed class QuaternionPlugin : TweenPlugin<Quaternion>
{
    public static readonly QuaternionPlugin Instance = new();
    public override Quaternion Evaluate(TweenerCore<Quaternion> t, float e, int loop) => Quaternion.SlerpUnclamped(t.startValue, t.endValue, e);
}

/// <summary>Rotations through the Euler angles as given (turns beyond 360 degrees).</summary>
internal sealed class EulerPlugin : TweenPlugin<Vector3>
{
    public static readonly EulerPlugin Instance = new();
    public override Vector3 Evaluate(TweenerCore<Vector3> t, float e, int loop) => t.startValue + (t.endValue - t.startValue) * (e + loop);
}

/// <summary>
/// A punch: the value swings away from its start towards the punch, back past the start (as far as the
/// elasticity allows) and settles at the start again, with <c>vibrato</c> swings that die down.
/// </summary>
internal sealed class PunchPlugin : TweenPlugin<Vector3>
{
    public static readonly PunchPlugin Instance = new();

    public override Vector3 Evaluate(TweenerCore<Vector3> t, float e, int loop)
    {
        if (e >= 1f) return t.startValue;
        float swings = Math.Max(1, t.m_vibrato) + 1;
        float wave = MathF.Sin(e * MathF.PI * swings);
        if (wave < 0f) wave *= Mathf.Clamp01(t.m_elasticity);
        return t.startValue + t.m_punch * (wave * (1f - e));
    }
}
