using System.Collections;
using Korvel;

/// <summary>
/// Starts the hosted backend once per run, behind the start-up crash guard, and tells the parts that need it
/// when it is ready. <see cref="OnInitialized"/> reaches its subscribers on the main thread; a subscriber that
/// comes after the start has finished reads <see cref="Initialized"/> instead.
/// </summary>
public class FirebaseInitializer : GeneratedSingletonBehaviour<FirebaseInitializer>, IInitWithCrashCheck
{
    public virtual string UniqeKey => "FirebaseInitializer";

    /// <summary>True once the backend is ready; false before and after a failed start.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>Raised once per start: true when the backend became ready, false when it failed.</summary>
    public static event Action<bool> OnInitialized;

    static FirebaseInitializer()
    {
        Engine.ResetHooks += () =>
        {
            Initialized = false;
            OnInitialized = null;
        };
    }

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
        catch (Exception e)
        {
            Debug.LogException(e);
            return Promise.Rejected(e);
        }
    }

    private IEnumerator BecomeReady(IBackend backend)
    {
        yield return new WaitForEndOfFrame();
        Debug.Log("FirebaseApp is ready to use.");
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
    protected virtual void OnTokenReceived(string token) => Debug.Log("Received Registration Token: ");

    protected virtual void OnMessageReceived(BackendMessage message) =>
        Debug.Log("Received a new message from: " + message.From + ":" + message.Data.ArrayToString());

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
