using System.Collections;
using System.Globalization;
using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.App;

/// <summary>
/// The catalogue cars from the console: "car-gallery" (all eight in a row on the test ground), "car-drive" (drive
/// the current car), "car-stats" (the controller values per car and level, then the AI difficulties) and
/// "drive-check-cars" (a top-speed run per car at levels 0 and 6).
/// </summary>
public static class CarCommands
{
    public const int GallerySeed = 20;

    /// <summary>A lane beside the test car's start, on the same long diagonal (the test car may still stand at its start).</summary>
    public static Vector3 Lane => DriveTestScene.StartPosition + DriveTestScene.StartRotation * new Vector3(12f, 0.1f, 0f);

    public static void Register()
    {
        if (!DebugConsole.HasCommand("car-gallery")) DebugConsole.AddCommand("car-gallery", () => { Gallery(); AgainAfterStartUp(() => Gallery()); }, true, "Cars");
        if (!DebugConsole.HasCommand("car-drive")) DebugConsole.AddCommand("car-drive", () => { Drive(); AgainAfterStartUp(() => Drive()); }, true, "Cars");
        if (!DebugConsole.HasCommand("car-stats")) DebugConsole.AddCommand("car-stats", () => { foreach (var l in StatsLines()) Debug.Log(l); }, true, "Cars");
        if (!DebugConsole.HasCommand("drive-check-cars")) DebugConsole.AddCommand("drive-check-cars", () => CarsTopSpeedCheck.Begin(), true, "Cars");
        // From the command line: done when every run has its line; fails when a car misses its top speed.
        AppCommands.Add("drive-check-cars", _ => DriveTestScene.WhenSettled("drive-check-cars", () => CarsTopSpeedCheck.Begin().Result),
            () => GameController.Instance != null, 0f);
    }

    private static void EnsureTemplates()
    {
        if (!Resources.HasTemplate(CarTemplates.CarPath + CarTemplates.Shapes[0].Id)) CarTemplates.RegisterAll();
    }

