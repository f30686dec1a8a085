/*
 * Tests the two scene loaders: the one that loads keyed lists through Addressables and reports by
 * promise, and the component that loads built-in scenes and reports by events and a callback. Both
 * put up a loading screen, stop time through Time.timeScale, pass through LoadingScene and must
 * undo all of it however the load ends. Tests subscribe to the loader's events, step the engine
 * until the load settles, and compare the recorded strings with the expected order. Scenes must be
 * registered and Boot loaded before a loader is used, which the constructors see to.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework;

/// <summary>The keyed scene-list loader over the shipped lists and the stand-in scenes.</summary>
public class AddressableSceneSystemTests : FrameworkTestBase
{
    private readonly AddressableSceneSystem m_ass;
    private readonly List<string> m_events = new();

    /// <summary>
    /// Boot is loaded first so that there is an active scene the loader does not own. The closing
    /// step lets the loader's first frame pass, with its finished report for an empty key, before a
    /// test subscribes.
    /// </summary>
    public AddressableSceneSystemTests()
    {
        SceneRegistry.Register("Boot", _ => new GameObject("Boot Object"));
        GameScenes.RegisterAll();
        if (!Resources.HasTemplate("UI/LoadingScreen"))
            Resources.RegisterTemplate("UI/LoadingScreen", () => GameObject.CreateTemplate("LoadingScreen"));
        SceneManager.LoadScene("Boot");
        m_ass = AddressableSceneSystem.Instance;
        Engine.Step();
    }

    /// <summary>
    /// Addressables keeps static state, such as the simulated failures a test asks for, which would
    /// otherwise reach into the next test.
    /// </summary>
    public override void Dispose()
    {
        Addressables.ResetState();
        base.Dispose();
    }

    private string Active => SceneManager.GetActiveScene().name;

    /// <summary>
    /// Writes each event down with the time scale at that moment, so one list shows both the order
    /// of the steps and when time stood still. Progress between 0 and 1 is stored without its
    /// value, because the number of such reports depends on the frames; 0.3 and 0.7 both become
    /// "progress ts0".
    /// </summary>
    private void Record()
    {
        m_ass.OnLoadingStarted += k => m_events.Add($"started:{k} ts{Time.timeScale}");
        m_ass.OnLoadingProgressed += v => m_events.Add(v == 0f ? $"progress:0 ts{Time.timeScale}" : v >= 1f ? $"progress:1 ts{Time.timeScale}" : $"progress ts{Time.timeScale}");
        m_ass.OnLoadingFinished += k => m_events.Add($"finished:{k} ts{Time.timeScale} screen:{m_ass.LoadingScreenObject != null}");
        m_ass.OnUnloadingStarted += k => m_events.Add($"unloading:{k} ts{Time.timeScale} active:{Active}");
        m_ass.OnUnloadingFinished += k => m_events.Add($"unloaded:{k}");
    }

    // Consecutive progress events between 0 and 1 fold into one entry.
    private List<string> Folded()
    {
        var result = new List<string>();
        foreach (var e in m_events)
        {
            // Drops an entry only if it equals the one just kept, so a change of time scale still
            // shows. The exact reports "progress:0" and "progress:1" do not match the prefix and
            // stay, even when repeated.
            if (e.StartsWith("progress ts", StringComparison.Ordinal) && result.Count > 0 && result[^1] == e) continue;
            result.Add(e);
        }
        return result;
    }

    /// <summary>
    /// Steps frames until the promise settles, and fails if it is still pending after maxFrames.
    /// Rejection counts as settled, so callers check the outcome themselves.
    /// </summary>
    private IPromise Run(IPromise p, int maxFrames = 600)
    {
        Engine.RunUntil(() => p.CurState != PromiseState.Pending, maxFrames);
        Assert.NotEqual(PromiseState.Pending, p.CurState);
        return p;
    }


    [Fact]
    public void A_load_with_remove_others_runs_its_steps_in_order_behind_the_screen()
    {
        // Store is loaded before recording starts, so there is something to remove and the list
        // holds only the events of the Menu load.
        Run(m_ass.Load("Store"));
        Record();
        double start = Time.realtimeSinceStartupAsDouble;
        bool completed = false;

        var p = m_ass.Load("Menu", loadingCompleted: () => completed = true);
        // Asserted before any frame has run: the screen is already up when Load returns.
        Assert.NotNull(m_ass.LoadingScreenObject);
        Run(p);

        Assert.Equal(PromiseState.Resolved, p.CurState);
        // Removing the others is reported under an empty key, after LoadingScene has become active
        // and time has stopped. Time runs again before the last progress report and the finished
        // event, and the screen is still up at that point.
        Assert.Equal(new[]
        {
            "started:Menu ts1", "progress:0 ts1",
            "unloading: ts0 active:LoadingScene", "unloaded:",
            "progress:0 ts0", "progress ts0", "progress:1 ts0",
            "progress:1 ts1", "finished:Menu ts1 screen:True",
        }, Folded());
        Assert.True(completed);
        // The waits add up to at least 1.3 seconds, among them the configured 0.1 before and 1.1
        // after loading. Real time is measured because scaled time stands still while timeScale is
        // 0.
        Assert.True(Time.realtimeSinceStartupAsDouble - start >= 0.1 + 0.1 + 1.1 - 1e-6);
        Assert.Null(m_ass.LoadingScreenObject);
        Assert.Null(GameObject.Find("LoadingScreen(Clone)"));
        Assert.Equal(GameScenes.MainMenu, Active);
        Assert.False(SceneManager.GetSceneByName(AddressableSceneSystem.LoadingSceneName).isLoaded);
        Assert.False(SceneManager.GetSceneByName(GameScenes.CarStore).isLoaded);
        Assert.True(SceneManager.GetSceneByName("Boot").isLoaded); // not the loader's: never removed
        Assert.True(m_ass.IsLoad("Menu"));
        Assert.False(m_ass.IsLoad("Store"));
        Assert.Single(m_ass.ActiveScenes);
        // The menu scene is built once (the menu itself lives on the controllers' canvas).
        Assert.Single(Object.FindObjectsOfType<MeshRenderer>(true).Where(r => r.name == "Ground"));
    }

    [Fact]
    public void A_reload_unloads_the_key_first_and_gives_the_old_handle_back()
    {
        Run(m_ass.Load("GamePlay"));
        // Kept from before the reload, so that the test can see this very handle become invalid
        // while the list holds a new one.
        var old = m_ass.ActiveScenes.Single().Value;
        Record();

        var p = Run(m_ass.ReLoad("GamePlay", removeOthers: false));

        Assert.Equal(PromiseState.Resolved, p.CurState);
        // Unlike a load that removes others, the unload here carries the key itself and runs
        // before the load starts, with time still running and City still active.
        Assert.Equal(new[]
        {
            "unloading:GamePlay ts1 active:City", "unloaded:GamePlay",
            "started:GamePlay ts1", "progress:0 ts1", "progress:0 ts0", "progress ts0", "progress:1 ts0",
            "progress:1 ts1", "finished:GamePlay ts1 screen:True",
        }, Folded());
        Assert.False(old.IsValid());
        Assert.True(m_ass.ActiveScenes.Single().Value.IsValid());
        // The map scene is built once again: one road network root.
        Assert.Equal(1, Object.FindObjectsOfType<Transform>().Count(t => t.name == MapScenes.RoadsRoot && t.parent == null));
        Assert.Equal(GameScenes.City, Active);
    }

    [Fact]
    public void Unload_raises_its_key_and_leaves_the_time_alone()
    {
        Run(m_ass.Load("Tutorial1"));
        Record();
        var handle = m_ass.ActiveScenes.Single().Value;

        Run(m_ass.Unload("Tutorial1"));

        // Compared without folding: a plain unload raises just these two events, no progress, and
        // never stops time.
        Assert.Equal(new[] { "unloading:Tutorial1 ts1 active:ParkingArea", "unloaded:Tutorial1" }, m_events);
        Assert.Empty(m_ass.ActiveScenes);
        Assert.False(handle.IsValid());
        Assert.False(SceneManager.GetSceneByName(GameScenes.ParkingArea).isLoaded);
    }

    /// <summary>
    /// Three ways to disturb a load. The first two must reject the promise; throwing handlers must
    /// not hinder the load, which still resolves.
    /// </summary>
    public static TheoryData<string> Breakdowns => new() { "scene fails", "runner stopped", "handlers throw" };

    [Theory]
    [MemberData(nameof(Breakdowns))]
    public void However_a_load_ends_the_time_runs_and_nothing_is_left_on_screen(string breakdown)
    {
        bool finished = false;
        m_ass.OnLoadingFinished += _ => finished = true;
        if (breakdown == "scene fails") Addressables.SimulatedFailures.Add(GameScenes.CarStore);
        if (breakdown == "handlers throw")
        {
            m_ass.OnUnloadingStarted += _ => throw new InvalidOperationException("unloading handler");
            // Throws only above 0, so the opening report of 0 passes and the exceptions come in
            // the middle of the load.
            m_ass.OnLoadingProgressed += v => { if (v > 0f) throw new InvalidOperationException("progress handler"); };
        }

        var p = m_ass.Load("Store");
        if (breakdown == "runner stopped")
        {
            // Waits for the worst moment to be cut off, with time stopped and LoadingScene loaded,
            // and then destroys the object that runs the coroutines. The clean-up cannot rely on
            // the coroutine reaching its end.
            Engine.RunUntil(() => Time.timeScale == 0f && SceneManager.GetSceneByName("LoadingScene").isLoaded, 120);
            Object.DestroyImmediate(GameObject.Find("CoroutineContainer_Generated"));
        }
        Run(p);
        // Gives the unloading of LoadingScene a few frames to complete after the promise has
        // settled.
        Engine.RunFrames(3);

        Assert.Equal(1f, Time.timeScale);
        Assert.Null(m_ass.LoadingScreenObject);
        Assert.Null(GameObject.Find("LoadingScreen(Clone)"));
        Assert.False(SceneManager.GetSceneByName(AddressableSceneSystem.LoadingSceneName).isLoaded);
        if (breakdown == "handlers throw")
        {
            Assert.Equal(PromiseState.Resolved, p.CurState);
            Assert.True(finished);
            Assert.True(m_ass.IsLoad("Store"));
            return;
        }
        Assert.Equal(PromiseState.Rejected, p.CurState);
        Assert.False(finished);
        if (breakdown == "scene fails")
        {
            Assert.False(m_ass.IsLoad("Store"));
            Exception error = null;
            // The promise is already rejected, so the handler runs within this call and error is
            // set for the next line.
            p.Catch(e => error = e);
            Assert.Contains("Simulated failure", error.Message);
            Assert.Equal(1, Count(LogType.Error, "[SceneLoad] Load error3: "));
            Assert.Empty(m_ass.ActiveScenes);
        }
    }

    [Fact]
    public void A_load_asked_for_while_one_runs_waits_for_it()
    {
        Record();
        var first = m_ass.Load("Menu");
        // Five frames bring the first load under way but not to its end, so the second request
        // meets a running one.
        Engine.RunFrames(5);
        var second = m_ass.Load("Store");
        Assert.DoesNotContain(m_events, e => e.StartsWith("started:Store", StringComparison.Ordinal));

        // Waiting for the second promise is enough, as its load starts only after the first has
        // finished. Its events must not mix with those of the first.
        Run(second);

        Assert.Equal(PromiseState.Resolved, first.CurState);
        Assert.Equal(PromiseState.Resolved, second.CurState);
        var order = m_events.Where(e => e.StartsWith("started", StringComparison.Ordinal) || e.StartsWith("finished", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "started:Menu ts1", "finished:Menu ts1 screen:True", "started:Store ts1", "finished:Store ts1 screen:True" }, order);
        Assert.False(SceneManager.GetSceneByName(GameScenes.MainMenu).isLoaded);
        Assert.True(m_ass.IsLoad("Store"));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_first_frame_reports_a_finished_load_with_an_empty_key()
    {
        // The constructor's step has already used up the first frame, so the engine is reset and a
        // new instance fetched. From here on m_ass belongs to the engine before the reset and must
        // not be used.
        Engine.Reset(Clock);
        var keys = new List<string>();
        var ass = AddressableSceneSystem.Instance;
        ass.OnLoadingFinished += keys.Add;
        Engine.RunFrames(3);
        Assert.Equal(new[] { "" }, keys);
    }

    /// <summary>
    /// A map without scenes gives a null key, and the overloads that take a map then throw at once
    /// instead of returning a rejected promise. Nothing is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(Map.City, "GamePlay")]
    [InlineData(Map.ParkingArea, "Tutorial1")]
    [InlineData(Map.Streets, null)]
    public void Maps_give_their_scene_keys(Map map, string key)
    {
        Assert.Equal(key, map.GetSceneKey());
        if (key != null) return;
        Assert.Equal("Unknown map", Assert.Throws<ArgumentException>(() => m_ass.Load(map)).Message);
        Assert.Equal("Unknown map", Assert.Throws<ArgumentException>(() => m_ass.IsLoad(map)).Message);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// An unknown string key is handled softly: an error in the log, false from IsLoad, and a
    /// promise that is already rejected when Load returns. Neither the screen nor the time scale is
    /// touched.
    /// </summary>
    [Fact]
    public void A_key_without_a_list_is_refused_with_an_error()
    {
        Assert.False(m_ass.IsLoad("Garage"));
        Assert.Equal(1, Count(LogType.Error, "[SceneLoad]  Garage is not in the scene list"));
        Assert.Equal(PromiseState.Rejected, m_ass.Load("Garage").CurState);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(m_ass.LoadingScreenObject);
    }

    /// <summary>
    /// The two delays make up most of the minimum duration asserted for a load above, so changing
    /// them in the data means changing that sum too. Every path must be registered, or its scene
    /// could not be built.
    /// </summary>
    [Fact]
    public void The_shipped_lists_name_registered_scenes()
    {
        var config = AddressableSceneSystemConfig.Instance;
        Assert.Equal(0.1f, config.DelayBeforeLoading);
        Assert.Equal(1.1f, config.DelayAfterLoading);
        Assert.Equal(new[] { "Menu", "Store", "GamePlay", "Tutorial1" }, config.Scenes.Select(s => s.Key));
        Assert.All(config.Scenes.SelectMany(s => s.Scenes), r =>
        {
            Assert.False(string.IsNullOrEmpty(r.AssetGUID));
            Assert.True(SceneRegistry.Contains(r.Path));
        });
    }
}

/// <summary>The loader of built-in scene lists.</summary>
public class SceneLoadSystemTests : FrameworkTestBase
{
    private readonly List<string> m_events = new();

    /// <summary>
    /// "Missing" is left unregistered on purpose, as the failing load further down depends on it.
    /// </summary>
    public SceneLoadSystemTests()
    {
        SceneRegistry.Register("Boot", _ => new GameObject("Boot Object"));
        SceneRegistry.Register("A", _ => new GameObject("A Object"));
        SceneRegistry.Register("B", _ => new GameObject("B Object"));
        SceneManager.LoadScene("Boot");
    }

    /// <summary>
    /// Builds a loader of the wanted kind with its lists and screen in place before its first
    /// frame. What that frame raises is cleared away, so a test sees only the events of its own
    /// loads.
    /// </summary>
    private T Make<T>(params SceneList[] lists) where T : SceneLoadSystem
    {
        var go = new GameObject("Loader");
        // Without this the loader would live in Boot and be destroyed when a load removes that
        // scene.
        Object.DontDestroyOnLoad(go);
        var sls = go.AddComponent<T>();
        sls.Scenes = lists;
        sls.LoadingScreenPrefab = GameObject.CreateTemplate("Screen");
        sls.OnLoadingStarted += k => m_events.Add("started:" + k);
        sls.OnLoadingFinished += k => m_events.Add($"finished:{k} ts{Time.timeScale}");
        sls.OnUnloadingFinished += k => m_events.Add("unloaded:" + k);
        Engine.Step();
        m_events.Clear();
        return sls;
    }

    [Fact]
    public void A_load_shows_the_screen_stops_time_and_removes_what_was_loaded_before()
    {
        var sls = Make<SceneLoadSystem>(new SceneList("ab", new[] { "A", "B" }));
        bool done = false;
        sls.Load("ab", true, true, () => done = true);
        Assert.NotNull(sls.LoadingScreenObject);
        // Waits for the stopped state first, to show that time really stood still, and only then
        // for the callback that ends the load.
        Engine.RunUntil(() => Time.timeScale == 0f, 60);
        Engine.RunUntil(() => done, 600);

        Assert.True(done);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(sls.LoadingScreenObject);
        Assert.True(sls.IsLoad("ab"));
        Assert.False(SceneManager.GetSceneByName("Boot").isLoaded);
        Assert.False(SceneManager.GetSceneByName("LoadingScene").isLoaded);
        // The first scene of the list becomes the active one.
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "started:ab", "unloaded:", "finished:ab ts1" }, m_events);
    }

    [Fact]
    public void A_list_that_is_loaded_already_finishes_without_stopping_time()
    {
        var sls = Make<SceneLoadSystem>(new SceneList("boot", new[] { "Boot" }));
        bool stopped = false;
        // Samples the time scale at each progress report; |= keeps a single stop visible to the
        // end.
        sls.OnLoadingProgressed += _ => stopped |= Time.timeScale == 0f;
        sls.Load("boot");
        Engine.RunFrames(30);
        Assert.False(stopped);
        Assert.Equal(new[] { "started:boot", "finished:boot ts1" }, m_events);
        Assert.False(SceneManager.GetSceneByName("LoadingScene").isLoaded);
    }

    /// <summary>
    /// This loader goes on past a scene it cannot load: A stays loaded, the failure is logged, and
    /// the finished event is still raised. The loader over Addressables rejects its promise
    /// instead.
    /// </summary>
    [Fact]
    public void A_scene_that_cannot_load_does_not_leave_the_game_stopped()
    {
        var sls = Make<SceneLoadSystem>(new SceneList("broken", new[] { "A", "Missing" }));
        sls.Load("broken", true, false, null);
        // No callback is passed, so the test runs a fixed number of frames that is ample for the
        // whole load.
        Engine.RunFrames(150);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains("finished:broken ts1", m_events);
        Assert.True(SceneManager.GetSceneByName("A").isLoaded);
        Assert.Equal(1, Count(LogType.Error, "[SceneLoad] Missing could not be loaded"));
    }

    [Fact]
    public void Stopping_a_load_midway_lets_the_time_run_again()
    {
        var sls = Make<SceneLoadSystem>(new SceneList("a", new[] { "A" }));
        sls.Load("a");
        Engine.RunUntil(() => Time.timeScale == 0f, 60);
        // The asserts follow without another frame, so stopping the coroutines must itself restore
        // the time scale and remove the screen.
        sls.StopAllCoroutines();
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(sls.LoadingScreenObject);
    }

    /// <summary>
    /// One object answers to the Instance of both the derived and the base class, so code that
    /// knows only the base type reaches the room loader. An empty list gives a warning with the
    /// loader's own prefix.
    /// </summary>
    [Fact]
    public void The_room_loader_has_its_own_instance_and_prefix()
    {
        var photon = Make<PhotonSceneLoadSystem>(new SceneList("empty", Array.Empty<string>()));
        Assert.Same(photon, PhotonSceneLoadSystem.Instance);
        Assert.Same(photon, SceneLoadSystem.Instance);
        photon.Load("empty");
        Assert.Equal(1, Count(LogType.Warning, "[PhotonSceneLoadSystem] Scene count = 0"));
    }
}
