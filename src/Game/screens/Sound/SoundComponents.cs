namespace Korvel;

/// <summary>Plays a click when its button is clicked or its toggle changes (the interface click unless a clip is set).</summary>
public class ClickSound : MonoBehaviour
{
    public AudioClip Clip;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(Play);
        var toggle = GetComponent<Toggle>();
        if (toggle != null) toggle.onValueChanged.AddListener(_ => Play());
    }

    private void Play()
    {
        var sound = SoundController.Instance;
        if (sound == null) return;
        var clip = Clip != null ? Clip : sound.ClickClip;
        if (clip != null) sound.PlayClip(clip, 0f);
    }
}

/// <summary>Plays a clip every time its object is enabled (popups; the interface appear sound unless a clip is set).</summary>
public class OnEnableSound : MonoBehaviour
{
    public float delay;
    public AudioClip Clip;

    protected override void OnEnable()
    {
        var sound = SoundController.Instance;
        if (sound == null) return;
        var clip = Clip != null ? Clip : sound.AppearClip;
        if (clip != null) sound.PlayClip(clip, delay);
    }
}

/// <summary>Loads a clip while enabled and plays it on its object's audio source; gives it back when disabled.</summary>
public class PlayAssetReferenceAudioClip : MonoBehaviour
{
    public AssetReference AudioClipRef;
    private AsyncOperationHandle<AudioClip> m_handle;
    private AudioSource m_source;

    protected override void OnEnable()
    {
        if (AudioClipRef == null) return;
        m_handle = AudioClipRef.LoadAssetAsync<AudioClip>();
        var handle = m_handle;
        handle.Completed += h =>
        {
            if (this == null || !isActiveAndEnabled || !h.Equals(m_handle) || h.Status != AsyncOperationStatus.Succeeded) return;
            m_source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
            m_source.clip = h.Result;
            m_source.Play();
        };
    }

    protected override void OnDisable()
    {
        if (m_source != null)
        {
            m_source.Stop();
            m_source.clip = null;
        }
        if (AudioClipRef != null && AudioClipRef.IsValid()) AudioClipRef.ReleaseAsset();
        m_handle = default;
    }
}

/// <summary>
/// Keeps one engine listener hearing: the most recently enabled of these components enables its listener
/// and silences the others; when it is disabled, the earliest remaining one hears again.
/// </summary>
public class CustomAudioListener : MonoBehaviour
{
    public static readonly List<CustomAudioListener> CListeners = new();

    static CustomAudioListener() => Engine.ResetHooks += CListeners.Clear;

    public AudioListener Listener { get; private set; }

    protected override void OnEnable()
    {
        Listener = GetComponent<AudioListener>() ?? gameObject.AddComponent<AudioListener>();
        CListeners.Add(this);
        Listener.enabled = true;
        foreach (var other in CListeners)
            if (!ReferenceEquals(other, this) && other != null && other.Listener != null) other.Listener.enabled = false;
    }

    protected override void OnDisable()
    {
        CListeners.Remove(this);
        if (Listener != null && Listener.enabled && CListeners.Count > 0 && CListeners[0] != null && CListeners[0].Listener != null)
            CListeners[0].Listener.enabled = true;
    }
}