    private static string F1(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>One line of controller values of <paramref name="info"/> with every property at <paramref name="level"/>.</summary>
    public static string StatsLine(string label, VehicleInfo info, int[] levels)
    {
        var torque = VDX_CarUpgrade.Compute(info, 0, levels[0]);
        var brake = VDX_CarUpgrade.Compute(info, 1, levels[1]);
        var top = VDX_CarUpgrade.Compute(info, 2, levels[2]);
        var gears = VDX_CarUpgrade.Compute(info, 3, levels[3]);
        var nitro = VDX_CarUpgrade.Compute(info, 4, levels[4]);
        var steer = VDX_CarUpgrade.Compute(info, 5, levels[5]);
        return $"[Upgrade] {label} torque {F1(torque.Value)} brake {F1(brake.Value)} top {F1(top.Value)} gears {gears.Gears} "
            + $"delay {gears.Delay.ToString("0.00", CultureInfo.InvariantCulture)} nitro {F1(nitro.NitroAmount)}/{F1(nitro.NitroConsumption)} antiroll {F1(steer.Value)}";
    }

    public static IEnumerable<string> StatsLines()
    {
        var list = CarList.Instance;
        if (list == null) yield break;
        foreach (var id in list.CarResourceOrder)
        {
            if (!list.CarResourceList.TryGetValue(id, out var info)) continue;
            for (int level = 0; level <= 6; level++)
                yield return StatsLine($"{id} L{level}", info, new[] { level, level, level, level, level, level });
        }
        var settings = GeneralSettings.Instance;
        foreach (Difficulty d in Enum.GetValues<Difficulty>())
        {
            if (!settings.AIVehicleSettings.TryGetValue(d, out var info) || !settings.AIModificationsUpgrade.TryGetValue(d, out var levels) || levels.Count < 6) continue;
            yield return StatsLine($"AI {d} L{levels[0]}", info, levels.Take(6).ToArray());
        }
    }

    /// <summary>Spawns a catalogue car from its template (the clone suffix goes in the car's own start-up).</summary>
    public static VehicleController Spawn(string id, Vector3 at, Quaternion rotation, bool asMyCar = false)
    {
        EnsureTemplates();
        var template = Resources.Load<GameObject>(CarTemplates.CarPath + id);
        if (template == null) { Debug.LogError("No car template " + id); return null; }
        var go = Object.Instantiate(template);
        go.transform.SetPositionAndRotation(at, rotation);
        var car = go.GetComponent<VehicleController>();
        // The race controller takes it as the own car, so its interior loads for the hood view; the test ground,
        // which has no race, gets a race controller of its own for it.
        if (asMyCar && car != null)
        {
            var race = RaceController.Instance ?? new GameObject(nameof(RaceController)).AddComponent<RaceController>();
            race.MyCar = car.GetComponent<VDX_RaceInfo>() ?? car.gameObject.AddComponent<VDX_RaceInfo>();
        }
        return car;
    }

    /// <summary>
    /// A command given on the command line runs before the start-up flow has opened its first destination (the
    /// menu or the car store), which then replaces every scene. When that scene arrives, the command opens again
    /// once over it, so the test ground is what shows.
    /// </summary>
    private static void AgainAfterStartUp(Action again)
    {
        if (GameController.InitializationStarted && !s_firstCommand) return;
        s_firstCommand = true;
        Action<Scene, LoadSceneMode> handler = null;
        handler = (scene, mode) =>
        {
            if (scene.name == ControllersScene.SceneName || scene.name == DriveTestScene.SceneName) return;
            SceneManager.sceneLoaded -= handler;
            Debug.Log("Cars: " + scene.name + " opened by the start-up; the test ground opens again");
            again();
        };
        SceneManager.sceneLoaded += handler;
    }

    private static bool s_firstCommand;

    private static void HideTestCar(VehicleController testCar)
    {
        if (testCar != null) testCar.gameObject.SetActive(false);
    }

    /// <summary>The eight cars side by side, each wearing a random design from a fixed seed.</summary>
    public static List<VehicleController> Gallery()
    {
        var testCar = DriveTestScene.Open();
        HideTestCar(testCar);
        var cars = new List<VehicleController>();
        var random = new System.Random(GallerySeed);
        var origin = DriveTestScene.StartPosition + new Vector3(30f, 0f, 30f);
        var order = CarList.Instance.CarResourceOrder;
        for (int i = 0; i < order.Length; i++)
        {
            var car = Spawn(order[i], origin + new Vector3((i - (order.Length - 1) * 0.5f) * 3.2f, 0.05f, 0f), Quaternion.Euler(0f, 150f, 0f));
            if (car == null) continue;
            car.externalController = true;
            car.permanentHandbrake = true;
            car.gameObject.AddComponent<GalleryDesign>().design = VDX_CarModification.GetRandomDesign(false, random);
            cars.Add(car);
        }
        if (cars.Count > 0) cars[0].GetComponent<GalleryDesign>().frameCameraOn = origin;
        Debug.Log("car-gallery: " + cars.Count + " cars");
        return cars;
    }

    /// <summary>Drives the current car (else the first car) on the test ground as the race's own car.</summary>
    public static VehicleController Drive()
    {
        var testCar = DriveTestScene.Open();
        var id = Database.Instance.CurrentCar.Value;
        if (string.IsNullOrEmpty(id) || CarTemplates.Find(id) == null) id = "Sedan01";
        HideTestCar(testCar);
        var car = Spawn(id, Lane, DriveTestScene.StartRotation, asMyCar: true);
        if (car == null) return null;
        VehicleSceneManager.SetActivePlayerVehicle(car);
        car.gameObject.AddComponent<FollowWhenReady>();
        Debug.Log("car-drive: driving " + id);
        return car;
    }

    /// <summary>Points the test ground's camera at this car once the scene (and its camera) has been built.</summary>
    private sealed class FollowWhenReady : MonoBehaviour
    {
        protected override void Start() => StartCoroutine(Follow());

        private IEnumerator Follow()
        {
            Camera_New follow = null;
            for (int i = 0; i < 120 && follow == null; i++)
            {
                yield return null;
                follow = Camera_New.Instance;
            }
            if (follow == null) yield break;
            yield return null;
            var car = GetComponent<VehicleController>();
            var test = VehicleSceneManager.activePlayerVehicle;
            if (test != null && test != car) HideTestCar(test);
            VehicleSceneManager.SetActivePlayerVehicle(car);
            follow.SetTarget(gameObject);
        }
    }

    /// <summary>Shows a design once the car has finished starting (so it is not replaced by the saved one).</summary>
    private sealed class GalleryDesign : MonoBehaviour
    {
        public Modification design;
        public Vector3? frameCameraOn;

        protected override void Start() => StartCoroutine(Apply());

        private IEnumerator Apply()
        {
            yield return null;
            yield return null;
            GetComponent<VDX_CarModification>()?.PreviewDesign(design);
            if (frameCameraOn == null) yield break;
            for (int i = 0; i < 120 && Camera_New.Instance == null; i++) yield return null;
            yield return null;
            var test = VehicleSceneManager.activePlayerVehicle;
            if (test != null && test.GetComponent<VDX_CarModification>() == null) HideTestCar(test);
            // The test ground's camera exists once its scene has been built: it stops following and looks at the row.
            if (frameCameraOn is { } at && Camera.main is { } cam)
            {
                var follow = Camera_New.Instance;
                if (follow != null) follow.enabled = false;
                cam.transform.position = at + new Vector3(0f, 5f, -16f);
                cam.transform.LookAt(at + new Vector3(0f, 0.6f, 0f));
            }
        }
    }
}

/// <summary>
/// "drive-check-cars": each catalogue car at level 0 and at level 6 runs flat out on the test ground's long
/// straight until its speed stops rising; one line per run, "ok" when it reaches its set top speed within 8 %.
/// </summary>
public sealed class CarsTopSpeedCheck : MonoBehaviour
{
    public const float Tolerance = 0.08f;

