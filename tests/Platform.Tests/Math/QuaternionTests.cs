/*
 * Fixes the conventions of Quaternion: left-handed axes, Euler angles in degrees applied z, then
 * x, then y, and angles read back from 0 up to but not including 360. The theories take their
 * cases from the static tables beside them. Where several quaternions or Euler triples describe
 * one rotation, tests compare through MathAssert.SameRotation or by rotating a vector; raw angles
 * are compared only where the triple is unique. Further tests cover building from directions,
 * interpolation along the short way, and degenerate input such as zero vectors.
 */
namespace NightCourier.Platform.Tests;

public class QuaternionTests
{
    /// <summary>
    /// Pitch x stays below 90 or above 270, where the triple read back is the one put in. 89.5 and
    /// 271 come close to the poles without reaching them.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0f, 0f, 0f },
        { 10f, 20f, 30f },
        { 45f, 0f, 0f },
        { 0f, 270f, 0f },
        { 350f, 10f, 359f },
        { 300f, 200f, 100f },
        { 89.5f, 45f, 10f },
        { 271f, 123f, 321f },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;

        // Components are compared as plain numbers, so reading 360 where 0 went in would fail.
        MathAssert.Near(new Vector3(x, y, z), e, 0.02f);
        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.9999f);
    }

    /// <summary>
    /// A pitch of 120 is 30 past vertical, which equals 180 - 120 = 60 with yaw and roll both
    /// turned by 180.
    /// </summary>
    [Theory]
    [InlineData(-30f, -90f, -10f, 330f, 270f, 350f)]
    [InlineData(370f, 720f, -360f, 10f, 0f, 0f)]
    [InlineData(120f, 0f, 0f, 60f, 180f, 180f)] // pitch past vertical comes back as the equivalent triple
    public void EulerAnglesAreWrappedAndCanonical(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.Near(new Vector3(ex, ey, ez), e, 0.02f);
    }

    /// <summary>
    /// At a pitch of 90 or 270, yaw and roll turn about the same line and only their combination is
    /// fixed. The angles may come back split differently, so the rebuilt rotation is compared
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 30f, 40f)]
    [InlineData(90f, 0f, 77f)]
    public void EulerAtGimbalLockStillDescribesTheSameRotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        MathAssert.SameRotation(q, Quaternion.Euler(q.eulerAngles), 0.1f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // The rightmost factor acts first, so this product rolls, then pitches, then yaws.
        Quaternion composed = Quaternion.Euler(0f, 40f, 0f) * Quaternion.Euler(25f, 0f, 0f) * Quaternion.Euler(0f, 0f, 60f);
        MathAssert.SameRotation(composed, Quaternion.Euler(25f, 40f, 60f));
    }

    public static TheoryData<Vector3, Vector3, Vector3> AxisCases => new()
    {
        // Left-handed, y up, z forward.
        { new Vector3(0f, 90f, 0f), Vector3.forward, Vector3.right },
        { new Vector3(90f, 0f, 0f), Vector3.forward, Vector3.down },
        { new Vector3(0f, 0f, 90f), Vector3.right, Vector3.up },
        { new Vector3(0f, 180f, 0f), Vector3.forward, Vector3.back },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void RotatingVectorsFollowsTheLeftHandedConvention(Vector3 euler, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.Euler(euler) * input);
    }

    [Fact]
    public void SettingEulerAnglesChangesTheRotation()
    {
        Quaternion q = Quaternion.identity;
        q.eulerAngles = new Vector3(0f, 90f, 0f);
        MathAssert.Near(Vector3.right, q * Vector3.forward);
    }

    /// <summary>
    /// Up is only a hint and need not be perpendicular to forward. The fourth row looks almost
    /// straight down, and the last uses z as up.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0f, 0f, 1f), Vector3.up },
        { new Vector3(1f, 0f, 0f), Vector3.up },
        { new Vector3(-3f, 2f, -5f), Vector3.up },
        { new Vector3(0f, -1f, 0.2f), Vector3.up },
        { new Vector3(1f, 1f, 1f), new Vector3(0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationPointsForwardAndKeepsUpOnTheUpSide(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);

        MathAssert.Near(forward.normalized, q * Vector3.forward);
        Vector3 newUp = q * Vector3.up;
        // The resulting up must be square to forward, while the next check only asks that it lean
        // towards the hint.
        MathAssert.Near(0f, Vector3.Dot(newUp, forward.normalized));
        Assert.True(Vector3.Dot(newUp, up) > 0f, $"up {newUp} turned away from {up}");
        // The dot of a quaternion with itself is its squared length, so 1 means it is normalised.
        MathAssert.Near(1f, Quaternion.Dot(q, q));
    }

    [Fact]
    public void LookRotationEdgeCases()
    {
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        // Forward runs along the up hint, which leaves the roll undetermined, so only the
        // direction is checked.
        MathAssert.Near(Vector3.up, Quaternion.LookRotation(Vector3.up * 4f, Vector3.up) * Vector3.forward);
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right));
    }

    /// <summary>
    /// Opposite directions have no unique turning axis, so any half turn that lands on the target
    /// passes. The last row differs only in length and needs no turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.forward, Vector3.right },
        { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 1f) },
        { Vector3.up, Vector3.down },
        { Vector3.right, Vector3.left },
        { Vector3.forward, Vector3.forward * 5f },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotationTurnsOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);
        MathAssert.Near(to.normalized, (q * from).normalized);
        // The turn must be no larger than the angle between the directions, which rules out extra
        // twist about the target.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 0.05f);
    }

    [Fact]
    public void InverseUndoesAndAngleMeasures()
    {
        Quaternion q = Quaternion.Euler(12f, 250f, -40f);
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Inverse(q) * q);
        MathAssert.Near(new Vector3(1f, 2f, 3f), Quaternion.Inverse(q) * (q * new Vector3(1f, 2f, 3f)));
        MathAssert.Near(70f, Quaternion.Angle(Quaternion.Euler(0f, 10f, 0f), Quaternion.Euler(0f, 80f, 0f)), 0.01f);
        // Multiplying on the right by a 30 degree turn leaves q and the product 30 apart, whatever
        // q is. The axis here is not of unit length.
        MathAssert.Near(30f, Quaternion.Angle(q, q * Quaternion.AngleAxis(30f, new Vector3(1f, 1f, 0f))), 0.01f);
    }

    [Fact]
    public void SlerpLerpAndRotateTowardsTakeTheShortWay()
    {
        Quaternion a = Quaternion.Euler(0f, 10f, 0f);
        Quaternion b = Quaternion.Euler(0f, 350f, 0f);
        // Same rotation as b but with the opposite sign: still must go the short way.
        Quaternion bNeg = new(-b.x, -b.y, -b.z, -b.w);

        // From 10 to 350 the short way is -20, so halfway is 0; the long way would give 180.
        MathAssert.SameRotation(Quaternion.Euler(0f, 0f, 0f), Quaternion.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 0f, 0f), Quaternion.Slerp(a, bNeg, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 0f, 0f), Quaternion.Lerp(a, bNeg, 0.5f));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 7f)); // clamped

        // A step of 5 along the short way goes down from 10 to 5.
        MathAssert.SameRotation(Quaternion.Euler(0f, 5f, 0f), Quaternion.RotateTowards(a, b, 5f));
        // Only 20 degrees separate the two, so a limit of 90 must stop at b and not run past it.
        MathAssert.SameRotation(b, Quaternion.RotateTowards(a, b, 90f), 0.01f);
    }

    [Fact]
    public void EqualityIsApproximateAndAngleAxisIsNormalised()
    {
        Quaternion q = Quaternion.AngleAxis(45f, new Vector3(0f, 10f, 0f));
        MathAssert.Near(1f, Quaternion.Dot(q, q));
        // q.x is 0 for a turn about y, so the added 1e-8 is a real difference and not lost to
        // rounding.
        Assert.True(q == new Quaternion(q.x + 1e-8f, q.y, q.z, q.w));
        Assert.True(q != Quaternion.identity);
        // A zero axis cannot be normalised, so the angle of 30 is ignored.
        Assert.Equal(Quaternion.identity, Quaternion.AngleAxis(30f, Vector3.zero));

        q.ToAngleAxis(out float angle, out Vector3 axis);
        MathAssert.Near(45f, angle, 0.01f);
        MathAssert.Near(Vector3.up, axis);
    }
}
