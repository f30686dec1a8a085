namespace NightCourier.Platform;

public sealed partial class GameObject
{
    /// <summary>
    /// A new object named after the shape with a <see cref="MeshFilter"/> holding the shared built-in
    /// mesh and a <see cref="MeshRenderer"/> with the default material.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.GetShared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = Material.Default;
        return go;
    }
}
