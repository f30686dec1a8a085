using Korvel;
using NightCourier.Platform.Networking;
using WeaveRoads;

/// <summary>
/// The controller of the loaded map, in the controllers' scene. It keeps only the road pieces around the
/// camera active: each frame it finds the checkpoint nearest the camera in a grid index, takes the road piece
/// that checkpoint belongs to, and shows that piece, its neighbours and, through junctions of three or four
/// roads, the roads leaving them. For a race or free ride it builds the level root with the start and finish
/// lines, numbered checkpoint markers, the AI waypoint list and the free ride's level areas.
/// The game flow drives it from the scene loader's events; the race set-up asks it for level objects.
/// </summary>
public class MapController : SingletonBehaviour<MapController>
{
    public const string WaypointsContainerName = "WaypointsContainer";
    public const float WaypointsRadius = 50f;

    /// <summary>Indicators stand this far below their checkpoint, on the road.</summary>
    public const float IndicatorDrop = 3f;

    /// <summary>How far a spawned level area stands from its track's start, by the level's mode.</summary>
    public const float AreaOffset = 8f;

    /// <summary>
    /// Links from the closest piece within which a hidden piece keeps its colliders on standby in the physics world:
    /// a pass around a neighbour of the closest piece opens nothing farther, so whatever the next pass shows comes
    /// back at once, and the pieces farther off leave the world and cost the cars driving over them nothing.
    /// </summary>
    public const int StandbyLinks = 3;

    public bool EnableCustomOptimization = true;
    public Intersection[] Intersections = Array.Empty<Intersection>();
    public WeaveRoad[] WeaveRoads = Array.Empty<WeaveRoad>();
    public RoadCheckpoint[] Checkpoints = Array.Empty<RoadCheckpoint>();
    public Vector2[] CheckpointPoints = Array.Empty<Vector2>();
    public RoadObject[] RoadObjects = Array.Empty<RoadObject>();
    public bool[] IsOpen = Array.Empty<bool>();
    public Transform MainCam;
    public RoadObject ClosestRoadObject;
    public VDX_AIWaypointsContainer WaypointsContainer;
    public Dictionary<RoadCheckpoint, GameObject> SpawnedCPObjects = new();

    private GameObject _levelRoot;
    private GridSearch2dBurst gsb;

    // The per-frame query's buffers: one camera point in, one checkpoint index out.
    private readonly Vector2[] m_query = new Vector2[1];
    private readonly int[] m_nearest = new int[1];

    // The pieces on standby, and the search that finds them: links from the closest piece, the pieces to visit.
    private bool[] m_standby = Array.Empty<bool>();
    private int[] m_links = Array.Empty<int>();
    private int[] m_visit = Array.Empty<int>();

    /// <summary>The checkpoint grid, or none (menus, the parking area, a failed build).</summary>
    public GridSearch2dBurst Grid => gsb;

    /// <summary>The current level root, or none.</summary>
    public GameObject LevelRoot => _levelRoot;

    protected override void Awake()
    {
        base.Awake();
        // The free ride's level areas are made from this template.
        InteractionArea.RegisterTemplate();
    }

    protected override void Start()
    {
        Cmd("MapGridReso+", () => ChangeConfigs(c => c.MapGridReso += 1f));
        Cmd("MapGridReso-", () => ChangeConfigs(c => c.MapGridReso -= 1f));
        Cmd("MapGridTargeto+", () => ChangeConfigs(c => c.MapTargetGrid += 1));
        Cmd("MapGridTargeto-", () => ChangeConfigs(c => c.MapTargetGrid -= 1));
        Cmd("map-cull", () => Debug.Log(Instance != null ? Instance.CullingLine() : "No map controller"));
        Cmd("map-track0", () => Instance?.ShowTrack0());
    }

    // The commands reach the controller alive at the time, so a controller made again keeps them working.
    private static void Cmd(string name, Action run)
    {
        if (!DebugConsole.HasCommand(name)) Notra.AddCmd(name, run, false, "Default");
    }

    private static void ChangeConfigs(Action<MapControllerConfigs> change)
    {
        var configs = MapControllerConfigs.Instance;
        if (configs == null) return;
        change(configs);
        Debug.Log($"MapControllerConfigs: MapGridReso {configs.MapGridReso}, MapTargetGrid {configs.MapTargetGrid} (used from the next grid build)");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DropGrid();
    }

