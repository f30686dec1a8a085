using Korvel;

/// <summary>Stand-in until the store's review service is built: no rating dialog exists, so the request is rejected at once.</summary>
public partial class AppReviewSystem : GeneratedSingletonBehaviour<AppReviewSystem>
{
    public IPromise Show()
    {
        Debug.LogWarning("AppReviewSystem stand-in: no review dialog on this build");
        return Promise.Rejected(new InvalidOperationException("No review dialog on this build"));
    }
}
