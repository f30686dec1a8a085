using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NightCourier.Platform;

/// <summary>
/// Sizes the physics library's contact bookkeeping ahead of time. The library grows a body's contact set and
/// connection list, its island's body set, its arbiter tables and its arbiter pool the first time bodies touch;
/// street traffic touching in the middle of a drive would allocate in those steps. Sizing them when the world
/// and each body are made moves that work to loading and spawning. The bookkeeping is the library's own, reached
/// by name: if a later version renames a member, that part is skipped and listed in <see cref="Missing"/>.
/// </summary>
internal static class PhysicsWarmup
{
    /// <summary>Arbiters made ahead for the pool of a new world (a contact pair holds one).</summary>
    public const int PooledArbiters = 128;

    /// <summary>Room per arbiter table shard, per body contact set and per island body set.</summary>
    public const int ShardRoom = 16, BodyContacts = 4, BodyConnections = 4, IslandBodies = 8;

    /// <summary>
    /// Room in a moving body's contact set: each road triangle a car's body touches is a contact of its own, and a
    /// car sliding along a kerb touches more than a handful at once.
    /// </summary>
    public const int MovingBodyContacts = 16;

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly FieldInfo s_arbiterPool = Find(typeof(World), "arbiterPool");
    private static readonly FieldInfo s_arbiters = Find(typeof(World), "arbiters");
    private static readonly FieldInfo s_contacts = Find(typeof(JBody), "InternalContacts");
    private static readonly FieldInfo s_connections = Find(typeof(JBody), "InternalConnections");
    private static readonly FieldInfo s_island = Find(typeof(JBody), "InternalIsland");
    private static readonly FieldInfo s_islandBodies = Find(typeof(Island), "InternalBodies");
    private static FieldInfo s_shards;

    /// <summary>The library members this could not find (empty with the version we build against).</summary>
    public static readonly List<string> Missing = new();

    private static FieldInfo Find(Type type, string name)
    {
        var f = type.GetField(name, Fields);
        if (f == null)
        {
            lock (Missing) Missing.Add(type.Name + "." + name);
        }
        return f;
    }

    /// <summary>Room in the world's per-step lists (moved tree entries, new and broken contacts, islands put to sleep).</summary>
    public const int StepListRoom = 1024;

    // The per-step lists of the world and its tree that grow with the number of moving or touching bodies.
    private static readonly (Type owner, string name)[] s_stepLists =
    {
        (typeof(World), "deferredArbiters"),
        (typeof(World), "brokenArbiters"),
        (typeof(World), "dispatchArbiters"),
        (typeof(World), "retiredArbiters"),
        (typeof(World), "inactivateIslands"),
        (typeof(DynamicTree), "movedProxies"),
        // The deterministic solver's own: contacts and constraints in their sorted order, islands and their ranges.
        (typeof(World), "sortedContacts"),
        (typeof(World), "sortedConstraints"),
        (typeof(World), "sortedSmallConstraints"),
        (typeof(World), "islandRanges"),
        (typeof(World), "handleToIsland"),
    };

    private static readonly FieldInfo[] s_stepListFields = s_stepLists.Select(l => Find(l.owner, l.name)).ToArray();

    // The search lists the island split uses, one set per thread, made on the first split.
    private static readonly string[] s_islandSearch = { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" };

    private static void WarmIslandSearch()
    {
        var helper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in s_islandSearch)
        {
            var list = helper?.GetProperty(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(null);
            var ensure = list?.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) });
            if (ensure == null)
            {
                lock (Missing) if (!Missing.Contains("IslandHelper." + name)) Missing.Add("IslandHelper." + name);
                continue;
            }
            ensure.Invoke(list, new object[] { StepListRoom });
        }
    }

    /// <summary>Fills the arbiter pool and sizes the arbiter table and the per-step lists of a new world.</summary>
    public static void OnWorld(World world)
    {
        WarmIslandSearch();
        for (int i = 0; i < s_stepListFields.Length; i++)
        {
            var f = s_stepListFields[i];
            if (f == null) continue;
            var list = f.GetValue(f.DeclaringType == typeof(DynamicTree) ? world.DynamicTree : world);
            var ensure = list?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(int) });
            if (ensure == null)
            {
                lock (Missing) if (!Missing.Contains(s_stepLists[i].name + ".EnsureCapacity")) Missing.Add(s_stepLists[i].name + ".EnsureCapacity");
                continue;
            }
            ensure.Invoke(list, new object[] { StepListRoom });
        }
        if (s_arbiterPool?.GetValue(world) is Stack<Arbiter> pool)
        {
            for (int i = pool.Count; i < PooledArbiters; i++) pool.Push(new Arbiter());
        }
        var table = s_arbiters?.GetValue(world);
        if (table == null) return;
        s_shards ??= Find(table.GetType(), "dictionaries");
        if (s_shards?.GetValue(table) is not IEnumerable shards) return;
        foreach (var shard in shards)
        {
            if (shard is Dictionary<ArbiterKey, Arbiter> d) d.EnsureCapacity(ShardRoom);
        }
    }

    /// <summary>
    /// Runs the library's first meeting of two moving bodies once, in a world of its own: that path makes a few
    /// objects of its own the first time it runs in a process, which would otherwise land in the frame where two
    /// cars first touch.
    /// </summary>
    public static void FirstMeeting()
    {
        if (s_metOnce) return;
        s_metOnce = true;
        using var world = new World();
        for (int i = 0; i < 2; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new Jitter2.Collision.Shapes.BoxShape(1f));
            body.Position = new Jitter2.LinearMath.JVector(i * 0.9f, 0f, 0f);
            body.AffectedByGravity = false;
        }
        for (int step = 0; step < 3; step++) world.Step(1f / 60f, false);
    }

    private static bool s_metOnce;

    /// <summary>Sizes the contact set, connection list and island of a new body (a moving one gets more contacts).</summary>
    public static void OnBody(JBody body, bool moving = false)
    {
        if (s_contacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(moving ? MovingBodyContacts : BodyContacts);
        if (s_connections?.GetValue(body) is List<JBody> connections && connections.Capacity < BodyConnections) connections.Capacity = BodyConnections;
        if (s_island?.GetValue(body) is Island island && s_islandBodies?.GetValue(island) is HashSet<JBody> bodies) bodies.EnsureCapacity(IslandBodies);
    }
}
