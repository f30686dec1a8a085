using Korvel;

/// <summary>
/// Stand-in of the intro until the intro videos are built: there is no video to play, so the intro counts as
/// shown after 0.5 seconds of real time.
/// </summary>
public class IntroInitializer : GeneratedSingletonBehaviour<IntroInitializer>
{
    public const float StandInSeconds = 0.5f;

    public virtual string UniqeKey => "IntroInitializer";

    /// <summary>Resolves true when the intro has been shown.</summary>
    public virtual IPromise<bool> ShowIntro()
    {
        Debug.Log("IntroInitializer stand-in: no intro video yet, going on after " + StandInSeconds + " s");
        var result = new Promise<bool>();
        InvokeSystem.Invoke(this, () => result.Resolve(true), StandInSeconds);
        return result;
    }

    /// <summary>Destroys the initializer's object 5 seconds later.</summary>
    public new void Destroy()
    {
        var go = gameObject;
        InvokeSystem.Invoke(() => { if (go != null) Object.Destroy(go); }, 5f);
    }
}
