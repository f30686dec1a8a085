namespace NightCourier.Platform;

/// <summary>Lets async code await a promise.</summary>
public static class PromiseTaskExtensions
{
    /// <summary>A task that completes when the promise resolves and faults with its rejection.</summary>
    public static Task AsTask(this IPromise promise)
    {
        var tcs = new TaskCompletionSource();
        Promise.Subscribe(promise, () => tcs.TrySetResult(), ex => tcs.TrySetException(ex));
        return tcs.Task;
    }

    /// <summary>A task of the promised value that faults with the promise's rejection.</summary>
    public static Task<T> AsTask<T>(this IPromise<T> promise)
    {
        var tcs = new TaskCompletionSource<T>();
        Promise<T>.Subscribe(promise, v => tcs.TrySetResult(v), ex => tcs.TrySetException(ex));
        return tcs.Task;
    }
}
