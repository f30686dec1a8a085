using Korvel;

namespace NightCourier.App;

/// <summary>
/// The map's console commands wait here until they can work: opening a map until the controllers' scene is up
/// and no scene list is loading (the start-up's own loads would replace it), the map controller's commands until
/// a map with its level storage has loaded.
/// </summary>
public static class MapCommands
{
    public static void Register()
    {
        foreach (var name in new[] { "map-city", "map-parking" })
            AppCommands.Add(name, _ => Notra.RunCommandByName(name), () => MapController.Instance != null && LoaderIdle());
        foreach (var name in new[] { "map-track0", "map-cull" })
            AppCommands.Add(name, _ => Notra.RunCommandByName(name), () => SceneLevelStorage.Instance != null && DebugConsole.HasCommand(name) && LoaderIdle());
    }

    private static bool LoaderIdle() => !AddressableSceneSystem.Instance.IsBusy;
}
