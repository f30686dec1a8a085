namespace NightCourier.Platform;

/// <summary>The local player as the engine's generic social interface knows it.</summary>
public interface ILocalUser
{
    string id { get; }
    string userName { get; }
    Texture2D image { get; }
    bool authenticated { get; }
    void Authenticate(Action<bool> callback);
}

/// <summary>The engine's generic social interface.</summary>
public interface ISocialPlatform
{
    ILocalUser localUser { get; }
    void LoadAchievements(Action<IAchievement[]> callback);
    void LoadAchievementDescriptions(Action<IAchievementDescription[]> callback);
    void ReportProgress(string achievementId, double progress, Action<bool> callback);
    void ReportScore(long score, string board, Action<bool> callback);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
}

/// <summary>
/// The engine's social interface on the desktop, over the local games service: its local user is the
/// games service's player, authenticating by that service's switch (Normal signs in, Fail refuses,
/// Silent never answers).
/// </summary>
public sealed class LocalSocialPlatform : ISocialPlatform, ILocalUser
{
    public ILocalUser localUser => this;

    public string id => PlatformServices.Games.PlayerID ?? "0";
    public string userName => PlatformServices.Games.PlayerDisplayName ?? "";
    public Texture2D image => PlatformServices.Games.PlayerImage;
    public bool authenticated => PlatformServices.Games.IsSignedIn;

    public void Authenticate(Action<bool> callback) => PlatformServices.Games.SignIn(false, callback);

    public void LoadAchievements(Action<IAchievement[]> callback) => PlatformServices.Games.LoadAchievements(callback);

    public void LoadAchievementDescriptions(Action<IAchievementDescription[]> callback) => PlatformServices.Games.LoadAchievementDescriptions(callback);

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
        => PlatformServices.Games.ReportAchievementProgress(achievementId, progress, callback);

    public void ReportScore(long score, string board, Action<bool> callback) => PlatformServices.Games.SubmitScore(board, score, callback);

    public void ShowAchievementsUI() => PlatformServices.Games.ShowAchievementsUI();

    public void ShowLeaderboardUI() => PlatformServices.Games.ShowLeaderboardUI(null);
}
