/*
 * Pins down the arithmetic, conversion and formatting rules of the float and integer vector types
 * with small hand-checked inputs. Each test stands alone and keeps no state between runs, except
 * that the formatting test swaps the thread's culture and puts it back. Assert.Equal is used where
 * a result must be exact, such as a clamp that lands on its target, and MathAssert.Near where
 * rounding is expected.
 */
using System.Globalization;

namespace NightCourier.Platform.Tests;

public class VectorTests
{
    [Fact]
    public void EqualityIsApproximateButEqualsIsExact()
    {
        // The two differ by 5e-6 in x, which a float near 1 can still hold, so == has to tolerate
        // it while Equals must not. The next check uses 2e-5, so the tolerance of == lies between
        // those two distances.
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(1f + 5e-6f, 2f, 3f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1f + 2e-5f, 2f, 3f));
        Assert.True(new Vector2(0f, 0f) == new Vector2(3e-6f, -3e-6f));
        // Each of the four components is off by about 1e-4, well beyond what == forgives.
        Assert.True(new Vector4(1f, 1f, 1f, 1f) != Vector4.one * 1.0001f);
    }

    [Fact]
    public void ToStringUsesTwoDecimalsAndIgnoresTheCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so a ToString that followed the current
            // culture would give "1,00" and fail here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(1.00, 2.50, -3.13)", new Vector3(1f, 2.5f, -3.126f).ToString());
            Assert.Equal("(0.50, 0.25)", new Vector2(0.5f, 0.25f).ToString());
            Assert.Equal("(1, -2, 3)", new Vector3Int(1, -2, 3).ToString());
            Assert.Equal("(1.000, 2.000, 3.000)", new Vector3(1f, 2f, 3f).ToString("F3"));
        }
        finally
        {
            // Runs even when an assertion throws; otherwise later code on this thread would format
            // numbers the German way.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ConversionsDropOrZeroTheExtraComponents()
    {
        // The declared types on the left trigger the implicit conversions under test; with var
        // there would be nothing to convert.
        Vector2 v2 = new Vector3(1f, 2f, 3f);
        Vector3 v3 = new Vector2(4f, 5f);
        Vector4 v4 = new Vector3(1f, 2f, 3f);
        Vector3 back = new Vector4(6f, 7f, 8f, 9f);
        Assert.Equal(new Vector2(1f, 2f), v2);
        Assert.Equal(new Vector3(4f, 5f, 0f), v3);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), v4);
        Assert.Equal(new Vector3(6f, 7f, 8f), back);
        Vector3 fromInt = new Vector3Int(1, 2, 3);
        Assert.Equal(new Vector3(1f, 2f, 3f), fromInt);
        Assert.Equal(new Vector3Int(1, 2, 0), (Vector3Int)new Vector2Int(1, 2));
    }

    /// <summary>
    /// In the third row the vectors are opposite, so their cross product is 0 and the sign must
    /// count as positive to give 180 rather than 0. The last row has a zero vector, which has no
    /// direction: the result must be 0, not the NaN that dividing by its length would produce.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 90f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f, 180f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    public void Vector2AnglesAreDegreesAndSignedCounterClockwise(float ax, float ay, float bx, float by, float angle, float signed)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        MathAssert.Near(angle, Vector2.Angle(a, b), 1e-3f);
        MathAssert.Near(signed, Vector2.SignedAngle(a, b), 1e-3f);
    }

    [Fact]
    public void Vector3SignedAngleFollowsTheAxis()
    {
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up));
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up));
        MathAssert.Near(0f, Vector3.Angle(Vector3.zero, Vector3.up));
    }

    [Fact]
    public void NormalizeProjectReflectAndClamp()
    {
        // A vector 1e-6 long counts as too short to have a direction, so the result is exactly
        // zero and not (1, 0, 0).
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0f, 0f).normalized);
        // The length is 13, from 9 + 16 + 144 = 169.
        MathAssert.Near(1f, new Vector3(3f, -4f, 12f).normalized.magnitude);
        var v = new Vector3(3f, 4f, 0f);
        // Normalize changes v in place, unlike the normalized property, which leaves its vector
        // alone; hence the local variable.
        v.Normalize();
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0f), v);

        // The length of the second vector must cancel out: dot 20 over squared length 100 gives
        // 0.2, and 0.2 times 10 is 2. ProjectOnPlane removes that same part and leaves (0, 5, -1).
        MathAssert.Near(new Vector3(2f, 0f, 0f), Vector3.Project(new Vector3(2f, 5f, -1f), new Vector3(10f, 0f, 0f)));
        MathAssert.Near(new Vector3(0f, 5f, -1f), Vector3.ProjectOnPlane(new Vector3(2f, 5f, -1f), new Vector3(3f, 0f, 0f)));
        // Projecting onto a zero vector would divide 0 by 0, so zero is the agreed answer.
        Assert.Equal(Vector3.zero, Vector3.Project(Vector3.one, Vector3.zero));
        MathAssert.Near(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
        MathAssert.Near(new Vector3(0f, 2f, 0f), Vector3.ClampMagnitude(new Vector3(0f, 10f, 0f), 2f));
        // A vector already within the limit comes back unchanged, which is why this check is
        // exact.
        Assert.Equal(new Vector3(0f, 1f, 0f), Vector3.ClampMagnitude(new Vector3(0f, 1f, 0f), 2f));
        MathAssert.Near(new Vector3(-3f, 6f, -3f), Vector3.Cross(new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)));
    }

    [Fact]
    public void MoveTowardsStopsAtTheTarget()
    {
        var target = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(3f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, target, 3f));
        // Only 1 unit is left and the step is 3, so the result must be the target itself and not x
        // = 12.
        Assert.Equal(target, Vector3.MoveTowards(new Vector3(9f, 0f, 0f), target, 3f));
        Assert.Equal(new Vector2(0f, 1f), Vector2.MoveTowards(Vector2.zero, new Vector2(0f, 5f), 1f));
    }

    [Fact]
    public void SmoothDampReachesTheTargetWithoutOvershoot()
    {
        Vector3 pos = Vector3.zero, vel = Vector3.zero, target = new(5f, 0f, -5f);
        // 300 steps of 1/60 s make 5 seconds, over sixteen times the smoothing time of 0.3, enough
        // to settle within 1e-3.
        for (int i = 0; i < 300; i++)
        {
            pos = Vector3.SmoothDamp(pos, target, ref vel, 0.3f, 100f, 1f / 60f);
            // x climbs to 5 and z falls to -5, so overshoot means above the target for one and
            // below it for the other.
            Assert.True(pos.x <= target.x + 1e-4f && pos.z >= target.z - 1e-4f, $"overshoot at step {i}: {pos}");
        }
        MathAssert.Near(target, pos, 1e-3f);

        // The speed limit holds.
        pos = Vector3.zero; vel = Vector3.zero;
        // With 1000 units to cover and a smoothing time of 0.1, the unlimited speed would be far
        // above 2, so the limit is what decides the velocity.
        pos = Vector3.SmoothDamp(pos, new Vector3(1000f, 0f, 0f), ref vel, 0.1f, 2f, 0.5f);
        Assert.True(vel.magnitude <= 2f + 1e-3f, $"velocity {vel}");
    }

    /// <summary>
    /// Rounding halves away from zero would turn 2.5 into 3, 0.5 into 1 and -2.5 into -3; these
    /// rows tell the two rules apart.
    /// </summary>
    [Theory]
    [InlineData(2.5f, -1.5f, 0.5f, 2, -2, 0)]
    [InlineData(3.5f, -2.5f, 1.49f, 4, -2, 1)]
    public void RoundToIntRoundsHalvesToEven(float x, float y, float z, int ex, int ey, int ez)
    {
        Assert.Equal(new Vector3Int(ex, ey, ez), Vector3Int.RoundToInt(new Vector3(x, y, z)));
        Assert.Equal(new Vector2Int(ex, ey), Vector2Int.RoundToInt(new Vector2(x, y)));
    }

    [Fact]
    public void FloorAndCeilToInt()
    {
        // The negative input separates floor from truncation: -1.1 floors to -2, while a plain
        // cast to int would give -1.
        Assert.Equal(new Vector3Int(-2, 1, 0), Vector3Int.FloorToInt(new Vector3(-1.1f, 1.9f, 0f)));
        Assert.Equal(new Vector3Int(-1, 2, 0), Vector3Int.CeilToInt(new Vector3(-1.1f, 1.9f, 0f)));
        Assert.Equal(new Vector2Int(-2, 1), Vector2Int.FloorToInt(new Vector2(-1.1f, 1.9f)));
    }

    [Fact]
    public void IndexerRejectsBadIndex()
    {
        var v = new Vector3(1f, 2f, 3f);
        v[2] = 9f;
        Assert.Equal(9f, v.z);
        // Assert.Throws wants exactly this exception type, one past the end as well as below zero.
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector2Int(1, 2)[-1]);
    }
}
