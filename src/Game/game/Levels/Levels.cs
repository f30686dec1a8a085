using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>A playable level: its text id is its <c>ToString</c>, and it travels as JSON with a "Type" field.</summary>
[JsonConverter(typeof(ILevelConverter))]
public partial interface ILevel
{
    /// <summary>The level's properties (none for a catalogue level that is not in the catalogue).</summary>
    LevelDetails GetDetails();

    /// <summary>The level after this one, or none. <paramref name="jumpCategory"/> is accepted and ignored.</summary>
    ILevel Next(bool jumpCategory);

    /// <summary>The level before this one, or none. <paramref name="jumpCategory"/> is accepted and ignored.</summary>
    ILevel Previous(bool jumpCategory);

    /// <summary>Appends the id to the saved unlocked list (callers ask <see cref="IsUnlocked"/> first).</summary>
    void Unlock();

    bool IsUnlocked();

    /// <summary>Records the level as completed with a text (the game passes the race time).</summary>
    void Complete(string meta);

    bool IsCompleted();

    /// <summary>A short name for display.</summary>
    string ToStringVisible();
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

    /// <summary>Rewards for winning the level (none for free ride).</summary>
    public RewardInfo[] Rewards { get; set; }
}

/// <summary>The saved lists behind every level's unlocked and completed state.</summary>
internal static class LevelRecords
{
    public static void Unlock(ILevel level) => Database.Instance.Level.Add(level.ToString());

    public static bool IsUnlocked(ILevel level) => Database.Instance.Level.Contains(level.ToString());

    /// <summary>Splits an id at "_"; the part at <paramref name="index"/> must be there.</summary>
    public static string Part(string id, int index, string kind)
    {
        var parts = (id ?? throw new ArgumentNullException(nameof(id))).Split('_');
        if (parts.Length <= index) throw new FormatException($"'{id}' is not a {kind} id");
        return parts[index];
    }

    public static int IntPart(string id, int index, string kind)
        => int.Parse(Part(id, index, kind), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static string Visible(RaceMode mode, int number) => string.Format(CultureInfo.InvariantCulture, "{0} {1}", mode, number.ToString("00", CultureInfo.InvariantCulture));

    public static void LogJson(ILevel level) => Debug.Log(JsonConvert.SerializeObject(level, Formatting.Indented));
}

/// <summary>A numbered catalogue level.</summary>
[JsonConverter(typeof(ILevelConverter))]
public partial class LevelSimple : ILevel
{
    public int ListIndex;

    /// <summary>The key of the first catalogue entry.</summary>
    public static LevelSimple First() => LevelList.Instance?.SimpleLevels.Keys.FirstOrDefault();

    public static LevelSimple FromString(string id) => new() { ListIndex = LevelRecords.IntPart(id, 1, "simple level") };

    public LevelDetails GetDetails() => LevelList.Get(this);

    public ILevel Next(bool jumpCategory)
    {
        int count = LevelList.Instance?.SimpleLevels.Count ?? 0;
        return ListIndex + 1 >= count ? null : new LevelSimple { ListIndex = ListIndex + 1 };
    }

    public ILevel Previous(bool jumpCategory) => ListIndex - 1 < 0 ? null : new LevelSimple { ListIndex = ListIndex - 1 };

    public void Unlock() => LevelRecords.Unlock(this);
    public bool IsUnlocked() => LevelRecords.IsUnlocked(this);
    public void Complete(string meta) => Database.Instance.PassedLevels[ToString()] = meta;
    public bool IsCompleted() => Database.Instance.PassedLevels.ContainsKey(ToString());

    /// <summary>The mode name and the catalogue position plus one, at least two digits.</summary>
    public string ToStringVisible() => LevelRecords.Visible(GetDetails()?.Mode ?? default, ListIndex + 1);

    /// <summary>Logs the level as indented JSON (a debugging aid).</summary>
    public void ToJson() => LevelRecords.LogJson(this);

    public override string ToString() => "Simple_" + ListIndex.ToString("00", CultureInfo.InvariantCulture);
    public override bool Equals(object obj) => obj is LevelSimple o && o.ListIndex == ListIndex;
    // From the fields Equals compares, not the id's text: the race HUD looks its level up every frame.
    public override int GetHashCode() => ListIndex;
}

/// <summary>A scripted scenario.</summary>
[JsonConverter(typeof(ILevelConverter))]
public partial class LevelScenario : ILevel
{
    public int ScenarioIndex;
    public string SpecificCar;

    public static LevelScenario FromString(string id) => new() { ScenarioIndex = LevelRecords.IntPart(id, 1, "scenario") };

    public LevelDetails GetDetails() => LevelList.Get(this);

    public ILevel Next(bool jumpCategory)
    {
        int count = LevelList.Instance?.ScenarioLevels.Count ?? 0;
        return ScenarioIndex + 1 >= count ? null : new LevelScenario { ScenarioIndex = ScenarioIndex + 1 };
    }

