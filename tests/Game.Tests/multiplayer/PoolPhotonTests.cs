/*
 * Covers the prefab pool behind networked objects: which paths it agrees to make, how it loads and
 * caches templates, and how pooled copies are handed out and taken back. Some tests call a fresh
 * PoolPhoton directly; others go through RealtimeNetwork in an offline room, where the network
 * layer sets up and activates what the pool returns. Templates come from Resources, so RegisterCar
 * or a direct cache entry has to precede a request that should succeed. Copies are tracked per
 * template in GameObjectPool, which is why tests fetch the template from ResourceCache before
 * counting.
 */
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Multiplayer;

public class PoolPhotonTests : MultiplayerTestBase
{
    /// <summary>
    /// Static, so it keeps counting across tests; a test that relies on it sets it to zero first.
    /// </summary>
    private static int s_builds;

    private static void RegisterCar(string path, bool active)
    {
        Resources.RegisterTemplate(path, () =>
        {
            s_builds++;
            var go = GameObject.CreateTemplate(path);
            go.AddComponent<NetworkView>();
            go.SetActive(active);
            return go;
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Instances_are_inactive_and_the_template_keeps_its_state(bool templateActive)
    {
        RegisterCar("Car/Test", templateActive);
        var pool = new PoolPhoton();
        s_builds = 0;

        // The call without data makes Car/Test, though no catalogue name is given. The check on
        // kinds, covered by the Kinds table, belongs to the call that takes instantiation data.
        var a = pool.Instantiate("Car/Test", new Vector3(1, 2, 3), Quaternion.identity);
        var b = pool.Instantiate("Car/Test", Vector3.zero, Quaternion.identity);

        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.True(pool.ResourceCache.ContainsKey("Car/Test"));
        // Copies come out inactive whatever the template's state, and the template must not be
        // switched off as a side effect of making them.
        Assert.Equal(templateActive, pool.ResourceCache["Car/Test"].activeSelf);
        Assert.True(s_builds <= 1); // loaded once, then taken from the cache
    }

    [Fact]
    public void A_peer_that_never_hosted_makes_every_traffic_car_the_master_sends()
    {
        // A second game process: nothing has built the traffic car templates, and the map's traffic set-up is the
        // master's alone. The traffic controller every process has must be enough.
        Resources.Clear();
        // Clearing the resources dropped this template too, so it is registered again.
        RoomPunObservable.RegisterTemplate();
        new GameObject(nameof(TrafficController)).AddComponent<TrafficController>();
        var pool = new PoolPhoton();
        var paths = MapControllerConfigs.Instance.TrafficVehiclePrefabs.Select(e => e.path).ToList();
        // With an empty list the loop below would check nothing and the test would still pass.
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            var data = new object[] { "#FF0000FF" };
            // Refusal returns the reason as text, and null when the object may be made.
            Assert.Null(PoolPhoton.Refusal(path, data));
            var car = pool.Instantiate(path, new Vector3(0, 0.1f, 0), Quaternion.identity, data);
            Assert.NotNull(car);
            Assert.NotNull(car.GetComponent<TrafficVehicle>());
            Assert.NotNull(car.GetComponent<NetworkView>());
        }
        Assert.Equal(0, Count(LogType.Error, "PoolPhoton failed to load"));
    }

    [Fact]
    public void Populated_pool_hands_out_its_copies_and_takes_them_back()
    {
        RegisterCar("Car/Traffic", true);
        var pool = new PoolPhoton();
        pool.Populate("Car/Traffic", 2);
        var template = pool.ResourceCache["Car/Traffic"];
        Assert.Equal(2, GameObjectPool.FreeCount(template));

        var a = pool.Instantiate("Car/Traffic", new Vector3(5, 0, 0), Quaternion.identity);
        var b = pool.Instantiate("Car/Traffic", Vector3.zero, Quaternion.identity);
        Assert.Equal(0, GameObjectPool.FreeCount(template));
        Assert.True(GameObjectPool.IsPooled(a) && GameObjectPool.IsPooled(b));
        Assert.False(a.activeSelf);
        Assert.Equal(new Vector3(5, 0, 0), a.transform.position);

        // Switched on first, so that finding it inactive after Destroy shows the pool's doing.
        a.SetActive(true);
        pool.Destroy(a);
        // Destruction takes effect with the engine's step. After it, the object must still exist,
        // because a pooled copy is kept and not destroyed.
        Engine.Step();
        Assert.True(a != null);
        Assert.False(a.activeSelf);
        Assert.Equal(1, GameObjectPool.FreeCount(template));
        Assert.Same(a, pool.Instantiate("Car/Traffic", Vector3.zero, Quaternion.identity));

        // Asks for 5 although the pool was filled with only 2 and has none free, so a count that
        // is too large must be tolerated.
        pool.UnPopulate("Car/Traffic", 5);
        GameObjectPool.DestroyPool(template);
        Assert.False(GameObjectPool.HasPool(template));
    }

    [Fact]
    public void Destroying_an_object_of_no_pool_destroys_it_and_cached_paths_are_never_loaded()
    {
        var pool = new PoolPhoton();
        var registered = GameObject.CreateTemplate("Registered");
        // Nothing is registered under this path, so a load would log an error. The entry placed in
        // the cache by hand has to be enough.
        pool.ResourceCache["Traffic/NotAResource"] = registered;

        var copy = pool.Instantiate("Traffic/NotAResource", Vector3.zero, Quaternion.identity);
        Assert.NotNull(copy);
        Assert.Equal(0, Count(LogType.Error, "PoolPhoton failed to load"));

        pool.Destroy(copy);
        Engine.Step();
        Assert.True(copy == null);
    }

    [Fact]
    public void Missing_template_is_logged_and_nothing_is_made_or_pooled()
    {
        var pool = new PoolPhoton();
        Assert.Null(pool.Instantiate("Car/Missing", Vector3.zero, Quaternion.identity));
        pool.Populate("Car/Missing", 3);
        // One error from Instantiate and one from Populate: the request for three copies gives up
        // after a single failed load. The failure is not cached either.
        Assert.Equal(2, Count(LogType.Error, "PoolPhoton failed to load \"Car/Missing\""));
        Assert.False(pool.ResourceCache.ContainsKey("Car/Missing"));
    }

    [Fact]
    public void Networked_objects_come_from_the_pool_set_up_and_active_and_go_back_on_destroy()
    {
        RegisterCar("Car/Hatch01", true);
        // The network layer's own pool, not a new one, because RealtimeNetwork.Instantiate takes
        // its copies from there.
        var pool = (PoolPhoton)RealtimeNetwork.PrefabPool;
        pool.Populate("Car/Hatch01", 1);
        var template = pool.ResourceCache["Car/Hatch01"];
        RealtimeNetwork.OfflineMode = true;
        RealtimeNetwork.CreateRoom("Solo");
        Engine.Step();

        var car = RealtimeNetwork.Instantiate("Car/Hatch01", Vector3.zero, Quaternion.identity, 0, new object[] { "Hatch01", "{}" });
        var view = car.GetComponent<NetworkView>();
        // The pool hands out inactive objects, so the network layer must have switched this one on
        // after giving it its view id, owner and data.
        Assert.True(car.activeSelf);
        Assert.True(GameObjectPool.IsPooled(car));
        Assert.True(view.IsMine);
        Assert.Equal(1, view.OwnerActorNr);
        Assert.Equal(new object[] { "Hatch01", "{}" }, view.InstantiationData);
        Assert.Same(view, RealtimeNetwork.GetView(view.ViewID));

        Assert.True(RealtimeNetwork.Destroy(car));
        Assert.False(car.activeSelf);
        Assert.Equal(1, GameObjectPool.FreeCount(template));
        Assert.Null(RealtimeNetwork.GetView(1001));
    }

    /// <summary>
    /// For a car, the first data entry must be a string equal to the name after "Car/", and that
    /// name must be in the catalogue. So "Sedan01" under Car/Hatch01 fails, as does the number 7.
    /// The second entry may be missing, null or any text, but not a number. The prefix is
    /// case-sensitive.
    /// </summary>
    public static TheoryData<string, object[], bool> Kinds => new()
    {
        // path, data, made
        { "RoomObserver", null, true },
        { "Car/Hatch01", new object[] { "Hatch01", "" }, true },
        { "Car/Hatch01", new object[] { "Hatch01", "{}" }, true },
        { "Car/Hatch01", new object[] { "Hatch01" }, true },
        { "Car/Hatch01", new object[] { "Hatch01", null }, true },
        { "Traffic/Van", new object[] { "#FF0000FF" }, true },
        { "Car/Hatch01", null, false },
        { "Car/Hatch01", new object[] { "Sedan01", "" }, false },
        { "Car/Hatch01", new object[] { 7, "" }, false },
        // An unreadable design is the car's to read (it keeps its own look), not a reason to leave it out.
        { "Car/Hatch01", new object[] { "Hatch01", "{not a design" }, true },
        { "Car/Hatch01", new object[] { "Hatch01", 12 }, false },
        { "Car/Mine", new object[] { "Mine", "" }, false },
        { "Car/", new object[] { "", "" }, false },
        { "car/Hatch01", new object[] { "Hatch01", "" }, false },
        { "Traffic/Bus", new object[] { "#FF0000FF" }, false },
        { "UI/Views/ShopView", null, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Only_the_room_object_catalogue_cars_named_by_their_data_and_traffic_cars_are_made(string path, object[] data, bool made)
    {
        RegisterCar(path, true); // every path has a template: only the kind decides
        var pool = new PoolPhoton();

        var copy = pool.Instantiate(path, Vector3.zero, Quaternion.identity, data);

        Assert.Equal(made, copy != null);
        Assert.Equal(made ? 0 : 1, Count(LogType.Error, "PoolPhoton refused \"" + path + "\""));
        // A refused path must not be in the cache, so the decision falls before the template is
        // loaded.
        Assert.Equal(made, pool.ResourceCache.ContainsKey(path));
    }

    [Fact]
    public void An_own_object_the_pool_refuses_fails_and_leaves_no_view()
    {
        RegisterCar("Car/Mine", true);
        RealtimeNetwork.OfflineMode = true;
        RealtimeNetwork.CreateRoom("Solo");
        Engine.Step();

        // The pool answers a refusal with null and a log entry; the network layer turns that into
        // an exception for the caller that wanted its own object.
        Assert.Throws<InvalidOperationException>(() => RealtimeNetwork.Instantiate("Car/Mine", Vector3.zero, Quaternion.identity, 0, new object[] { "Mine", "" }));
        Assert.Empty(RealtimeNetwork.Views);
        Assert.Equal(1, Count(LogType.Error, "PoolPhoton refused \"Car/Mine\": \"Mine\" is no car of the catalogue"));
    }

    [Fact]
    public void Networked_instantiation_of_a_missing_template_fails_with_an_error()
    {
        RealtimeNetwork.OfflineMode = true;
        RealtimeNetwork.CreateRoom("Solo");
        Engine.Step();
        Assert.Throws<InvalidOperationException>(() => RealtimeNetwork.Instantiate("Car/Missing", Vector3.zero, Quaternion.identity));
        // A failed instantiation must not leave a view registered that has no object behind it.
        Assert.Empty(RealtimeNetwork.Views);
    }
}
