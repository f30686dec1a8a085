namespace Korvel.Pooling;

/// <summary>One pool: copies of a template (its name is the key), a capacity and the index of the topmost filled slot.</summary>
[Serializable]
public struct Pool
{
    public GameObject objectToPool;
    public int MaxAmountToPool;

    /// <summary>Index of the topmost filled slot: −1 when empty, <see cref="MaxAmountToPool"/> − 1 when full.</summary>
    public int NextIndexPosition;
}

/// <summary>
/// The pool owner of a scene: keyed stacks of inactive, ready-made copies of templates, kept as children of the
/// pooler. Objects are taken from the top slot and put back above it.
/// <para>
/// A pooler that has been destroyed (with its scene, say) takes nothing back, so returned objects are destroyed
/// instead of being parented under a dead pooler; an object that is already in its pool is not stored a second
/// time, so it can never be handed out twice.
/// </para>
/// </summary>
public class ObjectPooler : MonoBehaviour
{
    private const string LogPrefix = "[POOL] ";

    private static ObjectPooler s_instance;

    static ObjectPooler() => Engine.ResetHooks += () => s_instance = null;

    /// <summary>The pooler created last, while it lives; null once it has been destroyed.</summary>
    public static ObjectPooler Instance => s_instance != null ? s_instance : null;

    public bool Initialized;
    public bool IsPoolsFilling;
    public bool AutoFill = true;
    public string[] Keys = Array.Empty<string>();
    public Pool[] Pools = Array.Empty<Pool>();
    public GameObject[][] pooledObjects = Array.Empty<GameObject[]>();

    protected override void Awake()
    {
        s_instance = this;
        Init();
    }

    protected override void Start()
    {
        if (AutoFill) FillPools();
    }

    /// <summary>Builds the keys and the empty slot arrays from <see cref="Pools"/>.</summary>
    public void Init()
    {
        Pools ??= Array.Empty<Pool>();
        Keys = new string[Pools.Length];
        pooledObjects = new GameObject[Pools.Length][];
        for (int i = 0; i < Pools.Length; i++)
        {
            Keys[i] = Pools[i].objectToPool != null ? Pools[i].objectToPool.name : null;
            pooledObjects[i] = new GameObject[Math.Max(0, Pools[i].MaxAmountToPool)];
            // The slots start empty, whatever the authored index said.
            Pools[i].NextIndexPosition = -1;
        }
        Initialized = true;
    }

    public void FillPools()
    {
        IsPoolsFilling = true;
        try
        {
            for (int i = 0; i < Keys.Length; i++) FillPool(Keys[i]);
        }
        finally
        {
            IsPoolsFilling = false;
        }
    }

    /// <summary>Fills the empty slots of one pool with new inactive copies; slots holding a live copy are left alone.</summary>
    public void FillPool(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return;
        var template = Pools[i].objectToPool;
        var slots = pooledObjects[i];
        for (int s = 0; s < slots.Length; s++)
        {
            if (slots[s] != null) continue;
            var copy = (GameObject)Object.Instantiate(template, transform);
            copy.name = template.name;
            copy.SetActive(false);
            slots[s] = copy;
        }
        Pools[i].NextIndexPosition = slots.Length - 1;
    }

    /// <summary>Takes the top object of the pool (it may be one that was destroyed in its slot); null when empty.</summary>
    public GameObject GetPooledObject(string key)
    {
        int i = IndexOf(key);
        if (i < 0)
        {
            Debug.LogWarning(LogPrefix + ". No Pool: " + key);
            return null;
        }
        int n = Pools[i].NextIndexPosition;
        if (n < 0)
        {
            Debug.LogWarning(LogPrefix + ". Pool Empty: " + Keys[i]);
            return null;
        }
        var obj = pooledObjects[i][n];
        pooledObjects[i][n] = null;
        Pools[i].NextIndexPosition = n - 1;
        return obj;
    }

    /// <summary>Puts an object into the pool of its key; false when there is no such pool, it is full, or this pooler is gone.</summary>
    public bool AddObjectToPool(string key, GameObject obj)
    {
        if (this == null || obj == null) return false;
        int i = IndexOf(key);
        if (i < 0) return false;
        var slots = pooledObjects[i];
        int n = Pools[i].NextIndexPosition;
        for (int s = 0; s <= n && s < slots.Length; s++)
        {
            if (ReferenceEquals(slots[s], obj))
            {
                Debug.LogWarning(LogPrefix + ". Already In Pool: " + obj.name);
                return true;
            }
        }
        if (n >= slots.Length - 1) return false;
        obj.SetActive(false);
        obj.transform.SetParent(transform, true);
        slots[n + 1] = obj;
        Pools[i].NextIndexPosition = n + 1;
        return true;
    }

    /// <summary>A pooled copy, or a new one when the pool is empty, placed at the world position and rotation under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(string poolKey, Vector3 position, Quaternion rotation, Transform parent)
    {
        int i = IndexOf(poolKey);
        if (i < 0) throw new ArgumentException(poolKey + ": Pool Index < 0");
        var obj = GetPooledObject(poolKey);
        if (obj != null)
        {
            var t = obj.transform;
            t.position = position;
            t.rotation = rotation;
            t.SetParent(parent, true);
            obj.SetActive(true);
            return obj;
        }
        var template = Pools[i].objectToPool;
        var copy = (GameObject)Object.Instantiate(template, position, rotation, parent);
        copy.name = template.name;
        return copy;
    }

    /// <summary>The same for a component template: the component of the template's type on the object handed out.</summary>
    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform parent) where T : Component
        => Instantiate(template.name, position, rotation, parent).GetComponent<T>();

    private int IndexOf(string key) => key == null ? -1 : Array.IndexOf(Keys, key);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}

/// <summary>Returning objects to the pool, destroying them when the pool cannot take them.</summary>
public static class PoolingExtensions
{
    public static void RemoveToPool(this Component behaviour) => RemoveToPool(behaviour.gameObject);

    public static void RemoveToPool(this GameObject obj)
    {
        if (obj == null) return;
        var pooler = ObjectPooler.Instance;
        if (pooler == null || !pooler.AddObjectToPool(obj.name, obj)) Object.Destroy(obj);
    }
}
