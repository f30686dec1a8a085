namespace Korvel;

/// <summary>
/// The one place where the player's settings take effect. Whoever changes a setting only writes its saved
/// value; the change handlers here push it into the engine, the vehicle settings, the cars on the map, the
/// HUD and the audio. After every finished scene load all settings are applied again. It also handles the
/// low-memory notice, lowers the graphics once on a weak device (see <see cref="CheckFPS"/>), and reports
/// start-up crashes to analytics.
/// </summary>
public class OptionsController : SingletonBehaviour<OptionsController>
{
    public const string PostProcessVolumePath = "PPVolume";
    public const string OptimizedToast = "Optimized graphic settings";
    public const float CriticalShare = 0.9f;
    public const float LowMemoryInterval = 20f;

    /// <summary>Game time of the last low-memory notice that was acted on.</summary>
    public float lastMemoryLowNotification;

    /// <summary>Finds the race cars on the map: every enabled race participant.</summary>
    public static Func<IEnumerable<VDX_RaceInfo>> RaceCars = () =>
        FindObjectsOfType<VDX_RaceInfo>(false).Where(c => c != null && c.isActiveAndEnabled);

    private static Database Db => Database.Instance;

    public SD_Int QualityLevel => Db.QualityLevel;
    public SD_Int FrameRate => Db.FrameRate;
    public SD_Int EffectsOn => Db.EffectsOn;
    public SD_Int FogOn => Db.FogOn;
    public SD_Int RimBlurOn => Db.RimBlurOn;
    public SD_Int ViewDistance => Db.ViewDistance;
    public SD_Int ParticlesOn => Db.ParticlesOn;
    public SD_Int AntiAliasing => Db.AntiAliasing;
    public SD_Int ControllerType => Db.ControllerType;
    public SD_Int UniteType => Db.UniteType;
    public SD_Int TransmissionType => Db.TransmissionType;
    public SD_Int ESPType => Db.ESPType;
    public SD_Int UISizeValue => Db.UISizeValue;
    public SD_Float MusicValue => Db.MusicValue;
    public SD_Float GeneralSoundValue => Db.GeneralSoundValue;
    public SD_Int Lang => Db.Lang;

    /// <summary>The sixteen settings, in the order the options screen and the re-application walk them.</summary>
    public ISaveObj[] OptionsProperties => new ISaveObj[]
    {
        QualityLevel, FrameRate, EffectsOn, FogOn, RimBlurOn, ViewDistance, ParticlesOn, AntiAliasing,
        ControllerType, UniteType, TransmissionType, ESPType, UISizeValue, MusicValue, GeneralSoundValue, Lang,
    };

    private Action<float> m_lowering;
    private Action[] m_reapplications;

    private Action[] Reapplications => m_reapplications ??= new Action[]
    {
        () => QualityLevel_OnChanged(QualityLevel.Value),
        () => FrameRate_OnChanged(FrameRate.Value),
        () => Effects_OnChanged(EffectsOn.Value),
        () => Fog_OnChanged(FogOn.Value),
        () => RimBlur_OnChanged(RimBlurOn.Value),
        () => ViewDistance_OnChanged(ViewDistance.Value),
        () => Particles_OnChanged(ParticlesOn.Value),
        () => AntiAliasing_OnChanged(AntiAliasing.Value),
        () => ControllerType_OnChanged(ControllerType.Value),
        () => UniteType_OnChanged(UniteType.Value),
        () => Transmission_OnChanged(TransmissionType.Value),
        () => ESP_OnChanged(ESPType.Value),
        () => UISizeValue_OnChanged(UISizeValue.Value),
        () => MenuMusic_OnChanged(MusicValue.Value),
        () => GeneralSound_OnChanged(GeneralSoundValue.Value),
    };

    /// <summary>True once every setting was applied (the first finished scene load).</summary>
    public bool AppliedOnce { get; private set; }

    /// <summary>Raised after every re-application of all settings.</summary>
    public event Action Applied;

