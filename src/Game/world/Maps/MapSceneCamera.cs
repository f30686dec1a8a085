using Korvel;

/// <summary>
/// The map scene's own camera. While the game camera is there (a race or a free ride on the map) it stops drawing
/// and is no main camera, so the player sees the game camera's view and what follows the main camera (the road
/// pieces shown around it) follows the game camera, not a view from high above. It steps aside at once when the
/// game camera appears, before the map's set-up looks for the main camera.
/// The developer map views (<see cref="TakeView"/>) turn this round: the map camera draws, is the main camera and
/// the one culling follows, the game camera stops moving and drawing, and the game's interface is hidden apart
/// from the map's own canvas (minimap and full map), until a game camera is made anew (the next level's load).
/// </summary>
public class MapSceneCamera : MonoBehaviour
{
    private Camera m_cam;
    private readonly List<Canvas> m_hidden = new();

    /// <summary>The map camera holds the view for a developer map view.</summary>
    public bool HoldsView { get; private set; }

    public Camera Camera => m_cam != null ? m_cam : m_cam = GetComponent<Camera>();

    protected override void Awake() => m_cam = GetComponent<Camera>();

    protected override void OnEnable()
    {
        Camera_New.OnGameCameraSpawned -= StandAside;
        Camera_New.OnGameCameraSpawned += StandAside;
        Refresh();
    }

    protected override void OnDisable() => Camera_New.OnGameCameraSpawned -= StandAside;

    protected override void OnDestroy() => ShowInterface();

    protected override void LateUpdate()
    {
        if (HoldsView)
        {
            var game = Camera_New.Instance;
            if (game != null && game.isRendering) StopGameCamera(game);
            HideInterface();
        }
        Refresh();
    }

    /// <summary>
    /// The map scene's camera of the loaded map takes the view: it draws, the game camera stands still and dark,
    /// the interface outside the map's canvas is hidden, and the map controller's culling follows this camera from
    /// its next frame, or with <paramref name="wholeMap"/> stops with every road piece shown (a view from high
    /// above sees them all). None (logged) when no map scene with a camera is open.
    /// </summary>
    public static MapSceneCamera TakeView(bool wholeMap = false)
    {
        var cam = Find();
        if (cam == null)
        {
            Debug.LogWarning("No map scene is open; run map-city or map-parking first");
            return null;
        }
        cam.HoldsView = true;
        var game = Camera_New.Instance;
        if (game != null) StopGameCamera(game);
        cam.Refresh();
        cam.HideInterface();
        var controller = MapController.Instance;
        if (controller != null && wholeMap) controller.ShowAll(cam.transform);
        else if (controller != null && controller.Grid != null) controller.FollowCamera(cam.transform);
        return cam;
    }

    /// <summary>The camera of the first loaded map scene, or none.</summary>
    public static MapSceneCamera Find()
    {
        foreach (var map in new[] { Map.City, Map.ParkingArea })
        {
            var scene = SceneManager.GetSceneByName(MapScenes.SceneName(map));
            if (!scene.isLoaded) continue;
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponent<MapSceneCamera>() is { } found) return found;
        }
        return null;
    }

    // The game camera's root goes off at once (its own frame keeps it off while it is not rendering).
    private static void StopGameCamera(Camera_New game)
    {
        game.isRendering = false;
        if (game.camRoot != null) game.camRoot.gameObject.SetActive(false);
    }

    private void StandAside(GameObject gameCamera)
    {
        HoldsView = false;
        ShowInterface();
        if (m_cam != null) m_cam.enabled = false;
    }

    private void Refresh()
    {
        if (m_cam == null) return;
        var game = Camera_New.Instance;
        bool draw = HoldsView || game == null || !game.isActiveAndEnabled;
        if (m_cam.enabled != draw) m_cam.enabled = draw;
    }

    // Every enabled root canvas but the map's own (the HUD, views open now or later, the bars, popups) stops
    // drawing; the developer console stays.
    private void HideInterface()
    {
        foreach (var canvas in FindObjectsOfType<Canvas>())
        {
            if (!canvas.enabled || !canvas.isRootCanvas) continue;
            if (canvas.name == MapViewTemplates.CanvasName && canvas.gameObject.scene == gameObject.scene) continue;
            if (canvas.GetComponent<DebugConsoleOverlay>() != null) continue;
            canvas.enabled = false;
            m_hidden.Add(canvas);
        }
    }

    private void ShowInterface()
    {
        foreach (var canvas in m_hidden)
            if (canvas != null) canvas.enabled = true;
        m_hidden.Clear();
    }
}
