namespace Korvel;

/// <summary>One track of a map scene: line templates, placed checkpoints with their distances, extra objects.</summary>
public class LevelInfoStore : MonoBehaviour
{
    public bool StartLineReversed;
    public bool IsRounded;
    public GameObject StartLinePrefab;
    public GameObject FinishLinePrefab;
    public GameObject CPLinePrefab;
    public List<RoadCheckpoint> PlacedCPs = new();
    public List<float> CPDistances = new();
    public List<SceneLevelStorage.LevelObject> Objs = new();
}
