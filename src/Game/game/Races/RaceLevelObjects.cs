using NightCourier.Platform.Vehicles;

namespace Korvel;

// The small scene components a race runs over: checkpoints, tutorial checkpoints, spawn points, the
// direction arrow under the game camera, the AI waypoint container and brake zones.

/// <summary>A track checkpoint: a trigger tagged "Waypoint" on a road piece. Checkpoints are invisible; the map controller spawns their indicators.</summary>
public class RoadCheckpoint : MonoBehaviour
{
    public int MapControllerIndex = -1;
    public RoadObject LinkedRoad;
    public int LanePointsIndex;
    public Vector3[] LanePoints = Array.Empty<Vector3>();

    public bool PartOfTheTrack { get; set; }

    protected override void OnEnable()
    {
        var rend = GetComponentInChildren<Renderer>(true);
        if (rend != null) rend.enabled = false;
    }
}

/// <summary>A numbered checkpoint of a tutorial step ("slalom", "jump").</summary>
public class RoadCheckpointTutorial : MonoBehaviour
{
    public string key;
    public int index;
    public int total;
    public Component coll;
    public Text KeyText;
    public Text IndexText;

    /// <summary>What the index label shows: the position in the step, from 1, over the step's count.</summary>
    public string IndexLabel => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", index + 1, total);

    protected override void OnEnable()
    {
        if (KeyText != null) KeyText.text = key;
        if (IndexText != null) IndexText.text = IndexLabel;
    }
}

/// <summary>A car's spawn pose; the enabled ones are in <c>Instances</c>, in the order they were enabled.</summary>
public class RaceSpawnPoint : MultipleBehaviour<RaceSpawnPoint>
{
    public const float EmptyRadius = 10f;

    public Color GizmoColor = Color.blue;

    /// <summary>A random spawn point with no car within 10 m; a random one of all when none is free.</summary>
    public static Transform GetEmptyOne(List<Vector3> otherCars)
    {
        var free = new List<RaceSpawnPoint>();
        foreach (var sp in Instances)
        {
            bool taken = false;
            if (otherCars != null)
                foreach (var p in otherCars)
                    if (Vector3.Distance(p, sp.transform.position) < EmptyRadius) { taken = true; break; }
            if (!taken) free.Add(sp);
        }
        var pool = free.Count > 0 ? free : new List<RaceSpawnPoint>(Instances);
        return pool.Count == 0 ? null : pool[NightCourier.Platform.Random.Range(0, pool.Count)].transform;
    }

    /// <summary>The spawn point at a position of the registry's order; none past its end.</summary>
    public static RaceSpawnPoint At(int index)
    {
        if (index < 0) return null;
        int i = 0;
        foreach (var sp in Instances)
        {
            if (i == index) return sp;
            i++;
        }
        return null;
    }
}

/// <summary>A trigger in which AI cars keep to a speed (km/h).</summary>
public class VDX_AIBrakeZone : MonoBehaviour, IVehicleBrakeZone
{
    public float targetSpeed { get; set; } = 50f;
}

/// <summary>The waypoints the cars' vehicle controllers follow, in driving order; the first follows the last.</summary>
public class VDX_AIWaypointsContainer : MonoBehaviour, IVehicleWaypoints
{
    public const string ObjectName = "WaypointsContainer";

    public float radius { get; set; } = 20f;
    public List<Transform> waypoints = new();

    /// <summary>The waypoint after <paramref name="current"/>, the first after the last; the first for one not listed; the container itself when empty.</summary>
    public Transform Next(Transform current)
    {
        if (waypoints.Count == 0) return transform;
        int i = current == null ? -1 : waypoints.IndexOf(current);
        if (i < 0) return waypoints[0];
        return waypoints[(i + 1) % waypoints.Count];
    }
}

/// <summary>The arrow under the game camera that points at the next checkpoint; without a target it hides.</summary>
public class DirectionArrow : MonoBehaviour
{
    public const string GeneratedTargetName = "DirectionArrowTarget";

    public float YOffset;
    public float LerpSpeed = 10f;
    public Material CorrectWayMat;
    public Material WrongWayMat;
    public bool isTargetGenerated;
    public Transform target;
    public MeshRenderer Rend;

    protected override void Awake()
    {
        Rend = GetComponentInChildren<MeshRenderer>(true);
    }

    public void SetTargetTransform(Transform t)
    {
        if (isTargetGenerated && target != null) Destroy(target.gameObject);
        target = t;
        isTargetGenerated = false;
        if (t != null) gameObject.SetActive(true);
    }

    public void SetTargetPosition(Vector3 position)
    {
        if (!isTargetGenerated || target == null) target = new GameObject(GeneratedTargetName).transform;
        target.position = position;
        isTargetGenerated = true;
        gameObject.SetActive(true);
    }

    public void SetIsWrongWay(bool isWrongWay)
    {
        if (Rend != null) Rend.sharedMaterial = isWrongWay ? WrongWayMat : CorrectWayMat;
    }

    protected override void LateUpdate()
    {
        if (target == null)
        {
            gameObject.SetActive(false);
            return;
        }
        var pos = transform.position;
        var to = target.position;
        var dir = new Vector3(to.x - pos.x, 0f, to.z - pos.z);
        if (dir.sqrMagnitude < 1e-6f) return;
        var look = Quaternion.LookRotation(dir, Vector3.up);
        if (YOffset != 0f) look = look * Quaternion.AngleAxis(YOffset, Vector3.up);
        transform.rotation = Quaternion.Slerp(transform.rotation, look, Time.deltaTime * LerpSpeed);
    }
}
