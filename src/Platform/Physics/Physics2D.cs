namespace NightCourier.Platform;

/// <summary>
/// The 2D query layer: box, circle and polygon colliders in the x-y plane, with point tests and ray casts
/// against layer masks. There are no 2D bodies or 2D contacts; shapes are read from their transforms at
/// the moment of the query. Main thread only.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    internal static readonly List<Collider2D> s_colliders = new();
    private static readonly List<RaycastHit2D> s_hits = new();
    private static readonly Comparison<RaycastHit2D> s_byDistance = (a, b) => a.distance.CompareTo(b.distance);

    static Physics2D()
    {
        Engine.ResetHooks += () => s_colliders.Clear();
    }

    /// <summary>
    /// The first collider on <paramref name="layerMask"/> that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="distance"/>; a ray that starts inside a
    /// collider meets it at distance 0. A zero direction is a point test at the origin. No hit: an empty hit.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collect(origin, direction, distance, layerMask);
        RaycastHit2D best = default;
        for (int i = 0; i < s_hits.Count; i++)
        {
            if (best.collider == null || s_hits[i].distance < best.distance) best = s_hits[i];
        }
        s_hits.Clear();
        return best;
    }

    /// <summary>Every collider the ray meets (see <see cref="Raycast"/>), nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collect(origin, direction, distance, layerMask);
        s_hits.Sort(s_byDistance);
        var result = s_hits.ToArray();
        s_hits.Clear();
        return result;
    }

    /// <summary>The first collider on the mask that holds the point, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        foreach (var c in s_colliders)
        {
            if (Queried(c, layerMask) && c.OverlapPoint(point)) return c;
        }
        return null;
    }

    /// <summary>Every collider on the mask that holds the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var found = new List<Collider2D>();
        foreach (var c in s_colliders)
        {
            if (Queried(c, layerMask) && c.OverlapPoint(point)) found.Add(c);
        }
        return found.ToArray();
    }

    private static bool Queried(Collider2D c, int layerMask) => c.isActiveAndEnabled && (layerMask & (1 << c.gameObject.layer)) != 0;

    private static void Collect(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        s_hits.Clear();
        float length = direction.magnitude;
        bool pointTest = length < 1e-12f;
        Vector2 dir = pointTest ? Vector2.zero : direction / length;
        if (float.IsNaN(distance) || distance < 0f) distance = 0f;
        foreach (var c in s_colliders)
        {
            if (!Queried(c, layerMask)) continue;
            if (pointTest)
            {
                if (c.OverlapPoint(origin)) s_hits.Add(new RaycastHit2D(c, origin, Vector2.zero, 0f, 0f));
                continue;
            }
            if (c.OverlapPoint(origin))
            {
                // Started inside: met at once, facing back along the ray.
                s_hits.Add(new RaycastHit2D(c, origin, -dir, 0f, 0f));
                continue;
            }
            if (c.CastRay(origin, dir, distance, out float t, out Vector2 normal))
            {
                float fraction = float.IsPositiveInfinity(distance) ? 0f : t / Math.Max(distance, 1e-12f);
                s_hits.Add(new RaycastHit2D(c, origin + dir * t, normal, t, fraction));
            }
        }
    }
}

/// <summary>What a 2D cast met; empty (and false) when it met nothing.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public Collider2D collider { get; }
    public Vector2 point { get; }
    public Vector2 normal { get; }
    public float distance { get; }
    /// <summary>Distance over the cast's length (0 for an endless cast).</summary>
    public float fraction { get; }
    public Transform transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

/// <summary>
/// A 2D collision report: the collider met and the own one. The query layer has no 2D dynamics, so nothing
/// in this build raises one; handlers written for them take this shape.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The collider that was met.</summary>
    public Collider2D collider { get; }
    /// <summary>The collider of the object that got the report.</summary>
    public Collider2D otherCollider { get; }
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
}
