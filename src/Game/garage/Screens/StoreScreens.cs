using System.Collections;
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
    /// <summary>
    /// The frame both screens share, under <paramref name="parent"/> and built closed: the root, the title, the
    /// Menu, other-screen and Camera buttons in the top corner, and the performance bars at the left.
    /// </summary>
    public static (RectTransform Root, Button Close, Button Other, Button Camera, UpgrdSliders Sliders) Frame(
        Transform parent, string name, string title, string otherName, string otherLabel)
    {
        var root = UIFactory.Fill(parent, name);
        root.gameObject.SetActive(false);
        Title(root, title);
        var close = CornerButton(root, "CloseButton", "Menu", 0);
        var other = CornerButton(root, otherName, otherLabel, 1);
        var camera = CornerButton(root, "CameraChangeButton", "Camera", 2);
        var sliders = UpgrdSliders.Build(root, "Sliders", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(480f, 330f));
        return (root, close, other, camera, sliders);
    }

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

/// <summary>
/// A screen of the store scene over the car on the stand: it fades while the car changes, refreshes when
/// the new car is shown, and holds its listeners on the garage controller only while it is open.
/// </summary>
public abstract class StoreScreen<T> : UIView<T> where T : StoreScreen<T>
{
    /// <summary>Full-screen image faded in while the car changes.</summary>
    public Image NextCarFade;
    public float FadeDuration = 0.5f;
    public Coroutine fadeCoRo;
    public UpgrdSliders Sliders;

    private bool m_made;
    private GarageController m_garage;

    public override string Group => "main";

    protected static GarageController Garage => GarageController.Instance;

    /// <summary>The shown car, or none.</summary>
    public VehicleController CurrentShowingCar => Garage != null ? Garage.CurrentShowingCar : null;

    protected override void Awake()
    {
        base.Awake();
        if (m_made) return;
        m_made = true;
        Make();
    }

    /// <summary>Makes the screen's buttons once, when it is created.</summary>
    protected abstract void Make();

    /// <summary>Hides what must not be pressed while the car changes.</summary>
    protected abstract void HideWhileChanging();

    protected override void OnEnable()
    {
        base.OnEnable();
        m_garage = Garage;
        if (m_garage == null) return;
        Attach(m_garage);
        m_garage.ShowingCarChanging += CarChanging;
        m_garage.ShowingCarChanged += CarChanged;
    }

    protected override void OnDisable()
    {
        if (m_garage != null)
        {
            Detach(m_garage);
            m_garage.ShowingCarChanging -= CarChanging;
            m_garage.ShowingCarChanged -= CarChanged;
            m_garage = null;
        }
        base.OnDisable();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The screen's own listeners on the garage controller, attached while it is open.</summary>
    protected abstract void Attach(GarageController garage);

    protected abstract void Detach(GarageController garage);

    private IEnumerator CarChanging(string carId)
    {
        HideWhileChanging();
        if (NextCarFade != null) yield return UIExt.Fade(NextCarFade, 1f, FadeDuration, 0f, true);
    }

    private IEnumerator CarChanged(string carId)
    {
        if (NextCarFade != null) yield return UIExt.Fade(NextCarFade, 0f, FadeDuration, 0f, true);
        UpdateUI();
    }

    public void UpdateUI(string carId) => UpdateUI();
}
