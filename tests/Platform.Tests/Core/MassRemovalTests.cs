/*
 * Makes objects in bulk, removes or disables many of them, and checks that the Update order, the
 * size of the update list and the scene's root list still hold. Three nested behaviours with
 * execution orders -5, 0 and 5 write their Id to one static Log, so the log of a single frame
 * shows who ran and when. Make picks the kind from an index and OrderOf works the execution order
 * back from the id, so the two must change together.
 */
namespace NightCourier.Platform.Tests.Core;

/// <summary>Removing many objects or behaviours at once keeps the frame order and the scene's root order.</summary>
public class MassRemovalTests : EngineTestBase
{
    private static readonly List<string> Log = new();

    /// <summary>
    /// The test framework builds a new instance for each case, so this empties the static list
    /// before each one.
    /// </summary>
    public MassRemovalTests() => Log.Clear();

    [DefaultExecutionOrder(-5)]
    private sealed class First : MonoBehaviour
    {
        public string Id;
        protected override void Update() => Log.Add(Id);
    }

    private sealed class Middle : MonoBehaviour
    {
        public string Id;
        protected override void Update() => Log.Add(Id);
    }

    [DefaultExecutionOrder(5)]
    private sealed class Last : MonoBehaviour
    {
        public string Id;
        protected override void Update() => Log.Add(Id);
    }

    /// <summary>
    /// The id is set after AddComponent, so only code that runs later, such as Update, can read it.
    /// </summary>
    private static GameObject Make(int kind, string id)
    {
        var go = new GameObject(id);
        switch (kind % 3)
        {
            case 0: go.AddComponent<Middle>().Id = id; break;
            case 1: go.AddComponent<Last>().Id = id; break;
            default: go.AddComponent<First>().Id = id; break;
        }
        return go;
    }

    /// <summary>
    /// Drops the letter and repeats Make's choice: "a5" gives 5 % 3 = 2, which is First, order -5.
    /// </summary>
    private static int OrderOf(string id) => (int.Parse(id[1..]) % 3) switch { 0 => 0, 1 => 5, _ => -5 };

    [Theory]
    [InlineData("destroy now", false)]
    [InlineData("destroy at end of frame", true)]
    public void UpdateOrderSurvivesMassRemovalAndLaterAdds(string _, bool queued)
    {
        var live = new List<string>();
        var objects = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            objects.Add(Make(i, "a" + i));
            live.Add("a" + i);
        }
        Engine.Step();

        // Remove three in four, outside any frame pass, then add more of every kind.
        for (int i = 0; i < objects.Count; i++)
        {
            // Keeps 1, 5, 9 and so on, 75 of 300. As 4 and 3 share no factor, each kind keeps 25.
            if (i % 4 == 1) continue;
            if (queued) Object.Destroy(objects[i]);
            else Object.DestroyImmediate(objects[i]);
            live.Remove("a" + i);
        }
        // Queued removals happen in this frame; without it the new objects would join while the
        // old ones were still listed.
        if (queued) Engine.Step();
        for (int i = 0; i < 90; i++)
        {
            Make(i, "b" + i);
            live.Add("b" + i);
        }
        Engine.Step(); // starts the new ones
        Log.Clear();
        Engine.Step();

        // Execution order first, then the order of enabling (which is the order of the live list).
        var expected = live.Select((id, n) => (id, n)).OrderBy(x => OrderOf(x.id)).ThenBy(x => x.n).Select(x => x.id).ToArray();
        // The run begins a5, a17, a29, the surviving First objects, and reaches b2 only after the
        // last of them.
        Assert.Equal(expected, Log);
        // 75 survivors and 90 additions make 165, so no removed entry may linger in the list.
        Assert.Equal(live.Count, Lifecycle.s_update.Count);
    }

    private sealed class Spawner : MonoBehaviour
    {
        public bool KillAtOnce;
        protected override void Update()
        {
            // Spawns in one frame only, from inside Update, so the list grows while it is being
            // run.
            if (Time.frameCount != 2) return;
            for (int i = 0; i < 40; i++)
            {
                var go = Make(i, "s" + i);
                // Asking for the base type finds whichever of the three kinds Make added.
                if (KillAtOnce && i % 2 == 0) go.GetComponent<MonoBehaviour>().enabled = false;
            }
        }
    }

    [Fact]
    public void BehavioursSwitchedOffBeforeTheirFirstPassNeverRun()
    {
        new GameObject("spawner").AddComponent<Spawner>().KillAtOnce = true;
        Engine.RunFrames(3);
        Log.Clear();
        Engine.Step();
        Assert.Equal(20, Log.Count);
        Assert.All(Log, id => Assert.True(int.Parse(id[1..]) % 2 == 1, id));
        // The 20 odd-numbered behaviours plus the spawner itself.
        Assert.Equal(21, Lifecycle.s_update.Count);
    }

    [Fact]
    public void RootOrderAndSiblingIndicesHoldAfterRemovingMostRoots()
    {
        var roots = new List<GameObject>();
        for (int i = 0; i < 100; i++) roots.Add(new GameObject("r" + i));
        var scene = SceneManager.GetActiveScene();
        for (int i = 0; i < 100; i++)
            if (i % 5 != 0) Object.DestroyImmediate(roots[i]);
        var survivors = roots.Where((_, i) => i % 5 == 0).ToList();

        Assert.Equal(survivors.Count, scene.rootCount);
        Assert.Equal(survivors, scene.GetRootGameObjects());
        // Survivors are r0, r5, r10, r15, so r15 moves up from index 15 to 3.
        Assert.Equal(3, survivors[3].transform.GetSiblingIndex());

        survivors[3].transform.SetAsFirstSibling();
        var list = new List<GameObject>();
        scene.GetRootGameObjects(list);
        Assert.Same(survivors[3], list[0]);
        Assert.Equal(0, survivors[3].transform.GetSiblingIndex());
        // Moving r15 to the front pushes r0 down by one.
        Assert.Equal(1, survivors[0].transform.GetSiblingIndex());

        // A root that becomes a child leaves the list; back at the root it goes last.
        survivors[1].transform.SetParent(survivors[2].transform);
        Assert.Equal(survivors.Count - 1, scene.rootCount);
        survivors[1].transform.SetParent(null);
        Assert.Equal(survivors.Count - 1, survivors[1].transform.GetSiblingIndex());
    }
}
