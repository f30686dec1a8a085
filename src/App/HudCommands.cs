using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.App;

/// <summary>"hud-test": the drive test ground with the game's driving HUD in place of its own controls.</summary>
public static class HudCommands
{
    public static void Register()
    {
        if (!DebugConsole.HasCommand("hud-test")) DebugConsole.AddCommand("hud-test", () => OpenHudTest(), true, "Driving");
        AppCommands.Add("hud-test", _ => OpenHudTest() != null, DriveTestScene.StartupSettled);
    }

    public static VehicleController OpenHudTest()
    {
        var car = DriveTestScene.Open();
        if (car == null) return null;
        var own = Object.FindObjectOfType<DriveTestHud>();
        if (own != null) Object.Destroy(own.gameObject);
        GameHud.Build(open: true);
        Debug.Log("hud-test: the driving HUD is open on the test car");
        return car;
    }
}
