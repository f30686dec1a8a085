/*
 * Builds one map as temporary scene objects, bakes its data into byte arrays by path, and checks
 * the result. Generate runs the layout first, then checkpoints, tracks, traffic, lights, facts and
 * picture, each step reading what earlier ones made. CityTracks picks grid rectangles of rising
 * length as laps, while ParkingTracks makes a tutorial, a free ride and the props of the lot. One
 * random generator is passed through the city steps, so the order of its draws is part of the
 * output. Validate runs last, while the scene objects still exist, and adds its findings to Errors
 * without throwing.
 */
using WeaveRoads;

namespace Korvel;

/// <summary>What one generator run made for one map: files by path inside the map's folder, and what is wrong.</summary>
public sealed class GeneratedMap
{
    public string Map;
    public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<string> Errors = new();
    public MapInfoData Info;
    public TracksFile Tracks;
    public CheckpointsFile Checkpoints;
    /// <summary>
    /// Stays null unless the layout is "City"; Validate skips the traffic checks in that case.
    /// </summary>
    public TrafficFile Traffic;
}

/// <summary>
/// Generates a map from its settings: the road network file, map facts, checkpoints, tracks, traffic
/// lanes, lights and the map picture. Seeded throughout (ids too), so the same settings give the
/// same bytes. Needs the engine running (it builds the network as scene objects and removes them).
/// </summary>
public static class MapGenerator
{
    public const string SettingsFolder = "MapGen";

    public static GeneratedMap Generate(MapGenSettings s)
    {
        // One stream feeds the ids, the city layout and the track choice. An added, removed or
        // moved draw changes everything drawn after it, and so the generated bytes.
        var rng = new System.Random(s.Seed);
        string NewId()
        {
            var b = new byte[16];
            rng.NextBytes(b);
            // Sets the version 4 and variant bits of a random GUID. The version sits in byte 7,
            // not 6, because the Guid constructor reads its third group low byte first.
            b[7] = (byte)((b[7] & 0x0F) | 0x40);
            b[8] = (byte)((b[8] & 0x3F) | 0x80);
            return new Guid(b).ToString();
        }

        var result = new GeneratedMap { Map = s.Map };
        // Parent handed to the layout for the objects it builds; destroying it in the finally
        // block clears them even when a step throws.
        var root = new GameObject("MapGen " + s.Map);
        try
        {
            LayoutResult layout = s.Layout switch
            {
                "City" => new CityLayout(s, rng, NewId).Build(root.transform),
                "ParkingArea" => new ParkingLayout(s, NewId).Build(root.transform),
                _ => throw new ArgumentException($"Unknown map layout '{s.Layout}'"),
            };
            var lines = layout.Roads.ToDictionary(r => r, r => new MapBaker.CentreLine(r));
            var cps = MapBaker.Checkpoints(layout, s, lines);
            var planner = new TrackPlanner(s, cps);
            var tracks = new TracksFile { Map = s.Map };
            var props = new List<PropData>();
            if (s.Layout == "City") CityTracks(s, layout, planner, tracks, rng);
            else ParkingTracks(s, layout, planner, tracks, props, cps);

            var collection = new WeaveRoadCollection();
            collection.PrepareWeaveRoadData(layout.Roads);
            collection.PrepareIntersectionData(layout.Junctions);
            result.Files[MapFiles.RoadData] = collection.ToBytes();

            result.Checkpoints = MapBaker.CheckpointsFile(cps, s.CheckpointEndClearance);
            result.Tracks = tracks;
            result.Files[MapFiles.Checkpoints] = Utf8(MapFiles.ToJson(result.Checkpoints));
            result.Files[MapFiles.Tracks] = Utf8(MapFiles.ToJson(tracks));

            int roadPoints = 0, lights = 0;
            // Traffic and lights are made for the city layout alone; other maps get neither file
            // and report zero for both counts.
            if (s.Layout == "City")
            {
                result.Traffic = MapBaker.Traffic(layout);
                roadPoints = result.Traffic.RoadPoints.Count;
                result.Files[MapFiles.Traffic] = Utf8(MapFiles.ToCompactJson(result.Traffic));
                var lightsFile = MapBaker.Lights(layout);
                lights = lightsFile.Junctions.Count;
                result.Files[MapFiles.Lights] = Utf8(MapFiles.ToJson(lightsFile));
            }

            float extent = Extent(layout);
            // Classes are keyed by their Name here, not by the settings' own key. Two classes of
            // one name make ToDictionary throw an ArgumentException, which MapGenRunner reports as
            // a failed generation.
            result.Info = new MapInfoData
            {
                Map = s.Map,
                SceneList = s.SceneList,
                Bounds = layout.Bounds.Select(MapBaker.R).ToArray(),
                Classes = new Dictionary<string, RoadClass>(s.Classes.Values.ToDictionary(c => c.Name, c => c), StringComparer.Ordinal),
                Props = props,
                Seed = s.Seed,
                Blocks = layout.Blocks.Select(b => b.Select(MapBaker.R).ToArray()).ToList(),
                Counts = new MapCounts
                {
                    Roads = layout.Roads.Count,
                    Junctions = layout.Junctions.Count,
                    ThreeWay = layout.Junctions.Count(j => j.intersectionType == Intersection.IntersectionType.ThreeLane),
                    FourWay = layout.Junctions.Count(j => j.intersectionType == Intersection.IntersectionType.FourLane),
                    Checkpoints = cps.Count,
                    Tracks = tracks.Tracks.Count,
                    FreeRides = tracks.FreeRides.Count,
                    Tutorials = tracks.Tutorials.Count,
                    SpawnPointsPerTrack = s.SpawnPoints,
                    RoadPoints = roadPoints,
                    Lights = lights,
                    ExtentM = MapBaker.R(extent),
                },
            };
            result.Files[MapFiles.Map] = Utf8(MapFiles.ToJson(result.Info));

            // Props are filled by ParkingTracks and stay empty for a city, so this paints the
            // lot's surface into the parking picture alone.
            var lot = props.Count > 0 ? new[] { (LotQuad(s), new Color32(70, 74, 82, 255)) } : null;
            result.Files[MapFiles.Picture] = MapBaker.Picture(layout, result.Info.Bounds, s.PictureSize, lot).EncodeToPNG();

            // Has to stay inside the try: it follows links and connections of the scene objects,
            // which the finally block destroys.
            Validate(s, layout, result, extent);
        }
        finally
        {
            // Immediate rather than deferred, so the objects of one map are gone before the runner
            // generates the next.
            Object.DestroyImmediate(root);
        }
        return result;
    }

