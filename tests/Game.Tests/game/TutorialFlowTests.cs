using System.Globalization;
using Korvel;
using NightCourier.App;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Game.Tests.Game;

/// <summary>The tutorial scenario played through in the ParkingArea map with a scripted driver.</summary>
public class TutorialFlowTests : GameScenesTestBase
{
    private void Until(Func<bool> condition, string what, int frames = 20000)
    {
        Engine.RunUntil(condition, frames);
        Assert.True(condition(), "timed out waiting for " + what);
    }

    private static bool Loaded(string key) => AddressableSceneSystem.Instance.IsLoad(key) && !AddressableSceneSystem.Instance.IsBusy;

    // Start-up with the terms accepted and a car owned, then the tutorial scenario up to its Ready button. A
    // repeatable run starts on a clock of its own from nought, seeded and set repeatable, as a headless run of the
    // game does.
    private RaceController ReadyInTutorial(bool repeatable = false)
    {
        StartControllers();
        Database.Instance.TermsAccepted2.Value = true;
        Database.Instance.PurchasedCars.Add("Sedan01");
        Engine.Step();
        Engine.Quit();
        Restart(repeatable ? new ManualClock(1.0 / 60.0) : null);
        if (repeatable)
        {
            Engine.Repeatable = true;
            NightCourier.Platform.Random.InitState(GameHost.HeadlessSeed);
        }
        GameScenes.RegisterAll();
        StartControllers();
        Until(() => Loaded("Menu") && MenuView.Instance != null && MenuView.Instance.IsOpen, "the main menu");
        GameController.Instance.TryStartScenario(LevelList.GetLevelScenario(0));
        Until(() => RaceController.Instance is { ReadyOffered: true, MyCar: not null } r
            && r.CurrentRaceInitInfo?.Mode == RaceMode.Tutorial && TutorialModeChecker.Instance.Tutorials.Count == 6, "the tutorial's set-up");
        return RaceController.Instance;
    }

    private static TutorialModeChecker.CarReading s_reading;

    private static void Drive(int frames, float brake = 0f, float handbrake = 0f, float speed = 0f, float yaw = 0f, int direction = 1)
    {
        s_reading = new TutorialModeChecker.CarReading { Brake = brake, Handbrake = handbrake, Speed = speed, Yaw = yaw, Direction = direction };
        Engine.RunFrames(frames);
    }

    [Fact]
    public void All_six_steps_win_the_tutorial_and_the_own_car_finishes()
    {
        var race = ReadyInTutorial();
        var tutorial = TutorialModeChecker.Instance;
        tutorial.ReadCar = _ => s_reading;
        Drive(1);
        race.SetState(RaceState.Ready);
        Until(() => race.CurrentRaceState == RaceState.Started, "Go");
        Engine.RunFrames(5);
        // Each of the tutorial's two checkers sends the own Countdown and Started once.
        Assert.Equal(2, race.Received.Count(r => r.StartsWith("PlayerState Countdown", StringComparison.Ordinal)));
        Assert.Equal(2, race.Received.Count(r => r.StartsWith("PlayerState Started", StringComparison.Ordinal)));

        Drive(10, speed: 85f);
        Drive(10, brake: 1f, speed: 60f);
        Drive(10, brake: 1f, speed: 0f);
        Drive(5);
        Drive(5, handbrake: 1f, yaw: 20f);
        Drive(5, handbrake: 1f, yaw: 150f);
        Drive(5, yaw: 150f);
        Drive(320, speed: 4f, yaw: 150f, direction: -1);
        Assert.Equal(new bool?[] { true, true, true, null, true, null }, tutorial.Tutorials.Values);

        var me = race.MyCar;
        foreach (var key in new[] { "slalom", "jump" })
        {
            var gates = Object.FindObjectsOfType<RoadCheckpointTutorial>().Where(g => g.key == key).OrderBy(g => g.index).ToArray();
            Assert.NotEmpty(gates);
            foreach (var gate in gates) Assert.True(me.PassTutorialCheckpoint(gate));
        }
        Until(() => race.LastRaceResultInfo != null, "the result");
        Assert.True(tutorial.IsCompleted);
        Assert.True(me.IsRaceFinished());
        Assert.True(race.LastRaceResultInfo.IsMissionSuccesful);
        Assert.Equal(6, Count(LogType.Log, "Step completed: "));
        Assert.Equal(6, (int)MissionController.Instance.GetMissionValue(nameof(MissionKey.tuto_missions)));
    }

