using System.Collections;
using Korvel;

/// <summary>
/// The hosted backend's start-up, behind the start-up crash guard: log level, the dependency check, crash
/// reports, the readiness flag and event of <typeparamref name="T"/>, and the push-messaging log. The
/// readiness event reaches its subscribers on the main thread; a subscriber that comes after the start has
/// finished reads <see cref="Initialized"/> instead.
/// </summary>
public abstract class BackendStartup<T> : GeneratedSingletonBehaviour<T>, IInitWithCrashCheck where T : BackendStartup<T>
{
    public abstract string UniqeKey { get; }

    /// <summary>True once the backend is ready; false before and after a failed start.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>Raised once per start: true when the backend became ready, false when it failed.</summary>
    public static event Action<bool> OnInitialized;

    static BackendStartup()
    {
        Engine.ResetHooks += () =>
        {
            Initialized = false;
            OnInitialized = null;
        };
    }

    /// <summary>Whether an exception while starting the check becomes a rejected promise (else it reaches the caller).</summary>
    protected virtual bool RejectOnStartFailure => true;

    /// <summary>Runs when the backend has become ready, before the readiness event.</summary>
    protected virtual void OnReady() { }

    protected virtual string MessageLine(BackendMessage message) => "Received a new message from: " + message.From;

    public IPromise Init()
    {
        if (this.IsCrashed(true)) return Promise.Rejected(new Exception("FirebaseInitializer is crashed before"));
        try
        {
            this.CrashCheckStart();
            var backend = PlatformServices.Backend;
            backend.LogLevel = BackendLogLevel.Info;
            var result = new Promise();
            Promise<DependencyStatus>.FromTask(backend.CheckAndFixDependenciesAsync())
                .Then(status =>
                {
                    // A backend whose dependencies are missing is not ready: nothing may touch it.
                    if (status != DependencyStatus.Available) throw new Exception("Could not resolve all dependencies: " + status);
                    return PromiseExt.RunAsPromise(BecomeReady(backend), this, -1);
                })
                .Then(() => Finish(backend, result), e =>
                {
                    Debug.LogError("CheckAndFixDependenciesAsync error: " + e);
                    Raise(false);
                    Finish(backend, result);
                });
            return result;
        }
        catch (Exception e) when (RejectOnStartFailure)
        {
            Debug.LogException(e);
            return Promise.Rejected(e);
        }
    }

    private IEnumerator BecomeReady(IBackend backend)
    {
        yield return new WaitForEndOfFrame();
        OnReady();
        backend.CrashReportCollectionEnabled = true;
        Initialized = true;
        Raise(true);
    }

    private void Finish(IBackend backend, Promise result)
    {
        try
        {
            this.CrashCheckCompleted();
            var messaging = backend.Messaging;
            messaging.TokenReceived -= OnTokenReceived;
            messaging.TokenReceived += OnTokenReceived;
            messaging.MessageReceived -= OnMessageReceived;
            messaging.MessageReceived += OnMessageReceived;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        result.Resolve();
    }

    // The token identifies the device: it is never written to the log.
    private void OnTokenReceived(string token) => Debug.Log("Received Registration Token: ");

    private void OnMessageReceived(BackendMessage message) => Debug.Log(MessageLine(message));

    private static void Raise(bool success)
    {
        var handlers = OnInitialized;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(success); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
