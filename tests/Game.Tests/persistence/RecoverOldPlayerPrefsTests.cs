/*
 * Runs the migration of an old device's preferences from seeded PlayerPrefs text to the current
 * Database. Recover collects the old entries into one JSON map, keeps it in RecoveredPlayerPrefs
 * and returns it; ApplyRecoveredJson then feeds that map to the saved values, so the order of the
 * two calls matters. The tests also pin which losses stay local to one entry, and what is removed
 * or kept in PlayerPrefs afterwards.
 */
using Korvel;
using Newtonsoft.Json.Linq;

namespace NightCourier.Game.Tests.persistence;

public class RecoverOldPlayerPrefsTests : StoreTestBase
{
    /// <summary>
    /// Writes the old layout: an ids array plus one key per element. A null text leaves the id
    /// listed without its element key, which is how a missing element is simulated.
    /// </summary>
    private static void OldList(string name, params (int id, string text)[] elements)
    {
        PlayerPrefs.SetString("LP_" + name + "_Ids", "[" + string.Join(",", elements.Select(e => e.id)) + "]");
        foreach (var (id, text) in elements)
        {
            if (text != null) PlayerPrefs.SetString(RecoverOldPlayerPrefs.ElementKey(name, id), text);
        }
    }

    /// <summary>A small old device: money, a list of cars, a dictionary of passed levels, the marker.</summary>
    private static void SmallOldDevice()
    {
        PlayerPrefs.SetString("DBVersion", "7");
        PlayerPrefs.SetString("Money", "1500");
        PlayerPrefs.SetString("TermsAccepted", "true");
        // The ids cover the key padding: 42 becomes 000042, -7 becomes -000007, and 1234567 is
        // longer than six digits and stays whole.
        OldList("Cars", (42, "\"Kestrel\""), (-7, "\"Volt\\\\R\""), (1234567, "\"Mako\""));
        OldList("PassedLevels", (3, "{\"Key\":\"Simple_01\",\"Value\":\"12.5\"}"), (9, "{\"Key\":\"Simple_02\",\"Value\":\"20.1\"}"));
    }

    /// <summary>
    /// Money counts by its text, not its amount: "0" is enough, while an empty text or a missing
    /// key (null here) is not.
    /// </summary>
    [Theory]
    [InlineData(false, "1500", false)]
    [InlineData(true, "", false)]
    [InlineData(true, null, false)]
    [InlineData(true, "0", true)]
    public void Detection_needs_the_marker_and_a_money_text(bool marker, string money, bool expected)
    {
        if (marker) PlayerPrefs.SetString("DBVersion", "1");
        if (money != null) PlayerPrefs.SetString("Money", money);
        Assert.Equal(expected, RecoverOldPlayerPrefs.Instance.IsRecoveryNecessary());
    }

    [Fact]
    public void Small_old_device_migrates_list_dictionary_and_money_with_counts_and_log_lines()
    {
        SmallOldDevice();
        var reco = RecoverOldPlayerPrefs.Instance;
        var db = Database.Instance;
        Engine.Step();
        var json = reco.Recover();
        Assert.Same(json, reco.RecoveredPlayerPrefs);
        var map = JObject.Parse(json);
        // The map lists its 17 names in a fixed order even when the device never stored them. An
        // absent list becomes "[]" and an absent plain value an empty text.
        Assert.Equal(new[] { "TermsAccepted", "ADSEnabled", "Money", "Gold", "Repu", "Ticket", "LastPlayedLevel", "CurrentCar",
            "Cars", "FreeGifts", "Firsts", "Levels", "PassedLevels", "ACD", "PCD", "Days", "Missions" }, map.Properties().Select(p => p.Name));
        // Indented JSON uses the platform's line ending, so it is normalised before the
        // comparison.
        Assert.Contains("\n  \"Money\": \"1500\"", json.Replace("\r\n", "\n"));
        // Element keys with six digits, a minus sign in front; quotes dropped, escapes carried unchanged.
        Assert.Equal("[\"Kestrel\",\"Volt\\\\\\\\R\",\"Mako\"]", (string)map["Cars"]);
        Assert.Equal("[]", (string)map["Days"]);
        Assert.Equal("", (string)map["Gold"]);

        reco.ApplyRecoveredJson();
        Assert.Equal(1500, db.Money.Value);
        // The old element text is not unescaped: its two backslashes are escaped to four in the
        // list text and parse back to two.
        Assert.Equal(new[] { "Kestrel", "Volt\\\\R", "Mako" }, db.PurchasedCars.GetValueList());
        Assert.Equal("12.5", db.PassedLevels["Simple_01"]);
        Assert.Equal(2, db.PassedLevels.Count);
        // An old list without ids key empties the current list.
        Assert.Empty(db.PlayedDays);
        // "Gold" is empty: its value refuses the text and keeps its content.
        Assert.Equal(0, db.Gold.Value);
        Assert.Equal(1, Count(LogType.Warning, "Gold FormatException"));
        // These names match no saved value in the database, so each is warned about and skipped.
        // That is why TermsAccepted2 stays false below although the old TermsAccepted was "true".
        foreach (var name in new[] { "TermsAccepted", "LastPlayedLevel", "ACD", "PCD", "Missions" })
            Assert.Equal(1, Count(LogType.Warning, "No SaveObj found for key: " + name));
        Assert.Equal(0, Count(LogType.Warning, "ADSEnabled"));
        Assert.False(db.TermsAccepted2.Value);
        Assert.Equal(1, Count(LogType.Log, "ApplyRecoveredJson:\n"));
        // The count covers the whole map, refused and skipped entries included. The JSON log line
        // starts with the same word, so the last match is taken.
        lock (Logs) Assert.Equal("ApplyRecoveredJson 17 values completed", Logs.Last(l => l.Type == LogType.Log && l.Text.StartsWith("ApplyRecoveredJson", StringComparison.Ordinal)).Text);
        // The changed values reach every store of their sets.
        Assert.True(LocationPlayerPrefs.Instance.IsDirty(db.Money));
        Assert.True(LocationCloudOnce.Instance.IsDirty(db.PurchasedCars));
        Assert.True(LocationJsonFile.Instance.DirtyExist);
        // Marker gone, version entry written as an integer, old keys kept.
        Assert.False(PlayerPrefs.HasKey("DBVersion"));
        Assert.Equal(3, PlayerPrefs.GetInt("PlayerPrefsVersion", 0));
        Assert.True(PlayerPrefs.HasKey("LP_Cars_000042"));
        Assert.True(PlayerPrefs.HasKey("LP_Cars_-000007"));
        Assert.True(PlayerPrefs.HasKey("LP_Cars_1234567"));
        // The old Money text is still there; the missing marker alone stops a second recovery.
        Assert.False(reco.IsRecoveryNecessary());
    }

