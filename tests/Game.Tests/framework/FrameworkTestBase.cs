using Korvel;

namespace NightCourier.Game.Tests.Framework;

/// <summary>A fresh engine world on a manual clock (60 frames a second) and a journal of log lines.</summary>
public abstract class FrameworkTestBase : IDisposable
{
    protected readonly ManualClock Clock = new(1.0 / 60.0);
    protected readonly List<(string Text, string Trace, LogType Type)> Logs = new();
    private readonly Action<string, string, LogType> m_listener;

    protected FrameworkTestBase()
    {
        Engine.Reset(Clock);
        SceneRegistry.Clear();
        DebugConsole.Reset();
        Notra.ResetForTests();
        m_listener = (t, s, l) => { lock (Logs) Logs.Add((t, s, l)); };
        Debug.MessageReceivedThreaded += m_listener;
    }

    public virtual void Dispose()
    {
        Debug.MessageReceivedThreaded -= m_listener;
        Notra.ResetForTests();
        DebugConsole.Reset();
        Time.timeScale = 1f;
        Engine.Reset();
        SceneRegistry.Clear();
    }

    protected int Count(LogType type, string contains)
    {
        lock (Logs) return Logs.Count(l => l.Type == type && l.Text.Contains(contains, StringComparison.Ordinal));
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    protected void RunSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60.0 - 1e-9);
        Engine.RunFrames(frames);
    }
}
