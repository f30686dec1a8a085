/*
 * Compares the world matrices, rotations and positions that Transform caches with values worked
 * out afresh from local values up the parent chain. Chain builds a line of nested objects, Deepest
 * finds its leaf, and Changes supplies the edits to try. Caches are filled before each edit,
 * because a stale value can only show up where one was stored. The last test reads the internal
 * m_worldVersion counter to check that unrelated objects are not worked out again.
 */
namespace NightCourier.Platform.Tests.Core;

/// <summary>Cached world placements follow every kind of change below the one that moved, and only there.</summary>
public class TransformCacheTests : EngineTestBase
{
    // World placement worked out from the local values alone, without any cache.
    private static Matrix4x4 Fresh(Transform t)
    {
        var local = Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);
        // The parent goes on the left, so a point passes through the local placement first and
        // then through each ancestor.
        return t.parent == null ? local : Fresh(t.parent) * local;
    }

    private static Quaternion FreshRotation(Transform t)
        => t.parent == null ? t.localRotation : FreshRotation(t.parent) * t.localRotation;

    /// <summary>
    /// Nests each object under the one before and returns the top one. Passing false to SetParent
    /// keeps local values, and the mixed yaw and roll make a wrong multiplication order visible.
    /// </summary>
    private static Transform Chain(string name, int depth, Transform under = null)
    {
        Transform top = null, at = under;
        for (int i = 0; i < depth; i++)
        {
            var t = new GameObject(name + i).transform;
            t.SetParent(at, false);
            t.localPosition = new Vector3(1f, i, 0.5f);
            t.localRotation = Quaternion.Euler(0f, 15f * i, 5f);
            top ??= t;
            at = t;
        }
        return top;
    }

    private static Transform Deepest(Transform t)
    {
        while (t.childCount > 0) t = t.GetChild(t.childCount - 1);
        return t;
    }

    /// <summary>
    /// Each row holds a label and an edit that receives the top of one chain and the leaf of
    /// another.
    /// </summary>
    public static IEnumerable<object[]> Changes()
    {
        yield return new object[] { "local position", (Action<Transform, Transform>)((top, other) => top.localPosition = new Vector3(9f, 2f, -3f)) };
        yield return new object[] { "world rotation", (Action<Transform, Transform>)((top, other) => top.rotation = Quaternion.Euler(10f, 80f, 0f)) };
        yield return new object[] { "local scale", (Action<Transform, Transform>)((top, other) => top.localScale = new Vector3(2f, 1f, 3f)) };
        // Moves the third object, so the two above it must stay put while the two below follow.
        yield return new object[] { "middle moved", (Action<Transform, Transform>)((top, other) => top.GetChild(0).GetChild(0).Translate(0f, 4f, 0f)) };
        yield return new object[] { "reparented", (Action<Transform, Transform>)((top, other) => top.SetParent(other, false)) };
        // Keeps the world placement on attaching, then moves the new parent, which must carry the
        // whole chain along.
        yield return new object[] { "new parent moved", (Action<Transform, Transform>)((top, other) => { top.SetParent(other, true); other.position = new Vector3(-5f, 0f, 7f); }) };
        yield return new object[] { "middle made a rect, then top moved", (Action<Transform, Transform>)((top, other) =>
        {
            // Adding a RectTransform replaces the object's Transform, so the later move has to
            // reach the objects below through the new component.
            top.GetChild(0).gameObject.AddComponent<RectTransform>();
            top.position = new Vector3(3f, 3f, 3f);
        }) };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryTransformBelowAChangeSeesIt(string name, Action<Transform, Transform> change)
    {
        var top = Chain("a", 5);
        var other = Chain("b", 3);
        // Read everything so every cache is warm before the change.
        foreach (var t in new[] { top, other }) for (var x = Deepest(t); x != null; x = x.parent) _ = x.localToWorldMatrix;

        change(top, Deepest(other));
        Assert.NotNull(name);

        top = top.gameObject.transform; // the component may have been swapped
        // Starts at the leaf on purpose: its first read has to notice a change far above, before
        // any read of an ancestor could refresh it. After reparenting, the walk goes on up through
        // the other chain.
        for (var x = Deepest(top); x != null; x = x.parent)
        {
            MathAssert.Near(Fresh(x), x.localToWorldMatrix);
            // The same products in the same order: the cached rotation is exactly the uncached one.
            var expected = FreshRotation(x);
            var actual = x.rotation;
            // Tuples compare the four floats exactly, with no tolerance.
            Assert.Equal((expected.x, expected.y, expected.z, expected.w), (actual.x, actual.y, actual.z, actual.w));
            MathAssert.Near(Fresh(x).MultiplyPoint3x4(Vector3.zero), x.position);
        }
    }

    [Fact]
    public void MovingOneObjectLeavesTheOthersCached()
    {
        var still = Chain("still", 4);
        var moving = Chain("moving", 4);
        var leaf = Deepest(still);
        _ = leaf.localToWorldMatrix;
        _ = Deepest(moving).localToWorldMatrix;
        int stillVersion = leaf.m_worldVersion, movingVersion = Deepest(moving).m_worldVersion;

        for (int i = 0; i < 5; i++)
        {
            // Even i = 0 is a real move, since Chain put the top at (1, 0, 0.5).
            moving.position = new Vector3(i, 0f, 0f);
            _ = leaf.localToWorldMatrix;
            _ = Deepest(moving).localToWorldMatrix;
        }

        Assert.Equal(stillVersion, leaf.m_worldVersion);
        // One move and one read per turn raise the version by one each time, five in all.
        Assert.Equal(movingVersion + 5, Deepest(moving).m_worldVersion);
        MathAssert.Near(Fresh(Deepest(moving)), Deepest(moving).localToWorldMatrix);
    }
}
