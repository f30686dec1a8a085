/*
 * Keeps an object's components, its activity state and its place in a scene in step. Construction
 * attaches the transform first, then picks a scene, joins that scene's roots, registers with
 * Lifecycle and only then adds the requested components. Hierarchy walks go through the
 * transforms: m_parent upwards, m_children downwards, and m_gameObject back to the object.
 * Lifecycle is told about activity changes, added components and moves in or out of template
 * state, while UILayout is told about changes on objects with a rect transform. Templates count as
 * inactive, so searches that skip inactive objects find nothing on them.
 */
using System.Reflection;

namespace NightCourier.Platform;

/// <summary>An object in a scene: a name, a transform and an ordered list of components.</summary>
public sealed partial class GameObject : Object
{
    /// <summary>
    /// Order matters: GetComponent returns the first match. The constructor puts the transform in
    /// first, and ReplaceTransform reuses its slot.
    /// </summary>
    internal readonly List<Component> m_components = new(4);
    internal Transform m_transform;
    internal bool m_activeSelf = true;
    /// <summary>
    /// Null on an object made as a template, which is why the scene root methods test it before
    /// use.
    /// </summary>
    internal SceneData m_scene;
    // The root list holding this object (while it is a scene root) and its slot there.
    internal RootList m_rootList;
    internal int m_rootSlot = -1;
    // First of the renderers on this object (they chain on), for the culling boxes.
    internal Renderer m_firstRenderer;
    internal bool m_isTemplate;
    /// <summary>
    /// True only while SetActive(false) is running its Lifecycle call; SetActive(true) is refused
    /// during that time.
    /// </summary>
    internal bool m_deactivating;
    private int m_layer;
    private string m_tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Type.EmptyTypes) { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name ?? "New Game Object";
        // Set before the scene is chosen and before Register, so both steps already see whether
        // this is a template.
        m_isTemplate = Engine.s_templateDepth > 0;
        m_transform = new Transform();
        // Must come before AttachToSceneRoots, which reads m_transform.m_parent. Going through
        // AttachComponent also sets the transform's m_gameObject, which the hierarchy walks rely
        // on.
        AttachComponent(m_transform);
        if (!m_isTemplate) m_scene = SceneManager.TargetSceneForNewObjects();
        AttachToSceneRoots();
        Lifecycle.Register(this);
        if (components != null)
        {
            foreach (var t in components) AddComponent(t);
        }
    }

    /// <summary>Creates an object that belongs to no scene: a template to copy with Instantiate.</summary>
    public static GameObject CreateTemplate(string name)
    {
        // A depth rather than a flag, so nested calls work: an inner call takes it from 1 to 2 and
        // back to 1, and the outer one is still making templates. The finally restores it when
        // construction throws.
        Engine.s_templateDepth++;
        try { return new GameObject(name); }
        finally { Engine.s_templateDepth--; }
    }

    public Transform transform => m_transform;
    public GameObject gameObject => this;
    public bool activeSelf => m_activeSelf;

    /// <summary>
    /// Worked out on each call by climbing to the root, so the cost grows with depth. One inactive
    /// ancestor is enough to make the result false.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (m_destroyed || m_isTemplate) return false;
            for (var t = m_transform; t != null; t = t.m_parent)
            {
                if (!t.m_gameObject.m_activeSelf) return false;
            }
            return true;
        }
    }

    /// <summary>True for objects that belong to no scene (templates and their children).</summary>
    public bool IsTemplate => m_isTemplate;

    public Scene scene => new(m_scene);

    public int layer
    {
        get => m_layer;
        set
        {
            // The range matches the 32 bits of a LayerMask, where a layer is tested as 1 << layer.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A game object can only be in one layer. The layer needs to be in the range [0...31]");
            m_layer = value;
        }
    }

    public string tag
    {
        get => m_tag;
        // Null and empty become "Untagged", so m_tag is never null and CompareTag(null) is false.
        set => m_tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(m_tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // Setting the current value again does nothing, so a repeated SetActive(false) from within
        // the disables ends here.
        if (m_destroyed || m_activeSelf == value) return;
        if (value && m_deactivating)
        {
            // Switching back on half way through the disables would leave some behaviours off on an active object.
            Debug.LogError($"GameObject '{name}' is already being deactivated; SetActive(true) from its OnDisable is ignored.", this);
            return;
        }
        // Must be read before m_activeSelf changes, since the earlier state can't be worked out
        // afterwards. Under an inactive parent it is false, and stays false whatever this flag
        // becomes.
        bool was = activeInHierarchy;
        m_activeSelf = value;
        if (m_transform.m_isRect) UILayout.Changed();
        if (value)
        {
            Lifecycle.OnHierarchyActiveMaybeChanged(this, was);
            return;
        }
        m_deactivating = true;
        // The finally clears the flag even when the call throws; otherwise the object could never
        // be switched on again.
        try { Lifecycle.OnHierarchyActiveMaybeChanged(this, was); }
        finally { m_deactivating = false; }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component together with the ones it requires. Throws on a destroyed object or an
    /// unusable type, and returns null when a second copy is disallowed. Asking for Transform
    /// returns the present one, and asking for RectTransform swaps it, so an object keeps a single
    /// transform.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (m_destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type}' is not a component type that can be added.");
        if (type == typeof(Transform)) return m_transform;
        if (type == typeof(RectTransform)) return ReplaceTransform<RectTransform>();
        // Requirements go in first, so they come earlier in the list and exist before the new
        // component does. The recursive call brings in their own requirements too.
        foreach (var req in ComponentTypeInfo.Get(type).Required)
        {
            if (GetComponent(req) == null) AddComponent(req);
        }
        // GetComponent matches by assignability, so a component of a derived type also blocks the
        // new one.
        if (ComponentTypeInfo.Get(type).DisallowMultiple && GetComponent(type) != null)
        {
            Debug.LogWarning($"Can't add component '{type.Name}' to {name} because such a component is already added to the game object!", this);
            return null;
        }
        // The true argument allows a non-public parameterless constructor.
        var c = (Component)Activator.CreateInstance(type, true)!;
        AttachComponent(c);
        if (m_transform.m_isRect) UILayout.Changed();
        // Comes after attaching, so the component is already listed and knows its object when
        // Lifecycle hears of it.
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// The owner and the list entry are set before OnAttached, so that callback can already use
    /// both.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.m_gameObject = this;
        m_components.Add(c);
        if (c is Transform t) m_transform = t;
        c.OnAttached();
    }

    /// <summary>Swaps the plain transform for a subclass (rect transforms) before anything else uses it.</summary>
    internal T ReplaceTransform<T>() where T : Transform, new()
    {
        // An object whose transform is already a T keeps it, so repeated calls are harmless and
        // references to it stay valid.
        if (m_transform is T existing) return existing;
        var old = m_transform;
        var t = new T { m_gameObject = this };
        // Local values are copied along with the parent, so the object keeps its placement.
        t.m_localPosition = old.m_localPosition;
        t.m_localRotation = old.m_localRotation;
        t.m_localScale = old.m_localScale;
        t.m_parent = old.m_parent;
        // Each child must point to the new transform, and the children keep their order. The old
        // list is then emptied so that no child is listed under two transforms.
        foreach (var c in old.m_children) { c.m_parent = t; t.m_children.Add(c); }
        old.m_children.Clear();
        if (old.m_parent != null)
        {
            // Written into the same index, so the sibling order under the parent doesn't change.
            int i = old.m_parent.m_children.IndexOf(old);
            old.m_parent.m_children[i] = t;
        }
        // Replaces the entry in place. AttachComponent would append a second transform at the end
        // instead.
        m_components[m_components.IndexOf(old)] = t;
        m_transform = t;
        old.m_destroyed = true;
        t.Touch(); // the children's cached placements were taken under the old transform
        t.OnAttached();
        return t;
    }

    /// <summary>
    /// T is limited to class rather than Component, so interfaces can be searched for too.
    /// Destroyed components still in the list are passed over.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].m_destroyed) return t;
        }
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in m_components)
        {
            if (!c.m_destroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>
    /// Compares the exact runtime type's short name, without namespace; unlike the Type overload,
    /// it doesn't match a base type's name.
    /// </summary>
    public Component GetComponent(string typeName)
    {
        foreach (var c in m_components)
        {
            if (!c.m_destroyed && c.GetType().Name == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Clears the caller's list before filling it, so earlier contents are lost and the list can be
    /// reused without a new allocation.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in m_components)
        {
            if (c is T t && !c.m_destroyed) results.Add(t);
        }
    }

    /// <summary>
    /// Searches depth first, starting with this object: with children B and D, and C under B, the
    /// order is this, B, C, D.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Stopping here drops the whole branch, which is right because nothing below an inactive
        // object is active in the hierarchy.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in m_transform.m_children)
        {
            var found = child.m_gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    /// <summary>
    /// Appends without clearing, because the recursion shares one list; the public method clears it
    /// once beforehand.
    /// </summary>
    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in m_components)
        {
            if (c is T t && !c.m_destroyed) results.Add(t);
        }
        foreach (var child in m_transform.m_children) child.m_gameObject.CollectInChildren(includeInactive, results);
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_transform; t != null; t = t.m_parent)
        {
            var go = t.m_gameObject;
            // Skips on instead of stopping, since an inactive object can still have an active
            // parent: a switched-off button under an active panel still finds the panel's
            // component.
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = m_transform; t != null; t = t.m_parent)
        {
            var go = t.m_gameObject;
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.m_components) if (c is T x && !c.m_destroyed) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Only unlists the component; its m_gameObject and m_destroyed are not touched here.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        m_components.Remove(c);
        if (m_transform.m_isRect) UILayout.Changed();
    }

    // ---- messages ----

    public void SendMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        // Works on a copy so that a receiver may add or remove components. The m_destroyed test
        // then skips those destroyed by an earlier receiver.
        foreach (var c in m_components.ToArray())
        {
            if (c is not MonoBehaviour mb || c.m_destroyed) continue;
            var m = FindMessageMethod(mb.GetType(), methodName, value);
            if (m == null) continue;
            received = true;
            // A method without parameters is called even when a value was sent. Reflection wraps
            // what the receiver throws, so the inner exception is logged and the remaining
            // components still get the message.
            try { m.Invoke(mb, m.GetParameters().Length == 0 ? null : new[] { value }); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, mb); }
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!", this);
    }

    public void BroadcastMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        SendMessage(methodName, value, SendMessageOptions.DontRequireReceiver);
        // The children are copied as well, so a receiver may reparent or remove them during the
        // broadcast.
        foreach (var child in m_transform.m_children.ToArray()) child.m_gameObject.BroadcastMessage(methodName, value, SendMessageOptions.DontRequireReceiver);
    }

    public void SendMessageUpwards(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        for (var t = m_transform; t != null; t = t.m_parent) t.m_gameObject.SendMessage(methodName, value, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>
    /// Picks a method with no parameters, or with one that accepts the value. A null value fits
    /// only reference type parameters, so null finds Hit(string) but not Hit(int).
    /// </summary>
    private static MethodInfo FindMessageMethod(Type type, string name, object value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes from the most derived type up, so an override or a redeclared method wins. Reading
        // each type's declared methods separately also finds private ones in base classes, which a
        // single lookup on the derived type would leave out.
        for (var t = type; t != null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) return m;
            }
        }
        return null;
    }

    // ---- finding ----

    /// <summary>First active scene object with this name.</summary>
    public static GameObject Find(string name)
    {
        // A slash makes the name a path from a root: "Ship/Deck/Lamp" looks for a root "Ship" and
        // then "Deck/Lamp" below it. If that root lacks an active match, the search goes on to
        // other roots of the same name.
        if (name != null && name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var go in SceneManager.AllSceneObjects())
            {
                if (go.m_transform.m_parent == null && go.name == rootName && go.activeInHierarchy)
                {
                    var t = go.m_transform.Find(name[(slash + 1)..]);
                    if (t != null && t.m_gameObject.activeInHierarchy) return t.m_gameObject;
                }
            }
            return null;
        }
        foreach (var go in SceneManager.AllSceneObjects())
        {
            if (go.name == name && go.activeInHierarchy) return go;
        }
        return null;
    }

    public static GameObject FindWithTag(string tag) => FindGameObjectWithTag(tag);

    /// <summary>
    /// Returns the first active match in the order of AllSceneObjects, or null if there is none.
    /// </summary>
    public static GameObject FindGameObjectWithTag(string tag)
    {
        foreach (var go in SceneManager.AllSceneObjects())
        {
            if (go.CompareTag(tag) && go.activeInHierarchy) return go;
        }
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in SceneManager.AllSceneObjects())
        {
            if (go.CompareTag(tag) && go.activeInHierarchy) list.Add(go);
        }
        return list.ToArray();
    }

    // ---- scene membership ----

    internal void AttachToSceneRoots()
    {
        // Only parentless objects belong in the root list; a child is reached through its parent.
        if (m_transform.m_parent != null) return;
        m_scene?.roots.Add(this);
    }

    /// <summary>
    /// Goes by the list recorded on the object rather than by m_scene, so it doesn't depend on
    /// m_scene still naming the scene it is leaving.
    /// </summary>
    internal void DetachFromSceneRoots() => m_rootList?.Remove(this);

    internal void AdoptScene(GameObject parent)
    {
        SetSceneRecursive(parent.m_scene, parent.m_isTemplate);
    }

    /// <summary>
    /// Gives the whole branch one scene and one template state, so children agree with their
    /// parent. Lifecycle is only called where the template state really changes; a move between two
    /// scenes just rewrites m_scene.
    /// </summary>
    internal void SetSceneRecursive(SceneData scene, bool template)
    {
        m_scene = scene;
        if (m_isTemplate != template)
        {
            m_isTemplate = template;
            if (template) Lifecycle.Unregister(this);
            else
            {
                Lifecycle.Register(this);
                // Counts objects, not branches: placing a template with two template children adds
                // 3.
                TemplateObjectsPlaced++;
            }
        }
        foreach (var c in m_transform.m_children) c.m_gameObject.SetSceneRecursive(scene, template);
    }

    /// <summary>
    /// Gives 0 when the object has no scene.
    /// </summary>
    internal int SceneRootIndex() => m_scene?.roots.IndexOf(this) ?? 0;

    internal void SetSceneRootIndex(int index)
    {
        if (m_scene == null) return;
        // Taken out before it is inserted, so the object is not listed twice and the index applies
        // to the list without it.
        m_scene.roots.Remove(this);
        m_scene.roots.Insert(index, this);
    }
}
