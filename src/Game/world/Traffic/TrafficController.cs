using Korvel;
using System.Collections;
using NightCourier.Platform.Networking;

/// <summary>
/// The street traffic of the room, run by its master client. Around every player's car it keeps a ring of road
/// points (farther than 150 m, nearer than 240 m); the master spawns pooled networked traffic cars on free points
/// of the rings up to <see cref="MaxVehicleAmount"/> and removes the cars that fell behind every ring. The other
/// peers only receive the cars. One per run, in the "Controllers" scene.
/// </summary>
public class TrafficController : SingletonBehaviour<TrafficController>, IInRoomCallbacks
{
    public const float RingMaxRadius = 240f;
    public const float RingMinRadius = 150f;
    public const int QueryCap = 512;
    public const float SpawnInterval = 0.1f;
    public const float SpawnLift = 0.1f;
    public const float BoxCastLift = 10f;
    public const float BoxCastDistance = 100f;

    /// <summary>One ring of road points where traffic may appear, around a player's car.</summary>
    public struct AvailableArea
    {
        public float MaxRadius;
        public float MinRadius;
        public Transform CenterObj;
        public Vector3 CenterOldPosition;

        public AvailableArea(Transform t, float maxRadius, float minRadius)
        {
            CenterObj = t;
            MaxRadius = maxRadius;
            MinRadius = minRadius;
            CenterOldPosition = t != null ? t.position : Vector3.zero;
        }
    }

    public List<AvailableArea> Areas = new(8);
    public int MaxVehicleAmount = 20;
    public Vector3 BoxCastSize = new(5f, 5f, 5f);
    public LayerMask TrafficVehicleLayer;

    private GridSearch2dBurst gsb;
    private SceneTrafficStorage store;
    private bool isFillingStreets;
    private bool updateAvailables = true;
    private float lastUpdatedTime;
    private MapControllerConfigs configs;

    private readonly Vector2[] m_query = new Vector2[1];
    private readonly int[] m_found = new int[QueryCap];
    private readonly List<TrafficVehicle> m_snapshot = new();
    private readonly List<int> m_available = new();
    private readonly List<NetworkView> m_views = new();
    private bool m_capWarned;
    private IPromise m_fill;
    private static readonly WaitForSeconds s_spawnWait = new(SpawnInterval);

    public SceneTrafficStorage Store => store;
    public GridSearch2dBurst Grid => gsb;
    public bool IsFillingStreets => isFillingStreets;
    public float LastUpdatedTime => lastUpdatedTime;

    /// <summary>Refreshes so far (rings recomputed, streets cleared, a fill started).</summary>
    public int Refreshes { get; private set; }

    /// <summary>Cars spawned so far by this client.</summary>
    public int Spawns { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        TrafficVehicleLayer = LayerMask.GetMask(TrafficCarTemplates.TrafficLayerName, TrafficCarTemplates.RaceCarLayerName);
        // Every peer makes the master's cars from these templates when they arrive, also one that never
        // initialises a map itself (that is the master's job): they must be loadable in every process.
        TrafficCarTemplates.RegisterAll();
        RealtimeNetwork.AddCallbackTarget(this);
    }

    protected override void Start()
    {
        Cmd("trfcUP", () => Change(+1));
        Cmd("trfcDOWN", () => Change(-1));
        Cmd("trfc-info", () => Debug.Log(Instance != null ? Instance.InfoLine() : "No traffic controller"));
        Cmd("trfc-demo", () => TrafficDemo.Run());
    }

    private static void Cmd(string name, Action run)
    {
        if (!DebugConsole.HasCommand(name)) Notra.AddCmd(name, run, false, "Default");
    }

    private static void Change(int by)
    {
        var c = Instance;
        if (c == null) return;
        c.MaxVehicleAmount += by;
        Debug.Log("MaxVehicleAmount: " + c.MaxVehicleAmount);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RealtimeNetwork.RemoveCallbackTarget(this);
        DropGrid();
    }

