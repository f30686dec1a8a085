using Korvel;
using BackupPlacement = Korvel.SaveDataSourceBackup.BackupPlacement;

/// <summary>
/// Decides when saved data is read and written as a whole: fills the key table at start (migrating an old
/// device, else from the local preferences, silently), marks the first open, saves the file and cloud
/// stores after scene unloads, and on the first open (or from the settings) offers the backups of every
/// store in the backup chooser.
/// </summary>
public class DataController : SingletonBehaviour<DataController>
{
    public const string FirstOpenMarker = "FirstGameOpenWithCloud";
    public const string LoadErrorText = "Error loading saves! Try recover from Settings>Account>Backups or restart game";

    /// <summary>Local preference set while the backup chooser waits for an answer, so that a run that ends first asks again.</summary>
    public const string BackupChoicePendingKey = "BackupChoicePending";

    /// <summary>
    /// Local preference listing (as a JSON array) the keys whose stored text the preferences could not give and
    /// that wait to be given back by a backup; kept until the backups were consulted, so a run killed before
    /// that does not take the stand-in default for the player's value.
    /// </summary>
    public const string RestorePendingKey = "RestoreFromBackupPending";

    /// <summary>This run is the first game open: the marker was not in <c>Firsts</c> when the controller was made.</summary>
    public bool FirstGameOpenWithCloud { get; private set; }

    /// <summary>The backups are offered in this run: the first open, or a choice an earlier run left unanswered.</summary>
    public bool BackupChoiceDue { get; private set; }

    /// <summary>
    /// True until the offered backup choice is settled: until then nothing is written to the file or the clouds,
    /// which would replace the very backups the player is about to choose from.
    /// </summary>
    public bool AwaitingBackupChoice => BackupChoiceDue && !m_backupChoiceSettled || RestoreDue;

    private bool m_backupChoiceSettled;

    // Keys that hold a stand-in default until the backups give their values back.
    private readonly List<string> m_restoreKeys = new();

    /// <summary>Some values the preferences could not give wait for the backups (nothing is sent to them until then).</summary>
    public bool RestoreDue => m_restoreKeys.Count > 0;

    /// <summary>The old preferences layout was migrated in this run.</summary>
    public bool isOldPrefsRecovered;

    /// <summary>The app version text taken just before the migration.</summary>
    public string oldPrefsVersion;

    // The migration is reported once per run that migrated, not after every scene unload.
    private bool m_recoveryReported;
    private AddressableSceneSystem m_sceneSystem;
    private SD_Bool m_adsDisabled;

    protected override void Awake()
    {
        base.Awake();
        bool recover = RecoverOldPlayerPrefs.Instance.IsRecoveryNecessary();
        var db = Database.Instance;
        _ = LocationPlayerPrefs.Instance;
        _ = LocationJsonFile.Instance;
        _ = LocationCloudOnce.Instance;
        _ = LocationFirebaseDB.Instance;
        _ = LocationiCloud.Instance;
        if (recover)
        {
            oldPrefsVersion = db.AppVersion.Value;
            var reco = RecoverOldPlayerPrefs.Instance;
            reco.Recover();
            reco.ApplyRecoveredJson();
            LocationPlayerPrefs.Instance.Save();
            isOldPrefsRecovered = true;
        }
        else
        {
            LocationPlayerPrefs.Instance.Load()
                .Then(record =>
                {
                    db.LoadBackup(record, false);
                    MissionController.Instance?.CheckAllMissionKeys();
                })
                .Catch(e => ToastView.ShowError(LoadErrorText, e, 3));
        }
        NoteValuesToRestore(db);
        FirstGameOpenWithCloud = CheckFirstGameOpen();
        BackupChoiceDue = FirstGameOpenWithCloud || PlayerPrefs.GetInt(BackupChoicePendingKey, 0) == 1;
        // The start is a save point: the migration and the list of values to restore must outlive a kill.
        LocationPlayerPrefs.Instance.FlushToDisk();
        // A first open, or values waiting for their backups, must not write over a backup file before it was read.
        if (AwaitingBackupChoice && File.Exists(LocationJsonFile.FilePath)) LocationJsonFile.Instance.KeepExistingFile = true;
    }

