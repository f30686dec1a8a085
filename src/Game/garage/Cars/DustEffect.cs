namespace Korvel;

/// <summary>
/// Dust thrown up behind a car. First cut: switches its particle object with the particles setting when
/// enabled; the particles themselves come with the car effects.
/// </summary>
public partial class DustEffect : MultipleBehaviour<DustEffect>
{
    public GameObject ParticleObject;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (ParticleObject != null) ParticleObject.SetActive(Database.Instance.ParticlesOn.Value == 1);
    }
}
