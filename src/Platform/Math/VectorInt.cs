/*
 * Provides two- and three-component integer vectors as mutable value types, with component-wise
 * arithmetic, lengths, conversion from float vectors and text output. The two structs mirror each
 * other and convert by cast: going to three components sets z to 0, going to two drops z.
 * Operators and static helpers build new values, while Set, Clamp, the instance Scale and the
 * index setters change the instance in place, so calling them on a copy leaves the source as it
 * was.
 */
using System.Globalization;

namespace NightCourier.Platform;

/// <summary>2D vector of ints.</summary>
[Serializable]
public struct Vector2Int : IEquatable<Vector2Int>, IFormattable
{
    public int x;
    public int y;

    public Vector2Int(int x, int y) { this.x = x; this.y = y; }

    /// <summary>
    /// Index 0 is x and 1 is y; any other number, negatives included, throws on both read and
    /// write.
    /// </summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException($"Invalid Vector2Int index addressed: {index}!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException($"Invalid Vector2Int index addressed: {index}!");
            }
        }
    }

    public void Set(int newX, int newY) { x = newX; y = newY; }

    /// <summary>
    /// These properties build a fresh value on each read, so changing a returned vector can't alter
    /// the constant.
    /// </summary>
    public static Vector2Int zero => new(0, 0);
    public static Vector2Int one => new(1, 1);
    public static Vector2Int up => new(0, 1);
    public static Vector2Int down => new(0, -1);
    public static Vector2Int left => new(-1, 0);
    public static Vector2Int right => new(1, 0);

    /// <summary>
    /// The squares are added as int and only the sum becomes a float, so components from -32767 to
    /// 32767 stay in int range. (3, 4) gives the root of 9 + 16, which is 5.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Avoids the square root, which is enough for comparing lengths: (3, 4) gives 25. It has the
    /// same int range as magnitude.
    /// </summary>
    public readonly int sqrMagnitude => x * x + y * y;

    /// <summary>
    /// The differences are taken as int and then stored as floats, so the squaring is done in
    /// float, unlike in magnitude.
    /// </summary>
    public static float Distance(Vector2Int a, Vector2Int b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y));
    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y));
    public static Vector2Int Scale(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    public void Scale(Vector2Int scale) { x *= scale.x; y *= scale.y; }

    /// <summary>
    /// The lower bound is applied before the upper one, so max wins if the bounds are crossed: x =
    /// 5 with min 8 and max 3 becomes 8, then 3.
    /// </summary>
    public void Clamp(Vector2Int min, Vector2Int max)
    {
        x = Math.Max(min.x, x); x = Math.Min(max.x, x);
        y = Math.Max(min.y, y); y = Math.Min(max.y, y);
    }

    /// <summary>
    /// The three conversions differ only in the Mathf helper they apply to each component
    /// separately.
    /// </summary>
    public static Vector2Int FloorToInt(Vector2 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y));
    public static Vector2Int CeilToInt(Vector2 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y));
    public static Vector2Int RoundToInt(Vector2 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y));

    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);
    /// <summary>
    /// Explicit because it needs a chosen z: the result lies in the z = 0 plane.
    /// </summary>
    public static explicit operator Vector3Int(Vector2Int v) => new(v.x, v.y, 0);

    public static Vector2Int operator -(Vector2Int v) => new(-v.x, -v.y);
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    /// <summary>
    /// Multiplies component by component and is not a dot product: (2, 3) * (4, 5) is (8, 15).
    /// </summary>
    public static Vector2Int operator *(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    public static Vector2Int operator *(int a, Vector2Int b) => new(a * b.x, a * b.y);
    public static Vector2Int operator *(Vector2Int a, int b) => new(a.x * b, a.y * b);
    /// <summary>
    /// Integer division cuts toward zero, so (-3, 3) / 2 is (-1, 1), not the floored (-2, 1). A
    /// divisor of 0 throws DivideByZeroException.
    /// </summary>
    public static Vector2Int operator /(Vector2Int a, int b) => new(a.x / b, a.y / b);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    /// <summary>
    /// Null and boxed values of another type compare as unequal; a Vector3Int with the same x and y
    /// does too.
    /// </summary>
    public override readonly bool Equals(object obj) => obj is Vector2Int other && Equals(other);
    /// <summary>
    /// Shifting y by two bits keeps swapped components apart: (1, 2) hashes to 1 ^ 8 = 9 and (2, 1)
    /// to 2 ^ 4 = 6. Different vectors may still share a hash, as (4, 0) and (0, 1) both give 4, so
    /// Equals decides.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // Without a provider the invariant culture is used, so the text is the same whatever the
        // machine's regional settings.
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        // The format is applied to each component by itself: "D3" turns (1, 2) into "(001, 002)".
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)})";
    }
}

