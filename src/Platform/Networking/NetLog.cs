namespace NightCourier.Platform.Networking;

/// <summary>Log sink of the realtime client; goes to the engine log unless pointed elsewhere.</summary>
public static class NetLog
{
    public static Action<string> Info = s => Debug.Log(s);
    public static Action<string> Warning = s => Debug.LogWarning(s);
    public static Action<string> Error = s => Debug.LogError(s);
}
