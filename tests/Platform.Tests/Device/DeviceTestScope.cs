/*
 * Gives a device test its own data folder, clean static state and a captured log, then restores
 * the replaceable hooks and deletes the folder on disposal. As that state is static, two scopes
 * must not be open at once.
 */
namespace NightCourier.Platform.Tests.Device;

/// <summary>A fresh temp data folder, captured device log lines, and device state put back afterwards.</summary>
public sealed class DeviceTestScope : IDisposable
{
    public string DataDir { get; }
    public List<(string Message, bool IsError)> Log { get; } = new();

    public DeviceTestScope()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "nc-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.ResetForTests();
        Application.SetDataPath(DataDir);
        PlayerPrefs.Reset(DataDir);
        Input.ResetForTests();
        // Locked because log lines may arrive from other threads.
        DeviceLog.Sink = (m, e) => { lock (Log) Log.Add((m, e)); };
    }

    public IEnumerable<string> Errors => Log.Where(l => l.IsError).Select(l => l.Message);

    public void Dispose()
    {
        DeviceLog.Sink = null;
        AtomicFile.Writer = (s, b) => s.Write(b, 0, b.Length);
        AtomicFile.Mover = AtomicFile.DefaultMover;
        PlayerPrefs.Now = () => DateTime.Now;
        PlayerPrefs.Reset(null);
        Input.ResetForTests();
        Application.ResetForTests();
        // A folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(DataDir, recursive: true); } catch { }
    }
}
