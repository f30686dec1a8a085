using NightCourier.Platform.Vehicles;

using Korvel;

// The race's own car and the level's difficulty, as the car components read them. The race set-up fills both;
// the garage and the "car-drive" command set MyCar to the car they show.
public partial class RaceController
{
    /// <summary>The local player's race car (its interior loads for the hood view).</summary>
    public VehicleController MyCar;

    /// <summary>Difficulty of the current race's level; AI cars take their performance from it.</summary>
    public Difficulty LevelDifficulty = Difficulty.Normal;
}
