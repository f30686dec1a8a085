namespace Korvel;

/// <summary>Camera views: the visible box of an orthographic camera and the pointer's world point.</summary>
public static partial class KorvelExtensions
{
    /// <summary>The box an orthographic camera sees, centred on the camera.</summary>
    public static Bounds OrthographicBounds(this Camera camera)
    {
        float screenAspect = (float)Screen.width / Screen.height;
        float cameraHeight = camera.orthographicSize * 2f;
        return new Bounds(camera.transform.position, new Vector3(cameraHeight * screenAspect, cameraHeight, 0f));
    }

    /// <summary>(right, top, left, bottom) of <see cref="OrthographicBounds"/>.</summary>
    public static Vector4 RightTopLeftBottom(this Camera camera)
    {
        var bounds = camera.OrthographicBounds();
        Vector3 c = bounds.center, e = bounds.extents;
        return new Vector4(c.x + e.x, c.y + e.y, c.x - e.x, c.y - e.y);
    }

    /// <summary>The first touch (depth 0) while a finger is down, else the mouse.</summary>
    internal static Vector3 PointerScreenPosition()
    {
        if (Input.touchCount > 0)
        {
            var p = Input.GetTouch(0).position;
            return new Vector3(p.x, p.y, 0f);
        }
        return Input.mousePosition;
    }

    /// <summary>Line of sight from a collider to <paramref name="target"/>: the ray starts just outside the collider's box.</summary>
    public static bool CanSee(this Collider lookingObj, GameObject target, int layerMaskValue)
        => lookingObj.CanSee(target, lookingObj.bounds.size.magnitude * 0.5f + 0.001f, layerMaskValue);

    /// <summary>
    /// True when a ray from the collider's position, moved <paramref name="colliderOutsideMagnitude"/> towards the target,
    /// run over the full distance between the two, first hits a collider on the target's object.
    /// </summary>
    public static bool CanSee(this Collider lookingObj, GameObject target, float colliderOutsideMagnitude, int layerMaskValue)
    {
        var from = lookingObj.transform.position;
        var d = target.transform.position - from;
        float length = d.magnitude;
        if (length < 1e-6f) return false;
        var n = d / length;
        return Physics.Raycast(from + n * colliderOutsideMagnitude, n, out var hit, length, layerMaskValue)
            && hit.collider.gameObject == target;
    }

    /// <summary>The pointer's screen point turned into a world point by the camera.</summary>
    public static Vector3 ScreenToWorld(this Camera cam) => cam.ScreenToWorldPoint(PointerScreenPosition());
}

/// <summary>Screen-to-world picking on a plane.</summary>
public static class Picking
{
    public const float DefaultDistance = 1000f;
    public const int DefaultLayerMask = -1;

    /// <summary>The ground plane y = 0.</summary>
    public static readonly Plane DefaultPlane = new(Vector3.up, Vector3.zero);

    /// <summary>The engine's current pointer position, z 0.</summary>
    public static Vector3 DefaultPosition => KorvelExtensions.PointerScreenPosition();

    public static Transform PickObject(this Camera camera) => camera.PickObject(DefaultPosition, DefaultLayerMask, DefaultDistance);
    public static Transform PickObject(this Camera camera, Vector3 screenPosition) => camera.PickObject(screenPosition, DefaultLayerMask, DefaultDistance);
    public static Transform PickObject(this Camera camera, int layerMask) => camera.PickObject(DefaultPosition, layerMask, DefaultDistance);
    public static Transform PickObject(this Camera camera, float maxDistance) => camera.PickObject(DefaultPosition, DefaultLayerMask, maxDistance);
    public static Transform PickObject(this Camera camera, Vector3 screenPosition, int layerMask) => camera.PickObject(screenPosition, layerMask, DefaultDistance);
    public static Transform PickObject(this Camera camera, Vector3 screenPosition, float maxDistance) => camera.PickObject(screenPosition, DefaultLayerMask, maxDistance);
    public static Transform PickObject(this Camera camera, int layerMask, float maxDistance) => camera.PickObject(DefaultPosition, layerMask, maxDistance);

    /// <summary>The transform of the nearest collider the camera ray through the screen point hits within <paramref name="maxDistance"/>, or null.</summary>
    public static Transform PickObject(this Camera camera, Vector3 screenPosition, int layerMask, float maxDistance)
    {
        var ray = camera.ScreenPointToRay(screenPosition);
        return Physics.Raycast(ray, out var hit, maxDistance, layerMask) ? hit.transform : null;
    }

    public static bool PickPosition(this Camera camera, out Vector3 position) => camera.PickPosition(DefaultPosition, DefaultPlane, out position);

    public static bool PickPosition(this Camera camera, Vector3 screenPosition, out Vector3 position) => camera.PickPosition(screenPosition, DefaultPlane, out position);

    public static bool PickPosition(this Camera camera, Plane plane, out Vector3 position) => camera.PickPosition(DefaultPosition, plane, out position);

    /// <summary>Where the camera ray through the screen point meets the plane in front of the camera; false and zero when it does not.</summary>
    public static bool PickPosition(this Camera camera, Vector3 screenPosition, Plane plane, out Vector3 position)
    {
        var ray = camera.ScreenPointToRay(screenPosition);
        if (plane.Raycast(ray, out float enter))
        {
            position = ray.GetPoint(enter);
            return true;
        }
        position = Vector3.zero;
        return false;
    }
}

public static partial class Meshes
{
    /// <summary>Replaces the mesh's normals by normals smoothed across faces meeting at less than <paramref name="angle"/> degrees.</summary>
    public static void RecalculateNormals(this Mesh mesh, float angle)
        => mesh.normals = SmoothedNormals(mesh.vertices, new[] { mesh.triangles }, angle);
}
