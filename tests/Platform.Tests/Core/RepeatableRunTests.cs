using NightCourier.Platform.Tests.Assets;

namespace NightCourier.Platform.Tests.Core;

/// <summary>
/// What a repeatable (headless) run needs of the engine: work on other threads must not change what the main
/// thread's frames see, however long that work takes.
/// </summary>
public class RepeatableRunTests : AssetTestBase
{
    public sealed class MadeAsset : Object { }

    public override void Dispose()
    {
        Resources.RemoveAsyncLoader(typeof(MadeAsset));
        base.Dispose();
    }

    [Fact]
    public void Objects_made_on_other_threads_leave_the_main_threads_ids_in_sequence()
    {
        var before = new MadeAsset();
        var made = OnWorker();
        var after = new MadeAsset();
        Assert.Equal(before.GetInstanceID() + 1, after.GetInstanceID());
        Assert.True(made.GetInstanceID() < 0, "an object made on a worker counts down on its own");
        Assert.NotEqual(made.GetInstanceID(), OnWorker().GetInstanceID());
    }

    private static MadeAsset OnWorker()
    {
        MadeAsset made = null;
        var worker = new Thread(() => made = new MadeAsset());
        worker.Start();
        worker.Join();
        return made;
    }

    // A loader working for no time or for a quarter of a second on a worker: in a repeatable run the asset lands
    // on the same frame either way.
    [Fact]
    public void An_asset_made_off_the_main_thread_lands_on_its_due_frame_however_long_the_worker_takes()
    {
        Engine.Repeatable = true;
        int workMs = 0;
        Resources.RegisterAsyncLoader(typeof(MadeAsset), _ =>
        {
            int ms = workMs;
            return Task.Run(() =>
            {
                Thread.Sleep(ms);
                return (Object)new MadeAsset();
            });
        });
        int FramesToLoad(string key)
        {
            int asked = Time.frameCount;
            var handle = Addressables.LoadAssetAsync<MadeAsset>(key);
            Assert.True(Engine.RunUntil(() => handle.IsDone, 60));
            Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
            Assert.Equal(key[(key.LastIndexOf('/') + 1)..], handle.Result.name);
            return Time.frameCount - asked;
        }
        Engine.RunFrames(3);
        int quick = FramesToLoad("Made/quick");
        workMs = 250;
        int slow = FramesToLoad("Made/slow");
        Assert.Equal(quick, slow);
    }
}