    private void DropGrid()
    {
        gsb?.clean();
        gsb = null;
    }

    /// <summary>"traffic: cars a/b, available n, rings n, filling yes|no".</summary>
    public string InfoLine()
    {
        int available = 0;
        if (store != null) foreach (bool a in store.Availables) if (a) available++;
        return $"traffic: cars {ActiveCars()}/{MaxVehicleAmount}, available {available}, rings {Areas.Count}, filling {(isFillingStreets ? "yes" : "no")}";
    }

    private static int ActiveCars()
    {
        int n = 0;
        foreach (var v in TrafficVehicle.Instances) if (v != null && v.gameObject.activeInHierarchy) n++;
        return n;
    }

    // ---- map lifecycle ----

    /// <summary>Before a scene list loads or unloads: drops gone rings, the store, the grid and the car pools.</summary>
    public void PreInitializeMap()
    {
        Areas.RemoveAll(a => a.CenterObj == null);
        store = null;
        DropGrid();
        m_capWarned = false;
        configs = MapControllerConfigs.Instance;
        if (configs == null) return;
        var pool = PoolPhoton.Instance;
        foreach (var entry in configs.TrafficVehiclePrefabs)
        {
            if (entry == null || string.IsNullOrEmpty(entry.path)) continue;
            if (!pool.ResourceCache.TryGetValue(entry.path, out var template) || template == null) continue;
            GameObjectPool.DestroyPool(template);
        }
    }

    /// <summary>
    /// After a city map loaded, master only: takes the store, builds the grid, registers and fills the car pools. A grid
    /// that fails to build is logged and leaves the controller without a store: the map runs without traffic.
    /// </summary>
    public void InitializeMap()
    {
        if (!RealtimeNetwork.IsMasterClient)
        {
            Debug.LogError("Only master client can InitializeMap");
            return;
        }
        configs = MapControllerConfigs.Instance;
        store = SceneTrafficStorage.Instance;
        m_capWarned = false;
        if (store != null)
        {
            if (store.Availables.Length != store.Positions.Length) store.Availables = new bool[store.Positions.Length];
            DropGrid();
            var points = new Vector2[store.Positions.Length];
            for (int i = 0; i < points.Length; i++) points[i] = new Vector2(store.Positions[i].x, store.Positions[i].z);
            var grid = new GridSearch2dBurst(configs != null ? configs.MapGridReso : 10f, configs != null ? configs.MapTargetGrid : 64);
            // A grid that cannot be built (a resolution made too fine) leaves the map without traffic, not the level unset.
            try { grid.initGrid(points); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                grid.clean();
                store = null;
                Debug.LogError($"Traffic grid of the map failed, traffic is off: {e.Message}");
                return;
            }
            gsb = grid;
        }
        if (configs == null) return;
        TrafficCarTemplates.RegisterAll();
        var pool = PoolPhoton.Instance;
        foreach (var entry in configs.TrafficVehiclePrefabs)
        {
            if (entry == null || string.IsNullOrEmpty(entry.path)) continue;
            var template = entry.Get<GameObject>();
            if (template == null) { Debug.LogError("Traffic car template \"" + entry.path + "\" could not be loaded"); continue; }
            pool.ResourceCache[entry.path] = template;
            pool.Populate(entry.path, configs.TrafficVehiclePoolingCount);
        }
    }

    // ---- rings ----

    public void AddArea(Transform t) => Areas.Add(new AvailableArea(t, RingMaxRadius, RingMinRadius));

    public void RemoveArea(Transform t)
    {
        int i = Areas.FindIndex(a => a.CenterObj == t);
        if (i >= 0) Areas.RemoveAt(i);
    }

    // ---- per frame ----

    /// <summary>Stopwatch ticks spent in the traffic's own per-frame and physics-step code (read by the benchmark).</summary>
    public static long OwnTicks;

