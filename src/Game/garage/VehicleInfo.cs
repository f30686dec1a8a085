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
