/*
 * Lets the configuration name two networks while answering from constants, without calling a
 * service. Initialize and SignIn return rejected promises, so SocialSystem.Init logs a failure and
 * leaves the module out of initValues, while SignOut still resolves with a null profile. The two
 * classes differ in the rest: SocialFacebook throws for overlays and achievements, whereas
 * SocialGameJolt ignores overlay requests and rejects an achievement update.
 */
using Korvel;

/// <summary>A social network this build does not support: every request is refused.</summary>
[ResourcePath("Data/SocialFacebook")]
public class SocialFacebook : GeneratedSingletonScriptableObject<SocialFacebook>, ISocialModule
{
    public const string Key = "Facebook";

    public List<string> FacebookReadPermissions = new();
    public List<string> FacebookPublishPermissions = new();
    public string FacebookQuery = "/me?fields=id,name,email,picture,friends";

    public string ModuleKey => Key;
    public bool IsSignedIn => false;
    public string FB_API_Url => "";

    public IPromise Initialize() => Promise.Rejected(new Exception("Facebook not supported"));
    public IPromise<Profile> SignIn() => Promise<Profile>.Rejected(new Exception("Facebook not supported"));
    public IPromise<Profile> SignOut() => Promise<Profile>.Resolved(null);
    /// <summary>
    /// Thrown at once instead of arriving through a promise, so it reaches the caller of
    /// SocialSystem.ShowLeaderboard.
    /// </summary>
    public void ShowLeaderboard(string tableName) => throw new NotImplementedException("SocialPlatformFacebook.ShowLeaderboard");

    /// <summary>
    /// A zero score resolves without a request, the same rule as in SocialModuleSupport.SetScore; a
    /// score of 5 is rejected.
    /// </summary>
    public IPromise SetScore(string tableName, double score, string metadata) =>
        score == 0 ? Promise.Resolved() : Promise.Rejected(new Exception("Facebook Not Supported"));

    public IPromise<Dictionary<IAchievement, IAchievementDescription>> LoadAchievements() =>
        throw new NotImplementedException("SocialPlatformFacebook.LoadAchievements");

    public void ShowAchievements() => throw new NotImplementedException("SocialPlatformFacebook.ShowAchievements");
    /// <summary>
    /// SocialSystem.SetAchievement catches this throw for each module separately, so the modules
    /// after it still get the value.
    /// </summary>
    public IPromise SetAchievement(string achName, double value) => throw new NotImplementedException("SocialPlatformFacebook.SetAchievement");
    public void OnConnected(Action callback) { }
    public void ShareOnFacebookText() { }
}

/// <summary>A game-jam portal this build does not support: every request is refused.</summary>
[ResourcePath("Data/SocialGameJolt")]
public class SocialGameJolt : GeneratedSingletonScriptableObject<SocialGameJolt>, ISocialModule
{
    public const string Key = "GameJolt";

    public string ModuleKey => Key;
    public bool IsSignedIn => false;

    public IPromise Initialize() => Promise.Rejected(new Exception("GameJolt not supported."));
    public IPromise<Profile> SignIn() => Promise<Profile>.Rejected(new Exception("GameJolt not supported."));
    public IPromise<Profile> SignOut() => Promise<Profile>.Resolved(null);
    public void ShowLeaderboard(string tableName) { }

    public IPromise SetScore(string tableName, double score, string metadata) =>
        score == 0 ? Promise.Resolved() : Promise.Rejected(new Exception("GameJolt not supported."));

    public IPromise<Dictionary<IAchievement, IAchievementDescription>> LoadAchievements() =>
        throw new NotImplementedException("SocialGameJolt.LoadAchievements");

    public void ShowAchievements() { }
    /// <summary>
    /// Rejected through the promise, so SocialSystem.SetAchievement logs it in its Catch handler
    /// rather than in the try block around the call.
    /// </summary>
    public IPromise SetAchievement(string achName, double value) => Promise.Rejected(new Exception("GameJolt not supported."));
    public void OnConnected(Action callback) { }
}
