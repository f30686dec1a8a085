using System.Runtime.CompilerServices;

namespace NightCourier.Tests;

/// <summary>Keeps the tests away from the player's real data folder: every run gets a fresh one.</summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Use()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nightcourier-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("NIGHTCOURIER_DATA_DIR", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch { /* still in use: the temp folder keeps it */ }
        };
    }
}
