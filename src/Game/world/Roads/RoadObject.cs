using ShapeKit.Generic;
using WeaveRoads;

namespace Korvel;

/// <summary>A culling unit on every road piece and junction: its junction kind and the units it touches.</summary>
public class RoadObject : MultipleBehaviour<RoadObject>
{
    public int MapControllerIndex = -1;
    public Intersection.IntersectionType InterType = Intersection.IntersectionType.TwoLane;
    public RoadObject[] Linkeds = Array.Empty<RoadObject>();
    public Pair<Vector3>[] L = Array.Empty<Pair<Vector3>>();
    public Pair<Vector3>[] R = Array.Empty<Pair<Vector3>>();

    // Reused by every piece's disabling step: hiding a piece allocates nothing.
    private static readonly List<EnvironmentObject> s_props = new();

    // The piece's colliders, found once (culling's first pass looks for them on every piece).
    private Collider[] m_colliders;

    /// <summary>Finds the piece's colliders now, so that no later culling pass has to search the piece for them.</summary>
    public void FindColliders() => m_colliders ??= GetComponentsInChildren<Collider>(true);

    /// <summary>
    /// Whether the piece's colliders stay in the physics world, parked, while it is hidden: culling asks it for the
    /// pieces it may show soon, which then come back at once.
    /// </summary>
    public void SetStandby(bool on)
    {
        FindColliders();
        foreach (var c in m_colliders)
        {
            if (c != null) c.standby = on;
        }
    }

    /// <summary>
    /// When the piece is hidden, every prop below it is switched back on, so it is whole and showing the next
    /// time the piece is.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        GetComponentsInChildren(true, s_props);
        foreach (var prop in s_props) prop.gameObject.SetActive(true);
        s_props.Clear();
    }

    /// <summary>Fills the links and kind from the road piece or junction on the same object.</summary>
    public void Detect()
    {
        var road = GetComponent<WeaveRoad>();
        if (road != null)
        {
            Linkeds = ToRoadObjects(road.Linkeds);
            InterType = road.CurrentIntersectionType;
            return;
        }
        var junction = GetComponent<Intersection>();
        if (junction != null)
        {
            Linkeds = ToRoadObjects(junction.Linkeds);
            InterType = junction.intersectionType;
        }
    }

    private static RoadObject[] ToRoadObjects(IRoadObject[] linked) =>
        linked.Select(l => l.gameObject.GetComponent<RoadObject>()).Where(r => r != null).ToArray();
}
