/*
 * Implements the promise that carries a value, storing it on resolution and handing it to every
 * resolution handler. Chaining works by creating a result promise and settling it from handlers
 * attached to this one; depending on the overload, the result carries a new value, the same value
 * or none. Recovery, chained steps without a value, and task helpers are borrowed from the
 * non-generic Promise, so both kinds follow the same rules. All, Race and FromTask build promises
 * from other promises or from tasks.
 */
namespace NightCourier.Platform;

/// <summary>
/// Callback promise of a value. Same rules as <see cref="Promise"/>: synchronous settling, attach order,
/// main thread only. Shares the <see cref="Promise.UnhandledException"/> hook.
/// </summary>
public class Promise<T> : PromiseCore<Action<T>>, IPromise<T>
{
    /// <summary>
    /// Holds the default until Resolve stores a value, and is read only when a resolution handler
    /// runs.
    /// </summary>
    private T _value;

    public Promise()
    {
    }

    /// <summary>Runs <paramref name="resolver"/> at once; an exception it throws rejects the promise.</summary>
    public Promise(Action<Action<T>, Action<Exception>> resolver) : this()
    {
        // An exception thrown after the resolver has already settled the promise is dropped.
        RunResolver(() => resolver(Resolve, Reject));
    }

    public IPromise<T> WithName(string name)
    {
        Name = name;
        return this;
    }

    // ---- settling ----

    public void Resolve(T value)
    {
        // SettleResolved makes the same check, but only after the value is stored. Checking here
        // first keeps a second Resolve from overwriting the value that later handlers will
        // receive.
        if (_state != PromiseState.Pending)
            throw Promise.SettledError("resolve", Id, Name, _state);
        _value = value;
        // The value must be in place before this call, because it runs the waiting handlers at
        // once.
        SettleResolved();
    }

    private protected override void InvokeResolved(Action<T> onResolved) => onResolved(_value);

    internal static void Subscribe(IPromise<T> p, Action<T> onResolved, Action<Exception> onRejected)
    {
        // Handlers attached directly are not guarded, so the callbacks must not throw; a foreign
        // implementation is reached through its public Then.
        if (p is Promise<T> own)
            own.AddHandlers(onResolved, onRejected);
        else
            p.Then(onResolved, onRejected);
    }

    /// <summary>Makes <paramref name="target"/> settle like <paramref name="source"/> (a handler's returned promise).</summary>
    internal static void Adopt(IPromise<T> source, Promise<T> target)
    {
        // Turns a forgotten return value into a rejection; otherwise the null would throw inside a
        // handler and leave the target pending.
        if (source == null)
        {
            target.Reject(new InvalidOperationException("A promise handler returned null instead of a promise."));
            return;
        }
        if (source is Promise<T> own)
        {
            // Only a pending source can still report progress.
            if (own._state == PromiseState.Pending) own.ForwardProgressTo(target.ReportProgress);
        }
        else
            source.Progress(target.ReportProgress);
        // The target receives the same value or the same exception object as the source,
        // immediately if the source has already settled.
        Subscribe(source, target.Resolve, target.Reject);
    }

    // ---- chaining ----

    public IPromise Then(Action<T> onResolved) => Then(onResolved, null);

    public IPromise Then(Action<T> onResolved, Action<Exception> onRejected)
    {
        // The handler consumes the value and returns none, so the chain goes on as a promise
        // without a value.
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        AddHandlers(
            v =>
            {
                try
                {
                    // A missing handler counts as success, and the result simply resolves.
                    onResolved?.Invoke(v);
                }
                catch (Exception ex)
                {
                    result.Reject(ex);
                    return;
                }
                // Stands outside the try, so an exception raised while settling the result is not
                // taken for a failure of the handler.
                result.Resolve();
            },
            ex => Promise.Recover(ex, onRejected, result));
        return result;
    }

    public IPromise Then(Func<T, IPromise> onResolved) => Then(onResolved, null);

