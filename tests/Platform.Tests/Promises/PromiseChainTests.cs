/*
 * Pins down how one promise, or a chain of them, settles: which handlers run, in what order, and
 * with what state and exception the returned promise ends. Handlers run synchronously, inside
 * Resolve or Reject, or at once when attached to a settled promise, so the tests assert straight
 * after settling. Most failures share the one exception Boom, and comparing it by reference proves
 * that the same object travels down a chain without being wrapped.
 */
namespace NightCourier.Platform.Tests.Promises;

public class PromiseChainTests
{
    private static readonly Exception Boom = new InvalidOperationException("boom");

    [Fact]
    public void StateNumbersAreFixed()
    {
        // Rejected comes before Resolved, so reordering the members would change the meaning of
        // any raw number that is kept or compared.
        Assert.Equal(0, (int)PromiseState.Pending);
        Assert.Equal(1, (int)PromiseState.Rejected);
        Assert.Equal(2, (int)PromiseState.Resolved);
    }

    // failAt: -1 nothing fails, 0 the source rejects, 1..3 that step throws.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RejectionSkipsLaterStepsAndReachesCatch(int failAt)
    {
        var ran = new List<int>();
        var source = new Promise();
        Exception caught = null;
        var end = source
            .Then(() => Step(1))
            .Then(() => { Step(2); return Promise.Resolved(); })
            .Then(() => Step(3))
            .Catch(ex => caught = ex);

        if (failAt == 0) source.Reject(Boom); else source.Resolve();

        // A step records itself before it throws, so failAt 2 gives 1, 2. With failAt 0 the range
        // is empty, and with -1 all three steps run.
        int lastRun = failAt < 0 ? 3 : failAt;
        Assert.Equal(Enumerable.Range(1, lastRun), ran);
        Assert.Same(failAt < 0 ? null : Boom, caught);
        // The end is resolved in every case: Catch either handles the rejection, which counts as
        // recovery, or passes the success through.
        Assert.Equal(PromiseState.Resolved, end.CurState);

        void Step(int n)
        {
            ran.Add(n);
            if (n == failAt) throw Boom;
        }
    }

    /// <summary>
    /// Each row attaches a handler that throws once the source resolves. The casts choose the
    /// overload, since a lambda that only throws fits several delegate types. Rows whose throwing
    /// step returns a typed promise end with an empty Then to give a plain IPromise. In the
    /// two-handler rows the rejection handler must not receive the throw of the success handler
    /// beside it.
    /// </summary>
    public static TheoryData<string, Func<Promise, IPromise>> ThrowingHandlers => new()
    {
        { "Then(Action)", p => p.Then(() => throw Boom) },
        { "Then(Func<IPromise>)", p => p.Then((Func<IPromise>)(() => throw Boom)) },
        { "Then<T>(Func<IPromise<T>>)", p => p.Then((Func<IPromise<int>>)(() => throw Boom)).Then(_ => { }) },
        { "Then(Action, Action<Exception>)", p => p.Then(() => throw Boom, _ => { }) },
        { "Then(Func<IPromise>, Action<Exception>)", p => p.Then((Func<IPromise>)(() => throw Boom), _ => { }) },
        { "Finally", p => p.Finally(() => throw Boom) },
        { "ContinueWith", p => p.ContinueWith(() => throw Boom) },
        { "generic Then(Action<T>)", p => p.Then(() => Promise<int>.Resolved(1)).Then(v => throw Boom) },
        { "generic Then(Func<T, IPromise>)", p => p.Then(() => Promise<int>.Resolved(1)).Then((Func<int, IPromise>)(v => throw Boom)) },
        { "generic transform", p => p.Then(() => Promise<int>.Resolved(1)).Then((Func<int, string>)(v => throw Boom)).Then(_ => { }) },
        { "generic Then<T>(Func<T, IPromise<T>>)", p => p.Then(() => Promise<int>.Resolved(1)).Then((Func<int, IPromise<int>>)(v => throw Boom)).Then(_ => { }) },
    };