/// <summary>3D vector of ints.</summary>
[Serializable]
public struct Vector3Int : IEquatable<Vector3Int>, IFormattable
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y) { this.x = x; this.y = y; z = 0; }
    public Vector3Int(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }

    /// <summary>
    /// Index 0 is x, 1 is y and 2 is z; anything else throws.
    /// </summary>
    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"Invalid Vector3Int index addressed: {index}!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"Invalid Vector3Int index addressed: {index}!");
            }
        }
    }

    public void Set(int newX, int newY, int newZ) { x = newX; y = newY; z = newZ; }

    public static Vector3Int zero => new(0, 0, 0);
    public static Vector3Int one => new(1, 1, 1);
    public static Vector3Int up => new(0, 1, 0);
    public static Vector3Int down => new(0, -1, 0);
    public static Vector3Int left => new(-1, 0, 0);
    public static Vector3Int right => new(1, 0, 0);
    public static Vector3Int forward => new(0, 0, 1);
    public static Vector3Int back => new(0, 0, -1);

    /// <summary>
    /// As in the 2D struct the sum is formed in int. With three squares to add, components from
    /// -26754 to 26754 stay in range.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly int sqrMagnitude => x * x + y * y + z * z;

    /// <summary>
    /// Goes through subtraction and magnitude, so the squares of the differences are int here and
    /// magnitude's range applies to the differences.
    /// </summary>
    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).magnitude;
    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Min(a.z, b.z));
    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Max(a.z, b.z));
    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(Vector3Int scale) { x *= scale.x; y *= scale.y; z *= scale.z; }

    /// <summary>
    /// The inner Max applies the lower bound first, so max wins over a larger min, as in the 2D
    /// Clamp.
    /// </summary>
    public void Clamp(Vector3Int min, Vector3Int max)
    {
        x = Math.Min(max.x, Math.Max(min.x, x));
        y = Math.Min(max.y, Math.Max(min.y, y));
        z = Math.Min(max.z, Math.Max(min.z, z));
    }

    public static Vector3Int FloorToInt(Vector3 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y), Mathf.FloorToInt(v.z));
    public static Vector3Int CeilToInt(Vector3 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y), Mathf.CeilToInt(v.z));
    public static Vector3Int RoundToInt(Vector3 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y), Mathf.RoundToInt(v.z));

    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);
    /// <summary>
    /// Loses z, so a round trip doesn't restore it: (1, 2, 3) becomes (1, 2) and then (1, 2, 0).
    /// </summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public static Vector3Int operator -(Vector3Int v) => new(-v.x, -v.y, -v.z);
    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3Int operator *(int a, Vector3Int b) => new(a * b.x, a * b.y, a * b.z);
    public static Vector3Int operator *(Vector3Int a, int b) => new(a.x * b, a.y * b, a.z * b);
    /// <summary>
    /// Cuts each quotient toward zero and throws on a divisor of 0, like the 2D operator.
    /// </summary>
    public static Vector3Int operator /(Vector3Int a, int b) => new(a.x / b, a.y / b, a.z / b);
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3Int a, Vector3Int b) => !(a == b);

    public readonly bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object obj) => obj is Vector3Int other && Equals(other);
    /// <summary>
    /// HashCode.Combine is seeded per process, so the result must not be stored or compared between
    /// runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // Falls back to the invariant culture, so output matches the 2D struct's style on any
        // machine.
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)})";
    }
}
