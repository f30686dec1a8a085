/*
 * Seeds damaged preferences and up to three backups (save file, cloud, backend), starts the
 * controllers and follows the value through the start-up's backup step. SeedBackups and
 * SeedPreferences prepare the stores, StartAndReachTheBackupStep runs the restore, and the Read
 * helpers decode what a later save wrote. RestoreDue marks the time between finding the damage and
 * reading the backups, when saving must hold back. Settings outside their range take another path:
 * they are repaired on the spot and need no backup.
 */
using System.Globalization;
using Korvel;
using Newtonsoft.Json;
using BackupPlacement = Korvel.SaveDataSourceBackup.BackupPlacement;

namespace NightCourier.Game.Tests.persistence;

/// <summary>
/// A value the local preferences cannot give (a damaged entry, a currency out of range) is given back by the
/// newest backup that holds it, before any save could write the stand-in default over those backups.
/// </summary>
public class RestoreFromBackupTests : ControllersTestBase
{
    /// <summary>
    /// Base time for ordering the backups; the newest is decided by the hours added to it.
    /// </summary>
    private static readonly DateTime T0 = new(2025, 3, 4, 13, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Records differ in placement, time, money and cars. Gold is "7" as in the seeded preferences,
    /// and Firsts holds the first-open marker so that the record looks like a returning player's.
    /// </summary>
    private static SaveDataSourceBackup RecordAt(BackupPlacement placement, DateTime savedAt, string money, params string[] cars) => new(3, savedAt, placement,
        new Dictionary<string, string>
        {
            ["Money"] = money,
            ["Gold"] = "7",
            ["Cars"] = JsonConvert.SerializeObject(cars),
            ["Firsts"] = "[\"" + DataController.FirstOpenMarker + "\"]",
        });

    /// <summary>A returning player's preferences: the first open done, money and cars, one entry then replaced.</summary>
    private void SeedPreferences(string key, string storedText)
    {
        PlayerPrefs.SetString("Firsts", "[\"" + DataController.FirstOpenMarker + "\"]");
        PlayerPrefs.SetString("Money", "997500");
        PlayerPrefs.SetString("Gold", "7");
        PlayerPrefs.SetString("Cars", "[\"Hatch01\"]");
        // Written last so that it replaces one of the healthy entries above, such as Cars, or adds
        // a setting that they lack.
        PlayerPrefs.SetString(key, storedText);
        PlayerPrefs.Save();
        PlayerPrefs.Reset(DataDir);
    }

    private static void WriteSaveFile(SaveDataSourceBackup record)
    {
        // Encrypts with the same settings that ReadSaveFile decrypts with, so the game can read
        // the seeded file and the tests can read the game's.
        using var crypto = new Cryptography(SaveCipherSettings.Current.password, SaveCipherSettings.Current.salt);
        Directory.CreateDirectory(LocationJsonFile.Folder);
        File.WriteAllText(LocationJsonFile.FilePath, crypto.Encrypt(record.ToString()));
    }

    private static SaveDataSourceBackup ReadSaveFile()
    {
        using var crypto = new Cryptography(SaveCipherSettings.Current.password, SaveCipherSettings.Current.salt);
        return SaveDataSourceBackup.FromJson(crypto.Decrypt(File.ReadAllText(LocationJsonFile.FilePath)));
    }

    private static string BackendPath(string user) => "backups/" + user + "/data1";

    /// <summary>
    /// Wait returns false when the ten seconds run out, so a stuck write fails the assertion
    /// instead of hanging the test.
    /// </summary>
    private static void WriteBackend(string user, SaveDataSourceBackup record)
        => Assert.True(Backend.RootReference.Child(BackendPath(user)).SetValueAsync(record.ToString()).Wait(TimeSpan.FromSeconds(10)));

    private static SaveDataSourceBackup ReadBackend(string user)
        => SaveDataSourceBackup.FromJson((string)Backend.RootReference.Child(BackendPath(user)).GetValueAsync().Result.Value);

    private static SaveDataSourceBackup ReadCloud()
        => SaveDataSourceBackup.FromJson(LocationCloudOnce.FromCloudText(Games.GetOrCreateString(LocationCloudOnce.CloudKey, CloudConflictRule.Latest, "").Value));

    /// <summary>Seeds the three backups (file, cloud, backend) and gives the backend user.</summary>
    private string SeedBackups(SaveDataSourceBackup file, SaveDataSourceBackup cloud, SaveDataSourceBackup backend)
    {
        // A null record leaves that store without a backup. The sign-in has to come before
        // WriteBackend because the backend path contains the user, and the restart comes last so
        // that the next start finds only stored data.
        if (file != null) WriteSaveFile(file);
        if (cloud != null) SeedCloudString(cloud.ToString());
        var user = StartBackendAndSignIn();
        if (backend != null) WriteBackend(user, backend);
        Restart();
        return user;
    }

    /// <summary>The game starts, signs in and reaches the start-up's backup step.</summary>
    private DataController StartAndReachTheBackupStep()
    {
        // The controllers start before the sign-in, so the damage is found first and the backups
        // are read only in the step settled below.
        var dc = StartControllers();
        StartBackendAndSignIn();
        Settle(dc.CheckFirstOpenInstractions());
        return dc;
    }

    /// <summary>A map is played and left: every store that is due saves.</summary>
    private void SaveAfterAMap(DataController dc)
    {
        GameController.InitializationStarted = true;
        GameController.CloudOnceUser = new Profile { NetworkUserId = Games.PlayerID, DisplayName = "Ayla" };
        dc.OnUnloadingFinished("GamePlay");
        // Waits until the cloud and backend stores are no longer dirty; reading them earlier could
        // still give the old records.
        StepUntil(() => !LocationCloudOnce.Instance.DirtyExist && !LocationFirebaseDB.Instance.DirtyExist);
    }

    /// <summary>
    /// Three ways to be unusable: "5" in quotes is JSON but not a list, "lots" is no number, and
    /// -2147483648 parses as an int but is negative. The backend record is the newest at three
    /// hours past the base, so its 300 or its two cars are expected.
    /// </summary>
    [Theory]
    [InlineData("Cars", "\"5\"", "[\"Kestrel\",\"Mako\"]")]
    [InlineData("Money", "lots", "300")]
    [InlineData("Money", "-2147483648", "300")]
    public void A_value_the_preferences_cannot_give_comes_from_the_newest_backup_and_reaches_every_store(string key, string stored, string restored)
    {
        var user = SeedBackups(
            RecordAt(BackupPlacement.JsonFile, T0.AddHours(1), "100", "Kestrel"),
            RecordAt(BackupPlacement.CloudOnce, T0.AddHours(2), "200", "Kestrel"),
            RecordAt(BackupPlacement.Firebase, T0.AddHours(3), "300", "Kestrel", "Mako"));
        SeedPreferences(key, stored);

        var dc = StartControllers();
        Assert.True(dc.RestoreDue);
        // The refused text is logged in JSON quoting, once, so the lost content can still be found
        // in the log.
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Text.Contains("'" + key + "'") && l.Text.Contains(JsonConvert.ToString(stored)));
        // A map left before the backups were read sends nothing anywhere.
        GameController.InitializationStarted = true;
        dc.OnUnloadingFinished("GamePlay");
        Assert.Equal(0, Count(LogType.Log, "JsonFile Saved"));

        StartBackendAndSignIn();
        Settle(dc.CheckFirstOpenInstractions());
        Assert.False(dc.RestoreDue);
        // A readable backup was found, so the restore goes through without asking the player.
        Assert.False(CloudSaveView.Instance.IsOpen);
        Assert.Equal(restored, Database.Instance.SaveObjTable[key].ToString());
        // The time is the base of 13:00 plus the backend record's three hours.
        Assert.Equal(1, Count(LogType.Log, "Saved value '" + key + "' was restored from the backend backup (saved 2025-03-04T16:00:00Z)"));
        Assert.Equal(restored, PlayerPrefs.GetString(key));
        // The other values are this device's own, not the backup's.
        Assert.Equal(key == "Money" ? "[\"Hatch01\"]" : "997500", Database.Instance.SaveObjTable[key == "Money" ? "Cars" : "Money"].ToString());

        // With the restore done, saving is allowed again, and all three backups must now receive
        // the restored value.
        SaveAfterAMap(dc);
        Assert.Equal(restored, ReadSaveFile().Fields[key]);
        Assert.Equal(restored, ReadCloud().Fields[key]);
        Assert.Equal(restored, ReadBackend(user).Fields[key]);
    }

