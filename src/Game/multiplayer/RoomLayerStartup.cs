using NightCourier.Platform.Networking;

/// <summary>Load-time set-up of the room layer: the room object template, the game's object pool and the room server to use.</summary>
public static class RoomLayerStartup
{
    /// <summary>Points the game at another room server than the default: "host:port", or a port on this machine.</summary>
    public const string ServerVariable = "NIGHTCOURIER_ROOM_SERVER";

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install()
    {
        RoomPunObservable.RegisterTemplate();
        if (RealtimeNetwork.PrefabPool is not PoolPhoton) RealtimeNetwork.PrefabPool = new PoolPhoton();
        RealtimeNetwork.EnsureRunning();
        UseServerFrom(Environment.GetEnvironmentVariable(ServerVariable));
    }

    /// <summary>Takes the room server named in <paramref name="value"/>; an empty value keeps the default, a bad one is logged and kept too.</summary>
    public static void UseServerFrom(string value)
    {
        if (string.IsNullOrWhiteSpace(value)) return;
        var settings = RealtimeNetwork.ServerSettings.WithAddress(value, out string error);
        if (settings == null)
        {
            Debug.LogError(ServerVariable + ": " + error + "; connecting to " + RealtimeNetwork.ServerSettings.Address + ":" + RealtimeNetwork.ServerSettings.Port + " as before");
            return;
        }
        RealtimeNetwork.ServerSettings = settings;
        Debug.Log("Room server: " + settings.Address + ":" + settings.Port + " (from " + ServerVariable + ")");
    }
}
