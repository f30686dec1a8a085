using System.Collections;
using Korvel;

/// <summary>
/// A second backend start-up with its own crash-guard key, readiness flag and event, and a backend sign-in
/// with the games-service credential. Nothing in the game creates or calls it.
/// </summary>
public class SocialSystemFirebase : GeneratedSingletonBehaviour<SocialSystemFirebase>, IInitWithCrashCheck
{
    public virtual string UniqeKey => "SocialSystemFirebase";

    public static bool Initialized { get; private set; }

    public static event Action<bool> OnInitialized;

    static SocialSystemFirebase()
    {
        Engine.ResetHooks += () =>
        {
            Initialized = false;
            OnInitialized = null;
        };
    }

    /// <summary>Starts the backend; an exception while starting the check reaches the caller.</summary>
    public IPromise Init()
    {
        if (this.IsCrashed(true)) return Promise.Rejected(new Exception("FirebaseInitializer is crashed before"));
        this.CrashCheckStart();
        var backend = PlatformServices.Backend;
        backend.LogLevel = BackendLogLevel.Info;
        var result = new Promise();
        Promise<DependencyStatus>.FromTask(backend.CheckAndFixDependenciesAsync())
            .Then(status =>
            {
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

    private IEnumerator BecomeReady(IBackend backend)
    {
        yield return new WaitForEndOfFrame();
        backend.CrashReportCollectionEnabled = true;
        Initialized = true;
        Raise(true);
    }

    private void Finish(IBackend backend, Promise result)
    {
        this.CrashCheckCompleted();
        backend.Messaging.TokenReceived -= OnTokenReceived;
        backend.Messaging.TokenReceived += OnTokenReceived;
        backend.Messaging.MessageReceived -= OnMessageReceived;
        backend.Messaging.MessageReceived += OnMessageReceived;
        result.Resolve();
    }

    private static void OnTokenReceived(string token) => Debug.Log("Received Registration Token: ");

    private static void OnMessageReceived(BackendMessage message) => Debug.Log("Received a new message from: " + message.From);

    /// <summary>Signs in to the backend with the games service's server credential; failures reach the caller.</summary>
    public IPromise SignIn()
    {
        var credential = PlatformServices.Games.GetServerCredential();
        return PlatformServices.Backend.Auth.SignInWithGamesServiceAsync(credential).AsPromise()
            .Then(user => Debug.Log(string.Format("User signed in: {0} ({1})", PlatformServices.Games.PlayerDisplayName, user.UserId)));
    }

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
