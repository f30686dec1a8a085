using System.Reflection;

namespace Korvel;

/// <summary>What every behaviour base of the framework exposes: the name of the object it sits on.</summary>
public interface IKorvelBehaviour
{
    string name { get; }
}

/// <summary>On a <see cref="SingletonBehaviour{T}"/> type: <c>Instance</c> never searches the loaded objects.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DontSearchOnResourcesAttribute : Attribute
{
}

/// <summary>Resource path a configuration asset type is loaded from.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ResourcePathAttribute : Attribute
{
    public string Path;

    public ResourcePathAttribute(string path) => Path = path;
}

/// <summary>Authoring-time place of a behaviour type in the engine's per-object step order (smaller first).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ScriptOrder : Attribute
{
    public int Order;

    public ScriptOrder(int order) => Order = order;
}

internal static class SingletonUtil
{
    /// <summary>The asset at the type's resource path, else any loaded asset of the type, else null.</summary>
    public static T FindAsset<T>() where T : ScriptableObject
    {
        var loaded = Resources.Load<T>(ResourcePathOf(typeof(T)));
        if (loaded != null) return loaded;
        var inMemory = Resources.FindObjectsOfTypeAll<T>();
        return inMemory.Length > 0 ? inMemory[0] : null;
    }

    /// <summary>True when the object belongs to a scene with a name (not a template, not scene-less).</summary>
    public static bool InNamedScene(Component c) => !string.IsNullOrEmpty(c.gameObject.scene.name);

    public static string ResourcePathOf(Type t)
    {
        var attr = t.GetCustomAttribute<ResourcePathAttribute>(true);
        return attr == null || string.IsNullOrEmpty(attr.Path) ? t.Name : attr.Path;
    }

    public static T LoadAsset<T>() where T : ScriptableObject
    {
        var found = Resources.Load<T>(ResourcePathOf(typeof(T)));
        if (found != null) return found;
        var inMemory = Resources.FindObjectsOfTypeAll<T>();
        return inMemory.Length > 0 ? inMemory[0] : null;
    }
}

/// <summary>
/// A scene object that registers itself as the one instance of <typeparamref name="T"/> while it lives
/// (controllers and views of a scene).
/// </summary>
public abstract class SingletonBehaviour<T> : MonoBehaviour, IKorvelBehaviour where T : SingletonBehaviour<T>
{
    protected static T _instance;

    // A search of the loaded objects that found none is remembered: a caller asking every frame for an object
    // that is not there must not walk the whole scene each time. Making an object of the type (or of a type
    // derived from it) forgets the miss, and so does an object leaving a template for a scene, the only other
    // way one can start to be found.
    private static bool s_noneLoaded;
    private static int s_noneLoadedAt;
    private static readonly bool s_searches = !typeof(T).IsDefined(typeof(DontSearchOnResourcesAttribute), false);

    protected SingletonBehaviour() => s_noneLoaded = false;

    /// <summary>The registered object; else the first loaded object of the type, inactive ones included.</summary>
    public static T Instance
    {
        get
        {
            if (_instance == null && s_searches && !(s_noneLoaded && s_noneLoadedAt == TemplateObjectsPlaced))
            {
                _instance = FindObjectOfType<T>(true);
                s_noneLoaded = _instance == null;
                s_noneLoadedAt = TemplateObjectsPlaced;
            }
            return _instance == null ? null : _instance;
        }
    }

    /// <summary>Subclasses that override this call the base first.</summary>
    protected override void Awake()
    {
        if (!SingletonUtil.InNamedScene(this)) return;
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            var scene = gameObject.scene;
            Debug.LogError(typeof(T).Name + ": There is Another Instance :" + _instance.name + ":" + scene.name + ":" + scene.isLoaded + ":" + scene.IsValid(), _instance);
            return;
        }
        _instance = (T)this;
    }

    /// <summary>Subclasses that override this call the base first.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>A service object found or created on first use and kept across scene loads.</summary>
public abstract class GeneratedSingletonBehaviour<T> : MonoBehaviour, IKorvelBehaviour where T : GeneratedSingletonBehaviour<T>
{
    protected static T _instance;

    /// <summary>Never null: finds an active object of the type or creates one named after the type.</summary>
    public static T Instance
    {
        get
        {
            if (_instance == null) _instance = FindObjectOfType<T>(false);
            if (_instance == null)
            {
                var go = new GameObject(typeof(T).Name);
                _instance = go.AddComponent<T>();
            }
            DontDestroyOnLoad(_instance.gameObject);
            return _instance;
        }
    }

    /// <summary>True when an instance exists without creating one.</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>Subclasses that override this call the base first.</summary>
    protected override void Awake()
    {
        if (!SingletonUtil.InNamedScene(this)) return;
        if (_instance == null) _instance = (T)this;
    }
}

