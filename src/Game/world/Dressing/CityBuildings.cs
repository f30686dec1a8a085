/*
 * Turns a map's block rectangles into buildings and parks. Build sets the keep-clear points, seeds
 * one random generator and takes each road's midpoint, then sends each block that is still wide
 * enough after the setback to Park or Block. Block cuts the rectangle into lots and gives each one
 * a BlockMesh, the shared Facade material and a box collider, unless Blocked rejects the lot. Both
 * hang their objects under the road that Nearest picks. The generator is passed from block to
 * block, so adding, removing or reordering a random draw changes everything placed after it.
 */
using WeaveRoads;

namespace Korvel;

/// <summary>
/// Low-poly buildings filling the city blocks behind the sidewalks, taller towards the centre, and parks
/// with trees on merged blocks. Each building hangs under its nearest road piece (so it hides with it)
/// and has a box collider; everything is seeded from the map's seed.
/// </summary>
public static class CityBuildings
{
    /// <summary>
    /// Taken off all four sides of a block. Build wants 8 m left each way, so a block under 16 m
    /// across stays empty.
    /// </summary>
    public const float Setback = 4f;
    /// <summary>
    /// One vertical repeat of the window texture, and the step that building heights are rounded
    /// to.
    /// </summary>
    public const float FloorHeight = 3.5f;
    public const float WindowPitch = 4f;

    /// <summary>How far buildings stay from the places that must stay open (the free ride's areas).</summary>
    public const float ClearRadius = 14f;

    private static Material s_facade;
    /// <summary>
    /// Replaced at the start of each Build and read by Blocked, so one map's points do not carry
    /// over to the next.
    /// </summary>
    private static IReadOnlyList<Vector3> s_clear = Array.Empty<Vector3>();

    /// <summary>
    /// Dropping the cached material makes the next read of Facade build a new one with a new
    /// texture.
    /// </summary>
    static CityBuildings() => Engine.ResetHooks += () => s_facade = null;

    /// <summary>The shared facade material: a window texture tinted per building by vertex colour.</summary>
    public static Material Facade => s_facade ??= new Material { name = "City Facade", color = Color.white, mainTexture = WindowTexture() };

    private static readonly Color[] Tints =
    {
        new(0.82f, 0.78f, 0.70f, 1f), new(0.70f, 0.72f, 0.76f, 1f), new(0.76f, 0.62f, 0.52f, 1f),
        new(0.60f, 0.64f, 0.62f, 1f), new(0.86f, 0.84f, 0.80f, 1f), new(0.55f, 0.52f, 0.56f, 1f),
    };

    /// <summary>Fills every block of <paramref name="info"/>; returns the number of buildings made.</summary>
    public static int Build(MapInfoData info, IReadOnlyList<WeaveRoad> roads, IReadOnlyList<Vector3> keepClear = null)
    {
        s_clear = keepClear ?? Array.Empty<Vector3>();
        if (info.Blocks == null || info.Blocks.Count == 0 || roads.Count == 0) return 0;
        var rng = new System.Random(info.Seed * 7919 + 17);
        // Same order as roads: Nearest finds an index here and uses it on the road list.
        var mids = roads.Select(r => r.Spline.GetPoint(0.5f)).ToArray();
        float maxR = 0f;
        // Largest absolute coordinate of any block edge, the radius at which towers reach their
        // lowest.
        foreach (var b in info.Blocks) maxR = Math.Max(maxR, Math.Max(Math.Max(Math.Abs(b[0]), Math.Abs(b[2])), Math.Max(Math.Abs(b[1]), Math.Abs(b[3]))));
        var trees = ScenePrefabStorage.Instance?.Trees() ?? Array.Empty<GameObject>();
        int made = 0;
        foreach (var b in info.Blocks)
        {
            if (b.Length < 5) continue;
            // A block is x0, z0, x1, z1 and a kind, where 0.5 or more means park.
            float x0 = b[0] + Setback, z0 = b[1] + Setback, x1 = b[2] - Setback, z1 = b[3] - Setback;
            if (x1 - x0 < 8f || z1 - z0 < 8f) continue;
            if (b[4] >= 0.5f)
            {
                Park(x0, z0, x1, z1, rng, trees, roads, mids);
                continue;
            }
            made += Block(x0, z0, x1, z1, maxR, rng, roads, mids);
        }
        return made;
    }

