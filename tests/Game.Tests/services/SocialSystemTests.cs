using Korvel;

namespace NightCourier.Game.Tests.services;

public class SocialSystemTests : ServicesTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no module or config is carried over. Instance
    /// field initialisers run before the base constructors, so they must not depend on anything
    /// those set up.
    /// </summary>
    private readonly SocialCloudOnce m_cloud = ScriptableObject.CreateInstance<SocialCloudOnce>();
    private readonly SocialSystemConfig m_config = ScriptableObject.CreateInstance<SocialSystemConfig>();

    public SocialSystemTests()
    {
        // With automatic login off, a sign-in starts when a test asks for it, which the timed
        // tests below depend on. The override is taken back in the base class's Dispose.
        m_cloud.AutoLogin = false;
        m_config.SocialPlatforms = new List<ISocialModule> { m_cloud };
        SocialSystemConfig.Override(m_config);
    }

    /// <summary>
    /// Signs in and returns the profile with the real seconds it took. Init is settled before the
    /// clock is read, so its time is not counted. The limit of 600 on the wait makes a promise that
    /// does not settle fail the test instead of hanging it.
    /// </summary>
    private static (Profile Profile, double Seconds) SignInTimed()
    {
        Assert.Equal(PromiseState.Resolved, Settle(SocialSystem.Instance.Init()).State);
        double start = Time.realtimeSinceStartupAsDouble;
        Profile profile = null;
        Exception error = null;
        bool done = false;
        // Both handlers set done, so a rejection ends the wait as well and then shows up in the
        // null check on error rather than as a timeout.
        SocialSystem.Instance.SignIn<SocialCloudOnce>().Then(p => { profile = p; done = true; }, e => { error = e; done = true; });
        Assert.True(Engine.RunUntil(() => done, 60 * 10));
        Assert.Null(error);
        return (profile, Time.realtimeSinceStartupAsDouble - start);
    }

    [Fact]
    public void Sign_in_waits_for_the_picture_and_names_the_player()
    {
        Games.PlayerImageDelaySeconds = 1f;
        var signedIn = new List<ISocialModule>();
        SocialSystem.Instance.OnSignedIn += signedIn.Add;
        var (profile, seconds) = SignInTimed();
        // The picture comes after 1 second, so the sign-in may not end before that; the upper
        // margin leaves room for frame steps and stays far below the 3 seconds at which waiting is
        // given up.
        Assert.InRange(seconds, 0.95, 1.3);
        Assert.Equal("G:" + Games.PlayerID, profile.NetworkUserId);
        Assert.Equal("Local Player", profile.DisplayName);
        Assert.NotNull(profile.PhotoTexture);
        Assert.Equal(64, profile.PhotoTexture.width);
        Assert.Equal(new ISocialModule[] { m_cloud }, signedIn);
        Assert.True(SocialSystem.Instance.IsSignedIn<SocialCloudOnce>());

        // The picture is the player's own: made from the id, the same each time.
        var again = LocalGamesService.MakePlayerImage(Games.PlayerID);
        // The two textures are separate objects, so their pixels are compared and not the
        // references.
        Assert.Equal(again.GetPixels32(), profile.PhotoTexture.GetPixels32());
        Assert.NotEqual(LocalGamesService.MakePlayerImage("someone else").GetPixels32(), again.GetPixels32());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Without_a_picture_sign_in_ends_after_three_unscaled_seconds(float timeScale)
    {
        // At a time scale of 0 scaled time stands still, and a limit counted in it would not run
        // out. Both rows must therefore give the same 3 seconds.
        Time.timeScale = timeScale;
        Games.DeliversPlayerImage = false;
        var (profile, seconds) = SignInTimed();
        Assert.InRange(seconds, 2.95, 3.3);
        Assert.Null(profile.PhotoTexture);
    }

    [Fact]
    public void A_second_sign_in_while_one_waits_shares_its_answer()
    {
        Settle(SocialSystem.Instance.Init());
        // Both calls are made before any frame is stepped, so the second finds the first still
        // pending. Same then demands one shared profile object, not two equal ones.
        var first = SocialSystem.Instance.SignIn<SocialCloudOnce>();
        var second = SocialSystem.Instance.SignIn<SocialCloudOnce>();
        var a = Settle(first);
        var b = Settle(second);
        Assert.Equal(PromiseState.Resolved, a.State);
        Assert.Same(a.Value, b.Value);
    }

    [Fact]
    public void A_refused_sign_in_is_rejected_and_logged()
    {
        Games.Mode = StandInMode.Fail;
        var (state, _, error) = Settle(SocialSystem.Instance.SignIn<SocialCloudOnce>());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal("CloudOnce SignIn Failed", error.Message);
    }

    [Fact]
    public void Init_logs_a_failing_module_and_still_resolves()
    {
        // The list is swapped before Init reads it. The Facebook module rejects, and Init must log
        // that as an exception and still resolve.
        m_config.SocialPlatforms = new List<ISocialModule> { m_cloud, ScriptableObject.CreateInstance<SocialFacebook>() };
        // An achievement list, even an empty one, is what brings the "achievements" console
        // command; the test for ready modules below runs without a list and expects no command.
        AchievementList.Override(ScriptableObject.CreateInstance<AchievementList>());
        var (state, _) = Settle(SocialSystem.Instance.Init());
        Assert.Equal(PromiseState.Resolved, state);
        Assert.Equal(1, Count(LogType.Exception, "Facebook not supported"));
        Assert.True(DebugConsole.HasCommand("achievements"));
        // The cloud module's entry may come in after Init has resolved, so frames are stepped
        // until it is there.
        StepUntil(() => SocialSystem.Instance.initValues.ContainsKey(m_cloud));
        Assert.True(SocialSystem.Instance.initValues[m_cloud]);
        Assert.Equal((true, false, true, true), Games.InitOptions);
    }

    [Fact]
    public void A_crashed_guard_refuses_the_games_service_start()
    {
        // The crash marks have to be stored before Initialize, which consults them. The module is
        // called directly, and the null InitOptions shows that the games service was not started
        // at all.
        MarkCrashed("CloudOnce");
        var (state, error) = Settle(m_cloud.Initialize());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal("CloudOnce disabled because of Crashed before", error.Message);
        Assert.Null(Games.InitOptions);
    }

    [Fact]
    public void Init_with_all_modules_ready_logs_it()
    {
        var (state, _) = Settle(SocialSystem.Instance.Init());
        Assert.Equal(PromiseState.Resolved, state);
        Assert.Equal(1, CountExact(LogType.Log, "[SOCIAL]  all modules initialized"));
        Assert.False(DebugConsole.HasCommand("achievements")); // no achievement list ships
    }

    [Fact]
    public void A_score_of_zero_makes_no_request_on_any_module()
    {
        // The player is signed in first, so that a missing request can only be due to the score of
        // zero and not to a missing login.
        SignInTimed();
        var modules = new ISocialModule[] { m_cloud, ScriptableObject.CreateInstance<SocialPlatform>(),
            ScriptableObject.CreateInstance<SocialFacebook>(), ScriptableObject.CreateInstance<SocialGameJolt>() };
        // CurState is read without stepping a frame, so each module has to resolve a zero score on
        // the spot.
        foreach (var m in modules) Assert.Equal(PromiseState.Resolved, m.SetScore("best", 0, "").CurState);
        Assert.False(File.Exists(LocalGamesService.LeaderboardsPath));

        Assert.Equal(PromiseState.Resolved, Settle(m_cloud.SetScore("best", 1234.9, "")).State);
        Assert.Equal(1, CountExact(LogType.Log, "Score Add Successful. 1234.9"));
        // The log keeps the full 1234.9, while the saved number must start with 1234; a score
        // rounded up to 1235 would fail here.
        Assert.Contains("\"best\": 1234", File.ReadAllText(LocalGamesService.LeaderboardsPath));
    }

    [Fact]
    public void Achievements_reach_every_module_and_a_finished_row_stays_as_it_is()
    {
        SignInTimed();
        var list = ScriptableObject.CreateInstance<AchievementList>();
        list.Achievements.Add(new Achievement { Name = "first_delivery", CloudOnceId = "ach_first", percentCompleted = 100 });
        list.Achievements.Add(new Achievement { Name = "night_owl", CloudOnceId = "ach_owl" });
        AchievementList.Override(list);

        // The first row is already at 100, so the list keeps 100 and no "achieving" line is
        // logged. The module still receives the 40, which is why the loaded map below holds
        // ach_first:40.
        SocialSystem.Instance.SetAchievement("first_delivery", 40);
        SocialSystem.Instance.SetAchievement("night_owl", 50);
        Engine.RunFrames(3);
        Assert.Equal(100, list.Achievements[0].percentCompleted);
        Assert.Equal(50, list.Achievements[1].percentCompleted);
        Assert.Equal(1, CountExact(LogType.Log, "night_owl achieving... "));
        Assert.Equal(0, CountExact(LogType.Log, "first_delivery achieving... "));
        Assert.Equal(1, CountExact(LogType.Log, "ach_first achieved(GP) True"));

        var (state, map, _) = Settle(SocialSystem.Instance.LoadAchievements());
        Assert.Equal(PromiseState.Resolved, state);
        // The entries are sorted because the map's key order is not part of what is tested.
        Assert.Equal(new[] { "ach_first:40", "ach_owl:50" }, map.Keys.Select(k => k.id + ":" + k.percentCompleted).OrderBy(s => s));
        Assert.All(map, kv => Assert.Equal(kv.Key.id, kv.Value.id));
        Assert.Equal(1, CountExact(LogType.Log, "Achievementlar Alındı (Android)(2 Adet)"));

        SocialSystem.Instance.ShowAchievements<SocialCloudOnce>();
        Assert.Equal("Achievements", Games.OpenOverlayTitle);
    }

    [Fact]
    public void A_backend_profile_copies_the_accounts_email_name_and_absolute_photo_address()
    {
        SignInGames();
        // The backend takes the games service's server credential, so the games sign-in has to
        // come first. Wait then blocks this thread for up to ten seconds without stepping the
        // engine.
        var task = Backend.Auth.SignInWithGamesServiceAsync(Games.GetServerCredential());
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)));
        var user = task.Result;
        var profile = Profile.Create(user);
        Assert.Equal("F:firebase", profile.NetworkUserId);
        Assert.Equal(user.UserId + "@players.nightcourier.invalid", profile.Email);
        Assert.Equal("Local Player", profile.DisplayName);
        Assert.Equal("https://players.nightcourier.invalid/players/" + user.UserId + ".png", profile.PhotoUrl);

        // An account without a name or picture keeps the profile's defaults.
        var bare = Profile.Create(new BackendUser("u1"));
        Assert.Equal(("Player", null, null), (bare.DisplayName, bare.Email, bare.PhotoUrl));
    }

    [Fact]
    public void Stub_modules_refuse_with_their_messages()
    {
        var fb = ScriptableObject.CreateInstance<SocialFacebook>();
        var gj = ScriptableObject.CreateInstance<SocialGameJolt>();
        Assert.Equal("Facebook not supported", Settle(fb.SignIn()).Error.Message);
        Assert.Equal("Facebook Not Supported", Settle(fb.SetScore("t", 5, "")).Error.Message);
        // Unlike its neighbours this call returns no promise to reject, so the refusal is thrown
        // straight at the caller.
        Assert.Equal("SocialPlatformFacebook.ShowAchievements", Assert.Throws<NotImplementedException>(fb.ShowAchievements).Message);
        Assert.Equal("GameJolt not supported.", Settle(gj.SetAchievement("a", 1)).Error.Message);
        Assert.Equal(PromiseState.Resolved, gj.SignOut().CurState);
    }

    [Fact]
    public void The_social_interface_module_signs_in_the_local_user()
    {
        var platform = ScriptableObject.CreateInstance<SocialPlatform>();
        m_config.SocialPlatforms = new List<ISocialModule> { m_cloud, platform };
        Assert.False(SocialSystem.Instance.IsSignedIn<SocialPlatform>());
        var (state, profile, _) = Settle(SocialSystem.Instance.SignIn<SocialPlatform>());
        Assert.Equal(PromiseState.Resolved, state);
        // This module hands on the plain player id, whereas the cloud module puts "G:" in front of
        // it.
        Assert.Equal(Games.PlayerID, profile.NetworkUserId);
        Assert.NotNull(profile.Photo);
        Assert.Equal(new Vector2(0.5f, 0.5f), profile.Photo.pivot);

        Games.Mode = StandInMode.Fail;
        // Signing out makes the next sign-in start without a signed-in player, so the failing mode
        // set above decides its outcome.
        Games.SignOut();
        Assert.Equal("GameCenter SignIn Failed", Settle(SocialSystem.Instance.SignIn<SocialPlatform>()).Error.Message);
    }

    [Fact]
    public void A_profile_as_json_leaves_out_the_pictures()
    {
        var profile = new Profile { NetworkUserId = "G:1", PhotoTexture = new Texture2D(4, 4) };
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(profile, Newtonsoft.Json.Formatting.Indented);
        Assert.Contains("\"DisplayName\": \"Player\"", json);
        // The closing quote matters: it catches a key that ends in Photo but lets PhotoUrl
        // through, which may stay in the text.
        Assert.DoesNotContain("Photo\"", json);
        Assert.DoesNotContain("PhotoTexture", json);
    }

    [Fact]
    public void Mail_links_escape_every_part()
    {
        // A space must become %20 and not a plus sign, and a raw & would end the value early
        // inside a link's query.
        Assert.Equal("a%20b%2Bc%26d", SocialSystem.MyEscapeURL("a b+c&d"));
    }
}

