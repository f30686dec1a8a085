using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;

namespace NightCourier.App;

/// <summary>
/// "race-auto [level id]": once start-up has settled, plays the level (default "Simple_00") with the current car,
/// presses Ready when the race would offer it and lets the autopilot drive the player's own car; prints one
/// "race-auto:" line with the result. It is done with a result, and fails on an error or after 15 minutes of game time.
/// </summary>
public sealed class RaceAuto : MonoBehaviour
{
    public const string DefaultLevel = "Simple_00";
    public const float TimeoutSeconds = 15f * 60f;

    private enum Stage { Settle, Starting, Racing, Done }

    public static RaceAuto Current { get; private set; }

    private string m_id;
    private ILevel m_level;
    private Stage m_stage;
    private double m_quiet = -1;
    private float m_started;

    /// <summary>Done when the race has its result line (it bounds itself: <see cref="TimeoutSeconds"/> of game time).</summary>
    public static void Register() => AppCommands.Add("race-auto", Begin, () => GameController.Instance != null, 0f);

    private readonly Promise m_finished = new();

    private static IPromise Begin(string id)
    {
        id = string.IsNullOrEmpty(id) ? DefaultLevel : id;
        var level = LevelCommands.Find(id);
        if (level == null)
        {
            Debug.LogError("race-auto: unknown level " + id);
            return Promise.Rejected(new CommandFailedException());
        }
        if (!Engine.Headless) Engine.SetClock(new ManualClock(1.0 / 60.0));
        var go = new GameObject("RaceAuto");
        DontDestroyOnLoad(go);
        Current = go.AddComponent<RaceAuto>();
        Current.m_id = id;
        Current.m_level = level;
        Current.m_started = Time.time;
        GameController.LevelLoadFailed += Current.LoadFailed;
        Debug.Log("race-auto: waiting for start-up to settle");
        return Current.m_finished;
    }

    // The level's map cannot load: the game has logged why and gone back to the menu, so no race will come.
    private void LoadFailed(string line)
    {
        if (m_stage is Stage.Starting) End(1, "race-auto: " + line);
    }

    protected override void OnDestroy() => GameController.LevelLoadFailed -= LoadFailed;

    protected override void Update()
    {
        if (m_stage == Stage.Done) return;
        if (Time.time - m_started > TimeoutSeconds)
        {
            End(1, "race-auto: timeout");
            return;
        }
        AnswerFirstOpen();
        switch (m_stage)
        {
            case Stage.Settle: Settle(); break;
            case Stage.Starting: Starting(); break;
            case Stage.Racing: Racing(); break;
        }
    }

    // A player's first map asks for the controls, step by step, over the race: answered with the offered
    // choices, as a player would before driving. Looked for every few frames (the look-up searches the scene).
    private static void AnswerFirstOpen()
    {
        if (Time.frameCount % 10 != 0) return;
        var view = FirstOpenGameView.Instance;
        if (view == null || !view.IsOpen) return;
        var steps = new[] { (view.PanelCtrl, view.SelectCtrl), (view.PanelSize, view.SelectSize), (view.PanelUnite, view.SelectUnite), (view.PanelTrans, view.SelectTrans) };
        foreach (var (panel, select) in steps)
        {
            if (panel == null || !panel.activeSelf || select == null) continue;
            Debug.Log("race-auto: first-open view, " + panel.name + " answered with the offered choice");
            select.onClick.Invoke();
            return;
        }
    }

    // Start-up settles once the terms are accepted and no scene has loaded for a while (a first run's scenario included).
    private void Settle()
    {
        if (!OfflineLevelStart.Settled(ref m_quiet)) return;
        NightCourier.Platform.Random.InitState(1);
        // Starting from here on: a map that cannot load may say so inside the start itself.
        m_stage = Stage.Starting;
        if (m_level is not (LevelSimple or LevelScenario) || !OfflineLevelStart.Start(m_level, "race-auto"))
        {
            if (m_stage != Stage.Done) End(1, "race-auto: " + m_id + " is no race level");
        }
    }

