/*
 * Gives game behaviours empty virtual moments to override, plus routines and delayed calls.
 * Lifecycle decides when the lifecycle moments run and keeps its progress in the internal flags
 * here; the internal Call methods let it reach the protected overrides. Routines are handed to
 * Coroutines, and a delayed call by name is itself a routine, so it ends when the object is
 * deactivated.
 */
using System.Collections;

namespace NightCourier.Platform;

/// <summary>
/// Base of game behaviours. Override the lifecycle moments you need; the engine calls only the
/// ones a type overrides, so an unused moment costs nothing per frame.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    /// <summary>
    /// m_awoken and m_started are set once, just before their moment is called, while
    /// m_onEnableCalled goes up and down with each enable and disable.
    /// </summary>
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_startQueued;
    internal bool m_onEnableCalled;
    /// <summary>
    /// Positions in the three frame lists, one field for each; -1 until a list assigns one.
    /// </summary>
    internal int m_updateSlot = -1, m_lateSlot = -1, m_fixedSlot = -1;
    /// <summary>
    /// May be null, so the stop methods check it first.
    /// </summary>
    internal List<Coroutine> m_routines;

    /// <summary>Created (first activation of its object).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Runs once, before the first frame step of the behaviour.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationFocus(bool focus) { }
    protected virtual void OnApplicationQuit() { }

    // Physics messages: sent only to types that override them.
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Phase 0 is enter, 1 is stay and any other value is exit; CallTrigger uses the same numbers.
    /// </summary>
    internal void CallCollision(int phase, Collision c)
    {
        if (phase == 0) OnCollisionEnter(c);
        else if (phase == 1) OnCollisionStay(c);
        else OnCollisionExit(c);
    }

    internal void CallTrigger(int phase, Collider other)
    {
        if (phase == 0) OnTriggerEnter(other);
        else if (phase == 1) OnTriggerStay(other);
        else OnTriggerExit(other);
    }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallQuit() => OnApplicationQuit();

    /// <summary>True when the object's OnDestroy has run or is about to.</summary>
    public bool IsBeingDestroyed => m_destroyed;

    // ---- routines ----

    /// <summary>Starts a frame-stepped routine; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        // Deactivating an object stops its routines, so none may start on an inactive one. This
        // case logs and returns null instead of throwing, and callers that keep the result must
        // allow for that.
        if (m_destroyed || m_gameObject == null || !m_gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the the game object '{name}' is inactive!", this);
            return null;
        }
        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine routine)
    {
        // A routine owned by another behaviour is ignored.
        if (routine != null && routine.Owner == this) Coroutines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (m_routines == null || routine == null) return;
        // Walks a snapshot, so the list may change while routines are being stopped.
        foreach (var r in m_routines.ToArray())
        {
            // Matches the enumerator object itself. Calling the iterator method again makes a new
            // object, which matches nothing.
            if (r.Root == routine) Coroutines.Stop(r);
        }
    }

    public void StopAllCoroutines()
    {
        if (m_routines == null) return;
        foreach (var r in m_routines.ToArray()) Coroutines.Stop(r);
    }

    // ---- delayed calls by name ----

    public void Invoke(string methodName, float time) => StartCoroutine(InvokeRoutine(methodName, time, -1f));
    public void InvokeRepeating(string methodName, float time, float repeatRate) => StartCoroutine(InvokeRoutine(methodName, time, repeatRate));
    public void CancelInvoke() => StopAllCoroutines();

    /// <summary>
    /// Invoke passes a repeat of -1, which ends the routine after one message. With delay 1 and
    /// repeat 0.5 the messages come at about 1, 1.5 and 2 seconds. With a delay of 0 or less the
    /// first message is sent inside the starting call, because a routine's first step runs there.
    /// </summary>
    private IEnumerator InvokeRoutine(string methodName, float delay, float repeat)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        do
        {
            SendMessage(methodName, null, SendMessageOptions.DontRequireReceiver);
            if (repeat < 0) yield break;
            yield return new WaitForSeconds(repeat);
        } while (true);
    }

    // ---- conveniences mirroring Object's statics ----

    public static void print(object message) => Debug.Log(message);
}
