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
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip
        {
            name = name,
            samples = lengthSamples,
            channels = channels,
            frequency = frequency,
            m_data = new short[(long)lengthSamples * channels],
        };
    }

    /// <summary>Fills <paramref name="data"/> from sample frame <paramref name="offsetSamples"/> on, wrapping at the end. False when the data is gone.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        var src = m_data;
        if (src == null || src.Length == 0) return false;
        int start = (int)(((long)Math.Max(0, offsetSamples) * channels) % src.Length);
        for (int i = 0; i < data.Length; i++)
            data[i] = src[(start + i) % src.Length] / 32768f;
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
        if (dst == null || dst.Length == 0) return false;
        int start = (int)(((long)Math.Max(0, offsetSamples) * channels) % dst.Length);
        for (int i = 0; i < data.Length; i++)
            dst[(start + i) % dst.Length] = ToSample(data[i]);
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
        m_data = null;
        return true;
    }
}
