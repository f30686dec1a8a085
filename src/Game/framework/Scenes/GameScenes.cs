namespace Korvel;

/// <summary>
/// The scenes of the loader's lists and the templates the loader shows. The welcome, menu and store scenes
/// are the game flow's; the map scenes are built from their generated data (<see cref="MapScenes"/>).
/// </summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string CarStore = "CarStore";
    public const string City = "City";
    public const string ParkingArea = "ParkingArea";

    /// <summary>Resource path of the loading-screen template named by the loader's configuration.</summary>
    public const string LoadingScreenPath = "UI/LoadingScreen";

    /// <summary>Registers every scene the loader's lists name (a builder already registered is kept) and the loader's templates.</summary>
    public static void RegisterAll()
    {
        FlowScenes.Register();
        MapScenes.Register();
        if (!Resources.HasTemplate(LoadingScreenPath)) Resources.RegisterTemplate(LoadingScreenPath, BuildLoadingScreen);
    }

    /// <summary>A full-screen canvas above everything: a dark background, a caption, the percentage and a progress bar.</summary>
    public static GameObject BuildLoadingScreen()
    {
        var canvas = UIFactory.Canvas("LoadingScreen", 1000);
        var screen = canvas.gameObject.AddComponent<LoadingScreen>();
        canvas.gameObject.AddComponent<HideBannerOnEnable>();
        var root = (RectTransform)canvas.transform;

        screen.Background = UIFactory.Image(UIFactory.Fill(root, "Background"), new Color(0.05f, 0.06f, 0.10f, 1f));
        var info = UIFactory.Rect(root, "Info", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1200f, 80f));
        screen.InfoText = UIFactory.Text(info, "Loading", 48, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f, 1f));
        var percent = UIFactory.Rect(root, "Percent", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(400f, 64f));
        screen.PercentText = UIFactory.Text(percent, "0%", 40, TextAnchor.MiddleCenter);
        var bar = UIFactory.Rect(root, "Progress", new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(900f, 24f));
        screen.PercentSlider = UIFactory.Slider(bar, 0f, 1f, 0f);
        screen.PercentSlider.interactable = false;
        return canvas.gameObject;
    }
}
