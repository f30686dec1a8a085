using Korvel;

/// <summary>What the driving and free-ride HUDs take from a race car: its name tag and the interaction areas it drives into.</summary>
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
