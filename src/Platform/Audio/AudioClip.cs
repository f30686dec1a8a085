namespace NightCourier.Platform;

public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>
/// A sound asset: 16-bit samples, interleaved by channel. <see cref="samples"/> counts sample frames
/// (one value per channel). A clip whose data was unloaded keeps its length but sounds silent.
/// </summary>
public sealed class AudioClip : Object
{
    private short[] m_data;
    // The samples came from the pool of freed clip buffers and go back to it when unloaded.
    private bool m_pooled;

    // Freed buffers of pooled clips, kept for the next long clip of a like size (a music track a minute
    // would otherwise leave a ten-megabyte buffer behind each time).
    private static readonly List<short[]> s_pool = new();
    private const int PoolSize = 2;

    public int samples { get; private set; }
    public int channels { get; private set; }
    public int frequency { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    public AudioDataLoadState loadState => m_data != null ? AudioDataLoadState.Loaded : AudioDataLoadState.Unloaded;

    /// <summary>The samples the mixer reads; null once unloaded.</summary>
    internal short[] Data => m_data;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        CheckShape(lengthSamples, channels, frequency);
        return new AudioClip
        {
            name = name,
            samples = lengthSamples,
            channels = channels,
            frequency = frequency,
            m_data = new short[(long)lengthSamples * channels],
        };
    }

    private static void CheckShape(int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    /// <summary>
    /// A clip like <see cref="Create"/> whose samples come from the pool of buffers given back by unloaded
    /// pooled clips; its buffer goes back to the pool when its data is unloaded. For long clips made again
    /// and again (music): the memory is used again instead of a new large buffer each time.
    /// </summary>
    /// <param name="capacitySamples">The buffer's size in sample frames when a new one is made (at least the length):
    /// clips of any length up to it can then take each other's buffers.</param>
    public static AudioClip CreatePooled(string name, int lengthSamples, int channels, int frequency, int capacitySamples = 0)
    {
        CheckShape(lengthSamples, channels, frequency);
        long needed = (long)lengthSamples * channels;
        short[] buffer = null;
        lock (s_pool)
        {
            int best = -1;
            for (int i = 0; i < s_pool.Count; i++)
                if (s_pool[i].Length >= needed && (best < 0 || s_pool[i].Length < s_pool[best].Length)) best = i;
            if (best >= 0)
            {
                buffer = s_pool[best];
                s_pool.RemoveAt(best);
            }
        }
        if (buffer != null) Array.Clear(buffer, 0, (int)needed);
        else buffer = new short[Math.Max(needed, (long)capacitySamples * channels)];
        return new AudioClip { name = name, samples = lengthSamples, channels = channels, frequency = frequency, m_data = buffer, m_pooled = true };
    }

    /// <summary>Buffers waiting in the pool of pooled clips (tests read it).</summary>
    internal static int PooledBuffers
    {
        get { lock (s_pool) return s_pool.Count; }
    }

    private int SampleCount => samples * channels;

    /// <summary>Fills <paramref name="data"/> from sample frame <paramref name="offsetSamples"/> on, wrapping at the end. False when the data is gone.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        var src = m_data;
        int n = SampleCount;
        if (src == null || n == 0) return false;
        int start = (int)(((long)Math.Max(0, offsetSamples) * channels) % n);
        for (int i = 0; i < data.Length; i++)
            data[i] = src[(start + i) % n] / 32768f;
        return true;
    }

    /// <summary>Writes <paramref name="data"/> (values in -1..1, clamped) from sample frame <paramref name="offsetSamples"/> on, wrapping at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        return SetData(new ReadOnlySpan<float>(data), offsetSamples);
    }

    /// <summary>As <see cref="SetData(float[], int)"/>, for a part of a larger buffer.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        var dst = m_data;
        int n = SampleCount;
        if (dst == null || n == 0) return false;
        int start = (int)(((long)Math.Max(0, offsetSamples) * channels) % n);
        for (int i = 0; i < data.Length; i++)
            dst[(start + i) % n] = ToSample(data[i]);
        return true;
    }

    internal static short ToSample(float v)
    {
        if (float.IsNaN(v)) v = 0f;
        v = Math.Clamp(v, -1f, 1f);
        return (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
    }

    /// <summary>Frees the samples (a released asset load does this). The clip plays silent afterwards.</summary>
    public bool UnloadAudioData()
    {
        var data = m_data;
        m_data = null;
        if (m_pooled && data != null)
        {
            lock (s_pool)
            {
                if (s_pool.Count < PoolSize) s_pool.Add(data);
            }
        }
        return true;
    }
}
