namespace NightCourier.Platform;

/// <summary>
/// The game's one shared random generator (xorshift128). Every call below takes a fixed number
/// of draws from the one sequence, listed on each member, so seeded runs repeat exactly:
/// <list type="bullet">
/// <item><c>value</c>, <c>Range(float, float)</c>, <c>Range(int, int)</c>: 1 draw (also when min == max).</item>
/// <item><c>insideUnitCircle</c>, <c>onUnitSphere</c>: 2 draws. <c>insideUnitSphere</c>, <c>rotation</c>, <c>rotationUniform</c>: 3 draws.</item>
/// <item><c>ColorHSV</c> (every overload): 4 draws, hue, saturation, value, alpha in that order.</item>
/// </list>
/// Meant for the main thread; calls from other threads are serialised by a lock, so they are safe
/// but make the sequence depend on timing.
/// </summary>
public static partial class Random
{
    /// <summary>A saved generator position, for <see cref="state"/>.</summary>
    [Serializable]
    public struct State : IEquatable<State>
    {
        public uint s0, s1, s2, s3;

        public readonly bool Equals(State other) => s0 == other.s0 && s1 == other.s1 && s2 == other.s2 && s3 == other.s3;
        public override readonly bool Equals(object obj) => obj is State s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
    }

    private static readonly object s_lock = new();
    private static State s_state = Seeded(unchecked((int)DateTime.UtcNow.Ticks ^ Environment.ProcessId));

    // Each of the four words is spread from the seed through a 64-bit mixer: seeds that differ in a few low bits
    // (1, 2, 3, ...) start from unrelated states, and the first draws after seeding are as spread as any later
    // ones. A state filled by a plain multiply of the seed gave the same first few numbers after every small seed.
    private static State Seeded(int seed)
    {
        ulong x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        State st;
        st.s0 = unchecked((uint)a);
        st.s1 = unchecked((uint)(a >> 32));
        st.s2 = unchecked((uint)b);
        st.s3 = unchecked((uint)(b >> 32));
        if ((st.s0 | st.s1 | st.s2 | st.s3) == 0) st.s0 = 1;
        return st;
    }

    private static ulong SplitMix(ref ulong x)
    {
        unchecked
        {
            x += 0x9E3779B97F4A7C15UL;
            ulong z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>Restarts the shared sequence from seed; the same seed gives the same draws.</summary>
    public static void InitState(int seed)
    {
        lock (s_lock) s_state = Seeded(seed);
    }

    /// <summary>The generator's full position; setting it resumes from a saved one.</summary>
    public static State state
    {
        get { lock (s_lock) return s_state; }
        set
        {
            lock (s_lock)
            {
                // An all-zero xorshift state would only ever produce zeros.
                s_state = (value.s0 | value.s1 | value.s2 | value.s3) == 0 ? Seeded(0) : value;
            }
        }
    }

    /// <summary>One draw: the next raw 32-bit number.</summary>
    private static uint NextUInt()
    {
        lock (s_lock)
        {
            uint t = s_state.s0 ^ (s_state.s0 << 11);
            s_state.s0 = s_state.s1;
            s_state.s1 = s_state.s2;
            s_state.s2 = s_state.s3;
            s_state.s3 = s_state.s3 ^ (s_state.s3 >> 19) ^ t ^ (t >> 8);
            return s_state.s3;
        }
    }

    private const float kFloatScale = 1f / 8388607f;

    /// <summary>One draw mapped to [0, 1], both ends included.</summary>
    private static float NextFloat() => (NextUInt() & 0x7FFFFFu) * kFloatScale;

    /// <summary>Uniform float in [0, 1], both ends included. 1 draw.</summary>
    public static float value => NextFloat();

    /// <summary>Uniform float in [min, max], both ends included (also fine with max &lt; min). 1 draw.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t = NextFloat();
        float r = minInclusive * (1f - t) + maxInclusive * t;
        // Rounding can step a hair past an end (7.0000005 from a range of 7 to 7): the ends hold.
        return minInclusive <= maxInclusive ? Math.Clamp(r, minInclusive, maxInclusive) : Math.Clamp(r, maxInclusive, minInclusive);
    }

    /// <summary>
    /// Uniform int in [min, max) for max &gt; min; min when they are equal; in (max, min] when
    /// max &lt; min. Always 1 draw.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        uint u = NextUInt();
        if (maxExclusive > minInclusive)
        {
            ulong span = (ulong)((long)maxExclusive - minInclusive);
            return (int)(minInclusive + (long)(u % span));
        }
        if (maxExclusive < minInclusive)
        {
            ulong span = (ulong)((long)minInclusive - maxExclusive);
            return (int)(minInclusive - (long)(u % span));
        }
        return minInclusive;
    }

    /// <summary>Uniform point inside the unit disc (edge included). 2 draws: angle, then radius.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = NextFloat() * (2f * MathF.PI);
            float radius = MathF.Sqrt(NextFloat());
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>Uniform point on the unit sphere's surface. 2 draws: height, then angle.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = NextFloat() * 2f - 1f;
            float angle = NextFloat() * (2f * MathF.PI);
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * ring, MathF.Sin(angle) * ring, z);
        }
    }

    /// <summary>Uniform point inside the unit ball. 3 draws: a direction (2), then the radius.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            Vector3 dir = onUnitSphere;
            return dir * MathF.Cbrt(NextFloat());
        }
    }

    /// <summary>Uniformly distributed rotation. 3 draws.</summary>
    public static Quaternion rotation => rotationUniform;

    /// <summary>Uniformly distributed rotation. 3 draws.</summary>
    public static Quaternion rotationUniform
    {
        get
        {
            float u1 = NextFloat(), u2 = NextFloat() * (2f * MathF.PI), u3 = NextFloat() * (2f * MathF.PI);
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    /// <summary>Random opaque colour, any hue, saturation and value. 4 draws.</summary>
    public static Color ColorHSV() => ColorHSV(0f, 1f, 0f, 1f, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax) => ColorHSV(hueMin, hueMax, 0f, 1f, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax)
        => ColorHSV(hueMin, hueMax, saturationMin, saturationMax, 0f, 1f, 1f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax)
        => ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax, 1f, 1f);

    /// <summary>Random colour with each of hue, saturation, value and alpha drawn in its range. 4 draws.</summary>
    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax, float alphaMin, float alphaMax)
    {
        float h = Mathf.Lerp(hueMin, hueMax, NextFloat());
        float s = Mathf.Lerp(saturationMin, saturationMax, NextFloat());
        float v = Mathf.Lerp(valueMin, valueMax, NextFloat());
        Color c = Color.HSVToRGB(h, s, v, true);
        c.a = Mathf.Lerp(alphaMin, alphaMax, NextFloat());
        return c;
    }
}
