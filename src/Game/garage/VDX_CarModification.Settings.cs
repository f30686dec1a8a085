namespace Korvel;

/// <summary>
/// The settings that reach a car: wheel spin blur, particles and driving aids. First cut: the car keeps
/// the levels it was given; the wheel, particle and aid objects read them when the car effects land.
/// </summary>
public partial class VDX_CarModification
{
    public int WheelBlurLevel { get; private set; } = 1;
    public bool ParticlesOn { get; private set; } = true;
    public bool DrivingHelpersOn { get; private set; } = true;

    public void SetWheelBlur(int level) => WheelBlurLevel = level;

    public void SetParticlesOn(bool on) => ParticlesOn = on;

    public void SetDrivingHelpers(bool on) => DrivingHelpersOn = on;
}
