/*
 * Keeps a number within a range and shows it by moving the anchors of a fill and a handle. Changes
 * of value pass through Set, which clamps, stores, redraws and then notifies. Dragging runs the
 * other way: UpdateDrag turns the pointer's place in ClickRect into a fraction from 0 to 1, and
 * normalizedValue maps that onto the range. Focus, tint and the interactable check come from
 * Selectable.
 */
namespace NightCourier.Platform;

/// <summary>A value between a minimum and a maximum, set by dragging along the slider.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [Serializable]
    public class SliderEvent : UnityEvent<float> { }

    [SerializeField] private RectTransform m_FillRect;
    [SerializeField] private RectTransform m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] protected float m_Value;
    [SerializeField] private SliderEvent m_OnValueChanged = new();

    /// <summary>
    /// Where the handle was grabbed, in the handle's own local space, or zero when the press landed
    /// elsewhere. UpdateDrag subtracts it.
    /// </summary>
    private Vector2 m_Offset;

    public RectTransform fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    /// <summary>
    /// The visuals are refreshed separately because Set returns early when the value still fits,
    /// although its fraction has changed: 5 in 0 to 10 is drawn at 0.5, and at 0.25 once the
    /// maximum is 20. A value pushed out of the new range is clamped and reported to listeners.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value); UpdateVisuals(); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value); UpdateVisuals(); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value); UpdateVisuals(); } }

    public virtual float value
    {
        // Clamped and rounded on reading too, which covers a stored value that has not yet passed
        // through Set.
        get => m_WholeNumbers ? ClampValue(m_Value) : m_Value;
        set => Set(value);
    }

    public float normalizedValue
    {
        // A range with equal ends has no meaningful fraction and is drawn at 0.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public SliderEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new SliderEvent(); }

    /// <summary>The fill's image (filled images follow the value through their fill amount).</summary>
    public Image fillImage => m_FillRect != null ? m_FillRect.GetComponent<Image>() : null;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into the range without telling listeners. The redraw that
        // follows is needed because Set skips it when the value was already valid.
        Set(m_Value, false);
        UpdateVisuals();
    }

    private float ClampValue(float input)
    {
        // Ends given in the wrong order are accepted; Math.Clamp would throw if its minimum were
        // above its maximum.
        float lo = Math.Min(m_MinValue, m_MaxValue), hi = Math.Max(m_MinValue, m_MaxValue);
        float v = Math.Clamp(input, lo, hi);
        if (!m_WholeNumbers) return v;
        // Ends that are not whole numbers: rounding must not step outside the range. A range with no
        // whole number in it at all keeps the clamped value.
        float first = MathF.Ceiling(lo), last = MathF.Floor(hi);
        // For 0.2 to 0.8, first is 1 and last is 0, so the clamped value is returned. For 0.5 to
        // 3.5 they are 1 and 3: an input of 0.5 rounds to 0 and is lifted to 1. MathF.Round takes
        // halves to the even number, so 2.5 becomes 2.
        if (first > last) return v;
        return Math.Clamp(MathF.Round(v), first, last);
    }

    protected virtual void Set(float input, bool sendCallback = true)
    {
        float newValue = ClampValue(input);
        // Compared after clamping, so dragging on past an end, or within the same whole number,
        // raises no further events. The value is stored and drawn before listeners run, so they
        // see the new state.
        if (m_Value == newValue) return;
        m_Value = newValue;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(newValue);
    }

    private int AxisIndex => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool ReverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = AxisIndex;
        if (m_FillRect != null)
        {
            var img = m_FillRect.GetComponent<Image>();
            var amin = Vector2.zero;
            var amax = Vector2.one;
            // A filled image shows the fraction itself and is stretched over its whole parent. Any
            // other fill is resized through its anchors: at 0.25 it spans 0 to 0.25, or 0.75 to 1
            // when reversed.
            if (img != null && img.type == Image.Type.Filled) img.fillAmount = n;
            else if (ReverseValue) amin[axis] = 1f - n;
            else amax[axis] = n;
            m_FillRect.anchorMin = amin;
            m_FillRect.anchorMax = amax;
        }
        if (m_HandleRect != null)
        {
            var amin = Vector2.zero;
            var amax = Vector2.one;
            // Both anchors meet at one point along the slider, while across it they span the full
            // parent.
            amin[axis] = amax[axis] = ReverseValue ? 1f - n : n;
            m_HandleRect.anchorMin = amin;
            m_HandleRect.anchorMax = amax;
        }
    }

    /// <summary>The rectangle dragged across: the handle's parent, else the fill's parent, else the slider itself.</summary>
    private RectTransform ClickRect
    {
        get
        {
            // Anchors are fractions of the parent, so measuring the pointer in that same rectangle
            // makes the handle land under it.
            if (m_HandleRect != null && m_HandleRect.parent is RectTransform hp) return hp;
            if (m_FillRect != null && m_FillRect.parent is RectTransform fp) return fp;
            return rectTransform;
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var clickRect = ClickRect;
        int axis = AxisIndex;
        // A rectangle with no length along the axis would make the division below meaningless.
        if (clickRect == null || clickRect.rect.size[axis] <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, null, out var local)) return;
        // Measures from the rectangle's corner instead of its pivot. In a rectangle 200 wide with
        // a centred pivot, a local x of 50 becomes 150 and gives 0.75, or 0.25 when the direction
        // is reversed.
        local -= clickRect.rect.position;
        float val = Mathf.Clamp01((local - m_Offset)[axis] / clickRect.rect.size[axis]);
        normalizedValue = ReverseValue ? 1f - val : val;
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Returns before the base call, so a refused press neither takes the focus nor shows as
        // pressed.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared on each press, or a press on the track would be shifted by the last grab of the
        // handle.
        m_Offset = Vector2.zero;
        // Pressing the handle leaves the value alone until the pointer moves; pressing elsewhere
        // jumps to that place at once.
        if (m_HandleRect != null && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position))
        {
            // Grabbing the handle keeps it where it was grabbed.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, null, out var local)) m_Offset = local;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Asks for drag events from the first movement, so small adjustments are not lost to the drag
    /// threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