    private static byte[] Utf8(string text) => new System.Text.UTF8Encoding(false).GetBytes(text);

    public static Vector3[] LotQuad(MapGenSettings s)
    {
        // Half sizes, as the lot is centred on the origin: 360 by 240 gives corners at x ±180 and
        // z ±120, listed in order around the edge.
        float x = s.LotWidth / 2f, z = s.LotDepth / 2f;
        return new[] { new Vector3(-x, 0f, -z), new Vector3(-x, 0f, z), new Vector3(x, 0f, z), new Vector3(x, 0f, -z) };
    }

    private static float Extent(LayoutResult layout)
    {
        // One minimum and one maximum cover both axes, so the result is the span of all x and z
        // values together: x from 0 to 100 with z from 200 to 300 gives 300, not 100.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var r in layout.Roads)
        {
            foreach (var p in r.GetCentreWaypoints())
            {
                lo = Math.Min(lo, Math.Min(p.x, p.z));
                hi = Math.Max(hi, Math.Max(p.x, p.z));
            }
        }
        return hi - lo;
    }

    // ---- City tracks ----

    private static void CityTracks(MapGenSettings s, LayoutResult layout, TrackPlanner planner, TracksFile tracks, System.Random rng)
    {
        // Blocks lie between grid lines, so 9 blocks have 10 lines. The four loops try each
        // rectangle of lines, at most 45 x 45 = 2025, and keep those whose perimeter has no
        // missing piece.
        int lines = s.Blocks + 1;
        var rects = new List<(int i0, int j0, int i1, int j1)>();
        for (int i0 = 0; i0 < lines; i0++)
            for (int i1 = i0 + 1; i1 < lines; i1++)
                for (int j0 = 0; j0 < lines; j0++)
                    for (int j1 = j0 + 1; j1 < lines; j1++)
                        if (Loop(layout, i0, j0, i1, j1, true) != null) rects.Add((i0, j0, i1, j1));
        // Seeded shuffle: each rectangle draws one key and is sorted by it. The sort is stable, so
        // equal keys cannot make the order vary between runs.
        var order = rects.Select(r => (r, key: rng.Next())).OrderBy(x => x.key).Select(x => x.r).ToList();
        var used = new HashSet<(int, int, int, int)>();
        for (int n = 0; n < s.RaceTracks; n++)
        {
            // Targets rise evenly from the first lap to the last: with the defaults, track 0 aims
            // at 800 m, track 22 at 2150 m and track 44 at 3500 m. The Max keeps a single track
            // from dividing by zero.
            float target = s.FirstLapM + (s.LastLapM - s.FirstLapM) * n / Math.Max(1, s.RaceTracks - 1);
            float Perimeter((int i0, int j0, int i1, int j1) r) => 2f * ((r.i1 - r.i0) + (r.j1 - r.j0)) * s.Pitch;
            // Min throws InvalidOperationException when no rectangle is whole, and the runner
            // reports it as a failed generation.
            float best = order.Select(r => Math.Abs(Perimeter(r) - target)).Min();
            // Ties go to the longer loop, so the last track reaches its length.
            var closest = order.Where(r => Math.Abs(Perimeter(r) - target) <= best + 0.01f).ToList();
            // With a pitch of 140, perimeters are multiples of 280 m, so the target 3500 lies 140
            // m from both 3360 and 3640; 3640 wins. The exact comparison on the next line works
            // because equal side sums go through the same arithmetic.
            float longest = closest.Max(Perimeter);
            closest = closest.Where(r => Perimeter(r) == longest).ToList();
            // Takes the first unused loop in shuffled order. The default (0, 0, 0, 0) is never a
            // rectangle, as i1 is above i0, so it means that all the closest loops are used; then
            // n chooses which one to repeat.
            var pick = closest.FirstOrDefault(r => !used.Contains(r));
            if (pick == default && !closest.Contains(default)) pick = closest[n % closest.Count];
            used.Add(pick);
            bool clockwise = rng.Next(2) == 1;
            // Cannot be null: the rectangle was kept because its counter-clockwise loop is whole,
            // and the clockwise one uses the same pieces.
            var (pieces, forward, edgeStarts) = Loop(layout, pick.i0, pick.j0, pick.i1, pick.j1, !clockwise).Value;
            var stops = planner.Stops(pieces, forward);
            // Start on an avenue edge when there is one, some way past its corner.
            var edges = Enumerable.Range(0, 4).OrderBy(_ => rng.Next()).ToList();
            // Looks at the first piece of each edge in shuffled order and takes the first with
            // four or more lanes, or the first shuffled edge when none has.
            int edge = edges.FirstOrDefault(e => pieces[edgeStarts[e]].totalCarLanes >= 4, edges[0]);
            int first = StartStop(stops, pieces[edgeStarts[edge]]);
            tracks.Tracks.Add(planner.Track(n, stops, first));
        }

        // Free ride: along an avenue near the middle, two checkpoints ahead.
        var mid = layout.GridPieces[lines / 2, s.AvenueEvery, 0] ?? layout.Roads[0];
        var free = planner.Stops(new[] { mid }, new[] { true }).Where(st => st.Cp.Road == mid).ToList();
        // Stops 2 and 3 of the road, or its last two when it has fewer than four: three stops give
        // 1 and 2, two give 0 and 1. The road must hold at least two.
        tracks.FreeRides.Add(FreeRide(s, planner, free[Math.Min(2, free.Count - 2)], free[Math.Min(3, free.Count - 1)]));
    }

