/*
 * Keeps a backup of registered values as one text in the iCloud key-value store, and passes on
 * change messages from the native side. Saving and loading go from the location through the static
 * bridge to the platform's store, and finish before the returned promise is handed back. Touching
 * the store also creates the listener object, so change messages have a receiver only after the
 * first read, write or delete. Incoming messages take the other way: the listener parses them and
 * raises the bridge's event, which does not itself reload the backup.
 */
using NightCourier.Platform;

namespace Korvel;

/// <summary>Why the iCloud key-value store reported a change.</summary>
public enum KvStoreChangeReason
{
    /// <summary>
    /// The numbers are part of the message format: the listener parses a numeric reason straight
    /// into this enum, so "1" becomes InitialSyncChange. Renumbering or renaming a member changes
    /// which messages are understood.
    /// </summary>
    ServerChange = 0,
    InitialSyncChange = 1,
    QuotaViolationChange = 2,
    AccountChange = 3,
}

/// <summary>
/// The iCloud key-value store through the platform's bridge. Where there is no iCloud (this platform)
/// writes answer false and reads find nothing.
/// </summary>
public static class iCloudBridge
{
    public const string c_callbackObject = "iCloudCallbackObject";
    public const string c_importInternal = "__Internal";

    private static iCloudListener s_listener;

    /// <summary>Raised when the native side reports a change (reason, dev string).</summary>
    public static event Action<KvStoreChangeReason, string> OnExternalChange;

    internal static bool HasExternalChangeSubscriber => OnExternalChange != null;

    internal static void RaiseExternalChange(KvStoreChangeReason reason, string devString) => OnExternalChange?.Invoke(reason, devString);

    private static IICloudKeyValueStore Store
    {
        get
        {
            // Runs before the store is handed out, so the listener exists by the time a call can
            // lead to a change message.
            EnsureListener();
            return PlatformServices.ICloud;
        }
    }

    private static void EnsureListener()
    {
        if (s_listener != null) return;
        var go = new GameObject(c_callbackObject);
        s_listener = go.AddComponent<iCloudListener>();
    }

    public static bool SetString(string key, string value) => Store.SetString(key, value);

    public static string GetString(string key) => Store.GetString(key);

    public static bool DeleteString(string key) => Store.DeleteString(key);
}

/// <summary>Receives the native side's change messages: "reason|...|iCloudDevString.&lt;dev&gt;.…".</summary>
public class iCloudListener : MonoBehaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);

    public void ExternalChange(string message)
    {
        if (message == null) return;
        var parts = message.Split('|');
        // TryParse accepts any whole number, so "7" parses; IsDefined is what turns it away. Names
        // must match in case, and an empty message fails here too.
        if (!Enum.TryParse(parts[0], false, out KvStoreChangeReason reason) || !Enum.IsDefined(reason))
        {
            Debug.LogError("iCloud: unknown change reason '" + parts[0] + "'");
            return;
        }
        var devString = "";
        for (int i = 1; i < parts.Length; i++)
        {
            // The first segment with this prefix decides, even if it yields no text.
            // "3|x|iCloudDevString.abc.y" gives AccountChange and "abc"; a bare "iCloudDevString"
            // gives an empty string, and the change is then dropped without an event.
            if (!parts[i].StartsWith("iCloudDevString", StringComparison.Ordinal)) continue;
            var pieces = parts[i].Split('.');
            devString = pieces.Length > 1 ? pieces[1] : "";
            break;
        }
        if (iCloudBridge.HasExternalChangeSubscriber && devString.Length > 0) iCloudBridge.RaiseExternalChange(reason, devString);
    }
}

/// <summary>A backup record under the iCloud key "Backups". No saved value belongs to this store.</summary>
public class LocationiCloud : GeneratedSingletonBehaviour<LocationiCloud>, ISaveLocation
{
    public const string CloudKey = "Backups";

    private readonly SaveObjectSet saveObjects = new();

    public bool DirtyExist => saveObjects.DirtyExist;
    public SaveDataSourceBackup LoadedBackup { get; private set; }
    public DateTime LastSaveTime { get; private set; } = DateTime.MinValue;
    public int Version => 3;

    protected override void Start()
    {
        base.Start();
        Notra.AddCmd("loadicloud", () => Load(), false, "Default");
        Notra.AddCmd("saveicloud", () => Save(), false, "Default");
    }

    public void Register(ISaveObj saveObject)
    {
        if (saveObject == null)
        {
            Debug.LogError("saveObject null");
            return;
        }
        saveObjects.Add(saveObject);
    }

    public IPromise Save()
    {
        if (!DirtyExist) return Promise.Resolved();
        try
        {
            var record = saveObjects.TakeRecord(SaveDataSourceBackup.BackupPlacement.iCloud);
            // A refused write returns before ClearDirty, so the values stay dirty and the next
            // save tries again.
            if (!iCloudBridge.SetString(CloudKey, record.ToString())) return Promise.Rejected(new Exception("iCloud save failed"));
            saveObjects.ClearDirty();
            Debug.Log("iCloud Saved " + string.Join(", ", saveObjects.Values.Select(s => s.Key)));
            return Promise.Resolved();
        }
        catch (Exception e)
        {
            return Promise.Rejected(e);
        }
    }

    /// <summary>
    /// A missing or empty entry rejects the promise and leaves LoadedBackup as it was.
    /// </summary>
    public IPromise<SaveDataSourceBackup> Load()
    {
        try
        {
            Debug.Log("iCloud Loading... ");
            var json = iCloudBridge.GetString(CloudKey);
            if (string.IsNullOrEmpty(json)) return Promise<SaveDataSourceBackup>.Rejected(new Exception("Json NullOrEmpty"));
            var record = SaveDataSourceBackup.FromJson(json);
            // Overrides whatever placement the text carries, because the record was read from
            // here. A null record passes through, so the promise can resolve with null.
            if (record != null) record.Placement = SaveDataSourceBackup.BackupPlacement.iCloud;
            LoadedBackup = record;
            Debug.Log("iCloud Loaded ");
            return Promise<SaveDataSourceBackup>.Resolved(record);
        }
        catch (Exception e)
        {
            return Promise<SaveDataSourceBackup>.Rejected(e);
        }
    }
}
