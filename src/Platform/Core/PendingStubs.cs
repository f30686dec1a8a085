// Temporary seams filled by the device and JSON layers.
namespace NightCourier.Platform;

public static partial class Input { internal static void BeginFrame() { } }
