/*
 * Drives CommandRunner directly, without a host, by pairing each Engine.Step with a runner.Step as
 * a frame loop would. Commands are registered through AppCommands and return either a bool or a
 * Promise; the tests watch the order they ran in, the runner's Done and TimedOut flags, and the
 * errors it logs. Frames stand for time at 60 to the second, so limits in seconds are checked as
 * frame counts.
 */
using NightCourier.App;
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.AppHost;

/// <summary>The --command runner: order, readiness, work that takes frames, and the time limits of both.</summary>
public sealed class CommandRunnerTests : EngineTestBase
{
    private readonly List<string> m_errors = new();
    private readonly List<string> m_ran = new();

    /// <summary>
    /// The event is static, so Dispose has to unsubscribe, or this instance would go on collecting
    /// messages from later tests.
    /// </summary>
    public CommandRunnerTests() => Debug.MessageReceived += OnLog;

    public override void Dispose()
    {
        Debug.MessageReceived -= OnLog;
        base.Dispose();
    }

    private void OnLog(string text, string trace, LogType type)
    {
        if (type == LogType.Error) m_errors.Add(text);
    }

    // Unique names: the command table lives as long as the process.
    private static string Name(string what) => "test-" + what + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Steps frames until the runner is done or failed (bounded).</summary>
    private static (bool ok, int frames) RunUntilDone(CommandRunner runner, int maxFrames = 20000)
    {
        // Frames count from zero. Reaching the cap also returns true, so ok alone means "did not
        // fail"; check Done to know that the commands finished.
        for (int frame = 0; frame < maxFrames; frame++)
        {
            Engine.Step();
            if (!runner.Step()) return (false, frame);
            if (runner.Done) return (true, frame);
        }
        return (true, maxFrames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_command_that_gives_a_promise_holds_the_next_until_its_work_ends(bool succeeds)
    {
        var work = new Promise();
        string slow = Name("slow"), next = Name("next");
        AppCommands.Add(slow, _ => { m_ran.Add("slow"); return work; });
        AppCommands.Add(next, _ => { m_ran.Add("next"); return true; });
        var runner = new CommandRunner(new[] { slow, next });

        // The promise stays pending for 100 frames, during which the runner reports no failure but
        // must not start the second command.
        for (int i = 0; i < 100; i++)
        {
            Engine.Step();
            Assert.True(runner.Step());
        }
        Assert.Equal(new[] { "slow" }, m_ran);
        Assert.False(runner.Done);

        if (succeeds) work.Resolve();
        else work.Reject(new InvalidOperationException("the car never reached the stand"));
        var (ok, _) = RunUntilDone(runner);
        Assert.Equal(succeeds, ok);
        Assert.Equal(succeeds ? new[] { "slow", "next" } : new[] { "slow" }, m_ran);
        // Done is true after a rejection as well, so it says the runner has stopped, not that it
        // succeeded.
        Assert.True(runner.Done);
        Assert.Equal(succeeds ? 0 : 1, m_errors.Count(e => e == $"--command '{slow}': the car never reached the stand"));
    }

    [Fact]
    public void A_command_that_returns_false_fails_without_a_second_message()
    {
        string failing = Name("fails"), after = Name("after");
        AppCommands.Add(failing, _ => { Debug.LogError("its own reason"); return false; });
        AppCommands.Add(after, _ => { m_ran.Add("after"); return true; });
        var runner = new CommandRunner(new[] { failing, after });
        Engine.Step();
        Assert.False(runner.Step());
        Assert.Empty(m_ran);
        // The command's own message must be the only error; the runner adds none for a plain
        // false.
        Assert.Equal(new[] { "its own reason" }, m_errors);
        Assert.False(runner.TimedOut);
    }

    [Fact]
    public void Work_past_its_time_limit_fails_and_a_limit_of_zero_lets_the_command_bound_itself()
    {
        string bounded = Name("bounded");
        AppCommands.Add(bounded, _ => new Promise(), null, 2f);
        var runner = new CommandRunner(new[] { bounded });
        var (ok, frames) = RunUntilDone(runner);
        Assert.False(ok);
        // Two seconds are 120 frames; the range leaves room for where counting starts.
        Assert.InRange(frames, 119, 122);
        Assert.Contains($"--command '{bounded}': its work did not end within 2 s", m_errors);

        string own = Name("own");
        AppCommands.Add(own, _ => new Promise(), null, 0f);
        var unbounded = new CommandRunner(new[] { own });
        // 18000 frames, or five minutes, is far beyond the 30 s readiness limit, and the work is
        // still neither failed nor done.
        var (stillOk, ran) = RunUntilDone(unbounded, 60 * 300);
        Assert.True(stillOk);
        Assert.Equal(60 * 300, ran);
        Assert.False(unbounded.Done);
    }

    [Fact]
    public void Headless_the_time_limits_count_frames_whatever_clock_the_engine_runs_on()
    {
        // A scripted drive may switch the engine to a clock of its own; the wait for readiness still lasts 30 s of frames.
        Engine.SetClock(new ManualClock(10.0));
        string never = Name("never-ready");
        AppCommands.Add(never, _ => true, () => false);
        var runner = new CommandRunner(new[] { never });
        var (ok, frames) = RunUntilDone(runner);
        Assert.False(ok);
        Assert.True(runner.TimedOut);
        // 30 s are 1800 frames, give or take two, even though the engine's clock was swapped
        // beforehand.
        Assert.InRange(frames, 30 * 60 - 2, 30 * 60 + 2);
        Assert.Contains($"--command '{never}': the game was not ready for it within 30 s", m_errors);
    }
}
