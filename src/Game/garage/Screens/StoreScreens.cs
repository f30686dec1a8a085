using Korvel;
using NightCourier.Platform.Vehicles;

/// <summary>What the garage and the car store share: their look, the way back to the menu and the shown car's levels.</summary>
public static class StoreScreens
{
    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.12f, 0.80f);

    /// <summary>Loads the menu's scene list with the loading screen (the other scenes go) and opens the main menu.</summary>
    public static void GoToMenu()
    {
        if (!AddressableSceneSystem.HasInstance)
        {
            Debug.LogError(GarageController.PreLog + "No scene system to load the menu");
            return;
        }
        AddressableSceneSystem.Instance.Load(GameController.MenuSceneKey, true, true, null, true, true)
            .Then(() => MenuView.Instance?.Open())
            .Catch(e => Debug.LogException(e));
    }

    /// <summary>
    /// The upgrade levels of the car's bought design: the design it loaded, else its saved "PM" entry, else none.
    /// </summary>
    public static Dictionary<string, int> PurchasedUpgrades(VehicleController car)
    {
        if (car == null) return null;
        var design = car.GetComponent<VDX_CarModification>()?.PurchasedDesign;
        if (design == null && Database.Instance.PurchasedModifications.TryGetValue(car.name, out var json))
        {
            try { design = Modification.FromJson(json); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return design?.GetUpgrds();
    }

    public static void Title(RectTransform root, string title)
    {
        var panel = UIFactory.Rect(root, "Header", new Vector2(0f, 1f), new Vector2(30f, -100f), new Vector2(420f, 90f));
        UIFactory.Image(panel, PanelColor, false);
        UIFactory.Text(UIFactory.Fill(panel, "Text"), title, 56, TextAnchor.MiddleCenter, MultiplayerUI.Accent);
    }

    /// <summary>A button of the top right row, <paramref name="slot"/> 0 at the corner.</summary>
    public static Button CornerButton(RectTransform root, string name, string label, int slot)
        => MultiplayerUI.Button(root, name, label, new Vector2(1f, 1f), new Vector2(-30f - slot * 250f, -100f), new Vector2(230f, 90f), 34);

    /// <summary>A button of the right column above the car list, <paramref name="slot"/> 0 at the bottom.</summary>
    public static Button SideButton(RectTransform root, string name, string label, int slot, Color color)
        => MultiplayerUI.Button(root, name, label, new Vector2(1f, 0f), new Vector2(-30f, 310f + slot * 115f), new Vector2(320f, 100f), 40, color);

    /// <summary>The full-screen image that fades in while the car changes; it lets touches through.</summary>
    public static Image Fade(RectTransform root)
    {
        var fade = UIFactory.Image(UIFactory.Fill(root, "NextCarFade"), new Color(0f, 0f, 0f, 0f), false);
        return fade;
    }
}
