using Newtonsoft.Json;

namespace Korvel;

/// <summary>One car's design, exchanged as JSON. The design fields come with the garage.</summary>
public partial class Modification
{
    /// <summary>Longest design text accepted from another player.</summary>
    public const int MaxJsonLength = 16 * 1024;

    /// <summary>Reads a design that came from outside: size-capped, this type only, no type names honoured.</summary>
    public static Modification FromJson(string json)
    {
        if (string.IsNullOrEmpty(json)) throw new JsonSerializationException("No design JSON.");
        if (json.Length > MaxJsonLength) throw new JsonSerializationException($"Design JSON is longer than {MaxJsonLength} characters.");
        var settings = new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None, MaxDepth = 16 };
        return JsonConvert.DeserializeObject<Modification>(json, settings)
            ?? throw new JsonSerializationException("The design JSON holds no design.");
    }
}

/// <summary>A car's design applied for display (first cut: keeps the design shown).</summary>
public partial class VDX_CarModification : MonoBehaviour
{
    /// <summary>The temporary design shown on the car.</summary>
    public Modification TemporaryDesign { get; private set; }

    public void PreviewDesign(Modification design) => TemporaryDesign = design;
}
