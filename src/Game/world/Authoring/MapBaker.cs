/*
 * Turns a built LayoutResult into checkpoint, traffic and light data and a picture of the map.
 * Checkpoints needs a CentreLine for every road of the layout, and its list then goes to
 * CheckpointsFile. Traffic, Lights and Picture read the layout directly and do not depend on each
 * other, while MaxRoadPointsNear measures what Traffic returned. The baker keeps no state between
 * calls. Roads, checkpoints and road points are referred to by their place in a list, so the order
 * of those lists is part of the result.
 */
using WeaveRoads;

namespace Korvel;

/// <summary>One checkpoint as the baker works with it.</summary>
public sealed class BakedCheckpoint
{
    public int Index;
    public Vector3 Ground;
    public float Yaw;
    public float Width;
    public WeaveRoad Road;
    public Intersection Junction;
    /// <summary>Distance from the piece's positive end (pieces only).</summary>
    public float S;

    /// <summary>
    /// Checkpoints sets either Road or Junction, never both, so a missing road means a junction's
    /// checkpoint.
    /// </summary>
    public string RoadName => Road != null ? Road.name : Junction.name;
}

/// <summary>Derives checkpoints, traffic lanes and lights from a built road network.</summary>
public static class MapBaker
{
    public static float R(float v) => RoadFileRounding.Round(v);
    public static float[] P(Vector3 v) => new[] { R(v.x), R(v.y), R(v.z) };
    public static float[] Pose(Vector3 v, float yaw) => new[] { R(v.x), R(v.y), R(v.z), R(Yaw360(yaw)) };

    /// <summary>
    /// Brings an angle into 0 up to but not including 360: -90 becomes 270. Rounding comes first,
    /// so 359.9996 turns into 360 and wraps to 0; the last test catches what float error leaves
    /// just under a full turn.
    /// </summary>
    public static float Yaw360(float yaw)
    {
        yaw = (float)Math.Round(yaw, 3) % 360f;
        if (yaw < 0f) yaw += 360f;
        return yaw >= 359.9995f ? 0f : yaw;
    }

    /// <summary>
    /// Atan2 takes x before z, which makes this a compass bearing: +z gives 0 and +x gives 90.
    /// </summary>
    public static float YawOf(Vector3 dir) => Yaw360(MathF.Atan2(dir.x, dir.z) * 180f / MathF.PI);

    /// <summary>A dense polyline of a piece's centre line with cumulative distances.</summary>
    public sealed class CentreLine
    {
        public Vector3[] Points;
        /// <summary>
        /// Dist[i] is the length along the polyline up to Points[i]. It never decreases, which the
        /// binary search in At relies on.
        /// </summary>
        public float[] Dist;
        public float Length => Dist[^1];

        public CentreLine(WeaveRoad road)
        {
            var sp = road.Spline;
            // 64 steps per curve and at least 64 in all, so three curves give 193 points. The
            // steps are even in the spline's parameter, not in length, hence the separate
            // distances.
            int n = Math.Max(64, sp.CurveCount * 64);
            Points = new Vector3[n + 1];
            Dist = new float[n + 1];
            for (int i = 0; i <= n; i++)
            {
                Points[i] = sp.GetPoint(i / (float)n);
                if (i > 0) Dist[i] = Dist[i - 1] + Vector3.Distance(Points[i - 1], Points[i]);
            }
        }

        /// <summary>The point and unit direction (positive → negative) at a distance from the positive end.</summary>
        public (Vector3 point, Vector3 dir) At(float s)
        {
            s = Math.Clamp(s, 0f, Length);
            int i = Array.BinarySearch(Dist, s);
            // When s falls between two entries the search returns the complement of the next
            // larger index, so i is the upper end of the segment. With distances 0, 2, 5 and s =
            // 3, i is 2 and t is 1/3. The clamp to 1 gives s = 0 a segment to take its direction
            // from.
            if (i < 0) i = ~i;
            i = Math.Clamp(i, 1, Points.Length - 1);
            float seg = Dist[i] - Dist[i - 1];
            float t = seg > 0f ? (s - Dist[i - 1]) / seg : 0f;
            var dir = Points[i] - Points[i - 1];
            return (Vector3.Lerp(Points[i - 1], Points[i], t), dir.normalized);
        }
    }