    [Theory]
    [MemberData(nameof(ThrowingHandlers))]
    public void HandlerThatThrowsRejectsReturnedPromise(string name, Func<Promise, IPromise> chain)
    {
        var source = new Promise();
        var result = chain(source);
        Exception caught = null;
        result.Catch(ex => caught = ex);
        Assert.Equal(PromiseState.Pending, result.CurState);

        source.Resolve();

        // The row name is passed as the failure message, so a broken overload can be told from the
        // others.
        Assert.True(result.CurState == PromiseState.Rejected, name);
        Assert.Same(Boom, caught);
    }

    [Fact]
    public void CatchRecoversAndItsOwnThrowRejects()
    {
        var calls = new List<string>();
        Promise.Rejected(Boom).Catch(ex => calls.Add("catch " + ex.Message)).Then(() => calls.Add("after"));
        Assert.Equal(new[] { "catch boom", "after" }, calls);

        var other = new ArgumentException("other");
        Exception seen = null;
        // The exception thrown inside the first Catch replaces Boom, so the second Catch must see
        // other.
        Promise.Rejected(Boom).Catch(_ => throw other).Catch(ex => seen = ex);
        Assert.Same(other, seen);

        // A resolved source passes a Catch untouched.
        bool caught = false;
        Assert.Equal(PromiseState.Resolved, Promise.Resolved().Catch(_ => caught = true).CurState);
        Assert.False(caught);
    }

    [Fact]
    public void GenericCatchSuppliesValueAndValuesFlowThroughTransforms()
    {
        string got = null;
        // The message "boom" has 4 letters, so Catch turns the rejection into the value 4, which
        // the next steps make 40 and then "v40".
        Promise<int>.Rejected(Boom).Catch(ex => ex.Message.Length).Then(n => n * 10).Then(n => got = "v" + n);
        Assert.Equal("v40", got);

        int passed = 0;
        Promise<int>.Resolved(7).Catch(_ => -1).Then(v => passed = v);
        Assert.Equal(7, passed);
    }

    /// <summary>
    /// A throw from the action wins over the source's outcome, even over a rejection with Boom. A
    /// null message means that the result did not reject, so the Catch below never ran.
    /// </summary>
    [Theory]
    [InlineData(false, false, PromiseState.Resolved, null)]
    [InlineData(true, false, PromiseState.Rejected, "boom")]
    [InlineData(false, true, PromiseState.Rejected, "finally")]
    [InlineData(true, true, PromiseState.Rejected, "finally")]
    public void FinallyRunsOnBothPathsAndSettlesLikeSource(bool rejectSource, bool finallyThrows, PromiseState expected, string message)
    {
        foreach (var generic in new[] { false, true })
        {
            int ran = 0;
            // The count goes up before the throw, so one run is seen in the throwing cases as
            // well.
            Action action = () => { ran++; if (finallyThrows) throw new Exception("finally"); };
            IPromise result;
            if (generic)
                result = (rejectSource ? Promise<int>.Rejected(Boom) : Promise<int>.Resolved(1)).Finally(action);
            else
                result = (rejectSource ? Promise.Rejected(Boom) : Promise.Resolved()).Finally(action);

            string seen = null;
            result.Catch(ex => seen = ex.Message);
            Assert.Equal(1, ran);
            Assert.Equal(expected, result.CurState);
            Assert.Equal(message, seen);
        }
    }

    [Fact]
    public void OnRejectedHandlerResolvesAndOnResolvedIsSkipped()
    {
        var calls = new List<string>();
        // Only one of the two handlers runs. The rejection handler returns normally, which makes
        // the result resolved, just as a Catch would.
        var result = Promise.Rejected(Boom).Then(() => calls.Add("resolved"), ex => calls.Add("rejected"));
        Assert.Equal(new[] { "rejected" }, calls);
        Assert.Equal(PromiseState.Resolved, result.CurState);
    }

    [Fact]
    public void ChainedPromiseIsWaitedForAndAdopted()
    {
        var inner = new Promise<string>();
        string got = null;
        // The source is already resolved, yet outer stays pending because the handler returned a
        // promise that has not settled. Outer then takes over its value and outcome.
        var outer = Promise.Resolved().Then(() => inner).Then(s => got = s);
        Assert.Equal(PromiseState.Pending, outer.CurState);

        inner.Resolve("done");

        Assert.Equal("done", got);
        Assert.Equal(PromiseState.Resolved, outer.CurState);

        var failing = new Promise();
        var chained = Promise.Resolved().Then(() => failing);
        failing.Reject(Boom);
        Assert.Equal(PromiseState.Rejected, chained.CurState);
    }

