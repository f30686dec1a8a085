using RL = Raylib_cs.Raylib;

namespace NightCourier.Platform;

/// <summary>
/// The sound device through a Raylib audio stream (16-bit stereo, 44,100 Hz). Its own thread refills the
/// stream whenever the device has used a buffer, so the game's frames never wait on the device.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BlockFrames = 1024;

    private Raylib_cs.AudioStream m_stream;
    private Thread m_thread;
    private volatile bool m_running;
    private readonly float[] m_mix = new float[BlockFrames * AudioMixer.Channels];
    private readonly short[] m_pcm = new short[BlockFrames * AudioMixer.Channels];

    public bool Open()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady()) return false;
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        m_stream = RL.LoadAudioStream(AudioMixer.SampleRate, 16, AudioMixer.Channels);
        if (!RL.IsAudioStreamValid(m_stream))
        {
            RL.CloseAudioDevice();
            return false;
        }
        // Prime both buffers before playing, so the device starts with sound rather than a gap.
        Fill();
        Fill();
        RL.PlayAudioStream(m_stream);
        m_running = true;
        m_thread = new Thread(Loop) { IsBackground = true, Name = "Audio mixer" };
        m_thread.Start();
        return true;
    }

    private void Loop()
    {
        while (m_running)
        {
            try
            {
                if (RL.IsAudioStreamProcessed(m_stream)) Fill();
                else Thread.Sleep(2);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Thread.Sleep(50);
            }
        }
    }

    private void Fill()
    {
        AudioMixer.Render(m_mix, BlockFrames);
        for (int i = 0; i < m_pcm.Length; i++) m_pcm[i] = AudioClip.ToSample(m_mix[i]);
        fixed (short* p = m_pcm) RL.UpdateAudioStream(m_stream, p, BlockFrames);
    }

    public void Close()
    {
        m_running = false;
        m_thread?.Join(500);
        m_thread = null;
        RL.StopAudioStream(m_stream);
        RL.UnloadAudioStream(m_stream);
        RL.CloseAudioDevice();
    }
}
