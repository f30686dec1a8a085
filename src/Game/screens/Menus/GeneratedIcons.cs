using Korvel;

/// <summary>
/// Small pictures drawn in code for the interface: the profile placeholder, the chest, the pause and camera
/// marks, and soft glows. Each is drawn once per run and kept.
/// </summary>
public static class GeneratedIcons
{
    private static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    static GeneratedIcons() => Engine.ResetHooks += s_sprites.Clear;

    /// <summary>A picture of <paramref name="size"/> pixels square; <paramref name="paint"/> gets u, v in 0..1 (v up).</summary>
    public static Sprite Get(string name, int size, Func<float, float, Color> paint)
    {
        if (s_sprites.TryGetValue(name, out var cached) && cached != null) return cached;
        var tex = Paint(size, size, paint);
        var sprite = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
        s_sprites[name] = sprite;
        return sprite;
    }

    public static Texture2D Paint(int width, int height, Func<float, float, Color> paint)
    {
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = paint((x + 0.5f) / width, (y + 0.5f) / height);
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Coverage of a disc at (cx, cy) of radius r with a one-pixel-ish soft edge.</summary>
    public static float Disc(float u, float v, float cx, float cy, float r, float edge = 0.02f)
    {
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        return Mathf.Clamp01((r - d) / edge);
    }

    public static float Box(float u, float v, float x0, float y0, float x1, float y1)
        => u >= x0 && u <= x1 && v >= y0 && v <= y1 ? 1f : 0f;

    private static Color Over(Color under, Color over, float a)
    {
        a *= over.a;
        return new Color(under.r + (over.r - under.r) * a, under.g + (over.g - under.g) * a, under.b + (over.b - under.b) * a,
            under.a + (1f - under.a) * a);
    }

    /// <summary>A head and shoulders on a night-blue disc: the picture until the games service gives one.</summary>
    public static Sprite Avatar => Get("Avatar", 96, (u, v) =>
    {
        var c = Over(Color.clear, new Color(0.20f, 0.24f, 0.36f, 1f), Disc(u, v, 0.5f, 0.5f, 0.48f));
        c = Over(c, new Color(0.78f, 0.80f, 0.88f, 1f), Disc(u, v, 0.5f, 0.62f, 0.17f));
        float shoulders = Disc(u, v, 0.5f, 0.08f, 0.33f) * Disc(u, v, 0.5f, 0.5f, 0.46f);
        return Over(c, new Color(0.78f, 0.80f, 0.88f, 1f), shoulders);
    });

    /// <summary>A wooden chest with a gold band and lock.</summary>
    public static Sprite Chest => Get("Chest", 96, (u, v) =>
    {
        var wood = new Color(0.55f, 0.32f, 0.14f, 1f);
        var gold = new Color(1f, 0.78f, 0.25f, 1f);
        var c = Over(Color.clear, wood, Box(u, v, 0.12f, 0.15f, 0.88f, 0.58f));
        float lid = Box(u, v, 0.12f, 0.58f, 0.88f, 0.72f) + Disc(u, v, 0.5f, 0.58f, 0.38f) * (v > 0.58f ? 1f : 0f);
        c = Over(c, new Color(0.65f, 0.40f, 0.18f, 1f), Mathf.Clamp01(lid));
        c = Over(c, gold, Box(u, v, 0.12f, 0.55f, 0.88f, 0.61f));
        c = Over(c, gold, Box(u, v, 0.42f, 0.38f, 0.58f, 0.64f));
        return Over(c, new Color(0.2f, 0.12f, 0.05f, 1f), Disc(u, v, 0.5f, 0.47f, 0.035f));
    });

    /// <summary>Two bars.</summary>
    public static Sprite Pause => Get("Pause", 64, (u, v) =>
        Over(Color.clear, Color.white, Box(u, v, 0.25f, 0.2f, 0.42f, 0.8f) + Box(u, v, 0.58f, 0.2f, 0.75f, 0.8f)));

    /// <summary>A camera body with a lens.</summary>
    public static Sprite Camera => Get("Camera", 96, (u, v) =>
    {
        var c = Over(Color.clear, Color.white, Box(u, v, 0.1f, 0.22f, 0.9f, 0.72f) + Box(u, v, 0.3f, 0.72f, 0.55f, 0.8f));
        c = Over(c, new Color(0.1f, 0.12f, 0.18f, 1f), Disc(u, v, 0.5f, 0.47f, 0.19f));
        return Over(c, Color.white, Disc(u, v, 0.5f, 0.47f, 0.11f));
    });

    /// <summary>A soft round glow, white in the middle and clear at the rim.</summary>
    public static Sprite Glow => Get("Glow", 128, (u, v) =>
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        float a = Mathf.Clamp01(1f - d);
        return new Color(1f, 1f, 1f, a * a);
    });

    /// <summary>A round dot for notifications and connection marks.</summary>
    public static Sprite Dot => Get("Dot", 48, (u, v) => Over(Color.clear, Color.white, Disc(u, v, 0.5f, 0.5f, 0.46f, 0.05f)));

    /// <summary>A cog for the options.</summary>
    public static Sprite Cog => Get("Cog", 96, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        float teeth = MathF.Cos(angle * 8f) > 0.2f ? 0.44f : 0.34f;
        float a = Mathf.Clamp01((teeth - r) / 0.02f) * Mathf.Clamp01((r - 0.14f) / 0.02f);
        return Over(Color.clear, Color.white, a);
    });
}
