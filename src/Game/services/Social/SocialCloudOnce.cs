/*
 * Connects the platform's games service to the social module interface, turning its events and
 * callbacks into promises. Initialize comes first, because it subscribes the handlers and leaves a
 * promise that OnInitializeComplete resolves. SignIn then asks the service, waits for the picture
 * that OnPlayerImageDownloaded stores in PlayerImage, and builds the profile. Scores and
 * achievements pass through SocialModuleSupport, which settles their promises, while two static
 * flags keep the outcome of the latest cloud load and save.
 */
using Korvel;
using Newtonsoft.Json;

/// <summary>
/// The games-service module: sign-in, the player's picture, cloud saved-games state, achievements and
/// leaderboards through the platform's games service. Its start-up is guarded by the crash guard.
/// </summary>
[ResourcePath("Data/SocialCloudOnce")]
public class SocialCloudOnce : GeneratedSingletonScriptableObject<SocialCloudOnce>, ISocialModule, IInitWithCrashCheck
{
    public const string Key = "CloudOnce";

    [JsonProperty("UniqeKey")] public string UniqeKeyField = "CloudOnce";
    public bool LogEnabled = false;
    public bool AutoLogin = true;
    public bool AutoCloudLoad = true;
    public bool ActivateCloudLoad = true;

    public static bool IsCloudLoadCompleted;
    public static bool IsCloudSaveCompleted;

    /// <summary>
    /// Set by OnPlayerImageDownloaded and polled by SignIn; a failed download leaves null here, so
    /// the wait then runs to its time limit.
    /// </summary>
    [JsonIgnore] public Texture2D PlayerImage;

    private Promise m_initPromise;
    private Promise<Profile> m_signInPromise;

    static SocialCloudOnce()
    {
        Engine.ResetHooks += () =>
        {
            IsCloudLoadCompleted = false;
            IsCloudSaveCompleted = false;
        };
    }

    /// <summary>
    /// A null or empty configured value falls back to Key, so this text is never empty; ModuleKey
    /// ignores the field altogether.
    /// </summary>
    [JsonIgnore] public string UniqeKey => string.IsNullOrEmpty(UniqeKeyField) ? Key : UniqeKeyField;
    public string ModuleKey => Key;
    [JsonIgnore] public bool IsSignedIn => PlatformServices.Games.IsSignedIn;

    public IPromise Initialize()
    {
        // After a recorded crash the start is refused before a handler is subscribed, and
        // SocialSystem.Init logs the rejection and carries on.
        if (this.IsCrashed(true)) return Promise.Rejected(new Exception("CloudOnce disabled because of Crashed before"));
        var games = PlatformServices.Games;
        // Removing a handler that is not there does nothing, so each remove-and-add pair leaves
        // one subscription however often Initialize runs.
        games.OnInitializeComplete -= OnInitializeComplete;
        games.OnInitializeComplete += OnInitializeComplete;
        games.OnSignedInChanged -= OnSignedInChanged;
        games.OnSignedInChanged += OnSignedInChanged;
        games.OnSignInFailed -= OnSignInFailed;
        games.OnSignInFailed += OnSignInFailed;
        games.OnPlayerImageDownloaded -= OnPlayerImageDownloaded;
        games.OnPlayerImageDownloaded += OnPlayerImageDownloaded;
        games.OnNewCloudValues -= OnNewCloudValues;
        games.OnNewCloudValues += OnNewCloudValues;
        games.OnCloudLoadComplete -= OnCloudLoadComplete;
        games.OnCloudLoadComplete += OnCloudLoadComplete;
        games.OnCloudSaveComplete -= OnCloudSaveComplete;
        games.OnCloudSaveComplete += OnCloudSaveComplete;
        IsCloudLoadCompleted = false;
        IsCloudSaveCompleted = false;

        var promise = new Promise();
        // Stored before the service starts, so a completion event raised inside that call still
        // finds the promise.
        m_initPromise = promise;
        this.CrashCheckStart();
        // The backend's sign-in needs the server credential, so it is always asked for.
        games.Initialize(ActivateCloudLoad, AutoLogin, AutoCloudLoad, true);
        return promise;
    }

