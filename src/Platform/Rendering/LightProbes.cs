namespace NightCourier.Platform;

/// <summary>Baked light-probe data of the loaded scenes. The renderer lights with its own lights only and reads none.</summary>
public sealed class LightProbes : Object
{
}

/// <summary>The scenes' baked lighting data.</summary>
public static class LightmapSettings
{
    /// <summary>The light probes in use, or none.</summary>
    public static LightProbes lightProbes { get; set; }
}
