/*
 * Turns the data files of a map into a scene, and opens that scene for the console's developer
 * views. Register gives the scene registry one builder for each map; loading the scene runs Build,
 * which reads the map's info, seeds the random sequence and assembles the objects. Roads come
 * first, because lights, checkpoints and traffic look up their road or junction by name in one
 * dictionary, and tracks then refer to checkpoints by their place in a list. Open loads the same
 * scenes outside a level, sets up the map controller and hands the view to the map's camera.
 */
using WeaveRoads;

namespace Korvel;

/// <summary>
/// The map scenes "City" (list "GamePlay") and "ParkingArea" (list "Tutorial1"), built from the
/// generated files under content/Resources/Maps/&lt;Map&gt;/: the road network, culling units and their
/// links, checkpoints, tracks (inactive), traffic data and lights, floor, ground, walls, minimap
/// centre and sun. Console: "map-city", "map-parking", "map-view-street", "map-view-above", "map-info".
/// </summary>
public static class MapScenes
{
    public const string RoadsRoot = "Roads";
    public const string CheckpointsRoot = "Checkpoints";
    public const string CourseRoot = "Course";
    public const string StartLinePath = "Map/StartLine";
    public const string FinishLinePath = "Map/FinishLine";
    public const string CheckpointLinePath = "Map/CheckpointLine";
    public const string WaypointTag = "Waypoint";
    public const string IgnoreRaycastLayer = "Ignore Raycast";

    /// <summary>Registers both scene builders, the line templates and the console commands.</summary>
    public static void Register()
    {
        if (!SceneRegistry.Contains(GameScenes.City)) SceneRegistry.Register(GameScenes.City, _ => Build(Map.City));
        if (!SceneRegistry.Contains(GameScenes.ParkingArea)) SceneRegistry.Register(GameScenes.ParkingArea, _ => Build(Map.ParkingArea));
        RegisterTemplates();
        // Removing the handler first keeps a single subscription when Register runs again;
        // removing one that is not there does nothing.
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        SceneManager.sceneUnloaded += OnSceneUnloaded;
        void Cmd(string name, Action run)
        {
            if (!DebugConsole.HasCommand(name)) Notra.AddCmd(name, run, false, "Default");
        }
        Cmd("map-city", () => Open(Map.City));
        Cmd("map-parking", () => Open(Map.ParkingArea));
        Cmd("map-view-street", () => PlaceCamera(true));
        Cmd("map-view-above", () => PlaceCamera(false));
        Cmd("city-draws", PrintDraws);
        MapViewTemplates.Register();
        Cmd("map-info", () =>
        {
            foreach (var map in new[] { Map.City, Map.ParkingArea }) Debug.Log(MapSummary.FromFiles(map));
        });
    }

    /// <summary>Prints how many renderers the main camera draws this frame (and the window's last frame).</summary>
    public static void PrintDraws()
    {
        var cam = Camera.main;
        if (cam == null)
        {
            Debug.LogWarning("city-draws: no main camera");
            return;
        }
        Debug.Log($"city-draws: {RenderStats.CountFor(cam)} renderers drawn by '{cam.name}' (last window frame: {RenderStats.renderersDrawn})");
    }

    // Map scenes thin the fog so the whole city shows from above; other scenes get the renderer's own back.
    public const float MapFogDensity = 0.00035f;

    /// <summary>
    /// Fog density is one global setting, so the value Build leaves for a map would otherwise carry
    /// over into the next scene.
    /// </summary>
    private static void OnSceneUnloaded(Scene scene)
    {
        if (scene.name == GameScenes.City || scene.name == GameScenes.ParkingArea) RenderSettings.fogDensity = RenderSettings.DefaultFogDensity;
    }

    public static string SceneName(Map map) => map == Map.ParkingArea ? GameScenes.ParkingArea : GameScenes.City;

