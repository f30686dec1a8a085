namespace NightCourier.Platform;

/// <summary>
/// Base of every engine object. A destroyed object compares equal to null, so code can
/// treat "destroyed" and "missing" the same way.
/// </summary>
public partial class Object
{
    private static int s_nextInstanceId = 1;
    private static int s_nextOffThreadId;

    internal bool m_destroyed;
    private readonly int m_instanceId = NextInstanceId();
    private string m_name = string.Empty;

    public virtual string name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    public int GetInstanceID() => m_instanceId;

    // Objects made on the main thread count up from 1 in the order the game makes them. One made on another
    // thread (a sound synthesised in the background) counts down from -1 instead: when a worker finishes must
    // not shift the ids, and so the order, of the main thread's objects.
    private static int NextInstanceId()
        => MainThread.IsMainThread ? Interlocked.Increment(ref s_nextInstanceId) : Interlocked.Decrement(ref s_nextOffThreadId);

    /// <summary>True once the object has been destroyed (the end-of-frame destroy has run).</summary>
    public bool IsDestroyed => m_destroyed;

    public static bool IsAlive(Object o) => o is not null && !o.m_destroyed;

    public static bool operator ==(Object a, Object b)
    {
        bool aNull = a is null || a.m_destroyed;
        bool bNull = b is null || b.m_destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object a, Object b) => !(a == b);

    public static implicit operator bool(Object o) => IsAlive(o);

    public override bool Equals(object obj)
    {
        if (obj is null) return m_destroyed;
        return obj is Object o && this == o;
    }

    public override int GetHashCode() => m_instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}
