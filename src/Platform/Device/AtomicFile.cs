namespace NightCourier.Platform;

/// <summary>Crash-safe file writes: temp file in the same folder, flushed to disk, then renamed over the target.</summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes into the open temp stream. Tests swap it to simulate a failing disk.</summary>
    public static Action<FileStream, byte[]> Writer = (stream, bytes) => stream.Write(bytes, 0, bytes.Length);

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Writer(fs, bytes);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a bad file out of the way as "&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;", never overwriting an earlier one.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        string baseName = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = baseName;
        for (int i = 1; File.Exists(target) || Directory.Exists(target); i++) target = baseName + "-" + i;
        File.Move(path, target, overwrite: false);
        return target;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch { /* best effort */ }
    }
}
