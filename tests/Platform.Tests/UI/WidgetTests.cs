/*
 * Checks which UI element a pointer gesture reaches and what data arrives with it. Each test
 * builds canvases and elements, sends a gesture through the base class helpers, then counts
 * listener calls or reads what a probe component recorded. Sibling order, canvas sorting order,
 * the CanvasGroup flags and raycastTarget decide who gets the event. Elements are placed by their
 * centre, so overlaps follow from position and size: a button 200 wide at x 0 spans -100 to 100.
 */
namespace NightCourier.Platform.Tests.UI;

public class ClickTests : UITestBase
{
    [Fact]
    public void A_click_reaches_only_the_topmost_button()
    {
        var canvas = MakeCanvas();
        var below = MakeButton(canvas.transform, "Below", Vector2.zero, new Vector2(200, 100));
        // Below spans x -100 to 100 and Above, centred at 50, spans -50 to 150. So x 0 lies on
        // both and x -80 on Below alone.
        var above = MakeButton(canvas.transform, "Above", new Vector2(50, 0), new Vector2(200, 100));
        int belowClicks = 0, aboveClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        above.onClick.AddListener(() => aboveClicks++);

        Click(ScreenAt(0, 0));      // both cover this point: the later sibling is drawn on top
        Click(ScreenAt(-80, 0));    // only the lower one is here
        Assert.Equal(1, aboveClicks);
        Assert.Equal(1, belowClicks);
        Assert.True(Events.IsPointerOverGameObject());
        // This is near the top-left corner of the 1280x720 screen. The left edge of Below is at
        // 640 - 100 = 540, so the pointer is over nothing.
        MoveTo(new Vector2(5, 5));
        Assert.False(Events.IsPointerOverGameObject());
    }

    [Theory]
    [InlineData(true, true, 0)]    // a blocking overlay swallows the click
    [InlineData(false, true, 1)]   // an overlay that lets raycasts through
    [InlineData(true, false, 1)]   // the overlay is not a raycast target
    public void A_canvas_group_overlay_blocks_clicks_unless_it_lets_them_through(bool blocksRaycasts, bool raycastTarget, int expectedClicks)
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.transform, "Button", Vector2.zero, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Added after the button, so it is the later sibling and lies in front, covering the whole
        // button.
        var overlay = MakeRect(canvas.transform, "Overlay", Vector2.zero, new Vector2(400, 400));
        overlay.gameObject.AddComponent<Image>().raycastTarget = raycastTarget;
        overlay.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = blocksRaycasts;

        Click(ScreenAt(0, 0));
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_non_interactable_group_or_button_gets_no_click()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect(canvas.transform, "Panel", Vector2.zero, new Vector2(400, 400));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = MakeButton(panel, "Button", Vector2.zero, new Vector2(200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The group sits on the parent panel while the button's own flag is untouched, so a
        // missing click here shows that the button obeys a group above it.
        group.interactable = false;
        Click(ScreenAt(0, 0));
        Assert.Equal(0, clicks);
        group.interactable = true;
        // Now the reverse: the group allows clicks and the button itself refuses. The counter is
        // not reset between the stages, so the final 1 also proves that neither earlier click was
        // delivered late.
        button.interactable = false;
        Click(ScreenAt(0, 0));
        Assert.Equal(0, clicks);
        button.interactable = true;
        Click(ScreenAt(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_in_front()
    {
        // Front is created before Back, so creation order cannot explain a win by F; the sorting
        // order of 10 against 0 has to.
        var front = MakeCanvas("Front", sortingOrder: 10);
        var back = MakeCanvas("Back", sortingOrder: 0);
        var f = MakeButton(front.transform, "F", Vector2.zero, new Vector2(100, 100));
        var b = MakeButton(back.transform, "B", Vector2.zero, new Vector2(100, 100));
        string clicked = null;
        f.onClick.AddListener(() => clicked = "front");
        b.onClick.AddListener(() => clicked = "back");
        Click(ScreenAt(0, 0));
        Assert.Equal("front", clicked);
    }

    [Fact]
    public void Releasing_outside_the_button_is_no_click_and_a_throwing_listener_is_logged()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.transform, "Button", Vector2.zero, new Vector2(100, 100));
        int clicks = 0;
        // The throwing listener is registered before the counting one, so a count of 1 shows that
        // the exception did not stop the listeners after it.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks++);
        var logged = new List<string>();
        Debug.MessageReceived += (text, trace, type) => { if (type == LogType.Exception) logged.Add(text); };

        MoveTo(ScreenAt(0, 0));
        Pointer.MouseDown();
        Engine.Step();
        // The button spans x -50 to 50, so the pointer is pressed inside it and released 250 units
        // beyond its right edge.
        MoveTo(ScreenAt(300, 0));
        Pointer.MouseUp();
        Engine.Step();
        Assert.Equal(0, clicks);

        Click(ScreenAt(0, 0));
        Assert.Equal(1, clicks);
        Assert.Contains(logged, l => l.Contains("boom"));
    }

    [Fact]
    public void Pointer_events_carry_the_id_and_screen_and_local_positions()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.transform, "Pad", new Vector2(100, 0), new Vector2(200, 200));
        rt.gameObject.AddComponent<Image>();
        var probe = rt.gameObject.AddComponent<PointerProbe>();

        // The pad is centred at (100, 0), so the drag runs from its centre to the local offset
        // (50, 20). ScreenAt flips y for the screen, and the local position must flip it back to
        // come out as +20.
        Drag(ScreenAt(100, 0), ScreenAt(150, 20));
        // Collapses runs of equal entries, because the drag spans several moves and the number of
        // drag events is not the point: begin, drag, drag, up becomes begin, drag, up. Testing i
        // == 0 first keeps Seen[i - 1] in range.
        var collapsed = probe.Seen.Where((s, i) => i == 0 || s != probe.Seen[i - 1]).ToArray();
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "end" }, collapsed);
        Assert.Equal(EventSystem.MouseLeftId, probe.LastId);
        Assert.Equal(ScreenAt(100, 0), probe.DownScreen);
        Assert.Equal(new Vector2(0, 0), probe.DownLocal);
        Assert.Equal(new Vector2(50, 20), probe.LastDragLocal);
    }

    private sealed class PointerProbe : MonoBehaviour, IPointerEnterHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        public int LastId;
        public Vector2 DownScreen, DownLocal, LastDragLocal;

        public void OnPointerEnter(PointerEventData e) => Seen.Add("enter");
        public void OnPointerDown(PointerEventData e)
        {
            Seen.Add("down");
            LastId = e.pointerId;
            DownScreen = e.position;
            // The local position is worked out inside the callback, while the event data describes
            // this moment, and relative to the probe's own rectangle.
            DownLocal = e.GetLocalPosition((RectTransform)transform);
        }
        public void OnPointerUp(PointerEventData e) => Seen.Add("up");
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin");
        public void OnDrag(PointerEventData e)
        {
            Seen.Add("drag");
            LastDragLocal = e.GetLocalPosition((RectTransform)transform);
        }
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
    }
}
