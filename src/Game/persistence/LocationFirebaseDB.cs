using NightCourier.Platform;

namespace Korvel;

/// <summary>
/// A backup of the cloud-set values in the backend's realtime database, one record per backend user,
/// at "backups" / user id / "data1" as one string. Values stay dirty until the write is confirmed; a
/// failed write or read rejects its promise.
/// </summary>
public class LocationFirebaseDB : GeneratedSingletonBehaviour<LocationFirebaseDB>, ISaveLocation
{
    public const string BackupsChild = "backups";
    public const string DataChild = "data1";

    /// <summary>Seconds of wall-clock time a read waits for the backend before it counts as failed.</summary>
    public static float AnswerTimeout { get; set; } = 10f;

    private readonly SaveObjectSet saveObjects = new();
    private DatabaseReference db;

    public bool DirtyExist => saveObjects.DirtyExist;
    public SaveDataSourceBackup LoadedBackup { get; private set; }
    public DateTime LastSaveTime { get; private set; } = DateTime.MinValue;
    public int Version => 3;

    /// <summary>True once the backend has started and the store can reach its records.</summary>
    public bool HasDatabase => db != null;

    /// <summary>How many values registered (tests and diagnostics).</summary>
    internal int RegisteredCount => saveObjects.Count;

    public bool IsDirty(ISaveObj saveObject) => saveObjects.IsDirty(saveObject);

    protected override void Start()
    {
        base.Start();
        if (FirebaseInitializer.Initialized) OpenDatabase();
        else FirebaseInitializer.OnInitialized += OnBackendStarted;
        Notra.AddCmd("load-fire", () => Load(), false, "Default");
        Notra.AddCmd("save-fire", () => Save(), false, "Default");
    }

    protected override void OnDestroy() => FirebaseInitializer.OnInitialized -= OnBackendStarted;

    private void OnBackendStarted(bool success)
    {
        FirebaseInitializer.OnInitialized -= OnBackendStarted;
        if (success) OpenDatabase();
    }

    private void OpenDatabase() => db = PlatformServices.Backend.Database.RootReference.Child(BackupsChild);

    public void Register(ISaveObj saveObject)
    {
        if (saveObject == null)
        {
            Debug.LogError("saveObject null");
            return;
        }
        saveObjects.Add(saveObject);
    }

    private static string CurrentUserId() => PlatformServices.Backend.Auth.CurrentUser?.UserId;

    public IPromise Save()
    {
        if (!DirtyExist) return Promise.Resolved();
        if (db == null)
        {
            Debug.LogError("Firebase Save: db null");
            return Promise.Rejected(new Exception("Firebase db null"));
        }
        var userId = CurrentUserId();
        if (string.IsNullOrEmpty(userId))
        {
            Debug.LogError("Firebase Save: Not signed in");
            return Promise.Rejected(new NotSignedInException("FirebaseSave Not signed in"));
        }
        try
        {
            var keys = string.Join(", ", saveObjects.Values.Select(s => s.Key));
            var record = saveObjects.TakeRecord(SaveDataSourceBackup.BackupPlacement.Firebase);
            long stampAtSnapshot = saveObjects.Stamp;
            var result = new Promise();
            Promise.FromTask(db.Child(userId).Child(DataChild).SetValueAsync(record.ToString())).Then(() =>
            {
                // Confirmed: the values written are clean, unless they changed again meanwhile.
                saveObjects.ClearDirty(stampAtSnapshot);
                LastSaveTime = DateTime.UtcNow;
                LoadedBackup = record;
                Debug.Log("Firebase Saved: " + keys);
                result.Resolve();
            }, e =>
            {
                // Not written: everything stays dirty for the next save, and the caller hears of it.
                Debug.LogException(e);
                Debug.LogError("Firebase Save: " + e.Message);
                result.Reject(e);
            });
            return result;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return Promise.Rejected(e);
        }
    }

    public IPromise<SaveDataSourceBackup> Load()
    {
        if (db == null)
        {
            Debug.LogError("Firebase Load: db null");
            return Promise<SaveDataSourceBackup>.Rejected(new Exception("Firebase db null"));
        }
        var userId = CurrentUserId();
        if (string.IsNullOrEmpty(userId))
        {
            Debug.LogError("Firebase Load: Not signed in");
            return Promise<SaveDataSourceBackup>.Rejected(new NotSignedInException("FirebaseLoad Not signed in"));
        }
        try
        {
            Debug.Log("Firebase Loading...");
            var result = new Promise<SaveDataSourceBackup>();
            // A read the backend never answers (offline, say) must not hold the backup chooser for ever.
            // The backend answers in wall-clock time whatever the game's clock does, so the wait does too.
            Promise.FromTask(Task.Delay(TimeSpan.FromSeconds(AnswerTimeout))).Then(() =>
            {
                if (result.CurState != PromiseState.Pending) return;
                Debug.LogError("Firebase Load: no answer within " + AnswerTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                result.Reject(new TimeoutException("Firebase load got no answer"));
            });
            Promise<DataSnapshot>.FromTask(db.Child(userId).Child(DataChild).GetValueAsync()).Then(snapshot =>
            {
                if (result.CurState != PromiseState.Pending) return;
                if (snapshot == null || !snapshot.Exists)
                {
                    Debug.LogError("Firebase Load: No backup");
                    result.Resolve(null);
                    return;
                }
                var record = SaveDataSourceBackup.FromJson(snapshot.Value as string);
                if (record != null) record.Placement = SaveDataSourceBackup.BackupPlacement.Firebase;
                LoadedBackup = record;
                Debug.Log("Firebase Loaded");
                result.Resolve(record);
            }, e =>
            {
                if (result.CurState != PromiseState.Pending) return;
                Debug.LogException(e);
                Debug.LogError("Firebase Load: " + e.Message);
                result.Reject(e);
            });
            return result;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return Promise<SaveDataSourceBackup>.Rejected(e);
        }
    }
}
