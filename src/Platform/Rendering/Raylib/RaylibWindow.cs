using RL = Raylib_cs.Raylib;

namespace NightCourier.Platform;

/// <summary>
/// The game window: opens it, installs the renderer and the keyboard and mouse, and tells the host
/// when to stop (the window was closed or the game asked to quit).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool m_open;

    public RaylibRenderer Renderer { get; }

    public RaylibWindow(int width, int height, string title)
    {
        // The native window library crashes the process when it finds no display, so look first.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("There is no display to open the game window on: run it on a desktop, under xvfb-run, or with --headless.");
        }
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // No multisampled window: the scene reaches the window through a copy or straight, and a multisampled
        // window buffer costs four times the clearing and resolving of every frame for the interface's edges alone.
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The game window could not be opened (is a display available?).");
        m_open = true;
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape belongs to the game
        RL.SetTargetFPS(Application.targetFrameRate);
        Renderer = new RaylibRenderer();
        Input.Source = new RaylibInputSource();
    }

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    public void Dispose()
    {
        if (!m_open) return;
        m_open = false;
        Input.Source = null;
        UIRenderer.Unload();
        Renderer.Dispose();
        RL.CloseWindow();
    }
}
