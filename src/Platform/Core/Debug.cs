using System.Diagnostics;
using System.Text;

namespace NightCourier.Platform;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every log line. Replace <see cref="Debug.logHandler"/> to route logs elsewhere.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, Object context, string format, params object[] args);
    void LogException(Exception exception, Object context);
}

/// <summary>The engine's log. Safe to call from any thread.</summary>
public static class Debug
{
    private static readonly object s_fileLock = new();
    private static StreamWriter s_file;
    private static volatile ILogHandler s_handler = new DefaultLogHandler();

    /// <summary>Raised for every message on the thread that logged it.</summary>
    public static event Action<string, string, LogType> MessageReceivedThreaded;

    /// <summary>Raised for messages logged on the main thread.</summary>
    public static event Action<string, string, LogType> MessageReceived;

    /// <summary>Write log lines to the console too (on by default; tests may turn it off).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static ILogHandler logHandler
    {
        get => s_handler;
        set => s_handler = value ?? new DefaultLogHandler();
    }

    /// <summary>The handler the engine starts with; custom handlers usually forward to it.</summary>
    public static ILogHandler DefaultHandler { get; } = new DefaultLogHandler();

    public static bool isDebugBuild
    {
        get
        {
#if DEBUG
            return true;
#else
            return false;
#endif
        }
    }

    public static void Log(object message) => Write(LogType.Log, message, null);
    public static void Log(object message, Object context) => Write(LogType.Log, message, context);
    public static void LogWarning(object message) => Write(LogType.Warning, message, null);
    public static void LogWarning(object message, Object context) => Write(LogType.Warning, message, context);
    public static void LogError(object message) => Write(LogType.Error, message, null);
    public static void LogError(object message, Object context) => Write(LogType.Error, message, context);
    public static void LogAssertion(object message) => Write(LogType.Assert, message, null);
    public static void LogAssertion(object message, Object context) => Write(LogType.Assert, message, context);
    public static void LogFormat(string format, params object[] args) => s_handler.LogFormat(LogType.Log, null, format, args);
    public static void LogWarningFormat(string format, params object[] args) => s_handler.LogFormat(LogType.Warning, null, format, args);
    public static void LogErrorFormat(string format, params object[] args) => s_handler.LogFormat(LogType.Error, null, format, args);

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, Object context)
    {
        if (exception == null) return;
        try { s_handler.LogException(exception, context); }
        catch (Exception e) { EmergencyWrite("log handler failed: " + e.Message); }
    }

    public static void Assert(bool condition, object message = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", null);
    }

    private static void Write(LogType type, object message, Object context)
    {
        try { s_handler.LogFormat(type, context, "{0}", message); }
        catch (Exception e) { EmergencyWrite("log handler failed: " + e.Message); }
    }

    /// <summary>Opens (appends to) the log file. Called by the engine once the data folder is known.</summary>
    public static void OpenLogFile(string path)
    {
        lock (s_fileLock)
        {
            try
            {
                s_file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                s_file = null;
                EmergencyWrite($"could not open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    private static void EmergencyWrite(string text)
    {
        try { Console.Error.WriteLine(text); } catch { /* nothing left to tell */ }
    }

    /// <summary>The built-in handler: console, log file and the message events.</summary>
    private sealed class DefaultLogHandler : ILogHandler
    {
        public void LogFormat(LogType logType, Object context, string format, params object[] args)
        {
            string text = args == null || args.Length == 0 ? format : string.Format(format, args);
            string trace = logType is LogType.Error or LogType.Exception or LogType.Assert ? new StackTrace(3, false).ToString() : string.Empty;
            Emit(logType, text ?? "Null", trace, context);
        }

        public void LogException(Exception exception, Object context)
        {
            Emit(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, context, exception);
        }

        private static void Emit(LogType type, string text, string trace, Object context, Exception ex = null)
        {
            string line = FormatLine(type, text, context);
            if (WriteToConsole)
            {
                try
                {
                    if (type is LogType.Error or LogType.Exception or LogType.Assert) Console.Error.WriteLine(line);
                    else Console.WriteLine(line);
                }
                catch { /* console closed */ }
            }
            lock (s_fileLock)
            {
                try
                {
                    s_file?.WriteLine(line);
                    if (ex != null) s_file?.WriteLine(ex.ToString());
                }
                catch { /* disk full: keep running */ }
            }
            try { MessageReceivedThreaded?.Invoke(text, trace, type); }
            catch (Exception e) { EmergencyWrite("threaded log listener failed: " + e.Message); }
            if (MainThread.IsMainThread)
            {
                try { MessageReceived?.Invoke(text, trace, type); }
                catch (Exception e) { EmergencyWrite("log listener failed: " + e.Message); }
            }
        }

        private static string FormatLine(LogType type, string text, Object context)
        {
            var sb = new StringBuilder(text.Length + 48);
            sb.Append(DateTime.Now.ToString("HH:mm:ss.fff")).Append(' ');
            sb.Append(type switch
            {
                LogType.Log => "[log] ",
                LogType.Warning => "[warning] ",
                LogType.Error => "[error] ",
                LogType.Exception => "[exception] ",
                _ => "[assert] ",
            });
            sb.Append(text);
            if (!ReferenceEquals(context, null)) sb.Append(" (").Append(context.name).Append(')');
            return sb.ToString();
        }
    }
}
