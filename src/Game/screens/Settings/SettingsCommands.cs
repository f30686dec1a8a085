using System.Globalization;
using System.Text;

namespace Korvel;

/// <summary>
/// Console commands of the settings, notices and sound: "settings" prints every setting with what it does
/// now and the audio state; "settings-set KEY VALUE" writes one; "fps-stress" makes every frame slow until
/// the graphics were lowered; "low-memory", "ui-toast", "ui-waiting", "music-next".
/// </summary>
public static class SettingsCommands
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Register()
    {
        Notra.AddCmd("settings", PrintWhenApplied, false, "Settings");
        DebugConsole.AddCommand("settings-set", line => Set(line), false, "Settings");
        Notra.AddCmd("fps-stress", StartStress, false, "Settings");
        Notra.AddCmd("low-memory", Engine.RaiseLowMemory, false, "Settings");
        Notra.AddCmd("ui-toast", () => ToastView.Show("Toast test", 3f), false, "Settings");
        Notra.AddCmd("ui-waiting", WaitingView.Show, false, "Settings");
        Notra.AddCmd("music-next", () =>
        {
            var sound = SoundController.Instance;
            if (sound == null) Debug.LogWarning("music-next: no sound controller");
            else if (sound.CurrentList.Count == 0)
            {
                // Nothing listed (no scene with music loaded yet): start the menu playlist.
                Debug.Log("music-next: no playlist, starting the menu music");
                sound.PlayMusic("Menu");
            }
            else sound.PlayNextMusic();
        }, false, "Settings");
    }

    // Before the first finished scene load the saved values are not applied yet; the listing says so.
    private static void PrintWhenApplied()
    {
        var oc = OptionsController.Instance;
        if (oc != null && !oc.AppliedOnce)
            Debug.Log("settings: not applied yet (the first finished scene load applies them); effects as they stand:");
        Debug.Log(Describe());
    }

    /// <summary>
    /// Writes one of the sixteen settings from "KEY VALUE" (the value in the invariant culture: an integer,
    /// or a finite number for the two volumes). Anything else is logged and writes nothing. True when written.
    /// </summary>
    public static bool Set(string line)
    {
        var parts = (line ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2)
        {
            Debug.LogError("settings-set: expected KEY VALUE, got '" + line + "'");
            return false;
        }
        var setting = Settings().FirstOrDefault(s => s.Key == parts[0]);
        switch (setting)
        {
            case SD_Int i when int.TryParse(parts[1], NumberStyles.Integer, Inv, out var iv):
                i.Value = iv;
                break;
            case SD_Float f when float.TryParse(parts[1], NumberStyles.Float, Inv, out var fv) && float.IsFinite(fv):
                f.Value = fv;
                break;
            case null:
                Debug.LogError("settings-set: '" + parts[0] + "' is not a setting");
                return false;
            default:
                Debug.LogError("settings-set: '" + parts[1] + "' is not a value for " + parts[0]);
                return false;
        }
        Debug.Log("settings-set: " + parts[0] + " = " + parts[1]);
        return true;
    }

    // The sixteen settings, in the controller's order (read from the store when no controller runs).
    private static ISaveObj[] Settings()
    {
        var oc = OptionsController.Instance;
        if (oc != null) return oc.OptionsProperties;
        var db = Database.Instance;
        return new ISaveObj[]
        {
            db.QualityLevel, db.FrameRate, db.EffectsOn, db.FogOn, db.RimBlurOn, db.ViewDistance, db.ParticlesOn, db.AntiAliasing,
            db.ControllerType, db.UniteType, db.TransmissionType, db.ESPType, db.UISizeValue, db.MusicValue, db.GeneralSoundValue, db.Lang,
        };
    }

    /// <summary>The settings in order with their applied effects, then the audio state.</summary>
    public static string Describe()
    {
        var sb = new StringBuilder("Settings:\n");
        foreach (var s in Settings()) sb.Append(s.Key).Append(' ').Append(s.ToString()).Append("  (").Append(Effect(s.Key)).Append(")\n");
        sb.Append(AudioState());
        return sb.ToString();
    }

    private static string Effect(string key)
    {
        var db = Database.Instance;
        switch (key)
        {
            case "QualityLevel":
            {
                var plan = FramePlan.For(Screen.width, Screen.height);
                var level = QualitySettings.current;
                return $"quality {QualitySettings.names[QualitySettings.GetQualityLevel()]}, scene drawn at {plan.Width}x{plan.Height} of {Screen.width}x{Screen.height} "
                    + (plan.Offscreen ? "through a last pass" : "straight into the window") + ", "
                    + $"{QualitySettings.pixelLightCount} point lights, {QualitySettings.textureFiltering} filtering, {(level.FullLighting ? "highlights" : "no highlights")}, "
                    + $"post effects {(level.PostEffects ? "allowed" : "off")}, manually chosen {db.QualityManuallyChanged.Value}";
            }
            case "FrameRate":
            {
                var fps = Object.FindObjectOfType<CheckFPS>();
                string measured = fps != null ? fps.MeasuredFps.ToString("0.0", Inv) : "n/a";
                return $"target {Application.targetFrameRate} fps, measured {measured} fps";
            }
            case "EffectsOn":
            {
                var cam = Camera.main;
                string sw = cam == null ? "no main camera" : cam.postProcessing ? "main camera post-processing on" : "main camera post-processing off";
                return $"{(PostProcessVolume.activeGlobal != null ? "global volume present" : "no volume")}, {sw}, grading {(FramePlan.For(Screen.width, Screen.height).Grade != null ? "on" : PostProcessVolume.CurrentGrade() != null ? "off at this quality level" : "off")}";
            }
            case "FogOn":
                return RenderSettings.fog ? "fog on, density " + RenderSettings.fogDensity.ToString(Inv) : "fog off";
            case "RimBlurOn":
            case "ParticlesOn":
            case "ESPType":
                return CarCount() + " race cars";
            case "ViewDistance":
            {
                var gc = Camera_New.Instance;
                return gc != null ? "game camera far clip " + gc.ViewDistance.ToString(Inv) : "no game camera";
            }
            case "AntiAliasing":
                return QualitySettings.antiAliasing == 0 ? "off, no edge smoothing"
                    : $"{QualitySettings.antiAliasing}x asked, edge smoothing {(QualitySettings.edgeSmoothing ? "on" : "off at this quality level")}";
            case "ControllerType":
                return $"vehicle layout {VehicleSettings.MobileController}, input {VehicleSettings.InputMode}";
            case "UniteType":
                return VehicleSettings.SpeedUnit == 1 ? "mph" : "km/h";
            case "TransmissionType":
                return VehicleSettings.AutomaticGear ? "automatic gearbox" : "manual gearbox";
            case "UISizeValue":
            {
                var hud = GamePlayView.Instance;
                return hud != null ? "HUD scale " + OptionsController.HudScaleFor(db.UISizeValue.Value).ToString(Inv) : "no HUD";
            }
            case "MusicValue":
            {
                var sound = SoundController.Instance;
                return sound != null ? "music volume " + sound.currentVolume.ToString(Inv) : "no sound controller";
            }
            case "GeneralSoundValue":
                return "listener volume " + AudioListener.volume.ToString(Inv);
            default:
                return "no effect";
        }
    }

    private static int CarCount()
    {
        try { return OptionsController.RaceCars?.Invoke()?.Count() ?? 0; }
        catch { return 0; }
    }

    /// <summary>"Audio: open|silent|headless, clip NAME at T s, level R dBFS RMS, P dBFS peak".</summary>
    public static string AudioState()
    {
        string state = AudioMixer.State switch
        {
            AudioOutputState.Open => "open",
            AudioOutputState.Silent => "silent",
            _ => "headless",
        };
        var sound = SoundController.Instance;
        var clip = sound != null ? sound.CurrentClip : null;
        string clipText = clip == null ? "no clip" : $"clip {clip.name} at {sound.MusicSources[0].time.ToString("0.0", Inv)} s of {clip.length.ToString("0.0", Inv)} s";
        var level = AudioMixer.Level;
        return $"Audio: {state}, {clipText}, level {level.RmsDb.ToString("0.0", Inv)} dBFS RMS, {level.PeakDb.ToString("0.0", Inv)} dBFS peak";
    }

    // ---- fps-stress ----

    private static void StartStress()
    {
        if (Object.FindObjectOfType<FpsStress>() != null) return;
        var go = new GameObject(nameof(FpsStress));
        Object.DontDestroyOnLoad(go);
        go.AddComponent<FpsStress>();
    }
}

