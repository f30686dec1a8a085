/*
 * Builds a map's summary line by two routes that meet in Format, so both print the same fields in
 * the same order. FromFiles copies the counts stored in the generated map data, while FromScene
 * recounts components in a loaded scene. A figure whose meaning changes in one route must change
 * in the other too, or the lines stop being comparable.
 */
using WeaveRoads;

namespace Korvel;

/// <summary>The one-line facts of a map, from its generated files or from its built scene, in the same words.</summary>
public static class MapSummary
{
    public static string Format(string map, int roads, int junctions, int threeWay, int fourWay, int checkpoints, int tracks, int freeRides,
        string spawnPoints, int roadPoints, int lights) =>
        $"{map}: roads {roads}, junctions {junctions} (3-way {threeWay}, 4-way {fourWay}), checkpoints {checkpoints}, tracks {tracks}+{freeRides}, spawn points {spawnPoints}/track, road points {roadPoints}, lights {lights}";

    public static string FromFiles(Map map)
    {
        var info = MapFiles.Read<MapInfoData>(map.ToString(), MapFiles.Map);
        if (info == null) return $"{map}: no generated data";
        var c = info.Counts;
        // Tutorials are added to tracks because the scene route counts every level store that is
        // not a free ride.
        return Format(map.ToString(), c.Roads, c.Junctions, c.ThreeWay, c.FourWay, c.Checkpoints, c.Tracks + c.Tutorials, c.FreeRides,
            c.SpawnPointsPerTrack.ToString(System.Globalization.CultureInfo.InvariantCulture), c.RoadPoints, c.Lights);
    }

    /// <summary>Counts what the loaded scene of the map holds.</summary>
    public static string FromScene(Map map)
    {
        var scene = SceneManager.GetSceneByName(MapScenes.SceneName(map));
        // When the map's scene is not loaded, the active scene is counted instead, still under the
        // map's name.
        var roots = scene.isLoaded ? scene.GetRootGameObjects() : SceneManager.GetActiveScene().GetRootGameObjects();
        // Passing true includes components on inactive objects.
        T[] All<T>() where T : class => roots.SelectMany(r => r.GetComponentsInChildren<T>(true)).ToArray();
        var junctions = All<Intersection>();
        var storage = All<SceneLevelStorage>().FirstOrDefault();
        var stores = storage != null ? storage.GetComponentsInChildren<LevelInfoStore>(true) : Array.Empty<LevelInfoStore>();
        int free = storage?.FreeRides.Length ?? 0;
        // Distinct counts show whether tracks agree: 8, 8, 8 prints "8", 8, 6, 8 prints "8/6", and
        // no stores prints nothing.
        var spawnCounts = stores.Select(s => s.GetComponentsInChildren<RaceSpawnPoint>(true).Length).Distinct().ToArray();
        string spawn = spawnCounts.Length == 1 ? spawnCounts[0].ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Join("/", spawnCounts);
        var traffic = All<SceneTrafficStorage>().FirstOrDefault();
        // Free rides are subtracted from the stores, so 12 stores with 3 free rides print "9+3".
        return Format(map.ToString(), All<WeaveRoad>().Length, junctions.Length,
            junctions.Count(j => j.intersectionType == Intersection.IntersectionType.ThreeLane),
            junctions.Count(j => j.intersectionType == Intersection.IntersectionType.FourLane),
            All<RoadCheckpoint>().Length, stores.Length - free, free, spawn, traffic?.Positions.Length ?? 0, All<TrafficLights>().Length);
    }
}
