/*
 * Checks the 2D collider queries: point tests, single raycasts and raycasts that return all hits.
 * Tests build colliders through Shape and query them straight away, without running a frame, so
 * each answer has to reflect the transform, outline and enabled state of that moment. Expected
 * distances and normals follow from shape sizes given in the code, such as a unit box at x = 3
 * whose left face is at 2.5.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Physics;

public class Physics2DTests : EngineTestBase
{
    /// <summary>
    /// The transform is complete before the collider is added. Outlines are set by the caller
    /// afterwards, so a query must also pick up a size or points changed after the component was
    /// created.
    /// </summary>
    private static T Shape<T>(string name, Vector2 at, int layer = 0, float angle = 0f, Vector2? scale = null) where T : Collider2D
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(at.x, at.y, 0f);
        go.transform.rotation = Quaternion.Euler(0f, 0f, angle);
        var s = scale ?? Vector2.one;
        go.transform.localScale = new Vector3(s.x, s.y, 1f);
        return go.AddComponent<T>();
    }

    [Theory]
    // box 2 x 1 at the origin, turned 90 degrees: 1 wide, 2 tall
    [InlineData("box", 0.4f, 0.9f, true)]
    [InlineData("box", 0.9f, 0.4f, false)]
    [InlineData("box", 0.5f, 1.0f, true)]   // on the corner
    // circle of radius 0.5 scaled by (3, 1): the larger scale gives radius 1.5
    [InlineData("circle", 1.4f, 0f, true)]
    [InlineData("circle", 1.1f, 1.1f, false)]
    // concave L-shaped outline
    [InlineData("polygon", 0.5f, 1.5f, true)]
    [InlineData("polygon", 1.5f, 1.5f, false)]
    [InlineData("polygon", 1.5f, 0.5f, true)]
    public void Point_tests_follow_position_rotation_scale_and_outline(string kind, float x, float y, bool inside)
    {
        Collider2D c = kind switch
        {
            "box" => Shape<BoxCollider2D>("box", Vector2.zero, angle: 90f),
            "circle" => Shape<CircleCollider2D>("circle", Vector2.zero, scale: new Vector2(3f, 1f)),
            _ => Shape<PolygonCollider2D>("polygon", Vector2.zero),
        };
        // Turned by 90 degrees, the point (0.4, 0.9) becomes (0.9, -0.4) in the box's own axes,
        // inside its half extents of 1 and 0.5; (0.9, 0.4) becomes (0.4, -0.9) and falls outside.
        if (c is BoxCollider2D box) box.size = new Vector2(2f, 1f);
        if (c is PolygonCollider2D poly) poly.points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        Assert.Equal(inside, c.OverlapPoint(new Vector2(x, y)));
        // With one collider in the scene, the world query must agree with the collider's own test
        // and give null on a miss.
        Assert.Equal(inside ? c : null, Physics2D.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void A_ray_meets_the_nearest_shape_on_the_mask_with_its_point_normal_and_distance()
    {
        var near = Shape<BoxCollider2D>("near", new Vector2(3f, 0f), layer: 8);
        var far = Shape<CircleCollider2D>("far", new Vector2(6f, 0f), layer: 9);
        var ignored = Shape<BoxCollider2D>("ignored", new Vector2(1.5f, 0f), layer: 2); // "Ignore Raycast"

        // The direction is 5 long, yet the distance must come back as 2.5 world units, not as a
        // fraction of the vector. The box on layer 2 spans 1 to 2 and is nearer, but the default
        // mask passes over it.
        var hit = Physics2D.Raycast(Vector2.zero, new Vector2(5f, 0f));
        Assert.True(hit);
        Assert.Same(near, hit.collider);
        Assert.Equal(2.5f, hit.distance, 4);
        Assert.Equal(new Vector2(2.5f, 0f), hit.point);
        Assert.Equal(new Vector2(-1f, 0f), hit.normal);

        var onlyFar = Physics2D.Raycast(Vector2.zero, Vector2.right, 100f, 1 << 9);
        Assert.Same(far, onlyFar.collider);
        Assert.Equal(5.5f, onlyFar.distance, 4);
        Assert.Equal(new Vector2(-1f, 0f), onlyFar.normal);

        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 2f));            // too short
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.left));                  // wrong way
        Assert.Same(ignored, Physics2D.Raycast(Vector2.zero, Vector2.right, 10f, Physics2D.AllLayers).collider);

        // Layer 2 is not in this mask, and the hits must come back nearest first.
        var all = Physics2D.RaycastAll(Vector2.zero, Vector2.right, 100f, (1 << 8) | (1 << 9));
        Assert.Equal(new Collider2D[] { near, far }, all.Select(h => h.collider));

        // Switched off or inactive: not met.
        near.enabled = false;
        Assert.Same(far, Physics2D.Raycast(Vector2.zero, Vector2.right).collider);
        far.gameObject.SetActive(false);
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right));
        Object.DestroyImmediate(far.gameObject);
        // The full mask still meets the layer 2 box, so the check filters for the destroyed circle
        // instead of expecting no hits.
        Assert.Empty(Physics2D.RaycastAll(Vector2.zero, Vector2.right, 100f, Physics2D.AllLayers).Where(h => h.collider == far));
    }

    [Fact]
    public void A_zero_direction_is_a_point_test_and_a_ray_from_inside_meets_at_once()
    {
        var a = Shape<CircleCollider2D>("a", Vector2.zero);
        var b = Shape<BoxCollider2D>("b", new Vector2(0.25f, 0f));
        // The point lies in the circle of radius 0.5 and in the box, which spans -0.25 to 0.75.
        var here = Physics2D.RaycastAll(new Vector2(0.1f, 0f), Vector2.zero);
        Assert.Equal(2, here.Length);
        Assert.All(here, h => Assert.Equal(0f, h.distance));
        Assert.False(Physics2D.Raycast(new Vector2(3f, 3f), Vector2.zero));

        // A ray that starts inside a shape has no surface to take a normal from, so it reports the
        // reverse of its direction: up gives down.
        var fromInside = Physics2D.Raycast(Vector2.zero, Vector2.up, 10f, Physics2D.AllLayers);
        Assert.Equal(0f, fromInside.distance);
        Assert.Equal(Vector2.down, fromInside.normal);
        Assert.Equal(a.bounds.size, new Vector3(1f, 1f, 0f));
        Assert.Equal(new Vector3(0.25f, 0f, 0f), b.bounds.center);
    }
}
