/*
 * Keeps the set of loaded scenes, their root objects and the active scene, and loads or unloads
 * scenes built by registered code. SceneRegistry maps a name to a build index and a builder;
 * SceneManager looks the index up, makes a SceneData and runs the builder while that scene
 * receives new objects. Asynchronous calls wrap the same LoadNow and UnloadNow in an
 * AsyncOperation handed to the Engine, which advances it through Tick. Callers hold a Scene, a
 * thin handle over the shared SceneData, so a kept handle shows a later unload. State is static,
 * so a scene must be registered before it is loaded, and Reset clears the manager but not the
 * registry.
 */
namespace NightCourier.Platform;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>Engine-side state of one scene.</summary>
internal sealed class SceneData
{
    private static int s_nextHandle = 1;

    /// <summary>
    /// Numbering starts at 1, which leaves 0 for a default Scene that has no data.
    /// </summary>
    public readonly int handle = s_nextHandle++;
    public string name;
    public string path;
    /// <summary>
    /// Stays -1 for scenes that don't come from the registry, such as those from CreateScene, the
    /// untitled one and the persistent one.
    /// </summary>
    public int buildIndex = -1;
    public bool isLoaded;
    public bool isPersistent;
    public readonly RootList roots = new();
}

/// <summary>
/// The root objects of a scene in order. Each object knows its slot, so removing one leaves a hole in
/// constant time; holes are squeezed out once they make up half the list, or when an order is asked for.
/// </summary>
internal sealed class RootList
{
    /// <summary>
    /// Below this many holes a removal never compacts, so short lists aren't rewritten over and
    /// over for a few slots.
    /// </summary>
    private const int MinHolesToCompact = 16;

    private GameObject[] m_items = new GameObject[16];
    /// <summary>
    /// Slots in use, holes included; the live number is Count. Slots from here to the end of the
    /// array are null.
    /// </summary>
    private int m_count;
    private int m_holes;

    public int Count => m_count - m_holes;

    public void Add(GameObject go)
    {
        // An object sits in one list at a time, because it has room for one list and one slot. It
        // must be removed from its old list first, or the call does nothing.
        if (go.m_rootList != null) return;
        if (m_count == m_items.Length)
        {
            // Squeezing out holes may free enough room to avoid growing: 16 full slots with one
            // hole become 15, and the new object fits. The array doubles only if it is still full.
            if (m_holes > 0) Compact();
            if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        }
        m_items[m_count] = go;
        go.m_rootList = this;
        go.m_rootSlot = m_count++;
    }

    public void Remove(GameObject go)
    {
        // The slot number means something only within the list that owns the object, so an object
        // of another list, or of none, is left alone.
        if (!ReferenceEquals(go.m_rootList, this)) return;
        m_items[go.m_rootSlot] = null;
        go.m_rootList = null;
        go.m_rootSlot = -1;
        m_holes++;
        // Both limits must be met. With 40 slots in use, the 16th hole isn't enough (32 < 40), but
        // the 20th is (40 >= 40), and 20 objects remain. Waiting for half keeps the average cost
        // of a removal constant.
        if (m_holes >= MinHolesToCompact && m_holes * 2 >= m_count) Compact();
    }

    /// <summary>The object's place among the live roots, or -1.</summary>
    public int IndexOf(GameObject go)
    {
        if (!ReferenceEquals(go.m_rootList, this)) return -1;
        // With holes before it, the slot would be larger than the place among live roots.
        // Compacting rewrites the slots, so the two are equal when the slot is read.
        if (m_holes > 0) Compact();
        return go.m_rootSlot;
    }

