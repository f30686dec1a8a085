namespace Korvel;

/// <summary>How the vehicle controller reads player input.</summary>
public enum VehicleInputMode
{
    Keyboard = 0,
    Mobile = 1,
    /// <summary>Keys and touch controls are both read.</summary>
    KeyboardAndMobile = 2,
}

/// <summary>
/// The vehicle controller package's player settings as the settings screen writes them: touch layout, input mode,
/// speed unit, gearbox. Layout, unit and gearbox are the package's own values, so the cars and the HUD read them.
/// </summary>
public static class VehicleSettings
{
    private static NightCourier.Platform.Vehicles.VehicleSettings Package => NightCourier.Platform.Vehicles.VehicleSettings.Instance;

    /// <summary>0 steering wheel, 1 touch buttons, 2 tilt, 3 joystick, 4 half steering wheel.</summary>
    public static int MobileController
    {
        get => Package.mobileControllerType;
        set => Package.mobileControllerType = value;
    }

    public static VehicleInputMode InputMode
    {
        get => Enum.TryParse<VehicleInputMode>(Package.inputMode, out var m) ? m : VehicleInputMode.Keyboard;
        set => Package.inputMode = value.ToString();
    }

    /// <summary>0 km/h, 1 mph.</summary>
    public static int SpeedUnit
    {
        get => (int)Package.speedUnit;
        set => Package.speedUnit = value == 1 ? NightCourier.Platform.Vehicles.VehicleSettings.SpeedUnit.Mph : NightCourier.Platform.Vehicles.VehicleSettings.SpeedUnit.Kmh;
    }

    public static bool AutomaticGear
    {
        get => Package.automaticGear;
        set => Package.automaticGear = value;
    }

    internal static void ResetForTests()
    {
        MobileController = 2;
        InputMode = VehicleInputMode.KeyboardAndMobile;
        SpeedUnit = 0;
        AutomaticGear = true;
    }
}

/// <summary>
/// A car's vehicle controller as the settings see it: whether an AI drives it, and its gearbox. The
/// vehicle controller implements it; until then a car without one is skipped.
/// </summary>
public interface IVehicleGearbox
{
    bool HasAIController { get; }
    bool automaticGear { get; set; }
}
