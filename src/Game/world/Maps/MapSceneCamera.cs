using Korvel;

/// <summary>
/// The map scene's own camera, the one the developer map views place. While the game camera is there (a race or
/// a free ride on the map) it stops drawing and is no main camera, so the player sees the game camera's view and
/// what follows the main camera (the road pieces shown around it) follows the game camera, not a view from high
/// above. It steps aside at once when the game camera appears, before the map's set-up looks for the main camera.
/// </summary>
public class MapSceneCamera : MonoBehaviour
{
    private Camera m_cam;

    protected override void Awake() => m_cam = GetComponent<Camera>();

    protected override void OnEnable()
    {
        Camera_New.OnGameCameraSpawned -= StandAside;
        Camera_New.OnGameCameraSpawned += StandAside;
        Refresh();
    }

    protected override void OnDisable() => Camera_New.OnGameCameraSpawned -= StandAside;

    protected override void LateUpdate() => Refresh();

    private void StandAside(GameObject gameCamera)
    {
        if (m_cam != null) m_cam.enabled = false;
    }

    private void Refresh()
    {
        if (m_cam == null) return;
        var game = Camera_New.Instance;
        bool draw = game == null || !game.isActiveAndEnabled;
        if (m_cam.enabled != draw) m_cam.enabled = draw;
    }
}
