/*
 * Checks the bridge between tasks and promises in both directions. Without a synchronization
 * context, FromTask settles at once for a finished task; with one, it posts the settlement there.
 * QueueContext makes this visible by holding the posted callbacks until RunAll is called. Tests
 * that swap the thread's current context put the old one back in a finally block, since the thread
 * may go on to run other code.
 */
namespace NightCourier.Platform.Tests.Promises;

public class PromiseTaskTests
{
    private sealed class QueueContext : SynchronizationContext
    {
        public readonly Queue<(SendOrPostCallback, object)> Posted = new();

        public override void Post(SendOrPostCallback d, object state) => Posted.Enqueue((d, state));

        public void RunAll()
        {
            // The count is read again on each pass, so callbacks posted by a running callback are
            // run too.
            while (Posted.Count > 0)
            {
                var (d, s) = Posted.Dequeue();
                d(s);
            }
        }
    }

    [Fact]
    public void FinishedTasksSettleAtOnceWithoutAContext()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            SettleAtOnce();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Must be called with no current context; otherwise the settlements would be posted and the
    /// checks right after each call would fail.
    /// </summary>
    private static void SettleAtOnce()
    {
        var inner = new ArgumentException("service failed");

        Assert.Equal(PromiseState.Resolved, Promise.FromTask(Task.CompletedTask).CurState);

        int value = 0;
        Promise<int>.FromTask(Task.FromResult(42)).Then(v => value = v);
        Assert.Equal(42, value);

        Exception seen = null;
        // The task's own Exception property adds another AggregateException around these two, so
        // the promise has to unwrap several layers to reach inner.
        var wrapped = Task.FromException(new AggregateException(new AggregateException(inner)));
        Promise.FromTask(wrapped).Catch(ex => seen = ex);
        Assert.Same(inner, seen);

        // FromCanceled accepts only a token that is already cancelled. A cancelled task carries no
        // exception, so the rejection has to supply one.
        Promise<int>.FromTask(Task.FromCanceled<int>(new CancellationToken(true))).Catch(ex => seen = ex);
        Assert.IsType<TaskCanceledException>(seen);
    }

    [Fact]
    public void WithAContextTheSettlementIsPostedToIt()
    {
        var previous = SynchronizationContext.Current;
        var context = new QueueContext();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var tcs = new TaskCompletionSource<string>();
            var promise = Promise<string>.FromTask(tcs.Task);
            // Completed on a worker thread: the promise must not settle there.
            var worker = new Thread(() => tcs.SetResult("ok"));
            worker.Start();
            // After Join, SetResult has returned, so the callback must already be in the queue and
            // the checks do not depend on timing.
            worker.Join();

            Assert.Equal(PromiseState.Pending, promise.CurState);
            Assert.Single(context.Posted);
            context.RunAll();
            Assert.Equal(PromiseState.Resolved, promise.CurState);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public async Task AsTaskFollowsThePromise()
    {
        var p = new Promise<int>();
        var task = p.AsTask();
        Assert.False(task.IsCompleted);
        p.Resolve(3);
        Assert.Equal(3, await task);

        var boom = new InvalidOperationException("boom");
        var failed = Promise.Rejected(boom).AsTask();
        Assert.Same(boom, await Assert.ThrowsAsync<InvalidOperationException>(() => failed));
        await Promise.Resolved().AsTask();
    }
}
