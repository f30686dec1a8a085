namespace Korvel;

/// <summary>
/// Stand-in for the road-side props a car can knock over, until the city dressing brings them: it only lets
/// the road piece it stands on switch it back on when the piece is hidden (see <see cref="RoadObject"/>).
/// </summary>
public class EnvironmentObject : MonoBehaviour
{
}
