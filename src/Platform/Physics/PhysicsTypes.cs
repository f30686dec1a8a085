using Jitter2.LinearMath;

namespace NightCourier.Platform;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over one physics step (mass matters).</summary>
    Force = 0,
    /// <summary>Newton-seconds, at once (mass matters).</summary>
    Impulse = 1,
    /// <summary>Metres per second, at once (mass ignored).</summary>
    VelocityChange = 2,
    /// <summary>Metres per second squared, over one physics step (mass ignored).</summary>
    Acceleration = 5,
}

/// <summary>Whether a body's drawn pose is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
}

/// <summary>Whether a cast or overlap query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public Rigidbody rigidbody => collider != null ? collider.attachedRigidbody : null;
    public Transform transform
    {
        get
        {
            if (collider == null) return null;
            var body = collider.attachedRigidbody;
            return body != null ? body.transform : collider.transform;
        }
    }
}

/// <summary>One point where two colliders touch; the normal points from the other collider towards this one.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact between two colliders, as seen by one of them. Enter messages get a fresh record that may be kept
/// (unless every listener on that side is marked <see cref="CollisionReadInCallAttribute"/>); stay and exit
/// messages share one record that the next message overwrites.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] m_contacts = new ContactPoint[4];
    internal int m_contactCount;

    /// <summary>The most recent enter record made (kept for inspection).</summary>
    public static Collision LastHit { get; internal set; }

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; }

    /// <summary>The collider that received the message.</summary>
    public Collider thisCollider { get; internal set; }

    /// <summary>The other collider's body (null for a static collider).</summary>
    public Rigidbody rigidbody => collider != null ? collider.attachedRigidbody : null;

    public GameObject gameObject => collider != null ? collider.gameObject : null;
    public Transform transform => collider != null ? collider.transform : null;

    /// <summary>The other side's velocity minus this side's, at the first contact point.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>Sum of the contact impulses (N·s) of the last step.</summary>
    public Vector3 impulse { get; internal set; }

    public int contactCount => m_contactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)m_contactCount) throw new ArgumentOutOfRangeException(nameof(index), "Contact index out of range");
        return m_contacts[index];
    }

    /// <summary>Copies the contacts into <paramref name="contacts"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] contacts)
    {
        int n = Math.Min(contacts.Length, m_contactCount);
        Array.Copy(m_contacts, contacts, n);
        return n;
    }

    public ContactPoint[] contacts
    {
        get
        {
            var a = new ContactPoint[m_contactCount];
            Array.Copy(m_contacts, a, m_contactCount);
            return a;
        }
    }
}

/// <summary>
/// Marks a behaviour that reads the contact record it is given only during the call and keeps no reference to
/// it. Where every contact listener of a side carries the mark, its enter messages share one record like stay and
/// exit messages do, so busy contacts (street traffic bumping into itself) allocate nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class CollisionReadInCallAttribute : Attribute
{
}

/// <summary>Conversions between the engine's math types and the physics library's.</summary>
internal static class JConvert
{
    public static JVector J(this Vector3 v) => new(v.x, v.y, v.z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
