using Newtonsoft.Json;

namespace Korvel;

/// <summary>
/// A reference to an asset in the resource folder, stored by path and loaded on first use. Only
/// <see cref="GUID"/> and <see cref="path"/> are saved; the loaded object is a run-time cache.
/// </summary>
[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class ResourceAsset
{
    /// <summary>The asset's identity at authoring time; not read at run time.</summary>
    [JsonProperty] public string GUID = string.Empty;

    /// <summary>Resource path without extension; empty means no asset linked.</summary>
    [JsonProperty] public string path = string.Empty;

    [NonSerialized] protected Object cachedObject;
    [NonSerialized] protected ResourceRequest resourceRequest;

    public ResourceAsset() { }

    public ResourceAsset(string path) => this.path = path ?? string.Empty;

    /// <summary>The cached object as T, loading it first when nothing is cached; null when it is not a T.</summary>
    public T Get<T>() where T : Object
    {
        if (cachedObject == null) Load<T>();
        return cachedObject as T is { } t && t != null ? t : null;
    }

    /// <summary>Loads synchronously from <see cref="path"/> and caches the result.</summary>
    public T Load<T>() where T : Object
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogWarning("No asset linked to this ResourceAsset");
            return null;
        }
        var loaded = Resources.Load(path, typeof(T)) as T;
        cachedObject = loaded;
        return loaded;
    }

    /// <summary>Starts an asynchronous load; its result is not cached (store it yourself when needed).</summary>
    public ResourceRequest LoadAsync<T>() where T : Object
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogWarning("No asset linked to this ResourceAsset");
            return null;
        }
        resourceRequest = Resources.LoadAsync(path, typeof(T));
        return resourceRequest;
    }

    /// <summary>
    /// Releases what this reference loaded; a sprite takes its texture with it. Object templates are only
    /// dropped, never unloaded.
    /// </summary>
    public void Unload()
    {
        if (cachedObject == null) return;
        if (cachedObject is Sprite sprite && sprite.texture != null) Resources.UnloadAsset(sprite.texture);
        if (cachedObject is GameObject)
        {
            cachedObject = null;
            resourceRequest = null;
            return;
        }
        Resources.UnloadAsset(cachedObject);
        if (resourceRequest != null && resourceRequest.asset != null) Resources.UnloadAsset(resourceRequest.asset);
        cachedObject = null;
        resourceRequest = null;
    }

    public virtual Type AssetType() => typeof(Object);

    /// <summary>Wraps an object already in memory so that <see cref="Get{T}"/> returns it without loading.</summary>
    public static ResourceAsset Dummy(Object obj)
    {
        if (obj == null) return null;
        return new ResourceAsset { GUID = string.Empty, path = string.Empty, cachedObject = obj };
    }

    /// <summary>True when something is cached.</summary>
    public bool IsLoaded => cachedObject != null;

    public override string ToString() => path;
}

/// <summary>A <see cref="ResourceAsset"/> whose asset type is fixed by the field's declared type.</summary>
[Serializable]
public class ResourceAsset<T> : ResourceAsset where T : Object
{
    public ResourceAsset() { }
    public ResourceAsset(string path) : base(path) { }

    public T Get() => Get<T>();
    public ResourceRequest LoadAsync() => LoadAsync<T>();
    public override Type AssetType() => typeof(T);
}

/// <summary>Reference to an object template.</summary>
[Serializable]
public class ResourceGameObject : ResourceAsset<GameObject>
{
    public ResourceGameObject() { }
    public ResourceGameObject(string path) : base(path) { }
}

/// <summary>Reference to a configuration asset.</summary>
[Serializable]
public class ResourceScriptableObject : ResourceAsset<ScriptableObject>
{
    public ResourceScriptableObject() { }
    public ResourceScriptableObject(string path) : base(path) { }
}

/// <summary>Reference to a text asset.</summary>
[Serializable]
public class ResourceTextAsset : ResourceAsset<TextAsset>
{
    public ResourceTextAsset() { }
    public ResourceTextAsset(string path) : base(path) { }
}

/// <summary>Reference to a sprite.</summary>
[Serializable]
public class ResourceSprite : ResourceAsset<Sprite>
{
    public ResourceSprite() { }
    public ResourceSprite(string path) : base(path) { }
}

/// <summary>Reference to a texture.</summary>
[Serializable]
public class ResourceTexture : ResourceAsset<Texture>
{
    public ResourceTexture() { }
    public ResourceTexture(string path) : base(path) { }
}

/// <summary>Reference to an animation controller.</summary>
[Serializable]
public class ResourceRuntimeAnimatorController : ResourceAsset<RuntimeAnimatorController>
{
    public ResourceRuntimeAnimatorController() { }
    public ResourceRuntimeAnimatorController(string path) : base(path) { }
}

/// <summary>Reference to an audio clip.</summary>
[Serializable]
public class ResourceAudioClip : ResourceAsset<AudioClip>
{
    public ResourceAudioClip() { }
    public ResourceAudioClip(string path) : base(path) { }
}
