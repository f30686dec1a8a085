using Korvel;

namespace NightCourier.App;

/// <summary>
/// The map's console commands wait here until they can work. Opening a map waits for the start-up to settle
/// (its first destination loaded, or the terms popup waiting for the player), so no load of the game flow
/// replaces the map afterwards; the map controller's commands wait for a loaded map with its level storage, and "map-cull" for a culling pass.
/// The camera placings, "map-full" and "city-draws" wait for a map scene to have loaded (a level start loads it a few frames later).
/// </summary>
public static class MapCommands
{
    public static void Register()
    {
        foreach (var name in new[] { "map-city", "map-parking" })
            AppCommands.Add(name, _ => Notra.RunCommandByName(name), () => MapController.Instance != null && StartUpSettled());
        AppCommands.Add("map-track0", _ => Notra.RunCommandByName("map-track0"), MapReady);
        // The line tells of a pass, so it waits for the first one (or for culling to be off).
        AppCommands.Add("map-cull", _ => Notra.RunCommandByName("map-cull"), () => MapReady()
            && (MapController.Instance.Grid == null || !MapController.Instance.enabled || MapController.Instance.ClosestRoadObject != null));
        AppCommands.Add("map-view-street", _ => { MapScenes.PlaceCamera(true); return true; }, MapLoaded);
        AppCommands.Add("map-view-above", _ => { MapScenes.PlaceCamera(false); return true; }, MapLoaded);
        AppCommands.Add("map-full", _ => { MapViewTemplates.ToggleFullMap(); return true; }, MapLoaded);
        // A run toward a level's HUD finishes before the next command, so the count sees the view it ends in.
        AppCommands.Add("city-draws", _ => { MapScenes.PrintDraws(); return true; }, () => MapLoaded() && LoaderIdle());
    }

    private static bool MapLoaded()
        => SceneManager.GetSceneByName(GameScenes.City).isLoaded || SceneManager.GetSceneByName(GameScenes.ParkingArea).isLoaded;

    private static bool MapReady() => SceneLevelStorage.Instance != null && MapController.Instance != null
        && DebugConsole.HasCommand("map-track0") && LoaderIdle();

    private static bool LoaderIdle() => !AddressableSceneSystem.Instance.IsBusy;

    internal static bool StartUpSettled()
    {
        if (PrivacyPolicyView.Instance != null && PrivacyPolicyView.Instance.IsOpen) return true;
        if (!GameController.InitializationStarted || !LoaderIdle()) return false;
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.isLoaded && s.name != ControllersScene.SceneName && s.name != FlowScenes.Welcome) return true;
        }
        return false;
    }
}
