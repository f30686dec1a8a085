using System.Globalization;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using NightCourier.Platform;

namespace Korvel;

/// <summary>A place that holds saved values and can give them back as a backup record.</summary>
public interface ISaveLocation
{
    int Version { get; }
    DateTime LastSaveTime { get; }
    void Register(ISaveObj saveObject);
    IPromise Save();
    IPromise<SaveDataSourceBackup> Load();
    SaveDataSourceBackup LoadedBackup { get; }
}

/// <summary>A cloud store was asked to work while nobody is signed in.</summary>
public class NotSignedInException : Exception
{
    public NotSignedInException() { }
    public NotSignedInException(string message) : base(message) { }
    public NotSignedInException(string message, Exception inner) : base(message, inner) { }
#pragma warning disable SYSLIB0051
    protected NotSignedInException(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051
}

/// <summary>
/// A backup record: every saved key with its stored text, the format version, when it was taken and by
/// which store. Its JSON text is what the file and cloud stores keep.
/// </summary>
public class SaveDataSourceBackup
{
    public enum BackupPlacement
    {
        PlayerPrefs = 0,
        JsonFile = 1,
        CloudOnce = 2,
        Firebase = 3,
        iCloud = 4,
    }

    public int Version;
    public DateTime LastSaveTime;
    public BackupPlacement Placement;
    public Dictionary<string, string> Fields;

    public SaveDataSourceBackup() { }

    public SaveDataSourceBackup(int version, DateTime lastSaveTime, BackupPlacement placement, Dictionary<string, string> fields)
    {
        Version = version;
        LastSaveTime = lastSaveTime;
        Placement = placement;
        Fields = fields;
    }

    /// <summary>The record's UTC time as the record writes it: ISO 8601, fraction only when there is one, "Z".</summary>
    public static string FormatTime(DateTime t)
    {
        var utc = t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);
        var text = utc.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF", CultureInfo.InvariantCulture);
        return text + "Z";
    }

    public override string ToString()
    {
        var sb = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(sb) { Formatting = Formatting.Indented, Indentation = 2 })
        {
            w.WriteStartObject();
            w.WritePropertyName("Version");
            w.WriteValue(Version);
            w.WritePropertyName("LastSaveTime");
            w.WriteValue(FormatTime(LastSaveTime));
            w.WritePropertyName("Placement");
            w.WriteValue((int)Placement);
            w.WritePropertyName("Fields");
            if (Fields == null) w.WriteNull();
            else
            {
                w.WriteStartObject();
                foreach (var kv in Fields)
                {
                    w.WritePropertyName(kv.Key);
                    w.WriteValue(kv.Value);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    /// <summary>The record in a JSON text, or null (an unreadable text is logged).</summary>
    public static SaveDataSourceBackup FromJson(string json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            var o = JObject.Load(reader);
            var record = new SaveDataSourceBackup();
            if (o.TryGetValue("Version", out var v) && v.Type != JTokenType.Null) record.Version = v.Value<int>();
            if (o.TryGetValue("LastSaveTime", out var t) && t.Type == JTokenType.String)
            {
                record.LastSaveTime = DateTime.Parse(t.Value<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                if (record.LastSaveTime.Kind == DateTimeKind.Unspecified) record.LastSaveTime = DateTime.SpecifyKind(record.LastSaveTime, DateTimeKind.Utc);
            }
            if (o.TryGetValue("Placement", out var p) && p.Type != JTokenType.Null) record.Placement = (BackupPlacement)p.Value<int>();
            if (o.TryGetValue("Fields", out var f) && f is JObject fields)
            {
                record.Fields = new Dictionary<string, string>();
                foreach (var prop in fields.Properties())
                {
                    record.Fields[prop.Name] = prop.Value.Type switch
                    {
                        JTokenType.Null => null,
                        JTokenType.String => prop.Value.Value<string>(),
                        _ => prop.Value.ToString(Formatting.None),
                    };
                }
            }
            return record;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }
}
