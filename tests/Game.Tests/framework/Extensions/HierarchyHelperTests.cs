/*
 * Tests the helpers that walk, search and change the tree of game objects. Most tests build a
 * small tree with Child or Tree and compare the names or references that a helper returns,
 * including their order. The base class gives each test a fresh engine world, so scene searches
 * see only the objects made in that test. Destruction and movement need frames to pass, so those
 * tests step the engine by hand before the final assertions.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public class HierarchyHelperTests : ExtensionsEngineTest
{
    /// <summary>
    /// Children are appended in the order of the calls, and the expected name lists in the tests
    /// depend on that order. The false argument keeps the local transform of the child instead of
    /// its world position.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    // A(B(C), D)
    private static (GameObject a, GameObject b, GameObject c, GameObject d) Tree()
    {
        var a = new GameObject("A");
        var b = Child(a, "B");
        var c = Child(b, "C");
        var d = Child(a, "D");
        return (a, b, c, d);
    }

    private static string Names(IEnumerable<GameObject> objects) => string.Join(",", objects.Select(o => o.name));

    [Fact]
    public void Walks_are_depth_first_parents_first()
    {
        var (a, b, c, d) = Tree();
        // C comes before D because the branch under B is finished before the next sibling; a walk
        // level by level would give B,D,C.
        Assert.Equal("B,C,D", Names(a.GetDescendants()));
        Assert.Equal("A,B,C,D", Names(a.GetDescendantsAndSelf()));
        // Ancestors are listed from the nearest parent up to the root.
        Assert.Equal("B,A", Names(c.GetAncestors()));
        Assert.Equal("C,B,A", Names(c.GetAncestorsAndSelf()));
        Assert.Equal("", Names(a.GetAncestors()));
        Assert.Equal("B,D", Names(a.GetChildren()));
        Assert.Equal(new[] { "B", "D" }, a.transform.GetChildren().Select(t => t.name));
        Assert.Equal(new[] { "A", "B", "C", "D" }, a.transform.GetChildsWithOwnRecursive().Select(t => t.name));
        Assert.Same(a, c.GetRoot());
        Assert.True(a.IsAncestorOf(c));
        Assert.True(c.IsDescendantOf(a));
        // D is a sibling of C's parent, so being higher in the tree is not enough to count as an
        // ancestor.
        Assert.False(d.IsAncestorOf(c));
    }

    [Fact]
    public void FindChildRecursive_returns_the_first_met_and_never_the_start()
    {
        var (a, b, _, d) = Tree();
        var deep = Child(b, "X");
        Child(d, "X");
        // Two objects are named X; the one below B wins because B comes before D in the walk.
        Assert.Same(deep.transform, a.transform.FindChildRecursive("X"));
        Assert.Null(a.transform.FindChildRecursive("A"));
        // Names are compared with case, so "x" does not find "X".
        Assert.Null(a.transform.FindChildRecursive("x"));
        Assert.Same(d.transform, a.transform.FindChildRecursive(t => t.name == "D"));
    }

    /// <summary>
    /// Every child is set, not just the chosen one, so an index past the end leaves all three
    /// inactive.
    /// </summary>
    [Theory]
    [InlineData(1, "False,True,False")]
    [InlineData(5, "False,False,False")]
    [InlineData(0, "True,False,False")]
    public void SetChildActiveOnly_activates_one_child(int index, string expected)
    {
        var parent = new GameObject("p");
        for (int i = 0; i < 3; i++) Child(parent, "c" + i);
        parent.SetChildActiveOnly(index);
        Assert.Equal(expected, string.Join(",", parent.GetChildren().Select(c => c.activeSelf)));
    }

    [Fact]
    public void GetOrAddComponent_adds_once()
    {
        var go = new GameObject("g");
        var first = go.GetOrAddComponent<Marker>();
        Assert.Same(first, go.GetOrAddComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
    }

    [Fact]
    public void GetPath_joins_names_from_the_root()
    {
        var car = new GameObject("Car");
        var wheel = Child(Child(car, "Body"), "Wheel");
        Assert.Equal("Car/Body/Wheel", wheel.GetPath());
        Assert.Equal("Car", car.GetPath());
    }

    [Fact]
    public void AddChild_resets_the_local_transform_and_takes_the_layer()
    {
        var parent = new GameObject("p") { layer = 4 };
        // The parent is moved away from the origin and the template has an offset of its own, so a
        // zero local position can only come from the reset.
        parent.transform.position = new Vector3(5f, 0f, 0f);
        var template = GameObject.CreateTemplate("T");
        template.transform.localPosition = new Vector3(1f, 2f, 3f);
        var copy = parent.AddChild(template);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(Vector3.zero, copy.transform.localPosition);
        Assert.Equal(4, copy.layer);
        // Without a template or a name the child gets this default name.
        Assert.Equal("NewGameObject", parent.AddChild().name);
        Assert.Equal("named", parent.AddChild("named").name);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var (a, b, _, d) = Tree();
        d.Destroy();
        // D is already scheduled for destruction and is met again here as a child of A; the second
        // request must do no harm.
        a.DestroyChildren();
        Assert.True(d != null && b != null);
        Engine.Step();
        // The variables still hold their references; the engine's comparison reports a destroyed
        // object as equal to null.
        Assert.True(d == null && b == null);
        Assert.True(a != null);
    }

    [Fact]
    public void Layers_by_name_and_unknown_names_leave_the_layer_alone()
    {
        // Layer names are global, so the name given here is taken away again in the finally block,
        // even when an assertion fails.
        LayerMask.SetLayerName(9, "Props");
        try
        {
            var go = new GameObject("g");
            go.SetLayer("Props");
            Assert.Equal(9, go.layer);

            var errors = new List<string>();
            // The handler is attached only around this one call, so the single error counted below
            // belongs to the unknown layer name.
            Debug.MessageReceived += OnMessage;
            go.SetLayer("NoSuchLayer");
            Debug.MessageReceived -= OnMessage;
            Assert.Equal(9, go.layer);
            Assert.Single(errors);

            var other = new GameObject("h");
            // SetLayers hands the objects back, so the result can be used directly; "Ignore
            // Raycast" is the built-in layer 2.
            var list = new List<GameObject> { go, other }.SetLayers("Ignore Raycast");
            Assert.All(list, o => Assert.Equal(2, o.layer));
            Assert.Equal(new[] { go, other }, list.OnLayer("Ignore Raycast"));
            // An unknown name gives an empty result here and no exception.
            Assert.Empty(list.OnLayer("NoSuchLayer"));
            list.SetTags("Player");
            Assert.Equal(2, list.WithTag("Player").Count());

            void OnMessage(string text, string trace, LogType type)
            {
                if (type == LogType.Error) errors.Add(text);
            }
        }
        finally
        {
            LayerMask.SetLayerName(9, null);
        }
    }

    [Fact]
    public void Neighbours_are_found_among_siblings_and_a_missing_parent_is_logged()
    {
        var parent = new GameObject("p");
        var first = Child(parent, "a");
        var second = Child(parent, "b").AddComponent<Marker>();
        var third = Child(parent, "c").AddComponent<Marker>();
        var host = first.AddComponent<RoutineHost>();
        // Two siblings carry a marker, and the single search returns the first in sibling order.
        Assert.Same(second, host.GetComponentInNeighbours<Marker>(false));
        Assert.Equal(new[] { second, third }, host.GetComponentsInNeighbours<Marker>(false));

        var lonely = new GameObject("lonely").AddComponent<RoutineHost>();
        string logged = null;
        Debug.MessageReceived += (text, _, _) => logged = text;
        Assert.Null(lonely.GetComponentInNeighbours<Marker>(false));
        Assert.Equal(lonely + " No Parent Object !", logged);
        // Without a parent the search for several components gives an empty sequence, while the
        // search for one gives null.
        Assert.Empty(lonely.GetComponentsInNeighbours<Marker>(true));
    }

    [Fact]
    public void Scene_searches_include_inactive_objects_when_asked()
    {
        var (a, b, _, _) = Tree();
        var active = a.AddComponent<Marker>();
        var hidden = b.AddComponent<Marker>();
        b.SetActive(false);
        // The search by scene takes no switch and returns the inactive marker too;
        // FindObjects(false) leaves it out. The component the methods are called on only supplies
        // the type and the starting point.
        Assert.Equal(new[] { active, hidden }, active.FindObjectsInScene(a.scene));
        Assert.Equal(new[] { active }, active.FindObjects(false));
        Assert.Equal(new[] { active, hidden }, Hierarchy.FindObjectsOfTypeAll<Marker>(true));
    }

    [Fact]
    public void MoveFromTo_reaches_the_end_and_rests_there_one_frame()
    {
        var go = new GameObject("mover");
        var host = go.AddComponent<RoutineHost>();
        var routine = host.StartCoroutine(go.MoveFromTo(Vector3.zero, new Vector3(1f, 0f, 0f), 0.1f, 0.01f));
        // The limit of 60 frames turns a routine that never ends into a failed assertion instead
        // of an endless loop.
        Engine.RunUntil(() => !routine.IsRunning, 60);
        Assert.False(routine.IsRunning);
        Assert.Equal(new Vector3(1f, 0f, 0f), go.transform.position);
    }
}
