namespace NightCourier.Platform;

/// <summary>Where the mixed sound goes.</summary>
public enum AudioOutputState
{
    /// <summary>Headless runs: the device is never opened; the mix runs at the clock's pace.</summary>
    Headless = 0,
    /// <summary>A window run without a usable device: the mix runs at the clock's pace into nothing.</summary>
    Silent = 1,
    /// <summary>The device plays the mix, pulled from the mixer's own thread.</summary>
    Open = 2,
}

/// <summary>Loudness of the last 100 ms of output, in dB relative to full scale.</summary>
public readonly record struct AudioLevel(float RmsDb, float PeakDb);

/// <summary>
/// Mixes every playing source into stereo at 44,100 Hz. With a device, its thread pulls blocks through
/// <see cref="Render"/>; otherwise each frame mixes as many sample frames as the clock moved on (the
/// null sink), so play positions, clip ends and the level meter behave the same either way. The main
/// thread works out each source's gain once a frame; the mix reads only that and the voices, under
/// <see cref="Sync"/>. Mixing allocates nothing.
/// </summary>
public static class AudioMixer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    /// <summary>Sample frames the level meter looks back over (100 ms).</summary>
    public const int MeterFrames = SampleRate / 10;

    /// <summary>Lowest level reported: silence reads as this.</summary>
    public const float SilenceDb = -120f;

    private const int NullSinkBlock = 1024;

    internal static readonly object Sync = new();
    private static readonly List<AudioSource> s_sources = new();
    private static readonly float[] s_meter = new float[MeterFrames];
    private static readonly float[] s_nullBuffer = new float[NullSinkBlock * Channels];
    private static int s_meterPos;
    private static double s_pendingFrames;
    private static IAudioOutput s_output;
    private static bool s_silentLogged;

    static AudioMixer() => Engine.ResetHooks += ResetForTests;

    public static AudioOutputState State { get; private set; } = AudioOutputState.Headless;

    /// <summary>Sample frames mixed since start (or the last reset).</summary>
    public static long FramesMixed { get; private set; }

    /// <summary>Opens the sound device for a window run; without one the game runs silent (logged once).</summary>
    public static void OpenDevice(IAudioOutput output)
    {
        if (s_output != null) return;
        bool opened = false;
        try { opened = output != null && output.Open(); }
        catch (Exception e) { Debug.LogWarning("Audio: opening the device failed: " + e.Message); }
        if (opened)
        {
            s_output = output;
            State = AudioOutputState.Open;
            Debug.Log("Audio: output device open (" + SampleRate + " Hz stereo)");
            return;
        }
        State = AudioOutputState.Silent;
        if (!s_silentLogged)
        {
            s_silentLogged = true;
            Debug.LogWarning("Audio: no output device, the game runs silent");
        }
    }

    /// <summary>Closes the device (window runs at exit).</summary>
    public static void CloseDevice()
    {
        var output = s_output;
        s_output = null;
        if (output == null) return;
        try { output.Close(); }
        catch (Exception e) { Debug.LogWarning("Audio: closing the device failed: " + e.Message); }
        State = AudioOutputState.Silent;
    }

    internal static void Track(AudioSource source)
    {
        lock (Sync)
        {
            if (!s_sources.Contains(source)) s_sources.Add(source);
        }
        UpdateGain(source, AudioListener.active);
    }

    internal static void Untrack(AudioSource source)
    {
        lock (Sync) s_sources.Remove(source);
    }

    /// <summary>Once a frame on the main thread: source gains, then the null sink when no device plays.</summary>
    internal static void FrameUpdate()
    {
        var listener = AudioListener.active;
        for (int i = 0; i < s_sources.Count; i++) UpdateGain(s_sources[i], listener);
        if (State == AudioOutputState.Open) return;

        s_pendingFrames += Time.unscaledDeltaTime * (double)SampleRate;
        int frames = (int)s_pendingFrames;
        s_pendingFrames -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, NullSinkBlock);
            Render(s_nullBuffer, n);
            frames -= n;
        }
    }

    private static void UpdateGain(AudioSource s, AudioListener listener)
    {
        if (s.m_destroyed || !s.isActiveAndEnabled)
        {
            // A disabled source stops, as it would on a device.
            if (s.m_voices.Count > 0) s.Stop();
            s.m_gain = 0f;
            return;
        }
        float gain = s.mute ? 0f : s.volume;
        float blend = Mathf.Clamp01(s.spatialBlend);
        if (blend > 0f && gain > 0f)
        {
            float att = 0f;
            if (listener != null)
            {
                float d = Vector3.Distance(listener.transform.position, s.transform.position);
                att = LinearRolloff(d, s.minDistance, s.maxDistance);
            }
            gain *= 1f - blend + blend * att;
        }
        s.m_gain = gain;
    }

    /// <summary>1 up to <paramref name="min"/>, 0 from <paramref name="max"/> on, a straight line between.</summary>
    public static float LinearRolloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        return 1f - (distance - min) / (max - min);
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> sample frames of all playing sources into
    /// <paramref name="output"/> (interleaved stereo, values clamped to -1..1), moving every voice on.
    /// </summary>
    public static void Render(float[] output, int frames)
    {
        if (output == null) throw new ArgumentNullException(nameof(output));
        frames = Math.Min(frames, output.Length / Channels);
        if (frames <= 0) return;
        lock (Sync)
        {
            Array.Clear(output, 0, frames * Channels);
            float master = AudioListener.volume;
            for (int s = 0; s < s_sources.Count; s++)
            {
                var source = s_sources[s];
                var voices = source.m_voices;
                if (voices.Count == 0) continue;
                float gain = source.m_gain * master;
                float pitch = source.pitch;
                bool loop = source.loop;
                for (int v = voices.Count - 1; v >= 0; v--)
                {
                    var voice = voices[v];
                    if (MixVoice(voice, output, frames, gain * voice.volumeScale, pitch, loop && !voice.isOneShot))
                        voices.RemoveAt(v);
                }
            }

            // Clamp and feed the level meter.
            int pos = s_meterPos;
            var meter = s_meter;
            for (int i = 0; i < frames; i++)
            {
                float l = Math.Clamp(output[2 * i], -1f, 1f);
                float r = Math.Clamp(output[2 * i + 1], -1f, 1f);
                output[2 * i] = l;
                output[2 * i + 1] = r;
                meter[pos] = (l * l + r * r) * 0.5f;
                if (++pos == meter.Length) pos = 0;
            }
            s_meterPos = pos;
            FramesMixed += frames;
        }
    }

    // Adds one voice to the block; true when the voice has played out.
    private static bool MixVoice(AudioSource.Voice voice, float[] output, int frames, float gain, float pitch, bool loop)
    {
        var clip = voice.clip;
        int length = clip.samples;
        if (length <= 0) return true;
        double step = pitch * (double)clip.frequency / SampleRate;
        double pos = voice.position;
        var data = clip.Data;

        if (data == null || gain <= 0f)
        {
            // Silent: only the position moves.
            pos += step * frames;
            if (pos >= length)
            {
                if (!loop)
                {
                    voice.position = length;
                    voice.finished = true;
                    return true;
                }
                pos %= length;
            }
            voice.position = pos;
            return false;
        }

        int ch = clip.channels;
        float scale = gain / 32768f;
        int i = 0;
        while (i < frames)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    voice.position = length;
                    voice.finished = true;
                    return true;
                }
                pos -= length;
                if (pos >= length) pos %= length;
            }
            // Frames whose next sample is still inside the clip run without end checks.
            int run = frames - i;
            if (step > 0)
            {
                double room = (length - 1 - pos) / step;
                if (room < run) run = room < 0 ? 0 : (int)room;
            }
            else if (pos >= length - 1) run = 0;
            if (run > 0)
            {
                if (ch == 1) pos = MixMono(data, output, i, run, pos, step, scale);
                else pos = MixStereo(data, ch, output, i, run, pos, step, scale);
                i += run;
                continue;
            }
            // The last sample of the clip: blend towards the start when looping, else hold it.
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1 < length ? i0 + 1 : loop ? 0 : i0;
            if (ch == 1)
            {
                float a = data[i0], b = data[i1];
                float v = (a + (b - a) * frac) * scale;
                output[2 * i] += v;
                output[2 * i + 1] += v;
            }
            else
            {
                int a0 = i0 * ch, b0 = i1 * ch;
                output[2 * i] += (data[a0] + (data[b0] - data[a0]) * frac) * scale;
                output[2 * i + 1] += (data[a0 + 1] + (data[b0 + 1] - data[a0 + 1]) * frac) * scale;
            }
            pos += step;
            i++;
        }
        if (!loop && pos >= length)
        {
            voice.position = length;
            voice.finished = true;
            return true;
        }
        voice.position = pos;
        return false;
    }

    private static double MixMono(short[] data, float[] output, int start, int count, double pos, double step, float scale)
    {
        int o = 2 * start;
        if (step == 1.0)
        {
            // Unpitched at the mixer's rate: the fraction stays the same, only the index moves.
            int j = (int)pos;
            float f = (float)(pos - j);
            for (int k = 0; k < count; k++, j++, o += 2)
            {
                float a = data[j];
                float v = (a + (data[j + 1] - a) * f) * scale;
                output[o] += v;
                output[o + 1] += v;
            }
            return pos + count;
        }
        for (int k = 0; k < count; k++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float a = data[i0];
            float v = (a + (data[i0 + 1] - a) * frac) * scale;
            output[o] += v;
            output[o + 1] += v;
            o += 2;
            pos += step;
        }
        return pos;
    }

    private static double MixStereo(short[] data, int ch, float[] output, int start, int count, double pos, double step, float scale)
    {
        int o = 2 * start;
        if (step == 1.0)
        {
            int a0 = (int)pos * ch;
            float f = (float)(pos - (int)pos);
            for (int k = 0; k < count; k++, a0 += ch, o += 2)
            {
                float la = data[a0], ra = data[a0 + 1];
                output[o] += (la + (data[a0 + ch] - la) * f) * scale;
                output[o + 1] += (ra + (data[a0 + ch + 1] - ra) * f) * scale;
            }
            return pos + count;
        }
        for (int k = 0; k < count; k++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int a0 = i0 * ch, b0 = a0 + ch;
            float la = data[a0], ra = data[a0 + 1];
            output[o] += (la + (data[b0] - la) * frac) * scale;
            output[o + 1] += (ra + (data[b0 + 1] - ra) * frac) * scale;
            o += 2;
            pos += step;
        }
        return pos;
    }

    /// <summary>RMS and peak of the last 100 ms of output.</summary>
    public static AudioLevel Level
    {
        get
        {
            double sum = 0;
            float peak = 0;
            lock (Sync)
            {
                var meter = s_meter;
                for (int i = 0; i < meter.Length; i++)
                {
                    float e = meter[i];
                    sum += e;
                    if (e > peak) peak = e;
                }
            }
            float rms = (float)Math.Sqrt(sum / s_meter.Length);
            return new AudioLevel(ToDb(rms), ToDb(MathF.Sqrt(peak)));
        }
    }

    /// <summary>Amplitude to dBFS, floored at <see cref="SilenceDb"/>.</summary>
    public static float ToDb(float amplitude)
        => amplitude <= 1e-6f ? SilenceDb : Math.Max(SilenceDb, 20f * MathF.Log10(amplitude));

    internal static void ResetForTests()
    {
        lock (Sync)
        {
            s_sources.Clear();
            Array.Clear(s_meter);
            s_meterPos = 0;
            s_pendingFrames = 0;
            FramesMixed = 0;
        }
        AudioListener.ResetForTests();
    }
}

/// <summary>A sound device that pulls the mix (see <see cref="AudioMixer.Render"/>) from its own thread.</summary>
public interface IAudioOutput
{
    /// <summary>True when the device plays; false when there is none.</summary>
    bool Open();

    void Close();
}
