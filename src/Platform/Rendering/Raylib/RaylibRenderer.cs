using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace NightCourier.Platform;

/// <summary>
/// Draws the scene into the Raylib window: every enabled camera in depth order, each drawing the
/// visible mesh renderers on its culling layers with the lit program, and line renderers as plain segments. Meshes and textures are
/// uploaded on first use and again when their version changes. Only the window host creates it;
/// headless runs never touch Raylib.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private sealed class GpuMesh
    {
        // One uploaded mesh per submesh.
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        public int Version;
        public bool Uploaded;
    }

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
        public int Width, Height;
    }

    private readonly Dictionary<Mesh, GpuMesh> m_meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> m_textures = new(ReferenceEqualityComparer.Instance);
    private readonly Action<Mesh> m_onMeshDestroyed;
    private readonly Action<Texture> m_onTextureDestroyed;
    private readonly List<Camera> m_cameras = new();
    private readonly RenderQueue m_queue = new();
    private readonly InstanceGroups m_groups = new();
    private readonly float[] m_matrix = new float[16];
    private readonly float[] m_pointPositions = new float[4 * LitShader.MaxPointLights];
    private readonly float[] m_pointColors = new float[3 * LitShader.MaxPointLights];
    private readonly Action m_render;
    private readonly Action m_preUpdate;

    private Raylib_cs.Shader m_shader;
    private Raylib_cs.Material m_material;
    private Raylib_cs.Texture2D m_whiteTexture;
    private int m_locAmbient, m_locSunDir, m_locSunColor, m_locPointCount, m_locPointPos, m_locPointColor, m_locViewPos, m_locFogColor, m_locFogDensity, m_locTextureOffset;
    // Instanced draws: the switch uniform, the per-instance matrix attribute and the model-matrix uniform it stands in for.
    private int m_locInstanced, m_locInstanceTransform, m_locModelMatrix;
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
        m_shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        m_material = RL.LoadMaterialDefault();
        m_material.Shader = m_shader;
        m_whiteTexture = m_material.Maps[0].Texture;
        m_locAmbient = RL.GetShaderLocation(m_shader, "ambientColor");
        m_locSunDir = RL.GetShaderLocation(m_shader, "sunDirection");
        m_locSunColor = RL.GetShaderLocation(m_shader, "sunColor");
        m_locPointCount = RL.GetShaderLocation(m_shader, "pointCount");
        m_locPointPos = RL.GetShaderLocation(m_shader, "pointPositionRange");
        m_locPointColor = RL.GetShaderLocation(m_shader, "pointColor");
        m_locViewPos = RL.GetShaderLocation(m_shader, "viewPosition");
        m_locFogColor = RL.GetShaderLocation(m_shader, "fogColor");
        m_locFogDensity = RL.GetShaderLocation(m_shader, "fogDensity");
        m_locTextureOffset = RL.GetShaderLocation(m_shader, "textureOffset");
        m_locInstanced = RL.GetShaderLocation(m_shader, "instanced");
        m_locInstanceTransform = RL.GetShaderLocationAttrib(m_shader, "instanceTransform");
        m_locModelMatrix = m_shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel];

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
        RL.BeginDrawing();
        DeviceCalls.BeginFrame();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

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
        m_post.BeginScene();
        if (sync != null) Phase(0, sync);
        m_frameRenderers = 0;
        foreach (var cam in m_cameras) DrawCamera(cam);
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
        DeviceCalls.EndFrame();
        RL.EndDrawing();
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

    private void DrawCamera(Camera cam)
    {
        var bg = cam.backgroundColor;
        if (cam.clearFlags == CameraClearFlags.Skybox || cam.clearFlags == CameraClearFlags.SolidColor)
            RL.ClearBackground(ToRaylib(bg));

        DeviceCalls.Flush();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        LoadMatrix(cam.projectionMatrix);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        LoadMatrix(cam.worldToCameraMatrix);
        Rlgl.EnableDepthTest();
        // Front faces wind clockwise on screen; the default culls counter-clockwise ones instead.
        Rlgl.SetCullFace(CullFront);

        SetLights(cam);
        var camPos = cam.transform.position;
        SetVec3(m_locViewPos, camPos.x, camPos.y, camPos.z);
        var fogColor = RenderSettings.fogColor;
        SetVec3(m_locFogColor, fogColor.r, fogColor.g, fogColor.b);
        float fog = RenderSettings.fog ? RenderSettings.fogDensity : 0f;
        RL.SetShaderValue(m_shader, m_locFogDensity, &fog, Raylib_cs.ShaderUniformDataType.Float);

        var queue = m_queue;
        queue.Build(cam);
        // Without the per-instance attribute (a driver that dropped it) every item is drawn alone.
        if (m_locInstanceTransform >= 0) m_groups.Begin(queue);
        for (int i = 0; i < queue.OpaqueCount; i++)
        {
            ref var item = ref queue.Opaque(i);
            if (item.Line != null) DrawLine(item.Line);
            else if (!m_groups.TryTake(in item)) DrawItem(in item);
        }
        DrawGroups();
        m_groups.End();
        if (queue.TransparentCount > 0)
        {
            DeviceCalls.Flush();
            Rlgl.DisableDepthMask();
            DeviceCalls.State();
            for (int i = 0; i < queue.TransparentCount; i++) DrawItem(in queue.Transparent(i));
            Rlgl.EnableDepthMask();
            DeviceCalls.State();
        }
        m_frameRenderers += queue.RendererCount;
        queue.Clear();
        DrawParticles(cam.cullingMask);

        DeviceCalls.Flush();
        RL.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private const int CullFront = 0, CullBack = 1;

    // Smoke and the like: soft low-poly balls in the line batch, drawn without writing depth.
    private static void DrawParticles(int mask)
    {
        var systems = ParticleSystem.s_all;
        if (systems.Count == 0) return;
        DeviceCalls.Flush();
        Rlgl.DisableDepthMask();
        DeviceCalls.State();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var go = ps.gameObject;
            if (go == null || (mask & (1 << go.layer)) == 0) continue;
            var live = ps.Live;
            var c = ps.startColor;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float a = ps.AlphaAt(p.age / p.lifetime);
                var color = new Raylib_cs.Color((byte)(c.r * 255f), (byte)(c.g * 255f), (byte)(c.b * 255f), (byte)(Math.Clamp(a, 0f, 1f) * 255f));
                DeviceCalls.Reserve(SphereVertices);
                RL.DrawSphereEx(new System.Numerics.Vector3(p.position.x, p.position.y, p.position.z), p.size * 0.5f, 4, 6, color);
            }
        }
        DeviceCalls.Flush();
        Rlgl.EnableDepthMask();
        DeviceCalls.State();
    }

    // Vertices of one smoke ball (4 rings, 6 slices) in the line batch.
    private const int SphereVertices = (4 + 2) * 6 * 6;

    // Segments go into Raylib's line batch, drawn with the camera matrices when the 3D pass ends.
    private static void DrawLine(LineRenderer r)
    {
        int last = r.positionCount - 1;
        var from = r.WorldPoint(0);
        for (int i = 1; i <= last; i++)
        {
            var to = r.WorldPoint(i);
            var color = ToRaylib(Color.Lerp(r.startColor, r.endColor, (i - 0.5f) / last));
            DeviceCalls.Reserve(2);
            RL.DrawLine3D(new System.Numerics.Vector3(from.x, from.y, from.z), new System.Numerics.Vector3(to.x, to.y, to.z), color);
            from = to;
        }
    }

    // Many copies of one mesh and material in one call each; the program reads each copy's matrix per instance.
    private void DrawGroups()
    {
        bool any = false;
        for (int g = 0; g < m_groups.Count; g++)
        {
            var group = m_groups[g];
            if (group.Filled == 0) continue;
            var gpu = GetMesh(group.Mesh);
            if (gpu == null || gpu.Parts.Length == 0) continue;
            if (!any)
            {
                any = true;
                int on = 1;
                RL.SetShaderValue(m_shader, m_locInstanced, &on, Raylib_cs.ShaderUniformDataType.Int);
                m_shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = m_locInstanceTransform;
            }
            SetSurface(group.Material);
            fixed (System.Numerics.Matrix4x4* transforms = group.Transforms) RL.DrawMeshInstanced(gpu.Parts[0], m_material, transforms, group.Filled);
            DeviceCalls.Mesh(gpu.Parts[0].TriangleCount, m_material.Maps[0].Texture.Id, m_shader.Id, group.Filled);
        }
        if (!any) return;
        int off = 0;
        RL.SetShaderValue(m_shader, m_locInstanced, &off, Raylib_cs.ShaderUniformDataType.Int);
        m_shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = m_locModelMatrix;
    }

    private void SetSurface(Material mat)
    {
        var color = mat?.DrawnColor ?? Color.white;
        var tex = mat?.DrawnTexture;
        var map = &m_material.Maps[0];
        map->Color = ToRaylib(color);
        map->Texture = tex is null || tex.m_destroyed ? m_whiteTexture : GetTexture(tex);
        var offset = mat?.mainTextureOffset ?? Vector2.zero;
        var uv = new System.Numerics.Vector2(offset.x, offset.y);
        RL.SetShaderValue(m_shader, m_locTextureOffset, &uv, Raylib_cs.ShaderUniformDataType.Vec2);
    }

    private void DrawItem(in DrawItem item)
    {
        var gpu = GetMesh(item.Mesh);
        if (gpu == null || item.SubMesh >= gpu.Parts.Length) return;

        SetSurface(item.Material);
        RL.DrawMesh(gpu.Parts[item.SubMesh], m_material, ToNumerics(item.Matrix));
        DeviceCalls.Mesh(gpu.Parts[item.SubMesh].TriangleCount, m_material.Maps[0].Texture.Id, m_shader.Id);
    }

    private void SetLights(Camera cam)
    {
        Light sun = null;
        int points = 0;
        int maxPoints = Math.Min(LitShader.MaxPointLights, QualitySettings.pixelLightCount);
        foreach (var l in RenderRegistry.Lights)
        {
            if (l.m_destroyed || !l.isActiveAndEnabled) continue;
            if (l.type == LightType.Directional)
            {
                if (sun == null || l.intensity > sun.intensity) sun = l;
            }
            else if (points < maxPoints)
            {
                var p = l.transform.position;
                m_pointPositions[points * 4] = p.x;
                m_pointPositions[points * 4 + 1] = p.y;
                m_pointPositions[points * 4 + 2] = p.z;
                m_pointPositions[points * 4 + 3] = l.range;
                m_pointColors[points * 3] = l.color.r * l.intensity;
                m_pointColors[points * 3 + 1] = l.color.g * l.intensity;
                m_pointColors[points * 3 + 2] = l.color.b * l.intensity;
                points++;
            }
        }
        var amb = AmbientLight;
        SetVec3(m_locAmbient, amb.r, amb.g, amb.b);
        if (sun != null)
        {
            var d = sun.transform.forward;
            SetVec3(m_locSunDir, d.x, d.y, d.z);
            SetVec3(m_locSunColor, sun.color.r * sun.intensity, sun.color.g * sun.intensity, sun.color.b * sun.intensity);
        }
        else
        {
            SetVec3(m_locSunDir, 0f, -1f, 0f);
            SetVec3(m_locSunColor, 0f, 0f, 0f);
        }
        RL.SetShaderValue(m_shader, m_locPointCount, &points, Raylib_cs.ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (float* pp = m_pointPositions) RL.SetShaderValueV(m_shader, m_locPointPos, pp, Raylib_cs.ShaderUniformDataType.Vec4, points);
            fixed (float* pc = m_pointColors) RL.SetShaderValueV(m_shader, m_locPointColor, pc, Raylib_cs.ShaderUniformDataType.Vec3, points);
        }
    }

    private void SetVec3(int loc, float x, float y, float z)
    {
        var v = new System.Numerics.Vector3(x, y, z);
        RL.SetShaderValue(m_shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    // Our matrices use column vectors; the fixed-function stack takes column-major floats.
    private void LoadMatrix(Matrix4x4 m)
    {
        var f = m_matrix;
        f[0] = m.m00; f[1] = m.m10; f[2] = m.m20; f[3] = m.m30;
        f[4] = m.m01; f[5] = m.m11; f[6] = m.m21; f[7] = m.m31;
        f[8] = m.m02; f[9] = m.m12; f[10] = m.m22; f[11] = m.m32;
        f[12] = m.m03; f[13] = m.m13; f[14] = m.m23; f[15] = m.m33;
        fixed (float* p = f) Rlgl.MultMatrixf(p);
    }

    internal static System.Numerics.Matrix4x4 ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    // ---- meshes ----

    private GpuMesh GetMesh(Mesh mesh)
    {
        if (!m_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = -1 };
            m_meshes[mesh] = gpu;
            mesh.Destroyed += m_onMeshDestroyed;
        }
        if (gpu.Version != mesh.version)
        {
            Unload(gpu);
            gpu.Version = mesh.version;
            var parts = new Raylib_cs.Mesh[mesh.subMeshCount];
            for (int k = 0; k < parts.Length; k++)
            {
                var (start, count) = mesh.SubMeshRange(k);
                Upload(mesh, start, count, out parts[k]);
            }
            gpu.Parts = parts;
            gpu.Uploaded = true;
        }
        return gpu.Uploaded ? gpu : null;
    }

    private static void Unload(GpuMesh gpu)
    {
        if (gpu.Uploaded) foreach (var part in gpu.Parts) RL.UnloadMesh(part);
        gpu.Parts = Array.Empty<Raylib_cs.Mesh>();
        gpu.Uploaded = false;
    }

    // Uploads the index range [start, start + length) of the triangle list over all the vertices.
    private static void Upload(Mesh mesh, int start, int length, out Raylib_cs.Mesh rm)
    {
        var v = mesh.VerticesRaw;
        var all = mesh.TrianglesRaw;
        var t = start == 0 && length == all.Length ? all : all.AsSpan(start, length).ToArray();
        var n = mesh.NormalsRaw.Length == v.Length ? mesh.NormalsRaw : SmoothNormals(v, all);
        var uv = mesh.UvRaw.Length == v.Length ? mesh.UvRaw : null;
        var col = mesh.ColorsRaw.Length == v.Length ? mesh.ColorsRaw : null;

        // 16-bit indices: larger meshes go up as plain triangle lists.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : t.Length;
        rm = new Raylib_cs.Mesh(count, t.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (col != null) rm.AllocColors();
        if (indexed) rm.AllocIndices();

        var pos = rm.VerticesAs<float>();
        var nrm = rm.NormalsAs<float>();
        var tex = rm.TexCoordsAs<float>();
        var cols = col != null ? rm.ColorsAs<byte>() : default;
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : t[i];
            pos[i * 3] = v[s].x; pos[i * 3 + 1] = v[s].y; pos[i * 3 + 2] = v[s].z;
            nrm[i * 3] = n[s].x; nrm[i * 3 + 1] = n[s].y; nrm[i * 3 + 2] = n[s].z;
            // Texture rows are uploaded bottom row first, so v runs the same way as in our images.
            tex[i * 2] = uv != null ? uv[s].x : 0f;
            tex[i * 2 + 1] = uv != null ? uv[s].y : 0f;
            if (col != null)
            {
                Color32 c = col[s];
                cols[i * 4] = c.r; cols[i * 4 + 1] = c.g; cols[i * 4 + 2] = c.b; cols[i * 4 + 3] = c.a;
            }
        }
        if (indexed)
        {
            var idx = rm.IndicesAs<ushort>();
            for (int i = 0; i < t.Length; i++) idx[i] = (ushort)t[i];
        }
        RL.UploadMesh(ref rm, false);
    }

    private static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        return n;
    }

    private void OnMeshDestroyed(Mesh mesh)
    {
        if (m_meshes.Remove(mesh, out var gpu) && !m_disposed) Unload(gpu);
    }

    // ---- textures ----

    private Raylib_cs.Texture2D GetTexture(Texture texture)
    {
        if (texture is not Texture2D t2d) return m_whiteTexture;
        if (!m_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Version = -1 };
            m_textures[texture] = gpu;
            texture.Destroyed += m_onTextureDestroyed;
        }
        if (gpu.Version != texture.version)
        {
            var pixels = t2d.PixelsRaw;
            fixed (Color32* p = pixels)
            {
                if (gpu.Version >= 0 && gpu.Width == t2d.width && gpu.Height == t2d.height)
                {
                    RL.UpdateTexture(gpu.Texture, p);
                }
                else
                {
                    if (gpu.Version >= 0) RL.UnloadTexture(gpu.Texture);
                    var image = new Raylib_cs.Image
                    {
                        Data = p,
                        Width = t2d.width,
                        Height = t2d.height,
                        Mipmaps = 1,
                        Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                    };
                    gpu.Texture = RL.LoadTextureFromImage(image);
                    gpu.Width = t2d.width;
                    gpu.Height = t2d.height;
                }
            }
            gpu.Version = texture.version;
            SetFilter(gpu, texture);
            RL.SetTextureWrap(gpu.Texture, texture.wrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        }
        return gpu.Texture;
    }

    // The quality level's filtering, except for textures that ask for point sampling themselves.
    private Raylib_cs.TextureFilter FilterFor(Texture texture)
    {
        if (texture.filterMode == FilterMode.Point) return Raylib_cs.TextureFilter.Point;
        return m_appliedFiltering switch
        {
            TextureFiltering.Point => Raylib_cs.TextureFilter.Point,
            TextureFiltering.Trilinear => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
    }

    private void ApplyTextureFiltering()
    {
        var wanted = QualitySettings.textureFiltering;
        if (wanted == m_appliedFiltering) return;
        m_appliedFiltering = wanted;
        foreach (var (tex, gpu) in m_textures)
            if (gpu.Version >= 0) SetFilter(gpu, tex);
    }

    // Trilinear filtering samples between mipmap levels: they are made when first needed and after every upload.
    private void SetFilter(GpuTexture gpu, Texture texture)
    {
        var filter = FilterFor(texture);
        if (filter == Raylib_cs.TextureFilter.Trilinear) RL.GenTextureMipmaps(ref gpu.Texture);
        RL.SetTextureFilter(gpu.Texture, filter);
    }

    private void OnTextureDestroyed(Texture texture)
    {
        if (m_textures.Remove(texture, out var gpu) && gpu.Version >= 0 && !m_disposed) RL.UnloadTexture(gpu.Texture);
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
        DeviceCalls.Close();
        m_material.Shader = default;
        RL.UnloadShader(m_shader);
        m_disposed = true;
    }
}
