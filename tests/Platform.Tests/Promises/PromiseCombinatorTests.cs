/*
 * Checks how All, Race and Sequence join promises, and how progress and unhandled rejections
 * travel. Where order matters, the inputs start pending and are settled by hand, so a test chooses
 * which finishes first and can look at the state in between. Several scenarios run once with plain
 * and once with generic promises, as both must behave alike. The tests of unhandled rejections
 * subscribe to a static event, so they remove their handlers in a finally block to keep them out
 * of other tests.
 */
namespace NightCourier.Platform.Tests.Promises;

public class PromiseCombinatorTests
{
    [Fact]
    public void AllKeepsInputOrderWhateverTheResolveOrder()
    {
        var a = new Promise<string>();
        var b = new Promise<string>();
        var c = new Promise<string>();
        string[] got = null;
        var all = Promise<string>.All(a, b, c);
        all.Then(v => got = v.ToArray());

        // Settling c, then a, then b differs from the input order, so a list filled in order of
        // arrival would come out as c, a, b and fail.
        c.Resolve("c");
        a.Resolve("a");
        Assert.Equal(PromiseState.Pending, all.CurState);
        b.Resolve("b");

        Assert.Equal(new[] { "a", "b", "c" }, got);
    }

    [Fact]
    public void AllRejectsWithFirstRejectionAndIgnoresTheRest()
    {
        var first = new Exception("first");
        foreach (var generic in new[] { false, true })
        {
            Exception seen = null;
            int catches = 0;
            if (generic)
            {
                var a = new Promise<int>();
                var b = new Promise<int>();
                var c = new Promise<int>();
                // The typed branch passes its inputs as one sequence, the plain branch as separate
                // arguments, so both ways of calling are covered.
                Promise<int>.All(new[] { a, b, c }.AsEnumerable<IPromise<int>>()).Catch(ex => { catches++; seen = ex; });
                a.Resolve(1);
                b.Reject(first);
                // The joined promise has already rejected here. A further rejection must be
                // swallowed, without a double-settle error and without a second call of Catch.
                c.Reject(new Exception("second"));
            }
            else
            {
                var a = new Promise();
                var b = new Promise();
                var c = new Promise();
                Promise.All(a, b, c).Catch(ex => { catches++; seen = ex; });
                b.Reject(first);
                c.Reject(new Exception("second"));
                a.Resolve();
            }
            Assert.Same(first, seen);
            Assert.Equal(1, catches);
        }
    }

    [Fact]
    public void AllOfNothingResolvesAtOnce()
    {
        Assert.Equal(PromiseState.Resolved, Promise.All().CurState);
        Assert.Equal(PromiseState.Resolved, Promise.All(new List<IPromise>()).CurState);
        // Starting from null makes the check stricter: Assert.Empty fails on null, so it passes
        // only if the handler ran and got an empty collection.
        IEnumerable<int> values = null;
        Promise<int>.All().Then(v => values = v);
        Assert.Empty(values);
    }

