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

    /// <summary>Steps frames until <paramref name="condition"/> holds, bounded by wall time (the map loads run on workers).</summary>
    protected static void UntilWithin(Func<bool> condition, string what, double seconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Engine.Step();
            if (Time.frameCount % 64 == 0) Thread.Sleep(1);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>A returning player (terms accepted, <paramref name="carOwned"/> owned unless none) whose game has started again.</summary>
    protected void StartAsReturningPlayer(string carOwned)
    {
        StartControllers();
        Database.Instance.TermsAccepted2.Value = true;
        if (carOwned != null) Database.Instance.PurchasedCars.Add(carOwned);
        Engine.Step();
        Engine.Quit();
        Restart();
        GameScenes.RegisterAll();
        StartControllers();
    }

    protected int SetUps() => Count(LogType.Log, "-----------------------Level Initialized----------------------");

    public override void Dispose()
    {
        try { RealtimeNetwork.Client.Disconnect(); } catch { }
        RealtimeNetwork.Client = new RealtimeClient();
        RealtimeNetwork.PrefabPool = null;
        base.Dispose();
    }
}
