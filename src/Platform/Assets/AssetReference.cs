using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>
/// A reference to one asset or scene: its GUID (the runtime key) and the resource path or scene
/// name it stands for. A GUID listed in the catalog resolves through the catalog; otherwise the
/// reference's own path is used. Holds the handle of its own load.
/// </summary>
[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class AssetReference
{
    [JsonProperty("AssetGUID")] [SerializeField] private string m_assetGuid = string.Empty;
    [JsonProperty("Path")] [SerializeField] private string m_path = string.Empty;
    [NonSerialized] private AsyncOperationHandle m_handle;

    public AssetReference() { }

    public AssetReference(string guid) => m_assetGuid = guid ?? string.Empty;

    public AssetReference(string guid, string path)
    {
        m_assetGuid = guid ?? string.Empty;
        m_path = path ?? string.Empty;
    }

    public string AssetGUID
    {
        get => m_assetGuid;
        set => m_assetGuid = value ?? string.Empty;
    }

    /// <summary>The resource path (or scene name) this reference stands for when its GUID has no catalog entry.</summary>
    public string Path
    {
        get => m_path;
        set => m_path = value ?? string.Empty;
    }

    /// <summary>The key used with <see cref="Addressables"/>: the GUID, or the path when there is no GUID.</summary>
    public virtual object RuntimeKey => string.IsNullOrEmpty(m_assetGuid) ? m_path : m_assetGuid;

    public virtual bool RuntimeKeyIsValid() => RuntimeKey is string key && key.Length > 0;

    /// <summary>The handle of this reference's own load (asset or scene); invalid when nothing is loaded.</summary>
    public AsyncOperationHandle OperationHandle
    {
        get => m_handle;
        internal set => m_handle = value;
    }

    /// <summary>True while this reference holds a load.</summary>
    public bool IsValid() => m_handle.IsValid();

    public bool IsDone => m_handle.IsDone;

    /// <summary>The loaded asset, or null while nothing is loaded.</summary>
    public virtual Object Asset => m_handle.IsValid() && m_handle.IsDone ? m_handle.Result as Object : null;

    public AsyncOperationHandle<T> LoadAssetAsync<T>()
    {
        if (!BeginOwnLoad("LoadAssetAsync", out var refused)) return refused.Convert<T>();
        var handle = Addressables.LoadAssetAsync<T>(this);
        m_handle = handle;
        return handle;
    }

    public AsyncOperationHandle<SceneInstance> LoadSceneAsync(LoadSceneMode loadMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        if (!BeginOwnLoad("LoadSceneAsync", out var refused)) return refused.Convert<SceneInstance>();
        var handle = Addressables.LoadSceneAsync(this, loadMode, activateOnLoad, priority);
        m_handle = handle;
        return handle;
    }

    /// <summary>Unloads the scene this reference loaded and releases its handle.</summary>
    public AsyncOperationHandle<SceneInstance> UnLoadScene()
    {
        var handle = Addressables.UnloadSceneAsync(m_handle, true);
        m_handle = default;
        return handle;
    }

    public AsyncOperationHandle<GameObject> InstantiateAsync(Transform parent = null, bool instantiateInWorldSpace = false)
        => Addressables.InstantiateAsync(this, parent, instantiateInWorldSpace);

    public AsyncOperationHandle<GameObject> InstantiateAsync(Vector3 position, Quaternion rotation, Transform parent = null)
        => Addressables.InstantiateAsync(this, position, rotation, parent);

    /// <summary>Gives back this reference's own load. Without one, a warning is logged.</summary>
    public virtual void ReleaseAsset()
    {
        if (!m_handle.IsValid())
        {
            Debug.LogWarning($"ReleaseAsset: the reference {this} holds no loaded asset.");
            m_handle = default;
            return;
        }
        Addressables.Release(m_handle);
        m_handle = default;
    }

    /// <summary>Destroys an instance made from this reference and gives back its template's load.</summary>
    public virtual bool ReleaseInstance(GameObject instance) => Addressables.ReleaseInstance(instance);

    private bool BeginOwnLoad(string what, out AsyncOperationHandle refused)
    {
        refused = default;
        if (!m_handle.IsValid()) return true;
        if (m_handle.IsDone && m_handle.Status == AsyncOperationStatus.Failed)
        {
            // A failed load may be tried again; its handle is given back first.
            Addressables.Release(m_handle);
            m_handle = default;
            return true;
        }
        var message = $"{what}: the reference {this} is loaded already; use OperationHandle, or ReleaseAsset first.";
        var op = new RefusedOperation(what + " " + this, new InvalidOperationException(message));
        op.Start();
        refused = new AsyncOperationHandle(op);
        return false;
    }

    public override string ToString() => string.IsNullOrEmpty(m_path) ? $"[{m_assetGuid}]" : $"[{m_assetGuid}]{m_path}";

    /// <summary>A second load through the same reference: fails on its first tick.</summary>
    private sealed class RefusedOperation : AssetOperation
    {
        private readonly Exception m_error;

        public RefusedOperation(string name, Exception error) : base(name, 0) => m_error = error;

        protected override void Step()
        {
            Fail(m_error);
        }
    }
}

/// <summary>A reference that only accepts assets of type <typeparamref name="T"/>.</summary>
[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class AssetReferenceT<T> : AssetReference where T : Object
{
    public AssetReferenceT() { }
    public AssetReferenceT(string guid) : base(guid) { }
    public AssetReferenceT(string guid, string path) : base(guid, path) { }

    public AsyncOperationHandle<T> LoadAssetAsync() => LoadAssetAsync<T>();

    public new T Asset => base.Asset as T;
}

[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class AssetReferenceGameObject : AssetReferenceT<GameObject>
{
    public AssetReferenceGameObject() { }
    public AssetReferenceGameObject(string guid) : base(guid) { }
    public AssetReferenceGameObject(string guid, string path) : base(guid, path) { }
}
