using System.Collections.Concurrent;
using System.Reflection;

namespace NightCourier.Platform;

/// <summary>Sends contact and trigger messages to the behaviours of an object whose types override them.</summary>
internal static class PhysicsMessages
{
    [Flags]
    private enum Kinds
    {
        None = 0,
        Collision = 1,
        Trigger = 2,
        // Its contact messages are read during the call only: an enter record need not be its own.
        ReadsInCall = 4,
    }

    private static readonly ConcurrentDictionary<Type, Kinds> s_kinds = new();
    private static readonly List<MonoBehaviour> s_scratch = new(32);
    private static int s_depth;

    private static Kinds KindsOf(Type t) => s_kinds.GetOrAdd(t, static type =>
    {
        var k = Kinds.None;
        if (Overrides(type, "OnCollisionEnter", typeof(Collision)) || Overrides(type, "OnCollisionStay", typeof(Collision)) || Overrides(type, "OnCollisionExit", typeof(Collision)))
            k |= Kinds.Collision;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider)) || Overrides(type, "OnTriggerStay", typeof(Collider)) || Overrides(type, "OnTriggerExit", typeof(Collider)))
            k |= Kinds.Trigger;
        if (type.IsDefined(typeof(CollisionReadInCallAttribute), false)) k |= Kinds.ReadsInCall;
        return k;
    });

    private static bool Overrides(Type type, string method, Type arg)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, new[] { arg }, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }

    /// <summary>
    /// Looks at the behaviour types on the object now (a collider registering), so the first message to one of
    /// them does not have to inspect its type during a physics step.
    /// </summary>
    internal static void Learn(GameObject go)
    {
        if (go == null) return;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MonoBehaviour mb) KindsOf(mb.GetType());
        }
    }

    /// <summary>True when some behaviour on the object listens for contacts (or triggers).</summary>
    internal static bool Collects(GameObject go, bool collisions)
    {
        var comps = go.m_components;
        var want = collisions ? Kinds.Collision : Kinds.Trigger;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MonoBehaviour mb && (KindsOf(mb.GetType()) & want) != 0) return true;
        }
        return false;
    }

    /// <summary>True when some contact listener on the object may keep the enter record it is given.</summary>
    internal static bool KeepsCollisions(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb) continue;
            var k = KindsOf(mb.GetType());
            if ((k & Kinds.Collision) != 0 && (k & Kinds.ReadsInCall) == 0) return true;
        }
        return false;
    }

    internal static void SendCollision(GameObject go, int phase, Collision c) => Send(go, phase, c, null, Kinds.Collision);
    internal static void SendTrigger(GameObject go, int phase, Collider other) => Send(go, phase, null, other, Kinds.Trigger);

    private static void Send(GameObject go, int phase, Collision c, Collider other, Kinds kind)
    {
        if (go == null || go.m_destroyed) return;
        // Messages go to switched-on behaviours only (exits also reach ones on objects switched off this step).
        var comps = go.m_components;
        var list = s_depth == 0 ? s_scratch : new List<MonoBehaviour>();
        list.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MonoBehaviour mb && (KindsOf(mb.GetType()) & kind) != 0) list.Add(mb);
        }
        s_depth++;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var mb = list[i];
                if (mb.m_destroyed) continue;
                if (phase != 2 && !mb.isActiveAndEnabled) continue;
                try
                {
                    if (kind == Kinds.Collision) mb.CallCollision(phase, c);
                    else mb.CallTrigger(phase, other);
                }
                catch (Exception e) { Debug.LogException(e, mb); }
            }
        }
        finally
        {
            s_depth--;
            list.Clear();
        }
    }
}
