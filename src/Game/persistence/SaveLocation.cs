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
        if (TryParse(json, out var record, out var error)) return record;
        Debug.LogException(new JsonException(error));
        return null;
    }

    /// <summary>
    /// Reads a record, refusing any text that is not one: not JSON, not an object, or a member of the wrong
    /// kind ("Version" and "Placement" whole numbers, "LastSaveTime" a date text, "Fields" an object).
    /// Absent members keep their zero values, unknown ones are ignored. <paramref name="error"/> says why not.
    /// </summary>
    public static bool TryParse(string json, out SaveDataSourceBackup record, out string error)
    {
        record = null;
        error = null;
        if (string.IsNullOrEmpty(json))
        {
            error = "the text is empty";
            return false;
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            var root = JToken.ReadFrom(reader);
            if (reader.Read() && reader.TokenType != JsonToken.Comment) throw new JsonException("text follows the record");
            if (root is not JObject o)
            {
                error = "the record is a JSON " + root.Type.ToString().ToLowerInvariant() + ", not an object";
                return false;
            }
            var r = new SaveDataSourceBackup();
            if (o.TryGetValue("Version", out var v) && v.Type != JTokenType.Null)
            {
                if (v.Type != JTokenType.Integer) return Wrong("Version", v, out error);
                r.Version = checked((int)(long)v);
            }
            if (o.TryGetValue("LastSaveTime", out var t) && t.Type != JTokenType.Null)
            {
                if (t.Type != JTokenType.String
                    || !DateTime.TryParse((string)t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out r.LastSaveTime))
                    return Wrong("LastSaveTime", t, out error);
                if (r.LastSaveTime.Kind == DateTimeKind.Unspecified) r.LastSaveTime = DateTime.SpecifyKind(r.LastSaveTime, DateTimeKind.Utc);
            }
            if (o.TryGetValue("Placement", out var p) && p.Type != JTokenType.Null)
            {
                if (p.Type != JTokenType.Integer) return Wrong("Placement", p, out error);
                r.Placement = (BackupPlacement)checked((int)(long)p);
            }
            if (o.TryGetValue("Fields", out var f) && f.Type != JTokenType.Null)
            {
                if (f is not JObject fields) return Wrong("Fields", f, out error);
                r.Fields = new Dictionary<string, string>();
                foreach (var prop in fields.Properties())
                {
                    r.Fields[prop.Name] = prop.Value.Type switch
                    {
                        JTokenType.Null => null,
                        JTokenType.String => prop.Value.Value<string>(),
                        _ => prop.Value.ToString(Formatting.None),
                    };
                }
            }
            record = r;
            return true;
        }
        catch (Exception e) when (e is JsonException or OverflowException or InvalidCastException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool Wrong(string member, JToken value, out string error)
    {
        var text = value.ToString(Formatting.None);
        if (text.Length > 80) text = text.Substring(0, 80) + "...";
        error = "\"" + member + "\" holds " + text + ", which is not a " + (member switch
        {
            "Fields" => "map of texts",
            "LastSaveTime" => "date text",
            _ => "whole number",
        });
        return false;
    }
}
