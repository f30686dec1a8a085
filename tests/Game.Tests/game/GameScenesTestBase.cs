using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Game;

/// <summary>
/// The whole controllers' scene with the game's own scenes registered and an offline-capable room client,
/// for tests that play the game's flow (start-up, levels, races) as it runs.
/// </summary>
public abstract class GameScenesTestBase : ControllersTestBase
{
    protected GameScenesTestBase()
    {
        GameScenes.RegisterAll();
        RealtimeNetwork.Client = new RealtimeClient();
        RealtimeNetwork.PrefabPool = new PoolPhoton();
        RealtimeNetwork.EnsureRunning();
        RoomPunObservable.RegisterTemplate();
        RoomPunObservable.MyObs = null;
        LevelList.UseForTests(null);
    }

    public override void Dispose()
    {
        try { RealtimeNetwork.Client.Disconnect(); } catch { }
        RealtimeNetwork.Client = new RealtimeClient();
        RealtimeNetwork.PrefabPool = null;
        base.Dispose();
    }
}
