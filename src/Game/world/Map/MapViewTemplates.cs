/*
 * Builds the widget trees of the minimap and the full map in code and registers them as resource
 * templates under the paths the two views declare. BuildCanvas is the entry point for a map scene:
 * it registers first, then copies both templates under one canvas and puts the same map picture on
 * each view's otherDotCanvas, the layer that also carries the dots. The full map starts inactive,
 * and the map-full command reaches it afterwards through MapView.Instance.
 */
namespace Korvel;

/// <summary>
/// The templates "UI/MapView" and "UI/MiniMapView" and the map canvas every map scene gets: the minimap
/// open while driving, the full map closed. Console: "map-full" toggles the full map.
/// </summary>
public static class MapViewTemplates
{
    /// <summary>
    /// MapSceneCamera compares canvas names with this constant to leave the map's canvas drawing
    /// while it hides the rest of the interface.
    /// </summary>
    public const string CanvasName = "MapCanvas";
    public const string DotTemplateName = "DotTemplate";
    /// <summary>Side of the minimap's moving layer in canvas pixels (the whole map).</summary>
    public const float MiniLayerSize = 2000f;
    /// <summary>
    /// Viewport and content share this side, so at scale 1 neither axis has anything to scroll; at
    /// MapView's maxScale of 4 the content spans 3840 pixels behind the 960-pixel window.
    /// </summary>
    public const float FullMapSize = 960f;

    /// <summary>
    /// The full map draws (and takes clicks) above the driving HUD, whose buttons would cover its close button and
    /// follow toggle, and below the screens of the main canvas (pause, finish band, result).
    /// </summary>
    public const int FullMapSortOrder = GameHud.SortOrder + 5;

    /// <summary>
    /// Looks for each view template and the command before adding them, so BuildCanvas can call
    /// this for each map scene.
    /// </summary>
    public static void Register()
    {
        if (!Resources.HasTemplate(MapView.TemplatePath)) Resources.RegisterTemplate(MapView.TemplatePath, BuildMapView);
        if (!Resources.HasTemplate(MiniMapView.TemplatePath)) Resources.RegisterTemplate(MiniMapView.TemplatePath, BuildMiniMapView);
        InteractionArea.RegisterTemplate();
        if (!DebugConsole.HasCommand("map-full")) Notra.AddCmd("map-full", ToggleFullMap, false, "Default");
    }

    /// <summary>Opens the full map of the loaded map scene, or closes it when open.</summary>
    public static void ToggleFullMap()
    {
        var map = MapView.Instance;
        if (map == null)
        {
            Debug.LogWarning("map-full: no map scene is open; run map-city or map-parking first");
            return;
        }
        if (map.IsOpen) map.Close();
        else map.Open();
        Debug.Log("map-full: the full map is " + (map.IsOpen ? "open" : "closed"));
    }

