/*
 * Holds the four-component float maths, treating w like the other three components in lengths,
 * products and comparisons. Lengths all go through Dot, and Distance and == build on subtraction,
 * so a change to those basics reaches most of the type. Static functions and operators return new
 * values, while Set, Normalize(), the one-argument Scale and the indexer's setter write to the
 * instance. The implicit conversions to and from the smaller vectors fill missing components with
 * 0 and drop surplus ones.
 */
using System.Globalization;

namespace NightCourier.Platform;

/// <summary>4D vector of floats. Mutable value type; == compares approximately.</summary>
[Serializable]
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>
    /// Shared by Normalize, as the longest length still treated as zero, and by ==, as its distance
    /// limit.
    /// </summary>
    public const float kEpsilon = 0.00001f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    /// <summary>
    /// The shorter constructors set the remaining components to 0, so w is 0 here, not 1.
    /// </summary>
    public Vector4(float x, float y, float z) { this.x = x; this.y = y; this.z = z; w = 0f; }
    public Vector4(float x, float y) { this.x = x; this.y = y; z = 0f; w = 0f; }

    /// <summary>
    /// Indices 0 to 3 map to x, y, z, w; anything else throws.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Vector4 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector4 index!");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    public static Vector4 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector4 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// w counts towards the length: (0, 0, 0, 2) has magnitude 2.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(Dot(this, this));
    public readonly float sqrMagnitude => Dot(this, this);
    public readonly Vector4 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Vector4 Normalize(Vector4 a)
    {
        float mag = a.magnitude;
        // Lengths up to 1e-5, and NaN ones, give zero instead of dividing.
        return mag > kEpsilon ? a / mag : zero;
    }

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    /// <summary>
    /// Includes the difference in w, so two vectors with equal x, y and z can still be apart.
    /// </summary>
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;
    public static float Magnitude(Vector4 a) => a.magnitude;
    public static float SqrMagnitude(Vector4 a) => a.sqrMagnitude;

    /// <summary>
    /// Clamping t keeps the result between a and b; use LerpUnclamped to go past either end.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 d = target - current;
        float sqDist = d.sqrMagnitude;
        // The zero test protects the division by the square root below, and the sign test stops a
        // negative step from counting as arrival once squared.
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta)) return target;
        // Division comes first, making d a unit vector that is then scaled. From zero to (0, 0, 0,
        // 4) with a step of 1: 4 / 4 * 1 puts w at 1.
        return current + d / MathF.Sqrt(sqDist) * maxDistanceDelta;
    }

    public static Vector4 Project(Vector4 a, Vector4 b)
    {
        float sq = Dot(b, b);
        if (sq < Mathf.Epsilon) return zero;
        // b need not have length 1, because the division by its squared length cancels its scale.
        return b * (Dot(a, b) / sq);
    }

    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public void Scale(Vector4 scale) { x *= scale.x; y *= scale.y; z *= scale.z; w *= scale.w; }

    /// <summary>
    /// Each component is chosen separately, so the result may mix both inputs.
    /// </summary>
    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>
    /// The limit is on the squared distance over all four components, so a difference in w alone
    /// can make vectors unequal. Any NaN difference gives false.
    /// </summary>
    public static bool operator ==(Vector4 lhs, Vector4 rhs) => (lhs - rhs).sqrMagnitude < kEpsilon * kEpsilon;
    public static bool operator !=(Vector4 lhs, Vector4 rhs) => !(lhs == rhs);

    /// <summary>
    /// w becomes 0, which homogeneous transforms read as a direction; for a position, set w to 1
    /// explicitly.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// w is discarded, not divided by: (2, 4, 6, 2) becomes (2, 4, 6).
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>
    /// Exact per component, unlike ==, and NaN equals NaN, which lets such a value be found again
    /// as a key.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object obj) => obj is Vector4 other && Equals(other);
    /// <summary>
    /// Different shifts per component make their order matter, so swapped values usually hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // Defaults match the smaller vectors: two decimals and invariant culture when nothing is
        // given.
        if (string.IsNullOrEmpty(format)) format = "F2";
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }
}