    // Lots along the block's long side, in a front row and (for deep blocks) a back row.
    private static int Block(float x0, float z0, float x1, float z1, float maxR, System.Random rng, IReadOnlyList<WeaveRoad> roads, Vector3[] mids)
    {
        float w = x1 - x0, d = z1 - z0;
        bool alongX = w >= d;
        float len = alongX ? w : d, depth = alongX ? d : w;
        // A block 80 m deep gets two rows of 40 m; one 60 m deep keeps a single row.
        int rows = depth > 60f ? 2 : 1;
        float rowDepth = depth / rows;
        int made = 0;
        for (int row = 0; row < rows; row++)
        {
            float at = 0f;
            while (len - at > 10f)
            {
                float lot = Math.Min(len - at, 18f + (float)rng.NextDouble() * 20f);
                // A remainder under 10 m is too short for a lot, so this one absorbs it. With 30 m
                // left and a lot of 22 m, 8 m would remain, so the lot becomes 30 m and the row
                // ends.
                if (len - at - lot < 10f) lot = len - at;
                float gap = 1.5f;
                float lotDepth = rowDepth - gap;
                float cx = alongX ? x0 + at + lot / 2f : x0 + row * rowDepth + rowDepth / 2f;
                float cz = alongX ? z0 + row * rowDepth + rowDepth / 2f : z0 + at + lot / 2f;
                var size = alongX ? new Vector3(lot - gap, 0f, lotDepth) : new Vector3(lotDepth, 0f, lot - gap);
                // Zero at the map's origin and one at maxR. Block corners can lie further out than
                // maxR, hence the clamp.
                float r = Mathf.Clamp01(MathF.Sqrt(cx * cx + cz * cz) / Math.Max(1f, maxR));
                // The base height falls from 70 m to 10 m and is scaled by 0.55 to 1.25, so about
                // 38 to 87 m at the origin and 5.5 to 12.5 m at the edge.
                float height = Mathf.Lerp(70f, 10f, MathF.Pow(r, 0.7f)) * (0.55f + (float)rng.NextDouble() * 0.7f);
                // Whole floors keep the top row of windows uncut, and two floors (7 m) are the
                // minimum.
                height = Math.Max(FloorHeight * 2f, MathF.Round(height / FloorHeight) * FloorHeight);
                size.y = height;
                var tint = Tints[rng.Next(Tints.Length)];
                var centre = new Vector3(cx, 0f, cz);
                // Tested after the lot's three random draws, so a rejected lot leaves a gap
                // without shifting its neighbours or changing their look.
                if (Blocked(centre, size))
                {
                    at += lot;
                    continue;
                }
                var parent = Nearest(roads, mids, centre);
                var go = new GameObject("Building", typeof(MeshFilter), typeof(MeshRenderer)) { isStatic = true };
                go.transform.SetParent(BuildingsRoot(parent), false);
                go.transform.position = centre;
                go.GetComponent<MeshFilter>().sharedMesh = BlockMesh(size, tint);
                go.GetComponent<MeshRenderer>().sharedMaterial = Facade;
                // The mesh stands on its origin, so the box centre is raised by half the height.
                SceneColliders.AttachBox(go, new Vector3(0f, height / 2f, 0f), size, false);
                made++;
                at += lot;
            }
        }
        return made;
    }

