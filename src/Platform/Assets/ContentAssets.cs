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

    // A broken file is asked for by every object that uses it; it is said once per file and run.
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    static ContentAssets() => Engine.ResetHooks += () => { lock (s_reported) s_reported.Clear(); };

    private static void ReportOnce(string file, string line)
    {
        lock (s_reported)
        {
            if (!s_reported.Add(file)) return;
        }
        Debug.LogError(line);
    }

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
        var o = ContentFile.ReadObject(file, out var problem);
        if (o == null)
        {
            ReportOnce(file, $"Material '{path}' could not be read: {problem} ('{file}')");
            return null;
        }
        // A member of the wrong kind is left at its default and named, rather than passed over in silence.
        var wrong = new List<string>();
        var shader = o["shader"];
        if (shader != null && shader.Type != JTokenType.String) wrong.Add("\"shader\" is not a text");
        var mat = new Material(shader?.Type == JTokenType.String ? (string)shader : Shader.DefaultName) { name = Path.GetFileName(path) };
        if (o["color"] is JToken c)
        {
            if (IsNumbers(c)) mat.color = ToColor((JArray)c);
            else wrong.Add("\"color\" is not a list of numbers");
        }
        if (o["texture"] is JToken t)
        {
            if (t.Type != JTokenType.String) wrong.Add("\"texture\" is not a text");
            else
            {
                var tex = Resources.Load<Texture2D>((string)t);
                if (tex != null) mat.mainTexture = tex;
                else Debug.LogError($"Material '{path}': texture '{(string)t}' not found");
            }
        }
        if (o["renderQueue"] is JToken q)
        {
            if (q.Type == JTokenType.Integer) mat.renderQueue = (int)q;
            else wrong.Add("\"renderQueue\" is not a whole number");
        }
        ForEachMember(o, "colors", wrong, (name, v) => { if (!IsNumbers(v)) return false; mat.SetColor(name, ToColor((JArray)v)); return true; }, "a list of numbers");
        ForEachMember(o, "floats", wrong, (name, v) => { if (v.Type is not (JTokenType.Float or JTokenType.Integer)) return false; mat.SetFloat(name, (float)v); return true; }, "a number");
        ForEachMember(o, "vectors", wrong, (name, v) => { if (!IsNumbers(v)) return false; mat.SetVector(name, ToVector((JArray)v)); return true; }, "a list of numbers");
        if (wrong.Count > 0)
            ReportOnce(file, $"Material '{path}': a damaged {Path.GetFileName(file)} ({string.Join("; ", wrong)}) ('{file}'); those parts keep their defaults");
        return mat;
    }

    private static bool IsNumbers(JToken token) =>
        token is JArray a && a.Count <= 4 && a.All(v => v.Type is JTokenType.Float or JTokenType.Integer);

    private static void ForEachMember(JObject o, string member, List<string> wrong, Func<string, JToken, bool> apply, string kind)
    {
        var token = o[member];
        if (token == null) return;
        if (token is not JObject members)
        {
            wrong.Add($"\"{member}\" is not a table of names");
            return;
        }
        foreach (var p in members.Properties())
        {
            if (!apply(p.Name, p.Value)) wrong.Add($"\"{member}.{p.Name}\" is not {kind}");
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
