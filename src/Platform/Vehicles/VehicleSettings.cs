using Newtonsoft.Json;

namespace NightCourier.Platform.Vehicles;

/// <summary>
/// Player-facing vehicle settings from Data/VehicleSettings.json: the camera key, which touch controls a phone
/// shows, the input mode, the unit speeds are shown in, the gearbox and the tilt sensitivity.
/// A missing or broken file logs an error and the defaults stand.
/// </summary>
public sealed class VehicleSettings
{
    public const string ResourcePath = "Data/VehicleSettings.json";

    public enum SpeedUnit { Kmh = 0, Mph = 1 }

    /// <summary>Key that switches the camera.</summary>
    [JsonProperty("changeCameraKey")] public KeyCode changeCameraKey = KeyCode.C;

    /// <summary>Touch controls: 0 steering wheel, 1 touch buttons, 2 tilt, 3 joystick, 4 half steering wheel.</summary>
    [JsonProperty("mobileControllerType")] public int mobileControllerType;

    /// <summary>What the HUD offers, e.g. "Keyboard" or "KeyboardAndMobile" (keys, pad and touch are always read).</summary>
    [JsonProperty("inputMode")] public string inputMode = "Keyboard";

    [JsonProperty("speedUnit")] public SpeedUnit speedUnit = SpeedUnit.Kmh;
    [JsonProperty("automaticGear")] public bool automaticGear = true;
    [JsonProperty("tiltSensitivity")] public float tiltSensitivity = 2.5f;

    private static VehicleSettings s_instance;

    static VehicleSettings() => Engine.ResetHooks += () => s_instance = null;

    public static VehicleSettings Instance
    {
        get => s_instance ??= Load();
        set => s_instance = value;
    }

    /// <summary>A speed in km/h in the chosen unit.</summary>
    public float ToDisplay(float kmh) => speedUnit == SpeedUnit.Mph ? kmh * 0.621371f : kmh;

    public string UnitLabel => speedUnit == SpeedUnit.Mph ? "MPH" : "KMH";

    internal static VehicleSettings Load()
    {
        string path = Path.Combine(Resources.ResourcesFolder, ResourcePath);
        if (ContentFile.ReadObject(path, out var problem) == null)
        {
            Debug.LogError($"Vehicle settings: {problem} ('{path}'); the defaults are used");
            return new VehicleSettings();
        }
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception e)
        {
            Debug.LogError($"Vehicle settings: {ContentFile.Unusable(path, e)} ('{path}'); the defaults are used");
            return new VehicleSettings();
        }
    }

    internal static VehicleSettings Parse(string json)
    {
        var s = JsonConvert.DeserializeObject<VehicleSettings>(json) ?? new VehicleSettings();
        if (s.mobileControllerType < 0 || s.mobileControllerType > 4)
        {
            Debug.LogError($"Vehicle settings: mobileControllerType {s.mobileControllerType} is not 0 to 4; 0 is used");
            s.mobileControllerType = 0;
        }
        return s;
    }
}
