namespace Korvel;

/// <summary>The light set of one junction: a stop trigger and red, yellow and green lamps per entrance slot.</summary>
public class TrafficLights : MonoBehaviour
{
    public const float changeLightDuration = 8f;
    public const float yellowLightDuration = 2f;

    public Component[] StopCollider = new Component[4];
    public GameObject[] RedL = new GameObject[4];
    public GameObject[] YellowL = new GameObject[4];
    public GameObject[] GreenL = new GameObject[4];
    public bool[] AvailableRoads = new bool[4];
    public bool[] CurrentOpenedRoads = new bool[4];
    public int defTrafficLightLayer;
}
