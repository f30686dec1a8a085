/*
 * Collects scalar helpers for clamping, interpolation, angles, damped motion, powers of two,
 * colour curves and noise. The methods build on each other: Clamp01 limits Lerp, InverseLerp and
 * SmoothStep, Repeat does the wrapping for PingPong and the angle methods, and SmoothDampAngle
 * unwraps its target before handing over to SmoothDamp. SmoothDamp keeps no state of its own; the
 * caller holds the velocity and passes the same variable by reference on each step. The
 * permutation table behind PerlinNoise is filled once when the type is initialised and is then
 * just read.
 */
using System.Runtime.CompilerServices;

namespace NightCourier.Platform;

/// <summary>Float maths helpers used all over the engine and the game.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive float (a denormal).</summary>
    public static readonly float Epsilon = float.Epsilon;

    /// <summary>The overloads without a deltaTime argument step by the current frame's delta time.</summary>
    internal static float CurrentDeltaTime => Time.deltaTime;

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Abs(float f) => MathF.Abs(f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Abs(int value) => value < 0 ? -value : value;

    /// <summary>
    /// Comparisons with NaN are false, so b is returned when either argument is NaN: Min(NaN, 1) is
    /// 1 but Min(1, NaN) is NaN. The two-argument float Max behaves alike.
    /// </summary>
    public static float Min(float a, float b) => a < b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>Smallest of the values; 0 for none.</summary>
    public static float Min(params float[] values)
    {
        if (values == null || values.Length == 0) return 0f;
        float m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    public static int Min(params int[] values)
    {
        if (values == null || values.Length == 0) return 0;
        int m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    /// <summary>Largest of the values; 0 for none.</summary>
    public static float Max(params float[] values)
    {
        if (values == null || values.Length == 0) return 0f;
        float m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    public static int Max(params int[] values)
    {
        if (values == null || values.Length == 0) return 0;
        int m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    /// <summary>
    /// Expects min &lt;= max. NaN fails both tests and passes through unchanged.
    /// </summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) value = min;
        else if (value > max) value = max;
        return value;
    }

    public static int Clamp(int value, int min, int max)
    {
        if (value < min) value = min;
        else if (value > max) value = max;
        return value;
    }

    public static float Clamp01(float value) => value < 0f ? 0f : (value > 1f ? 1f : value);

    /// <summary>
    /// t is limited to 0..1, so the result does not go beyond a or b; use LerpUnclamped to
    /// extrapolate.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value)
    {
        // The check avoids dividing by zero. a may be larger than b: for a 20, b 10 and value 17,
        // -3 / -10 gives 0.3.
        if (a != b) return Clamp01((value - a) / (b - a));
        return 0f;
    }

    /// <summary>Lerp between two angles in degrees along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        // From 350 to 10, Repeat(-340, 360) gives 20, so halfway is 360. The result is not wrapped
        // back into 0..360.
        float delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Snapping to the target when it is within reach prevents overshoot. A negative maxDelta
        // moves away from the target instead.
        if (Abs(target - current) <= maxDelta) return target;
        return current + Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        // Within reach, the caller's own target value is returned, not the unwrapped one. From 350
        // to 10 with maxDelta 30 the result is 10; with maxDelta 5 the target becomes 370 and the
        // result 355.
        if (-maxDelta < delta && delta < maxDelta) return target;
        target = current + delta;
        return MoveTowards(current, target, maxDelta);
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // Repeat brings the difference into one positive turn and the next step makes a long way
        // round negative: from 10 to 350 it is 340, then -20.
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Bounces t back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        // One full bounce is twice the length. For t 7 and length 3, Repeat gives 1 and the result
        // is 3 - |1 - 3| = 1.
        t = Repeat(t, length * 2f);
        return length - Abs(t - length);
    }

    /// <summary>Hermite interpolation between from and to, with t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic 3t² - 2t³ has zero slope at both ends, so motion eases in and out: t 0.25
        // becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, Infinity, CurrentDeltaTime);

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, CurrentDeltaTime);

    /// <summary>Critically damped spring towards target; never overshoots.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Keeps a zero or negative smoothTime from breaking the division below.
        smoothTime = Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A polynomial approximation of e^-x, cheaper than the real exponential and stable for
        // large steps.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;

        float maxChange = maxSpeed * smoothTime;
        // Limits the distance treated as remaining, which caps the speed. target is then moved to
        // match, so originalTo is kept for the overshoot test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;

        // With current 0, target 10, no velocity, smoothTime 1, no speed limit and deltaTime 0.1,
        // omega is 2, exp about 0.819 and temp -2; the velocity becomes about 3.28 and the output
        // about 0.17.
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        // Both sides agree when the output has passed the real target in the direction of travel.
        // It is then pinned to the target and the velocity drops to 0, so the spring does not
        // swing back.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : 0f;
        }
        return output;
    }

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Places the target within half a turn of current, so the spring takes the short way. The
        // result may therefore lie outside 0..360.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime)
        => SmoothDampAngle(current, target, ref currentVelocity, smoothTime, Infinity, CurrentDeltaTime);

    /// <summary>True when the two floats are equal within a small relative tolerance.</summary>
    public static bool Approximately(float a, float b)
        => Abs(b - a) < Max(0.000001f * Max(Abs(a), Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float power) => MathF.Exp(power);
    public static float Log(float f) => MathF.Log(f);
    public static float Log(float f, float p) => MathF.Log(f, p);
    public static float Log10(float f) => MathF.Log10(f);

    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    /// <summary>Rounds to the nearest whole number; halves go to the even neighbour.</summary>
    public static float Round(float f) => MathF.Round(f);
    /// <summary>
    /// Floors towards negative infinity, unlike a plain cast: -1.5 gives -2, not -1.
    /// </summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>Rounds to the nearest int; halves go to the even neighbour (2.5 gives 2).</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Tan(float f) => MathF.Tan(f);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    /// <summary>
    /// A power of two has a single set bit, and value - 1 clears it: 8 &amp; 7 is 0, while 6 &amp;
    /// 5 is 4.
    /// </summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>The smallest power of two not below value (0 for 0).</summary>
    public static int NextPowerOfTwo(int value)
    {
        // Subtracting first lets an exact power map to itself. The shifts then copy the top bit
        // into all lower ones: 5 becomes 4, fills to 7 and returns 8. Values up to 2^30 have a
        // result that fits an int.
        value -= 1;
        value |= value >> 16;
        value |= value >> 8;
        value |= value >> 4;
        value |= value >> 2;
        value |= value >> 1;
        return value + 1;
    }

    /// <summary>The power of two nearest to value; a tie goes to the larger one.</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 0) return 0;
        // value lies above prev and at or below next: 5 is 1 from 4 and 3 from 8, giving 4, while
        // 6 is 2 from both and gives 8.
        int next = NextPowerOfTwo(value);
        int prev = next >> 1;
        return value - prev < next - value ? prev : next;
    }

    public static float GammaToLinearSpace(float value)
    {
        // The sRGB curve is linear near black and a power curve above it; 0.5 comes out at about
        // 0.214. Values above 1 are not clamped.
        if (value <= 0.04045f) return value / 12.92f;
        return MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
    }

    public static float LinearToGammaSpace(float value)
    {
        // Negative input gives 0 here, so it does not survive a round trip through both
        // conversions.
        if (value <= 0f) return 0f;
        if (value <= 0.0031308f) return value * 12.92f;
        return 1.055f * MathF.Pow(value, 1f / 2.4f) - 0.055f;
    }

    // ---- Perlin noise -------------------------------------------------------------------------

    private static readonly byte[] s_perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle of 0..255 (our own, from a small LCG), repeated once to avoid wrapping.
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint s = 0x2545F491u;
        for (int i = 255; i > 0; i--)
        {
            s = s * 1664525u + 1013904223u;
            // j falls in 0..i, which is what a Fisher-Yates shuffle needs. The low bits of such a
            // generator repeat quickly, so they are shifted away. The start value is fixed, so the
            // table and the noise are the same on every run.
            int j = (int)((s >> 8) % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>
    /// This quintic has zero first and second derivatives at 0 and 1, so neighbouring cells join
    /// without visible creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>
    /// Gives the dot product of the chosen gradient with the offset (x, y) from a cell corner. Only
    /// the low three bits count: hash 10 picks case 2, x - y.
    /// </summary>
    private static float Grad(int hash, float x, float y)
    {
        // Eight gradient directions in the plane.
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    /// <summary>2D gradient noise, smooth, repeating every 256 units, roughly in 0..1 (clamped).</summary>
    public static float PerlinNoise(float x, float y)
    {
        // Without this, NaN or infinity would reach the integer casts below; 0.5 is the middle of
        // the output range.
        if (float.IsNaN(x) || float.IsNaN(y) || float.IsInfinity(x) || float.IsInfinity(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // The mask wraps negative cells correctly too: -1 & 255 is 255.
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float xf = x - fx, yf = y - fy;
        float u = Fade(xf), v = Fade(yf);
        var p = s_perm;
        // Hashes the four cell corners. The largest index is 255 + 255 + 1 = 511, which just fits
        // the doubled table.
        int aa = p[p[xi] + yi], ab = p[p[xi] + yi + 1];
        int ba = p[p[xi + 1] + yi], bb = p[p[xi + 1] + yi + 1];
        // Each corner gets the offset measured from itself, hence the - 1f terms. At whole-number
        // coordinates the offset and both weights are 0, so the noise there is exactly 0.5.
        float x1 = LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = LerpUnclamped(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = LerpUnclamped(x1, x2, v); // within about [-1, 1]
        return Clamp01((n + 1f) * 0.5f);
    }
}
