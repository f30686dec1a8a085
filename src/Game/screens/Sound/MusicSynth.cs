namespace Korvel;

/// <summary>
/// Makes the game's music and interface sounds from a seed: the same seed always gives the same samples.
/// A track is drums, bass, chords and a lead over a four-chord loop, 48 to 64 seconds long (the loading
/// track 16 s), peaking at half of full scale so that full music volume never clips. A track is made a bar
/// at a time; a clip twice (once to find its loudest sample, once to write it at the gain that gives the
/// peak), a track of samples once (kept as made, then brought to that gain). The kick and the noise fades,
/// the same each time, are worked out once.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 44100;
    public const float Peak = 0.5f;

    /// <summary>The longest a track made from a seed runs.</summary>
    public const int LongestTrackSeconds = 64;

    /// <summary>A small, fast generator whose sequence is fixed by its seed.</summary>
    private struct Rng
    {
        private uint m_state;
        public Rng(uint seed) => m_state = seed == 0 ? 0x9E3779B9u : seed;

        public uint Next()
        {
            uint x = m_state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            return m_state = x;
        }

        public int Range(int min, int maxExclusive) => min + (int)(Next() % (uint)(maxExclusive - min));
        public float Value() => (Next() & 0xFFFFFF) / 16777216f;
        public float Noise() => Value() * 2f - 1f;
    }

    /// <summary>A fixed seed of a name (FNV-1a of its characters).</summary>
    public static uint SeedOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name ?? "") h = (h ^ c) * 16777619;
        return h;
    }

    private static readonly int[][] Progressions =
    {
        new[] { 0, 5, 3, 4 }, // i  VI iv v (in scale steps)
        new[] { 0, 3, 4, 4 },
        new[] { 0, 6, 5, 4 },
        new[] { 0, 4, 5, 3 },
    };

    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Pentatonic = { 0, 3, 5, 7, 10 };

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A music track of <paramref name="seconds"/> (0: 48 to 64 s chosen by the seed), stereo, interleaved.</summary>
    public static float[] Track(uint seed, float seconds = 0f)
    {
        // One pass: the samples as made, then all of them at the gain their loudest one sets.
        var interleaved = new float[FramesOf(seed, seconds) * 2];
        float max = 0f;
        Render(seed, seconds, (start, left, right, count) =>
        {
            for (int i = 0; i < count; i++)
            {
                float l = left[i], r = right[i];
                max = MathF.Max(max, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
                interleaved[2 * (start + i)] = l;
                interleaved[2 * (start + i) + 1] = r;
            }
        });
        float g = max > 0f ? Peak / max : 1f;
        for (int i = 0; i < interleaved.Length; i++) interleaved[i] *= g;
        return interleaved;
    }

    /// <summary>The track as a stereo clip, written bar by bar: nothing as large as the track is made besides the clip's own samples.</summary>
    public static AudioClip TrackClip(string name, uint seed, float seconds = 0f)
    {
        float max = Loudest(seed, seconds, out int frames);
        // Every track's buffer holds the longest track, so each can take any freed one.
        var clip = AudioClip.CreatePooled(name, frames, 2, SampleRate, LongestTrackSeconds * SampleRate);
        float g = max > 0f ? Peak / max : 1f;
        float[] bar = null;
        try
        {
            Render(seed, seconds, (start, left, right, count) =>
            {
                bar ??= System.Buffers.ArrayPool<float>.Shared.Rent(left.Length * 2);
                for (int i = 0; i < count; i++)
                {
                    bar[2 * i] = left[i] * g;
                    bar[2 * i + 1] = right[i] * g;
                }
                clip.SetData(new ReadOnlySpan<float>(bar, 0, count * 2), start);
            });
        }
        finally
        {
            if (bar != null) System.Buffers.ArrayPool<float>.Shared.Return(bar);
        }
        return clip;
    }

    // The loudest sample of the track (a first pass over it), which sets the gain of the second.
    private static float Loudest(uint seed, float seconds, out int frames)
    {
        float max = 0f;
        frames = Render(seed, seconds, (_, left, right, count) =>
        {
            for (int i = 0; i < count; i++) max = MathF.Max(max, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        });
        return max;
    }

    private delegate void BarSink(int start, float[] left, float[] right, int count);

    // The frames of a track: its length is the first thing its seed decides.
    private static int FramesOf(uint seed, float seconds)
    {
        var rng = new Rng(seed);
        if (seconds <= 0f) seconds = rng.Range(48, 65);
        return (int)(seconds * SampleRate);
    }

    // Makes the track one bar at a time into two bar-long buffers and hands each bar to the sink; every
    // sound of a bar ends within it, so the bars add up to the whole track. Returns the track's frames.
    private static int Render(uint seed, float seconds, BarSink sink)
    {
        var rng = new Rng(seed);
        if (seconds <= 0f) seconds = rng.Range(48, 65);
        int frames = (int)(seconds * SampleRate);

        float bpm = rng.Range(92, 129);
        int root = 45 + rng.Range(0, 8); // A2 to E3
        var prog = Progressions[rng.Range(0, Progressions.Length)];
        int beat = (int)(SampleRate * 60f / bpm);
        int bar = beat * 4;
        bool fourOnFloor = rng.Value() < 0.5f;
        var leftBuffer = System.Buffers.ArrayPool<float>.Shared.Rent(bar);
        var rightBuffer = System.Buffers.ArrayPool<float>.Shared.Rent(bar);
        try
        {
            for (int b = 0; b * bar < frames; b++)
            {
                int count = Math.Min(bar, frames - b * bar);
                var left = new Span<float>(leftBuffer, 0, count);
                var right = new Span<float>(rightBuffer, 0, count);
                left.Clear();
                right.Clear();
                int degree = prog[b % prog.Length];
                int chordRoot = root + Minor[degree % 7] + (degree >= 7 ? 12 : 0);

                // Chords: three soft triangle voices held over the bar, spread left and right.
                for (int v = 0; v < 3; v++)
                {
                    int step = degree + v * 2;
                    int note = root + 12 + Minor[step % 7] + 12 * (step / 7);
                    float pan = v == 0 ? 0.5f : v == 1 ? 0.2f : 0.8f;
                    AddTone(left, right, 0, bar, Midi(note), 0.06f, pan, Wave.Triangle, 0.05f, 0.3f);
                }

                for (int q = 0; q < 8; q++)
                {
                    int at = q * beat / 2;
                    // Bass on every eighth, an octave jump on the off-beats.
                    AddTone(left, right, at, beat / 2, Midi(chordRoot - 12 + (q % 2 == 1 ? 12 : 0)), 0.16f, 0.5f, Wave.Saw, 0.005f, 0.08f);
                    // Hats on every eighth.
                    AddNoise(left, right, at, HatFade, q % 2 == 0 ? 0.05f : 0.03f, 0.6f, ref rng, highPass: true);
                }

                for (int q = 0; q < 4; q++)
                {
                    int at = q * beat;
                    if (fourOnFloor || q % 2 == 0) AddKick(left, right, at);
                    if (q % 2 == 1) AddNoise(left, right, at, SnareFade, 0.18f, 0.45f, ref rng, highPass: false);
                }

                // Lead: a pentatonic line, some eighths left out.
                for (int q = 0; q < 8; q++)
                {
                    if (rng.Value() < 0.35f) continue;
                    int note = root + 24 + Pentatonic[rng.Range(0, Pentatonic.Length)];
                    AddTone(left, right, q * beat / 2, beat / 2, Midi(note), 0.07f, 0.65f, Wave.Square, 0.01f, 0.1f);
                }
                sink(b * bar, leftBuffer, rightBuffer, count);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<float>.Shared.Return(leftBuffer);
            System.Buffers.ArrayPool<float>.Shared.Return(rightBuffer);
        }
        return frames;
    }

    /// <summary>The interface sounds: "Click", "Appear", "Tick"; mono. Null for another name.</summary>
    public static float[] Interface(string name)
    {
        switch (name)
        {
            case "Click": return Blip(0.04f, 1400f, 900f, 0.5f);
            case "Appear": return Blip(0.18f, 520f, 1040f, 0.4f);
            case "Tick": return Blip(0.02f, 2600f, 2400f, 0.35f);
            default: return null;
        }
    }

    private static float[] Blip(float seconds, float fromHz, float toHz, float level)
    {
        int n = (int)(seconds * SampleRate);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float hz = fromHz + (toHz - fromHz) * t;
            phase += 2 * Math.PI * hz / SampleRate;
            float env = MathF.Min(1f, i / (0.002f * SampleRate)) * (1f - t) * (1f - t);
            data[i] = (float)Math.Sin(phase) * env * level;
        }
        return data;
    }

    private enum Wave { Triangle, Saw, Square }

    private static void AddTone(Span<float> left, Span<float> right, int start, int length, float hz, float level, float pan,
        Wave wave, float attack, float releaseShare)
    {
        int end = Math.Min(left.Length, start + length);
        int attackFrames = Math.Max(1, (int)(attack * SampleRate));
        int releaseFrames = Math.Max(1, (int)(length * releaseShare));
        float phaseStep = hz / SampleRate;
        float phase = 0f;
        float gl = level * (1f - pan) * 2f, gr = level * pan * 2f;
        // One loop for each wave, so that the per-sample step chooses nothing.
        if (wave == Wave.Triangle)
        {
            for (int i = start; i < end; i++)
            {
                float v = (1f - 4f * MathF.Abs(phase - 0.5f)) * Envelope(i - start, length, attackFrames, releaseFrames);
                left[i] += v * gl;
                right[i] += v * gr;
                phase += phaseStep;
                if (phase >= 1f) phase -= 1f;
            }
            return;
        }
        // A gentle one-pole low-pass takes the edge off the saw and the square.
        float lowPass = 0f;
        bool saw = wave == Wave.Saw;
        for (int i = start; i < end; i++)
        {
            float s = saw ? 2f * phase - 1f : phase < 0.5f ? 1f : -1f;
            lowPass += (s - lowPass) * 0.25f;
            float v = lowPass * Envelope(i - start, length, attackFrames, releaseFrames);
            left[i] += v * gl;
            right[i] += v * gr;
            phase += phaseStep;
            if (phase >= 1f) phase -= 1f;
        }
    }

    // A tone's level k frames into its length: rising over its attack, falling over its release.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Envelope(int k, int length, int attackFrames, int releaseFrames)
    {
        // Between the attack and the release it is full: most of a tone, with no division to make.
        if (k >= attackFrames && length - k >= releaseFrames) return 1f;
        float env = k < attackFrames ? (float)k / attackFrames : 1f;
        int left = length - k;
        if (left < releaseFrames) env *= (float)left / releaseFrames;
        return env;
    }

    // Every kick is the same sound: made once, then added where a beat asks for it.
    private static readonly float[] Kick = MakeKick(0.5f);

    private static float[] MakeKick(float level)
    {
        var kick = new float[SampleRate / 5];
        double phase = 0;
        for (int k = 0; k < kick.Length; k++)
        {
            float t = (float)k / SampleRate;
            float hz = 50f + 100f * MathF.Exp(-t * 30f);
            phase += 2 * Math.PI * hz / SampleRate;
            kick[k] = (float)Math.Sin(phase) * MathF.Exp(-t * 12f) * level;
        }
        return kick;
    }

    private static void AddKick(Span<float> left, Span<float> right, int start)
    {
        int end = Math.Min(left.Length, start + Kick.Length);
        for (int i = start; i < end; i++)
        {
            float v = Kick[i - start];
            left[i] += v;
            right[i] += v;
        }
    }

    // The fades of the hats and the snare over their lengths, worked out once.
    private static readonly float[] HatFade = Fade(SampleRate / 40), SnareFade = Fade(SampleRate / 8);

    private static float[] Fade(int length)
    {
        var fade = new float[length];
        for (int k = 0; k < length; k++) fade[k] = MathF.Exp(-8f * k / (float)length);
        return fade;
    }

    private static void AddNoise(Span<float> left, Span<float> right, int start, float[] fade, float level, float pan, ref Rng rng, bool highPass)
    {
        int end = Math.Min(left.Length, start + fade.Length);
        float prev = 0f;
        float gl = level * (1f - pan) * 2f, gr = level * pan * 2f;
        for (int i = start; i < end; i++)
        {
            float n = rng.Noise();
            float s = highPass ? n - prev : n;
            prev = n;
            float env = fade[i - start];
            left[i] += s * env * gl;
            right[i] += s * env * gr;
        }
    }
}
