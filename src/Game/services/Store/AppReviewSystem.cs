/*
 * Runs the store's two-step review flow and reports its end through a promise. CreateOnLoad makes
 * the singleton before the first scene when the config asks for it, and Start adds a console
 * command that calls Show. Show starts the Review coroutine, which requests the flow, waits for
 * the answer, launches it, waits again and then settles the promise once.
 */
using System.Collections;
using Korvel;

/// <summary>Asks the store's review service for its rating dialog and reports the outcome as a promise.</summary>
public class AppReviewSystem : GeneratedSingletonBehaviour<AppReviewSystem>
{
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void CreateOnLoad()
    {
        if (HasInstance) return;
        // Must come before Instance is read. Without a config the system is simply not created
        // here.
        AppReviewSystemConfig.ShowErrorOnNull = false;
        var config = AppReviewSystemConfig.Instance;
        if (config != null && config.InitOnAppStart) _ = Instance;
    }

    protected override void Start()
    {
        Notra.AddCmd("review", () => Show(), false, "Default");
    }

    /// <summary>Resolved once the review flow was launched and completed; rejected with the store's error name.</summary>
    public IPromise Show()
    {
        var promise = new Promise();
        StartCoroutine(Review(promise.Resolve, promise.Reject));
        return promise;
    }

    private IEnumerator Review(Action resolve, Action<Exception> reject)
    {
        var store = PlatformServices.AppStore;
        bool requested = false;
        string requestError = null;
        // A null error means success, so a separate flag has to tell "no error" from "no answer
        // yet".
        store.RequestReviewFlow(e => { requestError = e; requested = true; });
        while (!requested) yield return null;
        if (requestError != null)
        {
            Debug.LogError("Failed to show Android StoreReview:" + requestError, this);
            reject(new Exception(requestError));
            yield break;
        }
        bool launched = false;
        string launchError = null;
        // Reached only after a request without error; the launch reports in the same way.
        store.LaunchReviewFlow(e => { launchError = e; launched = true; });
        Debug.Log("Successfully showed Android StoreReview");
        while (!launched) yield return null;
        if (launchError != null)
        {
            Debug.LogError("Failed ReviewManager.LaunchReviewFlow " + launchError);
            reject(new Exception(launchError));
            yield break;
        }
        Debug.Log("User reviewed the app");
        resolve();
    }

    /// <summary>The other mobile platform's review: nothing here.</summary>
    public void ShowAppStoreIOS(Action onSuccess, Action<Exception> onError) { }
}
