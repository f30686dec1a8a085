namespace Korvel;

public enum VehicleCategory
{
    Undefined = -1,
    Sedan = 0,
    HatchBag = 1,
    Sport = 2,
    Muscle = 3,
    SUV = 4,
    Luxury = 5,
    Super = 6,
    Drift = 7,
}

public enum VehicleRarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}

/// <summary>A car's catalogue data: class, rarity, flags and the stock position (0..1) of its six performance properties.</summary>
[Serializable]
public partial class VehicleInfo
{
    public bool IsHidden;
    public VehicleCategory Category = VehicleCategory.Undefined;
    public VehicleRarity Rarity;
    public bool IsNewCar;

    /// <summary>Engine, Brakes, MaxSpeed, Transmission, Nitro, Steering.</summary>
    public float[] PerformanceValues = new float[6];
}

public partial class VehicleInfo
{
    /// <summary>
    /// Per property (Engine, Brakes, MaxSpeed, Transmission, Nitro, Steering): how far one upgrade level moves
    /// the stock position, and the physical range the position spans.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<float>> StepMinMax = Array.AsReadOnly(new IReadOnlyList<float>[]
    {
        Array.AsReadOnly(new[] { 0.05f, 1600f, 8000f }),
        Array.AsReadOnly(new[] { 0.05f, 1800f, 8000f }),
        Array.AsReadOnly(new[] { 0.07f, 140f, 400f }),
        Array.AsReadOnly(new[] { 0.08f, 0f, 1f }),
        Array.AsReadOnly(new[] { 0.18f, 50f, 90f }),
        Array.AsReadOnly(new[] { 0.07f, 2000f, 15000f }),
    });

    /// <summary>The position of property <paramref name="index"/> at <paramref name="level"/> (not clamped).</summary>
    public float Position(int index, int level)
    {
        float stock = PerformanceValues != null && index < PerformanceValues.Length ? PerformanceValues[index] : 0f;
        return stock + StepMinMax[index][0] * level;
    }
}

/// <summary>The cars of the garage and the car store: the tile order and each car's catalogue data.</summary>
[ResourcePath("Data/CarList")]
public class CarList : SingletonScriptableObject<CarList>
{
    /// <summary>A car id; not read by code.</summary>
    public string DefaultCar = "Sedan01";
    public string[] CarResourceOrder = Array.Empty<string>();
    public Dictionary<string, VehicleInfo> CarResourceList = new();
    public List<string> LimitedEditionCars = new();
    public string[] DeactiveCars = Array.Empty<string>();

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(CarList list) => _instance = list;
}
