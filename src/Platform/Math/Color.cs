/*
 * Holds colours in two forms and converts between them. Color keeps floats that its fields do not
 * limit, Color32 stores a byte per channel, and implicit conversions link the two: going to bytes
 * clamps and rounds, going back divides by 255. Color also converts to and from Vector4, which its
 * == and its hash code go through. ColorUtility works on Color32 in both directions, so an HTML
 * text carries at most 8 bits per channel and anything above 1 is lost.
 */
using System.Globalization;

namespace NightCourier.Platform;

/// <summary>Colour with float channels, nominally 0..1 (higher values for HDR).</summary>
[Serializable]
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    /// <summary>
    /// Opaque unless told otherwise, unlike default(Color), whose alpha is 0.
    /// </summary>
    public Color(float r, float g, float b) { this.r = r; this.g = g; this.b = b; a = 1f; }

    /// <summary>
    /// Index order is r, g, b, a, matching x, y, z, w in the Vector4 conversion. Other indices,
    /// negative ones included, throw.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index(" + index + ")!"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index(" + index + ")!");
            }
        }
    }

    public static Color red => new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Full green, unlike the name "green" in TryParseHtmlString, which gives 0x008000, about half
    /// this channel value.
    /// </summary>
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>The engines' yellow is a little warm: (1, 0.92, 0.016).</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>This colour converted from gamma (sRGB) to linear space; alpha is kept.</summary>
    public readonly Color linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    /// <summary>This colour converted from linear to gamma (sRGB) space; alpha is kept.</summary>
    public readonly Color gamma => new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// t is not limited, so the line through a and b continues beyond them: from 0.2 to 0.6 at t =
    /// 1.5 gives 0.8. Alpha is blended like the rest.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Passes hdr as true, so results above 1 come back unclamped.
    /// </summary>
    public static Color HSVToRGB(float H, float S, float V) => HSVToRGB(H, S, V, true);

    /// <summary>Hue, saturation and value (each 0..1) to an opaque colour; without hdr the result is clamped.</summary>
    public static Color HSVToRGB(float H, float S, float V, bool hdr)
    {
        // Starting from white sets alpha to 1; the branches below overwrite the other three
        // channels.
        Color c = white;
        if (S == 0f)
        {
            c.r = V; c.g = V; c.b = V;
        }
        else if (V == 0f)
        {
            c.r = 0f; c.g = 0f; c.b = 0f;
        }
        else
        {
            // Splits the hue circle into six sectors, with f the position inside one. H = 0.25
            // gives h = 1.5, sector 1 and f = 0.5.
            float h = H * 6f;
            int sector = (int)MathF.Floor(h);
            float f = h - sector;
            // p is the lowest channel, q falls from V towards p across the sector and t rises from
            // p towards V; the largest channel is V itself. At H = 0.25, S = 1, V = 1 they are 0,
            // 0.5 and 0.5, so case 1 gives (0.5, 1, 0).
            float p = V * (1f - S);
            float q = V * (1f - S * f);
            float t = V * (1f - S * (1f - f));
            // C#'s remainder keeps the sign of the dividend, so 6 is added and the remainder taken
            // again. H = -0.1 gives sector -1, which becomes 5, and H = 1 gives 6, which becomes
            // 0, red again.
            switch (((sector % 6) + 6) % 6)
            {
                case 0: c.r = V; c.g = t; c.b = p; break;
                case 1: c.r = q; c.g = V; c.b = p; break;
                case 2: c.r = p; c.g = V; c.b = t; break;
                case 3: c.r = p; c.g = q; c.b = V; break;
                case 4: c.r = t; c.g = p; c.b = V; break;
                default: c.r = V; c.g = p; c.b = q; break;
            }
            // Clamping comes after the mix and works per channel, so a bright colour can lose its
            // hue: H = 0, S = 0.5, V = 2 gives (2, 1, 1) and ends as white.
            if (!hdr)
            {
                c.r = Mathf.Clamp01(c.r);
                c.g = Mathf.Clamp01(c.g);
                c.b = Mathf.Clamp01(c.b);
            }
        }
        return c;
    }

    /// <summary>Hue in [0, 1), saturation and value of the colour (alpha ignored).</summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        float max = rgbColor.maxColorComponent;
        float min = MathF.Min(MathF.Min(rgbColor.r, rgbColor.g), rgbColor.b);
        float delta = max - min;
        V = max;
        // Both divisions below need a non-zero divisor: black has max 0 and any grey has delta 0.
        // Such colours report hue and saturation 0, with V already set.
        if (max <= 0f || delta <= 0f)
        {
            H = 0f;
            S = 0f;
            return;
        }
        S = delta / max;
        float h;
        // The largest channel picks the base, 0 for red, 2 for green and 4 for blue, and the other
        // two shift it by up to 1 either way. Ties go to red, then green: (0, 1, 1) gives 2 + 1 =
        // 3, so H = 0.5.
        if (rgbColor.r >= max) h = (rgbColor.g - rgbColor.b) / delta;
        else if (rgbColor.g >= max) h = 2f + (rgbColor.b - rgbColor.r) / delta;
        else h = 4f + (rgbColor.r - rgbColor.g) / delta;
        h /= 6f;
        // Hues between magenta and red come out negative: (1, 0, 1) gives -1 / 6, which wraps to
        // about 0.833.
        if (h < 0f) h += 1f;
        // Adding 1 to a tiny negative number can round to exactly 1, which this brings back to 0.
        if (h >= 1f) h -= 1f;
        H = h;
    }

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Scales alpha too; to dim a colour without changing its opacity, alpha must be restored
    /// afterwards.
    /// </summary>
    public static Color operator *(Color a, float b) => new(a.r * b, a.g * b, a.b * b, a.a * b);
    public static Color operator *(float b, Color a) => new(a.r * b, a.g * b, a.b * b, a.a * b);
    public static Color operator /(Color a, float b) => new(a.r / b, a.g / b, a.b / b, a.a / b);

    /// <summary>Approximate comparison, like the vectors.</summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Exact, channel by channel, with NaN equal to NaN, so two colours can satisfy == and still be
    /// different dictionary keys.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => ((Vector4)this).GetHashCode();

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format) => ToString(format, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // Without a format or provider the text has three decimals and a point on any machine, as
        // in "RGBA(1.000, 0.500, 0.000, 1.000)".
        if (string.IsNullOrEmpty(format)) format = "F3";
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"RGBA({r.ToString(format, formatProvider)}, {g.ToString(format, formatProvider)}, {b.ToString(format, formatProvider)}, {a.ToString(format, formatProvider)})";
    }
}

