using System.Collections;

namespace Korvel;

/// <summary>
/// Background music as shuffled playlists chosen by the scene key the scene loader reports, the fade-out at
/// the end of a race, and interface clips. Music clips are loaded one at a time and released when the next
/// one loads, so at most one loaded clip (and one loading) is held.
/// </summary>
[DontSearchOnResources]
public class SoundController : SingletonBehaviour<SoundController>
{
    public AudioSource EffectSource;

    /// <summary>Raised with the clip that has played to its end.</summary>
    public event Action<AudioClip> MusicCompleted;

    public List<AssetReference> CurrentList = new();
    public int currentIndex;
    public int oldIndex;
    public float currentVolume = 1f;
    public string currentSceneKey;

    /// <summary>The front entry plays the music; further entries exist only while they fade out.</summary>
    public List<AudioSource> MusicSources = new();

    private SoundControllerConfigs configs;
    private AsyncOperationHandle<AudioClip> currentMusicHandle;
    private AddressableSceneSystem m_loader;
    private Action<string> m_onLoadingStarted, m_onLoadingFinished, m_onUnloadingFinished;

    /// <summary>The interface clips, loaded when the controller starts.</summary>
    public AudioClip ClickClip { get; private set; }
    public AudioClip AppearClip { get; private set; }
    public AudioClip TickClip { get; private set; }

    /// <summary>The clip the front music source holds, or null.</summary>
    public AudioClip CurrentClip => MusicSources.Count > 0 && MusicSources[0] != null ? MusicSources[0].clip : null;

    public SoundControllerConfigs Configs => configs;

    protected override void Awake()
    {
        base.Awake();
        SoundAssets.Register();
        configs = SoundControllerConfigs.Instance;
        if (configs == null)
        {
            Debug.LogError("SoundController: the playlists (Data/SoundControllerConfigs) are missing; no music plays");
            configs = ScriptableObject.CreateInstance<SoundControllerConfigs>();
        }
        m_loader = AddressableSceneSystem.Instance;
        m_onLoadingStarted = _ => PlayMusicList(configs.LoadingMusicRefs);
        m_onLoadingFinished = key =>
        {
            currentSceneKey = key;
            PlayMusic(key);
        };
        m_onUnloadingFinished = key =>
        {
            if (key == "Garage" || key == "Store") PlayMusicList(configs.MenuMusicRefs);
        };
        m_loader.OnLoadingStarted += m_onLoadingStarted;
        m_loader.OnLoadingFinished += m_onLoadingFinished;
        m_loader.OnUnloadingFinished += m_onUnloadingFinished;
        MusicCompleted += OnMusicCompleted;
        LoadInterfaceClip(SoundAssets.ClickPath, c => ClickClip = c);
        LoadInterfaceClip(SoundAssets.AppearPath, c => AppearClip = c);
        LoadInterfaceClip(SoundAssets.TickPath, c => TickClip = c);
    }

    protected override void OnDestroy()
    {
        if (m_loader != null)
        {
            m_loader.OnLoadingStarted -= m_onLoadingStarted;
            m_loader.OnLoadingFinished -= m_onLoadingFinished;
            m_loader.OnUnloadingFinished -= m_onUnloadingFinished;
        }
        base.OnDestroy();
    }

    private void OnMusicCompleted(AudioClip _) => PlayNextMusic();

    private static void LoadInterfaceClip(string path, Action<AudioClip> set)
    {
        var handle = Addressables.LoadAssetAsync<AudioClip>(path);
        handle.Completed += h =>
        {
            if (h.Status == AsyncOperationStatus.Succeeded) set(h.Result);
            else Debug.LogError("SoundController: the interface sound '" + path + "' did not load");
        };
    }

    /// <summary>Starts the playlist of a scene key; a key without music silences the music.</summary>
    public void PlayMusic(string key)
    {
        switch (key)
        {
            case "Menu": PlayMusicList(configs.MenuMusicRefs); break;
            case "GamePlay":
            case "GrassHills": PlayMusicList(configs.RaceMusicRefs); break;
            case "Garage":
            case "Store": PlayMusicList(configs.GarageMusicRefs); break;
            default: PlayMusicList(Array.Empty<AssetReference>()); break;
        }
    }

