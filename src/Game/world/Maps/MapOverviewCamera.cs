namespace Korvel;

/// <summary>
/// The map scene's own camera, for looking at a map without a level ("map-city", "map-view-above"). It draws
/// over lower cameras, so it gives way while the game camera exists: in a level the player sees the game
/// camera, and the HUD's name tags follow it as the main camera.
/// </summary>
public class MapOverviewCamera : MonoBehaviour
{
    private Camera m_camera;

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>();
        GiveWay();
    }

    protected override void Update() => GiveWay();

    private void GiveWay()
    {
        if (m_camera == null) return;
        var game = Camera_New.Instance;
        bool shown = game == null || !game.isActiveAndEnabled;
        if (m_camera.enabled != shown) m_camera.enabled = shown;
    }
}
