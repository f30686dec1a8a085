using System.Collections;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// What the modification shop needs of the garage: the car it shows, the routine run once a newly shown car
/// stands, and the way back to the garage screen. In the store scene these are the garage controller's; a scene
/// without a garage (the developer showroom, tests) hands its car over with <see cref="ShowCarWithoutGarage"/>.
/// </summary>
public static class GarageLink
{
    private static VehicleController s_handedCar;
    private static Func<string, IEnumerator> s_changed;
    private static bool s_told;

    static GarageLink() => Engine.ResetHooks += () =>
    {
        s_handedCar = null;
        s_changed = null;
        s_told = false;
    };

    /// <summary>The car the garage shows now; none when no car is shown.</summary>
    public static VehicleController ShownCar()
    {
        var garage = GarageController.Instance;
        if (garage != null) return garage.CurrentShowingCar;
        return s_handedCar != null ? s_handedCar : null;
    }

    /// <summary>The shown car's id (its object's name); empty when none.</summary>
    public static string ShownCarId() => ShownCar() is { } car ? CarNames.CatalogueId(car.gameObject.name) : "";

    /// <summary>Runs <paramref name="routine"/> each time a newly shown car stands (the last one attached runs).</summary>
    public static void AttachShowingCarChanged(Func<string, IEnumerator> routine)
    {
        s_changed = routine;
        var garage = GarageController.Instance;
        if (garage == null) return;
        garage.ShowingCarChanged -= routine;
        garage.ShowingCarChanged += routine;
    }

    public static void DetachShowingCarChanged(Func<string, IEnumerator> routine)
    {
        if (s_changed == routine) s_changed = null;
        var garage = GarageController.Instance;
        if (garage != null) garage.ShowingCarChanged -= routine;
    }

    /// <summary>For a scene without a garage: <paramref name="car"/> becomes the shown car and the changed routine runs on it.</summary>
    public static void ShowCarWithoutGarage(VehicleController car)
    {
        if (!s_told)
        {
            s_told = true;
            Debug.Log("GarageLink: no garage in this scene; the modification shop works on the car the scene hands over");
        }
        s_handedCar = car;
        var routine = s_changed;
        if (routine != null && car != null) car.StartCoroutine(routine(ShownCarId()));
    }

    /// <summary>Opens the garage screen (which closes the modification screen, both being main screens).</summary>
    public static void OpenGarage()
    {
        var garage = GarageView.Instance;
        if (garage != null) garage.Open();
        else Debug.LogWarning(ModificationController.PreLog + "no garage screen to go back to");
    }
}

/// <summary>The six performance bars of a car: stock values, upgrade levels and a band for the levels in the cart.</summary>
public interface IPerformanceBars
{
    /// <summary>Sets the bars; the dictionaries map "Performance." and a field name to a level (absent: 0).</summary>
    void UpdateSliders(VehicleInfo carInfo, IReadOnlyDictionary<string, int> upgrades, IReadOnlyDictionary<string, int> offsets);
}
