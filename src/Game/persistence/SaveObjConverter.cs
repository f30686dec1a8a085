using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>Marks an object whose public fields hold saved values.</summary>
public interface ISaveDataSource { }

/// <summary>
/// Writes a single saved value as its bare JSON value inside a larger document, and reads a document's
/// value back into the saved value that already exists (through its Value write, so its stores hear of it).
/// </summary>
public class SaveObjConverter<T> : JsonConverter<SaveObj<T>>
{
    public override void WriteJson(JsonWriter writer, SaveObj<T> value, JsonSerializer serializer)
    {
        if (value == null)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteValue((object)value.Value);
    }

    public override SaveObj<T> ReadJson(JsonReader reader, Type objectType, SaveObj<T> existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        try
        {
            var token = JToken.Load(reader);
            var parsed = token.Type == JTokenType.Null ? default : token.ToObject<T>(JsonSerializer.Create(SaveText.Json));
            if (existingValue == null) throw new InvalidOperationException($"No saved value to read '{token}' into.");
            existingValue.Value = parsed;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        return existingValue;
    }
}

public static class SaveDataExts
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>The saved values held in the public instance fields of the source, in declaration order.</summary>
    public static ISaveObj[] GetSyncFields(this ISaveDataSource source)
    {
        if (source == null) return Array.Empty<ISaveObj>();
        var fields = FieldsOf(source.GetType());
        var list = new List<ISaveObj>(fields.Length);
        foreach (var f in fields)
        {
            if (f.GetValue(source) is ISaveObj s) list.Add(s);
        }
        return list.ToArray();
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            // Base classes first, then each class's fields in declaration order.
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
            var fields = chain.SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken)).ToArray();
            s_fields[type] = fields;
            return fields;
        }
    }

    public static Dictionary<string, string> ParseData(this ISaveDataSource source)
    {
        var map = new Dictionary<string, string>();
        foreach (var s in source.GetSyncFields()) map.Add(s.Key, s.ToString());
        return map;
    }
}

public static class SaveObjectExts
{
    public static object GetValue(this ISaveObj obj) => obj switch
    {
        null => null,
        _ => obj.GetType().GetProperty("Value")?.GetValue(obj) ?? obj.GetType().GetMethod("GetValue", Type.EmptyTypes)?.Invoke(obj, null),
    };

    public static object GetDefaultValue(this ISaveObj obj) => obj switch
    {
        null => null,
        _ => obj.GetType().GetProperty("DefaultValue")?.GetValue(obj) ?? obj.GetType().GetMethod("GetDefaultValue", Type.EmptyTypes)?.Invoke(obj, null),
    };

    public static Func<string, object> GetFromStringFunc(this ISaveObj obj)
        => obj?.GetType().GetField("fromString")?.GetValue(obj) as Func<string, object>;
}