    private void Starting()
    {
        var race = RaceController.Instance;
        if (race == null || !race.ReadyOffered || race.MyCar == null) return;
        if (race.CurrentRaceInitInfo?.Level?.ToString() != m_level.ToString()) return;
        var ctrl = race.MyCar.Ctrl;
        // A tutorial is played step by step as the checker asks; any other level is driven along its track.
        if (ctrl != null) ctrl.inputSource = race.CurrentRaceInitInfo.Mode == RaceMode.Tutorial ? new TutorialPilot() : new VehicleAutopilot();
        Debug.Log("race-auto: Ready; the autopilot drives the own car");
        race.SetState(RaceState.Ready);
        m_stage = Stage.Racing;
    }

    private void Racing()
    {
        var race = RaceController.Instance;
        if (race == null) { End(1, "race-auto: the race controller went away"); return; }
        var r = race.LastRaceResultInfo;
        if (r == null) { ResetWhenStuck(race); return; }
        End(0, Line(m_id, r));
    }

    /// <summary>Seconds of game time without getting on (a new checkpoint, or nearer the next) after which the car is put back, as a player would from the pause menu.</summary>
    public const float StuckSeconds = 20f;

    /// <summary>In a tutorial, metres the car must cover in that time to count as moving on.</summary>
    public const float TutorialStuckMetres = 25f;

    /// <summary>Metres nearer its next checkpoint that count as getting on (a car nudging through a jam is not stuck).</summary>
    public const float ProgressMetres = 5f;

    private int m_progress = -1;
    private float m_progressTime;
    private Vector3 m_progressAt;
    private float m_progressGap;

    // A car wedged in a junction or behind a broken-down car can stay there for good; a player would reset it
    // onto the road at the last checkpoint from the pause menu. A car that comes nearer its next checkpoint is
    // getting on, however slowly (nudging through a jam): putting it back would only set it behind the jam again.
    // A tutorial's pilot leaves the track for its gates and steps, so there a car that keeps moving (or passes a
    // gate, or completes a step) is getting on.
    private void ResetWhenStuck(RaceController race)
    {
        var car = race.MyCar;
        if (car == null || car.CurrentState != RaceState.Started) return;
        bool tutorial = race.CurrentRaceInitInfo?.Mode == RaceMode.Tutorial;
        int steps = tutorial ? car.PassedTutoCPs.Values.Sum(l => l.Count) + (TutorialModeChecker.HasInstance ? TutorialModeChecker.Instance.CompletedCount : 0) : 0;
        int progress = car.CurrentLap * 1000 + car.PassedCPs.Count + steps * 100_000;
        var at = car.transform.position;
        float gap = car.DistanceToNextWaypoint;
        if (progress != m_progress || (tutorial ? Vector3.Distance(at, m_progressAt) > TutorialStuckMetres : gap < m_progressGap - ProgressMetres))
        {
            m_progress = progress;
            m_progressTime = Time.time;
            m_progressAt = at;
            m_progressGap = gap;
            return;
        }
        if (Time.time - m_progressTime < StuckSeconds) return;
        m_progressTime = Time.time;
        Debug.Log("race-auto: " + (tutorial ? "no way on" : "no checkpoint passed or neared") + " for " + StuckSeconds.ToString(CultureInfo.InvariantCulture) + " s, the car is reset onto the road");
        car.ResetCar(true);
    }

    public static string Line(string id, RaceResultInfo r)
    {
        var me = r.MyResult;
        string Reward(RewardInfo w) => w.GetType().Name.Replace("RewardInfo", "", StringComparison.Ordinal) + " " + Convert.ToString(w.GetValue(), CultureInfo.InvariantCulture);
        string main = string.Join(",", r.MainRewards.Select(Reward));
        string extra = string.Join(",", r.ExtraRewards.Select(kv => kv.Key + ":" + Reward(kv.Value)));
        return string.Format(CultureInfo.InvariantCulture, "race-auto: {0} won={1} order={2}/{3} time={4:0.00} hits={5} main={6} extra={7}",
            id, r.IsMissionSuccesful, me.Order + 1, r.Results.Length, r.RaceTime, me.HitCount, main, extra);
    }

    private void End(int code, string line)
    {
        m_stage = Stage.Done;
        if (code == 0) Debug.Log(line);
        else Debug.LogError(line);
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        // The command runner ends a headless run with its outcome (1 for a failure).
        if (code == 0) m_finished.Resolve();
        else m_finished.Reject(new CommandFailedException());
    }
}
