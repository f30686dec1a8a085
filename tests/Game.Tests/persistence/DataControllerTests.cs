using Korvel;
using BackupPlacement = Korvel.SaveDataSourceBackup.BackupPlacement;

namespace NightCourier.Game.Tests.persistence;

/// <summary>Analytics events kept in memory.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<(string Name, IReadOnlyDictionary<string, object> Params)> Events = new();
    public bool CollectionEnabled { get; set; } = true;
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters = null)
        => Events.Add((name, parameters?.ToDictionary(p => p.Name, p => p.Value)));
    public int CountOf(string name) => Events.Count(e => e.Name == name);
}

/// <summary>The controllers' scene over a fresh data folder, with restarts that keep the folder.</summary>
public abstract class ControllersTestBase : StoreTestBase
{
    internal RecordingAnalytics Analytics = new();

    protected ControllersTestBase() => ResetStandIns();

    public override void Dispose()
    {
        ResetStandIns();
        base.Dispose();
    }

    private void ResetStandIns()
    {
        GameController.ResetForTests();
        ToastView.ResetForTests();
        MissionController.ResetForTests();
        InventoryController.ResetForTests();
        PlatformServices.Analytics = Analytics;
    }

    protected DataController StartControllers()
    {
        // Task continuations belong on the engine's main thread, as in the game. The test runner puts its own
        // context on the thread for the test's body, which would run them on pool threads and, with work still
        // pending when the body ends, can leave the runner waiting for ever.
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        ControllersScene.Register();
        SceneManager.LoadScene(ControllersScene.SceneName);
        Engine.RunFrames(2);
        var dc = DataController.Instance;
        Assert.NotNull(dc);
        return dc;
    }

    /// <summary>
    /// Ends the run (preferences flushed as on quit) and starts a fresh world over the same data folder, on the
    /// test's clock or on a clock of its own (one that starts from nought, as a new process's does).
    /// </summary>
    protected void Restart(IClock clock = null)
    {
        PlayerPrefs.Save();
        Engine.Reset(clock ?? Clock);
        SceneRegistry.Clear();
        PlayerPrefs.Reset(DataDir);
        Analytics = new RecordingAnalytics();
        ResetStandIns();
    }

    protected static SaveDataSourceBackup Record(BackupPlacement placement, int money, params string[] cars) => new(3,
        new DateTime(2025, 3, 4, 13, 5, 9, DateTimeKind.Utc), placement, new Dictionary<string, string>
        {
            ["Money"] = money.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Gold"] = "7",
            ["Cars"] = Newtonsoft.Json.JsonConvert.SerializeObject(cars),
            ["PassedLevels"] = "[{\"Key\":\"Simple_01\",\"Value\":\"12.5\"}]",
        });

    /// <summary>Puts a record into the games service's cloud string, as another device would have saved it.</summary>
    protected void SeedCloudString(string json)
    {
        SignInGames();
        Games.GetOrCreateString(LocationCloudOnce.CloudKey, CloudConflictRule.Latest, "").Value = LocationCloudOnce.ToCloudText(json);
        bool? saved = null;
        Games.OnCloudSaveComplete += ok => saved = ok;
        Games.RequestCloudSave();
        StepUntil(() => saved.HasValue);
        Assert.True(saved);
    }

    /// <summary>Starts the backend and signs in to the games service and the backend; the backend user id.</summary>
    protected string StartBackendAndSignIn()
    {
        bool? reported = null;
        FirebaseInitializer.OnInitialized += ok => reported = ok;
        Assert.Equal(PromiseState.Resolved, Settle(FirebaseInitializer.Instance.Init()).State);
        StepUntil(() => reported.HasValue);
        Assert.True(reported);
        SignInGames();
        var task = Backend.Auth.SignInWithGamesServiceAsync(Games.GetServerCredential());
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)));
        return task.Result.UserId;
    }

    protected (PromiseState, Exception) OfferBackups(DataController dc)
    {
        var p = dc.GetAllBackupsAndOpenCloudSaveView();
        return Settle(p);
    }

    protected static string[] RowTitles() => CloudSaveView.Instance.CloudSaveBackupRows.Where(r => r != null).Select(r => r.CloudSaveTitle.text).ToArray();
    protected static CloudSaveBackupRow.State[] RowStates() => CloudSaveView.Instance.CloudSaveBackupRows.Where(r => r != null).Select(r => r.CurrentState).ToArray();
}

