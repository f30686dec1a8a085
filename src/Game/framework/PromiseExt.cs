using System.Collections;

namespace Korvel;

/// <summary>The empty component on the promise runner's hidden object.</summary>
[DisallowMultipleComponent]
public sealed class CoroutineContainer : MonoBehaviour
{
}

/// <summary>Raised for a task that was cancelled, and for a promised routine whose handle was stopped.</summary>
public sealed class PromiseCancelledException : Exception
{
}

public interface IEnumeratorToPromise
{
    IPromise Promise { get; }
    Coroutine Coroutine { get; }
}

/// <summary>
/// Runs a routine on the promise runner and settles a promise when it ends: resolved when it finishes,
/// rejected with the exception that ended it, and rejected with <see cref="PromiseCancelledException"/>
/// when its handle is stopped (or its runner object destroyed), so no caller waits for ever.
/// </summary>
public sealed class EnumeratorToPromise : IEnumeratorToPromise
{
    private readonly Promise promise;
    private Coroutine coroutine;
    private readonly IEnumerator enumerator;

    public EnumeratorToPromise(MonoBehaviour monoToStartCoroutine, IEnumerator coroutineFunc, float abortTimeOut)
    {
        enumerator = coroutineFunc;
        promise = new Promise((resolve, reject) =>
        {
            coroutine = PromiseRunner.StartThrowingCoroutine(coroutineFunc,
                e => { if (promise == null || promise.CurState == PromiseState.Pending) reject(e); },
                () => { if (promise == null || promise.CurState == PromiseState.Pending) resolve(); },
                monoToStartCoroutine, abortTimeOut);
        });
        if (coroutine != null)
        {
            coroutine.Finished += c =>
            {
                if (c.Result != CoroutineResult.Completed && promise.CurState == PromiseState.Pending)
                    promise.Reject(c.Exception ?? new PromiseCancelledException());
            };
        }
        else if (promise.CurState == PromiseState.Pending)
        {
            promise.Reject(new InvalidOperationException("The promise runner could not start the routine"));
        }
    }

    public IPromise Promise => promise;
    public Coroutine Coroutine => coroutine;
    public IEnumerator Enumerator => enumerator;
}

/// <summary>The promise runner's own copy of the scheduler, on the hidden object "CoroutineContainer_Generated".</summary>
internal static class PromiseRunner
{
    private static CoroutineContainer _container;

    public static CoroutineContainer Container
    {
        get
        {
            if (_container == null)
            {
                var go = new GameObject("CoroutineContainer_Generated");
                _container = go.AddComponent<CoroutineContainer>();
                Object.DontDestroyOnLoad(go);
            }
            return _container;
        }
    }

    public static Coroutine StartThrowingCoroutine(IEnumerator enumerator, Action<Exception> onException, Action onSuccess,
        MonoBehaviour mono, float coroutineAbortTime)
    {
        onException ??= e => Debug.LogError(e);
        Object owner = mono != null ? mono : Container;
        var runner = new GuardedRunner(enumerator, onException, onSuccess, owner, new InvokeSystem.ExceptionContainer(),
            coroutineAbortTime, 0, warnDepth: false);
        return Container.StartCoroutine(runner);
    }
}

public static class PromiseExt
{
    /// <summary>Runs the routine (its first step at once) and gives a promise of its end. -1: no abort time.</summary>
    public static IPromise RunAsPromise(this IEnumerator enumerator, MonoBehaviour behaviour = null, float abortTimeOut = -1f)
        => new EnumeratorToPromise(behaviour, enumerator, abortTimeOut).Promise;

    /// <summary>As <see cref="RunAsPromise"/>, also giving the running routine's handle.</summary>
    public static IEnumeratorToPromise RunAs(this IEnumerator enumerator, MonoBehaviour behaviour = null, float abortTimeOut = -1f)
        => new EnumeratorToPromise(behaviour, enumerator, abortTimeOut);
}

/// <summary>
/// A wait that lasts while the given promises are pending. A rejection ends the wait too (and is logged
/// once); the waiting routine looks at its promises to learn the outcome.
/// </summary>
public class WaitUntilPromises : CustomYieldInstruction
{
    protected readonly IPromise m_Promises;
    protected readonly Func<bool> m_Predicate;

    public WaitUntilPromises(IEnumerable<IPromise> promises)
    {
        m_Promises = NightCourier.Platform.Promise.All(promises);
        m_Promises.Catch(e => Debug.LogException(e));
        var p = m_Promises;
        m_Predicate = () => p.CurState != PromiseState.Pending;
    }

