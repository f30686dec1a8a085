using System.Collections;
using Korvel;

/// <summary>
/// Starts the hosted backend once per run and tells the parts that need it when it is ready.
/// <see cref="OnInitialized"/> reaches its subscribers on the main thread; a subscriber that comes
/// after the start has finished reads <see cref="Initialized"/> instead.
/// </summary>
public class FirebaseInitializer : GeneratedSingletonBehaviour<FirebaseInitializer>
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
        try
        {
            var result = new Promise();
            Promise<DependencyStatus>.FromTask(PlatformServices.Backend.CheckAndFixDependenciesAsync())
                .Then(status =>
                {
                    // A backend whose dependencies are missing is not ready: nothing may touch it.
                    if (status != DependencyStatus.Available) throw new Exception("Could not resolve all dependencies: " + status);
                    return PromiseExt.RunAsPromise(BecomeReady(), this, -1);
                })
                .Then(result.Resolve, e =>
                {
                    Debug.LogError("CheckAndFixDependenciesAsync error: " + e);
                    Raise(false);
                    result.Resolve();
                });
            return result;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return Promise.Rejected(e);
        }
    }

    private IEnumerator BecomeReady()
    {
        yield return new WaitForEndOfFrame();
        Debug.Log("FirebaseApp is ready to use.");
        Initialized = true;
        Raise(true);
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
