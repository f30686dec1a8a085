namespace Korvel;

/// <summary>
/// On the modification screen: finds, each time the screen opens, the first child of the camera pivot it is
/// given and the camera below the pivot. It only looks them up; the view of the car stays as the garage set it.
/// </summary>
public class ModificationCameraPosition : MonoBehaviour
{
    public Transform PivotRoot;

    /// <summary>The pivot's first child, found when enabled (none without a pivot or child).</summary>
    public Transform Pivot { get; private set; }

    /// <summary>The camera below the pivot, found when enabled (none without one).</summary>
    public Camera Camera { get; private set; }

    protected override void OnEnable()
    {
        Pivot = PivotRoot != null && PivotRoot.childCount > 0 ? PivotRoot.GetChild(0) : null;
        Camera = PivotRoot != null ? PivotRoot.GetComponentInChildren<Camera>(true) : null;
    }
}
