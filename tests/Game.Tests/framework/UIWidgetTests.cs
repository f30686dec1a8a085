using System.Collections;
using Korvel;

namespace NightCourier.Game.Tests.Framework;

/// <summary>Routines need an object to run on.</summary>
public sealed class RoutineHost : MonoBehaviour
{
}

public class UIHelperTests : FrameworkTestBase
{
    private readonly RoutineHost m_host;

    public UIHelperTests()
    {
        Screen.ResetForTests();
        m_host = new GameObject("Host").AddComponent<RoutineHost>();
    }

    public override void Dispose()
    {
        base.Dispose();
        Screen.ResetForTests();
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.5)]
    [InlineData(2f, 0f, 0.75)]
    [InlineData(0f, 0.25f, 0.25)] // no duration: the target at the first frame after the delay
    public void Canvas_group_fade_runs_in_real_time_while_the_game_is_paused(float duration, float delay, double probe)
    {
        Time.timeScale = 0f;
        var group = new GameObject("Panel").AddComponent<CanvasGroup>();
        group.alpha = 1f;
        m_host.StartCoroutine(UIExt.Fade(group, 0f, duration, delay));

        RunSeconds(delay + probe);
        float expected = duration > 0 ? 1f - (float)(probe / duration) : 0f;
        Assert.Equal(expected, group.alpha, 1);
        RunSeconds(delay + duration + 0.1);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void Image_fade_keeps_the_colour_and_changes_the_alpha()
    {
        Time.timeScale = 0f;
        var image = new GameObject("Pic", typeof(RectTransform)).AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 0f);
        m_host.StartCoroutine(UIExt.Fade(image, 1f, 1f));
        RunSeconds(0.5);
        Assert.Equal(0.5f, image.color.a, 1);
        RunSeconds(0.6);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);
    }

    [Fact]
    public void Scaled_fade_waits_for_game_time()
    {
        Time.timeScale = 0f;
        var group = new GameObject("Panel").AddComponent<CanvasGroup>();
        m_host.StartCoroutine(UIExt.Fade(group, 0f, 1f, 0f, realTime: false));
        RunSeconds(2);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void Counter_counts_up_in_steps_and_ends_on_the_target()
    {
        Time.timeScale = 0f;
        var text = new GameObject("Money", typeof(RectTransform)).AddComponent<Text>();
        var steps = new List<int>();
        var written = new List<string>();
        m_host.StartCoroutine(UIExt.Counter(text, 0, 100, 2f, 0.1f, 0f, true, v => { steps.Add(v); written.Add(text.text); }));

        Engine.Step(); // after the (empty) delay
        Assert.Equal("0", text.text);
        RunSeconds(1.0);
        Assert.InRange(steps.Count, 7, 12);
        Assert.InRange(steps[^1], 40, 55);
        RunSeconds(1.2);
        Assert.Equal("100", text.text);
        Assert.Equal(steps.OrderBy(v => v), steps); // rising
        Assert.InRange(steps.Count, 15, 23);
        Assert.Equal(steps[^2], steps[^1]); // the closing call repeats the last step's value
    }

    [Fact]
    public void Counter_that_is_already_over_writes_start_then_target()
    {
        var text = new GameObject("Money", typeof(RectTransform)).AddComponent<Text>();
        var seen = new List<string>();
        int calls = 0;
        m_host.StartCoroutine(UIExt.Counter(text, 7, 9, 0f, 0.1f, 0f, true, v => { calls++; Assert.Equal(0, v); }, v => { seen.Add(v.ToString()); return "#" + v; }));
        Engine.Step();
        Assert.Equal(new[] { "7", "9" }, seen);
        Assert.Equal("#9", text.text);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f)]     // straight ahead: the centre
    [InlineData(0f, 2f, 10f, 0f, 1f)]     // above: up in canvas units
    [InlineData(3f, 0f, -10f, 1f, 0f)]    // behind: sideways offset kept, projected at depth 1
    public void Anchored_position_is_relative_to_the_canvas_centre_with_y_up(float x, float y, float z, float signX, float signY)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var size = new Vector2(1280f, 720f);
        var p = UIExt.GetAnchoredPosition(cam, new Vector3(x, y, z), size, new Rect(0f, 0f, size.x, size.y));
        Assert.Equal(signX, Math.Sign(Math.Round(p.x, 3)));
        Assert.Equal(signY, Math.Sign(Math.Round(p.y, 3)));
        if (z < 0)
        {
            var atDepth1 = UIExt.GetAnchoredPosition(cam, new Vector3(x, y, 1f), size, new Rect(0f, 0f, size.x, size.y));
            Assert.Equal(atDepth1, p);
        }
    }

    [Fact]
    public void Switched_on_toggle_of_a_group()
    {
        var group = new GameObject("Group", typeof(RectTransform)).AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        var a = new GameObject("A", typeof(RectTransform)).AddComponent<Toggle>();
        var b = new GameObject("B", typeof(RectTransform)).AddComponent<Toggle>();
        a.isOn = false;
        b.isOn = false;
        a.group = group;
        b.group = group;
        Assert.Equal((null, -1), UIExt.GetIsOnToggle(group));
        b.isOn = true;
        Assert.Equal((b, 0), UIExt.GetIsOnToggle(group));
    }
}

