/*
 * Pins UrlText.Escape to form-style escaping of UTF-8 bytes, with null and empty text both giving
 * an empty result.
 */
namespace NightCourier.Platform.Tests.Device;

public class UrlTextTests
{
    /// <summary>
    /// The euro sign is three bytes in UTF-8, so it becomes %E2%82%AC.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019-_.*", "abcXYZ019-_.*")]
    [InlineData("a b", "a+b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("UserID:-\n\n", "UserID%3A-%0A%0A")]
    [InlineData("?&=%/~!()'", "%3F%26%3D%25%2F%7E%21%28%29%27")]
    [InlineData("Zoë €", "Zo%C3%AB+%E2%82%AC")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Letters_digits_and_four_marks_stay_a_space_is_a_plus_and_every_other_byte_is_escaped(string text, string expected)
        => Assert.Equal(expected, UrlText.Escape(text));
}