    public ILevel Previous(bool jumpCategory) => ScenarioIndex - 1 < 0 ? null : new LevelScenario { ScenarioIndex = ScenarioIndex - 1 };

    public void Unlock() => LevelRecords.Unlock(this);
    public bool IsUnlocked() => LevelRecords.IsUnlocked(this);
    public void Complete(string meta) => Database.Instance.PassedScenarios[ToString()] = meta;
    public bool IsCompleted() => Database.Instance.PassedScenarios.ContainsKey(ToString());
    public string ToStringVisible() => LevelRecords.Visible(GetDetails()?.Mode ?? default, ScenarioIndex + 1);

    /// <summary>Logs the level as indented JSON (a debugging aid).</summary>
    public void ToJson() => LevelRecords.LogJson(this);

    public override string ToString() => "Scenario_" + ScenarioIndex.ToString("00", CultureInfo.InvariantCulture);
    public override bool Equals(object obj) => obj is LevelScenario o && o.ScenarioIndex == ScenarioIndex;
    public override int GetHashCode() => ScenarioIndex;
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

    public static LevelFreeRide FromString(string id) => new()
    {
        Map = Enum.Parse<Map>(LevelRecords.Part(id, 1, "free-ride level")),
        Index = LevelRecords.IntPart(id, 2, "free-ride level"),
    };

    public LevelDetails GetDetails() => new()
    {
        Map = Map, Index = Index, Traffic = Traffic, DriftWheels = DriftWheels, Mode = RaceMode.FreeRide,
    };

    /// <summary>Free ride has no next or previous level: it is its own.</summary>
    public ILevel Next(bool jumpCategory) => this;
    public ILevel Previous(bool jumpCategory) => this;

    public void Unlock() => LevelRecords.Unlock(this);
    public bool IsUnlocked() => LevelRecords.IsUnlocked(this);
    public void Complete(string meta) => Database.Instance.PassedLevels[ToString()] = meta;
    public bool IsCompleted() => Database.Instance.PassedLevels.ContainsKey(ToString());
    public string ToStringVisible() => string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", RaceMode.FreeRide, Map);

    /// <summary>Logs the level as indented JSON (a debugging aid).</summary>
    public void ToJson() => LevelRecords.LogJson(this);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "FreeRide_{0}_{1}", Map, Index.ToString("00", CultureInfo.InvariantCulture));
    public override bool Equals(object obj) => obj is LevelFreeRide o && o.Map == Map && o.Index == Index && o.Traffic == Traffic && o.DriftWheels == DriftWheels;
    public override int GetHashCode() => HashCode.Combine(Map, Index, Traffic, DriftWheels);
}

/// <summary>
/// Writes and reads levels as one JSON object whose "Type" names the kind. Only the three level kinds
/// are known; any other name is refused, so a peer's text can never choose what gets created.
/// </summary>
public class ILevelConverter : JsonConverter
{
    /// <summary>Longest level text accepted from outside (room properties come from other players).</summary>
    public const int MaxJsonLength = 4096;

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
        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.IsDefined(typeof(JsonIgnoreAttribute), true) || f.IsDefined(typeof(NonSerializedAttribute), true)) continue;
            writer.WritePropertyName(f.Name);
            var v = f.GetValue(value);
            if (v is Enum e) writer.WriteValue(Convert.ToInt32(e, CultureInfo.InvariantCulture));
            else writer.WriteValue(v);
        }
        writer.WriteEndObject();
    }

    public override object ReadJson(JsonReader reader, Type objectType, object existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var obj = JObject.Load(reader);
        var name = (string)obj["Type"];
        if (name == null || !Kinds.TryGetValue(name, out var kind)) throw new JsonSerializationException("Type is null:" + name);
        if (!objectType.IsAssignableFrom(kind)) throw new JsonSerializationException($"{name} is not a {objectType.Name}");
        var level = Activator.CreateInstance(kind);
        foreach (var f in kind.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (!obj.TryGetValue(f.Name, StringComparison.Ordinal, out var token)) continue;
            if (f.FieldType.IsEnum)
            {
                int n = token.Value<int>();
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
        if (json.Length > MaxJsonLength) throw new JsonSerializationException($"Level JSON is longer than {MaxJsonLength} characters.");
        using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 8 };
        var level = (ILevel)new ILevelConverter().ReadJson(reader, typeof(ILevel), null, Plain);
        if (level == null) throw new JsonSerializationException("The level JSON holds no level.");
        return level;
    }

    /// <summary>The level's JSON, without indentation.</summary>
    public static string Write(ILevel level)
    {
        using var sw = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(sw) { Formatting = Formatting.None })
            new ILevelConverter().WriteJson(writer, level, Plain);
        return sw.ToString();
    }
}
