namespace NightCourier.Platform;

/// <summary>
/// The tweening library's entry point and its frame step. Running tweens advance at the start of every
/// frame (before the behaviours' frame steps) in scaled or unscaled time; the step allocates nothing.
/// </summary>
public static class DOTween
{
    public static Ease defaultEaseType = Ease.OutQuad;
    public static bool defaultAutoKill = true;
    /// <summary>Scales every tween's time (on top of each tween's own time scale).</summary>
    public static float timeScale = 1f;

    private static readonly List<Tween> s_tweens = new(64);
    private static bool s_hooked;
    private static bool s_resetHooked;

    private static void EnsureHooked()
    {
        if (!s_resetHooked)
        {
            s_resetHooked = true;
            Engine.ResetHooks += OnEngineReset;
        }
        if (s_hooked) return;
        s_hooked = true;
        Engine.PreUpdate += Step;
    }

    private static void OnEngineReset()
    {
        s_tweens.Clear();
        s_hooked = false;
        timeScale = 1f;
        defaultEaseType = Ease.OutQuad;
        defaultAutoKill = true;
    }

    internal static T Register<T>(T t) where T : Tween
    {
        EnsureHooked();
        t.m_madeAt = Engine.Clock.Seconds;
        t.m_fresh = true;
        s_tweens.Add(t);
        return t;
    }

    private static void Step() => Update(Time.deltaTime * timeScale, Time.unscaledDeltaTime * timeScale);

    /// <summary>Advances every running tween by these frame times.</summary>
    internal static void Update(float scaled, float unscaled)
    {
        int n = s_tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = s_tweens[i];
            if (t.m_killed || t.IsNested) continue;
            if (t.TargetGone || (t is Sequence s && s.AnyTargetGone()))
            {
                t.Kill(false);
                continue;
            }
            float dt = t.m_unscaled ? unscaled : scaled;
            if (t.m_fresh)
            {
                // A tween made late in a long frame (a scene load, a slow window) plays from when it was made,
                // not from the start of that frame.
                t.m_fresh = false;
                dt *= Engine.FrameShareSince(t.m_madeAt);
            }
            t.Tick(dt);
        }
        // Drop killed and nested tweens without allocating.
        int w = 0;
        for (int r = 0; r < s_tweens.Count; r++)
        {
            var t = s_tweens[r];
            if (t.m_killed || t.IsNested) continue;
            s_tweens[w++] = t;
        }
        if (w < s_tweens.Count) s_tweens.RemoveRange(w, s_tweens.Count - w);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and the interval and callback calls.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    public static TweenerCore<float> To(DOGetter<float> getter, DOSetter<float> setter, float endValue, float duration)
        => Register(new TweenerCore<float>(getter, setter, endValue, duration, FloatPlugin.Instance));

    public static TweenerCore<Vector2> To(DOGetter<Vector2> getter, DOSetter<Vector2> setter, Vector2 endValue, float duration)
        => Register(new TweenerCore<Vector2>(getter, setter, endValue, duration, Vector2Plugin.Instance));

    public static TweenerCore<Vector3> To(DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 endValue, float duration)
        => Register(new TweenerCore<Vector3>(getter, setter, endValue, duration, Vector3Plugin.Instance));

    public static TweenerCore<Color> To(DOGetter<Color> getter, DOSetter<Color> setter, Color endValue, float duration)
        => Register(new TweenerCore<Color>(getter, setter, endValue, duration, ColorPlugin.Instance));

    public static TweenerCore<Quaternion> To(DOGetter<Quaternion> getter, DOSetter<Quaternion> setter, Quaternion endValue, float duration)
        => Register(new TweenerCore<Quaternion>(getter, setter, endValue, duration, QuaternionPlugin.Instance));

