/// <summary>
/// A transparent pointer area that turns drags into camera orbits and lets two fingers pinch-zoom. The mouse
/// counts as the first finger; a second finger can only come from touch input.
/// </summary>
public class Camera_New_DragHandler : MonoBehaviour, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool isDragging;
    public bool isDown1;
    public bool isDown2;

    /// <summary>The mouse stands in for the first finger.</summary>
    private static int Finger(PointerEventData e) => e.pointerId == EventSystem.MouseLeftId ? 0 : e.pointerId;

    public void OnDrag(PointerEventData eventData)
    {
        isDragging = true;
        var cam = Camera_New.Instance;
        if (cam != null) cam.OnDrag(eventData.delta);
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        int finger = Finger(eventData);
        if (finger == 1) isDown2 = true;
        else if (finger == 0) isDown1 = true;
        var cam = Camera_New.Instance;
        if (cam != null) cam.canZoom = isDown1 && isDown2;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        int finger = Finger(eventData);
        if (finger == 1) isDown2 = false;
        else if (finger == 0) isDown1 = false;
        var cam = Camera_New.Instance;
        if (cam != null) cam.canZoom = false;
    }

    /// <summary>Adds a full-screen drag area as the first (bottom-most) child of <paramref name="parent"/>.</summary>
    public static Camera_New_DragHandler AddArea(Transform parent)
    {
        var rt = UIFactory.Fill(parent, "Camera Drag Area");
        rt.SetAsFirstSibling();
        UIFactory.Image(rt, new Color(0f, 0f, 0f, 0f));
        return rt.gameObject.AddComponent<Camera_New_DragHandler>();
    }
}
