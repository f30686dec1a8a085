/*
 * Runs three audio checks in a fixed order in one headless engine and folds their outcomes into a
 * single flag, which becomes exit code 0 or 1. The mixer check comes first: Run builds the scene
 * around the clip from MakeClip, then MixBlocks times Render calls made directly, outside the
 * frame loop. The synthesis check calls MusicSynth by itself, and the load check steps the engine
 * until each handle is done. The 32 looping sources are left playing, so the load frames carry
 * their mixing too.
 */
using System.Diagnostics;
using Korvel;

namespace NightCourier.Bench;

/// <summary>
/// `audio`: the mixer with 32 sources (8 pitched, 8 in 3D) over 10,000 blocks of 1/60 s (ms and bytes per
/// block), one 60 s track synthesised on one core, and the main-thread time of a music load.
/// </summary>
public static class AudioBench
{
    private const int Sources = 32;
    private const int Blocks = 10_000;
    /// <summary>
    /// Integer division gives whole frames: a rate of 44,100 would give 735. The render buffer
    /// holds this many frames times the channel count.
    /// </summary>
    private const int BlockFrames = AudioMixer.SampleRate / 60;

    private const double MaxMsPerBlock = 0.25;
    private const double MaxSynthSeconds = 0.25;
    private const double MaxLoadMs = 1.0;

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        bool ok = true;

        // ---- mixer ----
        new GameObject("Listener").AddComponent<AudioListener>();
        var clip = MakeClip(2f);
        for (int i = 0; i < Sources; i++)
        {
            var s = new GameObject("Source " + i).AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.volume = 0.1f;
            // Sources 0 to 7 get pitches from 0.80 to 1.29 in steps of 0.07, so no two of them
            // read the clip at the same rate. Sources 16 to 31 stay plain.
            if (i < 8) s.pitch = 0.8f + i * 0.07f;
            else if (i < 16)
            {
                s.spatialBlend = 1f;
                s.minDistance = 2f;
                s.maxDistance = 80f;
                // Sources 8 to 15 stand at x = 24 to 45, beyond the minimum distance of 2 and
                // inside the maximum of 80.
                s.transform.position = new Vector3(i * 3f, 0f, 5f);
            }
            s.Play();
        }
        Engine.RunFrames(2);
        var block = new float[BlockFrames * AudioMixer.Channels];
        // Unmeasured blocks, so that first-call costs are over before the clock and the allocation
        // counter are read.
        for (int i = 0; i < 5000; i++) AudioMixer.Render(block, BlockFrames);
        GC.Collect();
        var (elapsedMs, allocated) = MixBlocks(block, Blocks);
        double msPerBlock = elapsedMs / Blocks;
        Console.WriteLine($"mixer: {Sources} sources (8 pitched, 8 in 3D), {Blocks} blocks of {BlockFrames} frames");
        Console.WriteLine($"  time per block:        {msPerBlock:F4} ms (target under {MaxMsPerBlock})");
        Console.WriteLine($"  bytes allocated/block: {allocated / (double)Blocks:F1} ({allocated} in all; target 0)");
        // The flag can only be lowered here, so one missed target fails the run while the later
        // checks still execute and print.
        ok &= msPerBlock < MaxMsPerBlock && allocated == 0;

