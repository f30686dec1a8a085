namespace NightCourier.Platform;

/// <summary>
/// How the window draws this frame's 3D scene: straight into the window, the cheapest way, or into an
/// offscreen target that a last pass then scales to the window, grading the colours and smoothing edges.
/// The target is used only when one of those is asked for: a level's scene scale below 1, the
/// effects' grade (at a level that allows post effects), or edge smoothing (at a level that allows it).
/// </summary>
public readonly struct FramePlan
{
    /// <summary>The scene goes through an offscreen target and a last pass.</summary>
    public bool Offscreen { get; init; }

    /// <summary>Size of the offscreen target (the window's size when drawn straight).</summary>
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>The last pass smooths edges.</summary>
    public bool SmoothEdges { get; init; }

    /// <summary>The colour grading and vignette of this profile are applied (null: none).</summary>
    public PostProcessProfile Grade { get; init; }

    /// <summary>The last pass only copies the target to the window, scaled.</summary>
    public bool PlainCopy => Offscreen && !SmoothEdges && Grade == null;

    /// <summary>The plan for a window of the given size under the current level and settings.</summary>
    public static FramePlan For(int windowWidth, int windowHeight)
    {
        var level = QualitySettings.current;
        var grade = level.PostEffects ? PostProcessVolume.CurrentGrade() : null;
        return For(windowWidth, windowHeight, level.RenderScale, QualitySettings.edgeSmoothing, grade);
    }

    public static FramePlan For(int windowWidth, int windowHeight, float renderScale, bool smoothEdges, PostProcessProfile grade)
    {
        int w = Math.Max(1, (int)MathF.Round(windowWidth * renderScale));
        int h = Math.Max(1, (int)MathF.Round(windowHeight * renderScale));
        bool scaled = w != windowWidth || h != windowHeight;
        bool offscreen = scaled || smoothEdges || grade != null;
        return new FramePlan
        {
            Offscreen = offscreen,
            Width = offscreen ? w : windowWidth,
            Height = offscreen ? h : windowHeight,
            SmoothEdges = smoothEdges,
            Grade = grade,
        };
    }
}
