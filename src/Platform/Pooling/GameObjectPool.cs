namespace NightCourier.Platform;

/// <summary>
/// Pools of inactive copies, one pool per template. Every copy a pool made remembers its pool, so
/// releasing it puts it back; copies waiting in a pool survive scene loads.
/// </summary>
public static class GameObjectPool
{
    sealed class Pool
    {
        public GameObject Template;
        public readonly Stack<GameObject> Free = new();
        public readonly HashSet<GameObject> Made = new();
    }

    static readonly Dictionary<GameObject, Pool> s_byTemplate = new();
    static readonly Dictionary<GameObject, Pool> s_byCopy = new();

    static GameObjectPool()
    {
        Engine.ResetHooks += () =>
        {
            s_byTemplate.Clear();
            s_byCopy.Clear();
        };
    }

    public static bool HasPool(GameObject template) => template != null && s_byTemplate.ContainsKey(template);

    /// <summary>Copies waiting in the template's pool (0 without a pool).</summary>
    public static int FreeCount(GameObject template) => template != null && s_byTemplate.TryGetValue(template, out var p) ? p.Free.Count : 0;

    /// <summary>True when the object is a copy made by some pool.</summary>
    public static bool IsPooled(GameObject copy) => copy != null && s_byCopy.ContainsKey(copy);

    /// <summary>Adds <paramref name="count"/> inactive copies to the template's pool, creating the pool when needed.</summary>
    public static void Fill(GameObject template, int count)
    {
        if (template == null) throw new ArgumentNullException(nameof(template));
        var pool = GetOrCreate(template);
        for (int i = 0; i < count; i++)
        {
            var copy = MakeCopy(pool, Vector3.zero, Quaternion.identity);
            Store(pool, copy);
        }
    }

    /// <summary>Destroys up to <paramref name="count"/> waiting copies of the template's pool.</summary>
    public static void Shrink(GameObject template, int count)
    {
        if (template == null || !s_byTemplate.TryGetValue(template, out var pool)) return;
        for (int i = 0; i < count && pool.Free.Count > 0; i++)
        {
            var copy = pool.Free.Pop();
            pool.Made.Remove(copy);
            s_byCopy.Remove(copy);
            if (copy != null) Object.Destroy(copy);
        }
    }

    /// <summary>An inactive copy at the pose: a waiting one when the pool has one, else a new one of the pool.</summary>
    public static GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (template == null) throw new ArgumentNullException(nameof(template));
        var pool = GetOrCreate(template);
        while (pool.Free.Count > 0)
        {
            var copy = pool.Free.Pop();
            if (copy == null) { pool.Made.Remove(copy); s_byCopy.Remove(copy); continue; }
            copy.SetActive(false);
            copy.transform.SetPositionAndRotation(position, rotation);
            return copy;
        }
        return MakeCopy(pool, position, rotation);
    }

    /// <summary>Puts a pool's copy back (deactivated); destroys any other object.</summary>
    public static void Release(GameObject obj)
    {
        if (obj == null) return;
        if (s_byCopy.TryGetValue(obj, out var pool) && s_byTemplate.ContainsKey(pool.Template))
        {
            if (!pool.Free.Contains(obj)) Store(pool, obj);
            return;
        }
        Object.Destroy(obj);
    }

    /// <summary>Removes the template's pool and destroys every copy it made.</summary>
    public static void DestroyPool(GameObject template)
    {
        if (template == null || !s_byTemplate.Remove(template, out var pool)) return;
        foreach (var copy in pool.Made)
        {
            s_byCopy.Remove(copy);
            if (copy != null) Object.Destroy(copy);
        }
        pool.Made.Clear();
        pool.Free.Clear();
    }

    static Pool GetOrCreate(GameObject template)
    {
        if (!s_byTemplate.TryGetValue(template, out var pool))
        {
            pool = new Pool { Template = template };
            s_byTemplate[template] = pool;
        }
        return pool;
    }

    static GameObject MakeCopy(Pool pool, Vector3 position, Quaternion rotation)
    {
        var template = pool.Template;
        bool wasActive = template.activeSelf;
        if (wasActive) template.SetActive(false);
        GameObject copy;
        try { copy = Object.Instantiate(template, position, rotation); }
        finally { if (wasActive) template.SetActive(true); }
        pool.Made.Add(copy);
        s_byCopy[copy] = pool;
        return copy;
    }

    static void Store(Pool pool, GameObject copy)
    {
        copy.SetActive(false);
        if (copy.transform.parent != null) copy.transform.SetParent(null, true);
        Object.DontDestroyOnLoad(copy);
        pool.Free.Push(copy);
    }
}
