/*
 * Pins the JSON text of a backup record: the layout ToString writes, the time format, and what
 * FromJson makes of missing, partial and broken text.
 */
using Korvel;

namespace NightCourier.Game.Tests.persistence;

public class BackupRecordTests
{
    [Fact]
    public void RecordTextIsTheFixedFourMemberForm()
    {
        // The Cars value is itself JSON text, so its quotes are escaped once more inside the
        // record: [\"a\"]. The placement is written as its number, 4 for iCloud.
        var record = new SaveDataSourceBackup(3, new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), SaveDataSourceBackup.BackupPlacement.iCloud,
            new Dictionary<string, string> { ["Money"] = "250", ["Cars"] = "[\"a\"]" });
        var text = record.ToString();
        Assert.Equal(
            "{\n  \"Version\": 3,\n  \"LastSaveTime\": \"2024-01-02T03:04:05Z\",\n  \"Placement\": 4,\n  \"Fields\": {\n    \"Money\": \"250\",\n    \"Cars\": \"[\\\"a\\\"]\"\n  }\n}",
            text.Replace("\r\n", "\n"));

        var back = SaveDataSourceBackup.FromJson(text);
        Assert.Equal(SaveDataSourceBackup.BackupPlacement.iCloud, back.Placement);
        Assert.Equal(record.LastSaveTime, back.LastSaveTime);
        Assert.Equal(DateTimeKind.Utc, back.LastSaveTime.Kind);
        Assert.Equal(record.Fields, back.Fields);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NoTextGivesNoRecord(string text) => Assert.Null(SaveDataSourceBackup.FromJson(text));

    [Fact]
    public void AnEmptyObjectGivesZeroValuesAndGarbageGivesNone()
    {
        // Members absent from the text keep their default values, so Fields is null rather than an
        // empty dictionary, and PlayerPrefs is the placement with value zero.
        var r = SaveDataSourceBackup.FromJson("{}");
        Assert.Equal(0, r.Version);
        Assert.Equal(DateTime.MinValue, r.LastSaveTime);
        Assert.Equal(SaveDataSourceBackup.BackupPlacement.PlayerPrefs, r.Placement);
        Assert.Null(r.Fields);
        Assert.Null(SaveDataSourceBackup.FromJson("{not json"));
    }

    [Fact]
    public void FractionsAppearOnlyWhenThereAreAny()
    {
        // 250 milliseconds are written as .25, without the trailing zero.
        Assert.Equal("2024-01-02T03:04:05.25Z", SaveDataSourceBackup.FormatTime(new DateTime(2024, 1, 2, 3, 4, 5, 250, DateTimeKind.Utc)));
    }
}