    protected override void Awake()
    {
        base.Awake();
        QualityLevel.OnChanged += QualityLevel_OnChanged;
        FrameRate.OnChanged += FrameRate_OnChanged;
        EffectsOn.OnChanged += Effects_OnChanged;
        FogOn.OnChanged += Fog_OnChanged;
        RimBlurOn.OnChanged += RimBlur_OnChanged;
        ViewDistance.OnChanged += ViewDistance_OnChanged;
        ParticlesOn.OnChanged += Particles_OnChanged;
        AntiAliasing.OnChanged += AntiAliasing_OnChanged;
        ControllerType.OnChanged += ControllerType_OnChanged;
        UniteType.OnChanged += UniteType_OnChanged;
        TransmissionType.OnChanged += Transmission_OnChanged;
        ESPType.OnChanged += ESP_OnChanged;
        UISizeValue.OnChanged += UISizeValue_OnChanged;
        MusicValue.OnChanged += MenuMusic_OnChanged;
        GeneralSoundValue.OnChanged += GeneralSound_OnChanged;
        Application.lowMemory += OnLowMemory;
        // Loaded now, not on the first screen that shows a price or a reward.
        _ = RewardViewSettings.Instance;
        _ = PriceViewSettings.Instance;
        _ = GeneralSettings.Instance;
    }

    protected override void Start()
    {
        if (!Db.QualityManuallyChanged.Value)
        {
            m_lowering = OnCriticalFPSPercent;
            CheckFPS.OnCriticalFPSPercent += m_lowering;
        }
        AddressableSceneSystem.Instance.OnLoadingFinished += OnSceneLoaded;
        CrashCheck.RegisterForCrash(AnalyticSystem.Log_InitCrashCheckCatched);
        LogAdConsent();
    }

    protected override void OnDestroy()
    {
        // Subscriptions live as long as the controller: a run has one, in a scene that stays loaded.
        QualityLevel.OnChanged -= QualityLevel_OnChanged;
        FrameRate.OnChanged -= FrameRate_OnChanged;
        EffectsOn.OnChanged -= Effects_OnChanged;
        FogOn.OnChanged -= Fog_OnChanged;
        RimBlurOn.OnChanged -= RimBlur_OnChanged;
        ViewDistance.OnChanged -= ViewDistance_OnChanged;
        ParticlesOn.OnChanged -= Particles_OnChanged;
        AntiAliasing.OnChanged -= AntiAliasing_OnChanged;
        ControllerType.OnChanged -= ControllerType_OnChanged;
        UniteType.OnChanged -= UniteType_OnChanged;
        TransmissionType.OnChanged -= Transmission_OnChanged;
        ESPType.OnChanged -= ESP_OnChanged;
        UISizeValue.OnChanged -= UISizeValue_OnChanged;
        MusicValue.OnChanged -= MenuMusic_OnChanged;
        GeneralSoundValue.OnChanged -= GeneralSound_OnChanged;
        Application.lowMemory -= OnLowMemory;
        if (m_lowering != null) CheckFPS.OnCriticalFPSPercent -= m_lowering;
        if (AddressableSceneSystem.HasInstance) AddressableSceneSystem.Instance.OnLoadingFinished -= OnSceneLoaded;
        CrashCheck.UnregisterForCrash(AnalyticSystem.Log_InitCrashCheckCatched);
        base.OnDestroy();
    }

    // Ad consent is the player's answer to the consent question; start-up only reports what is stored and never grants it.
    private static void LogAdConsent()
    {
        var consent = PlatformServices.AdNetwork.Consent;
        var networks = consent.Networks;
        string stored = string.Join(", ", networks.Select(n => n + " " + consent.Get(n)));
        string third = networks.Count >= 3 ? consent.Get(networks[2]).ToString() : "none";
        Debug.Log("Platform services: ad consent as stored: " + stored + " (third network status: " + third
            + "); start-up grants none, only the player's answer changes it");
    }

