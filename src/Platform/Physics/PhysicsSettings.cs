using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>
/// The layer names and the layer pairs that never collide, from Data/PhysicsSettings.json. Read once when the
/// physics world is made; a missing or broken file logs an error and leaves every layer colliding.
/// </summary>
public static class PhysicsSettings
{
    public const string ResourcePath = "Data/PhysicsSettings.json";

    private static bool s_loaded;

    internal sealed class Data
    {
        [JsonProperty("layers")] public Dictionary<int, string> Layers = new();
        [JsonProperty("ignoredPairs")] public List<string[]> IgnoredPairs = new();
    }

    internal static void Forget() => s_loaded = false;

    internal static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        string path;
        try { path = Path.Combine(Resources.ResourcesFolder, ResourcePath); }
        catch (Exception e) { Debug.LogError($"Physics settings: no content folder ({e.Message})"); return; }
        if (ContentFile.ReadObject(path, out var problem) == null)
        {
            Debug.LogError($"Physics settings: {problem} ('{path}'); every layer collides with every other");
            return;
        }
        try { Apply(File.ReadAllText(path)); }
        catch (Exception e) { Debug.LogError($"Physics settings: {ContentFile.Unusable(path, e)} ('{path}'); every layer collides with every other"); }
    }

    /// <summary>Names the layers and sets the ignored pairs from the settings text.</summary>
    internal static void Apply(string json)
    {
        var data = JsonConvert.DeserializeObject<Data>(json) ?? new Data();
        foreach (var (layer, name) in data.Layers)
        {
            if (layer < 8 || layer > 31) { Debug.LogError($"Physics settings: layer {layer} cannot be named (user layers are 8 to 31)"); continue; }
            LayerMask.SetLayerName(layer, name);
        }
        foreach (var pair in data.IgnoredPairs)
        {
            if (pair == null || pair.Length != 2) { Debug.LogError("Physics settings: an ignored pair needs two layer names"); continue; }
            int a = LayerMask.NameToLayer(pair[0]), b = LayerMask.NameToLayer(pair[1]);
            if (a < 0 || b < 0) { Debug.LogError($"Physics settings: unknown layer in the ignored pair \"{pair[0]}\", \"{pair[1]}\""); continue; }
            Physics.IgnoreLayerCollision(a, b, true);
        }
    }
}
