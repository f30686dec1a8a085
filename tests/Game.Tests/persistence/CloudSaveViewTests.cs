/*
 * Runs the backup chooser from four differing saves to the player's choice.
 * StartWithARecordInEachStore fills the preferences, the file, the cloud string and the backend
 * with distinguishable values, and OfferBackups from the base class then loads them and opens
 * CloudSaveView. The tests press row buttons and the AreYouSure dialog, then read the outcome from
 * Database, the stores and the recorded analytics. Views and stores are singletons that exist only
 * once StartControllers has loaded the scene, and a frame must pass after opening before a row's
 * buttons respond.
 */
using Korvel;
using BackupPlacement = Korvel.SaveDataSourceBackup.BackupPlacement;

namespace NightCourier.Game.Tests.persistence;

public class CloudSaveViewTests : ControllersTestBase
{
    /// <summary>A record in every store: the local preferences, the file, the cloud string and the cloud database.</summary>
    private DataController StartWithARecordInEachStore(string cloudMoney = "900")
    {
        // Another device's cloud string, then this device's earlier file, then the backend record.
        var cloud = Record(BackupPlacement.CloudOnce, 0, "Kestrel", "Mako", "Volt");
        // Money is replaced as text because Record takes only an int for it; this lets a caller
        // plant a value that is not a number.
        cloud.Fields["Money"] = cloudMoney;
        SeedCloudString(cloud.ToString());
        var dc = StartControllers();
        // 111 goes into the file, then memory moves on to 20, so the File and Current rows can be
        // told apart. Rook is added before the save and so belongs to both.
        Database.Instance.Money.Value = 111;
        Database.Instance.PurchasedCars.Add("Rook");
        Assert.Equal(PromiseState.Resolved, Settle(LocationJsonFile.Instance.Save()).State);
        Database.Instance.Money.Value = 20;

        // Subscribed before Init, so the report cannot be missed. The backend sign-in below relies
        // on the games service sign-in that SeedCloudString has already made.
        bool? ready = null;
        FirebaseInitializer.OnInitialized += ok => ready = ok;
        Settle(FirebaseInitializer.Instance.Init());
        StepUntil(() => ready.HasValue);
        var signIn = Backend.Auth.SignInWithGamesServiceAsync(Games.GetServerCredential());
        Assert.True(signIn.Wait(TimeSpan.FromSeconds(10)));
        // Written straight to the user's node, not through the store, so the backend holds 4242
        // while the running game still holds 20.
        var write = Backend.Database.RootReference.Child("backups").Child(signIn.Result.UserId).Child("data1")
            .SetValueAsync(Record(BackupPlacement.Firebase, 4242, "Gull").ToString());
        Assert.True(write.Wait(TimeSpan.FromSeconds(10)));
        // Changed values reach the preferences as a frame ends, so this step puts the 20 there
        // before any backup is read.
        Engine.Step();
        return dc;
    }

    /// <summary>
    /// Invoking onClick does not depend on the button being visible, so visibility is asserted
    /// first; otherwise a test could press what the player cannot see.
    /// </summary>
    private static void Press(Button b)
    {
        Assert.True(b.gameObject.activeSelf, b.name + " is hidden");
        b.onClick.Invoke();
    }

    [Fact]
    public void Four_rows_for_a_record_in_each_store_and_applying_the_file_writes_every_store()
    {
        var dc = StartWithARecordInEachStore();
        var (state, error) = OfferBackups(dc);
        Assert.True(state == PromiseState.Resolved, error?.ToString());
        Assert.True(CloudSaveView.Instance.IsOpen);
        Engine.Step();  // rows start and wire their buttons
        Assert.Equal(new[] { "Current", "File", "Google/Apple", "Cloud" }, RowTitles());
        Assert.Equal(new[] { CloudSaveBackupRow.State.Current, CloudSaveBackupRow.State.Appliable, CloudSaveBackupRow.State.Appliable, CloudSaveBackupRow.State.Appliable }, RowStates());
        var rows = CloudSaveView.Instance.CloudSaveBackupRows;
        // Figures show grouped by thousands with at least two digits.
        Assert.Equal(new[] { "01", "20", "50", "00" }, rows[0].Inventory.Select(v => v.Text.text));
        // The four figures are cars, money, gold and passed levels. The file has one car, the 111
        // saved earlier, the starting gold of 50 and no level, which shows as 00.
        Assert.Equal(new[] { "01", "111", "50", "00" }, rows[1].Inventory.Select(v => v.Text.text));
        Assert.Equal(new[] { "03", "900", "07", "01" }, rows[2].Inventory.Select(v => v.Text.text));
        // The expected text is formatted with the current culture because 4242 is long enough to
        // get a group separator, which differs between cultures.
        Assert.Equal(new[] { "01", 4242.ToString("0,0", System.Globalization.CultureInfo.CurrentCulture), "07", "01" }, rows[3].Inventory.Select(v => v.Text.text));
        Assert.False(rows[0].UseSave.gameObject.activeSelf);
        Assert.False(rows[1].UseCurrent.gameObject.activeSelf);

        // Use the cloud database's save: asked first, applied on Yes.
        var dialog = UIController.Instance.AreYouSure;
        Press(rows[3].UseSave);
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal("Do you want to use Cloud save?", dialog.MessageText.text);
        Press(dialog.No);
        // No must leave both the data and the open chooser as they were, so the same row can be
        // pressed again.
        Assert.Equal(20, Database.Instance.Money.Value);
        Assert.True(CloudSaveView.Instance.IsOpen);

        // Start-up has already run a mission check, so the count is compared with this reading,
        // not with zero.
        int missions = MissionController.CheckCount;
        Press(rows[3].UseSave);
        Press(dialog.Yes);
        var db = Database.Instance;
        Assert.Equal(4242, db.Money.Value);
        // Applying replaces the list and does not merge it: Rook is gone.
        Assert.Equal(new[] { "Gull" }, db.PurchasedCars);
        Assert.False(CloudSaveView.Instance.IsOpen);
        Assert.Equal(1, Analytics.CountOf("apply_backup_firebase"));
        Assert.Equal(missions + 1, MissionController.CheckCount);
        // Every store hears of the applied values: the file and the clouds write them at the next save.
        Assert.True(LocationJsonFile.Instance.DirtyExist);
        Assert.True(LocationCloudOnce.Instance.DirtyExist);
        Assert.True(LocationFirebaseDB.Instance.DirtyExist);
        Engine.Step();
        Assert.Equal("4242", PlayerPrefs.GetString("Money"));
    }

