/*
 * Loads assets, object instances and scenes by key, as operations that callers hold through
 * counted handles. A call on Addressables resolves the key to a path, makes an operation or joins
 * a cached asset load, and starts it; its Step then ends in Succeed or Fail, at once or after
 * several frames. Static dictionaries link paths, results and instances back to their operations,
 * so a caller can release by handle or by object. An instance holds a reference on its template's
 * load until it is released, and a scene unload works on the operation that loaded the scene.
 */
namespace NightCourier.Platform;

/// <summary>A key that names no asset or scene (or names one of another kind).</summary>
public sealed class InvalidKeyException : Exception
{
    public InvalidKeyException(object key, Type type, string detail = null)
        : base(BuildMessage(key, type, detail))
    {
        Key = key;
        Type = type;
    }

    public object Key { get; }
    public Type Type { get; }

    private static string BuildMessage(object key, Type type, string detail)
    {
        // Key "taxi" with type GameObject and no detail gives "No asset found for key 'taxi' of
        // type GameObject."; a detail follows after a space. A null key is written as the word
        // null, so building the message cannot fail on it.
        var text = $"No asset found for key '{key ?? "null"}'";
        if (type != null) text += $" of type {type.Name}";
        text += ".";
        if (!string.IsNullOrEmpty(detail)) text += " " + detail;
        return text;
    }
}

public enum UnloadSceneOptions
{
    None = 0,
    UnloadAllEmbeddedSceneObjects = 1,
}

/// <summary>Where a key points: the resource path or scene name behind it.</summary>
public interface IResourceLocation
{
    /// <summary>
    /// For a key "taxi" registered at "Cars/Taxi", InternalId is "Cars/Taxi" and PrimaryKey is
    /// "taxi". Without a catalog entry, a plain string key gives the same text for both.
    /// </summary>
    string InternalId { get; }
    string PrimaryKey { get; }
    Type ResourceType { get; }
}

public sealed class ResourceLocation : IResourceLocation
{
    public ResourceLocation(string primaryKey, string internalId, Type resourceType)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        ResourceType = resourceType;
    }

    public string InternalId { get; }
    public string PrimaryKey { get; }
    public Type ResourceType { get; }
    public override string ToString() => $"{PrimaryKey} -> {InternalId}";
}

/// <summary>A scene loaded by key. With activation held back, <see cref="Scene"/> is invalid until <see cref="ActivateAsync"/> finished.</summary>
public readonly struct SceneInstance
{
    /// <summary>
    /// The struct only refers to its load operation, so copies share one state: a copy taken before
    /// activation shows the scene once the activation has run. It is null in a default instance.
    /// </summary>
    internal readonly SceneLoadOperation m_op;

    internal SceneInstance(SceneLoadOperation op) => m_op = op;

    public Scene Scene => m_op?.LoadedScene ?? default;

    /// <summary>Lets a held-back scene load finish; for an active scene the operation is already done.</summary>
    public AsyncOperation ActivateAsync()
    {
        // Only an instance that did not come from a load has no operation. A finished operation is
        // returned instead of null, so code that waits on the result carries on.
        if (m_op == null)
        {
            Debug.LogError("ActivateAsync was called on an empty scene instance.");
            return DoneOperation.Make();
        }
        return m_op.Activate();
    }

    public override string ToString() => m_op?.DebugName ?? "(no scene)";
}

/// <summary>
/// Assets and scenes by key. A key is looked up in the catalog (<see cref="Register"/>); a key
/// without an entry is taken as a resource path, or for scenes as a registered scene name.
/// Every operation completes over frames through the engine loop; failures end up in the handle,
/// never as an exception thrown at the caller.
/// </summary>
public static class Addressables
{
    private static readonly Dictionary<string, string> s_catalog = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by path and type, not by the caller's key, so two keys that point at one path share a
    /// load. Failed and destroyed loads take themselves out through ForgetLoad.
    /// </summary>
    private static readonly Dictionary<string, AssetOperation> s_loads = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared by reference, because equality on engine objects can treat a destroyed object as
    /// null, and an entry must still be found then.
    /// </summary>
    private static readonly Dictionary<object, AssetOperation> s_results = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// An entry here means that the instance still owes its operation one release. Whoever removes
    /// the entry makes that release, which keeps it from happening twice.
    /// </summary>
    private static readonly Dictionary<GameObject, InstantiateOperation> s_instances = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Runs on the first use of this class, so an engine reset from then on also clears the state
    /// kept here.
    /// </summary>
    static Addressables() => Engine.ResetHooks += ResetState;

