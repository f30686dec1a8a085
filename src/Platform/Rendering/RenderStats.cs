namespace NightCourier.Platform;

/// <summary>
/// How many renderers were drawn: the window's last frame, or what a camera would draw now (worked out
/// the same way as a frame, so headless runs can read it).
/// </summary>
public static class RenderStats
{
    private static readonly RenderQueue s_queue = new();

    /// <summary>Renderers drawn over all cameras in the last frame the window drew (0 headless).</summary>
    public static int renderersDrawn { get; private set; }

    internal static void SetFrame(int count) => renderersDrawn = count;

    /// <summary>Renderers <paramref name="cam"/> would draw this frame: culled, on its layers, batches counted once.</summary>
    public static int CountFor(Camera cam)
    {
        if (cam == null) return 0;
        s_queue.Build(cam);
        int n = s_queue.RendererCount;
        s_queue.Clear();
        return n;
    }
}