    // ---- lifecycle ----

    /// <summary>Forgets the map's pieces and checkpoints and drops the grid (a scene without a map loaded).</summary>
    public void ResetMap()
    {
        Intersections = Array.Empty<Intersection>();
        WeaveRoads = Array.Empty<WeaveRoad>();
        Checkpoints = Array.Empty<RoadCheckpoint>();
        CheckpointPoints = Array.Empty<Vector2>();
        RoadObjects = Array.Empty<RoadObject>();
        DropGrid();
    }

    /// <summary>Before any scene list loads or unloads: drops the light probes and shows every listed road piece again.</summary>
    public void PreInitializeMap()
    {
        LightmapSettings.lightProbes = null;
        foreach (var ro in RoadObjects)
        {
            if (ro != null) ro.gameObject.SetActive(true);
        }
    }

    /// <summary>After a map loaded: numbers its checkpoints and road pieces and enables the per-frame step.</summary>
    public void InitializeMap()
    {
        Intersections = FindObjectsOfType<Intersection>();
        WeaveRoads = FindObjectsOfType<WeaveRoad>();
        Checkpoints = FindObjectsOfType<RoadCheckpoint>();
        CheckpointPoints = new Vector2[Checkpoints.Length];
        for (int k = 0; k < Checkpoints.Length; k++)
        {
            Checkpoints[k].MapControllerIndex = k;
            var p = Checkpoints[k].transform.position;
            CheckpointPoints[k] = new Vector2(p.x, p.z);
        }
        RoadObjects = FindObjectsOfType<RoadObject>();
        for (int k = 0; k < RoadObjects.Length; k++) RoadObjects[k].MapControllerIndex = k;
        m_standby = Array.Empty<bool>();
        enabled = true;
    }

    /// <summary>
    /// After a city map loaded: builds the checkpoint grid and takes the main camera. A build failure
    /// ("Empty position buffer", a grid too large) is thrown with no index left behind.
    /// </summary>
    public void InitializeGridSearch()
    {
        DropGrid();
        var configs = MapControllerConfigs.Instance;
        float reso = configs != null ? configs.MapGridReso : 10f;
        int target = configs != null ? configs.MapTargetGrid : 64;
        var grid = new GridSearch2dBurst(reso, target);
        grid.initGrid(CheckpointPoints);
        gsb = grid;
        var cam = Camera.main;
        MainCam = cam != null ? cam.transform : null;
        IsOpen = new bool[RoadObjects.Length];
        ClosestRoadObject = null;
    }

