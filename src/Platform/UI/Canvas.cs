namespace NightCourier.Platform;

/// <summary>Base of the interface components: a behaviour on a rect transform.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>Enabled and on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    public bool IsDestroyed() => m_destroyed;
}

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>
/// The root of a tree of interface elements. A root canvas in a screen-space mode covers the screen:
/// its rectangle is the screen size divided by the scale factor, and its world space is screen pixels
/// with the origin at the bottom-left corner (y up). Canvases are drawn over the 3D scene in
/// ascending <see cref="sortingOrder"/>; a nested canvas with <see cref="overrideSorting"/> is drawn
/// (and hit) as a layer of its own.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : UIBehaviour
{
    internal static readonly List<Canvas> s_enabled = new();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int m_SortingOrder;
    public bool overrideSorting;
    /// <summary>The camera of a screen-space-camera canvas. Screen-space canvases lay out and draw alike either way.</summary>
    public Camera worldCamera;
    public float planeDistance = 100f;
    public bool pixelPerfect;

    [SerializeField] internal float m_ScaleFactor = 1f;

    public int sortingOrder
    {
        get => overrideSorting || isRootCanvas ? m_SortingOrder : (ParentCanvas()?.sortingOrder ?? m_SortingOrder);
        set => m_SortingOrder = value;
    }

    /// <summary>Canvas units to screen pixels. A canvas scaler on the canvas sets this every frame.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? m_ScaleFactor : rootCanvas.m_ScaleFactor;
        set => m_ScaleFactor = value > 0 ? value : 1f;
    }

    public bool isRootCanvas => ParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas is drawn and hit as a layer of its own.</summary>
    internal bool IsLayer => isRootCanvas || overrideSorting;

    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    internal Canvas ParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Lays out every canvas now (otherwise done each frame before hit-testing and drawing).</summary>
    public static void ForceUpdateCanvases() => UILayout.UpdateAll(force: true);

    /// <summary>Raised before the canvases are laid out for drawing.</summary>
    public static event Action willRenderCanvases;

    internal static void RaiseWillRender()
    {
        var h = willRenderCanvases;
        if (h == null) return;
        try { h(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected override void OnEnable()
    {
        UISystem.EnsureHooked();
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        UILayout.Changed();
        // Take the screen at once, so rectangles made under it this frame are placed right away.
        if (isRootCanvas) UILayout.DriveRoot(this);
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        UILayout.Changed();
    }

    internal static void ResetStatics()
    {
        s_enabled.Clear();
        UILayout.Reset();
        willRenderCanvases = null;
    }
}

/// <summary>Sets the scale factor of its canvas from the screen size.</summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(1920f, 1080f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between a mix (logarithmic).</summary>
    public float matchWidthOrHeight;
    public float referencePixelsPerUnit = 100f;
    public float fallbackScreenDPI = 96f;
    public float defaultSpriteDPI = 96f;

    /// <summary>The scale factor for a screen of this size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                float rw = Math.Max(1e-3f, referenceResolution.x), rh = Math.Max(1e-3f, referenceResolution.y);
                switch (screenMatchMode)
                {
                    case ScreenMatchMode.Expand: return Math.Min(screenWidth / rw, screenHeight / rh);
                    case ScreenMatchMode.Shrink: return Math.Max(screenWidth / rw, screenHeight / rh);
                    default:
                        float logW = MathF.Log2(screenWidth / rw), logH = MathF.Log2(screenHeight / rh);
                        float w = Mathf.Clamp01(matchWidthOrHeight);
                        return MathF.Pow(2f, logW + (logH - logW) * w);
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                return dpi / Math.Max(1f, defaultSpriteDPI);
            }
            default:
                return scaleFactor > 0 ? scaleFactor : 1f;
        }
    }
}

/// <summary>Fades, disables and lets clicks through a whole branch of the interface.</summary>
[DisallowMultipleComponent]
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float m_Alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathf.Clamp01(value);
    }

    internal bool Active => m_enabled && !m_destroyed && m_gameObject != null;

    /// <summary>The alpha of the groups above and on <paramref name="t"/>, multiplied down.</summary>
    internal static float AlphaFor(Transform t)
    {
        float a = 1f;
        for (; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Active) continue;
            a *= g.m_Alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    internal static bool InteractableFor(Transform t)
    {
        for (; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Active) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    internal static bool BlocksRaycastsFor(Transform t)
    {
        for (; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Active) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Conversions between screen pixels (origin top-left, y down) and rectangle spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen pixels to the world space of screen-space canvases (origin bottom-left, y up).</summary>
    public static Vector3 ScreenToCanvasWorld(Vector2 screenPoint) => new(screenPoint.x, Screen.height - screenPoint.y, 0f);

    /// <summary>World point of a screen-space canvas to screen pixels (origin top-left, y down).</summary>
    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 worldPoint) => new(worldPoint.x, Screen.height - worldPoint.y);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (rect == null) return false;
        // Looking straight into the screen: a line along z through the point, met with the rectangle's plane.
        var origin = ScreenToCanvasWorld(screenPoint);
        var normal = rect.rotation * Vector3.forward;
        float denom = normal.z;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.position - origin, normal) / denom;
        worldPoint = new Vector3(origin.x, origin.y, origin.z + t);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        return rect.rect.Contains(local);
    }

    /// <summary>The screen-pixel box (origin top-left) around the rectangle's four corners.</summary>
    public static Rect ScreenBounds(RectTransform rect)
    {
        var m = rect.localToWorldMatrix;
        var r = rect.rect;
        float h = Screen.height;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = m.MultiplyPoint3x4(new Vector3(i < 2 ? r.xMin : r.xMax, (i & 1) == 0 ? r.yMin : r.yMax, 0f));
            float sx = p.x, sy = h - p.y;
            if (sx < minX) minX = sx;
            if (sx > maxX) maxX = sx;
            if (sy < minY) minY = sy;
            if (sy > maxY) maxY = sy;
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }
}
