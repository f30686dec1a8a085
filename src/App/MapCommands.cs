using Korvel;

namespace NightCourier.App;

/// <summary>
/// The map commands of a headless or screenshot run wait until a map scene is built (a level start
/// loads it a few frames later): the two camera placings, "map-full" and "city-draws".
/// </summary>
public static class MapCommands
{
    public static void Register()
    {
        AppCommands.Add("map-view-street", _ => { MapScenes.PlaceCamera(true); return true; }, MapLoaded);
        AppCommands.Add("map-view-above", _ => { MapScenes.PlaceCamera(false); return true; }, MapLoaded);
        AppCommands.Add("map-full", _ => { MapViewTemplates.ToggleFullMap(); return true; }, MapLoaded);
        AppCommands.Add("city-draws", _ => { MapScenes.PrintDraws(); return true; }, MapLoaded);
    }

    private static bool MapLoaded()
        => SceneManager.GetSceneByName(GameScenes.City).isLoaded || SceneManager.GetSceneByName(GameScenes.ParkingArea).isLoaded;
}
