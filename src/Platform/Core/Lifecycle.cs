/*
 * Takes behaviours through Awake, OnEnable, Start, OnDisable and OnDestroy as their objects are
 * switched, filled and destroyed. Activate walks a subtree through AwakeAndEnable to Enable, which
 * queues a behaviour for its first Start; RunPendingStarts drains that queue and puts the
 * behaviour on the per-frame lists, so it gets no Update before Start. Deactivate and Disable take
 * it off again, and destruction sends notices, deactivates, then tears down the tree. Progress is
 * kept in flags on each behaviour, set before the matching handler runs so that re-entrant calls
 * see the new state. Handlers may change the tree during a walk, and their exceptions are logged
 * without ending it.
 */
namespace NightCourier.Platform;

/// <summary>
/// A component told that its object (or an object above it) is about to be destroyed, while the whole tree is
/// still active and in place: the moment to hand over anything a neighbour keeps parented beneath it.
/// </summary>
public interface IBeforeDestroyHandler
{
    /// <summary>
    /// NotifyBeforeDestroy calls this for an object's own components first and then for its
    /// children's, inactive ones included. Destroying a single component does not raise it.
    /// </summary>
    void OnBeforeDestroy();
}

/// <summary>Drives the lifecycle moments of behaviours as objects are created, switched and destroyed.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Behaviours that are enabled but not yet started. m_startQueued on the behaviour guards
    /// against a second entry.
    /// </summary>
    internal static readonly List<MonoBehaviour> s_startQueue = new();
    private static readonly List<MonoBehaviour> s_startBatch = new();

    /// <summary>
    /// Each list is given its own slot field on the behaviour, so one behaviour can be in all three
    /// lists at once.
    /// </summary>
    internal static readonly BehaviourList s_update = new(b => b.m_updateSlot, (b, s) => b.m_updateSlot = s);
    internal static readonly BehaviourList s_lateUpdate = new(b => b.m_lateSlot, (b, s) => b.m_lateSlot = s);
    internal static readonly BehaviourList s_fixedUpdate = new(b => b.m_fixedSlot, (b, s) => b.m_fixedSlot = s);

    // Every live scene object in creation order.
    internal static readonly SortedDictionary<int, GameObject> s_sceneObjects = new();

    // Every live behaviour that is awake, for the application moments (pause, focus, quit).
    internal static readonly HashSet<MonoBehaviour> s_awake = new();

    /// <summary>
    /// Templates stay out of the table. Ids made on the main thread count upwards, which is what
    /// lets a table sorted by id stand for creation order.
    /// </summary>
    internal static void Register(GameObject go)
    {
        if (!go.m_isTemplate && !go.m_destroyed) s_sceneObjects[go.GetInstanceID()] = go;
    }

    internal static void Unregister(GameObject go) => s_sceneObjects.Remove(go.GetInstanceID());

    /// <summary>
    /// A component added to an inactive object is left alone here; Activate finds it when the
    /// object is switched on.
    /// </summary>
    internal static void OnComponentAdded(Component c)
    {
        if (c is not MonoBehaviour mb) return;
        var go = c.m_gameObject;
        if (go.m_isTemplate || !go.activeInHierarchy) return;
        AwakeAndEnable(mb);
    }

    private static void AwakeAndEnable(MonoBehaviour mb)
    {
        if (!mb.m_awoken)
        {
            // Set before the call, so an Awake that activates objects itself cannot make this one
            // run twice. An Awake that throws still counts as done, and the behaviour goes on to
            // be enabled.
            mb.m_awoken = true;
            s_awake.Add(mb);
            try { mb.CallAwake(); }
            catch (Exception e) { Debug.LogException(e, mb); }
        }
        // Awake may have destroyed the behaviour or its object, or switched either off, so the
        // conditions are read afresh before enabling.
        if (mb.m_destroyed || mb.m_gameObject == null) return;
        if (mb.m_enabled && !mb.m_onEnableCalled && mb.m_gameObject.activeInHierarchy) Enable(mb);
    }

    /// <summary>
    /// The caller reads wasActive before making its change. Switching on a child under an inactive
    /// parent gives false before and false after, so nothing runs.
    /// </summary>
    internal static void OnHierarchyActiveMaybeChanged(GameObject go, bool wasActive)
    {
        bool now = go.activeInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(go);
        else Deactivate(go);
    }

    /// <summary>Awakes and enables everything in the subtree that is now active.</summary>
    internal static void Activate(GameObject go)
    {
        // An object switched off by itself keeps its whole branch inactive, so the walk stops
        // here.
        if (!go.m_activeSelf || go.m_destroyed) return;
        // Index loops: a handler may add components or children while we walk.
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MonoBehaviour mb && !mb.m_destroyed)
            {
                // A handler of an earlier component may have switched the object off; the
                // remaining ones then wait for the next activation.
                if (!go.activeInHierarchy) return;
                AwakeAndEnable(mb);
                i = StayAt(comps, i, mb);
            }
        }
        var children = go.m_transform.m_children;
        for (int i = 0; i < children.Count; i++) Activate(children[i].m_gameObject);
    }

    /// <summary>Disables everything in the subtree that was active and stops its routines.</summary>
    internal static void Deactivate(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MonoBehaviour mb)
            {
                // Routines stop before OnDisable, and also for behaviours that are not enabled,
                // since a disabled behaviour can still own some.
                Coroutines.StopAllOf(mb);
                // This flag pairs the moments: OnDisable runs just for a behaviour whose OnEnable
                // was called.
                if (mb.m_onEnableCalled) Disable(mb);
                i = StayAt(comps, i, mb);
            }
        }
        var children = go.m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].m_gameObject;
            // A child that was switched off itself was already inactive, so its branch has nothing
            // to undo.
            if (child.m_activeSelf) Deactivate(child);
        }
    }

    /// <summary>
    /// The index to continue a component walk from after <paramref name="mb"/>'s moment ran: when the moment
    /// removed it (or a component before it), the next one has moved into its place and must not be skipped.
    /// </summary>
    private static int StayAt(List<Component> comps, int i, MonoBehaviour mb)
    {
        // Take components A, B, C, D with C handled at index 2. If C removed itself, the result is
        // 1 and the caller's i++ lands on D, now at 2. If C removed B, C is found at 1 and the
        // next step is again D.
        if (i < comps.Count && ReferenceEquals(comps[i], mb)) return i;
        int at = comps.IndexOf(mb);
        return at >= 0 ? at : i - 1;
    }

    /// <summary>
    /// Brings the behaviour in line with m_enabled by comparing it with m_onEnableCalled. Enabling
    /// on an inactive object does nothing yet, as Activate will read m_enabled later.
    /// </summary>
    internal static void OnEnabledChanged(MonoBehaviour mb)
    {
        if (mb.m_destroyed || mb.m_gameObject == null) return;
        if (mb.m_enabled)
        {
            if (mb.m_gameObject.activeInHierarchy && !mb.m_onEnableCalled)
            {
                if (!mb.m_awoken) AwakeAndEnable(mb);
                else Enable(mb);
            }
        }
        else if (mb.m_onEnableCalled)
        {
            Disable(mb);
        }
    }

    private static void Enable(MonoBehaviour mb)
    {
        mb.m_onEnableCalled = true;
        try { mb.CallOnEnable(); }
        catch (Exception e) { Debug.LogException(e, mb); }
        // OnEnable may have disabled or destroyed the behaviour; queueing it now would undo that.
        if (mb.m_destroyed || !mb.m_onEnableCalled) return;
        if (!mb.m_started)
        {
            // A behaviour disabled and enabled again before its Start is still in the queue and
            // must not enter twice.
            if (!mb.m_startQueued)
            {
                mb.m_startQueued = true;
                s_startQueue.Add(mb);
            }
        }
        else AddToFrameLists(mb);
    }

    private static void Disable(MonoBehaviour mb)
    {
        mb.m_onEnableCalled = false;
        // Leaves the frame lists before the handler runs, so an OnDisable that throws cannot leave
        // it receiving updates.
        RemoveFromFrameLists(mb);
        try { mb.CallOnDisable(); }
        catch (Exception e) { Debug.LogException(e, mb); }
    }

    private static void AddToFrameLists(MonoBehaviour mb)
    {
        var info = ComponentTypeInfo.Get(mb.GetType());
        if (info.HasUpdate) s_update.Add(mb, info.ExecutionOrder);
        if (info.HasLateUpdate) s_lateUpdate.Add(mb, info.ExecutionOrder);
        if (info.HasFixedUpdate) s_fixedUpdate.Add(mb, info.ExecutionOrder);
    }

    /// <summary>
    /// Called for behaviours that may be on none of the lists, such as one disabled before its
    /// Start, so Remove has to accept an absent entry.
    /// </summary>
    private static void RemoveFromFrameLists(MonoBehaviour mb)
    {
        s_update.Remove(mb);
        s_lateUpdate.Remove(mb);
        s_fixedUpdate.Remove(mb);
    }

    /// <summary>Runs Start on every behaviour waiting for it, including ones enabled by those Starts.</summary>
    internal static void RunPendingStarts()
    {
        // Each pass works on a copy, because a Start may enable others and so add to the queue.
        // The loop ends once a pass leaves the queue empty.
        while (s_startQueue.Count > 0)
        {
            s_startBatch.Clear();
            s_startBatch.AddRange(s_startQueue);
            s_startQueue.Clear();
            // Execution order applies to Start too; equal orders keep the order of enabling (a stable sort).
            if (s_startBatch.Count > 1) SortStartBatch();
            foreach (var mb in s_startBatch)
            {
                // Cleared even when Start is skipped below, so a behaviour disabled while waiting
                // can queue again when it is next enabled.
                mb.m_startQueued = false;
                if (mb.m_started || mb.m_destroyed || !mb.m_onEnableCalled) continue;
                // Set before the call: a Start that throws is not retried, and the behaviour still
                // joins the frame lists if it stays enabled.
                mb.m_started = true;
                try { mb.CallStart(); }
                catch (Exception e) { Debug.LogException(e, mb); }
                if (!mb.m_destroyed && mb.m_onEnableCalled) AddToFrameLists(mb);
            }
        }
        s_startBatch.Clear();
    }

    private static readonly List<(int order, int index, MonoBehaviour mb)> s_startKeys = new();

    /// <summary>
    /// List.Sort is not stable, so the position in the batch breaks ties. Orders 0, -10, 0 become
    /// keys (0,0), (-10,1), (0,2) and run as second, first, third. A batch already in order is left
    /// as it is.
    /// </summary>
    private static void SortStartBatch()
    {
        bool sorted = true;
        int previous = int.MinValue;
        s_startKeys.Clear();
        for (int i = 0; i < s_startBatch.Count; i++)
        {
            int order = ComponentTypeInfo.Get(s_startBatch[i].GetType()).ExecutionOrder;
            if (order < previous) sorted = false;
            previous = order;
            s_startKeys.Add((order, i, s_startBatch[i]));
        }
        if (!sorted)
        {
            s_startKeys.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
            for (int i = 0; i < s_startKeys.Count; i++) s_startBatch[i] = s_startKeys[i].mb;
        }
        s_startKeys.Clear();
    }

    /// <summary>Destroys an object and its children now: disable, then OnDestroy, then gone.</summary>
    internal static void DestroyGameObjectNow(GameObject go)
    {
        if (go.m_destroyed) return;
        NotifyBeforeDestroy(go);
        // A handler may have destroyed this object itself during the notices.
        if (go.m_destroyed) return;
        if (go.activeInHierarchy)
        {
            go.m_deactivating = true;
            try { Deactivate(go); }
            finally { go.m_deactivating = false; }
        }
        // The tree is torn down while still attached, so OnDestroy handlers can reach the parent.
        // Afterwards just the top object is unlinked.
        DestroyTree(go);
        var t = go.m_transform;
        if (t.m_isRect) UILayout.Changed();
        if (t.m_parent != null)
        {
            t.m_parent.m_children.Remove(t);
            t.m_parent = null;
        }
        else go.DetachFromSceneRoots();
    }

    /// <summary>
    /// Shared like a stack by nested destroys. If the outer call holds 3 entries, an inner one
    /// starts at 3 and trims back to 3, leaving the outer loop undisturbed.
    /// </summary>
    private static readonly List<IBeforeDestroyHandler> s_beforeDestroy = new();

    private static void NotifyBeforeDestroy(GameObject go)
    {
        // Collected first: a handler may move objects out of the tree while the notices go round.
        int start = s_beforeDestroy.Count;
        CollectBeforeDestroy(go);
        for (int i = start; i < s_beforeDestroy.Count; i++)
        {
            try { s_beforeDestroy[i].OnBeforeDestroy(); }
            catch (Exception e) { Debug.LogException(e, s_beforeDestroy[i] as Object); }
        }
        s_beforeDestroy.RemoveRange(start, s_beforeDestroy.Count - start);
    }

    private static void CollectBeforeDestroy(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IBeforeDestroyHandler h && !comps[i].m_destroyed) s_beforeDestroy.Add(h);
        }
        var children = go.m_transform.m_children;
        for (int i = 0; i < children.Count; i++) CollectBeforeDestroy(children[i].m_gameObject);
    }

    /// <summary>
    /// Runs the object's own OnDestroy calls, then the children completely, and marks its own
    /// components last, so neighbours do not yet compare equal to null inside those handlers.
    /// </summary>
    private static void DestroyTree(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MonoBehaviour mb && !mb.m_destroyed)
            {
                Coroutines.StopAllOf(mb);
                // A behaviour that never woke gets no OnDestroy.
                if (mb.m_awoken)
                {
                    try { mb.CallOnDestroy(); }
                    catch (Exception e) { Debug.LogException(e, mb); }
                }
                i = StayAt(comps, i, mb);
            }
        }
        var children = go.m_transform.m_children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].m_gameObject);
        // A foreach over the live list: OnDetached must not add or remove components of this
        // object, or the enumeration throws.
        foreach (var c in comps)
        {
            if (c is MonoBehaviour mb)
            {
                RemoveFromFrameLists(mb);
                s_awake.Remove(mb);
            }
            c.m_destroyed = true;
            try { c.OnDetached(); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
        go.m_destroyed = true;
        Unregister(go);
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.m_destroyed) return;
        if (c is Transform)
        {
            Debug.LogError("Destroying the transform component is not permitted. Destroy the game object instead.", c);
            return;
        }
        if (c is MonoBehaviour mb)
        {
            Coroutines.StopAllOf(mb);
            if (mb.m_onEnableCalled) Disable(mb);
            if (mb.m_awoken)
            {
                try { mb.CallOnDestroy(); }
                catch (Exception e) { Debug.LogException(e, mb); }
            }
            // m_destroyed is still false during OnDestroy, so a handler could have enabled the
            // behaviour again; this takes it off the lists for good.
            RemoveFromFrameLists(mb);
            s_awake.Remove(mb);
        }
        c.m_destroyed = true;
        c.m_gameObject?.RemoveComponent(c);
        try { c.OnDetached(); }
        catch (Exception e) { Debug.LogException(e, c); }
    }

    /// <summary>
    /// Just empties the lists: no OnDisable or OnDestroy runs, and the flags on the behaviours keep
    /// their values.
    /// </summary>
    internal static void Reset()
    {
        s_startQueue.Clear();
        s_update.Clear();
        s_lateUpdate.Clear();
        s_fixedUpdate.Clear();
        s_sceneObjects.Clear();
        s_awake.Clear();
    }
}
