/*
 * Runs small struct jobs through JobScheduler and checks order, coverage, failures and handles,
 * then the life cycle of NativeBuffer. Schedule returns a JobHandle, which can be passed to a
 * later Schedule as its dependency; Complete waits for the job and rethrows its failure. The
 * number of workers is static, so Dispose sets it back to 0 after each test.
 */
using NightCourier.Platform.Jobs;

namespace NightCourier.Platform.Tests.Jobs;

public sealed class JobSchedulerTests : IDisposable
{
    public void Dispose() => JobScheduler.SetWorkerCount(0);

    private struct Square : IJobParallelFor
    {
        public int[] output;
        public void Execute(int i) => output[i] = i * i;
    }

    private struct Append : IJob
    {
        public List<string> log;
        public string text;
        /// <summary>
        /// Jobs b and c depend on a alone and may run at the same time, and List does not support
        /// parallel adds.
        /// </summary>
        public void Execute() { lock (log) log.Add(text); }
    }

    private struct Throw : IJob
    {
        public void Execute() => throw new InvalidOperationException("job failed");
    }

    private struct ThrowAt : IJobParallelFor
    {
        public int at;
        public void Execute(int i) { if (i == at) throw new ArgumentException("index " + i); }
    }

    /// <summary>
    /// 1000 does not divide evenly by 7 or 128, so the last batch is short; the other cases have no
    /// indices, or fewer than one batch.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, 7)]
    [InlineData(4, 1000, 128)]
    [InlineData(4, 0, 16)]
    [InlineData(2, 5, 64)]
    public void ParallelForVisitsEveryIndexOnce(int workers, int length, int batch)
    {
        JobScheduler.SetWorkerCount(workers);
        // A square is never negative here, so a -1 left over marks an index that was skipped.
        var output = Enumerable.Repeat(-1, length).ToArray();
        new Square { output = output }.Schedule(length, batch).Complete();
        Assert.Equal(Enumerable.Range(0, length).Select(i => i * i), output);
    }

    [Fact]
    public void DependentJobsRunInOrder()
    {
        JobScheduler.SetWorkerCount(4);
        var log = new List<string>();
        var a = new Append { log = log, text = "a" }.Schedule();
        var b = new Append { log = log, text = "b" }.Schedule(a);
        var c = new Append { log = log, text = "c" }.Schedule(a);
        var d = new Append { log = log, text = "d" }.Schedule(JobHandle.CombineDependencies(b, c));
        d.Complete();
        Assert.Equal(4, log.Count);
        Assert.Equal("a", log[0]);
        Assert.Equal("d", log[3]);
        Assert.True(a.IsCompleted && b.IsCompleted && c.IsCompleted);
    }

    [Fact]
    public void CompleteRethrowsTheJobsExceptionAndDependentsCarryIt()
    {
        var failed = new Throw().Schedule();
        var log = new List<string>();
        var after = new Append { log = log, text = "never" }.Schedule(failed);
        // The dependent never ran, yet its handle throws the same exception, unwrapped:
        // Assert.Throws accepts no other type.
        var error = Assert.Throws<InvalidOperationException>(() => after.Complete());
        Assert.Equal("job failed", error.Message);
        Assert.Empty(log);
        Assert.Throws<InvalidOperationException>(() => failed.Complete());
        Assert.Throws<ArgumentException>(() => new ThrowAt { at = 500 }.Schedule(1000, 16).Complete());
    }

    [Fact]
    public void DefaultHandleIsComplete()
    {
        default(JobHandle).Complete();
        Assert.True(default(JobHandle).IsCompleted);
        JobScheduler.SetWorkerCount(3);
        Assert.Equal(3, JobScheduler.WorkerCount);
    }

    [Fact]
    public void NativeBufferClearsAndRefusesUseAfterRelease()
    {
        // Leaves sevens in released memory, so that if the next buffer gets the same block,
        // skipped clearing would show.
        var dirty = new NativeBuffer<int>(64, clear: false);
        dirty.AsSpan().Fill(7);
        dirty.Dispose();
        using var buffer = new NativeBuffer<int>(64);
        Assert.All(buffer.ToArray(), v => Assert.Equal(0, v));
        Assert.Throws<IndexOutOfRangeException>(() => buffer[64]);
        buffer.Dispose();
        Assert.False(buffer.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => buffer[0]);
        buffer.Dispose(); // a second release is harmless
    }
}
