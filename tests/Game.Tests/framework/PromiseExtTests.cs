/*
 * Checks the bridges that turn coroutines, tasks, engine operations and asset handles into
 * promises, and the wait that lets a coroutine pause on a promise. A test starts the work,
 * attaches Then, Catch or Progress callbacks that write to locals, and steps the engine until
 * those locals change. Failure, stopping and running out of time must all settle the promise as
 * rejected, so that no caller waits forever. The private iterators supply routines that end at
 * once, throw, never end or wait.
 */
using System.Collections;
using Korvel;

namespace NightCourier.Game.Tests.Framework;

public class PromiseExtTests : FrameworkTestBase
{
    private static IEnumerator Immediate() { yield break; }

    private static IEnumerator ThrowsInSecondStep(List<int> steps)
    {
        steps.Add(1);
        // Puts the throw in a later frame, which gives the test time to attach its Catch to a
        // pending promise.
        yield return null;
        throw new InvalidOperationException("second");
#pragma warning disable CS0162
        steps.Add(3);
#pragma warning restore CS0162
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_routine_that_ends_at_once_gives_an_already_resolved_promise()
    {
        var p = Immediate().RunAsPromise(null, -1);
        // No frame has run yet: a routine without a yield is finished within RunAsPromise, and
        // Then on a resolved promise calls back at once.
        Assert.Equal(PromiseState.Resolved, p.CurState);
        bool then = false;
        p.Then(() => then = true);
        Assert.True(then);
        Assert.NotNull(GameObject.Find("CoroutineContainer_Generated"));
    }

    [Fact]
    public void An_exception_rejects_with_that_exception_and_stops_the_routine()
    {
        var steps = new List<int>();
        Exception got = null;
        ThrowsInSecondStep(steps).RunAsPromise().Catch(e => got = e);
        Engine.RunFrames(3);
        Assert.Equal("second", Assert.IsType<InvalidOperationException>(got).Message);
        Assert.Equal(new[] { 1 }, steps);
        // The exception goes to the Catch handler alone and is not logged as well.
        Assert.Equal(0, Count(LogType.Exception, "second"));
    }

    [Fact]
    public void Stopping_the_handle_rejects_instead_of_leaving_the_promise_pending()
    {
        var run = Forever().RunAs();
        Engine.RunFrames(2);
        Assert.Equal(PromiseState.Pending, run.Promise.CurState);
        // Stop rejects synchronously, as no frame runs before the check. A Catch attached
        // afterwards still receives the stored exception.
        run.Coroutine.Stop();
        Assert.Equal(PromiseState.Rejected, run.Promise.CurState);
        Exception got = null;
        run.Promise.Catch(e => got = e);
        Assert.IsType<PromiseCancelledException>(got);
    }

    [Fact]
    public void An_abort_time_rejects_with_the_duration_message()
    {
        Exception got = null;
        // The wait never ends by itself, so the abort time of 5 s is what rejects it; 5.5 s of
        // frames pass that limit.
        new WaitUntil(() => false).RunAsPromise(null, 5f).Catch(e => got = e);
        RunSeconds(5.5);
        Assert.NotNull(got);
        Assert.StartsWith("Coroutine Duration > 5 : ", got.Message);
    }

    private static IEnumerator WaitsFor(IPromise p, List<string> log)
    {
        yield return WaitUntilPromises.Create(p);
        // Logging the state on resumption shows that the routine continued only after the promise
        // had settled, and which way.
        log.Add("resumed:" + p.CurState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitUntilPromises_resumes_after_the_promise_settles_either_way(bool resolve)
    {
        var p = new Promise();
        var log = new List<string>();
        WaitsFor(p, log).RunAsPromise();
        Engine.RunFrames(3);
        Assert.Empty(log);
        if (resolve) p.Resolve();
        else p.Reject(new InvalidOperationException("nope"));
        Engine.RunFrames(2);
        Assert.Equal(new[] { "resumed:" + (resolve ? "Resolved" : "Rejected") }, log);
        // Nothing catches the rejection of p, so it is logged once; waiting on a promise does not
        // count as handling its failure.
        Assert.Equal(resolve ? 0 : 1, Count(LogType.Exception, "nope"));
    }

    [Fact]
    public void Task_bridges_unwrap_aggregates_and_map_cancellation()
    {
        var inner = new InvalidOperationException("service");
        // Two nested layers of AggregateException check that unwrapping goes all the way down to
        // the very same inner exception.
        var faulted = Task.FromException(new AggregateException(new AggregateException(inner)));
        Exception got = null;
        faulted.AsPromise().Catch(e => got = e);
        Engine.RunUntil(() => got != null, 10);
        Assert.Same(inner, got);

        var cts = new CancellationTokenSource();
        // Task.FromCanceled demands a token that is already cancelled and throws otherwise.
        cts.Cancel();
        Exception cancelled = null;
        Task.FromCanceled<int>(cts.Token).AsPromise().Catch(e => cancelled = e);
        Engine.RunUntil(() => cancelled != null, 10);
        Assert.IsType<PromiseCancelledException>(cancelled);

        int value = 0;
        Task.FromResult(42).AsPromise().Then(v => value = v);
        // Zero marks "not yet called" here, so the task's result has to be something else.
        Engine.RunUntil(() => value != 0, 10);
        Assert.Equal(42, value);
    }

    [Fact]
    public void Engine_operation_bridge_resolves_when_done()
    {
        Resources.RegisterAsset("Tests/Any", new TextAsset("x"));
        var req = Resources.LoadAsync<TextAsset>("Tests/Any");
        float progress = 0;
        bool done = false;
        req.AsPromise().Progress(p => progress = p).Then(() => done = true);
        Engine.RunUntil(() => done, 20);
        Assert.True(done);
        Assert.Equal(1f, progress);
    }

    [Fact]
    public void Asset_handle_bridge_resolves_with_the_result_and_rejects_on_failure()
    {
        // Registrations are static and the base class does not reset them, so the test clears them
        // before and after its work.
        Addressables.ResetState();
        Resources.RegisterAsset("Tests/Ok", new TextAsset("ok"));
        Addressables.Register("ok-key", "Tests/Ok");
        TextAsset loaded = null;
        Addressables.LoadAssetAsync<TextAsset>("ok-key").AsPromise().Then(t => loaded = t);
        Engine.RunUntil(() => loaded != null, 20);
        Assert.Equal("ok", loaded!.text);

        Exception failed = null;
        float progress = 0;
        Addressables.LoadAssetAsync<TextAsset>("missing-key").AsPromise().Progress(p => progress = p).Catch(e => failed = e);
        Engine.RunUntil(() => failed != null, 20);
        Assert.NotNull(failed);
        // Progress reaches 1 on a failed load too, so a full bar does not mean success.
        Assert.Equal(1f, progress);
        Addressables.ResetState();
    }
}
