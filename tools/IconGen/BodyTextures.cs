using static NightCourier.Tools.IconGen.Painter;

namespace NightCourier.Tools.IconGen;

/// <summary>
/// The body textures of the modification shop, "Textures/Body/&lt;Name&gt;" at 256x256, and their 64x64
/// thumbnails "UI/Modifications/&lt;Name&gt;". The textures are light where the paint colour should show
/// (the body colour tints them) and darker where the pattern is; each tiles across its edges.
/// </summary>
public static class BodyTextures
{
    public const int TextureSize = 256;
    public const string TextureFolder = "Textures/Body/";
    public const string ThumbnailFolder = "UI/Modifications/";

    private static readonly Color White = new(1f, 1f, 1f, 1f);

    public static readonly (string Name, Shader Draw)[] Patterns =
    {
        ("Stripes", Stripes), ("Checker", Checker), ("Camo", Camo), ("Flames", Flames), ("Carbon", Carbon),
    };

    public static IEnumerable<(string Path, Func<byte[]> Render)> All()
    {
        foreach (var (name, draw) in Patterns)
        {
            yield return (TextureFolder + name, () => Render(draw, TextureSize, TextureSize));
            yield return (ThumbnailFolder + name, () => Render(Thumbnail(draw)));
        }
    }

    // The pattern, zoomed out twice, on a rounded tile with a thin frame.
    private static Shader Thumbnail(Shader pattern) => (x, y) =>
    {
        if (!RoundBox(x, y, 0.02f, 0.02f, 0.98f, 0.98f, 0.14f)) return null;
        if (!RoundBox(x, y, 0.07f, 0.07f, 0.93f, 0.93f, 0.10f)) return new Color(0.85f, 0.86f, 0.90f, 1f);
        var c = pattern(Wrap(x * 2f), Wrap(y * 2f)) ?? White;
        return new Color(c.r * 0.85f, c.g * 0.85f, c.b * 0.88f, 1f);
    };

    private static float Wrap(float v) => v - MathF.Floor(v);

    private static Color Grey(float g) => new(g, g, g, 1f);

    // Two racing stripes running the length of the body, with thin pinstripes beside them.
    private static Color? Stripes(float x, float y)
    {
        float d = MathF.Abs(x - 0.5f);
        if (d > 0.04f && d < 0.14f) return Grey(0.12f);
        if (d > 0.165f && d < 0.18f) return Grey(0.12f);
        return White;
    }

    private static Color? Checker(float x, float y)
    {
        int cx = (int)MathF.Floor(x * 8f), cy = (int)MathF.Floor(y * 8f);
        return (cx + cy) % 2 == 0 ? White : Grey(0.18f);
    }

    // Three tones from a sum of waves that repeat over the tile.
    private static Color? Camo(float x, float y)
    {
        float t = MathF.PI * 2f;
        float n = MathF.Sin(t * (2f * x + y)) + MathF.Sin(t * (3f * y - x) + 1.3f) * 0.8f
            + MathF.Sin(t * (4f * x + 3f * y) + 2.1f) * 0.5f + MathF.Sin(t * (5f * y + 2f * x) + 0.4f) * 0.35f;
        if (n > 0.9f) return Grey(0.30f);
        if (n > -0.2f) return Grey(0.62f);
        return White;
    }

    // Tongues of flame licking up from the bottom edge.
    private static Color? Flames(float x, float y)
    {
        float t = MathF.PI * 2f;
        float edge = 0.42f + 0.16f * MathF.Sin(t * 4f * x) + 0.07f * MathF.Sin(t * 9f * x + 1.1f);
        float tip = edge - y;
        if (tip < 0f) return White;
        if (tip < 0.05f) return new Color(1f, 0.85f, 0.20f, 1f);
        if (tip < 0.14f) return new Color(1f, 0.50f, 0.08f, 1f);
        return new Color(0.85f, 0.16f, 0.05f, 1f);
    }

    // A twill weave: each cell a bundle of fibres running one way or the other, with a soft sheen.
    private static Color? Carbon(float x, float y)
    {
        const int cells = 16;
        float fx = x * cells, fy = y * cells;
        int cx = (int)MathF.Floor(fx), cy = (int)MathF.Floor(fy);
        bool across = ((cx + cy) & 3) < 2;
        float u = across ? fy - cy : fx - cx;
        float sheen = MathF.Sin(u * MathF.PI);
        return Grey(0.10f + 0.16f * sheen);
    }
}
