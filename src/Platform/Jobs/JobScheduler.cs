using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace NightCourier.Platform.Jobs;

/// <summary>A job that runs once.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>A job that runs once for every index of a range; indices are handed out in batches.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>
/// A job over an index range that takes each batch whole (start and count), so it can set up once per
/// batch what every index of it needs.
/// </summary>
public interface IJobParallelForBatch
{
    void Execute(int startIndex, int count);
}

/// <summary>
/// A scheduled job. <see cref="Complete"/> waits for it on the calling thread (helping with queued work
/// meanwhile) and rethrows the first exception the job or one of its dependencies threw.
/// The default handle stands for a job that is already complete.
/// </summary>
public readonly struct JobHandle
{
    internal readonly JobNode Node;

    internal JobHandle(JobNode node) { Node = node; }

    public bool IsCompleted => Node == null || Node.IsDone;

    public void Complete()
    {
        if (Node == null) return;
        JobScheduler.Wait(Node);
        if (Node.Error != null) ExceptionDispatchInfo.Capture(Node.Error).Throw();
    }

    /// <summary>A handle that completes once every one of <paramref name="handles"/> has.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        if (a.Node == null) return b;
        if (b.Node == null) return a;
        return JobScheduler.Enqueue(new CombineNode(), a, b);
    }

    private sealed class CombineNode : JobNode
    {
        public CombineNode() : base(1) { }
        protected override void RunBatch(int batch) { }
    }
}

/// <summary>
/// One scheduled piece of work split into batches. It starts once its dependencies are done; when any
/// dependency failed it does not run and carries that failure on.
/// </summary>
internal abstract class JobNode
{
    private readonly List<JobNode> m_continuations = new(2);
    private readonly ManualResetEventSlim m_done = new(false);
    private int m_pendingDependencies = 1;
    private int m_remainingBatches;
    private int m_nextBatch;
    private volatile bool m_isDone;
    private Exception m_error;

    protected JobNode(int batches) { BatchCount = batches; m_remainingBatches = batches; }

    public int BatchCount { get; }
    public bool IsDone => m_isDone;
    public Exception Error => m_error;
    internal ManualResetEventSlim DoneEvent => m_done;

    protected abstract void RunBatch(int batch);

    /// <summary>Registers this node behind <paramref name="dependency"/>; false when it is already done.</summary>
    internal bool AddDependency(JobNode dependency)
    {
        lock (dependency.m_continuations)
        {
            if (dependency.m_isDone)
            {
                if (dependency.m_error != null) Interlocked.CompareExchange(ref m_error, dependency.m_error, null);
                return false;
            }
            Interlocked.Increment(ref m_pendingDependencies);
            dependency.m_continuations.Add(this);
            return true;
        }
    }

    /// <summary>One dependency (or the scheduling guard) has finished; the last one releases the batches.</summary>
    internal void DependencyDone(Exception dependencyError)
    {
        if (dependencyError != null) Interlocked.CompareExchange(ref m_error, dependencyError, null);
        if (Interlocked.Decrement(ref m_pendingDependencies) != 0) return;
        if (m_error != null || BatchCount == 0)
        {
            Finish();
            return;
        }
        JobScheduler.Post(this, BatchCount);
    }

    /// <summary>Runs batches not yet claimed by another thread until none is left.</summary>
    internal void RunClaimed()
    {
        int batch;
        while ((batch = Interlocked.Increment(ref m_nextBatch) - 1) < BatchCount) Execute(batch);
    }

    private void Execute(int batch)
    {
        if (m_error == null)
        {
            try { RunBatch(batch); }
            catch (Exception e) { Interlocked.CompareExchange(ref m_error, e, null); }
        }
        if (Interlocked.Decrement(ref m_remainingBatches) == 0) Finish();
    }

    private void Finish()
    {
        JobNode[] next;
        lock (m_continuations)
        {
            m_isDone = true;
            next = m_continuations.Count == 0 ? null : m_continuations.ToArray();
            m_continuations.Clear();
        }
        m_done.Set();
        if (next == null) return;
        foreach (var node in next) node.DependencyDone(m_error);
    }
}

internal sealed class SingleJobNode<T> : JobNode where T : struct, IJob
{
    private T m_job;
    public SingleJobNode(T job) : base(1) { m_job = job; }
    protected override void RunBatch(int batch) => m_job.Execute();
}

/// <summary>Runs a per-index job as a batch job: each batch walks its indices.</summary>
internal struct PerIndex<T> : IJobParallelForBatch where T : struct, IJobParallelFor
{
    public T job;

    public void Execute(int startIndex, int count)
    {
        var copy = job; // each batch works on its own copy of the job's fields, like every worker would
        for (int i = startIndex, end = startIndex + count; i < end; i++) copy.Execute(i);
    }
}

internal sealed class ParallelForBatchNode<T> : JobNode where T : struct, IJobParallelForBatch
{
    private readonly T m_job;
    private readonly int m_length;
    private readonly int m_batchSize;

