/*
 * Checks the scene components one real engine frame at a time: billboards, the target follower,
 * the resettable transform and the two randomisers. Each test builds its own objects, sets the
 * component's fields, and then calls Engine.Step or RunFrames so that the component's start and
 * update code runs before anything is asserted. Fields that are read at start must therefore be
 * set before the first step, or before the object is activated. Clock, Time and Random are shared
 * engine state that tests change to make frame lengths and draws predictable.
 */
using Korvel;
using Korvel.Components;
using Korvel.Tools;

namespace NightCourier.Game.Tests.Framework;

public class SceneComponentTests : FrameworkTestBase
{
    /// <summary>
    /// The pitch of 20 degrees is there so that a horizontal billboard that copied the whole camera
    /// rotation would miss its pure yaw. The tag makes this the main camera.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, float yaw)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.gameObject.tag = Camera.MainCameraTag;
        cam.transform.SetPositionAndRotation(position, Quaternion.Euler(20f, yaw, 0f));
        return cam;
    }

    // The camera sits so that the direction from it to the origin has the heading (yaw) 10 degrees.
    private static Vector3 CameraAtHeading10 => -new Vector3(MathF.Sin(10f * Mathf.Deg2Rad), 0f, MathF.Cos(10f * Mathf.Deg2Rad)) * 5f + new Vector3(0f, 2f, 0f);

    /// <summary>
    /// View direction (350) and position heading (10) lie 20 degrees apart, so each mode has its
    /// own answer and none can pass for another.
    /// </summary>
    [Theory]
    [InlineData(BillboardRotationType.HorizontalCameraDirection, 350f)]
    [InlineData(BillboardRotationType.HorizontalCameraPosition, 10f)]
    [InlineData(BillboardRotationType.HorizontalMixed, 0f)] // halfway between 350 and 10 the short way, not 180
    public void Horizontal_billboards_turn_to_the_expected_yaw(BillboardRotationType kind, float expectedYaw)
    {
        MakeCamera(CameraAtHeading10, 350f);
        var board = new GameObject("Board").AddComponent<Billboard>();
        board.RotationType = kind;
        Engine.Step();

        // Compares rotations by the angle between them, because 350 and -10 degrees are the same
        // yaw but differ as numbers.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, expectedYaw, 0f), board.transform.rotation) < 0.05f);
        // The board has turned to 350, 10 or 0 by now, yet all three rows expect 10: the angle
        // depends on the two positions, not on the board's own rotation.
        Assert.Equal(10f, board.AbsAngleToCam(CameraAtHeading10), 3);
    }

    [Fact]
    public void Absolute_and_faced_billboards()
    {
        var cam = MakeCamera(new Vector3(3f, 4f, -5f), 30f);
        var absolute = new GameObject("Abs").AddComponent<Billboard>();
        absolute.RotationType = BillboardRotationType.Absolute;
        var faced = new GameObject("Faced").AddComponent<Billboard>();
        faced.RotationType = BillboardRotationType.Faced;
        // Placed away from the origin so that the direction to the camera has to be computed from
        // the board's own position.
        faced.transform.position = new Vector3(0f, 1f, 2f);
        Engine.Step();

        // Absolute takes over the camera's full rotation, pitch included, while Faced points its
        // forward axis at the camera's position.
        Assert.True(Quaternion.Angle(cam.transform.rotation, absolute.transform.rotation) < 0.05f);
        var toCam = (cam.transform.position - faced.transform.position).normalized;
        Assert.True(Vector3.Distance(toCam, faced.transform.forward) < 1e-4f);
    }

    [Fact]
    public void Billboard_waits_for_a_camera_while_the_multi_billboard_never_looks_again()
    {
        // Both billboards go through their first frame with no camera in the scene, so neither can
        // turn yet.
        var board = new GameObject("Board").AddComponent<Billboard>();
        var multi = new GameObject("Multi").AddComponent<BillboardMultiObj>();
        var leaf = new GameObject("Leaf").transform;
        multi.TransformsToRotate = new[] { leaf };
        Engine.Step();
        Assert.Equal(Quaternion.identity, board.transform.rotation);

        // The camera comes one frame late. The single billboard picks it up, but the multi
        // billboard stays inert and its toFaced is still null.
        MakeCamera(CameraAtHeading10, 350f);
        Engine.Step();
        Assert.NotEqual(Quaternion.identity, board.transform.rotation);
        Assert.Equal(Quaternion.identity, leaf.rotation);
        Assert.Null(multi.toFaced);
    }

    [Fact]
    public void Multi_billboard_gives_every_listed_transform_the_yaw_of_its_own_object()
    {
        MakeCamera(CameraAtHeading10, 350f);
        var multi = new GameObject("Multi").AddComponent<BillboardMultiObj>();
        multi.RotationType = BillboardRotationType.HorizontalCameraPosition;
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        // Seen from the camera, these places have headings of about 83 and 290 degrees. Both must
        // still end at 10, the heading of the multi object at the origin, so a yaw worked out per
        // listed transform would fail here.
        a.position = new Vector3(40f, 0f, 0f);
        b.position = new Vector3(-40f, 0f, 9f);
        multi.TransformsToRotate = new[] { a, b };
        Engine.RunFrames(2);

        var expected = Quaternion.Euler(0f, 10f, 0f);
        Assert.True(Quaternion.Angle(expected, a.rotation) < 0.05f);
        Assert.True(Quaternion.Angle(expected, b.rotation) < 0.05f);
    }

    [Theory]
    [InlineData(0.02, 0.016f)] // 0.8 per second at 50 frames a second: 1.6 % of the way each frame
    [InlineData(1.25, 1f)]     // a long frame snaps to the goal
    [InlineData(2.0, 1f)]
    public void Follow_target_catches_up_by_its_rate_times_the_frame_time(double frame, float fraction)
    {
        // Lifts the cap on the frame time, which would otherwise shorten the frames of 1.25 and 2
        // seconds and hide the snap to the goal.
        Time.maximumDeltaTime = 5f;
        var target = new GameObject("Target").transform;
        var follower = new GameObject("Follower").AddComponent<FollowTarget>();
        follower.transform.position = new Vector3(0f, 5f, 0f);
        follower.Target = target;
        Engine.Step(); // start: offset (0, 5, 0) detected

        Assert.Equal(new Vector3(0f, 5f, 0f), follower.Offset);
        target.position = new Vector3(100f, 0f, 0f);
        // Changed only after the start frame, so exactly one frame of this length moves the
        // follower. With 0.02 that is 0.8 * 0.02 = 0.016 of 100, so x = 1.6; with 2.0 the product
        // 1.6 is held at 1 and the follower does not overshoot.
        Clock.FrameStep = frame;
        Engine.Step();

        Assert.Equal(100f * fraction, follower.transform.position.x, 3);
        Assert.Equal(5f, follower.transform.position.y, 4);
        // _nextPose holds the full goal, target plus offset, even when the follower has covered
        // only a part of the way.
        Assert.Equal(new Vector3(100f, 5f, 0f), follower._nextPose);
    }

    [Fact]
    public void Follow_target_locks_axes_and_keeps_its_offset_when_told()
    {
        Time.maximumDeltaTime = 5f;
        var target = new GameObject("Target").transform;
        var follower = new GameObject("Follower").AddComponent<FollowTarget>();
        // With detection on, the first frame would replace the offset by the distance to the
        // target, here (1, 2, 3).
        follower.SetOffsetOnStart = false;
        follower.Offset = new Vector3(0f, 10f, -3f);
        follower.LockY = true;
        follower.transform.position = new Vector3(1f, 2f, 3f);
        Engine.Step();

        target.position = new Vector3(50f, 50f, 50f);
        // Passing false keeps the offset, so the goal is (50, 60, 47). LockY holds y at the
        // follower's own 2, and the two-second frame covers the whole way on x and z.
        follower.Follow(target, false);
        Clock.FrameStep = 2.0;
        Engine.Step();
        Assert.Equal(new Vector3(50f, 2f, 47f), follower.transform.position);

        // A destroyed target must neither change the offset, even with true passed, nor pull the
        // follower anywhere.
        var gone = new GameObject("Gone").transform;
        Object.DestroyImmediate(gone.gameObject);
        follower.Follow(gone, true);
        Assert.Equal(new Vector3(0f, 10f, -3f), follower.Offset);
        Engine.Step(); // without a live target the follower stays
        Assert.Equal(new Vector3(50f, 2f, 47f), follower.transform.position);
    }

    [Fact]
    public void Resetable_transform_restores_its_recorded_placement()
    {
        var first = new GameObject("First").AddComponent<ResetableTransform>();
        var second = new GameObject("Second").AddComponent<ResetableTransform>();
        first.transform.position = new Vector3(1f, 2f, 3f);
        first.transform.eulerAngles = new Vector3(0f, 45f, 0f);
        first.transform.localScale = new Vector3(2f, 2f, 2f);
        // The placement is recorded and the component listed during this first frame, so the
        // transform has to be set before it. The list keeps the order of creation.
        Engine.Step();
        Assert.Equal(new[] { first, second }, ResetableTransform.AllResetables);

        first.transform.position = new Vector3(9f, 9f, 9f);
        first.transform.rotation = Quaternion.Euler(10f, 20f, 30f);
        first.transform.localScale = Vector3.one;
        ResetableTransform.ResetAll();

        Assert.Equal(new Vector3(1f, 2f, 3f), first.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 45f, 0f), first.transform.rotation) < 0.01f);
        Assert.Equal(new Vector3(2f, 2f, 2f), first.transform.localScale);

        // Destroy takes effect only at the end of the frame, so the step is needed before the list
        // can be seen without the second component.
        Object.Destroy(second.gameObject);
        Engine.Step();
        Assert.Equal(new[] { first }, ResetableTransform.AllResetables);
    }

    [Fact]
    public void Resetting_before_anything_was_recorded_changes_nothing()
    {
        var go = new GameObject("Prop");
        go.transform.position = new Vector3(4f, 0f, 4f);
        var reset = go.AddComponent<ResetableTransform>();
        go.SetActive(false); // disabled before it ever started
        // Writing back unset fields would send the object to the origin with a scale of zero; the
        // expected values show that the call leaves it alone.
        reset.ResetTransform();
        Assert.Equal(new Vector3(4f, 0f, 4f), go.transform.position);
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 11)]
    [InlineData(5, 99)]
    public void Activate_random_shows_exactly_the_drawn_child(int children, int seed)
    {
        var parent = new GameObject("Parent");
        // The parent stays inactive while it is built, so the component makes its choice only on
        // activation, when all children exist and the seed is set.
        parent.SetActive(false);
        for (int i = 0; i < children; i++) new GameObject("C" + i).transform.SetParent(parent.transform);
        parent.AddComponent<ActivateRandom>();

        // Draws the expected index first and then sets the same seed again, so the component gets
        // the same number. This holds only while its first draw is one Random.Range(0, child
        // count); another draw before it would shift the result.
        Random.InitState(seed);
        int expected = Random.Range(0, children);
        Random.InitState(seed);
        parent.SetActive(true);

        for (int i = 0; i < children; i++)
            Assert.Equal(i == expected, parent.transform.GetChild(i).gameObject.activeSelf);
    }

    [Fact]
    public void Random_euler_sets_only_the_chosen_axes()
    {
        var go = new GameObject("Rock");
        go.SetActive(false);
        go.transform.localEulerAngles = new Vector3(10f, 0f, 20f);
        var r = go.AddComponent<RandomEular>();
        r.RandY = true;
        // Equal bounds make the draw on y certain to be 90. The bounds of x and z are 0, so an
        // axis randomised by mistake would lose its 10 or 20.
        r.Min = new Vector3(0f, 90f, 0f);
        r.Max = new Vector3(0f, 90f, 0f);
        go.SetActive(true);

        var e = go.transform.localEulerAngles;
        Assert.Equal(10f, e.x, 3);
        Assert.Equal(90f, e.y, 3);
        Assert.Equal(20f, e.z, 3);
    }
}