    private static TrackData FreeRide(MapGenSettings s, TrackPlanner planner, TrackPlanner.RouteStop a, TrackPlanner.RouteStop b)
    {
        // Direction turned a quarter clockwise seen from above: driving along +z gives +x. The
        // garage and car store stand on this side, 8 m beyond the road's edge, and are yawed back
        // towards it.
        var right = new Vector3(a.Dir.z, 0f, -a.Dir.x);
        float side = a.Cp.Width / 2f + 8f;
        return new TrackData
        {
            Index = 0,
            Kind = "FreeRide",
            IsRounded = false,
            PlacedCPs = new List<int> { a.Cp.Index, b.Cp.Index },
            CPDistances = new List<float> { MapBaker.R(Vector3.Distance(a.Cp.Ground, b.Cp.Ground)), MapBaker.R(Vector3.Distance(a.Cp.Ground, b.Cp.Ground)) },
            LengthM = MapBaker.R(2f * Vector3.Distance(a.Cp.Ground, b.Cp.Ground)),
            SpawnPoints = planner.SpawnGrid(a.Cp, a.Dir),
            GarageArea = MapBaker.Pose(a.Cp.Ground - a.Dir * 10f + right * side, MapBaker.YawOf(-right)),
            CarStoreArea = MapBaker.Pose(a.Cp.Ground + a.Dir * 20f + right * side, MapBaker.YawOf(-right)),
        };
    }

