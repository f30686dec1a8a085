/*
 * Checks scene-optimising and mesh-building helpers, along with bounded values, path strings and a
 * drag gizmo. Each test builds its own small scene or data, runs the helper and compares exact
 * names, orders, counts and coordinates. Renderers are made through Child, and tests whose
 * component acts on activation fill an inactive root before switching it on. Log messages are
 * counted by their text, so their wording is part of what is checked.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using RuntimeGizmo;
using ShapeKit.Generic;
using ShapeKit.TextureTools;

namespace NightCourier.Game.Tests.World.Dressing;

public class OptimisationAndShapeKitTests : FrameworkTestBase
{
    /// <summary>
    /// Without a mesh the shared cube is used, so such objects have equal vertex counts. The
    /// position is set in world space after parenting, so a nested child lands at the given point
    /// whatever its parent's offset.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Material mat, Vector3 at, bool isStatic = true, Mesh mesh = null)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer)) { isStatic = isStatic };
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.GetComponent<MeshFilter>().sharedMesh = mesh ?? MeshPrimitives.GetShared(PrimitiveType.Cube);
        go.GetComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    [Fact]
    public void A_combiner_makes_one_object_per_material_in_the_order_first_met_and_drops_the_originals()
    {
        var root = new GameObject("Root");
        // The root stays inactive while it is filled, because switching it on is what sets off the
        // combining; nothing else is called before the results are read.
        root.SetActive(false);
        Material a = new() { name = "A" }, b = new() { name = "B" }, c = new() { name = "C" };
        Child(root.transform, "1", b, new Vector3(1f, 0f, 0f));
        Child(root.transform, "2", a, new Vector3(2f, 0f, 0f));
        Child(root.transform, "3", b, new Vector3(3f, 0f, 0f));
        Child(root.transform, "4", c, new Vector3(4f, 0f, 0f));
        root.AddComponent<MeshCombiner>();
        root.SetActive(true);
        var names = root.transform.Cast<Transform>().Select(t => t.name).ToArray();
        // Materials are met in the order b, a, b, c, so b gets Combined0. Finding three names in
        // all also shows that the four originals have already left the root, without a frame being
        // stepped.
        Assert.Equal(new[] { "Combined0", "Combined1", "Combined2" }, names);
        var mats = root.transform.Cast<Transform>().Select(t => t.GetComponent<MeshRenderer>().sharedMaterial).ToArray();
        Assert.Equal(new[] { b, a, c }, mats);
        int cube = MeshPrimitives.GetShared(PrimitiveType.Cube).vertexCount;
        // Combined0 holds the b cubes at x = 1 and x = 3. The farther one ends at 3 + 0.5 = 3.5,
        // so positions are baked into the merged vertices.
        Assert.Equal(2 * cube, root.transform.GetChild(0).GetComponent<MeshFilter>().sharedMesh.vertexCount);
        Assert.Equal(3.5f, root.transform.GetChild(0).GetComponent<MeshFilter>().sharedMesh.bounds.max.x, 3);
    }

    [Fact]
    public void Two_submeshes_with_three_materials_warn_and_give_two_shares()
    {
        var cube = MeshPrimitives.Cube();
        var mesh = new Mesh { vertices = cube.vertices };
        // Submesh 0 takes two triangles (6 indices) and submesh 1 the rest. The uneven split lets
        // the index counts below tell which submesh went to which material.
        mesh.SetTriangles(cube.triangles.Take(6).ToArray(), 0);
        mesh.SetTriangles(cube.triangles.Skip(6).ToArray(), 1);
        Material a = new() { name = "A" }, b = new() { name = "B" }, c = new() { name = "C" };
        var data = new SmartMeshData(mesh, new[] { a, b, c });
        Assert.Equal(1, Count(LogType.Warning, "SmartMeshData has incorrect number of materials. Resizing to match submesh count"));
        Assert.Equal(new[] { a, b }, data.materials);
        var meshes = SmartCombineUtilities.CombineMeshesSmart(new[] { data }, out var mats);
        Assert.Equal(new[] { a, b }, mats);
        Assert.Equal(6, meshes[0].triangles.Length);
        Assert.Equal(cube.triangles.Length - 6, meshes[1].triangles.Length);
        // Fewer materials than submeshes: the extra submesh has none and is left out.
        var lone = new SmartMeshData(mesh, new[] { c });
        Assert.Single(SmartCombineUtilities.CombineMeshesSmart(new[] { lone }, out _));
    }

    [Fact]
    public void The_batcher_groups_static_renderers_by_material_and_leaves_the_rest_alone()
    {
        var root = new GameObject("Dressing");
        Material a = new() { name = "A" }, b = new() { name = "B" };
        Child(root.transform, "s1", a, Vector3.zero);
        var nested = Child(root.transform, "s2", b, Vector3.one);
        Child(nested.transform, "s3", a, Vector3.right);
        var moving = Child(root.transform, "moving", a, Vector3.up, isStatic: false);
        var empty = new GameObject("empty") { isStatic = true };
        empty.transform.SetParent(root.transform, false);
        // Descendants come depth first, so s3 follows its parent s2 and precedes moving. The root
        // is in neither list, which is why the log below reports 5 objects.
        Assert.Equal(new[] { "s1", "s2", "s3", "moving", "empty" }, StaticBatcher.GetDescendants(root).Select(g => g.name));
        Assert.Equal(new[] { "s1", "s2", "moving", "empty" }, StaticBatcher.GetChildren(root).Select(g => g.name));
        var batcher = root.AddComponent<StaticBatcher>();
        batcher.showLogs = true;
        batcher.Batch();
        Assert.Equal(2, batcher.SubObjects.Count);
        // Group a holds s1 and s3. moving has the same material but is not static, and empty is
        // static but has no renderer, so 3 of the 5 objects are batched.
        Assert.Equal(2, batcher.SubObjects[a].Count);
        Assert.Equal(1, Count(LogType.Log, "[BATCH] Found 5 Objects"));
        Assert.Equal(1, Count(LogType.Log, "[BATCH] Staticly Batched Groups:2 Objects:3"));
        Assert.False(moving.GetComponent<MeshRenderer>().isPartOfStaticBatch);
        Assert.True(nested.GetComponent<MeshRenderer>().isPartOfStaticBatch);
    }

    [Fact]
    public void Meshes_with_one_texture_name_share_one_atlas_cell_and_a_missing_array_is_reported()
    {
        var root = new GameObject("Merge");
        root.SetActive(false);
        var tex1 = new Texture2D(4, 4) { name = "Bricks" };
        var tex2 = new Texture2D(4, 4) { name = "Bricks" };
        var tex3 = new Texture2D(4, 4) { name = "Glass" };
        var quad = MeshPrimitives.GetShared(PrimitiveType.Quad);
        Child(root.transform, "q1", new Material { mainTexture = tex1 }, Vector3.zero, mesh: quad);
        Child(root.transform, "q2", new Material { mainTexture = tex2 }, Vector3.right, mesh: quad);
        Child(root.transform, "q3", new Material { mainTexture = tex3 }, Vector3.up, mesh: quad);
        root.AddComponent<DrawCallOptimizer>();
        root.SetActive(true);
        Engine.Step();
        // Two distinct texture names give a grid of 2 cells a side, so one cell spans 0.5 in uv.
        Assert.Equal(2, DrawCallOptimizer.TextureInfo.AtlasGridSize);
        var merged = root.transform.Find("Combined GameObject").GetComponent<MeshFilter>().sharedMesh;
        Assert.Equal("CombinedMesh", merged.name);
        var uv = merged.uv;
        int n = quad.vertexCount;
        // Nothing fills the records, so every coordinate collapses onto its cell's corner: Bricks (id 0) at (0, 0), Glass (id 1) at (0.5, 0).
        Assert.All(uv.Take(2 * n), u => Assert.Equal(Vector2.zero, u));
        Assert.All(uv.Skip(2 * n), u => Assert.Equal(new Vector2(0.5f, 0f), u));
        Assert.Equal(1, root.transform.childCount);

        DrawCallOptimizer.Copy<int>(null, new int[2], 0, 2);
        Assert.Equal(1, Count(LogType.Error, "Null reference sent ot Copy<T> function."));
    }

    [Theory]
    // value, lower, upper, first read
    [InlineData(5.0, 0.0, 10.0, 5.0)]
    [InlineData(-3.0, 0.0, 10.0, 0.0)]
    [InlineData(12.0, 0.0, 10.0, 10.0)]
    public void Bounded_values_clamp_on_reading_and_keep_the_clamped_value(double value, double lo, double hi, double read)
    {
        var b = new BoundedValue(value, lo, hi);
        Assert.Equal(read, b.Value);
        Assert.Equal(read, b.value);
        // The stored value is checked here without reading Value first, so the assignment itself
        // must clamp: 10 + 100 is stored as 10.
        b.Value = hi + 100;
        Assert.Equal(hi, b.value);
    }

    /// <summary>
    /// The directory's letters must occur in order but not side by side, so R-o-a-d-s matches Roads
    /// and the rest starts after the s. Something must also follow the match: Assets/Roads ends
    /// with the name and so returns false.
    /// </summary>
    [Theory]
    // path, directory, expected result, expected rest
    [InlineData("Assets/Roads/Materials/asphalt.mat", "Roads", true, "/Materials/asphalt.mat")]
    [InlineData("Assets/Roads", "Roads", false, "")]
    [InlineData("Assets/Other/file", "Roads", false, "")]
    [InlineData("R-o-a-d-s/x", "Roads", true, "/x")]
    [InlineData("anything", "", false, "")]
    public void Removing_directories_matches_the_name_as_a_subsequence(string path, string dir, bool ok, string rest)
    {
        Assert.Equal(ok, StringFactory.RemoveDirectoriesBefore(path, dir, out var trimmed));
        Assert.Equal(rest, trimmed);
        Assert.Equal(ok ? rest : "", StringFactory.RemoveDirectoriesBefore(path, dir));
    }

    /// <summary>
    /// The search for a dot skips index 0, so .hidden keeps its whole name, while road.tar.gz loses
    /// both endings because the first dot counts and not the last.
    /// </summary>
    [Theory]
    [InlineData("road.png", "road")]
    [InlineData("road.tar.gz", "road")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("noext", "noext")]
    [InlineData("a", "a")]
    public void Removing_an_extension_cuts_at_the_first_dot_after_the_first_character(string path, string expected)
        => Assert.Equal(expected, StringFactory.RemoveFileNameExtension(path));

    [Fact]
    public void Plane_and_strip_meshes_lay_out_vertices_uvs_and_triangles()
    {
        var plane = ShapeKit.MeshTools.Geometry.GeneratePlaneMesh(2, 1, 4f, 2f);
        var v = plane.vertices;
        Assert.Equal(6, v.Length);
        // v(i, j) at index i x (zSegments + 1) + j.
        Assert.Equal(new Vector3(-2f, 0f, -1f), v[0]);
        // Index 3 is i = 1, j = 1, so x = -2 + 2 = 0 and z = -1 + 2 = 1. Its uv is (1/2, 0): u
        // grows with x, while v is 0 at the far z edge.
        Assert.Equal(new Vector3(0f, 0f, 1f), v[3]);
        Assert.Equal(new Vector2(0.5f, 0f), plane.uv[3]);
        Assert.Equal(new[] { 1, 2, 0, 1, 3, 2 }, plane.triangles.Take(6));

        var pairs = new[] { new Pair<Vector3>(new(1, 0, 0), new(-1, 0, 0)), new Pair<Vector3>(new(1, 0, 5), new(-1, 0, 5)), new Pair<Vector3>(new(1, 0, 9), new(-1, 0, 9)) };
        var at = new GameObject("Strip").transform;
        at.position = new Vector3(0f, 0f, 1f);
        var strip = ShapeKit.MeshTools.Geometry.GenerateStrip(pairs, at, false, false, "Strip");
        Assert.Equal("Strip", strip.name);
        // Pair k fills vertices 2k and 2k + 1, so vertex 3 is the second point of pair 1. It is
        // stored relative to the transform: z = 5 - 1 = 4.
        Assert.Equal(new Vector3(-1f, 0f, 4f), strip.vertices[3]);
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 }, strip.triangles);
        Assert.Equal(new Vector2(1f, 1f), strip.uv[3]);
        var flipped = ShapeKit.MeshTools.Geometry.GenerateStrip(pairs, at, true, null, "Flipped");
        // These are the last six indices of the first strip read backwards, which turns the
        // triangles over. Vertex 3 keeps z = 5, so with these arguments the points are not moved
        // into the transform's space.
        Assert.Equal(new[] { 5, 4, 3, 3, 4, 2 }, flipped.triangles.Take(6));
        Assert.Equal(new Vector3(-1f, 0f, 5f), flipped.vertices[3]);
    }

    [Fact]
    public void Pressing_a_second_handle_leaves_only_it_active_and_dragging_moves_the_selection()
    {
        // The template has to be registered before Resources.Load can find it under TemplatePath.
        Gizmo.RegisterTemplate();
        var gizmoGo = Object.Instantiate(Resources.Load<GameObject>(Gizmo.TemplatePath));
        var gizmo = gizmoGo.GetComponent<Gizmo>();
        var target = new GameObject("Junction").AddComponent<GizmoSelectable>();
        Engine.Step();
        target.Press();
        Assert.True(gizmo.visible);
        Assert.Same(target.transform, gizmo.selectedObject);
        Assert.Equal(2, target.gameObject.layer);

        gizmo.axisX.Press(Vector3.zero);
        // Pressing Z switches X off without X being released, so of the two just Z goes on to
        // drive the selection.
        gizmo.axisZ.Press(Vector3.zero);
        Assert.False(gizmo.axisX.activeHandle);
        Assert.True(gizmo.axisZ.activeHandle);
        gizmo.axisZ.Drag(new Vector3(7f, 3f, 2f));
        // Of the drag (7, 3, 2) the Z handle applies the 7, on world x, and drops the rest. The
        // next drag goes to the inactive X handle and must leave the position as it is.
        Assert.Equal(new Vector3(7f, 0f, 0f), target.transform.position);
        gizmo.axisX.Drag(new Vector3(1f, 1f, 1f));
        Assert.Equal(new Vector3(7f, 0f, 0f), target.transform.position);

        gizmo.ClearSelection();
        Assert.Equal(0, target.gameObject.layer);
        Assert.Null(gizmo.selectedObject);
        gizmo.Hide();
        Assert.True(gizmoGo.activeSelf);
        Assert.False(gizmo.axisX.gameObject.activeSelf);
    }
}
