namespace Korvel;

/// <summary>A round gauge: the front image fills radially to <see cref="Value"/> between <see cref="Min"/> and <see cref="Max"/>.</summary>
public class CircleIndicator : MonoBehaviour
{
    public Image FrontImage;
    public Image BackImage;
    public Image IconImage;
    public float Slider;
    public float Min = 0f;
    public float Max = 1f;
    public float Value = 1f;

    public Color FrontColor => FrontImage != null ? FrontImage.color : Color.clear;
    public Color BackColor => BackImage != null ? BackImage.color : Color.clear;

    public void SetValue(float v)
    {
        Slider = Value = Mathf.Lerp(Min, Max, Math.Clamp(v, 0f, 1f));
        if (FrontImage != null) FrontImage.fillAmount = Value;
    }

    /// <summary>Re-reads the authored value as a share of the range.</summary>
    public void Validate()
    {
        Value = Mathf.Lerp(Min, Max, Value);
        if (FrontImage != null) FrontImage.fillAmount = Value;
    }
}

/// <summary>A name tag over another car: held inside its area, faded by distance through its group.</summary>
public class TargetIndicator : ArrowIndicatorRect
{
    public CanvasGroup group;
    public Text text;
}

/// <summary>What the driving and race HUDs read of a race car's participant; the race participant provides it.</summary>
public interface IHudParticipant
{
    string NickName { get; }
    /// <summary>The drift angle counted for scoring, 0..0.5 of the gauge.</summary>
    float DriftAngleForScore { get; }
    /// <summary>0..1 of the race.</summary>
    float GetRaceProgress();
    /// <summary>Where the name tag hangs (the car design's pointer centre).</summary>
    Transform PointerCenter { get; }
    Transform Root { get; }
    /// <summary>Flips the own car's handling between drift and grip.</summary>
    void SetWheelsMode(bool drift);
}
