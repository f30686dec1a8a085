namespace NightCourier.Platform;

public enum FindObjectsInactive
{
    Exclude = 0,
    Include = 1,
}

public enum FindObjectsSortMode
{
    None = 0,
    InstanceID = 1,
}

public partial class Object
{
    /// <summary>Destroys the object at the end of this frame (or after <paramref name="t"/> seconds).</summary>
    public static void Destroy(Object obj, float t = 0f)
    {
        if (obj is null || obj.m_destroyed) return;
        Engine.QueueDestroy(obj, t);
    }

    /// <summary>Destroys the object at once. Prefer <see cref="Destroy"/> inside frame steps.</summary>
    public static void DestroyImmediate(Object obj, bool allowDestroyingAssets = false)
    {
        if (obj is null || obj.m_destroyed) return;
        Engine.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene loads (moves it to the persistent scene).</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go == null || go.m_isTemplate) return;
        go = go.transform.root.gameObject;
        SceneManager.MoveToPersistent(go);
    }

    public static T Instantiate<T>(T original) where T : Object => (T)ObjectCopier.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform parent) where T : Object => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform parent, bool instantiateInWorldSpace) where T : Object
        => (T)ObjectCopier.Instantiate(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        => (T)ObjectCopier.Instantiate(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : Object
        => (T)ObjectCopier.Instantiate(original, parent, true, position, rotation);

    /// <summary>
    /// How many objects have left a template for a scene so far. Besides being made, it is the only way a
    /// component starts to be found by the searches below: a caller that remembers a search that found nothing
    /// asks again once this count moved.
    /// </summary>
    public static int TemplateObjectsPlaced { get; internal set; }

    public static T FindObjectOfType<T>() where T : class => FindObjectOfType<T>(false);

    /// <summary>The first object of the type in creation order.</summary>
    public static T FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in Lifecycle.s_sceneObjects.Values)
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.m_components)
            {
                if (c is T t && !c.m_destroyed) return t;
            }
        }
        return null;
    }

    public static Object FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var go in Lifecycle.s_sceneObjects.Values)
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            if (type == typeof(GameObject)) return go;
            foreach (var c in go.m_components)
            {
                if (type.IsInstanceOfType(c) && !c.m_destroyed) return c;
            }
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Lifecycle.s_sceneObjects.Values)
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            if (go is T g) { list.Add(g); continue; }
            foreach (var c in go.m_components)
            {
                if (c is T t && !c.m_destroyed) list.Add(t);
            }
        }
        return list.ToArray();
    }

    public static T FindFirstObjectByType<T>(FindObjectsInactive inactive = FindObjectsInactive.Exclude) where T : class
        => FindObjectOfType<T>(inactive == FindObjectsInactive.Include);

    public static T FindAnyObjectByType<T>(FindObjectsInactive inactive = FindObjectsInactive.Exclude) where T : class
        => FindObjectOfType<T>(inactive == FindObjectsInactive.Include);

    public static T[] FindObjectsByType<T>(FindObjectsInactive inactive, FindObjectsSortMode sort = FindObjectsSortMode.None) where T : class
        => FindObjectsOfType<T>(inactive == FindObjectsInactive.Include);

    public static T[] FindObjectsByType<T>(FindObjectsSortMode sort) where T : class => FindObjectsOfType<T>(false);
}
