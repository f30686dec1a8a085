namespace Korvel;

/// <summary>Game-wide tuning values, authored in content/Resources/Data/GeneralSettings.json.</summary>
[ResourcePath("Data/GeneralSettings")]
public class GeneralSettings : SingletonScriptableObject<GeneralSettings>
{
    /// <summary>Seconds the own car starts with in time attack.</summary>
    public int StartExtraTime = 10;

    /// <summary>A collision counts as a hit only when the other object's layer is not in this mask.</summary>
    public LayerMask HitIgnoreMask;
    public LayerMask AIObstacleMask;
    public LayerMask FloorMask;

    public bool SkipIntro = false;
    public bool SkipIntroEditor = true;

    /// <summary>Template of the areas that lead to simple levels (an object carrying an interaction area).</summary>
    public ResourceGameObject InterArea = new();

    public AssetReferenceGameObject introPrefabReference = new();

    /// <summary>Map icons, by resource path.</summary>
    public ResourceSprite myCarMapIcon = new();
    public ResourceSprite aiCarMapIcon = new();

    public Dictionary<RaceMode, int> DefaultAICounts = new();
    public Dictionary<RaceMode, LevelUIDetails> ModeUIDetails = new();
    public Dictionary<Traffic, int> TrafficCarCounts = new();
    public Color[] TrafficVarColors = Array.Empty<Color>();
    public Dictionary<Difficulty, float> DistanceDivideTimes = new();
    public Dictionary<Difficulty, int> LostHitCounts = new();
    public Dictionary<Difficulty, Dictionary<string, string>> AIUpgrades = new();
    public Dictionary<Difficulty, List<int>> AIModificationsUpgrade = new();
    public Dictionary<Difficulty, VehicleInfo> AIVehicleSettings = new();
    public Dictionary<string, PriceInfo> ModificationPrices = new();
    public Dictionary<int, Color> PerformanceItemColors = new();
    public RewardInfo[] StartingInventory = Array.Empty<RewardInfo>();
    public RewardInfo[] DailyRewards = Array.Empty<RewardInfo>();
    public RewardInfo FreeChestReward;
    public RewardInfo AdsChestReward;
    public Dictionary<string, RewardInfo> FreeGifts = new();

    /// <summary>The page each free gift sends the player to, by gift id.</summary>
    public Dictionary<string, string> FreeGiftLinks = new();
    public string[] AINames = Array.Empty<string>();

    public bool MainCarsLighting = false;
    public bool TrafficCarsLighting = false;
    public bool StreetLightsLighting = false;
    public bool TrafficLightsLighting = false;

    /// <summary>Audio clips by resource path.</summary>
    public Dictionary<string, ResourceAudioClip[]> MusicClips = new();
    public Dictionary<string, string> TutorialStepDefinitons = new();

    public TimeSpan FreeChestDuration = TimeSpan.FromMinutes(2);
    public TimeSpan AdsChestDuration = TimeSpan.FromMinutes(1);

    /// <summary>Replaces the loaded asset (tests; null goes back to the file).</summary>
    internal static void Override(GeneralSettings settings) => _instance = settings;

    /// <summary>The player level of a reputation total: one level per 1000, at least 1.</summary>
    public static int GetLevelByRepu(int repu)
    {
        double level = Math.Floor(repu / 1000.0);
        return (int)Math.Clamp(level, 1, int.MaxValue);
    }

    /// <summary>The reputation at which a level begins, at least 0.</summary>
    public static int GetRepuByLevel(int level) => (int)Math.Clamp(level * 1000L, 0, int.MaxValue);
}
