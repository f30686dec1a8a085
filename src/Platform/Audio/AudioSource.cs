namespace NightCourier.Platform;

/// <summary>
/// Plays sounds on its object: its own clip (<see cref="Play"/>) and any one-shots
/// (<see cref="PlayOneShot(AudioClip, float)"/>). The mixer moves every voice on at the output's pace
/// (the device, or the clock when there is none) and ends it when its clip has played out, unless it is
/// the looping own clip. A 3D source (<see cref="spatialBlend"/> 1) fades linearly from
/// <see cref="minDistance"/> to <see cref="maxDistance"/> away from the enabled listener.
/// Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>One sounding clip: the source's own clip or a one-shot.</summary>
    public sealed class Voice
    {
        public readonly AudioClip clip;
        public readonly float volumeScale;
        public readonly bool isOneShot;
        public readonly double startTime;

        /// <summary>Play position in sample frames of the clip; the mixer moves it.</summary>
        internal double position;

        internal bool finished;

        public Voice(AudioClip clip, float volumeScale, bool isOneShot, double startTime)
        {
            this.clip = clip;
            this.volumeScale = volumeScale;
            this.isOneShot = isOneShot;
            this.startTime = startTime;
        }
    }

    // Voices are touched by the mixer's thread: every change and read goes through the mixer's lock.
    internal readonly List<Voice> m_voices = new();
    private float m_volume = 1f;
    private float m_pitch = 1f;

    /// <summary>What the mixer multiplies this source's samples with, worked out once a frame on the main thread.</summary>
    internal volatile float m_gain;

    public AudioClip clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;

    /// <summary>Playback speed (and pitch) factor, 0 to 3.</summary>
    public float pitch
    {
        get => m_pitch;
        set => m_pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>Volume in [0, 1]; values outside are clamped.</summary>
    public float volume
    {
        get => m_volume;
        set => m_volume = Mathf.Clamp01(value);
    }

    /// <summary>0: heard the same everywhere; 1: fully fades with distance from the listener.</summary>
    public float spatialBlend { get; set; }

    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;

    /// <summary>True while the own clip or any one-shot still sounds.</summary>
    public bool isPlaying
    {
        get
        {
            lock (AudioMixer.Sync) return m_voices.Count > 0;
        }
    }

    /// <summary>The clips sounding now, oldest first (a copy).</summary>
    public IReadOnlyList<Voice> Voices
    {
        get
        {
            lock (AudioMixer.Sync) return m_voices.ToArray();
        }
    }

    /// <summary>Play position of the own clip in seconds; setting it seeks (while playing).</summary>
    public float time
    {
        get
        {
            lock (AudioMixer.Sync)
            {
                var v = OwnVoice();
                return v == null || v.clip.frequency <= 0 ? 0f : (float)(v.position / v.clip.frequency);
            }
        }
        set
        {
            lock (AudioMixer.Sync)
            {
                var v = OwnVoice();
                if (v == null) return;
                double frames = Math.Max(0.0, value) * v.clip.frequency;
                v.position = Math.Min(frames, Math.Max(0, v.clip.samples));
            }
        }
    }

    private Voice OwnVoice()
    {
        for (int i = 0; i < m_voices.Count; i++)
            if (!m_voices[i].isOneShot) return m_voices[i];
        return null;
    }

    /// <summary>Starts the source's own clip from the beginning (replacing it if it already plays).</summary>
    public void Play()
    {
        lock (AudioMixer.Sync)
        {
            m_voices.RemoveAll(v => !v.isOneShot);
            if (clip == null) return;
            m_voices.Add(new Voice(clip, 1f, false, Time.realtimeSinceStartupAsDouble));
        }
        AudioMixer.Track(this);
    }

    /// <summary>Plays a clip once over whatever sounds, without replacing the own clip.</summary>
    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f);

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        if (clip == null) throw new ArgumentNullException(nameof(clip));
        lock (AudioMixer.Sync) m_voices.Add(new Voice(clip, volumeScale, true, Time.realtimeSinceStartupAsDouble));
        AudioMixer.Track(this);
    }

    /// <summary>Silences the own clip and every one-shot.</summary>
    public void Stop()
    {
        lock (AudioMixer.Sync) m_voices.Clear();
    }

    internal override void OnAttached() => AudioMixer.Track(this);

    internal override void OnDetached()
    {
        Stop();
        AudioMixer.Untrack(this);
    }
}
