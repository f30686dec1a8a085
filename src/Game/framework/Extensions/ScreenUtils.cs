namespace Korvel;

/// <summary>Screen and interface queries.</summary>
public static partial class ScreenUtils
{
    // One probe and one hit list, reused, so asking every frame allocates nothing.
    private static readonly List<RaycastResult> s_hits = new();
    private static PointerEventData s_probe;

    static ScreenUtils() => Engine.ResetHooks += () => s_probe = null;

    /// <summary>A pixel length in units of a 160-dpi screen (the screen always reports a positive dpi).</summary>
    public static float Pix2Dpi(float pix) => pix / (Screen.dpi / 160f);

    /// <summary>
    /// Whether any interface raycaster of the current event system hits something at the screen
    /// position. Without an event system nothing of the interface can be hit, so the answer is false.
    /// </summary>
    public static bool IsPointerOverUIObject(Vector2 screenPosition)
    {
        var system = EventSystem.current;
        if (system == null) return false;
        if (s_probe == null || !ReferenceEquals(s_probe.currentEventSystem, system)) s_probe = new PointerEventData(system);
        s_probe.position = screenPosition;
        system.RaycastAll(s_probe, s_hits);
        bool over = s_hits.Count > 0;
        s_hits.Clear();
        return over;
    }

    /// <summary>The current event system's own answer whether the mouse is over the interface; false without one.</summary>
    public static bool IsPointerOverUIObjectNew()
    {
        var system = EventSystem.current;
        return system != null && system.IsPointerOverGameObject();
    }

    /// <summary>
    /// The position held where an element of the rectangle's size stays on the canvas: x in
    /// [0, canvas width − element width], y in [0, canvas height − element height], the canvas size
    /// being its size delta.
    /// </summary>
    public static Vector2 GetClampedOnScreenPosition(Vector2 onScreenPosition, Rect followElementRect, RectTransform mainCanvasRectTransform)
    {
        var canvas = mainCanvasRectTransform.sizeDelta;
        return new Vector2(
            Mathf.Clamp(onScreenPosition.x, 0f, canvas.x - followElementRect.width),
            Mathf.Clamp(onScreenPosition.y, 0f, canvas.y - followElementRect.height));
    }
}
