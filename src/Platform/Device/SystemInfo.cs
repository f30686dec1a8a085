/*
 * Reports facts about the machine from the operating system, the runtime and, for graphics, from
 * values the renderer assigns. The device id is the one fact kept on disk: its getter returns the
 * cached id or loads it from the data folder, making and writing a new one when none can be used.
 * That cache is guarded by a lock, while the model and processor names are read on first use and
 * kept without one. Failed probes of system files end in a fallback text, not an exception.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace NightCourier.Platform;

public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}

/// <summary>Facts about the machine, for problem reports and settings.</summary>
public static class SystemInfo
{
    public const string DeviceIdFileName = "device-id";

    private static readonly object s_lock = new();
    private static string s_deviceId;
    private static string s_deviceIdDir;

    /// <summary>
    /// A random id made on the first run and kept in the data folder file "device-id".
    /// An unreadable or malformed file is logged, kept aside, and replaced by a new id.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (s_lock)
            {
                string dir = Application.persistentDataPath;
                // The cached id counts only for the folder it came from, so a changed data path
                // leads to a fresh load there.
                if (s_deviceId != null && s_deviceIdDir == dir) return s_deviceId;
                s_deviceId = LoadOrCreateDeviceId(dir);
                s_deviceIdDir = dir;
                return s_deviceId;
            }
        }
    }

    private static string LoadOrCreateDeviceId(string dir)
    {
        string path = Path.Combine(dir, DeviceIdFileName);
        if (File.Exists(path))
        {
            try
            {
                string text = File.ReadAllText(path).Trim();
                if (IsValidId(text)) return text;
                // Thrown to land in the catch below, so malformed content is handled just like a
                // failed read.
                throw new InvalidDataException("not a device id");
            }
            catch (Exception e)
            {
                DeviceLog.Error($"SystemInfo: '{path}' is unreadable ({e.Message}); making a new device id");
                try { AtomicFile.MoveAside(path, DateTime.Now); }
                catch (Exception moveError)
                {
                    DeviceLog.Error($"SystemInfo: could not move '{path}' aside ({moveError.Message}); the new id is kept for this run only");
                    // Returns before the write below, leaving the file that would not move as it
                    // is; the getter caches this id, so it stays the same until the process ends.
                    return NewId();
                }
            }
        }
        string id = NewId();
        // A failed write is only logged and the id is still used. The newline added here is
        // trimmed again on load.
        try { AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id + "\n")); }
        catch (Exception e) { DeviceLog.Error($"SystemInfo: could not write '{path}': {e.Message}"); }
        return id;
    }

    /// <summary>
    /// Format "N" gives 32 hex digits without dashes, which fits the 16 to 64 that IsValidId
    /// accepts.
    /// </summary>
    private static string NewId() => Guid.NewGuid().ToString("N");

    private static bool IsValidId(string text)
    {
        if (text.Length < 16 || text.Length > 64) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    public static string deviceModel => s_deviceModel ??= ReadFirstLine("/sys/class/dmi/id/product_name") ?? "PC";
    private static string s_deviceModel;

    public static string deviceName => Environment.MachineName;

    public static DeviceType deviceType => DeviceType.Desktop;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Physical memory in megabytes.</summary>
    public static int systemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static int processorCount => Environment.ProcessorCount;

    public static string processorType => s_processorType ??= CpuModel() ?? RuntimeInformation.ProcessArchitecture.ToString();
    private static string s_processorType;

    // Filled in by the renderer once the window is open.
    public static string graphicsDeviceName { get; internal set; } = "Null Device";

    /// <summary>A desktop has no gyroscope.</summary>
    public static bool supportsGyroscope => false;
    public static string graphicsDeviceVendor { get; internal set; } = "";
    public static int graphicsMemorySize { get; internal set; }
    public static int maxTextureSize { get; internal set; } = 16384;

    /// <summary>
    /// Gives null for a missing, unreadable or blank first line, so callers can chain a fallback
    /// with ??.
    /// </summary>
    private static string ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string line = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch
        {
            return null;
        }
    }

    private static string CpuModel()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            foreach (string line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                // Returns at the first match, so further processor entries are not read; "model
                // name : Foo 3" gives "Foo 3".
                if (colon > 0) return line.Substring(colon + 1).Trim();
            }
        }
        catch
        {
            // not available on this system
        }
        return null;
    }

    /// <summary>
    /// Drops only the cached id; the file stays, so the next read loads from disk again.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_deviceId = null;
            s_deviceIdDir = null;
        }
    }
}
