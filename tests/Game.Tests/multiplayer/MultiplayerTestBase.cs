using System.Diagnostics;
using Korvel;
using NightCourier.Game.Tests.Framework;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Networking.Server;

namespace NightCourier.Game.Tests.Multiplayer;

/// <summary>
/// A fresh engine world, a fresh realtime client behind the game's static front with the game's
/// pool installed, and the room object template registered. Online tests start a room server on a
/// free loopback port in this process.
/// </summary>
public abstract class MultiplayerTestBase : FrameworkTestBase
{
    protected RoomServer Server;
    protected readonly List<RealtimeClient> Others = new();

    protected MultiplayerTestBase()
    {
        RealtimeNetwork.Client = new RealtimeClient();
        RealtimeNetwork.PrefabPool = new PoolPhoton();
        RealtimeNetwork.EnsureRunning();
        RoomPunObservable.RegisterTemplate();
        RoomPunObservable.MyObs = null;
        ResetGameFirstCuts();
        GameScenes.RegisterAll();
        ScreenControllers.BuildOverlays();
        // The game flow without its start-up: an inactive controller is found but never starts.
        var game = new GameObject(nameof(GameController));
        game.SetActive(false);
        Game = game.AddComponent<GameController>();
    }

    protected readonly GameController Game;

    /// <summary>A lobby is loaded and open (each opening loads its own; a closed one is given back).</summary>
    protected static bool LobbyOpen => MultiplayerView.Instance != null && MultiplayerView.Instance.IsOpen;

    /// <summary>The maps the game flow began to load, in order.</summary>
    protected IReadOnlyList<Map> LoadedMaps
    {
        get
        {
            lock (Logs)
            {
                return Logs.Where(l => l.Type == LogType.Log && (l.Text.StartsWith("Loading Map: ") || l.Text.StartsWith("Reloading Map ): ")))
                    .Select(l => Enum.Parse<Map>(l.Text[(l.Text.IndexOf(": ") + 2)..])).ToList();
            }
        }
    }

    /// <summary>The levels the game flow was asked to start, in order.</summary>
    protected IReadOnlyList<ILevel> StartedLevels
    {
        get
        {
            lock (Logs)
            {
                return Logs.Where(l => l.Type == LogType.Log && System.Text.RegularExpressions.Regex.IsMatch(l.Text, "^TryStart(Level|Scenario|FreeRide)[12]: "))
                    .Select(l => ILevelConverter.Read(l.Text[(l.Text.IndexOf('\n') + 1)..])).ToList();
            }
        }
    }

    public override void Dispose()
    {
        try { RealtimeNetwork.Client.Disconnect(); } catch { }
        foreach (var c in Others)
        {
            try { c.Disconnect(); } catch { }
        }
        Server?.Stop();
        ResetGameFirstCuts();
        RealtimeNetwork.Client = new RealtimeClient();
        RealtimeNetwork.PrefabPool = null;
        Application.ReachabilityOverride = null;
        base.Dispose();
    }

    private static void ResetGameFirstCuts()
    {
        GameController.ResetForTests();
        RaceController.ResetForTests();
        TrafficController.ResetForTests();
        ToastView.ResetForTests();
        LevelList.UseForTests(null);
    }

    protected void StartServer()
    {
        Server = new RoomServer(new RoomServerOptions { Log = _ => { } });
        Server.Start(0);
        RealtimeNetwork.ServerSettings = ServerSettings();
    }

    protected ServerSettings ServerSettings() => new() { Address = "127.0.0.1", Port = Server.Port, AppVersion = "test" };

    /// <summary>The room controller on a scene object; not auto-connecting unless asked.</summary>
    protected NetworkController MakeController(bool autoConnect = false, bool showLogs = false)
    {
        var go = new GameObject("NetworkController");
        go.SetActive(false);
        var nc = go.AddComponent<NetworkController>();
        nc.AutoConnect = autoConnect;
        nc.ShowLogs = showLogs;
        go.SetActive(true);
        Engine.Step(); // Start
        return nc;
    }

    /// <summary>A second player: a bare client in this process, serviced by <see cref="Pump"/>.</summary>
    protected RealtimeClient Other(string nick)
    {
        var c = new RealtimeClient { NickName = nick };
        Others.Add(c);
        Assert.True(c.ConnectUsingSettings(ServerSettings()));
        Pump(() => c.IsConnectedAndReady, "connect " + nick);
        return c;
    }

    /// <summary>Runs engine frames (which service the game's client) and the other clients until the condition holds; fails after 15 s.</summary>
    protected void Pump(Func<bool> condition, string what = "condition", int timeoutMs = 15000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) Assert.Fail("timed out waiting for " + what);
            Engine.Step();
            foreach (var c in Others) c.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames and other clients for a short real time (to show something does not happen).</summary>
    protected void PumpFor(int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            Engine.Step();
            foreach (var c in Others) c.Service();
            Thread.Sleep(1);
        }
    }

    protected static PropertyTable FreeRideProps(Map map = Map.City) => new()
    {
        ["curScn"] = "GamePlay",
        ["LevelJson"] = ILevelConverter.Write(new LevelFreeRide { Map = map, Traffic = Traffic.LOW }),
    };

    protected IReadOnlyList<string> Toasts => ToastView.History.Select(s => s.text).ToList();
}