    /// <summary>A tween that only calls back: a delayed call.</summary>
    public static Tween DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = true)
    {
        float dummy = 0f;
        var t = To(() => dummy, v => dummy = v, 1f, 0f);
        t.m_delay = delay;
        t.m_unscaled = ignoreTimeScale;
        t.onComplete = callback;
        return t;
    }

    internal static TweenerCore<Vector3> Punch(DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = Register(new TweenerCore<Vector3>(getter, setter, punch, duration, PunchPlugin.Instance));
        t.m_punch = punch;
        t.m_vibrato = vibrato;
        t.m_elasticity = elasticity;
        t.m_ease = Ease.Linear;
        return t;
    }

    private static bool Matches(Tween t, object targetOrId)
        => Equals(t.target, targetOrId) || Equals(t.id, targetOrId) || (t is Sequence s && s.ReferencesTarget(targetOrId));

    /// <summary>Kills the tweens with this target or id; the number killed.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.m_killed || t.IsNested || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.m_killed || t.IsNested) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int Complete(object targetOrId) => ForEach(targetOrId, static t => t.DoComplete());
    public static int Pause(object targetOrId) => ForEach(targetOrId, static t => t.DoPause());
    public static int Play(object targetOrId) => ForEach(targetOrId, static t => t.DoPlay());
    public static int Restart(object targetOrId) => ForEach(targetOrId, static t => t.DoRestart(true, -1f));
    public static int Rewind(object targetOrId) => ForEach(targetOrId, static t => t.DoRewind(true));

    private static int ForEach(object targetOrId, Action<Tween> action)
    {
        int n = 0;
        for (int i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.m_killed || t.IsNested || !Matches(t, targetOrId)) continue;
            action(t);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        for (int i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.m_killed || t.IsNested || !Matches(t, targetOrId)) continue;
            if (!alsoCheckIfIsPlaying || t.m_playing) return true;
        }
        return false;
    }

    public static int TotalPlayingTweens()
    {
        int n = 0;
        for (int i = 0; i < s_tweens.Count; i++) if (!s_tweens[i].m_killed && !s_tweens[i].IsNested && s_tweens[i].m_playing) n++;
        return n;
    }

    /// <summary>Tweens that are alive (playing or paused), not counting those inside sequences.</summary>
    public static int TotalActiveTweens()
    {
        int n = 0;
        for (int i = 0; i < s_tweens.Count; i++) if (!s_tweens[i].m_killed && !s_tweens[i].IsNested) n++;
        return n;
    }
}

/// <summary>Settings of a tween, chainable: <c>t.SetEase(Ease.OutBack).SetDelay(1).SetUpdate(true)</c>.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { if (t != null) t.m_ease = ease == Ease.Unset ? DOTween.defaultEaseType : ease; return t; }

    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        if (t == null) return t;
        t.SetEase(ease);
        t.m_overshoot = overshoot;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        if (t == null) return t;
        t.SetEase(ease);
        t.m_overshoot = amplitude;
        t.m_period = period;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t == null || t.IsNested) return t;
        t.m_delay = Math.Max(0f, delay);
        return t;
    }

    /// <summary>Number of loops (-1 for endless) and how they repeat.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t == null || t.m_started) return t;
        t.m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.m_loopType = loopType;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween { if (t != null) t.m_autoKill = autoKillOnCompletion; return t; }

    /// <summary>True: run in unscaled time (a stopped game time does not hold the tween).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { if (t != null) t.m_unscaled = isIndependentUpdate; return t; }

    public static T SetTarget<T>(this T t, object target) where T : Tween { if (t != null) t.target = target; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { if (t != null) t.id = id; return t; }

    /// <summary>The end value counts from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tweener
    {
        if (t == null || t.m_started) return t;
        switch (t)
        {
            case TweenerCore<float> f: f.m_relative = isRelative; break;
            case TweenerCore<Vector2> v2: v2.m_relative = isRelative; break;
            case TweenerCore<Vector3> v3: v3.m_relative = isRelative; break;
            case TweenerCore<Color> c: c.m_relative = isRelative; break;
            case TweenerCore<Quaternion> q: q.m_relative = isRelative; break;
        }
        return t;
    }

    /// <summary>Runs from the given end value back to the current value.</summary>
    public static TweenerCore<TValue> From<TValue>(this TweenerCore<TValue> t)
    {
        if (t != null && !t.m_started) t.m_from = true;
        return t;
    }

    /// <summary>Sets the one completion callback (replacing the previous one).</summary>
    public static T OnComplete<T>(this T t, TweenCallback action) where T : Tween { if (t != null) t.onComplete = action; return t; }
    /// <summary>Sets the one rewind callback (replacing the previous one): called when the tween is rewound or played back to its start.</summary>
    public static T OnRewind<T>(this T t, TweenCallback action) where T : Tween { if (t != null) t.onRewind = action; return t; }
    public static T OnUpdate<T>(this T t, TweenCallback action) where T : Tween { if (t != null) t.onUpdate = action; return t; }
    public static T OnStart<T>(this T t, TweenCallback action) where T : Tween { if (t != null) t.onStart = action; return t; }
    public static T OnPlay<T>(this T t, TweenCallback action) where T : Tween { if (t != null) t.onPlay = action; return t; }
    public static T OnPause<T>(this T t, TweenCallback action) where T : Tween { if (t != null) t.onPause = action; return t; }
    public static T OnKill<T>(this T t, TweenCallback action) where T : Tween { if (t != null) t.onKill = action; return t; }
    public static T OnStepComplete<T>(this T t, TweenCallback action) where T : Tween { if (t != null) t.onStepComplete = action; return t; }
}