    /// <summary>One checkpoint per junction, then one every spacing along each piece, clear of its ends.</summary>
    public static List<BakedCheckpoint> Checkpoints(LayoutResult layout, MapGenSettings s, Dictionary<WeaveRoad, CentreLine> lines)
    {
        var list = new List<BakedCheckpoint>();
        foreach (var j in layout.Junctions)
        {
            // Index is read before the add, so it equals the checkpoint's place in the list.
            // Junctions come first and road checkpoints follow.
            list.Add(new BakedCheckpoint
            {
                Index = list.Count,
                Ground = j.transform.position,
                Yaw = Yaw360(j.transform.eulerAngles.y),
                Width = j.roadWidth + 2f * j.sidewalkWidth,
                Junction = j,
            });
        }
        foreach (var road in layout.Roads)
        {
            var line = lines[road];
            float len = line.Length;
            float usable = len - 2f * s.CheckpointEndClearance;
            if (usable < 0f) continue;
            // Length 100, clearance 10 and spacing 30 leave 80 usable, so n = 3. The small addend
            // keeps a quotient a hair below a whole number from losing a checkpoint.
            int n = (int)Math.Floor(usable / s.CheckpointSpacing + 1e-4) + 1;
            for (int k = 0; k < n; k++)
            {
                // Spreads the row evenly about the middle of the piece: 20, 50 and 80 in that
                // example. A single checkpoint sits at the exact middle.
                float at = len / 2f + (k - (n - 1) / 2f) * s.CheckpointSpacing;
                var (p, d) = line.At(at);
                list.Add(new BakedCheckpoint
                {
                    Index = list.Count,
                    Ground = RoadAuthoring.Round(p),
                    Yaw = YawOf(d),
                    Width = road.roadWidth + 2f * road.sidewalkWidth,
                    Road = road,
                    S = at,
                });
            }
        }
        return list;
    }

    /// <summary>
    /// The 3 added to the height is half of the 6-high size, so a box centred on the position
    /// stands on the ground.
    /// </summary>
    public static CheckpointsFile CheckpointsFile(List<BakedCheckpoint> cps, float junctionMargin) => new()
    {
        Checkpoints = cps.Select(c => new CheckpointData
        {
            Index = c.Index,
            Road = c.RoadName,
            Position = P(c.Ground + new Vector3(0f, 3f, 0f)),
            Yaw = R(c.Yaw),
            // A junction's gate is a square over the crossing and a margin around it: a car turning there cuts the
            // corner and would pass beside a thin line across its middle.
            Size = c.Junction != null
                ? new[] { R(c.Width + junctionMargin), 6f, R(c.Width + junctionMargin) }
                : new[] { R(c.Width), 6f, 4f },
        }).ToList(),
    };

    /// <summary>Per road its lanes and continuations; road points every fourth waypoint plus both lane ends.</summary>
    public static TrafficFile Traffic(LayoutResult layout)
    {
        var file = new TrafficFile();
        var index = new Dictionary<WeaveRoad, int>();
        // Numbers all roads beforehand, because a continuation may point to a road whose info is
        // not written yet. RoadInfos is filled in the same order, so the numbers match. A
        // continuation outside layout.Roads would make the lookup throw.
        for (int i = 0; i < layout.Roads.Count; i++) index[layout.Roads[i]] = i;
        foreach (var road in layout.Roads)
        {
            int ri = file.RoadInfos.Count;
            var info = new RoadInfoData { Road = road.name };
            info.PositiveInfos = Continuations(road, true).Select(r => index[r]).ToList();
            info.NegativeInfos = Continuations(road, false).Select(r => index[r]).ToList();
            int n = road.totalCarLanes;
            for (int k = 0; k < n; k++)
            {
                var wps = road.GetLaneWaypoints(k);
                var lane = new LaneData { LaneNo = k, LaneOrder = WeaveRoadExt.GetLaneOrder(k, n), Positions = wps.Select(P).ToList() };
                for (int w = 0; w < wps.Length; w++)
                {
                    // Ten waypoints keep 0, 4, 8 and 9. The last one is kept whatever its number,
                    // so both lane ends have a road point to refer to; in a lane of one waypoint
                    // they share it.
                    if (w % 4 != 0 && w != wps.Length - 1) continue;
                    int rp = file.RoadPoints.Count;
                    file.RoadPoints.Add(new RoadPointData { Index = rp, RoadInfoIndex = ri, LaneNo = k, LaneOrder = lane.LaneOrder, LaneWaypointIndex = w, Position = lane.Positions[w] });
                    if (w == 0) lane.PositiveRoadPointIndex = rp;
                    if (w == wps.Length - 1) lane.NegativeRoadPointIndex = rp;
                }
                info.Lanes.Add(lane);
            }
            file.RoadInfos.Add(info);
        }
        return file;
    }

