namespace ShapeKit.TextureTools;

/// <summary>Path trimming for asset names.</summary>
public static class StringFactory
{
    /// <summary>
    /// Walks the path collecting the characters of <paramref name="directory"/> in order (a subsequence);
    /// once all are met, <paramref name="trimmedPath"/> is the rest of the path and the result says whether
    /// that rest is non-empty. Without a full match the rest is empty and the result false.
    /// </summary>
    public static bool RemoveDirectoriesBefore(string path, string directory, out string trimmedPath)
    {
        trimmedPath = string.Empty;
        if (string.IsNullOrEmpty(directory) || string.IsNullOrEmpty(path)) return false;
        int at = 0;
        for (int i = 0; i < path.Length; i++)
        {
            if (path[i] != directory[at]) continue;
            at++;
            if (at == directory.Length)
            {
                trimmedPath = path[(i + 1)..];
                return trimmedPath.Length > 0;
            }
        }
        return false;
    }

    public static string RemoveDirectoriesBefore(string path, string directory)
        => RemoveDirectoriesBefore(path, directory, out var trimmed) ? trimmed : string.Empty;

    /// <summary>The path up to its first dot after the first character; unchanged without one.</summary>
    public static string RemoveFileNameExtension(string path)
    {
        if (path == null || path.Length < 2) return path;
        int dot = path.IndexOf('.', 1);
        return dot < 0 ? path : path[..dot];
    }
}

/// <summary>Plain generated textures.</summary>
public static class TextureGenerator
{
    public static Texture2D GenerateTexture2D(Color color, int width = 4, int height = 4)
    {
        var tex = new Texture2D(Math.Max(1, width), Math.Max(1, height));
        var pixels = new Color[tex.width * tex.height];
        Array.Fill(pixels, color);
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }
}
