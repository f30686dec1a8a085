/*
 * Checks the timing and lifetime rules of InvokeSystem: delayed, conditional, repeating and timer
 * calls, the abort of endless waits, and stopping. Each test starts a routine, moves the base
 * class's manual clock on with RunSeconds or Engine.RunFrames, then compares call counts, handles
 * or the lines gathered in Logs. Because time comes from that clock, a two-minute delay is just
 * 7,200 frames. The private iterators record their progress in a list, which shows how far they
 * ran.
 */
using System.Collections;
using Korvel;

namespace NightCourier.Game.Tests.Framework;

public class InvokeSystemTests : FrameworkTestBase
{
    [Fact]
    public void Delayed_call_runs_in_real_time_even_when_paused()
    {
        // Freezing game time leaves only real time to bring the call due. The runs below are 114
        // and 12 frames, so the 2 s mark is crossed at 2.1 s.
        Time.timeScale = 0f;
        int calls = 0;
        InvokeSystem.Invoke(() => calls++, 2f);
        RunSeconds(1.9);
        Assert.Equal(0, calls);
        RunSeconds(0.2);
        Assert.Equal(1, calls);
        Assert.NotNull(GameObject.Find("InvokeSystemBehaviour"));
    }

    [Fact]
    public void Zero_delay_calls_inside_the_start()
    {
        int calls = 0;
        // No frame runs between this call and the check, so the callback has to run synchronously
        // within Invoke.
        InvokeSystem.Invoke(() => calls++, 0f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(120f)]
    public void Long_delays_are_not_cut_by_the_abort(float delay)
    {
        // Chest timers wait minutes; a requested delay is no runaway routine.
        int calls = 0;
        InvokeSystem.Invoke(() => calls++, delay);
        RunSeconds(delay - 1);
        Assert.Equal(0, calls);
        RunSeconds(1.1);
        Assert.Equal(1, calls);
        Assert.Equal(0, Count(LogType.Exception, "Coroutine Duration"));
    }

    [Fact]
    public void A_wait_that_never_ends_is_aborted_after_40_seconds_with_the_owner_named()
    {
        var owner = new GameObject("Owner").AddComponent<InvokeSystemBehaviour>();
        bool called = false;
        // The predicate never holds, so only the 40-second limit can end the wait: 2,394 frames
        // stop just short of it and 30 more pass it.
        InvokeSystem.InvokeUntil(owner, () => called = true, () => false);
        RunSeconds(39.9);
        Assert.Equal(0, Count(LogType.Exception, "Coroutine Duration"));
        RunSeconds(0.5);
        Assert.False(called);
        Assert.Equal(1, Count(LogType.Exception, "Coroutine Duration > 40 : Owner (InvokeSystemBehaviour)"));
    }

    [Fact]
    public void InvokeUntil_calls_when_the_predicate_holds()
    {
        bool go = false;
        int calls = 0;
        InvokeSystem.InvokeUntil(() => calls++, () => go);
        Engine.RunFrames(5);
        Assert.Equal(0, calls);
        go = true;
        Engine.RunFrames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Repeating_call_runs_at_each_step_and_once_at_the_end()
    {
        var times = new List<double>();
        // A step of 1 s over 3 s gives calls at 0, 1, 2 and 3 s after the first, hence four; the
        // tolerance of 0.05 s is three frames.
        var h = InvokeSystem.InvokeRepeating(() => times.Add(Time.realtimeSinceStartupAsDouble), 1f, 3f, 0f, true);
        RunSeconds(5);
        Assert.False(h.IsRunning);
        Assert.Equal(4, times.Count);
        for (int i = 0; i < 4; i++) Assert.InRange(times[i] - times[0], i - 0.05, i + 0.05);
    }

    [Fact]
    public void Endless_repeating_call_keeps_running_until_stopped()
    {
        int calls = 0;
        // A duration of 0 sets no end. Calls fall at 0, 10 and so on up to 60 s, which makes seven
        // in 65 s, and passing 40 s must not trigger the abort.
        var h = InvokeSystem.InvokeRepeating(() => calls++, 10f, 0f, 0f, true);
        RunSeconds(65);
        Assert.True(h.IsRunning);
        Assert.Equal(7, calls);
        InvokeSystem.StopCoroutineNullCheck(null, h, null);
        Assert.False(h.IsRunning);
        Assert.Equal(0, Count(LogType.Exception, "Coroutine Duration"));
    }

    [Fact]
    public void Timer_reports_the_remainder_and_holds_while_paused()
    {
        var left = new List<float>();
        int finished = 0;
        InvokeSystem.InvokeTimer(null, 5f, () => finished++, l => left.Add(l), false);
        Assert.InRange(left[0], 4.99f, 5f);
        RunSeconds(1);
        float atOne = left[^1];
        Assert.InRange(atOne, 3.9f, 4.1f);
        Time.timeScale = 0f;
        RunSeconds(1);
        Assert.Equal(atOne, left[^1], 3);
        Time.timeScale = 1f;
        // The paused second does not count: 1 s before it plus 4.2 s here makes 5.2 s, enough to
        // finish the 5 s timer.
        RunSeconds(4.2);
        Assert.Equal(1, finished);
        Assert.All(left, l => Assert.True(l > 0));
        for (int i = 1; i < left.Count; i++) Assert.True(left[i] <= left[i - 1]);
    }

    private static IEnumerator ThrowsInThirdStep(List<int> steps)
    {
        steps.Add(1);
        yield return null;
        steps.Add(2);
        yield return null;
        throw new InvalidOperationException("third");
    }

    private static IEnumerator Outer(List<int> steps)
    {
        yield return ThrowsInThirdStep(steps);
        // Reached only if the outer routine resumes after its nested one threw, so a 99 in the
        // list would betray a chain that went on.
        steps.Add(99);
    }

    [Fact]
    public void An_exception_in_a_nested_routine_ends_the_chain_and_is_logged_once()
    {
        var steps = new List<int>();
        InvokeSystem.Invoke(Outer(steps));
        Engine.RunFrames(5);
        Assert.Equal(new[] { 1, 2 }, steps);
        Assert.Equal(1, Count(LogType.Exception, "third"));
    }

    [Fact]
    public void Routines_outlive_their_owner_and_scene()
    {
        SceneRegistry.Register("A", _ => { });
        SceneRegistry.Register("B", _ => { });
        SceneManager.LoadScene("A");
        Engine.Step();
        var owner = new GameObject("Owner").AddComponent<InvokeSystemBehaviour>();
        int calls = 0;
        InvokeSystem.Invoke(owner, () => calls++, 1f);
        SceneManager.LoadScene("B");
        RunSeconds(1.5);
        // The variable still holds its reference; the engine's own == reports a destroyed object
        // as null.
        Assert.True(owner == null);
        Assert.Equal(1, calls);
    }

    private static IEnumerator Forever(List<string> log, string tag)
    {
        while (true)
        {
            log.Add(tag);
            yield return null;
        }
    }

    [Fact]
    public void StopAndStart_stops_the_previous_routine_first()
    {
        var log = new List<string>();
        var h1 = InvokeSystem.StopAndStartCoroutine(null, Forever(log, "a"), (Coroutine)null);
        var h2 = InvokeSystem.StopAndStartCoroutine(null, Forever(log, "b"), h1);
        Assert.False(h1.IsRunning);
        Assert.True(h2.IsRunning);
        // Drops whatever "a" logged before it was stopped, so that only the next two frames are
        // judged.
        log.Clear();
        Engine.RunFrames(2);
        Assert.DoesNotContain("a", log);
    }
}