    protected override void Update()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Step();
        OwnTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void Step()
    {
        if (store == null || isFillingStreets) return;
        if (MaxVehicleAmount <= 0)
        {
            RemoveAllCars();
            return;
        }
        if (!updateAvailables)
        {
            var c = configs ?? MapControllerConfigs.Instance;
            float distance = c != null ? c.TrafficUpdateDistanceOffset : 25f;
            float period = c != null ? c.TrafficUpdateTimeOffset : 5f;
            for (int i = 0; i < Areas.Count; i++)
            {
                var a = Areas[i];
                if (a.CenterObj != null && (a.CenterObj.position - a.CenterOldPosition).magnitude > distance) { updateAvailables = true; break; }
            }
            if (!updateAvailables && Time.time - lastUpdatedTime > period) updateAvailables = true;
            if (!updateAvailables) return;
        }
        Refresh();
    }

    private void Refresh()
    {
        Array.Clear(store.Availables);
        UpdateAvailablePoints();
        updateAvailables = false;
        lastUpdatedTime = Time.time;
        Refreshes++;
        ClearStreets();
        m_fill = FillStreets();
    }

    /// <summary>Marks the points within 240 m of some ring centre and not within 150 m of any.</summary>
    public void UpdateAvailablePoints()
    {
        if (store == null || gsb == null) return;
        for (int i = 0; i < Areas.Count; i++)
        {
            var a = Areas[i];
            if (a.CenterObj == null) continue;
            Mark(a.CenterObj.position, a.MaxRadius, true);
        }
        for (int i = 0; i < Areas.Count; i++)
        {
            var a = Areas[i];
            if (a.CenterObj == null) continue;
            Mark(a.CenterObj.position, a.MinRadius, false);
            a.CenterOldPosition = a.CenterObj.position;
            Areas[i] = a;
        }
    }

    private void Mark(Vector3 centre, float radius, bool available)
    {
        m_query[0] = new Vector2(centre.x, centre.z);
        gsb.searchWithin(m_query, 1, radius, QueryCap, m_found);
        var marks = store.Availables;
        int k = 0;
        for (; k < QueryCap; k++)
        {
            int p = m_found[k];
            if (p < 0) break;
            if (p < marks.Length) marks[p] = available;
        }
        if (k == QueryCap && !m_capWarned)
        {
            m_capWarned = true;
            Debug.LogWarning($"Traffic ring query at ({centre.x:0}, {centre.z:0}) returned {QueryCap} points, the cap; points beyond it are left out");
        }
    }

    /// <summary>Master only: destroys the cars outside every ring.</summary>
    public void ClearStreets()
    {
        if (!RealtimeNetwork.IsMasterClient)
        {
            Debug.LogError("Only master client can clear streets");
            return;
        }
        Snapshot();
        foreach (var car in m_snapshot)
        {
            if (car == null || car.pView == null || !car.pView.IsMine) continue;
            var p = car.transform.position;
            bool outside = true;
            for (int i = 0; i < Areas.Count && outside; i++)
            {
                var a = Areas[i];
                if ((p - a.CenterOldPosition).magnitude <= a.MaxRadius) outside = false;
            }
            if (outside) RealtimeNetwork.Destroy(car.gameObject);
        }
        m_snapshot.Clear();
    }

    /// <summary>Master only: destroys every traffic car this client controls.</summary>
    public void RemoveAllCars()
    {
        if (!RealtimeNetwork.IsMasterClient)
        {
            Debug.LogError("Only master client can remove all streets");
            return;
        }
        Snapshot();
        foreach (var car in m_snapshot)
        {
            if (car != null && car.pView != null && car.pView.IsMine) RealtimeNetwork.Destroy(car.gameObject);
        }
        m_snapshot.Clear();
    }

    private void Snapshot()
    {
        m_snapshot.Clear();
        m_snapshot.AddRange(TrafficVehicle.Instances);
    }

    // ---- filling ----

    /// <summary>The fill routine as a promise.</summary>
    public IPromise FillStreets() => new EnumeratorToPromise(this, FillStreetsCoRo(), 0f).Promise;

