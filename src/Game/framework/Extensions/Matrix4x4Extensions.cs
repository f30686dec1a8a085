/*
 * Builds rotation, scale and translation matrices, reads those parts back, and converts matrices
 * to and from flat lists of sixteen floats. Vectors are treated as columns, so the rightmost
 * factor of a product acts first: Rotate turns about z, then x, then y, and only then applies m.
 * The axis builders take radians, while Rotate takes degrees and converts them before calling the
 * builders.
 */
namespace Korvel;

/// <summary>Building and reading 4×4 transformation matrices (translation in column 3).</summary>
public static class Matrix4x4Extensions
{
    private const float DegToRad = 0.017453292f;

    public static Matrix4x4 RotateX(float aAngleRad)
    {
        var m = Matrix4x4.identity;
        float cos = MathF.Cos(aAngleRad), sin = MathF.Sin(aAngleRad);
        // Column 1 becomes (0, cos, sin), so a positive angle turns y towards z: at π/2, (0, 1, 0)
        // lands on (0, 0, 1).
        m.m11 = cos; m.m21 = sin; m.m12 = -sin; m.m22 = cos;
        return m;
    }

    public static Matrix4x4 RotateY(float aAngleRad)
    {
        var m = Matrix4x4.identity;
        float cos = MathF.Cos(aAngleRad), sin = MathF.Sin(aAngleRad);
        // The minus sign sits below the diagonal, unlike in the x and z rotations, so that z turns
        // towards x.
        m.m00 = cos; m.m02 = sin; m.m20 = -sin; m.m22 = cos;
        return m;
    }

    public static Matrix4x4 RotateZ(float aAngleRad)
    {
        var m = Matrix4x4.identity;
        float cos = MathF.Cos(aAngleRad), sin = MathF.Sin(aAngleRad);
        m.m00 = cos; m.m10 = sin; m.m01 = -sin; m.m11 = cos;
        return m;
    }

    /// <summary>m × RotateY(y) × RotateX(x) × RotateZ(z), angles in degrees.</summary>
    public static Matrix4x4 Rotate(this Matrix4x4 m, Vector3 aEulerAngles)
        => m * RotateY(aEulerAngles.y * DegToRad) * RotateX(aEulerAngles.x * DegToRad) * RotateZ(aEulerAngles.z * DegToRad);

    /// <summary>
    /// GetScale reads column lengths, so signs don't survive the round trip: (-2, 1, 1) comes back
    /// as (2, 1, 1).
    /// </summary>
    public static Matrix4x4 Scale(Vector3 aScale)
    {
        var m = Matrix4x4.identity;
        m.m00 = aScale.x; m.m11 = aScale.y; m.m22 = aScale.z;
        return m;
    }

    /// <summary>m with its translation replaced.</summary>
    public static Matrix4x4 Translation(this Matrix4x4 m, Vector3 aPosition)
    {
        m.m03 = aPosition.x; m.m13 = aPosition.y; m.m23 = aPosition.z;
        return m;
    }

    /// <summary>
    /// Column 3 is taken without dividing by m33, which suits matrices whose bottom row is (0, 0,
    /// 0, 1).
    /// </summary>
    public static Vector3 GetPosition(this Matrix4x4 m) => new(m.m03, m.m13, m.m23);

    /// <summary>The rotation looking along column 2 with column 1 as up.</summary>
    public static Quaternion GetRotation(this Matrix4x4 m)
        => Quaternion.LookRotation(new Vector3(m.m02, m.m12, m.m22), new Vector3(m.m01, m.m11, m.m21));

    /// <summary>The lengths of columns 0, 1 and 2 (row 3 included).</summary>
    public static Vector3 GetScale(this Matrix4x4 m)
        => new(m.GetColumn(0).magnitude, m.GetColumn(1).magnitude, m.GetColumn(2).magnitude);

    /// <summary>
    /// An element-wise sum doesn't chain two transforms: for two affine matrices, m33 becomes 2.
    /// </summary>
    public static Matrix4x4 Add(this Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int i = 0; i < 16; i++) r[i] = a[i] + b[i];
        return r;
    }

    public static Matrix4x4 Subtract(this Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int i = 0; i < 16; i++) r[i] = a[i] - b[i];
        return r;
    }

    /// <summary>m[row, column] = values[column × 4 + row] for the first 16 values.</summary>
    public static Matrix4x4 FromArray(this IList<float> m)
    {
        var r = new Matrix4x4();
        for (int column = 0; column < 4; column++)
        {
            // Translation comes from indices 12 to 14; a list shorter than 16 throws.
            for (int row = 0; row < 4; row++) r[row, column] = m[column * 4 + row];
        }
        return r;
    }

    public static Matrix4x4 FromArray(this float[] m)
    {
        var r = new Matrix4x4();
        for (int column = 0; column < 4; column++)
        {
            for (int row = 0; row < 4; row++) r[row, column] = m[column * 4 + row];
        }
        return r;
    }

    /// <summary>The sixteen numbers, column by column.</summary>
    public static float[] MakeArray(this Matrix4x4 m)
    {
        var values = new float[16];
        for (int column = 0; column < 4; column++)
        {
            // Keeps the layout FromArray reads, so the two must change together.
            for (int row = 0; row < 4; row++) values[column * 4 + row] = m[row, column];
        }
        return values;
    }
}
