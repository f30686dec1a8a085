/*
 * Checks the 2D ray helpers for cameras and colliders, and component lookup on a collision report.
 * Each test places colliders with Shape and then casts through an orthographic camera or from one
 * collider to another. Layers decide most outcomes, so the tests move shapes between layers or
 * change the mask and ask again.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public class Physics2DHelperTests : ExtensionsEngineTest
{
    private static T Shape<T>(string name, Vector2 at, int layer = 0) where T : Collider2D
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(at.x, at.y, 0f);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Stands at z -10 looking along +z at the plane of the shapes. A half height of 5 shows y from
    /// -5 to 5, which covers the points used.
    /// </summary>
    private static Camera OrthoCamera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        return cam;
    }

    [Fact]
    public void Screen_point_picks_the_2D_shapes_under_it_on_the_mask()
    {
        var cam = OrthoCamera();
        var box = Shape<BoxCollider2D>("box", new Vector2(2f, 1f), layer: 8);
        var circle = Shape<CircleCollider2D>("circle", new Vector2(2.2f, 1f), layer: 9);
        // x 2.1 lies midway between the two centres, so both shapes are under the point and only
        // the mask can tell them apart.
        var screen = cam.WorldToScreenPoint(new Vector3(2.1f, 1f, 0f));

        Assert.Equal(2, cam.ScreenRayAll2D(screen).Length);
        Assert.Same(circle, cam.ScreenRay2D(screen, (LayerMask)(1 << 9)).collider);
        Assert.Equal(new[] { box }, cam.ScreenRayAll2D(screen, (LayerMask)(1 << 8)).Select(h => h.collider));
        Assert.False(cam.ScreenRay2D(cam.WorldToScreenPoint(new Vector3(-3f, -3f, 0f))));

        // "Ignore Raycast" is left out unless the mask asks for it.
        box.gameObject.layer = 2;
        circle.gameObject.layer = 2;
        Assert.False(cam.ScreenRay2D(screen));
        Assert.True(cam.ScreenRay2D(screen, (LayerMask)(1 << 2)));

        // Without a coordinate: the pointer (no touch, the mouse at the screen's corner).
        var corner = Shape<CircleCollider2D>("corner", cam.ScreenToWorldPoint(Input.mousePosition));
        Assert.Same(corner, cam.ScreenRay2D().collider);
        // This mask includes the layer that box and circle now have; they are left out here only
        // because they lie elsewhere.
        Assert.Single(cam.ScreenRayAll2D((LayerMask)Physics2D.AllLayers));
    }

    [Fact]
    public void Line_of_sight_needs_the_target_first_on_the_mask()
    {
        var eye = Shape<CircleCollider2D>("eye", Vector2.zero);
        var target = Shape<BoxCollider2D>("target", new Vector2(6f, 0f));
        // The ray starts at eye, whose own collider must not count as the first thing met.
        Assert.True(eye.CanSee(target.gameObject, Physics2D.DefaultRaycastLayers));

        var wall = Shape<BoxCollider2D>("wall", new Vector2(3f, 0f), layer: 8);
        Assert.False(eye.CanSee(target.gameObject, Physics2D.DefaultRaycastLayers));
        Assert.True(eye.CanSee(target.gameObject, 1 << 0)); // the wall's layer is not asked about

        // The ray covers the whole distance from the start offset, so a target right at the end is met...
        Object.DestroyImmediate(wall.gameObject);
        Assert.True(eye.CanSee(target.gameObject, 5.4f, Physics2D.DefaultRaycastLayers));
        // ...and nothing met at all is no sight.
        var nothing = new GameObject("empty spot");
        nothing.transform.position = new Vector3(0f, 8f, 0f);
        Assert.False(eye.CanSee(nothing, Physics2D.DefaultRaycastLayers));
    }

    private sealed class Marker : MonoBehaviour { }

    [Fact]
    public void A_2D_collision_report_gives_the_met_object_components()
    {
        var own = Shape<CircleCollider2D>("own", Vector2.zero);
        var other = Shape<BoxCollider2D>("other", Vector2.one);
        var marker = other.gameObject.AddComponent<Marker>();
        // The first argument is the collider that was met. The last check swaps the two, and own
        // carries no Marker, so the lookup gives null.
        var report = new Collision2D(other, own);
        Assert.Same(marker, report.GetComponent<Marker>());
        Assert.Same(marker, report.GetComponent(typeof(Marker)));
        Assert.Null(new Collision2D(own, other).GetComponent<Marker>());
    }
}