    // The first piece checkpoint on a piece at least 45 m into the route from the piece's start.
    private static int StartStop(List<TrackPlanner.RouteStop> stops, WeaveRoad piece)
    {
        // Gives the second stop on the piece, or the only one: with stops 4, 5 and 6 on it, index
        // 4 is passed over and 5 returned. The stops of a piece are taken to follow each other in
        // the list.
        int firstOnPiece = stops.FindIndex(st => st.Cp.Road == piece);
        for (int i = firstOnPiece; i < stops.Count && stops[i].Cp.Road == piece; i++)
            if (i + 1 >= stops.Count || stops[i + 1].Cp.Road != piece || i - firstOnPiece >= 1) return i;
        return firstOnPiece;
    }

    /// <summary>
    /// The pieces of the rectangle's perimeter in driving order (counter-clockwise seen from above when
    /// <paramref name="ccw"/>), each with its direction, and the first piece of each edge; none when a piece is missing.
    /// </summary>
    private static (List<WeaveRoad> pieces, List<bool> forward, int[] edgeStarts)? Loop(LayoutResult layout, int i0, int j0, int i1, int j1, bool ccw)
    {
        var pieces = new List<WeaveRoad>();
        var forward = new List<bool>();
        var starts = new int[4];
        bool Add(WeaveRoad r, bool f)
        {
            if (r == null) return false;
            pieces.Add(r);
            forward.Add(f);
            return true;
        }
        starts[0] = pieces.Count;
        // The first two edges run with rising grid index and are driven forward; the other two
        // come back with falling index and are driven against the piece's direction.
        for (int i = i0; i < i1; i++) if (!Add(layout.GridPieces[i, j0, 0], true)) return null;
        starts[1] = pieces.Count;
        for (int j = j0; j < j1; j++) if (!Add(layout.GridPieces[i1, j, 1], true)) return null;
        starts[2] = pieces.Count;
        for (int i = i1 - 1; i >= i0; i--) if (!Add(layout.GridPieces[i, j1, 0], false)) return null;
        starts[3] = pieces.Count;
        for (int j = j1 - 1; j >= j0; j--) if (!Add(layout.GridPieces[i0, j, 1], false)) return null;
        if (ccw) return (pieces, forward, starts);
        // Clockwise: the same pieces backwards; edge k now starts where the old edge 3 - k ended.
        int n = pieces.Count;
        var rp = Enumerable.Reverse(pieces).ToList();
        var rf = Enumerable.Reverse(forward).Select(f => !f).ToList();
        var rs = new int[4];
        var ends = new[] { starts[1], starts[2], starts[3], n };
        // For a rectangle of 2 by 1 pieces, n is 6 and the old edges end at 2, 3, 5 and 6, so the
        // new ones start at 0, 1, 3 and 4.
        for (int k = 0; k < 4; k++) rs[k] = n - ends[3 - k];
        return (rp, rf, rs);
    }