    /// <summary>
    /// <see cref="InitializeGridSearch"/> for a loaded scene list: a failure is logged with its key and leaves
    /// culling off and every piece shown, so the race set-up that follows still runs. False on failure.
    /// </summary>
    public bool TryInitializeGridSearch(string sceneKey)
    {
        try
        {
            InitializeGridSearch();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"Grid search of {sceneKey} failed, culling is off: {e.Message}");
            return false;
        }
    }

    /// <summary>Culling follows <paramref name="cam"/> from the next frame on, with a fresh pass around it.</summary>
    public void FollowCamera(Transform cam)
    {
        MainCam = cam;
        ClosestRoadObject = null;
        EnableCustomOptimization = true;
        if (cam != null && gsb != null) enabled = true;
    }

    /// <summary>Culling stops and every road piece is shown (a view of the whole map), <paramref name="cam"/> kept as the camera.</summary>
    public void ShowAll(Transform cam)
    {
        MainCam = cam;
        EnableCustomOptimization = false;
        ClosestRoadObject = null;
        foreach (var ro in RoadObjects)
        {
            if (ro != null && !ro.gameObject.activeSelf) ro.gameObject.SetActive(true);
        }
        if (IsOpen.Length == RoadObjects.Length) Array.Fill(IsOpen, true);
    }

    private void DropGrid()
    {
        gsb?.clean();
        gsb = null;
    }

    // ---- culling ----

    protected override void Update() => UpdateCulling();

    /// <summary>The per-frame step: a culling pass when the road piece nearest the camera changed. Allocates nothing.</summary>
    public void UpdateCulling()
    {
        if (gsb == null) return;
        if (MainCam == null)
        {
            enabled = false;
            Debug.LogWarning("MainCam null");
            return;
        }
        if (!EnableCustomOptimization) return;
        var nearest = FindNearestRoadObj(MainCam.position);
        if (nearest == null)
        {
            enabled = false;
            throw new InvalidOperationException("Yakın yol bulunamadı");
        }
        if (!ReferenceEquals(nearest, ClosestRoadObject))
        {
            ClosestRoadObject = nearest;
            CalculatePoints();
        }
    }

    /// <summary>The road piece of the checkpoint nearest <paramref name="pose"/> in the grid's search order, or none.</summary>
    public RoadObject FindNearestRoadObj(Vector3 pose)
    {
        if (gsb == null) return null;
        m_query[0] = new Vector2(pose.x, pose.z);
        gsb.searchClosestPoint(m_query, 1, m_nearest, false, 0.001f);
        int i = m_nearest[0];
        if (i < 0 || i >= Checkpoints.Length || Checkpoints[i] == null) return null;
        var road = Checkpoints[i].LinkedRoad;
        return road == null ? null : road;
    }

    /// <summary>The culling pass: the closest piece, its neighbours and, behind junctions of three or four roads, theirs.</summary>
    public void CalculatePoints()
    {
        if (IsOpen.Length != RoadObjects.Length) IsOpen = new bool[RoadObjects.Length];
        Array.Clear(IsOpen);
        var closest = ClosestRoadObject;
        if (closest != null)
        {
            Open(closest);
            foreach (var linked in closest.Linkeds)
            {
                if (linked == null) continue;
                Open(linked);
                if (linked.InterType == Intersection.IntersectionType.TwoLane) continue;
                foreach (var further in linked.Linkeds)
                {
                    if (further != null) Open(further);
                }
            }
        }
        // Pieces the next pass may show stay on standby before any is hidden, so that those hidden now keep theirs.
        MarkStandby(closest);
        // Closing first, then opening: nothing shown ever waits on something being hidden.
        for (int k = 0; k < RoadObjects.Length; k++)
        {
            if (!IsOpen[k] && RoadObjects[k] != null) RoadObjects[k].gameObject.SetActive(false);
        }
        for (int k = 0; k < RoadObjects.Length; k++)
        {
            if (IsOpen[k] && RoadObjects[k] != null) RoadObjects[k].gameObject.SetActive(true);
        }
    }

    // Every piece within StandbyLinks links of the closest one is on standby; a piece whose standby changed is told.
    private void MarkStandby(RoadObject closest)
    {
        int n = RoadObjects.Length;
        if (m_standby.Length != n)
        {
            m_standby = new bool[n];
            m_links = new int[n];
            m_visit = new int[n];
            foreach (var ro in RoadObjects) ro?.FindColliders();
        }
        Array.Fill(m_links, int.MaxValue);
        int head = 0, tail = 0;
        if (closest != null && IndexOf(closest) is int start and >= 0)
        {
            m_links[start] = 0;
            m_visit[tail++] = start;
        }
        while (head < tail)
        {
            int k = m_visit[head++];
            int next = m_links[k] + 1;
            if (next > StandbyLinks) continue;
            foreach (var linked in RoadObjects[k].Linkeds)
            {
                if (linked == null || IndexOf(linked) is not (int j and >= 0) || m_links[j] <= next) continue;
                m_links[j] = next;
                m_visit[tail++] = j;
            }
        }
        for (int k = 0; k < n; k++)
        {
            bool on = m_links[k] <= StandbyLinks;
            if (on == m_standby[k] || RoadObjects[k] == null) continue;
            m_standby[k] = on;
            RoadObjects[k].SetStandby(on);
        }
    }

    private int IndexOf(RoadObject ro)
    {
        int i = ro.MapControllerIndex;
        return i >= 0 && i < RoadObjects.Length && ReferenceEquals(RoadObjects[i], ro) ? i : -1;
    }

    private void Open(RoadObject ro)
    {
        int i = ro.MapControllerIndex;
        if (i >= 0 && i < IsOpen.Length && ReferenceEquals(RoadObjects[i], ro)) IsOpen[i] = true;
    }

    /// <summary>"closest &lt;road object name&gt;, open &lt;n&gt;/&lt;total&gt;" for the last culling pass.</summary>
    public string CullingLine()
    {
        int open = 0;
        foreach (bool o in IsOpen) if (o) open++;
        string closest = ClosestRoadObject != null ? ClosestRoadObject.name : "none";
        return $"closest {closest}, open {open}/{RoadObjects.Length}";
    }

    /// <summary>No caller: looks up the road components and keeps nothing.</summary>
    public void GenerateRoadLinkedObjects()
    {
        _ = FindObjectsOfType<WeaveRoad>();
        _ = FindObjectsOfType<Intersection>();
    }

    // ---- level objects ----

    /// <summary>
    /// Builds the level root for track <paramref name="transformIndex"/> of the mode's list: start line, finish
    /// line for one lap, numbered indicators, the AI waypoint list and, in free ride, the level areas. Returns the
    /// chosen track; a track that is not in the list is refused with "Track i not found in list of map".
    /// </summary>
    public LevelInfoStore SpawnLevelObjects(int transformIndex, RaceMode mode, int laps, bool spawnStartFinish, bool spawnCPIndicators)
    {
        var storage = SceneLevelStorage.Instance;
        if (storage == null) throw new InvalidOperationException("No SceneLevelStorage in the loaded map");
        if (_levelRoot != null) Destroy(_levelRoot);
        SpawnedCPObjects.Clear();
        _levelRoot = new GameObject(mode + "_" + transformIndex);
        var root = _levelRoot.transform;

        var racePaths = storage.GetComponentsInChildren<LevelInfoStore>(true);
        var (list, listName) = mode switch
        {
            RaceMode.FreeRide => (storage.FreeRides, nameof(SceneLevelStorage.FreeRides)),
            RaceMode.Tutorial => (storage.Tutorials, nameof(SceneLevelStorage.Tutorials)),
            _ => (racePaths, "race tracks"),
        };
        if (transformIndex < 0 || transformIndex >= list.Length || list[transformIndex] == null)
            throw new ArgumentOutOfRangeException(nameof(transformIndex), $"Track {transformIndex} not found in {listName} of {storage.Map}");
        var track = list[transformIndex];
        var cps = track.PlacedCPs;
        int n = cps.Count;

        if (n == 0 || cps.Any(c => c == null))
        {
            Debug.LogError($"Track {transformIndex} of {listName} of {storage.Map} has no placed checkpoints; it gets no lines, indicators or waypoints");
        }
        else
        {
            if (spawnStartFinish)
            {
                var first = cps[0].transform;
                var rotation = first.rotation;
                if (track.StartLineReversed) rotation = Quaternion.Euler(0f, 180f, 0f) * rotation;
                Spawn(track.StartLinePrefab, first.position, rotation, root, "start line");
                if (laps <= 1)
                {
                    var last = cps[n - 1].transform;
                    Spawn(track.FinishLinePrefab, last.position, last.rotation, root, "finish line");
                }
            }
            if (spawnCPIndicators)
            {
                int end = laps > 1 ? n - 1 : n - 2;
                for (int i = 1; i <= end; i++)
                {
                    var cp = cps[i].transform;
                    var marker = Spawn(track.CPLinePrefab, cp.position - new Vector3(0f, IndicatorDrop, 0f), cp.rotation, root, "checkpoint indicator");
                    if (marker == null) break;
                    SpawnedCPObjects[cps[i]] = marker;
                    var text = marker.GetComponentInChildren<TextMesh>(true);
                    if (text != null) text.text = (i + 1) + " / " + n;
                }
            }
        }

        var containerGo = new GameObject(WaypointsContainerName);
        containerGo.transform.SetParent(root, false);
        WaypointsContainer = containerGo.AddComponent<VDX_AIWaypointsContainer>();
        WaypointsContainer.radius = WaypointsRadius;
        WaypointsContainer.waypoints.Clear();
        foreach (var cp in cps)
        {
            if (cp != null) WaypointsContainer.waypoints.Add(cp.transform);
        }

        if (mode == RaceMode.FreeRide)
        {
            // The chosen track is still hidden here, so its areas are searched inactive ones included.
            bool single = RealtimeNetwork.OfflineMode;
            foreach (var area in track.GetComponentsInChildren<InteractionArea>(true))
            {
                if (area.OpenGarage || area.OpenCarStore) area.gameObject.SetActive(single);
            }
            SpawnLevelSimpleAreas(root, racePaths);
        }

        foreach (var path in racePaths) path.gameObject.SetActive(ReferenceEquals(path, track));
        return track;
    }

    private static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform parent, string what)
    {
        if (template == null)
        {
            Debug.LogError("The track has no " + what + " template");
            return null;
        }
        return Instantiate(template, position, rotation, parent);
    }

    /// <summary>
    /// Single player only: an area under <paramref name="root"/> for every unlocked, uncompleted simple level of
    /// this map, at the first checkpoint of its track, moved along its local axes by the level's mode.
    /// </summary>
    public void SpawnLevelSimpleAreas(Transform root, LevelInfoStore[] racePaths)
    {
        if (!RealtimeNetwork.OfflineMode) return;
        var storage = SceneLevelStorage.Instance;
        var catalogue = LevelList.Instance;
        if (storage == null || catalogue == null) return;
        var template = GeneralSettings.Instance?.InterArea?.Get();
        if (template == null)
        {
            Debug.LogError("GeneralSettings.InterArea has no template; no level areas are placed");
            return;
        }
        foreach (var (level, details) in catalogue.SimpleLevels)
        {
            if (details == null || details.Map != storage.Map || !level.IsUnlocked() || level.IsCompleted()) continue;
            if (details.Index < 0 || details.Index >= racePaths.Length || racePaths[details.Index].PlacedCPs.Count == 0
                || racePaths[details.Index].PlacedCPs[0] == null)
            {
                Debug.LogError($"{level} names track {details.Index}, which {storage.Map} has not or which has no checkpoints");
                continue;
            }
            var start = racePaths[details.Index].PlacedCPs[0].transform.position;
            var go = Instantiate(template, start, Quaternion.identity, root);
            var area = go.GetComponent<InteractionArea>();
            if (area != null) area.Parse(level, false, false);
            var t = go.transform;
            Vector3 local = details.Mode switch
            {
                RaceMode.Race => new Vector3(AreaOffset, 0f, 0f),
                RaceMode.TimeAttack => new Vector3(0f, 0f, AreaOffset),
                RaceMode.CleanDrive => new Vector3(-AreaOffset, 0f, 0f),
                RaceMode.Drift => new Vector3(0f, 0f, -AreaOffset),
                _ => Vector3.zero,
            };
            t.position += t.rotation * local;
        }
    }

    /// <summary>Hides every track of the map and destroys the level root.</summary>
    public void DestroyRaceObjects()
    {
        var storage = SceneLevelStorage.Instance;
        if (storage != null)
        {
            foreach (var store in storage.GetComponentsInChildren<LevelInfoStore>(true)) store.gameObject.SetActive(false);
        }
        if (_levelRoot != null)
        {
            Destroy(_levelRoot);
            _levelRoot = null;
            SpawnedCPObjects.Clear();
        }
    }

    // ---- console ----

    /// <summary>Race track 0 for one lap, with the map's camera taking the view raised over its start and first markers.</summary>
    private void ShowTrack0()
    {
        LevelInfoStore track;
        try { track = SpawnLevelObjects(0, RaceMode.Race, 1, true, true); }
        catch (Exception e)
        {
            Debug.LogError("map-track0: " + e.Message);
            return;
        }
        // The map's own camera takes the view, so the picture and the culling are both from above the start.
        var view = MapSceneCamera.TakeView();
        var cam = view != null ? view.transform : MainCam != null ? MainCam : Camera.main?.transform;
        if (cam == null || track.PlacedCPs.Count == 0) return;
        // Raised over the start line and the first marker, on the side its number faces (a marker's local -z).
        var start = track.PlacedCPs[0].transform;
        // A third of the way from the start line to the first marker, so both stand well inside the picture.
        var focus = track.PlacedCPs.Count > 1
            ? Vector3.Lerp(start.position, track.PlacedCPs[1].transform.position, 1f / 3f)
            : start.position;
        var facing = -track.PlacedCPs[Math.Min(1, track.PlacedCPs.Count - 1)].transform.forward;
        facing = new Vector3(facing.x, 0f, facing.z);
        facing = facing.sqrMagnitude > 0.01f ? facing.normalized : Vector3.back;
        // Near enough that the checkpoint nearest the camera is on the start's pieces, so culling shows them.
        cam.position = focus + facing * 45f + new Vector3(0f, 32f, 0f);
        cam.LookAt(focus);
        Debug.Log($"Track 0: {track.PlacedCPs.Count} checkpoints, start at {start.position}");
    }
}
