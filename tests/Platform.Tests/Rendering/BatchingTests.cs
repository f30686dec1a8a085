/*
 * Builds small scenes in front of one camera and checks how geometry is split into submeshes,
 * combined and batched. The constructor makes the camera afresh for each test, and Cube makes
 * renderers that share one cube mesh. Draw results are read from a RenderQueue or from
 * RenderStats.CountFor, and geometry from vertex counts, index ranges and bounds. Objects are
 * parented, placed and marked static before StaticBatchingUtility.Combine is called, because it
 * works on the scene as it stands.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Rendering;

/// <summary>Submeshes, mesh combining and static batching, seen through what a camera draws.</summary>
public class BatchingTests : EngineTestBase
{
    private readonly Camera m_camera;

    public BatchingTests()
    {
        m_camera = new GameObject("Camera").AddComponent<Camera>();
        m_camera.farClipPlane = 500f;
        // Set back along z, the camera has the cubes near the origin in front of it and well
        // inside the far plane, so no count depends on culling.
        m_camera.transform.position = new Vector3(0f, 0f, -30f);
    }

    private static MeshRenderer Cube(string name, Vector3 at, Material mat, Transform parent = null, bool isStatic = true)
    {
        var go = new GameObject(name) { isStatic = isStatic };
        if (parent != null) go.transform.SetParent(parent, false);
        // The position is set after parenting, so it is a world position whatever transform the
        // parent has.
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.GetShared(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    [Fact]
    public void Submeshes_keep_their_own_triangles_and_each_draws_with_its_material()
    {
        var cube = MeshPrimitives.Cube();
        var mesh = new Mesh { vertices = cube.vertices };
        mesh.SetTriangles(cube.triangles.Take(6).ToArray(), 0);
        // Writing to index 2 while 1 was never set makes the count 3 and leaves an empty submesh
        // in the middle.
        mesh.SetTriangles(cube.triangles.Skip(6).Take(12).ToArray(), 2);
        Assert.Equal(3, mesh.subMeshCount);
        Assert.Equal(cube.triangles.Take(6), mesh.GetTriangles(0));
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal(cube.triangles.Skip(6).Take(12), mesh.GetTriangles(2));
        // Submesh 0 shrinks from 6 indices to 3. The triangles of submesh 2 must not shift or be
        // cut when an earlier one changes length.
        mesh.SetTriangles(cube.triangles.Take(3).ToArray(), 0);
        Assert.Equal(cube.triangles.Skip(6).Take(12), mesh.GetTriangles(2));

        var go = new GameObject("Two", typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>().sharedMesh = mesh;
        var a = new Material { name = "A" };
        var c = new Material { name = "C" };
        go.GetComponent<MeshRenderer>().sharedMaterials = new[] { a, new Material { name = "B" }, c };
        var queue = new RenderQueue();
        queue.Build(m_camera);
        // The empty submesh 1 draws nothing; one renderer counts once.
        Assert.Equal(2, queue.OpaqueCount);
        Assert.Same(a, queue.Opaque(0).Material);
        Assert.Same(c, queue.Opaque(1).Material);
        // The second draw entry keeps submesh number 2, not its place in the queue, as the number
        // selects the range of indices to draw.
        Assert.Equal(2, queue.Opaque(1).SubMesh);
        Assert.Equal(1, queue.RendererCount);
    }

    [Fact]
    public void Combining_applies_matrices_and_merges_or_keeps_submeshes()
    {
        var cube = MeshPrimitives.GetShared(PrimitiveType.Cube);
        var pieces = new[]
        {
            new CombineInstance { mesh = cube, transform = Matrix4x4.TRS(new Vector3(10f, 0f, 0f), Quaternion.identity, Vector3.one) },
            new CombineInstance { mesh = cube, transform = Matrix4x4.TRS(new Vector3(-10f, 0f, 0f), Quaternion.identity, Vector3.one * 2f) },
            new CombineInstance { mesh = null },
        };
        var merged = new Mesh();
        // The first flag merges everything into one submesh, the second applies the matrices. The
        // piece with a null mesh is skipped, so only two cubes count.
        merged.CombineMeshes(pieces, true, true);
        Assert.Equal(cube.vertexCount * 2, merged.vertexCount);
        Assert.Equal(1, merged.subMeshCount);
        // A unit cube reaches 0.5 from its centre. The one at -10 is scaled by 2 and reaches -11,
        // and the one at 10 reaches 10.5.
        Assert.Equal(-11f, merged.bounds.min.x, 3);
        Assert.Equal(10.5f, merged.bounds.max.x, 3);

        var kept = new Mesh();
        // With the matrices ignored both cubes stay at the origin, so the bounds end at 0.5 and
        // not at 10.5.
        kept.CombineMeshes(pieces, false, false);
        Assert.Equal(2, kept.subMeshCount);
        Assert.Equal(0.5f, kept.bounds.max.x, 3);
        // The second cube's vertices follow the first's in the merged array, so its indices must
        // all be raised by one cube's vertex count.
        Assert.All(kept.GetTriangles(1), t => Assert.True(t >= cube.vertexCount));
    }

    [Fact]
    public void Static_batching_draws_one_renderer_per_material_and_hides_with_its_root()
    {
        var root = new GameObject("Root");
        var red = new Material { name = "Red" };
        var blue = new Material { name = "Blue" };
        // Even numbers are red and odd ones blue, which gives three cubes for each material.
        for (int i = 0; i < 6; i++) Cube("C" + i, new Vector3(i * 2f, 0f, 0f), i % 2 == 0 ? red : blue, root.transform);
        var mover = Cube("Mover", new Vector3(0f, 3f, 0f), red, root.transform, isStatic: false);
        Assert.Equal(7, RenderStats.CountFor(m_camera));

        var made = StaticBatchingUtility.Combine(root);
        Assert.Equal(2, made.Count);
        Assert.All(made, m => Assert.Same(root.transform, m.transform.parent));
        Assert.False(mover.isPartOfStaticBatch);
        // Two batches plus the mover, which is not static and still draws by itself, make 3.
        Assert.Equal(3, RenderStats.CountFor(m_camera));
        var batchMesh = made[0].GetComponent<MeshFilter>().sharedMesh;
        Assert.Equal(3 * MeshPrimitives.GetShared(PrimitiveType.Cube).vertexCount, batchMesh.vertexCount);

        // The batch objects are children of the root, so switching it off hides them together with
        // the mover, and switching it on brings back the same 3.
        root.SetActive(false);
        Assert.Equal(0, RenderStats.CountFor(m_camera));
        root.SetActive(true);
        Assert.Equal(3, RenderStats.CountFor(m_camera));
    }

    [Fact]
    public void A_mesh_that_only_draws_gives_up_its_memory_copy_but_keeps_drawing_with_its_counts_and_bounds()
    {
        var root = new GameObject("Root");
        var mat = new Material();
        for (int i = 0; i < 4; i++) Cube("C" + i, new Vector3(i * 2f, 0f, 0f), mat, root.transform);
        // All four cubes share one material, so Single also checks that exactly one batch was
        // made.
        var merged = StaticBatchingUtility.Combine(root).Single().GetComponent<MeshFilter>().sharedMesh;

        // Without a window nothing will ever send it to a device: the arrays go at once.
        Assert.False(merged.isReadable);
        int cube = MeshPrimitives.GetShared(PrimitiveType.Cube).vertexCount;
        Assert.Equal(4 * cube, merged.vertexCount);
        // A cube has 12 triangles, which is 36 indices, so the four give 144.
        Assert.Equal(4 * 36, merged.SubMeshRange(0).count);
        // The cubes stand at x 0, 2, 4 and 6, so with half a unit on each side the bounds run from
        // -0.5 to 6.5.
        Assert.Equal(-0.5f, merged.bounds.min.x, 3);
        Assert.Equal(6.5f, merged.bounds.max.x, 3);
        Assert.Empty(merged.vertices);
        Assert.Empty(merged.GetTriangles(0));
        Assert.Empty(merged.triangles);
        // Asked again after the reads above, because reading the emptied arrays must not reset the
        // range that drawing relies on.
        Assert.Equal(4 * 36, merged.SubMeshRange(0).count);
        Assert.Equal(1, RenderStats.CountFor(m_camera));

        // Setting new geometry makes it an ordinary mesh again.
        merged.vertices = new[] { Vector3.zero, Vector3.right, Vector3.up };
        merged.triangles = new[] { 0, 2, 1 };
        Assert.Equal(3, merged.vertexCount);
        Assert.Equal(3, merged.vertices.Length);
        // Meshes not asked to give up their copy keep it.
        var plain = new Mesh { vertices = new[] { Vector3.zero, Vector3.right, Vector3.up } };
        plain.UploadMeshData(false);
        Assert.True(plain.isReadable);
        Assert.Equal(3, plain.vertices.Length);
    }

    [Fact]
    public void A_batch_starts_a_new_mesh_at_the_vertex_limit()
    {
        // Two of these hold 80000 vertices together, more than one batch may have, while one alone
        // still fits. Three objects with the same material therefore give three meshes.
        var big = new Mesh { vertices = new Vector3[40000], triangles = new[] { 0, 1, 2 } };
        var root = new GameObject("Root");
        var mat = new Material();
        var gos = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Big" + i, typeof(MeshFilter), typeof(MeshRenderer)) { isStatic = true };
            go.transform.SetParent(root.transform, false);
            go.GetComponent<MeshFilter>().sharedMesh = big;
            go.GetComponent<MeshRenderer>().sharedMaterial = mat;
            gos.Add(go);
        }
        var made = StaticBatchingUtility.Combine(gos.ToArray(), root);
        Assert.Equal(3, made.Count);
        Assert.All(made, m => Assert.True(m.GetComponent<MeshFilter>().sharedMesh.vertexCount <= StaticBatchingUtility.MaxVertices));
    }
}
