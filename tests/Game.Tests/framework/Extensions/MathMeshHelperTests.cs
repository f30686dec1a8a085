/*
 * Checks matrix helpers, mesh normal smoothing, vertex keys and the pixel-to-dpi conversion
 * against values worked out in the test. The smoothing test runs on a cube built here with four
 * separate vertices per face, so corners that share a position do not share an index. The order of
 * Faces ties the parts together: SplitCube emits vertices in that order and FaceNormal maps a
 * vertex index back to its face.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public class MathMeshHelperTests
{
    private static void Near(Vector3 expected, Vector3 actual, int digits = 4)
    {
        Assert.Equal(expected.x, actual.x, digits);
        Assert.Equal(expected.y, actual.y, digits);
        Assert.Equal(expected.z, actual.z, digits);
    }

    [Fact]
    public void Matrix_round_trips_and_reads()
    {
        var m = Matrix4x4.identity.Rotate(new Vector3(10f, 20f, 30f)).Translation(new Vector3(1f, 2f, 3f));
        Assert.Equal(m, m.MakeArray().FromArray());
        Assert.Equal(new Vector3(1f, 2f, 3f), m.GetPosition());
        // A 4 × 4 matrix needs 16 values, so 15 is the longest array that must fail.
        Assert.Throws<IndexOutOfRangeException>(() => new float[15].FromArray());

        // The scale is applied before the rotation, so the matrix columns keep lengths 2, 3 and 4
        // and the scale can be read back despite the turn.
        var scaled = Matrix4x4.identity.Rotate(new Vector3(30f, 45f, 60f)) * Matrix4x4Extensions.Scale(new Vector3(2f, 3f, 4f));
        Near(new Vector3(2f, 3f, 4f), scaled.GetScale());

        var rotation = Quaternion.Euler(0f, 90f, 0f);
        var trs = Matrix4x4.TRS(Vector3.zero, rotation, Vector3.one);
        Assert.True(Quaternion.Angle(rotation, trs.GetRotation()) < 0.1f);

        var sum = m.Add(m).Subtract(m);
        for (int i = 0; i < 16; i++) Assert.Equal(m[i], sum[i], 5);
    }

    /// <summary>
    /// Neighbouring cube faces meet at 90 degrees, so a limit of 90 has to include them while 0
    /// keeps each face apart.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(90f, false)]
    public void Cube_normals_are_flat_or_smoothed_across_split_corners(float angle, bool flat)
    {
        var (vertices, triangles) = SplitCube();
        var normals = Meshes.SmoothedNormals(vertices, new[] { triangles }, angle);
        for (int i = 0; i < vertices.Length; i++)
        {
            var face = FaceNormal(i);
            if (flat) Near(face, normals[i]);
            // Each corner touches three faces with two triangles each at most; the smoothed normal
            // points out of the corner and is no longer the face normal.
            else
            {
                // Loose bounds, because a face may add one or two triangles at a corner. Equal
                // shares give a dot product with the face normal of about 0.58; shares of 2:1:1
                // give at most about 0.82.
                Assert.True(Vector3.Dot(normals[i], vertices[i].normalized) > 0.5f);
                Assert.True(Vector3.Dot(normals[i], face) < 0.99f);
            }
        }
    }

    [Fact]
    public void Nearby_positions_share_a_vertex_key()
    {
        // A difference of 0.000001 falls into the same key, while 0.0001 must separate the keys.
        Assert.Equal(new Meshes.VertexKey(new Vector3(1f, 2f, 3f)), new Meshes.VertexKey(new Vector3(1.000001f, 2f, 3f)));
        Assert.NotEqual(new Meshes.VertexKey(new Vector3(1f, 2f, 3f)), new Meshes.VertexKey(new Vector3(1.0001f, 2f, 3f)));
        Assert.Equal(new Meshes.VertexKey(Vector3.one).GetHashCode(), new Meshes.VertexKey(Vector3.one).GetHashCode());
    }

    // 6 faces × 4 split vertices; face f uses vertices 4f..4f+3, wound outwards.
    private static readonly Vector3[] Faces = { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };

    /// <summary>
    /// Integer division undoes the layout: vertex 9 gives 9 / 4 = 2, which is Vector3.up.
    /// </summary>
    private static Vector3 FaceNormal(int vertex) => Faces[vertex / 4];

    private static (Vector3[] vertices, int[] triangles) SplitCube()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in Faces)
        {
            // u must not be parallel to n, or the cross product below would be zero and the face
            // would collapse.
            var u = Mathf.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
            var v = Vector3.Cross(n, u);
            int start = vertices.Count;
            vertices.Add(n - u - v);
            vertices.Add(n + u - v);
            vertices.Add(n + u + v);
            vertices.Add(n - u + v);
            foreach (var (a, b, c) in new[] { (0, 1, 2), (0, 2, 3) })
            {
                var p1 = vertices[start + a]; var p2 = vertices[start + b]; var p3 = vertices[start + c];
                // The turn from u to v is not relied on: if the triangle's cross product points
                // inwards, its last two corners are swapped.
                bool outward = Vector3.Dot(Vector3.Cross(p2 - p1, p3 - p1), n) > 0f;
                triangles.AddRange(outward ? new[] { start + a, start + b, start + c } : new[] { start + a, start + c, start + b });
            }
        }
        return (vertices.ToArray(), triangles.ToArray());
    }

    [Fact]
    public void Pix2Dpi_scales_to_a_160_dpi_screen() => Assert.Equal(10f * 160f / Screen.dpi, ScreenUtils.Pix2Dpi(10f), 4);
}