    public void Insert(int index, GameObject go)
    {
        if (go.m_rootList != null) return;
        // The index counts live roots, so holes have to go before it can be used as a slot.
        if (m_holes > 0) Compact();
        // Out-of-range places are accepted: a negative index puts the object first, and one past
        // the end appends it.
        index = Math.Clamp(index, 0, m_count);
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        // Shifts from the end down so that no entry is overwritten before it is copied, and
        // updates the slot of each moved object. Inserting at 1 into A, B, C moves C to 3, then B
        // to 2.
        for (int i = m_count; i > index; i--)
        {
            m_items[i] = m_items[i - 1];
            m_items[i].m_rootSlot = i;
        }
        m_items[index] = go;
        go.m_rootList = this;
        go.m_rootSlot = index;
        m_count++;
    }

    /// <summary>
    /// Returns a fresh copy in root order, so a caller can remove or destroy roots while going
    /// through it.
    /// </summary>
    public GameObject[] ToArray()
    {
        var result = new GameObject[Count];
        int w = 0;
        for (int i = 0; i < m_count; i++) if (m_items[i] != null) result[w++] = m_items[i];
        return result;
    }

    public void CopyTo(List<GameObject> results)
    {
        for (int i = 0; i < m_count; i++) if (m_items[i] != null) results.Add(m_items[i]);
    }

    public void Clear()
    {
        // The back references must be dropped along with the slots; an object still pointing here
        // would be refused by Add on another list.
        for (int i = 0; i < m_count; i++)
        {
            var go = m_items[i];
            if (go == null) continue;
            go.m_rootList = null;
            go.m_rootSlot = -1;
        }
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_holes = 0;
    }

    /// <summary>
    /// Moves live objects down over the holes in their existing order and renumbers their slots.
    /// The write position never passes the read position, so nothing unread is lost. The tail is
    /// cleared to keep the unused slots null and release stale references.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            var go = m_items[r];
            if (go == null) continue;
            m_items[w] = go;
            go.m_rootSlot = w++;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }
}

/// <summary>A handle to a scene. Default handles are invalid.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData m_data;

    internal Scene(SceneData data) => m_data = data;

    public int handle => m_data?.handle ?? 0;
    public string name => m_data?.name;
    public string path => m_data?.path;
    public int buildIndex => m_data?.buildIndex ?? -1;
    public bool isLoaded => m_data != null && m_data.isLoaded;
    public int rootCount => m_data?.roots.Count ?? 0;
    /// <summary>
    /// A handle outlives its scene: once UnloadNow clears isLoaded this turns false, although name
    /// and handle can still be read.
    /// </summary>
    public bool IsValid() => m_data != null && (m_data.isLoaded || m_data.isPersistent);

    public GameObject[] GetRootGameObjects() => m_data == null ? Array.Empty<GameObject>() : m_data.roots.ToArray();

    public void GetRootGameObjects(List<GameObject> results)
    {
        // The caller's list is emptied first, so an invalid scene gives an empty list and not
        // leftovers. The list itself must not be null.
        results.Clear();
        m_data?.roots.CopyTo(results);
    }

    /// <summary>
    /// Two handles are equal when they share the same SceneData. Loading one name twice gives two
    /// different scenes, while all default handles equal each other.
    /// </summary>
    public bool Equals(Scene other) => ReferenceEquals(m_data, other.m_data);
    public override bool Equals(object obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name ?? "(invalid scene)";
}

/// <summary>
/// Scenes are authored as code: each scene name is registered with a builder that creates the
/// scene's objects. Registration order is the build index.
/// </summary>
public static class SceneRegistry
{
    private static readonly List<(string name, Action<Scene> build)> s_scenes = new();

    public static int Count => s_scenes.Count;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        for (int i = 0; i < s_scenes.Count; i++)
        {
            if (s_scenes[i].name == name)
            {
                // Replacing in place keeps the build index, so indexes already handed out still
                // lead to the same name.
                s_scenes[i] = (name, build);
                return;
            }
        }
        s_scenes.Add((name, build));
    }

    public static bool Contains(string name) => IndexOf(name) >= 0;

    public static int IndexOf(string name)
    {
        for (int i = 0; i < s_scenes.Count; i++) if (s_scenes[i].name == name) return i;
        return -1;
    }

    public static string NameAt(int index) => index >= 0 && index < s_scenes.Count ? s_scenes[index].name : null;

    /// <summary>
    /// Unlike NameAt this doesn't check the range, so callers must have validated the index through
    /// IndexOf or NameAt. The result may be null, which Build accepts.
    /// </summary>
    internal static Action<Scene> BuilderAt(int index) => s_scenes[index].build;

    public static IReadOnlyList<string> Names => s_scenes.Select(s => s.name).ToArray();

    public static void Clear() => s_scenes.Clear();
}

