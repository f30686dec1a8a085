/*
 * Checks the pointer-over-interface queries, the clamping of an element to its canvas, and the
 * turning of authoring-time event listeners into plain actions. The pointer tests build a small
 * scene, drive it through a scripted mouse and step the engine before asking about the mouse.
 * Screen and Input hold static state, so it is reset both before and after a test. The event tests
 * register methods of a Counter and read from its call log which listeners ran, and in what order.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

/// <summary>Pointer-over-interface queries and keeping an element on its canvas.</summary>
public sealed class ScreenHelperTests : ExtensionsEngineTest
{
    private readonly ScriptedInputSource m_pointer = new();

    public ScreenHelperTests()
    {
        Screen.ResetForTests();
        Input.ResetForTests();
        // Assigned after the reset, so nothing the reset does can replace the scripted source.
        Input.Source = m_pointer;
    }

    public override void Dispose()
    {
        base.Dispose();
        Input.ResetForTests();
        Screen.ResetForTests();
    }

    /// <summary>An event system and a 200 × 100 image in the middle of a 1280 × 720 screen (x 540–740, y 310–410).</summary>
    private static void BuildPanel()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var panel = (RectTransform)new GameObject("Panel", typeof(RectTransform)).transform;
        panel.SetParent(canvas.transform, false);
        panel.sizeDelta = new Vector2(200, 100);
        panel.gameObject.AddComponent<Image>();
        Engine.Step();
    }

    /// <summary>
    /// The second point is 5 pixels inside the panel's lower left corner, the third 10 pixels
    /// beyond its left edge. The last one hits only the bare canvas, which must not count as
    /// interface.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(545f, 315f, true)]
    [InlineData(530f, 360f, false)]
    [InlineData(5f, 5f, false)]
    public void Pointer_over_interface_at_a_position_and_under_the_mouse(float x, float y, bool over)
    {
        BuildPanel();
        Assert.Equal(over, ScreenUtils.IsPointerOverUIObject(new Vector2(x, y)));
        // The second query takes no position, so the mouse is moved and a step passes before it is
        // asked.
        m_pointer.SetMouse(x, y);
        Engine.Step();
        Assert.Equal(over, ScreenUtils.IsPointerOverUIObjectNew());
    }

    [Fact]
    public void Without_an_event_system_nothing_is_over_the_interface()
    {
        Assert.False(ScreenUtils.IsPointerOverUIObject(new Vector2(640, 360)));
        Assert.False(ScreenUtils.IsPointerOverUIObjectNew());
    }

    /// <summary>
    /// The lower bound is 0 and the upper bound is canvas size less element size: 700 with height
    /// 50 becomes 600 - 50 = 550. A width of 1000 gives 800 - 1000 = -200, below the lower bound.
    /// </summary>
    [Theory]
    [InlineData(300f, 200f, 100f, 50f, 300f, 200f)]    // already on the canvas
    [InlineData(-10f, 700f, 100f, 50f, 0f, 550f)]      // off the bottom-left and the top
    [InlineData(750f, -5f, 100f, 50f, 700f, 0f)]       // right edge less the element's width
    [InlineData(5f, 5f, 1000f, 50f, -200f, 5f)]        // wider than the canvas: the upper bound wins
    public void Clamped_on_screen_position_keeps_the_element_inside_the_canvas(float x, float y, float w, float h, float ex, float ey)
    {
        var canvas = (RectTransform)new GameObject("Canvas", typeof(RectTransform)).transform;
        canvas.sizeDelta = new Vector2(800, 600);
        Assert.Equal(new Vector2(ex, ey), ScreenUtils.GetClampedOnScreenPosition(new Vector2(x, y), new Rect(0, 0, w, h), canvas));
    }
}

/// <summary>Authoring-time event listeners turned into plain actions.</summary>
public sealed class EngineEventHelperTests : ExtensionsEngineTest
{
    public sealed class Counter : MonoBehaviour
    {
        public readonly List<string> Calls = new();
        public void Open() => Calls.Add("Open");
        private void Close() => Calls.Add("Close");
        public int Count() { Calls.Add("Count"); return Calls.Count; }
        public void Pick(int n) => Calls.Add("Pick" + n);
        /// <summary>
        /// Hands out the private Close as a delegate, so a listener can be registered that outside
        /// code could not name.
        /// </summary>
        public UnityAction CloseCall => Close;
    }

    private static Counter NewCounter() => new GameObject("Counter").AddComponent<Counter>();

    [Fact]
    public void Actions_follow_the_authoring_time_listeners_in_order_and_skip_run_time_ones()
    {
        var counter = NewCounter();
        var e = new UnityEvent();
        e.AddPersistentListener(counter.Open);
        e.AddPersistentListener(counter.CloseCall);
        e.AddListener(counter.Open);               // run time: not part of the actions
        // The lambda's target is the closure around counter, not counter itself, so this action
        // has to be resolved on a different object than the other two.
        e.AddPersistentListener(() => counter.Count());

        Assert.Same(counter, e.GetPersistentTarget(0));
        Assert.Equal("Close", e.GetPersistentMethodName(1));
        var actions = e.GetAllActions();
        Assert.Equal(3, actions.Length);
        foreach (var action in actions) action();
        Assert.Equal(new[] { "Open", "Close", "Count" }, counter.Calls);

        // Index 1 counts authoring-time listeners only, which makes it Close.
        e.GetAction(1)();
        Assert.Equal("Close", counter.Calls[^1]);
    }

    /// <summary>
    /// With one listener only index 0 is valid; these are its two neighbours.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void An_index_outside_the_listeners_fails(int index)
    {
        var e = new UnityEvent();
        e.AddPersistentListener(NewCounter().Open);
        Assert.Throws<IndexOutOfRangeException>(() => e.GetAction(index));
    }

    [Fact]
    public void A_listener_whose_target_has_no_parameterless_method_of_its_name_fails_by_name()
    {
        var e = new UnityEvent<int>();
        // Pick takes an int, so a search for a parameterless method of that name finds nothing.
        e.AddPersistentListener(NewCounter().Pick);
        var error = Assert.Throws<MissingMethodException>(() => e.GetAllActions());
        Assert.Contains("Pick", error.Message);
        Assert.Empty(new UnityEvent().GetAllActions());
    }
}
