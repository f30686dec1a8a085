namespace WeaveRoads;

/// <summary>What a stand-in collider describes.</summary>
public enum ColliderShape
{
    Mesh = 0,
    Box = 1,
}

/// <summary>
/// Stand-in for a static collider until the physics layer's colliders are merged: it keeps the shape
/// (mesh, or box centre and size in local space) and the trigger flag, and collides with nothing.
/// </summary>
public sealed class ColliderStandIn : Component
{
    public ColliderShape shape;
    public Mesh mesh;
    public Vector3 center;
    public Vector3 size;
    public bool isTrigger;
}

/// <summary>
/// The one place where map and road code attaches colliders. Until the physics layer lands, both
/// hooks add a <see cref="ColliderStandIn"/> and say so once in the log; the physics merge replaces
/// the two delegates with its static mesh and box colliders.
/// </summary>
public static class SceneColliders
{
    private static bool s_warned;

    /// <summary>Adds a static triangle-mesh collider (cooking options none) to the object.</summary>
    public static Func<GameObject, Mesh, Component> AttachMesh = (go, mesh) =>
    {
        WarnOnce();
        var c = go.AddComponent<ColliderStandIn>();
        c.shape = ColliderShape.Mesh;
        c.mesh = mesh;
        return c;
    };

    /// <summary>Adds a static box collider (local centre and size), optionally a trigger.</summary>
    public static Func<GameObject, Vector3, Vector3, bool, Component> AttachBox = (go, center, size, trigger) =>
    {
        WarnOnce();
        var c = go.AddComponent<ColliderStandIn>();
        c.shape = ColliderShape.Box;
        c.center = center;
        c.size = size;
        c.isTrigger = trigger;
        return c;
    };

    /// <summary>Removes every collider this hook attached to the object.</summary>
    public static Action<GameObject> RemoveFrom = go =>
    {
        foreach (var c in go.GetComponents<ColliderStandIn>()) Object.DestroyImmediate(c);
    };

    private static void WarnOnce()
    {
        if (s_warned) return;
        s_warned = true;
        Debug.Log("Scene colliders are stand-ins (shape data only) until the physics layer is merged");
    }
}
