/*
 * Defines the handler interfaces, the data passed to them and the code that delivers an event to
 * an object's components. EventSystem fills a PointerEventData or BaseEventData, picks a target
 * and passes both to ExecuteEvents with one of the ready-made delegates. Execute calls the
 * handlers on that one object, while ExecuteHierarchy first climbs the parents to the nearest
 * object that has one. All handlers of an event receive the same mutable data object, so a change
 * made by one is seen by the next. The handler lists are static and used without locks, so events
 * must be sent from one thread.
 */
namespace NightCourier.Platform;

/// <summary>
/// Common base that lets Execute keep handlers of any kind in one list type, and that limits T in
/// the generic methods to event interfaces.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>
/// Goes to the object under the pointer at release, or its nearest handling parent, not to the
/// dragged object; it arrives before OnEndDrag.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>
/// Sent to the selected object each frame before the submit and cancel keys are checked; calling
/// Use on the data suppresses both for that frame.
/// </summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => currentEventSystem = eventSystem;

    public EventSystem currentEventSystem { get; }
    /// <summary>
    /// Only a flag: Execute does not read it, so the remaining handlers still run. The sender
    /// decides what a used event means and clears the flag with Reset before reusing the object.
    /// </summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;

    /// <summary>
    /// Not stored here: reads and writes go to the event system, and a write passes this object on
    /// as the data of the deselect and select events. Without an event system it reads null and
    /// ignores writes.
    /// </summary>
    public GameObject selectedObject
    {
        get => currentEventSystem?.currentSelectedGameObject;
        set => currentEventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>One hit of a pointer raycast.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public GraphicRaycaster module;
    public float distance;
    public int index;
    /// <summary>Draw order inside the canvas: higher is in front.</summary>
    public int depth;
    public int sortingOrder;
    public Vector3 worldPosition;
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 screenPosition;

    /// <summary>
    /// A default value has no object and so counts as no hit, which lets callers return default
    /// instead of a nullable result.
    /// </summary>
    public readonly bool isValid => gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{gameObject.name} depth {depth} order {sortingOrder}" : "(none)";
}

/// <summary>
/// What one pointer (the mouse or one finger) is doing. <see cref="position"/> is in screen pixels with
/// the origin at the top-left corner (the input layer's space); <see cref="GetLocalPosition"/> turns it
/// into an element's rectangle space.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public GameObject pointerEnter;
    public GameObject lastPress;
    /// <summary>
    /// The object hit by the press, whether or not it handles anything; pointerPress is the handler
    /// found from it, often a parent.
    /// </summary>
    public GameObject rawPointerPress;
    public GameObject pointerDrag;
    public GameObject pointerClick;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>
    /// Objects that were sent enter and not yet exit. When the pointer leaves everything, the exits
    /// are sent from this list, not from the parent chain.
    /// </summary>
    public readonly List<GameObject> hovered = new();
    /// <summary>
    /// Set on press; cleared on release, or earlier when a drag takes the press away from a
    /// different object.
    /// </summary>
    public bool eligibleForClick;
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>
    /// Time of the latest press, not of the release, so double clicks are measured from press to
    /// press.
    /// </summary>
    public float clickTime;
    public int clickCount;
    public Vector2 scrollDelta;
    /// <summary>
    /// Set back to true on each press just before initializePotentialDrag is sent, so a handler
    /// that wants drags to start without the threshold must clear it in that event.
    /// </summary>
    public bool useDragThreshold = true;
    public bool dragging;
    public InputButton button;

    private GameObject m_PointerPress;

    /// <summary>
    /// A change moves the former value to lastPress, while assigning the same value leaves
    /// lastPress alone. After a click on A the release sets null here, so lastPress is A when the
    /// next press checks for a double click.
    /// </summary>
    public GameObject pointerPress
    {
        get => m_PointerPress;
        set
        {
            if (m_PointerPress == value) return;
            lastPress = m_PointerPress;
            m_PointerPress = value;
        }
    }

    public GameObject enterEventCamera => null;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    /// <summary>The pointer position in the rectangle space of <paramref name="rect"/>.</summary>
    public Vector2 GetLocalPosition(RectTransform rect)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, position, null, out var local);
        return local;
    }

    public override string ToString() => $"pointer {pointerId} at {position} press {pointerPress?.name} drag {pointerDrag?.name} dragging {dragging}";
}

/// <summary>Sends an event to the handlers on an object. Handler exceptions are logged, never passed on.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<T1>(T1 handler, BaseEventData eventData);

    // One handler list per nesting depth (handlers may send further events), kept for reuse.
    private static readonly List<List<IEventSystemHandler>> s_handlerLists = new();
    /// <summary>
    /// Number of Execute calls now running, which is also the index of the list the next one takes.
    /// </summary>
    private static int s_depth;

    /// <summary>
    /// The pointer and drag delegates cast the data and so need a PointerEventData; with a plain
    /// BaseEventData the cast throws and Execute logs it. The last five pass the data on as it is.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<ISubmitHandler> submitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> cancelHandler = static (h, e) => h.OnCancel(e);

    /// <summary>Calls every active handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Accepting null lets callers pass an empty press or selection without a check of their
        // own.
        if (target == null) return false;
        // Depth rises by one per nested call, so one new list is enough. A handler called at depth
        // 0 that sends another event works with list 1, leaving the list 0 that is being looped
        // over untouched.
        if (s_depth == s_handlerLists.Count) s_handlerLists.Add(new List<IEventSystemHandler>());
        var list = s_handlerLists[s_depth];
        s_depth++;
        try
        {
            // The handlers are gathered before the first call, so components added or disabled by
            // a handler do not change who is called in this pass.
            Collect<T>(target, list);
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var h = (T)list[i];
                // Caught per handler, so one that throws does not keep the later ones from
                // running, and the event still counts as handled.
                try { functor(h, eventData); }
                catch (Exception e) { Debug.LogException(e, h as Object); }
            }
            return n > 0;
        }
        finally
        {
            // In the finally block so that depth and list are restored even if collecting throws;
            // clearing also stops the kept list from holding on to components.
            list.Clear();
            s_depth--;
        }
    }

    /// <summary>Sends the event to the first object, from <paramref name="root"/> upwards, that handles it.</summary>
    public static GameObject ExecuteHierarchy<T>(GameObject root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        // Only the object found receives the event, not its further parents. It is returned so
        // that the caller can remember it, as EventSystem does for the pressed object.
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, callbackFunction);
        return handler;
    }

    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go == null) return false;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A disabled handler does not count, so the search in GetEventHandler goes on to the
            // parent instead of stopping at it.
            if (comps[i] is T && IsActiveHandler(comps[i])) return true;
        }
        return false;
    }

    /// <summary>The nearest object, from <paramref name="root"/> upwards, with an active handler of type T.</summary>
    public static GameObject GetEventHandler<T>(GameObject root) where T : class, IEventSystemHandler
    {
        if (root == null) return null;
        // Starts with the root itself. For a label inside a button, where only the button handles
        // clicks, the first step fails and the second returns the button.
        for (var t = root.transform; t != null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        }
        return null;
    }

    private static void Collect<T>(GameObject go, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy) return;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && IsActiveHandler(comps[i])) into.Add(h);
        }
    }

    /// <summary>
    /// A destroyed component is refused before its state is read. A Behaviour must be enabled on an
    /// active object; any other component has no enabled state here, so its object being active is
    /// enough.
    /// </summary>
    private static bool IsActiveHandler(Component c)
    {
        if (c.m_destroyed) return false;
        if (c is Behaviour b) return b.isActiveAndEnabled;
        return c.gameObject.activeInHierarchy;
    }
}
