/*
 * Exercises loading by key through Addressables, against templates registered in memory and JSON
 * files in a temporary folder. A test registers what its key resolves to, starts a load, then
 * moves the engine on with Step, RunFrames or RunUntil, because these loads finish on a later
 * frame and not inside the call. Status, progress, result, task and the load counters are then
 * read from the handle and from Addressables. Templates, catalog and simulated delays or failures
 * are static state, so they are set before the load starts; the base constructor calls the resets.
 */
using System.Collections;

namespace NightCourier.Platform.Tests.Assets;

public class AssetLoadTests : AssetTestBase
{
    /// <summary>
    /// The defaults differ from the values in the JSON file (1 against 4, "none" against "North
    /// yard"), so a load that made the object without filling it would fail the checks.
    /// </summary>
    public sealed class GarageConfig : ScriptableObject
    {
        public int Slots = 1;
        public string Title = "none";
        public AssetReference[] Scenes = Array.Empty<AssetReference>();
    }

    /// <summary>
    /// Hosts the coroutine. Resumed turns true only after the yield on the handle has returned, so
    /// it shows when the engine let the routine go on.
    /// </summary>
    public sealed class Waiter : MonoBehaviour
    {
        public bool Resumed;
        public IEnumerator WaitFor(AsyncOperationHandle handle)
        {
            // The handle itself is yielded, so the engine has to recognise it as something to wait
            // for and not just skip one frame.
            yield return handle;
            Resumed = true;
        }
    }

    /// <summary>
    /// Builds the key object from its label, because attribute arguments must be constants and
    /// cannot hold an AssetReference. An unknown label throws, so a misspelt case fails at once.
    /// </summary>
    private static object KeyOf(string form) => form switch
    {
        "catalog key" => "guid-van",
        "resource path" => "Car/van",
        "reference by guid" => new AssetReference("guid-van"),
        "reference by path" => new AssetReference("unlisted-guid", "Car/van"),
        _ => throw new ArgumentException(form),
    };

