using System.Runtime;

namespace NightCourier.App;

/// <summary>
/// Starts the game: data folder, log file, engine, window, then the start-up steps in order, then
/// the frame loop until the window closes, the game quits or the frame limit is reached.
/// </summary>
public sealed class GameHost
{
    /// <summary>A start-up step: runs once after the engine and window are up, before the first frame.</summary>
    public sealed record StartupStep(string Name, Action<GameHost> Run);

    /// <summary>Frames drawn before a screenshot is taken (the scene has settled by then).</summary>
    public const int ScreenshotFrame = 30;

    public const string LogFileName = "NightCourier.log";

    /// <summary>The start-up sequence. Later parts of the game add or replace steps here before <see cref="Run"/>.</summary>
    public static readonly List<StartupStep> StartupSteps = new()
    {
        new StartupStep("Load-time hooks", _ => RuntimeInitializer.RunAll(RuntimeInitializeLoadType.BeforeSceneLoad)),
        new StartupStep("Debug console", _ => DebugConsoleOverlay.Install(Array.Empty<string>())),
        new StartupStep("Game scenes", _ => Korvel.GameScenes.RegisterAll()),
        new StartupStep("Drive test", _ => DriveTestScene.Register()),
        new StartupStep("Welcome scene", _ =>
        {
            // The welcome scene loads the controllers' scene, which runs the game.
            ControllersScene.Register();
            SceneManager.LoadScene(FlowScenes.Welcome);
        }),
        new StartupStep("After-load hooks", _ => RuntimeInitializer.RunAll(RuntimeInitializeLoadType.AfterSceneLoad)),
        new StartupStep("Automation commands", _ => AppCommands.RegisterBuiltIns()),
    };

    public AppOptions Options { get; }

    /// <summary>The open window (null when headless).</summary>
    public RaylibWindow Window { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Called after every frame with the window still open (benchmarks measure the running game through it).</summary>
    public event Action<GameHost> FrameEnded;

    private bool m_stopRequested;

    /// <summary>Ends the run after the current frame, as closing the window would.</summary>
    public void Stop() => m_stopRequested = true;

    public GameHost(AppOptions options) => Options = options ?? throw new ArgumentNullException(nameof(options));

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run()
    {
        if (Options.DataDir != null) Application.SetDataPath(Options.DataDir);
        Debug.OpenLogFile(Path.Combine(Application.persistentDataPath, "Logs", LogFileName));
        if (Options.Dev) DebugConsole.KeyboardShortcutEnabled = true;
        string screenshot = Options.Screenshot != null ? Path.GetFullPath(Options.Screenshot) : null;
        int screenshotFrame = Options.ScreenshotFrame ?? ScreenshotFrame;

        int exitCode = 0;
        try
        {
            IClock clock = Options.Headless ? new ManualClock(1.0 / 60.0) : new RealClock();
            Engine.Initialize(clock, Options.Headless);
            if (!Options.Headless)
            {
                Window = new RaylibWindow(Screen.DefaultWidth, Screen.DefaultHeight, Application.productName);
                Window.Renderer.Overlay += UIRenderer.Draw;
                AudioMixer.OpenDevice(new RaylibAudioOutput());
            }
            Debug.Log($"Night Courier {Application.version} starting ({(Options.Headless ? "headless" : "window")}, data in {Application.persistentDataPath})");

            foreach (var step in StartupSteps)
            {
                try { step.Run(this); }
                catch (Exception e)
                {
                    Debug.LogError($"Start-up step '{step.Name}' failed: {e}");
                    exitCode = 1;
                }
            }
            if (exitCode != 0 && Options.Headless) return exitCode;
            // A scene load leaves a few hundred megabytes of building garbage behind: once the frame that
            // loaded it is over, a full collection compacts the heap and gives the freed memory back.
            bool collect = false;
            SceneManager.sceneLoaded += (_, _) => collect = true;
            var commands = new CommandRunner(Options.Commands);
            // A headless run with commands and no frame limit ends once its commands have run.
            bool stopAfterCommands = Options.Headless && Options.Frames == null && !commands.Done;

            while (true)
            {
                if (m_stopRequested) break;
                if (Window != null && Window.CloseRequested) break;
                if (Engine.QuitRequested) break;
                if (Options.Frames is int limit && Frame >= limit) break;

                Engine.Step();
                Frame++;
                if (collect)
                {
                    collect = false;
                    GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }

                if (!commands.Done)
                {
                    // A command that failed ends a headless run; one that never became ready ends any run.
                    if (!commands.Step() && (Options.Headless || commands.TimedOut))
                    {
                        exitCode = 1;
                        break;
                    }
                    // Without a frame asked for, the picture waits until the last command has had time to settle.
                    if (commands.Done && Options.ScreenshotFrame == null) screenshotFrame = Math.Max(screenshotFrame, Frame + ScreenshotFrame);
                }
                // A scripted drive started by a command keeps the run going until it has its figures.
                else if (stopAfterCommands && !DriveCheck.IsRunning && !RaceAuto.IsRunning && GarageCommands.Idle && !HudLevelRun.IsRunning) break;
                // A store-scene command still waiting for its screen, or a run toward a level's HUD, holds the picture back.
                if ((!GarageCommands.Idle || HudLevelRun.IsRunning) && Options.ScreenshotFrame == null) screenshotFrame = Math.Max(screenshotFrame, Frame + ScreenshotFrame);
                FrameEnded?.Invoke(this);
                if (screenshot != null && (commands.Done || Options.ScreenshotFrame != null))
                {
                    if (Frame == screenshotFrame) ScreenCapture.CaptureScreenshot(screenshot);
                    else if (Frame > screenshotFrame)
                    {
                        if (!File.Exists(screenshot)) { Debug.LogError($"The screenshot '{screenshot}' was not written"); exitCode = 1; }
                        else Debug.Log($"Screenshot saved to {screenshot}");
                        break;
                    }
                }
            }
            if (exitCode == 0 && !commands.Done)
            {
                Debug.LogError("The run ended before every --command had run");
                exitCode = 1;
            }
            if (exitCode == 0) exitCode = Engine.ExitCode;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            exitCode = 1;
        }
        finally
        {
            Engine.Quit();
            AudioMixer.CloseDevice();
            Window?.Dispose();
            Window = null;
            Debug.CloseLogFile();
        }
        return exitCode;
    }
}
