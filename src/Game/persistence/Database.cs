using Korvel;
using Newtonsoft.Json;

/// <summary>
/// Every value the game keeps between runs, each with its fixed key, default and store set. The game
/// reads and writes these fields; the values tell their stores of changes themselves.
/// </summary>
public class Database : Singleton<Database>, ISaveDataSource
{
    public const int Version = 3;

    private static SaveObjSettings s_local;
    private static SaveObjSettings s_cloud;

    // Set while the "db-fromj" check builds its copy: the copy's values belong to no store.
    [ThreadStatic] private static bool s_buildingCopy;
    private static readonly SaveObjSettings s_noStores = new(Array.Empty<ISaveLocation>());

    static Database()
    {
        Engine.ResetHooks += () =>
        {
            instance = null;
            s_local = null;
            s_cloud = null;
        };
    }

    /// <summary>Store set "local": the local preferences only.</summary>
    public static SaveObjSettings stLocal => s_local ??= new SaveObjSettings(LocationPlayerPrefs.Instance);

    /// <summary>Store set "cloud": local preferences, the encrypted file, the cloud saved games, the cloud database.</summary>
    public static SaveObjSettings stCloud => s_cloud ??= new SaveObjSettings(
        LocationPlayerPrefs.Instance, LocationJsonFile.Instance, LocationCloudOnce.Instance, LocationFirebaseDB.Instance);

    private static SaveObjSettings Cloud => s_buildingCopy ? s_noStores : stCloud;
    private static SaveObjSettings Local => s_buildingCopy ? s_noStores : stLocal;

    public SD_String AppVersion = new("AppVersion", "0.0.0", Cloud);
    public SD_List<int> PlayedDays = new("Days", Cloud, new[] { 0 });
    public SD_Dict<string, float> MissionValues = new("MissionValues", Cloud);
    public SD_List<string> MissionCollecteds = new("MissionCollecteds", Cloud, null);
    public SD_DateTime FirstOpenTime = new("FirstOpenTime", DateTime.MinValue, Cloud);
    public SD_DateTime LastFreeChestOpen = new("LFCO", DateTime.MinValue, Cloud);
    public SD_DateTime LastAdsChestOpen = new("LACO", DateTime.MinValue, Cloud);
    public SD_Int Money = new("Money", 0, Cloud);
    public SD_Int Gold = new("Gold", 0, Cloud);
    public SD_Int Repu = new("Repu", 0, Cloud);
    public SD_Int Ticket = new("Ticket", 0, Cloud);
    public SD_List<string> PurchasedCars = new("Cars", Cloud, null);
    public SD_Dict<string, bool> FreeGifts = new("FreeGifts", Cloud);
    public SD_List<string> Firsts = new("Firsts", Cloud, null);
    public SD_List<string> Level = new("Levels", Cloud, null);
    public SD_Dict<string, string> PassedLevels = new("PassedLevels", Cloud);
    public SD_Dict<string, string> PassedScenarios = new("PassedScenarios", Cloud);
    public SD_String CurrentCar = new("CurrentCar", null, Cloud);
    public SD_Dict<string, string> PurchasedModifications = new("PM", Cloud);
    public SD_Bool TermsAccepted2 = new("TermsAccepted2", false, Local);
    public SD_String NickName = new("NickName", "Driver", Local);
    public SD_Bool ADSDisabled = new("ADSDisabled", false, Local);
    public SD_Int QualityLevel = new("QualityLevel", 1, Local);
    public SD_Bool QualityManuallyChanged = new("QualityManuallyChanged", false, Local);
    public SD_Int FrameRate = new("FrameRate", 2, Local);
    public SD_Int EffectsOn = new("EffectsOn", 1, Local);
    public SD_Int FogOn = new("FogOn", 1, Local);
    public SD_Int RimBlurOn = new("RimBlurOn", 1, Local);
    public SD_Int ViewDistance = new("ViewDistance", 1, Local);
    public SD_Int ParticlesOn = new("ParticlesOn", 1, Local);
    public SD_Int AntiAliasing = new("AntiAliasing", 1, Local);
    public SD_Int ControllerType = new("ControllerType", 2, Local);
    public SD_Int UniteType = new("UniteType", 0, Local);
    public SD_Int TransmissionType = new("TransmissionType", 1, Local);
    public SD_Int ESPType = new("ESPType", 0, Local);
    public SD_Int UISizeValue = new("UISizeValue", 1, Local);
    public SD_Float MusicValue = new("MusicValue", 5f, Local);
    public SD_Float GeneralSoundValue = new("GeneralSoundValue", 5f, Local);
    public SD_Int Lang = new("Lang", 0, Local);

    [JsonIgnore] public readonly List<ISaveObj> SaveObjects = new();
    [JsonIgnore] public readonly Dictionary<string, ISaveObj> SaveObjTable = new();

