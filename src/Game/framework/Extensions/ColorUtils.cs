using SharedRandom = NightCourier.Platform.Random;

namespace Korvel;

/// <summary>Random colours, luma, hue, saturation and value, and blending along a list of colours.</summary>
public static class ColorUtils
{
    /// <summary>Red, green and blue each drawn from [0, 1] (3 draws), alpha 1.</summary>
    public static Color Random()
    {
        float r = SharedRandom.value, g = SharedRandom.value, b = SharedRandom.value;
        return new Color(r, g, b, 1f);
    }

    /// <summary>Each channel drawn between the channels of c1 and c2 (3 draws), alpha 1.</summary>
    public static Color Random(Color c1, Color c2)
    {
        float r = SharedRandom.Range(c1.r, c2.r), g = SharedRandom.Range(c1.g, c2.g), b = SharedRandom.Range(c1.b, c2.b);
        return new Color(r, g, b, 1f);
    }

    public static float ExtractLuma(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    public static float ExtractValue(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b));

    public static float ExtractSaturation(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        if (MathF.Abs(max) < 0.0001f) return 0f;
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        return (max - min) / max;
    }

    /// <summary>The hue in degrees, in [0, 360); greys give 0.</summary>
    public static float ExtractHue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        if (MathF.Abs(d) < 0.0001f) return 0f;
        float hue;
        if (c.r >= c.g && c.r >= c.b) hue = ((c.g - c.b) / d % 6f) * 60f;
        else if (c.g >= c.b) hue = ((c.b - c.r) / d + 2f) * 60f;
        else hue = ((c.r - c.g) / d + 4f) * 60f;
        // Red tones leaning towards magenta come out just below zero; keep every hue on one circle.
        return hue < 0f ? hue + 360f : hue;
    }

    /// <summary>
    /// The colour at position <paramref name="t"/> of a gradient through <paramref name="colors"/>,
    /// evenly spaced: 0 is the first colour, 1 the last, and in between a linear blend of the two
    /// neighbouring colours. No list or an empty one gives black.
    /// </summary>
    public static Color Lerp(float t, IList<Color> colors)
    {
        if (colors == null || colors.Count == 0) return Color.black;
        int n = colors.Count;
        if (n == 1 || t <= 0f) return colors[0];
        if (!(t < 1f)) return colors[n - 1];
        float position = t * (n - 1);
        int k = (int)MathF.Floor(position);
        if (k >= n - 1) return colors[n - 1];
        return Color.Lerp(colors[k], colors[k + 1], position - k);
    }

    public static Color Lerp(float t, params Color[] colors) => Lerp(t, (IList<Color>)colors);
}
