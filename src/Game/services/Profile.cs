using Korvel;

/// <summary>A signed-in player's profile.</summary>
public partial class Profile
{
    /// <summary>"G:" and the games-service player id for a games-service sign-in.</summary>
    public string NetworkUserId;
    public string Email;
    public string DisplayName = "Player";
    public string PhotoUrl;
    [Newtonsoft.Json.JsonIgnore] public Texture2D PhotoTexture;

    public Profile() { }

    public Profile(string id, string name)
    {
        NetworkUserId = id;
        DisplayName = name;
    }

    /// <summary>The profile of the player signed in to the games service.</summary>
    public static Profile Create_CloudOnce()
    {
        var games = PlatformServices.Games;
        return new Profile("G:" + games.PlayerID, games.PlayerDisplayName);
    }
}
