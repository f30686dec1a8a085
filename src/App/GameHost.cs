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

    /// <summary>
    /// The shared random sequence's seed in a headless run, set before the first frame: everything the game draws
    /// from the start (a first run's scenario included) then repeats from run to run. A window run keeps the
    /// sequence seeded from the clock.
    /// </summary>
    public const int HeadlessSeed = 1;

    /// <summary>Exit code of a game that found its data folder in use by another game.</summary>
    public const int ExitDataFolderInUse = 3;

    /// <summary>Exit code of a game whose content it cannot start without is missing or damaged.</summary>
    public const int ExitContentDamaged = 4;

    // Set by a start-up step that found the game cannot go on: the exit code of the run.
    private int? m_stopCode;

    /// <summary>The start-up sequence. Later parts of the game add or replace steps here before <see cref="Run"/>.</summary>
    public static readonly List<StartupStep> StartupSteps = new()
    {
        new StartupStep("Content check", host => host.CheckContent()),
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
        string dataDir = Application.persistentDataPath;
        // One game per data folder: a second one would mix its saves into the first one's. It leaves the
        // folder as it found it (not even its log is touched), says why and exits.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out string lockError);
        if (folderLock == null) return RefuseDataFolder(lockError);
        // Only the owner of the folder may clear what killed writes left: another game's write in progress
        // would look the same.
        RemoveStaleTemporaryFiles(dataDir);
        Debug.OpenLogFile(Path.Combine(dataDir, "Logs", LogFileName));
        if (Options.Dev) DebugConsole.KeyboardShortcutEnabled = true;
        if (Options.ScreenshotDir != null) Journey.Journey.ScreenshotDir = Path.GetFullPath(Options.ScreenshotDir);
        string screenshot = Options.Screenshot != null ? Path.GetFullPath(Options.Screenshot) : null;
        int screenshotFrame = Options.ScreenshotFrame ?? ScreenshotFrame;

        int exitCode = 0;
        bool failed = false;
        try
        {
            IClock clock = Options.Headless ? new ManualClock(1.0 / 60.0) : new RealClock();
            Engine.Initialize(clock, Options.Headless);
            if (Options.Headless)
            {
                // A headless run is a pure function of its inputs: the same data folder and commands give the same frames.
                Engine.Repeatable = true;
                NightCourier.Platform.Random.InitState(HeadlessSeed);
            }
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
                if (m_stopCode is int stop) return stop;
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
                // Every command's work has ended (a scripted drive has its figures, a store command its screen).
                else if (stopAfterCommands) break;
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
            failed = true;
        }
        finally
        {
            Engine.Quit(afterFailure: failed);
            AudioMixer.CloseDevice();
            Window?.Dispose();
            Window = null;
            Debug.CloseLogFile();
        }
        return exitCode;
    }

    /// <summary>
    /// The temporary files that writes cut short by a kill left in the data folder and in each store's folder
    /// (preferences, save file, cloud, backend, ads, store), whichever file they were meant to replace.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string dataDir)
    {
        int removed = AtomicFile.RemoveStaleTemporaryFilesIn(dataDir);
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(dataDir)) removed += AtomicFile.RemoveStaleTemporaryFilesIn(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>
    /// The content check of the start: the support settings are read now (a damaged file is said at start, not
    /// when a button first needs it), and a file the start cannot do without stops the run with one line, shown
    /// in a dialog in a window run.
    /// </summary>
    private void CheckContent()
    {
        _ = global::SupportSettings.Instance;
        var problems = Korvel.EssentialContent.CheckStart();
        if (problems.Count == 0) return;
        Debug.LogError(Korvel.EssentialContent.StartLine(problems));
        if (Window != null)
        {
            ShowMessageAndWait("Night Courier cannot start:\n" + string.Join("\n", problems.Select(p => p.Reason + " (" + p.File + ")"))
                + "\nReinstalling the game puts its files back.");
        }
        m_stopCode = ExitContentDamaged;
    }

    private int RefuseDataFolder(string reason)
    {
        string line = $"NightCourier: {reason}; this one exits without touching it";
        Console.Error.WriteLine(line);
        if (!Options.Headless) ShowMessageAndWait(char.ToUpperInvariant(reason[0]) + reason.Substring(1) + ".\nThis window closes without changing anything.");
        return ExitDataFolderInUse;
    }

    /// <summary>
    /// In a window: shows the message in the platform's dialog until the player closes it (or the window).
    /// The engine and window are made here when the run has none yet. Nothing in the data folder is touched.
    /// </summary>
    private void ShowMessageAndWait(string message)
    {
        bool ownWindow = Window == null;
        try
        {
            if (ownWindow)
            {
                Engine.Initialize(new RealClock(), false);
                Window = new RaylibWindow(Screen.DefaultWidth, Screen.DefaultHeight, Application.productName);
                Window.Renderer.Overlay += UIRenderer.Draw;
            }
            bool closed = false;
            NativeDialog.ShowMessage(message, () => closed = true);
            string screenshot = Options.Screenshot != null ? Path.GetFullPath(Options.Screenshot) : null;
            int frame = 0, shotAt = Options.ScreenshotFrame ?? ScreenshotFrame;
            while (!closed && !Window.CloseRequested && !Engine.QuitRequested)
            {
                Engine.Step();
                frame++;
                // A picture of the dialog for a --screenshot run, which then ends as the screenshot asked.
                if (screenshot != null && frame == shotAt) ScreenCapture.CaptureScreenshot(screenshot);
                else if (screenshot != null && frame > shotAt) break;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("NightCourier: the message could not be shown in a window: " + e.Message);
        }
        finally
        {
            if (ownWindow)
            {
                Window?.Dispose();
                Window = null;
            }
        }
    }
}