        // ---- synthesis ----
        MusicSynth.Track(1, 2f); // warm up the code
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var w = Stopwatch.StartNew();
            MusicSynth.Track(MusicSynth.SeedOf("Audio/Music/Race_0" + (i + 1)), 60f);
            // The fastest of three is kept, since interruptions from other work only make a run
            // slower.
            best = Math.Min(best, w.Elapsed.TotalSeconds);
        }
        Console.WriteLine($"synthesis: one 60 s track on one core: {best:F3} s (best of 3, target under {MaxSynthSeconds})");
        ok &= best < MaxSynthSeconds;

        // ---- music load ----
        SoundAssets.Register();
        var warm = Addressables.LoadAssetAsync<AudioClip>("Audio/UI/Click");
        // The load needs engine steps to complete, and the sleep leaves its worker time to run.
        // Doing one small load first keeps one-time costs out of the tracks timed below.
        while (!warm.IsDone) { Engine.Step(); Thread.Sleep(1); }
        Addressables.Release(warm);

        // Main-thread work of a load: the call that starts it and the frame in which it completes (the
        // synthesis runs on a worker). Other frames are timed only to show the longest one. Three tracks are
        // loaded one after another and the median taken: one frame's time is at the mercy of a busy machine.
        var loads = new (double call, double completing, double longest, int frames, AsyncOperationHandle<AudioClip> handle)[MusicLoads.Length];
        for (int k = 0; k < MusicLoads.Length; k++)
        {
            var call = Stopwatch.StartNew();
            var handle = Addressables.LoadAssetAsync<AudioClip>(MusicLoads[k]);
            call.Stop();
            double completingMs = 0, longestFrame = 0;
            int frames = 0;
            while (!handle.IsDone)
            {
                // The wait lies outside the stopwatch, so only Engine.Step counts as main-thread
                // time.
                Thread.Sleep(1);
                var f = Stopwatch.StartNew();
                Engine.Step();
                f.Stop();
                frames++;
                longestFrame = Math.Max(longestFrame, f.Elapsed.TotalMilliseconds);
                // Only the step that finishes the load is kept. It stays 0 if the handle was
                // already done before the first step.
                if (handle.IsDone) completingMs = f.Elapsed.TotalMilliseconds;
            }
            loads[k] = (call.Elapsed.TotalMilliseconds, completingMs, longestFrame, frames, handle);
        }
        // Sorts by the sum and takes the middle entry, index 3 / 2 = 1, as a whole, so both
        // printed parts belong to the same load.
        var median = loads.OrderBy(l => l.call + l.completing).ElementAt(loads.Length / 2);
        double mainMs = median.call + median.completing;
        Console.WriteLine($"music load: main-thread time {mainMs:F3} ms (start {median.call:F3} ms + completing frame {median.completing:F3} ms; median of {loads.Length} tracks, each {string.Join(" / ", loads.Select(l => (l.call + l.completing).ToString("F3")))} ms; target under {MaxLoadMs})");
        foreach (var l in loads)
            Console.WriteLine($"  made off the main thread over {l.frames} frames (longest frame {l.longest:F3} ms, the 32 sources mixing included); {l.handle.Status}, {l.handle.Result?.length:F1} s");
        ok &= mainMs < MaxLoadMs && loads.All(l => l.handle.Status == AsyncOperationStatus.Succeeded);
        return ok ? 0 : 1;
    }

    private static readonly string[] MusicLoads = { "Audio/Music/Menu_01", "Audio/Music/Race_01", "Audio/Music/Race_02" };

    // Fully optimised from the first call: the measured loop must not change its compiled form half-way.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static (double ms, long bytes) MixBlocks(float[] block, int blocks)
    {
        // Created before the allocation counter is read, so its own bytes stay out of the result.
        // That counter covers the calling thread only.
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < blocks; i++) AudioMixer.Render(block, BlockFrames);
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static AudioClip MakeClip(float seconds)
    {
        int n = (int)(seconds * AudioMixer.SampleRate);
        var data = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            // A 220 Hz tone at amplitude 0.4: the two seconds asked for hold 440 whole cycles, so
            // the loop joins without a jump. The right channel is the left one negated.
            float v = 0.4f * MathF.Sin(2f * MathF.PI * 220f * i / AudioMixer.SampleRate);
            data[2 * i] = v;
            data[2 * i + 1] = -v;
        }
        var clip = AudioClip.Create("bench", n, 2, AudioMixer.SampleRate, false);
        clip.SetData(data, 0);
        return clip;
    }
}
