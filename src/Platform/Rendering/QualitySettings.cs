using Newtonsoft.Json;

namespace NightCourier.Platform;

public enum TextureFiltering
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>
/// One quality level: how big the 3D scene is drawn, how many point lights count, how textures are filtered,
/// and which of the dearer parts of a frame it allows (the post-processing grade, edge smoothing, highlights and point lights).
/// </summary>
public sealed class QualityLevel
{
    public string Name { get; set; } = "";

    /// <summary>Size of the offscreen scene target relative to the window (0.25..1).</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Point and spot lights the lit program takes at most.</summary>
    public int PixelLightCount { get; set; } = 8;

    [JsonConverter(typeof(Newtonsoft.Json.Converters.StringEnumConverter))]
    public TextureFiltering TextureFiltering { get; set; } = TextureFiltering.Bilinear;

    /// <summary>Whether a post-processing volume's colour grading and vignette are drawn (when the effects setting asks for them).</summary>
    public bool PostEffects { get; set; } = true;

    /// <summary>Whether the anti-aliasing setting's edge smoothing runs.</summary>
    public bool EdgeSmoothing { get; set; } = true;

    /// <summary>The sun's highlight and the point lights are drawn; off, surfaces take only ambient and sun light, the cheapest shading.</summary>
    public bool FullLighting { get; set; } = true;
}

/// <summary>
/// Named quality levels, read from the configuration "Data/QualityLevels" (built-in Low / Medium / High
/// when it is missing or malformed), and the multisample count. The renderer reads the current values
/// every frame.
/// </summary>
public static class QualitySettings
{
    public const string ConfigPath = "Data/QualityLevels";

    private sealed class LevelsFile
    {
        public List<QualityLevel> Levels { get; set; }
    }

    private static QualityLevel[] s_levels;
    private static int s_level = 2;

    static QualitySettings() => Engine.ResetHooks += ResetForTests;
    private static int s_vSyncCount = 1;
    private static int s_antiAliasing;

    /// <summary>Raised with (previous level, new level) when the level changes.</summary>
    public static event Action<int, int> activeQualityLevelChanged;

    private static QualityLevel[] Levels => s_levels ??= LoadLevels();

    private static QualityLevel[] BuiltIn() => new[]
    {
        new QualityLevel { Name = "Low", RenderScale = 0.5f, PixelLightCount = 0, TextureFiltering = TextureFiltering.Point, PostEffects = false, EdgeSmoothing = false, FullLighting = false },
        new QualityLevel { Name = "Medium", RenderScale = 0.75f, PixelLightCount = 4, TextureFiltering = TextureFiltering.Bilinear, EdgeSmoothing = false },
        new QualityLevel { Name = "High", RenderScale = 1f, PixelLightCount = 8, TextureFiltering = TextureFiltering.Trilinear },
    };

    private static QualityLevel[] LoadLevels()
    {
        try
        {
            var text = Resources.Load<TextAsset>(ConfigPath);
            if (text == null)
            {
                DeviceLog.Warn($"QualitySettings: '{ConfigPath}' is missing, using the built-in levels");
                return BuiltIn();
            }
            var file = JsonConvert.DeserializeObject<LevelsFile>(text.text);
            if (file?.Levels == null || file.Levels.Count == 0 || file.Levels.Any(l => l == null))
            {
                DeviceLog.Error($"QualitySettings: '{ConfigPath}' holds no levels, using the built-in levels");
                return BuiltIn();
            }
            foreach (var l in file.Levels)
            {
                l.RenderScale = float.IsFinite(l.RenderScale) ? Math.Clamp(l.RenderScale, 0.25f, 1f) : 1f;
                l.PixelLightCount = Math.Max(0, l.PixelLightCount);
            }
            return file.Levels.ToArray();
        }
        catch (Exception e)
        {
            DeviceLog.Error($"QualitySettings: '{ConfigPath}' could not be read ({e.Message}), using the built-in levels");
            return BuiltIn();
        }
    }

    public static string[] names => Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => Math.Min(s_level, Levels.Length - 1);

    /// <summary>The values of the current level.</summary>
    public static QualityLevel current => Levels[GetQualityLevel()];

    public static float renderScale => current.RenderScale;

    /// <summary>Edges are smoothed in the frame's last pass: anti-aliasing is asked for and the level allows it.</summary>
    public static bool edgeSmoothing => s_antiAliasing > 0 && current.EdgeSmoothing;
    public static int pixelLightCount => current.PixelLightCount;
    public static TextureFiltering textureFiltering => current.TextureFiltering;

    /// <summary>Sets the level, clamped to the known levels. Expensive changes (such as the scene target's size) are applied by the renderer either way.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, Levels.Length - 1);
        if (clamped != index) DeviceLog.Warn($"QualitySettings: level {index} does not exist, using {clamped}");
        int previous = GetQualityLevel();
        if (previous == clamped) return;
        s_level = clamped;
        var handlers = activeQualityLevelChanged;
        if (handlers == null) return;
        foreach (Action<int, int> h in handlers.GetInvocationList())
        {
            try { h(previous, clamped); }
            catch (Exception e) { DeviceLog.Error($"QualitySettings: an activeQualityLevelChanged handler failed: {e}"); }
        }
    }

    /// <summary>0: no v-sync; 1..4: wait for that many vertical blanks per frame.</summary>
    public static int vSyncCount
    {
        get => s_vSyncCount;
        set => s_vSyncCount = Math.Clamp(value, 0, 4);
    }

    /// <summary>
    /// Multisample count: 0 (off), 2, 4, 8 or 16; any other value is taken down to the next of these.
    /// Above 0 the renderer's last pass smooths edges, at the levels that allow it.
    /// </summary>
    public static int antiAliasing
    {
        get => s_antiAliasing;
        set => s_antiAliasing = value >= 16 ? 16 : value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    internal static void ResetForTests()
    {
        s_level = 2;
        s_vSyncCount = 1;
        s_antiAliasing = 0;
        s_levels = null;
        activeQualityLevelChanged = null;
    }
}

/// <summary>Scene-wide drawing settings: the fog.</summary>
public static class RenderSettings
{
    static RenderSettings() => Engine.ResetHooks += ResetForTests;

    public static bool fog { get; set; } = true;

    /// <summary>The fog of a scene that sets none of its own.</summary>
    public const float DefaultFogDensity = 0.004f;

    /// <summary>Exponential fog thickness per world unit.</summary>
    public static float fogDensity { get; set; } = DefaultFogDensity;

    public static Color fogColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    internal static void ResetForTests()
    {
        fog = true;
        fogDensity = DefaultFogDensity;
        fogColor = new(0.19f, 0.30f, 0.47f, 1f);
    }
}
