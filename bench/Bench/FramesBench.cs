using System.Globalization;
using Korvel;
using NightCourier.App;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Bench;

/// <summary>
/// `frames`: the game's own start-up, headless, in a fresh data folder, played as a new player would to three
/// places: the main menu (the terms accepted and a car bought in the car store first), a free ride in the City
/// with the highest traffic (40 cars), and the race "Simple_00" with the autopilot driving. In each, once the
/// place has settled and after a warm-up, the bytes the main thread allocates are counted frame by frame over
/// <see cref="MeasuredFrames"/> frames. Frames with an event of their own are counted apart: the traffic
/// refreshes its rings or spawns a car, culling runs a pass or carries its collider work on over the next frames,
/// a race car passes a checkpoint, two colliders begin or cease touching, a changed saved value is written, an asset
/// load is made or begins its work (as when a music track ends and the next one loads), a music track starts,
/// or the frame-rate sampler reports. Exits 1 when a steady frame allocates anything
/// (target: 0 B), or when a place is not reached.
///   dotnet run -c Release --project bench/Bench -- frames [--frames N] [--list]
/// With --list, every steady frame that allocated is printed with its bytes.
/// </summary>
public static class FramesBench
{
    public const int WarmupFrames = 300;
    public const int MeasuredFrames = 1200;
    public const int TrafficCars = 40;
    public const string RaceLevel = "Simple_00";

    /// <summary>Frames allowed for reaching a place (start-up, a level's load and set-up).</summary>
    public const int ReachFrames = 60 * 120;

    private sealed record Place(string Name, int Frames, long Bytes, int Allocating, long Worst, int Busy, long BusyBytes)
    {
        public bool Ok => Frames > 0 && Bytes == 0;
    }

