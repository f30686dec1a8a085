/*
 * Runs keyed operations over several ticks and hands callers small struct views on them. Start
 * registers an operation with the engine; Tick counts the frames down, then calls Step until
 * Succeed or Fail goes through Finish, which raises the completed handlers. Handles, typed or
 * untyped, copy only the operation and its version, so copies share one state and one reference
 * count. When the last reference is released the version moves on, and handles made before that
 * turn invalid and answer with neutral values. Callbacks, tasks and routine yields are three ways
 * to wait on the same completion.
 */
using System.Collections;

namespace NightCourier.Platform;

public enum AsyncOperationStatus
{
    /// <summary>
    /// Also what a handle reports when it is invalid, so None alone does not mean that the
    /// operation is still running.
    /// </summary>
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// One keyed load, instantiation or scene operation. Ticked by the engine's operation list;
/// shared between the handles that point at it and freed when its reference count reaches zero.
/// </summary>
internal abstract class AssetOperation : AsyncOperation
{
    /// <summary>
    /// The key is the delegate the subscriber passed in and run is the wrapper around it; removal
    /// needs the key because the wrapper is a new delegate for each subscription.
    /// </summary>
    private List<(Delegate key, Action<AssetOperation> run)> m_handlers;
    /// <summary>
    /// Holds the task last made by GetTask, as object because its result type varies with the
    /// caller.
    /// </summary>
    private object m_task;
    /// <summary>
    /// Faults the tasks handed out while the operation was pending; Release invokes it if the
    /// operation is freed before it finishes.
    /// </summary>
    private Action m_abandonTasks;
    private int m_framesLeft;
    private int m_framesTotal;

    /// <summary>
    /// Starts at 1 for the creator, so one Release without any Acquire frees the operation.
    /// </summary>
    internal int RefCount = 1;
    internal int Version;
    internal bool Destroyed;
    internal AsyncOperationStatus Status;
    internal Exception Exception;
    internal object Result;
    internal string DebugName;

    protected AssetOperation(string debugName, int frames)
    {
        DebugName = debugName;
        // A negative count becomes 0, which makes the first tick run Step.
        m_framesLeft = m_framesTotal = Math.Max(0, frames);
    }

    /// <summary>Starts ticking with the engine.</summary>
    internal void Start() => Engine.TrackOperation(this);

    /// <summary>
    /// Gives 1 after a failure too, so it tells that the work ended, not that it went well.
    /// </summary>
    internal virtual float PercentComplete => isDone ? 1f : progress;

    internal override bool Tick()
    {
        if (Destroyed || isDone) return true;
        if (m_framesLeft > 0)
        {
            m_framesLeft--;
            // The extra 1 in the divisor keeps the wait below 1: with 3 frames the ticks give
            // 0.25, 0.5 and 0.75, and the fourth tick runs Step.
            progress = (float)(m_framesTotal - m_framesLeft) / (m_framesTotal + 1);
            return false;
        }
        // An exception from Step becomes a failed operation, so waiters are still told. A Step
        // that returns without finishing is called again on the next tick.
        try { Step(); }
        catch (Exception e) { Fail(e); }
        return isDone || Destroyed;
    }

    /// <summary>Does the work once the simulated wait is over; calls <see cref="Succeed"/> or <see cref="Fail"/> when finished.</summary>
    protected abstract void Step();

    protected void Succeed(object result)
    {
        // The first outcome wins; a later Succeed or Fail is ignored once the operation is done.
        if (isDone) return;
        Result = result;
        Status = AsyncOperationStatus.Succeeded;
        Finish();
    }

    protected internal void Fail(Exception exception)
    {
        if (isDone) return;
        Exception = exception;
        Status = AsyncOperationStatus.Failed;
        Debug.LogError($"{DebugName} failed: {exception.Message}");
        Finish();
    }

    private void Finish()
    {
        // The order matters: bookkeeping comes before any handler can look at it, and Complete
        // comes before the handlers run.
        OnFinished();
        Complete();
        m_abandonTasks = null;
        // The list is detached before the loop, so a handler that unsubscribes or releases the
        // operation does not change the list being walked.
        var handlers = m_handlers;
        m_handlers = null;
        if (handlers == null) return;
        foreach (var (_, run) in handlers) Run(run);
    }

    /// <summary>Bookkeeping right before the completed handlers run (caches, instance tables).</summary>
    protected virtual void OnFinished() { }

