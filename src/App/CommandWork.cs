using System.Collections;
using System.Diagnostics;

namespace NightCourier.App;

/// <summary>
/// The clock the automation's time limits count on: real time in a window, and headless one frame for every
/// 1/60 s however fast the frames run, so a limit means the same game time on a busy machine as on an idle one.
/// A command that switches the engine to another clock (a scripted drive) does not move it.
/// </summary>
public static class CommandClock
{
    private static readonly Stopwatch s_watch = Stopwatch.StartNew();

    public static double Now => Engine.Headless ? Time.frameCount / 60.0 : s_watch.Elapsed.TotalSeconds;
}

/// <summary>
/// Runs the steps of a command (a routine that yields frames, and other routines it waits for) on an object kept
/// across scene loads and gives the promise of their end: resolved when the last step is done, rejected with the
/// first exception a step throws. <see cref="Until"/> waits for a condition on <see cref="CommandClock"/>.
/// </summary>
public sealed class CommandWork : MonoBehaviour
{
    private static CommandWork s_host;

    /// <summary>Starts the steps now (the first runs in this call) and gives the promise of their end.</summary>
    public static IPromise Run(string name, IEnumerator steps)
    {
        if (s_host == null)
        {
            var go = new GameObject(nameof(CommandWork));
            DontDestroyOnLoad(go);
            s_host = go.AddComponent<CommandWork>();
        }
        var done = new Promise();
        done.WithName(name);
        s_host.StartCoroutine(Guard(steps, done));
        return done;
    }

    /// <summary>Waits until <paramref name="condition"/> holds; after <paramref name="seconds"/> fails with "<paramref name="what"/> within N s".</summary>
    public static IEnumerator Until(Func<bool> condition, string what, float seconds)
    {
        double start = CommandClock.Now;
        while (!condition())
        {
            if (CommandClock.Now - start > seconds)
                throw new TimeoutException(what + " within " + seconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s");
            yield return null;
        }
    }

    /// <summary>Waits for a promise of the game; its failure is the step's failure.</summary>
    public static IEnumerator Await(IPromise promise, string what, float seconds)
    {
        Exception failure = null;
        bool settled = false;
        promise.Then(() => settled = true, e => { failure = e; settled = true; });
        yield return Until(() => settled, what, seconds);
        if (failure != null) throw new InvalidOperationException(what + ": " + failure.Message, failure);
    }

    private static IEnumerator Guard(IEnumerator steps, Promise done)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(steps);
        while (stack.Count > 0)
        {
            object current;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = stack.Peek().Current;
            }
            catch (Exception e)
            {
                done.Reject(e);
                yield break;
            }
            if (current is IEnumerator nested) stack.Push(nested);
            else yield return current;
        }
        done.Resolve();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_host, this)) s_host = null;
    }
}

/// <summary>A command that failed and has said why in the log already.</summary>
public sealed class CommandFailedException : Exception
{
    public CommandFailedException() : base("the command failed") { }
}