    /// <summary>
    /// Asset loads made (a load served from the cache is not one) and loads whose work has begun, so far
    /// (benchmarks count the frames in which either happens apart).
    /// </summary>
    internal static long LoadsMade, LoadsBegun;

    /// <summary>Frames an asset load takes before it completes (tests may change it).</summary>
    public static int SimulatedLoadFrames { get; set; } = 1;

    /// <summary>Keys (or resource paths / scene names) whose loads fail, for tests.</summary>
    public static HashSet<string> SimulatedFailures { get; } = new(StringComparer.Ordinal);

    /// <summary>Extra frames a key's load takes, for tests.</summary>
    public static Dictionary<string, int> SimulatedDelays { get; } = new(StringComparer.Ordinal);

    /// <summary>Catalog: points a key (a GUID or a name) at a resource path or a scene name.</summary>
    public static void Register(string key, string resourcePath)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A catalog entry needs a key.", nameof(key));
        // Registering a key again replaces its path for later lookups; operations already made
        // keep the path they resolved. A null path throws before the dictionary is touched, so an
        // earlier entry survives.
        s_catalog[key] = resourcePath ?? throw new ArgumentNullException(nameof(resourcePath));
    }

    public static bool Unregister(string key) => key != null && s_catalog.Remove(key);

    public static bool IsRegistered(string key) => key != null && s_catalog.ContainsKey(key);

    /// <summary>Forgets the catalog, the caches and the simulation switches (tests).</summary>
    public static void ResetState()
    {
        // Entries are only forgotten: no operation is released and no instance destroyed. Handles
        // from before the reset can still be released, since ForgetLoad and ForgetInstance accept
        // missing entries. The load counters run on.
        s_catalog.Clear();
        s_loads.Clear();
        s_results.Clear();
        s_instances.Clear();
        SimulatedFailures.Clear();
        SimulatedDelays.Clear();
        SimulatedLoadFrames = 1;
    }

    // ---- keys ----

    internal readonly struct ResolvedKey
    {
        /// <summary>
        /// Key is the caller's key as text, used for messages, simulation switches and locations;
        /// Path is what gets loaded. FromCatalog records that the path came from an entry, even
        /// when both texts are equal.
        /// </summary>
        public readonly string Key;
        public readonly string Path;
        public readonly bool FromCatalog;

        public ResolvedKey(string key, string path, bool fromCatalog)
        {
            Key = key;
            Path = path;
            FromCatalog = fromCatalog;
        }

        /// <summary>
        /// Both parts must be empty, so a reference that has a path but no runtime key can still
        /// load. The default value, which a null key resolves to, counts as empty.
        /// </summary>
        public bool IsEmpty => string.IsNullOrEmpty(Key) && string.IsNullOrEmpty(Path);
    }

    /// <summary>
    /// Looks a key up once and does not follow chains: with "a" registered to "b" and "b" to "c",
    /// "a" resolves to "b". Nothing is checked for existence here; a wrong path shows up later as a
    /// failed operation.
    /// </summary>
    internal static ResolvedKey Resolve(object key)
    {
        switch (key)
        {
            case AssetReference reference:
            {
                var runtime = reference.RuntimeKey as string;
                // A catalog entry for the GUID wins over the reference's own path, so registering
                // the GUID can redirect the reference. The runtime key serves as the path only
                // when both are missing.
                if (!string.IsNullOrEmpty(reference.AssetGUID) && s_catalog.TryGetValue(reference.AssetGUID, out var guidPath))
                    return new ResolvedKey(runtime, guidPath, true);
                if (!string.IsNullOrEmpty(reference.Path)) return new ResolvedKey(runtime, reference.Path, false);
                return new ResolvedKey(runtime, runtime, false);
            }
            case string text:
                return s_catalog.TryGetValue(text, out var path) ? new ResolvedKey(text, path, true) : new ResolvedKey(text, text, false);
            case null:
                return default;
            default:
            {
                // Other key types are looked up by their text, so their ToString has to match the
                // registered key exactly, including case.
                var text = key.ToString();
                return s_catalog.TryGetValue(text, out var path2) ? new ResolvedKey(text, path2, true) : new ResolvedKey(text, text, false);
            }
        }
    }

    internal static int FramesFor(in ResolvedKey key, int baseFrames)
    {
        // A delay set for the key hides one set for the path; they are not added together. With a
        // base of 1 and a key delay of 3 the result is 4, and a negative delay counts as 0.
        int frames = baseFrames;
        if (key.Key != null && SimulatedDelays.TryGetValue(key.Key, out var d)) frames += Math.Max(0, d);
        else if (key.Path != null && SimulatedDelays.TryGetValue(key.Path, out var d2)) frames += Math.Max(0, d2);
        return frames;
    }

    /// <summary>
    /// Unlike the delays, a failure set for either the key or the path is enough, so failing a path
    /// fails the keys that lead to it.
    /// </summary>
    internal static bool ShouldFail(in ResolvedKey key)
        => (key.Key != null && SimulatedFailures.Contains(key.Key)) || (key.Path != null && SimulatedFailures.Contains(key.Path));

    // ---- assets ----

    public static AsyncOperationHandle<T> LoadAssetAsync<T>(object key) => new(AcquireLoad(Resolve(key), typeof(T)));

    internal static AssetOperation AcquireLoad(ResolvedKey key, Type type)
    {
        // The type is part of the cache key because the same path may give different results for
        // different types. Loading "Cars/Taxi" as GameObject and as object therefore makes two
        // loads, each with its own references.
        var cacheKey = (key.Path ?? string.Empty) + "|" + type.FullName;
        if (!key.IsEmpty && s_loads.TryGetValue(cacheKey, out var existing) && !existing.Destroyed)
        {
            // Joining also works while the load is still running; the new caller then waits on the
            // same operation. The extra reference keeps one caller's release from ending the load
            // for the others.
            existing.Acquire();
            return existing;
        }
        var op = new LoadAssetOperation(key, type, cacheKey);
        LoadsMade++;
        // Entered before Start, so that an operation finds its own entry whenever it finishes.
        // Empty keys are left out: they would share one cache key, and each caller gets its own
        // failing operation instead.
        if (!key.IsEmpty) s_loads[cacheKey] = op;
        op.Start();
        return op;
    }

    /// <summary>Gives back one reference of a handle. Releasing a handle that is no longer valid is logged.</summary>
    public static void Release(AsyncOperationHandle handle)
    {
        if (!handle.IsValid())
        {
            Debug.LogWarning($"Release was called on an invalid operation handle ({handle.DebugName}); it was already released or never started.");
            return;
        }
        // The entry goes first: releasing may destroy the instance, and its release tag must then
        // find nothing, or the operation would be released a second time.
        if (handle.m_op is InstantiateOperation inst && inst.Result is GameObject go) s_instances.Remove(go);
        handle.m_op.Release();
    }

    public static void Release<T>(AsyncOperationHandle<T> handle) => Release((AsyncOperationHandle)handle);

    /// <summary>Gives back the load that produced <paramref name="asset"/>; for an instance, releases the instance.</summary>
    public static void Release<T>(T asset)
    {
        switch (asset)
        {
            case null:
                Debug.LogWarning("Release was called with no asset.");
                return;
            case AsyncOperationHandle handle:
                Release(handle);
                return;
            // Tracked instances are tested before load results, so an instance goes through
            // ReleaseInstance, while a loaded template falls through to the lookup below.
            case GameObject go when s_instances.ContainsKey(go):
                ReleaseInstance(go);
                return;
        }
        if (s_results.TryGetValue(asset, out var op) && !op.Destroyed)
        {
            op.Release();
            return;
        }
        Debug.LogWarning($"Release: '{asset}' was not loaded through a key, or was released already.");
    }

    internal static void NoteResult(AssetOperation op)
    {
        // If two loads produce the same object, for example one path loaded under two types, the
        // one that finished last owns the entry, and releasing by object gives back that one.
        if (op.Result != null) s_results[op.Result] = op;
    }

    internal static void ForgetLoad(AssetOperation op, string cacheKey)
    {
        // Both entries are removed only if they still belong to this operation. A newer load may
        // have taken over the path or the object, and an old one ending late must not drop it from
        // the caches.
        if (s_loads.TryGetValue(cacheKey, out var cached) && ReferenceEquals(cached, op)) s_loads.Remove(cacheKey);
        if (op.Result != null && s_results.TryGetValue(op.Result, out var r) && ReferenceEquals(r, op)) s_results.Remove(op.Result);
    }

    // ---- instances ----

    public static AsyncOperationHandle<GameObject> InstantiateAsync(object key, Transform parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var op = new InstantiateOperation(Resolve(key), parent, instantiateInWorldSpace, null, trackHandle);
        op.Start();
        return new AsyncOperationHandle<GameObject>(op);
    }

    public static AsyncOperationHandle<GameObject> InstantiateAsync(object key, Vector3 position, Quaternion rotation, Transform parent = null, bool trackHandle = true)
    {
        // The world space flag is passed as false because the operation ignores it when a position
        // and rotation are given.
        var op = new InstantiateOperation(Resolve(key), parent, false, (position, rotation), trackHandle);
        op.Start();
        return new AsyncOperationHandle<GameObject>(op);
    }

    /// <summary>Destroys an instance made by <see cref="InstantiateAsync(object, Transform, bool, bool)"/> and gives back its template's load.</summary>
    public static bool ReleaseInstance(GameObject instance)
    {
        // A reference test, so that an instance that is already destroyed, which may compare equal
        // to null, still gets through and gives its load back.
        if (ReferenceEquals(instance, null))
        {
            Debug.LogWarning("ReleaseInstance was called with no object.");
            return false;
        }
        // Taking the entry out before Destroy stops the release tag from releasing the same
        // operation again. An instance made with trackHandle false has no entry and ends up in the
        // warning; it is released through its handle.
        if (!s_instances.Remove(instance, out var op))
        {
            Debug.LogWarning($"ReleaseInstance: '{instance.name}' was not made through InstantiateAsync (or was released already); it is left alone.");
            return false;
        }
        if (instance != null) Object.Destroy(instance);
        if (!op.Destroyed) op.Release();
        return true;
    }

    /// <summary>Releases an instantiation handle, destroying the instance it made.</summary>
    public static bool ReleaseInstance(AsyncOperationHandle handle)
    {
        if (!handle.IsValid())
        {
            Debug.LogWarning($"ReleaseInstance was called on an invalid operation handle ({handle.DebugName}).");
            return false;
        }
        // A tracked instance takes the path by object, so its entry is removed as well. Otherwise,
        // as with an unfinished or untracked instantiation, only the handle's reference is given
        // back, and OnDestroyed cleans up what was made.
        if (handle.m_op.Result is GameObject go && s_instances.ContainsKey(go)) return ReleaseInstance(go);
        handle.m_op.Release();
        return true;
    }

    internal static void TrackInstance(GameObject go, InstantiateOperation op)
    {
        s_instances[go] = op;
        // An instance can also go with its scene or a plain Destroy: it still gives its load back then.
        if (go.GetComponent<InstanceReleaseTag>() == null) go.AddComponent<InstanceReleaseTag>();
    }

    /// <summary>A tracked instance was destroyed without ReleaseInstance: forget it and give back its load.</summary>
    internal static void OnInstanceGone(GameObject go)
    {
        // No entry means that a release already took it out and this destruction is its
        // consequence. Only an unexpected destruction still finds one and gives the reference back
        // here.
        if (!s_instances.Remove(go, out var op)) return;
        if (!op.Destroyed) op.Release();
    }

    internal static void ForgetInstance(GameObject go, InstantiateOperation op)
    {
        if (s_instances.TryGetValue(go, out var o) && ReferenceEquals(o, op)) s_instances.Remove(go);
    }

    /// <summary>How many instances made by key are still held (tests, diagnostics).</summary>
    public static int TrackedInstanceCount => s_instances.Count;

    // ---- scenes ----

    /// <summary>
    /// Loads the scene behind a key. With <paramref name="activateOnLoad"/> false the handle completes
    /// when the scene is ready (progress 0.9) and the scene appears once <see cref="SceneInstance.ActivateAsync"/> ran.
    /// </summary>
    public static AsyncOperationHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode loadMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        // Scene loads are not cached: two calls with the same key make two operations, each of
        // which loads the scene for itself.
        var op = new SceneLoadOperation(Resolve(key), loadMode, activateOnLoad, priority);
        op.Start();
        return new AsyncOperationHandle<SceneInstance>(op);
    }

    public static AsyncOperationHandle<SceneInstance> UnloadSceneAsync(AsyncOperationHandle handle, bool autoReleaseHandle = true)
        => UnloadSceneAsync(handle, UnloadSceneOptions.None, autoReleaseHandle);

    /// <summary>Unloads a scene loaded by key; with <paramref name="autoReleaseHandle"/> the load's handle is released when done.</summary>
    public static AsyncOperationHandle<SceneInstance> UnloadSceneAsync(AsyncOperationHandle handle, UnloadSceneOptions options, bool autoReleaseHandle = true)
    {
        // A handle that is invalid or belongs to another kind of operation becomes null here. The
        // unload operation turns that into a failure in its handle, so the caller sees no
        // exception.
        var load = handle.IsValid() ? handle.m_op as SceneLoadOperation : null;
        var op = new SceneUnloadOperation(load, handle.DebugName, autoReleaseHandle);
        op.Start();
        return new AsyncOperationHandle<SceneInstance>(op);
    }

    public static AsyncOperationHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, bool autoReleaseHandle = true)
        => UnloadSceneAsync(scene, UnloadSceneOptions.None, autoReleaseHandle);

    public static AsyncOperationHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, UnloadSceneOptions options, bool autoReleaseHandle = true)
    {
        // Same rule as for handles: a default instance, or one whose load is already released,
        // gives null and so a failed unload.
        var load = scene.m_op != null && !scene.m_op.Destroyed ? scene.m_op : null;
        var op = new SceneUnloadOperation(load, scene.ToString(), autoReleaseHandle);
        op.Start();
        return new AsyncOperationHandle<SceneInstance>(op);
    }

    // ---- locations ----

    /// <summary>Where a key points. An unknown key gives an empty list.</summary>
    public static AsyncOperationHandle<IList<IResourceLocation>> LoadResourceLocationsAsync(object key, Type type = null)
    {
        var op = new LocationsOperation(Resolve(key), type);
        op.Start();
        return new AsyncOperationHandle<IList<IResourceLocation>>(op);
    }
}

