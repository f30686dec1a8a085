/*
 * Maps the engine's social interface onto the module interface, with the local user as the source
 * of its sign-in state and picture. SignIn authenticates that user, gives its picture a limited
 * time to arrive and builds a Profile from it. Scores, achievements and the wait itself use the
 * helpers in SocialModuleSupport, so their promises settle by the same rules as in the
 * games-service module.
 */
using Korvel;
using Newtonsoft.Json;

/// <summary>The module over the engine's generic social interface and its local user.</summary>
[ResourcePath("Data/SocialPlatform")]
public class SocialPlatform : GeneratedSingletonScriptableObject<SocialPlatform>, ISocialModule
{
    public const string Key = "SocialPlatform";

    [JsonProperty("UniqeKey")] public string UniqeKeyField = "SocialPlatform";

    public string ModuleKey => Key;
    [JsonIgnore] public Texture2D PlayerImage => PlatformServices.Social.localUser?.image;
    /// <summary>
    /// Without a local user the answer is false rather than an exception.
    /// </summary>
    [JsonIgnore] public bool IsSignedIn => PlatformServices.Social.localUser?.authenticated ?? false;

    /// <summary>
    /// There is nothing to start, so SocialSystem.Init records this module as initialised without
    /// waiting for a service.
    /// </summary>
    public IPromise Initialize() => Promise.Resolved();

    public IPromise<Profile> SignIn()
    {
        var promise = new Promise<Profile>();
        var user = PlatformServices.Social.localUser;
        user.Authenticate(ok =>
        {
            if (!ok)
            {
                promise.Reject(new Exception("GameCenter SignIn Failed"));
                return;
            }
            SocialModuleSupport.WaitForPicture(() => user.image != null).Then(() =>
            {
                // A picture still missing after the 3 seconds is only logged; the profile then
                // resolves without texture or sprite.
                if (user.image == null) Debug.LogError("Failed to get profile image: " + SocialModuleSupport.PictureWaitSeconds);
                try { promise.Resolve(Profile.Create(user)); }
                catch (Exception e) { promise.Reject(e); }
            }, promise.Reject);
        });
        return promise;
    }

    public IPromise<Profile> SignOut()
    {
        Debug.Log("SignOut: not supported on this platform " + Application.platform);
        return Promise<Profile>.Resolved(null);
    }

    /// <summary>
    /// The table name is not passed on, so the same general overlay opens for each table.
    /// </summary>
    public void ShowLeaderboard(string tableName) => PlatformServices.Social.ShowLeaderboardUI();

    public IPromise SetScore(string tableName, double score, string metadata) =>
        SocialModuleSupport.SetScore(score, (s, done) => PlatformServices.Social.ReportScore(s, tableName, done));

    public IPromise<Dictionary<IAchievement, IAchievementDescription>> LoadAchievements() =>
        SocialModuleSupport.LoadAchievements(PlatformServices.Social.LoadAchievements, PlatformServices.Social.LoadAchievementDescriptions, "");

    public void ShowAchievements() => PlatformServices.Social.ShowAchievementsUI();

    public IPromise SetAchievement(string achName, double value) =>
        SocialModuleSupport.SetAchievement(achName, done => PlatformServices.Social.ReportProgress(achName, value, done));
}
