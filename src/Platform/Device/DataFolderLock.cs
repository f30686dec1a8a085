namespace NightCourier.Platform;

/// <summary>
/// One game per data folder. The running game holds an exclusive lock on a file in its data folder for as
/// long as it runs; the operating system lets it go when the process ends, however it ends, so a killed
/// game never leaves the folder locked. A second game on the same folder is refused the lock and must
/// leave the folder alone: two games writing the same saves would each overwrite the other's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "NightCourier.lock";

    private FileStream m_stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        m_stream = stream;
    }

    /// <summary>The data folder this lock holds.</summary>
    public string Folder { get; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, or null when another game holds it (or the lock file
    /// cannot be opened at all); <paramref name="reason"/> then says which, in words a player can pass on.
    /// </summary>
    public static DataFolderLock TryAcquire(string folder, out string reason)
    {
        reason = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows;
            // either way a second opener is refused while this stream is open.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(folder, stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            reason = $"another Night Courier is already running on the data folder '{folder}'";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"the data folder '{folder}' cannot be locked ({e.Message})";
            return null;
        }
    }

    public void Dispose()
    {
        m_stream?.Dispose();
        m_stream = null;
    }
}
