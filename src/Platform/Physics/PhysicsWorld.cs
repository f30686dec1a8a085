using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NightCourier.Platform;

/// <summary>
/// The simulated world behind <see cref="Rigidbody"/> and <see cref="Collider"/>. One physics step runs after
/// the FixedUpdate calls: bodies whose transforms code moved are teleported, the world steps single-threaded in
/// substeps of at most 1/60 s, simulated poses go back to the transforms, then contact and trigger messages go out.
/// </summary>
internal static class PhysicsWorld
{
    private static World s_world;
    // The static triggers, in a tree of their own that the bodies look through: only a body can enter a static
    // trigger, and the world's tree is mostly a map's road triangles, which a trigger looking for bodies there
    // would have to step over every physics step.
    private static DynamicTree s_staticTriggerTree;
    private static readonly List<IDynamicTreeProxy> s_triggerHits = new(64);
    private static readonly List<Arbiter> s_arbiterScratch = new();
    private static bool s_hooked;

    // Keyed by the library's own shape number: the default hash of a new object is slow to make, and a culling
    // pass that shows road pieces again makes thousands of shapes at once.
    internal static readonly Dictionary<RigidBodyShape, Collider> s_owner = new(ShapeComparer.Instance);
    private static readonly Dictionary<ulong, Collider> s_byShapeId = new();
    internal static readonly List<Rigidbody> s_bodies = new();
    internal static readonly List<Collider> s_statics = new();
    internal static readonly List<Collider> s_triggers = new();
    private static readonly List<RigidBodyShape> s_shapeScratch = new();
    private static readonly List<Collider> s_colliderScratch = new();
    private static readonly List<IDynamicTreeProxy> s_proxies = new(1024);
    internal static readonly List<ConfigurableJoint> s_joints = new();

    private static HashSet<PairKey> s_contacts = new(), s_prevContacts = new();
    private static HashSet<PairKey> s_overlaps = new(), s_prevOverlaps = new();
    private static readonly List<PairKey> s_exitScratch = new();
    private static readonly List<MonoBehaviour> s_receivers = new();
    private static readonly Collision s_shared = new();

    /// <summary>Physics steps run since the world was made.</summary>
    internal static long StepCount;

    /// <summary>Contact records made for receivers that may keep them (one per such side of a new contact).</summary>
    internal static long RecordsMade;

    /// <summary>Pairs of colliders that began or ceased touching (benchmarks).</summary>
    internal static long ContactsChanged;

    /// <summary>Shapes built and put into the world, and shapes taken out of it (benchmarks).</summary>
    internal static long ShapesBuilt, ShapesRemoved;

    static PhysicsWorld()
    {
        Engine.ResetHooks += Reset;
    }

    internal static World World
    {
        get
        {
            Ensure();
            return s_world;
        }
    }

    internal static bool Exists => s_world != null;

    private static void Ensure()
    {
        if (s_world == null)
        {
            s_world = new World();
            // The library's own pair set is ordered by a hash seeded anew in every process: its deterministic solver
            // takes the contacts in an order of their own, so the same inputs give the same steps in every run.
            s_world.SolveMode = SolveMode.Deterministic;
            s_world.BroadPhaseFilter = LayerFilter.Instance;
            // Bodies sliding over mesh roads do not catch on the inner edges between triangles.
            s_world.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
            // Two static shapes never meet: the broad phase keeps no pair of them, so the thousands of a map's road
            // triangles do not pair up with their neighbours when the map is built. Nor does it keep a pair with a
            // parked piece's shapes, which a car driving over a hidden street would otherwise make and drop again.
            var libraryFilter = s_world.DynamicTree.Filter;
            s_world.DynamicTree.Filter = (a, b) => !(IsStatic(a) && IsStatic(b)) && !IsParked(a) && !IsParked(b) && libraryFilter(a, b);
            s_staticTriggerTree = new DynamicTree(static (_, _) => false);
            s_world.Gravity = Physics.s_gravity.J();
            s_world.AllowDeactivation = true;
            PhysicsSettings.EnsureLoaded();
            WarmNarrowPhase();
            PhysicsWarmup.OnWorld(s_world);
            PhysicsWarmup.FirstMeeting();
            // The orders messages and finds are put in are made now, not in the step where two bodies first touch.
            _ = PairKey.ByIds;
            _ = Touching.ByPair;
            _ = TriggerProxy.ByShape;
        }
        if (!s_hooked)
        {
            Engine.PhysicsStep += Step;
            Engine.PreUpdate += RestoreSimulatedPoses;
            Engine.AfterPhysicsSteps += InterpolateFrame;
            Engine.PreUpdate += RunStandbyWork;
            s_hooked = true;
        }
    }

