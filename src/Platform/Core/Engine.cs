namespace NightCourier.Platform;

/// <summary>
/// The frame loop. One call to <see cref="Step"/> runs one frame: input, physics steps, frame steps,
/// routines, late steps, rendering and the end-of-frame work. Headless runs and tests drive it with a
/// <see cref="ManualClock"/>; the window drives it with a <see cref="RealClock"/>.
/// </summary>
public static class Engine
{
    internal static int s_templateDepth;

    private static IClock s_clock = new ManualClock();
    private static double s_lastClock;
    private static double s_startClock;
    private static double s_fixedAccumulator;
    private static bool s_initialized;
    private static bool s_quitting;

    private static readonly List<(Object obj, double at)> s_timedDestroys = new();
    private static readonly List<Object> s_destroyQueue = new();
    private static readonly List<Object> s_destroyBatch = new();
    private static readonly List<AsyncOperation> s_operations = new();
    private static readonly List<Action> s_endOfFrameOnce = new();
    private static readonly List<Action> s_endOfFrameBatch = new();

    /// <summary>True when no window is open; nothing is drawn.</summary>
    public static bool Headless { get; private set; } = true;

    public static IClock Clock => s_clock;

    /// <summary>
    /// A run that must repeat exactly from the same inputs (a headless run): work the engine and its services would
    /// leave to another thread is finished on the frame it is due instead of whenever the thread gets to it, so
    /// the machine's speed and load never change what a frame sees. Off in window runs and by default.
    /// </summary>
    public static bool Repeatable { get; set; }

    /// <summary>
    /// Share of the time step that began this frame which lies after <paramref name="clockSeconds"/>: 1 for a
    /// moment at or before the start of the step, 0 for one at its end. A timer made part-way through a long
    /// frame counts only the rest of that frame.
    /// </summary>
    public static float FrameShareSince(double clockSeconds)
    {
        double length = Time.s_unscaledDeltaTime;
        if (length <= 0) return 1f;
        return (float)Math.Clamp((s_lastClock - clockSeconds) / length, 0.0, 1.0);
    }

    public static bool IsQuitting => s_quitting;

    /// <summary>The quit under way ends a run that failed (an error escaped the frame loop), not an orderly one.</summary>
    public static bool QuitAfterFailure { get; private set; }

    /// <summary>Work run at the very start of every frame, after input (network services pump here).</summary>
    public static event Action PreUpdate;

    /// <summary>One physics step of the given length, after the FixedUpdate calls.</summary>
    public static event Action<float> PhysicsStep;

    /// <summary>Runs right before each physics step's FixedUpdate calls (the network pumps here too, so a step sees the newest messages).</summary>
    public static event Action BeforePhysicsStep;

    /// <summary>Runs once per frame after its physics steps (smoothed poses are drawn from here).</summary>
    public static event Action AfterPhysicsSteps;

    /// <summary>How far the frame is into the next physics step, 0..1.</summary>
    public static float PhysicsStepFraction { get; private set; }

    /// <summary>Runs after the late steps; the renderer draws here.</summary>
    public static event Action Render;

    /// <summary>Runs at the end of every frame, after end-of-frame routines.</summary>
    public static event Action EndOfFrame;

    /// <summary>Raised when the application quits, after the behaviours were told.</summary>
    public static event Action Quitting;

    /// <summary>Raised on pause (true) and resume (false), after the behaviours were told.</summary>
    public static event Action<bool> Paused;

    public static bool IsPaused { get; private set; }

    /// <summary>Starts (or restarts) the engine on the given clock. Call on the main thread.</summary>
    public static void Initialize(IClock clock = null, bool headless = true)
    {
        MainThread.Bind();
        DeviceLog.Sink = static (text, isError) =>
        {
            if (isError) Debug.LogError(text);
            else Debug.LogWarning(text);
        };
        s_clock = clock ?? new ManualClock();
        Headless = headless;
        s_startClock = s_lastClock = s_clock.Seconds;
        s_fixedAccumulator = 0;
        s_initialized = true;
        s_quitting = false;
        QuitAfterFailure = false;
        Application.isPlaying = true;
        IsPaused = false;
    }

    /// <summary>Runs on from now with another clock (a scripted check in a window steps whole 1/60 s frames).</summary>
    public static void SetClock(IClock clock)
    {
        s_clock = clock ?? throw new ArgumentNullException(nameof(clock));
        s_lastClock = s_clock.Seconds;
    }

