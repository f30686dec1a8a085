/*
 * Turns a Shader into PNG bytes and supplies the shape tests that shaders are built from. Render
 * calls the shader at sixteen points in each pixel and blends the answers, which smooths edges
 * although every shape test is a plain yes or no. The tests work in the shader's own units, and
 * Star only makes corner points for Polygon to test.
 */
namespace NightCourier.Tools.IconGen;

/// <summary>A shape test in icon units: x and y from 0 to 1, y upwards. Null means transparent.</summary>
public delegate Color? Shader(float x, float y);

/// <summary>Renders a shader into a PNG (64x64 unless told), four by four samples a pixel.</summary>
public static class Painter
{
    public const int Size = 64;
    /// <summary>
    /// Counted along each axis, so the cost grows with its square: at 4, a 64x64 icon takes 65,536
    /// shader calls.
    /// </summary>
    private const int Samples = 4;

    public static byte[] Render(Shader draw) => Render(draw, Size, Size);

    /// <summary>Renders a shader into a PNG of the given size (x and y still run 0 to 1 across it).</summary>
    public static byte[] Render(Shader draw, int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4x4 grid, so x runs from about 0.002 to
                        // 0.998 at width 64. Each axis is divided by its own size, so a picture
                        // that isn't square stretches shapes unless the shader allows for it.
                        float x = (px + (sx + 0.5f) / Samples) / width;
                        float y = (py + (sy + 0.5f) / Samples) / height;
                        var c = draw(x, y);
                        if (c is not Color col) continue;
                        // Weighting by alpha keeps transparent samples from darkening the edges.
                        // With 4 of 16 samples opaque red, r / a is still 1 and only alpha drops,
                        // to 0.25; the a <= 0 case avoids dividing by zero.
                        r += col.r * col.a; g += col.g * col.a; b += col.b * col.a; a += col.a;
                    }
                }
                float n = Samples * Samples;
                var outColor = a <= 0 ? new Color(0, 0, 0, 0) : new Color(r / a, g / a, b / a, a / n);
                pixels[py * width + px] = outColor;
            }
        }
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    // ---- shapes ----

    public static bool Circle(float x, float y, float cx, float cy, float radius) => Sq(x - cx) + Sq(y - cy) <= radius * radius;

    public static bool Ring(float x, float y, float cx, float cy, float outer, float inner)
    {
        float d = Sq(x - cx) + Sq(y - cy);
        return d <= outer * outer && d >= inner * inner;
    }

    public static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    public static bool RoundBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (!Box(x, y, x0, y0, x1, y1)) return false;
        // The nearest point of the box shrunk by r; only in the corners is it further than r away.
        // Keep r within half the shorter side, or Math.Clamp throws because its minimum exceeds
        // its maximum.
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return Sq(x - cx) + Sq(y - cy) <= r * r;
    }

    /// <summary>A thick segment from (ax, ay) to (bx, by).</summary>
    public static bool Line(float x, float y, float ax, float ay, float bx, float by, float width)
    {
        float dx = bx - ax, dy = by - ay;
        // Position of the nearest point along the segment, 0 at a and 1 at b. The clamp gives
        // round ends that reach half the width past them.
        float t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Sq(x - (ax + t * dx)) + Sq(y - (ay + t * dy)) <= width * width / 4f;
    }

    /// <summary>Inside a convex or star polygon (even-odd rule).</summary>
    public static bool Polygon(float x, float y, (float X, float Y)[] points)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            // Flips for each edge crossed to the right of the point. The first test skips level
            // edges, so yj - yi is never zero in the division, and it counts a corner shared by
            // two edges consistently.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    public static (float, float)[] Star(float cx, float cy, float outer, float inner, int tips)
    {
        var points = new (float, float)[tips * 2];
        for (int i = 0; i < points.Length; i++)
        {
            // Starts at the top and alternates outer and inner corners; five tips give ten points,
            // 36 degrees apart.
            double angle = Math.PI / 2 + i * Math.PI / tips;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = (cx + r * (float)Math.Cos(angle), cy + r * (float)Math.Sin(angle));
        }
        return points;
    }

    private static float Sq(float v) => v * v;
}
