/*
 * Checks the vector, angle, direction and transform helpers, then the camera and mesh helpers.
 * Most tests call a helper on plain values and compare the result with numbers worked out by hand.
 * Those on transforms and cameras create objects in the engine first, which is why both classes
 * derive from the engine test base.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public class VectorHelperTests : ExtensionsEngineTest
{
    [Fact]
    public void Component_copies_leave_the_input_alone()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 9f, 3f), v.SetY(9f));
        Assert.Equal(new Vector3(1f, 4f, 3f), v.AddY(2f));
        Assert.Equal(new Vector3(-1f, 2f, 3f), v.MinusX());
        Assert.Equal(new Vector3(1f, 2f, 0f), v.ZeroZ());
        Assert.Equal(new Vector2(1f, 3f), v.XZ());
        // The underscore marks the gap: y of the 2D vector moves to z, and y becomes 0.
        Assert.Equal(new Vector3(1f, 0f, 2f), new Vector2(1f, 2f).X_Z());
        Assert.Equal(new Vector2Int(1, 5), new Vector2Int(1, 2).AddY(3));
        // Checked last, so it covers all the calls on v above.
        Assert.Equal(new Vector3(1f, 2f, 3f), v);
    }

    /// <summary>
    /// Rounding down would give -2 for -1.9; dropping the fraction gives -1.
    /// </summary>
    [Theory]
    [InlineData(1.9f, -1.9f, 1, -1)]
    [InlineData(-0.5f, 0.5f, 0, 0)]
    public void ToInt_truncates_toward_zero(float x, float y, int ex, int ey)
        => Assert.Equal(new Vector2Int(ex, ey), new Vector2(x, y).ToInt());

    /// <summary>
    /// The range -30 to 60 runs from 330 through 0 to 60, and results come back within 0 to 360. An
    /// angle outside goes to the nearer end: 200 is 140 away from 60 but 130 away from 330, so it
    /// becomes 330.
    /// </summary>
    [Theory]
    [InlineData(350f, -30f, 60f, 350f)]
    [InlineData(300f, -30f, 60f, 330f)]
    [InlineData(80f, -30f, 60f, 60f)]
    [InlineData(-20f, -30f, 60f, 340f)]
    [InlineData(200f, -30f, 60f, 330f)]
    public void ClampAngle360_works_on_the_circle(float angle, float from, float to, float expected)
    {
        Assert.Equal(expected, Vectors.ClampAngle360(angle, from, to));
        Assert.Equal(expected, new Vector3(0f, angle, 0f).ClampAngleY(from, to).y);
    }

    [Fact]
    public void Clamps_prefer_min_when_the_bounds_cross()
    {
        // With min 5 and max 1 no value fits, and min is returned.
        Assert.Equal(new Vector2(5f, 0f), new Vector2(0f, 0f).ClampX(5f, 1f));
        Assert.Equal(new Vector3(1f, 2f, 3f), new Vector3(0f, 9f, 3f).Clamp(Vector3.one, new Vector3(4f, 2f, 4f)));
    }

    [Fact]
    public void Rotate_turns_counter_clockwise()
    {
        var turned = new Vector2(1f, 0f).Rotate(90f);
        // Compared to five digits, because the cosine of 90 degrees is not exactly zero in
        // floating point.
        Assert.Equal(0f, turned.x, 5);
        Assert.Equal(1f, turned.y, 5);
    }

    /// <summary>
    /// In the last row 1.5 and -1.5 are equally near, so index 2 wins over 3.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5f }, 0)]
    [InlineData(new float[] { -1f, 1f }, 0)]
    [InlineData(new float[] { 4f, 2f, 1.5f, -1.5f }, 2)]
    public void ClosestIndex_keeps_the_earlier_of_equal_distances(float[] xs, int expected)
    {
        Assert.Equal(expected, Vector2.zero.ClosestIndex(xs.Select(x => new Vector2(x, 0f)).ToArray()));
        Assert.Equal(expected, Vector3.zero.ClosestIndex(xs.Select(x => new Vector3(x, 0f, 0f)).ToArray()));
    }

    [Fact]
    public void ClosestIndex_of_nothing_logs_and_gives_minus_one()
    {
        string logged = null;
        void OnMessage(string text, string trace, LogType type) => logged = text;
        // The event is static, so the handler is taken off again after the call.
        Debug.MessageReceived += OnMessage;
        Assert.Equal(-1, Vector2.zero.ClosestIndex(Array.Empty<Vector2>()));
        Debug.MessageReceived -= OnMessage;
        Assert.Equal("arounds.Length must be greater than Zero(0)", logged);
    }

    /// <summary>
    /// Angles count counter-clockwise from Right at 0, which puts Bottom at 270 rather than -90.
    /// </summary>
    [Theory]
    [InlineData(Direction.TopLeft, Direction.BottomRight, true, 135f)]
    [InlineData(Direction.Bottom, Direction.Top, false, 270f)]
    [InlineData(Direction.Right, Direction.Left, false, 0f)]
    public void Directions_table(Direction d, Direction reverse, bool diagonal, float angle)
    {
        Assert.Equal(reverse, d.Reverse());
        Assert.Equal(diagonal, d.IsDiagonal());
        Assert.Equal(angle, d.Angle());
        Assert.Equal(Directions.SquareOfTwo, Direction.TopRight.Vector().x);
    }

    [Fact]
    public void Random_heading_only_turns_about_y()
    {
        Random.InitState(4);
        var e = Quaternions.WithRandomY().eulerAngles;
        Assert.Equal(0f, e.x, 3);
        Assert.Equal(0f, e.z, 3);
    }

    [Fact]
    public void FindOrCreate_finds_the_first_or_makes_a_reset_child()
    {
        var root = new GameObject("root").transform;
        var first = new GameObject("Part").transform;
        first.SetParent(root);
        // A second child of the same name, to show that the first in child order is returned.
        new GameObject("Part").transform.SetParent(root);
        Assert.Same(first, root.FindOrCreate("Part"));
        Assert.Equal(2, root.childCount);

        // Moved away from the origin first: a child created at the world origin and parented with
        // its world position kept would have a local x of -3.
        root.position = new Vector3(3f, 0f, 0f);
        var made = root.FindOrCreate("New");
        Assert.Same(root, made.parent);
        Assert.Equal(Vector3.zero, made.localPosition);
        Assert.Equal(3, root.childCount);
    }

    [Fact]
    public void Closest_transform_wins_ties_by_order()
    {
        var me = new GameObject("me").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.position = new Vector3(2f, 0f, 0f);
        b.position = new Vector3(-2f, 0f, 0f);
        // Both are 2 units away, so the earlier one in the array is expected.
        Assert.Same(a, me.Closest(new[] { a, b }));
        Assert.Null(me.Closest(Array.Empty<Transform>()));
    }
}

public class CameraHelperTests : ExtensionsEngineTest
{
    private static Camera Camera(Vector3 position, Vector3 euler)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = position;
        cam.transform.rotation = Quaternion.Euler(euler);
        return cam;
    }

    [Fact]
    public void PickPosition_hits_the_ground_only_in_front_of_the_camera()
    {
        // The ray through the screen centre runs along the camera's forward direction, so the
        // expected hits need no projection maths.
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        // A pitch of 90 looks straight down, so the hit keeps the camera's x and z with y at 0.
        var down = Camera(new Vector3(3f, 10f, 4f), new Vector3(90f, 0f, 0f));
        Assert.True(down.PickPosition(centre, out var hit));
        Assert.Equal(3f, hit.x, 3);
        Assert.Equal(0f, hit.y, 3);
        Assert.Equal(4f, hit.z, 3);

        // A pitch of -10 looks above the horizon. The ray's line meets the ground only behind the
        // camera, which must count as a miss and leave the out value at zero.
        var horizon = Camera(new Vector3(0f, 10f, 0f), new Vector3(-10f, 0f, 0f));
        Assert.False(horizon.PickPosition(centre, out var none));
        Assert.Equal(Vector3.zero, none);
    }

    [Fact]
    public void Orthographic_bounds_follow_the_screen_aspect()
    {
        var cam = Camera(new Vector3(1f, 2f, -10f), Vector3.zero);
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        var edges = cam.RightTopLeftBottom();
        // orthographicSize is half the height, so half the width is that times the aspect. The
        // edges come as right, top, left, bottom, here with 2 + 5 = 7 and 2 - 5 = -3.
        float half = 5f * Screen.width / Screen.height;
        Assert.Equal(new Vector4(1f + half, 7f, 1f - half, -3f), edges);
    }

    [Fact]
    public void Mesh_normals_are_replaced()
    {
        // The order 0, 2, 1 makes the triangle face up, since forward × right is up. The fourth
        // vertex belongs to no triangle, so its normal must come out as zero and not NaN.
        var mesh = new Mesh
        {
            vertices = new[] { Vector3.zero, Vector3.right, Vector3.forward, new Vector3(5f, 5f, 5f) },
            triangles = new[] { 0, 2, 1 },
        };
        mesh.RecalculateNormals(60f);
        Assert.Equal(Vector3.up, mesh.normals[0]);
        Assert.Equal(Vector3.zero, mesh.normals[3]);
    }
}
