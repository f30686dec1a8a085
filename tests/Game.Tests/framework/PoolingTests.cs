/*
 * Checks how ObjectPooler stores, hands out and takes back copies, and how PoolableBehaviour
 * returns itself. MakePooler builds a started pooler, Take fetches a copy at a fixed pose, and
 * RemoveToPool gives one back or has it destroyed. NextIndexPosition is the state to follow: it is
 * the index of the top filled slot, so a full pool of three reads 2 and an empty pool reads -1.
 * Tests run Engine.Step before checking for destroyed objects, and compare with == null because
 * the references themselves remain.
 */
using Korvel.Pooling;

namespace NightCourier.Game.Tests.Framework;

public class PoolingTests : FrameworkTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so these templates are created before
    /// its Engine.Reset and have to stay usable after it. xUnit makes a new instance per test, so a
    /// component added to a template affects that test alone.
    /// </summary>
    private readonly GameObject m_crate = GameObject.CreateTemplate("Crate");
    private readonly GameObject m_cone = GameObject.CreateTemplate("Cone");

    /// <summary>A pooler holding crates (capacity 3) and cones (capacity 1), started and filled.</summary>
    private ObjectPooler MakePooler(bool autoFill = true)
    {
        var go = new GameObject("Pooler");
        // The object stays inactive until AutoFill and Pools are set, so that the component does
        // not start with unset values; the step after activation lets it start and fill.
        go.SetActive(false);
        var pooler = go.AddComponent<ObjectPooler>();
        pooler.AutoFill = autoFill;
        pooler.Pools = new[]
        {
            new Pool { objectToPool = m_crate, MaxAmountToPool = 3, NextIndexPosition = 7 },
            new Pool { objectToPool = m_cone, MaxAmountToPool = 1 },
        };
        go.SetActive(true);
        Engine.Step();
        return pooler;
    }

    private GameObject Take(ObjectPooler pooler, string key = "Crate") => pooler.Instantiate(key, new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f), null);

    [Fact]
    public void Filled_pool_hands_out_its_copies_then_new_ones_and_takes_back_only_its_capacity()
    {
        var pooler = MakePooler();
        Assert.Same(pooler, ObjectPooler.Instance);
        Assert.Equal(new[] { "Crate", "Cone" }, pooler.Keys);
        // The authored index of 7 is overwritten by the fill: three copies put the top at slot 2.
        Assert.Equal(2, pooler.Pools[0].NextIndexPosition);
        var stored = pooler.pooledObjects[0].ToArray();
        Assert.All(stored, o => { Assert.Equal("Crate", o.name); Assert.False(o.activeSelf); Assert.Same(pooler.transform, o.transform.parent); });

        var taken = new List<GameObject> { Take(pooler), Take(pooler), Take(pooler) };
        Assert.Equal(stored.Reverse(), taken); // a stack: the top slot first
        Assert.All(taken, o => { Assert.True(o.activeSelf); Assert.Null(o.transform.parent); Assert.Equal(new Vector3(1f, 2f, 3f), o.transform.position); });
        Assert.Equal(0, Count(LogType.Warning, "[POOL] "));

        var extra = Take(pooler);
        Assert.Equal(1, Count(LogType.Warning, "[POOL] . Pool Empty: Crate"));
        Assert.DoesNotContain(extra, stored);
        Assert.Equal("Crate", extra.name);
        taken.Add(extra);

        foreach (var o in taken) o.RemoveToPool();
        Engine.Step();
        Assert.Equal(2, pooler.Pools[0].NextIndexPosition);
        // Returns fill slots 0, 1 and 2 in the order they come in, so the pool now holds the first
        // three taken, including none of the fourth.
        Assert.Equal(taken.Take(3), pooler.pooledObjects[0]);
        Assert.True(extra == null); // the fourth did not fit and was destroyed
    }

    [Fact]
    public void Refilling_while_copies_are_out_makes_new_ones_and_the_returners_find_the_pool_full()
    {
        var pooler = MakePooler();
        var a = Take(pooler);
        var b = Take(pooler);
        // One copy is left in slot 0 while two are out. Filling tops the pool up to three without
        // waiting for them, so a and b later find no free slot and are destroyed.
        pooler.FillPool("Crate");
        Assert.Equal(2, pooler.Pools[0].NextIndexPosition);
        Assert.DoesNotContain(a, pooler.pooledObjects[0]);
        Assert.All(pooler.pooledObjects[0], o => Assert.True(o != null));

        a.RemoveToPool();
        b.RemoveToPool();
        Engine.Step();
        Assert.True(a == null);
        Assert.True(b == null);
    }

    [Fact]
    public void An_object_returned_twice_is_handed_out_once()
    {
        var pooler = MakePooler();
        var a = Take(pooler);
        var b = Take(pooler);
        a.RemoveToPool();
        a.RemoveToPool();
        Engine.Step();

        Assert.True(a != null);
        // Two takes lower the index from 2 to 0 and the first return raises it to 1. The second
        // return is refused with a warning; storing it again would give two callers the same
        // object.
        Assert.Equal(1, pooler.Pools[0].NextIndexPosition);
        Assert.Equal(1, Count(LogType.Warning, "[POOL] . Already In Pool: Crate"));
        var first = Take(pooler);
        var second = Take(pooler);
        Assert.Same(a, first);
        Assert.NotSame(first, second);
        Assert.NotSame(b, second);
    }

    [Fact]
    public void A_destroyed_pooler_takes_nothing_back()
    {
        var pooler = MakePooler();
        var a = Take(pooler);
        // The C# reference outlives the destroyed component, so AddObjectToPool can still be
        // called and has to refuse.
        Object.Destroy(pooler.gameObject);
        Engine.Step();

        Assert.Null(ObjectPooler.Instance);
        Assert.False(pooler.AddObjectToPool("Crate", a));
        a.RemoveToPool();
        Engine.Step();
        Assert.True(a == null);
    }

    [Fact]
    public void A_copy_destroyed_in_its_slot_is_replaced_by_a_new_one()
    {
        var pooler = MakePooler();
        var top = pooler.pooledObjects[0][2];
        Object.DestroyImmediate(top);

        var got = Take(pooler);
        Assert.True(got != null);
        Assert.Equal("Crate", got.name);
        // The dead slot 2 is used up by this take even though the copy handed out is new, so the
        // index drops to 1.
        Assert.Equal(1, pooler.Pools[0].NextIndexPosition);
    }

    [Theory]
    [InlineData("Crate", true)]
    [InlineData("Barrel", false)] // no such pool
    [InlineData("Cone", false)]   // full
    public void Adding_reports_whether_the_object_fit(string key, bool fits)
    {
        var pooler = MakePooler();
        // Frees one crate slot; the cone pool stays full at its capacity of one.
        Take(pooler);
        var obj = new GameObject(key);
        Assert.Equal(fits, pooler.AddObjectToPool(key, obj));
        // A stored object is deactivated, while a refused one is left active for the caller to
        // deal with.
        Assert.Equal(!fits, obj.activeSelf);
    }

    [Fact]
    public void Unknown_keys()
    {
        var pooler = MakePooler(autoFill: false);
        // An unknown key throws from Instantiate, whereas GetPooledObject answers it with null.
        var e = Assert.Throws<ArgumentException>(() => Take(pooler, "Barrel"));
        Assert.Equal("Barrel: Pool Index < 0", e.Message);
        Assert.Null(pooler.GetPooledObject("Barrel"));

        // Without filling, the pool is empty (whatever index was authored) and new copies are made.
        Assert.Equal(-1, pooler.Pools[0].NextIndexPosition);
        Assert.Equal("Crate", Take(pooler).name);
        Assert.Equal(1, Count(LogType.Warning, "[POOL] . Pool Empty: Crate"));
    }

    [Fact]
    public void Poolable_copies_find_their_pool_by_name_and_a_clone_outside_the_pooler_is_destroyed_on_return()
    {
        // Has to come before MakePooler, because the pooled copies are cloned from this template
        // during the fill.
        m_crate.AddComponent<PoolableBehaviour>();
        var pooler = MakePooler();
        var pooled = Take(pooler).GetComponent<PoolableBehaviour>();
        Assert.Equal(0, pooled.PoolIndex);
        int removed = 0;
        pooled.OnRemoveToPool.AddListener(() => removed++);
        pooled.RemoveToPool();
        Assert.Equal(1, removed);
        Assert.Equal(2, pooler.Pools[0].NextIndexPosition);

        var outside = (GameObject)Object.Instantiate(m_crate);
        var poolable = outside.GetComponent<PoolableBehaviour>();
        Assert.Equal("Crate(Clone)", outside.name);
        Assert.Equal(0, poolable.PoolIndex);
        // Makes a free slot, so that the clone's destruction below cannot be put down to a full
        // pool.
        Take(pooler);
        poolable.RemoveToPool();
        Engine.Step();
        Assert.True(outside == null); // its own name is the key, and it names no pool

        var loose = new GameObject("Loose").AddComponent<PoolableBehaviour>();
        Assert.Equal(-1, loose.PoolIndex);
        loose.RemoveToPool();
        Engine.Step();
        Assert.True(loose == null);
    }
}
