/*
 * Covers materials, textures and sprites read from files, and the generated text mesh and spline
 * components. The constructor writes a small content folder under the temporary path, points
 * Resources.ContentRoot at it and installs the content loaders; the tests then load by paths
 * relative to the Resources folder, without extensions. Dispose puts the old root back and deletes
 * the folder.
 */
namespace NightCourier.Platform.Tests.Assets;

public sealed class ContentAssetTests : AssetTestBase
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "nc-content-" + Guid.NewGuid().ToString("N"));
    private readonly string m_oldRoot = Resources.ContentRoot;

    public ContentAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Resources", "Materials"));
        Directory.CreateDirectory(Path.Combine(m_root, "Resources", "Textures"));
        Resources.ContentRoot = m_root;
        ContentAssets.Install();
        var tex = new Texture2D(2, 1);
        // Two different pixels, red on the left and blue on the right, so reading pixel (1, 0)
        // also shows that the order survived the PNG.
        tex.SetPixels32(new[] { new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255) });
        File.WriteAllBytes(Path.Combine(m_root, "Resources", "Textures", "stripe.png"), tex.EncodeToPNG());
        // "_HSV" lists three numbers on purpose: the missing fourth component must load as 0.
        File.WriteAllText(Path.Combine(m_root, "Resources", "Materials", "road.json"),
            "{ \"color\": [0.5, 0.25, 1, 1], \"texture\": \"Textures/stripe\", \"renderQueue\": 3000, \"floats\": { \"_Smoothness\": 0.75 }, \"vectors\": { \"_HSV\": [0.1, 0.2, 0.3] } }");
        File.WriteAllText(Path.Combine(m_root, "Resources", "Materials", "broken.json"), "{ \"color\": [0.5, ");
        // A valid material just above the Resources folder. The escaping paths therefore point at
        // a real file, and a null result comes from the refusal, not from a missing file.
        File.WriteAllText(Path.Combine(m_root, "outside.json"), "{ \"color\": [1, 0, 0, 1] }");
    }

    public override void Dispose()
    {
        Resources.ContentRoot = m_oldRoot;
        base.Dispose();
        // A file still in use may block the delete; a leftover temporary folder should not fail
        // the test.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_json_material_loads_with_its_colour_texture_and_properties()
    {
        var mat = Resources.Load<Material>("Materials/road");
        Assert.NotNull(mat);
        Assert.Equal("road", mat.name);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), mat.color);
        Assert.Equal(3000, mat.renderQueue);
        Assert.Equal(0.75f, mat.GetFloat("_Smoothness"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0f), mat.GetVector("_HSV"));
        var tex = Assert.IsType<Texture2D>(mat.mainTexture);
        Assert.Equal((2, 1), (tex.width, tex.height));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)tex.GetPixel(1, 0));
        var sprite = Resources.Load<Sprite>("Textures/stripe");
        // The sprite is 2 pixels wide at 100 pixels per unit, so 0.02 units.
        Assert.Equal(2f / 100f, sprite.rect.width / sprite.pixelsPerUnit);
    }

    [Theory]
    [InlineData("Materials/broken", "could not be read")]
    [InlineData("../outside", "leaves the resources folder")]
    [InlineData("Materials/../../outside", "leaves the resources folder")]
    public void A_broken_or_escaping_material_loads_as_none_with_a_logged_error(string path, string message)
    {
        Assert.Null(Resources.Load<Material>(path));
        Assert.True(Logged(LogType.Error, message));
    }

    [Fact]
    public void Text_meshes_build_one_quad_per_lit_cell_and_skip_unknown_characters()
    {
        var go = new GameObject("label");
        var text = go.AddComponent<TextMesh>();
        text.text = "1";
        int one = go.GetComponent<MeshFilter>().sharedMesh.vertexCount;
        // Four corners per quad and ten lit cells give 40 vertices.
        Assert.Equal(4 * 10, one); // the glyph "1" lights 10 cells
        // The "~" has no glyph and adds no quads, so only the two "1" glyphs count, 80 vertices.
        text.text = "1~1";
        Assert.Equal(2 * one, go.GetComponent<MeshFilter>().sharedMesh.vertexCount);
        Assert.NotNull(go.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_spline_chain_is_evaluated_over_all_its_curves()
    {
        var go = new GameObject("spline");
        go.transform.position = new Vector3(10f, 0f, 0f);
        var sp = go.AddComponent<BezierSpline>();
        // Seven points make two cubic curves that share the fourth point: (7 - 1) / 3 = 2.
        sp.SetControlPoints(new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 3),
            new Vector3(0, 0, 4), new Vector3(0, 0, 5), new Vector3(0, 0, 6),
        });
        Assert.Equal(2, sp.CurveCount);
        // The parameter spans the whole chain, so 0.5 is the joint at z = 3, and 1.5 is held to
        // the end at z = 6. The x of 10 comes from the object's position.
        Assert.Equal(new Vector3(10f, 0f, 3f), sp.GetPoint(0.5f));
        Assert.Equal(new Vector3(10f, 0f, 6f), sp.GetPoint(1.5f));
        Assert.Equal(Vector3.right, sp.GetSideDirection(0.25f));
        Assert.Equal(6f, sp.GetLength(12), 3);
        // A chain needs 3n + 1 points, such as 4 or 7, so 5 is refused.
        Assert.Throws<ArgumentException>(() => sp.SetControlPoints(new Vector3[5]));
    }
}