/// <summary>A running load or unload; frame-stepped routines can wait on it.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation> m_completed;
    private bool m_allowActivation = true;

    public bool isDone { get; protected internal set; }
    public float progress { get; protected internal set; }
    public int priority { get; set; }

    /// <summary>While false, a scene load stops at 0.9 and waits.</summary>
    public bool allowSceneActivation
    {
        get => m_allowActivation;
        set => m_allowActivation = value;
    }

    /// <summary>Raised when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            // Handlers are stored only while the operation is running. A late one is called
            // straight from the subscription, and its exception is logged so that subscribing
            // doesn't throw.
            if (isDone)
            {
                try { value?.Invoke(this); }
                catch (Exception e) { Debug.LogException(e); }
            }
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>Advances the operation by one frame. Returns true when it has finished.</summary>
    internal virtual bool Tick() => isDone;

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        // Set before the handlers run, so a handler that calls Complete again returns at once, and
        // one that subscribes another handler has it run immediately.
        isDone = true;
        var handlers = m_completed;
        m_completed = null;
        if (handlers == null) return;
        // Handlers are called one by one because a single multicast call would stop at the first
        // exception and skip the rest.
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Loads and unloads scenes, singly or additively, at once or over frames.</summary>
public static class SceneManager
{
    private static readonly List<SceneData> s_loaded = new();
    private static SceneData s_active;
    private static SceneData s_persistent;
    /// <summary>
    /// Set only while a builder runs; it takes priority over the active scene, so an additively
    /// loaded scene gets its own objects.
    /// </summary>
    private static SceneData s_building;

    /// <summary>How many frames an asynchronous load spends before it can activate.</summary>
    public static int SimulatedLoadFrames { get; set; } = 3;

    public static event Action<Scene, LoadSceneMode> sceneLoaded;
    public static event Action<Scene> sceneUnloaded;
    public static event Action<Scene, Scene> activeSceneChanged;

    public static int sceneCount => s_loaded.Count;
    public static int loadedSceneCount => s_loaded.Count;
    public static int sceneCountInBuildSettings => SceneRegistry.Count;

    internal static void Reset()
    {
        // Only the bookkeeping is dropped: objects in these scenes aren't destroyed here, and
        // event subscribers are removed too.
        s_loaded.Clear();
        s_active = null;
        s_persistent = null;
        s_building = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        SimulatedLoadFrames = 3;
    }

    /// <summary>The scene that receives new objects: the one being built, else the active one.</summary>
    internal static SceneData TargetSceneForNewObjects()
    {
        if (s_building != null) return s_building;
        if (s_active == null || !s_active.isLoaded)
        {
            // A world with no scene yet: make an untitled one so objects always have a home.
            var data = new SceneData { name = "Untitled", isLoaded = true };
            s_loaded.Add(data);
            s_active = data;
        }
        return s_active;
    }

    internal static SceneData Persistent
    {
        get
        {
            // Created on first use and never put in s_loaded, so it isn't counted in sceneCount,
            // isn't found by name and survives a single-mode load.
            if (s_persistent == null) s_persistent = new SceneData { name = "DontDestroyOnLoad", isPersistent = true, isLoaded = true };
            return s_persistent;
        }
    }

    internal static void MoveToPersistent(GameObject root)
    {
        // A root already there keeps its place in the root order, where a detach and attach would
        // disturb it.
        if (root.m_scene == Persistent) return;
        root.DetachFromSceneRoots();
        root.SetSceneRecursive(Persistent, false);
        root.AttachToSceneRoots();
    }