/// <summary>Controls and queries of a tween.</summary>
public static class TweenExtensions
{
    public static T Play<T>(this T t) where T : Tween { t?.DoPlay(); return t; }
    public static T Pause<T>(this T t) where T : Tween { t?.DoPause(); return t; }
    public static void TogglePause(this Tween t) { if (t == null) return; if (t.m_playing) t.DoPause(); else t.DoPlay(); }
    public static void PlayForward(this Tween t) => t?.DoPlayForward();
    public static void PlayBackwards(this Tween t) => t?.DoPlayBackwards();

    /// <summary>Plays backwards from where the tween stands to its start (delay excluded).</summary>
    public static void SmoothRewind(this Tween t)
    {
        if (t == null) return;
        if (t.m_position > 0f) t.DoPlayBackwards();
        else t.DoRewind(true);
    }

    /// <summary>Back to the start and paused; the delay is played again unless <paramref name="includeDelay"/> is false.</summary>
    public static void Rewind(this Tween t, bool includeDelay = true) => t?.DoRewind(includeDelay);

    /// <summary>From the start again (its delay included unless told otherwise, or a new delay).</summary>
    public static void Restart(this Tween t, bool includeDelay = true, float changeDelayTo = -1f) => t?.DoRestart(includeDelay, changeDelayTo);

    /// <summary>Straight to the end (completion callback included).</summary>
    public static void Complete(this Tween t) => t?.DoComplete();
    public static void Complete(this Tween t, bool withCallbacks) => t?.DoComplete(withCallbacks);

    public static void Goto(this Tween t, float to, bool andPlay = false) => t?.DoGoto(to, andPlay);

    public static bool IsActive(this Tween t) => t != null && !t.m_killed;
    public static bool IsPlaying(this Tween t) => t != null && !t.m_killed && t.m_playing;
    public static bool IsComplete(this Tween t) => t != null && t.m_complete;
    public static bool IsBackwards(this Tween t) => t != null && t.m_backwards;
    public static bool IsInitialized(this Tween t) => t != null && t.m_started;
    public static float Delay(this Tween t) => t?.m_delay ?? 0f;
    public static float ElapsedDelay(this Tween t) => t?.m_elapsedDelay ?? 0f;
    public static float Duration(this Tween t, bool includeLoops = true) => t == null ? 0f : includeLoops ? t.FullDuration : t.m_duration;
    public static float Elapsed(this Tween t, bool includeLoops = true)
    {
        if (t == null) return 0f;
        if (includeLoops || t.m_duration <= 0f) return t.m_position;
        return t.m_position % t.m_duration;
    }
    public static float ElapsedPercentage(this Tween t, bool includeLoops = true)
    {
        float d = t.Duration(includeLoops);
        return d > 0f && !float.IsPositiveInfinity(d) ? t.Elapsed(includeLoops) / d : 0f;
    }
    public static int CompletedLoops(this Tween t) => t == null || t.m_duration <= 0f ? 0 : (int)(t.m_position / t.m_duration);

    /// <summary>A wait for routines: until the tween completes or is killed.</summary>
    public static CustomYieldInstruction WaitForCompletion(this Tween t) => new TweenWait(t, false);

    /// <summary>A wait for routines: until the tween is killed.</summary>
    public static CustomYieldInstruction WaitForKill(this Tween t) => new TweenWait(t, true);

    private sealed class TweenWait : CustomYieldInstruction
    {
        private readonly Tween m_tween;
        private readonly bool m_untilKill;

        public TweenWait(Tween t, bool untilKill)
        {
            m_tween = t;
            m_untilKill = untilKill;
        }

        public override bool keepWaiting => m_tween != null && !m_tween.m_killed && (m_untilKill || !m_tween.m_complete);
    }
}
