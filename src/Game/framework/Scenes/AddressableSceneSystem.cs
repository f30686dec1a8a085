using System.Collections;

namespace Korvel;

/// <summary>
/// Loads, reloads and unloads the scene lists of <see cref="AddressableSceneSystemConfig"/> through the
/// asset system, behind an optional loading screen and with the game's time stopped while it loads.
/// <para>
/// Scene operations never overlap: one asked for while another runs waits for it and then starts. A load
/// whose scene fails rejects its promise; whatever way a load ends, the time scale is back at 1, the
/// placeholder scene is gone and the loading screen is removed.
/// </para>
/// </summary>
public class AddressableSceneSystem : GeneratedSingletonBehaviour<AddressableSceneSystem>
{
    /// <summary>Name of the empty scene that stands in front while a list loads.</summary>
    public const string LoadingSceneName = "LoadingScene";

    protected AddressableSceneSystemConfig config;
    private GameObject m_loadingScreen;

    public Action<string> OnLoadingStarted;
    public Action<float> OnLoadingProgressed;
    public Action<string> OnLoadingFinished;

    /// <summary>The key whose scenes are about to be unloaded; empty when a load removes every scene it holds.</summary>
    public Action<string> OnUnloadingStarted;

    public Action<string> OnUnloadingFinished;

    /// <summary>Set by callers only; the loader itself never writes it.</summary>
    public string CurrentSceneKey { get; set; } = string.Empty;

    /// <summary>Every scene this loader loaded and has not unloaded, by asset GUID, in load order.</summary>
    public readonly OrderedDictionary<string, AsyncOperationHandle<SceneInstance>> ActiveScenes = new(StringComparer.Ordinal);

    // The scene operation running now (or the last one queued); the next one starts when it settles.
    private IPromise m_tail;
    private Scene m_placeholder;
    private Coroutine m_progress;
    private Exception m_loadError;

    /// <summary>The loading screen made by the running load; a destroyed object counts as none.</summary>
    public GameObject LoadingScreenObject
    {
        get => m_loadingScreen != null ? m_loadingScreen : null;
        set => m_loadingScreen = value;
    }

    public AddressableSceneSystemConfig Config => config != null ? config : config = AddressableSceneSystemConfig.Instance;

    public virtual string PreLog => "[SceneLoad] ";

    /// <summary>True while a load, reload or unload runs or waits.</summary>
    public bool IsBusy => m_tail != null && m_tail.CurState == PromiseState.Pending;

