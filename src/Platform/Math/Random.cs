namespace NightCourier.Platform;

/// <summary>Placeholder until the math types land.</summary>
public static partial class Random
{
}
