/*
 * Draws what one camera sees: meshes as instanced batches through the lit programs, then lines and
 * particles through Raylib's own batch. DrawCamera runs the pass: it sets the camera's matrices,
 * has the queue and the batches built, uploads the copies with UploadInstances, and then calls
 * UseProgram and DrawBatch for each batch. The bound program, bound texture and blend state are
 * remembered in m_lit, m_boundTexture and m_blending to skip repeated device calls, so they hold
 * only while nothing else changes that state between batches. UploadInstances must come before the
 * first DrawBatch, because each batch reads its copies from the shared buffer at an offset counted
 * from its First.
 */
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace NightCourier.Platform;

/// <summary>
/// One camera's pass: the lit program is bound once, the pass's copies (matrix and colour each) go up in
/// one buffer, and every batch of copies sharing a mesh and picture is one instanced command.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>The lit program of one build, with the places of its inputs.</summary>
    private sealed class LitProgram
    {
        public Raylib_cs.Shader Shader;
        /// <summary>
        /// A place is -1 when the build has no such input, as may happen to the sampler in a build
        /// without a picture; OpenGL ignores a uniform set at -1, so UseProgram can send the same
        /// set to every build.
        /// </summary>
        public int Ambient, SunDir, SunColor, PointCount, PointPos, PointColor, ViewPos, FogColor, FogDensity, TextureOffset, ViewProjection, Sampler;
        public int InstanceTransform, InstanceNormal, InstanceColor;

        public static LitProgram Load(bool full, bool textured)
        {
            var (vs, fs) = LitShader.Source(full, textured);
            var shader = RL.LoadShaderFromMemory(vs, fs);
            var p = new LitProgram { Shader = shader };
            p.Ambient = RL.GetShaderLocation(shader, "ambientColor");
            p.SunDir = RL.GetShaderLocation(shader, "sunDirection");
            p.SunColor = RL.GetShaderLocation(shader, "sunColor");
            p.PointCount = RL.GetShaderLocation(shader, "pointCount");
            p.PointPos = RL.GetShaderLocation(shader, "pointPositionRange");
            p.PointColor = RL.GetShaderLocation(shader, "pointColor");
            p.ViewPos = RL.GetShaderLocation(shader, "viewPosition");
            p.FogColor = RL.GetShaderLocation(shader, "fogColor");
            p.FogDensity = RL.GetShaderLocation(shader, "fogDensity");
            p.TextureOffset = RL.GetShaderLocation(shader, "textureOffset");
            p.ViewProjection = RL.GetShaderLocation(shader, "viewProjection");
            p.Sampler = RL.GetShaderLocation(shader, "texture0");
            p.InstanceTransform = RL.GetShaderLocationAttrib(shader, "instanceTransform");
            p.InstanceNormal = RL.GetShaderLocationAttrib(shader, "instanceNormal");
            p.InstanceColor = RL.GetShaderLocationAttrib(shader, "instanceColor");
            // When compiling fails Raylib hands back its default program, which has none of the
            // instance inputs, so Usable is false too and DrawCamera leaves out the mesh batches.
            if (shader.Id == Rlgl.GetShaderIdDefault() || !p.Usable)
                Debug.LogError("Renderer: the lit program (" + (full ? "full" : "cheapest") + (textured ? ", with picture" : ", plain") + ") did not build with its per-copy inputs; meshes are not drawn");
            return p;
        }

        /// <summary>
        /// Only the per-copy attributes are checked: DrawBatch casts these places to uint, so a -1
        /// would turn into a huge attribute index.
        /// </summary>
        public bool Usable => InstanceTransform >= 0 && InstanceNormal >= 0 && InstanceColor >= 0;
    }

    // Per copy: the world matrix by columns, the normal matrix by columns (three of four floats used), the colour.
    private const int InstanceFloats = 32;
    /// <summary>
    /// 32 floats make 128 bytes: the matrix starts at byte 0, the normal columns at 64, 80 and 96,
    /// the colour at 112. UploadInstances writes this layout in floats and DrawBatch reads it in
    /// bytes, so all three change together.
    /// </summary>
    private const int InstanceStride = InstanceFloats * sizeof(float);
    // The library's attribute place for vertex colours, and its float type.
    private const uint ColorAttribute = 3;
    private const int FloatType = 0x1406;

    private readonly DrawBatches m_batches = new();
    /// <summary>
    /// Room for 256 copies at first; UploadInstances enlarges it and it never shrinks.
    /// </summary>
    private float[] m_instanceData = new float[256 * InstanceFloats];
    /// <summary>
    /// 0 until the first upload makes the buffer.
    /// </summary>
    private uint m_instanceBuffer;
    private int m_instanceBufferBytes;
    private LitProgram m_lit;
    private uint m_boundTexture;
    private bool m_blending;

    private static bool Clears(Camera cam) => cam.clearFlags == CameraClearFlags.Skybox || cam.clearFlags == CameraClearFlags.SolidColor;

    private void DrawCamera(Camera cam, bool clear)
    {
        // A skybox camera is cleared to its background colour as well; no sky is drawn here.
        if (clear) RL.ClearBackground(ToRaylib(cam.backgroundColor));

        // The library's own batch (lines, smoke) draws with the camera's matrices from its stack.
        DeviceCalls.Flush();
        // The projection pushed here is popped by RL.EndMode3D at the end of the method. The
        // model-view matrix needs no push, as EndMode3D resets it to identity. LoadMatrix
        // multiplies onto the current matrix, so each one starts from identity.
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

        // The batches are built from the queue, but the queue must stay filled after they are
        // cleared: the line renderers are read from its opaque items further down.
        var queue = m_queue;
        queue.Build(cam);
        m_batches.Build(queue);
        bool full = QualitySettings.current.FullLighting;
        var textured = full ? m_litFull : m_litSimple;
        var plain = full ? m_litFullPlain : m_litSimplePlain;
        // Both builds must be usable, since one pass may mix batches with and without a picture.
        // If either is not, meshes are skipped while lines and particles are still drawn.
        if (m_batches.BatchCount > 0 && textured.Usable && plain.Usable)
        {
            // The remembered state is reset for each pass. A null program makes UseProgram send
            // this camera's values even if the same build was used last, and the impossible
            // texture id forces the first bind. Blending is taken to be on at this point, so the
            // SetBlending(false) below really reaches the device.
            m_lit = null;
            m_blending = true;
            m_boundTexture = uint.MaxValue;
            UploadInstances();
            // Opaque copies without blending, which costs every pixel, those without a picture first (their
            // program reads none); pictures with see-through texels blend.
            SetBlending(false);
            for (int b = 0; b < m_batches.OpaqueBatchCount; b++)
                if (m_batches[b].Texture is null) { UseProgram(plain, cam); DrawBatch(in m_batches[b]); }
            for (int b = 0; b < m_batches.OpaqueBatchCount; b++)
                if (m_batches[b].Texture is not null && !HasAlpha(m_batches[b].Texture)) { UseProgram(textured, cam); DrawBatch(in m_batches[b]); }
            // HasAlpha is false for a null or destroyed texture, so the three loops split the
            // opaque batches with none drawn twice or left out. A batch whose texture was
            // destroyed goes through the second loop and gets the white picture in DrawBatch.
            // Depth is still written here, unlike for the transparent batches below.
            for (int b = 0; b < m_batches.OpaqueBatchCount; b++)
                if (HasAlpha(m_batches[b].Texture)) { SetBlending(true); UseProgram(textured, cam); DrawBatch(in m_batches[b]); }
            SetBlending(true);
            if (m_batches.BatchCount > m_batches.OpaqueBatchCount)
            {
                // Transparent batches are still tested against the depth of opaque ones but do not
                // write their own, so they cannot cut each other out; they are drawn in the order
                // the batches hold them. Depth writing must come back on afterwards, as lines need
                // it and a later depth clear has no effect without it.
                Rlgl.DisableDepthMask();
                DeviceCalls.State();
                for (int b = m_batches.OpaqueBatchCount; b < m_batches.BatchCount; b++)
                {
                    UseProgram(m_batches[b].Texture is null ? plain : textured, cam);
                    DrawBatch(in m_batches[b]);
                }
                Rlgl.EnableDepthMask();
                DeviceCalls.State();
            }
            // Unbinding keeps later buffer calls from changing the vertex array of the last mesh
            // drawn.
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        m_batches.Clear();
        for (int i = 0; i < queue.OpaqueCount; i++)
        {
            ref var item = ref queue.Opaque(i);
            if (item.Line != null) DrawLine(item.Line);
        }
        m_frameRenderers += queue.RendererCount;
        queue.Clear();
        DrawParticles(cam.cullingMask);

        // EndMode3D draws whatever is left in the line batch, then pops the projection pushed
        // above. Culling therefore goes back only after it, so that the pass's own batch is drawn
        // under this camera's settings.
        DeviceCalls.Flush();
        RL.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private void SetBlending(bool on)
    {
        // Compares with the remembered state, not the device's, so blending switched directly
        // during the batches would leave later calls here doing nothing.
        if (on == m_blending) return;
        m_blending = on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        DeviceCalls.State();
    }

    // Binds a build of the lit program (when another is bound) and gives it the camera, lights and fog.
    private void UseProgram(LitProgram p, Camera cam)
    {
        // The values sent below depend on the camera and the scene, not on the batch, so one send
        // per bind is enough. Only the latest program is remembered: transparent batches going
        // plain, textured, plain bind and send three times.
        if (ReferenceEquals(p, m_lit)) return;
        m_lit = p;
        // Must come before the uniforms, which OpenGL writes to whichever program is bound.
        Rlgl.EnableShader(p.Shader.Id);
        // With column vectors the right-hand matrix applies first: world to camera, then
        // projection.
        var vp = cam.projectionMatrix * cam.worldToCameraMatrix;
        Rlgl.SetUniformMatrix(p.ViewProjection, ToNumerics(vp));
        int slot = 0;
        Rlgl.SetUniform(p.Sampler, &slot, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        SetLights(p);
        var camPos = cam.transform.position;
        SetVec3(p.ViewPos, camPos.x, camPos.y, camPos.z);
        var fogColor = RenderSettings.fogColor;
        SetVec3(p.FogColor, fogColor.r, fogColor.g, fogColor.b);
        // Fog that is switched off goes up as density 0, as the program has no separate fog
        // switch.
        float fog = RenderSettings.fog ? RenderSettings.fogDensity : 0f;
        Rlgl.SetUniform(p.FogDensity, &fog, (int)Raylib_cs.ShaderUniformDataType.Float, 1);
        // Meshes without vertex colours read white there.
        var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetVertexAttributeDefault((int)ColorAttribute, &white, (int)Raylib_cs.ShaderAttributeDataType.Vec4, 1);
    }

    // Every copy of the pass, by columns then colour, in one upload.
    private void UploadInstances()
    {
        int n = m_batches.InstanceCount;
        int floats = n * InstanceFloats;
        // Grows to at least double, so a slowly rising count does not allocate each frame: 300
        // copies need 9600 floats, and the first array of 8192 becomes 16384.
        if (m_instanceData.Length < floats) m_instanceData = new float[Math.Max(floats, m_instanceData.Length * 2)];
        var d = m_instanceData;
        var matrices = m_batches.Matrices;
        var colors = m_batches.Colors;
        for (int i = 0; i < n; i++)
        {
            // Copy i lands in slot i, the numbering that a batch's First and Count refer to, so
            // the order must not change here.
            ref var m = ref matrices[i];
            int o = i * InstanceFloats;
            WriteColumns(in m, d.AsSpan(o, 16));
            NormalMatrix(in m, d, o + 16);
            var c = colors[i];
            d[o + 28] = c.r; d[o + 29] = c.g; d[o + 30] = c.b; d[o + 31] = c.a;
        }
        int bytes = floats * sizeof(float);
        fixed (float* p = d)
        {
            // The device buffer also grows by at least doubling. If 300 copies made it 38400
            // bytes, 310 copies need 39680 and get 76800. The new buffer has another id, which is
            // harmless because DrawBatch points the attributes at m_instanceBuffer anew for each
            // batch.
            if (m_instanceBuffer == 0 || bytes > m_instanceBufferBytes)
            {
                if (m_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(m_instanceBuffer);
                m_instanceBufferBytes = Math.Max(bytes, m_instanceBufferBytes * 2);
                m_instanceBuffer = Rlgl.LoadVertexBuffer(null, m_instanceBufferBytes, true);
            }
            Rlgl.UpdateVertexBuffer(m_instanceBuffer, p, bytes, 0);
        }
    }

    // The inverse transpose of the matrix's rotation and scale, by columns of four floats.
    internal static void NormalMatrix(in Matrix4x4 m, float[] d, int o)
    {
        // Normals need this matrix to stay at right angles to surfaces under uneven scaling. With
        // a scale of (2, 1, 1) the diagonal cofactors are 1, 2, 2 and the determinant is 2, giving
        // 0.5, 1, 1: normals shrink along the axis the mesh is stretched on.
        float a = m.m00, b = m.m01, c = m.m02, e = m.m10, f = m.m11, g = m.m12, h = m.m20, i = m.m21, k = m.m22;
        float c00 = f * k - g * i, c01 = g * h - e * k, c02 = e * i - f * h;
        float c10 = c * i - b * k, c11 = a * k - c * h, c12 = b * h - a * i;
        float c20 = b * g - c * f, c21 = c * e - a * g, c22 = a * f - b * e;
        float det = a * c00 + b * c01 + c * c02;
        // A matrix flattened to almost no volume has no inverse; zeros are written instead of
        // infinities. The sign of the determinant is kept for mirrored copies.
        float s = MathF.Abs(det) > 1e-20f ? 1f / det : 0f;
        // (M^-1)^T is the cofactor matrix over the determinant; column j is cofactor column j.
        d[o] = c00 * s; d[o + 1] = c10 * s; d[o + 2] = c20 * s; d[o + 3] = 0f;
        d[o + 4] = c01 * s; d[o + 5] = c11 * s; d[o + 6] = c21 * s; d[o + 7] = 0f;
        d[o + 8] = c02 * s; d[o + 9] = c12 * s; d[o + 10] = c22 * s; d[o + 11] = 0f;
    }

    private void DrawBatch(in DrawBatches.Batch batch)
    {
        // May upload the mesh, which binds buffers of its own, so it comes before the vertex array
        // is bound below. It returns null for a mesh without vertices or triangles, and the batch
        // is then skipped.
        var gpu = GetMesh(batch.Mesh);
        if (gpu == null || batch.SubMesh >= gpu.Ranges.Length) return;
        var (start, count) = gpu.Ranges[batch.SubMesh];
        if (count == 0) return;
        var p = m_lit;

        var tex = batch.Texture;
        // GetTexture runs before the comparison because a changed texture may be uploaded again
        // under a new id.
        uint id = tex is null || tex.m_destroyed ? m_whiteTexture.Id : GetTexture(tex).Id;
        if (id != m_boundTexture)
        {
            m_boundTexture = id;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(id);
        }
        var uv = new System.Numerics.Vector2(batch.Offset.x, batch.Offset.y);
        Rlgl.SetUniform(p.TextureOffset, &uv, (int)Raylib_cs.ShaderUniformDataType.Vec2, 1);

        // The vertex array records the attribute setup, and each SetVertexAttribute call captures
        // the buffer bound at that moment. Hence this order, and hence the instance buffer can be
        // unbound before drawing.
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        Rlgl.EnableVertexBuffer(m_instanceBuffer);
        // The batch's first copy is chosen by shifting the attribute pointers. For First = 10 the
        // matrix starts at byte 1280, the normals at 1344 and the colour at 1392.
        int offset = batch.First * InstanceStride;
        for (uint c = 0; c < 4; c++)
        {
            // A matrix attribute takes one place per column, so column c sits at the base place
            // plus c.
            uint at = (uint)p.InstanceTransform + c;
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttribute(at, 4, FloatType, false, InstanceStride, offset + (int)c * 16);
            // Divisor 1 moves the attribute on once per copy; without it each vertex would read
            // the next copy's data.
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        for (uint c = 0; c < 3; c++)
        {
            uint at = (uint)p.InstanceNormal + c;
            Rlgl.EnableVertexAttribute(at);
            // Three floats are read, but columns lie 16 bytes apart because NormalMatrix pads each
            // to four.
            Rlgl.SetVertexAttribute(at, 3, FloatType, false, InstanceStride, offset + 64 + (int)c * 16);
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        Rlgl.EnableVertexAttribute((uint)p.InstanceColor);
        Rlgl.SetVertexAttribute((uint)p.InstanceColor, 4, FloatType, false, InstanceStride, offset + 112);
        Rlgl.SetVertexAttributeDivisor((uint)p.InstanceColor, 1);
        Rlgl.DisableVertexBuffer();
        // start counts indices for an indexed mesh and vertices otherwise; null means the indices
        // come from the buffer attached to the vertex array.
        if (gpu.Indexed) Rlgl.DrawVertexArrayElementsInstanced(start, count, null, batch.Count);
        else Rlgl.DrawVertexArrayInstanced(start, count, batch.Count);
        DeviceCalls.Mesh(count / 3, id, p.Shader.Id, batch.Count);
    }

    /// <summary>
    /// Draws one triangle list of a mesh the device already holds with the library's default program and a
    /// white picture (benchmarks compare the game's drawing with this plain one); the pass's matrices must be
    /// set up by the caller. The triangles drawn, or 0 when the mesh is not on the device.
    /// </summary>
    internal int DrawPlain(Mesh mesh, int subMesh, in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        // Only looks the mesh up: nothing is uploaded, and a mesh changed since its last upload is
        // drawn as it was then. The program and texture are changed without updating m_lit or
        // m_boundTexture, so this must not run between the batches of a pass.
        if (!m_meshes.TryGetValue(mesh, out var gpu) || !gpu.Uploaded || subMesh >= gpu.Ranges.Length) return 0;
        var (start, count) = gpu.Ranges[subMesh];
        if (count == 0) return 0;
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader((uint)Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp], ToNumerics(viewProjection * world));
        var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[(int)Raylib_cs.ShaderLocationIndex.ColorDiffuse], &white, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m_whiteTexture.Id);
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        if (gpu.Indexed) Rlgl.DrawVertexArrayElements(start, count, null);
        else Rlgl.DrawVertexArray(start, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DeviceCalls.Mesh(count / 3, m_whiteTexture.Id, (uint)Rlgl.GetShaderIdDefault());
        return count / 3;
    }

    private const int CullFront = 0, CullBack = 1;

    // Smoke and the like: soft low-poly balls in the line batch, drawn without writing depth.
    private static void DrawParticles(int mask)
    {
        var systems = ParticleSystem.s_all;
        if (systems.Count == 0) return;
        // The batch draws with the depth setting in force when it is flushed, not when shapes were
        // added. Waiting lines go out here while depth is still written, and the flush after the
        // loop sends the balls before writing is turned back on.
        DeviceCalls.Flush();
        Rlgl.DisableDepthMask();
        DeviceCalls.State();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var go = ps.gameObject;
            // A system is drawn only if the camera's mask has the bit of its layer: layer 3 is
            // tested with 1 << 3 = 8.
            if (go == null || (mask & (1 << go.layer)) == 0) continue;
            var live = ps.Live;
            var c = ps.startColor;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                // Opacity follows the share of life used up: age 1 of a lifetime of 4 asks for the
                // alpha at 0.25. Only red, green and blue are taken from the start colour here.
                float a = ps.AlphaAt(p.age / p.lifetime);
                var color = new Raylib_cs.Color((byte)(c.r * 255f), (byte)(c.g * 255f), (byte)(c.b * 255f), (byte)(Math.Clamp(a, 0f, 1f) * 255f));
                // Reserves (4 + 2) * 6 * 6 = 216 vertices per ball; the constant must follow the 4
                // rings and 6 slices passed below. The particle's size is a diameter, so it is
                // halved for the radius.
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
        // The number of segments, one less than the points; a line with a single point draws
        // nothing.
        int last = r.positionCount - 1;
        var from = r.WorldPoint(0);
        for (int i = 1; i <= last; i++)
        {
            var to = r.WorldPoint(i);
            // Each segment has one flat colour, taken at its middle. With three points there are
            // two segments, coloured at 0.25 and 0.75 of the way from start to end colour.
            var color = ToRaylib(Color.Lerp(r.startColor, r.endColor, (i - 0.5f) / last));
            DeviceCalls.Reserve(2);
            RL.DrawLine3D(new System.Numerics.Vector3(from.x, from.y, from.z), new System.Numerics.Vector3(to.x, to.y, to.z), color);
            from = to;
        }
    }

    private void SetLights(LitProgram prog)
    {
        Light sun = null;
        int points = 0;
        // The smaller of the program's limit and the quality setting. The loop stops filling at
        // this count, so m_pointPositions needs four floats and m_pointColors three for each light
        // up to it.
        int maxPoints = Math.Min(LitShader.MaxPointLights, QualitySettings.pixelLightCount);
        foreach (var l in RenderRegistry.Lights)
        {
            if (l.m_destroyed || !l.isActiveAndEnabled) continue;
            if (l.type == LightType.Directional)
            {
                // The strongest directional light becomes the sun; on a tie the first in the
                // registry stays.
                if (sun == null || l.intensity > sun.intensity) sun = l;
            }
            else if (points < maxPoints)
            {
                // Point lights are taken in registry order, not by distance or strength, so those
                // past the limit are left out. The range travels as the fourth component of the
                // position, and the colour is already multiplied by intensity.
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
        SetVec3(prog.Ambient, amb.r, amb.g, amb.b);
        if (sun != null)
        {
            var d = sun.transform.forward;
            SetVec3(prog.SunDir, d.x, d.y, d.z);
            SetVec3(prog.SunColor, sun.color.r * sun.intensity, sun.color.g * sun.intensity, sun.color.b * sun.intensity);
        }
        else
        {
            // Uniforms keep their values between passes, so a missing sun must be sent as black or
            // the last one would go on shining. The direction remains a proper unit vector.
            SetVec3(prog.SunDir, 0f, -1f, 0f);
            SetVec3(prog.SunColor, 0f, 0f, 0f);
        }
        Rlgl.SetUniform(prog.PointCount, &points, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        // With no point lights the arrays keep their old contents and only the count of 0 is sent.
        if (points > 0)
        {
            fixed (float* pp = m_pointPositions) Rlgl.SetUniform(prog.PointPos, pp, (int)Raylib_cs.ShaderUniformDataType.Vec4, points);
            fixed (float* pc = m_pointColors) Rlgl.SetUniform(prog.PointColor, pc, (int)Raylib_cs.ShaderUniformDataType.Vec3, points);
        }
    }

    private static void SetVec3(int loc, float x, float y, float z)
    {
        var v = new System.Numerics.Vector3(x, y, z);
        Rlgl.SetUniform(loc, &v, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1);
    }

    // Our matrices use column vectors; the fixed-function stack takes column-major floats.
    private void LoadMatrix(Matrix4x4 m)
    {
        // m_matrix is a scratch array overwritten by each call; MultMatrixf reads it at once.
        WriteColumns(in m, m_matrix);
        fixed (float* p = m_matrix) Rlgl.MultMatrixf(p);
    }

    /// <summary>The matrix's 16 floats column by column, as the device and the fixed-function stack take them.</summary>
    internal static void WriteColumns(in Matrix4x4 m, Span<float> f)
    {
        // The translation ends up in f[12], f[13] and f[14].
        f[0] = m.m00; f[1] = m.m10; f[2] = m.m20; f[3] = m.m30;
        f[4] = m.m01; f[5] = m.m11; f[6] = m.m21; f[7] = m.m31;
        f[8] = m.m02; f[9] = m.m12; f[10] = m.m22; f[11] = m.m32;
        f[12] = m.m03; f[13] = m.m13; f[14] = m.m23; f[15] = m.m33;
    }

    /// <summary>
    /// Rows and columns keep their places, so translation sits in the fourth column. That is the
    /// field order of Raylib's own matrix, while System.Numerics expects translation in the fourth
    /// row; the result is for handing to Rlgl, not for Numerics' transform methods.
    /// </summary>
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
}
