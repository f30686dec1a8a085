/*
 * Runs the interface input of one frame for the first system in the shared list; the others skip
 * their step. Update refreshes the layout, then handles the pointers, then the keyboard. Each
 * pointer keeps its PointerEventData in m_Pointers between frames: position and front-most hit are
 * refreshed first, then press, move and drag are processed in that order. A press stores the
 * pressed and draggable objects, and later frames use them to choose between click, drag and drop.
 * Selection is separate from this state and changes only through SetSelectedGameObject.
 */
namespace NightCourier.Platform;

/// <summary>
/// Turns the mouse and the touches into interface events: it raycasts the front-most graphic under
/// each pointer and sends enter, exit, down, up, click, drag and scroll events to the handlers on it
/// and its parents, and it keeps the selected object (keyboard focus). Runs before the behaviours'
/// frame steps. The mouse is pointer -1; each finger uses its finger id.
/// </summary>
[DefaultExecutionOrder(-1000)]
[DisallowMultipleComponent]
public class EventSystem : UIBehaviour
{
    /// <summary>
    /// Order matters: the entry at index 0 is the current system, and the next one takes over when
    /// it is disabled.
    /// </summary>
    private static readonly List<EventSystem> s_systems = new();

    public static EventSystem current
    {
        get => s_systems.Count > 0 ? s_systems[0] : null;
        // Moves the system to the front, removing it first so that it is not listed twice. Null is
        // ignored and leaves the current system in place.
        set
        {
            if (value == null) return;
            s_systems.Remove(value);
            s_systems.Insert(0, value);
        }
    }

    /// <summary>
    /// The id under which ProcessPointers tracks the mouse; it stores no pointer for the right and
    /// middle ids below.
    /// </summary>
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    public GameObject firstSelectedGameObject;
    public bool sendNavigationEvents = true;
    /// <summary>
    /// Distance in screen pixels from the press position at which a drag begins; reaching it
    /// exactly is enough.
    /// </summary>
    public int pixelDragThreshold = 10;
    public float doubleClickTime = 0.3f;

    private GameObject m_CurrentSelected;
    /// <summary>
    /// True while a selection change is sending its events, so that a handler cannot start another
    /// change inside it.
    /// </summary>
    private bool m_SelectionGuard;
    private BaseEventData m_BaseEventData;
    private readonly Dictionary<int, PointerEventData> m_Pointers = new();
    /// <summary>
    /// Scratch list shared by the raycast helpers and emptied after use; copy a hit out before the
    /// next raycast.
    /// </summary>
    private readonly List<RaycastResult> m_RaycastResults = new();
    private readonly List<int> m_ToRemove = new();
    private readonly List<GameObject> m_HoverScratch = new();
    private bool m_HadFocus;

    public GameObject currentSelectedGameObject => m_CurrentSelected;
    public bool alreadySelecting => m_SelectionGuard;

    internal static void ResetStatics() => s_systems.Clear();

    protected override void OnEnable()
    {
        UISystem.EnsureHooked();
        if (!s_systems.Contains(this)) s_systems.Add(this);
    }

    protected override void OnDisable()
    {
        // Leaves the list before the handlers below run, so they already see the next system as
        // current.
        s_systems.Remove(this);
        // Ends presses and drags under way, so that their objects hear up and end drag though no
        // release will be processed.
        foreach (var ped in m_Pointers.Values) ReleaseAll(ped);
        m_Pointers.Clear();
    }

    protected override void Start()
    {
        // A selection made before Start is kept; the configured object is only a default.
        if (firstSelectedGameObject != null && m_CurrentSelected == null) SetSelectedGameObject(firstSelectedGameObject);
    }

    private BaseEventData GetBaseEventData()
    {
        // One object is reused for all non-pointer events, so handlers must not keep it after the
        // call.
        m_BaseEventData ??= new BaseEventData(this);
        m_BaseEventData.Reset();
        return m_BaseEventData;
    }

    public void SetSelectedGameObject(GameObject selected) => SetSelectedGameObject(selected, GetBaseEventData());

