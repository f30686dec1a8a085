using WeaveRoads;

namespace Korvel;

/// <summary>The baked traffic data of a city scene: per road its lanes and continuations, and the spawnable road points.</summary>
public class SceneTrafficStorage : SingletonBehaviour<SceneTrafficStorage>
{
    public sealed class RoadInfo
    {
        public WeaveRoad Road;
        public Lane[] Lanes = Array.Empty<Lane>();
        public int[] PositiveInfos = Array.Empty<int>();
        public int[] NegativeInfos = Array.Empty<int>();
        public WeaveRoad[] PositiveLinks = Array.Empty<WeaveRoad>();
        public WeaveRoad[] NegativeLinks = Array.Empty<WeaveRoad>();
    }

    public sealed class Lane
    {
        public int RoadInfoIndex;
        public int PositiveRoadPointIndex;
        public int NegativeRoadPointIndex;
        public int LaneNo;
        public int LaneOrder;
        public Vector4[] Positions = Array.Empty<Vector4>();
    }

    public sealed class RoadPoint
    {
        public int Index;
        public int LaneNo;
        public int LaneOrder;
        public int LaneWaypointIndex;
        public WeaveRoad Road;
        public int RoadInfoIndex;
    }

    public RoadInfo[] RoadInfos = Array.Empty<RoadInfo>();
    public RoadPoint[] RoadPoints = Array.Empty<RoadPoint>();
    public Vector3[] Positions = Array.Empty<Vector3>();
    public WeaveRoad[] Roads = Array.Empty<WeaveRoad>();
    public int[] LaneNos = Array.Empty<int>();
    public int[] LaneOrders = Array.Empty<int>();
    public int[] LaneWpIndexes = Array.Empty<int>();
    public bool[] Availables = Array.Empty<bool>();
    public bool drawGizmos;

    protected override void Start() => Availables = new bool[Positions.Length];

    /// <summary>The indexes of every true entry of <see cref="Availables"/>, ascending.</summary>
    public int[] GetAvailableIndexes()
    {
        var list = new List<int>();
        GetAvailableIndexes(list);
        return list.ToArray();
    }

    /// <summary>The same into <paramref name="into"/> (cleared first), for callers that keep a list.</summary>
    public void GetAvailableIndexes(List<int> into)
    {
        into.Clear();
        for (int i = 0; i < Availables.Length; i++) if (Availables[i]) into.Add(i);
    }
}
