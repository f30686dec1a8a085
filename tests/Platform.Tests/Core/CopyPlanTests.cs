/*
 * Fills one component with many kinds of field, instantiates its object and checks each field of
 * the copy for value and identity. Lists, arrays and plain objects must be new instances,
 * references into the copied tree must point at the copy, and outside references must stay. A
 * second test starts another Instantiate from within the copy callback, so two reference maps are
 * in use at once and must not mix.
 */
namespace NightCourier.Platform.Tests.Core;

/// <summary>The compiled field copies keep the deep-copy rules for every kind of field, and copies may nest.</summary>
public class CopyPlanTests : EngineTestBase
{
    /// <summary>
    /// Has no parameterless constructor, so a copier that creates instances through one would fail
    /// here.
    /// </summary>
    [Serializable]
    public sealed class NoDefaultConstructor
    {
        public int Value;
        public NoDefaultConstructor(int value) => Value = value;
    }

    public struct Spring
    {
        public float Stiffness;
        public Transform Anchor; // a reference inside a value: copied as it is, like any value
    }

    /// <summary>
    /// Puts a serialized, non-public field in a base class, so copying a Part must also reach
    /// fields that its own type does not declare.
    /// </summary>
    public abstract class PartBase : MonoBehaviour
    {
        [SerializeField] protected Transform m_baseRef;
        public Transform BaseRef { get => m_baseRef; set => m_baseRef = value; }
    }

    public sealed class Part : PartBase
    {
        /// <summary>
        /// Readonly, yet its contents must arrive in the copy in a list of its own.
        /// </summary>
        public readonly List<int> Fixed = new();
        public Transform[] Bones = Array.Empty<Transform>();
        public List<Part> Links = new();
        public List<Vector3> Points = new();
        /// <summary>
        /// Declared as object, so remapping has to go by the value held at run time, not by the
        /// field's type.
        /// </summary>
        public object Loose;
        public Spring Spring;
        public NoDefaultConstructor Odd;
        public int[][] Jagged;
        public string Label;
        /// <summary>
        /// Private and unmarked, so it stays at 0 in the copy.
        /// </summary>
        private int m_notCopied;

        public int NotCopied { get => m_notCopied; set => m_notCopied = value; }
    }

    [Fact]
    public void EveryKindOfFieldCopiesAsBefore()
    {
        var outside = new GameObject("outside").transform;
        var root = new GameObject("root");
        var part = root.AddComponent<Part>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var childPart = child.AddComponent<Part>();

        part.Fixed.Add(7);
        part.Bones = new[] { child.transform, outside, null };
        // Refers both to a component on the child and to the component itself; each must come out
        // as its counterpart in the copy.
        part.Links = new List<Part> { childPart, part };
        part.Points = new List<Vector3> { new(1f, 2f, 3f) };
        part.Loose = childPart;
        part.Spring = new Spring { Stiffness = 4f, Anchor = child.transform };
        part.Odd = new NoDefaultConstructor(9);
        part.Jagged = new[] { new[] { 1, 2 }, new[] { 3 } };
        part.Label = "front";
        part.BaseRef = child.transform;
        part.NotCopied = 5;

        var copy = Object.Instantiate(root).GetComponent<Part>();
        var copyChild = copy.transform.GetChild(0);
        var copyChildPart = copyChild.GetComponent<Part>();

        Assert.Equal(new[] { 7 }, copy.Fixed);
        Assert.NotSame(part.Fixed, copy.Fixed);
        // Remapping works per element: the child becomes the copy's child, the outside transform
        // stays the same and null stays null.
        Assert.Equal(new[] { copyChild, outside, null }, copy.Bones);
        Assert.NotSame(part.Bones, copy.Bones);
        Assert.Equal(new[] { copyChildPart, copy }, copy.Links);
        Assert.Equal(part.Points, copy.Points);
        Assert.NotSame(part.Points, copy.Points);
        Assert.Same(copyChildPart, copy.Loose);
        Assert.Equal(4f, copy.Spring.Stiffness);
        // Still the source's child: references inside a struct are not remapped, unlike the same
        // transform in Bones.
        Assert.Same(child.transform, copy.Spring.Anchor);
        Assert.Equal(9, copy.Odd.Value);
        Assert.NotSame(part.Odd, copy.Odd);
        Assert.Equal(part.Jagged, copy.Jagged);
        // The inner arrays must be new too, or a write through the copy would change the source.
        Assert.NotSame(part.Jagged[0], copy.Jagged[0]);
        Assert.Equal("front", copy.Label);
        Assert.Same(copyChild, copy.BaseRef);
        Assert.Equal(0, copy.NotCopied);
    }

    /// <summary>
    /// Instantiates another object from its own copy notification, which puts one copy operation
    /// inside another.
    /// </summary>
    public sealed class SpawnsOnCopy : MonoBehaviour, ICopyNotified
    {
        /// <summary>
        /// Static because the copy under test is created by the engine and has no other way to be
        /// handed the template; the test must clear it afterwards.
        /// </summary>
        public static GameObject Template;
        public Transform Mine;
        public GameObject Spawned;

        public void OnCopied(Component original)
        {
            if (Template != null) Spawned = Object.Instantiate(Template);
        }
    }

    [Fact]
    public void ACopyMadeWhileCopyingKeepsBothMapsApart()
    {
        // The inner template carries a Part and no SpawnsOnCopy, so the nested copy does not spawn
        // a further one.
        var inner = GameObject.CreateTemplate("inner");
        var innerChild = GameObject.CreateTemplate("innerChild");
        innerChild.transform.SetParent(inner.transform, false);
        inner.AddComponent<Part>().BaseRef = innerChild.transform;
        SpawnsOnCopy.Template = inner;
        try
        {
            var outer = GameObject.CreateTemplate("outer");
            var outerChild = GameObject.CreateTemplate("outerChild");
            outerChild.transform.SetParent(outer.transform, false);
            var spawner = outer.AddComponent<SpawnsOnCopy>();
            spawner.Mine = outerChild.transform;

            var copy = Object.Instantiate(outer).GetComponent<SpawnsOnCopy>();

            // The outer reference must still be resolved with the outer map although an inner copy
            // ran in between.
            Assert.Same(copy.transform.GetChild(0), copy.Mine);
            var spawnedPart = copy.Spawned.GetComponent<Part>();
            // The inner copy's reference must lead to its own child, not to the template's or to
            // one from the outer copy.
            Assert.Same(copy.Spawned.transform.GetChild(0), spawnedPart.BaseRef);
        }
        finally
        {
            SpawnsOnCopy.Template = null;
        }
    }
}