    /// <summary>
    /// The first three rows make each store the newest in turn. In the last two the newest holds
    /// "lots", so the next newest wins: the backend at 3 hours when the cloud fails, the cloud at 2
    /// hours when the backend fails.
    /// </summary>
    [Theory]
    [InlineData(BackupPlacement.JsonFile, true, BackupPlacement.JsonFile)]
    [InlineData(BackupPlacement.CloudOnce, true, BackupPlacement.CloudOnce)]
    [InlineData(BackupPlacement.Firebase, true, BackupPlacement.Firebase)]
    [InlineData(BackupPlacement.CloudOnce, false, BackupPlacement.Firebase)]
    [InlineData(BackupPlacement.Firebase, false, BackupPlacement.CloudOnce)]
    public void The_newest_backup_whose_text_reads_gives_the_value(BackupPlacement newest, bool newestReadable, BackupPlacement expected)
    {
        // A different amount per store lets the final Money value tell which backup was used.
        var money = new Dictionary<BackupPlacement, string> { [BackupPlacement.JsonFile] = "100", [BackupPlacement.CloudOnce] = "200", [BackupPlacement.Firebase] = "300" };
        // The chosen store is moved to 9 hours, past the 1 to 3 hours of the others.
        SaveDataSourceBackup Make(BackupPlacement p, int hours)
            => RecordAt(p, T0.AddHours(p == newest ? 9 : hours), p == newest && !newestReadable ? "lots" : money[p], "Kestrel");
        SeedBackups(Make(BackupPlacement.JsonFile, 1), Make(BackupPlacement.CloudOnce, 2), Make(BackupPlacement.Firebase, 3));
        SeedPreferences("Money", "lots");

        StartAndReachTheBackupStep();
        Assert.Equal(int.Parse(money[expected], CultureInfo.InvariantCulture), Database.Instance.Money.Value);
    }

