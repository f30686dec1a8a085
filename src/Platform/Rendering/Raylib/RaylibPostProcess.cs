using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace NightCourier.Platform;

/// <summary>
/// The scene's offscreen target and the last pass to the window, used only when the frame's plan asks
/// for them (<see cref="FramePlan"/>): the 3D scene is drawn into a target sized by the quality level's
/// render scale, then copied to the window in one pass that, as asked, grades the colours and smooths
/// edges, or only scales. Otherwise the scene is drawn straight into the window and nothing here runs.
/// The interface is drawn afterwards at full size either way.
/// </summary>
internal sealed unsafe class RaylibPostProcess : IDisposable
{
    private Raylib_cs.RenderTexture2D m_target;
    private bool m_hasTarget;
    private int m_width, m_height;
    private FramePlan m_plan;
    // The last pass's builds: edges and grade, edges alone, grade alone (a plain copy needs none).
    private readonly LastPass m_both, m_edges, m_grade;

    private sealed class LastPass
    {
        public Raylib_cs.Shader Shader;
        public int Texel, Exposure, Contrast, Saturation, Filter, Vignette, VignetteSmooth, VignetteColor;

        public static LastPass Load(bool edges, bool grade)
        {
            string head = "#version 330\n" + (edges ? "#define SMOOTH_EDGES\n" : "") + (grade ? "#define GRADE\n" : "");
            var shader = RL.LoadShaderFromMemory(null, head + Fragment);
            return new LastPass
            {
                Shader = shader,
                Texel = RL.GetShaderLocation(shader, "texel"),
                Exposure = RL.GetShaderLocation(shader, "exposure"),
                Contrast = RL.GetShaderLocation(shader, "contrast"),
                Saturation = RL.GetShaderLocation(shader, "saturation"),
                Filter = RL.GetShaderLocation(shader, "colorFilter"),
                Vignette = RL.GetShaderLocation(shader, "vignette"),
                VignetteSmooth = RL.GetShaderLocation(shader, "vignetteSmooth"),
                VignetteColor = RL.GetShaderLocation(shader, "vignetteColor"),
            };
        }
    }

    /// <summary>Size of the scene target last frame (0 while the scene is drawn straight into the window).</summary>
    public int Width => m_hasTarget ? m_width : 0;
    public int Height => m_hasTarget ? m_height : 0;

    public RaylibPostProcess()
    {
        // Each build holds only what it does: a program with both parts and a switch would pay for both.
        m_both = LastPass.Load(edges: true, grade: true);
        m_edges = LastPass.Load(edges: true, grade: false);
        m_grade = LastPass.Load(edges: false, grade: true);
    }

    /// <summary>
    /// Starts the scene as the plan says: into the target (made again when the size changed), or straight
    /// into the window, in which case a target kept from earlier frames is let go.
    /// </summary>
    public void BeginScene(in FramePlan plan)
    {
        m_plan = plan;
        if (!plan.Offscreen)
        {
            if (m_hasTarget)
            {
                RL.UnloadRenderTexture(m_target);
                m_hasTarget = false;
            }
            return;
        }
        if (!m_hasTarget || plan.Width != m_width || plan.Height != m_height)
        {
            if (m_hasTarget) RL.UnloadRenderTexture(m_target);
            m_target = RL.LoadRenderTexture(plan.Width, plan.Height);
            RL.SetTextureFilter(m_target.Texture, Raylib_cs.TextureFilter.Bilinear);
            m_hasTarget = true;
            m_width = plan.Width;
            m_height = plan.Height;
        }
        DeviceCalls.Flush();
        RL.BeginTextureMode(m_target);
        DeviceCalls.Target(true);
    }

