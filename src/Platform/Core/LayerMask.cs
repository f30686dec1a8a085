using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>
/// A set of the 32 object layers as bits. Layer names come from one table (the built-in layers plus the
/// ones the game names with <see cref="SetLayerName"/>). In JSON a mask is its number, one layer name,
/// or an array of layer names; it is written as its number.
/// </summary>
[JsonConverter(typeof(LayerMaskConverter))]
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    private int m_Mask;

    public LayerMask(int value) => m_Mask = value;

    public int value
    {
        get => m_Mask;
        set => m_Mask = value;
    }

    public bool Contains(int layer) => layer >= 0 && layer < 32 && (m_Mask & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.m_Mask;
    public static implicit operator LayerMask(int mask) => new(mask);

    /// <summary>The layer's index, or -1 for an unknown name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        // The user layers are named by the physics settings: a name asked for before any body exists is known too.
        PhysicsSettings.EnsureLoaded();
        lock (s_names)
        {
            for (int i = 0; i < 32; i++)
            {
                if (string.Equals(s_names[i], layerName, StringComparison.Ordinal)) return i;
            }
        }
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31) return string.Empty;
        lock (s_names) return s_names[layer] ?? string.Empty;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        if (layerNames == null) throw new ArgumentNullException(nameof(layerNames));
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a user layer (8 to 31); the built-in names stay as they are.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "User layers are 8 to 31");
        // The settings are read first, so that reading them later does not undo a name given here.
        PhysicsSettings.EnsureLoaded();
        lock (s_names) s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    public bool Equals(LayerMask other) => m_Mask == other.m_Mask;
    public override bool Equals(object obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => m_Mask;
    public override string ToString() => m_Mask.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Reads a mask from a number, a layer name or an array of layer names; writes the number.</summary>
public sealed class LayerMaskConverter : JsonConverter<LayerMask>
{
    public override void WriteJson(JsonWriter writer, LayerMask value, JsonSerializer serializer) => writer.WriteValue(value.value);

    public override LayerMask ReadJson(JsonReader reader, Type objectType, LayerMask existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Null:
                return default;
            case JsonToken.Integer:
                return new LayerMask(Convert.ToInt32(reader.Value, System.Globalization.CultureInfo.InvariantCulture));
            case JsonToken.String:
                return new LayerMask(MaskOf((string)reader.Value, reader));
            case JsonToken.StartArray:
                int mask = 0;
                while (reader.Read() && reader.TokenType != JsonToken.EndArray)
                {
                    if (reader.TokenType != JsonToken.String) throw new JsonSerializationException($"A layer mask array holds layer names ({reader.Path})");
                    mask |= MaskOf((string)reader.Value, reader);
                }
                return new LayerMask(mask);
            case JsonToken.StartObject:
                // {"value": n}, the engine's own field layout.
                var obj = Newtonsoft.Json.Linq.JObject.Load(reader);
                return new LayerMask(obj.Value<int?>("value") ?? obj.Value<int?>("m_Mask") ?? 0);
            default:
                throw new JsonSerializationException($"Cannot read a layer mask from {reader.TokenType} ({reader.Path})");
        }
    }

    private static int MaskOf(string name, JsonReader reader)
    {
        int layer = LayerMask.NameToLayer(name);
        if (layer >= 0) return 1 << layer;
        Debug.LogError($"Unknown layer name \"{name}\" in a layer mask ({reader.Path}); it is left out");
        return 0;
    }
}