    /// <summary>Destroys every object and scene and resets time; tests call this between cases.</summary>
    public static void Reset(IClock clock = null)
    {
        // Teardown handlers may create objects (a singleton asked for in OnDestroy): keep destroying until
        // nothing is left, so no object outlives the world it was made in.
        for (int pass = 0; pass < 8 && Lifecycle.s_sceneObjects.Count > 0; pass++)
        {
            foreach (var go in Lifecycle.s_sceneObjects.Values.ToArray())
            {
                if (go.m_transform.m_parent == null) Lifecycle.DestroyGameObjectNow(go);
            }
        }
        if (Lifecycle.s_sceneObjects.Count > 0)
            Debug.LogError($"Engine reset: {Lifecycle.s_sceneObjects.Count} objects kept being made while the world was torn down");
        Lifecycle.Reset();
        Coroutines.Reset();
        SceneManager.Reset();
        s_timedDestroys.Clear();
        s_destroyQueue.Clear();
        s_operations.Clear();
        s_endOfFrameOnce.Clear();
        PreUpdate = null;
        PhysicsStep = null;
        BeforePhysicsStep = null;
        AfterPhysicsSteps = null;
        Render = null;
        EndOfFrame = null;
        Quitting = null;
        Paused = null;
        s_templateDepth = 0;
        Repeatable = false;
        Time.Reset();
        ResetHooks?.Invoke();
        Initialize(clock ?? new ManualClock(), true);
    }

    /// <summary>Subsystems that keep static state register a reset here (for tests).</summary>
    public static event Action ResetHooks;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public static void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds or the frame limit is reached; true when it held.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        if (!s_initialized) Initialize();
        s_clock.OnFrame();
        double now = s_clock.Seconds;
        double unscaled = Math.Max(0, now - s_lastClock);
        s_lastClock = now;

        float timeScale = Time.timeScale;
        double clamped = Math.Min(unscaled, Time.maximumDeltaTime);
        double scaled = clamped * timeScale;

        Time.s_frameCount++;
        Time.s_realtime = now - s_startClock;
        Time.s_unscaledDeltaTime = (float)unscaled;
        Time.s_unscaledTimeAsDouble += unscaled;
        Time.s_unscaledTime = (float)Time.s_unscaledTimeAsDouble;
        Time.s_deltaTime = (float)scaled;
        Time.s_timeAsDouble += scaled;
        Time.s_time = (float)Time.s_timeAsDouble;

        Input.BeginFrame();
        Invoke(PreUpdate);

        // Physics steps from the scaled-time accumulator, never more than the clamped frame allows.
        s_fixedAccumulator += scaled;
        float fdt = Time.fixedDeltaTime;
        int maxSteps = Math.Max(1, (int)Math.Ceiling(Time.maximumDeltaTime / fdt));
        int steps = 0;
        while (s_fixedAccumulator >= fdt - 1e-9 && steps < maxSteps)
        {
            s_fixedAccumulator -= fdt;
            steps++;
            FixedStep(fdt);
        }
        if (steps == maxSteps && s_fixedAccumulator > fdt) s_fixedAccumulator = 0;
        PhysicsStepFraction = (float)Math.Clamp(s_fixedAccumulator / fdt, 0.0, 1.0);
        Invoke(AfterPhysicsSteps);

        Lifecycle.RunPendingStarts();
        Lifecycle.s_update.Run(static b => b.CallUpdate());
        Coroutines.Run(Coroutine.Wait.NextFrame);
        MainThread.Context.Pump();
        TickOperations();
        Lifecycle.RunPendingStarts();
        Lifecycle.s_lateUpdate.Run(static b => b.CallLateUpdate());
        AudioMixer.FrameUpdate();

        if (!Headless) Invoke(Render);

