/*
 * Checks textures through their pixels: writing and reading PNG data, refusing unreadable images,
 * and the rule that edits are announced by Apply. Gradient builds a known picture that the PNG
 * tests use as source or as the texture that must survive. The version number stands for "content
 * changed" and is compared before and after the calls that should or should not raise it.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Rendering;

public sealed class TextureTests : EngineTestBase
{
    /// <summary>
    /// Red and alpha follow x and green follows y, so swapped or flipped rows and columns show up
    /// as different pixels. The factors keep the values within a byte for the small sizes used
    /// here; red would wrap from x = 7, where 7 * 40 is 280.
    /// </summary>
    private static Texture2D Gradient(int w, int h)
    {
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 30), 200, (byte)(255 - x)));
        tex.Apply();
        return tex;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_bottom_left_origin()
    {
        var tex = Gradient(5, 3);
        byte[] png = tex.EncodeToPNG();
        // These are the first four bytes of the PNG signature: 137 followed by the letters PNG.
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);

        // The target starts at a different size, so the load has to replace the dimensions as well
        // as the pixels.
        var back = new Texture2D(1, 1);
        int version = back.version;
        Assert.True(back.LoadImage(png));
        Assert.True(back.version > version);
        Assert.Equal(5, back.width);
        Assert.Equal(3, back.height);
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());
        Assert.Equal((Color32)tex.GetPixel(0, 0), (Color32)back.GetPixel(0, 0));
    }

    public static IEnumerable<object[]> BadImages()
    {
        yield return new object[] { "nothing", Array.Empty<byte>() };
        yield return new object[] { "not a png", System.Text.Encoding.ASCII.GetBytes("GIF89a this is not the right kind of file at all") };
        var good = Gradient(4, 4).EncodeToPNG();
        // The damage goes into a clone because the undamaged bytes are still needed for the
        // truncated case.
        var damaged = (byte[])good.Clone();
        damaged[40] ^= 0xFF; // inside the image data: the chunk checksum no longer matches
        yield return new object[] { "damaged", damaged };
        yield return new object[] { "truncated", good[..(good.Length / 2)] };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Unreadable_images_are_refused_with_a_logged_error_and_the_texture_is_kept(string what, byte[] data)
    {
        var tex = Gradient(2, 2);
        var pixels = tex.GetPixels32();
        var errors = new List<string>();
        Debug.MessageReceived += OnMessage;
        try
        {
            Assert.False(tex.LoadImage(data), what);
        }
        finally
        {
            // Unsubscribing in the finally block keeps a failed assertion from leaving this
            // handler attached for later tests.
            Debug.MessageReceived -= OnMessage;
        }
        Assert.Equal(2, tex.width);
        Assert.Equal(pixels, tex.GetPixels32());
        Assert.Single(errors);

        void OnMessage(string text, string trace, LogType type)
        {
            if (type == LogType.Error) errors.Add(text);
        }
    }

    [Fact]
    public void Pixel_edits_show_after_apply_and_wrong_sized_arrays_are_refused()
    {
        var tex = new Texture2D(3, 2);
        int v = tex.version;
        tex.SetPixels(Enumerable.Repeat(Color.red, 6).ToArray());
        // SetPixels alone leaves the version as it was; only Apply raises it.
        Assert.Equal(v, tex.version);
        tex.Apply();
        Assert.True(tex.version > v);
        Assert.Equal(Color.red, tex.GetPixel(2, 1));
        // A 3 by 2 texture takes exactly six colours, so five are refused, as is a texture of zero
        // width.
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new Color[5]));
        Assert.Throws<ArgumentException>(() => new Texture2D(0, 4));
    }
}
