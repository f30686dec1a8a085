using Korvel;

/// <summary>
/// A social module: one games service or social network behind <see cref="SocialSystem"/>. Every result
/// arrives through a promise on the main thread.
/// </summary>
public interface ISocialModule
{
    string ModuleKey { get; }
    bool IsSignedIn { get; }
    IPromise Initialize();
    IPromise<Profile> SignIn();
    IPromise<Profile> SignOut();
    void ShowLeaderboard(string tableName);
    IPromise SetScore(string tableName, double score, string metadata);
    IPromise<Dictionary<IAchievement, IAchievementDescription>> LoadAchievements();
    void ShowAchievements();
    IPromise SetAchievement(string achName, double value);
}

/// <summary>
/// The social modules the configuration may name, by their <see cref="ISocialModule.ModuleKey"/>.
/// Configuration text never names a type: an unknown key finds nothing.
/// </summary>
public static class SocialModules
{
    private static readonly Dictionary<string, Func<ISocialModule>> s_byKey = new(StringComparer.Ordinal)
    {
        [SocialCloudOnce.Key] = () => LoadOrMake<SocialCloudOnce>(),
        [SocialPlatform.Key] = () => LoadOrMake<SocialPlatform>(),
        [SocialFacebook.Key] = () => LoadOrMake<SocialFacebook>(),
        [SocialGameJolt.Key] = () => LoadOrMake<SocialGameJolt>(),
    };

    private static readonly Dictionary<Type, ScriptableObject> s_made = new();

    static SocialModules()
    {
        Engine.ResetHooks += () => s_made.Clear();
    }

    public static IReadOnlyCollection<string> Keys => s_byKey.Keys;

    /// <summary>The module of the key, or null (logged) when no module has it.</summary>
    public static ISocialModule Find(string key)
    {
        if (key != null && s_byKey.TryGetValue(key, out var make)) return make();
        Debug.LogError(SocialSystem.PreLogManager + "Unknown social module key \"" + key + "\"");
        return null;
    }

    // The module's asset when the game ships one, else a module with its defaults, kept for the run.
    private static T LoadOrMake<T>() where T : ScriptableObject
    {
        if (s_made.TryGetValue(typeof(T), out var made) && made != null) return (T)made;
        var asset = Resources.Load<T>(SingletonUtil.ResourcePathOf(typeof(T))) ?? ScriptableObject.CreateInstance<T>();
        s_made[typeof(T)] = asset;
        return asset;
    }
}
