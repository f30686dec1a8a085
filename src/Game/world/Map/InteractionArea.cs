using WeaveRoads;

namespace Korvel;

/// <summary>
/// A marked zone on the road in free ride that offers one action: play its linked level, or open the car
/// store or the garage. It shows a floor marking, a label and an icon in its mode's colour and a dot on the
/// minimap and on the full map while enabled. It stands at a checkpoint's height, its ground 3 m below.
/// </summary>
public class InteractionArea : MultipleBehaviour<InteractionArea>
{
    public const string TemplatePath = "Map/InteractionArea";
    public const string StoreText = "Store";
    public const string GarageText = "Garage";
    public const float GroundOffset = -3f;
    public const float MarkingAlpha = 0.6f;
    public const float MiniMapDotScale = 1.25f;
    public const float MapDotScale = 2f;

    public Color Color = Color.white;
    public Sprite MapIcon;
    public Sprite AreaIcon;
    public TextMesh AreaText;
    public MeshRenderer AreaImage;
    public MeshRenderer AreaRenderer;
    public ILevel linkedLevel;
    public bool OpenCarStore;
    public bool OpenGarage;
    public Image mapImage;
    public Image miniMapImage;

    protected override void OnEnable()
    {
        base.OnEnable();
        var mini = MiniMapView.Instance;
        if (miniMapImage == null && mini != null) miniMapImage = mini.Follow(transform, MapIcon);
        var map = MapView.Instance;
        if (mapImage == null && map != null) mapImage = map.Follow(transform, MapIcon);
        Parse(linkedLevel, OpenCarStore, OpenGarage);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var mini = MiniMapView.Instance;
        if (mini != null) mini.UnfollowTarget(transform);
        miniMapImage = null;
        var map = MapView.Instance;
        if (map != null) map.UnfollowTarget(transform);
        mapImage = null;
    }

    /// <summary>Sets the area up for a level (its mode's look) or as an authored store or garage area.</summary>
    public void Parse(ILevel linkedLevel, bool openCarStore, bool openGarage)
    {
        if (linkedLevel != null) TakeModeLook(linkedLevel);
        this.linkedLevel = linkedLevel;
        OpenCarStore = openCarStore;
        OpenGarage = openGarage;
        if (AreaText != null)
        {
            AreaText.color = Color;
            AreaText.text = openCarStore ? StoreText : openGarage ? GarageText : linkedLevel?.ToStringVisible() ?? string.Empty;
        }
        if (AreaImage != null)
        {
            var m = AreaImage.material;
            m.color = Color;
            m.mainTexture = AreaIcon?.texture;
        }
        if (AreaRenderer != null)
        {
            var c = Color;
            c.a = MarkingAlpha;
            AreaRenderer.material.color = c;
        }
        Dot(miniMapImage, MiniMapDotScale);
        Dot(mapImage, MapDotScale);
    }

    private void Dot(Image dot, float scale)
    {
        if (dot == null) return;
        if (MapIcon != null) dot.sprite = MapIcon;
        dot.color = Color * 2f;
        dot.transform.localScale = new Vector3(scale, scale, scale);
    }

    // A mode without an entry keeps the authored look (and says so) instead of failing the enabling step.
    private void TakeModeLook(ILevel level)
    {
        var mode = level.GetDetails()?.Mode;
        var details = GeneralSettings.Instance?.ModeUIDetails;
        if (mode == null || details == null || !details.TryGetValue(mode.Value, out var ui) || ui == null)
        {
            Debug.LogWarning($"InteractionArea: no map look for the mode {mode?.ToString() ?? "(none)"}; the area keeps its own", this);
            return;
        }
        Color = ui.color;
        AreaIcon = ui.areaIcon?.Get<Sprite>();
        MapIcon = ui.mapIcon?.Get<Sprite>();
    }

    /// <summary>The area template: trigger, floor marking, label and icon.</summary>
    public static void RegisterTemplate()
    {
        if (Resources.HasTemplate(TemplatePath)) return;
        Resources.RegisterTemplate(TemplatePath, () =>
        {
            var go = GameObject.CreateTemplate("InteractionArea");
            go.layer = LayerMask.NameToLayer("Ignore Raycast");
            SceneColliders.AttachBox(go, Vector3.zero, new Vector3(10f, 6f, 10f), true);
            var area = go.AddComponent<InteractionArea>();

            var floor = new GameObject("Floor", typeof(MeshFilter), typeof(MeshRenderer));
            floor.transform.SetParent(go.transform, false);
            floor.transform.localPosition = new Vector3(0f, GroundOffset + 0.04f, 0f);
            floor.GetComponent<MeshFilter>().sharedMesh = ShapeKit.MeshTools.Geometry.GeneratePlaneMesh(1, 1, 10f, 10f);
            area.AreaRenderer = floor.GetComponent<MeshRenderer>();
            area.AreaRenderer.sharedMaterial = new Material { name = "Area Marking", color = new Color(1f, 1f, 1f, MarkingAlpha), renderQueue = 3000 };

            var label = new GameObject("Label");
            label.transform.SetParent(go.transform, false);
            label.transform.localPosition = new Vector3(0f, 1.5f, 0f);
            area.AreaText = label.AddComponent<TextMesh>();
            area.AreaText.characterSize = 1.4f;
            area.AreaText.anchor = TextAnchor3D.MiddleCenter;

            var icon = new GameObject("Icon", typeof(MeshFilter), typeof(MeshRenderer));
            icon.transform.SetParent(go.transform, false);
            icon.transform.localPosition = new Vector3(0f, GroundOffset + 0.06f, 0f);
            icon.GetComponent<MeshFilter>().sharedMesh = ShapeKit.MeshTools.Geometry.GeneratePlaneMesh(1, 1, 4f, 4f);
            area.AreaImage = icon.GetComponent<MeshRenderer>();
            area.AreaImage.sharedMaterial = new Material { name = "Area Icon", color = Color.white };
            return go;
        });
    }
}

/// <summary>A stored description of an area.</summary>
public class InteractionAreaData : ScriptableObject
{
    public ILevel linkedLevel;
    public bool OpenCarStore;
    public bool OpenGarage;
}
