/*
 * Builds, combines, inverts and applies 4x4 transforms that move, turn, scale or project points.
 * TRS fills its columns from Rotate, and LookAt is TRS fed by Quaternion.LookRotation. Reading
 * goes the other way: rotation and lossyScale take the upper 3x3 block apart, and rotation hands
 * its axes to Quaternion.FromBasis. SetRow, SetColumn and inverse reach elements through the
 * indexers, so they depend on the single-index numbering. The sixteen fields are the only state,
 * and since this is a mutable struct, a setter called on a copy leaves the source unchanged.
 */
using System.Globalization;

namespace NightCourier.Platform;

/// <summary>
/// 4x4 float matrix. Field mRC is row R, column C; storage (and the single-index indexer) is
/// column-major. Points are column vectors: M * p, so in A * B the B transform acts first.
/// </summary>
[Serializable]
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Each declaration line is one column. Structs are laid out in declaration order by default,
    /// so reordering these fields would change the memory image without any error here.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// Takes columns, not rows: for a transform, column0 to column2 are the images of the x, y and
    /// z axes and column3 is the translation.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// Both accessors map to the single-index indexer, so the numbering is kept in one place.
    /// Element [1, 3] becomes 1 + 3 * 4 = 13, which is m13.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[Index(row, column)];
        set => this[Index(row, column)] = value;
    }

    private static int Index(int row, int column)
    {
        // The cast to uint turns a negative number into a huge one, so one comparison rejects both
        // ends. Both parts need the check before they are combined: row 4, column 0 would
        // otherwise give 4 and silently address m01.
        if ((uint)row > 3 || (uint)column > 3) throw new IndexOutOfRangeException("Invalid matrix index!");
        return row + column * 4;
    }

    /// <summary>Column-major element access: index = row + column * 4.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        // Must mirror the getter case for case, since inverse reads through one and writes through
        // the other.
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    /// <summary>
    /// Here m33 is 0 as well, so this is not a usable transform. The inverse returns it to signal
    /// failure.
    /// </summary>
    public static Matrix4x4 zero => default;

    /// <summary>
    /// Builds a new value on each read, so Translate and Ortho can start from it and overwrite
    /// fields without affecting anyone else.
    /// </summary>
    public static Matrix4x4 identity => new()
    {
        m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f,
    };

    /// <summary>
    /// Equals and GetHashCode read the matrix through this method, one column at a time.
    /// </summary>
    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Invalid column index!"),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Invalid row index!"),
    };

    public void SetColumn(int index, Vector4 column)
    {
        // Checked up front so that a bad index is reported as a column index, before the element
        // indexer would throw its more general message.
        if ((uint)index > 3) throw new IndexOutOfRangeException("Invalid column index!");
        this[0, index] = column.x; this[1, index] = column.y; this[2, index] = column.z; this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        // Same early check as in SetColumn. The four writes below land four apart in storage,
        // because a row crosses all the columns.
        if ((uint)index > 3) throw new IndexOutOfRangeException("Invalid row index!");
        this[index, 0] = row.x; this[index, 1] = row.y; this[index, 2] = row.z; this[index, 3] = row.w;
    }

    /// <summary>
    /// Reads the translation column as it stands, without dividing by m33, so it suits affine
    /// matrices such as those from TRS.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Uses the exact comparison, so a product that should cancel out, such as a matrix times its
    /// inverse, can report false through rounding alone.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    // ---- building -------------------------------------------------------------------------

    public static Matrix4x4 Translate(Vector3 v)
    {
        // Starting from identity leaves the upper 3x3 block neutral, so directions passed to
        // MultiplyVector are unaffected.
        var m = identity;
        m.m03 = v.x; m.m13 = v.y; m.m23 = v.z;
        return m;
    }

    /// <summary>
    /// m33 has to be set by hand because new() starts from all zeros; with 0 there, a transformed
    /// point would lose its w of 1.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v) => new() { m00 = v.x, m11 = v.y, m22 = v.z, m33 = 1f };

    /// <summary>
    /// Expands a quaternion into its three rotated axes, one per column. It expects unit length and
    /// does not normalise; any other length would distort the result. For 90 degrees about y, q is
    /// (0, 0.7071, 0, 0.7071), so yy and wy are both 1 and the z column becomes (1, 0, 0): forward
    /// turns to the right.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        // Doubling first lets each product below carry the factor 2 of the standard formula.
        // Quaternion's operator for rotating a point uses the same terms, so the two must stay in
        // step.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = 1f - (yy + zz), m10 = xy + wz, m20 = xz - wy,
            m01 = xy - wz, m11 = 1f - (xx + zz), m21 = yz + wx,
            m02 = xz + wy, m12 = yz - wx, m22 = 1f - (xx + yy),
            m33 = 1f,
        };
    }

    /// <summary>Translation * rotation * scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // Scaling whole columns of the rotation equals multiplying by a scale matrix on the right,
        // and writing the last column equals multiplying by a translation on the left. This saves
        // two full matrix products, and the bottom row stays (0, 0, 0, 1) from Rotate.
        var m = Rotate(q);
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x; m.m13 = pos.y; m.m23 = pos.z;
        return m;
    }

    /// <summary>
    /// Replaces all sixteen fields, so nothing of the earlier value survives, including a
    /// projective bottom row.
    /// </summary>
    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Perspective projection (clip z in -1..1, camera looking down -z). fov is vertical, degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Half the vertical angle sets the zoom: at 90 degrees the tangent of 45 is 1, so cot is
        // 1. Dividing by aspect below shrinks x for a wide view.
        float cot = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Negative when zFar exceeds zNear; equal planes would make the divisions below infinite.
        // With near 1 and far 3 it is -2, giving m22 = -2 and m23 = -3. A point at z = -1 then
        // gets clip z -1 and w 1, hence -1, while z = -3 gets 3 and w 3, hence 1. The w comes from
        // m32 = -1, with m33 left at 0.
        float depth = zNear - zFar;
        return new Matrix4x4
        {
            m00 = cot / aspect,
            m11 = cot,
            m22 = (zFar + zNear) / depth,
            m23 = 2f * zFar * zNear / depth,
            m32 = -1f,
        };
    }

    /// <summary>Orthographic projection (clip z in -1..1, camera looking down -z).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Each axis is scaled to a span of 2 and then shifted to be centred on 0. With left 0 and
        // right 10, m00 is 0.2 and m03 is -1, so x = 0 maps to -1 and x = 10 to 1. The two bounds
        // of each pair must differ, or the division is by zero. The bottom row stays that of
        // identity, so w remains 1.
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Object-to-world transform of something at from whose z axis faces to.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
        => TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    // ---- reading --------------------------------------------------------------------------

    /// <summary>Rotation part, with any scale divided out.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Only the y and z columns are read. The x column may be mirrored, and a mirrored
            // basis has no quaternion.
            Vector3 f = new Vector3(m02, m12, m22).normalized;
            Vector3 u = new Vector3(m01, m11, m21).normalized;
            // A normalised vector has squared length near 1, or 0 if it had no direction, so 0.5
            // separates the two. An axis scaled to zero therefore gives identity.
            if (f.sqrMagnitude < 0.5f || u.sqrMagnitude < 0.5f) return Quaternion.identity;
            // Rebuilding x from y and z makes a proper, unmirrored basis, and recomputing y
            // removes any shear between the two. z keeps its direction exactly.
            Vector3 r = Vector3.Cross(u, f).normalized;
            u = Vector3.Cross(f, r);
            return Quaternion.FromBasis(r, u, f);
        }
    }

    /// <summary>Scale along each axis (lengths of the basis columns; negative when mirrored on x).</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            float sx = new Vector3(m00, m10, m20).magnitude;
            float sy = new Vector3(m01, m11, m21).magnitude;
            float sz = new Vector3(m02, m12, m22).magnitude;
            // The sign of the upper 3x3 determinant shows whether an odd number of axes is
            // mirrored, but not which. The sign is put on x to match the rotation getter, which
            // ignores the x column. An unrotated scale of (1, -2, 1) reads back as (-1, 2, 1) with
            // a half turn about z, which together rebuild the same matrix. A scale of (-1, -1, 1)
            // reads as (1, 1, 1) with that same half turn.
            float det3 = m00 * (m11 * m22 - m21 * m12) - m01 * (m10 * m22 - m20 * m12) + m02 * (m10 * m21 - m20 * m11);
            if (det3 < 0f) sx = -sx;
            return new Vector3(sx, sy, sz);
        }
    }

    /// <summary>
    /// Expands along the top row, using 2x2 determinants taken from the bottom two rows. In each
    /// local name the first two digits are the columns and the last two the rows, so a1323 covers
    /// columns 1 and 3 of rows 2 and 3. The work is in double because nearly equal products are
    /// subtracted.
    /// </summary>
    public readonly float determinant
    {
        get
        {
            double a2323 = (double)m22 * m33 - (double)m23 * m32;
            double a1323 = (double)m21 * m33 - (double)m23 * m31;
            double a1223 = (double)m21 * m32 - (double)m22 * m31;
            double a0323 = (double)m20 * m33 - (double)m23 * m30;
            double a0223 = (double)m20 * m32 - (double)m22 * m30;
            double a0123 = (double)m20 * m31 - (double)m21 * m30;
            return (float)(m00 * (m11 * a2323 - m12 * a1323 + m13 * a1223)
                - m01 * (m10 * a2323 - m12 * a0323 + m13 * a0223)
                + m02 * (m10 * a1323 - m11 * a0323 + m13 * a0123)
                - m03 * (m10 * a1223 - m11 * a0223 + m12 * a0123));
        }
    }

    /// <summary>
    /// In the initialiser the left-hand names are fields of the new matrix and the right-hand ones
    /// fields of this matrix, so no element is overwritten before it is read. For a pure rotation
    /// this equals the inverse.
    /// </summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;

    /// <summary>The inverse; the zero matrix when this one cannot be inverted.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // The elements are copied to double so that the long sums of products below lose less
            // to cancellation. Both buffers are on the stack, so nothing is allocated on the heap.
            Span<double> a = stackalloc double[16];
            Span<double> inv = stackalloc double[16];
            for (int i = 0; i < 16; i++) a[i] = this[i];

            // These sixteen sums form the adjugate: signed 3x3 determinants, already transposed,
            // in the same column-major numbering as the source. Dividing them by the determinant
            // gives the inverse.
            inv[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
            inv[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
            inv[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
            inv[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
            inv[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
            inv[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
            inv[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
            inv[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
            inv[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
            inv[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
            inv[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
            inv[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
            inv[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
            inv[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
            inv[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
            inv[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];

            // Column 0 of the matrix times row 0 of the adjugate gives the determinant, so no
            // separate expansion is needed. For a uniform scale of 2, inv[0] is 2 * 2 * 1 = 4 and
            // the determinant is 8, so element 0 becomes 0.5.
            double det = a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
            // Only an exact zero or NaN counts as not invertible. A nearly singular matrix passes
            // and yields very large elements, so callers should not read a non-zero result as
            // proof of a well-behaved matrix.
            if (det == 0.0 || double.IsNaN(det)) return zero;
            double invDet = 1.0 / det;
            // The compiler requires the struct to be fully assigned before its indexer setter can
            // be called, hence the default.
            Matrix4x4 r = default;
            for (int i = 0; i < 16; i++) r[i] = (float)(inv[i] * invDet);
            return r;
        }
    }

    /// <summary>
    /// Static form of the property, with the same zero-matrix result on failure.
    /// </summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;

    /// <summary>Transforms a point with the full matrix, including the perspective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // With w at 0 the point has no finite position, so the undivided sums are returned instead
        // of infinities. An affine matrix gives w = 1, and the result then equals that of
        // MultiplyPoint3x4.
        if (w == 0f) return new Vector3(x, y, z);
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by an affine matrix (the bottom row is ignored).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Element mRC of the result is row R of a times column C of b. The order of operands matters:
    /// Translate * Scale moves by the full offset, while Scale * Translate scales the offset too.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Keeps w in the result and does no divide, unlike MultiplyPoint. An input w of 1 picks up the
    /// translation column; 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Exact element comparison.</summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 other)
        => GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1))
        && GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Covers the same four columns as Equals. The shifts make the order of columns count, so
    /// swapping two of them usually changes the hash. Changing a matrix while it serves as a
    /// dictionary key makes the entry unreachable.
    /// </summary>
    public override readonly int GetHashCode()
        => GetColumn(0).GetHashCode() ^ (GetColumn(1).GetHashCode() << 2) ^ (GetColumn(2).GetHashCode() >> 2) ^ (GetColumn(3).GetHashCode() >> 1);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F5";
        // Without a provider the invariant culture is used, so the decimal sign does not depend on
        // the machine's settings. A provider passed by the caller takes precedence.
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        string F(float v) => v.ToString(format, formatProvider);
        // Prints row by row, as matrices are written on paper, not in storage order. Values are
        // separated by tabs and each row ends in a newline, including the last.
        return $"{F(m00)}\t{F(m01)}\t{F(m02)}\t{F(m03)}\n{F(m10)}\t{F(m11)}\t{F(m12)}\t{F(m13)}\n{F(m20)}\t{F(m21)}\t{F(m22)}\t{F(m23)}\n{F(m30)}\t{F(m31)}\t{F(m32)}\t{F(m33)}\n";
    }
}
