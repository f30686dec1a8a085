/// <summary>
/// Hides the ads banner while a screen is shown (and, when asked, when it goes away). Before the ads service
/// exists there is no banner, so nothing is made just to hide one.
/// </summary>
public class HideBannerOnEnable : MonoBehaviour
{
    public bool HideOnEnable = true;
    public bool HideOnDisable = false;

    protected override void OnEnable()
    {
        if (HideOnEnable && AdsSystem.HasInstance) AdsSystem.Instance.HideBanner();
    }

    protected override void OnDisable()
    {
        if (HideOnDisable && AdsSystem.HasInstance) AdsSystem.Instance.HideBanner();
    }
}