    // Keys that live on this device only: a record from a file or a cloud never sets them.
    private readonly HashSet<string> m_localOnlyKeys = new(StringComparer.Ordinal);

    public Database()
    {
        var copy = s_buildingCopy;
        foreach (var s in this.GetSyncFields())
        {
            SaveObjects.Add(s);
            SaveObjTable.Add(s.Key, s);
        }
        foreach (var s in SaveObjects)
        {
            if (InLocalSet(s)) m_localOnlyKeys.Add(s.Key);
        }
        if (copy) return;
        Debug.Log("Database created\n" + string.Join(",", SaveObjects.Select(s => s.Key)));
        Notra.AddCmd("db-toj", () => Debug.Log(ToJson()), false, "Default");
        Notra.AddCmd("db-fromj", () => Debug.Log(FromJsonCopy(ToJson()).ToJson()), false, "Default");
    }

    private static bool InLocalSet(ISaveObj s) =>
        s_local != null && ReferenceEquals(s.GetType().GetField("settings")?.GetValue(s), s_local);

    /// <summary>True when the key belongs to this device only (settings, ads and terms flags).</summary>
    public bool IsLocalOnly(string key) => m_localOnlyKeys.Contains(key);

    /// <summary>The table as indented JSON (each value in its bare JSON form).</summary>
    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.Indented);

    /// <summary>A table that belongs to no store, filled from the JSON text (the "db-fromj" check).</summary>
    public static Database FromJsonCopy(string json)
    {
        Database copy;
        s_buildingCopy = true;
        try { copy = new Database(); }
        finally { s_buildingCopy = false; }
        // Lists and dictionaries read into the existing collections: empty them so defaults are not doubled.
        foreach (var s in copy.SaveObjects) s.GetType().GetMethod("Clear", Type.EmptyTypes)?.Invoke(s, null);
        JsonConvert.PopulateObject(json, copy);
        return copy;
    }

    /// <summary>
    /// Writes the record's texts into the values. With <paramref name="notify"/> the values' change events
    /// run (the stores hear of it); without, the values change silently. A record that did not come from
    /// this device's preferences never changes the local-only values. A text that does not read as its value,
    /// or a number outside its range, is never taken as it is (see <see cref="ReadStoredText"/>).
    /// </summary>
    public IPromise LoadBackup(SaveDataSourceBackup backup, bool notify)
    {
        try
        {
            if (backup == null) throw new ArgumentNullException(nameof(backup), "No backup record to load.");
            if (backup.Fields == null) throw new InvalidOperationException("The backup record has no fields.");
            bool fromOutside = backup.Placement != SaveDataSourceBackup.BackupPlacement.PlayerPrefs;
            string keptAside = null;
            foreach (var pair in backup.Fields)
            {
                if (pair.Key == "LastSaveTime") continue;
                if (!SaveObjTable.TryGetValue(pair.Key, out var value))
                {
                    Debug.LogError(pair.Key + " not found in SaveObjTable");
                    continue;
                }
                if (fromOutside && m_localOnlyKeys.Contains(pair.Key))
                {
                    Debug.LogWarning(pair.Key + " is kept on this device only; the backup's value is not applied");
                    continue;
                }
                var verdict = ReadStoredText(pair.Key, pair.Value, out var repaired, out var problem);
                try
                {
                    switch (verdict)
                    {
                        case StoredText.Readable:
                            value.SetValueFromString(pair.Value, notify);
                            break;
                        case StoredText.Repaired:
                            value.SetValueFromString(repaired, notify);
                            RepairStoredValue(backup.Placement, pair.Key, pair.Value, repaired, problem);
                            break;
                        default:
                            keptAside = RejectStoredValue(backup.Placement, pair.Key, pair.Value, problem, verdict, value, keptAside);
                            break;
                    }
                }
                catch (Exception e)
                {
                    keptAside = RejectStoredValue(backup.Placement, pair.Key, pair.Value, e.Message.Split('\n')[0], StoredText.Unreadable, value, keptAside);
                }
            }
            return Promise.Resolved();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return Promise.Rejected(e);
        }
    }

    /// <summary>How a stored text reads for the value of its key.</summary>
    public enum StoredText
    {
        /// <summary>It reads as a value of the key, inside its range.</summary>
        Readable = 0,
        /// <summary>It reads, but outside the range of a setting: it stands for the repaired text.</summary>
        Repaired = 1,
        /// <summary>It reads, but outside the range of a currency: it is not taken.</summary>
        Refused = 2,
        /// <summary>It does not read as a value of the key at all.</summary>
        Unreadable = 3,
    }

    // A table that belongs to no store, for reading stored texts without touching the real values.
    private Database m_scratch;

    /// <summary>
    /// Reads a stored text for the key without changing anything: whether it is a value of the key's type and,
    /// for settings and currencies, inside their range (<see cref="SavedRanges"/>). A setting outside its range
    /// gives the text it is repaired to; <paramref name="problem"/> says what is wrong in words for a log line.
    /// </summary>
    public StoredText ReadStoredText(string key, string text, out string repaired, out string problem)
    {
        repaired = null;
        problem = null;
        if (m_scratch == null)
        {
            s_buildingCopy = true;
            try { m_scratch = new Database(); }
            finally { s_buildingCopy = false; }
        }
        if (!m_scratch.SaveObjTable.TryGetValue(key, out var probe))
        {
            problem = "no saved value has this key";
            return StoredText.Unreadable;
        }
        try { probe.SetValueFromString(text, false); }
        catch (Exception e)
        {
            problem = e.Message.Split('\n')[0];
            return StoredText.Unreadable;
        }
        if (!SavedRanges.TryGet(key, out var range) || !SavedRanges.TryNumber(probe, out var number) || range.Holds(number)) return StoredText.Readable;
        if (range.Rule == OutOfRangeRule.Refuse)
        {
            problem = "outside the range of a currency, " + range.Words;
            return StoredText.Refused;
        }
        repaired = SavedRanges.RepairedText(probe, range, number);
        problem = "outside its range, " + range.Words + "; " + (range.Rule == OutOfRangeRule.Clamp && !double.IsNaN(number) ? "clamped to " : "set to its default ") + repaired;
        return StoredText.Repaired;
    }

    /// <summary>True when the text reads as a value of the key inside its range: a value a backup may give back.</summary>
    public bool IsIntact(string key, string text) => text != null && ReadStoredText(key, text, out _, out _) == StoredText.Readable;

    /// <summary>
    /// The keys of the local preferences whose stored text was not taken at this start (unreadable, or a
    /// currency out of range). They hold their defaults until a backup gives them back (the data controller).
    /// </summary>
    public IReadOnlyList<string> RejectedKeys => m_rejectedKeys;

    private readonly List<string> m_rejectedKeys = new();

    private static string SourceName(SaveDataSourceBackup.BackupPlacement placement) => placement switch
    {
        SaveDataSourceBackup.BackupPlacement.PlayerPrefs => PlayerPrefs.FilePath,
        SaveDataSourceBackup.BackupPlacement.JsonFile => LocationJsonFile.FilePath,
        SaveDataSourceBackup.BackupPlacement.CloudOnce => "the cloud saved games",
        SaveDataSourceBackup.BackupPlacement.Firebase => "the backend backup",
        _ => "the " + placement + " backup",
    };

    /// <summary>
    /// A setting outside its range: one line with the key and the stored text, and from the preferences the
    /// repaired text is written back at once, so the same line does not come back at every start.
    /// </summary>
    private static void RepairStoredValue(SaveDataSourceBackup.BackupPlacement placement, string key, string text, string repaired, string problem)
    {
        if (placement == SaveDataSourceBackup.BackupPlacement.PlayerPrefs) PlayerPrefs.SetString(key, repaired);
        Debug.LogWarning("Saved value '" + key + "' in " + SourceName(placement) + ": stored text " + Quote(text) + " is " + problem);
    }

    /// <summary>
    /// A stored text the value cannot take: one line names where it came from, the key and the text; the
    /// value keeps what it held (its default at start). From the preferences, the file as it was is copied
    /// to a ".corrupt-&lt;time&gt;" side file first (once per load), the entry is given the value's own text,
    /// so the same error does not come back at every start, and the key is listed in <see cref="RejectedKeys"/>
    /// for the backups to give its value back.
    /// </summary>
    private string RejectStoredValue(SaveDataSourceBackup.BackupPlacement placement, string key, string text, string reason, StoredText verdict,
        ISaveObj value, string keptAside)
    {
        if (placement == SaveDataSourceBackup.BackupPlacement.PlayerPrefs)
        {
            keptAside ??= PlayerPrefs.KeepCopyAside() ?? "";
            PlayerPrefs.SetString(key, value.ToString());
            if (!m_rejectedKeys.Contains(key)) m_rejectedKeys.Add(key);
        }
        string what = verdict == StoredText.Refused ? " is refused" : " is unreadable";
        Debug.LogError("Saved value '" + key + "' in " + SourceName(placement) + what + ": stored text " + Quote(text) + " (" + reason + "); the value is left as it was (its default at start)"
            + (string.IsNullOrEmpty(keptAside) ? "" : ", the original file was kept as " + keptAside));
        return keptAside;
    }

    private static string Quote(string text) => text == null ? "null" : JsonConvert.ToString(text.Length > 200 ? text.Substring(0, 200) + "..." : text);
}
