using Korvel;
using NightCourier.Platform.Networking;
using Newtonsoft.Json;

/// <summary>
/// Runs the game's flow from the controllers' scene: the start-up chain after the intro, the one-time
/// initialisations with the sign-ins, navigation between the menu and store scenes, and (in its other parts)
/// starting and completing levels.
/// </summary>
public partial class GameController : SingletonBehaviour<GameController>
{
    /// <summary>Name of the room property holding the scene key of the level's map.</summary>
    public const string PhotonSceneProperty = "curScn";

    /// <summary>Races completed since the application started.</summary>
    public static int raceFinishedCount;

    /// <summary>True once the start-up initialisations began; saves after scene unloads wait for it.</summary>
    public static bool InitializationStarted { get; set; }

    /// <summary>The signed-in games-service profile, none until a sign-in succeeds.</summary>
    public static Profile CloudOnceUser { get; set; }

    static GameController()
    {
        Engine.ResetHooks += ResetForTests;
    }

    protected override void Start()
    {
        RegisterCommands();

        var scenes = AddressableSceneSystem.Instance;
        scenes.OnUnloadingStarted += OnUnLoadingStarted;
        scenes.OnLoadingStarted += OnLoadingStarted;
        scenes.OnLoadingFinished += OnLoadingFinished;

        foreach (int first in new[] { 0, 45, 90 })
        {
            var level = new LevelSimple { ListIndex = first };
            if (!level.IsUnlocked()) level.Unlock();
        }

        TopView.Instance?.Close();

        IPromise<bool> intro;
        try { intro = IntroInitializer.Instance.ShowIntro(); }
        catch (Exception e) { intro = Promise<bool>.Rejected(e); }
        intro.Then(flag => AnalyticSystem.Log_IntroPassed(flag))
            .Catch(e => Debug.LogException(e))
            .Finally(AfterIntro);

        RealtimeNetwork.PrefabPool = new PoolPhoton();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!AddressableSceneSystem.HasInstance) return;
        var scenes = AddressableSceneSystem.Instance;
        scenes.OnUnloadingStarted -= OnUnLoadingStarted;
        scenes.OnLoadingStarted -= OnLoadingStarted;
        scenes.OnLoadingFinished -= OnLoadingFinished;
    }

    private void AfterIntro()
    {
        if (this == null) return; // the controllers' scene went away while the intro ran
        try { IntroInitializer.Instance.Destroy(); }
        catch (Exception e) { Debug.LogException(e); }
        RealtimeNetwork.OfflineMode = true;
        bool acceptedBefore = Database.Instance.TermsAccepted2.Value;
        UIController.TryShowPrivacyPolicy().Then(() =>
        {
            // A first destination that fails (no first-run scenario in the catalogue) still lets the sign-in run.
            try
            {
                if (acceptedBefore) GoToMainMenu();
                else TryStartScenario(LevelList.GetLevelScenario(1));
            }
            catch (Exception e) { Debug.LogException(e); }
            GameOpenInitializations();
        }).Catch(e => Debug.LogException(e));
    }

    /// <summary>The one-time start-up initialisations: update check, storage permission, backend and sign-in, then the first-open backup check.</summary>
    public IPromise GameOpenInitializations()
    {
        if (InitializationStarted) return Promise.Resolved();
        InitializationStarted = true;

        try
        {
            var updates = AppUpdateSystem.Instance;
            updates.OnUpdateAvailableChecked += OnUpdateChecked;
            updates.CheckForUpdate();
        }
        catch (Exception e) { Debug.LogException(e); }

        var jsonFile = LocationJsonFile.Instance;
        if (!jsonFile.HasPermission()) jsonFile.RequestPermission().Catch(e => Debug.LogException(e));

        WaitingView.Show();
        IPromise backend;
        try { backend = FirebaseInitializer.Instance.Init(); }
        catch (Exception e) { backend = Promise.Rejected(e); }
        var signIn = CloudOnceSignIn();
        signIn.Catch(_ => AskToSignInAgain());

        var waited = backend.Then(() => signIn).Catch(e => Debug.LogException(e));
        waited.Then(() => InvokeSystem.Delay(1f, true).RunAsPromise(this))
            .Then(() => DataController.Instance.CheckFirstOpenInstractions())
            .Catch(e => Debug.LogException(e))
            .Finally(WaitingView.Hide);
        return waited;
    }

    private static void OnUpdateChecked(bool available, Version version)
    {
        if (!available) return;
        Debug.Log("An update is available: " + version);
        UpdateAvailableView.Instance?.Open();
    }

    private void AskToSignInAgain()
    {
        var dialog = UIController.Instance?.LoginCanceledWarning;
        if (dialog == null) return;
        dialog.Show().Then(answer =>
        {
            if (answer != DialogBox.Callback.Yes) return;
            CloudOnceSignIn().Then(() => DataController.Instance.CheckFirstOpenInstractions()).Catch(e => Debug.LogException(e));
        });
    }

    /// <summary>Signs in to the games service and keeps the profile; reports its own failures and resolves.</summary>
    public IPromise CloudOnceSignIn()
    {
        var social = SocialSystem.Instance;
        if (social.IsSignedIn<SocialCloudOnce>()) return Promise.Resolved();
        var done = new Promise();
        social.Init()
            .Then(() => social.SignIn<SocialCloudOnce>())
            .Then(profile =>
            {
                if (profile == null) throw new Exception("Profile is null");
                CloudOnceUser = profile;
                if (!string.IsNullOrEmpty(profile.DisplayName))
                {
                    Database.Instance.NickName.Value = MultiplayerView.FitNickName(profile.DisplayName);
                    RealtimeNetwork.NickName = Database.Instance.NickName.Value;
                }
                TopView.Instance?.SetProfile(profile.PhotoTexture, profile.DisplayName, 1);
                InvokeSystem.Invoke(this, () => FirebaseSignIn(), 1f);
            })
            .Then(done.Resolve, e =>
            {
                if (e is NotImplementedException) Debug.LogException(e);
                else ToastView.ShowError("Error Signing In: " + e.Message, 3f);
                done.Resolve();
            });
        return done;
    }

    /// <summary>Signs out of the games service and the backend.</summary>
    public IPromise<Profile> CloudOnceSignOut()
    {
        var nick = Database.Instance.NickName;
        nick.Value = nick.DefaultValue;
        CloudOnceUser = null;
        TopView.Instance?.SetProfile(null, nick.Value, 1);
        PlatformServices.Backend.Auth.SignOut();
        return SocialSystem.Instance.SignOut<SocialCloudOnce>();
    }

    /// <summary>Signs in to the backend with the games-service credential (nothing without network).</summary>
    public IPromise FirebaseSignIn()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable) return Promise.Resolved();
        var done = new Promise();
        try
        {
            // The credential is a secret of the player's account: it is passed on and never logged.
            string credential = PlatformServices.Games.GetServerCredential();
            Promise<BackendUser>.FromTask(PlatformServices.Backend.Auth.SignInWithGamesServiceAsync(credential))
                .Then(user => Debug.Log(string.Format("User signed in: {0} ({1})", PlatformServices.Games.PlayerDisplayName, user?.UserId)))
                .Then(done.Resolve, e =>
                {
                    ToastView.ShowError("Error Signing In: " + e.Message, 3f);
                    done.Resolve();
                });
        }
        catch (Exception e)
        {
            ToastView.ShowError("Error Signing In: " + e.Message, 3f);
            done.Resolve();
        }
        return done;
    }

    private void RegisterCommands()
    {
        var games = PlatformServices.Games;
        // Cloud save, signing in by itself and the cloud load after sign-in on; no server credential asked for.
        Notra.AddCmd("play-init", () => games.Initialize(cloudSave: true, autoSignIn: true, autoCloudLoad: true, requestServerToken: false),
            false, "Default");
        Notra.AddCmd("play-login", () =>
        {
            games.AutoCloudLoad = true;
            games.SignIn(ok => Debug.Log("Login Callback: " + (ok ? "True" : "False")));
        }, false, "Default");
        Notra.AddCmd("play-logout", () => games.SignOut(), false, "Default");
        Notra.AddCmd("play-name", () => Debug.Log(games.PlayerDisplayName), false, "Default");
        // "play-ach-ui" and "play-lead-ui", the games service's overlays, are the social system's.
        Notra.AddCmd("social-user", () => Debug.Log(JsonConvert.SerializeObject(CloudOnceUser, Formatting.Indented, JsonHelpers.Settings)), false, "Default");
        Notra.AddCmd("fire-user", () => Debug.Log(JsonConvert.SerializeObject(PlatformServices.Backend.Auth.CurrentUser, Formatting.Indented)), false, "Default");
        Notra.AddCmd("fire-login", () => FirebaseSignIn(), false, "Default");
    }

    private static NetworkController Rooms => NetworkController.Instance;

    private static IPromise LeaveRoom(float delay) => Rooms != null ? Rooms.LeaveRoom(delay) : Promise.Resolved();

    internal static void ResetForTests()
    {
        raceFinishedCount = 0;
        InitializationStarted = false;
        CloudOnceUser = null;
        s_currentLevel = null;
    }
}
