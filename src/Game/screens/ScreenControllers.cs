namespace Korvel;

/// <summary>
/// The screens' share of the controllers scene: one object with the settings controller, the frame-rate
/// sampler and the sound controller, and the persistent overlays above the loading screen (sort order
/// 1000): the waiting overlay at 1050 and the toast at 1100. Also the post-processing template and a
/// listener on every scene's main camera.
/// </summary>
public static class ScreenControllers
{
    public const string ObjectName = "ScreenControllers";
    public const int WaitingSortOrder = 1050;
    public const int ToastSortOrder = 1100;
    public const string PostProcessProfilePath = "Data/PostProcessProfile";

    private static readonly Color Bar = new(0.06f, 0.07f, 0.10f, 0.92f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Light = new(0.95f, 0.95f, 0.97f, 1f);

    private static bool s_hooked;

    /// <summary>Builds everything in the scene being built (the controllers scene).</summary>
    public static GameObject Build()
    {
        RegisterTemplates();
        SoundAssets.Register();
        HookOnce();

        var go = new GameObject(ObjectName);
        go.AddComponent<OptionsController>();
        go.AddComponent<CheckFPS>();
        var effects = go.AddComponent<AudioSource>();
        effects.playOnAwake = false;
        var sound = go.AddComponent<SoundController>();
        sound.EffectSource = effects;

        BuildOverlays();
        // The popups of the scene sound when they appear.
        var dialog = UIController.Instance != null ? UIController.Instance.AreYouSure : null;
        if (dialog != null) AddAppearSound(dialog.gameObject);
        var backups = Object.FindObjectOfType<CloudSaveView>(true);
        if (backups != null) AddAppearSound(backups.gameObject);
        EnsureListener(Camera.main);
        SettingsCommands.Register();
        return go;
    }

    private static void AddAppearSound(GameObject popup)
    {
        if (popup.GetComponent<OnEnableSound>() == null) popup.AddComponent<OnEnableSound>();
    }

    /// <summary>The toast and the waiting overlay on their own canvases.</summary>
    public static void BuildOverlays()
    {
        BuildToast();
        BuildWaiting();
    }

    private static void BuildToast()
    {
        var canvas = UIFactory.Canvas("ToastCanvas", ToastSortOrder);
        var rt = UIFactory.Rect(canvas.transform, nameof(ToastView), new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(980f, 84f));
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, Bar, false);
        var view = rt.gameObject.AddComponent<ToastView>();
        view.CanvasGroup = rt.gameObject.AddComponent<CanvasGroup>();
        view.CanvasGroup.alpha = 0f;
        view.CanvasGroup.blocksRaycasts = false;
        view.Text = UIFactory.Text(UIFactory.Fill(rt, "Text", 12f), "", 34, TextAnchor.MiddleCenter, Light);
    }

    private static void BuildWaiting()
    {
        var canvas = UIFactory.Canvas("WaitingCanvas", WaitingSortOrder);
        var rt = UIFactory.Fill(canvas.transform as RectTransform, nameof(WaitingView));
        rt.gameObject.SetActive(false);
        UIFactory.Image(rt, Dim, true);
        var view = rt.gameObject.AddComponent<WaitingView>();
        var spinner = UIFactory.Rect(rt, "Spinner", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120f, 120f));
        view.Spinner = spinner;
        const int dots = 8;
        view.SpinnerDots = new Image[dots];
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.PI * 2f / dots;
            var dot = UIFactory.Rect(spinner, "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(a) * 46f, MathF.Cos(a) * 46f), new Vector2(18f, 18f));
            view.SpinnerDots[i] = UIFactory.Image(dot, Light, false);
        }
    }

    /// <summary>The post-processing volume template "PPVolume", its profile read from the configuration.</summary>
    public static void RegisterTemplates()
    {
        if (Resources.HasTemplate(OptionsController.PostProcessVolumePath)) return;
        Resources.RegisterTemplate(OptionsController.PostProcessVolumePath, () =>
        {
            var go = new GameObject(OptionsController.PostProcessVolumePath);
            var volume = go.AddComponent<PostProcessVolume>();
            var text = Resources.Load<TextAsset>(PostProcessProfilePath);
            if (text == null) Debug.LogError("The post-processing profile '" + PostProcessProfilePath + "' is missing; the volume grades nothing");
            else volume.profile = PostProcessProfile.FromJson(text.text, PostProcessProfilePath);
            return go;
        });
    }

    // Every button and toggle made from now on clicks; the hooks go with the world they were made in.
    private static void HookOnce()
    {
        if (s_hooked) return;
        s_hooked = true;
        UIFactory.ButtonMade += AddClick;
        UIFactory.ToggleMade += AddClick;
        SceneManager.sceneLoaded += OnSceneLoaded;
        Engine.ResetHooks += Unhook;
    }

    private static void Unhook()
    {
        s_hooked = false;
        UIFactory.ButtonMade -= AddClick;
        UIFactory.ToggleMade -= AddClick;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        Engine.ResetHooks -= Unhook;
    }

    private static void AddClick(Component c)
    {
        if (c.GetComponent<ClickSound>() == null) c.gameObject.AddComponent<ClickSound>();
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) => EnsureListener(Camera.main);

    /// <summary>Gives a camera the component that keeps one listener hearing.</summary>
    public static void EnsureListener(Camera camera)
    {
        if (camera == null || camera.GetComponent<CustomAudioListener>() != null) return;
        camera.gameObject.AddComponent<CustomAudioListener>();
    }
}