/// <summary>An operation that is finished when made (activating a scene that is already active).</summary>
internal sealed class DoneOperation : AsyncOperation
{
    public static AsyncOperation Make()
    {
        var op = new DoneOperation();
        op.Complete();
        return op;
    }
}

internal sealed class LoadAssetOperation : AssetOperation
{
    private readonly Addressables.ResolvedKey m_key;
    private readonly Type m_type;
    private readonly string m_cacheKey;
    /// <summary>
    /// Set only while an asynchronous loader is at work; Step uses it to tell a waiting load from
    /// one that has yet to begin.
    /// </summary>
    private Task<Object> m_pending;
    /// <summary>
    /// True only for assets that an asynchronous loader delivered. OnDestroyed may unload the
    /// samples of those clips, but not of clips from Resources.Load, which others may be using.
    /// </summary>
    private bool m_madeByLoader;

    public LoadAssetOperation(Addressables.ResolvedKey key, Type type, string cacheKey)
        : base($"Loading '{key.Key ?? "null"}' ({type.Name})", Addressables.FramesFor(key, Addressables.SimulatedLoadFrames))
    {
        m_key = key;
        m_type = type;
        m_cacheKey = cacheKey;
    }

    protected override void Step()
    {
        if (m_pending != null)
        {
            // An asynchronous loader works off the main thread; the handle completes here, on a frame. A repeatable
            // run waits for it on its first frame here, so the asset lands on the same frame however busy the machine is.
            if (!m_pending.IsCompleted)
            {
                if (!Engine.Repeatable) return;
                ((IAsyncResult)m_pending).AsyncWaitHandle.WaitOne();
            }
            var task = m_pending;
            m_pending = null;
            // Failure and cancellation have to be tested first, since reading Result of such a
            // task would throw. The base exception is kept, so the handle shows the loader's own
            // error and not the task's wrapper.
            if (task.IsFaulted) Fail(task.Exception?.GetBaseException() ?? new Exception("The loader failed."));
            else if (task.IsCanceled) Fail(new OperationCanceledException($"Loading '{m_key.Key}' was cancelled."));
            else if (task.Result == null || !m_type.IsInstanceOfType(task.Result))
                Fail(new InvalidKeyException(m_key.Key, m_type, $"'{m_key.Path}' holds no such asset."));
            else
            {
                m_madeByLoader = true;
                // The asset is named after the last part of its path: "Audio/Horn" gives "Horn".
                task.Result.name = Path.GetFileName(m_key.Path);
                Succeed(task.Result);
            }
            return;
        }
        // Reached once per load, because later steps return from the waiting branch above. Loads
        // that go on to fail are counted too.
        Addressables.LoadsBegun++;
        if (m_key.IsEmpty)
        {
            Fail(new InvalidKeyException(m_key.Key, m_type, "The key is empty."));
            return;
        }
        if (Addressables.ShouldFail(m_key))
        {
            Fail(new InvalidOperationException($"Simulated failure for key '{m_key.Key}'."));
            return;
        }
        // Null means that no asynchronous load was started for this path and type; the asset is
        // then loaded in this same step further down.
        var started = Resources.StartAsyncLoad(m_key.Path, m_type);
        if (started != null)
        {
            m_pending = started;
            // Steps again at once, now in the waiting branch, so that a task that is already
            // complete finishes on this frame and a repeatable run does its waiting here.
            Step();
            return;
        }
        var asset = LoadByType(m_key.Path, m_type);
        if (asset == null)
        {
            // The path is named only where it tells more than the key does. For "taxi" registered
            // at "Cars/Taxi" the message adds where the key points; for a plain path it would only
            // repeat itself.
            var detail = m_key.FromCatalog || m_key.Path != m_key.Key ? $"It points at '{m_key.Path}', which holds no such asset." : null;
            Fail(new InvalidKeyException(m_key.Key, m_type, detail));
            return;
        }
        Succeed(asset);
    }

