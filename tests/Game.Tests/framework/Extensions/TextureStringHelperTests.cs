/*
 * Checks TGA encoding, sprite and watermark helpers, and the hash, Base64 and byte serialisation
 * helpers. The encoding tests build one-row textures with Row, encode them and use Packets to cut
 * off the 18-byte header, so expected bytes can be written out pixel by pixel. The serialisation
 * tests use two classes with a field in common to show that the stored type matters, not the
 * shape.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public class TextureStringHelperTests
{
    private static readonly Color A = new(1f, 0f, 0f, 1f), B = new(0f, 1f, 0f, 1f), C = new(0f, 0f, 1f, 1f);

    private static Texture2D Row(TextureFormat format, params Color[] pixels)
    {
        var texture = new Texture2D(pixels.Length, 1, format, false);
        texture.SetPixels(pixels);
        return texture;
    }

    private static byte[] Packets(byte[] tga) => tga.Skip(18).ToArray();

    [Fact]
    public void Header_carries_size_type_and_depth()
    {
        var tga = new Texture2D(300, 2, TextureFormat.RGBA32, false).EncodeToTGA();
        // Width and height are little-endian: 300 is 44 + 1 × 256. Type 10 is run-length coded
        // true colour, and byte 16 holds the bits per pixel.
        Assert.Equal(new byte[] { 0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 44, 1, 2, 0, 32, 0 }, tga.Take(18).ToArray());
        Assert.Equal(24, Row(TextureFormat.RGB24, A).EncodeToTGA()[16]);
    }

    /// <summary>
    /// A packet's first byte is its pixel count less one, with the top bit set for a run; pixels
    /// follow as blue, green, red, alpha. In A B C C C the raw packet also takes the first C, as
    /// 0x02 for three pixels, and leaves 0x81 for a run of two.
    /// </summary>
    public static IEnumerable<object[]> PacketCases => new[]
    {
        new object[] { "one pixel", new[] { A }, new byte[] { 0x00, 0, 0, 255, 255 } },
        new object[] { "A B C C C", new[] { A, B, C, C, C }, new byte[] { 0x02, 0, 0, 255, 255, 0, 255, 0, 255, 255, 0, 0, 255, 0x81, 255, 0, 0, 255 } },
        new object[] { "A A B", new[] { A, A, B }, new byte[] { 0x81, 0, 0, 255, 255, 0x00, 0, 255, 0, 255 } },
    };

    [Theory]
    [MemberData(nameof(PacketCases))]
    public void Packets_split_runs_from_raw_stretches(string name, Color[] pixels, byte[] expected)
        => Assert.True(expected.SequenceEqual(Packets(Row(TextureFormat.RGBA32, pixels).EncodeToTGA())), name);

    [Fact]
    public void Long_runs_split_at_128_pixels()
    {
        var pixels = Enumerable.Repeat(A, 300).ToArray();
        var packets = Packets(Row(TextureFormat.RGBA32, pixels).EncodeToTGA());
        // 300 splits into 128 + 128 + 44. A run packet has one header byte and four colour bytes,
        // so headers sit at 0, 5 and 10; the last is 0x80 + 43 = 0xAB.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xAB }, new[] { packets[0], packets[5], packets[10] });
        Assert.Equal(15, packets.Length);
    }

    [Fact]
    public void Twenty_four_bit_pixels_have_three_bytes()
        => Assert.Equal(new byte[] { 0x00, 0, 0, 255 }, Packets(Row(TextureFormat.RGB24, A).EncodeToTGA()));

    [Fact]
    public void Alternating_pixels_never_overrun_the_buffer()
    {
        // A, then B B C C repeated: every raw packet takes two pixels and one header byte, so the
        // file is larger than three bytes per pixel.
        var pixels = new[] { A }.Concat(Enumerable.Range(0, 64).SelectMany(_ => new[] { B, B, C, C })).ToArray();
        var tga = Row(TextureFormat.RGB24, pixels).EncodeToTGA();
        // The 257 pixels pair up as A B, B C, C B and so on: 128 raw packets of 7 bytes, then a
        // single pixel of 4. That makes 918 bytes, against 789 for the header and bare pixels.
        Assert.Equal(18 + 128 * (1 + 6) + (1 + 3), tga.Length);
        Assert.True(tga.Length > 18 + 3 * pixels.Length);
    }

    /// <summary>
    /// The pivot is in pixels and uses integer halves: 5 × 3 gives 2 and 1, and 1 × 1 gives 0 and
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 2, 2)]
    [InlineData(5, 3, 2, 1)]
    [InlineData(1, 1, 0, 0)]
    public void Sprite_covers_the_whole_texture_with_a_whole_number_half_size_pivot(int w, int h, int px, int py)
    {
        var texture = Color.white.ToTexture(w, h);
        var sprite = texture.ToSprite();
        Assert.Same(texture, sprite.texture);
        Assert.Equal(new Rect(0, 0, w, h), sprite.rect);
        Assert.Equal(new Vector2(px, py), sprite.pivot);
    }

    /// <summary>
    /// The far edges start at background size less watermark size, 4 - 2 = 2.
    /// </summary>
    [Theory]
    [InlineData(WatermarkPose.BottomLeft, 0, 0)]
    [InlineData(WatermarkPose.TopRight, 2, 2)]
    [InlineData(WatermarkPose.BottomRight, 2, 0)]
    [InlineData(WatermarkPose.TopLeft, 0, 2)]
    public void Watermark_touches_only_its_own_area(WatermarkPose pose, int x0, int y0)
    {
        var background = Color.white.ToTexture(4, 4);
        var watermark = Color.black.ToTexture(2, 2);
        // The version rises with each upload, so it shows that the watermark is written with
        // exactly one.
        int uploads = background.version;
        Assert.Same(background, background.AddWatermark(watermark, pose));
        Assert.Equal(uploads + 1, background.version);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                bool inside = x >= x0 && x < x0 + 2 && y >= y0 && y < y0 + 2;
                Assert.Equal(inside ? Color.black : Color.white, background.GetPixel(x, y));
            }
    }

    [Fact]
    public void Texture_helpers()
    {
        Assert.True(TextureUtil.SupportsAlpha(TextureFormat.ARGB32));
        Assert.False(TextureUtil.SupportsAlpha(TextureFormat.RGB24));
        var texture = Color.red.ToTexture(3, 2);
        
        Assert.All(texture.GetPixels(), p => Assert.Equal(Color.red, p));
    }

    /// <summary>
    /// The third input is not ASCII, so its digest depends on how the text is turned into bytes.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("é", "D1457B72C3FB323A2671125AEF3EAB5D")]
    public void MD5_is_upper_case_hex_of_ascii_bytes(string input, string expected) => Assert.Equal(expected, input.MD5());

    /// <summary>
    /// The last text only survives if both directions use an encoding that covers these characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Night Courier")]
    [InlineData("ünïcödé ✓")]
    public void Base64_round_trips(string text) => Assert.Equal(text, text.ToBase64().FromBase64());

    [Fact]
    public void Malformed_base64_raises_a_format_error() => Assert.Throws<FormatException>(() => "not base64!".FromBase64());

    public class Saved { public int Score; public List<string> Names = new(); }
    public class Other { public int Score; }

    [Fact]
    public void Byte_serialisation_round_trips_and_checks_the_type()
    {
        var bytes = BinarySerializationUtils.Serialize(new Saved { Score = 4, Names = { "a" } });
        var back = BinarySerializationUtils.Deserialize<Saved>(bytes);
        Assert.Equal(4, back.Score);
        Assert.Equal(new[] { "a" }, back.Names);
        // The bytes carry the concrete type, so asking for object still yields a Saved.
        Assert.IsType<Saved>(BinarySerializationUtils.Deserialize<object>(bytes));
        // Other has the same Score field, yet the stored type is not assignable to it.
        Assert.Throws<InvalidCastException>(() => BinarySerializationUtils.Deserialize<Other>(bytes));
        Assert.Null(BinarySerializationUtils.Deserialize<Saved>(BinarySerializationUtils.Serialize(null)));
    }
}
