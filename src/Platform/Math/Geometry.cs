/*
 * Provides small value types for geometric queries: a ray, a plane, float and integer 2D
 * rectangles and an axis-aligned 3D box. A Ray goes into Plane.Raycast or Bounds.IntersectRay, and
 * the distance they hand back can be fed to Ray.GetPoint for the hit position. The rectangles
 * store one corner plus a size and the box stores a centre plus half its size, so min and max are
 * worked out on each read and their setters rewrite the stored fields. These are mutable structs:
 * changing a copy leaves the source as it was, so an edited value has to be stored back.
 */
using System.Globalization;

namespace NightCourier.Platform;

/// <summary>A ray: an origin and a unit direction.</summary>
[Serializable]
public struct Ray : IFormattable
{
    private Vector3 m_Origin;
    private Vector3 m_Direction;

    /// <summary>The direction is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        m_Origin = origin;
        // Unit length is what makes distances along the ray world units. A default Ray skips this
        // constructor and has a zero direction.
        m_Direction = direction.normalized;
    }

    public Vector3 origin { readonly get => m_Origin; set => m_Origin = value; }
    public Vector3 direction { readonly get => m_Direction; set => m_Direction = value.normalized; }

    /// <summary>
    /// Negative distances give points behind the origin. From (1, 0, 0) along (0, 0, 1), a distance
    /// of 4 gives (1, 0, 4).
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => m_Origin + m_Direction * distance;

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
        => $"Origin: {m_Origin.ToString(format, formatProvider)}, Dir: {m_Direction.ToString(format, formatProvider)}";
}

/// <summary>An infinite plane: points p with Dot(normal, p) + distance == 0.</summary>
[Serializable]
public struct Plane : IFormattable
{
    private Vector3 m_Normal;
    private float m_Distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        // The normal must be scaled before the dot product, because the distance is measured along
        // it: normal (0, 2, 0) through (0, 3, 0) becomes (0, 1, 0) with distance -3.
        m_Normal = inNormal.normalized;
        m_Distance = -Vector3.Dot(m_Normal, inPoint);
    }

    /// <summary>
    /// d is stored as given and not rescaled with the normal, so it must already fit the unit
    /// normal: (0, 2, 0) with d = -6 gives the plane y = 6, not y = 3.
    /// </summary>
    public Plane(Vector3 inNormal, float d)
    {
        m_Normal = inNormal.normalized;
        m_Distance = d;
    }

    /// <summary>Plane through three points; clockwise (seen from the front) gives the normal's side.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        // The order of the points decides the direction: (0, 0, 0), (0, 0, 1), (1, 0, 0) gives (0,
        // 1, 0), and swapping the last two gives (0, -1, 0). Points on one line have a zero cross
        // product and define no plane.
        m_Normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        m_Distance = -Vector3.Dot(m_Normal, a);
    }

    /// <summary>
    /// The setter neither normalises the vector nor touches distance. Pass a unit vector, since
    /// GetDistanceToPoint and ClosestPointOnPlane count on that length.
    /// </summary>
    public Vector3 normal { readonly get => m_Normal; set => m_Normal = value; }
    public float distance { readonly get => m_Distance; set => m_Distance = value; }

    /// <summary>
    /// Negating both fields keeps the same set of points and swaps the positive side. Negating just
    /// one would move any plane whose distance is not 0.
    /// </summary>
    public readonly Plane flipped => new() { m_Normal = -m_Normal, m_Distance = -m_Distance };

    public void Flip() { m_Normal = -m_Normal; m_Distance = -m_Distance; }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    public void Translate(Vector3 translation) => m_Distance += Vector3.Dot(m_Normal, translation);

    /// <summary>
    /// The result is signed: positive on the side the normal points to, negative behind it.
    /// </summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(m_Normal, point) + m_Distance;
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;
    /// <summary>
    /// Compares two yes/no answers, so a point exactly on the plane (distance 0) counts with the
    /// negative side, as it does in GetSide.
    /// </summary>
    public readonly bool SameSide(Vector3 a, Vector3 b) => GetDistanceToPoint(a) > 0f == GetDistanceToPoint(b) > 0f;
    /// <summary>
    /// Steps back along the normal by the signed distance, which works from either side: for the
    /// plane y = 0, the point (2, 5, 1) goes to (2, 0, 1).
    /// </summary>
    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - m_Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Distance along the ray to the plane. False when the ray is parallel (enter 0) or the plane
    /// is behind the origin (enter then holds the negative distance).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        // Putting origin + t * direction into the plane equation and solving for t gives ndot /
        // vdot. For the plane y = 0 and a ray from (0, 5, 0) pointing down, vdot is -1, ndot is -5
        // and enter is 5.
        float vdot = Vector3.Dot(ray.direction, m_Normal);
        float ndot = -Vector3.Dot(ray.origin, m_Normal) - m_Distance;
        // Guards the division. Compared with 0, the tolerance is tiny, so a ray that is merely
        // close to parallel goes on and gets a very large enter.
        if (Mathf.Approximately(vdot, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        // An origin lying on the plane gives enter 0 and so returns false as well; a result of
        // false with enter 0 does not by itself mean parallel.
        return enter > 0f;
    }

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F2";
        // The invariant culture keeps the decimal point the same whatever the user's locale is.
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"(normal:{m_Normal.ToString(format, formatProvider)}, distance:{m_Distance.ToString(format, formatProvider)})";
    }
}

