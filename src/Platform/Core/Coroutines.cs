/*
 * Runs iterator methods as routines spread over many frames. Coroutines.Start wraps an iterator in
 * a Coroutine, lists it with its owner and in s_running, and steps it at once. Step advances the
 * innermost iterator until it yields something to wait for, which SetWait records as a WaitKind
 * plus its data. The engine calls Run at fixed points of the frame, and Run steps the routines
 * that IsReady lets through. Completing, stopping and faulting all go through Coroutine.End, then
 * Forget.
 */
using System.Collections;

namespace NightCourier.Platform;

/// <summary>Base of the things a routine can yield to wait on.</summary>
public class YieldInstruction { }

/// <summary>Waits the given seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits until the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Waits for the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait that the routine checks every frame until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object Current => null;
    /// <summary>
    /// True means keep waiting, so IsReady negates it to learn whether the routine may go on.
    /// </summary>
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

/// <summary>Waits the given seconds of real time; unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    /// <summary>
    /// Holds the deadline in real time; a negative value means no wait is under way.
    /// </summary>
    private double m_until = -1;

    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;

    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            if (m_until < 0) m_until = Time.realtimeSinceStartupAsDouble + waitTime;
            if (Time.realtimeSinceStartupAsDouble < m_until) return true;
            // Clearing the deadline lets the same instance be used again. With waitTime 2 and a
            // start at 10, polls before 12 return true; the first at or after 12 resets this and
            // returns false.
            m_until = -1;
            return false;
        }
    }

    public override void Reset() => m_until = -1;

    /// <summary>
    /// Counts from the moment of the yield rather than from the first poll, and replaces any
    /// deadline left in the instance.
    /// </summary>
    internal void Begin() => m_until = Time.realtimeSinceStartupAsDouble + waitTime;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> m_predicate;
    public WaitUntil(Func<bool> predicate) => m_predicate = predicate;
    public override bool keepWaiting => !m_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> m_predicate;
    public WaitWhile(Func<bool> predicate) => m_predicate = predicate;
    public override bool keepWaiting => m_predicate();
}

public enum CoroutineResult
{
    /// <summary>
    /// Being zero, this is the initial Result of a new Coroutine, which therefore counts as running
    /// without being set.
    /// </summary>
    Running = 0,
    Completed = 1,
    Stopped = 2,
    Faulted = 3,
}

/// <summary>A running frame-stepped routine.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { None, NextFrame, ScaledSeconds, EndOfFrame, FixedUpdate, Routine, Custom, Operation }

    internal readonly MonoBehaviour Owner;
    internal readonly IEnumerator Root;
    /// <summary>
    /// Root lies at the bottom and the innermost nested iterator on top; only the top one is
    /// advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait WaitKind;
    internal double WaitUntilTime;
    internal Coroutine WaitRoutine;
    internal IEnumerator WaitCustom;
    internal AsyncOperation WaitOperation;
    /// <summary>
    /// Despite the name, this is the frame of the latest step: Step rewrites it each time.
    /// </summary>
    internal int StartedFrame;
    private Action<Coroutine> m_finished;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }

    public CoroutineResult Result { get; internal set; }
    public Exception Exception { get; internal set; }
    public bool IsRunning => Result == CoroutineResult.Running;

    /// <summary>Stops the routine wherever it runs (no effect once it has ended).</summary>
    public void Stop() => Coroutines.Stop(this);

    /// <summary>Raised once when the routine ends for any reason (completed, stopped or faulted).</summary>
    public event Action<Coroutine> Finished
    {
        add
        {
            // A handler added after the end is called at once, so a routine that finished inside
            // Start can still be observed.
            if (!IsRunning)
            {
                try { value?.Invoke(this); }
                catch (Exception e) { Debug.LogException(e); }
            }
            else m_finished += value;
        }
        remove => m_finished -= value;
    }

    internal void End(CoroutineResult result, Exception error)
    {
        // The first ending wins; later calls change neither the result nor the exception.
        if (!IsRunning) return;
        Result = result;
        Exception = error;
        Stack.Clear();
        // The result is set and the field emptied before the handlers run, so they see the final
        // state and cannot be raised twice.
        var h = m_finished;
        m_finished = null;
        if (h == null) return;
        try { h(this); }
        catch (Exception e) { Debug.LogException(e, Owner); }
    }
}

