/*
 * Plays a timed title animation at start-up and reports the outcome through a promise. ShowIntro
 * instantiates the configured template and listens to its IntroController; when the sequence ends,
 * OnFinished waits a moment, releases the instance and resolves the promise. RegisterTemplate
 * registers a builder that assembles such a template in code, where a TitleSequencePlayer drives
 * IntroSequence.Animate with the time and tells IntroController about the loop point or an error.
 * m_instance marks an intro that is still to be released, which lets Destroy clean up one that has
 * not ended normally.
 */
using Korvel;

/// <summary>
/// Shows the intro once the game controller runs: loads the intro template, waits for its end and gives
/// it back. Guarded against crashing starts: an intro whose start crashed before is not shown again.
/// </summary>
public class IntroInitializer : GeneratedSingletonBehaviour<IntroInitializer>, IInitWithCrashCheck
{
    public const float SkipSeconds = 0.5f;
    public const float DestroyDelay = 0.5f;

    public virtual string UniqeKey => "IntroInitializer";

    private GameObject m_instance;

    /// <summary>
    /// Looked up on every use, so it is null when there are no settings or no template is set, and
    /// callers have to check it.
    /// </summary>
    private static AssetReferenceGameObject Reference => GeneralSettings.Instance?.introPrefabReference;

    /// <summary>
    /// True when the intro was played or skipped by configuration, false when the crash guard skipped it;
    /// rejected when it could not be played.
    /// </summary>
    public virtual IPromise<bool> ShowIntro()
    {
        // The guard is asked before anything is loaded; false tells the caller that no intro was
        // shown, without making it a failure.
        if (this.IsCrashed(true))
        {
            AnalyticSystem.Log_IntroPassed(false);
            return Promise<bool>.Resolved(false);
        }
        var result = new Promise<bool>();
        var settings = GeneralSettings.Instance;
        // This branch returns before CrashCheckStart, so skipping by configuration opens no crash
        // check.
        if (settings != null && settings.SkipIntro)
        {
            InvokeSystem.Delay(SkipSeconds, true).RunAsPromise(this).Then(() =>
            {
                // Reported before the result, which the game controller reports again.
                Debug.Log("Intro Skipped");
                AnalyticSystem.Log_IntroPassed(false);
                result.Resolve(true);
            });
            return result;
        }

        // Opened before the load and closed in the finally below, so the check spans instantiating
        // and wiring the template, not the playback that follows.
        this.CrashCheckStart();
        var reference = Reference;
        if (reference == null)
        {
            var e = new InvalidOperationException("No intro template is configured");
            Debug.LogException(e);
            result.Reject(e);
            return result;
        }
        reference.InstantiateAsync().AsPromise().Then(go =>
        {
            Debug.Log("Intro Loaded");
            try
            {
                // A null instance and a template without the controller both end in the throw
                // below, so one catch handles them.
                var controller = go != null ? go.GetComponent<IntroController>() : null;
                if (controller == null) throw new InvalidOperationException("The intro template has no IntroController");
                // Stored only once the controller is found; from here on Destroy can release the
                // instance.
                m_instance = go;
                controller.OnIntroFinished += () => OnFinished(go, result);
            }
            catch (Exception e)
            {
                // Without a controller m_instance was never set, so Destroy would not find this
                // instance and it has to be released here.
                if (go != null) reference.ReleaseInstance(go);
                Debug.LogError("Intro Loading Failed");
                result.Reject(e);
            }
            finally
            {
                this.CrashCheckCompleted();
            }
        }, e =>
        {
            Debug.LogException(e);
            result.Reject(e);
        });
        return result;
    }

