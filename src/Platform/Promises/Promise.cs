/*
 * Implements the promise without a value, along with helpers the generic promise also uses. Each
 * chaining method creates a result promise, attaches handlers to this one through AddHandlers, and
 * lets those handlers settle the result. When a handler returns a promise, Adopt ties the result
 * to it, so the chain waits for the inner work. Handler exceptions are caught and turned into
 * rejections, which travel down the chain until a handler recovers them or Done raises
 * UnhandledException.
 */
namespace NightCourier.Platform;

/// <summary>
/// Callback promise without a value. Settles synchronously: handlers attached to a settled promise run at
/// once, and handlers run in the order they were attached. Meant for the main thread; nothing is locked.
/// </summary>
public class Promise : PromiseCore<Action>, IPromise
{
    /// <summary>
    /// Ids come from this one counter for both kinds of promise, because a static field in the
    /// generic class would exist once per value type and ids would repeat.
    /// </summary>
    private static int s_nextId;

    /// <summary>Raised when a rejection reaches the end of a <c>Done</c> chain, for both kinds of promise.</summary>
    public static event EventHandler<ExceptionEventArgs> UnhandledException;

    public Promise()
    {
    }

    /// <summary>Runs <paramref name="resolver"/> at once; an exception it throws rejects the promise.</summary>
    public Promise(Action<Action, Action<Exception>> resolver) : this()
    {
        // If the resolver settles the promise and then throws, RunResolver drops the exception,
        // since a settled promise cannot be rejected.
        RunResolver(() => resolver(Resolve, Reject));
    }

    public IPromise WithName(string name)
    {
        Name = name;
        return this;
    }

    internal static int NextId() => Interlocked.Increment(ref s_nextId);

