using System.Reflection;
using System.Text;

namespace Korvel;

/// <summary>Settings of the logging front end.</summary>
[ResourcePath("Korvel/NotraConfig")]
public class NotraConfig : GeneratedSingletonScriptableObject<NotraConfig>
{
    public bool EnableLogs = true;
    public bool EnableLogErrors = true;
    public int MaxVisibleCmdCount = 200;
    public int TruncateStringLength = 5000;
    public bool ThreadedLogs = false;
    public bool UnhandledException = true;
    public Color defColor = new(1f, 1f, 1f, 1f);
    public Color ErrorColor = new(1f, 0.5f, 0f, 1f);
    public Color ExceptionColor = new(1f, 0f, 0f, 1f);
    public Color WarningColor = new(1f, 1f, 0f, 1f);
    public Color AssertColor = new(0.1f, 0.1f, 1f, 1f);
}

/// <summary>
/// Logging front end and registry of debug-console commands. <see cref="Inject"/> runs once at start-up
/// and installs the threaded-log and unhandled-exception hooks the settings ask for.
/// </summary>
public static class Notra
{
    /// <summary>A command as handed to the debug console.</summary>
    public sealed class CmdRecord
    {
        internal CmdRecord(string name, string category, int priority, Action action, Action userAction, bool hidePanel)
        {
            Name = name;
            Category = category;
            Priority = priority;
            Action = action;
            UserAction = userAction;
            HidePanel = hidePanel;
        }

        public string Name { get; }
        public string Category { get; }
        public int Priority { get; }

        /// <summary>The wrapper the console runs (the caller's action, then hiding the panel when asked).</summary>
        public Action Action { get; }

        public Action UserAction { get; }
        public bool HidePanel { get; }
    }

    private static readonly List<CmdRecord> hacks = new();
    private static bool s_injected;
    private static bool s_threadedInstalled;
    private static bool s_unhandledInstalled;

    [ThreadStatic] private static bool t_inThreadedHook;

    public static bool ShowOnWarning { get; set; }
    public static bool ShowOnError { get; set; }
    public static bool ShowOnException { get; set; }

    /// <summary>Every registered command in registration order.</summary>
    public static IReadOnlyList<CmdRecord> Commands => hacks;

    public static bool ThreadedLogHookInstalled => s_threadedInstalled;
    public static bool UnhandledExceptionHookInstalled => s_unhandledInstalled;

    public static NotraConfig config
    {
        get
        {
            var c = NotraConfig.Instance;
            if (c == null) Debug.LogError("[Notra] NotraConfig is null. Please generate a NotraConfig from Korvel>Configs>Notra");
            return c;
        }
    }

    // ---- logging ----

    public static void Log(string str) => Log(str, DefaultColor(), null);
    public static void Log(string str, Object obj) => Log(str, DefaultColor(), obj);

    /// <summary>The colour is accepted for the authoring tool's console; the engine log has none.</summary>
    public static void Log(string str, Color color, Object obj) => Debug.Log(str, obj);

    public static void LogWarning(string str, Object obj = null) => Debug.LogWarning(str, obj);
    public static void LogError(string str, Object obj = null) => Debug.LogError(str, obj);
    public static void LogException(Exception exception, Object obj = null) => Debug.LogException(exception, obj);

    private static Color DefaultColor()
    {
        // Without a settings asset the plain white of its defaults is used.
        var c = PeekConfig();
        return c != null ? c.defColor : new Color(1f, 1f, 1f, 1f);
    }

    private static NotraConfig PeekConfig()
    {
        bool show = NotraConfig.ShowErrorOnNull;
        NotraConfig.ShowErrorOnNull = false;
        try { return NotraConfig.Instance; }
        finally { NotraConfig.ShowErrorOnNull = show; }
    }

    // ---- start-up ----

