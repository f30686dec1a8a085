/*
 * Checks the analytics log by writing events and reading the file back as lines of JSON. The tests
 * cover escaping, the typing and order of parameters, and the modes in which no file may appear.
 * The last test covers the iCloud store, which refuses writes and deletes and reads as null.
 */
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform.Tests.Services;

public class AnalyticsTests : ServiceTestBase
{
    [Fact]
    public void Each_event_is_one_json_line_with_its_parameters()
    {
        var analytics = new LocalAnalytics();
        analytics.LogEvent("recover_old_prefs", new[] { AnalyticsParameter.Text("old_prefs_app_v", "1.2 \"beta\"\nline") });
        analytics.LogEvent("apply_backup_json");
        var lines = File.ReadAllLines(LocalAnalytics.FilePath);
        // The newline inside the first event's value must be escaped. Written raw, it would split
        // that event and give three lines instead of two.
        Assert.Equal(2, lines.Length);
        var first = JObject.Parse(lines[0]);
        Assert.Equal("recover_old_prefs", (string)first["event"]);
        Assert.Equal("1.2 \"beta\"\nline", (string)first["params"]!["old_prefs_app_v"]);
        // An event logged without parameters still carries a params object, only an empty one.
        Assert.Empty((JObject)JObject.Parse(lines[1])["params"]!);
    }

    [Fact]
    public void Parameters_keep_their_kind_and_order()
    {
        var analytics = new LocalAnalytics();
        analytics.LogEvent("typed", new[]
        {
            AnalyticsParameter.Text("t", "True"), AnalyticsParameter.Integer("i", 1L << 40),
            AnalyticsParameter.Float("f", 3), AnalyticsParameter.Float("g", 0.25), AnalyticsParameter.Text("none", null),
        });
        var line = File.ReadAllLines(LocalAnalytics.FilePath).Single();
        // The text "True" stays quoted and does not become a boolean. 1L << 40 is 1099511627776,
        // too large for 32 bits. A whole float keeps its decimal as 3.0, and a null text is
        // written as an empty string.
        Assert.Contains("\"params\":{\"t\":\"True\",\"i\":1099511627776,\"f\":3.0,\"g\":0.25,\"none\":\"\"}", line);
    }

    /// <summary>
    /// Each case turns off just one of the two switches, so either must be enough alone to stop the
    /// write.
    /// </summary>
    [Theory]
    [InlineData(StandInMode.Silent, true)]
    [InlineData(StandInMode.Normal, false)]
    public void Nothing_is_written_when_silent_or_switched_off(StandInMode mode, bool collecting)
    {
        var analytics = new LocalAnalytics { Mode = mode, CollectionEnabled = collecting };
        analytics.LogEvent("apply_backup_cloud");
        Assert.False(File.Exists(LocalAnalytics.FilePath));
    }

    [Fact]
    public void A_failing_service_throws_and_writes_nothing()
    {
        var analytics = new LocalAnalytics { Mode = StandInMode.Fail };
        // The failure reaches the caller as an exception from LogEvent itself, and no file may be
        // left behind.
        Assert.Throws<InvalidOperationException>(() => analytics.LogEvent("apply_backup_cloud"));
        Assert.False(File.Exists(LocalAnalytics.FilePath));
    }

    [Fact]
    public void The_icloud_store_answers_nothing()
    {
        var icloud = PlatformServices.ICloud;
        Assert.False(icloud.SetString("Backups", "x"));
        Assert.Null(icloud.GetString("Backups"));
        Assert.False(icloud.DeleteString("Backups"));
    }
}
