using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace NightCourier.Platform;

/// <summary>
/// Draws the scene into the Raylib window: every enabled camera in depth order, each drawing the
/// visible mesh renderers on its culling layers with the lit program in instanced batches, and line
/// renderers as plain segments; the scene goes through an offscreen target and a last pass only when the
/// frame's plan asks for one. Meshes and textures are uploaded on first use and again when their version
/// changes. Only the window host creates it; headless runs never touch Raylib.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    private readonly Action<Mesh> m_onMeshDestroyed;
    private readonly Action<Texture> m_onTextureDestroyed;
    private readonly List<Camera> m_cameras = new();
    private readonly RenderQueue m_queue = new();
    private readonly float[] m_matrix = new float[16];
    private readonly float[] m_pointPositions = new float[4 * LitShader.MaxPointLights];
    private readonly float[] m_pointColors = new float[3 * LitShader.MaxPointLights];
    private readonly Action m_render;
    private readonly Action m_preUpdate;

    // The lit program's builds: the full one and the lowest level's cheapest one, each with and without a picture.
    private readonly LitProgram m_litFull, m_litSimple, m_litFullPlain, m_litSimplePlain;
    private readonly Raylib_cs.Texture2D m_whiteTexture;
    private string m_pendingCapture;
    private int m_frameRenderers;
    private bool m_focused = true;
    private int m_appliedFrameRate = -1;
    // Where and how big the window was when the monitor facts were last asked for.
    private System.Numerics.Vector2 m_windowPosition;
    private int m_windowWidth = -1, m_windowHeight = -1;
    private bool m_disposed;
    private RaylibPostProcess m_post;
    private TextureFiltering m_appliedFiltering;

    /// <summary>Light everything gets regardless of the lights in the scene.</summary>
    public Color AmbientLight { get; set; } = new(0.32f, 0.34f, 0.40f, 1f);

    /// <summary>2D drawing on top of the scene (the UI draws here), inside the frame, after all cameras.</summary>
    public event Action Overlay;

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Sets up the renderer for the open window and hooks it into the frame loop.</summary>
    public RaylibRenderer()
    {
        m_onMeshDestroyed = OnMeshDestroyed;
        m_onTextureDestroyed = OnTextureDestroyed;
        m_litFull = LitProgram.Load(full: true, textured: true);
        m_litSimple = LitProgram.Load(full: false, textured: true);
        m_litFullPlain = LitProgram.Load(full: true, textured: false);
        m_litSimplePlain = LitProgram.Load(full: false, textured: false);
        m_whiteTexture = new Raylib_cs.Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
        };

        DeviceCalls.Open();
        m_post = new RaylibPostProcess();
        m_appliedFiltering = QualitySettings.textureFiltering;
        m_render = Draw;
        m_preUpdate = SyncWindow;
        Engine.Render += m_render;
        Engine.PreUpdate += m_preUpdate;
        ScreenCapture.Backend = path => m_pendingCapture = path;
        ScreenCapture.FrameBackend = cb => m_pendingFrames.Add(cb);
        GUIUtility.ClipboardBackend = new RaylibClipboard();
        SyncWindow();
    }

    /// <summary>
    /// Keeps the screen facts and window state in step with the window (start of every frame). The
    /// monitor, its size and refresh rate and the pixel density are asked for only when the window
    /// moved or changed size, since asking costs far more than the rest of the frame's window work.
    /// </summary>
    private void SyncWindow()
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        Screen.SetSize(width, height);
        var position = RL.GetWindowPosition();
        if (width != m_windowWidth || height != m_windowHeight || position != m_windowPosition || RL.IsWindowResized())
        {
            m_windowWidth = width;
            m_windowHeight = height;
            m_windowPosition = position;
            var scale = RL.GetWindowScaleDPI();
            Screen.SetDpi(Screen.DefaultDpi * (scale.X > 0 ? scale.X : 1f));
            int monitor = RL.GetCurrentMonitor();
            Screen.SetCurrentResolution(new Resolution(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor), RL.GetMonitorRefreshRate(monitor)));
        }
        if (Screen.fullScreen != RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        if (Application.targetFrameRate != m_appliedFrameRate)
        {
            m_appliedFrameRate = Application.targetFrameRate;
            RL.SetTargetFPS(Math.Max(0, m_appliedFrameRate));
        }
        bool focused = RL.IsWindowFocused();
        if (focused != m_focused)
        {
            m_focused = focused;
            Engine.SetFocus(focused);
        }
    }

    private void Draw()
    {
        var sync = RenderStats.PhaseSync;
        if (sync != null) Phase(-1, null);
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        DeviceCalls.BeginFrame();

        // Cameras by depth; insertion sort keeps equal depths in creation order and allocates nothing.
        m_cameras.Clear();
        foreach (var c in RenderRegistry.Cameras)
        {
            if (c.m_destroyed || !c.isActiveAndEnabled) continue;
            int i = m_cameras.Count;
            m_cameras.Add(c);
            while (i > 0 && m_cameras[i - 1].depth > c.depth)
            {
                m_cameras[i] = m_cameras[i - 1];
                i--;
            }
            m_cameras[i] = c;
        }
        ApplyTextureFiltering();
        // Without a camera there is no scene: nothing to scale or grade.
        var plan = m_cameras.Count > 0 ? FramePlan.For(Screen.width, Screen.height) : default;
        m_post.BeginScene(plan);
        // One clear a frame, in the first camera's colour when it clears (else black); later cameras clear their own.
        var first = m_cameras.Count > 0 ? m_cameras[0] : null;
        bool firstClears = first != null && Clears(first);
        RL.ClearBackground(firstClears ? ToRaylib(first.backgroundColor) : new Raylib_cs.Color(0, 0, 0, 255));
        if (sync != null) Phase(0, sync);
        m_frameRenderers = 0;
        for (int i = 0; i < m_cameras.Count; i++) DrawCamera(m_cameras[i], clear: i > 0 && Clears(m_cameras[i]));
        RenderStats.SetFrame(m_frameRenderers);
        if (sync != null) Phase(1, sync);
        m_post.EndScene();
        if (sync != null) Phase(2, sync);

        var overlay = Overlay;
        if (overlay != null)
        {
            try { overlay(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (sync != null) Phase(3, sync);

        if (m_pendingCapture != null)
        {
            string path = m_pendingCapture;
            m_pendingCapture = null;
            Capture(path);
        }
        if (m_pendingFrames.Count > 0) CaptureFrames();
        DeviceCalls.Flush();
        RL.EndDrawing();
        DeviceCalls.Frame.DrawMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
        DeviceCalls.EndFrame();
        if (sync != null) Phase(4, sync);
        FramesDrawn++;
    }

    private readonly System.Diagnostics.Stopwatch m_phaseWatch = new();

    // Waits for the device to finish the phase just sent, then books its time (phase -1 starts the clock).
    private void Phase(int index, Action sync)
    {
        if (index < 0)
        {
            m_phaseWatch.Restart();
            return;
        }
        DeviceCalls.Flush();
        RenderStats.PhaseSubmitMs[index] = m_phaseWatch.Elapsed.TotalMilliseconds;
        sync();
        RenderStats.PhaseMs[index] = m_phaseWatch.Elapsed.TotalMilliseconds;
        m_phaseWatch.Restart();
    }

    private readonly List<Action<Texture2D>> m_pendingFrames = new();

    // The frame goes through a temporary PNG: the one image reader of the engine makes the texture.
    private void CaptureFrames()
    {
        var callbacks = m_pendingFrames.ToArray();
        m_pendingFrames.Clear();
        string temp = Path.Combine(Path.GetTempPath(), "nc-frame-" + Guid.NewGuid().ToString("N") + ".png");
        Texture2D frame = null;
        try
        {
            Capture(temp);
            if (File.Exists(temp))
            {
                frame = new Texture2D(2, 2, TextureFormat.RGB24, false);
                if (!frame.LoadImage(File.ReadAllBytes(temp))) frame = null;
            }
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
        foreach (var cb in callbacks)
        {
            try { cb(frame); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void Capture(string path)
    {
        DeviceCalls.Flush();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, path)) Debug.LogError($"ScreenCapture: writing '{path}' failed");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Frees everything uploaded and unhooks from the loop. Call before the window closes.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        Engine.Render -= m_render;
        Engine.PreUpdate -= m_preUpdate;
        ScreenCapture.Backend = null;
        ScreenCapture.FrameBackend = null;
        GUIUtility.ClipboardBackend = null;
        foreach (var (mesh, gpu) in m_meshes)
        {
            mesh.Destroyed -= m_onMeshDestroyed;
            Unload(gpu);
        }
        foreach (var (tex, gpu) in m_textures)
        {
            tex.Destroyed -= m_onTextureDestroyed;
            if (gpu.Version >= 0) RL.UnloadTexture(gpu.Texture);
        }
        m_meshes.Clear();
        m_textures.Clear();
        m_post.Dispose();
        if (m_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(m_instanceBuffer);
        m_instanceBuffer = 0;
        DeviceCalls.Close();
        foreach (var p in new[] { m_litFull, m_litSimple, m_litFullPlain, m_litSimplePlain }) RL.UnloadShader(p.Shader);
        m_disposed = true;
    }
}