    protected override void Start()
    {
        if (OnLoadingFinished == null) return;
        try { OnLoadingFinished(CurrentSceneKey ?? string.Empty); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    // ---- operations ----

    /// <summary>Loads the list under <paramref name="key"/>; the promise settles when the load has ended.</summary>
    public IPromise Load(string key, bool showLoading = true, bool removeOthers = true, Action loadingCompleted = null,
        bool releaseRemoveds = true, bool parallel = true)
    {
        if (!TryGetList(key, loadingCompleted, out var list, out var early)) return early;
        return Enqueue(key, () =>
        {
            ShowLoadingScreen(showLoading);
            return RunLoading(list, loadingCompleted, removeOthers, releaseRemoveds, parallel);
        });
    }

    /// <summary>Unloads the key's scenes, then loads them again. The unloaded scenes' handles are given back.</summary>
    public IPromise ReLoad(string key, bool showLoading = true, bool removeOthers = true, Action loadingCompleted = null,
        bool releaseRemoveds = true, bool parallel = true)
    {
        if (!TryGetList(key, loadingCompleted, out var list, out var early)) return early;
        return Enqueue(key, () =>
        {
            ShowLoadingScreen(showLoading);
            var result = new Promise();
            UnloadCo(key, true).RunAsPromise(this).Then(
                () => RunLoading(list, loadingCompleted, removeOthers, releaseRemoveds, parallel).Then(result.Resolve, result.Reject),
                e =>
                {
                    EndLoad();
                    result.Reject(e);
                });
            return result;
        });
    }

    /// <summary>Unloads the scenes of the key's list that this loader holds.</summary>
    public IPromise Unload(string key, bool releaseRemoveds = true)
        => Enqueue(key, () => UnloadCo(key, releaseRemoveds).RunAsPromise(this));

    /// <summary>True when every scene of the key's list is held with a valid handle.</summary>
    public bool IsLoad(string Key)
    {
        var list = Config != null ? Config.Find(Key) : null;
        if (list == null || list.Scenes == null || list.Scenes.Length == 0)
        {
            Debug.LogError(PreLog + " " + Key + " is not in the scene list", this);
            return false;
        }
        foreach (var reference in list.Scenes)
        {
            if (reference == null || !ActiveScenes.TryGetValue(GuidOf(reference), out var handle) || !handle.IsValid()) return false;
        }
        return true;
    }

    /// <summary>Whether the engine has every scene of the key's list loaded.</summary>
    public IPromise<bool> IsLoadedAsync(string Key)
    {
        var list = Config != null ? Config.Find(Key) : null;
        if (list == null || list.Scenes == null || list.Scenes.Length == 0)
        {
            Debug.LogError(PreLog + " " + Key + " is not in the scene list", this);
            return Promise<bool>.Resolved(false);
        }
        var checks = list.Scenes.Select(IsLoaded).ToArray();
        return Promise<bool>.All(checks).Then(all => all.All(b => b));
    }

    /// <summary>Whether the engine reports the scene behind <paramref name="s"/> loaded.</summary>
    public IPromise<bool> IsLoaded(AssetReference s)
    {
        if (s == null) return Promise<bool>.Resolved(false);
        var locations = Addressables.LoadResourceLocationsAsync(s);
        return locations.AsPromise().Then(list =>
        {
            bool loaded = list != null && list.Count > 0 && FindLoadedScene(list[0].InternalId).isLoaded;
            Addressables.Release(locations);
            return loaded;
        });
    }

    // ---- routines ----

    /// <summary>Removes one scene this loader loaded; a failure is logged and the routine goes on.</summary>
    protected virtual IEnumerator UnloadCo(AsyncOperationHandle<SceneInstance> handle, bool releaseRemoveds)
    {
        IPromise unload;
        try
        {
            unload = ((AsyncOperationHandle)Addressables.UnloadSceneAsync(handle, UnloadSceneOptions.UnloadAllEmbeddedSceneObjects, releaseRemoveds)).AsPromise();
        }
        catch (Exception e)
        {
            unload = Promise.Rejected(e);
        }
        bool settled = false;
        unload.Then(() => settled = true, e =>
        {
            settled = true;
            Debug.LogError(PreLog + "Unload error: " + e.Message, this);
        });
        while (!settled) yield return null;
    }

    /// <summary>Unloads the scenes of the key's list that this loader holds, between the two unloading events.</summary>
    protected virtual IEnumerator UnloadCo(string Key, bool releaseRemoveds)
    {
        var list = Config != null ? Config.Find(Key) : null;
        if (list == null)
        {
            Debug.LogError(PreLog + " " + Key + " is not in the scene list", this);
            yield break;
        }
        Raise(OnUnloadingStarted, Key);
        foreach (var reference in list.Scenes ?? Array.Empty<AssetReference>())
        {
            if (reference == null) continue;
            var guid = GuidOf(reference);
            if (!ActiveScenes.TryGetValue(guid, out var handle)) continue;
            yield return UnloadCo(handle, releaseRemoveds);
            ActiveScenes.Remove(guid);
        }
        Raise(OnUnloadingFinished, Key);
        yield return null;
    }

    /// <summary>
    /// The loading routine: stops the time, puts the placeholder in front, optionally removes every held
    /// scene, loads the list without activating it, reports progress, activates, restores the time.
    /// Ends by throwing the first scene-load error, after the time and the screen were put back.
    /// </summary>
    protected virtual IEnumerator StartLoadingScenesCo(AddressableSceneSystemConfig.SceneList sl, Action loadingCompleted,
        bool removeOthers, bool releaseRemoveds, bool parallel)
    {
        m_loadError = null;
        try
        {
            OnLoadingStarted?.Invoke(sl.Key);
            OnLoadingProgressed?.Invoke(0f);
        }
        catch (Exception e) { Debug.LogException(e, this); }

        var cfg = Config;
        float before = cfg != null ? cfg.DelayBeforeLoading : 0.1f;
        float after = cfg != null ? cfg.DelayAfterLoading : 1.1f;
        yield return new WaitForSecondsRealtime(before);

        Time.timeScale = 0f;
        yield return new WaitForSecondsRealtime(before);

        // A placeholder left by an earlier load goes first.
        var left = SceneManager.GetSceneByName(LoadingSceneName);
        if (left.isLoaded)
        {
            var unloadLeft = SceneManager.sceneCount > 1 ? SceneManager.UnloadSceneAsync(left) : null;
            if (unloadLeft != null)
            {
                while (!unloadLeft.isDone) yield return null;
                m_placeholder = SceneManager.CreateScene(LoadingSceneName);
            }
            else m_placeholder = left; // the only scene there is: keep using it
        }
        else m_placeholder = SceneManager.CreateScene(LoadingSceneName);
        SceneManager.SetActiveScene(m_placeholder);

        if (removeOthers)
        {
            Raise(OnUnloadingStarted, string.Empty);
            foreach (var entry in ActiveScenes.ToArray())
            {
                yield return UnloadCo(entry.Value, releaseRemoveds);
            }
            ActiveScenes.Clear();
            Raise(OnUnloadingFinished, string.Empty);
        }

        var handles = new List<AsyncOperationHandle<SceneInstance>>();
        var loads = new List<IPromise>();
        foreach (var reference in sl.Scenes)
        {
            if (reference == null) continue;
            var guid = GuidOf(reference);
            if (ActiveScenes.ContainsKey(guid)) continue;
            var load = BeginSceneLoad(reference, guid);
            if (parallel)
            {
                loads.Add(load.promise);
                handles.Add(load.handle);
                continue;
            }
            while (load.promise.CurState == PromiseState.Pending) yield return null;
            yield return new WaitForSecondsRealtime(0.1f);
            handles.Add(load.handle);
        }

        m_progress = StartCoroutine(ProgressedCoRo(handles));
        // Every load settles before the routine goes on, so none completes behind its back.
        while (loads.Any(p => p.CurState == PromiseState.Pending)) yield return null;
        StopProgress();

        var activations = new List<IPromise>();
        foreach (var entry in ActiveScenes.ToArray())
        {
            var handle = entry.Value;
            if (!handle.IsValid() || handle.Status != AsyncOperationStatus.Succeeded) continue;
            activations.Add(handle.Result.ActivateAsync().AsPromise());
        }
        if (activations.Count > 0) yield return WaitUntilPromises.Create(activations);

        UnloadPlaceholder();
        var madeActive = MakeFirstSceneActive(sl);

        yield return new WaitForSecondsRealtime(after);
        while (madeActive.CurState == PromiseState.Pending) yield return null;

        Time.timeScale = 1f;
        if (m_loadError != null)
        {
            var error = m_loadError;
            m_loadError = null;
            RemoveLoadingScreen();
            throw error;
        }
        Raise(OnLoadingProgressed, 1f);
        try
        {
            OnLoadingFinished?.Invoke(sl.Key);
            loadingCompleted?.Invoke();
        }
        catch (Exception e) { Debug.LogException(e, this); }

        RemoveLoadingScreen();
        yield return null;
    }

    /// <summary>Reports the mean progress of the scene loads once a frame until it reaches 1.</summary>
    protected virtual IEnumerator ProgressedCoRo(List<AsyncOperationHandle<SceneInstance>> aos)
    {
        float total = 0f;
        var endOfFrame = new WaitForEndOfFrame();
        while (aos.Count > 0 && total < 1f)
        {
            float sum = 0f;
            foreach (var h in aos) sum += h.IsDone ? 1f : h.PercentComplete;
            total = sum / aos.Count;
            Raise(OnLoadingProgressed, total);
            yield return endOfFrame;
        }
    }

    // ---- steps ----

    private (AsyncOperationHandle<SceneInstance> handle, IPromise promise) BeginSceneLoad(AssetReference reference, string guid)
    {
        var handle = Addressables.LoadSceneAsync(reference, LoadSceneMode.Additive, false, 100);
        handle.Completed += h =>
        {
            if (h.Status != AsyncOperationStatus.Succeeded)
            {
                var error = h.OperationException ?? new Exception("The scene " + reference + " did not load.");
                m_loadError ??= error;
                Debug.LogException(error, this);
                Addressables.Release(h); // a failed load holds nothing worth keeping
                return;
            }
            ActiveScenes[guid] = h;
        };
        if (handle.OperationException != null) Debug.LogError(handle.OperationException, this);
        var promise = ((AsyncOperationHandle)handle).AsPromise();
        promise.Catch(e => Debug.LogError(PreLog + "Load error3: " + e.Message, this));
        return (handle, promise);
    }

    private IPromise MakeFirstSceneActive(AddressableSceneSystemConfig.SceneList sl)
    {
        var first = sl.Scenes.FirstOrDefault(r => r != null);
        if (first == null) return Promise.Resolved();
        var locations = Addressables.LoadResourceLocationsAsync(first);
        var done = new Promise();
        locations.AsPromise().Then(list =>
        {
            try
            {
                if (list == null || list.Count == 0) throw new InvalidOperationException("The scene " + first + " has no location.");
                var scene = FindLoadedScene(list[0].InternalId);
                if (!scene.isLoaded) throw new InvalidOperationException("The scene '" + list[0].InternalId + "' is not loaded.");
                SceneManager.SetActiveScene(scene);
            }
            catch (Exception e) { Debug.LogException(e, this); }
            finally
            {
                Addressables.Release(locations);
                done.Resolve();
            }
        }, e =>
        {
            Debug.LogException(e, this);
            done.Resolve();
        });
        return done;
    }

    private IPromise RunLoading(AddressableSceneSystemConfig.SceneList list, Action loadingCompleted, bool removeOthers,
        bool releaseRemoveds, bool parallel)
    {
        var result = new Promise();
        StartLoadingScenesCo(list, loadingCompleted, removeOthers, releaseRemoveds, parallel).RunAsPromise(this).Then(
            result.Resolve,
            e =>
            {
                EndLoad();
                result.Reject(e);
            });
        return result;
    }

    // Whatever stopped a load: the time runs again, and neither the placeholder nor the screen stays.
    private void EndLoad()
    {
        StopProgress();
        Time.timeScale = 1f;
        UnloadPlaceholder();
        RemoveLoadingScreen();
    }

    private void StopProgress()
    {
        if (m_progress == null) return;
        if (m_progress.IsRunning) StopCoroutine(m_progress);
        m_progress = null;
    }

    private void UnloadPlaceholder()
    {
        var placeholder = m_placeholder;
        m_placeholder = default;
        if (!placeholder.isLoaded) return;
        if (SceneManager.sceneCount > 1) SceneManager.UnloadSceneAsync(placeholder);
    }

    private void ShowLoadingScreen(bool showLoading)
    {
        if (!showLoading || LoadingScreenObject != null) return;
        var reference = Config != null ? Config.LoadingScreenPrefab : null;
        if (reference == null || string.IsNullOrEmpty(reference.path)) return;
        var template = reference.Get();
        if (template == null)
        {
            Debug.LogError(PreLog + "The loading screen '" + reference.path + "' could not be loaded", this);
            return;
        }
        LoadingScreenObject = Instantiate(template, transform);
    }

    private void RemoveLoadingScreen()
    {
        var screen = LoadingScreenObject;
        m_loadingScreen = null;
        if (screen != null) Destroy(screen);
    }

    private bool TryGetList(string key, Action loadingCompleted, out AddressableSceneSystemConfig.SceneList list, out IPromise early)
    {
        early = null;
        list = Config != null ? Config.Find(key) : null;
        if (list == null)
        {
            var message = PreLog + " " + key + " is not in the scene list";
            Debug.LogError(message, this);
            early = Promise.Rejected(new ArgumentException(message));
            return false;
        }
        if (list.Scenes == null || list.Scenes.All(r => r == null))
        {
            Debug.LogError(PreLog + "Scene count = 0", this);
            try { loadingCompleted?.Invoke(); }
            catch (Exception e) { Debug.LogException(e, this); }
            early = Promise.Resolved();
            return false;
        }
        return true;
    }

    private IPromise Enqueue(string key, Func<IPromise> operation)
    {
        IPromise Run()
        {
            try { return operation() ?? Promise.Resolved(); }
            catch (Exception e) { return Promise.Rejected(e); }
        }

        IPromise result;
        if (!IsBusy) result = Run();
        else
        {
            Debug.Log(PreLog + "\"" + key + "\" waits for the scene operation that runs now", this);
            var queued = new Promise();
            void Next() { Run().Then(queued.Resolve, queued.Reject); }
            m_tail.Then(Next, _ => Next());
            result = queued;
        }
        m_tail = result;
        return result;
    }

    private void Raise(Action<string> callback, string key)
    {
        if (callback == null) return;
        try { callback(key); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    private void Raise(Action<float> callback, float value)
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>The key a reference is held under: its GUID, or its runtime key when it has none.</summary>
    public static string GuidOf(AssetReference reference)
        => string.IsNullOrEmpty(reference.AssetGUID) ? reference.RuntimeKey as string ?? string.Empty : reference.AssetGUID;

    private static Scene FindLoadedScene(string path)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.isLoaded && string.Equals(s.path, path, StringComparison.Ordinal)) return s;
        }
        return default;
    }
}

/// <summary>The loader's operations by game map.</summary>
public static class AddressableSceneSystemExt
{
    /// <summary>City: "GamePlay", ParkingArea: "Tutorial1", any other map: null.</summary>
    public static string GetSceneKey(this Map map) => map switch
    {
        Map.City => "GamePlay",
        Map.ParkingArea => "Tutorial1",
        _ => null,
    };

    public static bool IsLoad(this AddressableSceneSystem ass, Map map) => ass.IsLoad(KeyOf(map));

    public static IPromise Load(this AddressableSceneSystem ass, Map map, bool showLoading = true, bool removeOthers = true,
        Action loadingCompleted = null, bool releaseRemoveds = true, bool parallel = true)
        => ass.Load(KeyOf(map), showLoading, removeOthers, loadingCompleted, releaseRemoveds, parallel);

    public static IPromise ReLoad(this AddressableSceneSystem ass, Map map, bool showLoading = true, bool removeOthers = true,
        Action loadingCompleted = null, bool releaseRemoveds = true, bool parallel = true)
        => ass.ReLoad(KeyOf(map), showLoading, removeOthers, loadingCompleted, releaseRemoveds, parallel);

    public static IPromise Unload(this AddressableSceneSystem ass, Map map, bool releaseRemoveds = true)
        => ass.Unload(KeyOf(map), releaseRemoveds);

    private static string KeyOf(Map map) => map.GetSceneKey() ?? throw new ArgumentException("Unknown map");
}
