using System.Globalization;
using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>
/// The game's JSON reader and writer. All settings here register the engine value converters,
/// use no type names, leave date-like texts as strings, and read and write numbers the same
/// way whatever the machine's culture. Lists and objects in the text replace the ones already in
/// a target (a constructor's default list is not appended to).
/// The shared settings objects must not be changed; call <see cref="CreateSettings"/> for a copy to adjust.
/// </summary>
public static class JsonHelpers
{
    /// <summary>Fresh converter instances for every engine value type.</summary>
    public static JsonConverter[] CreateConverters() => new JsonConverter[]
    {
        new Vector2Converter(), new Vector3Converter(), new Vector4Converter(),
        new Vector2IntConverter(), new Vector3IntConverter(), new QuaternionConverter(),
        new ColorConverter(), new Color32Converter(), new RectConverter(), new RectIntConverter(),
        new BoundsConverter(), new RayConverter(), new PlaneConverter(), new Matrix4x4Converter(),
    };

    /// <summary>A new settings object with the defaults described on this class.</summary>
    public static JsonSerializerSettings CreateSettings(bool indented = false, bool fieldsOnly = false) => new()
    {
        Converters = CreateConverters(),
        ContractResolver = fieldsOnly ? EngineContractResolver.FieldsOnlyInstance : EngineContractResolver.Instance,
        TypeNameHandling = TypeNameHandling.None,
        DateParseHandling = DateParseHandling.None,
        Culture = CultureInfo.InvariantCulture,
        Formatting = indented ? Formatting.Indented : Formatting.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 128,
    };

    /// <summary>Default settings (compact output).</summary>
    public static JsonSerializerSettings Settings { get; } = CreateSettings();

    /// <summary>As <see cref="Settings"/>, with indented output.</summary>
    public static JsonSerializerSettings Indented { get; } = CreateSettings(indented: true);

    /// <summary>As <see cref="Settings"/>, on one line.</summary>
    public static JsonSerializerSettings Compact { get; } = CreateSettings(indented: false);

    internal static JsonSerializerSettings FieldsOnlyCompact { get; } = CreateSettings(indented: false, fieldsOnly: true);
    internal static JsonSerializerSettings FieldsOnlyIndented { get; } = CreateSettings(indented: true, fieldsOnly: true);

    public static string ToJson(object value, bool indented = false)
        => JsonConvert.SerializeObject(value, indented ? Indented : Compact);

    /// <summary>Reads a T; an empty or blank text gives default. Malformed text throws a <see cref="JsonException"/>.</summary>
    public static T FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        return JsonConvert.DeserializeObject<T>(json, Settings);
    }

    /// <summary>Reads a value of the given type; an empty or blank text gives null.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) return null;
        return JsonConvert.DeserializeObject(json, type, Settings);
    }

    /// <summary>Sets the members present in the text on an existing object; others keep their values.</summary>
    public static void PopulateObject(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(json)) return;
        JsonConvert.PopulateObject(json, target, Settings);
    }
}

/// <summary>
/// Authoring-data style JSON: public fields and [SerializeField] fields only, no properties.
/// Same converters and culture rules as <see cref="JsonHelpers"/>.
/// </summary>
public static class JsonUtility
{
    /// <summary>The object's fields as JSON; "" for null.</summary>
    public static string ToJson(object obj) => ToJson(obj, false);

    public static string ToJson(object obj, bool prettyPrint)
    {
        if (obj is null) return string.Empty;
        return JsonConvert.SerializeObject(obj, prettyPrint ? JsonHelpers.FieldsOnlyIndented : JsonHelpers.FieldsOnlyCompact);
    }

    /// <summary>Reads a T; an empty or blank text gives default. Malformed text throws a <see cref="JsonException"/>.</summary>
    public static T FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        return JsonConvert.DeserializeObject<T>(json, JsonHelpers.FieldsOnlyCompact);
    }

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) return null;
        return JsonConvert.DeserializeObject(json, type, JsonHelpers.FieldsOnlyCompact);
    }

    /// <summary>Sets the fields present in the text on an existing object; others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        if (string.IsNullOrWhiteSpace(json)) return;
        JsonConvert.PopulateObject(json, objectToOverwrite, JsonHelpers.FieldsOnlyCompact);
    }
}
