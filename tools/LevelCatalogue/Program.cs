using System.Globalization;
using Korvel;
using NightCourier.Platform;

namespace NightCourier.Tools.LevelCatalogue;

/// <summary>
/// Writes the level catalogue content/Resources/Data/LevelList.json from the catalogue rules below.
/// With --check it writes nothing and exits 1 when the committed file differs from what the rules make.
/// </summary>
public static class Program
{
    public const string RelativePath = "content/Resources/Data/LevelList.json";

    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        var unknown = args.Where(a => a != "--check").ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine("usage: LevelCatalogue [--check]   (unknown: " + string.Join(" ", unknown) + ")");
            return 2;
        }
        string root = FindRepoRoot();
        if (root == null)
        {
            Console.Error.WriteLine("LevelCatalogue: run it inside the repository (no NightCourier.slnx found above " + Environment.CurrentDirectory + ")");
            return 2;
        }
        string file = Path.Combine(root, RelativePath);
        var tracks = CityTracks.Read(Path.Combine(root, "content/Resources/Maps/City"), Console.WriteLine);
        string json = CatalogueRules.Build(tracks).ToJson().Replace("\r\n", "\n") + "\n";

        if (check)
        {
            string committed = File.Exists(file) ? File.ReadAllText(file).Replace("\r\n", "\n") : null;
            if (committed == json)
            {
                Console.WriteLine("LevelCatalogue: " + RelativePath + " is up to date");
                return 0;
            }
            Console.Error.WriteLine("LevelCatalogue: " + RelativePath + (committed == null ? " is missing" : " differs from the catalogue rules")
                + "; run `dotnet run --project tools/LevelCatalogue` and commit the file");
            return 1;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        Console.WriteLine("LevelCatalogue: wrote " + RelativePath);
        return 0;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "NightCourier.slnx"))) return dir.FullName;
        }
        return null;
    }
}

/// <summary>
/// The catalogue: 45 City tracks played in three runs (race, time attack, clean drive), the tutorial and the
/// first-run scenario, and one free ride in the City.
/// </summary>
public static class CatalogueRules
{
    public const int TracksPerMode = 45;
    public static readonly RaceMode[] Modes = { RaceMode.Race, RaceMode.TimeAttack, RaceMode.CleanDrive };

    /// <summary>Car of the first-run scenario: the first car design.</summary>
    public const string FirstRunCar = "Sedan01";

    /// <summary>Metres per second of the reference time.</summary>
    public const float ReferenceSpeed = 12f;

    public static LevelList Build(IReadOnlyList<float> lapLengths)
    {
        var list = ScriptableObject.CreateInstance<LevelList>();
        list.name = "LevelList";
        for (int listIndex = 0; listIndex < TracksPerMode * Modes.Length; listIndex++)
        {
            list.SimpleLevels.Add(new LevelSimple { ListIndex = listIndex }, Simple(listIndex, lapLengths));
        }

        // The tutorial loop's last checkpoint would end the race with the tutorial undecided (which counts as
        // passed), so the laps are far more than anyone drives: the tutorial checker decides the outcome.
        list.ScenarioLevels.Add(new LevelScenario { ScenarioIndex = 0 }, new LevelDetails
        {
            Map = Map.ParkingArea, Mode = RaceMode.Tutorial, Index = 0, Laps = 99, Traffic = Traffic.None,
            Difficulty = Difficulty.VeryEasy, Rewards = new RewardInfo[] { new MoneyRewardInfo(1000) },
        });
        var firstRun = Simple(0, lapLengths);
        firstRun.Rewards = new RewardInfo[] { new MoneyRewardInfo(2000), new GoldRewardInfo(10) };
        list.ScenarioLevels.Add(new LevelScenario { ScenarioIndex = 1, SpecificCar = FirstRunCar }, firstRun);

        list.FreeRideLevels.Add(new LevelList.FreeRideEntry { Map = Map.City, Index = 0 });
        return list;
    }

    /// <summary>The details of catalogue entry <paramref name="listIndex"/>.</summary>
    public static LevelDetails Simple(int listIndex, IReadOnlyList<float> lapLengths)
    {
        int n = listIndex % TracksPerMode;
        var mode = Modes[listIndex / TracksPerMode];
        int laps = mode == RaceMode.Race ? 1 + n / 15 : 1;
        float lap = n < lapLengths.Count ? lapLengths[n] : 0f;
        float distance = lap * laps;
        return new LevelDetails
        {
            Map = Map.City,
            Mode = mode,
            Index = n,
            Laps = laps,
            DriftWheels = false,
            Distance = distance,
            BestTime = MathF.Round(distance / ReferenceSpeed),
            Traffic = n < 15 ? Traffic.LOW : n < 30 ? Traffic.Medium : Traffic.High,
            Difficulty = (Difficulty)(n / 9),
            Rewards = new RewardInfo[] { new MoneyRewardInfo(500 + 100 * n), new GoldRewardInfo(2 * (1 + n / 9)) },
        };
    }
}

/// <summary>
/// Lap lengths of the generated City tracks (index = track index): the sum of each race track's checkpoint
/// distances ("CPDistances"), read from the map generator's "Tracks.json" in the City's map folder. While
/// the City has no generated tracks there are none and every distance is 0.
/// </summary>
public static class CityTracks
{
    public const string FileName = "Tracks.json";

    public static IReadOnlyList<float> Read(string cityFolder, Action<string> log)
    {
        var lengths = new List<float>();
        var file = Path.Combine(cityFolder, FileName);
        if (!File.Exists(file))
        {
            log("LevelCatalogue: no generated City tracks in " + file + "; distances and best times are 0");
            return lengths;
        }
        var tracks = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(file))["Tracks"] as Newtonsoft.Json.Linq.JArray
            ?? throw new InvalidDataException(file + " has no \"Tracks\" list");
        foreach (var track in tracks.OrderBy(t => (int)t["Index"]))
        {
            var distances = track["CPDistances"] as Newtonsoft.Json.Linq.JArray
                ?? throw new InvalidDataException(file + ": track " + track["Index"] + " has no \"CPDistances\" list");
            lengths.Add(distances.Sum(d => (float)d));
        }
        log($"LevelCatalogue: {lengths.Count} City tracks read from {file}");
        return lengths;
    }
}