    /// <summary>The map canvas of a map scene, with the map picture of <paramref name="map"/> on both views.</summary>
    public static Canvas BuildCanvas(string map)
    {
        Register();
        var canvas = UIFactory.Canvas(CanvasName, 5);
        var picture = Resources.Load<Sprite>(MapFiles.Folder + "/" + map + "/MapPicture");
        var mini = Object.Instantiate(Resources.Load<GameObject>(MiniMapView.TemplatePath), canvas.transform, false);
        mini.name = "MiniMapView";
        SetPicture(mini.GetComponent<MiniMapView>().otherDotCanvas, picture);
        var full = Object.Instantiate(Resources.Load<GameObject>(MapView.TemplatePath), canvas.transform, false);
        full.name = "MapView";
        SetPicture(full.GetComponent<MapView>().otherDotCanvas, picture);
        full.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Without a picture the layer turns dark grey and an error is logged, once for each view; a
    /// layer without an Image is left as it is.
    /// </summary>
    private static void SetPicture(RectTransform layer, Sprite picture)
    {
        var img = layer != null ? layer.GetComponent<Image>() : null;
        if (img == null) return;
        img.sprite = picture;
        img.color = picture != null ? Color.white : new Color(0.2f, 0.22f, 0.25f, 1f);
        if (picture == null) Debug.LogError("Map picture missing: the map views show a plain layer");
    }

    /// <summary>
    /// The pattern stays inactive so that it does not show itself; MapProjection.MakeDot copies it
    /// and activates the copy.
    /// </summary>
    private static Image DotTemplate(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, DotTemplateName, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(26f, 26f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = UIFactory.Image(rt, Color.white, false);
        rt.gameObject.SetActive(false);
        return img;
    }

    private static GameObject BuildMiniMapView()
    {
        var root = new GameObject("MiniMapView", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0f);
        rt.pivot = new Vector2(0f, 0f);
        rt.sizeDelta = new Vector2(300f, 300f);
        rt.anchoredPosition = new Vector2(30f, 30f);
        var view = root.AddComponent<MiniMapView>();
        var frame = UIFactory.Fill(rt, "Frame");
        UIFactory.Image(frame, new Color(0.05f, 0.06f, 0.08f, 0.85f), false);
        frame.gameObject.AddComponent<Mask>();
        // A zero-sized anchor at the frame's middle: TranslateReverse sets the layer's position
        // relative to this parent, which puts the tracked car at the middle of the minimap.
        var centre = UIFactory.Rect(frame, "LayerParent", new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        centre.pivot = new Vector2(0.5f, 0.5f);
        // On a map 1000 m wide, 2000 pixels give 2 pixels a metre, so a car 100 m east of the
        // centre and heading north shifts this layer to x = -200.
        var layer = UIFactory.Rect(centre, "OtherDots", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(MiniLayerSize, MiniLayerSize));
        layer.pivot = new Vector2(0.5f, 0.5f);
        UIFactory.Image(layer, Color.white, false);
        view.otherDotCanvas = layer;
        // Sits beside the masked frame, not inside the moving layer, so the centred car's dot
        // stays put while the map turns beneath it.
        var centred = UIFactory.Fill(rt, "CenteredDots");
        view.centeredDotCanvas = centred;
        view.uiDotPrefab = DotTemplate(rt);
        view.defaultSprite = Resources.Load<Sprite>("UI/MapIcons/AICar");
        return root;
    }

    private static GameObject BuildMapView()
    {
        var root = new GameObject("MapView", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = rt.offsetMax = Vector2.zero;
        UIFactory.Image(rt, new Color(0.03f, 0.04f, 0.06f, 0.9f));
        // overrideSorting makes this nested canvas use its own order; without it the map would
        // draw at the order of the canvas around it.
        var layer = root.AddComponent<Canvas>();
        layer.overrideSorting = true;
        layer.sortingOrder = FullMapSortOrder;
        // A nested canvas needs its own raycaster, or its buttons and scroll area get no clicks.
        root.AddComponent<GraphicRaycaster>();
        var view = root.AddComponent<MapView>();
        var area = UIFactory.Rect(rt, "Scroll", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(FullMapSize, FullMapSize));
        area.pivot = new Vector2(0.5f, 0.5f);
        UIFactory.Image(area, new Color(0f, 0f, 0f, 0.4f));
        area.gameObject.AddComponent<Mask>();
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        var content = UIFactory.Rect(area, "Map", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(FullMapSize, FullMapSize));
        content.pivot = new Vector2(0.5f, 0.5f);
        UIFactory.Image(content, Color.white, false);
        scroll.content = content;
        scroll.viewport = area;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        view.MapScrollRect = scroll;
        // The scrolled content doubles as the dot layer, so MapView.Step zooms the picture and the
        // dots with one scale.
        view.otherDotCanvas = content;
        view.uiDotPrefab = DotTemplate(rt);
        view.defaultSprite = Resources.Load<Sprite>("UI/MapIcons/AICar");
        var close = UIFactory.Rect(rt, "CloseBtn", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(200f, 80f));
        view.CloseBtn = UIFactory.Button(close, "Close");
        var toggle = UIFactory.Rect(rt, "FocusToCarToggle", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(320f, 80f));
        // MapView.Awake copies this initial state, so follow mode starts switched on.
        view.FocusToCarToggle = UIFactory.Toggle(toggle, "Follow car", true);
        return root;
    }
}
