namespace Korvel;

/// <summary>
/// The scene lists of the keyed loader, its loading-screen template and its two waits; authored in
/// content/Resources/Data/AddressableSceneSystemConfig.json.
/// </summary>
[ResourcePath("Data/AddressableSceneSystemConfig")]
public class AddressableSceneSystemConfig : SingletonScriptableObject<AddressableSceneSystemConfig>
{
    /// <summary>One key and the scenes loaded under it, in order; the first one becomes the active scene.</summary>
    [Serializable]
    public class SceneList
    {
        public string Key;
        public AssetReference[] Scenes = Array.Empty<AssetReference>();

        public SceneList() { }

        public SceneList(string key, params AssetReference[] scenes)
        {
            Key = key;
            Scenes = scenes ?? Array.Empty<AssetReference>();
        }
    }

    /// <summary>The loading screen made for a load that asks for one; an empty path means none.</summary>
    public ResourceGameObject LoadingScreenPrefab = new();

    /// <summary>Seconds of real time waited before the time stops, and once more after.</summary>
    public float DelayBeforeLoading = 0.1f;

    /// <summary>Seconds of real time waited after activation, before the time runs again.</summary>
    public float DelayAfterLoading = 1.1f;

    public SceneList[] Scenes = Array.Empty<SceneList>();

    /// <summary>The first list whose key is exactly <paramref name="key"/>, or null.</summary>
    public SceneList Find(string key)
    {
        if (key == null || Scenes == null) return null;
        foreach (var list in Scenes)
        {
            if (list != null && string.Equals(list.Key, key, StringComparison.Ordinal)) return list;
        }
        return null;
    }
}
