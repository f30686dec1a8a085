namespace NightCourier.Platform;

/// <summary>Scene-wide drawing settings a scene may set for itself.</summary>
public static class RenderSettings
{
    /// <summary>Fog thickness per world unit for the open scene; null keeps the renderer's own.</summary>
    public static float? fogDensity { get; set; }
}
