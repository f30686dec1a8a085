/*
 * Checks how a saved setting reaches the thing it controls: a value goes in through the settings
 * command or straight into the database, and the effect is read back from a camera, the HUD, cars,
 * sound or the engine's globals. SettingsTestBase starts the controllers scene and supplies
 * builders for the map objects that settings act on; the table and lifecycle tests build on it.
 * FreshInstallTests loads the scene by hand, because it must look at the state before the first
 * finished scene load. Much of the state is static, so Dispose and the finally blocks put it back
 * between tests.
 */
using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Screens;

/// <summary>A car's gearbox as the vehicle controller will offer it.</summary>
public class TestGearbox : MonoBehaviour, IVehicleGearbox
{
    /// <summary>
    /// Car sets this after adding the component, so code that looks at the gearbox while it is
    /// being added still sees false.
    /// </summary>
    public bool AI;
    public bool HasAIController => AI;
    public bool automaticGear { get; set; }
}

/// <summary>
/// Keeps the pairs in the order they arrive, so a test can compare the whole sequence of level
/// changes and not just the last one.
/// </summary>
public class RecordingQualityHook : OnQualityChange
{
    public readonly List<(int, int)> Calls = new();
    public override void OnChange(int oldQuality, int newQuality) => Calls.Add((oldQuality, newQuality));
}

/// <summary>The controllers scene over a fresh data folder, with helpers for the map objects settings reach.</summary>
public abstract class SettingsTestBase : ControllersTestBase
{
    /// <summary>
    /// Taken once, in the constructor. A later StartControllers, as after Restart, does not refresh
    /// it, so read OptionsController.Instance again in such a test.
    /// </summary>
    protected OptionsController Options;
    protected Database Db => Database.Instance;

    /// <summary>Length of a frame on the test clock from the very start.</summary>
    protected virtual double FrameStep => 1.0 / 60.0;

