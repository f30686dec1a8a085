using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>Colour grading of a post-processing profile.</summary>
public sealed class ColorGradingSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>Brightness change in stops (0: none).</summary>
    public float Exposure { get; set; }

    /// <summary>-1..1 (0: none).</summary>
    public float Contrast { get; set; }

    /// <summary>-1..1 (0: none; -1 grey).</summary>
    public float Saturation { get; set; }

    /// <summary>Multiplied into the picture.</summary>
    public Color ColorFilter { get; set; } = Color.white;
}

/// <summary>Darkened edges of a post-processing profile.</summary>
public sealed class VignetteSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>0..1: how dark the corners get.</summary>
    public float Intensity { get; set; } = 0.3f;

    /// <summary>0..1: how soft the edge of the darkening is.</summary>
    public float Smoothness { get; set; } = 0.4f;

    public Color Color { get; set; } = Color.black;
}

/// <summary>What a post-processing volume does to the picture.</summary>
public sealed class PostProcessProfile
{
    public ColorGradingSettings ColorGrading { get; set; } = new();
    public VignetteSettings Vignette { get; set; } = new();

    /// <summary>Reads a profile from its JSON text; null (logged) when it is malformed.</summary>
    public static PostProcessProfile FromJson(string json, string source)
    {
        try
        {
            var p = JsonConvert.DeserializeObject<PostProcessProfile>(json, JsonHelpers.Settings);
            if (p == null) throw new JsonSerializationException("no profile");
            p.ColorGrading ??= new ColorGradingSettings();
            p.Vignette ??= new VignetteSettings();
            return p;
        }
        catch (Exception e)
        {
            Debug.LogError($"Post-processing profile '{source}' could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// A post-processing volume. The renderer grades the main camera's picture with the profile of the
/// enabled global volume of highest priority, while that camera's <see cref="Camera.postProcessing"/> is on.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    internal static readonly List<PostProcessVolume> s_all = new();

    public bool isGlobal;
    public float priority;
    public PostProcessProfile profile;

    /// <summary>The volume that grades the picture now, or null.</summary>
    public static PostProcessVolume activeGlobal
    {
        get
        {
            PostProcessVolume best = null;
            for (int i = 0; i < s_all.Count; i++)
            {
                var v = s_all[i];
                if (v.m_destroyed || !v.isActiveAndEnabled || !v.isGlobal || v.profile == null) continue;
                if (best == null || v.priority > best.priority) best = v;
            }
            return best;
        }
    }

    /// <summary>The profile the main camera is graded with this frame, or null for none.</summary>
    public static PostProcessProfile CurrentGrade()
    {
        var cam = Camera.main;
        if (cam == null || !cam.postProcessing) return null;
        return activeGlobal?.profile;
    }

    internal override void OnAttached()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    internal override void OnDetached() => s_all.Remove(this);
}
