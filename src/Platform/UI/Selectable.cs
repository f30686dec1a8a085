/*
 * Turns pointer and focus events into a visual state and, for buttons, into a click event. The
 * handlers only record flags; CurrentSelectionState ranks them into one state, and
 * DoStateTransition fades the target graphic to that state's tint. Changing a property takes the
 * same path, so the tint follows at once. Focus itself belongs to the event system: the control
 * asks for it and learns the outcome through OnSelect and OnDeselect.
 */
namespace NightCourier.Platform;

/// <summary>Tints of a control in its states.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>
    /// Multiplies whichever state colour is chosen, so 1 leaves the colours as they are.
    /// </summary>
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255),
        highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255),
        selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock o) => normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor
        && selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object obj) => obj is ColorBlock b && Equals(b);
    /// <summary>
    /// fadeDuration is left out, which keeps the hash contract: equal blocks still hash alike, and
    /// blocks differing only in fade time merely collide.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier);
}

/// <summary>
/// Base of the controls: interactable (also through the canvas groups above it), tinted by state
/// (normal, highlighted, pressed, selected, disabled) on its target graphic, and selectable as the
/// event system's keyboard focus.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Graphic m_TargetGraphic;

    /// <summary>
    /// Independent facts that can hold at the same time; CurrentSelectionState decides which one
    /// shows.
    /// </summary>
    private bool m_PointerInside, m_PointerDown, m_HasSelection;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A control switched off gives up the focus, so keyboard input is no longer aimed at
            // it. The alreadySelecting check avoids starting a selection change inside another
            // one.
            if (!value && EventSystem.current != null && EventSystem.current.currentSelectedGameObject == gameObject && !EventSystem.current.alreadySelecting)
                EventSystem.current.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public Transition transition { get => m_Transition; set { m_Transition = value; OnSetProperty(); } }
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; OnSetProperty(); } }
    public Graphic targetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; OnSetProperty(); } }
    /// <summary>
    /// Reads as null when the target graphic is some other kind of Graphic. Setting it goes through
    /// targetGraphic, so the tint is applied to the new image.
    /// </summary>
    public Image image { get => m_TargetGraphic as Image; set => targetGraphic = value; }

    protected bool isPointerInside => m_PointerInside;
    protected bool isPointerDown => m_PointerDown;
    protected bool hasSelection => m_HasSelection;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.InteractableFor(transform);

    protected override void Awake()
    {
        // A graphic that was assigned earlier is kept; otherwise the one on the same object is
        // used, and with none the control simply has no tint.
        if (m_TargetGraphic == null) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // The object may already hold the focus when this component is enabled, in which case no
        // OnSelect follows to set the flag.
        if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject == gameObject) m_HasSelection = true;
        m_PointerDown = false;
        // Instant, so the control appears in its proper tint instead of fading into it.
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        // The matching exit, release or deselect may not reach a disabled control, so the flags
        // are dropped here; otherwise it could come back looking hovered or focused. Normal is
        // passed directly because the current state could be Disabled.
        m_PointerInside = m_PointerDown = m_HasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The order is the priority. A focused button held down shows Pressed, and a focused
            // one under the pointer shows Selected rather than Highlighted. Because a press also
            // takes the focus, a clicked button keeps the selected tint after release until the
            // focus moves elsewhere.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_PointerDown) return SelectionState.Pressed;
            if (m_HasSelection) return SelectionState.Selected;
            if (m_PointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    private void OnSetProperty() => DoStateTransition(CurrentSelectionState, false);

    private void Evaluate() => DoStateTransition(CurrentSelectionState, false);

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Only ColorTint has an effect here; with another transition the state is still tracked
        // but the graphic is left alone. Subclasses can override this method to react to states in
        // their own way.
        if (m_Transition != Transition.ColorTint || m_TargetGraphic == null) return;
        var tint = state switch
        {
            SelectionState.Highlighted => m_Colors.highlightedColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Disabled => m_Colors.disabledColor,
            _ => m_Colors.normalColor,
        };
        m_TargetGraphic.CrossFadeColor(tint * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    public virtual void Select()
    {
        var es = EventSystem.current;
        // Does nothing while a selection change is under way, so calling it from a select or
        // deselect handler does not nest another change.
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current != null) EventSystem.current.SetSelectedGameObject(gameObject, eventData);
        // Recorded even when the control is not interactable. Disabled outranks Pressed, so the
        // flag stays invisible unless the control becomes interactable while the button is still
        // held.
        m_PointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Cleared without asking whether the control is interactable, so one that was switched off
        // during the press does not stay pressed.
        m_PointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_PointerInside = true;
        Evaluate();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_PointerInside = false;
        Evaluate();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        m_HasSelection = true;
        Evaluate();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_HasSelection = false;
        Evaluate();
    }
}

/// <summary>A push button: raises <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class ButtonClickedEvent : UnityEvent { }

    [SerializeField] private ButtonClickedEvent m_OnClick = new();

    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        // Null becomes an empty event, so Press can invoke it without a check.
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    private void Press()
    {
        // Shared by mouse clicks and keyboard submits, and checked at the moment of the event,
        // because the control may have been switched off since the press began.
        if (!IsActive() || !IsInteractable()) return;
        m_OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
