/// <summary>Hides the ads banner while a screen is shown (and, when asked, when it goes away).</summary>
public class HideBannerOnEnable : MonoBehaviour
{
    public bool HideOnEnable = true;
    public bool HideOnDisable = false;

    protected override void OnEnable()
    {
        if (HideOnEnable) AdsSystem.Instance.HideBanner();
    }

    protected override void OnDisable()
    {
        if (HideOnDisable) AdsSystem.Instance.HideBanner();
    }
}
