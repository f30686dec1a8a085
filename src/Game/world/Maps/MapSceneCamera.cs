using Korvel;

/// <summary>
/// The map scene's own camera, the one the developer map views place. While the game camera is there (a race or
/// a free ride on the map) it stops drawing, so the player sees the game camera's view and the city is not
/// drawn a second time from high above.
/// </summary>
public class MapSceneCamera : MonoBehaviour
{
    private Camera m_cam;

    protected override void Awake() => m_cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (m_cam == null) return;
        var game = Camera_New.Instance;
        bool draw = game == null || !game.isActiveAndEnabled;
        if (m_cam.enabled != draw) m_cam.enabled = draw;
    }
}
