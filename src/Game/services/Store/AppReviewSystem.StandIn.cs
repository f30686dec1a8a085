using Korvel;

/// <summary>
/// Stand-in until the store's review service is built: no rating dialog exists, so the request is
/// rejected at once. Tests may answer it through <see cref="Answer"/>.
/// </summary>
public partial class AppReviewSystem : GeneratedSingletonBehaviour<AppReviewSystem>
{
    internal static Func<IPromise> Answer;

    public IPromise Show()
    {
        if (Answer != null) return Answer();
        Debug.LogWarning("AppReviewSystem stand-in: no review dialog on this build");
        return Promise.Rejected(new InvalidOperationException("No review dialog on this build"));
    }
}
