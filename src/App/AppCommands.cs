namespace NightCourier.App;

/// <summary>
/// Commands of the automation (<c>--command "name argument"</c>) that take an argument, must wait for the game
/// to be ready, or start work that takes frames. A command name not found here is run as a debug-console command
/// once the game has registered it. Other parts of the executable add their commands in <see cref="RegisterBuiltIns"/>.
/// <para>
/// A command either finishes when it returns (<c>Func&lt;string, bool&gt;</c>, false on failure) or gives the
/// promise of its work (<c>Func&lt;string, IPromise&gt;</c>): the next command starts only once that promise has
/// settled, and a rejection fails the run with its message. The work is given up after its time limit on
/// <see cref="CommandClock"/> (0: the command bounds its work itself).
/// </para>
/// </summary>
public static class AppCommands
{
    /// <summary>Seconds a command's work may take unless it says otherwise.</summary>
    public const float DefaultWorkSeconds = 120f;

    /// <summary>A command: <see cref="Start"/> gets the argument (null when none) and gives the promise of its work.</summary>
    public sealed record Command(string Name, Func<string, IPromise> Start, Func<bool> Ready, float WorkSeconds);

    private static readonly Dictionary<string, Command> s_commands = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a command that is done when it returns; <paramref name="ready"/> (none: at once) says when it can run.</summary>
    public static void Add(string name, Func<string, bool> run, Func<bool> ready = null)
    {
        if (run == null) throw new ArgumentNullException(nameof(run));
        Add(name, argument => run(argument) ? Promise.Resolved() : Promise.Rejected(new CommandFailedException()), ready, DefaultWorkSeconds);
    }

    /// <summary>Adds or replaces a command whose work ends when the promise it gives settles.</summary>
    public static void Add(string name, Func<string, IPromise> start, Func<bool> ready = null, float workSeconds = DefaultWorkSeconds)
        => s_commands[name] = new Command(name, start ?? throw new ArgumentNullException(nameof(start)), ready ?? (() => true), workSeconds);

    public static bool TryGet(string name, out Command command) => s_commands.TryGetValue(name, out command);

    /// <summary>The executable's own commands.</summary>
    public static void RegisterBuiltIns()
    {
        LevelCommands.Register();
        MapCommands.Register();
        ScreenCommands.Register();
        UICommands.Register();
        CarCommands.Register();
        TrafficCommands.Register();
        OnlineJourney.Register();
        RaceAuto.Register();
        GarageCommands.Register();
        ModificationCommands.Register();
        Journey.Journey.Register();
    }

    /// <summary>Splits "name argument" at the first space; the argument is null when there is none.</summary>
    public static (string name, string argument) Split(string text)
    {
        text = text.Trim();
        int space = text.IndexOf(' ');
        if (space < 0) return (text, null);
        string arg = text.Substring(space + 1).Trim();
        return (text.Substring(0, space), arg.Length == 0 ? null : arg);
    }
}

/// <summary>
/// Runs the <c>--command</c> texts in order: each waits until it is registered and ready, for at most
/// <see cref="WaitSeconds"/> on <see cref="CommandClock"/>; the next starts once its work has ended.
/// </summary>
public sealed class CommandRunner
{
    public const float WaitSeconds = 30f;

    private readonly Queue<string> m_pending;
    private double m_waitingSince = -1;

    // The command whose work is under way.
    private string m_running;
    private IPromise m_work;
    private Exception m_failure;
    private double m_runningSince;
    private float m_workSeconds;

    public CommandRunner(IEnumerable<string> commands) => m_pending = new Queue<string>(commands);

    /// <summary>True when a command was given up on after waiting <see cref="WaitSeconds"/> to be ready.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>True once every command has run and its work has ended.</summary>
    public bool Done => m_pending.Count == 0 && m_running == null;

    /// <summary>Runs what can run this frame; false when a command failed or waited too long.</summary>
    public bool Step()
    {
        if (m_running != null && !WorkEnded()) return true;
        if (m_failure != null) return false;
        while (m_pending.Count > 0)
        {
            string text = m_pending.Peek();
            var (name, argument) = AppCommands.Split(text);
            bool known = AppCommands.TryGet(name, out var command);
            bool ready = known ? command.Ready() : DebugConsole.HasCommand(name);
            if (!ready)
            {
                if (m_waitingSince < 0) m_waitingSince = CommandClock.Now;
                if (CommandClock.Now - m_waitingSince < WaitSeconds) return true;
                Debug.LogError($"--command '{text}': " + (known ? "the game was not ready for it" : "no such command was registered") + $" within {WaitSeconds:0} s");
                m_pending.Clear();
                TimedOut = true;
                return false;
            }
            m_pending.Dequeue();
            m_waitingSince = -1;
            Debug.Log("Running command: " + text);
            if (!known)
            {
                if (!RunConsoleCommand(text, name, argument)) return false;
                continue;
            }
            IPromise work;
            try { work = command.Start(argument) ?? Promise.Resolved(); }
            catch (Exception e) { work = Promise.Rejected(e); }
            Begin(text, work, command.WorkSeconds);
            if (!WorkEnded()) return true;
            if (m_failure != null) return false;
        }
        return true;
    }

    private void Begin(string text, IPromise work, float seconds)
    {
        m_running = text;
        m_work = work;
        m_failure = null;
        m_runningSince = CommandClock.Now;
        m_workSeconds = seconds;
        work.Then(() => { }, e => m_failure = e);
    }

    // True once the running command's work is over (a failure is logged and kept for Step to report).
    private bool WorkEnded()
    {
        if (m_work.CurState == PromiseState.Pending)
        {
            if (m_workSeconds <= 0f || CommandClock.Now - m_runningSince <= m_workSeconds) return false;
            m_failure = new TimeoutException($"its work did not end within {m_workSeconds:0} s");
        }
        if (m_failure == null) Debug.Log("Command done: " + m_running);
        else if (m_failure is not CommandFailedException) Debug.LogError($"--command '{m_running}': " + m_failure.Message);
        if (m_failure != null) m_pending.Clear();
        m_running = null;
        m_work = null;
        return true;
    }

    private static bool RunConsoleCommand(string text, string name, string argument)
    {
        if (argument == null) return DebugConsole.Run(name);
        if (DebugConsole.Commands.Any(c => c.Name == name && c.WithArgument != null)) return DebugConsole.Run(text);
        Debug.LogError($"--command '{text}': the console command '{name}' takes no argument");
        return false;
    }
}
