namespace NightCourier.Platform;

/// <summary>
/// Meshes drawn directly for one frame, without a renderer: each call queues one copy, drawn after the
/// scene's opaque renderers with alpha. The queue holds the frame's calls only and never shrinks, so
/// steady drawing allocates nothing.
/// </summary>
public static class Graphics
{
    internal struct Queued
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 Matrix;
        public int Layer;
        public Camera Camera;
        public int SubMesh;
    }

    private static Queued[] s_items = new Queued[256];
    private static int s_count;
    private static int s_frame = -1;

    static Graphics() => Engine.ResetHooks += () => { Array.Clear(s_items, 0, s_count); s_count = 0; s_frame = -1; };

    /// <summary>Copies queued this frame (tests and benchmarks read it).</summary>
    public static int QueuedThisFrame => s_frame == Time.frameCount ? s_count : 0;

    /// <summary>Draws <paramref name="mesh"/> once this frame (for every camera when <paramref name="camera"/> is null).</summary>
    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material material, int layer, Camera camera = null, int subMeshIndex = 0)
    {
        if (mesh is null || material is null) return;
        BeginFrame();
        if (s_count == s_items.Length) Array.Resize(ref s_items, s_items.Length * 2);
        s_items[s_count++] = new Queued
        {
            Mesh = mesh, Material = material, Matrix = Matrix4x4.TRS(position, rotation, scale),
            Layer = layer, Camera = camera, SubMesh = subMeshIndex,
        };
    }

    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera camera = null, int subMeshIndex = 0)
    {
        if (mesh is null || material is null) return;
        BeginFrame();
        if (s_count == s_items.Length) Array.Resize(ref s_items, s_items.Length * 2);
        s_items[s_count++] = new Queued { Mesh = mesh, Material = material, Matrix = matrix, Layer = layer, Camera = camera, SubMesh = subMeshIndex };
    }

    private static void BeginFrame()
    {
        if (s_frame == Time.frameCount) return;
        Array.Clear(s_items, 0, s_count);
        s_count = 0;
        s_frame = Time.frameCount;
    }

    internal static ReadOnlySpan<Queued> Items => s_frame == Time.frameCount ? new ReadOnlySpan<Queued>(s_items, 0, s_count) : default;
}
