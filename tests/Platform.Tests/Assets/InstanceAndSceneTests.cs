/*
 * Follows instances and scenes created through Addressables from request to release. Templates and
 * scene builders are registered first, the request returns a handle, and frames are run until it
 * is done. Instances are counted by TrackedInstanceCount, which must return to zero however the
 * instance goes away. Scenes loaded without activation wait outside the world until ActivateAsync
 * is called, and are later unloaded through their handle.
 */
namespace NightCourier.Platform.Tests.Assets;

public class InstanceAndSceneTests : AssetTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstanceIsMadeUnderTheParentAndReleasingDestroysIt(bool atPosition)
    {
        RegisterTemplate("Views/Gifts", "Gifts");
        var canvas = new GameObject("Canvas");
        // The parent stands away from the origin to tell world from local positions: a local (1,
        // 2, 3) would end at x = 11, while the test expects x = 1. Without a position the instance
        // lands on its parent, at x = 10.
        canvas.transform.position = new Vector3(10, 0, 0);
        var reference = new AssetReferenceGameObject("guid-gifts", "Views/Gifts");

        var handle = atPosition
            ? reference.InstantiateAsync(new Vector3(1, 2, 3), Quaternion.identity, canvas.transform)
            : reference.InstantiateAsync(canvas.transform);
        // The call itself creates nothing; the child appears on a later frame.
        Assert.Equal(0, canvas.transform.childCount);
        Assert.True(Engine.RunUntil(() => handle.IsDone, 10));

        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        var instance = handle.Result;
        Assert.NotNull(instance);
        Assert.False(instance.IsTemplate);
        Assert.Same(canvas.transform, instance.transform.parent);
        Assert.Equal("body", instance.transform.GetChild(0).name);
        // Awake has run once on the instance, so the marker's count is neither missed nor copied
        // from an awakened template.
        Assert.Equal(1, instance.GetComponent<Marker>().Awakened);
        if (atPosition) Assert.Equal(new Vector3(1, 2, 3), instance.transform.position);
        else Assert.Equal(new Vector3(10, 0, 0), instance.transform.position);
        Assert.Equal(1, Addressables.TrackedInstanceCount);

        Assert.True(reference.ReleaseInstance(instance));
        // The step lets the destruction take effect before the object and the child count are
        // checked.
        Engine.Step();
        // Uses the engine's own comparison, under which a destroyed object equals null although
        // the variable still holds a reference.
        Assert.True(instance == null);
        Assert.Equal(0, canvas.transform.childCount);
        Assert.False(handle.IsValid());
        Assert.Equal(0, Addressables.TrackedInstanceCount);

        // Again: nothing left to release, only a warning.
        Assert.False(reference.ReleaseInstance(instance));
        Assert.True(Logged(LogType.Warning, "ReleaseInstance"));

        // The next request makes a fresh instance from the template.
        var next = reference.InstantiateAsync(canvas.transform);
        Assert.True(Engine.RunUntil(() => next.IsDone, 10));
        Assert.NotSame(instance, next.Result);
        Assert.Equal(1, next.Result.GetComponent<Marker>().Awakened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnInstanceDestroyedAnotherWayStillGivesItsLoadBack(bool byScene)
    {
        RegisterTemplate("Views/Gifts", "Gifts");
        // The builders are empty, since the scenes serve only to own the instance and to replace
        // one another.
        SceneRegistry.Register("Shop", _ => { });
        SceneRegistry.Register("Other", _ => { });
        SceneManager.LoadScene("Shop");
        var handle = Addressables.InstantiateAsync("Views/Gifts");
        Assert.True(Engine.RunUntil(() => handle.IsDone, 10));
        var instance = handle.Result;
        Assert.Equal(1, Addressables.TrackedInstanceCount);

        // Neither way goes through ReleaseInstance, yet the tracking must notice the loss, drop
        // the count to 0 and end the handle.
        if (byScene) SceneManager.LoadScene("Other");
        else Object.Destroy(instance);
        Engine.Step();

        Assert.True(instance == null);
        Assert.Equal(0, Addressables.TrackedInstanceCount);
        Assert.False(handle.IsValid());
    }

    [Fact]
    public void FailedInstantiationCreatesNothingAndReportsTheKey()
    {
        var parent = new GameObject("Canvas");
        var handle = Addressables.InstantiateAsync("Views/Missing", parent.transform);
        int completed = 0;
        // Counts the calls, so a failure reported twice would be caught as well as one not
        // reported.
        handle.Completed += _ => completed++;
        Assert.True(Engine.RunUntil(() => handle.IsDone, 10));

        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.IsType<InvalidKeyException>(handle.OperationException);
        Assert.Contains("Views/Missing", handle.OperationException.Message);
        Assert.Equal(1, completed);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Equal(0, Addressables.TrackedInstanceCount);
    }

    [Fact]
    public void SceneListLoadsAdditivelyHeldBackThenActivates()
    {
        SceneRegistry.Register("Boot", _ => new GameObject("boot"));
        SceneRegistry.Register("CityMap", _ => new GameObject("road"));
        SceneRegistry.Register("CityLights", _ => new GameObject("lamp"));
        SceneManager.LoadScene("Boot");
        Addressables.Register("g-city", "CityMap");
        // One reference finds its scene through the catalog entry for "g-city", the other through
        // its own path, as "g-lights" is not in the catalog.
        var list = new[] { new AssetReference("g-city"), new AssetReference("g-lights", "CityLights") };
        // Slows one load, so the two need not be ready on the same frame and the average covers a
        // mixed state.
        Addressables.SimulatedDelays["g-lights"] = 2;

        // The false holds activation back: the load may finish but must not put the scene into the
        // world.
        var loads = list.Select(r => r.LoadSceneAsync(LoadSceneMode.Additive, false)).ToArray();
        var seen = new List<float>();
        Assert.True(Engine.RunUntil(() =>
        {
            // Sampled on every check of the condition, the final one included, so the list ends
            // with the value at completion. That is at most 0.9, as a held scene stops there.
            seen.Add(loads.Average(h => h.PercentComplete));
            return loads.All(h => h.IsDone);
        }, 20));

        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.All(loads, h => Assert.Equal(AsyncOperationStatus.Succeeded, h.Status));

        // Held back: ready, but nothing in the world yet, however long we wait.
        Engine.RunFrames(5);
        Assert.All(loads, h => Assert.Equal(0.9f, h.PercentComplete));
        Assert.False(SceneManager.GetSceneByName("CityMap").IsValid());
        Assert.Null(GameObject.Find("road"));
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);

        // Activation is an operation of its own and also takes frames, so it is waited for before
        // the scenes are looked up.
        var activations = loads.Select(h => h.Result.ActivateAsync()).ToArray();
        Assert.True(Engine.RunUntil(() => activations.All(a => a.isDone), 10));
        Assert.All(loads, h => Assert.True(h.Result.Scene.isLoaded));
        // Activation supplies the rest of the progress, from 0.9 to 1, on the original load
        // handles.
        Assert.All(loads, h => Assert.Equal(1f, h.PercentComplete));
        Assert.NotNull(GameObject.Find("road"));
        Assert.NotNull(GameObject.Find("lamp"));
        Assert.NotNull(GameObject.Find("boot"));
        Assert.True(loads[0].Result.ActivateAsync().isDone); // already active: done at once

        // The first scene's location names the loaded scene, which can become the active one.
        var locations = Addressables.LoadResourceLocationsAsync(list[0]);
        Assert.True(Engine.RunUntil(() => locations.IsDone, 10));
        // For "g-city" the location's InternalId serves as the scene name, so a caller holding
        // just the reference can find the loaded scene.
        var scene = SceneManager.GetSceneByName(locations.Result[0].InternalId);
        Assert.True(SceneManager.SetActiveScene(scene));
        Assert.Equal(loads[0].Result.Scene, scene);

        // Unloading with the handle released when done.
        var unload = Addressables.UnloadSceneAsync(loads[1], UnloadSceneOptions.UnloadAllEmbeddedSceneObjects);
        Assert.True(Engine.RunUntil(() => unload.IsDone, 10));
        Assert.Equal(AsyncOperationStatus.Succeeded, unload.Status);
        Assert.Null(GameObject.Find("lamp"));
        Assert.False(loads[1].IsValid());
        // Unloading one scene leaves the other loaded, with its handle still usable.
        Assert.True(loads[0].Result.Scene.isLoaded);
    }

    [Theory]
    [InlineData("g-unknown", false)]
    [InlineData("CityMap", true)]
    public void FailedSceneLoadReportsThroughItsHandle(string key, bool simulated)
    {
        SceneRegistry.Register("CityMap", _ => new GameObject("road"));
        // The simulated case uses a registered scene, so its failure comes from the injection
        // alone; "g-unknown" resolves to nothing.
        if (simulated) Addressables.SimulatedFailures.Add(key);

        var handle = Addressables.LoadSceneAsync(key, LoadSceneMode.Additive, false);
        bool completed = false;
        // Turns true only if the handle already reads Failed when the callback runs, so the order
        // of status and callback is checked too.
        handle.Completed += h => completed = h.Status == AsyncOperationStatus.Failed;
        Assert.True(Engine.RunUntil(() => handle.IsDone, 20));

        Assert.True(completed);
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.Contains(key, handle.OperationException.Message);
        // Covers both cases in one line: an unknown key must give an InvalidKeyException, and a
        // simulated failure must give another type.
        Assert.Equal(simulated, handle.OperationException is not InvalidKeyException);
        Assert.False(SceneManager.GetSceneByName("CityMap").IsValid());

        // Unloading a load that never produced a scene fails its own handle, without throwing.
        var unload = Addressables.UnloadSceneAsync(default(AsyncOperationHandle));
        Assert.True(Engine.RunUntil(() => unload.IsDone, 10));
        Assert.Equal(AsyncOperationStatus.Failed, unload.Status);
    }
}