/// <summary>A configuration asset loaded from its resource path on first use.</summary>
public abstract class SingletonScriptableObject<T> : ScriptableObject where T : SingletonScriptableObject<T>
{
    protected static T _instance;
    public static bool ShowErrorOnNull = true;

    public static T Instance
    {
        get
        {
            if (_instance == null) _instance = SingletonUtil.FindAsset<T>();
            if (_instance == null && ShowErrorOnNull) Debug.LogError(typeof(T).Name + ": SingletonScriptableObject Could not find!");
            return _instance == null ? null : _instance;
        }
    }

    public static T Resources_Load() => Resources.Load<T>(SingletonUtil.ResourcePathOf(typeof(T)));
}

/// <summary>A configuration asset of the framework's own services, loaded from its resource path on first use.</summary>
public abstract class GeneratedSingletonScriptableObject<T> : ScriptableObject where T : GeneratedSingletonScriptableObject<T>
{
    protected static T _instance;
    public static bool ShowErrorOnNull = true;

    public static T Instance
    {
        get
        {
            if (_instance == null) _instance = SingletonUtil.FindAsset<T>();
            if (_instance == null && ShowErrorOnNull) Debug.LogError(typeof(T).Name + ": GeneratedSingletonScriptableObject Could not generate!");
            return _instance == null ? null : _instance;
        }
    }

    public static T Resources_Load() => Resources.Load<T>(SingletonUtil.ResourcePathOf(typeof(T)));

    /// <summary>Configuration files are made by the authoring tool; at run time this makes nothing.</summary>
    public static T GenerateConfigFile() => null;
}

/// <summary>A plain object created on first use that lives for the run.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected static T instance;

    public static T Instance => instance ??= new T();
}

/// <summary>
/// A set that enumerates in the order its items were added (a re-added item goes to the end), so that
/// registries of scene objects list them in the order they were enabled, the same on every peer.
/// </summary>
public sealed class OrderedRegistry<T> : IReadOnlyCollection<T> where T : class
{
    private readonly List<T> m_items = new();
    private readonly HashSet<T> m_set = new();

    public int Count => m_items.Count;

    public bool Add(T item)
    {
        if (!m_set.Add(item)) return false;
        m_items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!m_set.Remove(item)) return false;
        m_items.Remove(item);
        return true;
    }

    public bool Contains(T item) => m_set.Contains(item);

    public int RemoveWhere(Predicate<T> match)
    {
        int n = m_items.RemoveAll(match);
        if (n > 0) m_set.RemoveWhere(match);
        return n;
    }

    public void Clear()
    {
        m_items.Clear();
        m_set.Clear();
    }

    public List<T>.Enumerator GetEnumerator() => m_items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => m_items.GetEnumerator();
}

/// <summary>A scene object kept in a static set of all enabled objects of <typeparamref name="T"/>, in the order they were enabled.</summary>
public abstract class MultipleBehaviour<T> : MonoBehaviour, IKorvelBehaviour where T : MultipleBehaviour<T>
{
    public static readonly OrderedRegistry<T> Instances = new();

    /// <summary>Subclasses that override this call the base first.</summary>
    protected override void OnEnable()
    {
        if (!SingletonUtil.InNamedScene(this)) return;
        Instances.Add((T)this);
    }

    /// <summary>Authoring-tool check: keeps the set free of destroyed objects.</summary>
    protected virtual void OnValidate()
    {
        Instances.Add((T)this);
        Instances.RemoveWhere(i => i == null);
    }

    /// <summary>Subclasses that override this call the base first.</summary>
    protected override void OnDisable()
    {
        Instances.Remove((T)this);
    }
}

/// <summary>Every configuration asset of <typeparamref name="T"/> under its resource folder.</summary>
public abstract class MultipleScriptableObject<T> : ScriptableObject where T : MultipleScriptableObject<T>
{
    protected static List<T> _instances;

    public static List<T> Instances
    {
        get
        {
            if (_instances != null && _instances.Count > 0) return _instances;
            var attr = typeof(T).GetCustomAttribute<ResourcePathAttribute>(true);
            if (attr == null)
                throw new Exception("MultipleScriptableObject'in Mutlaka ResorucePath() Attribute i olmalı ve Path sadece o Nesnelerden oluşan dosyaları içermeliaksi halde o klasördeki bütün objeleri yüklüyor");
            if (string.IsNullOrWhiteSpace(attr.Path)) Debug.LogError("MultipleScriptableObject ResourcePath value null or empty!");
            else Resources.LoadAll<T>(attr.Path);
            _instances = new List<T>(Resources.FindObjectsOfTypeAll<T>());
            var result = _instances;
            if (_instances.Count == 0) _instances = null;
            return result;
        }
    }
}