    private static object LoadByType(string path, Type type)
    {
        // A request for plain object accepts any engine asset. Interfaces are passed on as they
        // are, and any other type, such as string, gives null, which the caller reports as an
        // invalid key.
        if (type == typeof(object)) return Resources.Load(path, typeof(Object));
        if (typeof(Object).IsAssignableFrom(type) || type.IsInterface) return Resources.Load(path, type);
        return null;
    }

    protected override void OnFinished()
    {
        // Only a successful load can be released by its asset. A failed one leaves the cache at
        // once, even while callers still hold its handle to read the exception.
        if (Status == AsyncOperationStatus.Succeeded) Addressables.NoteResult(this);
        else Addressables.ForgetLoad(this, m_cacheKey); // a later load tries again
    }

    protected override void OnDestroyed()
    {
        Addressables.ForgetLoad(this, m_cacheKey);
        // A clip made for this load is nobody else's: its samples go with the load.
        if (m_madeByLoader && Result is AudioClip clip) clip.UnloadAudioData();
    }
}

internal sealed class InstantiateOperation : AssetOperation
{
    private readonly AssetOperation m_template;
    private readonly Transform m_parent;
    /// <summary>
    /// Remembers that a parent was given, since m_parent may compare equal to null once destroyed.
    /// Without it, an instance whose parent is gone would silently appear at the root of the scene.
    /// </summary>
    private readonly bool m_hadParent;
    private readonly bool m_worldSpace;
    private readonly (Vector3 position, Quaternion rotation)? m_placement;
    private readonly bool m_track;

