namespace NightCourier.Platform;

/// <summary>A named button of the debug console.</summary>
public sealed class ConsoleCommand
{
    internal ConsoleCommand(string name, Action action, bool hidePanel, string category, int priority)
        : this(name, action, null, hidePanel, category, priority) { }

    internal ConsoleCommand(string name, Action action, Action<string> withArgument, bool hidePanel, string category, int priority)
    {
        Name = name;
        Action = action ?? (() => withArgument(""));
        WithArgument = withArgument;
        HidePanel = hidePanel;
        Category = string.IsNullOrEmpty(category) ? "Default" : category;
        Priority = priority;
    }

    public string Name { get; }
    public Action Action { get; }

    /// <summary>For a command that takes the rest of its line as argument ("settings-set ViewDistance 2"); else null.</summary>
    public Action<string> WithArgument { get; }

    /// <summary>Close the console panel after running the command.</summary>
    public bool HidePanel { get; }

    public string Category { get; }

    /// <summary>Lower numbers are listed first within a category.</summary>
    public int Priority { get; }
}

/// <summary>A value the console shows and lets the developer change (reader and writer).</summary>
public sealed class ConsoleOption
{
    internal ConsoleOption(string name, string category, Func<object> read, Action<object> write, Type valueType)
    {
        Name = name;
        Category = string.IsNullOrEmpty(category) ? "Default" : category;
        Read = read;
        Write = write;
        ValueType = valueType;
    }

    public string Name { get; }
    public string Category { get; }
    public Func<object> Read { get; }
    public Action<object> Write { get; }
    public Type ValueType { get; }
}

public readonly record struct ConsoleLogLine(string Text, string StackTrace, LogType Type, DateTime At);

/// <summary>
/// The in-game debug console: command buttons in categories, value options and the recent log lines.
/// Commands can also be run by name from code (tests, automation, the --command switch).
/// </summary>
public static class DebugConsole
{
    private static readonly List<ConsoleCommand> s_commands = new();
    private static readonly List<ConsoleOption> s_options = new();
    private static readonly Queue<ConsoleLogLine> s_lines = new();
    private static readonly object s_linesLock = new();
    private static bool s_listening;

    /// <summary>How many log lines the console keeps.</summary>
    public static int MaxLines { get; set; } = 500;

    public static bool IsOpen { get; private set; }

    /// <summary>Whether the on-screen trigger that opens the console is shown.</summary>
    public static bool TriggerVisible { get; set; }

    /// <summary>Whether the backquote key opens the console (development runs).</summary>
    public static bool KeyboardShortcutEnabled { get; set; } = Debug.isDebugBuild;

    public static event Action<bool> OpenChanged;
    public static event Action Changed;

    public static IReadOnlyList<ConsoleCommand> Commands => s_commands;
    public static IReadOnlyList<ConsoleOption> Options => s_options;

    /// <summary>Adds a command, or replaces the one of the same name.</summary>
    public static ConsoleCommand AddCommand(string name, Action action, bool hidePanel = false, string category = "Default", int priority = 0)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A console command needs a name.", nameof(name));
        if (action == null) throw new ArgumentNullException(nameof(action));
        return Add(new ConsoleCommand(name, action, hidePanel, category, priority));
    }

    /// <summary>Adds a command that takes the rest of its line as argument, or replaces the one of the same name.</summary>
    public static ConsoleCommand AddCommand(string name, Action<string> action, bool hidePanel = false, string category = "Default", int priority = 0)
    {
        if (string.IsNullOrEmpty(name) || name.Contains(' ')) throw new ArgumentException("A console command needs a name without spaces.", nameof(name));
        if (action == null) throw new ArgumentNullException(nameof(action));
        return Add(new ConsoleCommand(name, null, action, hidePanel, category, priority));
    }

    private static ConsoleCommand Add(ConsoleCommand cmd)
    {
        EnsureListening();
        int i = s_commands.FindIndex(c => c.Name == cmd.Name);
        if (i >= 0) s_commands[i] = cmd;
        else s_commands.Add(cmd);
        Changed?.Invoke();
        return cmd;
    }

    public static bool RemoveCommand(string name)
    {
        int removed = s_commands.RemoveAll(c => c.Name == name);
        if (removed > 0) Changed?.Invoke();
        return removed > 0;
    }

    public static ConsoleOption AddOption<T>(string name, Func<T> read, Action<T> write, string category = "Default")
    {
        var opt = new ConsoleOption(name, category, () => read(), v => write((T)Convert.ChangeType(v, typeof(T))), typeof(T));
        s_options.RemoveAll(o => o.Name == name);
        s_options.Add(opt);
        Changed?.Invoke();
        return opt;
    }

    public static bool HasCommand(string name) => s_commands.Exists(c => c.Name == name);

    /// <summary>
    /// Runs a command by name, or a line of a name and an argument for a command that takes one.
    /// False (and a logged error) when there is no such command.
    /// </summary>
    public static bool Run(string name)
    {
        var cmd = s_commands.Find(c => c.Name == name);
        string argument = null;
        if (cmd == null && name != null)
        {
            int space = name.IndexOf(' ');
            if (space > 0)
            {
                var head = name.Substring(0, space);
                cmd = s_commands.Find(c => c.Name == head && c.WithArgument != null);
                if (cmd != null) argument = name.Substring(space + 1).Trim();
            }
        }
        if (cmd == null)
        {
            Debug.LogError($"Unknown console command: {name}");
            return false;
        }
        try
        {
            if (argument != null) cmd.WithArgument(argument);
            else cmd.Action();
        }
        catch (Exception e) { Debug.LogException(e); }
        if (cmd.HidePanel) Close();
        return true;
    }

    /// <summary>Commands grouped by category, each group sorted by priority then name.</summary>
    public static IEnumerable<IGrouping<string, ConsoleCommand>> ByCategory()
        => s_commands.OrderBy(c => c.Priority).ThenBy(c => c.Name, StringComparer.Ordinal).GroupBy(c => c.Category);

    public static void Open() => SetOpen(true);
    public static void Close() => SetOpen(false);
    public static void Toggle() => SetOpen(!IsOpen);

    private static void SetOpen(bool open)
    {
        if (IsOpen == open) return;
        IsOpen = open;
        OpenChanged?.Invoke(open);
    }

    public static ConsoleLogLine[] Lines()
    {
        lock (s_linesLock) return s_lines.ToArray();
    }

    public static void ClearLines()
    {
        lock (s_linesLock) s_lines.Clear();
    }

    private static void EnsureListening()
    {
        if (s_listening) return;
        s_listening = true;
        Debug.MessageReceivedThreaded += OnLog;
    }

    /// <summary>Starts keeping log lines (the engine calls this at start-up).</summary>
    public static void StartCapturingLog() => EnsureListening();

    private static void OnLog(string text, string trace, LogType type)
    {
        lock (s_linesLock)
        {
            s_lines.Enqueue(new ConsoleLogLine(text, trace, type, DateTime.Now));
            while (s_lines.Count > MaxLines) s_lines.Dequeue();
        }
    }

    /// <summary>Forgets every command and option (tests).</summary>
    public static void Reset()
    {
        s_commands.Clear();
        s_options.Clear();
        ClearLines();
        IsOpen = false;
        TriggerVisible = false;
        OpenChanged = null;
        Changed = null;
    }
}
