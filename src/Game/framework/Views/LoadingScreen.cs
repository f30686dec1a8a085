using System.Globalization;

namespace Korvel;

/// <summary>
/// The loading-screen object the scene loader shows during a load: a background picked at random from
/// <see cref="BakgroundImagePaths"/>, a percentage text and a progress bar driven by the loader's events.
/// The events come from the loader's real-time routines, so the screen moves while the game's time is stopped.
/// </summary>
public class LoadingScreen : MonoBehaviour
{
    public Image Background;
    public RawImage BackgroundRaw;

    /// <summary>A text of the template; never changed here.</summary>
    public Text InfoText;

    public Text PercentText;
    public Slider PercentSlider;

    /// <summary>Resource paths of the possible background pictures.</summary>
    public string[] BakgroundImagePaths = Array.Empty<string>();

    private AddressableSceneSystem m_loader;

    protected override void Start()
    {
        m_loader = AddressableSceneSystem.Instance;
        m_loader.OnLoadingStarted += OnLoadingStarted;
        m_loader.OnLoadingProgressed += OnLoadingProgressed;
        m_loader.OnLoadingFinished += OnLoadingFinished;

        if (Background != null)
        {
            var path = (BakgroundImagePaths ?? Array.Empty<string>()).GetRandom();
            if (!string.IsNullOrEmpty(path)) Background.sprite = Resources.Load<Sprite>(path);
        }
        else if (BackgroundRaw != null)
        {
            var path = (BakgroundImagePaths ?? Array.Empty<string>()).GetRandom();
            if (!string.IsNullOrEmpty(path)) BackgroundRaw.texture = Resources.Load<Texture>(path);
        }
        SetText("0%");
    }

    protected override void OnDestroy()
    {
        if (m_loader != null)
        {
            m_loader.OnLoadingStarted -= OnLoadingStarted;
            m_loader.OnLoadingProgressed -= OnLoadingProgressed;
            m_loader.OnLoadingFinished -= OnLoadingFinished;
        }
        if (Background != null)
        {
            if (Background.sprite != null) Resources.UnloadAsset(Background.sprite);
        }
        else if (BackgroundRaw != null && BackgroundRaw.texture != null) Resources.UnloadAsset(BackgroundRaw.texture);
    }

    public void OnLoadingStarted(string keys)
    {
        SetText("0%");
        SetSlider(0f);
    }

    public void OnLoadingProgressed(float v)
    {
        SetText(Mathf.FloorToInt(v * 100f).ToString(CultureInfo.InvariantCulture) + "%");
        SetSlider(v);
    }

    public void OnLoadingFinished(string keys)
    {
        SetText("100%");
        SetSlider(1f);
    }

    private void SetText(string text)
    {
        if (PercentText != null) PercentText.text = text;
    }

    private void SetSlider(float v)
    {
        if (PercentSlider != null) PercentSlider.value = v;
    }
}