    public static Scene GetActiveScene() => new(s_active);

    public static bool SetActiveScene(Scene scene)
    {
        if (scene.m_data == null || !scene.m_data.isLoaded || scene.m_data.isPersistent) return false;
        var old = s_active;
        s_active = scene.m_data;
        // Choosing the scene that is already active still returns true but raises no event. The
        // new scene is in place before handlers run, so GetActiveScene agrees with the arguments
        // they get.
        if (!ReferenceEquals(old, s_active))
        {
            try { activeSceneChanged?.Invoke(new Scene(old), scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return true;
    }

    public static Scene GetSceneAt(int index)
    {
        if (index < 0 || index >= s_loaded.Count) throw new ArgumentException("Index is out of range: " + index);
        return new Scene(s_loaded[index]);
    }

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in s_loaded) if (s.name == name) return new Scene(s);
        return default;
    }

    public static Scene GetSceneByBuildIndex(int index)
    {
        foreach (var s in s_loaded) if (s.buildIndex == index) return new Scene(s);
        return default;
    }

    /// <summary>The persistent scene holding objects kept across loads.</summary>
    public static Scene PersistentScene => new(Persistent);

    /// <summary>
    /// The new scene starts empty and doesn't become active; objects go to it only by a move or
    /// after SetActiveScene.
    /// </summary>
    public static Scene CreateScene(string name)
    {
        if (GetSceneByName(name).IsValid()) throw new ArgumentException($"A scene named '{name}' is already loaded.");
        var data = new SceneData { name = name, isLoaded = true, path = name };
        s_loaded.Add(data);
        return new Scene(data);
    }

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        // Only roots can be moved, since a child belongs to its parent's scene; a child, a null
        // object or a default handle is ignored silently.
        if (go == null || scene.m_data == null || go.transform.parent != null) return;
        go.DetachFromSceneRoots();
        go.SetSceneRecursive(scene.m_data, false);
        go.AttachToSceneRoots();
    }

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = SceneRegistry.IndexOf(name);
        if (index < 0)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        LoadNow(index, mode);
    }

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (SceneRegistry.NameAt(buildIndex) == null)
        {
            Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        LoadNow(buildIndex, mode);
    }

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = SceneRegistry.IndexOf(name);
        if (index < 0)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        return StartAsyncLoad(index, mode);
    }

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (SceneRegistry.NameAt(buildIndex) == null)
        {
            Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        return StartAsyncLoad(buildIndex, mode);
    }

    private static AsyncOperation StartAsyncLoad(int index, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(index, mode);
        Engine.TrackOperation(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name) => UnloadSceneAsync(GetSceneByName(name));

    public static AsyncOperation UnloadSceneAsync(int buildIndex) => UnloadSceneAsync(GetSceneByBuildIndex(buildIndex));

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        if (scene.m_data == null || !scene.m_data.isLoaded || scene.m_data.isPersistent)
        {
            Debug.LogError("Scene to unload is invalid");
            return null;
        }
        // The persistent scene isn't in this count, so objects kept there don't make the last
        // ordinary scene removable.
        if (s_loaded.Count == 1)
        {
            Debug.LogError($"Unloading the last loaded scene {scene.name} is not supported.");
            return null;
        }
        var op = new SceneUnloadOperation(scene.m_data);
        Engine.TrackOperation(op);
        return op;
    }

    internal static SceneData LoadNow(int index, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Goes through a copy because UnloadNow removes scenes from s_loaded. With A and B
            // loaded and A active, listeners of activeSceneChanged see A to B, B to invalid, then
            // invalid to the new scene.
            foreach (var s in s_loaded.ToArray()) UnloadNow(s, false);
        }
        var data = new SceneData
        {
            name = SceneRegistry.NameAt(index),
            path = SceneRegistry.NameAt(index),
            buildIndex = index,
            isLoaded = true,
        };
        s_loaded.Add(data);
        var previousActive = s_active;
        // Becomes active before it is built, so builder code that asks for the active scene gets
        // this one. An additive load takes over only when no loaded scene is active.
        if (mode == LoadSceneMode.Single || s_active == null || !s_active.isLoaded) s_active = data;
        // Runs before both events, so their handlers find the scene's objects already made.
        Build(data, SceneRegistry.BuilderAt(index));
        if (!ReferenceEquals(previousActive, s_active))
        {
            try { activeSceneChanged?.Invoke(new Scene(previousActive), new Scene(s_active)); }
            catch (Exception e) { Debug.LogException(e); }
        }
        try { sceneLoaded?.Invoke(new Scene(data), mode); }
        catch (Exception e) { Debug.LogException(e); }
        return data;
    }

    private static void Build(SceneData data, Action<Scene> build)
    {
        // A builder may itself load a scene. Putting the previous value back, even after an
        // exception, returns new objects to the outer scene. A builder that throws is logged, and
        // the scene stays loaded with what was made so far.
        var previous = s_building;
        s_building = data;
        try { build?.Invoke(new Scene(data)); }
        catch (Exception e) { Debug.LogException(e); }
        finally { s_building = previous; }
    }

    internal static void UnloadNow(SceneData data, bool raiseEvent = true)
    {
        // Makes a repeated unload harmless, for example when a single-mode load removed the scene
        // while an unload operation was still waiting.
        if (!data.isLoaded) return;
        foreach (var root in data.roots.ToArray()) Lifecycle.DestroyGameObjectNow(root);
        data.roots.Clear();
        data.isLoaded = false;
        s_loaded.Remove(data);
        if (ReferenceEquals(s_active, data))
        {
            // Falls back to the scene that has been loaded longest, or to none. The unloaded scene
            // has already left the list, so it can't be picked again.
            s_active = s_loaded.Count > 0 ? s_loaded[0] : null;
            try { activeSceneChanged?.Invoke(new Scene(data), new Scene(s_active)); }
            catch (Exception e) { Debug.LogException(e); }
        }
        try { sceneUnloaded?.Invoke(new Scene(data)); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Every live object of the loaded scenes, the persistent one included, in creation order.</summary>
    internal static IEnumerable<GameObject> AllSceneObjects() => Lifecycle.s_sceneObjects.Values;

    private sealed class SceneLoadOperation : AsyncOperation
    {
        private readonly int m_index;
        private readonly LoadSceneMode m_mode;
        private int m_frames;

        public SceneLoadOperation(int index, LoadSceneMode mode)
        {
            m_index = index;
            m_mode = mode;
        }

        internal override bool Tick()
        {
            if (isDone) return true;
            // At least one frame, which also keeps the division below from dividing by zero. The
            // setting is read on each tick, so a change affects loads already under way.
            int total = Math.Max(1, SimulatedLoadFrames);
            if (m_frames < total)
            {
                m_frames++;
                // With 3 frames the progress goes 0.3, 0.6, 0.9, and the fourth tick activates the
                // scene if that is allowed.
                progress = 0.9f * m_frames / total;
                return false;
            }
            progress = 0.9f;
            if (!allowSceneActivation) return false;
            LoadNow(m_index, m_mode);
            // Comes after the load, so completed handlers run once the scene is built and
            // sceneLoaded has been raised.
            Complete();
            return true;
        }
    }

    private sealed class SceneUnloadOperation : AsyncOperation
    {
        private readonly SceneData m_scene;
        private bool m_started;

        public SceneUnloadOperation(SceneData scene) => m_scene = scene;

        internal override bool Tick()
        {
            if (isDone) return true;
            if (!m_started)
            {
                // Unloading takes effect on the next frame, like loading does.
                m_started = true;
                progress = 0.5f;
                return false;
            }
            UnloadNow(m_scene);
            Complete();
            return true;
        }
    }
}
