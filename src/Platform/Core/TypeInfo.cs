using System.Collections.Concurrent;
using System.Reflection;

namespace NightCourier.Platform;

/// <summary>What the engine needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasStart, HasAwake, HasOnEnable, HasOnDisable, HasOnDestroy;
    public readonly int ExecutionOrder;
    public readonly Type[] Required;
    public readonly bool DisallowMultiple;

    private ComponentTypeInfo(Type type)
    {
        if (typeof(MonoBehaviour).IsAssignableFrom(type))
        {
            HasUpdate = Overrides(type, "Update");
            HasLateUpdate = Overrides(type, "LateUpdate");
            HasFixedUpdate = Overrides(type, "FixedUpdate");
            HasStart = Overrides(type, "Start");
            HasAwake = Overrides(type, "Awake");
            HasOnEnable = Overrides(type, "OnEnable");
            HasOnDisable = Overrides(type, "OnDisable");
            HasOnDestroy = Overrides(type, "OnDestroy");
        }
        ExecutionOrder = type.GetCustomAttribute<DefaultExecutionOrder>(true)?.order ?? 0;
        Required = type.GetCustomAttributes<RequireComponent>(true).SelectMany(r => r.Types).Where(t => t != null).Distinct().ToArray();
        DisallowMultiple = type.GetCustomAttribute<DisallowMultipleComponent>(true) != null;
    }

    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }
}

/// <summary>
/// Behaviours that receive one frame moment, kept in execution order (then in the order they were
/// enabled). Removal leaves a hole in the entry's slot (constant time); holes are squeezed out after
/// the next pass, or sooner once they make up half the list, so iteration never allocates and mass
/// removals cost in proportion to what is removed.
/// </summary>
internal sealed class BehaviourList
{
    private struct Entry
    {
        public MonoBehaviour Behaviour;
        public int Order;
        public long Seq;
    }

    private const int MinHolesToCompact = 32;
    // Slots from here up name an entry of the waiting list instead of the main one.
    private const int PendingBase = 1 << 30;

    private Entry[] m_items = new Entry[64];
    private int m_count;
    private int m_holes;
    private int m_pendingRemoved;
    private int m_iterating;
    private long m_seq;
    private readonly List<(MonoBehaviour, int)> m_pendingAdds = new();
    private readonly Func<MonoBehaviour, int> m_getSlot;
    private readonly Action<MonoBehaviour, int> m_setSlot;

    public BehaviourList(Func<MonoBehaviour, int> getSlot, Action<MonoBehaviour, int> setSlot)
    {
        m_getSlot = getSlot;
        m_setSlot = setSlot;
    }

    public int Count => m_count - m_holes + m_pendingAdds.Count - m_pendingRemoved;

    public void Add(MonoBehaviour b, int order)
    {
        if (m_getSlot(b) >= 0) return;
        if (m_iterating > 0)
        {
            // Joins after the pass; the slot says where in the waiting list, so removal is constant time.
            m_setSlot(b, PendingBase + m_pendingAdds.Count);
            m_pendingAdds.Add((b, order));
            return;
        }
        Insert(b, order);
    }

    private void Insert(MonoBehaviour b, int order)
    {
        if (m_count == m_items.Length)
        {
            if (m_holes > 0) Compact();
            if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        }
        int i = m_count;
        // Holes keep their order, so they move aside like live entries and the order stays sorted.
        while (i > 0 && m_items[i - 1].Order > order)
        {
            m_items[i] = m_items[i - 1];
            if (m_items[i].Behaviour != null) m_setSlot(m_items[i].Behaviour, i);
            i--;
        }
        m_items[i] = new Entry { Behaviour = b, Order = order, Seq = m_seq++ };
        m_setSlot(b, i);
        m_count++;
    }

    public void Remove(MonoBehaviour b)
    {
        int slot = m_getSlot(b);
        if (slot < 0) return;
        if (slot >= PendingBase)
        {
            m_pendingAdds[slot - PendingBase] = (null, 0);
            m_pendingRemoved++;
        }
        else
        {
            m_items[slot].Behaviour = null;
            m_holes++;
            if (m_iterating == 0 && m_holes >= MinHolesToCompact && m_holes * 2 >= m_count) Compact();
        }
        m_setSlot(b, -1);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            if (m_items[r].Behaviour == null) continue;
            if (w != r)
            {
                m_items[w] = m_items[r];
                m_setSlot(m_items[w].Behaviour, w);
            }
            w++;
        }
        for (int i = w; i < m_count; i++) m_items[i] = default;
        m_count = w;
        m_holes = 0;
    }

    /// <summary>Calls <paramref name="call"/> on every behaviour; exceptions are logged per behaviour.</summary>
    public void Run(Action<MonoBehaviour> call)
    {
        m_iterating++;
        try
        {
            int n = m_count;
            for (int i = 0; i < n; i++)
            {
                var b = m_items[i].Behaviour;
                if (b == null) continue;
                try { call(b); }
                catch (Exception e) { Debug.LogException(e, b); }
            }
        }
        finally
        {
            m_iterating--;
        }
        if (m_iterating == 0)
        {
            if (m_holes > 0) Compact();
            if (m_pendingAdds.Count > 0)
            {
                for (int i = 0; i < m_pendingAdds.Count; i++)
                {
                    var (b, order) = m_pendingAdds[i];
                    if (b == null) continue;
                    m_setSlot(b, -1);
                    Insert(b, order);
                }
                m_pendingAdds.Clear();
                m_pendingRemoved = 0;
            }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < m_count; i++) if (m_items[i].Behaviour != null) m_setSlot(m_items[i].Behaviour, -1);
        foreach (var (b, _) in m_pendingAdds) if (b != null) m_setSlot(b, -1);
        m_pendingAdds.Clear();
        m_pendingRemoved = 0;
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_holes = 0;
    }
}
