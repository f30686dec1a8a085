namespace Korvel;

/// <summary>The tracks of a map scene: race tracks are the <see cref="LevelInfoStore"/>s below it, in child order.</summary>
public class SceneLevelStorage : SingletonBehaviour<SceneLevelStorage>
{
    /// <summary>An extra object of a level: a template and its pose (x, y, z, angle).</summary>
    public struct LevelObject
    {
        public GameObject Prefab;
        public Vector4 PoseAndAngle;
    }

    public Map Map;
    public LevelInfoStore[] FreeRides = Array.Empty<LevelInfoStore>();
    public LevelInfoStore[] Tutorials = Array.Empty<LevelInfoStore>();
}
