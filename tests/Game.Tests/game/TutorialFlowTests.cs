using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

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

    // Start-up with the terms accepted and a car owned, then the tutorial scenario up to its Ready button.
    private RaceController ReadyInTutorial()
    {
        StartControllers();
        Database.Instance.TermsAccepted2.Value = true;
        Database.Instance.PurchasedCars.Add("Sedan01");
        Engine.Step();
        Engine.Quit();
        Restart();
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
}
