/*
 * Keeps the scenery materials and object templates as references on one shared instance. Only the
 * tree list is resolved here: Trees() calls Get on each entry and builds a new array every time.
 * The other references are exposed unresolved.
 */
namespace Korvel;

/// <summary>The dressing templates of the map scenes, authored in content/Resources/Data/ScenePrefabStorage.json.</summary>
[ResourcePath("Data/ScenePrefabStorage")]
public class ScenePrefabStorage : SingletonScriptableObject<ScenePrefabStorage>
{
    public class Season
    {
        public ResourceAsset<Material> FloorMaterial = new();
        public ResourceAsset<Material> FarMountainsMaterial = new();
        public ResourceAsset<Material> NearHillsMaterial = new();
        public ResourceAsset<Material> MainRoadMaterial = new();
        public Color TreesColor = Color.white;
    }

    public Season Summer = new();
    /// <summary>
    /// Starts empty, not null, because Trees() runs Select on it directly and would throw on null.
    /// Null or unloadable entries are skipped there, so three entries with the second missing give
    /// two trees, and indices no longer match.
    /// </summary>
    public ResourceGameObject[] MainRoadTrees = Array.Empty<ResourceGameObject>();
    /// <summary>
    /// Unlike the trees, the single templates from here on pass through no null filter.
    /// </summary>
    public ResourceGameObject MainRoadNearFence = new();
    public ResourceGameObject MainRoadNearLight = new();
    public ResourceGameObject MainRoadCenterFence = new();
    public ResourceGameObject MainRoadCenterLight = new();
    public ResourceGameObject LinkToMainRoadNearFence = new();
    public ResourceGameObject LinkToMainRoadNearLight = new();
    public ResourceGameObject CityRoadNearFence = new();
    public ResourceGameObject CityRoadCenterFence = new();
    public ResourceGameObject CityRoadNearLight = new();
    public ResourceGameObject CityRoadCenterLight = new();
    public ResourceAsset<Material> CityWallMaterial = new();
    public ResourceGameObject TrafficLight = new();

    /// <summary>The loaded tree templates (missing ones left out).</summary>
    public GameObject[] Trees() => MainRoadTrees.Select(t => t?.Get()).Where(t => t != null).ToArray();

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(ScenePrefabStorage storage) => _instance = storage;
}