    /// <summary>
    /// Ends the intro for both the loop point and a playback error. Events that arrive after the
    /// result is settled are ignored.
    /// </summary>
    private void OnFinished(GameObject go, Promise<bool> result)
    {
        if (result.CurState != PromiseState.Pending) return;
        Debug.Log("Intro finished");
        InvokeSystem.Invoke(this, () =>
        {
            if (go != null) Reference?.ReleaseInstance(go);
            // Cleared before Resolve, because the continuation may call Destroy, which would
            // otherwise release the same instance a second time.
            m_instance = null;
            result.Resolve(true);
            Debug.Log("Intro Destroyed");
            AnalyticSystem.Log_IntroPassed(true);
        }, DestroyDelay);
    }

    /// <summary>Gives the intro template back and destroys the initializer's object 5 seconds later.</summary>
    public void Destroy()
    {
        // After a normal end m_instance is already null and nothing is released here; this covers
        // an intro that is still loaded.
        if (m_instance != null) Reference?.ReleaseInstance(m_instance);
        m_instance = null;
        // The object is kept in a local and checked again when the delay is over, since it may
        // have been destroyed by then.
        var go = gameObject;
        InvokeSystem.Invoke(() => { if (go != null) Object.Destroy(go); }, 5f);
    }
}

/// <summary>
/// The intro on its template "Intro/IntroVideo": a night skyline with tail-light trails, the title and the
/// tagline. Raises <see cref="OnIntroFinished"/> at the sequence's loop point or when it fails.
/// </summary>
public class IntroController : MonoBehaviour
{
    public const string TemplatePath = "Intro/IntroVideo";
    /// <summary>
    /// Length of the sequence and also the end of the closing fade, which starts at 5.3, so the
    /// value has to stay above that.
    /// </summary>
    public const float Seconds = 6f;
    public const int SortOrder = 900;

    public event Action OnIntroFinished;

    public TitleSequencePlayer introPlayer;
    public RawImage introImage;

    protected override void Awake()
    {
        if (introPlayer == null) return;
        introPlayer.loopPointReached += OnLoopPoint;
        introPlayer.errorReceived += OnError;
    }

    private void OnLoopPoint(TitleSequencePlayer player)
    {
        player.Stop();
        OnIntroFinished?.Invoke();
    }

    /// <summary>
    /// An error raises the same event as the loop point, so a sequence that breaks while playing
    /// still lets the start-up go on and counts as finished.
    /// </summary>
    private void OnError(TitleSequencePlayer player, string message)
    {
        Debug.LogError("IntroPlayer_errorReceived: " + message);
        OnIntroFinished?.Invoke();
        player.Stop();
    }

    public static void RegisterTemplate()
    {
        ScreenStyle.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    private static GameObject BuildTemplate()
    {
        var canvas = UIFactory.Canvas("IntroVideo", SortOrder);
        var root = (RectTransform)canvas.transform;
        // Siblings are drawn in the order they are created: black backdrop, skyline, trails,
        // title, tagline and, on top of them, the fade.
        UIFactory.Image(root, Color.black, true);
        var sky = UIFactory.Fill(root, "Skyline").gameObject.AddComponent<RawImage>();
        sky.texture = TitlePictures.Skyline;
        sky.raycastTarget = false;

        // Tail lights (red, leftwards, near lane) and headlights (white, rightwards, far lane).
        const int trails = 9;
        var streaks = new RectTransform[trails];
        for (int i = 0; i < trails; i++)
        {
            // Every third trail (2, 5, 8) is a headlight and the other six are tail lights.
            // IntroSequence.Animate repeats this test by index, so both must change together.
            bool tail = i % 3 != 2;
            var rt = UIFactory.Rect(root, tail ? "TailLight" : "HeadLight", new Vector2(0, 0), Vector2.zero, new Vector2(420 + (i % 4) * 90, tail ? 12 : 9));
            UIFactory.Image(rt, tail ? new Color(1f, 0.15f, 0.12f, 0.9f) : new Color(1f, 0.95f, 0.85f, 0.8f), false).sprite = TitlePictures.Streak;
            // Mirrored, because tail lights travel the other way from headlights and share their
            // sprite.
            if (tail) rt.localScale = new Vector3(-1f, 1f, 1f);
            streaks[i] = rt;
        }

        var titleRt = UIFactory.Rect(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(1700, 200));
        // Created with alpha 0, as is the tagline; Animate rewrites the whole colour, so a new
        // tint has to be changed there too.
        var title = UIFactory.Text(titleRt, "NIGHT COURIER", 160, TextAnchor.MiddleCenter, new Color(1f, 0.78f, 0.3f, 0f));
        title.fontStyle = FontStyle.Bold;
        var taglineRt = UIFactory.Rect(root, "Tagline", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1600, 80));
        var tagline = UIFactory.Text(taglineRt, "Every street. Every night. On time.", 52, TextAnchor.MiddleCenter, new Color(0.93f, 0.93f, 0.96f, 0f));
        var fade = UIFactory.Image(UIFactory.Fill(root, "Fade"), Color.black, false);

        var player = canvas.gameObject.AddComponent<TitleSequencePlayer>();
        player.Duration = Seconds;
        var sequence = canvas.gameObject.AddComponent<IntroSequence>();
        sequence.Player = player;
        sequence.Streaks = streaks;
        sequence.Title = title;
        sequence.Tagline = tagline;
        sequence.Fade = fade;

        var intro = canvas.gameObject.AddComponent<IntroController>();
        intro.introPlayer = player;
        intro.introImage = sky;
        return canvas.gameObject;
    }
}

