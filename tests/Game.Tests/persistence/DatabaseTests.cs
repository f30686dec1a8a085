/*
 * Checks the set of saved values that Database.Instance builds, which stores a change to each one
 * marks dirty, and how LoadBackup and the JSON copy treat them. Table() is both the theory data
 * and the expected list for the first test, so a saved value that is added, moved or given another
 * default needs the same change there. The database and the stores are shared singletons reached
 * through Instance. Engine.Step() runs one frame, and the preferences store writes at the end of
 * it, so whether an assert stands before or after a Step decides which state it sees.
 */
using Korvel;

namespace NightCourier.Game.Tests.persistence;

public class DatabaseTests : StoreTestBase
{
    /// <summary>
    /// Each row holds a key, the text form of the default, and whether the value belongs to the
    /// cloud set. The texts are what ToString() gives: dates and lists are JSON, so a date carries
    /// its own quotes, while a plain string such as Driver has none. CurrentCar expects null, not
    /// an empty text. Rows marked true number 19 and rows marked false 20, and the first test
    /// relies on both the total and the order.
    /// </summary>
    public static IEnumerable<object[]> Table() => new[]
    {
        Row("AppVersion", "0.0.0", true), Row("Days", "[0]", true), Row("MissionValues", "[]", true), Row("MissionCollecteds", "[]", true),
        Row("FirstOpenTime", "\"0001-01-01T00:00:00\"", true), Row("LFCO", "\"0001-01-01T00:00:00\"", true), Row("LACO", "\"0001-01-01T00:00:00\"", true),
        Row("Money", "0", true), Row("Gold", "0", true), Row("Repu", "0", true), Row("Ticket", "0", true), Row("Cars", "[]", true),
        Row("FreeGifts", "[]", true), Row("Firsts", "[]", true), Row("Levels", "[]", true), Row("PassedLevels", "[]", true),
        Row("PassedScenarios", "[]", true), Row("CurrentCar", null, true), Row("PM", "[]", true),
        Row("TermsAccepted2", "false", false), Row("NickName", "Driver", false), Row("ADSDisabled", "false", false), Row("QualityLevel", "1", false),
        Row("QualityManuallyChanged", "false", false), Row("FrameRate", "2", false), Row("EffectsOn", "1", false), Row("FogOn", "1", false),
        Row("RimBlurOn", "1", false), Row("ViewDistance", "1", false), Row("ParticlesOn", "1", false), Row("AntiAliasing", "1", false),
        Row("ControllerType", "2", false), Row("UniteType", "0", false), Row("TransmissionType", "1", false), Row("ESPType", "0", false),
        Row("UISizeValue", "1", false), Row("MusicValue", "5", false), Row("GeneralSoundValue", "5", false), Row("Lang", "0", false),
    };

    private static object[] Row(string key, string text, bool cloud) => new object[] { key, text, cloud };

