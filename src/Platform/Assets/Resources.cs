using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>Plain text (or bytes) loaded from content/Resources.</summary>
public sealed class TextAsset : Object
{
    public TextAsset(string text) => this.text = text ?? string.Empty;

    public string text { get; }
    public byte[] bytes => System.Text.Encoding.UTF8.GetBytes(text);
    public override string ToString() => text;
}

/// <summary>A resource load in progress.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly Func<Object> m_load;
    private bool m_ticked;

    internal ResourceRequest(Func<Object> load) => m_load = load;

    public Object asset { get; private set; }

    internal override bool Tick()
    {
        if (isDone) return true;
        if (!m_ticked)
        {
            m_ticked = true;
            progress = 0.5f;
            return false;
        }
        try { asset = m_load(); }
        catch (Exception e) { Debug.LogException(e); }
        Complete();
        return true;
    }
}

/// <summary>
/// Resources by path. Configuration assets are JSON files under content/Resources/&lt;path&gt;.json;
/// object templates are registered by code under their path and built on first use.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Object> s_loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<GameObject>> s_templateBuilders = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<string, Object>> s_loaders = new();
    private static readonly Dictionary<Type, Func<string, Task<Object>>> s_asyncLoaders = new();
    private static string s_contentRoot;

    // Pictures (PNG files) load by path like every other asset.
    static Resources() => ImageResources.Install();

    /// <summary>Raised after <see cref="UnloadUnusedAssets"/> ran.</summary>
    public static event Action UnusedAssetsUnloaded;

    /// <summary>The content folder (holding Resources/). Found next to the binaries or up the folder tree.</summary>
    public static string ContentRoot
    {
        get => s_contentRoot ??= FindContentRoot();
        set => s_contentRoot = value;
    }

    public static string ResourcesFolder => Path.Combine(ContentRoot, "Resources");

    private static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("NIGHTCOURIER_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Registers the builder of an object template under a resource path.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build)
    {
        s_templateBuilders[Normalize(path)] = build ?? throw new ArgumentNullException(nameof(build));
        s_loaded.Remove(Normalize(path));
    }

    /// <summary>Registers an already made asset (a template, a texture, a configuration asset) under a path.</summary>
    public static void RegisterAsset(string path, Object asset) => s_loaded[Normalize(path)] = asset;

    /// <summary>Teaches the loader a new asset kind (textures, fonts, sounds).</summary>
    public static void RegisterLoader(Type type, Func<string, Object> load) => s_loaders[type] = load;

    /// <summary>
    /// Teaches the asset system's keyed loads an asset kind made off the main thread (a task giving the
    /// asset, or null when the path holds none). Such assets are not cached here: each load makes its own,
    /// and releasing the load frees it.
    /// </summary>
    public static void RegisterAsyncLoader(Type type, Func<string, Task<Object>> load)
        => s_asyncLoaders[type] = load ?? throw new ArgumentNullException(nameof(load));

    internal static bool RemoveAsyncLoader(Type type) => s_asyncLoaders.Remove(type);

    /// <summary>Starts the asynchronous loader of the kind; null when the kind has none or an asset is registered at the path.</summary>
    internal static Task<Object> StartAsyncLoad(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (s_loaded.TryGetValue(Normalize(path), out var registered) && registered != null && !registered.m_destroyed) return null;
        foreach (var (kind, loader) in s_asyncLoaders)
        {
            if (!type.IsAssignableFrom(kind) || type == typeof(Object)) continue;
            try { return loader(Normalize(path)) ?? Task.FromResult<Object>(null); }
            catch (Exception e) { return Task.FromException<Object>(e); }
        }
        return null;
    }

    public static bool HasTemplate(string path) => s_templateBuilders.ContainsKey(Normalize(path));

    public static T Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static Object Load(string path) => Load(path, typeof(Object));

    public static Object Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = Normalize(path);
        if (LeavesResources(path))
        {
            Debug.LogError($"Resource path '{path}' leaves the resources folder and is refused");
            return null;
        }
        if (s_loaded.TryGetValue(path, out var cached) && cached != null)
        {
            var fit = Fit(cached, type);
            if (fit != null) return fit;
        }
        if (s_templateBuilders.TryGetValue(path, out var build))
        {
            var template = BuildTemplate(path, build);
            return Fit(template, type);
        }
        foreach (var (kind, loader) in s_loaders)
        {
            if (!kind.IsAssignableFrom(type) && !type.IsAssignableFrom(kind)) continue;
            if (type == typeof(Object) && kind != typeof(TextAsset)) continue;
            var asset = loader(path);
            if (asset != null)
            {
                asset.name = Path.GetFileName(path);
                s_loaded[path] = asset;
                return Fit(asset, type);
            }
        }
        if (typeof(ScriptableObject).IsAssignableFrom(type) && !type.IsAbstract)
        {
            var asset = LoadConfig(path, type);
            if (asset != null) s_loaded[path] = asset;
            return asset;
        }
        if (type == typeof(TextAsset) || type == typeof(Object))
        {
            var text = LoadText(path);
            if (text != null) s_loaded[path] = text;
            return text;
        }
        return null;
    }

    private static Object Fit(Object asset, Type type)
    {
        if (type.IsInstanceOfType(asset)) return asset;
        if (asset is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        if (asset is GameObject g2 && type.IsInterface) return g2.GetComponent(type);
        return null;
    }

    private static GameObject BuildTemplate(string path, Func<GameObject> build)
    {
        Engine.s_templateDepth++;
        try
        {
            var go = build();
            if (go == null) return null;
            if (!go.m_isTemplate) go.SetSceneRecursive(null, true);
            s_loaded[path] = go;
            return go;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
        finally
        {
            Engine.s_templateDepth--;
        }
    }

    private static TextAsset LoadText(string path)
    {
        foreach (var ext in new[] { ".txt", ".json", ".xml", ".csv", ".bytes", "" })
        {
            var file = Path.Combine(ResourcesFolder, path + ext);
            if (File.Exists(file))
            {
                return new TextAsset(File.ReadAllText(file)) { name = Path.GetFileName(path) };
            }
        }
        return null;
    }

    /// <summary>Reads a configuration asset from its JSON file; null (with a logged error) when it is malformed.</summary>
    private static ScriptableObject LoadConfig(string path, Type type)
    {
        var file = Path.Combine(ResourcesFolder, path + ".json");
        if (!File.Exists(file)) return null;
        // An empty file, one that is not JSON or one that holds a list: said in words, never populated in silence.
        if (ContentFile.ReadObject(file, out var problem) == null)
        {
            Debug.LogError($"Could not read the configuration asset '{path}' ({type.Name}): {problem} ('{file}')");
            return null;
        }
        var so = (ScriptableObject)Activator.CreateInstance(type, true)!;
        so.name = Path.GetFileName(path);
        try
        {
            var json = File.ReadAllText(file);
            JsonConvert.PopulateObject(json, so, JsonHelpers.Settings);
        }
        catch (Exception e)
        {
            Debug.LogError($"Could not read the configuration asset '{path}' ({type.Name}): {ContentFile.Unusable(file, e)} ('{file}')");
            return null;
        }
        so.CallAwake();
        return so;
    }

    public static T[] LoadAll<T>(string folder) where T : class => LoadAll(folder, typeof(T)).Cast<T>().ToArray();

    public static Object[] LoadAll(string folder, Type type)
    {
        folder = Normalize(folder ?? string.Empty);
        var results = new List<Object>();
        var prefix = folder.Length == 0 ? string.Empty : folder + "/";
        foreach (var path in s_templateBuilders.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToArray())
        {
            var a = Load(path, type);
            if (a != null) results.Add(a);
        }
        var dir = Path.Combine(ResourcesFolder, folder);
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(ResourcesFolder, file).Replace('\\', '/');
                var noExt = rel[..^Path.GetExtension(rel).Length];
                if (s_templateBuilders.ContainsKey(noExt)) continue;
                var a = Load(noExt, type);
                if (a != null && !results.Contains(a)) results.Add(a);
            }
        }
        return results.ToArray();
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var req = new ResourceRequest(() => Load(path, type));
        Engine.TrackOperation(req);
        return req;
    }

    /// <summary>Every loaded asset of the type.</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : class
        => s_loaded.Values.Where(o => o != null).Select(o => o as T ?? (o as GameObject)?.GetComponent<T>()).Where(o => o != null).Distinct().ToArray();

    /// <summary>Unloads what nothing uses any more. Configuration assets and templates stay: code keeps them by path.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new ResourceRequest(() =>
        {
            foreach (var key in s_loaded.Where(kv => kv.Value == null).Select(kv => kv.Key).ToArray()) s_loaded.Remove(key);
            UnusedAssetsUnloaded?.Invoke();
            return null;
        });
        Engine.TrackOperation(op);
        return op;
    }

    public static void UnloadAsset(Object asset)
    {
        foreach (var key in s_loaded.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToArray()) s_loaded.Remove(key);
    }

    /// <summary>Forgets every loaded asset and template (tests).</summary>
    public static void Clear()
    {
        s_loaded.Clear();
        s_templateBuilders.Clear();
    }

    /// <summary>A path with a parent step or a drive mark would reach outside content/Resources.</summary>
    internal static bool LeavesResources(string normalizedPath) =>
        normalizedPath.Contains(':') || normalizedPath.Split('/').Any(part => part == "..");

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