public class DataControllerTests : ControllersTestBase
{
    [Fact]
    public void Fresh_start_keeps_defaults_marks_the_first_open_and_grants_the_starting_inventory_once()
    {
        var before = DateTime.UtcNow;
        var dc = StartControllers();
        var db = Database.Instance;
        Assert.True(dc.FirstGameOpenWithCloud);
        Assert.False(dc.isOldPrefsRecovered);
        Assert.Equal(new[] { DataController.FirstOpenMarker }, db.Firsts);
        Assert.True(db.FirstOpenTime.Value >= before.AddSeconds(-1));
        // The starting inventory: money 5000, gold 50, tickets 3.
        Assert.Equal((5000, 50, 3), (db.Money.Value, db.Gold.Value, db.Ticket.Value));
        Assert.Equal("Driver", db.NickName.Value);
        Assert.Equal(1, InventoryController.InitialGrants);
        Assert.Equal(1, MissionController.CheckCount);
        Assert.Equal(1, Count(LogType.Log, DataController.FirstOpenMarker));
        Assert.Empty(ToastView.History);
        // The marker reached the local preferences at the end of its frame; the file waits for an unload.
        Assert.Contains(DataController.FirstOpenMarker, PlayerPrefs.GetString("Firsts"));
        Assert.True(LocationJsonFile.Instance.DirtyExist);
        Assert.False(File.Exists(LocationJsonFile.FilePath));

        Engine.RunFrames(3);
        Assert.Equal(1, InventoryController.InitialGrants);
    }

    [Fact]
    public void The_first_open_marker_reaches_the_disk_only_together_with_the_starting_grant()
    {
        // Every write of the preferences file, as a kill right after it would leave the disk.
        var written = new List<Newtonsoft.Json.Linq.JObject>();
        var writer = AtomicFile.Writer;
        AtomicFile.Writer = (stream, bytes) =>
        {
            writer(stream, bytes);
            if (Path.GetFileName(stream.Name).StartsWith("." + PlayerPrefs.FileName + ".", StringComparison.Ordinal))
                lock (written) written.Add(Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(bytes)));
        };
        try
        {
            StartControllers();
            Engine.RunFrames(3);
            PlayerPrefs.Save();
        }
        finally { AtomicFile.Writer = writer; }