public class UIWidgetTests : FrameworkTestBase
{
    public UIWidgetTests() => Screen.ResetForTests();

    public override void Dispose()
    {
        base.Dispose();
        Screen.ResetForTests();
    }

    private static RectTransform MakeRect(Transform parent, string name, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    private (T arrow, List<string> events, Transform target) MakeArrow<T>(Vector2 areaSize, bool withCamera = true) where T : ArrowIndicator
    {
        if (withCamera) new GameObject("Cam").AddComponent<Camera>();
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).transform;
        var area = MakeRect(canvas, "Area", areaSize);
        var element = MakeRect(area, "Tag", new Vector2(100f, 50f));
        var pointer = MakeRect(element, "Pointer", new Vector2(10f, 10f));
        var label = new GameObject("Distance", typeof(RectTransform)).AddComponent<Text>();
        var target = new GameObject("Car").transform;
        target.position = new Vector3(0f, 0f, 10f);
        var arrow = element.gameObject.AddComponent<T>();
        arrow.target = target;
        arrow.pointerDirectionTransform = pointer;
        arrow.distanceText = label;
        var events = new List<string>();
        arrow.InArea.AddListener(() => events.Add("in"));
        arrow.OutArea.AddListener(() => events.Add("out"));
        return (arrow, events, target);
    }

