using System.Collections;
using Newtonsoft.Json;
using NightCourier.Platform;

namespace Korvel;

/// <summary>
/// The working copy of the game's data: one local preference entry per saved key. Changed keys are
/// written once at the end of the frame they changed in; the preferences reach the disk a second
/// later at most, and at once on pause, on resume, on quit and at the save points of the data controller.
/// </summary>
public class LocationPlayerPrefs : GeneratedSingletonBehaviour<LocationPlayerPrefs>, ISaveLocation
{
    public const string LastSaveTimeKey = "LocationPlayerPrefs_LastSaveTime";
    public const string VersionKey = "LocationPlayerPrefs_Version";

    // Registration order matters: saves and records list the values in it.
    private readonly SaveObjectSet saveObjects = new();
    private bool savingTriggered;
    private bool m_flushedThisFrame;
    // The text each value had at the last save: a save writes out only what changed, so the values left as they
    // were keep their text instead of being written out again (a drive feeds its missions every hundred metres).
    private readonly Dictionary<string, string> m_texts = new();

    public bool DirtyExist => saveObjects.DirtyExist;
    public SaveDataSourceBackup LoadedBackup { get; private set; }
    public int Version => 3;

    /// <summary>How many times the store wrote the preferences (tests and diagnostics).</summary>
    public int SaveCount { get; private set; }

    public static int PlayerPrefsVersion
    {
        get => PlayerPrefs.GetInt(VersionKey, 0);
        set => PlayerPrefs.SetInt(VersionKey, value);
    }

    public DateTime LastSaveTime
    {
        get
        {
            var text = PlayerPrefs.GetString(LastSaveTimeKey, SaveText.ToJson(DateTime.MinValue));
            try { return SaveText.FromJson<DateTime>(text); }
            catch (Exception e)
            {
                Debug.LogException(e);
                return DateTime.MinValue;
            }
        }
        private set => PlayerPrefs.SetString(LastSaveTimeKey, "\"" + SaveDataSourceBackup.FormatTime(value) + "\"");
    }

    public void Register(ISaveObj saveObject)
    {
        if (saveObject == null) throw new ArgumentNullException("saveObject null");
        if (saveObjects.Count == 0) saveObjects.Changed += OnValueChanged;
        saveObjects.Add(saveObject);
        // Registering is not a change: only a change notice marks a value dirty, or every start
        // would rewrite every key.
    }

    public bool IsDirty(ISaveObj saveObject) => saveObjects.IsDirty(saveObject);

    private void OnValueChanged(ISaveObj saveObject)
    {
        if (savingTriggered) return;
        // The routine's first step runs at once and raises savingTriggered, so later changes wait for it.
        PromiseExt.RunAsPromise(SaveAtEndOfFrame(), this, -1).Catch(e => Debug.LogException(e));
    }

    private IEnumerator SaveAtEndOfFrame()
    {
        savingTriggered = true;
        try
        {
            yield return new WaitForEndOfFrame();
            // A flush to disk in this frame already wrote these changes: nothing is left for this save.
            if (m_flushedThisFrame && !DirtyExist) yield break;
            Save();
        }
        finally
        {
            savingTriggered = false;
            m_flushedThisFrame = false;
        }
    }

    public IPromise Save()
    {
        if (!DirtyExist)
        {
            Debug.LogError("Nothing to save");
            return Promise.Resolved();
        }
        var fields = new Dictionary<string, string>(saveObjects.Count);
        var changed = new List<KeyValuePair<string, string>>();
        foreach (var s in saveObjects.Values)
        {
            bool dirty = saveObjects.IsDirty(s);
            if (dirty || !m_texts.TryGetValue(s.Key, out var text))
            {
                text = s.ToString();
                m_texts[s.Key] = text;
            }
            if (dirty) changed.Add(new KeyValuePair<string, string>(s.Key, text));
            fields[s.Key] = text;
        }
        // All of them as one change: a flush to disk between two of them would keep half a purchase.
        PlayerPrefs.SetStrings(changed);
        LastSaveTime = DateTime.UtcNow;
        PlayerPrefsVersion = 3;
        LoadedBackup = new SaveDataSourceBackup(3, LastSaveTime, SaveDataSourceBackup.BackupPlacement.PlayerPrefs, fields);
        saveObjects.ClearDirty();
        SaveCount++;
        return Promise.Resolved();
    }

    public IPromise<SaveDataSourceBackup> Load()
    {
        try
        {
            // What is loaded may replace the values: the next save writes each of them out afresh.
            m_texts.Clear();
            var fields = new Dictionary<string, string>();
            foreach (var s in saveObjects.Values)
            {
                if (PlayerPrefs.HasKey(s.Key)) fields[s.Key] = PlayerPrefs.GetString(s.Key);
            }
            LoadedBackup = new SaveDataSourceBackup(3, LastSaveTime, SaveDataSourceBackup.BackupPlacement.PlayerPrefs, fields);
            return Promise<SaveDataSourceBackup>.Resolved(LoadedBackup);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return Promise<SaveDataSourceBackup>.Rejected(e);
        }
    }

    /// <summary>Writes this frame's pending changes into the preferences, then the preferences to disk.</summary>
    public void FlushToDisk()
    {
        if (savingTriggered) m_flushedThisFrame = true;
        if (DirtyExist) Save();
        PlayerPrefs.Save();
    }

    protected override void OnApplicationPause(bool pause)
    {
        // Both ways: a pause may be the last thing the process sees, and a resume follows a long gap.
        FlushToDisk();
    }

    protected override void OnApplicationQuit() => FlushToDisk();
}
