namespace Korvel;

/// <summary>World-to-map projection shared by the full map and the minimap.</summary>
public static class MapProjection
{
    /// <summary>Yaw in degrees (about the vertical axis) of a matrix's rotation.</summary>
    public static float Yaw(in Matrix4x4 m)
    {
        var f = m.MultiplyVector(Vector3.forward);
        return MathF.Atan2(f.x, f.z) * Mathf.Rad2Deg;
    }

    /// <summary>Places a rectangle on the layer for the pose <paramref name="m"/> in the centre object's space.</summary>
    public static void Place(RectTransform rect, RectTransform layer, MiniMapCenter origin, in Matrix4x4 m)
    {
        var p = m.MultiplyPoint3x4(Vector3.zero);
        var size = layer.sizeDelta;
        var b = origin.worldBounds.size;
        float bx = b.x != 0f ? b.x : 1f, bz = b.z != 0f ? b.z : 1f;
        rect.localPosition = new Vector3(size.x / bx * p.x, size.y / bz * p.z, 0f);
        rect.localRotation = Quaternion.Euler(0f, 0f, -Yaw(m));
    }

    /// <summary>The world position of a rectangle's centre.</summary>
    public static Vector3 GetWidgetWorldPoint(RectTransform target)
    {
        var size = target.rect.size;
        var pivot = target.pivot;
        var local = target.localPosition + new Vector3((0.5f - pivot.x) * size.x, (0.5f - pivot.y) * size.y, 0f);
        return target.parent != null ? target.parent.TransformPoint(local) : local;
    }

    /// <summary>A new dot for <paramref name="target"/> in <paramref name="dots"/>; a transform already there gets a new dot in place of its old one.</summary>
    public static Image Follow(Dictionary<Transform, RectTransform> dots, Image template, RectTransform layer, Transform target, Vector3 scale, Sprite icon, Sprite fallback)
    {
        if (target is null) return null;
        Unfollow(dots, target);
        var dot = MakeDot(template, layer, scale, icon, fallback);
        dots[target] = dot.rectTransform;
        return dot;
    }

    /// <summary>Destroys the dot of <paramref name="target"/> and forgets it.</summary>
    public static void Unfollow(Dictionary<Transform, RectTransform> dots, Transform target)
    {
        if (target is null || !dots.Remove(target, out var dot)) return;
        if (dot != null) Object.Destroy(dot.gameObject);
    }

    /// <summary>Places every dot whose object still exists (a destroyed one keeps its dot where it was).</summary>
    public static void TranslateAll(Dictionary<Transform, RectTransform> dots, RectTransform layer, MiniMapCenter origin)
    {
        if (origin == null) return;
        foreach (var (t, dot) in dots)
            if (t != null && dot != null) Translate(origin, layer, t, dot);
    }

    /// <summary>One dot at its object's place in the centre object's space.</summary>
    public static void Translate(MiniMapCenter origin, RectTransform layer, Transform worldObj, RectTransform dot)
    {
        if (origin == null) return;
        Place(dot, layer, origin, origin.transform.worldToLocalMatrix * worldObj.localToWorldMatrix);
    }

    /// <summary>The layer moved and turned so that <paramref name="worldObj"/> sits at the layer's parent's centre, facing up.</summary>
    public static void TranslateReverse(MiniMapCenter origin, RectTransform layer, Transform worldObj)
    {
        if (origin == null) return;
        Place(layer, layer, origin, worldObj.worldToLocalMatrix * origin.transform.localToWorldMatrix);
    }

    /// <summary>A new dot from the template under <paramref name="layer"/>.</summary>
    public static Image MakeDot(Image template, RectTransform layer, Vector3 scale, Sprite icon, Sprite fallback)
    {
        Image dot;
        if (template != null)
        {
            dot = Object.Instantiate(template.gameObject, layer, false).GetComponent<Image>();
            dot.gameObject.SetActive(true);
        }
        else
        {
            var rt = UIFactory.Rect(layer, "Dot", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(24f, 24f));
            dot = UIFactory.Image(rt, Color.white, false);
        }
        dot.transform.localScale = scale;
        dot.sprite = icon != null ? icon : fallback;
        return dot;
    }
}

/// <summary>
/// The full-screen map: north-up, zoomed by pinch or wheel between <see cref="minScale"/> and
/// <see cref="maxScale"/>, panned by its scroll area unless follow mode keeps <see cref="centerOnUpdate"/> centred.
/// </summary>
public class MapView : UIView<MapView>
{
    public const string TemplatePath = "UI/MapView";

