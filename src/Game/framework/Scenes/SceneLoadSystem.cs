/*
 * Loads and unloads lists of scenes by key, through coroutines run on a loader object. A load
 * looks up its list, stops the time, makes an empty placeholder scene active, unloads the earlier
 * scenes if asked, and loads the new ones additively, holding back their activation. The
 * completion callbacks, not the routine itself, count the scenes and schedule the finish, which
 * restarts the time, raises the event and removes the loading screen. Loads on one loader share
 * that screen, the time scale and LastSceneList. The subclass at the end changes only the
 * registration and the log prefix.
 */
using System.Collections;

namespace Korvel;

/// <summary>A key and the names of the built-in scenes loaded under it.</summary>
[Serializable]
public class SceneList
{
    public string Key;
    public string[] Scenes = Array.Empty<string>();

    public SceneList() { }

    /// <summary>
    /// A null array becomes an empty one. The key may be null: a load that removes other scenes
    /// wraps them in such a keyless list to unload them.
    /// </summary>
    public SceneList(string key, string[] scenes)
    {
        Key = key;
        Scenes = scenes ?? Array.Empty<string>();
    }
}

/// <summary>
/// Loads and unloads named lists of built-in scenes behind an optional loading screen. The game's flows
/// use <see cref="AddressableSceneSystem"/>; this loader works wherever a scene places it.
/// A scene that cannot start loading counts as finished (with a logged error), and a routine that ends
/// early puts the time back to 1, so a load never leaves the game stopped.
/// </summary>
public class SceneLoadSystem : MonoBehaviour
{
    public static SceneLoadSystem instance;

    public GameObject LoadingScreenPrefab;
    public GameObject LoadingScreenObject;
    /// <summary>
    /// Real seconds, waited once before the time stops and again after: with 0.1, scenes start
    /// loading after about 0.2 s.
    /// </summary>
    public float DelayBeforeLoading = 0.1f;
    public float DelayAfterLoading = 1.1f;
    public SceneList[] Scenes = Array.Empty<SceneList>();

    public Action<string> OnLoadingStarted;
    public Action<float> OnLoadingProgressed;
    public Action<string> OnLoadingFinished;
    /// <summary>
    /// Gets the list's key, or null when the unload was part of a load that removes other scenes.
    /// </summary>
    public Action<string> OnUnloadingFinished;

    /// <summary>
    /// Set when a load starts, not when it ends. After an unload it is the first configured list
    /// found wholly loaded, or null.
    /// </summary>
    public SceneList LastSceneList;

    /// <summary>The registered loader; else the first active loader in the loaded scenes, which is then kept.</summary>
    public static SceneLoadSystem Instance
    {
        get
        {
            if (instance == null) instance = FindObjectOfType<SceneLoadSystem>(false);
            // Unity's == also treats a destroyed object as null, so this hands callers a real null
            // that works with ?. and ??.
            return instance == null ? null : instance;
        }
    }

    public virtual string PreLog => "[SceneLoad] ";

    /// <summary>Build index of the active scene.</summary>
    public int CurrentScene => SceneManager.GetActiveScene().buildIndex;

    protected override void Awake() => instance = this;