    [Fact]
    public void One_bad_list_is_lost_alone_and_missing_elements_are_skipped()
    {
        PlayerPrefs.SetString("DBVersion", "1");
        PlayerPrefs.SetString("Money", "10");
        // Id 2 has no element key and id 3 an empty text. Both are passed over, leaving A and B.
        OldList("Cars", (1, "\"A\""), (2, null), (3, ""), (4, "\"B\""));
        // One unreadable element costs the whole list: the valid 3 is lost too, "Days" is missing
        // from the map and one exception is logged.
        OldList("Days", (1, "3"), (2, "not a number"));
        OldList("FreeGifts", (5, "{\"Key\":\"g1\",\"Value\":true}"));
        var db = Database.Instance;
        var json = RecoverOldPlayerPrefs.Instance.Recover();
        var map = JObject.Parse(json);
        Assert.Equal("[\"A\",\"B\"]", (string)map["Cars"]);
        Assert.Null(map["Days"]);
        Assert.Equal("[{\"Key\":\"g1\",\"Value\":true}]", (string)map["FreeGifts"]);
        Assert.Equal(1, Count(LogType.Exception, ""));
        RecoverOldPlayerPrefs.Instance.ApplyRecoveredJson();
        // With no "Days" entry to apply, the list keeps its content [0]; an entry of "[]" would
        // have emptied it. The count below is therefore 17 - 1 = 16.
        Assert.Equal(new[] { 0 }, db.PlayedDays.GetValueList());
        Assert.True(db.FreeGifts["g1"]);
        Assert.Equal("ApplyRecoveredJson 16 values completed", Logs.Last(l => l.Text.StartsWith("ApplyRecoveredJson ", StringComparison.Ordinal)).Text);
    }

    [Fact]
    public void Apply_without_a_recover_fails_and_changes_nothing()
    {
        PlayerPrefs.SetString("DBVersion", "1");
        var reco = RecoverOldPlayerPrefs.Instance;
        // Without a Recover there is no JSON to parse, and the failure comes before the marker is
        // deleted or the version entry written.
        Assert.Throws<ArgumentNullException>(reco.ApplyRecoveredJson);
        Assert.True(PlayerPrefs.HasKey("DBVersion"));
        Assert.False(PlayerPrefs.HasKey("PlayerPrefsVersion"));
    }

    [Fact]
    public void Debug_commands_check_recover_and_apply()
    {
        SmallOldDevice();
        _ = RecoverOldPlayerPrefs.Instance;
        Engine.Step();
        Assert.True(Notra.RunCommandByName("prefs-check-reco"));
        Assert.Equal(1, Count(LogType.Log, "True"));
        // This has to run before prefs-apply-reco, which applies the JSON that this command leaves
        // behind.
        Assert.True(Notra.RunCommandByName("prefs-recover"));
        Assert.Equal(1, Count(LogType.Log, "\"Money\": \"1500\""));
        Assert.True(Notra.RunCommandByName("prefs-apply-reco"));
        Assert.Equal(1500, Database.Instance.Money.Value);
    }
}