    public static int Run(string[] args)
    {
        int measured = MeasuredFrames;
        bool list = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) measured = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--list") list = true;
        }
        var dir = Path.Combine(Path.GetTempPath(), "nc-frames-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var places = new List<Place>();
        string failure = null;
        try
        {
            Application.SetDataPath(dir);
            Debug.WriteToConsole = Environment.GetEnvironmentVariable("FRAMES_LOG") == "1";
            Debug.OpenLogFile(Path.Combine(dir, "Logs", GameHost.LogFileName));
            Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
            var host = new GameHost(AppOptions.Parse(new[] { "--headless", "--data-dir", dir }, out _));
            foreach (var step in GameHost.StartupSteps) step.Run(host);
            CheckFPS.OnAverageFPS += _ => s_fpsReports++;
            CheckFPS.OnCriticalFPSPercent += _ => s_fpsReports++;

            failure = Menu(measured, list, places) ?? FreeRide(measured, list, places) ?? Race(measured, list, places);
        }
        catch (Exception e)
        {
            failure = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            Engine.Quit();
            Debug.CloseLogFile();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        Console.WriteLine($"steady frames:           {WarmupFrames} warm-up frames, then {measured} measured in each place (main thread)");
        foreach (var p in places)
        {
            string busy = p.Busy > 0 ? $"; {p.Busy} frames with an event, {p.BusyBytes} B in all" : "";
            Console.WriteLine($"{p.Name + ":",-24} {p.Frames} frames, {p.Bytes / (double)p.Frames:F1} B per frame, {p.Allocating} allocated (worst {p.Worst} B){busy}");
        }
        if (failure != null) Console.WriteLine("not reached:             " + failure);
        bool ok = failure == null && places.Count == 3 && places.All(p => p.Ok);
        Console.WriteLine(ok ? "frames: within targets" : "frames: OVER TARGET");
        return ok ? 0 : 1;
    }

    // ---- the places ----

    private static string Menu(int measured, bool list, List<Place> places)
    {
        // A new player: the terms accepted and a car bought, then the menu, as the game opens it for a returning one.
        if (!RunCommands("store-view", "store-auto-buy")) return "the car store (a car bought)";
        // Offline, as a returning player's game opens it.
        RealtimeNetwork.OfflineMode = true;
        GameController.Instance.GoToMainMenu().Catch(e => Debug.LogException(e));
        if (!Until(() => ClaimDailyReward() && MenuView.Instance != null && MenuView.Instance.IsOpen && Quiet()))
            return $"the main menu (open {MenuView.Instance?.IsOpen}, loading {AddressableSceneSystem.Instance.IsBusy}, waiting view {WaitingView.IsShowing}, cars {Database.Instance.PurchasedCars.Count}, scene {SceneManager.GetActiveScene().name})";
        places.Add(Measure("main menu", measured, list, null));
        return null;
    }

    private static string FreeRide(int measured, bool list, List<Place> places)
    {
        var level = new LevelFreeRide { Map = Map.City, Index = 0, Traffic = Korvel.Traffic.VeryHigh };
        Random.InitState(1);
        if (!OfflineLevelStart.Start(level, "frames")) return "the free ride's start";
        if (!Until(() => OfflineLevelStart.IsSetUp(level, out _) && Quiet())) return "the City free ride";
        var traffic = TrafficController.Instance;
        if (traffic == null || traffic.MaxVehicleAmount != TrafficCars) return $"a free ride with {TrafficCars} traffic cars (it asks for {traffic?.MaxVehicleAmount})";
        if (!Until(() => TrafficVehicle.Instances.Count >= TrafficCars)) return $"{TrafficCars} traffic cars in the City (there are {TrafficVehicle.Instances.Count})";
        places.Add(Measure($"City, {TrafficCars} cars", measured, list, traffic));
        return null;
    }

    private static string Race(int measured, bool list, List<Place> places)
    {
        var level = LevelCommands.Find(RaceLevel);
        if (level == null) return "the level " + RaceLevel;
        Random.InitState(1);
        if (!OfflineLevelStart.Start(level, "frames")) return "the race's start";
        if (!Until(() => OfflineLevelStart.IsSetUp(level, out _) && Quiet())) return "the race " + RaceLevel + " set up";
        var race = RaceController.Instance;
        if (race.MyCar.Ctrl != null) race.MyCar.Ctrl.inputSource = new VehicleAutopilot();
        race.SetState(RaceState.Ready);
        if (!Until(() => race.MyCar != null && race.MyCar.CurrentState == RaceState.Started)) return "the race " + RaceLevel + " under way";
        places.Add(Measure("race " + RaceLevel, measured, list, TrafficController.Instance));
        if (race.LastRaceResultInfo != null) return "the race ended while it was measured";
        return null;
    }

    // ---- frames ----

    // Runs the automation's own commands one after another, as --command would; false when one fails.
    private static bool RunCommands(params string[] commands)
    {
        var runner = new CommandRunner(commands);
        for (int frame = 0; frame < ReachFrames && !runner.Done; frame++)
        {
            Frame();
            if (!runner.Step()) return false;
        }
        return runner.Done;
    }

    private static bool Until(Func<bool> condition)
    {
        for (int frame = 0; frame < ReachFrames; frame++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // The day's first visit to the menu offers the daily reward: claimed, as a player would, which opens the menu.
    // True when no such popup is open.
    private static bool ClaimDailyReward()
    {
        var daily = DailyRewardsView.Instance;
        if (daily == null || !daily.IsOpen) return true;
        if (daily.ClaimButton != null && daily.ClaimButton.interactable) daily.ClaimButton.onClick.Invoke();
        return false;
    }

    // No scene loading, nothing waiting on the screen, and the first drive's questions answered as a player would.
    private static bool Quiet()
    {
        OfflineLevelStart.AnswerFirstOpenChoices("frames");
        return AddressableSceneSystem.HasInstance && !AddressableSceneSystem.Instance.IsBusy && !WaitingView.IsShowing
            && RealtimeNetwork.IsMessageQueueRunning;
    }

    private static void Frame()
    {
        Engine.Step();
        if (Engine.QuitRequested) throw new InvalidOperationException("the game quit");
    }

    // Reports of the frame-rate sampler (a critical one lowers the graphics and says so in the log).
    private static int s_fpsReports;

    // What happened in a frame that does work of its own: the traffic refreshed or spawned, culling ran a pass or
    // built or dropped colliders of the pieces it may show next, a race car passed a checkpoint, two colliders
    // began or ceased touching (the physics library joins or splits their islands then, and a receiver that may
    // keep a contact's record gets one of its own), a saved value changed and was written (a drive feeds its
    // missions every hundred metres and every five seconds), an asset load was made or began its work (a music
    // track that ends asks for the next one, whose load begins on the next frame), a new music track started, or
    // the frame-rate sampler reported.
    private readonly struct Events
    {
        private readonly int m_refreshes, m_spawns, m_checkpoints, m_saves, m_reports, m_tracks;
        private readonly object m_closest;
        private readonly long m_records, m_shapes, m_loads;

        public Events(TrafficController traffic, MapController map, LocationPlayerPrefs prefs, SoundController sound)
        {
            m_tracks = sound != null ? sound.TracksStarted : 0;
            m_saves = prefs != null ? prefs.SaveCount : 0;
            m_reports = s_fpsReports;
            m_refreshes = traffic != null ? traffic.Refreshes : 0;
            m_spawns = traffic != null ? traffic.Spawns : 0;
            m_closest = map != null ? map.ClosestRoadObject : null;
            m_checkpoints = 0;
            foreach (var car in VDX_RaceInfo.Instances) m_checkpoints += car.CurrentLap * 1000 + car.PassedCPs.Count;
            m_records = PhysicsWorld.RecordsMade + PhysicsWorld.ContactsChanged;
            m_shapes = PhysicsWorld.ShapesBuilt + PhysicsWorld.ShapesRemoved;
            m_loads = Addressables.LoadsMade + Addressables.LoadsBegun;
        }

        public bool Same(in Events o) => m_refreshes == o.m_refreshes && m_spawns == o.m_spawns && ReferenceEquals(m_closest, o.m_closest)
            && m_checkpoints == o.m_checkpoints && m_records == o.m_records && m_saves == o.m_saves
            && m_reports == o.m_reports && m_shapes == o.m_shapes && m_tracks == o.m_tracks && m_loads == o.m_loads;
    }

    private static Place Measure(string name, int measured, bool list, TrafficController traffic)
    {
        for (int i = 0; i < WarmupFrames; i++) Frame();
        var map = Object.FindObjectOfType<MapController>();
        var prefs = LocationPlayerPrefs.Instance;
        var sound = Object.FindObjectOfType<SoundController>();
        long bytes = 0, worst = 0, busyBytes = 0;
        int allocating = 0, busy = 0, frames = 0;
        for (int i = 0; i < measured; i++)
        {
            var before = new Events(traffic, map, prefs, sound);
            long start = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long b = GC.GetAllocatedBytesForCurrentThread() - start;
            if (!before.Same(new Events(traffic, map, prefs, sound)))
            {
                busy++;
                busyBytes += b;
                continue;
            }
            frames++;
            bytes += b;
            if (b > 0)
            {
                allocating++;
                worst = Math.Max(worst, b);
                if (list) Console.WriteLine($"  {name}: frame {Time.frameCount} allocated {b} B");
            }
        }
        return new Place(name, frames, bytes, allocating, worst, busy, busyBytes);
    }
}