    internal static void RaiseUnhandled(object sender, Exception ex)
    {
        // With no listener the rejection ends here without being logged.
        var handlers = UnhandledException;
        if (handlers == null) return;
        var args = new ExceptionEventArgs(ex);
        // A listener that throws must not leave the promise half-way through its handlers.
        foreach (EventHandler<ExceptionEventArgs> h in handlers.GetInvocationList())
        {
            try { h(sender, args); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Gives #7 for an unnamed promise and #7 "Load" for one named Load.
    /// </summary>
    internal static string Describe(int id, string name) => name == null ? $"#{id}" : $"#{id} \"{name}\"";

    internal static PromiseStateException SettledError(string what, int id, string name, PromiseState state) =>
        new($"Cannot {what} promise {Describe(id, name)}: it is already {state}. A promise settles only once.");

    // ---- settling ----

    public void Resolve() => SettleResolved();

    private protected override void InvokeResolved(Action onResolved) => onResolved();

    /// <summary>Subscribes to any promise, using the fast path for our own type.</summary>
    internal static void Subscribe(IPromise p, Action onResolved, Action<Exception> onRejected)
    {
        // The direct route creates no intermediate promise and does not guard the callbacks, so
        // callers must pass ones that do not throw.
        if (p is Promise own)
            own.AddHandlers(onResolved, onRejected);
        else
            p.Then(onResolved, onRejected);
    }

    /// <summary>Makes <paramref name="target"/> settle like <paramref name="source"/> (a handler's returned promise).</summary>
    internal static void Adopt(IPromise source, Promise target)
    {
        // Without this check the Progress call below would throw on null from inside a handler,
        // and the target would stay pending.
        if (source == null)
        {
            target.Reject(new InvalidOperationException("A promise handler returned null instead of a promise."));
            return;
        }
        if (source is Promise own)
        {
            // A settled source has no more progress to send, so the delegate is not even created.
            if (own._state == PromiseState.Pending) own.ForwardProgressTo(target.ReportProgress);
        }
        else
            source.Progress(target.ReportProgress);
        // If the source has already settled, the target settles before this call returns.
        Subscribe(source, target.Resolve, target.Reject);
    }

    internal static bool TryRun(Action action, out Exception error)
    {
        // A null action counts as success, which lets Then and Finally accept a missing handler.
        try
        {
            action?.Invoke();
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            error = ex;
            return false;
        }
    }

    // ---- chaining ----

    public IPromise Then(Action onResolved) => Then(onResolved, null);

    public IPromise Then(Action onResolved, Action<Exception> onRejected)
    {
        // onRejected sees only a rejection of this promise. An exception thrown by onResolved goes
        // to the result, so only handlers further down the chain can catch it.
        var result = new Promise();
        // Reports made upstream flow into the result, so a progress handler attached late in a
        // chain still hears the work at its start.
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        AddHandlers(
            () =>
            {
                if (TryRun(onResolved, out var err)) result.Resolve();
                else result.Reject(err);
            },
            ex => Recover(ex, onRejected, result));
        return result;
    }

    public IPromise Then(Func<IPromise> onResolved) => Then(onResolved, null);

    public IPromise Then(Func<IPromise> onResolved, Action<Exception> onRejected)
    {
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        // After onRejected returns normally the result resolves, although onResolved never ran.
        AddHandlers(() => RunChained(onResolved, result), ex => Recover(ex, onRejected, result));
        return result;
    }

    public IPromise<TOut> Then<TOut>(Func<IPromise<TOut>> onResolved)
    {
        var result = new Promise<TOut>();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        // A rejection passes straight through, because a handler without a return value could not
        // supply the TOut that the result needs.
        AddHandlers(
            () =>
            {
                IPromise<TOut> next;
                try
                {
                    // Only the handler runs inside the try. Adopting outside it keeps an exception
                    // raised while settling the result from triggering a second Reject.
                    next = onResolved();
                }
                catch (Exception ex)
                {
                    result.Reject(ex);
                    return;
                }
                Promise<TOut>.Adopt(next, result);
            },
            result.Reject);
        return result;
    }

    public IPromise Catch(Action<Exception> onRejected)
    {
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        // A resolution skips onRejected and passes straight on to the result.
        AddHandlers(result.Resolve, ex => Recover(ex, onRejected, result));
        return result;
    }

    public IPromise Finally(Action onComplete)
    {
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        AddHandlers(
            () =>
            {
                if (TryRun(onComplete, out var err)) result.Resolve();
                else result.Reject(err);
            },
            ex =>
            {
                // The original rejection survives unless onComplete itself throws: rejected with
                // A, a clean onComplete gives A, and one that throws B gives B.
                TryRun(onComplete, out var err);
                result.Reject(err ?? ex);
            });
        return result;
    }

    public IPromise ContinueWith(Func<IPromise> onComplete)
    {
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        // Both outcomes run the same step and the rejection is discarded, so the result depends on
        // onComplete alone. Finally, in contrast, keeps the rejection.
        AddHandlers(() => RunChained(onComplete, result), _ => RunChained(onComplete, result));
        return result;
    }

    public IPromise Progress(Action<float> onProgress)
    {
        // Returns this promise, not a new one. A handler attached after settling is not stored and
        // hears nothing.
        if (onProgress != null)
            ForwardProgressTo(onProgress);
        return this;
    }

    /// <summary>
    /// Attaches directly and creates no further promise, so a rejection arriving here has nowhere
    /// else to go. On an already rejected promise the event is raised at once.
    /// </summary>
    public void Done() => AddHandlers(null, ex => RaiseUnhandled(this, ex));

    public void Done(Action onResolved) => Then(onResolved).Done();

    /// <summary>
    /// The event is raised only if a handler throws, or if the promise rejects and onRejected is
    /// null.
    /// </summary>
    public void Done(Action onResolved, Action<Exception> onRejected) => Then(onResolved, onRejected).Done();

    /// <summary>Runs a rejection handler: resolves when it returns, rejects with what it throws, passes the rejection on when there is none.</summary>
    internal static void Recover(Exception ex, Action<Exception> onRejected, Promise result)
    {
        if (onRejected == null)
        {
            result.Reject(ex);
            return;
        }
        try
        {
            onRejected(ex);
        }
        catch (Exception thrown)
        {
            result.Reject(thrown);
            return;
        }
        result.Resolve();
    }

    internal static void RunChained(Func<IPromise> next, Promise result)
    {
        IPromise chained;
        try
        {
            // A null step also fails inside this try, so it rejects the result.
            chained = next();
        }
        catch (Exception ex)
        {
            result.Reject(ex);
            return;
        }
        Adopt(chained, result);
    }

    public override string ToString() => $"Promise {Describe(Id, Name)} ({_state})";

    // ---- factories and combinators ----

    public static IPromise Resolved()
    {
        var p = new Promise();
        p.Resolve();
        return p;
    }

    public static IPromise Rejected(Exception ex)
    {
        // Reject refuses null, so a null exception throws to the caller and no promise is
        // returned.
        var p = new Promise();
        p.Reject(ex);
        return p;
    }

    public static IPromise All(params IPromise[] promises) => All((IEnumerable<IPromise>)promises);

    /// <summary>Resolves when every promise has resolved; rejects with the first rejection. Progress is the average.</summary>
    public static IPromise All(IEnumerable<IPromise> promises)
    {
        // The sequence is enumerated once, because the count must be known before the first
        // subscription.
        var list = promises.ToArray();
        var result = new Promise();
        if (list.Length == 0)
        {
            result.Resolve();
            return result;
        }
        var progress = new float[list.Length];
        // Starts at the full count because promises that are already resolved run their handlers
        // during the loop; counting up as they are added would finish too early.
        int remaining = list.Length;
        for (int i = 0; i < list.Length; i++)
        {
            // The lambdas run later and would all see the final value of i, so each needs its own
            // copy.
            int index = i;
            list[i].Progress(v =>
            {
                progress[index] = v;
                result.ReportProgress(Average(progress));
            });
            Subscribe(list[i],
                () =>
                {
                    // Once one promise has rejected, later resolutions must be ignored, as
                    // settling the result twice throws.
                    if (result._state != PromiseState.Pending) return;
                    progress[index] = 1f;
                    // With two promises, the first to resolve reports (1 + 0) / 2 = 0.5 if the
                    // other has reported nothing; the last resolves the result without a report of
                    // 1.
                    if (--remaining == 0) result.Resolve();
                    else result.ReportProgress(Average(progress));
                },
                ex =>
                {
                    if (result._state == PromiseState.Pending) result.Reject(ex);
                });
        }
        return result;
    }

    internal static float Average(float[] values)
    {
        // Needs at least one value, since 0 / 0 gives NaN; both All methods return early on an
        // empty list.
        float sum = 0f;
        for (int i = 0; i < values.Length; i++) sum += values[i];
        return sum / values.Length;
    }

    public static IPromise Race(params IPromise[] promises) => Race((IEnumerable<IPromise>)promises);

    /// <summary>Settles like the first promise to settle. With no promises it rejects.</summary>
    public static IPromise Race(IEnumerable<IPromise> promises)
    {
        var list = promises.ToArray();
        var result = new Promise();
        if (list.Length == 0)
        {
            result.Reject(new InvalidOperationException("Race needs at least one promise."));
            return result;
        }
        // The losers keep running and their outcomes are ignored. If several have already settled,
        // the earliest in the list wins.
        foreach (var p in list)
        {
            Subscribe(p,
                () => { if (result._state == PromiseState.Pending) result.Resolve(); },
                ex => { if (result._state == PromiseState.Pending) result.Reject(ex); });
        }
        return result;
    }

    public static IPromise Sequence(params Func<IPromise>[] steps) => Sequence((IEnumerable<Func<IPromise>>)steps);

    /// <summary>Starts each step when the previous one has resolved; the first rejection stops the rest.</summary>
    public static IPromise Sequence(IEnumerable<Func<IPromise>> steps)
    {
        // The resolved start lets the first step run at once and makes an empty sequence succeed.
        // The loop attaches all steps up front, and a rejection passes through the remaining Then
        // calls without starting their steps.
        IPromise chain = Resolved();
        foreach (var step in steps)
            chain = chain.Then(step);
        return chain;
    }

    /// <summary>
    /// Settles when the task completes: on the current synchronization context when there is one,
    /// otherwise on the thread that completes the task (at once when it already has).
    /// </summary>
    public static IPromise FromTask(Task task)
    {
        var result = new Promise();
        task.ContinueWith(t =>
        {
            // A canceled task has no Exception to unwrap, so cancellation gets an exception of its
            // own.
            if (t.IsFaulted) result.Reject(Unwrap(t.Exception));
            else if (t.IsCanceled) result.Reject(new TaskCanceledException(t));
            else result.Resolve();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, ContinuationScheduler());
        return result;
    }

    /// <summary>
    /// Read when FromTask is called, not when the task ends. The check is needed because
    /// FromCurrentSynchronizationContext throws when there is no context.
    /// </summary>
    internal static TaskScheduler ContinuationScheduler() =>
        SynchronizationContext.Current != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Default;

    /// <summary>A task's fault arrives wrapped; the promise carries the innermost exception.</summary>
    internal static Exception Unwrap(Exception ex)
    {
        // Follows the first inner exception at each level, so an aggregate holding an aggregate
        // holding an IOException yields the IOException. An aggregate with nothing inside is
        // returned as it is.
        while (ex is AggregateException agg && agg.InnerException != null)
            ex = agg.InnerException;
        return ex;
    }
}