    public Button CloseBtn;
    public Toggle FocusToCarToggle;
    public ScrollRect MapScrollRect;
    public MiniMapCenter origin;
    public RectTransform otherDotCanvas;
    public Sprite defaultSprite;
    public Image uiDotPrefab;
    public float minScale = 0.8f;
    public float maxScale = 4f;
    public Transform centerOnUpdate;
    public bool focusToCenterdObject;
    public Dictionary<Transform, RectTransform> redDotMap = new();
    public float currentScale = 1f;
    public float targetScale = 1f;

    public override string Group => string.Empty;

    protected override void Awake()
    {
        base.Awake();
        if (CloseBtn != null) CloseBtn.onClick.AddListener(() => Close());
        if (FocusToCarToggle != null)
        {
            focusToCenterdObject = FocusToCarToggle.isOn;
            FocusToCarToggle.onValueChanged.AddListener(on => focusToCenterdObject = on);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        origin = MiniMapCenter.Instance;
    }

    public Image Follow(Transform target, Sprite icon) => Follow(target, Vector3.one, icon);

    /// <summary>Adds a dot for <paramref name="target"/>; a transform already tracked gets a new dot in place of its old one.</summary>
    public Image Follow(Transform target, Vector3 scale, Sprite icon)
        => MapProjection.Follow(redDotMap, uiDotPrefab, otherDotCanvas, target, scale, icon, defaultSprite);

    public void UnfollowTarget(Transform target) => MapProjection.Unfollow(redDotMap, target);

    public void ClearTargets()
    {
        foreach (var t in redDotMap.Keys.ToArray()) UnfollowTarget(t);
    }

    public void Zoom(float increment)
    {
        SetScale(currentScale + increment / 5f);
    }

    private void SetScale(float value)
    {
        currentScale = value >= maxScale ? maxScale : value <= minScale ? minScale : value;
        targetScale = currentScale;
    }

    protected override void Update()
    {
        if (Input.touchCount >= 2) ApplyZoomInput(Input.GetTouch(0), Input.GetTouch(1), Vector2.zero, true);
        else ApplyZoomInput(default, default, Input.mouseScrollDelta, false);
        Step();
    }

    /// <summary>One frame's zoom: a pinch of two touches, else the wheel.</summary>
    public void ApplyZoomInput(Touch a, Touch b, Vector2 scroll, bool pinch)
    {
        if (pinch)
        {
            float before = ((a.position - a.deltaPosition) - (b.position - b.deltaPosition)).magnitude;
            float now = (a.position - b.position).magnitude;
            float c = (before - now) * 0.01f;
            if (c != 0f) SetScale(currentScale + c / -5f);
        }
        else if (scroll.y != 0f) SetScale(currentScale + scroll.y / 5f);
    }

    /// <summary>The per-frame placing: dots, follow mode, layer scale.</summary>
    public void Step()
    {
        MapProjection.TranslateAll(redDotMap, otherDotCanvas, origin);
        if (focusToCenterdObject && centerOnUpdate != null)
        {
            CenterOnItem(centerOnUpdate, false);
            if (MapScrollRect != null) MapScrollRect.enabled = false;
        }
        else if (MapScrollRect != null) MapScrollRect.enabled = true;
        if (otherDotCanvas != null) otherDotCanvas.localScale = new Vector3(currentScale, currentScale, currentScale);
    }

    public void CenterOnItem(Transform following, bool updateOnce)
    {
        if (following is null || !redDotMap.TryGetValue(following, out var dot) || dot == null || MapScrollRect == null) return;
        if (updateOnce) Step();
        var area = MapScrollRect.transform;
        var content = MapScrollRect.content;
        var viewport = MapScrollRect.viewport != null ? MapScrollRect.viewport : (RectTransform)area;
        var item = area.InverseTransformPoint(MapProjection.GetWidgetWorldPoint(dot));
        var parent = content.parent as RectTransform;
        var target = area.InverseTransformPoint(parent != null ? MapProjection.GetWidgetWorldPoint(parent) : content.position);
        var pos = MapScrollRect.normalizedPosition;
        var cs = Vector2.Scale(content.rect.size, new Vector2(content.localScale.x, content.localScale.y));
        var vs = viewport.rect.size;
        // An axis whose content is as large as its viewport cannot scroll: it keeps its value.
        if (MapScrollRect.horizontal && cs.x != vs.x) pos.x += -(target.x - item.x) / (cs.x - vs.x);
        if (MapScrollRect.vertical && cs.y != vs.y) pos.y += -(target.y - item.y) / (cs.y - vs.y);
        if (MapScrollRect.movementType != ScrollRect.MovementType.Unrestricted)
        {
            pos.x = Mathf.Clamp01(pos.x);
            pos.y = Mathf.Clamp01(pos.y);
        }
        MapScrollRect.normalizedPosition = pos;
    }

    public void Translate(Transform worldObj, RectTransform dot) => MapProjection.Translate(origin, otherDotCanvas, worldObj, dot);

    /// <summary>Moves the dot layer so that <paramref name="worldObj"/> is at its parent's centre; <paramref name="dot"/> is not used.</summary>
    public void TranslateReverse(Transform worldObj, RectTransform dot) => MapProjection.TranslateReverse(origin, otherDotCanvas, worldObj);

    public Vector3 GetWidgetWorldPoint(RectTransform target) => MapProjection.GetWidgetWorldPoint(target);

    public Vector3 GetWorldPointInWidget(RectTransform target, Vector3 worldPoint) => target.InverseTransformPoint(worldPoint);
}

/// <summary>
/// The driving minimap: heading-up around its centred target (the player's car); every other tracked
/// object is a dot on the moving layer.
/// </summary>
public class MiniMapView : UIView<MiniMapView>
{
    public const string TemplatePath = "UI/MiniMapView";