/// <summary>
/// Makes every frame take at least 60 ms of real time until the graphics were lowered (or 30 s when the
/// quality was chosen by hand before, so nothing will be lowered). On the manual clock of a headless run
/// the clock is moved on instead of waiting.
/// </summary>
public class FpsStress : MonoBehaviour
{
    public const float FrameSeconds = 0.06f;
    private bool m_manualAtStart;
    private float m_started;
    private readonly System.Diagnostics.Stopwatch m_watch = System.Diagnostics.Stopwatch.StartNew();
    private double m_lastFrame;

    protected override void Start()
    {
        m_manualAtStart = Database.Instance.QualityManuallyChanged.Value;
        m_started = Time.realtimeSinceStartup;
        Debug.Log(m_manualAtStart
            ? "fps-stress: the quality was chosen by hand before; nothing will be lowered (stress for 30 s)"
            : "fps-stress: every frame takes at least 60 ms until the graphics are lowered");
    }

    protected override void Update()
    {
        bool done = m_manualAtStart
            ? Time.realtimeSinceStartup - m_started > 30f
            : Database.Instance.QualityManuallyChanged.Value;
        if (done)
        {
            Debug.Log("fps-stress: over, frames run freely again");
            Destroy(gameObject);
            return;
        }
        if (Engine.Clock is ManualClock manual)
        {
            double extra = FrameSeconds - manual.FrameStep;
            if (extra > 0) manual.Advance(extra);
            return;
        }
        // Wait out what is left of 60 ms since the last frame's wait ended.
        double now = m_watch.Elapsed.TotalSeconds;
        double left = FrameSeconds - (now - m_lastFrame);
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        m_lastFrame = m_watch.Elapsed.TotalSeconds;
    }
}