    /// <summary>Moves keyboard focus: the old object hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject selected, BaseEventData pointer)
    {
        if (m_SelectionGuard)
        {
            Debug.LogError($"Attempting to select {selected?.name} while already selecting an object.");
            return;
        }
        m_SelectionGuard = true;
        try
        {
            // Returning from inside the try still clears the guard through the finally block.
            if (selected == m_CurrentSelected) return;
            // The old object hears deselect while it is still the current selection, and the new
            // one hears select once it has become current. Either may be null, in which case
            // Execute does nothing.
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.deselectHandler);
            m_CurrentSelected = selected;
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            m_SelectionGuard = false;
        }
    }

    /// <summary>Whether the mouse (or, with an id, that pointer) is over an interface graphic.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(MouseLeftId);

    public bool IsPointerOverGameObject(int pointerId)
    {
        // Answers from the object stored when the pointer was last processed, without a new
        // raycast.
        if (m_Pointers.TryGetValue(pointerId, out var ped)) return ped.pointerEnter != null;
        // Not tracked yet (no frame has run): ask the raycasters directly.
        var probe = new PointerEventData(this) { position = (Vector2)Input.mousePosition };
        RaycastAll(probe, m_RaycastResults);
        bool over = m_RaycastResults.Count > 0;
        m_RaycastResults.Clear();
        return over;
    }

    /// <summary>Hits of every raycaster, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var modules = GraphicRaycaster.s_enabled;
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            if (m == null || !m.isActiveAndEnabled) continue;
            m.Raycast(eventData, raycastResults);
        }
        // The comparer ends with the hit index because List.Sort does not keep the order of equal
        // items.
        if (raycastResults.Count > 1) raycastResults.Sort(s_comparer);
    }

    private static readonly Comparison<RaycastResult> s_comparer = static (a, b) =>
    {
        // Comparing b with a puts the higher value first: of sorting orders 5 and 1, the hit with
        // 5 comes first.
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (!ReferenceEquals(a.module, b.module))
        {
            // Same order: the canvas registered later draws later, so it is in front.
            int ia = GraphicRaycaster.s_enabled.IndexOf(a.module), ib = GraphicRaycaster.s_enabled.IndexOf(b.module);
            return ib.CompareTo(ia);
        }
        // Reached only for hits of the same raycaster, since depth is a position within one
        // canvas. Depth 7 comes before 3; at equal depth the lower index wins.
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        return a.index.CompareTo(b.index);
    };


    private RaycastResult FirstHit(PointerEventData ped)
    {
        RaycastAll(ped, m_RaycastResults);
        // With no hits the default result has a null object, which the later steps treat as a
        // pointer over nothing.
        var first = m_RaycastResults.Count > 0 ? m_RaycastResults[0] : default;
        m_RaycastResults.Clear();
        return first;
    }

    // ---- the frame step ----

    protected override void Update()
    {
        // Without this check two enabled systems would each send the same events.
        if (current != this) return;
        // Must precede the raycasts, so that pointers are tested against the updated layout.
        UILayout.UpdateAll();
        ProcessPointers();
        ProcessKeyboard();
    }

    private void ProcessPointers()
    {
        int touches = Input.touchCount;
        // While the left button is held or has just been released the mouse path runs even if
        // touches are reported, so a press is handled by one path and not by both.
        bool mouseTouch = Input.GetMouseButton(0) || Input.GetMouseButtonUp(0);
        if (touches > 0 && !mouseTouch)
        {
            for (int i = 0; i < touches; i++)
            {
                var t = Input.GetTouch(i);
                var ped = GetPointer(t.fingerId, out bool created);
                // Needs the old position, so it comes before the next line overwrites it. A new
                // finger has no old position and gets zero instead of a jump from the origin.
                ped.delta = created ? Vector2.zero : t.position - ped.position;
                ped.position = t.position;
                ped.button = PointerEventData.InputButton.Left;
                ped.scrollDelta = Vector2.zero;
                ped.pointerCurrentRaycast = FirstHit(ped);
                bool pressed = t.phase == TouchPhase.Began;
                bool released = t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled;
                ProcessPress(ped, pressed, released);
                if (!released)
                {
                    ProcessMove(ped);
                    ProcessDrag(ped);
                }
                else
                {
                    // A lifted finger is over nothing, so all its hovered objects hear exit and
                    // its state is dropped; a later touch with the same id starts afresh.
                    HandlePointerExitAndEnter(ped, null);
                    m_Pointers.Remove(t.fingerId);
                }
            }
            return;
        }

        var mouse = GetPointer(MouseLeftId, out bool fresh);
        Vector2 pos = Input.mousePosition;
        mouse.delta = fresh ? Vector2.zero : pos - mouse.position;
        mouse.position = pos;
        mouse.button = PointerEventData.InputButton.Left;
        mouse.scrollDelta = Input.mouseScrollDelta;
        mouse.pointerCurrentRaycast = FirstHit(mouse);
        // Press comes first because it sets or clears pointerDrag, which ProcessDrag reads. In the
        // release frame it is already null, so no drag event follows the end of the drag.
        ProcessPress(mouse, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        ProcessMove(mouse);
        ProcessDrag(mouse);
        if (mouse.scrollDelta.sqrMagnitude > 0f)
        {
            // Finds the nearest scroll handler from the hit object upwards; over nothing both
            // calls get null and do nothing.
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(mouse.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, mouse, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>
    /// Returns the stored state of the pointer or makes a new one. The created flag tells the
    /// caller that there is no earlier position to take a delta from.
    /// </summary>
    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !m_Pointers.TryGetValue(id, out var ped);
        if (created)
        {
            ped = new PointerEventData(this) { pointerId = id };
            m_Pointers[id] = ped;
        }
        ped.Reset();
        return ped;
    }

    private void ProcessPress(PointerEventData ped, bool pressed, bool released)
    {
        var currentOverGo = ped.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            ped.eligibleForClick = true;
            // Drops the movement that led to the press, so that it does not count as dragging in
            // the same frame.
            ped.delta = Vector2.zero;
            ped.dragging = false;
            ped.useDragThreshold = true;
            ped.pressPosition = ped.position;
            ped.pointerPressRaycast = ped.pointerCurrentRaycast;

            // Comes before pointer down, so that an object selecting itself in its down handler is
            // not deselected again.
            DeselectIfSelectionChanged(currentOverGo, ped);
            if (ped.pointerEnter != currentOverGo)
            {
                // Makes enter arrive before down even when both fall in one frame, as with a
                // finger that first appears already touching.
                HandlePointerExitAndEnter(ped, currentOverGo);
                ped.pointerEnter = currentOverGo;
            }

            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, ped, ExecuteEvents.pointerDownHandler);
            // Without a down handler the click handler is remembered instead, so that the release
            // can still be matched to it.
            if (newPressed == null) newPressed = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);

            float time = Time.unscaledTime;
            // Must run before pointerPress is assigned, because that setter overwrites lastPress.
            // With the default 0.3, presses on one object at 10.0 and 10.2 give count 2, and
            // another at 10.6 starts again at 1.
            if (newPressed != null && newPressed == ped.lastPress && time - ped.clickTime < doubleClickTime) ped.clickCount++;
            else ped.clickCount = 1;
            ped.clickTime = time;

            ped.pointerPress = newPressed;
            ped.rawPointerPress = currentOverGo;
            // Found separately from the pressed object, so a button inside a draggable parent has
            // the button as pointerPress and the parent as pointerDrag.
            ped.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
            if (ped.pointerDrag != null) ExecuteEvents.Execute(ped.pointerDrag, ped, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            // Goes to the object that was pressed, wherever the pointer is now.
            ExecuteEvents.Execute(ped.pointerPress, ped, ExecuteEvents.pointerUpHandler);
            // Despite its name this holds the object that would take a click under the pointer. A
            // click needs it to be the pressed object, so pressing one button and releasing over
            // another clicks neither.
            var pointerUpHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            if (ped.pointerPress != null && ped.pointerPress == pointerUpHandler && ped.eligibleForClick)
            {
                ped.pointerClick = ped.pointerPress;
                ExecuteEvents.Execute(ped.pointerPress, ped, ExecuteEvents.pointerClickHandler);
            }
            else if (ped.pointerDrag != null && ped.dragging)
            {
                // Considered only when the release made no click.
                ExecuteEvents.ExecuteHierarchy(currentOverGo, ped, ExecuteEvents.dropHandler);
            }
            ped.eligibleForClick = false;
            ped.pointerPress = null;
            ped.rawPointerPress = null;
            // Sent after up, click and drop, and before the drag state is cleared, so those
            // handlers can still read pointerDrag.
            if (ped.pointerDrag != null && ped.dragging) ExecuteEvents.Execute(ped.pointerDrag, ped, ExecuteEvents.endDragHandler);
            ped.dragging = false;
            ped.pointerDrag = null;
            if (currentOverGo != ped.pointerEnter)
            {
                HandlePointerExitAndEnter(ped, null);
                HandlePointerExitAndEnter(ped, currentOverGo);
            }
        }
    }

    private void ProcessMove(PointerEventData ped) => HandlePointerExitAndEnter(ped, ped.pointerCurrentRaycast.gameObject);

    private void ProcessDrag(PointerEventData ped)
    {
        if (ped.pointerDrag == null) return;
        // Compares squared lengths to avoid a root. With a threshold of 10, a move of 6 by 8
        // pixels gives 36 + 64 = 100 and begins the drag.
        if (!ped.dragging && (!ped.useDragThreshold || (ped.pressPosition - ped.position).sqrMagnitude >= (float)pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(ped.pointerDrag, ped, ExecuteEvents.beginDragHandler);
            ped.dragging = true;
        }
        if (ped.dragging && ped.delta.sqrMagnitude > 0f)
        {
            // When a parent takes over the drag, the pressed child hears up and loses its click.
            // If both are the same object the press is kept, and a release over it can still
            // click.
            if (ped.pointerPress != ped.pointerDrag)
            {
                ExecuteEvents.Execute(ped.pointerPress, ped, ExecuteEvents.pointerUpHandler);
                ped.eligibleForClick = false;
                ped.pointerPress = null;
                ped.rawPointerPress = null;
            }
            ExecuteEvents.Execute(ped.pointerDrag, ped, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered (below their common parent).</summary>
    private void HandlePointerExitAndEnter(PointerEventData ped, GameObject newEnter)
    {
        if (newEnter == null || ped.pointerEnter == null)
        {
            // Leave everything.
            m_HoverScratch.Clear();
            // Works on a copy, because an exit handler may lead to changes in the hovered list
            // during the loop.
            m_HoverScratch.AddRange(ped.hovered);
            for (int i = 0; i < m_HoverScratch.Count; i++) ExecuteEvents.Execute(m_HoverScratch[i], ped, ExecuteEvents.pointerExitHandler);
            m_HoverScratch.Clear();
            ped.hovered.Clear();
            if (newEnter == null)
            {
                ped.pointerEnter = null;
                return;
            }
        }
        if (ped.pointerEnter == newEnter && newEnter != null) return;

        // Moving between two buttons of one panel sends exit up to the panel and enter below it,
        // while the panel and its parents hear nothing. Moving from a parent to its child sends
        // only an enter, as the parent itself is the common object.
        var common = FindCommonRoot(ped.pointerEnter, newEnter);
        if (ped.pointerEnter != null)
        {
            for (var t = ped.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && common.transform == t) break;
                ExecuteEvents.Execute(t.gameObject, ped, ExecuteEvents.pointerExitHandler);
                ped.hovered.Remove(t.gameObject);
            }
        }
        // Changed between the two loops: exit handlers still see the old object here, enter
        // handlers the new one.
        ped.pointerEnter = newEnter;
        if (newEnter != null)
        {
            for (var t = newEnter.transform; t != null && (common == null || t.gameObject != common); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, ped, ExecuteEvents.pointerEnterHandler);
                ped.hovered.Add(t.gameObject);
            }
        }
    }

    /// <summary>
    /// Returns the deepest object that is a parent of both or is one of the two; null when either
    /// is null or they lie under different roots.
    /// </summary>
    private static GameObject FindCommonRoot(GameObject a, GameObject b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.transform; ta != null; ta = ta.parent)
        {
            for (var tb = b.transform; tb != null; tb = tb.parent)
            {
                if (ta == tb) return ta.gameObject;
            }
        }
        return null;
    }

    private void DeselectIfSelectionChanged(GameObject currentOverGo, BaseEventData pointerEvent)
    {
        // Searches upwards from the pressed object, so pressing a child of the selected control
        // keeps the focus. Pressing elsewhere, or on nothing, only clears it; selecting the new
        // object is left to its own handlers.
        var selectHandlerGo = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (selectHandlerGo != m_CurrentSelected) SetSelectedGameObject(null, pointerEvent);
    }

    /// <summary>
    /// Sends no click or drop, since the gesture was broken off and not completed. The state is
    /// cleared afterwards so that nothing is released twice.
    /// </summary>
    private void ReleaseAll(PointerEventData ped)
    {
        if (ped.pointerPress != null) ExecuteEvents.Execute(ped.pointerPress, ped, ExecuteEvents.pointerUpHandler);
        if (ped.pointerDrag != null && ped.dragging) ExecuteEvents.Execute(ped.pointerDrag, ped, ExecuteEvents.endDragHandler);
        ped.pointerPress = null;
        ped.pointerDrag = null;
        ped.dragging = false;
    }

    private void ProcessKeyboard()
    {
        if (m_CurrentSelected == null) return;
        // A hidden object cannot keep the focus. Its own deselect handlers are not called, because
        // Execute skips inactive objects.
        if (!m_CurrentSelected.activeInHierarchy)
        {
            SetSelectedGameObject(null);
            return;
        }
        var data = GetBaseEventData();
        ExecuteEvents.Execute(m_CurrentSelected, data, ExecuteEvents.updateSelectedHandler);
        // Lets the selected object consume the keys itself: when its update handler calls Use,
        // neither submit nor cancel follows in this frame.
        if (data.used || !sendNavigationEvents) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(m_CurrentSelected, data, ExecuteEvents.submitHandler);
        else if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(m_CurrentSelected, data, ExecuteEvents.cancelHandler);
    }
}
