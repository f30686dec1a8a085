using Korvel;

namespace NightCourier.App;

/// <summary>
/// The traffic's console commands for a headless run: "trfc-demo" waits for the start-up to settle like the map
/// commands, "trfc-info" for the demo's traffic to fill up (or for no demo at all).
/// </summary>
public static class TrafficCommands
{
    public static void Register()
    {
        AppCommands.Add("trfc-demo", _ => Notra.RunCommandByName("trfc-demo"), () => TrafficController.Instance != null && MapCommands.StartUpSettled());
        AppCommands.Add("trfc-info", _ => Notra.RunCommandByName("trfc-info"), () =>
        {
            var t = TrafficController.Instance;
            if (t == null || !DebugConsole.HasCommand("trfc-info")) return false;
            return !TrafficDemo.Started || (TrafficDemo.Running && TrafficVehicle.Instances.Count >= t.MaxVehicleAmount);
        });
    }
}