    /// <summary>Ends the scene; from a target, draws it over the whole window through the last pass.</summary>
    public void EndScene()
    {
        if (!m_plan.Offscreen) return;
        DeviceCalls.Flush();
        RL.EndTextureMode();
        DeviceCalls.Target(false);
        // The copy covers every pixel of the window: no blending, so the window needs no clearing first.
        Rlgl.DisableColorBlend();
        DeviceCalls.State();
        var pass = m_plan.PlainCopy ? null : m_plan.SmoothEdges ? (m_plan.Grade != null ? m_both : m_edges) : m_grade;
        if (pass != null)
        {
            var shader = pass.Shader;
            var texel = new System.Numerics.Vector2(1f / m_width, 1f / m_height);
            RL.SetShaderValue(shader, pass.Texel, &texel, Raylib_cs.ShaderUniformDataType.Vec2);
            var grade = m_plan.Grade;
            if (grade != null)
            {
                var cg = grade.ColorGrading;
                var vg = grade.Vignette;
                float exposure = cg.Enabled ? MathF.Pow(2f, cg.Exposure) : 1f;
                float contrast = cg.Enabled ? 1f + cg.Contrast : 1f;
                float saturation = cg.Enabled ? 1f + cg.Saturation : 1f;
                var filter = cg.Enabled ? cg.ColorFilter : Color.white;
                var filterV = new System.Numerics.Vector3(filter.r, filter.g, filter.b);
                float vignette = vg.Enabled ? vg.Intensity : 0f;
                float smooth = Math.Max(0.01f, vg.Smoothness);
                var vcol = new System.Numerics.Vector3(vg.Color.r, vg.Color.g, vg.Color.b);
                RL.SetShaderValue(shader, pass.Exposure, &exposure, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, pass.Contrast, &contrast, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, pass.Saturation, &saturation, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, pass.Filter, &filterV, Raylib_cs.ShaderUniformDataType.Vec3);
                RL.SetShaderValue(shader, pass.Vignette, &vignette, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, pass.VignetteSmooth, &smooth, Raylib_cs.ShaderUniformDataType.Float);
                RL.SetShaderValue(shader, pass.VignetteColor, &vcol, Raylib_cs.ShaderUniformDataType.Vec3);
            }
            DeviceCalls.BatchProgram(shader.Id);
            RL.BeginShaderMode(shader);
        }
        // Render targets are stored bottom row first: the source rectangle flips them upright.
        DeviceCalls.Reserve(4);
        RL.DrawTexturePro(m_target.Texture,
            new Raylib_cs.Rectangle(0, 0, m_width, -m_height),
            new Raylib_cs.Rectangle(0, 0, Screen.width, Screen.height),
            System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        if (pass != null)
        {
            DeviceCalls.BatchProgram((uint)Rlgl.GetShaderIdDefault());
            RL.EndShaderMode();
        }
        else DeviceCalls.Flush();
        Rlgl.EnableColorBlend();
        DeviceCalls.State();
    }

    public void Dispose()
    {
        if (m_hasTarget) RL.UnloadRenderTexture(m_target);
        m_hasTarget = false;
        RL.UnloadShader(m_both.Shader);
        RL.UnloadShader(m_edges.Shader);
        RL.UnloadShader(m_grade.Shader);
    }

    private const string Fragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float exposure;
        uniform float contrast;
        uniform float saturation;
        uniform vec3 colorFilter;
        uniform float vignette;
        uniform float vignetteSmooth;
        uniform vec3 vignetteColor;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        #ifdef SMOOTH_EDGES
        // Edge smoothing in the manner of FXAA: blend along the local edge where the contrast is high.
        vec3 smoothEdges(vec2 uv)
        {
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            return (lB < lMin || lB > lMax) ? a : b;
        }
        #endif

        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef SMOOTH_EDGES
            vec3 c = smoothEdges(uv);
        #else
            vec3 c = texture(texture0, uv).rgb;
        #endif
        #ifdef GRADE
            c *= exposure;
            c = (c - 0.5) * contrast + 0.5;
            float l = luma(c);
            c = mix(vec3(l), c, saturation);
            c *= colorFilter;
            vec2 d = uv - 0.5;
            float r = length(d) * 1.41421356;
            float v = smoothstep(1.0 - vignetteSmooth, 1.0 + vignetteSmooth * 0.25, r) * vignette;
            c = mix(c, vignetteColor, clamp(v, 0.0, 1.0));
        #endif
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