    public MiniMapCenter origin;
    public RectTransform centeredDotCanvas;
    public RectTransform otherDotCanvas;
    public Sprite defaultSprite;
    public Image uiDotPrefab;
    public Dictionary<Transform, RectTransform> redDotMap = new();
    public (Transform target, RectTransform dot) mainMap;

    public override string Group => string.Empty;

    protected override void OnEnable()
    {
        base.OnEnable();
        origin = MiniMapCenter.Instance;
    }

    public Image Follow(Transform target, Sprite icon) => Follow(target, Vector3.one, icon);

    public Image Follow(Transform target, Vector3 scale, Sprite icon)
        => MapProjection.Follow(redDotMap, uiDotPrefab, otherDotCanvas, target, scale, icon, defaultSprite);

    public Image FollowCentered(Transform target, Sprite icon) => FollowCentered(target, Vector3.one, icon);

    public Image FollowCentered(Transform target, Vector3 scale, Sprite icon)
    {
        if (mainMap.target is not null) UnfollowTarget(mainMap.target);
        var dot = MapProjection.MakeDot(uiDotPrefab, centeredDotCanvas, scale, icon, defaultSprite);
        mainMap = (target, dot.rectTransform);
        return dot;
    }

    public void UnfollowTarget(Transform target)
    {
        if (target is null) return;
        if (ReferenceEquals(target, mainMap.target))
        {
            if (mainMap.dot != null) Destroy(mainMap.dot.gameObject);
            mainMap = default;
            return;
        }
        MapProjection.Unfollow(redDotMap, target);
    }

    public void ClearTargets()
    {
        foreach (var t in redDotMap.Keys.ToArray()) UnfollowTarget(t);
    }

    protected override void LateUpdate() => Step();

    public void Step()
    {
        if (origin == null) return;
        if (mainMap.target != null) TranslateReverse(mainMap.target, mainMap.dot);
        MapProjection.TranslateAll(redDotMap, otherDotCanvas, origin);
    }

    public void Translate(Transform worldObj, RectTransform dot) => MapProjection.Translate(origin, otherDotCanvas, worldObj, dot);

    /// <summary>Moves the dot layer so that <paramref name="worldObj"/> is at its parent's centre; <paramref name="dot"/> is not used.</summary>
    public void TranslateReverse(Transform worldObj, RectTransform dot) => MapProjection.TranslateReverse(origin, otherDotCanvas, worldObj);
}

/// <summary>A 3D minimap camera that turns with its target's heading only.</summary>
public class MiniMapCamera : SingletonBehaviour<MiniMapCamera>
{
    public Camera Cam;
    public float OffsetAngle;
    public FollowTarget follow;
    public Transform target;

    protected override void Awake()
    {
        base.Awake();
        Cam = GetComponentInChildren<Camera>();
        follow = GetComponent<FollowTarget>();
    }

    public void Focus(Transform t)
    {
        target = t;
        follow?.Follow(t);
    }

    protected override void Update()
    {
        if (target == null) return;
        var f = target.forward;
        f.y = 0f;
        if (f.sqrMagnitude > 1e-8f) transform.forward = f;
    }
}

/// <summary>A pointer object over a car on a 3D minimap, turned with the car's heading.</summary>
public class MiniMapPointer : MonoBehaviour
{
    public Transform target;
    public FollowTarget follow;
    public MeshRenderer rend;
    public Texture MyCarTexture, OtherCarTexture;

    protected override void Awake()
    {
        follow = GetComponent<FollowTarget>();
        rend = GetComponentInChildren<MeshRenderer>();
    }

    public void Focus(Transform t)
    {
        target = t;
        if (follow != null) follow.Follow(t);
    }

    protected override void Update()
    {
        if (target == null || follow == null) return;
        var f = target.forward;
        f.y = 0f;
        if (f.sqrMagnitude > 1e-8f) transform.forward = f;
    }
}