    [Fact]
    public void Hits_up_to_the_allowance_lose_the_tutorial_through_the_clean_drive()
    {
        var race = ReadyInTutorial();
        TutorialModeChecker.Instance.ReadCar = _ => s_reading;
        Drive(1);
        race.SetState(RaceState.Ready);
        Until(() => race.CurrentRaceState == RaceState.Started, "Go");
        Engine.RunFrames(5); // every Started has arrived (each resets the car's race data)
        var me = race.MyCar;
        var details = race.CurrentRaceInitInfo.Level.GetDetails();
        int allowed = GeneralSettings.Instance.LostHitCounts[details.Difficulty];
        for (int i = 0; i < allowed; i++)
        {
            Assert.True(me.TryCountHit(null, 9f, 0, race.RaceTime + 2f * i + 2f));
            Engine.Step();
        }
        Until(() => race.LastRaceResultInfo != null, "the result");
        Assert.False(CleanDriveModeChecker.Instance.IsCompleted);
        Assert.Null(TutorialModeChecker.Instance.IsCompleted);
        Assert.True(me.IsRaceFinished());
        Assert.False(race.LastRaceResultInfo.IsMissionSuccesful);
        Assert.Equal(allowed, race.LastRaceResultInfo.MyResult.HitCount);
        Assert.Equal(1, Count(LogType.Error, "LOST"));
    }

    // The autopilot of race-auto, given the tutorial: it does what the checker waits for, driving the car's pedals,
    // and nothing reads the car through a test hook.
    [Fact]
    public void The_tutorial_pilot_does_each_step_the_checker_waits_for_and_wins()
    {
        var race = ReadyInTutorial();
        race.MyCar.Ctrl.inputSource = new TutorialPilot();
        race.SetState(RaceState.Ready);
        Until(() => race.LastRaceResultInfo != null, "the result", 30000);
        var tutorial = TutorialModeChecker.Instance;
        Assert.True(tutorial.IsCompleted);
        Assert.True(race.LastRaceResultInfo.IsMissionSuccesful);
        Assert.All(tutorial.Tutorials.Values, v => Assert.True(v));
        foreach (var step in TutorialModeChecker.Steps) Assert.Equal(1, Count(LogType.Log, "Step completed: " + step));
        // The pedal steps were read off the car as it drove: a brake from speed, a handbrake turn, five seconds back.
        Assert.True(Count(LogType.Log, "Brake speed: ") >= 1);
        Assert.True(Count(LogType.Log, "Handbrake released: ") >= 1);
        Assert.Equal(1, Count(LogType.Log, "ReverseGas passed: "));
        Assert.Empty(Object.FindObjectsOfType<RoadCheckpointTutorial>());
    }

    // The determinism a headless race rests on, in one process: the same start, seed and inputs give the same car
    // and the same random sequence on every frame, to the bit. The second run's engine objects and the physics
    // library's shapes are numbered on from the first run's, so any order that follows those numbers (the library
    // keeps its pairs in a hash set over them) shows up here.
    [Fact]
    public void Two_runs_of_the_tutorial_from_the_same_start_agree_to_the_bit()
    {
        var first = PilotedFrames(2400);
        AsAFreshProcess();
        var second = PilotedFrames(2400);
        Assert.Equal(first.Count, second.Count);
        for (int f = 0; f < first.Count; f++) Assert.True(first[f] == second[f], "the runs part at frame " + f + ":\n" + first[f] + "\n" + second[f]);
    }

    // What a new process would start with: an empty data folder, new stand-ins of the outside services, a room
    // client that was never in a room, a fresh engine world.
    private void AsAFreshProcess()
    {
        Engine.Quit();
        try { RealtimeNetwork.Client.Disconnect(); } catch (InvalidOperationException) { }
        Restart();
        PlatformServices.Reset();
        foreach (var entry in Directory.EnumerateFileSystemEntries(DataDir))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, true);
            else File.Delete(entry);
        }
        PlayerPrefs.Reset(DataDir);
        RealtimeNetwork.Client = new RealtimeClient();
        RealtimeNetwork.PrefabPool = new PoolPhoton();
        RealtimeNetwork.EnsureRunning();
        RoomPunObservable.RegisterTemplate();
        RoomPunObservable.MyObs = null;
        LevelList.UseForTests(null);
    }

    // From Ready, a line a frame of the own car's pose and speed (their bits) and the random sequence's position.
    private List<string> PilotedFrames(int frames)
    {
        var race = ReadyInTutorial(repeatable: true);
        var ctrl = race.MyCar.Ctrl;
        ctrl.inputSource = new TutorialPilot();
        race.SetState(RaceState.Ready);
        var lines = new List<string>(frames);
        var body = ctrl.rigid;
        static string Bits(Vector3 v) => string.Join(",", new[] { v.x, v.y, v.z }.Select(c => BitConverter.SingleToInt32Bits(c).ToString("x8", CultureInfo.InvariantCulture)));
        for (int f = 0; f < frames; f++)
        {
            Engine.Step();
            var st = NightCourier.Platform.Random.state;
            lines.Add(string.Join(" ", Bits(body.position), Bits(body.rotation.eulerAngles), Bits(body.velocity), Bits(body.angularVelocity),
                st.s0.ToString("x8", CultureInfo.InvariantCulture), st.s3.ToString("x8", CultureInfo.InvariantCulture), race.CurrentRaceState));
        }
        Assert.True(TutorialModeChecker.Instance.Tutorials[TutorialModeChecker.Brake], "the runs drive through a step of their own");
        return lines;
    }
}
