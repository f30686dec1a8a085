namespace Korvel;

/// <summary>Race mode of a level (written as its number in level data).</summary>
public enum RaceMode
{
    FreeRide = -1,
    Race = 0,
    TimeAttack = 1,
    CleanDrive = 2,
    Drift = 3,
    Drag = 4,
    Parking = 5,
    Fun = 6,
    Parkour = 7,
    Tutorial = 8,
}

/// <summary>Traffic density of a level.</summary>
public enum Traffic
{
    None = 0,
    LOW = 1,
    Medium = 2,
    High = 3,
    VeryHigh = 4,
}

/// <summary>Difficulty of a level; indexes the difficulty tables of the game settings.</summary>
public enum Difficulty
{
    VeryEasy = 0,
    Easy = 1,
    Normal = 2,
    Hard = 3,
    VeryHard = 4,
}

/// <summary>Per-mode look of level buttons and map areas.</summary>
[Serializable]
public partial class LevelUIDetails
{
    public Color color;
    public ResourceAsset mapIcon = new();
    public ResourceAsset areaIcon = new();
}

/// <summary>The game's maps; a property of every level.</summary>
public enum Map
{
    City = 0,
    Streets = 1,
    ParkingArea = 100,
}

/// <summary>Where a car stands in a race; sent between players as its number.</summary>
public enum RaceState
{
    NotReady = 0,
    Ready = 1,
    Countdown = 3,
    Started = 4,
    Finished = 5,
    FreeRide = 6,
}
