/*
 * Checks the two overlays, the toast and the waiting screen, for stacking, timing and independence
 * from other views. The main tests build both in a small scene and follow them by running engine
 * time and reading alpha and open state. The last class builds no scene and checks that early
 * calls only log.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.Screens;

/// <summary>
/// An ordinary view with a group, used to show that overlays, whose group is empty, do not close it
/// when they open.
/// </summary>
public class OverlayMainView : UIView<OverlayMainView> { public override string Group => "main"; }

public class OverlayTests : FrameworkTestBase
{
    private readonly ToastView m_toast;
    private readonly WaitingView m_waiting;

    /// <summary>
    /// The scene must be registered before it can be loaded by name, and the static instances exist
    /// only after loading.
    /// </summary>
    public OverlayTests()
    {
        SceneRegistry.Register("Overlays", _ => ScreenControllers.BuildOverlays());
        SceneManager.LoadScene("Overlays");
        m_toast = ToastView.Instance;
        m_waiting = WaitingView.Instance;
        Assert.NotNull(m_toast);
        Assert.NotNull(m_waiting);
    }

    private float Alpha => m_toast.CanvasGroup.alpha;

    /// <summary>
    /// The higher order puts the toast above the waiting overlay, so a message stays readable while
    /// the game waits.
    /// </summary>
    [Fact]
    public void Overlays_sit_above_the_loading_screen_and_are_built_closed()
    {
        Assert.Equal(1100, m_toast.GetComponentInParent<Canvas>().sortingOrder);
        Assert.Equal(1050, m_waiting.GetComponentInParent<Canvas>().sortingOrder);
        Assert.False(m_toast.IsOpen);
        Assert.False(m_waiting.IsOpen);
        Assert.Equal("", m_toast.Group);
        Assert.Equal("", m_waiting.Group);
    }

    /// <summary>
    /// A 3 s toast takes about 4 s with its fades. The second one starts at 1 s, so it must still
    /// be open at 4.5 s and be gone at 5.1 s.
    /// </summary>
    [Fact]
    public void A_second_toast_a_second_later_replaces_the_first_and_closes_four_seconds_after_it()
    {
        ToastView.Show("First", 3f);
        RunSeconds(1);
        Assert.True(m_toast.IsOpen);
        Assert.True(Alpha > 0.9f);

        ToastView.Show("Second", 3f);
        Assert.Equal("Second", m_toast.Text.text);
        Engine.RunFrames(2);
        Assert.True(Alpha < 0.1f, "starts again from invisible");

        RunSeconds(3.5); // the first toast would have ended here
        Assert.True(m_toast.IsOpen);
        RunSeconds(0.6);
        Assert.False(m_toast.IsOpen);
        Assert.Equal(new[] { "First", "Second" }, ToastView.History.Select(h => h.text));
    }

    /// <summary>
    /// With the time scale at zero, scaled time stands still, so the toast has to run on unscaled
    /// time. A quarter second in, the alpha is about half; by 4.25 s it has closed.
    /// </summary>
    [Fact]
    public void A_toast_runs_its_course_while_the_game_is_paused_and_leaves_the_main_view_open()
    {
        var main = new GameObject("Main").AddComponent<OverlayMainView>();
        main.Open();
        Time.timeScale = 0f;
        ToastView.Show("Paused", 3f);
        RunSeconds(0.25);
        Assert.InRange(Alpha, 0.3f, 0.7f);
        RunSeconds(1);
        Assert.Equal(1f, Alpha);
        RunSeconds(3);
        Assert.False(m_toast.IsOpen);
        Assert.True(main.IsOpen);

        m_waiting.Open();
        Assert.True(main.IsOpen);
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Hiding does not cancel the pending automatic close. Shown at 0 s, hidden at 2 s and shown
    /// again at 3 s, the overlay is still up at 4.95 s.
    /// </summary>
    [Fact]
    public void The_waiting_overlay_closes_by_its_first_delay_even_after_a_reopening()
    {
        WaitingView.Show();
        RunSeconds(2);
        WaitingView.Hide();
        RunSeconds(1);
        WaitingView.Show();
        Assert.True(WaitingView.IsShowing);
        RunSeconds(1.95);
        Assert.True(WaitingView.IsShowing);
        RunSeconds(0.1); // t = 5: the first opening's delay closes it, not t = 8
        Assert.False(WaitingView.IsShowing);
    }

    [Fact]
    public void An_overlay_nobody_closes_is_gone_after_five_seconds_and_its_spinner_turns()
    {
        WaitingView.Show();
        var dots = m_waiting.SpinnerDots;
        Engine.RunFrames(1);
        // The alphas are copied to an array, because the dots themselves change while the spinner
        // turns.
        var before = dots.Select(d => d.color.a).ToArray();
        RunSeconds(0.3);
        Assert.NotEqual(before, dots.Select(d => d.color.a).ToArray());
        // Being a raycast target is what lets the overlay catch clicks meant for the screen below.
        Assert.True(m_waiting.GetComponent<Image>().raycastTarget);
        RunSeconds(4.5);
        Assert.True(WaitingView.IsShowing);
        RunSeconds(0.25);
        Assert.False(WaitingView.IsShowing);
    }
}

public class OverlayWithoutCanvasTests : FrameworkTestBase
{
    /// <summary>
    /// Exactly one waiting warning is expected although Hide is called too, so hiding without an
    /// overlay must not log that message again.
    /// </summary>
    [Fact]
    public void Calls_before_the_canvas_exists_log_and_show_nothing()
    {
        ToastView.Show("Early", 3f);
        WaitingView.Show();
        WaitingView.Hide();
        Assert.False(WaitingView.IsShowing);
        Assert.Equal(1, Count(LogType.Warning, "[Toast] no toast view yet, not shown: Early"));
        Assert.Equal(1, Count(LogType.Warning, "[Waiting] no waiting overlay yet, not shown"));
    }
}
