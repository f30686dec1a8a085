/*
 * Checks the tween engine by running a fixed number of frames and comparing values, callbacks and
 * active counts with results worked out by hand. A frame counts as 1/60 s, so 30 frames are half a
 * second. SetUpdate(true) puts a tween on real time, while the others follow Time.timeScale.
 * Single tweens come first, then sequences that nest tweens, callbacks and pauses on one timeline,
 * then kills from inside callbacks and looping sequences. The end checks mostly run a frame or
 * more past the nominal end, so rounding in the summed frame times cannot decide the result.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Tweens;

public class TweenTests : EngineTestBase
{
    private float m_value;

    /// <summary>
    /// The getter supplies the start value from m_value, so a test that relies on a start of 0 sets
    /// the field first or leaves it at its default.
    /// </summary>
    private TweenerCore<float> Value(float end, float duration) => DOTween.To(() => m_value, v => m_value = v, end, duration);

    /// <summary>
    /// Linear rows follow 10 * time: 45 frames are 0.75 s, less the 0.5 s delay leaves 0.25 s, so
    /// 2.5. At half speed 60 frames count as 0.5 s, so 5. InQuad at the half is 0.5 * 0.5 * 10 =
    /// 2.5 and OutQuad mirrors it at 7.5. The bounce and elastic rows run past the end, where the
    /// value must be exactly the target.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, Ease.Linear, 30, 5f)]
    [InlineData(false, 0f, 0f, Ease.Linear, 30, 0f)]      // stopped game time holds a scaled tween
    [InlineData(true, 0f, 0f, Ease.Linear, 30, 5f)]       // ...but not an unscaled one
    [InlineData(true, 0f, 0.5f, Ease.Linear, 45, 2.5f)]   // the delay runs in the tween's own time too
    [InlineData(false, 0.5f, 0f, Ease.Linear, 60, 5f)]
    [InlineData(true, 0f, 0f, Ease.InQuad, 30, 2.5f)]
    [InlineData(true, 0f, 0f, Ease.OutQuad, 30, 7.5f)]
    [InlineData(true, 0f, 0f, Ease.InOutSine, 30, 5f)]
    [InlineData(true, 0f, 0f, Ease.OutBounce, 61, 10f)]
    [InlineData(true, 0f, 0f, Ease.InElastic, 90, 10f)]
    public void A_tween_has_its_value_at_fixed_times(bool unscaled, float timeScale, float delay, Ease ease, int frames, float expected)
    {
        Time.timeScale = timeScale;
        m_value = 0f;
        var t = Value(10f, 1f).SetEase(ease).SetDelay(delay).SetUpdate(unscaled);
        Engine.RunFrames(frames);
        Assert.Equal(expected, m_value, 3);
        float elapsed = frames / 60f * (unscaled ? 1f : timeScale) - delay;
        // A finished tween kills itself, so it must be inactive just when its own time has passed
        // 1 s. For 61 unscaled frames that is 1.017 s; with time stopped it is 0 and the tween
        // stays active. The small margin keeps float error out of the comparison.
        Assert.Equal(elapsed > 1.001f, !t.IsActive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tween_made_late_in_a_long_frame_counts_only_the_time_after_it(bool unscaled)
    {
        // A frame that has already taken 1.5 s (a scene load, a slow window) when the tween is made:
        // the tween, with its delay, must not be advanced by that time.
        Engine.RunFrames(1);
        // The clock moves between two frames, so the next frame's delta includes 1.5 s from before
        // the tweens existed.
        Clock.Advance(1.5);
        m_value = 0f;
        var fadeIn = Value(10f, 0.5f).SetEase(Ease.Linear).SetUpdate(unscaled);
        float other = 0f;
        var delayed = DOTween.To(() => other, v => other = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(2f).SetUpdate(unscaled);
        Engine.RunFrames(1);
        // One ordinary frame moves the value by 10 / 30 = 0.33. Had the 1.5 s been counted, the
        // half-second tween would already stand at 10.
        Assert.InRange(m_value, 0f, 0.5f);
        Engine.RunFrames(30);
        Assert.Equal(10f, m_value, 3);
        Assert.Equal(0f, other);
        // That makes 135 frames, or 2.25 s: 0.25 s past the delay, half of the 0.5 s move, so
        // about 5. The 16 frames after it reach 2.52 s, just beyond the end at 2.5 s.
        Engine.RunFrames(104);
        // Game time clamps the long frame itself, so a scaled tween may count a little less of it.
        Assert.InRange(other, 4.5f, 5.01f);
        Assert.True(delayed.IsActive());
        Engine.RunFrames(16);
        Assert.False(delayed.IsActive());
        Assert.False(fadeIn.IsActive());
    }

    /// <summary>
    /// 90 frames are one and a half loops. Restart is halfway up again at 5, Yoyo halfway down at
    /// 5, and Incremental starts its second loop from 10 and stands at 15. At 135 frames Yoyo is a
    /// quarter into its third loop, which runs forward again, so 2.5; for the same reason it ends
    /// on 10. Three incremental loops end on 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 90, 5f)]
    [InlineData(LoopType.Yoyo, 90, 5f)]
    [InlineData(LoopType.Yoyo, 135, 2.5f)]
    [InlineData(LoopType.Yoyo, 181, 10f)]
    [InlineData(LoopType.Incremental, 90, 15f)]
    [InlineData(LoopType.Incremental, 300, 30f)]
    public void Loops_repeat_the_way_their_type_says(LoopType type, int frames, float expected)
    {
        int steps = 0;
        Value(10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).SetUpdate(true).OnStepComplete(() => steps++);
        Engine.RunFrames(frames);
        Assert.Equal(expected, m_value, 3);
        // Whole seconds equal finished loops, capped at the three set: 135 frames give 2, 300
        // frames give 3 and not 5.
        Assert.Equal(Math.Min(3, frames / 60), steps);
    }

    [Fact]
    public void Play_pause_rewind_restart_complete_backwards_and_kill()
    {
        var go = new GameObject("Mover");
        int completed = 0, rewound = 0;
        // Without SetAutoKill(false) the tween would be gone after completing, and the later
        // PlayBackwards would have nothing to run.
        var t = go.transform.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false).SetUpdate(true)
            .OnComplete(() => completed++).OnRewind(() => rewound++);

        Engine.RunFrames(30);
        Assert.Equal(0f, go.transform.localPosition.x, 3); // still in its delay
        Engine.RunFrames(30);
        Assert.Equal(5f, go.transform.localPosition.x, 3);
        t.Pause();
        Engine.RunFrames(10);
        Assert.Equal(5f, go.transform.localPosition.x, 3);

        t.Rewind();
        Assert.Equal(0f, go.transform.localPosition.x, 3);
        Assert.Equal(1, rewound);
        Assert.False(t.IsPlaying());

        t.Restart(); // the delay plays again
        Engine.RunFrames(30);
        Assert.Equal(0f, go.transform.localPosition.x, 3);
        Engine.RunFrames(15);
        Assert.Equal(2.5f, go.transform.localPosition.x, 3);

        // Complete jumps to the end and fires the callback at once; the five frames afterwards
        // show that it does not fire a second time.
        t.Complete();
        Assert.Equal(10f, go.transform.localPosition.x, 3);
        Assert.True(t.IsComplete());
        Assert.Equal(1, completed);
        Engine.RunFrames(5);
        Assert.Equal(1, completed);

        t.PlayBackwards();
        Engine.RunFrames(30);
        Assert.Equal(5f, go.transform.localPosition.x, 3);
        // Another 30 frames bring it back to the start, so 40 overshoot a little. Arriving there
        // backwards counts as a rewind, the second after the explicit one.
        Engine.RunFrames(40);
        Assert.Equal(0f, go.transform.localPosition.x, 3);
        Assert.Equal(2, rewound);
        Assert.False(t.IsPlaying());

        t.Kill();
        Assert.False(t.IsActive());
        // Restart on a killed tween must do nothing. 90 frames would cover the 0.5 s delay and the
        // whole move, so a revived tween would show up as 10 instead of 0.
        t.Restart();
        Engine.RunFrames(90);
        Assert.Equal(0f, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_by_itself()
    {
        var go = new GameObject("Doomed");
        int completed = 0;
        go.transform.DOScale(3f, 1f).OnComplete(() => completed++);
        var group = new GameObject("Group").AddComponent<CanvasGroup>();
        // Here the fade's target is known only to the inner tween, so the sequence around it has
        // to end as well for the active count to reach 0.
        DOTween.Sequence().Append(group.DOFade(0f, 1f)).OnComplete(() => completed++);
        Engine.RunFrames(10);
        Object.Destroy(go);
        Object.Destroy(group.gameObject);
        Engine.RunFrames(120);
        Assert.Equal(0, completed);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    /// <summary>
    /// With elasticity 1 the scale swings through its start value to the other side; with 0 it only
    /// goes out and returns. The 70 frames outlast the one-second punch, so the last check sees it
    /// at rest.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_punch_swings_and_settles_back(float elasticity, bool goesBelow)
    {
        var go = new GameObject("Label");
        go.transform.DOPunchScale(new Vector3(2, 2, 2), 1f, 1, elasticity).SetUpdate(true);
        float min = 1f, max = 1f;
        for (int i = 0; i < 70; i++)
        {
            Engine.Step();
            min = Math.Min(min, go.transform.localScale.x);
            max = Math.Max(max, go.transform.localScale.x);
        }
        Assert.True(max > 1.5f);
        Assert.Equal(goesBelow, min < 0.9f);
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    [Fact]
    public void Rotations_take_the_shortest_way()
    {
        var go = new GameObject("Needle");
        // From 350 to 10 degrees the short way is 20 degrees through 360, so halfway the needle
        // points at 0. The long way round would have it at 180.
        go.transform.rotation = Quaternion.Euler(0, 0, 350);
        go.transform.DORotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear).SetUpdate(true);
        Engine.RunFrames(30);
        Assert.True(Quaternion.Angle(go.transform.rotation, Quaternion.identity) < 0.1f);
    }

    [Fact]
    public void The_frame_step_allocates_nothing_for_running_tweens()
    {
        var go = new GameObject("Many");
        var img = new GameObject("Img", typeof(RectTransform)).AddComponent<Image>();
        for (int i = 0; i < 50; i++) go.transform.DOLocalMove(new Vector3(i, i, i), 10f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 0; i < 20; i++) img.DOFade(0f, 10f).SetUpdate(true);
        DOTween.Sequence().Append(go.transform.DOScale(2f, 5f)).AppendInterval(1f).Append(img.DOColor(Color.red, 5f));
        // A first step outside the measurement lets the tweens do their one-time start work, such
        // as reading start values, which may allocate.
        DOTween.Update(0.01f, 0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 steps of 0.01 s are 2 s, less than the shortest running part of 5 s. Nothing
        // completes, loops or moves on to the next part while allocations are counted.
        for (int i = 0; i < 200; i++) DOTween.Update(0.01f, 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Covers the timeline of a sequence: where its parts start, what a kill or rewind does to them,
/// and parts of zero length.
/// </summary>
public class SequenceTests : EngineTestBase
{
    [Fact]
    public void Sequence_runs_its_parts_in_order_with_joins_callbacks_and_intervals()
    {
        var go = new GameObject("Box");
        var log = new List<string>();
        // Append places a part at the current end, Join beside the last appended one, and
        // InsertCallback at an absolute time without making the sequence longer. The length is
        // therefore 1 + 1 + 0.5 = 2.5 s, and "quarter" fires before "first leg" although it is
        // added later.
        var seq = DOTween.Sequence()
            .Append(go.transform.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("first leg"))
            .Append(go.transform.DOLocalMoveX(20f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("second leg")))
            .Join(go.transform.DOScale(2f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("after pause"))
            .InsertCallback(0.25f, () => log.Add("quarter"))
            .SetUpdate(true)
            .OnComplete(() => log.Add("done"));
        // With game time stopped, only the sequence's own SetUpdate(true) can move the parts,
        // which have no such setting themselves.
        Time.timeScale = 0f;

        Assert.Equal(2.5f, seq.Duration(), 4);
        Engine.RunFrames(30);
        Assert.Equal(5f, go.transform.localPosition.x, 3);
        Assert.Equal(1f, go.transform.localScale.x, 3);
        // 90 frames are 1.5 s, halfway through the second leg: 10 + 5 = 15, and the joined scale
        // is halfway from 1 to 2.
        Engine.RunFrames(60);
        // The second move starts where the first ended, with the scale running beside it.
        Assert.Equal(15f, go.transform.localPosition.x, 3);
        Assert.Equal(1.5f, go.transform.localScale.x, 3);
        Assert.Equal(new[] { "quarter", "first leg" }, log);
        Engine.RunFrames(61);
        Assert.Equal(20f, go.transform.localPosition.x, 3);
        Assert.Equal(new[] { "quarter", "first leg", "second leg", "after pause", "done" }, log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void A_killed_sequence_freezes_and_completes_nothing()
    {
        var go = new GameObject("Box");
        bool done = false, innerDone = false;
        var seq = DOTween.Sequence()
            .Append(go.transform.DOLocalMoveY(10f, 1f).SetEase(Ease.Linear).OnComplete(() => innerDone = true))
            .Append(go.transform.DOLocalMoveY(0f, 1f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        Engine.RunFrames(30);
        seq.Kill();
        // Two seconds are more than the 1.5 s that were left, so a sequence still running would
        // have moved the box away from 5 and set both flags.
        Engine.RunFrames(120);
        Assert.Equal(5f, go.transform.localPosition.y, 3);
        Assert.False(done);
        Assert.False(innerDone);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void A_fade_in_hold_and_cut_sequence_on_the_real_time_clock()
    {
        var text = new GameObject("Inform", typeof(RectTransform)).AddComponent<Text>();
        text.color = Color.white;
        int hidden = 0;
        Time.timeScale = 0f;
        // The two fades of zero length act as cuts: the first sets alpha to 0 at the start, the
        // last sets it at 3 s. Between them lie a 1.5 s fade in and a 1.5 s hold.
        DOTween.Sequence()
            .Append(text.DOFade(0f, 0f))
            .Append(text.DOFade(1f, 1.5f).SetEase(Ease.Linear))
            .AppendInterval(1.5f)
            .Append(text.DOFade(0f, 0f))
            .SetUpdate(true)
            .OnComplete(() => hidden++);

        // The opening cut and the first 1/60 s of the fade share this frame, so alpha is about
        // 0.011 rather than the white text's 1.
        Engine.RunFrames(1);
        Assert.True(text.color.a < 0.02f);
        Engine.RunFrames(44);
        Assert.Equal(0.5f, text.color.a, 3);
        // 120 frames are 2 s, inside the hold; the 65 after it end at 3.08 s, past the final cut.
        Engine.RunFrames(75);
        Assert.Equal(1f, text.color.a, 3);
        Assert.Equal(0, hidden);
        Engine.RunFrames(65);
        Assert.Equal(0f, text.color.a, 3);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void Rewinding_a_sequence_puts_every_part_back_at_its_start()
    {
        var go = new GameObject("Box");
        int rewound = 0;
        var seq = DOTween.Sequence()
            .Append(go.transform.DOLocalMoveX(4f, 1f).SetEase(Ease.Linear))
            .Append(go.transform.DOScale(3f, 1f).SetEase(Ease.Linear))
            .SetAutoKill(false)
            .OnRewind(() => rewound++);
        // At 1.5 s the move is finished and the scale is halfway, so the rewind must undo a
        // completed part as well as a running one.
        Engine.RunFrames(90);
        seq.Rewind();
        Assert.Equal(0f, go.transform.localPosition.x, 3);
        Assert.Equal(1f, go.transform.localScale.x, 3);
        Assert.Equal(1, rewound);
        seq.Restart();
        Engine.RunFrames(150);
        Assert.Equal(4f, go.transform.localPosition.x, 3);
        Assert.Equal(3f, go.transform.localScale.x, 3);
        Assert.True(seq.IsComplete());
    }
}

public class TweenKillInsideCallbackTests : EngineTestBase
{
    private float m_value;

    public static TheoryData<string> Cases => new() { "tweener killed in its update", "sequence killed by its own callback", "tweener killed in its completion" };

    /// <summary>A tween killed from inside one of its own callbacks stops there: no completion after the kill, one kill notice.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tween_killed_inside_its_own_callback_completes_nothing_afterwards(string which)
    {
        var log = new List<string>();
        Tween t = null;
        switch (which)
        {
            case "tweener killed in its update":
                // The lambda captures the variable t, which is assigned before the first frame
                // runs it. It kills in the very step that reaches 1, when completion would come
                // next.
                t = DOTween.To(() => m_value, v => m_value = v, 1f, 0.1f).SetUpdate(true)
                    .OnUpdate(() => { if (m_value >= 1f) t.Kill(); });
                break;
            case "sequence killed by its own callback":
                float other = 0f;
                // The last part has zero length and starts at 0.1 s, the same moment as the
                // killing callback. One step could run both, so the kill has to stop the sequence
                // in the middle of a step.
                t = DOTween.Sequence()
                    .Append(DOTween.To(() => m_value, v => m_value = v, 1f, 0.1f))
                    .AppendCallback(() => t.Kill())
                    .Append(DOTween.To(() => other, v => other = v, 1f, 0f).OnComplete(() => log.Add("inner after kill")))
                    .SetUpdate(true);
                break;
            default:
                t = DOTween.To(() => m_value, v => m_value = v, 1f, 0.1f).SetUpdate(true);
                // Kill(true) asks for completion before the kill. The tween is already completing
                // here, so "complete" must still be logged only once.
                t.OnComplete(() => { log.Add("complete"); t.Kill(true); });
                break;
        }
        if (which != "tweener killed in its completion") t.OnComplete(() => log.Add("complete"));
        t.OnKill(() => log.Add("kill"));

        Engine.RunFrames(30);
        Assert.False(t.IsActive());
        Assert.Equal(which == "tweener killed in its completion" ? new[] { "complete", "kill" } : new[] { "kill" }, log);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }
}

public class SequenceLoopTests : EngineTestBase
{
    [Theory]
    [InlineData(LoopType.Restart, 1)]
    [InlineData(LoopType.Restart, 3)]
    [InlineData(LoopType.Incremental, 2)]
    public void Each_loop_of_a_sequence_fires_each_of_its_callbacks_once(LoopType type, int loops)
    {
        float v = 0f;
        var log = new List<string>();
        DOTween.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(DOTween.To(() => v, x => v = x, 1f, 1f))
            .InsertCallback(0.5f, () => log.Add("mid"))
            .AppendCallback(() => log.Add("end"))
            .SetLoops(loops, type)
            .SetUpdate(true);
        // Ten frames beyond the last loop show that nothing fires late. "end" of one loop and
        // "start" of the next fall on the same moment, which is where a callback could be lost or
        // doubled; three loops must log exactly nine entries.
        Engine.RunFrames(60 * loops + 10);
        var expected = Enumerable.Range(0, loops).SelectMany(_ => new[] { "start", "mid", "end" });
        Assert.Equal(expected, log);
    }
}
