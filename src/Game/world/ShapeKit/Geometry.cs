using ShapeKit.Generic;

namespace ShapeKit.MeshTools;

/// <summary>Mesh primitives of the road builders: flat grids and two-rail strips.</summary>
public static class Geometry
{
    /// <summary>
    /// A flat grid of (xSegments + 1) x (zSegments + 1) vertices centred on the origin, normals up;
    /// vertex (i, j) is stored at i x (zSegments + 1) + j.
    /// </summary>
    public static Mesh GeneratePlaneMesh(int xSegments, int zSegments, float xSize, float zSize)
    {
        xSegments = Math.Max(1, xSegments);
        zSegments = Math.Max(1, zSegments);
        int stride = zSegments + 1;
        var verts = new Vector3[(xSegments + 1) * stride];
        var uvs = new Vector2[verts.Length];
        var normals = new Vector3[verts.Length];
        for (int i = 0; i <= xSegments; i++)
        {
            for (int j = 0; j <= zSegments; j++)
            {
                int v = i * stride + j;
                verts[v] = new Vector3(i * xSize / xSegments - xSize / 2f, 0f, j * zSize / zSegments - zSize / 2f);
                uvs[v] = new Vector2(1f - i / (float)xSegments, 1f - j / (float)zSegments);
                normals[v] = Vector3.up;
            }
        }
        var tris = new int[xSegments * zSegments * 6];
        int t = 0;
        for (int i = 0; i < xSegments; i++)
        {
            for (int j = 0; j < zSegments; j++)
            {
                int a = i * stride + j, b = (i + 1) * stride + j, c = i * stride + j + 1, d = (i + 1) * stride + j + 1;
                tris[t++] = c; tris[t++] = b; tris[t++] = a;
                tris[t++] = c; tris[t++] = d; tris[t++] = b;
            }
        }
        return Finish("Plane", verts, uvs, normals, tris);
    }

    /// <summary>The size form: (x, z) sizes.</summary>
    public static Mesh GeneratePlaneMesh(int xSegments, int zSegments, Vector2 size) => GeneratePlaneMesh(xSegments, zSegments, size.x, size.y);

    /// <summary>
    /// A ribbon between the two rails of <paramref name="pairs"/>: vertices 2i (first rail) and 2i + 1
    /// (second rail). <paramref name="offsetMode"/> false subtracts the transform's position from every
    /// point, true adds it, null uses the points as they are. Flipping reverses the index list.
    /// </summary>
    public static Mesh GenerateStrip(Pair<Vector3>[] pairs, Transform transform, bool flipNormals, bool? offsetMode, string meshName)
    {
        Helper.SplitPairArray(pairs, out var firsts, out var seconds);
        var offset = transform == null || offsetMode == null ? Vector3.zero : offsetMode.Value ? transform.position : -transform.position;
        int n = firsts.Length;
        var verts = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        var normals = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            verts[2 * i] = firsts[i] + offset;
            verts[2 * i + 1] = seconds[i] + offset;
            float u = i % 2 == 0 ? 0f : 1f;
            uvs[2 * i] = new Vector2(u, 0f);
            uvs[2 * i + 1] = new Vector2(u, 1f);
            normals[2 * i] = Vector3.up;
            normals[2 * i + 1] = Vector3.up;
        }
        int segments = Math.Max(0, n - 1);
        var tris = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            int k = i * 6, v = 2 * i;
            tris[k] = v; tris[k + 1] = v + 2; tris[k + 2] = v + 1;
            tris[k + 3] = v + 1; tris[k + 4] = v + 2; tris[k + 5] = v + 3;
        }
        if (flipNormals) Array.Reverse(tris);
        return Finish(meshName ?? "Strip", verts, uvs, normals, tris);
    }

    private static Mesh Finish(string name, Vector3[] verts, Vector2[] uvs, Vector3[] normals, int[] tris)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = verts;
        mesh.uv = uvs;
        mesh.triangles = tris;
        mesh.normals = normals;
        mesh.RecalculateBounds();
        return mesh;
    }
}