/// <summary>A 2D rectangle from a corner (x, y) and a size.</summary>
[Serializable]
public struct Rect : IEquatable<Rect>, IFormattable
{
    private float m_XMin;
    private float m_YMin;
    private float m_Width;
    private float m_Height;

    public Rect(float x, float y, float width, float height)
    {
        m_XMin = x; m_YMin = y; m_Width = width; m_Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
    {
        m_XMin = position.x; m_YMin = position.y; m_Width = size.x; m_Height = size.y;
    }

    public Rect(Rect source) => this = source;

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Takes two corners rather than a corner and a size: (2, 3, 10, 8) gives width 8 and height 5.
    /// Swapped corners give a negative size, which is kept.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float x, float y, float width, float height)
    {
        m_XMin = x; m_YMin = y; m_Width = width; m_Height = height;
    }

    /// <summary>
    /// Setting x or y moves the whole rectangle and keeps its size, unlike xMin and yMin, which
    /// resize it.
    /// </summary>
    public float x { readonly get => m_XMin; set => m_XMin = value; }
    public float y { readonly get => m_YMin; set => m_YMin = value; }
    public float width { readonly get => m_Width; set => m_Width = value; }
    public float height { readonly get => m_Height; set => m_Height = value; }

    public Vector2 position
    {
        readonly get => new(m_XMin, m_YMin);
        set { m_XMin = value.x; m_YMin = value.y; }
    }

    public Vector2 size
    {
        readonly get => new(m_Width, m_Height);
        set { m_Width = value.x; m_Height = value.y; }
    }

    public Vector2 center
    {
        readonly get => new(m_XMin + m_Width / 2f, m_YMin + m_Height / 2f);
        // Uses the current size to place the corner, so when both change, set size before center.
        set { m_XMin = value.x - m_Width / 2f; m_YMin = value.y - m_Height / 2f; }
    }

    /// <summary>Setting min keeps max where it is.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.x; yMin = value.y; }
    }

