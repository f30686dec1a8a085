namespace Korvel;

/// <summary>
/// Large screens made from a template on demand: the created view is given back through the asset
/// reference when it first closes, so the next request makes a fresh one.
/// </summary>
public static class UIViewAssetReferenceExt
{
    public static IPromise<T> InstantiateAsync<T>(this AssetReference ar, Transform parent = null, bool instantiateInWorldSpace = false,
        bool releaseOnDisable = true) where T : UIView<T>
    {
        if (ar == null) return Promise<T>.Rejected(new ArgumentNullException(nameof(ar)));
        return Take<T>(ar, ar.InstantiateAsync(parent, instantiateInWorldSpace), releaseOnDisable);
    }

    public static IPromise<T> InstantiateAsync<T>(this AssetReference ar, Vector3 position, Quaternion rotation, Transform parent = null,
        bool releaseOnDisable = true) where T : UIView<T>
    {
        if (ar == null) return Promise<T>.Rejected(new ArgumentNullException(nameof(ar)));
        return Take<T>(ar, ar.InstantiateAsync(position, rotation, parent), releaseOnDisable);
    }

    // A template without the view component is a broken template: the instance is given back and the promise rejected.
    private static IPromise<T> Take<T>(AssetReference ar, AsyncOperationHandle<GameObject> handle, bool releaseOnDisable) where T : UIView<T>
    {
        var result = new Promise<T>();
        handle.AsPromise().Then(go =>
        {
            var view = go != null ? go.GetComponent<T>() : null;
            if (view == null)
            {
                if (go != null) ar.ReleaseInstance(go);
                result.Reject(new InvalidOperationException("The template " + ar + " has no " + typeof(T).Name + " view"));
                return;
            }
            if (releaseOnDisable)
            {
                Action release = null;
                release = () =>
                {
                    view.onDisabled -= release;
                    ar.ReleaseInstance(go);
                };
                view.onDisabled += release;
            }
            result.Resolve(view);
        }, result.Reject);
        return result;
    }
}
