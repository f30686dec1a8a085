using Korvel;

/// <summary>
/// A second backend start-up with its own crash-guard key, readiness flag and event, and a backend sign-in
/// with the games-service credential. Nothing in the game creates or calls it.
/// </summary>
public class SocialSystemFirebase : BackendStartup<SocialSystemFirebase>
{
    public override string UniqeKey => "SocialSystemFirebase";

    protected override bool RejectOnStartFailure => false;

    /// <summary>Signs in to the backend with the games service's server credential; failures reach the caller.</summary>
    public IPromise SignIn()
    {
        var credential = PlatformServices.Games.GetServerCredential();
        return PlatformServices.Backend.Auth.SignInWithGamesServiceAsync(credential).AsPromise()
            .Then(user => Debug.Log(string.Format("User signed in: {0} ({1})", PlatformServices.Games.PlayerDisplayName, user.UserId)));
    }
}