    // The values this start could not take from the preferences, with those an earlier run could not restore yet.
    private void NoteValuesToRestore(Database db)
    {
        m_restoreKeys.Clear();
        var pending = PlayerPrefs.GetString(RestorePendingKey, "");
        if (pending.Length > 0)
        {
            try { m_restoreKeys.AddRange(Newtonsoft.Json.JsonConvert.DeserializeObject<string[]>(pending) ?? Array.Empty<string>()); }
            catch (Newtonsoft.Json.JsonException e) { Debug.LogError("DataController: the list of values to restore, " + pending + ", is unreadable (" + e.Message + ")"); }
        }
        foreach (var key in db.RejectedKeys)
            if (!m_restoreKeys.Contains(key)) m_restoreKeys.Add(key);
        m_restoreKeys.RemoveAll(k => !db.SaveObjTable.ContainsKey(k));
        if (m_restoreKeys.Count == 0)
        {
            if (pending.Length > 0) PlayerPrefs.DeleteKey(RestorePendingKey);
            return;
        }
        PlayerPrefs.SetString(RestorePendingKey, Newtonsoft.Json.JsonConvert.SerializeObject(m_restoreKeys));
        Debug.Log("Values to restore from the backups: " + string.Join(", ", m_restoreKeys) + "; nothing is sent to the save file or the clouds until then");
    }

    protected override void Start()
    {
        base.Start();
        m_sceneSystem = AddressableSceneSystem.Instance;
        m_sceneSystem.OnUnloadingFinished += OnUnloadingFinished;
        if (FirstGameOpenWithCloud) CompleteFirstOpen();
        m_adsDisabled = Database.Instance.ADSDisabled;
        m_adsDisabled.OnBeforeChanged += OnAdsDisabledChanging;
    }

    protected override void OnDestroy()
    {
        if (m_sceneSystem != null) m_sceneSystem.OnUnloadingFinished -= OnUnloadingFinished;
        if (m_adsDisabled != null) m_adsDisabled.OnBeforeChanged -= OnAdsDisabledChanging;
        base.OnDestroy();
    }

    private static void OnAdsDisabledChanging(bool next, bool previous)
    {
        // Only switching ads off is news; switching them back on says nothing.
        if (next && !previous) ToastView.Show("Ads disabled", 3);
    }

    /// <summary>
    /// True when this is the first open: the marker is not in <c>Firsts</c>. The marker itself is written with
    /// the starting grant, when the controller starts (<see cref="CompleteFirstOpen"/>).
    /// </summary>
    public bool CheckFirstGameOpen()
    {
        if (Database.Instance.Firsts.Contains(FirstOpenMarker)) return false;
        Debug.Log(FirstOpenMarker);
        return true;
    }

    /// <summary>
    /// The first open as one step: the starting grant, then the first-open time and the marker, reaching the
    /// disk in one write. A game killed before that write comes back to a first open still to come (and is
    /// granted then); one killed after it has both, never a marker without the grant.
    /// </summary>
    private void CompleteFirstOpen()
    {
        var db = Database.Instance;
        InventoryController.Instance?.GiveInitialValuables();
        db.FirstOpenTime.Value = DateTime.UtcNow;
        db.Firsts.Add(FirstOpenMarker);
        LocationPlayerPrefs.Instance.FlushToDisk();
    }

