namespace NightCourier.Platform;

/// <summary>A sound asset: a name and a length in seconds.</summary>
public sealed class AudioClip : Object
{
    public int samples { get; private set; }
    public int channels { get; private set; }
    public int frequency { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip { name = name, samples = lengthSamples, channels = channels, frequency = frequency };
    }
}

/// <summary>
/// Plays sounds on its object. Playback is tracked on the unscaled clock: the source's own clip
/// (<see cref="Play"/>) and any one-shots (<see cref="PlayOneShot(AudioClip, float)"/>) sound until
/// their clip's length has passed, or until <see cref="Stop"/>. A looping own clip sounds until stopped.
/// The mixer that turns this into device output reads <see cref="Voices"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>One sounding clip: the source's own clip or a one-shot.</summary>
    public readonly struct Voice
    {
        public readonly AudioClip clip;
        public readonly float volumeScale;
        public readonly bool isOneShot;
        public readonly double startTime;

        public Voice(AudioClip clip, float volumeScale, bool isOneShot, double startTime)
        {
            this.clip = clip;
            this.volumeScale = volumeScale;
            this.isOneShot = isOneShot;
            this.startTime = startTime;
        }
    }

    private readonly List<Voice> m_voices = new();
    private float m_volume = 1f;

    public AudioClip clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    public float pitch { get; set; } = 1f;

    /// <summary>Volume in [0, 1]; values outside are clamped.</summary>
    public float volume
    {
        get => m_volume;
        set => m_volume = Mathf.Clamp01(value);
    }

    /// <summary>True while the own clip or any one-shot still sounds.</summary>
    public bool isPlaying
    {
        get
        {
            Prune();
            return m_voices.Count > 0;
        }
    }

    /// <summary>The clips sounding now, oldest first.</summary>
    public IReadOnlyList<Voice> Voices
    {
        get
        {
            Prune();
            return m_voices;
        }
    }

    /// <summary>Starts the source's own clip from the beginning (replacing it if it already plays).</summary>
    public void Play()
    {
        m_voices.RemoveAll(v => !v.isOneShot);
        if (clip == null) return;
        m_voices.Add(new Voice(clip, 1f, false, Time.realtimeSinceStartupAsDouble));
    }

    /// <summary>Plays a clip once over whatever sounds, without replacing the own clip.</summary>
    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f);

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        if (clip == null) throw new ArgumentNullException(nameof(clip));
        m_voices.Add(new Voice(clip, volumeScale, true, Time.realtimeSinceStartupAsDouble));
    }

    /// <summary>Silences the own clip and every one-shot.</summary>
    public void Stop() => m_voices.Clear();

    private void Prune()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        for (int i = m_voices.Count - 1; i >= 0; i--)
        {
            var v = m_voices[i];
            if (!v.isOneShot && loop) continue;
            if (v.clip == null || now - v.startTime >= v.clip.length) m_voices.RemoveAt(i);
        }
    }
}
