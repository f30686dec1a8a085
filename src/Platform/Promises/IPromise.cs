/*
 * Defines the contract for callback promises in two forms, one that only signals completion and
 * one that carries a value. The producing side calls Resolve, Reject or ReportProgress, while the
 * consuming side chains Then, Catch, Finally or ContinueWith and goes on with the promise each
 * returns. Done ends a chain and leaves nothing to chain on. The Then overloads lead from one form
 * to the other, so a chain can gain, change or drop its value between steps.
 */
namespace NightCourier.Platform;

/// <summary>A promise of work that ends without a value.</summary>
public interface IPromise
{
    int Id { get; }
    string Name { get; }
    PromiseState CurState { get; }

    IPromise WithName(string name);

    void Resolve();
    void Reject(Exception ex);
    void ReportProgress(float progress);

    IPromise Then(Action onResolved);
    IPromise Then(Func<IPromise> onResolved);
    IPromise<TOut> Then<TOut>(Func<IPromise<TOut>> onResolved);
    IPromise Then(Action onResolved, Action<Exception> onRejected);
    IPromise Then(Func<IPromise> onResolved, Action<Exception> onRejected);

    IPromise Catch(Action<Exception> onRejected);
    IPromise Finally(Action onComplete);
    IPromise ContinueWith(Func<IPromise> onComplete);
    IPromise Progress(Action<float> onProgress);

    void Done();
    void Done(Action onResolved);
    void Done(Action onResolved, Action<Exception> onRejected);
}

/// <summary>A promise of work that ends with a value of type <typeparamref name="T"/>.</summary>
public interface IPromise<T>
{
    int Id { get; }
    string Name { get; }
    PromiseState CurState { get; }

    IPromise<T> WithName(string name);

    void Resolve(T value);
    void Reject(Exception ex);
    void ReportProgress(float progress);

    IPromise Then(Action<T> onResolved);
    IPromise Then(Func<T, IPromise> onResolved);
    IPromise<TOut> Then<TOut>(Func<T, IPromise<TOut>> onResolved);
    IPromise<TOut> Then<TOut>(Func<T, TOut> transform);
    IPromise Then(Action<T> onResolved, Action<Exception> onRejected);
    IPromise Then(Func<T, IPromise> onResolved, Action<Exception> onRejected);

    IPromise Catch(Action<Exception> onRejected);
    /// <summary>
    /// Keeps the value type because the handler supplies a substitute value; the Action overload
    /// can only signal completion.
    /// </summary>
    IPromise<T> Catch(Func<Exception, T> onRejected);
    IPromise Finally(Action onComplete);
    IPromise ContinueWith(Func<IPromise> onComplete);
    IPromise<T> Progress(Action<float> onProgress);

    void Done();
    void Done(Action<T> onResolved);
    void Done(Action<T> onResolved, Action<Exception> onRejected);
}
