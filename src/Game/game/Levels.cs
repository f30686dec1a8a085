/*
 * Identifies playable levels, finds their details and carries them as JSON. LevelSimple and
 * LevelScenario hold just enough to act as keys: GetDetails passes the level to LevelList, whose
 * static tables must be filled first, or the result is null. LevelFreeRide needs no table and
 * builds its details from its own fields. ILevelConverter, bound to the interface and the classes
 * by attribute, writes a level's public fields after a "Type" name and uses that name to pick the
 * class when reading. Its static Write and Read run the same two methods on plain text.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>A playable level: its text id is its <c>ToString</c>, and it travels as JSON with a "Type" field.</summary>
[JsonConverter(typeof(ILevelConverter))]
public partial interface ILevel
{
    LevelDetails GetDetails();
}

/// <summary>The properties of a level.</summary>
public partial class LevelDetails
{
    public Map Map { get; set; }
    public RaceMode Mode { get; set; }
    public int Index { get; set; }
    public int Laps { get; set; }
    public bool DriftWheels { get; set; }
    public float Distance { get; set; }
    public float BestTime { get; set; }
    public Traffic Traffic { get; set; }
    public Difficulty Difficulty { get; set; }
}

/// <summary>A numbered catalogue level.</summary>
[JsonConverter(typeof(ILevelConverter))]
public partial class LevelSimple : ILevel
{
    public int ListIndex;

    public LevelDetails GetDetails() => LevelList.Get(this);

    /// <summary>
    /// Index 7 gives "Simple_07" and 123 gives "Simple_123": two digits is a minimum, not a limit.
    /// </summary>
    public override string ToString() => "Simple_" + ListIndex.ToString("00", CultureInfo.InvariantCulture);
    public override bool Equals(object obj) => obj is LevelSimple o && o.ListIndex == ListIndex;
    /// <summary>
    /// Hashes the id text, which depends only on ListIndex, so equal levels hash alike. Changing
    /// ListIndex while the level is a dictionary key makes its entry unfindable.
    /// </summary>
    public override int GetHashCode() => ToString().GetHashCode();
}

/// <summary>A scripted scenario.</summary>
[JsonConverter(typeof(ILevelConverter))]
public partial class LevelScenario : ILevel
{
    public int ScenarioIndex;
    public string SpecificCar;

    public LevelDetails GetDetails() => LevelList.Get(this);

    public override string ToString() => "Scenario_" + ScenarioIndex.ToString("00", CultureInfo.InvariantCulture);
    /// <summary>
    /// SpecificCar takes no part in equality, so a scenario finds its details whichever car it
    /// names.
    /// </summary>
    public override bool Equals(object obj) => obj is LevelScenario o && o.ScenarioIndex == ScenarioIndex;
    public override int GetHashCode() => ToString().GetHashCode();
}

/// <summary>Free driving in a map.</summary>
[JsonConverter(typeof(ILevelConverter))]
public partial class LevelFreeRide : ILevel
{
    public Map Map;
    public int Index;
    public Traffic Traffic;
    public bool DriftWheels;
    public string SpecificCar;

    /// <summary>
    /// Builds a new object on each call, so edits to the result never reach the level. Laps,
    /// Distance, BestTime and Difficulty keep their defaults.
    /// </summary>
    public LevelDetails GetDetails() => new()
    {
        Map = Map, Index = Index, Traffic = Traffic, DriftWheels = DriftWheels, Mode = RaceMode.FreeRide,
    };

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "FreeRide_{0}_{1}", Map, Index.ToString("00", CultureInfo.InvariantCulture));
    public override bool Equals(object obj) => obj is LevelFreeRide o && o.Map == Map && o.Index == Index && o.Traffic == Traffic && o.DriftWheels == DriftWheels;
    /// <summary>
    /// The id leaves out Traffic and DriftWheels, so rides differing only in those share a hash and
    /// are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => ToString().GetHashCode();
}

/// <summary>
/// The level catalogue. This first cut keeps the tables in memory; the authored catalogue asset
/// comes with the level screens.
/// </summary>
public partial class LevelList
{
    public static readonly Dictionary<LevelSimple, LevelDetails> SimpleLevels = new();
    public static readonly Dictionary<LevelScenario, LevelDetails> ScenarioLevels = new();

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public static LevelDetails Get(LevelSimple level) => level != null && SimpleLevels.TryGetValue(level, out var d) ? d : null;
    public static LevelDetails Get(LevelScenario level) => level != null && ScenarioLevels.TryGetValue(level, out var d) ? d : null;

    internal static void ResetForTests()
    {
        SimpleLevels.Clear();
        ScenarioLevels.Clear();
    }
}

/// <summary>
/// Writes and reads levels as one JSON object whose "Type" names the kind. Only the three level kinds
/// are known; any other name is refused, so a peer's text can never choose what gets created.
/// </summary>
public class ILevelConverter : JsonConverter
{
    /// <summary>Longest level text accepted from outside (room properties come from other players).</summary>
    public const int MaxJsonLength = 4096;

    /// <summary>
    /// The keys must match the Type.FullName that WriteJson emits, case included; renaming a class
    /// or its namespace without changing its key makes reading fail.
    /// </summary>
    static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal)
    {
        ["Korvel.LevelSimple"] = typeof(LevelSimple),
        ["Korvel.LevelScenario"] = typeof(LevelScenario),
        ["Korvel.LevelFreeRide"] = typeof(LevelFreeRide),
    };

    static readonly JsonSerializer Plain = JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 8,
    });

    public override bool CanConvert(Type objectType) => typeof(ILevel).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object value, JsonSerializer serializer)
    {
        if (value == null) { writer.WriteNull(); return; }
        var type = value.GetType();
        writer.WriteStartObject();
        writer.WritePropertyName("Type");
        writer.WriteValue(type.FullName);
        // Takes fields, not properties, so a new public field joins the JSON by itself. A
        // LevelSimple with index 7 becomes {"Type":"Korvel.LevelSimple","ListIndex":7}.
        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.IsDefined(typeof(JsonIgnoreAttribute), true) || f.IsDefined(typeof(NonSerializedAttribute), true)) continue;
            writer.WritePropertyName(f.Name);
            var v = f.GetValue(value);
            // Enums go out as numbers, which ReadJson expects. Other values must be of simple
            // types the writer knows, such as numbers, booleans or strings; a nested object would
            // throw.
            if (v is Enum e) writer.WriteValue(Convert.ToInt32(e, CultureInfo.InvariantCulture));
            else writer.WriteValue(v);
        }
        writer.WriteEndObject();
    }

    public override object ReadJson(JsonReader reader, Type objectType, object existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        // Loads the whole object before looking at it, so "Type" may stand anywhere among the
        // fields.
        var obj = JObject.Load(reader);
        var name = (string)obj["Type"];
        if (name == null || !Kinds.TryGetValue(name, out var kind)) throw new JsonSerializationException("Type is null:" + name);
        // Reading a "Korvel.LevelSimple" where a LevelScenario is asked for stops here instead of
        // failing in the caller's cast.
        if (!objectType.IsAssignableFrom(kind)) throw new JsonSerializationException($"{name} is not a {objectType.Name}");
        var level = Activator.CreateInstance(kind);
        foreach (var f in kind.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            // A field absent from the JSON keeps its default, and JSON names without a matching
            // field are ignored.
            if (!obj.TryGetValue(f.Name, StringComparison.Ordinal, out var token)) continue;
            if (f.FieldType.IsEnum)
            {
                int n = token.Value<int>();
                // Enum.ToObject would accept any number, so undefined ones are refused first.
                // IsDefined needs the number's type to match the enum's underlying type, so these
                // enums must be int-based.
                if (!Enum.IsDefined(f.FieldType, n)) throw new JsonSerializationException($"{f.Name}: unknown value {n}");
                f.SetValue(level, Enum.ToObject(f.FieldType, n));
            }
            else f.SetValue(level, token.ToObject(f.FieldType, Plain));
        }
        return level;
    }

    /// <summary>Reads a level from text that may come from another player: size-capped, fixed kinds.</summary>
    public static ILevel Read(string json)
    {
        if (json == null) throw new JsonSerializationException("No level JSON.");
        // Checked before any parsing, so overlong text costs no more than this comparison; 4096
        // characters still pass.
        if (json.Length > MaxJsonLength) throw new JsonSerializationException($"Level JSON is longer than {MaxJsonLength} characters.");
        using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 8 };
        // The reader has not advanced yet; JObject.Load makes the first read and throws when the
        // text does not start with an object.
        var level = (ILevel)new ILevelConverter().ReadJson(reader, typeof(ILevel), null, Plain);
        if (level == null) throw new JsonSerializationException("The level JSON holds no level.");
        return level;
    }

    /// <summary>The level's JSON, without indentation.</summary>
    public static string Write(ILevel level)
    {
        using var sw = new StringWriter(CultureInfo.InvariantCulture);
        // The inner using closes the JSON writer before the text is taken; a StringWriter still
        // returns its text once closed.
        using (var writer = new JsonTextWriter(sw) { Formatting = Formatting.None })
            new ILevelConverter().WriteJson(writer, level, Plain);
        return sw.ToString();
    }
}
