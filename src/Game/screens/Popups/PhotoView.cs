using System.Collections;
using System.Globalization;
using Korvel;

/// <summary>
/// Photo mode: the shot button saves the screen without any interface as a PNG in "Screenshots/" of the
/// data folder; the close button goes back to driving.
/// </summary>
public partial class PhotoView : UIView<PhotoView>
{
    public const string Folder = "Screenshots";

    /// <summary>Frames to wait for the captured frame before giving up (nothing is drawn in a headless run).</summary>
    public const int CaptureWaitFrames = 10;

    public Button CloseButton;
    public Button ShotButton;

    /// <summary>The full path of the last picture written; none before the first.</summary>
    public static string LastShotPath { get; private set; }

    public override string Group => "main";

    static PhotoView() => Engine.ResetHooks += () => LastShotPath = null;

    protected override void Start()
    {
        if (ShotButton != null) ShotButton.onClick.AddListener(TakeShot);
        if (CloseButton != null) CloseButton.onClick.AddListener(CloseToDriving);
    }

    public void CloseToDriving()
    {
        Close();
        GamePlayView.Instance?.Open();
    }

    public void TakeShot() => StartCoroutine(Shot());

    private IEnumerator Shot()
    {
        var hidden = HideInterface();
        bool done = false;
        ScreenCapture.CaptureFrame(tex =>
        {
            try { Save(tex.EncodeToPNG(), DateTime.Now); }
            catch (Exception e) { Debug.LogError("PhotoView: the screenshot could not be saved: " + e.Message); }
            finally
            {
                Object.Destroy(tex);
                done = true;
            }
        });
        for (int i = 0; i < CaptureWaitFrames && !done; i++) yield return new WaitForEndOfFrame();
        if (!done) Debug.LogError("PhotoView: no frame was captured (nothing is drawn), no screenshot saved");
        yield return new WaitForEndOfFrame();
        hidden.Restore();
    }

    /// <summary>The file name of a shot taken at <paramref name="time"/>, the same in every culture.</summary>
    public static string FileName(DateTime time) => string.Format(CultureInfo.InvariantCulture, "Screenshot_{0:yyyy - dd - M--HH - mm - ss}.png", time);

    /// <summary>A path in <paramref name="folder"/> for the shot of <paramref name="time"/> that no file holds yet: " (2)", " (3)" ... before ".png".</summary>
    public static string FreePath(string folder, DateTime time)
    {
        string name = FileName(time);
        string path = Path.Combine(folder, name);
        string stem = Path.GetFileNameWithoutExtension(name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ").png");
        return path;
    }

    /// <summary>Writes the picture into "Screenshots/" of the data folder and logs its full path.</summary>
    public static string Save(byte[] png, DateTime time)
    {
        string folder = Path.Combine(Application.persistentDataPath, Folder);
        Directory.CreateDirectory(folder);
        string path = Path.GetFullPath(FreePath(folder, time));
        File.WriteAllBytes(path, png);
        LastShotPath = path;
        Debug.Log("Screenshot saved: " + path);
        return path;
    }

    /// <summary>What a shot hid, to be shown again.</summary>
    public sealed class HiddenInterface
    {
        internal readonly List<(CanvasGroup group, float alpha)> Groups = new();
        internal readonly List<Canvas> Canvases = new();

        public void Restore()
        {
            foreach (var (group, alpha) in Groups)
                if (group != null) group.alpha = alpha;
            foreach (var canvas in Canvases)
                if (canvas != null) canvas.enabled = true;
        }
    }

    /// <summary>Every canvas group goes to alpha 0 and every canvas is switched off, for the frame of the shot.</summary>
    public static HiddenInterface HideInterface()
    {
        var hidden = new HiddenInterface();
        foreach (var group in FindObjectsOfType<CanvasGroup>(true))
        {
            hidden.Groups.Add((group, group.alpha));
            group.alpha = 0f;
        }
        foreach (var canvas in FindObjectsOfType<Canvas>(true))
        {
            if (!canvas.enabled) continue;
            canvas.enabled = false;
            hidden.Canvases.Add(canvas);
        }
        return hidden;
    }
}
