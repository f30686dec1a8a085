namespace NightCourier.Platform;

/// <summary>
/// What both kinds of promise share: the state, the rejection, the handler list run in attach order, and
/// progress reports. <typeparamref name="TResolved"/> is the callback a resolution runs.
/// </summary>
public abstract class PromiseCore<TResolved> where TResolved : Delegate
{
    private struct Handler
    {
        public TResolved OnResolved;
        public Action<Exception> OnRejected;
    }

    private protected PromiseState _state;
    private protected Exception _rejection;
    private List<Handler> _handlers;
    private bool _dispatching;
    private List<Action<float>> _progressHandlers;

    private protected PromiseCore() => Id = Promise.NextId();

    public int Id { get; }
    public string Name { get; private protected set; }
    public PromiseState CurState => _state;

    /// <summary>Runs a resolver at once; an exception it throws rejects the promise.</summary>
    private protected void RunResolver(Action run)
    {
        try
        {
            run();
        }
        catch (Exception ex)
        {
            if (_state == PromiseState.Pending)
                Reject(ex);
        }
    }

    /// <summary>Marks the promise resolved (the value, if any, is already in place) and runs the handlers.</summary>
    private protected void SettleResolved()
    {
        if (_state != PromiseState.Pending)
            throw Promise.SettledError("resolve", Id, Name, _state);
        _state = PromiseState.Resolved;
        Dispatch();
    }

    public void Reject(Exception ex)
    {
        if (ex == null)
            throw new ArgumentNullException(nameof(ex), "A promise must be rejected with an exception.");
        if (_state != PromiseState.Pending)
            throw Promise.SettledError("reject", Id, Name, _state);
        _rejection = ex;
        _state = PromiseState.Rejected;
        Dispatch();
    }

    /// <summary>Tells the progress handlers; ignored once the promise has settled.</summary>
    public void ReportProgress(float progress)
    {
        if (_state != PromiseState.Pending || _progressHandlers == null)
            return;
        // Index loop: a handler may attach further progress handlers.
        for (int i = 0; i < _progressHandlers.Count; i++)
            _progressHandlers[i](progress);
    }

    private void Dispatch()
    {
        _progressHandlers = null;
        if (_handlers == null)
            return;
        // Handlers attached while we run are appended and run in turn, so attach order holds.
        _dispatching = true;
        for (int i = 0; i < _handlers.Count; i++)
            Invoke(_handlers[i]);
        _handlers = null;
        _dispatching = false;
    }

    private void Invoke(in Handler h)
    {
        if (_state == PromiseState.Resolved)
        {
            if (h.OnResolved != null) InvokeResolved(h.OnResolved);
        }
        else
            h.OnRejected?.Invoke(_rejection);
    }

    /// <summary>Runs one resolution callback (with the value, for promises of a value).</summary>
    private protected abstract void InvokeResolved(TResolved onResolved);

    /// <summary>Low-level subscription: the callbacks must not throw (every public handler is wrapped before it gets here).</summary>
    internal void AddHandlers(TResolved onResolved, Action<Exception> onRejected)
    {
        var h = new Handler { OnResolved = onResolved, OnRejected = onRejected };
        if (_state == PromiseState.Pending || _dispatching)
        {
            (_handlers ??= new List<Handler>(2)).Add(h);
            return;
        }
        Invoke(h);
    }

    internal void ForwardProgressTo(Action<float> target)
    {
        if (_state == PromiseState.Pending)
            (_progressHandlers ??= new List<Action<float>>(1)).Add(target);
    }
}
