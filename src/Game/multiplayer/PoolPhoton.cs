using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The client's object pool for every networked object: one template per resource path, copies
/// handed out inactive, taken from the template's pool when it has one, and given back on destroy.
/// A peer names the path and data of the objects it makes on every other peer, so networked
/// instantiations are kept to the game's own kinds of networked objects.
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

    /// <summary>
    /// The network layer's way in, for the own objects and for every object another peer asks for: only the
    /// room object, a catalogue car whose data names that car (with its design as text, or none) and the
    /// configured traffic cars are made. Anything else is logged and not created.
    /// </summary>
    public GameObject Instantiate(string prefabId, Vector3 position, Quaternion rotation, object[] data)
    {
        var refusal = Refusal(prefabId, data);
        if (refusal != null)
        {
            Debug.LogError("PoolPhoton refused \"" + prefabId + "\": " + refusal);
            return null;
        }
        return Instantiate(prefabId, position, rotation);
    }

    /// <summary>Why a networked object of this path and data may not be made; null when it may.</summary>
    public static string Refusal(string path, object[] data)
    {
        if (string.IsNullOrEmpty(path)) return "no template path";
        if (path == NetworkController.RoomObserverPath) return null;
        if (path.StartsWith(RaceController.CarPathPrefix, StringComparison.Ordinal))
        {
            string id = path[RaceController.CarPathPrefix.Length..];
            if (!RaceCarTemplates.IsCatalogueCar(id)) return "\"" + id + "\" is no car of the catalogue";
            if (data == null || data.Length == 0 || data[0] is not string named || named != id)
                return "the car's data does not name the car \"" + id + "\"";
            // The design text itself is read by the car through the size-capped design reader, which keeps the
            // car's own look when it cannot be read.
            if (data.Length > 1 && data[1] != null && data[1] is not string) return "the car's design is not text";
            return null;
        }
        var traffic = MapControllerConfigs.Instance?.TrafficVehiclePrefabs;
        if (traffic != null)
            foreach (var entry in traffic)
                if (entry != null && entry.path == path) return null;
        return "not a template of a networked object";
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