    /// <summary>Setting max keeps min where it is.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.x; yMax = value.y; }
    }

    public float xMin
    {
        readonly get => m_XMin;
        // The old right edge has to be read before m_XMin changes, since xMax is derived from it.
        // With x 10 and width 20, setting xMin to 15 leaves the edge at 30 and makes the width 15;
        // a value above 30 makes it negative.
        set { float oldMax = xMax; m_XMin = value; m_Width = oldMax - m_XMin; }
    }

    public float yMin
    {
        readonly get => m_YMin;
        set { float oldMax = yMax; m_YMin = value; m_Height = oldMax - m_YMin; }
    }

    public float xMax
    {
        readonly get => m_Width + m_XMin;
        set => m_Width = value - m_XMin;
    }

    public float yMax
    {
        readonly get => m_Height + m_YMin;
        set => m_Height = value - m_YMin;
    }

    /// <summary>Inside when min &lt;= p &lt; max on both axes (a negative size contains nothing).</summary>
    public readonly bool Contains(Vector2 point)
        => point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Drops z, so the test is made in the rectangle's own plane.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains((Vector2)point);

    /// <summary>With allowInverse, a rectangle of negative width or height is treated as flipped.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse)
    {
        if (!allowInverse) return Contains(point);
        // For a negative width xMin is the larger edge, so the comparisons turn round while the
        // xMin edge stays the inclusive one: x 20 with width -10 accepts 10 < point.x <= 20.
        bool xOk = (m_Width < 0f && point.x <= xMin && point.x > xMax) || (m_Width >= 0f && point.x >= xMin && point.x < xMax);
        bool yOk = (m_Height < 0f && point.y <= yMin && point.y > yMax) || (m_Height >= 0f && point.y >= yMin && point.y < yMax);
        return xOk && yOk;
    }

    /// <summary>True when the interiors overlap (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other)
        => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public readonly bool Overlaps(Rect other, bool allowInverse)
    {
        Rect self = this;
        if (allowInverse)
        {
            // Both rectangles need ordering, because the plain overlap test assumes min <= max on
            // each. The work is done on copies, so the caller's values stay unchanged.
            self = OrderMinMax(self);
            other = OrderMinMax(other);
        }
        return self.Overlaps(other);
    }

    private static Rect OrderMinMax(Rect rect)
    {
        // t is needed because assigning xMin recomputes the width. For x 20 and width -10, xMin =
        // 10 leaves width 0, then xMax = 20 makes it 10.
        if (rect.xMin > rect.xMax) { float t = rect.xMin; rect.xMin = rect.xMax; rect.xMax = t; }
        if (rect.yMin > rect.yMax) { float t = rect.yMin; rect.yMin = rect.yMax; rect.yMax = t; }
        return rect;
    }

    /// <summary>
    /// Lerp clamps, so coordinates outside 0..1 land on an edge. With x 10 and width 20, 0.25 maps
    /// to 15.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates)
        => new(Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x), Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>
    /// The reverse of NormalizedToPoint for points inside the rectangle. Points outside clamp to 0
    /// or 1, and an axis of zero size gives 0.
    /// </summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point)
        => new(Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x), Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, without tolerance. float.Equals takes NaN as equal to NaN, so a rectangle
    /// holding NaN still equals itself; the == operator goes through here too.
    /// </summary>
    public readonly bool Equals(Rect other)
        => m_XMin.Equals(other.m_XMin) && m_YMin.Equals(other.m_YMin) && m_Width.Equals(other.m_Width) && m_Height.Equals(other.m_Height);

    public override readonly bool Equals(object obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(m_XMin, m_YMin, m_Width, m_Height);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F2";
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"(x:{x.ToString(format, formatProvider)}, y:{y.ToString(format, formatProvider)}, width:{width.ToString(format, formatProvider)}, height:{height.ToString(format, formatProvider)})";
    }
}

/// <summary>An integer rectangle from a corner and a size.</summary>
[Serializable]
public struct RectInt : IEquatable<RectInt>, IFormattable
{
    private int m_XMin, m_YMin, m_Width, m_Height;

    public RectInt(int xMin, int yMin, int width, int height)
    {
        m_XMin = xMin; m_YMin = yMin; m_Width = width; m_Height = height;
    }

    public RectInt(Vector2Int position, Vector2Int size)
    {
        m_XMin = position.x; m_YMin = position.y; m_Width = size.x; m_Height = size.y;
    }

    public int x { readonly get => m_XMin; set => m_XMin = value; }
    public int y { readonly get => m_YMin; set => m_YMin = value; }
    public int width { readonly get => m_Width; set => m_Width = value; }
    public int height { readonly get => m_Height; set => m_Height = value; }

