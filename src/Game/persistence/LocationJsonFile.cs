using NightCourier.Platform;

namespace Korvel;

/// <summary>
/// A backup of the cloud-set values in one encrypted file, Saves/JsonSave_3.json under the data folder.
/// Written whole when asked and something changed; written atomically so a crash mid-save keeps the
/// previous file.
/// </summary>
public class LocationJsonFile : GeneratedSingletonBehaviour<LocationJsonFile>, ISaveLocation
{
    public const string androidFilePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    private const string PermissionDenied = "WRITE_EXTERNAL_STORAGE Permission Denied";

    private readonly SaveObjectSet saveObjects = new();
    // The file on disk is one this run wrote or read back as a record: a save may replace it.
    private bool m_fileKnownReadable;

    public bool DirtyExist => saveObjects.DirtyExist;
    public SaveDataSourceBackup LoadedBackup { get; private set; }
    public DateTime LastSaveTime { get; private set; } = DateTime.MinValue;
    public int Version => 3;

    public static string Folder => Path.Combine(Application.persistentDataPath, "Saves");
    public static string FilePath => Path.Combine(Folder, "JsonSave_" + 3 + ".json");

    protected override void Awake()
    {
        base.Awake();
        // Writes that a killed process left half done; the save itself is whole (written by rename).
        AtomicFile.RemoveStaleTemporaryFiles(FilePath);
    }

    protected override void Start()
    {
        base.Start();
        Notra.AddCmd("loadjsonfile", () => Load(), false, "Default");
        Notra.AddCmd("savejsonfile", () => Save(), false, "Default");
        Notra.AddCmd("json-hasperm", () => Debug.Log(HasPermission() ? "True" : "False"), false, "Default");
        Notra.AddCmd("json-reqperm", () => RequestPermission().Then(() => Debug.Log("Permission granted")).Catch(e => Debug.LogException(e)), false, "Default");
    }

    public void Register(ISaveObj saveObject)
    {
        if (saveObject == null) throw new ArgumentNullException("saveObject null");
        saveObjects.Add(saveObject);
    }

    public bool HasPermission() => Permission.HasUserAuthorizedPermission(androidFilePermission);

    public IPromise RequestPermission()
    {
        var promise = new Promise();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += _ => { if (promise.CurState == PromiseState.Pending) promise.Resolve(); };
        callbacks.PermissionDenied += _ => { if (promise.CurState == PromiseState.Pending) promise.Reject(new Exception(PermissionDenied)); };
        callbacks.PermissionDeniedAndDontAskAgain += _ => { if (promise.CurState == PromiseState.Pending) promise.Reject(new Exception(PermissionDenied + " (DontAskAgain)")); };
        Permission.RequestUserPermission(androidFilePermission, callbacks);
        return promise;
    }

    public bool TryGetSavedJson(out string json)
    {
        if (File.Exists(FilePath))
        {
            json = File.ReadAllText(FilePath);
            return true;
        }
        json = null;
        return false;
    }

    /// <summary>
    /// While set, saves leave an existing file alone and keep their changes pending: on a first open the
    /// file may hold the player's only backup, and it must not be replaced before it was offered.
    /// </summary>
    public bool KeepExistingFile { get; set; }

    public IPromise Save()
    {
        if (!DirtyExist) return Promise.Resolved();
        if (KeepExistingFile && File.Exists(FilePath))
        {
            Debug.Log("JsonFile Save: the existing save is kept until the player has chosen a backup");
            return Promise.Resolved();
        }
        if (!HasPermission())
        {
            Debug.LogError("We do not have permission to access external storage!");
            return Promise.Rejected(new Exception(PermissionDenied));
        }
        Cryptography crypto = null;
        try
        {
            var record = saveObjects.TakeRecord(SaveDataSourceBackup.BackupPlacement.JsonFile);
            var settings = SaveCipherSettings.Current;
            crypto = new Cryptography(settings.password, settings.salt);
            var text = crypto.Encrypt(record.ToString());
            KeepUnreadableFileAside(crypto);
            // Temp file, flush, rename: a crash mid-write leaves the previous save in place.
            AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.ASCII.GetBytes(text));
            m_fileKnownReadable = true;
            LoadedBackup = record;
            saveObjects.ClearDirty();
            LastSaveTime = DateTime.UtcNow;
            Debug.Log("JsonFile Saved: \n" + FilePath);
            return Promise.Resolved();
        }
        catch (Exception e)
        {
            Debug.LogError("JsonFile Save Error: " + e.Message);
            return Promise.Rejected(e);
        }
        finally
        {
            crypto?.Dispose();
        }
    }

    public IPromise<SaveDataSourceBackup> Load()
    {
        if (!HasPermission())
        {
            Debug.LogError("We do not have permission to access external storage!");
            return Promise<SaveDataSourceBackup>.Rejected(new Exception(PermissionDenied));
        }
        if (!File.Exists(FilePath))
        {
            Debug.LogError("JsonFile Load: Save not found");
            return Promise<SaveDataSourceBackup>.Rejected(new Exception("Save not found"));
        }
        Cryptography crypto = null;
        try
        {
            var settings = SaveCipherSettings.Current;
            crypto = new Cryptography(settings.password, settings.salt);
            var json = crypto.Decrypt(File.ReadAllText(FilePath));
            if (!TryReadRecord(json, out var record, out var reason))
            {
                // Decrypted but not a record: as unreadable as a damaged file, and kept aside the same way.
                m_fileKnownReadable = false;
                Debug.LogError("JsonFile Load Error: " + FilePath + " holds no save record: " + reason);
                return Promise<SaveDataSourceBackup>.Rejected(new FormatException("The save file holds no save record: " + reason));
            }
            // The record came from the file, whatever it says about itself.
            record.Placement = SaveDataSourceBackup.BackupPlacement.JsonFile;
            LoadedBackup = record;
            m_fileKnownReadable = true;
            Debug.Log("JsonFile Loaded:\n" + FilePath);
            return Promise<SaveDataSourceBackup>.Resolved(LoadedBackup);
        }
        catch (Exception e)
        {
            // The file stays where it is; the next save keeps it aside before it writes.
            m_fileKnownReadable = false;
            Debug.LogError("JsonFile Load Error: the save file " + FilePath + " could not be read: " + e.Message);
            return Promise<SaveDataSourceBackup>.Rejected(e);
        }
        finally
        {
            crypto?.Dispose();
        }
    }

    /// <summary>
    /// A file that cannot be read as a record (damaged, or written under other cipher settings) may still be
    /// the player's only backup: before a save replaces it, it is moved aside, never written over.
    /// </summary>
    private void KeepUnreadableFileAside(Cryptography crypto)
    {
        if (m_fileKnownReadable || !File.Exists(FilePath)) return;
        bool readable;
        try { readable = TryReadRecord(crypto.Decrypt(File.ReadAllText(FilePath)), out _, out _); }
        catch (Exception) { readable = false; }
        if (readable) return;
        var aside = AtomicFile.MoveAside(FilePath, DateTime.Now);
        Debug.LogError("JsonFile Save: the unreadable save file was kept as " + aside);
    }

    /// <summary>A save record as this store writes it: a record with its fields.</summary>
    private static bool TryReadRecord(string json, out SaveDataSourceBackup record, out string reason)
    {
        if (!SaveDataSourceBackup.TryParse(json, out record, out reason)) return false;
        if (record.Fields != null) return true;
        reason = "the record has no \"Fields\"";
        record = null;
        return false;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) Save().Catch(e => { });
    }

    protected override void OnApplicationQuit() => Save().Catch(e => { });
}
