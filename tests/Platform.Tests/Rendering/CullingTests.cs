/*
 * Builds a RenderQueue for one camera and checks which renderers land in it, then checks how
 * DrawBatches merges the queued items. Most tests place cubes with Cube, change something, and
 * call Drawn, which rebuilds the shared queue and returns names in queue order. The batching tests
 * build the queue themselves and pass it to DrawBatches, which has to come second because it reads
 * the queue's items. Expected lists are in creation order, so a change that reorders items fails
 * here even when the right ones are drawn.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Rendering;

/// <summary>What a camera's draw list holds: renderers its view reaches, on its layers, kept up to date as things move.</summary>
public class CullingTests : EngineTestBase
{
    private readonly Camera m_camera;
    /// <summary>
    /// Reused for every pass in a test, so entries left from an earlier build would show up as
    /// wrong names.
    /// </summary>
    private readonly RenderQueue m_queue = new();

    /// <summary>
    /// The camera stays at the origin looking along +z, so z in these tests is the distance ahead,
    /// with the far clip at 200.
    /// </summary>
    public CullingTests()
    {
        m_camera = new GameObject("Camera").AddComponent<Camera>();
        m_camera.farClipPlane = 200f;
    }

    /// <summary>
    /// The position is set after parenting, so it is a world position even for a child. The mesh is
    /// in place before the renderer is added.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 at, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.GetShared(PrimitiveType.Cube);
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Opaque items come first and see-through ones after them. A line item is named through its
    /// Line field, so that field is tested before Renderer is touched.
    /// </summary>
    private List<string> Drawn()
    {
        m_queue.Build(m_camera);
        var names = new List<string>();
        for (int i = 0; i < m_queue.OpaqueCount; i++)
        {
            ref var item = ref m_queue.Opaque(i);
            names.Add(item.Line != null ? item.Line.name : item.Renderer.name);
        }
        for (int i = 0; i < m_queue.TransparentCount; i++) names.Add(m_queue.Transparent(i).Renderer.name);
        return names;
    }

    /// <summary>
    /// Cubes have sides of 1, so the one at z = 199 ends at 199.5, within the far clip of 200. The
    /// straddling one spans x from -21.4 to -20.4 and must be kept although part of it is outside.
    /// </summary>
    [Theory]
    [InlineData("ahead", 0f, 0f, 20f, true)]
    [InlineData("just inside the far clip", 0f, 0f, 199f, true)]
    [InlineData("beyond the far clip", 0f, 0f, 260f, false)]
    [InlineData("behind", 0f, 0f, -20f, false)]
    [InlineData("far to the side", 300f, 0f, 20f, false)]
    [InlineData("straddling the left edge", -20.9f, 0f, 20f, true)]
    [InlineData("high above", 0f, 150f, 20f, false)]
    public void OnlyBoxesTheViewReachesAreQueued(string name, float x, float y, float z, bool drawn)
    {
        Cube(name, new Vector3(x, y, z));
        Assert.Equal(drawn, Drawn().Contains(name));
    }

    [Fact]
    public void LayersSwitchesAndTheFarClipApply()
    {
        var hidden = Cube("on layer 8", new Vector3(0f, 0f, 30f));
        hidden.gameObject.layer = 8;
        var off = Cube("switched off", new Vector3(1f, 0f, 30f));
        off.enabled = false;
        var inactive = Cube("inactive", new Vector3(2f, 0f, 30f));
        inactive.gameObject.SetActive(false);
        Cube("plain", new Vector3(-1f, 0f, 30f));
        // Clears bit 8 and leaves the other bits set, so just the cube on layer 8 is masked out.
        m_camera.cullingMask = ~(1 << 8);

        Assert.Equal(new[] { "plain" }, Drawn());

        // -1 has all bits set, which lets every layer through.
        m_camera.cullingMask = -1;
        off.enabled = true;
        inactive.gameObject.SetActive(true);
        // The three cubes switched back on return to their creation places ahead of "plain", not
        // to the end of the list.
        Assert.Equal(new[] { "on layer 8", "switched off", "inactive", "plain" }, Drawn());

        // A shorter view distance drops what lies beyond it.
        m_camera.farClipPlane = 20f;
        // The cubes begin at z = 29.5, past the new limit of 20.
        Assert.Empty(Drawn());
    }

    [Fact]
    public void MovesShapeChangesAndRemovalsShowOnTheNextPass()
    {
        var car = new GameObject("Car").transform;
        car.position = new Vector3(0f, 0f, -50f);
        // Body and car share one world position, so the body's local offset is zero and it lands
        // exactly where the car is moved.
        Cube("body", new Vector3(0f, 0f, -50f), car);
        var sign = Cube("sign", new Vector3(0f, 0f, 400f));
        var post = Cube("post", new Vector3(0f, 0f, 10f));
        Assert.Equal(new[] { "post" }, Drawn());

        // The parent drives into view; the child's box follows across cells.
        car.position = new Vector3(0f, 0f, 40f);
        // The body comes before the post because it was created earlier, although it entered the
        // view later.
        Assert.Equal(new[] { "body", "post" }, Drawn());

        // A mesh reshaped to reach into view, and one swapped for it.
        var longMesh = new Mesh { vertices = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -300f), new Vector3(1f, 0f, 0f) }, triangles = new[] { 0, 1, 2 } };
        // With the sign at z = 400, the vertex at -300 stretches its box from 100 to 400, which
        // crosses the far clip at 200.
        sign.GetComponent<MeshFilter>().sharedMesh = longMesh;
        Assert.Contains("sign", Drawn());
        // The same mesh object is edited in place, so the renderer has to learn of it without a
        // new assignment. The box is now 400 to 401 and out of view.
        longMesh.vertices = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f) };
        Assert.DoesNotContain("sign", Drawn());

        // Destroying one renderer moves another into its registry slot; both lists stay right.
        Object.DestroyImmediate(post.gameObject);
        Assert.Equal(new[] { "body" }, Drawn());
        // Moving the car after the removal shows that the body's entry still follows its
        // transform.
        car.position = new Vector3(0f, 0f, -40f);
        Assert.Empty(Drawn());
    }

    [Fact]
    public void ReshapingASharedMeshReachesEveryRendererDrawingIt()
    {
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.right, Vector3.up }, triangles = new[] { 0, 1, 2 } };
        var a = Cube("a", new Vector3(0f, 0f, 300f));
        var b = Cube("b", new Vector3(2f, 0f, 300f));
        // Replaces the cube mesh Cube had assigned, so both renderers must move from the old
        // mesh's users to the new one's.
        foreach (var r in new[] { a, b }) r.GetComponent<MeshFilter>().sharedMesh = mesh;
        // The copy gets the mesh by field copy, not through the property.
        var copy = Object.Instantiate(b.gameObject).GetComponent<MeshRenderer>();
        copy.name = "copy";
        Assert.Empty(Drawn());

        // Stretched back towards the camera, all three reach into view.
        mesh.vertices = new[] { Vector3.zero, Vector3.right, new Vector3(0f, 0f, -250f) };
        Assert.Equal(new[] { "a", "b", "copy" }, Drawn());

        Object.DestroyImmediate(b.gameObject);
        // Three renderers used the mesh and one is gone, which leaves "a" and "copy".
        // DestroyImmediate is needed because the count is read without a step in between.
        Assert.Equal(2, mesh.m_users.Count);
        mesh.vertices = new[] { Vector3.zero, Vector3.right, Vector3.up };
        Assert.Empty(Drawn());
    }

    [Fact]
    public void CopiesSharingAMeshAndPictureAreOneBatchWhateverTheirColours()
    {
        var shared = new Material(Material.Default);
        for (int i = 0; i < 3; i++) Cube("shared" + i, new Vector3(i, 0f, 20f)).sharedMaterial = shared;
        var red = new Material(Material.Default) { color = Color.red };
        Cube("red", new Vector3(4f, 0f, 20f)).sharedMaterial = red;
        var picture = new Texture2D(2, 2);
        var textured = new Material(Material.Default) { mainTexture = picture };
        Cube("textured", new Vector3(6f, 0f, 20f)).sharedMaterial = textured;
        // Copies the textured material and so keeps its picture; only the offset differs, which is
        // enough to split the batch.
        var shifted = new Material(textured) { mainTextureOffset = new Vector2(0.5f, 0f) };
        Cube("shifted", new Vector3(8f, 0f, 20f)).sharedMaterial = shifted;
        var batches = new DrawBatches();
        m_queue.Build(m_camera);
        batches.Build(m_queue);

        // Plain cubes of any colour share one command; a picture, or the same picture moved, makes its own.
        Assert.Equal(3, batches.BatchCount);
        Assert.Equal(3, batches.OpaqueBatchCount);
        // The three shared cubes and the red one fill instances 0 to 3, which is why red is found
        // at colour index 3 below.
        Assert.Equal((0, 4), (batches[0].First, batches[0].Count));
        Assert.Null(batches[0].Texture);
        Assert.Equal(Color.red, batches.Colors[3]);
        Assert.Equal(Color.white, batches.Colors[0]);
        Assert.Equal(2f, batches.Matrices[2].m03); // the third copy's world position
        Assert.Same(picture, batches[1].Texture);
        Assert.Equal(0.5f, batches[2].Offset.x);
        // Four plain cubes plus one textured and one shifted make 6.
        Assert.Equal(6, batches.InstanceCount);
    }

    [Fact]
    public void SeeThroughCopiesMergeOnlyWithTheirNeighboursAndKeepTheirOrder()
    {
        var glass = new Material(Material.Default) { color = new Color(1f, 1f, 1f, 0.5f) };
        var tinted = new Material(Material.Default) { color = new Color(0f, 1f, 0f, 0.4f), mainTexture = new Texture2D(2, 2) };
        // The last glass cube could join the first two by material, but the tinted one lies
        // between them, so the expected counts are 2, 1 and 1.
        var order = new[] { glass, glass, tinted, glass };
        // All four share z = 20, so the expected order is their creation order.
        for (int i = 0; i < order.Length; i++) Cube("see" + i, new Vector3(i * 2f, 0f, 20f)).sharedMaterial = order[i];
        Cube("solid", new Vector3(0f, 3f, 20f));
        var batches = new DrawBatches();
        m_queue.Build(m_camera);
        batches.Build(m_queue);

        Assert.Equal(1, batches.OpaqueBatchCount);
        Assert.Equal(4, batches.BatchCount);
        // Batch 0 holds the solid cube, made last but placed first as opaque; the see-through
        // batches are 1 to 3.
        Assert.Equal(new[] { 2, 1, 1 }, Enumerable.Range(1, 3).Select(b => batches[b].Count));
        Assert.All(Enumerable.Range(1, 3), b => Assert.True(batches[b].Transparent));
        Assert.Equal(0.4f, batches.Colors[batches[2].First].a, 3);
        // m03 is the x of the world position, and 6 belongs to the fourth cube (3 * 2).
        Assert.Equal(6f, batches.Matrices[batches[3].First].m03);
    }

    [Fact]
    public void PassesOverAMovingSceneAllocateNothing()
    {
        var movers = new List<Transform>();
        for (int i = 0; i < 200; i++)
        {
            // Lays out 20 columns 3 apart and 10 rows 70 apart, from z = -100 to 530, so there are
            // cubes behind, inside and beyond the view.
            var r = Cube("c" + i, new Vector3(i % 20 * 3f - 30f, 0f, i / 20 * 70f - 100f));
            if (i % 10 == 0) movers.Add(r.transform);
            // Odd multiples of 3 get alpha 0.5, so both the opaque and the see-through lists are
            // exercised.
            if (i % 3 == 0) r.sharedMaterial = new Material(Material.Default) { color = new Color(i / 200f, 0f, 0f, i % 2 == 0 ? 1f : 0.5f) };
        }
        var batches = new DrawBatches();
        void Pass(int frame)
        {
            // Even frames add 40 and odd ones take it back, so any even number of passes ends
            // where it began.
            foreach (var t in movers) t.position += new Vector3(0f, 0f, frame % 2 == 0 ? 40f : -40f);
            m_queue.Build(m_camera);
            batches.Build(m_queue);
            batches.Clear();
        }
        // Warm-up passes visit both positions, letting reusable buffers grow before the count
        // starts.
        for (int f = 0; f < 4; f++) Pass(f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 20; f++) Pass(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void LinesAndManyRenderersKeepTheirOrder()
    {
        var names = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            var z = i % 2 == 0 ? 10f + i : -10f - i; // every other one behind the camera
            Cube("c" + i, new Vector3((i % 7) - 3f, 0f, z));
            if (i % 2 == 0) names.Add("c" + i);
            if (i == 40)
            {
                // Added right after cube 40, so the line must be drawn between "c40" and "c42"
                // even though it is another kind of renderer.
                var line = new GameObject("line").AddComponent<LineRenderer>();
                line.positionCount = 2;
                line.SetPosition(1, new Vector3(0f, 0f, 5f));
                names.Add("line");
            }
        }
        Assert.Equal(names, Drawn());
    }
}