    /// <summary>
    /// Dividing by 2f keeps the half: x 0 with width 3 gives 1.5.
    /// </summary>
    public readonly Vector2 center => new(x + m_Width / 2f, y + m_Height / 2f);

    public Vector2Int position
    {
        readonly get => new(m_XMin, m_YMin);
        set { m_XMin = value.x; m_YMin = value.y; }
    }

    public Vector2Int size
    {
        readonly get => new(m_Width, m_Height);
        set { m_Width = value.x; m_Height = value.y; }
    }

    /// <summary>The smaller corner, even for a negative size.</summary>
    public int xMin
    {
        readonly get => Math.Min(m_XMin, m_XMin + m_Width);
        // Reads the sorted right edge first, so this also turns a negative width positive when
        // value is below that edge: x 10 with width -4 spans 6..10, and setting xMin to 3 stores x
        // 3 and width 7.
        set { int oldMax = xMax; m_XMin = value; m_Width = oldMax - m_XMin; }
    }

    public int yMin
    {
        readonly get => Math.Min(m_YMin, m_YMin + m_Height);
        set { int oldMax = yMax; m_YMin = value; m_Height = oldMax - m_YMin; }
    }

    public int xMax
    {
        readonly get => Math.Max(m_XMin, m_XMin + m_Width);
        set => m_Width = value - m_XMin;
    }

    public int yMax
    {
        readonly get => Math.Max(m_YMin, m_YMin + m_Height);
        set => m_Height = value - m_YMin;
    }

    public Vector2Int min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.x; yMin = value.y; }
    }

    public Vector2Int max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.x; yMax = value.y; }
    }

    public void SetMinMax(Vector2Int minPosition, Vector2Int maxPosition)
    {
        // min must come first: it fixes the stored corner, and max then measures the size from it.
        // Going from 0..4 to -10..-5, this order ends with width 5, while the reverse would end
        // with width 10.
        min = minPosition;
        max = maxPosition;
    }

    public void ClampToBounds(RectInt bounds)
    {
        // The corner is clamped first because the size below is limited by the room left from the
        // new corner. Within 0..10, x 8 with width 5 becomes x 8 with width 2, and x -3 with width
        // 5 becomes x 0 with width still 5.
        position = new Vector2Int(
            Math.Max(Math.Min(bounds.xMax, position.x), bounds.xMin),
            Math.Max(Math.Min(bounds.yMax, position.y), bounds.yMin));
        size = new Vector2Int(
            Math.Min(bounds.xMax - position.x, size.x),
            Math.Min(bounds.yMax - position.y, size.y));
    }

    /// <summary>Inside when min &lt;= p &lt; max on both axes.</summary>
    public readonly bool Contains(Vector2Int position)
        => position.x >= xMin && position.y >= yMin && position.x < xMax && position.y < yMax;

    /// <summary>
    /// Strict comparisons leave out shared edges: 0..4 and 4..8 do not overlap. The edges come from
    /// the sorted properties, so negative sizes need no extra step.
    /// </summary>
    public readonly bool Overlaps(RectInt other)
        => other.xMin < xMax && other.xMax > xMin && other.yMin < yMax && other.yMax > yMin;

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public readonly bool Equals(RectInt other)
        => m_XMin == other.m_XMin && m_YMin == other.m_YMin && m_Width == other.m_Width && m_Height == other.m_Height;

    public override readonly bool Equals(object obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(m_XMin, m_YMin, m_Width, m_Height);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // No default format is set here, so a null format prints plain integers.
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"(x:{x.ToString(format, formatProvider)}, y:{y.ToString(format, formatProvider)}, width:{width.ToString(format, formatProvider)}, height:{height.ToString(format, formatProvider)})";
    }
}

