/*
 * Drives the frame rate check with a scripted clock and reads its outcome from the reported
 * shares, the saved settings, the logs, the toast and the analytics. Each test lays out slow and
 * fast frames over windows of twenty seconds, in which a slow second counts as critical. A share
 * above 0.9 lowers the graphics once, and a smaller one is just logged.
 */
using Korvel;

namespace NightCourier.Game.Tests.Screens;

public class CheckFPSTests : SettingsTestBase
{
    private readonly List<float> m_reports = new();

    /// <summary>
    /// Both lengths are powers of two, so 16 slow or 64 fast frames make one second without
    /// rounding.
    /// </summary>
    protected override double FrameStep => Fast;

    public CheckFPSTests() => CheckFPS.OnCriticalFPSPercent += m_reports.Add;

    // Frame lengths that add up exactly, so every one-second check lands on its second.
    private const double Slow = 1.0 / 16.0, Fast = 1.0 / 64.0;

    // Frames of the given length until the real-time clock reaches t.
    private void RunUntil(double t, double frameSeconds)
    {
        Clock.FrameStep = frameSeconds;
        while (Time.realtimeSinceStartupAsDouble < t - 1e-9) Engine.Step();
        // Later frames run fast again unless a test sets another step. The 1e-9 in the loop keeps
        // a rounding remainder from adding a frame.
        Clock.FrameStep = Fast;
    }

    private int Lowered => Count(LogType.Error, " , optimized graphic settings");

    private void Window(double slowUntil, double windowEnd)
    {
        RunUntil(slowUntil, Slow);
        RunUntil(windowEnd, Fast);
    }

    [Fact]
    public void Eighteen_critical_seconds_lower_once_with_toast_analytics_and_error_and_a_later_window_only_logs()
    {
        // Eighteen slow seconds of twenty give 18 / 20. As a float that is 0.90000004, just above
        // the limit of 0.9.
        Window(18.05, 20.5);
        Assert.Equal(new[] { 0.90000004f }, m_reports);
        Assert.Equal((0, 0, 2, 0, 0), (Db.EffectsOn.Value, Db.QualityLevel.Value, Db.ViewDistance.Value, Db.RimBlurOn.Value, Db.ParticlesOn.Value));
        Assert.True(Db.QualityManuallyChanged.Value);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(1, Count(LogType.Error, "Critical FPS: 0.90000004>0.9 , optimized graphic settings"));
        Assert.Equal(1, ToastView.History.Count(t => t.text == "Optimized graphic settings" && t.seconds == 3f));
        Assert.True(ToastView.Instance.IsOpen);
        Assert.Equal(1, Analytics.CountOf("auto_perf_optimized"));

        // This window is slow to its end, so its share is higher still, yet the counts of
        // lowerings and analytics events stay at one.
        Window(40.5, 40.6);
        Assert.Equal(2, m_reports.Count);
        Assert.True(m_reports[1] > 0.9f);
        Assert.Equal(1, Lowered);
        Assert.Equal(1, Count(LogType.Log, "Critical FPS: " + m_reports[1].ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(1, Analytics.CountOf("auto_perf_optimized"));
    }

    [Fact]
    public void Seventeen_critical_seconds_only_log_the_share()
    {
        // 17 / 20 = 0.85 stays under the limit, so the settings are left alone.
        Window(17.05, 20.5);
        Assert.Equal(new[] { 0.85f }, m_reports);
        Assert.Equal(1, Count(LogType.Log, "Critical FPS: 0.85"));
        Assert.Equal(0, Lowered);
        Assert.False(Db.QualityManuallyChanged.Value);
    }

    [Fact]
    public void A_window_without_a_critical_second_raises_nothing_and_a_hitch_counts_once()
    {
        RunUntil(20.5, Fast);
        Assert.Empty(m_reports);

        RunUntil(25.5, Fast);
        Clock.FrameStep = 3.0; // one frame of 3 s: the next check comes late and counts once
        Engine.Step();
        RunUntil(40.5, Fast);
        // The long frame is one critical check, and 1 / 20 = 0.05. Counting each second it covers
        // would give 0.15.
        Assert.Equal(new[] { 0.05f }, m_reports);
        Assert.Equal(0, Lowered);
    }

    [Fact]
    public void A_quality_chosen_by_hand_before_is_never_lowered()
    {
        Db.QualityManuallyChanged.Value = true;
        Engine.RunFrames(1);
        Restart();
        Clock.FrameStep = Fast;
        StartControllers();
        Window(20.5, 20.6);
        // The share still reaches listeners after the restart, but it is neither logged nor acted
        // upon.
        Assert.Single(m_reports);
        Assert.Equal(0, Lowered);
        Assert.Equal(0, Count(LogType.Log, "Critical FPS: "));
        Assert.Equal(1, Db.QualityLevel.Value);
        Assert.Equal(0, Analytics.CountOf("auto_perf_optimized"));
    }
}
