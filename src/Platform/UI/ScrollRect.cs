/*
 * Scrolls by writing the content's anchoredPosition, either straight from pointer and wheel events
 * or from LateUpdate, which runs the glide, the spring back to the edges and the change event.
 * UpdateBounds measures the view and the content in the view's local space, CalculateOffset turns
 * those cached bounds into the correction a proposed move needs, and SetContentAnchoredPosition
 * applies the result. CalculateOffset does no measuring itself, so UpdateBounds has to run first
 * whenever something may have moved. m_Velocity links the two halves: dragging builds it up, and
 * LateUpdate spends it after release.
 */
namespace NightCourier.Platform;

/// <summary>
/// A viewport over a larger content rectangle, moved by dragging and by the mouse wheel, with elastic
/// or clamped edges and inertia. Put a <see cref="RectMask2D"/> (or <see cref="Mask"/>) on the viewport
/// to clip the content to it.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    [Serializable]
    public class ScrollRectEvent : UnityEvent<Vector2> { }

    public RectTransform content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time given to SmoothDamp for the return to an edge: larger values bring the
    /// content back more slowly.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the speed left after one second of gliding: at 0.135, 1000 units per second drops
    /// to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public RectTransform viewport;
    public ScrollRectEvent onValueChanged = new();

    private Vector2 m_Velocity;
    private bool m_Dragging;
    /// <summary>
    /// Pointer and content positions at the start of a drag. Each drag event works from this pair
    /// rather than from the previous event, so rounding and rubber-band corrections do not add up.
    /// </summary>
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    /// <summary>
    /// Content position as LateUpdate last saw it, used both to measure drag speed and to detect a
    /// change worth reporting.
    /// </summary>
    private Vector2 m_PrevPosition;
    /// <summary>
    /// All four are in the view's local space. The content pair may be larger than the real
    /// content, because UpdateBounds widens it to at least the view's size.
    /// </summary>
    private Vector2 m_ViewMin, m_ViewMax, m_ContentMin, m_ContentMax;
    private readonly Vector3[] m_Corners = new Vector3[4];

    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    protected RectTransform viewRect => viewport != null ? viewport : rectTransform;

    public void StopMovement() => m_Velocity = Vector2.zero;

    protected override void OnDisable()
    {
        // A drag cut off by hiding the list never hears its end: forget it, or the content stays held where it was.
        m_Dragging = false;
        m_Velocity = Vector2.zero;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // A press alone stops a glide, even if no drag follows.
        m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content == null) return;
        UpdateBounds();
        // From where the press began, so the content stays under the finger across the drag threshold.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, null, out m_PointerStartLocalCursor)) return;
        m_ContentStartPosition = content.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // m_Dragging is set only by a begin that succeeded, so moves after a refused begin, or
        // after being disabled in mid-drag, are ignored.
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - m_PointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        // The offset is the correction back to the edge, so adding it gives the clamped position.
        // Elastic movement then gives back a damped part of the overshoot. With a view 200 wide
        // and the left edge pulled 100 inside it, offset.x is -100, RubberDelta gives about -43,
        // and the content rests about 43 past the edge.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = m_ViewMax - m_ViewMin;
            if (offset.x != 0) position.x -= RubberDelta(offset.x, viewSize.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, viewSize.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel gives positive y away from the user; content moves down to show what is above.
        delta.y *= -1;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel can
        // still scroll a vertical list: a delta of (5, -1) becomes (0, 5).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped movement is corrected here. An elastic overshoot is left for LateUpdate to
        // spring back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // A disabled axis keeps its current coordinate, so callers may compute both axes without
        // checking.
        if (!horizontal) position.x = content.anchoredPosition.x;
        if (!vertical) position.y = content.anchoredPosition.y;
        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // The content is moved from here only when nobody holds it and it is either off its edge
        // or still has speed. The dt check also protects the division by dt further down.
        if (!m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // Decided per axis, so one axis can spring back while the other glides. The
                // current speed is passed into SmoothDamp and read back, which lets a fling run
                // past the edge and return without a jump.
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = m_Velocity[axis];
                    float smooth = Math.Max(1e-4f, elasticity);
                    position[axis] = Mathf.SmoothDamp(content.anchoredPosition[axis], content.anchoredPosition[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    // Speeds under one unit per second are cut to zero so that the movement comes
                    // to rest.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    m_Velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // The power of dt makes the decay independent of the frame rate. At 500 units
                    // per second and a dt of 0.1, the speed falls to about 409 and the content
                    // moves about 41.
                    float v = m_Velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    m_Velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else m_Velocity[axis] = 0;
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && inertia && dt > 0)
        {
            // Must run before m_PrevPosition is updated below, since it needs last frame's
            // position. Blending by dt * 10 smooths uneven pointer input: at a dt of 0.02, a fifth
            // of the new reading is taken.
            var newVelocity = (content.anchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, dt * 10);
        }
        // The one place that raises the event, so several moves in a frame are reported once,
        // whether they came from a drag, the wheel or code. The position is read again after the
        // handlers run, so a move made by a handler is not reported in the next frame.
        if (content.anchoredPosition != m_PrevPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            m_PrevPosition = content.anchoredPosition;
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 shows the left edge of the content, 1 the right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the bottom of the content, 1 the top.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = m_ContentMax[axis] - m_ContentMin[axis], viewSize = m_ViewMax[axis] - m_ViewMin[axis];
        // Content that just fills the view has nothing to scroll, and the division below would be
        // by zero. Otherwise the result is the hidden part before the view's minimum over the
        // whole hidden length: a view from -100 to 100 on content from -300 to 300 gives 200 / 400
        // = 0.5.
        if (contentSize <= viewSize) return m_ViewMin[axis] > m_ContentMin[axis] ? 1f : 0f;
        return (m_ViewMin[axis] - m_ContentMin[axis]) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = (m_ContentMax[axis] - m_ContentMin[axis]) - (m_ViewMax[axis] - m_ViewMin[axis]);
        // The inverse of NormalizedPosition: finds where the content's minimum edge should lie and
        // shifts by the difference. With 400 hidden, a view minimum of -100 and a value of 0.25,
        // the target is -200; content now starting at -300 moves by +100.
        float contentMinTarget = m_ViewMin[axis] - value * hidden;
        float newLocal = content.localPosition[axis] + contentMinTarget - m_ContentMin[axis];
        var local = content.localPosition;
        if (MathF.Abs(local[axis] - newLocal) > 0.01f)
        {
            local[axis] = newLocal;
            content.localPosition = local;
            // A jump made by code ends the glide on this axis, or the old speed would carry the
            // content away from the requested place.
            m_Velocity[axis] = 0;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Grows with the overshoot but stays below the view's size however far the pointer goes, and
    /// keeps the overshoot's sign. The small floor prevents a division by zero for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        m_ViewMin = vr.min;
        m_ViewMax = vr.max;
        // Without content the two bounds coincide, so offsets come out as zero.
        if (content == null)
        {
            m_ContentMin = m_ViewMin;
            m_ContentMax = m_ViewMax;
            return;
        }
        // Goes through world corners so that scale, rotation and parents between content and view
        // are accounted for; the result is the axis-aligned box around the four corners.
        content.GetWorldCorners(m_Corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = toView.MultiplyPoint3x4(m_Corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Content smaller than the view keeps its place by its pivot.
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var viewSize = m_ViewMax - m_ViewMin;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = viewSize[axis] - size[axis];
            if (excess > 0)
            {
                // Shifts the widened box so that resting by the pivot counts as being in place. In
                // a view from -100 to 100, content 80 high with pivot y of 1 rests at 20 to 100:
                // the centre moves from 60 to 0, the box becomes -100 to 100, and no correction
                // results.
                centre[axis] -= excess * (content.pivot[axis] - 0.5f);
                size[axis] = viewSize[axis];
            }
        }
        m_ContentMin = centre - size * 0.5f;
        m_ContentMax = centre + size * 0.5f;
    }

    /// <summary>
    /// Returns what must be added to a move of delta so that no gap opens between the content's
    /// edge and the view's. With a view from -100 to 100 and content from -300 to 300, a delta of
    /// 250 puts the left edge at -50, so the answer is -50. The content box is at least as large as
    /// the view, so only one side of an axis can have a gap; the 0.001 tolerance ignores rounding.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = m_ContentMin;
        var max = m_ContentMax;
        if (horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            float maxOffset = m_ViewMax.x - max.x, minOffset = m_ViewMin.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            float maxOffset = m_ViewMax.y - max.y, minOffset = m_ViewMin.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }
}
