using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>
/// The level catalogue, authored in content/Resources/Data/LevelList.json (written by the level catalogue
/// tool). The tables are written as lists of {"Level", "Details"} pairs in catalogue order; levels are read
/// through the level converter and rewards through the reward converter, so only their fixed kinds occur.
/// </summary>
[ResourcePath(ResourcePath)]
public class LevelList : SingletonScriptableObject<LevelList>
{
    public const string ResourcePath = "Data/LevelList";

    /// <summary>The catalogue levels in list order; entry k has list index k.</summary>
    [JsonConverter(typeof(LevelTableConverter<LevelSimple>))]
    public Dictionary<LevelSimple, LevelDetails> SimpleLevels = new();

    /// <summary>The scenarios, entry k with scenario index k.</summary>
    [JsonConverter(typeof(LevelTableConverter<LevelScenario>))]
    public Dictionary<LevelScenario, LevelDetails> ScenarioLevels = new();

    /// <summary>The free-ride entries (map and track store index).</summary>
    public List<FreeRideEntry> FreeRideLevels = new();

    /// <summary>One free-ride entry of the catalogue.</summary>
    [Serializable]
    public sealed class FreeRideEntry
    {
        public Map Map;
        public int Index;
    }

    public static LevelDetails Get(LevelSimple level)
        => level != null && Instance is { } list && list.SimpleLevels.TryGetValue(level, out var d) ? d : null;

    public static LevelDetails Get(LevelScenario level)
        => level != null && Instance is { } list && list.ScenarioLevels.TryGetValue(level, out var d) ? d : null;

    /// <summary>The first catalogue key with list index <paramref name="i"/>, else none.</summary>
    public static LevelSimple GetLevelSimple(int i) => Instance?.SimpleLevels.Keys.FirstOrDefault(l => l.ListIndex == i);

    /// <summary>The catalogue's own scenario with index <paramref name="i"/> (it carries its specific car), else none.</summary>
    public static LevelScenario GetLevelScenario(int i) => Instance?.ScenarioLevels.Keys.FirstOrDefault(l => l.ScenarioIndex == i);

    /// <summary>The catalogue's levels with their details: the simple levels, then the scenarios.</summary>
    public IEnumerable<(ILevel level, LevelDetails details)> All()
    {
        foreach (var (l, d) in SimpleLevels) yield return (l, d);
        foreach (var (l, d) in ScenarioLevels) yield return (l, d);
    }

    protected override void Awake()
    {
        base.Awake();
        CheckOrder(SimpleLevels.Keys.Select(l => l.ListIndex), "SimpleLevels", "ListIndex");
        CheckOrder(ScenarioLevels.Keys.Select(l => l.ScenarioIndex), "ScenarioLevels", "ScenarioIndex");
    }

    // The level screens number levels by their position: an entry out of place is an authoring fault.
    private void CheckOrder(IEnumerable<int> indices, string table, string field)
    {
        int k = 0;
        foreach (int index in indices)
        {
            if (index != k) Debug.LogError($"LevelList: {table} entry {k} has {field} {index}");
            k++;
        }
    }

    /// <summary>The catalogue as the asset file holds it (indented, enumerations as numbers).</summary>
    public string ToJson()
    {
        var all = JObject.FromObject(this, JsonSerializer.Create(FileSettings));
        var file = new JObject();
        foreach (var table in new[] { nameof(SimpleLevels), nameof(ScenarioLevels), nameof(FreeRideLevels) }) file[table] = all[table];
        return file.ToString(Formatting.Indented);
    }

    /// <summary>Reads a catalogue from its file text; throws on malformed text or unknown kinds.</summary>
    public static LevelList FromJson(string json)
    {
        var list = CreateInstance<LevelList>();
        JsonConvert.PopulateObject(json, list, FileSettings);
        list.name = "LevelList";
        list.Awake();
        return list;
    }

    /// <summary>Makes <paramref name="list"/> the catalogue (none: the file's is read again on next use).</summary>
    internal static void UseForTests(LevelList list) => _instance = list;

    private static readonly JsonSerializerSettings FileSettings = JsonHelpers.CreateSettings(indented: true);
}

/// <summary>A level table written as a list of {"Level": level JSON, "Details": details} pairs, in order.</summary>
public sealed class LevelTableConverter<TLevel> : JsonConverter where TLevel : class, ILevel
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Dictionary<TLevel, LevelDetails>);

    public override void WriteJson(JsonWriter writer, object value, JsonSerializer serializer)
    {
        writer.WriteStartArray();
        foreach (var (level, details) in (Dictionary<TLevel, LevelDetails>)value)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("Level");
            new ILevelConverter().WriteJson(writer, level, serializer);
            writer.WritePropertyName("Details");
            serializer.Serialize(writer, details);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    public override object ReadJson(JsonReader reader, Type objectType, object existingValue, JsonSerializer serializer)
    {
        var table = new Dictionary<TLevel, LevelDetails>();
        if (reader.TokenType == JsonToken.Null) return table;
        foreach (var entry in JArray.Load(reader))
        {
            var levelToken = entry["Level"] ?? throw new JsonSerializationException($"A level table entry has no \"Level\" ({entry.Path})");
            TLevel level;
            using (var sub = levelToken.CreateReader())
            {
                sub.Read();
                level = (TLevel)new ILevelConverter().ReadJson(sub, typeof(TLevel), null, serializer);
            }
            if (level == null) throw new JsonSerializationException($"A level table entry has no level ({entry.Path})");
            var details = entry["Details"]?.ToObject<LevelDetails>(serializer);
            if (!table.TryAdd(level, details)) throw new JsonSerializationException($"The level {level} is listed twice ({entry.Path})");
        }
        return table;
    }
}