    /// <summary>Starts a new playlist on a new, silent source; its first clip is the one at position 1 of the shuffled list.</summary>
    public void PlayMusicList(AssetReference[] refs)
    {
        FadeOutMusic(0f);
        var source = gameObject.AddComponent<AudioSource>();
        source.loop = false;
        source.clip = null;
        source.playOnAwake = false;
        source.volume = currentVolume;
        MusicSources.Insert(0, source);
        if (currentMusicHandle.IsValid() && currentMusicHandle.Status == AsyncOperationStatus.Succeeded)
            Addressables.Release(currentMusicHandle);
        currentIndex = 0;
        CurrentList.Clear();
        if (refs != null)
            foreach (var r in refs)
                if (r != null) CurrentList.Add(r);
        CurrentList.Shuffle();
        PlayNextMusic();
    }

    /// <summary>Moves on to the next clip of the playlist (nothing while a clip is loading).</summary>
    public void PlayNextMusic()
    {
        if (CurrentList.Count == 0 || MusicSources.Count == 0) return;
        if (currentMusicHandle.IsValid() && !currentMusicHandle.IsDone) return;
        oldIndex = currentIndex;
        currentIndex = (currentIndex + 1) % CurrentList.Count;
        var front = MusicSources[0];
        if (front != null && front.clip != null && currentIndex == oldIndex)
        {
            PlayMusicClip(front.clip);
            return;
        }
        if (currentMusicHandle.IsValid() && currentMusicHandle.Status == AsyncOperationStatus.Succeeded)
            Addressables.Release(currentMusicHandle);
        var reference = CurrentList[currentIndex];
        currentMusicHandle = Addressables.LoadAssetAsync<AudioClip>(reference);
        currentMusicHandle.AsPromise()
            .Then(clip => PlayMusicClip(clip))
            .Catch(e => Debug.LogException(e));
    }

    /// <summary>Music clips started so far (benchmarks count the frame a new track loads and starts apart).</summary>
    public int TracksStarted { get; private set; }

    private void PlayMusicClip(AudioClip clip)
    {
        if (this == null || MusicSources.Count == 0 || MusicSources[0] == null) return;
        TracksStarted++;
        var front = MusicSources[0];
        front.clip = clip;
        front.Play();
        WatchEnd().RunAsPromise(this);
    }

    private IEnumerator WatchEnd()
    {
        while (true)
        {
            if (MusicSources.Count == 0) yield break;
            var front = MusicSources[0];
            if (front != null && front.isPlaying && front.clip != null && front.time < front.clip.length)
            {
                yield return null;
                continue;
            }
            MusicCompleted?.Invoke(front != null ? front.clip : null);
            yield break;
        }
    }

    /// <summary>Fades every music source to silence over <paramref name="seconds"/> of real time, then removes them.</summary>
    public void FadeOutMusic(float seconds)
    {
        var moved = new List<AudioSource>(MusicSources);
        MusicSources.Clear();
        foreach (var source in moved)
        {
            if (source == null) continue;
            source.Fade(0f, seconds).RunAsPromise(this).Then(() =>
            {
                foreach (var s in moved)
                    if (s != null) Destroy(s);
            });
        }
    }

    /// <summary>The music volume 0..1, given to every music source at once.</summary>
    public void SetMusicVolume(float volume)
    {
        currentVolume = volume;
        foreach (var s in MusicSources)
            if (s != null) s.volume = volume;
    }

    /// <summary>Plays an interface clip on the effect source one frame from now, after <paramref name="delay"/> seconds.</summary>
    public void PlayClip(AudioClip clip, float delay)
    {
        if (clip == null || EffectSource == null) return;
        StartCoroutine(PlayClipCo(clip, delay));
    }

    private IEnumerator PlayClipCo(AudioClip clip, float delay)
    {
        yield return null;
        if (EffectSource == null) yield break;
        EffectSource.clip = clip;
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        EffectSource.Play();
    }

    /// <summary>The first registered listener that is enabled, or null.</summary>
    public static CustomAudioListener CurrentListener()
    {
        foreach (var l in CustomAudioListener.CListeners)
            if (l != null && l.Listener != null && l.Listener.enabled) return l;
        return null;
    }
}
