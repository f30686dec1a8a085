using Korvel;

/// <summary>
/// Plays a title sequence animated in code on the real-time clock, the way a video player plays a clip: it
/// reaches its loop point after <see cref="Duration"/> seconds (at once when a key, click or button skips
/// it), and an exception while animating is its error event.
/// </summary>
public class TitleSequencePlayer : MonoBehaviour
{
    /// <summary>Seconds from the start to the loop point.</summary>
    public float Duration = 2.5f;

    /// <summary>Whether any key, mouse or pad button skips to the loop point.</summary>
    public bool Skippable = true;

    /// <summary>Draws the sequence at a time in seconds from its start.</summary>
    public Action<float> Animate;

    public event Action<TitleSequencePlayer> loopPointReached;
    public event Action<TitleSequencePlayer, string> errorReceived;

    public bool isPlaying { get; private set; }

    /// <summary>Seconds played so far.</summary>
    public float time { get; private set; }

    private float m_startedAt;
    private bool m_started;

    protected override void Start()
    {
        if (!m_started) Play();
    }

    public void Play()
    {
        m_started = true;
        isPlaying = true;
        m_startedAt = Time.realtimeSinceStartup;
        time = 0f;
        Draw(0f);
    }

    public void Stop() => isPlaying = false;

    /// <summary>Jumps to the loop point.</summary>
    public void Skip()
    {
        if (!isPlaying) return;
        Debug.Log(name + ": skipped");
        Draw(Duration);
        Reach();
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        if (Skippable && time > 0f && Input.anyKeyDown)
        {
            Skip();
            return;
        }
        time = Time.realtimeSinceStartup - m_startedAt;
        if (time >= Duration)
        {
            Draw(Duration);
            Reach();
            return;
        }
        Draw(time);
    }

    private void Draw(float t)
    {
        if (Animate == null || !isPlaying) return;
        try { Animate(t); }
        catch (Exception e)
        {
            isPlaying = false;
            errorReceived?.Invoke(this, e.Message);
        }
    }

    private void Reach()
    {
        if (!isPlaying) return;
        isPlaying = false;
        loopPointReached?.Invoke(this);
    }

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, smooth in between.</summary>
    public static float Phase(float t, float from, float to)
    {
        if (to <= from) return t >= to ? 1f : 0f;
        float x = Mathf.Clamp01((t - from) / (to - from));
        return x * x * (3f - 2f * x);
    }
}

/// <summary>The pictures of the title sequences, drawn in code once per run.</summary>
public static class TitlePictures
{
    private static Texture2D s_street;
    private static Texture2D s_skyline;

    static TitlePictures() => Engine.ResetHooks += () => { s_street = null; s_skyline = null; };

    private static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    /// <summary>A dark street seen down its middle: wet asphalt, lane dashes, buildings with a few lit windows.</summary>
    public static Texture2D Street => s_street ??= GeneratedIcons.Paint(960, 540, (u, v) =>
    {
        var sky = Lerp(new Color(0.01f, 0.01f, 0.03f, 1f), new Color(0.06f, 0.06f, 0.14f, 1f), Mathf.Clamp01((v - 0.45f) * 2f));
        float horizon = 0.45f;
        if (v < horizon)
        {
            // The road narrows to the vanishing point at the middle of the horizon.
            float depth = (horizon - v) / horizon;
            float half = 0.04f + depth * 0.55f;
            float dx = Math.Abs(u - 0.5f);
            if (dx < half)
            {
                var road = Lerp(new Color(0.05f, 0.05f, 0.06f, 1f), new Color(0.10f, 0.10f, 0.12f, 1f), depth);
                float lane = dx / half;
                float dash = (MathF.Sin(1f / (depth + 0.05f) * 6f) > 0.2f) ? 1f : 0f;
                if (lane < 0.03f && dash > 0f) road = Lerp(road, new Color(0.75f, 0.72f, 0.6f, 1f), 0.8f);
                if (lane > 0.93f && lane < 0.97f) road = Lerp(road, new Color(0.6f, 0.6f, 0.6f, 1f), 0.6f);
                return road;
            }
            return Lerp(new Color(0.03f, 0.03f, 0.05f, 1f), new Color(0.06f, 0.06f, 0.08f, 1f), depth);
        }
        // Building fronts on both sides, taller near the edges.
        float side = Math.Abs(u - 0.5f) * 2f;
        float top = horizon + 0.1f + side * side * 0.55f + Hash((int)(u * 24), 7) * 0.08f;
        if (v < top && side > 0.12f)
        {
            int wx = (int)(u * 240), wy = (int)(v * 180);
            bool window = wx % 3 != 0 && wy % 3 != 0;
            if (window && Hash(wx / 3, wy / 3) > 0.82f)
            {
                float k = 0.5f + 0.5f * side;
                return new Color(0.95f * k, 0.75f * k, 0.4f * k, 1f);
            }
            return new Color(0.04f, 0.04f, 0.07f, 1f);
        }
        return sky;
    });

    /// <summary>A city skyline at night: a violet glow over the horizon, towers with lit windows, a dark road in front.</summary>
    public static Texture2D Skyline => s_skyline ??= GeneratedIcons.Paint(960, 540, (u, v) =>
    {
        var sky = Lerp(new Color(0.32f, 0.12f, 0.36f, 1f), new Color(0.02f, 0.02f, 0.07f, 1f), Mathf.Clamp01((v - 0.25f) / 0.7f));
        if (v > 0.93f && Hash((int)(u * 640), (int)(v * 360)) > 0.985f) return new Color(0.9f, 0.9f, 1f, 1f);
        if (v < 0.22f)
        {
            float line = Math.Abs(v - 0.11f) < 0.004f ? 0.4f : 0f;
            return Lerp(new Color(0.03f, 0.03f, 0.05f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f), line);
        }
        int column = (int)(u * 40);
        float height = 0.3f + Hash(column, 3) * 0.42f + (Hash(column, 9) > 0.85f ? 0.15f : 0f);
        if (v < height)
        {
            int wx = (int)(u * 320), wy = (int)(v * 180);
            bool window = wx % 4 != 0 && wy % 3 != 0;
            if (window && Hash(wx / 4, wy / 3) > 0.7f) return Lerp(new Color(1f, 0.78f, 0.45f, 1f), new Color(0.6f, 0.8f, 1f, 1f), Hash(wx, wy));
            return Lerp(new Color(0.05f, 0.04f, 0.09f, 1f), new Color(0.08f, 0.06f, 0.12f, 1f), Hash(column, 1));
        }
        return sky;
    });

    /// <summary>A light streak: bright at its head (right), fading along its tail.</summary>
    public static Sprite Streak => GeneratedIcons.Get("Streak", 128, (u, v) =>
    {
        float across = 1f - Math.Abs(v - 0.5f) * 2f;
        return new Color(1f, 1f, 1f, Mathf.Clamp01(across * 1.5f) * u * u);
    });
}