    /// <summary>The start-up step: installs the hooks the settings ask for. Runs once per process.</summary>
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.AfterSceneLoad)]
    public static void Inject()
    {
        if (s_injected) return;
        var c = config;
        if (c == null) return;
        s_injected = true;
        if (c.ThreadedLogs && !s_threadedInstalled)
        {
            s_threadedInstalled = true;
            Debug.MessageReceivedThreaded += ThreadedLogHook;
        }
        if (c.UnhandledException && !s_unhandledInstalled)
        {
            s_unhandledInstalled = true;
            AppDomain.CurrentDomain.UnhandledException += UnhandledExceptionHook;
        }
    }

    /// <summary>Cuts a text longer than <paramref name="max"/> characters and marks the cut.</summary>
    public static string Truncate(string text, int max)
    {
        if (text == null || max < 0 || text.Length <= max) return text;
        return new StringBuilder(max + 64)
            .Append(text, 0, max)
            .Append("\n ---------- TRUNCATED ---------- (text.Length > ")
            .Append(max)
            .Append(')')
            .ToString();
    }

    /// <summary>Re-emits a log line (from any thread) through this front end, truncated.</summary>
    public static void ThreadedLogHook(string condition, string stackTrace, LogType type)
    {
        // The lines written here come back through the same stream; they must not loop.
        if (t_inThreadedHook) return;
        t_inThreadedHook = true;
        try
        {
            var c = NotraConfig.Instance;
            int max = c != null ? c.TruncateStringLength : 5000;
            condition = Truncate(condition ?? string.Empty, max);
            switch (type)
            {
                case LogType.Error:
                case LogType.Assert:
                    LogError(condition + "\n" + stackTrace);
                    break;
                case LogType.Warning:
                    LogWarning(condition + "\n" + stackTrace);
                    break;
                case LogType.Exception:
                    LogException(new Exception(condition + "\n" + stackTrace));
                    break;
                default:
                    Debug.Log(condition);
                    break;
            }
        }
        finally
        {
            t_inThreadedHook = false;
        }
    }

    private static void UnhandledExceptionHook(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Debug.LogException(ex);
        else Debug.LogError("Unhandled exception: " + e.ExceptionObject);
    }

    // ---- debug commands ----

    /// <summary>Adds a debug-console button named <paramref name="v"/> in category <paramref name="ctrgy"/>.</summary>
    public static void AddCmd(string v, Action p, bool hidePanel, string ctrgy)
    {
        Action wrapper = () =>
        {
            p();
            if (hidePanel) DebugConsole.Close();
        };
        var record = new CmdRecord(v, ctrgy, 0, wrapper, p, hidePanel);
        DebugConsole.AddCommand(v, wrapper, false, ctrgy, 0);
        hacks.Add(record);
    }

    /// <summary>Removes the first command registered under <paramref name="v"/>.</summary>
    public static bool RemoveCmd(string v)
    {
        int i = hacks.FindIndex(h => string.Equals(h.Name, v, StringComparison.Ordinal));
        if (i < 0)
        {
            Debug.LogError("RemoveCmd v:" + v + " not found");
            return false;
        }
        hacks.RemoveAt(i);
        DebugConsole.RemoveCommand(v);
        // The console keeps one button per name: a second registration of the name stays on it.
        var other = hacks.FindLast(h => h.Name == v);
        if (other != null) DebugConsole.AddCommand(other.Name, other.Action, false, other.Category, other.Priority);
        return true;
    }

    /// <summary>
    /// Runs a registered command by name (automation, support, the app's --command switch).
    /// False, with a logged error, when no command has that name.
    /// </summary>
    public static bool RunCommandByName(string name)
    {
        if (string.IsNullOrEmpty(name) || !DebugConsole.HasCommand(name))
        {
            Debug.LogError("Notra: no debug command named \"" + name + "\"");
            return false;
        }
        return DebugConsole.Run(name);
    }

    /// <summary>Forgets the registered commands and the start-up state (tests).</summary>
    internal static void ResetForTests()
    {
        foreach (var h in hacks) DebugConsole.RemoveCommand(h.Name);
        hacks.Clear();
        s_injected = false;
        if (s_threadedInstalled) Debug.MessageReceivedThreaded -= ThreadedLogHook;
        s_threadedInstalled = false;
        if (s_unhandledInstalled) AppDomain.CurrentDomain.UnhandledException -= UnhandledExceptionHook;
        s_unhandledInstalled = false;
    }
}

/// <summary>Console label of a field shown by <see cref="Utils.AddFieldsToSROptions"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SRNameAttribute : Attribute
{
    public SRNameAttribute(string name) => Name = name;
    public string Name { get; set; }
}

/// <summary>Keeps a field out of <see cref="Utils.AddFieldsToSROptions"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SRIgnoreAttribute : Attribute
{
}