    public IPromise Then(Func<T, IPromise> onResolved, Action<Exception> onRejected)
    {
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        AddHandlers(
            v =>
            {
                IPromise next;
                try
                {
                    next = onResolved(v);
                }
                catch (Exception ex)
                {
                    result.Reject(ex);
                    return;
                }
                // The result stays pending until the returned promise settles, so the next link
                // waits for the inner work.
                Promise.Adopt(next, result);
            },
            ex => Promise.Recover(ex, onRejected, result));
        return result;
    }

    public IPromise<TOut> Then<TOut>(Func<T, IPromise<TOut>> onResolved)
    {
        var result = new Promise<TOut>();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        // There is no rejection handler here, as it would have to supply a TOut; the rejection
        // goes on unchanged to the result.
        AddHandlers(
            v =>
            {
                IPromise<TOut> next;
                try
                {
                    next = onResolved(v);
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

    public IPromise<TOut> Then<TOut>(Func<T, TOut> transform)
    {
        var result = new Promise<TOut>();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        AddHandlers(
            v =>
            {
                // The return value is used directly and not awaited. With n => n * 2, a promise
                // resolved with 21 gives a result resolved with 42.
                TOut mapped;
                try
                {
                    mapped = transform(v);
                }
                catch (Exception ex)
                {
                    result.Reject(ex);
                    return;
                }
                result.Resolve(mapped);
            },
            result.Reject);
        return result;
    }

    public IPromise Catch(Action<Exception> onRejected)
    {
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        // The value is dropped on success, because onRejected returns nothing that could stand in
        // for it after a rejection.
        AddHandlers(_ => result.Resolve(), ex => Promise.Recover(ex, onRejected, result));
        return result;
    }

    /// <summary>Passes the value through, or replaces a rejection by the value the handler returns.</summary>
    public IPromise<T> Catch(Func<Exception, T> onRejected)
    {
        var result = new Promise<T>();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        AddHandlers(
            result.Resolve,
            ex =>
            {
                T recovered;
                try
                {
                    // A handler that throws replaces the original rejection with its own
                    // exception.
                    recovered = onRejected(ex);
                }
                catch (Exception thrown)
                {
                    result.Reject(thrown);
                    return;
                }
                result.Resolve(recovered);
            });
        return result;
    }

    public IPromise Finally(Action onComplete)
    {
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        AddHandlers(
            _ =>
            {
                // The value is not passed on; a caller that still needs it must read it before
                // this link.
                if (Promise.TryRun(onComplete, out var err)) result.Resolve();
                else result.Reject(err);
            },
            ex =>
            {
                Promise.TryRun(onComplete, out var err);
                // An exception from onComplete takes the place of the original rejection;
                // otherwise the original continues.
                result.Reject(err ?? ex);
            });
        return result;
    }

    public IPromise ContinueWith(Func<IPromise> onComplete)
    {
        var result = new Promise();
        if (_state == PromiseState.Pending) ForwardProgressTo(result.ReportProgress);
        // Both the value and the rejection are discarded, so the step runs either way and alone
        // decides the outcome.
        AddHandlers(_ => Promise.RunChained(onComplete, result), _ => Promise.RunChained(onComplete, result));
        return result;
    }

    public IPromise<T> Progress(Action<float> onProgress)
    {
        // Progress chains on the same promise, so the value remains available to the next call. A
        // null handler is ignored.
        if (onProgress != null)
            ForwardProgressTo(onProgress);
        return this;
    }

    /// <summary>
    /// The value is dropped, and a rejection goes to the shared event with this promise as the
    /// sender.
    /// </summary>
    public void Done() => AddHandlers(null, ex => Promise.RaiseUnhandled(this, ex));

    public void Done(Action<T> onResolved) => Then(onResolved).Done();

    /// <summary>
    /// The handlers run on a chained promise, so an exception thrown by either of them also reaches
    /// the event.
    /// </summary>
    public void Done(Action<T> onResolved, Action<Exception> onRejected) => Then(onResolved, onRejected).Done();

    /// <summary>
    /// Uses the runtime type name, so an unnamed pending promise of int with id 3 prints as
    /// Promise&lt;Int32&gt; #3 (Pending).
    /// </summary>
    public override string ToString() => $"Promise<{typeof(T).Name}> {Promise.Describe(Id, Name)} ({_state})";

    // ---- factories and combinators ----

    public static IPromise<T> Resolved(T value)
    {
        var p = new Promise<T>();
        p.Resolve(value);
        return p;
    }

    public static IPromise<T> Rejected(Exception ex)
    {
        var p = new Promise<T>();
        p.Reject(ex);
        return p;
    }

    public static IPromise<IEnumerable<T>> All(params IPromise<T>[] promises) => All((IEnumerable<IPromise<T>>)promises);

    /// <summary>Resolves with every value in input order once all have resolved; rejects with the first rejection.</summary>
    public static IPromise<IEnumerable<T>> All(IEnumerable<IPromise<T>> promises)
    {
        var list = promises.ToArray();
        var result = new Promise<IEnumerable<T>>();
        // Each promise writes to its own slot, so the order of settling does not matter: if the
        // second gives B before the first gives A, the result is still A, B.
        var values = new T[list.Length];
        if (list.Length == 0)
        {
            // An empty input resolves at once with an empty array; no handler would ever run to do
            // it later.
            result.Resolve(values);
            return result;
        }
        var progress = new float[list.Length];
        // Must hold the full count before the loop, since subscribing to a resolved promise runs
        // its handler immediately.
        int remaining = list.Length;
        for (int i = 0; i < list.Length; i++)
        {
            // Gives each lambda its own slot number; i itself would have moved on by the time they
            // run.
            int index = i;
            list[i].Progress(v =>
            {
                progress[index] = v;
                result.ReportProgress(Promise.Average(progress));
            });
            Subscribe(list[i],
                v =>
                {
                    // After a rejection the remaining values are ignored, and the partly filled
                    // array is never handed out.
                    if (result._state != PromiseState.Pending) return;
                    values[index] = v;
                    progress[index] = 1f;
                    // Hands out the array itself, not a copy, so all handlers of the result share
                    // it.
                    if (--remaining == 0) result.Resolve(values);
                    else result.ReportProgress(Promise.Average(progress));
                },
                ex =>
                {
                    // Only the first rejection counts; a second Reject would throw.
                    if (result._state == PromiseState.Pending) result.Reject(ex);
                });
        }
        return result;
    }

    public static IPromise<T> Race(params IPromise<T>[] promises) => Race((IEnumerable<IPromise<T>>)promises);

    /// <summary>Settles like the first promise to settle. With no promises it rejects.</summary>
    public static IPromise<T> Race(IEnumerable<IPromise<T>> promises)
    {
        var list = promises.ToArray();
        var result = new Promise<T>();
        if (list.Length == 0)
        {
            result.Reject(new InvalidOperationException("Race needs at least one promise."));
            return result;
        }
        // Every promise gets a handler even after one has won, and the state checks make the later
        // ones do nothing. Progress is not forwarded.
        foreach (var p in list)
        {
            Subscribe(p,
                v => { if (result._state == PromiseState.Pending) result.Resolve(v); },
                ex => { if (result._state == PromiseState.Pending) result.Reject(ex); });
        }
        return result;
    }

    /// <summary>Settles with the task's result; see <see cref="Promise.FromTask(Task)"/> for where it runs.</summary>
    public static IPromise<T> FromTask(Task<T> task)
    {
        var result = new Promise<T>();
        task.ContinueWith(t =>
        {
            // Result is read only after faults and cancellation are ruled out, so it neither
            // blocks nor throws an AggregateException.
            if (t.IsFaulted) result.Reject(Promise.Unwrap(t.Exception));
            else if (t.IsCanceled) result.Reject(new TaskCanceledException(t));
            else result.Resolve(t.Result);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, Promise.ContinuationScheduler());
        return result;
    }
}
