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

/// <summary>
/// Stand-in of a rigid body added at run time until the physics layer is merged: it records the
/// explosion it was given and moves nothing.
/// </summary>
public sealed class RigidBodyStandIn : Component, Korvel.Tools.IRigidMotion
{
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public float lastExplosionForce;
    public Vector3 lastExplosionPosition;
    public float lastExplosionRadius;
}

/// <summary>
/// The few physics calls the dressing makes: a rigid body added and removed at run time, an explosion
/// force, a collider's trigger flag, and a downward ray on a layer mask that skips triggers. Until the
/// physics layer lands these are stand-ins (bodies record, rays hit nothing) that say so once in the
/// log; the physics merge replaces the delegates.
/// </summary>
public static class DressingPhysics
{
    private static bool s_warned;

    public static Func<GameObject, Component> AddBody = go =>
    {
        WarnOnce();
        return go.AddComponent<RigidBodyStandIn>();
    };

    public static Action<Component> RemoveBody = body =>
    {
        if (body != null) Object.DestroyImmediate(body);
    };

    /// <summary>(body, force, position, radius).</summary>
    public static Action<Component, float, Vector3, float> AddExplosionForce = (body, force, at, radius) =>
    {
        if (body is RigidBodyStandIn s)
        {
            s.lastExplosionForce = force;
            s.lastExplosionPosition = at;
            s.lastExplosionRadius = radius;
        }
    };

    public static Action<Component, bool> SetTrigger = (collider, trigger) =>
    {
        if (collider is ColliderStandIn c) c.isTrigger = trigger;
    };

    /// <summary>(origin, direction, max distance, layer mask, out point, out normal) → hit. Triggers are skipped.</summary>
    public delegate bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out Vector3 point, out Vector3 normal);

    public static RayCast Raycast = (Vector3 o, Vector3 d, float m, int mask, out Vector3 p, out Vector3 n) =>
    {
        WarnOnce();
        p = default;
        n = Vector3.up;
        return false;
    };

    private static void WarnOnce()
    {
        if (s_warned) return;
        s_warned = true;
        Debug.Log("Dressing physics is a stand-in (bodies record, rays hit nothing) until the physics layer is merged");
    }
}
