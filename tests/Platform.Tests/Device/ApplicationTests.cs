/*
 * Checks which links Application.OpenURL passes on and in what form, where the data folder comes
 * from, how quitting is agreed, and how the device id is kept. Each test opens a DeviceTestScope
 * first, which resets Application's static state and points it at a temp folder. Link tests
 * replace UrlOpener with a recorder, so nothing is launched and the exact text passed on can be
 * compared.
 */
namespace NightCourier.Platform.Tests.Device;

public class ApplicationTests
{
    /// <summary>
    /// The scheme decides, whatever its case: web, mail and market links open. A link without a
    /// scheme is refused, as is an https link with a line break in it. Empty and null must be
    /// refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/cars?id=3", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("mailto:support@korvel.example", true)]
    [InlineData("market://details?id=com.korvel.nightcourier", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("www.example.com", false)]
    [InlineData("https://example.com/\n--option", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrlOnlyOpensWebMailAndStoreLinks(string url, bool opened)
    {
        using var scope = new DeviceTestScope();
        var seen = new List<string>();
        Application.UrlOpener = u => { seen.Add(u); return true; };

        Application.OpenURL(url);

        Assert.Equal(opened ? 1 : 0, seen.Count);
        // A refusal has to leave an error in the device log, and an opened link must not.
        Assert.Equal(!opened, scope.Errors.Any(e => e.Contains("refused")));
    }

    /// <summary>
    /// Outer spaces are trimmed and an inner space becomes %20, while the market link must come
    /// through with no character changed.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.korvel.nightcourier", "market://details?id=com.korvel.nightcourier")]
    [InlineData(" https://example.com/a?b=c#d ", "https://example.com/a?b=c#d")]
    // Text outside plain URI characters opens in the form the check saw.
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    public void A_link_opens_exactly_as_built_unless_it_needs_the_parsers_form(string url, string opened)
    {
        using var scope = new DeviceTestScope();
        var seen = new List<string>();
        Application.UrlOpener = u => { seen.Add(u); return true; };
        Application.OpenURL(url);
        Assert.Equal(new[] { opened }, seen);
    }

    [Fact]
    public void DataFolderComesFromOverrideThenEnvironmentAndIsCreated()
    {
        using var scope = new DeviceTestScope();
        string fromEnv = Path.Combine(scope.DataDir, "env");
        string fromArg = Path.Combine(scope.DataDir, "arg");
        // Environment variables belong to the whole process, so the old value is kept and put back
        // even if an assertion fails.
        string saved = Environment.GetEnvironmentVariable(Application.DataDirEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, fromEnv);
            // Null means no override, which lets the environment variable decide.
            Application.SetDataPath(null);
            Assert.Equal(fromEnv, Application.persistentDataPath);
            Assert.True(Directory.Exists(fromEnv));

            // The variable is still set here, so this shows that the override wins.
            Application.SetDataPath(fromArg);
            Assert.Equal(fromArg, Application.persistentDataPath);
            Assert.True(Directory.Exists(fromArg));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Application.DataDirEnvironmentVariable, saved);
        }
    }

    [Fact]
    public void QuitAsksFirstAndRaisesQuittingOnce()
    {
        using var scope = new DeviceTestScope();
        bool allow = false;
        int quittingCalls = 0;
        // The handler reads allow at each call, so changing the variable later changes the answer.
        Application.wantsToQuit += () => allow;
        Application.quitting += () => quittingCalls++;

        Application.Quit();
        Assert.False(Application.QuitRequested);
        Assert.Equal(0, quittingCalls);

        allow = true;
        Application.Quit();
        // A second request after an accepted one must not raise quitting again.
        Application.Quit();
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, quittingCalls);
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndKeptInTheDataFolder()
    {
        using var scope = new DeviceTestScope();
        // Drops the id held in memory, which the scope does not do, so that the next read has to
        // use this test's folder.
        SystemInfo.ResetForTests();
        string id = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(id, File.ReadAllText(Path.Combine(scope.DataDir, SystemInfo.DeviceIdFileName)).Trim());

        SystemInfo.ResetForTests();   // a restart reads the same id back
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        // Keeps this folder's id from carrying over into later tests.
        SystemInfo.ResetForTests();
    }
}