/// <summary>Colour with byte channels 0..255.</summary>
[Serializable]
public struct Color32 : IEquatable<Color32>, IFormattable
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color32 index(" + index + ")!"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color32 index(" + index + ")!");
            }
        }
    }

    /// <summary>
    /// Clamping first keeps the cast within 0..255: 2 becomes 255 and negatives become 0. 0.5 gives
    /// 127.5, which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)Mathf.Round(Mathf.Clamp01(f) * 255f);

    /// <summary>Each channel clamped to 0..1, times 255, rounded to nearest (halves to even).</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Blend with t clamped to 0..1; channels are truncated towards zero.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// The differences are ints, so a channel can fall as well as rise: 200 to 100 at t = 0.25
    /// gives 175. The casts do not clamp, so t must keep each result within 0..255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t),
        (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t),
        (byte)(a.a + (b.a - a.a) * t));

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each byte has its own eight bits, so different colours never share a hash.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return $"RGBA({r.ToString(format, formatProvider)}, {g.ToString(format, formatProvider)}, {b.ToString(format, formatProvider)}, {a.ToString(format, formatProvider)})";
    }
}

/// <summary>Conversions between colours and HTML colour texts.</summary>
public static class ColorUtility
{
    /// <summary>"RRGGBB", upper case, no '#'.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        // The conversion clamps and rounds before any hex is written: 0.5 becomes 128, written
        // "80", and an HDR 2 becomes "FF".
        Color32 c = color;
        return string.Create(6, c, static (span, c) =>
        {
            WriteHex(span, 0, c.r); WriteHex(span, 2, c.g); WriteHex(span, 4, c.b);
        });
    }

    /// <summary>"RRGGBBAA", upper case, no '#'.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Create(8, c, static (span, c) =>
        {
            WriteHex(span, 0, c.r); WriteHex(span, 2, c.g); WriteHex(span, 4, c.b); WriteHex(span, 6, c.a);
        });
    }

    private static void WriteHex(Span<char> span, int at, byte v)
    {
        const string digits = "0123456789ABCDEF";
        span[at] = digits[v >> 4];
        span[at + 1] = digits[v & 15];
    }

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hex digits in either case) or one of the basic
    /// colour names. On failure the colour is left at default and false is returned.
    /// </summary>
    public static bool TryParseHtmlString(string htmlString, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(htmlString)) return false;
        ReadOnlySpan<char> s = htmlString.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            ReadOnlySpan<char> hex = s[1..];
            byte r, g, b, a = 255;
            switch (hex.Length)
            {
                case 3:
                case 4:
                {
                    if (!Nibble(hex[0], out int r1) || !Nibble(hex[1], out int g1) || !Nibble(hex[2], out int b1)) return false;
                    // Multiplying by 17, which is 0x11, repeats the digit: A is 10, and 10 * 17 =
                    // 170 is AA.
                    r = (byte)(r1 * 17); g = (byte)(g1 * 17); b = (byte)(b1 * 17);
                    if (hex.Length == 4)
                    {
                        if (!Nibble(hex[3], out int a1)) return false;
                        a = (byte)(a1 * 17);
                    }
                    break;
                }
                case 6:
                case 8:
                {
                    if (!Byte(hex, 0, out r) || !Byte(hex, 2, out g) || !Byte(hex, 4, out b)) return false;
                    if (hex.Length == 8 && !Byte(hex, 6, out a)) return false;
                    break;
                }
                default:
                    return false;
            }
            color = new Color32(r, g, b, a);
            return true;
        }

        foreach (var (name, value) in s_named)
        {
            if (s.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                // Each shift moves a channel into the low byte and the cast drops the rest:
                // 0xFFA500 gives 255, 165 and 0.
                color = new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The caller must have checked the length, since at + 1 is read without a test. "7F" gives 7 *
    /// 16 + 15 = 127.
    /// </summary>
    private static bool Byte(ReadOnlySpan<char> s, int at, out byte value)
    {
        value = 0;
        if (!Nibble(s[at], out int hi) || !Nibble(s[at + 1], out int lo)) return false;
        value = (byte)(hi * 16 + lo);
        return true;
    }

    private static bool Nibble(char c, out int value)
    {
        if (c >= '0' && c <= '9') { value = c - '0'; return true; }
        if (c >= 'a' && c <= 'f') { value = c - 'a' + 10; return true; }
        if (c >= 'A' && c <= 'F') { value = c - 'A' + 10; return true; }
        value = 0;
        return false;
    }

    // The HTML basic colour names (plus a few common extras), as 0xRRGGBB.
    private static readonly (string Name, int Value)[] s_named =
    {
        ("red", 0xFF0000), ("cyan", 0x00FFFF), ("blue", 0x0000FF), ("darkblue", 0x0000A0),
        ("lightblue", 0xADD8E6), ("purple", 0x800080), ("yellow", 0xFFFF00), ("lime", 0x00FF00),
        ("fuchsia", 0xFF00FF), ("white", 0xFFFFFF), ("silver", 0xC0C0C0), ("grey", 0x808080),
        ("gray", 0x808080), ("black", 0x000000), ("orange", 0xFFA500), ("brown", 0xA52A2A),
        ("maroon", 0x800000), ("green", 0x008000), ("olive", 0x808000), ("navy", 0x000080),
        ("teal", 0x008080), ("aqua", 0x00FFFF), ("magenta", 0xFF00FF),
    };
}
