using System.Diagnostics;

namespace NightCourier.Platform;

/// <summary>
/// Logging used by the device services (preferences, application, input). Writes to
/// <see cref="Trace"/> until the engine log hooks itself in through <see cref="Sink"/>.
/// </summary>
internal static class DeviceLog
{
    /// <summary>Receives (message, isError). When set, replaces the Trace output.</summary>
    public static Action<string, bool> Sink;

    public static void Error(string message) => Write(message, true);

    public static void Warn(string message) => Write(message, false);

    private static void Write(string message, bool isError)
    {
        var sink = Sink;
        if (sink != null)
        {
            sink(message, isError);
            return;
        }
        if (isError) Trace.TraceError(message);
        else Trace.TraceWarning(message);
    }
}
