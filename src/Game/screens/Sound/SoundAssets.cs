namespace Korvel;

/// <summary>
/// The game's sounds as assets: "Audio/Music/&lt;Name&gt;_NN" and "Audio/UI/&lt;Name&gt;" are made by
/// <see cref="MusicSynth"/> on a worker thread when loaded (the loading music 16 s), one seed per name.
/// </summary>
public static class SoundAssets
{
    public const string MusicFolder = "Audio/Music/";
    public const string InterfaceFolder = "Audio/UI/";
    public const string ClickPath = InterfaceFolder + "Click";
    public const string AppearPath = InterfaceFolder + "Appear";
    public const string TickPath = InterfaceFolder + "Tick";

    private static bool s_registered;

    /// <summary>Registers the clip loader with the asset system (once per run).</summary>
    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        Resources.RegisterAsyncLoader(typeof(AudioClip), path => Task.Run(() => (Object)Make(path)));
    }

    /// <summary>The clip of a path, made now; null (logged) when the path names no sound.</summary>
    public static AudioClip Make(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string name = System.IO.Path.GetFileName(path);
        if (path.StartsWith(MusicFolder, StringComparison.Ordinal) && IsTrackName(name))
        {
            float seconds = name.StartsWith("Loading", StringComparison.Ordinal) ? 16f : 0f;
            return MusicSynth.TrackClip(name, MusicSynth.SeedOf(path), seconds);
        }
        if (path.StartsWith(InterfaceFolder, StringComparison.Ordinal))
        {
            var data = MusicSynth.Interface(name);
            if (data != null)
            {
                var clip = AudioClip.Create(name, data.Length, 1, MusicSynth.SampleRate, false);
                clip.SetData(data, 0);
                return clip;
            }
        }
        Debug.LogError("Sound: no sound is made for '" + path + "'");
        return null;
    }

    // "Menu_01": a name, an underscore and a number.
    private static bool IsTrackName(string name)
    {
        int u = name.LastIndexOf('_');
        return u > 0 && u < name.Length - 1 && name.AsSpan(u + 1).IndexOfAnyExceptInRange('0', '9') < 0;
    }
}
