/*
 * Plays generated clips through the engine's mixer and checks the measured level, the rendered
 * samples or the state of the source; clip storage is tested by itself at the end. Most mixer
 * tests build a source with the helpers, start it, let Engine.RunFrames move the manual clock and
 * then read AudioMixer.Level or the source. Others call AudioMixer.Render directly to inspect one
 * block of interleaved stereo samples. One engine frame lasts 1/60 s, or 735 sample frames at
 * 44100 Hz, so the frame counts in the tests stand for playing times.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Audio;

public class AudioMixerTests : EngineTestBase
{
    private static AudioClip Sine(float seconds, float amplitude = 0.5f, float hz = 440f)
    {
        // The cast drops a fraction of a frame; 0.5 s gives 22050 frames and 1 s gives 44100,
        // exactly 30 and 60 engine frames.
        int n = (int)(seconds * 44100);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / 44100f);
        var clip = AudioClip.Create("sine", n, 1, 44100, false);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Loops by default so that a level can be read for as long as a test likes; tests about clip
    /// ends pass loop: false. The source is returned unstarted, so its properties can be set before
    /// Play.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = true)
    {
        var s = new GameObject("source").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Runs the engine before reading, so the level reflects whatever the test changed just before
    /// the call. The tests wait 8 or 12 frames, 0.13 to 0.2 s, after such a change.
    /// </summary>
    private static float RmsAfter(int frames)
    {
        Engine.RunFrames(frames);
        return AudioMixer.Level.RmsDb;
    }

    [Fact]
    public void Half_volume_measures_six_decibels_under_full_volume()
    {
        var s = Source(Sine(1f));
        s.Play();
        float full = RmsAfter(12);
        s.volume = 0.5f;
        float half = RmsAfter(12);
        // Halving the amplitude lowers the level by 20·log10(2) = 6.02 dB, which the range
        // encloses.
        Assert.InRange(full - half, 5.9f, 6.15f);
        // A 0.5 sine is 0.354 RMS: about -9 dBFS.
        Assert.InRange(full, -9.3f, -8.7f);
        // At half volume the sine peaks at 0.25, about -12 dBFS, some 3 dB over its RMS. The upper
        // bound leaves room even for the earlier 0.5 peak at -6 dBFS.
        Assert.InRange(AudioMixer.Level.PeakDb, half, -5f);
    }

    [Fact]
    public void Listener_volume_zero_and_no_source_are_silent()
    {
        // With nothing playing the level equals the floor constant exactly; a muted listener is
        // held to the looser bound of -90 dB.
        Assert.Equal(AudioMixer.SilenceDb, RmsAfter(3));
        var s = Source(Sine(1f));
        s.Play();
        Assert.True(RmsAfter(8) > -20f);
        AudioListener.volume = 0f;
        Assert.True(RmsAfter(8) < -90f);
        // NaN would spread through every sample it is multiplied with, so the setter must end up
        // at full volume instead.
        AudioListener.volume = float.NaN;
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Without_a_device_clips_end_on_time_and_positions_move_with_the_clock()
    {
        Assert.Equal(AudioOutputState.Headless, AudioMixer.State);
        var s = Source(Sine(1f), loop: false);
        s.Play();
        Engine.RunFrames(30);
        // 30 frames of 1/60 s are 0.5 s into the clip.
        Assert.InRange(s.time, 0.49f, 0.51f);
        // 59 frames in, 0.98 s of the 1 s clip have played; the 60th frame reaches the end.
        Engine.RunFrames(29);
        Assert.True(s.isPlaying);
        Engine.RunFrames(1);
        Assert.False(s.isPlaying);

        s.pitch = 2f;
        s.Play();
        // At pitch 2 the 1 s clip is used up in 0.5 s, which is 30 frames.
        Engine.RunFrames(30);
        Assert.False(s.isPlaying);

        // Paused game, same pace: the mix runs on real time.
        Time.timeScale = 0f;
        s.pitch = 1f;
        s.Play();
        Engine.RunFrames(60);
        Assert.False(s.isPlaying);
        Time.timeScale = 1f;
    }

    [Fact]
    public void One_shots_sound_over_the_own_clip_and_a_disabled_source_stops()
    {
        var s = Source(Sine(2f), loop: false);
        s.Play();
        s.PlayOneShot(Sine(0.5f));
        Assert.Equal(2, s.Voices.Count);
        // The one-shot lasts 30 frames, so one frame more is enough to see its voice removed while
        // the 2 s clip plays on.
        Engine.RunFrames(31);
        Assert.Single(s.Voices);
        s.enabled = false;
        Engine.RunFrames(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_3d_source_fades_linearly_with_distance_from_the_enabled_listener()
    {
        var s = Source(Sine(1f));
        s.spatialBlend = 1f;
        s.minDistance = 10f;
        s.maxDistance = 30f;
        s.transform.position = new Vector3(20f, 0f, 0f);
        s.Play();
        // No listener: a 3D source is not heard.
        Assert.True(RmsAfter(8) < -90f);

        var near = new GameObject("near").AddComponent<AudioListener>();
        near.transform.position = new Vector3(15f, 0f, 0f);
        // The listener is 5 m away, inside minDistance, so this is the unattenuated level that the
        // later readings are compared with.
        float reference = RmsAfter(8);
        Assert.True(reference > -12f);

        near.enabled = false;
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.transform.position = Vector3.zero; // 20 m: halfway between 10 and 30
        // (30 - 20) / (30 - 10) = 0.5, a drop of 6.02 dB.
        Assert.InRange(RmsAfter(8) - reference, -6.12f, -5.92f);
        // 40 m away, beyond maxDistance, the gain is zero.
        ears.transform.position = new Vector3(-20f, 0f, 0f);
        Assert.True(RmsAfter(8) < -90f);

        // With no spatial blend distance stops counting, and the reference level returns although
        // the listener is still out of range.
        s.spatialBlend = 0f;
        Assert.InRange(RmsAfter(8) - reference, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void Stereo_channels_stay_apart_and_pitch_steps_through_the_samples(float pitch)
    {
        // Left a rising ramp, right a constant: at pitch p the left side has moved p frames per output frame.
        int n = 1000;
        var data = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            data[2 * i] = i / 2000f;
            data[2 * i + 1] = -0.25f;
        }
        var clip = AudioClip.Create("ramp", n, 2, 44100, false);
        clip.SetData(data, 0);
        var s = Source(clip, loop: false);
        s.pitch = pitch;
        s.Play();
        // 200 output frames consume at most 199 · 1.5 = 298.5 source frames, so the clip of 1000
        // does not run out within the block.
        var block = new float[200 * 2];
        AudioMixer.Render(block, 200);
        for (int i = 0; i < 200; i++)
        {
            // One source frame raises the ramp by 0.0005, so the tolerance equals two frames of
            // position error. At pitch 0.5, output frame 3 should read 1.5 / 2000 = 0.00075.
            Assert.InRange(block[2 * i], i * pitch / 2000f - 1e-3f, i * pitch / 2000f + 1e-3f);
            Assert.InRange(block[2 * i + 1], -0.251f, -0.249f);
        }
    }

    [Fact]
    public void Linear_rolloff_edges()
    {
        Assert.Equal(1f, AudioMixer.LinearRolloff(0f, 1f, 10f));
        Assert.Equal(1f, AudioMixer.LinearRolloff(1f, 1f, 10f));
        // (10 - 5.5) / (10 - 1) = 0.5.
        Assert.Equal(0.5f, AudioMixer.LinearRolloff(5.5f, 1f, 10f));
        Assert.Equal(0f, AudioMixer.LinearRolloff(10f, 1f, 10f));
        // Equal distances leave no span to divide by; beyond them the gain must still be 0.
        Assert.Equal(0f, AudioMixer.LinearRolloff(6f, 5f, 5f));
    }

    [Fact]
    public void Rendering_a_block_allocates_nothing()
    {
        // Mixes pitches from 0.5 to 1.9 with alternating 2D and 3D sources, so the measured span
        // covers both kinds of voice. The sources loop, because 100 blocks last 1.67 s and the
        // clips only 0.5 s.
        for (int i = 0; i < 8; i++)
        {
            var s = Source(Sine(0.5f));
            s.pitch = 0.5f + i * 0.2f;
            s.spatialBlend = i % 2;
            s.Play();
        }
        new GameObject("ears").AddComponent<AudioListener>();
        var block = new float[735 * 2];
        // One block and two frames run first, so that one-time allocations fall before the counter
        // is read.
        AudioMixer.Render(block, 735);
        Engine.RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) AudioMixer.Render(block, 735);
        Engine.RunFrames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Works on clips alone, without the engine world that the mixer tests get from their base class.
/// </summary>
public class AudioClipTests
{
    [Fact]
    public void Samples_go_in_and_out_as_16_bit_with_wrap_and_clamp()
    {
        var clip = AudioClip.Create("c", 4, 2, 44100, false);
        // Eight samples fill the four stereo frames. Out-of-range values clamp to ±1 and NaN is
        // stored as 0; the comparison rounds to three places because 16-bit storage is not exact.
        Assert.True(clip.SetData(new[] { 0.5f, -0.5f, 2f, float.NaN, -3f, 0.25f, 1f, -1f }, 0));
        var back = new float[8];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal(new[] { 0.5f, -0.5f, 1f, 0f, -1f, 0.25f, 1f, -1f }, back.Select(v => MathF.Round(v, 3)));

        // From frame 3 on, wrapping to the start.
        var wrapped = new float[4];
        // The offset counts frames, not samples: frame 3 holds samples 6 and 7, and the read then
        // goes on with frame 0.
        clip.GetData(wrapped, 3);
        Assert.Equal(new[] { 1f, -1f, 0.5f, -0.5f }, wrapped.Select(v => MathF.Round(v, 3)));
        Assert.Equal(4f / 44100f, clip.length);

        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.False(clip.GetData(back, 0));
    }
}
