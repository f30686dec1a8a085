using Korvel;

// Stand-in for the map controller's level objects until the map controller lands: it picks the level's
// track, activates it (so its spawn points register) and builds the AI waypoint container from the
// track's checkpoints. No start, finish or checkpoint-indicator objects are made yet.
public partial class MapController
{
    public const float WaypointsRadius = 50f;

    /// <summary>The indicator spawned for each checkpoint (the stand-in spawns none).</summary>
    public readonly Dictionary<RoadCheckpoint, GameObject> SpawnedCPObjects = new();

    /// <summary>The AI waypoints of the current level.</summary>
    public VDX_AIWaypointsContainer WaypointsContainer { get; private set; }

    private GameObject m_levelRoot;

    public LevelInfoStore SpawnLevelObjects(int transformIndex, RaceMode mode, int laps, bool spawnStartFinish, bool spawnCPIndicators)
    {
        Debug.Log("MapController stand-in: SpawnLevelObjects without start, finish or checkpoint indicators");
        if (m_levelRoot != null) Object.Destroy(m_levelRoot);
        m_levelRoot = new GameObject(mode + "_" + transformIndex);
        var storage = SceneLevelStorage.Instance;
        if (storage == null) throw new InvalidOperationException("The scene has no level storage (SceneLevelStorage)");
        var racePaths = storage.GetComponentsInChildren<LevelInfoStore>(true);
        var pick = mode switch
        {
            RaceMode.FreeRide => storage.FreeRides,
            RaceMode.Tutorial => storage.Tutorials,
            _ => racePaths,
        };
        if (transformIndex < 0 || transformIndex >= pick.Length)
            throw new InvalidOperationException("The map has no track " + transformIndex + " for " + mode);
        var track = pick[transformIndex];

        var wgo = new GameObject(VDX_AIWaypointsContainer.ObjectName);
        wgo.transform.SetParent(m_levelRoot.transform, false);
        WaypointsContainer = wgo.AddComponent<VDX_AIWaypointsContainer>();
        WaypointsContainer.radius = WaypointsRadius;
        WaypointsContainer.waypoints.Clear();
        foreach (var cp in track.PlacedCPs) if (cp != null) WaypointsContainer.waypoints.Add(cp.transform);

        foreach (var p in racePaths) p.gameObject.SetActive(ReferenceEquals(p, track));
        return track;
    }

    public void DestroyRaceObjects()
    {
        var storage = SceneLevelStorage.Instance;
        if (storage != null) foreach (var p in storage.GetComponentsInChildren<LevelInfoStore>(true)) p.gameObject.SetActive(false);
        if (m_levelRoot != null)
        {
            Object.Destroy(m_levelRoot);
            m_levelRoot = null;
            SpawnedCPObjects.Clear();
        }
        WaypointsContainer = null;
    }
}
