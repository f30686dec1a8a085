/*
 * Exercises primitive meshes, hand-made meshes, materials and the renderer registry by calling
 * them directly and reading back their state, with no drawing. The mesh tests check geometry:
 * size, winding against normals, and that the arrays a mesh hands out are detached from it. The
 * material tests turn on the difference between a shared material and the private copy a renderer
 * makes when its material is read. The registry test compares against a count taken at its start,
 * so renderers registered earlier do not disturb it, and it steps the engine before counting again
 * after destruction.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Rendering;

public sealed class MeshAndMaterialTests : EngineTestBase
{
    /// <summary>
    /// The three floats are the expected size of the bounds at scale one. The flat shapes have zero
    /// in the axis they are thin in: Y for the plane, Z for the quad.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_standard_sizes_and_every_triangle_faces_the_way_its_normals_do(PrimitiveType type, float sx, float sy, float sz)
    {
        var mesh = MeshPrimitives.Create(type);
        MathAssert.Near(new Vector3(sx, sy, sz), mesh.bounds.size, 1e-3f);
        MathAssert.Near(Vector3.zero, mesh.bounds.center, 1e-3f);

        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side a triangle faces by its winding. For
            // corners (0,0,0), (0,0,1), (1,0,1) the edges are (0,0,1) and (1,0,1), and their
            // product is (0,1,0), which is up.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no usable direction. Its product would be near
            // zero and could fail the strict comparison below, so it is passed over.
            if (face.sqrMagnitude < 1e-12f) continue;
            // The sum is left unnormalised because only the sign of the dot product counts. Adding
            // the three corners gives one direction even on curved shapes, where the corner
            // normals differ.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{type}: triangle {i / 3} is wound against its normals");
        }
    }

    [Fact]
    public void Recalculated_normals_and_bounds_follow_the_geometry()
    {
        var mesh = new Mesh();
        // A unit square in the XZ plane, wound clockwise seen from above.
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // The version is read after the vertices and triangles are set, so the rise checked below
        // can come only from recalculating the normals.
        int before = mesh.version;
        mesh.RecalculateNormals();
        Assert.True(mesh.version > before);
        foreach (var n in mesh.normals) MathAssert.Near(Vector3.up, n);
        // No separate call recalculates the bounds, so they must already follow the vertices. X
        // and Z run from 0 to 1, which puts the centre at 0.5 in both.
        MathAssert.Near(new Vector3(0.5f, 0, 0.5f), mesh.bounds.center);

        // The returned arrays are copies: editing one changes nothing until it is set back.
        var verts = mesh.vertices;
        verts[0] = new Vector3(9, 9, 9);
        MathAssert.Near(Vector3.zero, mesh.vertices[0]);
    }

    /// <summary>
    /// The three cases are a length that is not a multiple of three, an index past the last of the
    /// three vertices, and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 7 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Bad_triangle_lists_are_refused_and_the_mesh_keeps_its_old_ones(int[] bad)
    {
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right } };
        mesh.triangles = new[] { 0, 1, 2 };
        Assert.Throws<ArgumentException>(() => mesh.triangles = bad);
        // A refused list must leave the earlier one whole, so the check has to come before
        // anything is stored.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        var a = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var b = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var ra = a.GetComponent<MeshRenderer>();
        var rb = b.GetComponent<MeshRenderer>();
        // Two primitives of one kind start out sharing both material and mesh. This is the
        // starting point that makes the separation below meaningful.
        Assert.Same(ra.sharedMaterial, rb.sharedMaterial);
        Assert.Same(a.GetComponent<MeshFilter>().sharedMesh, b.GetComponent<MeshFilter>().sharedMesh);

        // Reading material, not setting the colour, is what splits this renderer from the shared
        // one. From then on its sharedMaterial returns the private copy, which is why that reads
        // red below.
        ra.material.color = Color.red;
        // A second read must return the same instance. If it made another copy, an edit through
        // one read would be lost to the next.
        Assert.Same(ra.material, ra.material);
        Assert.Equal(Color.red, ra.sharedMaterial.color);
        Assert.Equal(Color.white, rb.sharedMaterial.color);
        Assert.Equal(Color.white, Material.Default.color);

        // A copy of the object gets a material of its own on first read as well.
        var c = Object.Instantiate(a).GetComponent<MeshRenderer>();
        Assert.Equal(Color.red, c.sharedMaterial.color);
        c.material.color = Color.blue;
        Assert.Equal(Color.red, ra.sharedMaterial.color);
    }

    [Fact]
    public void Material_properties_are_named_and_missing_ones_read_as_empty()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material("Unlit/Color");
        m.SetFloat("_Glossiness", 0.25f);
        m.SetColor("_EmissionColor", Color.green);
        m.mainTexture = tex;

        Assert.Equal("Unlit/Color", m.shader.name);
        // _Color counts as present although it is not set here, and _MainTex is the name under
        // which mainTexture is stored.
        Assert.True(m.HasProperty("_Glossiness") && m.HasProperty("_EmissionColor") && m.HasProperty("_MainTex") && m.HasProperty("_Color"));
        Assert.False(m.HasProperty("_Nope"));
        Assert.Equal(0.25f, m.GetFloat("_Glossiness"));
        Assert.Equal(0f, m.GetFloat("_Nope"));
        Assert.Equal(default, m.GetColor("_Nope"));
        Assert.Null(m.GetTexture("_Nope"));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(2000, m.renderQueue);

        var copy = new Material(m);
        // Changing the copy and then reading the source shows that the two do not share their
        // property storage.
        copy.SetFloat("_Glossiness", 1f);
        Assert.Equal(0.25f, m.GetFloat("_Glossiness"));
    }

    [Fact]
    public void Vector_properties_are_kept_copied_on_their_own_and_read_as_zero_when_missing()
    {
        var m = new Material("UI/ColorPicker");
        m.SetVector("_HSV", new Vector4(0.25f, 0.5f, 0.75f, 0f));
        Assert.True(m.HasProperty("_HSV"));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 0f), m.GetVector("_HSV"));
        Assert.Equal(default, m.GetVector("_Nope"));
        // The Vectors collection exposes the same value by property name as GetVector does.
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 0f), m.Vectors["_HSV"]);

        var copy = new Material(m);
        copy.SetVector("_HSV", Vector4.zero);
        Assert.Equal(0.25f, m.GetVector("_HSV").x);
        Assert.Equal("UI/ColorPicker", copy.shaderName);
    }

    [Fact]
    public void Renderers_are_tracked_while_they_exist_and_report_world_bounds()
    {
        int before = RenderRegistry.Renderers.Count;
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 4, 6);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        var r = go.GetComponent<MeshRenderer>();
        Assert.Equal(before + 1, RenderRegistry.Renderers.Count);
        MathAssert.Near(new Vector3(10, 0, 0), r.bounds.center, 1e-3f);
        // The quarter turn about Y swaps the X and Z extents, so the scaled cube of 2 by 4 by 6
        // measures 6 by 4 by 2 in world axes.
        MathAssert.Near(new Vector3(6, 4, 2), r.bounds.size, 1e-3f);

        var template = GameObject.CreateTemplate("t");
        template.AddComponent<MeshRenderer>();
        var copy = Object.Instantiate(template);
        // The three are the cube, the renderer on the template and the one on its copy: a
        // template's renderer is registered too.
        Assert.Equal(before + 3, RenderRegistry.Renderers.Count);

        Object.Destroy(go);
        Object.Destroy(copy);
        // The registry is checked only after a full frame, which gives the destruction time to
        // take effect. The template is not destroyed, so one more than the starting count remains.
        Engine.Step();
        Assert.Equal(before + 1, RenderRegistry.Renderers.Count);
        Assert.DoesNotContain(r, RenderRegistry.Renderers);
    }
}
