namespace NightCourier.Platform;

/// <summary>
/// Pictures under content/Resources: "UI/Currency/Money" loads Resources/UI/Currency/Money.png as a
/// <see cref="Texture2D"/> or as a whole-image <see cref="Sprite"/>. A path that is rooted or climbs out of
/// the resources folder ("..") is refused with a logged error.
/// </summary>
public static class ImageResources
{
    /// <summary>The PNG file of a resource path, or null (with a logged error) when the path is not allowed.</summary>
    public static string FileOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var clean = path.Replace('\\', '/');
        if (Path.IsPathRooted(clean) || clean.StartsWith('/') || clean.Contains(':') || clean.Split('/').Any(p => p == ".."))
        {
            Debug.LogError($"Resources: the picture path '{path}' is refused: it must stay inside the resources folder");
            return null;
        }
        var root = Path.GetFullPath(Resources.ResourcesFolder);
        var file = Path.GetFullPath(Path.Combine(root, clean.Trim('/') + ".png"));
        if (!file.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Debug.LogError($"Resources: the picture path '{path}' is refused: it must stay inside the resources folder");
            return null;
        }
        return file;
    }

    /// <summary>Reads the PNG of a resource path; null when there is none or it cannot be read (logged).</summary>
    public static Texture2D LoadTexture(string path)
    {
        var file = FileOf(path);
        if (file == null || !File.Exists(file)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources: the picture '{path}' could not be read: {e.Message}");
            return null;
        }
        var texture = new Texture2D(1, 1) { name = Path.GetFileName(path) };
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>The whole picture of a resource path as a sprite (pivot in the middle), or null.</summary>
    public static Sprite LoadSprite(string path)
    {
        var texture = LoadTexture(path);
        if (texture == null) return null;
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }

    internal static void Install()
    {
        Resources.RegisterLoader(typeof(Texture2D), LoadTexture);
        Resources.RegisterLoader(typeof(Sprite), LoadSprite);
    }
}
