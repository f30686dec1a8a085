using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The client's object pool for every networked object: one template per resource path, copies
/// handed out inactive, taken from the template's pool when it has one, and given back on destroy.
/// </summary>
public class PoolPhoton : Singleton<PoolPhoton>, IPrefabPool
{
    /// <summary>The template of every resource path used so far; the traffic layer adds and replaces entries.</summary>
    public readonly Dictionary<string, GameObject> ResourceCache = new();

    public PoolPhoton() { }

    private GameObject Template(string path)
    {
        if (ResourceCache.TryGetValue(path, out var template) && template != null) return template;
        template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            Debug.LogError("PoolPhoton failed to load \"" + path + "\". Make sure the object template is among the loadable resources, or install another object pool.");
            return null;
        }
        ResourceCache[path] = template;
        return template;
    }

    /// <summary>An inactive copy of the path's template at the pose; null when there is no template.</summary>
    public GameObject Instantiate(string prefabId, Vector3 position, Quaternion rotation)
    {
        var template = Template(prefabId);
        if (template == null) return null;
        bool wasActive = template.activeSelf;
        if (wasActive) template.SetActive(false);
        try
        {
            if (GameObjectPool.HasPool(template))
            {
                var instance = GameObjectPool.Take(template, position, rotation);
                instance.SetActive(false);
                return instance;
            }
            return Object.Instantiate(template, position, rotation);
        }
        finally
        {
            if (wasActive) template.SetActive(true);
        }
    }

    /// <summary>Puts a pooled copy back; destroys an object that came from no pool.</summary>
    public void Destroy(GameObject gameObject) => GameObjectPool.Release(gameObject);

    /// <summary>Adds <paramref name="count"/> inactive copies to the pool of the path's template.</summary>
    public void Populate(string path, int count)
    {
        var template = Template(path);
        if (template != null) GameObjectPool.Fill(template, count);
    }

    /// <summary>Removes <paramref name="count"/> copies from the pool of the path's template.</summary>
    public void UnPopulate(string path, int count)
    {
        var template = Template(path);
        if (template != null) GameObjectPool.Shrink(template, count);
    }
}