    public InstantiateOperation(Addressables.ResolvedKey key, Transform parent, bool worldSpace, (Vector3, Quaternion)? placement, bool track)
        : base($"Instantiating '{key.Key ?? "null"}'", 0)
    {
        // Takes one reference on the template's load, joining a cached load if there is one. It is
        // held even if the instantiation fails, and given back in OnDestroyed.
        m_template = Addressables.AcquireLoad(key, typeof(GameObject));
        m_parent = parent;
        m_hadParent = !ReferenceEquals(parent, null);
        m_worldSpace = worldSpace;
        m_placement = placement;
        m_track = track;
    }

    /// <summary>
    /// Follows the template's load but stays below 1 until the instance exists: a template at 0.5
    /// reports 0.495, and a finished one 0.99.
    /// </summary>
    internal override float PercentComplete => isDone ? 1f : m_template.PercentComplete * 0.99f;

    protected override void Step()
    {
        if (!m_template.isDone) return;
        if (m_template.Status != AsyncOperationStatus.Succeeded)
        {
            // Passes on the load's own exception, so the caller sees why the template is missing
            // and not just that instantiating failed.
            Fail(m_template.Exception ?? new InvalidOperationException(m_template.DebugName + " failed."));
            return;
        }
        if (m_hadParent && m_parent == null)
        {
            Fail(new InvalidOperationException("The parent was destroyed before the instance was made."));
            return;
        }
        var template = (GameObject)m_template.Result;
        GameObject instance = m_placement is { } p
            ? (m_hadParent ? Object.Instantiate(template, p.position, p.rotation, m_parent) : Object.Instantiate(template, p.position, p.rotation))
            : (m_hadParent ? Object.Instantiate(template, m_parent, m_worldSpace) : Object.Instantiate(template));
        // Tracked before Succeed, so that code reacting to the result can already hand the
        // instance to ReleaseInstance.
        if (m_track) Addressables.TrackInstance(instance, this);
        Succeed(instance);
    }

