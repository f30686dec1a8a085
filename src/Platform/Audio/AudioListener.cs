namespace NightCourier.Platform;

/// <summary>
/// The ears of the scene: 3D sources fade with their distance from the first enabled listener.
/// <see cref="volume"/> scales everything the mixer puts out.
/// </summary>
public sealed class AudioListener : Behaviour
{
    internal static readonly List<AudioListener> s_all = new();
    private static float s_volume = 1f;

    /// <summary>Master volume 0..1 of all output; a value that is not a number is taken as 1.</summary>
    public static float volume
    {
        get => s_volume;
        set => s_volume = float.IsFinite(value) ? Mathf.Clamp01(value) : 1f;
    }

    /// <summary>The listener that hears: the first enabled one on an active object, else null.</summary>
    public static AudioListener active
    {
        get
        {
            for (int i = 0; i < s_all.Count; i++)
            {
                var l = s_all[i];
                if (!l.m_destroyed && l.isActiveAndEnabled) return l;
            }
            return null;
        }
    }

    internal override void OnAttached()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    internal override void OnDetached() => s_all.Remove(this);

    internal static void ResetForTests()
    {
        s_all.Clear();
        s_volume = 1f;
    }
}
