/*
 * Holds the game's 2D float maths as a small value type. The static functions and operators work
 * on copies and return a new vector, while Set, the indexer's setter, Normalize() and the
 * one-argument Scale change the vector they are called on. Angle, Project and the normalising code
 * test for a zero or tiny length before they divide by it, so they return a defined result instead
 * of NaN. SmoothDamp has no maths of its own: it converts to Vector3, runs the spring there and
 * converts back. Equality comes in two kinds, a tolerant == and an exact Equals, and the hash code
 * agrees only with Equals.
 */
using System.Globalization;

namespace NightCourier.Platform;

/// <summary>2D vector of floats. Mutable value type; == compares approximately.</summary>
[Serializable]
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>
    /// Serves two limits: Normalize zeroes a vector of this length or shorter, and == accepts two
    /// vectors closer than this distance.
    /// </summary>
    public const float kEpsilon = 0.00001f;
    /// <summary>
    /// Angle compares this with the product of both lengths, so two vectors of length 1e-8 (product
    /// 1e-16) count as having no direction.
    /// </summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    /// <summary>
    /// Index 0 is x and 1 is y; any other index, negative ones included, throws in both getter and
    /// setter.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index!");
            }
        }
    }

    public void Set(float newX, float newY) { x = newX; y = newY; }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    /// <summary>Same as up: a 2D vector's "forward" is its y axis.</summary>
    public static Vector2 forward => new(0f, 1f);
    public static Vector2 back => new(0f, -1f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// The squares overflow to infinity once a component passes about 1.8e19.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Saves the square root, which is why length tests such as ClampMagnitude compare squares.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vector2 normalized
    {
        get
        {
            // The getter is readonly and Normalize() writes to its instance, so the work is done
            // on a copy.
            var v = this;
            v.Normalize();
            return v;
        }
    }

    public void Normalize()
    {
        float mag = magnitude;
        // (3, 4) has length 5 and becomes (0.6, 0.8). A NaN length fails the comparison too, so
        // such a vector ends up as zero.
        if (mag > kEpsilon) { x /= mag; y /= mag; }
        else { x = 0f; y = 0f; }
    }

    public static Vector2 Normalize(Vector2 v) => v.normalized;

    public static float SqrMagnitude(Vector2 v) => v.sqrMagnitude;

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    /// <summary>The z of the 3D cross product of (a, 0) and (b, 0).</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    /// <summary>
    /// A quarter turn counter-clockwise with y up: (1, 0) gives (0, 1). The length is unchanged.
    /// </summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    public static float Distance(Vector2 a, Vector2 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// t is not limited here, so t = 2 from (0, 0) to (1, 0) gives (2, 0).
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x, dy = target.y - current.y;
        float sqDist = dx * dx + dy * dy;
        // The zero test prevents a division by zero below. The sign test is needed because
        // squaring would hide a negative step, which instead falls through and moves away from
        // target. Returning target itself makes arrival exact.
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sqDist);
        // From (0, 0) to (3, 4) with a step of 2: dist is 5, giving (1.2, 1.6).
        return new Vector2(current.x + dx / dist * maxDistanceDelta, current.y + dy / dist * maxDistanceDelta);
    }

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt) return 0f;
        // Rounding can push the ratio slightly past 1 or -1, where Acos would return NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle from -> to in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float unsigned = Angle(from, to);
        // Same expression as Cross: (1, 0) to (0, 1) gives 1, hence +90; swapping the arguments
        // gives -90.
        float sign = Mathf.Sign(from.x * to.y - from.y * to.x);
        return unsigned * sign;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // The strict test against a square also means mag cannot be zero below. (3, 4) limited to
        // 2.5 becomes (1.5, 2).
        if (sq > maxLength * maxLength)
        {
            float mag = MathF.Sqrt(sq);
            return new Vector2(vector.x / mag * maxLength, vector.y / mag * maxLength);
        }
        return vector;
    }

    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        float sqrMag = Dot(onNormal, onNormal);
        if (sqrMag < Mathf.Epsilon) return zero;
        // Dividing by the squared length lets onNormal have any length: (3, 4) onto (2, 0) is 6 /
        // 4 = 1.5 times (2, 0), so (3, 0).
        return onNormal * (Dot(vector, onNormal) / sqrMag);
    }

    public static Vector2 ProjectOnPlane(Vector2 vector, Vector2 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>
    /// inNormal must have length 1, as it is not normalised here. (1, -1) off (0, 1) gives (1, 1),
    /// but off (0, 2) it gives (1, 7).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        float factor = -2f * Dot(inNormal, inDirection);
        return new Vector2(factor * inNormal.x + inDirection.x, factor * inNormal.y + inDirection.y);
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public void Scale(Vector2 scale) { x *= scale.x; y *= scale.y; }

    /// <summary>
    /// Works per component, so the result can be neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Mathf.CurrentDeltaTime);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Mathf.CurrentDeltaTime);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A ref argument must match its type exactly, so the velocity goes through a Vector3 local
        // and is written back afterwards. With every z at 0, the third axis stays out of the
        // result.
        Vector3 v = currentVelocity;
        Vector3 r = Vector3.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, deltaTime);
        currentVelocity = v;
        return r;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Dividing by a zero component does not throw; it gives infinity or NaN, as float division
    /// does.
    /// </summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    public static bool operator ==(Vector2 lhs, Vector2 rhs)
    {
        // Compares the squared distance with 1e-10. A NaN difference makes this false, and
        // subtracting equal infinities gives NaN, so positiveInfinity does not == itself; Equals
        // handles that case.
        float dx = lhs.x - rhs.x, dy = lhs.y - rhs.y;
        return dx * dx + dy * dy < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    /// <summary>
    /// Exact, with NaN equal to NaN. Vectors 1e-6 apart can be == yet remain different dictionary
    /// keys.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object obj) => obj is Vector2 other && Equals(other);
    /// <summary>
    /// The shift makes the order of components count; a plain XOR would give (1, 2) and (2, 1) the
    /// same hash.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // With no format or provider, (1.5, -2) prints as "(1.50, -2.00)" whatever the machine's
        // culture.
        if (string.IsNullOrEmpty(format)) format = "F2";
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)})";
    }
}
