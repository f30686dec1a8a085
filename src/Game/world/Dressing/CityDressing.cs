using WeaveRoads;

namespace Korvel;

/// <summary>
/// Dresses a map scene after its roads, whose fences, posts, central reservations and centre objects come with
/// their records in the road file: the city's walls (copies of the road pieces' side walls), trees beyond the
/// ring road's barriers, props along the city sidewalks, buildings and parks, the sky; then each road piece
/// with everything on it goes through a <see cref="StaticBatcher"/>.
/// </summary>
public static class CityDressing
{
    public const string PropsRoot = "Props";
    /// <summary>Spacing of the tree placers along the ring road (each covers about 65 m).</summary>
    public const float PlacerSpacing = 90f;
    public const int PropsPerPiece = 3;

    /// <summary>Static batching of each piece's dressing (off only to measure what it saves).</summary>
    public static bool Batching = true;

    public readonly struct Result
    {
        public readonly int Buildings, Placers, Props;

        public Result(int buildings, int placers, int props)
        {
            Buildings = buildings;
            Placers = placers;
            Props = props;
        }
    }

    /// <summary>Dresses the scene; no building covers a point of <paramref name="keepClear"/>.</summary>
    public static Result Dress(MapInfoData info, IReadOnlyList<WeaveRoad> roads, IReadOnlyList<Vector3> keepClear = null)
    {
        DressingTemplates.Register();
        var storage = ScenePrefabStorage.Instance;
        var rng = new System.Random(info.Seed * 31 + 5);
        int placers = 0, props = 0, buildings = 0;
        if (storage != null)
        {
            var genGo = new GameObject("CityGenerator");
            var gen = genGo.AddComponent<CityGenerator>();
            gen.Roads = roads;
            // The walls are the one dressing the road file cannot hold: they copy what the loader built.
            try { gen.Generate_Cit_Walls(); }
            catch (NullReferenceException e) { Debug.LogError("City dressing: " + e.Message); }
            var trees = storage.Trees();
            foreach (var r in roads)
            {
                if (CityGenerator.ClassOf(r.name) == "MAIN") placers += Placers(r, trees);
            }
            buildings = CityBuildings.Build(info, roads, keepClear);
        }
        else Debug.LogError("ScenePrefabStorage is missing: the map is left undressed");

        foreach (var r in roads)
        {
            string cls = CityGenerator.ClassOf(r.name);
            if (cls == "City" || cls == "CITY_MAIN") props += Props(r, rng);
        }
        if (Batching) foreach (var r in roads) r.gameObject.AddComponent<StaticBatcher>().Batch();
        SkyDome.Create();
        return new Result(buildings, placers, props);
    }

    // Placers along the piece, each facing along it, so its fourteen points fall beyond both barriers.
    private static int Placers(WeaveRoad r, GameObject[] trees)
    {
        var sp = r.Spline;
        float length = sp.GetLength(20);
        int count = Math.Max(1, (int)(length / PlacerSpacing));
        for (int i = 0; i < count; i++)
        {
            float t = (i + 0.5f) / count;
            var go = new GameObject("RoadSideObjectPlacer " + i);
            go.SetActive(false);
            go.transform.SetParent(r.transform, false);
            go.transform.position = sp.GetPoint(t);
            var dir = sp.GetDirection(t);
            dir.y = 0f;
            if (dir.sqrMagnitude > 1e-6f) go.transform.rotation = Quaternion.LookRotation(dir);
            go.AddComponent<RoadSideObjectPlacer>().Prefabs = trees;
            go.SetActive(true);
        }
        return count;
    }

    // Cones, bins and hydrants on the sidewalks, at seeded samples.
    private static int Props(WeaveRoad r, System.Random rng)
    {
        if (r.sidewalkWidth <= 0f) return 0;
        string[] kinds = { DressingTemplates.ConePath, DressingTemplates.BinPath, DressingTemplates.HydrantPath };
        var pairs = r.GenerateRoadVertexOutput(r.roadWidth + r.sidewalkWidth * 1.2f);
        if (pairs.Length < 5) return 0;
        var root = new GameObject(PropsRoot);
        root.transform.SetParent(r.transform, false);
        int made = 0;
        for (int k = 0; k < PropsPerPiece; k++)
        {
            int i = 2 + rng.Next(pairs.Length - 4);
            var template = Resources.Load<GameObject>(kinds[rng.Next(kinds.Length)]);
            if (template == null) continue;
            var at = rng.Next(2) == 0 ? pairs[i].first : pairs[i].second;
            var go = Object.Instantiate(template, at, Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 0f));
            go.transform.SetParent(root.transform, true);
            made++;
        }
        return made;
    }
}
