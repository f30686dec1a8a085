namespace Korvel;

/// <summary>What the map generator reads from content/MapGen/&lt;Map&gt;.json.</summary>
public sealed class MapGenSettings
{
    public string Map = "City";
    /// <summary>"City" (block grid with a ring road) or "ParkingArea" (a lot in a loop road).</summary>
    public string Layout = "City";
    /// <summary>The scene list that loads the map.</summary>
    public string SceneList = "GamePlay";
    public int Seed = 1;
    public Dictionary<string, RoadClass> Classes = new();

    // City grid.
    public int Blocks = 9;
    public float Pitch = 140f;
    public int AvenueEvery = 3;
    public int RemovedSegments = 8;
    public float RingOffset = 200f;
    public float RingCornerRadius = 150f;
    public int RaceTracks = 45;
    public float FirstLapM = 800f;
    public float LastLapM = 3500f;

    // Parking lot.
    public float LotWidth = 360f;
    public float LotDepth = 240f;
    public float LoopStraight = 300f;
    public float LoopCornerRadius = 40f;
    public int SlalomGates = 6;
    public float RampLength = 12f;
    public float RampHeight = 2.5f;

    // Data rules shared by both layouts.
    public float CheckpointSpacing = 30f;
    public float CheckpointEndClearance = 12f;
    public float MaxPlacedGap = 100f;
    public int SpawnPoints = 20;
    public int SpawnAbreast = 4;
    public float SpawnRowGap = 7f;
    public float BrakeZoneLength = 40f;
    public float BrakeZoneSpeed = 50f;
    public int RoadPointCap = 512;
    public float RoadPointRadius = 240f;
    public float GridLimit = 2560f;
    public int PictureSize = 1024;
}
