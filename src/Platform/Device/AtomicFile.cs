namespace NightCourier.Platform;

/// <summary>Crash-safe file writes: temp file in the same folder, flushed to disk, then renamed over the target.</summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes into the open temp stream. Tests swap it to simulate a failing disk.</summary>
    public static Action<FileStream, byte[]> Writer = (stream, bytes) => stream.Write(bytes, 0, bytes.Length);

    /// <summary>Renames a file or folder (from, to) for <see cref="MoveAside"/>. Tests swap it to simulate a refused rename.</summary>
    public static Action<string, string> Mover = DefaultMover;

    /// <summary>The real rename of <see cref="Mover"/>: a folder as a folder, a file without overwriting.</summary>
    public static void DefaultMover(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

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

    /// <summary>
    /// Moves a bad file (or a folder standing where a file belongs) out of the way as
    /// "&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;", never overwriting an earlier one.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        string target = AsideName(path, now);
        Mover(path, target);
        return target;
    }

    /// <summary>Copies a file the game could not fully use to "&lt;name&gt;.corrupt-&lt;time&gt;", leaving it in place.</summary>
    public static string CopyAside(string path, DateTime now)
    {
        string target = AsideName(path, now);
        File.Copy(path, target, overwrite: false);
        return target;
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when the process died
    /// mid-write (".&lt;name&gt;.&lt;32 hex digits&gt;.tmp" in the same folder). Nothing else is touched.
    /// Call it at start, before anything of this process writes the file. Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!Directory.Exists(dir)) return 0;
        string prefix = "." + Path.GetFileName(path) + ".";
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                if (!IsOurTemporaryName(Path.GetFileName(file), prefix)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (IOException) { /* still open elsewhere: the next start tries again */ }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>
    /// Deletes every temporary file that a write of this class left in <paramref name="folder"/> when the process
    /// died mid-write (".&lt;any name&gt;.&lt;32 hex digits&gt;.tmp"), whichever file it was meant to replace.
    /// Only the folder itself is searched. Call it at start, from the one process that owns the data folder.
    /// </summary>
    public static int RemoveStaleTemporaryFilesIn(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                string name = Path.GetFileName(file);
                // ".", a name of at least one character, ".", 32 hex digits, ".tmp"
                if (name.Length < 1 + 1 + 1 + 32 + 4) continue;
                string prefix = name.Substring(0, name.Length - 32 - 4);
                if (prefix.Length < 3 || prefix[0] != '.' || prefix[^1] != '.' || !IsOurTemporaryName(name, prefix)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }

    private static bool IsOurTemporaryName(string name, string prefix)
    {
        if (name.Length != prefix.Length + 32 + 4 || !name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        for (int i = prefix.Length; i < prefix.Length + 32; i++)
        {
            char c = name[i];
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        }
        return true;
    }

    private static string AsideName(string path, DateTime now)
    {
        string baseName = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = baseName;
        for (int i = 1; File.Exists(target) || Directory.Exists(target); i++) target = baseName + "-" + i;
        return target;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch { /* best effort */ }
    }
}
