/*
 * Builds one small panel, a vertical group of four rows and a text label under fitters, and
 * applies a single change to it per case. Placement is compared through snapshots of rectangles
 * and local positions, and work is measured by the running counter UILayout.Passes. Each test
 * first runs three frames, so that the readings taken next belong to a settled panel. The cases
 * split three ways: changes that must move something, changes that must cost no pass, and rows
 * that their group has to put back.
 */
namespace NightCourier.Platform.Tests.UI;

/// <summary>The layout runs after a change and not at all while nothing changes, and misses no kind of change.</summary>
public class LayoutOnChangeTests : UITestBase
{
    /// <summary>
    /// Public because the theory methods are: C# rejects a public signature that mentions a less
    /// accessible type.
    /// </summary>
    public sealed class Panel
    {
        public Canvas Canvas;
        public VerticalLayoutGroup Group;
        public ContentSizeFitter Fitter;
        public readonly List<RectTransform> Rows = new();
        public Text Label;
    }

    private static Panel Build()
    {
        var p = new Panel { Canvas = MakeCanvas() };
        var content = MakeRect(p.Canvas.transform, "Content", Vector2.zero, new Vector2(300f, 100f));
        p.Group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // Rows keep the height in their own sizeDelta, so resizing one has to reach the content
        // through the group and its fitter.
        p.Group.childControlHeight = false;
        p.Fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        p.Fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) p.Rows.Add(MakeRect(content, "Row " + i, Vector2.zero, new Vector2(200f, 30f)));
        var labelRect = MakeRect(content, "Label", Vector2.zero, new Vector2(280f, 20f));
        p.Label = labelRect.gameObject.AddComponent<Text>();
        p.Label.text = "short";
        // A fitter inside a fitted group: longer text must first change the label's height, and
        // then the content's.
        labelRect.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return p;
    }

    // Every rectangle's place and size under the canvas.
    private static List<(string, Rect, Vector3)> Snapshot(Panel p)
    {
        var list = new List<(string, Rect, Vector3)>();
        void Walk(Transform t)
        {
            // Rotation and scale are left out, and inactive children are still walked. Entries
            // follow sibling order, so a reordered, added or removed row changes the list too.
            if (t is RectTransform rt) list.Add((rt.name, rt.rect, rt.localPosition));
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        Walk(p.Canvas.transform);
        return list;
    }

    [Fact]
    public void NothingChangingMeansNoLayoutPasses()
    {
        Build();
        Engine.RunFrames(3);
        // The counter already includes the passes that laid out the new panel, so the check
        // compares two readings and not a total.
        int passes = UILayout.Passes;
        Engine.RunFrames(10);
        Assert.Equal(passes, UILayout.Passes);
    }

    /// <summary>
    /// Each change runs on a freshly built panel. The casts are needed because a lambda with an
    /// untyped parameter has no delegate type of its own inside an object array.
    /// </summary>
    public static IEnumerable<object[]> Changes()
    {
        yield return new object[] { "text grows", (Action<Panel>)(p => p.Label.text = string.Join(" ", Enumerable.Repeat("a longer line of words", 12))) };
        yield return new object[] { "font size", (Action<Panel>)(p => p.Label.fontSize = 40) };
        yield return new object[] { "row resized", (Action<Panel>)(p => p.Rows[1].sizeDelta = new Vector2(200f, 90f)) };
        yield return new object[] { "row hidden", (Action<Panel>)(p => p.Rows[2].gameObject.SetActive(false)) };
        yield return new object[] { "row ignored", (Action<Panel>)(p => p.Rows[0].gameObject.AddComponent<LayoutElement>().ignoreLayout = true) };
        yield return new object[] { "row destroyed", (Action<Panel>)(p => Object.Destroy(p.Rows[3].gameObject)) };
        yield return new object[] { "rows reordered", (Action<Panel>)(p => p.Rows[3].SetAsFirstSibling()) };
        yield return new object[] { "row copied in", (Action<Panel>)(p => Object.Instantiate(p.Rows[0], p.Group.transform)) };
        yield return new object[] { "row added", (Action<Panel>)(p => MakeRect(p.Group.transform, "New row", Vector2.zero, new Vector2(100f, 50f))) };
        // Writes into the RectOffset that the getter returns, without calling the group's padding
        // setter, so the change has to be noticed some other way.
        yield return new object[] { "padding", (Action<Panel>)(p => p.Group.padding.top = 25) };
        yield return new object[] { "spacing", (Action<Panel>)(p => p.Group.spacing = 12f) };
        yield return new object[] { "group switched off", (Action<Panel>)(p => p.Group.enabled = false) };
        yield return new object[] { "fitter mode", (Action<Panel>)(p => p.Fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize) };
        yield return new object[] { "screen resized", (Action<Panel>)(p => Screen.SetSize(800, 600)) };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChangeIsLaidOutWithinTwoFrames(string name, Action<Panel> change)
    {
        var p = Build();
        Engine.RunFrames(3);
        var before = Snapshot(p);

        change(p);
        Engine.RunFrames(2); // a destroy lands at the very end of its frame
        var after = Snapshot(p);

        // A forced pass over everything finds nothing left to move.
        Canvas.ForceUpdateCanvases();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(Snapshot(p), after);
        // Guards against a case that moves nothing, which would pass the check above without any
        // layout having run.
        Assert.NotEqual(before, after);
        Assert.NotNull(name);
    }

    // What the layout never reads: a rectangle's rotation and scale, a place set to what it already is, and where
    // code puts an element that no layout group arranges (a HUD needle turning, name tags following cars).
    public static IEnumerable<object[]> UnreadChanges()
    {
        yield return new object[] { "row turned", (Action<Panel>)(p => p.Rows[1].localRotation = Quaternion.Euler(0f, 0f, 30f)) };
        yield return new object[] { "row turned in world space", (Action<Panel>)(p => p.Rows[1].rotation = Quaternion.Euler(0f, 0f, 45f)) };
        yield return new object[] { "row scaled", (Action<Panel>)(p => p.Rows[2].localScale = new Vector3(2f, 2f, 1f)) };
        yield return new object[] { "row given its own place again", (Action<Panel>)(p => p.Rows[0].anchoredPosition = p.Rows[0].anchoredPosition) };
        yield return new object[] { "free element moved", (Action<Panel>)(p => FreeTag(p).anchoredPosition += new Vector2(40f, -25f)) };
        yield return new object[] { "free element moved in world space", (Action<Panel>)(p => FreeTag(p).position += new Vector3(12f, 7f, 0f)) };
        yield return new object[] { "free element's local place", (Action<Panel>)(p => FreeTag(p).localPosition += new Vector3(-9f, 3f, 0f)) };
    }

    /// <summary>
    /// Looks the element up by name under the canvas. Build does not make it; the theory below adds
    /// it before it applies the change.
    /// </summary>
    private static RectTransform FreeTag(Panel p) => (RectTransform)p.Canvas.transform.Find("Tag");

    [Theory]
    [MemberData(nameof(UnreadChanges))]
    public void ChangesTheLayoutDoesNotReadRunNoPassAndStayAsCodeLeftThem(string name, Action<Panel> change)
    {
        var p = Build();
        MakeRect(p.Canvas.transform, "Tag", new Vector2(10f, 20f), new Vector2(80f, 20f));
        Engine.RunFrames(3);
        int passes = UILayout.Passes;

        change(p);
        // Taken before any frame runs, so it records exactly what the change wrote.
        var placed = Snapshot(p);
        // Snapshot holds neither rotation nor scale. ToList matters: the query is lazy and would
        // otherwise read the rows only at the final check, comparing the later values with
        // themselves.
        var turns = p.Rows.Select(r => (r.localRotation, r.localScale)).ToList();
        Engine.RunFrames(3);

        Assert.Equal(passes, UILayout.Passes);
        Assert.Equal(placed, Snapshot(p));
        Assert.Equal(turns, p.Rows.Select(r => (r.localRotation, r.localScale)).ToList());
        // And a forced pass agrees: nothing was left for the layout to do.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(placed, Snapshot(p));
        Assert.NotNull(name);
    }

    [Theory]
    [InlineData("anchored position")]
    [InlineData("local position")]
    [InlineData("world position")]
    public void ARowMovedByCodeIsPutBackByItsGroup(string how)
    {
        var p = Build();
        Engine.RunFrames(3);
        var before = Snapshot(p);
        int passes = UILayout.Passes;

        var row = p.Rows[2];
        // The same offset is written through three different setters, and each has to lead to a
        // new layout.
        switch (how)
        {
            case "anchored position": row.anchoredPosition += new Vector2(55f, 10f); break;
            case "local position": row.localPosition += new Vector3(55f, 10f, 0f); break;
            default: row.position += new Vector3(55f, 10f, 0f); break;
        }
        // Shows that the write took effect at once; otherwise the final equality would hold even
        // if the row had never moved.
        Assert.NotEqual(before, Snapshot(p));
        Engine.RunFrames(2);

        Assert.True(UILayout.Passes > passes);
        Assert.Equal(before, Snapshot(p));
    }
}
