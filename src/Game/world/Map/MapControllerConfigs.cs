namespace Korvel;

/// <summary>
/// Grid and traffic settings of the maps, authored in content/Resources/Data/MapControllerConfigs.json.
/// The checkpoint grid is built with <see cref="MapGridReso"/> and <see cref="MapTargetGrid"/>; the traffic
/// grid uses the same pair, so <see cref="TrafficGridReso"/> and <see cref="TrafficTargetGrid"/> are kept for
/// the file but read by nothing.
/// </summary>
[ResourcePath("Data/MapControllerConfigs")]
public class MapControllerConfigs : SingletonScriptableObject<MapControllerConfigs>
{
    /// <summary>Cell size of the checkpoint grid; at or below 0 the grid gets <see cref="MapTargetGrid"/> cells a side.</summary>
    public float MapGridReso = 10f;
    public int MapTargetGrid = 64;
    public float TrafficGridReso = 20f;
    public int TrafficTargetGrid = 32;

    /// <summary>Copies made ahead per traffic car template.</summary>
    public int TrafficVehiclePoolingCount = 8;
    public float TrafficVehicleMaxSpeed = 20f;
    public float TrafficVehicleMinSpeed = 15f;

    /// <summary>Metres a player's car moves before the traffic rings are refreshed.</summary>
    public float TrafficUpdateDistanceOffset = 25f;

    /// <summary>Seconds after which the traffic rings are refreshed anyway.</summary>
    public float TrafficUpdateTimeOffset = 5f;

    /// <summary>The traffic car templates by resource path.</summary>
    public ResourceAsset[] TrafficVehiclePrefabs = Array.Empty<ResourceAsset>();

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(MapControllerConfigs configs) => _instance = configs;
}
