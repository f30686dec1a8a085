/*
 * Checks the table of named colours in CColor and the colour arithmetic in ColorUtils. The table
 * is sampled by value and then inspected as a whole through reflection, while the arithmetic is
 * compared with results worked out by hand. The tests share no objects; only the one for random
 * colours touches global state, by seeding the shared generator.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public class ColourHelperTests
{
    /// <summary>
    /// The fractions are byte values divided by 255: 69 / 255 gives the 0.270588 of orangered. The
    /// gray here is 190 / 255, lighter than the 128 used by CSS, and transparent is white with zero
    /// alpha.
    /// </summary>
    public static IEnumerable<object[]> NamedColours => new[]
    {
        new object[] { CColor.transparent, 1f, 1f, 1f, 0f },
        new object[] { CColor.black, 0f, 0f, 0f, 1f },
        new object[] { CColor.red, 1f, 0f, 0f, 1f },
        new object[] { CColor.orangered, 1f, 0.270588f, 0f, 1f },
        new object[] { CColor.lightcoral, 0.941176f, 0.501961f, 0.501961f, 1f },
        new object[] { CColor.green, 0f, 1f, 0f, 1f },
        new object[] { CColor.gray, 0.745098f, 0.745098f, 0.745098f, 1f },
        new object[] { CColor.maroon, 0.690196f, 0.188235f, 0.376471f, 1f },
        new object[] { CColor.purple, 0.627451f, 0.12549f, 0.941176f, 1f },
        new object[] { CColor.crimson, 0.862745f, 0.0784314f, 0.235294f, 1f },
        new object[] { CColor.sgiteal, 0.219608f, 0.556863f, 0.556863f, 1f },
        new object[] { CColor.orange, 1f, 0.647059f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(NamedColours))]
    public void Named_colours_hold_the_x11_values(Color colour, float r, float g, float b, float a)
        => Assert.Equal(new Color(r, g, b, a), colour);

    [Fact]
    public void The_table_has_every_name_and_only_transparent_is_see_through()
    {
        var fields = typeof(CColor).GetFields();
        // The count includes transparent, so adding or removing a colour means changing this
        // number. The checks below also rely on transparent being the first field.
        Assert.Equal(165, fields.Length);
        Assert.Equal("transparent", fields[0].Name);
        Assert.Equal("yellowgreen", fields[^1].Name);
        Assert.All(fields.Skip(1), f => Assert.Equal(1f, ((Color)f.GetValue(null)).a));
    }

    /// <summary>
    /// Hue is 60 degrees per sector: for (1, 0, 0.5) the red sector gives 60 * (0 - 0.5) = -30,
    /// which is wrapped to 330. Grey has no dominant channel and reports 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 120f)]
    [InlineData(0f, 0f, 1f, 240f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0.5f, 330f)]
    [InlineData(1f, 1f, 0f, 60f)]
    public void Hue_in_degrees_on_one_circle(float r, float g, float b, float hue)
        => Assert.Equal(hue, ColorUtils.ExtractHue(new Color(r, g, b)), 3);

    [Fact]
    public void Saturation_value_and_luma()
    {
        // Saturation is the spread of the channels divided by the greatest one; black would divide
        // by zero and gives 0 instead.
        Assert.Equal(0f, ColorUtils.ExtractSaturation(Color.black));
        Assert.Equal(0.5f, ColorUtils.ExtractSaturation(new Color(1f, 0.5f, 0.5f)), 5);
        Assert.Equal(0.8f, ColorUtils.ExtractValue(new Color(0.2f, 0.8f, 0.4f)));
        Assert.Equal(0.299f, ColorUtils.ExtractLuma(Color.red), 5);
    }

    /// <summary>
    /// Three colours form two equal segments, so t = 0.25 is halfway through the first and gives
    /// 0.5. Values below 0 or above 1 stay at the first or last colour.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, 0f)]
    public void Lerp_runs_evenly_through_the_list(float t, float red)
    {
        var colours = new[] { Color.black, Color.red, Color.black };
        Assert.Equal(red, ColorUtils.Lerp(t, colours).r, 5);
    }

    [Fact]
    public void Lerp_of_short_lists()
    {
        // The cast picks the list overload for a null argument. A null or empty list yields black,
        // and a single colour is returned whatever t is.
        Assert.Equal(Color.black, ColorUtils.Lerp(0.5f, (IList<Color>)null));
        Assert.Equal(Color.black, ColorUtils.Lerp(0.5f, Array.Empty<Color>()));
        Assert.Equal(Color.red, ColorUtils.Lerp(0.9f, Color.red));
        Assert.Equal(0.5f, ColorUtils.Lerp(0.5f, Color.black, Color.white).g, 5);
    }

    [Fact]
    public void Random_colours_stay_between_their_bounds()
    {
        // A fixed seed makes the twenty draws the same on every run, so a failure can be repeated.
        Random.InitState(11);
        for (int i = 0; i < 20; i++)
        {
            var c = ColorUtils.Random(new Color(0.2f, 0.4f, 0.6f), new Color(0.3f, 0.5f, 0.7f));
            Assert.InRange(c.r, 0.2f, 0.3f);
            Assert.InRange(c.b, 0.6f, 0.7f);
            Assert.Equal(1f, c.a);
        }
    }
}
