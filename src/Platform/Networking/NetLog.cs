namespace NightCourier.Platform.Networking;

/// <summary>Log sink of the networking layer; the engine may point it at its own log.</summary>
public static class NetLog
{
    public static Action<string> Info = s => Console.WriteLine(s);
    public static Action<string> Warning = s => Console.WriteLine("Warning: " + s);
    public static Action<string> Error = s => Console.Error.WriteLine("Error: " + s);
}