    [Fact]
    public void Keeping_the_current_save_closes_the_chooser_and_sends_nothing()
    {
        var dc = StartWithARecordInEachStore();
        OfferBackups(dc);
        Engine.Step();
        var row = CloudSaveView.Instance.CloudSaveBackupRows[0];
        Press(row.UseCurrent);
        var dialog = UIController.Instance.AreYouSure;
        Assert.Equal("Current save will overwrite the cloud backup over time!", dialog.MessageText.text);
        Press(dialog.Yes);
        Assert.False(CloudSaveView.Instance.IsOpen);
        Assert.Equal(20, Database.Instance.Money.Value);
        // Matching on the prefix covers every placement's event, such as apply_backup_json and
        // apply_backup_firebase.
        Assert.DoesNotContain(Analytics.Events, e => e.Name.StartsWith("apply_backup", StringComparison.Ordinal));
    }

    [Fact]
    public void A_malformed_record_shows_its_error_row_and_the_others_stay_usable()
    {
        // The quoted word is valid JSON but no integer. The record as a whole still parses, so the
        // failure comes only when its Money is read.
        var dc = StartWithARecordInEachStore(cloudMoney: "\"plenty\"");
        var (state, _) = OfferBackups(dc);
        // One bad record must not reject the whole offer; its row turns to Error and keeps its
        // place in the list.
        Assert.Equal(PromiseState.Resolved, state);
        Assert.True(CloudSaveView.Instance.IsOpen);
        Engine.Step();
        Assert.Equal(new[] { CloudSaveBackupRow.State.Current, CloudSaveBackupRow.State.Appliable, CloudSaveBackupRow.State.Error, CloudSaveBackupRow.State.Appliable }, RowStates());
        var bad = CloudSaveView.Instance.CloudSaveBackupRows[2];
        Assert.False(bad.UseSave.gameObject.activeSelf);
        Assert.False(bad.CanvasGroup.interactable);
        Assert.Equal(1, Count(LogType.Exception, "Money"));

        // The file's record still applies.
        Press(CloudSaveView.Instance.CloudSaveBackupRows[1].UseSave);
        Press(UIController.Instance.AreYouSure.Yes);
        Assert.Equal(111, Database.Instance.Money.Value);
        Assert.Equal(1, Analytics.CountOf("apply_backup_json"));
    }

    [Fact]
    public void A_record_with_no_fields_shows_zeros()
    {
        var dc = StartControllers();
        var empty = new SaveDataSourceBackup(3, DateTime.UtcNow, BackupPlacement.JsonFile, new Dictionary<string, string>());
        // Open is called directly to reach cases the stores do not give: a missing record, a
        // record without fields, and a placement outside the named values, which is titled
        // Unknown.
        var p = CloudSaveView.Instance.Open(new[] { (BackupPlacement.PlayerPrefs, (SaveDataSourceBackup)null), (BackupPlacement.JsonFile, empty), ((BackupPlacement)9, empty) });
        // The promise stays pending while the chooser waits for an answer.
        Assert.Equal(PromiseState.Pending, p.CurState);
        Assert.Equal(new[] { "Current", "File", "Unknown" }, RowTitles());
        Assert.Equal(CloudSaveBackupRow.State.NotFound, RowStates()[0]);
        Assert.True(CloudSaveView.Instance.CloudSaveBackupRows[0].NotFoundObject.activeSelf);
        Assert.Equal(new[] { "00", "00", "00", "00" }, CloudSaveView.Instance.CloudSaveBackupRows[1].Inventory.Select(v => v.Text.text));
        // Two log lines, since the same empty record fills two rows; the null one has nothing to
        // print.
        Assert.Equal(2, Count(LogType.Log, "Backup: " + empty));
        Assert.NotNull(dc);
    }
}