    /// <summary>Loads the map's scene in place of every scene but the controllers' and shows it from above.</summary>
    public static void Open(Map map)
    {
        string name = SceneName(map);
        var controller = MapController.Instance;
        controller?.PreInitializeMap();
        // Counts down because an unload can shorten the scene list: the indices still to visit
        // keep their scenes. The controllers' scene stays, and so does the wanted map if it is
        // already loaded.
        for (int i = SceneManager.sceneCount - 1; i >= 0; i--)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.name != ControllersScene.SceneName && s.name != name && s.isLoaded) SceneManager.UnloadSceneAsync(s);
        }
        if (!SceneManager.GetSceneByName(name).isLoaded) SceneManager.LoadScene(name, LoadSceneMode.Additive);
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(name));
        // Outside the level flow the map controller is set up here, as the loader's events would.
        if (controller != null)
        {
            controller.InitializeMap();
            if (map == Map.City) controller.TryInitializeGridSearch(name);
        }
        // The map's own camera takes the view (and the culling) from any game camera of a level on the map.
        PlaceCamera(false);
        Debug.Log($"Map '{map}' open ({name})");
    }

    // ---- building ----

    /// <summary>Builds a map scene's objects into the scene being built.</summary>
    public static void Build(Map map)
    {
        ContentAssets.Install();
        // Track loads the three line templates by path, so they have to be registered before the
        // tracks are built; templates already there are left alone.
        RegisterTemplates();
        // The enum name picks the map's data folder and picture, so renaming a Map value means
        // renaming its folder too.
        string name = map.ToString();
        // Without its Map.json a map has nothing to build (the reader said why); a level checks this before it loads.
        var info = MapFiles.Read<MapInfoData>(name, MapFiles.Map);
        if (info == null) return;
        // Whatever the build draws from the shared random sequence (the trees a road-side placer picks, their
        // headings) comes from the map's seed, so every build of a map is the same; the game's own sequence
        // goes on afterwards where it stood.
        var outside = Random.state;
        // The multiplication may wrap round, which unchecked allows: seed 1 gives 92828, while
        // seed 30000 gives -1510337289 instead of an overflow error. Changing either constant
        // changes what existing maps draw from the sequence.
        Random.InitState(unchecked(info.Seed * 92821 + 7));
        // The finally block puts the outside sequence back even when a build step throws.
        try { Build(map, name, info); }
        finally { Random.state = outside; }
    }

    /// <summary>
    /// Steps run in dependency order: the name lookup needs the roads and junctions, lights and
    /// checkpoints need the lookup, and tracks need the checkpoint list. A missing lights,
    /// checkpoints, tracks or traffic file skips or empties that part, while the rest of the map is
    /// still built.
    /// </summary>
    private static void Build(Map map, string name, MapInfoData info)
    {
        int ids = 0;
        var roadsRoot = new GameObject(RoadsRoot);
        var net = WeaveRoad.LoadRoadsFromXml(Path.Combine(MapFiles.MapFolder(Resources.ResourcesFolder, name), MapFiles.RoadsFolder), roadsRoot.transform, () => name + "-junction-" + ids++);
        var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var r in net.Roads)
        {
            // The first object to claim a name keeps it, roads before junctions, and comparison is
            // case-sensitive. Lights, checkpoints and traffic find their piece by this name, so
            // names have to be unique within a map.
            byName.TryAdd(r.name, r.gameObject);
            // Drops the last word to find the road class: 'Side Street 12' looks up 'Side Street'.
            // A name without a space, or with a class the info does not list, keeps the lane count
            // it was loaded with.
            int space = r.name.LastIndexOf(' ');
            if (space > 0 && info.Classes.TryGetValue(r.name[..space], out var cls)) r.totalCarLanes = cls.Lanes;
        }
        foreach (var j in net.Junctions) byName.TryAdd(j.name, j.gameObject);
        // The parking lot's roads run round an open lot, where the tutorial's gates, cones and ramp stand, inside
        // the lot's own walls: they take no side walls of their own, or the lot could not be driven onto.
        if (map == Map.ParkingArea) OpenRoadSides(net.Roads);
        // Two passes, so each RoadObject is in place before the first Detect runs.
        foreach (var go in byName.Values) go.AddComponent<RoadObject>();
        foreach (var go in byName.Values) go.GetComponent<RoadObject>().Detect();

        var lights = map == Map.City ? MapFiles.Read<LightsFile>(name, MapFiles.Lights) : null;
        if (lights != null) BuildLights(lights, byName);

        var cps = BuildCheckpoints(MapFiles.Read<CheckpointsFile>(name, MapFiles.Checkpoints), byName);
        var tracks = MapFiles.Read<TracksFile>(name, MapFiles.Tracks);
        BuildTracks(map, tracks, cps);
        if (map == Map.City) BuildTraffic(MapFiles.Read<TrafficFile>(name, MapFiles.Traffic), byName);
        // The free ride's garage and store areas stand beside the road: no building may cover them.
        var open = tracks?.FreeRides.SelectMany(t => new[] { t.GarageArea, t.CarStoreArea }).Where(p => p != null).Select(V).ToList();
        var dressed = CityDressing.Dress(info, net.Roads, open);
        Debug.Log($"Map '{name}' dressed: {dressed.Buildings} buildings, {dressed.Placers} tree placers, {dressed.Props} props");
        // Has to precede BuildCanvas: it creates the MiniMapCenter, which both map views pick up
        // in OnEnable, and the minimap neither moves nor places dots without one.
        BuildSurroundings(info, map);
        MapViewTemplates.BuildCanvas(name);
        GameHud.Build();
        if (info.Props.Count > 0) BuildCourse(info);
        BuildCamera(map);
        Camera_New.AddSceneRigs();
        RenderSettings.fogDensity = MapFogDensity;
        Debug.Log(MapSummary.FromScene(map));
    }

    private static void BuildLights(LightsFile file, Dictionary<string, GameObject> byName)
    {
        var pole = RoadResources.LoadMaterial("lamp_pole");
        var red = LampMaterial(new Color(0.95f, 0.12f, 0.10f, 1f));
        var yellow = LampMaterial(new Color(0.98f, 0.78f, 0.10f, 1f));
        var green = LampMaterial(new Color(0.15f, 0.90f, 0.30f, 1f));
        foreach (var jd in file.Junctions)
        {
            if (!byName.TryGetValue(jd.Junction, out var junction))
            {
                Debug.LogError($"Lights name the junction '{jd.Junction}', which the road file does not have");
                continue;
            }
            var root = new GameObject("TrafficLights");
            root.transform.SetParent(junction.transform, false);
            var tl = root.AddComponent<TrafficLights>();
            foreach (var slot in jd.Slots)
            {
                // Slot numbers index the StopCollider and lamp arrays, for which 0 to 3 are
                // accepted; other numbers are passed over without a log.
                if (slot.Slot < 0 || slot.Slot > 3) continue;
                var s = new GameObject("Slot" + slot.Slot);
                s.transform.SetParent(root.transform, false);
                // The file gives slots in world coordinates, so the pose is set after parenting;
                // the stop box and lamps below are local to the slot.
                s.transform.SetPositionAndRotation(V(slot.Position), Quaternion.Euler(0f, slot.Yaw, 0f));
                var stop = new GameObject("StopCollider");
                stop.transform.SetParent(s.transform, false);
                stop.layer = LayerMask.NameToLayer(IgnoreRaycastLayer);
                tl.StopCollider[slot.Slot] = SceneColliders.AttachBox(stop, V(slot.StopCenter), V(slot.StopSize), true);
                // The post stands at the right of the cars coming in, on the kerb. The posts of the lights in use never
                // change, so they are drawn together; the lamps switch and stay apart.
                float side = -Math.Abs(slot.StopCenter[0]) * 2f - 1.2f;
                // With a stop centre at x = 2 or x = -2, side is -2 * 2 - 1.2 = -5.2, so the post
                // lands on the negative x side either way. It is 5 m tall and centred at 2.5,
                // which puts its foot at the slot's height.
                Box(s.transform, "Post", new Vector3(side, 2.5f, 0f), new Vector3(0.2f, 5f, 0.2f), pole).isStatic = slot.Active;
                tl.RedL[slot.Slot] = Box(s.transform, "Red", new Vector3(side, 4.6f, -0.2f), new Vector3(0.35f, 0.35f, 0.2f), red);
                tl.YellowL[slot.Slot] = Box(s.transform, "Yellow", new Vector3(side, 4.2f, -0.2f), new Vector3(0.35f, 0.35f, 0.2f), yellow);
                tl.GreenL[slot.Slot] = Box(s.transform, "Green", new Vector3(side, 3.8f, -0.2f), new Vector3(0.35f, 0.35f, 0.2f), green);
                // An unused slot is built in full and then switched off, so its array entries are
                // filled like those of a slot in use.
                s.SetActive(slot.Active);
            }
            root.AddComponent<StaticBatcher>().Batch();
        }
    }

    private static Material LampMaterial(Color c) => new() { name = "Lamp", color = c };

    /// <summary>
    /// Tracks refer to checkpoints by position in this list, which is the file's order, and not by
    /// Index. That is why a checkpoint with an unknown road is logged but still added: leaving it
    /// out would shift the ones after it.
    /// </summary>
    private static List<RoadCheckpoint> BuildCheckpoints(CheckpointsFile file, Dictionary<string, GameObject> byName)
    {
        var list = new List<RoadCheckpoint>();
        if (file == null) return list;
        var root = new GameObject(CheckpointsRoot);
        int layer = LayerMask.NameToLayer(IgnoreRaycastLayer);
        foreach (var c in file.Checkpoints)
        {
            var go = new GameObject("Checkpoint " + c.Index) { tag = WaypointTag, layer = layer };
            go.transform.SetParent(root.transform, false);
            go.transform.SetPositionAndRotation(V(c.Position), Quaternion.Euler(0f, c.Yaw, 0f));
            SceneColliders.AttachBox(go, Vector3.zero, V(c.Size), true);
            var cp = go.AddComponent<RoadCheckpoint>();
            if (c.Road != null && byName.TryGetValue(c.Road, out var road)) cp.LinkedRoad = road.GetComponent<RoadObject>();
            else Debug.LogError($"Checkpoint {c.Index} names the road '{c.Road}', which the road file does not have");
            list.Add(cp);
        }
        return list;
    }

    private static void BuildTracks(Map map, TracksFile file, List<RoadCheckpoint> cps)
    {
        // The controller and the storage exist even without a tracks file; the storage then keeps
        // its empty arrays.
        new GameObject("RaceController").AddComponent<RaceController>();
        var storageGo = new GameObject("SceneLevelStorage");
        var storage = storageGo.AddComponent<SceneLevelStorage>();
        storage.Map = map;
        if (file == null) return;
        LevelInfoStore Track(TrackData t, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(storageGo.transform, false);
            var store = go.AddComponent<LevelInfoStore>();
            store.IsRounded = t.IsRounded;
            store.StartLineReversed = t.StartLineReversed;
            store.StartLinePrefab = Resources.Load<GameObject>(StartLinePath);
            store.FinishLinePrefab = Resources.Load<GameObject>(FinishLinePath);
            store.CPLinePrefab = Resources.Load<GameObject>(CheckpointLinePath);
            foreach (int i in t.PlacedCPs)
            {
                // An index outside the checkpoint list is logged and dropped, so it leaves no
                // empty entry in PlacedCPs.
                if (i >= 0 && i < cps.Count) store.PlacedCPs.Add(cps[i]);
                else Debug.LogError($"{name} names checkpoint {i}, which does not exist");
            }
            store.CPDistances.AddRange(t.CPDistances);
            for (int k = 0; k < t.SpawnPoints.Count; k++)
            {
                var sp = new GameObject("SpawnPoint " + k);
                sp.transform.SetParent(go.transform, false);
                var p = t.SpawnPoints[k];
                sp.transform.SetPositionAndRotation(new Vector3(p[0], p[1], p[2]), Quaternion.Euler(0f, p[3], 0f));
                sp.AddComponent<RaceSpawnPoint>();
            }
            for (int k = 0; k < t.BrakeZones.Count; k++)
            {
                // Layout: x, y, z, yaw, length along z, width along x, target speed. The box takes
                // width before length, hence b[5] ahead of b[4], and centred 2 m up with a height
                // of 4 it reaches from the pose's height to 4 m above.
                var b = t.BrakeZones[k];
                var bz = new GameObject("BrakeZone " + k) { layer = LayerMask.NameToLayer(IgnoreRaycastLayer) };
                bz.transform.SetParent(go.transform, false);
                bz.transform.SetPositionAndRotation(new Vector3(b[0], b[1], b[2]), Quaternion.Euler(0f, b[3], 0f));
                SceneColliders.AttachBox(bz, new Vector3(0f, 2f, 0f), new Vector3(b[5], 4f, b[4]), true);
                bz.AddComponent<VDX_AIBrakeZone>().targetSpeed = b[6];
            }
            if (t.GarageArea != null) Area(go.transform, "GarageArea", t.GarageArea, false, true);
            if (t.CarStoreArea != null) Area(go.transform, "CarStoreArea", t.CarStoreArea, true, false);
            // Switched off once complete, so its brake zones and areas stay out of play until the
            // track is activated.
            go.SetActive(false);
            return store;
        }
        // ToArray makes the tutorials at once, so the children come in the order tutorials, race
        // tracks, free rides. Race tracks get no array in the storage and are reached as its
        // children, so this order matters to code that walks them.
        var tutorials = file.Tutorials.Select((t, i) => Track(t, "Tutorial " + i)).ToArray();
        foreach (var t in file.Tracks) Track(t, "Track " + t.Index);
        storage.FreeRides = file.FreeRides.Select((t, i) => Track(t, "FreeRide " + i)).ToArray();
        storage.Tutorials = tutorials;
    }

    public static readonly Color GarageAreaColor = new(0.98f, 0.60f, 0.12f, 1f);
    public static readonly Color StoreAreaColor = new(0.25f, 0.80f, 0.40f, 1f);

    // A garage or car-store area of the free ride at its ground pose (the area stands at checkpoint height).
    private static void Area(Transform parent, string name, float[] pose, bool store, bool garage)
    {
        InteractionArea.RegisterTemplate();
        var go = Object.Instantiate(Resources.Load<GameObject>(InteractionArea.TemplatePath), parent, false);
        go.name = name;
        go.transform.SetPositionAndRotation(new Vector3(pose[0], pose[1] - InteractionArea.GroundOffset, pose[2]), Quaternion.Euler(0f, pose[3], 0f));
        var area = go.GetComponent<InteractionArea>();
        area.Color = store ? StoreAreaColor : GarageAreaColor;
        var icon = Resources.Load<Sprite>(store ? "UI/MapIcons/Store" : "UI/MapIcons/Garage");
        area.MapIcon = icon;
        area.AreaIcon = icon;
        area.OpenCarStore = store;
        area.OpenGarage = garage;
    }

    private static void BuildTraffic(TrafficFile file, Dictionary<string, GameObject> byName)
    {
        if (file == null) return;
        var go = new GameObject("SceneTrafficStorage");
        var store = go.AddComponent<SceneTrafficStorage>();
        // Keeps one entry for each road info, null where the name is unknown, because lanes, links
        // and road points refer to roads by this index.
        var roads = file.RoadInfos.Select(ri => byName.TryGetValue(ri.Road, out var r) ? r.GetComponent<WeaveRoad>() : null).ToArray();
        // PositiveInfos and NegativeInfos keep the file's indices, while the Links arrays leave
        // out indices outside the road list. With six roads, infos 3, -1, 5 give two links, so the
        // two arrays cannot be matched by position.
        store.RoadInfos = file.RoadInfos.Select((ri, index) => new SceneTrafficStorage.RoadInfo
        {
            Road = roads[index],
            PositiveInfos = ri.PositiveInfos.ToArray(),
            NegativeInfos = ri.NegativeInfos.ToArray(),
            PositiveLinks = ri.PositiveInfos.Where(i => i >= 0 && i < roads.Length).Select(i => roads[i]).ToArray(),
            NegativeLinks = ri.NegativeInfos.Where(i => i >= 0 && i < roads.Length).Select(i => roads[i]).ToArray(),
            Lanes = ri.Lanes.Select(l => new SceneTrafficStorage.Lane
            {
                RoadInfoIndex = index,
                LaneNo = l.LaneNo,
                LaneOrder = l.LaneOrder,
                PositiveRoadPointIndex = l.PositiveRoadPointIndex,
                NegativeRoadPointIndex = l.NegativeRoadPointIndex,
                Positions = l.Positions.Select(p => new Vector4(p[0], p[1], p[2], 0f)).ToArray(),
            }).ToArray(),
        }).ToArray();
        store.RoadPoints = file.RoadPoints.Select(p => new SceneTrafficStorage.RoadPoint
        {
            Index = p.Index,
            LaneNo = p.LaneNo,
            LaneOrder = p.LaneOrder,
            LaneWaypointIndex = p.LaneWaypointIndex,
            RoadInfoIndex = p.RoadInfoIndex,
            Road = p.RoadInfoIndex >= 0 && p.RoadInfoIndex < roads.Length ? roads[p.RoadInfoIndex] : null,
        }).ToArray();
        // Positions, Roads, LaneNos, LaneOrders, LaneWpIndexes and Availables run parallel to
        // RoadPoints: entry i of each belongs to point i, so change them together. Availables
        // starts out false throughout.
        store.Positions = file.RoadPoints.Select(p => V(p.Position)).ToArray();
        store.Roads = store.RoadPoints.Select(p => p.Road).ToArray();
        store.LaneNos = store.RoadPoints.Select(p => p.LaneNo).ToArray();
        store.LaneOrders = store.RoadPoints.Select(p => p.LaneOrder).ToArray();
        store.LaneWpIndexes = store.RoadPoints.Select(p => p.LaneWaypointIndex).ToArray();
        store.Availables = new bool[store.Positions.Length];
    }

    private static void BuildSurroundings(MapInfoData info, Map map)
    {
        // Bounds holds min x, min z, max x, max z. For -500, -400, 500, 400 the centre is the
        // origin, w is 1000 and d is 800, and the floor measures 1200 by 1000.
        float minX = info.Bounds[0], minZ = info.Bounds[1], maxX = info.Bounds[2], maxZ = info.Bounds[3];
        var centre = new Vector3((minX + maxX) / 2f, 0f, (minZ + maxZ) / 2f);
        float w = maxX - minX, d = maxZ - minZ;

        // The floor: a static box with its top at 0, 100 m beyond the bounds, under no road piece.
        var floor = new GameObject("Floor");
        floor.transform.position = centre;
        SceneColliders.AttachBox(floor, new Vector3(0f, -0.5f, 0f), new Vector3(w + 200f, 1f, d + 200f), false);

        var ground = Shape(PrimitiveType.Cube, "Ground");
        // Centred at -0.53 with a height of 1, the drawn ground tops out at -0.03, 3 cm under the
        // floor's collision surface, so it does not flicker against surfaces drawn at height 0. It
        // gets no collider here; the floor carries that and is not drawn.
        ground.transform.position = centre + new Vector3(0f, -0.53f, 0f);
        ground.transform.localScale = new Vector3(w + 200f, 1f, d + 200f);
        Paint(ground, "ground");

        var wallMat = RoadResources.LoadMaterial("wall");
        var walls = new GameObject("Walls");
        // Walls stand outside the bounds with their inner faces on them. North and south are
        // longer by t at each end, which closes the corners that east and west leave open.
        const float h = 6f, t = 2f;
        var sides = new (string name, Vector3 at, Vector3 size)[]
        {
            ("Wall South", new Vector3(centre.x, h / 2f, minZ - t / 2f), new Vector3(w + 2f * t, h, t)),
            ("Wall North", new Vector3(centre.x, h / 2f, maxZ + t / 2f), new Vector3(w + 2f * t, h, t)),
            ("Wall West", new Vector3(minX - t / 2f, h / 2f, centre.z), new Vector3(t, h, d)),
            ("Wall East", new Vector3(maxX + t / 2f, h / 2f, centre.z), new Vector3(t, h, d)),
        };
        foreach (var (name, at, size) in sides)
        {
            var wall = Box(walls.transform, name, at, size, wallMat);
            SceneColliders.AttachBox(wall, Vector3.zero, Vector3.one, false);
        }

        // The minimap's reference: an undrawn plane over the bounds.
        var mm = new GameObject("MiniMapCenter", typeof(MeshFilter), typeof(MeshRenderer));
        mm.transform.position = centre;
        // The mesh size sets the scale of both map views: MiniMapCenter takes its bounds from this
        // renderer, and the projection divides layer pixels by them.
        mm.GetComponent<MeshFilter>().sharedMesh = ShapeKit.MeshTools.Geometry.GeneratePlaneMesh(1, 1, w, d);
        mm.GetComponent<MeshRenderer>().enabled = false;
        // Goes on last, because its OnEnable copies the renderer's bounds once and needs the
        // position and mesh by then. Switching the renderer off does not affect its bounds.
        mm.AddComponent<MiniMapCenter>();

        var sun = new GameObject("Sun", typeof(Light));
        var light = sun.GetComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.05f;
        light.color = new Color(1f, 0.96f, 0.88f, 1f);
        sun.transform.rotation = Quaternion.Euler(52f, -35f, 0f);
    }

    private static void OpenRoadSides(IEnumerable<WeaveRoad> roads)
    {
        foreach (var road in roads)
        {
            // The height is set first, because GenerateColliders then builds the road's colliders
            // anew with it.
            road.roadCollHeight = 0f;
            road.GenerateColliders();
        }
    }

    private static void BuildCourse(MapInfoData info)
    {
        var root = new GameObject(CourseRoot);
        var cone = RoadResources.LoadMaterial("cone");
        var white = RoadResources.LoadMaterial("line_white");
        foreach (var p in info.Props)
        {
            var at = V(p.Position);
            var rot = Quaternion.Euler(0f, p.Yaw, 0f);
            // Gates and ramps use the yaw; lots and cones stay unturned. A kind not listed here
            // builds nothing.
            switch (p.Kind)
            {
                case "Lot":
                {
                    // Sinks the slab so that its top lies 1 cm above the given height: a thickness
                    // of 0.2 moves the centre by -0.09, and half the thickness on top of that ends
                    // at 0.01.
                    var lot = Box(root.transform, "Lot", at + new Vector3(0f, -p.Size[1] / 2f + 0.01f, 0f), V(p.Size), null);
                    Paint(lot, "parking_lot");
                    break;
                }
                case "Gate":
                {
                    var go = new GameObject($"Gate {p.Key} {p.Index}") { layer = LayerMask.NameToLayer(IgnoreRaycastLayer) };
                    go.transform.SetParent(root.transform, false);
                    go.transform.SetPositionAndRotation(at, rot);
                    var tc = go.AddComponent<RoadCheckpointTutorial>();
                    tc.key = p.Key;
                    tc.index = p.Index;
                    tc.total = p.Total;
                    tc.coll = SceneColliders.AttachBox(go, Vector3.zero, V(p.Size), true);
                    var label = new GameObject("Label");
                    label.transform.SetParent(go.transform, false);
                    label.transform.localPosition = new Vector3(0f, 2.5f, 0f);
                    var text = label.AddComponent<TextMesh>();
                    text.characterSize = 1.2f;
                    text.color = new Color(1f, 0.9f, 0.3f, 1f);
                    // Index counts from 0 and the label from 1: index 0 of 5 reads 1/5.
                    text.text = $"{p.Index + 1}/{p.Total}";
                    // Undoes the gate's height so the line lies on the ground: a gate at y = 3
                    // puts it at local -2.98, which is world 0.02.
                    Box(go.transform, "Line", new Vector3(0f, -at.y + 0.02f, 0f), new Vector3(p.Size[0], 0.02f, 0.3f), white);
                    break;
                }
                case "Cone":
                {
                    var c = Shape(PrimitiveType.Cylinder, "Cone");
                    c.transform.SetParent(root.transform, false);
                    c.transform.position = at + new Vector3(0f, p.Size[1] / 2f, 0f);
                    // The cylinder mesh is 2 units tall, so the y scale is half the height: a 0.7
                    // m cone gets 0.35, and its centre is raised by the same 0.35. The collider's
                    // 1 by 2 by 1 box fits the unscaled mesh.
                    c.transform.localScale = new Vector3(p.Size[0], p.Size[1] / 2f, p.Size[2]);
                    c.GetComponent<MeshRenderer>().sharedMaterial = cone;
                    SceneColliders.AttachBox(c, Vector3.zero, new Vector3(1f, 2f, 1f), false);
                    // A slalom cone is knocked over like the city's props.
                    c.AddComponent<EnvironmentObject>();
                    break;
                }
                case "Ramp":
                {
                    var ramp = new GameObject("Ramp", typeof(MeshFilter), typeof(MeshRenderer));
                    ramp.transform.SetParent(root.transform, false);
                    ramp.transform.SetPositionAndRotation(at, rot);
                    var mesh = RampMesh(p.Size[0], p.Size[1], p.Size[2]);
                    ramp.GetComponent<MeshFilter>().sharedMesh = mesh;
                    Paint(ramp, "ramp");
                    SceneColliders.AttachMesh(ramp, mesh);
                    break;
                }
            }
        }
    }

    /// <summary>A wedge along local +z: flat at z = 0, rising to <paramref name="rise"/> at z = length, then a vertical back.</summary>
    public static Mesh RampMesh(float width, float rise, float length)
    {
        float x = width / 2f;
        // Corners 0 and 1 are the foot of the slope, 2 and 3 its top edge, 4 and 5 the ground
        // below that edge. Faces share these vertices, so the recalculated normals are averaged
        // across the edges.
        var v = new[]
        {
            new Vector3(-x, 0f, 0f), new Vector3(x, 0f, 0f), new Vector3(x, rise, length), new Vector3(-x, rise, length),
            new Vector3(-x, 0f, length), new Vector3(x, 0f, length),
        };
        // Triangles run clockwise seen from outside, which is the side that is drawn; reversing
        // one would make it face inwards. The underside has no triangles.
        var tris = new[]
        {
            0, 3, 2, 0, 2, 1, // slope
            4, 2, 3, 4, 5, 2, // back
            0, 4, 3, // left side
            1, 2, 5, // right side
        };
        var m = new Mesh { name = "Ramp" };
        m.vertices = v;
        m.triangles = tris;
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    private static void BuildCamera(Map map)
    {
        // The tag makes this Camera.main while it is enabled; MapSceneCamera turns it off when a
        // game camera is active, unless it holds the view.
        var camGo = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        var cam = camGo.GetComponent<Camera>();
        camGo.AddComponent<MapSceneCamera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.50f, 0.62f, 0.76f, 1f);
        cam.farClipPlane = 5000f;
        cam.nearClipPlane = 0.3f;
        PlaceCamera(cam, map, false);
    }

    /// <summary>
    /// Above: the whole map from high up, every road piece shown. Street: eye height before a junction of the loaded
    /// map, culling following the camera as it follows a driver. The map's own camera takes the view for it.
    /// </summary>
    public static void PlaceCamera(bool street)
    {
        var view = MapSceneCamera.TakeView(wholeMap: !street);
        if (view == null) return;
        // City wins when both maps are loaded, matching the order in which MapSceneCamera.Find
        // looks for its camera.
        PlaceCamera(view.Camera, SceneManager.GetSceneByName(SceneName(Map.City)).isLoaded ? Map.City : Map.ParkingArea, street);
    }

    /// <summary>
    /// Poses are fixed map coordinates, so a changed road layout means choosing them again.
    /// Position is set before LookAt, which turns the camera from where it stands.
    /// </summary>
    private static void PlaceCamera(Camera cam, Map map, bool street)
    {
        bool city = map == Map.City;
        var t = cam.transform;
        if (city)
        {
            // On a street before its crossing with an avenue: the street's railings, walls and lights close by,
            // the avenue's lights, trees and central reservation beyond.
            if (street) { t.position = new Vector3(-184f, 2.3f, -352.2f); t.LookAt(new Vector3(-214f, 0.2f, -367f)); }
            else { t.position = new Vector3(0f, 1150f, -1250f); t.LookAt(new Vector3(0f, 0f, -60f)); }
        }
        else
        {
            if (street) { t.position = new Vector3(-152f, 3f, 14f); t.LookAt(new Vector3(-112f, 1f, 0f)); }
            else { t.position = new Vector3(-30f, 75f, -175f); t.LookAt(new Vector3(-25f, 0f, -15f)); }
        }
    }

    // ---- templates ----

    /// <summary>The line templates: start and finish bands on the ground 3 m below their checkpoint, and the numbered checkpoint marker.</summary>
    public static void RegisterTemplates()
    {
        if (!Resources.HasTemplate(StartLinePath)) Resources.RegisterTemplate(StartLinePath, () => Band("StartLine", new Color(0.95f, 0.95f, 0.95f, 1f)));
        if (!Resources.HasTemplate(FinishLinePath)) Resources.RegisterTemplate(FinishLinePath, () => Band("FinishLine", new Color(0.95f, 0.2f, 0.2f, 1f)));
        if (!Resources.HasTemplate(CheckpointLinePath)) Resources.RegisterTemplate(CheckpointLinePath, CheckpointMarker);
    }

    private static GameObject Band(string name, Color color)
    {
        var go = GameObject.CreateTemplate(name);
        var white = new Material { name = name + " White", color = color };
        var black = new Material { name = name + " Black", color = new Color(0.08f, 0.08f, 0.08f, 1f) };
        // Checkered band across a road up to 22 m wide.
        for (int k = 0; k < 22; k++)
        {
            // Squares of 1 m run from x = -11 to 11 in two rows with swapped colours. Centred at
            // -2.99 and 0.02 thick, they reach down to exactly 3 m below the origin.
            Box(go.transform, "Square " + k, new Vector3(-10.5f + k, -2.99f, 0.5f), new Vector3(1f, 0.02f, 1f), k % 2 == 0 ? white : black);
            Box(go.transform, "Square " + k + "b", new Vector3(-10.5f + k, -2.99f, -0.5f), new Vector3(1f, 0.02f, 1f), k % 2 == 0 ? black : white);
        }
        return go;
    }

    /// <summary>
    /// Heights count from the marker's own origin, so unlike the bands it belongs at ground level:
    /// the tile lies just above it and the number floats 4 m up.
    /// </summary>
    private static GameObject CheckpointMarker()
    {
        var go = GameObject.CreateTemplate("CheckpointLine");
        var mat = new Material { name = "CheckpointLine", color = new Color(1f, 0.82f, 0.2f, 1f) };
        Box(go.transform, "Marker", new Vector3(0f, 0.02f, 0f), new Vector3(2.5f, 0.03f, 2.5f), mat);
        var number = new GameObject("Number");
        number.transform.SetParent(go.transform, false);
        number.transform.localPosition = new Vector3(0f, 4f, 0f);
        var text = number.AddComponent<TextMesh>();
        text.characterSize = 1.5f;
        text.color = mat.color;
        text.text = "0 / 0";
        return go;
    }

    // ---- helpers ----

    // A drawn cube without a collider of its own (walls and cones get theirs through SceneColliders).
    private static GameObject Box(Transform parent, string name, Vector3 localPosition, Vector3 size, Material mat)
    {
        // The cube mesh has sides of 1, so size goes in as the scale; a null material leaves the
        // renderer without one for the caller to paint.
        var go = Shape(PrimitiveType.Cube, name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = size;
        if (mat != null) go.GetComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    private static GameObject Shape(PrimitiveType type, string name)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        // Shapes of one type share a mesh, so size them by scale; editing the mesh would change
        // the others too.
        go.GetComponent<MeshFilter>().sharedMesh = MeshPrimitives.GetShared(type);
        return go;
    }

    private static void Paint(GameObject go, string material)
    {
        var m = RoadResources.LoadMaterial(material);
        if (m != null) go.GetComponent<MeshRenderer>().sharedMaterial = m;
    }

    /// <summary>
    /// Missing or short arrays become the origin instead of throwing; values past the third are
    /// ignored.
    /// </summary>
    private static Vector3 V(float[] a) => a == null || a.Length < 3 ? Vector3.zero : new Vector3(a[0], a[1], a[2]);
}
