namespace Korvel;

/// <summary>2D picking at a screen point, line of sight between 2D colliders, and look-ups on 2D collision reports.</summary>
public static partial class KorvelExtensions
{
    /// <summary>The first 2D collider under the pointer (first touch, else the mouse), on the default cast layers.</summary>
    public static RaycastHit2D ScreenRay2D(this Camera cam) => PointCast(cam, PointerScreenPosition(), Physics2D.DefaultRaycastLayers);

    /// <summary>The first 2D collider under the pointer on <paramref name="mask"/>.</summary>
    public static RaycastHit2D ScreenRay2D(this Camera cam, LayerMask mask) => PointCast(cam, PointerScreenPosition(), mask.value);

    /// <summary>The first 2D collider at the screen coordinate, on the default cast layers.</summary>
    public static RaycastHit2D ScreenRay2D(this Camera cam, Vector3 screenCoord) => PointCast(cam, screenCoord, Physics2D.DefaultRaycastLayers);

    /// <summary>The first 2D collider at the screen coordinate on <paramref name="mask"/>.</summary>
    public static RaycastHit2D ScreenRay2D(this Camera cam, Vector3 screenCoord, LayerMask mask) => PointCast(cam, screenCoord, mask.value);

    /// <summary>Every 2D collider under the pointer, on the default cast layers.</summary>
    public static RaycastHit2D[] ScreenRayAll2D(this Camera cam) => PointCastAll(cam, PointerScreenPosition(), Physics2D.DefaultRaycastLayers);

    /// <summary>Every 2D collider under the pointer on <paramref name="mask"/>.</summary>
    public static RaycastHit2D[] ScreenRayAll2D(this Camera cam, LayerMask mask) => PointCastAll(cam, PointerScreenPosition(), mask.value);

    /// <summary>Every 2D collider at the screen coordinate, on the default cast layers.</summary>
    public static RaycastHit2D[] ScreenRayAll2D(this Camera cam, Vector3 screenCoord) => PointCastAll(cam, screenCoord, Physics2D.DefaultRaycastLayers);

    /// <summary>Every 2D collider at the screen coordinate on <paramref name="mask"/>.</summary>
    public static RaycastHit2D[] ScreenRayAll2D(this Camera cam, Vector3 screenCoord, LayerMask mask) => PointCastAll(cam, screenCoord, mask.value);

    // A cast with no direction at the world point of the screen point: a point test.
    private static RaycastHit2D PointCast(Camera cam, Vector3 screen, int mask)
        => Physics2D.Raycast(cam.ScreenToWorldPoint(screen), Vector2.zero, float.PositiveInfinity, mask);

    private static RaycastHit2D[] PointCastAll(Camera cam, Vector3 screen, int mask)
        => Physics2D.RaycastAll(cam.ScreenToWorldPoint(screen), Vector2.zero, float.PositiveInfinity, mask);

    /// <summary>
    /// True when a ray from just outside the collider towards <paramref name="target"/> first meets a collider
    /// of the target on <paramref name="layerMaskValue"/>; false when something else is in between or nothing is met.
    /// </summary>
    public static bool CanSee(this Collider2D lookingObj, GameObject target, int layerMaskValue)
        => lookingObj.CanSee(target, lookingObj.bounds.size.magnitude * 0.5f + 0.001f, layerMaskValue);

    /// <summary>As <see cref="CanSee(Collider2D, GameObject, int)"/>, the ray starting <paramref name="colliderOutsideMagnitude"/> from the collider's object.</summary>
    public static bool CanSee(this Collider2D lookingObj, GameObject target, float colliderOutsideMagnitude, int layerMaskValue)
    {
        Vector2 from = lookingObj.transform.position;
        Vector2 d = (Vector2)target.transform.position - from;
        Vector2 n = d.normalized;
        // The whole distance is cast, not shortened by the start offset.
        var hit = Physics2D.Raycast(from + n * colliderOutsideMagnitude, n, d.magnitude, layerMaskValue);
        return hit && hit.collider.gameObject == target;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object of a 2D collision report.</summary>
    public static T GetComponent<T>(this Collision2D coll) where T : class => coll.gameObject.GetComponent<T>();

    /// <summary>The component of type <paramref name="t"/> on the object of a 2D collision report.</summary>
    public static Component GetComponent(this Collision2D coll, Type t) => coll.gameObject.GetComponent(t);
}