    public static CarsTopSpeedCheck Current { get; private set; }


    /// <summary>Resolved when every run passed, rejected when one failed.</summary>
    public IPromise Result => m_result;

    private readonly Promise m_result = new();

    public readonly List<string> Lines = new();
    public bool Done { get; private set; }
    public bool AllOk { get; private set; } = true;

    private readonly List<(string id, int level)> m_runs = new();
    private int m_run = -1;
    private VehicleController m_car;
    private float m_clock, m_best, m_bestAt, m_set;
    private int m_wait;

    public static CarsTopSpeedCheck Begin()
    {
        var test = DriveTestScene.Open();
        if (test != null) test.gameObject.SetActive(false);
        if (!Engine.Headless) Engine.SetClock(new ManualClock(1.0 / 60.0));
        var go = new GameObject("Cars Top Speed Check");
        Current = go.AddComponent<CarsTopSpeedCheck>();
        foreach (var id in CarList.Instance.CarResourceOrder)
        {
            Current.m_runs.Add((id, 0));
            Current.m_runs.Add((id, 6));
        }
        Current.Next();
        return Current;
    }

    private void Next()
    {
        if (m_car != null) Destroy(m_car.gameObject);
        m_car = null;
        m_run++;
        if (m_run >= m_runs.Count)
        {
            Done = true;
            Debug.Log("drive-check-cars: " + (AllOk ? "PASS" : "FAIL"));
            if (AllOk) m_result.Resolve();
            else m_result.Reject(new CommandFailedException());
            return;
        }
        var (id, level) = m_runs[m_run];
        m_car = CarCommands.Spawn(id, CarCommands.Lane, DriveTestScene.StartRotation);
        if (m_car == null) { Report(id, level, 0f, 0f); Next(); return; }
        m_car.externalController = true;
        m_wait = 3;
        m_clock = m_best = m_bestAt = 0f;
    }

    protected override void FixedUpdate()
    {
        if (Done || m_car == null) return;
        var (id, level) = m_runs[m_run];
        if (m_wait > 0)
        {
            // The car finishes starting (design and levels) before the run; then the levels are set.
            if (--m_wait == 0)
            {
                var up = m_car.GetComponent<VDX_CarUpgrade>();
                foreach (var path in Modification.PerformanceNames) up.SetUpgrdItem(path, level);
                m_set = m_car.topSpeed;
                m_car.nitroAmount = 0f;
            }
            return;
        }
        m_car.gasInput = 1f;
        m_car.boostInput = 0f;
        m_clock += Time.fixedDeltaTime;
        float v = m_car.speed;
        bool grounded = true;
        foreach (var w in m_car.wheels) grounded &= w.isGrounded;
        if (grounded && v > m_best + 0.3f) { m_best = v; m_bestAt = m_clock; }
        var p = m_car.transform.position;
        bool atEdge = MathF.Abs(p.x) > DriveTestScene.GroundSize * 0.5f - 60f || MathF.Abs(p.z) > DriveTestScene.GroundSize * 0.5f - 60f;
        if (atEdge)
        {
            // The ground ends before the fastest cars top out: the run goes on from the start of the lane, moving as it was.
            var vel = m_car.rigid.velocity;
            m_car.transform.position = CarCommands.Lane + new Vector3(0f, p.y - CarCommands.Lane.y, 0f);
            m_car.rigid.velocity = vel;
        }
        if (m_best >= m_set * (1f - Tolerance) && m_clock - m_bestAt > 1f || m_clock - m_bestAt > 5f || m_clock > 120f)
        {
            Report(id, level, m_best, m_set);
            Next();
        }
    }

    private void Report(string id, int level, float reached, float set)
    {
        bool ok = set > 0f && reached >= set * (1f - Tolerance);
        if (!ok) AllOk = false;
        var line = $"{id} L{level} top {reached.ToString("0", CultureInfo.InvariantCulture)}/{set.ToString("0", CultureInfo.InvariantCulture)} km/h {(ok ? "ok" : "FAIL")}";
        Lines.Add(line);
        Debug.Log(line);
    }
}