    /// <summary>Spawns cars on free available points, one per 0.1 s, up to <see cref="MaxVehicleAmount"/>.</summary>
    public IEnumerator FillStreetsCoRo()
    {
        if (isFillingStreets)
        {
            Debug.LogError("Already filling streets");
            yield break;
        }
        if (!RealtimeNetwork.IsMasterClient)
        {
            Debug.LogError("Only master client can fill streets");
            yield break;
        }
        if (store == null) yield break;
        int wanted = MaxVehicleAmount - ActiveCars();
        if (wanted <= 0) yield break;
        store.GetAvailableIndexes(m_available);
        var picked = m_available.GetRandom(wanted);
        isFillingStreets = true;
        try
        {
            foreach (int p in picked)
            {
                if (store == null) yield break;
                if (TrySpawn(p) == null) continue;
                yield return s_spawnWait;
            }
        }
        finally
        {
            isFillingStreets = false;
        }
    }

    /// <summary>
    /// Spawns one car on road point <paramref name="p"/> unless its space is taken; null when skipped or failed
    /// (a car whose path cannot be set is destroyed again and logged).
    /// </summary>
    public TrafficVehicle TrySpawn(int p)
    {
        var c = configs ?? MapControllerConfigs.Instance;
        if (c == null || c.TrafficVehiclePrefabs.Length == 0) return null;
        var at = store.Positions[p];
        if (Physics.BoxCast(at + Vector3.up * BoxCastLift, BoxCastSize, Vector3.down, out _, Quaternion.identity, BoxCastDistance,
                TrafficVehicleLayer, QueryTriggerInteraction.Ignore))
            return null;
        var entry = c.TrafficVehiclePrefabs.GetRandom();
        var go = RealtimeNetwork.Instantiate(entry.path, at + Vector3.up * SpawnLift, Quaternion.identity, 0, new object[] { SpawnColourText() });
        var car = go.GetComponent<TrafficVehicle>();
        try
        {
            if (car == null) throw new InvalidOperationException("the template \"" + entry.path + "\" has no traffic car");
            car.InitPath(store.RoadPoints[p].RoadInfoIndex, p, Random.Range(c.TrafficVehicleMinSpeed, c.TrafficVehicleMaxSpeed), true);
        }
        catch (Exception e)
        {
            Debug.LogError($"Traffic car on road point {p} removed: {e.Message}");
            RealtimeNetwork.Destroy(go);
            return null;
        }
        Spawns++;
        return car;
    }

    /// <summary>The spawn data of a new car: "#" and a random traffic colour as RRGGBBAA (zeros without colours).</summary>
    public static string SpawnColourText()
    {
        var colours = GeneralSettings.Instance?.TrafficVarColors;
        return TrafficVehicle.ColourText(colours != null && colours.Length > 0 ? colours.GetRandom() : default);
    }

    // ---- hand-over ----

    /// <summary>Hands every traffic car this client controls to <paramref name="newClient"/>.</summary>
    public void TransferOwnership(Player newClient)
    {
        if (newClient == null) return;
        // Every networked traffic car counts, also one whose component stopped itself (it has no path).
        m_views.Clear();
        foreach (var view in RealtimeNetwork.Views.Values)
        {
            if (view != null && view.IsMine && view.gameObject.activeInHierarchy && view.GetComponent<TrafficVehicle>() != null) m_views.Add(view);
        }
        foreach (var view in m_views) view.TransferOwnership(newClient);
        m_views.Clear();
    }

    public void OnPlayerEnteredRoom(Player newPlayer) { }
    public void OnPlayerLeftRoom(Player otherPlayer) { }
    public void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged) { }
    public void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps) { }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
        Debug.Log("Master client changed to " + newMasterClient?.NickName);
        if (newMasterClient == null || !newMasterClient.IsLocal) return;
        Debug.Log("I'm master client");
        InitializeMap();
        TransferOwnership(newMasterClient);
    }

    internal static void ResetForTests()
    {
        _instance = null;
        TrafficVehicle.Instances.Clear();
    }
}
