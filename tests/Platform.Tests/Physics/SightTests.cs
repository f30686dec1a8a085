/*
 * Checks line of sight between colliders, picking through a screen point and resetting a
 * rigidbody, using real colliders in the test engine. Solid makes the boxes, which the sight and
 * pick tests line up along the z axis. Those two tests query straight after objects move or change
 * layer, without running a frame. The reset test runs frames before and after it disturbs the
 * body, so there is a recorded state to go back to.
 */
using Korvel;
using Korvel.Tools;
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Physics;

public class SightTests : EngineTestBase
{
    private static GameObject Solid(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        return go;
    }

    [Fact]
    public void CanSeeIsBlockedByAColliderBetweenAndFalseWhenNothingIsHit()
    {
        var eye = Solid("eye", Vector3.zero).GetComponent<Collider>();
        var target = Solid("target", new Vector3(0, 0, 10));
        Assert.True(eye.CanSee(target, -1));
        var wall = Solid("wall", new Vector3(0, 0, 5));
        Assert.False(eye.CanSee(target, -1));
        wall.transform.position = new Vector3(50, 0, 5);
        // The ghost has no collider and stands on the far side of the eye from the other boxes, so
        // the sight line hits nothing, and that counts as not seen.
        var ghost = new GameObject("ghost");
        ghost.transform.position = new Vector3(0, 0, -10);
        Assert.False(eye.CanSee(ghost, -1));
    }

    [Fact]
    public void PickObjectReturnsTheNearestHitThroughTheScreenPoint()
    {
        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>();
        var near = Solid("near", new Vector3(0, 0, 10));
        Solid("far", new Vector3(0, 0, 20));
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        Assert.Same(near.transform, cam.PickObject(centre));
        // A float argument is a reach and an int one a layer mask: 5 stops short of the near box
        // at z 10, and neither box is on layer 8 yet.
        Assert.Null(cam.PickObject(centre, 5f));
        Assert.Null(cam.PickObject(centre, 1 << 8));
        near.layer = 8;
        Assert.Same(near.transform, cam.PickObject(centre, 1 << 8, 100f));
    }

    [Fact]
    public void AResetPutsTheRecordedVelocitiesBack()
    {
        var go = Solid("crate", new Vector3(0, 5, 0));
        var body = go.AddComponent<Rigidbody>();
        // Without gravity the body keeps exactly (1, 0, 0) through the first frames, so the
        // restored velocity can be compared without a tolerance.
        body.useGravity = false;
        body.velocity = new Vector3(1, 0, 0);
        var reset = go.AddComponent<ResetableTransform>();
        Engine.RunFrames(2);
        body.velocity = new Vector3(0, 0, 9);
        body.angularVelocity = new Vector3(0, 3, 0);
        Engine.RunFrames(10);
        reset.ResetTransform();
        Assert.Equal(new Vector3(1, 0, 0), body.velocity);
        Assert.Equal(Vector3.zero, body.angularVelocity);
        Assert.Equal(reset.DefPosition, go.transform.position);
    }
}
