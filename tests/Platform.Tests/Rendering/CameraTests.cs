/*
 * Checks a camera's conversions between world, screen and viewport space, and the choice of main
 * camera, with expected numbers for a 1280 by 720 screen. MakeCamera builds a camera on its own
 * object for every test, and Placements feeds the round-trip theory both projections, at rest and
 * turned. The main-camera test starts by expecting no camera at all, so it depends on none being
 * left over from another test.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Rendering;

public sealed class CameraTests : EngineTestBase
{
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>();
        cam.orthographic = ortho;
        cam.transform.position = position;
        cam.transform.eulerAngles = euler;
        return cam;
    }

    public static IEnumerable<object[]> Placements => new[]
    {
        new object[] { false, new Vector3(0, 0, 0), new Vector3(0, 0, 0) },
        new object[] { false, new Vector3(3, 2, -5), new Vector3(20, -35, 0) },
        new object[] { true, new Vector3(0, 0, 0), new Vector3(0, 0, 0) },
        new object[] { true, new Vector3(-4, 6, 1), new Vector3(45, 90, 10) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Screen_points_round_trip_through_world_space(bool ortho, Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(ortho, position, euler);
        // The points cover the centre, two opposite corners and an off-centre spot at different
        // depths, because z has to survive the trip as well as x and y.
        foreach (var screen in new[] { new Vector3(640, 360, 10), new Vector3(0, 0, 2), new Vector3(1280, 720, 50), new Vector3(100, 650, 7.5f) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            MathAssert.Near(screen, cam.WorldToScreenPoint(world), 2e-2f);
        }

        // The ray through a screen point passes through the world points under it.
        var ray = cam.ScreenPointToRay(new Vector3(900, 200, 0));
        var far = cam.ScreenToWorldPoint(new Vector3(900, 200, 30));
        // Measuring from the ray's own origin keeps the check valid for orthographic cameras too,
        // whose rays do not all start at one point.
        var toFar = (far - ray.origin).normalized;
        MathAssert.Near(ray.direction, toFar, 1e-3f);
    }

    [Fact]
    public void Screen_space_has_its_origin_top_left_and_z_is_the_distance_ahead()
    {
        var cam = MakeCamera(false, Vector3.zero, Vector3.zero);
        MathAssert.Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)), 1e-2f);

        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.x > 640 && upRight.y < 360, $"up-right of centre drew at {upRight}");

        var viewport = cam.WorldToViewportPoint(new Vector3(-1, -1, 10));
        Assert.True(viewport.x < 0.5f && viewport.y > 0.5f, $"down-left of centre is at viewport {viewport}");

        // Behind the camera: negative distance.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).z < 0);

        var centreRay = cam.ScreenPointToRay(new Vector3(640, 360, 0));
        MathAssert.Near(Vector3.forward, centreRay.direction);
        // The ray starts on the near clip plane, not at the camera's position.
        MathAssert.Near(new Vector3(0, 0, cam.nearClipPlane), centreRay.origin);
    }

    [Fact]
    public void Field_of_view_sets_how_far_up_the_screen_edge_reaches()
    {
        var cam = MakeCamera(false, Vector3.zero, Vector3.zero);
        cam.fieldOfView = 90f;
        // At distance 10 with a 90 degree vertical view, y = 10 is the top edge of the screen.
        MathAssert.Near(0f, cam.WorldToScreenPoint(new Vector3(0, 10, 10)).y, 1e-2f);

        cam.orthographic = true;
        // The orthographic size is half the view's height, so y = 4 lands on the top edge; the
        // depth of 3 plays no part.
        cam.orthographicSize = 4f;
        MathAssert.Near(0f, cam.WorldToScreenPoint(new Vector3(0, 4, 3)).y, 1e-2f);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_one_then_any_enabled_one()
    {
        Assert.Null(Camera.main);
        var plain = MakeCamera(false, Vector3.zero, Vector3.zero);
        var tagged = MakeCamera(false, Vector3.zero, Vector3.zero);
        // With no tag set, the camera made first wins.
        Assert.Same(plain, Camera.main);

        tagged.tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.main);

        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        Assert.Single(Camera.allCameras);

        // Enabling the component again leaves the inactive object as the sole reason for passing
        // over the tagged camera.
        tagged.enabled = true;
        tagged.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);

        Object.Destroy(plain.gameObject);
        // Destroy takes effect during the step. The tagged camera is still inactive, so nothing
        // remains to be found.
        Engine.Step();
        Assert.Null(Camera.main);
        Assert.Empty(Camera.allCameras);
    }
}