    [Fact]
    public void AllAveragesProgress()
    {
        var a = new Promise();
        var b = new Promise();
        var reports = new List<float>();
        // The joined progress is the mean over the inputs, and a resolved input counts as 1. The
        // reports are (0.5 + 0) / 2 = 0.25, then (0.5 + 0.5) / 2 = 0.5, then (1 + 0.5) / 2 = 0.75.
        // The last Resolve settles the whole and reports nothing more.
        Promise.All(a, b).Progress(reports.Add);

        a.ReportProgress(0.5f);
        b.ReportProgress(0.5f);
        a.Resolve();
        b.Resolve();

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, reports);
    }

    public static TheoryData<bool, bool> RaceCases => new()
    {
        { false, false },
        { false, true },
        { true, false },
        { true, true },
    };

    [Theory]
    [MemberData(nameof(RaceCases))]
    public void RaceTakesFirstToSettle(bool firstRejects, bool generic)
    {
        var error = new Exception("lost");
        PromiseState state;
        object outcome = null;
        if (generic)
        {
            var a = new Promise<int>();
            var b = new Promise<int>();
            var race = Promise<int>.Race(a, b);
            race.Then(v => outcome = v, ex => outcome = ex);
            // The second argument settles first, so the winner is decided by time and not by
            // position. The later outcome of a must be ignored without an error.
            if (firstRejects) b.Reject(error); else b.Resolve(2);
            a.Resolve(1);
            state = race.CurState;
            Assert.Equal(firstRejects ? error : 2, outcome);
        }
        else
        {
            var a = new Promise();
            var b = new Promise();
            var race = Promise.Race(a, b);
            race.Then(() => outcome = "resolved", ex => outcome = ex);
            if (firstRejects) b.Reject(error); else b.Resolve();
            a.Reject(new Exception("late"));
            state = race.CurState;
            Assert.Equal(firstRejects ? error : "resolved", outcome);
        }
        Assert.Equal(firstRejects ? PromiseState.Rejected : PromiseState.Resolved, state);
    }

    /// <summary>
    /// With no inputs nothing could ever win, so the race rejects at once instead of staying
    /// pending.
    /// </summary>
    [Fact]
    public void RaceOfNothingRejects()
    {
        Exception seen = null;
        Promise.Race().Catch(ex => seen = ex);
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(PromiseState.Rejected, Promise<int>.Race(Array.Empty<IPromise<int>>()).CurState);
    }

    [Fact]
    public void SequenceStartsEachStepAfterThePreviousResolves()
    {
        var started = new List<int>();
        var gates = new[] { new Promise(), new Promise(), new Promise() };
        // Sequence takes functions, not promises, so that it can hold back the start of a step.
        // The first is called during the Sequence call itself, each later one when the gate before
        // it resolves.
        var seq = Promise.Sequence(Enumerable.Range(0, 3).Select(i => (Func<IPromise>)(() =>
        {
            started.Add(i);
            return gates[i];
        })));

        Assert.Equal(new[] { 0 }, started);
        gates[0].Resolve();
        Assert.Equal(new[] { 0, 1 }, started);
        gates[1].Resolve();
        gates[2].Resolve();
        Assert.Equal(new[] { 0, 1, 2 }, started);
        Assert.Equal(PromiseState.Resolved, seq.CurState);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SequenceStopsAtFirstRejection(int failing)
    {
        var boom = new Exception("step failed");
        var ran = new List<int>();
        Func<IPromise> Step(int i) => () =>
        {
            ran.Add(i);
            // Step 0 fails by throwing and step 1 by returning a rejected promise, so the two
            // cases cover both ways a step can fail. With failing 1 the list is 0, 1 and step 2 is
            // never called.
            if (i == failing && i == 0) throw boom;
            return i == failing ? Promise.Rejected(boom) : Promise.Resolved();
        };

        Exception seen = null;
        Promise.Sequence(Step(0), Step(1), Step(2)).Catch(ex => seen = ex);

        Assert.Equal(Enumerable.Range(0, failing + 1), ran);
        Assert.Same(boom, seen);
        Assert.Equal(PromiseState.Resolved, Promise.Sequence().CurState);
    }

    [Fact]
    public void ProgressFlowsDownChainsAndFromChainedPromises()
    {
        var source = new Promise();
        var inner = new Promise();
        var reports = new List<float>();
        // The end of the chain passes on progress from the source while that is pending, then from
        // inner once the handler has returned it. Resolving either adds no report of its own.
        var end = source.Then(() => inner).Then(() => { });
        end.Progress(reports.Add);

        source.ReportProgress(0.3f);
        source.Resolve();
        inner.ReportProgress(0.6f);
        inner.Resolve();
        inner.ReportProgress(0.9f); // settled: ignored

        Assert.Equal(new[] { 0.3f, 0.6f }, reports);

        var typed = new Promise<int>();
        float last = 0;
        typed.Then(v => v + 1).Progress(p => last = p);
        typed.ReportProgress(0.5f);
        Assert.Equal(0.5f, last);
    }

    [Fact]
    public void DoneSendsUnhandledRejectionsToTheHook()
    {
        var seen = new List<Exception>();
        EventHandler<ExceptionEventArgs> hook = (_, e) => seen.Add(e.Exception);
        Promise.UnhandledException += hook;
        try
        {
            var a = new Exception("a");
            var b = new Exception("b");
            var c = new Exception("c");
            var d = new Exception("d");

            // Four of these calls reach the hook: a and c are rejections without a handler, b is
            // thrown by the success handler of Done, and d by its rejection handler. Rejections
            // that were handled or caught stay silent, and so does a promise that is still
            // pending.
            Promise.Rejected(a).Done();
            Promise.Resolved().Done(() => throw b);
            Promise<int>.Rejected(c).Done(_ => { });
            Promise<int>.Resolved(1).Done(_ => { }, _ => { });
            Promise.Rejected(new Exception("handled")).Done(() => { }, _ => { });
            Promise.Rejected(new Exception("caught")).Catch(_ => { }).Done();
            Promise.Rejected(new Exception("x")).Done(() => { }, _ => throw d);
            var pending = new Promise();
            pending.Done();

            Assert.Equal(new[] { a, b, c, d }, seen);
        }
        finally
        {
            Promise.UnhandledException -= hook;
        }
    }

    [Fact]
    public void AThrowingHookDoesNotStopThePromiseRunningItsOtherHandlers()
    {
        EventHandler<ExceptionEventArgs> bad = (_, _) => throw new InvalidOperationException("listener failed");
        var seen = new List<string>();
        EventHandler<ExceptionEventArgs> good = (_, e) => seen.Add(e.Exception.Message);
        // The failing listener is added first, so a plain call of the event would stop at it and
        // the good one would never hear of the rejection.
        Promise.UnhandledException += bad;
        Promise.UnhandledException += good;
        try
        {
            var p = new Promise();
            // Done is attached before Catch, so the hook fires while a handler is still waiting.
            // The listener's exception must not cut that run short or come out of Reject.
            p.Done();
            bool later = false;
            p.Catch(_ => later = true);
            p.Reject(new Exception("lost"));
            Assert.Equal(new[] { "lost" }, seen);
            Assert.True(later);
        }
        finally
        {
            Promise.UnhandledException -= bad;
            Promise.UnhandledException -= good;
        }
    }
}