    protected override void OnDestroyed()
    {
        if (Result is GameObject go)
        {
            // Forgotten before Destroy, so the release tag does not release this operation again
            // while it is being torn down. The template's reference goes last, after the instance
            // that uses it.
            Addressables.ForgetInstance(go, this);
            if (go != null) Object.Destroy(go);
        }
        m_template.Release();
    }
}

internal sealed class SceneLoadOperation : AssetOperation
{
    private readonly Addressables.ResolvedKey m_key;
    private readonly LoadSceneMode m_mode;
    private readonly bool m_activateOnLoad;
    private SceneData m_scene;
    private AsyncOperation m_activation;

    /// <summary>
    /// Set by SceneUnloadOperation when the load is unloaded before its scene appeared;
    /// FinishActivation then loads nothing, even if an activation is already waiting.
    /// </summary>
    internal bool Cancelled;

    public SceneLoadOperation(Addressables.ResolvedKey key, LoadSceneMode mode, bool activateOnLoad, int priority)
        : base($"Loading scene '{key.Key ?? "null"}'", Addressables.FramesFor(key, Math.Max(1, SceneManager.SimulatedLoadFrames)))
    {
        m_key = key;
        m_mode = mode;
        m_activateOnLoad = activateOnLoad;
        this.priority = priority;
        allowSceneActivation = activateOnLoad;
    }

