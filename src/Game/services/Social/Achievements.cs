using Korvel;
using Newtonsoft.Json;

/// <summary>One achievement of the game with its id on each platform.</summary>
public class Achievement
{
    [JsonIgnore] public IAchievement LinkedAch;
    [JsonIgnore] public IAchievementDescription LinkedAchDesc;
    public string Name;
    public string CloudOnceId;
    public string GooglePlayId;
    public string GameCenterId;
    public string FacebookId;
    public int GameJoltId;
    public string ImageUrl;
    [JsonIgnore] public Sprite Image;
    public double percentCompleted;

    [JsonIgnore] public string Title => LinkedAchDesc?.title;
    [JsonIgnore] public string Description => LinkedAchDesc?.unachievedDescription;

    /// <summary>The linked achievement's completion; the row's own value while none is linked.</summary>
    [JsonIgnore] public double Percent => LinkedAch?.percentCompleted ?? percentCompleted;

    public string GetId(ISocialModule module) => module switch
    {
        SocialCloudOnce => CloudOnceId,
        SocialFacebook => FacebookId,
        SocialGameJolt => GameJoltId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };
}

/// <summary>One leaderboard of the game with its id on each platform.</summary>
public class ScoreTable
{
    public string Name;
    public string CloudOnceId;
    public string GooglePlayId;
    public string gameCenterId;
    public string FacebookId;
    public int GameJoltId;
    public string ImageUrl;

    public override int GetHashCode() => Name?.GetHashCode() ?? 0;

    public override bool Equals(object obj) => obj is ScoreTable t && t.Name == Name;

    public string GetId(ISocialModule module) => module switch
    {
        SocialCloudOnce => CloudOnceId,
        SocialFacebook => FacebookId,
        SocialGameJolt => GameJoltId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };

    public string GetId<T>() where T : ISocialModule
    {
        if (typeof(T) == typeof(SocialCloudOnce)) return CloudOnceId;
        if (typeof(T) == typeof(SocialFacebook)) return FacebookId;
        if (typeof(T) == typeof(SocialGameJolt)) return GameJoltId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return null;
    }
}

/// <summary>The game's achievements (optional; none ships yet).</summary>
[ResourcePath("Data/AchievementList")]
public class AchievementList : GeneratedSingletonScriptableObject<AchievementList>
{
    public List<Achievement> Achievements = new();

    /// <summary>The asset, or null without a logged error: the list is optional.</summary>
    public static AchievementList Find() => _instance ??= Resources_Load();

    public static void Override(AchievementList list) => _instance = list;
}

/// <summary>The game's leaderboards (optional; none ships yet).</summary>
[ResourcePath("Data/ScoreTableList")]
public class ScoreTableList : GeneratedSingletonScriptableObject<ScoreTableList>
{
    public List<ScoreTable> Tables = new();

    public static ScoreTableList Find() => _instance ??= Resources_Load();

    public static void Override(ScoreTableList list) => _instance = list;
}

/// <summary>A plain platform achievement record: completed at 100 percent, never hidden, reports succeed at once.</summary>
public class DummyAchievement : IAchievement
{
    public string id { get; set; }
    public double percentCompleted { get; set; }
    public bool completed => percentCompleted >= 100.0;
    public bool hidden => false;
    public DateTime lastReportedDate => DateTime.MinValue;
    public void ReportProgress(Action<bool> callback) => callback?.Invoke(true);
}
