using RL = Raylib_cs.Raylib;

namespace NightCourier.Platform;

/// <summary>
/// The device's copies of meshes and textures: made on first use and again when their version changes.
/// A mesh goes up once with all its triangle lists, each drawn as a range of the one index buffer; the
/// library's own memory copy of the data is freed once it is up, so a mesh is held by us and the device only.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        /// <summary>Per triangle list: its first index (or vertex, when not indexed) and index count.</summary>
        public (int start, int count)[] Ranges = Array.Empty<(int, int)>();
        public bool Indexed;
        public int Version;
        public bool Uploaded;
    }

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
        public int Width, Height;
        /// <summary>Some texel is not fully opaque: copies drawn with it blend.</summary>
        public bool HasAlpha;
    }

    private readonly Dictionary<Mesh, GpuMesh> m_meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> m_textures = new(ReferenceEqualityComparer.Instance);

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
            if (mesh.VerticesRaw.Length > 0 && mesh.TrianglesRaw.Length > 0)
            {
                Upload(mesh, gpu);
                gpu.Uploaded = true;
                DeviceCalls.Frame.Uploads++;
                // A mesh that only ever draws keeps its data on the device alone.
                if (mesh.ReleaseAfterUpload) mesh.ReleaseData();
            }
        }
        return gpu.Uploaded ? gpu : null;
    }

    private static void Unload(GpuMesh gpu)
    {
        if (gpu.Uploaded) RL.UnloadMesh(gpu.Mesh);
        gpu.Mesh = default;
        gpu.Ranges = Array.Empty<(int, int)>();
        gpu.Uploaded = false;
    }

    // Uploads all the vertices and the whole triangle list; each submesh is a range of it.
    private static void Upload(Mesh mesh, GpuMesh gpu)
    {
        var v = mesh.VerticesRaw;
        var t = mesh.TrianglesRaw;
        var n = mesh.NormalsRaw.Length == v.Length ? mesh.NormalsRaw : SmoothNormals(v, t);
        var uv = mesh.UvRaw.Length == v.Length ? mesh.UvRaw : null;
        var col = mesh.ColorsRaw.Length == v.Length ? mesh.ColorsRaw : null;

        // 16-bit indices: larger meshes go up as plain triangle lists.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : t.Length;
        var rm = new Raylib_cs.Mesh(count, t.Length / 3);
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
        FreeMemoryCopy(ref rm);

        var ranges = new (int, int)[Math.Max(1, mesh.subMeshCount)];
        for (int k = 0; k < ranges.Length; k++) ranges[k] = mesh.SubMeshRange(k);
        gpu.Mesh = rm;
        gpu.Ranges = ranges;
        gpu.Indexed = indexed;
    }

    // The device holds the data now; unloading later frees only what is still set.
    private static void FreeMemoryCopy(ref Raylib_cs.Mesh rm)
    {
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
        if (rm.Colors != null) { RL.MemFree(rm.Colors); rm.Colors = null; }
        if (rm.Indices != null) { RL.MemFree(rm.Indices); rm.Indices = null; }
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

    private bool HasAlpha(Texture texture)
    {
        if (texture is null || texture.m_destroyed) return false;
        GetTexture(texture);
        return m_textures.TryGetValue(texture, out var gpu) && gpu.HasAlpha;
    }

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
            gpu.HasAlpha = false;
            for (int i = 0; i < pixels.Length; i++)
            {
                if (pixels[i].a == 255) continue;
                gpu.HasAlpha = true;
                break;
            }
            gpu.Version = texture.version;
            DeviceCalls.Frame.Uploads++;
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
}