    /// <summary>
    /// Reads the virtual FrameStep during base construction, so an override must not rely on
    /// anything its own constructor body sets. The step is set before StartControllers so that the
    /// start-up frames already run on it, and the quality level is set first so that the
    /// controllers start from a known one.
    /// </summary>
    protected SettingsTestBase()
    {
        Clock.FrameStep = FrameStep;
        QualitySettings.SetQualityLevel(2);
        StartControllers();
        Options = OptionsController.Instance;
        Assert.NotNull(Options);
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards; the static vehicle and
    /// frame-rate state would outlive that instance, so it is reset here, before the base class
    /// tears down.
    /// </summary>
    public override void Dispose()
    {
        VehicleSettings.ResetForTests();
        CheckFPS.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Raises the finished-load event by hand without loading a scene, so handlers see just the
    /// key. With no subscriber it does nothing.
    /// </summary>
    protected static void SceneLoaded(string key) => AddressableSceneSystem.Instance.OnLoadingFinished?.Invoke(key);

    /// <summary>
    /// The gearbox starts opposite to the AI flag: a player's car begins automatic and an AI car
    /// manual. Writing TransmissionType 0 is therefore a visible change on the player's car.
    /// </summary>
    protected static (VDX_CarModification mod, TestGearbox gearbox) Car(string name, bool ai)
    {
        var go = new GameObject(name);
        go.AddComponent<VDX_RaceInfo>();
        go.AddComponent<NightCourier.Platform.Vehicles.VehicleController>();
        var mod = go.AddComponent<VDX_CarModification>();
        var gearbox = go.AddComponent<TestGearbox>();
        gearbox.AI = ai;
        gearbox.automaticGear = !ai;
        return (mod, gearbox);
    }

    /// <summary>
    /// Camera_New is what makes this the camera that view distance applies to; a bare Camera is
    /// left alone, as the test without a game camera shows.
    /// </summary>
    protected static Camera GameCamera()
    {
        var go = new GameObject("GameCamera");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<Camera_New>();
        return cam;
    }

    /// <summary>
    /// Returns the control and not the view, because the UI size shows up as the scale of the
    /// transforms registered in the view's list.
    /// </summary>
    protected static Transform Hud()
    {
        var go = new GameObject("Hud");
        var hud = go.AddComponent<GamePlayView>();
        var control = new GameObject("Pedal").transform;
        hud.ScalableTransfroms.Add(control);
        return control;
    }

    /// <summary>
    /// Joins key and value with a space, the form the command parses, and asserts acceptance, so a
    /// refused value fails here and not later as a puzzling wrong effect.
    /// </summary>
    protected static void Write(string key, string value) => Assert.True(SettingsCommands.Set(key + " " + value));
}

public class SettingsTableTests : SettingsTestBase
{
    /// <summary>
    /// An index outside the table is handled per setting: FrameRate 7 and AntiAliasing 9 leave the
    /// engine value alone, while ViewDistance 7 falls back to 1000. Volumes are divided by ten and
    /// held between 0 and 1, so 2.5 gives 0.25, 25 gives 1 and -3 gives 0. Fog is on for 1 and off
    /// for both 0 and 2.
    /// </summary>
    [Theory]
    [InlineData("FrameRate", "0", "30")]
    [InlineData("FrameRate", "2", "60")]
    [InlineData("FrameRate", "7", "unchanged")]
    [InlineData("ViewDistance", "0", "1000")]
    [InlineData("ViewDistance", "1", "700")]
    [InlineData("ViewDistance", "2", "400")]
    [InlineData("ViewDistance", "7", "1000")]
    [InlineData("AntiAliasing", "0", "0")]
    [InlineData("AntiAliasing", "1", "2")]
    [InlineData("AntiAliasing", "2", "4")]
    [InlineData("AntiAliasing", "3", "8")]
    [InlineData("AntiAliasing", "4", "16")]
    [InlineData("AntiAliasing", "9", "unchanged")]
    [InlineData("UISizeValue", "0", "1.15")]
    [InlineData("UISizeValue", "1", "1")]
    [InlineData("UISizeValue", "2", "0.85")]
    [InlineData("FogOn", "1", "True")]
    [InlineData("FogOn", "2", "False")]
    [InlineData("FogOn", "0", "False")]
    [InlineData("MusicValue", "10", "1")]
    [InlineData("MusicValue", "2.5", "0.25")]
    [InlineData("MusicValue", "25", "1")]
    [InlineData("MusicValue", "-3", "0")]
    [InlineData("GeneralSoundValue", "0", "0")]
    [InlineData("GeneralSoundValue", "7.5", "0.75")]
    [InlineData("UniteType", "1", "1")]
    public void Each_written_value_has_its_effect(string key, string value, string expected)
    {
        // The camera and the control must exist before the write, since view distance and UI size
        // have nothing to act on otherwise.
        var cam = GameCamera();
        var control = Hud();
        Application.targetFrameRate = 45;
        QualitySettings.antiAliasing = 8;
        // A first value that differs, so the written one is a change.
        Db.SaveObjTable[key].SetValueFromString(key is "MusicValue" or "GeneralSoundValue" ? "3" : "5", true);
        // Set a second time because the first value may already have been applied; the markers
        // have to be in place right before the write under test.
        Application.targetFrameRate = 45;
        QualitySettings.antiAliasing = 8;

        Write(key, value);

        // No row expects 45, so that frame rate alone proves nothing was touched. For
        // anti-aliasing 8 is also the proper result of value 3, so it counts as unchanged just for
        // value 9. Numbers are printed in the invariant culture so that 0.85 never becomes 0,85.
        string actual = key switch
        {
            "FrameRate" => Application.targetFrameRate == 45 ? "unchanged" : Application.targetFrameRate.ToString(),
            "ViewDistance" => cam.farClipPlane.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "AntiAliasing" => QualitySettings.antiAliasing == 8 && value == "9" ? "unchanged" : QualitySettings.antiAliasing.ToString(),
            "UISizeValue" => control.localScale.x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "FogOn" => RenderSettings.fog.ToString(),
            "MusicValue" => SoundController.Instance.currentVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "GeneralSoundValue" => AudioListener.volume.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "UniteType" => VehicleSettings.SpeedUnit.ToString(),
            _ => throw new ArgumentException(key),
        };
        Assert.Equal(expected, actual);
        // Runs for every row, whatever its key: the control must keep the same scale in x and z.
        Assert.Equal(control.localScale.x, control.localScale.z);
    }

    [Fact]
    public void Frame_rate_one_is_sixty_only_inside_a_room_when_applied()
    {
        Write("FrameRate", "1");
        Assert.Equal(30, Application.targetFrameRate);

        // Replaces the process-wide client. The finally block disconnects it and installs a new
        // one, so a failed assertion does not leave later tests inside a room.
        RealtimeNetwork.Client = new RealtimeClient { OfflineMode = true };
        try
        {
            RealtimeNetwork.CreateRoom("Solo");
            Assert.True(Engine.RunUntil(() => RealtimeNetwork.InRoom, 60));
            // The room test is made when the value is applied, not continuously.
            Assert.Equal(30, Application.targetFrameRate);
            // A finished load applies the saved settings again, so the stored 1 is judged a second
            // time, now inside the room, and gives 60 where it gave 30.
            SceneLoaded("GamePlay");
            Assert.Equal(60, Application.targetFrameRate);
        }
        finally
        {
            RealtimeNetwork.Client.Disconnect();
            RealtimeNetwork.Client = new RealtimeClient();
        }
    }

    [Fact]
    public void Without_a_game_camera_or_hud_those_settings_change_nothing()
    {
        // Has no Camera_New, so it keeps 1000 although the written value 2 would give a game
        // camera 400.
        var plain = new GameObject("Plain").AddComponent<Camera>();
        Write("ViewDistance", "2");
        Write("UISizeValue", "2");
        Assert.Equal(1000f, plain.farClipPlane);
        Assert.Null(GamePlayView.Instance);
    }

    [Fact]
    public void Quality_tells_every_enabled_hook_the_previous_and_new_level()
    {
        var hook = new GameObject("Hook").AddComponent<RecordingQualityHook>();
        var off = new GameObject("Off").AddComponent<RecordingQualityHook>();
        off.enabled = false;
        // Fixes the old level that the first recorded pair must carry. The hook's list ends up
        // with just the two written changes, so this direct call must add no entry.
        QualitySettings.SetQualityLevel(2);

        Write("QualityLevel", "0");
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0.5f, QualitySettings.renderScale);
        Write("QualityLevel", "1");
        // The pairs form a chain: the new level of the first, 0, is the old level of the second.
        Assert.Equal(new[] { (2, 0), (0, 1) }, hook.Calls);
        Assert.Empty(off.Calls);
        Assert.Equal(4, QualitySettings.pixelLightCount);
    }

    [Fact]
    public void Per_car_settings_reach_player_and_ai_cars_and_the_gearbox_only_of_players()
    {
        var (player, playerBox) = Car("Player", ai: false);
        var (ai, aiBox) = Car("AI", ai: true);
        var dustGo = new GameObject("Dust");
        var dust = dustGo.AddComponent<DustEffect>();
        dust.ParticleObject = new GameObject("Particles");

        Write("RimBlurOn", "0");
        Write("ParticlesOn", "0");
        // This setting runs backwards: 1 switches stability and traction control off, and 0
        // switches them on. TransmissionType runs the plain way, 0 for manual and 1 for automatic.
        Write("ESPType", "1");
        Write("TransmissionType", "0");

        foreach (var mod in new[] { player, ai })
        {
            Assert.Equal(0, mod.WheelBlurLevel);
            Assert.False(mod.ParticlesOn);
            Assert.False(mod.Controller.stabilityControl || mod.Controller.tractionControl);
        }
        Assert.False(dust.ParticleObject.activeSelf);
        Assert.False(VehicleSettings.AutomaticGear);
        Assert.False(playerBox.automaticGear);
        Assert.False(aiBox.automaticGear);

        aiBox.automaticGear = true;
        Write("TransmissionType", "1");
        Write("ESPType", "0");
        Assert.True(playerBox.automaticGear);
        Assert.True(player.Controller.stabilityControl && ai.Controller.tractionControl);

        // One write has two results: the number is stored as the mobile controller, and the input
        // mode is derived from it.
        Write("ControllerType", "4");
        Assert.Equal(4, VehicleSettings.MobileController);
        Assert.Equal(VehicleInputMode.KeyboardAndMobile, VehicleSettings.InputMode);
    }

    /// <summary>
    /// The refused lines are an unknown key, a missing value, a fraction and a word for a
    /// whole-number setting, NaN, a decimal comma, a name outside the settable keys and a surplus
    /// word.
    /// </summary>
    [Theory]
    [InlineData("Nope 1")]
    [InlineData("FrameRate")]
    [InlineData("FrameRate 1.5")]
    [InlineData("FrameRate abc")]
    [InlineData("MusicValue NaN")]
    [InlineData("MusicValue 7,5")]
    [InlineData("QualityManuallyChanged 1")]
    [InlineData("FrameRate 1 2")]
    public void Settings_set_accepts_only_the_sixteen_keys_and_invariant_values(string line)
    {
        // Compares the whole database as JSON, so a refused line that still altered some other
        // value would be caught too.
        string before = Db.ToJson();
        Assert.False(SettingsCommands.Set(line));
        Assert.Equal(before, Db.ToJson());
        Assert.Equal(1, Count(LogType.Error, "settings-set: "));
    }

    [Fact]
    public void A_volume_that_is_not_a_number_is_logged_and_applied_as_half_and_the_saved_value_kept()
    {
        // Assigns the value directly, because the command refuses NaN and would never let it reach
        // the apply step. The check below needs IsNaN, since NaN is not equal to itself.
        Db.GeneralSoundValue.Value = float.NaN;
        Assert.Equal(0.5f, AudioListener.volume);
        Assert.True(float.IsNaN(Db.GeneralSoundValue.Value));
        Assert.Equal(1, Count(LogType.Error, "GeneralSoundValue is not a number"));
    }

    [Fact]
    public void The_console_lists_the_sixteen_settings_in_order_and_the_audio_state()
    {
        Assert.True(DebugConsole.Run("settings-set ViewDistance 2"));
        Assert.Equal(2, Db.ViewDistance.Value);
        Assert.True(DebugConsole.Run("settings"));
        var text = Logs.Last(l => l.Text.StartsWith("Settings:")).Text;
        // Skips the heading, then takes the first word of the next sixteen lines, which is the
        // key.
        var keys = text.Split('\n').Skip(1).Take(16).Select(l => l.Split(' ')[0]).ToArray();
        Assert.Equal(Options.OptionsProperties.Select(p => p.Key).ToArray(), keys);
        // The literal list pins the order itself; comparing with OptionsProperties alone would
        // still pass if both were reordered together.
        Assert.Equal(new[] { "QualityLevel", "FrameRate", "EffectsOn", "FogOn", "RimBlurOn", "ViewDistance", "ParticlesOn", "AntiAliasing",
            "ControllerType", "UniteType", "TransmissionType", "ESPType", "UISizeValue", "MusicValue", "GeneralSoundValue", "Lang" }, keys);
        Assert.Contains("ViewDistance 2  (no game camera)", text);
        Assert.Contains("Audio: headless, ", text);
    }
}

public class SettingsLifecycleTests : SettingsTestBase
{
    [Fact]
    public void Only_the_menu_lets_the_screen_sleep()
    {
        SceneLoaded("GamePlay");
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        SceneLoaded("Menu");
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        // Going on from the menu must take the permission to sleep away again, so the timeout has
        // to be set at each finished load and not just once.
        SceneLoaded("Store");
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void Effects_off_twice_destroys_one_volume_and_on_twice_makes_one()
    {
        var cam = new GameObject("Main") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        int Volumes() => Object.FindObjectsOfType<PostProcessVolume>(true).Length;
        // Calls the handler directly, because the database is not needed here and the same value
        // has to be applied twice in a row.
        Options.Effects_OnChanged(1);
        Options.Effects_OnChanged(1);
        Assert.Equal(1, Volumes());
        var volume = PostProcessVolume.activeGlobal;
        Assert.True(volume.isGlobal);
        Assert.Equal(0f, volume.priority);
        Assert.Same(Options.transform, volume.transform.parent);
        Assert.NotNull(volume.profile);
        Assert.True(cam.postProcessing);
        Assert.NotNull(PostProcessVolume.CurrentGrade());

        Options.Effects_OnChanged(0);
        Assert.Equal(0, Volumes());
        // With the volume already gone, switching off again must find nothing to destroy and still
        // pass.
        Options.Effects_OnChanged(0);
        Assert.Equal(0, Volumes());
        Assert.False(cam.postProcessing);
        Assert.Null(PostProcessVolume.CurrentGrade());
    }

    [Fact]
    public void Low_memory_is_ignored_in_the_first_20_seconds_and_then_handled_once_per_20_seconds_of_game_time()
    {
        int Handled() => Count(LogType.Error, "Low memory: Resources Unload Unused Assets");
        Engine.RaiseLowMemory();
        Assert.Equal(0, Handled());
        // The calls fall at about 0, 21, 31 and 42 seconds. The first is too early, the second is
        // handled, the third comes only 10 seconds after it, and the fourth comes 21 seconds after
        // it and is handled.
        RunSeconds(21);
        Engine.RaiseLowMemory();
        Assert.Equal(1, Handled());
        RunSeconds(10);
        Engine.RaiseLowMemory();
        Assert.Equal(1, Handled());
        RunSeconds(11);
        Time.timeScale = 0f;
        Engine.RaiseLowMemory();
        Assert.Equal(2, Handled());
        // With the time scale at 0 these 30 seconds add no game time, so the interval since the
        // last handled call has not passed and the next one is ignored.
        RunSeconds(30);
        Engine.RaiseLowMemory();
        Assert.Equal(2, Handled());
        Time.timeScale = 1f;
        Engine.RunFrames(2);
        Assert.True(Count(LogType.Log, "Low memory: unused assets unloaded (priority") >= 1);
    }

    /// <summary>
    /// Supplies just the key. The crash-check calls made on it are extension methods, which use
    /// that key to find the stored counter and to name the analytics event.
    /// </summary>
    private sealed class GuardedStep : IInitWithCrashCheck
    {
        public string UniqeKey => "AdmobModule";
    }

    [Fact]
    public void The_start_never_sets_ad_consent_and_reports_caught_start_up_crashes()
    {
        Assert.Equal(1, Count(LogType.Log, "Platform services: ad consent as stored: HouseAds Unknown, CityBillboards Unknown, StreetPosters Unknown"
            + " (third network status: Unknown); start-up grants none"));
        Assert.False(File.Exists(LocalAdConsent.FilePath));
        // The player's answers, stored, are what the next start reports.
        var consent = PlatformServices.AdNetwork.Consent;
        // True is reported as Granted and false as Denied; CityBillboards gets no answer here and
        // so must stay Unknown after the restart.
        consent.Set("HouseAds", true);
        consent.Set("StreetPosters", false);
        Restart();
        StartControllers();
        Assert.Equal(1, Count(LogType.Log, "Platform services: ad consent as stored: HouseAds Granted, CityBillboards Unknown, StreetPosters Denied"
            + " (third network status: Denied)"));
        Assert.DoesNotContain(Analytics.Events, e => e.Name.StartsWith("crash_check_catched_"));

        var step = new GuardedStep();
        try
        {
            // Writes the counter straight to the value that counts as crashed, in place of really
            // failing several starts.
            PlayerPrefs.SetInt(step.GetCrashCheckPrefKey() + "_Start", CrashCheck.CrashedStartCount);
            Assert.True(step.IsCrashed(false));
            Assert.Equal(1, Analytics.CountOf("crash_check_catched_AdmobModule"));
            var sent = Analytics.Events.Single(e => e.Name == "crash_check_catched_AdmobModule").Params;
            Assert.True(sent == null || sent.Count == 0); // the event carries no parameters
        }
        finally
        {
            // The counter lives in PlayerPrefs, so it is cleared even when an assertion fails;
            // otherwise the module would go on looking crashed.
            step.ResetCrashInfo();
        }
    }
}

public class FreshInstallTests : ControllersTestBase
{
    [Fact]
    public void A_fresh_install_applies_the_defaults_at_the_first_finished_scene_load_not_before()
    {
        // Each starting value differs from the default to come: quality 2 against 1, frame rate 45
        // against 60, volume 1 against 0.5, fog off against on, and control scale 3 against 1. An
        // early apply would therefore show at once.
        QualitySettings.SetQualityLevel(2);
        Application.targetFrameRate = 45;
        AudioListener.volume = 1f;
        RenderSettings.fog = false;
        ControllersScene.Register();
        SceneManager.LoadScene(ControllersScene.SceneName);
        var camGo = new GameObject("GameCamera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<Camera_New>();
        var hud = new GameObject("Hud").AddComponent<GamePlayView>();
        var control = new GameObject("Pedal").transform;
        control.localScale = new Vector3(3f, 3f, 3f);
        hud.ScalableTransfroms.Add(control);
        ScreenControllers.EnsureListener(cam);
        // Built and subscribed, but the saved values were loaded without change events: nothing applied yet.
        Assert.NotNull(OptionsController.Instance);
        Assert.Equal(45, Application.targetFrameRate);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.False(RenderSettings.fog);
        Assert.Equal(3f, control.localScale.x);

        // The scene loader reports its first finished load when it starts.
        Engine.RunFrames(2);

        // These agree with the table test: view distance 1 gives 700, anti-aliasing 1 gives 2, UI
        // size 1 gives scale 1, and a volume of 5 gives 0.5.
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(60, Application.targetFrameRate);
        Assert.NotNull(PostProcessVolume.activeGlobal);
        Assert.True(cam.postProcessing);
        Assert.True(RenderSettings.fog);
        Assert.Equal(700f, cam.farClipPlane);
        Assert.Equal(2, QualitySettings.antiAliasing);
        Assert.Equal(2, VehicleSettings.MobileController);
        Assert.Equal(0, VehicleSettings.SpeedUnit);
        Assert.True(VehicleSettings.AutomaticGear);
        Assert.Equal(1f, control.localScale.x);
        Assert.Equal(0.5f, SoundController.Instance.currentVolume);
        Assert.Equal(0.5f, AudioListener.volume);
        Assert.NotNull(cam.GetComponent<CustomAudioListener>());
    }
}
