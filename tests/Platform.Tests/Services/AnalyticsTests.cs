using Newtonsoft.Json.Linq;

namespace NightCourier.Platform.Tests.Services;

public class AnalyticsTests : ServiceTestBase
{
    [Fact]
    public void Each_event_is_one_json_line_with_its_parameters()
    {
        var analytics = new LocalAnalytics();
        analytics.LogEvent("recover_old_prefs", new Dictionary<string, object> { ["old_prefs_app_v"] = "1.2 \"beta\"\nline" });
        analytics.LogEvent("apply_backup_json");
        var lines = File.ReadAllLines(LocalAnalytics.FilePath);
        Assert.Equal(2, lines.Length);
        var first = JObject.Parse(lines[0]);
        Assert.Equal("recover_old_prefs", (string)first["event"]);
        Assert.Equal("1.2 \"beta\"\nline", (string)first["params"]!["old_prefs_app_v"]);
        Assert.Empty((JObject)JObject.Parse(lines[1])["params"]!);
    }

    [Theory]
    [InlineData(StandInMode.Fail, true)]
    [InlineData(StandInMode.Silent, true)]
    [InlineData(StandInMode.Normal, false)]
    public void Nothing_is_written_when_failing_silent_or_switched_off(StandInMode mode, bool collecting)
    {
        var analytics = new LocalAnalytics { Mode = mode, CollectionEnabled = collecting };
        analytics.LogEvent("apply_backup_cloud");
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
