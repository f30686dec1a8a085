/*
 * Checks Color, Color32 and ColorUtility against known numbers: HSV conversion, the step between
 * floats and bytes, interpolation, and HTML colour text. Float channels run from 0 to 1 and bytes
 * from 0 to 255, and the two types convert to each other implicitly or by cast. Where float
 * arithmetic may round, results go through MathAssert.Near with a tolerance, while bytes and text
 * must match exactly.
 */
namespace NightCourier.Platform.Tests;

public class ColorTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.2f, 0.8f, 0.4f)]
    [InlineData(0.9f, 0.1f, 0.6f)]
    [InlineData(0.3f, 0.3f, 0.9f)]
    [InlineData(0.5f, 0.25f, 0.25f)]
    public void RgbHsvRoundTrip(float r, float g, float b)
    {
        Color.RGBToHSV(new Color(r, g, b), out float h, out float s, out float v);
        // Hue is a circle, so it stays below 1: red comes out as 0, not as 1.
        Assert.InRange(h, 0f, 0.99999f);
        Color back = Color.HSVToRGB(h, s, v);
        MathAssert.Near(r, back.r, 1e-4f);
        MathAssert.Near(g, back.g, 1e-4f);
        MathAssert.Near(b, back.b, 1e-4f);
        Assert.Equal(1f, back.a);
    }

    /// <summary>
    /// Hue is a fraction of a full turn: a third is green, two thirds blue, and 1 wraps round to
    /// red. With saturation 0 the hue has no effect and each channel equals the value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.7f, 0.7f, 0.7f, 0.7f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    public void HsvToRgbKnownHues(float h, float s, float v, float r, float g, float b)
    {
        Color c = Color.HSVToRGB(h, s, v);
        MathAssert.Near(r, c.r); MathAssert.Near(g, c.g); MathAssert.Near(b, c.b);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]   // 127.5 rounds to the even 128
    [InlineData(0.498f, 127)]
    [InlineData(1.7f, 255)]
    [InlineData(-0.3f, 0)]
    [InlineData(0.1f, 26)]
    public void ColorToColor32RoundsAndClamps(float f, int expected)
    {
        Color32 c = new Color(f, f, f, f);
        Assert.Equal(expected, c.r);
        Assert.Equal(expected, c.a);
    }

    [Fact]
    public void Color32ConversionsAndLerp()
    {
        Color c = new Color32(255, 0, 51, 255);
        MathAssert.Near(0.2f, c.b);
        // Color32.Lerp drops the fraction: 127.5 becomes 127 and 63.5 becomes 63, unlike the
        // conversion from Color, which rounds.
        Assert.Equal(new Color32(127, 63, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 127, 0, 255), 0.5f));
        Assert.Equal(new Color32(255, 127, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 127, 0, 255), 4f));
    }

    [Fact]
    public void ColorBasics()
    {
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Color.clear);
        Assert.Equal(Color.gray, Color.grey);
        MathAssert.Near(0.299f, Color.red.grayscale);
        // Alpha does not count as a component here: it is 1, yet the answer is 0.75.
        Assert.Equal(0.75f, new Color(0.5f, 0.75f, 0.1f).maxColorComponent);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.clear, Color.white, 0.5f));
        Assert.True(Color.white * 0.5f == new Color(0.5f, 0.5f, 0.5f, 0.5f));
        Vector4 v = Color.red;
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), v);
        Color lin = new Color(0.5f, 0.5f, 0.5f, 0.3f).linear;
        MathAssert.Near(0.214f, lin.r, 1e-3f);
        // The conversion to linear changes r, g and b, here from 0.5 to about 0.214; alpha passes
        // through as it is.
        Assert.Equal(0.3f, lin.a);
        MathAssert.Near(0.5f, lin.gamma.g, 1e-4f);
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
    }

    /// <summary>
    /// In the short forms each digit is doubled, so #F80 means FF 88 00, which is 255, 136, 0.
    /// Without alpha digits the colour is opaque, and names ignore case.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Orange", 255, 165, 0, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("navy", 0, 0, 128, 255)]
    public void TryParseHtmlStringAccepts(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF0000")]
    [InlineData("#GG0000")]
    [InlineData("#12345")]
    [InlineData("#123456789")]
    [InlineData("notacolour")]
    public void TryParseHtmlStringRejects(string text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out Color c));
        // A failed parse still sets the out value, to all zeros, which is transparent black and
        // not the opaque kind.
        Assert.Equal(default, c);
    }

    [Fact]
    public void HtmlStringsRoundTrip()
    {
        var c = new Color32(0x0A, 0xB0, 0xFF, 0x80);
        Assert.Equal("0AB0FF", ColorUtility.ToHtmlStringRGB(c));
        Assert.Equal("0AB0FF80", ColorUtility.ToHtmlStringRGBA(c));
        Assert.True(ColorUtility.TryParseHtmlString("#" + ColorUtility.ToHtmlStringRGBA(c), out Color back));
        Assert.Equal(c, (Color32)back);
    }
}
