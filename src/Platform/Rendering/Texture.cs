namespace NightCourier.Platform;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
    ARGB32 = 5,
}

/// <summary>Base of images the renderer can sample.</summary>
public abstract class Texture : Object, IDestroyable
{
    private int m_version = 1;

    public abstract int width { get; }
    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows on every <c>Apply</c>; the renderer keys its uploaded copy on it.</summary>
    public int version => m_version;

    internal event Action<Texture> Destroyed;

    protected void MarkChanged() => m_version++;

    void IDestroyable.OnDestroyed()
    {
        var h = Destroyed;
        Destroyed = null;
        h?.Invoke(this);
    }
}

/// <summary>
/// An image held in memory as 32-bit colours. Pixel (0, 0) is the bottom-left corner and rows run
/// upwards. Edits show on screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private int m_width;
    private int m_height;
    private Color32[] m_pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size {width}x{height} is not valid; both sides must be at least 1.");
        m_width = width;
        m_height = height;
        format = textureFormat;
        m_pixels = new Color32[width * height];
        name = "Texture2D";
    }

    public override int width => m_width;
    public override int height => m_height;
    public TextureFormat format { get; private set; }

    /// <summary>The pixel store itself, bottom row first (the renderer reads it without copying).</summary>
    internal Color32[] PixelsRaw => m_pixels;

    public Color GetPixel(int x, int y) => m_pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => m_pixels[Index(x, y)] = color;

    /// <summary>Bilinear sample at normalised coordinates (0..1, clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Mathf.Clamp01(u) * (m_width - 1), fy = Mathf.Clamp01(v) * (m_height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, m_width - 1), y1 = Math.Min(y0 + 1, m_height - 1);
        float tx = fx - x0, ty = fy - y0;
        Color bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x1, y0), tx);
        Color top = Color.Lerp(GetPixel(x0, y1), GetPixel(x1, y1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    public Color[] GetPixels()
    {
        var result = new Color[m_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = m_pixels[i];
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        CheckLength(colors?.Length ?? -1);
        for (int i = 0; i < m_pixels.Length; i++) m_pixels[i] = colors[i];
    }

    public Color32[] GetPixels32() => (Color32[])m_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        CheckLength(colors?.Length ?? -1);
        Array.Copy(colors, m_pixels, m_pixels.Length);
    }

    /// <summary>Sends the pixel edits to the renderer.</summary>
    public void Apply() => MarkChanged();

    public void Apply(bool updateMipmaps, bool makeNoLongerReadable = false) => MarkChanged();

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        m_width = width;
        m_height = height;
        m_pixels = new Color32[width * height];
        MarkChanged();
        return true;
    }

    /// <summary>The image as a PNG file (8-bit RGBA).</summary>
    public byte[] EncodeToPNG()
    {
        var topDown = new Color32[m_pixels.Length];
        for (int y = 0; y < m_height; y++)
            Array.Copy(m_pixels, (m_height - 1 - y) * m_width, topDown, y * m_width, m_width);
        return PngCodec.Encode(m_width, m_height, topDown);
    }

    /// <summary>
    /// Replaces size and pixels with a PNG image. Anything that is not a readable PNG leaves the
    /// texture unchanged, logs an error and returns false.
    /// </summary>
    public bool LoadImage(byte[] data) => LoadImage(data, false);

    public bool LoadImage(byte[] data, bool markNonReadable)
    {
        if (!PngCodec.TryDecode(data, out int w, out int h, out var topDown, out string error))
        {
            Debug.LogError($"Texture2D '{name}': the image could not be read ({error})");
            return false;
        }
        m_width = w;
        m_height = h;
        m_pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            Array.Copy(topDown, y * w, m_pixels, (h - 1 - y) * w, w);
        MarkChanged();
        return true;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height)
        {
            // Clamp like the well-known engines' default wrap for reads and writes outside the image.
            x = Math.Clamp(x, 0, m_width - 1);
            y = Math.Clamp(y, 0, m_height - 1);
        }
        return y * m_width + x;
    }

    private void CheckLength(int length)
    {
        if (length != m_pixels.Length)
            throw new ArgumentException($"Texture2D '{name}': {length} colours given for {m_width}x{m_height} = {m_pixels.Length} pixels.");
    }

    private static Texture2D s_white;

    /// <summary>A shared 4x4 white texture.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_white == null)
            {
                s_white = new Texture2D(4, 4) { name = "White" };
                Array.Fill(s_white.m_pixels, new Color32(255, 255, 255, 255));
            }
            return s_white;
        }
    }
}