    /// <summary>
    /// The four forms end at the same template: "guid-van" through the catalog entry, "Car/van"
    /// directly, and "unlisted-guid", which has no catalog entry, through the path stored in the
    /// reference.
    /// </summary>
    [Theory]
    [InlineData("catalog key")]
    [InlineData("resource path")]
    [InlineData("reference by guid")]
    [InlineData("reference by path")]
    public void LoadByKeyReportsProgressThenCompletesOnALaterFrame(string form)
    {
        RegisterTemplate("Car/van", "van");
        Addressables.Register("guid-van", "Car/van");
        // The delay is set under the three key strings in use, so the wait is three frames
        // whichever of them the load is looked up by.
        Addressables.SimulatedDelays["guid-van"] = 3;
        Addressables.SimulatedDelays["unlisted-guid"] = 3;
        Addressables.SimulatedDelays["Car/van"] = 3;

        var handle = Addressables.LoadAssetAsync<GameObject>(KeyOf(form));
        int completedCalls = 0;
        // Subscribed before the first step, so the count covers the whole life of the load and
        // must end at exactly 1.
        handle.Completed += h =>
        {
            completedCalls++;
            Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        };

        // No frame has run yet, so the handle must be valid but still pending, even for a template
        // that is already in memory.
        Assert.True(handle.IsValid());
        Assert.False(handle.IsDone);
        Assert.Equal(AsyncOperationStatus.None, handle.Status);
        Assert.Null(handle.Result);

        var seen = new List<float>();
        int frames = 0;
        // Progress is read before each step, so the list holds values of a pending handle and not
        // the final 1. The cap of 20 frames lets a stuck load fail the checks below instead of
        // looping forever.
        while (!handle.IsDone && frames < 20)
        {
            seen.Add(handle.PercentComplete);
            Engine.Step();
            frames++;
        }

        // Three frames of delay and at least one more step to finish make four.
        Assert.True(frames >= 4, $"completed after {frames} frames");
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.99f));
        // Comparing with a sorted copy shows that progress never falls. Equal neighbours pass
        // here, so the next check asks for a real rise between first and last.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.True(seen.Last() > seen.First());
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        Assert.Equal(1f, handle.PercentComplete);
        Assert.Equal("van", handle.Result.name);
        Assert.Null(handle.OperationException);
        Assert.Equal(1, completedCalls);

        // Late subscribers run at once; the task is already resolved.
        bool late = false;
        handle.Completed += _ => late = true;
        Assert.True(late);
        Assert.True(handle.Task.IsCompletedSuccessfully);
        Assert.Same(handle.Result, handle.Task.Result);
    }

    [Fact]
    public void RoutineYieldingAHandleResumesWhenItIsDone()
    {
        RegisterTemplate("Car/van", "van");
        Addressables.SimulatedLoadFrames = 3;
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        var handle = Addressables.LoadAssetAsync<GameObject>("Car/van");

        waiter.StartCoroutine(waiter.WaitFor(handle));
        Engine.Step();
        // One step is less than the three frames of wait, so the routine must still be held at its
        // yield.
        Assert.False(waiter.Resumed);

        Assert.True(Engine.RunUntil(() => waiter.Resumed, 10));
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_load_is_counted_once_when_made_and_once_when_its_work_begins_and_a_cached_one_not_at_all()
    {
        RegisterTemplate("Car/van", "van");
        Addressables.SimulatedLoadFrames = 3;
        // The counters are static and may already hold counts, so the test compares against these
        // starting values and not against zero.
        long made = Addressables.LoadsMade, begun = Addressables.LoadsBegun;
        var handle = Addressables.LoadAssetAsync<GameObject>("Car/van");
        // Counted inside the call itself, before a frame has run.
        Assert.Equal(made + 1, Addressables.LoadsMade);

        // Frame by frame, until it is done: when its work began.
        var begunAt = new List<int>();
        // Frames are numbered from 0: steps 0, 1 and 2 use up the wait, and the load begins in the
        // fourth step, number 3.
        for (int frame = 0; frame < 10 && !handle.IsDone; frame++)
        {
            long before = Addressables.LoadsBegun;
            Engine.Step();
            if (Addressables.LoadsBegun != before) begunAt.Add(frame);
        }
        Assert.True(handle.IsDone);
        Assert.Equal(new[] { 3 }, begunAt); // after its three frames' wait, once
        Assert.Equal(begun + 1, Addressables.LoadsBegun);

        // The first handle has not been released, so its asset is still held. The second request
        // must hand out that same object and leave both counters where they were.
        var again = Addressables.LoadAssetAsync<GameObject>("Car/van");
        Engine.RunFrames(5);
        Assert.Same(handle.Result, again.Result);
        Assert.Equal((made + 1, begun + 1), (Addressables.LoadsMade, Addressables.LoadsBegun));
    }

    /// <summary>
    /// The last value tells whether the key itself is bad. If so, an InvalidKeyException is
    /// expected; if not, the key is good and the test injects the failure.
    /// </summary>
    public static IEnumerable<object[]> FailureCases() => new[]
    {
        new object[] { "missing asset key", "no-such-key", true },
        new object[] { "catalog entry to a missing path", "guid-missing", true },
        new object[] { "simulated failure", "Car/van", false },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void FailedLoadEndsTheHandleFailedWithoutThrowing(string name, string key, bool invalidKey)
    {
        _ = name;
        RegisterTemplate("Car/van", "van");
        Addressables.Register("guid-missing", "Car/nothing-here");
        if (!invalidKey) Addressables.SimulatedFailures.Add(key);

        var handle = Addressables.LoadAssetAsync<GameObject>(key);
        // Starts as the default handle, so the equality below holds only if the callback ran and
        // was given this load's handle.
        AsyncOperationHandle<GameObject> reported = default;
        handle.Completed += h => reported = h;

        Assert.True(Engine.RunUntil(() => handle.IsDone, 10));
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.Equal(handle, reported);
        Assert.Null(handle.Result);
        Assert.NotNull(handle.OperationException);
        Assert.Contains(key, handle.OperationException.Message);
        if (invalidKey) Assert.IsType<InvalidKeyException>(handle.OperationException);
        Assert.True(Logged(LogType.Error, key));
        Assert.True(handle.Task.IsFaulted);
        // A task wraps its failure in an AggregateException, so the inner one is compared, and it
        // must be the very object the handle reports.
        Assert.Same(handle.OperationException, handle.Task.Exception!.InnerException);

        // A failed load is not cached: once the cause is gone the same key loads.
        Addressables.Release(handle);
        Addressables.SimulatedFailures.Clear();
        Addressables.Register("guid-missing", "Car/van");
        // "no-such-key" was never registered and has nothing to repair, so that case loads the
        // template's path. The other two retry the key that failed.
        var again = Addressables.LoadAssetAsync<GameObject>(key == "no-such-key" ? "Car/van" : key);
        Assert.True(Engine.RunUntil(() => again.IsDone, 10));
        Assert.Equal(AsyncOperationStatus.Succeeded, again.Status);
    }

    [Fact]
    public void HandlesShareOneCountedLoadAndOverReleaseIsOnlyLogged()
    {
        RegisterTemplate("Car/van", "van");
        var first = Addressables.LoadAssetAsync<GameObject>("Car/van");
        var second = Addressables.LoadAssetAsync<GameObject>("Car/van");
        Assert.True(Engine.RunUntil(() => first.IsDone && second.IsDone, 10));
        Assert.Same(first.Result, second.Result);

        // Two loads were counted, so one release leaves one and the shared asset stays. The second
        // release brings the count to zero and ends both handles, the first one included.
        Addressables.Release(first);
        Assert.True(second.IsValid());
        Assert.Equal(AsyncOperationStatus.Succeeded, second.Status);

        Addressables.Release(second);
        Assert.False(first.IsValid());
        Assert.False(second.IsValid());
        Assert.Equal(AsyncOperationStatus.None, second.Status);
        Assert.True(second.IsDone); // waits on a released handle never hang

        Addressables.Release(second);
        Assert.True(Logged(LogType.Warning, "invalid operation handle"));

        // Released by the asset itself.
        var third = Addressables.LoadAssetAsync<GameObject>("Car/van");
        Assert.True(Engine.RunUntil(() => third.IsDone, 10));
        var van = third.Result;
        // Releasing by the asset ends the load behind it, so the handle goes invalid too. The
        // repeat below finds no load for the asset and logs a warning instead of throwing.
        Addressables.Release(van);
        Assert.False(third.IsValid());
        Addressables.Release(van);
        Assert.True(Logged(LogType.Warning, "was not loaded through a key"));
    }

    [Fact]
    public void ReleasingAPendingLoadEndsItsTaskInsteadOfLeavingItWaiting()
    {
        RegisterTemplate("Car/van", "van");
        Addressables.SimulatedDelays["Car/van"] = 3;
        var handle = Addressables.LoadAssetAsync<GameObject>("Car/van");
        // Both tasks are taken while the load is pending, so the test covers code that was already
        // waiting when the release came.
        var typed = handle.Task;
        var untyped = ((AsyncOperationHandle)handle).Task;

        Addressables.Release(handle);
        // Six frames outlast the delay of three, so the moment when the load would have finished
        // has passed as well.
        Engine.RunFrames(6);

        Assert.True(typed.IsCompleted);
        Assert.True(untyped.IsCompleted);
        Assert.IsAssignableFrom<OperationCanceledException>(typed.Exception!.InnerException);
        Assert.Contains("released before it finished", typed.Exception.InnerException!.Message);
    }

    [Fact]
    public void AReferenceHoldsOneLoadUntilReleased()
    {
        RegisterTemplate("Car/van", "van");
        // No catalog entry is registered in this test, so the template is reached through the path
        // in the reference.
        var reference = new AssetReferenceGameObject("guid-van", "Car/van");
        Assert.True(reference.RuntimeKeyIsValid());
        Assert.False(new AssetReference().RuntimeKeyIsValid());
        Assert.False(reference.IsValid());

        var handle = reference.LoadAssetAsync();
        Assert.True(Engine.RunUntil(() => handle.IsDone, 10));
        Assert.True(reference.IsValid());
        Assert.Equal(reference.OperationHandle, (AsyncOperationHandle)handle);
        Assert.Same(handle.Result, reference.Asset);

        // A second load through the same reference is refused through its handle.
        var refused = reference.LoadAssetAsync();
        // The refusal arrives as a failed handle and not as an exception, and the load already
        // held must stay valid.
        Assert.True(Engine.RunUntil(() => refused.IsDone, 10));
        Assert.Equal(AsyncOperationStatus.Failed, refused.Status);
        Assert.True(handle.IsValid());

        reference.ReleaseAsset();
        Assert.False(reference.IsValid());
        Assert.False(handle.IsValid());
        Assert.Null(reference.Asset);
        reference.ReleaseAsset();
        Assert.True(Logged(LogType.Warning, "holds no loaded asset"));

        // Once released, the reference is free again and a new load through it succeeds.
        var reload = reference.LoadAssetAsync();
        Assert.True(Engine.RunUntil(() => reload.IsDone, 10));
        Assert.Equal(AsyncOperationStatus.Succeeded, reload.Status);
    }

    [Fact]
    public void ConfigurationAssetLoadsFromItsJsonFileWithItsReferences()
    {
        var root = Path.Combine(Path.GetTempPath(), "nc-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Config"));
        try
        {
            // The second scene entry has no Path, so a reference with both members and one with a
            // guid alone are both read.
            File.WriteAllText(Path.Combine(root, "Resources", "Config", "Garage.json"),
                """{ "Slots": 4, "Title": "North yard", "Scenes": [ { "AssetGUID": "g-city", "Path": "CityMap" }, { "AssetGUID": "g-lights" } ] }""");
            // Cut off after the member name, so the text cannot be parsed and the load has to end
            // as failed.
            File.WriteAllText(Path.Combine(root, "Resources", "Config", "Broken.json"), "{ \"Slots\": ");
            Resources.ContentRoot = root;
            Addressables.Register("garage", "Config/Garage");

            var handle = Addressables.LoadAssetAsync<GarageConfig>("garage");
            var broken = Addressables.LoadAssetAsync<GarageConfig>("Config/Broken");
            Assert.True(Engine.RunUntil(() => handle.IsDone && broken.IsDone, 10));

            Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
            var config = handle.Result;
            Assert.Equal(4, config.Slots);
            Assert.Equal("North yard", config.Title);
            Assert.Equal(new[] { "g-city", "g-lights" }, config.Scenes.Select(s => s.AssetGUID));
            Assert.Equal("CityMap", config.Scenes[0].Path);
            Assert.Equal("g-lights", config.Scenes[1].RuntimeKey);
            // Written back, a reference holds just these two members in this order, and reading
            // that text returns the same path.
            var written = JsonHelpers.ToJson(config.Scenes[0]);
            Assert.Equal("""{"AssetGUID":"g-city","Path":"CityMap"}""", written);
            Assert.Equal("CityMap", JsonHelpers.FromJson<AssetReference>(written).Path);

            Assert.Equal(AsyncOperationStatus.Failed, broken.Status);
            Assert.Contains("Config/Broken", broken.OperationException.Message);
            Assert.True(Logged(LogType.Error, "Config/Broken"));
        }
        finally
        {
            // In a finally block, so the folder goes even when a check fails. The base Dispose
            // puts ContentRoot back afterwards.
            Directory.Delete(root, true);
        }
    }
}
