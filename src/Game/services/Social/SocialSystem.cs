using System.Collections;
using System.Globalization;
using Korvel;

/// <summary>
/// Signs the player in to the games service and keeps the connection to achievements and leaderboards. It
/// drives the modules its configuration lists: achievements and scores go to every module, loading
/// achievements to the first, and sign-in, sign-out, the signed-in check and the overlays to the module of
/// the given type (exactly that type).
/// </summary>
public class SocialSystem : GeneratedSingletonBehaviour<SocialSystem>, IInitWithCrashCheck
{
    public const string PreLogManager = "[SOCIAL] ";

    /// <summary>The modules whose initialisation succeeded.</summary>
    public readonly Dictionary<ISocialModule, bool> initValues = new();

    public event Action<ISocialModule> OnInitialized;
    public event Action<ISocialModule> OnSignedIn;
    public event Action<ISocialModule> OnSignedOut;
#pragma warning disable CS0067 // invitations are not active in this build; the event stays for its listeners
    public event Action<int> OnInvitationSended;
#pragma warning restore CS0067

    private SocialSystemConfig m_config;

    private bool m_configLooked;

    // Looked up once: a missing asset is reported once, not at every call.
    private SocialSystemConfig Config
    {
        get
        {
            if (!m_configLooked)
            {
                m_configLooked = true;
                m_config = SocialSystemConfig.Instance;
            }
            return m_config;
        }
    }

    public virtual string UniqeKey => string.IsNullOrEmpty(Config?.CrashCheckKey) ? "SocialSystem" : Config.CrashCheckKey;

    private List<ISocialModule> Modules => Config?.SocialPlatforms ?? new List<ISocialModule>();

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void CreateOnLoad()
    {
        if (HasInstance) return;
        var config = SocialSystemConfig.Instance;
        if (config != null && config.InitOnAppStart) _ = Instance;
    }

    protected override void Start()
    {
        // The games service's achievements and leaderboards overlays (the leaderboards with no board named).
        if (!DebugConsole.HasCommand("play-ach-ui")) Notra.AddCmd("play-ach-ui", () => PlatformServices.Games.ShowAchievementsUI(), false, "Default");
        if (!DebugConsole.HasCommand("play-lead-ui")) Notra.AddCmd("play-lead-ui", () => PlatformServices.Games.ShowLeaderboardUI(""), false, "Default");
    }

    /// <summary>Initialises every module; resolves also when a module failed (its failure is logged).</summary>
    public IPromise Init()
    {
        var all = new List<IPromise>();
        foreach (var module in Modules)
        {
            IPromise started;
            try { started = module.Initialize(); }
            catch (Exception e) { started = Promise.Rejected(e); }
            all.Add(started.Then(() =>
            {
                initValues[module] = true;
                OnInitialized?.Invoke(module);
            }));
        }
        var result = new Promise();
        Promise.All(all).Then(() => Debug.Log(PreLogManager + " all modules initialized"), e => Debug.LogException(e))
            .Then(() =>
            {
                RegisterAchievementsCommand();
                result.Resolve();
            });
        return result;
    }

    private void RegisterAchievementsCommand()
    {
        if (AchievementList.Find() == null) return;
        Notra.AddCmd("achievements", () =>
        {
            foreach (var a in AchievementList.Find()?.Achievements ?? new List<Achievement>())
                Debug.Log("Ach:" + a.Name + " " + a.Percent.ToString(CultureInfo.InvariantCulture) + ":" + a.Title + " " + a.Description);
        }, false, "Default");
    }

    /// <summary>The first configured module whose type is exactly <typeparamref name="T"/>, or null.</summary>
    public ISocialModule Find<T>() where T : ISocialModule => Modules.FirstOrDefault(m => m.GetType() == typeof(T));

    private ISocialModule Require<T>() where T : ISocialModule
        => Find<T>() ?? throw new InvalidOperationException(PreLogManager + "No module of type " + typeof(T).Name + " is configured");

    public bool IsSignedIn<T>() where T : ISocialModule => Find<T>()?.IsSignedIn ?? false;

    /// <summary>Signs in with the module of the type; <see cref="OnSignedIn"/> is raised before the profile passes on.</summary>
    public IPromise<Profile> SignIn<T>() where T : ISocialModule
    {
        ISocialModule module;
        try { module = Require<T>(); }
        catch (Exception e) { return Promise<Profile>.Rejected(e); }
        return module.SignIn().Then(profile =>
        {
            Raise(OnSignedIn, module);
            return profile;
        });
    }