    [Fact]
    public void Table_holds_the_39_values_in_order_with_their_defaults_and_logs_its_keys()
    {
        var db = Database.Instance;
        var rows = Table().ToList();
        // Sequences are compared item by item, so a key in the wrong position fails just as a
        // missing one does.
        Assert.Equal(rows.Select(r => (string)r[0]), db.SaveObjects.Select(s => s.Key));
        foreach (var r in rows) Assert.Equal((string)r[1], db.SaveObjTable[(string)r[0]].ToString());
        Assert.Null(db.CurrentCar.Value);
        Assert.Equal(new[] { 0 }, db.PlayedDays.GetValueList());
        // The log text is rebuilt from the rows, so it pins the comma-separated key list in table
        // order as well as the heading.
        Assert.Equal(1, Count(LogType.Log, "Database created\n" + string.Join(",", rows.Select(r => (string)r[0]))));
        // 19 is the number of rows whose cloud flag is true; the device-only values must not
        // register with either of these stores.
        Assert.Equal(19, LocationCloudOnce.Instance.RegisteredCount);
        Assert.Equal(19, LocationFirebaseDB.Instance.RegisteredCount);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_value_reaches_the_stores_of_its_set(string key, string _, bool cloud)
    {
        var db = Database.Instance;
        Engine.Step();
        var value = db.SaveObjTable[key];
        // Sends the change notice without altering the value. No Step may follow before the
        // asserts, because the preferences store saves at the end of the frame and would clear the
        // flag read below.
        value.TriggerValueChanged();
        Assert.Equal(cloud, LocationCloudOnce.Instance.IsDirty(value));
        Assert.Equal(cloud, LocationFirebaseDB.Instance.IsDirty(value));
        // This store is asked for any dirty value, not for this one, which is enough because only
        // one value was triggered.
        Assert.Equal(cloud, LocationJsonFile.Instance.DirtyExist);
        // The preferences take both sets, so this holds for each row whatever its cloud flag.
        Assert.True(LocationPlayerPrefs.Instance.IsDirty(value));
        Assert.Equal(!cloud, db.IsLocalOnly(key));
    }

    /// <summary>
    /// Builds a version 3 record stamped with the current UTC time. A key given twice throws in
    /// ToDictionary, and a call without fields gives an empty dictionary, which LoadBackup accepts.
    /// </summary>
    private static SaveDataSourceBackup Record(SaveDataSourceBackup.BackupPlacement placement, params (string, string)[] fields)
        => new(3, DateTime.UtcNow, placement, fields.ToDictionary(f => f.Item1, f => f.Item2));

    [Fact]
    public void LoadBackup_without_notice_changes_values_silently()
    {
        var db = Database.Instance;
        Engine.Step();
        // One record mixes usable fields with an unknown key and an unparsable number, to show
        // that a bad field is logged and skipped while the others still apply. The placement
        // matters: NickName is a device-only row, and the theory on placements shows such values
        // being taken from a PlayerPrefs record only.
        var record = Record(SaveDataSourceBackup.BackupPlacement.PlayerPrefs,
            ("Money", "250"), ("LastSaveTime", "whatever"), ("Nope", "1"), ("Gold", "not a number"), ("Cars", "[\"Rook\"]"), ("NickName", "Ada"));
        Assert.Equal(PromiseState.Resolved, db.LoadBackup(record, false).CurState);
        Assert.Equal(250, db.Money.Value);
        Assert.Equal(new[] { "Rook" }, db.PurchasedCars.GetValueList());
        Assert.Equal("Ada", db.NickName.Value);
        // The text could not be parsed, so the value keeps its default of 0.
        Assert.Equal(0, db.Gold.Value);
        Assert.Equal(1, Count(LogType.Error, "Nope not found in SaveObjTable"));
        Assert.Equal(1, Count(LogType.Error, "Gold"));
        // LastSaveTime is no key of the table either, yet unlike Nope it is passed over without an
        // error.
        Assert.Equal(0, Count(LogType.Error, "LastSaveTime"));
        // With the notice switched off, even the values that did change leave the stores with
        // nothing to save.
        Assert.False(LocationCloudOnce.Instance.DirtyExist);
        Assert.False(LocationJsonFile.Instance.DirtyExist);
        Assert.False(LocationPlayerPrefs.Instance.DirtyExist);
    }

    [Fact]
    public void LoadBackup_with_notice_makes_the_stores_dirty_and_writes_the_preferences_at_the_end_of_the_frame()
    {
        var db = Database.Instance;
        Engine.Step();
        var record = Record(SaveDataSourceBackup.BackupPlacement.JsonFile, ("Money", "250"), ("Gold", "0"));
        Assert.Equal(PromiseState.Resolved, db.LoadBackup(record, true).CurState);
        Assert.True(LocationCloudOnce.Instance.IsDirty(db.Money));
        Assert.False(LocationCloudOnce.Instance.IsDirty(db.Gold)); // no change, no notice
        Assert.True(LocationJsonFile.Instance.DirtyExist);
        // The change is only pending here; the Step below ends the frame and lets the preferences
        // store write it.
        Assert.False(PlayerPrefs.HasKey("Money"));
        Engine.Step();
        Assert.Equal("250", PlayerPrefs.GetString("Money"));
    }

    [Theory]
    [InlineData(SaveDataSourceBackup.BackupPlacement.JsonFile, false)]
    [InlineData(SaveDataSourceBackup.BackupPlacement.CloudOnce, false)]
    [InlineData(SaveDataSourceBackup.BackupPlacement.Firebase, false)]
    [InlineData(SaveDataSourceBackup.BackupPlacement.iCloud, false)]
    [InlineData(SaveDataSourceBackup.BackupPlacement.PlayerPrefs, true)]
    public void Records_from_outside_never_set_device_only_values(SaveDataSourceBackup.BackupPlacement placement, bool applied)
    {
        var db = Database.Instance;
        // ADSDisabled and TermsAccepted2 are device-only rows and Money is a cloud row. Money must
        // arrive from each placement, which proves that the record was walked and that only the
        // other two were held back.
        var record = Record(placement, ("ADSDisabled", "true"), ("TermsAccepted2", "true"), ("Money", "9"));
        Assert.Equal(PromiseState.Resolved, db.LoadBackup(record, true).CurState);
        Assert.Equal(applied, db.ADSDisabled.Value);
        Assert.Equal(applied, db.TermsAccepted2.Value);
        Assert.Equal(9, db.Money.Value);
    }

    [Fact]
    public void LoadBackup_rejects_a_record_it_cannot_walk()
    {
        var db = Database.Instance;
        Assert.Equal(PromiseState.Rejected, db.LoadBackup(null, false).CurState);
        // A record made by the parameterless constructor is rejected, while the one below with an
        // empty field dictionary resolves, so having zero fields is not an error in itself.
        Assert.Equal(PromiseState.Rejected, db.LoadBackup(new SaveDataSourceBackup(), false).CurState);
        Assert.Equal(PromiseState.Resolved, db.LoadBackup(Record(SaveDataSourceBackup.BackupPlacement.JsonFile), true).CurState);
    }

    [Fact]
    public void The_json_check_builds_a_copy_that_no_store_knows()
    {
        var db = Database.Instance;
        Engine.Step();
        // Three values leave their defaults first, so that equal JSON below means real content was
        // carried over and not merely two fresh tables.
        db.Money.Value = 42;
        db.PurchasedCars.Add("Rook");
        db.MissionValues.Add("m1", 0.5f);
        // Clears the pending changes, so that a dirty flag seen at the end could only come from
        // the copy.
        LocationPlayerPrefs.Instance.Save();
        Assert.True(DebugConsole.Run("db-toj"));
        Assert.True(DebugConsole.Run("db-fromj"));
        var copy = Database.FromJsonCopy(db.ToJson());
        Assert.Equal(db.ToJson(), copy.ToJson());
        // The default list already holds one 0 and the JSON holds it too. Reading must replace the
        // default; appending to it would give two entries.
        Assert.Equal(new[] { 0 }, copy.PlayedDays.GetValueList());
        // Still 19, so building the copy registered none of its values with the store.
        Assert.Equal(19, LocationCloudOnce.Instance.RegisteredCount);
        copy.Money.Value = 1;
        Assert.Equal(42, db.Money.Value);
        Assert.False(LocationPlayerPrefs.Instance.DirtyExist);
        // Only the shared instance logs its creation; the copy made here and the two console
        // commands add no further line.
        Assert.Equal(1, Count(LogType.Log, "Database created"));
    }
}