    private static bool IsStatic(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    /// <summary>Whether a shape in the world is one of a parked static collider (switched off, kept in place).</summary>
    internal static bool IsParked(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: Collider { m_parked: true } };

    /// <summary>
    /// The collider a shape in the world belongs to, switched on or parked: a static collider is the tag of its own
    /// host, so the many of a map are found without a look-up (and are not kept in the tables of body shapes).
    /// </summary>
    private static Collider Owner(RigidBodyShape shape)
        => shape.RigidBody?.Tag as Collider ?? (s_owner.TryGetValue(shape, out var c) ? c : null);

    // The narrow phase makes its solver's tables on a thread's first deep contact; make them with the world on
    // this thread (the one that steps it), not in the first step where two bodies dig into each other.
    private static void WarmNarrowPhase()
    {
        var box = new BoxShape(1f);
        var orientation = JQuaternion.Identity;
        var offset = new JVector(0.5f, 0f, 0f);
        NarrowPhase.MprEpa(box, box, orientation, offset, out _, out _, out _, out _);
    }

    private static void Reset()
    {
        s_world?.Dispose();
        s_world = null;
        s_staticTriggerTree = null;
        s_hooked = false;
        s_owner.Clear();
        s_byShapeId.Clear();
        s_bodies.Clear();
        foreach (var c in s_statics) c.m_staticSlot = -1;
        s_statics.Clear();
        s_triggers.Clear();
        s_joints.Clear();
        foreach (var c in s_standbyWork) if (c != null) c.m_standbyQueued = false;
        s_standbyWork.Clear();
        s_contacts.Clear();
        s_prevContacts.Clear();
        s_lastContact.Clear();
        s_touching.Clear();
        s_overlaps.Clear();
        s_prevOverlaps.Clear();
        StepCount = 0;
        Transform.s_anyStaticMovedForPhysics = true;
        Collision.LastHit = null;
        Physics.ResetSettings();
    }

    // ---- registration ----

    internal static void AddBody(Rigidbody rb)
    {
        if (rb.m_jbody != null) return;
        var world = World;
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.Friction = 0.6f;
        PhysicsWarmup.OnBody(jb, moving: true);
        rb.m_jbody = jb;
        s_bodies.Add(rb);
        ReservePairRoom();
        ApplyDamping(rb);

        // Colliders below this body that sat on a static host (or on a farther body) move onto it.
        s_colliderScratch.Clear();
        rb.GetComponentsInChildren(false, s_colliderScratch);
        foreach (var c in s_colliderScratch)
        {
            if (c.m_registered && FindBody(c) == rb) DetachCollider(c);
        }
        foreach (var c in s_colliderScratch)
        {
            if (c.isActiveAndEnabled && !c.m_registered && FindBody(c) == rb) AttachCollider(c);
        }
        s_colliderScratch.Clear();
        RebuildBody(rb);
        SetPoseFromTransform(rb);
        rb.m_hasPoses = false;
    }

    internal static void RemoveBody(Rigidbody rb)
    {
        if (rb.m_jbody == null) return;
        var cols = rb.m_colliders.ToArray();
        foreach (var c in cols) DetachCollider(c);
        s_bodies.Remove(rb);
        if (s_world != null && !s_world.IsDisposed) s_world.Remove(rb.m_jbody);
        rb.m_jbody = null;
        // Its colliders become static (or join a body further up) while they stay switched on.
        foreach (var c in cols)
        {
            if (c != null && !c.m_destroyed && c.isActiveAndEnabled) AttachCollider(c);
        }
    }

    internal static void AddCollider(Collider c)
    {
        if (c.m_registered) return;
        Ensure();
        if (c.m_parked && Unpark(c)) return;
        AttachCollider(c);
    }

    internal static void RemoveCollider(Collider c)
    {
        if (!c.m_registered) return;
        // A static solid collider on standby switched off is parked: its host and shapes stay in the world, left out
        // of pairs, contacts, casts and triggers. A road piece hidden by culling would otherwise take its thousands
        // of triangles out of the broad phase one by one, and put them all back when it is shown again.
        if (c.standby && c.m_ownsHost && !c.m_inTriggers && !c.m_destroyed && s_world != null && !s_world.IsDisposed)
        {
            Park(c);
            return;
        }
        DetachCollider(c);
    }

    private static void Park(Collider c)
    {
        // Its contacts end now (the bodies touching it wake up): a body resting on a piece that is hidden falls.
        var host = c.m_host;
        s_arbiterScratch.Clear();
        foreach (var arbiter in host.Contacts) s_arbiterScratch.Add(arbiter);
        foreach (var arbiter in s_arbiterScratch) s_world.Remove(arbiter);
        s_arbiterScratch.Clear();
        var t = c.transform;
        c.m_parked = true;
        c.m_parkedWorld = s_world;
        c.m_parkedPos = t.position;
        c.m_parkedRot = t.rotation;
        c.m_parkedScale = t.lossyScale;
        c.m_registered = false;
        RemoveStatic(c);
    }

    // Back as it was, when it still stands where it was parked and as it was, in the same world and on no body;
    // false when it must be built anew (what it left in the world is taken out then).
    private static bool Unpark(Collider c)
    {
        var t = c.transform;
        bool same = ReferenceEquals(c.m_parkedWorld, s_world) && t.position == c.m_parkedPos && t.rotation == c.m_parkedRot
            && t.lossyScale == c.m_parkedScale && BodyOf(c) == null;
        if (!same)
        {
            ForgetParked(c);
            return false;
        }
        c.m_parked = false;
        c.m_parkedWorld = null;
        FinishStatic(c, c.m_host);
        MeetBodiesOver(c);
        return true;
    }

    // The broad phase made no pairs with the piece while it was parked: a body already over it when it comes back is
    // put into the tree again, so that it meets the piece's shapes in the next step and does not sink into it.
    private static void MeetBodiesOver(Collider c)
    {
        JBoundingBox box = default;
        bool any = false;
        if (s_bodies.Count == 0 || !MergeBoxes(c.m_shapes, ref box, ref any)) return;
        var tree = s_world.DynamicTree;
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (!BodyBox(rb, out var bodyBox) || JBoundingBox.Disjoint(box, bodyBox)) continue;
            foreach (var other in rb.m_colliders)
            {
                foreach (var shape in other.m_shapes) tree.Update(shape);
            }
            rb.m_jbody.SetActivationState(true);
        }
    }

    /// <summary>Takes what a parked collider left in the world out (it was destroyed, or changed while switched off).</summary>
    internal static void ForgetParked(Collider c)
    {
        if (!c.m_parked) return;
        bool live = ReferenceEquals(c.m_parkedWorld, s_world) && s_world != null && !s_world.IsDisposed;
        c.m_parked = false;
        c.m_parkedWorld = null;
        if (live && c.m_host != null)
        {
            ShapesRemoved += c.m_shapes.Count;
            s_world.Remove(c.m_host);
        }
        c.m_host = null;
        c.m_ownsHost = false;
        c.m_shapes.Clear();
    }

