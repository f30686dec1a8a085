namespace NightCourier.Platform;

/// <summary>What reached the graphics device in one frame the window drew.</summary>
public struct FrameCost
{
    /// <summary>Draw commands sent to the device (a batch of interface quads of one picture is one).</summary>
    public int DrawCalls;

    /// <summary>Triangles in those commands (lines count none).</summary>
    public long Triangles;

    /// <summary>Switches of program, picture, render target and scissor box between draws.</summary>
    public int StateChanges;

    /// <summary>Render targets drawn into, the window counted as one.</summary>
    public int Passes;

    /// <summary>Meshes and textures sent to the device this frame (new, or changed since they were last sent).</summary>
    public int Uploads;

    /// <summary>Milliseconds the window's drawing took, from the frame's first draw to the picture shown.</summary>
    public float DrawMs;

    /// <summary>Characters of interface text drawn.</summary>
    public int Glyphs;

    /// <summary>Interface rectangles drawn (panels, pictures, bars), text not counted.</summary>
    public int InterfaceQuads;

    /// <summary>Screen area of those rectangles, in window areas (how much the interface paints over).</summary>
    public float InterfaceArea;
}

/// <summary>
/// How many renderers were drawn: the window's last frame, or what a camera would draw now (worked out
/// the same way as a frame, so headless runs can read it); and what the last window frame sent to the device.
/// </summary>
public static class RenderStats
{
    private static readonly RenderQueue s_queue = new();

    /// <summary>Renderers drawn over all cameras in the last frame the window drew (0 headless).</summary>
    public static int renderersDrawn { get; private set; }

    /// <summary>What the last frame the window drew sent to the device (all zero headless).</summary>
    public static FrameCost lastFrame { get; private set; }

    internal static void SetFrame(int count) => renderersDrawn = count;

    internal static void SetFrameCost(in FrameCost cost) => lastFrame = cost;

    /// <summary>Renderers <paramref name="cam"/> would draw this frame: culled, on its layers, batches counted once.</summary>
    public static int CountFor(Camera cam)
    {
        if (cam == null) return 0;
        s_queue.Build(cam);
        int n = s_queue.RendererCount;
        s_queue.Clear();
        return n;
    }

    /// <summary>
    /// The meshes <paramref name="cam"/> would draw this frame, each copy once with its world matrix,
    /// triangle list and renderer (none for a mesh drawn directly) (benchmarks redraw the same geometry another way to compare).
    /// </summary>
    public static void CollectMeshes(Camera cam, List<(Mesh mesh, int subMesh, Matrix4x4 matrix, Renderer renderer)> into)
    {
        into.Clear();
        if (cam == null) return;
        s_queue.Build(cam);
        for (int i = 0; i < s_queue.OpaqueCount; i++)
        {
            ref var item = ref s_queue.Opaque(i);
            if (item.Mesh != null) into.Add((item.Mesh, item.SubMesh, item.Matrix, item.Renderer));
        }
        for (int i = 0; i < s_queue.TransparentCount; i++)
        {
            ref var item = ref s_queue.Transparent(i);
            if (item.Mesh != null) into.Add((item.Mesh, item.SubMesh, item.Matrix, item.Renderer));
        }
        s_queue.Clear();
    }

    /// <summary>
    /// When set, the window's renderer calls it between the phases of a frame (to wait until the device
    /// has finished them) and times each phase into <see cref="PhaseMs"/>. Costs a stall per phase; for measuring only.
    /// </summary>
    public static Action PhaseSync { get; set; }

    /// <summary>Names of the timed phases, in order.</summary>
    public static readonly string[] PhaseNames = { "begin", "scene", "post", "interface", "present" };

    /// <summary>Milliseconds each phase took in the last frame, while <see cref="PhaseSync"/> is set.</summary>
    public static readonly double[] PhaseMs = new double[5];

    /// <summary>The share of <see cref="PhaseMs"/> spent before waiting for the device (our own work and the driver's intake).</summary>
    public static readonly double[] PhaseSubmitMs = new double[5];
}
