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
