/*
 * Answers ray, sweep and overlap queries against the physics world's tree of shapes, and keeps the
 * global gravity, trigger and layer-pair settings. The public overloads only fill in defaults and
 * forward to the internal query class. There a query first brings the world up to date with moved
 * transforms and stores its filter in static fields, then gathers candidates by bounding box and
 * runs exact shape tests on those the filter accepts. Because filter, candidate list and node
 * stack are shared statics, a query must finish before another begins.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace NightCourier.Platform;

/// <summary>
/// World-wide physics settings and queries. Casts and overlap tests take a layer mask and say whether triggers
/// count; a cast that starts inside a collider does not report that collider. None of the queries allocates.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask with only bit 2 set, which is the value 4. The default mask below is its complement,
    /// so casts pass over layer 2 unless the caller gives a mask that includes it.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// Minus one has all 32 bits set, so it matches layers 0 to 31.
    /// </summary>
    public const int AllLayers = -1;

    internal static Vector3 s_gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// One row per layer: bit b of row a says that the pair a and b is ignored. Rows are kept
    /// symmetric, so a lookup gives the same answer whichever layer comes first.
    /// </summary>
    private static readonly uint[] s_ignore = new uint[32];

    public static Vector3 gravity
    {
        get => s_gravity;
        set => s_gravity = value;
    }

    /// <summary>Whether casts report triggers when a query says <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range. It runs before either row is written, so a bad argument leaves
        // the table unchanged.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31");
        if (ignore)
        {
            // Both rows are set to keep the table symmetric. For layers 3 and 8, row 3 gains bit 8
            // (256) and row 8 gains bit 3 (8).
            s_ignore[layer1] |= 1u << layer2;
            s_ignore[layer2] |= 1u << layer1;
        }
        else
        {
            s_ignore[layer1] &= ~(1u << layer2);
            s_ignore[layer2] &= ~(1u << layer1);
        }
    }

    /// <summary>
    /// A layer outside 0 to 31 gives false here, where the setter throws. The range checks come
    /// first, so the table is not indexed out of bounds.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (s_ignore[layer1] & (1u << layer2)) != 0;

    internal static void ResetSettings()
    {
        Array.Clear(s_ignore);
        s_gravity = new Vector3(0f, -9.81f, 0f);
        queriesHitTriggers = true;
        PhysicsSettings.Forget();
    }

    /// <summary>Brings the physics world to the transforms code moved since the last step.</summary>
    public static void SyncTransforms()
    {
        if (PhysicsWorld.Exists) PhysicsWorld.SyncTransforms();
    }

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Ray(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Ray(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Ray(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Ray(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray (in no particular order) into <paramref name="results"/>; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.RayAll(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.RayAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.magnitude;
        // Ends closer than a millionth of a unit give no usable direction and would make the
        // division below blow up, so this counts as a miss with a cleared hit.
        if (len < 1e-6f) { hitInfo = default; return false; }
        // The segment's own length is the maximum distance, so a collider beyond the end point is
        // not reported.
        return PhysicsQueries.Ray(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    // ---- swept shapes ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Sweep(origin, new Vector3(radius, 0, 0), Quaternion.identity, true, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Sweep(center, halfExtents, orientation, false, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Leaves distance, mask and trigger choice to the defaults of the overload above: endless
    /// reach, every layer but layer 2, and the global trigger setting.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo)
        => BoxCast(center, halfExtents, direction, out hitInfo, Quaternion.identity);

    // ---- overlaps ----

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Overlap(position, new Vector3(radius, 0, 0), Quaternion.identity, true, results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Overlap tests default to all layers, unlike the casts, so objects on layer 2 are found here
    /// unless a mask leaves them out.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Overlap(center, halfExtents, orientation, false, results, layerMask, queryTriggerInteraction);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results)
        => OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.identity);

    /// <summary>
    /// The one-slot buffer makes the search stop at the first accepted collider. Only the count
    /// matters; the slot is scratch space, so nothing should read a result from it. The default
    /// mask is that of the casts, not that of the other overlap tests.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Overlap(position, new Vector3(radius, 0, 0), Quaternion.identity, true, PhysicsQueries.s_one, layerMask, queryTriggerInteraction) > 0;
}

/// <summary>The casts and overlap tests behind <see cref="Physics"/>, over the world's tree of shapes.</summary>
internal static class PhysicsQueries
{
    // Query state read by the cached filters (queries run on the main thread, one at a time).
    private static int s_mask;
    private static bool s_triggers;
    /// <summary>
    /// Where the current cast starts, in world space. SweepPre reads it to drop shapes the query
    /// already touches, so it must be set before the tree is swept.
    /// </summary>
    private static JVector s_origin;
    private static bool s_sphere;
    /// <summary>
    /// Half the box's size on its own axes. For a sphere only X counts, and it holds the radius.
    /// </summary>
    private static JVector s_half;
    private static JQuaternion s_orientation;
    /// <summary>
    /// When set, only this collider is accepted. Begin clears it, so it has to be set after Begin.
    /// </summary>
    private static Collider s_only;
    /// <summary>
    /// When set, colliders moving with this body are passed over. Begin leaves it alone, so it can
    /// be set before the query starts, and whoever sets it must clear it again.
    /// </summary>
    private static Rigidbody s_ignoreBody;

    private static readonly DynamicTree.SweepCastFilterPre s_sweepPre = SweepPre;
    // Room for what a ray down a dressed street crosses (road triangles, kerbs, walls), so a query never grows it.
    private static readonly List<IDynamicTreeProxy> s_proxies = new(1024);
    /// <summary>
    /// Tree nodes still to be visited by CollectAlong. It doubles when full and keeps its size, so
    /// a deep walk pays for the growth once.
    /// </summary>
    private static int[] s_stack = new int[256];
    internal static readonly Collider[] s_one = new Collider[1];

    /// <summary>
    /// An explicit choice in the query wins over the global setting, which is consulted only for
    /// UseGlobal.
    /// </summary>
    private static bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    /// <summary>
    /// The filter shared by casts, sweeps and overlaps. It relies on the static query state, so
    /// Begin must have run first. The checks are cheap lookups and come before the exact shape
    /// tests in every caller.
    /// </summary>
    private static bool Accept(Collider c)
    {
        if (c == null || !c.m_registered) return false;
        if ((s_mask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !s_triggers) return false;
        if (s_ignoreBody != null && ReferenceEquals(c.m_body, s_ignoreBody)) return false;
        return s_only == null || ReferenceEquals(c, s_only);
    }

    /// <summary>
    /// Tells whether a ray starts within this shape, so that the ray casts can skip it. The box
    /// test comes first because it settles most shapes without the exact point test. The answer is
    /// per shape, so a collider made of several shapes can still be hit on one that does not hold
    /// the point.
    /// </summary>
    private static bool Inside(RigidBodyShape shape, in JVector point)
    {
        var box = shape.WorldBoundingBox;
        if (!box.Contains(point)) return false;
        var host = shape.RigidBody;
        if (host == null) return false;
        var m = JMatrix.CreateFromQuaternion(host.Orientation);
        var pos = host.Position;
        return NarrowPhase.PointTest(shape, m, pos, point);
    }

    /// <summary>
    /// Called by the tree for a candidate shape during a sweep; false leaves that shape out. Shapes
    /// the query touches at its start are dropped here, not after the sweep, so the sweep can go on
    /// to find what lies behind them.
    /// </summary>
    private static bool SweepPre(IDynamicTreeProxy proxy)
    {
        var c = PhysicsWorld.OwnerOf(proxy);
        if (!Accept(c)) return false;
        return !QueryOverlaps((RigidBodyShape)proxy, s_origin);
    }

    /// <summary>
    /// Rebuilds the query's sphere or box from the static state and tests it at the given place
    /// against the shape's current pose. Callers must have set the shape kind and half size, and
    /// the orientation for a box. A shape without a body counts as not overlapping.
    /// </summary>
    private static bool QueryOverlaps(RigidBodyShape shape, in JVector at)
    {
        var host = shape.RigidBody;
        if (host == null) return false;
        var hostOri = host.Orientation;
        var hostPos = host.Position;
        if (s_sphere)
        {
            var sphere = SupportPrimitives.CreateSphere(s_half.X);
            var ident = JQuaternion.Identity;
            return NarrowPhase.Overlap(sphere, shape, ident, hostOri, at, hostPos);
        }
        var box = SupportPrimitives.CreateBox(s_half);
        return NarrowPhase.Overlap(box, shape, s_orientation, hostOri, at, hostPos);
    }

    private static void Begin(int mask, QueryTriggerInteraction q)
    {
        // Must come before the tree is read: objects moved by code since the last step would
        // otherwise be found at their old places.
        PhysicsWorld.SyncTransforms();
        s_mask = mask;
        s_triggers = HitsTriggers(q);
        s_only = null;
    }

    internal static bool Ray(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (!PhysicsWorld.Exists || !(maxDistance > 0)) return false;
        float len = direction.magnitude;
        if (len < 1e-9f) return false;
        // A unit direction makes the ray parameter a distance in world units. With direction (0,
        // 0, 4) and a maximum of 10, the ray reaches 10 units, not 40.
        var dir = direction / len;
        Begin(mask, q);
        return Cast(origin, dir, out hit, maxDistance);
    }

    // The nearest hit among the shapes whose boxes the ray crosses within its length. Each shape is tested with the
    // library's general ray test, which also finds hits on the shared edges of mesh triangles.
    private static bool Cast(Vector3 origin, Vector3 dir, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var o = origin.J();
        var d = dir.J();
        s_origin = o;
        CollectAlong(o, d, maxDistance);
        PhysicsWorld.InShapeOrder(s_proxies);
        // Starts at the full reach and shrinks with every hit taken, so one variable serves as
        // both the length limit and the nearest distance so far.
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < s_proxies.Count; i++)
        {
            if (s_proxies[i] is not RigidBodyShape shape) continue;
            var box = shape.WorldBoundingBox;
            // A box entered beyond the best hit cannot hold a nearer one. With a hit at 5, a box
            // entered at 7 is skipped without the costlier tests below.
            if (!box.RayIntersect(o, d, out float enter) || enter > best) continue;
            var c = PhysicsWorld.OwnerOf(shape);
            if (!Accept(c) || Inside(shape, o)) continue;
            var host = shape.RigidBody;
            var hostOri = host.Orientation;
            var hostPos = host.Position;
            if (!NarrowPhase.RayCast(shape, hostOri, hostPos, o, d, out float lambda, out var normal)) continue;
            // Only strictly farther hits are dropped, so of two shapes hit at the same distance
            // the later in the list wins. That makes the ordering step before the loop part of the
            // result.
            if (lambda > best) continue;
            best = lambda;
            found = true;
            hit.collider = c;
            hit.distance = lambda;
            hit.normal = normal.V();
        }
        // Drops the references to the shapes but keeps the list's capacity for the next query.
        s_proxies.Clear();
        if (!found) return false;
        hit.point = origin + dir * hit.distance;
        return true;
    }

    /// <summary>
    /// Every shape in the world's tree whose box the ray from <paramref name="o"/> along the unit direction
    /// <paramref name="d"/> crosses within <paramref name="length"/>, in the tree's own order, into the proxy list.
    /// Only the branches the ray crosses are walked: a ray down a street never visits the far side of the map, and
    /// a diagonal one does not take in everything within the box round it. Parked shapes are passed over here,
    /// before anything looks them up.
    /// </summary>
    private static void CollectAlong(in JVector o, in JVector d, float length)
    {
        s_proxies.Clear();
        var tree = PhysicsWorld.World.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        // An axis the ray runs along gives an endless inverse (always the positive one, a negative zero included);
        // the slab test below lets it through where the origin lies between the box's faces on that axis.
        var inv = new JVector(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        int top = 0;
        s_stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[s_stack[--top]];
            if (node.IsLeaf)
            {
                var proxy = node.Proxy;
                var box = proxy.WorldBoundingBox;
                // Branches are judged by their expanded boxes, but a leaf is tested again with the
                // shape's own current box, which weeds out shapes the ray only comes near.
                if (Crosses(box.Min, box.Max, o, inv, length) && !PhysicsWorld.IsParked(proxy)) s_proxies.Add(proxy);
                continue;
            }
            // One node has been popped and at most two are pushed, so room for two is made sure of
            // before either push.
            if (top + 2 > s_stack.Length) Array.Resize(ref s_stack, s_stack.Length * 2);
            ref readonly var left = ref nodes[node.Left].ExpandedBox;
            if (Crosses(left.Min, left.Max, o, inv, length)) s_stack[top++] = node.Left;
            ref readonly var right = ref nodes[node.Right].ExpandedBox;
            if (Crosses(right.Min, right.Max, o, inv, length)) s_stack[top++] = node.Right;
        }
    }

    private static float Inverse(float x) => x == 0f ? float.PositiveInfinity : 1f / x;

    // Whether the ray from o with the inverse direction inv enters the box between 0 and length. On an axis the ray
    // is parallel to, the bounds are endless (both of one sign when the origin lies outside the slab, which empties
    // the interval) or NaN where the origin lies on a face, which the comparisons pass over.
    private static bool Crosses(in JVector min, in JVector max, in JVector o, in JVector inv, float length)
    {
        // The interval starts as the whole ray and each axis narrows it. Take an origin at 0, a
        // box from 2 to 4 on X and a direction of 0.5 on X: the inverse is 2, so the ray is
        // between those faces from 4 to 8. With length 5 that leaves 4 to 5, a crossing if the
        // other axes agree; with length 3 it leaves 4 to 3, which is empty.
        float t0 = 0f, t1 = length;
        float a = (min.X - o.X) * inv.X, b = (max.X - o.X) * inv.X;
        // A negative direction meets the far face first, so the two are swapped to keep a as entry
        // and b as exit.
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        a = (min.Y - o.Y) * inv.Y;
        b = (max.Y - o.Y) * inv.Y;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        a = (min.Z - o.Z) * inv.Z;
        b = (max.Z - o.Z) * inv.Z;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        // Equality counts as crossing, so a flat box or one touched just at the ray's end is kept
        // for the exact test. A box wholly behind the origin has a negative exit and fails, since
        // t0 never drops below 0.
        return t0 <= t1;
    }

    /// <summary>A ray that passes through the colliders of <paramref name="ignore"/> (a car's wheel looking for the road).</summary>
    internal static bool RayIgnoring(Rigidbody ignore, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask)
    {
        // Set before Ray, whose call to Begin does not touch it. The finally block clears it even
        // when the query throws, or later queries would go on skipping this body.
        s_ignoreBody = ignore;
        try { return Ray(origin, direction, out hit, maxDistance, mask, QueryTriggerInteraction.Ignore); }
        finally { s_ignoreBody = null; }
    }

    internal static bool RaycastOne(Collider c, Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!PhysicsWorld.Exists || !c.m_registered) return false;
        // All layers and triggers are let in because the caller has already named the collider;
        // the filter on s_only, set after Begin has cleared it, does the choosing. The walk still
        // gathers everything along the ray.
        Begin(Physics.AllLayers, QueryTriggerInteraction.Collide);
        s_only = c;
        try { return Cast(ray.origin, ray.direction, out hit, maxDistance); }
        finally { s_only = null; }
    }

    internal static int RayAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        if (!PhysicsWorld.Exists || results == null || results.Length == 0 || !(maxDistance > 0)) return 0;
        float len = direction.magnitude;
        if (len < 1e-9f) return 0;
        var dir = (direction / len).J();
        Begin(mask, q);
        var o = origin.J();
        CollectAlong(o, dir, maxDistance);
        PhysicsWorld.InShapeOrder(s_proxies);
        int n = 0;
        // Stops as soon as the buffer is full, so with more hits than room the ones kept depend on
        // list order, not on distance. A collider made of several shapes can take several entries,
        // and entries past the returned count keep their old contents.
        for (int i = 0; i < s_proxies.Count && n < results.Length; i++)
        {
            if (s_proxies[i] is not RigidBodyShape shape) continue;
            var c = PhysicsWorld.OwnerOf(shape);
            if (!Accept(c) || Inside(shape, o)) continue;
            var host = shape.RigidBody;
            var hostOri = host.Orientation;
            var hostPos = host.Position;
            if (!NarrowPhase.RayCast(shape, hostOri, hostPos, o, dir, out float lambda, out var normal)) continue;
            // The box can be entered within reach while the surface inside it lies farther off, so
            // the exact distance is checked again.
            if (lambda > maxDistance) continue;
            results[n++] = new RaycastHit { collider = c, distance = lambda, normal = normal.V(), point = origin + (direction / len) * lambda };
        }
        s_proxies.Clear();
        return n;
    }

    internal static bool Sweep(Vector3 origin, Vector3 half, Quaternion orientation, bool sphere, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!PhysicsWorld.Exists || !(maxDistance > 0)) return false;
        float len = direction.magnitude;
        if (len < 1e-9f) return false;
        var dir = (direction / len).J();
        Begin(mask, q);
        // The tree calls SweepPre during the sweep, so the shape, its size, orientation and origin
        // all have to be stored before that call.
        s_sphere = sphere;
        s_half = half.J();
        s_orientation = orientation.J();
        s_origin = origin.J();
        // The tree is given a finite length in place of infinity; a finite distance from the
        // caller is passed on as it is.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        var tree = PhysicsWorld.World.DynamicTree;
        IDynamicTreeProxy proxy;
        JVector pointA, pointB, normal;
        float lambda;
        bool found = sphere
            ? tree.SweepCastSphere(half.x, s_origin, dir, max, s_sweepPre, null, out proxy, out pointA, out pointB, out normal, out lambda)
            : tree.SweepCastBox(s_half, s_orientation, s_origin, dir, max, s_sweepPre, null, out proxy, out pointA, out pointB, out normal, out lambda);
        if (!found) return false;
        hit.collider = PhysicsWorld.OwnerOf(proxy);
        hit.distance = lambda;
        hit.point = pointB.V();
        // If the sweep moves along (0, -1, 0) and the normal comes back as (0, -1, 0), their dot
        // product is 1 and the normal is turned to (0, 1, 0).
        var n = normal.V();
        // The normal faces back towards the caster.
        if (Vector3.Dot(n, dir.V()) > 0) n = -n;
        hit.normal = n;
        return hit.collider != null;
    }

    internal static int Overlap(Vector3 center, Vector3 half, Quaternion orientation, bool sphere, Collider[] results, int mask, QueryTriggerInteraction q)
    {
        if (!PhysicsWorld.Exists || results == null || results.Length == 0) return 0;
        Begin(mask, q);
        s_sphere = sphere;
        s_half = half.J();
        s_orientation = orientation.J();
        var at = center.J();
        // The tree is searched with an axis-aligned box, so a sphere gives its radius on every
        // axis and a turned box gives the extents of the box around it. This only gathers
        // candidates; QueryOverlaps makes the exact test.
        var ext = sphere ? new Vector3(half.x, half.x, half.x) : BoxExtents(half, orientation);
        var box = new JBoundingBox((center - ext).J(), (center + ext).J());
        s_proxies.Clear();
        PhysicsWorld.World.DynamicTree.Query(s_proxies, box);
        PhysicsWorld.InShapeOrder(s_proxies);
        int n = 0;
        for (int i = 0; i < s_proxies.Count && n < results.Length; i++)
        {
            if (s_proxies[i] is not RigidBodyShape shape) continue;
            var c = PhysicsWorld.OwnerOf(shape);
            if (!Accept(c)) continue;
            bool listed = false;
            // A collider with many shapes, such as a mesh with one per triangle, must be listed
            // once. The scan comes before the exact test, so further shapes of a listed collider
            // cost no more than this lookup.
            for (int k = 0; k < n; k++) if (ReferenceEquals(results[k], c)) { listed = true; break; }
            if (listed || !QueryOverlaps(shape, at)) continue;
            results[n++] = c;
        }
        s_proxies.Clear();
        return n;
    }

    /// <summary>
    /// Turns the three half axes and adds up how far they reach along each world axis. A half size
    /// of (1, 2, 3) turned 90 degrees about Z gives axes (0, 1, 0), (-2, 0, 0) and (0, 0, 3), so
    /// the extents are (2, 1, 3).
    /// </summary>
    private static Vector3 BoxExtents(Vector3 half, Quaternion q)
    {
        var ax = q * new Vector3(half.x, 0, 0);
        var ay = q * new Vector3(0, half.y, 0);
        var az = q * new Vector3(0, 0, half.z);
        return new Vector3(
            MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
    }

    /// <summary>Whether two shapes in the world overlap now.</summary>
    internal static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        // Uses the poses the bodies have now and does not sync transforms first, unlike the
        // queries above, so the caller must have the world up to date. A shape without a body
        // overlaps nothing.
        var ha = a.RigidBody;
        var hb = b.RigidBody;
        if (ha == null || hb == null) return false;
        var oa = ha.Orientation;
        var ob = hb.Orientation;
        var pa = ha.Position;
        var pb = hb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }
}
