/*
 * Checks that MaterialOffset scrolls a renderer's texture by Speed units per second of scaled
 * time, starting from the shared material's offset, and wraps the result. Quad builds a renderer
 * with a known shared material, a test adds the component and sets Speed, and frames on the manual
 * clock then move the offset. Results are read through the renderer's own material, since the
 * shared one must stay unchanged.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework;

public class MaterialOffsetTests : FrameworkTestBase
{
    private static (MeshRenderer Renderer, Material Shared) Quad(Vector2 startOffset)
    {
        var shared = new Material { mainTextureOffset = startOffset };
        var go = new GameObject("quad");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return (r, shared);
    }

    [Fact]
    public void Scrolls_the_renderers_own_material_from_the_shared_offset()
    {
        var (r, shared) = Quad(new Vector2(0.5f, 0.25f));
        // A second user of the shared material shows that scrolling one renderer leaves the others
        // alone.
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        other.sharedMaterial = shared;
        var scroll = r.gameObject.AddComponent<MaterialOffset>();
        Assert.Same(r, scroll.Rend);
        Assert.Equal(new Vector2(0.5f, 0.25f), scroll.currentOffset);
        scroll.Speed = new Vector2(2f, -1f);

        RunSeconds(1.0);
        // After one second, 0.5 + 2 = 2.5 and 0.25 - 1 = -0.75.
        MathAssert(new Vector2(2.5f, -0.75f), r.material.mainTextureOffset);
        Assert.NotSame(shared, r.sharedMaterial);
        Assert.Equal(new Vector2(0.5f, 0.25f), shared.mainTextureOffset);
        Assert.Equal(new Vector2(0.5f, 0.25f), other.sharedMaterial.mainTextureOffset);

        // Scaled time: a paused game does not scroll.
        Time.timeScale = 0f;
        RunSeconds(1.0);
        MathAssert(new Vector2(2.5f, -0.75f), r.material.mainTextureOffset);
    }

    [Fact]
    public void The_offset_wraps_within_a_hundred_keeping_its_sign()
    {
        var (r, _) = Quad(Vector2.zero);
        var scroll = r.gameObject.AddComponent<MaterialOffset>();
        // Each frame moves 0.5 units, so eight seconds cover 240 units and pass 100 twice on both
        // axes.
        scroll.Speed = new Vector2(30f, -30f);
        float lastX = 0f;
        bool wrapped = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            Engine.Step();
            var o = r.material.mainTextureOffset;
            Assert.InRange(o.x, 0f, 100f - 1e-4f);
            Assert.InRange(o.y, -100f + 1e-4f, 0f);
            // With a positive speed x can only fall when it wraps; without this check the range
            // assertions alone would not prove that a wrap took place.
            if (o.x < lastX) wrapped = true;
            lastX = o.x;
        }
        Assert.True(wrapped);
    }

    private static void MathAssert(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
    }
}
