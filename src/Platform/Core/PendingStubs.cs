// Temporary seams filled by the device and JSON layers.
namespace NightCourier.Platform;

public static partial class JsonHelpers { public static Newtonsoft.Json.JsonSerializerSettings Settings { get; } = new(); }
[AttributeUsage(AttributeTargets.Field)] public sealed class SerializeField : Attribute { }
