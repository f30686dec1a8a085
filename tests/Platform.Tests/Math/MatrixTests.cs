/*
 * Checks Matrix4x4 against results reached by another route: quaternion and vector arithmetic,
 * trigonometry, or coordinates known by hand. The TRS theory compares a composed matrix with the
 * same scale, turn and move done step by step, then multiplies it with its inverse. Other tests
 * fix the storage layout, the order of products and the projection conventions, where the view
 * looks along negative z and depth runs from -1 to 1. Results of arithmetic go through MathAssert,
 * while element access and the zero inverse are compared exactly.
 */
namespace NightCourier.Platform.Tests;

public class MatrixTests
{
    /// <summary>
    /// Position, Euler angles, scale and a sample point. The second row has uneven scale on a mixed
    /// rotation, which shows up a wrong order of steps; the third mirrors x and pitches to 270.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> TrsCases => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f), Vector3.one, new Vector3(0f, 0f, 1f) },
        { new Vector3(-5f, 0.5f, 10f), new Vector3(30f, 45f, 60f), new Vector3(2f, 3f, 0.5f), new Vector3(1f, -2f, 4f) },
        { Vector3.zero, new Vector3(270f, 10f, 0f), new Vector3(-1f, 1f, 1f), new Vector3(7f, 0f, -1f) },
    };

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TrsScalesThenRotatesThenMovesAndInverseMapsBack(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 p)
    {
        Quaternion rot = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(pos, rot, scale);

        Vector3 expected = pos + rot * Vector3.Scale(scale, p);
        MathAssert.Near(expected, m.MultiplyPoint3x4(p));
        MathAssert.Near(expected, m.MultiplyPoint(p));
        // MultiplyVector treats its input as a direction, so the position must not appear in the
        // result.
        MathAssert.Near(rot * Vector3.Scale(scale, p), m.MultiplyVector(p));
        // The w of 1 is what lets the translation column take effect.
        MathAssert.Near(expected, (Vector3)(Matrix4x4.Translate(pos) * Matrix4x4.Rotate(rot) * Matrix4x4.Scale(scale) * new Vector4(p.x, p.y, p.z, 1f)));

        Matrix4x4 inv = m.inverse;
        MathAssert.Near(p, inv.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        MathAssert.Near(Matrix4x4.identity, inv * m);
        MathAssert.Near(Matrix4x4.identity, m * inv);
        // A rotation has determinant 1 and a move adds nothing, so only the scales count: 2 * 3 *
        // 0.5 = 3 in the second case, and -1 in the mirrored one.
        MathAssert.Near(scale.x * scale.y * scale.z, m.determinant, 1e-3f);
    }

    [Fact]
    public void RotationAndScaleReadBackFromTrs()
    {
        Quaternion rot = Quaternion.Euler(20f, 130f, -15f);
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(4f, 5f, 6f), rot, new Vector3(2f, 3f, 4f));

        MathAssert.SameRotation(rot, m.rotation);
        MathAssert.Near(new Vector3(2f, 3f, 4f), m.lossyScale);
        MathAssert.Near(new Vector3(4f, 5f, 6f), m.GetPosition());
    }

    [Fact]
    public void SingularMatrixInvertsToZero()
    {
        // A y scale of 0 flattens space and makes the determinant 0, so no true inverse exists and
        // the zero matrix stands for that.
        Matrix4x4 flat = Matrix4x4.Scale(new Vector3(1f, 0f, 1f));
        Assert.Equal(Matrix4x4.zero, flat.inverse);
    }

    [Fact]
    public void ElementAccessIsRowColumnWithColumnMajorStorage()
    {
        Matrix4x4 m = default;
        m[1, 3] = 7f;     // row 1, column 3 is the y translation
        m[2, 0] = 5f;
        Assert.Equal(7f, m.m13);
        // The linear index is row + 4 * column: 1 + 4 * 3 = 13, and [2, 0] is 2.
        Assert.Equal(7f, m[13]);
        Assert.Equal(5f, m.m20);
        Assert.Equal(5f, m[2]);
        Assert.Equal(new Vector4(0f, 7f, 0f, 0f), m.GetColumn(3));
        Assert.Equal(new Vector4(0f, 0f, 0f, 7f), m.GetRow(1));
        Assert.Equal(7f, m.transpose.m31);

        m.SetColumn(0, new Vector4(1f, 2f, 3f, 4f));
        // The new column puts 2 in row 1 and leaves the 7 in column 3 alone.
        Assert.Equal(new Vector4(2f, 0f, 0f, 7f), m.GetRow(1));
        // Row 4 of column 0 would fold to linear index 4, a real element, so the row must be
        // checked by itself.
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
    }

    [Fact]
    public void ProductAppliesTheRightHandMatrixFirst()
    {
        Matrix4x4 move = Matrix4x4.Translate(new Vector3(10f, 0f, 0f));
        Matrix4x4 turn = Matrix4x4.Rotate(Quaternion.Euler(0f, 90f, 0f));
        // The turn takes forward to (1, 0, 0) and the move then adds 10. In the other order the
        // origin moves to (10, 0, 0) first and is then swung round to (0, 0, -10).
        MathAssert.Near(new Vector3(11f, 0f, 0f), (move * turn).MultiplyPoint(Vector3.forward));
        MathAssert.Near(new Vector3(0f, 0f, -10f), (turn * move).MultiplyPoint(Vector3.zero));
    }

    [Theory]
    [InlineData(60f, 1.5f, 0.3f, 1000f)]
    [InlineData(90f, 1f, 1f, 10f)]
    public void PerspectiveMapsNearAndFarPlanesToClipDepthMinusOneAndOne(float fov, float aspect, float near, float far)
    {
        Matrix4x4 p = Matrix4x4.Perspective(fov, aspect, near, far);
        // The z is read after MultiplyPoint has divided by w, without which the planes would not
        // land on -1 and 1.
        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(0f, 0f, -near)).z, 1e-3f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0f, 0f, -far)).z, 1e-3f);

        // A point on the top edge of the view at the near plane lands on y = 1.
        float top = near * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        // With 60 degrees and near 0.3, top is 0.3 * tan 30 = 0.173. The field of view is
        // vertical, so the right edge is that times the aspect, 0.26.
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0f, top, -near)).y, 1e-3f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(top * aspect, 0f, -near)).x, 1e-3f);
    }

    [Fact]
    public void OrthoMapsTheBoxOntoTheClipCube()
    {
        Matrix4x4 o = Matrix4x4.Ortho(-4f, 6f, -1f, 3f, 0.5f, 20f);
        // Near and far are distances along negative z, so the near corner sits at -0.5 and the far
        // one at -20.
        MathAssert.Near(new Vector3(-1f, -1f, -1f), o.MultiplyPoint(new Vector3(-4f, -1f, -0.5f)));
        MathAssert.Near(new Vector3(1f, 1f, 1f), o.MultiplyPoint(new Vector3(6f, 3f, -20f)));
    }

    [Fact]
    public void LookAtPlacesTheZAxisTowardsTheTarget()
    {
        Vector3 from = new(1f, 2f, 3f), to = new(4f, 2f, -1f);
        Matrix4x4 m = Matrix4x4.LookAt(from, to, Vector3.up);
        MathAssert.Near(from, m.MultiplyPoint(Vector3.zero));
        // The offset (3, 0, -4) has length 5, so forward must become (0.6, 0, -0.8).
        MathAssert.Near((to - from).normalized, m.MultiplyVector(Vector3.forward));
        // With the world's up as hint, the right axis stays level, meaning no roll.
        MathAssert.Near(0f, m.MultiplyVector(Vector3.right).y);
    }
}
