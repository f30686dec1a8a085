using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>Where <see cref="TextureUtil.AddWatermark"/> puts the watermark.</summary>
public enum WatermarkPose
{
    BottomLeft = 0,
    BottomRight = 1,
    TopRight = 2,
    TopLeft = 3,
}

/// <summary>Sprites from textures, solid-colour textures, watermarks and run-length-encoded TGA export.</summary>
public static partial class TextureUtil
{
    public enum RLEPacketType
    {
        RLE = 0,
        RAW = 1,
    }

    private const int TgaHeaderSize = 18;
    private const int MaxPacketLength = 128;

    /// <summary>A sprite over the whole texture, created with the pivot argument (width ÷ 2, height ÷ 2) in whole numbers.</summary>
    public static Sprite ToSprite(this Texture2D tex)
        => Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(tex.width / 2, tex.height / 2));

    /// <summary>A new w × h texture of colour c; the pixels are set but not uploaded.</summary>
    public static Texture2D ToTexture(this Color c, int w, int h)
    {
        var texture = new Texture2D(w, h);
        var pixels = new Color[w * h];
        Array.Fill(pixels, c);
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>
    /// Blends the watermark into the background by the watermark's alpha at the chosen corner,
    /// uploads the background and returns it. Only the watermark's own area is touched (clipped
    /// to the background).
    /// </summary>
    public static Texture2D AddWatermark(this Texture2D background, Texture2D watermark, WatermarkPose pose)
    {
        int bw = background.width, bh = background.height, ww = watermark.width, wh = watermark.height;
        (int a, int b) = pose switch
        {
            WatermarkPose.BottomRight => (bw - ww, 0),
            WatermarkPose.TopRight => (bw - ww, bh - wh),
            WatermarkPose.TopLeft => (0, bh - wh),
            _ => (0, 0),
        };
        int xEnd = Math.Min(a + ww, bw), yEnd = Math.Min(b + wh, bh);
        for (int x = Math.Max(a, 0); x < xEnd; x++)
        {
            for (int y = Math.Max(b, 0); y < yEnd; y++)
            {
                var w = watermark.GetPixel(x - a, y - b);
                background.SetPixel(x, y, Color.Lerp(background.GetPixel(x, y), w, w.a));
            }
        }
        background.Apply();
        return background;
    }

    /// <summary>True for the 32-bit RGBA and ARGB formats.</summary>
    public static bool SupportsAlpha(TextureFormat format) => format is TextureFormat.RGBA32 or TextureFormat.ARGB32;

    /// <summary>RLE when the next pixel equals this one, else RAW (also for the last pixel).</summary>
    public static RLEPacketType PacketType(Color32[] pixels, int position)
    {
        if (position + 1 >= pixels.Length) return RLEPacketType.RAW;
        return Equals(pixels[position], pixels[position + 1]) ? RLEPacketType.RLE : RLEPacketType.RAW;
    }

    public static bool Equals(Color32 first, Color32 second)
        => first.r == second.r && first.g == second.g && first.b == second.b && first.a == second.a;

    /// <summary>The texture as a run-length-encoded true-colour TGA file (bottom row first).</summary>
    public static byte[] EncodeToTGA(this Texture2D texture)
    {
        bool alpha = SupportsAlpha(texture.format);
        int bytesPerPixel = alpha ? 4 : 3;
        var pixels = texture.GetPixels32();
        // Raw packets can add a header byte per short stretch, so the buffer grows as needed.
        using var stream = new MemoryStream(bytesPerPixel * pixels.Length + TgaHeaderSize);
        using (var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            writer.Write((byte)0);   // ID length
            writer.Write((byte)0);   // colour-map type
            writer.Write((byte)10);  // run-length-encoded true colour
            writer.Write((short)0);  // colour-map first index
            writer.Write((short)0);  // colour-map length
            writer.Write((byte)0);   // colour-map entry size
            writer.Write((short)0);  // x origin
            writer.Write((short)0);  // y origin
            writer.Write((short)texture.width);
            writer.Write((short)texture.height);
            writer.Write((byte)(alpha ? 32 : 24));
            writer.Write((byte)0);   // origin bottom left

            int p = 0;
            while (p < pixels.Length)
            {
                var type = PacketType(pixels, p);
                int limit = Math.Min(p + MaxPacketLength, pixels.Length);
                int i = 0;
                while (p + i + 1 < limit)
                {
                    bool equal = Equals(pixels[p + i], pixels[p + i + 1]);
                    if (type == RLEPacketType.RLE ? !equal : equal) break;
                    i++;
                }
                if (type == RLEPacketType.RLE)
                {
                    writer.Write((byte)(0x80 | i));
                    WritePixel(writer, pixels[p], alpha);
                }
                else
                {
                    writer.Write((byte)i);
                    for (int k = p; k <= p + i; k++) WritePixel(writer, pixels[k], alpha);
                }
                p += i + 1;
            }
        }
        return stream.ToArray();
    }

    private static void WritePixel(BinaryWriter writer, Color32 pixel, bool alpha)
    {
        writer.Write(pixel.b);
        writer.Write(pixel.g);
        writer.Write(pixel.r);
        if (alpha) writer.Write(pixel.a);
    }
}

