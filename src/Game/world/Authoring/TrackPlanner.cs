using WeaveRoads;

namespace Korvel;

/// <summary>
/// Race routes over the checkpoints: closed loops that turn only at junctions, with no U-turn and no
/// piece twice a lap; the placed checkpoints, their distances, the spawn grid and the brake zones.
/// </summary>
public sealed class TrackPlanner
{
    /// <summary>One stop of a route: a checkpoint with the travel direction there and whether the route turns at it.</summary>
    public readonly record struct RouteStop(BakedCheckpoint Cp, Vector3 Dir, bool Turn, Vector3 InDir);

    private readonly MapGenSettings m_s;
    private readonly Dictionary<WeaveRoad, List<BakedCheckpoint>> m_byRoad;
    private readonly Dictionary<Intersection, BakedCheckpoint> m_byJunction;

    public TrackPlanner(MapGenSettings s, List<BakedCheckpoint> cps)
    {
        m_s = s;
        m_byRoad = cps.Where(c => c.Road != null).GroupBy(c => c.Road).ToDictionary(g => g.Key, g => g.OrderBy(c => c.S).ToList());
        m_byJunction = cps.Where(c => c.Junction != null).ToDictionary(c => c.Junction);
    }

    /// <summary>
    /// The stops along a chain of pieces, each entered at the given end; junctions between pieces are
    /// visited at their centre. <paramref name="enterAtPositive"/>[k] says piece k is driven positive → negative.
    /// </summary>
    public List<RouteStop> Stops(IReadOnlyList<WeaveRoad> pieces, IReadOnlyList<bool> enterAtPositive)
    {
        var stops = new List<RouteStop>();
        for (int k = 0; k < pieces.Count; k++)
        {
            var road = pieces[k];
            bool forward = enterAtPositive[k];
            var start = forward ? road.GetPositiveConnection_Intersection() : road.GetNegativeConnection_Intersection();
            var prev = pieces[(k + pieces.Count - 1) % pieces.Count];
            if (start != null && m_byJunction.TryGetValue(start, out var jc))
            {
                var inDir = Travel(prev, enterAtPositive[(k + pieces.Count - 1) % pieces.Count], 1f);
                var outDir = Travel(road, forward, 0f);
                bool turn = Vector3.Dot(inDir, outDir) < 0.7f;
                stops.Add(new RouteStop(jc, outDir, turn, inDir));
            }
            if (m_byRoad.TryGetValue(road, out var list))
            {
                var ordered = forward ? list : Enumerable.Reverse(list).ToList();
                foreach (var c in ordered)
                {
                    var yawDir = CityLayoutDir(c.Yaw);
                    stops.Add(new RouteStop(c, forward ? yawDir : -yawDir, false, forward ? yawDir : -yawDir));
                }
            }
        }
        return stops;
    }

    private static Vector3 CityLayoutDir(float yaw) => Quaternion.Euler(0f, yaw, 0f) * Vector3.forward;

    // The travel direction on a piece at parameter t of the drive (0 its start, 1 its end).
    private static Vector3 Travel(WeaveRoad road, bool forward, float t)
    {
        var sp = road.Spline;
        var d = sp.GetDirection(forward ? t : 1f - t);
        return forward ? d : -d;
    }

    /// <summary>A track from the stops of a closed route starting at stop <paramref name="first"/>.</summary>
    public TrackData Track(int index, List<RouteStop> stops, int first)
    {
        var route = stops.Skip(first).Concat(stops.Take(first)).ToList();
        int n = route.Count;
        var cum = new float[n + 1];
        for (int i = 1; i <= n; i++) cum[i] = cum[i - 1] + Vector3.Distance(route[i - 1].Cp.Ground, route[i % n].Cp.Ground);
        float lap = cum[n];

        // Keep checkpoint 0, every turn, and whatever keeps the gaps within the limit.
        var keep = new List<int> { 0 };
        for (int i = 1; i < n; i++)
        {
            float nextAt = i + 1 < n ? cum[i + 1] : lap;
            if (route[i].Turn || nextAt - cum[keep[^1]] > m_s.MaxPlacedGap) keep.Add(i);
        }
        var track = new TrackData { Index = index, Kind = "Race", IsRounded = true, LengthM = MapBaker.R(lap) };
        for (int k = 0; k < keep.Count; k++)
        {
            track.PlacedCPs.Add(route[keep[k]].Cp.Index);
            float to = k + 1 < keep.Count ? cum[keep[k + 1]] : lap;
            track.CPDistances.Add(MapBaker.R(to - cum[keep[k]]));
        }
        var cp0 = route[0];
        track.StartLineReversed = Vector3.Dot(CityLayoutDir(cp0.Cp.Yaw), cp0.Dir) < 0f;
        track.SpawnPoints = SpawnGrid(cp0.Cp, cp0.Dir);

        // Brake zones on the stretch before every turn.
        foreach (var stop in route.Where(s => s.Turn))
        {
            var j = stop.Cp.Junction;
            float half = j != null ? j.roadWidth / 2f : 0f;
            var centre = stop.Cp.Ground - stop.InDir * (half + m_s.BrakeZoneLength / 2f);
            track.BrakeZones.Add(new[] { MapBaker.R(centre.x), 0f, MapBaker.R(centre.z), MapBaker.R(MapBaker.YawOf(stop.InDir)), MapBaker.R(m_s.BrakeZoneLength), MapBaker.R(stop.Cp.Width), MapBaker.R(m_s.BrakeZoneSpeed) });
        }
        return track;
    }

    /// <summary>Spawn poses behind a checkpoint: rows of cars abreast, the first row nearest.</summary>
    public List<float[]> SpawnGrid(BakedCheckpoint cp, Vector3 dir)
    {
        var right = new Vector3(dir.z, 0f, -dir.x);
        float width = cp.Road != null ? cp.Road.roadWidth : cp.Width;
        float gap = width / m_s.SpawnAbreast;
        var list = new List<float[]>();
        for (int k = 0; k < m_s.SpawnPoints; k++)
        {
            int row = k / m_s.SpawnAbreast, col = k % m_s.SpawnAbreast;
            var p = cp.Ground - dir * (m_s.SpawnRowGap * (row + 1)) + right * ((col - (m_s.SpawnAbreast - 1) / 2f) * gap) + new Vector3(0f, 0.5f, 0f);
            list.Add(MapBaker.Pose(p, MapBaker.YawOf(dir)));
        }
        return list;
    }
}
