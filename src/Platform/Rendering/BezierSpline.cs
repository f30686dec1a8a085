namespace NightCourier.Platform;

/// <summary>
/// A chain of cubic Bezier curves: 3n + 1 control points in the object's local space, curve k using
/// points 3k to 3k + 3. Points and directions are evaluated in world space over the whole chain,
/// t running 0..1 (t of 1 or more gives the end point).
/// </summary>
public sealed class BezierSpline : Component
{
    [SerializeField] private Vector3[] m_points =
    {
        new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f),
    };

    public int ControlPointCount => m_points.Length;

    public int CurveCount => (m_points.Length - 1) / 3;

    /// <summary>A control point in local space.</summary>
    public Vector3 GetControlPoint(int index) => m_points[index];

    public void SetControlPoint(int index, Vector3 point) => m_points[index] = point;

    /// <summary>Replaces every control point (local space); the count must be 3n + 1 with n at least 1.</summary>
    public void SetControlPoints(Vector3[] points)
    {
        if (points == null || points.Length < 4 || (points.Length - 1) % 3 != 0)
            throw new ArgumentException($"A spline needs 3n + 1 control points (n ≥ 1), not {points?.Length ?? 0}.");
        m_points = (Vector3[])points.Clone();
    }

    /// <summary>Appends a curve continuing straight on from the last point.</summary>
    public void AddCurve()
    {
        var last = m_points[^1];
        var dir = m_points.Length >= 2 ? last - m_points[^2] : Vector3.right;
        if (dir.sqrMagnitude < 1e-12f) dir = Vector3.right;
        Array.Resize(ref m_points, m_points.Length + 3);
        m_points[^3] = last + dir;
        m_points[^2] = last + dir * 2f;
        m_points[^1] = last + dir * 3f;
    }

    /// <summary>Drops every curve after the first.</summary>
    public void Reset() => m_points = new[] { new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f) };

    /// <summary>The point at t (0..1 over all curves) in world space.</summary>
    public Vector3 GetPoint(float t) => transform.TransformPoint(GetLocalPoint(t));

    /// <summary>The point at t in local space.</summary>
    public Vector3 GetLocalPoint(float t)
    {
        int i = Locate(ref t);
        return Point(m_points[i], m_points[i + 1], m_points[i + 2], m_points[i + 3], t);
    }

    /// <summary>The tangent at t in world space (not normalised).</summary>
    public Vector3 GetVelocity(float t)
    {
        int i = Locate(ref t);
        var d = Derivative(m_points[i], m_points[i + 1], m_points[i + 2], m_points[i + 3], t);
        return transform.TransformDirection(d);
    }

    /// <summary>The unit direction of travel at t in world space.</summary>
    public Vector3 GetDirection(float t) => GetVelocity(t).normalized;

    /// <summary>
    /// The horizontal unit side direction at t: the direction of travel turned 90° clockwise seen from
    /// above (to the right of travel).
    /// </summary>
    public Vector3 GetSideDirection(float t)
    {
        var d = GetVelocity(t);
        var side = new Vector3(d.z, 0f, -d.x);
        float m = side.magnitude;
        return m < 1e-9f ? Vector3.right : side / m;
    }

    /// <summary>Length of the chain measured as a polyline of <paramref name="samples"/> segments.</summary>
    public float GetLength(int samples)
    {
        samples = Math.Max(1, samples);
        float len = 0f;
        var prev = GetPoint(0f);
        for (int i = 1; i <= samples; i++)
        {
            var p = GetPoint(i / (float)samples);
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        return len;
    }

    private int Locate(ref float t)
    {
        int curves = CurveCount;
        if (t >= 1f)
        {
            t = 1f;
            return m_points.Length - 4;
        }
        if (t < 0f) t = 0f;
        t *= curves;
        int i = (int)t;
        t -= i;
        return i * 3;
    }

    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 Derivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }
}