    [Fact]
    public void HandlerReturningNullRejects()
    {
        Exception seen = null;
        // The cast selects the overload that expects a promise. A null one could never settle, so
        // the chain rejects instead of staying pending.
        Promise.Resolved().Then(() => (IPromise)null).Catch(ex => seen = ex);
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void ContinueWithRunsAfterEitherOutcome()
    {
        int runs = 0;
        // The promise returned by the handler decides the result, so the rejection with Boom is
        // dropped here without any Catch.
        Assert.Equal(PromiseState.Resolved, Promise.Rejected(Boom).ContinueWith(() => { runs++; return Promise.Resolved(); }).CurState);
        Assert.Equal(PromiseState.Resolved, Promise<int>.Resolved(1).ContinueWith(() => { runs++; return Promise.Resolved(); }).CurState);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void HandlersRunInAttachOrderIncludingOnesAddedWhileRunning()
    {
        var order = new List<string>();
        var p = new Promise();
        // The handler added during the run goes behind "b", which was attached earlier, so the
        // order is a, b, added. The one attached after Resolve runs at once.
        p.Then(() =>
        {
            order.Add("a");
            p.Then(() => order.Add("added"));
        });
        p.Catch(_ => order.Add("never"));
        p.Then(() => order.Add("b"));

        p.Resolve();
        p.Then(() => order.Add("late"));

        Assert.Equal(new[] { "a", "b", "added", "late" }, order);
    }

    [Fact]
    public void ResolverConstructorSettlesAndCatchesThrow()
    {
        Assert.Equal(PromiseState.Resolved, new Promise((res, _) => res()).CurState);
        // A throw inside the resolver must not escape the constructor; it becomes the rejection of
        // the new promise.
        var rejected = new Promise<int>((_, _) => throw Boom);
        Exception seen = null;
        rejected.Catch(ex => seen = ex);
        Assert.Same(Boom, seen);

        int value = 0;
        new Promise<int>((res, _) => res(5)).Then(v => value = v);
        Assert.Equal(5, value);
    }

    public static TheoryData<string, Action<Promise>, Action<Promise>> DoubleSettles => new()
    {
        { "resolve twice", p => p.Resolve(), p => p.Resolve() },
        { "reject after resolve", p => p.Resolve(), p => p.Reject(Boom) },
        { "resolve after reject", p => p.Reject(Boom), p => p.Resolve() },
        { "reject twice", p => p.Reject(Boom), p => p.Reject(Boom) },
    };

    [Theory]
    [MemberData(nameof(DoubleSettles))]
    public void SettlingTwiceThrowsAndKeepsFirstOutcome(string name, Action<Promise> first, Action<Promise> second)
    {
        // The name is set so that the error can be checked for it: the message must give both the
        // promise's name and the state it already had.
        var p = (Promise)new Promise().WithName("save");
        first(p);
        var state = p.CurState;

        var ex = Assert.Throws<PromiseStateException>(() => second(p));

        Assert.IsAssignableFrom<InvalidOperationException>(ex);
        Assert.Contains("\"save\"", ex.Message);
        Assert.Contains(state.ToString(), ex.Message);
        Assert.True(state == p.CurState, name);
    }

    [Fact]
    public void GenericSettlingTwiceThrows()
    {
        var p = new Promise<int>();
        p.Resolve(1);
        Assert.Throws<PromiseStateException>(() => p.Resolve(2));
        Assert.Throws<PromiseStateException>(() => p.Reject(Boom));
        // A handler attached after both failed attempts still gets 1, which shows that the refused
        // Resolve(2) did not overwrite the stored value.
        int v = 0;
        p.Then(x => v = x);
        Assert.Equal(1, v);
    }

    [Fact]
    public void IdsAreUniqueAndNameIsKept()
    {
        // One plain and one generic promise are compared, because separate counters for the two
        // kinds could hand out the same id.
        var a = new Promise();
        var b = new Promise<int>();
        Assert.NotEqual(a.Id, b.Id);
        Assert.Null(a.Name);
        Assert.Equal("load", b.WithName("load").Name);
    }
}
