namespace NightCourier.Platform;

/// <summary>Pixel layouts a texture may have.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    ARGB4444 = 2,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
    R16 = 9,
    RGBA4444 = 13,
    BGRA32 = 14,
    RFloat = 18,
    RGBAFloat = 20,
}

/// <summary>How reads outside the texture are answered.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>Base of every texture: a size, a wrap mode and a filter mode.</summary>
public abstract class Texture : Object
{
    public virtual int width { get; protected set; }
    public virtual int height { get; protected set; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
}

/// <summary>
/// A 2D texture held in memory as colours, row by row from the bottom row up. Pixel writes stay
/// on the CPU side until <see cref="Apply()"/>; the renderer uploads a texture whose
/// <see cref="updateCount"/> has moved. Formats without alpha read back with alpha 1.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly Color[] m_pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "Texture size must be positive");
        this.width = width;
        this.height = height;
        format = textureFormat;
        m_pixels = new Color[width * height];
        var blank = HasAlpha(textureFormat) ? new Color(0f, 0f, 0f, 0f) : new Color(0f, 0f, 0f, 1f);
        Array.Fill(m_pixels, blank);
    }

    public TextureFormat format { get; }

    /// <summary>Moves by one on every <see cref="Apply()"/>.</summary>
    public int updateCount { get; private set; }

    private static bool HasAlpha(TextureFormat f)
        => f is TextureFormat.Alpha8 or TextureFormat.ARGB4444 or TextureFormat.RGBA32 or TextureFormat.ARGB32
            or TextureFormat.RGBA4444 or TextureFormat.BGRA32 or TextureFormat.RGBAFloat;

    private int Wrap(int v, int size)
    {
        switch (wrapMode)
        {
            case TextureWrapMode.Clamp:
                return v < 0 ? 0 : v >= size ? size - 1 : v;
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = ((v % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }
            case TextureWrapMode.MirrorOnce:
            {
                int m = v < 0 ? -v - 1 : v;
                return m >= size ? size - 1 : m;
            }
            default:
                return ((v % size) + size) % size;
        }
    }

    private Color Stored(Color c) => HasAlpha(format) ? c : new Color(c.r, c.g, c.b, 1f);

    /// <summary>The pixel at (x, y); coordinates outside are answered by the wrap mode.</summary>
    public Color GetPixel(int x, int y) => m_pixels[Wrap(y, height) * width + Wrap(x, width)];

    /// <summary>Writes one pixel; coordinates outside are wrapped like reads.</summary>
    public void SetPixel(int x, int y, Color color) => m_pixels[Wrap(y, height) * width + Wrap(x, width)] = Stored(color);

    public Color[] GetPixels() => (Color[])m_pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        if (colors == null || colors.Length != m_pixels.Length) throw new ArgumentException("Array size must be at least width*height", nameof(colors));
        for (int i = 0; i < colors.Length; i++) m_pixels[i] = Stored(colors[i]);
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[m_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = m_pixels[i];
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors == null || colors.Length != m_pixels.Length) throw new ArgumentException("Array size must be at least width*height", nameof(colors));
        for (int i = 0; i < colors.Length; i++) m_pixels[i] = Stored(colors[i]);
    }

    /// <summary>Hands the pixel writes to the graphics device.</summary>
    public void Apply() => updateCount++;

    public void Apply(bool updateMipmaps) => Apply();

    public void Apply(bool updateMipmaps, bool makeNoLongerReadable) => Apply();
}