    /// <summary>After a scene list unloaded: sends the changed data to the cloud stores and the file.</summary>
    public void OnUnloadingFinished(string key)
    {
        Debug.Log("Unloading finished: " + key);
        bool saveRecords = GameController.InitializationStarted && key != "Menu" && !AwaitingBackupChoice;
        if (saveRecords)
        {
            var cloud = LocationCloudOnce.Instance;
            if (GameController.CloudOnceUser != null && cloud.DirtyExist) cloud.Save().Catch(OnSyncFailed);
            var fire = LocationFirebaseDB.Instance;
            if (PlatformServices.Backend.Auth.CurrentUser != null && fire.DirtyExist) fire.Save().Catch(OnSyncFailed);
            // The file store logs its own failures.
            LocationJsonFile.Instance.Save().Catch(_ => { });
        }
        LocationPlayerPrefs.Instance.FlushToDisk();
        // Preferences that cannot reach the disk this session: the save file is the one copy on the device that can.
        if (!saveRecords && !PlayerPrefs.CanSave && !AwaitingBackupChoice) LocationJsonFile.Instance.Save().Catch(_ => { });
        if (isOldPrefsRecovered && !m_recoveryReported)
        {
            m_recoveryReported = true;
            AnalyticSystem.Log_RecoveredOldPrefs(oldPrefsVersion);
        }
    }

    private static void OnSyncFailed(Exception e)
    {
        if (e is NotSignedInException) return;
        ToastView.Show("Sync Failed: " + e.Message, 3);
    }

    /// <summary>On the first open: offers the backups of every store.</summary>
    public IPromise CheckFirstOpenInstractions()
    {
        Debug.Log("CheckingFirstOpen :" + (FirstGameOpenWithCloud ? "True" : "False"));
        if (RestoreDue)
        {
            // The backups are read once for both: values they can give back are restored first, and the chooser
            // opens when it was due anyway or when some value is in no backup.
            return WithAllBackups(pairs =>
            {
                if (RestoreFromBackups(pairs))
                {
                    // A value no backup holds: the player chooses, and until then the backups stay as they are.
                    BackupChoiceDue = true;
                    m_backupChoiceSettled = false;
                }
                if (BackupChoiceDue) OfferBackups(pairs);
                else ReleaseBackupFile();
            });
        }
        if (!BackupChoiceDue) return Promise.Resolved();
        if (!FirstGameOpenWithCloud) Debug.Log("The backup choice of an earlier run was not answered: asking again");
        return GetAllBackupsAndOpenCloudSaveView();
    }

    /// <summary>
    /// Gives every value waiting for it the value of the newest intact backup that holds one: among the save
    /// file, the cloud saved games and the backend record (in that order when two were saved at the same time),
    /// the one saved last whose text reads as the value. True when some value is in no backup.
    /// </summary>
    private bool RestoreFromBackups((BackupPlacement Placement, SaveDataSourceBackup Record)[] pairs)
    {
        var db = Database.Instance;
        var missing = new List<string>();
        foreach (var key in m_restoreKeys)
        {
            (BackupPlacement Placement, SaveDataSourceBackup Record) best = default;
            foreach (var pair in pairs)
            {
                if (pair.Placement == BackupPlacement.PlayerPrefs || pair.Record?.Fields == null) continue;
                if (!pair.Record.Fields.TryGetValue(key, out var text) || !db.IsIntact(key, text)) continue;
                if (best.Record == null || pair.Record.LastSaveTime > best.Record.LastSaveTime) best = pair;
            }
            if (best.Record == null)
            {
                missing.Add(key);
                continue;
            }
            db.SaveObjTable[key].SetValueFromString(best.Record.Fields[key], true);
            Debug.Log("Saved value '" + key + "' was restored from " + BackupName(best.Placement) + " (saved "
                + SaveDataSourceBackup.FormatTime(best.Record.LastSaveTime) + ")");
        }
        if (missing.Count > 0)
            Debug.LogWarning("No backup holds a readable " + string.Join(", ", missing) + (pairs.Skip(1).Any(p => p.Record != null)
                ? "; the backups are offered to choose from" : "; the default stays"));
        // The restored values reach the disk before the list that asked for them goes.
        m_restoreKeys.Clear();
        LocationPlayerPrefs.Instance.FlushToDisk();
        PlayerPrefs.DeleteKey(RestorePendingKey);
        PlayerPrefs.Save();
        MissionController.Instance?.CheckAllMissionKeys();
        return missing.Count > 0;
    }

    private static string BackupName(BackupPlacement placement) => placement switch
    {
        BackupPlacement.JsonFile => "the save file",
        BackupPlacement.CloudOnce => "the cloud saved games",
        BackupPlacement.Firebase => "the backend backup",
        _ => "the " + placement + " backup",
    };