    /// <summary>
    /// Raises the finished event once without any load, with a null key if LastSceneList is null,
    /// so listeners must accept that.
    /// </summary>
    protected override void Start()
    {
        try { OnLoadingFinished?.Invoke(LastSceneList?.Key); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>
    /// False for an unknown key, true for a list with no scenes, since nothing in it is missing.
    /// </summary>
    public bool IsLoad(string key)
    {
        var list = Find(key);
        if (list == null) return false;
        foreach (var name in list.Scenes)
        {
            if (!SceneManager.GetSceneByName(name).isLoaded) return false;
        }
        return true;
    }

    public void Load(string key) => LoadScenes(key, true, true, null);

    public void Load(string key, bool showLoading, bool removeOthers, Action loadingCompleted)
        => LoadScenes(key, showLoading, removeOthers, loadingCompleted);

    /// <summary>
    /// An unknown key returns silently and never calls loadingCompleted. A list without scenes
    /// calls it at once, but raises no loading event.
    /// </summary>
    public void LoadScenes(string key, bool showLoading, bool removeOthers, Action loadingCompleted)
    {
        var list = Find(key);
        if (list == null) return;
        if (list.Scenes != null && list.Scenes.Length > 0)
        {
            var routine = StartCoroutine(StartLoadingScenes(list, showLoading, loadingCompleted, removeOthers));
            routine.Finished += c =>
            {
                // Completed does not mean the load has finished: the time may still be stopped,
                // and the callback scheduled in OnCompleted restarts it.
                if (c.Result == CoroutineResult.Completed) return;
                // Stopped or failed before the finish: the game must not stay frozen.
                if (c.Exception != null) Debug.LogException(c.Exception, this);
                Time.timeScale = 1f;
                if (LoadingScreenObject != null) Destroy(LoadingScreenObject);
                LoadingScreenObject = null;
            };
            return;
        }
        try { loadingCompleted?.Invoke(); }
        catch (Exception e) { Debug.LogException(e, this); }
        Debug.LogWarning(PreLog + "Scene count = 0", this);
    }

    public void Unload(string key)
    {
        var list = Find(key);
        if (list == null) return;
        StartCoroutine(Unload(list));
    }

    /// <summary>The unload routine: unloads the list's loaded scenes, then notes which known list is still wholly loaded.</summary>
    protected virtual IEnumerator Unload(SceneList list)
    {
        var operations = new List<AsyncOperation>();
        foreach (var name in list.Scenes ?? Array.Empty<string>())
        {
            var scene = SceneManager.GetSceneByName(name);
            if (!scene.IsValid() || !scene.isLoaded) continue;
            var op = SceneManager.UnloadSceneAsync(scene);
            if (op != null) operations.Add(op);
        }
        while (operations.Any(o => !o.isDone)) yield return null;

        var loaded = LoadedBuiltInScenes();
        LastSceneList = Scenes?.FirstOrDefault(l => l?.Scenes != null && l.Scenes.All(loaded.Contains));
        try { OnUnloadingFinished?.Invoke(list.Key); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>The loading routine.</summary>
    protected virtual IEnumerator StartLoadingScenes(SceneList sl, bool showLoading, Action loadingCompleted, bool removeOthers)
    {
        if (showLoading && LoadingScreenObject == null && LoadingScreenPrefab != null)
            LoadingScreenObject = Instantiate(LoadingScreenPrefab, transform);
        LastSceneList = sl;
        try
        {
            OnLoadingStarted?.Invoke(sl.Key);
            OnLoadingProgressed?.Invoke(0f);
        }
        catch (Exception e) { Debug.LogException(e, this); }
        yield return new WaitForSecondsRealtime(DelayBeforeLoading);

        // Everything is already there: finish without stopping the time or removing other scenes.
        if (sl.Scenes.All(n => SceneManager.GetSceneByName(n).isLoaded))
        {
            Finish(sl, loadingCompleted);
            yield break;
        }

        Time.timeScale = 0f;
        // Taken before any new scene starts loading, so the unload below covers only what was
        // loaded earlier.
        var previous = LoadedBuiltInScenes();
        var leftPlaceholder = SceneManager.GetSceneByName(AddressableSceneSystem.LoadingSceneName);
        if (leftPlaceholder.isLoaded && SceneManager.sceneCount > 1) SceneManager.UnloadSceneAsync(leftPlaceholder);
        // Unity will not unload the last loaded scene, so this empty one keeps the place while the
        // earlier scenes go.
        var placeholder = SceneManager.GetSceneByName(AddressableSceneSystem.LoadingSceneName).isLoaded
            ? SceneManager.GetSceneByName(AddressableSceneSystem.LoadingSceneName)
            : SceneManager.CreateScene(AddressableSceneSystem.LoadingSceneName);
        yield return new WaitForSecondsRealtime(DelayBeforeLoading);
        SceneManager.SetActiveScene(placeholder);

        // Not awaited: the unload runs alongside the loading below.
        if (removeOthers) StartCoroutine(Unload(new SceneList(null, previous.ToArray())));

        int completed = 0;
        var operations = new List<AsyncOperation>();
        void OnCompleted()
        {
            // Scenes that could not start count too. With three scenes and one failed start, the
            // count is 1 after that failure, and the other two bring it to 3.
            completed++;
            var first = SceneManager.GetSceneByName(sl.Scenes[0]);
            if (first.IsValid()) SceneManager.SetActiveScene(first);
            else Debug.LogError(PreLog + sl.Scenes[0] + " Scene IsNot valid !!!", this);
            if (completed != sl.Scenes.Length) return;
            if (placeholder.isLoaded && SceneManager.sceneCount > 1) SceneManager.UnloadSceneAsync(placeholder);
            InvokeSystem.Invoke(this, () =>
            {
                Time.timeScale = 1f;
                Finish(sl, loadingCompleted);
            }, DelayAfterLoading);
        }

        foreach (var name in sl.Scenes)
        {
            AsyncOperation op = null;
            try { op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive); }
            catch (Exception e) { Debug.LogException(e, this); }
            if (op == null)
            {
                // Cannot start: counted as done so the load still finishes.
                Debug.LogError(PreLog + name + " could not be loaded", this);
                OnCompleted();
                continue;
            }
            // Unity holds progress at 0.9 while activation is off, and raises completed only after
            // activation.
            op.allowSceneActivation = false;
            op.completed += _ => OnCompleted();
            operations.Add(op);
        }

        // With no operation started, OnCompleted has already counted every scene, and Average
        // would throw on an empty array.
        if (operations.Count > 0)
            yield return ProgressedCoRo(() => { foreach (var o in operations) o.allowSceneActivation = true; }, operations.ToArray());
    }

    /// <summary>Reports the mean progress once a frame; past 0.89 it reports 1 and lets the scenes activate.</summary>
    protected virtual IEnumerator ProgressedCoRo(Action scenesReadyToActivate, AsyncOperation[] operations)
    {
        float total = 0f;
        var endOfFrame = new WaitForEndOfFrame();
        while (total < 1f)
        {
            total = operations.Average(o => o.progress);
            // Held scenes stop at 0.9, so 1 is never reached by waiting. Two scenes at 0.9 and 0.6
            // average 0.75 and the loop goes on; at 0.9 each it passes.
            if (total > 0.89f)
            {
                // Ends the loop after this report, so activation is allowed only once.
                total = 1f;
                scenesReadyToActivate();
            }
            try { OnLoadingProgressed?.Invoke(total); }
            catch (Exception e) { Debug.LogException(e, this); }
            yield return endOfFrame;
        }
    }

    private void Finish(SceneList sl, Action loadingCompleted)
    {
        try
        {
            OnLoadingFinished?.Invoke(sl.Key);
            loadingCompleted?.Invoke();
        }
        catch (Exception e) { Debug.LogException(e, this); }
        // Outside the try, so the screen goes away even when a listener throws.
        if (LoadingScreenObject != null) Destroy(LoadingScreenObject);
        LoadingScreenObject = null;
    }

    /// <summary>
    /// The first match wins when keys repeat; null entries are skipped.
    /// </summary>
    private SceneList Find(string key)
    {
        if (Scenes == null) return null;
        foreach (var list in Scenes)
        {
            if (list != null && list.Key == key) return list;
        }
        return null;
    }

    /// <summary>
    /// Walks the build settings only, so a scene created at run time, like the placeholder, is not
    /// in the set.
    /// </summary>
    private static HashSet<string> LoadedBuiltInScenes()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
        {
            var s = SceneManager.GetSceneByBuildIndex(i);
            if (s.IsValid() && s.isLoaded) names.Add(s.name);
        }
        return names;
    }
}

/// <summary>The same loader under its own single instance and log prefix.</summary>
public class PhotonSceneLoadSystem : SceneLoadSystem
{
    protected static PhotonSceneLoadSystem _instance;

    public static new PhotonSceneLoadSystem Instance
    {
        get
        {
            if (_instance == null) _instance = FindObjectOfType<PhotonSceneLoadSystem>(false);
            return _instance == null ? null : _instance;
        }
    }

    public override string PreLog => "[PhotonSceneLoadSystem] ";

    /// <summary>
    /// Does not call the base, so this loader never registers itself in SceneLoadSystem.instance,
    /// though the base search can still find it as a subclass.
    /// </summary>
    protected override void Awake() => _instance = this;
}