    private void OnInitializeComplete()
    {
        this.CrashCheckCompleted();
        var pending = m_initPromise;
        // Cleared before resolving, so a repeated event finds null and resolves nothing, and a
        // continuation that calls Initialize again keeps its new promise.
        m_initPromise = null;
        pending?.Resolve();
    }

    private void OnSignedInChanged(bool signedIn)
    {
        if (LogEnabled) Debug.Log(signedIn ? "[CLOUDONCE] Signed In" : "[CLOUDONCE] Signed Out");
    }

    private void OnSignInFailed() => Debug.LogError("[CLOUDONCE] Sign In Failed");

    private void OnPlayerImageDownloaded(Texture2D image)
    {
        PlayerImage = image;
        if (LogEnabled) Debug.Log(image != null ? "[CLOUDONCE] Player Image Downloaded" : "[CLOUDONCE] Player Image Download Failed");
    }

    private void OnNewCloudValues(IReadOnlyList<string> values) =>
        Debug.Log("[CLOUDONCE] OnNewCloudValues:" + "\n" + string.Join("\n", values));

    private void OnCloudLoadComplete(bool ok)
    {
        IsCloudLoadCompleted = ok;
        if (LogEnabled) Debug.Log(ok ? "[CLOUDONCE] Cloud Load Complete" : "[CLOUDONCE] Cloud Load Failed");
    }

    private void OnCloudSaveComplete(bool ok)
    {
        IsCloudSaveCompleted = ok;
        if (LogEnabled) Debug.Log(ok ? "[CLOUDONCE] Cloud Save Complete" : "[CLOUDONCE] Cloud Save Failed");
    }

    /// <summary>Signs in; a second call while one waits shares its answer.</summary>
    public IPromise<Profile> SignIn()
    {
        // Only a pending request is shared; once it has settled, the next call asks the service
        // again.
        if (m_signInPromise != null && m_signInPromise.CurState == PromiseState.Pending) return m_signInPromise;
        var promise = new Promise<Profile>();
        m_signInPromise = promise;
        PlatformServices.Games.SignIn(AutoCloudLoad, ok =>
        {
            if (!ok)
            {
                promise.Reject(new Exception("CloudOnce SignIn Failed"));
                return;
            }
            // The wait ends with the picture or after 3 seconds, and both ways go on to build the
            // profile, so a missing picture does not fail the sign-in.
            SocialModuleSupport.WaitForPicture(() => PlayerImage != null).Then(() =>
            {
                // An exception while the profile is read becomes a rejection; otherwise the
                // caller's promise would stay pending.
                try { promise.Resolve(Profile.Create_CloudOnce()); }
                catch (Exception e) { promise.Reject(e); }
            }, promise.Reject);
        });
        return promise;
    }

    public IPromise<Profile> SignOut()
    {
        PlatformServices.Games.SignOut();
        return Promise<Profile>.Resolved(null);
    }

    public void ShowLeaderboard(string tableName) => PlatformServices.Games.ShowLeaderboardUI(tableName);

    /// <summary>
    /// The helper cuts the fraction, so 12.9 is submitted as 12, and a score of 0 is not sent; the
    /// metadata is not passed on.
    /// </summary>
    public IPromise SetScore(string tableName, double score, string metadata) =>
        SocialModuleSupport.SetScore(score, (s, done) => PlatformServices.Games.SubmitScore(tableName, s, done));

    public IPromise<Dictionary<IAchievement, IAchievementDescription>> LoadAchievements() =>
        SocialModuleSupport.LoadAchievements(PlatformServices.Games.LoadAchievements, PlatformServices.Games.LoadAchievementDescriptions, "(Android)");

    public void ShowAchievements() => PlatformServices.Games.ShowAchievementsUI();

    public IPromise SetAchievement(string achName, double value) =>
        SocialModuleSupport.SetAchievement(achName, done => PlatformServices.Games.ReportAchievementProgress(achName, value, done));
}