    private static void Park(float x0, float z0, float x1, float z1, System.Random rng, GameObject[] trees, IReadOnlyList<WeaveRoad> roads, Vector3[] mids)
    {
        var centre = new Vector3((x0 + x1) / 2f, 0f, (z0 + z1) / 2f);
        var root = BuildingsRoot(Nearest(roads, mids, centre));
        var lawn = new GameObject("Park", typeof(MeshFilter), typeof(MeshRenderer)) { isStatic = true };
        lawn.transform.SetParent(root, false);
        lawn.transform.position = centre;
        lawn.GetComponent<MeshFilter>().sharedMesh = DressingTemplates.Build("Park Lawn",
            DressingTemplates.Part(PrimitiveType.Cube, new Vector3(0f, 0.06f, 0f), new Vector3(x1 - x0, 0.12f, z1 - z0), new Color(0.30f, 0.55f, 0.26f, 1f)));
        lawn.GetComponent<MeshRenderer>().sharedMaterial = DressingTemplates.Shared;
        if (trees.Length == 0) return;
        // One tree per 500 square metres, rounded down: a lawn of 100 by 60 m gets 12, one under
        // 500 gets none.
        int count = (int)((x1 - x0) * (z1 - z0) / 500f);
        for (int i = 0; i < count; i++)
        {
            // Keeps trunks 4 m inside the lawn's edge. The range cannot go negative because Build
            // passes only sides of 8 m or more.
            var at = new Vector3(x0 + 4f + (float)rng.NextDouble() * (x1 - x0 - 8f), 0f, z0 + 4f + (float)rng.NextDouble() * (z1 - z0 - 8f));
            var tree = MeshGenerator.GenerateObjectWithMesh("Park Tree", trees[rng.Next(trees.Length)]);
            tree.transform.SetPositionAndRotation(at, Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 0f));
            tree.transform.SetParent(lawn.transform, true);
        }
    }

    // A lot that would cover a place kept open.
    private static bool Blocked(Vector3 centre, Vector3 size)
    {
        foreach (var p in s_clear)
        {
            // Distance in plan from the point to the lot's rectangle, zero when the point is
            // inside; height is ignored.
            float dx = Math.Max(0f, Math.Abs(p.x - centre.x) - size.x / 2f), dz = Math.Max(0f, Math.Abs(p.z - centre.z) - size.z / 2f);
            if (dx * dx + dz * dz < ClearRadius * ClearRadius) return true;
        }
        return false;
    }

    private static Transform BuildingsRoot(WeaveRoad road)
    {
        // Reuses the road's existing root, so all its buildings and parks share one.
        var t = road.transform.Find("Buildings");
        if (t != null) return t;
        var go = new GameObject("Buildings");
        go.transform.SetParent(road.transform, false);
        return go.transform;
    }

    /// <summary>
    /// Compares midpoints only, so a long road passing close by can lose to a shorter one. Ties go
    /// to the earlier road, and the list must not be empty.
    /// </summary>
    private static WeaveRoad Nearest(IReadOnlyList<WeaveRoad> roads, Vector3[] mids, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < mids.Length; i++)
        {
            float d = (mids[i] - p).sqrMagnitude;
            if (d < bestD) { bestD = d; best = i; }
        }
        return roads[best];
    }

    /// <summary>A box standing on y = 0 with window coordinates in metres on its walls; the roof samples a wall-only texel.</summary>
    public static Mesh BlockMesh(Vector3 size, Color tint)
    {
        float hx = size.x / 2f, hz = size.z / 2f, h = size.y;
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var n = new List<Vector3>();
        var tris = new List<int>();
        // Corners run bottom left, bottom right, top right, top left as seen from outside. Faces
        // share no vertices, which keeps the edges hard; u and vv are the texture repeats across
        // and up.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float u, float vv)
        {
            int i = v.Count;
            v.AddRange(new[] { a, b, c, d });
            uv.AddRange(new[] { new Vector2(0f, 0f), new Vector2(u, 0f), new Vector2(u, vv), new Vector2(0f, vv) });
            n.AddRange(new[] { normal, normal, normal, normal });
            // Clockwise seen from outside.
            tris.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
        }
        // A wall 22 m wide gets 5.5 bays, so its last window may be cut.
        float fu = size.x / WindowPitch, su = size.z / WindowPitch, fv = h / FloorHeight;
        Quad(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, h, -hz), new(-hx, h, -hz), Vector3.back, fu, fv);
        Quad(new(hx, 0, hz), new(-hx, 0, hz), new(-hx, h, hz), new(hx, h, hz), Vector3.forward, fu, fv);
        Quad(new(-hx, 0, hz), new(-hx, 0, -hz), new(-hx, h, -hz), new(-hx, h, hz), Vector3.left, su, fv);
        Quad(new(hx, 0, -hz), new(hx, 0, hz), new(hx, h, hz), new(hx, h, -hz), Vector3.right, su, fv);
        // First roof vertex; from here on the coordinates and colours are overridden below.
        int r = v.Count;
        Quad(new(-hx, h, -hz), new(hx, h, -hz), new(hx, h, hz), new(-hx, h, hz), Vector3.up, 0f, 0f);
        var mesh = new Mesh { name = "Building" };
        mesh.vertices = v.ToArray();
        mesh.normals = n.ToArray();
        var uvs = uv.ToArray();
        // 0.02 of 32 texels lands in the corner, well inside the plain wall margin.
        for (int i = r; i < uvs.Length; i++) uvs[i] = new Vector2(0.02f, 0.02f);
        mesh.uv = uvs;
        var col = new Color[v.Count];
        Array.Fill(col, tint);
        for (int i = r; i < col.Length; i++) col[i] = new Color(tint.r * 0.8f, tint.g * 0.8f, tint.b * 0.8f, 1f);
        mesh.colors = col;
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    // One floor of one window bay: wall round a dark window with a lighter frame.
    private static Texture2D WindowTexture()
    {
        const int s = 32;
        var tex = new Texture2D(s, s) { name = "CityWindows", wrapMode = TextureWrapMode.Repeat };
        var px = new Color[s * s];
        var wall = new Color(0.92f, 0.92f, 0.92f, 1f);
        var glass = new Color(0.20f, 0.26f, 0.34f, 1f);
        var frame = new Color(0.75f, 0.76f, 0.78f, 1f);
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                bool win = x >= 7 && x < 25 && y >= 9 && y < 27;
                // One texel larger than the window on each side, which leaves a one-texel frame.
                // The wall margin around it separates neighbouring windows when the texture
                // repeats.
                bool edge = x >= 6 && x < 26 && y >= 8 && y < 28;
                // The window's top six rows are lighter.
                px[y * s + x] = win ? (y > 20 ? new Color(0.26f, 0.33f, 0.42f, 1f) : glass) : edge ? frame : wall;
            }
        }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }
}
