/*
 * Checks that quality levels apply their configured values, that anti-aliasing requests are
 * rounded to a supported count, and how the debug console splits a line into a command and its
 * argument. Each quality test writes a static setting and reads it back; the console test
 * registers handlers and watches both the result of Run and what the handlers received.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Audio;

public class QualityAndConsoleTests : EngineTestBase
{
    [Fact]
    public void Quality_levels_come_from_the_configuration()
    {
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);
        var expected = new[] { (0.5f, 0, TextureFiltering.Point), (0.75f, 4, TextureFiltering.Bilinear), (1f, 8, TextureFiltering.Trilinear) };
        for (int i = 0; i < 3; i++)
        {
            QualitySettings.SetQualityLevel(i);
            Assert.Equal(expected[i], (QualitySettings.renderScale, QualitySettings.pixelLightCount, QualitySettings.textureFiltering));
        }
        // Index 7 is past the three levels and ends at the last one, 2, instead of throwing.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(9, 8)]
    [InlineData(16, 16)]
    [InlineData(100, 16)]
    [InlineData(-4, 0)]
    public void Anti_aliasing_takes_the_next_lower_sample_count(int asked, int got)
    {
        // The setter does the rounding, so the getter already returns the adjusted count: 3 gives
        // 2, 9 gives 8, 100 stops at 16 and negatives become 0.
        QualitySettings.antiAliasing = asked;
        Assert.Equal(got, QualitySettings.antiAliasing);
    }

    [Fact]
    public void A_command_may_take_the_rest_of_its_line()
    {
        string got = null;
        DebugConsole.Reset();
        DebugConsole.AddCommand("echo", s => got = s);
        Assert.True(DebugConsole.Run("echo ViewDistance 2"));
        Assert.Equal("ViewDistance 2", got);
        // A handler that takes text still runs without any and receives an empty string, not null.
        Assert.True(DebugConsole.Run("echo"));
        Assert.Equal("", got);

        int plain = 0;
        DebugConsole.AddCommand("plain", () => plain++);
        // A handler without a parameter refuses extra text: Run returns false and the counter
        // stays at 0.
        Assert.False(DebugConsole.Run("plain extra"));
        Assert.Equal(0, plain);
        Assert.False(DebugConsole.Run("nope x"));
        // The first space ends the command name, so a name containing one could not be reached and
        // is rejected on registration.
        Assert.Throws<ArgumentException>(() => DebugConsole.AddCommand("two words", s => { }));
        DebugConsole.Reset();
    }
}
