using Korvel;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;

/// <summary>
/// The race cars' object templates "Car/&lt;id&gt;" and the checks on car ids. The game registers the catalogue's
/// cars at start-up; where that has not happened (a test scene of its own), a plain test car stands in under
/// "Car/Sedan01" only, and says so in the log.
/// </summary>
public static class RaceCarTemplates
{
    public const string StandInCarId = "Sedan01";

    /// <summary>A car id the store catalogue's "Cars" list holds.</summary>
    public static bool IsCatalogueCar(string id)
        => !string.IsNullOrEmpty(id) && CustomItemList.Instance?.Get(CustomItemList.CarsStore, id) != null;

    /// <summary>The ids among <paramref name="ids"/> that have a car template (all of them once the catalogue registers its cars).</summary>
    public static string[] WithTemplates(IEnumerable<string> ids)
        => ids.Where(id => Resources.HasTemplate(RaceController.CarPathPrefix + id)).ToArray();

    /// <summary>Registers the stand-in test car under "Car/Sedan01" when no template is registered there.</summary>
    public static void RegisterStandIn()
    {
        string path = RaceController.CarPathPrefix + StandInCarId;
        if (Resources.HasTemplate(path)) return;
        Debug.Log("Race car stand-in: the car catalogue's templates are not registered, so a plain test car is registered as " + path);
        Resources.RegisterTemplate(path, () => Build(new VehicleBlueprint { name = StandInCarId }));
    }

    /// <summary>A race car from a blueprint: vehicle controller, rigid body, network view, design and race participant.</summary>
    public static GameObject Build(VehicleBlueprint blueprint)
    {
        var car = VehicleBuilder.Build(blueprint, Vector3.zero, Quaternion.identity);
        var go = car.gameObject;
        go.SetActive(false);
        go.tag = "Player";
        go.AddComponent<NetworkView>();
        go.AddComponent<VDX_CarModification>();
        go.AddComponent<VDX_RaceInfo>();
        return go;
    }

    /// <summary>The design JSON an AI car is created with: a random paint at level 0, without indentation.</summary>
    public static string RandomDesignJson() => VDX_CarModification.GetRandomDesign(false).ToJsonText();
}
