namespace NightCourier.Platform;

/// <summary>One source of a mesh combination: a mesh, which of its submeshes, and where it goes.</summary>
public struct CombineInstance
{
    public Mesh mesh;
    public int subMeshIndex;
    public Matrix4x4 transform;
}

public sealed partial class Mesh
{
    /// <summary>
    /// Replaces this mesh with the given pieces: each piece's submesh, moved by its matrix when
    /// <paramref name="useMatrices"/> is set, becomes one submesh, or all go into one when
    /// <paramref name="mergeSubMeshes"/> is set. Pieces without a mesh, or naming a submesh the mesh lacks, are left out.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        int vCount = 0, tCount = 0;
        bool anyUv = false, anyNormals = false, anyColors = false;
        foreach (var c in combine ?? Array.Empty<CombineInstance>())
        {
            if (!Usable(c)) continue;
            vCount += c.mesh.m_vertices.Length;
            tCount += c.mesh.SubMeshRange(c.subMeshIndex).count;
            anyUv |= c.mesh.m_uv.Length > 0;
            anyNormals |= c.mesh.m_normals.Length > 0;
            anyColors |= c.mesh.m_colors.Length > 0;
        }
        var v = new Vector3[vCount];
        var n = anyNormals ? new Vector3[vCount] : Array.Empty<Vector3>();
        var uv = anyUv ? new Vector2[vCount] : Array.Empty<Vector2>();
        var col = anyColors ? new Color[vCount] : Array.Empty<Color>();
        var tris = new int[tCount];
        var starts = new List<int>();
        int vAt = 0, tAt = 0;
        foreach (var c in combine ?? Array.Empty<CombineInstance>())
        {
            if (!Usable(c)) continue;
            var src = c.mesh;
            var m = c.transform;
            // Normals go through the inverse transpose, so scaled pieces keep their shading.
            var nm = m.inverse.transpose;
            for (int i = 0; i < src.m_vertices.Length; i++)
            {
                v[vAt + i] = useMatrices ? m.MultiplyPoint3x4(src.m_vertices[i]) : src.m_vertices[i];
                if (anyNormals) n[vAt + i] = i < src.m_normals.Length ? (useMatrices ? nm.MultiplyVector(src.m_normals[i]).normalized : src.m_normals[i]) : Vector3.up;
                if (anyUv && i < src.m_uv.Length) uv[vAt + i] = src.m_uv[i];
                if (anyColors) col[vAt + i] = i < src.m_colors.Length ? src.m_colors[i] : Color.white;
            }
            if (!mergeSubMeshes || starts.Count == 0) starts.Add(tAt);
            var (start, count) = src.SubMeshRange(c.subMeshIndex);
            for (int i = 0; i < count; i++) tris[tAt + i] = src.m_triangles[start + i] + vAt;
            vAt += src.m_vertices.Length;
            tAt += count;
        }
        m_vertices = v;
        m_normals = n;
        m_uv = uv;
        m_colors = col;
        m_triangles = tris;
        m_subMeshStarts = starts.Count > 0 ? starts.ToArray() : new[] { 0 };
        RecalculateBounds();
        Changed();
    }

    private static bool Usable(in CombineInstance c)
        => c.mesh is not null && !c.mesh.m_destroyed && c.subMeshIndex >= 0 && c.subMeshIndex < c.mesh.subMeshCount;

    /// <summary>Kept for authoring code; the layout is already what the renderer wants.</summary>
    public void Optimize() { }
}
