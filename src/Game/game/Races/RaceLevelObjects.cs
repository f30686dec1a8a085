namespace Korvel;

// The small scene components a race runs over. Their behaviour comes with the race code; the map
// scenes place them with these fields.

/// <summary>A track checkpoint: a trigger tagged "Waypoint" on a road piece.</summary>
public class RoadCheckpoint : MonoBehaviour
{
    public int MapControllerIndex = -1;
    public RoadObject LinkedRoad;
    public int LanePointsIndex;
    public Vector3[] LanePoints = Array.Empty<Vector3>();

    public bool PartOfTheTrack { get; set; }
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
}

/// <summary>A car's spawn pose; the enabled ones are in <c>Instances</c>.</summary>
public class RaceSpawnPoint : MultipleBehaviour<RaceSpawnPoint>
{
    public Color GizmoColor = Color.blue;
}

/// <summary>A trigger in which AI cars keep to a speed (km/h).</summary>
public class VDX_AIBrakeZone : MonoBehaviour
{
    public float targetSpeed = 50f;
}

/// <summary>The ordered waypoints AI cars drive through; a car within <see cref="radius"/> of one heads for the next.</summary>
public class VDX_AIWaypointsContainer : MonoBehaviour
{
    public float radius = 20f;
    public List<Transform> waypoints = new();

    /// <summary>The waypoint after <paramref name="current"/> (the first after the last, and for one not listed); the container itself when empty.</summary>
    public Transform Next(Transform current)
    {
        if (waypoints.Count == 0) return transform;
        int i = current == null ? -1 : waypoints.IndexOf(current);
        return i < 0 ? waypoints[0] : waypoints[(i + 1) % waypoints.Count];
    }
}
