/*
 * Holds playlist data without logic: one array of clips and one of asset references per playlist,
 * plus a single clip, all reached through the singleton base.
 */
namespace Korvel;

/// <summary>The music playlists, authored in content/Resources/Data/SoundControllerConfigs.json.</summary>
[ResourcePath("Data/SoundControllerConfigs")]
public class SoundControllerConfigs : SingletonScriptableObject<SoundControllerConfigs>
{
    /// <summary>Kept with the asset; not read.</summary>
    public float FadeIn;
    public AudioClip CPPassed;
    public AudioClip[] LoadingMusics = Array.Empty<AudioClip>();
    public AudioClip[] MenuMusics = Array.Empty<AudioClip>();
    public AudioClip[] RaceMusics = Array.Empty<AudioClip>();
    public AudioClip[] GarageMusics = Array.Empty<AudioClip>();

    /// <summary>
    /// Starts empty rather than null, as the clip arrays do, so an unfilled playlist can be looped
    /// over as it is.
    /// </summary>
    public AssetReference[] LoadingMusicRefs = Array.Empty<AssetReference>();
    public AssetReference[] MenuMusicRefs = Array.Empty<AssetReference>();
    public AssetReference[] RaceMusicRefs = Array.Empty<AssetReference>();
    public AssetReference[] GarageMusicRefs = Array.Empty<AssetReference>();
}