    /// <summary>The options screen calls this on every quality button press.</summary>
    public void SetQualityManuallyChanged() => Db.QualityManuallyChanged.Value = true;

    // ---- re-application ----

    private void OnSceneLoaded(string key)
    {
        // The handlers run again with the saved values; the values themselves did not change, so the
        // stores are not told (a scene load never writes the saves).
        foreach (var apply in Reapplications)
        {
            try { apply(); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
        Screen.sleepTimeout = key == "Menu" ? SleepTimeout.SystemSetting : SleepTimeout.NeverSleep;
        AppliedOnce = true;
        Applied?.Invoke();
    }

    // ---- handlers ----

    public void QualityLevel_OnChanged(int v)
    {
        int previous = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(v, true);
        foreach (var hook in OnQualityChange.Instances.ToArray())
        {
            if (hook == null || !hook.isActiveAndEnabled) continue;
            try { hook.OnChange(previous, v); }
            catch (Exception e) { Debug.LogException(e, hook); }
        }
    }

    public void FrameRate_OnChanged(int v)
    {
        switch (v)
        {
            case 0: Application.targetFrameRate = 30; break;
            case 1: Application.targetFrameRate = NightCourier.Platform.Networking.RealtimeNetwork.InRoom ? 60 : 30; break;
            case 2: Application.targetFrameRate = 60; break;
        }
    }

    public void Effects_OnChanged(int v)
    {
        var volume = FindOwnVolume();
        if (volume != null && v == 0)
        {
            DestroyImmediate(volume.gameObject);
        }
        else if (volume == null && v == 1)
        {
            var template = Resources.Load<GameObject>(PostProcessVolumePath);
            if (template == null) Debug.LogError("OptionsController: the post-processing template '" + PostProcessVolumePath + "' is missing", this);
            else
            {
                var made = Instantiate(template, transform);
                var pp = made.GetComponent<PostProcessVolume>();
                if (pp != null)
                {
                    pp.isGlobal = true;
                    pp.priority = 0;
                }
            }
        }
        var main = Camera.main;
        if (main != null) main.postProcessing = v == 1;
    }

    private PostProcessVolume FindOwnVolume()
    {
        foreach (var pp in GetComponentsInChildren<PostProcessVolume>(false))
            if (pp != null && pp.gameObject != gameObject) return pp;
        return null;
    }

    public void Fog_OnChanged(int v) => RenderSettings.fog = v == 1;

    public void RimBlur_OnChanged(int v)
    {
        foreach (var mod in CarModifications()) mod.SetWheelBlur(v);
    }

    public void ViewDistance_OnChanged(int v)
    {
        var cam = Camera_New.Instance;
        if (cam == null) return;
        cam.ViewDistance = FarClipFor(v);
    }

    /// <summary>Far clip plane of a view-distance setting: 2 near, 1 middle, anything else far.</summary>
    public static float FarClipFor(int v) => v switch { 2 => 400f, 1 => 700f, _ => 1000f };

    public void Particles_OnChanged(int v)
    {
        foreach (var mod in CarModifications()) mod.SetParticlesOn(v);
        foreach (var dust in DustEffect.Instances.ToArray())
        {
            if (dust == null || !dust.isActiveAndEnabled || dust.ParticleObject == null) continue;
            dust.ParticleObject.SetActive(v == 1);
        }
    }

    public void AntiAliasing_OnChanged(int v)
    {
        int samples = v switch { 0 => 0, 1 => 2, 2 => 4, 3 => 8, 4 => 16, _ => -1 };
        if (samples >= 0) QualitySettings.antiAliasing = samples;
    }

    public void ControllerType_OnChanged(int v)
    {
        VehicleSettings.MobileController = v;
        VehicleSettings.InputMode = VehicleInputMode.KeyboardAndMobile;
        GamePlayView.Instance?.UpdateUI();
    }

    public void UniteType_OnChanged(int v) => VehicleSettings.SpeedUnit = v;

    public void Transmission_OnChanged(int v)
    {
        bool automatic = v == 1;
        VehicleSettings.AutomaticGear = automatic;
        foreach (var car in RaceCarsNow())
        {
            var gearbox = car.GetComponent<IVehicleGearbox>();
            if (gearbox != null && !gearbox.HasAIController) gearbox.automaticGear = automatic;
        }
        GamePlayView.Instance?.UpdateUI();
    }

    public void ESP_OnChanged(int v)
    {
        foreach (var mod in CarModifications()) mod.SetDrivingHelpers(v == 0);
    }

    public void UISizeValue_OnChanged(int v)
    {
        var hud = GamePlayView.Instance;
        if (hud == null || hud.ScalableTransfroms == null) return;
        float scale = HudScaleFor(v);
        foreach (var t in hud.ScalableTransfroms)
            if (t != null) t.localScale = new Vector3(scale, scale, scale);
    }

    /// <summary>HUD control scale of a size setting: 1 normal, 2 small, anything else (0 included) large.</summary>
    public static float HudScaleFor(int v) => v switch { 1 => 1f, 2 => 0.85f, _ => 1.15f };

    public void MenuMusic_OnChanged(float v)
    {
        var sound = SoundController.Instance;
        if (sound != null) sound.SetMusicVolume(VolumeFor(v, "MusicValue"));
    }

    public void GeneralSound_OnChanged(float v) => AudioListener.volume = VolumeFor(v, "GeneralSoundValue");

    /// <summary>A saved volume (0..10) as 0..1; a value that is not a number is logged and taken as 0.5.</summary>
    public static float VolumeFor(float saved, string key)
    {
        if (!float.IsFinite(saved))
        {
            Debug.LogError($"OptionsController: the saved {key} is not a number ({saved}); using 0.5");
            return 0.5f;
        }
        return Mathf.Clamp01(saved / 10f);
    }

    private static IEnumerable<VDX_RaceInfo> RaceCarsNow()
    {
        IEnumerable<VDX_RaceInfo> cars;
        try { cars = RaceCars?.Invoke() ?? Enumerable.Empty<VDX_RaceInfo>(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            yield break;
        }
        foreach (var car in cars.ToArray())
            if (car != null) yield return car;
    }

    private static IEnumerable<VDX_CarModification> CarModifications()
    {
        foreach (var car in RaceCarsNow())
        {
            var mod = car.GetComponent<VDX_CarModification>();
            if (mod != null) yield return mod;
        }
    }

    // ---- low memory ----

    private void OnLowMemory()
    {
        if (Time.time - lastMemoryLowNotification <= LowMemoryInterval) return;
        var op = Resources.UnloadUnusedAssets();
        int priority = op.priority;
        op.completed += _ => Debug.Log("Low memory: unused assets unloaded (priority " + priority + ")");
        lastMemoryLowNotification = Time.time;
        Debug.LogError("Low memory: Resources Unload Unused Assets");
    }

    // ---- automatic lowering ----

    /// <summary>The lowering handler: above 90 % critical checks, and no quality chosen by hand, the graphics go to their lowest once.</summary>
    public void OnCriticalFPSPercent(float share)
    {
        if (!(share > CriticalShare) || Db.QualityManuallyChanged.Value)
        {
            Debug.Log("Critical FPS: " + share.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        Db.EffectsOn.Value = 0;
        Db.QualityLevel.Value = 0;
        Db.ViewDistance.Value = 2;
        Db.RimBlurOn.Value = 0;
        Db.ParticlesOn.Value = 0;
        Db.QualityManuallyChanged.Value = true;
        Debug.LogError("Critical FPS: " + share.ToString(System.Globalization.CultureInfo.InvariantCulture) + ">" + CriticalShare.ToString(System.Globalization.CultureInfo.InvariantCulture) + " , optimized graphic settings");
        ToastView.Show(OptimizedToast, 3f);
        AnalyticSystem.Log_AutoPerformanceOptimized();
    }
}
