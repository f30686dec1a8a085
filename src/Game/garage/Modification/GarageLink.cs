using System.Collections;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// What the modification shop needs of the garage: the car it shows, the routine run once a newly shown car
/// stands, and the way back to the garage screen.
/// STAND-IN until the garage's car showing is merged with the shop: the shown car is the one a scene or a test
/// hands to <see cref="ShowStandInCar"/>, which also runs the changed routine. Once the garage controller shows
/// cars, <see cref="ShownCar"/> reads its shown car and the routine hangs on its car-changed event.
/// </summary>
public static class GarageLink
{
    private static VehicleController s_standInCar;
    private static Func<string, IEnumerator> s_changed;
    private static bool s_told;

    static GarageLink() => Engine.ResetHooks += () =>
    {
        s_standInCar = null;
        s_changed = null;
        s_told = false;
    };

    /// <summary>The car the garage shows now; none when no car is shown.</summary>
    public static VehicleController ShownCar() => s_standInCar != null ? s_standInCar : null;

    /// <summary>The shown car's id (its object's name); empty when none.</summary>
    public static string ShownCarId() => ShownCar() is { } car ? CarNames.CatalogueId(car.gameObject.name) : "";

    /// <summary>Runs <paramref name="routine"/> each time a newly shown car stands (the last one attached runs).</summary>
    public static void AttachShowingCarChanged(Func<string, IEnumerator> routine) => s_changed = routine;

    public static void DetachShowingCarChanged(Func<string, IEnumerator> routine)
    {
        if (s_changed == routine) s_changed = null;
    }

    /// <summary>Stand-in of the garage showing a car: it becomes the shown car and the changed routine runs on it.</summary>
    public static void ShowStandInCar(VehicleController car)
    {
        if (!s_told)
        {
            s_told = true;
            Debug.Log("GarageLink stand-in: the modification shop works on the car its scene hands over until the garage shows cars");
        }
        s_standInCar = car;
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
    void UpdateSliders(VehicleInfo carInfo, Dictionary<string, int> upgrades, Dictionary<string, int> offsets);
}
