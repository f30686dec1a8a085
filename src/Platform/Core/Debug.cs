namespace NightCourier.Platform;

/// <summary>Placeholder until the engine core lands.</summary>
public static partial class Debug
{
}
