namespace NightCourier.Platform;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>
/// A light. Directional lights shine along the object's forward axis; point and spot lights fade to
/// nothing at <see cref="range"/>. The renderer uses the brightest directional light and a few point
/// and spot lights (spots are lit like points).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    /// <summary>Shadows are not drawn yet; kept so authoring code can set them.</summary>
    public LightShadows shadows = LightShadows.None;
    public int cullingMask = -1;

    internal override void OnAttached()
    {
        if (!RenderRegistry.Lights.Contains(this)) RenderRegistry.Lights.Add(this);
    }

    internal override void OnDetached() => RenderRegistry.Lights.Remove(this);
}
