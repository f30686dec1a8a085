namespace Korvel;

/// <summary>
/// Asphalt textures with lane markings for the road classes. Across the texture (its height) runs the
/// road from its right edge (bottom) to its left edge (top); along it (its width) one strip segment,
/// mirrored each segment, so a dash fills half the width.
/// </summary>
public static class RoadTextures
{
    public const string Folder = "Textures/Roads";
    public const int Width = 16;
    public const int Height = 256;

    private static readonly Color32 Asphalt = new(52, 55, 60, 255);
    private static readonly Color32 White = new(226, 226, 220, 255);
    private static readonly Color32 Yellow = new(232, 190, 60, 255);

    /// <summary>The texture of a road with <paramref name="lanes"/> lanes: solid edges, a centre line (double yellow from 4 lanes), dashed lanes between.</summary>
    public static Texture2D Make(int lanes, float edgeFraction)
    {
        var px = new Color32[Width * Height];
        Array.Fill(px, Asphalt);
        void Band(float v, float half, Color32 c, bool dashed)
        {
            int y0 = (int)Math.Round((v - half) * Height), y1 = (int)Math.Round((v + half) * Height);
            for (int y = Math.Max(0, y0); y < Math.Min(Height, Math.Max(y1, y0 + 1)); y++)
                for (int x = 0; x < Width; x++)
                    if (!dashed || x < Width / 2) px[y * Width + x] = c;
        }
        float line = 0.07f / lanes;
        Band(edgeFraction, line, White, false);
        Band(1f - edgeFraction, line, White, false);
        if (lanes >= 4)
        {
            Band(0.5f - line * 1.6f, line, Yellow, false);
            Band(0.5f + line * 1.6f, line, Yellow, false);
        }
        else if (lanes >= 2) Band(0.5f, line, lanes == 2 ? White : Yellow, lanes == 2);
        for (int k = 1; k < lanes; k++)
        {
            if (k * 2 == lanes) continue;
            Band(edgeFraction + (1f - 2f * edgeFraction) * k / lanes, line, White, true);
        }
        var tex = new Texture2D(Width, Height) { name = "road" };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