    // ---- standby ----

    /// <summary>Shapes a frame that standby changes of switched-off colliders may take into or out of the world.</summary>
    internal const int StandbyShapesPerFrame = 192;

    // Switched-off static colliders whose standby changed: parked ones to take out of the world, others to build
    // and park. Carried out a few hundred shapes a frame, so a culling pass that moves the ring of pieces it may
    // show next costs no frame more than a fraction of a millisecond.
    private static readonly Queue<Collider> s_standbyWork = new(256);

    /// <summary>
    /// Standby asked for or dropped: a switched-off collider follows in the frames to come; a switched-on one when it
    /// is switched off.
    /// </summary>
    internal static void StandbyChanged(Collider c)
    {
        if (c.m_registered || c.m_standbyQueued || c.m_destroyed) return;
        if (c.standby == c.m_parked) return;
        c.m_standbyQueued = true;
        s_standbyWork.Enqueue(c);
    }

    internal static void RunStandbyWork()
    {
        int budget = StandbyShapesPerFrame;
        while (budget > 0 && s_standbyWork.Count > 0)
        {
            var c = s_standbyWork.Dequeue();
            c.m_standbyQueued = false;
            if (c.m_destroyed || c.m_registered || s_world == null || s_world.IsDisposed) continue;
            if (c.m_parked && !c.standby)
            {
                budget -= Math.Max(1, c.m_shapes.Count);
                ForgetParked(c);
            }
            else if (!c.m_parked && c.standby && c.enabled && !c.isTrigger && BodyOf(c) == null)
            {
                // Built as if switched on, then parked at once: it comes back instantly when its piece is shown.
                AttachCollider(c);
                budget -= Math.Max(1, c.m_shapes.Count);
                if (c.m_registered && c.m_ownsHost) Park(c);
                else if (c.m_registered) DetachCollider(c);
            }
        }
    }

    /// <summary>The nearest switched-on body at or above the collider's object.</summary>
    private static Rigidbody FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.m_jbody != null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    // The body a collider moves with when switched on: none for a mesh, which is always static.
    private static Rigidbody BodyOf(Collider c) => c is MeshCollider ? null : FindBody(c);