    // ---- Parking area ----

    private static void ParkingTracks(MapGenSettings s, LayoutResult layout, TrackPlanner planner, TracksFile tracks, List<PropData> props, List<BakedCheckpoint> cps)
    {
        var forward = layout.Roads.Select(_ => true).ToList();
        var stops = planner.Stops(layout.Roads, forward);
        // One stop further than StartStop gives, so the third on the first road when that has
        // three or more.
        int first = StartStop(stops, layout.Roads[0]) + 1;
        var tut = planner.Track(0, stops, first);
        // Replaces the kind set by the planner; Validate names the track by it and exempts only
        // "FreeRide" from the gap limit.
        tut.Kind = "Tutorial";
        tracks.Tutorials.Add(tut);
        var onFirst = stops.Where(st => st.Cp.Road == layout.Roads[0]).ToList();
        tracks.FreeRides.Add(FreeRide(s, planner, onFirst[^3], onFirst[^2]));

        props.Add(new PropData { Kind = "Lot", Position = new[] { 0f, 0f, 0f }, Yaw = 0f, Size = new[] { s.LotWidth, 0.1f, s.LotDepth } });

        // Slalom gates across the lot, alternating sides, each with a cone on either hand.
        int gates = s.SlalomGates;
        for (int g = 0; g < gates; g++)
        {
            // Gates stand 28 m apart along x and 6 m to either side of the axis: gate 0 at x -130,
            // z 6, gate 1 at x -102, z -6. The cones, 3.5 m from the centre, stand half a metre
            // outside the 6 m opening.
            var at = new Vector3(-130f + g * 28f, 0f, g % 2 == 0 ? 6f : -6f);
            props.Add(new PropData { Kind = "Gate", Key = "slalom", Index = g, Total = gates, Position = MapBaker.P(at + new Vector3(0f, 1.5f, 0f)), Yaw = 90f, Size = new[] { 6f, 3f, 1f } });
            props.Add(new PropData { Kind = "Cone", Position = MapBaker.P(at + new Vector3(0f, 0f, 3.5f)), Yaw = 0f, Size = new[] { 0.4f, 0.7f, 0.4f } });
            props.Add(new PropData { Kind = "Cone", Position = MapBaker.P(at + new Vector3(0f, 0f, -3.5f)), Yaw = 0f, Size = new[] { 0.4f, 0.7f, 0.4f } });
        }
        // The jump: a ramp along +x, gates before it, at its lip and past the landing.
        var foot = new Vector3(60f, 0f, -60f);
        props.Add(new PropData { Kind = "Ramp", Position = MapBaker.P(foot), Yaw = 90f, Size = new[] { 8f, s.RampHeight, s.RampLength } });
        // With the default ramp, 12 m long and 2.5 m high, the gates stand at x 50, 72 and 102.
        // The middle one is centred at 4 m, the lip's height plus half of a 3 m gate.
        var jumpGates = new[] { foot + new Vector3(-10f, 1.5f, 0f), foot + new Vector3(s.RampLength, s.RampHeight + 1.5f, 0f), foot + new Vector3(s.RampLength + 30f, 1.5f, 0f) };
        for (int g = 0; g < jumpGates.Length; g++)
            props.Add(new PropData { Kind = "Gate", Key = "jump", Index = g, Total = jumpGates.Length, Position = MapBaker.P(jumpGates[g]), Yaw = 90f, Size = new[] { 10f, 3f, 1f } });
    }

    // ---- checks ----