public static class Utils
{
    /// <summary>
    /// Shows the plain fields (numbers, bool, char, text, enumerations) of <paramref name="type"/> as console
    /// options that read and write the object <paramref name="getObj"/> returns at that moment.
    /// </summary>
    public static List<ConsoleOption> AddFieldsToSROptions(Type type, Func<object> getObj, string category, Action onSet = null)
    {
        var result = new List<ConsoleOption>();
        var add = typeof(Utils).GetMethod(nameof(AddFieldOption), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!(ft.IsPrimitive || ft == typeof(string) || ft.IsEnum)) continue;
            if (f.IsDefined(typeof(SRIgnoreAttribute), true)) continue;
            var label = f.GetCustomAttribute<SRNameAttribute>(true)?.Name;
            if (string.IsNullOrEmpty(label)) label = f.Name;
            var option = (ConsoleOption)add.MakeGenericMethod(ft).Invoke(null, new object[] { label, f, getObj, category, onSet })!;
            result.Add(option);
        }
        return result;
    }

    private static ConsoleOption AddFieldOption<TField>(string label, FieldInfo f, Func<object> getObj, string category, Action onSet)
    {
        return DebugConsole.AddOption<TField>(label,
            () =>
            {
                var o = getObj?.Invoke();
                return o == null ? default : (TField)f.GetValue(o);
            },
            v =>
            {
                var o = getObj?.Invoke();
                if (o == null) return;
                f.SetValue(o, v);
                onSet?.Invoke();
            },
            category);
    }

    /// <summary>Asks the platform to open the address (browser, store or mail application).</summary>
    public static void OpenURL(string url) => Application.OpenURL(url);
}

/// <summary>Device facts for a problem report.</summary>
public sealed class BugReport
{
    public string UsersMessage;
    public Type exceptionType;
    public string deviceModel;
    public string deviceName;
    public DeviceType deviceType;
    public string deviceUniqueIdentifier;
    public string operatingSystem;
    public int systemMemorySize;
    public int processorCount;
    public string processorType;
    public int currentResolutionWidth;
    public int currentResolutionHeight;
    public float dpi;
    public bool fullScreen;
    public string graphicsDeviceName;
    public string graphicsDeviceVendor;
    public int graphicsMemorySize;
    public int maxTextureSize;
    public int sceneCount;
    public string engineVersion;

    public static BugReport Create(string message) => new()
    {
        UsersMessage = message,
        deviceModel = SystemInfo.deviceModel,
        deviceName = SystemInfo.deviceName,
        deviceType = SystemInfo.deviceType,
        deviceUniqueIdentifier = SystemInfo.deviceUniqueIdentifier,
        operatingSystem = SystemInfo.operatingSystem,
        systemMemorySize = SystemInfo.systemMemorySize,
        processorCount = SystemInfo.processorCount,
        processorType = SystemInfo.processorType,
        currentResolutionWidth = Screen.currentResolution.width,
        currentResolutionHeight = Screen.currentResolution.height,
        dpi = Screen.dpi,
        fullScreen = Screen.fullScreen,
        graphicsDeviceName = SystemInfo.graphicsDeviceName,
        graphicsDeviceVendor = SystemInfo.graphicsDeviceVendor,
        graphicsMemorySize = SystemInfo.graphicsMemorySize,
        maxTextureSize = SystemInfo.maxTextureSize,
        sceneCount = SceneManager.sceneCount,
        engineVersion = typeof(Engine).Assembly.GetName().Version?.ToString() ?? "0",
    };

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Application.productName).Append(':').Append(Application.platform).Append('\n');
        sb.Append("deviceModel: ").Append(deviceModel).Append('\n');
        sb.Append("deviceName: ").Append(deviceName).Append('\n');
        sb.Append("deviceType: ").Append(deviceType).Append('\n');
        sb.Append("deviceUniqueIdentifier: ").Append(deviceUniqueIdentifier).Append('\n');
        sb.Append("operatingSystem: ").Append(operatingSystem).Append('\n');
        sb.Append("systemMemorySize: ").Append(systemMemorySize).Append('\n');
        sb.Append("processorCount: ").Append(processorCount).Append('\n');
        sb.Append("processorType: ").Append(processorType).Append('\n');
        sb.Append("currentResolution: ").Append(currentResolutionWidth).Append('x').Append(currentResolutionHeight).Append('\n');
        sb.Append("dpi: ").Append(dpi.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("fullScreen: ").Append(fullScreen).Append('\n');
        sb.Append("graphicsDeviceName: ").Append(graphicsDeviceName).Append('\n');
        sb.Append("graphicsDeviceVendor: ").Append(graphicsDeviceVendor).Append('\n');
        sb.Append("graphicsMemorySize: ").Append(graphicsMemorySize).Append('\n');
        sb.Append("maxTextureSize: ").Append(maxTextureSize).Append('\n');
        sb.Append("sceneCount: ").Append(sceneCount).Append('\n');
        sb.Append("engineVersion: ").Append(engineVersion).Append('\n');
        sb.Append(UsersMessage);
        return sb.ToString();
    }
}