    [Fact]
    public void Rect_arrow_follows_a_target_in_the_area_and_clamps_at_the_edge_when_it_leaves()
    {
        var (arrow, events, target) = MakeArrow<ArrowIndicatorRect>(new Vector2(1280f, 720f));
        Engine.RunFrames(2);
        Assert.Equal(new[] { "in" }, events);
        Assert.False(arrow.IsClamped);
        Assert.True(arrow.rectTransform.anchoredPosition.magnitude < 1e-3f);
        Assert.Equal(arrow.defRot, arrow.pointerDirectionTransform.rotation);
        Assert.Equal("10m", arrow.distanceText.text);
        Assert.Same(arrow, Assert.Single(ArrowIndicator.activeIndicators));

        target.position = new Vector3(100f, 0f, 10f);
        Engine.RunFrames(2);
        Assert.Equal(new[] { "in", "out" }, events);
        Assert.True(arrow.IsClamped);
        Assert.Equal(640f - 50f, arrow.rectTransform.anchoredPosition.x, 2);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 0f, -90f), arrow.pointerDirectionTransform.rotation) < 0.1f);

        target.position = new Vector3(0f, 0f, 10f);
        Engine.Step();
        Assert.Equal(new[] { "in", "out", "in" }, events);

        arrow.enabled = false;
        Assert.Empty(ArrowIndicator.activeIndicators);
    }

    [Fact]
    public void An_area_smaller_than_the_element_centres_it()
    {
        var (arrow, _, target) = MakeArrow<ArrowIndicatorRect>(new Vector2(80f, 720f));
        target.position = new Vector3(100f, 0f, 10f);
        Engine.Step();
        Assert.Equal(0f, arrow.rectTransform.anchoredPosition.x, 3);
        Assert.Equal(new Vector2(0f, 0f), ArrowIndicator.ClampInside(new Rect(-40f, -10f, 80f, 20f), new Vector2(500f, 500f), new Vector2(50f, 25f)));
    }

    [Fact]
    public void Without_a_camera_the_arrow_waits_and_raises_nothing()
    {
        var (arrow, events, _) = MakeArrow<ArrowIndicatorRect>(new Vector2(1280f, 720f), withCamera: false);
        Engine.RunFrames(3);
        Assert.Empty(events);
        Assert.True(arrow.isFirstFrame);

        new GameObject("Cam").AddComponent<Camera>();
        Engine.Step();
        Assert.Equal(new[] { "in" }, events);
    }

    [Theory]
    [InlineData(-1f, 640f)] // the default: half the area's width
    [InlineData(200f, 200f)]
    public void Circular_arrow_stays_within_its_radius(float overrideRadius, float expectedX)
    {
        var (arrow, events, target) = MakeArrow<ArrowIndicatorCircular>(new Vector2(1280f, 720f));
        arrow.overrideRadius = overrideRadius;
        target.position = new Vector3(1000f, 0f, 10f);
        Engine.RunFrames(2);
        Assert.Equal(new[] { "out" }, events);
        Assert.True(arrow.IsClamped);
        Assert.Equal(expectedX, arrow.rectTransform.anchoredPosition.x, 2);
    }

    [Fact]
    public void Countdown_text_shows_days_hours_minutes_and_seconds_and_refreshes_by_its_method()
    {
        var texts = new Dictionary<ShowLeftTimeOnText.UpdateMethod, ShowLeftTimeOnText>();
        var ahead = new TimeSpan(1, 2, 3, 4, 500);
        foreach (var method in Enum.GetValues<ShowLeftTimeOnText.UpdateMethod>())
        {
            var go = new GameObject(method.ToString(), typeof(RectTransform));
            var c = go.AddComponent<ShowLeftTimeOnText>();
            c.Text = go.AddComponent<Text>();
            c.Method = method;
            c.SetTime(DateTime.UtcNow + ahead);
            Assert.Equal("1/2/3/4", c.Text.text);
            texts[method] = c;
        }
        Engine.Step();

        foreach (var c in texts.Values) c.target = DateTime.UtcNow + ahead + TimeSpan.FromDays(4);
        Engine.Step();
        Assert.Equal("5/2/3/4", texts[ShowLeftTimeOnText.UpdateMethod.OnFrame].Text.text);
        Assert.Equal("1/2/3/4", texts[ShowLeftTimeOnText.UpdateMethod.EverySecond].Text.text);
        RunSeconds(1.05);
        Assert.Equal("5/2/3/4", texts[ShowLeftTimeOnText.UpdateMethod.EverySecond].Text.text);
        Assert.Equal("1/2/3/4", texts[ShowLeftTimeOnText.UpdateMethod.EveryMinute].Text.text);
        Assert.Equal("1/2/3/4", texts[ShowLeftTimeOnText.UpdateMethod.OnEnable].Text.text);

        // A target in the past: refreshing stops and the text keeps what it showed.
        var onFrame = texts[ShowLeftTimeOnText.UpdateMethod.OnFrame];
        onFrame.target = DateTime.UtcNow.AddMinutes(-1);
        Engine.Step();
        Assert.Equal("5/2/3/4", onFrame.Text.text);
        onFrame.SetTime(DateTime.UtcNow.AddMinutes(-1));
        Assert.Equal("0/0/0/0", onFrame.Text.text);
    }

    private static Slider MakeSlider(Transform parent, string name)
    {
        var rt = MakeRect(parent, name, new Vector2(200f, 20f));
        MakeRect(rt, "Background", new Vector2(200f, 20f));
        var fill = MakeRect(rt, "Fill", Vector2.zero);
        fill.gameObject.AddComponent<Image>();
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        return s;
    }

    [Theory]
    [InlineData(5f, 2f, 10f, 0f, 5f, 7f, true, "2")]
    [InlineData(5f, -2f, 0f, 10f, 3f, 5f, false, "-2")]
    [InlineData(12f, 3f, 0f, 10f, 10f, 10f, true, "3")] // clamped value; the change is cut on the bar but shown whole
    [InlineData(4f, 0f, 0f, 10f, 4f, 4f, true, "")]
    public void Offset_slider_draws_the_value_and_its_change(float v, float offset, float min, float max, float front, float back, bool positive, string offsetText)
    {
        var root = new GameObject("Bar", typeof(RectTransform)).transform;
        var bar = root.gameObject.AddComponent<SliderWithOffset>();
        bar.Front = MakeSlider(root, "Front");
        bar.Back = MakeSlider(root, "Back");
        bar.ValueText = MakeRect(root, "Value", Vector2.one).gameObject.AddComponent<Text>();
        bar.OffsetText = MakeRect(root, "Offset", Vector2.one).gameObject.AddComponent<Text>();
        var colours = new List<Color>();
        bar.onColorChanged.AddListener(colours.Add);

        bar.SetValue(v, offset, min, max);

        Assert.Equal((0f, 10f), (bar.minValue, bar.maxValue));
        Assert.Equal(front, bar.Front.value);
        Assert.Equal(back, bar.Back.value);
        var colour = positive ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
        Assert.Equal(colour, bar.Back.fillImage.color);
        Assert.Equal(colour, Assert.Single(colours));
        Assert.Equal(offsetText, bar.OffsetText.text);
        Assert.Equal(Math.Min(v, 10f).ToString(), bar.ValueText.text);
        Assert.False(bar.Front.transform.Find("Background").gameObject.activeSelf);
        Assert.True(bar.Back.transform.Find("Background").gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1.5, -1.0, 1)]  // held: once, after about a second
    [InlineData(0.5, -1.0, 0)]  // released early
    [InlineData(2.0, 0.5, 1)]   // pressed again at 0.5 s: only the second press counts (at 1.5 s)
    public void Long_press_fires_once_after_the_threshold_in_real_time(double hold, double repressAt, int expected)
    {
        Time.timeScale = 0f;
        var trigger = new GameObject("Button", typeof(RectTransform)).AddComponent<LongPressEventTrigger>();
        var fired = new List<float>();
        trigger.onLongPress.AddListener(() => fired.Add(Time.realtimeSinceStartup));
        Engine.Step();
        float start = Time.realtimeSinceStartup;
        trigger.OnPointerDown(null);
        if (repressAt > 0)
        {
            RunSeconds(repressAt);
            trigger.OnPointerDown(null);
        }
        RunSeconds(hold - Math.Max(0, repressAt));
        trigger.OnPointerExit(null);
        RunSeconds(2);

        Assert.Equal(expected, fired.Count);
        if (expected == 1) Assert.Equal(1f + (float)Math.Max(0, repressAt), fired[0] - start, 1);
    }

    [Fact]
    public void First_console_button_hides_the_trigger_and_presses_toggle_it()
    {
        DebugConsole.TriggerVisible = true;
        var first = new GameObject("ConsoleButton").AddComponent<ConsoleButton>();
        Engine.Step();
        Assert.False(DebugConsole.TriggerVisible);

        first.OpenConsole();
        Assert.True(DebugConsole.TriggerVisible);
        Assert.Equal(1, Count(LogType.Log, "OpenConsole True"));

        new GameObject("Another").AddComponent<ConsoleButton>();
        Engine.Step();
        Assert.True(DebugConsole.TriggerVisible);
        first.OpenConsole();
        Assert.Equal(1, Count(LogType.Log, "OpenConsole False"));
    }
}