    public IPromise<Profile> SignOut<T>() where T : ISocialModule
    {
        ISocialModule module;
        try { module = Require<T>(); }
        catch (Exception e) { return Promise<Profile>.Rejected(e); }
        return module.SignOut().Then(profile =>
        {
            Raise(OnSignedOut, module);
            return profile;
        });
    }

    private static void Raise(Action<ISocialModule> handlers, ISocialModule module)
    {
        try { handlers?.Invoke(module); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public IPromise<Dictionary<IAchievement, IAchievementDescription>> LoadAchievements()
    {
        var first = Modules.FirstOrDefault();
        if (first == null) return Promise<Dictionary<IAchievement, IAchievementDescription>>.Rejected(new InvalidOperationException(PreLogManager + "No module is configured"));
        return first.LoadAchievements();
    }

    public IPromise<Dictionary<IAchievement, IAchievementDescription>> LoadAchievements<T>() where T : ISocialModule
    {
        try { return Require<T>().LoadAchievements(); }
        catch (Exception e) { return Promise<Dictionary<IAchievement, IAchievementDescription>>.Rejected(e); }
    }

    public void ShowAchievements<T>() where T : ISocialModule => Require<T>().ShowAchievements();

    public void ShowLeaderboard<T>(string table) where T : ISocialModule => Require<T>().ShowLeaderboard(table);

    /// <summary>The achievement row named <paramref name="name"/>, or null.</summary>
    public Achievement Get(string name) => AchievementList.Find()?.Achievements.FirstOrDefault(a => a.Name == name);

    public void SetAchievement(string name, double value)
    {
        var row = Get(name);
        if (row == null)
        {
            Debug.LogError(PreLogManager + "No achievement named \"" + name + "\"");
            return;
        }
        if (row.percentCompleted < 100)
        {
            row.percentCompleted = value;
            Debug.Log(row.Name + " achieving... ");
        }
        foreach (var module in Modules)
        {
            try { module.SetAchievement(row.GetId(module), value).Catch(e => Debug.LogException(e)); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void SetScore(string name, double value)
    {
        var row = ScoreTableList.Find()?.Tables.FirstOrDefault(t => t.Name == name);
        if (row == null)
        {
            Debug.LogError(PreLogManager + "No leaderboard named \"" + name + "\"");
            return;
        }
        Debug.Log(row.Name + " setScore... ");
        foreach (var module in Modules)
        {
            try { module.SetScore(row.GetId(module), value, "").Catch(e => Debug.LogException(e)); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>At the end of the current frame, the whole screen as a new texture (RGB, 8 bits a channel).</summary>
    public void TakeAScreenshot(Action<Texture2D> callback)
    {
        if (callback == null) return;
        ScreenCapture.CaptureFrame(callback);
    }

    /// <summary>The platform's send-text activity; on the desktop the text goes to the clipboard.</summary>
    public void ShareText(string subject, string body, string shareVia)
    {
        GUIUtility.systemCopyBuffer = string.IsNullOrEmpty(subject) ? body : subject + "\n" + body;
        Debug.Log(PreLogManager + "Shared text (text/plain) copied to the clipboard" + (string.IsNullOrEmpty(shareVia) ? "" : " (" + shareVia + ")"));
    }

    public void SendEmail(string target) =>
        SendEmail(target, Application.productName + " " + Application.version + " " + Application.platform, "");

    public void SendEmail(string target, string subject, string body) =>
        Application.OpenURL("mailto:" + MyEscapeURL(target) + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body));

    /// <summary>URL escaping with every "+" then written as "%20".</summary>
    public static string MyEscapeURL(string text) => System.Net.WebUtility.UrlEncode(text ?? "").Replace("+", "%20");

    public void InitInvites() { }

    public void SendInvite(string title, string msg, string imageUrl, string actionText, string deepLink, Action<int> sent)
    {
        sent?.Invoke(0);
        Debug.LogWarning("FirebaseInvites Not Activated !!!");
    }

    /// <summary>A player record of the social layer (nested: the room layer has its own player type).</summary>
    public class Player
    {
        public string ID;
        public int Xp;
        public int Money = 1000;
        public int SpecialMoney = 20;
        public Dictionary<string, string> Others = new();
        public List<IAchievement> Achievements = new();
        public HashSet<long> GameOpenedDays = new();
        public HashSet<string> WhatchedTutorials = new();
    }
}
