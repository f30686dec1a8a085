/*
 * Shows a short title animation and then hands over to the controllers' scene. Build assembles the
 * camera, the canvas and a TitleSequencePlayer whose Animate callback draws each moment, then
 * attaches this behaviour to the camera. Start subscribes to the player, and a missing sequence,
 * an error and the normal loop point all lead to OnLoopPoint, which starts the load once.
 */
using Korvel;

/// <summary>
/// The welcome scene's behaviour: plays the welcome title sequence and, at its loop point, invokes
/// <see cref="onIntroEnd"/> and loads the controllers' scene with the plain scene loader (it replaces this scene).
/// </summary>
public class SceneWelcome : MonoBehaviour
{
    /// <summary>
    /// Also the end of the closing fade that starts at 2.1, so it has to stay above that.
    /// </summary>
    public const float Seconds = 2.5f;

    public TitleSequencePlayer introPlayer;
    public RawImage introImage;
    public UnityEvent onIntroEnd = new();

    /// <summary>
    /// Set when the load begins and not reset, as the scene is about to be replaced.
    /// </summary>
    private bool m_loading;

    protected override void Start()
    {
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        if (introPlayer == null)
        {
            Debug.LogError("SceneWelcome: there is no welcome sequence; loading the game");
            OnLoopPoint(null);
            return;
        }
        introPlayer.loopPointReached += OnLoopPoint;
        // A broken sequence must not keep the player on the welcome screen.
        introPlayer.errorReceived += (_, message) =>
        {
            Debug.LogError("SceneWelcome: the welcome sequence failed: " + message);
            OnLoopPoint(null);
        };
    }

    /// <summary>
    /// The argument is not used, so the failure paths can pass null.
    /// </summary>
    private void OnLoopPoint(TitleSequencePlayer player)
    {
        if (m_loading) return;
        // Set before the event is invoked, so a listener that triggers another end or error cannot
        // start a second load.
        m_loading = true;
        onIntroEnd?.Invoke();
        // The scene is loaded by name in the next step, so it is registered first.
        ControllersScene.Register();
        SceneManager.LoadSceneAsync(ControllersScene.SceneName);
    }

    /// <summary>The welcome scene's picture and sequence: a dark street, a headlight sweep, the title.</summary>
    public static void Build()
    {
        var camGo = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        var cam = camGo.GetComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;

        var canvas = UIFactory.Canvas("WelcomeCanvas", 0);
        var root = (RectTransform)canvas.transform;
        var picture = UIFactory.Fill(root, "Street");
        var street = picture.gameObject.AddComponent<RawImage>();
        street.texture = TitlePictures.Street;
        street.raycastTarget = false;

        var sweep = UIFactory.Rect(root, "Headlights", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1500, 620));
        var sweepImage = UIFactory.Image(sweep, new Color(1f, 0.95f, 0.8f, 0f), false);
        sweepImage.sprite = GeneratedIcons.Glow;

        var titleRt = UIFactory.Rect(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1600, 200));
        var title = UIFactory.Text(titleRt, "Night Courier", 150, TextAnchor.MiddleCenter, new Color(1f, 0.78f, 0.3f, 0f));
        title.fontStyle = FontStyle.Bold;
        // Starts with zero width; the animation widens it to 900 from its centre.
        var lineRt = UIFactory.Rect(root, "Line", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(0, 6));
        var line = UIFactory.Image(lineRt, new Color(1f, 0.78f, 0.3f, 1f), false);

        var fadeRt = UIFactory.Fill(root, "Fade");
        var fade = UIFactory.Image(fadeRt, new Color(0, 0, 0, 1f), false);

        var player = canvas.gameObject.AddComponent<TitleSequencePlayer>();
        player.name = "WelcomeSequence";
        player.Duration = Seconds;
        player.Animate = t =>
        {
            float p = TitleSequencePlayer.Phase(t, 0.1f, 1.7f);
            // A sweep from left to right along an arc: p = 0 gives (-1100, -260), p = 0.5 gives
            // (0, -140) and p = 1 gives (1100, -260). The glow's alpha follows the same sine, so
            // it peaks at 0.85 in the middle and vanishes at both ends.
            sweep.anchoredPosition = new Vector2(-1100f + p * 2200f, -260f + MathF.Sin(p * MathF.PI) * 120f);
            sweepImage.color = new Color(1f, 0.95f, 0.8f, MathF.Sin(p * MathF.PI) * 0.85f);
            float shown = TitleSequencePlayer.Phase(t, 0.7f, 1.5f);
            title.color = new Color(1f, 0.78f, 0.3f, shown);
            // Grows from 0.92 to 1 with the same phase that fades the title in.
            titleRt.localScale = Vector3.one * (0.92f + 0.08f * shown);
            lineRt.sizeDelta = new Vector2(900f * TitleSequencePlayer.Phase(t, 1.0f, 1.8f), 6f);
            line.color = new Color(1f, 0.78f, 0.3f, shown);
            // Taking the larger value joins the fade-in (0 to 0.5) and the fade-out (2.1 to the
            // end) on one black image, which was created last and so covers the rest.
            fade.color = new Color(0, 0, 0, Math.Max(1f - TitleSequencePlayer.Phase(t, 0f, 0.5f), TitleSequencePlayer.Phase(t, 2.1f, Seconds)));
        };

        var welcome = camGo.AddComponent<SceneWelcome>();
        // Start reads this field and goes straight to loading when it is null, so it has to be set
        // before Start runs.
        welcome.introPlayer = player;
        welcome.introImage = street;
    }
}