        string Entry(Newtonsoft.Json.Linq.JObject file, string key) => (string)file["strings"]?[key];
        List<Newtonsoft.Json.Linq.JObject> marked;
        lock (written) marked = written.Where(f => (Entry(f, "Firsts") ?? "").Contains(DataController.FirstOpenMarker)).ToList();
        Assert.NotEmpty(marked);
        Assert.All(marked, f => Assert.Equal(("5000", "50"), (Entry(f, "Money"), Entry(f, "Gold"))));
    }

    [Fact]
    public void Restart_loads_the_saved_values_silently()
    {
        StartControllers();
        Database.Instance.Money.Value = 500;
        Database.Instance.NickName.Value = "Ayla";
        Engine.Step();

        Restart();
        var dc = StartControllers();
        var db = Database.Instance;
        Assert.False(dc.FirstGameOpenWithCloud);
        Assert.Equal(500, db.Money.Value);
        Assert.Equal("Ayla", db.NickName.Value);
        Assert.Equal(new[] { DataController.FirstOpenMarker }, db.Firsts);
        Assert.Equal(0, InventoryController.InitialGrants);
        Assert.Equal(1, MissionController.CheckCount);
        // Nothing loaded counts as a change: no store is dirty, nothing is written back.
        Assert.False(LocationPlayerPrefs.Instance.DirtyExist);
        Assert.False(LocationJsonFile.Instance.DirtyExist);
        Assert.False(LocationCloudOnce.Instance.DirtyExist);
        Assert.Equal(0, LocationPlayerPrefs.Instance.SaveCount);
    }

    [Fact]
    public void Unreadable_local_preferences_show_the_load_error()
    {
        PlayerPrefs.SetString("Money", "lots");
        var dc = StartControllers();
        // The unreadable value stays at its default; the first open then adds the starting money.
        Assert.Equal(5000, Database.Instance.Money.Value);
        Assert.Equal(1, Count(LogType.Error, "Money"));
        Assert.NotNull(dc);
    }

    [Fact]
    public void Unload_saves_the_file_and_signed_in_clouds_only_after_start_up_and_only_when_something_changed()
    {
        var dc = StartControllers();
        Settle(dc.CheckFirstOpenInstractions()); // no backup anywhere: the first open's choice is settled
        int FileSaves() => Count(LogType.Log, "JsonFile Saved");

        dc.OnUnloadingFinished("GamePlay");
        Assert.Equal(0, FileSaves());           // start-up initialisations not begun
        GameController.InitializationStarted = true;
        dc.OnUnloadingFinished("Menu");
        Assert.Equal(0, FileSaves());           // the menu never saves

        dc.OnUnloadingFinished("GamePlay");
        Assert.Equal(1, FileSaves());
        Assert.True(File.Exists(LocationJsonFile.FilePath));
        Assert.Equal(2, Count(LogType.Log, "Unloading finished: GamePlay"));
        Assert.Equal(0, Games.SaveRequests);    // nobody signed in: the clouds stay dirty
        Assert.True(LocationCloudOnce.Instance.DirtyExist);

        dc.OnUnloadingFinished("GamePlay");
        Assert.Equal(1, FileSaves());           // nothing changed since

        SignInGames();
        GameController.CloudOnceUser = new Profile { NetworkUserId = "G:" + Games.PlayerID, DisplayName = "Ayla" };
        Database.Instance.Gold.Value = 3;
        dc.OnUnloadingFinished("Store");
        Assert.Equal(2, FileSaves());
        StepUntil(() => !LocationCloudOnce.Instance.DirtyExist);
        Assert.False(LocationCloudOnce.Instance.DirtyExist);
        Assert.Empty(ToastView.History);
    }

    [Fact]
    public void A_failed_cloud_save_shows_sync_failed_and_a_missing_sign_in_shows_nothing()
    {
        var dc = StartControllers();
        Settle(dc.CheckFirstOpenInstractions());
        GameController.InitializationStarted = true;
        // A profile is held but the service is signed out: the store refuses silently.
        GameController.CloudOnceUser = new Profile { NetworkUserId = "p", DisplayName = "n" };
        dc.OnUnloadingFinished("GamePlay");
        Engine.RunFrames(2);
        Assert.Empty(ToastView.History);

        SignInGames();
        Games.Mode = StandInMode.Fail;
        Database.Instance.Gold.Value = 4;
        dc.OnUnloadingFinished("GamePlay");
        StepUntil(() => ToastView.History.Count > 0);
        Assert.Equal(("Sync Failed: CloudOnce save failed", 3f), ToastView.History.Single());
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    public void Ads_disabled_toast_only_when_ads_are_switched_off(bool from, bool to, int toasts)
    {
        StartControllers();
        Database.Instance.ADSDisabled.Value = from;
        ToastView.ResetForTests();
        Database.Instance.ADSDisabled.Value = to;
        Assert.Equal(toasts, ToastView.History.Count(t => t.text == "Ads disabled"));
    }

    [Fact]
    public void Start_up_on_an_old_device_migrates_once_and_reports_it_once()
    {
        PlayerPrefs.SetString("DBVersion", "5");
        PlayerPrefs.SetString("Money", "1500");
        PlayerPrefs.SetString("LP_Cars_Ids", "[42]");
        PlayerPrefs.SetString("LP_Cars_000042", "\"Kestrel\"");
        var dc = StartControllers();
        var db = Database.Instance;
        Assert.True(dc.isOldPrefsRecovered);
        Assert.Equal("0.0.0", dc.oldPrefsVersion);
        // The migrated money, plus the starting money of the first open with this save layout.
        Assert.Equal(1500 + 5000, db.Money.Value);
        Assert.Equal(new[] { "Kestrel" }, db.PurchasedCars);
        Assert.Equal("[\"Kestrel\"]", PlayerPrefs.GetString("Cars"));
        Assert.False(PlayerPrefs.HasKey("DBVersion"));
        Assert.Equal(0, MissionController.CheckCount);
        Assert.True(dc.FirstGameOpenWithCloud);

        dc.OnUnloadingFinished("Menu");
        dc.OnUnloadingFinished("GamePlay");
        var sent = Analytics.Events.Where(e => e.Name == "recover_old_prefs").ToList();
        Assert.Single(sent);
        Assert.Equal("0.0.0", sent[0].Params["old_prefs_app_v"]);

        Restart();
        var again = StartControllers();
        Assert.False(again.isOldPrefsRecovered);
        Assert.Equal(1500 + 5000, Database.Instance.Money.Value);
        Assert.Equal(new[] { "Kestrel" }, Database.Instance.PurchasedCars);
    }

    [Fact]
    public void Not_the_first_open_offers_nothing_and_no_backup_anywhere_opens_no_chooser()
    {
        var dc = StartControllers();
        var (state, error) = OfferBackups(dc);
        // Only the file load fails here (no file yet); the clouds are not reachable either.
        Assert.Equal(PromiseState.Rejected, state);
        Assert.NotNull(error);
        Assert.Equal(1, Count(LogType.Log, "no backup found"));
        Assert.False(CloudSaveView.Instance.IsOpen);
        Assert.False(WaitingView.IsShowing);

        Engine.Step();
        Restart();
        var second = StartControllers();
        Assert.Equal(PromiseState.Resolved, second.CheckFirstOpenInstractions().CurState);
        Assert.Equal(1, Count(LogType.Log, "CheckingFirstOpen :False"));
    }

    [Fact]
    public void Fresh_install_without_a_file_is_offered_the_cloud_record()
    {
        SeedCloudString(Record(BackupPlacement.CloudOnce, 900, "Kestrel", "Mako").ToString());
        var dc = StartControllers();
        var (state, _) = Settle(dc.CheckFirstOpenInstractions());
        Assert.Equal(PromiseState.Rejected, state);  // the file load failed: no file on a fresh install
        Assert.True(CloudSaveView.Instance.IsOpen);
        Assert.Equal(new[] { "Current", "File", "Google/Apple", "Cloud" }, RowTitles());
        Assert.Equal(new[] { CloudSaveBackupRow.State.Current, CloudSaveBackupRow.State.NotFound, CloudSaveBackupRow.State.Appliable, CloudSaveBackupRow.State.NotFound }, RowStates());
        var cloudRow = CloudSaveView.Instance.CloudSaveBackupRows[2];
        Assert.Equal(new[] { "02", "900", "07", "01" }, cloudRow.Inventory.Select(v => v.Text.text));
        Assert.Equal(new DateTime(2025, 3, 4, 13, 5, 9, DateTimeKind.Utc).ToLocalTime().ToString("dd/MMMM/yyyy HH:mm:ss"), cloudRow.CloudSaveDatetime.text);
        Assert.False(WaitingView.IsShowing);
    }

    [Fact]
    public void Nothing_is_sent_to_the_file_or_the_clouds_before_the_first_open_choice_and_an_unanswered_choice_is_offered_again()
    {
        SeedCloudString(Record(BackupPlacement.CloudOnce, 900, "Kestrel").ToString());
        var dc = StartControllers();
        SignInGames();
        GameController.CloudOnceUser = new Profile { NetworkUserId = Games.PlayerID, DisplayName = "Ayla" };
        GameController.InitializationStarted = true;
        Database.Instance.Gold.Value = 5;
        int seeded = Games.SaveRequests;

        // A map loads and unloads before the backups were offered: the cloud record must survive it.
        dc.OnUnloadingFinished("GamePlay");
        Engine.RunFrames(3);
        Assert.Equal(0, Count(LogType.Log, "JsonFile Saved"));
        Assert.Equal(seeded, Games.SaveRequests);
        Assert.True(dc.AwaitingBackupChoice);

        Settle(dc.CheckFirstOpenInstractions());
        Assert.True(CloudSaveView.Instance.IsOpen);
        Assert.Equal(1, PlayerPrefs.GetInt(DataController.BackupChoicePendingKey, 0));

        // The player quits with the question open: the next run asks again and keeps the stores as they are.
        Engine.Quit();
        Restart();
        var again = StartControllers();
        Assert.False(again.FirstGameOpenWithCloud);
        Assert.True(again.AwaitingBackupChoice);
        Settle(again.CheckFirstOpenInstractions());
        Assert.Equal(1, Count(LogType.Log, "The backup choice of an earlier run was not answered: asking again"));
        Assert.True(CloudSaveView.Instance.IsOpen);

        CloudSaveView.Instance.Close();
        Engine.RunFrames(2);
        Assert.False(again.AwaitingBackupChoice);
        Assert.Equal(0, PlayerPrefs.GetInt(DataController.BackupChoicePendingKey, 0));
    }

    private static int MoneyInTheFile()
    {
        using var crypto = new Cryptography(SaveCipherSettings.Current.password, SaveCipherSettings.Current.salt);
        var record = SaveDataSourceBackup.FromJson(crypto.Decrypt(File.ReadAllText(LocationJsonFile.FilePath)));
        return int.Parse(record.Fields["Money"], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_first_open_keeps_an_existing_backup_file_until_the_player_has_chosen()
    {
        // An earlier install left a backup file; then the preferences were lost (a reinstall).
        StartControllers();
        Database.Instance.Money.Value = 777;
        Assert.Equal(PromiseState.Resolved, Settle(LocationJsonFile.Instance.Save()).State);
        Engine.Step();
        PlayerPrefs.DeleteAll();
        Restart();

        var dc = StartControllers();
        Assert.True(dc.FirstGameOpenWithCloud);
        Database.Instance.Money.Value = 5;
        Engine.SetPaused(true);   // a pause or quit before the chooser must not replace the backup
        Engine.SetPaused(false);
        Engine.Quit();
        Assert.Equal(777, MoneyInTheFile());
        Assert.True(LocationJsonFile.Instance.DirtyExist);

        OfferBackups(dc);
        Engine.Step();
        Assert.True(CloudSaveView.Instance.IsOpen);
        CloudSaveView.Instance.CloudSaveBackupRows[0].UseCurrent.onClick.Invoke();
        UIController.Instance.AreYouSure.Yes.onClick.Invoke();
        Assert.False(CloudSaveView.Instance.IsOpen);

        // The choice is made: the file follows the current data again.
        Assert.Equal(PromiseState.Resolved, Settle(LocationJsonFile.Instance.Save()).State);
        Assert.Equal(5, MoneyInTheFile());
    }

    [Fact]
    public void The_savejsonfile_command_after_start_up_leaves_a_readable_encrypted_file()
    {
        StartControllers();
        Assert.True(DebugConsole.Run("savejsonfile"));
        Assert.True(File.Exists(LocationJsonFile.FilePath));
        var text = File.ReadAllText(LocationJsonFile.FilePath);
        Assert.DoesNotContain(DataController.FirstOpenMarker, text);
        using var crypto = new Cryptography(SaveCipherSettings.Current.password, SaveCipherSettings.Current.salt);
        var record = SaveDataSourceBackup.FromJson(crypto.Decrypt(text));
        Assert.Equal(BackupPlacement.JsonFile, record.Placement);
        Assert.Contains(DataController.FirstOpenMarker, record.Fields["Firsts"]);
        Assert.Equal(19, record.Fields.Count);
    }
}
