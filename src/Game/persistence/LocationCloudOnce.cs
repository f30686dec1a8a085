using System.Collections;
using NightCourier.Platform;

namespace Korvel;

/// <summary>
/// A backup of the cloud-set values in the games service's cloud saved games: one string variable,
/// "Backup", holding the record's JSON with every double quote written as "&amp;". A literal "&amp;" in
/// the record is written as its JSON escape (\u0026) first, so it reads back as itself; records without
/// one keep exactly the old form. Values stay dirty until the service confirms the save.
/// </summary>
public class LocationCloudOnce : GeneratedSingletonBehaviour<LocationCloudOnce>, ISaveLocation
{
    public const string CloudKey = "Backup";
    public const float AnswerTimeout = 5f;

    private static CloudString cloudStringSave;
    private static IGamesService s_service;

    private readonly SaveObjectSet saveObjects = new();
    private bool savingTriggered;
    private bool loadingTriggered;
    private bool m_lastSaveOk;
    private bool m_lastLoadOk;

    static LocationCloudOnce()
    {
        Engine.ResetHooks += () =>
        {
            cloudStringSave = null;
            s_service = null;
        };
    }

    public bool DirtyExist => saveObjects.DirtyExist;
    public DateTime LastSaveTime { get; private set; } = DateTime.MinValue;
    public int Version => 3;

    /// <summary>How many values registered (tests and diagnostics).</summary>
    internal int RegisteredCount => saveObjects.Count;

    public bool IsDirty(ISaveObj saveObject) => saveObjects.IsDirty(saveObject);

    public SaveDataSourceBackup LoadedBackup
    {
        get
        {
            if (cloudStringSave == null) return null;
            var record = SaveDataSourceBackup.FromJson(FromCloudText(cloudStringSave.Value));
            if (record != null) record.Placement = SaveDataSourceBackup.BackupPlacement.CloudOnce;
            return record;
        }
    }

    /// <summary>The record's JSON as the cloud string holds it.</summary>
    public static string ToCloudText(string json) => json?.Replace("&", "\\u0026").Replace("\"", "&");

    /// <summary>The record's JSON back from the cloud string.</summary>
    public static string FromCloudText(string text) => text?.Replace("&", "\"");

    protected override void Start()
    {
        base.Start();
        var service = PlatformServices.Games;
        service.AutoCloudLoad = false;
        if (!ReferenceEquals(s_service, service))
        {
            service.OnInitializeComplete += () => { };
            s_service = service;
        }
        service.OnCloudLoadComplete += OnCloudLoadComplete;
        service.OnCloudSaveComplete += OnCloudSaveComplete;
        Notra.AddCmd("loadcloud", () => Load(), false, "Default");
        Notra.AddCmd("savecloud", () => Save(), false, "Default");
        cloudStringSave ??= service.GetOrCreateString(CloudKey, CloudConflictRule.Latest, "");
    }

    protected override void OnDestroy()
    {
        var service = PlatformServices.Games;
        service.OnCloudLoadComplete -= OnCloudLoadComplete;
        service.OnCloudSaveComplete -= OnCloudSaveComplete;
    }

    private void OnCloudLoadComplete(bool success)
    {
        if (loadingTriggered) m_lastLoadOk = success;
        loadingTriggered = false;
    }

    private void OnCloudSaveComplete(bool success)
    {
        if (savingTriggered) m_lastSaveOk = success;
        savingTriggered = false;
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

    private IPromise m_saving;

    public IPromise Save()
    {
        // One request at a time: the service's answer does not say which request it answers, so a
        // second save would take the first one's answer as its own.
        if (m_saving != null && m_saving.CurState == PromiseState.Pending)
        {
            var queued = new Promise();
            void Next() => Save().Then(queued.Resolve, queued.Reject);
            m_saving.Then(Next, _ => Next());
            return queued;
        }
        if (!DirtyExist) return Promise.Resolved();
        if (cloudStringSave == null)
        {
            Debug.LogError("CloudOnce Save: not initialized");
            return Promise.Rejected(new Exception("CloudOnce not initialized"));
        }
        var service = PlatformServices.Games;
        if (!service.IsSignedIn)
        {
            Debug.Log("CloudOnce Save: Not signed in");
            return Promise.Rejected(new NotSignedInException("CloudOnce Not signed in"));
        }
        try
        {
            var record = saveObjects.TakeRecord(SaveDataSourceBackup.BackupPlacement.CloudOnce);
            cloudStringSave.Value = ToCloudText(record.ToString());
            service.RequestCloudSave();
            Debug.Log("CloudOnce Saving... " + string.Join(", ", saveObjects.Values.Select(s => s.Key)));
            var result = new Promise();
            m_saving = result;
            PromiseExt.RunAsPromise(SaveWait(service, saveObjects.Stamp), this, -1).Then(result.Resolve, e =>
            {
                Debug.LogException(e);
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

    private IEnumerator SaveWait(IGamesService service, long stampAtSnapshot)
    {
        m_lastSaveOk = false;
        savingTriggered = true;
        service.RequestCloudSave();
        var start = Time.unscaledTime;
        while (savingTriggered && Time.unscaledTime - start <= AnswerTimeout) yield return null;
        bool answered = !savingTriggered;
        savingTriggered = false;
        yield return null;
        // Only a confirmed save counts: a failure or no answer keeps every change dirty for the next save.
        if (!answered) throw new TimeoutException("CloudOnce save got no answer");
        if (!m_lastSaveOk) throw new Exception("CloudOnce save failed");
        saveObjects.ClearDirty(stampAtSnapshot);
        LastSaveTime = DateTime.UtcNow;
        Debug.Log("CloudOnce Saved");
    }

    public IPromise<SaveDataSourceBackup> Load()
    {
        Debug.Log("CloudOnce Loading... ");
        var service = PlatformServices.Games;
        var result = new Promise<SaveDataSourceBackup>();
        PromiseExt.RunAsPromise(LoadWait(service), this, -1)
            .Then(() => result.Resolve(LoadedBackup))
            .Catch(e =>
            {
                Debug.LogError("CloudOnce Load: " + e.Message);
                result.Reject(e);
            });
        return result;
    }

    private IEnumerator LoadWait(IGamesService service)
    {
        m_lastLoadOk = false;
        loadingTriggered = true;
        service.RequestCloudLoad();
        var start = Time.unscaledTime;
        while (loadingTriggered && Time.unscaledTime - start <= AnswerTimeout) yield return null;
        bool answered = !loadingTriggered;
        loadingTriggered = false;
        yield return null;
        // What the device held before is not the cloud's answer: no answer or a failed one is an error.
        if (!answered) throw new TimeoutException("CloudOnce load got no answer");
        if (!m_lastLoadOk) throw new Exception("CloudOnce load failed");
        Debug.Log("CloudOnce Loaded");
    }
}
