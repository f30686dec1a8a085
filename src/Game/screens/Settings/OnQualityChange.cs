namespace Korvel;

/// <summary>
/// Tells a scene object of a quality change: registered while enabled, told (previous level, new level)
/// by the settings controller. Does nothing in itself; derive from it to react.
/// </summary>
public class OnQualityChange : MultipleBehaviour<OnQualityChange>
{
    public virtual void OnChange(int oldQuality, int newQuality) { }
}
