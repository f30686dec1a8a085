namespace NightCourier.Platform;

/// <summary>
/// An event with two kinds of listeners: authoring-time ones (set when an object or template is
/// built, copied with the object by Instantiate) and run-time ones (added by code, never copied, and
/// the only ones <see cref="RemoveAllListeners"/> removes). A listener that throws is logged and the
/// others still run.
/// </summary>
public abstract class UnityEventBase : IInstantiateCopy
{
    internal abstract int PersistentCount { get; }
    internal abstract int RuntimeCount { get; }
    internal abstract Delegate PersistentCall(int index);

    public int GetPersistentEventCount() => PersistentCount;

    /// <summary>The object authoring-time listener <paramref name="index"/> calls (null for a static method).</summary>
    public object GetPersistentTarget(int index) => PersistentCall(index).Target;

    /// <summary>The name of the method authoring-time listener <paramref name="index"/> calls.</summary>
    public string GetPersistentMethodName(int index) => PersistentCall(index).Method.Name;

    /// <summary>Removes every listener added at run time; authoring-time listeners stay.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>Authoring-time listeners are copied (pointing into the copy when their target is copied too).</summary>
    public abstract object CloneForInstantiate(IReferenceRemapper remapper);

    protected static void Report(Exception e) => Debug.LogException(e);
}

public delegate void UnityAction();
public delegate void UnityAction<T0>(T0 arg0);
public delegate void UnityAction<T0, T1>(T0 arg0, T1 arg1);

/// <summary>An event without arguments.</summary>
[Serializable]
public class UnityEvent : UnityEventBase
{
    private readonly List<UnityAction> m_persistent = new();
    private readonly List<UnityAction> m_runtime = new();
    private UnityAction[] m_snapshot = Array.Empty<UnityAction>();
    private bool m_dirty;

    internal override int PersistentCount => m_persistent.Count;
    internal override int RuntimeCount => m_runtime.Count;
    internal override Delegate PersistentCall(int index) => m_persistent[index];

    public void AddListener(UnityAction call)
    {
        if (call == null) return;
        m_runtime.Add(call);
        m_dirty = true;
    }

    public void RemoveListener(UnityAction call)
    {
        if (m_runtime.Remove(call)) m_dirty = true;
    }

    /// <summary>Adds an authoring-time listener (template and scene building code uses this).</summary>
    public void AddPersistentListener(UnityAction call)
    {
        if (call == null) return;
        m_persistent.Add(call);
        m_dirty = true;
    }

    public override void RemoveAllListeners()
    {
        if (m_runtime.Count == 0) return;
        m_runtime.Clear();
        m_dirty = true;
    }

    public UnityAction GetPersistentListener(int index) => m_persistent[index];

    public void Invoke()
    {
        if (m_dirty)
        {
            // An event nobody listens to (a copied indicator's edge events) keeps the shared empty list.
            int n = m_persistent.Count + m_runtime.Count;
            m_snapshot = n == 0 ? Array.Empty<UnityAction>() : new UnityAction[n];
            m_persistent.CopyTo(m_snapshot, 0);
            m_runtime.CopyTo(m_snapshot, m_persistent.Count);
            m_dirty = false;
        }
        var calls = m_snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { Report(e); }
        }
    }

    public override object CloneForInstantiate(IReferenceRemapper remapper)
    {
        var copy = (UnityEvent)Activator.CreateInstance(GetType(), true)!;
        foreach (var p in m_persistent) copy.m_persistent.Add(RemapDelegate(p, remapper));
        copy.m_dirty = true;
        return copy;
    }

    internal static TDelegate RemapDelegate<TDelegate>(TDelegate d, IReferenceRemapper remapper) where TDelegate : Delegate
    {
        if (d.Target is Object target && d.Method != null && !d.Method.IsStatic)
        {
            var mapped = remapper.Remap(target);
            if (!ReferenceEquals(mapped, target)) return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, d.Method);
        }
        return d;
    }
}

/// <summary>An event with one argument.</summary>
[Serializable]
public class UnityEvent<T0> : UnityEventBase
{
    private readonly List<UnityAction<T0>> m_persistent = new();
    private readonly List<UnityAction<T0>> m_runtime = new();
    private UnityAction<T0>[] m_snapshot = Array.Empty<UnityAction<T0>>();
    private bool m_dirty;

    internal override int PersistentCount => m_persistent.Count;
    internal override int RuntimeCount => m_runtime.Count;
    internal override Delegate PersistentCall(int index) => m_persistent[index];

    public void AddListener(UnityAction<T0> call)
    {
        if (call == null) return;
        m_runtime.Add(call);
        m_dirty = true;
    }

    public void RemoveListener(UnityAction<T0> call)
    {
        if (m_runtime.Remove(call)) m_dirty = true;
    }

    public void AddPersistentListener(UnityAction<T0> call)
    {
        if (call == null) return;
        m_persistent.Add(call);
        m_dirty = true;
    }

    public override void RemoveAllListeners()
    {
        if (m_runtime.Count == 0) return;
        m_runtime.Clear();
        m_dirty = true;
    }

    public void Invoke(T0 arg0)
    {
        if (m_dirty)
        {
            int n = m_persistent.Count + m_runtime.Count;
            m_snapshot = n == 0 ? Array.Empty<UnityAction<T0>>() : new UnityAction<T0>[n];
            m_persistent.CopyTo(m_snapshot, 0);
            m_runtime.CopyTo(m_snapshot, m_persistent.Count);
            m_dirty = false;
        }
        var calls = m_snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](arg0); }
            catch (Exception e) { Report(e); }
        }
    }

    public override object CloneForInstantiate(IReferenceRemapper remapper)
    {
        var copy = (UnityEvent<T0>)Activator.CreateInstance(GetType(), true)!;
        foreach (var p in m_persistent) copy.m_persistent.Add(UnityEvent.RemapDelegate(p, remapper));
        copy.m_dirty = true;
        return copy;
    }
}
