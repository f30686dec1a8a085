/*
 * Plants damaged data in the preferences file, the encrypted save file and the backend record,
 * then checks what survives. PrefsFile, SaveFile and BackendRecord each turn a Damage kind into
 * content for their store, which a test writes before the game or the store reads it. The
 * preferences are copied aside during start-up, while the save file and the backend record stay
 * untouched by a failed load and are copied only when a save is about to replace them. Each test
 * keeps the planted content to compare with that copy.
 */
using System.Text;
using Korvel;
using NightCourier.Tests;

namespace NightCourier.Game.Tests.persistence;

/// <summary>
/// The game started on damaged data, store by store: it starts, logs one clear line naming the file or
/// record, keeps the bad data aside byte for byte, and every other value stays.
/// </summary>
public class DamagedSavesTests : ControllersTestBase
{
    private static string PrefsPath => Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);

    /// <summary>
    /// Copies lie beside the damaged file and carry its full name plus .corrupt- and a varying
    /// ending, hence the wildcard.
    /// </summary>
    private static string[] Aside(string path) =>
        Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*");

    /// <summary>
    /// WrongValueType has no arm here and would throw, so the theory leaves it out; a single wrong
    /// entry has its own test below. WrongShape is valid JSON, but an array where an object is
    /// expected.
    /// </summary>
    private static byte[] PrefsFile(Damage damage) => damage switch
    {
        Damage.Truncated => Encoding.UTF8.GetBytes(DamagedInput.Truncate("{\"strings\": {\"Money\": \"250\", \"Gold\": \"7\"}, \"ints\": {}, \"floats\": {}}")),
        Damage.RandomBytes => DamagedInput.RandomBytes(),
        Damage.WrongShape => Encoding.UTF8.GetBytes("[\"Money\", 250]"),
        Damage.Huge => DamagedInput.Huge(),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.WrongShape)]
    [InlineData(Damage.Huge)]
    public void A_damaged_preferences_file_is_kept_aside_and_the_game_starts(Damage damage)
    {
        var bad = PrefsFile(damage);
        File.WriteAllBytes(PrefsPath, bad);
        // Reset drops the values held in memory, so the next read comes from the damaged file; it
        // has to follow the write.
        PlayerPrefs.Reset(DataDir);
        var errors = new List<string>();
        // The sink is static, so it is cleared in the finally block even when an assertion fails;
        // otherwise later tests would keep adding to this list.
        DeviceLog.Sink = (m, e) => { if (e) errors.Add(m); };
        try
        {
            var dc = StartControllers();
            // With the entries lost, the first-open marker is lost too, so the game treats this
            // start as a first open.
            Assert.True(dc.FirstGameOpenWithCloud);
        }
        finally { DeviceLog.Sink = null; }

        Assert.Single(errors, e => e.Contains(PrefsPath) && e.Contains("is unreadable"));
        // The inner Assert.Single both proves that exactly one copy was made and hands over its
        // path.
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Aside(PrefsPath))));
        // The fresh preferences reached the disk at the start's save point.
        PlayerPrefs.ReloadForTests();
        Assert.Contains(DataController.FirstOpenMarker, PlayerPrefs.GetString("Firsts"));
    }

    [Fact]
    public void One_entry_of_the_wrong_type_costs_that_value_only_and_its_text_is_kept()
    {
        StartControllers();
        Database.Instance.Gold.Value = 7;
        Database.Instance.NickName.Value = "Ayla";
        Engine.Step();
        Restart();
        // The file stays valid JSON and only this entry cannot be read as a number. It is set
        // after Restart, once the first run and its own Money value have ended.
        PlayerPrefs.SetString("Money", "lots");
        PlayerPrefs.Save();
        // Taken after Save and before the next start, so these are the exact bytes the copy must
        // hold.
        var original = File.ReadAllBytes(PrefsPath);
        PlayerPrefs.Reset(DataDir);

        StartControllers();
        var db = Database.Instance;
        // Zero is the value's own default. The starting 5000 is not granted again, because the
        // first-open marker in the same file was still readable.
        Assert.Equal(0, db.Money.Value);
        Assert.Equal(7, db.Gold.Value);
        Assert.Equal("Ayla", db.NickName.Value);
        var aside = Assert.Single(Aside(PrefsPath));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Exactly one error is allowed in the whole log, and it must name the entry, the file, the
        // unreadable text and the copy.
        var line = Assert.Single(Logs.Where(l => l.Type == LogType.Error).Select(l => l.Text));
        Assert.Contains("'Money'", line);
        Assert.Contains(PrefsPath, line);
        Assert.Contains("\"lots\"", line);
        Assert.Contains(aside, line);

        // The entry now holds the default, so the next start is clean.
        Restart();
        // Cleared so that the count below covers only the second start.
        Logs.Clear();
        StartControllers();
        Assert.Equal(0, Count(LogType.Error, "Money"));
        Assert.Equal(7, Database.Instance.Gold.Value);
        Assert.Single(Aside(PrefsPath));
    }

    /// <summary>
    /// Uses the game's current cipher settings, so the text decrypts normally and any failure comes
    /// from its content.
    /// </summary>
    private static string Encrypt(string text)
    {
        using var crypto = new Cryptography(SaveCipherSettings.Current.password, SaveCipherSettings.Current.salt);
        return crypto.Encrypt(text);
    }

    private static byte[] SaveFile(Damage damage)
    {
        var good = new SaveDataSourceBackup(3, new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc), SaveDataSourceBackup.BackupPlacement.JsonFile,
            new Dictionary<string, string> { ["Money"] = "250" }).ToString();
        // Truncated cuts the encrypted text, so decryption or parsing meets incomplete input.
        // WrongShape and WrongValueType are encrypted whole: the first holds an array, the second
        // a number where Fields should be a map.
        return damage switch
        {
            Damage.Truncated => Encoding.ASCII.GetBytes(DamagedInput.Truncate(Encrypt(good))),
            Damage.RandomBytes => DamagedInput.RandomBytes(),
            Damage.WrongShape => Encoding.ASCII.GetBytes(Encrypt("[\"Money\", 250]")),
            Damage.WrongValueType => Encoding.ASCII.GetBytes(Encrypt("{\"Version\": 3, \"LastSaveTime\": \"2025-01-02T03:04:05Z\", \"Placement\": 1, \"Fields\": 250}")),
            Damage.Huge => DamagedInput.Huge(),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.WrongShape)]
    [InlineData(Damage.WrongValueType)]
    [InlineData(Damage.Huge)]
    public void A_damaged_save_file_is_a_load_error_and_is_kept_aside_before_the_next_write(Damage damage)
    {
        var bad = SaveFile(damage);
        // No save has run yet in this data folder, so the directory may not exist.
        Directory.CreateDirectory(LocationJsonFile.Folder);
        File.WriteAllBytes(LocationJsonFile.FilePath, bad);
        StartControllers();
        // 40 differs from the 250 in the damaged samples, so the final check can only be met by a
        // newly written record.
        Database.Instance.Money.Value = 40;

        var (state, _, error) = Settle(LocationJsonFile.Instance.Load());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.NotNull(error);
        Assert.Equal(1, Count(LogType.Error, "JsonFile Load Error"));
        Assert.Single(Logs.Where(l => l.Text.StartsWith("JsonFile Load Error", StringComparison.Ordinal) && l.Text.Contains(LocationJsonFile.FilePath)));
        Assert.Equal(bad, File.ReadAllBytes(LocationJsonFile.FilePath)); // nothing moved yet

        // On a first open an existing file is held back until the player has chosen a backup. This
        // lifts that hold, so Save may replace the file.
        LocationJsonFile.Instance.KeepExistingFile = false;
        Assert.Equal(PromiseState.Resolved, Settle(LocationJsonFile.Instance.Save()).State);
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Aside(LocationJsonFile.FilePath))));
        var (loaded, record, _) = Settle(LocationJsonFile.Instance.Load());
        Assert.Equal(PromiseState.Resolved, loaded);
        Assert.Equal("40", record.Fields["Money"]);
    }

    // ---- the backend's record ----

    private static object BackendRecord(Damage damage) => damage switch
    {
        Damage.Truncated => DamagedInput.Truncate("{\"Version\": 3, \"Fields\": {\"Money\": \"250\"}}"),
        Damage.RandomBytes => Convert.ToBase64String(DamagedInput.RandomBytes(256)),
        Damage.WrongShape => "[\"Money\", 250]",
        Damage.WrongValueType => 250L, // a number where the backup text belongs
        Damage.Huge => new string('a', 1024 * 1024),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.WrongShape)]
    [InlineData(Damage.WrongValueType)]
    [InlineData(Damage.Huge)]
    public void An_unreadable_backend_record_is_an_error_naming_its_path_and_is_kept_aside_before_it_is_replaced(Damage damage)
    {
        var store = LocationFirebaseDB.Instance;
        // The controllers are not started here, so the test makes its own Money value bound to
        // this store to give it something to save.
        var money = new SD_Int("Money", 0, new SaveObjSettings(store));
        Engine.Step();
        var user = StartBackendAndSignIn();
        var path = "backups/" + user + "/data1";
        var bad = BackendRecord(damage);
        Assert.True(Backend.RootReference.Child(path).SetValueAsync(bad).Wait(TimeSpan.FromSeconds(10)));
        // The copy is compared as raw JSON, so the expected text is read back from the backend
        // instead of being taken from the planted object; the number 250, for example, comes back
        // as the text 250.
        var storedBad = Backend.RootReference.Child(path).GetValueAsync().Result.GetRawJsonValue();

        var (state, _, error) = Settle(store.Load());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Contains(path, error.Message);
        Assert.Single(Logs.Where(l => l.Type == LogType.Error && l.Text.Contains(path)));

        // The change gives the store something to write; the save then has to copy the bad record
        // before replacing it.
        money.Value = 40;
        Assert.Equal(PromiseState.Resolved, Settle(store.Save()).State);
        var kept = Assert.Single(Backend.KeptAside(path));
        Assert.Equal(storedBad, kept.Value);
        var (loaded, record, _) = Settle(store.Load());
        Assert.Equal(PromiseState.Resolved, loaded);
        Assert.Equal("40", record.Fields["Money"]);
    }

    /// <summary>
    /// Unlike the theory above, nothing calls Load first, so Save itself has to find out that the
    /// existing record is unreadable.
    /// </summary>
    [Fact]
    public void A_first_save_over_an_unread_unreadable_record_keeps_it_aside_first()
    {
        var store = LocationFirebaseDB.Instance;
        var money = new SD_Int("Money", 0, new SaveObjSettings(store));
        Engine.Step();
        var user = StartBackendAndSignIn();
        var path = "backups/" + user + "/data1";
        Assert.True(Backend.RootReference.Child(path).SetValueAsync(250L).Wait(TimeSpan.FromSeconds(10)));

        money.Value = 40;
        Assert.Equal(PromiseState.Resolved, Settle(store.Save()).State);
        Assert.Equal("250", Assert.Single(Backend.KeptAside(path)).Value);
        Assert.Equal(1, Count(LogType.Error, "Firebase Save: the unreadable backup at " + path));
        // A readable record is replaced without a copy.
        money.Value = 41;
        // The record now in place is the readable one holding 40, so this save leaves the number
        // of copies at one.
        Assert.Equal(PromiseState.Resolved, Settle(store.Save()).State);
        Assert.Single(Backend.KeptAside(path));
    }
}