/// <summary>Steps every running routine at its point in the frame.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> s_running = new();
    /// <summary>
    /// Number of Run calls in progress. While it is above zero, ended routines stay in s_running.
    /// </summary>
    private static int s_passDepth;

    public static int Count => s_running.Count;

    public static Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine) { StartedFrame = Time.frameCount };
        (owner.m_routines ??= new List<Coroutine>()).Add(c);
        // Listed before the first step, because a routine that ends in that step is taken out
        // again by Forget. Code up to the first yield has run when Start returns.
        s_running.Add(c);
        Step(c);
        return c;
    }

    public static void Stop(Coroutine c)
    {
        if (!c.IsRunning) return;
        c.End(CoroutineResult.Stopped, null);
        Forget(c);
    }

    public static void StopAllOf(MonoBehaviour owner)
    {
        var list = owner.m_routines;
        if (list == null || list.Count == 0) return;
        // Iterates over a copy, since Forget removes from the owner's list and Finished handlers
        // may alter it too.
        foreach (var c in list.ToArray())
        {
            c.End(CoroutineResult.Stopped, null);
            Forget(c);
        }
        list.Clear();
    }

    private static void Forget(Coroutine c)
    {
        c.Owner.m_routines?.Remove(c);
        // Removing during a pass would shift later entries under Run's index and make it skip one.
        if (s_passDepth == 0) s_running.Remove(c);
        // During a pass the ended routine is dropped when the pass compacts the list.
    }

    /// <summary>Resumes the routines waiting on <paramref name="kind"/> that are ready.</summary>
    public static void Run(Coroutine.Wait kind)
    {
        s_passDepth++;
        try
        {
            // The count is taken once, so routines started during the pass are not visited by it:
            // with 3 entries, one added at index 3 waits for a later pass. The second bound covers
            // a list that shrinks meanwhile.
            int n = s_running.Count;
            for (int i = 0; i < n && i < s_running.Count; i++)
            {
                var c = s_running[i];
                if (!c.IsRunning) continue;
                if (!IsReady(c, kind)) continue;
                Step(c);
            }
        }
        finally
        {
            s_passDepth--;
        }
        // Only the outermost pass compacts, because an outer loop may still be indexing the list.
        if (s_passDepth == 0) s_running.RemoveAll(c => !c.IsRunning);
    }

    /// <summary>
    /// Only end-of-frame and physics waits have passes of their own; the other kinds are checked in
    /// the NextFrame pass. This is not a pure test: a custom wait is polled here and may fault the
    /// routine.
    /// </summary>
    private static bool IsReady(Coroutine c, Coroutine.Wait kind)
    {
        switch (c.WaitKind)
        {
            case Coroutine.Wait.NextFrame:
                // The frame check stops a second step in one frame: a routine started in an Update
                // call of frame 10 and yielding null is passed over by that frame's pass and
                // resumes in frame 11.
                return kind == Coroutine.Wait.NextFrame && c.StartedFrame != Time.frameCount;
            case Coroutine.Wait.ScaledSeconds:
                // There is no frame check here, so a wait of 0 seconds can end in the same frame.
                // A wait of 0.5 set at time 2.0 ends in the first pass at 2.5 or later.
                return kind == Coroutine.Wait.NextFrame && Time.timeAsDouble >= c.WaitUntilTime;
            case Coroutine.Wait.EndOfFrame:
                return kind == Coroutine.Wait.EndOfFrame;
            case Coroutine.Wait.FixedUpdate:
                return kind == Coroutine.Wait.FixedUpdate;
            case Coroutine.Wait.Routine:
                // Any ending of the other routine releases this one, including a stop or a fault.
                return kind == Coroutine.Wait.NextFrame && (c.WaitRoutine == null || !c.WaitRoutine.IsRunning);
            case Coroutine.Wait.Operation:
                return kind == Coroutine.Wait.NextFrame && (c.WaitOperation == null || c.WaitOperation.isDone);
            case Coroutine.Wait.Custom:
                if (kind != Coroutine.Wait.NextFrame) return false;
                try { return !c.WaitCustom.MoveNext(); }
                catch (Exception e)
                {
                    Fault(c, e);
                    return false;
                }
            default:
                return kind == Coroutine.Wait.NextFrame;
        }
    }

    /// <summary>Advances the routine to its next wait (or its end).</summary>
    private static void Step(Coroutine c)
    {
        c.StartedFrame = Time.frameCount;
        // Pushing or finishing a nested iterator costs no frame: the loop goes straight on with
        // the new top, so a parent resumes in the same step in which its child ends.
        while (c.IsRunning && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Fault(c, e);
                return;
            }
            // End has already emptied the stack, so carrying on to Pop would throw.
            if (!c.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }
            if (SetWait(c, top.Current)) return;
        }
        if (c.IsRunning)
        {
            c.End(CoroutineResult.Completed, null);
            Forget(c);
        }
    }

    // Returns true when the routine must wait; false when it should continue at once (a nested routine was pushed).
    private static bool SetWait(Coroutine c, object y)
    {
        // Drops what the previous wait referred to, so only the current wait's object is held.
        c.WaitRoutine = null;
        c.WaitCustom = null;
        c.WaitOperation = null;
        switch (y)
        {
            case null:
                c.WaitKind = Coroutine.Wait.NextFrame;
                return true;
            case WaitForSeconds w:
                c.WaitKind = Coroutine.Wait.ScaledSeconds;
                c.WaitUntilTime = Time.timeAsDouble + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                c.WaitKind = Coroutine.Wait.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                c.WaitKind = Coroutine.Wait.FixedUpdate;
                return true;
            case Coroutine other:
                c.WaitKind = Coroutine.Wait.Routine;
                c.WaitRoutine = other;
                return true;
            case AsyncOperation op:
                c.WaitKind = Coroutine.Wait.Operation;
                c.WaitOperation = op;
                return true;
            // Must come before the IEnumerator case: a custom wait is also an IEnumerator and
            // would otherwise be pushed as a nested routine.
            case CustomYieldInstruction custom:
                // A custom wait that is already satisfied still costs one frame.
                c.WaitKind = Coroutine.Wait.Custom;
                c.WaitCustom = custom;
                if (custom is WaitForSecondsRealtime realtime) realtime.Begin();
                return true;
            case IEnumerator nested:
                c.Stack.Push(nested);
                return false;
            // Any other yielded value, such as a number, simply waits for the next frame.
            default:
                c.WaitKind = Coroutine.Wait.NextFrame;
                return true;
        }
    }

    /// <summary>
    /// Ends the whole routine even when a nested iterator threw; the parent iterators get no chance
    /// to catch it. Other routines keep running.
    /// </summary>
    private static void Fault(Coroutine c, Exception e)
    {
        Debug.LogException(e, c.Owner);
        c.End(CoroutineResult.Faulted, e);
        Forget(c);
    }

    /// <summary>
    /// Only empties the list: routines still in it are not ended and raise no Finished.
    /// </summary>
    public static void Reset() => s_running.Clear();
}