    private void Run(Action<AssetOperation> run)
    {
        // Each handler is guarded on its own, so one that throws does not keep the rest from
        // running.
        try { run(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void AddHandler(Delegate key, Action<AssetOperation> run)
    {
        if (key == null) return;
        if (isDone)
        {
            Run(run);
            return;
        }
        (m_handlers ??= new()).Add((key, run));
    }

    internal void RemoveHandler(Delegate key)
    {
        if (m_handlers == null || key == null) return;
        // Searches from the end, so a delegate added twice loses its latest entry first. Equals
        // matches delegates by target and method, so a newly made delegate for the same method is
        // found.
        for (int i = m_handlers.Count - 1; i >= 0; i--)
        {
            if (Equals(m_handlers[i].key, key))
            {
                m_handlers.RemoveAt(i);
                return;
            }
        }
    }

    internal Task<T> GetTask<T>()
    {
        // Only a task of the same T is reused. Asking for another T replaces the cached one, yet
        // the earlier task still completes through its own handler.
        if (m_task is Task<T> cached) return cached;
        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // SetResult serves only as a non-null key here. On a finished operation the handler runs
        // at once, so the returned task is already complete.
        AddHandler(source.SetResult, op =>
        {
            // A result that is null or not a T still completes the task successfully, with
            // default.
            if (op.Status == AsyncOperationStatus.Succeeded) source.TrySetResult(op.Result is T t ? t : default);
            else source.TrySetException(op.Exception ?? new Exception(op.DebugName + " failed."));
        });
        // The task ends as faulted rather than canceled, though awaiting it throws
        // OperationCanceledException.
        if (!isDone) m_abandonTasks += () => source.TrySetException(new OperationCanceledException($"{DebugName} was released before it finished."));
        m_task = source.Task;
        return source.Task;
    }

    internal void Acquire() => RefCount++;

    /// <summary>Gives one reference back; the last one frees the operation.</summary>
    internal void Release()
    {
        if (Destroyed)
        {
            Debug.LogWarning($"{DebugName}: released more often than it was acquired.");
            return;
        }
        if (--RefCount > 0) return;
        // Marked before the callbacks below, so a further Release made from them only warns and
        // OnDestroyed is not run twice.
        Destroyed = true;
        Version++;
        m_handlers = null;
        // Nothing will finish the operation any more: a task someone awaits must not wait for ever.
        var abandon = m_abandonTasks;
        m_abandonTasks = null;
        if (!isDone) abandon?.Invoke();
        try { OnDestroyed(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Frees what the operation holds (dependencies, instances, cache entries).</summary>
    protected virtual void OnDestroyed() { }

    public override string ToString() => DebugName;
}

/// <summary>
/// A view on a keyed operation. Default handles are invalid; a handle turns invalid once its
/// operation was released. Yield it from a routine to wait for it.
/// </summary>
public readonly struct AsyncOperationHandle : IEnumerator, IEquatable<AsyncOperationHandle>
{
    internal readonly AssetOperation m_op;
    internal readonly int m_version;

    internal AsyncOperationHandle(AssetOperation op)
    {
        m_op = op;
        m_version = op?.Version ?? 0;
    }

    internal AsyncOperationHandle(AssetOperation op, int version)
    {
        m_op = op;
        // Keeps the version of the handle it comes from, so converting a stale handle does not
        // make it valid again.
        m_version = version;
    }

    public bool IsValid() => m_op != null && !m_op.Destroyed && m_op.Version == m_version;

    /// <summary>True when finished, and for invalid handles (so a wait on them never hangs).</summary>
    public bool IsDone => !IsValid() || m_op.isDone;

    public AsyncOperationStatus Status => IsValid() ? m_op.Status : AsyncOperationStatus.None;
    public Exception OperationException => IsValid() ? m_op.Exception : null;
    public object Result => IsValid() ? m_op.Result : null;
    /// <summary>
    /// An invalid handle gives 0 here while IsDone is true, so wait on IsDone and not on reaching
    /// 1.
    /// </summary>
    public float PercentComplete => IsValid() ? m_op.PercentComplete : 0f;
    public string DebugName => m_op?.DebugName ?? "(invalid handle)";
    public Task<object> Task => IsValid() ? m_op.GetTask<object>() : InvalidTask<object>();

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperationHandle> Completed
    {
        add
        {
            if (!CheckValid("Completed")) return;
            // Copied to locals because a lambda inside a struct cannot capture this.
            var op = m_op;
            var version = m_version;
            op.AddHandler(value, o => value(new AsyncOperationHandle(o, version)));
        }
        // Skips the validity check, so unsubscribing through a released or default handle does
        // nothing and logs nothing.
        remove => m_op?.RemoveHandler(value);
    }

    /// <summary>
    /// T is not checked here; if the result turns out to be of another type, the typed handle's
    /// Result is default.
    /// </summary>
    public AsyncOperationHandle<T> Convert<T>() => new(m_op, m_version);

    internal bool CheckValid(string what)
    {
        if (IsValid()) return true;
        Debug.LogError($"{what} was used on an invalid operation handle ({DebugName}); it was released or never started.");
        return false;
    }

    internal static Task<T> InvalidTask<T>()
        => System.Threading.Tasks.Task.FromException<T>(new InvalidOperationException("The operation handle is invalid."));

    object IEnumerator.Current => null;
    /// <summary>
    /// Holds no position of its own: it asks for another step until the operation is done or the
    /// handle is invalid.
    /// </summary>
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }

    /// <summary>
    /// Validity plays no part: handles stay equal after a release, and all default handles equal
    /// each other.
    /// </summary>
    public bool Equals(AsyncOperationHandle other) => ReferenceEquals(m_op, other.m_op) && m_version == other.m_version;
    public override bool Equals(object obj) => obj is AsyncOperationHandle h && Equals(h);
    public override int GetHashCode() => m_op == null ? 0 : m_op.GetHashCode() * 17 + m_version;
    public static bool operator ==(AsyncOperationHandle a, AsyncOperationHandle b) => a.Equals(b);
    public static bool operator !=(AsyncOperationHandle a, AsyncOperationHandle b) => !a.Equals(b);
    public override string ToString() => DebugName;
}

/// <summary>A typed view on a keyed operation.</summary>
public readonly struct AsyncOperationHandle<T> : IEnumerator, IEquatable<AsyncOperationHandle<T>>
{
    internal readonly AssetOperation m_op;
    internal readonly int m_version;

    internal AsyncOperationHandle(AssetOperation op)
    {
        m_op = op;
        m_version = op?.Version ?? 0;
    }

    internal AsyncOperationHandle(AssetOperation op, int version)
    {
        m_op = op;
        m_version = version;
    }

    public bool IsValid() => m_op != null && !m_op.Destroyed && m_op.Version == m_version;
    public bool IsDone => !IsValid() || m_op.isDone;
    public AsyncOperationStatus Status => IsValid() ? m_op.Status : AsyncOperationStatus.None;
    public Exception OperationException => IsValid() ? m_op.Exception : null;
    /// <summary>
    /// Default can mean pending, failed, released or a result of another type; Status tells success
    /// apart.
    /// </summary>
    public T Result => IsValid() && m_op.Result is T t ? t : default;
    public float PercentComplete => IsValid() ? m_op.PercentComplete : 0f;
    public string DebugName => m_op?.DebugName ?? "(invalid handle)";

    /// <summary>Resolves with the result; faults with <see cref="OperationException"/> when the operation failed.</summary>
    public Task<T> Task => IsValid() ? m_op.GetTask<T>() : AsyncOperationHandle.InvalidTask<T>();

    public event Action<AsyncOperationHandle<T>> Completed
    {
        add
        {
            if (!((AsyncOperationHandle)this).CheckValid("Completed")) return;
            var version = m_version;
            // The subscriber's own delegate is the key, so the remove accessor can find this entry
            // although the stored lambda differs.
            m_op.AddHandler(value, o => value(new AsyncOperationHandle<T>(o, version)));
        }
        remove => m_op?.RemoveHandler(value);
    }

    public static implicit operator AsyncOperationHandle(AsyncOperationHandle<T> handle) => new(handle.m_op, handle.m_version);

    object IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }

    public bool Equals(AsyncOperationHandle<T> other) => ReferenceEquals(m_op, other.m_op) && m_version == other.m_version;
    public override bool Equals(object obj) => obj is AsyncOperationHandle<T> h && Equals(h);
    public override int GetHashCode() => m_op == null ? 0 : m_op.GetHashCode() * 17 + m_version;
    public static bool operator ==(AsyncOperationHandle<T> a, AsyncOperationHandle<T> b) => a.Equals(b);
    public static bool operator !=(AsyncOperationHandle<T> a, AsyncOperationHandle<T> b) => !a.Equals(b);
    public override string ToString() => DebugName;
}
