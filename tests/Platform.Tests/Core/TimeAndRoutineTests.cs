/*
 * Drives the engine frame by frame and checks fixed steps, scaled and real time, coroutines and
 * work posted from other threads. Host is an empty carrier for coroutines that also counts its
 * FixedUpdate calls. The iterator methods write marks to a list passed in by the test, and
 * comparing that list between calls to Engine.Step shows in which frame, and in what order, each
 * routine resumed. StartCoroutine runs a routine up to its first yield before it returns, which
 * several tests rely on.
 */
using System.Collections;

namespace NightCourier.Platform.Tests.Core;

public class TimeAndRoutineTests : EngineTestBase
{
    private sealed class Host : MonoBehaviour
    {
        public int FixedSteps;
        protected override void FixedUpdate() => FixedSteps++;
    }

    private static Host MakeHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// The expected count is frame time × frames × scale / 0.02: 60 frames of 1/60 s at half speed
    /// give 0.5 / 0.02 = 25. In the last row 3 × 1/3 s gives 50.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 60, 1f, 50)] // 1 s of frames at 0.02 s steps
    [InlineData(0.05, 20, 1f, 50)]
    [InlineData(1.0 / 60.0, 60, 0.5f, 25)] // half speed
    [InlineData(1.0 / 60.0, 60, 0f, 0)] // paused
    [InlineData(1.0, 3, 1f, 50)] // long frames are clamped to a third of a second (16 or 17 steps each)
    public void FixedStepsFollowTheScaledAccumulator(double frame, int frames, float scale, int expected)
    {
        Clock.FrameStep = frame;
        var host = MakeHost();
        Engine.Step(); // Start
        // Forgets steps taken in the starting frame, which ran before the scale was set.
        host.FixedSteps = 0;
        Time.timeScale = scale;
        Engine.RunFrames(frames);
        // One step either way is allowed, since time left in the accumulator at the start or end
        // can shift the count.
        Assert.InRange(host.FixedSteps, expected - 1, expected + 1);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledWaitsButNotRealTimeWaits()
    {
        var host = MakeHost();
        var marks = new List<string>();
        host.StartCoroutine(Wait(new WaitForSeconds(0.5f), "scaled", marks));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), "real", marks));
        // Both routines are already waiting by now, so the pause hits waits in progress.
        Time.timeScale = 0;
        Engine.RunFrames(60);
        Assert.Equal(new[] { "real" }, marks);
        Assert.Equal(0f, Time.time);
        Assert.InRange(Time.unscaledTime, 0.99f, 1.01f);
        Time.timeScale = 1;
        // The 60 frames above came to about a second, so 40 give about 0.67 s, enough for the 0.5
        // s scaled wait that had made no progress.
        Engine.RunFrames(40);
        Assert.Equal(new[] { "real", "scaled" }, marks);
    }

    private static IEnumerator Wait(object wait, string mark, List<string> marks)
    {
        yield return wait;
        marks.Add(mark);
    }

    [Fact]
    public void RoutinesRunTheirFirstStepAtOnceAndNest()
    {
        var host = MakeHost();
        var log = new List<string>();
        var outer = host.StartCoroutine(Outer(host, log));
        // No frame has run yet: the nested iterator also takes its first step inside
        // StartCoroutine.
        Assert.Equal(new[] { "outer-start", "inner-start" }, log);
        Engine.Step();
        // When the inner iterator ends, the outer one goes on in the same frame instead of losing
        // one.
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "after-inner" }, log);
        Engine.RunUntil(() => !outer.IsRunning, 100);
        Assert.Equal("after-routine", log[^1]);
        Assert.Equal(CoroutineResult.Completed, outer.Result);
    }

    private static IEnumerator Outer(Host host, List<string> log)
    {
        log.Add("outer-start");
        // A bare iterator is yielded here and a started coroutine two lines on; the outer routine
        // must wait for both forms.
        yield return Inner(log);
        log.Add("after-inner");
        yield return host.StartCoroutine(Counted(3));
        yield return new WaitUntil(() => Time.frameCount > 5);
        log.Add("after-routine");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner-start");
        yield return null;
        log.Add("inner-end");
    }

    private static IEnumerator Counted(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    /// <summary>
    /// Covers three ways to end: an explicit stop, an exception inside a frame, and switching off
    /// the host object. The results list also fixes the order in which Finished is raised.
    /// </summary>
    [Fact]
    public void StoppingOrFailingEndsTheRoutineAndSaysWhy()
    {
        var host = MakeHost();
        var results = new List<CoroutineResult>();
        var stopped = host.StartCoroutine(Counted(100));
        stopped.Finished += c => results.Add(c.Result);
        var faulted = host.StartCoroutine(Fails());
        faulted.Finished += c => results.Add(c.Result);
        var inactive = host.StartCoroutine(Counted(100));
        inactive.Finished += c => results.Add(c.Result);

        host.StopCoroutine(stopped);
        Engine.Step();
        host.gameObject.SetActive(false);

        Assert.Equal(new[] { CoroutineResult.Stopped, CoroutineResult.Faulted, CoroutineResult.Stopped }, results);
        Assert.IsType<InvalidOperationException>(faulted.Exception);
        Assert.Equal(0, Engine.RunningRoutines);
    }

    private static IEnumerator Fails()
    {
        // Yields first so that the exception comes in a later frame, after the test has subscribed
        // to Finished.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void EndOfFrameAndFixedUpdateWaitsResumeAtTheirMoments()
    {
        var host = MakeHost();
        var log = new List<string>();
        host.StartCoroutine(Moments(log));
        Engine.Step();
        Engine.Step();
        // The first frame ends the first wait; the second must contain a fixed step, or the last
        // mark would be missing.
        Assert.Equal(new[] { "end-of-frame", "fixed:True" }, log);
    }

    private static IEnumerator Moments(List<string> log)
    {
        yield return new WaitForEndOfFrame();
        log.Add("end-of-frame");
        yield return new WaitForFixedUpdate();
        log.Add("fixed:" + Time.inFixedTimeStep);
    }

    [Fact]
    public void PostedWorkRunsOnTheMainThreadInTheLoop()
    {
        int threadId = -1;
        var t = new Thread(() => MainThread.Post(() => threadId = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        // The poster has finished, yet nothing has run: Post only queues the action until a frame
        // picks it up.
        Assert.Equal(-1, threadId);
        Engine.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, threadId);
    }
}
