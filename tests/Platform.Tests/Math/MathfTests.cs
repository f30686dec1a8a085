/*
 * Pins down the scalar helpers of Mathf against hand-worked values, mostly at the edges: halves,
 * zero, equal ends, wrap points and inputs that overshoot. Angles and wrapped values are compared
 * through MathAssert.Near, while results that must come out exact use Assert.Equal. Two tests
 * iterate instead, running SmoothDamp until it rests and sampling PerlinNoise along a line. The
 * tests share no state.
 */
namespace NightCourier.Platform.Tests;

public class MathfTests
{
    /// <summary>
    /// A half goes to the even neighbour, so 1.5 and 2.5 both give 2 and -3.5 gives -4; 2.51 is no
    /// half and goes to the nearest, 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(2.51f, 3)]
    [InlineData(-0.4f, 0)]
    public void RoundGoesToEvenOnHalves(float f, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(f));
        // The int widens to float here, and a result of -0 for -0.4 still equals 0.
        Assert.Equal(expected, Mathf.Round(f));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void SignOfZeroIsOne(float f, float expected) => Assert.Equal(expected, Mathf.Sign(f));

    /// <summary>
    /// The result is never negative: -10 in 360 becomes 350. The length itself is excluded, so 5,
    /// exactly two lengths of 2.5, gives 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(5f, 2.5f, 0f)]
    public void RepeatWrapsIntoRange(float t, float length, float expected) => MathAssert.Near(expected, Mathf.Repeat(t, length));

    /// <summary>
    /// The wave repeats after twice the length: 7.5 with length 3 is 1.5 into the second period,
    /// and 4 has turned back by 1 from 3 to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(2f, 3f, 2f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(7.5f, 3f, 1.5f)]
    public void PingPongBounces(float t, float length, float expected) => MathAssert.Near(expected, Mathf.PingPong(t, length));

    /// <summary>
    /// Full turns drop out first, so 0 to 540 leaves 180. An exact half turn comes out as +180, not
    /// -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngleIsTheShortSignedDifference(float a, float b, float expected) => MathAssert.Near(expected, Mathf.DeltaAngle(a, b));

    [Fact]
    public void AngleHelpersGoTheShortWay()
    {
        // The short way from 350 to 10 is +20, so halfway is 360, which Repeat folds to 0.
        MathAssert.Near(0f, Mathf.Repeat(Mathf.LerpAngle(350f, 10f, 0.5f), 360f));
        MathAssert.Near(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f));
        // Only 20 degrees remain, less than the step of 50, so the target comes back as given: 10,
        // not 370.
        MathAssert.Near(10f, Mathf.MoveTowardsAngle(350f, 10f, 50f));
    }

    /// <summary>
    /// Closest picks the nearer power, so 5 goes to 4 and 7 to 8; 3 is as near to 2 as to 4 and
    /// goes up.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, 0)]
    [InlineData(1, true, 1, 1)]
    [InlineData(3, false, 4, 4)]
    [InlineData(5, false, 8, 4)]
    [InlineData(7, false, 8, 8)]
    [InlineData(64, true, 64, 64)]
    [InlineData(100, false, 128, 128)]
    [InlineData(-4, false, 0, 0)]
    public void PowersOfTwo(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        // The -4 row reaches this call as 0, while ClosestPowerOfTwo below gets the negative value
        // itself.
        Assert.Equal(next, Mathf.NextPowerOfTwo(Math.Max(0, value)));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void LerpsAndClamps()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        // Equal ends leave a zero span to divide by, and the required answer is 0 rather than NaN.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        Assert.Equal(1f, Mathf.InverseLerp(10f, 20f, 30f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 3f));
        Assert.Equal(-1f, Mathf.Min(3f, -1f, 2f));
        Assert.Equal(0f, Mathf.Max(Array.Empty<float>()));
        Assert.Equal(3, Mathf.Clamp(7, -1, 3));
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 3f));
    }

    [Fact]
    public void ApproximatelyIsRelative()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        // A gap of about 0.05 passes because the tolerance grows with the values; near 1, a gap of
        // 0.0001 already fails.
        Assert.True(Mathf.Approximately(100000f, 100000.05f));
        Assert.False(Mathf.Approximately(1f, 1.0001f));
        Assert.True(Mathf.Approximately(0f, 0f));
    }

    [Fact]
    public void SmoothDampSettlesOnTheTarget()
    {
        float x = 0f, v = 0f;
        for (int i = 0; i < 200; i++)
        {
            // v carries the speed from step to step. The 200 steps of 0.02 add up to 4, twenty
            // times the smooth time of 0.2.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.2f, Mathf.Infinity, 0.02f);
            Assert.True(x <= 10f + 1e-4f, $"overshoot {x}");
        }
        MathAssert.Near(10f, x, 1e-3f);
    }

    [Fact]
    public void PerlinNoiseIsSmoothBoundedAndRepeatable()
    {
        float min = 1f, max = 0f;
        for (int i = 0; i < 4000; i++)
        {
            float x = i * 0.173f - 300f, y = i * 0.0371f + 11f;
            float n = Mathf.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
            Assert.True(MathF.Abs(n - Mathf.PerlinNoise(x + 0.001f, y)) < 0.01f, "noise should be continuous");
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        // Spread out, not stuck at a constant.
        Assert.True(max - min > 0.5f, $"range {min}..{max}");
        Assert.Equal(0.5f, Mathf.PerlinNoise(float.NaN, 1f));
    }

    [Fact]
    public void GammaConversionsRoundTrip()
    {
        // 0.002 and 0.04 lie on the straight part of the sRGB curve near black, and 0.2 and above
        // on its power part, so both branches are inverted.
        foreach (float f in new[] { 0f, 0.002f, 0.04f, 0.2f, 0.5f, 1f })
            MathAssert.Near(f, Mathf.LinearToGammaSpace(Mathf.GammaToLinearSpace(f)), 1e-4f);
        MathAssert.Near(0.2140f, Mathf.GammaToLinearSpace(0.5f), 1e-3f);
    }
}
