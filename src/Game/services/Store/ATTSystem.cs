using System.Collections;
using Korvel;

/// <summary>
/// The tracking-consent step. This platform asks the player nothing: the first start of the process only
/// waits <see cref="delay"/> seconds of real time.
/// </summary>
public class ATTSystem : GeneratedSingletonBehaviour<ATTSystem>
{
    public float delay = 3f;

    /// <summary>True from program load until the first start has waited.</summary>
    public static bool firstOpen = true;

    static ATTSystem()
    {
        Engine.ResetHooks += () => firstOpen = true;
    }

    /// <summary>True while this start waits (tests).</summary>
    public bool IsWaiting { get; private set; }

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void CreateOnLoad()
    {
        if (HasInstance) return;
        ATTSystemConfigs.ShowErrorOnNull = false;
        var config = ATTSystemConfigs.Instance;
        if (config != null && config.InitOnAppStart) _ = Instance;
    }

    protected override void Start() => StartCoroutine(Starting());

    private IEnumerator Starting()
    {
        if (!firstOpen) yield break;
        IsWaiting = true;
        yield return new WaitForSecondsRealtime(delay);
        IsWaiting = false;
        firstOpen = false;
    }

    public void RequestTrackingAuthorization() => Debug.LogWarning("RequestTrackingAuthorization is not supported on this platform");

    public void Initialize() { }
}
