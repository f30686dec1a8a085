using Newtonsoft.Json;

/// <summary>The signed-in player's profile. Its JSON leaves out the pictures.</summary>
public class Profile
{
    /// <summary>"G:" and the games-service player id, or the social interface's local user id.</summary>
    public string NetworkUserId;
    public string Email;
    public string DisplayName = "Player";
    public string PhotoUrl;

    [JsonIgnore] public Sprite Photo;
    [JsonIgnore] public Texture2D PhotoTexture;

    public List<Friend> Friends = new();
    public Dictionary<string, string> Others = new();

    public class Friend
    {
        public string FirebaseId;
        public string SocialNetwork;
        public string NetworkUserId;
    }

    /// <summary>The games service's signed-in player: id, display name (kept as it is, even empty) and picture.</summary>
    public static Profile Create_CloudOnce()
    {
        var games = PlatformServices.Games;
        return new Profile
        {
            NetworkUserId = "G:" + games.PlayerID,
            DisplayName = games.PlayerDisplayName,
            PhotoTexture = games.PlayerImage,
        };
    }

    /// <summary>The social interface's local user; a picture also becomes a sprite of the whole image.</summary>
    public static Profile Create(ILocalUser user)
    {
        var profile = new Profile
        {
            NetworkUserId = user.id,
            DisplayName = user.userName,
            PhotoTexture = user.image,
        };
        if (user.image != null)
            profile.Photo = Sprite.Create(user.image, new Rect(0, 0, user.image.width, user.image.height), new Vector2(0.5f, 0.5f));
        return profile;
    }

    /// <summary>A backend user: its e-mail, display name (when it has one) and the absolute form of its photo address.</summary>
    public static Profile Create(BackendUser user)
    {
        var profile = new Profile { NetworkUserId = "F:firebase", Email = user.Email };
        if (user.DisplayName != null) profile.DisplayName = user.DisplayName;
        if (user.PhotoUrl != null) profile.PhotoUrl = user.PhotoUrl.IsAbsoluteUri ? user.PhotoUrl.AbsoluteUri : user.PhotoUrl.OriginalString;
        return profile;
    }
}
