using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform;

/// <summary>
/// Local key-value preferences. String, int and float entries are kept apart: a key has one
/// type at a time, and reading it as another type gives the default. Values live in memory and
/// are written to "prefs.json" in the data folder by <see cref="Save"/> (also called on quit), and
/// by themselves at most <see cref="FlushDelay"/> after a change, so a process that is killed keeps
/// what it set a second earlier; a burst of changes is one write. The file is loaded on first use,
/// and temporary files that earlier killed writes left beside it are removed then.
/// All members are thread-safe.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private static readonly object s_lock = new();
    private static readonly object s_writeLock = new();
    private static long s_changeVersion;
    private static readonly Dictionary<string, string> s_strings = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> s_floats = new(StringComparer.Ordinal);

    private static string s_dataDir;     // null: Application.persistentDataPath at load time
    private static string s_loadedFrom;  // folder the current entries came from
    private static bool s_loaded;
    private static bool s_dirty;
    private static bool s_saveBlocked;   // a corrupt file could not be moved aside; never write over it
    private static bool s_blockReported; // the blocked save was said once; saying it at every flush helps nobody

    /// <summary>Clock used for the corrupt-file time stamp.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>
    /// How long after a change the entries reach the disk without a <see cref="Save"/>; every change
    /// within that time joins the same write. <see cref="Timeout.InfiniteTimeSpan"/> switches it off.
    /// </summary>
    public static TimeSpan FlushDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How many times the file was written since start (diagnostics and the kill harness).</summary>
    public static int WriteCount
    {
        get { lock (s_lock) return s_writeCount; }
    }

    private static int s_writeCount;
    private static Timer s_flushTimer;
    private static bool s_flushArmed;

    /// <summary>The preferences file in use.</summary>
    public static string FilePath
    {
        get { lock (s_lock) return Path.Combine(s_loadedFrom ?? s_dataDir ?? Application.persistentDataPath, FileName); }
    }

    public static bool HasKey(string key)
    {
        CheckKey(key);
        lock (s_lock)
        {
            EnsureLoaded();
            return s_strings.ContainsKey(key) || s_ints.ContainsKey(key) || s_floats.ContainsKey(key);
        }
    }

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue)
    {
        CheckKey(key);
        lock (s_lock)
        {
            EnsureLoaded();
            return s_strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue)
    {
        CheckKey(key);
        lock (s_lock)
        {
            EnsureLoaded();
            return s_ints.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue)
    {
        CheckKey(key);
        lock (s_lock)
        {
            EnsureLoaded();
            return s_floats.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        CheckKey(key);
        lock (s_lock)
        {
            EnsureLoaded();
            s_ints.Remove(key);
            s_floats.Remove(key);
            s_strings[key] = value ?? "";
            MarkDirty();
        }
    }

    /// <summary>
    /// Sets several text entries as one change: no write to disk (the delayed flush on its timer thread
    /// included) can fall between them, so a process killed at any moment keeps all of them or none.
    /// </summary>
    public static void SetStrings(IEnumerable<KeyValuePair<string, string>> entries)
    {
        if (entries == null) throw new ArgumentNullException(nameof(entries));
        lock (s_lock)
        {
            EnsureLoaded();
            bool any = false;
            foreach (var (key, value) in entries)
            {
                CheckKey(key);
                s_ints.Remove(key);
                s_floats.Remove(key);
                s_strings[key] = value ?? "";
                any = true;
            }
            if (any) MarkDirty();
        }
    }

    /// <summary>
    /// False when the preferences cannot reach the disk this session (their file could not be moved out of
    /// the way): they then live in memory only, and the game keeps its progress in its save file.
    /// </summary>
    public static bool CanSave
    {
        get
        {
            lock (s_lock)
            {
                EnsureLoaded();
                return !s_saveBlocked;
            }
        }
    }

    public static void SetInt(string key, int value)
    {
        CheckKey(key);
        lock (s_lock)
        {
            EnsureLoaded();
            s_strings.Remove(key);
            s_floats.Remove(key);
            s_ints[key] = value;
            MarkDirty();
        }
    }

    public static void SetFloat(string key, float value)
    {
        CheckKey(key);
        lock (s_lock)
        {
            EnsureLoaded();
            s_strings.Remove(key);
            s_ints.Remove(key);
            s_floats[key] = value;
            MarkDirty();
        }
    }

    public static void DeleteKey(string key)
    {
        CheckKey(key);
        lock (s_lock)
        {
            EnsureLoaded();
            bool removed = s_strings.Remove(key) | s_ints.Remove(key) | s_floats.Remove(key);
            if (removed) MarkDirty();
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            s_strings.Clear();
            s_ints.Clear();
            s_floats.Clear();
            MarkDirty();
        }
    }

    /// <summary>
    /// Copies the file as it is now to a "&lt;name&gt;.corrupt-&lt;time&gt;" side file beside it, so an entry
    /// the game could not use can be restored by hand; null when there is no file or the copy failed.
    /// </summary>
    public static string KeepCopyAside()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            string path = Path.Combine(s_loadedFrom, FileName);
            if (!File.Exists(path)) return null;
            try { return AtomicFile.CopyAside(path, Now()); }
            catch (Exception e)
            {
                DeviceLog.Error($"PlayerPrefs: could not keep a copy of '{path}' ({e.Message})");
                return null;
            }
        }
    }

    // Called under the lock: the first change after a write arms one delayed write.
    private static void MarkDirty()
    {
        s_dirty = true;
        s_changeVersion++;
        if (s_flushArmed || FlushDelay == Timeout.InfiniteTimeSpan || FlushDelay < TimeSpan.Zero) return;
        s_flushArmed = true;
        s_flushTimer ??= new Timer(_ => OnFlushTimer());
        s_flushTimer.Change(FlushDelay, Timeout.InfiniteTimeSpan);
    }

    private static void OnFlushTimer()
    {
        lock (s_lock)
        {
            if (!s_flushArmed) return;
        }
        Save();
    }

    /// <summary>
    /// Writes the entries to disk when anything changed since the last write. The write is atomic:
    /// a failed write leaves the previous file as it was and keeps the entries pending for the next save.
    /// </summary>
    public static void Save()
    {
        // One write at a time, in order; the entries are copied under the main lock and written outside
        // it, so a delayed write on the timer thread never holds up a reader for the length of a disk flush.
        lock (s_writeLock)
        {
            byte[] bytes;
            string path;
            long version;
            lock (s_lock)
            {
                if (!s_loaded || !s_dirty) return;
                path = Path.Combine(s_loadedFrom, FileName);
                if (s_saveBlocked)
                {
                    // Said once when it was found; the entries stay in memory for the rest of the session.
                    if (!s_blockReported)
                    {
                        s_blockReported = true;
                        DeviceLog.Error($"PlayerPrefs: not saving, '{path}' could not be moved aside");
                    }
                    s_flushArmed = false;
                    return;
                }
                bytes = Serialize();
                version = s_changeVersion;
                s_flushArmed = false;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, bytes);
                lock (s_lock)
                {
                    s_writeCount++;
                    // Changes made while the file was written are still pending (and armed their own write).
                    if (version == s_changeVersion && string.Equals(s_loadedFrom is null ? null : Path.Combine(s_loadedFrom, FileName), path, StringComparison.Ordinal))
                        s_dirty = false;
                }
            }
            catch (Exception e)
            {
                DeviceLog.Error($"PlayerPrefs: saving '{path}' failed: {e.Message}");
            }
        }
    }

    /// <summary>Drops the in-memory entries so the next use reads the file again, as after a restart.</summary>
    internal static void ReloadForTests()
    {
        lock (s_lock) Unload();
    }

    /// <summary>Points the store at another data folder (null: the application's data folder) and forgets the entries.</summary>
    internal static void Reset(string dataDir)
    {
        lock (s_lock)
        {
            Unload();
            s_dataDir = dataDir;
            s_writeCount = 0;
        }
    }

    private static void Unload()
    {
        s_flushArmed = false;
        s_flushTimer?.Change(Timeout.Infinite, Timeout.Infinite);
        s_strings.Clear();
        s_ints.Clear();
        s_floats.Clear();
        s_loaded = false;
        s_dirty = false;
        s_saveBlocked = false;
        s_blockReported = false;
        s_loadedFrom = null;
    }

    private static void CheckKey(string key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
    }

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        s_loadedFrom = s_dataDir ?? Application.persistentDataPath;
        string path = Path.Combine(s_loadedFrom, FileName);
        AtomicFile.RemoveStaleTemporaryFiles(path);
        if (Directory.Exists(path))
        {
            MoveFolderAside(path);
            return;
        }
        if (!File.Exists(path)) return;

        try
        {
            string text = File.ReadAllText(path, Encoding.UTF8);
            Parse(text);
        }
        catch (Exception e)
        {
            s_strings.Clear();
            s_ints.Clear();
            s_floats.Clear();
            DeviceLog.Error($"PlayerPrefs: '{path}' is unreadable ({e.Message}); starting with empty preferences");
            try
            {
                string aside = AtomicFile.MoveAside(path, Now());
                DeviceLog.Error($"PlayerPrefs: the unreadable file was kept as '{aside}'");
            }
            catch (Exception moveError)
            {
                s_saveBlocked = true;
                s_blockReported = true;
                DeviceLog.Error($"PlayerPrefs: could not move '{path}' aside ({moveError.Message}); preferences will not be saved this session");
            }
        }
    }

    // A folder where the file belongs: no write could ever replace it. It is renamed out of the way, never
    // emptied; when even that fails the session keeps its entries in memory and says so once.
    private static void MoveFolderAside(string path)
    {
        try
        {
            string aside = AtomicFile.MoveAside(path, Now());
            DeviceLog.Error($"PlayerPrefs: '{path}' is a folder, not the preferences file; the folder was moved to '{aside}' and the preferences start empty");
        }
        catch (Exception e)
        {
            s_saveBlocked = true;
            s_blockReported = true;
            DeviceLog.Error($"PlayerPrefs: '{path}' is a folder, not the preferences file, and it could not be moved aside ({e.Message}); "
                + "the preferences are kept for this session only and the progress goes to the save file");
        }
    }

    private static void Parse(string text)
    {
        // Texts stay texts: without this, a value that looks like a date would be read as a date and fail the type check.
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        var root = JToken.ReadFrom(reader) as JObject ?? throw new JsonException("the root is not an object");
        if (reader.Read() && reader.TokenType != JsonToken.Comment) throw new JsonException("text after the root object");
        foreach (var (name, token) in root)
        {
            if (token is not JObject section) throw new JsonException($"section '{name}' is not an object");
            switch (name)
            {
                case "strings":
                    foreach (var (k, v) in section)
                        s_strings[k] = v.Type == JTokenType.String ? (string)v : throw Bad(name, k);
                    break;
                case "ints":
                    foreach (var (k, v) in section)
                        s_ints[k] = v.Type == JTokenType.Integer ? checked((int)(long)v) : throw Bad(name, k);
                    break;
                case "floats":
                    foreach (var (k, v) in section)
                        s_floats[k] = ReadFloat(v) ?? throw Bad(name, k);
                    break;
                default:
                    throw new JsonException($"unknown section '{name}'");
            }
        }
    }

    private static float? ReadFloat(JToken v)
    {
        switch (v.Type)
        {
            case JTokenType.Float:
            case JTokenType.Integer:
                return (float)(double)v;
            case JTokenType.String when float.TryParse((string)v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                return f; // NaN and infinities are written as text
            default:
                return null;
        }
    }

    private static JsonException Bad(string section, string key) => new($"entry '{key}' in '{section}' has the wrong type");

    private static byte[] Serialize()
    {
        var sb = new StringBuilder();
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.Indented, FloatFormatHandling = FloatFormatHandling.String })
        {
            w.WriteStartObject();
            w.WritePropertyName("strings");
            w.WriteStartObject();
            foreach (var kv in s_strings) { w.WritePropertyName(kv.Key); w.WriteValue(kv.Value); }
            w.WriteEndObject();
            w.WritePropertyName("ints");
            w.WriteStartObject();
            foreach (var kv in s_ints) { w.WritePropertyName(kv.Key); w.WriteValue(kv.Value); }
            w.WriteEndObject();
            w.WritePropertyName("floats");
            w.WriteStartObject();
            foreach (var kv in s_floats) { w.WritePropertyName(kv.Key); w.WriteValue(kv.Value); }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }
}
