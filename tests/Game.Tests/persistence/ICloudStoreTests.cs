/*
 * Checks the iCloud store with and without a working key-value bridge, and how iCloudListener
 * turns a change message into an event. PlatformServices.ICloud decides which bridge the store
 * talks to, so a test that needs one sets it before touching the store.
 */
using Korvel;

namespace NightCourier.Game.Tests.persistence;

public class ICloudStoreTests : StoreTestBase
{
    /// <summary>
    /// Keeps entries in a dictionary. SetString reports success for each write, a missing key reads
    /// as null, and DeleteString tells whether there was anything to remove.
    /// </summary>
    private sealed class MemoryICloud : IICloudKeyValueStore
    {
        public readonly Dictionary<string, string> Entries = new();
        public bool SetString(string key, string value) { Entries[key] = value; return true; }
        public string GetString(string key) => Entries.GetValueOrDefault(key);
        public bool DeleteString(string key) => Entries.Remove(key);
    }

    [Fact]
    public void Without_icloud_save_has_nothing_to_do_and_load_finds_nothing()
    {
        var store = LocationiCloud.Instance;
        Engine.Step();
        // No value is registered yet, so there is nothing to write and Save resolves. Once Money
        // has changed, the same call is rejected and the change stays dirty.
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        var (state, _, error) = Settle(store.Load());
        Assert.Equal(PromiseState.Rejected, state);
        Assert.Equal("Json NullOrEmpty", error.Message);

        var value = new SD_Int("Money", 0, new SaveObjSettings(store));
        value.Value = 3;
        var (saveState, saveError) = Settle(store.Save());
        Assert.Equal(PromiseState.Rejected, saveState);
        Assert.Equal("iCloud save failed", saveError.Message);
        Assert.True(store.DirtyExist);
    }

    [Fact]
    public void With_a_working_bridge_the_record_round_trips()
    {
        var icloud = new MemoryICloud();
        PlatformServices.ICloud = icloud;
        var store = LocationiCloud.Instance;
        var value = new SD_Int("Money", 0, new SaveObjSettings(store));
        value.Value = 3;
        Assert.Equal(PromiseState.Resolved, store.Save().CurState);
        Assert.False(store.DirtyExist);
        Assert.True(icloud.Entries.ContainsKey("Backups"));
        var (state, record, _) = Settle(store.Load());
        Assert.Equal(PromiseState.Resolved, state);
        Assert.Equal("3", record.Fields["Money"]);
        Assert.NotNull(GameObject.Find(iCloudBridge.c_callbackObject));
    }

    /// <summary>
    /// Messages are split at the bars: the reason comes first, then the changed keys. The first key
    /// beginning with iCloudDevString supplies the text between its first and second dot, so
    /// iCloudDevStringX.q.r gives q and wins over the later z. Without such a key, or with an
    /// unknown reason, no event is raised.
    /// </summary>
    [Theory]
    [InlineData("AccountChange|x|iCloudDevString.abc.def", true, KvStoreChangeReason.AccountChange, "abc")]
    [InlineData("ServerChange|iCloudDevStringX.q.r|iCloudDevString.z.w", true, KvStoreChangeReason.ServerChange, "q")]
    [InlineData("AccountChange|x|y", false, KvStoreChangeReason.AccountChange, null)]
    [InlineData("NoSuchReason|iCloudDevString.abc.def", false, KvStoreChangeReason.ServerChange, null)]
    public void Change_messages_raise_the_event_only_with_a_dev_string(string message, bool raised, KvStoreChangeReason reason, string dev)
    {
        var listener = new GameObject("l").AddComponent<iCloudListener>();
        listener.ExternalChange(message); // nobody listens: nothing happens
        var seen = new List<(KvStoreChangeReason, string)>();
        Action<KvStoreChangeReason, string> handler = (r, d) => seen.Add((r, d));
        iCloudBridge.OnExternalChange += handler;
        try { listener.ExternalChange(message); }
        finally { iCloudBridge.OnExternalChange -= handler; }
        if (raised) Assert.Equal(new[] { (reason, dev) }, seen);
        else Assert.Empty(seen);
    }
}
