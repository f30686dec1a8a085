using NightCourier.Platform;

namespace Korvel;

/// <summary>
/// A backup of the cloud-set values in the backend's realtime database, one record per backend user,
/// at "backups" / user id / "data1" as one string. Values stay dirty until the write is confirmed; a
/// failed write or read rejects its promise.
/// </summary>
public class LocationFirebaseDB : CloudDatabaseStore<LocationFirebaseDB> { }

/// <summary>
/// The same store as <see cref="LocationFirebaseDB"/> under a second name: the same record path, log lines,
/// debug commands and placement. It belongs to no store set and the game makes none.
/// </summary>
public class LocationGooglePlay : CloudDatabaseStore<LocationGooglePlay> { }

/// <summary>The cloud database store itself; each concrete name is its own service object.</summary>
public abstract class CloudDatabaseStore<TSelf> : GeneratedSingletonBehaviour<TSelf>, ISaveLocation where TSelf : CloudDatabaseStore<TSelf>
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

    // The user whose record this run read back whole, kept aside or wrote itself: a save may replace it unseen.
    private volatile string m_readableFor;

    private static string RecordPath(string userId) => BackupsChild + "/" + userId + "/" + DataChild;

    /// <summary>A backup record as this store writes it: a text holding a record with its fields.</summary>
    private static bool TryReadRecord(DataSnapshot snapshot, out SaveDataSourceBackup record, out string reason)
    {
        record = null;
        if (snapshot.Value is not string text)
        {
            reason = "it holds " + snapshot.GetRawJsonValue() + " where the backup text belongs";
            if (reason.Length > 160) reason = reason.Substring(0, 160) + "...";
            return false;
        }
        if (!SaveDataSourceBackup.TryParse(text, out record, out reason)) return false;
        if (record.Fields != null) return true;
        reason = "the record has no \"Fields\"";
        record = null;
        return false;
    }

    /// <summary>
    /// The first save of a run to a record it has not read: whatever is there and cannot be read as a record
    /// is copied to the side table of kept-aside records before the new record replaces it.
    /// </summary>
    private static async Task ReplaceKeepingUnreadable(DatabaseReference reference, string path, string text)
    {
        var current = await reference.GetValueAsync().ConfigureAwait(false);
        if (current.Exists && !TryReadRecord(current, out _, out var reason))
        {
            await reference.KeepAsideAsync().ConfigureAwait(false);
            Debug.LogError("Firebase Save: the unreadable backup at " + path + " (" + reason + ") was copied aside before it is replaced");
        }
        await reference.SetValueAsync(text).ConfigureAwait(false);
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
            var reference = db.Child(userId).Child(DataChild);
            var write = m_readableFor == userId ? reference.SetValueAsync(record.ToString()) : ReplaceKeepingUnreadable(reference, RecordPath(userId), record.ToString());
            Promise.FromTask(write).Then(() =>
            {
                m_readableFor = userId;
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
            var reference = db.Child(userId).Child(DataChild);
            Promise<DataSnapshot>.FromTask(reference.GetValueAsync()).Then(snapshot =>
            {
                if (result.CurState != PromiseState.Pending) return;
                if (snapshot == null || !snapshot.Exists)
                {
                    Debug.LogError("Firebase Load: No backup");
                    result.Resolve(null);
                    return;
                }
                if (!TryReadRecord(snapshot, out var record, out var reason))
                {
                    m_readableFor = null;
                    var path = RecordPath(userId);
                    Debug.LogError("Firebase Load Error: the backup at " + path + " is unreadable: " + reason + "; a copy is kept aside before it is replaced");
                    var error = new FormatException("The backup at " + path + " is unreadable: " + reason);
                    // The copy is made now, before any save can replace the record.
                    Promise.FromTask(reference.KeepAsideAsync()).Then(() =>
                    {
                        // Safe in the side table: the next save may replace it without another copy.
                        m_readableFor = userId;
                        if (result.CurState == PromiseState.Pending) result.Reject(error);
                    }, e =>
                    {
                        Debug.LogError("Firebase Load: the unreadable backup at " + path + " could not be kept aside: " + e.Message);
                        if (result.CurState == PromiseState.Pending) result.Reject(error);
                    });
                    return;
                }
                m_readableFor = userId;
                record.Placement = SaveDataSourceBackup.BackupPlacement.Firebase;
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