    private static void AttachCollider(Collider c)
    {
        var world = World;
        var rb = BodyOf(c);
        s_shapeScratch.Clear();
        var scale = c.transform.lossyScale;
        try { c.CreateShapes(scale, s_shapeScratch); }
        catch (Exception e) { Debug.LogError($"Collider '{c.name}' could not build its shape: {e.Message}"); s_shapeScratch.Clear(); }
        var offset = Vector3.Scale(c.center, scale);

        JBody host;
        Vector3 relPos = offset;
        Quaternion relRot = Quaternion.identity;
        if (rb != null)
        {
            host = rb.m_jbody;
            var bt = rb.transform;
            var inv = Quaternion.Inverse(bt.rotation);
            relRot = inv * c.transform.rotation;
            relPos = inv * (c.transform.position - bt.position) + relRot * offset;
        }
        else host = CreateStaticHost(c);
        c.m_host = host;
        c.m_body = rb;
        c.m_ownsHost = rb == null;
        c.m_relPos = relPos;
        c.m_relRot = relRot;
        c.m_shapes.Clear();
        var com = rb != null ? rb.centerOfMass : Vector3.zero;
        ShapesBuilt += s_shapeScratch.Count;
        foreach (var baseShape in s_shapeScratch)
        {
            RigidBodyShape shape = baseShape;
            var translation = relPos - com;
            if (translation.sqrMagnitude > 1e-12f || relRot != Quaternion.identity)
                shape = new TransformedShape(baseShape, translation.J(), JMatrix.CreateFromQuaternion(relRot.J()));
            c.m_shapes.Add(shape);
            if (rb != null)
            {
                s_owner[shape] = c;
                s_byShapeId[shape.ShapeId] = c;
            }
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        s_shapeScratch.Clear();
        if (rb != null)
        {
            host.Friction = MathF.Max(host.Friction, c.friction);
            c.m_registered = true;
            rb.m_colliders.Add(c);
            UpdateMass(rb);
        }
        else FinishStatic(c, host);
        PhysicsMessages.Learn(c.gameObject);
        if (rb != null && rb.gameObject != c.gameObject) PhysicsMessages.Learn(rb.gameObject);
        if (c.isTrigger)
        {
            s_triggers.Add(c);
            c.m_inTriggers = true;
            if (c.m_ownsHost) AddTriggerProxies(c);
            ReservePairRoom();
        }
        c.transform.movedForPhysics = false;
    }

    // A static collider's own body in the world, where its object stands; its shapes follow.
    private static JBody CreateStaticHost(Collider c)
    {
        var host = World.CreateRigidBody();
        host.MotionType = MotionType.Static;
        host.Tag = c;
        // A wall or kerb that several cars lean on at once keeps one contact for each of them.
        PhysicsWarmup.OnBody(host);
        host.Position = c.transform.position.J();
        host.Orientation = c.transform.rotation.J();
        c.transform.m_hostsStatic = true;
        return host;
    }

    private static void FinishStatic(Collider c, JBody host)
    {
        host.Friction = MathF.Max(host.Friction, c.friction);
        // A static collider never moves by itself: it starts asleep, so the thousands of a map do not each pair
        // up with their neighbours in the broad phase until the library puts them to sleep a second later.
        host.SetActivationState(false);
        c.m_registered = true;
        c.m_staticSlot = s_statics.Count;
        s_statics.Add(c);
        c.transform.movedForPhysics = false;
    }

    // The pair sets grow when bodies and triggers come in (a spawn), not in the step that first finds more pairs
    // touching than ever before. Each trigger is given room for a few overlaps, each body for a few contacts.
    private const int OverlapsPerTrigger = 8;
    private const int ContactsPerBody = 4;

    private static void ReservePairRoom()
    {
        int overlaps = OverlapsPerTrigger * s_triggers.Count + 16;
        Reserve(s_overlaps, overlaps);
        Reserve(s_prevOverlaps, overlaps);
        Reserve(s_exitScratch, overlaps);
        int contacts = ContactsPerBody * s_bodies.Count + 16;
        Reserve(s_contacts, contacts);
        Reserve(s_prevContacts, contacts);
        Reserve(s_touching, contacts);
        if (s_lastContact.Capacity < contacts) s_lastContact.EnsureCapacity(contacts * 2);
    }

    // Doubling, so a run of registrations does not resize on every one.
    private static void Reserve<T>(HashSet<T> set, int n)
    {
        if (set.Capacity < n) set.EnsureCapacity(n * 2);
    }

    private static void Reserve<T>(List<T> list, int n)
    {
        if (list.Capacity < n) list.Capacity = n * 2;
    }

    private static void DetachCollider(Collider c)
    {
        if (!c.m_registered) return;
        ShapesRemoved += c.m_shapes.Count;
        var host = c.m_host;
        foreach (var s in c.m_shapes)
        {
            // A host of its own leaves the world with all its shapes at once below: taking a road's thousands of
            // triangles off one by one would shift the rest of its list each time.
            if (c.m_ownsHost) continue;
            s_owner.Remove(s);
            s_byShapeId.Remove(s.ShapeId);
            if (host != null && s_world != null && !s_world.IsDisposed && s.RigidBody == host)
                host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.m_shapes.Clear();
        if (c.m_ownsHost)
        {
            if (host != null && s_world != null && !s_world.IsDisposed)
            {
                host.ClearShapes(MassInertiaUpdateMode.Preserve);
                s_world.Remove(host);
            }
            RemoveStatic(c);
        }
        else if (c.m_body != null)
        {
            c.m_body.m_colliders.Remove(c);
            if (c.m_body.m_jbody != null) UpdateMass(c.m_body);
        }
        if (c.m_inTriggers) s_triggers.Remove(c);
        c.m_inTriggers = false;
        RemoveTriggerProxies(c);
        c.m_host = null;
        c.m_ownsHost = false;
        c.m_registered = false;
    }

    private static void AddTriggerProxies(Collider c)
    {
        c.m_triggerTree = s_staticTriggerTree;
        foreach (var shape in c.m_shapes)
        {
            var proxy = new TriggerProxy(shape, c);
            c.m_triggerProxies.Add(proxy);
            s_staticTriggerTree.AddProxy(proxy, false);
        }
    }

    private static void RemoveTriggerProxies(Collider c)
    {
        // The proxies of a world that was dropped went with its tree.
        if (c.m_triggerTree != null && ReferenceEquals(c.m_triggerTree, s_staticTriggerTree))
        {
            foreach (var proxy in c.m_triggerProxies) s_staticTriggerTree.RemoveProxy(proxy);
        }
        c.m_triggerProxies.Clear();
        c.m_triggerTree = null;
    }

    // The last static collider takes the leaving one's place: a map's thousands are never searched or shifted.
    private static void RemoveStatic(Collider c)
    {
        int slot = c.m_staticSlot;
        c.m_staticSlot = -1;
        if (slot < 0 || slot >= s_statics.Count || !ReferenceEquals(s_statics[slot], c)) return;
        int last = s_statics.Count - 1;
        var moved = s_statics[last];
        s_statics[slot] = moved;
        moved.m_staticSlot = slot;
        s_statics.RemoveAt(last);
    }

    /// <summary>Builds a collider's shape again after its size or kind changed.</summary>
    internal static void Rebuild(Collider c)
    {
        ForgetParked(c);
        if (!c.m_registered) return;
        DetachCollider(c);
        AttachCollider(c);
    }

    /// <summary>Rebuilds every shape of a body (its centre of mass moved).</summary>
    internal static void RebuildBody(Rigidbody rb)
    {
        if (rb.m_jbody == null) return;
        var cols = rb.m_colliders.ToArray();
        foreach (var c in cols) DetachCollider(c);
        if (!rb.hasCustomCenterOfMass)
        {
            // The centre of the solid colliders, in the body's own space.
            var b = default(Bounds);
            bool any = false;
            var bt = rb.transform;
            foreach (var c in cols)
            {
                if (c.isTrigger) continue;
                var p = Quaternion.Inverse(bt.rotation) * (c.transform.position - bt.position) + Quaternion.Inverse(bt.rotation) * c.transform.rotation * Vector3.Scale(c.center, c.transform.lossyScale);
                if (!any) { b = new Bounds(p, Vector3.zero); any = true; }
                else b.Encapsulate(p);
            }
            rb.SetAutomaticCenterOfMass(any ? b.center : Vector3.zero);
        }
        foreach (var c in cols) AttachCollider(c);
        UpdateMass(rb);
        SetPoseFromTransform(rb);
    }

    /// <summary>
    /// Mass and inertia from the solid colliders only (triggers weigh nothing), scaled to the body's mass, about
    /// the body's centre of mass (the origin of its shapes).
    /// </summary>
    internal static void UpdateMass(Rigidbody rb)
    {
        var jb = rb.m_jbody;
        if (jb == null) return;
        var inertia = default(JSymmetricMatrix);
        float total = 0f;
        foreach (var c in rb.m_colliders)
        {
            if (c.isTrigger) continue;
            foreach (var shape in c.m_shapes)
            {
                shape.CalculateMassInertia(out var i, out _, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                inertia = inertia + i;
                total += m;
            }
        }
        try
        {
            if (total > 0f) jb.SetMassInertia(inertia * (rb.mass / total), rb.mass, false);
            else jb.SetMassInertia(JSymmetricMatrix.Identity * (rb.mass * 0.4f), rb.mass, false);
        }
        catch (Exception e)
        {
            Debug.LogError($"Rigidbody '{rb.name}': its mass could not be worked out ({e.Message}); a solid ball stands in");
            jb.SetMassInertia(JSymmetricMatrix.Identity * (rb.mass * 0.4f), rb.mass, false);
        }
    }

    internal static void ApplyDamping(Rigidbody rb)
    {
        if (rb.m_jbody == null) return;
        float sub = SubstepLength(Time.fixedDeltaTime);
        rb.m_jbody.Damping = (rb.DragFactor(sub), rb.AngularDragFactor(sub));
    }

    private static int SubstepCount(float dt) => Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-3f));
    private static float SubstepLength(float dt) => dt / SubstepCount(dt);

    // ---- poses ----

    private static void SetPoseFromTransform(Rigidbody rb)
    {
        var t = rb.transform;
        var rot = t.rotation;
        Teleport(rb.m_jbody, (t.position + rot * rb.centerOfMass).J(), rot.J());
        t.movedForPhysics = false;
        rb.m_currPos = rb.m_prevPos = t.position;
        rb.m_currRot = rb.m_prevRot = rot;
    }

    /// <summary>Brings a collider's host to its transform before a query reads it.</summary>
    internal static void SyncHostPose(Collider c)
    {
        if (!c.m_registered) return;
        if (c.m_ownsHost)
        {
            if (c.transform.movedForPhysics) MoveStatic(c);
        }
        else if (c.m_body != null && c.m_body.transform.movedForPhysics) SetPoseFromTransform(c.m_body);
    }

    // A new pose in one move: the library puts each shape anew in the broad phase whenever the position or the
    // orientation is set, so the position is written as it stands and the orientation's setter moves the shapes.
    private static void Teleport(JBody body, JVector position, JQuaternion orientation)
    {
        body.Data.Position = position;
        body.Orientation = orientation;
    }

    private static void MoveStatic(Collider c)
    {
        var t = c.transform;
        Teleport(c.m_host, t.position.J(), t.rotation.J());
        // Moved by code, it stays asleep (the move itself puts it in its new place in the broad phase).
        c.m_host.SetActivationState(false);
        if (c.m_triggerProxies.Count > 0 && ReferenceEquals(c.m_triggerTree, s_staticTriggerTree))
        {
            foreach (var proxy in c.m_triggerProxies) s_staticTriggerTree.Update(proxy);
        }
        t.movedForPhysics = false;
    }

    /// <summary>Brings every moved body and static collider to where code put it (before casts and steps).</summary>
    internal static void SyncTransforms()
    {
        // Nothing anywhere was moved since the last look: every body is where it was.
        if (!Transform.s_anyMovedForPhysics) return;
        Transform.s_anyMovedForPhysics = false;
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb.transform.movedForPhysics)
            {
                SetPoseFromTransform(rb);
                rb.m_jbody.SetActivationState(true);
            }
        }
        // The many static colliders of a map are looked at only when one of them moved (a light's stop trigger),
        // not every time a car did.
        if (!Transform.s_anyStaticMovedForPhysics) return;
        Transform.s_anyStaticMovedForPhysics = false;
        for (int i = 0; i < s_statics.Count; i++)
        {
            var c = s_statics[i];
            if (c.transform.movedForPhysics) MoveStatic(c);
        }
    }

    // ---- the step ----

    internal static void Step(float dt)
    {
        if (s_world == null || dt <= 0) return;
        SyncTransforms();
        ConfigurableJoint.StepAll(dt);
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb.isKinematic)
            {
                // A kinematic body sits where its transform is and tells contacts the velocity code gave it;
                // the world's own move of it is dropped again before the next step.
                SetPoseFromTransform(rb);
                rb.m_jbody.Velocity = rb.KinematicVelocity.J();
                rb.m_jbody.AngularVelocity = rb.KinematicAngularVelocity.J();
            }
        }
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            rb.ApplyPendingForces();
            rb.m_stepStartVelocity = rb.m_jbody.Velocity.V();
            rb.m_stepStartSpin = rb.m_jbody.AngularVelocity.V();
        }
        s_world.Gravity = Physics.s_gravity.J();
        s_world.SubstepCount = SubstepCount(dt);
        s_world.Step(dt, false);
        StepCount++;

        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            var jb = rb.m_jbody;
            var t = rb.transform;
            if (!rb.isKinematic)
            {
                // Spin limit, as the body's own setting asks.
                var w = jb.AngularVelocity;
                float wl = w.Length();
                if (wl > rb.maxAngularVelocity && wl > 0) jb.AngularVelocity = w * (rb.maxAngularVelocity / wl);
                var rot = jb.Orientation.Q();
                var pos = jb.Position.V() - rot * rb.centerOfMass;
                rb.m_prevPos = rb.m_currPos;
                rb.m_prevRot = rb.m_currRot;
                rb.m_currPos = pos;
                rb.m_currRot = rot;
                if (!rb.m_hasPoses) { rb.m_prevPos = pos; rb.m_prevRot = rot; rb.m_hasPoses = true; }
                t.SetPositionAndRotation(pos, rot);
            }
            t.movedForPhysics = false;
        }

        SendContacts();
        SendTriggers();
    }

    private static void InterpolateFrame() => Interpolate(Engine.PhysicsStepFraction);

    /// <summary>Draws interpolating bodies between their last two step poses.</summary>
    internal static void Interpolate(float alpha)
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb.interpolation != RigidbodyInterpolation.Interpolate || rb.isKinematic || !rb.m_hasPoses) continue;
            var t = rb.transform;
            if (t.movedForPhysics) continue;
            t.SetPositionAndRotation(Vector3.Lerp(rb.m_prevPos, rb.m_currPos, alpha), Quaternion.Slerp(rb.m_prevRot, rb.m_currRot, alpha));
            t.movedForPhysics = false;
        }
    }

    /// <summary>Puts interpolating bodies back on their simulated pose before a step.</summary>
    internal static void RestoreSimulatedPoses()
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb.interpolation != RigidbodyInterpolation.Interpolate || rb.isKinematic || !rb.m_hasPoses) continue;
            var t = rb.transform;
            if (t.movedForPhysics) continue;
            t.SetPositionAndRotation(rb.m_currPos, rb.m_currRot);
            t.movedForPhysics = false;
        }
    }

    // ---- contact messages ----

    private static void SendContacts()
    {
        (s_prevContacts, s_contacts) = (s_contacts, s_prevContacts);
        s_contacts.Clear();
        s_touching.Clear();
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var jb = s_bodies[i].m_jbody;
            foreach (var arbiter in jb.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (ColliderOf(arbiter.Body1, cd.Key.Key1) is not { } a || ColliderOf(arbiter.Body2, cd.Key.Key2) is not { } b) continue;
                if (a.isTrigger || b.isTrigger || a.m_parked || b.m_parked) continue;
                var key = PairKey.Of(a, b);
                if (!s_contacts.Add(key)) continue;
                // The arbiter's first body holds the shape with the first key.
                bool aIsBody1 = ReferenceEquals(arbiter.Body1, a.m_host);
                s_touching.Add(new Touching(key, arbiter, ReferenceEquals(key.A, a) == aIsBody1));
            }
        }
        // The library lists a body's contacts in the order it found them, which follows its own hash of the shapes;
        // the messages go out in the order of the pairs' instance ids instead, so that receivers hear them alike
        // from run to run.
        if (s_touching.Count > 1) s_touching.Sort(Touching.ByPair);
        for (int i = 0; i < s_touching.Count; i++)
        {
            var t = s_touching[i];
            ref var cd = ref t.Arbiter.Handle.Data;
            bool enter = !s_prevContacts.Contains(t.Key);
            if (enter) ContactsChanged++;
            s_lastContact[t.Key] = FirstContact(ref cd, t.KeyAIsBody1);
            Deliver(enter ? 0 : 1, t.Key.A, t.Key.B, ref cd, t.KeyAIsBody1);
        }
        s_touching.Clear();
        s_exitScratch.Clear();
        foreach (var k in s_prevContacts) if (!s_contacts.Contains(k)) s_exitScratch.Add(k);
        if (s_exitScratch.Count > 1) s_exitScratch.Sort(PairKey.ByIds);
        ContactsChanged += s_exitScratch.Count;
        foreach (var k in s_exitScratch)
        {
            // An exit carries the last contact the pair had.
            s_lastContact.Remove(k, out var last);
            SendCollision(2, k.A, k.B, null, last, false);
            SendCollision(2, k.B, k.A, null, last, true);
        }
        s_exitScratch.Clear();
    }

    // A pair of colliders found touching in this step, with the arbiter that holds their contact.
    private readonly struct Touching
    {
        public readonly PairKey Key;
        public readonly Arbiter Arbiter;
        public readonly bool KeyAIsBody1;

        public Touching(PairKey key, Arbiter arbiter, bool keyAIsBody1) { Key = key; Arbiter = arbiter; KeyAIsBody1 = keyAIsBody1; }

        public static readonly Comparison<Touching> ByPair = static (x, y) => PairKey.ByIds(x.Key, y.Key);
    }

    private static readonly List<Touching> s_touching = new();

    private static readonly Dictionary<PairKey, ContactPoint> s_lastContact = new();

    private static Collider ColliderOf(JBody body, ulong shapeId)
        => body.Tag as Collider ?? (s_byShapeId.TryGetValue(shapeId, out var c) ? c : null);

    // The first contact point, with the normal as the pair's first collider sees it.
    private static ContactPoint FirstContact(ref ContactData cd, bool firstIsBody1)
    {
        ref var k = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) k = ref cd.Contact1;
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) k = ref cd.Contact2;
            else k = ref cd.Contact3;
        }
        var n = k.Normal.V();
        if (firstIsBody1) n = -n;
        return new ContactPoint { point = (cd.Body1.Data.Position + k.RelativePosition1).V(), normal = n };
    }

    private static void Deliver(int phase, Collider a, Collider b, ref ContactData cd, bool aIsBody1)
    {
        // An enter record may be kept by its receivers, so each listening side that may keep it gets its own;
        // a side nobody listens to gets none.
        if (HasCollisionReceivers(a))
        {
            var ca = RecordFor(phase, a);
            Fill(ca, a, b, ref cd, aIsBody1);
            SendCollision(phase, a, b, ca);
        }
        if (HasCollisionReceivers(b))
        {
            var cb = RecordFor(phase, b);
            Fill(cb, b, a, ref cd, !aIsBody1);
            SendCollision(phase, b, a, cb);
        }
    }

    private static Collision RecordFor(int phase, Collider self)
    {
        if (phase != 0) return s_shared;
        var body = self.m_body;
        bool keeps = PhysicsMessages.KeepsCollisions(self.gameObject)
            || (body != null && body.gameObject != self.gameObject && !body.m_destroyed && PhysicsMessages.KeepsCollisions(body.gameObject));
        if (!keeps) return s_shared;
        RecordsMade++;
        var c = new Collision();
        Collision.LastHit = c;
        return c;
    }

    private static void Fill(Collision c, Collider self, Collider other, ref ContactData cd, bool selfIsBody1)
    {
        c.thisCollider = self;
        c.collider = other;
        c.m_contactCount = 0;
        var pos1 = cd.Body1.Data.Position;
        var impulse = Vector3.zero;
        AddContact(c, self, other, ref cd.Contact0, (cd.UsageMask & ContactData.MaskContact0) != 0, pos1, selfIsBody1, ref impulse);
        AddContact(c, self, other, ref cd.Contact1, (cd.UsageMask & ContactData.MaskContact1) != 0, pos1, selfIsBody1, ref impulse);
        AddContact(c, self, other, ref cd.Contact2, (cd.UsageMask & ContactData.MaskContact2) != 0, pos1, selfIsBody1, ref impulse);
        AddContact(c, self, other, ref cd.Contact3, (cd.UsageMask & ContactData.MaskContact3) != 0, pos1, selfIsBody1, ref impulse);
        c.impulse = impulse;
        var p = c.m_contactCount > 0 ? c.m_contacts[0].point : self.transform.position;
        // Measured with the velocities from before the step, so an impact reports the speed it hit with.
        c.relativeVelocity = PointVelocity(other, p) - PointVelocity(self, p);
    }

    private static void AddContact(Collision c, Collider self, Collider other, ref ContactData.Contact k, bool used, JVector pos1, bool selfIsBody1, ref Vector3 impulse)
    {
        if (!used) return;
        var point = (pos1 + k.RelativePosition1).V();
        // The library's normal points from the first body to the second; ours points from the other side to this one.
        var n = k.Normal.V();
        if (selfIsBody1) n = -n;
        c.m_contacts[c.m_contactCount++] = new ContactPoint { point = point, normal = n, separation = 0f, thisCollider = self, otherCollider = other };
        impulse += n * k.Impulse;
    }

    private static Vector3 PointVelocity(Collider c, Vector3 p)
    {
        var rb = c.m_body;
        if (rb == null || rb.m_jbody == null) return Vector3.zero;
        if (rb.isKinematic) return rb.KinematicVelocity;
        return rb.m_stepStartVelocity + Vector3.Cross(rb.m_stepStartSpin, p - rb.m_jbody.Position.V());
    }

    private static bool HasCollisionReceivers(Collider c)
    {
        if (c == null || c.m_destroyed || c.gameObject == null) return false;
        if (PhysicsMessages.Collects(c.gameObject, true)) return true;
        var body = c.m_body;
        return body != null && body.gameObject != c.gameObject && !body.m_destroyed && PhysicsMessages.Collects(body.gameObject, true);
    }

    private static void SendCollision(int phase, Collider self, Collider other, Collision c, ContactPoint last = default, bool flip = false)
    {
        if (self == null || self.m_destroyed || self.gameObject == null) return;
        if (c == null)
        {
            if (!HasCollisionReceivers(self)) return;
            c = s_shared;
            c.thisCollider = self;
            c.collider = other;
            c.m_contacts[0] = new ContactPoint { point = last.point, normal = flip ? -last.normal : last.normal, thisCollider = self, otherCollider = other };
            c.m_contactCount = 1;
            c.relativeVelocity = Vector3.zero;
            c.impulse = Vector3.zero;
        }
        PhysicsMessages.SendCollision(self.gameObject, phase, c);
        var body = self.m_body;
        if (body != null && !body.m_destroyed && body.gameObject != self.gameObject) PhysicsMessages.SendCollision(body.gameObject, phase, c);
    }

    // ---- trigger messages ----

    private static void SendTriggers()
    {
        (s_prevOverlaps, s_overlaps) = (s_overlaps, s_prevOverlaps);
        s_overlaps.Clear();
        var tree = s_world.DynamicTree;
        // A trigger on a body looks for what it overlaps in the world's tree: static colliders and other bodies.
        for (int i = 0; i < s_triggers.Count; i++)
        {
            var t = s_triggers[i];
            if (!t.m_registered || t.m_body == null) continue;
            for (int s = 0; s < t.m_shapes.Count; s++)
            {
                var shape = t.m_shapes[s];
                var box = shape.WorldBoundingBox;
                s_proxies.Clear();
                tree.Query(s_proxies, box);
                InShapeOrder(s_proxies);
                for (int p = 0; p < s_proxies.Count; p++)
                {
                    if (s_proxies[p] is not RigidBodyShape other || Owner(other) is not { m_parked: false } oc) continue;
                    if (ReferenceEquals(oc, t) || ReferenceEquals(t.m_body, oc.m_body)) continue;
                    AddOverlap(t, shape, oc, other);
                }
            }
        }
        // Static triggers are entered by bodies: each body looks once through their tree with a box round all its
        // shapes, and only a trigger found there is tested against the shapes one by one.
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (!BodyBox(rb, out var bodyBox)) continue;
            s_triggerHits.Clear();
            s_staticTriggerTree.Query(s_triggerHits, bodyBox);
            if (s_triggerHits.Count > 1) s_triggerHits.Sort(TriggerProxy.ByShape);
            for (int h = 0; h < s_triggerHits.Count; h++)
            {
                var proxy = (TriggerProxy)s_triggerHits[h];
                var t = proxy.Owner;
                if (!t.m_registered) continue;
                var triggerBox = proxy.Shape.WorldBoundingBox;
                for (int k = 0; k < rb.m_colliders.Count; k++)
                {
                    var oc = rb.m_colliders[k];
                    for (int s = 0; s < oc.m_shapes.Count; s++)
                    {
                        var other = oc.m_shapes[s];
                        if (!JBoundingBox.Disjoint(triggerBox, other.WorldBoundingBox)) AddOverlap(t, proxy.Shape, oc, other);
                    }
                }
            }
        }
        s_triggerHits.Clear();
        s_proxies.Clear();
        foreach (var k in s_overlaps)
        {
            int phase = s_prevOverlaps.Contains(k) ? 1 : 0;
            SendTrigger(phase, k.A, k.B);
            SendTrigger(phase, k.B, k.A);
        }
        s_exitScratch.Clear();
        foreach (var k in s_prevOverlaps) if (!s_overlaps.Contains(k)) s_exitScratch.Add(k);
        if (s_exitScratch.Count > 1) s_exitScratch.Sort(PairKey.ByIds);
        foreach (var k in s_exitScratch)
        {
            SendTrigger(2, k.A, k.B);
            SendTrigger(2, k.B, k.A);
        }
        s_exitScratch.Clear();
    }

    private static void AddOverlap(Collider t, RigidBodyShape shape, Collider oc, RigidBodyShape other)
    {
        if (Physics.GetIgnoreLayerCollision(t.gameObject.layer, oc.gameObject.layer)) return;
        var key = PairKey.Of(t, oc);
        if (s_overlaps.Contains(key)) return;
        if (!PhysicsQueries.ShapesOverlap(shape, other)) return;
        s_overlaps.Add(key);
    }

    // The box round every shape of a body; false when it has none.
    private static bool BodyBox(Rigidbody rb, out JBoundingBox box)
    {
        box = default;
        bool any = false;
        for (int k = 0; k < rb.m_colliders.Count; k++) MergeBoxes(rb.m_colliders[k].m_shapes, ref box, ref any);
        return any;
    }

    // Grows box round the shapes (starting it at the first when there is none yet); true when there is one.
    private static bool MergeBoxes(List<RigidBodyShape> shapes, ref JBoundingBox box, ref bool any)
    {
        for (int s = 0; s < shapes.Count; s++)
        {
            var b = shapes[s].WorldBoundingBox;
            if (!any) { box = b; any = true; }
            else
            {
                JBoundingBox.CreateMerged(box, b, out var merged);
                box = merged;
            }
        }
        return any;
    }

    /// <summary>A static trigger's shape in the tree of static triggers.</summary>
    internal sealed class TriggerProxy : IDynamicTreeProxy
    {
        public readonly RigidBodyShape Shape;
        public readonly Collider Owner;

        public TriggerProxy(RigidBodyShape shape, Collider owner)
        {
            Shape = shape;
            Owner = owner;
        }

        /// <summary>In the order of the trigger shapes' ids, as the world's tree finds are put.</summary>
        public static readonly Comparison<IDynamicTreeProxy> ByShape
            = static (a, b) => ((TriggerProxy)a).Shape.ShapeId.CompareTo(((TriggerProxy)b).Shape.ShapeId);

        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox => Shape.WorldBoundingBox;
    }

    private static void SendTrigger(int phase, Collider self, Collider other)
    {
        if (self == null || self.m_destroyed || self.gameObject == null) return;
        PhysicsMessages.SendTrigger(self.gameObject, phase, other);
        var body = self.m_body;
        if (body != null && !body.m_destroyed && body.gameObject != self.gameObject) PhysicsMessages.SendTrigger(body.gameObject, phase, other);
    }

    /// <summary>
    /// Puts what a tree query found in the order of the shapes' ids. The tree's layout, and so the order it lists
    /// its finds in, follows the library's hash-ordered pair set and differs from process to process; a nearest hit
    /// tied between two road triangles, or the first of several overlaps, must not.
    /// </summary>
    internal static void InShapeOrder(List<IDynamicTreeProxy> proxies)
    {
        if (proxies.Count > 1) proxies.Sort(s_byShapeOrder);
    }

    private static readonly Comparison<IDynamicTreeProxy> s_byShapeOrder = static (a, b) => IdOf(a).CompareTo(IdOf(b));

    private static ulong IdOf(IDynamicTreeProxy proxy) => proxy is Shape s ? s.ShapeId : ulong.MaxValue;

    internal static Collider OwnerOf(IDynamicTreeProxy proxy)
        => proxy is RigidBodyShape s && Owner(s) is { m_parked: false } c ? c : null;

    /// <summary>A pair of colliders in a fixed order (by instance id), so each pair is counted once.</summary>
    internal readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider A, B;
        private PairKey(Collider a, Collider b) { A = a; B = b; }

        public static PairKey Of(Collider a, Collider b)
            => a.GetInstanceID() < b.GetInstanceID() ? new PairKey(a, b) : new PairKey(b, a);

        /// <summary>Orders pairs by their first collider's instance id, then by their second's.</summary>
        public static readonly Comparison<PairKey> ByIds = static (x, y) =>
        {
            int c = x.A.GetInstanceID().CompareTo(y.A.GetInstanceID());
            return c != 0 ? c : x.B.GetInstanceID().CompareTo(y.B.GetInstanceID());
        };

        public bool Equals(PairKey o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override bool Equals(object obj) => obj is PairKey o && Equals(o);
        public override int GetHashCode() => unchecked(A.GetInstanceID() * 486187739 + B.GetInstanceID());
    }

    private sealed class ShapeComparer : IEqualityComparer<RigidBodyShape>
    {
        public static readonly ShapeComparer Instance = new();
        public bool Equals(RigidBodyShape a, RigidBodyShape b) => ReferenceEquals(a, b);
        public int GetHashCode(RigidBodyShape s) => s.ShapeId.GetHashCode();
    }

    /// <summary>Keeps pairs on ignored layers, triggers, and shapes of one body from colliding.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public static readonly LayerFilter Instance = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (Owner(sa) is not { } a || Owner(sb) is not { } b) return true;
            // A pair made before one side was parked stays in the broad phase until it is pruned.
            if (a.m_parked || b.m_parked) return false;
            if (a.isTrigger || b.isTrigger) return false;
            return !Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer);
        }
    }
}