    private static void Validate(MapGenSettings s, LayoutResult layout, GeneratedMap result, float extent)
    {
        var e = result.Errors;
        var all = layout.Roads.Cast<IRoadObject>().Concat(layout.Junctions).ToList();
        if (all.Count > 0)
        {
            // Flood fill along the links from the first piece; a count short of the total means
            // that some road or junction cannot be reached from it.
            var seen = new HashSet<IRoadObject> { all[0] };
            var queue = new Queue<IRoadObject>(seen);
            while (queue.Count > 0)
                foreach (var l in queue.Dequeue().Linkeds)
                    if (seen.Add(l)) queue.Enqueue(l);
            if (seen.Count != all.Count) e.Add($"{s.Map}: the network falls apart ({seen.Count} of {all.Count} pieces reachable)");
        }
        foreach (var j in layout.Junctions)
        {
            if (j.intersectionType == Intersection.IntersectionType.TwoLane) e.Add($"{s.Map}: junction {j.name} is two-way");
            if (j.connections.Any(c => c == null)) e.Add($"{s.Map}: junction {j.name} has an empty entrance");
        }
        foreach (var r in layout.Roads)
        {
            if (r.totalCarLanes % 2 != 0) e.Add($"{s.Map}: road {r.name} has an odd lane count");
            if (r.positiveConnection.gameObject == null || r.negativeConnection.gameObject == null) e.Add($"{s.Map}: road {r.name} has an open end");
        }
        if (extent > s.GridLimit) e.Add($"{s.Map}: extent {extent:F0} m is beyond the grid limit {s.GridLimit:F0} m");
        if (result.Traffic != null)
        {
            int near = MapBaker.MaxRoadPointsNear(result.Traffic, s.RoadPointRadius);
            if (near > s.RoadPointCap) e.Add($"{s.Map}: {near} road points within {s.RoadPointRadius} m of one road point (cap {s.RoadPointCap})");
            foreach (var info in result.Traffic.RoadInfos)
                if (info.PositiveInfos.Count == 0 || info.NegativeInfos.Count == 0) e.Add($"{s.Map}: road {info.Road} has an end with no way on");
        }
        var cps = result.Checkpoints.Checkpoints;
        foreach (var t in result.Tracks.Tracks.Concat(result.Tracks.FreeRides).Concat(result.Tracks.Tutorials))
        {
            string name = $"{s.Map}: {t.Kind} track {t.Index}";
            if (t.PlacedCPs.Distinct().Count() != t.PlacedCPs.Count) e.Add($"{name} places a checkpoint twice");
            if (t.CPDistances.Count != t.PlacedCPs.Count) e.Add($"{name} has {t.CPDistances.Count} distances for {t.PlacedCPs.Count} checkpoints");
            // Allows 0.01 m for each distance plus 0.01 m, since the stored values are rounded one
            // by one: 30 distances may be off by 0.31 m.
            if (Math.Abs(t.CPDistances.Sum() - t.LengthM) > 0.01f * t.CPDistances.Count + 0.01f) e.Add($"{name}: distances sum to {t.CPDistances.Sum():F2}, not the lap {t.LengthM:F2}");
            if (t.SpawnPoints.Count == 0) e.Add($"{name} has no spawn points");
            else if (t.SpawnPoints.Count != s.SpawnPoints) e.Add($"{name} has {t.SpawnPoints.Count} spawn points");
            if (t.Kind != "FreeRide" && t.CPDistances.Any(d => d > s.MaxPlacedGap + 0.01f)) e.Add($"{name} has checkpoints more than {s.MaxPlacedGap} m apart");
            if (t.Kind == "FreeRide" && t.PlacedCPs.Count != 2) e.Add($"{name} must have exactly two checkpoints");
            // Placed checkpoints are positions in the checkpoint list, so valid values run from 0
            // to its count less one.
            if (t.PlacedCPs.Any(i => i < 0 || i >= cps.Count)) e.Add($"{name} names a checkpoint that does not exist");
        }
        if (s.Layout == "City")
        {
            // Holds CityTracks to its rising targets: each lap must be at least as long as the one
            // before, within 0.01 m, and equal lengths pass.
            for (int n = 1; n < result.Tracks.Tracks.Count; n++)
                if (result.Tracks.Tracks[n].LengthM + 0.01f < result.Tracks.Tracks[n - 1].LengthM) e.Add($"{s.Map}: track {n} is shorter than track {n - 1}");
        }
    }
}
