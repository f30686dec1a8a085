namespace NightCourier.Platform;

/// <summary>
/// A 2D query shape on an object, placed by its transform (position, rotation and scale, x and y only).
/// It takes part in <see cref="Physics2D"/> queries while it is enabled and its object is active.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre relative to the object, in its local units.</summary>
    public Vector2 offset;

    /// <summary>Kept for the shape's role; queries meet triggers as well.</summary>
    public bool isTrigger;

    /// <summary>The world box around the shape (z of the object, no depth).</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when the world point lies inside the shape or on its edge.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Where a ray from outside first meets the edge: distance along the unit direction, and the edge normal.</summary>
    internal abstract bool CastRay(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal);

    internal override void OnAttached()
    {
        base.OnAttached();
        if (!Physics2D.s_colliders.Contains(this)) Physics2D.s_colliders.Add(this);
    }

    internal override void OnDetached()
    {
        Physics2D.s_colliders.Remove(this);
        base.OnDetached();
    }

    private protected Vector2 ToWorld(Vector2 local) => transform.localToWorldMatrix.MultiplyPoint3x4(new Vector3(local.x, local.y, 0f));
}

/// <summary>A shape made of straight edges (boxes and polygons), kept as world corners per query.</summary>
public abstract class PolygonShape2D : Collider2D
{
    private Vector2[] m_world = Array.Empty<Vector2>();

    /// <summary>The corners in the object's local units, in order around the shape.</summary>
    private protected abstract int LocalCorners(ref Vector2[] buffer);

    private Vector2[] m_local = Array.Empty<Vector2>();

    private int WorldCorners()
    {
        int n = LocalCorners(ref m_local);
        if (m_world.Length < n) m_world = new Vector2[n];
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            var p = m.MultiplyPoint3x4(new Vector3(m_local[i].x + offset.x, m_local[i].y + offset.y, 0f));
            m_world[i] = new Vector2(p.x, p.y);
        }
        return n;
    }

    public override Bounds bounds
    {
        get
        {
            int n = WorldCorners();
            float z = transform.position.z;
            if (n == 0) return new Bounds(new Vector3(transform.position.x, transform.position.y, z), Vector3.zero);
            Vector2 min = m_world[0], max = m_world[0];
            for (int i = 1; i < n; i++)
            {
                min = Vector2.Min(min, m_world[i]);
                max = Vector2.Max(max, m_world[i]);
            }
            var b = new Bounds();
            b.SetMinMax(new Vector3(min.x, min.y, z), new Vector3(max.x, max.y, z));
            return b;
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        int n = WorldCorners();
        if (n < 3) return false;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector2 a = m_world[i], b = m_world[j];
            if (OnSegment(point, a, b)) return true;
            // Even-odd rule: count the edges a rightward ray from the point crosses.
            if ((a.y > point.y) != (b.y > point.y) && point.x < (b.x - a.x) * (point.y - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a, ap = p - a;
        float lengthSq = ab.sqrMagnitude;
        float scale = MathF.Max(1f, MathF.Max(MathF.Abs(p.x), MathF.Abs(p.y)));
        if (MathF.Abs(Vector2.Cross(ab, ap)) > 1e-5f * scale * MathF.Sqrt(MathF.Max(lengthSq, 1e-12f))) return false;
        float t = Vector2.Dot(ap, ab);
        return t >= 0f && t <= lengthSq;
    }

    internal override bool CastRay(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        int n = WorldCorners();
        distance = float.PositiveInfinity;
        normal = Vector2.zero;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector2 a = m_world[j], edge = m_world[i] - a;
            float denom = Vector2.Cross(dir, edge);
            if (MathF.Abs(denom) < 1e-12f) continue; // parallel to this edge
            Vector2 ao = a - origin;
            float t = Vector2.Cross(ao, edge) / denom;
            float u = Vector2.Cross(ao, dir) / denom;
            if (t < 0f || u < 0f || u > 1f || t > maxDistance || t >= distance) continue;
            distance = t;
            var perpendicular = new Vector2(edge.y, -edge.x).normalized;
            normal = Vector2.Dot(perpendicular, dir) > 0f ? -perpendicular : perpendicular;
        }
        return !float.IsPositiveInfinity(distance);
    }
}

/// <summary>A rectangle of <see cref="size"/> around the offset.</summary>
public sealed class BoxCollider2D : PolygonShape2D
{
    public Vector2 size = Vector2.one;

    private protected override int LocalCorners(ref Vector2[] buffer)
    {
        if (buffer.Length < 4) buffer = new Vector2[4];
        float hx = size.x * 0.5f, hy = size.y * 0.5f;
        buffer[0] = new Vector2(-hx, -hy);
        buffer[1] = new Vector2(hx, -hy);
        buffer[2] = new Vector2(hx, hy);
        buffer[3] = new Vector2(-hx, hy);
        return 4;
    }
}

/// <summary>A closed outline of <see cref="points"/> (convex or not) around the offset.</summary>
public sealed class PolygonCollider2D : PolygonShape2D
{
    public Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f) };

    private protected override int LocalCorners(ref Vector2[] buffer)
    {
        var pts = points ?? Array.Empty<Vector2>();
        if (buffer.Length < pts.Length) buffer = new Vector2[pts.Length];
        Array.Copy(pts, buffer, pts.Length);
        return pts.Length;
    }
}

/// <summary>A circle of <see cref="radius"/> around the offset; the larger of the x and y scales applies.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    private Vector2 Centre => ToWorld(offset);

    private float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }

    public override Bounds bounds
    {
        get
        {
            Vector2 c = Centre;
            float r = WorldRadius;
            return new Bounds(new Vector3(c.x, c.y, transform.position.z), new Vector3(2f * r, 2f * r, 0f));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        float r = WorldRadius;
        return (point - Centre).sqrMagnitude <= r * r * (1f + 1e-6f);
    }

    internal override bool CastRay(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        Vector2 c = Centre;
        float r = WorldRadius;
        Vector2 oc = origin - c;
        float b = Vector2.Dot(oc, dir);
        float disc = b * b - (oc.sqrMagnitude - r * r);
        distance = 0f;
        normal = Vector2.zero;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = (origin + dir * t - c).normalized;
        return true;
    }
}
