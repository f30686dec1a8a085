/*
 * Pins down the order of lifecycle callbacks by letting small behaviours write into the static
 * Recorder.Journal and comparing it, joined with spaces, to an expected string. Cases supplies
 * scripts that LifecycleOrder runs one at a time; the remaining tests cover scene changes,
 * exceptions, execution order, lookup and teardown. Callbacks such as Awake, OnEnable and
 * OnDisable run inside the call that causes them, whereas Start, Update and LateUpdate need an
 * Engine.Step. Scripts therefore clear the journal once the setup they do not want to see is over.
 */
namespace NightCourier.Platform.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// The journal is static and outlives each test. The base constructor has already reset the
    /// engine when this body runs, so entries written by that teardown are cleared too.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Returns a labelled recorder with an empty journal. On an active object Awake and OnEnable
    /// have already run and are wiped here, while Start is still due at the next step; on an
    /// inactive one nothing has run yet.
    /// </summary>
    private static Recorder Make(string label, bool active = true, GameObject parent = null)
    {
        var go = new GameObject(label);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        // Must come before AddComponent, which would otherwise wake the recorder at once.
        if (!active) go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Label = label;
        Recorder.Journal.Clear();
        return r;
    }

    /// <summary>
    /// Each entry holds a case name, a script and the expected journal. The scripts are delegates
    /// so that they run inside the test, after the engine has been reset, and not while the cases
    /// are listed.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        yield return new object[]
        {
            "create active, one frame",
            (Action)(() =>
            {
                var go = new GameObject("a");
                go.AddComponent<Recorder>().Label = "a";
                Engine.Step();
            }),
            // Awake runs before the label is set, so it is recorded with the default label.
            "r:Awake r:OnEnable a:Start a:Update a:LateUpdate",
        };
        yield return new object[]
        {
            "inactive object wakes on activation",
            (Action)(() =>
            {
                var r = Make("b", active: false);
                // This step adds nothing to the journal, since an inactive object gets no
                // callbacks.
                Engine.Step();
                r.gameObject.SetActive(true);
                Engine.Step();
            }),
            "b:Awake b:OnEnable b:Start b:Update b:LateUpdate",
        };
        yield return new object[]
        {
            "disable and re-enable do not start twice",
            (Action)(() =>
            {
                var r = Make("c");
                // Uses up Start, so that its absence after re-enabling means something.
                Engine.Step();
                Recorder.Journal.Clear();
                r.enabled = false;
                // A whole frame passes while disabled and leaves no Update behind.
                Engine.Step();
                r.enabled = true;
                Engine.Step();
            }),
            "c:OnDisable c:OnEnable c:Update c:LateUpdate",
        };
        yield return new object[]
        {
            "destroy takes effect at the end of the frame, disable first",
            (Action)(() =>
            {
                var r = Make("d");
                Engine.Step();
                Recorder.Journal.Clear();
                // Destroy only marks the object: it still compares unequal to null and gets its
                // Update and LateUpdate before it goes at the end of the step.
                Object.Destroy(r.gameObject);
                Recorder.Journal.Add(r.gameObject == null ? "gone-early" : "still-there");
                Engine.Step();
                Recorder.Journal.Add(r.gameObject == null ? "gone" : "still-there");
            }),
            "still-there d:Update d:LateUpdate d:OnDisable d:OnDestroy gone",
        };
        yield return new object[]
        {
            "deactivating a parent disables the children",
            (Action)(() =>
            {
                var parent = new GameObject("p");
                var child = Make("e", parent: parent);
                Engine.Step();
                Recorder.Journal.Clear();
                parent.SetActive(false);
                Engine.Step();
                // No step follows, so the journal ends with OnEnable and holds no second Update.
                parent.SetActive(true);
            }),
            "e:OnDisable e:OnEnable",
        };
        yield return new object[]
        {
            "a disabled behaviour on an active object wakes but does not enable",
            (Action)(() =>
            {
                var go = new GameObject("f");
                // Keeps Awake back until enabled has been switched off; otherwise OnEnable would
                // run inside AddComponent.
                go.SetActive(false);
                var r = go.AddComponent<Recorder>();
                r.Label = "f";
                r.enabled = false;
                go.SetActive(true);
                Engine.Step();
            }),
            "f:Awake",
        };
        yield return new object[]
        {
            "re-activating an object from its own OnDisable is refused, every behaviour ends disabled",
            (Action)(() =>
            {
                var go = new GameObject("g");
                var a = go.AddComponent<Reactor>();
                a.Label = "a";
                go.AddComponent<Reactor>().Label = "b";
                Engine.Step();
                // Set after the first step. While SetActive(false) is still walking the
                // behaviours, a asks for activation again; the request is dropped, b is disabled
                // as well and the object stays inactive.
                a.OnDisableDo = r => r.gameObject.SetActive(true);
                Recorder.Journal.Clear();
                go.SetActive(false);
                Engine.Step();
                Recorder.Journal.Add("active=" + go.activeSelf);
            }),
            "a:OnDisable b:OnDisable active=False",
        };
        yield return new object[]
        {
            "a behaviour that destroys itself in Awake does not keep its neighbour from waking",
            (Action)(() =>
            {
                var go = new GameObject("h");
                // Both behaviours must be present before either wakes, so that a is removed while
                // the engine goes through the list. There is no a:OnDisable because a was never
                // enabled.
                go.SetActive(false);
                var a = go.AddComponent<Reactor>();
                a.Label = "a";
                a.OnAwakeDo = r => Object.DestroyImmediate(r);
                go.AddComponent<Reactor>().Label = "b";
                go.SetActive(true);
            }),
            "a:Awake a:OnDestroy b:Awake b:OnEnable",
        };
        yield return new object[]
        {
            "a behaviour that destroys itself in OnDisable does not keep its neighbour enabled",
            (Action)(() =>
            {
                var go = new GameObject("i");
                var a = go.AddComponent<Reactor>();
                a.Label = "a";
                go.AddComponent<Reactor>().Label = "b";
                Engine.Step();
                // Removes a from the list in the middle of deactivation. It is already disabled by
                // then, so OnDisable is not recorded a second time, and b must still get its own.
                a.OnDisableDo = r => Object.DestroyImmediate(r);
                Recorder.Journal.Clear();
                go.SetActive(false);
                Engine.Step();
            }),
            "a:OnDisable a:OnDestroy b:OnDisable",
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void LifecycleOrder(string name, Action script, string expected)
    {
        // The name serves to identify the case in the test report.
        _ = name;
        script();
        Assert.Equal(expected, string.Join(" ", Recorder.Journal));
    }

    [Fact]
    public void SceneUnloadDestroysItsObjectsButKeepsPersistentOnes()
    {
        // The callback builds the scene's object while the scene loads, which is why the object
        // belongs to the scene and goes with it.
        SceneRegistry.Register("One", _ =>
        {
            new GameObject("scene-thing").AddComponent<Recorder>().Label = "s";
        });
        SceneRegistry.Register("Two", _ => { });
        SceneManager.LoadScene("One");
        var kept = new GameObject("kept");
        kept.AddComponent<Recorder>().Label = "k";
        Object.DontDestroyOnLoad(kept);
        Engine.Step();
        // Drops the start-up entries, so that what remains comes from the scene change alone.
        Recorder.Journal.Clear();

        // Loads in the default mode, which replaces the current scene; the old objects are
        // destroyed within this call, without a step. The kept object writes nothing, since it is
        // neither disabled nor destroyed.
        SceneManager.LoadScene("Two");

        Assert.Equal("s:OnDisable s:OnDestroy", string.Join(" ", Recorder.Journal));
        Assert.True(kept != null);
        Assert.Equal("DontDestroyOnLoad", kept.scene.name);
        Assert.Null(GameObject.Find("scene-thing"));
    }

    [Fact]
    public void AThrowingBehaviourDoesNotStopTheOthers()
    {
        var logged = new List<string>();
        // MessageReceived is static, so the handler has to come off in the finally block or it
        // would go on collecting from later tests.
        Debug.MessageReceived += Capture;
        try
        {
            // Its Update throws during the step; the exception must end up in the log and the good
            // recorder must still be updated.
            new GameObject("bad").AddComponent<Thrower>();
            var good = Make("good");
            Engine.Step();
            Assert.Contains("good:Update", Recorder.Journal);
            Assert.Contains(logged, l => l.Contains("boom"));
        }
        finally
        {
            Debug.MessageReceived -= Capture;
        }

        void Capture(string msg, string trace, LogType type) => logged.Add(msg);
    }

    [Fact]
    public void ExecutionOrderSortsTheFrameSteps()
    {
        var order = new List<string>();
        var go = new GameObject("o");
        // Added in the order late, early, plain, so that the expected result can come only from
        // sorting: -10, then 0 for the type without an attribute, then 10.
        go.AddComponent<Late>().Log = order;
        go.AddComponent<Early>().Log = order;
        go.AddComponent<Plain>().Log = order;
        Engine.Step();
        Assert.Equal(new[] { "early", "plain", "late" }, order);
    }

    [Fact]
    public void DestroyedObjectsCompareEqualToNull()
    {
        var go = new GameObject("x");
        // Taken beforehand to show that destroying the object also ends its transform.
        var t = go.transform;
        Object.DestroyImmediate(go);
        // The references themselves are not null; the engine's overloaded ==, bool conversion and
        // Equals report a destroyed object as such.
        Assert.True(go == null);
        Assert.True(t == null);
        Assert.False(go);
        Assert.True(go.Equals(null));
    }

    [Fact]
    public void FindObjectOfTypeReturnsTheFirstCreated()
    {
        var first = new GameObject("1").AddComponent<Plain>();
        var inactive = new GameObject("0");
        inactive.SetActive(false);
        var hidden = inactive.AddComponent<Early>();
        new GameObject("2").AddComponent<Plain>();
        Assert.Same(first, Object.FindObjectOfType<Plain>());
        // Objects on inactive hierarchies are skipped unless true is passed, as in the next check.
        Assert.Null(Object.FindObjectOfType<Early>());
        Assert.Same(hidden, Object.FindObjectOfType<Early>(true));
    }

    /// <summary>
    /// Creates an object during its own destruction, which is the moment when a world being torn
    /// down could be left with a survivor.
    /// </summary>
    private sealed class MakesOnDestroy : MonoBehaviour
    {
        public static GameObject Made;
        protected override void OnDestroy() => Made = new GameObject("made-during-teardown");
    }

    [Fact]
    public void ResetLeavesNoObjectMadeDuringTeardownAlive()
    {
        new GameObject("maker").AddComponent<MakesOnDestroy>();
        // The reset runs the maker's OnDestroy, so the new object appears while the others are
        // being cleared.
        Engine.Reset(Clock);
        // The cast to object avoids the engine's own null comparison and proves that the object
        // was really made; the next line then shows that it has been destroyed.
        Assert.NotNull((object)MakesOnDestroy.Made);
        Assert.True(MakesOnDestroy.Made == null); // destroyed with the world it was made in
        Assert.Null(GameObject.Find("made-during-teardown"));
    }

    /// <summary>Records its moments like <see cref="Recorder"/> and runs an optional reaction in some of them.</summary>
    private sealed class Reactor : MonoBehaviour
    {
        public string Label = "r";
        /// <summary>
        /// Left null, they do nothing. OnAwakeDo has to be set while the object is inactive, as
        /// Awake otherwise runs inside AddComponent.
        /// </summary>
        public Action<Reactor> OnAwakeDo, OnDisableDo;

        protected override void Awake()
        {
            Recorder.Journal.Add(Label + ":Awake");
            OnAwakeDo?.Invoke(this);
        }

        protected override void OnEnable() => Recorder.Journal.Add(Label + ":OnEnable");

        protected override void OnDisable()
        {
            Recorder.Journal.Add(Label + ":OnDisable");
            // The reaction is taken out before it runs, so an OnDisable that it triggers itself
            // would not invoke it again.
            var once = OnDisableDo;
            OnDisableDo = null;
            once?.Invoke(this);
        }

        protected override void OnDestroy() => Recorder.Journal.Add(Label + ":OnDestroy");
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Below the default order of 0, so it updates before Plain although it is added after Late.
    /// </summary>
    [DefaultExecutionOrder(-10)]
    private sealed class Early : MonoBehaviour
    {
        /// <summary>
        /// Assigned after AddComponent, and left null by the lookup test, hence the null check in
        /// Update.
        /// </summary>
        public List<string> Log;
        protected override void Update() => Log?.Add("early");
    }

    [DefaultExecutionOrder(10)]
    private sealed class Late : MonoBehaviour
    {
        public List<string> Log;
        protected override void Update() => Log?.Add("late");
    }

    private sealed class Plain : MonoBehaviour
    {
        public List<string> Log;
        protected override void Update() => Log?.Add("plain");
    }
}
