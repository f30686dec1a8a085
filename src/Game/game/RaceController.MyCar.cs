using NightCourier.Platform.Vehicles;

using Korvel;

// The level's difficulty, as the car components read it; the race set-up fills it.
public partial class RaceController
{
    /// <summary>Difficulty of the current race's level; AI cars take their performance from it.</summary>
    public Difficulty LevelDifficulty = Difficulty.Normal;
}