    public override bool keepWaiting => !m_Predicate();

    public static WaitUntilPromises Create(IPromise promise) => new(new[] { promise });
    public static WaitUntilPromises Create(IEnumerable<IPromise> promises) => new(promises);
    public static WaitUntilPromises<T> Create<T>(IEnumerable<IPromise<T>> promises) => new(promises);
    public static WaitUntilPromises<T> Create<T>(IPromise<T> promise) => new(new[] { promise });
}

/// <summary><see cref="WaitUntilPromises"/> over promises with results.</summary>
public class WaitUntilPromises<T> : CustomYieldInstruction
{
    protected readonly IPromise<IEnumerable<T>> m_Promises;
    protected readonly Func<bool> m_Predicate;

    public WaitUntilPromises(IEnumerable<IPromise<T>> promises)
    {
        m_Promises = Promise<T>.All(promises);
        m_Promises.Catch(e => Debug.LogException(e));
        var p = m_Promises;
        m_Predicate = () => p.CurState != PromiseState.Pending;
    }

    /// <summary>The combined promise of every result.</summary>
    public IPromise<IEnumerable<T>> Promises => m_Promises;

    public override bool keepWaiting => !m_Predicate();
}

/// <summary>Engine operations and tasks as promises whose handlers run on the main thread.</summary>
public static class TaskExtensions
{
    public static IPromise AsPromise(this AsyncOperation operation)
    {
        var promise = new Promise();
        try
        {
            operation.completed += op =>
            {
                if (promise.CurState != PromiseState.Pending) return;
                promise.ReportProgress(1f);
                if (op.isDone) promise.Resolve();
                else promise.Reject(new Exception("AsyncOperation is not done"));
            };
        }
        catch (Exception e)
        {
            if (promise.CurState == PromiseState.Pending) promise.Reject(e);
        }
        return promise;
    }

    public static IPromise AsPromise(this Task task)
    {
        var promise = new Promise();
        try
        {
            task.ContinueWith(t =>
            {
                if (promise.CurState != PromiseState.Pending) return;
                if (t.IsFaulted) promise.Reject(Innermost(t.Exception));
                else if (t.IsCanceled) promise.Reject(new PromiseCancelledException());
                else promise.Resolve();
            }, TaskScheduler.FromCurrentSynchronizationContext());
        }
        catch (Exception e)
        {
            if (promise.CurState == PromiseState.Pending) promise.Reject(e);
        }
        return promise;
    }

    /// <summary>Throws (to the caller) when the calling thread has no synchronization context.</summary>
    public static IPromise<T> AsPromise<T>(this Task<T> task)
    {
        var promise = new Promise<T>();
        task.ContinueWith(t =>
        {
            if (promise.CurState != PromiseState.Pending) return;
            if (t.IsFaulted) promise.Reject(Innermost(t.Exception));
            else if (t.IsCanceled) promise.Reject(new PromiseCancelledException());
            else promise.Resolve(t.Result);
        }, TaskScheduler.FromCurrentSynchronizationContext());
        return promise;
    }

    internal static Exception Innermost(Exception e)
    {
        while (e is AggregateException agg && agg.InnerException != null) e = agg.InnerException;
        return e;
    }
}

/// <summary>Asset-system operation handles as promises.</summary>
public static class TaskAddressableExtensions
{
    public static IPromise AsPromise(this AsyncOperationHandle handle)
    {
        var promise = new Promise();
        try
        {
            handle.Completed += h =>
            {
                if (promise.CurState != PromiseState.Pending) return;
                promise.ReportProgress(1f);
                if (h.Status == AsyncOperationStatus.Succeeded) promise.Resolve();
                else promise.Reject(h.OperationException ?? new Exception("Operation failed: " + h.DebugName));
            };
        }
        catch (Exception e)
        {
            if (promise.CurState == PromiseState.Pending) promise.Reject(e);
        }
        return promise;
    }

    /// <summary><paramref name="reportProgress"/> is accepted and not read.</summary>
    public static IPromise<T> AsPromise<T>(this AsyncOperationHandle<T> handle, Func<float> reportProgress = null)
    {
        var promise = new Promise<T>();
        try
        {
            handle.Completed += h =>
            {
                if (promise.CurState != PromiseState.Pending) return;
                promise.ReportProgress(1f);
                if (h.Status == AsyncOperationStatus.Succeeded) promise.Resolve(h.Result);
                else promise.Reject(h.OperationException ?? new Exception("Operation failed: " + h.DebugName));
            };
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (promise.CurState == PromiseState.Pending) promise.Reject(e);
        }
        return promise;
    }
}
