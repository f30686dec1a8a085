namespace NightCourier.Platform;

/// <summary>What the executable needs to run the frame loop: when to stop and the quit moment.</summary>
public static class GameLoop
{
    /// <summary>True once the game asked to quit (<see cref="Application.Quit()"/>).</summary>
    public static bool QuitRequested => Application.QuitRequested;

    /// <summary>The exit code the game asked for.</summary>
    public static int ExitCode => Application.ExitCode;

    /// <summary>Marks the game as running. Call once the engine is initialised.</summary>
    public static void Begin() => Application.isPlaying = true;

    /// <summary>
    /// The quit moment, once: behaviours hear OnApplicationQuit, the engine's quitting hooks run,
    /// preferences are saved and <see cref="Application.quitting"/> is raised.
    /// </summary>
    public static void End()
    {
        Engine.Quit();
        Application.RaiseQuitting();
        Application.isPlaying = false;
    }
}
