/*
 * Creates, combines, blends and reads rotations held as four floats. Builders from directions end
 * in FromBasis or FromToRotation, the latter using AngleAxis for a half turn, while Slerp, Lerp
 * and RotateTowards work through the unclamped blends. Angles are degrees at the public surface
 * and half angles in radians inside. Unit length is an assumption, not something the fields
 * enforce: the constructor, indexer and Set store what they are given, and Normalize restores it.
 * A quaternion and its negation mean the same rotation, which Angle and the blends allow for but
 * the == operator does not.
 */
using System.Globalization;

namespace NightCourier.Platform;

/// <summary>
/// Rotation as a unit quaternion. Left-handed like the rest of the engine: y up, z forward;
/// Euler angles are degrees applied z first, then x, then y.
/// </summary>
[Serializable]
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>
    /// Tolerance on the dot product, not on an angle. A dot of 0.999999 corresponds to rotations
    /// about 0.16 degrees apart.
    /// </summary>
    public const float kEpsilon = 0.000001f;

    /// <summary>
    /// For a unit quaternion, x, y and z are the axis times the sine of half the angle, and w is
    /// the cosine of half the angle. A default value is all zeros, which is not a rotation;
    /// Normalize turns it into identity.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index!");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    // ---- Euler angles ---------------------------------------------------------------------

    public static Quaternion Euler(float x, float y, float z)
    {
        // Dividing by 360 instead of 180 converts degrees straight to half angles in radians: 90
        // becomes pi / 4. With only y at 90, the result is (0, 0.7071, 0, 0.7071).
        double hx = x * (Math.PI / 360.0), hy = y * (Math.PI / 360.0), hz = z * (Math.PI / 360.0);
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);
        // Y * X * Z: the z rotation acts first, the y rotation last.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            double qx = x, qy = y, qz = z, qw = w;
            // The squared length feeds the factor s, so a quaternion that is not unit length still
            // gives correct angles. One with almost no length has no rotation to read and gives
            // zero angles.
            double n = qx * qx + qy * qy + qz * qz + qw * qw;
            if (n < 1e-20) return Vector3.zero;
            double s = 2.0 / n;
            // These are elements of the rotation matrix for Y * X * Z. There m12 is minus the sine
            // of x, m02 and m22 are the sine and cosine of y times the cosine of x, and m10 and
            // m11 are the same for z.
            double m12 = s * (qy * qz - qw * qx);
            double m02 = s * (qx * qz + qw * qy);
            double m22 = 1.0 - s * (qx * qx + qy * qy);
            double m10 = s * (qx * qy + qw * qz);
            double m11 = 1.0 - s * (qx * qx + qz * qz);
            double m20 = s * (qx * qz - qw * qy);
            double m00 = 1.0 - s * (qy * qy + qz * qz);

            // Rounding can push the value slightly past 1, where Asin would return NaN.
            double sinX = Math.Clamp(-m12, -1.0, 1.0);
            double ex, ey, ez;
            // In each Atan2 the shared cosine of x cancels out, as long as it is not close to
            // zero. The limit is reached about 0.03 degrees from vertical. Asin only covers -90 to
            // 90, so angles may read back differently from how they were set: Euler(100, 0, 0)
            // returns (80, 180, 180), which is the same rotation.
            if (Math.Abs(sinX) < 0.9999999)
            {
                ex = Math.Asin(sinX);
                ey = Math.Atan2(m02, m22);
                ez = Math.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: y and z turn about the same axis, keep it all in y.
                ex = sinX > 0 ? Math.PI / 2 : -Math.PI / 2;
                // With z fixed at 0, the first column of the matrix is (cos y, 0, -sin y), so y
                // can be read from it even though the usual elements have vanished.
                ey = Math.Atan2(-m20, m00);
                ez = 0.0;
            }
            const double toDeg = 180.0 / Math.PI;
            return new Vector3(WrapDegrees(ex * toDeg), WrapDegrees(ey * toDeg), WrapDegrees(ez * toDeg));
        }
        set => this = Euler(value);
    }

    private static float WrapDegrees(double a)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 on the
        // next line.
        double r = a % 360.0;
        if (r < 0) r += 360.0;
        float f = (float)r;
        // A tiny negative angle such as -0.000000001 becomes just under 360 in double but rounds
        // to 360 as a float. Returning 0 keeps the upper bound exclusive.
        return f >= 360f ? 0f : f;
    }

    // ---- construction ---------------------------------------------------------------------

    /// <summary>Rotation of angle degrees about axis (normalised here; zero axis gives identity).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float mag = axis.magnitude;
        if (mag < Vector3.kEpsilon) return identity;
        double half = angle * (Math.PI / 360.0);
        // Dividing the sine by the axis length normalises the axis in the same step, so callers
        // may pass one of any usable length.
        double s = Math.Sin(half) / mag;
        return new Quaternion((float)(axis.x * s), (float)(axis.y * s), (float)(axis.z * s), (float)Math.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        // Negating all four parts keeps the rotation but brings w to 0 or above, which limits the
        // angle to 0..180. A turn of 270 degrees about up is reported as 90 about down.
        if (q.w < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        // s is the sine of half the angle. Near zero the axis is undefined and dividing would
        // magnify noise, so a fixed unit axis is returned.
        axis = s < 0.0001f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>
    /// Rotation whose z axis points along forward and whose y axis is as close to up as possible.
    /// A zero forward gives identity; a forward parallel to up turns forward onto it the shortest way.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        // The normalised vector has squared length near 1 or 0, so 0.5 tells a real direction from
        // none.
        if (f.sqrMagnitude < 0.5f) return identity;
        Vector3 r = Vector3.Cross(upwards, f);
        float rMag = r.magnitude;
        // The cross product also vanishes when upwards is zero, so that case takes the same route.
        // Since upwards is not normalised, its length counts towards this threshold.
        if (rMag < 1e-6f) return FromToRotation(Vector3.forward, f);
        r /= rMag;
        // f and r are perpendicular unit vectors, so their cross product already has unit length.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Rotation taking the unit axes to the given orthonormal columns.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m10 = r.y, m20 = r.z;
        float m01 = u.x, m11 = u.y, m21 = u.z;
        float m02 = f.x, m12 = f.y, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch computes the component it can get most reliably from a square root and
        // divides by s to find the others. For an orthonormal basis s is four times that component
        // and at least 2, so the divisions are stable. A half turn about y has a trace of -1 and
        // m11 as the largest diagonal element; s is then 4, and the result is (0, 1, 0, 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        // Removes rounding error and the effect of columns that are only nearly orthonormal.
        return Normalize(q);
    }

    /// <summary>Shortest rotation turning fromDirection onto toDirection.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized, b = toDirection.normalized;
        if (a.sqrMagnitude < 0.5f || b.sqrMagnitude < 0.5f) return identity;
        float d = Vector3.Dot(a, b);
        // Directions within about 0.08 degrees of each other count as equal.
        if (d >= 1f - 1e-6f) return identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite directions: half a turn about any axis perpendicular to a.
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            // If a lies along x, the first cross product is zero, so up is used instead. The axis
            // need not be unit length, because AngleAxis normalises it.
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has the sine of the full angle as its length and 1 + d adds one to the
        // cosine; normalising that pair gives the half-angle form without trigonometry. From right
        // to up it is (0, 0, 1, 1), which becomes 90 degrees about z. For opposite directions all
        // four parts would vanish, hence the branch above.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);
    public void SetLookRotation(Vector3 view) => this = LookRotation(view);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    // ---- algebra --------------------------------------------------------------------------

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// Flips the axis and divides by the squared length, which makes this a true inverse for other
    /// lengths too: (0, 0, 0, 2) gives (0, 0, 0, 0.5). A zero quaternion gives identity instead of
    /// a division by zero.
    /// </summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        float n = Dot(rotation, rotation);
        if (n < float.Epsilon) return identity;
        float inv = 1f / n;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        // Too short to hold a direction, so it counts as no rotation. This is how an all-zero
        // default becomes usable.
        if (mag < Mathf.Epsilon) return identity;
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    /// <summary>
    /// Changes this instance, while the normalized property returns a new value and leaves it
    /// alone.
    /// </summary>
    public void Normalize() => this = Normalize(this);
    public readonly Quaternion normalized => Normalize(this);

    /// <summary>
    /// Compares the signed value. Angle passes an absolute dot and so ignores sign; the == operator
    /// passes it raw, so q and -q compare as different.
    /// </summary>
    private static bool IsEqualUsingDot(float dot) => dot > 1f - kEpsilon;

    /// <summary>Angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, and the cap at 1 keeps Acos from
        // returning NaN after rounding. The dot is the cosine of half the angle, hence the
        // doubling below: 0.7071 gives 45, so 90 degrees.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return IsEqualUsingDot(dot) ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Blends at constant angular speed. Values of t outside 0..1 continue past either end, which
    /// RotateTowards relies on for negative steps.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        double dot = (double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z + (double)a.w * b.w;
        double bx = b.x, by = b.y, bz = b.z, bw = b.w;
        // A negative dot means the blend would go the long way round. Negating b keeps its
        // rotation and picks the shorter arc.
        if (dot < 0) { dot = -dot; bx = -bx; by = -by; bz = -bz; bw = -bw; }
        double wa, wb;
        // Close together, the sine in the divisor approaches zero, so plain linear weights are
        // used. The limit is roughly 3.6 degrees of rotation, where the two formulas barely
        // differ.
        if (dot > 0.9995)
        {
            wa = 1.0 - t;
            wb = t;
        }
        else
        {
            double theta = Math.Acos(Math.Min(dot, 1.0));
            double sin = Math.Sin(theta);
            // For rotations 90 degrees apart theta is 45 degrees, so at t = 0.5 both weights are
            // 0.3827 / 0.7071, about 0.541.
            wa = Math.Sin((1.0 - t) * theta) / sin;
            wb = Math.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(
            (float)(a.x * wa + bx * wb), (float)(a.y * wa + by * wb),
            (float)(a.z * wa + bz * wb), (float)(a.w * wa + bw * wb)));
    }

    /// <summary>Normalised linear blend along the shorter way; cheaper than Slerp.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Same sign flip as in SlerpUnclamped. At t = 1 the result may therefore be the negation
        // of b, which is the same rotation but fails ==.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(
            a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t,
            a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta degrees (negative turns away).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Angle reports exactly 0 for nearly equal rotations, so this both snaps to the target and
        // avoids dividing by zero.
        if (angle == 0f) return to;
        // Turns the step into a fraction of the whole angle: 30 degrees out of 90 is t = 1/3. The
        // cap prevents overshoot, and a negative step gives a negative t.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// The right operand acts first, matching the matrix product. The result is not renormalised,
    /// so a rotation accumulated over many products should be passed through Normalize.
    /// </summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>Rotates the point by the rotation.</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // Works out the same nine elements as Matrix4x4.Rotate and applies them directly. It
        // expects a unit quaternion; other lengths distort the point.
        float x2 = rotation.x * 2f, y2 = rotation.y * 2f, z2 = rotation.z * 2f;
        float xx = rotation.x * x2, yy = rotation.y * y2, zz = rotation.z * z2;
        float xy = rotation.x * y2, xz = rotation.x * z2, yz = rotation.y * z2;
        float wx = rotation.w * x2, wy = rotation.w * y2, wz = rotation.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
            (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
            (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
    }

    /// <summary>True when both describe (nearly) the same rotation with the same sign.</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => IsEqualUsingDot(Dot(lhs, rhs));
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    /// <summary>
    /// Exact comparison of the four parts, stricter than ==, which has a tolerance. Generic
    /// collections use this one, and float.Equals also treats NaN as equal to NaN.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object obj) => obj is Quaternion other && Equals(other);
    /// <summary>
    /// Agrees with Equals, not with ==: two rotations that == accepts as the same can have
    /// different hashes.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F5";
        // Falls back to the invariant culture, so the decimal sign cannot be a comma that would
        // blur with the separators between the parts.
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }
}
