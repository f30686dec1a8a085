/*
 * Sets quality levels and anti-aliasing counts through the static QualitySettings and reads back
 * what was applied. QualityAndConsoleTests holds the same two checks, so a change to the
 * configured levels touches both classes.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Audio;

public class QualitySettingsTests : EngineTestBase
{
    [Fact]
    public void Quality_levels_come_from_the_configuration()
    {
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);
        var expected = new[] { (0.5f, 0, TextureFiltering.Point), (0.75f, 4, TextureFiltering.Bilinear), (1f, 8, TextureFiltering.Trilinear) };
        for (int i = 0; i < 3; i++)
        {
            // Selecting a level overwrites render scale, light count and filtering together, hence
            // the comparison as one tuple.
            QualitySettings.SetQualityLevel(i);
            Assert.Equal(expected[i], (QualitySettings.renderScale, QualitySettings.pixelLightCount, QualitySettings.textureFiltering));
        }
        // 7 is clamped to the last index, 2.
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
        // Requests between two supported counts round down, as 9 to 8; those outside stop at 0 or
        // 16.
        QualitySettings.antiAliasing = asked;
        Assert.Equal(got, QualitySettings.antiAliasing);
    }
}
