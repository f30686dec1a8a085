namespace NightCourier.Platform;

/// <summary>
/// Tweens and callbacks placed on one timeline: appended one after another, joined to run with the
/// previous one, inserted at a time, with intervals. A tween placed in a sequence is controlled only by
/// the sequence; its own delay becomes part of its place. Each tween reads its start value when the
/// sequence first reaches it, so chained moves of the same value follow on from each other.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween tween;
        public TweenCallback callback;
        public float start;
    }

    private readonly List<Item> m_items = new();
    private float m_lastAppendStart;
    private float m_cursor = -1f;
    private int m_cursorLoop;

    internal Sequence()
    {
        m_ease = Ease.Linear;
    }

    public Sequence Append(Tween t) => Insert(m_duration, t, true);

    public Sequence Join(Tween t) => Insert(m_lastAppendStart, t, false);

    public Sequence Insert(float atPosition, Tween t) => Insert(atPosition, t, false);

    public Sequence Prepend(Tween t)
    {
        if (!CanNest(t)) return this;
        float length = t.m_delay + t.FullDuration;
        Shift(length);
        Insert(0f, t, false);
        m_lastAppendStart = 0f;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        m_lastAppendStart = m_duration;
        m_duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        Shift(Math.Max(0f, interval));
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(m_duration, callback);

    public Sequence PrependCallback(TweenCallback callback) => InsertCallback(0f, callback);

    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        if (callback == null) return this;
        m_items.Add(new Item { callback = callback, start = Math.Max(0f, atPosition) });
        m_duration = Math.Max(m_duration, atPosition);
        return this;
    }

    private Sequence Insert(float at, Tween t, bool isAppend)
    {
        if (!CanNest(t)) return this;
        at = Math.Max(0f, at);
        if (isAppend) m_lastAppendStart = at;
        // The tween leaves the running list; its delay becomes part of its place.
        t.m_parent = this;
        t.m_playing = false;
        float start = at + t.m_delay;
        t.m_delay = 0f;
        t.m_elapsedDelay = 0f;
        m_items.Add(new Item { tween = t, start = start });
        m_duration = Math.Max(m_duration, start + t.FullDuration);
        return this;
    }

    private bool CanNest(Tween t)
    {
        if (t == null || t.m_killed) return false;
        if (m_started)
        {
            Debug.LogError("A sequence cannot be changed after it has started.");
            return false;
        }
        if (t.m_parent != null || ReferenceEquals(t, this))
        {
            Debug.LogError("This tween is already inside a sequence.");
            return false;
        }
        if (float.IsPositiveInfinity(t.FullDuration))
        {
            Debug.LogError("A tween with endless loops cannot go in a sequence.");
            return false;
        }
        return true;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            var it = m_items[i];
            it.start += by;
            m_items[i] = it;
        }
        m_duration += by;
        m_lastAppendStart += by;
    }

    internal override void Startup() { }

    internal void ResetCursor()
    {
        m_cursor = -1f;
        m_cursorLoop = 0;
    }

    internal override void Render(float position, bool atEnd)
    {
        LoopFraction(position, atEnd, out float t, out int loop);
        float local = t * m_duration;
        if (loop != m_cursorLoop && m_loopType != LoopType.Yoyo && m_cursor >= 0f)
        {
            // A new loop: finish the last one, put everything back at its start (the callbacks on the
            // way back are not crossed, only jumped over), then play on.
            if (loop > m_cursorLoop) { RenderLocal(m_duration); RenderLocal(0f, false); m_cursor = -1f; }
        }
        m_cursorLoop = loop;
        RenderLocal(local);
    }

    private void RenderLocal(float local, bool callbacks = true)
    {
        float prev = m_cursor;
        if (local >= prev)
        {
            for (int i = 0; i < m_items.Count && !m_killed; i++)
            {
                var it = m_items[i];
                if (it.callback != null)
                {
                    if (it.start > prev && it.start <= local) Fire(it.callback);
                }
                else Place(it.tween, local - it.start);
            }
        }
        else
        {
            for (int i = m_items.Count - 1; i >= 0 && !m_killed; i--)
            {
                var it = m_items[i];
                if (it.callback != null)
                {
                    if (callbacks && it.start <= prev && it.start > local) Fire(it.callback);
                }
                else Place(it.tween, local - it.start);
            }
        }
        m_cursor = local;
    }

    /// <summary>Moves a placed tween to its own time <paramref name="raw"/> (negative: not reached yet).</summary>
    private static void Place(Tween t, float raw)
    {
        float full = t.FullDuration;
        if (raw < 0f && !t.m_started) return;
        bool atEnd = full <= 0f ? raw >= 0f : raw >= full;
        if (atEnd && t.m_complete) return;
        float pos = Math.Clamp(raw, 0f, full);
        if (!atEnd && pos <= 0f && t.m_started && t.m_position <= 0f && !t.m_complete) return;
        bool wasComplete = t.m_complete;
        bool wasMoved = t.m_position > 0f || wasComplete;
        t.m_position = pos;
        t.EnsureStarted();
        t.Render(pos, atEnd);
        Fire(t.onUpdate);
        t.m_complete = atEnd;
        if (atEnd && !wasComplete) Fire(t.onComplete);
        else if (!atEnd && pos <= 0f && wasMoved) Fire(t.onRewind);
    }

    internal override void KillNested()
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            var t = m_items[i].tween;
            if (t == null || t.m_killed) continue;
            t.m_killed = true;
            t.KillNested();
            Fire(t.onKill);
        }
    }

    internal bool ReferencesTarget(object targetOrId)
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            var t = m_items[i].tween;
            if (t == null) continue;
            if (Equals(t.target, targetOrId) || Equals(t.id, targetOrId)) return true;
            if (t is Sequence s && s.ReferencesTarget(targetOrId)) return true;
        }
        return false;
    }

    /// <summary>True when a placed tween's target object has been destroyed.</summary>
    internal bool AnyTargetGone()
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            var t = m_items[i].tween;
            if (t == null) continue;
            if (t.TargetGone) return true;
            if (t is Sequence s && s.AnyTargetGone()) return true;
        }
        return false;
    }
}