public class ScreenshotTests : ServicesTestBase
{
    [Fact]
    public void Without_a_renderer_no_frame_is_captured()
    {
        // Neither call may throw, not even the one with a null callback, and two frames give a
        // capture time to report if there were one.
        bool called = false;
        SocialSystem.Instance.TakeAScreenshot(_ => called = true);
        SocialSystem.Instance.TakeAScreenshot(null);
        Engine.RunFrames(2);
        Assert.False(called);
    }
}

public class GamesServiceOptionsTests : ServicesTestBase
{
    [Fact]
    public void Start_up_options_switch_cloud_saves_and_the_server_credential()
    {
        Games.Initialize(cloudSave: false, autoSignIn: true, autoCloudLoad: false, requestServerToken: false);
        Assert.True(Engine.RunUntil(() => Games.IsSignedIn, 10));
        Assert.Null(Games.GetServerCredential());
        // Being nullable, it tells "no answer yet" from "answered false": Assert.False also fails
        // on null, so the callback must really have run.
        bool? saved = null;
        Games.OnCloudSaveComplete += ok => saved = ok;
        Games.RequestCloudSave();
        Engine.RunFrames(2);
        Assert.False(saved);

        // The same service is started again with other options. The handler added above is still
        // subscribed, so the second save overwrites false with true.
        Games.Initialize(cloudSave: true, autoSignIn: false, autoCloudLoad: true, requestServerToken: true);
        Engine.RunFrames(2);
        Assert.NotNull(Games.GetServerCredential());
        Games.RequestCloudSave();
        Engine.RunFrames(2);
        Assert.True(saved);
    }
}