/// <summary>Base64 and MD5 helpers over text.</summary>
public static class StringExt
{
    public static string ToBase64(this string plainText) => Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText));

    /// <summary>The UTF-8 text of Base64 bytes; malformed input raises the decoder's format error.</summary>
    public static string FromBase64(this string base64str) => Encoding.UTF8.GetString(Convert.FromBase64String(base64str));

    /// <summary>The MD5 digest of the text's ASCII bytes (non-ASCII becomes "?"), as 32 upper-case hex digits.</summary>
    public static string MD5(this string input)
        => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.ASCII.GetBytes(input)));
}

/// <summary>
/// Object graphs to bytes and back. The bytes are UTF-8 JSON naming the value's type, never
/// executable type instructions: reading only ever builds the requested type or a type derived
/// from it, so bytes from outside cannot make the reader construct anything else.
/// </summary>
public static class BinarySerializationUtils
{
    private const string TypeKey = "Type";
    private const string ValueKey = "Value";

    public static byte[] Serialize(object value)
    {
        var envelope = new JObject
        {
            [TypeKey] = value?.GetType().FullName,
            [ValueKey] = value == null ? JValue.CreateNull() : JToken.FromObject(value, JsonSerializer.Create(JsonHelpers.Settings)),
        };
        return Encoding.UTF8.GetBytes(envelope.ToString(Formatting.None));
    }

    /// <summary>The object read back as a T; an empty reference gives the default, another type an invalid-cast error.</summary>
    public static T Deserialize<T>(byte[] serializedState)
    {
        var envelope = JObject.Parse(Encoding.UTF8.GetString(serializedState));
        var typeName = envelope.Value<string>(TypeKey);
        if (typeName == null) return default;
        var type = ResolveAs(typeof(T), typeName)
            ?? throw new InvalidCastException("Serialized object of type " + typeName + " is not a " + typeof(T).FullName);
        var value = envelope[ValueKey];
        return value == null ? default : (T)value.ToObject(type, JsonSerializer.Create(JsonHelpers.Settings));
    }

    private static Type ResolveAs(Type wanted, string typeName)
    {
        if (wanted.FullName == typeName) return wanted;
        // Only the requested type's own assembly and the game's assemblies are searched, so even a
        // request for a plain object cannot be steered to an arbitrary library type.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly != wanted.Assembly && !(assembly.GetName().Name ?? "").StartsWith("NightCourier", StringComparison.Ordinal)) continue;
            var candidate = assembly.GetType(typeName, false);
            if (candidate != null && wanted.IsAssignableFrom(candidate) && !candidate.IsAbstract) return candidate;
        }
        return null;
    }
}
