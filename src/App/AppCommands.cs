namespace NightCourier.App;

/// <summary>
/// Commands of the automation (<c>--command "name argument"</c>) that take an argument or must wait for the
/// game to be ready. A command name not found here is run as a debug-console command once the game has
/// registered it. Other parts of the executable add their commands in <see cref="RegisterBuiltIns"/>.
/// </summary>
public static class AppCommands
{
    /// <summary>A command: <see cref="Run"/> gets the argument (null when none) and answers false on failure.</summary>
    public sealed record Command(string Name, Func<string, bool> Run, Func<bool> Ready);

    private static readonly Dictionary<string, Command> s_commands = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a command; <paramref name="ready"/> (none: at once) says when it can run.</summary>
    public static void Add(string name, Func<string, bool> run, Func<bool> ready = null)
        => s_commands[name] = new Command(name, run ?? throw new ArgumentNullException(nameof(run)), ready ?? (() => true));

    public static bool TryGet(string name, out Command command) => s_commands.TryGetValue(name, out command);

    /// <summary>Makes the console command <paramref name="name"/> wait, when given with --command, until <paramref name="ready"/>.</summary>
    public static void Gate(string name, Func<bool> ready)
        => Add(name, argument => argument == null ? DebugConsole.Run(name) : Refuse(name), ready);

    private static bool Refuse(string name)
    {
        Debug.LogError($"--command '{name}': the console command takes no argument");
        return false;
    }

    /// <summary>The executable's own commands.</summary>
    public static void RegisterBuiltIns()
    {
        LevelCommands.Register();
        MapCommands.Register();
        // The lobby screens use the room layer of the controllers' scene (without it they would make their own),
        // once the start-up has chosen its destination (its offline switch would end their connection).
        foreach (var lobby in new[] { "mp-lobby", "mp-auto-host", "mp-auto-join" })
            Gate(lobby, () => NetworkController.Instance != null && GameController.InitializationStarted && DebugConsole.HasCommand(lobby));
        UICommands.Register();
        CarCommands.Register();
        TrafficCommands.Register();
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
/// <see cref="WaitSeconds"/> seconds of engine time.
/// </summary>
public sealed class CommandRunner
{
    public const float WaitSeconds = 30f;

    private readonly Queue<string> m_pending;
    private float m_waitingSince = -1f;

    public CommandRunner(IEnumerable<string> commands) => m_pending = new Queue<string>(commands);

    /// <summary>True when a command was given up on after waiting <see cref="WaitSeconds"/>.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>True once every command has run.</summary>
    public bool Done => m_pending.Count == 0;

    /// <summary>Runs what can run this frame; false when a command failed or waited too long.</summary>
    public bool Step()
    {
        while (m_pending.Count > 0)
        {
            string text = m_pending.Peek();
            var (name, argument) = AppCommands.Split(text);
            bool known = AppCommands.TryGet(name, out var command);
            bool ready = known ? command.Ready() : DebugConsole.HasCommand(name);
            if (!ready)
            {
                if (m_waitingSince < 0f) m_waitingSince = Time.realtimeSinceStartup;
                if (Time.realtimeSinceStartup - m_waitingSince < WaitSeconds) return true;
                Debug.LogError($"--command '{text}': " + (known ? "the game was not ready for it" : "no such command was registered") + $" within {WaitSeconds:0} s");
                m_pending.Clear();
                TimedOut = true;
                return false;
            }
            m_pending.Dequeue();
            m_waitingSince = -1f;
            Debug.Log("Running command: " + text);
            bool ok;
            if (known) ok = command.Run(argument);
            else if (argument != null && DebugConsole.Commands.Any(c => c.Name == name && c.WithArgument != null)) ok = DebugConsole.Run(text);
            else if (argument != null)
            {
                Debug.LogError($"--command '{text}': the console command '{name}' takes no argument");
                ok = false;
            }
            else ok = DebugConsole.Run(name);
            if (!ok) return false;
        }
        return true;
    }
}
