/*
 * Checks how Object.Instantiate copies component fields and how scenes load, hold back activation
 * and unload. The copy tests fill a template with references to itself, to its children and to
 * outside objects, then compare the copy's references by identity. The scene tests register build
 * callbacks first, because loading by name looks them up, and step the engine by hand to move
 * asynchronous operations forward.
 */
namespace NightCourier.Platform.Tests.Core;

public class CopyAndSceneTests : EngineTestBase
{
    /// <summary>
    /// A plain serializable class, not an engine object, so a copy must get its own instance rather
    /// than share this one.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int Speed = 3;
        public List<float> Gears = new();
    }

    /// <summary>
    /// Holds one field for each copying rule: references into the copied tree, a reference out of
    /// it, a list, a nested plain object, and private fields with and without SerializeField.
    /// </summary>
    public sealed class Car : MonoBehaviour
    {
        public Transform Wheel;
        public Car Self;
        public GameObject Outside;
        public List<Transform> Parts = new();
        public Settings Tuning = new();
        [SerializeField] private int m_hidden;
        /// <summary>
        /// Private and without SerializeField, so the copy keeps the default 0 even where the
        /// source holds 5.
        /// </summary>
        private int m_runtimeOnly;
        public int Hidden { get => m_hidden; set => m_hidden = value; }
        public int RuntimeOnly { get => m_runtimeOnly; set => m_runtimeOnly = value; }
        public int AwakeCount;
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideTheCopyAndKeepsOutsideOnes()
    {
        var outside = new GameObject("world");
        var root = GameObject.CreateTemplate("car");
        var wheel = new GameObject("wheel");
        wheel.transform.SetParent(root.transform, false);
        wheel.transform.localPosition = new Vector3(1, 0, 2);
        var car = root.AddComponent<Car>();
        car.Wheel = wheel.transform;
        car.Self = car;
        car.Outside = outside;
        car.Parts.Add(wheel.transform);
        car.Tuning.Speed = 7;
        car.Tuning.Gears.Add(2.5f);
        car.Hidden = 11;
        car.RuntimeOnly = 5;
        Assert.Equal(0, car.AwakeCount); // templates run no lifecycle

        // Passing the component copies its whole object and returns the matching component of the
        // copy.
        var copy = Object.Instantiate(car, new Vector3(10, 0, 0), Quaternion.identity);

        Assert.NotSame(car, copy);
        Assert.Equal("car(Clone)", copy.name);
        // The copy is no template, so it wakes once during Instantiate; the count of 1 starts from
        // the template's 0.
        Assert.Equal(1, copy.AwakeCount);
        Assert.Same(copy.transform.GetChild(0), copy.Wheel);
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy.Wheel, copy.Parts[0]);
        Assert.NotSame(car.Tuning, copy.Tuning);
        Assert.Equal(7, copy.Tuning.Speed);
        Assert.Equal(new[] { 2.5f }, copy.Tuning.Gears);
        Assert.NotSame(car.Tuning.Gears, copy.Tuning.Gears);
        Assert.Equal(11, copy.Hidden);
        Assert.Equal(0, copy.RuntimeOnly);
        // The child keeps its local offset (1, 0, 2) under a root placed at (10, 0, 0), which
        // gives (11, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), copy.Wheel.position);
        Assert.False(copy.gameObject.IsTemplate);
        Assert.True(root.IsTemplate);
    }

    /// <summary>
    /// Fields of shapes that a list copy does not cover: a keyed collection with its own comparer
    /// and two-dimensional arrays of values and of references.
    /// </summary>
    public sealed class Lookup : MonoBehaviour
    {
        public Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public int[,] Grid;
        public Transform[,] Cells;
    }

    [Fact]
    public void CopiedDictionariesKeepTheirComparerAndGridsAreCopiedCellByCell()
    {
        var root = GameObject.CreateTemplate("board");
        var cell = new GameObject("cell");
        cell.transform.SetParent(root.transform, false);
        var lookup = root.AddComponent<Lookup>();
        lookup.ByName["Cell"] = cell.transform;
        lookup.Grid = new int[2, 3];
        lookup.Grid[1, 2] = 5;
        lookup.Cells = new Transform[1, 2];
        lookup.Cells[0, 1] = cell.transform;

        var copy = Object.Instantiate(lookup);

        var copiedCell = copy.transform.GetChild(0);
        // The entry was stored as "Cell"; finding it as "cell" proves that the ignore-case
        // comparer came along, and the value must be the copy's child.
        Assert.Same(copiedCell, copy.ByName["cell"]);
        Assert.NotSame(lookup.Grid, copy.Grid);
        Assert.Equal(lookup.Grid, copy.Grid);
        // A cell left empty stays null, while the filled one is remapped into the copy.
        Assert.Null(copy.Cells[0, 0]);
        Assert.Same(copiedCell, copy.Cells[0, 1]);
    }

    [Fact]
    public void AdditiveAsyncLoadReportsProgressAndHoldsActivation()
    {
        SceneRegistry.Register("Base", _ => new GameObject("base"));
        SceneRegistry.Register("Extra", _ => new GameObject("extra"));
        SceneManager.LoadScene("Base");
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, m) => loaded.Add(s.name + ":" + m);

        var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        // Set before the first step, so the load cannot activate the scene on its own.
        op.allowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Engine.Step();
            progress.Add(op.progress);
        }

        Assert.False(op.isDone);
        // A held load stops at 0.9 however many steps pass; the rest comes with activation.
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
        Assert.Empty(loaded);
        // The build callback's object is not in the world yet, and sceneLoaded has not fired.
        Assert.Null(GameObject.Find("extra"));

        bool completed = false;
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        // One step after release is enough to build the scene, raise both events and finish the
        // operation.
        Engine.Step();

        Assert.True(op.isDone && completed);
        Assert.Equal(new[] { "Extra:Additive" }, loaded);
        Assert.NotNull(GameObject.Find("extra"));
        Assert.NotNull(GameObject.Find("base"));
        // An additive load adds to the scene count but leaves the active scene as it was.
        Assert.Equal("Base", SceneManager.GetActiveScene().name);
        Assert.Equal(2, SceneManager.sceneCount);

        var unload = SceneManager.UnloadSceneAsync("Extra");
        Engine.RunUntil(() => unload.isDone, 10);
        Assert.Null(GameObject.Find("extra"));
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void ObjectsCreatedWhileASceneBuildsBelongToIt()
    {
        SceneRegistry.Register("A", _ => { });
        SceneRegistry.Register("B", _ => new GameObject("in-b"));
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal("B", GameObject.Find("in-b").scene.name);
        // Once B is built, new objects go to the active scene again, which is still A.
        Assert.Equal("A", new GameObject("later").scene.name);
        Assert.Equal(1, SceneManager.GetSceneByName("B").rootCount);
        // The index follows the order of registration: A is 0 and B is 1.
        Assert.Equal(1, SceneManager.GetSceneByName("B").buildIndex);
    }
}
