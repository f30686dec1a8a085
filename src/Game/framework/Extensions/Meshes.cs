/*
 * Computes vertex normals in two passes over the triangles. The first pass stores one unit normal
 * per face and files every triangle corner under its quantised position; the second sums, for each
 * corner, the face normals in its position group that pass the angle test. Grouping by position
 * rather than by vertex index lets duplicated vertices at a seam share their shading. All working
 * data is local to one call.
 */
namespace Korvel;

/// <summary>Normals smoothed across triangles that meet at a shallow angle, also across split vertices.</summary>
public static partial class Meshes
{
    /// <summary>A position quantised so that positions closer than about 0.00001 on every axis compare equal.</summary>
    public readonly struct VertexKey : IEquatable<VertexKey>
    {
        public const int Tolerance = 100000;
        public const long FNV32Init = 2166136261;
        public const long FNV32Prime = 16777619;

        public readonly long _x;
        public readonly long _y;
        public readonly long _z;

        public VertexKey(Vector3 position)
        {
            // Each axis snaps to the nearest multiple of 1/100000, and sharing that step decides
            // equality, not the distance itself: 0.000008 and 0.000012 both give 1, while 0.000016
            // gives 2.
            _x = (long)Math.Round((double)(position.x * Tolerance), MidpointRounding.ToEven);
            _y = (long)Math.Round((double)(position.y * Tolerance), MidpointRounding.ToEven);
            _z = (long)Math.Round((double)(position.z * Tolerance), MidpointRounding.ToEven);
        }

        public bool Equals(VertexKey other) => _x == other._x && _y == other._y && _z == other._z;
        public override bool Equals(object obj) => obj is VertexKey other && Equals(other);

        public override int GetHashCode()
        {
            // The products overflow a long and must wrap, even in a checked build. The hash uses
            // the same three fields as Equals, so equal keys land in the same bucket.
            unchecked
            {
                long h = FNV32Init;
                h = (h ^ _x) * FNV32Prime;
                h = (h ^ _y) * FNV32Prime;
                h = (h ^ _z) * FNV32Prime;
                return (int)(h & 0xFFFFFFFFL) ^ (int)(h >> 32);
            }
        }
    }

    /// <summary>One corner of one triangle.</summary>
    public struct VertexEntry
    {
        public int MeshIndex;
        /// <summary>
        /// Counts whole triangles within the sub-mesh, so the triangle's first corner is at 3 ×
        /// TriangleIndex in the index list.
        /// </summary>
        public int TriangleIndex;
        public int VertexIndex;

        public VertexEntry(int meshIndex, int triIndex, int vertIndex)
        {
            MeshIndex = meshIndex;
            TriangleIndex = triIndex;
            VertexIndex = vertIndex;
        }
    }

    /// <summary>
    /// Normals for <paramref name="vertices"/> smoothed across triangles (one index list per
    /// sub-mesh) whose faces meet at less than <paramref name="angle"/> degrees. Vertices that no
    /// triangle uses keep a zero normal.
    /// </summary>
    internal static Vector3[] SmoothedNormals(Vector3[] vertices, IReadOnlyList<int[]> subMeshTriangles, float angle)
    {
        // The dot product of two unit normals is the cosine of their angle, so a wider angle means
        // a lower threshold: 60 degrees gives 0.5, which admits faces 45 degrees apart (0.707) but
        // not 90 (0).
        float cosineThreshold = MathF.Cos(angle * 0.017453292f);
        var normals = new Vector3[vertices.Length];
        var faceNormals = new Vector3[subMeshTriangles.Count][];
        var dictionary = new Dictionary<VertexKey, List<VertexEntry>>(vertices.Length);

        for (int s = 0; s < subMeshTriangles.Count; s++)
        {
            var triangles = subMeshTriangles[s];
            faceNormals[s] = new Vector3[triangles.Length / 3];
            for (int t = 0; t < triangles.Length / 3; t++)
            {
                int i1 = triangles[3 * t], i2 = triangles[3 * t + 1], i3 = triangles[3 * t + 2];
                Vector3 p1 = vertices[i1], p2 = vertices[i2], p3 = vertices[i3];
                // Winding order decides which side the normal faces. Unit length makes the later
                // dot product a cosine and gives large and small triangles equal weight.
                faceNormals[s][t] = Vector3.Cross(p2 - p1, p3 - p1).normalized;
                AddEntry(dictionary, vertices[i1], new VertexEntry(s, t, i1));
                AddEntry(dictionary, vertices[i2], new VertexEntry(s, t, i2));
                AddEntry(dictionary, vertices[i3], new VertexEntry(s, t, i3));
            }
        }

        foreach (var list in dictionary.Values)
        {
            for (int l = 0; l < list.Count; l++)
            {
                var left = list[l];
                var leftNormal = faceNormals[left.MeshIndex][left.TriangleIndex];
                var sum = Vector3.zero;
                for (int r = 0; r < list.Count; r++)
                {
                    var right = list[r];
                    var rightNormal = faceNormals[right.MeshIndex][right.TriangleIndex];
                    // Triangles sharing the very same vertex always blend, whatever their angle,
                    // because one vertex holds one normal. A hard edge therefore needs split
                    // vertices.
                    if (right.VertexIndex == left.VertexIndex || Vector3.Dot(leftNormal, rightNormal) >= cosineThreshold)
                        sum += rightNormal;
                }
                // Each corner using this vertex writes the same slot, so the last one in triangle
                // order stands.
                normals[left.VertexIndex] = sum.normalized;
            }
        }
        return normals;
    }

    private static void AddEntry(Dictionary<VertexKey, List<VertexEntry>> dictionary, Vector3 position, VertexEntry entry)
    {
        var key = new VertexKey(position);
        if (!dictionary.TryGetValue(key, out var list))
        {
            list = new List<VertexEntry>(4);
            dictionary.Add(key, list);
        }
        list.Add(entry);
    }
}