        Coroutines.Run(Coroutine.Wait.EndOfFrame);
        RunEndOfFrameCallbacks();
        Invoke(EndOfFrame);
        ProcessDestroys();
    }

    private static void FixedStep(float fdt)
    {
        Invoke(BeforePhysicsStep);
        Time.s_inFixedStep = true;
        try
        {
            Time.s_fixedTime += fdt;
            Time.s_fixedUnscaledTime += fdt;
            Lifecycle.RunPendingStarts();
            Lifecycle.s_fixedUpdate.Run(static b => b.CallFixedUpdate());
            var physics = PhysicsStep;
            if (physics != null)
            {
                try { physics(fdt); }
                catch (Exception e) { Debug.LogException(e); }
            }
            Coroutines.Run(Coroutine.Wait.FixedUpdate);
        }
        finally
        {
            Time.s_inFixedStep = false;
        }
    }

    private static void Invoke(Action a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- end of frame ----

    /// <summary>Runs <paramref name="action"/> once at the end of the current frame.</summary>
    public static void RunAtEndOfFrame(Action action)
    {
        if (action != null) s_endOfFrameOnce.Add(action);
    }

    private static void RunEndOfFrameCallbacks()
    {
        if (s_endOfFrameOnce.Count == 0) return;
        s_endOfFrameBatch.Clear();
        s_endOfFrameBatch.AddRange(s_endOfFrameOnce);
        s_endOfFrameOnce.Clear();
        foreach (var a in s_endOfFrameBatch)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_endOfFrameBatch.Clear();
    }

    // ---- async operations ----

    internal static void TrackOperation(AsyncOperation op) => s_operations.Add(op);

    private static void TickOperations()
    {
        if (s_operations.Count == 0) return;
        for (int i = 0; i < s_operations.Count; i++)
        {
            var op = s_operations[i];
            bool done;
            try { done = op.Tick(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                done = true;
                op.Complete();
            }
            if (done)
            {
                s_operations.RemoveAt(i);
                i--;
            }
        }
    }

    // ---- destroying ----

    internal static void QueueDestroy(Object obj, float delay)
    {
        if (delay > 0) s_timedDestroys.Add((obj, Time.timeAsDouble + delay));
        else s_destroyQueue.Add(obj);
    }

    internal static void DestroyNow(Object obj)
    {
        switch (obj)
        {
            case GameObject go:
                Lifecycle.DestroyGameObjectNow(go);
                break;
            case Component c:
                Lifecycle.DestroyComponentNow(c);
                break;
            default:
                obj.m_destroyed = true;
                if (obj is IDestroyable d)
                {
                    try { d.OnDestroyed(); }
                    catch (Exception e) { Debug.LogException(e); }
                }
                break;
        }
    }

    private static void ProcessDestroys()
    {
        if (s_timedDestroys.Count > 0)
        {
            double t = Time.timeAsDouble;
            for (int i = s_timedDestroys.Count - 1; i >= 0; i--)
            {
                if (s_timedDestroys[i].at <= t)
                {
                    s_destroyQueue.Add(s_timedDestroys[i].obj);
                    s_timedDestroys.RemoveAt(i);
                }
            }
        }
        while (s_destroyQueue.Count > 0)
        {
            s_destroyBatch.Clear();
            s_destroyBatch.AddRange(s_destroyQueue);
            s_destroyQueue.Clear();
            foreach (var o in s_destroyBatch)
            {
                if (o is null || o.m_destroyed) continue;
                DestroyNow(o);
            }
        }
        s_destroyBatch.Clear();
    }

    // ---- application moments ----

    /// <summary>Tells every behaviour the application paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var mb in Lifecycle.s_awake.ToArray())
        {
            if (mb.m_destroyed || !mb.isActiveAndEnabled) continue;
            try { mb.CallPause(paused); }
            catch (Exception e) { Debug.LogException(e, mb); }
        }
        var h = Paused;
        if (h != null)
        {
            try { h(paused); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>True once game code asked the application to quit; the loop owner ends the loop.</summary>
    public static bool QuitRequested => Application.QuitRequested;

    public static int ExitCode => Application.ExitCode;

    /// <summary>The system is short of memory.</summary>
    public static void RaiseLowMemory() => Application.RaiseLowMemory();

    public static void SetFocus(bool focus)
    {
        Application.RaiseFocusChanged(focus);
        foreach (var mb in Lifecycle.s_awake.ToArray())
        {
            if (mb.m_destroyed || !mb.isActiveAndEnabled) continue;
            try { mb.CallFocus(focus); }
            catch (Exception e) { Debug.LogException(e, mb); }
        }
    }

    /// <summary>
    /// The quit moment: behaviours hear it, then the quitting hooks, then preferences are saved.
    /// <paramref name="afterFailure"/> tells the hooks that the run ended on an error rather than in order.
    /// </summary>
    public static void Quit(bool afterFailure = false)
    {
        if (s_quitting) return;
        s_quitting = true;
        QuitAfterFailure = afterFailure;
        foreach (var mb in Lifecycle.s_awake.ToArray())
        {
            if (mb.m_destroyed) continue;
            try { mb.CallQuit(); }
            catch (Exception e) { Debug.LogException(e, mb); }
        }
        Invoke(Quitting);
        Application.RaiseQuitting();
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static int PendingOperations => s_operations.Count;
    public static int RunningRoutines => Coroutines.Count;
}

/// <summary>Non-scene objects (assets) that want to hear when they are destroyed.</summary>
public interface IDestroyable
{
    void OnDestroyed();
}
