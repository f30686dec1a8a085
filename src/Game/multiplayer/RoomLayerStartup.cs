using NightCourier.Platform.Networking;

/// <summary>Load-time set-up of the room layer: the room object template and the game's object pool.</summary>
public static class RoomLayerStartup
{
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install()
    {
        RoomPunObservable.RegisterTemplate();
        if (RealtimeNetwork.PrefabPool is not PoolPhoton) RealtimeNetwork.PrefabPool = new PoolPhoton();
        RealtimeNetwork.EnsureRunning();
    }
}
