/*
 * Checks pictures loaded from the Resources folder as textures and sprites, and the refusal of
 * paths that lead out of it. The constructor writes a good picture, a junk one and one outside the
 * folder into a temporary content root, which Dispose removes after restoring the old root.
 */
namespace NightCourier.Platform.Tests.Assets;

public class ImageResourceTests : AssetTestBase
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "nc-images-" + Guid.NewGuid().ToString("N"));
    private readonly string m_previousRoot = Resources.ContentRoot;

    public ImageResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Resources", "UI", "Icons"));
        Resources.ContentRoot = m_root;
        // Width and height differ and two opposite corners are coloured, so a swapped or flipped
        // image would show.
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, Color.blue);
        File.WriteAllBytes(Path.Combine(m_root, "Resources", "UI", "Icons", "Dot.png"), t.EncodeToPNG());
        // Three bytes that are no PNG: the file exists but cannot be decoded.
        File.WriteAllBytes(Path.Combine(m_root, "Resources", "UI", "Icons", "Junk.png"), new byte[] { 1, 2, 3 });
        // A good picture beside the Resources folder, so "../Outside" names a file that exists and
        // null must come from the refusal.
        File.WriteAllBytes(Path.Combine(m_root, "Outside.png"), t.EncodeToPNG());
    }

    public override void Dispose()
    {
        Resources.ContentRoot = m_previousRoot;
        Resources.Clear();
        base.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_png_loads_as_a_texture_and_as_a_whole_image_sprite()
    {
        var texture = Resources.Load<Texture2D>("UI/Icons/Dot");
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(Color.red, texture.GetPixel(0, 0));
        Assert.Equal(Color.blue, texture.GetPixel(2, 1));
        var sprite = Resources.Load<Sprite>("UI/Icons/Dot");
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);
        // A repeated load returns the same sprite object, not a new one.
        Assert.Same(sprite, Resources.Load<Sprite>("UI/Icons/Dot"));
    }

    [Theory]
    [InlineData("../Outside")]
    [InlineData("UI/../../Outside")]
    [InlineData("/tmp/Outside")]
    [InlineData("C:/Outside")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        Assert.Null(Resources.Load<Texture2D>(path));
        Assert.Null(ImageResources.FileOf(path));
        Assert.True(Logged(LogType.Error, "is refused"));
    }

    [Fact]
    public void A_missing_or_unreadable_picture_gives_none()
    {
        // A missing file and an undecodable one both give null; the error checked below is the one
        // for reading Junk.
        Assert.Null(Resources.Load<Sprite>("UI/Icons/None"));
        Assert.Null(Resources.Load<Sprite>("UI/Icons/Junk"));
        Assert.True(Logged(LogType.Error, "could not be read"));
    }
}