    [Fact]
    public void A_value_no_backup_holds_opens_the_chooser_and_nothing_is_written_over_the_backups_before_the_answer()
    {
        // The single backup is unreadable for Money as well, so no automatic restore is possible.
        var file = RecordAt(BackupPlacement.JsonFile, T0, "lots", "Kestrel");
        SeedBackups(file, null, null);
        SeedPreferences("Money", "lots");
        var fileBefore = File.ReadAllBytes(LocationJsonFile.FilePath);

        var dc = StartAndReachTheBackupStep();
        Assert.Equal(1, Count(LogType.Warning, "No backup holds a readable Money; the backups are offered to choose from"));
        Assert.True(CloudSaveView.Instance.IsOpen);
        Assert.True(dc.AwaitingBackupChoice);
        // A changed value gives the stores something to save. Leaving a map and quitting are then
        // both tried, and neither may touch the file while the choice is open.
        Database.Instance.Gold.Value = 9;
        GameController.InitializationStarted = true;
        dc.OnUnloadingFinished("GamePlay");
        Engine.Quit();
        Assert.Equal(fileBefore, File.ReadAllBytes(LocationJsonFile.FilePath));

        // The player keeps the current save: the stand-in default is the player's choice now.
        CloudSaveView.Instance.CloudSaveBackupRows[0].UseCurrent.onClick.Invoke();
        // Keeping the current save needs this confirmation too; only then does the waiting end.
        UIController.Instance.AreYouSure.Yes.onClick.Invoke();
        Engine.RunFrames(2);
        Assert.False(dc.AwaitingBackupChoice);
    }