/// <summary>Axis-aligned box from a centre and half-size (extents).</summary>
[Serializable]
public struct Bounds : IEquatable<Bounds>, IFormattable
{
    private Vector3 m_Center;
    private Vector3 m_Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        m_Center = center;
        m_Extents = size * 0.5f;
    }

    public Vector3 center { readonly get => m_Center; set => m_Center = value; }
    /// <summary>
    /// Setting size or extents resizes around a fixed centre, whereas setting min or max below
    /// moves one corner and keeps the opposite one.
    /// </summary>
    public Vector3 size { readonly get => m_Extents * 2f; set => m_Extents = value * 0.5f; }
    public Vector3 extents { readonly get => m_Extents; set => m_Extents = value; }
    public Vector3 min { readonly get => m_Center - m_Extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => m_Center + m_Extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The extents come first because the centre is built from them: min 2 and max 10 give
        // extents 4, then centre 6. The parameters hide the min and max properties here.
        m_Extents = (max - min) * 0.5f;
        m_Center = min + m_Extents;
    }

    /// <summary>Grows the box to include the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        // Two opposite corners are enough, since the box is axis-aligned. Growth starts from the
        // current box, so a default Bounds keeps the world origin inside the result.
        Encapsulate(bounds.center - bounds.extents);
        Encapsulate(bounds.center + bounds.extents);
    }

    /// <summary>Grows the size by amount on every axis (half on each side).</summary>
    public void Expand(float amount)
    {
        // Extents are half the size, so half the amount is added. A negative amount shrinks the
        // box, and one larger than the size makes min exceed max, after which Contains finds
        // nothing.
        amount *= 0.5f;
        m_Extents += new Vector3(amount, amount, amount);
    }

    public void Expand(Vector3 amount) => m_Extents += amount * 0.5f;

    /// <summary>True when the point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds bounds)
    {
        Vector3 aMin = min, aMax = max, bMin = bounds.min, bMax = bounds.max;
        return aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        // The axes are independent in an axis-aligned box, so clamping each one gives the nearest
        // point.
        return new Vector3(Mathf.Clamp(point.x, lo.x, hi.x), Mathf.Clamp(point.y, lo.y, hi.y), Mathf.Clamp(point.z, lo.z, hi.z));
    }

    /// <summary>
    /// 0 inside the box. Left squared to avoid a square root, so compare it with a squared radius:
    /// for a box from -1 to 1, the point (3, 0, 0) gives 4.
    /// </summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// Slab test. distance is how far along the ray it enters the box; 0 when the origin is inside.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        // tMin..tMax is the stretch of the ray inside the slabs checked so far; it starts as the
        // whole line and each axis can just narrow it.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], la = lo[axis], ha = hi[axis];
            // A ray parallel to this slab never crosses its faces, and dividing would blow up. It
            // misses if it starts outside the slab; otherwise the axis sets no limit.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < la || oa > ha) { distance = 0f; return false; }
                continue;
            }
            float inv = 1f / da;
            // For a box from -1 to 1 and a ray from (-5, 0, 0) along +x, these are 4 and 6; y and
            // z are parallel and inside, so the distance is 4.
            float t1 = (la - oa) * inv, t2 = (ha - oa) * inv;
            // A negative direction meets the high face first, so the pair is put in entry, exit
            // order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            // The ray leaves one slab before it enters another, so no point of it lies in all of
            // them.
            if (tMin > tMax) { distance = 0f; return false; }
        }
        // The slabs are tested on the full line, so a box wholly behind the origin is rejected
        // here.
        if (tMax < 0f) { distance = 0f; return false; }
        // An origin inside the box has its entry point behind it, hence a negative tMin that is
        // raised to 0.
        distance = MathF.Max(tMin, 0f);
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.m_Center == b.m_Center && a.m_Extents == b.m_Extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => m_Center.Equals(other.m_Center) && m_Extents.Equals(other.m_Extents);
    public override readonly bool Equals(object obj) => obj is Bounds b && Equals(b);
    /// <summary>
    /// The shift stops the two hashes cancelling to 0 when centre and extents are equal.
    /// </summary>
    public override readonly int GetHashCode() => m_Center.GetHashCode() ^ (m_Extents.GetHashCode() << 2);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
        => $"Center: {m_Center.ToString(format, formatProvider)}, Extents: {m_Extents.ToString(format, formatProvider)}";
}