    internal Scene LoadedScene => m_scene != null ? new Scene(m_scene) : default;

    /// <summary>Done with the activation held back: reports 0.9 until the scene is activated.</summary>
    internal override float PercentComplete
    {
        get
        {
            // The last tenth stands for activation: half the progress reports 0.45, and a
            // held-back scene stays at 0.9. A failed load reports 1, since nothing more will come.
            if (!isDone) return 0.9f * progress;
            if (Status == AsyncOperationStatus.Succeeded && m_scene == null) return 0.9f;
            return 1f;
        }
    }

    protected override void Step()
    {
        if (m_key.IsEmpty)
        {
            Fail(new InvalidKeyException(m_key.Key, typeof(SceneInstance), "The key is empty."));
            return;
        }
        if (Addressables.ShouldFail(m_key))
        {
            Fail(new InvalidOperationException($"Simulated failure for scene key '{m_key.Key}'."));
            return;
        }
        int index = SceneRegistry.IndexOf(m_key.Path);
        if (index < 0)
        {
            var detail = m_key.Path != m_key.Key ? $"It points at the scene '{m_key.Path}', which is not registered." : "No scene of that name is registered.";
            Fail(new InvalidKeyException(m_key.Key, typeof(SceneInstance), detail));
            return;
        }
        // With activation held back, the index has only proved that the scene is registered.
        // FinishActivation looks it up again, as the registration may change before then.
        if (m_activateOnLoad) m_scene = SceneManager.LoadNow(index, m_mode);
        Succeed(new SceneInstance(this));
    }

    internal AsyncOperation Activate()
    {
        // Repeated calls share one activation, so the scene is not loaded twice. The error case
        // below is not remembered, so a call made too early can be repeated once the load has
        // succeeded.
        if (m_activation != null) return m_activation;
        if (!isDone || Status != AsyncOperationStatus.Succeeded)
        {
            Debug.LogError($"{DebugName}: a scene can only be activated once its load has succeeded.");
            return DoneOperation.Make();
        }
        if (m_scene != null)
        {
            m_activation = DoneOperation.Make();
            return m_activation;
        }
        var activation = new SceneActivation(this);
        m_activation = activation;
        // The scene is loaded in the activation's Tick, so callers have to wait for the returned
        // operation before they use the scene.
        Engine.TrackOperation(activation);
        return activation;
    }

