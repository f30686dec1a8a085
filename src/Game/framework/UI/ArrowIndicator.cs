namespace Korvel;

/// <summary>
/// A UI element that follows a world object on a canvas: each frame it projects the target into the canvas, keeps
/// itself inside an area, turns a pointer toward targets outside the area, shows the distance to the target and
/// raises <see cref="InArea"/> / <see cref="OutArea"/> when the target enters or leaves the area.
/// <para>
/// Coordinates: on a screen-space canvas the projected position is in canvas units relative to the root canvas's
/// centre (y up), so the area is expected to be centred on the canvas with a centred pivot and the element anchored
/// at its centre — the name tags' and arrows' layout. The pointer's reference point is that centre. The distance
/// shown is the world distance from the camera to the target.
/// </para>
/// </summary>
public abstract class ArrowIndicator : MonoBehaviour
{
    /// <summary>Squared distances below this count as the same position.</summary>
    protected const float SameSqrDistance = 9.9999994e-11f;

    public static readonly List<ArrowIndicator> activeIndicators = new();

    static ArrowIndicator() => Engine.ResetHooks += () => activeIndicators.Clear();

    public Camera uiCamera;
    public RectTransform area;
    public RectTransform overrideInArea;
    public Transform target;
    public Text distanceText;
    public string distanceTextFormat = "{0}m";
    public float distanceMultiplier = 1f;
    public Vector3 offsetWorldPosition;
    public Vector2 offsetScreenPosition;
    public RectTransform pointerDirectionTransform;
    public UnityEvent InArea = new();
    public UnityEvent OutArea = new();

    public bool IsClamped { get; set; }

    public Canvas rootCanvas;
    public RectTransform rectTransform;
    public Vector2 onScreenPosition;
    public Vector2 clampedPosition;
    public Quaternion defRot = Quaternion.Euler(0f, 0f, -180f);
    public bool isFirstFrame = true;
    public CanvasScaler rootCanvasScaler;

    protected override void OnEnable()
    {
        rectTransform = transform as RectTransform;
        var canvas = GetComponentInParent<Canvas>();
        rootCanvas = canvas != null ? canvas.rootCanvas : null;
        rootCanvasScaler = GetComponentInParent<CanvasScaler>();
        activeIndicators.Add(this);
    }

    protected override void OnDisable() => activeIndicators.Remove(this);

    protected override void Update() => CalculatePosition();

    public abstract void CalculatePosition();

    /// <summary>The point kept inside <paramref name="r"/> inset by <paramref name="deathZone"/>; centred on an axis where the inset leaves no room.</summary>
    public static Vector2 ClampInside(Rect r, Vector2 point, Vector2 deathZone)
    {
        float minX = r.xMin + deathZone.x, maxX = r.xMax - deathZone.x;
        float minY = r.yMin + deathZone.y, maxY = r.yMax - deathZone.y;
        float x = minX > maxX ? r.center.x : Mathf.Clamp(point.x, minX, maxX);
        float y = minY > maxY ? r.center.y : Mathf.Clamp(point.y, minY, maxY);
        return new Vector2(x, y);
    }

    /// <summary>The common start of a calculation: false when there is nothing to do this frame.</summary>
    protected bool Prepare(out RectTransform holdingArea, out Vector2 reference)
    {
        holdingArea = null;
        reference = default;
        if (target == null) return false;
        if (uiCamera == null)
        {
            uiCamera = Camera.main;
            if (uiCamera == null) return false;
        }
        if (area == null) area = transform.parent as RectTransform;
        if (rectTransform == null) rectTransform = transform as RectTransform;

        var followed = target.position + offsetWorldPosition;
        Vector2 p;
        bool worldCanvas = rootCanvas != null && rootCanvas.renderMode == RenderMode.WorldSpace;
        if (worldCanvas)
        {
            var local = rootCanvas.transform.InverseTransformPoint(followed);
            p = new Vector2(local.x, local.y);
        }
        else
        {
            var size = CanvasSize();
            p = UIExt.GetAnchoredPosition(uiCamera, followed, size, new Rect(0f, 0f, size.x, size.y));
        }
        onScreenPosition = p + offsetScreenPosition;
        holdingArea = overrideInArea != null ? overrideInArea : area;
        if (worldCanvas)
        {
            var own = transform.position;
            reference = new Vector2(own.x, own.y);
        }
        else
        {
            reference = Vector2.zero;
        }
        return holdingArea != null && rectTransform != null;
    }

    private Vector2 CanvasSize()
    {
        if (rootCanvas != null && rootCanvas.transform is RectTransform rt) return rt.rect.size;
        if (rootCanvasScaler != null) return rootCanvasScaler.referenceResolution;
        return new Vector2(Screen.width, Screen.height);
    }

    protected void WriteDistance()
    {
        if (distanceText == null) return;
        float d = Vector3.Distance(target.position, uiCamera.transform.position) * distanceMultiplier;
        distanceText.text = string.Format(distanceTextFormat, d);
    }

    protected static Quaternion PointerRotation(Vector2 v) => Quaternion.Euler(0f, 0f, MathF.Atan2(v.y, v.x) * 57.29578f - 90f);
}

/// <summary>An indicator that slides along the edges of its area while the target is outside it.</summary>
public class ArrowIndicatorRect : ArrowIndicator
{
    public override void CalculatePosition()
    {
        if (!Prepare(out var holding, out var q)) return;
        clampedPosition = ClampInside(holding.rect, onScreenPosition, rectTransform.rect.size * 0.5f);
        rectTransform.anchoredPosition = clampedPosition;
        bool clamped = (onScreenPosition - clampedPosition).sqrMagnitude >= SameSqrDistance;
        if (isFirstFrame || clamped != IsClamped)
        {
            if (clamped) OutArea.Invoke();
            else InArea.Invoke();
        }
        if (pointerDirectionTransform != null)
            pointerDirectionTransform.rotation = clamped ? PointerRotation(onScreenPosition - q) : defRot;
        WriteDistance();
        IsClamped = clamped;
        isFirstFrame = false;
    }
}

/// <summary>An indicator that stays within a circle around its own place.</summary>
public class ArrowIndicatorCircular : ArrowIndicator
{
    public float overrideRadius = -1f;

    public override void CalculatePosition()
    {
        if (!Prepare(out var holding, out var q)) return;
        var r = holding.rect;
        clampedPosition = ClampInside(r, onScreenPosition, Vector2.zero);
        bool inside = (onScreenPosition - clampedPosition).sqrMagnitude < SameSqrDistance;
        if (isFirstFrame || inside == IsClamped)
        {
            if (inside) InArea.Invoke();
            else OutArea.Invoke();
        }
        var v = Vector2.ClampMagnitude(onScreenPosition - q, r.width * 0.5f);
        if (overrideRadius > 0f) v = Vector2.ClampMagnitude(v, overrideRadius);
        rectTransform.anchoredPosition = v + rectTransform.rect.center;
        if (pointerDirectionTransform != null) pointerDirectionTransform.rotation = PointerRotation(v);
        WriteDistance();
        isFirstFrame = false;
        IsClamped = !inside;
    }
}
