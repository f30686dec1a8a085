using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace NightCourier.Platform;

/// <summary>
/// Loaders for image and material resources: PNG textures and sprites at content/Resources/&lt;path&gt;.png,
/// and materials as JSON at content/Resources/&lt;path&gt;.json:
/// <c>{ "shader": "Standard", "color": [r, g, b, a], "texture": "Textures/name", "renderQueue": 2000,
/// "colors": { "_EmissionColor": [r, g, b, a] }, "floats": { "_Smoothness": 0.5 },
/// "vectors": { "_HSV": [h, s, v, w] } }</c> (every field optional).
/// A path that would leave content/Resources loads as none.
/// </summary>
public static class ContentAssets
{
    private static bool s_installed;

    /// <summary>Teaches <see cref="Resources"/> these kinds; safe to call any number of times.</summary>
    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Resources.RegisterLoader(typeof(Texture2D), LoadTexture);
        Resources.RegisterLoader(typeof(Sprite), LoadSprite);
        Resources.RegisterLoader(typeof(Material), LoadMaterial);
    }

    /// <summary>The file for a resource path and extension, or null when the path leaves the resources folder.</summary>
    public static string ResolveFile(string path, string extension)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var root = Path.GetFullPath(Resources.ResourcesFolder);
        var full = Path.GetFullPath(Path.Combine(root, path + extension));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Debug.LogError($"Resource path '{path}' leaves the resources folder and is refused");
            return null;
        }
        return full;
    }

    private static Object LoadTexture(string path)
    {
        var file = ResolveFile(path, ".png");
        if (file == null || !File.Exists(file)) return null;
        var tex = new Texture2D(1, 1) { name = Path.GetFileName(path) };
        if (!tex.LoadImage(File.ReadAllBytes(file)))
        {
            Debug.LogError($"Texture '{path}' could not be read");
            return null;
        }
        return tex;
    }

    private static Object LoadSprite(string path)
    {
        if (LoadTexture(path) is not Texture2D tex) return null;
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
    }

    private static Object LoadMaterial(string path)
    {
        var file = ResolveFile(path, ".json");
        if (file == null || !File.Exists(file)) return null;
        try
        {
            var o = JObject.Parse(File.ReadAllText(file));
            var mat = new Material((string)o["shader"] ?? Shader.DefaultName) { name = Path.GetFileName(path) };
            if (o["color"] is JArray c) mat.color = ToColor(c);
            if (o["texture"] is JValue t && t.Type == JTokenType.String)
            {
                var tex = Resources.Load<Texture2D>((string)t);
                if (tex != null) mat.mainTexture = tex;
                else Debug.LogError($"Material '{path}': texture '{(string)t}' not found");
            }
            if (o["renderQueue"] is JValue q) mat.renderQueue = (int)q;
            if (o["colors"] is JObject colors)
            {
                foreach (var p in colors.Properties())
                    if (p.Value is JArray a) mat.SetColor(p.Name, ToColor(a));
            }
            if (o["floats"] is JObject floats)
            {
                foreach (var p in floats.Properties()) mat.SetFloat(p.Name, (float)p.Value);
            }
            if (o["vectors"] is JObject vectors)
            {
                foreach (var p in vectors.Properties())
                    if (p.Value is JArray a) mat.SetVector(p.Name, ToVector(a));
            }
            return mat;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or ArgumentException)
        {
            Debug.LogError($"Material '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static Vector4 ToVector(JArray a) => new(
        a.Count > 0 ? (float)a[0] : 0f,
        a.Count > 1 ? (float)a[1] : 0f,
        a.Count > 2 ? (float)a[2] : 0f,
        a.Count > 3 ? (float)a[3] : 0f);

    private static Color ToColor(JArray a) => new(
        a.Count > 0 ? (float)a[0] : 1f,
        a.Count > 1 ? (float)a[1] : 1f,
        a.Count > 2 ? (float)a[2] : 1f,
        a.Count > 3 ? (float)a[3] : 1f);
}
