using System.Collections;
using Korvel;

namespace NightCourier.App;

/// <summary>
/// The modification screen from the command line: "garage-paint [body | rims | neon | glass]" (the customise
/// panel as the garage's Paint button opens it, with no tab chosen; with a tab named, that tab's button pressed
/// as well) and "garage-upgrade" (the upgrade panel). Each goes to the garage first when its screen is not in the scene (a
/// car must be owned), waits at most <see cref="WaitSeconds"/> on the automation's clock for the screen with a
/// car in the garage, and is done once the panel is open. "modification-scene" opens a showroom with a Hatch01
/// and the modification screen, for trying the screen without the garage.
/// </summary>
public static class ModificationCommands
{
    public const float WaitSeconds = 20f;
    public const string SceneName = "ModificationTest";
    public const string ShowroomCar = "Hatch01";

    public static void Register()
    {
        if (!SceneRegistry.Contains(SceneName)) SceneRegistry.Register(SceneName, BuildScene);
        AppCommands.Add("modification-scene", _ => DriveTestScene.WhenSettled("modification-scene", () => OfflineLevelStart.Outcome(OpenScene())),
            () => GameController.Instance != null);
        AppCommands.Add("garage-paint", tab => CommandWork.Run("garage-paint", OpenPanel(true, tab)), GarageCommands.Ready);
        AppCommands.Add("garage-upgrade", _ => CommandWork.Run("garage-upgrade", OpenPanel(false, null)), GarageCommands.Ready);
    }

    /// <summary>The modification screen is in the scene and the garage shows a car that has finished starting.</summary>
    private static bool ScreenIdle()
    {
        if (ModificationView.Instance == null || ModificationController.Instance == null) return false;
        var car = ModificationController.Instance.CurrentShowingCar;
        return car != null && car.PurchasedDesign != null && !(AddressableSceneSystem.HasInstance && AddressableSceneSystem.Instance.IsBusy);
    }

    /// <summary>The tab button of the customise panel that shows <paramref name="tab"/>.</summary>
    public static Button TabButton(ModificationView view, ModificationView.Tab tab) => tab switch
    {
        ModificationView.Tab.Body => view.SelectBody,
        ModificationView.Tab.Rims => view.SelectRims,
        ModificationView.Tab.Neon => view.SelectNeon,
        ModificationView.Tab.Glass => view.SelectGlass,
        _ => null,
    };

    /// <summary>The tab a command's word names (any case): none for no word; false for a word that names no tab.</summary>
    public static bool TryTab(string tabName, out ModificationView.Tab tab)
    {
        tab = ModificationView.Tab.None;
        if (string.IsNullOrWhiteSpace(tabName)) return true;
        if (Enum.TryParse(tabName.Trim(), true, out tab) && tab != ModificationView.Tab.None && !int.TryParse(tabName, out _)) return true;
        tab = ModificationView.Tab.None;
        return false;
    }

    private static IEnumerator OpenPanel(bool customise, string tabName)
    {
        if (!TryTab(tabName, out var tab))
        {
            Debug.LogError("garage-paint: name a tab (body, rims, neon or glass), not '" + tabName + "'");
            throw new CommandFailedException();
        }
        yield return GarageCommands.AcceptTermsAndSettle();
        if (!ScreenIdle())
        {
            if (Database.Instance.PurchasedCars.Count == 0)
                throw new InvalidOperationException("no car is owned, so the garage has none to change: buy one first (store-view, store-auto-buy)");
            Debug.Log((customise ? "garage-paint" : "garage-upgrade") + ": going to the garage first");
            yield return CommandWork.Await(GameController.Instance.GoToGarage(), "the garage", WaitSeconds);
        }
        yield return CommandWork.Until(ScreenIdle, "the modification screen was not open with a car in the garage", WaitSeconds);
        // The screen opens as the garage's Paint and Upgrade buttons open it; a named tab is then pressed as a player would.
        if (!ModificationView.OpenFromGarage(customise)) throw new CommandFailedException();
        yield return CommandWork.Until(() => ModificationView.Instance.IsOpen, "the modification screen did not open", WaitSeconds);
        if (tab == ModificationView.Tab.None) yield break;
        var button = TabButton(ModificationView.Instance, tab);
        if (button == null) throw new InvalidOperationException("the customise panel has no " + tabName + " tab button");
        button.onClick.Invoke();
    }

    // ---- the developer showroom ----

    private static bool OpenScene()
    {
        DriveTestScene.OpenAlone(SceneName);
        return true;
    }

    private static void BuildScene(Scene scene)
    {
        var camera = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag }.GetComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.08f, 0.08f, 0.10f, 1f);
        camera.fieldOfView = 50f;
        camera.transform.position = new Vector3(0f, 2.4f, -7.5f);
        camera.transform.LookAt(new Vector3(0f, 0.6f, 0f));
        var sun = new GameObject("Sun", typeof(Light)).GetComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.9f;
        sun.transform.rotation = Quaternion.Euler(50f, 30f, 0f);
        // A slab with a collider: the car rests on it.
        DriveTestScene.Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), new Color(0.20f, 0.20f, 0.23f, 1f));

        var car = CarCommands.Spawn(ShowroomCar, new Vector3(0f, 0.3f, 0f), Quaternion.Euler(0f, 140f, 0f));
        if (car != null)
        {
            // A copy of a template starts outside any scene; the showroom's car goes with the showroom.
            SceneManager.MoveGameObjectToScene(car.gameObject, scene);
            car.gameObject.AddComponent<VDX_VehicleGarageMode>();
        }

        var canvas = UIFactory.Canvas("ModificationCanvas", 10);
        UIFactory.EnsureEventSystem();
        ModificationScreens.AddTo(null, (RectTransform)canvas.transform);
        GarageLink.ShowCarWithoutGarage(car);
        Debug.Log("Modification showroom: " + ShowroomCar + " with the modification screen (garage-paint, garage-upgrade)");
    }
}
