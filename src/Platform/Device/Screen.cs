namespace NightCourier.Platform;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
    Landscape = LandscapeLeft,
}

/// <summary>Values for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public struct Resolution
{
    public int width;
    public int height;
    public int refreshRate;

    public Resolution(int width, int height, int refreshRate)
    {
        this.width = width;
        this.height = height;
        this.refreshRate = refreshRate;
    }

    public override string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}

/// <summary>
/// The game surface. The renderer keeps size and dots per inch current; headless runs see
/// 1280x720 at 96 dpi. Screen coordinates have their origin at the top-left corner.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private static int s_width = DefaultWidth;
    private static int s_height = DefaultHeight;
    private static float s_dpi = DefaultDpi;
    private static Resolution s_currentResolution = new(DefaultWidth, DefaultHeight, 60);

    public static int width => s_width;
    public static int height => s_height;
    public static float dpi => s_dpi;

    /// <summary>The monitor's mode (the whole display, not the window).</summary>
    public static Resolution currentResolution => s_currentResolution;

    /// <summary>Whether the window should cover the display; the renderer applies changes.</summary>
    public static bool fullScreen { get; set; }

    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Seconds before the display may dim, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    internal static void SetSize(int width, int height)
    {
        s_width = Math.Max(1, width);
        s_height = Math.Max(1, height);
    }

    internal static void SetDpi(float dpi) => s_dpi = dpi > 0f ? dpi : DefaultDpi;

    internal static void SetCurrentResolution(Resolution resolution) => s_currentResolution = resolution;

    internal static void ResetForTests()
    {
        s_width = DefaultWidth;
        s_height = DefaultHeight;
        s_dpi = DefaultDpi;
        s_currentResolution = new(DefaultWidth, DefaultHeight, 60);
        fullScreen = false;
        orientation = ScreenOrientation.LandscapeLeft;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}

/// <summary>Saves the next rendered frame as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>Set by the renderer; receives the full path of the file to write.</summary>
    internal static Action<string> Backend;

    /// <summary>Set by the renderer; hands the next finished frame to the callback as a texture.</summary>
    internal static Action<Action<Texture2D>> FrameBackend;

    /// <summary>
    /// At the end of the current frame, reads the whole screen into a new texture of the screen's size (RGB,
    /// 8 bits a channel) and passes it on. Without a renderer (headless) nothing is captured.
    /// </summary>
    public static void CaptureFrame(Action<Texture2D> onCaptured)
    {
        if (onCaptured == null) return;
        var backend = FrameBackend;
        if (backend == null)
        {
            DeviceLog.Warn("ScreenCapture: nothing is rendered, no frame captured");
            return;
        }
        backend(onCaptured);
    }

    /// <summary>A relative path is taken inside <see cref="Application.persistentDataPath"/>. Its folder is created.</summary>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        if (string.IsNullOrWhiteSpace(filename))
        {
            DeviceLog.Error("ScreenCapture: no file name given");
            return;
        }
        var backend = Backend;
        if (backend == null)
        {
            DeviceLog.Warn($"ScreenCapture: nothing is rendered, '{filename}' not captured");
            return;
        }
        try
        {
            string path = Path.IsPathRooted(filename) ? filename : Path.Combine(Application.persistentDataPath, filename);
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            backend(path);
        }
        catch (Exception e)
        {
            DeviceLog.Error($"ScreenCapture: capturing '{filename}' failed: {e.Message}");
        }
    }
}

/// <summary>The system clipboard. In memory until the renderer installs the window's clipboard.</summary>
public static class GUIUtility
{
    internal interface IClipboard
    {
        string Get();
        void Set(string text);
    }

    private sealed class MemoryClipboard : IClipboard
    {
        private string m_text = "";
        public string Get() => m_text;
        public void Set(string text) => m_text = text ?? "";
    }

    private static IClipboard s_backend = new MemoryClipboard();

    internal static IClipboard ClipboardBackend
    {
        get => s_backend;
        set => s_backend = value ?? new MemoryClipboard();
    }

    public static string systemCopyBuffer
    {
        get
        {
            try { return s_backend.Get() ?? ""; }
            catch (Exception e) { DeviceLog.Warn($"Clipboard: reading failed: {e.Message}"); return ""; }
        }
        set
        {
            try { s_backend.Set(value ?? ""); }
            catch (Exception e) { DeviceLog.Warn($"Clipboard: writing failed: {e.Message}"); }
        }
    }
}
