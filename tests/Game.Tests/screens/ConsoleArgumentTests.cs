/*
 * Checks that a console command with a string handler receives the rest of its line, while one
 * without a parameter refuses extra text.
 */
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.Screens;

public class ConsoleArgumentTests : FrameworkTestBase
{
    [Fact]
    public void A_command_may_take_the_rest_of_its_line()
    {
        string got = null;
        DebugConsole.AddCommand("echo", s => got = s);
        Assert.True(DebugConsole.Run("echo ViewDistance 2"));
        Assert.Equal("ViewDistance 2", got);
        // With nothing after the name the handler still runs and gets an empty string, not null.
        Assert.True(DebugConsole.Run("echo"));
        Assert.Equal("", got);

        int plain = 0;
        DebugConsole.AddCommand("plain", () => plain++);
        Assert.False(DebugConsole.Run("plain extra"));
        Assert.Equal(0, plain);
        Assert.False(DebugConsole.Run("nope x"));
        Assert.Throws<ArgumentException>(() => DebugConsole.AddCommand("two words", s => { }));
    }
}
