/*
 * Checks the synthesised sounds at two levels: the samples MusicSynth makes from a seed, and the
 * clips that Addressables loads by path once SoundAssets is registered. A path gives a seed and
 * the seed fixes the track, so results can be compared exactly or against stored checksums.
 * Loading runs on worker threads but completes on a frame, so the load tests step frames through
 * StepUntil, which other sound tests use as well.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.Screens;

public class SoundAssetsTests : FrameworkTestBase
{
    public SoundAssetsTests() => SoundAssets.Register();

    /// <summary>Runs frames until the condition holds, for at most 10 seconds of wall time (clips are made on worker threads).</summary>
    internal static bool StepUntil(Func<bool> condition)
    {
        // Measured in wall time because the work happens on other threads, whose progress does not
        // follow the test clock.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 10) return false;
            Engine.Step();
            // Gives the workers a moment between frames, so the loop does not spin through
            // thousands of them.
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void The_same_seed_gives_the_same_samples_and_tracks_have_their_lengths_and_headroom()
    {
        var a = MusicSynth.Track(MusicSynth.SeedOf("Audio/Music/Menu_01"), 4f);
        var b = MusicSynth.Track(MusicSynth.SeedOf("Audio/Music/Menu_01"), 4f);
        var c = MusicSynth.Track(MusicSynth.SeedOf("Audio/Music/Menu_02"), 4f);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Four seconds at 44100 samples a second in two interleaved channels, 352800 values.
        Assert.Equal(4 * 44100 * 2, a.Length);
        Assert.InRange(a.Max(MathF.Abs), 0.49f, 0.5f);

        var menu = SoundAssets.Make("Audio/Music/Race_03");
        Assert.InRange(menu.length, 48f, 64f);
        Assert.Equal(2, menu.channels);
        Assert.Equal(16f, SoundAssets.Make("Audio/Music/Loading_01").length);
        Assert.Equal(MusicSynth.Interface("Click"), MusicSynth.Interface("Click"));
    }

    [Theory]
    [InlineData("Audio/Music/Menu_01", 7.3f)]  // ends inside a bar
    [InlineData("Audio/Music/Race_02", 0f)]      // the seed's own length
    public void A_clip_made_bar_by_bar_holds_the_whole_track_at_its_peak(string path, float seconds)
    {
        uint seed = MusicSynth.SeedOf(path);
        var track = MusicSynth.Track(seed, seconds);
        var clip = MusicSynth.TrackClip("Menu_01", seed, seconds);
        // The track array interleaves two channels while the clip counts samples per channel,
        // hence the half.
        Assert.Equal(track.Length / 2, clip.samples);
        var read = new float[track.Length];
        Assert.True(clip.GetData(read, 0));
        // The clip may differ from the track by one and a half steps of 1/32768, so rounding in
        // the clip's storage passes but a misplaced bar does not.
        for (int i = 0; i < track.Length; i++)
            Assert.True(MathF.Abs(read[i] - track[i]) <= 1.5f / 32768f, $"sample {i}: {read[i]} against {track[i]}");
        // The last bar is not cut short or left silent, and the loudest sample sits at the peak.
        Assert.NotEqual(0f, track.Skip(track.Length - 2000).Max(MathF.Abs));
        Assert.Equal(MusicSynth.Peak, track.Max(MathF.Abs), 4);
    }

    // Each track's samples, as made when these were written down: a faster synthesiser must sound the same.
    [Theory]
    [InlineData("Audio/Music/Race_01", 0f, "76E81113C9F99C40", "11AF0C35072DBDD5")]  // the seed's own length
    [InlineData("Audio/Music/Menu_02", 7.3f, "E3E4CEB4019FC9AD", "A2A2EF92346AB5A7")]  // ends inside a bar
    [InlineData("Audio/Music/Loading_01", 16f, "7A0D08D5FF45A294", "6652BFEABFF3DBAF")]
    public void A_track_s_samples_are_the_ones_its_seed_has_always_made(string path, float seconds, string track, string clip)
    {
        uint seed = MusicSynth.SeedOf(path);
        var made = MusicSynth.TrackClip("Track", seed, seconds);
        var read = new float[made.samples * made.channels];
        Assert.True(made.GetData(read, 0));
        // Both the raw track and the clip read back are pinned, and comparing them as a pair shows
        // in one failure which of the two changed.
        Assert.Equal((track, clip), (Checksum(MusicSynth.Track(seed, seconds)), Checksum(read)));
    }

    /// <summary>
    /// Hashes the raw bytes of the floats and keeps 16 hex digits, or 8 bytes. There is no
    /// tolerance: a change in the last bit of one sample gives another checksum.
    /// </summary>
    private static string Checksum(float[] samples)
        => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan())))[..16];

    [Fact]
    public void A_clip_loads_off_the_main_thread_completes_on_a_frame_and_its_release_frees_the_samples()
    {
        var handle = Addressables.LoadAssetAsync<AudioClip>("Audio/UI/Click");
        Assert.False(handle.IsDone);
        // Starts at -1, which is no thread's id, so a callback that never ran fails the comparison
        // below.
        int completedOn = -1;
        handle.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.True(StepUntil(() => handle.IsDone));
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        var clip = handle.Result;
        Assert.Equal("Click", clip.name);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);

        // The clip object can still be asked for its state afterwards; what the release frees is
        // its sample data.
        Addressables.Release(handle);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
    }

    [Fact]
    public void A_path_that_names_no_sound_fails_its_load_with_a_logged_error()
    {
        // A bad path does not throw here; the failure shows later in the handle's status and in
        // one logged error.
        var handle = Addressables.LoadAssetAsync<AudioClip>("Audio/Music/Nothing");
        Assert.True(StepUntil(() => handle.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.Equal(1, Count(LogType.Error, "Sound: no sound is made for 'Audio/Music/Nothing'"));
    }
}
