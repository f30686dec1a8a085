using WeaveRoads;

namespace Korvel;

/// <summary>What a toucher of a trigger brings: the rigid body it is attached to.</summary>
public interface IContactBody
{
    /// <summary>The tag of the object carrying the rigid body ("Player" for the player's car).</summary>
    string tag { get; }
    Vector3 position { get; }
    Vector3 velocity { get; set; }
}

/// <summary>A rigid body as a trigger contact sees it.</summary>
public sealed class RigidbodyContact : IContactBody
{
    private readonly Rigidbody m_body;

    public RigidbodyContact(Rigidbody body) { m_body = body; }

    public string tag => m_body.gameObject.tag;
    public Vector3 position => m_body.transform.position;

    public Vector3 velocity
    {
        get => m_body.velocity;
        set => m_body.velocity = value;
    }
}

/// <summary>
/// The few physics calls the dressing makes: a rigid body added and removed at run time, an explosion
/// force, a collider's trigger flag, and a downward ray on a layer mask that skips triggers.
/// </summary>
public static class DressingPhysics
{
    public static Component AddBody(GameObject go) => go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();

    public static void RemoveBody(Component body)
    {
        if (body != null) Object.DestroyImmediate(body);
    }

    public static void AddExplosionForce(Component body, float force, Vector3 at, float radius)
    {
        if (body is Rigidbody rb) rb.AddExplosionForce(force, at, radius);
    }

    public static void SetTrigger(Component collider, bool trigger)
    {
        if (collider is Collider c) c.isTrigger = trigger;
    }

    /// <summary>A ray on a layer mask that skips triggers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out Vector3 point, out Vector3 normal)
    {
        if (Physics.Raycast(origin, direction, out var hit, maxDistance, mask, QueryTriggerInteraction.Ignore))
        {
            point = hit.point;
            normal = hit.normal;
            return true;
        }
        point = default;
        normal = Vector3.up;
        return false;
    }
}