/// <summary>Draws the intro: trails crossing the skyline's road, the title, then the tagline, fading in and out.</summary>
public class IntroSequence : MonoBehaviour
{
    public TitleSequencePlayer Player;
    public RectTransform[] Streaks = Array.Empty<RectTransform>();
    public Text Title;
    public Text Tagline;
    public Image Fade;

    protected override void Awake()
    {
        if (Player != null) Player.Animate = Animate;
    }

    /// <summary>
    /// Computes the whole picture from t alone and keeps no state between calls, so any moment can
    /// be drawn in any order.
    /// </summary>
    public void Animate(float t)
    {
        for (int i = 0; i < Streaks.Length; i++)
        {
            bool tail = i % 3 != 2;
            // The index spreads the speeds over 700 to 1420 units per second: trail 0 gets -700,
            // trail 1 gets -1060 (137 % 5 = 2) and trail 2, a headlight, gets +1420 (274 % 5 = 4).
            float speed = (tail ? -1f : 1f) * (700f + (i * 137 % 5) * 180f);
            const float span = 1920f + 1200f;
            // C#'s % keeps the sign of a negative number, so span is added and the remainder taken
            // again. Trail 0 at t = 1 gives -700, then 2420, then x = 1820. Results run from -600
            // up to 2520, which lets trails wrap outside a 1920-wide picture.
            float x = ((i * 431f + t * speed) % span + span) % span - 600f;
            // Two lanes of two rows each: tail lights at 120 or 156, headlights higher up at 205
            // or 219.
            float y = tail ? 120f + (i % 2) * 36f : 205f + (i % 2) * 14f;
            Streaks[i].anchoredPosition = new Vector2(x, y);
        }
        Title.color = new Color(1f, 0.78f, 0.3f, TitleSequencePlayer.Phase(t, 1.2f, 2.4f));
        // Shrinks from 1.06 to exactly 1 as the phase goes from 0 to 1, settling a little after
        // the title is fully visible.
        Title.rectTransform.localScale = Vector3.one * (1.06f - 0.06f * TitleSequencePlayer.Phase(t, 1.2f, 3f));
        Tagline.color = new Color(0.93f, 0.93f, 0.96f, TitleSequencePlayer.Phase(t, 2.6f, 3.6f));
        // The larger of the opening and closing fades wins: black at the start, clear by 0.8,
        // black again from 5.3 to the end.
        Fade.color = new Color(0, 0, 0, Math.Max(1f - TitleSequencePlayer.Phase(t, 0f, 0.8f), TitleSequencePlayer.Phase(t, 5.3f, IntroController.Seconds)));
    }
}
