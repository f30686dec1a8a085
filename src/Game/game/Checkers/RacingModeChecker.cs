using System.Collections;
using Korvel;

/// <summary>
/// Keeps the race order of every car on every peer (leader first) and drives the AI cars' gas through it.
/// Cars that crossed their last line lead in the order they finished; the others rank by checkpoints passed and
/// the distance to their next checkpoint. Equal scores keep the previous order, so nobody swaps without moving.
/// </summary>
public class RacingModeChecker : ModeChecker<RacingModeChecker>
{
    public const int CheckpointWeight = 10000;

#pragma warning disable CS0067 // part of every checker's face; the racing checker gives no verdict
    public event Action<CleanDriveModeChecker> OnModeSuccesfull;
    public event Action<CleanDriveModeChecker> OnModeFailed;
#pragma warning restore CS0067

    /// <summary>A car's place changed (0 for the leader); the race HUD's standings follow it.</summary>
    public static event Action<VDX_RaceInfo, int> CarOrderChanged;

    /// <summary>The cars in race order, leader first; none until the checker starts.</summary>
    public VDX_RaceInfo[] CarOrders;

    /// <summary>The order before the last ranking.</summary>
    public VDX_RaceInfo[] oldCarOrders;

    /// <summary>The scores of the last ranking, ascending (finished cars first).</summary>
    public float[] OrderPoints;

    private RaceController m_subscribed;

    static RacingModeChecker() => Engine.ResetHooks += () => CarOrderChanged = null;

    protected override RaceMode PanelMode => RaceMode.Race;

    public override void PreInit(RaceInitializationInfo info) => Info = info;

    public override IEnumerator StartChecking()
    {
        yield return CommonStart();
        if (Halted) yield break;
        while (!Halted && CurrentRaceState == RaceState.Started && CarOrders != null && CarOrders.Length > 1)
        {
            WatchStep();
            yield return null;
        }
    }

    protected override void OnStartBegin()
    {
        BeginOrders();
        var race = Race;
        if (race != null && !ReferenceEquals(race, m_subscribed))
        {
            Unsubscribe();
            race.CarLeft += OnCarLeft;
            m_subscribed = race;
        }
    }

    protected override void OnCountdownSent()
    {
        if (IsMaster) Race?.SendAIStates(RaceState.Ready);
    }

    protected override void OnGo()
    {
        if (IsMaster) Race?.SendAIStates(RaceState.Started);
        for (int i = 0; i < CarOrders.Length; i++) CarOrderChanged?.Invoke(CarOrders[i], i);
    }

    /// <summary>Every enabled race car in the registry's order.</summary>
    public void BeginOrders()
    {
        int n = 0;
        foreach (var c in VDX_RaceInfo.Instances) if (c.isActiveAndEnabled) n++;
        CarOrders = new VDX_RaceInfo[n];
        oldCarOrders = new VDX_RaceInfo[n];
        OrderPoints = new float[n];
        int k = 0;
        foreach (var c in VDX_RaceInfo.Instances) if (c.isActiveAndEnabled) CarOrders[k++] = c;
    }

    /// <summary>One frame of watching: rank, then tell every car whose place changed.</summary>
    public void WatchStep()
    {
        DropGoneCars();
        int n = CarOrders.Length;
        if (n < 2) return;
        Array.Copy(CarOrders, oldCarOrders, n);
        DetectOrders();
        for (int i = 0; i < n; i++)
        {
            var car = CarOrders[i];
            if (ReferenceEquals(car, oldCarOrders[i])) continue;
            car.SetRaceOrder(i, n);
            CarOrderChanged?.Invoke(car, i);
        }
    }

    /// <summary>Ranks the cars (only while running): finished cars by finish order, then by score, stably.</summary>
    public void DetectOrders()
    {
        if (!IsInit || CarOrders == null) return;
        int n = CarOrders.Length;
        int cps = Race != null ? Race.CheckPoints.Length : 0;
        for (int i = 0; i < n; i++) OrderPoints[i] = Score(CarOrders[i], cps);
        // Insertion sort: stable, and the order changes little from frame to frame.
        for (int i = 1; i < n; i++)
        {
            var car = CarOrders[i];
            float p = OrderPoints[i];
            int finish = car.FinishOrder;
            int j = i - 1;
            while (j >= 0 && Before(finish, p, CarOrders[j].FinishOrder, OrderPoints[j]))
            {
                CarOrders[j + 1] = CarOrders[j];
                OrderPoints[j + 1] = OrderPoints[j];
                j--;
            }
            CarOrders[j + 1] = car;
            OrderPoints[j + 1] = p;
        }
    }

    /// <summary>Distance to the next checkpoint less 10000 for every checkpoint passed (laps counted in).</summary>
    public static float Score(VDX_RaceInfo car, int checkpointCount)
        => car.DistanceToNextWaypoint - (float)((car.PassedCPs.Count + car.CurrentLap * checkpointCount) * CheckpointWeight);

    // Strictly before: a finisher before any non-finisher, finishers by finish order, the rest by lower score.
    private static bool Before(int finishA, float scoreA, int finishB, float scoreB)
    {
        bool a = finishA >= 0, b = finishB >= 0;
        if (a != b) return a;
        if (a) return finishA < finishB;
        return scoreA < scoreB;
    }

    /// <summary>The car's place in the order; 0 when there is no order yet, −1 when the car is not in it.</summary>
    public int GetCarOrder(VDX_RaceInfo car) => CarOrders == null ? 0 : Array.IndexOf(CarOrders, car);

    /// <summary>Another player gave up: the car leaves the order.</summary>
    public void OnPlayerSurrender(VDX_RaceInfo car) => Remove(car);

    private void OnCarLeft(VDX_RaceInfo car) => Remove(car);

    private void Remove(VDX_RaceInfo car)
    {
        CarOrders = Without(CarOrders, car);
        oldCarOrders = Without(oldCarOrders, car);
        if (CarOrders != null && (OrderPoints == null || OrderPoints.Length != CarOrders.Length))
            OrderPoints = new float[CarOrders.Length];
    }

    // A car destroyed without leaving first (its object went away) is dropped before ranking.
    private void DropGoneCars()
    {
        for (int i = CarOrders.Length - 1; i >= 0; i--)
            if (CarOrders[i] == null) Remove(CarOrders[i]);
    }

    private static VDX_RaceInfo[] Without(VDX_RaceInfo[] cars, VDX_RaceInfo car)
    {
        if (cars == null) return null;
        int keep = 0;
        foreach (var c in cars) if (!Matches(c, car)) keep++;
        if (keep == cars.Length) return cars;
        var result = new VDX_RaceInfo[keep];
        int k = 0;
        foreach (var c in cars) if (!Matches(c, car)) result[k++] = c;
        return result;
    }

    // A destroyed car compares equal to none, so "none" also removes every gone car.
    private static bool Matches(VDX_RaceInfo c, VDX_RaceInfo car) => car is null || car.IsDestroyed ? c == null : ReferenceEquals(c, car);

    public override IEnumerator StopChecking()
    {
        DetectOrders();
        Unsubscribe();
        return CommonStop();
    }

    private void Unsubscribe()
    {
        if (m_subscribed != null) m_subscribed.CarLeft -= OnCarLeft;
        m_subscribed = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }
}
