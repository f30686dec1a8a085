/*
 * Checks the shapes Bounds, Rect, RectInt and Plane with small coordinates that can be worked out
 * by hand. Much of it pins what happens on an edge: Bounds counts its surface as inside and
 * touching boxes as meeting, while the rectangles exclude their maximum and do not overlap when
 * they merely touch. Some tests change one value step by step, so later checks depend on the
 * earlier calls.
 */
namespace NightCourier.Platform.Tests;

public class GeometryTests
{
    /// <summary>
    /// The box reaches from -1 to 1 on each axis, so a ray from z = -10 travels 9. The diagonal one
    /// enters at (-1, -1, -1) after 9 times the square root of 3, or 15.5885, so distance is
    /// measured along the normalised direction. A miss gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, true, 9f)]     // straight in from the front
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, true, 0f)]       // starts inside
    [InlineData(0f, 5f, -10f, 0f, 0f, 1f, false, 0f)]    // passes above
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, false, 0f)]     // box is behind
    [InlineData(-10f, -10f, -10f, 1f, 1f, 1f, true, 15.5885f)]
    public void BoundsIntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var box = new Bounds(Vector3.zero, new Vector3(2f, 2f, 2f));
        Assert.Equal(hit, box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        MathAssert.Near(distance, d, 1e-3f);
    }

    [Fact]
    public void BoundsGrowAndQuery()
    {
        var b = new Bounds(new Vector3(1f, 0f, 0f), Vector3.zero);
        b.Encapsulate(new Vector3(3f, -2f, 1f));
        b.Encapsulate(new Bounds(new Vector3(-1f, 0f, 0f), new Vector3(2f, 2f, 2f)));
        MathAssert.Near(new Vector3(-2f, -2f, -1f), b.min);
        MathAssert.Near(new Vector3(3f, 1f, 1f), b.max);
        MathAssert.Near(new Vector3(2.5f, 1.5f, 1f), b.extents);

        Assert.True(b.Contains(new Vector3(3f, 1f, 1f)));   // the surface counts
        Assert.False(b.Contains(new Vector3(3.01f, 0f, 0f)));
        MathAssert.Near(new Vector3(3f, 0f, 1f), b.ClosestPoint(new Vector3(10f, 0f, 5f)));
        Assert.True(b.Intersects(new Bounds(new Vector3(4f, 0f, 0f), new Vector3(2f, 1f, 1f))));
        Assert.False(b.Intersects(new Bounds(new Vector3(5f, 0f, 0f), new Vector3(2f, 1f, 1f))));

        // Expand adds to the whole size, not to each side: 5, 3, 2 becomes 7, 5, 4.
        b.Expand(2f);
        MathAssert.Near(new Vector3(7f, 5f, 4f), b.size);
    }

    [Fact]
    public void RectEdgesAndSetters()
    {
        var r = new Rect(1f, 2f, 3f, 4f);
        Assert.True(r.Contains(new Vector2(1f, 2f)));
        Assert.False(r.Contains(new Vector2(4f, 3f)));     // max is exclusive
        MathAssert.Near(new Vector2(2.5f, 4f), r.center);
        Assert.Equal(r, Rect.MinMaxRect(1f, 2f, 4f, 6f));

        r.xMin = 0f;                                       // keeps xMax
        Assert.Equal(4f, r.xMax);
        Assert.Equal(4f, r.width);

        Assert.True(r.Overlaps(new Rect(3f, 5f, 2f, 2f)));
        Assert.False(r.Overlaps(new Rect(4f, 2f, 1f, 1f))); // touching only
        // A negative size makes this cover 3 to 5 on both axes, which Overlaps takes into account
        // when its last argument is true.
        var flipped = new Rect(5f, 5f, -2f, -2f);
        Assert.False(flipped.Overlaps(new Rect(3.5f, 3.5f, 1f, 1f)));
        Assert.True(flipped.Overlaps(new Rect(3.5f, 3.5f, 1f, 1f), true));
        Assert.Equal("(x:0.00, y:2.00, width:4.00, height:4.00)", r.ToString());
    }

    [Fact]
    public void RectIntContainsAndOverlaps()
    {
        var r = new RectInt(0, 0, 3, 2);
        Assert.True(r.Contains(new Vector2Int(2, 1)));
        Assert.False(r.Contains(new Vector2Int(3, 1)));
        Assert.True(r.Overlaps(new RectInt(2, 1, 5, 5)));
        Assert.False(r.Overlaps(new RectInt(3, 0, 1, 1)));
    }

    [Fact]
    public void PlaneSidesAndRaycast()
    {
        var ground = new Plane(Vector3.up, new Vector3(0f, 2f, 0f));
        MathAssert.Near(3f, ground.GetDistanceToPoint(new Vector3(5f, 5f, 5f)));
        Assert.True(ground.GetSide(new Vector3(0f, 3f, 0f)));
        Assert.False(ground.SameSide(new Vector3(0f, 3f, 0f), new Vector3(0f, 1f, 0f)));
        MathAssert.Near(new Vector3(5f, 2f, -1f), ground.ClosestPointOnPlane(new Vector3(5f, 9f, -1f)));

        Assert.True(ground.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.down), out float enter));
        MathAssert.Near(8f, enter);
        // The plane lies behind this ray: the result is false, but enter still holds a negative
        // distance, unlike the parallel ray below, which gives 0.
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.up), out enter));
        Assert.True(enter < 0f);
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.right), out enter));
        Assert.Equal(0f, enter);

        // The order of the points decides which way the normal faces; swapping the last two would
        // turn it to down.
        var tri = new Plane(Vector3.zero, new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f));
        MathAssert.Near(Vector3.up, tri.normal);
    }
}
