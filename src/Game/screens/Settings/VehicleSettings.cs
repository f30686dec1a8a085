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
/// The vehicle controller package's player settings: touch layout, input mode, speed unit, gearbox.
/// Stand-in until the vehicle controller lands: it holds the values the settings write, and the
/// controller reads them from here when it starts.
/// </summary>
public static class VehicleSettings
{
    /// <summary>0 steering wheel, 1 touch buttons, 2 tilt, 3 joystick, 4 half steering wheel.</summary>
    public static int MobileController { get; set; } = 2;

    public static VehicleInputMode InputMode { get; set; } = VehicleInputMode.KeyboardAndMobile;

    /// <summary>0 km/h, 1 mph.</summary>
    public static int SpeedUnit { get; set; }

    public static bool AutomaticGear { get; set; } = true;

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
