/*
 * Gives a component access to the object that owns it: lookups, tags and messages are forwarded to
 * m_gameObject, so a component keeps almost no state of its own. Behaviour adds an on/off flag and
 * reports real changes of it to the UI layout and to Lifecycle. The attribute classes at the end
 * hold data for whoever reads them and run no logic themselves.
 */
namespace NightCourier.Platform;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public class Component : Object
{
    /// <summary>
    /// The members differ when this is null: name, transform and isActiveAndEnabled cope with it,
    /// while tag, CompareTag, the lookups and the messages dereference it and throw.
    /// </summary>
    internal GameObject m_gameObject;

    public GameObject gameObject => m_gameObject;
    public Transform transform => m_gameObject?.transform;

    /// <summary>
    /// An attached component has no name of its own: setting it renames the object, and its other
    /// components then report the new name too. The base name is used only without an owner.
    /// </summary>
    public override string name
    {
        get => m_gameObject != null ? m_gameObject.name : base.name;
        set { if (m_gameObject != null) m_gameObject.name = value; else base.name = value; }
    }

    public string tag
    {
        get => m_gameObject.tag;
        set => m_gameObject.tag = value;
    }

    public bool CompareTag(string t) => m_gameObject.CompareTag(t);

    public T GetComponent<T>() where T : class => m_gameObject.GetComponent<T>();
    public Component GetComponent(Type type) => m_gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => m_gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => m_gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => m_gameObject.GetComponents(results);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => m_gameObject.GetComponentsInChildren(includeInactive, results);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => m_gameObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => m_gameObject.BroadcastMessage(methodName, value, options);

    /// <summary>Called when the component is created (before Awake) and when it is copied. Engine-internal.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component or its object is destroyed, after OnDestroy. Engine-internal.</summary>
    internal virtual void OnDetached() { }
}

public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    internal bool m_enabled = true;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            // Writing the current value again stops here, so layout and lifecycle hear about
            // changes only.
            if (m_enabled == value) return;
            m_enabled = value;
            if (m_gameObject != null && m_gameObject.m_transform.m_isRect) UILayout.Changed();
            // The flag is stored before this call, so Lifecycle sees the new value. A Behaviour
            // that is not a MonoBehaviour only flips its flag.
            if (this is MonoBehaviour mb) Lifecycle.OnEnabledChanged(mb);
        }
    }

    /// <summary>
    /// An enabled behaviour still reports false while its object is inactive in the hierarchy, or
    /// when it has no object.
    /// </summary>
    public bool isActiveAndEnabled => m_enabled && m_gameObject != null && m_gameObject.activeInHierarchy;
}

/// <summary>Orders the per-type frame steps: smaller runs first, default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DefaultExecutionOrder : Attribute
{
    /// <summary>
    /// With Inherited = false, a subclass does not take over its base class's order and needs its
    /// own attribute.
    /// </summary>
    public DefaultExecutionOrder(int order) => this.order = order;
    public int order { get; }
}

/// <summary>Adds the required component types when this component is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponent : Attribute
{
    /// <summary>
    /// Each attribute names one or two types; AllowMultiple lets a class stack several to require
    /// more.
    /// </summary>
    public RequireComponent(Type type) => Types = new[] { type };
    public RequireComponent(Type type, Type type2) => Types = new[] { type, type2 };
    public Type[] Types { get; }
}

/// <summary>Only one component of this type may live on an object.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleComponent : Attribute { }
