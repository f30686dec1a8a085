using System.Collections.Concurrent;

namespace NightCourier.Platform;

/// <summary>Knows the main thread and runs posted work on it once per frame.</summary>
public static class MainThread
{
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static MainThreadContext Context { get; private set; } = new();

    internal static void Bind()
    {
        s_mainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Queues an action for the main thread (runs during the next frame's pump).</summary>
    public static void Post(Action action) => Context.Post(_ => action(), null);
}

/// <summary>
/// Synchronisation context of the main thread: task continuations and posted work queue up here
/// and run inside the frame loop, so they never race the game.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object)> m_queue = new();

    public int Pending => m_queue.Count;

    public override void Post(SendOrPostCallback d, object state) => m_queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object state)
    {
        if (MainThread.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the call; work queued while pumping waits for the next pump.</summary>
    public void Pump()
    {
        int count = m_queue.Count;
        for (int i = 0; i < count && m_queue.TryDequeue(out var item); i++)
        {
            try { item.Item1(item.Item2); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
