namespace WeaveRoads;

/// <summary>Lane order, lane number, nearer end and next-road helpers of the traffic code.</summary>
public static class WeaveRoadExt
{
    /// <summary>Signed lane order: negative orders drive toward the negative end, positive toward the positive end; never 0.</summary>
    public static int GetLaneOrder(int laneNo, int totallaneNo)
    {
        int d = laneNo - totallaneNo / 2;
        return d >= 0 ? d + 1 : d;
    }

    /// <summary>The lane number of an order (inverse of <see cref="GetLaneOrder"/>).</summary>
    public static int GetLaneNo(int laneOrder, int totallaneNo)
    {
        int n = laneOrder + totallaneNo / 2;
        return laneOrder >= 0 ? n - 1 : n;
    }

    /// <summary>True when the point is strictly nearer the positive snap point than the negative one.</summary>
    public static bool GetClosestSide(WeaveRoad road, Vector3 pose)
    {
        var p = road.SnapNodePositive != null ? road.SnapNodePositive.transform.position : road.Spline.GetPoint(0f);
        var n = road.SnapNodeNegative != null ? road.SnapNodeNegative.transform.position : road.Spline.GetPoint(1f);
        return (pose - p).sqrMagnitude < (pose - n).sqrMagnitude;
    }

    public static WeaveRoad GetNextPositive(WeaveRoad road, bool randomIfIntersection) => Next(road, true, randomIfIntersection);
    public static WeaveRoad GetNextNegative(WeaveRoad road, bool randomIfIntersection) => Next(road, false, randomIfIntersection);
    public static WeaveRoad[] GetNextPositives(WeaveRoad road) => Nexts(road, true);
    public static WeaveRoad[] GetNextNegatives(WeaveRoad road) => Nexts(road, false);

    private static WeaveRoad Next(WeaveRoad road, bool positive, bool randomIfIntersection)
    {
        var joinedRoad = positive ? road.GetPositiveConnection_WeaveRoad() : road.GetNegativeConnection_WeaveRoad();
        if (joinedRoad != null) return joinedRoad;
        if (!randomIfIntersection) return null;
        var others = Others(road, positive);
        return others.Length == 0 ? null : others[Random.Range(0, others.Length)];
    }

    private static WeaveRoad[] Nexts(WeaveRoad road, bool positive)
    {
        var joinedRoad = positive ? road.GetPositiveConnection_WeaveRoad() : road.GetNegativeConnection_WeaveRoad();
        if (joinedRoad != null) return new[] { joinedRoad };
        return Others(road, positive);
    }

    private static WeaveRoad[] Others(WeaveRoad road, bool positive)
    {
        var junction = positive ? road.GetPositiveConnection_Intersection() : road.GetNegativeConnection_Intersection();
        if (junction == null) return Array.Empty<WeaveRoad>();
        var list = new List<WeaveRoad>(4);
        foreach (var c in junction.connections)
        {
            if (c == null || c == road.gameObject) continue;
            var r = c.GetComponent<WeaveRoad>();
            if (r != null) list.Add(r);
        }
        return list.ToArray();
    }
}
