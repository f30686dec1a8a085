using Korvel;

/// <summary>
/// What the driving and free-ride HUDs take from a race car: its dots on the minimap and the full map, its name
/// tag and the interaction areas it drives into.
/// </summary>
public partial class VDX_RaceInfo : IHudParticipant
{
    /// <summary>Height of the name tag above a car whose design has no pointer centre of its own.</summary>
    public const float PointerFallbackHeight = 2.2f;

    private Transform m_pointerCenter;
    private bool m_nameTag;

    public float DriftAngleForScore => driftAngleForScore;

    public Transform Root => transform;

    /// <summary>Where the name tag hangs: the design's pointer centre, or a point above the car made once when the design has none.</summary>
    public Transform PointerCenter
    {
        get
        {
            if (m_pointerCenter != null) return m_pointerCenter;
            var design = GetComponent<VDX_CarModification>();
            if (design != null && design.PointerCenter != null && design.PointerCenter.parent == transform) return m_pointerCenter = design.PointerCenter;
            var point = new GameObject("PointerCenter").transform;
            point.SetParent(transform, false);
            point.localPosition = new Vector3(0f, PointerFallbackHeight, 0f);
            return m_pointerCenter = point;
        }
    }

    /// <summary>A car of another player or an AI car: driven by an AI here, or owned by another peer.</summary>
    public bool IsOtherCar => aiCtrl != null || (pView != null && pView.ViewID != 0 && !pView.IsMine);

    public const float MiniMapDotScale = 1.5f, MapDotScale = 2f;
    public const float MyMiniMapDotScale = 2f, MyMapDotScale = 2.5f;

    /// <summary>The car's dot on the full map; none before it starts or without a map.</summary>
    public Image mapImage { get; private set; }

    /// <summary>The car's dot on the minimap: centred and turning the map for the own car, on the map layer for the others.</summary>
    public Image miniMapImage { get; private set; }

    // Called when the participant starts, where the map scene has its minimap: the own car's red dot holds the
    // minimap's centre, every other car gets an orange-red one; both show on the full map too.
    private void AddMapDots()
    {
        var mini = MiniMapView.Instance;
        if (mini == null) return;
        var map = MapView.Instance;
        var settings = GeneralSettings.Instance;
        bool other = IsOtherCar;
        var icon = other ? settings?.aiCarMapIcon?.Get() : settings?.myCarMapIcon?.Get();
        var tint = other ? CColor.orangered : CColor.red;
        var t = transform;
        miniMapImage = other
            ? mini.Follow(t, Vector3.one * MiniMapDotScale, icon)
            : mini.FollowCentered(t, Vector3.one * MyMiniMapDotScale, icon);
        if (miniMapImage != null) miniMapImage.color = tint;
        mapImage = map != null ? map.Follow(t, Vector3.one * (other ? MapDotScale : MyMapDotScale), icon) : null;
        if (mapImage != null) mapImage.color = tint;
    }

    // Called when the participant is destroyed.
    private void RemoveMapDots()
    {
        if (miniMapImage != null) MiniMapView.Instance?.UnfollowTarget(transform);
        if (mapImage != null) MapView.Instance?.UnfollowTarget(transform);
        miniMapImage = null;
        mapImage = null;
    }

    // Called when the participant starts: other players' and AI cars get a name tag on the driving HUD.
    private void AddNameTag()
    {
        if (!IsOtherCar) return;
        var hud = GamePlayView.Instance;
        if (hud == null) return;
        m_nameTag = hud.InitPointer(this) != null;
    }

    // Called when the participant is destroyed.
    private void RemoveNameTag()
    {
        if (!m_nameTag) return;
        m_nameTag = false;
        GamePlayView.Instance?.DestroyPointer(this);
    }

    // The own car (no AI) hands the interaction area it drives into to the free-ride HUD.
    private bool EnterInteractionArea(Collider other)
    {
        if (aiCtrl != null) return false;
        var area = other.GetComponent<InteractionArea>();
        if (area == null) return false;
        GameFreeRideView.Instance?.ParseInteractArea(area);
        if (area.linkedLevel != null && area.linkedLevel is not (LevelSimple or LevelScenario or LevelFreeRide))
            Debug.LogError("Unknown level type: " + area.linkedLevel.GetType().Name);
        return true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsDrivenHere || other == null || aiCtrl != null) return;
        if (other.GetComponent<InteractionArea>() == null) return;
        GameFreeRideView.Instance?.ParseInteractArea(null);
    }
}