    public ParallelForBatchNode(T job, int length, int batchSize)
        : base((length + batchSize - 1) / batchSize)
    {
        m_job = job;
        m_length = length;
        m_batchSize = batchSize;
    }

    protected override void RunBatch(int batch)
    {
        var job = m_job;
        int start = batch * m_batchSize;
        job.Execute(start, Math.Min(m_batchSize, m_length - start));
    }
}

/// <summary>
/// The engine's worker threads: a fixed set (processors − 1, at least one) that run scheduled jobs.
/// Jobs are scheduled and completed from any thread; the thread that waits in Complete runs queued
/// batches too, so a wait never idles while work is queued.
/// </summary>
public static class JobScheduler
{
    private static readonly object s_gate = new();
    private static readonly ConcurrentQueue<JobNode> s_queue = new();
    private static SemaphoreSlim s_signal = new(0);
    private static Thread[] s_workers = Array.Empty<Thread>();
    private static CancellationTokenSource s_stop = new();

    /// <summary>The worker count used unless <see cref="SetWorkerCount"/> chose another.</summary>
    public static int DefaultWorkerCount => Math.Max(1, Environment.ProcessorCount - 1);

    public static int WorkerCount
    {
        get { EnsureStarted(); return s_workers.Length; }
    }

    /// <summary>Restarts the workers with <paramref name="count"/> threads (0 or less: the default). Call it while no job runs.</summary>
    public static void SetWorkerCount(int count)
    {
        lock (s_gate)
        {
            StopWorkers();
            StartWorkers(count <= 0 ? DefaultWorkerCount : count);
        }
    }

    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
        => Enqueue(new SingleJobNode<T>(job), dependsOn, default);

    /// <summary>Runs <paramref name="job"/> for every index below <paramref name="length"/>, <paramref name="batchSize"/> indices a batch.</summary>
    public static JobHandle Schedule<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobParallelFor
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        if (batchSize < 1) batchSize = 1;
        return Enqueue(new ParallelForBatchNode<PerIndex<T>>(new PerIndex<T> { job = job }, length, batchSize), dependsOn, default);
    }

    /// <summary>Runs <paramref name="job"/> over the range below <paramref name="length"/> in batches of <paramref name="batchSize"/>.</summary>
    public static JobHandle ScheduleBatch<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobParallelForBatch
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        if (batchSize < 1) batchSize = 1;
        return Enqueue(new ParallelForBatchNode<T>(job, length, batchSize), dependsOn, default);
    }

    /// <summary>Runs the whole range as one batch on the calling thread at once.</summary>
    public static void RunBatch<T>(this T job, int length) where T : struct, IJobParallelForBatch
    {
        if (length > 0) job.Execute(0, length);
    }

    /// <summary>Runs the job on the calling thread at once.</summary>
    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    /// <summary>Runs the job for every index on the calling thread at once.</summary>
    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
        => new PerIndex<T> { job = job }.RunBatch(length);

    internal static JobHandle Enqueue(JobNode node, JobHandle a, JobHandle b)
    {
        EnsureStarted();
        if (a.Node != null) node.AddDependency(a.Node);
        if (b.Node != null) node.AddDependency(b.Node);
        node.DependencyDone(null); // releases the scheduling guard
        return new JobHandle(node);
    }

    /// <summary>Queues the node once for every thread that may help with it; each claims batches in turn.</summary>
    internal static void Post(JobNode node, int batches)
    {
        int helpers = Math.Min(batches, s_workers.Length + 1);
        for (int i = 0; i < helpers; i++) s_queue.Enqueue(node);
        s_signal.Release(Math.Max(1, Math.Min(helpers, s_workers.Length)));
    }

    internal static void Wait(JobNode node)
    {
        while (!node.IsDone)
        {
            if (s_queue.TryDequeue(out var queued))
            {
                queued.RunClaimed();
                continue;
            }
            // Nothing left to help with: the workers finish the rest and set the event.
            node.DoneEvent.Wait();
        }
    }

    private static void EnsureStarted()
    {
        if (s_workers.Length > 0) return;
        lock (s_gate)
        {
            if (s_workers.Length == 0) StartWorkers(DefaultWorkerCount);
        }
    }

    private static void StartWorkers(int count)
    {
        s_stop = new CancellationTokenSource();
        s_signal = new SemaphoreSlim(0);
        var token = s_stop.Token;
        var signal = s_signal;
        var workers = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            workers[i] = new Thread(() => WorkerLoop(signal, token)) { IsBackground = true, Name = "Job worker " + i };
            workers[i].Start();
        }
        s_workers = workers;
    }

    private static void StopWorkers()
    {
        if (s_workers.Length == 0) return;
        s_stop.Cancel();
        foreach (var worker in s_workers) worker.Join();
        s_workers = Array.Empty<Thread>();
        // Work still queued is run by whoever waits for it.
    }

    private static void WorkerLoop(SemaphoreSlim signal, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            while (s_queue.TryDequeue(out var queued)) queued.RunClaimed();
            try { signal.Wait(50, token); }
            catch (OperationCanceledException) { return; }
        }
    }
}
