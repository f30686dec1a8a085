namespace NightCourier.Platform.Tests.Rendering;

/// <summary>The per-copy matrix that turns a mesh's normals into world normals.</summary>
public class NormalMatrixTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, 45f, 10f, 1f, 1f, 1f)]
    [InlineData(0f, 90f, 0f, 4f, 1f, 0.5f)]
    [InlineData(20f, -70f, 35f, 3f, 0.2f, 7f)]
    [InlineData(10f, 20f, 30f, -1f, 2f, 2f)]
    public void World_normals_stay_square_to_the_transformed_surface(float rx, float ry, float rz, float sx, float sy, float sz)
    {
        var m = Matrix4x4.TRS(new Vector3(5f, -2f, 9f), Quaternion.Euler(rx, ry, rz), new Vector3(sx, sy, sz));
        var d = new float[12];
        RaylibRenderer.NormalMatrix(in m, d, 0);
        // Columns of three used floats each, as the program reads them.
        Vector3 Apply(Vector3 n) => new(
            d[0] * n.x + d[4] * n.y + d[8] * n.z,
            d[1] * n.x + d[5] * n.y + d[9] * n.z,
            d[2] * n.x + d[6] * n.y + d[10] * n.z);
        // A sloped face: its normal and two directions along it.
        var normal = new Vector3(1f, 2f, 0.5f).normalized;
        var along1 = Vector3.Cross(normal, Vector3.up).normalized;
        var along2 = Vector3.Cross(normal, along1).normalized;
        var world = Apply(normal);
        foreach (var along in new[] { along1, along2 })
        {
            var t = m.MultiplyVector(along);
            Assert.True(MathF.Abs(Vector3.Dot(world.normalized, t.normalized)) < 1e-4f, $"normal {world} is not square to {t}");
        }
        // And it points out of the same side of the face as the mesh's normal does.
        Assert.True(Vector3.Dot(world, m.MultiplyVector(normal)) > 0f);
    }
}