    [Fact]
    public void A_run_killed_before_the_backups_were_read_still_restores_the_value_at_the_next_start()
    {
        SeedBackups(RecordAt(BackupPlacement.JsonFile, T0, "100", "Kestrel"), null, null);
        SeedPreferences("Cars", "\"5\"");
        var fileBefore = File.ReadAllBytes(LocationJsonFile.FilePath);

        // The first run finds the damage and stops short of the backup step, the point at which
        // the kill is simulated.
        StartControllers();
        Engine.Step();
        PlayerPrefs.Save();           // what the delayed flush would have written before the kill
        PlayerPrefs.ReloadForTests(); // the kill: only the disk is left
        Restart();
        Logs.Clear();
        // The damaged text is already overwritten by a readable empty list, so the next start
        // cannot recognise the loss from this entry. RestoreDue must come from something else that
        // survived on disk.
        Assert.Equal("[]", PlayerPrefs.GetString("Cars"));

        var dc = StartControllers();
        Assert.True(dc.RestoreDue);
        Assert.Equal(0, Count(LogType.Error, "'Cars'"));   // said once, in the run that found it
        Assert.Equal(fileBefore, File.ReadAllBytes(LocationJsonFile.FilePath));
        Settle(dc.CheckFirstOpenInstractions());
        Assert.Equal(new[] { "Kestrel" }, Database.Instance.PurchasedCars);

        // A further start proves that the restore is finished for good: nothing is due and the
        // restored list is in the preferences.
        Restart();
        Assert.False(StartControllers().RestoreDue);
        Assert.Equal("[\"Kestrel\"]", PlayerPrefs.GetString("Cars"));
    }

    /// <summary>
    /// Choices such as quality or language fall back to their default, since no neighbour is a
    /// better guess. Volumes go to the nearest end, -50 to 0 and 1000 or Infinity to 10, but NaN
    /// has no nearest end and takes the default 5.
    /// </summary>
    [Theory]
    [InlineData("QualityLevel", "99", "1", "set to its default 1")]
    [InlineData("QualityLevel", "-1", "1", "set to its default 1")]
    [InlineData("Lang", "999", "0", "set to its default 0")]
    [InlineData("ControllerType", "7", "2", "set to its default 2")]
    [InlineData("MusicValue", "-50", "0", "clamped to 0")]
    [InlineData("GeneralSoundValue", "1000", "10", "clamped to 10")]
    [InlineData("MusicValue", "NaN", "5", "set to its default 5")]
    [InlineData("GeneralSoundValue", "Infinity", "10", "clamped to 10")]
    public void A_setting_outside_its_range_is_said_once_with_its_text_and_the_repaired_value_is_written(string key, string stored, string repaired, string words)
    {
        SeedPreferences(key, stored);
        StartControllers();
        var line = Assert.Single(Logs, l => l.Text.Contains("Saved value '" + key + "'"));
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Contains(JsonConvert.ToString(stored), line.Text);
        Assert.Contains(words, line.Text);
        Assert.Equal(repaired, Database.Instance.SaveObjTable[key].ToString());
        // A repaired setting never asks for a backup, unlike a damaged currency or list.
        Assert.False(StartedRestore());

        // The second start reads the repaired text, so a new warning here would mean that the
        // repair was not written.
        Restart();
        Logs.Clear();
        StartControllers();
        Assert.Equal(repaired, Database.Instance.SaveObjTable[key].ToString());
        Assert.Equal(0, Count(LogType.Warning, "Saved value"));
        Assert.Equal(0, Count(LogType.Error, "OptionsController"));
    }

    private static bool StartedRestore() => DataController.Instance.RestoreDue;

    [Fact]
    public void A_backup_applied_from_the_chooser_never_brings_a_negative_currency()
    {
        StartControllers();
        Database.Instance.Gold.Value = 40;
        var record = RecordAt(BackupPlacement.CloudOnce, T0, "900", "Kestrel");
        // Only Gold is spoiled. The refusal must stay with that field: Money still becomes 900
        // while Gold keeps its 40.
        record.Fields["Gold"] = "-5";
        Settle(Database.Instance.LoadBackup(record, true));
        Assert.Equal(900, Database.Instance.Money.Value);
        Assert.Equal(40, Database.Instance.Gold.Value);
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Text.Contains("'Gold' in the cloud saved games is refused") && l.Text.Contains("\"-5\""));
    }
}
