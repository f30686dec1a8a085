namespace NightCourier.Platform;

/// <summary>A picture the renderer can draw. Headless runs know its size only.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }

    /// <summary>Grows when the pixels change, so the renderer knows to upload them again.</summary>
    internal int m_Version;
}

public enum TextureFormat
{
    RGBA32 = 4,
}

/// <summary>
/// A picture held in memory as pixels, or a PNG file read when first drawn. Pixel rows go bottom-up
/// (row 0 is the bottom of the picture).
/// </summary>
public class Texture2D : Texture
{
    private int m_Width;
    private int m_Height;
    private Color32[] m_Pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
        m_Pixels = new Color32[m_Width * m_Height];
    }

    private Texture2D() { }

    public override int width => m_Width;
    public override int height => m_Height;

    /// <summary>The PNG file this texture comes from, when it was made by <see cref="FromFile"/>.</summary>
    public string filePath { get; private set; }

    public static Texture2D whiteTexture { get; } = MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(4, 4) { name = "White" };
        Array.Fill(t.m_Pixels, new Color32(255, 255, 255, 255));
        return t;
    }

    /// <summary>A texture backed by a PNG file. Its size is read from the file header; a bad file gives null and a logged error.</summary>
    public static Texture2D FromFile(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[24];
            if (f.Read(head) < 24 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G')
            {
                Debug.LogError($"Texture: '{path}' is not a PNG file");
                return null;
            }
            int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
            int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
            return new Texture2D { m_Width = w, m_Height = h, filePath = Path.GetFullPath(path), name = Path.GetFileNameWithoutExtension(path) };
        }
        catch (Exception e)
        {
            Debug.LogError($"Texture: cannot read '{path}': {e.Message}");
            return null;
        }
    }

    internal Color32[] RawPixels => m_Pixels;

    public Color GetPixel(int x, int y)
    {
        if (m_Pixels == null) return Color.clear;
        x = Math.Clamp(x, 0, m_Width - 1);
        y = Math.Clamp(y, 0, m_Height - 1);
        return m_Pixels[y * m_Width + x];
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (m_Pixels == null || (uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height) return;
        m_Pixels[y * m_Width + x] = color;
    }

    public Color32[] GetPixels32() => m_Pixels == null ? Array.Empty<Color32>() : (Color32[])m_Pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        if (colors == null || m_Pixels == null || colors.Length != m_Pixels.Length)
            throw new ArgumentException("SetPixels32 needs exactly width * height colours.");
        Array.Copy(colors, m_Pixels, colors.Length);
    }

    /// <summary>Makes the pixel changes visible to the renderer.</summary>
    public void Apply() => m_Version++;
}

/// <summary>A region of a texture, with borders for sliced drawing.</summary>
public sealed class Sprite : Object
{
    private Sprite() { }

    public Texture2D texture { get; private set; }

    /// <summary>Region of the texture in pixels (origin bottom-left).</summary>
    public Rect rect { get; private set; }

    /// <summary>Sliced borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; private set; }

    public Vector2 pivot { get; private set; }
    public float pixelsPerUnit { get; private set; }
    public Rect textureRect => rect;

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, 0, 0, Vector4.zero);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, int meshType, Vector4 border)
    {
        if (texture == null) throw new ArgumentNullException(nameof(texture));
        return new Sprite
        {
            texture = texture,
            rect = rect,
            pivot = pivot,
            pixelsPerUnit = pixelsPerUnit,
            border = border,
            name = texture.name,
        };
    }
}
