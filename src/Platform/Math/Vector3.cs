/*
 * Holds the 3D float maths, and the damped spring that Vector2 also uses through the implicit
 * conversions declared here. Static functions and operators return new values; Set, Normalize(),
 * the one-argument Scale and the indexer's setter change the vector in place. Angle, Project,
 * ProjectOnPlane and Normalize check for a zero or tiny length before dividing and fall back to a
 * fixed result. SmoothDamp keeps no state of its own: the caller owns currentVelocity and must
 * pass the same variable back on each step for the motion to stay smooth.
 */
using System.Globalization;

namespace NightCourier.Platform;

/// <summary>3D vector of floats. Mutable value type; == compares approximately.</summary>
[Serializable]
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>
    /// The length limit in Normalize and the distance limit in ==; changing it alters both.
    /// </summary>
    public const float kEpsilon = 0.00001f;
    /// <summary>
    /// Lower limit for the product of the two lengths in Angle, far below kEpsilon, so short
    /// vectors that Normalize would zero can still have an angle.
    /// </summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>
    /// Leaves the vector in the z = 0 plane, as the conversion from Vector2 does.
    /// </summary>
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }

    /// <summary>
    /// These constants are built on each read, so changing a returned copy cannot affect later
    /// readers.
    /// </summary>
    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized => Normalize(this);

    /// <summary>
    /// A struct method may replace its whole value, so both forms share the static version's zero
    /// rule.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>Unit vector in the same direction; zero for (nearly) zero vectors.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        // A NaN length fails this comparison as well and yields zero.
        return mag > kEpsilon ? value / mag : zero;
    }

    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them flips its sign, which
    /// SignedAngle relies on. right with up gives (0, 0, 1), which is forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Extrapolates for t outside 0 to 1. At t = 1 rounding can leave the result a hair away from
    /// b.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x, dy = target.y - current.y, dz = target.z - current.z;
        float sqDist = dx * dx + dy * dy + dz * dz;
        // Arrival is decided on squares, and target is returned unchanged, so repeated steps end
        // exactly on it. A negative step skips that test and moves away; equal points return here
        // before the division by dist.
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sqDist);
        return new Vector3(current.x + dx / dist * maxDistanceDelta, current.y + dy / dist * maxDistanceDelta, current.z + dz / dist * maxDistanceDelta);
    }

    /// <summary>Unsigned angle in degrees between the two directions (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt) return 0f;
        // Keeps rounding from handing Acos a value just outside -1 to 1, which would give NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle from -> to in degrees, positive when clockwise looking along axis (left-handed).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        // The axis only picks the sign; the size is the full angle between the vectors, not one
        // measured around the axis. right to up is +90 about forward and -90 about back.
        float sign = Mathf.Sign(Dot(axis, Cross(from, to)));
        return unsigned * sign;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // Vectors within the limit come back untouched, without a square root. An infinite
        // maxLength never passes this test, so it means no limit.
        if (sq > maxLength * maxLength)
        {
            float mag = MathF.Sqrt(sq);
            return new Vector3(vector.x / mag * maxLength, vector.y / mag * maxLength, vector.z / mag * maxLength);
        }
        return vector;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqrMag = Dot(onNormal, onNormal);
        // A zero onNormal has no direction to project on, so the answer is zero.
        if (sqrMag < Mathf.Epsilon) return zero;
        float dot = Dot(vector, onNormal);
        return onNormal * (dot / sqrMag);
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sqrMag = Dot(planeNormal, planeNormal);
        // With no usable normal there is no plane, so nothing is removed from vector.
        if (sqrMag < Mathf.Epsilon) return vector;
        float dot = Dot(vector, planeNormal);
        // Removes the part along the normal, which may have any length: (1, 2, 3) with normal (0,
        // 2, 0) has ratio 4 / 4 = 1 and gives (1, 0, 3).
        return vector - planeNormal * (dot / sqrMag);
    }

    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
    {
        // Correct mirroring depends on inNormal having length 1; a longer one stretches the
        // result, since the normal enters twice.
        float factor = -2f * Dot(inNormal, inDirection);
        return new Vector3(factor * inNormal.x + inDirection.x, factor * inNormal.y + inDirection.y, factor * inNormal.z + inDirection.z);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(Vector3 scale) { x *= scale.x; y *= scale.y; z *= scale.z; }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>
    /// Takes the step length from Mathf.CurrentDeltaTime and sets no speed limit; pass deltaTime
    /// explicitly when stepping on another clock.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Mathf.CurrentDeltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Mathf.CurrentDeltaTime);

    /// <summary>Critically damped spring towards target, with the speed limited to maxSpeed.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 change = current - target;
        Vector3 originalTo = target;
        // The speed limit works by shortening the gap the spring sees. With a gap of 10, maxSpeed
        // 4 and smoothTime 1, change is cut to length 4.
        float maxChange = maxSpeed * smoothTime;
        change = ClampMagnitude(change, maxChange);
        // Moves the working target to match the shortened gap; originalTo keeps the real one for
        // the overshoot test.
        target = current - change;

        // temp must be computed from the old velocity before the next line overwrites it. From 0
        // to 10 at rest, with smoothTime 1 and deltaTime 0.5: omega is 2, temp is -10, the new
        // velocity about 7.37 and output about 2.63.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Stop at the target instead of passing it.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            // output now equals the target, so the velocity becomes zero; the deltaTime test
            // avoids 0 / 0, which would store NaN in the caller's velocity.
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : zero;
        }
        return output;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>True when the vectors are within about 1e-5 of each other.</summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs)
    {
        // Being a tolerance, this is not transitive: a == b and b == c do not ensure a == c.
        float dx = lhs.x - rhs.x, dy = lhs.y - rhs.y, dz = lhs.z - rhs.z;
        return dx * dx + dy * dy + dz * dz < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    /// <summary>
    /// Drops z silently, so a Vector3 passed where a Vector2 is expected compiles without a cast.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>Exact component comparison (unlike ==).</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    /// <summary>
    /// A boxed Vector2 is not equal here, because a type pattern ignores the implicit conversions.
    /// </summary>
    public override readonly bool Equals(object obj) => obj is Vector3 other && Equals(other);
    /// <summary>
    /// Built from the same exact components as Equals, so equal vectors share a hash; vectors that
    /// are merely == may not.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // An empty format counts as none and means two decimals; a null provider means invariant
        // culture, so the decimal separator is a point.
        if (string.IsNullOrEmpty(format)) format = "F2";
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)})";
    }
}
