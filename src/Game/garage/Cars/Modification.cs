using System.Reflection;
using Newtonsoft.Json;

namespace Korvel;

/// <summary>
/// One car's whole design: paint of body, rims and windows, neon and tyre-smoke colours, camber, suspension
/// and the six upgrade levels. The same JSON shape is saved in "PM", sent with networked cars and in design
/// messages; <see cref="ToJsonText"/> and <see cref="FromJson"/> are its only writer and reader.
/// </summary>
[Serializable]
public partial class Modification
{
    public ModificationLit Body;
    public ModificationLit Rims;
    public ModificationLit Window;
    public ModificationUnlit Neon;
    public ModificationUnlit Smoke;
    public float WheelCamber;
    public float SuspanseDist;
    public PerformanceValues Performance;

    [Serializable]
    public class ModificationLit
    {
        public Color Color;
        public float Smoothness;
        public float Metallic;
        public ResourceAsset Texture;
    }

    [Serializable]
    public class ModificationUnlit
    {
        public Color Color;
        public ResourceAsset Texture;
    }

    [Serializable]
    public class PerformanceValues
    {
        public int Engine;
        public int Brakes;
        public int MaxSpeed;
        public int Transmission;
        public int Nitro;
        public int Steering;
    }

    /// <summary>The six performance field names, in order; also the upgrade paths of <see cref="VDX_CarUpgrade"/>.</summary>
    public static readonly string[] PerformanceNames = { "Engine", "Brakes", "MaxSpeed", "Transmission", "Nitro", "Steering" };

    /// <summary>Longest design text accepted from outside.</summary>
    public const int MaxJsonLength = 16 * 1024;

    private static readonly JsonSerializerSettings s_compact = DesignSettings(false);
    private static readonly JsonSerializerSettings s_indented = DesignSettings(true);

    private static JsonSerializerSettings DesignSettings(bool indented)
    {
        var s = JsonHelpers.CreateSettings(indented);
        s.TypeNameHandling = TypeNameHandling.None;
        s.MetadataPropertyHandling = MetadataPropertyHandling.Ignore;
        s.MaxDepth = 16;
        return s;
    }

    /// <summary>A new design: white body (0.6 / 0.1), white rims (0.2 / 0.5), a 0.3 window tint, black neon, white smoke.</summary>
    public static Modification Default => new()
    {
        Body = new ModificationLit { Color = new Color(1f, 1f, 1f, 1f), Smoothness = 0.6f, Metallic = 0.1f },
        Rims = new ModificationLit { Color = new Color(1f, 1f, 1f, 1f), Smoothness = 0.2f, Metallic = 0.5f },
        Window = new ModificationLit { Color = new Color(1f, 1f, 1f, 0.3f), Smoothness = 0.6f, Metallic = 0.1f },
        Neon = new ModificationUnlit { Color = new Color(0f, 0f, 0f, 1f) },
        Smoke = new ModificationUnlit { Color = new Color(1f, 1f, 1f, 1f) },
        WheelCamber = 0f,
        SuspanseDist = 0.5f,
        Performance = new PerformanceValues(),
    };

    /// <summary>"Performance.Engine" … "Performance.Steering" with their levels, in field order (all 0 without a performance part).</summary>
    public Dictionary<string, int> GetUpgrds()
    {
        var result = new Dictionary<string, int>(6);
        foreach (var name in PerformanceNames) result["Performance." + name] = Level(name);
        return result;
    }

    /// <summary>The level of one performance field by name; 0 when the design has no performance part or no such field.</summary>
    public int Level(string name)
    {
        if (Performance == null) return 0;
        return name switch
        {
            "Engine" => Performance.Engine,
            "Brakes" => Performance.Brakes,
            "MaxSpeed" => Performance.MaxSpeed,
            "Transmission" => Performance.Transmission,
            "Nitro" => Performance.Nitro,
            "Steering" => Performance.Steering,
            _ => 0,
        };
    }

    /// <summary>Writes the value at a dotted path ("Body.Smoothness"); an unknown path is an argument error.</summary>
    public void SetValue(string path, object value)
    {
        object holder = this;
        var names = (path ?? "").Split('.');
        var chain = new List<(object holder, FieldInfo field)>();
        for (int i = 0; i < names.Length; i++)
        {
            var field = holder?.GetType().GetField(names[i], BindingFlags.Public | BindingFlags.Instance);
            if (field == null) throw new ArgumentException(path + " not found");
            chain.Add((holder, field));
            if (i < names.Length - 1) holder = field.GetValue(holder);
        }
        // Write from the end back, so a struct on the way (a colour) is stored back into its holder.
        object written = value;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var (h, f) = chain[i];
            f.SetValue(h, written);
            if (!f.DeclaringType.IsValueType) break;
            written = h;
        }
    }

    /// <summary>Logs the design as indented JSON (a debugging aid).</summary>
    public void ToJson() => Debug.Log(ToJsonText(true));

    /// <summary>The design's JSON: compact for saving and sending, indented for the log.</summary>
    public string ToJsonText(bool indented = false) => JsonConvert.SerializeObject(this, indented ? s_indented : s_compact);

    /// <summary>A copy through JSON (what the shop cart works on).</summary>
    public Modification Clone() => FromJson(ToJsonText());

    /// <summary>
    /// Reads a design: size-capped, this type only (type names are ignored). Missing members keep a new
    /// design's values (no part object, zero numbers). Bad text throws a <see cref="JsonException"/>.
    /// </summary>
    public static Modification FromJson(string json)
    {
        if (string.IsNullOrEmpty(json)) throw new JsonSerializationException("No design JSON.");
        if (json.Length > MaxJsonLength) throw new JsonSerializationException($"Design JSON is longer than {MaxJsonLength} characters.");
        return JsonConvert.DeserializeObject<Modification>(json, s_compact)
            ?? throw new JsonSerializationException("The design JSON holds no design.");
    }

    /// <summary>A texture reference wrapping a texture already in memory: it has no GUID or path, so saved it reads back as none.</summary>
    public static ResourceAsset WrapTexture(Texture texture)
    {
        var wrap = ResourceAsset.Dummy(texture);
        if (wrap == null) return null;
        wrap.GUID = null;
        wrap.path = null;
        return wrap;
    }

    /// <summary>
    /// The texture a reference of a design names: the wrapped one, or one loaded from the resources. A path that
    /// leaves the resources folder (rooted, or with "..") loads nothing and is warned about.
    /// </summary>
    public static Texture ResolveTexture(ResourceAsset reference)
    {
        if (reference == null) return null;
        if (reference.IsLoaded) return reference.Get<Texture>();
        var path = reference.path;
        if (string.IsNullOrEmpty(path)) return null;
        if (!IsSafeResourcePath(path))
        {
            Debug.LogWarning("[Modification] texture path outside the resources ignored: " + path);
            return null;
        }
        return reference.Get<Texture>();
    }

    public static bool IsSafeResourcePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':')) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }
}