    /// <summary>The roads a car can go on to past an end: the joined road, or the junction's other roads.</summary>
    public static List<WeaveRoad> Continuations(WeaveRoad road, bool positive)
    {
        var joined = positive ? road.GetPositiveConnection_WeaveRoad() : road.GetNegativeConnection_WeaveRoad();
        // A direct join wins over any junction. A road joined to itself has no continuation, so it
        // is never listed as its own successor.
        if (joined != null) return joined == road ? new List<WeaveRoad>() : new List<WeaveRoad> { joined };
        var next = positive ? WeaveRoadExt.GetNextPositives(road) : WeaveRoadExt.GetNextNegatives(road);
        return next.Where(r => r != road).ToList();
    }

    /// <summary>The most road points within the radius of any one road point.</summary>
    public static int MaxRoadPointsNear(TrafficFile traffic, float radius)
    {
        var pts = traffic.RoadPoints.Select(p => (x: p.Position[0], z: p.Position[2])).ToArray();
        // Cells as wide as the radius mean that the 3 by 3 cells around a point hold all its
        // neighbours. The radius must be above zero, as it is the divisor.
        float cell = radius;
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < pts.Length; i++)
        {
            // Floor, not a cast, which would merge the cells on both sides of zero: with radius
            // 10, x = -5 belongs to cell -1.
            var key = ((int)Math.Floor(pts[i].x / cell), (int)Math.Floor(pts[i].z / cell));
            if (!grid.TryGetValue(key, out var l)) grid[key] = l = new List<int>();
            l.Add(i);
        }
        float r2 = radius * radius;
        int best = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            int cx = (int)Math.Floor(pts[i].x / cell), cz = (int)Math.Floor(pts[i].z / cell), count = 0;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    if (grid.TryGetValue((cx + dx, cz + dz), out var l))
                        foreach (int k in l)
                        {
                            float ddx = pts[k].x - pts[i].x, ddz = pts[k].z - pts[i].z;
                            // Each point counts itself, so the result is at least 1 unless there
                            // are no points. Height is ignored.
                            if (ddx * ddx + ddz * ddz <= r2) count++;
                        }
            best = Math.Max(best, count);
        }
        return best;
    }

    /// <summary>Light slots at every junction entrance: slot i = entrance i, 3 m out; a missing entrance's slot inactive.</summary>
    public static LightsFile Lights(LayoutResult layout)
    {
        var file = new LightsFile();
        foreach (var j in layout.Junctions)
        {
            var data = new JunctionLightsData { Junction = j.name };
            var nodes = j.SnapNodes;
            float r = j.roadWidth / 2f;
            for (int slot = 0; slot < 4; slot++)
            {
                bool active = slot < j.EntranceCount;
                Vector3 at, forward;
                // Sets the stop box, half the road wide and centred a quarter to the left: 12 wide
                // gives centre -3 and width 6, covering -6 to 0. The junction's own width serves
                // when no road is connected.
                float roadW = j.roadWidth;
                if (active)
                {
                    var node = nodes[slot].transform;
                    at = node.position + node.forward * 3f;
                    forward = node.forward;
                    var road = j.connections[slot] != null ? j.connections[slot].GetComponent<WeaveRoad>() : null;
                    if (road != null) roadW = road.roadWidth;
                }
                else
                {
                    // The back is where CityLayout turns a three-way junction's missing entrance:
                    // with north missing the yaw is 180, so back points north.
                    forward = j.transform.rotation * Vector3.back;
                    at = j.transform.position + forward * (r + 3f);
                }
                // Cars come in against the entrance's forward, on its left-hand half.
                data.Slots.Add(new LightSlotData
                {
                    Slot = slot,
                    Active = active,
                    Position = P(at),
                    Yaw = YawOf(forward),
                    StopCenter = new[] { R(-roadW / 4f), 1f, 0f },
                    StopSize = new[] { R(roadW / 2f), 2f, 1f },
                });
            }
            file.Junctions.Add(data);
        }
        return file;
    }

    /// <summary>The map picture: roads, sidewalks and junctions over the bounds, +z up.</summary>
    public static Texture2D Picture(LayoutResult layout, float[] bounds, int size, IEnumerable<(Vector3[] quad, Color32 color)> extra)
    {
        var px = new Color32[size * size];
        Array.Fill(px, new Color32(24, 28, 34, 255));
        // Each axis has its own scale, so bounds that are not square are stretched to fill the
        // picture.
        float minX = bounds[0], minZ = bounds[1], sx = size / (bounds[2] - bounds[0]), sz = size / (bounds[3] - bounds[1]);
        var walk = new Color32(92, 96, 104, 255);
        var asphalt = new Color32(196, 200, 208, 255);
        void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 col)
        {
            var q = new[] { new Vector2((a.x - minX) * sx, (a.z - minZ) * sz), new Vector2((b.x - minX) * sx, (b.z - minZ) * sz), new Vector2((c.x - minX) * sx, (c.z - minZ) * sz), new Vector2((d.x - minX) * sx, (d.z - minZ) * sz) };
            // Splits the quad along its a–c diagonal, so corners must be given in order around the
            // shape.
            FillTri(px, size, q[0], q[1], q[2], col);
            FillTri(px, size, q[0], q[2], q[3], col);
        }
        // Painted first, so roads and junctions cover the extra quads.
        if (extra != null)
            foreach (var (quad, color) in extra) Fill(quad[0], quad[1], quad[2], quad[3], color);
        // All sidewalks are drawn before any asphalt; in a single pass, a later road's sidewalk
        // would paint over the asphalt it meets.
        foreach (var pass in new[] { 0, 1 })
        {
            foreach (var road in layout.Roads)
            {
                var pairs = road.GenerateRoadVertexOutput(pass == 0 ? road.roadWidth + 2f * road.sidewalkWidth : road.roadWidth);
                for (int i = 0; i + 1 < pairs.Length; i++) Fill(pairs[i].first, pairs[i + 1].first, pairs[i + 1].second, pairs[i].second, pass == 0 ? walk : asphalt);
            }
            foreach (var j in layout.Junctions)
            {
                float h = pass == 0 ? j.roadWidth / 2f + j.sidewalkWidth : j.roadWidth / 2f;
                var c = j.transform.position;
                // This square ignores the junction's yaw, which makes no difference for quarter
                // turns.
                Fill(c + new Vector3(-h, 0f, -h), c + new Vector3(-h, 0f, h), c + new Vector3(h, 0f, h), c + new Vector3(h, 0f, -h), pass == 0 ? walk : asphalt);
            }
        }
        var tex = new Texture2D(size, size) { name = "MapPicture" };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    // Pixel centres inside the triangle get the colour (rows bottom first).
    private static void FillTri(Color32[] px, int size, Vector2 a, Vector2 b, Vector2 c, Color32 col)
    {
        int x0 = Math.Max(0, (int)Math.Floor(Math.Min(a.x, Math.Min(b.x, c.x)))), x1 = Math.Min(size - 1, (int)Math.Ceiling(Math.Max(a.x, Math.Max(b.x, c.x))));
        int y0 = Math.Max(0, (int)Math.Floor(Math.Min(a.y, Math.Min(b.y, c.y)))), y1 = Math.Min(size - 1, (int)Math.Ceiling(Math.Max(a.y, Math.Max(b.y, c.y))));
        // Twice the signed area. Dividing by it makes the weights positive inside for either
        // winding, and a triangle with almost no area is skipped before the division.
        float area = Cross(a, b, c);
        if (Math.Abs(area) < 1e-9f) return;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Cross(b, c, p) / area, w1 = Cross(c, a, p) / area, w2 = Cross(a, b, p) / area;
                // The slight tolerance lets both triangles claim a pixel centre on their shared
                // edge, so rounding leaves no gap there.
                if (w0 >= -1e-6f && w1 >= -1e-6f && w2 >= -1e-6f) px[y * size + x] = col;
            }
        }
    }

    /// <summary>
    /// Positive when p lies to the left of the line from a to b, zero when on it.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);
}
