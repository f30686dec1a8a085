/*
 * Moves progress stored under the old preference keys into the current saved values, in two steps.
 * Recover reads the old keys and builds one JSON text, which it leaves in RecoveredPlayerPrefs;
 * ApplyRecoveredJson takes its input from that property, so it must be filled first. Neither step
 * calls IsRecoveryNecessary, so the caller decides whether to run them. Start registers all three
 * as separate commands. Applying ends by deleting the marker key, after which IsRecoveryNecessary
 * answers false.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>
/// Carries a device's progress from the old preferences layout (flat text keys, "LP_" lists, the
/// "DBVersion" marker) into the current saved values, once. Logs through the engine's log directly.
/// </summary>
public class RecoverOldPlayerPrefs : GeneratedSingletonBehaviour<RecoverOldPlayerPrefs>
{
    public const string MarkerKey = "DBVersion";
    public const string VersionKey = "PlayerPrefsVersion";

    /// <summary>
    /// Each name is at once the old preference key, the JSON member and the key looked up in
    /// SaveObjTable, so it must match on all three sides.
    /// </summary>
    private static readonly string[] s_flat = { "TermsAccepted", "ADSEnabled", "Money", "Gold", "Repu", "Ticket", "LastPlayedLevel", "CurrentCar" };

    private enum Kind { Texts, FlagPairs, TextPairs, Numbers, NumberPairs }

    /// <summary>
    /// The name goes into the old keys and is also the SaveObjTable key on apply; the kind picks
    /// the parser for each element's text.
    /// </summary>
    private static readonly (string Name, Kind Kind)[] s_lists =
    {
        ("Cars", Kind.Texts), ("FreeGifts", Kind.FlagPairs), ("Firsts", Kind.Texts), ("Levels", Kind.Texts),
        ("PassedLevels", Kind.TextPairs), ("ACD", Kind.TextPairs), ("PCD", Kind.TextPairs), ("Days", Kind.Numbers),
        ("Missions", Kind.NumberPairs),
    };

    /// <summary>The JSON of the last <see cref="Recover"/>: one member per old name, in order, each a text.</summary>
    public string RecoveredPlayerPrefs { get; set; }

    protected override void Start()
    {
        base.Start();
        Notra.AddCmd("prefs-check-reco", () => Debug.Log(IsRecoveryNecessary() ? "True" : "False"), false, "Default");
        Notra.AddCmd("prefs-recover", () => Debug.Log(Recover()), false, "Default");
        Notra.AddCmd("prefs-apply-reco", ApplyRecoveredJson, false, "Default");
    }

    /// <summary>Whether the device holds the old layout with progress in it.</summary>
    public bool IsRecoveryNecessary()
    {
        if (!PlayerPrefs.HasKey(MarkerKey)) return false;
        // A marker without Money text means there is nothing to carry over. A stored "0" is still
        // text, so it counts as progress.
        return !string.IsNullOrEmpty(PlayerPrefs.GetString("Money", ""));
    }

    /// <summary>Collects the old keys into one map of name to text; reads the preferences only.</summary>
    public string Recover()
    {
        var map = new List<KeyValuePair<string, string>>();
        // A missing flat key still gets an entry, with empty text, whereas a list that throws
        // below gets none.
        foreach (var name in s_flat) map.Add(new(name, PlayerPrefs.GetString(name, "") ?? ""));
        foreach (var (name, kind) in s_lists)
        {
            try
            {
                map.Add(new(name, CollectList(name, kind)));
            }
            catch (Exception e)
            {
                // This list only is lost; the others still migrate.
                Debug.LogException(e);
            }
        }
        var sb = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(sb) { Formatting = Formatting.Indented, Indentation = 2 })
        {
            w.WriteStartObject();
            foreach (var kv in map)
            {
                w.WritePropertyName(kv.Key);
                // Lists go in as text, not as nested arrays: days 1 and 2 become "Days": "[1,2]".
                // Applying can then hand the inner text straight to the saved value's parser.
                w.WriteValue(kv.Value);
            }
            w.WriteEndObject();
        }
        RecoveredPlayerPrefs = sb.ToString();
        return RecoveredPlayerPrefs;
    }

    /// <summary>The key of an old list element: the id in decimal, six digits at least.</summary>
    public static string ElementKey(string list, int id) => "LP_" + list + "_" + id.ToString("000000", CultureInfo.InvariantCulture);

    private static string CollectList(string name, Kind kind)
    {
        var idsText = PlayerPrefs.GetString("LP_" + name + "_Ids", "[]");
        if (string.IsNullOrEmpty(idsText)) idsText = "[]";
        // A missing or empty id list was turned into "[]" above and gives an empty result. The
        // text "null" deserializes to null and throws, which makes Recover leave this list out.
        var ids = JsonConvert.DeserializeObject<List<int>>(idsText) ?? throw new FormatException("The ids of the old list " + name + " are not an array.");
        var elements = new List<object>(ids.Count);
        foreach (var id in ids)
        {
            // For id 42 of "Cars" the key is LP_Cars_000042. An id with no stored text is passed
            // over, so the result can be shorter than the id list.
            var text = PlayerPrefs.GetString(ElementKey(name, id), "");
            if (string.IsNullOrEmpty(text)) continue;
            // Elements keep their real type, so serializing writes numbers and flags unquoted.
            // Texts loses its double quotes here because serializing adds them again. One element
            // that fails to parse throws away the whole list.
            elements.Add(kind switch
            {
                Kind.Texts => text.Replace("\"", ""),
                Kind.FlagPairs => ParsePair<bool>(text),
                Kind.TextPairs => ParsePair<string>(text),
                Kind.Numbers => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
                Kind.NumberPairs => ParsePair<int>(text),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            });
        }
        return JsonConvert.SerializeObject(elements, Formatting.None);
    }

    private static KeyValuePair<string, V> ParsePair<V>(string text)
    {
        var o = JObject.Parse(text);
        // An absent member gives a C# null and throws; a JSON null is a token and passes, becoming
        // a null key below.
        var key = o["Key"] ?? throw new FormatException("An old pair has no \"Key\": " + text);
        var value = o["Value"] ?? throw new FormatException("An old pair has no \"Value\": " + text);
        if (typeof(V) == typeof(bool) && value.Type != JTokenType.Boolean) throw new FormatException("An old flag pair holds no flag: " + text);
        if (typeof(V) == typeof(int) && value.Type != JTokenType.Integer) throw new FormatException("An old number pair holds no whole number: " + text);
        // A null value reaches this line only for text pairs, since the type checks above reject
        // it for flags and whole numbers.
        return new KeyValuePair<string, V>(key.Type == JTokenType.Null ? null : key.Value<string>(), value.Type == JTokenType.Null ? default : value.ToObject<V>());
    }

    /// <summary>Writes the kept map into the saved values with change notices, then marks the device migrated.</summary>
    public void ApplyRecoveredJson()
    {
        var table = Database.Instance.SaveObjTable;
        Debug.Log("ApplyRecoveredJson:\n" + RecoveredPlayerPrefs);
        if (RecoveredPlayerPrefs == null) throw new ArgumentNullException(nameof(RecoveredPlayerPrefs), "Nothing recovered to apply.");
        // The whole text is parsed before any value is touched, so malformed JSON throws with the
        // saved values and the marker unchanged.
        var entries = new List<KeyValuePair<string, string>>();
        using (var reader = new JsonTextReader(new StringReader(RecoveredPlayerPrefs)) { DateParseHandling = DateParseHandling.None })
        {
            foreach (var p in JObject.Load(reader).Properties())
                entries.Add(new(p.Name, p.Value.Type == JTokenType.Null ? null : p.Value.Type == JTokenType.String ? p.Value.Value<string>() : p.Value.ToString(Formatting.None)));
        }
        foreach (var (name, text) in entries)
        {
            // ADSEnabled is collected by Recover but deliberately not written to the saved values.
            if (name == MarkerKey || name == "ADSEnabled") continue;
            // Failures stay within one entry: empty text for an SD_Int, for example, throws in its
            // parser, is logged, and leaves that value as it was.
            try
            {
                if (table.TryGetValue(name, out var value)) value.SetValueFromString(text, true);
                else Debug.LogWarning("No SaveObj found for key: " + name);
            }
            catch (Exception e)
            {
                Debug.LogWarning(name + " " + e.GetType().Name + " " + e.Message);
            }
        }
        // Reached even when single entries failed or had no saved value. Keep this after the loop:
        // once the marker is gone, IsRecoveryNecessary no longer reports this device.
        PlayerPrefs.SetInt(VersionKey, 3);
        PlayerPrefs.DeleteKey(MarkerKey);
        Debug.Log("ApplyRecoveredJson " + entries.Count + " values completed");
    }
}