    /// <summary>
    /// Loads the backup of every store and, when the file or a cloud holds one, opens the chooser. Every
    /// load is waited for; a store whose load failed counts as having no record. The promise is rejected
    /// with the first load error after the chooser step.
    /// </summary>
    public IPromise GetAllBackupsAndOpenCloudSaveView() => WithAllBackups(OfferBackups);

    // The chooser with the records, or when neither the file nor a cloud holds one, nothing to choose from.
    private static void OfferBackups((BackupPlacement, SaveDataSourceBackup)[] pairs)
    {
        if (pairs[1].Item2 == null && pairs[2].Item2 == null && pairs[3].Item2 == null)
        {
            Debug.Log("no backup found");
            ReleaseBackupFile();
            SettleBackupChoice();
        }
        else OpenChooser(pairs);
    }

    /// <summary>
    /// Loads the record of every store (the busy overlay shown meanwhile), then hands the four (placement, record)
    /// pairs to <paramref name="then"/>; a store whose load failed has none. The promise settles after that step:
    /// rejected with the first load error, else resolved.
    /// </summary>
    private IPromise WithAllBackups(Action<(BackupPlacement, SaveDataSourceBackup)[]> then)
    {
        WaitingView.Show();
        var stores = new ISaveLocation[] { LocationPlayerPrefs.Instance, LocationJsonFile.Instance, LocationCloudOnce.Instance, LocationFirebaseDB.Instance };
        var placements = new[] { BackupPlacement.PlayerPrefs, BackupPlacement.JsonFile, BackupPlacement.CloudOnce, BackupPlacement.Firebase };
        var failed = new bool[stores.Length];
        Exception firstError = null;
        var settled = new IPromise[stores.Length];
        for (int i = 0; i < stores.Length; i++)
        {
            int index = i;
            var done = new Promise();
            IPromise<SaveDataSourceBackup> load;
            try { load = stores[i].Load(); }
            catch (Exception e) { load = Promise<SaveDataSourceBackup>.Rejected(e); }
            load.Then(_ => done.Resolve(), e =>
            {
                failed[index] = true;
                firstError ??= e;
                done.Resolve();
            });
            settled[i] = done;
        }
        var result = new Promise();
        Promise.All(settled).Then(() =>
        {
            try
            {
                WaitingView.Hide();
                var pairs = new (BackupPlacement, SaveDataSourceBackup)[stores.Length];
                for (int i = 0; i < stores.Length; i++) pairs[i] = (placements[i], failed[i] ? null : stores[i].LoadedBackup);
                then(pairs);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                firstError ??= e;
            }
            if (firstError != null) result.Reject(firstError);
            else result.Resolve();
        });
        return result;
    }

    private static void OpenChooser((BackupPlacement, SaveDataSourceBackup)[] pairs)
    {
        var view = CloudSaveView.Instance;
        if (view == null)
        {
            Debug.LogError("No backup chooser in the loaded scenes");
            return;
        }
        PlayerPrefs.SetInt(BackupChoicePendingKey, 1);
        PlayerPrefs.Save();
        // Whatever the player picks, the choice is made: the file may be written again afterwards.
        view.Open(pairs).Catch(e => { }).Finally(() =>
        {
            ReleaseBackupFile();
            // Settled on the next frame: a chooser closed because the game ends leaves the question for the next run.
            InvokeSystem.Invoke(SettleNextFrame());
        });
    }

    private static System.Collections.IEnumerator SettleNextFrame()
    {
        yield return null;
        SettleBackupChoice();
    }

    private static void SettleBackupChoice()
    {
        PlayerPrefs.DeleteKey(BackupChoicePendingKey);
        PlayerPrefs.Save();
        if (Instance != null) Instance.m_backupChoiceSettled = true;
    }

    // Never makes the store: a chooser closed while the world is torn down has nothing to release.
    private static void ReleaseBackupFile()
    {
        if (LocationJsonFile.HasInstance) LocationJsonFile.Instance.KeepExistingFile = false;
    }
}
