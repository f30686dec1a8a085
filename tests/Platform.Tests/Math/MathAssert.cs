/*
 * Compares floats, vectors, matrices and rotations within a tolerance for the math tests, and puts
 * the expected and actual values in the failure message. A check passes only when the error is at
 * most the tolerance, so a NaN result fails.
 */
namespace NightCourier.Platform.Tests;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tol = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected} but got {actual} (tolerance {tol})");

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).magnitude <= tol, $"expected {expected:F5} but got {actual:F5}");

    public static void Near(Vector2 expected, Vector2 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).magnitude <= tol, $"expected {expected:F5} but got {actual:F5}");

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolDegrees = 0.05f)
    {
        // Rounding can lift the dot of two unit quaternions just above 1, where Acos gives NaN, so
        // it is capped first.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(expected.normalized, actual.normalized)));
        float angle = 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
        Assert.True(angle <= tolDegrees, $"rotations differ by {angle} degrees: expected {expected} got {actual}");
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tol = 1e-4f)
    {
        // The single index runs down the columns: element 6 is row 2, column 1.
        for (int i = 0; i < 16; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tol, $"element {i % 4},{i / 4}: expected {expected[i]} got {actual[i]}\n{actual}");
    }
}