    internal void FinishActivation()
    {
        // The state may have changed since Activate was called: an unload or a release in between
        // must keep the scene from appearing.
        if (Cancelled || Destroyed || m_scene != null) return;
        allowSceneActivation = true;
        int index = SceneRegistry.IndexOf(m_key.Path);
        if (index < 0)
        {
            Debug.LogError($"{DebugName}: the scene '{m_key.Path}' is no longer registered and cannot be activated.");
            return;
        }
        m_scene = SceneManager.LoadNow(index, m_mode);
    }

    private sealed class SceneActivation : AsyncOperation
    {
        private readonly SceneLoadOperation m_owner;

        public SceneActivation(SceneLoadOperation owner)
        {
            m_owner = owner;
            priority = owner.priority;
        }

        internal override bool Tick()
        {
            if (isDone) return true;
            // Completes even when FinishActivation loaded nothing, so waiting code is not stuck.
            // Whether the scene is there shows in SceneInstance.Scene.
            m_owner.FinishActivation();
            Complete();
            return true;
        }
    }
}

internal sealed class SceneUnloadOperation : AssetOperation
{
    private readonly SceneLoadOperation m_load;
    private readonly bool m_autoRelease;
    private AsyncOperation m_unload;
    private bool m_started;

    public SceneUnloadOperation(SceneLoadOperation load, string name, bool autoRelease)
        : base($"Unloading scene ({name})", 0)
    {
        m_load = load;
        m_autoRelease = autoRelease;
    }

    protected override void Step()
    {
        // The checks and the start of the unload run on the first step only; later steps just wait
        // for m_unload. A failure here leaves the load's handle unreleased, even with auto release
        // on.
        if (!m_started)
        {
            m_started = true;
            if (m_load == null || m_load.Destroyed)
            {
                Fail(new InvalidOperationException("The scene handle to unload is not valid (released, or not a scene load)."));
                return;
            }
            if (!m_load.isDone)
            {
                Fail(new InvalidOperationException(m_load.DebugName + " has not finished yet."));
                return;
            }
            var scene = m_load.LoadedScene;
            if (!scene.isLoaded)
            {
                // Never activated (or unloaded already): nothing is in the world, just make sure it never appears.
                m_load.Cancelled = true;
                Done();
                return;
            }
            m_unload = SceneManager.UnloadSceneAsync(scene);
            if (m_unload == null)
            {
                Fail(new InvalidOperationException($"The scene '{scene.name}' could not be unloaded."));
                return;
            }
        }
        if (m_unload != null && !m_unload.isDone) return;
        Done();
    }

    private void Done()
    {
        // Reached only with a load that is not null. Its owner may have released it while the
        // unload ran, hence the test before releasing. Without auto release, the caller still has
        // to release the load's handle.
        var instance = new SceneInstance(m_load);
        if (m_autoRelease && !m_load.Destroyed) m_load.Release();
        Succeed(instance);
    }
}

internal sealed class LocationsOperation : AssetOperation
{
    private readonly Addressables.ResolvedKey m_key;
    private readonly Type m_type;

    public LocationsOperation(Addressables.ResolvedKey key, Type type)
        : base($"Locating '{key.Key ?? "null"}'", 0)
    {
        m_key = key;
        m_type = type;
    }

    protected override void Step()
    {
        var list = new List<IResourceLocation>();
        if (!m_key.IsEmpty)
        {
            // A scene name wins over an asset of the same path unless another type is asked for.
            // The list holds one location at most, and a key that leads nowhere succeeds with an
            // empty list.
            bool isScene = SceneRegistry.Contains(m_key.Path);
            if (isScene && (m_type == null || m_type == typeof(SceneInstance)))
                list.Add(new ResourceLocation(m_key.Key, m_key.Path, typeof(SceneInstance)));
            else if (m_key.FromCatalog || Resources.Load(m_key.Path, m_type ?? typeof(Object)) != null)
                list.Add(new ResourceLocation(m_key.Key, m_key.Path, m_type ?? typeof(Object)));
        }
        Succeed(list);
    }
}

/// <summary>Rides on instances made by key, so that however they are destroyed their load is given back.</summary>
internal sealed class InstanceReleaseTag : Component
{
    internal override void OnDetached()
    {
        // A pattern test on the reference, not the engine's own comparison, because the object is
        // being destroyed at this point and could already compare equal to null.
        if (m_gameObject is not null) Addressables.OnInstanceGone(m_gameObject);
    }
}
