using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.App;

/// <summary>"hud-test": the drive test ground with the game's driving HUD in place of its own controls.</summary>
public static class HudCommands
{
    public static void Register()
    {
        if (!DebugConsole.HasCommand("hud-test")) DebugConsole.AddCommand("hud-test", () => OpenHudTest(), true, "Driving");
        AppCommands.Add("hud-test", arg => DriveTestScene.WhenSettled("hud-test",
            () => OfflineLevelStart.Outcome(arg == "race" ? OpenRaceDemo() : OpenHudTest() != null)),
            () => GameController.Instance != null);
    }

    /// <summary>
    /// "hud-test race": the race HUD over the drive test, fed by a fixed demo race (a time attack at 2.5 s left,
    /// 3 cars, 2 of 3 checkpoints, 2 hits) so its panels can be looked at before the race set-up drives them.
    /// </summary>
    public static bool OpenRaceDemo()
    {
        var car = OpenHudTest();
        if (car == null) return false;
        Debug.Log("hud-test race: a fixed demo race feeds the race HUD (no race runs)");
        var race = new DemoRace { MyCar = car };
        GameRaceView.Source = race;
        var view = GameRaceView.Instance;
        view.Open();
        view.ResetCounters();
        view.SetState(RaceState.NotReady);
        view.SetEnableMode(RaceMode.Race, true);
        view.SetEnableMode(RaceMode.TimeAttack, true);
        view.SetEnableMode(RaceMode.CleanDrive, true);
        view.UpdateOrders("Courier", true, 0);
        view.UpdateOrders("AI 1", false, 1);
        view.UpdateOrders("AI 2", false, 2);
        view.Countdown.SetValue("3");
        view.ShowInformText("Checkpoint", 3f);
        return true;
    }

    private sealed class DemoRace : IRaceHudSource
    {
        public RaceState CurrentState => RaceState.Started;
        public RaceMode LevelMode => RaceMode.Race;
        public Difficulty LevelDifficulty => Difficulty.Normal;
        public int LevelLaps => 3;
        public int CheckpointCount => 3;
        public VehicleController MyCar { get; set; }
        public int ParticipantCount => 3;
        public bool OnWrongWay => false;
        public int PassedCheckpoints => 2;
        public int CurrentLap => 0;
        public float LeftTime => 2.5f;
        public int HitCount => 2;
        public float DriftAngleForScore => 0f;
        public float DriftScore => 0f;
        public float CarDriftAngle => 0f;
        public IReadOnlyList<string> TutorialSteps => Array.Empty<string>();
        public bool SendReady() => false;
        public event Action<RaceState> RaceStateChanged { add { } remove { } }
    }

    public static VehicleController OpenHudTest()
    {
        var car = DriveTestScene.Open();
        if (car == null) return null;
        var own = Object.FindObjectOfType<DriveTestHud>();
        if (own != null) Object.Destroy(own.gameObject);
        GameHud.Build(open: true);
        Debug.Log("hud-test: the driving HUD is open on the test car");
        return car;
    }
}
