using Korvel;

/// <summary>A sign-in provider of the social system.</summary>
public interface ISocialModule
{
    string ModuleKey { get; }
    bool IsSignedIn { get; }
    IPromise Initialize();
    IPromise<Profile> SignIn();
    IPromise<Profile> SignOut();
}

/// <summary>
/// Stand-in of the social system until the services are built: one module, the games service, for
/// initialising, signing in and out and the signed-in check. Achievements, scores and sharing are not here.
/// </summary>
public class SocialSystem : GeneratedSingletonBehaviour<SocialSystem>
{
    public const string PreLogManager = "[SOCIAL] ";

    private readonly List<ISocialModule> m_modules = new() { new SocialCloudOnce() };

    public event Action<ISocialModule> OnInitialized;
    public event Action<ISocialModule> OnSignedIn;
    public event Action<ISocialModule> OnSignedOut;

    public virtual string UniqeKey => "SocialSystem";

    /// <summary>Initialises every module; resolves also when one failed (the failure is logged).</summary>
    public IPromise Init()
    {
        Debug.Log(PreLogManager + "stand-in social system: initialising the games-service module only");
        var all = m_modules.Select(m => m.Initialize().Then(() => OnInitialized?.Invoke(m))).ToArray();
        var done = new Promise();
        Promise.All(all).Then(() => { Debug.Log(PreLogManager + " all modules initialized"); done.Resolve(); },
            e => { Debug.LogException(e); done.Resolve(); });
        return done;
    }

    public bool IsSignedIn<T>() where T : ISocialModule => Module<T>()?.IsSignedIn ?? false;

    public IPromise<Profile> SignIn<T>() where T : ISocialModule
    {
        var m = Module<T>();
        if (m == null) return Promise<Profile>.Rejected(new InvalidOperationException("No social module " + typeof(T).Name));
        return m.SignIn().Then(p => { OnSignedIn?.Invoke(m); return p; });
    }

    public IPromise<Profile> SignOut<T>() where T : ISocialModule
    {
        var m = Module<T>();
        if (m == null) return Promise<Profile>.Rejected(new InvalidOperationException("No social module " + typeof(T).Name));
        return m.SignOut().Then(p => { OnSignedOut?.Invoke(m); return p; });
    }

    private ISocialModule Module<T>() => m_modules.FirstOrDefault(m => m.GetType() == typeof(T));
}

/// <summary>The games-service module: sign-in and sign-out through the platform's games service.</summary>
public class SocialCloudOnce : ISocialModule
{
    public string ModuleKey => "CloudOnce";
    public bool IsSignedIn => PlatformServices.Games.IsSignedIn;

    public IPromise Initialize()
    {
        var games = PlatformServices.Games;
        if (games.IsInitialized) return Promise.Resolved();
        var done = new Promise();
        Action onReady = null;
        onReady = () => { games.OnInitializeComplete -= onReady; done.Resolve(); };
        games.OnInitializeComplete += onReady;
        games.Initialize();
        return done;
    }

    public IPromise<Profile> SignIn()
    {
        var done = new Promise<Profile>();
        PlatformServices.Games.SignIn(ok =>
        {
            if (ok) done.Resolve(Profile.Create_CloudOnce());
            else done.Reject(new Exception("Games service sign-in failed"));
        });
        return done;
    }

    public IPromise<Profile> SignOut()
    {
        PlatformServices.Games.SignOut();
        return Promise<Profile>.Resolved(null);
    }
}
