namespace WeaveRoads;

/// <summary>
/// The one place where map and road code attaches colliders: static triangle-mesh colliders for road
/// surfaces and sidewalks, static boxes (solid or trigger) for walls, checkpoints and light stop lines, and the gizmo's pick spheres.
/// </summary>
public static class SceneColliders
{
    /// <summary>Adds a static triangle-mesh collider to the object.</summary>
    public static Component AttachMesh(GameObject go, Mesh mesh)
    {
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = mesh;
        return c;
    }

    /// <summary>Adds a static box collider (local centre and size), optionally a trigger.</summary>
    public static Component AttachBox(GameObject go, Vector3 center, Vector3 size, bool trigger)
    {
        var c = go.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>Adds a static sphere collider of a radius, optionally a trigger.</summary>
    public static SphereCollider AttachSphere(GameObject go, float radius, bool trigger)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>Removes every collider attached to the object.</summary>
    public static void RemoveFrom(GameObject go)
    {
        foreach (var c in go.GetComponents<Collider>()) Object.DestroyImmediate(c);
    }
}
