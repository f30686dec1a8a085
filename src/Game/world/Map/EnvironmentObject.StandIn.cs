namespace Korvel;

/// <summary>
/// Stand-in for the road-side props a car can knock over, until the city dressing brings them: it does not
/// react to cars; it only lets the road piece it stands on switch it back on when the piece is hidden
/// (see <see cref="RoadObject"/>).
/// </summary>
public class EnvironmentObject : MonoBehaviour
{
    private static bool s_warned;

    protected override void Awake()
    {
        if (s_warned) return;
        s_warned = true;
        Debug.Log("EnvironmentObject stand-in: props are switched back on with their road piece and do not react to cars yet");
    }
}
